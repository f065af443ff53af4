using System.Collections;
using System.Runtime.InteropServices;

namespace Quorlin.Engine;

/// <summary>What a timed routine yields to say when it resumes. Yielding null waits one frame.</summary>
public abstract class Wait
{
    internal enum Kind { NextFrame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Until }

    internal abstract Kind WaitKind { get; }

    public static Wait Seconds(float seconds) => SecondsWait.Of(seconds, real: false);
    public static Wait RealSeconds(float seconds) => SecondsWait.Of(seconds, real: true);
    public static readonly Wait EndOfFrame = new SimpleWait(Kind.EndOfFrame);
    public static readonly Wait PhysicsStep = new SimpleWait(Kind.PhysicsStep);
    public static readonly Wait NextFrame = new SimpleWait(Kind.NextFrame);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal sealed class SimpleWait(Kind kind) : Wait
    {
        internal override Kind WaitKind => kind;
    }

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        // routines wait the same few durations again and again, and a wait is never changed: one of each is
        // kept, in one of a few slots by its duration, so two durations of one slot do not put each other out
        // every time; durations that vary from call to call only take slots from each other
        private const int Slots = 1024, Ways = 16;
        [ProcessWide("waits are never changed, so every runtime can share them")]
        private static readonly SecondsWait?[] Known = new SecondsWait?[Slots];

        public float Duration { get; } = seconds;
        private bool Real => real;
        internal override Kind WaitKind => real ? Kind.RealSeconds : Kind.Seconds;

        internal static SecondsWait Of(float seconds, bool real)
        {
            var home = (int)((uint)HashCode.Combine(seconds, real) % Slots) & ~(Ways - 1);
            var free = -1;
            for (var slot = home; slot < home + Ways; slot++)
            {
                var known = Volatile.Read(ref Known[slot]);
                if (known is null) { if (free < 0) free = slot; continue; }
                if (known.Duration.Equals(seconds) && known.Real == real) return known;
            }
            var made = new SecondsWait(seconds, real);
            Volatile.Write(ref Known[free >= 0 ? free : home + (int)((uint)seconds.GetHashCode() % Ways)], made);
            return made;
        }
    }

    /// <summary>
    /// A wait whose length is set as it is yielded, for a routine whose waits differ each time: the runtime
    /// reads the length at the yield, so one kept by the routine serves all of them.
    /// </summary>
    public sealed class Delay : Wait
    {
        private bool _real;
        internal float Duration { get; private set; }
        internal override Kind WaitKind => _real ? Kind.RealSeconds : Kind.Seconds;

        /// <summary>This wait, of game seconds.</summary>
        public Wait Of(float seconds) => Set(seconds, false);
        /// <summary>This wait, of real seconds.</summary>
        public Wait OfReal(float seconds) => Set(seconds, true);

        private Delay Set(float seconds, bool real)
        {
            Duration = seconds;
            _real = real;
            return this;
        }
    }

    internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        public bool Holds() => condition() == expected;
        internal override Kind WaitKind => Kind.Until;
    }
}

/// <summary>
/// A routine started by a component: an iterator resumed by the runtime after each wait.
/// It ends when it runs out, when stopped, or when its object is deactivated or destroyed.
/// </summary>
public sealed class TimedRoutine
{
    // the iterator running now, and those it was yielded from: most routines nest none, so no stack is made for them
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal TimedRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    /// <summary>This finished routine, the scheduler done with it, runs a kept body again from the start.</summary>
    internal TimedRoutine Restart(IEnumerator body)
    {
        IsDone = false;
        _top = body;
        Waiting = Wait.Kind.NextFrame;
        ResumeAt = 0;
        ReadyFrame = 0;
        return this;
    }

    /// <summary>Whether a list or queue of the scheduler holds it: a finished routine may stay there until the scheduler meets it.</summary>
    internal bool Listed;

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal Wait.Kind Waiting;
    internal double ResumeAt;
    internal int ReadyFrame;
    /// <summary>When the scheduler last queued it: the frame's routines resume in this order.</summary>
    internal long Queued;
    /// <summary>Waiting in the scheduler's queue by time, where nothing looks at it until its time comes.</summary>
    internal bool Timed;
    internal Wait.ConditionWait? Condition;
    internal TimedRoutine? Awaited;

