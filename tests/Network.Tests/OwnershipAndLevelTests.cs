/*
 * Follows who controls networked objects, and what happens to them when members leave, links break
 * or levels change. Each test sets up clients on one relay, acts inside one of them with Run,
 * steps the host so that messages travel, then compares the objects and logs of the others. In the
 * view ids the member's number leads, as in 200001 for member 2's first object.
 * TestContent.Objects gives "id:owner", with 0 as the owner of a room object.
 */
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

public class OwnershipAndLevelTests
{
    [Fact]
    public void The_master_leaving_hands_room_objects_to_the_new_master_before_player_left_then_master_switched()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        var c = f.Join();
        a.Run(() =>
        {
            NetworkService.InstantiateRoomObject("ZSpawnerBot", Vec3.zero, Quat.identity);
            NetworkService.Instantiate("Player", Vec3.one, Quat.identity);
        });
        f.host.Step(3);
        // Both ids come from member 1's own count, in order of creation, though only the Player is
        // owned by that member.
        Assert.Equal(["100001:0", "100002:1"], c.Run(() => TestContent.Objects("ZSpawnerBot").Concat(TestContent.Objects("Player")).ToArray()));
        RoomFixture.Log(b);
        RoomFixture.Log(c);

        a.Run(NetworkService.Disconnect);
        f.host.Step(3);
        // The line for the member who left already names 2 as master and the spawner as b's own,
        // so the handover is complete before the first callback; the switch is announced after it.
        Assert.Equal(["Lobby: left 1, master 2, spawner mine True", "Lobby: switched 2"], RoomFixture.Log(b));
        Assert.Equal(["Lobby: left 1, master 2, spawner mine False", "Lobby: switched 2"], RoomFixture.Log(c));
        foreach (var x in new[] { b, c })
        {
            // The Player goes with its owner, while the room object stays under the same id with a
            // new controller.
            Assert.Empty(x.Run(() => TestContent.Objects("Player")));
            Assert.Equal(["100001:0"], x.Run(() => TestContent.Objects("ZSpawnerBot")));
        }
        // the new master's own call to the master reaches itself
        b.Run(() => TestContent.View("ZSpawnerBot").RPC("RPC_Count", RpcTarget.MasterClient, 9));
        Assert.Equal(["ZSpawnerBot count 9 from 2"], RoomFixture.Log(b));
    }

    /// <summary>
    /// Each line starts with its level: having lost a room is an ordinary event and logs as
    /// information, while never having had one is a caller's mistake and logs as an error.
    /// </summary>
    [Theory]
    [InlineData("left", "Info: network: 'Player' not created: the room was left")]
    [InlineData("link cut", "Info: network: 'Player' not created: the link to the relay is gone")]
    [InlineData("never in one", "Error: network: cannot create 'Player' outside a room")]
    public void Without_a_room_nothing_is_created_or_sent_and_only_a_client_never_in_one_logs_an_error(string how, string line)
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = how == "never in one" ? f.Client() : f.Join();
        if (how == "never in one") f.Connect(b);
        f.host.Step(3);
        RoomFixture.Log(a);
        // Captured outside any client's Run, this gathers the relay's own lines. A "refused" among
        // them would mean the client had sent something it should have held back.
        using var relay = Log.Capture();
        b.Run(Probe.CaptureLogExpectingErrors);
        // No step follows here, so the creation below must already fail before the relay has had a
        // turn to answer the leaving.
        if (how == "left") b.Run(NetworkService.LeaveRoom);
        if (how == "link cut")
        {
            b.Run(TestHost.CuttableLink.CutCurrent);
            f.host.Step(1);
        }
        var made = b.Run(() => NetworkService.Instantiate("Player", Vec3.zero, Quat.identity) is not null);
        b.Run(() => TestContent.Call("Lobby", "RPC_Count", RpcTarget.Others, 1));
        f.host.Step(5);

        Assert.False(made);
        Assert.Empty(a.Run(() => TestContent.Objects("Player")));
        Assert.DoesNotContain(RoomFixture.Log(a), l => l.Contains("count"));
        Assert.DoesNotContain(relay.Lines, l => l.StartsWith("relay: refused", StringComparison.Ordinal));
        // Exactly one line may name the Player, so a second message about the same failure would
        // fail the test too.
        Assert.Equal([line], b.Run(Probe.CapturedEntries).Where(l => l.Contains("'Player'")));
    }

    [Fact]
    public void A_leaving_members_objects_disappear_everywhere_and_never_reach_late_joiners()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        var c = f.Join();
        b.Run(() => { NetworkService.Instantiate("Player", Vec3.one, Quat.identity); });
        f.host.Step(3);
        Assert.Single(a.Run(() => TestContent.Objects("Player")));
        b.Run(NetworkService.LeaveRoom);
        f.host.Step(3);
        Assert.Empty(a.Run(() => TestContent.Objects("Player")));
        Assert.Empty(c.Run(() => TestContent.Objects("Player")));
        // Joins after the owner has gone: the relay must have dropped the buffered creation, or
        // the Player would come back for this client alone.
        var late = f.Join();
        Assert.Empty(late.Run(() => TestContent.Objects("Player")));
    }

    [Fact]
    public void Only_the_controller_destroys_and_its_destruction_reaches_everyone()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        b.Run(() => { NetworkService.Instantiate("Player", Vec3.one, Quat.identity); });
        a.Run(() => { NetworkService.InstantiateRoomObject("ZSpawnerBot", Vec3.zero, Quat.identity); });
        f.host.Step(3);
        a.Run(Probe.CaptureLog);
        b.Run(Probe.CaptureLog);
        // Each member tries to destroy what the other controls. Being master gives a no right over
        // b's Player, and b has none over the room object, which the master controls.
        a.Run(() => NetworkService.Destroy(TestContent.View("Player").sceneObject));
        b.Run(() => NetworkService.Destroy(TestContent.View("ZSpawnerBot").sceneObject));
        f.host.Step(3);
        Assert.Single(a.Run(() => TestContent.Objects("Player")));
        Assert.Single(b.Run(() => TestContent.Objects("ZSpawnerBot")));
        Assert.Contains(a.Run(Probe.CapturedLog), l => l == "network: refused to destroy view 200001: member 1 does not control it");
        Assert.Contains(b.Run(Probe.CapturedLog), l => l == "network: refused to destroy view 100001: member 2 does not control it");

        b.Run(() => NetworkService.Destroy(TestContent.View("Player").sceneObject));
        f.host.Step(3);
        Assert.Empty(a.Run(() => TestContent.Objects("Player")));
        Assert.Empty(b.Run(() => TestContent.Objects("Player")));
    }

    [Fact]
    public void The_owner_streams_state_that_copies_read_per_component()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        b.Run(() =>
        {
            var p = NetworkService.Instantiate("Player", Vec3.zero, Quat.identity)!;
            // Switched off before the first step, so no state can go out ahead of it.
            p.GetComponent<Pose>()!.ready = false;
        });
        f.host.Step(30);
        // a writer that is not ready sends nothing, so the copy reads nothing
        Assert.DoesNotContain(RoomFixture.Log(a), l => l.StartsWith("pose"));
        b.Run(() =>
        {
            var v = TestContent.View("Player");
            v.GetComponent<Pose>()!.ready = true;
            v.transform.position = new Vec3(3, 0, 4);
        });
        f.host.Step(30);
        // The position is taken apart into floats inside the client, as only framework values can
        // cross out of it. The copy must match exactly, with no rounding on the way.
        Assert.Equal(new[] { 3f, 0f, 4f }, a.Run(() => { var p = TestContent.View("Player").transform.position; return new[] { p.x, p.y, p.z }; }));
        var reads = RoomFixture.Log(a).Where(l => l.StartsWith("pose")).ToList();
        // Thirty steps bring only 3 to 7 reads, so state goes out on a slower beat than the
        // frames.
        Assert.InRange(reads.Count, 3, 7);
        Assert.All(reads, l => Assert.Equal("pose 7 from 2", l));
        // The owner writes its state and must never read it back.
        Assert.DoesNotContain(RoomFixture.Log(b), l => l.StartsWith("pose"));
    }

    [Fact]
    public void A_synchronised_level_load_holds_dispatch_until_the_new_scene_exists()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        foreach (var x in new[] { a, b }) x.Run(() => { NetworkService.automaticallySyncScene = true; });
        RoomFixture.Log(b);
        b.Run(Probe.CaptureLog);
        a.Run(() =>
        {
            NetworkService.LoadLevel("map1");
            // Steps a alone, so that its new level and the PlayerSpawn view exist for the call
            // below while b has not moved yet.
            Runtime.Current.Step();
            // the load and this call reach b in one batch: the call must wait for b's level
            TestContent.Call("PlayerSpawn", "RPC_Count", RpcTarget.AllBuffered, 5);
            Probe.Take();
        });
        f.host.Step(4);
        Assert.Equal("map1", b.Run(() => Scenes.active.name));
        Assert.True(b.Run(() => NetworkService.isMessageQueueRunning));
        Assert.Equal(["PlayerSpawn count 5 from 1"], RoomFixture.Log(b).Where(l => l.Contains("count")));
        Assert.DoesNotContain(b.Run(Probe.CapturedLog), l => l.Contains("not here"));
        // The view belongs to the level and each client loads its own, so the ids must agree for
        // calls to find it.
        Assert.Equal(a.Run(() => TestContent.View("PlayerSpawn").viewId), b.Run(() => TestContent.View("PlayerSpawn").viewId));

        // a late joiner loads the room's level first, then gets the level's buffered calls
        var c = f.Client();
        c.Run(() => { NetworkService.automaticallySyncScene = true; });
        f.Connect(c);
        c.Run(() => NetworkService.JoinRoom("r"));
        f.host.Step(6);
        Assert.Equal("map1", c.Run(() => Scenes.active.name));
        Assert.Contains("PlayerSpawn count 5 from 1", RoomFixture.Log(c));
    }

    [Fact]
    public void Server_time_is_low_before_sync_then_monotonic_and_agreed_across_clients()
    {
        using var f = new RoomFixture();
        var a = f.Client();
        Assert.True(a.Run(() => NetworkService.serverTime) < 1.0);
        f.Connect(a);
        // Lets a run for 120 steps before the others connect, so the clocks can agree only by
        // following the relay and not by counting from each client's own start.
        f.host.Step(120);
        var b = f.Client();
        f.Connect(b);
        var c = f.Client();
        f.Connect(c);
        var last = new double[3];
        for (var i = 0; i < 200; i++)
        {
            f.host.Step(1);
            var now = new[] { a, b, c }.Select(x => x.Run(() => NetworkService.serverTime)).ToArray();
            for (var k = 0; k < 3; k++)
            {
                Assert.True(now[k] >= last[k], "server time went back");
                last[k] = now[k];
            }
            Assert.True(now.Min() >= 1.0);
            // The three clocks are read after the same step and may lie at most 0.05 s apart,
            // about three frames at sixty steps a second.
            Assert.InRange(now.Max() - now.Min(), 0, 0.05);
        }
    }
}
