/*
 * Checks when the menu shows adverts, what they pay and that the menu canvas returns afterwards.
 * Menu starts within a test share one store, and the level, cancel and counter keys in it are the
 * link between a finished level and the next menu. ReturnAfterLevel writes the markers before
 * StartMenu builds the objects, and MenuKit.Run then moves time on so that the start logic and the
 * two-second adverts play out. The tests read the outcome from the service, canvas, log, shop and
 * profile.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Services;

namespace Quorlin.Game.Tests.ui;

public class AdsManagerTests
{
    /// <summary>
    /// Kept for the whole test, so a later StartMenu sees the counter and currency left by an
    /// earlier one.
    /// </summary>
    private readonly CountingStore _store = new();

    private sealed record Menu(PlayerConfigStorage profile, AdsManager ads, Canvas canvas, RecordingShop shop);

    /// <summary>A menu start: the menu object with its canvas, profile and adverts, the shop beside; both placements as given.</summary>
    private Menu StartMenu(AdResult result = AdResult.Finished, float seconds = 2f)
    {
        var profile = MenuKit.Start(_store);
        // Both placements get the same fixed outcome and length, so the result of a show is known
        // in advance.
        AdsService.settings = AdsSettings.Every(new AdPlacement(result, seconds));
        var canvas = profile.sceneObject.AddComponent<Canvas>();
        var ads = profile.sceneObject.AddComponent<AdsManager>();
        // The id and the shop are assigned after the component is added but before time runs; the
        // fresh-install test then finds this id in the service.
        ads.gameID = "test-game";
        var shop = UiKit.With<RecordingShop>(profile.sceneObject, "Shop");
        ads.itemShop = shop;
        return new Menu(profile, ads, canvas, shop);
    }

    /// <summary>A results screen saved a finished level, then the player came back to the menu.</summary>
    private Menu ReturnAfterLevel(bool cancel = false)
    {
        // The markers must be stored before the menu starts, because they describe what happened
        // before the player came back.
        _store.SetInt(AdsManager.LevelCompletedKey, 1);
        if (cancel) _store.SetInt(AdsManager.CancelKey, 1);
        return StartMenu();
    }

    [Fact]
    public void A_fresh_install_initialises_the_service_shows_nothing_and_writes_nothing()
    {
        var m = StartMenu();
        // The keys are noted before time runs, so a counter or marker first written by the adverts
        // would show up as an extra key.
        var keys = _store.Keys.ToHashSet();
        using var log = Log.Capture();
        MenuKit.Run(3f);
        Assert.Equal("test-game", AdsService.gameId);
        Assert.Null(AdsService.showing);
        Assert.DoesNotContain("Level was launched", log.Lines);
        Assert.Equal(keys, _store.Keys.ToHashSet());
        Assert.True(m.canvas.enabled);
    }

    [Fact]
    public void Four_completed_levels_give_an_interstitial_after_the_second_and_the_fourth_with_the_menu_hidden_while_it_plays()
    {
        var shown = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            using var log = Log.Capture();
            var m = ReturnAfterLevel();
            // A tenth of a second is enough for a due advert to be on screen. The further 2.1
            // seconds below carry the clock past its two-second end.
            MenuKit.Run(0.1f);
            // Due is taken from the service, not worked out from i, and the checks inside the loop
            // follow it. The expected order of no, yes, no, yes is tested separately after the
            // loop.
            var due = AdsService.showing == AdsSettings.Interstitial;
            shown.Add(due);
            Assert.Equal(!due, m.canvas.enabled);
            MenuKit.Run(2.1f);
            Assert.True(m.canvas.enabled);
            Assert.Null(AdsService.showing);
            Assert.Equal(due, log.Contains("Show ADS"));
            Assert.Equal(due, log.Contains("Video completed - Offer a reward to the player"));
            Assert.Contains("Level was launched", log.Lines);
            Assert.Equal(0, m.shop.refreshes);
        }
        Assert.Equal([false, true, false, true], shown);
        // The counter keeps the total of four, while the level marker is back at 0 after being
        // used, so one finished level is counted once.
        Assert.Equal((4, 0, 0), (_store.GetInt(AdsManager.LaunchCounterKey), _store.GetInt(AdsManager.LevelCompletedKey), _store.GetInt(AdsManager.CancelKey)));
    }

    [Fact]
    public void The_cancel_marker_suppresses_a_due_interstitial_and_the_counter_still_advances()
    {
        // This first return brings the counter to 1, which makes the next one, the second level,
        // due for an interstitial.
        ReturnAfterLevel();
        MenuKit.Run(1f);
        using var log = Log.Capture();
        var m = ReturnAfterLevel(cancel: true);
        MenuKit.Run(3f);
        Assert.Contains("Show ADS Cancelled", log.Lines);
        // Lines are compared whole, so the "Show ADS Cancelled" entry above does not count as
        // "Show ADS".
        Assert.DoesNotContain("Show ADS", log.Lines);
        Assert.True(m.canvas.enabled);
        Assert.Equal((2, 0), (_store.GetInt(AdsManager.LaunchCounterKey), _store.GetInt(AdsManager.CancelKey)));

        // a cancel marker from an online game that completed no level waits for the next completed level
        _store.SetInt(AdsManager.CancelKey, 1);
        // Without the level marker the start touches neither value: the counter stays at 2 and the
        // cancel marker stays at 1.
        StartMenu();
        MenuKit.Run(1f);
        Assert.Equal((2, 1), (_store.GetInt(AdsManager.LaunchCounterKey), _store.GetInt(AdsManager.CancelKey)));
    }

    /// <summary>
    /// A null line means that no log text is checked for that result.
    /// </summary>
    public static TheoryData<AdResult, int, string?> Rewarded => new()
    {
        { AdResult.Finished, 30, "Video completed - Offer a reward to the player" },
        { AdResult.Skipped, 0, null },
        { AdResult.Failed, 0, null },
    };

    [Theory]
    [MemberData(nameof(Rewarded))]
    public void A_rewarded_video_pays_thirty_gold_only_when_finished_and_the_menu_comes_back_after_every_result(
        AdResult result, int gold, string? line)
    {
        var m = StartMenu(result);
        MenuKit.Run(0.5f);
        // Read after half a second of menu time, so that anything the start itself does to the
        // purse is not taken for the reward.
        var before = m.profile.hardCurrency;
        using var log = Log.Capture();
        m.ads.ShowRewardedVideo();
        Assert.False(m.canvas.enabled);
        // At 1.9 seconds the two-second advert is still playing and the canvas must be hidden; 0.2
        // more takes it past the end.
        MenuKit.Run(1.9f);
        Assert.False(m.canvas.enabled);
        MenuKit.Run(0.2f);
        Assert.True(m.canvas.enabled);
        Assert.Equal(before + gold, m.profile.hardCurrency);
        // The shop is redrawn when gold was paid and left alone otherwise.
        Assert.Equal(gold > 0 ? 1 : 0, m.shop.refreshes);
        if (line is not null) Assert.Contains(line, log.Lines);
        // A new menu start on the same store reads the gold back, which shows that the payment was
        // saved and not just held in memory.
        Assert.Equal(before + gold, MenuKit.Start(_store).hardCurrency);
    }

    /// <summary>
    /// The three results are logged at different severities, and level and text are checked
    /// together as one entry.
    /// </summary>
    public static TheoryData<AdResult, string, LogLevel> Interstitial => new()
    {
        { AdResult.Finished, "Video completed - Offer a reward to the player", LogLevel.Info },
        { AdResult.Skipped, "Video was skipped - Do NOT reward the player", LogLevel.Warning },
        { AdResult.Failed, "Video failed to show", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Interstitial))]
    public void An_interstitial_pays_nothing_logs_its_result_and_brings_the_menu_back(AdResult result, string line, LogLevel level)
    {
        var m = StartMenu(result);
        MenuKit.Run(0.5f);
        var purse = (m.profile.softCurrency, m.profile.hardCurrency);
        // The failed result logs at error level, so the capture must allow errors for this theory
        // to run through all its cases.
        using var log = Log.Capture().ExpectErrors();
        m.ads.ShowVideo();
        Assert.False(m.canvas.enabled);
        MenuKit.Run(2.1f);
        Assert.True(m.canvas.enabled);
        Assert.Contains(new LogEntry(level, line), log.Entries);
        Assert.Equal(purse, (m.profile.softCurrency, m.profile.hardCurrency));
    }

    [Fact]
    public void A_show_the_service_refuses_still_brings_the_menu_back()
    {
        var m = StartMenu();
        MenuKit.Run(0.5f);
        m.ads.ShowRewardedVideo();
        using var log = Log.Capture();
        m.ads.ShowRewardedVideo(); // refused: the first is still playing
        MenuKit.Run(0.1f);
        // The refused call restores the canvas at once, although the first advert has about 1.9
        // seconds left.
        Assert.True(m.canvas.enabled);
        MenuKit.Run(2f);
        Assert.True(m.canvas.enabled);
        // When the first advert ends it still pays, and the refused one adds nothing, so there is
        // a single refresh.
        Assert.Equal(1, m.shop.refreshes);
    }
}
