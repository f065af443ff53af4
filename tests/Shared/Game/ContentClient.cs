using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Tests;

/// <summary>Runs inside one client's own load context.</summary>
public static class ContentClient
{
    private static LogCapture? _capture;

    public static void Boot()
    {
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        Scenes.LoadNow(0);
        NetworkService.automaticallySyncScene = true;
        _capture = Log.Capture();
    }

    /// <summary>A booted client connected and in the room "r", which the master creates.</summary>
    public static GameClient Join(MultiClientHost host, bool master, Action? boot = null)
    {
        var c = host.AddClient(boot ?? Boot);
        c.Run(() => NetworkService.Connect("quorlin.1.0_tier1"));
        Assert.True(host.StepUntil(() => c.Run(() => NetworkService.state == ClientState.ConnectedToMaster)), $"{c.name} did not connect");
        // a level's start-up reads its sector from the room
        if (master) c.Run(() => NetworkService.CreateRoom("r", new RoomOptions { maxPlayers = 6, customRoomProperties = new() { ["sectorID"] = 0 } }));
        else c.Run(() => NetworkService.JoinRoom("r"));
        Assert.True(host.StepUntil(() => c.Run(() => NetworkService.inRoom)), $"{c.name} did not enter the room");
        return c;
    }

    public static string[] Logged() => _capture?.Lines.ToArray() ?? [];

    /// <summary>Every view of the scene as path and id, in id order.</summary>
    public static string[] SceneViews() =>
        SceneObject.FindComponents<NetworkView>(includeInactive: true)
            .Where(v => v.isSceneView)
            .OrderBy(v => v.viewId)
            .Select(v => $"{v.viewId} {ContentWorld.Path(v.sceneObject)}")
            .ToArray();

    public static string[] Everything() =>
        SceneObject.FindComponents<Component>(includeInactive: true).Select(c => $"{ContentWorld.Path(c.sceneObject)}:{c.GetType().Name}").Order().ToArray();
}
