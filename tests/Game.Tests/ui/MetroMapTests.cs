/*
 * Drives LevelStartSP through a menu scene built in code. The constructor hands Menu to NewWorld
 * as the scene's builder; Menu fills _map and _pcs, and runs again when the menu reloads, so the
 * fields must be read afresh afterwards. Tests prepare progress through _pcs or OpenStation, call
 * the map, then compare widgets, preferences, log lines and the active scene. Two times are in
 * play: _clock holds epoch seconds and is moved by hand, while RunFor advances the runtime for
 * delayed work.
 */
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Network;
using static Quorlin.Game.Tests.ui.UiKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The metro map on a small menu: block colours and blinking, the station window, the launch and the faction notice.</summary>
public class MetroMapTests : IDisposable
{
    private static readonly Color Pass = Rgb(249, 204, 8), Current = Rgb(255, 132, 0), Avail = Color.white,
        Locked = Rgb(190, 190, 190), Other = Rgb(140, 140, 140);

    /// <summary>
    /// Epoch time stands still until a test adds to seconds, so stored start times and the notice's
    /// hour can be compared exactly.
    /// </summary>
    private readonly ManualClock _clock = new(1_800_000_000);
    private readonly CountingStore _store;
    private LevelStartSP _map = null!;
    private PlayerConfigStorage _pcs = null!;

    public MetroMapTests()
    {
        // Menu has to have run by the time this returns, because the lines below already use _pcs.
        // The device callback puts the manual clock in place for the world being made.
        _store = NewWorld(Menu, device: () => Epoch.Clock = _clock);
        // The launches need registered scenes to switch to; a test then recognises the loaded
        // station by the active scene's name.
        Scenes.Register("subway1", 1, _ => new SceneObject("station level"));
        Scenes.Register("subway_sp2", 8, _ => new SceneObject("tunnel level"));
        // The offline launch test expects these two values back in the network player's
        // properties.
        _pcs.setFraction = 0;
        _pcs.playerName = "Ada";
    }

    /// <summary>
    /// The flag is static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose() => NetworkService.offlineMode = false;

