/*
 * Puts enemies into a ZombieYard and lets simulated time pass to see how flames, loot, loose
 * bodies and palm triggers behave around them. Each test makes its yard before any enemy, then
 * runs a tenth of a second so the enemy is set up, and only then acts on it or reads it. The
 * outcome is read from the scene itself: flags on components, tagged objects, resting places and
 * ray hits.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

/// <summary>What the zombie templates carry for the weapons: flame triggers on the hit parts and the ammunition drop.</summary>
public class ZombieContactTests
{
    [Fact]
    public void Flame_on_a_hit_part_reaches_the_zombie_body_once_and_leaves_the_other_parts_armed()
    {
        var y = new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        y.Run(0.1f);
        var head = zm.bodies[0].sceneObject;
        // The jet stands 3 units from the head along +z, and the half turn about y points its own
        // +z back at the head.
        var ps = Quorlin.Tests.FlameJet.At(head.transform.position + new Vec3(0f, 0f, 3f), Quat.Euler(0f, 180f, 0f));

        using var log = Log.Capture();
        ps.Play();
        y.Run(1f);

        var triggers = zm.bodies.Select(b => b.sceneObject.GetComponent<FirethrowerAttackTrigger>()).ToArray();
        Assert.All(triggers, Assert.NotNull);
        // the message needs a receiver on the way up: the body is one
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // The flag set on the head shows that its trigger has fired. One other part with the flag
        // still clear shows that it is kept per part and not for the zombie as a whole.
        Assert.True(triggers[0]!.runOnce);
        Assert.Contains(triggers, t => !t!.runOnce);
    }

    /// <summary>
    /// The rows lie below, on and above the threshold, so 1 itself must already drop.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    [InlineData(4f, true)]
    public void A_zombie_drops_ammunition_that_lands_beside_it_only_at_a_loot_chance_of_one_or_more(float chance, bool drops)
    {
        var y = new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        y.Run(0.1f);
        // The chance is a static value shared by all guns, so it must be set before GiveLut is
        // called.
        GunShootingBase.lutPossibility = chance;
        zm.GiveLut();
        y.Run(3f);

        var loot = SceneObject.FindObjectsWithTag(Tags.WeaponLut);
        if (!drops)
        {
            Assert.Empty(loot);
            Assert.Equal(0f, GunShootingBase.lastLutTime);
            return;
        }
        var trigger = Assert.Single(loot);
        Assert.Equal(1, trigger.GetComponent<LutWeapon>()!.lutType);
        Assert.True(trigger.GetComponent<Collider>()!.isTrigger);
        Assert.True(GunShootingBase.lastLutTime > 0f);
        // The tagged trigger is a child of the box that falls, so the resting place and speed are
        // read from the parent.
        var box = trigger.transform.parent!;
        Assert.InRange(box.position.y, 0f, 0.3f);
        // The zombie stands at the origin, so this is the distance from it: neither right beneath
        // it nor flung away.
        Assert.InRange(box.position.Flat.magnitude, 0.1f, 3f);
        Assert.True(box.sceneObject.GetComponent<RigidBody>()!.velocity.magnitude < 0.1f, "still moving");
    }

    public static TheoryData<string> Enemies => new(ResourceNames.Zombies.Concat(ResourceNames.Monsters));

    // Bodies pass through a living enemy's hit parts and meet its one stand-in, which no cast finds.
    [Theory]
    [MemberData(nameof(Enemies))]
    public void A_ball_in_a_living_enemy_is_pushed_out_of_it_and_a_cast_down_its_axis_finds_the_hit_parts_alone(string template)
    {
        var y = new ZombieYard();
        var enemy = NetworkService.InstantiateRoomObject(template, Vec3.zero, Quat.identity)!;
        y.Run(0.1f);
        var hitParts = enemy.GetComponentsInChildren<Collider>().Where(c => c.CompareTag(Tags.Enemy)).ToArray();
        Assert.All(hitParts, c => Assert.False(c.attachedRigidBody!.makesContacts, c.name));
        var standIn = Assert.Single(enemy.GetComponentsInChildren<Collider>(), c => c.contactsOnly);
        Assert.Equal(LayerNames.WaterIndex, standIn.sceneObject.layer);

        // The ball is placed before it gets its collider and body, so it begins inside the enemy,
        // 0.1 from the axis. Ending more than 1 away can then only come from being pushed.
        var ball = new SceneObject("ball");
        // set in the torso, as a corpse falls into an enemy standing in it
        ball.transform.position = new Vec3(0.1f, 1.2f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<RigidBody>();
        y.Run(3f);
        var p = ball.transform.position;
        // thrown out of the body and rolling away (a thin stand-in lets it drop beside the axis)
        Assert.True(p.Flat.magnitude > 1f, $"the ball stayed by the enemy, at {p}");

        var down = Physics.RaycastAll(new Vec3(0f, 4f, 0.05f), Vec3.down, 10f, Physics.AllLayers);
        Assert.DoesNotContain(down, h => h.collider == standIn);
        // The ball may have come to lie under the ray and is passed over; the first hit left must
        // be a tagged part.
        Assert.True(down.First(h => h.collider != ball.GetComponent<Collider>()).collider.CompareTag(Tags.Enemy));
    }

    [Fact]
    public void Each_palm_reach_carries_the_hand_trigger_and_a_marker_naming_its_own_zombie()
    {
        var y = new ZombieYard();
        // Two zombies are needed: with one alone, a marker that named any zombie at all would
        // pass.
        ZombieManager[] zombies = [ZombieYard.Zombie(Vec3.zero), ZombieYard.Zombie(new Vec3(5f, 0f, 0f))];
        y.Run(0.1f);

        foreach (var zm in zombies)
        {
            var markers = ContentWorld.Descendants(zm.transform.root.sceneObject)
                .Select(o => o.GetComponent<AttackTrigger>()).Where(a => a != null).ToArray();
            Assert.Equal(2, markers.Length);
            Assert.All(markers, m => Assert.Same(zm, m!.zm));
            Assert.All(markers, m => Assert.NotNull(m!.GetComponent<ZAttackTrigger>()));
        }
    }
}
