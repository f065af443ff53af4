namespace Quorlin.Engine;

/// <summary>Raised on the camera's object just before a view renders it. Headless, never.</summary>
public interface ICameraBeforeRenderHandler
{
    void OnBeforeRender();
}

/// <summary>Raised after a view rendered the camera, to turn its image into the final one. Headless, never.</summary>
public interface ICameraImageHandler
{
    void OnRenderImage(RenderImage source, RenderImage destination);
}

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>An image a view renders into; only its size, filtering and what was copied into it.</summary>
public sealed class RenderImage(int width, int height)
{
    public int width { get; } = width;
    public int height { get; } = height;
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>The image last copied here, stretched to this size.</summary>
    public RenderImage? copiedFrom { get; internal set; }
}

public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, stretched; a view does the pixels.</summary>
    public static void Blit(RenderImage source, RenderImage destination) => destination.copiedFrom = source;
}

/// <summary>
/// A perspective camera: pose from its transform, vertical field of view, aspect from the screen
/// unless set, clip planes, per-layer cull distances and a normalised viewport rectangle.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Enabled = [];

    private float? _aspect;
    private float[] _cullDistances = new float[32];

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Viewport as fractions of the screen, origin bottom left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public int cullingMask = -1;
    public float depth;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
                if (c && c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => Enabled;

    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>A copy of the 32 per-layer cull distances; 0 means the far clip plane.</summary>
    public float[] layerCullDistances
    {
        get => (float[])_cullDistances.Clone();
        set
        {
            if (value is null || value.Length != 32)
            {
                Log.Warning($"Camera \"{name}\": layer cull distances need 32 values");
                return;
            }
            _cullDistances = (float[])value.Clone();
        }
    }

    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);
    public int pixelWidth => (int)MathF.Round(rect.width * Screen.width);
    public int pixelHeight => (int)MathF.Round(rect.height * Screen.height);

    public CameraProjection projection =>
        new(transform.position, transform.rotation, fieldOfView, aspect, nearClipPlane, farClipPlane, pixelRect);

    public Vec3 WorldToScreenPoint(Vec3 position) => projection.WorldToScreenPoint(position);
    public Vec3 WorldToViewportPoint(Vec3 position) => projection.WorldToViewportPoint(position);
    public Vec3 ScreenToWorldPoint(Vec3 position) => projection.ScreenToWorldPoint(position);
    public Ray ScreenPointToRay(Vec3 position) => projection.ScreenPointToRay(position);
    public Ray ViewportPointToRay(Vec3 position) => projection.ViewportPointToRay(position);

    /// <summary>Whether a box on a layer lies in the view, within the layer's cull distance.</summary>
    public bool Sees(Bounds bounds, int layer) => Sees(in bounds, layer, projection);

    /// <summary>The same test through a projection the caller took once for many boxes.</summary>
    internal bool Sees(in Bounds bounds, int layer, in CameraProjection view) =>
        Draws(layer) && view.Sees(in bounds, CullDistance(layer));

    internal bool Draws(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    internal float CullDistance(int layer) => _cullDistances[layer & 31] is var d && d > 0f ? d : float.PositiveInfinity;

    /// <summary>
    /// What a view calls around drawing this camera: the before-render hooks, then the image hooks in
    /// order. Hooks of disabled components are skipped.
    /// </summary>
    public void Render(RenderImage source, RenderImage destination)
    {
        RunBeforeRender();
        RunImageHooks(source, destination);
    }

    /// <summary>
    /// As a view draws the camera: the before-render hooks, the picture at the viewport's pixel size
    /// as they left it, then the image hooks into <paramref name="destination"/>. Answers that picture.
    /// </summary>
    public RenderImage Render(RenderImage destination)
    {
        RunBeforeRender();
        var source = new RenderImage(pixelWidth, pixelHeight);
        RunImageHooks(source, destination);
        return source;
    }

    private void RunBeforeRender()
    {
        foreach (var h in GetComponents<ICameraBeforeRenderHandler>())
            if (IsOn(h)) Isolated(h.OnBeforeRender);
    }

    private static bool IsOn(object hook) => hook is not Component c || c.enabled;

    private void RunImageHooks(RenderImage source, RenderImage destination)
    {
        var handlers = Array.FindAll(GetComponents<ICameraImageHandler>(), IsOn);
        if (handlers.Length == 0) { Graphics.Blit(source, destination); return; }
        var current = source;
        for (var i = 0; i < handlers.Length; i++)
        {
            var target = i == handlers.Length - 1 ? destination : new RenderImage(source.width, source.height);
            var h = handlers[i];
            var from = current;
            Isolated(() => h.OnRenderImage(from, target));
            current = target;
        }
    }

    private void Isolated(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"Camera hook on \"{name}\" failed: {ex}"); }
    }

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);

}
