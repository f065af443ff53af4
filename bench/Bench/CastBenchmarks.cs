/*
 * Times three kinds of spatial query, each with and without the world's broad phase. Setup has to
 * run first: it creates the stepped world and fills the query list that the benchmarks share. Each
 * category pairs a plain call to Casts or Overlaps with the same call wrapped in Without. Fixed
 * seeds keep the level and the queries repeatable.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// Ray casts, sphere casts and overlaps in the metro-sized level, each against the same queries with
/// every query testing every collider (the baseline). Times are per query.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CastBenchmarks
{
    /// <summary>
    /// Both the number of queries requested and the divisor for reported times, so the two stay
    /// equal: 1 ms per invocation is reported as 1 us.
    /// </summary>
    private const int Queries = 1000;
    private List<(Vec3 origin, Vec3 dir)> _queries = [];

    [GlobalSetup]
    public void Setup()
    {
        var rt = Runtime.CreateStepped(0.02f, seed: 3);
        MetroLevel.Build(new RandomSource(11));
        rt.RunFrames(5);
        _queries = MetroLevel.Queries(new RandomSource(5), Queries);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("ray cast")]
    public int RayCastsTestingEveryCollider() => Without(() => Casts(0f, 300f));

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("ray cast")]
    public int RayCasts() => Casts(0f, 300f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("sphere cast")]
    public int SphereCastsTestingEveryCollider() => Without(() => Casts(0.2f, 15f));

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("sphere cast")]
    public int SphereCasts() => Casts(0.2f, 15f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("overlap")]
    public int OverlapsTestingEveryCollider() => Without(Overlaps);

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("overlap")]
    public int Overlaps()
    {
        var found = 0;
        foreach (var (o, _) in _queries) found += Physics.OverlapSphere(o, 2f).Length;
        return found;
    }

    private int Casts(float radius, float length)
    {
        var hits = 0;
        foreach (var (o, d) in _queries)
        {
            // The radius picks the query: 0 goes to Raycast, 0.2 to SphereCast. The hit count is
            // returned so the work has a used result.
            var hit = radius > 0f ? Physics.SphereCast(o, radius, d, out _, length) : Physics.Raycast(o, d, out _, length);
            if (hit) hits++;
        }
        return hits;
    }

    /// <summary>
    /// The switch belongs to the shared world, so the finally turns it on again even when a query
    /// throws; otherwise later queries in the process would run without it.
    /// </summary>
    private static int Without(Func<int> queries)
    {
        PhysicsSystem.world.useBroadPhase = false;
        try { return queries(); }
        finally { PhysicsSystem.world.useBroadPhase = true; }
    }
}
