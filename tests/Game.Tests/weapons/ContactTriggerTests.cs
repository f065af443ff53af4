/*
 * Places two trigger components, ZAttackTrigger on a zombie's hand and ZKickHandler on a player's
 * foot, in a stepped physics world. Mover builds the small trigger sphere that carries either one.
 * The tests park it at Away and step, so that the component can find its animator or root bone.
 * They then move it into a target and step again, because an overlap is only reported while the
 * world runs.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Xunit;
using static Quorlin.Game.Tests.weapons.WeaponKit;

namespace Quorlin.Game.Tests.weapons;

public class ContactTriggerTests
{
    private static SceneObject Mover(SceneObject parent, string name, Vec3 at)
    {
        var o = Child(parent, name);
        o.transform.position = at;
        // A kinematic body stays where the test puts it, so position changes alone decide when the
        // sphere enters or leaves a collider.
        o.AddComponent<RigidBody>().isKinematic = true;
        var c = o.AddComponent<SphereCollider>();
        c.radius = 0.1f;
        c.isTrigger = true;
        return o;
    }

    private static readonly Vec3 Away = new(10f, 1f, 10f);

    public static TheoryData<string, bool, bool> Hands => new()
    {
        // what the hand enters, the "Attack" bool, whether the player is hit
        { "player", true, true },
        { "player", false, false },
        { "wall", true, false },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void A_zombie_hand_hits_only_a_player_during_the_attack(string target, bool attacking, bool hit)
    {
        World();
        var player = Spawn(Vec3.zero).GetComponent<AttackHandler>()!;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vec3(-5f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = Vec3.one;
        var zombie = new SceneObject("zombie");
        zombie.transform.position = Away;
        zombie.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Zombie;
        // the hand rests at the zombie's place: the attack states swing it forward from there
        var hand = Mover(zombie, "hand", Away).AddComponent<ZAttackTrigger>();
        // The component fills animObj during these steps, and the next line needs it.
        Step(3);
        hand.animObj!.SetBool(ZombieAnim.Attack, attacking);

        // The hand is a child of the zombie, so moving the zombie carries the hand into the
        // target.
        zombie.transform.position = target == "player" ? player.transform.position + new Vec3(0f, 1.2f, 0f) : wall.transform.position;
        Step(3);

        Assert.Same(zombie.GetComponent<Animator>(), hand.animObj);
        Assert.Equal(hit, player.attackInProgress);
    }

    [Fact]
    public void A_foot_kicks_once_while_inside_and_again_after_a_collider_left()
    {
        World();
        var player = Spawn(Vec3.zero, slot: 2);
        // The foot needs three ancestors: rootBone is expected to be its parent's parent's parent,
        // here the hips.
        var foot = Mover(Child(Child(Child(player, "hips"), "thigh"), "shin"), "foot", Away).AddComponent<ZKickHandler>();
        var enemy = Enemy(new Vec3(3f, 1f, 0f));
        Step(2);
        Assert.Same(foot.transform.parent!.parent!.parent, foot.rootBone);

        foot.transform.position = enemy.transform.position;
        // Five steps inside give one hit because runOnce, set by the first, holds further kicks
        // back until a collider is left.
        Step(5);
        Assert.Single(enemy.hits);
        Assert.Equal((2, GunShootingBase.WeaponCalibre.c_50_extreme, 1f, 1f), enemy.hits[0]);
        Assert.True(foot.runOnce);

        foot.transform.position = Away;
        Step(2);
        Assert.False(foot.runOnce);
        foot.transform.position = enemy.transform.position;
        Step(2);
        Assert.Equal(2, enemy.hits.Count);
    }

    [Fact]
    public void A_foot_in_a_hit_box_of_no_enemy_stays_ready()
    {
        World();
        var player = Spawn(Vec3.zero);
        var foot = Mover(Child(Child(Child(player, "hips"), "thigh"), "shin"), "foot", Away).AddComponent<ZKickHandler>();
        var box = new SceneObject("water box");
        // Water is in the enemies' hit box layer, but this box has no enemy above it, so runOnce
        // must stay false.
        box.layer = Layers.NameToIndex("Water");
        box.transform.position = new Vec3(3f, 1f, 0f);
        box.AddComponent<BoxCollider>().size = Vec3.one;
        Step(2);

        foot.transform.position = box.transform.position;
        Step(3);
        Assert.False(foot.runOnce);
    }
}
