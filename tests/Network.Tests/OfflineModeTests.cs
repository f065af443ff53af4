/*
 * Takes one client through the offline mode: a room, calls, creation, destruction, level loads and
 * the clock all have to work as they do online. The fixture's relay runs all the while, and its
 * connection count of 0 shows that nothing went through it.
 */
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

public class OfflineModeTests
{
    [Fact]
    public void The_offline_room_does_calls_creation_level_load_and_time_with_no_server()
    {
        using var f = new RoomFixture();
        var solo = f.Client();
        solo.Run(() =>
        {
            // Set before the mode is switched on and the room is made, to check that the player's
            // properties outlast both.
            NetworkService.localPlayer.SetCustomProperties(new Dictionary<string, object?> { ["fraction"] = 1 });
            NetworkService.offlineMode = true;
            NetworkService.CreateRoom("localRoom", new RoomOptions());
        });
        f.host.Step(2);
        Assert.Equal(["Lobby: connected", "Lobby: created", "Lobby: joined localRoom as 1"], RoomFixture.Log(solo));
        Assert.Equal([true, true, true], solo.Run(() => new[] { NetworkService.isConnected, NetworkService.isMasterClient, NetworkService.inRoom }));
        Assert.Equal(1, solo.Run(() => (int)NetworkService.localPlayer.customProperties["fraction"]!));

        var calls = solo.Run(() =>
        {
            TestContent.Call("Lobby", "RPC_Count", RpcTarget.AllBuffered, 1);
            TestContent.Call("Lobby", "RPC_Count", RpcTarget.Others, 2);
            TestContent.Call("Lobby", "RPC_Count", RpcTarget.MasterClient, 3);
            return Probe.Take();
        });
        // The solo player is its own master, so calls 1 and 3 run at once; call 2 goes to the
        // others, and there are none.
        Assert.Equal(["Lobby count 1 from 1", "Lobby count 3 from 1"], calls);

        solo.Run(() =>
        {
            var p = NetworkService.Instantiate("Player", Vec3.one, Quat.identity)!;
            Probe.log.Add($"{p.GetComponent<NetworkView>()!.viewId} mine {p.GetComponent<NetworkView>()!.isMine}");
        });
        Assert.Equal(["100001 mine True"], RoomFixture.Log(solo));
        solo.Run(() => NetworkService.Destroy(TestContent.View("Player")));
        f.host.Step(1);
        Assert.Empty(solo.Run(() => TestContent.Objects("Player")));

        var t0 = solo.Run(() => NetworkService.serverTime);
        solo.Run(() => NetworkService.LoadLevel("map1"));
        // Sixty steps make about one second, which the offline server time must follow within 0.05
        // s.
        f.host.Step(60);
        Assert.Equal("map1", solo.Run(() => Scenes.active.name));
        Assert.True(solo.Run(() => NetworkService.isMessageQueueRunning));
        Assert.InRange(solo.Run(() => NetworkService.serverTime) - t0, 0.95, 1.05);
        // An online client reads less than 1.0 until it is synchronised, so the offline clock must
        // already be past that mark.
        Assert.True(t0 >= 1.0);
        Assert.Equal(0, f.host.relay.connectionCount);

        // Loads by number this time: level 0 is the menu.
        solo.Run(() => NetworkService.LoadLevel(0));
        f.host.Step(1);
        Assert.Equal("menu", solo.Run(() => Scenes.active.name));
    }

    [Fact]
    public void Switching_offline_while_connected_disconnects_first()
    {
        using var f = new RoomFixture();
        var c = f.Client();
        f.Connect(c);
        c.Run(() => { NetworkService.offlineMode = true; });
        f.host.Step(3);
        Assert.Equal(0, f.host.relay.connectionCount);
        // The relay has lost the client, yet the client reports itself connected and ready to make
        // a room, since offline mode stands in for the link.
        Assert.True(c.Run(() => NetworkService.isConnected));
        Assert.Equal(ClientState.ConnectedToMaster, c.Run(() => NetworkService.state));
    }
}
