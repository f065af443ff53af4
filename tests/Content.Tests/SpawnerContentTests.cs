/*
 * Compares the spawners and barriers in each level sector with the level plans, checks the bot
 * spawner template, and plays one single-player sector through a full scene of zombies. The
 * comparison goes by position: components in a group must come in the order of the plan's entries.
 * The play-through saves a faction, opens the level, waits for the scene to fill, kills all the
 * zombies found and follows the refill.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

public sealed class SpawnerContentTests : IDisposable
{
    /// <summary>
    /// xUnit runs this after each test, which undoes the Android platform set by the play-through.
    /// </summary>
    public void Dispose() => Platform.kind = PlatformKind.Linux;

    [Theory]
    [MemberData(nameof(LevelTests.Sectors), MemberType = typeof(LevelTests))]
    public void Every_spawner_anchor_carries_its_plans_spawner_and_every_barrier_its_count(string map, int sector)
    {
        ContentWorld.Level(map);
        var plan = LevelPlans.All.Single(l => l.map == map).sectors[sector];
        var zone = ContentWorld.Root(ObjectNames.ZonePrefix + sector).transform;
        var offline = zone.Find(ObjectNames.ZSpawners)!.sceneObject;
        var online = zone.Find(ObjectNames.MSpawners)!.sceneObject;

        var barriers = offline.GetComponentsInChildren<ZSpawnerBarrier>(includeInactive: true);
        Assert.Equal(plan.barriers.Select(b => b.spawnersTotalEmpty), barriers.Select(b => b.spawnersTotalEmpty));
        Assert.All(barriers, b => Assert.True(b.sceneObject.GetComponent<BoxCollider>()!.isTrigger));

        foreach (var (group, entries) in new[] { (offline, plan.zSpawners), (online, plan.mSpawners) })
        {
            var spawners = group.GetComponentsInChildren<ZSpawner>(includeInactive: true);
            Assert.Equal(entries.Length, spawners.Length);
            for (var k = 0; k < entries.Length; k++)
            {
                var (e, s) = (entries[k], spawners[k]);
                // The closing false is fixed rather than read from the plan: a placed spawner must
                // not be in bot mode.
                Assert.Equal((e.spawnLimit, e.spawnCreature, e.alwaysVisible, e.spawnOnce, e.sideScroller, false),
                    (s.spawnLimit, s.spawnCreature, s.alwaysVisible, s.spawnOnce, s.SideScroller, s.spawnHumanBot));
                // A negative number means no barrier; others index the barriers gathered from the
                // offline group, for online spawners too.
                Assert.Same(e.barrier >= 0 ? barriers[e.barrier] : null, s.barrier);
                Assert.NotNull(s.GetComponent<NetworkView>());
            }
        }
        Assert.All(plan.mSpawners.Where(e => !e.spawnCreature), e => Assert.Equal(0, e.spawnLimit));
        Assert.Single(plan.mSpawners, e => e.spawnCreature);
    }

    [Fact]
    public void The_bot_spawner_template_is_a_spawner_in_bot_mode()
    {
        ContentWorld.New();
        var template = Templates.Load(ResourceNames.BotSpawner)!;
        var spawner = template.GetComponent<ZSpawner>()!;
        Assert.True(spawner.spawnHumanBot);
        Assert.NotNull(template.GetComponent<NetworkView>());
    }

    [Fact]
    public void A_single_player_sectors_zombies_set_the_kill_goal_keep_six_standing_and_come_again_as_corpses_go()
    {
        var level = LevelPlans.All[0];
        var rt = ContentWorld.New();
        Platform.kind = PlatformKind.Android;
        // a player who chose a faction in the menu: the spawners wait for a human side
        Assert.True(Scenes.LoadNow(0));
        var menu = ContentWorld.Root(ObjectNames.Menu).GetComponent<PlayerConfigStorage>()!;
        menu.setFraction = 0;
        menu.SavePlayerConfig("test");
        ContentWorld.Open(level.map);
        NavigationSurface.Build();
        rt.RunFor(1f);
        Assert.Equal(level.sectors[0].killGoal, ZSpawner.zombiesGoal);
        PlayerSpawn.instance!.playerObj!.GetComponent<ZPlayerInput>()!.isGodMode = true;

        // Corpses count too: a dead zombie is still found until its object goes, which the checks
        // after the kill rely on.
        static ZombieManager[] Standing() => SceneObject.FindComponents<ZombieManager>().ToArray();
        Assert.True(rt.RunUntil(() => Standing().Length == ZSpawner.MaxOnScene, 60 * 60));
        // Waiting on after the count is reached shows that the number holds at the limit instead
        // of passing through it.
        rt.RunFor(5f);
        var first = Standing();
        Assert.Equal(ZSpawner.MaxOnScene, first.Length);
        Assert.Equal(ZSpawner.MaxOnScene, ZSpawner.zombiesTotalOnScene);
        // The 0 matches the player slot whose kills are read at the end.
        foreach (var zm in first) zm.GrenadeExplosion(0, zm.bodies[10].transform.position + Vec3.up, 150f);
        Assert.All(first, zm => Assert.True(zm.isDead));
        // corpses keep their places until they have sunk
        rt.RunFor(12f);
        // The same objects in the same order: the dead still fill the limit and no replacement has
        // come.
        Assert.Equal(first, Standing());
        rt.RunFor(20f);
        Assert.DoesNotContain(Standing(), first.Contains);
        // A range, because the refill may still be under way 32 s after the kill, though at least
        // one newcomer must be there.
        Assert.InRange(Standing().Length, 1, ZSpawner.MaxOnScene);
        Assert.Equal(Standing().Length, ZSpawner.zombiesTotalOnScene);
        // One kill for each zombie of the first group, none counted twice.
        Assert.Equal(ZSpawner.MaxOnScene, PlayerSpawn.GetPlayerFrags(0, "f_zombie"));
    }
}
