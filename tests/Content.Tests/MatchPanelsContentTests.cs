/*
 * Checks the menu's match panels and the result panels against the real content, in three test
 * classes. The first drives the main menu: some tests read the wiring of scene 0 or play alone in
 * one world, while others put one or two clients on a shared MultiClientHost and step them until a
 * room or level is reached. The second reads the player template without creating a player. The
 * third creates one and shows its single-player result panel. Network mode, preferences and round
 * results are static state, so each test sets what it depends on before the screen that reads it
 * appears.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Content.Tests;

/// <summary>Scene 0's online roads: the loading screens, the host panel, the room list and the map chooser.</summary>
public sealed class MatchPanelsContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it along with its clients.
    /// </summary>
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Host steps counted as one second; the StepUntil limits are multiples of it, so 10 * Second
    /// allows 600 steps.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// Looks the menu up again on every call, because a scene load replaces it and a kept reference
    /// would point at the old one. Single also fails the test if a scene holds no menu or two.
    /// </summary>
    private static MainMenu Menu() => SceneObject.FindComponents<MainMenu>(includeInactive: true).Single();

    private static Transform Container() => Menu().levelsContainer!;

    /// <summary>
    /// Raises the click event directly instead of going through UIInteraction.Press, so it proves
    /// what the button is wired to, not that a player could reach it. A wrong name fails here with
    /// a null reference.
    /// </summary>
    private static void Press(Transform parent, string name) => parent.Find(name)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void Scene_zero_holds_the_closed_screens_wired_to_one_loading_screen_with_its_scene_view()
    {
        ContentWorld.New();
        // The single-player road switches this static flag on, so it is set here instead of
        // relying on whichever test ran before.
        NetworkService.offlineMode = false;
        Assert.True(Scenes.LoadNow(SceneNames.MainMenu));
        var menu = ContentWorld.Root(ObjectNames.Menu).transform;
        var mult = menu.Find(MatchPanelNames.LoadingScreenMult)!;
        Assert.True(mult.sceneObject.GetComponent<NetworkView>()!.isSceneView, "view " + mult.sceneObject.GetComponent<NetworkView>()!.viewId);
        var screen = mult.sceneObject.GetComponent<MultRefreshTimeout>()!;
        Assert.Same(mult.Find(MatchPanelNames.Countdown)!.sceneObject.GetComponent<Text>(), screen.toutCaption);
        Assert.Same(mult.Find(MatchPanelNames.ReturnButton)!.sceneObject.GetComponent<Button>(), screen.cancelBtn);
        Assert.NotNull(mult.Find(MatchPanelNames.Connected)!.sceneObject.GetComponent<TextL>());
        Assert.NotNull(mult.Find(MatchPanelNames.Awaiting)!.sceneObject.GetComponent<TextL>());

        var container = Container();
        var chooser = container.sceneObject.GetComponent<LevelChoose>()!;
        var host = container.Find(MatchPanelNames.HostPanel)!.sceneObject.GetComponent<LevelStart>()!;
        // The order matters as well as the content: SelectMap takes an index into this array, so 0
        // must stay the host panel and 1 the metro map.
        Assert.Equal([host.transform, container.Find(MenuPanelNames.MetroMap)!], chooser.maps);
        Assert.NotNull(chooser.maps[1]!.sceneObject.GetComponent<LevelStartSP>());
        Assert.Same(mult, host.loadingScreenMult);
        Assert.Same(menu.Find(MatchPanelNames.LoadingScreen), host.loadingScreen);
        // An entry has to parse into a map and a sector number, and the catalogue must know that
        // pair. The entry doubles as the failure message, so a bad one is named.
        Assert.All(host.mapsAutostart, e => Assert.True(MPAutoConnect.TryParseEntry(e, out var m, out var s) && MapCatalogue.IsSector(m, s), e));
        Assert.All(new object?[] { host.caption, host.connected, host.status, host.createMatchCaption, host.monstersToggle, host.abortButton }, Assert.NotNull);

        var list = Menu().joinList!.sceneObject.GetComponent<RoomListing>()!;
        Assert.Same(container, list.transform.parent);
        Assert.Same(mult, list.loadingScreenMult);
        Assert.NotNull(list.itemTemplate!.sceneObject.GetComponent<Button>());
        Assert.NotNull(list.itemTemplate.sceneObject.GetComponentInChildren<Text>(includeInactive: true));
        Assert.All(new object?[] { list.Content, list.caption, list.connected, list.status, list.roomListRefresh }, Assert.NotNull);

        // activeSelf reads each object's own flag, so a screen left open is caught even when a
        // closed parent hides it.
        Assert.All(new[] { mult, menu.Find(MatchPanelNames.LoadingScreen)!, host.transform, list.transform, chooser.abortBtn! }, t => Assert.False(t.sceneObject.activeSelf));
    }

    [Fact]
    public void The_metro_map_tab_and_map_panel_0_play_offline_and_panel_0_loads_its_first_entry_half_a_second_after_it_shows()
    {
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(SceneNames.MainMenu));
        Menu().GetComponent<PlayerConfigStorage>()!.setFraction = 0;
        Runtime.Current.RunFrames(2);
        // False takes the offline road, which the offlineMode check below confirms; MenuClient
        // passes true for the online one.
        Menu().OpenLevelsContainer(false);
        Press(Container(), MatchPanelNames.MetroOpener);
        Assert.True(Container().Find(MenuPanelNames.MetroMap)!.sceneObject.activeSelf);
        Assert.True(NetworkService.offlineMode);

        NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?> { ["fraction"] = 0 });
        // Index 0 is the host panel. Selecting it must also close the metro map opened above,
        // since only one map panel may show at a time.
        Container().sceneObject.GetComponent<LevelChoose>()!.SelectMap(0);
        var host = Container().Find(MatchPanelNames.HostPanel)!.sceneObject.GetComponent<LevelStart>()!;
        Assert.False(Container().Find(MenuPanelNames.MetroMap)!.sceneObject.activeSelf);
        Assert.Equal("SINGLE PLAYER", host.createMatchCaption!.text);
        // Brackets the half second from both sides: at 60 frames a second the load is due at frame
        // 30, so after 25 frames the menu must still be active and after 35 the level must be.
        Runtime.Current.RunFrames(25);
        Assert.Equal(SceneNames.MainMenu, Scenes.active.name);
        Runtime.Current.RunFrames(10);
        Assert.Equal("map1", Scenes.active.name);
        // The default of -1 tells a missing key from a stored sector 0, which is the value
        // expected here.
        Assert.Equal(("map1", 0), (Preferences.GetString(LevelManager.LocationNameKey), Preferences.GetInt(LevelManager.LocationNumKey, -1)));
        Runtime.Current.RunFrames(10);
        Assert.Equal(0, PlayerSpawn.instance!.thisID);
    }

    [Fact]
    public void Back_from_single_player_the_menu_shows_the_metro_map_with_the_back_button_which_returns_to_the_play_screen()
    {
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(SceneNames.MainMenu));
        var first = Menu().GetComponent<PlayerConfigStorage>()!;
        first.setFraction = 0;
        // The profile has to be saved, not just set, because the second load below builds a new
        // menu that can only know the faction from storage.
        first.SavePlayerConfig("test");
        // Has to be written before the second load, as the starting menu reads it to decide which
        // screen to open.
        Preferences.SetInt(LevelChoose.SPModeKey, LevelChoose.BackFromSinglePlayer);
        Assert.True(Scenes.LoadNow(SceneNames.MainMenu));
        Runtime.Current.RunFrames(5);
        var container = Container();
        var back = container.sceneObject.GetComponent<LevelChoose>()!.abortBtn!;
        Assert.True(container.sceneObject.activeSelf);
        Assert.True(container.Find(MenuPanelNames.MetroMap)!.sceneObject.activeSelf);
        Assert.True(back.sceneObject.activeSelf);
        // The mark is used up by one showing; otherwise each later menu start would open the metro
        // map again. With -1 as the default, a key that was removed instead of reset to 0 would
        // fail.
        Assert.Equal(0, Preferences.GetInt(LevelChoose.SPModeKey, -1));

        Press(container, MatchPanelNames.Back);
        Assert.False(container.sceneObject.activeSelf);
        Assert.False(back.sceneObject.activeSelf);
        Assert.True(Menu().playWindow!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Adds a client that stands at the online level chooser with faction 0 set. The setup runs
    /// inside the new client, so Menu() and Preferences there mean that client's own world, and the
    /// faction is in place before the container opens.
    /// </summary>
    private GameClient MenuClient() => _host.AddClient(() =>
    {
        ContentClient.Boot();
        Preferences.SetInt("Version", 1006);
        Preferences.SetInt("GPDR", 1);
        var profile = Menu().GetComponent<PlayerConfigStorage>()!;
        profile.setFraction = 0;
        Menu().OpenLevelsContainer(true);
    });

    /// <summary>
    /// Only the scene name leaves the client; the comparison is made outside it.
    /// </summary>
    private static bool InLevel(GameClient c) => c.Run(() => Scenes.active.name) == "map1";

    [Fact]
    public void A_host_panel_and_a_room_list_joiner_meet_count_down_together_and_load_the_first_entry()
    {
        var a = MenuClient();
        a.Run(() => Press(Container(), MatchPanelNames.HostOpener));
        // The joiner is added only once the host is in its room, so that its room list has
        // something to offer.
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * Second), "the host got no room");
        var b = MenuClient();
        b.Run(() => Press(Container(), MatchPanelNames.JoinListOpener));
        b.Run(() => Press(Menu().joinList!, MatchPanelNames.JoinButton));
        Assert.True(_host.StepUntil(() => b.Run(() => NetworkService.inRoom), 5 * Second), "the joiner got no room");
        // Gives the joiner a few steps to write its countdown caption and status, which are read
        // next.
        _host.Step(10);
        var caption = b.Run(() => Menu().transform.Find(MatchPanelNames.LoadingScreenMult)!.sceneObject.GetComponent<MultRefreshTimeout>()!.toutCaption!.text);
        Assert.EndsWith(" sec", caption);
        Assert.Equal("READY", b.Run(() => Menu().joinList!.sceneObject.GetComponent<RoomListing>()!.status!.text));
        // Both clients must be in the level at the same check, within 17 * 60 = 1020 steps. This
        // covers the whole countdown and the load, so a longer countdown needs a larger limit.
        Assert.True(_host.StepUntil(() => InLevel(a) && InLevel(b), 17 * Second), "the room did not load the level");
        Assert.Equal(("map1", 0), b.Run(() => (Preferences.GetString(LevelManager.LocationNameKey), Preferences.GetInt(LevelManager.LocationNumKey, -1))));
        // An id of 0 or more counts as spawned. The ids are read through PlayerSpawn.instance,
        // which is why this wait comes only after both clients are in the level.
        Assert.True(_host.StepUntil(() => a.Run(() => PlayerSpawn.instance!.thisID) >= 0 && b.Run(() => PlayerSpawn.instance!.thisID) >= 0, 10 * Second), "not both spawned");
    }

    [Fact]
    public void The_loading_screens_return_button_leaves_the_service_and_goes_back_to_the_play_screen()
    {
        var a = MenuClient();
        a.Run(() => Press(Container(), MatchPanelNames.HostOpener));
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * Second));
        a.Run(() => Press(Menu().transform.Find(MatchPanelNames.LoadingScreenMult)!, MatchPanelNames.ReturnButton));
        // Leaving is given a few steps to take effect before the connection and the screens are
        // checked.
        _host.Step(5);
        Assert.False(a.Run(() => NetworkService.isConnected));
        Assert.False(a.Run(() => Container().sceneObject.activeSelf));
        Assert.True(a.Run(() => Menu().playWindow!.sceneObject.activeSelf));
        Assert.False(a.Run(() => Menu().transform.Find(MatchPanelNames.LoadingScreenMult)!.sceneObject.activeSelf));
    }
}

public class ResultPanelsContentTests
{
    [Fact]
    public void The_player_templates_hud_holds_both_result_panels_closed_with_every_widget_wired()
    {
        ContentWorld.New();
        // The template itself is examined, not a copy of it, so the flags and references are those
        // every new player starts with.
        var player = Templates.Load(ResourceNames.Player)!;
        var hud = player.GetComponentInChildren<HUDProcessing>(includeInactive: true)!.transform;

        var mult = hud.Find(ResultPanels.Multi)!.sceneObject;
        Assert.False(mult.activeSelf);
        var mp = mult.GetComponent<MPStatPanel>()!;
        Assert.All(new object?[] { mp.continueButton, mp.settingsButton, mp.finalStatContainer, mp.adsBtn, mp.back, mp.friendlyScore, mp.enemyScore,
            mp.pageCaption, mp.roundExp, mp.roundRev, mp.weaponPriDegrade, mp.weaponSecDegrade }, Assert.NotNull);
        // The statistics row is a pattern and must stay hidden itself, while each name in RowCells
        // must lead to a child with a Text.
        Assert.False(mp.statString!.sceneObject.activeSelf);
        Assert.All(ResultPanels.RowCells, cell => Assert.NotNull(mp.statString.Find(cell)!.sceneObject.GetComponent<Text>()));
        // Exactly one stored handler: with none the button would do nothing, and with two one
        // press would act twice.
        Assert.Equal(1, mp.adsBtn!.sceneObject.GetComponent<Button>()!.persistentCallCount);
        Assert.Equal(1, mp.finalStatContainer!.Find(ResultPanels.Save)!.sceneObject.GetComponent<Button>()!.persistentCallCount);

        var single = hud.Find(ResultPanels.Single)!.sceneObject;
        Assert.False(single.activeSelf);
        var sp = single.GetComponent<MPStatPanelSingle>()!;
        Assert.All(new object?[] { sp.continueButton, sp.settingsButton, sp.finalStatContainer, sp.adsBtn, sp.back, sp.singleSuccessCaption, sp.singleFailCaption,
            sp.zombieFrags, sp.monstrerFrags, sp.totalDamage, sp.totalTime, sp.roundExp, sp.roundRev, sp.weaponPriDegrade, sp.weaponSecDegrade }, Assert.NotNull);
        // Counts the filled slots, so a missing star reference fails even if the array has the
        // right length.
        Assert.Equal(3, sp.stars.Count(s => s != null));
        // The order is part of the check: index 0 is the full star and index 1 the empty one.
        Assert.Equal([MenuPanelNames.StarFull, MenuPanelNames.StarEmpty], sp.star_types.Select(s => s!.name));
    }
}

public sealed class SingleResultCaptionTests : IDisposable
{
    /// <summary>
    /// These three are static and would leak into later tests, so they go back to an unfinished
    /// round, a lost result and English.
    /// </summary>
    public void Dispose() => (PlayerSpawn.mpRoundFinished, PlayerSpawn.spResult, Platform.systemLanguage) = (false, false, "English");

    /// <summary>
    /// Both results in both languages, so a swapped caption and a missing translation each fail a
    /// case of their own.
    /// </summary>
    public static TheoryData<bool, string, string> Outcomes => new()
    {
        { true, "English", "MISSION COMPLETE" },
        { false, "English", "MISSION FAILED" },
        { true, "Russian", "МИССИЯ ВЫПОЛНЕНА" },
        { false, "Russian", "МИССИЯ ПРОВАЛЕНА" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_finished_station_shows_exactly_one_caption_with_its_text_in_the_system_language(bool won, string language, string caption)
    {
        ContentWorld.New();
        Platform.systemLanguage = language;
        var player = SceneObject.Instantiate(Templates.Load(ResourceNames.Player)!, Vec3.zero, Quat.identity);
        // Faction, round result and language are all set before the panel is activated below,
        // because it fills itself when it is shown.
        player.GetComponent<PlayerConfigStorage>()!.setFraction = 0;
        (PlayerSpawn.mpRoundFinished, PlayerSpawn.spResult) = (true, won);
        var panel = player.GetComponentInChildren<MPStatPanelSingle>(includeInactive: true)!;
        // the other caption left on, as an earlier showing could: the panel itself must hide it
        (won ? panel.singleFailCaption : panel.singleSuccessCaption)!.sceneObject.SetActive(true);
        panel.sceneObject.SetActive(true);

        // Keeps a caption only if it is visible through all its parents. A won round in English
        // must leave just "MISSION COMPLETE"; two visible captions or none would give a list of
        // the wrong length.
        var shown = ContentWorld.Descendants(panel.sceneObject).Select(o => o.GetComponent<Text>())
            .Where(t => t != null && t.sceneObject.activeInHierarchy && (t == panel.singleSuccessCaption || t == panel.singleFailCaption)).ToList();
        Assert.Equal([caption], shown.Select(t => t!.text));
    }
}
