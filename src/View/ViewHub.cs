using System.Collections.Concurrent;
using System.Threading.Channels;
using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// One open page: what it is sent waits in its outbox for the server's thread; what it was sent
/// belongs to the hub's sender thread, its refusals count to the main thread, its window size to
/// the server's thread.
/// </summary>
public sealed class ViewPage
{
    internal ViewPage(int id) { this.id = id; }

    public int id { get; }

    /// <summary>Messages for the page, oldest first; the sender skips a page whose outbox is full.</summary>
    internal readonly Channel<byte[]> outbox = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(ViewHub.OutboxFrames) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.DropWrite });

    /// <summary>The records changed since the page's last message, sent with its next.</summary>
    internal readonly HashSet<ulong> pending = [];
    internal bool sentFull;
    internal int keptSent;
    internal int refusals;
    internal volatile bool closed;
    internal int width, height;

    public ChannelReader<byte[]> messages => outbox.Reader;
}

/// <summary>
/// Where pages meet the engine. Server threads open and close pages and hand in their messages;
/// the main thread, at the end of each frame, applies the driving page's input and copies the
/// frame's drawable state into a snapshot; a sender thread of the hub works out what changed for
/// each page and queues it. The oldest open page drives; the others watch.
/// </summary>
public sealed class ViewHub
{
    public const int OutboxFrames = 4;
    private const int RefusalsLogged = 20;
    /// <summary>Snapshots in turn: one being filled, one waiting, one being sent.</summary>
    private const int Snapshots = 3;

    private readonly ConcurrentQueue<(ViewPage page, PageInput input, string? error)> _inbox = new();
    private readonly ConcurrentQueue<ViewPage> _opened = new();
    private readonly List<ViewPage> _pages = [];
    private SceneCapture _capture = new();
    private readonly PageInputApplier _applier = new();
    private ViewPage? _driver;
    private int _nextId;

    // handed between the main thread and the sender: a snapshot is the main thread's while free,
    // the sender's from when it is queued until it is free again
    private readonly ConcurrentQueue<Frame> _free = new();
    private readonly ConcurrentQueue<Frame> _queued = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _idle = new();
    private int _inFlight;
    private Thread? _sender;
    private volatile bool _stopping;

    // the sender thread's own: the state the pages are brought to
    private readonly ViewWriter _message = new(64 * 1024);
    private readonly Dictionary<ulong, byte[]> _state = [];
    private readonly List<ulong> _touched = [];
    // after a failed send the state is not known: frames are dropped until one captured afresh
    private volatile bool _resync;
    private bool _awaitingFresh;

    /// <summary>A captured frame and the pages it goes to, as the main thread saw them.</summary>
    private sealed class Frame(KeptRecords kept)
    {
        public readonly SceneSnapshot snapshot = new(kept);
        public readonly List<ViewPage> pages = [];
        public ViewPage? driver;
        public uint number;
        /// <summary>Captured by a capture that kept nothing: all its records are in it.</summary>
        public bool fresh;
    }

    public ViewHub()
    {
        var kept = new KeptRecords();
        for (var i = 0; i < Snapshots; i++) _free.Enqueue(new Frame(kept));
    }

    /// <summary>The hub the running game's frame system serves.</summary>
    public static ViewHub? current { get; private set; }

    /// <summary>Makes this the hub the frames serve, from the next frame's end.</summary>
    public void Attach()
    {
        current = this;
        Runtime.DeclareSystem<ViewFrame>();
    }

    /// <summary>No hub serves the frames any more; the one that did stops its sender.</summary>
    public static void Detach()
    {
        current?.StopSender();
        current = null;
    }

    /// <summary>Bytes of the last message queued for any page: what a frame cost on the wire.</summary>
    public int lastMessageBytes => Volatile.Read(ref _lastMessageBytes);
    private int _lastMessageBytes;

    // ---- server threads ----

    public ViewPage Open()
    {
        var page = new ViewPage(Interlocked.Increment(ref _nextId));
        _opened.Enqueue(page);
        return page;
    }

    public void Close(ViewPage page)
    {
        page.closed = true;
        page.outbox.Writer.TryComplete();
    }

    /// <summary>Decodes one message of a page and queues it for the main thread; a bad one is queued as its refusal.</summary>
    public void Receive(ViewPage page, ReadOnlySpan<byte> message)
    {
        if (!PageInputDecoder.TryDecode(message, page.width, page.height, out var input, out var error))
        {
            _inbox.Enqueue((page, default, error));
            return;
        }
        if (input.kind == PageInputKind.ScreenSize) (page.width, page.height) = (input.width, input.height);
        _inbox.Enqueue((page, input, null));
    }

