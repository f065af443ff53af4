/*
 * Checks how rooms behave between several clients and one relay: meeting, lobby listing, random
 * joins, property writes, leaving and refused joins. Each test builds its own RelayFixture, which
 * runs the relay and its clients in process on a virtual clock. A client call only asks; the
 * answer shows after Pump, which services the clients in creation order and then polls the relay.
 * Client, Host and Joiner pump before they return. An assertion placed before the next Pump
 * therefore checks what the client does locally, and one after it checks what came of the
 * exchange. Pump also moves events into the fixture, where they pile up until a test clears them.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Tests;

public class RoomServiceTests
{
    /// <summary>
    /// Builds a property set from pairs. A null value is kept as an entry, which the tests use to
    /// remove a key or to expect one to be absent; a repeated key throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, object?> P(params (string k, object? v)[] kv) =>
        kv.ToDictionary(x => x.k, x => x.v, StringComparer.Ordinal);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Clients_of_one_version_meet_and_see_each_other(int count)
    {
        using var f = new RelayFixture();
        var host = f.Host("r");
        // ToList runs the joins here and once. Left lazy, each later enumeration would connect new
        // clients. A count of 3 gives two joiners beside the host.
        var others = Enumerable.Range(1, count - 1).Select(_ => f.Joiner("r")).ToList();
        var all = others.Prepend(host).ToList();
        foreach (var c in all)
        {
            Assert.True(c.inRoom);
            Assert.Equal(count, c.room!.playerCount);
            Assert.Equal(host.localPlayer.actorNumber, c.masterClientId);
            // players is keyed by actor number, so every client must know exactly the numbers the
            // members report for themselves, its own included.
            Assert.Equal(all.Select(x => x.localPlayer.actorNumber).Order(), c.room.players.Keys);
        }
        // The host hears of the others but not of itself, hence one event fewer than there are
        // members.
        Assert.Equal(count - 1, f.Events<NetEvent.PlayerEntered>(host).Count);
        Assert.Single(f.Events<NetEvent.CreatedRoom>(host));
        Assert.Empty(f.Events<NetEvent.CreatedRoom>(others[0]));
    }

    [Fact]
    public void Other_versions_never_meet()
    {
        using var f = new RelayFixture();
        f.Host("r", version: "quorlin.1.0_tier1");
        var stranger = f.Joiner("r", version: "quorlin.1.0_tier2");
        Assert.False(stranger.inRoom);
        // A room of another version fails with the same code as a room that does not exist.
        Assert.Equal(FailCode.RoomNotFound, Assert.Single(f.Events<NetEvent.JoinRoomFailed>(stranger)).code);

        stranger.JoinLobby();
        f.Pump();
        Assert.Empty(stranger.roomList);
        // The control: a client of the host's version does see the room, so the stranger's empty
        // list comes from the version and not from a room that is never listed.
        var peer = f.Client("quorlin.1.0_tier1");
        peer.JoinLobby();
        f.Pump();
        Assert.Equal("r", Assert.Single(peer.roomList).name);
    }

    [Fact]
    public void Lobby_lists_open_visible_rooms_with_only_exposed_properties()
    {
        using var f = new RelayFixture();
        var watcher = f.Client();
        // Client has already pumped the connection by the time this flag is set, so the lobby is
        // also joined explicitly.
        watcher.autoJoinLobby = true;
        watcher.JoinLobby();
        var host = f.Client();
        host.CreateRoom("r", new RoomOptions
        {
            maxPlayers = 6,
            customRoomProperties = P(("mapName", "map1"), ("sectorID", 2), ("secret", "x")),
            customRoomPropertiesForLobby = ["mapName", "sectorID"],
        });
        // Thirty rounds move the clock half a second, against about 0.07 s for the default four,
        // so the list has time to reach the watcher.
        f.Pump(30);
        var entry = Assert.Single(watcher.roomList);
        // Equality over the whole set also proves that "secret", which is not named for the lobby,
        // stays out.
        Assert.Equal(P(("mapName", "map1"), ("sectorID", 2)), entry.customProperties);
        Assert.Equal((1, 6), (entry.playerCount, entry.maxPlayers));

        host.room!.isVisible = false;
        f.Pump(30);
        Assert.Empty(watcher.roomList);
        Assert.NotEmpty(f.Events<NetEvent.RoomListUpdated>(watcher));
    }

    /// <summary>
    /// Columns are the case name, the expected properties, the player limit asked for and whether
    /// the join succeeds. The room has a limit of 6 and exposes only fr0isOpen = true. A limit of 0
    /// matches any room, while 4 does not match 6, and the integer 1 does not match true.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, int, bool> RandomJoinCases => new()
    {
        { "matching exposed key", P(("fr0isOpen", true)), 6, true },
        { "no filter", P(), 0, true },
        { "exposed key of another value", P(("fr0isOpen", false)), 6, false },
        { "key not exposed to the lobby", P(("hidden", 1)), 6, false },
        { "other player limit", P(("fr0isOpen", true)), 4, false },
        { "value of another type", P(("fr0isOpen", 1)), 6, false },
    };

    [Theory]
    [MemberData(nameof(RandomJoinCases))]
    public void Random_join_honours_expected_properties_and_limit(string name, Dictionary<string, object?> expected, int maxPlayers, bool joins)
    {
        using var f = new RelayFixture();
        f.Host("r", options: new RoomOptions
        {
            maxPlayers = 6,
            customRoomProperties = P(("fr0isOpen", true), ("hidden", 1)),
            customRoomPropertiesForLobby = ["fr0isOpen"],
        });
        var c = f.Client();
        c.JoinRandomRoom(expected, maxPlayers);
        f.Pump();
        Assert.True(joins == c.inRoom, name);
        // A miss must be reported exactly once, and a successful join must report no failure.
        Assert.Equal(joins ? 0 : 1, f.Events<NetEvent.JoinRandomFailed>(c).Count);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("hidden")]
    [InlineData("full")]
    public void Random_join_skips_rooms_the_lobby_does_not_offer(string why)
    {
        using var f = new RelayFixture();
        // With a limit of 1 the host alone fills the room.
        var host = f.Host("r", options: new RoomOptions { maxPlayers = why == "full" ? 1 : 6 });
        if (why == "closed") host.room!.isOpen = false;
        if (why == "hidden") host.room!.isVisible = false;
        // Lets the changed flag reach the relay before the random join is asked for.
        f.Pump();
        var c = f.Client();
        c.JoinRandomRoom();
        f.Pump();
        Assert.False(c.inRoom);
        if (why == "hidden")
        {
            // hidden but open: still joinable by name
            c.JoinRoom("r");
            f.Pump();
            Assert.True(c.inRoom);
        }
    }

    /// <summary>
    /// Writes merge key by key. The room starts as mapName = m1, fr0 = 0; b sets fr0 to 1 and adds
    /// roomTstampValid, then c removes mapName with a null and adds rate. All three clients must
    /// end with fr0, roomTstampValid and rate, and no mapName entry.
    /// </summary>
    [Fact]
    public void Property_merges_reach_everyone_and_the_setter_at_once()
    {
        using var f = new RelayFixture();
        var a = f.Host("r", options: new RoomOptions { maxPlayers = 6, customRoomProperties = P(("mapName", "m1"), ("fr0", 0)) });
        var b = f.Joiner("r");
        var c = f.Joiner("r");

        b.SetRoomProperties(P(("fr0", 1), ("roomTstampValid", true)));
        // Read before any Pump, so the value comes from the setter's own copy and not from the
        // relay.
        Assert.Equal(1, b.room!.customProperties["fr0"]);
        c.SetRoomProperties(P(("mapName", null), ("rate", 2.5)));
        f.Pump();
        foreach (var x in new[] { a, b, c })
            Assert.Equal(P(("fr0", 1), ("roomTstampValid", true), ("rate", 2.5)), x.room!.customProperties);

        // the master marks another member ready and counts it at once
        var bOnA = a.room!.GetPlayer(b.localPlayer.actorNumber)!;
        bOnA.SetCustomProperties(P(("Ready", true)));
        Assert.Equal(true, bOnA.customProperties["Ready"]);
        c.localPlayer.SetCustomProperties(P(("fraction", 1), ("name", "Cee")));
        f.Pump();
        // b learns of a property on its own player that another member wrote.
        Assert.Equal(true, b.localPlayer.customProperties["Ready"]);
        Assert.Equal(true, c.room!.GetPlayer(b.localPlayer.actorNumber)!.customProperties["Ready"]);
        Assert.Equal(1, a.room.GetPlayer(c.localPlayer.actorNumber)!.customProperties["fraction"]);
    }

    /// <summary>
    /// b is a plain member and writes to c. Neither the target nor the master may see the value; b
    /// gets one Refused event and the relay logs the refusal.
    /// </summary>
    [Fact]
    public void Only_the_master_writes_another_members_properties()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        var b = f.Joiner("r");
        var c = f.Joiner("r");
        using var log = Log.Capture();
        b.room!.GetPlayer(c.localPlayer.actorNumber)!.SetCustomProperties(P(("Ready", true)));
        f.Pump();
        Assert.False(c.localPlayer.customProperties.ContainsKey("Ready"));
        Assert.False(a.room!.GetPlayer(c.localPlayer.actorNumber)!.customProperties.ContainsKey("Ready"));
        Assert.Single(f.Events<NetEvent.Refused>(b));
        Assert.True(log.ContainsStart("relay: refused SetPlayerProps"));
    }

    [Fact]
    public void Properties_set_before_joining_travel_with_the_join()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        // Connects under one name and changes it before joining, so the host must see the name
        // held at the time of the join.
        var b = f.Client(nick: "Early");
        b.nickName = "Bee";
        b.localPlayer.SetCustomProperties(P(("fraction", 1), ("f_dummy", 0)));
        b.JoinRoom("r");
        f.Pump();
        var bOnA = a.room!.GetPlayer(b.localPlayer.actorNumber)!;
        Assert.Equal("Bee", bOnA.nickName);
        Assert.Equal(1, bOnA.customProperties["fraction"]);
        Assert.Equal(1, Assert.Single(f.Events<NetEvent.PlayerEntered>(a)).player.customProperties["fraction"]);

        // A rename while in the room needs no further call: the new name reaches the host with the
        // next Pump.
        b.nickName = "Bea";
        f.Pump();
        Assert.Equal("Bea", a.room.GetPlayer(b.localPlayer.actorNumber)!.nickName);
    }

    [Fact]
    public void Leaving_returns_to_the_master_server_and_frees_the_name_when_empty()
    {
        using var f = new RelayFixture();
        var a = f.Host("r");
        // Drops the events of connecting and creating, so the exact sequence compared below holds
        // only what leaving causes.
        f.events[a].Clear();
        a.LeaveRoom();
        f.Pump();
        Assert.False(a.inRoom);
        Assert.Equal(ClientState.ConnectedToMaster, a.state);
        // The order matters: first the room is left, then the client is back on the master server.
        Assert.Equal([typeof(NetEvent.LeftRoom), typeof(NetEvent.ConnectedToMaster)], f.events[a].Select(e => e.GetType()));
        Assert.Equal(0, f.relay.roomCount);
        // Creating the same name again succeeds only if the relay let go of it with its last
        // member.
        a.CreateRoom("r", new RoomOptions());
        f.Pump();
        Assert.True(a.inRoom);
    }

    [Fact]
    public void Creating_a_taken_name_fails()
    {
        using var f = new RelayFixture();
        f.Host("r");
        var b = f.Client();
        b.CreateRoom("r", new RoomOptions());
        f.Pump();
        Assert.False(b.inRoom);
        Assert.Equal(FailCode.RoomExists, Assert.Single(f.Events<NetEvent.CreateRoomFailed>(b)).code);
    }

    /// <summary>
    /// The pairs are offline, then whether the expected value matches what the room holds.
    /// </summary>
    public static TheoryData<bool, bool> CheckedSets => new() { { false, true }, { false, false }, { true, true }, { true, false } };

    [Theory]
    [MemberData(nameof(CheckedSets))]
    public void A_checked_set_applies_only_while_the_checked_keys_hold(bool offline, bool holds)
    {
        using var f = new RelayFixture();
        var options = new RoomOptions { maxPlayers = 4, customRoomProperties = new() { ["round"] = 1, ["map"] = "depot" } };
        NetClient a;
        NetClient? b = null;
        if (offline)
        {
            // This client is not in the fixture's list, so Pump neither services it nor collects
            // its events.
            a = new NetClient(() => f.now) { offlineMode = true };
            a.CreateRoom("solo", options);
        }
        else
        {
            a = f.Host("r", options: options);
            b = f.Joiner("r");
        }
        // Clears both places where earlier events may wait, the client's own queue and the
        // fixture's list, so the Single checks below count only the checked set.
        a.TakeEvents();
        f.events[a] = [];
        using var log = Log.Capture();
        // The first set holds the new values, the second what must still be true. The room has
        // round = 1: expecting 1 turns it into 2, expecting 5 leaves it at 1.
        a.room!.SetCustomProperties(P(("round", 2)), P(("round", holds ? 1 : 5)));
        // nothing is assumed before the relay answers
        if (!offline) Assert.Equal(1, a.room.customProperties["round"]);
        f.Pump();
        // Pump has already taken the online client's events into the fixture; the offline client
        // still holds its own.
        var seen = offline ? a.TakeEvents() : f.events[a];
        Assert.Equal(holds ? 2 : 1, a.room.customProperties["round"]);
        Assert.Equal("depot", a.room.customProperties["map"]);
        if (b is not null) Assert.Equal(holds ? 2 : 1, b.room!.customProperties["round"]);
        if (holds)
        {
            Assert.Equal(2, Assert.Single(seen.OfType<NetEvent.RoomPropertiesChanged>()).changes["round"]);
            Assert.Empty(seen.OfType<NetEvent.RoomPropertiesConflict>());
        }
        else
        {
            // The conflict carries the value the room really has, which a caller needs in order to
            // try again.
            Assert.Equal(1, Assert.Single(seen.OfType<NetEvent.RoomPropertiesConflict>()).current["round"]);
            Assert.Contains("network: room properties not set, they changed: round is 1", log.Lines);
            // A failed set is not passed on to the other members.
            if (b is not null) Assert.Empty(f.Events<NetEvent.RoomPropertiesChanged>(b));
        }
    }

    /// <summary>
    /// Expecting null means the key must be absent. Both claims are made before a Pump, so neither
    /// claimant has seen the other's, and b comes first both in call order and in the client list.
    /// </summary>
    [Fact]
    public void Of_two_members_claiming_one_free_slot_the_first_gets_it_and_the_second_learns_who_has_it()
    {
        using var f = new RelayFixture();
        var host = f.Host("r");
        var b = f.Joiner("r");
        var c = f.Joiner("r");
        // An unrelated slot is taken first, to show that the claims on slot2 neither depend on it
        // nor disturb it.
        host.SetRoomProperties(P(("slot1", 9)));
        f.Pump();
        b.room!.SetCustomProperties(P(("slot2", b.localPlayer.actorNumber)), P(("slot2", null)));
        c.room!.SetCustomProperties(P(("slot2", c.localPlayer.actorNumber)), P(("slot2", null)));
        f.Pump();
        foreach (var m in new[] { host, b, c })
        {
            Assert.Equal(b.localPlayer.actorNumber, m.room!.customProperties["slot2"]);
            Assert.Equal(9, m.room.customProperties["slot1"]);
        }
        Assert.Equal(b.localPlayer.actorNumber, Assert.Single(f.Events<NetEvent.RoomPropertiesConflict>(c)).current["slot2"]);
        Assert.Empty(f.Events<NetEvent.RoomPropertiesConflict>(b));

        // the loser retries from what it learnt
        c.room.SetCustomProperties(P(("slot3", c.localPlayer.actorNumber)), P(("slot2", b.localPlayer.actorNumber), ("slot3", null)));
        f.Pump();
        // The retry named two conditions, slot2 held by b and slot3 still free; both held, so the
        // host sees c in slot3.
        Assert.Equal(c.localPlayer.actorNumber, host.room!.customProperties["slot3"]);
    }

    /// <summary>What the client asks for while it is already joining or in a room.</summary>
    public static TheoryData<bool, string> SecondJoins => new()
    {
        { true, "create" }, { true, "join" }, { true, "random" },
        { false, "create" }, { false, "join" }, { false, "random" },
    };

    [Theory]
    [MemberData(nameof(SecondJoins))]
    public void A_second_join_is_refused_here_and_leaves_the_state_alone(bool alreadyIn, string ask)
    {
        using var f = new RelayFixture();
        f.Host("r");
        // Gives the "join" case a real target: that join could succeed if it were not refused.
        f.Host("other");
        var c = f.Client();
        c.JoinRoom("r");
        // Without this Pump the first join is still unanswered, which makes the "already joining"
        // half of the cases.
        if (alreadyIn) f.Pump();
        var before = c.state;
        using var log = Log.Capture();
        switch (ask)
        {
            case "create": c.CreateRoom("mine", new RoomOptions()); break;
            case "join": c.JoinRoom("other"); break;
            default: c.JoinRandomRoom(); break;
        }
        // Checked before pumping, so the refusal must happen within the call itself.
        Assert.Equal(before, c.state);
        Assert.Contains(log.Lines, l => l.StartsWith("network: ", StringComparison.Ordinal) &&
                                        l.EndsWith(alreadyIn ? "refused: already in room 'r'" : "refused: already joining a room", StringComparison.Ordinal));
        f.Pump();
        // The first join must still complete, and into "r", whatever was asked for in between.
        Assert.True(c.inRoom);
        Assert.Equal("r", c.room!.name);
        Assert.Equal(ClientState.Joined, c.state);
        Assert.Empty(f.Events<NetEvent.JoinRoomFailed>(c));
        Assert.Empty(f.Events<NetEvent.CreateRoomFailed>(c));
        // No refusal in the relay's log either: the second request was stopped at the client.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("relay: refused", StringComparison.Ordinal));
    }
}
