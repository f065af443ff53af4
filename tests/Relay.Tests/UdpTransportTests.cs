using System.Diagnostics;
using LiteNetLib;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;
using NetEvent = Quorlin.Network.NetEvent;

namespace Quorlin.Relay.Tests;

// Real sockets on loopback: a round gives the packets a millisecond of wall clock to arrive.
#pragma warning disable RS0030

/// <summary>
/// A relay on loopback UDP and two clients, on one clock stepped once a round as the stepped runtime's is:
/// a round trip is then counted in rounds, and a test thread that a busy machine puts aside does not stretch it.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double now;
    public readonly UdpServerTransport server;
    public readonly RelayServer relay;
    public readonly List<NetClient> clients = new();
    /// <summary>What every client but the first (the one that sends) has been told.</summary>
    public readonly List<NetEvent> seen = new();

    public UdpRelay(RelayOptions? options = null, int maxConnections = 4096, int maxConnectionsPerAddress = 64)
    {
        server = new UdpServerTransport(0, maxConnections: maxConnections, maxConnectionsPerAddress: maxConnectionsPerAddress);
        relay = new RelayServer(server, options, () => now);
    }

    public NetClient Client(string nick)
    {
        var c = new NetClient(() => now) { nickName = nick };
        clients.Add(c);
        c.Connect("v1", new UdpClientTransport("127.0.0.1", server.port));
        return c;
    }

    /// <summary>Rounds of about a millisecond until the condition holds or five seconds pass; <paramref name="each"/> runs every round.</summary>
    public bool Until(Func<bool> done, Action? each = null, double advance = 0.001)
    {
        var limit = _sw.Elapsed + TimeSpan.FromSeconds(5);
        while (!done() && _sw.Elapsed < limit)
        {
            each?.Invoke();
            relay.Poll();
            for (var i = 0; i < clients.Count; i++)
            {
                clients[i].Service();
                var events = clients[i].TakeEvents();
                if (i > 0) seen.AddRange(events);
            }
            Thread.Sleep(1);
            now += advance;
        }
        return done();
    }

    /// <summary>Two clients in one room, the first its master.</summary>
    public (NetClient a, NetClient b) Room()
    {
        var a = Client("a");
        var b = Client("b");
        Assert.True(Until(() => a.state == ClientState.ConnectedToMaster && b.state == ClientState.ConnectedToMaster));
        a.CreateRoom("udp", new RoomOptions { maxPlayers = 6 });
        Assert.True(Until(() => a.inRoom));
        b.JoinRoom("udp");
        Assert.True(Until(() => b.inRoom && a.room!.playerCount == 2));
        return (a, b);
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Disconnect();
        relay.Dispose();
    }
}

public class UdpTransportTests
{
    [Fact]
    public void Room_operations_calls_and_streams_travel_over_loopback_udp()
    {
        using var u = new UdpRelay();
        var (a, b) = u.Room();
        var view = a.AllocateViewId();
        a.SendInstantiate("Thing", default, Quat.identity, view, false, []);
        a.SendRpc(view, "RPC_Hello", RpcTarget.Others, ["big", new string('x', 20_000)]);
        // Streams are unreliable: keep sending, as the game does at its send rate.
        Assert.True(u.Until(() => u.seen.OfType<NetEvent.Rpc>().Any() && u.seen.OfType<NetEvent.Stream>().Any(),
            () => a.SendStreams([(view, new byte[] { 4, 2 })])));
        Assert.Equal(20_000, ((string)u.seen.OfType<NetEvent.Rpc>().Single().args[1]!).Length);
        Assert.True(u.Until(() => a.serverTime > 1.0 && b.serverTime > 1.0));
        // Each estimate is off by at most half its round trip.
        Assert.InRange(Math.Abs(a.serverTime - b.serverTime), 0, 0.1);
    }

    /// <summary>States past one datagram, alone or together; scene views, which the master streams.</summary>
    public static TheoryData<int, int> LargeStates => new()
    {
        { 1, 1018 },
        { 1, 3000 },
        { 40, 30 },
        { 200, 100 },
    };

    [Theory]
    [MemberData(nameof(LargeStates))]
    public void States_larger_than_a_datagram_reach_the_others_and_the_relay_keeps_serving(int views, int stateBytes)
    {
        using var u = new UdpRelay();
        var (a, _) = u.Room();
        var batch = Enumerable.Range(1, views).Select(v => (v, Enumerable.Repeat((byte)v, stateBytes).ToArray())).ToList();
        bool AllArrived() => u.seen.OfType<NetEvent.Stream>().Select(s => s.viewId).Distinct().Count() == views;
        // at a game's send rate: the largest batch is many datagrams, and faster would be a flood
        var round = 0;
        Assert.True(u.Until(AllArrived, () => { if (round++ % 50 == 0) a.SendStreams(batch); }), "not every state arrived");
        Assert.All(u.seen.OfType<NetEvent.Stream>(), s => Assert.Equal(Enumerable.Repeat((byte)s.viewId, stateBytes), s.state));
        a.SendRpc(1, "RPC_After", RpcTarget.Others, []);
        Assert.True(u.Until(() => u.seen.OfType<NetEvent.Rpc>().Any()), "the relay stopped serving");
        Assert.True(a.inRoom);
    }

