/*
 * Pins down what the relay allows members of a room to do, and what a late joiner is told. A test
 * builds its own RelayFixture, lets clients host or join room "r", sends, and calls f.Pump() so
 * that the messages travel before anything is asserted. Results are read from the events recorded
 * per client, from client state and from captured log lines. The client that hosts the room is its
 * master until it leaves, and many of the expectations turn on that.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Tests;

public class AuthorityTests
{
    /// <summary>
    /// A view that no test here creates. It serves as a target for calls that does not vanish with
    /// a member's objects.
    /// </summary>
    private const int SceneView = 1;

    /// <summary>
    /// Creates an object under a view id from the client's own block and pumps, so the creation has
    /// been delivered by the time the id is returned. The other members therefore already hold an
    /// Instantiate event for it.
    /// </summary>
    private static int Created(NetClient c, RelayFixture f, bool roomObject = false, string template = "Thing")
    {
        var id = c.AllocateViewId();
        c.SendInstantiate(template, Vec3.zero, Quat.identity, id, roomObject, []);
        f.Pump();
        return id;
    }

    [Fact]
    public void A_late_joiner_gets_buffered_calls_and_creations_in_send_order_and_nothing_else()
    {
        using var f = new RelayFixture();
        var host = f.Host("r");
        host.SendRpc(SceneView, "RPC_StartCountdown", RpcTarget.AllBuffered, []);
        // Allocated ahead of the loop because the creation is sent in the middle of it and the
        // expected list names the id.
        var obj = host.AllocateViewId();
        for (var s = 15; s >= 10; s--)
        {
            host.SendRpc(SceneView, "RPC_RefreshTimeout", RpcTarget.AllBuffered, [s]);
            // Falls after call 12 and before call 11, so calls and creations kept in two separate
            // buffers would replay in the wrong order and fail.
            if (s == 12) host.SendInstantiate("Thing", Vec3.one, Quat.identity, obj, false, [7]);
        }
        // Target All without buffering: it must be missing from what the late joiner gets.
        host.SendRpc(SceneView, "RPC_NotKept", RpcTarget.All, []);
        f.Pump();

        var late = f.Joiner("r");
        // Keeps only calls and creations, turned into short strings so that one list comparison
        // checks content and order together. A creation shows its view id and first data value,
        // here 7.
        var got = f.events[late].Where(e => e is NetEvent.Rpc or NetEvent.Instantiate)
            .Select(e => e switch
            {
                NetEvent.Rpc r => r.method + (r.args.Length > 0 ? ":" + r.args[0] : ""),
                NetEvent.Instantiate i => "create:" + i.info.viewId + ":" + i.info.data[0],
                _ => "",
            }).ToList();
        Assert.Equal(["RPC_StartCountdown", "RPC_RefreshTimeout:15", "RPC_RefreshTimeout:14", "RPC_RefreshTimeout:13", "RPC_RefreshTimeout:12",
            $"create:{obj}:7", "RPC_RefreshTimeout:11", "RPC_RefreshTimeout:10"], got);
        // A replayed call still bears the number of the member who sent it.
        Assert.All(f.Events<NetEvent.Rpc>(late), r => Assert.Equal(host.localPlayer.actorNumber, r.sender));
    }

    [Fact]
    public void Calls_reach_their_target_stamped_with_the_true_sender()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        var c = f.Joiner("r");
        c.SendRpc(SceneView, "PingPlayerForAlive_Answer", RpcTarget.MasterClient, [5, 0]);
        b.SendRpc(SceneView, "RPC_SetParameters", RpcTarget.Others, [1, 2]);
        f.Pump();
        // The predicate is needed because a also receives b's call to Others.
        Assert.Equal(c.localPlayer.actorNumber, Assert.Single(f.Events<NetEvent.Rpc>(a), r => r.method == "PingPlayerForAlive_Answer").sender);
        Assert.DoesNotContain(f.Events<NetEvent.Rpc>(b), r => r.method == "PingPlayerForAlive_Answer");
        // Nothing at all for b: the first call went to the master only, and Others leaves out the
        // sender.
        Assert.Empty(f.Events<NetEvent.Rpc>(b));
        Assert.Equal(b.localPlayer.actorNumber, Assert.Single(f.Events<NetEvent.Rpc>(c)).sender);
    }

    [Fact]
    public void The_master_leaving_hands_over_first_then_player_left_then_master_switched()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        var c = f.Joiner("r");
        // Two objects of the same creator with different fates: the room object outlives its
        // creator, the member's own object does not.
        var spawner = Created(a, f, roomObject: true, template: "ZSpawnerBot");
        var own = Created(a, f);
        f.events[b].Clear();

        var seen = new List<string>();
        // Noted before the disconnect, so the expected text does not depend on what a's client
        // reports afterwards.
        var aActor = a.localPlayer.actorNumber;
        a.Disconnect();
        f.Pump();
        foreach (var e in f.events[b])
        {
            if (e is NetEvent.PlayerLeft l) seen.Add($"left {l.player.actorNumber}, master then {b.masterClientId}");
            if (e is NetEvent.MasterSwitched m) seen.Add($"switched {m.newMaster.actorNumber}");
        }
        Assert.Equal([$"left {aActor}, master then {b.localPlayer.actorNumber}", $"switched {b.localPlayer.actorNumber}"], seen);
        Assert.True(b.isMasterClient);
        // The remaining members must agree on the new master, not just the one who became it.
        Assert.Equal(b.localPlayer.actorNumber, c.masterClientId);

        // the room's spawner is the new master's to stream; the departed master's own object is gone
        var late = f.Joiner("r");
        Assert.Equal([spawner], f.Events<NetEvent.Instantiate>(late).Select(i => i.info.viewId));
        // Accepted only if the right to stream the spawner passed to b along with the master role.
        b.SendStreams([(spawner, [1, 2, 3])]);
        f.Pump();
        Assert.Equal(spawner, Assert.Single(f.Events<NetEvent.Stream>(c)).viewId);
        // The refusal shows that the relay no longer knows the object. c never owned it, so on its
        // own this would not tell; the late joiner's list above does.
        c.SendDestroy(own);
        f.Pump();
        Assert.Contains(f.Events<NetEvent.Refused>(c), r => r.viewId == own);
    }

    [Fact]
    public void A_leaving_members_objects_and_buffered_calls_are_dropped()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        var bObj = Created(b, f, template: "Mult_MainPlayerLocal_S2");
        b.SendRpc(bObj, "RPC_SetPlayer", RpcTarget.AllBuffered, [0, 1, 2]);
        // Aimed at a view that stays, so dropping calls along with b's objects would not be
        // enough: the buffer has to be cleared by sender as well. The call from a on the same view
        // must survive.
        b.SendRpc(SceneView, "RPC_RequestSpawn", RpcTarget.AllBuffered, [77, 0, b.localPlayer.actorNumber]);
        a.SendRpc(SceneView, "RPC_Keep", RpcTarget.AllBuffered, []);
        var bActor = b.localPlayer.actorNumber;
        f.Pump();
        b.LeaveRoom();
        f.Pump();
        Assert.Equal(bActor, Assert.Single(f.Events<NetEvent.PlayerLeft>(a)).player.actorNumber);
        var late = f.Joiner("r");
        Assert.Empty(f.Events<NetEvent.Instantiate>(late));
        Assert.Equal(["RPC_Keep"], f.Events<NetEvent.Rpc>(late).Select(r => r.method));
    }

    [Fact]
    public void Non_owners_may_not_stream_or_destroy_and_nobody_else_notices()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        var c = f.Joiner("r");
        var bObj = Created(b, f);
        var zombie = Created(a, f, roomObject: true);
        using var log = Log.Capture();

        // One batch with three views c may not stream: another member's object, a room object and
        // the scene view. They are refused one by one, so with the two destroys below c is told
        // five times.
        c.SendStreams([(bObj, [9]), (zombie, [9]), (SceneView, [9])]);
        c.SendDestroy(bObj);
        c.SendDestroy(zombie);
        // b owns an object, but that gives it no right over the scene view.
        b.SendDestroy(SceneView);
        f.Pump();
        Assert.Empty(f.Events<NetEvent.Stream>(a));
        Assert.Empty(f.Events<NetEvent.Stream>(b));
        Assert.Empty(f.Events<NetEvent.Destroy>(a));
        Assert.Empty(f.Events<NetEvent.Destroy>(c));
        Assert.Equal(5, f.Events<NetEvent.Refused>(c).Count);
        Assert.Single(f.Events<NetEvent.Refused>(b));
        Assert.True(log.ContainsStart("relay: refused Stream of view"));

        // the owner's own stream and destroy go through, and the destroy is final for late joiners too
        b.SendStreams([(bObj, [1])]);
        b.SendDestroy(bObj);
        f.Pump();
        Assert.Single(f.Events<NetEvent.Stream>(c));
        Assert.Equal(bObj, Assert.Single(f.Events<NetEvent.Destroy>(c)).viewId);
        var late = f.Joiner("r");
        Assert.Equal([zombie], f.Events<NetEvent.Instantiate>(late).Select(i => i.info.viewId));
    }

    [Theory]
    [InlineData(false)] // a view id from another member's block
    [InlineData(true)]  // a room object from a non-master
    public void Creation_outside_the_senders_rights_is_refused(bool roomObject)
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        // In the room object case the id comes from b's own block, so only the flag can be the
        // ground for refusal. In the other case the flag is harmless and the id is wrong: for
        // member 1 it is ViewIdsPerMember + 1, inside a's block.
        var id = roomObject ? b.AllocateViewId() : a.localPlayer.actorNumber * Protocol.ViewIdsPerMember + 1;
        b.SendInstantiate("Thing", Vec3.zero, Quat.identity, id, roomObject, []);
        f.Pump();
        Assert.Empty(f.Events<NetEvent.Instantiate>(a));
        Assert.Single(f.Events<NetEvent.Refused>(b));
    }

    [Fact]
    public void Only_the_master_opens_closes_shows_or_hides_the_room()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        // a member with a client of its own, which sends what it likes
        var (send, _, receive) = f.RawConnection();
        // Hello goes before JoinRoom, and after the pump this connection is the room's third
        // member, the "member 3" of the log line below.
        send(RelayFixture.Message(new Msg.Hello(Protocol.Version, "v1", "hostile")));
        send(RelayFixture.Message(new Msg.JoinRoom("r", new Dictionary<string, object?>())));
        f.Pump();
        a.room!.isOpen = false;
        a.room.isVisible = false;
        f.Pump();
        // Empties the queue of join replies and flag changes, so that told holds only what answers
        // the forbidden request.
        while (receive() is not null) { }
        using var log = Log.Capture();

        send(RelayFixture.Message(new Msg.SetRoomFlags(true, true)));
        // The same attempt through an ordinary client, which reports it in its own log line, apart
        // from the relay's refusal.
        b.room!.isOpen = true;
        f.Pump();
        Assert.Equal((false, false), (a.room.isOpen, a.room.isVisible));
        Assert.Equal((false, false), (b.room.isOpen, b.room.isVisible));
        Assert.True(log.ContainsStart("relay: refused SetRoomFlags of view 0 from member 3"));
        Assert.True(log.ContainsStart("network: room flags not changed"));
        var told = new List<Op>();
        while (receive() is { } m) told.Add((Op)m[0]);
        // The refusal is followed by a RoomFlagsChanged to the same connection, in this order,
        // though the room's flags have not moved.
        Assert.Equal([Op.Refused, Op.RoomFlagsChanged], told);
        var late = f.Client();
        late.JoinRoom("r");
        f.Pump();
        Assert.False(late.inRoom);
        Assert.Equal(FailCode.RoomClosed, Assert.Single(f.Events<NetEvent.JoinRoomFailed>(late)).code);

        a.room.isOpen = true;
        f.Pump();
        Assert.True(b.room.isOpen);
        // The client that was turned away tries again, so a failed join must leave it able to join
        // later.
        late.JoinRoom("r");
        f.Pump();
        Assert.True(late.inRoom);
    }

    [Fact]
    public void Only_the_master_loads_the_level_and_it_scopes_the_buffer()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        a.automaticallySyncScene = true;
        var b = f.Joiner("r");
        b.automaticallySyncScene = true;
        a.SendRpc(SceneView, "RPC_StartCountdown", RpcTarget.AllBuffered, []);
        // b is not the master: it gets the refusal, and a sees no level load.
        b.SendLoadLevel("wrong", -1);
        f.Pump();
        Assert.Empty(f.Events<NetEvent.LoadLevel>(a));
        Assert.Single(f.Events<NetEvent.Refused>(b));

        // The load divides the buffer: the countdown sent before it is dropped, the spawn request
        // sent after it is kept. The late joiner's list at the end shows both.
        a.SendLoadLevel("map1", -1);
        a.SendRpc(SceneView, "RPC_RequestSpawn", RpcTarget.AllBuffered, [1, 0, 1]);
        f.Pump();
        Assert.Equal("map1", Assert.Single(f.Events<NetEvent.LoadLevel>(b)).name);
        // b holds everything after the load until it says its scene exists
        Assert.False(b.isMessageQueueRunning);
        Assert.DoesNotContain(f.Events<NetEvent.Rpc>(b), r => r.method == "RPC_RequestSpawn");
        // Setting the flag releases the queue, and the next pump delivers the held call.
        b.isMessageQueueRunning = true;
        f.Pump();
        Assert.Contains(f.Events<NetEvent.Rpc>(b), r => r.method == "RPC_RequestSpawn");

        var late = f.Client();
        // Set before joining, because the load arrives with the join and has to hold the queue for
        // this client as well.
        late.automaticallySyncScene = true;
        late.JoinRoom("r");
        f.Pump();
        Assert.Equal("map1", Assert.Single(f.Events<NetEvent.LoadLevel>(late)).name);
        late.isMessageQueueRunning = true;
        f.Pump();
        Assert.Equal(["RPC_RequestSpawn"], f.Events<NetEvent.Rpc>(late).Select(r => r.method));
    }

    [Fact]
    public void Server_time_reads_low_until_synchronised_then_agrees_and_never_goes_back()
    {
        using var f = new RelayFixture();
        f.now = 50;
        var a = f.Client();
        f.Pump(20);
        // Moves the clock between the two clients, so they synchronise at different times and must
        // still agree at the end.
        f.now += 3.7;
        var b = f.Client();
        // synchronised on joining: the relay's clock, plus half of the one-frame round trip the sample took
        Assert.Equal(f.relay.serverTime + 1.0 / 120, b.serverTime, 9);
        // Never connected: it reads below 1.0 although the clock it was given is already past 50,
        // so the raw local clock does not leak out as server time.
        var fresh = new NetClient(() => f.now);
        Assert.True(fresh.serverTime < 1.0);
        double lastA = 0;
        // Pumps one step at a time and compares after each, because a correction that turned the
        // clock back would be hidden if only the end were checked.
        for (var i = 0; i < 300; i++)
        {
            f.Pump(1);
            Assert.True(a.serverTime >= lastA);
            lastA = a.serverTime;
        }
        Assert.True(a.serverTime >= 1.0);
        Assert.InRange(Math.Abs(a.serverTime - b.serverTime), 0, 0.05);
        Assert.InRange(Math.Abs(a.serverTime - f.relay.serverTime), 0, 0.05);
    }
}
