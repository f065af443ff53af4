namespace Quorlin.Engine;

/// <summary>
/// A count of milliseconds that readers on the main thread take without a lock. In real-time play
/// a worker thread adds one per 1 ms sleep, so it counts sleeps and never runs ahead of real time;
/// on a stepped runtime it follows the runtime's unscaled clock, so runs stay deterministic.
/// </summary>
public sealed class MillisecondClock
{
    private long _count;
    private volatile bool _stopRequested;
    private readonly Runtime? _stepped;
    private readonly double _startedAt;

    private MillisecondClock(Runtime runtime)
    {
        if (runtime.IsStepped)
        {
            _stepped = runtime;
            _startedAt = runtime.RealTime;
            return;
        }
        var worker = new Thread(Count) { IsBackground = true, Name = "millisecond clock" };
        worker.Start();
    }

    /// <summary>Starts a clock at 0 on the current runtime.</summary>
    public static MillisecondClock Start() => new(Runtime.Current);

    public bool isRunning => !_stopRequested;

    /// <summary>Milliseconds counted so far: one atomic value, so a reader never sees a torn count.</summary>
    public long milliseconds
    {
        get
        {
            if (_stepped is null) return Interlocked.Read(ref _count);
            if (!_stopRequested) _count = (long)((_stepped.RealTime - _startedAt) * 1000.0 + 1e-6);
            return _count;
        }
    }

    public float seconds => milliseconds / 1000f;

    /// <summary>Asks the worker to end; it does within one sleep, and nothing waits for it.</summary>
    public void Stop() => _stopRequested = true;

    private void Count()
    {
        while (!_stopRequested)
        {
            Thread.Sleep(1);
            Interlocked.Increment(ref _count);
        }
    }
}
