using System.Runtime.ExceptionServices;
using Quorlin.Engine;
using Quorlin.Network.Transport;
using Quorlin.Relay;
using Quorlin.Relay.Cluster;

namespace Quorlin.TestHost;

/// <summary>One game client in its own load context, with its own engine runtime on a virtual clock.</summary>
public sealed class GameClient : IDisposable
{
    // Compiling the game again in a new context is most of a short test's time, so an ended client's
    // context waits here for the next test: its statics start over with the new client's runtime, as
    // the default context's do from one test to the next.
    private static readonly Stack<ClientContext> Idle = new();

    private ClientContext? _context;
    private readonly bool _fresh;
    private readonly ClientThread? _thread;
    private readonly Action _step;

    internal GameClient(string name, bool fresh, string? precompiled, bool ownThread = false)
    {
        this.name = name;
        _fresh = fresh;
        if (ownThread) _thread = new ClientThread(name);
        _step = () =>
        {
            var (bytes, cpu) = (GC.GetAllocatedBytesForCurrentThread(), ThreadClock.Seconds() ?? 0);
            context.Invoke(ClientBoot.Step);
            // on the caller's thread its own count holds the bytes
            if (_thread is not null) stepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            stepProcessorSeconds += (ThreadClock.Seconds() ?? 0) - cpu;
        };
        if (!fresh)
            lock (Idle) _context = Idle.Count > 0 ? Idle.Pop() : null;
        // a fresh context is unloaded when its client ends, so it runs no precompiled code; a pooled one is never unloaded
        _context ??= fresh ? new ClientContext(name) : new ClientContext(name, precompiled is null ? null : CopyForContext(precompiled), collectible: false);
    }

    [ProcessWide("copies of the assemblies made in this process, removed as it exits")]
    private static readonly List<string> Copies = [];

    /// <summary>
    /// A directory of this context's own: the runtime runs an assembly's precompiled code only in the first
    /// load context that loads it from a given path, so each context loads it under a path of its own. The
    /// precompiled assemblies, and the host's Quorlin assemblies that have none.
    /// </summary>
    private static string CopyForContext(string precompiled)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quorlin-client-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        foreach (var from in (string[])[precompiled, AppContext.BaseDirectory])
            foreach (var file in Directory.GetFiles(from, "Quorlin.*.dll"))
                if (Path.Combine(dir, Path.GetFileName(file)) is var to && !File.Exists(to)) LinkOrCopy(file, to);
        lock (Copies)
        {
            if (Copies.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveCopies();
            Copies.Add(dir);
        }
        return dir;
    }

    /// <summary>
    /// Another name for the file where the system gives one, else a copy: the contexts then map one file, whose
    /// pages they share, and nothing is written (copying the images took 3-7 ms a client).
    /// </summary>
    private static void LinkOrCopy(string from, string to)
    {
        if (OperatingSystem.IsWindows() || HardLink(from, to) != 0) File.Copy(from, to);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
    private static extern int HardLink(string existing, string name);

    private static void RemoveCopies()
    {
        lock (Copies)
            foreach (var dir in Copies)
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
    }

    public string name { get; }

    private ClientContext context => _context ?? throw new ObjectDisposedException(name);

    /// <summary>Runs code inside this client (its engine, its network service, its game), on its own thread if it has one.</summary>
    public void Run(Action action)
    {
        var ctx = context;
        if (_thread is null)
        {
            ctx.Invoke(action);
            return;
        }
        _action = action;
        try { _thread.Invoke(_runAction ??= () => context.Invoke(_action!)); }
        finally { _action = null; }
    }

    /// <summary>Runs code inside this client and brings back a plain value.</summary>
    public T Run<T>(Func<T> read)
    {
        var ctx = context;
        if (_thread is null) return ctx.Invoke(read);
        if (!_reads.TryGetValue(typeof(T), out var kept)) _reads[typeof(T)] = kept = new Read<T>(this);
        var call = (Read<T>)kept;
        call.read = read;
        try
        {
            _thread.Invoke(call.run);
            return call.result;
        }
        finally { (call.read, call.result) = (null, default!); }
    }

    // on its own thread a call's delegate and result are kept from call to call: a read between frames makes
    // nothing, as on the caller's thread
    private Action? _action;
    private Action? _runAction;
    private readonly Dictionary<Type, object> _reads = new();

    private sealed class Read<T>
    {
        public Func<T>? read;
        public T result = default!;
        public readonly Action run;

        public Read(GameClient client) => run = () => result = client.context.Invoke(read!);
    }

    /// <summary>
    /// Bytes this client's steps allocated on its own thread, counted there around each step; 0 when it steps
    /// on the caller's thread, whose own count holds them.
    /// </summary>
    public long stepBytes { get; private set; }

    /// <summary>
    /// Processor seconds of this client's steps side by side, counted around each step on the thread it ran on
    /// (the caller's holds them too when the client has no thread of its own); 0 where the system does not tell.
    /// </summary>
    public double stepProcessorSeconds { get; private set; }

    /// <summary>Whether this client's calls run on a thread of its own rather than the caller's.</summary>
    public bool ownThread => _thread is not null;

    // work begun for a client without a thread of its own, run when it is finished
    private Action? _begun;

    /// <summary>Starts the work (a boot, a step) on the client's own thread, or keeps it for <see cref="Finish"/> to run on the caller's.</summary>
    internal void Begin(Action work)
    {
        _ = context;
        if (_thread is null) _begun = work;
        else _thread.Start(work);
    }

    /// <summary>Waits for the work begun on the client's thread, or runs it here; its fault, else null.</summary>
    internal ExceptionDispatchInfo? Finish()
    {
        if (_thread is not null) return _thread.End();
        var work = _begun!;
        _begun = null;
        try { work(); }
        catch (Exception e) { return ExceptionDispatchInfo.Capture(e); }
        return null;
    }

    internal void BeginStep() => Begin(_step);

    public void Dispose()
    {
        if (_context is null) return;
        // the thread first: it may still be running a call into the context
        _thread?.Dispose();
        if (_fresh) _context.Unload();
        else lock (Idle) Idle.Push(_context);
        _context = null;
    }
}

/// <summary>
/// Several game clients in one test process against an in-process relay, or against the nodes of
/// a relay cluster (each client on one node, in turn). A frame steps the relays, then every client
/// in turn (or side by side: see <see cref="sideBySide"/>), on one virtual clock.
/// </summary>
public sealed class MultiClientHost : IDisposable
{
    /// <summary>The port a node's address gives in a redirect: which node's in-process link to open.</summary>
    private const int FirstNodePort = 40_000;

