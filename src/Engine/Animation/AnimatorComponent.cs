using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Raised during the animator's IK pass, once for each layer whose IK pass is on.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Takes over root motion: when a component on the animator's object implements this, the animator
/// does not move the body and this callback applies <see cref="Animator.deltaPosition"/> or
/// <see cref="Animator.rootPosition"/> itself.
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}

/// <summary>
/// Plays an animator controller on its object: parameters, layers, states and cross-fades, state
/// behaviours, the IK pass and root motion, evaluated in the frame's animation phase. Root motion
/// moves the body through its character controller when it has one.
/// </summary>
public sealed partial class Animator : Component
{
    private struct IKGoal
    {
        public float positionWeight, rotationWeight;
        public Vec3 position;
        public Quat rotation;
    }

    private RuntimeAnimatorController? _controller;
    private AnimatorGraph? _graph;
    // the graph's parameters, which a parameter call reads without reading the graph first
    private AnimatorParameters? _values;
    private float _speed = 1f;
    private bool _reportedMissing;
    private readonly IKGoal[] _ik = new IKGoal[4];

    public bool applyRootMotion = true;
    /// <summary>Offset of the body's centre above the object's origin, for <see cref="bodyPosition"/>.</summary>
    public Vec3 bodyOffset = new(0f, 1f, 0f);

