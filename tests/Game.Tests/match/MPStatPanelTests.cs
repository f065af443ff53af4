/*
 * Tests the multiplayer statistics panel in its two roles: the scoreboard during a round and the
 * result screen after it. Open sets the balance values, builds the player slots and wires the
 * panel by hand; activating it makes the panel build its rows and, once the round is over, the
 * verdict and rewards. The tests then read rows, totals and texts, hide or refresh the panel, or
 * run an advert and save. Saved values are read back through a new profile started from the same
 * store.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Game.Tests.ui;
using Quorlin.Services;

namespace Quorlin.Game.Tests.match;

public sealed class MPStatPanelTests
{
    /// <summary>
    /// Shared by the profile under test and the one started after saving, which is how a test sees
    /// what was really stored.
    /// </summary>
    private readonly CountingStore _store = new();

    private sealed record Screen(PlayerConfigStorage profile, MPStatPanel panel, PlayerSpawn ps, SceneObject hud);

    /// <summary>The panel under the player's HUD, English texts, the given slots, balance 100/200/perFrag/40/10.</summary>
    private Screen Open(int myFaction, int mySlot, int perFrag, bool roundOver, params (int, string, int, int, int)[] slots)
    {
        var profile = ResultsKit.Profile(_store, myFaction);
        Preferences.SetInt("Loc", 1);
        (PlayerClass.MP_expPerRound, PlayerClass.MP_expVictory, PlayerClass.MP_expPerMyFrag) = (100, 200, perFrag);
        (PlayerClass.MP_silverPerMyFrag, PlayerClass.MP_silverPerFractionFrag) = (40, 10);
        ResultsKit.LocalFaction(myFaction);
        var ps = ResultsKit.Manager(slots);
        // A negative slot leaves the local player without one, the case where no own kills can be
        // counted.
        if (mySlot >= 0) ResultsKit.Mine(ps, mySlot);
        // Selects the panel's role and must be set before activation: true gives the result
        // screen, false the scoreboard.
        PlayerSpawn.mpRoundFinished = roundOver;
        var hud = UiKit.Child(profile.sceneObject, "HUD");
        // Inactive while it is wired, since activation reads these references and builds the rows.
        var o = UiKit.Child(hud, "MPStatPanel", active: false);
        var panel = o.AddComponent<MPStatPanel>();
        var template = UiKit.Child(o, "StatString");
        // The first row takes this position, and later rows are offset from it, so the expected
        // coordinates below depend on it.
        template.transform.localPosition = new Vec3(-300f, 200f, 0f);
        // The cells are found by these names, both by the panel and by the tests.
        foreach (var cell in new[] { "Name", "Frags", "Monsters", "Deaths" }) UiKit.With<Text>(template, cell);
        panel.statString = template.transform;
        panel.continueButton = ResultsKit.Under(o, "Continue");
        panel.settingsButton = ResultsKit.Under(o, "Settings");
        var final = UiKit.Child(o, "Final");
        panel.finalStatContainer = final.transform;
        panel.adsBtn = ResultsKit.Under(final, "Ads");
        panel.back = o.AddComponent<Image>();
        panel.friendlyScore = UiKit.With<Text>(final, "Friendly");
        panel.enemyScore = UiKit.With<Text>(final, "Enemy");
        panel.pageCaption = UiKit.With<Text>(final, "Caption");
        panel.roundExp = UiKit.With<Text>(final, "Exp");
        panel.roundRev = UiKit.With<Text>(final, "Rev");
        panel.weaponPriDegrade = UiKit.With<Text>(final, "Pri");
        panel.weaponSecDegrade = UiKit.With<Text>(final, "Sec");
        o.SetActive(true);
        return new Screen(profile, panel, ps, hud);
    }

    /// <summary>
    /// Slots hold faction, name, kills, monster kills and deaths. Teams(12, 9, 5) gives "me" 5,
    /// "mate" 7 and "foe" 9, so the totals are 12 and 9. The own kills must not exceed the own
    /// total, or the team-mate's count turns negative.
    /// </summary>
    private static (int, string, int, int, int)[] Teams(int own, int other, int mine)
    {
        // slot 0 is the local player's, the rest of each faction's kills sit on one team-mate
        return [(0, "me", mine, 1, 2), (0, "mate", own - mine, 0, 0), (1, "foe", other, 3, 4)];
    }

    /// <summary>
    /// A round pays 100 experience, a victory 200 more, and own kills their value. Silver is 40 per
    /// own kill and 10 per kill of the faction. A defeat halves the own-kill part, cut to a whole
    /// number (5 * 3 = 15 gives 7), and pays nothing for the faction: 5 * 40 / 2 = 100 silver. A
    /// draw pays both parts in full without the victory bonus.
    /// </summary>
    public static TheoryData<int, int, int, int, string, int, int> Verdicts => new()
    {
        // own total, other total, own kills, exp per own kill → caption, experience, silver
        { 12, 9, 5, 70, "VICTORY", 100 + 200 + 5 * 70, 5 * 40 + 12 * 10 },
        { 9, 12, 5, 3, "DEFEAT", 100 + 7, 100 },
        { 9, 12, 5, 70, "DEFEAT", 100 + 175, 100 },
        { 0, 0, 0, 70, "DRAW", 100, 0 },
        { 6, 6, 3, 70, "DRAW", 100 + 3 * 70, 3 * 40 + 6 * 10 },
        { 2, 7, 0, 70, "DEFEAT", 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_result_screen_shows_the_verdict_and_the_rewards_of_the_round(int own, int other, int mine, int perFrag,
        string caption, int exp, int silver)
    {
        var s = Open(0, 0, perFrag, roundOver: true, Teams(own, other, mine));
        var p = s.panel;
        Assert.Equal(caption, p.pageCaption!.text);
        Assert.Equal(Color.white, p.pageCaption.color);
        Assert.Equal((exp, silver), (p.totalExp, p.totalRevenue));
        Assert.Equal((own.ToString(), other.ToString()), (p.friendlyScore!.text, p.enemyScore!.text));
        Assert.Equal((exp + " ", silver.ToString()), (p.roundExp!.text, p.roundRev!.text));
        // With no silver there is nothing worth doubling on the silver line, so the advert button
        // is hidden even when experience was earned.
        Assert.Equal(silver > 0, p.adsBtn!.sceneObject.activeSelf);
        Assert.True(p.finalStatContainer!.sceneObject.activeSelf);
        Assert.False(p.continueButton!.sceneObject.activeSelf || p.settingsButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void Faction_one_reads_faction_zero_as_the_enemy_and_a_missing_slot_counts_no_own_kills()
    {
        // Faction 1 has 6 kills against 4, so the player wins: 100 + 200 experience, and 6 * 10
        // silver from the faction alone.
        var s = Open(1, -1, 70, roundOver: true, (0, "a", 4, 0, 0), (1, "b", 6, 0, 0));
        Assert.Equal(("6", "4", "VICTORY"), (s.panel.friendlyScore!.text, s.panel.enemyScore!.text, s.panel.pageCaption!.text));
        Assert.Equal((300, 60), (s.panel.totalExp, s.panel.totalRevenue));
    }

    [Fact]
    public void Rows_are_sorted_by_kills_forty_apart_with_the_other_faction_540_to_the_right_and_zombie_kills_ignored()
    {
        // Given out of order on purpose; the order of rows has to come from the panel's sorting,
        // own faction first.
        var s = Open(0, 0, 70, roundOver: false,
            (0, "o1", 1, 0, 0), (0, "o2", 5, 2, 1), (0, "o3", 3, 0, 0), (0, "o4", 0, 0, 0), (0, "o5", 2, 0, 0),
            (1, "e1", 4, 7, 9));
        s.ps.playerList[3].par["f_zombie"] = 50;
        var rows = s.panel.strings;
        Assert.Equal(6, rows.Count);
        string Cell(Transform r, string n) => r.Find(n)!.sceneObject.GetComponent<Text>()!.text;
        Assert.Equal(["o2", "o3", "o5", "o1", "o4", "e1"], rows.Select(r => Cell(r, "Name")));
        Assert.Equal(("5", "2", "1"), (Cell(rows[0], "Frags"), Cell(rows[0], "Monsters"), Cell(rows[0], "Deaths")));
        // The fifth friendly row sits four steps of 40 below the template: 200 - 160 = 40.
        Assert.Equal(new Vec3(-300f, 40f, 0f), rows[4].localPosition);
        // The other faction starts again at the top, 540 to the right: -300 + 540 = 240.
        Assert.Equal(new Vec3(240f, 200f, 0f), rows[5].localPosition);
        Assert.Equal(MPStatPanel.FriendNameColor, rows[0].Find("Name")!.sceneObject.GetComponent<Text>()!.color);
        Assert.Equal(MPStatPanel.FoeNameColor, rows[5].Find("Name")!.sceneObject.GetComponent<Text>()!.color);
        Assert.All(rows, r => Assert.Same(s.panel.sceneObject.transform, r.parent));
        Assert.False(s.panel.statString!.sceneObject.activeSelf);
        // scoreboard: no totals, the result part hidden, the background clear
        Assert.Equal((0, 0), (s.panel.totalExp, s.panel.totalRevenue));
        Assert.False(s.panel.finalStatContainer!.sceneObject.activeSelf);
        Assert.True(s.panel.continueButton!.sceneObject.activeSelf);
        Assert.Equal(0f, s.panel.back!.color.a);
        Assert.Equal((CursorLockMode.Confined, true), (Cursor.lockState, Cursor.visible));
    }

    [Fact]
    public void A_refresh_rebuilds_the_rows_even_while_the_panel_is_hidden_and_hiding_destroys_them()
    {
        var s = Open(0, 0, 70, roundOver: false, (0, "a", 1, 0, 0), (1, "b", 0, 0, 0));
        // A copy is needed, because hiding empties the panel's own list and the old rows must
        // still be reachable to check that they are gone.
        var first = s.panel.strings.ToList();
        s.panel.sceneObject.SetActive(false);
        Assert.Empty(s.panel.strings);
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.lockState, Cursor.visible));
        // Changed while the panel is hidden, so the 3 found below can come just from the refresh.
        s.ps.playerList[1].par["f_human"] = 3;
        MPStatPanel.refreshMPStat();
        // Lets pending destruction and the rebuild finish; a destroyed object then converts to
        // false.
        UiKit.RunRealUntil(Runtime.Current.RealTime + 0.1);
        Assert.Equal(2, s.panel.strings.Count);
        Assert.All(first, r => Assert.False(r.sceneObject));
        Assert.Equal("3", s.panel.strings[1].Find("Frags")!.sceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_wear_lines_show_the_match_wear_as_a_negative_percentage_with_one_decimal()
    {
        var profile = ResultsKit.Profile(_store, 0);
        profile.wConf_SetDegradeTemp(profile.wConf_GETi("mp5"), 0.0012f);
        profile.wConf_SetDegradeTemp(profile.wConf_GETi("pm"), 0f);
        // The figure shown is the wear times 1000, so 0.0012 reads 1.2, and zero keeps both its
        // sign and its decimal. The last argument picks the language of the label: 1 is English, 0
        // Russian.
        Assert.Equal("m-gun: -1.2%", MPStatPanel.WearLine("s_priDegrade_645927F6", profile.GetPriWeaponDegrade(), 1));
        Assert.Equal("pistol: -0.0%", MPStatPanel.WearLine("s_secDegrade_6079C20A", profile.GetSecWeaponDegrade(), 1));
        Assert.Equal("автомат: -1.2%", MPStatPanel.WearLine("s_priDegrade_645927F6", 0.0012f, 0));
    }

    /// <summary>
    /// Just a finished advert doubles the reward; a skipped or failed one leaves the factor at 1
    /// and differs in the level and text of its log line.
    /// </summary>
    public static TheoryData<AdResult, int, LogLevel, string> Adverts => new()
    {
        { AdResult.Finished, 2, LogLevel.Info, "Video completed - Offer a reward to the player" },
        { AdResult.Skipped, 1, LogLevel.Warning, "Video was skipped - Do NOT reward the player" },
        { AdResult.Failed, 1, LogLevel.Error, "Video failed to show" },
    };

    [Theory]
    [MemberData(nameof(Adverts))]
    public void Saving_pays_what_the_screen_shows_moves_the_wear_leaves_and_loads_the_menu(AdResult ad, int factor, LogLevel level, string line)
    {
        // Teams(12, 9, 5) is a victory worth 100 + 200 + 5 * 70 = 650 experience and 5 * 40 + 12 *
        // 10 = 320 silver, the base of the sums below.
        var s = Open(0, 0, 70, roundOver: true, Teams(12, 9, 5));
        var mp5 = s.profile.wConf_GETi("mp5");
        s.profile.wConf_SetDegradeTemp(mp5, 0.002f);
        // Must be read before the advert and the save, which change what the stored profile is
        // compared with.
        var before = (s.profile.expScore, s.profile.softCurrency, s.profile.wConf_GET(mp5).config.degradeAmountPersistent);
        using var log = Log.Capture().ExpectErrors();
        AdsService.Initialize("test");
        AdsService.settings = AdsSettings.Every(new AdPlacement(ad, 1f));
        s.panel.ShowRewardedVideo();
        // The button disappears as soon as the advert starts, before its result is known, so it
        // cannot be pressed twice.
        Assert.False(s.panel.adsBtn!.sceneObject.activeSelf);
        Assert.Equal(1, Preferences.GetInt(AdsManager.CancelKey, 0));
        // The advert lasts 1 s; the extra half second lets its result reach the factor and the
        // reward lines.
        UiKit.RunRealUntil(Runtime.Current.RealTime + 1.5);
        Assert.Contains(new LogEntry(level, line), log.Entries);
        Assert.Equal(factor, s.panel.rewardGainByAds);
        Assert.Equal((650 * factor + " ", (320 * factor).ToString()), (s.panel.roundExp!.text, s.panel.roundRev!.text));
        Assert.False(s.panel.adsBtn.sceneObject.activeSelf);

        s.panel.SaveMPResults();
        Assert.Equal(1, Preferences.GetInt(AdsManager.LevelCompletedKey, 0));
        UiKit.RunRealUntil(Runtime.Current.RealTime + 0.2);
        Assert.False(s.panel.sceneObject);
        var stored = MenuKit.Start(_store, -1);
        Assert.Equal(before.expScore + 650 * factor, stored.expScore);
        Assert.Equal(before.softCurrency + 320 * factor, stored.softCurrency);
        // The match wear is added to the lasting wear, compared to five decimals because the
        // values are floats; the session amount must then be back at 0, or it would be added again
        // by a later save.
        Assert.Equal(before.Item3 + 0.002f, stored.wConf_GET(mp5).config.degradeAmountPersistent, 5);
        Assert.Equal(0f, stored.wConf_GET(mp5).config.degradeAmountBySession);
    }
}
