using System.Collections;
using System.Runtime.CompilerServices;

namespace Quorlin.Engine;

/// <summary>Orders components: lower values get their callbacks first (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>The callbacks without arguments, by name.</summary>
internal enum Callback { OnCreate, OnEnable, OnStart, OnFrame, OnPhysicsStep, OnLateFrame, OnDisable, OnDestroy }

/// <summary>Where a component is in its life; <see cref="Component.Advance"/> admits only the moves below.</summary>
// a byte: the room it leaves holds a component's kept type facts, so no component grows for them
internal enum LifecycleStage : byte
{
    /// <summary>On an object, its creation not yet raised (the object was never active).</summary>
    Attached,
    /// <summary>Created, not enabled: disabled, or its object inactive, before its start.</summary>
    Created,
    /// <summary>Enabled and queued for its start.</summary>
    AwaitingStart,
    /// <summary>Started and enabled.</summary>
    Started,
    /// <summary>Started, then disabled (or its object deactivated).</summary>
    StartedDisabled,
    Destroyed,
}

/// <summary>
/// A behaviour attached to a scene object. The runtime calls its callbacks while it is enabled
/// and its object is active; a destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal LifecycleStage Stage { get; private set; }
    internal long Sequence;
    internal List<TimedRoutine>? Routines;
    // the type's callbacks and execution order, looked up once for a template's component and carried by its
    // copies, which are cloned field by field
    internal short KnownOrder;
    internal byte KnownCalls;

    // the throw sits in a helper of its own, so every read of the object (a crowd's bones, each frame) is inlined
    public SceneObject sceneObject => _owner ?? NotAttached();
    private static SceneObject NotAttached() => throw new InvalidOperationException("component is not attached");
    internal SceneObject? attachedTo => _owner;
    public Transform transform => sceneObject.transform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.transform.StampOwn();
            if (_owner is not null && !IsDestroyed) Runtime.Current.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _enabled && _owner is not null && IsCreated && _owner.activeInHierarchy;
    }

    internal bool IsDestroyed => Stage == LifecycleStage.Destroyed;
    /// <summary>Its creation was raised and it is not destroyed.</summary>
    internal bool IsCreated => Stage is not (LifecycleStage.Attached or LifecycleStage.Destroyed);
    internal bool IsStarted => Stage is LifecycleStage.Started or LifecycleStage.StartedDisabled;
    /// <summary>Its enable was raised and not yet matched by a disable.</summary>
    internal bool IsEnableRaised => Stage is LifecycleStage.AwaitingStart or LifecycleStage.Started;

    /// <summary>Marks a change to what this component draws, for readers of <see cref="SceneStamps"/>.</summary>
    internal void StampDrawn() => _owner?.transform.StampOwn();

    /// <summary>Sets a value this component draws; only a value that differs marks a change.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        StampDrawn();
    }

    /// <summary>Sets a value that places everything below this object (a rectangle's size, a canvas's scale); only a value that differs marks a change.</summary>
    internal void SetPlacing<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _owner?.transform.StampPose();
    }

    /// <summary>Moves to the next stage; any move the runtime does not mean is a fault in the runtime.</summary>
    internal void Advance(LifecycleStage to)
    {
        var ok = (Stage, to) switch
        {
            (_, LifecycleStage.Destroyed) => Stage != LifecycleStage.Destroyed,
            (LifecycleStage.Attached, LifecycleStage.Created) => true,
            (LifecycleStage.Created, LifecycleStage.AwaitingStart) => true,
            (LifecycleStage.AwaitingStart, LifecycleStage.Created or LifecycleStage.Started) => true,
            (LifecycleStage.Started, LifecycleStage.StartedDisabled) => true,
            (LifecycleStage.StartedDisabled, LifecycleStage.Started) => true,
            _ => false,
        };
        if (!ok) throw new InvalidOperationException($"{this}: no move from {Stage} to {to}");
        Stage = to;
        // whether it counts as live changes with its stage
        _owner?.transform.StampOwn();
    }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Sequence = Runtime.Current.NextSequence();
    }

    internal void ResetForClone(SceneObject owner)
    {
        _owner = owner;
        Stage = LifecycleStage.Attached;
        Routines = null;
        Sequence = Runtime.Current.NextSequence();
    }

    // ---- liveness ----

    // the game compares with null everywhere: inlined, a test against null is one flag read
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Component? a, Component? b)
    {
        if (b is null) return a is null || a.IsDestroyed;
        if (a is null) return b.IsDestroyed;
        return ReferenceEquals(a, b) || (a.IsDestroyed && b.IsDestroyed);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Component? a, Component? b) => !(a == b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;
    // identity stays plain so collections never mix up two destroyed components
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{GetType().Name}({_owner?.name})";

    // ---- lookup, forwarded to the object ----

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public bool TryGetComponent<T>(out T c) where T : class => sceneObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInParent<T>() where T : class => sceneObject.GetComponentsInParent<T>();
    public bool CompareTag(string t) => sceneObject.tag == t;
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true) => sceneObject.SendMessage(method, arg, requireReceiver);
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true) => sceneObject.SendMessageUpwards(method, arg, requireReceiver);
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true) => sceneObject.BroadcastMessage(method, arg, requireReceiver);

    // ---- timed routines and delayed calls ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine)
    {
        var r = routine is RepeatingRoutine body ? RunOf(body) : new TimedRoutine(this, routine);
        if (IsDestroyed || _owner is null || !_owner.activeInHierarchy)
        {
            Log.Error($"Routine not started on {this}: the object is inactive");
            r.Finish();
            return r;
        }
        (Routines ??= []).Add(r);
        Runtime.Current.Routines.Start(r);
        return r;
    }

    private TimedRoutine RunOf(RepeatingRoutine body)
    {
        if (!ReferenceEquals(body.Owner, this) || !body.Free)
            throw new InvalidOperationException($"a repeating routine started on {this} is {(body.Free ? "another component's" : "running still")}");
        return body.run = body.run?.Restart(body) ?? new TimedRoutine(this, body);
    }

    public void StopRoutine(TimedRoutine? routine)
    {
        if (routine is null) return;
        routine.Finish();
        Routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        // finishing changes no list: the scheduler drops finished routines as it meets them
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
    }

    /// <summary>Calls the named operation of this component after a number of game seconds (0: next frame).</summary>
    public void CallAfter(string methodName, float seconds) => Runtime.Current.Calls.Schedule(this, methodName, seconds, -1f);

    /// <summary>Calls the named operation after a delay and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, float seconds, float interval) =>
        Runtime.Current.Calls.Schedule(this, methodName, seconds, interval);

    public void CancelCall(string? methodName = null) => Runtime.Current.Calls.Cancel(this, methodName);

    public bool IsCallPending(string? methodName = null) => Runtime.Current.Calls.IsPending(this, methodName);

    // ---- callbacks ----

    /// <summary>Runs when the component first becomes live: at instantiation, or on first activation.</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    /// <summary>Runs once before the object's first frame, after the creating code has returned.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnFocus(bool focused) { }

    /// <summary>Runs one callback; a switch rather than a delegate, so the frame builds nothing per call.</summary>
    internal void Raise(Callback callback)
    {
        switch (callback)
        {
            case Callback.OnCreate: OnCreate(); break;
            case Callback.OnEnable: OnEnable(); break;
            case Callback.OnStart: OnStart(); break;
            case Callback.OnFrame: OnFrame(); break;
            case Callback.OnPhysicsStep: OnPhysicsStep(); break;
            case Callback.OnLateFrame: OnLateFrame(); break;
            case Callback.OnDisable: OnDisable(); break;
            case Callback.OnDestroy: OnDestroy(); break;
        }
    }

    internal void RaisePause(bool paused) => OnPause(paused);
    internal void RaiseFocus(bool focused) => OnFocus(focused);
}