    private readonly List<InProcessServerTransport> _servers = new();
    private readonly List<RelayServer> _relays = new();
    private readonly List<RelayNode> _nodes = new();
    private readonly List<GameClient> _clients = new();
    // each client's held links, side by side
    private readonly List<HeldLinks> _held = new();
    // clients booted and not yet admitted, in booting order
    private readonly List<(GameClient client, HeldLinks? held)> _booting = new();
    private readonly float _frameDelta;
    private double _now;

    public MultiClientHost(float frameDelta = 1f / 60f, RelayOptions? options = null) : this(frameDelta, options, 1) { }

    private MultiClientHost(float frameDelta, RelayOptions? options, int relays)
    {
        _frameDelta = frameDelta;
        for (var i = 0; i < relays; i++)
        {
            var server = new InProcessServerTransport();
            _servers.Add(server);
            _relays.Add(new RelayServer(server, options, () => _now));
        }
    }

    /// <summary>A host whose clients meet on the nodes of one relay cluster, each node with its silo, on localhost.</summary>
    public static MultiClientHost OnCluster(int nodes, float frameDelta = 1f / 60f)
    {
        var host = new MultiClientHost(frameDelta, null, nodes);
        var primary = RelayNode.FreeTcpPort();
        var settings = new ClusterSettings
        {
            mode = ClusterMode.Localhost,
            address = primary.ToString(System.Globalization.CultureInfo.InvariantCulture),
            secret = "the test host's cluster secret",
            // a cluster of its own: silos of other tests on the machine, which may take a port this one left, are refused
            clusterId = $"test-{Guid.NewGuid():N}",
        };
        for (var i = 0; i < nodes; i++)
        {
            var node = RelayNode.Start(i == 0 ? settings with { siloPort = primary } : settings, FirstNodePort + i).GetAwaiter().GetResult();
            host._nodes.Add(node);
            host._relays[i].JoinCluster(node.directory);
        }
        var directories = host._nodes.Select(n => n.directory).ToList();
        if (!host.Settle(() => directories.All(d => d.nodes.Count == nodes), TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException($"the {nodes} relay nodes did not meet");
        return host;
    }

    /// <summary>The first relay (the only one unless on a cluster).</summary>
    public RelayServer relay => _relays[0];
    public IReadOnlyList<RelayServer> relays => _relays;
    public IReadOnlyList<GameClient> clients => _clients;
    public double time => _now;
    public float frameDelta => _frameDelta;

    /// <summary>
    /// Each frame, once the relays are polled, the clients step at the same time, the first on the caller's thread
    /// (one hand-off fewer to wait for) and each other on a thread of its own, and the frame ends when all have
    /// stepped; every other call into a client runs on the thread it steps on. What a
    /// client hands the relay in its step reaches it after all have stepped, client by client, in the order
    /// stepping in turn gives, so a run ends in the same state. Not on a cluster, whose clients step in turn.
    /// </summary>
    public bool sideBySide { get; init; }

    /// <summary>Each client compiles the game anew in a context of its own, as on a device, instead of taking an ended client's.</summary>
    public bool freshContexts { get; init; }

    /// <summary>
    /// A directory of precompiled (ReadyToRun) Quorlin assemblies that a new pooled client context loads
    /// instead of compiling their code; null to compile it. Fresh contexts compile it: the runtime runs no
    /// precompiled code in a context that can be unloaded.
    /// </summary>
    public string? precompiled { get; init; }

    /// <summary>
    /// A new client with a fresh stepped runtime whose network service reaches this host's relay (on a
    /// cluster, the next node in turn). <paramref name="setup"/> runs inside the client afterwards
    /// (register scenes and templates, load a scene).
    /// </summary>
    public GameClient AddClient(Action? setup = null, int seed = 0) => Admit(BootClient(setup, seed));

    /// <summary>
    /// Boots the next client as <see cref="AddClient"/> does, on its own thread at once when it has one, so that
    /// several boot at the same time while the host steps those already admitted; the first, which steps on the
    /// caller's thread, and every client in turn boot when admitted. Nothing of it reaches the relay and it is not
    /// stepped until <see cref="Admit"/>.
    /// </summary>
    public GameClient BootClient(Action? setup = null, int seed = 0)
    {
        var index = _clients.Count + _booting.Count;
        var client = new GameClient($"client{index + 1}", freshContexts, precompiled, SteppingSideBySide && index > 0);
        var held = SteppingSideBySide ? new HeldLinks() : null;
        var connectors = _servers.Select(s => held is null ? s.Connector : held.Wrap(s.Connector)).ToArray();
        var home = index % connectors.Length;
        var delta = _frameDelta;
        var s = seed == 0 ? index + 1 : seed;
        var name = client.name;
        Action<string> report = line => Log.ReportUnexpected($"{name}: {line}");
        client.Begin(() =>
        {
            client.Run(() => ClientBoot.Start(connectors[home], delta, s, report));
            if (connectors.Length > 1) client.Run(() => ClientBoot.Redirects(connectors, FirstNodePort));
            if (setup is not null) client.Run(setup);
        });
        _booting.Add((client, held));
        return client;
    }

    /// <summary>
    /// Waits for the boot of a client from <see cref="BootClient"/>, the first still booting, and steps it from now
    /// on with the others; a fault in its boot is thrown here.
    /// </summary>
    public GameClient Admit(GameClient client)
    {
        if (_booting.Count == 0 || _booting[0].client != client) throw new InvalidOperationException($"{client.name} is not the next client booting");
        var held = _booting[0].held;
        _booting.RemoveAt(0);
        if (client.Finish() is { } fault)
        {
            // a client that never joined the host is never stepped nor disposed by it: its thread ends here
            client.Dispose();
            fault.Throw();
        }
        _clients.Add(client);
        if (held is not null) _held.Add(held);
        return client;
    }

    /// <summary>Steps the relays and every client, in turn, for the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var r in _relays) r.Poll();
            // on a cluster, game time waits while the nodes answer each other, so a run repeats
            if (_nodes.Count > 0 && !Settle(ClusterAgrees, TimeSpan.FromSeconds(5)))
                throw new InvalidOperationException("the relay cluster did not settle within 5 s");
            if (SteppingSideBySide) StepSideBySide();
            else foreach (var c in _clients) c.Run(ClientBoot.Step);
            _now += _frameDelta;
        }
    }

