/*
 * Drives the player's pick-up component through trigger contacts with loot, dead zones and
 * barriers. Zones and items are created far away; Touch moves one onto the player and steps the
 * world so that the contact is reported, and moving it back counts as leaving. Dead zones are
 * ignored for a grace period after the start, so tests that need them let that time run out first.
 * The outcome is read from the player's clamp, health component and ammunition counters, or from
 * probes that record calls.
 */
using Quorlin.Engine;
using Xunit;
using static Quorlin.Game.Tests.weapons.WeaponKit;

namespace Quorlin.Game.Tests.weapons;

/// <summary>Counts the ammunition notices that reach its object.</summary>
public sealed class AmmoListener : Component
{
    public int picks;
    public void MSG_AmmoPicked() => picks++;
}

/// <summary>A health component that records what the pick-ups hand it.</summary>
public sealed class HealthProbe : AttackHandler
{
    /// <summary>
    /// The overrides record and do not call the base, so order and amount can be compared without
    /// any healing rules interfering.
    /// </summary>
    public readonly List<(string op, float amount)> calls = [];
    public override void LutMedical(float amount) => calls.Add(("medical", amount));
    public override void LutArmor(float amount) => calls.Add(("armour", amount));
}

public class LootTests
{
    /// <summary>
    /// Out of reach of the player, so nothing is touched before the test moves it.
    /// </summary>
    private static readonly Vec3 Far = new(15f, 1f, 15f);

    private static (SceneObject player, LutPickup pickup) Player()
    {
        World(armed: false);
        var player = Spawn();
        // The pick-up component sits on the animated body and not on the player's root.
        var pickup = player.GetComponent<PlayerMovement>()!.animatorObj!.sceneObject.GetComponent<LutPickup>()!;
        Step(2);
        return (player, pickup);
    }

