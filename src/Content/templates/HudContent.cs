/*
 * Builds the HUD's object tree in code and stores what it creates in the fields of a
 * HUDProcessing. Build is the entry: it makes the bars, labels and score panels itself, then hands
 * the same HUD object to Compass, Panels, Settings, Radar and OnScreenControls, each of which adds
 * one group of children. Label, Bar and Panel are thin layers over Widget that also set a text, a
 * size or the closed state. Buttons are bound by method name, most to the HUD component and the
 * on-screen controls to the player input. The object names matter beyond this class, since
 * ResultPanels looks up some of these panels by name under the HUD.
 */
using Quorlin.Engine;
using static Quorlin.Content.MenuScreens;

namespace Quorlin.Content;

/// <summary>
/// The in-match HUD's widgets, panels, clips, settings window and radar, each object named after the
/// field it fills. Positions are pixels on a 1920 × 1080 canvas with its centre at 0.
/// </summary>
public static class HudContent
{
    /// <summary>
    /// The objects named by these constants are stored in no HUD field, so the name is the handle
    /// by which other code can find them.
    /// </summary>
    public const string SettingsDefaults = "defaultsButton";
    public const string CloseHelpButton = "closeHelpButton";
    public const string CloseObjectivesButton = "closeObjectivesButton";
    public const string RadarSweep = "RadarSweep";
    public const string Controls = "Controls";
    public const string GrenadeButton = "GrenadeButton", KickButton = "KickButton", ZoomButton = "ZoomButton";
    public const float SensitivityMin = 0.2f, SensitivityMax = 10f;

    public static readonly AudioClip[] WinSounds = [AudioClip.Tone("win_0", 2f, 523f), AudioClip.Tone("win_1", 2f, 659f)];
    public static readonly AudioClip[] FailSounds = [AudioClip.Tone("fail_0", 2f, 147f), AudioClip.Tone("fail_1", 2f, 131f)];
    public static readonly AudioClip DeadzoneSound = AudioClip.Tone("deadzone_alarm", 1f, 990f);
    /// <summary>
    /// One array serves all three radar templates, so replacing a frame here changes each of them;
    /// frame 0 is also the sprite a mark starts with.
    /// </summary>
    public static readonly Sprite[] MarkFrames = [.. Enumerable.Range(0, 4).Select(i => new Sprite("radar_mark_" + i))];

