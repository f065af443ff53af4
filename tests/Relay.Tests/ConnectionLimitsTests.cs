/*
 * Checks the limits the relay puts on one connection: deadlines for silent ones, a cap on versions
 * served at once, bounded memory for a client that stops reading, and containment of a handler
 * that throws. Each test builds a RelayFixture with small limits, drives it with Pump, which moves
 * its clock and messages on, and reads the result from relay counters, client events and captured
 * log lines. Raw connections stand for clients that do not behave; NetClients in the same relay
 * show that others are unaffected.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Tests;

/// <summary>What one connection may cost the relay: its slot, its version's table, its share of the relay's memory and its faults.</summary>
public class ConnectionLimitsTests
{
    private static byte[] Hello(string version = "v1") => RelayFixture.Message(new Msg.Hello(Protocol.Version, version, "raw"));

    [Fact]
    public void Silent_connections_are_dropped_after_their_deadline_and_new_players_still_join()
    {
        // The two deadlines differ so the test can tell them apart: 1 second to say hello, 3
        // seconds of silence after it.
        using var f = new RelayFixture(new RelayOptions { helloTimeout = 1, idleTimeout = 3 });
        var host = f.Host("r");
        var mute = Enumerable.Range(0, 20).Select(_ => f.RawConnection()).ToList();
        var (sayHello, introducedClosed, _) = f.RawConnection();
        sayHello(Hello());
        using var log = Log.Capture();
        f.Pump(30);
        // 22 is the host, the 20 mute connections and the one that said hello; 30 steps are still
        // inside the first deadline.
        Assert.Equal(22, f.relay.connectionCount);
        Assert.All(mute, m => Assert.False(m.closed()));
        // These 45 steps carry the mute connections past 1 second but leave the introduced one
        // inside its 3.
        f.Pump(45);
        Assert.All(mute, m => Assert.True(m.closed()));
        Assert.Contains(log.Lines, l => l.StartsWith("relay: dropped connection", StringComparison.Ordinal) && l.EndsWith("no hello within 1 s", StringComparison.Ordinal));
        // introduced but never heard from again: gone once idle; the honest host asks the time and stays
        Assert.False(introducedClosed());
        f.Pump(150);
        Assert.True(introducedClosed());
        Assert.Contains(log.Lines, l => l.EndsWith("silent for 3 s", StringComparison.Ordinal));
        Assert.True(host.inRoom);
        Assert.Equal(1, f.relay.connectionCount);
        // The freed slots are usable and the room outlived the purge.
        Assert.True(f.Joiner("r").inRoom);
    }

    [Fact]
    public void Versions_come_and_go_without_growth_and_their_number_is_capped()
    {
        using var f = new RelayFixture(new RelayOptions { maxVersions = 3 });
        f.Host("r", version: "v1");
        // With v1 held by the host and a cap of 3, versions that were not released would block the
        // third pass (v1, passing-0 and passing-1 fill the table), so 40 passes prove the release.
        for (var i = 0; i < 40; i++)
        {
            var c = f.Client($"passing-{i}");
            c.CreateRoom($"room{i}", new RoomOptions());
            f.Pump();
            Assert.True(c.inRoom);
            c.Disconnect();
            f.Pump();
        }
        Assert.Equal(1, f.relay.versionCount);

        var a = f.Client("v2");
        var b = f.Client("v3");
        using var log = Log.Capture();
        // v1, v2 and v3 fill the cap, so a fourth version is turned away while those already
        // served stay connected.
        var over = f.Client("v4");
        Assert.False(over.isConnected);
        Assert.Contains(log.Lines, l => l.Contains("would be one more than the 3 served at once"));
        Assert.True(a.isConnected && b.isConnected);
        // A version already in the table takes no new place, so a second v2 client gets in even at
        // the cap.
        Assert.True(f.Client("v2").isConnected);
        // b is the sole v3 client, so its leaving frees that place and v4 now fits; v1, v2 and v4
        // make the final 3.
        b.Disconnect();
        f.Pump();
        Assert.True(f.Client("v4").isConnected);
        Assert.Equal(3, f.relay.versionCount);
    }

    /// <summary>A joiner that reads nothing, into a room whose buffer is far larger than the send window.</summary>
    public static TheoryData<RelayOptions, string> NonReaders => new()
    {
        { new RelayOptions { sendWindowBytes = 16 * 1024, stalledReaderTimeout = 2 }, "took nothing for 2 s" },
        { new RelayOptions { sendWindowBytes = 16 * 1024, maxBacklogBytes = 64 * 1024 }, "bytes wait for it" },
    };

    /// <summary>
    /// The two option sets reach the drop by different routes: one by time without progress, the
    /// other by the amount waiting. The text in why shows that the intended limit did it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonReaders))]
    public void A_joiner_that_never_reads_is_dropped_and_the_relay_lets_go_of_its_memory(RelayOptions options, string why)
    {
        using var f = new RelayFixture(options);
        var host = f.Host("r");
        var guest = f.Joiner("r");
        var view = host.AllocateViewId();
        host.SendInstantiate("Thing", Vec3.zero, Quat.identity, view, false, []);
        // paced, so the reading guest keeps up through the small window
        for (var i = 0; i < 100; i++)
        {
            // 100 calls of 2,000 characters make a buffer of 200,000, over ten times the
            // 16,384-byte window, so a new joiner can't be sent it in one go.
            host.SendRpc(view, "RPC_Loadout", RpcTarget.AllBuffered, [i, new string('w', 2000)]);
            if (i % 5 == 4) f.Pump(1);
        }
        f.Pump();
        Assert.Equal(100, f.Events<NetEvent.Rpc>(guest).Count);

        using var log = Log.Capture();
        // Three attempts, so memory kept after a drop would show up in the counters of a later
        // one.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var (send, closed, _) = f.RawConnection();
            send(Hello());
            send(RelayFixture.Message(new Msg.JoinRoom("r", new Dictionary<string, object?>())));
            f.Pump(2);
            // The transport queue stays near the window, with 4,096 bytes of slack; the rest of
            // the buffer must wait in the relay, not in the transport.
            Assert.InRange(f.server.queuedBytes, 0, options.sendWindowBytes + 4096);
            // live calls go on in the room, and pile up for the one that does not read
            for (var round = 0; round < 300 && !closed(); round++)
            {
                host.SendRpc(view, "RPC_Live", RpcTarget.Others, [new string('l', 2000)]);
                f.Pump(1);
            }
            Assert.True(closed());
            // Both stores have to empty: the relay's own backlog and the transport's queue, where
            // a little traffic to the two reading members may remain.
            Assert.Equal(0, f.relay.backlogBytes);
            Assert.InRange(f.server.queuedBytes, 0, 2048);
        }
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("relay: dropped connection", StringComparison.Ordinal) && l.Contains(why)));

        // one that reads gets the whole buffer through the same window, in order, and the calls after it
        var late = f.Joiner("r");
        host.SendRpc(view, "RPC_After", RpcTarget.Others, []);
        // Stops as soon as the last call arrives; RPC_After is sent after the join, so its arrival
        // means the buffer before it has gone through.
        for (var round = 0; round < 100 && !f.Events<NetEvent.Rpc>(late).Any(c => c.method == "RPC_After"); round++) f.Pump(1);
        var calls = f.Events<NetEvent.Rpc>(late).Where(c => c.method != "RPC_Live").ToList();
        // The first argument is the loop index, so comparing with 0 to 99 checks both completeness
        // and order.
        Assert.Equal(Enumerable.Range(0, 100).Cast<object?>(), calls.Take(100).Select(c => c.args[0]));
        Assert.Equal("RPC_After", calls[^1].method);
        Assert.True(host.inRoom && guest.inRoom && late.inRoom);
    }

    /// <summary>Sends of one kind of message fail, as a transport fault or a bug in the relay would make them.</summary>
    private sealed class FaultyTransport(InProcessServerTransport inner) : IServerTransport
    {
        /// <summary>
        /// Null lets everything through; a test sets it after the joins so that setup is not
        /// disturbed.
        /// </summary>
        public Op? failing;
        public void Start(IServerTransportHandler handler) => inner.Start(handler);
        public void Poll() => inner.Poll();

        public void Send(int connection, ReadOnlySpan<byte> data, bool reliable)
        {
            // The first byte of a message is its Op. The throw happens inside the relay's own
            // send, and so while it is still handling the request behind it.
            if (failing is { } op && data[0] == (byte)op) throw new InvalidOperationException("the send failed");
            inner.Send(connection, data, reliable);
        }

        public long QueuedBytes(int connection) => inner.QueuedBytes(connection);
        public void Flush() => inner.Flush();
        public void Disconnect(int connection) => inner.Disconnect(connection);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_message_whose_handling_throws_is_logged_and_the_relay_goes_on()
    {
        FaultyTransport? faulty = null;
        using var f = new RelayFixture(wrap: t => faulty = new FaultyTransport(t));
        var a = f.Host("r");
        var b = f.Joiner("r");
        using var log = Log.Capture().ExpectErrors();
        // RpcEvent is what the relay sends out for an incoming Rpc, which is why the log line
        // below names Rpc as the message handled.
        faulty!.failing = Op.RpcEvent;
        a.SendRpc(1, "RPC_Doomed", RpcTarget.Others, []);
        // Queued behind the doomed call, so its arrival at b shows that later messages from the
        // same sender are still handled.
        a.SetRoomProperties(new Dictionary<string, object?> { ["after"] = 1 });
        f.Pump();
        Assert.Contains("relay: InvalidOperationException handling Rpc from member 1 'p1' of room 'r': the send failed; message dropped", log.Lines);
        Assert.Equal(1, b.room!.customProperties["after"]);
        faulty.failing = null;
        a.SendRpc(1, "RPC_Fine", RpcTarget.Others, []);
        f.Pump();
        Assert.Equal("RPC_Fine", Assert.Single(f.Events<NetEvent.Rpc>(b)).method);
        Assert.True(a.inRoom && b.inRoom);
    }
}
