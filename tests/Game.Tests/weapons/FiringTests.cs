/*
 * Drives the guns of a local player frame by frame, through the fire button of ZPlayerInput or by
 * calling ShootingEnv directly, and reads ammunition and busy flags between steps. Human builds an
 * unarmed player, and each test then arms the weapon it needs and overwrites its rates and counts
 * so that the expected times are short and known. Frames last a sixtieth of a second by default,
 * so 60 steps stand for one second of unscaled time.
 */
using Quorlin.Engine;
using Member = Quorlin.Content.WeaponContent.Member;

namespace Quorlin.Game.Tests.weapons;

/// <summary>Firing, reloading and switching as stepped runs of the local human's weapons.</summary>
public class FiringTests
{
    private static (SceneObject player, ZPlayerInput input) Human(float frameDelta = 1f / 60f)
    {
        WeaponKit.World(armed: false, frameDelta: frameDelta);
        var player = WeaponKit.Spawn();
        // The player's routines have to be running before they can be stopped, so one step goes
        // first.
        WeaponKit.Step();
        // the controller's touch auto-fire would release the trigger while nothing is aimed at
        player.GetComponent<PlayerMovement>()!.StopAllRoutines();
        return (player, player.GetComponent<ZPlayerInput>()!);
    }

    /// <summary>Frames at which the magazine went down, over a run of <paramref name="frames"/> with the button held.</summary>
    private static List<int> ShotFrames(GunShootingBase gun, ZPlayerInput input, int frames)
    {
        // Only a fall in the count is noted, so a refill is not taken for a shot. The button is
        // still held on return, and a caller that goes on must release it.
        var shots = new List<int>();
        WeaponKit.Step();
        input.UpdatePrimaryFire(true);
        var last = gun.currentAmmo;
        for (var f = 0; f < frames; f++)
        {
            WeaponKit.Step();
            if (gun.currentAmmo < last) shots.Add(GameTime.frameCount);
            last = gun.currentAmmo;
        }
        return shots;
    }

    [Theory]
    [InlineData(Member.Automatic, 0.001f, 2)]
    [InlineData(Member.PP90, 0.001f, 1)]
    [InlineData(Member.Automatic, 0.1f, 6)]
    public void Automatic_fire_keeps_its_interval_and_never_fires_closer_than_its_frames(Member member, float fireRate, int minFrames)
    {
        var (player, input) = Human();
        var gun = WeaponKit.Arm<GunShootingBase>(player, member);
        (gun.fireRate, gun.ammoInCartidge, gun.currentAmmo, gun.totalAmmo) = (fireRate, 500, 500, 500);
        var shots = ShotFrames(gun, input, 60);
        var gaps = shots.Zip(shots.Skip(1), (x, y) => y - x).ToArray();
        // Also keeps the next check from passing on an empty list.
        Assert.True(gaps.Length > 5);
        Assert.All(gaps, g => Assert.InRange(g, minFrames, minFrames + 1));
    }

    [Fact]
    public void At_time_scale_a_twentieth_automatic_fire_keeps_its_interval_and_the_reload_takes_twenty_times_longer()
    {
        var (player, input) = Human();
        var gun = WeaponKit.Arm<GunAutomatic>(player, Member.Automatic);
        (gun.fireRate, gun.reloadTime, gun.ammoInCartidge, gun.currentAmmo, gun.totalAmmo) = (0.1f, 1f, 10, 10, 100);
        GameTime.timeScale = 0.05f;
        var shots = ShotFrames(gun, input, 60);
        // The interval ignores time scale: 60 frames at 0.1 seconds empty the magazine of 10.
        // Scaled, each interval would take two seconds and leave a single shot.
        Assert.Equal(10, shots.Count);
        Assert.True(gun.isReloading);
        input.UpdatePrimaryFire(false);
        // The reload does follow time scale: 1 second at 0.05 takes 20, or 1200 frames. After 1140
        // it is still running, and 120 more carry it past the end.
        WeaponKit.Step(60 * 19);
        Assert.True(gun.isReloading);
        Assert.Equal(0, gun.currentAmmo);
        WeaponKit.Step(60 * 2);
        Assert.Equal(10, gun.currentAmmo);
    }

