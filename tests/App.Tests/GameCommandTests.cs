namespace Quorlin.App.Tests;

/// <summary>The game as the README starts it, headless for a few frames on a fresh data folder.</summary>
public class GameCommandTests
{
    [Fact]
    public void The_game_runs_the_frames_asked_for_and_exits_cleanly()
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlin-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = AppProcess.Start("--frames", "5", "--data", data);
            var output = AppProcess.Finish(game, TimeSpan.FromSeconds(60));
            Assert.True(game.ExitCode == 0, output);
            Assert.Contains("quorlin: stopped after 5 frames", output);
            Assert.DoesNotContain("[error]", output);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
