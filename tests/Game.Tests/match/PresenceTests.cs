/*
 * Puts several game clients under one host that advances in steps, and checks what a match does
 * when a member leaves, stays silent, is suspended or loses its link. A test enters a room or a
 * solo match, lets the players spawn where there is a room, and triggers the event inside one
 * client through Run. It then steps the host until the expected state shows, or for a set time,
 * and reads back slots, stored preferences and log lines. Nothing moves between steps, so values
 * read in a row belong to the same moment. Log counts add up over the test, so an unchanged count
 * proves that nothing new was logged.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

public class PresenceTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps of the host in one second of game time. Limits are given as step counts, so 3 * Second
    /// is 180 steps.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// Slots are joined by '|' and the fields of a slot by ':'. The first field is the kind, so a
    /// result such as "human,bot" lists the kinds in slot order.
    /// </summary>
    private static string Kinds(GameClient c) =>
        string.Join(",", c.Run(MatchKit.Slots).Split('|').Select(s => s.Split(':')[0]));

    private static int Lines(GameClient c, string contains) => c.Run(() => MatchKit.Lines(contains));

    /// <summary>
    /// A missing key reads as 0, so an expected 0 also covers a client that never stored an exit
    /// code.
    /// </summary>
    private static int Code(GameClient c) => c.Run(() => Preferences.GetInt(InfoWindowHandler.CodeKey, 0));

    private static bool InMenu(GameClient c) => c.Run(() => Scenes.active.name) == MatchKit.Menu;

    [Fact]
    public void A_new_master_pings_the_humans_takes_back_who_answers_and_plays_on_with_the_bots()
    {
        // The numbers are factions. The two players of faction 0 take slots 0 and 1 and the one of
        // faction 1 takes slot 3, as the kinds below show; bots fill the other three.
        var all = MatchRoom.Enter(_host, [0, 0, 1]);
        MatchRoom.Spawned(_host, all);
        _host.Step(Second + 10);
        Assert.Equal("human,human,bot,human,bot,bot", Kinds(all[0]));
        var (b, c) = (all[1], all[2]);
        // Read before the master leaves, because both numbers later index the slot text and name
        // the two sides of the kill.
        var (bSlot, cSlot) = (b.Run(MatchKit.ThisID), c.Run(MatchKit.ThisID));

        all[0].Run(MatchKit.Leave);
        Assert.True(_host.StepUntil(() => Lines(b, "PingAllPlayers initiated") == 1, Second));
        // Taken in the step where the ping starts, so the difference checked below is the whole
        // wait for the answers.
        var switched = b.Run(MatchKit.ServerTime);
        Assert.True(_host.StepUntil(() => Lines(b, "RefreshPlayerList: slot") == 2, 3 * Second));
        // both answers were in: no wait for the timeout
        Assert.InRange(b.Run(MatchKit.ServerTime) - switched, 0.0, 1.0);
        Assert.True(b.Run(MatchKit.IsMaster));
        // The new master pings itself as well as c, so two pings go out, each of them receives
        // one, and two answers come back.
        Assert.Equal(2, Lines(b, "Ping player: "));
        Assert.Equal(1, Lines(b, "Ping request received"));
        Assert.Equal(1, Lines(c, "Ping request received"));
        Assert.Equal(2, Lines(b, "Ping answer received from: "));
        _host.Step(10);

        // the new master holds bots and the departed slot as free; the others keep their bots
        Assert.Equal("free,human,free,human,free,free", Kinds(b));
        Assert.Equal("bot,human,bot,human,bot,bot", Kinds(c));
        // Six slots less two humans leaves four bots, which still run although b lists their slots
        // as free.
        Assert.Equal(4, b.Run(MatchKit.Bots));
        // The third field of a slot is the id of its player. Both survivors must still own the
        // slots they had before the switch.
        Assert.Equal(b.Run(MatchKit.MyId).ToString(), b.Run(MatchKit.Slots).Split('|')[bSlot].Split(':')[2]);
        Assert.Equal(c.Run(MatchKit.MyId).ToString(), c.Run(MatchKit.Slots).Split('|')[cSlot].Split(':')[2]);

        // a ping from a member that is not the master is refused and unanswered
        var bSig = b.Run(() => MatchKit.Manager().signature);
        c.Run(() => MatchKit.Call(nameof(PlayerSpawn.PingPlayerForAlive), [bSig, bSlot]));
        _host.Step(10);
        Assert.Equal(1, Lines(b, "PingPlayerForAlive ignored"));
        // Still the one request from the switch: the refused ping was not handled as a request.
        Assert.Equal(1, Lines(b, "Ping request received"));

        // kills still count and the round ends everywhere
        b.Run(() => MatchKit.Frag(cSlot, bSlot, "f_human"));
        _host.Step(10);
        Assert.Equal(b.Run(MatchKit.Scores), c.Run(MatchKit.Scores));
        Assert.Equal("1", c.Run(MatchKit.Scores).Split('|')[cSlot].Split(',')[0]);
        Assert.True(_host.StepUntil(() => b.Run(MatchKit.RoundFinished) && c.Run(MatchKit.RoundFinished), 200 * Second));
    }

    [Fact]
    public void A_new_master_answered_only_by_itself_rebroadcasts_its_own_slot_ten_seconds_after_its_answer()
    {
        // Only the first two members are waited for as spawned. The two with follow set to false
        // get no ping after the switch: b sends a single one, to itself.
        var all = MatchRoom.Enter(_host, [0, 0, 1, 1], follow: [true, true, false, false]);
        MatchRoom.Spawned(_host, all.Take(2));
        var b = all[1];
        all[0].Run(MatchKit.Leave);
        Assert.True(_host.StepUntil(() => Lines(b, "Ping answer received from: ") == 1, Second));
        var answered = b.Run(MatchKit.ServerTime);
        Assert.True(_host.StepUntil(() => Lines(b, "RefreshPlayerList: slot") >= 1, 12 * Second));
        // The ten seconds run from b's own answer. The extra 0.6 allows for the coarseness of
        // stepping, and the 12 second limit above leaves room for both. With all answers in, the
        // first test sees the same broadcast in under a second.
        Assert.InRange(b.Run(MatchKit.ServerTime) - answered, 10.0, 10.6);
        Assert.Equal(1, Lines(b, "RefreshPlayerList: slot"));
        Assert.Equal(1, Lines(b, "Ping player: "));
        Assert.StartsWith("human", b.Run(MatchKit.Slots).Split('|')[b.Run(MatchKit.ThisID)]);
    }

    /// <summary>
    /// The accepted answer is sender 42, signature 777, slot 2. Each row changes exactly one of the
    /// three, so a row that gets counted points at the check that failed. Slots run from 0 to 5,
    /// which makes 6 and -1 the nearest values outside.
    /// </summary>
    public static TheoryData<string, int, int, int> ForgedAnswers => new()
    {
        // why, sender, signature, slot
        { "another member", 41, 777, 2 },
        { "another signature", 42, 778, 2 },
        { "a slot not pinged", 42, 777, 1 },
        { "no such slot", 42, 777, 6 },
        { "a negative slot", 42, 777, -1 },
    };

    [Theory]
    [MemberData(nameof(ForgedAnswers))]
    public void An_answer_counts_once_and_only_from_the_pinged_slots_member_with_its_signature(string why, int sender, int sig, int slot)
    {
        var solo = SoloMatch.Enter(_host, 0);
        // Everything happens in one Run, with no host step between the ping and the answers, so no
        // other answer can come in between and change the count.
        var (counted, kinds) = solo.Run(() =>
        {
            var m = MatchKit.Manager();
            // a human in slot 2 that will not answer by itself, and none in the own slot, so the round waits
            m.playerList[0].realSignature = -1;
            m.playerList[2].realSignature = 777;
            m.playerList[2].netPlayerID = 42;
            m.PingAllPlayers();
            // Read after the ping and before the first answer, so the differences below count
            // answers only.
            var before = m.totalPlayerAlive;
            m.PingPlayerForAlive_Answer(sig, slot, new NetMessageInfo(sender, null, 0, null));
            var forged = m.totalPlayerAlive - before;
            // The genuine answer is sent twice: the first must add one and the repeat nothing,
            // which together with a rejected forgery gives "0,1".
            m.PingPlayerForAlive_Answer(777, 2, new NetMessageInfo(42, null, 0, null));
            m.PingPlayerForAlive_Answer(777, 2, new NetMessageInfo(42, null, 0, null));
            return (forged + "," + (m.totalPlayerAlive - before), m.playerList[2].isFree + ":" + m.playerList[2].realSignature);
        });
        Assert.True(counted == "0,1", why + ": " + counted);
        // Answering neither frees the slot nor changes its signature, even after a forged and a
        // repeated answer.
        Assert.Equal("False:777", kinds);
        // the forged answer and the repeated one; one line per sender
        Assert.Equal(sender == 42 ? 1 : 2, Lines(solo, "PingPlayerForAlive_Answer ignored"));
    }

    public static TheoryData<string> Suspensions => new() { "pause", "focus" };

    /// <summary>
    /// Only "pause" selects the pause path; any other text takes the focus path.
    /// </summary>
    private static void Suspend(GameClient c, string how) => c.Run(() =>
    {
        if (how == "pause") Runtime.Current.SetPaused(true);
        else Runtime.Current.SetFocus(false);
    });

    [Theory]
    [MemberData(nameof(Suspensions))]
    public void A_suspended_app_leaves_an_online_round_with_code_2_once(string how)
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        var b = all[1];
        Suspend(b, how);
        // The second suspension comes before any step, while the first is still being acted on.
        // The single ExitToMainMenu line below shows that it started no second exit.
        Suspend(b, how);
        Assert.True(_host.StepUntil(() => InMenu(b), Second));
        // Three more seconds give a late second exit or a lost connection report time to appear
        // before the counts are read.
        _host.Step(3 * Second);
        Assert.Equal(2, Code(b));
        Assert.Equal(1, b.Run(() => Preferences.GetInt(AdsManager.CancelKey, 0)));
        Assert.False(b.Run(() => NetworkService.isConnected));
        Assert.Equal(1, Lines(b, "ExitToMainMenu"));
        // the dropped link is the leave itself, not a lost connection
        Assert.Equal(0, Lines(b, "connection was lost"));
        // The player who stays sees slot 3, the first of faction 1, turn from human to bot.
        Assert.Equal("human,bot,bot,bot,bot,bot", Kinds(all[0]));
    }

    [Fact]
    public void A_lost_link_mid_round_returns_to_the_menu_with_code_3()
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        var b = all[1];
        // Must come before the cut, so that errors logged because of the lost link count as
        // expected.
        b.Run(() => { Log.Capture().ExpectErrors(); });
        b.Run(CuttableLink.CutCurrent);
        Assert.True(_host.StepUntil(() => InMenu(b), 3 * Second));
        Assert.Equal(3, Code(b));
        Assert.Equal(1, b.Run(() => Preferences.GetInt(AdsManager.CancelKey, 0)));
        Assert.Equal(1, Lines(b, "PlayerSpawn: the connection was lost during the game"));
    }

    [Fact]
    public void After_the_round_neither_suspension_nor_a_lost_link_leaves_and_the_local_player_stops_being_networked()
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        var b = all[1];
        Assert.True(_host.StepUntil(() => b.Run(MatchKit.RoundFinished), 200 * Second));
        // Slowed by hand after the round. Finding it at 1 two seconds later shows that the
        // finished round sets the speed back.
        b.Run(() => GameTime.timeScale = 0.5f);
        _host.Step(2 * Second);
        Assert.Equal(1f, b.Run(() => GameTime.timeScale));
        // The player object must still exist, since a null one would throw here; only its
        // NetworkView is gone.
        Assert.True(b.Run(() => MatchKit.Manager().playerObj!.GetComponent<NetworkView>() == null));
        // The same three events that end a running round in the tests above. Here the level must
        // stay and no exit code may be stored.
        Suspend(b, "pause");
        Suspend(b, "focus");
        b.Run(CuttableLink.CutCurrent);
        _host.Step(3 * Second);
        Assert.True(b.Run(MatchKit.InLevel));
        Assert.Equal(0, Code(b));
    }

    [Fact]
    public void Inside_the_editor_on_windows_a_suspension_keeps_the_round()
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        var b = all[1];
        // Set before the suspensions and inside b, because it is b that must see itself as the
        // editor on Windows when they arrive.
        b.Run(() =>
        {
            Platform.isEditor = true;
            Platform.kind = PlatformKind.Windows;
        });
        Suspend(b, "pause");
        Suspend(b, "focus");
        _host.Step(3 * Second);
        Assert.True(b.Run(MatchKit.InLevel));
        Assert.Equal(0, Code(b));
    }

    [Fact]
    public void Offline_a_suspension_does_nothing_and_the_watchdog_keeps_the_level()
    {
        var solo = SoloMatch.Enter(_host, 0);
        Suspend(solo, "pause");
        Suspend(solo, "focus");
        _host.Step(3 * Second);
        Assert.True(solo.Run(MatchKit.InLevel));
        Assert.Equal(0, Code(solo));
        Assert.Equal(0, Lines(solo, "ExitToMainMenu"));
    }

    /// <summary>
    /// The new player is due 60 frames after the body goes, so the link is cut at once, halfway,
    /// and two frames before that moment.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(58)]
    public void A_dead_player_whose_link_goes_before_it_returns_is_not_made_again(int framesAfterRemoval)
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        var b = all[1];
        b.Run(() => { Log.Capture().ExpectErrors(); });
        b.Run(MatchKit.KillLocal);
        // the body goes 4 s after the death is seen, the new player a second later
        Assert.True(_host.StepUntil(() => b.Run(MatchKit.Players) == 1, 7 * Second), "the dead body was not removed");
        _host.Step(framesAfterRemoval);
        b.Run(CuttableLink.CutCurrent);
        Assert.True(_host.StepUntil(() => InMenu(b), 3 * Second));
        Assert.Equal(1, Lines(b, "PlayerSpawn: the connection was lost during the game"));
        // Once the link is gone neither a failed creation nor a line naming the player template
        // may be logged, so the pending return has to be dropped rather than tried.
        Assert.Equal(0, Lines(b, "cannot create"));
        Assert.Equal(0, Lines(b, PlayerSpawn.PlayerTemplate));
    }

    [Fact]
    public void Members_leaving_together_handle_nothing_of_the_room_after_their_leave_and_send_nothing_to_it()
    {
        var all = MatchRoom.Enter(_host, [0, 1, 1]);
        MatchRoom.Spawned(_host, all);
        _host.Step(Second + 10);
        var (a, b, c) = (all[0], all[1], all[2]);
        // Opened outside any client's Run and before the leaves, so it holds the relay's own
        // refusals and not the lines of a client.
        using var relay = Log.Capture();
        // the master leaves, and a member leaves as saving its results does, in the frame the departure reaches it: the departure waits in its queue
        a.Run(() => MatchKit.Manager().ExitToMainMenu(0));
        b.Run(() => { MatchKit.Manager().sceneObject.AddComponent<ExitAtNextFrame>(); });
        Assert.True(_host.StepUntil(() => InMenu(a) && InMenu(b), Second));
        _host.Step(30);

        Assert.DoesNotContain(relay.Lines, l => l.StartsWith("relay: refused", StringComparison.Ordinal));
        // b leaves in the very frame the departure reaches it. It must not take over as master,
        // handle the departure or create bots on its way out.
        Assert.Equal(0, Lines(b, "PingAllPlayers initiated"));
        Assert.Equal(0, Lines(b, "left, slot"));
        Assert.Equal(0, Lines(b, "the relay refused"));
        Assert.Equal(0, Lines(b, PlayerSpawn.BotSpawnerTemplate));
        // the one who stays takes the match on
        Assert.True(c.Run(MatchKit.IsMaster));
        Assert.Equal(1, Lines(c, "PingAllPlayers initiated"));
    }

    /// <summary>Leaves in the frame's own callbacks, before that frame's messages are handled.</summary>
    private sealed class ExitAtNextFrame : Component
    {
        protected override void OnFrame()
        {
            // The flag is cleared before the exit is called, so the exit runs once even if the
            // component gets further frames.
            if (!enabled) return;
            enabled = false;
            PlayerSpawn.instance!.ExitToMainMenu(0);
        }
    }
}
