using HalvexPluginShared.Sources;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

/// <summary>Runs inside one client: the build's scene 0 and levels, the quick-play panel, and what the scenario reads back.</summary>
public static class MatchClient
{
    public static void Boot(int faction, int seed)
    {
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        NicknameGenerator.rnd = new RandomSource(seed);
        MPAutoConnect.rnd = new RandomSource(seed);
        Scenes.LoadNow(0);
        Profile().setFraction = faction;
    }

    private static PlayerConfigStorage Profile() => SceneObject.FindComponents<PlayerConfigStorage>(includeInactive: true).Single();

    /// <summary>Multiplayer in the menu, the quick-play panel opened and its button pressed.</summary>
    public static void QuickPlay()
    {
        var menu = SceneObject.FindComponents<MainMenu>(includeInactive: true).Single();
        menu.OpenLevelsContainer(true);
        var container = menu.levelsContainer!;
        container.Find(QuickPlayPanel.Opener)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
        container.Find(QuickPlayPanel.Panel + "/" + QuickPlayPanel.PlayButton)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
    }

    public static string RoomName() => NetworkService.room?.name ?? "";

    public static string Scene() => Scenes.active.name;

    public static bool IsMaster() => NetworkService.isMasterClient;

    public static int MyId() => NetworkService.localPlayer.actorNumber;

    public static double ServerTime() => NetworkService.serverTime;

    public static PlayerSpawn Manager() => PlayerSpawn.instance!;

    public static int ThisID() => PlayerSpawn.instance?.thisID ?? -1;

    /// <summary>Per slot: free, bot or human, faction, member and name.</summary>
    public static string Slots() => string.Join("|", Manager().playerList.Select(n => $"{(n.isFree ? "free" : n.isAI ? "bot" : "human")}:{n.fraction}:{n.netPlayerID}:{n.pName}"));

    public static string Scores() => string.Join("|", Manager().playerList.Select(n => $"{n.par["f_human"]},{n.par["f_zombie"]},{n.par["f_cre"]},{n.par["f_death"]}"));

    public static string Feed() => string.Join("|", PlayerSpawn.chatLog.Select(c => $"{c.killerName}>{c.victimName}"));

    public static bool CoverUp() =>
        Scenes.active.GetRootObjects().Single(o => o.name == ObjectNames.LevelManager).GetComponentInChildren<Canvas>(includeInactive: true)!.enabled;

    public static int BotSpawners() => Scenes.active.GetRootObjects().Count(o => o.name.StartsWith(ResourceNames.BotSpawner, StringComparison.Ordinal));

    /// <summary>View ids of the player objects this client sees, in order.</summary>
    public static int[] PlayerViews() =>
        Scenes.active.GetRootObjects().Where(o => o.GetComponent<AttackHandler>() != null).Select(o => o.GetComponent<NetworkView>()!.viewId).Order().ToArray();

    public static int MyView() => Manager().playerObj?.GetComponent<NetworkView>()?.viewId ?? 0;

    public static bool MyPlayerDead() => Manager().zInput?.isDead ?? false;

    /// <summary>This client's player hits the copy of another client's player with a heavy round, as its weapons would.</summary>
    public static void Shoot(int viewId) => NetworkService.Find(viewId)!.GetComponent<AttackHandler>()!.toGetHitByBullet(AttackHandler.MostDamageOfOneHit(), Manager().thisID);

    /// <summary>The view of the first live enemy of that kind this client sees; 0 when none.</summary>
    public static int EnemyView(bool monster)
    {
        foreach (var e in SceneObject.FindComponents<BaseCreatureManager>())
            if (e is CreatureManager == monster && !e.isDead && e.GetComponentInParent<NetworkView>() is { } v) return v.viewId;
        return 0;
    }

    /// <summary>A grenade of this client's player bursts on the enemy.</summary>
    public static void Grenade(int viewId)
    {
        var e = NetworkService.Find(viewId)!.GetComponentInChildren<BaseCreatureManager>()!;
        e.GrenadeExplosion(Manager().thisID, e.transform.position + Vec3.up, 5000f);
    }

    public static double RoundEnd() => PlayerSpawn.roundFinishTime;

    /// <summary>The HUD's exit: leave the room and go back to the menu.</summary>
    public static void Leave() => Manager().ExitToMainMenu(0);

