/*
 * Builds the main menu's screens as children of the menu object and hands their parts to its
 * MainMenu component, which must already be there when Add runs. Window makes each screen, the
 * shared Widget helper fills it, and Wire binds button clicks to MainMenu methods by name. Add
 * returns the main and play screens so that MenuScreens can give them to the faction screen.
 * Object names matter too: the wipe button and the levels container are looked up by name
 * afterwards, so renaming or moving them breaks those lookups.
 */
using Quorlin.Engine;
using static Quorlin.Content.MenuScreens;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The main menu's own screens under the menu object: the main screen (name, version label that
/// takes the god-mode taps, settings, leave and wipe buttons), the play screen (single player,
/// multiplayer), the consent window, the settings window, the leave window, the join list and the
/// levels container; all but the main screen closed at start (the main menu opens the consent
/// window or the play screen).
/// </summary>
public static class MainMenuScreens
{
    public static readonly AudioClip GodClip = AudioClip.Tone("god_mode", 0.6f, 660f, 0.5f);

    /// <summary>
    /// The order matters to Add: entries 0 and 1 stay plain labels, while 2, 3 and 4 also become
    /// the terms, privacy and confirm buttons. Inserting an entry before them shifts which text
    /// takes which click.
    /// </summary>
    public static readonly string[] ConsentTexts =
    [
        "t_gpdr_capt_01B0CD62", "t_gpdr_notice_56D4114F", "t_gpdr_terms_link_801D29A5",
        "t_gpdr_privacy_link_C042190A", "t_gpdr_confirm_86E623C8",
    ];

    /// <summary>Builds the screens and wires them to the menu's <see cref="MainMenu"/>; returns the main and play screens.</summary>
    public static (SceneObject main, SceneObject play) Add(SceneObject menuObject)
    {
        var menu = menuObject.GetComponent<MainMenu>()!;
        menu.godClip = GodClip;

        var main = Window(menuObject, MenuNames.MainScreen, active: true);
        menu.playerName = Widget<Text>(main, MenuNames.PlayerName, new Vec3(-600f, 450f, 0f));
        var version = Widget<Text>(main, MenuNames.Version, new Vec3(-700f, -480f, 0f));
        version.text = "1.0";
        menu.Version = version;
        // The button goes on the label's own object, so a tap on the version number itself reaches
        // godModeEnabler.
        Wire(version.sceneObject.AddComponent<Button>().Captioned("version_E2A893E5"), menu, nameof(MainMenu.godModeEnabler));
        Wire(Widget<Button>(main, MenuNames.SettingsButton, new Vec3(800f, 450f, 0f)).Captioned("t_Settings_9454C1E5"), menu, nameof(MainMenu.OpenSettings), true);
        Wire(Widget<Button>(main, MenuNames.LeaveButton, new Vec3(800f, -450f, 0f)).Captioned("Text_77F6BD33"), menu, nameof(MainMenu.LeaveGame));
        Wire(Widget<Button>(main, MenuNames.FlushButton, new Vec3(-800f, -450f, 0f)).Captioned("Text_9D0F3870"), menu, nameof(MainMenu.DBG_FlushAll));

        var play = Window(menuObject, MenuNames.PlayScreen, active: false);
        Wire(Widget<Button>(play, MenuNames.SinglePlayerButton, new Vec3(-200f, -350f, 0f)).Captioned("t_Single_E3658A38"), menu, nameof(MainMenu.OpenLevelsContainer), false);
        Wire(Widget<Button>(play, MenuNames.MultiplayerButton, new Vec3(200f, -350f, 0f)).Captioned("t_Multiplayer_53D09176"), menu, nameof(MainMenu.OpenLevelsContainer), true);
        menu.playWindow = play.transform;

        var consent = Window(menuObject, MenuNames.ConsentWindow, active: false);
        // Each label's object takes the key as its name, which is how the three lookups below find
        // it. The rows stand at 200, 100, 0, -100 and -200.
        for (var i = 0; i < ConsentTexts.Length; i++) Widget<TextL>(consent, ConsentTexts[i], new Vec3(0f, 200f - 100f * i, 0f));
        Wire(consent.transform.Find(ConsentTexts[2])!.sceneObject.AddComponent<Button>(), menu, nameof(MainMenu.OpenTermsofService));
        Wire(consent.transform.Find(ConsentTexts[3])!.sceneObject.AddComponent<Button>(), menu, nameof(MainMenu.OpenPrivacyPolicy));
        Wire(consent.transform.Find(ConsentTexts[4])!.sceneObject.AddComponent<Button>(), menu, nameof(MainMenu.GPDR_Confirm));
        menu.gpdrWindow = consent.transform;

        AddSettings(menuObject, menu);

        var leave = Window(menuObject, MenuNames.LeaveWindow, active: false);
        Wire(Widget<Button>(leave, MenuNames.QuitButton, new Vec3(0f, -100f, 0f)).Captioned("Text_77F6BD33"), menu, nameof(MainMenu.QuitGame));
        CloseButton(leave);
        menu.leaveADS = leave.transform;

        // Both are left empty here; MenuScene later passes the levels container to QuickPlayPanel.
        menu.joinList = Window(menuObject, MenuNames.JoinList, active: false).transform;
        menu.levelsContainer = Window(menuObject, MenuNames.LevelsContainer, active: false).transform;
        return (main, play);
    }

