/*
 * Builds a menu scene in code for one test client: the host panel with its LevelStart, a plain
 * loading screen and the multiplayer one. Register comes first, because it sets the preferences,
 * captures the log, registers both scenes and loads the menu. Open or Connect and Join then start
 * the flow, and the short readers report captions, room, code and scene. The readers that go
 * through Find need the menu scene to be active.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.match;

/// <summary>One client's menu with the host panel and the two loading screens, and what the test reads back.</summary>
public static class HostKit
{
    public const string Menu = "test.host.menu";
    public const string Level = "test.host.level";

    /// <summary>
    /// Counts presses of the return button; the listener passed in BuildMenu raises it and Register
    /// sets it back to 0.
    /// </summary>
    public static int returns;
    private static LogCapture? _log;

    public static void Register(bool offline = false)
    {
        Preferences.Store = new PreferencesStore();
        Preferences.SetInt("Loc", 1);
        returns = 0;
        _log = Log.Capture();
        // Both scenes must be registered before LoadNow(0), which builds the menu through this
        // callback.
        Scenes.Register(Menu, 0, _ => BuildMenu());
        Scenes.Register(Level, 1, _ => new SceneObject("level"));
        NetworkService.offlineMode = offline;
        Scenes.LoadNow(0);
    }

    private static void BuildMenu()
    {
        var menu = new SceneObject("menu");
        menu.AddComponent<PlayerConfigStorage>().setFraction = 0;
        var plain = Child(menu, "LoadingScreen", active: false);
        var mult = AddLoadingScreen(menu, () => returns++);
        // Stays inactive while its fields are wired, so LevelStart meets a complete panel when
        // Open activates it.
        var o = Child(menu, "HostPanel", active: false);
        var host = o.AddComponent<LevelStart>();
        host.mapsAutostart = [Level + ";2"];
        host.loadingScreen = plain.transform;
        host.loadingScreenMult = mult.transform;
        host.caption = Child(o, "Caption").AddComponent<Text>();
        host.connected = Child(o, "Connected").AddComponent<Text>();
        host.status = Child(o, "Status").AddComponent<Text>();
        host.createMatchCaption = Child(o, "Title").AddComponent<Text>();
        host.abortButton = Child(o, "Abort").AddComponent<Button>();
        host.abortButton.onClick.AddListener(host.AbortStart);
    }

    /// <summary>The multiplayer loading screen with its view, its named children and a return button that hides it.</summary>
    public static SceneObject AddLoadingScreen(SceneObject menu, Action onReturn)
    {
        var mult = Child(menu, "LoadingScreenMult", active: false);
        mult.AddComponent<NetworkView>();
        var screen = mult.AddComponent<MultRefreshTimeout>();
        screen.toutCaption = Child(mult, "Countdown").AddComponent<Text>();
        Child(mult, "Connected_7BAFF34D").AddComponent<Text>();
        Child(mult, "Caption_721E427B");
        Child(mult, "ReturnBtn").AddComponent<Button>().onClick.AddListener(() =>
        {
            // Reports before hiding, so a press is counted even though the screen then goes
            // inactive.
            onReturn();
            mult.SetActive(false);
        });
        screen.cancelBtn = Child(mult, "Cancel").AddComponent<Button>();
        return mult;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Throws once the level is loaded, since that scene's root is "level" and First finds no
    /// "menu". Poll InLevel, not Caption, across the load.
    /// </summary>
    private static SceneObject Find(string path) => Scenes.active.GetRootObjects().First(o => o.name == "menu").transform.Find(path)!.sceneObject;

    public static LevelStart Host() => Find("HostPanel").GetComponent<LevelStart>()!;
    public static MultRefreshTimeout Screen() => Find("LoadingScreenMult").GetComponent<MultRefreshTimeout>()!;

    public static void Open() => Find("HostPanel").SetActive(true);
    public static void OpenScreen() => Find("LoadingScreenMult").SetActive(true);
    public static string Caption() => Screen().toutCaption!.text;
    public static string Title() => Host().createMatchCaption!.text;
    public static bool InLevel() => Scenes.active.name == Level;
    public static int Code() => Preferences.GetInt(InfoWindowHandler.CodeKey, 0);
    public static bool InRoom() => NetworkService.inRoom;
    /// <summary>
    /// Gives an empty string outside a room, which the offline test relies on.
    /// </summary>
    public static string RoomName() => NetworkService.room?.name ?? "";
    public static void Join(string room) => NetworkService.JoinRoom(room);
    public static void Connect()
    {
        // Set before connecting, so the setting is in place when the room is joined.
        NetworkService.automaticallySyncScene = true;
        NetworkService.Connect(Scenes.active.GetRootObjects().First(o => o.name == "menu").GetComponent<PlayerConfigStorage>()!.getMPTierSignature(0));
    }
    /// <summary>
    /// Accepts the lobby state too, because a poll between steps could miss a brief
    /// ConnectedToMaster.
    /// </summary>
    public static bool ConnectedToMaster() => NetworkService.state == ClientState.ConnectedToMaster || NetworkService.state == ClientState.JoinedLobby;
    public static bool Logged(string prefix) => _log?.ContainsStart(prefix) ?? false;
    public static double Real() => Runtime.Current.RealTime;
}