    /// <summary>Assigning a controller (or an override) starts it afresh: default states, default parameters.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _graph = null;
            _values = null;
            _reportedMissing = false;
        }
    }

    // a graph made later takes the speed: a copy whose controller is about to change makes none for it
    public float speed
    {
        get => _speed;
        set { _speed = value; if (_graph is { } g && ReferenceEquals(g.owner, this)) g.speed = value; }
    }

    public Vec3 deltaPosition { get; private set; }
    public Quat deltaRotation { get; private set; } = Quat.identity;
    public Vec3 rootPosition { get; set; }
    public Quat rootRotation { get; set; } = Quat.identity;
    public Vec3 velocity { get; private set; }
    public Vec3 bodyPosition => transform.position + transform.rotation * bodyOffset;
    public bool isPlaying => Graph?.isPlaying ?? false;

    public int layerCount => Graph?.layerCount ?? 0;
    public int parameterCount => Graph?.parameters.count ?? 0;
    public AnimatorParameters? parameters => Graph?.parameters;

    // Instantiated copies copy fields; a graph belongs to the animator it was made for.
    private AnimatorGraph? Graph
    {
        get
        {
            if (_controller is null) return null;
            if (_graph is null || !ReferenceEquals(_graph.owner, this)) (_graph = AnimatorGraph.For(_controller, this)).speed = _speed;
            return _graph;
        }
    }

    private AnimatorGraph? Use()
    {
        var g = Graph;
        if (g is null && !_reportedMissing)
        {
            _reportedMissing = true;
            Log.Warning($"Animator on \"{name}\" has no controller");
        }
        return g;
    }

    // ---- parameters ----

    // A copy takes the original's fields, these too: the values know the animator they were made for.
    private AnimatorParameters? Values() =>
        _values is { } v && ReferenceEquals(v.animator, this) ? v : _values = Use()?.parameters;

    public void SetFloat(string name, float value) => Values()?.SetFloat(name, value);
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => Values()?.SetFloat(name, value, dampTime, deltaTime);
    public float GetFloat(string name) => Values()?.GetFloat(name) ?? 0f;
    public void SetInteger(string name, int value) => Values()?.SetInteger(name, value);
    public int GetInteger(string name) => Values()?.GetInteger(name) ?? 0;
    public void SetBool(string name, bool value) => Values()?.SetBool(name, value);
    public bool GetBool(string name) => Values()?.GetBool(name) ?? false;
    public void SetTrigger(string name) => Values()?.SetTrigger(name);
    public void ResetTrigger(string name) => Values()?.ResetTrigger(name);

    // ---- layers and states ----

    public int GetLayerIndex(string layerName) => Use()?.GetLayerIndex(layerName) ?? -1;
    public string GetLayerName(int layerIndex) => Use()?.GetLayerName(layerIndex) ?? "";
    public float GetLayerWeight(int layerIndex) => Use()?.GetLayerWeight(layerIndex) ?? 0f;
    public void SetLayerWeight(int layerIndex, float weight) => Use()?.SetLayerWeight(layerIndex, weight);
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Use()?.GetCurrentStateInfo(layerIndex) ?? default;
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Use()?.GetNextStateInfo(layerIndex) ?? default;
    public bool IsInTransition(int layerIndex) => Use()?.IsInTransition(layerIndex) ?? false;

    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Use()?.CrossFadeInFixedTime(stateName, fixedDuration, layer, fixedTimeOffset);

    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Use()?.CrossFade(stateName, normalizedDuration, layer, normalizedTimeOffset);

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Use()?.Play(stateName, layer, normalizedTime);

    /// <summary>Freezes the states where they are until a state is played or cross-faded to again.</summary>
    public void StopPlayback() => Use()?.StopPlayback();

    /// <summary>The behaviours of type T on the states of this animator's controller.</summary>
    public T[] GetBehaviours<T>() where T : StateBehaviour => Graph?.behaviours.OfType<T>().ToArray() ?? [];

    // ---- inverse kinematics ----

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal].positionWeight = Maths.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal].rotationWeight = Maths.Clamp01(weight);
    public void SetIKPosition(AvatarIKGoal goal, Vec3 position) => _ik[(int)goal].position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quat rotation) => _ik[(int)goal].rotation = rotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ik[(int)goal].positionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ik[(int)goal].rotationWeight;
    public Vec3 GetIKPosition(AvatarIKGoal goal) => _ik[(int)goal].position;
    public Quat GetIKRotation(AvatarIKGoal goal) => _ik[(int)goal].rotation;

    // ---- evaluation ----

    protected override void OnEnable() => Runtime.Current.GetSystem<AnimatorPass>()?.Add(this);
    protected override void OnDisable() => Runtime.Current.GetSystem<AnimatorPass>()?.Remove(this);

    protected override void OnDestroy()
    {
        if (_graph is { } g && ReferenceEquals(g.owner, this)) g.GiveUp();
    }

    // Hints for the pass, a few animators ahead: nothing is read that may not be there yet.
    internal void AskFar()
    {
        Prefetch.Object(attachedTo, 2);
        Prefetch.Object(_graph, 2);
    }

    internal void AskNear()
    {
        Prefetch.Object(attachedTo?.transform, 3);
        _graph?.AskLayers();
    }

    internal void AskNext() => _graph?.AskBaseLayer();

    /// <summary>One evaluation: states and behaviours, root motion, then the IK pass of each IK layer.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (Graph is not { } g) return;
        g.busy++;
        g.Update(deltaTime, out var delta);
        var o = sceneObject;
        var t = o.transform;
        var rot = t.rotation;
        deltaPosition = rot * delta.localPosition;
        deltaRotation = delta.yawDegrees != 0f ? Quat.Euler(0f, delta.yawDegrees, 0f) : float.IsNegative(delta.yawDegrees) ? NoTurnBelowZero : NoTurn;
        velocity = deltaTime > 0f ? deltaPosition / deltaTime : Vec3.zero;
        rootPosition = t.position + deltaPosition;
        rootRotation = rot * deltaRotation;

        var moved = Move(g.handlers.Movers(o));
        if (!moved && applyRootMotion && (delta.localPosition.sqrMagnitude > 0f || delta.yawDegrees != 0f))
        {
            t.rotation = rootRotation;
            // A character controller collides and slides; without one the transform moves as told.
            if (g.handlers.Controller(o) is { isActiveAndEnabled: true } controller) controller.Move(deltaPosition);
            else t.position += deltaPosition;
        }

        for (var layer = 0; layer < g.layerCount; layer++)
        {
            if (!g.IsIKPassEnabled(layer)) continue;
            var handlers = IKLists.Take();
            foreach (var h in g.handlers.IKHandlers(o))
                if (!((Component)h).IsDestroyed) handlers.Add(h);
            foreach (var h in handlers)
            {
                try { h.OnAnimatorIK(layer); }
                catch (Exception ex) { Log.Error($"OnAnimatorIK on \"{name}\" failed: {ex}"); }
            }
            IKLists.Give(handlers);
        }
        g.busy--;
    }

    /// <summary>Runs the move handlers that are not destroyed, all of them found before the first runs; false when there are none.</summary>
    private bool Move(IAnimatorMoveHandler[] found)
    {
        if (found.Length == 0) return false;
        // one handler, as a body has: it is called without a list of its own
        if (found.Length == 1)
        {
            if (((Component)found[0]).IsDestroyed) return false;
            CallMove(found[0]);
            return true;
        }
        var movers = MoverLists.Take();
        foreach (var m in found)
            if (!((Component)m).IsDestroyed) movers.Add(m);
        var moved = movers.Count > 0;
        foreach (var m in movers) CallMove(m);
        MoverLists.Give(movers);
        return moved;
    }

    private void CallMove(IAnimatorMoveHandler m)
    {
        try { m.OnAnimatorMove(); }
        catch (Exception ex) { Log.Error($"OnAnimatorMove on \"{name}\" failed: {ex}"); }
    }

    /// <summary>
    /// The object's move and IK handlers and its character controller, looked up again only when a component
    /// comes or goes. A graph holds them in its own fields: it belongs to one animator, and an evaluation reads it anyway.
    /// </summary>
    internal struct Handlers
    {
        // null until first looked up: a copy not yet evaluated holds no array that another copy holds
        private IAnimatorMoveHandler[]? _movers;
        private IAnimatorIKHandler[]? _ik;
        private CharacterController? _controller;
        private int _moversVersion, _ikVersion, _controllerVersion;

        public Handlers() => _moversVersion = _ikVersion = _controllerVersion = -1;

        public IAnimatorMoveHandler[] Movers(SceneObject o) => Fresh(ref _movers, ref _moversVersion, o);
        public IAnimatorIKHandler[] IKHandlers(SceneObject o) => Fresh(ref _ik, ref _ikVersion, o);

        /// <summary>The first controller not destroyed: one destroyed since the lookup gives way to the next.</summary>
        public CharacterController? Controller(SceneObject o)
        {
            if (_controllerVersion == o.componentsVersion && _controller is not { IsDestroyed: true }) return _controller;
            _controllerVersion = o.componentsVersion;
            return _controller = o.GetComponent<CharacterController>();
        }

        private static T[] Fresh<T>(ref T[]? found, ref int version, SceneObject o) where T : class
        {
            if (found is not null && version == o.componentsVersion) return found;
            version = o.componentsVersion;
            return found = o.GetComponents<T>();
        }
    }

    // most states do not turn: the turn of a zero yaw, whose sign reaches the quaternion's zeros, is worked out once
    private static readonly Quat NoTurn = Quat.Euler(0f, 0f, 0f), NoTurnBelowZero = Quat.Euler(0f, -0f, 0f);

    // handlers can evaluate another animator, so each evaluation takes a list of its own
    private static readonly SpareLists<IAnimatorMoveHandler> MoverLists = new();
    private static readonly SpareLists<IAnimatorIKHandler> IKLists = new();
}
