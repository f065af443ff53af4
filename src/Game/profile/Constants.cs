using Quorlin.Engine;

/// <summary>
/// Built-in per-location tables, keyed by "locationName" + "_" + "locationNum": the perk
/// buttons a level offers, its camera mode and its chance of fast zombies.
/// </summary>
public class Constants : Component
{
    public static readonly IReadOnlyDictionary<string, string> perksAvail = PerksTable();
    public static readonly IReadOnlyDictionary<string, bool> fpsCam = CameraTable();
    public static readonly IReadOnlyDictionary<string, float> fastZombies = FastZombieTable();

    // Answers for a location that a table has no row for (the default "null_0", or a level
    // such as "map_survive"): every perk, the over-the-shoulder camera, no fast zombies.
    public const string DefaultPerks = "1;1;1;1;1;1";
    public const bool DefaultFpsCam = true;
    public const float DefaultFastZombies = 0f;

    private static readonly HashSet<string> Reported = [];

    // A new runtime reports missing rows afresh.
    /// <summary>The key of the current location, from the preferences the match set-up writes.</summary>
    public static string LocationKey() =>
        Preferences.GetString("locationName", "null") + "_" + Preferences.GetInt("locationNum", 0);

    public static string GetPerksAvail(string key) => Lookup(perksAvail, nameof(perksAvail), key, DefaultPerks);

    public static bool GetFpsCam(string key) => Lookup(fpsCam, nameof(fpsCam), key, DefaultFpsCam);

    public static float GetFastZombies(string key) => Lookup(fastZombies, nameof(fastZombies), key, DefaultFastZombies);

    private static T Lookup<T>(IReadOnlyDictionary<string, T> table, string tableName, string key, T fallback)
    {
        if (table.TryGetValue(key, out var value)) return value;
        // Once per table and location: the spawner asks at every zombie.
        lock (Reported)
        {
            if (Reported.Add(tableName + "/" + key))
                Log.Warning($"Constants: no {tableName} row for location {key}, default {fallback} used");
        }
        return fallback;
    }

    private static Dictionary<string, string> PerksTable()
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["map1_0"] = "0;0;1;0;1;0",
            ["map1_1"] = "0;1;0;0;1;0",
            ["map1_2"] = "1;0;0;1;0;1",
            ["map2_0"] = "0;0;1;0;1;0",
            ["map2_1"] = "0;1;0;1;0;1",
            ["map2_2"] = "1;0;1;0;1;0",
            ["map3_0"] = "0;1;0;1;0;0",
            ["map3_1"] = "1;0;1;0;1;0",
            ["map3_2"] = "0;1;0;1;0;1",
        };
        foreach (var key in (string[])["map_tutor_0", "map_tutor_1", "Subway_0", "map_devel_0", "map_devel_1", "subway1_0", "subway2_0",
                     "subway3_0", "subway4_0", "subway5_0", "subway6_0", "subway_sp1_0", "subway_sp1_1", "subway_sp2_0", "subway_sp2_1",
                     "subway_sp2_2", "all_perks"])
            t.Add(key, "1;1;1;1;1;1");
        return t;
    }

    private static Dictionary<string, bool> CameraTable()
    {
        var t = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var key in (string[])["map_tutor_0", "map_template_0", "map_template_1", "map_template_2", "map1_0", "map1_2", "map2_0",
                     "map2_1", "map2_2", "map3_0", "map3_2"])
            t.Add(key, false);
        foreach (var key in (string[])["map_tutor_1", "map1_1", "map3_1", "Subway_0", "map_devel_0", "map_devel_1", "subway1_0", "subway2_0",
                     "subway3_0", "subway4_0", "subway5_0", "subway6_0", "subway_sp1_0", "subway_sp1_1", "subway_sp2_0", "subway_sp2_1",
                     "subway_sp2_2"])
            t.Add(key, true);
        return t;
    }

    private static Dictionary<string, float> FastZombieTable()
    {
        var t = new Dictionary<string, float>(StringComparer.Ordinal)
        {
            ["map1_1"] = 0.4f,
            ["map2_2"] = 0.4f,
            ["map1_2"] = 0.2f,
            ["map2_0"] = 0.2f,
            ["map2_1"] = 0.6f,
            ["map3_0"] = 0.3f,
            ["map3_1"] = 1f,
            ["map3_2"] = 0.5f,
            ["Subway_0"] = 0.5f,
        };
        foreach (var key in (string[])["map_tutor_0", "map_tutor_1", "map1_0", "map_devel_0", "map_devel_1", "subway1_0", "subway2_0",
                     "subway3_0", "subway4_0", "subway5_0", "subway6_0", "subway_sp1_0", "subway_sp1_1", "subway_sp2_0", "subway_sp2_1",
                     "subway_sp2_2"])
            t.Add(key, 0f);
        return t;
    }
}
