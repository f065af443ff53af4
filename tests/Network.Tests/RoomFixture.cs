/*
 * Sets up networked tests: clients are added to one stepped host, connected, then put in a room.
 * Host and Join share the same default room and version, so calling Host first gives Join a room
 * to enter. Disposing the fixture disposes the host.
 */
using Quorlin.Engine;
using Quorlin.TestHost;

namespace Quorlin.Network.Tests;

/// <summary>Game clients in their own load contexts, each with the test scenes, on one in-process relay.</summary>
public sealed class RoomFixture : IDisposable
{
    public readonly MultiClientHost host = new();

    public GameClient Client() => host.AddClient(TestContent.Register);

    public void Connect(GameClient c, string version = "v1")
    {
        c.Run(() => NetworkService.Connect(version));
        Assert.True(host.StepUntil(() => c.Run(() => NetworkService.state == ClientState.ConnectedToMaster)), $"{c.name} did not connect");
    }

    public GameClient Host(string room = "r", string version = "v1")
    {
        var c = Client();
        Connect(c, version);
        c.Run(() => NetworkService.CreateRoom(room, new RoomOptions { maxPlayers = 6 }));
        Assert.True(host.StepUntil(() => c.Run(() => NetworkService.inRoom)));
        return c;
    }

    public GameClient Join(string room = "r", string version = "v1")
    {
        var c = Client();
        Connect(c, version);
        c.Run(() => NetworkService.JoinRoom(room));
        // Unlike Host, which steps until the client is in the room, this returns after five steps
        // either way.
        host.Step(5);
        return c;
    }

    /// <summary>
    /// Reading empties the client's log, so a second call returns only what came later.
    /// </summary>
    public static string[] Log(GameClient c) => c.Run(Probe.Take);

    public void Dispose() => host.Dispose();
}