    internal void Finish()
    {
        if (!IsDone && Timed) Runtime.Current.Routines.Ended();
        IsDone = true;
        _top = null;
        _outer?.Clear();
        Condition = null;
        Awaited = null;
    }

    /// <summary>Runs the routine up to its next wait; returns false when it has ended.</summary>
    internal bool Advance(Runtime rt)
    {
        while (!IsDone)
        {
            if (_top is not { } top) { Finish(); return false; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, Owner, "routine");
                Finish();
                return false;
            }
            // the step itself may have ended the routine: it deactivated or destroyed its object, or stopped itself
            if (IsDone) return false;
            if (!moved)
            {
                _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;
                continue;
            }
            // the waits first, each a sealed class told by one compare; no wait is an iterator or a routine, so the order changes no answer
            switch (top.Current)
            {
                case null:
                    Set(Wait.Kind.NextFrame, rt);
                    return true;
                case Wait.SimpleWait w:
                    Set(w.WaitKind, rt);
                    return true;
                case Wait.SecondsWait s:
                    WaitSeconds(s.WaitKind, s.Duration, rt);
                    return true;
                case Wait.Delay d:
                    WaitSeconds(d.WaitKind, d.Duration, rt);
                    return true;
                case Wait.ConditionWait c:
                    Set(Wait.Kind.Until, rt);
                    Condition = c;
                    return true;
                case Wait w:
                    Set(w.WaitKind, rt);
                    return true;
                case IEnumerator nested:
                    (_outer ??= new()).Push(top);
                    _top = nested;
                    continue;
                case TimedRoutine other:
                    Set(Wait.Kind.Until, rt);
                    Awaited = other;
                    return true;
                default:
                    // Any other value waits one frame.
                    Set(Wait.Kind.NextFrame, rt);
                    return true;
            }
        }
        return false;
    }

    private void WaitSeconds(Wait.Kind kind, float seconds, Runtime rt)
    {
        Set(kind, rt);
        ResumeAt = (kind == Wait.Kind.Seconds ? rt.Time : rt.RealTime) + seconds;
    }

    private void Set(Wait.Kind kind, Runtime rt)
    {
        Waiting = kind;
        Condition = null;
        Awaited = null;
        ReadyFrame = rt.FrameCount + 1;
    }

    internal bool Due(Runtime rt)
    {
        if (rt.FrameCount < ReadyFrame && Waiting != Wait.Kind.EndOfFrame && Waiting != Wait.Kind.PhysicsStep) return false;
        return Waiting switch
        {
            Wait.Kind.NextFrame => true,
            Wait.Kind.Seconds => rt.Time >= ResumeAt,
            // A real-time wait of zero or less still takes a frame; the ready-frame check covers it.
            Wait.Kind.RealSeconds => rt.RealTime >= ResumeAt,
            Wait.Kind.Until => Awaited is not null ? Awaited.IsDone : SafeHolds(),
            _ => false,
        };
    }

    private bool SafeHolds()
    {
        try { return Condition!.Holds(); }
        catch (Exception e)
        {
            Runtime.ReportException(e, Owner, "routine condition");
            Finish();
            return false;
        }
    }
}

/// <summary>
/// Keeps the running routines and resumes each at the point of the frame its wait names. Waits of
/// seconds sit in queues by the time they end and cost nothing until then; when due they resume
/// among the frame's other routines in the order all of them were queued.
/// </summary>
internal sealed class RoutineScheduler(Runtime rt)
{
    // A match's routines run to a few dozen in a list or a time queue: room up front, so a frame in which
    // more of them wait or come due than ever before grows nothing.
    internal const int ListRoom = 256;
    private List<TimedRoutine> _frame = new(ListRoom);
    private List<TimedRoutine> _endOfFrame = new(ListRoom);
    private List<TimedRoutine> _physics = new(ListRoom);
    private readonly TimeWaits _gameSeconds = new(), _realSeconds = new();
    private readonly List<TimedRoutine> _due = new(ListRoom);
    // the due routines' queue numbers, which are all different: sorted as plain numbers, without a comparer call per step
    private long[] _dueOrder = new long[ListRoom];
    private readonly SpareLists<TimedRoutine> _spare = new(ListRoom);
    private long _queued;
    // routines ended while they waited in a time queue, still held there
    private int _endedTimed;

    public int Count => _frame.Count + _endOfFrame.Count + _physics.Count + _gameSeconds.Count + _realSeconds.Count;

