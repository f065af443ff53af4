using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using LiteNetLib;
using Quorlin.Engine;
using Quorlin.Network.Wire;
using Quorlin.Relay;

namespace Quorlin.Bench;

/// <summary>
/// The relay against the physical limit of its transport: a bare LiteNetLib server that forwards each
/// datagram to the other five of its room, polled the same way. Both serve rooms of six load clients
/// (in a process of their own) that send states and reliable calls at a rising rate; the figure is the
/// highest delivered rate at which one-way p99 stays under the limit, with loss and order at each step.
/// </summary>
public sealed partial class RelayBenchmark : IBenchmark
{
    /// <summary>The goal: one-way p99 under this at <see cref="GoalRooms"/> rooms of six clients, each at <see cref="GoalRate"/> ticks a second.</summary>
    private const double P99LimitMs = 2;
    private const int GoalRooms = 100;
    private const double GoalRate = 20;

    public string Name => "relay";
    public string Description => "highest delivered message rate with one-way p99 under 2 ms, relay vs a raw LiteNetLib fan-out server, load in its own process; " +
                                  "--nodes N: a cluster of N relay nodes vs one node";

    private sealed record StepResult(double rate, double seconds, long streamsExpected, long streams, long callsExpected, long calls,
        long disordered, double p50, double p90, double p99, double max)
    {
        /// <summary>CPU time of the server's process over the step (both servers live there, the other one idle).</summary>
        public double serverCpuSeconds { get; init; }
        /// <summary>CPU time of each server's poll thread over the step.</summary>
        public double[] pollCpuSeconds { get; init; } = [];
        /// <summary>Members in each server's rooms at the step's end.</summary>
        public int[] nodeMembers { get; init; } = [];
        /// <summary>Server CPU per delivered message: less at the mercy of a busy machine than latency is.</summary>
        public double cpuMicrosPerMessage => streams + calls == 0 ? double.NaN : serverCpuSeconds * 1e6 / (streams + calls);
        public double delivered => (streams + calls) / seconds;
        public double streamLoss => streamsExpected == 0 ? 0 : 1 - (double)streams / streamsExpected;
        public double callLoss => callsExpected == 0 ? 0 : 1 - (double)calls / callsExpected;
        public bool withinLimit => p99 < P99LimitMs && callLoss <= 0;
        /// <summary>Delivers what is offered: under 1% of states lost, no call lost, the median under the limit.</summary>
        public bool keepsUp => streamLoss < 0.01 && callLoss <= 0 && p50 < P99LimitMs;
    }

