using System.Runtime.InteropServices;

namespace Quorlin.Engine;

/// <summary>
/// The parts of a controller's graph that never change, worked out once for all its animators: the parameters'
/// table, each layer's transitions with their conditions bound to slot indices, and every state's plan. A
/// definition changed after its plan was made (another state, transition, condition or parameter) gets a new
/// plan for the animators made after.
/// </summary>
[SharedByCopies]
internal sealed class AnimatorPlan
{
    /// <summary>A condition as a transition tests it: its mode and threshold beside the slot index of the parameter it reads (-1: none).</summary>
    internal readonly record struct Condition(AnimatorConditionMode mode, float threshold, int slot);

    /// <summary>A transition with its conditions bound to the parameter slots they read, in their order.</summary>
    internal sealed class Transition(AnimatorTransition definition, AnimatorParameters.Table parameters)
    {
        public readonly AnimatorTransition definition = definition;
        public readonly Condition[] conditions = Bind(definition.conditions, parameters);

        // loops, not queries, over the value lists of a plan: a query compiles its iterators in each client's context
        private static Condition[] Bind(List<AnimatorCondition> definitions, AnimatorParameters.Table parameters)
        {
            var bound = new Condition[definitions.Count];
            var i = 0;
            foreach (var c in CollectionsMarshal.AsSpan(definitions)) bound[i++] = new Condition(c.mode, c.threshold, Gate(parameters, c.parameter));
            return bound;
        }

        private static int Gate(AnimatorParameters.Table parameters, string name)
        {
            var slot = parameters.IndexOf(name);
            if (slot >= 0) parameters.gates[slot] = true;
            return slot;
        }
    }

    /// <summary>
    /// What is worked out once per state of a layer, so that an evaluation reads slots and arrays instead of
    /// looking names up: hashes, transitions, the bound motion and where its animator keeps its behaviours.
    /// </summary>
    internal sealed class StatePlan(AnimatorStateDefinition state, string layerName, int behaviourIndex, AnimatorParameters.Table parameters)
    {
        public readonly AnimatorStateDefinition state = state;
        public readonly (int shortName, int fullPath, int tag) hashes =
            (Animator.StringToHash(state.name), Maths.StableHash(layerName, '.', state.name), Animator.StringToHash(state.tag));
        /// <summary>The index of the state's behaviours in each animator's own, or -1 for none.</summary>
        public readonly int behaviourIndex = behaviourIndex;
        public readonly Transition[] transitions = state.transitions.Select(t => new Transition(t, parameters)).ToArray();
        public readonly RootMotionModel.Bound? motion = state.motion?.Bind(parameters);
    }

    internal sealed class LayerPlan
    {
        public readonly AnimatorLayerDefinition definition;
        public readonly Transition[] anyState;
        public readonly Dictionary<AnimatorStateDefinition, StatePlan> plans = [];

        public LayerPlan(AnimatorLayerDefinition definition, AnimatorParameters.Table parameters, List<AnimatorStateDefinition> withBehaviours)
        {
            this.definition = definition;
            anyState = definition.anyStateTransitions.Select(t => new Transition(t, parameters)).ToArray();
            foreach (var s in definition.states)
            {
                if (plans.ContainsKey(s)) continue;
                var at = s.behaviours.Count == 0 ? -1 : withBehaviours.IndexOf(s);
                plans[s] = new StatePlan(s, definition.name, at, parameters);
            }
        }
    }

    public readonly AnimatorParameters.Table parameters;
    public readonly LayerPlan[] layers;
    /// <summary>The states with behaviours, each once, in the order of the layers and their states.</summary>
    public readonly AnimatorStateDefinition[] withBehaviours;
    // what the plan was made from, told apart from a changed definition by Shape
    private readonly long _shape;

    private AnimatorPlan(AnimatorController definition)
    {
        parameters = new AnimatorParameters.Table(definition);
        var states = new List<AnimatorStateDefinition>();
        foreach (var l in definition.layers)
            foreach (var s in l.states)
                if (s.behaviours.Count > 0 && !states.Contains(s)) states.Add(s);
        withBehaviours = [.. states];
        layers = [.. definition.layers.Select(l => new LayerPlan(l, parameters, states))];
        _shape = Shape(definition);
    }

    /// <summary>The plan of <paramref name="definition"/>, made now if it has none or its definition changed since.</summary>
    public static AnimatorPlan Of(AnimatorController definition)
    {
        var plan = definition.plan;
        if (plan is null || plan._shape != Shape(definition)) definition.plan = plan = new AnimatorPlan(definition);
        return plan;
    }

    // every count a plan depends on, and the tag and motion each state had, mixed into one number
    private static long Shape(AnimatorController d)
    {
        var h = new HashCode();
        h.Add(d.parameters.Count);
        foreach (var p in d.parameters) h.Add(p);
        h.Add(d.layers.Count);
        foreach (var l in d.layers)
        {
            h.Add(l.states.Count);
            h.Add(l.anyStateTransitions.Count);
            foreach (var t in l.anyStateTransitions) h.Add(t.conditions.Count);
            foreach (var s in l.states)
            {
                h.Add(s);
                h.Add(s.tag);
                h.Add(s.behaviours.Count);
                h.Add(s.transitions.Count);
                foreach (var t in s.transitions) h.Add(t.conditions.Count);
                h.Add(s.motion);
                if (s.motion is { } m) h.Add(m.velocityTerms.Count * 1024 + m.turnTerms.Count);
            }
        }
        return h.ToHashCode();
    }
}
