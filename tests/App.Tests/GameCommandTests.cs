namespace Quorlin.App.Tests;

/// <summary>The game as the README starts it, for a few frames on a fresh data folder: headless, or serving its view on a free port.</summary>
public class GameCommandTests
{
    [Theory]
    [InlineData("--headless", false)]
    [InlineData("--port 0", true)]
    public void The_game_runs_the_frames_asked_for_and_exits_cleanly(string how, bool served)
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlin-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = AppProcess.Start(["--frames", "5", "--data", data, .. how.Split(' ')]);
            var output = AppProcess.Finish(game, TimeSpan.FromSeconds(60));
            Assert.True(game.ExitCode == 0, output);
            Assert.Contains("quorlin: stopped after 5 frames", output);
            Assert.DoesNotContain("[error]", output);
            Assert.Equal(served, System.Text.RegularExpressions.Regex.IsMatch(output, @"quorlin: view on http://127\.0\.0\.1:[1-9]\d*/"));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_stop_signal_ends_the_game_serving_its_view()
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlin-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = AppProcess.Start("--port", "0", "--data", data);
            string? line;
            do line = await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line is not null && !line.StartsWith("quorlin: view on ", StringComparison.Ordinal));
            Assert.NotNull(line);
            // SIGTERM, as a service manager or a terminal's close sends it; the web host takes it over
            using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            var output = AppProcess.Finish(game, TimeSpan.FromSeconds(30));
            Assert.True(game.ExitCode == 0, output);
            Assert.Contains("quorlin: stopped after", output);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