    private static SceneObject Zone(string name, string tag, Vec3 at)
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = Vec3.one * 2f;
        // A trigger reports the contact without pushing the player away.
        c.isTrigger = true;
        return o;
    }

    private static (SceneObject item, LutWeapon lut) Item(int type, Vec3 at)
    {
        var item = new SceneObject("loot");
        item.transform.position = Far;
        var trigger = Zone("lut", "weaponLut", Far);
        // Keeps the world position, so the trigger lies exactly on its parent and moving the item
        // moves it along. The whole item goes on pick-up, not just the trigger.
        trigger.transform.SetParent(item.transform, true);
        var lut = trigger.AddComponent<LutWeapon>();
        lut.lutType = type;
        return (item, lut);
    }

    private static void Touch(SceneObject zone, SceneObject player)
    {
        // Raised by one unit to meet the body above its origin.
        zone.transform.position = player.GetComponent<PlayerMovement>()!.animatorObj!.position + Vec3.up;
        Step(2);
    }

    [Fact]
    public void Ammunition_adds_a_pending_pick_up_to_every_slot_and_tells_the_weapons_below()
    {
        var (player, pickup) = Player();
        // Placed below the pick-up's object, because the notice is sent down the hierarchy from
        // there.
        var listener = Child(pickup.sceneObject, "weapon").AddComponent<AmmoListener>();
        var (item, _) = Item(1, Far);
        Touch(item, player);
        Assert.Equal([1, 1, 1], GunShootingBase.ammoPicked);
        Assert.Equal(1, listener.picks);
        // A destroyed object tests as false.
        Assert.False(item);
    }

    [Fact]
    public void An_item_of_an_unknown_kind_stays()
    {
        var (player, _) = Player();
        // Kinds 1, 2 and 3 are the ones handled in these tests; 7 must be neither applied nor
        // removed.
        var (item, _) = Item(7, Far);
        Touch(item, player);
        Assert.True(item);
        Assert.Equal([0, 0, 0], GunShootingBase.ammoPicked);
    }

    [Fact]
    public void A_dead_zone_is_reported_only_once_the_grace_is_over()
    {
        var (player, pickup) = Player();
        var health = player.GetComponent<AttackHandler>()!;
        var zone = Zone("deadzone_1", "limiterTrig", Far);
        RunFor(3.5f);
        Touch(zone, player);
        Assert.False(health.inDeadzone);
        // Leaves before the grace ends, so that the next touch is a new entry and not a contact
        // that was already running.
        zone.transform.position = Far;
        Step(2);

        RunFor(1.5f);
        Assert.False(pickup.ignoreZoneLimiter);
        Touch(zone, player);
        Assert.True(health.inDeadzone);
        zone.transform.position = Far;
        Step(2);
        Assert.False(health.inDeadzone);
    }

    [Fact]
    public void A_barrier_blocks_the_positive_side_until_left_whatever_its_tag()
    {
        var (player, pickup) = Player();
        var pm = player.GetComponent<PlayerMovement>()!;
        // Recognised by its name, since the tag says nothing.
        var barrier = Zone("barrier_east", "Untagged", Far);
        Touch(barrier, player);
        Assert.Equal(0f, pm.horizontalClamp);
        Assert.True(pickup.mustClearWarning!.activeSelf);

        // staying holds the watchers off
        RunFor(1f);
        // Clearing runs on a timer well under a second, so a clamp still at 0 after this wait
        // means that contact keeps resetting it.
        Assert.Equal(0f, pm.horizontalClamp);

        barrier.transform.position = Far;
        Step(2);
        Assert.Equal(1f, pm.horizontalClamp);
        Assert.False(pickup.mustClearWarning.activeSelf);
    }

    [Fact]
    public void Loot_turns_a_quarter_revolution_in_half_a_second()
    {
        World(armed: false);
        var (item, lut) = Item(1, Far);
        var start = lut.transform.rotation;
        RunFor(0.5f);
        // Half a turn per second gives 90 degrees; the margin allows for whole frames.
        Assert.InRange(Quat.Angle(start, lut.transform.rotation), 88f, 92f);
    }

    [Theory]
    [InlineData(2, 25f, "medical")]
    [InlineData(3, 40f, "armour")]
    public void A_medkit_or_armour_item_hands_its_amount_to_the_roots_health_and_goes(int type, float amount, string op)
    {
        World(armed: false);
        // The health probe is on the root and the pick-up on a child, so the amount has to be
        // handed upwards.
        var root = new SceneObject("probe");
        var health = root.AddComponent<HealthProbe>();
        var body = Child(root, "Body");
        // A trigger contact needs a rigid body on one side; a kinematic one does not fall away
        // from the item.
        body.AddComponent<RigidBody>().isKinematic = true;
        body.AddComponent<SphereCollider>().radius = 0.5f;
        body.AddComponent<LutPickup>();
        Step(2);

        var (item, lut) = Item(type, Far);
        lut.lutAmount = amount;
        item.transform.position = body.transform.position;
        Step(2);
        Assert.Equal([(op, amount)], health.calls);
        Assert.False(item);
    }

    // the first test that matches wins: a zone tag during the grace falls through to the barrier test
    [Theory]
    [InlineData("limiterTrig", true, 0f, false)]
    [InlineData("limiterTrig", false, 1f, true)]
    [InlineData("weaponLut", false, 1f, false)]
    [InlineData("Untagged", false, 0f, false)]
    public void The_enter_tests_run_in_order_tag_then_zone_then_barrier_name(string tag, bool inGrace, float clamp, bool deadzone)
    {
        var (player, _) = Player();
        if (!inGrace) RunFor(LutPickup.ZoneGrace);
        // The name fits both a barrier and a dead zone, so only the tag and the grace decide. With
        // the loot tag neither applies: the clamp stays 1 and no dead zone is reported.
        var zone = Zone("barrier_deadzone", tag, Far);
        Touch(zone, player);
        Assert.Equal((clamp, deadzone), (player.GetComponent<PlayerMovement>()!.horizontalClamp, player.GetComponent<AttackHandler>()!.inDeadzone));
    }

    /// <summary>Up to three at once (the triggers of a crossing that overlap) take watchers made with the player: their starts build nothing.</summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    public void Running_watchers_share_one_counter_so_two_free_the_clamp_sooner(int watchers, float clampAt035)
    {
        var (player, pickup) = Player();
        var pm = player.GetComponent<PlayerMovement>()!;
        // the contacts of the spawn started watchers of their own
        RunFor(1f);
        Assert.Equal(0, pickup.inTriggerCounter);
        // Set by hand as a barrier would, so that only the watchers can free it.
        pm.horizontalClamp = 0f;
        var bytes = ThreadAllocations.Start();
        for (var i = 0; i < watchers; i++) pickup.StartRoutine(pickup.inTriggerWatcher());
        // Starting the watchers must not allocate, which is measured around the loop alone.
        Assert.Equal(0, bytes.Bytes);
        RunFor(0.35f);
        // One watcher needs more than 0.35 seconds to run the counter out. Two or three move the
        // same counter in each round and are done by then.
        Assert.Equal(clampAt035, pm.horizontalClamp);
        RunFor(0.2f);
        Assert.Equal(1f, pm.horizontalClamp);
    }
}
