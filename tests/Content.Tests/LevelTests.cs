/*
 * Loads each level once per sector and checks that the sector is playable: single anchors, ground
 * under the spawn points, spawner groups that match the plan, limiters on both sides and unbroken
 * navigation paths. Sectors() supplies the map and sector pairs from LevelPlans.All. The spawn
 * points and spawners collected early in the test are reused for the limiter sides and the path
 * search at the end, so an error in the early part surfaces first.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

public class LevelTests
{
    public static TheoryData<string, int> Sectors()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in LevelPlans.All)
            for (var s = 0; s < level.sectors.Length; s++) data.Add(level.map, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sectors))]
    public void Every_sector_has_its_anchors_groups_limiters_and_complete_paths_from_every_spawner_to_every_spawn_point(string map, int sector)
    {
        ContentWorld.Level(map);
        Assert.Equal(map, Scenes.active.name);
        Assert.Single(SceneObject.FindObjectsWithTag(Tags.MainLight));
        Assert.Single(SceneObject.FindObjectsWithTag(Tags.LocationCenter));
        Assert.Single(SceneObject.FindObjectsWithTag(Tags.MainCamera));
        Assert.NotNull(Camera.main);

        var points = ContentWorld.Root(ObjectNames.PlayerSpawn).transform.Select(t => t.position).ToArray();
        Assert.Equal(6, points.Length);
        foreach (var p in points)
        {
            // The ray starts one unit above the point and reaches half a unit below it; the range
            // check further down then narrows the gap to 0.01.
            Assert.True(Physics.Raycast(p + Vec3.up, Vec3.down, out var hit, 1.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), $"nothing under {p}");
            Assert.NotNull(hit.collider.GetComponentInParent<NavigationWalkable>());
            Assert.InRange(hit.point.y, p.y - 0.01f, p.y + 0.01f);
        }

        var zone = ContentWorld.Root(ObjectNames.ZonePrefix + sector).transform;
        var groups = zone.Select(t => t.sceneObject).Where(o => o.name is ObjectNames.ZSpawners or ObjectNames.MSpawners).ToArray();
        Assert.Equal([ObjectNames.ZSpawners, ObjectNames.MSpawners], groups.Select(g => g.name));
        // Both groups are still off at this stage; switching them on is left to the level's
        // start-up.
        Assert.All(groups, g => Assert.False(g.activeSelf));
        var spawners = groups.SelectMany(ContentWorld.Descendants).Where(o => o.GetComponent<NetworkView>() != null).ToArray();
        // Spawners are told apart by their NetworkView. Barriers share the group but are not in
        // this sum, so a view on a barrier would break the count.
        Assert.Equal(LevelPlans.All.Single(l => l.map == map).sectors[sector].zSpawners.Length
                     + LevelPlans.All.Single(l => l.map == map).sectors[sector].mSpawners.Length, spawners.Length);
        Assert.All(spawners, s => Assert.NotNull(s.GetComponent<MeshRenderer>()));

        // The mean x of the spawn points splits the sector in two, and each kind of limiter needs
        // exactly one on either side.
        var spawnX = points.Average(p => p.x);
        foreach (var kind in new[] { ObjectNames.Proximity, ObjectNames.Deadzone })
        {
            var limiters = zone.Select(t => t.sceneObject).Where(o => o.name.Contains(kind)).ToArray();
            Assert.Equal(2, limiters.Length);
            Assert.All(limiters, l => Assert.Equal(Tags.LimiterTrig, l.tag));
            Assert.All(limiters, l => Assert.True(l.GetComponent<BoxCollider>()!.isTrigger));
            Assert.Single(limiters, l => l.transform.position.x < spawnX);
            Assert.Single(limiters, l => l.transform.position.x > spawnX);
            // Only the proximity limiters carry a ProximityTrigger; a dead zone with one fails.
            Assert.All(limiters, l => Assert.Equal(kind == ObjectNames.Proximity, l.GetComponent<ProximityTrigger>() != null));
        }

        foreach (var s in spawners)
            foreach (var p in points)
            {
                // Checks each spawner against all six points. Anything short of Complete fails, a
                // partial path included.
                var status = NavigationSurface.CalculatePath(s.transform.position, p, out _);
                Assert.True(status == NavigationPathStatus.Complete, $"{ContentWorld.Path(s)} to {p}: {status}");
            }
    }
}
