/*
 * Tests when a ZSpawner may make an enemy: a human in reach, a clear spawn spot, a pause between
 * spawns, and caps per spawner, on the scene and for the level. Spawners are made inactive,
 * configured, and then activated by Wake, after which Run steps the level in frames of 0.05 s. The
 * counters shared by spawners are static fields of ZSpawner, which the tests compare with the
 * enemies really present. Walking enemies off or removing them lifts one cap so that another can
 * be observed.
 */
using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Game.Tests.enemies.SpawnerKit;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Spawners on the master of an offline level, stepped on the virtual clock.</summary>
public class ZSpawnerTests
{
    private static readonly Vec3 At = new(0, 0, 0);

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each one starts
    /// from a newly set up offline level.
    /// </summary>
    public ZSpawnerTests() => OfflineLevel();

    /// <summary>
    /// Columns are distance, alwaysVisible and whether spawns are expected: one unit either side of
    /// 60, then 61 again with the flag that lifts the range rule.
    /// </summary>
    public static TheoryData<float, bool, bool> Reach => new()
    {
        { 59f, false, true },
        { 61f, false, false },
        { 61f, true, true },
    };

    [Theory, MemberData(nameof(Reach))]
    public void A_player_within_sixty_units_wakes_the_spawner(float distance, bool alwaysVisible, bool spawns)
    {
        Combatants.Player(0, new Vec3(distance, 0, 0));
        var s = Spawner(At, limit: 3, alwaysVisible: alwaysVisible);
        Wake(s);
        Run(5f, walkFrom: At);

        Assert.Equal(spawns, s.spawnedByThis > 0);
        // Enemies are moved but not removed here, so the spawner's own count must equal the number
        // found in the scene.
        Assert.Equal(s.spawnedByThis, Enemies().Length);
    }

    [Fact]
    public void Without_any_human_the_spawner_stays_idle()
    {
        // Limit and free spot would allow three spawns, so the missing human is what holds the
        // spawner.
        var s = Spawner(At, limit: 3);
        Wake(s);
        Run(5f, walkFrom: At);
        Assert.Equal(0, s.spawnedByThis);
    }

    [Fact]
    public void Six_spawned_enemies_corpses_included_hold_every_spawner_until_one_is_removed()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        // Limits of 10 each are out of reach, which leaves the shared cap of six as the thing that
        // stops both spawners.
        var a = Spawner(At, limit: 10);
        var b = Spawner(new Vec3(0, 0, 20), limit: 10);
        Wake(a, b);
        Run(30f, eachFrame: () => { WalkAway(a.thisPos); WalkAway(b.thisPos); });

        Assert.Equal(6, Enemies().Length);
        Assert.Equal(6, ZSpawner.zombiesTotalOnScene);

