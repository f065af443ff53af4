using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>The points of a frame where engine systems run; <see cref="Runtime.Step"/> places them.</summary>
public enum FramePhase
{
    /// <summary>Input is sampled.</summary>
    Input,
    /// <summary>Each fixed physics step: the simulation.</summary>
    Physics,
    /// <summary>Network dispatch.</summary>
    Network,
    /// <summary>Animation, root motion, the IK pass, UI fades and navigation agents.</summary>
    Animation,
    /// <summary>The state a view draws: audio and visibility.</summary>
    View,
}

/// <summary>
/// An engine system: one instance per runtime, run in its phase. Inside a phase, systems run in the
/// order they were added unless they name a system they must run after or before.
/// </summary>
public abstract class RuntimeSystem
{
    public abstract FramePhase Phase { get; }
    /// <summary>A system of the same phase this one must follow, if that one is present.</summary>
    public virtual Type? RunsAfter => null;
    /// <summary>A system of the same phase this one must precede, if that one is present.</summary>
    public virtual Type? RunsBefore => null;
    /// <summary>Its work: once a frame, or once a fixed step in the physics phase.</summary>
    public abstract void Run();
}

/// <summary>
/// The engine runtime: one per process. It owns the objects, the clocks, the engine systems and the
/// frame loop. The order of a frame is stated once, in <see cref="Step"/>.
/// </summary>
[SharedByCopies]
public sealed class Runtime
{
    [ProcessWide("the runtime replaces itself")]
    private static Runtime? _current;
    [ProcessWide("a type's callbacks and order are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, (bool frame, bool late, bool physics, int order)> TypeInfo = new();

    /// <summary>The systems every runtime gets when it is made; other layers add theirs with <see cref="DeclareSystem{T}"/>.</summary>
    [ProcessWide("layers declare their systems once, when their types start")]
    private static readonly List<(Type type, Func<RuntimeSystem> make)> Declared =
    [
        (typeof(InputSampling), () => new InputSampling()),
        (typeof(PhysicsStepSystem), () => new PhysicsStepSystem()),
        (typeof(AnimatorPass), () => new AnimatorPass()),
        (typeof(GraphicFades), () => new GraphicFades()),
        (typeof(NavigationAgentPass), () => new NavigationAgentPass()),
        (typeof(AudioPass), () => new AudioPass()),
        (typeof(VisibilityPass), () => new VisibilityPass()),
    ];

    private readonly List<SceneObject> _objects = [];
    private readonly List<RuntimeSystem> _systems = [];
    private RuntimeSystem[][] _phases = [];
    private readonly CallbackList _frameList = new(), _lateList = new(), _physicsList = new();
    private List<Component> _pendingStarts = [];
    private List<(SceneObject obj, Component? comp)> _endOfFrameDestroys = [], _spareDestroys = [];
    private readonly List<(SceneObject obj, Component? comp, double at)> _timedDestroys = [];
    private readonly Stopwatch _wall = new();
    private readonly bool _stepped;
    private readonly float _frameDelta;
    private int _nextInstanceId;
    private long _nextSequence;
    private double _physicsAccumulator;
    private double _lastWall;
    private int _deadObjects;

    private Runtime(bool stepped, float frameDelta, int targetFrameRate)
    {
        _stepped = stepped;
        _frameDelta = frameDelta;
        TargetFrameRate = targetFrameRate;
        Routines = new RoutineScheduler(this);
        Calls = new DelayedCalls(this);
        KeptScene = new Scene("KeptAcrossLoads", -1, this) { isLoaded = true };
        ActiveScene = new Scene("", -1, this) { isLoaded = true };
        foreach (var (_, make) in Declared) AddSystem(make());
        _wall.Start();
    }

    /// <summary>The process's runtime; a stepped one is made on first use.</summary>
    public static Runtime Current
    {
        get => _current ??= new Runtime(true, 1f / 60f, 60);
        private set => _current = value;
    }

    /// <summary>
    /// Raised when a new runtime replaces the old one, before the statics return to their start
    /// (<see cref="RuntimeStatics"/>): work of the old runtime that outlives its objects ends here, such as links and worker threads.
    /// </summary>
    [field: ProcessWide("layers subscribe once, when their types start")]
    public static event Action? Resetting;

    /// <summary>A deterministic runtime on virtual clocks: each frame advances both clocks by <paramref name="frameDelta"/>.</summary>
    public static Runtime CreateStepped(float frameDelta = 1f / 60f, int seed = 1)
    {
        Replace();
        Rng.Source = new RandomSource(seed);
        Current = new Runtime(true, frameDelta, Maths.RoundToInt(1f / frameDelta));
        return Current;
    }

    /// <summary>A runtime that follows the wall clock, capped at a target frame rate.</summary>
    public static Runtime CreateRealTime(int targetFrameRate = 60)
    {
        Replace();
        Rng.Source = new RandomSource();
        Current = new Runtime(false, 0f, targetFrameRate);
        return Current;
    }

    private static void Replace()
    {
        if (_current is not null)
        {
            foreach (var o in _current._objects.ToArray())
                if (!o.IsDestroyed) o.MarkDestroyed();
            _current.Routines.Clear();
            _current.Calls.Clear();
        }
        Resetting?.Invoke();
        RuntimeStatics.Restore();
    }

    // ---- clocks ----

    public bool IsStepped => _stepped;
    public int TargetFrameRate { get; set; }
    public int FrameCount { get; private set; }
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public bool InPhysicsStep { get; private set; }
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Time scale {value} refused");
                return;
            }
            _timeScale = value;
        }
    }

    // ---- state the object model uses ----

    internal RoutineScheduler Routines { get; }
    internal DelayedCalls Calls { get; }
    internal Scene ActiveScene { get; set; }
    internal Scene KeptScene { get; }
    internal Scene? BuildingScene { get; set; }
    internal Scene SceneForNewObjects => BuildingScene ?? ActiveScene;
    internal bool BuildingPrototype { get; set; }
    internal bool DeferringCreation { get; set; }
    internal int NextInstanceId() => ++_nextInstanceId;
    internal long NextSequence() => ++_nextSequence;

    internal void RegisterObject(SceneObject o) => _objects.Add(o);

    // objects by tag, each list in the order of the object list (ids rise with it), so a search by tag
    // answers what a walk of every object would, in the same order; the untagged many are not kept
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);

    /// <summary>The objects that were given <paramref name="tag"/>, destroyed ones included until swept, or every object for the untagged.</summary>
    internal IReadOnlyList<SceneObject> Tagged(string tag)
    {
        if (tag is null or SceneObject.Untagged) return _objects;
        return _tagged.TryGetValue(tag, out var list) ? list : [];
    }

    internal void Retag(SceneObject o, string? old, string? now)
    {
        if (old is not null and not SceneObject.Untagged && _tagged.TryGetValue(old, out var from))
        {
            var at = IndexOf(from, o.instanceId);
            if (at >= 0) from.RemoveAt(at);
        }
        if (now is null or SceneObject.Untagged) return;
        if (!_tagged.TryGetValue(now, out var to)) _tagged[now] = to = [];
        if (to.Count == 0 || to[^1].instanceId < o.instanceId) to.Add(o);
        else to.Insert(~IndexOf(to, o.instanceId), o);
    }

    // the list's index of the object with this id, or the complement of where it would go
    private static int IndexOf(List<SceneObject> list, int id)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = list[mid].instanceId;
            if (at == id) return mid;
            if (at < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Live objects and components made, started or destroyed so far: a frame that leaves it as it was created and destroyed nothing.</summary>
    public long LifeChanges { get; private set; }
    internal void CountLifeChange() => LifeChanges++;

    // objects made meanwhile are not visited; none leave the list before a frame's end
    internal IEnumerable<SceneObject> LiveObjects()
    {
        var count = _objects.Count;
        for (var i = 0; i < count && i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed) yield return _objects[i];
    }

    /// <summary>Every object of the runtime, destroyed ones included until they are swept out, for a search that builds nothing.</summary>
    internal IReadOnlyList<SceneObject> Objects => _objects;

    // the runtime's own: the framework's shared pool lets arrays go after a full collection, and a calm frame would make new ones
    private readonly System.Buffers.ArrayPool<Component> _componentCopies = System.Buffers.ArrayPool<Component>.Create(1024, 16);

    /// <summary>
    /// Calls an action on each enabled component of an active object, in object order, with no copies:
    /// objects made meanwhile are not visited, and a component list that changes is read again from a kept copy.
    /// </summary>
    private void ForEachActiveComponent<TState>(TState state, Action<Component, TState> visit)
    {
        var count = _objects.Count;
        for (var i = 0; i < count && i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            var comps = o.Components;
            var n = comps.Length;
            if (n == 0) continue;
            var copy = _componentCopies.Rent(n);
            try
            {
                for (var k = 0; k < n; k++) copy[k] = comps[k];
                for (var k = 0; k < n; k++)
                    if (copy[k].isActiveAndEnabled) visit(copy[k], state);
            }
            finally
            {
                Array.Clear(copy, 0, n);
                _componentCopies.Return(copy);
            }
        }
    }

    public int ObjectCount => _objects.Count(o => !o.IsDestroyed);

    // ---- engine systems ----

    /// <summary>
    /// Declares a system of another layer: the current runtime gets one now, and every runtime made
    /// later gets one when it is made.
    /// </summary>
    public static void DeclareSystem<T>() where T : RuntimeSystem, new()
    {
        if (Declared.Exists(d => d.type == typeof(T))) return;
        Declared.Add((typeof(T), () => new T()));
        _current?.AddSystem(new T());
    }

    /// <summary>Adds a system to this runtime only; the order of its phase is worked out again.</summary>
    public void AddSystem(RuntimeSystem system)
    {
        if (_systems.Exists(s => s.GetType() == system.GetType()))
            throw new InvalidOperationException($"{system.GetType().Name} is already in this runtime");
        _systems.Add(system);
        _phases = OrderPhases(_systems);
    }

    /// <summary>This runtime's instance of a system, or null when it has none.</summary>
    public T? GetSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Each phase's systems in running order: the order added, moved only as their named neighbours require.</summary>
    private static RuntimeSystem[][] OrderPhases(List<RuntimeSystem> systems)
    {
        var phases = new RuntimeSystem[Enum.GetValues<FramePhase>().Length][];
        for (var p = 0; p < phases.Length; p++)
        {
            var left = systems.Where(s => (int)s.Phase == p).ToList();
            foreach (var s in left)
                foreach (var named in new[] { s.RunsAfter, s.RunsBefore })
                    if (named is not null && systems.Find(o => o.GetType() == named) is { } o && o.Phase != s.Phase)
                        throw new InvalidOperationException($"{s.GetType().Name} names {named.Name}, which runs in another phase");
            bool MustWait(RuntimeSystem s) => left.Exists(o => o != s &&
                (s.RunsAfter == o.GetType() || o.RunsBefore == s.GetType()));
            var ordered = new List<RuntimeSystem>();
            while (left.Count > 0)
            {
                var next = left.Find(s => !MustWait(s))
                    ?? throw new InvalidOperationException($"systems of the {(FramePhase)p} phase name each other in a circle");
                left.Remove(next);
                ordered.Add(next);
            }
            phases[p] = [.. ordered];
        }
        return phases;
    }

    private void RunPhase(FramePhase phase)
    {
        var systems = _phases[(int)phase];
        foreach (var s in systems)
        {
            try { s.Run(); }
            catch (Exception e) { ReportException(e, null, s.GetType().Name); }
        }
    }

    /// <summary>Raises a callback on every enabled component of an active object that implements <typeparamref name="T"/>.</summary>
    public void ForEachActive<T>(Action<T> callback) where T : class =>
        ForEachActiveComponent(callback, static (c, call) =>
        {
            if (c is not T t) return;
            try { call(t); }
            catch (Exception e) { ReportException(e, c, typeof(T).Name); }
        });

    // ---- the frame ----

    /// <summary>
    /// One frame. This is the frame's order, and the only statement of it (a test pins it):
    /// input; starts; the fixed physics steps, each running physics-step callbacks, physics systems
    /// and physics-step waits; starts of what the steps made; per-frame callbacks; network; timed
    /// routines; delayed calls; animation; late per-frame callbacks; end-of-frame waits; destroys;
    /// view; a requested scene load.
    /// </summary>
    public void Step()
    {
        FrameCount++;
        AdvanceClocks();
        RunPhase(FramePhase.Input);
        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();
        Raise(FrameList(), Callback.OnFrame);
        RunPhase(FramePhase.Network);
        Routines.RunFrame();
        Calls.Run();
        QueueDueDestroys();
        RunPhase(FramePhase.Animation);
        Raise(LateList(), Callback.OnLateFrame);
        Routines.RunEndOfFrame();
        RunEndOfFrameDestroys();
        RunPhase(FramePhase.View);
        Scenes.ApplyPending(this);
        // every walk of the objects skips destroyed ones: they are swept once they are a quarter of them
        if (_deadObjects * 4 > _objects.Count) SweepDead();
        if (!_stepped) Pace();
    }

    private void SweepDead()
    {
        _objects.RemoveAll(o => o.IsDestroyed);
        foreach (var list in _tagged.Values) list.RemoveAll(o => o.IsDestroyed);
        _deadObjects = 0;
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the game clock has advanced by the given seconds.</summary>
    public void RunFor(float gameSeconds, int maxFrames = 1_000_000)
    {
        var end = Time + gameSeconds - 1e-9;
        for (var i = 0; i < maxFrames && Time < end; i++) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private void AdvanceClocks()
    {
        float unscaled;
        if (_stepped) unscaled = _frameDelta;
        else
        {
            var now = _wall.Elapsed.TotalSeconds;
            unscaled = (float)Math.Min(now - _lastWall, 0.25);
            _lastWall = now;
        }
        UnscaledDeltaTime = unscaled;
        RealTime += unscaled;
        DeltaTime = unscaled * _timeScale;
        Time += DeltaTime;
    }

    private void Pace()
    {
        if (TargetFrameRate <= 0) return;
        var budget = 1.0 / TargetFrameRate;
        var spent = _wall.Elapsed.TotalSeconds - _lastWall;
        if (spent < budget) Thread.Sleep(TimeSpan.FromSeconds(budget - spent));
    }

    private void RunPhysicsSteps()
    {
        _physicsAccumulator += DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= FixedDeltaTime - 1e-7)
        {
            _physicsAccumulator -= FixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            InPhysicsStep = true;
            try
            {
                Raise(PhysicsList(), Callback.OnPhysicsStep);
                RunPhase(FramePhase.Physics);
                Routines.RunPhysicsStep();
            }
            finally { InPhysicsStep = false; }
        }
    }

    private static bool Live(Component c) => !c.IsDestroyed && c.enabled && c.sceneObject.activeInHierarchy;

    // A callback list's components and their objects were last read a frame or a step ago, each found
    // through the one before: the component two ahead is asked for, and the object of the one ahead
    // through the line asked for a call before, while this one runs.
    private static void Raise(ReadOnlySpan<Component> list, Callback callback)
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (i + 2 < list.Length) Prefetch.Object(list[i + 2], 2);
            if (i + 1 < list.Length) Prefetch.Object(list[i + 1].attachedTo, 2);
            var c = list[i];
            if (Live(c)) Invoke(c, callback);
        }
    }

    private static readonly string[] CallbackNames = Enum.GetNames<Callback>();

    internal static void Invoke(Component c, Callback callback)
    {
        try { c.Raise(callback); }
        catch (Exception e) { ReportException(e, c, CallbackNames[(int)callback]); }
    }

    internal static void ReportException(Exception e, Component? c, string what)
    {
        var where = c is null ? what : $"{c.GetType().Name}.{what} on '{c.sceneObject.name}'";
        Log.Error($"{e.GetType().Name} in {where}: {e.Message}", e);
    }

    // ---- callback lists ----

    private static (bool frame, bool late, bool physics, int order) Info(Type t) =>
        TypeInfo.GetOrAdd(t, type =>
        {
            static bool Overrides(Type type, string name)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                return m is not null && m.DeclaringType != typeof(Component);
            }
            var order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            return (Overrides(type, "OnFrame"), Overrides(type, "OnLateFrame"),
                Overrides(type, "OnPhysicsStep"), order);
        });

    internal static int OrderOf(Component c) => InfoOf(c).order;

    private const byte CallsKnown = 1, FrameCall = 2, LateCall = 4, PhysicsCall = 8;

    /// <summary>The component's type's <see cref="Info"/>, kept on the component once looked up (a copy takes its template's).</summary>
    internal static (bool frame, bool late, bool physics, int order) InfoOf(Component c)
    {
        var calls = Volatile.Read(ref c.KnownCalls);
        if (calls != 0) return ((calls & FrameCall) != 0, (calls & LateCall) != 0, (calls & PhysicsCall) != 0, c.KnownOrder);
        var info = Info(c.GetType());
        if (info.order is >= short.MinValue and <= short.MaxValue)
        {
            c.KnownOrder = (short)info.order;
            Volatile.Write(ref c.KnownCalls, (byte)(CallsKnown | (info.frame ? FrameCall : 0) | (info.late ? LateCall : 0) | (info.physics ? PhysicsCall : 0)));
        }
        return info;
    }

    private ReadOnlySpan<Component> FrameList() => _frameList.Items();
    private ReadOnlySpan<Component> LateList() => _lateList.Items();
    private ReadOnlySpan<Component> PhysicsList() => _physicsList.Items();

    /// <summary>A started component joins the lists of the callbacks its type has.</summary>
    private void Started(Component c)
    {
        var info = InfoOf(c);
        var key = new CallOrder(info.order, c.Sequence);
        if (info.frame) _frameList.Add(c, key);
        if (info.late) _lateList.Add(c, key);
        if (info.physics) _physicsList.Add(c, key);
    }

    /// <summary>A destroyed component stays listed, skipped as not live, until enough have gathered to sweep.</summary>
    private void ListsChanged()
    {
        _frameList.Dropped();
        _lateList.Dropped();
        _physicsList.Dropped();
    }

    /// <summary>A callback list's order: the type's execution order, then creation.</summary>
    private readonly record struct CallOrder(int order, long sequence) : IComparable<CallOrder>
    {
        public int CompareTo(CallOrder other) => order != other.order ? order.CompareTo(other.order) : sequence.CompareTo(other.sequence);
    }

    /// <summary>
    /// The started components of one callback in call order. A crowd starts and destroys something
    /// most frames: the starts since the last call are sorted among themselves and merged into the
    /// list, and destroyed ones are swept out during a merge or once they are a quarter of the list.
    /// A list handed out is not changed before the next is asked for, so a loop over it may start and
    /// destroy freely; a merge writes into the other of two buffers, which no loop holds any more.
    /// </summary>
    private sealed class CallbackList
    {
        private Component[] _items = [], _spareItems = [];
        private CallOrder[] _keys = [], _spareKeys = [];
        private int _count;
        private readonly List<Component> _added = [];
        private readonly List<CallOrder> _addedKeys = [];
        private int _dropped;

        public void Add(Component c, CallOrder key)
        {
            _added.Add(c);
            _addedKeys.Add(key);
        }

        public void Dropped() => _dropped++;

        public ReadOnlySpan<Component> Items()
        {
            if (_added.Count > 0 || _dropped * 4 > _count) Merge();
            return _items.AsSpan(0, _count);
        }

        private void Merge()
        {
            var added = CollectionsMarshal.AsSpan(_added);
            var addedKeys = CollectionsMarshal.AsSpan(_addedKeys);
            addedKeys.Sort(added);
            var most = _count + added.Length;
            if (_spareItems.Length < most)
            {
                _spareItems = new Component[Math.Max(most, 2 * _spareItems.Length)];
                _spareKeys = new CallOrder[_spareItems.Length];
            }
            var items = _spareItems;
            var keys = _spareKeys;
            int i = 0, j = 0, n = 0;
            while (i < _count || j < added.Length)
            {
                Component c;
                CallOrder k;
                if (j >= added.Length || (i < _count && _keys[i].CompareTo(addedKeys[j]) < 0)) { c = _items[i]; k = _keys[i++]; }
                else { c = added[j]; k = addedKeys[j++]; }
                if (c.IsDestroyed) continue;
                items[n] = c;
                keys[n++] = k;
            }
            // what this buffer held past the merged list, and the old buffer, keep no components alive
            Array.Clear(items, n, items.Length - n);
            Array.Clear(_items, 0, _count);
            (_spareItems, _spareKeys) = (_items, _keys);
            _items = items;
            _keys = keys;
            _count = n;
            _added.Clear();
            _addedKeys.Clear();
            _dropped = 0;
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts;
            _pendingStarts = _spareComponents.Take();
            SortByCallOrder(batch);
            foreach (var c in batch)
            {
                // a component disabled while queued went back to Created and is queued again when enabled
                if (c.Stage != LifecycleStage.AwaitingStart || c.sceneObject.PendingDestroy || !c.isActiveAndEnabled) continue;
                c.Advance(LifecycleStage.Started);
                Started(c);
                // a start finishes a creation (a component enabled the first time starts only now)
                LifeChanges++;
                Invoke(c, Callback.OnStart);
            }
            _spareComponents.Give(batch);
        }
    }

    // ---- activation ----

    /// <summary>Brings components to life: creation for all first, then enable, then queues their start.</summary>
    internal void Activate(IReadOnlyList<SceneObject> objects) => Activate(objects, null);

    /// <summary>One component added to an active object comes to life as a whole object's would.</summary>
    internal void Activate(Component added) => Activate([], added);

    private void Activate(IReadOnlyList<SceneObject> objects, Component? only)
    {
        // a creation can activate others inside it, so each activation takes a list of its own
        var ordered = _spareActivations.Take();
        if (only is not null) ordered.Add((OrderOf(only), 0, only));
        for (var i = 0; i < objects.Count && only is null; i++)
        {
            var o = objects[i];
            var comps = o.Components;
            for (var k = 0; k < comps.Length; k++) ordered.Add((OrderOf(comps[k]), ordered.Count, comps[k]));
        }
        // by execution order, then as listed: the position breaks every tie, so the sort keeps that order, and a
        // list already in that order (most copies: every component of the same order) is left as it is
        if (!InCallOrder(ordered))
            ordered.Sort(static (x, y) => x.order != y.order ? x.order.CompareTo(y.order) : x.at.CompareTo(y.at));
        foreach (var (_, _, c) in ordered)
        {
            if (c.Stage != LifecycleStage.Attached || !c.sceneObject.activeInHierarchy) continue;
            c.Advance(LifecycleStage.Created);
            Invoke(c, Callback.OnCreate);
        }
        foreach (var (_, _, c) in ordered) RaiseEnable(c);
        _spareActivations.Give(ordered);
    }

    private static bool InCallOrder(List<(int order, int at, Component c)> ordered)
    {
        for (var i = 1; i < ordered.Count; i++)
            if (ordered[i].order < ordered[i - 1].order) return false;
        return true;
    }

    // a batch's keys, each worked out once: comparing by components looked both types up at every comparison
    private CallOrder[] _startKeys = new CallOrder[256];

    /// <summary>
    /// Puts pending starts in call order. Keys are unique (the creation sequence), so every sort gives the same
    /// order; a batch already in it (most: one copy's components, of one execution order) is left as it is.
    /// </summary>
    private void SortByCallOrder(List<Component> batch)
    {
        var items = CollectionsMarshal.AsSpan(batch);
        if (_startKeys.Length < items.Length) _startKeys = new CallOrder[Math.Max(items.Length, 2 * _startKeys.Length)];
        var keys = _startKeys.AsSpan(0, items.Length);
        var inOrder = true;
        for (var i = 0; i < items.Length; i++)
        {
            keys[i] = new CallOrder(OrderOf(items[i]), items[i].Sequence);
            if (i > 0 && keys[i].CompareTo(keys[i - 1]) < 0) inOrder = false;
        }
        if (!inOrder) keys.Sort(items);
    }
    private readonly SpareLists<Component> _spareComponents = new();
    private readonly SpareLists<SceneObject> _spareObjects = new();
    private readonly SpareLists<(int order, int at, Component c)> _spareActivations = new();

    /// <summary>A copy of the object's components, for a walk whose callbacks may add or remove some; given back after it.</summary>
    private List<Component> ComponentsOf(SceneObject o)
    {
        var copy = _spareComponents.Take();
        copy.AddRange(o.Components);
        return copy;
    }

    private void RaiseEnable(Component c)
    {
        if (!c.IsCreated || !c.enabled || !c.sceneObject.activeInHierarchy || c.IsEnableRaised) return;
        if (c.Stage == LifecycleStage.Created)
        {
            c.Advance(LifecycleStage.AwaitingStart);
            _pendingStarts.Add(c);
        }
        else c.Advance(LifecycleStage.Started);
        Invoke(c, Callback.OnEnable);
    }

    private static void RaiseDisable(Component c)
    {
        if (!c.IsEnableRaised) return;
        c.Advance(c.Stage == LifecycleStage.Started ? LifecycleStage.StartedDisabled : LifecycleStage.Created);
        Invoke(c, Callback.OnDisable);
    }

    internal void Deactivate(IReadOnlyList<SceneObject> objects)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var comps = ComponentsOf(objects[i]);
            foreach (var c in comps)
            {
                RaiseDisable(c);
                c.StopAllRoutines();
            }
            _spareComponents.Give(comps);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.sceneObject.activeInHierarchy || DeferringCreation) return;
        if (c.enabled) RaiseEnable(c);
        else RaiseDisable(c);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject obj, Component? comp, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, comp, Time + delay));
            return;
        }
        if (comp is null) obj.PendingDestroy = true;
        _endOfFrameDestroys.Add((obj, comp));
    }

    private void QueueDueDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, comp, at) = _timedDestroys[i];
            if (at > Time) continue;
            _timedDestroys.RemoveAt(i);
            if (comp is null) obj.PendingDestroy = true;
            _endOfFrameDestroys.Add((obj, comp));
        }
    }

    private void RunEndOfFrameDestroys()
    {
        while (_endOfFrameDestroys.Count > 0)
        {
            var batch = _endOfFrameDestroys;
            _endOfFrameDestroys = _spareDestroys;
            foreach (var (obj, comp) in batch)
            {
                if (comp is not null) { if (!comp.IsDestroyed) DestroyComponentNow(comp); }
                else if (!obj.IsDestroyed) DestroyNow(obj);
            }
            batch.Clear();
            _spareDestroys = batch;
        }
    }

    internal void DestroyNow(SceneObject root)
    {
        var all = _spareObjects.Take();
        Collect(root, all);
        foreach (var o in all)
        {
            var comps = ComponentsOf(o);
            foreach (var c in comps)
            {
                if (o.activeInHierarchy) RaiseDisable(c);
                c.StopAllRoutines();
            }
            _spareComponents.Give(comps);
        }
        foreach (var o in all)
        {
            var comps = ComponentsOf(o);
            foreach (var c in comps)
            {
                if (c.IsCreated) Invoke(c, Callback.OnDestroy);
                if (!c.IsDestroyed) c.Advance(LifecycleStage.Destroyed);
            }
            _spareComponents.Give(comps);
        }
        if (root.transform.parent is not null) root.transform.DetachFromParentForDestroy();
        else root.DetachRoot();
        foreach (var o in all) o.MarkDestroyed();
        _deadObjects += all.Count;
        LifeChanges++;
        ListsChanged();
        _spareObjects.Give(all);
    }

    internal void DestroyComponentNow(Component c)
    {
        LifeChanges++;
        if (c.sceneObject.activeInHierarchy) RaiseDisable(c);
        c.StopAllRoutines();
        if (c.IsCreated) Invoke(c, Callback.OnDestroy);
        if (!c.IsDestroyed) c.Advance(LifecycleStage.Destroyed);
        c.sceneObject.RemoveComponent(c);
        ListsChanged();
    }

    /// <summary>The object and everything below it, parents first, each parent's children in order.</summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].sceneObject, into);
    }

    // ---- application events ----

    public void SetPaused(bool paused) => ForEachActiveComponent(paused, static (c, p) =>
    {
        try { c.RaisePause(p); }
        catch (Exception e) { ReportException(e, c, "OnPause"); }
    });

    public void SetFocus(bool focused) => ForEachActiveComponent(focused, static (c, f) =>
    {
        try { c.RaiseFocus(f); }
        catch (Exception e) { ReportException(e, c, "OnFocus"); }
    });
}
