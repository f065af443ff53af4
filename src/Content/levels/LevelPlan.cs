namespace Quorlin.Content;

/// <summary>The cross-section a level is built with.</summary>
public enum LevelShape
{
    /// <summary>A station: a track bed beside a high platform, under a ceiling.</summary>
    Station,
    /// <summary>A tunnel: a track bed with a low service walkway, brick walls.</summary>
    Tunnel,
    /// <summary>A yard in the open: a track beside a loading platform and open ground, fences.</summary>
    Yard,
}

/// <summary>Where across the level something stands: on the track bed or up on the platform.</summary>
public enum Lane { Track, Platform }

/// <summary>
/// One enemy spawner and its editor values: a limit of 0 means none; a spawner that reports to
/// a barrier (<see cref="barrier"/> 0 or more, the index in its sector's barriers) is a side-scroller.
/// </summary>
public sealed record SpawnerEntry(float x, Lane lane, int spawnLimit, bool spawnCreature = false, bool alwaysVisible = false,
    bool spawnOnce = false, int barrier = -1)
{
    public bool sideScroller => barrier >= 0;
}

/// <summary>A side-view barrier across the level at x; it opens after that many of its spawners are exhausted.</summary>
public sealed record BarrierEntry(float x, int spawnersTotalEmpty);

/// <summary>A loot item: 0 weapon, 1 ammunition, 2 medkit, 3 armour.</summary>
public sealed record LootEntry(float x, Lane lane, int lutType, float lutAmount = 25f, string weaponName = "none", int wpNumber = -1);

/// <summary>
/// A sector: the stretch [from, to] along the level that is played, the offline spawner group
/// (limited, summing to the kill goal; with its barriers), the online group, and the loot.
/// </summary>
public sealed record SectorPlan(float from, float to, SpawnerEntry[] zSpawners, SpawnerEntry[] mSpawners, BarrierEntry[] barriers,
    LootEntry[] loot)
{
    public int killGoal => zSpawners.Sum(s => s.spawnLimit);
}

/// <summary>A level scene: its map name and build index, shape, length along +X, night flag and sectors.</summary>
public sealed record LevelPlan(string map, int buildIndex, LevelShape shape, float length, bool night, SectorPlan[] sectors)
{
    /// <summary>Where the six spawn points stand, shared by every sector: the middle of the level.</summary>
    public float spawnX => length * 0.5f;
}
