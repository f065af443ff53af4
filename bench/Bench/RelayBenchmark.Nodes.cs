using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Relay;
using Quorlin.Relay.Cluster;

namespace Quorlin.Bench;

/// <summary>
/// `--nodes N`: N relay nodes of one cluster (localhost clustering, one process, each relay polled on a
/// thread of its own) against one node alone (a relay with its embedded silo), both with the goal's
/// rooms per node, taking turns at each step. The load creates each room through node room % N and the
/// cluster places it by load; each member connects to the node after the previous member's, so most joins
/// are redirected. Probes change rooms (create, a second member in and out, gone) while the load runs and
/// time each change until every node's lobby list shows it.
/// </summary>
public sealed partial class RelayBenchmark
{
    /// <summary>The goal: a room change in every node's lobby list within this, at p99.</summary>
    private const double LobbyP99LimitMs = 250;
    private const double CostGoal = 1.10;
    /// <summary>
    /// Rooms the load forms at a time. All 1,800 clients at once on a busy machine kept relinks waiting so
    /// long that redirect tickets expired; the steady state, not a connect storm, is what this measures.
    /// </summary>
    private const int FormWave = 10;

    /// <summary>The relay as it ships, with the per-sender rate limit lifted: every load client comes from loopback.</summary>
    private static readonly RelayOptions Unlimited = new() { messagesPerSecond = 1_000_000, messageBurst = 1_000_000 };