        RemoveCorpse(Enemies()[0]);
        Run(5f, eachFrame: () => { WalkAway(a.thisPos); WalkAway(b.thisPos); });
        Assert.Equal(6, Enemies().Length);
        // Six before the removal and one replacement after it make 7 spawned, while the scene is
        // back at 6.
        Assert.Equal(7, a.spawnedByThis + b.spawnedByThis);
    }

    [Fact]
    public void Limits_five_seven_and_none_give_goal_twelve_and_the_level_stops_at_sixteen()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var five = Spawner(At, limit: 5);
        var seven = Spawner(new Vec3(0, 0, 10), limit: 7);
        var open = Spawner(new Vec3(0, 0, -10), limit: 0);
        Wake(five, seven, open);
        // every new enemy is removed at once: only the limits and the level total hold them
        Run(120f, eachFrame: () => { foreach (var e in Enemies()) RemoveCorpse(e); });

        // 5 + 7 + 0 = 12: the unlimited spawner adds nothing to the goal. As the limited two may
        // give at most 12 of the 16, at least 4 must come from the open one.
        Assert.Equal(12, ZSpawner.zombiesGoal);
        Assert.True(five.spawnedByThis <= 5 && seven.spawnedByThis <= 7);
        Assert.Equal(16, five.spawnedByThis + seven.spawnedByThis + open.spawnedByThis);
        Assert.Equal(16, ZSpawner.zSpawned);
    }

    [Fact]
    public void A_new_enemy_waits_for_the_previous_one_to_walk_three_units_and_a_second_to_pass()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var s = Spawner(At, limit: 10);
        var times = new List<float>();
        Wake(s);
        // Ten seconds without walking: the first enemy blocks its own spawn spot, so the count
        // stays at 1.
        Run(10f);
        Assert.Equal(1, s.spawnedByThis);

        var first = Enemies()[0];
        // 2.9 units is just inside the three that must be cleared, so two more seconds bring
        // nothing.
        first.transform.position = new Vec3(2.9f, 0, 0);
        Run(2f);
        Assert.Equal(1, s.spawnedByThis);

        var seen = s.spawnedByThis;
        // The walk comes before the callback in each frame, so the first enemy goes from 2.9 to
        // 7.9 at once and frees the spot. The callback precedes the step, so a spawn is noted one
        // frame late; the delay is the same for all, and the gaps stay right.
        Run(20f, walkFrom: At, eachFrame: () =>
        {
            if (s.spawnedByThis == seen) return;
            seen = s.spawnedByThis;
            times.Add(GameTime.realtimeSinceStartup);
        });
        first.transform.position = new Vec3(3.1f, 0, 0);
        // With one enemy standing and a cap of six, at most five more can come; four recorded
        // times give at least three gaps to check.
        Assert.True(times.Count >= 4);
        for (var i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] > 1.0f, $"spawns {times[i - 1]} and {times[i]}");
    }

    [Fact]
    public void The_template_drawn_never_repeats_the_previous_one()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var zombies = Spawner(At, limit: 30);
        var monsters = Spawner(new Vec3(0, 0, 20), limit: 30, creature: true);
        Wake(zombies, monsters);
        var names = new Dictionary<ZSpawner, List<string>> { [zombies] = [], [monsters] = [] };
        var seen = new HashSet<BaseCreatureManager>();
        Run(80f, eachFrame: () =>
        {
            foreach (var e in Enemies())
            {
                // Remembers enemies already listed, so one still found in a later frame does not
                // enter the list twice and look like a repeated template.
                if (!seen.Add(e)) continue;
                // Enemies stand where they are made and the spawners are 20 units apart, so
                // closeness to the first one tells whose enemy it is.
                names[(e.transform.position - zombies.thisPos).sqrMagnitude < 1f ? zombies : monsters].Add(e.name);
                RemoveCorpse(e);
            }
        });

        // More than ten draws from each, so the check for repeats below has enough pairs and
        // cannot pass on an empty list.
        Assert.True(names[zombies].Count > 10 && names[monsters].Count > 10);
        Assert.All(names[zombies], n => Assert.Contains(n, ZombieTemplates));
        Assert.All(names[monsters], n => Assert.Contains(n, MonsterTemplates));
        // Neighbours are compared within one spawner's list: A, B, A passes, while A, A fails.
        foreach (var list in names.Values)
            for (var i = 1; i < list.Count; i++) Assert.NotEqual(list[i - 1], list[i]);
    }

    [Fact]
    public void A_master_change_keeps_the_goal_and_recounts_what_stands()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var a = Spawner(At, limit: 5);
        var m = Spawner(new Vec3(0, 0, 10), limit: 4, creature: true);
        Wake(a, m);
        Run(15f, eachFrame: () => { WalkAway(a.thisPos); WalkAway(m.thisPos); });
        var monster = SceneObject.FindComponents<CreatureManager>()[0];
        // Marks one monster dead but leaves it in the scene, so the recount has to skip it:
        // standing is one less than the enemies found.
        monster.isDead = true;
        var standing = Enemies().Length - 1;
        // Deliberately wrong values, so that the matches below can come from nothing but the
        // recount.
        ZSpawner.zombiesTotalOnScene = -3;
        ZSpawner.zSpawned = 0;

        using var log = Log.Capture();
        foreach (var s in new[] { a, m }) s.OnMasterClientSwitched(NetworkService.localPlayer);

        // 5 + 4 = 9; adding the limits again on the switch would give 18.
        Assert.Equal(9, ZSpawner.zombiesGoal);
        Assert.Equal(standing, ZSpawner.zombiesTotalOnScene);
        Assert.Equal(a.spawnedByThis + m.spawnedByThis, ZSpawner.zSpawned);
        Assert.True(log.ContainsStart("ZSpawner OnMasterClientSwitched: "));
    }

    [Fact]
    public void A_spawner_created_later_in_the_level_leaves_the_counters()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var s = Spawner(At, limit: 3);
        Wake(s);
        Run(10f, walkFrom: At);
        var (onScene, spawned) = (ZSpawner.zombiesTotalOnScene, ZSpawner.zSpawned);
        Assert.Equal(3, spawned);

        var bot = Spawner(new Vec3(30, 0, 0));
        bot.spawnHumanBot = true;
        Wake(bot);
        // No frame runs after Wake, so this compares the counters right after the activation
        // itself.
        Assert.Equal((onScene, spawned), (ZSpawner.zombiesTotalOnScene, ZSpawner.zSpawned));
    }

    [Fact]
    public void A_spawn_once_spawner_goes_after_its_first_enemy_walked_away()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var s = Spawner(At, spawnOnce: true);
        Wake(s);
        Run(10f, walkFrom: At);
        // The spawner's object is gone, but the enemy it made must outlive it.
        Assert.False(s.sceneObject);
        Assert.Single(Enemies());
    }

    [Fact]
    public void A_barrier_needing_two_reports_opens_at_the_second_exhausted_spawner()
    {
        Combatants.Player(0, new Vec3(10, 0, 0));
        var barrier = new SceneObject("barrier").AddComponent<ZSpawnerBarrier>();
        barrier.spawnersTotalEmpty = 2;
        var a = Spawner(At, limit: 1);
        var b = Spawner(new Vec3(0, 0, 10), limit: 2);
        // Both spawners report to the same barrier, which counts down from 2: to 1 when the first
        // has used its limit of 1, then open once the second has made its 2.
        foreach (var s in new[] { a, b }) (s.SideScroller, s.barrier) = (true, barrier);
        using var log = Log.Capture();
        Wake(a);
        Run(5f, walkFrom: At);
        Assert.True(barrier.sceneObject.activeSelf);
        Assert.Equal(1, barrier.spawnersTotalEmpty);

        Wake(b);
        Run(10f, walkFrom: b.thisPos);
        Assert.False(barrier.sceneObject.activeSelf);
        Assert.True(log.Contains("Disable barrier"));
    }

    /// <summary>
    /// Columns are call, frac, id and whether it is accepted. Faction 2 and ids 6 and -1 are
    /// refused; the counter call takes neither number, so its zeros are fillers.
    /// </summary>
    public static TheoryData<string, int, int, bool> OwnerCalls => new()
    {
        { nameof(ZSpawner.RPC_SetParameters), 1, 3, true },
        { nameof(ZSpawner.RPC_SetParameters), 2, 3, false },
        { nameof(ZSpawner.RPC_SetParameters), 0, 6, false },
        { nameof(ZSpawner.RPC_SetParameters), 0, -1, false },
        { nameof(ZSpawner.spawnCounterIncrement), 0, 0, true },
    };

    [Theory, MemberData(nameof(OwnerCalls))]
    public void Owner_calls_take_effect_only_in_range(string call, int frac, int id, bool valid)
    {
        var s = Spawner(At);
        s.sceneObject.AddComponent<NetworkView>();
        Wake(s);
        var master = NetworkService.masterClientId;

        // Calls the method directly with a made-up message info, so the dispatcher's sender check
        // plays no part.
        void Send(int sender)
        {
            var info = new NetMessageInfo(sender, null, 0, s.pView);
            if (call == nameof(ZSpawner.spawnCounterIncrement)) s.spawnCounterIncrement(info);
            else s.RPC_SetParameters(frac, id, info);
        }

        // the sender rule is the dispatcher's (the remote-call table test); here the values
        using var log = Log.Capture();
        Send(master);
        Assert.Equal(!valid, log.ContainsStart(call + " ignored"));
        // A refused call must leave all three fields as they were: faction 0 with id 6 may not
        // store the valid half.
        var expected = !valid ? (-1, -1, 0) : call == nameof(ZSpawner.spawnCounterIncrement) ? (-1, -1, 1) : (frac, id, 0);
        Assert.Equal(expected, (s.humanFraction, s.humanBotID, s.spawnedByThis));
    }

    [Theory]
    [InlineData("map3", 1, 39, 40)]
    [InlineData("map1", 0, 0, 0)]
    public void The_fast_share_follows_the_locations_probability(string map, int sector, int fastAtLeast, int fastAtMost)
    {
        // The location is stored before the spawner is made and woken, so it is in place when the
        // first enemy is drawn.
        Preferences.SetString("locationName", map);
        Preferences.SetInt("locationNum", sector);
        Combatants.Player(0, new Vec3(10, 0, 0));
        var s = Spawner(At, limit: 40);
        Wake(s);
        var fast = 0;
        Run(120f, eachFrame: () =>
        {
            foreach (var e in Enemies())
            {
                if (((ZombieManager)e).isFastZombie) fast++;
                RemoveCorpse(e);
            }
        });
        Assert.Equal(40, s.spawnedByThis);
        // with probability 1 a draw above 1 (one in a thousand) may still give a slow one
        Assert.InRange(fast, fastAtLeast, fastAtMost);
    }

    [Fact]
    public void The_visibility_counter_follows_the_renderers()
    {
        // The callbacks are called by hand, without a renderer or camera. The counter goes 1, 2,
        // 1, and the log shows the value after each change.
        var d = new SceneObject("zombie_mesh").AddComponent<ZVisibilityDetect>();
        using var log = Log.Capture();
        d.OnBecameVisible();
        d.OnBecameVisible();
        d.OnBecameInvisible();
        Assert.Equal(1, ZSpawner.zombiesTotalInViewport);
        Assert.Equal(["Zombies visible: (++)1", "Zombies visible: (++)2", "Zombies visible: (--)1"], log.Lines);
    }
}
