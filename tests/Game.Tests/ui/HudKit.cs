/*
 * Supplies a match level and a player double on which HUDProcessing can run with its widget fields
 * filled. Use registers the scene and the player template; when a player is spawned, BuildPlayer
 * adds its components and Widgets creates and assigns the HUD's children. ControllerSwitch then
 * decides at start whether that HUD is drawn. Tests get the local HUD from Hud and read its texts
 * through Shown.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.match;
using Quorlin.Network;

namespace Quorlin.Game.Tests.ui;

/// <summary>
/// The match kit's level with a camera and a level centre, and a player double carrying the HUD
/// with every widget; a stand-in for the controller switches the HUD off on copies and bots.
/// </summary>
public static class HudKit
{
    public static readonly Vec3 Centre = new(20f, 3f, 0f);
    /// <summary>
    /// The clips are silent but have distinct names and are shared by every HUD built here, so a
    /// test can tell by reference which one was played.
    /// </summary>
    public static readonly AudioClip[] Wins = [AudioClip.Silence("win0", 1f), AudioClip.Silence("win1", 1f)];
    public static readonly AudioClip[] Fails = [AudioClip.Silence("fail0", 1f), AudioClip.Silence("fail1", 1f)];
    public static readonly AudioClip Alarm = AudioClip.Silence("alarm", 1f);

    /// <summary>Runs inside a client after the match kit registered its scenes.</summary>
    public static void Use()
    {
        // The scene is the match kit's level plus two tagged objects, a main camera and a centre
        // marker placed at Centre.
        Scenes.Register(MatchKit.Level, 1, _ =>
        {
            MatchKit.BuildLevel();
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            new SceneObject("LocationCenter") { tag = "LocationCenter" }.transform.position = Centre;
        });
        Templates.Register(PlayerSpawn.PlayerTemplate, BuildPlayer);
    }

    /// <summary>
    /// ControllerSwitch reads the NetworkView and ZPlayerInput on the same root and looks for the
    /// HUD among its children, so all of them must be in place before it starts.
    /// </summary>
    public static void BuildPlayer(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        root.AddComponent<ZPlayerInput>();
        root.AddComponent<ControllerSwitch>();
        Child(root, "Body").AddComponent<Animator>();
        var hudObject = Child(root, "HUD");
        var canvas = hudObject.AddComponent<Canvas>();
        // The canvas starts off, and in this kit ControllerSwitch turns it on for the local human
        // only.
        canvas.enabled = false;
        Widgets(hudObject, hudObject.AddComponent<HUDProcessing>());
    }

    /// <summary>
    /// Creates one child of o per widget, named after the field it fills. The local functions T, I,
    /// R and P make a text, an image, a rect and a panel. A new widget field on HUDProcessing needs
    /// an entry here, or it stays unassigned in tests that use this kit.
    /// </summary>
    public static void Widgets(SceneObject o, HUDProcessing hud)
    {
        Text T(string name) => Child(o, name).AddComponent<Text>();
        Image I(string name)
        {
            var c = Child(o, name);
            c.AddComponent<RectTransform>();
            return c.AddComponent<Image>();
        }
        RectTransform R(string name) => Child(o, name).AddComponent<RectTransform>();
        // Panels are created inactive, so one that is found open was opened by the code under
        // test.
        Transform P(string name) => Child(o, name, active: false).transform;

        (hud.fragCounter, hud.fragRemainText, hud.startCountDownText) = (T("fragCounter"), T("fragRemainText"), T("startCountDownText"));
        (hud.health, hud.armor, hud.cartridges, hud.ammo, hud.frags, hud.fragsLeft) = (T("health"), T("armor"), T("cartridges"), T("ammo"), T("frags"), T("fragsLeft"));
        (hud.grenades, hud.medkits, hud.fireRate, hud.zoomMarker, hud.timeRemaining) = (T("grenades"), T("medkits"), T("fireRate"), T("zoomMarker"), T("timeRemaining"));
        (hud.scoreRed, hud.scoreBlue, hud.missionObjectives, hud.proximityAlarm, hud.deadzoneAlarm, hud.fpsLabel) =
            (T("scoreRed"), T("scoreBlue"), T("missionObjectives"), T("proximityAlarm"), T("deadzoneAlarm"), T("fpsLabel"));
        (hud.healthSld, hud.armorSld, hud.decor1, hud.decor2) = (I("healthSld"), I("armorSld"), I("decor1"), I("decor2"));
        (hud.compassScale, hud.compassMarker, hud.compassBack1, hud.compassBack2) = (R("compassScale"), R("compassMarker"), R("compassBack1"), R("compassBack2"));
        (hud.singlePanel, hud.mpPanel, hud.startMenu, hud.helpMenu, hud.finishMult, hud.finishSingle, hud.settingsMenu) =
            (P("singlePanel"), P("mpPanel"), P("startMenu"), P("helpMenu"), P("finishMult"), P("finishSingle"), P("settingsMenu"));
        // Each of the three rows, chat0 to chat2, is a text with its own "killer" and "victim"
        // child texts.
        hud.chatStrings = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var row = T("chat" + i);
            Child(row.sceneObject, "killer").AddComponent<Text>();
            Child(row.sceneObject, "victim").AddComponent<Text>();
            return row;
        })];
        var empty = T("emptyEffect");
        hud.emptyEffect = empty.sceneObject.AddComponent<BlinkText>();
        // Only the object is switched off; the field keeps its reference to the BlinkText, so the
        // HUD can still reach it.
        empty.sceneObject.SetActive(false);
        (hud.winSounds, hud.failSounds, hud.deadzoneSound) = (Wins, Fails, Alarm);
    }

    public static SceneObject Child(SceneObject parent, string name, bool active = true) => UiKit.Child(parent, name, active);

    /// <summary>The local player's HUD in the client this runs in.</summary>
    public static HUDProcessing Hud() =>
        MatchKit.Manager().zInput!.GetComponentInChildren<HUDProcessing>(includeInactive: true)!;

    /// <summary>
    /// Looks at activeInHierarchy, so a text under a closed panel also counts as hidden and its
    /// leftover content cannot satisfy a test. It does not look at whether the canvas is enabled.
    /// </summary>
    public static string Shown(Text? t) => t == null || !t.sceneObject.activeInHierarchy ? "(hidden)" : t.text;

    /// <summary>What the controller does with the HUD: on for the local human, off on copies and bots.</summary>
    public sealed class ControllerSwitch : Component
    {
        protected override void OnStart()
        {
            var hud = GetComponentInChildren<HUDProcessing>(includeInactive: true)!;
            // A remote copy fails isMine; a bot can pass it, so isAI is checked as well. For both
            // the whole HUD object is deactivated, not just its canvas.
            if (!GetComponent<NetworkView>()!.isMine || GetComponent<ZPlayerInput>()!.isAI) hud.sceneObject.SetActive(false);
            else hud.mainCanvas!.enabled = true;
        }
    }
}
