using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;
using Quorlin.TestHost;

namespace Quorlin.Content.Tests;

/// <summary>Runs inside one client: the built menu with a chosen faction, quick play, the level and its result screen.</summary>
public static class QuickPlayClient
{
    public const float MatchWear = 0.004f;

    public static void Boot(int faction)
    {
        Preferences.Store = new PreferencesStore();
        NetworkService.offlineMode = false;
        GameContent.RegisterAll();
        Scenes.LoadNow(0);
        var first = MenuProfile();
        first.setFraction = faction;
        first.SavePlayerConfig("test");
        Scenes.LoadNow(0);
    }

    private static PlayerConfigStorage MenuProfile() => SceneObject.FindComponents<MainMenu>(includeInactive: true).Single().GetComponent<PlayerConfigStorage>()!;

    public static void Play()
    {
        var menu = SceneObject.FindComponents<MainMenu>(includeInactive: true).Single();
        menu.OpenLevelsContainer(true);
        Press(menu.levelsContainer!, QuickPlayPanel.Opener);
        Press(menu.levelsContainer!.Find(QuickPlayPanel.Panel)!, QuickPlayPanel.PlayButton);
    }

    private static void Press(Transform parent, string name) => parent.Find(name)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();

    public static bool Spawned() => Scenes.active.buildIndex != 0 && PlayerSpawn.instance is { thisID: >= 0, playerObj: not null };

    public static int Slot() => PlayerSpawn.instance!.thisID;

    /// <summary>One player kill, sent as the victim's own client sends it.</summary>
    public static void Killed(int killer) => PlayerSpawn.addFrag(killer, Slot());

    private static PlayerConfigStorage Own() => PlayerSpawn.instance!.playerObj!.GetComponent<PlayerConfigStorage>()!;

    private static int PriIndex(PlayerConfigStorage p) => p.wConf_GETi(p.pClass.player[p.pClass.pIdx].priWeapon);

    /// <summary>
    /// Silver, experience and the primary weapon's lasting wear the match starts from; the primary weapon takes some wear
    /// (its own shots may add more), saved, so a body that falls and returns keeps it.
    /// </summary>
    public static (int silver, int exp, float wear) Start()
    {
        var p = Own();
        var i = PriIndex(p);
        var start = (p.softCurrency, p.expScore, p.wConf_GET(i).config.degradeAmountPersistent);
        p.wConf_SetDegradeTemp(i, MatchWear);
        p.SavePlayerConfig("test: match wear");
        return start;
    }

    /// <summary>The player has a body now (a fallen one is removed and returns a second later).</summary>
    public static bool HasBody() => PlayerSpawn.instance?.playerObj is { } o && o;

    /// <summary>The primary weapon's wear in this match so far.</summary>
    public static float Wear()
    {
        var p = Own();
        return p.wConf_GET(PriIndex(p)).config.degradeAmountBySession;
    }

    public static string Scores() =>
        string.Join("|", PlayerSpawn.instance!.playerList.Select(n => $"{n.fraction}:{n.par["f_human"]}"));

    /// <summary>The verdict key, experience and silver this client's own table earns, by the balance values.</summary>
    public static (string key, int exp, int silver) Expected()
    {
        var mine = PlayerSpawn.GetMyFraction();
        int own = 0, other = 0;
        foreach (var n in PlayerSpawn.instance!.playerList)
        {
            if (n.fraction == mine) own += (int)n.par["f_human"];
            else other += (int)n.par["f_human"];
        }
        var d = PlayerSpawn.GetPlayerFrags(Slot(), "f_human");
        var perOwn = d * PlayerClass.MP_expPerMyFrag;
        var silverOwn = d * PlayerClass.MP_silverPerMyFrag;
        if (own > other) return ("s_Caption_443687FF", PlayerClass.MP_expPerRound + PlayerClass.MP_expVictory + perOwn, silverOwn + own * PlayerClass.MP_silverPerFractionFrag);
        if (own < other) return ("s_Caption_443687FE", PlayerClass.MP_expPerRound + perOwn / 2, silverOwn / 2);
        return ("s_Caption_443687FC", PlayerClass.MP_expPerRound + perOwn, silverOwn + own * PlayerClass.MP_silverPerFractionFrag);
    }

    private static MPStatPanel Panel() =>
        PlayerSpawn.instance!.playerObj!.GetComponentInChildren<HUDProcessing>(includeInactive: true)!.transform.Find(ResultPanels.Multi)!.sceneObject.GetComponent<MPStatPanel>()!;

    /// <summary>Opens the finish screen (the HUD may have already) and reads its caption, experience, silver and primary wear line.</summary>
    public static string[] Shown()
    {
        var p = Panel();
        p.sceneObject.SetActive(true);
        return [p.pageCaption!.text, p.roundExp!.text, p.roundRev!.text, p.weaponPriDegrade!.text];
    }

