using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Quorlin.Engine;

/// <summary>Points of a frame where engine systems (physics, network, animation, view) hook in.</summary>
public enum FramePhase
{
    /// <summary>Input is sampled.</summary>
    Input,
    /// <summary>Each fixed physics step, after the components' physics-step callbacks.</summary>
    Physics,
    /// <summary>After the per-frame callbacks: network dispatch.</summary>
    Network,
    /// <summary>After timed routines: animation, root motion and the IK pass.</summary>
    Animation,
    /// <summary>After end-of-frame waits and deferred destroys: a view may snapshot the state.</summary>
    View,
}

/// <summary>An engine system kept per runtime, created on first use.</summary>
public interface IRuntimeSystem
{
    void Attach(Runtime runtime);
}

/// <summary>
/// The engine runtime: one per process. It owns the objects, the clocks and the frame loop.
/// A frame runs, in this order: input; fixed physics steps (physics-step callbacks, physics
/// systems, physics-step waits); starts; per-frame callbacks; network; timed routines and
/// delayed calls; animation; late per-frame callbacks; end-of-frame waits; deferred destroys;
/// view; a pending scene load.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;
    private static readonly ConcurrentDictionary<Type, (bool frame, bool late, bool physics, int order)> TypeInfo = new();

    private readonly List<SceneObject> _objects = [];
    private readonly Dictionary<FramePhase, List<(int order, long seq, Action handler)>> _phases = [];
    private readonly Dictionary<Type, object> _systems = [];
    private readonly List<Component> _started = [];
    private Component[]? _frameList, _lateList, _physicsList;
    private List<Component> _pendingStarts = [];
    private readonly List<(SceneObject obj, Component? comp)> _endOfFrameDestroys = [];
    private readonly List<(SceneObject obj, Component? comp, double at)> _timedDestroys = [];
    private readonly Stopwatch _wall = new();
    private readonly bool _stepped;
    private readonly float _frameDelta;
    private int _nextInstanceId;
    private long _nextSequence;
    private long _nextHandlerSeq;
    private double _physicsAccumulator;
    private double _lastWall;
    private bool _objectsDirty;

    private Runtime(bool stepped, float frameDelta, int targetFrameRate)
    {
        _stepped = stepped;
        _frameDelta = frameDelta;
        TargetFrameRate = targetFrameRate;
        Routines = new RoutineScheduler(this);
        Calls = new DelayedCalls(this);
        KeptScene = new Scene("KeptAcrossLoads", -1, this) { isLoaded = true };
        ActiveScene = new Scene("", -1, this) { isLoaded = true };
        _wall.Start();
    }

    /// <summary>The process's runtime; a stepped one is made on first use.</summary>
    public static Runtime Current
    {
        get => _current ??= new Runtime(true, 1f / 60f, 60);
        private set => _current = value;
    }

    /// <summary>Raised when a new runtime replaces the old one, so that static state can be cleared.</summary>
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
        Templates.ResetState();
        Scenes.ResetState();
        TextResources.ResetState();
        Layers.ResetState();
        Platform.ResetState();
        Resetting?.Invoke();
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

    internal IEnumerable<SceneObject> LiveObjects()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed) yield return o;
    }

    public int ObjectCount => _objects.Count(o => !o.IsDestroyed);

    // ---- systems and phase hooks ----

    /// <summary>The runtime's instance of an engine system, created and attached on first use.</summary>
    public T GetSystem<T>() where T : class, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        _systems[typeof(T)] = sys;
        (sys as IRuntimeSystem)?.Attach(this);
        return sys;
    }

    public bool TryGetSystem<T>(out T? system) where T : class
    {
        system = _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;
        return system is not null;
    }

    public void AddPhaseHandler(FramePhase phase, Action handler, int order = 0)
    {
        if (!_phases.TryGetValue(phase, out var list)) _phases[phase] = list = [];
        list.Add((order, ++_nextHandlerSeq, handler));
        list.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
    }

    public void RemovePhaseHandler(FramePhase phase, Action handler)
    {
        if (_phases.TryGetValue(phase, out var list)) list.RemoveAll(h => h.handler == handler);
    }

    private void RunPhase(FramePhase phase)
    {
        if (!_phases.TryGetValue(phase, out var list)) return;
        foreach (var (_, _, handler) in list.ToArray())
        {
            try { handler(); }
            catch (Exception e) { ReportException(e, null, phase.ToString()); }
        }
    }

    /// <summary>Raises a callback on every enabled component of an active object that implements <typeparamref name="T"/>.</summary>
    public void ForEachActive<T>(Action<T> callback) where T : class
    {
        foreach (var o in LiveObjects())
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c is T t && c.isActiveAndEnabled) Invoke(c, () => callback(t), typeof(T).Name);
            }
        }
    }

    // ---- the frame ----

    public void Step()
    {
        FrameCount++;
        AdvanceClocks();
        RunPhase(FramePhase.Input);
        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();
        foreach (var c in FrameList()) if (Live(c)) Invoke(c, c.RaiseFrame, "OnFrame");
        RunPhase(FramePhase.Network);
        Routines.RunFrame();
        Calls.Run();
        QueueDueDestroys();
        RunPhase(FramePhase.Animation);
        foreach (var c in LateList()) if (Live(c)) Invoke(c, c.RaiseLateFrame, "OnLateFrame");
        Routines.RunEndOfFrame();
        RunEndOfFrameDestroys();
        RunPhase(FramePhase.View);
        Scenes.ApplyPending(this);
        if (_objectsDirty) { _objects.RemoveAll(o => o.IsDestroyed); _objectsDirty = false; }
        if (!_stepped) Pace();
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
                foreach (var c in PhysicsList()) if (Live(c)) Invoke(c, c.RaisePhysicsStep, "OnPhysicsStep");
                RunPhase(FramePhase.Physics);
                Routines.RunPhysicsStep();
            }
            finally { InPhysicsStep = false; }
        }
    }

    private static bool Live(Component c) => !c.IsDestroyed && c.enabled && c.sceneObject.activeInHierarchy;

    internal static void Invoke(Component? c, Action action, string what)
    {
        try { action(); }
        catch (Exception e) { ReportException(e, c, what); }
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

    internal static int OrderOf(Component c) => Info(c.GetType()).order;

    private Component[] FrameList() => _frameList ??= Build(i => i.frame);
    private Component[] LateList() => _lateList ??= Build(i => i.late);
    private Component[] PhysicsList() => _physicsList ??= Build(i => i.physics);

    private Component[] Build(Func<(bool frame, bool late, bool physics, int order), bool> pick)
    {
        _started.RemoveAll(c => c.IsDestroyed);
        return _started.Where(c => pick(Info(c.GetType())))
            .OrderBy(c => Info(c.GetType()).order).ThenBy(c => c.Sequence).ToArray();
    }

    private void ListsChanged() => _frameList = _lateList = _physicsList = null;

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts;
            _pendingStarts = [];
            foreach (var c in batch.OrderBy(OrderOf).ThenBy(c => c.Sequence))
            {
                // a component disabled while queued went back to Created and is queued again when enabled
                if (c.Stage != LifecycleStage.AwaitingStart || c.sceneObject.PendingDestroy || !c.isActiveAndEnabled) continue;
                c.Advance(LifecycleStage.Started);
                _started.Add(c);
                ListsChanged();
                Invoke(c, c.RaiseStart, "OnStart");
            }
        }
    }

    // ---- activation ----

    /// <summary>Brings components to life: creation for all first, then enable, then queues their start.</summary>
    internal void Activate(IReadOnlyList<SceneObject> objects, Component? only = null)
    {
        var comps = new List<Component>();
        foreach (var o in objects)
        {
            if (only is not null) { comps.Add(only); break; }
            comps.AddRange(o.Components);
        }
        var ordered = comps.Select((c, i) => (c, i)).OrderBy(p => OrderOf(p.c)).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var c in ordered)
        {
            if (c.Stage != LifecycleStage.Attached || !c.sceneObject.activeInHierarchy) continue;
            c.Advance(LifecycleStage.Created);
            Invoke(c, c.RaiseCreate, "OnCreate");
        }
        foreach (var c in ordered) RaiseEnable(c);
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
        Invoke(c, c.RaiseEnable, "OnEnable");
    }

    private static void RaiseDisable(Component c)
    {
        if (!c.IsEnableRaised) return;
        c.Advance(c.Stage == LifecycleStage.Started ? LifecycleStage.StartedDisabled : LifecycleStage.Created);
        Invoke(c, c.RaiseDisable, "OnDisable");
    }

    internal void Deactivate(IReadOnlyList<SceneObject> objects)
    {
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
            {
                RaiseDisable(c);
                c.StopAllRoutines();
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
            var batch = _endOfFrameDestroys.ToArray();
            _endOfFrameDestroys.Clear();
            foreach (var (obj, comp) in batch)
            {
                if (comp is not null) { if (!comp.IsDestroyed) DestroyComponentNow(comp); }
                else if (!obj.IsDestroyed) DestroyNow(obj);
            }
        }
    }

    internal void DestroyNow(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (o.activeInHierarchy) RaiseDisable(c);
                c.StopAllRoutines();
            }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsCreated) Invoke(c, c.RaiseDestroy, "OnDestroy");
                if (!c.IsDestroyed) c.Advance(LifecycleStage.Destroyed);
            }
        if (root.transform.parent is not null) root.transform.DetachFromParentForDestroy();
        else root.DetachRoot();
        foreach (var o in all) o.MarkDestroyed();
        _objectsDirty = true;
        ListsChanged();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.sceneObject.activeInHierarchy) RaiseDisable(c);
        c.StopAllRoutines();
        if (c.IsCreated) Invoke(c, c.RaiseDestroy, "OnDestroy");
        if (!c.IsDestroyed) c.Advance(LifecycleStage.Destroyed);
        c.sceneObject.RemoveComponent(c);
        ListsChanged();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.transform.Children.ToArray()) Collect(c.sceneObject, into);
    }

    // ---- application events ----

    public void SetPaused(bool paused) => ForEachLive(c => c.RaisePause(paused), "OnPause");
    public void SetFocus(bool focused) => ForEachLive(c => c.RaiseFocus(focused), "OnFocus");

    private void ForEachLive(Action<Component> a, string what)
    {
        foreach (var o in LiveObjects())
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
                if (c.isActiveAndEnabled) Invoke(c, () => a(c), what);
        }
    }
}
