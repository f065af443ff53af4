using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>Raised on a renderer's object when the main camera starts or stops seeing it.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something drawn: on or off, its materials, its world bounds, shadow settings, and whether the
/// main camera sees it (worked out at the end of every frame, with the visibility callbacks).
/// </summary>
public class Renderer : Component
{
    private static readonly List<Renderer> Live = [];
    private static readonly List<Renderer> Pass = [];
    private static readonly SpareLists<IVisibilityHandler> HandlerLists = new();

    // never written in place, so a template and its copies share it
    [SharedByCopies] private Material[] _shared = [];
    private PerInstance<Material?[]>? _instances;

    private Bounds _localBounds = new(Vec3.zero, Vec3.one);

    /// <summary>Bounds around the object's position, in its axes, before scale.</summary>
    public Bounds localBounds
    {
        get => _localBounds;
        set => SetDrawn(ref _localBounds, value);
    }
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;

    private bool _visible;

    public bool isVisible
    {
        get => _visible;
        private set
        {
            _visible = value;
            StampDrawn();
        }
    }

    /// <summary>Every renderer made and not destroyed, on or off: what a view draws from.</summary>
    public static IReadOnlyList<Renderer> all => Live;

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            _shared = value is null ? [] : value.Alone;
            _instances = null;
            StampDrawn();
        }
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_shared.Clone();
        set
        {
            _shared = (Material[])value.Clone();
            _instances = null;
            StampDrawn();
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get => _shared.Length > 0 ? Instance(0) : null;
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get => Enumerable.Range(0, _shared.Length).Select(Instance).ToArray();
        set => sharedMaterials = value;
    }

    /// <summary>World-space box: the local box scaled, rotated and placed with the transform.</summary>
    public Bounds bounds
    {
        get
        {
            var k = Placed();
            if (!k.worldKnown)
            {
                k.world = WorldBounds(k.transform!, k.local);
                k.worldKnown = true;
            }
            return k.world;
        }
    }

    private Kept? _kept;

    /// <summary>
    /// What this renderer keeps between frames, in one object so a pass reads one beside the renderer: the
    /// transform, world version and local box of its last pose, the world box once worked out for it, and the
    /// last answer of the visibility pass with the pose, view and cull distance it was for. A copy finds one
    /// that is not its own (the cloner shares plain classes) and makes its own.
    /// </summary>
    [SharedByCopies]
    private sealed class Kept(Renderer? owner)
    {
        public Renderer? owner = owner;
        public Transform? transform;
        public int version;
        public Bounds local;
        public int poses;
        public Bounds world;
        public bool worldKnown;
        // the ball around the box of the last pose, worked out when the pose is first judged
        public Vec3 ballCentre;
        public float ballRadius;
        public bool ballKnown;
        // the world box's centre and half size, from the turn's matrix: for a ball across a plane
        public Vec3 boxHalf;
        public bool boxKnown;
        public int seenStamp;
        public int seenPose;
        public float seenCull;
        public bool seen;
        // in the list of live renderers: a crowd's copies come and go without a search of the list
        public bool listed;

        /// <summary>A spare record, as a new one would be, for another renderer.</summary>
        public Kept For(Renderer r)
        {
            owner = r;
            transform = null;
            version = poses = seenStamp = seenPose = 0;
            local = world = default;
            worldKnown = ballKnown = boxKnown = seen = listed = false;
            ballCentre = boxHalf = default;
            ballRadius = seenCull = 0f;
            return this;
        }
    }

    // Records of destroyed renderers, and some made ahead as renderers start (which counts as a creation):
    // a skin shown the first time in a frame that makes nothing (a corpse's burnt one) takes one of these.
    private static readonly Stack<Kept> SpareKept = new(KeptRoom);
    private const int KeptFloor = 8, KeptRoom = 256;

    // most renderers stand still: their pose is taken again only once their world pose moved, and the box of
    // a new pose only once someone reads it
    private Kept Placed()
    {
        var k = Own();
        var t = transform;
        var version = t.HierarchyVersion();
        if (ReferenceEquals(k.transform, t) && k.version == version && Same(_localBounds, k.local)) return k;
        k.transform = t;
        k.version = version;
        k.local = _localBounds;
        k.poses++;
        k.worldKnown = false;
        k.ballKnown = false;
        k.boxKnown = false;
        return k;
    }

    private static bool Same(Bounds a, Bounds b) =>
        a.center.x.Equals(b.center.x) && a.center.y.Equals(b.center.y) && a.center.z.Equals(b.center.z)
        && a.size.x.Equals(b.size.x) && a.size.y.Equals(b.size.y) && a.size.z.Equals(b.size.z);

    /// <summary>
    /// The box around the eight corners, taken in one at a time from an empty box at the centre. Each take
    /// rounds the box to centre and size again, so the corners go in in a fixed order, the three axes side by
    /// side in vector lanes doing what the per-axis take does (the lanes' min and max treat NaN and -0 as
    /// MathF's do).
    /// </summary>
    internal static Bounds WorldBounds(Transform t, Bounds local)
    {
        var c = t.TransformPoint(local.center);
        var e = Vec3.Scale(local.extents, t.localScale);
        // the world rotation walks the parents: once, not per corner
        var r = t.rotation;
        // a rotation turns the opposite corner to exactly the opposite point: four turns serve all eight
        var t0 = Lanes(r * new Vec3(-e.x, -e.y, e.z));
        var t1 = Lanes(r * new Vec3(e.x, -e.y, e.z));
        var t2 = Lanes(r * new Vec3(-e.x, e.y, e.z));
        var t3 = Lanes(r * new Vec3(e.x, e.y, e.z));
        var centre = Lanes(c);
        var size = Vector128<float>.Zero;
        var at = centre;
        Take(ref centre, ref size, at - t3);
        Take(ref centre, ref size, at - t2);
        Take(ref centre, ref size, at - t1);
        Take(ref centre, ref size, at - t0);
        Take(ref centre, ref size, at + t0);
        Take(ref centre, ref size, at + t1);
        Take(ref centre, ref size, at + t2);
        Take(ref centre, ref size, at + t3);
        return new Bounds(new Vec3(centre[0], centre[1], centre[2]), new Vec3(size[0], size[1], size[2]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Lanes(Vec3 v) => Vector128.Create(v.x, v.y, v.z, 0f);

    // Bounds.Encapsulate, all three axes at once
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Take(ref Vector128<float> centre, ref Vector128<float> size, Vector128<float> p)
    {
        var extents = size * 0.5f;
        var lo = Vector128.Min(centre - extents, p);
        var hi = Vector128.Max(centre + extents, p);
        centre = (lo + hi) * 0.5f;
        size = hi - lo;
    }

    public bool IsVisibleFrom(Camera camera) =>
        isActiveAndEnabled && shadowCastingMode != ShadowCastingMode.ShadowsOnly && camera && camera.isActiveAndEnabled
        && camera.Sees(bounds, sceneObject.layer);


    // A copy's first use makes its own instances; the array it may share with its template is replaced, not written.
    private Material Instance(int i)
    {
        var own = PerInstance<Material?[]>.Of(ref _instances, this, static (self, _) => new Material?[self._shared.Length]);
        if (own[i] is null)
        {
            var source = _shared[i];
            own[i] = new Material(source) { name = source.name.EndsWith(" (Instance)", StringComparison.Ordinal) ? source.name : source.name + " (Instance)" };
            var shared = (Material[])_shared.Clone();
            shared[i] = own[i]!;
            _shared = shared;
            StampDrawn();
        }
        return own[i]!;
    }

    // the kept record is made with the renderer: one first judged in a later frame (enabled or shown again) builds nothing then
    protected override void OnCreate()
    {
        var k = Own();
        if (k.listed) return;
        Live.Add(this);
        if (Hints.Length < Live.Count) Array.Resize(ref Hints, Math.Max(2 * Hints.Length, Live.Count));
        Hints[Live.Count - 1] = default;
        _listChanges++;
        k.listed = true;
    }

    // a copy holds its template's record until it makes its own
    private Kept Own() => _kept is { } k && ReferenceEquals(k.owner, this) ? k : _kept = SpareKept.TryPop(out var spare) ? spare.For(this) : new Kept(this);

    protected override void OnStart()
    {
        while (SpareKept.Count < KeptFloor) SpareKept.Push(new Kept(null));
    }

    // short-lived effects are the usual ones to go, and they were listed last: the search starts at the end,
    // by reference (a list's own search calls each renderer's Equals)
    protected override void OnDestroy()
    {
        if (_kept is not { } k || !ReferenceEquals(k.owner, this)) return;
        if (k.listed) Unlist(this);
        k.owner = null;
        _kept = null;
        if (SpareKept.Count < KeptRoom) SpareKept.Push(k);
    }

    private static void Unlist(Renderer r)
    {
        for (var i = Live.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Live[i], r))
            {
                Live.RemoveAt(i);
                Array.Copy(Hints, i + 1, Hints, i, Live.Count - i);
                Hints[Live.Count] = default;
                _listChanges++;
                return;
            }
    }

    /// <summary>End of frame: who the main camera sees now; raises the callbacks on changes.</summary>
    internal static void UpdateVisibility()
    {
        var cam = Camera.main;
        // the camera's pose and state are taken once; only a handler can change them during the pass
        var seeing = cam is not null && cam && cam.isActiveAndEnabled;
        var view = TakeView(cam);
        // handlers may add or drop renderers while the pass runs
        Pass.AddRange(Live);
        var pass = CollectionsMarshal.AsSpan(Pass);
        var listed = _listChanges;
        for (var i = 0; i < pass.Length; i++)
        {
            // the hints stand beside the live list while it is as the pass found it
            var inStep = listed == _listChanges;
            if (inStep) Ahead(pass, i);
            var r = pass[i];
            if (!r) { Unlist(r); continue; }
            Kept? k = null;
            var now = seeing && r.isActiveAndEnabled && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly && r.SeenBy(cam!, view, ref k);
            if (inStep) Hints[i].Set(r.attachedTo, k);
            if (now == r.isVisible) continue;
            Raise(r, now);
            seeing = cam is not null && cam && cam.isActiveAndEnabled;
            if (cam) view = TakeView(cam);
        }
        Pass.Clear();
    }

    // the handlers as they stand now, in a kept list: a crowd coming into view and leaving it builds nothing
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Raise(Renderer r, bool now)
    {
        r.isVisible = now;
        var handlers = HandlerLists.Take();
        r.sceneObject.GetComponents(handlers);
        foreach (var h in handlers)
        {
            try
            {
                if (now) h.OnBecameVisible();
                else h.OnBecameInvisible();
            }
            catch (Exception ex) { Log.Error($"Visibility callback on \"{r.name}\" failed: {ex}"); }
        }
        HandlerLists.Give(handlers);
    }

    // What the last pass read of each live renderer beside it, at the same index: its object, and its record and
    // transform when it was judged. The renderers lie scattered and were last read a frame ago; found through each
    // other, each read waited for the one before, and from here all of them are asked for at once.
    private struct Hint
    {
        public SceneObject? obj;
        public Kept? kept;
        public Transform? transform;

        // written only when they differ, which is rare: a reference's store marks the collector's cards
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Set(SceneObject? o, Kept? k)
        {
            var t = k?.transform;
            if (!ReferenceEquals(obj, o)) obj = o;
            if (!ReferenceEquals(kept, k)) kept = k;
            if (!ReferenceEquals(transform, t)) transform = t;
        }
    }

    private static Hint[] Hints = new Hint[KeptRoom];
    private static int _listChanges;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Ahead(ReadOnlySpan<Renderer> pass, int i)
    {
        var j = i + AheadBy;
        if (j >= pass.Length) return;
        Prefetch.Object(pass[j], 2);
        ref var h = ref Hints[j];
        Prefetch.Object(h.obj, 2);
        Prefetch.Object(h.kept, 3);
        Prefetch.Object(h.transform, 4);
    }

    private const int AheadBy = 4;

    // A camera that stands still sees a box that stands still as it did: the answer is kept with the box,
    // the cull distance and a stamp of the view it was worked out in, and is worked out again when any of them differs.
    private static Camera? _viewCamera;
    private static CameraProjection _view;
    private static CameraProjection.ViewPlanes _planes;
    private static int _viewStamp;

    private static CameraProjection TakeView(Camera? cam)
    {
        if (!cam) return default;
        var view = cam!.projection;
        if (!ReferenceEquals(cam, _viewCamera) || !view.SameFrustum(_view))
        {
            _viewCamera = cam;
            _view = view;
            _planes = view.Planes();
            _viewStamp++;
        }
        return view;
    }

    private bool SeenBy(Camera cam, in CameraProjection view, ref Kept? placed)
    {
        var layer = sceneObject.layer;
        if (!cam.Draws(layer)) return false;
        var k = placed = Placed();
        var cull = cam.CullDistance(layer);
        if (k.seenStamp == _viewStamp && k.seenPose == k.poses && cull.Equals(k.seenCull)) return k.seen;
        k.seen = Judge(k, view, cull);
        k.seenStamp = _viewStamp;
        k.seenPose = k.poses;
        k.seenCull = cull;
        return k.seen;
    }

    // A renderer's world box lies inside the ball around its centre that holds the scaled local box in any
    // turn; a ball wholly inside the view, or wholly beyond one of its planes, gives the box's answer from one
    // turn instead of eight. A ball across a plane is told by the box's half size on each axis, which leaves only
    // a box with a corner within the rounding of a plane to the corners, worked out if they are not yet. Ball and
    // half size are kept with the pose: a moving camera judges a renderer that stands still without reading its pose.
    private static bool Judge(Kept k, in CameraProjection view, float cull)
    {
        var t = k.transform!;
        if (!k.ballKnown)
        {
            var e = Vec3.Scale(k.local.extents, t.localScale);
            k.ballCentre = t.TransformPoint(k.local.center);
            k.ballRadius = Ball * e.magnitude;
            k.ballKnown = true;
        }
        var answer = view.SeesBall(_planes, k.ballCentre, k.ballRadius, cull);
        if (answer != CameraProjection.Unsure) return answer == CameraProjection.Inside;
        if (!k.boxKnown)
        {
            var e = CameraProjection.Abs(Vec3.Scale(k.local.extents, t.localScale));
            var (x, y, z) = CameraProjection.Columns(t.rotation);
            k.boxHalf = CameraProjection.Abs(x) * e.x + CameraProjection.Abs(y) * e.y + CameraProjection.Abs(z) * e.z;
            k.boxKnown = true;
        }
        answer = view.SeesBox(_planes, k.ballCentre, k.boxHalf, cull);
        if (answer != CameraProjection.Unsure) return answer == CameraProjection.Inside;
        if (!k.worldKnown)
        {
            k.world = WorldBounds(t, k.local);
            k.worldKnown = true;
        }
        return view.Sees(k.world, cull);
    }

    // the world box's half size on each axis is at most the length of the scaled half extents, so its
    // corners lie within √3 of that
    private const float Ball = 1.7320509f;

}

public sealed class MeshRenderer : Renderer
{
    private string _mesh = "";

    /// <summary>The mesh's name; meshes themselves are content a view loads.</summary>
    public string mesh { get => _mesh; set => SetDrawn(ref _mesh, value); }
}

public sealed class SkinnedMeshRenderer : Renderer
{
    private string _mesh = "";

    public string mesh { get => _mesh; set => SetDrawn(ref _mesh, value); }
}