    public void Run(BenchOptions options)
    {
        if (options.Nodes > 0)
        {
            RunNodes(options);
            return;
        }
        var rooms = options.Smoke ? 2 : options.Quick ? 20 : GoalRooms;
        var seconds = options.Smoke ? 0.2 : options.Quick ? 1.5 : 3.0;
        double[] rates = options.Smoke ? [GoalRate] : options.Quick ? [GoalRate, 80, 320] : [GoalRate, 40, 80, 160, 320, 640, 1280];
        Console.WriteLine($"   {rooms} rooms x {RelayLoad.RoomSize} clients; each sends a state per tick and a reliable call every {RelayLoad.CallEvery}th, " +
                          $"at {string.Join("/", rates)} ticks/s; {seconds:F1} s measured per step" +
                          (File.Exists("/proc/loadavg") ? $"; machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}" : ""));
        Log.SetSinks();
        var echo = new List<StepResult>();
        var relay = new List<StepResult>();
        using (var echoSide = new Side("echo", rooms, RunEcho))
        using (var relaySide = new Side("relay", rooms, RunRelay))
        {
            // the two take turns at each rate, so a busy machine weighs on both alike
            foreach (var rate in rates)
            {
                if (echoSide.Step(rate, seconds) is { } e) echo.Add(e);
                if (relaySide.Step(rate, seconds) is { } r) relay.Add(r);
                if (!(echo.LastOrDefault()?.keepsUp ?? false) && !(relay.LastOrDefault()?.keepsUp ?? false)) break;
            }
        }
        Log.SetSinks(new ConsoleLogSink());

        Print("raw LiteNetLib fan-out (baseline)", echo);
        Print("relay", relay);
        // a side that measured nothing has a broken load: no figure of it may pass for a result
        if (echo.Count == 0 || relay.Count == 0)
            throw new InvalidOperationException($"no step completed: raw {echo.Count}, relay {relay.Count}");
        Compare($"highest delivered rate with p99 < {P99LimitMs} ms", Best(echo, s => s.withinLimit), Best(relay, s => s.withinLimit));
        Compare($"highest delivered rate kept up with (loss < 1%, p50 < {P99LimitMs} ms)", Best(echo, s => s.keepsUp), Best(relay, s => s.keepsUp));
        for (var i = 0; i < Math.Min(echo.Count, relay.Count); i++)
            Console.WriteLine($"   at {rates[i]} ticks/s: server CPU per delivered message relay/raw {relay[i].cpuMicrosPerMessage / echo[i].cpuMicrosPerMessage:F2}");
        var e20 = echo.FirstOrDefault(s => s.rate == GoalRate);
        var r20 = relay.FirstOrDefault(s => s.rate == GoalRate);
        if (e20 is not null && r20 is not null)
            Console.WriteLine($"   at {GoalRate} ticks/s: one-way p99 raw {e20.p99:F2} ms, relay {r20.p99:F2} ms (ratio {r20.p99 / e20.p99:F2}); " +
                              $"p50 raw {e20.p50:F2} ms, relay {r20.p50:F2} ms");
        if (r20 is not null)
            Console.WriteLine($"   goal, one-way p99 under {P99LimitMs} ms at {GoalRooms} rooms x {RelayLoad.RoomSize} clients x {GoalRate} Hz: relay p99 {r20.p99:F2} ms " +
                              $"with {rooms} rooms, " + (rooms < GoalRooms ? "not the goal's load" : r20.withinLimit ? "met" : "not met"));
    }

    private static StepResult? Best(List<StepResult> steps, Func<StepResult, bool> good) => steps.Where(good).MaxBy(s => s.delivered);

    private static void Compare(string what, StepResult? raw, StepResult? relay) =>
        Console.WriteLine($"   {what}: raw {Rate(raw)}, relay {Rate(relay)}; ratio relay/raw " +
                          (raw is null || relay is null ? "n/a" : (relay.delivered / raw.delivered).ToString("F2", CultureInfo.InvariantCulture)));

    private static string Rate(StepResult? s) => s is null ? "none" : $"{s.delivered:F0} msg/s (at {s.rate} ticks/s)";

    private static void Print(string name, List<StepResult> steps)
    {
        Console.WriteLine($"   {name}:");
        foreach (var s in steps)
            Console.WriteLine($"     {s.rate,5} ticks/s  delivered {s.delivered,9:F0} msg/s  one-way ms p50 {s.p50,6:F2} p90 {s.p90,6:F2} p99 {s.p99,6:F2} max {s.max,7:F2}  " +
                              $"loss states {s.streamLoss:P2} calls {s.callLoss:P2}  out of order {s.disordered}  server CPU {s.cpuMicrosPerMessage:F2} us/msg");
        if (steps.Count == 0) Console.WriteLine("     (no step completed)");
    }

    /// <summary>
    /// Servers on threads of their own, started one after another (a cluster's primary node first), and
    /// their load in a child process, which runs a step when told.
    /// </summary>
    private sealed class Side : IDisposable
    {
        private readonly string _name;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Thread> _servers = new();
        private readonly int[] _threadIds;
        private readonly Process? _load;

        public Side(string mode, int rooms, Action<CancellationToken, Action<int>> serve) : this(mode, mode, rooms, 0, null, serve) { }

