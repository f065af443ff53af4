using System.Diagnostics;
using Quorlin.Bench.Match;
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// The build's levels: how long each takes to load and to build its walkable surface, and how
/// many routes a second the largest plans between random standing points, against a flat floor
/// of the same area measured in the same run (the baseline).
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "levels";
    public string Description => "load and walkable-surface time per level; route queries in the largest against a flat floor";

    private const string FlatScene = "bench.flat";

    public void Run(BenchOptions options)
    {
        var rounds = options.Quick || options.Smoke ? 1 : 3;
        // the first load pays for the code's first run; it is not a level's cost
        Fresh(LevelPlans.All[0].map);
        Scenes.LoadNow(LevelPlans.All[0].map);
        NavigationSurface.Build();
        Console.WriteLine($"   {"level",-14} {"load ms",8} {"surface ms",11} {"floor m2",9}");
        var areas = new Dictionary<LevelPlan, float>();
        foreach (var level in LevelPlans.All)
        {
            double load = 0, surface = 0;
            for (var r = 0; r < rounds; r++)
            {
                Fresh(level.map);
                var sw = Stopwatch.StartNew();
                Scenes.LoadNow(level.map);
                load += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                NavigationSurface.Build();
                surface += sw.Elapsed.TotalMilliseconds;
            }
            areas[level] = FloorArea();
            Console.WriteLine($"   {level.map,-14} {load / rounds,8:F2} {surface / rounds,11:F2} {areas[level],9:F0}");
        }

        var largest = areas.MaxBy(kv => kv.Value).Key;
        var n = options.Smoke ? 10 : options.Quick ? 200 : 1000;
        Fresh(largest.map);
        Scenes.LoadNow(largest.map);
        var inLevel = Routes(largest, n);
        Fresh(largest.map);
        Scenes.Register(FlatScene, 900, _ => Flat(largest, areas[largest]));
        Scenes.LoadNow(FlatScene);
        var flat = Routes(largest, n);
        Console.WriteLine($"   routes in {largest.map}: {inLevel:F0}/s; flat floor of the same area {flat:F0}/s; ratio level/flat {inLevel / flat:F2}x");
    }

    /// <summary>A new world in the menu, set up for <paramref name="map"/> as single player is; the caller loads the level.</summary>
    private static void Fresh(string map)
    {
        Runtime.CreateStepped();
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        GameSetup.OfflineMenu(map);
    }

    /// <summary>The ground the level stands on: the top faces of its lowest floors.</summary>
    private static float FloorArea() =>
        SceneObject.FindComponents<BoxCollider>()
            .Where(b => b.GetComponentInParent<NavigationWalkable>() != null && b.sceneObject.name is "TrackBed" or "Ground")
            .Sum(b => b.size.x * b.size.z);

    /// <summary>One walkable box of the same length and floor area, from the track bed's south edge, nothing else.</summary>
    private static void Flat(LevelPlan level, float area)
    {
        var floor = new SceneObject("Flat");
        floor.AddComponent<NavigationWalkable>();
        var south = LevelBuilder.LanePoint(level.shape, Lane.Track, 0f).z - 3f;
        var width = area / level.length;
        floor.transform.position = new Vec3(level.length * 0.5f, -0.25f, south + width * 0.5f);
        floor.AddComponent<BoxCollider>().size = new Vec3(level.length, 0.5f, width);
    }

    /// <summary>Routes per second between random points along the track bed and the platform.</summary>
    private static double Routes(LevelPlan level, int n)
    {
        NavigationSurface.Build();
        var rng = new RandomSource(7);
        var points = new Vec3[n * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var lane = rng.Range(0, 2) == 0 ? Lane.Track : Lane.Platform;
            var x = rng.Range(LevelBuilder.PlatformStart + 1f, level.length - LevelBuilder.PlatformStart - 1f);
            points[i] = LevelBuilder.LanePoint(level.shape, lane, x);
        }
        // on the flat floor the platform points stand above it and snap down to it
        NavigationSurface.CalculatePath(points[0], points[1], out _);
        var complete = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
            if (NavigationSurface.CalculatePath(points[2 * i], points[2 * i + 1], out _) == NavigationPathStatus.Complete) complete++;
        var rate = n / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"      {complete}/{n} complete");
        return rate;
    }
}