    [Fact]
    public void A_state_too_large_for_any_message_is_refused_at_the_sender()
    {
        using var u = new UdpRelay();
        var (a, _) = u.Room();
        using var log = Log.Capture().ExpectErrors();
        a.SendStreams([(1, new byte[WireLimits.MaxMessageBytes]), (2, [7])]);
        Assert.Contains("network: state of view 1 (65536 bytes) is too large to send", log.Lines);
        Assert.True(u.Until(() => u.seen.OfType<NetEvent.Stream>().Any()));
        Assert.Equal(2, Assert.Single(u.seen.OfType<NetEvent.Stream>()).viewId);
        Assert.True(a.inRoom);
    }

    /// <summary>Peers that connect at the transport level and then say nothing at all.</summary>
    private static List<NetManager> Mute(int count, int port)
    {
        var list = new List<NetManager>();
        for (var i = 0; i < count; i++)
        {
            var m = new NetManager(new EventBasedNetListener());
            m.Start();
            m.Connect("127.0.0.1", port, Protocol.ConnectTag);
            list.Add(m);
        }
        return list;
    }

    [Fact]
    public void Connections_that_never_say_hello_lose_their_slot_and_new_players_get_in()
    {
        using var u = new UdpRelay(new RelayOptions { helloTimeout = 1 }, maxConnections: 4);
        var mute = Mute(4, u.server.port);
        try
        {
            Assert.True(u.Until(() => u.relay.connectionCount == 4));
            using var log = Log.Capture();
            var late = u.Client("late");
            Assert.True(u.Until(() => late.state == ClientState.Disconnected));
            Assert.Contains(log.Lines, l => l.StartsWith("relay: refused 1 connection request(s): the relay is full", StringComparison.Ordinal));
            // past the deadline the mute lose their slots
            Assert.True(u.Until(() => u.relay.connectionCount == 0, advance: 0.01));
            var player = u.Client("player");
            Assert.True(u.Until(() => player.state == ClientState.ConnectedToMaster));
        }
        finally
        {
            foreach (var m in mute) m.Stop();
        }
    }

    [Fact]
    public void One_address_holds_only_so_many_connections()
    {
        using var u = new UdpRelay(maxConnectionsPerAddress: 2);
        using var log = Log.Capture();
        var mute = Mute(3, u.server.port);
        try
        {
            Assert.True(u.Until(() => u.relay.connectionCount == 2 && log.Lines.Any(l => l.Contains("127.0.0.1 holds 2 connections"))));
            // and the third stays out
            var rounds = 0;
            u.Until(() => ++rounds > 100);
            Assert.Equal(2, u.relay.connectionCount);
        }
        finally
        {
            foreach (var m in mute) m.Stop();
        }
    }

    private sealed class Recorder : IServerTransportHandler
    {
        public readonly List<int> connected = new();
        public readonly List<int> disconnected = new();
        public void OnConnected(int connection) => connected.Add(connection);
        public void OnData(int connection, ReadOnlySpan<byte> data) { }
        public void OnDisconnected(int connection) => disconnected.Add(connection);
    }

    /// <summary>A bare LiteNetLib peer connecting to the server, polled until the server reports it or five seconds pass.</summary>
    private static NetManager Connect(UdpServerTransport server, Recorder recorder, int disconnectTimeoutMs)
    {
        var m = new NetManager(new EventBasedNetListener()) { DisconnectTimeout = disconnectTimeoutMs };
        m.Start();
        var before = recorder.connected.Count;
        m.Connect("127.0.0.1", server.port, Protocol.ConnectTag);
        var limit = Stopwatch.StartNew();
        while (recorder.connected.Count == before && limit.Elapsed < TimeSpan.FromSeconds(5)) { server.Poll(); m.PollEvents(); Thread.Sleep(1); }
        return m;
    }

    /// <summary>Polls the server until it has reported that many disconnects, or five seconds pass.</summary>
    private static void UntilDisconnected(UdpServerTransport server, Recorder recorder, int count)
    {
        var limit = Stopwatch.StartNew();
        while (recorder.disconnected.Count < count && limit.Elapsed < TimeSpan.FromSeconds(5)) { server.Poll(); Thread.Sleep(1); }
    }

    [Fact]
    public void A_link_gone_silent_is_let_go_with_a_line_that_says_it_timed_out()
    {
        const int timeoutMs = 150;
        using var server = new UdpServerTransport(0, disconnectTimeoutMs: timeoutMs);
        var recorder = new Recorder();
        server.Start(recorder);
        using var log = Log.Capture();
        var m = Connect(server, recorder, 60_000);
        // gone without a goodbye, as a stopped process is
        m.Stop(sendDisconnectMessages: false);
        UntilDisconnected(server, recorder, 1);
        var id = Assert.Single(recorder.connected);
        Assert.Equal([id], recorder.disconnected);
        Assert.Contains($"relay: connection {id} timed out: nothing heard for {timeoutMs} ms", log.Lines);
    }

    [Fact]
    public void Connection_ids_are_never_reused()
    {
        // LiteNetLib hands a peer's id out again once it has let go of the peer, a short timeout after it left
        const int timeoutMs = 150;
        using var server = new UdpServerTransport(0, disconnectTimeoutMs: timeoutMs);
        var recorder = new Recorder();
        server.Start(recorder);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 3; i++)
        {
            Connect(server, recorder, timeoutMs).Stop();
            UntilDisconnected(server, recorder, i + 1);
            var released = sw.Elapsed + TimeSpan.FromMilliseconds(3 * timeoutMs);
            while (sw.Elapsed < released) { server.Poll(); Thread.Sleep(1); }
        }
        Assert.Equal(3, recorder.connected.Count);
        Assert.Equal(recorder.connected, recorder.connected.Distinct());
        Assert.Equal(recorder.connected, recorder.disconnected);
    }
}
