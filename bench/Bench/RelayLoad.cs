using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Bench;

/// <summary>
/// The relay benchmark's load: rooms of six clients in a process of their own, each sending a state
/// every tick and a reliable call every fourth, at a rising rate per step. Every message carries its
/// sender, a sequence number and the send time, so the receiver measures one-way latency on the same
/// clock, loss and order. Steps come as commands on standard input, results go to standard output.
/// </summary>
public static class RelayLoad
{
    public const string Command = "--relay-load";
    public const int RoomSize = 6;
    /// <summary>The load's game version: one lobby for all its rooms.</summary>
    public const string Version = "bench";
    public const int CallEvery = 4;
    /// <summary>The rooms one relay node is meant to hold.</summary>
    public const int SingleNodeRooms = 100;
    /// <summary>While the rooms form, before "ready": a client that loses its link then connects again.</summary>
    private static bool Forming = true;
    private const int StateBytes = 64;
    private const int CallPadBytes = 24;
    /// <summary>Sender, sequence, send time and whether it is measured.</summary>
    private const int StampBytes = 17;

    private static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    /// <summary>What one driver thread counts; only its own thread writes it.</summary>
    private sealed class Stats
    {
        public long sentStreams, sentCalls, gotStreams, gotCalls, disordered;
        public readonly List<double> latencies = new(1 << 16);
    }

    private abstract class LoadClient(int index, Stats stats, int clients)
    {
        public readonly int Index = index;
        private readonly int[] _lastStream = Enumerable.Repeat(-1, clients).ToArray();
        private readonly int[] _lastCall = Enumerable.Repeat(-1, clients).ToArray();
        private int _streamSeq, _callSeq;
        public double Next;
        public long Ticks;

        public abstract bool Ready { get; }
        /// <summary>Where a client that is not ready stands, for the error line.</summary>
        public virtual string Standing => Ready ? "ready" : "not ready";
        public abstract void Poll();
        protected abstract void SendState(byte[] stamp);
        protected abstract void SendCall(int seq, long sentAt, bool measured);
        public virtual void Close() { }

        public void Tick(bool measured)
        {
            var b = new byte[StateBytes];
            Stamp(b, Index, _streamSeq++, Stopwatch.GetTimestamp(), measured);
            SendState(b);
            if (measured) stats.sentStreams++;
            if (Ticks++ % CallEvery != 0) return;
            SendCall(_callSeq++, Stopwatch.GetTimestamp(), measured);
            if (measured) stats.sentCalls++;
        }

        protected void Received(bool call, int sender, int seq, long sentAt, bool measured)
        {
            var last = call ? _lastCall : _lastStream;
            if ((uint)sender >= (uint)last.Length) return;
            if (seq <= last[sender]) stats.disordered++;
            last[sender] = Math.Max(last[sender], seq);
            if (!measured) return;
            if (call) stats.gotCalls++;
            else stats.gotStreams++;
            stats.latencies.Add((Stopwatch.GetTimestamp() - sentAt) * TickMs);
        }

