/*
 * Exercises the flamethrower from set-up to reload: fuel, spare magazines, HUD counts, sound
 * volume, ammunition pick-ups and the fire message to an enemy. Armed builds a new world,
 * registers the model, spawns a player or bot and hangs one flamethrower under its rifle holder.
 * Press then leaves Fire1 held and returns before a frame has seen it, so the test itself steps
 * the world and reads the weapon's fields after each step. The slot test and the burning enemy
 * test build their own worlds instead.
 */
using Quorlin.Engine;
using Xunit;
using static Quorlin.Game.Tests.weapons.WeaponKit;

namespace Quorlin.Game.Tests.weapons;

/// <summary>A zombie body that counts the flame messages it gets.</summary>
public sealed class BurningZombie : ZombieManager
{
    /// <summary>
    /// Counts instead of latching, so a test can tell one ignition from a repeated one.
    /// </summary>
    public int burns;
    public override void MSG_AttackedByFire() => burns++;
}

public class FlamethrowerTests
{
    public const string Flame = "test.weapons.flamethrower";

    private static void Register()
    {
        Templates.Register(Flame, Quorlin.Tests.FlameModel.Build);
    }

    // two physics steps in every frame
    private static (SceneObject player, FirethrowerShooting flame) Armed(bool bot = false)
    {
        // Fuel and volume change per physics step, so the expected numbers in these tests hold
        // only for this frame length.
        World(armed: false, frameDelta: 0.04f);
        Register();
        var player = Spawn(bot: bot);
        // as in a match, a human's HUD starts (clearing the counts) before the weapons are made; a bot has none
        if (!bot) Step();
        var flame = SceneObject.Instantiate(Templates.Load(Flame)!, player.GetComponent<WeaponManager>()!.RiflesHolder).GetComponent<FirethrowerShooting>()!;
        // Lets the new weapon and the HUD settle, so a test reads loaded fuel and not the state
        // straight after Instantiate.
        Step(2);
        return (player, flame);
    }

    /// <summary>
    /// Holds the button up for one whole frame first, so the weapon sees a new press edge even if
    /// Fire1 was already down. The caller's next Step is the first frame with the button pressed.
    /// </summary>
    private static void Press(SceneObject player)
    {
        var input = player.GetComponent<ZPlayerInput>()!;
        input.updateButton("Fire1", false);
        Step();
        input.updateButton("Fire1", true);
    }

    [Fact]
    public void Set_up_loads_one_magazine_and_the_hud_shows_the_fuel_truncated()
    {
        var (player, flame) = Armed();
        var hud = player.GetComponentInChildren<HUDProcessing>(includeInactive: true)!;
        Assert.Equal((40f, 1), (flame.currentAmmo, flame.cartridges));
        Assert.Equal((40, 1), (hud.i_currentAmmo, hud.i_currentCartridges));
        Assert.True(flame.throwSource!.loop);
        Assert.Equal(0f, flame.throwSource.volume);

        Press(player);
        Step(3);
        // Less than one unit of fuel has burnt, so the tank is between 39 and 40; rounding would
        // still show 40.
        Assert.Equal(39, hud.i_currentAmmo);
    }

    [Fact]
    public void A_press_burns_the_physics_steps_up_to_the_next_frame_only_even_while_held()
    {
        var (player, flame) = Armed();
        Press(player);
        Step();
        Assert.True(flame.fireSfx);
        var volumes = new List<float>();
        var fuel = new List<float>();
        // Fire1 stays down throughout. The first sample follows the two burning physics steps, and
        // the later ones show the flame staying off without a new press edge.
        for (var i = 0; i < 3; i++)
        {
            Step();
            volumes.Add(flame.throwSource!.volume);
            fuel.Add(flame.currentAmmo);
        }
        Assert.False(flame.fireSfx);
        // two steps on: 0.5 then 0.75; then two steps off, a fifth toward 0 each
        Assert.Equal(0.75f, volumes[0], 3);
        // Only one frame of fading is checked: 0.75 becomes 0.6, then 0.48.
        Assert.Equal(0.75f * 0.8f * 0.8f, volumes[1], 3);
        Assert.Equal(40f - 2 * FirethrowerShooting.BurnPerStep, fuel[0], 4);
        Assert.Equal(fuel[0], fuel[2]);
    }

