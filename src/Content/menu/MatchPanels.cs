using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Content.MenuScreens;

namespace Quorlin.Content;

/// <summary>Names of the online roads' screens in scene 0.</summary>
public static class MatchPanelNames
{
    public const string LoadingScreen = "LoadingScreen";
    public const string LoadingScreenMult = "LoadingScreenMult";
    public const string Connected = "Connected_7BAFF34D";
    public const string ReturnButton = "ReturnBtn";
    public const string Countdown = "Countdown";
    public const string Awaiting = "Caption_721E427B";
    public const string HostPanel = "HostPanel";
    public const string HostOpener = "HostButton";
    public const string Title = "Title";
    public const string Caption = "Caption";
    public const string Status = "Status";
    public const string ConnectedLine = "Connected";
    public const string Monsters = "MonstersToggle";
    public const string Abort = "AbortButton";
    public const string RoomContent = "Content";
    public const string RowTemplate = "RowTemplate";
    public const string RowText = "Text";
    public const string Refresh = "Refresh";
    public const string JoinButton = "JoinButton";
    public const string JoinRandomButton = "JoinRandomButton";
    public const string JoinListOpener = "JoinListButton";
    public const string MetroOpener = "MetroMapButton";
    public const string Back = "BackButton";
}

/// <summary>
/// The online roads of scene 0: the plain and the multiplayer loading screen under the menu object;
/// in the levels container the map chooser with its map panels (0 the host panel, which plays
/// offline when the chooser shows it; 1 the metro map), the host panel's opener, the room list in
/// the join list and its opener, the metro map's opener and the back button shown after single player.
/// </summary>
public static class MatchPanels
{
    public const string HostMap = "map1";

    public static void Add(SceneObject menuObject)
    {
        var menu = menuObject.GetComponent<MainMenu>()!;
        var container = menu.levelsContainer!.sceneObject;
        var joinList = menu.joinList!.sceneObject;
        var play = menu.playWindow!.sceneObject;

        var plain = Window(menuObject, MatchPanelNames.LoadingScreen);
        Widget<TextL>(plain, "t_Loading_8F2553D2", Vec3.zero);
        var mult = AddLoadingScreen(menuObject, container, play);

        var host = AddHostPanel(container, plain.transform, mult.transform);
        joinList.transform.SetParent(container.transform, false);
        AddRoomList(joinList, mult.transform);
        Widget<Button>(container, MatchPanelNames.JoinListOpener, new Vec3(600f, -300f, 0f)).Captioned("RoomListCaption_E00EFCE6").onClick.AddListener(() => joinList.SetActive(true));

        var metro = menuObject.transform.Find(MenuPanelNames.MetroMap)!;
        metro.SetParent(container.transform, false);
        var chooser = container.AddComponent<LevelChoose>();
        chooser.maps = [host.transform, metro];
        Widget<Button>(container, MatchPanelNames.MetroOpener, new Vec3(600f, -100f, 0f)).Captioned("t_MetroMap_84284595").AddPersistentCall("onClick", chooser, nameof(LevelChoose.SelectMap), 1);
        var back = Widget<Button>(container, MatchPanelNames.Back, new Vec3(-800f, 450f, 0f)).Captioned("Text_20FE50C1");
        back.onClick.AddListener(() =>
        {
            back.sceneObject.SetActive(false);
            container.SetActive(false);
            play.SetActive(true);
        });
        back.sceneObject.SetActive(false);
        chooser.abortBtn = back.transform;
    }

    /// <summary>
    /// The screen every online road waits on, with the view the host's count comes through. Its
    /// return button, also the cancel button that the count hides at its end, leaves the service and
    /// goes back to the play screen.
    /// </summary>
    public static SceneObject AddLoadingScreen(SceneObject menuObject, SceneObject container, SceneObject play)
    {
        var mult = Window(menuObject, MatchPanelNames.LoadingScreenMult);
        mult.AddComponent<NetworkView>();
        var screen = mult.AddComponent<MultRefreshTimeout>();
        Widget<TextL>(mult, MatchPanelNames.Connected, new Vec3(0f, 200f, 0f));
        Widget<TextL>(mult, MatchPanelNames.Awaiting, new Vec3(0f, 100f, 0f));
        screen.toutCaption = Widget<Text>(mult, MatchPanelNames.Countdown, Vec3.zero);
        var ret = Widget<Button>(mult, MatchPanelNames.ReturnButton, new Vec3(0f, -300f, 0f)).Captioned("Text_20FE50C1");
        ret.onClick.AddListener(() =>
        {
            NetworkService.Disconnect();
            mult.SetActive(false);
            container.SetActive(false);
            play.SetActive(true);
        });
        screen.cancelBtn = ret;
        return mult;
    }

