using Condition = Quorlin.Engine.AnimatorPlan.Condition;
using StatePlan = Quorlin.Engine.AnimatorPlan.StatePlan;
using Transition = Quorlin.Engine.AnimatorPlan.Transition;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>Body-local motion of one evaluation: translation (+z forward) and yaw in degrees.</summary>
public readonly record struct RootMotionDelta(Vec3 localPosition, float yawDegrees)
{
    public static RootMotionDelta none => default;
}

/// <summary>
/// Evaluates a controller over plain state: parameters, per-layer current and next state with
/// normalised time, transitions, cross-fades and state behaviours. The Animator component runs
/// one of these in the frame's animation phase.
/// </summary>
public sealed class AnimatorGraph
{
    /// <summary>A state as it plays on a layer; one that has left the layer is played again by the layer's next state.</summary>
    private sealed class Playing
    {
        public StatePlan plan = null!;
        public AnimatorStateDefinition state = null!;
        public AnimationClip? clip;
        // the plan's, kept here: an evaluation reads them every frame; a motion without terms is read
        // straight from its model, which all the controller's animators share
        public RootMotionModel? steady;
        public RootMotionModel.Bound? motion;
        public StateBehaviour[]? behaviours;
        public float normalizedTime;
        // a clip's length never changes: kept here, an evaluation does not read the clip
        public float length;

        public Playing Start(StatePlan plan, StateBehaviour[]? behaviours, AnimationClip? clip, float normalizedTime)
        {
            this.plan = plan;
            state = plan.state;
            steady = plan.motion?.steady;
            motion = steady is null ? plan.motion : null;
            this.behaviours = behaviours;
            this.clip = clip;
            length = clip?.length ?? 1f;
            this.normalizedTime = normalizedTime;
            return this;
        }
    }

    private readonly record struct PendingFade(AnimatorStateDefinition target, float seconds, float normalizedOffset);

    private sealed class Layer(AnimatorPlan.LayerPlan plan)
    {
        public readonly AnimatorLayerDefinition definition = plan.definition;
        public readonly Transition[] anyState = plan.anyState;
        public readonly Dictionary<AnimatorStateDefinition, StatePlan> plans = plan.plans;
        // states added to the definition after the plan was made, planned by this graph when first entered
        public Dictionary<AnimatorStateDefinition, StatePlan>? later;
        public float weight = plan.definition.defaultWeight;
        public Playing? current;
        public Playing? next;
        public float fadeElapsed;
        public float fadeDuration;
        public PendingFade? pending;
        // the current state found with no transition open, while the parameters stood at this count of
        // changes: none opens before one of them changes or the state's time reaches an exit time
        public Playing? shutFor;
        public int shutAtChanges;
        public float shutUntil;
        // a layer plays at most two states at once: the ones it left wait here for its next; the two are
        // made with the layer, so that an evaluation finds them beside it in memory
        public readonly Stack<Playing> left = new([new Playing(), new Playing()]);

        public Playing Take(StatePlan plan, StateBehaviour[]? behaviours, AnimationClip? clip, float offset) =>
            (left.TryPop(out var p) ? p : new Playing()).Start(plan, behaviours, clip, offset);

        /// <summary>As a new layer stands, its playing states waiting for its next ones.</summary>
        public void Renew(bool isBase)
        {
            if (next is not null) left.Push(next);
            if (current is not null) left.Push(current);
            later = null;
            weight = isBase ? 1f : definition.defaultWeight;
            current = next = shutFor = null;
            fadeElapsed = fadeDuration = shutUntil = 0f;
            pending = null;
            shutAtChanges = 0;
        }
    }

    private readonly AnimatorPlan _plan;
    private readonly Layer[] _layers;
    // this animator's own behaviour instances, by the plan's index of their state
    private readonly StateBehaviour[][] _behaviours;
    private Animator? _owner;
    private bool _started;
    /// <summary>Above 0 while game code called from its evaluation runs: a graph whose animator is destroyed then is not handed on.</summary>
    internal int busy;

    /// <summary>
    /// A graph shares its controller's plan (every state's plan, the transitions with their conditions bound to
    /// slot indices, the parameters' table) with the other animators of that controller; it makes only its own
    /// values, layers' state and behaviours.
    /// </summary>
    public AnimatorGraph(RuntimeAnimatorController controller, Animator? owner = null)
    {
        this.controller = controller;
        _owner = owner;
        var def = controller.Definition;
        _plan = AnimatorPlan.Of(def);
        parameters = new AnimatorParameters(def.name, _plan.parameters) { animator = owner };
        _layers = new Layer[_plan.layers.Length];
        for (var i = 0; i < _layers.Length; i++) _layers[i] = new Layer(_plan.layers[i]);
        if (_layers.Length > 0) _layers[0].weight = 1f;
        _behaviours = new StateBehaviour[_plan.withBehaviours.Length][];
        for (var i = 0; i < _behaviours.Length; i++) _behaviours[i] = new StateBehaviour[_plan.withBehaviours[i].behaviours.Count];
        MakeBehaviours();
    }