    /// <summary>Shows the rewarded advert, which ends finished or skipped.</summary>
    public static void Advert(bool finished)
    {
        AdsService.settings = AdsSettings.Every(new AdPlacement(finished ? AdResult.Finished : AdResult.Skipped, 2f));
        Panel().adsBtn!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
    }

    public static bool AdvertDone() => AdsService.showing is null;

    public static void Save() => Panel().finalStatContainer!.Find(ResultPanels.Save)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();

    public static bool BackInMenu() => Scenes.active.buildIndex == 0 && !NetworkService.inRoom;

    /// <summary>What the stored profile holds now, read back by the menu's own load.</summary>
    public static (int silver, int exp, float wear, float matchWear) Stored()
    {
        var p = MenuProfile();
        var i = PriIndex(p);
        return (p.softCurrency, p.expScore, p.wConf_GET(i).config.degradeAmountPersistent, p.wConf_GET(i).config.degradeAmountBySession);
    }

    public static string Text(string key) => LocalizationTable.Text(key, LocalizationTable.column);

}

public sealed class QuickPlayMatchTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private const int Second = 60;

    [Fact]
    public void A_quick_play_match_runs_to_its_end_and_each_client_is_paid_by_its_own_table_doubled_only_by_a_finished_advert()
    {
        var a = _host.AddClient(() => QuickPlayClient.Boot(0));
        var b = _host.AddClient(() => QuickPlayClient.Boot(1));
        a.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * Second), "the first player got no room");
        b.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.Spawned) && b.Run(QuickPlayClient.Spawned), 40 * Second), "the match did not start");
        var (aSlot, bSlot) = (a.Run(QuickPlayClient.Slot), b.Run(QuickPlayClient.Slot));
        var startA = a.Run(QuickPlayClient.Start);
        var startB = b.Run(QuickPlayClient.Start);

        // a kills b twice, b kills a once; the bots may add their own
        b.Run(() => QuickPlayClient.Killed(aSlot));
        b.Run(() => QuickPlayClient.Killed(aSlot));
        a.Run(() => QuickPlayClient.Killed(bSlot));
        _host.Step(10);
        Assert.True(_host.StepUntil(() => a.Run(() => PlayerSpawn.mpRoundFinished) && b.Run(() => PlayerSpawn.mpRoundFinished), 200 * Second), "the round did not end");
        _host.Step(Second);
        Assert.Equal(a.Run(QuickPlayClient.Scores), b.Run(QuickPlayClient.Scores));
        // a player that fell just before the end reads its results on the body that returns
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.HasBody) && b.Run(QuickPlayClient.HasBody), 2 * Second), "a player has no body after the round");

        var results = new[] { (a, startA, true, 2), (b, startB, false, 1) };
        var paid = new List<(int exp, int silver, float wear)>();
        foreach (var (c, _, advert, factor) in results)
        {
            var (key, exp, silver) = c.Run(QuickPlayClient.Expected);
            var wear = c.Run(QuickPlayClient.Wear);
            Assert.True(wear >= QuickPlayClient.MatchWear);
            var wearLine = c.Run(() => QuickPlayClient.Text("s_priDegrade_645927F6")) + (-wear * 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";
            Assert.Equal([c.Run(() => QuickPlayClient.Text(key)), exp + c.Run(() => QuickPlayClient.Text("s_exp_5FA2F5A7")), silver.ToString(), wearLine],
                c.Run(QuickPlayClient.Shown));
            c.Run(() => QuickPlayClient.Advert(advert));
            Assert.True(_host.StepUntil(() => c.Run(QuickPlayClient.AdvertDone), 3 * Second));
            _host.Step(2);
            Assert.Equal((exp * factor) + c.Run(() => QuickPlayClient.Text("s_exp_5FA2F5A7")), c.Run(QuickPlayClient.Shown)[1]);
            Assert.Equal((silver * factor).ToString(), c.Run(QuickPlayClient.Shown)[2]);
            paid.Add((exp * factor, silver * factor, wear));
        }
        // one table, two sides: a victory on one client is a defeat on the other
        var verdicts = (a.Run(QuickPlayClient.Shown)[0], b.Run(QuickPlayClient.Shown)[0]);
        Assert.Contains(verdicts, new[] { ("VICTORY", "DEFEAT"), ("DEFEAT", "VICTORY"), ("DRAW", "DRAW") });

        foreach (var (c, _, _, _) in results) c.Run(QuickPlayClient.Save);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.BackInMenu) && b.Run(QuickPlayClient.BackInMenu), 5 * Second), "not both back in the menu");
        for (var i = 0; i < results.Length; i++)
        {
            var (c, start, _, _) = results[i];
            var stored = c.Run(QuickPlayClient.Stored);
            Assert.Equal(start.silver + paid[i].silver, stored.silver);
            Assert.Equal(start.exp + paid[i].exp, stored.exp);
            Assert.Equal(Math.Min(start.wear + paid[i].wear, 0.1f), stored.wear, 5);
            Assert.Equal(0f, stored.matchWear);
        }
    }
}