    /// <summary>Fills the HUD: every widget the component reads, wired to its handlers.</summary>
    public static void Build(SceneObject hudObject, HUDProcessing hud, ZPlayerInput input)
    {
        hud.healthSld = Bar(hudObject, nameof(HUDProcessing.healthSld), new Vec3(-700f, 480f, 0f));
        hud.armorSld = Bar(hudObject, nameof(HUDProcessing.armorSld), new Vec3(-700f, 460f, 0f));
        hud.health = Label(hudObject, nameof(HUDProcessing.health), new Vec3(-560f, 480f, 0f));
        hud.armor = Label(hudObject, nameof(HUDProcessing.armor), new Vec3(-560f, 460f, 0f));
        hud.cartridges = Label(hudObject, nameof(HUDProcessing.cartridges), new Vec3(760f, -420f, 0f));
        hud.ammo = Label(hudObject, nameof(HUDProcessing.ammo), new Vec3(840f, -420f, 0f));
        hud.grenades = Label(hudObject, nameof(HUDProcessing.grenades), new Vec3(760f, -360f, 0f));
        hud.medkits = Label(hudObject, nameof(HUDProcessing.medkits), new Vec3(840f, -360f, 0f));
        hud.fireRate = Label(hudObject, nameof(HUDProcessing.fireRate), new Vec3(900f, -420f, 0f));
        hud.zoomMarker = Label(hudObject, nameof(HUDProcessing.zoomMarker), Vec3.zero, "+");
        // The marker is created at the centre of the screen with its "+" already set, so showing
        // it takes no more than activating its object.
        hud.zoomMarker.sceneObject.SetActive(false);
        hud.timeRemaining = Label(hudObject, nameof(HUDProcessing.timeRemaining), new Vec3(0f, 500f, 0f));
        hud.fpsLabel = Label(hudObject, nameof(HUDProcessing.fpsLabel), new Vec3(900f, 500f, 0f));
        hud.proximityAlarm = Label(hudObject, nameof(HUDProcessing.proximityAlarm), new Vec3(0f, 300f, 0f), "DANGER ZONE AHEAD!");
        // Shares its position with the proximity alarm above, so the two texts overlap if both are
        // visible. The caption comes from the HUD's own constant, which keeps this first text in
        // step with a change of wording there.
        hud.deadzoneAlarm = Label(hudObject, nameof(HUDProcessing.deadzoneAlarm), new Vec3(0f, 300f, 0f), HUDProcessing.DeadzoneCaption + "10");
        hud.startCountDownText = Label(hudObject, nameof(HUDProcessing.startCountDownText), new Vec3(0f, 200f, 0f));
        // The field keeps the blinking component rather than the label; the label sits on the same
        // object, which the next line reaches through the component to hide it.
        hud.emptyEffect = Label(hudObject, nameof(HUDProcessing.emptyEffect), new Vec3(800f, -480f, 0f), "NO AMMO").sceneObject.AddComponent<BlinkText>();
        hud.emptyEffect.sceneObject.SetActive(false);
        hud.decor1 = Widget<Image>(hudObject, nameof(HUDProcessing.decor1), new Vec3(-820f, -400f, 0f));
        hud.decor2 = Widget<Image>(hudObject, nameof(HUDProcessing.decor2), new Vec3(-820f, -400f, 0f));

        // The single-player and multiplayer panels occupy the same spot and both start closed, so
        // whichever suits the match has to be opened, and only that one.
        var single = Panel(hudObject, nameof(HUDProcessing.singlePanel), new Vec3(0f, 440f, 0f));
        hud.singlePanel = single.transform;
        hud.frags = Label(single, nameof(HUDProcessing.frags), new Vec3(-60f, 0f, 0f));
        hud.fragsLeft = Label(single, nameof(HUDProcessing.fragsLeft), new Vec3(60f, 0f, 0f));
        hud.fragCounter = Label(single, nameof(HUDProcessing.fragCounter), new Vec3(-60f, -30f, 0f));
        hud.fragRemainText = Label(single, nameof(HUDProcessing.fragRemainText), new Vec3(60f, -30f, 0f));
        var mp = Panel(hudObject, nameof(HUDProcessing.mpPanel), new Vec3(0f, 440f, 0f));
        hud.mpPanel = mp.transform;
        hud.scoreBlue = Label(mp, nameof(HUDProcessing.scoreBlue), new Vec3(-60f, 0f, 0f));
        // Both score colours come from PlayerSpawn, as do the first two radar colours, so a side
        // looks the same in the score and on the radar.
        hud.scoreBlue.color = PlayerSpawn.FriendColor;
        hud.scoreRed = Label(mp, nameof(HUDProcessing.scoreRed), new Vec3(60f, 0f, 0f));
        hud.scoreRed.color = PlayerSpawn.FoeColor;
        // The spread runs the Select once, right here, so exactly three rows are created and index
        // i in the array is row i.
        hud.chatStrings = [.. Enumerable.Range(0, 3).Select(i => FeedRow(hudObject, i))];

        Compass(hudObject, hud);
        Panels(hudObject, hud);
        Settings(hudObject, hud);
        Radar(hudObject, hud);
        OnScreenControls(hudObject, input);

        hud.winSounds = WinSounds;
        hud.failSounds = FailSounds;
        hud.deadzoneSound = DeadzoneSound;
    }

    private static Text Label(SceneObject parent, string name, Vec3 at, string text = "")
    {
        var t = Widget<Text>(parent, name, at);
        t.text = text;
        return t;
    }

    private static Image Bar(SceneObject parent, string name, Vec3 at)
    {
        var bar = Widget<Image>(parent, name, at);
        // There is no check behind the "!": an image without a RectTransform would fail on the
        // next line.
        var rect = bar.GetComponent<RectTransform>()!;
        // A pivot on the left edge makes the given position the bar's left end, so a change of
        // width moves only the right end. With a centred pivot a shrinking bar would draw in from
        // both sides.
        rect.pivot = new Vec2(0f, 0.5f);
        rect.sizeDelta = new Vec2(HUDProcessing.BarWidth, HUDProcessing.BarHeight);
        return bar;
    }

    /// <summary>
    /// Every call in this class leaves active at false, so a panel is already closed when its
    /// children are added and stays so until something opens it.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Vec3 at, bool active = false)
    {
        var panel = Widget<RectTransform>(parent, name, at).sceneObject;
        panel.SetActive(active);
        return panel;
    }

