/*
 * Checks one gun at a time: how a weapon row becomes firing values, how spread and wear behave per
 * cast, how ammunition and loot chance are counted, and how the weapon clock runs. Each test
 * builds an unarmed world, spawns a player or bot and hangs a single model on it with
 * WeaponKit.Arm, which also applies a row. Range adds the settings for the shooting tests. Some
 * results are read from static fields of GunShootingBase and ZombieBrain, so they belong to no
 * single gun.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Member = Quorlin.Content.WeaponContent.Member;
using WeaponStruct = PlayerDataCore.PlayerClass.WeaponStruct;
using WeaponConfig = PlayerDataCore.PlayerClass.WeaponConfig;

namespace Quorlin.Game.Tests.weapons;

public class WeaponBaseTests
{
    /// <summary>
    /// The expected values fit simple sums: the interval is 60 / (firerate * gain), so 600 at gain
    /// 1.2 gives 0.0833; the head multiplier is 2 * gain; the magazine is clip * gain, so 30
    /// becomes 36. A lower accuracy gives a larger precision value, which means a wider spread.
    /// </summary>
    public static TheoryData<float, float, float, int, float, float, float, int> Records => new()
    {
        // firerate, gain, accuracy, clip -> fire interval, precision, head multiplier, magazine
        { 600, 1f, 100, 30, 0.1f, 0.005f, 2f, 30 },
        { 600, 1.2f, 70, 30, 0.0833f, 0.0543f, 2.4f, 36 },
        { 300, 1f, 50, 7, 0.2f, 0.0885f, 2f, 7 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_sets_interval_precision_energy_and_magazine(float firerate, float gain, float accuracy, int clip,
        float interval, float precision, float head, int magazine)
    {
        WeaponKit.World(armed: false);
        var gun = WeaponKit.Arm<GunAutomatic>(WeaponKit.Spawn(), Member.Automatic);
        var config = new WeaponConfig(40, 80, firerate, accuracy, clip, 2.5f) { gainFactor = gain, degradeAmountPersistent = 0.03f };
        var record = new WeaponStruct { config = config };
        // Setting up a record may resize the magazine, but the rounds already held must stay as
        // they were, so they are read before and compared at the end.
        var ammoBefore = (gun.currentAmmo, gun.totalAmmo, gun.cartridges);

        gun.SetupParameters(record, 4);

        Assert.Equal(interval, gun.fireRate, 3);
        Assert.Equal(precision, gun.weaponPrecision, 3);
        Assert.Equal(40 * gain, gun.bulletEnergy, 3);
        Assert.Equal(head, gun.bulletEnergyMultiplier, 3);
        Assert.Equal(magazine, gun.ammoInCartidge);
        Assert.Equal((4, 2.5f, 0.03f), (gun.thisWeaponID, gun.reloadTime, gun.degradeAmount));
        Assert.Equal(GunShootingBase.WeaponCalibre.c_universal, gun.weaponCalibre);
        Assert.Equal(ammoBefore, (gun.currentAmmo, gun.totalAmmo, gun.cartridges));
    }

    /// <summary>A gun at the origin aiming down +Z with a wall of 20 by 20 at 10 units.</summary>
    private static (GunAutomatic gun, Transform aim) Range(float precision, float wear)
    {
        WeaponKit.World(armed: false);
        var player = WeaponKit.Spawn();
        WeaponKit.Step();
        var gun = WeaponKit.Arm<GunAutomatic>(player, Member.Automatic);
        // Set after Arm, because Arm applies a row and would overwrite these values. A zero
        // increment keeps the wear, and with it the cone, constant over many casts.
        gun.weaponPrecision = precision;
        gun.degradeAmount = wear;
        gun.degradeIncrement = 0f;
        return (gun, gun.aimTarget!);
    }

    [Theory]
    [InlineData(0.0551f, 0f)]
    [InlineData(0.005f, 0.1f)]
    public void Seeded_spread_stays_inside_its_cone_and_is_repeatable(float precision, float wear)
    {
        // Each call builds a new world, so the second run starts from the same state as the first
        // and has to give the same 200 angles.
        float[] Angles()
        {
            var (gun, aim) = Range(precision, wear);
            PlayerKit_Wall();
            var angles = new float[200];
            for (var i = 0; i < angles.Length; i++)
            {
                // The aim is put back straight ahead before each cast, so all angles are measured
                // against the same direction.
                aim.position = gun.raycasterBullets!.position + Vec3.forward * 10f;
                gun.ShootCast();
                Assert.NotNull(gun.rHit.collider);
                angles[i] = Vec3.Angle(Vec3.forward, gun.rHit.point - gun.raycasterBullets.position);
            }
            return angles;
        }
        var first = Angles();
        // The sine of the cone's half angle is precision plus wear: 0.0551 gives about 3.16
        // degrees, and 0.005 + 0.1 about 6.03. The minimum keeps the arcsine in its domain, and
        // 0.01 degrees allows for rounding.
        var limit = MathF.Asin(MathF.Min(1f, precision + wear)) * 57.29578f + 0.01f;
        Assert.All(first, a => Assert.InRange(a, 0f, limit));
        // Without this a gun that shoots dead straight would pass the range check.
        Assert.True(first.Max() > limit * 0.5f, "the spread never left the middle of its cone");
        Assert.Equal(first, Angles());
    }

    /// <summary>
    /// The centre at 10.5 less half the depth puts the near face at z = 10. Here player is the
    /// neighbouring test namespace, not a variable.
    /// </summary>
    private static void PlayerKit_Wall() => player.PlayerKit.Box("wall", new Vec3(0, 1.4f, 10.5f), new Vec3(20, 20, 1));

    [Fact]
    public void Wear_grows_per_cast_to_its_cap_and_a_miss_still_wears_and_reaches_the_handler()
    {
        // Fifty casts of 0.00001 would bring 0.0999 to 0.1004, so the exact 0.1 below shows that
        // the cap was applied.
        var (gun, aim) = Range(0f, 0.0999f);
        gun.degradeIncrement = PlayerClass.wpDegradeIncrement;
        Assert.Equal(0.00001f, gun.degradeIncrement);
        // Aiming straight up leaves nothing to hit, so the wear comes from the cast and not from
        // an impact.
        aim.position = gun.raycasterBullets!.position + Vec3.up * 10f;
        for (var i = 0; i < 50; i++) gun.ShootCast();
        Assert.Equal(0.1f, gun.degradeAmount);
        Assert.Null(gun.rHit.collider);
    }

    [Fact]
    public void The_far_limiter_bit_flips_on_the_first_set_up_only()
    {
        WeaponKit.World(armed: false);
        var player = WeaponKit.Spawn();
        var gun = WeaponKit.Arm<SniperShooting>(player, Member.Sniper);
        // Read before any frame has run. Flipping the same bit twice would put it back, so the
        // mask has to be unchanged after two frames; the repeated Init further down must likewise
        // keep the running clock.
        var afterCreation = gun.lmask;
        WeaponKit.Step(2);
        Assert.Equal(Layers.GetMask("Default", "Player", "Water"), afterCreation);
        Assert.Equal(afterCreation, gun.lmask);
        Assert.NotNull(gun.apThread);
        var clock = gun.apThread;
        gun.Init();
        Assert.Same(clock, gun.apThread);
    }

    [Fact]
    public void The_loot_chance_is_zero_for_twenty_seconds_then_follows_the_bullets_and_is_unbounded_with_none()
    {
        WeaponKit.World(armed: false);
        var gun = WeaponKit.Arm<GunAutomatic>(WeaponKit.Spawn(), Member.Automatic);
        (gun.currentAmmo, gun.cartridges, gun.ammoInCartidge) = (30, 1, 30);
        // Stops just short of the twenty second limit, and the next wait passes it at 20.5 s. The
        // chance is a static value that is refreshed only when asked for here, hence the call
        // before each reading.
        WeaponKit.RunFor(19.5f);
        gun.GetLutPossibility();
        Assert.Equal(0f, GunShootingBase.lutPossibility);
        WeaponKit.RunFor(1f);
        gun.GetLutPossibility();
        Assert.Equal(20f / 30f, GunShootingBase.lutPossibility, 4);
        (gun.currentAmmo, gun.cartridges) = (0, 0);
        // With no rounds and no cartridges the float division by zero gives infinity and does not
        // throw.
        gun.GetLutPossibility();
        Assert.Equal(float.PositiveInfinity, GunShootingBase.lutPossibility);
    }

    [Fact]
    public void Pending_pick_ups_wait_for_the_weapon_to_be_enabled_and_an_active_one_takes_them_at_once()
    {
        WeaponKit.World(armed: false);
        var gun = WeaponKit.Arm<GunAutomatic>(WeaponKit.Spawn(), Member.Automatic);
        gun.weaponSlot = 1;
        gun.sceneObject.SetActive(false);
        var pool = gun.totalAmmo;
        // The count is raised while the gun is inactive, so it waits in the static array under the
        // gun's slot. Enabling the gun moves it into the total and resets the entry to zero.
        GunShootingBase.ammoPicked[1] += 2;
        gun.sceneObject.SetActive(true);
        Assert.Equal(pool + 2 * gun.ammoInCartidge * gun.pickCartridges, gun.totalAmmo);
        Assert.Equal(0, GunShootingBase.ammoPicked[1]);

        var hud = gun.hud!;
        var shown = hud.i_totalAmmo;
        GunShootingBase.ammoPicked[1]++;
        gun.MSG_AmmoPicked();
        Assert.Equal(pool + 3 * gun.ammoInCartidge, gun.totalAmmo);
        // The ammunition total grows at once, while the number held by the HUD stays as it was
        // before the message.
        Assert.Equal(shown, hud.i_totalAmmo);
    }

    [Fact]
    public void Copies_and_bots_never_spend_ammunition_and_every_shot_tells_the_zombies()
    {
        WeaponKit.World(armed: false);
        var bot = WeaponKit.Spawn(bot: true);
        WeaponKit.Step();
        var gun = WeaponKit.Arm<GunAutomatic>(bot, Member.Automatic);
        var counts = (gun.currentAmmo, gun.totalAmmo);
        WeaponKit.RunFor(3f);
        // Called directly, so the zombie checks do not depend on what the bot did in the three
        // seconds. No frame runs afterwards, which is why the times can be compared exactly.
        gun.PlayShootSound();
        Assert.Equal(counts, (gun.currentAmmo, gun.totalAmmo));
        Assert.Equal(gun.transform.position, ZombieBrain.lastShootPlace);
        Assert.Equal(GameTime.realtimeSinceStartup, ZombieBrain.lastShootTime);
    }

    [Fact]
    public void The_weapon_clock_follows_the_stepped_real_time_and_stops_with_its_model()
    {
        WeaponKit.World(armed: false);
        var gun = WeaponKit.Arm<GunAutomatic>(WeaponKit.Spawn(), Member.Automatic);
        var start = gun.tickCounter;
        GameTime.timeScale = 0.05f;
        WeaponKit.Step(60);
        // Sixty frames of 1/60 s are 1000 ms of real time. A clock following game time would show
        // only 50 at this scale.
        Assert.InRange(gun.tickCounter - start, 999, 1001);
        // Kept before the model is destroyed, so the clock can still be examined once the gun is
        // gone.
        var clock = gun.apThread!;
        SceneObject.Destroy(gun.sceneObject);
        WeaponKit.Step();
        Assert.False(clock.isRunning);
    }
}
