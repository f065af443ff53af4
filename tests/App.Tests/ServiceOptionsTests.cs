namespace Quorlin.App.Tests;

/// <summary>The game's --ads and --signin options reach the simulated services, or stop the start with the reason.</summary>
public class ServiceOptionsTests
{
    [Theory]
    [InlineData(new string[0], 0, "quorlin: simulated ads video=finish:1,rewardedVideo=finish:1; sign-in decline:2")]
    [InlineData(new[] { "--ads", "skip:2.5,video=fail:0", "--signin", "accept:3:Zed" }, 0,
        "quorlin: simulated ads video=fail:0,rewardedVideo=skip:2.5; sign-in accept:3:Zed")]
    [InlineData(new[] { "--signin", "signed-in:Ann" }, 0, "sign-in signed-in:Ann")]
    [InlineData(new[] { "--ads", "win:1" }, 2, "--ads: 'win:1' is not RESULT:SECONDS")]
    [InlineData(new[] { "--signin", "maybe" }, 2, "--signin: 'maybe' is not one of")]
    public void The_options_set_the_services_or_refuse_a_bad_value(string[] options, int exitCode, string expected)
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlin-options-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = AppProcess.Start(["--headless", "--frames", "2", "--data", data, .. options]);
            var output = AppProcess.Finish(game, TimeSpan.FromSeconds(30));
            Assert.Equal(exitCode, game.ExitCode);
            Assert.Contains(expected, output);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
