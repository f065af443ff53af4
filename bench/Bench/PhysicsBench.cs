using System.Diagnostics;
using Quorlin.Engine;
using Quorlin.Engine.Pathing;

namespace Quorlin.Bench;

/// <summary>
/// Physics steps and route planning in a metro-sized level: a line of stations and tunnels built
/// from a few thousand boxes, a dozen walking characters and some loose pieces. Steps run with the
/// broad phase and again with every pair tested (the baseline); casts are the "casts" micro-benchmark.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics steps and route planning in a metro-sized level";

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
        var colliders = MetroLevel.Build(new RandomSource(11));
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

        Console.WriteLine($"   level: {colliders} box colliders, 12 walking capsules, 24 loose boxes");

        Navigation(rng, options.Smoke ? 25 : options.Quick ? 100 : 500);

        var steps = options.Smoke ? 10 : options.Quick ? 100 : 500;
        // untimed steps first: a step costs little now, and the first ones run before its code is compiled for speed
        TimeSteps(options.Smoke ? 1 : 200);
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
        // every route is searched: both runs of a pair would otherwise share a kept grid route
        grid.keepRoutes = false;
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
