/*
 * Fires single shots at template zombies through ZombieManager.BulletImpact and checks health,
 * lost limbs, damage tally, pushes and death. Fresh builds a yard, seeds the random source, clears
 * the static tally and steps once; Hit then aims at a body part by index and returns whether that
 * shot killed. Delayed effects, such as the walk with an open belly or a shot passing on to the
 * next zombie, are checked just before and just after they fall due. The yard has to come before
 * the zombies, and a zombie added later needs a step of its own before it is shot.
 */
using Quorlin.Content;
using Quorlin.Engine;
using static GunShootingBase;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Hits on a level-0 zombie from the templates, shot from in front unless a case says otherwise.</summary>
public class ZombieDamageTests
{
    /// <summary>Body part indices in the body's order.</summary>
    private const int Head = 0, LeftArm = 1, LeftShoulder = 2, LeftLeg = 5, LeftUpLeg = 6, UpTorso = 9, LowTorso = 10, Hips = 11, LeftPalm = 12;

    /// <summary>
    /// The seed is set before the zombie is made, so random draws from then on repeat from run to
    /// run. The tally is static and would otherwise carry damage over from an earlier test.
    /// </summary>
    private static ZombieManager Fresh(int seed = 1)
    {
        new ZombieYard();
        Rng.Source = new RandomSource(seed);
        PlayerSpawn.totalDamageForSP = 0f;
        var zm = ZombieYard.Zombie(Vec3.zero);
        Runtime.Current.Step();
        return zm;
    }

    private static readonly Vec3 Front = new(0f, 0f, 5f);

    /// <summary>
    /// The source is an offset from the part itself, so the default shot comes from 5 ahead at the
    /// part's own height. The direction passed on points from the target back to the shooter. The
    /// attacker is slot 3, which later shows up as lastAttackerID.
    /// </summary>
    private static bool Hit(ZombieManager zm, int part, WeaponCalibre cal, float energy = 1f, float energy2 = 1f, Vec3? from = null)
    {
        var target = zm.bodies[part].transform;
        var source = target.position + (from ?? Front);
        return zm.BulletImpact(3, source, target.position, target.sceneObject, cal, (source - target.position).normalized, energy, energy2);
    }

    private static bool Shown(Transform? t) => t!.sceneObject.activeSelf;

    /// <summary>
    /// Both parts start at 135 and a rifle hit of 100 costs 40: 95, 55, 15, and then 0, because
    /// health stops at zero instead of going to -25.
    /// </summary>
    public static TheoryData<int, float[]> TorsoCases() => new()
    {
        { UpTorso, [95f, 55f, 15f, 0f] },
        { Hips, [95f, 55f, 15f, 0f] },
    };

    [Theory]
    [MemberData(nameof(TorsoCases))]
    public void A_rifle_of_damage_100_takes_40_a_hit_from_the_upper_torso_or_hips_and_the_fourth_hit_kills(int part, float[] after)
    {
        var zm = Fresh();
        for (var i = 0; i < after.Length; i++)
        {
            var dead = Hit(zm, part, WeaponCalibre.c_universal, 100f);
            Assert.Equal(after[i], part == UpTorso ? zm.health_upBody : zm.health_hips, 3);
            Assert.Equal(i == after.Length - 1, dead);
        }
        // Four hits of 40 count in full, even though the last one found only 15 health left. The
        // shot after death reports no kill and adds nothing.
        Assert.Equal(160f, PlayerSpawn.totalDamageForSP, 3);
        Assert.False(Hit(zm, part, WeaponCalibre.c_universal, 100f));
        Assert.Equal(160f, PlayerSpawn.totalDamageForSP, 3);
    }

    /// <summary>
    /// The belly starts at 120, so three hits of 40 bring it to exactly 0. That alone does not
    /// kill: it swaps the belly skin, shows the liver pieces and starts a delayed death.
    /// </summary>
    [Fact]
    public void The_third_belly_hit_opens_it_and_the_zombie_walks_on_5_to_10_s_unless_another_belly_hit_kills_it()
    {
        var zm = Fresh();
        Assert.False(Hit(zm, LowTorso, WeaponCalibre.c_universal, 100f));
        Assert.False(Hit(zm, LowTorso, WeaponCalibre.c_universal, 100f));
        Assert.False(Hit(zm, LowTorso, WeaponCalibre.c_universal, 100f));
        Assert.Equal(0f, zm.health_Body);
        Assert.True(Shown(zm.bodySkins[12]) && !Shown(zm.bodySkins[11]));
        Assert.All(zm.liver, g => Assert.True(g.sceneObject.activeSelf));
        Assert.Same(zm.transform, zm.liver[3].parent);
        Runtime.Current.RunFor(4.9f);
        Assert.False(zm.isDead);
        // 4.9 + 5.2 = 10.1 s, just past the longest delay, while the check before it lies just
        // short of the shortest.
        Runtime.Current.RunFor(5.2f);
        Assert.True(zm.isDead);

        var other = ZombieYard.Zombie(new Vec3(4f, 0f, 0f));
        Runtime.Current.Step();
        // No time passes between these hits, so the delayed death cannot be what ends this zombie;
        // the fourth hit itself kills it.
        for (var i = 0; i < 3; i++) Hit(other, LowTorso, WeaponCalibre.c_universal, 100f);
        Assert.True(Hit(other, LowTorso, WeaponCalibre.c_universal, 100f));
    }

