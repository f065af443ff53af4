/*
 * Kills, burns and blasts template zombies and checks who is credited, what the body shows and how
 * hard its ragdoll is pushed. Yard builds a world with a match manager, seeds the random source
 * and steps one zombie into life; Kills reads the manager's table for a slot and From makes up the
 * sender of a network message. Deaths come either through the zombie's own methods or by calling
 * its message handlers directly, and both routes must lead to one handled death. Static switches
 * such as the redeemer flag are set after the yard is built.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using static GunShootingBase;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Death, blasts and fire on template zombies in an offline yard whose match manager keeps the kill table.</summary>
public class ZombieDeathTests
{
    private const int LowTorso = 10, Hips = 11;

    /// <summary>
    /// Without a PlayerSpawn in the scene there would be no table to credit. Its six child points
    /// are split evenly: 0 to 2 belong to fraction 0 and 3 to 5 to fraction 1.
    /// </summary>
    private static void MatchManager()
    {
        var spawn = new SceneObject("PlayerSpawn");
        spawn.AddComponent<NetworkView>();
        spawn.AddComponent<PlayerSpawn>();
        for (var k = 0; k < 6; k++)
        {
            var point = new SceneObject("SpawnPoint_" + k);
            point.transform.SetParent(spawn.transform);
            point.AddComponent<PlayerSpawnFraction>().fraction = k < 3 ? 0 : 1;
        }
    }

    private static ZombieManager Yard(int seed = 1, Vec3? at = null)
    {
        new ZombieYard(MatchManager);
        Rng.Source = new RandomSource(seed);
        var zm = ZombieYard.Zombie(at ?? Vec3.zero);
        Runtime.Current.Step();
        return zm;
    }

    private static int Kills(int slot) => PlayerSpawn.GetPlayerFrags(slot, "f_zombie");

    /// <summary>
    /// The sender is free to choose, so a test can speak as the zombie's controller or as some
    /// other member.
    /// </summary>
    private static NetMessageInfo From(ZombieManager zm, int sender) => new(sender, null, 0, zm.pView);

    /// <summary>
    /// The chance has to reach 1 for a drop: 0.99 gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.99f, 0)]
    public void A_killed_zombie_drops_one_ammunition_box_when_the_loot_chance_reaches_one(float chance, int boxes)
    {
        var zm = Yard();
        Runtime.Current.RunFor(0.5f);
        lutPossibility = chance;
        zm.lastAttackerID = 2;
        zm.SetDead(2);
        // The announcement repeats a death that is already handled, so it must not add a second
        // box.
        zm.RPC_SetZombieDead(2, From(zm, zm.pView!.controllerId));
        Runtime.Current.RunFor(1f);
        var drops = SceneObject.FindObjectsWithTag(Tags.WeaponLut);
        Assert.Equal(boxes, drops.Length);
        if (boxes > 0) Assert.InRange((drops[0].transform.position - zm.forwardSensor!.position).magnitude, 0f, 4f);
    }

    [Fact]
    public void A_death_computed_and_announced_twice_is_handled_and_credited_once_and_takes_the_zombie_off_the_map()
    {
        var zm = Yard();
        // The key is read while the zombie lives, because its death removes the entry from the
        // map.
        var key = zm.GetComponentInChildren<NPCStack>()!.thisID;
        Assert.True(NPCStack.npcs.ContainsKey(key));
        zm.lastAttackerID = 2;
        zm.SetDead(2);
        // Slot 2 was first, so neither this call nor the message for slot 4 may change the credit
        // or the last attacker.
        zm.SetDead(4);
        zm.RPC_SetZombieDead(4, From(zm, zm.pView!.controllerId));
        Assert.Equal((1, 0), (Kills(2), Kills(4)));
        Assert.Equal(2, zm.lastAttackerID);
        Assert.True(zm.isDead);
        Assert.False(NPCStack.npcs.ContainsKey(key));
        Assert.False(zm.fs_shadow!.sceneObject.activeSelf);
        Assert.True(zm.bodySkins[21].sceneObject.activeSelf);
        Assert.True(zm.ragdollControl!.shotInHead);
        var belly = zm.bodies[LowTorso].transform;
        // A body that is already dead refuses the bullet: no kill is reported and the belly keeps
        // its 120. The step below gives a late credit for slot 4 or slot 1 the chance to show.
        Assert.False(zm.BulletImpact(1, Vec3.zero, belly.position, belly.sceneObject, WeaponCalibre.c_universal, Vec3.up, 500f, 1f));
        Assert.Equal(120f, zm.health_Body, 3);
        Runtime.Current.Step();
        Assert.Equal((1, 0, 0), (Kills(2), Kills(4), Kills(1)));
    }

    /// <summary>
    /// Both ends of the range are covered from inside and outside. Sender 99 stands for any member,
    /// since the sender does not decide whether the message is taken.
    /// </summary>
    [Theory]
    [InlineData(-2, false)]
    [InlineData(6, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(-1, true)]
    [InlineData(5, true)]
    public void A_death_message_from_any_member_names_a_slot_from_minus_1_to_5_or_is_ignored_with_a_log_line(int slot, bool taken)
    {
        var zm = Yard();
        using var log = Log.Capture();
        zm.RPC_SetZombieDead(slot, From(zm, 99));
        Assert.Equal(taken, zm.isDead);
        Assert.Equal(taken ? 0 : 1, log.Lines.Count(l => l.StartsWith("RPC_SetZombieDead ignored from sender 99", StringComparison.Ordinal)));
        Runtime.Current.Step();
        // Clamping keeps the lookup inside the table: -2 reads slot 0, and 6 or int.MaxValue reads
        // slot 5, where no kill may appear. Slot -1 is a valid death that credits nobody.
        Assert.Equal(taken && slot >= 0 ? 1 : 0, Kills(Math.Clamp(slot, 0, 5)));
    }

    [Fact]
    public void A_grenade_above_100_opens_the_belly_and_its_second_hit_kills_a_grenade_of_100_leaves_20_and_nothing_later_reaches_it()
    {
        var zm = Yard();
        var strong = ZombieYard.Zombie(new Vec3(5f, 0f, 0f));
        Runtime.Current.Step();
        // One blast of 150 exceeds the belly's 120, so this single call both opens the belly and
        // kills.
        strong.GrenadeExplosion(1, new Vec3(5f, 0.3f, 1.5f), 150f);
        Assert.True(strong.isDead);
        Assert.True(strong.bodySkins[12].sceneObject.activeSelf);

        zm.GrenadeExplosion(1, new Vec3(0f, 0.3f, 1.5f), 100f);
        Assert.False(zm.isDead);
        Assert.Equal(20f, zm.health_Body, 3);
        // The zombie came out of the first blast with 120 - 100 = 20. Neither a stronger grenade
        // nor an air strike takes anything more from it, so slot 1 ends with the one kill of the
        // other zombie.
        zm.GrenadeExplosion(1, new Vec3(0f, 0.3f, 1.5f), 150f);
        zm.AirstrikeExplosion(new Vec3(0f, 0f, 2f));
        Assert.False(zm.isDead);
        Assert.Equal(20f, zm.health_Body, 3);
        Runtime.Current.Step();
        Assert.Equal(1, Kills(1));
    }

    /// <summary>Lifts a ragdoll bone clear of everything and of gravity, so a force shows as its own change of speed.</summary>
    private static RigidBody Free(RigidBody rb, float height)
    {
        rb.useGravity = false;
        rb.transform.position += Vec3.up * height;
        rb.velocity = Vec3.zero;
        rb.angularVelocity = Vec3.zero;
        return rb;
    }

    /// <summary>The speed one physics step of this acceleration gives, whatever the mass.</summary>
    private static float OneStep(float acceleration) => acceleration * GameTime.fixedDeltaTime;

    /// <summary>
    /// The delay grows with distance at 50 units a second: 10 / 50 = 0.2 s and 60 / 50 = 1.2 s. The
    /// strength falls from 30 to 15 over the same stretch.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.2f, 30f)]
    [InlineData(60f, 1.2f, 15f)]
    public void An_air_strike_kills_at_once_for_slot_0_and_throws_the_hips_later_and_softer_the_farther_it_is(float distance, float delay, float strength)
    {
        var zm = Yard();
        var hips = zm.bodies[Hips];
        var key = ZombieManager.BodyKey(hips);
        // Measured from the belly along +z, so a push away from the blast has to show as a
        // negative z speed.
        var blast = zm.bodies[LowTorso].transform.position + new Vec3(0f, 0f, distance);
        zm.AirstrikeExplosion(blast);
        Assert.True(zm.isDead);
        Runtime.Current.Step();
        Free(hips, 20f);
        // Stops 0.05 s short of the push. The counter at 0 and the resting hips show that death
        // comes first and the throw later; the next 0.1 s carry the run past it.
        Runtime.Current.RunFor(delay - 0.05f);
        Assert.Equal(0f, zm.bodyAccels[key]);
        Assert.True(hips.velocity.magnitude < 0.01f);
        Runtime.Current.RunFor(0.1f);
        Assert.Equal(1f, zm.bodyAccels[key]);
        // the hips take the push as the struck part and again as the body
        Assert.Equal(2f * OneStep(strength * ZombieManager.ForceGain), hips.velocity.magnitude, 0.5f);
        Assert.True(hips.velocity.y > 0f && hips.velocity.z < 0f);
        Assert.Equal(1, Kills(0));
    }

    /// <summary>
    /// Slot -1 kills without credit, which leaves just the ragdoll to test. Each of the four pushes
    /// asks for 100, and the speed gained is measured push by push.
    /// </summary>
    [Fact]
    public void A_force_is_clamped_to_30_and_a_body_part_takes_no_fourth_while_a_loose_piece_takes_none()
    {
        var zm = Yard();
        zm.SetDead(-1);
        Runtime.Current.Step();
        var hand = Free(zm.bodies[12], 20f);
        var gains = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            var before = hand.velocity.y;
            zm.StartRoutine(zm.AddForceToLimb3(Vec3.up * 100f, hand.transform.position, Vec3.zero, hand, 0f, false));
            Runtime.Current.RunFor(0.05f);
            gains.Add(hand.velocity.y - before);
        }
        // A gain that matches MaxForce instead of the 100 asked for proves the clamp.
        Assert.All(gains.Take(3), g => Assert.Equal(OneStep(ZombieManager.MaxForce * ZombieManager.ForceGain), g, 0.5f));
        // drag only: no push
        Assert.True(gains[3] <= 0f);
        var loose = zm.RightPalm_Phys!.sceneObject.GetComponent<RigidBody>()!;
        zm.StartRoutine(zm.AddForceToLimb3(Vec3.up * 100f, loose.transform.position, Vec3.zero, loose, 0f, false));
        // A loose piece has no entry in the push counters, which is how it differs from a part of
        // the body.
        Assert.False(zm.bodyAccels.ContainsKey(ZombieManager.BodyKey(loose)));
    }

    [Fact]
    public void While_the_redeemer_flag_stands_every_living_zombie_dies_for_slot_0_and_one_made_after_it_is_cleared_lives()
    {
        var zm = Yard();
        var other = ZombieYard.Zombie(new Vec3(6f, 0f, 0f));
        Runtime.Current.Step();
        BaseCreatureManager.redeemed = true;
        Runtime.Current.RunFrames(3);
        // The flag is static and acts for as long as it stands, so it has to be down before the
        // next zombie is made.
        BaseCreatureManager.redeemed = false;
        Assert.True(zm.isDead && other.isDead);
        var late = ZombieYard.Zombie(new Vec3(-6f, 0f, 0f));
        Runtime.Current.RunFrames(5);
        Assert.False(late.isDead);
        Assert.Equal(2, Kills(0));
    }

    [Fact]
    public void Fire_sets_the_zombie_burning_once_and_the_fire_bullets_perk_lights_it_with_any_bullet()
    {
        var zm = Yard();
        zm.MSG_AttackedByFire();
        var variation = zm.animator!.GetFloat(ZombieAnim.FireVariation);
        Assert.False(zm.notOnFire);
        Assert.True(zm.flame!.sceneObject.activeSelf);
        Assert.Contains(variation, new[] { 0f, 1f });
        Runtime.Current.RunFor(1f);
        // A start of burning picks 0 or 1, so 7 serves as a marker: if it survives the second
        // call, the fire was not started again.
        zm.animator.SetFloat(ZombieAnim.FireVariation, 7f);
        zm.MSG_AttackedByFire();
        Assert.Equal(7f, zm.animator.GetFloat(ZombieAnim.FireVariation));

        var other = ZombieYard.Zombie(new Vec3(6f, 0f, 0f));
        Runtime.Current.Step();
        // The perk is a static switch, and the bullet below is an ordinary rifle one, so the
        // flames can only come from the perk.
        ZombieManager.fireBullets = true;
        var palm = other.bodies[12].transform;
        other.BulletImpact(0, palm.position + Vec3.forward, palm.position, palm.sceneObject, WeaponCalibre.c_universal, Vec3.forward, 10f, 1f);
        Assert.False(other.notOnFire);
    }

    /// <summary>
    /// NaN needs its own try because it fails every comparison. The two refused messages leave a
    /// single log line between them, and a valid variant afterwards is still taken.
    /// </summary>
    [Fact]
    public void A_fire_start_with_a_variant_other_than_0_or_1_is_ignored_with_a_log_line()
    {
        var zm = Yard();
        var owner = zm.pView!.controllerId;
        using var log = Log.Capture();
        zm.RPC_AttackedByFire(0.5f, From(zm, owner));
        zm.RPC_AttackedByFire(float.NaN, From(zm, owner));
        Assert.True(zm.notOnFire);
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("RPC_AttackedByFire ignored", StringComparison.Ordinal)));
        zm.RPC_AttackedByFire(1f, From(zm, owner));
        Assert.False(zm.notOnFire);
        Assert.Equal(1f, zm.animator!.GetFloat(ZombieAnim.FireVariation));
    }

    /// <summary>How a burning zombie ended: the whole body burst, a head wound, or the end of its burning animation.</summary>
    private enum BurnEnd { Burst, Head, AnimationEnd }

    [Fact]
    public void A_burning_zombie_bursts_or_dies_of_a_head_wound_after_5_to_7_s_or_burns_to_the_end_of_its_animation_and_is_charred()
    {
        var seen = new HashSet<BurnEnd>();
        // The ending is drawn at random, so seeds are tried until all three have been seen, with
        // 24 as the limit.
        for (var seed = 1; seed <= 24 && seen.Count < 3; seed++)
        {
            var zm = Yard(seed);
            // Burning names no attacker of its own here; the kill goes to the slot that last hit
            // the zombie.
            zm.lastAttackerID = 4;
            var tint = zm.upMat!.GetColor("_Color");
            zm.MSG_AttackedByFire();
            Runtime.Current.RunFor(4.9f);
            Assert.False(zm.isDead);
            var t = 4.9f;
            while (!zm.isDead && t < 10f)
            {
                Runtime.Current.RunFor(0.05f);
                t += 0.05f;
            }
            Assert.True(zm.isDead, $"seed {seed} still burns at {t} s");
            // Only a burst empties the belly's health. The other two are told apart by time: a
            // head wound comes by 7 s, the animation's end not before 8 s. The 0.1 s of slack
            // covers the polling step of 0.05 s.
            var end = zm.health_Body <= 0f ? BurnEnd.Burst : t < 7.1f ? BurnEnd.Head : BurnEnd.AnimationEnd;
            if (end == BurnEnd.AnimationEnd) Assert.InRange(t, 8f, 8.6f);
            else Assert.InRange(t, 5f, 7.1f);
            seen.Add(end);
            // Charring scales the material's colour to a tenth, so the tint had to be read before
            // the fire.
            Assert.Equal(tint * 0.1f, zm.upMat.GetColor("_Color"));
            Assert.Equal(WeaponCalibre.fire, zm.lastWeaponCal);
            Runtime.Current.Step();
            Assert.Equal(1, Kills(4));
            var fire = zm.flame!.sceneObject.GetComponent<ParticleSystem>()!;
            Assert.True(fire.emission.enabled);
            // The flames outlast the death and go out within about 3 s.
            Runtime.Current.RunFor(3.1f);
            Assert.False(fire.emission.enabled);
        }
        Assert.Equal(3, seen.Count);
    }
}
