using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class SideViewTests
{
    private static readonly Vec3 SideOffset = new(6, 1, 0.5f);

    /// <summary>The local human in a side-view level, set up, its body held in place at lane offset <paramref name="lane"/>.</summary>
    private static PlayerMovement SideView(float lane = 0f, bool holdBody = true)
    {
        World(location: "map1");
        var pm = Spawn(Vec3.zero);
        pm.camDefSideLocalPos = SideOffset;
        Step();
        Assert.Equal(PlayerMovement.CamType.side, pm.camType);
        pm.animatorObj!.localPosition = new Vec3(0, 0, lane);
        if (holdBody) pm.anim!.applyRootMotion = false;
        return pm;
    }

    /// <summary>The finger on the stick at (dx, dy) pixels from where it went down (100 dpi: 15 walks, 50 runs).</summary>
    private static void Stick(float dx, float dy)
    {
        Script.TouchDown(1, new Vec2(150, 150));
        Step();
        Script.TouchMove(1, new Vec2(150 + dx, 150 + dy));
    }

    // lane offset, stick: the forward input after the lane limit, the damped "Vertical" it settles at, the start angle
    public static TheoryData<float, float, float, float, float, float> Lanes => new()
    {
        { 3.5f, 0, 50, 0, 0, 0 },
        { 3.5f, 0, -50, -1, -1, 180 },
        { 3.5f, 50, 50, 0, -1, 90 },     // forward held back, the strafe draws the body in
        { -3.5f, 0, -50, 0, 0, 0 },
        { -3.5f, 0, 50, 1, 1, 0 },
        { 0.4f, 50, 0, 0, 0, 90 },       // too near the centre for a return
        { -0.6f, 50, 0, 0, 0.6f, 90 },
        { 2f, 50, 0, 0, -1, 90 },
        { 2f, 50, 50, 1, 0, 45 },
        { 2f, 15, 0, 0, -0.2f, 90 },     // a walk-level strafe draws a fifth
        { -2f, -50, 0, 0, 1, -90 },
        { 2f, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void The_lane_holds_the_body_within_three_units_and_strafing_draws_it_back_to_the_centre(
        float lane, float dx, float dy, float vertical, float verticalParam, float startAngle)
    {
        var pm = SideView(lane);
        Stick(dx, dy);
        Step(90);
        Assert.Equal(vertical, pm.vertical, 4);
        Assert.Equal(verticalParam, pm.anim!.GetFloat("Vertical"), 2);
        Assert.Equal(startAngle, pm.moveStartAngle, 2);
        Assert.Equal(0f, pm.anim.GetFloat("HorAimAngleFake"));
    }

    [Fact]
    public void The_body_turns_toward_the_level_forward_only_while_moving_and_writes_the_start_angle_only_then()
    {
        var pm = SideView();
        pm.lookForwardVector = new Vec3(1, 0, 0);
        pm.anim!.SetFloat("WalkStartAngle", 33f);
        Step(30);
        Assert.Equal(Quat.identity, pm.animatorObj!.rotation);
        Assert.Equal(33f, pm.anim.GetFloat("WalkStartAngle"));

        Stick(0, 50);
        Step();
        Assert.InRange(Quat.Angle(Quat.identity, pm.animatorObj.rotation), 8f, 9.5f);
        Assert.Equal(0f, pm.anim.GetFloat("WalkStartAngle"));
        Step(120);
        Assert.Equal(90f, pm.animatorObj.eulerAngles.y, 1);
        // the gimbal is placed above the body and never turned in side view
        Near(pm.animatorObj.position + new Vec3(0, 1.4f, 0), pm.gimbalPivot!.position);
        Assert.Equal(Quat.identity, pm.gimbalPivot.rotation);
    }

    [Theory]
    [InlineData(false, 45f)]
    [InlineData(true, 35f)]
    public void The_aim_zoom_eases_the_view_to_45_degrees_or_half_the_weapons_and_leaves_the_hud_alone(bool aiming, float fov)
    {
        var pm = SideView();
        pm.currentAimingFOV = 70f;
        if (aiming) pm.zInput!.ZoomToggle();
        var cam = Camera.main!;
        var before = cam.fieldOfView;
        Step();
        Assert.Equal(before + (fov - before) * 0.1f, cam.fieldOfView, 3);
        Step(120);
        Assert.Equal(fov, cam.fieldOfView, 2);
        Assert.False(pm.hud!.inZoom);
        Assert.Equal(aiming ? 0.2f : 1f, pm.aimingWalkGain);
        Near(aiming ? pm.camAimingOffset - pm.currentAimingOffset : SideOffset, pm.cameraHolder!.localPosition, 0.01f);
    }

    /// <summary>Moves the cursor by the look pad: a finger on the right half dragged by (dx, dy) pixels a frame.</summary>
    private static void LookDrag(float dx, float dy, int frames)
    {
        Script.TouchDown(2, new Vec2(800, 250));
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Script.TouchMove(2, new Vec2(800 + dx * i, 250 + dy * i));
            Step();
        }
        Script.TouchUp(2);
        Step();
    }

    [Fact]
    public void The_cursor_stays_on_the_screen_edges()
    {
        var pm = SideView();
        LookDrag(40, 40, 30);
        Assert.Equal(new Vec3(1000, 500, 0), pm.mousePos);
        LookDrag(-60, -60, 30);
        Assert.Equal(Vec3.zero, pm.mousePos);
    }

    [Fact]
    public void A_cursor_over_the_sky_aims_102_along_its_ray_with_auto_fire_off()
    {
        var pm = SideView();
        pm.mousePos = new Vec3(500, 450, 0);   // above the horizon
        Step();
        var ray = Camera.main!.ScreenPointToRay(pm.mousePos);
        Near(ray.origin + ray.direction * 102f, pm.autoAimPoint);
        Near(pm.autoAimPoint, pm.aimTarget!.position);
        Assert.Equal(pm.autoAimPoint, pm.hitInfo.point);
        Assert.False(PrimaryFire(pm));
    }

    private static bool PrimaryFire(PlayerMovement pm) =>
        (bool)typeof(PlayerMovement).GetField("primaryFire", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pm)!;

    // the cursor's ray takes the aim mask with the "Player" bit flipped: with the player layer in the mask, players are seen through
    [Theory]
    [InlineData("Enemy", 0, true, true, true)]
    [InlineData("Untagged", 8, false, true, true)]    // any player, a team-mate too
    [InlineData("Untagged", 8, true, false, false)]
    [InlineData("Untagged", 0, true, true, false)]
    public void What_lies_under_the_cursor_turns_auto_fire_on_or_off(string tag, int layer, bool maskHasPlayer, bool hit, bool fires)
    {
        var pm = SideView();
        if (!maskHasPlayer) pm.lm &= ~(1 << PlayerLayer);
        Step();
        var cam = Camera.main!.transform;
        var at = cam.position + cam.forward * 12f;
        var thing = Box("thing", at, new Vec3(2, 2, 2), layer);
        thing.tag = tag;
        pm.mousePos = new Vec3(500, 250, 0);
        Step();
        Assert.Equal(fires, PrimaryFire(pm));
        Assert.Equal(hit, pm.hitInfo.collider != null && pm.hitInfo.sceneObject == thing);
        Assert.Equal(Vec3.one * (Vec3.Distance(Camera.main!.transform.position, pm.autoAimPoint) * 0.04f), pm.crosshair!.localScale);
    }

    [Fact]
    public void The_camera_stands_beside_the_pivot_on_the_level_axes_and_the_wheel_moves_it_back_and_sideways()
    {
        World(location: "map1");
        var pm = Spawn(Vec3.zero);
        pm.lookForwardVector = new Vec3(1, 0, 0);
        pm.camDefSideLocalPos = SideOffset;
        Step();
        Near(new Vec3(0, 0, -1), pm.lookRightVector);
        var cam = Camera.main!.transform;
        var pivot = pm.gimbalPivot!.position;
        // back along +x, up, and to the level's right (-z)
        Near(pivot + new Vec3(-6, 1, -0.5f), cam.position);
        Near(new Vec3(1, -0.05f, 0).normalized, cam.forward);

        pm.scroll = 0;
        pm.zInput!.updateAxis("Mouse ScrollWheel", 10f);
        pm.zInput.isTouch = false;
        var zoom = pm.scrollZoom;
        Step();
        Assert.Equal(zoom.x + 0.1f, pm.scrollZoom.x, 4);
        Assert.Equal(zoom.y + 0.12f, pm.scrollZoom.y, 4);
    }

    [Fact]
    public void While_a_camera_effect_plays_only_the_cursor_moves()
    {
        var pm = SideView();
        Step();
        var cam = Camera.main!.transform;
        var (camPos, aim, look) = (cam.position, pm.aimTarget!.position, pm.lookFwd);
        pm.sfxInProgress = true;
        pm.animatorObj!.localPosition = new Vec3(2, 0, 0);
        LookDrag(10, 5, 5);
        Assert.NotEqual(new Vec3(500, 250, 0), pm.mousePos);
        Assert.Equal(camPos, cam.position);
        Assert.Equal(aim, pm.aimTarget.position);
        Assert.Equal(look, pm.lookFwd);
    }
}
