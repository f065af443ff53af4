using System.Diagnostics;
using Quorlin.Engine;
using Quorlin.Engine.Pathing;

namespace Quorlin.Bench;

/// <summary>
/// Queries and steps in a metro-sized level: a line of stations and tunnels built from a few
/// thousand boxes, a dozen walking characters and some loose pieces. Each measurement runs
/// with the broad phase and again with every query testing every collider (the baseline).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "ray casts, sphere casts, overlaps and physics steps in a metro-sized level";

    private sealed class Walker : Component
    {
        public Vec3 heading;
        private CharacterController? _cc;

        protected override void OnStart() => _cc = GetComponent<CharacterController>();

        protected override void OnFrame()
        {
            if (_cc == null) return;
            var flags = _cc.Move(heading * (3f * GameTime.deltaTime) + Vec3.down * 0.1f);
            if ((flags & CollisionFlags.Sides) != 0) heading = Quat.Euler(0, 100, 0) * heading;
        }
    }

    public void Run(BenchOptions options)
    {
        var rt = Runtime.CreateStepped(0.02f, seed: 3);
        var colliders = BuildLevel(new RandomSource(11));
        var rng = new RandomSource(5);
        for (var i = 0; i < 12; i++)
        {
            var o = new SceneObject("walker" + i);
            o.transform.position = new Vec3(rng.Range(-8f, 8f), 0.05f, i * 30f + 5f);
            var cc = o.AddComponent<CharacterController>();
            cc.center = new Vec3(0, 0.9f, 0);
            cc.height = 1.8f;
            cc.radius = 0.3f;
            o.AddComponent<Walker>().heading = Quat.Euler(0, rng.Range(0f, 360f), 0) * Vec3.forward;
        }
        for (var i = 0; i < 24; i++)
        {
            var o = new SceneObject("loot" + i);
            o.transform.position = new Vec3(rng.Range(-6f, 6f), 1.5f, rng.Range(0f, 360f));
            o.AddComponent<BoxCollider>().size = new Vec3(0.4f, 0.3f, 0.4f);
            o.AddComponent<RigidBody>();
        }
        rt.RunFrames(20);

        var n = options.Quick ? 5_000 : 20_000;
        var rays = Queries(rng, n);
        Console.WriteLine($"   level: {colliders} box colliders, 12 walking capsules, 24 loose boxes");

        Report("ray casts", n, () => RunRays(rays, 0f, 300f));
        Report("sphere casts", n, () => RunRays(rays, 0.2f, 15f));
        Report("overlaps", n, () =>
        {
            var found = 0;
            foreach (var (o, _) in rays) found += Physics.OverlapSphere(o, 2f).Length;
            return found;
        });

        Navigation(rng, options.Quick ? 100 : 500);

        var steps = options.Quick ? 100 : 500;
        var fast = TimeSteps(steps);
        PhysicsSystem.world.useBroadPhase = false;
        var slow = TimeSteps(Math.Max(10, steps / 10));
        PhysicsSystem.world.useBroadPhase = true;
        Console.WriteLine($"   physics step: {fast * 1e3:F3} ms (baseline without the broad phase {slow * 1e3:F3} ms); ratio baseline/grid {slow / fast:F1}x");
    }

    /// <summary>Builds the walkable surface over the level's floor tiles and plans routes, long and short.</summary>
    private static void Navigation(RandomSource rng, int routes)
    {
        var floors = SceneObject.FindComponents<BoxCollider>().Where(b => b.size.x > 20f && b.transform.position.y < 0f).Select(b => b.WorldShape()).ToList();
        var sw = Stopwatch.StartNew();
        var grid = NavGrid.Build(floors, PhysicsSystem.world, NavBuildSettings.Default);
        Console.WriteLine($"   walkable surface: {grid.NodeCount:N0} points built in {sw.Elapsed.TotalMilliseconds:F0} ms");
        var route = new NavRoute();
        foreach (var (label, reach) in new[] { ("routes of up to 20 units", 20f), ("routes along the whole line", 400f) })
        {
            var pairs = new List<(Vec3, Vec3)>(routes);
            for (var i = 0; i < routes; i++)
            {
                var a = new Vec3(rng.Range(-5f, 5f), 0, rng.Range(0f, 400f));
                pairs.Add((a, new Vec3(rng.Range(-5f, 5f), 0, Maths.Clamp(a.z + rng.Range(-reach, reach), 0f, 400f))));
            }
            // pulled routes against the grid routes they come from, in turns, so a busy machine slows both alike
            var pulled = new RouteTally();
            var gridOnly = new RouteTally();
            foreach (var pull in new[] { true, false })
            {
                // warm up until the optimising compiler has taken over
                grid.pullRoutes = pull;
                for (var i = 0; i < 50; i++) grid.FindRoute(pairs[i % routes].Item1, pairs[i % routes].Item2, route);
            }
            for (var from = 0; from < routes; from += 25)
            {
                foreach (var (tally, pull) in new[] { (pulled, true), (gridOnly, false) })
                {
                    grid.pullRoutes = pull;
                    sw.Restart();
                    for (var i = from; i < Math.Min(routes, from + 25); i++)
                    {
                        grid.FindRoute(pairs[i].Item1, pairs[i].Item2, route);
                        tally.Add(route);
                    }
                    tally.seconds += sw.Elapsed.TotalSeconds;
                }
            }
            grid.pullRoutes = true;
            Console.WriteLine($"   {label}: {pulled.Rate:N0}/s, {pulled.Corners:F1} corners a route " +
                $"(baseline grid routes {gridOnly.Rate:N0}/s, {gridOnly.Corners:F1} points a route); ratio pulled/baseline {pulled.Rate / gridOnly.Rate:F2}x; " +
                $"{pulled.partial} of {routes} end short of a walled-off goal");
        }
    }

    private sealed class RouteTally
    {
        public long corners;
        public int partial, count;
        public double seconds;

        public void Add(NavRoute route)
        {
            corners += route.corners.Count;
            if (route.partial) partial++;
            count++;
        }

        public double Rate => count / seconds;
        public double Corners => (double)corners / count;
    }

    /// <summary>Two platforms along 400 units of track with walls, pillars, benches and clutter.</summary>
    private static int BuildLevel(RandomSource rng)
    {
        var count = 0;
        void Box(Vec3 at, Vec3 size, float yaw = 0f)
        {
            var o = new SceneObject("geo");
            o.transform.position = at;
            o.transform.rotation = Quat.Euler(0, yaw, 0);
            o.AddComponent<BoxCollider>().size = size;
            count++;
        }
        for (var z = 0f; z < 400f; z += 4f)
        {
            Box(new Vec3(0, -0.5f, z + 2), new Vec3(24, 1, 4));            // floor tiles
            Box(new Vec3(-12.5f, 3, z + 2), new Vec3(1, 6, 4));            // walls
            Box(new Vec3(12.5f, 3, z + 2), new Vec3(1, 6, 4));
            Box(new Vec3(0, 6.5f, z + 2), new Vec3(24, 1, 4));             // ceiling
            Box(new Vec3(-9, 0.5f, z + 2), new Vec3(6, 1, 4));             // platforms
            Box(new Vec3(9, 0.5f, z + 2), new Vec3(6, 1, 4));
            Box(new Vec3(-1.5f, 0.1f, z + 2), new Vec3(0.2f, 0.2f, 4));    // rails
            Box(new Vec3(1.5f, 0.1f, z + 2), new Vec3(0.2f, 0.2f, 4));
            Box(new Vec3(-7, 3.5f, z + 2), new Vec3(0.6f, 5, 0.6f));       // pillars
            Box(new Vec3(7, 3.5f, z + 2), new Vec3(0.6f, 5, 0.6f));
            for (var k = 0; k < 20; k++)
            {
                // benches, bins, crates and debris
                var s = new Vec3(rng.Range(0.2f, 1.5f), rng.Range(0.2f, 1.2f), rng.Range(0.2f, 1.5f));
                Box(new Vec3(rng.Range(-11f, 11f), s.y * 0.5f + (rng.Value < 0.5f ? 1f : 0f), z + rng.Range(0f, 4f)), s, rng.Range(0f, 90f));
            }
        }
        return count;
    }

    private static List<(Vec3 origin, Vec3 dir)> Queries(RandomSource rng, int n)
    {
        var list = new List<(Vec3, Vec3)>(n);
        for (var i = 0; i < n; i++)
        {
            var o = new Vec3(rng.Range(-10f, 10f), rng.Range(1f, 2f), rng.Range(0f, 400f));
            var d = new Vec3(rng.Range(-1f, 1f), rng.Range(-0.2f, 0.2f), rng.Range(-1f, 1f));
            list.Add((o, d));
        }
        return list;
    }

    private static int RunRays(List<(Vec3 origin, Vec3 dir)> rays, float radius, float length)
    {
        var hits = 0;
        foreach (var (o, d) in rays)
        {
            var hit = radius > 0f ? Physics.SphereCast(o, radius, d, out _, length) : Physics.Raycast(o, d, out _, length);
            if (hit) hits++;
        }
        return hits;
    }

    private static void Report(string what, int n, Func<int> run)
    {
        // warm up until the optimising compiler has taken over
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 3 || warm.Elapsed.TotalSeconds < 0.5; i++) run();
        var sw = Stopwatch.StartNew();
        var a = run();
        var fast = sw.Elapsed.TotalSeconds;
        PhysicsSystem.world.useBroadPhase = false;
        sw.Restart();
        var b = run();
        var slow = sw.Elapsed.TotalSeconds;
        PhysicsSystem.world.useBroadPhase = true;
        if (a != b) Console.WriteLine($"   WARNING: {what} found {a} with the grid and {b} without");
        Console.WriteLine($"   {what}: {n / fast:N0}/s (baseline without the broad phase {n / slow:N0}/s); ratio grid/baseline {slow / fast:F1}x");
    }

    private static double TimeSteps(int steps)
    {
        var sw = new Stopwatch();
        for (var i = 0; i < steps; i++)
        {
            sw.Start();
            PhysicsSystem.Step();
            sw.Stop();
            Runtime.Current.Step();
        }
        return sw.Elapsed.TotalSeconds / steps;
    }
}