    private void RunNodes(BenchOptions options)
    {
        var n = options.Nodes;
        var perNode = options.Smoke ? 1 : options.Quick ? 20 : GoalRooms;
        // the smoke run: two rooms over the cluster, so at least one create or join goes through another node
        var clusterRooms = options.Smoke ? 2 : perNode * n;
        var seconds = options.Smoke ? 0.3 : options.Quick ? 2.0 : 5.0;
        double[] rates = options.Smoke || options.Quick ? [GoalRate] : [GoalRate, GoalRate, 2 * GoalRate];
        Console.WriteLine($"   cluster: {n} relay nodes (localhost clustering, one process, a poll thread each), {clusterRooms} rooms x {RelayLoad.RoomSize} clients; " +
                          $"single: one node alone (embedded silo), {perNode} rooms x {RelayLoad.RoomSize}; each client sends a state per tick and a reliable call " +
                          $"every {RelayLoad.CallEvery}th at {string.Join("/", rates)} ticks/s, {seconds:F1} s measured per step, the two taking turns; " +
                          $"rooms created through node room % {n} and placed by the cluster by load, members connecting to the nodes in turn (joins redirected)" +
                          (File.Exists("/proc/loadavg") ? $"; machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores" : ""));
        var warnings = new WarningCount();
        Log.SetSinks(warnings);

        // a secret of this run alone: no cluster outside it can forge its tickets
        var cluster = new ClusterSettings
        {
            mode = ClusterMode.Localhost,
            address = RelayNode.FreeTcpPort().ToString(CultureInfo.InvariantCulture),
            secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            clusterId = $"bench-{Guid.NewGuid():N}",
        };
        var single = new NodeHost(new ClusterSettings());
        var members = Enumerable.Range(0, n)
            .Select(i => new NodeHost(i == 0 ? cluster with { siloPort = int.Parse(cluster.address!, CultureInfo.InvariantCulture) } : cluster)).ToArray();
        var singleSteps = new List<StepResult>();
        var clusterSteps = new List<StepResult>();
        var placement = "";
        LobbyProbe? singleProbe = null, clusterProbe = null;
        try
        {
            using (var singleSide = new Side("single node", "relay", perNode, FormWave, null, single.Serve))
            using (var clusterSide = new Side("cluster", "relay", clusterRooms, FormWave, () => Meet(members), members.Select(m => (Action<CancellationToken, Action<int>>)m.Serve).ToArray()))
            {
                placement = Placement(members);
                singleProbe = new LobbyProbe([single], pairs: options.Smoke ? 1 : 3);
                clusterProbe = new LobbyProbe(members, pairs: options.Smoke ? 1 : 3);
                // a step of each unmeasured first, so neither side pays for compiling the relay's code
                if (!options.Smoke)
                {
                    singleSide.Step(GoalRate, 1);
                    clusterSide.Step(GoalRate, 1);
                }
                foreach (var rate in rates)
                {
                    if (Probed(singleProbe, () => singleSide.Step(rate, seconds)) is { } s) singleSteps.Add(s);
                    if (Probed(clusterProbe, () => clusterSide.Step(rate, seconds)) is { } c) clusterSteps.Add(c with { nodeMembers = members.Select(m => m.members).ToArray() });
                }
                singleProbe.Dispose();
                clusterProbe.Dispose();
            }
        }
        finally
        {
            singleProbe?.Dispose();
            clusterProbe?.Dispose();
            Log.SetSinks();
            Task.WhenAll(members.Append(single).Select(m => m.Stop())).GetAwaiter().GetResult();
            Log.SetSinks(new ConsoleLogSink());
        }

        Console.WriteLine($"   rooms per node (from the lobby): {placement}");
        PrintNodes("single node (baseline)", singleSteps);
        PrintNodes($"cluster of {n} nodes", clusterSteps);
        if (singleSteps.Count == 0 || clusterSteps.Count == 0)
            throw new InvalidOperationException($"no step completed: single {singleSteps.Count}, cluster {clusterSteps.Count}");

        for (var i = 0; i < Math.Min(singleSteps.Count, clusterSteps.Count); i++)
        {
            var (s, c) = (singleSteps[i], clusterSteps[i]);
            var poll = PollMicros(c) / PollMicros(s);
            Console.WriteLine($"   step {i + 1} at {s.rate} ticks/s: per-node cost cluster/single: poll thread CPU per delivered message {poll:F2} " +
                              $"({PollMicros(c):F2} vs {PollMicros(s):F2} us), whole process's CPU per delivered message (silos, probes and the idle side included) {c.cpuMicrosPerMessage / s.cpuMicrosPerMessage:F2}; " +
                              $"one-way p99 {c.p99:F2} vs {s.p99:F2} ms (ratio {c.p99 / s.p99:F2}); calls lost {c.callsExpected - c.calls} vs {s.callsExpected - s.calls}");
        }
        var atGoal = clusterSteps.Where(c => c.rate == GoalRate).ToList();
        var baseGoal = singleSteps.Where(c => c.rate == GoalRate).ToList();
        var cost = atGoal.Sum(c => c.pollCpuSeconds.Sum()) / atGoal.Sum(c => c.streams + c.calls)
                   / (baseGoal.Sum(s => s.pollCpuSeconds.Sum()) / baseGoal.Sum(s => s.streams + s.calls));
        var lost = atGoal.Sum(c => c.callsExpected - c.calls);
        var fullLoad = clusterRooms >= GoalRooms * n;
        string Goal(bool met) => !fullLoad ? "not the goal's load" : met ? "met" : "not met";
        Console.WriteLine($"   lobby, a room change until every node's list shows it ({clusterProbe!.count + singleProbe!.count} changes: created, " +
                          $"a member in, out, gone; timed from the changing client's answer):");
        Console.WriteLine($"     single node (baseline): {singleProbe.Summary()}");
        Console.WriteLine($"     cluster of {n} nodes:   {clusterProbe.Summary()}; p99 ratio cluster/single {clusterProbe.P(99) / singleProbe.P(99):F2}");
        Console.WriteLine($"   goals at {GoalRate} ticks/s with {clusterRooms} rooms over {n} nodes: per-node cost within {CostGoal - 1:P0} of one node: " +
                          $"{cost:F2} x, {Goal(cost <= CostGoal)}; no call lost: {lost} lost, {Goal(lost == 0)}; lobby p99 under {LobbyP99LimitMs} ms: " +
                          $"{clusterProbe.P(99):F0} ms, {Goal(clusterProbe.P(99) < LobbyP99LimitMs && clusterProbe.missed == 0)}");
        if (warnings.Count > 0) Console.WriteLine($"   warnings in the run: {warnings.Count}, the first: {warnings.First}");
        // a probe that got stuck timed nothing: its figures may not pass for a result
        if ((singleProbe.failed ?? clusterProbe.failed) is { } why) throw new InvalidOperationException("the lobby probe failed: " + why);
    }

    /// <summary>Poll thread CPU per delivered message, in microseconds.</summary>
    private static double PollMicros(StepResult s) => s.pollCpuSeconds.Sum() * 1e6 / (s.streams + s.calls);

    private static StepResult? Probed(LobbyProbe probe, Func<StepResult?> step)
    {
        probe.on = true;
        try { return step(); }
        finally { probe.on = false; }
    }

