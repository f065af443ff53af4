namespace Quorlin.Engine;

public enum MouseAxis { X, Y, ScrollWheel }

/// <summary>Named axes and buttons and the keys and mouse motions behind them. Configuration, not code.</summary>
public sealed class InputBindings
{
    private sealed class Axis
    {
        public readonly List<(KeyCode negative, KeyCode positive)> keys = [];
        public readonly List<(MouseAxis axis, float sensitivity)> mouse = [];
    }

    private readonly Dictionary<string, Axis> _axes = [];
    private readonly Dictionary<string, KeyCode[]> _buttons = [];
    private readonly HashSet<string> _reported = [];

    /// <summary>The usual desktop set: arrows and WASD, mouse motion, and the fire buttons.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.DefineAxis("Horizontal", KeyCode.A, KeyCode.D).DefineAxis("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow);
        b.DefineAxis("Vertical", KeyCode.S, KeyCode.W).DefineAxis("Vertical", KeyCode.DownArrow, KeyCode.UpArrow);
        b.DefineMouseAxis("Mouse X", MouseAxis.X, 0.1f);
        b.DefineMouseAxis("Mouse Y", MouseAxis.Y, 0.1f);
        b.DefineMouseAxis("Mouse ScrollWheel", MouseAxis.ScrollWheel, 0.1f);
        b.DefineButton("Fire1", KeyCode.LeftControl, KeyCode.Mouse0);
        b.DefineButton("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1);
        b.DefineButton("Fire3", KeyCode.LeftShift, KeyCode.Mouse2);
        b.DefineButton("Jump", KeyCode.Space);
        b.DefineButton("Submit", KeyCode.Return);
        b.DefineButton("Cancel", KeyCode.Escape);
        return b;
    }

    /// <summary>Adds a key pair to an axis: the negative key gives -1, the positive +1.</summary>
    public InputBindings DefineAxis(string name, KeyCode negative, KeyCode positive)
    {
        AxisOf(name).keys.Add((negative, positive));
        return this;
    }

    /// <summary>Adds mouse motion (pixels, or wheel steps) times <paramref name="sensitivity"/> to an axis.</summary>
    public InputBindings DefineMouseAxis(string name, MouseAxis axis, float sensitivity)
    {
        AxisOf(name).mouse.Add((axis, sensitivity));
        return this;
    }

    /// <summary>Makes (or replaces) a named button held while any of the keys is held.</summary>
    public InputBindings DefineButton(string name, params KeyCode[] keys)
    {
        _buttons[name] = keys;
        return this;
    }

    public bool HasAxis(string name) => _axes.ContainsKey(name);
    public bool HasButton(string name) => _buttons.ContainsKey(name);

    public float GetAxis(string name, InputState state)
    {
        if (!_axes.TryGetValue(name, out var a)) { Unknown("axis", name); return 0f; }
        var keys = 0f;
        foreach (var (neg, pos) in a.keys)
            keys += (state.GetKey(pos) ? 1f : 0f) - (state.GetKey(neg) ? 1f : 0f);
        var value = Maths.Clamp(keys, -1f, 1f);
        foreach (var (axis, sensitivity) in a.mouse)
            value += sensitivity * axis switch
            {
                MouseAxis.X => state.mouseDelta.x,
                MouseAxis.Y => state.mouseDelta.y,
                _ => state.scrollDelta.y,
            };
        return value;
    }

    public bool GetButton(string name, InputState state) => Any(name, state.GetKey);
    public bool GetButtonDown(string name, InputState state) => Any(name, state.GetKeyDown);
    public bool GetButtonUp(string name, InputState state) => Any(name, state.GetKeyUp);

    private bool Any(string name, Func<KeyCode, bool> test)
    {
        if (!_buttons.TryGetValue(name, out var keys)) { Unknown("button", name); return false; }
        foreach (var k in keys) if (test(k)) return true;
        return false;
    }

    private Axis AxisOf(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) _axes[name] = a = new Axis();
        return a;
    }

    // Reads come every frame; one line per unknown name is enough.
    private void Unknown(string kind, string name)
    {
        if (_reported.Add(kind + ":" + name)) Log.Warning($"Input {kind} \"{name}\" is not set up");
    }
}
