/*
 * Feeds the relay, and then the client, input that is malformed, too large or too frequent, and
 * checks that the damage stays with its source. Seeds and Mutate produce the fuzz from valid
 * messages; raw connections carry it to the relay, and FakeLink hands it straight to a client. Two
 * outcomes are kept apart throughout: a message that cannot be decoded costs the connection, while
 * a well-formed request over a limit is refused to its sender, who stays connected unless the
 * flooding goes on. Most relay tests keep an ordinary player in a room to show that others carry
 * on.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Tests;

public class HostileInputTests
{
    /// <summary>Valid requests of every kind, the raw material that the fuzzer cuts and flips.</summary>
    private static List<byte[]> Seeds()
    {
        // One value each of int, string, bool and double, so the mutations land on several value
        // encodings.
        var props = new Dictionary<string, object?> { ["fr0"] = 1, ["mapName"] = "m", ["ok"] = true, ["t"] = 2.0 };
        return
        [
            RelayFixture.Message(new Msg.Hello(Protocol.Version, "v1", "x")),
            RelayFixture.Message(new Msg.JoinLobby()),
            RelayFixture.Message(new Msg.CreateRoom("evil", 6, true, true, props, ["fr0", "mapName"], props)),
            RelayFixture.Message(new Msg.JoinRoom("calm", props)),
            RelayFixture.Message(new Msg.JoinRandom(props, 6, props)),
            RelayFixture.Message(new Msg.SetRoomProps(props)),
            RelayFixture.Message(new Msg.SetRoomPropsIf(props, new Dictionary<string, object?> { ["fr0"] = 1, ["gone"] = null })),
            RelayFixture.Message(new Msg.SetPlayerProps(1, props)),
            RelayFixture.Message(new Msg.Rpc(1, "RPC_addFrag", RpcTarget.AllBuffered, [1, -1, "f_zombie", new object?[] { Vec3.one, 2f }, new[] { 1, 2 }])),
            RelayFixture.Message(new Msg.Instantiate("Thing", Vec3.one, Quat.identity, 100_001, false, [1.5])),
            RelayFixture.Message(new Msg.Stream([(100_001, new byte[] { 1, 2, 3 })])),
            RelayFixture.Message(new Msg.LoadLevel("map1", -1)),
            RelayFixture.Message(new Msg.TimeRequest(3.0)),
        ];
    }

    /// <summary>
    /// Returns a new array in each case and leaves the seeds intact, since they are reused for the
    /// whole run. All choices come from rng, so a fixed seed replays the same messages.
    /// </summary>
    private static byte[] Mutate(RandomSource rng, List<byte[]> seeds)
    {
        var seed = seeds[rng.Range(0, seeds.Count)];
        switch (rng.Range(0, 4))
        {
            // The cut can fall anywhere from 0 to one byte short, so an empty message is possible
            // and a whole one is not.
            case 0: return seed[..rng.Range(0, seed.Length)];                       // truncated
            case 1:
            {
                var b = (byte[])seed.Clone();                                   // flipped bytes
                // The bound is drawn again on each pass: the first pass is certain, a second and
                // third are possible, so one to three bytes are overwritten, perhaps with the
                // value they had.
                for (var i = 0; i < 1 + rng.Range(0, 3); i++) b[rng.Range(0, b.Length)] = (byte)rng.Range(0, 256);
                return b;
            }
            // One to four zero bytes after a complete message, which a decoder that stops at the
            // last field would overlook.
            case 2: return [.. seed, .. new byte[1 + rng.Range(0, 4)]];             // trailing garbage
            default:
            {
                // 1 to 63 random bytes that owe nothing to a seed, so the first byte may not be a
                // known Op at all.
                var b = new byte[rng.Range(1, 64)];                              // noise
                for (var k = 0; k < b.Length; k++) b[k] = (byte)rng.Range(0, 256);
                return b;
            }
        }
    }

    [Fact]
    public void Random_and_truncated_messages_drop_the_offender_and_leave_other_rooms_alone()
    {
        using var f = new RelayFixture();
        var host = f.Host("calm");
        var guest = f.Joiner("calm");
        var seeds = Seeds();
        // A fixed seed keeps the sequence of inputs, and so a failure, repeatable.
        var rng = new RandomSource(1234);
        using var log = Log.Capture();
        var dropped = 0;
        for (var round = 0; round < 400; round++)
        {
            // A new connection per round, because the one before may have been closed, and a
            // closed one tests nothing more.
            var (send, closed, _) = f.RawConnection();
            // some rounds are well introduced first, so the fuzz reaches the room handlers too
            if (round % 2 == 0) send(seeds[0]);
            // A multiple of 4 is also even, so the hello has gone first: 100 of the 400 rounds
            // send both hello and CreateRoom, 100 the hello alone and 200 start cold.
            if (round % 4 == 0) send(seeds[2]);
            for (var i = 0; i < 6 && !closed(); i++)
            {
                send(Mutate(rng, seeds));
                // Polled after each message, so closed() is up to date before the next one is
                // sent.
                f.relay.Poll();
            }
            if (closed()) dropped++;
        }
        // Guards the test itself: mutations can still be valid, so not every round ends in a drop,
        // but too few would mean the fuzz is not reaching the decoder.
        Assert.True(dropped > 100, $"only {dropped} offenders were dropped");
        Assert.True(log.ContainsStart("relay: dropped connection"));

        // the calm room goes on as if nothing happened
        host.SendRpc(1, "RPC_StillHere", RpcTarget.All, [1]);
        f.Pump();
        Assert.True(host.inRoom && guest.inRoom);
        Assert.Equal(2, host.room!.playerCount);
        Assert.Contains(f.Events<NetEvent.Rpc>(guest), r => r.method == "RPC_StillHere");
        // The host shared the relay with 400 bad connections and must not have lost its link even
        // briefly.
        Assert.Empty(f.Events<NetEvent.ConnectionLost>(host));
    }

    [Theory]
    [InlineData("request before hello")]
    [InlineData("unknown request")]
    [InlineData("oversized")]
    [InlineData("bad bool")]
    [InlineData("property of a forbidden type")]
    public void A_malformed_request_closes_only_that_connection(string kind)
    {
        using var f = new RelayFixture();
        var host = f.Host("calm");
        var (send, closed, _) = f.RawConnection();
        // The other kinds need the hello first; without it they would be closed for the missing
        // introduction and not for the fault under test.
        if (kind != "request before hello") send(RelayFixture.Message(new Msg.Hello(Protocol.Version, "v1", "x")));
        send(kind switch
        {
            "request before hello" => RelayFixture.Message(new Msg.JoinLobby()),
            "unknown request" => [200],
            "oversized" => new byte[WireLimits.MaxMessageBytes],
            "bad bool" => [(byte)Op.SetRoomFlags, (byte)WireType.True, 7],
            _ => RelayFixture.Message(w => { w.WriteByte((byte)Op.SetRoomProps); w.WriteVarUInt(1); w.WriteString("k"); w.WriteValue(new[] { 1 }); }),
        });
        using var log = Log.Capture();
        f.Pump();
        Assert.True(closed());
        Assert.True(log.ContainsStart("relay: dropped connection"));
        // The host sits on the same relay, so its staying in the room shows that the close was
        // limited to the one connection.
        Assert.True(host.inRoom);
    }

    [Fact]
    public void A_flood_over_the_rate_is_refused_to_the_sender_then_the_sender_recovers()
    {
        // The burst is what a rested sender may spend at once and the rate is how fast that
        // allowance returns.
        using var f = new RelayFixture(new RelayOptions { messagesPerSecond = 100, messageBurst = 50 });
        var a = f.Host("r");
        var b = f.Joiner("r");
        using var log = Log.Capture();
        // Sent without a pump between them, so no allowance returns meanwhile: of 200 calls 50
        // pass and 150 are refused.
        for (var i = 0; i < 200; i++) a.SendRpc(1, "RPC_Spam", RpcTarget.Others, [i]);
        f.Pump(1);
        f.Pump(2);
        var got = f.Events<NetEvent.Rpc>(b).Count;
        // the flood arrives in one poll: the burst of 50 passes and the rest is refused
        Assert.Equal(50, got);
        Assert.True(log.ContainsStart("relay: refused 1 message(s) from connection"));
        // a reliable call that was dropped is not silently lost: its sender hears of it
        var told = Assert.Single(f.Events<NetEvent.Refused>(a));
        Assert.Equal(Op.Rpc, told.op);
        Assert.StartsWith("over the rate limit", told.reason);
        Assert.True(log.ContainsStart("network: the relay refused Rpc"));
        // Sixty quiet steps give the allowance time to refill before the next call.
        f.Pump(60);
        a.SendRpc(1, "RPC_Later", RpcTarget.Others, []);
        f.Pump();
        Assert.Contains(f.Events<NetEvent.Rpc>(b), r => r.method == "RPC_Later");
        Assert.True(a.inRoom);
    }

    [Fact]
    public void A_sender_that_keeps_flooding_is_told_then_disconnected()
    {
        using var f = new RelayFixture(new RelayOptions { messagesPerSecond = 100, messageBurst = 50, floodSeconds = 2 });
        var a = f.Host("r");
        var b = f.Joiner("r");
        using var log = Log.Capture();
        // Ends when the relay cuts the sender off; the cap of 300 rounds keeps a relay that never
        // does so from hanging the test.
        for (var round = 0; round < 300 && a.isConnected; round++)
        {
            // Ten calls a step outrun an allowance of 100 a second, so after the burst is spent
            // some calls are refused step after step and the 2 seconds can run out.
            for (var i = 0; i < 10; i++) a.SendRpc(1, "RPC_Spam", RpcTarget.Others, [i]);
            f.Pump(1);
        }
        f.Pump();
        Assert.NotEmpty(f.Events<NetEvent.Refused>(a));
        Assert.False(a.isConnected);
        Assert.Single(f.Events<NetEvent.ConnectionLost>(a));
        Assert.Contains(log.Lines, l => l.StartsWith("relay: dropped connection", StringComparison.Ordinal) && l.Contains("kept sending over the rate limit"));
        // about floodSeconds of refusals, not the first one
        Assert.InRange(f.now, 2.0, 3.5);
        Assert.True(b.inRoom);
        Assert.Single(f.Events<NetEvent.PlayerLeft>(b));
    }

    /// <summary>Capped by count, and by bytes with each call's 1,000-byte argument a third of the cap.</summary>
    public static TheoryData<RelayOptions, int> BufferCaps => new()
    {
        { new RelayOptions { maxCachedPerRoom = 3 }, 0 },
        { new RelayOptions { maxCachedBytesPerRoom = 3 * 1100 }, 1000 },
    };

    /// <summary>
    /// Both caps hold exactly three calls. By count this is direct; by bytes the limit is 3 * 1100
    /// = 3,300, so three arguments of 1,000 fit with some overhead, and a fourth would need over
    /// 4,000.
    /// </summary>
    [Theory]
    [MemberData(nameof(BufferCaps))]
    public void A_full_room_buffer_refuses_more_buffered_calls_to_their_sender_but_still_forwards_plain_ones(RelayOptions options, int argBytes)
    {
        using var f = new RelayFixture(options);
        var a = f.Host("r");
        var b = f.Joiner("r");
        for (var i = 0; i < 5; i++) a.SendRpc(1, "RPC_Kept", RpcTarget.AllBuffered, [i, new string('x', argBytes)]);
        a.SendRpc(1, "RPC_Plain", RpcTarget.Others, []);
        f.Pump();
        // b was in the room all along and still sees three: a buffered call that cannot be kept is
        // not forwarded either, so present and later members see the same calls.
        Assert.Equal(3, f.Events<NetEvent.Rpc>(b).Count(r => r.method == "RPC_Kept"));
        Assert.Single(f.Events<NetEvent.Rpc>(b), r => r.method == "RPC_Plain");
        var refused = f.Events<NetEvent.Refused>(a);
        // Five sent and three kept leaves two refusals, one event for each, unlike the combined
        // report for a flood.
        Assert.Equal(2, refused.Count);
        Assert.All(refused, r => Assert.Equal("the room's buffer is full", r.reason));
        Assert.Empty(f.Events<NetEvent.Refused>(b));
        // A later joiner receives just the buffer, so the plain call is absent and the count is 3,
        // not 4.
        Assert.Equal(3, f.Events<NetEvent.Rpc>(f.Joiner("r")).Count);
    }

    [Fact]
    public void A_room_with_too_many_lobby_keys_is_not_created()
    {
        using var f = new RelayFixture();
        var host = f.Client();
        // A create that breaks a limit fails as a whole, with a reason for the client, and does
        // not fall back to a room with fewer keys.
        host.CreateRoom("r", new RoomOptions { customRoomPropertiesForLobby = Enumerable.Range(0, 1000).Select(i => $"lobbyKey{i:0000}").ToArray() });
        f.Pump();
        Assert.False(host.inRoom);
        Assert.StartsWith("too many lobby keys", Assert.Single(f.Events<NetEvent.CreateRoomFailed>(host)).message);
        Assert.Equal(0, f.relay.roomCount);
    }

    /// <summary>A room grows towards the join message's limit; the change that would pass it is refused and a random joiner still gets in.</summary>
    public static TheoryData<string> GrowingRooms => new() { "room properties", "member properties", "many lobby keys and a large property" };

    [Theory]
    [MemberData(nameof(GrowingRooms))]
    public void A_room_stays_joinable_as_its_state_grows(string how)
    {
        // caps raised well past what fits one join message, so only the measure of the join message holds them
        using var f = new RelayFixture(new RelayOptions { maxRoomPropertyBytes = 60_000, maxPlayerPropertyBytes = 20_000, maxLobbyKeys = 64, maxLobbyKeyBytes = 4096 });
        // 63 keys padded to 60 characters plus "mode" make 64 keys and 3,784 characters, just
        // inside the raised limits of 64 and 4,096, so the lobby key limits do not refuse the
        // room.
        var keys = how == "many lobby keys and a large property" ? Enumerable.Range(0, 63).Select(i => $"k{i:00}".PadRight(60, 'k')).Append("mode").ToArray() : ["mode"];
        var host = f.Host("r", options: new RoomOptions { maxPlayers = 8, customRoomPropertiesForLobby = keys, customRoomProperties = new() { ["mode"] = "coop" } });
        // Three members in a room for eight, so the joiner at the end cannot be turned away for
        // lack of a seat.
        var members = new List<NetClient> { host, f.Joiner("r"), f.Joiner("r") };
        using var log = Log.Capture();
        var refusedAt = -1;
        for (var step = 0; step < 12 && refusedAt < 0; step++)
        {
            // Each step writes 9,000 characters under a new key, so the state grows and does not
            // replace what an earlier step wrote.
            var big = new string((char)('a' + step), 9_000);
            switch (how)
            {
                case "member properties":
                    // Taking turns spreads the growth over three members, so the total can pass
                    // the join message's limit while each member stays under the 20,000 allowed to
                    // one.
                    members[step % 3].localPlayer.SetCustomProperties(new Dictionary<string, object?> { [$"loadout{step}"] = big });
                    break;
                default:
                    host.SetRoomProperties(new Dictionary<string, object?> { [$"blob{step}"] = big });
                    break;
            }
            f.Pump();
            // A refusal goes to whoever sent the change, which in the member case is a different
            // client each step, so all three are searched.
            if (members.Any(m => f.Events<NetEvent.Refused>(m).Count > 0)) refusedAt = step;
        }
        // Above 0 asks for two things: a refusal did come (-1 means none), and the first change
        // was accepted, so the room really grew.
        Assert.True(refusedAt > 0, "no change was refused");
        Assert.True(log.ContainsStart("relay: refused SetRoomProps") || log.ContainsStart("relay: refused SetPlayerProps"));

        var joiner = f.Client();
        // Matched by the "mode" lobby property, so the join also proves that the room is still
        // listed with its properties after the refusal.
        joiner.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = "coop" });
        f.Pump();
        Assert.True(joiner.inRoom, "the room could no longer be joined");
        Assert.Empty(f.Events<NetEvent.ConnectionLost>(joiner));
        // The three members and the joiner.
        Assert.Equal(4, joiner.room!.playerCount);
    }

    [Fact]
    public void Oversized_property_writes_are_refused_whole_so_late_joiners_still_fit()
    {
        using var f = new RelayFixture();
        var a = f.Host("r", options: new RoomOptions { maxPlayers = 6, customRoomProperties = new() { ["mapName"] = "map1" } });
        var b = f.Joiner("r");
        // 6,000 characters fit the room's default property limit once but not twice, and are
        // already too much for one player's properties.
        var big = new string('x', 6000);
        b.SetRoomProperties(new Dictionary<string, object?> { ["mapName"] = "map2", ["a"] = big });
        b.SetRoomProperties(new Dictionary<string, object?> { ["b"] = big });
        b.localPlayer.SetCustomProperties(new Dictionary<string, object?> { ["name"] = big });
        f.Pump();
        // The two refusals are the second room write and the player write.
        Assert.Equal(2, f.Events<NetEvent.Refused>(b).Count(r => r.reason.Contains("too large")));
        // the first write fits and stands; the second would overflow and changes nothing
        Assert.Equal("map2", a.room!.customProperties["mapName"]);
        Assert.False(a.room.customProperties.ContainsKey("b"));
        // Looked up in a's copy of b, since what matters is what the relay passed on to the others
        // and not what b asked for.
        Assert.False(a.room.GetPlayer(b.localPlayer.actorNumber)!.customProperties.ContainsKey("name"));
        var late = f.Joiner("r");
        Assert.True(late.inRoom);
        Assert.Equal("map2", late.room!.customProperties["mapName"]);
    }

    /// <summary>Feeds the client's own handler bytes as if they came from a broken relay.</summary>
    private sealed class FakeLink : IClientTransport
    {
        /// <summary>
        /// Kept from Connect so that a test can call the client's handler directly; null before
        /// that.
        /// </summary>
        public IClientTransportHandler? handler;
        public int disconnectTimeoutMs { get; set; }
        public int maxUnreliableBytes => 1020;
        /// <summary>
        /// Reports the connection from inside Connect, so the client counts the link as up before
        /// any Poll.
        /// </summary>
        public void Connect(IClientTransportHandler h) { handler = h; h.OnTransportConnected(); }
        public void Poll() { }
        /// <summary>
        /// What the client sends is dropped: these tests look at how it takes input, and no relay
        /// is there to answer.
        /// </summary>
        public void Send(ReadOnlySpan<byte> data, bool reliable) { }
        public void Close() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_resends_setting_reaches_a_live_link()
    {
        var link = new FakeLink();
        var client = new NetClient(() => 0);
        client.Connect("v1", link);
        Assert.Equal(5000, link.disconnectTimeoutMs);
        // Changed after Connect, so it has to be passed on to the link in use and not just read
        // when one is opened: 10 resends become 10,000 ms.
        client.maxResendsBeforeDisconnect = 10;
        Assert.Equal(10_000, link.disconnectTimeoutMs);
    }

    [Fact]
    public void The_client_codec_survives_random_and_truncated_relay_messages()
    {
        // Messages that go from relay to client, the opposite direction to Seeds. The first two
        // must stay Welcome and Joined, as the rounds below send them by position.
        var seeds = new List<byte[]>
        {
            RelayFixture.Message(new Msg.Welcome(5)),
            RelayFixture.Message(new Msg.Joined(true, "r", 1, 1, 6, true, true, ["a"], new Dictionary<string, object?> { ["a"] = 1 },
                [new Msg.MemberState(1, "me", new Dictionary<string, object?>())], "map1", -1)),
            RelayFixture.Message(new Msg.RpcEvent(2, 12.5, 1, "RPC_x", [1, "s", new[] { Vec3.one }])),
            RelayFixture.Message(new Msg.InstantiateEvent(2, 2, "T", Vec3.one, Quat.identity, 200_001, [])),
            RelayFixture.Message(new Msg.StreamEvent(2, [(200_001, new byte[] { 1 })])),
            RelayFixture.Message(new Msg.RoomList([new RoomListEntry("r", 1, 6, true, new Dictionary<string, object?>())])),
            RelayFixture.Message(new Msg.TimeReply(1, 2)),
        };
        var rng = new RandomSource(99);
        var lost = 0;
        using var log = Log.Capture().ExpectErrors();
        for (var round = 0; round < 300; round++)
        {
            // A new client and link each round, because a link that was given up on would take no
            // further part.
            var link = new FakeLink();
            var client = new NetClient(() => 1.0);
            client.Connect("v1", link);
            // Delivered intact so that the client is in a room first; the mutated events then
            // reach the room handling and not just the handshake.
            link.handler!.OnTransportData(seeds[0]);
            link.handler.OnTransportData(seeds[1]);
            for (var i = 0; i < 4; i++) link.handler.OnTransportData(Mutate(rng, seeds));
            client.Service();
            // Bad input must surface as a ConnectionLost event and not as an exception, which
            // would escape from OnTransportData or Service and fail the test.
            if (client.TakeEvents().Any(e => e is NetEvent.ConnectionLost)) lost++;
        }
        // Some mutations still decode or are harmless, so a floor of 50 in 300 rounds is asked for
        // and not a loss every time.
        Assert.True(lost > 50, $"only {lost} broken links were noticed");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }
}