    private static void AddSettings(SceneObject menuObject, MainMenu menu)
    {
        var settings = Window(menuObject, MenuNames.SettingsWindow, active: false);
        menu.SettingsWindow = settings.transform;
        Widget<TextL>(settings, "t_SettingsCapt_595D2043", new Vec3(0f, 300f, 0f));
        // One toggle per gain in the same order, so an index means the same in resolSettings and
        // ResolutionGains. The name ends in the gain times 100, cut to a whole number: a gain of
        // 0.5 gives the suffix 50.
        var resolution = new Toggle[MainMenu.ResolutionGains.Length];
        for (var i = 0; i < resolution.Length; i++)
            resolution[i] = Widget<Toggle>(settings, MenuNames.ResolutionPrefix + (int)(MainMenu.ResolutionGains[i] * 100), new Vec3(-200f + 200f * i, 200f, 0f));
        menu.resolSettings = resolution;
        menu.rtShadows = Widget<Toggle>(settings, MenuNames.RTShadowsToggle, new Vec3(-200f, 100f, 0f));
        menu.showFPS = Widget<Toggle>(settings, MenuNames.ShowFPSToggle, new Vec3(0f, 100f, 0f));
        menu.customFX = Widget<Toggle>(settings, MenuNames.CustomFXToggle, new Vec3(200f, 100f, 0f));
        menu.SoundVolume = Widget<Toggle>(settings, MenuNames.SoundToggle, new Vec3(-100f, 0f, 0f));
        menu.MusicFX = Widget<Toggle>(settings, MenuNames.MusicToggle, new Vec3(100f, 0f, 0f));
        var restart = Widget<Button>(settings, MenuNames.RestartButton, new Vec3(0f, -200f, 0f)).Captioned("t_Restart_663278F7");
        // a new render scale takes effect at the next app start
        Wire(restart, menu, nameof(MainMenu.QuitGame));
        // Starts hidden; the menu receives its transform and can show it from there.
        restart.sceneObject.SetActive(false);
        menu.restartButton = restart.transform;
        Wire(Widget<Button>(settings, MenuNames.CloseButton, new Vec3(300f, 300f, 0f)).Captioned(TextKeys.Close), menu, nameof(MainMenu.OpenSettings), false);
    }

    private static SceneObject Window(SceneObject parent, string name, bool active)
    {
        var o = Child(parent, name);
        o.AddComponent<RectTransform>();
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The method travels as a string, so callers use nameof to keep a rename checked by the
    /// compiler. One method can serve two buttons through the argument: OpenSettings gets true from
    /// the settings button and false from the window's close button.
    /// </summary>
    private static void Wire(Button button, Component target, string operation, object? argument = null) =>
        button.AddPersistentCall("onClick", target, operation, argument);
}
