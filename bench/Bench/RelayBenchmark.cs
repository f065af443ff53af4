using System.Buffers.Binary;
using System.Diagnostics;
using LiteNetLib;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;
using Quorlin.Relay;
using NetEvent = Quorlin.Network.NetEvent;

namespace Quorlin.Bench;

/// <summary>
/// Rooms of six clients, each streaming one player state ten times a second through the relay over
/// loopback UDP, against the same clients bouncing the same packets off a bare LiteNetLib echo server.
/// Latency is sender to peer through the relay, and sender to sender through the echo: one trip each
/// way past the server in both cases.
/// </summary>
public sealed class RelayBenchmark : IBenchmark
{
    private const int RoomSize = 6;
    private const double StreamRate = 10;
    private const int StateBytes = 64;

    public string Name => "relay";
    public string Description => "relay throughput and latency for rooms of six streaming clients, vs raw LiteNetLib echo";

    private sealed record Result(double inPerSecond, double outPerSecond, double[] latenciesMs);

    public void Run(BenchOptions options)
    {
        var rooms = options.Quick ? 6 : 25;
        var seconds = options.Quick ? 3.0 : 8.0;
        Log.SetSinks();
        // alternate the two, so a busy machine weighs on both alike
        var echoRuns = new List<Result>();
        var relayRuns = new List<Result>();
        for (var round = 0; round < 2; round++)
        {
            echoRuns.Add(RunEcho(rooms * RoomSize, seconds / 2));
            relayRuns.Add(RunRelay(rooms, seconds / 2));
        }
        Log.SetSinks(new ConsoleLogSink());
        var echo = Combine(echoRuns);
        var relay = Combine(relayRuns);

        Console.WriteLine($"   {rooms} rooms x {RoomSize} clients, {StreamRate} states/s each, {seconds:F0} s measured over two alternating rounds");
        Print("echo (baseline)", echo);
        Print("relay", relay);
        Console.WriteLine($"   ratio relay/echo: in {relay.inPerSecond / echo.inPerSecond:F2}, out {relay.outPerSecond / echo.outPerSecond:F2}, " +
                          $"p50 latency {Pct(relay, 50) / Pct(echo, 50):F2}, p99 latency {Pct(relay, 99) / Pct(echo, 99):F2}");
    }

    private static Result Combine(List<Result> runs) =>
        new(runs.Average(r => r.inPerSecond), runs.Average(r => r.outPerSecond), runs.SelectMany(r => r.latenciesMs).ToArray());

    private static double Pct(Result r, double p)
    {
        if (r.latenciesMs.Length == 0) return double.NaN;
        var sorted = r.latenciesMs.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static void Print(string name, Result r) =>
        Console.WriteLine($"   {name,-16} in {r.inPerSecond,9:F0} msg/s  out {r.outPerSecond,9:F0} msg/s  latency ms p50 {Pct(r, 50):F2} p90 {Pct(r, 90):F2} p99 {Pct(r, 99):F2} (n={r.latenciesMs.Length})");

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static byte[] State(double now)
    {
        var b = new byte[StateBytes];
        BinaryPrimitives.WriteDoubleLittleEndian(b, now);
        return b;
    }

    private static Result RunEcho(int clients, double seconds)
    {
        var serverListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { ChannelsCount = 2, AutoRecycle = true };
        long inCount = 0, outCount = 0;
        var measuring = false;
        serverListener.ConnectionRequestEvent += r => r.AcceptIfKey("echo");
        serverListener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (measuring) { inCount++; outCount++; }
            peer.Send(reader.GetRemainingBytesSpan(), 1, DeliveryMethod.Sequenced);
        };
        server.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0);

