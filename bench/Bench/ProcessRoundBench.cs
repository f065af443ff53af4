using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlin.Tests;

namespace Quorlin.Bench;

/// <summary>
/// The quick-play script as a user runs it: the relay and the client as real processes over UDP, the
/// whole 180 s round on the wall clock. The baseline is the same round on game time, the relay's server
/// time twenty times the wall clock and the client stepped behind it, as the test plays it.
/// </summary>
public sealed partial class ProcessRoundBench : IBenchmark
{
    private const string TimeScale = "20", SmokeTimeScale = "10";

    public string Name => "process-round";
    public string Description => "the quick-play script against the relay process on the wall clock, in wall seconds, vs the same round on game time";

    public void Run(BenchOptions options)
    {
        // a smoke run shares a loaded machine: a stepped client that loads the level slowly meets a clock
        // already far on, so it runs the relay at the test's pace
        var scale = options.Quick || options.Smoke ? SmokeTimeScale : TimeScale;
        // the game-time round is the test's, with its patient links: a stepped client stalled on a loaded machine is late, not gone
        var fast = Round(["--time-scale", scale, .. AppProcess.PatientLink], ["--stepped", .. AppProcess.PatientLink]);
        Console.WriteLine($"   game time (relay x{scale}, client stepped): {fast.wall:F1} s wall, {fast.game:F1} game s");
        if (options.Quick || options.Smoke)
        {
            Console.WriteLine("   quick or smoke: the round on the wall clock is left out");
            return;
        }
        var real = Round([], []);
        Console.WriteLine($"   wall clock: {real.wall:F1} s wall, {real.game:F1} game s; ratio wall clock / game time {real.wall / fast.wall:F1}x");
    }

    /// <summary>One run of the script against a fresh relay, with the relay's options and the client's.</summary>
    private static (double wall, double game) Round(string[] relayOptions, string[] clientOptions)
    {
        var (relay, port) = AppProcess.StartRelay(relayOptions).GetAwaiter().GetResult();
        var data = Path.Combine(Path.GetTempPath(), "quorlin-bench-round-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (port == 0) throw new InvalidOperationException("the relay did not report its port");
            var script = Path.Combine(AppContext.BaseDirectory, "scripts", "quick-play.txt");
            var sw = Stopwatch.StartNew();
            using var client = AppProcess.Start(["script", script, "--server", $"127.0.0.1:{port}", "--data", data, .. clientOptions]);
            var output = AppProcess.Finish(client, TimeSpan.FromMinutes(6));
            var wall = sw.Elapsed.TotalSeconds;
            var passed = Passed().Match(output);
            // the relay's side says whether it let the client go, and why
            if (client.ExitCode != 0 || !passed.Success)
                throw new InvalidOperationException($"the script did not pass: {output[^Math.Min(output.Length, 2000)..]}\nthe relay:\n{AppProcess.StopRelay(relay)}");
            return (wall, double.Parse(passed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            AppProcess.StopRelay(relay);
            relay.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"script passed: \d+ steps in ([0-9.]+) game seconds")]
    private static partial Regex Passed();
}