    // each animator's own instances, into the graph's arrays
    private void MakeBehaviours()
    {
        for (var i = 0; i < _behaviours.Length; i++)
        {
            var makers = _plan.withBehaviours[i].behaviours;
            var made = _behaviours[i];
            for (var k = 0; k < made.Length; k++) made[k] = makers[k]();
        }
    }

    // Graphs of destroyed animators by controller, for the next animator of that controller: a crowd's copies
    // come and go. Only the graph's own state is handed on; values and behaviours, which game code can hold,
    // are made anew, and the destroyed animator, asked again, makes a graph of its own.
    private static readonly Dictionary<RuntimeAnimatorController, Stack<AnimatorGraph>> Spare = new(ReferenceEqualityComparer.Instance);

    /// <summary>A graph for the animator: a destroyed animator's of the same controller, set back as new, while there is one.</summary>
    internal static AnimatorGraph For(RuntimeAnimatorController controller, Animator owner) =>
        Spare.TryGetValue(controller, out var spare) && spare.TryPop(out var g) ? g.Renew(owner) : new AnimatorGraph(controller, owner);

    /// <summary>The graph of an animator being destroyed, kept for the next animator of its controller.</summary>
    internal void GiveUp()
    {
        if (busy > 0) return;
        if (!Spare.TryGetValue(controller, out var spare)) Spare[controller] = spare = new Stack<AnimatorGraph>();
        spare.Push(this);
    }

    // every field back to what a new graph holds, for a new owner
    private AnimatorGraph Renew(Animator owner)
    {
        _owner = owner;
        // the last owner's values stay with whoever holds them, no longer its animator's
        parameters.animator = null;
        parameters = new AnimatorParameters(controller.Definition.name, _plan.parameters) { animator = owner };
        for (var i = 0; i < _layers.Length; i++) _layers[i].Renew(i == 0);
        MakeBehaviours();
        _started = false;
        handlers = new();
        speed = 1f;
        testsEveryFrame = false;
        isPlaying = true;
        return this;
    }

    public RuntimeAnimatorController controller { get; }
    internal Animator? owner => _owner;
    /// <summary>The owner's move and IK handlers.</summary>
    internal Animator.Handlers handlers = new();
    public AnimatorParameters parameters { get; private set; }
    public int layerCount => _layers.Length;
    /// <summary>Playback speed multiplier for all layers.</summary>
    public float speed = 1f;
    /// <summary>Tests every transition at every evaluation, as the plain rule does: what the skipping of shut ones is held to.</summary>
    internal bool testsEveryFrame;
    /// <summary>False after <see cref="StopPlayback"/>: time stands until a state is played again.</summary>
    public bool isPlaying { get; private set; } = true;

    public IEnumerable<StateBehaviour> behaviours => _behaviours.SelectMany(b => b);

    public IEnumerable<StateBehaviour> BehavioursOf(string stateName) =>
        _behaviours.Where((_, i) => _plan.withBehaviours[i].name == stateName).SelectMany(b => b);

    // ---- layers ----

    public int GetLayerIndex(string layerName)
    {
        for (var i = 0; i < _layers.Length; i++) if (_layers[i].definition.name == layerName) return i;
        Log.Warning($"Animator \"{controller.name}\": layer \"{layerName}\" does not exist");
        return -1;
    }

