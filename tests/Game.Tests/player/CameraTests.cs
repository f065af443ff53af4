using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class CameraTests
{
    private static readonly Vec3 Behind = new(0, 0, -2.5f);

    /// <summary>A player at the origin whose camera holder hangs straight behind the pivot, 2.5 away.</summary>
    private static PlayerMovement Player(bool bot = false)
    {
        World();
        var pm = Spawn(Vec3.zero, bot);
        pm.cameraHolder!.localPosition = Behind;
        pm.camDefTPSLocalPos = Behind;
        return pm;
    }

    [Theory]
    [InlineData(-400, -360, 360, -40)]
    [InlineData(370, -360, 360, 10)]
    [InlineData(365, -360, 360, 5)]
    [InlineData(725, -360, 360, 360)]
    [InlineData(50, -45, 45, 45)]
    [InlineData(-50, -45, 45, -45)]
    public void ClampAngle_wraps_once_then_limits(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, PlayerMovement.ClampAngle(angle, min, max));

    // The measure m is |pivot - hit + 0.2 n|: for a wall facing the pivot at distance D it is D + 0.2.
    public static TheoryData<float, bool, bool> Walls => new()
    {
        { 0.65f, true, true },    // m 0.85: pulled in and lifted
        { 0.75f, true, false },   // m 0.95: pulled in, no lift
        { 2.4f, false, false },   // m 2.6 is beyond the holder (d 2.5): the camera stays on the holder
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_between_pivot_and_holder_pulls_the_camera_in_front_of_it(float distance, bool pulled, bool lifted)
    {
        var pm = Player();
        Box("wall", new Vec3(0, 1.5f, -distance - 0.5f), new Vec3(4, 3, 1));
        Step();
        var pivot = pm.gimbalPivot!.position;
        var holder = pm.cameraHolder!.position;
        var target = new Vec3(0, pivot.y, -distance) + new Vec3(0, 0, 0.3f) + (lifted ? new Vec3(0, 0.35f, 0) : Vec3.zero);
        // from the start value (0, 0, 0): a fifth of the way to the target, or straight onto the holder
        Assert.Equal(pulled ? target * 0.2f : holder, pm.camHolderAnticlipped);
        Assert.Equal(pulled ? 0.901f : 1f, pm.lerper, 4);
        Step(60);
        Near(pulled ? target : holder, pm.camHolderAnticlipped);
        Assert.Equal(pm.camHolderAnticlipped, Camera.main!.transform.position);
        Assert.Equal(pm.cameraHolder.rotation, Camera.main.transform.rotation);
    }

    [Fact]
    public void After_a_wall_the_camera_returns_slowly_at_first()
    {
        var pm = Player();
        var wall = Box("wall", new Vec3(0, 1.5f, -1.25f), new Vec3(4, 3, 1));
        Step(120);
        SceneObject.Destroy(wall);
        Step();
        var lerper = pm.lerper;
        Assert.InRange(lerper, 0.01f, 0.1f);
        var holder = pm.cameraHolder!.position;
        var before = Vec3.Distance(pm.camHolderAnticlipped, holder);
        Step();
        Assert.True(Vec3.Distance(pm.camHolderAnticlipped, holder) > 0.8f * before, "the first frames move little");
        Step(240);
        Assert.Equal(holder, pm.camHolderAnticlipped);
        Assert.Equal(1f, pm.lerper, 3);
    }

    [Fact]
    public void Only_the_local_human_moves_the_main_camera_and_never_during_a_camera_effect()
    {
        var pm = Player();
        var camera = Camera.main!.transform;
        Step();
        Assert.Equal(pm.cameraHolder!.position, camera.position);

        pm.sfxInProgress = true;
        camera.position = new Vec3(9, 9, 9);
        pm.rotationX = 30;
        Step();
        Assert.Equal(new Vec3(9, 9, 9), camera.position);
        Assert.Equal(pm.cameraHolder.position, pm.camHolderAnticlipped);

        var bot = Player(bot: true);
        var botCamera = Camera.main!.transform;
        botCamera.position = new Vec3(9, 9, 9);
        Step(3);
        Assert.Equal(new Vec3(9, 9, 9), botCamera.position);
        Assert.NotEqual(Vec3.zero, bot.camHolderAnticlipped);
    }

    /// <summary>
    /// The muzzle sits 0.2 below and 0.5 ahead of the pivot; a wall across the line of sight at
    /// <paramref name="wallZ"/> (0: none) sets how far the weapon's ray meets it.
    /// </summary>
    public static TheoryData<bool, float, float, string> Rays => new()
    {
        // s = 0.04 + (z - 0.5)^2 for the local human, whose ray runs along the camera's line of sight
        { false, 1.6832f, 0.01f, "camera" },   // s 1.44, the hit 1.2 from the muzzle: too close, aim 4 ahead of the main camera
        { false, 2.99f, 0.01f, "hit" },        // s 6.24
        { false, 5.6f, 26.05f / 650f, "hit" }, // s 26.05 grows the sphere
        { false, 20f, 0.15f, "hit" },          // s beyond 97.5
        { false, 0f, 0.01f, "far" },           // a miss: 70 ahead of the holder
        { true, 1.7f, 0.01f, "holder" },       // a bot aims 3 ahead of its holder when too close
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_weapon_ray_aims_the_muzzle_and_sizes_the_aim_sphere(bool bot, float wallZ, float castRadius, string aim)
    {
        var pm = Player(bot);
        var muzzle = new SceneObject("muzzle").transform;
        muzzle.SetParent(pm.animatorObj!);
        muzzle.position = new Vec3(0, 1.2f, 0.5f);
        if (wallZ > 0) Box("wall", new Vec3(0, 1.5f, wallZ + 0.5f), new Vec3(4, 3, 1));
        Step();
        pm.currentWeaponRaycaster = muzzle;
        Step();

        var holder = pm.cameraHolder!;
        var target = aim switch
        {
            "camera" => Camera.main!.transform.position + Camera.main.transform.forward * 4f,
            "holder" => holder.position + holder.forward * 3f,
            "far" => holder.position + holder.forward * 70f,
            _ => new Vec3(0, pm.gimbalPivot!.position.y, wallZ),
        };
        var expected = (target - muzzle.position).normalized;
        Assert.True(Vec3.Angle(expected, muzzle.forward) < 0.05f, $"muzzle looks along {muzzle.forward}, not {expected}");
        Assert.Equal(castRadius, pm.castRadius, 4);
    }

    [Fact]
    public void Without_a_weapon_the_aim_source_is_the_camera_with_a_ray_thin_sphere()
    {
        World();
        var pm = Spawn(Vec3.zero);
        Box("wall", new Vec3(0, 1.5f, 10.5f), new Vec3(4, 3, 1));
        Step(2);
        var holder = pm.cameraHolder!.position;
        Assert.Equal(0f, pm.castRadius);
        Near(new Vec3(holder.x, holder.y, 10), pm.aimTarget!.position);
        Near((pm.aimTarget.position - pm.gimbalPivot!.position).normalized, pm.lookFwd);
        // and a miss puts it 70 out from the camera
        SceneObject.Destroy(pm.sceneObject.scene!.GetRootObjects().Single(o => o.name == "wall"));
        Step(2);
        Near(holder + new Vec3(0, 0, 70), pm.aimTarget.position);
    }

    [Fact]
    public void A_bot_that_loses_its_firearm_aims_from_its_holder_as_one_that_never_had_one()
    {
        World();
        var armed = Spawn(new Vec3(-10, 0, 0), bot: true);
        var bare = Spawn(new Vec3(10, 0, 0), bot: true);
        var muzzle = new SceneObject("muzzle").transform;
        muzzle.SetParent(armed.animatorObj!);
        muzzle.localPosition = new Vec3(0, 1.2f, 0.5f);
        armed.currentWeaponRaycaster = muzzle;
        Step(10);
        // both holders move while only one bot holds a firearm
        foreach (var pm in new[] { armed, bare }) pm.cameraHolder!.localPosition = new Vec3(0.5f, 0.3f, -2f);
        Step(3);
        SceneObject.Destroy(muzzle.sceneObject);
        Step(2);

        Vec3 Rel(PlayerMovement pm, Vec3 p) => p - pm.cameraHolder!.position;
        Near(Vec3.zero, Rel(armed, armed.camHolderAnticlipped));
        Near(Rel(bare, bare.camHolderAnticlipped), Rel(armed, armed.camHolderAnticlipped));
        Near(Rel(bare, bare.aimTarget!.position), Rel(armed, armed.aimTarget!.position));
    }

    [Fact]
    public void Aiming_zooms_the_local_human_and_slows_the_walk_to_a_fifth()
    {
        var pm = Player();
        pm.currentAimingFOV = 40;
        pm.currentAimingOffset = new Vec3(0.1f, 0, 0);
        pm.vignetteAmount = 0.5f;
        Step();
        pm.zInput!.ZoomToggle();
        Step();
        var hud = pm.GetComponentInChildren<HUDProcessing>()!;
        Assert.True(hud.inZoom);
        Assert.Equal(0.2f, pm.aimingWalkGain);
        Assert.Equal(58f, Camera.main!.fieldOfView, 4);
        Step(120);
        Assert.Equal(40f, Camera.main.fieldOfView, 2);
        Near(pm.camAimingOffset - pm.currentAimingOffset, pm.cameraHolder!.localPosition);
        Assert.True(pm.pp!.vignette.enabled);
        Assert.Equal(0.5f, pm.pp.vignette.settings.intensity, 3);

        pm.zInput.ZoomToggle();
        Step(120);
        Assert.False(hud.inZoom);
        Assert.Equal(1f, pm.aimingWalkGain);
        Assert.Equal(60f, Camera.main.fieldOfView, 2);
        Near(Behind, pm.cameraHolder.localPosition);
        Assert.Equal(0f, pm.pp.vignette.settings.intensity, 3);
    }
}
