using Quorlin.Engine;

namespace Quorlin.Services;

/// <summary>
/// Answers of the simulated services, delivered on the main thread in the frame's network phase:
/// never inside the request that caused them, at the earliest in the next frame, and timed on the
/// real clock so that a paused or slowed game still gets them. Each is delivered once.
/// </summary>
internal sealed class ServiceCallbacks : RuntimeSystem
{
    static ServiceCallbacks() => Runtime.DeclareSystem<ServiceCallbacks>();

    private readonly record struct Pending(int postedFrame, double due, long seq, string what, Action callback);

    private readonly List<Pending> _pending = [];
    private readonly List<Pending> _due = [];
    private long _seq;

    public override FramePhase Phase => FramePhase.Network;

    /// <summary>Runs the callback once, in a later frame, after at least the given real seconds.</summary>
    public static void Post(float realSeconds, string what, Action callback)
    {
        var rt = Runtime.Current;
        var self = rt.GetSystem<ServiceCallbacks>()!;
        self._pending.Add(new Pending(rt.FrameCount, rt.RealTime + Math.Max(0f, realSeconds), ++self._seq, what, callback));
    }

    public override void Run()
    {
        if (_pending.Count == 0) return;
        var rt = Runtime.Current;
        // a little slack so that a wait of n frames' worth of seconds ends on the n-th frame
        var now = rt.RealTime + 1e-6;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (p.postedFrame >= rt.FrameCount || p.due > now) continue;
            _due.Add(p);
            _pending.RemoveAt(i);
        }
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
        foreach (var p in _due)
        {
            try { p.callback(); }
            catch (Exception e) { Log.Error($"{p.what}: the result callback failed: {e}"); }
        }
        _due.Clear();
    }
}
