/*
 * Tests the metro map, where a player picks a block, then a station, and starts it from the
 * station window. ShownMap loads the menu with faction 1 and opens the map panel; the tests then
 * press buttons by path and follow the choice from the map's locSid into the preferences and on to
 * the loaded level. Which stations can be pressed depends on the progress in the profile, and
 * whether one can be started depends on the attempts left.
 */
using Quorlin.Engine;
using Quorlin.Engine.Scripting;
using Quorlin.Network;
using static Quorlin.Content.MenuPanelNames;

namespace Quorlin.Content.Tests;

public class MetroMapContentTests : IDisposable
{
    /// <summary>
    /// One test turns this static flag on, and left on it would change how later tests connect.
    /// </summary>
    public void Dispose() => NetworkService.offlineMode = false;

    private static string MapPath(string rest) => $"{ObjectNames.Menu}/{MenuNames.LevelsContainer}/{MetroMap}/{rest}";

    /// <summary>
    /// Faction 1 is chosen here, so tests that change progress must write to player[1]. The
    /// returned map is already showing.
    /// </summary>
    private static (PlayerConfigStorage profile, LevelStartSP map) ShownMap()
    {
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(0));
        var profile = ContentWorld.Root(ObjectNames.Menu).GetComponent<PlayerConfigStorage>()!;
        profile.setFraction = 1;
        profile.SavePlayerConfig("test");
        var panel = SceneObject.Find(ObjectNames.Menu)!.transform.Find($"{MenuNames.LevelsContainer}/{MetroMap}")!.sceneObject;
        Assert.False(panel.activeSelf);
        // The container is opened first, since a panel under an inactive parent stays hidden
        // whatever its own flag says.
        panel.transform.parent!.sceneObject.SetActive(true);
        panel.SetActive(true);
        return (profile, panel.GetComponent<LevelStartSP>()!);
    }

    [Fact]
    public void Every_station_button_opens_its_own_station()
    {
        var (profile, map) = ShownMap();
        // every station open, so that every button shows
        foreach (var block in profile.pClass.player[1].spBlockProgress) Array.Fill(block.progressChain, 1);
        // Set on the same player[1] entry whose progress was just filled; another faction's entry
        // would leave the shown map unchanged.
        profile.pClass.player[1].currentLevel = 15;
        for (var b = 0; b < 3; b++)
        {
            Assert.True(UIInteraction.Press(MapPath($"{BlockButtons}/{BlockPrefix}{b}")));
            for (var p = 0; p < 4; p++)
            {
                // Two tables are used with the same pair: blockStations gives the number of the
                // button to press and blockIndexes the station id it must select. Over 3 blocks of
                // 4 places, that makes 12 buttons checked.
                Assert.True(UIInteraction.Press(MapPath($"{Stations}/{StationPrefix}{map.blockStations[b, p]}")));
                Assert.Equal(map.blockIndexes[b, p], map.locSid);
                Assert.Equal(map.blockIndexes[b, p], Preferences.GetString("locationSP_sid"));
            }
        }
    }

    [Fact]
    public void From_its_first_showing_the_map_offers_only_the_open_stations_of_its_block()
    {
        var (_, map) = ShownMap();
        for (var i = 0; i < map.stationBtn.Length; i++)
        {
            var path = MapPath($"{Stations}/{StationPrefix}{i}");
            Assert.Equal(i == 0, ScriptVerbs.IsShown(path));
            // A hidden station must also refuse the press, so only button 0 succeeds and the
            // selection below stays "subway1_0_0".
            Assert.Equal(i == 0, UIInteraction.Press(path));
        }
        Assert.Equal("subway1_0_0", map.locSid);
    }

    [Fact]
    public void A_tapped_station_started_offline_opens_its_level_with_the_player_properties_set()
    {
        var (profile, _) = ShownMap();
        profile.playerName = "Ada";
        // Has to be on before Start is pressed, so that the level opens without a connection.
        NetworkService.offlineMode = true;
        Assert.True(UIInteraction.Press(MapPath($"{BlockButtons}/{BlockPrefix}0")));
        Assert.True(UIInteraction.Press(MapPath($"{Stations}/{StationPrefix}0")));
        Assert.True(UIInteraction.Press(MapPath($"{StationWindow}/{Start}")));
        Assert.True(SceneObject.Find(MapPath(Loading))!.activeSelf);
        Runtime.Current.RunFor(1.1f);

        Assert.Equal("subway1", Scenes.active.name);
        Assert.Equal(333, Preferences.GetInt("SPModeIsActive"));
        Assert.Equal(("subway1", 0, 1), (Preferences.GetString("locationName"), Preferences.GetInt("locationNum", -1), Preferences.GetInt("locationMonsters")));
        var props = NetworkService.localPlayer.customProperties;
        // The properties are stored as plain objects, so the casts also check that the faction and
        // f_dummy are integers.
        Assert.Equal((1, "Ada", 0), ((int)props["fraction"]!, (string)props["name"]!, (int)props["f_dummy"]!));
    }

    [Fact]
    public void A_station_without_attempts_shows_the_pop_up_that_a_tap_closes()
    {
        var (profile, _) = ShownMap();
        // Two calls use up the attempts of this station; after them Start must open the pop-up
        // instead of the level.
        profile.SP_SetLocLives("subway1_0_0");
        profile.SP_SetLocLives("subway1_0_0");
        Assert.True(UIInteraction.Press(MapPath($"{BlockButtons}/{BlockPrefix}0")));
        Assert.True(UIInteraction.Press(MapPath($"{Stations}/{StationPrefix}0")));
        Assert.True(UIInteraction.Press(MapPath($"{StationWindow}/{Start}")));
        var popup = $"{ObjectNames.Menu}/{Popup}";
        Assert.True(SceneObject.Find(popup) is { activeSelf: true });
        Assert.True(UIInteraction.Press(popup));
        Assert.Null(SceneObject.Find(popup));
        // 333 is what a successful start stores under this key, as the test above shows, so its
        // absence proves that nothing was started.
        Assert.NotEqual(333, Preferences.GetInt("SPModeIsActive"));
    }
}
