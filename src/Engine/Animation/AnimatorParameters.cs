namespace Quorlin.Engine;

/// <summary>The live parameter values of one animator, with damped floats and triggers.</summary>
public sealed class AnimatorParameters
{
    /// <summary>One parameter's live value; a graph holds on to the slots its conditions and motions read.</summary>
    internal sealed class Slot(AnimatorParameterDefinition definition, AnimatorParameters owner)
    {
        public readonly AnimatorParameterDefinition definition = definition;
        private float _value = definition.defaultValue;
        public float dampVelocity;
        /// <summary>Read by some transition's condition: only a change of such a value can open a transition that was shut.</summary>
        public bool gates;

        public float value
        {
            get => _value;
            set
            {
                if (gates && BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(_value)) owner.changes++;
                _value = value;
            }
        }
    }

    private readonly Dictionary<string, Slot> _slots = [];
    // the game names parameters with literals, the same string object at every call: a scan for that
    // object among the few names finds the slot without hashing the name; each name sits beside its slot
    // and type, so a lookup reads one array and the slot
    private readonly (string name, Slot slot, AnimatorParameterType type)[] _named;
    private readonly string _owner;

    /// <summary>
    /// Counts the writes that changed the bits of a value that a condition reads: while it stands still, every
    /// condition reads what it read before, so a layer that found its transitions shut need not test them again.
    /// Values that only motions read (an aim angle set every frame) leave it as it is.
    /// </summary>
    internal int changes;

    public AnimatorParameters(AnimatorController controller)
    {
        _owner = controller.name;
        foreach (var p in controller.parameters) _slots[p.name] = new Slot(p, this);
        _named = [.. _slots.Values.Select(s => (s.definition.name, s, s.definition.type))];
    }

    public int count => _slots.Count;
    public IEnumerable<AnimatorParameterDefinition> definitions => _slots.Values.Select(s => s.definition);
    public bool Has(string name) => _slots.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float) is not { } s) return;
        s.value = value;
        s.dampVelocity = 0f;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped spring of the given time.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (Find(name, AnimatorParameterType.Float) is not { } s) return;
        if (dampTime <= 0f) { s.value = value; s.dampVelocity = 0f; return; }
        if (deltaTime <= 0f) return;
        s.value = Maths.SmoothDamp(s.value, value, ref s.dampVelocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float)?.value ?? 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int) is { } s) s.value = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int) is { } s ? (int)s.value : 0;

    /// <summary>Sets a bool; on a trigger it sets or resets the trigger.</summary>
    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger) is { } s) s.value = value ? 1f : 0f;
    }

    public bool GetBool(string name) =>
        Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger) is { } s && s.value != 0f;

    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is { } s) s.value = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is { } s) s.value = 0f;
    }

    /// <summary>The slot that conditions and motion models read, or null for an unknown name (which reads 0 without a log line).</summary>
    internal Slot? SlotOf(string name) => _slots.GetValueOrDefault(name);

    private Slot? Find(string name, AnimatorParameterType type, AnimatorParameterType? alsoAccepted = null)
    {
        var named = _named;
        for (var i = 0; i < named.Length; i++)
        {
            ref readonly var n = ref named[i];
            if (!ReferenceEquals(n.name, name)) continue;
            return n.type == type || n.type == alsoAccepted ? n.slot : WrongType(n.slot, name, type);
        }
        if (!_slots.TryGetValue(name, out var s))
        {
            Log.Warning($"Animator \"{_owner}\": parameter \"{name}\" does not exist");
            return null;
        }
        return s.definition.type == type || s.definition.type == alsoAccepted ? s : WrongType(s, name, type);
    }

    private Slot? WrongType(Slot s, string name, AnimatorParameterType type)
    {
        Log.Warning($"Animator \"{_owner}\": parameter \"{name}\" is a {s.definition.type}, not a {type}");
        return null;
    }
}
