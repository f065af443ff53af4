namespace Quorlin.Engine;

/// <summary>
/// The frame's input: sampled once per frame from <see cref="source"/> in the Input phase, then
/// read by everyone. Keys with down/held/up, named axes and buttons, the mouse and touches.
/// </summary>
public static class Input
{
    // fresh objects for each runtime: null at the start, made on first use
    private static InputState? _current;
    private static IInputSource? _source;
    private static InputBindings? _bindings;
    private static bool _sampled;
    private static InputState Current => _current ??= new InputState();

    // a read before the runtime's first frame takes a sample at once
    private static InputState State
    {
        get
        {
            if (!_sampled) SampleFrame();
            return Current;
        }
    }

    /// <summary>Where samples come from; a script by default.</summary>
    public static IInputSource source { get => _source ??= new ScriptedInput(); set => _source = value; }
    /// <summary>The default script, for tests and scripted runs.</summary>
    public static ScriptedInput script
    {
        get
        {
                return source as ScriptedInput ?? throw new InvalidOperationException("input source is not a script");
        }
    }
    public static InputBindings bindings { get => _bindings ??= InputBindings.Defaults(); set => _bindings = value; }

    public static IReadOnlyList<Touch> touches => State.touches;
    public static int touchCount => State.touches.Count;
    public static Touch GetTouch(int index) => State.touches[index];
    public static Vec3 mousePosition => State.mousePosition;
    public static Vec2 mouseScrollDelta => State.scrollDelta;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetMouseButton(int button) => State.GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => State.GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => State.GetKeyUp(MouseKey(button));

    public static float GetAxis(string name) => bindings.GetAxis(name, State);
    public static float GetAxisRaw(string name) => bindings.GetAxis(name, State);
    public static bool GetButton(string name) => bindings.GetButton(name, State);
    public static bool GetButtonDown(string name) => bindings.GetButtonDown(name, State);
    public static bool GetButtonUp(string name) => bindings.GetButtonUp(name, State);

    /// <summary>Takes this frame's sample; the frame loop calls it in the Input phase.</summary>
    internal static void SampleFrame()
    {
        _sampled = true;
        Current.Update(source, GameTime.unscaledDeltaTime);
    }

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 4 ? KeyCode.Mouse0 + button : KeyCode.None;
}