    /// <summary>Every node knows every other before the load creates anything, or creates would all stay where they came.</summary>
    private static void Meet(NodeHost[] members)
    {
        var clock = Stopwatch.StartNew();
        while (members.Any(m => m.directory.nodes.Count < members.Length))
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new InvalidOperationException($"the {members.Length} nodes did not meet in 30 s");
            Thread.Sleep(10);
        }
    }

    private static string Placement(NodeHost[] members)
    {
        var listed = members[0].directory.Rooms(RelayLoad.Version);
        return string.Join(", ", members.Select((m, i) => $"node {i + 1} {listed.Count(r => r.node == m.directory.node)}"));
    }

    private static void PrintNodes(string name, List<StepResult> steps)
    {
        Print(name, steps);
        foreach (var s in steps.Where(s => s.pollCpuSeconds.Length > 1))
        {
            var all = s.nodeMembers.Sum();
            Console.WriteLine($"       at {s.rate} ticks/s per node: " + string.Join("; ", s.pollCpuSeconds.Select((cpu, i) =>
                $"node {i + 1} {s.nodeMembers[i]} members, poll CPU {cpu:F2} s, " +
                $"{cpu * 1e6 / ((s.streams + s.calls) * (double)s.nodeMembers[i] / all):F2} us/msg")));
        }
        foreach (var s in steps.Where(s => s.pollCpuSeconds.Length == 1))
            Console.WriteLine($"       at {s.rate} ticks/s: poll CPU {s.pollCpuSeconds[0]:F2} s, {PollMicros(s):F2} us/msg");
    }

    /// <summary>One relay node: the relay's host loop on the side's thread, its node started once the UDP port is bound.</summary>
    private sealed class NodeHost(ClusterSettings settings)
    {
        private RelayNode? _node;

        public ClusterDirectory directory => _node!.directory;

        /// <summary>Members in this node's rooms, as the node reports itself.</summary>
        public int members => directory.nodes.FirstOrDefault(x => x.node == directory.node)?.load ?? 0;

        public void Serve(CancellationToken stop, Action<int> started) =>
            RelayHost.Run(0, null, stop, started, Unlimited, maxConnectionsPerAddress: 4096,
                directory: port => (_node = RelayNode.Start(settings, port, stop).GetAwaiter().GetResult()).directory);

        public async Task Stop()
        {
            if (_node is not null) await _node.DisposeAsync();
        }
    }

    /// <summary>Counts the warnings of a run (a cluster's silos report trouble with their peers so) and keeps the first few.</summary>
    private sealed class WarningCount : ILogSink
    {
        private readonly List<string> _first = new();
        private int _count;
        public int Count => Volatile.Read(ref _count);

        public string First
        {
            get { lock (_first) return string.Join(" | ", _first); }
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Warning) return;
            Interlocked.Increment(ref _count);
            var text = entry.Text.Length > 160 ? entry.Text[..160] + "…" : entry.Text;
            lock (_first)
                if (_first.Count < 4) _first.Add(text);
        }
    }

    /// <summary>
    /// Pairs of clients that change rooms in a loop on a thread of their own, a change every quarter second
    /// each: one creates a room through one node, the other joins it through the next and leaves, then the
    /// first leaves. Each change is timed from the client's answer (the room is changed by then) until every
    /// node's lobby list shows it.
    /// </summary>
    private sealed class LobbyProbe : IDisposable
    {
        private const double MissAfter = 5;
        private const double Pace = 0.25;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly NodeHost[] _nodes;
        private readonly List<double> _samples = new();
        private readonly Thread _thread;
        private volatile bool _stop;
        private string? _failed;

        /// <summary>Changes are timed only while on: during the side's steps, under its load.</summary>
        public volatile bool on;
        public int missed;

        public LobbyProbe(NodeHost[] nodes, int pairs)
        {
            _nodes = nodes;
            var ports = nodes.Select(n => n.directory.nodes.First(x => x.node == n.directory.node).port).ToArray();
            var list = Enumerable.Range(0, pairs).Select(p => new Pair(this, p, ports[p % ports.Length], ports[(p + 1) % ports.Length])).ToList();
            _thread = new Thread(() =>
            {
                while (!_stop && _failed is null)
                {
                    foreach (var p in list) p.Advance();
                    Thread.Sleep(1);
                }
                foreach (var p in list) p.Close();
            }) { Name = "lobby probe", IsBackground = true };
            _thread.Start();
        }

        public int count
        {
            get { lock (_samples) return _samples.Count; }
        }

        public double P(double p)
        {
            lock (_samples)
            {
                if (_samples.Count == 0) return double.NaN;
                var sorted = _samples.Order().ToArray();
                return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
            }
        }

        public string Summary() =>
            _failed is not null ? "failed: " + _failed
            : $"{count} changes, ms p50 {P(50):F1} p90 {P(90):F1} p99 {P(99):F1} max {P(100):F1}, not seen within {MissAfter} s: {missed}";

        private double now => _clock.Elapsed.TotalSeconds;

        /// <summary>Whether every node's list shows the room with this many players (0: not at all).</summary>
        private bool Shown(string room, int players) => _nodes.All(n =>
        {
            var listed = n.directory.Rooms(RelayLoad.Version).FirstOrDefault(r => r.name == room);
            return players == 0 ? listed is null : listed?.playerCount == players;
        });

        public string? failed => _failed;

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }

        private sealed class Pair
        {
            private readonly LobbyProbe _probe;
            private readonly int _index;
            private readonly NetClient _a, _b;
            private int _stage, _cycle;
            private double _since, _nextAt;
            private bool _timed;
            private string _room = "";

            public Pair(LobbyProbe probe, int index, int portA, int portB)
            {
                _probe = probe;
                _index = index;
                _a = Client(probe, portA);
                _b = Client(probe, portB);
                _since = probe.now;
            }

            private static NetClient Client(LobbyProbe probe, int port)
            {
                var c = new NetClient(() => probe.now) { linkTo = (host, p) => new UdpClientTransport(host, p) };
                c.Connect(RelayLoad.Version, new UdpClientTransport("127.0.0.1", port));
                return c;
            }

            private static bool Free(NetClient c) => c.state == ClientState.ConnectedToMaster;

            /// <summary>The stages: wait for the clients, then for the lists; each client step is one change, each list step its timing.</summary>
            public void Advance()
            {
                foreach (var c in new[] { _a, _b })
                {
                    c.Service();
                    if (c.hasEvents) c.TakeEvents();
                }
                var t = _probe.now;
                switch (_stage)
                {
                    case 0 when Free(_a) && Free(_b) && t >= _nextAt:
                        _room = $"probe{_index}-{_cycle++}";
                        _a.CreateRoom(_room, new RoomOptions { maxPlayers = RelayLoad.RoomSize });
                        Next(t);
                        break;
                    case 1 when _a.inRoom: Changed(t); break;
                    case 2 when Seen(t, 1): Next(t); break;
                    case 3 when t >= _nextAt: _b.JoinRoom(_room); Next(t); break;
                    case 4 when _b.inRoom: Changed(t); break;
                    case 5 when Seen(t, 2): Next(t); break;
                    case 6 when t >= _nextAt: _b.LeaveRoom(); Next(t); break;
                    case 7 when Free(_b): Changed(t); break;
                    case 8 when Seen(t, 1): Next(t); break;
                    case 9 when t >= _nextAt: _a.LeaveRoom(); Next(t); break;
                    case 10 when Free(_a): Changed(t); break;
                    case 11 when Seen(t, 0): _stage = 0; break;
                    case 0 or 1 or 4 or 7 or 10 when t - _since > 10 + Pace:
                        _probe._failed ??= $"pair {_index} waited 10 s at stage {_stage} of room '{_room}' (clients {_a.state}, {_b.state})";
                        break;
                }
            }

            private void Next(double t)
            {
                _stage++;
                _since = t;
            }

            /// <summary>The change is made; the next starts a pace after it, so both sides see as many.</summary>
            private void Changed(double t)
            {
                _timed = _probe.on;
                _nextAt = t + Pace;
                Next(t);
            }

            /// <summary>Whether the lists show the change, or it is given up on; a timed change adds its sample.</summary>
            private bool Seen(double t, int players)
            {
                var shown = _probe.Shown(_room, players);
                if (!shown && t - _since < MissAfter) return false;
                if (_timed)
                {
                    if (shown) lock (_probe._samples) _probe._samples.Add((t - _since) * 1000);
                    else Interlocked.Increment(ref _probe.missed);
                }
                return true;
            }

            public void Close()
            {
                _a.Disconnect();
                _b.Disconnect();
            }
        }
    }
}

/// <summary>CPU time of one thread of this process, from the kernel's scheduler figures (nanoseconds).</summary>
internal static class ThreadCpu
{
    /// <summary>The calling thread's kernel id (0 where the kernel does not tell).</summary>
    public static int CurrentThreadId() =>
        new DirectoryInfo("/proc/thread-self").LinkTarget is { } target && int.TryParse(Path.GetFileName(target), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    public static double Seconds(int threadId)
    {
        var path = $"/proc/self/task/{threadId}/schedstat";
        if (threadId == 0 || !File.Exists(path)) return double.NaN;
        try
        {
            return long.Parse(File.ReadAllText(path).Split(' ')[0], CultureInfo.InvariantCulture) / 1e9;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }
}