    /// <summary>The host panel, closed until its opener or the map chooser shows it; showing it starts the first map entry.</summary>
    public static LevelStart AddHostPanel(SceneObject container, Transform plain, Transform mult)
    {
        var o = Window(container, MatchPanelNames.HostPanel);
        var host = o.AddComponent<LevelStart>();
        host.mapName = HostMap;
        host.mapsAutostart = QuickPlayPanel.MapsAutostart;
        host.loadingScreen = plain;
        host.loadingScreenMult = mult;
        host.createMatchCaption = Widget<Text>(o, MatchPanelNames.Title, new Vec3(0f, 400f, 0f));
        host.caption = Widget<Text>(o, MatchPanelNames.Caption, new Vec3(0f, 300f, 0f));
        host.caption.text = "Player's room";
        host.connected = Widget<Text>(o, MatchPanelNames.ConnectedLine, new Vec3(0f, 200f, 0f));
        host.status = Widget<Text>(o, MatchPanelNames.Status, new Vec3(0f, 100f, 0f));
        host.monstersToggle = Widget<Toggle>(o, MatchPanelNames.Monsters, new Vec3(0f, -100f, 0f));
        host.abortButton = Widget<Button>(o, MatchPanelNames.Abort, new Vec3(0f, -300f, 0f)).Captioned("t_Cancel_42BF0E90");
        host.abortButton.AddPersistentCall("onClick", host, nameof(LevelStart.AbortStart));
        Widget<Button>(container, MatchPanelNames.HostOpener, new Vec3(600f, -200f, 0f)).Captioned("t_CreateMatch_4DF5E879").onClick.AddListener(() => o.SetActive(true));
        return host;
    }

    /// <summary>The room list in the join list: the scrolling rows and their hidden template, the status lines and the two join buttons.</summary>
    public static RoomListing AddRoomList(SceneObject joinList, Transform mult)
    {
        var list = joinList.AddComponent<RoomListing>();
        list.loadingScreenMult = mult;
        var content = ObjectKit.Child(joinList, MatchPanelNames.RoomContent);
        content.transform.localPosition = new Vec3(0f, 200f, 0f);
        content.AddComponent<RectTransform>();
        list.Content = content.transform;
        // a room row reads the room's own name, so it is a picture button with that line beside the picture
        var row = Widget<Button>(joinList, MatchPanelNames.RowTemplate, Vec3.zero).Pictured(ButtonSprites.RoomRow);
        Widget<Text>(row.sceneObject, MatchPanelNames.RowText, Vec3.zero);
        row.sceneObject.SetActive(false);
        list.itemTemplate = row.sceneObject.GetComponent<RectTransform>();
        list.caption = Widget<Text>(joinList, MatchPanelNames.Caption, new Vec3(0f, 400f, 0f));
        list.caption.sceneObject.SetActive(false);
        list.connected = Widget<Text>(joinList, MatchPanelNames.ConnectedLine, new Vec3(0f, 350f, 0f));
        list.status = Widget<Text>(joinList, MatchPanelNames.Status, new Vec3(0f, 300f, 0f));
        list.roomListRefresh = Widget<Text>(joinList, MatchPanelNames.Refresh, new Vec3(0f, 250f, 0f));
        Widget<Button>(joinList, MatchPanelNames.JoinButton, new Vec3(-200f, -400f, 0f)).Captioned("t_Join_0022D52A").AddPersistentCall("onClick", list, nameof(RoomListing.JoinPressed));
        Widget<Button>(joinList, MatchPanelNames.JoinRandomButton, new Vec3(200f, -400f, 0f)).Captioned("t_Game_01EC342B").AddPersistentCall("onClick", list, nameof(RoomListing.JoinRandom));
        return list;
    }

    private static SceneObject Window(SceneObject parent, string name)
    {
        var o = ObjectKit.Child(parent, name);
        o.AddComponent<RectTransform>();
        o.SetActive(false);
        return o;
    }
}
