namespace Quorlin.Content;

/// <summary>A single-player station: one sector of a level in a block of the metro map.</summary>
public sealed record Station(string map, int sector, int block)
{
    public string id => map + "_" + sector + "_" + block;
}

/// <summary>
/// The maps of the build: scene name, build index and sector count, and the single-player
/// stations. A sector's camera comes from the location tables, not from here.
/// </summary>
public static class MapCatalogue
{
    public static IReadOnlyList<LevelPlan> Levels => LevelPlans.All;

    public static readonly IReadOnlyList<Station> Stations =
    [
        new("subway1", 0, 0), new("subway_sp2", 0, 0), new("subway2", 0, 0), new("subway_sp2", 1, 0),
        new("subway_sp2", 2, 1), new("subway3", 0, 1), new("subway4", 0, 1), new("subway_sp1", 0, 1),
        new("subway_sp1", 1, 2), new("subway5", 0, 2), new("subway_sp2", 1, 2), new("subway6", 0, 2),
    ];

    public static LevelPlan? Find(string map)
    {
        foreach (var l in LevelPlans.All)
            if (l.map == map) return l;
        return null;
    }

    /// <summary>The number of sectors of a map; 0 for a name that is not a level of the build.</summary>
    public static int SectorCount(string map) => Find(map)?.sectors.Length ?? 0;

    /// <summary>Whether a sector number names a sector of the map.</summary>
    public static bool IsSector(string map, int sector) => sector >= 0 && sector < SectorCount(map);

    /// <summary>The location key of a sector: map name, "_", sector.</summary>
    public static string LocationKey(string map, int sector) => map + "_" + sector;

    /// <summary>Whether the sector is played over the shoulder (else in side view), from the camera table.</summary>
    public static bool IsOverTheShoulder(string map, int sector) => Constants.GetFpsCam(LocationKey(map, sector));
}