    /// <summary>
    /// Each row lists the shots, then the damage and the push left after the last one. Desert and
    /// fire set neither, so a fresh zombie keeps its starting 1 and 1 despite an energy of 9, and
    /// after a shotgun hit desert deals the shotgun's 12 again. Rifle damage is 0.4 of the energy
    /// on the palm but all of it on the head. Rifle push energies of 1, 2.5 and 3 give pushes of 3,
    /// 6 and 6.
    /// </summary>
    public static TheoryData<string, (WeaponCalibre cal, int part, float e1, float e2)[], float, float> CalibreCases() => new()
    {
        { "desert on a fresh zombie", [(WeaponCalibre.c_45_desert, LeftPalm, 9f, 1f)], 1f, 1f },
        { "fire on a fresh zombie", [(WeaponCalibre.fire, LeftPalm, 9f, 1f)], 1f, 1f },
        { "desert repeats the shotgun", [(WeaponCalibre.c_shotgun, LeftPalm, 1f, 1f), (WeaponCalibre.c_45_desert, LeftPalm, 1f, 1f)], 12f, 1f },
        { "none repeats the machine gun", [(WeaponCalibre.c_44_mgun, LeftPalm, 1f, 1f), (WeaponCalibre.c_noll, LeftPalm, 1f, 1f)], 10f, 1f },
        { "unknown calibre repeats", [(WeaponCalibre.c_44_revolver, LeftPalm, 1f, 1f), ((WeaponCalibre)42, LeftPalm, 1f, 1f)], 8f, 1f },
        { "rifle bullet", [(WeaponCalibre.c_universal, LeftPalm, 100f, 3f)], 40f, 6f },
        { "rifle head shot", [(WeaponCalibre.c_universal, Head, 100f, 2.5f)], 100f, 6f },
        { "grenade", [(WeaponCalibre.grenade, LeftPalm, 150f, 1f)], 75f, 30f },
        { "a pistol keeps the last push", [(WeaponCalibre.c_universal, LeftPalm, 50f, 1f), (WeaponCalibre.c_38_pistol, LeftPalm, 1f, 1f)], 3f, 3f },
        { "5.56", [(WeaponCalibre.c_556, LeftPalm, 1f, 1f)], 1f, 1f },
        { "redeemer", [(WeaponCalibre.redeemer, LeftPalm, 1f, 1f)], 999f, 1f },
    };

    [Theory]
    [MemberData(nameof(CalibreCases))]
    public void Each_calibre_sets_the_damage_and_push_and_the_others_keep_the_last_values(string why,
        (WeaponCalibre cal, int part, float e1, float e2)[] hits, float damage, float push)
    {
        var zm = Fresh();
        var total = 0f;
        foreach (var (cal, part, e1, e2) in hits)
        {
            Hit(zm, part, cal, e1, e2);
            // Read after each shot, because a calibre without a value of its own deals the kept
            // damage once more: shotgun then desert adds 12 + 12 = 24 to the tally.
            total += zm.impactDamage;
        }
        Assert.Equal((damage, push), (zm.impactDamage, zm.deathForceImpulse));
        Assert.Equal(total, PlayerSpawn.totalDamageForSP, 3);
        Assert.NotNull(why);
    }

    /// <summary>
    /// The last column is the number of hits until the limb is gone.
    /// </summary>
    public static TheoryData<int, WeaponCalibre, int> LimbCases() => new()
    {
        { LeftArm, WeaponCalibre.c_shotgun, 2 },
        { LeftArm, WeaponCalibre.c_556, 2 },
        { LeftShoulder, WeaponCalibre.c_universal, 2 },
        { LeftUpLeg, WeaponCalibre.c_44_mgun, 2 },
        { LeftArm, WeaponCalibre.c_50_extreme, 1 },
        { LeftShoulder, WeaponCalibre.c_50_extreme, 1 },
    };

