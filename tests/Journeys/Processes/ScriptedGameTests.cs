namespace Quorlin.Journeys.Tests;

/// <summary>
/// A repository's script run by the executable on a data folder of its own. Each journey is a class of
/// its own, so that the journeys' processes run side by side.
/// </summary>
public abstract class ScriptedGame : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorlin-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected static string Script(string file) => Path.Combine(AppContext.BaseDirectory, "scripts", file);

    protected (int code, string output) Run(TimeSpan limit, params string[] args)
    {
        using var p = AppProcess.Start(["script", .. args, "--data", _data]);
        var output = AppProcess.Finish(p, limit);
        return (p.ExitCode, output);
    }
}

/// <summary>Single player on game time.</summary>
public sealed class SinglePlayerScriptTests : ScriptedGame
{
    [Fact]
    public void Single_player_from_a_fresh_install_then_a_second_start_on_the_same_data()
    {
        var (code, output) = Run(TimeSpan.FromMinutes(5), Script("single-player-first.txt"), "--stepped");
        Assert.True(code == 0, output);
        Assert.Contains("script passed", output);
        (code, output) = Run(TimeSpan.FromMinutes(2), Script("single-player-again.txt"), "--stepped");
        Assert.True(code == 0, output);
    }
}

public sealed class RussianScriptTests : ScriptedGame
{
    [Fact]
    public void A_Russian_device_reads_Russian_through_the_menu_the_shop_and_a_result_screen()
    {
        var (code, output) = Run(TimeSpan.FromMinutes(5), Script("russian-journey.txt"), "--stepped", "--language", "Russian");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[error]", output);
    }
}

public sealed class DailyGiftScriptTests : ScriptedGame
{
    [Fact]
    public void The_daily_gift_comes_on_two_days_in_a_row_of_the_devices_clock()
    {
        var (code, output) = Run(TimeSpan.FromMinutes(3), Script("daily-gift.txt"), "--stepped", "--clock", "2026-03-01T23:58:00+03:00");
        Assert.True(code == 0, output);
        Assert.Contains("the device's clock starts at 2026-03-01T23:58:00.0000000+03:00", output);
    }
}

/// <summary>Quick play against the relay process over UDP.</summary>
public sealed class QuickPlayScriptTests : ScriptedGame
{
    /// <summary>
    /// The relay's server time runs ten times the wall clock (a margin for a starved client, which must keep up) and the client steps on game time behind it,
    /// so the round's 180 s of server time pass in seconds; the script checks the round clock and the result, a
    /// second start the save.
    /// </summary>
    [Fact]
    public async Task Quick_play_against_the_relay_process_runs_a_whole_round()
    {
        var (relay, port) = await AppProcess.StartRelay([.. AppProcess.PatientLink, "--time-scale", "10"]);
        using var _ = relay;
        try
        {
            Assert.True(port > 0, "the relay did not report its port");
            var (code, output) = Run(TimeSpan.FromMinutes(3), [Script("quick-play.txt"), "--stepped", "--server", $"127.0.0.1:{port}", .. AppProcess.PatientLink]);
            // the relay's side of a failed round (links it dropped, requests it refused) beside the game's
            if (code != 0 || !output.Contains("script passed", StringComparison.Ordinal))
                Assert.Fail($"the script exited with {code}:\n{output}\nthe relay:\n{AppProcess.StopRelay(relay)}");

            // a second start on the same data knows only what the result screen stored
            var again = Path.Combine(Path.GetTempPath(), "quorlin-again-" + Guid.NewGuid().ToString("N") + ".txt");
            File.WriteAllText(again, "wait 5\ncheck-hidden MainMenu/ConsentWindow\ncheck-profile exp > 0\n");
            try
            {
                (code, output) = Run(TimeSpan.FromMinutes(1), again, "--stepped");
                Assert.True(code == 0, output);
            }
            finally
            {
                File.Delete(again);
            }
        }
        finally
        {
            AppProcess.StopRelay(relay);
        }
    }
}
