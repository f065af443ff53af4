using System.Runtime.InteropServices;

namespace Quorlin.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named clip: what a state plays. Only its length and looping matter without a skeleton.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool isLooping = true)
    {
        this.name = name;
        this.length = length > 0f ? length : 1f;
        this.isLooping = isLooping;
    }

    public string name { get; }
    public float length { get; }
    public bool isLooping { get; }

    public override string ToString() => $"AnimationClip({name}, {length}s)";
}

[SharedByCopies]
public sealed class AnimatorParameterDefinition
{
    public AnimatorParameterDefinition(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        this.name = name;
        this.type = type;
        this.defaultValue = defaultValue;
    }

    public string name { get; }
    public AnimatorParameterType type { get; }
    /// <summary>Float value, int value, or 1/0 for bools and triggers.</summary>
    public float defaultValue { get; }
    public int nameHash => Animator.StringToHash(name);
}

/// <summary>
/// Root-motion model of a state: body-local velocity (units per second, +z forward) and turn rate
/// (degrees per second about +y), each a constant plus terms scaled by parameter values.
/// Stands in for the motion that clips would carry.
/// </summary>
public sealed class RootMotionModel
{
    public Vec3 velocity;
    public float turnRate;
    public readonly List<(string parameter, Vec3 perUnit)> velocityTerms = [];
    public readonly List<(string parameter, float perUnit)> turnTerms = [];

    public RootMotionModel(Vec3 velocity = default, float turnRate = 0f)
    {
        this.velocity = velocity;
        this.turnRate = turnRate;
    }

    public RootMotionModel AddVelocity(string parameter, Vec3 perUnit) { velocityTerms.Add((parameter, perUnit)); return this; }
    public RootMotionModel AddTurn(string parameter, float perUnit) { turnTerms.Add((parameter, perUnit)); return this; }

    /// <summary>The model's terms bound to a controller's parameter slots, for every evaluation of its animators.</summary>
    internal Bound Bind(AnimatorParameters.Table p)
    {
        // loops, not queries: a query over these tuples compiles its iterators in each client's context
        var velocities = new (int, Vec3)[velocityTerms.Count];
        var i = 0;
        foreach (var (parameter, perUnit) in CollectionsMarshal.AsSpan(velocityTerms)) velocities[i++] = (p.IndexOf(parameter), perUnit);
        var turns = new (int, float)[turnTerms.Count];
        i = 0;
        foreach (var (parameter, perUnit) in CollectionsMarshal.AsSpan(turnTerms)) turns[i++] = (p.IndexOf(parameter), perUnit);
        return new(this, velocities, turns);
    }

    internal sealed class Bound(RootMotionModel model, (int slot, Vec3 perUnit)[] velocityTerms, (int slot, float perUnit)[] turnTerms)
    {
        // most states move at a constant rate: they read no terms
        private readonly bool _constant = velocityTerms.Length == 0 && turnTerms.Length == 0;

        /// <summary>The model when it reads no terms: its rates are its own.</summary>
        public RootMotionModel? steady => _constant ? model : null;

        public (Vec3 velocity, float turn) Evaluate(AnimatorParameters p)
        {
            var v = model.velocity;
            var t = model.turnRate;
            if (_constant) return (v, t);
            foreach (var (slot, perUnit) in velocityTerms) v += perUnit * p.ValueAt(slot);
            foreach (var (slot, perUnit) in turnTerms) t += perUnit * p.ValueAt(slot);
            return (v, t);
        }
    }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) { this.destination = destination; }

    public string destination { get; }
    public readonly List<AnimatorCondition> conditions = [];
    public bool hasExitTime;
    /// <summary>Normalised time of the source state after which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>Seconds when <see cref="hasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float duration;
    public bool hasFixedDuration = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>Any-state transitions only: whether the transition may restart the state it leads to.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