    [Theory]
    [MemberData(nameof(LimbCases))]
    public void A_limb_takes_1_a_hit_whatever_the_calibre_and_a_50_calibre_takes_it_at_once(int part, WeaponCalibre cal, int hitsToLose)
    {
        var zm = Fresh();
        var skin = part switch { LeftArm => zm.LeftArm_Skin, LeftShoulder => zm.LeftShoulder_Skin, _ => zm.LeftUpLeg_Skin };
        for (var i = 1; i <= hitsToLose; i++)
        {
            Hit(zm, part, cal, 300f);
            // Checked after every hit, so a limb lost too early fails as well as one lost too
            // late. The energy of 300 makes no difference to the count.
            Assert.Equal(i == hitsToLose, zm.optCanceled && !Shown(skin));
        }
        Assert.Equal(ZombieManager.LimbDrag, zm.bodies[part].drag, 4);
        Assert.False(zm.isDead);
        // The belly keeps its full 120: losing a limb costs the body no health.
        Assert.Equal(120f, zm.health_Body, 3);
    }

    /// <summary>
    /// At 1 a hit the lower leg goes from 1.5 to 0.5 and then to -0.5, where it breaks and its skin
    /// is hidden. It goes on counting below zero: three more hits reach -3.5 with the zombie still
    /// upright, and the next one drops the leg and sets the crawl flag.
    /// </summary>
    [Fact]
    public void A_lower_leg_breaks_at_its_second_hit_and_falls_off_at_the_fourth_hit_after_that()
    {
        var zm = Fresh();
        Hit(zm, LeftLeg, WeaponCalibre.c_shotgun);
        Assert.True(zm.health_LeftDownLeg > 0f);
        Hit(zm, LeftLeg, WeaponCalibre.c_shotgun);
        Assert.Equal(-0.5f, zm.health_LeftDownLeg, 3);
        Assert.False(Shown(zm.LeftDownLeg_Skin));
        Assert.False(zm.optCanceled);
        for (var i = 0; i < 3; i++)
        {
            Hit(zm, LeftLeg, WeaponCalibre.c_shotgun);
            Assert.False(zm.animator!.GetBool(ZombieAnim.Crowing));
        }
        Assert.Equal(-3.5f, zm.health_LeftDownLeg, 3);
        Hit(zm, LeftLeg, WeaponCalibre.c_shotgun);
        Assert.True(zm.animator!.GetBool(ZombieAnim.Crowing));
        Assert.True(Shown(zm.LeftDownLeg_Phys));
        Assert.True(zm.ragdollControl!.shotByBullet);
    }

    [Fact]
    public void Head_hits_take_no_health_and_only_count_toward_the_damage_tally()
    {
        var zm = Fresh(seed: 4);
        for (var i = 0; i < 12; i++) Hit(zm, Head, WeaponCalibre.c_universal, 100f);
        Assert.Equal((120f, 135f, 135f), (zm.health_Body, zm.health_upBody, zm.health_hips));
        // Only a lower bound is checked, since the head may come off on the way and hits on a dead
        // zombie add nothing.
        Assert.True(PlayerSpawn.totalDamageForSP >= 40f);
    }

    [Fact]
    public void A_head_comes_off_about_one_hit_in_20_and_the_headless_zombie_mostly_dies_at_once_else_1_5_s_later()
    {
        // Called for the yard and the seed; the zombie it makes at the origin is not shot. One
        // random sequence runs through all 25 zombies, so an extra draw anywhere shifts the later
        // outcomes.
        Fresh(seed: 11);
        int hits = 0, atOnce = 0, later = 0;
        for (var k = 0; k < 25; k++)
        {
            var zm = ZombieYard.Zombie(new Vec3(-24f + 2f * k, 0f, -10f));
            Runtime.Current.Step();
            // only the head coming off opens the intact display
            while (!zm.optCanceled)
            {
                Hit(zm, Head, WeaponCalibre.c_556);
                hits++;
            }
            Assert.False(Shown(zm.head_Skin) || Shown(zm.hair_Skin));
            Assert.True(Shown(zm.bodySkins[1]));
            if (zm.isDead)
            {
                atOnce++;
                continue;
            }
            // 1.4 s and then 0.2 s more bracket the delayed death at 1.5 s.
            Runtime.Current.RunFor(1.4f);
            Assert.False(zm.isDead);
            Runtime.Current.RunFor(0.2f);
            Assert.True(zm.isDead);
            later++;
        }
        // An average of 10 to 40 hits a head is a wide band around the expected 20, as 25 heads
        // are a small sample.
        Assert.InRange(hits / 25f, 10f, 40f);
        Assert.True(atOnce > later && later > 0, $"{atOnce} at once, {later} later");
    }

