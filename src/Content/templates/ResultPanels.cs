using Quorlin.Engine;
using static Quorlin.Content.MenuScreens;

namespace Quorlin.Content;

/// <summary>
/// The result panels in the player template's HUD, closed until the HUD shows its finish screen:
/// the online scoreboard and result screen, and the single-player pause and result screen. Each
/// holds its running-round buttons (continue closes the pause, settings opens the HUD's settings
/// window) and its result part with the reward lines, the advert button and the save button.
/// </summary>
public static class ResultPanels
{
    public const string Multi = "finishMult";
    public const string Single = "finishSingle";
    public const string Rows = "Rows";
    public const string Row = "Row";
    public static readonly string[] RowCells = ["Name", "Frags", "Monsters", "Deaths"];
    public const string Final = "Final";
    public const string Continue = "ContinueButton";
    public const string SettingsButton = "SettingsButton";
    public const string Ads = "AdsButton";
    public const string Save = "SaveButton";
    public const string HudPause = "OpenPause";
    public const string HudSettings = "settingsMenu";
    public const string HudRefreshSettings = "refreshSettingsWindow";

    public static (MPStatPanel mult, MPStatPanelSingle single) Build(SceneObject hud) =>
        (BuildMulti(PanelOf(hud, Multi)), BuildSingle(PanelOf(hud, Single)));

    /// <summary>The HUD's own panel of that name, or a new closed one.</summary>
    private static SceneObject PanelOf(SceneObject hud, string name)
    {
        if (hud.transform.Find(name) is { } found) return found.sceneObject;
        var o = ObjectKit.Child(hud, name);
        o.AddComponent<RectTransform>();
        o.SetActive(false);
        return o;
    }

    public static MPStatPanel BuildMulti(SceneObject o)
    {
        var p = o.AddComponent<MPStatPanel>();
        p.back = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        var rows = Box(o, Rows, new Vec3(-270f, 300f, 0f));
        var row = Box(rows, Row, Vec3.zero);
        for (var i = 0; i < RowCells.Length; i++) Widget<Text>(row, RowCells[i], new Vec3(-150f + 100f * i, 0f, 0f));
        row.SetActive(false);
        p.statString = row.transform;
        p.pageCaption = Widget<Text>(o, "pageCaption", new Vec3(0f, 450f, 0f));
        p.friendlyScore = Widget<Text>(o, "friendlyScore", new Vec3(-270f, 380f, 0f));
        p.enemyScore = Widget<Text>(o, "enemyScore", new Vec3(270f, 380f, 0f));
        (p.continueButton, p.settingsButton) = RoundButtons(o);
        var final = Box(o, Final, new Vec3(0f, -250f, 0f));
        p.finalStatContainer = final.transform;
        (p.roundExp, p.roundRev, p.weaponPriDegrade, p.weaponSecDegrade, p.adsBtn) =
            Rewards(final, p, nameof(MPStatPanel.ShowRewardedVideo), nameof(MPStatPanel.SaveMPResults));
        return p;
    }

    public static MPStatPanelSingle BuildSingle(SceneObject o)
    {
        var p = o.AddComponent<MPStatPanelSingle>();
        p.back = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        (p.continueButton, p.settingsButton) = RoundButtons(o);
        p.zombieFrags = Widget<Text>(o, "zombieFrags", new Vec3(-200f, 300f, 0f));
        p.monstrerFrags = Widget<Text>(o, "monstrerFrags", new Vec3(200f, 300f, 0f));
        p.totalTime = Widget<Text>(o, "totalTime", new Vec3(-200f, 240f, 0f));
        p.totalDamage = Widget<Text>(o, "totalDamage", new Vec3(200f, 240f, 0f));
        var final = Box(o, Final, new Vec3(0f, -150f, 0f));
        p.finalStatContainer = final.transform;
        // one place, one caption at a time: the panel shows the one the outcome names
        p.singleSuccessCaption = Widget<TextL>(final, TextKeys.SingleSuccess, new Vec3(0f, 300f, 0f));
        p.singleFailCaption = Widget<TextL>(final, TextKeys.SingleFail, new Vec3(0f, 300f, 0f));
        p.singleSuccessCaption.sceneObject.SetActive(false);
        p.singleFailCaption.sceneObject.SetActive(false);
        p.stars = new Image?[3];
        for (var i = 0; i < p.stars.Length; i++) p.stars[i] = Widget<Image>(final, "Star_" + i, new Vec3(-120f + 120f * i, 200f, 0f));
        p.star_types = [new Sprite(MenuPanelNames.StarFull), new Sprite(MenuPanelNames.StarEmpty)];
        (p.roundExp, p.roundRev, p.weaponPriDegrade, p.weaponSecDegrade, p.adsBtn) =
            Rewards(final, p, nameof(MPStatPanelSingle.ShowRewardedVideo), nameof(MPStatPanelSingle.SaveSPResults));
        return p;
    }

    /// <summary>The reward and wear lines, the advert button and the save button of a result part.</summary>
    private static (Text, Text, Text, Text, Transform) Rewards(SceneObject final, Component panel, string advert, string save)
    {
        var exp = Widget<Text>(final, "roundExp", new Vec3(-200f, 60f, 0f));
        var rev = Widget<Text>(final, "roundRev", new Vec3(200f, 60f, 0f));
        var pri = Widget<Text>(final, "weaponPriDegrade", new Vec3(-200f, 0f, 0f));
        var sec = Widget<Text>(final, "weaponSecDegrade", new Vec3(200f, 0f, 0f));
        var ads = Widget<Button>(final, Ads, new Vec3(-200f, -100f, 0f)).Captioned("t_RewardedButton_D9ED94CE");
        ads.AddPersistentCall("onClick", panel, advert);
        Widget<Button>(final, Save, new Vec3(200f, -100f, 0f)).Captioned("Text_7E6D3E82").AddPersistentCall("onClick", panel, save);
        return (exp, rev, pri, sec, ads.transform);
    }

    private static SceneObject Box(SceneObject parent, string name, Vec3 at)
    {
        var o = ObjectKit.Child(parent, name);
        o.transform.localPosition = at;
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>Continue and settings, shown while the round runs; both act on the HUD above the panel.</summary>
    private static (Transform, Transform) RoundButtons(SceneObject panel)
    {
        var hudObject = panel.transform.parent!.sceneObject;
        var hud = hudObject.GetComponent<HUDProcessing>()!;
        var cont = Widget<Button>(panel, Continue, new Vec3(-200f, -450f, 0f)).Captioned("Text_04A3E183");
        cont.AddPersistentCall("onClick", hud, HudPause, false);
        var settings = Widget<Button>(panel, SettingsButton, new Vec3(200f, -450f, 0f)).Captioned("Text_9454C1E5");
        settings.AddPersistentCall("onClick", hud, HudRefreshSettings);
        settings.onClick.AddListener(() => hudObject.transform.Find(HudSettings)?.sceneObject.SetActive(true));
        return (cont.transform, settings.transform);
    }
}