    [Theory]
    [InlineData(1, 40f, 0)]
    [InlineData(0, 0f, 0)]
    public void A_press_on_an_empty_magazine_reloads_for_two_seconds(int spare, float after, int spareAfter)
    {
        // With a spare the reload ends at 40 units and uses it up. Without one the same two
        // seconds pass, but the tank stays at 0 and the reload animation is not switched on.
        var (player, flame) = Armed();
        flame.currentAmmo = 0f;
        flame.cartridges = spare;
        var anim = flame.animatorObj!;
        Press(player);
        using var log = Log.Capture();
        Step();
        Assert.True(flame.isReloading);
        Assert.Equal(spare == 1, anim.GetBool("IsReload"));

        // The pair of waits brackets the end of the reload: about 1.9 seconds in it still runs,
        // about 2.1 seconds in it is over.
        RunFor(1.9f);
        Assert.True(flame.isReloading);
        RunFor(0.2f);
        Assert.False(flame.isReloading);
        Assert.False(anim.GetBool("IsReload"));
        Assert.Equal((after, spareAfter), (flame.currentAmmo, flame.cartridges));
    }

    [Fact]
    public void An_ammunition_pick_up_adds_a_magazine_only_while_the_flamethrower_is_active()
    {
        var (player, flame) = Armed();
        using var log = Log.Capture();
        player.BroadcastMessage("MSG_AmmoPicked", null, false);
        Assert.Equal(2, flame.cartridges);
        Assert.Equal(2, player.GetComponentInChildren<HUDProcessing>(includeInactive: true)!.i_currentCartridges);
        Assert.True(log.Contains("MSG_FirethrowerAmmoPicked"));

        // An inactive weapon misses the same broadcast, so the count stays at the 2 reached above.
        flame.sceneObject.SetActive(false);
        player.BroadcastMessage("MSG_AmmoPicked", null, false);
        Assert.Equal(2, flame.cartridges);
    }

    [Fact]
    public void The_slots_take_a_flamethrower_model_without_a_record_and_fire_it_on_press_edges()
    {
        World(frameDelta: 0.04f);
        // Has to come before Spawn: the rifle slots take their models by these names, so each of
        // them receives a flamethrower.
        for (var i = 0; i < Quorlin.Content.ResourceNames.RifleKeys.Length; i++) Templates.Register(Quorlin.Content.ResourceNames.WeaponModels[i], Quorlin.Tests.FlameModel.Build);
        var player = Spawn();
        Step(2);
        var wm = player.GetComponent<WeaponManager>()!;
        var pm = player.GetComponent<PlayerMovement>()!;
        var flame = player.GetComponentInChildren<FirethrowerShooting>(includeInactive: true)!;
        Assert.Equal((40f, 1), (flame.currentAmmo, flame.cartridges));

        // Starts from the other mode, so that semi at the end can only come from switching to the
        // flamethrower.
        pm.weaponType = GunShootingBase.WeaponTypeEnum.auto;
        while (wm.weaponNumber == 0) wm.SwitchToNextWeapon();
        RunFor(2f);
        Assert.True(flame.sceneObject.activeInHierarchy);
        Assert.Equal(GunShootingBase.WeaponTypeEnum.semi, pm.weaponType);
    }

    [Fact]
    public void A_bots_flame_burns_its_own_fuel()
    {
        var (player, flame) = Armed(bot: true);
        Press(player);
        Step(2);
        Assert.True(flame.currentAmmo < 40f);
    }

    [Fact]
    public void Flame_sets_an_enemy_on_fire_once()
    {
        World();
        var root = new SceneObject("zombie");
        var zombie = root.AddComponent<BurningZombie>();
        var hit = Child(root, "hit");
        hit.AddComponent<BoxCollider>().size = Vec3.one;
        // The trigger sits on the child with the collider while the counter is on the root, so the
        // message has to travel up the hierarchy.
        var trigger = hit.AddComponent<FirethrowerAttackTrigger>();
        hit.transform.position = new Vec3(0f, 1f, 3f);
        Step();

        Quorlin.Tests.FlameJet.At(new Vec3(0f, 1f, 0f), Quat.identity).Play();
        // The jet plays for a full second, long enough to touch the box repeatedly; runOnce is
        // what keeps the count at 1.
        RunFor(1f);

        Assert.True(trigger.runOnce);
        Assert.Equal(1, zombie.burns);
    }
}
