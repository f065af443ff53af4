namespace Quorlin.Bench.Tests;

/// <summary>
/// Every bench in its smoke mode (a few frames of each part, nothing measured) as the process a
/// developer runs: a bench that breaks, logs an error or measures nothing fails here, not in silence.
/// </summary>
public class BenchSmokeTests
{
    private static (int exitCode, string output) Bench(params string[] args)
    {
        using var p = Quorlin.Tests.ChildProcess.Start("quorlin-bench.dll", args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // a guard against a hung bench, not a measure: every bench's smoke run together takes under a minute on a quiet machine
        if (!p.WaitForExit(TimeSpan.FromMinutes(8)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void Every_bench_runs_in_its_smoke_mode_to_its_figures_without_an_error_line()
    {
        var (listed, list) = Bench("list");
        Assert.Equal(0, listed);
        var names = list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToArray();
        Assert.Contains("relay", names);

        var (exitCode, output) = Bench("--smoke");

        Assert.True(exitCode == 0, output);
        foreach (var name in names) Assert.Contains($"== {name}:", output);
        Assert.DoesNotContain("[error]", output);
        // the relay's load runs in a process of its own: each side measured its step
        Assert.Matches(@"raw LiteNetLib fan-out \(baseline\):\n\s+20 ticks/s\s+delivered", output);
        Assert.Matches(@"relay:\n\s+20 ticks/s\s+delivered", output);
    }

    [Fact]
    public void The_relay_bench_over_a_cluster_measures_both_sides_and_the_lobby_in_its_smoke_mode()
    {
        var (exitCode, output) = Bench("relay", "--nodes", "3", "--smoke");

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("[error]", output);
        Assert.Matches(@"single node \(baseline\):\n\s+20 ticks/s\s+delivered", output);
        Assert.Matches(@"cluster of 3 nodes:\n\s+20 ticks/s\s+delivered", output);
        // every node's lobby saw the probe's changes, and the comparison was printed
        Assert.Matches(@"cluster of 3 nodes: +[1-9]\d* changes, ms p50", output);
        Assert.Contains("per-node cost cluster/single", output);
    }
}