    /// <summary>Clients of the given factions, added in turn, that meet by quick play and each have a player object in one level of the build.</summary>
    public static GameClient[] QuickPlayIntoLevel(MultiClientHost host, int hz, params int[] factions)
    {
        var all = new GameClient[factions.Length];
        for (var i = 0; i < factions.Length; i++)
        {
            var f = factions[i];
            var seed = 11 + i;
            all[i] = host.AddClient(() => Boot(f, seed));
            all[i].Run(QuickPlay);
            var c = all[i];
            Assert.True(host.StepUntil(() => c.Run(RoomName) != "", 10 * hz), $"{c.name} found no room");
        }
        var room = all[0].Run(RoomName);
        Assert.All(all, c => Assert.Equal(room, c.Run(RoomName)));

        // the count, the master's load and everybody's player object
        Assert.True(host.StepUntil(() => all.All(c => c.Run(ThisID) >= 0), 40 * hz), "not everyone spawned");
        var level = all[0].Run(Scene);
        Assert.NotNull(MapCatalogue.Find(level));
        Assert.All(all, c => Assert.Equal(level, c.Run(Scene)));
        return all;
    }
}

/// <summary>Three clients of one tier, two of faction 0, who meet by quick play in a level of the build.</summary>
public sealed class MatchScenarioTests : IDisposable
{
    private const int Hz = 40;
    private readonly MultiClientHost _host = new(1f / Hz);

    public void Dispose() => _host.Dispose();

    private GameClient[] QuickPlayIntoLevel() => MatchClient.QuickPlayIntoLevel(_host, Hz, 0, 0, 1);

    /// <summary>The shooter's hits until the victim falls; the victim's fallen view.</summary>
    private int ShootDown(GameClient shooter, GameClient victim)
    {
        var view = victim.Run(MatchClient.MyView);
        // armour takes the first hit whole; the next one kills
        for (var shot = 0; shot < 3 && !victim.Run(MatchClient.MyPlayerDead); shot++)
        {
            shooter.Run(() => MatchClient.Shoot(view));
            _host.StepUntil(() => victim.Run(MatchClient.MyPlayerDead), 3);
        }
        Assert.True(victim.Run(MatchClient.MyPlayerDead), "the victim did not fall");
        return view;
    }

