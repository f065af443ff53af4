/*
 * Checks a monster on a single client: damage, blood, flinches, death, incoming messages, chasing
 * and attacking, and the frontal hit that zombies play when they meet one. A test builds a
 * ZombieYard first, since the monster is made into its scene, then makes a monster, acts on it,
 * runs frames and reads its fields, animator or the captured log. Messages from other clients are
 * played by calling the RPC methods directly with a made-up sender. Timing matters: many runs stop
 * just before or just after a threshold, and the scene count and redeemer flag are static, so
 * tests set them themselves.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Cal = GunShootingBase.WeaponCalibre;
using Quorlin.Content;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Monsters from the templates in the zombies' yard, made as the master's spawners make them.</summary>
internal static class Monsters
{
    /// <summary>
    /// A template without a CreatureManager fails here or at the first use of the result, not with
    /// a message of its own.
    /// </summary>
    public static CreatureManager Make(Vec3 at, string template = "Devourer_mob", Quat? rotation = null) =>
        NetworkService.InstantiateRoomObject(template, at, rotation ?? Quat.identity)!.GetComponent<CreatureManager>()!;

    public static SceneObject Part(CreatureManager cm, string name) => cm.transform.Find(name)!.sceneObject;

    /// <summary>A hit of <paramref name="cal"/> on a part, shot from 10 units in front of the monster.</summary>
    public static bool Hit(CreatureManager cm, string part, Cal cal, float energy = 1f, float energy2 = 1f, int caller = 2, Vec3? from = null)
    {
        var target = Part(cm, part);
        // Measured from the monster's own facing, so the default shot is frontal at any rotation;
        // pass a source to hit it from elsewhere.
        var source = from ?? cm.transform.position + cm.transform.forward * 10f + new Vec3(0f, 1.5f, 0f);
        // The result is true only for a hit that killed: a hit that leaves it alive, or one on a
        // corpse, gives false.
        return cm.BulletImpact(caller, source, target.transform.position, target, cal, Vec3.up, energy, energy2);
    }

    /// <summary>
    /// Without a sender the message seems to come from the monster's controller; another number
    /// plays a different client.
    /// </summary>
    public static NetMessageInfo From(CreatureManager cm, int? sender = null) => new(sender ?? cm.pView!.controllerId, null, 0, cm.pView);

    /// <summary>The kill credits this client asked for; without a match manager each leaves this line.</summary>
    public static int Credits(LogCapture log, int slot) => log.Lines.Count(l => l.StartsWith($"kill f_cre ({slot}, -1) dropped", StringComparison.Ordinal));
}

public class MonsterBodyTests
{
    /// <summary>
    /// The pool is 600 plus 30 a level: level 13 gives 600 + 390 = 990. The cap works on the health
    /// left after the hit: at level 14, 1020 - 1 = 1019 becomes 999, not 998.
    /// </summary>
    [Theory]
    [InlineData(0, 600f, 599f)]
    [InlineData(1, 630f, 629f)]
    [InlineData(13, 990f, 989f)]
    // the pool is capped at the first hit
    [InlineData(14, 1020f, 999f)]
    public void The_pool_grows_with_the_local_players_level_and_is_capped_at_999_by_the_first_hit(int level, float pool, float afterOneTorsoHit)
    {
        new ZombieYard(level: level);
        var cm = Monsters.Make(Vec3.zero);
        Assert.Equal(pool, cm.health, 2);
        Monsters.Hit(cm, "Spine", Cal.c_556);
        Assert.Equal(afterOneTorsoHit, cm.health, 2);
    }

    /// <summary>
    /// Each row lists hits in order and the total health lost. The universal rows share a base of
    /// 12: it stays 12 in the hips, doubles to 24 in the head where the second energy is 2, and
    /// falls to 12 x 0.3 = 3.6 in a leg. Calibres without damage of their own reuse the last one: a
    /// revolver's 8, then 8 x 0.3 in the arm, makes 10.4.
    /// </summary>
    public static TheoryData<string, (Cal cal, string part, float e1, float e2)[], float> Hits() => new()
    {
        { "5.56 in the torso", [(Cal.c_556, "Chest", 1f, 1f)], 1f },
        { "5.56 in the head", [(Cal.c_556, "Head", 1f, 1f)], 1f },
        { "5.56 in an arm", [(Cal.c_556, "LeftArm", 1f, 1f)], 0.3f },
        { "a gun in the head", [(Cal.c_universal, "Head", 40f, 2f)], 24f },
        { "a gun in the hips, no head factor", [(Cal.c_universal, "Hips", 40f, 2f)], 12f },
        { "a gun in a leg", [(Cal.c_universal, "RightLeg", 40f, 2f)], 3.6f },
        { "a kick", [(Cal.c_50_extreme, "Spine", 1f, 1f)], 16f },
        { "a desert eagle first repeats the initial 1", [(Cal.c_45_desert, "Spine", 1f, 1f)], 1f },
        { "fire repeats the shotgun before it", [(Cal.c_shotgun, "Spine", 1f, 1f), (Cal.fire, "Spine", 1f, 1f)], 24f },
        { "no calibre repeats the revolver before it", [(Cal.c_44_revolver, "Spine", 1f, 1f), (Cal.c_noll, "RightArm", 1f, 1f)], 10.4f },
        { "the machine gun, then the .38s", [(Cal.c_44_mgun, "Head", 1f, 1f), (Cal.c_38_pistol, "Chest", 1f, 1f), (Cal.c_38_rifle, "Hips", 1f, 1f)], 16f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Each_calibre_does_its_damage_times_one_on_head_and_torso_and_0_3_elsewhere(string name, (Cal cal, string part, float e1, float e2)[] hits, float lost)
    {
        new ZombieYard(level: 1);
        var cm = Monsters.Make(Vec3.zero);
        // The tally is static and may already hold other tests' damage, so only its growth is
        // compared. It can exceed the health lost: an arm hit adds 1 to it but takes 0.3.
        var damage = PlayerSpawn.getAccumulatedDamage();
        foreach (var (cal, part, e1, e2) in hits) Assert.False(Monsters.Hit(cm, part, cal, e1, e2));
        // Level 1 starts at 630. The tolerance absorbs float rounding from factors such as 0.3.
        Assert.True(MathF.Abs(630f - lost - cm.health) < 1e-3f, $"{name}: {cm.health}");
        Assert.False(cm.isDead);
        // the tally takes each hit's damage before the part's factor
        Assert.True(PlayerSpawn.getAccumulatedDamage() - damage >= lost - 1e-3f);
    }

    [Fact]
    public void A_torso_hit_is_a_part_named_in_the_pattern_and_an_unnamed_part_is_none()
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        Assert.Equal((true, true, false, false, false), (cm.IsTorso("Hips"), cm.IsTorso("Spine"), cm.IsTorso("LeftArm"), cm.IsTorso(""), cm.IsTorso("Head")));
        // The head is matched as a piece of the name, so "forehead_box" counts too.
        Assert.True(CreatureManager.IsHead("forehead_box"));
    }

    /// <summary>
    /// Energy 0 is included because a blast kills outright: the energy is logged but does not scale
    /// the damage.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(300f)]
    public void Any_grenade_blast_kills_the_monster_and_only_the_first_is_applied(float energy)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        var other = Monsters.Make(new Vec3(6f, 0f, 0f));
        using var log = Log.Capture();
        cm.GrenadeExplosion(3, new Vec3(1f, 0.5f, 1f), energy);
        Assert.True(cm.isDead);
        Assert.Equal((0f, 3, Cal.grenade), (cm.health, cm.lastCallerID, cm.lastWeaponCal));
        Assert.Contains("ImpactHandler Creature GRENADE energy: " + energy, log.Lines);
        // A second blast from another slot must not take over the kill, so both the attacker and
        // the credit stay with slot 3.
        cm.GrenadeExplosion(4, Vec3.zero, energy);
        Assert.Equal(3, cm.lastCallerID);
        Assert.Equal(1, Monsters.Credits(log, 3));
        Assert.Equal(0, Monsters.Credits(log, 4));

        // a survivor of nothing: a blast that reached one monster leaves the other alone
        Assert.False(other.isDead);
        // grenadeOnce marks a monster as already blasted. Set by hand on a living one, it makes
        // the next explosion a no-op, which shows that this flag, and not only death, blocks
        // repeats.
        other.grenadeOnce = true;
        other.GrenadeExplosion(3, Vec3.zero, energy);
        Assert.False(other.isDead);
    }

    [Fact]
    public void Flame_on_every_part_reaches_the_body_which_does_not_burn()
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        y.Run(0.1f);
        var triggers = cm.GetComponentsInChildren<FirethrowerAttackTrigger>();
        // One trigger for each template part; a part added without one would let flame pass there
        // unnoticed.
        Assert.Equal(MonsterTemplate.Parts.Length, triggers.Length);
        // a receiver is required: a missing one would be an error line
        foreach (var t in triggers) t.OnParticleCollision(cm.sceneObject);
        // 600 is the full pool of this yard's level, so the flame took nothing.
        Assert.Equal((600f, true, false), (cm.health, cm.notOnFire, cm.isDead));
    }

    [Fact]
    public void A_dead_monster_takes_no_hit_and_reports_not_killed()
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        Assert.True(Monsters.Hit(cm, "Head", Cal.redeemer));
        Assert.True(cm.isDead);
        // Kept from the killing shot, so that the second hit, with another slot and calibre, would
        // show in any of the three values.
        var (health, caller, cal) = (cm.health, cm.lastCallerID, cm.lastWeaponCal);
        Assert.False(Monsters.Hit(cm, "Chest", Cal.c_shotgun, caller: 4));
        Assert.Equal((health, caller, cal), (cm.health, cm.lastCallerID, cm.lastWeaponCal));
    }

    [Fact]
    public void Head_blood_comes_at_most_once_a_real_second_and_torso_and_limb_blood_go_after_1_5_s()
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // Counts by prefix among the scene's root objects, so a suffix on a spawned copy's name
        // does not matter.
        int Copies(string name) => Scenes.active.GetRootObjects().Count(o => o.name.StartsWith(name, StringComparison.Ordinal));
        // Steps past the first second, so the one-second limit on head blood does not hold back
        // the first burst.
        y.Run(1.1f);
        Monsters.Hit(cm, "Head", Cal.c_556);
        Monsters.Hit(cm, "Head", Cal.c_556);
        Assert.Equal(1, Copies("blood_headBurst"));
        Monsters.Hit(cm, "Chest", Cal.c_556);
        Monsters.Hit(cm, "LeftLeg", Cal.c_556);
        // A torso hit leaves an entry or an exit effect, one of the two, so their sum is checked.
        Assert.Equal((1, 1), (Copies("blood_torsoEntry") + Copies("blood_torsoExit"), Copies("blood_smallSpurt")));
        // Just over a second after the first burst the next head hit bleeds again, and the first
        // burst is still in the scene, hence two.
        y.Run(1.05f);
        Monsters.Hit(cm, "Head", Cal.c_556);
        Assert.Equal(2, Copies("blood_headBurst"));
        // 1.05 + 0.6 = 1.65 s since the torso and limb hits, past their 1.5 s. The head bursts
        // outlast that, so both remain.
        y.Run(0.6f);
        Assert.Equal((0, 0, 2), (Copies("blood_torsoEntry") + Copies("blood_torsoExit"), Copies("blood_smallSpurt"), Copies("blood_headBurst")));
    }

    /// <summary>
    /// Two limits act together: a flinch needs 0.75 s since the last one, and a new variant needs 4
    /// s. A hit after 1 s therefore flinches but keeps the old variant, which is one draw for two
    /// flinches.
    /// </summary>
    public static TheoryData<string, float[], bool[], int> Flinches() => new()
    {
        // name, when each frontal hit comes (real seconds), whether it flinches, how many times "hitRandom" was drawn
        { "one hit", [0f], [true], 1 },
        { "a second hit within 0.75 s", [0f, 0.5f], [true, false], 1 },
        { "a second hit after 0.75 s, within 4 s", [0f, 1f], [true, true], 1 },
        { "a hit 4 s after the last flinch", [0f, 4.2f], [true, true], 2 },
    };

    [Theory]
    [MemberData(nameof(Flinches))]
    public void Frontal_hits_flinch_at_most_every_0_75_s_and_redraw_the_variant_after_4_s(string name, float[] times, bool[] flinch, int draws)
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // more than 4 s after start-up, which stands for the last flinch of a fresh monster
        y.Run(4.5f);
        var start = GameTime.realtimeSinceStartup;
        var drawn = 0;
        for (var i = 0; i < times.Length; i++)
        {
            // Runs up to a time counted from the common start, so frame rounding in one wait does
            // not add to the next.
            y.Run(start + times[i] - GameTime.realtimeSinceStartup);
            // 7 is not a value the hit can draw, so finding anything else afterwards proves a
            // draw, even one that repeats the previous variant.
            cm.animator!.SetFloat("hitRandom", 7f);
            // lastHitTime moves only with a flinch, which makes it the sign of one.
            var before = cm.lastHitTime;
            Monsters.Hit(cm, "Chest", Cal.c_556);
            Assert.True(flinch[i] == (cm.lastHitTime != before), $"{name}: hit {i}");
            var v = cm.animator.GetFloat("hitRandom");
            if (v != 7f)
            {
                Assert.Contains(v, new[] { -1f, 0f });
                drawn++;
            }
        }
        Assert.Equal(draws, drawn);
    }

    [Fact]
    public void A_hit_from_behind_plays_the_hurt_sound_and_no_flinch()
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        y.Run(1.5f);
        var sounds = AudioSource.soundsAtPoints.Count;
        // The monster faces +z, so a source at z = -10 is behind it.
        Monsters.Hit(cm, "Chest", Cal.c_556, from: new Vec3(0f, 1.5f, -10f));
        // Still at its initial 0, since no flinch was recorded.
        Assert.Equal(0f, cm.lastHitTime);
        // the impact at the hit point and the hurt sound at the head
        Assert.Equal(sounds + 2, AudioSource.soundsAtPoints.Count);
        // The hurt sound is the last of the two, so the order of the sounds is checked here as
        // well.
        Assert.Equal(cm.headForSound!.position, AudioSource.soundsAtPoints[^1].position);
    }
}

public class MonsterDeathTests
{
    [Fact]
    public void The_owner_credits_a_death_once_lowers_the_count_once_and_sinks_the_corpse_a_unit_from_5_s_on()
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // Set by hand to 3, because Make does not raise the count; one death must leave 2 however
        // many messages follow.
        ZSpawner.zombiesTotalOnScene = 3;
        y.Run(1.5f);
        using var log = Log.Capture();
        Assert.True(Monsters.Hit(cm, "Head", Cal.redeemer, caller: 1));
        // late and repeated death messages from other clients change nothing more
        cm.RPC_SetCreatureDead(4, Monsters.From(cm, 9));
        // This one names the right slot and comes from the controller, and is still ignored
        // because the death was already handled.
        cm.RPC_SetCreatureDead(1, Monsters.From(cm));
        Assert.Equal(1, Monsters.Credits(log, 1));
        Assert.Equal(0, Monsters.Credits(log, 4));
        Assert.Equal(2, ZSpawner.zombiesTotalOnScene);
        Assert.Equal(1, cm.lastCallerID);
        Assert.True(cm.animator!.GetBool("IsDead"));
        Assert.False(cm.navAgent!.enabled);
        // The registry entry has to go at death, not with the object, which stays in the scene for
        // seconds as a corpse.
        Assert.DoesNotContain(NPCStack.npcs.Values, n => n.t == cm.transform);

        var root = cm.sceneObject;
        // 4.95 s and then 0.1 s more straddle the 5 s mark, so the first check is before the sink
        // and the second just after its start.
        y.Run(4.95f);
        // only the fade out of the standing pose has moved it
        var y0 = root.transform.position.y;
        Assert.True(y0 > -0.05f, $"at {y0} before the sink");
        y.Run(0.1f);
        Assert.True(root.transform.position.y < y0);
        // two hundred steps of 0.005, then the networked destruction
        Assert.True(Runtime.Current.RunUntil(() => root.transform.position.y <= y0 - 0.999f, 60 * 10));
        // The object must still exist at the bottom: 200 x 0.005 = 1 unit down. Three frames later
        // it must be gone, so removal follows the sink and does not cut it short.
        Assert.True(root);
        Assert.Equal(y0 - 1f, root.transform.position.y, 3);
        Runtime.Current.RunFrames(3);
        Assert.False(root);
    }

    [Fact]
    public void The_redeemer_flag_kills_every_living_monster_credited_to_slot_0_and_spares_one_made_after()
    {
        var y = new ZombieYard();
        var a = Monsters.Make(Vec3.zero);
        var b = Monsters.Make(new Vec3(5f, 0f, 0f), "Troll_mob");
        // Leaves slot 3 as the last attacker, so the later 0 shows that the redeemer replaces an
        // earlier one.
        Monsters.Hit(b, "Chest", Cal.c_556, caller: 3);
        using var log = Log.Capture();
        BaseCreatureManager.redeemed = true;
        // Three frames at 60 a second are enough for living monsters to see the flag.
        y.Run(3f / 60f);
        // The flag is static and stays up until someone lowers it; left on, it would kill the
        // third monster and those of later tests.
        BaseCreatureManager.redeemed = false;
        var c = Monsters.Make(new Vec3(-5f, 0f, 0f), "Creepy_mob");
        y.Run(0.5f);
        Assert.Equal((true, true, false), (a.isDead, b.isDead, c.isDead));
        Assert.Equal((0, 0), (a.lastCallerID, b.lastCallerID));
        Assert.Equal(2, Monsters.Credits(log, 0));
    }

    /// <summary>
    /// A good message has exactly four items: a direction, a float health from 0 to 999, a slot
    /// from -1 to 5 and a calibre below 13. Each row breaks one of these rules and keeps the rest
    /// valid, so a failing row points to the missing check.
    /// </summary>
    public static TheoryData<string, object?[]> BadImpacts() => new()
    {
        { "short", [Vec3.forward, 10f, 1] },
        { "long", [Vec3.forward, 10f, 1, 1, 0] },
        { "health as an int", [Vec3.forward, 10, 1, 1] },
        { "negative health", [Vec3.forward, -1f, 1, 1] },
        { "health above the cap", [Vec3.forward, 1000f, 1, 1] },
        { "health not a number", [Vec3.forward, float.NaN, 1, 1] },
        { "slot 6", [Vec3.forward, 10f, 6, 1] },
        { "slot -2", [Vec3.forward, 10f, -2, 1] },
        { "calibre 13", [Vec3.forward, 10f, 1, 13] },
        { "direction missing", [null, 10f, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(BadImpacts))]
    public void A_malformed_hit_message_is_logged_and_changes_nothing(string why, object?[] data)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        using var log = Log.Capture();
        cm.RPC_CreatureBulletImpact(data, Monsters.From(cm, 7));
        // These are a fresh monster's values: full pool, attacker -1, no calibre.
        Assert.Equal((600f, -1, Cal.c_noll, false), (cm.health, cm.lastCallerID, cm.lastWeaponCal, cm.isDead));
        Assert.Single(log.Lines, l => l.StartsWith("RPC_CreatureBulletImpact ignored from sender 7", StringComparison.Ordinal));
        // The parameter only labels the row in the test's name; this line gives it a use.
        Assert.NotNull(why);
    }

    /// <summary>
    /// 6 and -2 are the nearest values outside the range; the extreme one guards against arithmetic
    /// on the slot that would overflow.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void A_death_message_for_a_slot_outside_minus_1_to_5_is_logged_and_ignored(int slot)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        using var log = Log.Capture();
        cm.RPC_SetCreatureDead(slot, Monsters.From(cm, 5));
        // deathHandled must stay false as well, or a later genuine death would go uncredited.
        Assert.False(cm.isDead || cm.deathHandled);
        Assert.Single(log.Lines, l => l.StartsWith("RPC_SetCreatureDead ignored from sender 5", StringComparison.Ordinal));
    }

    // a sender of a higher level starts with a bigger pool, and two hits at once arrive in either order
    [Theory]
    [InlineData(615f, Cal.c_universal, 600f, false)]
    [InlineData(999f, Cal.c_shotgun, 600f, false)]
    [InlineData(615f, Cal.grenade, 0f, true)]
    public void A_hit_whose_health_is_above_this_copys_lands_without_a_line_and_never_raises_the_health(float sent, Cal cal, float health, bool dead)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        using var log = Log.Capture();
        // The copy is at 600 and keeps the lower value, so 615 or 999 does not heal it, yet
        // attacker and calibre are still taken. With the grenade calibre the sent number does not
        // matter: the monster dies at 0.
        cm.RPC_CreatureBulletImpact([Vec3.forward, sent, 3, (int)cal], Monsters.From(cm, 7));
        Assert.Equal((health, 3, cal, dead), (cm.health, cm.lastCallerID, cm.lastWeaponCal, cm.isDead));
        Assert.DoesNotContain(log.Lines, l => l.Contains("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_hit_message_sets_health_attacker_and_calibre_and_a_grenade_one_kills()
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // -1 is a valid attacker, so it passes the check, and the lower health is taken as sent.
        cm.RPC_CreatureBulletImpact([Vec3.forward, 321f, -1, (int)Cal.c_shotgun], Monsters.From(cm, 7));
        Assert.Equal((321f, -1, Cal.c_shotgun, false), (cm.health, cm.lastCallerID, cm.lastWeaponCal, cm.isDead));
        using var log = Log.Capture();
        // A health of 100 would leave it alive; the grenade calibre alone makes this a death,
        // credited to 5, the highest slot.
        cm.RPC_CreatureBulletImpact([Vec3.forward, 100f, 5, (int)Cal.grenade], Monsters.From(cm, 7));
        Assert.True(cm.isDead);
        Assert.Equal(1, Monsters.Credits(log, 5));
    }

    /// <summary>
    /// A good state has seven values: position, rotation, two floats and three bools. The second
    /// row differs only in an int where a float belongs, as 1 and 1f are different types once
    /// boxed.
    /// </summary>
    public static TheoryData<string, object?[]> BadStates() => new()
    {
        { "short", [new Vec3(1, 0, 1), Quat.identity, 1.2f, 1f, true, true] },
        { "mistyped", [new Vec3(1, 0, 1), Quat.identity, 1.2f, 1, true, true, true] },
        { "speed not a number", [new Vec3(1, 0, 1), Quat.identity, float.NaN, 1f, true, true, true] },
        { "pose not a number", [new Vec3(float.PositiveInfinity, 0, 1), Quat.identity, 1.2f, 1f, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_short_mistyped_or_infinite_monster_state_keeps_the_old_values_with_a_log_line(string why, object?[] values)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        var (speed, pos) = (cm.animator!.speed, cm.syncData.pos);
        using var log = Log.Capture();
        cm.OnNetworkSerialize(ZombieBodyTests.Incoming(values), new NetMessageInfo(7, null, 0, null));
        // A state is taken whole or not at all: the row with a bad speed carries a good position,
        // and that position must not be applied either.
        Assert.Equal((speed, pos, false), (cm.animator.speed, cm.syncData.pos, cm.animator.GetBool("Attack")));
        Assert.Single(log.Lines, l => l.Contains("malformed", StringComparison.Ordinal));
        Assert.NotNull(why);
    }
}

public class MonsterAITests
{
    /// <summary>A player object of a faction: its registry node on the root, its body's hit box on "Player".</summary>
    private static SceneObject Human(Vec3 at, int faction = 0, bool registered = true)
    {
        var o = ZombieYard.Player(at);
        // The registry node is what lets the AI choose this object as a target. Without it the
        // object can still stop the view ray.
        if (registered) o.AddComponent<NPCStack>();
        o.AddComponent<PlayerMovement>();
        o.AddComponent<PlayerConfigStorage>().setFraction = faction;
        o.AddComponent<AIProcessor>();
        return o;
    }

    /// <summary>The yard with a long walkable strip along +z, so far targets stand on the surface.</summary>
    private static ZombieYard Strip(Action? build = null) => new(() =>
    {
        var strip = new SceneObject("strip");
        // Centre 80 and length 240 make the strip run from z = -40 to z = 200 with its top at y =
        // 0, so it carries the targets at up to 100.
        strip.transform.position = new Vec3(0f, -0.5f, 80f);
        strip.AddComponent<BoxCollider>().size = new Vec3(10f, 1f, 240f);
        strip.AddComponent<NavigationWalkable>();
        build?.Invoke();
    });

    /// <summary>
    /// The rows sit on either side of each limit. A distance of 100 stops even with a player object
    /// in the ray, so the far limit outranks the view; between 50 and 100 only the ray can start a
    /// chase.
    /// </summary>
    public static TheoryData<string, float, bool, string> Decisions() => new()
    {
        // name, the target's distance ahead, another player object on the line at 30 (a dead one, out of the registry), decision
        { "near", 49f, false, "chase" },
        { "exactly 50: not by distance, but the ray meets the front of its hit box", 50f, false, "chase" },
        { "just beyond the ray", 50.5f, false, "hold" },
        { "70 with a clear line: the 50-unit ray cannot reach it", 70f, false, "hold" },
        { "70 with another player object in the ray", 70f, true, "chase" },
        { "exactly 100", 100f, false, "stop" },
        { "100 with a player object in the ray", 100f, true, "stop" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_first_decision_chases_within_50_or_with_a_view_stops_at_100_and_otherwise_holds(string name, float distance, bool between, string decision)
    {
        var y = Strip();
        var cm = Monsters.Make(Vec3.zero);
        var target = Human(new Vec3(0f, 0f, distance));
        if (between) Human(new Vec3(0f, 0f, 30f), faction: 1, registered: false);
        // Ends shortly before the first decision, which falls between 0.95 and 1.05 s, so the
        // target can still be set to the exact distance.
        y.Run(0.95f);
        // the agent has settled the monster on the surface: the distance from where it stands now
        target.transform.position = cm.transform.position + new Vec3(0f, 0f, distance);
        // Raised by hand so that stopping, which clears it, can be told from holding, which leaves
        // it.
        cm.animator!.SetBool("IsAware", true);
        y.Run(0.1f);
        var ai = cm.GetComponent<CreatureAI>()!;
        // The object in between is not registered, so the target must remain the far one even when
        // the ray meets the near one.
        Assert.Same(target.transform, ai.targetObj);
        Assert.True(MathF.Abs(distance - ai.distanceToPlayer) < 0.3f, $"{name}: measured {ai.distanceToPlayer}");
        var agent = cm.navAgent!;
        // A chase is read from the agent: it has a path that ends within half a unit of the
        // target, height ignored.
        var chased = agent.hasPath && (agent.destination - target.transform.position).Flat.magnitude < 0.5f;
        // Only without a chase do the animator's values decide: speed 0 with awareness is a hold,
        // speed 0 without it a stop. Other pairs become a text that matches no expected decision,
        // so they fail with their values shown.
        var seen = chased ? "chase"
            : (cm.animator.GetFloat("Speed"), cm.animator.GetBool("IsAware")) switch { (0f, true) => "hold", (0f, false) => "stop", var other => $"unclear {other}" };
        Assert.True(decision == seen, $"{name}: {seen} at {ai.distanceToPlayer}, ray met {(ai.hitInfo.collider != null ? ai.hitInfo.collider.name : "nothing")}");
    }

    /// <summary>
    /// Between 2 and 2.2 the gate keeps what it had: 2.1 starts nothing but does not end a running
    /// attack. That gap stops a monster at the edge from flickering between the two. 2.2 itself
    /// still attacks.
    /// </summary>
    public static TheoryData<float, bool, bool, bool> Gates() => new()
    {
        // distance, attacking before -> "Attack", isAttacking
        { 1.9f, false, true, true },
        { 2.1f, false, false, false },
        { 2.1f, true, true, true },
        { 2.2f, true, true, true },
        { 2.3f, true, false, false },
        { 40f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_gate_attacks_below_2_until_above_2_2(float distance, bool attacking, bool attack, bool isAttacking)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // The field and the animator flag are set together, as the gate changes both and the test
        // needs them to start in agreement.
        cm.isAttacking = attacking;
        cm.animator!.SetBool("Attack", attacking);
        cm.SetDistance(distance);
        Assert.Equal((attack, isAttacking), (cm.animator.GetBool("Attack"), cm.isAttacking));
    }

    [Theory]
    [InlineData(60f, true, true)]
    [InlineData(10f, false, true)]
    [InlineData(4.9f, false, false)]
    public void The_gate_never_sprints_and_clears_the_animators_sprint_only_below_5(float distance, bool isSprint, bool sprintFlag)
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // Both sprint flags start true, so the rows show what gets cleared: nothing at 60, the
        // field alone at 10, both at 4.9.
        cm.isSprint = true;
        cm.animator!.SetBool("Sprint", true);
        cm.SetDistance(distance);
        Assert.Equal((isSprint, sprintFlag), (cm.isSprint, cm.animator.GetBool("Sprint")));
    }

    [Fact]
    public void An_attack_draws_its_type_from_0_1_and_2()
    {
        new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        // A fixed seed makes the draws repeatable, so seeing all three types within 60 rounds does
        // not depend on luck.
        Rng.Source = new RandomSource(11);
        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            cm.SetDistance(1f);
            seen.Add(cm.animator!.GetFloat("AttackType"));
            // 3 is above 2.2 and ends the attack, so the next round starts a new one and draws
            // again.
            cm.SetDistance(3f);
        }
        Assert.Equal([0f, 1f, 2f], seen.Order());
    }

    [Fact]
    public void A_fresh_monster_does_not_attack_a_player_beside_it_before_its_first_decision()
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        Human(new Vec3(0f, 0f, 1.5f));
        // The player is at 1.5, already within reach, but until the first decision the monster has
        // not measured that distance. The next 0.1 s contains the decision and the attack.
        y.Run(0.95f);
        Assert.False(cm.isAttacking);
        y.Run(0.1f);
        Assert.True(cm.isAttacking);
        Assert.True(cm.animator!.GetBool("Attack"));
    }

    [Theory]
    [InlineData("Walk", true)]
    [InlineData("Run", true)]
    [InlineData("Idle", false)]
    [InlineData("HitFrontal", false)]
    public void The_monster_turns_to_its_heading_only_in_walk_tagged_states(string state, bool turns)
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(Vec3.zero);
        var ai = cm.GetComponent<CreatureAI>()!;
        y.Run(1.2f);
        var anim = cm.animator!;
        // The parameters are matched to the wanted state before it is played; otherwise the
        // animator could leave it again during the run.
        anim.SetFloat("Speed", state is "Walk" or "Run" ? 1f : 0f);
        anim.SetBool("Sprint", state == "Run");
        anim.Play(state);
        // The compass holds the heading that the body is meant to turn to, here a quarter turn
        // from its spawn rotation.
        ai.navCompass!.rotation = Quat.Euler(0f, 90f, 0f);
        y.Run(0.3f);
        // Guards the result: had the animator changed state meanwhile, the yaw would say nothing
        // about the state under test.
        Assert.Equal(state, anim.GetCurrentAnimatorStateInfo(0).name);
        var yaw = cm.transform.rotation.eulerAngles.y;
        // The pattern is evaluated before the comparison: turning means a yaw between 5 and 90, so
        // the body has started round without overshooting.
        Assert.True(turns == yaw is > 5f and < 90f, $"{state}: yaw {yaw}");
    }
}

public class BullHandlerTests
{
    public enum Visitor { ZombieBody, Player, LooseHitBox }

    [Theory]
    [InlineData(Visitor.ZombieBody, true)]
    [InlineData(Visitor.Player, false)]
    // a hit box with no ragdoll above it: the failure is swallowed
    [InlineData(Visitor.LooseHitBox, false)]
    public void Only_an_enemy_hit_box_entering_the_volume_plays_the_frontal_hit_at_once(Visitor visitor, bool reacts)
    {
        var y = new ZombieYard();
        // The trigger is one unit deep around z = 10. Visitors start well outside and are moved
        // in, because the handler reacts to an entry.
        var volume = ZombieYard.Box(null, "bull", new Vec3(0f, 1f, 10f), new Vec3(4f, 2f, 1f), LayerNames.DefaultIndex, trigger: true);
        volume.AddComponent<BullHandler>();
        var zm = ZombieYard.Zombie(new Vec3(0f, 0f, -10f));
        y.Run(0.5f);
        var anim = zm.animator!;
        // 7 is no variant of the frontal hit, so -1 or 0 afterwards can only come from a new draw.
        anim.SetFloat(ZombieAnim.HitRandom, 7f);
        switch (visitor)
        {
            case Visitor.ZombieBody:
                anim.transform.position = new Vec3(0f, 0f, 10f);
                break;
            case Visitor.Player:
                var p = ZombieYard.Player(new Vec3(0f, 0f, 20f));
                // Added while the player is still outside, so that moving it in counts as a body
                // entering the trigger.
                p.AddComponent<RigidBody>().isKinematic = true;
                p.transform.position = new Vec3(0f, 0f, 10f);
                break;
            case Visitor.LooseHitBox:
                var box = ZombieYard.Box(null, "box", new Vec3(0f, 1f, 20f), Vec3.one * 0.3f, LayerNames.WaterIndex);
                box.AddComponent<RigidBody>().isKinematic = true;
                box.transform.position = new Vec3(0f, 1f, 10f);
                break;
        }
        Runtime.Current.RunFrames(2);
        // In the player and loose box cases this zombie stays 20 units away, so a reaction would
        // mean the handler played the hit on the wrong body.
        Assert.Equal(reacts, anim.GetCurrentAnimatorStateInfo(0).name == ZombieAnim.HitFrontal);
        Assert.Equal(reacts, anim.GetFloat(ZombieAnim.HitRandom) is -1f or 0f);
    }

    public enum Change { None, MovedToAnotherBody, RagdollGone }

    // a hit box that came in before is judged again: by where it hangs and what lives above it now
    [Theory]
    [InlineData(Change.None, true, false)]
    [InlineData(Change.MovedToAnotherBody, false, true)]
    [InlineData(Change.RagdollGone, false, false)]
    public void A_hit_box_coming_in_again_plays_on_the_ragdoll_above_it_now(Change change, bool firstReacts, bool secondReacts)
    {
        var y = new ZombieYard();
        var volume = ZombieYard.Box(null, "bull", new Vec3(0f, 1f, 10f), new Vec3(4f, 2f, 1f), LayerNames.DefaultIndex, trigger: true);
        volume.AddComponent<BullHandler>();
        var first = ZombieYard.Zombie(new Vec3(0f, 0f, -10f));
        var second = ZombieYard.Zombie(new Vec3(10f, 0f, -10f));
        y.Run(0.5f);
        var body = first.animator!.transform;
        body.position = new Vec3(0f, 0f, 10f);
        Runtime.Current.RunFrames(2);
        Assert.Equal(ZombieAnim.HitFrontal, first.animator.GetCurrentAnimatorStateInfo(0).name);
        // The body has to leave the volume first, or the later move would not be a new entry.
        body.position = new Vec3(0f, 0f, -10f);
        Runtime.Current.RunFrames(2);

        // From here a single hit box is moved instead of the whole body, so whatever reacts must
        // be found from that box's parents.
        var box = first.bodies[0].transform;
        switch (change)
        {
            case Change.MovedToAnotherBody:
                box.SetParent(second.animator!.transform, true);
                break;
            case Change.RagdollGone:
                // Removed at once, so the ragdoll is gone before the box enters two lines of
                // action later.
                SceneObject.DestroyImmediate(body.sceneObject.GetComponent<RagdollControl_Lite>()!);
                break;
        }
        // The first entry already drew a variant, so both zombies are set back to 7; only the
        // second entry can change them now.
        first.animator.SetFloat(ZombieAnim.HitRandom, 7f);
        second.animator!.SetFloat(ZombieAnim.HitRandom, 7f);
        box.position = new Vec3(0f, 1f, 10f);
        Runtime.Current.RunFrames(2);
        // After a move to the other body the first zombie must stay at 7: a ragdoll remembered
        // from the first entry would play on the wrong one.
        Assert.Equal(firstReacts, first.animator.GetFloat(ZombieAnim.HitRandom) is -1f or 0f);
        Assert.Equal(secondReacts, second.animator.GetFloat(ZombieAnim.HitRandom) is -1f or 0f);
    }
}

public class MonsterFrontHitTests
{
    [Theory]
    [InlineData("Devourer_mob")]
    [InlineData("Troll_mob")]
    public void A_zombie_that_a_monster_walks_into_plays_its_frontal_hit_and_the_monster_does_not(string template)
    {
        var y = new ZombieYard();
        var cm = Monsters.Make(new Vec3(0f, 0f, 0f), template);
        // Twelve units ahead and turned to face the monster, far enough that the first half second
        // passes without contact.
        var zm = ZombieYard.Zombie(new Vec3(0f, 0f, 12f), rotation: Quat.Euler(0f, 180f, 0f));
        y.Run(0.5f);
        var monsterState = cm.animator!.GetCurrentAnimatorStateInfo(0).name;
        Assert.NotEqual(ZombieAnim.HitFrontal, zm.animator!.GetCurrentAnimatorStateInfo(0).name);


        // Moving the zombie's body to 1.2 units in front of the monster stands for the monster
        // walking into it.
        zm.animator.transform.position = cm.transform.position + cm.transform.forward * 1.2f;
        Runtime.Current.RunFrames(2);
        Assert.Equal(ZombieAnim.HitFrontal, zm.animator.GetCurrentAnimatorStateInfo(0).name);
        // The monster carries hit boxes of its own, so its state is compared to show that it did
        // not set itself off.
        Assert.Equal(monsterState, cm.animator.GetCurrentAnimatorStateInfo(0).name);
    }
}

public class MonsterChaseTests
{
    [Fact]
    public void A_monster_turns_and_walks_by_its_animation_to_a_player_behind_it_and_attacks_there()
    {
        new ZombieYard();
        // It spawns facing +z while the player is at z = -8, so it has to turn round before it can
        // approach.
        var cm = Monsters.Make(new Vec3(0f, 0f, 10f));
        var player = ZombieYard.Player(new Vec3(12f, 0f, -8f));
        player.AddComponent<NPCStack>();
        player.AddComponent<PlayerMovement>();
        player.AddComponent<PlayerConfigStorage>().setFraction = 1;
        player.AddComponent<AIProcessor>();
        var start = cm.transform.position;
        // The wait is capped at 1800 frames, and the message gives the remaining distance, which
        // tells a monster that never set out from one that stopped short.
        Assert.True(Runtime.Current.RunUntil(() => cm.isAttacking, 60 * 30), $"at {cm.transform.position}, {(cm.transform.position - player.transform.position).Flat.magnitude} from the player");
        Assert.True((cm.transform.position - player.transform.position).Flat.magnitude < CreatureManager.AttackStart + 0.5f);
        // The two start about 21.6 units apart (12 across, 18 back) and the attack begins near 2,
        // so a real walk covers well over 15.
        Assert.True((cm.transform.position - start).Flat.magnitude > 15f);
        // it faces the player it reached
        var toPlayer = (player.transform.position - cm.transform.position).Flat.normalized;
        // A dot product of 0.7 allows about 45 degrees off the exact direction.
        Assert.True(Vec3.Dot(cm.transform.forward.Flat.normalized, toPlayer) > 0.7f);
        Assert.True(cm.animator!.GetBool("Attack"));
    }
}