    [Fact]
    public void The_automatic_weapons_last_bullet_reloads_and_tells_the_copies_in_the_same_step_and_an_empty_pool_gets_two_magazines()
    {
        var (player, input) = Human();
        var gun = WeaponKit.Arm<GunAutomatic>(player, Member.Automatic);
        (gun.currentAmmo, gun.totalAmmo) = (1, 1);
        using var log = Log.Capture();
        Assert.False(gun.ShootingEnv());
        Assert.True(gun.isReloading);
        WeaponKit.RunFor(gun.reloadTime + 0.1f);
        // the pool held only the magazine's last bullet: the reload found it empty and added two magazines
        Assert.Equal((0, 2 * gun.ammoInCartidge), (gun.currentAmmo, gun.totalAmmo));
        Assert.False(gun.isReloading);
        // With the magazine empty, this call starts the second reload, which can now draw on the
        // two magazines in the pool.
        Assert.False(gun.ShootingEnv());
        WeaponKit.RunFor(gun.reloadTime + 0.1f);
        Assert.Equal(gun.ammoInCartidge, gun.currentAmmo);
        _ = input;
    }

    [Fact]
    public void A_semi_automatic_press_during_a_shot_is_lost_and_the_last_bullet_reloads_a_fire_interval_later()
    {
        var (player, input) = Human();
        var gun = WeaponKit.Arm<GunSemi>(player, Member.Semi);
        WeaponKit.Step();
        (gun.fireRate, gun.reloadTime, gun.currentAmmo, gun.totalAmmo) = (0.5f, 1f, 2, 40);
        // One frame down and one frame up, so each call is a fresh press to a semi-automatic
        // weapon.
        void Press()
        {
            input.UpdatePrimaryFire(true);
            WeaponKit.Step();
            input.UpdatePrimaryFire(false);
            WeaponKit.Step();
        }
        Press();
        Assert.Equal(1, gun.currentAmmo);
        // The fire interval is 0.5 seconds: a press after about 0.2 is dropped, not queued, and
        // one after about 0.6 fires.
        WeaponKit.RunFor(0.2f);
        Press();
        Assert.Equal(1, gun.currentAmmo);
        WeaponKit.RunFor(0.4f);
        Press();
        Assert.Equal(0, gun.currentAmmo);
        Assert.True(gun.isBusy);
        WeaponKit.RunFor(0.55f);
        // the reload fills the magazine at once and holds shooting off for its time
        Assert.Equal(gun.ammoInCartidge, gun.currentAmmo);
        Assert.True(input.forbidShoot);
        WeaponKit.RunFor(1.05f);
        Assert.False(input.forbidShoot);
    }

    [Fact]
    public void A_pistol_shot_waits_the_inputs_rate_and_a_shotgun_shell_casts_fourteen_bullets()
    {
        var (player, input) = Human();
        var pistol = WeaponKit.Arm<PistoleShooting>(player, Member.Pistol);
        // Far below semiAutoRate, so the busy time measured next can only come from the input's
        // rate.
        pistol.fireRate = 0.01f;
        WeaponKit.Step();
        input.UpdatePrimaryFire(true);
        WeaponKit.Step();
        Assert.True(pistol.isBusy);
        WeaponKit.RunFor(input.semiAutoRate - 0.05f);
        Assert.True(pistol.isBusy);
        WeaponKit.RunFor(0.1f);
        Assert.False(pistol.isBusy);
        input.UpdatePrimaryFire(false);
        // Puts the pistol away before the next press, which is meant for the shotgun.
        pistol.sceneObject.SetActive(false);

        var shotgun = WeaponKit.Arm<GunShotgun>(player, Member.Shotgun);
        WeaponKit.Step();
        shotgun.degradeIncrement = 0.001f;
        var (ammo, wear) = (shotgun.currentAmmo, shotgun.degradeAmount);
        input.UpdatePrimaryFire(true);
        WeaponKit.Step();
        Assert.Equal(ammo - 1, shotgun.currentAmmo);
        // Wear grows per pellet while ammunition falls per shell: 14 pellets at 0.001 add 0.014
        // for one round.
        Assert.Equal(wear + GunShotgun.Pellets * 0.001f, shotgun.degradeAmount, 5);
    }

    [Fact]
    public void A_sniper_rifle_with_nothing_left_is_busy_a_reload_time_per_press_and_nothing_else()
    {
        var (player, input) = Human();
        var gun = WeaponKit.Arm<SniperShooting>(player, Member.Sniper);
        WeaponKit.Step();
        (gun.currentAmmo, gun.cartridges, gun.reloadTime) = (0, 0, 1f);
        // The trigger stays held to the end, so the gun coming free after 1.1 seconds also shows
        // that one press gives one busy spell.
        input.UpdatePrimaryFire(true);
        WeaponKit.Step();
        Assert.True(gun.isBusy);
        WeaponKit.RunFor(0.9f);
        Assert.True(gun.isBusy);
        WeaponKit.RunFor(0.2f);
        Assert.False(gun.isBusy);
        Assert.Equal((0, 0), (gun.currentAmmo, gun.cartridges));
    }
}
