using System.Diagnostics;
using System.Reflection;

namespace Quorlin.Bench;

/// <summary>
/// One benchmark. Each prints its own measurements and at least one ratio against a
/// baseline that it measures in the same run, so results compare across machines.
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
    public static int Main(string[] args)
    {
        // the relay benchmark's load clients run in a process of their own
        if (args.Length > 0 && args[0] == RelayLoad.Command) return RelayLoad.Run(args[1..]);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Contains("list") || benches.Count == 0)
        {
            foreach (var b in benches) Console.WriteLine($"{b.Name,-12} {b.Description}");
            return 0;
        }
        var chosen = names.Count == 0 ? benches : benches.Where(b => names.Contains(b.Name)).ToList();
        var unknown = names.Where(n => benches.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; try 'list'");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            var sw = Stopwatch.StartNew();
            b.Run(new BenchOptions(quick));
            Console.WriteLine($"   ({sw.Elapsed.TotalSeconds:F1} s)");
        }
        return 0;
    }
}
