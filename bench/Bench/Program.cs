using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Quorlin.Bench;

/// <summary>
/// A benchmark that is a program of its own (it drives processes or whole runs). Each prints its
/// own measurements and at least one ratio against a baseline it measures in the same run.
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchOptions options);
}

public sealed record BenchOptions(bool Quick);

public static class Program
{
    /// <summary>Micro-benchmarks: each class has a baseline method, so the table shows ratios and bytes allocated.</summary>
    private static readonly (string name, string description, Type type)[] Micro =
    [
        ("loop", "one frame of 2,000 objects with callbacks vs direct calls (time, bytes per frame)", typeof(LoopBenchmarks)),
        ("profile", "stored profile encode/decode vs the reference formatter (time, bytes)", typeof(ProfileBenchmarks)),
        ("casts", "ray casts, sphere casts and overlaps with the broad phase vs testing every collider", typeof(CastBenchmarks)),
    ];

    public static int Main(string[] args)
    {
        var programs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .ToList();
        var all = Micro.Select(m => (m.name, m.description)).Concat(programs.Select(p => (name: p.Name, description: p.Description)))
            .OrderBy(b => b.name, StringComparer.Ordinal).ToList();
        var quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Contains("list"))
        {
            foreach (var (name, description) in all) Console.WriteLine($"{name,-12} {description}");
            return 0;
        }
        var unknown = names.Where(n => all.All(b => b.name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; try 'list'");
            return 2;
        }
        foreach (var (name, description) in all.Where(b => names.Count == 0 || names.Contains(b.name)))
        {
            Console.WriteLine($"== {name}: {description}");
            var sw = Stopwatch.StartNew();
            if (Micro.FirstOrDefault(m => m.name == name).type is { } type) BenchmarkRunner.Run(type, Config(quick));
            else programs.First(p => p.Name == name).Run(new BenchOptions(quick));
            Console.WriteLine($"   ({sw.Elapsed.TotalSeconds:F1} s)");
        }
        return 0;
    }

    // In process: the benchmarks share this build instead of generating and building a project of their own.
    private static IConfig Config(bool quick) => DefaultConfig.Instance
        .AddJob((quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance))
        .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "quorlin-bench"));
}
