/*
 * Checks how LevelManager starts a level: which zone and spawner groups it shows, when the loading
 * cover lifts, and when it gives up and returns to the menu. StartKit builds a small two-zone
 * level in code and reads its state back as plain values. Offline tests choose the zone through
 * preferences, and online ones through the room's "sectorID" property. Register must run before a
 * test loads the Start scene, since it registers the scene and captures the log that Lines
 * searches.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

/// <summary>A level of two zones, each with both spawner groups, a sun and a loading cover, and a lamp made on demand.</summary>
public static class StartKit
{
    public const string Start = "test.match.start";
    private static LogCapture? _log;

    /// <summary>
    /// A separate overload, because a method group such as StartKit.Register cannot convert to a
    /// parameterless delegate through an optional parameter.
    /// </summary>
    public static void Register() => Register(false);

    /// <summary>With <paramref name="expectErrors"/>, the level's error lines are what the test provokes.</summary>
    public static void Register(bool expectErrors)
    {
        Preferences.Store = new PreferencesStore();
        _log = Log.Capture();
        if (expectErrors) _log.ExpectErrors();
        Scenes.Register("test.match.menu0", 0, _ => { });
        Scenes.Register(Start, 2, _ => Build());
        Scenes.LoadNow(0);
    }

    private static void Build()
    {
        var zones = new Transform?[2];
        for (var i = 0; i < 2; i++)
        {
            var zone = new SceneObject("Zone_" + i);
            foreach (var g in (string[])["ZSpawners", "MSpawners"])
            {
                var group = new SceneObject(g);
                group.transform.SetParent(zone.transform);
                // The groups begin hidden, so a group that Shown reports was switched on by the
                // level's start.
                group.SetActive(false);
            }
            zones[i] = zone.transform;
        }
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // the manager comes last, as in the levels: its creation still runs before any start
        var manager = new SceneObject("LevelManager");
        var cover = new SceneObject("LoadingCover");
        cover.transform.SetParent(manager.transform);
        cover.AddComponent<Canvas>();
        var lm = manager.AddComponent<LevelManager>();
        // Assigned after AddComponent, so code that runs while the component is being added does
        // not see the zones yet.
        lm.zones = zones;
        lm.theSun = sun;
        lm.isNight = true;
    }

    /// <summary>
    /// Lists active zones with their active groups, as in "Zone_0:ZSpawners,MSpawners". With no
    /// active zone the result is an empty string; an active zone without active groups would still
    /// give "Zone_0:".
    /// </summary>
    public static string Shown()
    {
        var roots = Scenes.active.GetRootObjects();
        return string.Join(" ", roots.Where(r => r.name.StartsWith("Zone_", StringComparison.Ordinal) && r.activeSelf)
            .Select(r => r.name + ":" + string.Join(",", Enumerable.Range(0, r.transform.childCount).Select(r.transform.GetChild)
                .Where(t => t.sceneObject.activeSelf).Select(t => t.sceneObject.name))));
    }

    /// <summary>
    /// Reads the canvas's enabled flag, and includes inactive objects so the lookup also works when
    /// the cover's object is switched off.
    /// </summary>
    public static bool Covered() => Scenes.active.GetRootObjects().First(r => r.name == "LevelManager").GetComponentInChildren<Canvas>(includeInactive: true)!.enabled;

    public static string Scene() => Scenes.active.name;

    public static int Lines(string contains) => _log?.Lines.Count(l => l.Contains(contains, StringComparison.Ordinal)) ?? 0;

    public static bool LampOn()
    {
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.sceneObject.AddComponent<LighterEnable>();
        // One step lets LighterEnable run on the new lamp before its state is read, which makes
        // this usable just after the level has started.
        Runtime.Current.Step();
        return lamp.enabled;
    }
}

public class LevelStartTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private const int Second = 60;

    public static TheoryData<int, int?, string> Offline => new()
    {
        // sector, "locationMonsters", zone and groups shown
        { 1, null, "Zone_1:ZSpawners" },
        { 0, 1, "Zone_0:ZSpawners,MSpawners" },
        { 0, 0, "Zone_0:ZSpawners" },
    };

    [Theory]
    [MemberData(nameof(Offline))]
    public void Offline_the_sectors_zone_shows_zombies_and_monsters_only_when_asked_and_the_cover_lifts(int sector, int? monsters, string shown)
    {
        var c = _host.AddClient(StartKit.Register);
        c.Run(() =>
        {
            NetworkService.offlineMode = true;
            Preferences.SetInt(LevelManager.LocationNumKey, sector);
            // With null the key stays unset, so that row tests the default, which is zombies
            // without monsters.
            if (monsters is int m) Preferences.SetInt(LevelManager.LocationMonstersKey, m);
            Scenes.LoadNow(StartKit.Start);
        });
        _host.Step(2);
        Assert.Equal(shown, c.Run(StartKit.Shown));
        Assert.False(c.Run(StartKit.Covered));
        Assert.True(c.Run(StartKit.LampOn));
    }

    /// <summary>
    /// The two values lie just outside the valid indexes 0 and 1 of the two zones.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_sector_outside_the_zones_logs_the_error_and_shows_nothing(int sector)
    {
        var c = _host.AddClient(() => StartKit.Register(expectErrors: true));
        c.Run(() =>
        {
            NetworkService.offlineMode = true;
            Preferences.SetInt(LevelManager.LocationNumKey, sector);
            // Monsters are asked for as well, so the empty result shows that a bad sector stops
            // both groups.
            Preferences.SetInt(LevelManager.LocationMonstersKey, 1);
            Scenes.LoadNow(StartKit.Start);
        });
        _host.Step(2);
        Assert.Equal("", c.Run(StartKit.Shown));
        Assert.Equal(1, c.Run(() => StartKit.Lines("WRONG locationNum: " + sector)));
    }

    /// <summary>Which wait holds: 0 not in a room, 1 messages held, 2 no spawn report.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Online_each_wait_returns_to_the_menu_after_20_s(int stuck)
    {
        // Without a room there is no sector to read, so the level logs an error for sector -1; the
        // two other cases must stay free of errors.
        var c = _host.AddClient(() => StartKit.Register(expectErrors: stuck == 0));
        Assert.True(_host.Connect(c));
        if (stuck > 0)
        {
            c.Run(() => NetworkService.CreateRoom("r", new RoomOptions { maxPlayers = 6, customRoomProperties = new() { ["sectorID"] = 1 } }));
            Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.inRoom)));
        }
        c.Run(() => Scenes.LoadNow(StartKit.Start));
        // Holds the message queue after the load has been requested, so the room is already joined
        // and the level waits on messages alone.
        if (stuck == 1) c.Run(() => NetworkService.isMessageQueueRunning = false);
        _host.Step(2);
        // Online, a valid sector shows the monster group without the zombie one, unlike offline.
        Assert.Equal(stuck > 0 ? "Zone_1:MSpawners" : "", c.Run(StartKit.Shown));
        // Brackets the 20 s limit: 2 + 19 * 60 = 1142 steps are about 19 s, still in the level
        // under the cover, and two more seconds make about 21 s.
        _host.Step(19 * Second);
        Assert.Equal(StartKit.Start, c.Run(StartKit.Scene));
        Assert.True(c.Run(StartKit.Covered));
        _host.Step(2 * Second);
        Assert.NotEqual(StartKit.Start, c.Run(StartKit.Scene));
        Assert.False(c.Run(() => NetworkService.isConnected));
        if (stuck == 0) Assert.Equal(1, c.Run(() => StartKit.Lines("WRONG locationNum: -1")));
    }

    [Fact]
    public void Online_the_cover_lifts_once_a_player_has_reported_even_before_the_last_wait()
    {
        var c = _host.AddClient(StartKit.Register);
        Assert.True(_host.Connect(c));
        c.Run(() => NetworkService.CreateRoom("r", new RoomOptions { maxPlayers = 6, customRoomProperties = new() { ["sectorID"] = 0 } }));
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.inRoom)));
        c.Run(() =>
        {
            Preferences.SetInt(LevelManager.LocationMonstersKey, 1);
            Scenes.LoadNow(StartKit.Start);
            // Reported in the same call as the load, before a single step, so the level has to
            // remember a report that arrives ahead of its last wait.
            LevelManager.playerSpawnedReport();
        });
        _host.Step(3);
        Assert.Equal("Zone_0:MSpawners", c.Run(StartKit.Shown));
        Assert.False(c.Run(StartKit.Covered));
    }
}
