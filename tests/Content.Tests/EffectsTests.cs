/*
 * Checks the scenery under a level's effects root: which children it holds, where the laser beam
 * runs and how the survival border moves. Each test loads its level through ContentWorld.Level
 * first, and the two about placement and motion then step the runtime before measuring.
 */
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

public class EffectsTests
{
    public static TheoryData<string, string[]> Levels => new()
    {
        { "subway_sp1", ["FireLight_0", "FireLight_1"] },
        { "subway_sp2", ["FireLight_0", "FireLight_1"] },
        { "Subway", ["Laser"] },
        { "map_devel", ["Laser", "RadarTrigger"] },
        { SceneNames.MapSurvive, ["MapBorder"] },
        { "subway1", [] },
        { "map1", [] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_carry_their_decoration_under_one_root(string map, string[] effects)
    {
        ContentWorld.Level(map);
        var root = Scenes.active.GetRootObjects().SingleOrDefault(r => r.name == ObjectNames.Effects);
        // A level without the root counts as an empty list, which is what "subway1" and "map1"
        // expect. Sequence equality also fixes the child order, so Laser has to precede
        // RadarTrigger in map_devel.
        Assert.Equal(effects, root is null ? [] : root.transform.Select(t => t.sceneObject.name));
    }

    [Theory]
    [InlineData("Subway")]
    [InlineData("map_devel")]
    public void The_laser_beam_crosses_the_track_and_ends_at_the_platform_face(string map)
    {
        ContentWorld.Level(map);
        Runtime.Current.RunFrames(2);
        var line = ContentWorld.Root(ObjectNames.Effects).transform.Find(ObjectNames.Laser)!.sceneObject.GetComponent<LineRenderer>()!;
        var (from, to) = (line.GetPosition(0), line.GetPosition(1));
        Assert.Equal(-2.9f, from.z, 3);
        Assert.Equal(3f, to.z, 3);
        Assert.Equal(from.x, to.x, 3);
    }

    [Fact]
    public void The_survival_border_drifts_west_toward_the_spawn()
    {
        ContentWorld.Level(SceneNames.MapSurvive);
        var border = ContentWorld.Root(ObjectNames.Effects).transform.Find(ObjectNames.MapBorder)!;
        var start = border.position;
        Runtime.Current.RunFor(10f);
        // One unit west in ten seconds is a drift of 0.1 units per second.
        Assert.Equal(-1f, border.position.x - start.x, 2);
    }
}
