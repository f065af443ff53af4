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

    private Material[] _shared = [];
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
        set { sharedMaterials = value is null ? [] : [value]; }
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
            // most renderers stand still: their box is worked out again only once their world pose moved
            var cache = PerInstance<PlacedBounds>.Of(ref _placed, this, static (_, _) => new PlacedBounds());
            if (cache.Holds(transform, localBounds)) return cache.world;
            var b = WorldBounds();
            cache.Keep(transform, localBounds, b);
            return b;
        }
    }

    private PerInstance<PlacedBounds>? _placed;

    /// <summary>The world box last worked out, with the transform and the world version of its pose it was worked out from.</summary>
    private sealed class PlacedBounds
    {
        private Transform? _transform;
        private int _version;
        private Bounds _local;
        public Bounds world;

        public bool Holds(Transform t, Bounds local) =>
            ReferenceEquals(_transform, t) && _version == t.HierarchyVersion() && Same(local, _local);

        public void Keep(Transform t, Bounds local, Bounds placed)
        {
            _transform = t;
            _version = t.HierarchyVersion();
            _local = local;
            world = placed;
        }

        public static bool Same(Bounds a, Bounds b) =>
            a.center.x.Equals(b.center.x) && a.center.y.Equals(b.center.y) && a.center.z.Equals(b.center.z)
            && a.size.x.Equals(b.size.x) && a.size.y.Equals(b.size.y) && a.size.z.Equals(b.size.z);
    }

    private Bounds WorldBounds()
    {
        var t = transform;
        var c = t.TransformPoint(localBounds.center);
        var b = new Bounds(c, Vec3.zero);
        var e = Vec3.Scale(localBounds.extents, t.localScale);
        // the world rotation walks the parents: once, not per corner
        var r = t.rotation;
        // a rotation turns the opposite corner to exactly the opposite point: four turns serve all eight
        Span<Vec3> turned = stackalloc Vec3[4];
        for (var i = 4; i < 8; i++)
            turned[i - 4] = r * new Vec3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, e.z);
        for (var i = 0; i < 8; i++)
            b.Encapsulate(c + (i < 4 ? -turned[3 - i] : turned[i - 4]));
        return b;
    }

    public bool IsVisibleFrom(Camera camera) =>
        isActiveAndEnabled && shadowCastingMode != ShadowCastingMode.ShadowsOnly && camera && camera.isActiveAndEnabled
        && camera.Sees(bounds, sceneObject.layer);


    // A copy's first use makes its own instances: the cloner copied the arrays, not the materials.
    private Material Instance(int i)
    {
        var own = PerInstance<Material?[]>.Of(ref _instances, this, static (self, _) => new Material?[self._shared.Length]);
        if (own[i] is null)
        {
            var source = _shared[i];
            own[i] = new Material(source) { name = source.name.EndsWith(" (Instance)", StringComparison.Ordinal) ? source.name : source.name + " (Instance)" };
            _shared[i] = own[i]!;
            StampDrawn();
        }
        return own[i]!;
    }

    protected override void OnCreate()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDestroy() => Live.Remove(this);

    /// <summary>End of frame: who the main camera sees now; raises the callbacks on changes.</summary>
    internal static void UpdateVisibility()
    {
        var cam = Camera.main;
        // the camera's pose and state are taken once; only a handler can change them during the pass
        var seeing = cam is not null && cam && cam.isActiveAndEnabled;
        var view = TakeView(cam);
        // handlers may add or drop renderers while the pass runs
        Pass.AddRange(Live);
        foreach (var r in Pass)
        {
            if (!r) { Live.Remove(r); continue; }
            var now = seeing && r.isActiveAndEnabled && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly && r.SeenBy(cam!, view);
            if (now == r.isVisible) continue;
            r.isVisible = now;
            foreach (var h in r.GetComponents<IVisibilityHandler>())
            {
                try
                {
                    if (now) h.OnBecameVisible();
                    else h.OnBecameInvisible();
                }
                catch (Exception ex) { Log.Error($"Visibility callback on \"{r.name}\" failed: {ex}"); }
            }
            seeing = cam is not null && cam && cam.isActiveAndEnabled;
            if (cam) view = TakeView(cam);
        }
        Pass.Clear();
    }

    // A camera that stands still sees a box that stands still as it did: the answer is kept with the box,
    // the cull distance and a stamp of the view it was worked out in, and is worked out again when any of them differs.
    private static Camera? _viewCamera;
    private static CameraProjection _view;
    private static int _viewStamp;

    private int _seenStamp;
    private Bounds _seenBox;
    private float _seenCull;
    private bool _seen;

    private static CameraProjection TakeView(Camera? cam)
    {
        if (!cam) return default;
        var view = cam!.projection;
        if (!ReferenceEquals(cam, _viewCamera) || !view.SameFrustum(_view))
        {
            _viewCamera = cam;
            _view = view;
            _viewStamp++;
        }
        return view;
    }

    private bool SeenBy(Camera cam, in CameraProjection view)
    {
        var layer = sceneObject.layer;
        if (!cam.Draws(layer)) return false;
        var box = bounds;
        var cull = cam.CullDistance(layer);
        if (_seenStamp == _viewStamp && cull.Equals(_seenCull) && PlacedBounds.Same(box, _seenBox)) return _seen;
        _seen = view.Sees(box, cull);
        _seenStamp = _viewStamp;
        _seenBox = box;
        _seenCull = cull;
        return _seen;
    }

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
