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

    public readonly record struct Placed(SceneObject obj, Rect rect, int sort, Parts parts, Node node);

    private readonly List<Canvas> _roots = [];
    private readonly Dictionary<SceneObject, Node> _nodes = new(ReferenceEqualityComparer.Instance);
    private int _frame, _partsAge;

    /// <summary>An object the walk met: its parts as last looked up, its path as last made, and its texts as last encoded.</summary>
    internal sealed class Node
    {
        public Parts parts = null!;
        public int partsAge = -1;
        public string? above;
        public string name = "";
        public string path = "";
        public readonly Encoded pathBytes = new(), text = new(), sprite = new();
    }

    /// <summary>A string's bytes as the record holds them, made again only for another string.</summary>
    internal sealed class Encoded
    {
        private string? _of;
        private byte[] _bytes = [];

        public byte[] Of(string s)
        {
            if (!ReferenceEquals(s, _of))
            {
                _of = s;
                _bytes = ViewWriter.Utf8(s);
            }
            return _bytes;
        }
    }

    private Node NodeOf(SceneObject o)
    {
        if (!_nodes.TryGetValue(o, out var n))
        {
            if (_nodes.Count > 20_000) _nodes.Clear();
            _nodes[o] = n = new Node();
        }
        return n;
    }

    /// <summary>
    /// What makes an object a widget or ends a walk (a canvas of its own), looked up a few times a
    /// second rather than every frame.
    /// </summary>
    public sealed record Parts(Graphic? graphic, Selectable? selectable, CircularFill? round, RectTransform? rect, Canvas? canvas)
    {
        public bool widget => graphic is not null || selectable is not null || round is not null;
    }

    private Parts PartsOf(SceneObject o, Node n)
    {
        if (n.partsAge == _partsAge) return n.parts;
        var g = o.GetComponent<Graphic>();
        var s = o.GetComponent<Selectable>();
        var r = o.GetComponent<CircularFill>();
        n.parts = new Parts(g, s, r, g is null && s is null && r is null ? null : o.GetComponent<RectTransform>(), o.GetComponent<Canvas>());
        n.partsAge = _partsAge;
        return n.parts;
    }
    private readonly List<Placed> _widgets = [];
    private readonly List<(Selectable widget, Rect rect)> _targets = [];

    public IReadOnlyList<Placed> widgets => _widgets;

    /// <summary>Canvas pixels to screen pixels for a canvas of scale factor 1.</summary>
    public static float Fit => MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight);

    public void Lay(List<Component> found)
    {
        if (_frame++ % SceneCapture.RefindEvery == 0) _partsAge++;
        _roots.Clear();
        _widgets.Clear();
        _targets.Clear();
        foreach (var c in found)
            if (c is Canvas canvas && canvas.renderMode != RenderMode.WorldSpace && !HasCanvasAbove(canvas)) Insert(canvas);
        foreach (var canvas in _roots)
        {
            var k = Fit * (canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f);
            var t = canvas.transform;
            Walk(t, canvas, k, new Pose(Vec3.zero, Quat.identity, Vec3.one), t.parent is { } above ? PathOf(above) : null);
        }
    }

    /// <summary>In sorting order; equal orders keep the order the canvases were found in.</summary>
    private void Insert(Canvas canvas)
    {
        var i = _roots.Count;
        while (i > 0 && _roots[i - 1].sortingOrder > canvas.sortingOrder) i--;
        _roots.Insert(i, canvas);
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>A transform's place in its root canvas's own axes: carried down the walk, so no widget climbs its chain.</summary>
    private readonly record struct Pose(Vec3 position, Quat rotation, Vec3 scale)
    {
        public Pose Child(Transform c) => new(position + rotation * Vec3.Scale(scale, c.localPosition), rotation * c.localRotation, Vec3.Scale(scale, c.localScale));
    }

    private void Walk(Transform t, Canvas root, float k, Pose pose, string? above)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy) return;
        var node = NodeOf(o);
        var parts = PartsOf(o, node);
        var path = PathOf(t, node, above);
        if (!ReferenceEquals(o, root.sceneObject) && parts.canvas is { enabled: false }) return;
        if (parts.widget && ((Component?)parts.graphic ?? (Component?)parts.selectable ?? parts.round) is { } any && any)
        {
            var rect = ScreenRect(pose, k, parts.rect);
            _widgets.Add(new Placed(o, rect, root.sortingOrder, parts, node));
            if (parts.selectable is { } s && s && s.enabled) _targets.Add((s, rect));
        }
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            Walk(c, root, k, pose.Child(c), path);
        }
    }

    private static Rect ScreenRect(Pose pose, float k, RectTransform? rt)
    {
        var p = pose.position;
        var sx = pose.scale.x;
        var sy = pose.scale.y;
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
            var (o, r, sort, parts, node) = _widgets[i];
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
            w.Str(node.text.Of(text));
            w.F32(size);
            w.Str(node.sprite.Of(sprite));
            w.F32(fill);
            w.U8(method);
            w.Str(node.pathBytes.Of(node.path));
            into.End();
        }
    }

    /// <summary>The object's path from its root, as scripts name widgets: "MainMenu/Shop/Buy".</summary>
    private string PathOf(Transform t) => PathOf(t, NodeOf(t.sceneObject), t.parent is { } p ? PathOf(p) : null);

    /// <summary>The path under the path of the object above, found by the walk on its way down.</summary>
    private static string PathOf(Transform t, Node n, string? above)
    {
        var name = t.sceneObject.name;
        // made again only when the object's name or any name above it changed
        if (ReferenceEquals(n.above, above) && n.name == name && n.path.Length > 0) return n.path;
        (n.above, n.name, n.path) = (above, name, above is null ? name : above + "/" + name);
        return n.path;
    }

    // laid out under enabled canvases only: what is left of the interactable test is the widget's own
    private static WidgetFlags Live(Selectable s) => s.interactable && s.isActiveAndEnabled ? WidgetFlags.Interactable : 0;
}