    public void Start(TimedRoutine r)
    {
        if (r.Advance(rt)) Enqueue(r);
        else Drop(r);
    }

    private void Enqueue(TimedRoutine r)
    {
        r.Queued = ++_queued;
        r.Listed = true;
        switch (r.Waiting)
        {
            case Wait.Kind.EndOfFrame: _endOfFrame.Add(r); break;
            case Wait.Kind.PhysicsStep: _physics.Add(r); break;
            case Wait.Kind.Seconds: r.Timed = true; _gameSeconds.Add(r); break;
            case Wait.Kind.RealSeconds: r.Timed = true; _realSeconds.Add(r); break;
            default: _frame.Add(r); break;
        }
    }

    private static void Drop(TimedRoutine r)
    {
        r.Listed = false;
        r.Owner.Routines?.Remove(r);
    }

    public void RunFrame()
    {
        TakeDue(_gameSeconds, rt.Time);
        TakeDue(_realSeconds, rt.RealTime);
        if (_due.Count == 0)
        {
            Run(ref _frame, due: true);
            return;
        }
        SortDue();
        Run(ref _frame, due: true, _due);
        _due.Clear();
    }

    public void RunEndOfFrame() => Run(ref _endOfFrame, due: false);
    public void RunPhysicsStep() => Run(ref _physics, due: false);

    private void SortDue()
    {
        var n = _due.Count;
        if (n < 2) return;
        if (_dueOrder.Length < n) _dueOrder = new long[Math.Max(n, _dueOrder.Length * 2)];
        var order = _dueOrder.AsSpan(0, n);
        var due = CollectionsMarshal.AsSpan(_due);
        for (var i = 0; i < n; i++) order[i] = due[i].Queued;
        order.Sort(due);
    }

    /// <summary>Out of a time queue: the routines whose time has come and that were not queued this frame.</summary>
    private void TakeDue(TimeWaits waits, double now)
    {
        if (_endedTimed * 2 > _gameSeconds.Count + _realSeconds.Count) SweepEnded();
        if (!(waits.earliest <= now)) return;
        var earliest = double.PositiveInfinity;
        // from the end, so that the last one moved into a taken one's place has been looked at
        for (var i = waits.Count - 1; i >= 0; i--)
        {
            var at = waits.At(i);
            if (!(at <= now))
            {
                if (at < earliest) earliest = at;
                continue;
            }
            var r = waits.Routine(i);
            if (r.IsDone)
            {
                waits.RemoveAt(i);
                r.Timed = false;
                if (_endedTimed > 0) _endedTimed--;
                Drop(r);
            }
            else if (rt.FrameCount < r.ReadyFrame) earliest = Math.Min(earliest, at);
            else
            {
                waits.RemoveAt(i);
                r.Timed = false;
                _due.Add(r);
            }
        }
        waits.earliest = earliest;
    }

    /// <summary>A routine waiting in a time queue has ended: the queues are swept once such are half of them.</summary>
    internal void Ended() => _endedTimed++;

    private void SweepEnded()
    {
        Sweep(_gameSeconds);
        Sweep(_realSeconds);
        _endedTimed = 0;
    }

    private static void Sweep(TimeWaits waits)
    {
        for (var i = waits.Count - 1; i >= 0; i--)
        {
            var r = waits.Routine(i);
            if (!r.IsDone) continue;
            waits.RemoveAt(i);
            r.Timed = false;
            Drop(r);
        }
    }

    /// <summary>
    /// The routines waiting for a time, each beside its time in one array: a frame reads the times in one
    /// pass and touches only the routines whose time has come, and none at all before the earliest time.
    /// The order they are held in does not matter, as the due ones resume in the order they were queued;
    /// a time that is not a number never comes.
    /// </summary>
    private sealed class TimeWaits
    {
        private (double at, TimedRoutine routine)[] _items = new (double, TimedRoutine)[ListRoom];
        /// <summary>No routine here waits for a time before this; it may be earlier than the earliest that is left.</summary>
        public double earliest = double.PositiveInfinity;
        public int Count { get; private set; }

        public double At(int i) => _items[i].at;
        public TimedRoutine Routine(int i) => _items[i].routine;

        public void Add(TimedRoutine r)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            _items[Count++] = (r.ResumeAt, r);
            if (r.ResumeAt < earliest) earliest = r.ResumeAt;
        }

        /// <summary>The last one takes its place.</summary>
        public void RemoveAt(int i)
        {
            _items[i] = _items[--Count];
            _items[Count] = default;
        }

