/*
 * Covers the room list from the text of a row to loading the level. Lister opens the menu in one
 * client and Room adds clients that each hold one listed room under the lister's version. A test
 * then presses a button on the list and steps the host until rows, status or scene change. Timed
 * checks compare host time with the moment the rows first appeared.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

public class RoomListTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private const int Second = 60;
    private const string LongMap = "abcdefghijklmnopqrst";

    /// <summary>
    /// The number with its dot and a space is padded to 6, and the whole is padded to 24 once the
    /// map and sector are added. "1.    map1-0" has 12 characters and gets 12 spaces. The long map
    /// reaches 28, so the name follows directly. "123456. " takes 8 and pushes the map two places
    /// right, yet the name still starts at 24.
    /// </summary>
    [Theory]
    [InlineData(1, "map1", 0, "Player's room", "1.    map1-0            Player's room")]
    [InlineData(2, LongMap, 1, "Bob", "2.    abcdefghijklmnopqrst-1Bob")]
    [InlineData(10, "map2", 2, "X", "10.   map2-2            X")]
    [InlineData(123456, "m", 0, "Y", "123456. m-0             Y")]
    public void A_row_pads_its_number_to_6_and_its_map_and_sector_to_24(int n, string map, int sector, string name, string expected) =>
        Assert.Equal(expected, RoomListing.RowText(n, map, sector, name));

    /// <summary>
    /// Opens the list without connecting, as the checked prompt shows; each test decides how to
    /// join.
    /// </summary>
    private GameClient Lister()
    {
        var c = _host.AddClient(RoomListKit.Register);
        c.Run(RoomListKit.Open);
        Assert.Equal("Press Join to connect", c.Run(RoomListKit.Refresh));
        return c;
    }

    /// <summary>A client that creates a listed room with these lobby properties.</summary>
    private void Room(string version, string name, object map, object sector, object player)
    {
        var c = _host.AddClient();
        Assert.True(_host.Connect(c, version));
        c.Run(() => NetworkService.CreateRoom(name, new RoomOptions
        {
            maxPlayers = 6,
            customRoomProperties = new Dictionary<string, object?> { ["mapName"] = map, ["sectorID"] = sector, ["playerName"] = player },
            customRoomPropertiesForLobby = ["mapName", "sectorID", "playerName"],
        }));
        // The creator stays in its room, which keeps one player there for the lister to join.
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.inRoom)));
    }

    [Fact]
    public void Listed_rooms_become_rows_an_ill_typed_room_is_skipped_and_one_random_room_is_joined_a_second_after_the_update()
    {
        var lister = Lister();
        var version = lister.Run(RoomListKit.Version);
        Room(version, "r1", "map1", 0, "Ann");
        Room(version, "r2", LongMap, 1, "Bob");
        Room(version, "r3", "map3", 2, "Cid");
        lister.Run(() => RoomListKit.List().JoinPressed());
        Assert.True(_host.StepUntil(() => lister.Run(() => RoomListKit.Rows().Length) == 3, Second));
        // The step in which the first update showed its rows; the join is due one second after it.
        var updated = _host.time;
        Assert.Equal("Autorefresh in 5 sec", lister.Run(RoomListKit.Refresh));
        Assert.Equal(
        [
            "5,-5,tint,1.    map1-0            Ann",
            "5,-35,plain,2.    abcdefghijklmnopqrst-1Bob",
            "5,-65,tint,3.    map3-2            Cid",
        ], lister.Run(RoomListKit.Rows));
        // Rows start 5 down and are 30 apart, so three of them need 5 + 3 * 30 = 95.
        Assert.Equal(95f, lister.Run(RoomListKit.ContentHeight));

        // a room whose sector is text comes with the next update, which schedules a second join
        Room(version, "bad", "map2", "0", "Eve");
        Assert.True(_host.StepUntil(() => lister.Run(() => RoomListKit.Lines("room 'bad' skipped")) == 1, Second));
        // The skipped room leaves no row and no gap, and the three valid rooms remain.
        Assert.Equal(3, lister.Run(() => RoomListKit.Rows().Length));

        Assert.True(_host.StepUntil(() => lister.Run(RoomListKit.Status) == "Join...", 2 * Second));
        // Measured from the first update, so the second one neither delayed the join nor brought
        // it forward.
        Assert.InRange(_host.time - updated, 0.95, 1.1);
        Assert.True(lister.Run(RoomListKit.LoadingShown));
        Assert.True(_host.StepUntil(() => lister.Run(RoomListKit.Status) == "READY", Second));
        _host.Step(2 * Second);
        // the second join came due in the room and changed nothing
        Assert.Equal(1, lister.Run(() => RoomListKit.Lines("refused: already joining or in a room")));
        var room = lister.Run(() => NetworkService.room!.name);
        // Which room is joined is random, so the expected map and sector are looked up by the name
        // of the room entered.
        var expected = new Dictionary<string, string> { ["r1"] = "map1_0", ["r2"] = LongMap + "_1", ["r3"] = "map3_2" }[room];
        Assert.Equal(expected, lister.Run(RoomListKit.Location));
        // The room's creator and the lister make two.
        Assert.Equal("Total soldiers: 2", lister.Run(RoomListKit.Count));
    }

    [Fact]
    public void An_empty_lobby_hands_over_to_map_panel_0_offline()
    {
        var lister = Lister();
        lister.Run(() => RoomListKit.List().JoinPressed());
        // With no rooms there is nothing to join, and the list switches to offline mode and shows
        // map panel 0 beside itself.
        Assert.True(_host.StepUntil(() => lister.Run(() => RoomListKit.Lines("AutoJoin refused, no rooms.")) == 1, Second));
        Assert.Equal(1, lister.Run(() => RoomListKit.Lines("Currently no games are available.")));
        Assert.Equal("Map0,RoomList", lister.Run(RoomListKit.Shown));
        Assert.True(lister.Run(() => NetworkService.offlineMode));
    }

    [Fact]
    public void Coming_back_from_single_player_shows_map_panel_1_and_the_abort_button_once()
    {
        var c = _host.AddClient(RoomListKit.Register);
        // Has to be stored before Open, as opening the chooser is what reads it.
        c.Run(() => Preferences.SetInt(LevelChoose.SPModeKey, LevelChoose.BackFromSinglePlayer));
        c.Run(RoomListKit.Open);
        Assert.Equal("Map1,Abort,RoomList", c.Run(RoomListKit.Shown));
        // The default of -1 tells a key reset to 0 from one that was removed.
        Assert.Equal(0, c.Run(() => Preferences.GetInt(LevelChoose.SPModeKey, -1)));
        Assert.True(c.Run(() => NetworkService.offlineMode));
        c.Run(RoomListKit.Close);
        // Panel 0 is chosen while the menu is closed. Reopening must keep it, which shows that the
        // return from single player was handled only once.
        c.Run(() => RoomListKit.List().GetComponentInParent<LevelChoose>()!.SelectMap(0));
        c.Run(RoomListKit.Open);
        Assert.Equal("Map0,Abort,RoomList", c.Run(RoomListKit.Shown));
    }

    [Fact]
    public void An_unknown_map_panel_is_logged_and_changes_nothing()
    {
        var c = _host.AddClient(RoomListKit.Register);
        c.Run(RoomListKit.Open);
        // The menu has panels 0 and 1, so 2 is the first number out of range. Offline mode must
        // stay off, unlike after a valid choice.
        c.Run(() => RoomListKit.List().GetComponentInParent<LevelChoose>()!.SelectMap(2));
        Assert.Equal("RoomList", c.Run(RoomListKit.Shown));
        Assert.False(c.Run(() => NetworkService.offlineMode));
        Assert.Equal(1, c.Run(() => RoomListKit.Lines("LevelChoose: no map panel 2")));
    }

    [Fact]
    public void A_room_list_joiner_follows_the_hosts_count_into_the_level()
    {
        var a = _host.AddClient(() => HostKit.Register());
        a.Run(HostKit.Open);
        // The host's room has to exist first, or the lister would find an empty lobby and go
        // offline.
        Assert.True(_host.StepUntil(() => a.Run(HostKit.InRoom), 10 * Second));
        var lister = Lister();
        lister.Run(() => RoomListKit.List().JoinPressed());
        Assert.True(_host.StepUntil(() => lister.Run(RoomListKit.Status) == "READY", 3 * Second));
        // A few steps for the host's count to reach the joiner; after that both captions are read
        // in the same step and must be equal.
        _host.Step(5);
        Assert.EndsWith(" sec", lister.Run(RoomListKit.Caption));
        Assert.Equal(a.Run(HostKit.Caption), lister.Run(RoomListKit.Caption));
        Assert.Equal("Player's room", lister.Run(() => NetworkService.room!.customProperties["playerName"]));
        Assert.Equal(HostKit.Level + "_2", lister.Run(RoomListKit.Location));
        Assert.True(_host.StepUntil(() => a.Run(HostKit.InLevel), 17 * Second));
        Assert.True(_host.StepUntil(() => lister.Run(() => Scenes.active.name) == HostKit.Level, Second));
        // Following the host into the level is a normal passage, so no exit code may be stored.
        Assert.Equal(0, lister.Run(() => Preferences.GetInt(InfoWindowHandler.CodeKey, 0)));
    }

    [Fact]
    public void Join_random_stores_the_survival_map_and_loads_it_before_any_join_completes()
    {
        var lister = Lister();
        Assert.True(_host.Connect(lister, lister.Run(RoomListKit.Version)));
        lister.Run(() => RoomListKit.List().JoinRandom());
        // Only three steps after the press the survival scene is already active, so loading does
        // not wait for a join. The stored sector is 0.
        _host.Step(3);
        Assert.Equal(RoomListing.RandomMap, lister.Run(() => Scenes.active.name));
        Assert.Equal(RoomListing.RandomMap + "_0", lister.Run(RoomListKit.Location));
    }
}
