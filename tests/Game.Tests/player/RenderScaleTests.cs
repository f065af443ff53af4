/*
 * Tests two camera components. CamResScale shrinks the viewport before a render, draws into a
 * smaller image and stretches that onto the target, then puts the viewport back.
 * CamClippingDistances hands its per-layer distances to the camera, with the far plane standing in
 * for zero. Scaled builds the camera for the first group; the clipping test makes its own and
 * needs a step before the camera has the values.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class RenderScaleTests
{
    private static readonly Rect Viewport = new(0.1f, 0.2f, 0.8f, 0.6f);

    /// <summary>The main camera on a 1000 x 500 screen with a viewport of 800 x 300 pixels, and a render scale on it.</summary>
    private static (Camera, CamResScale) Scaled()
    {
        World();
        var cam = Camera.main!;
        cam.rect = Viewport;
        var scale = cam.sceneObject.AddComponent<CamResScale>();
        return (cam, scale);
    }

    /// <summary>
    /// Expected sizes are the scale times the 800 x 300 viewport, so 0.5 gives 400 x 150.
    /// </summary>
    public static TheoryData<float, int, int> Scales => new()
    {
        { 1f, 800, 300 },
        { 0.5f, 400, 150 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void An_enabled_scale_renders_a_fraction_of_the_viewport_and_stretches_it_back(float renderScale, int width, int height)
    {
        var (cam, scale) = Scaled();
        scale.renderScale = renderScale;
        scale.filterMode = FilterMode.Point;
        var dst = new RenderImage(800, 300);

        var unscaled = cam.Render(dst);   // off since its creation: its hooks do nothing
        Assert.False(scale.enabled);
        Assert.Equal((800, 300), (unscaled.width, unscaled.height));
        Assert.Equal(FilterMode.Bilinear, unscaled.filterMode);

        scale.enabled = true;
        var src = cam.Render(dst);
        Assert.Equal((width, height), (src.width, src.height));
        // The target must be filled from the very image the camera drew into, which shows that the
        // small picture is the one stretched.
        Assert.Same(src, dst.copiedFrom);
        Assert.Equal(FilterMode.Point, src.filterMode);
        Assert.Equal(Viewport, cam.rect);
        // Only width and height shrink and the corner stays: a scale of 0.5 gives (0.1, 0.2, 0.4,
        // 0.3).
        Assert.Equal(new Rect(0.1f, 0.2f, 0.8f * renderScale, 0.6f * renderScale), scale.scaledRect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_scale_leaves_the_camera_its_full_viewport_whether_or_not_it_rendered(bool rendered)
    {
        var (cam, scale) = Scaled();
        scale.enabled = true;
        scale.renderScale = 0.5f;
        if (rendered)
        {
            cam.Render(new RenderImage(800, 300));
            // a view that stops between the two hooks leaves the reduced viewport behind
            scale.OnBeforeRender();
        }
        // Only the component is destroyed, so the camera remains to be checked. After the
        // interrupted view it has to get its viewport back; when nothing was rendered, its
        // viewport must not be replaced by an empty one.
        SceneObject.Destroy(scale);
        Step();
        Assert.Equal(Viewport, cam.rect);
    }

    [Fact]
    public void The_slider_sets_the_scale_shows_two_decimals_and_stores_the_value()
    {
        var (_, scale) = Scaled();
        var ui = new SceneObject("settings");
        scale.resSlider = ui.AddComponent<Slider>();
        scale.resValue = new SceneObject("value").AddComponent<Text>();
        // The handler takes no argument and reads the slider, so the value has to be set first.
        scale.resSlider.value = 0.75f;
        scale.Event_ScaleChanged();
        Assert.Equal(0.75f, scale.renderScale);
        Assert.Equal("0.75", scale.resValue.text);
        // The fallback of 0 differs from the stored 0.75, so a missing key could not pass.
        Assert.Equal(0.75f, Preferences.GetFloat("resolutionDownsample", 0f));
        Assert.True(Preferences.Store.HasKey("resolutionDownsample"));
    }

    [Fact]
    public void Clipping_distances_take_the_far_plane_for_zero_and_become_the_cameras()
    {
        World();
        var cam = Camera.main!;
        cam.farClipPlane = 300f;
        // There is one entry per layer, 32 in all; only layer 8 gets a distance and the others
        // stay zero.
        var distances = new float[32];
        distances[8] = 40f;
        var clip = new SceneObject("clip").AddComponent<CamClippingDistances>();
        clip.layerDistances = distances;
        Step();
        var set = cam.layerCullDistances;
        Assert.Equal(40f, set[8]);
        Assert.Equal(300f, set[0]);
        Assert.Equal(300f, set[31]);

        // a zero-distance layer is culled at the far plane, never at once
        var near = new Bounds(new Vec3(0, 0, 5), Vec3.one);
        Assert.True(cam.Sees(near, 0));
        // The same box at 60 units is past layer 8's limit of 40 but well inside the 300 that
        // layer 9 takes from the far plane.
        Assert.False(cam.Sees(new Bounds(new Vec3(0, 0, 60), Vec3.one), 8));
        Assert.True(cam.Sees(new Bounds(new Vec3(0, 0, 60), Vec3.one), 9));
    }
}
