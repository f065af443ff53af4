using System.Runtime.ExceptionServices;

namespace Quorlin.TestHost;

/// <summary>
/// A client's own thread, on which every call into that client runs while its caller waits, or a step runs
/// beside the other clients' steps. Always the same thread: the game keeps working tables in thread statics,
/// and a client moved between threads would make them again. The work runs under the caller's execution
/// context, and the context it leaves comes back to the caller, as if it had run on the caller's thread (a
/// log capture opened inside a client lasts past the call).
/// </summary>
internal sealed class ClientThread : IDisposable
{
    // a step is a few tenths of a millisecond: the other side usually answers within a millisecond, and a block
    // and wake-up cost more (the woken thread also found its caches cold: steps took longer after blocks)
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 1000;
    // spins before the wait offers the processor to other threads (the runtime's compiler, the game's workers):
    // spinning on without yielding made some rounds three times slower
    private const int BusySpins = 50;
    // the events' own spin is left out: the spin above is the wait's
    private const int SpinCount = 1;

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _go = new(false, SpinCount);
    private readonly ManualResetEventSlim _done = new(false, SpinCount);
    private Action? _work;
    private ExecutionContext? _context;
    private ExceptionDispatchInfo? _fault;
    private bool _ran;
    private volatile bool _busy;
    private volatile bool _stopping;

    public ClientThread(string name)
    {
        // the size of a process's main thread: the game's recursion was only ever run there
        _thread = new Thread(Loop, 8 << 20) { Name = name, IsBackground = true };
        _thread.Start();
    }

    /// <summary>Runs the work on this thread and waits for it; its exception comes back here.</summary>
    public void Invoke(Action work)
    {
        if (Thread.CurrentThread == _thread)
        {
            work();
            return;
        }
        Start(work);
        End()?.Throw();
    }

    /// <summary>Starts the work on this thread; <see cref="End"/> waits for it.</summary>
    public void Start(Action work)
    {
        if (_busy) throw new InvalidOperationException($"{_thread.Name} is already running a call");
        ObjectDisposedException.ThrowIf(_stopping, this);
        _busy = true;
        _work = work;
        _ran = false;
        _fault = null;
        _context = ExecutionContext.Capture();
        _done.Reset();
        _go.Set();
    }

    /// <summary>Waits for the started work; its exception, if it threw, else null.</summary>
    public ExceptionDispatchInfo? End()
    {
        Spin(_done);
        // a thread that ended without finishing the work must not keep the caller waiting
        while (!_done.Wait(1000))
            if (!_thread.IsAlive) break;
        _busy = false;
        if (!_ran) return ExceptionDispatchInfo.Capture(new ObjectDisposedException(_thread.Name, "the client's thread ended before the call ran"));
        if (_context is { } left && left != ExecutionContext.Capture()) ExecutionContext.Restore(left);
        return _fault;
    }

    private void Loop()
    {
        while (true)
        {
            Spin(_go);
            _go.Wait();
            _go.Reset();
            // work posted before a dispose still runs, so its caller is answered
            if (_work is { } work)
            {
                _work = null;
                if (_context is { } context) ExecutionContext.Restore(context);
                try { work(); }
                catch (Exception e) { _fault = ExceptionDispatchInfo.Capture(e); }
                _context = ExecutionContext.Capture();
                _ran = true;
                _done.Set();
            }
            if (_stopping) return;
        }
    }

    /// <summary>Waits a while for the event before blocking on it, which costs the waker a system call and the woken thread its caches.</summary>
    private static void Spin(ManualResetEventSlim e)
    {
        if (e.IsSet) return;
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
        for (var i = 0; !e.IsSet && System.Diagnostics.Stopwatch.GetTimestamp() < until; i++)
            if (i < BusySpins) Thread.SpinWait(20);
            else Thread.Yield();
    }

    /// <summary>Ends the thread once the work it runs, if any, is done.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _go.Set();
        if (Thread.CurrentThread != _thread) _thread.Join();
        _done.Set();
    }
}
