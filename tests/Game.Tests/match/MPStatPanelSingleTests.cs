/*
 * Tests the single-player result panel: stars, reward lines, pause view, clock and saving. Open
 * prepares the static round state in PlayerSpawn, PlayerClass and Preferences, wires a panel by
 * hand and activates it, after which the tests read its texts or call its methods. Saving is
 * checked by starting a new profile from the same store, so the values compared are those written
 * and not those in memory. Much of the state is static, so Open sets it afresh for each case.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Game.Tests.ui;
using Quorlin.Network;
using Quorlin.Services;

namespace Quorlin.Game.Tests.match;

public sealed class MPStatPanelSingleTests : IDisposable
{
    private const string Station = "subway1_0_0";
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so saved progress does not carry over
    /// from one to the next.
    /// </summary>
    private readonly CountingStore _store = new();
    private readonly Sprite _filled = new("filled");
    private readonly Sprite _empty = new("empty");

    /// <summary>
    /// Offline mode is static and would otherwise reach tests that run later.
    /// </summary>
    public void Dispose() => NetworkService.offlineMode = false;

    private sealed record Screen(PlayerConfigStorage profile, MPStatPanelSingle panel, AttackHandler health);

    /// <summary>An offline station with one zombie kill worth E experience and R silver, the panel under the player's HUD.</summary>
    private Screen Open(int e, int r, bool finished, bool success, float health = 100f, float seconds = 0f)
    {
        var profile = ResultsKit.Profile(_store, 0);
        Preferences.SetInt("Loc", 1);
        Preferences.SetString(MPStatPanelSingle.StationKey, Station);
        NetworkService.offlineMode = true;
        (PlayerClass.SP_expPerZombieFrag, PlayerClass.SP_silverPerZombieFrag) = (e, r);
        (PlayerClass.SP_expPerMonsterFrag, PlayerClass.SP_silverPerMonsterFrag) = (1000, 1000);
        // The slot has no monster kills, so the 1000 set per monster kill must add nothing; a
        // miscount would show at once in the small expected rewards.
        ResultsKit.Manager((0, "me", 0, 0, 0));
        PlayerSpawn.instance!.playerList[0].par["f_zombie"] = 1;
        // Places the start of the round the given number of seconds in the past, so the panel
        // computes that length itself.
        PlayerSpawn.roundBeginTime = NetworkService.serverTime - seconds;
        PlayerSpawn.totalDamageForSP = 1234.4f;
        (PlayerSpawn.mpRoundFinished, PlayerSpawn.spResult) = (finished, success);
        var attack = profile.sceneObject.AddComponent<AttackHandler>();
        (attack.hp, attack.maxHp) = (health, 100f);
        var hud = UiKit.Child(profile.sceneObject, "HUD");
        // Kept inactive until the last field is set, because the panel fills its texts from these
        // references when it is activated.
        var o = UiKit.Child(hud, "MPStatPanelSingle", active: false);
        var p = o.AddComponent<MPStatPanelSingle>();
        var final = UiKit.Child(o, "Final", active: false);
        p.finalStatContainer = final.transform;
        p.adsBtn = ResultsKit.Under(final, "Ads");
        p.back = o.AddComponent<Image>();
        p.continueButton = ResultsKit.Under(o, "Continue");
        p.settingsButton = ResultsKit.Under(o, "Settings");
        p.singleSuccessCaption = UiKit.With<Text>(final, "Success", active: false);
        p.singleFailCaption = UiKit.With<Text>(final, "Fail", active: false);
        p.zombieFrags = UiKit.With<Text>(o, "Zombies");
        p.monstrerFrags = UiKit.With<Text>(o, "Monsters");
        p.totalDamage = UiKit.With<Text>(o, "Damage");
        p.totalTime = UiKit.With<Text>(o, "Time");
        p.roundExp = UiKit.With<Text>(final, "Exp");
        p.roundRev = UiKit.With<Text>(final, "Rev");
        p.weaponPriDegrade = UiKit.With<Text>(final, "Pri");
        p.weaponSecDegrade = UiKit.With<Text>(final, "Sec");
        p.stars = [UiKit.With<Image>(final, "S1"), UiKit.With<Image>(final, "S2"), UiKit.With<Image>(final, "S3")];
        // Order matters: index 0 is the sprite of an earned star and index 1 that of a missing
        // one, as StarRow reads them.
        p.star_types = [_filled, _empty];
        o.SetActive(true);
        return new Screen(profile, p, attack);
    }

    private string StarRow(MPStatPanelSingle p) => string.Concat(p.stars.Select(s => s!.sprite == _filled ? "*" : "-"));

    /// <summary>
    /// Health is out of 100 and both limits are exclusive: above 75 gives three stars, above 40
    /// two, and any other success one. A loss gives none, even at 90.
    /// </summary>
    public static TheoryData<bool, float, string, int> Ratings => new()
    {
        { true, 76f, "***", 3 },
        { true, 75f, "**-", 2 },
        { true, 40.01f, "**-", 2 },
        { true, 40f, "*--", 1 },
        { false, 90f, "---", 0 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void A_finished_station_is_rated_by_the_health_left_and_a_lost_one_gets_no_star(bool success, float health, string row, int result)
    {
        var s = Open(10, 25, finished: true, success, health);
        Assert.Equal((row, result), (StarRow(s.panel), s.panel.starsResult));
        Assert.Equal(success, s.panel.singleSuccessCaption!.sceneObject.activeSelf);
        Assert.Equal(!success, s.panel.singleFailCaption!.sceneObject.activeSelf);
        Assert.True(s.panel.finalStatContainer!.sceneObject.activeSelf);
        Assert.False(s.panel.continueButton!.sceneObject.activeSelf);
    }

    /// <summary>
    /// The 30 percent is cut to a whole number before doubling: 25 silver give 7.5, so 7, and 14
    /// after an advert rather than 15. Likewise 7 experience give 2.1, so 2. The last row shows
    /// that a round left unfinished is paid like a lost one.
    /// </summary>
    public static TheoryData<int, int, bool, bool, AdResult, string, string> Rewards => new()
    {
        // E, R, finished, success, advert → experience line, silver line
        { 10, 25, true, false, AdResult.Skipped, "3 ", "7" },
        { 10, 25, true, false, AdResult.Finished, "6 ", "14" },
        { 7, 25, true, false, AdResult.Failed, "2 ", "7" },
        { 10, 25, true, true, AdResult.Skipped, "10 ", "25" },
        { 10, 25, true, true, AdResult.Finished, "20 ", "50" },
        { 10, 25, false, false, AdResult.Finished, "6 ", "14" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_reward_lines_pay_all_on_a_success_30_percent_otherwise_and_double_after_a_finished_advert(
        int e, int r, bool finished, bool success, AdResult ad, string exp, string rev)
    {
        var s = Open(e, r, finished, success);
        // The failed advert writes an error line, which the capture would otherwise not expect.
        using var log = Log.Capture().ExpectErrors();
        AdsService.Initialize("test");
        AdsService.settings = AdsSettings.Every(new AdPlacement(ad, 1f));
        s.panel.ShowRewardedVideo();
        // Runs past the advert's length of 1 s so that its result has reached the reward lines.
        UiKit.RunRealUntil(Runtime.Current.RealTime + 1.5);
        Assert.Equal((exp, rev), (s.panel.roundExp!.text, s.panel.roundRev!.text));
        Assert.False(s.panel.adsBtn!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_pause_screen_shows_kills_time_and_damage_and_no_silver_hides_the_advert()
    {
        // 125.7 s is two minutes and 5.7 s, shown as 02:05 with the fraction dropped. With R at 0
        // the round earns no silver, which is why the advert button must be hidden.
        var s = Open(10, 0, finished: false, success: false, seconds: 125.7f);
        var p = s.panel;
        Assert.Equal(("1", "0", "02:05", "1234 "), (p.zombieFrags!.text, p.monstrerFrags!.text, p.totalTime!.text, p.totalDamage!.text));
        Assert.True(p.continueButton!.sceneObject.activeSelf && p.settingsButton!.sceneObject.activeSelf);
        Assert.False(p.finalStatContainer!.sceneObject.activeSelf);
        Assert.Equal(0f, p.back!.color.a);
        Assert.False(p.adsBtn!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.9 stays at 00:59; minutes run on past the hour, so
    /// 3600 reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(125.7f, "02:05")]
    public void The_time_reads_whole_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, MPStatPanelSingle.Clock(seconds));

    /// <summary>
    /// The lost row expects the 30 percent share, 3 of 10 and 7 of 25, and no stars.
    /// </summary>
    [Theory]
    [InlineData(true, 76f, 10, 25, 3)]
    [InlineData(true, 50f, 10, 25, 2)]
    [InlineData(false, 90f, 3, 7, 0)]
    public void Saving_pays_records_the_station_spends_an_attempt_and_loads_the_menu(bool success, float health, int exp, int silver, int stars)
    {
        var s = Open(10, 25, finished: true, success, health);
        // an earlier run's three stars are replaced, also by fewer
        if (success) s.profile.SP_SetLocStars(Station, 3);
        var mp5 = s.profile.wConf_GETi("mp5");
        // Wear of the current match, kept apart from the lasting wear until saving moves it over.
        s.profile.wConf_SetDegradeTemp(mp5, 0.003f);
        // Taken before saving, because rewards and the spent attempt are compared as differences
        // from these values.
        var before = (s.profile.expScore, s.profile.softCurrency, s.profile.SP_GetLocLives(Station));
        s.panel.SaveSPResults();
        Assert.Equal(1, Preferences.GetInt(AdsManager.LevelCompletedKey, 0));
        // Gives the menu load time to happen; it destroys the panel, whose object then converts to
        // false.
        UiKit.RunRealUntil(Runtime.Current.RealTime + 0.2);
        Assert.False(s.panel.sceneObject);
        var stored = MenuKit.Start(_store, -1);
        Assert.Equal((before.expScore + exp, before.softCurrency + silver), (stored.expScore, stored.softCurrency));
        Assert.Equal(before.Item3 - 1, stored.SP_GetLocLives(Station));
        // The earlier three stars were stored for the success rows alone, so a lost station must
        // read as not passed with 0 stars.
        Assert.Equal(success, stored.SP_isLocPassed(Station, out var kept));
        Assert.Equal(success ? stars : 0, kept);
        Assert.Equal(0.003f, stored.wConf_GET(mp5).config.degradeAmountPersistent, 5);
    }

    [Fact]
    public void An_unknown_station_is_still_paid_and_saved_with_an_error_line()
    {
        var s = Open(10, 25, finished: true, success: true);
        // Changed after the panel opened, so the name in the error line shows that the station is
        // read again when saving.
        Preferences.SetString(MPStatPanelSingle.StationKey, "no_such_station");
        var before = s.profile.expScore;
        using var log = Log.Capture().ExpectErrors();
        s.panel.SaveSPResults();
        Assert.True(log.Contains("MPStatPanelSingle: unknown station 'no_such_station', progress not recorded"));
        UiKit.RunRealUntil(Runtime.Current.RealTime + 0.2);
        Assert.Equal(before + 10, MenuKit.Start(_store, -1).expScore);
    }
}
