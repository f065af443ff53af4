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
}
