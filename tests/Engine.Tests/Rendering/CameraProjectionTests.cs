/*
 * Checks the camera arithmetic on CameraProjection values built directly, with no scene or
 * runtime. Points are taken from screen to world and back, and boxes are tested against the view
 * and a cull distance.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The aspect stays 16:9 whatever viewport is passed, so a narrower rectangle squeezes the same
    /// view and does not crop it.
    /// </summary>
    private static CameraProjection Cam(Rect? viewport = null, float yaw = 30f) =>
        new(new Vec3(1, 2, -5), Quat.Euler(10, yaw, 0), 60f, 16f / 9f, 0.3f, 1000f, viewport ?? new Rect(0, 0, 1280, 720));

    /// <summary>
    /// x and y are pixels and z is the depth, which the ray check ignores and the
    /// ScreenToWorldPoint check has to get back.
    /// </summary>
    public static TheoryData<Vec3> ScreenPoints => new()
    {
        new Vec3(640, 360, 10), new Vec3(0, 0, 2), new Vec3(1279, 719, 50), new Vec3(100, 600, 0.5f),
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_point_ray_and_world_to_screen_agree(Vec3 screen)
    {
        var cam = Cam();
        var ray = cam.ScreenPointToRay(screen);
        var onRay = ray.GetPoint(17f);
        var back = cam.WorldToScreenPoint(onRay);
        Assert.Equal(screen.x, back.x, 2);
        Assert.Equal(screen.y, back.y, 2);
        var world = cam.ScreenToWorldPoint(screen);
        Assert.Equal(screen.z, cam.WorldToScreenPoint(world).z, 3);
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_the_view_centre_is_the_rectangle_centre()
    {
        var cam = new CameraProjection(Vec3.zero, Quat.identity, 60f, 2f, 0.3f, 100f, new Rect(0, 0, 200, 100));
        Assert.Equal(new Vec3(100, 50, 10), cam.WorldToScreenPoint(new Vec3(0, 0, 10)));
        var upRight = cam.WorldToScreenPoint(new Vec3(1, 1, 10));
        Assert.True(upRight.x > 100 && upRight.y > 50);
        // The top edge of the view sits at tan(30°) × depth.
        Assert.Equal(100f, cam.WorldToScreenPoint(new Vec3(0, MathF.Tan(MathF.PI / 6) * 10, 10)).y, 2);
    }

    [Fact]
    public void A_viewport_rectangle_offsets_screen_coordinates()
    {
        var full = Cam();
        var half = Cam(new Rect(640, 0, 640, 720));
        var p = new Vec3(3, 1, 20);
        var a = full.WorldToViewportPoint(p);
        var b = half.WorldToScreenPoint(p);
        // Both cameras share one view, so the fraction a.x holds for either: 0.5 would land on
        // pixel 960.
        Assert.Equal(640 + a.x * 640, b.x, 2);
    }

    /// <summary>
    /// The boxes have half size 0.5, and at depth 10 the view reaches 5.77 from its centre. A box
    /// at height 6 starts at 5.5, so it is partly inside and counts as seen.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, true)]
    [InlineData(0, 0, 0, -10, false)]
    [InlineData(0, 40, 0, 10, false)]
    [InlineData(0, 0, 0, 2000, false)]
    [InlineData(0, 6, 0, 10, true)]
    // turned right a quarter: the view looks along +x, and a box straight ahead of the unturned camera is beside it
    [InlineData(90, 10, 0, 0, true)]
    [InlineData(90, -10, 0, 0, false)]
    [InlineData(90, 0, 0, 10, false)]
    [InlineData(90, 10, 0, 6, true)]
    public void Frustum_test_of_boxes(float yaw, float x, float y, float z, bool seen)
    {
        var cam = new CameraProjection(Vec3.zero, Quat.Euler(0f, yaw, 0f), 60f, 1f, 0.3f, 1000f, new Rect(0, 0, 100, 100));
        // An infinite cull distance leaves the six planes to decide alone.
        Assert.Equal(seen, cam.Sees(new Bounds(new Vec3(x, y, z), Vec3.one), float.PositiveInfinity));
    }

    [Fact]
    public void A_cull_distance_hides_what_lies_beyond_it()
    {
        var cam = new CameraProjection(Vec3.zero, Quat.identity, 60f, 1f, 0.3f, 1000f, new Rect(0, 0, 100, 100));
        // The box spans depths 49.5 to 50.5, clear of both limits and far inside the far plane.
        var box = new Bounds(new Vec3(0, 0, 50), Vec3.one);
        Assert.True(cam.Sees(box, 60f));
        Assert.False(cam.Sees(box, 40f));
    }
}
