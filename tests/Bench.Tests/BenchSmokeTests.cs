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
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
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
}
