namespace Quorlin.Engine;

/// <summary>The live parameter values of one animator, with damped floats and triggers.</summary>
public sealed class AnimatorParameters
{
    /// <summary>
    /// A controller's parameters as every animator of it finds them: each name's slot index, the names beside
    /// their index and type, and which values some transition's condition reads. Made once per controller.
    /// </summary>
    [SharedByCopies]
    internal sealed class Table
    {
        public readonly Dictionary<string, int> index = [];
        public readonly AnimatorParameterDefinition[] definitions;
        // the game names parameters with literals, the same string object at every call: a scan for that
        // object among the few names finds the slot without hashing the name; each name sits beside its index
        // and type, so a lookup reads one array
        public readonly (string name, int index, AnimatorParameterType type)[] named;
        /// <summary>Read by some transition's condition: only a change of such a value can open a transition that was shut.</summary>
        public readonly bool[] gates;

        public Table(AnimatorController controller)
        {
            var defs = new List<AnimatorParameterDefinition>();
            // a name given twice keeps its first place and its last definition
            foreach (var p in controller.parameters)
            {
                if (index.TryGetValue(p.name, out var at)) defs[at] = p;
                else
                {
                    index[p.name] = defs.Count;
                    defs.Add(p);
                }
            }
            definitions = [.. defs];
            // a loop, not a query: a query over these tuples compiles some thirty methods in each client's context
            named = new (string, int, AnimatorParameterType)[definitions.Length];
            for (var i = 0; i < named.Length; i++) named[i] = (definitions[i].name, i, definitions[i].type);
            gates = new bool[definitions.Length];
        }

        /// <summary>The slot index of a name, or -1 for an unknown one (which reads 0 without a log line).</summary>
        public int IndexOf(string name) => index.GetValueOrDefault(name, -1);
    }

    /// <summary>One parameter's live value, held in the animator's array: a lookup reads no object of its own.</summary>
    private struct Slot(float value)
    {
        public float value = value;
        public float dampVelocity;
    }

    private readonly Table _table;
    private readonly Slot[] _slots;
    private readonly string _owner;

    /// <summary>
    /// Counts the writes that changed the bits of a value that a condition reads: while it stands still, every
    /// condition reads what it read before, so a layer that found its transitions shut need not test them again.
    /// Values that only motions read (an aim angle set every frame) leave it as it is.
    /// </summary>
    internal int changes;

    /// <summary>The animator whose graph made these values, if any; none once that graph went to another animator.</summary>
    internal Animator? animator { get; set; }

    public AnimatorParameters(AnimatorController controller) : this(controller.name, AnimatorPlan.Of(controller).parameters) { }

    internal AnimatorParameters(string owner, Table table)
    {
        _owner = owner;
        _table = table;
        _slots = new Slot[table.definitions.Length];
        for (var i = 0; i < _slots.Length; i++) _slots[i] = new Slot(table.definitions[i].defaultValue);
    }

    private void Set(int slot, float value)
    {
        ref var s = ref _slots[slot];
        if (_table.gates[slot] && BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(s.value)) changes++;
        s.value = value;
    }

    public int count => _slots.Length;
    public IEnumerable<AnimatorParameterDefinition> definitions => _table.definitions;
    public bool Has(string name) => _table.index.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        var at = Find(name, AnimatorParameterType.Float);
        if (at < 0) return;
        Set(at, value);
        _slots[at].dampVelocity = 0f;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped spring of the given time.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var at = Find(name, AnimatorParameterType.Float);
        if (at < 0) return;
        ref var s = ref _slots[at];
        if (dampTime <= 0f) { Set(at, value); s.dampVelocity = 0f; return; }
        if (deltaTime <= 0f) return;
        Set(at, Maths.SmoothDamp(s.value, value, ref s.dampVelocity, dampTime, deltaTime));
    }

    public float GetFloat(string name) => ValueAt(Find(name, AnimatorParameterType.Float));

    public void SetInteger(string name, int value)
    {
        var at = Find(name, AnimatorParameterType.Int);
        if (at >= 0) Set(at, value);
    }

    public int GetInteger(string name) => (int)ValueAt(Find(name, AnimatorParameterType.Int));

    /// <summary>Sets a bool; on a trigger it sets or resets the trigger.</summary>
    public void SetBool(string name, bool value)
    {
        var at = Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        if (at >= 0) Set(at, value ? 1f : 0f);
    }

    public bool GetBool(string name) => ValueAt(Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger)) != 0f;

    public void SetTrigger(string name)
    {
        var at = Find(name, AnimatorParameterType.Trigger);
        if (at >= 0) Set(at, 1f);
    }

    public void ResetTrigger(string name)
    {
        var at = Find(name, AnimatorParameterType.Trigger);
        if (at >= 0) Set(at, 0f);
    }

    /// <summary>The value of the slot at an index of the table, 0 for none (an unknown name's -1).</summary>
    internal float ValueAt(int slot) => slot >= 0 ? _slots[slot].value : 0f;

    /// <summary>Resets the slot at an index of the table if it holds a trigger; none for an unknown name's -1.</summary>
    internal void ResetIfTrigger(int slot)
    {
        if (slot >= 0 && _table.definitions[slot].type == AnimatorParameterType.Trigger) Set(slot, 0f);
    }

    /// <summary>The slot index of a name of the given type, or -1 (with a warning) for none.</summary>
    private int Find(string name, AnimatorParameterType type, AnimatorParameterType? alsoAccepted = null)
    {
        var named = _table.named;
        for (var i = 0; i < named.Length; i++)
        {
            ref readonly var n = ref named[i];
            if (!ReferenceEquals(n.name, name)) continue;
            return n.type == type || n.type == alsoAccepted ? n.index : WrongType(n.type, name, type);
        }
        if (!_table.index.TryGetValue(name, out var at))
        {
            Log.Warning($"Animator \"{_owner}\": parameter \"{name}\" does not exist");
            return -1;
        }
        var found = _table.definitions[at].type;
        return found == type || found == alsoAccepted ? at : WrongType(found, name, type);
    }

    private int WrongType(AnimatorParameterType found, string name, AnimatorParameterType type)
    {
        Log.Warning($"Animator \"{_owner}\": parameter \"{name}\" is a {found}, not a {type}");
        return -1;
    }
}
