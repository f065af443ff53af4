using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

/// <summary>The repository's scripts run in process: single player alone on game time, quick play against the test host's relay.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorlin-scripted-" + Guid.NewGuid().ToString("N"));

    /// <summary>Two minutes before local midnight in a zone three hours east of UTC.</summary>
    public static readonly DateTimeOffset BeforeMidnight = new(2026, 3, 1, 23, 58, 0, TimeSpan.FromHours(3));

    public void Dispose()
    {
        NetworkService.offlineMode = false;
        (Platform.systemLanguage, Platform.clock) = ("English", TimeProvider.System);
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Single_player_from_a_fresh_install_then_a_second_start_on_the_same_data()
    {
        Assert.Equal("passed", ScriptSession.RunAlone("single-player-first.txt", _data, gameSeconds: 900f));
        // a new runtime on the same folder: what the first run stored is all the second one knows
        Assert.Equal("passed", ScriptSession.RunAlone("single-player-again.txt", _data, gameSeconds: 120f, seed: 2));
        // won or lost, the second start knows what the finish rule decided: a won station has its stars and opens the next one
        var profile = SceneObject.FindAnyComponent<PlayerConfigStorage>()!;
        var passed = profile.SP_isLocPassed("subway1_0_0", out var stars);
        Assert.Equal(passed, stars >= 1);
        Assert.Equal(passed, profile.SP_GetBlockStationAvailability(0, 1));
    }

    [Fact]
    public void On_a_Russian_device_the_menu_the_shop_the_metro_map_and_a_result_screen_read_Russian() =>
        Assert.Equal("passed", ScriptSession.RunAlone("russian-journey.txt", _data, gameSeconds: 900f, language: "Russian"));

    [Fact]
    public void The_daily_gift_is_paid_on_two_days_in_a_row_of_the_devices_clock() =>
        Assert.Equal("passed", ScriptSession.RunAlone("daily-gift.txt", _data, gameSeconds: 400f, clock: BeforeMidnight));

    [Fact]
    public void Quick_play_runs_a_whole_round_with_bots_and_saves_what_it_earned()
    {
        using var host = new MultiClientHost(1f / 30f);
        var data = _data;
        var client = host.AddClient(() => Assert.Equal("", ScriptSession.Start("quick-play.txt", data)));
        for (var frame = 0; frame < 30 * 400 && client.Run(() => ScriptSession.running); frame++)
        {
            host.Step();
            client.Run(ScriptSession.Advance);
        }
        Assert.Equal("passed", client.Run(() => ScriptSession.outcome));
    }
}