        public void Unlist()
        {
            for (var i = 0; i < Count; i++) _items[i].routine.Listed = false;
            Array.Clear(_items, 0, Count);
            Count = 0;
            earliest = double.PositiveInfinity;
        }
    }

    private void Run(ref List<TimedRoutine> list, bool due, List<TimedRoutine>? timed = null)
    {
        if (list.Count == 0 && timed is null) return;
        var current = list;
        list = _spare.Take();
        var keep = _spare.Take();
        var t = 0;
        for (var i = 0; i < current.Count || (timed != null && t < timed.Count);)
        {
            // the routines due by time go back among the others where they were queued
            TimedRoutine r;
            var fromTime = timed != null && t < timed.Count && (i == current.Count || timed[t].Queued < current[i].Queued);
            if (fromTime) r = timed![t++];
            else r = current[i++];
            // listed again below if it waits on or is queued anew
            r.Listed = false;
            if (r.IsDone) { Drop(r); continue; }
            if (!fromTime && due && !r.Due(rt))
            {
                if (!r.IsDone)
                {
                    r.Listed = true;
                    keep.Add(r);
                }
                else Drop(r);
                continue;
            }
            if (r.Advance(rt)) Enqueue(r);
            else Drop(r);
        }
        _spare.Give(current);
        // a pass that resumed every routine (all but frame waits do) leaves the ones queued during it as the list
        if (keep.Count == 0)
        {
            _spare.Give(keep);
            return;
        }
        // Routines that went on waiting keep their place ahead of ones queued during this pass.
        keep.AddRange(list);
        _spare.Give(list);
        list = keep;
    }

    public void Clear()
    {
        foreach (var l in (List<TimedRoutine>[])[_frame, _endOfFrame, _physics])
            foreach (var r in l) r.Listed = false;
        _gameSeconds.Unlist();
        _realSeconds.Unlist();
        _frame.Clear();
        _endOfFrame.Clear();
        _physics.Clear();
        _endedTimed = 0;
    }
}

/// <summary>
/// The body of a routine that a component starts again and again (a reaction to each hit), written as a
/// state machine instead of an iterator method: the component keeps it (<see cref="Take{T}"/>) and a
/// start of a kept body whose last run has ended reuses that run, so a start builds nothing. A body is
/// only ever started with <see cref="Component.StartRoutine"/>, never yielded from another routine.
/// </summary>
public abstract class RepeatingRoutine : IEnumerator
{
    // room in an owner's list of routines for its kept bodies' runs
    private const int RoutineRoom = 4;

    /// <summary>The component whose routine this is.</summary>
    public Component? Owner { get; private set; }

    internal TimedRoutine? run;

    /// <summary>Never started, or its last run has ended and no scheduler lists it any more.</summary>
    internal bool Free => run is null || (run.IsDone && !run.Listed);

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    void IEnumerator.Reset() => throw new NotSupportedException();

    /// <summary>
    /// The body <paramref name="owner"/> keeps in <paramref name="kept"/>, free to start: a new one on first
    /// use, in a copy of an object (the cloner shares what the field holds with the original) or while the
    /// kept one still runs; that one then runs to its end as a separate start would. A component that takes
    /// its body as it is made (OnCreate) starts it later without building anything.
    /// </summary>
    public static T Take<T>(ref T? kept, Component owner) where T : RepeatingRoutine, new()
    {
        if (kept is { } k && ReferenceEquals(k.Owner, owner) && k.Free) return k;
        kept = new T { Owner = owner };
        // with a finished run of its own and room in the owner's list of routines, so that its first start builds nothing either
        kept.run = new TimedRoutine(owner, kept);
        kept.run.Finish();
        owner.Routines ??= new(RoutineRoom);
        return kept;
    }

    /// <summary>
    /// A free body among the several <paramref name="owner"/> keeps in <paramref name="kept"/>, for a routine
    /// that may run more than once at a time: a new one (in the last place) only while every kept one runs.
    /// </summary>
    public static T TakeFree<T>(T?[] kept, Component owner) where T : RepeatingRoutine, new()
    {
        for (var i = 0; i < kept.Length; i++)
            if (kept[i] is not { } k || !ReferenceEquals(k.Owner, owner) || k.Free) return Take(ref kept[i], owner);
        return Take(ref kept[^1], owner);
    }
}
