namespace Quorlin.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a set of widgets; drawn, and taking taps, only while enabled.</summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Live = [];

    private RenderMode _mode = RenderMode.ScreenSpaceOverlay;
    private float _scale = 1f;
    private int _order;

    // each lays out all below it again
    public RenderMode renderMode { get => _mode; set => SetPlacing(ref _mode, value); }
    public Camera? worldCamera;
    public float scaleFactor { get => _scale; set => SetPlacing(ref _scale, value); }
    public int sortingOrder { get => _order; set => SetPlacing(ref _order, value); }

    /// <summary>Every canvas made and not destroyed, on or off, in the order they were made.</summary>
    public static IReadOnlyList<Canvas> all => Live;

    protected override void OnCreate()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDestroy() => Live.Remove(this);
}

/// <summary>
/// A widget's rectangle in canvas pixels (a screen-space canvas of scale 1): size, anchors and
/// pivot; position, rotation and scale are the object's transform.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }

    private Vec2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _size = new(100f, 100f);

    // a rectangle sizes the rectangles below it: each change lays them out again
    public Vec2 anchorMin { get => _anchorMin; set => SetPlacing(ref _anchorMin, value); }
    public Vec2 anchorMax { get => _anchorMax; set => SetPlacing(ref _anchorMax, value); }
    public Vec2 pivot { get => _pivot; set => SetPlacing(ref _pivot, value); }
    /// <summary>Size beyond what the anchors span.</summary>
    public Vec2 sizeDelta { get => _size; set => SetPlacing(ref _size, value); }

    /// <summary>Position relative to the parent, in pixels.</summary>
    public Vec2 anchoredPosition
    {
        get => new(transform.localPosition.x, transform.localPosition.y);
        set => transform.localPosition = new Vec3(value.x, value.y, transform.localPosition.z);
    }

    /// <summary>The rectangle in local pixels around the pivot.</summary>
    public Rect rect => RectIn(transform.parent is { } p && p.sceneObject.GetComponent<RectTransform>() is { } pr
        ? pr.rect.size
        : new Vec2(Screen.width, Screen.height));

    /// <summary>The rectangle in local pixels around the pivot, in a parent of this size: for a walk that carries the sizes down.</summary>
    public Rect RectIn(Vec2 parentSize)
    {
        var w = (_anchorMax.x - _anchorMin.x) * parentSize.x + _size.x;
        var h = (_anchorMax.y - _anchorMin.y) * parentSize.y + _size.y;
        return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var current = rect.size;
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.x += size - current.x;
        else d.y += size - current.y;
        sizeDelta = d;
    }
}

/// <summary>A drawn widget: colour and an alpha cross-fade that may run on real time.</summary>
public abstract class Graphic : Component
{
    // kept by value in the list: a fade started on each hit builds nothing
    private struct Fade(Graphic target, float from, float to, float duration, bool realTime)
    {
        public readonly Graphic target = target;
        public readonly float from = from, to = to, duration = duration;
        public readonly bool realTime = realTime;
        public float elapsed;
    }

    private static readonly List<Fade> Fades = [];

    private Color _color = Color.white;

    public Color color { get => _color; set => SetDrawn(ref _color, value); }
    public bool raycastTarget = true;

    /// <summary>Fades the colour's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var own = FadeOf(this);
        if (own >= 0) Fades.RemoveAt(own);
        if (duration <= 0f) { color = color.WithAlpha(alpha); return; }
        Fades.Add(new Fade(this, color.a, alpha, duration, ignoreTimeScale));
    }

    public bool isFading => FadeOf(this) >= 0;

    /// <summary>Where the graphic's fade is listed, or -1: a graphic has one at most.</summary>
    private static int FadeOf(Graphic g)
    {
        for (var i = 0; i < Fades.Count; i++)
            if (ReferenceEquals(Fades[i].target, g)) return i;
        return -1;
    }

    internal static void AdvanceFades()
    {
        for (var i = Fades.Count - 1; i >= 0; i--)
        {
            var f = Fades[i];
            if (!f.target) { Fades.RemoveAt(i); continue; }
            f.elapsed += f.realTime ? GameTime.unscaledDeltaTime : GameTime.deltaTime;
            Fades[i] = f;
            var t = Maths.Clamp01(f.elapsed / f.duration);
            f.target.color = f.target.color.WithAlpha(Maths.Lerp(f.from, f.to, t));
            if (t >= 1f) Fades.RemoveAt(i);
        }
    }

}

