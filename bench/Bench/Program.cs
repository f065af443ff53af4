using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quorlin.Engine;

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

/// <param name="Quick">fewer and shorter runs</param>
/// <param name="Smoke">a few frames of each part and no measuring run: shows that the bench still runs, its figures mean nothing</param>
/// <param name="Nodes">relay nodes of one cluster (`--nodes N`), measured beside a single node; 0 for none</param>
/// <param name="Digest">print a digest of the state each run ends in (`--digest`), to show that a change kept results to the bit</param>
/// <param name="InTurn">step a match's clients one after another on one thread (`--in-turn`) instead of side by side</param>
public sealed record BenchOptions(bool Quick, bool Smoke = false, int Nodes = 0, bool Digest = false, bool InTurn = false);

public static class Program
{
    /// <summary>Micro-benchmarks: each class has a baseline method, so the table shows ratios and bytes allocated.</summary>
    private static readonly (string name, string description, Type type)[] Micro =
    [
        ("loop", "one frame of 2,000 objects with callbacks vs direct calls (time, bytes per frame)", typeof(LoopBenchmarks)),
        ("profile", "stored profile encode/decode vs the reference formatter (time, bytes)", typeof(ProfileBenchmarks)),
        ("casts", "ray casts, sphere casts and overlaps with the broad phase vs testing every collider", typeof(CastBenchmarks)),
        ("visibility", "the end-of-frame visibility pass, camera still and moving, vs testing every renderer's box", typeof(VisibilityBenchmarks)),
    ];

    public static int Main(string[] args)
    {
        // the relay bench starts this program again as its load
        if (args is [RelayLoad.Command, .. var load]) return RelayLoad.Run(load);
        var programs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .ToList();
        var all = Micro.Select(m => (m.name, m.description)).Concat(programs.Select(p => (name: p.Name, description: p.Description)))
            .OrderBy(b => b.name, StringComparer.Ordinal).ToList();
        var quick = args.Contains("--quick");
        var smoke = args.Contains("--smoke");
        var digest = args.Contains("--digest");
        var inTurn = args.Contains("--in-turn");
        var nodesAt = Array.IndexOf(args, "--nodes");
        var nodes = 0;
        if (nodesAt >= 0 && (nodesAt + 1 >= args.Length || !int.TryParse(args[nodesAt + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out nodes) || nodes is < 2 or > 8))
        {
            Console.Error.WriteLine("--nodes takes a number of relay nodes from 2 to 8");
            return 2;
        }
        var names = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (nodesAt < 0 || i != nodesAt + 1)).ToList();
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
        // a bench that logs an error or fails measured something broken: its figures say nothing
        var errors = new List<string>();
        Log.UnexpectedError += line => { lock (errors) errors.Add(line); };
        var failed = new List<string>();
        foreach (var (name, description) in all.Where(b => names.Count == 0 || names.Contains(b.name)))
        {
            Console.WriteLine($"== {name}: {description}");
            var sw = Stopwatch.StartNew();
            int before;
            lock (errors) before = errors.Count;
            try
            {
                if (Micro.FirstOrDefault(m => m.name == name).type is { } type)
                {
                    if (smoke) RunOnce(type);
                    else BenchmarkRunner.Run(type, Config(quick));
                }
                else programs.First(p => p.Name == name).Run(new BenchOptions(quick, smoke, nodes, digest, inTurn));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{name}: failed: {e}");
                failed.Add(name);
            }
            Console.WriteLine($"   ({sw.Elapsed.TotalSeconds:F1} s)");
            lock (errors)
            {
                if (errors.Count > before && !failed.Contains(name))
                {
                    Console.Error.WriteLine($"{name}: {errors.Count - before} error line(s), the first: {errors[before]}");
                    failed.Add(name);
                }
            }
        }
        if (failed.Count == 0) return 0;
        Console.Error.WriteLine($"bench: failed: {string.Join(", ", failed)}");
        return 1;
    }

    /// <summary>A micro-benchmark's set-up, each of its methods once and its clean-up, without the measuring runs.</summary>
    private static void RunOnce(Type type)
    {
        var instance = Activator.CreateInstance(type)!;
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance);
        foreach (var m in methods.Where(m => m.IsDefined(typeof(GlobalSetupAttribute)))) m.Invoke(instance, null);
        foreach (var m in methods.Where(m => m.IsDefined(typeof(BenchmarkAttribute))))
        {
            m.Invoke(instance, null);
            Console.WriteLine($"   {m.Name}: ran once");
        }
        foreach (var m in methods.Where(m => m.IsDefined(typeof(GlobalCleanupAttribute)))) m.Invoke(instance, null);
    }

    // In process: the benchmarks share this build instead of generating and building a project of their own.
    private static IConfig Config(bool quick) => DefaultConfig.Instance
        .AddJob((quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance))
        .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "quorlin-bench"));
}
