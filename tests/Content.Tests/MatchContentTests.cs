/*
 * Runs the start-up of a level with and without a chosen sector, and opens the quick-play panel
 * from the main menu scene. The offline test reads the wiring right after loading, then steps ten
 * frames and checks what start-up made of it: zones, spawner groups, loading cover, player and
 * lamps. The online test loads a level with no room and expects an error in the log instead of a
 * zone. The menu test follows the panel from closed to open and back by invoking its buttons.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

/// <summary>The match manager, level start-up and lamps of every level, and the quick-play panel of scene 0.</summary>
public class MatchContentTests
{
    /// <summary>
    /// The last sector is used because a level that ignored the choice and showed zone 0 would then
    /// fail wherever there is more than one sector.
    /// </summary>
    public static TheoryData<string, int> LastSectors()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in LevelPlans.All) data.Add(level.map, level.sectors.Length - 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(LastSectors))]
    public void Offline_a_level_shows_only_its_sector_and_spawns_the_player_at_the_first_point_facing_forward(string map, int sector)
    {
        var plan = MapCatalogue.Find(map)!;
        ContentWorld.New();
        ContentWorld.Open(map, sector);

        var spawn = ContentWorld.Root(ObjectNames.PlayerSpawn);
        Assert.True(spawn.GetComponent<NetworkView>()!.isSceneView);
        Assert.Equal(LevelBuilder.ForwardVector, spawn.GetComponent<PlayerSpawn>()!.fwdVector);
        var points = spawn.transform.Select(t => t.sceneObject).ToArray();
        // The first three points belong to fraction 0 and the last three to fraction 1.
        Assert.Equal([0, 0, 0, 1, 1, 1], points.Select(p => p.GetComponent<PlayerSpawnFraction>()!.fraction));
        var manager = ContentWorld.Root(ObjectNames.LevelManager).GetComponent<LevelManager>()!;
        // The manager's list must be in sector order, zone i at index i, because sectors are
        // chosen by number.
        Assert.Equal(Enumerable.Range(0, plan.sectors.Length).Select(i => ContentWorld.Root(ObjectNames.ZonePrefix + i).transform), manager.zones);
        Assert.Equal(plan.night, manager.isNight);
        Assert.Same(ContentWorld.Root(ObjectNames.MainLight).GetComponent<Light>(), manager.theSun);

        // The wiring above is read before any frame is stepped here; the checks below depend on
        // the start-up these frames run.
        Runtime.Current.RunFrames(10);
        // Exactly one zone stays on. For map1 with sector 2 the expected row is false, false,
        // true.
        Assert.Equal(Enumerable.Range(0, plan.sectors.Length).Select(i => i == sector),
            Enumerable.Range(0, plan.sectors.Length).Select(i => ContentWorld.Root(ObjectNames.ZonePrefix + i).activeSelf));
        var zone = ContentWorld.Root(ObjectNames.ZonePrefix + sector).transform;
        // monsters were never switched on in the store: zombies only
        Assert.True(zone.Find(ObjectNames.ZSpawners)!.sceneObject.activeSelf);
        Assert.False(zone.Find(ObjectNames.MSpawners)!.sceneObject.activeSelf);
        Assert.False(manager.GetComponentInChildren<Canvas>(includeInactive: true)!.enabled);

        // The spawn point markers have renderers in the scene, and these must be off once play
        // begins.
        Assert.All(points, p => Assert.False(p.GetComponent<MeshRenderer>()!.enabled));
        var ps = PlayerSpawn.instance!;
        Assert.Equal(0, ps.thisID);
        Assert.Equal(points[0].transform.position, ps.playerObj!.transform.position);
        Assert.Equal(LevelBuilder.ForwardVector, ps.playerObj.GetComponent<PlayerMovement>()!.lookForwardVector);

        var lamps = ContentWorld.Root("Lamps").GetComponentsInChildren<LighterEnable>(includeInactive: true);
        Assert.NotEmpty(lamps);
        // Lamps burn in night levels and stay dark in day levels, so lamps and plan must agree.
        Assert.All(lamps, l => Assert.Equal(plan.night, l.GetComponent<Light>()!.enabled));
    }

    [Fact]
    public void Online_without_a_room_the_level_logs_the_missing_sector_and_shows_no_zone()
    {
        ContentWorld.New();
        using var log = Log.Capture().ExpectErrors();
        // Loads the scene directly, without giving a sector as the offline test does, so the level
        // has none to show.
        Assert.True(Scenes.LoadNow("map1"));
        Runtime.Current.RunFrames(2);
        Assert.Equal("map1", Scenes.active.name);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(ContentWorld.Root(ObjectNames.ZonePrefix + i).activeSelf));
        // -1 is the location number reported when there is no sector.
        Assert.Contains("WRONG locationNum: -1", log.Lines);
    }

    [Fact]
    public void Scene_zero_holds_the_quick_play_panel_closed_in_the_levels_container_with_entries_of_real_sectors()
    {
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(SceneNames.MainMenu));
        var container = SceneObject.FindComponents<MainMenu>(includeInactive: true).Single().levelsContainer!;
        var qp = container.Find(QuickPlayPanel.Panel)!.sceneObject.GetComponent<MPAutoConnect>()!;
        Assert.False(qp.sceneObject.activeSelf);
        Assert.NotEmpty(qp.mapsAutostart);
        foreach (var entry in qp.mapsAutostart)
        {
            // Entries are text, so each has to parse first and then name a sector that exists in
            // the catalogue.
            Assert.True(MPAutoConnect.TryParseEntry(entry, out var map, out var sector), entry);
            Assert.True(MapCatalogue.IsSector(map, sector), entry);
        }
        Assert.All(new object?[] { qp.caption, qp.connected, qp.status, qp.countDown, qp.selectedMapText, qp.cancelBtn }, Assert.NotNull);

        // The container has to be active first: the opener only switches the panel, and
        // activeInHierarchy below also needs every parent on.
        container.sceneObject.SetActive(true);
        container.Find(QuickPlayPanel.Opener)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
        Runtime.Current.RunFrames(2);
        Assert.True(qp.sceneObject.activeInHierarchy);
        // The panel must hold the config storage found on its own root object, not another
        // instance.
        Assert.Same(qp.transform.root.sceneObject.GetComponent<PlayerConfigStorage>(), qp.pI);
        Assert.Equal(LocalizationTable.Text("s_init_8F254468", qp.locIndex), qp.status!.text);

        // a cancel outside any room falls back to a disconnect and closes the panel
        qp.cancelBtn!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(qp.sceneObject.activeSelf);
    }
}