    /// <summary>
    /// Rows go downwards in steps of 30: row 0 is at y 400, row 1 at 370 and row 2 at 340. Only the
    /// middle phrase is returned, so the killer and victim labels have to be reached as its
    /// children, by these names or by their order.
    /// </summary>
    private static Text FeedRow(SceneObject hudObject, int row)
    {
        var phrase = Label(hudObject, "chatString_" + row, new Vec3(600f, 400f - 30f * row, 0f));
        Label(phrase.sceneObject, "killer", new Vec3(-150f, 0f, 0f));
        Label(phrase.sceneObject, "victim", new Vec3(150f, 0f, 0f));
        return phrase;
    }

    private static void Compass(SceneObject hudObject, HUDProcessing hud)
    {
        var compass = Widget<RectTransform>(hudObject, "Compass", new Vec3(820f, 380f, 0f)).sceneObject;
        // The HUD receives the rects and not the images, and both backs start at the same point,
        // so they coincide until something moves them apart.
        hud.compassBack1 = Widget<Image>(compass, nameof(HUDProcessing.compassBack1), Vec3.zero).GetComponent<RectTransform>();
        hud.compassBack2 = Widget<Image>(compass, nameof(HUDProcessing.compassBack2), Vec3.zero).GetComponent<RectTransform>();
        hud.compassScale = Widget<Image>(compass, nameof(HUDProcessing.compassScale), Vec3.zero).GetComponent<RectTransform>();
        hud.compassMarker = Widget<Image>(compass, nameof(HUDProcessing.compassMarker), Vec3.zero).GetComponent<RectTransform>();
        // the stations run along +X: north is the far end of the line
        hud.nordVector = Vec3.right;
    }

    private static void Panels(SceneObject hudObject, HUDProcessing hud)
    {
        var start = Panel(hudObject, nameof(HUDProcessing.startMenu), Vec3.zero);
        hud.startMenu = start.transform;
        hud.missionObjectives = Label(start, nameof(HUDProcessing.missionObjectives), new Vec3(0f, 60f, 0f));
        // The method is passed as a name and nameof lets the compiler catch a rename, but the
        // event name "onClick" is a plain string that it can't check.
        Widget<Button>(start, CloseObjectivesButton, new Vec3(0f, -200f, 0f)).Captioned(TextKeys.Close).AddPersistentCall("onClick", hud, nameof(HUDProcessing.CloseObjectives));

        var help = Panel(hudObject, nameof(HUDProcessing.helpMenu), Vec3.zero);
        hud.helpMenu = help.transform;
        // The key list is fixed text with no link to the code that reads the keys, so a changed
        // key has to be changed here by hand.
        Label(help, "helpText", new Vec3(0f, 60f, 0f),
            "F1 help   F2 settings   Esc pause   Tab scores   Backspace leave\nEnd god mode   Home hide the HUD");
        Widget<Button>(help, CloseHelpButton, new Vec3(0f, -200f, 0f)).Captioned(TextKeys.Close).AddPersistentCall("onClick", hud, nameof(HUDProcessing.CloseHelp));

        // the result screens fill these panels
        hud.finishMult = Panel(hudObject, nameof(HUDProcessing.finishMult), Vec3.zero).transform;
        // The name must equal ResultPanels.Single, as the one above must equal ResultPanels.Multi.
        // ResultPanels searches the HUD for that name and fills the panel it finds; on a mismatch
        // it would create a second panel, while this field went on pointing at the empty one.
        hud.finishSingle = Panel(hudObject, nameof(HUDProcessing.finishSingle), Vec3.zero).transform;
    }

    private static void Settings(SceneObject hudObject, HUDProcessing hud)
    {
        // The settings button in ResultPanels finds this window by the name "settingsMenu" and
        // does nothing if it is absent, so renaming the field would stop that button opening it
        // without any error.
        var window = Panel(hudObject, nameof(HUDProcessing.settingsMenu), Vec3.zero);
        hud.settingsMenu = window.transform;
        hud.sensX = Sensitivity(window, nameof(HUDProcessing.sensX), 120f);
        hud.sensY = Sensitivity(window, nameof(HUDProcessing.sensY), 60f);
        hud.SoundSlider = Widget<Slider>(window, nameof(HUDProcessing.SoundSlider), new Vec3(0f, 0f, 0f));
        // Starting values here are set without notifying, so building the window doesn't pass for
        // a player's change of a setting.
        hud.SoundSlider.SetValueWithoutNotify(1f);
        hud.invertY = Widget<Toggle>(window, nameof(HUDProcessing.invertY), new Vec3(-150f, -60f, 0f));
        hud.MusicToggle = Widget<Toggle>(window, nameof(HUDProcessing.MusicToggle), new Vec3(150f, -60f, 0f));
        hud.MusicToggle.SetIsOnWithoutNotify(true);
        Widget<Button>(window, SettingsDefaults, new Vec3(0f, -140f, 0f)).Captioned("Text_9D0F3870").AddPersistentCall("onClick", hud, nameof(HUDProcessing.setDefaultSettings));
    }