public class Image : Graphic
{
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum ImageType { Simple, Sliced, Tiled, Filled }

    private float _fill = 1f;
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _method = FillMethod.Radial360;

    public Sprite? sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }
    public ImageType type { get => _type; set => SetDrawn(ref _type, value); }
    public FillMethod fillMethod { get => _method; set => SetDrawn(ref _method, value); }
    public bool preserveAspect;

    public float fillAmount { get => _fill; set => SetDrawn(ref _fill, Maths.Clamp01(value)); }
}

public class Text : Graphic
{
    private string _text = "";
    private int _size = 14;

    public string text { get => _text; set => SetDrawn(ref _text, value); }
    public int fontSize { get => _size; set => SetDrawn(ref _size, value); }
    public string font = "";
}

public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>A widget the user can press: interactable flag, colour block, and press and release events.</summary>
public abstract class Selectable : Component
{
    private readonly record struct PersistentCall(string eventName, Component target, string methodName, object? argument);

    // made when the game's code first asks for one (OwnEvents): until then the widget raises its events without
    // them, so a copy makes none; a copy finds its original's meanwhile
    [SharedByCopies]
    private UIEvent? _down, _up;

    // Scene wiring is stored data: an instantiated copy gets its own list, aimed at its own copy of each target.
    private readonly List<PersistentCall> _calls = [];

    private bool _interactable = true;

    public bool interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    public UIEvent onPointerDown { get { OwnEvents(); return _down!; } }
    public UIEvent onPointerUp { get { OwnEvents(); return _up!; } }

    /// <summary>
    /// Binds an event ("onClick", "onPointerDown", "onPointerUp", "onValueChanged") to a named
    /// operation of a component, as scene data: with <paramref name="argument"/> the operation gets
    /// that constant, without it the event's value if it has one. These calls run before the
    /// listeners and stay when the listeners are removed.
    /// </summary>
    public void AddPersistentCall(string eventName, Component target, string methodName, object? argument = null)
    {
        if (!HasEvent(eventName))
        {
            Log.Warning($"UI: {GetType().Name} \"{name}\" has no event {eventName}");
            return;
        }
        _calls.Add(new PersistentCall(eventName, target, methodName, argument));
    }

    public int persistentCallCount => _calls.Count;

    protected virtual bool HasEvent(string eventName) => eventName is "onPointerDown" or "onPointerUp";