    private static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);

    private void Menu(Scene _)
    {
        var menu = new SceneObject("MainMenu");
        _pcs = menu.AddComponent<PlayerConfigStorage>();
        var panel = Child(menu, "MetroMap");
        _map = panel.AddComponent<LevelStartSP>();
        // The window, the loading screen and the pop-up start inactive, so a test that finds one
        // active knows the map opened it.
        var window = Child(panel, "StationWindow", active: false);
        _map.locWindow = window.transform;
        _map.locName = With<Text>(window, "Name");
        _map.attemptsText = With<Text>(window, "Attempts");
        _map.locDescription = With<Text>(window, "Mission");
        _map.starSprite = [new Sprite("star_empty"), new Sprite("star_full")];
        _map.Stars = [.. Enumerable.Range(0, 3).Select(i => With<Image>(window, "Star_" + i))];
        _map.loadingScreen = Child(panel, "Loading", active: false).transform;
        _map.rusNatoNotice = With<Text>(panel, "Notice");
        var popup = Child(panel, "Popup", active: false);
        _map.infoWnd = popup.AddComponent<InfoWindow2Handler>();
        _map.infoWnd.resultCaption = With<Text>(popup, "Caption");
        _map.infoWnd.resultText = With<Text>(popup, "Text");
        // Button and image share one index, which is the number the assertion helpers take. Inner
        // is the image's first child, and the Inner helper relies on that by reading child 0.
        for (var i = 0; i < 12; i++)
        {
            _map.stationBtn[i] = With<Button>(panel, "Station_" + i);
            var image = With<Image>(panel, "StationImage_" + i);
            With<Image>(image.sceneObject, "Inner");
            image.sceneObject.AddComponent<TweenAlpha>();
            _map.stationImg[i] = image;
        }
    }

    private Image Img(int b) => _map.stationImg[b]!;
    private Color Inner(int b) => Img(b).transform.GetChild(0).sceneObject.GetComponent<Image>()!.color;
    private bool Blinking(int b) => Img(b).GetComponent<TweenAlpha>()!.isStarted;
    private bool ButtonShown(int b) => _map.stationBtn[b]!.sceneObject.activeSelf;
    /// <summary>
    /// Looked up at each use, so it follows _pcs when a reload replaces it.
    /// </summary>
    private PlayerDataCore.PlayerClass.PlayerInstance Record => ProfileKit.Record(_pcs);

    /// <summary>Opens a station and raises the player to its block's level.</summary>
    private void OpenStation(int block, int place)
    {
        Record.spBlockProgress[block].progressChain[place] = 1;
        // Max raises the level to the block's lock but leaves a higher level alone, so opening a
        // station in a low block does not close a higher one.
        Record.currentLevel = Math.Max(Record.currentLevel, Record.spBlockProgress[block].levelLock);
    }

    /// <summary>
    /// The colour has to be on both the station's image and its inner child; a repaint that misses
    /// one of them fails here.
    /// </summary>
    private void AssertStation(int button, Color colour, bool shown, bool blinking)
    {
        Assert.Equal(colour, Img(button).color);
        Assert.Equal(colour, Inner(button));
        Assert.Equal(shown, ButtonShown(button));
        Assert.Equal(blinking, Blinking(button));
    }

    [Fact]
    public void A_fresh_profile_shows_only_the_first_station_of_block_0_orange_and_blinking()
    {
        _map.ActivateBlock(0);
        AssertStation(0, Current, shown: true, blinking: true);
        // Block 0's four places sit on buttons 0, 6, 1 and 7, in that order. The eight buttons in
        // the next line belong to the other blocks and get their own grey.
        foreach (var b in new[] { 6, 1, 7 }) AssertStation(b, Locked, shown: false, blinking: false);
        foreach (var b in new[] { 8, 2, 3, 9, 10, 4, 11, 5 }) AssertStation(b, Other, shown: false, blinking: false);
    }

    [Fact]
    public void Passed_stations_with_three_stars_turn_gold_over_the_current_colour_and_two_stars_keep_theirs()
    {
        // stations 0 and 1 of block 0 passed, 1 with three stars; a hand-edited chain leaves 1 the current one
        _pcs.SP_SetLocPassed("subway1_0_0");
        _pcs.SP_SetLocStars("subway1_0_0", 2);
        _pcs.SP_SetLocPassed("subway_sp2_0_0");
        _pcs.SP_SetLocStars("subway_sp2_0_0", 3);
        // Passing a station opens the next place, so the two passes have opened place 2. Closing
        // it again makes place 1 the last open one, which is what the map takes as current.
        Record.spBlockProgress[0].progressChain[2] = 0;

        _map.ActivateBlock(0);
        AssertStation(0, Avail, shown: true, blinking: false);
        // Three stars decide the colour but not the tween: the station is gold and still blinks as
        // the current one. Station 0, with two stars, stays white.
        AssertStation(6, Pass, shown: true, blinking: true);
        AssertStation(1, Locked, shown: false, blinking: false);
    }

    [Fact]
    public void A_block_with_all_four_stations_open_has_no_current_station()
    {
        // Three passes are enough, since each one opens the place after it and the first place is
        // open from the start.
        _pcs.SP_SetLocPassed("subway1_0_0");
        _pcs.SP_SetLocPassed("subway_sp2_0_0");
        _pcs.SP_SetLocPassed("subway2_0_0");
        // Painting block 1 first checks that a change of block resets the old one: button 8 must
        // be back to the grey of other blocks below.
        _map.ActivateBlock(1);
        _map.ActivateBlock(0);
        foreach (var b in new[] { 0, 6, 1, 7 }) AssertStation(b, Avail, shown: true, blinking: false);
        AssertStation(8, Other, shown: false, blinking: false);
    }

    [Fact]
    public void Choosing_a_station_stores_it_and_fills_its_window()
    {
        _pcs.SP_SetLocPassed("subway_sp2_1_2");
        _pcs.SP_SetLocStars("subway_sp2_1_2", 2);
        OpenStation(2, 2);
        Preferences.SetInt("Loc", 1);
        // The parameter reads map;number;block;place. The station id joins the first three with
        // underscores, here subway_sp2_1_2, and the place is the index in the block's progress
        // chain.
        _map.StartLocationMetro("subway_sp2;1;2;2");

        Assert.Equal(("subway_sp2", 1, 2, 2, "subway_sp2_1_2"), (_map.mapName, _map.locNum, _map.locBlock, _map.locIdxInBlock, _map.locSid));
        Assert.Equal("subway_sp2_1_2", Preferences.GetString("locationSP_sid"));
        Assert.Equal(1, Preferences.GetInt("locationMonsters"));
        Assert.True(_map.locWindow!.sceneObject.activeSelf);
        // Two stored stars fill the first two images and leave the third empty.
        Assert.Equal(["star_full", "star_full", "star_empty"], _map.Stars.Select(s => s!.sprite!.name));
    }

    /// <summary>
    /// The first value is the stored language column, 0 for Russian and 1 for English. A fresh
    /// profile has two attempts for the station, hence the 2 in both texts.
    /// </summary>
    public static TheoryData<int, string, string> WindowTexts() => new()
    {
        { 0, "Name", "ЗАПАД" },
        { 1, "Name", "WEST" },
        { 0, "Attempts", "Осталось попыток: 2" },
        { 1, "Attempts", "Attempts remaining: 2" },
        { 0, "Mission", LocalizationTable.s["subway1_0_0"][0] },
        { 1, "Mission", LocalizationTable.s["subway1_0_0"][1] },
    };

    [Theory]
    [MemberData(nameof(WindowTexts))]
    public void The_station_window_speaks_the_stored_column(int loc, string widget, string expected)
    {
        Preferences.SetInt("Loc", loc);
        _map.StartLocationMetro("subway1;0;0;0");
        Assert.Equal(expected, _map.locWindow!.Find(widget)!.sceneObject.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The cases are too few and too many fields, a field that is no number, a signed zero, a block
    /// and a place just past their last index (2 and 3), a known map at a place that is not its
    /// own, an unknown map name, and an empty string.
    /// </summary>
    [Theory]
    [InlineData("subway1;0;0")]
    [InlineData("subway1;0;0;0;0")]
    [InlineData("subway1;x;0;0")]
    [InlineData("subway1;-0;0;0")]
    [InlineData("subway1;0;3;0")]
    [InlineData("subway1;0;0;4")]
    [InlineData("subway2;0;0;0")]
    [InlineData("../subway1;0;0;0")]
    [InlineData("")]
    public void A_station_parameter_that_names_no_station_of_the_map_changes_nothing(string par)
    {
        using var log = Log.Capture();
        _map.StartLocationMetro(par);
        // This is the id the map holds before a station is chosen, so an unchanged value means the
        // parameter was dropped before anything was stored.
        Assert.Equal("noll", _map.locSid);
        Assert.False(Preferences.HasKey("locationSP_sid"));
        Assert.False(Preferences.HasKey("locationMonsters"));
        Assert.False(_map.locWindow!.sceneObject.activeSelf);
        Assert.Contains($"Station parameter \"{par}\" is not a station of the map", log.Lines);
    }

    /// <summary>
    /// The first station is refused because its place is closed. The other two are first places,
    /// already open in the chain, so what stops them is the player's level.
    /// </summary>
    public static TheoryData<string, string> LockedStations => new()
    {
        { "subway_sp2;0;0;1", "station subway_sp2_0_0 refused: it is not open yet" },
        { "subway_sp2;2;1;0", "station subway_sp2_2_1 refused: its block needs level 8" },
        { "subway_sp1;1;2;0", "station subway_sp1_1_2 refused: its block needs level 15" },
    };

    [Theory]
    [MemberData(nameof(LockedStations))]
    public void A_locked_station_is_neither_chosen_nor_launched(string par, string refusal)
    {
        // Offline mode is on so that a launch which slipped through would really load a scene;
        // online, the final check on the active scene would prove nothing.
        NetworkService.offlineMode = true;
        using var log = Log.Capture();
        _map.StartLocationMetro(par);
        Assert.Equal("noll", _map.locSid);
        Assert.False(Preferences.HasKey("locationSP_sid"));
        Assert.False(_map.locWindow!.sceneObject.activeSelf);
        Assert.Contains("StartLocationMetro: " + refusal, log.Lines);

        // chosen while open, locked again before the start (a block's period ran out)
        var f = par.Split(';');
        var (block, place) = (int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
        // The old progress and level are kept so that the station can be locked again once it has
        // been chosen. Launch must then repeat the check instead of relying on the earlier choice.
        var (chain, level) = (Record.spBlockProgress[block].progressChain[place], Record.currentLevel);
        OpenStation(block, place);
        _map.StartLocationMetro(par);
        (Record.spBlockProgress[block].progressChain[place], Record.currentLevel) = (chain, level);
        _map.Launch();
        Assert.Contains("Launch: " + refusal, log.Lines);
        Assert.False(Preferences.HasKey("SPModeIsActive"));
        Assert.False(_map.loadingScreen!.sceneObject.activeSelf);
        // The run outlasts the one-second load delay, so a load that had been scheduled would show
        // by now.
        Runtime.Current.RunFor(1.1f);
        Assert.Equal("test.ui.menu", Scenes.active.name);
    }

    [Fact]
    public void A_block_above_the_players_level_is_painted_but_offers_no_station()
    {
        _map.ActivateBlock(2);
        // Block 2's first place is on button 10. It is coloured and blinks like any current
        // station, but its button stays hidden because the level is too low.
        AssertStation(10, Current, shown: false, blinking: true);
        Assert.All(_map.stationBtn, b => Assert.False(b!.sceneObject.activeSelf));
    }

    [Fact]
    public void A_launch_records_the_start_time_once_and_spends_no_attempt()
    {
        _map.StartLocationMetro("subway1;0;0;0");
        _map.Launch();
        Assert.Equal(333, Preferences.GetInt("SPModeIsActive"));
        Assert.Equal("subway1", Preferences.GetString("locationName"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt("locationNum", -1));
        Assert.True(_map.loadingScreen!.sceneObject.activeSelf);
        Assert.Equal(1_800_000_000L, Record.spProgress["subway1_0_0"].lastEpoch);

        // The clock moves between the launches, so a second write of the start time would show as
        // 1_800_000_500.
        _clock.seconds += 500;
        _map.Launch();
        Assert.Equal(1_800_000_000L, Record.spProgress["subway1_0_0"].lastEpoch);
        Assert.Equal(2, _pcs.SP_GetLocLives("subway1_0_0"));
    }

    [Fact]
    public void With_no_attempts_left_the_pop_up_shows_and_nothing_is_written()
    {
        // Each call takes one attempt away, and two calls use up the two of a fresh profile.
        _pcs.SP_SetLocLives("subway1_0_0");
        _pcs.SP_SetLocLives("subway1_0_0");
        Preferences.SetInt("Loc", 1);
        _map.StartLocationMetro("subway1;0;0;0");
        // Counted after the station is chosen, because the comparison at the end is about saves
        // made by Launch alone.
        var saves = _store.saves;
        _map.Launch();

        Assert.True(_map.infoWnd!.sceneObject.activeSelf);
        Assert.Equal("Attempts expired", _map.infoWnd.resultText!.text);
        Assert.False(Preferences.HasKey("SPModeIsActive"));
        Assert.False(_map.loadingScreen!.sceneObject.activeSelf);
        Assert.Equal(0L, Record.spProgress["subway1_0_0"].lastEpoch);
        Assert.Equal(saves, _store.saves);
    }

    [Fact]
    public void Offline_the_launch_loads_the_station_a_second_later_with_the_player_properties_set()
    {
        NetworkService.offlineMode = true;
        OpenStation(0, 1);
        _map.StartLocationMetro("subway_sp2;0;0;1");
        _map.Launch();
        // The two runs end at 0.9 s and 1.1 s, on either side of the one-second delay.
        Runtime.Current.RunFor(0.9f);
        Assert.Equal("test.ui.menu", Scenes.active.name);
        Runtime.Current.RunFor(0.2f);

        Assert.Equal("subway_sp2", Scenes.active.name);
        var props = NetworkService.localPlayer.customProperties;
        Assert.Equal(0, props["fraction"]);
        Assert.Equal("Ada", props["name"]);
        Assert.Equal(0, props["f_dummy"]);
    }

    [Fact]
    public void Online_the_launch_loads_nothing_and_takes_the_loading_screen_down()
    {
        _map.StartLocationMetro("subway1;0;0;0");
        // Offline mode is off here, so the load is turned down when the delay ends; the log line
        // and the hidden loading screen are the traces of that.
        using var log = Log.Capture();
        _map.Launch();
        Runtime.Current.RunFor(1.1f);
        Assert.Equal("test.ui.menu", Scenes.active.name);
        Assert.False(_map.loadingScreen!.sceneObject.activeSelf);
        Assert.Contains("Station subway1 not loaded: the network is not in offline mode", log.Lines);
    }

    [Fact]
    public void The_ads_handlers_start_the_station_half_a_second_later_or_reload_the_menu()
    {
        // The reload runs Menu again and overwrites _map, so the old component is kept here to
        // check that it was destroyed. A destroyed component converts to false.
        var first = _map;
        first.ShowADafterDeath();
        Runtime.Current.Step();
        Assert.False(first);
        Assert.NotNull(SceneObject.FindAnyComponent<LevelStartSP>());

        NetworkService.offlineMode = true;
        _map.StartLocationMetro("subway1;0;0;0");
        using var log = Log.Capture();
        _map.StartLevelAfterAds();
        // The runs end at 0.4 s and 0.6 s, around the half-second delay.
        Runtime.Current.RunFor(0.4f);
        Assert.Equal("test.ui.menu", Scenes.active.name);
        Runtime.Current.RunFor(0.2f);
        Assert.Equal("subway1", Scenes.active.name);
        Assert.Contains("StartAfterAds", log.Lines);
    }

    [Fact]
    public void Synchronised_loading_is_switched_on_only_by_a_connection_that_is_not_offline()
    {
        // The flag is static, so it is set to a known value before the two modes are compared.
        NetworkService.automaticallySyncScene = false;
        NetworkService.offlineMode = true;
        Runtime.Current.Step();
        Assert.False(NetworkService.automaticallySyncScene);
        NetworkService.offlineMode = false;
        _map.OnConnectedToMaster();
        Assert.True(NetworkService.automaticallySyncScene);
    }

    [Fact]
    public void The_faction_notice_adds_up_to_100_and_is_drawn_again_only_after_an_hour()
    {
        // the notice reads the column when the panel is shown; the draw of the first showing stands for an hour
        _map.StartLocationMetro("subway1;0;0;0");
        Preferences.SetInt("Loc", 1);
        _map.sceneObject.SetActive(false);
        Assert.False(_map.locWindow!.sceneObject.activeSelf);
        _map.sceneObject.SetActive(true);
        Assert.StartsWith("Свобода: ", _map.rusNatoNotice!.text);
        // One second past the hour makes the next check draw again, and this draw uses the English
        // column stored above.
        _clock.seconds += 3601;
        Runtime.Current.RunFor(1.1f);

        var seen = new HashSet<int>();
        for (var hour = 0; hour < 30; hour++)
        {
            var drawnAt = _map.lastFractionBalanceTStamp;
            Assert.Equal(_clock.seconds, (long)drawnAt);
            var f = _map.fracBalance;
            seen.Add(f);
            Assert.InRange(f, 30, 69);
            Assert.Equal($"Freedom: {f}% - Alliance: {100 - f}%", _map.rusNatoNotice!.text);
            Assert.Equal(f, Preferences.GetInt("fractionBalance"));

            // Exactly 3600 seconds after a draw the old one still stands; the extra second below
            // brings the new one. Each run of 1.1 s gives the map time to notice the clock.
            _clock.seconds += 3600;
            Runtime.Current.RunFor(1.1f);
            Assert.Equal(drawnAt, _map.lastFractionBalanceTStamp);
            _clock.seconds += 1;
            Runtime.Current.RunFor(1.1f);
        }
        // Thirty draws from 30 to 69 must give more than five different values, which a stuck or
        // nearly constant draw would not.
        Assert.True(seen.Count > 5);
    }
}
