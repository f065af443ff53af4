/*
 * Checks what happens when the real player template touches zombies, an enemy's hit box and
 * ammunition boxes. Each test creates a ZombieYard first, spawns the player in it and moves time
 * forward with the yard or with Runtime until contact has had its effect. KickedEnemy stands in
 * the kick test and records what reaches BulletImpact. The pick-up tests compare the static
 * ammoPicked counts and the weapons' ammunition before and after.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.weapons;

/// <summary>An enemy body that records the kicks that reach it.</summary>
public sealed class KickedEnemy : BaseCreatureManager
{
    /// <summary>
    /// One entry for each call of BulletImpact, in order, so the count is also the number of kicks
    /// that landed.
    /// </summary>
    public readonly List<(int caller, GunShootingBase.WeaponCalibre cal, Vec3 source)> hits = [];

    /// <summary>
    /// Records the call without passing it to the base class, so a hit leaves this enemy as it was
    /// and the next kick meets the same target.
    /// </summary>
    public override bool BulletImpact(int CallerID, Vec3 hitSource, Vec3 hitPoint, SceneObject hitTarget,
        GunShootingBase.WeaponCalibre weaponCal, Vec3 hitNormal, float bulletEnergy, float bulletEnergy2)
    {
        hits.Add((CallerID, weaponCal, hitSource));
        return false;
    }
}

/// <summary>The real player template meeting zombies and loot: hands, the kick and the pick-up.</summary>
public class PlayerContactTests
{
    private static SceneObject Human(Vec3 at) => NetworkService.Instantiate(ResourceNames.Player, at, Quat.identity)!;

    [Fact]
    public void A_zombie_at_the_attack_distance_hits_a_standing_player_again_with_each_swing_of_its_hands()
    {
        var y = new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var health = Human(new Vec3(0f, 0f, 4f)).GetComponent<AttackHandler>()!;
        var hits = 0;
        var last = health.hp;
        var attacked = false;
        // The condition also does the counting: each time it is evaluated it compares health with
        // the last value, so two blows between two checks count as one. The limit is 1200 frames,
        // or 20 s at 60 a second.
        Assert.True(Runtime.Current.RunUntil(() =>
        {
            attacked |= zm.isAttacking;
            if (health.hp < last) hits++;
            last = health.hp;
            return hits >= 2;
        }, 60 * 20), $"{hits} hits, health {health.hp}, attacking {zm.isAttacking}");
        Assert.True(attacked);
        // the hands struck only once the attack began: the zombie walked up first
        Assert.True((zm.animator!.transform.position - health.GetComponent<PlayerMovement>()!.animatorObj!.position).Flat.magnitude < ZombieManager.AttackEnd);
    }

    [Fact]
    public void The_foot_kicks_an_enemy_it_stands_in_only_during_the_kick_once_per_kick()
    {
        var y = new ZombieYard();
        var human = Human(Vec3.zero);
        // A number the test can recognise later as the caller of each hit.
        human.GetComponent<AttackHandler>()!.mpPlayerID = 3;
        var input = human.GetComponent<ZPlayerInput>()!;
        // an enemy whose hit box takes in the foot where it rests and where it swings to
        var enemy = new SceneObject("enemy").AddComponent<KickedEnemy>();
        ZombieYard.Box(enemy.sceneObject, "hitbox", new Vec3(0.1f, 0.9f, 0.7f), new Vec3(0.8f, 1.8f, 1.2f), LayerNames.WaterIndex);
        // The resting foot is inside the hit box for these 2 s, so contact without a kick must
        // record nothing.
        y.Run(2f);
        Assert.Empty(enemy.hits);

        var body = human.GetComponent<PlayerMovement>()!.animatorObj!;
        for (var kick = 1; kick <= 2; kick++)
        {
            input.MeleeKick(true);
            y.Run(0.05f);
            // Released after 0.05 s so that the next round is a new press; the 1.5 s that follow
            // let the swing finish.
            input.MeleeKick(false);
            y.Run(1.5f);
            // One hit after the first kick and two after the second, though the foot stays inside
            // the box throughout.
            Assert.Equal(kick, enemy.hits.Count);
        }
        Assert.All(enemy.hits, h => Assert.Equal((3, GunShootingBase.WeaponCalibre.c_50_extreme), (h.caller, h.cal)));
        // the source is the body three levels above the foot
        Assert.Equal(body.position, enemy.hits[0].source);
    }

    [Fact]
    public void A_player_walking_into_a_zombies_ammunition_drop_takes_it_whole_for_every_slot()
    {
        var y = new ZombieYard();
        // The zombie at x = 3 and the player at x = -3 leave a gap for the drop to land in.
        var zm = ZombieYard.Zombie(new Vec3(3f, 0f, 0f), rotation: Quat.Euler(0f, -90f, 0f));
        var human = Human(new Vec3(-3f, 0f, 0f));
        y.Run(0.1f);
        // Set before GiveLut so that the drop, which the search for a single box relies on, is
        // certain.
        GunShootingBase.lutPossibility = 1f;
        zm.GiveLut();
        y.Run(1.5f);
        // The tag is on a child, while the pick-up destroys its parent, so the parent is the
        // object to watch.
        var box = SceneObject.FindObjectsWithTag(Tags.WeaponLut).Single().transform.parent!.sceneObject;
        // the drop lies between the two: the stick walks the player right, into it
        Assert.InRange(box.transform.position.x, -2.5f, 3f);
        // A copy, because the pick-up changes the static counts.
        var before = GunShootingBase.ammoPicked.ToArray();
        // The finger goes down and then moves 200 to the right, which the game reads as the stick.
        // The short run between lets the touch register before it moves.
        Input.script.TouchDown(1, new Vec2(200f, 200f));
        y.Run(0.05f);
        Input.script.TouchMove(1, new Vec2(400f, 200f));
        Assert.True(Runtime.Current.RunUntil(() => !box, 60 * 4), $"body at {human.GetComponent<PlayerMovement>()!.animatorObj!.position}, drop at {box.transform.position}");
        Input.script.TouchUp(1);
        // One box adds one to each slot's count, whatever weapons the player holds.
        Assert.Equal(before.Select(n => n + 1), GunShootingBase.ammoPicked);
        Assert.Empty(SceneObject.FindObjectsWithTag(Tags.WeaponLut));
    }

    [Fact]
    public void The_weapons_in_the_holders_take_a_magazine_each_from_an_ammunition_pick_up_and_a_slot_with_no_weapon_keeps_its_pick_up()
    {
        var y = new ZombieYard();
        var human = Human(Vec3.zero);
        human.GetComponent<PlayerConfigStorage>()!.setFraction = 0;
        y.Run(0.5f);
        var guns = human.GetComponentsInChildren<GunShootingBase>().Where(g => g.sceneObject.activeInHierarchy).ToArray();
        // With no active weapon, the comparison of totals below would pass on two empty lists.
        Assert.NotEmpty(guns);
        var totals = guns.Select(g => g.totalAmmo).ToArray();

        var body = human.GetComponent<PlayerMovement>()!.animatorObj!;
        // Placed on the body itself, so it is taken without walking.
        var box = SceneObject.Instantiate(Templates.Load(ResourceNames.LutAmmo)!, body.position + Vec3.up, Quat.identity);
        Assert.True(Runtime.Current.RunUntil(() => !box, 60), "the box was not taken");

        // Each weapon gains its magazine size times its magazines per pick-up; 30 rounds and 1
        // magazine would add 30.
        Assert.Equal(totals.Select((t, i) => t + guns[i].ammoInCartidge * guns[i].pickCartridges), guns.Select(g => g.totalAmmo));
        // A slot with a weapon has spent its pick-up and is back at 0, while an empty one keeps 1.
        // Weapons in slots 0 and 1 alone would give 0, 0, 1.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => guns.Any(g => g.weaponSlot == i) ? 0 : 1), GunShootingBase.ammoPicked);
    }
}