    /// <summary>Queues the refusal of a message the server could not even hand on.</summary>
    public void Refuse(ViewPage page, string error) => _inbox.Enqueue((page, default, error));

    // ---- the main thread ----

    /// <summary>The end of the main thread's frame: input in, the frame's state out.</summary>
    public void EndOfFrame()
    {
        while (_opened.TryDequeue(out var p)) _pages.Add(p);
        _pages.RemoveAll(static p => p.closed);
        var driver = _pages.Count > 0 ? _pages[0] : null;
        if (!ReferenceEquals(driver, _driver))
        {
            if (_driver is not null) _applier.ReleaseAll();
            _driver = driver;
            if (driver is not null) Log.Info($"view: page {driver.id} drives");
        }
        _applier.BeginBatch(_capture.ui);
        while (_inbox.TryDequeue(out var m))
        {
            if (m.error is not null) LogRefusal(m.page, m.error);
            else if (ReferenceEquals(m.page, _driver)) _applier.Apply(m.input, _capture.ui);
        }
        if (_pages.Count == 0) return;
        // with every snapshot still with the sender this frame is left out: the next one's
        // difference carries its changes
        if (_stopping || !_free.TryDequeue(out var frame)) return;
        frame.fresh = _resync;
        if (frame.fresh)
        {
            _resync = false;
            _capture = new SceneCapture();
        }
        _capture.Capture(frame.snapshot);
        frame.pages.Clear();
        frame.pages.AddRange(_pages);
        frame.driver = _driver;
        frame.number = (uint)(Runtime.Current?.FrameCount ?? 0);
        Interlocked.Increment(ref _inFlight);
        _queued.Enqueue(frame);
        if (_sender is null)
        {
            _sender = new Thread(SendLoop) { IsBackground = true, Name = "view sender" };
            _sender.Start();
        }
        _wake.Release();
    }

    private static void LogRefusal(ViewPage page, string error)
    {
        page.refusals++;
        if (page.refusals <= RefusalsLogged) Log.Warning($"view: refused a message from page {page.id}: {error}");
        if (page.refusals == RefusalsLogged) Log.Warning($"view: page {page.id} sends bad messages; further refusals are not logged");
    }

    /// <summary>Waits until the sender has queued every frame captured so far for its pages.</summary>
    public void Flush()
    {
        lock (_idle)
            while (Volatile.Read(ref _inFlight) > 0 && _sender is { IsAlive: true }) Monitor.Wait(_idle);
    }

    private void StopSender()
    {
        _stopping = true;
        if (_sender is null) return;
        _wake.Release();
        _sender.Join();
    }

    // ---- the sender thread ----

    private void SendLoop()
    {
        while (true)
        {
            _wake.Wait();
            if (_stopping) break;
            if (!_queued.TryDequeue(out var frame)) continue;
            try
            {
                Send(frame);
            }
            catch (Exception e)
            {
                // what the pages hold is no longer known: the state is captured again from nothing
                // and each page starts again from the full state
                Log.Error($"view: a frame could not be sent: {e}");
                _state.Clear();
                _awaitingFresh = true;
                _resync = true;
                foreach (var p in frame.pages) p.sentFull = false;
            }
            frame.pages.Clear();
            _free.Enqueue(frame);
            lock (_idle)
            {
                Interlocked.Decrement(ref _inFlight);
                Monitor.PulseAll(_idle);
            }
        }
        lock (_idle) Monitor.PulseAll(_idle);
    }

    private void Send(Frame frame)
    {
        if (_awaitingFresh && !frame.fresh) return;
        if (frame.fresh) _state.Clear();
        _awaitingFresh = false;
        SnapshotDiff.Fold(frame.snapshot, _state, _touched);
        foreach (var p in frame.pages)
        {
            if (p.closed) continue;
            if (p.sentFull)
                foreach (var key in _touched) p.pending.Add(key);
            // a page that has not taken its last frames gets what changed meanwhile once it has
            if (p.outbox.Reader.Count >= OutboxFrames - 1) continue;
            SnapshotDiff.Write(_state, frame.snapshot, p.pending, ref p.keptSent, !p.sentFull, ReferenceEquals(p, frame.driver), frame.number, _message);
            p.sentFull = true;
            Volatile.Write(ref _lastMessageBytes, _message.length);
            p.outbox.Writer.TryWrite(_message.ToArray());
        }
    }
}

/// <summary>The view's place in the frame: last, after audio and visibility.</summary>
internal sealed class ViewFrame : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.View;
    public override void Run() => ViewHub.current?.EndOfFrame();
}
