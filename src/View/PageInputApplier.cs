using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// Feeds the driving page's input to the engine on the main thread, as a device would: keys,
/// mouse and fingers to the input source, and a finger or mouse button pressed on a widget to that
/// widget (press, release, and a click when released over it). A release that arrives in the same
/// batch as its press waits for the next batch, so the press is seen for one frame; whatever that key
/// or finger does after it in the batch waits behind it, so a second tap is not folded into the first.
/// </summary>
internal sealed class PageInputApplier
{
    private const int MouseFinger = 100;

    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<int> _fingers = [];
    private readonly Dictionary<int, Selectable> _pressed = [];
    private readonly HashSet<(PageInputKind kind, int id)> _downNow = [];
    private readonly HashSet<(PageInputKind kind, int id)> _heldNow = [];
    private readonly List<PageInput> _later = [];
    private readonly List<PageInput> _carried = [];
    private bool _warnedSource;
    private Vec2 _mouse;

    /// <summary>Starts a batch: the releases held back last time go first.</summary>
    public void BeginBatch(UiLayout ui)
    {
        _downNow.Clear();
        _heldNow.Clear();
        _carried.Clear();
        _carried.AddRange(_later);
        _later.Clear();
        foreach (var e in _carried) Apply(e, ui);
    }

    public void Apply(in PageInput e, UiLayout ui)
    {
        if (e.kind == PageInputKind.ScreenSize)
        {
            Resize(e.width, e.height);
            return;
        }
        if (Input.source is not ScriptedInput input)
        {
            if (!_warnedSource) Log.Warning("view: the input source takes no page input");
            _warnedSource = true;
            return;
        }
        if (Queued(e)) return;
        switch (e.kind)
        {
            case PageInputKind.Key:
                if (e.down) Press(input, e.key, e);
                else if (!HoldBack(e)) Release(input, e.key);
                break;
            case PageInputKind.MouseMove:
                _mouse = ToScreen(e.position);
                input.MoveMouse(_mouse);
                break;
            case PageInputKind.MouseButton:
                input.MoveMouse(ToScreen(e.position));
                if (e.down)
                {
                    Press(input, e.key, e);
                    PointerDown(MouseFinger + e.id, ToScreen(e.position), ui);
                }
                else if (!HoldBack(e))
                {
                    Release(input, e.key);
                    PointerUp(MouseFinger + e.id, ToScreen(e.position), ui, click: true);
                }
                break;
            case PageInputKind.MouseDelta:
                // the cursor stays put on the screen; the device's position runs on as it moves
                _mouse += new Vec2(e.position.x, -e.position.y) * SceneCapture.RenderScale;
                input.MoveMouse(_mouse);
                break;
            case PageInputKind.Scroll:
                input.Scroll(e.scroll);
                break;
            case PageInputKind.Touch:
                var at = ToScreen(e.position);
                switch (e.phase)
                {
                    case PointerPhase.Down:
                        input.TouchDown(e.id, at);
                        _fingers.Add(e.id);
                        _downNow.Add((e.kind, e.id));
                        PointerDown(e.id, at, ui);
                        break;
                    case PointerPhase.Move:
                        if (!_fingers.Contains(e.id)) break;
                        input.TouchMove(e.id, at);
                        Drag(e.id, at, ui);
                        break;
                    case PointerPhase.Up:
                        if (!_fingers.Contains(e.id) || HoldBack(e)) break;
                        input.TouchUp(e.id);
                        _fingers.Remove(e.id);
                        PointerUp(e.id, at, ui, click: true);
                        break;
                    case PointerPhase.Cancel:
                        if (!_fingers.Remove(e.id)) break;
                        input.TouchCancel(e.id);
                        PointerUp(e.id, at, ui, click: false);
                        break;
                }
                break;
        }
    }

    /// <summary>Lets go of everything the page held: its keys, fingers and pressed widgets.</summary>
    public void ReleaseAll()
    {
        _later.Clear();
        if (Input.source is ScriptedInput input)
        {
            foreach (var k in _held) input.Release(k);
            foreach (var f in _fingers) input.TouchCancel(f);
        }
        foreach (var s in _pressed.Values)
            if (s) s.onPointerUp.Invoke();
        _held.Clear();
        _fingers.Clear();
        _pressed.Clear();
    }

    private void Press(ScriptedInput input, KeyCode key, in PageInput e)
    {
        input.Press(key);
        _held.Add(key);
        _downNow.Add((e.kind, (int)key));
    }

    private void Release(ScriptedInput input, KeyCode key)
    {
        input.Release(key);
        _held.Remove(key);
    }

    /// <summary>A key or mouse button by its key, a finger by its id.</summary>
    private static (PageInputKind kind, int id) Source(in PageInput e) => (e.kind, e.kind == PageInputKind.Touch ? e.id : (int)e.key);

    private bool HoldBack(in PageInput e)
    {
        if (!_downNow.Contains(Source(e))) return false;
        _later.Add(e);
        _heldNow.Add(Source(e));
        return true;
    }

    /// <summary>An event of a key or finger with a release held back this batch waits behind it.</summary>
    private bool Queued(in PageInput e)
    {
        // only keys, mouse buttons and fingers are ever held back, so nothing else is found here
        if (_heldNow.Count == 0 || !_heldNow.Contains(Source(e))) return false;
        _later.Add(e);
        return true;
    }

    /// <summary>The page's window size is the device's screen: the render scale the game chose is kept.</summary>
    private static void Resize(int width, int height)
    {
        var scale = SceneCapture.RenderScale;
        Screen.nativeWidth = width;
        Screen.nativeHeight = height;
        Screen.width = Math.Max(1, (int)MathF.Round(width * scale));
        Screen.height = Math.Max(1, (int)MathF.Round(height * scale));
        // a CSS pixel is a 96th of an inch
        Screen.dpi = 96f;
    }

    /// <summary>Window pixels from the top left to screen pixels from the bottom left.</summary>
    private static Vec2 ToScreen(Vec2 p)
    {
        var s = SceneCapture.RenderScale;
        return new Vec2(p.x * s, (Screen.nativeHeight - p.y) * s);
    }

    private void PointerDown(int pointer, Vec2 at, UiLayout ui)
    {
        if (ui.At(at) is not { } widget) return;
        _pressed[pointer] = widget;
        widget.onPointerDown.Invoke();
        Drag(pointer, at, ui);
    }

    private void Drag(int pointer, Vec2 at, UiLayout ui)
    {
        if (!_pressed.TryGetValue(pointer, out var w) || w is not Slider slider || !ui.RectOf(slider, out var r) || r.width <= 0f) return;
        if (slider.IsInteractable()) slider.normalizedValue = (at.x - r.x) / r.width;
    }

    private void PointerUp(int pointer, Vec2 at, UiLayout ui, bool click)
    {
        if (!_pressed.Remove(pointer, out var widget) || !widget) return;
        widget.onPointerUp.Invoke();
        if (!click || !widget.IsInteractable() || !ui.RectOf(widget, out var r) || !r.Contains(at)) return;
        switch (widget)
        {
            case Button b: b.onClick.Invoke(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }
}