    [Fact]
    public void Quick_play_fills_the_level_by_faction_bots_follow_covers_drop_and_a_real_kill_agrees_everywhere()
    {
        var all = QuickPlayIntoLevel();
        Assert.True(all[0].Run(MatchClient.IsMaster));

        // all are Ready: a second later the master's three bot spawners, one per free slot, named alike everywhere
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchClient.BotSpawners) == 3), 3 * Hz), "the bots did not come");
        _host.Step(Hz / 2);
        var slots = all[0].Run(MatchClient.Slots);
        Assert.All(all, c => Assert.Equal(slots, c.Run(MatchClient.Slots)));
        Assert.Equal(["human0", "human0", "bot0", "human1", "bot1", "bot1"], slots.Split('|').Select(s => s.Split(':')[0] + s.Split(':')[1]));

        Assert.True(_host.StepUntil(() => all.All(c => !c.Run(MatchClient.CoverUp)), 5 * Hz), "a loading cover stayed up");

        // the first faction-0 player shoots the faction-1 player
        var victim = all[2];
        var victimView = ShootDown(all[0], victim);
        var died = victim.Run(MatchClient.ServerTime);
        _host.Step(Hz / 2);
        var scores = all[0].Run(MatchClient.Scores);
        Assert.Equal("1,0,0,0", scores.Split('|')[0]);
        Assert.Equal("0,0,0,1", scores.Split('|')[3]);
        var feed = all[0].Run(MatchClient.Feed);
        Assert.NotEmpty(feed);
        Assert.All(all, c => Assert.Equal((scores, feed), (c.Run(MatchClient.Scores), c.Run(MatchClient.Feed))));

        // back at its slot 5 to 6 s after it fell, the old object gone everywhere
        Assert.True(_host.StepUntil(() => victim.Run(MatchClient.MyView) is var v && v != victimView && v != 0, 8 * Hz), "the victim did not return");
        Assert.InRange(victim.Run(MatchClient.ServerTime) - died, 5.0, 6.1);
        _host.Step(Hz / 2);
        Assert.All(all, c => Assert.DoesNotContain(victimView, c.Run(MatchClient.PlayerViews)));
        Assert.All(all, c => Assert.Contains(victim.Run(MatchClient.MyView), c.Run(MatchClient.PlayerViews)));

        // the online spawners bring enemies: a member's grenade downs a zombie, the master's a monster
        Assert.True(_host.StepUntil(() => all[0].Run(() => MatchClient.EnemyView(false)) != 0 && all[0].Run(() => MatchClient.EnemyView(true)) != 0, 60 * Hz),
            "no zombie and monster came");
        var zombie = all[1].Run(() => MatchClient.EnemyView(false));
        all[1].Run(() => MatchClient.Grenade(zombie));
        var monster = all[0].Run(() => MatchClient.EnemyView(true));
        all[0].Run(() => MatchClient.Grenade(monster));
        _host.Step(Hz);
        var table = all[0].Run(MatchClient.Scores);
        var rows = table.Split('|');
        Assert.Equal("0,1,0,0", rows[all[1].Run(MatchClient.ThisID)]);
        Assert.Equal("1,0,1,0", rows[0]);
        Assert.All(all, c => Assert.Equal(table, c.Run(MatchClient.Scores)));

        // one round end everywhere, 180 s after the last request
        var end = all[0].Run(MatchClient.RoundEnd);
        Assert.All(all, c => Assert.Equal(end, c.Run(MatchClient.RoundEnd)));
        Assert.InRange(end - all[0].Run(MatchClient.ServerTime), 150.0, 180.0);
    }

    [Fact]
    public void A_player_whose_body_is_removed_just_before_the_round_end_gets_it_back_for_the_results()
    {
        var all = QuickPlayIntoLevel();
        Assert.True(_host.StepUntil(() => all.All(c => !c.Run(MatchClient.CoverUp)), 8 * Hz), "a loading cover stayed up");
        var victim = all[2];
        var victimView = ShootDown(all[0], victim);
        Assert.True(_host.StepUntil(() => victim.Run(MatchClient.MyView) == 0, 6 * Hz), "the fallen body was not removed");

        // the round ends in the second before the body would return
        victim.Run(() => PlayerSpawn.mpRoundFinished = true);
        Assert.True(_host.StepUntil(() => victim.Run(MatchClient.MyView) is var v && v != victimView && v != 0, 2 * Hz), "no body for the results");
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_gives_its_slot_to_a_bot_and_the_round_end_holds()
    {
        var all = QuickPlayIntoLevel();
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchClient.BotSpawners) == 3), 3 * Hz), "the bots did not come");
        // three humans and the three bots the master's spawners made, everywhere
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchClient.PlayerViews).Length == 6), 10 * Hz), "the bots' players did not come");
        var end = all[1].Run(MatchClient.RoundEnd);
        var masterView = all[0].Run(MatchClient.MyView);
        var masterBots = all[0].Run(MatchClient.PlayerViews).Where(v => v / 100000 == 1 && v != masterView).ToArray();

        all[0].Run(MatchClient.Leave);
        var rest = all[1..];
        Assert.True(_host.StepUntil(() => rest.Any(c => c.Run(MatchClient.IsMaster)), 5 * Hz), "no new master");
        _host.Step(12 * Hz);

        Assert.True(all[1].Run(MatchClient.IsMaster));
        // the departed master's slot went to a new bot everywhere; the new master keeps bot slots free in its own table
        var names = rest.Select(c => string.Join("|", c.Run(MatchClient.Slots).Split('|').Select(x => x.Split(':')[3]))).ToArray();
        Assert.Equal(names[0], names[1]);
        var seen = all[2].Run(MatchClient.Slots).Split('|');
        Assert.StartsWith("bot:0:-1:", seen[0]);
        Assert.DoesNotContain("Player", seen[0]);
        Assert.Equal(["human", "bot", "human", "bot", "bot"], seen[1..].Select(x => x.Split(':')[0]));
        Assert.Equal(seen.Where(x => x.StartsWith("human", StringComparison.Ordinal)),
            all[1].Run(MatchClient.Slots).Split('|').Where(x => x.StartsWith("human", StringComparison.Ordinal)));
        // the room keeps the three bot spawners and gains the new one
        Assert.All(rest, c => Assert.Equal(4, c.Run(MatchClient.BotSpawners)));
        // the old master's player and bots went with it; the spawners, now the new master's, bring bots back for all four slots
        Assert.All(rest, c => Assert.Empty(c.Run(MatchClient.PlayerViews).Intersect(masterBots.Append(masterView))));
        Assert.True(_host.StepUntil(() => rest.All(c => c.Run(MatchClient.PlayerViews).Length == 6), 20 * Hz), "the bots did not return");
        Assert.All(rest, c => Assert.Equal(end, c.Run(MatchClient.RoundEnd)));
        Assert.All(rest, c => Assert.NotNull(MapCatalogue.Find(c.Run(MatchClient.Scene))));
    }
}
