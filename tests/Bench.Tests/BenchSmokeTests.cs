namespace Quorlin.Bench.Tests;

/// <summary>
/// Every bench in its smoke mode (a few frames of each part, nothing measured) as the process a
/// developer runs: a bench that breaks, logs an error or measures nothing fails here, not in silence.
/// The benches are processes of their own, so they run side by side; the cluster run comes before or after them.
/// </summary>
public class BenchSmokeTests
{
    private static async Task<(int exitCode, string output)> Run(params string[] args)
    {
        using var p = Quorlin.Tests.ChildProcess.Start("quorlin-bench.dll", args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // a guard against a hung bench, not a measure: a bench's smoke run takes well under a minute on a quiet machine
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        return (p.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task Every_bench_runs_in_its_smoke_mode_to_its_figures_without_an_error_line()
    {
        var (listed, list) = await Run("list");
        Assert.Equal(0, listed);
        var names = list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToArray();
        Assert.Contains("relay", names);

        // the real-process round runs its client on game time behind a relay at twenty times the wall clock:
        // starved by the other benches, its client falls behind and sees the round clock jump, so it runs after them
        const string Alone = "process-round";
        names = [.. names.Where(n => n != Alone), .. names.Where(n => n == Alone)];
        var runs = await Task.WhenAll(names.Where(n => n != Alone).Select(n => Run(n, "--smoke")));
        if (names.Contains(Alone)) runs = [.. runs, await Run(Alone, "--smoke")];

        foreach (var (name, (exitCode, output)) in names.Zip(runs))
        {
            Assert.True(exitCode == 0, output);
            Assert.Contains($"== {name}:", output);
            Assert.DoesNotContain("[error]", output);
        }
        // the relay's load runs in a process of its own: each side measured its step
        var relay = runs[Array.IndexOf(names, "relay")].output;
        Assert.Matches(@"raw LiteNetLib fan-out \(baseline\):\n\s+20 ticks/s\s+delivered", relay);
        Assert.Matches(@"relay:\n\s+20 ticks/s\s+delivered", relay);
    }

    // in the class of the others, so never beside them: the cluster's load gets its clients into their rooms on the wall clock
    [Fact]
    public async Task The_relay_bench_over_a_cluster_measures_both_sides_and_the_lobby_in_its_smoke_mode()
    {
        var (exitCode, output) = await Run("relay", "--nodes", "3", "--smoke");

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("[error]", output);
        Assert.Matches(@"single node \(baseline\):\n\s+20 ticks/s\s+delivered", output);
        Assert.Matches(@"cluster of 3 nodes:\n\s+20 ticks/s\s+delivered", output);
        // every node's lobby saw the probe's changes, and the comparison was printed
        Assert.Matches(@"cluster of 3 nodes: +[1-9]\d* changes, ms p50", output);
        Assert.Contains("per-node cost cluster/single", output);
    }
}
