/*
 * Checks that the levels keep the layout other code looks up by name, layer and order, and that
 * the tables describing them agree. The scene tests load a level through ContentWorld.Level and
 * read its roots, colliders and ramps without running frames themselves. The table tests compare
 * LevelPlans, MapCatalogue and Constants as plain data, and the barrier test does both, plans
 * first and then the loaded map1. Maps() and the loops draw on LevelPlans.All, so a level added
 * there has to meet the same rules.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

public class LevelLayoutTests
{
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var l in LevelPlans.All) data.Add(l.map);
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Roots_come_in_their_fixed_order_with_the_loading_cover_under_the_level_manager(string map)
    {
        ContentWorld.Level(map);
        var sectors = MapCatalogue.SectorCount(map);
        // The zones sit between the level manager and the player spawn in sector order. map1, with
        // three sectors, gives 1 + 3 + 7 = 11 roots.
        string[] expected =
        [
            ObjectNames.LevelManager, .. Enumerable.Range(0, sectors).Select(i => ObjectNames.ZonePrefix + i), ObjectNames.PlayerSpawn,
            ObjectNames.MainLight, ObjectNames.LocationCenter, ObjectNames.MainCamera, "Lamps", ObjectNames.Geometry, ObjectNames.Music,
        ];
        var roots = Scenes.active.GetRootObjects().Select(r => r.name).ToList();
        // the decoration, where a level has any, comes last
        if (roots[^1] == ObjectNames.Effects) roots.RemoveAt(roots.Count - 1);
        // Sequence equality: a missing, extra or moved root fails, not just a misnamed one.
        Assert.Equal(expected, roots);
        var cover = ContentWorld.Root(ObjectNames.LevelManager).GetComponentInChildren<Canvas>()!;
        Assert.Equal(ObjectNames.LoadingCover, cover.sceneObject.name);

        var spawn = ContentWorld.Root(ObjectNames.PlayerSpawn);
        Assert.NotNull(spawn.GetComponent<NetworkView>());
        // Six points, numbered 0 to 5 in child order; code that picks a point by child index
        // depends on that order.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => ObjectNames.SpawnPointPrefix + i), spawn.transform.Select(t => t.sceneObject.name));
        Assert.All(spawn.transform, t => Assert.NotNull(t.sceneObject.GetComponent<MeshRenderer>()));

        var camera = Camera.main!.sceneObject;
        Assert.Equal(ObjectNames.MainCamera, camera.name);
        Assert.True(camera.GetComponent<PostProcessingStack>()!.profile!.vignette.enabled);
        // without an animator on the main camera the showcase key does nothing
        Assert.Null(camera.GetComponentInChildren<Animator>());
        Assert.Equal(LightType.Directional, ContentWorld.Root(ObjectNames.MainLight).GetComponent<Light>()!.type);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Geometry_carries_surface_kinds_on_Default_with_invisible_end_walls_on_farLimiter(string map)
    {
        ContentWorld.Level(map);
        var colliders = ContentWorld.Descendants(ContentWorld.Root(ObjectNames.Geometry)).SelectMany(o => o.GetComponents<Collider>()).ToArray();
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.False(c.isTrigger));
        // Each collider must resolve to a surface kind, the invisible end walls included.
        Assert.All(colliders, c => Assert.NotNull(SurfaceTag.Of(c)));
        var ends = colliders.Where(c => c.sceneObject.layer == LayerNames.FarLimiterIndex).ToArray();
        // Exactly two colliders may use this layer, the west wall before the east one in hierarchy
        // order.
        Assert.Equal(["EndWall_W", "EndWall_E"], ends.Select(c => c.sceneObject.name));
        Assert.All(ends, c => Assert.Null(c.GetComponent<MeshRenderer>()));
        Assert.All(colliders.Except(ends), c => Assert.Equal(LayerNames.DefaultIndex, c.sceneObject.layer));
        // Single also fails when the level has two colliders of this name.
        Assert.Equal(SurfaceKind.Dirt, SurfaceTag.Of(colliders.Single(c => c.sceneObject.name == "TrackBed")));
        Assert.Equal(SurfaceKind.Metal, SurfaceTag.Of(colliders.Single(c => c.sceneObject.name == "PlatformEdge")));

        // triggers (zones, barriers, loot) stay out of the casts and of the walkable surface
        var triggers = SceneObject.FindComponents<Collider>(includeInactive: true).Where(c => c.isTrigger).ToArray();
        // Inactive objects have to be searched too, since the barriers sit inside a spawner group
        // that is switched off when the level loads.
        Assert.All(triggers, c => Assert.Equal(LayerNames.IgnoreRaycastIndex, c.sceneObject.layer));
        Assert.All(triggers, c => Assert.Null(c.GetComponentInParent<NavigationWalkable>()));
    }

    [Theory]
    [InlineData("subway1", 1f)]
    [InlineData("subway_sp1", 0.6f)]
    [InlineData("map2", 1f)]
    public void Each_platform_end_has_a_ramp_from_the_ground_to_the_platform(string map, float height)
    {
        ContentWorld.Level(map);
        var level = MapCatalogue.Find(map)!;
        // Only z is used from this point, to keep the rays on the platform lane.
        var top = LevelBuilder.LanePoint(level.shape, Lane.Platform, 0f);
        // Horizontal length of a ramp, which is shorter in tunnels.
        var run = level.shape == LevelShape.Tunnel ? 2f : 3f;
        // Both pairs go from the foot of the ramp to the platform end. The far one is mirrored, so
        // x0 is greater than x1 there and f still grows uphill.
        foreach (var (x0, x1) in new[] { (LevelBuilder.PlatformStart - run, LevelBuilder.PlatformStart), (level.length - LevelBuilder.PlatformStart + run, level.length - LevelBuilder.PlatformStart) })
            for (var f = 0.1f; f < 1f; f += 0.2f)
            {
                // Five samples per ramp, at f = 0.1, 0.3, 0.5, 0.7 and 0.9. Halfway up subway_sp1
                // the ground must lie at 0.6 * 0.5 = 0.3, give or take 0.02. The ray starts at
                // height 3 and reaches 5 down, so it covers the whole slope.
                var at = new Vec3(x0 + (x1 - x0) * f, 3f, top.z);
                Assert.True(Physics.Raycast(at, Vec3.down, out var hit, 5f, 1 << LayerNames.DefaultIndex, QueryTriggerInteraction.Ignore));
                Assert.InRange(hit.point.y, height * f - 0.02f, height * f + 0.02f);
            }
    }

    [Fact]
    public void Barriers_stand_only_in_side_view_sectors_inside_their_spawners_group_and_ask_for_their_spawners()
    {
        foreach (var level in LevelPlans.All)
            for (var s = 0; s < level.sectors.Length; s++)
            {
                var sector = level.sectors[s];
                var side = !MapCatalogue.IsOverTheShoulder(level.map, s);
                // Two barriers in a side-view sector, none in an over-the-shoulder one.
                Assert.Equal(side ? 2 : 0, sector.barriers.Length);
                Assert.All(sector.mSpawners, m => Assert.False(m.sideScroller));
                Assert.All(sector.mSpawners, m => Assert.Equal(0, m.spawnLimit));
                Assert.Single(sector.mSpawners, m => m.spawnCreature);
                Assert.All(sector.zSpawners, z => Assert.True(z.spawnLimit > 0));
                for (var b = 0; b < sector.barriers.Length; b++)
                {
                    // A spawner names its barrier by index into the sector's barrier array.
                    var reporting = sector.zSpawners.Where(z => z.barrier == b).ToArray();
                    // The barrier's count must equal the number of spawners that point at it, so
                    // adding or removing a spawner means changing spawnersTotalEmpty as well.
                    Assert.Equal(sector.barriers[b].spawnersTotalEmpty, reporting.Length);
                    Assert.All(reporting, z => Assert.True(z.x < sector.barriers[b].x, $"{level.map}_{s}: a spawner behind its barrier"));
                }
            }

        ContentWorld.Level("map1");
        var group = ContentWorld.Root("Zone_0").transform.Find(ObjectNames.ZSpawners)!;
        // Indices in the plan start at 0 but the scene names start at 1: barriers 0 and 1 become
        // barrier_1 and barrier_2, both children of the zombie spawner group.
        Assert.Equal(["barrier_1", "barrier_2"], group.Select(t => t.sceneObject.name).Where(n => n.Contains(ObjectNames.Barrier)));
        Assert.All(group.Select(t => t.sceneObject).Where(o => o.name.Contains(ObjectNames.Barrier)), o => Assert.True(o.GetComponent<BoxCollider>()!.isTrigger));
    }

    [Fact]
    public void Every_station_is_a_sector_of_the_build_and_sector_counts_answer_for_unknown_maps()
    {
        foreach (var station in MapCatalogue.Stations) Assert.True(MapCatalogue.IsSector(station.map, station.sector), station.id);
        // Counts distinct ids, so a repeated id lowers the number and fails just like a missing
        // station.
        Assert.Equal(12, MapCatalogue.Stations.Select(s => s.id).Distinct().Count());
        Assert.Equal(1, MapCatalogue.SectorCount(SceneNames.MapSurvive));
        // An unknown map answers 0 rather than throwing.
        Assert.Equal(0, MapCatalogue.SectorCount("subway7"));
        // map1 has sectors 0 to 2, so 3 and -1 are the nearest indices outside the range.
        Assert.False(MapCatalogue.IsSector("map1", 3));
        Assert.False(MapCatalogue.IsSector("map1", -1));
    }

    [Fact]
    public void Every_sector_key_is_in_the_location_tables_but_the_listed_exceptions()
    {
        var keys = LevelPlans.All.SelectMany(l => Enumerable.Range(0, l.sectors.Length).Select(s => MapCatalogue.LocationKey(l.map, s))).ToArray();
        var templateKeys = new[] { "map_template_0", "map_template_1", "map_template_2" };
        // Both sides are sorted, so only membership counts: a sector without a row fails, and so
        // does a row without a sector.
        Assert.Equal(keys.Except(["map_survive_0"]).Order(), Constants.fpsCam.Keys.Order());
        // This table has no rows for the template map and one extra row, "all_perks", that belongs
        // to no sector.
        Assert.Equal(keys.Except(templateKeys).Except(["map_survive_0"]).Append("all_perks").Order(), Constants.perksAvail.Keys.Order());
        Assert.Equal(keys.Except(templateKeys).Except(["map_survive_0"]).Order(), Constants.fastZombies.Keys.Order());
        // Build indices run from 1 without gaps or repeats; index 0 is left to the main menu
        // scene.
        Assert.Equal(LevelPlans.All.Select(l => l.buildIndex).Order(), Enumerable.Range(1, LevelPlans.All.Count));
    }

    [Fact]
    public void The_room_list_level_map_survive_loads_and_the_tables_answer_it_with_logged_defaults()
    {
        ContentWorld.New();
        // Capturing starts before the level opens, so lines logged while it loads are kept along
        // with those from the two lookups.
        using var log = Log.Capture();
        ContentWorld.Open(SceneNames.MapSurvive);
        Assert.Equal(Constants.DefaultFpsCam, Constants.GetFpsCam("map_survive_0"));
        Assert.Equal(Constants.DefaultFastZombies, Constants.GetFastZombies("map_survive_0"));
        Assert.Contains(log.Lines, l => l.StartsWith("Constants: no fastZombies row for location map_survive_0", StringComparison.Ordinal));
        Assert.Equal(["Zone_0"], Scenes.active.GetRootObjects().Select(r => r.name).Where(n => n.StartsWith(ObjectNames.ZonePrefix, StringComparison.Ordinal)));
    }
}