        protected static void Stamp(Span<byte> b, int sender, int seq, long sentAt, bool measured)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, sender);
            BinaryPrimitives.WriteInt32LittleEndian(b[4..], seq);
            BinaryPrimitives.WriteInt64LittleEndian(b[8..], sentAt);
            b[16] = measured ? (byte)1 : (byte)0;
        }

        protected void ReceivedStamp(bool call, ReadOnlySpan<byte> b)
        {
            if (b.Length < StampBytes) return;
            Received(call, BinaryPrimitives.ReadInt32LittleEndian(b), BinaryPrimitives.ReadInt32LittleEndian(b[4..]),
                BinaryPrimitives.ReadInt64LittleEndian(b[8..]), b[16] == 1);
        }
    }

    /// <summary>
    /// A client of the relay through the client library, in room "room{index / 6}" with one view of its own.
    /// Given several nodes of a cluster, a room's creator connects to node room % n and each member to the
    /// next node after the one before, so creates are placed by the cluster and most joins are redirected.
    /// </summary>
    private sealed class RelayClient : LoadClient
    {
        private static readonly Stopwatch Clock = Stopwatch.StartNew();
        private readonly NetClient _client;
        private readonly string _room;
        private double _retryAt = double.MaxValue;
        private int _view;
        private string _lastTrouble = "none";
        private readonly Func<string, int, IClientTransport> _link;
        private readonly int _port;

        public RelayClient(int index, Stats stats, int clients, int[] ports, bool manual) : base(index, stats, clients)
        {
            _room = $"room{index / RoomSize}";
            Func<string, int, IClientTransport> link = manual ? (host, port) => new ManualUdpLink(host, port) : (host, port) => new UdpClientTransport(host, port);
            _client = new NetClient(() => Clock.Elapsed.TotalSeconds) { linkTo = link };
            _link = link;
            _port = ports[(index / RoomSize + index % RoomSize) % ports.Length];
            _client.Connect(Version, link("127.0.0.1", _port));
        }

        public override bool Ready => _client.inRoom && _client.room!.playerCount == RoomSize;

        public override string Standing =>
            $"client {Index} of {_room}: {_client.state}{(_client.inRoom ? $" with {_client.room!.playerCount} in the room" : "")}, last trouble {_lastTrouble}";

        public void CreateView()
        {
            _view = _client.AllocateViewId();
            _client.SendInstantiate("Player", Vec3.zero, Quat.identity, _view, false, []);
        }

        public override void Poll()
        {
            _client.Service();
            if (Clock.Elapsed.TotalSeconds >= _retryAt) { _retryAt = double.MaxValue; _client.JoinRoom(_room); }
            if (!_client.hasEvents) return;
            foreach (var e in _client.TakeEvents())
            {
                switch (e)
                {
                    case NetEvent.ConnectedToMaster when Index % RoomSize == 0:
                        _client.CreateRoom(_room, new RoomOptions { maxPlayers = RoomSize });
                        break;
                    case NetEvent.ConnectedToMaster:
                        _client.JoinRoom(_room);
                        break;
                    case NetEvent.JoinRoomFailed f:
                        // its creator is not there yet
                        _retryAt = Clock.Elapsed.TotalSeconds + 0.05;
                        _lastTrouble = $"join failed ({f.code}: {f.message})";
                        break;
                    case NetEvent.CreateRoomFailed { code: FailCode.RoomExists } when Forming:
                        // its creator lost the link and came back: the room it made goes on with the others
                        _client.JoinRoom(_room);
                        break;
                    case NetEvent.CreateRoomFailed f:
                        Console.WriteLine($"error creating {_room}: {f.code} {f.message}");
                        break;
                    case NetEvent.FailedToConnect or NetEvent.ConnectionLost:
                        _lastTrouble = e.ToString();
                        // a link lost while the rooms form connects again: the first client of a cold load process on a busy machine
                        // can go unpolled past the relay's timeout while its code compiles; a lost link once measuring counts as loss
                        if (!Forming) break;
                        Console.WriteLine($"client {Index} connects again: {e}");
                        _client.Connect(Version, _link("127.0.0.1", _port));
                        break;
                    case NetEvent.Stream s:
                        ReceivedStamp(false, s.state);
                        break;
                    case NetEvent.Rpc { args: [int sender, int seq, long sentAt, bool measured, ..] }:
                        Received(true, sender, seq, sentAt, measured);
                        break;
                }
            }
        }

        protected override void SendState(byte[] stamp) => _client.SendStreams([(_view, stamp)]);

        protected override void SendCall(int seq, long sentAt, bool measured) =>
            _client.SendRpc(_view, "RPC_Bench", RpcTarget.Others, [Index, seq, sentAt, measured, new byte[CallPadBytes]]);

        public override void Close() => _client.Disconnect();
    }

    /// <summary>A client of the raw echo server over the same client transport: first a join naming its room, then raw stamped datagrams.</summary>
    private sealed class EchoClient : LoadClient, IClientTransportHandler
    {
        public const byte Join = 0, State = 1, Call = 2;
        private readonly UdpClientTransport _link;
        private bool _joined;

        public EchoClient(int index, Stats stats, int clients, int port) : base(index, stats, clients)
        {
            _link = new UdpClientTransport("127.0.0.1", port);
            _link.Connect(this);
        }

        public override bool Ready => _joined;
        public override void Poll() => _link.Poll();

        public void OnTransportConnected()
        {
            var b = new byte[5];
            b[0] = Join;
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), Index / RoomSize);
            _link.Send(b, true);
            _joined = true;
        }

        public void OnTransportData(ReadOnlySpan<byte> data)
        {
            if (data.Length > 0) ReceivedStamp(data[0] == Call, data[1..]);
        }

        public void OnTransportClosed(string reason) => _joined = false;

        // the same bytes the relay's protocol would carry, give or take its few bytes of header
        protected override void SendState(byte[] stamp) => _link.Send([State, .. stamp], false);

        protected override void SendCall(int seq, long sentAt, bool measured)
        {
            var b = new byte[1 + StampBytes + CallPadBytes + 16];
            b[0] = Call;
            Stamp(b.AsSpan(1), Index, seq, sentAt, measured);
            _link.Send(b, true);
        }

        public override void Close() => _link.Close();
    }

    /// <summary>
    /// Arguments: mode (relay or echo), port (for the relay: the ports of a cluster's nodes, comma-separated), rooms,
    /// and optionally the rooms formed at a time (which also puts the clients on links without threads of their own). Forms the rooms and prints "ready"; then runs a step for
    /// each "step RATE SECONDS" line on standard input, printing its result, until "quit" or the input ends.
    /// Between steps it keeps polling, so links stay alive.
    /// </summary>
    public static int Run(string[] args)
    {
        var mode = args[0];
        var ports = args[1].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var rooms = int.Parse(args[2], CultureInfo.InvariantCulture);
        Log.SetSinks();

        var count = rooms * RoomSize;
        // rooms formed a wave at a time, the next once the last is in: a storm of connects is not what this measures;
        // so many clients need links without threads of their own
        var wave = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) * RoomSize : count;
        var manual = args.Length > 3;
        // as many clients to a driver thread as a single node's load has, so a cluster's clients answer as soon
        var threads = Math.Clamp(Environment.ProcessorCount / 3, 2, 6);
        if (manual) threads = Math.Min(threads * (int)Math.Ceiling(count / (double)(SingleNodeRooms * RoomSize)), Environment.ProcessorCount);
        var stats = Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();
        var clients = new LoadClient[count];
        var formed = 0;
        void Admit(int upTo)
        {
            for (; formed < upTo; formed++)
                clients[formed] = mode == "echo" ? new EchoClient(formed, stats[formed % threads], count, ports[0]) : new RelayClient(formed, stats[formed % threads], count, ports, manual);
        }
        Admit(Math.Min(wave, count));

        var clock = Stopwatch.StartNew();
        var limit = 60 + 5 * (Math.Ceiling((double)count / wave) - 1);
        while (clock.Elapsed.TotalSeconds < limit && (formed < count || clients.Any(c => !c.Ready)))
        {
            PollAll(clients.AsSpan(0, formed));
            if (formed < count && clients.Take(formed).All(c => c.Ready)) Admit(Math.Min(formed + wave, count));
        }
        if (formed < count || clients.Any(c => !c.Ready))
        {
            Console.WriteLine($"error only {clients.Take(formed).Count(c => c.Ready)} of {count} clients got into their rooms after {clock.Elapsed.TotalSeconds:F1} s; " +
                              string.Join("; ", clients.Take(formed).Where(c => !c.Ready).Take(8).Select(c => c.Standing)));
            return 1;
        }
        if (wave < count) Console.WriteLine($"formed {rooms} rooms, {wave / RoomSize} at a time, in {clock.Elapsed.TotalSeconds:F1} s");
        Forming = false;
        foreach (var c in clients) (c as RelayClient)?.CreateView();
        var settle = clock.Elapsed.TotalSeconds + 0.5;
        while (clock.Elapsed.TotalSeconds < settle) PollAll(clients);
        Console.WriteLine("ready");

        var commands = new System.Collections.Concurrent.BlockingCollection<string>();
        new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) is not null) commands.Add(line);
            commands.Add("quit");
        }) { IsBackground = true }.Start();
        while (true)
        {
            if (!commands.TryTake(out var command, 1))
            {
                PollAll(clients);
                continue;
            }
            var parts = command.Split(' ');
            if (parts[0] != "step") break;
            Step(clients, stats, threads, double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        foreach (var c in clients) c.Close();
        return 0;
    }

    private static void PollAll(ReadOnlySpan<LoadClient> clients)
    {
        foreach (var c in clients) c.Poll();
        Thread.Sleep(1);
    }

    private static volatile int _phase;

    /// <summary>Half a second of warm-up, the measured seconds, then a second of polling without sending to drain.</summary>
    private static void Step(LoadClient[] clients, Stats[] stats, int threads, double rate, double seconds)
    {
        foreach (var s in stats)
        {
            s.sentStreams = s.sentCalls = s.gotStreams = s.gotCalls = s.disordered = 0;
            s.latencies.Clear();
        }
        var period = 1.0 / rate;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < clients.Length; i++) clients[i].Next = i * period / clients.Length;
        _phase = 0;
        var drivers = Enumerable.Range(0, threads).Select(t => new Thread(() => Drive(clients, t, threads, period, clock)) { IsBackground = true }).ToList();
        foreach (var d in drivers) d.Start();
        Thread.Sleep(500);
        _phase = 1;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        _phase = 2;
        Thread.Sleep(1000);
        _phase = 3;
        foreach (var d in drivers) d.Join();

        long Sum(Func<Stats, long> f) => stats.Sum(f);
        var latencies = stats.SelectMany(s => s.latencies).Order().ToArray();
        double Pct(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Clamp((int)Math.Ceiling(p / 100 * latencies.Length) - 1, 0, latencies.Length - 1)];
        var fanOut = RoomSize - 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"step rate={rate} seconds={seconds} streamsExpected={Sum(s => s.sentStreams) * fanOut} streams={Sum(s => s.gotStreams)} " +
            $"callsExpected={Sum(s => s.sentCalls) * fanOut} calls={Sum(s => s.gotCalls)} disordered={Sum(s => s.disordered)} " +
            $"p50={Pct(50):F3} p90={Pct(90):F3} p99={Pct(99):F3} max={Pct(100):F3}"));
    }

    /// <summary>Polls its share of the clients and sends for each when due, spinning rather than sleeping so the load adds no latency of its own.</summary>
    private static void Drive(LoadClient[] clients, int thread, int threads, double period, Stopwatch clock)
    {
        while (_phase < 3)
        {
            var sending = _phase < 2;
            var measured = _phase == 1;
            var now = clock.Elapsed.TotalSeconds;
            for (var i = thread; i < clients.Length; i += threads)
            {
                var c = clients[i];
                c.Poll();
                if (!sending || now < c.Next) continue;
                c.Tick(measured);
                // a client that fell behind does not burst to catch up
                c.Next = Math.Max(c.Next + period, now - period);
            }
            Thread.Yield();
        }
    }
}