    private bool SteppingSideBySide => sideBySide && _nodes.Count == 0;

    private void StepSideBySide()
    {
        foreach (var h in _held) h.holding = true;
        var started = 0;
        ExceptionDispatchInfo? fault = null, notStarted = null;
        try
        {
            for (; started < _clients.Count; started++) _clients[started].BeginStep();
        }
        catch (Exception e) { notStarted = ExceptionDispatchInfo.Capture(e); }
        // every started step is waited for, whatever another did: the caller must not go on while a client runs
        for (var i = 0; i < started; i++)
            if (_clients[i].Finish() is { } f) fault ??= f;
        fault ??= notStarted;
        foreach (var h in _held)
        {
            h.holding = false;
            h.Release();
        }
        // the first client's fault in stepping order, as stepping in turn would have met it
        fault?.Throw();
    }

    private bool ClusterAgrees() =>
        _relays.All(r => !r.waitingOnCluster) && ClusterDirectory.Agree(_nodes.Select(n => n.directory).ToList());

    /// <summary>Polls the relays on the wall clock, without stepping game time, until the condition holds.</summary>
    private bool Settle(Func<bool> settled, TimeSpan limit)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!settled())
        {
            if (sw.Elapsed > limit) return false;
            // the cluster's grains answer on other threads: give them a moment
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
            foreach (var r in _relays) r.Poll();
        }
        return true;
    }

    /// <summary>Steps until the condition (read on the host) holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var (c, _) in _booting) c.Dispose();
        foreach (var r in _relays) r.Dispose();
        // the first node last: the others read the cluster's membership from it until they stop
        for (var i = _nodes.Count - 1; i >= 0; i--) _nodes[i].DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
