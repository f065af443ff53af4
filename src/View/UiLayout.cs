using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// The UI canvases laid out in screen pixels (origin bottom left), as the page draws them and as a
/// pointer finds them: widget positions are pixels from the canvas's centre on a 1920 × 1080
/// canvas, scaled to fit the screen. Canvases draw in their sorting order, widgets in hierarchy order.
/// </summary>
internal sealed class UiLayout
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    [Flags]
    public enum WidgetFlags : ushort
    {
        Image = 1, Text = 2, Button = 4, Toggle = 8, Slider = 16, RoundFill = 32, Interactable = 64, On = 128, Filled = 256,
    }

    public readonly record struct Placed(SceneObject obj, Rect rect, int sort, Parts parts);

    private readonly List<Canvas> _roots = [];
    private readonly Dictionary<SceneObject, Parts?> _parts = [];
    private int _frame;

    /// <summary>What makes an object a widget, looked up a few times a second rather than every frame.</summary>
    public sealed record Parts(Graphic? graphic, Selectable? selectable, CircularFill? round, RectTransform? rect);

    private Parts? PartsOf(SceneObject o)
    {
        if (_parts.TryGetValue(o, out var p)) return p;
        var g = o.GetComponent<Graphic>();
        var s = o.GetComponent<Selectable>();
        var r = o.GetComponent<CircularFill>();
        p = g is null && s is null && r is null ? null : new Parts(g, s, r, o.GetComponent<RectTransform>());
        _parts[o] = p;
        return p;
    }
    private readonly List<Placed> _widgets = [];
    private readonly List<(Selectable widget, Rect rect)> _targets = [];

    public IReadOnlyList<Placed> widgets => _widgets;

    /// <summary>Canvas pixels to screen pixels for a canvas of scale factor 1.</summary>
    public static float Fit => MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight);

    public void Lay(List<Component> found)
    {
        if (_frame++ % SceneCapture.RefindEvery == 0) _parts.Clear();
        _roots.Clear();
        _widgets.Clear();
        _targets.Clear();
        foreach (var c in found)
            if (c is Canvas canvas && canvas.renderMode != RenderMode.WorldSpace && !HasCanvasAbove(canvas)) _roots.Add(canvas);
        // stable: equal orders keep the order the canvases were found in
        var ordered = _roots.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var canvas in ordered)
        {
            var k = Fit * (canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f);
            Walk(canvas.transform, canvas, k);
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private void Walk(Transform t, Canvas root, float k)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy) return;
        if (!ReferenceEquals(o, root.sceneObject) && o.GetComponent<Canvas>() is { enabled: false }) return;
        if (PartsOf(o) is { } parts && ((Component?)parts.graphic ?? (Component?)parts.selectable ?? parts.round) is { } any && any)
        {
            var rect = ScreenRect(t, root.transform, k, parts.rect);
            _widgets.Add(new Placed(o, rect, root.sortingOrder, parts));
            if (parts.selectable is { } s && s && s.enabled) _targets.Add((s, rect));
        }
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), root, k);
    }

    private static Rect ScreenRect(Transform t, Transform root, float k, RectTransform? rt)
    {
        var p = root.InverseTransformPoint(t.position);
        var rl = root.lossyScale;
        var wl = t.lossyScale;
        var sx = rl.x != 0f ? wl.x / rl.x : 1f;
        var sy = rl.y != 0f ? wl.y / rl.y : 1f;
        var local = rt is not null && rt ? rt.rect : new Rect(-50f, -50f, 100f, 100f);
        var cx = Screen.width * 0.5f + p.x * k;
        var cy = Screen.height * 0.5f + p.y * k;
        return new Rect(cx + local.x * sx * k, cy + local.y * sy * k, local.width * MathF.Abs(sx) * k, local.height * MathF.Abs(sy) * k);
    }

    /// <summary>The topmost widget a pointer at this screen point presses, or null.</summary>
    public Selectable? At(Vec2 point)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (w, r) = _targets[i];
            if (w && r.Contains(point) && w.IsInteractable()) return w;
        }
        return null;
    }

    /// <summary>Where a widget was laid out this frame; false when it was not.</summary>
    public bool RectOf(Selectable widget, out Rect rect)
    {
        foreach (var (w, r) in _targets)
            if (ReferenceEquals(w, widget)) { rect = r; return true; }
        rect = default;
        return false;
    }

    public void Write(SceneSnapshot into)
    {
        var k = Fit;
        for (var i = 0; i < _widgets.Count; i++)
        {
            var (o, r, sort, parts) = _widgets[i];
            var w = into.Begin(RecordKind.Widget, (uint)o.instanceId);
            w.U16(Math.Min(i, ushort.MaxValue));
            w.I16(sort);
            w.F32(r.x);
            w.F32(r.y);
            w.F32(r.width);
            w.F32(r.height);
            WidgetFlags flags = 0;
            var graphic = parts.graphic is not null && parts.graphic ? parts.graphic : null;
            var colour = graphic is { enabled: true } ? graphic.color : Color.clear;
            var text = "";
            var sprite = "";
            var fill = 0f;
            var size = 0f;
            byte method = 0;
            if (graphic is Image { enabled: true } img)
            {
                flags |= WidgetFlags.Image;
                sprite = img.sprite?.name ?? "";
                if (img.type == Image.ImageType.Filled)
                {
                    flags |= WidgetFlags.Filled;
                    fill = img.fillAmount;
                    method = (byte)img.fillMethod;
                }
            }
            if (graphic is Text { enabled: true } label)
            {
                flags |= WidgetFlags.Text;
                text = label.text;
                size = label.fontSize * k;
            }
            switch (parts.selectable is not null && parts.selectable ? parts.selectable : null)
            {
                case Button b: flags |= WidgetFlags.Button | Live(b); break;
                case Toggle tg: flags |= WidgetFlags.Toggle | Live(tg) | (tg.isOn ? WidgetFlags.On : 0); break;
                case Slider sl: flags |= WidgetFlags.Slider | Live(sl); fill = sl.normalizedValue; break;
            }
            if (parts.round is { } round && round)
            {
                flags |= WidgetFlags.RoundFill;
                fill = round.fillAmount;
            }
            w.U16((ushort)flags);
            w.Rgba(colour);
            w.Str(text);
            w.F32(size);
            w.Str(sprite);
            w.F32(fill);
            w.U8(method);
            w.Str(PathOf(o.transform));
            into.End();
        }
    }

    /// <summary>The object's path from its root, as scripts name widgets: "MainMenu/Shop/Buy".</summary>
    private string PathOf(Transform t)
    {
        var above = t.parent is { } p ? PathOf(p) : null;
        var name = t.sceneObject.name;
        // made again only when the object's name or any name above it changed
        if (_paths.TryGetValue(t, out var kept) && ReferenceEquals(kept.above, above) && kept.name == name) return kept.path;
        if (_paths.Count > 20_000) _paths.Clear();
        var path = above is null ? name : above + "/" + name;
        _paths[t] = (above, name, path);
        return path;
    }

    private readonly Dictionary<Transform, (string? above, string name, string path)> _paths = [];

    // laid out under enabled canvases only: what is left of the interactable test is the widget's own
    private static WidgetFlags Live(Selectable s) => s.interactable && s.isActiveAndEnabled ? WidgetFlags.Interactable : 0;
}