        var latencies = new List<double>();
        var managers = new List<(NetManager m, NetPeer p)>();
        for (var i = 0; i < clients; i++)
        {
            var l = new EventBasedNetListener();
            var m = new NetManager(l) { ChannelsCount = 2, AutoRecycle = true };
            l.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var sent = BinaryPrimitives.ReadDoubleLittleEndian(reader.GetRemainingBytesSpan());
                if (measuring) latencies.Add((Now() - sent) * 1000);
            };
            m.Start();
            managers.Add((m, m.Connect("127.0.0.1", server.LocalPort, "echo")!));
        }
        var (inPs, outPs) = Drive(seconds, () => server.PollEvents(), managers.Count,
            i => managers[i].m.PollEvents(),
            i => { if (managers[i].p.ConnectionState == ConnectionState.Connected) managers[i].p.Send(State(Now()), 1, DeliveryMethod.Sequenced); },
            on => measuring = on, () => (inCount, outCount));
        foreach (var (m, _) in managers) m.Stop();
        server.Stop();
        return new Result(inPs, outPs, latencies.ToArray());
    }

    private static Result RunRelay(int rooms, double seconds)
    {
        var transport = new UdpServerTransport(0);
        var relay = new RelayServer(transport, new RelayOptions());
        var clients = new List<(NetClient c, int view)>();
        var latencies = new List<double>();
        var measuring = false;
        for (var r = 0; r < rooms; r++)
            for (var k = 0; k < RoomSize; k++)
            {
                var c = new NetClient(Now) { nickName = $"b{r}_{k}" };
                c.Connect("bench", new UdpClientTransport("127.0.0.1", transport.port));
                clients.Add((c, 0));
            }
        // form the rooms before measuring
        var limit = Now() + 20;
        while (Now() < limit && clients.Any(x => !x.c.inRoom))
        {
            relay.Poll();
            for (var i = 0; i < clients.Count; i++)
            {
                var c = clients[i].c;
                c.Service();
                foreach (var e in c.TakeEvents())
                {
                    if (e is NetEvent.ConnectedToMaster)
                    {
                        var room = $"room{i / RoomSize}";
                        if (i % RoomSize == 0) c.CreateRoom(room, new RoomOptions { maxPlayers = RoomSize });
                        else c.JoinRoom(room);
                    }
                    if (e is NetEvent.JoinRoomFailed) c.JoinRoom($"room{i / RoomSize}");
                }
            }
            Thread.Sleep(1);
        }
        for (var i = 0; i < clients.Count; i++)
        {
            var view = clients[i].c.AllocateViewId();
            clients[i].c.SendInstantiate("Player", Vec3.zero, Quat.identity, view, false, []);
            clients[i] = (clients[i].c, view);
        }
        long in0 = 0, out0 = 0;
        var (inPs, outPs) = Drive(seconds, relay.Poll, clients.Count,
            i =>
            {
                var c = clients[i].c;
                c.Service();
                foreach (var e in c.TakeEvents())
                    if (e is NetEvent.Stream s && measuring && s.state.Length >= 8)
                        latencies.Add((Now() - BinaryPrimitives.ReadDoubleLittleEndian(s.state)) * 1000);
            },
            i => clients[i].c.SendStreams([(clients[i].view, State(Now()))]),
            on => { measuring = on; if (on) { in0 = relay.messagesIn; out0 = relay.messagesOut; } },
            () => (relay.messagesIn - in0, relay.messagesOut - out0));
        foreach (var (c, _) in clients) c.Disconnect();
        relay.Dispose();
        return new Result(inPs, outPs, latencies.ToArray());
    }

    /// <summary>
    /// The server polls on its own thread; the clients are polled and send on this one, each at the stream
    /// rate with staggered phases. One second of warm-up, then <paramref name="seconds"/> measured.
    /// </summary>
    private static (double inPs, double outPs) Drive(double seconds, Action pollServer, int clients, Action<int> pollClient,
        Action<int> send, Action<bool> measure, Func<(long inCount, long outCount)> counts)
    {
        var stop = false;
        var gate = new object();
        // the server thread and this one both touch the counters and the latency lists, so they take turns
        var guarded = () => { lock (gate) pollServer(); };
        var serverThread = new Thread(() => { while (!Volatile.Read(ref stop)) { guarded(); Thread.Sleep(1); } });
        serverThread.Start();
        var next = new double[clients];
        var start = Now();
        for (var i = 0; i < clients; i++) next[i] = start + i * (1.0 / StreamRate) / clients;
        var measureFrom = start + 1.0;
        var end = measureFrom + seconds;
        var measuring = false;
        (long, long) begin = default;
        while (Now() < end)
        {
            lock (gate)
            {
                var now = Now();
                if (!measuring && now >= measureFrom) { measuring = true; measure(true); begin = counts(); }
                for (var i = 0; i < clients; i++)
                {
                    pollClient(i);
                    if (now >= next[i]) { send(i); next[i] += 1.0 / StreamRate; }
                }
            }
            Thread.Sleep(1);
        }
        (long inCount, long outCount) final;
        lock (gate) { final = counts(); measure(false); }
        Volatile.Write(ref stop, true);
        serverThread.Join();
        return ((final.inCount - begin.Item1) / seconds, (final.outCount - begin.Item2) / seconds);
    }
}