    protected internal void RunPersistentCalls(string eventName, object? value)
    {
        // By index: a wired operation may add wiring while the calls run.
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.eventName != eventName) continue;
            var target = call.target;
            if (!target) continue;
            var arg = call.argument ?? value;
            var method = FindOperation(target.GetType(), call.methodName, arg);
            if (method is null)
            {
                Log.Warning($"UI: {target.GetType().Name} has no operation {call.methodName} for {eventName} of \"{name}\"");
                continue;
            }
            try { method.Invoke(target, method.GetParameters().Length == 0 ? null : [arg]); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Error($"UI call {call.methodName} failed: {ex.InnerException ?? ex}"); }
        }
    }

    private static System.Reflection.MethodInfo? FindOperation(Type type, string method, object? arg)
    {
        const System.Reflection.BindingFlags flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var candidates = type.GetMethods(flags).Where(m => m.Name == method).ToArray();
        return candidates.FirstOrDefault(m => m.GetParameters() is [var p] && arg is not null && p.ParameterType.IsInstanceOfType(arg))
            ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    /// <summary>Whether a tap reaches it: live, enabled, interactable and under no disabled canvas.</summary>
    public bool IsInteractable()
    {
        if (!isActiveAndEnabled || !interactable) return false;
        var t = transform;
        while (t != null)
        {
            if (t.sceneObject.GetComponent<Canvas>() is { } c && !c.enabled) return false;
            t = t.parent;
        }
        return true;
    }

    private bool OwnsEvents => _down is { } made && ReferenceEquals(made.widget, this);

    // Instantiated copies copy fields: each widget makes its own events on first use, with no
    // run-time listeners; the scene wiring above is what copies keep.
    protected void OwnEvents()
    {
        if (OwnsEvents) return;
        _down = new UIEvent(this, "onPointerDown");
        _up = new UIEvent(this, "onPointerUp");
        OwnMoreEvents();
    }

    protected virtual void OwnMoreEvents() { }

    // without its event made, the wiring is all an event of its own would run
    private protected void Raise(UIEvent? own, string eventName)
    {
        if (OwnsEvents) own!.Invoke();
        else RunPersistentCalls(eventName, null);
    }

    private protected void Raise<T>(UIEvent<T>? own, string eventName, T value)
    {
        if (OwnsEvents) own!.Invoke(value);
        else if (hasPersistentCalls) RunPersistentCalls(eventName, value);
    }

    internal void RaisePointerDown() => Raise(_down, "onPointerDown");
    internal void RaisePointerUp() => Raise(_up, "onPointerUp");

    /// <summary>Whether any scene wiring is there to run: a value is boxed for it only then.</summary>
    protected internal bool hasPersistentCalls => _calls.Count > 0;
}

public sealed class Button : Selectable
{
    // made with the widget's other events (OwnEvents)
    [SharedByCopies]
    private UIEvent? _click;

    public UIEvent onClick { get { OwnEvents(); return _click!; } }

    internal void RaiseClick() => Raise(_click, "onClick");

    protected override void OwnMoreEvents() => _click = new UIEvent(this, "onClick");
    protected override bool HasEvent(string eventName) => eventName == "onClick" || base.HasEvent(eventName);
}

public sealed class Toggle : Selectable
{
    // made with the widget's other events (OwnEvents)
    [SharedByCopies]
    private UIEvent<bool>? _changed;
    private bool _isOn;

    /// <summary>Fires only when the value changes.</summary>
    public UIEvent<bool> onValueChanged { get { OwnEvents(); return _changed!; } }

    public Graphic? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            Raise(_changed, "onValueChanged", value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        SetDrawn(ref _isOn, value);
        if (graphic) graphic!.enabled = value;
    }

    protected override void OwnMoreEvents() => _changed = new UIEvent<bool>(this, "onValueChanged");
    protected override bool HasEvent(string eventName) => eventName == "onValueChanged" || base.HasEvent(eventName);
}

public sealed class Slider : Selectable
{
    // made with the widget's other events (OwnEvents)
    [SharedByCopies]
    private UIEvent<float>? _changed;
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _whole;

    /// <summary>Fires when the value changes.</summary>
    public UIEvent<float> onValueChanged { get { OwnEvents(); return _changed!; } }

    public float minValue { get => _min; set { _min = value; SetValueWithoutNotify(_value); } }
    public float maxValue { get => _max; set { _max = value; SetValueWithoutNotify(_value); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; SetValueWithoutNotify(_value); } }

    /// <summary>Kept within the range (and whole when asked); a change fires the listeners.</summary>
    public float value
    {
        get => _value;
        set
        {
            var old = _value;
            SetValueWithoutNotify(value);
            if (_value != old) Raise(_changed, "onValueChanged", _value);
        }
    }

    public float normalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => this.value = Maths.LerpUnclamped(_min, _max, Maths.Clamp01(value));
    }

    public void SetValueWithoutNotify(float input)
    {
        var v = Maths.Clamp(float.IsNaN(input) ? _min : input, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (_whole) v = MathF.Round(v);
        SetDrawn(ref _value, v);
    }

    protected override void OwnMoreEvents() => _changed = new UIEvent<float>(this, "onValueChanged");
    protected override bool HasEvent(string eventName) => eventName == "onValueChanged" || base.HasEvent(eventName);
}
