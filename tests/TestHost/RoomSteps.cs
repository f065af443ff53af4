using Quorlin.Network;

namespace Quorlin.TestHost;

/// <summary>The usual way into a room for a test client, stepped on the host.</summary>
public static class RoomSteps
{
    /// <summary>Connects the client with a game version; false when it did not reach the master in time.</summary>
    public static bool Connect(this MultiClientHost host, GameClient c, string gameVersion = "quorlin.1.0_tier1")
    {
        c.Run(() => NetworkService.Connect(gameVersion));
        return host.StepUntil(() => c.Run(() => NetworkService.state == ClientState.ConnectedToMaster));
    }

    /// <summary>Creates or joins a room by name, then lets a few frames pass; false when the client did not get in.</summary>
    public static bool EnterRoom(this MultiClientHost host, GameClient c, string room, bool create)
    {
        if (create) c.Run(() => NetworkService.CreateRoom(room, new RoomOptions { maxPlayers = 6 }));
        else c.Run(() => NetworkService.JoinRoom(room));
        if (!host.StepUntil(() => c.Run(() => NetworkService.inRoom))) return false;
        host.Step(5);
        return true;
    }
}
