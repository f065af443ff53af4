using System.Buffers.Binary;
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

    private readonly List<Canvas> _roots = [];
    private readonly Dictionary<Canvas, Node> _trees = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _gone = [];
    private readonly List<(Selectable widget, Rect rect)> _targets = [];
    private readonly Dictionary<Transform, Node> _scratch = new(ReferenceEqualityComparer.Instance);
    private bool _rewrite;
    private int _seen, _order, _capture, _targetsAt = -1, _width = -1, _height = -1;
    private SceneSnapshot _into = null!;

    /// <summary>
    /// An object the walk met, as it was laid out: its parts, its place, its path, its record and the
    /// objects below it. A subtree in which nothing changed since is written again from here.
    /// </summary>
    internal sealed class Node(Transform t)
    {
        public readonly Transform t = t;
        public Parts? parts;
        public int partsOf, writtenOf = -1;
        public string? writtenPath;
        public Pose pose;
        /// <summary>Its rectangle in its own pixels, and the size its children's rectangles are made in.</summary>
        public Rect local;
        public Vec2 area;
        public Rect rect;
        public int order = -1;
        /// <summary>Where its subtree's widgets started in the order, and how many there were.</summary>
        public int start = -1, count;
        /// <summary>Laid out as a widget; nothing below was walked (inactive, or under a disabled canvas).</summary>
        public bool widget, cut = true;
        public int capture;
        public string? above;
        public string name = "";
        public string path = "";
        public readonly Encoded pathBytes = new(), text = new(), sprite = new();
        /// <summary>The record as the pages have it; empty while they have none.</summary>
        public byte[] record = [];
        public readonly List<Node> kids = [];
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

    /// <summary>What makes an object a widget or ends a walk (a canvas of its own), looked up again when its components change.</summary>
    public sealed record Parts(Graphic? graphic, Selectable? selectable, CircularFill? round, RectTransform? rect, Canvas? canvas)
    {
        public bool widget => graphic is not null || selectable is not null || round is not null;
    }

    private static Parts PartsOf(SceneObject o) =>
        new(o.GetComponent<Graphic>(), o.GetComponent<Selectable>(), o.GetComponent<CircularFill>(), o.GetComponent<RectTransform>(), o.GetComponent<Canvas>());

    /// <summary>Canvas pixels to screen pixels for a canvas of scale factor 1.</summary>
    public static float Fit => MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight);

    /// <summary>
    /// Lays the canvases out and writes the widgets' records that changed, in drawing order, and those
    /// that went. Only what changed after stamp <paramref name="seen"/> is laid out again; a subtree in
    /// which nothing changed, at the same place in the order, is not walked.
    /// </summary>
    public void Lay(SceneSnapshot into, int seen)
    {
        _into = into;
        _seen = seen;
        _order = 0;
        _capture++;
        _roots.Clear();
        var screen = Screen.width != _width || Screen.height != _height;
        (_width, _height) = (Screen.width, Screen.height);
        var all = Canvas.all;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { } c && c && c.isActiveAndEnabled && c.renderMode != RenderMode.WorldSpace && !HasCanvasAbove(c)) Insert(c);
        foreach (var canvas in _roots)
        {
            if (!_trees.TryGetValue(canvas, out var tree)) _trees[canvas] = tree = new Node(canvas.transform);
            // a canvas that was not laid out last time may have changed unseen
            var forced = screen || tree.capture != _capture - 1;
            tree.capture = _capture;
            var k = Fit * (canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f);
            var t = canvas.transform;
            var above = t.parent is { } p ? PathOf(p) : null;
            // a path above the canvas that changed changes every path below it
            if (!ReferenceEquals(above, tree.above)) forced = true;
            // the screen and the canvas's own settings are in every record below it
            _rewrite = forced || t.poseStamp > _seen || t.ownStamp > _seen;
            Visit(tree, canvas, k, default, new Vec2(Screen.width, Screen.height), above, forced, true);
        }
        if (_trees.Count > _roots.Count)
        {
            _gone.Clear();
            foreach (var (c, tree) in _trees)
                if (tree.capture != _capture) _gone.Add(c);
            foreach (var c in _gone)
            {
                Drop(_trees[c]);
                _trees.Remove(c);
            }
        }
    }

    /// <summary>In sorting order; equal orders keep the order the canvases were made in.</summary>
    private void Insert(Canvas canvas)
    {
        var i = _roots.Count;
        while (i > 0 && (_roots[i - 1].sortingOrder > canvas.sortingOrder
                         || (_roots[i - 1].sortingOrder == canvas.sortingOrder && _roots[i - 1].sceneObject.instanceId > canvas.sceneObject.instanceId))) i--;
        _roots.Insert(i, canvas);
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>A transform's place in its root canvas's own axes: carried down the walk, so no widget climbs its chain.</summary>
    internal readonly record struct Pose(Vec3 position, Quat rotation, Vec3 scale)
    {
        public static readonly Pose Canvas = new(Vec3.zero, Quat.identity, Vec3.one);

        public Pose Child(Transform c) => new(position + rotation * Vec3.Scale(scale, c.localPosition), rotation * c.localRotation, Vec3.Scale(scale, c.localScale));
    }

    private void Visit(Node n, Canvas root, float k, in Pose parent, Vec2 area, string? above, bool forced, bool isRoot)
    {
        var t = n.t;
        var o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            Cut(n);
            return;
        }
        var moved = forced || n.parts is null || t.poseStamp > _seen;
        var own = moved || t.ownStamp > _seen;
        if (!own && !n.cut && t.belowStamp <= _seen)
        {
            Replay(n);
            return;
        }
        var start = _order;
        if (n.parts is null || n.partsOf != o.componentsVersion)
        {
            n.parts = PartsOf(o);
            n.partsOf = o.componentsVersion;
        }
        var parts = n.parts!;
        if (moved)
        {
            n.pose = isRoot ? Pose.Canvas : parent.Child(t);
            PathOf(t, n, above);
            // a rectangle is made in its parent's; an object without one gives its children the screen's
            var rt = parts.rect is { } r && r ? r : null;
            n.local = rt?.RectIn(area) ?? new Rect(-50f, -50f, 100f, 100f);
            n.area = rt is not null ? n.local.size : new Vec2(Screen.width, Screen.height);
        }

        if (!isRoot && parts.canvas is { enabled: false })
        {
            Cut(n);
            return;
        }
        // what was not walked last time is walked afresh
        var wasCut = n.cut;
        var kidsForced = moved || wasCut;
        n.cut = false;
        n.widget = parts.widget && ((Component?)parts.graphic ?? (Component?)parts.selectable ?? parts.round) is { } any && any;
        if (n.widget)
        {
            if (moved) n.rect = ScreenRect(n.pose, k, n.local);
            // only a move, of it or above it, keeps all but its place
            if (_rewrite || wasCut || t.ownStamp > _seen || n.record.Length == 0 || n.partsOf != n.writtenOf || !ReferenceEquals(n.path, n.writtenPath)) Write(n, root);
            else if (moved) Placed(n);
            else Again(n);
        }
        else Gone(n);
        if (own || n.kids.Count != t.childCount) Adopt(n);
        for (var i = 0; i < n.kids.Count; i++) Visit(n.kids[i], root, k, n.pose, n.area, n.path, kidsForced, false);
        (n.start, n.count) = (start, _order - start);
    }

    /// <summary>
    /// A subtree in which nothing changed: at the same place in the order it stands as the pages
    /// have it; further on, its widgets move along in the order.
    /// </summary>
    private void Replay(Node n)
    {
        if (n.start == _order)
        {
            _order += n.count;
            return;
        }
        n.start = _order;
        if (n.cut) return;
        if (n.widget) Again(n);
        for (var i = 0; i < n.kids.Count; i++) Replay(n.kids[i]);
    }

    /// <summary>Nothing below is drawn any more (inactive, or under a disabled canvas): its records go, once.</summary>
    private void Cut(Node n)
    {
        if (!n.cut) Drop(n);
        n.cut = true;
        n.widget = false;
        (n.start, n.count) = (_order, 0);
    }

    /// <summary>The records of a subtree that is no longer drawn, as the pages have them, go.</summary>
    private void Drop(Node n)
    {
        Gone(n);
        if (n.cut) return;
        n.cut = true;
        n.widget = false;
        for (var i = 0; i < n.kids.Count; i++) Drop(n.kids[i]);
    }

    private void Gone(Node n)
    {
        if (n.record.Length == 0) return;
        _into.Gone(RecordKind.Widget, (uint)n.t.sceneObject.instanceId);
        n.record = [];
        n.order = -1;
    }

    /// <summary>A widget that only moved: its kept record with its new place and order, a change if they differ.</summary>
    private void Placed(Node n)
    {
        var order = Math.Min(_order++, ushort.MaxValue);
        n.order = order;
        var w = _into.Begin(RecordKind.Widget, (uint)n.t.sceneObject.instanceId);
        var at = w.length;
        w.Bytes(n.record);
        w.PatchU16(at, order);
        w.PatchF32(at + 4, n.rect.x);
        w.PatchF32(at + 8, n.rect.y);
        w.PatchF32(at + 12, n.rect.width);
        w.PatchF32(at + 16, n.rect.height);
        _into.EndIfChanged(ref n.record);
    }

    /// <summary>A widget's kept record, at its place in this frame's order.</summary>
    private void Again(Node n)
    {
        var order = Math.Min(_order++, ushort.MaxValue);
        if (order == n.order) return;
        n.order = order;
        BinaryPrimitives.WriteUInt16LittleEndian(n.record, (ushort)order);
        _into.Begin(RecordKind.Widget, (uint)n.t.sceneObject.instanceId).Bytes(n.record);
        _into.End();
    }

    /// <summary>The widgets a pointer can press, in drawing order, as the last layout placed them.</summary>
    private List<(Selectable widget, Rect rect)> Targets()
    {
        if (_targetsAt == _capture) return _targets;
        _targetsAt = _capture;
        _targets.Clear();
        foreach (var canvas in _roots)
            if (_trees.TryGetValue(canvas, out var tree)) Collect(tree);
        return _targets;
    }

    private void Collect(Node n)
    {
        if (n.cut) return;
        if (n.widget && n.parts!.selectable is { } s && s && s.enabled) _targets.Add((s, n.rect));
        for (var i = 0; i < n.kids.Count; i++) Collect(n.kids[i]);
    }

    /// <summary>The nodes below follow the transform's children, each kept while its transform stays.</summary>
    private void Adopt(Node n)
    {
        var t = n.t;
        var same = n.kids.Count == t.childCount;
        for (var i = 0; same && i < n.kids.Count; i++) same = ReferenceEquals(n.kids[i].t, t.GetChild(i));
        if (same) return;
        _scratch.Clear();
        foreach (var kid in n.kids) _scratch[kid.t] = kid;
        n.kids.Clear();
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (_scratch.Remove(c, out var kept)) n.kids.Add(kept);
            else n.kids.Add(new Node(c));
        }
        // those that left (destroyed, or moved elsewhere, where they are met afresh) take their records along
        foreach (var gone in _scratch.Values) Drop(gone);
        _scratch.Clear();
    }

    private static Rect ScreenRect(Pose pose, float k, Rect local)
    {
        var p = pose.position;
        var sx = pose.scale.x;
        var sy = pose.scale.y;
        var cx = Screen.width * 0.5f + p.x * k;
        var cy = Screen.height * 0.5f + p.y * k;
        return new Rect(cx + local.x * sx * k, cy + local.y * sy * k, local.width * MathF.Abs(sx) * k, local.height * MathF.Abs(sy) * k);
    }

    /// <summary>The topmost widget a pointer at this screen point presses, or null.</summary>
    public Selectable? At(Vec2 point)
    {
        var targets = Targets();
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var (w, r) = targets[i];
            if (w && r.Contains(point) && w.IsInteractable()) return w;
        }
        return null;
    }

    /// <summary>Where a widget was laid out this frame; false when it was not.</summary>
    public bool RectOf(Selectable widget, out Rect rect)
    {
        foreach (var (w, r) in Targets())
            if (ReferenceEquals(w, widget)) { rect = r; return true; }
        rect = default;
        return false;
    }

    private void Write(Node n, Canvas root)
    {
        var parts = n.parts!;
        (n.writtenOf, n.writtenPath) = (n.partsOf, n.path);
        var order = Math.Min(_order++, ushort.MaxValue);
        n.order = order;
        var r = n.rect;
        var w = _into.Begin(RecordKind.Widget, (uint)n.t.sceneObject.instanceId);
        w.U16(order);
        w.I16(root.sortingOrder);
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
            size = label.fontSize * Fit;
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
        w.Str(n.text.Of(text));
        w.F32(size);
        w.Str(n.sprite.Of(sprite));
        w.F32(fill);
        w.U8(method);
        w.Str(n.pathBytes.Of(n.path));
        _into.EndIfChanged(ref n.record);
    }

    /// <summary>The object's path from its root, as scripts name widgets: "MainMenu/Shop/Buy".</summary>
    private string PathOf(Transform t)
    {
        if (!_above.TryGetValue(t, out var n))
        {
            if (_above.Count > 1000) _above.Clear();
            _above[t] = n = new Node(t);
        }
        return PathOf(t, n, t.parent is { } p ? PathOf(p) : null);
    }

    private readonly Dictionary<Transform, Node> _above = new(ReferenceEqualityComparer.Instance);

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