[SharedByCopies]
public sealed class AnimatorStateDefinition
{
    public AnimatorStateDefinition(string name) { this.name = name; }

    public string name { get; }
    public string tag = "";
    public float speed = 1f;
    public AnimationClip? clip;
    public RootMotionModel? motion;
    public readonly List<AnimatorTransition> transitions = [];
    /// <summary>Each animator gets its own behaviour instances.</summary>
    public readonly List<Func<StateBehaviour>> behaviours = [];

    public int shortNameHash => Animator.StringToHash(name);

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    public AnimatorStateDefinition AddBehaviour<T>() where T : StateBehaviour, new()
    {
        behaviours.Add(() => new T());
        return this;
    }
}

public sealed class AnimatorLayerDefinition
{
    public AnimatorLayerDefinition(string name) { this.name = name; }

    public string name { get; }
    public float defaultWeight = 1f;
    public bool ikPass;
    public string? defaultState;
    public readonly List<AnimatorStateDefinition> states = [];
    public readonly List<AnimatorTransition> anyStateTransitions = [];

    public AnimatorStateDefinition AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorStateDefinition(stateName) { clip = clip };
        states.Add(s);
        defaultState ??= stateName;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorStateDefinition? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }
}

/// <summary>What an animator runs: a controller, or an override of one.</summary>
[SharedByCopies]
public abstract class RuntimeAnimatorController
{
    public abstract string name { get; }
    internal abstract AnimatorController Definition { get; }
    internal abstract AnimationClip? ClipFor(AnimatorStateDefinition state);
}

/// <summary>An animator controller defined as data: parameters and layers of states. Content builds these.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly string _name;

    public AnimatorController(string name) { _name = name; }

    public override string name => _name;
    public readonly List<AnimatorParameterDefinition> parameters = [];
    public readonly List<AnimatorLayerDefinition> layers = [];
    /// <summary>What every animator of this controller shares, made for the first one (<see cref="AnimatorPlan.Of"/>).</summary>
    internal AnimatorPlan? plan;

    internal override AnimatorController Definition => this;
    internal override AnimationClip? ClipFor(AnimatorStateDefinition state) => state.clip;

    public AnimatorController AddParameter(string parameterName, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters.Add(new AnimatorParameterDefinition(parameterName, type, defaultValue));
        return this;
    }

    public AnimatorLayerDefinition AddLayer(string layerName, float defaultWeight = 1f, bool ikPass = false)
    {
        var l = new AnimatorLayerDefinition(layerName) { defaultWeight = defaultWeight, ikPass = ikPass };
        layers.Add(l);
        return l;
    }

    public IEnumerable<AnimationClip> clips
    {
        get
        {
            var seen = new HashSet<string>();
            foreach (var l in layers)
                foreach (var s in l.states)
                    if (s.clip is { } c && seen.Add(c.name)) yield return c;
        }
    }
}

/// <summary>The base controller's states and logic with some clips replaced by name.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = [];
    private readonly string _name;

    public AnimatorOverrideController(string name, AnimatorController baseController)
    {
        _name = name;
        runtimeAnimatorController = baseController;
    }

    public override string name => _name;
    public AnimatorController runtimeAnimatorController { get; }

    /// <summary>The clip that replaces the base clip of this name; null means the base clip plays.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.GetValueOrDefault(originalClipName);
        set
        {
            if (!runtimeAnimatorController.clips.Any(c => c.name == originalClipName))
            {
                Log.Warning($"Animator override \"{_name}\": clip \"{originalClipName}\" is not in controller \"{runtimeAnimatorController.name}\"");
                return;
            }
            if (value is null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
        }
    }

    public int overridesCount => _overrides.Count;

    internal override AnimatorController Definition => runtimeAnimatorController;
    internal override AnimationClip? ClipFor(AnimatorStateDefinition state) =>
        state.clip is { } c && _overrides.TryGetValue(c.name, out var o) ? o : state.clip;
}