    /// <summary>The range holds the default 2 and every value the slider itself can store.</summary>
    private static Slider Sensitivity(SceneObject window, string name, float y)
    {
        var s = Widget<Slider>(window, name, new Vec3(0f, y, 0f));
        // The range is set before the value, so that 2 is held against 0.2 to 10 and not against
        // whatever range a new slider starts with.
        s.minValue = SensitivityMin;
        s.maxValue = SensitivityMax;
        s.SetValueWithoutNotify(2f);
        return s;
    }

    private static void Radar(SceneObject hudObject, HUDProcessing hud)
    {
        // The container for the marks and the sweep below are separate objects at the same
        // position; move one and the other must follow, or the marks no longer lie over the radar.
        var container = Widget<RectTransform>(hudObject, nameof(HUDProcessing.radarContainer), new Vec3(-800f, 360f, 0f)).sceneObject;
        hud.radarContainer = container.transform;
        var templates = Widget<RectTransform>(hudObject, "radarTemplates", Vec3.zero).sceneObject;
        // Only the parent is switched off. The marks keep their own active state, so one placed
        // under an active parent shows without being activated itself.
        templates.SetActive(false);
        // The order is a contract: template i takes colour i, so index 0 is the foe, 1 the friend
        // and 2 the green mark. Fewer than three colours would throw in the loop below.
        Color[] colours = [PlayerSpawn.FoeColor, PlayerSpawn.FriendColor, new Color(0.3f, 1f, 0.3f, 1f)];
        hud.radarIndyTemplate = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var mark = Widget<Image>(templates, "radarIndy_" + i, Vec3.zero);
            mark.color = colours[i];
            mark.sprite = MarkFrames[0];
            mark.sceneObject.AddComponent<radarAnim>().sprites = MarkFrames;
            return mark.transform;
        })];

        var sweep = Widget<radarProcessing>(hudObject, RadarSweep, new Vec3(-800f, 360f, 0f));
        sweep.radar = Widget<Image>(sweep.sceneObject, nameof(radarProcessing.radar), Vec3.zero).transform;
        // The marker's starting height is radarProcessing's own constant, so the layout and the
        // component agree on where it rests.
        sweep.marker = Widget<Image>(sweep.sceneObject, nameof(radarProcessing.marker), new Vec3(0f, radarProcessing.RestOffset, 0f)).GetComponent<RectTransform>();
    }

    /// <summary>The grenade, kick and zoom buttons and the two pads' bypass areas.</summary>
    private static void OnScreenControls(SceneObject hudObject, ZPlayerInput input)
    {
        var controls = Widget<RectTransform>(hudObject, Controls, Vec3.zero).sceneObject;
        Hold(Widget<Button>(controls, GrenadeButton, new Vec3(820f, -120f, 0f)).Pictured(ButtonSprites.Grenade), input, nameof(ZPlayerInput.GrenadeThrow));
        Hold(Widget<Button>(controls, KickButton, new Vec3(820f, -20f, 0f)).Pictured(ButtonSprites.Kick), input, nameof(ZPlayerInput.MeleeKick));
        // Zoom is a toggle that needs one call per click, so unlike its neighbours it isn't bound
        // through Hold.
        Widget<Button>(controls, ZoomButton, new Vec3(820f, 80f, 0f)).Captioned("ZoomText_06F78A6D").AddPersistentCall("onClick", input, nameof(ZPlayerInput.ZoomToggle));
        Hold(Widget<Button>(controls, "BypassLeftTP", new Vec3(-800f, -120f, 0f)).Pictured(ButtonSprites.BypassLeft), input, nameof(ZPlayerInput.BypassLeftTP));
        Hold(Widget<Button>(controls, "BypassRightTP", new Vec3(800f, 180f, 0f)).Pictured(ButtonSprites.BypassRight), input, nameof(ZPlayerInput.BypassRightTP));
    }

    /// <summary>
    /// Turns a button into a held control: pressing calls the operation with true and releasing
    /// calls it with false. The operation must therefore be a method of the input that takes a
    /// bool, and without the second call the input would never hear of the release.
    /// </summary>
    private static void Hold(Button b, ZPlayerInput input, string op)
    {
        b.AddPersistentCall("onPointerDown", input, op, true);
        b.AddPersistentCall("onPointerUp", input, op, false);
    }
}
