/*
 * Sets up a client whose menu holds the map chooser and room list, and gives tests a text view of
 * both. Register prepares preferences, log and scenes and loads scene 0, which makes BuildMenu
 * create the objects. Open and Close then switch the chooser on and off, and the remaining methods
 * read the menu or press its buttons. Those that look up menu objects work only while the menu is
 * the active scene.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.match;

/// <summary>One client's menu with the map chooser, two map panels, the room list and the multiplayer loading screen, and what the test reads back.</summary>
public static class RoomListKit
{
    public const string Menu = "test.rooms.menu";

    /// <summary>
    /// Filled by Register; until then Lines reports 0.
    /// </summary>
    private static LogCapture? _log;

    public static void Register()
    {
        // A new store, so no setting from earlier use carries into this client.
        Preferences.Store = new PreferencesStore();
        Preferences.SetInt("Loc", 1);
        // Started before the scene is loaded, so lines logged while the menu is built are counted
        // too.
        _log = Log.Capture();
        Scenes.Register(Menu, 0, _ => BuildMenu());
        Scenes.Register(HostKit.Level, 1, _ => new SceneObject("level"));
        Scenes.Register(RoomListing.RandomMap, 2, _ => new SceneObject("survive"));
        // A fixed seed keeps random choices the same from run to run.
        Rng.Source = new RandomSource(5);
        Scenes.LoadNow(0);
    }

    private static void BuildMenu()
    {
        var menu = new SceneObject("menu");
        menu.AddComponent<PlayerConfigStorage>().setFraction = 0;
        // the loading screen's view comes first, as the host's menu numbers it
        var mult = HostKit.AddLoadingScreen(menu, () => { });

        // Built inactive, so the chooser is not shown until Open, after a test has set its
        // preferences.
        var levels = Child(menu, "Levels", active: false);
        var chooser = levels.AddComponent<LevelChoose>();
        // The position in this array is the panel number that SelectMap takes, so 0 and 1 are the
        // valid ones.
        chooser.maps = [Child(levels, "Map0", active: false).transform, Child(levels, "Map1", active: false).transform];
        chooser.abortBtn = Child(levels, "Abort", active: false).transform;
        var o = Child(levels, "RoomList");
        var list = o.AddComponent<RoomListing>();
        var content = Child(o, "Content");
        content.AddComponent<RectTransform>();
        list.Content = content.transform;
        // The hidden template for the rows. It needs a Button and a child Text, because Rows and
        // TapRow look for both on each row.
        var row = Child(o, "Row", active: false);
        row.AddComponent<Button>();
        Child(row, "Label").AddComponent<Text>();
        list.itemTemplate = row.AddComponent<RectTransform>();
        list.loadingScreenMult = mult.transform;
        list.caption = Child(o, "Caption").AddComponent<Text>();
        list.connected = Child(o, "Connected").AddComponent<Text>();
        list.status = Child(o, "Status").AddComponent<Text>();
        list.roomListRefresh = Child(o, "Refresh").AddComponent<Text>();
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// First throws when the active scene has no root named "menu", for example once a level has
    /// been loaded.
    /// </summary>
    private static Transform Find(string path) => Scenes.active.GetRootObjects().First(o => o.name == "menu").transform.Find(path)!;

    public static RoomListing List() => Find("Levels/RoomList").sceneObject.GetComponent<RoomListing>()!;

    public static void Open() => Find("Levels").sceneObject.SetActive(true);

    public static void Close() => Find("Levels").sceneObject.SetActive(false);

    /// <summary>
    /// Rooms created under this version are the ones the tests expect the list to show.
    /// </summary>
    public static string Version() => Scenes.active.GetRootObjects().First(o => o.name == "menu").GetComponent<PlayerConfigStorage>()!.getMPTierSignature(0);

    /// <summary>Each shown row: its position, height of the content, tint and text.</summary>
    public static string[] Rows()
    {
        var content = List().Content!;
        var rows = new List<string>();
        for (var i = 0; i < content.childCount; i++)
        {
            var r = content.GetChild(i);
            // Passes over children whose object no longer counts as alive, so rows being replaced
            // do not appear next to the new ones.
            if (!r.sceneObject) continue;
            var tinted = r.sceneObject.GetComponent<Button>()!.colors.normalColor == RoomListing.OddRowColor;
            rows.Add($"{r.localPosition.x},{r.localPosition.y},{(tinted ? "tint" : "plain")},{r.sceneObject.GetComponentInChildren<Text>()!.text}");
        }
        return rows.ToArray();
    }

    public static float ContentHeight() => List().Content!.sceneObject.GetComponent<RectTransform>()!.sizeDelta.y;

    public static void TapRow(int i) => List().Content!.GetChild(i).sceneObject.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// The names come out in this fixed order, whatever order the panels were switched on in.
    /// </summary>
    public static string Shown()
    {
        var levels = Find("Levels");
        return string.Join(",", new[] { "Map0", "Map1", "Abort", "RoomList" }.Where(n => levels.Find(n)!.sceneObject.activeSelf));
    }

    public static string Status() => List().status!.text;
    public static string Refresh() => List().roomListRefresh!.text;
    public static string Count() => List().connected!.text;
    public static string Caption() => Find("LoadingScreenMult").sceneObject.GetComponent<MultRefreshTimeout>()!.toutCaption!.text;
    public static bool LoadingShown() => Find("LoadingScreenMult").sceneObject.activeSelf;
    /// <summary>
    /// Gives map name and sector, such as "map1_0". With nothing stored it reads "_-1", which
    /// matches no real choice.
    /// </summary>
    public static string Location() => Preferences.GetString(LevelManager.LocationNameKey, "") + "_" + Preferences.GetInt(LevelManager.LocationNumKey, -1);
    public static int Lines(string contains) => _log?.Lines.Count(l => l.Contains(contains, StringComparison.Ordinal)) ?? 0;
}