        /// <param name="mode">the load's: echo or relay</param>
        /// <param name="wave">rooms the load forms at a time; 0: all at once</param>
        /// <param name="started">runs once every server listens, before the load connects</param>
        public Side(string name, string mode, int rooms, int wave, Action? started, params Action<CancellationToken, Action<int>>[] serve)
        {
            _name = name;
            var ports = new int[serve.Length];
            _threadIds = new int[serve.Length];
            for (var i = 0; i < serve.Length; i++)
            {
                var at = i;
                Exception? failed = null;
                using var ready = new ManualResetEventSlim();
                var server = new Thread(() =>
                {
                    try
                    {
                        serve[at](_stop.Token, p => { ports[at] = p; _threadIds[at] = ThreadCpu.CurrentThreadId(); ready.Set(); });
                    }
                    catch (Exception e) when (!ready.IsSet)
                    {
                        failed = e;
                        ready.Set();
                    }
                }) { Name = $"{name} server {at}", IsBackground = true };
                server.Start();
                _servers.Add(server);
                ready.Wait();
                if (failed is not null)
                {
                    Dispose();
                    throw new InvalidOperationException($"{name} server {at} did not start: {failed.Message}", failed);
                }
            }
            started?.Invoke();
            _load = Process.Start(LoadStart(mode, string.Join(',', ports), rooms, wave))!;
            if (Expect("ready") is null) _load = null;
        }

        /// <summary>Reads the load's output up to a line that starts so; anything else it says is shown.</summary>
        private string? Expect(string start)
        {
            string? line;
            while ((line = _load!.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
                Console.WriteLine($"   {_name} load: {line}");
            }
            return null;
        }

        public StepResult? Step(double rate, double seconds)
        {
            if (_load is null) return null;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var polls = _threadIds.Select(ThreadCpu.Seconds).ToArray();
            _load.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {rate} {seconds}"));
            _load.StandardInput.Flush();
            var line = Expect("step ");
            var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            var pollsUsed = _threadIds.Select((t, i) => ThreadCpu.Seconds(t) - polls[i]).ToArray();
            return line is null ? null : Parse(line) with { serverCpuSeconds = used, pollCpuSeconds = pollsUsed };
        }

        public void Dispose()
        {
            if (_load is not null)
            {
                _load.StandardInput.WriteLine("quit");
                _load.StandardInput.Flush();
                if (!_load.WaitForExit(10_000)) _load.Kill(entireProcessTree: true);
                _load.Dispose();
            }
            _stop.Cancel();
            foreach (var s in _servers) s.Join();
        }
    }

    private static ProcessStartInfo LoadStart(string mode, string ports, int rooms, int wave)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // run as "dotnet quorlin-bench.dll": the host needs the assembly named again
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (var a in new[] { RelayLoad.Command, mode, ports, rooms.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        if (wave > 0) info.ArgumentList.Add(wave.ToString(CultureInfo.InvariantCulture));
        return info;
    }

    private static StepResult Parse(string line)
    {
        var kv = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        return new StepResult(kv["rate"], kv["seconds"], (long)kv["streamsExpected"], (long)kv["streams"], (long)kv["callsExpected"], (long)kv["calls"],
            (long)kv["disordered"], kv["p50"], kv["p90"], kv["p99"], kv["max"]);
    }

    /// <summary>
    /// The relay as it ships (its host loop), with the per-sender rate limit and the per-address cap lifted
    /// (every load client comes from loopback), so the load, not a limit, decides.
    /// </summary>
    private static void RunRelay(CancellationToken stop, Action<int> started) =>
        RelayHost.Run(0, null, stop, started, Unlimited, maxConnectionsPerAddress: 4096);

    /// <summary>
    /// The baseline: accepts the same handshake, puts each peer in the room its first message names and
    /// forwards everything else to the room's other peers on the channel and delivery it came with. Its
    /// loop is the relay host's: poll, flush, sleep a millisecond.
    /// </summary>
    private static void RunEcho(CancellationToken stop, Action<int> started)
    {
        var listener = new EventBasedNetListener();
        var server = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
        var rooms = new Dictionary<int, List<NetPeer>>();
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(Protocol.ConnectTag);
        listener.NetworkReceiveEvent += (peer, reader, channel, delivery) =>
        {
            var data = reader.GetRemainingBytesSpan();
            if (data.Length == 0) return;
            if (peer.Tag is not int room)
            {
                if (data[0] != 0 || data.Length < 5) return;
                room = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
                peer.Tag = room;
                if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = new List<NetPeer>();
                list.Add(peer);
                return;
            }
            foreach (var other in rooms[room])
                if (other != peer) other.Send(data, channel, delivery);
        };
        server.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0);
        started(server.LocalPort);
        while (!stop.IsCancellationRequested)
        {
            server.PollEvents();
            server.TriggerUpdate();
            Thread.Sleep(1);
        }
        server.Stop();
    }
}
