using System.Collections.Concurrent;
using System.Threading.Channels;
using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// One open page: what it is sent waits in its outbox for the server's thread; what it was sent
/// and its refusals count belong to the main thread; its window size to the server's thread.
/// </summary>
public sealed class ViewPage
{
    internal ViewPage(int id) { this.id = id; }

    public int id { get; }

    /// <summary>Messages for the page, oldest first; the main thread skips a page whose outbox is full.</summary>
    internal readonly Channel<byte[]> outbox = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(ViewHub.OutboxFrames) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.DropWrite });

    internal readonly Dictionary<ulong, byte[]> sent = [];
    internal bool sentFull;
    internal int keptSent;
    internal int refusals;
    internal volatile bool closed;
    internal int width, height;

    public ChannelReader<byte[]> messages => outbox.Reader;
}

/// <summary>
/// Where pages meet the engine. Server threads open and close pages and hand in their messages;
/// the main thread, at the end of each frame, applies the driving page's input, copies the frame's
/// drawable state and queues each page what changed for it. The oldest open page drives; the others watch.
/// </summary>
public sealed class ViewHub
{
    public const int OutboxFrames = 4;
    private const int RefusalsLogged = 20;

    private readonly ConcurrentQueue<(ViewPage page, PageInput input, string? error)> _inbox = new();
    private readonly ConcurrentQueue<ViewPage> _opened = new();
    private readonly List<ViewPage> _pages = [];
    private readonly SceneCapture _capture = new();
    private readonly SceneSnapshot _snapshot = new();
    private readonly PageInputApplier _applier = new();
    private readonly ViewWriter _message = new(64 * 1024);
    private readonly List<ulong> _scratch = [];
    private ViewPage? _driver;
    private int _nextId;

    /// <summary>The hub the running game's frame system serves.</summary>
    public static ViewHub? current { get; private set; }

    /// <summary>Makes this the hub the frames serve, from the next frame's end.</summary>
    public void Attach()
    {
        current = this;
        Runtime.DeclareSystem<ViewFrame>();
    }

    public static void Detach() => current = null;

    /// <summary>Bytes of the last message queued for any page: what a frame cost on the wire.</summary>
    public int lastMessageBytes { get; private set; }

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
        _pages.RemoveAll(p => p.closed);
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
        _capture.Capture(_snapshot);
        var frame = (uint)(Runtime.Current?.FrameCount ?? 0);
        foreach (var p in _pages)
        {
            // a page that has not taken its last frames gets the difference once it has
            if (p.outbox.Reader.Count >= OutboxFrames - 1) continue;
            SnapshotDiff.Write(_snapshot, p.sent, ref p.keptSent, !p.sentFull, ReferenceEquals(p, _driver), frame, _message, _scratch);
            p.sentFull = true;
            lastMessageBytes = _message.length;
            p.outbox.Writer.TryWrite(_message.ToArray());
        }
    }

    private static void LogRefusal(ViewPage page, string error)
    {
        page.refusals++;
        if (page.refusals <= RefusalsLogged) Log.Warning($"view: refused a message from page {page.id}: {error}");
        if (page.refusals == RefusalsLogged) Log.Warning($"view: page {page.id} sends bad messages; further refusals are not logged");
    }
}

/// <summary>The view's place in the frame: last, after audio and visibility.</summary>
internal sealed class ViewFrame : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.View;
    public override void Run() => ViewHub.current?.EndOfFrame();
}
