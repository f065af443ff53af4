namespace Quorlin.Content;

/// <summary>
/// The levels of the build. Each row names a map, its build index, shape, length, night flag and
/// one kill goal per sector; the sectors' stretches, spawners, barriers and loot follow from the
/// row and from the sector's camera (side-view sectors run east of the spawn behind barriers).
/// </summary>
public static class LevelPlans
{
    private sealed record Row(string map, int index, LevelShape shape, float length, bool night, int[] goals);

    // kill goals: stations of block 0 about 20, block 1 about 30, block 2 about 40
    private static readonly Row[] Rows =
    [
        new("subway1", 1, LevelShape.Station, 100, true, [20]),
        new("subway2", 2, LevelShape.Station, 100, true, [20]),
        new("subway3", 3, LevelShape.Station, 100, true, [30]),
        new("subway4", 4, LevelShape.Station, 100, true, [30]),
        new("subway5", 5, LevelShape.Station, 100, true, [40]),
        new("subway6", 6, LevelShape.Station, 100, true, [40]),
        new("subway_sp1", 7, LevelShape.Tunnel, 140, true, [30, 40]),
        new("subway_sp2", 8, LevelShape.Tunnel, 140, true, [20, 30, 30]),
        new("map1", 9, LevelShape.Yard, 120, false, [25, 30, 35]),
        new("map2", 10, LevelShape.Yard, 120, false, [25, 30, 35]),
        new("map3", 11, LevelShape.Yard, 120, false, [25, 30, 35]),
        new("map_tutor", 12, LevelShape.Yard, 80, false, [10, 15]),
        new("Subway", 13, LevelShape.Station, 100, false, [30]),
        new("map_devel", 14, LevelShape.Yard, 80, false, [20, 20]),
        new(SceneNames.MapTemplate, 15, LevelShape.Yard, 120, false, [25, 30, 35]),
        new(SceneNames.MapSurvive, 16, LevelShape.Yard, 60, false, [30]),
    ];

    private static IReadOnlyList<LevelPlan>? _all;

    /// <summary>Every level, built on first use (the side-view choice reads the location tables).</summary>
    public static IReadOnlyList<LevelPlan> All => _all ??= Rows.Select(Plan).ToArray();

    /// <summary>Distance kept between the spawn points and the spawners of an over-the-shoulder sector.</summary>
    private const float SpawnClearance = 10f;

    private static LevelPlan Plan(Row r)
    {
        var sectors = new SectorPlan[r.goals.Length];
        for (var i = 0; i < sectors.Length; i++)
        {
            var sideView = !MapCatalogue.IsOverTheShoulder(r.map, i);
            sectors[i] = sideView ? SideSector(r, r.goals[i]) : OpenSector(r, i, r.goals[i]);
        }
        return new LevelPlan(r.map, r.index, r.shape, r.length, r.night, sectors);
    }

    /// <summary>An over-the-shoulder sector: spawners on both sides of the spawn where the stretch allows.</summary>
    private static SectorPlan OpenSector(Row r, int index, int goal)
    {
        var c = r.length * 0.5f;
        var (from, to) = (r.goals.Length, index) switch
        {
            (1, _) => (8f, r.length - 8f),
            (_, 0) => (8f, c + SpawnClearance),
            (3, 1) => (c - 25f, c + 25f),
            _ => (c - SpawnClearance, r.length - 8f),
        };
        var places = new List<float>();
        var west = (from + 4f, c - SpawnClearance);
        var east = (c + SpawnClearance, to - 4f);
        var count = goal <= 20 ? 3 : 4;
        var segments = new List<(float a, float b)>();
        if (west.Item2 - west.Item1 >= 0f) segments.Add(west);
        if (east.Item2 - east.Item1 >= 0f) segments.Add(east);
        var perSegment = SplitEvenly(count, segments.Count);
        for (var s = 0; s < segments.Count; s++) places.AddRange(Spread(segments[s].a, segments[s].b, perSegment[s]));
        var limits = SplitEvenly(goal, count);
        var z = places.Select((x, k) => new SpawnerEntry(x, k % 2 == 0 ? Lane.Track : PlatformIfThere(r, x), limits[k])).ToArray();
        var far = Math.Abs(from + 6f - c) > Math.Abs(to - 6f - c) ? from + 6f : to - 6f;
        return new SectorPlan(from, to, z, OnlineGroup(r, from + 3f, to - 3f, far), [], Loot(c, to));
    }

    /// <summary>A side-view sector: progress toward +X past two barriers, each opened by the spawners before it.</summary>
    private static SectorPlan SideSector(Row r, int goal)
    {
        var c = r.length * 0.5f;
        var (from, to) = (c - SpawnClearance, r.length - 8f);
        var a = c + 8f;
        var len = to - 4f - a;
        var b1 = a + len / 3f;
        var b2 = a + len * 2f / 3f;
        var limits = SplitEvenly(goal, 4);
        var z = new[]
        {
            new SpawnerEntry(a + (b1 - a) / 3f, Lane.Track, limits[0], barrier: 0),
            new SpawnerEntry(a + (b1 - a) * 2f / 3f, PlatformIfThere(r, a + (b1 - a) * 2f / 3f), limits[1], barrier: 0),
            new SpawnerEntry((b1 + b2) / 2f, Lane.Track, limits[2], barrier: 1),
            new SpawnerEntry((b2 + to - 4f) / 2f, Lane.Track, limits[3]),
        };
        BarrierEntry[] barriers = [new(b1, 2), new(b2, 1)];
        return new SectorPlan(from, to, z, OnlineGroup(r, a, to - 3f, to - 6f), barriers, Loot(c, to));
    }

    /// <summary>The online group: two unlimited zombie spawners and one monster spawner.</summary>
    private static SpawnerEntry[] OnlineGroup(Row r, float x1, float x2, float monsterX) =>
    [
        new(x1, Lane.Track, 0),
        new(x2, PlatformIfThere(r, x2), 0),
        new(monsterX, Lane.Track, 0, spawnCreature: true),
    ];

    private static LootEntry[] Loot(float c, float to) =>
    [
        new(c - 9f, Lane.Track, 1),
        new(c + 9f, Lane.Track, 2),
        new(to - 6f, Lane.Track, 3),
    ];

    private static Lane PlatformIfThere(Row r, float x) =>
        x >= LevelBuilder.PlatformStart && x <= r.length - LevelBuilder.PlatformStart ? Lane.Platform : Lane.Track;

    /// <summary>n points spread evenly inside [a, b], ends excluded when there is room.</summary>
    private static IEnumerable<float> Spread(float a, float b, int n)
    {
        for (var k = 0; k < n; k++) yield return a + (b - a) * (k + 1) / (n + 1);
    }

    /// <summary>total split into n whole parts that differ by at most one, larger first.</summary>
    private static int[] SplitEvenly(int total, int n)
    {
        var parts = new int[Math.Max(0, n)];
        for (var k = 0; k < parts.Length; k++) parts[k] = total / n + (k < total % n ? 1 : 0);
        return parts;
    }
}
