using System.Globalization;
using Quorlin.Engine;

/// <summary>
/// Renders its camera's picture at a fraction of the viewport and stretches it back to full size.
/// It switches itself off at creation; a scene control turns it on.
/// </summary>
public class CamResScale : Component, ICameraBeforeRenderHandler, ICameraImageHandler
{
    public Camera? camera;
    public float renderScale = 1f;
    public FilterMode filterMode = FilterMode.Bilinear;
    public Slider? resSlider;
    public Text? resValue;
    public Rect originalRect;
    public Rect scaledRect;

    /// <summary>Whether <see cref="originalRect"/> holds a viewport this component took.</summary>
    private bool _recorded;

    protected override void OnCreate()
    {
        if (camera == null) camera = GetComponent<Camera>();
        enabled = false;
    }

    public void OnBeforeRender()
    {
        if (camera == null) return;
        originalRect = camera.rect;
        scaledRect = new Rect(originalRect.x, originalRect.y, originalRect.width * renderScale, originalRect.height * renderScale);
        camera.rect = scaledRect;
        _recorded = true;
    }

    public void OnRenderImage(RenderImage source, RenderImage destination)
    {
        if (camera != null && _recorded) camera.rect = originalRect;
        source.filterMode = filterMode;
        Graphics.Blit(source, destination);
    }

    // Only a viewport it recorded goes back: one destroyed before it ever rendered would empty the camera's.
    protected override void OnDestroy()
    {
        if (camera != null && _recorded) camera.rect = originalRect;
    }

    /// <summary>The slider moved: the new scale, its text and the stored setting.</summary>
    public void Event_ScaleChanged()
    {
        if (resSlider == null)
        {
            Log.Warning("CamResScale: no slider to read the scale from");
            return;
        }
        var v = resSlider.value;
        renderScale = v;
        if (resValue != null) resValue.text = v.ToString("F2", CultureInfo.InvariantCulture);
        Preferences.SetFloat("resolutionDownsample", v);
        Preferences.Save();
    }
}
