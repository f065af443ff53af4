using PlayerDataCore;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;
using Quorlin.TestHost;

namespace Quorlin.Tests;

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
        _log = Log.Capture();
    }

    private static LogCapture? _log;

    /// <summary>The lines of remote calls this client refused since it booted.</summary>
    public static string[] Refusals() => _log?.Lines.Where(l => l.Contains(" ignored from sender ", StringComparison.Ordinal)).ToArray() ?? [];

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

    /// <summary>
    /// One player kill as a shot makes it: heavy hits from the killer's slot on this client's own player until
    /// it falls, so this client announces the death and the kill once; the next kill needs its next body.
    /// </summary>
    public static void Killed(int killer)
    {
        var me = PlayerSpawn.instance!.playerObj!.GetComponent<AttackHandler>()!;
        // armour takes the first hit whole; the next one kills
        for (var shot = 0; shot < 3 && !me.isDead; shot++) me.toGetHitByBullet(AttackHandler.MostDamageOfOneHit(), killer);
        Assert.True(me.isDead, "the player did not fall");
    }

    /// <summary>This client's player has a body that has started (and so takes hits) and is not dead.</summary>
    public static bool Alive() => PlayerSpawn.instance?.playerObj is { } o && o && o.GetComponent<AttackHandler>() is { isDead: false, pView: not null };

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

    /// <summary>The name the stored profile gives the local player.</summary>
    public static string Name() => Own().playerName;

    /// <summary>The names the score table shows, opened now, in row order.</summary>
    public static string[] TableNames()
    {
        var p = Panel();
        p.sceneObject.SetActive(true);
        return p.strings.Select(r => r.Find("Name")!.sceneObject.GetComponent<Text>()!.text).ToArray();
    }

    /// <summary>The kill feed's entries as "killer > victim".</summary>
    public static string[] Feed() => PlayerSpawn.chatLog.Select(e => e.killerName + " > " + e.victimName).ToArray();
}