    public string GetLayerName(int layer) => ValidLayer(layer) ? _layers[layer].definition.name : "";

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].weight : 0f;

    /// <summary>The base layer always has weight 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!ValidLayer(layer) || layer == 0) return;
        _layers[layer].weight = Maths.Clamp01(weight);
    }

    public bool IsIKPassEnabled(int layer) => ValidLayer(layer) && _layers[layer].definition.ikPass;

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        EnsureStarted();
        return Info(_layers[layer], _layers[layer].current);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        return Info(_layers[layer], _layers[layer].next);
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].next is not null;

    /// <summary>Cross-fades to a state over a duration in seconds; applied at the next evaluation.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (Resolve(stateName, layer, "CrossFadeInFixedTime") is not var (l, s)) return;
        var clip = controller.ClipFor(s);
        l.pending = new PendingFade(s, MathF.Max(0f, seconds), fixedTimeOffset / (clip?.length ?? 1f));
        isPlaying = true;
    }

    /// <summary>Cross-fades to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (Resolve(stateName, layer, "CrossFade") is not var (l, s)) return;
        EnsureStarted();
        var sourceLength = l.current?.length ?? 1f;
        l.pending = new PendingFade(s, MathF.Max(0f, normalizedDuration) * sourceLength, normalizedOffset);
        isPlaying = true;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (Resolve(stateName, layer, "Play") is not var (l, s)) return;
        l.pending = new PendingFade(s, 0f, normalizedTime);
        isPlaying = true;
    }

    public void StopPlayback() => isPlaying = false;

    // ---- evaluation ----

    // the first objects an update reads, asked for ahead of it by the pass
    internal void AskLayers()
    {
        Prefetch.Object(_layers, 1);
        Prefetch.Object(parameters, 1);
    }

    // the states a layer plays were made with it, just after it
    internal void AskBaseLayer()
    {
        if (_layers.Length > 0) Prefetch.Object(_layers[0], 4);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds; returns the base layer's root motion.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public RootMotionDelta Update(float deltaTime)
    {
        Update(deltaTime, out var motion);
        return motion;
    }

    // the motion written where the caller reads it a float at a time: returned, it is packed through memory
    internal void Update(float deltaTime, out RootMotionDelta motion)
    {
        EnsureStarted();
        motion = RootMotionDelta.none;
        var dt = isPlaying ? deltaTime * speed : 0f;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.pending is { } p)
            {
                l.pending = null;
                StartFade(l, i, p.target, p.seconds, p.normalizedOffset);
            }

            // only the base layer's motion moves the body: the others' is not worked out
            var m = Advance(l, dt, i == 0);
            if (i == 0) motion = m;

            if (l.current is { behaviours: not null } c) Raise(c, i, StateEvent.Update);
            if (l.next is { behaviours: not null } n) Raise(n, i, StateEvent.Update);
            // A behaviour that stopped playback freezes the states where they are.
            if (!isPlaying) continue;

            if (l.next is not null && l.fadeElapsed >= l.fadeDuration) FinishFade(l, i);
            if (l.next is null && l.current is not null) EvaluateTransitions(l, i);
        }
    }

    // inlined, as are the rates: a motion returned from a call is packed through memory, written a float at a
    // time and read back wider, which waits on the writes
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private RootMotionDelta Advance(Layer l, float dt, bool moves)
    {
        if (l.current is not { } c) return RootMotionDelta.none;
        var (v, turn) = moves ? MotionRate(c) : default;
        c.normalizedTime += dt * c.state.speed / c.length;
        if (l.next is { } n)
        {
            n.normalizedTime += dt * n.state.speed / n.length;
            l.fadeElapsed += dt;
            if (moves)
            {
                var w = l.fadeDuration > 0f ? Maths.Clamp01(l.fadeElapsed / l.fadeDuration) : 1f;
                var (nv, nt) = MotionRate(n);
                v = Vec3.LerpUnclamped(v, nv, w);
                turn += (nt - turn) * w;
            }
        }
        return moves ? new RootMotionDelta(v * dt, turn * dt) : RootMotionDelta.none;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private (Vec3 velocity, float turn) MotionRate(Playing p)
    {
        if (p.steady is { } s) return (s.velocity * p.state.speed, s.turnRate * p.state.speed);
        if (p.motion is not { } m) return (Vec3.zero, 0f);
        var (v, t) = m.Evaluate(parameters);
        return (v * p.state.speed, t * p.state.speed);
    }

    // A transition's conditions are tested before the rest of it: they read only slots and shut most
    // transitions, and every test is without effect, so the order changes no answer.
    private void EvaluateTransitions(Layer l, int index)
    {
        var current = l.current!;
        // shut as last time: no value a condition reads has changed, and the time is short of every exit time that held a transition back
        if (!testsEveryFrame && ReferenceEquals(l.shutFor, current) && l.shutAtChanges == parameters.changes && current.normalizedTime < l.shutUntil) return;
        var until = float.PositiveInfinity;
        var failed = false;
        foreach (var t in l.anyState)
        {
            if (!Met(t)) continue;
            if (!t.definition.canTransitionToSelf && t.definition.destination == current.state.name) continue;
            if (HeldBack(t, current, ref until)) continue;
            if (Fire(l, index, t, current)) return;
            failed = true;
        }
        foreach (var t in current.plan.transitions)
        {
            if (!Met(t) || HeldBack(t, current, ref until)) continue;
            if (Fire(l, index, t, current)) return;
            failed = true;
        }
        // a transition to a state that is not there is tried, and reported, again next time
        if (failed) return;
        l.shutFor = current;
        l.shutAtChanges = parameters.changes;
        l.shutUntil = until;
    }

    private bool Met(Transition transition)
    {
        var conditions = transition.conditions;
        for (var i = 0; i < conditions.Length; i++)
            if (!Holds(conditions[i], parameters.ValueAt(conditions[i].slot))) return false;
        return true;
    }

    /// <summary>Whether the source's time is short of the transition's exit time; the earliest such exit time is kept in <paramref name="until"/>.</summary>
    private static bool HeldBack(Transition transition, Playing source, ref float until)
    {
        var t = transition.definition;
        if (!(t.hasExitTime && source.normalizedTime < t.exitTime)) return false;
        until = MathF.Min(until, t.exitTime);
        return true;
    }

    private bool Fire(Layer l, int index, Transition transition, Playing source)
    {
        var t = transition.definition;
        var dest = l.definition.FindState(t.destination);
        if (dest is null)
        {
            Log.Warning($"Animator \"{controller.name}\": transition to unknown state \"{t.destination}\" on layer \"{l.definition.name}\"");
            return false;
        }
        foreach (var c in transition.conditions) parameters.ResetIfTrigger(c.slot);
        var seconds = t.hasFixedDuration ? t.duration : t.duration * source.length;
        StartFade(l, index, dest, seconds, t.offset);
        return true;
    }

    private static bool Holds(in Condition c, float v)
    {
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    private void StartFade(Layer l, int index, AnimatorStateDefinition target, float seconds, float offset)
    {
        // A new fade interrupts the running one: its destination becomes the source.
        if (l.next is not null) FinishFade(l, index);
        l.shutFor = null;
        var plan = PlanOf(l, target);
        var playing = l.Take(plan, plan.behaviourIndex >= 0 ? _behaviours[plan.behaviourIndex] : null, controller.ClipFor(target), offset);
        if (l.current is null || seconds <= 0f)
        {
            var old = l.current;
            l.current = playing;
            if (old is not null) Leave(l, old, index);
            Raise(playing, index, StateEvent.Enter);
            return;
        }
        l.next = playing;
        l.fadeElapsed = 0f;
        l.fadeDuration = seconds;
        Raise(playing, index, StateEvent.Enter);
    }

    private void FinishFade(Layer l, int index)
    {
        var old = l.current;
        l.current = l.next;
        l.next = null;
        l.shutFor = null;
        l.fadeElapsed = l.fadeDuration = 0f;
        if (old is not null) Leave(l, old, index);
    }

    private void Leave(Layer l, Playing old, int index)
    {
        Raise(old, index, StateEvent.Exit);
        l.left.Push(old);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            var name = l.definition.defaultState;
            if (name is null) continue;
            if (l.definition.FindState(name) is { } s) StartFade(l, i, s, 0f, 0f);
            else Log.Warning($"Animator \"{controller.name}\": default state \"{name}\" does not exist on layer \"{l.definition.name}\"");
        }
    }

    private StatePlan PlanOf(Layer l, AnimatorStateDefinition state)
    {
        if (l.plans.TryGetValue(state, out var plan)) return plan;
        if ((l.later ??= []).TryGetValue(state, out plan)) return plan;
        return l.later[state] = new StatePlan(state, l.definition.name, -1, _plan.parameters);
    }

    private enum StateEvent { Enter, Update, Exit }

    private void Raise(Playing p, int layer, StateEvent e)
    {
        if (p.behaviours is not { } list) return;
        var info = Info(_layers[layer], p);
        busy++;
        foreach (var b in list)
        {
            try
            {
                switch (e)
                {
                    case StateEvent.Enter: b.OnStateEnter(_owner!, info, layer); break;
                    case StateEvent.Update: b.OnStateUpdate(_owner!, info, layer); break;
                    case StateEvent.Exit: b.OnStateExit(_owner!, info, layer); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"State behaviour {b.GetType().Name} on \"{p.state.name}\" failed: {ex.Message}", ex);
            }
        }
        busy--;
    }

    private AnimatorStateInfo Info(Layer l, Playing? p) =>
        p is null ? default
            : new AnimatorStateInfo(p.state.name, p.state.tag, p.plan.hashes, p.normalizedTime, p.length,
                p.state.speed, p.clip?.isLooping ?? true, p.clip?.name ?? "");

    private (Layer, AnimatorStateDefinition)? Resolve(string stateName, int layer, string operation)
    {
        if (layer >= 0)
        {
            if (!ValidLayer(layer))
            {
                Log.Warning($"Animator \"{controller.name}\": {operation}: layer {layer} does not exist");
                return null;
            }
            if (_layers[layer].definition.FindState(stateName) is { } s) return (_layers[layer], s);
        }
        else
        {
            foreach (var l in _layers)
                if (l.definition.FindState(stateName) is { } s) return (l, s);
        }
        Log.Warning($"Animator \"{controller.name}\": {operation}: state \"{stateName}\" could not be found");
        return null;
    }

    private bool ValidLayer(int layer) => layer >= 0 && layer < _layers.Length;
}