    [Fact]
    public void A_50_calibre_on_an_arm_takes_the_arm_from_in_front_but_bursts_the_body_when_the_belly_lies_along_the_shot()
    {
        var zm = Fresh();
        var side = ZombieYard.Zombie(new Vec3(6f, 0f, 0f));
        Runtime.Current.Step();
        Hit(zm, LeftArm, WeaponCalibre.c_50_extreme);
        Runtime.Current.RunFor(0.1f);
        Assert.False(zm.isDead);
        Assert.False(Shown(zm.LeftArm_Skin));
        Assert.True(Shown(zm.RightArm_Skin));

        // From the side the line through the arm runs on into the belly. The same hit that cost
        // the first zombie one arm now kills, strips all six upper limb skins and empties the
        // belly's health.
        Hit(side, LeftArm, WeaponCalibre.c_50_extreme, from: new Vec3(-5f, 0f, 0f));
        Runtime.Current.RunFor(0.1f);
        Assert.True(side.isDead);
        Assert.All(new[] { side.LeftArm_Skin, side.RightArm_Skin, side.LeftShoulder_Skin, side.RightShoulder_Skin, side.LeftUpLeg_Skin, side.RightUpLeg_Skin },
            s => Assert.False(Shown(s)));
        Assert.True(side.animator!.GetBool(ZombieAnim.Crowing));
        Assert.Equal(0f, side.health_Body);
    }

    /// <summary>
    /// The zombies stand 3 apart along the line of fire. The checks at 0.15 s and 0.25 s bracket
    /// the delay of a fifth of a second, and -1 is the attacker of a zombie that has not been hit.
    /// </summary>
    [Fact]
    public void A_50_calibre_shot_goes_on_a_fifth_of_a_second_later_into_the_next_zombie_and_stops_at_a_dead_one()
    {
        var zm = Fresh();
        var behind = ZombieYard.Zombie(new Vec3(0f, 0f, -3f));
        var dead = ZombieYard.Zombie(new Vec3(0f, 0f, -6f));
        var last = ZombieYard.Zombie(new Vec3(0f, 0f, -9f));
        Runtime.Current.Step();
        // dead but still standing in the line of fire
        dead.isDead = true;
        Hit(zm, LeftArm, WeaponCalibre.c_50_extreme);
        Assert.False(Shown(zm.LeftArm_Skin));
        Runtime.Current.RunFor(0.15f);
        Assert.Equal(-1, behind.lastAttackerID);
        Runtime.Current.RunFor(0.1f);
        // whichever left-arm part the ray meets is torn off at once
        Assert.True(behind.optCanceled);
        Assert.Equal(3, behind.lastAttackerID);
        // At a fifth of a second a step, 0.6 s more would be enough to reach both remaining
        // zombies, so the untouched last one shows that the shot ended at the dead one.
        Runtime.Current.RunFor(0.6f);
        Assert.Equal(-1, dead.lastAttackerID);
        Assert.Equal(-1, last.lastAttackerID);
        Assert.False(last.optCanceled);
    }

    /// <summary>
    /// The second hit falls 2 s into the pause. The agent still stands at 2.9 s and moves again at
    /// 3.1 s; a restarted pause would have held it until 5 s.
    /// </summary>
    [Fact]
    public void A_hit_pauses_the_agent_for_3_s_and_a_second_hit_does_not_lengthen_the_pause()
    {
        var zm = Fresh();
        Runtime.Current.RunFor(1.5f);
        var agent = zm.navAgent!;
        Assert.False(agent.isStopped);
        Hit(zm, LeftPalm, WeaponCalibre.c_556);
        Assert.True(agent.isStopped);
        Runtime.Current.RunFor(2f);
        Hit(zm, LeftPalm, WeaponCalibre.c_556);
        Runtime.Current.RunFor(0.9f);
        Assert.True(agent.isStopped);
        Runtime.Current.RunFor(0.2f);
        Assert.False(agent.isStopped);
    }

    /// <summary>
    /// The rows shoot from in front, from behind and from a right angle; only the first may flinch.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(5f, 0f, 0f, false)]
    public void Only_a_shot_from_well_in_front_makes_the_flinch_while_every_torso_hit_plays_the_hurt_sound(float x, float y, float z, bool flinch)
    {
        var zm = Fresh();
        // the first flinch comes only 0.75 s of real time after the start
        Runtime.Current.RunFor(1f);
        var hurt = zm.hurtSFX.ToHashSet();
        Hit(zm, UpTorso, WeaponCalibre.c_556, from: new Vec3(x, y, z));
        Assert.Equal(flinch, zm.animator!.GetBool(ZombieAnim.HitFlag));
        // Any clip out of the zombie's hurt set will do, since which one is played is not checked.
        Assert.Contains(AudioSource.soundsAtPoints, s => hurt.Contains(s.clip));
    }
}
