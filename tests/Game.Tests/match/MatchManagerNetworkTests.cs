/*
 * Checks the networked match by playing it with two to four simulated clients that one host steps
 * frame by frame. Each test has MatchRoom put clients of chosen factions into a room, steps the
 * host until the messages and timers in question have run, then compares what the clients report.
 * State is read through Run, which evaluates a MatchKit reader inside that client. The first
 * client creates the room and starts as master; slots 0 to 2 belong to faction 0 and slots 3 to 5
 * to faction 1.
 */
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

public class MatchManagerNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own host, which
    /// Dispose tears down.
    /// </summary>
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frames in one second of host time; Step counts frames.
    /// </summary>
    private const int Second = 60;

    [Fact]
    public void Slots_go_by_faction_in_list_order_and_bots_fill_the_rest_once_a_second_after_all_are_ready()
    {
        var all = MatchRoom.Enter(_host, [0, 0, 1]);
        MatchRoom.Spawned(_host, all);
        Assert.Equal(0, all[0].Run(MatchKit.Bots));
        _host.Step(Second + 10);
        var slots = all[0].Run(MatchKit.Slots);
        foreach (var c in all) Assert.Equal(slots, c.Run(MatchKit.Slots));
        var kinds = slots.Split('|').Select(s => s.Split(':')[0] + s.Split(':')[1]).ToArray();
        // The faction-1 player takes slot 3, the first of its side, although slot 2 is still open.
        // Bots get the three left over: 2, 4 and 5.
        Assert.Equal(["human0", "human0", "bot0", "human1", "bot1", "bot1"], kinds);
        Assert.Equal(all[1].Run(MatchKit.MyId).ToString(), slots.Split('|')[1].Split(':')[2]);
        Assert.Equal(3, all[0].Run(MatchKit.Bots));
        // Five more seconds would expose a fill that repeats.
        _host.Step(5 * Second);
        Assert.Equal(3, all[0].Run(MatchKit.Bots));
    }

    [Fact]
    public void A_full_faction_gets_no_slot_yet_moves_the_round_and_holds_the_bots_back()
    {
        var all = MatchRoom.Enter(_host, [0, 0, 0, 0]);
        // MatchRoom.Spawned would time out here, since it waits for every client to have a slot
        // and four players share three.
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchKit.InLevel)), 300));
        _host.Step(3 * Second);
        var ids = all.Select(c => c.Run(MatchKit.ThisID)).ToArray();
        Assert.Equal(1, ids.Count(i => i < 0));
        Assert.Equal(0, all[0].Run(MatchKit.Bots));
        var slotless = all.First(c => c.Run(MatchKit.ThisID) < 0);
        var end = all[0].Run(MatchKit.RoundEnd);
        foreach (var c in all) Assert.Equal(end, c.Run(MatchKit.RoundEnd));
        // The slotless client's request also sets the end to 180 s ahead. The three seconds
        // stepped above are already gone, which leaves about 177.
        Assert.InRange(end - slotless.Run(MatchKit.ServerTime), 176.0, 180.0);
    }

    [Fact]
    public void A_dead_player_returns_in_five_to_six_seconds_and_the_round_ends_everywhere_180_s_after_the_last_request()
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        // Read before the death and compared again when the round finishes, so a return that
        // postponed the round would fail the test.
        var end = all[0].Run(MatchKit.RoundEnd);
        foreach (var c in all) Assert.Equal(end, c.Run(MatchKit.RoundEnd));

        var b = all[1];
        b.Run(MatchKit.KillLocal);
        var died = b.Run(MatchKit.ServerTime);
        Assert.True(_host.StepUntil(() => !b.Run(() => MatchKit.Manager().zInput!.isDead), 10 * Second));
        Assert.InRange(b.Run(MatchKit.ServerTime) - died, 5.0, 6.1);
        // Gives the removal and the new object time to reach the other client; a leftover body
        // would make the count three.
        _host.Step(10);
        // the old object went everywhere and the new one came
        foreach (var c in all) Assert.Equal(2, c.Run(MatchKit.Players));

        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchKit.RoundFinished)), 200 * Second));
        foreach (var c in all) Assert.InRange(c.Run(MatchKit.ServerTime) - end, -0.01, 0.3);

        // after the round the dead stay down
        b.Run(MatchKit.KillLocal);
        var players = b.Run(MatchKit.Players);
        _host.Step(8 * Second);
        Assert.Equal(players, b.Run(MatchKit.Players));
    }

    /// <summary>
    /// Slot 0 is the master's player, slot 3 the member's, and the rest are bots. A player's death
    /// counts when the victim's own client reports it, a bot's death or a creature kill when the
    /// master does. So the member may report 0 killing 3, but the master may not. Killer -1 is a
    /// creature, while 6 and -2 name no slot.
    /// </summary>
    public static TheoryData<string, int, int, string, bool> Frags => new()
    {
        // sender, killer, victim, kind, counts
        { "member", 0, 3, "f_human", true },
        { "master", 0, 3, "f_human", false },
        { "master", 3, 1, "f_human", true },
        { "member", 3, 1, "f_human", false },
        { "member", 4, 3, "f_human", true },
        { "member", 3, -1, "f_zombie", false },
        { "master", 3, -1, "f_zombie", true },
        { "member", 3, 0, "f_zombie", false },
        { "member", 3, -1, "f_cre", false },
        { "master", 0, -1, "f_cre", true },
        { "member", 6, -1, "f_zombie", false },
        { "member", -2, -1, "f_zombie", false },
        { "member", 3, -1, "f_death", false },
        { "member", -1, 3, "f_human", true },
    };

    [Theory]
    [MemberData(nameof(Frags))]
    public void A_kill_counts_on_every_client_only_from_who_may_establish_it(string sender, int killer, int victim, string kind, bool counts)
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        // Waits for the bots, because some rows name slots 1 and 4.
        _host.Step(Second + 10);
        var before = all[0].Run(MatchKit.Scores);
        var feed = all.Select(c => c.Run(MatchKit.FeedCount)).ToArray();
        (sender == "master" ? all[0] : all[1]).Run(() => MatchKit.Frag(killer, victim, kind));
        _host.Step(10);
        var after = all[0].Run(MatchKit.Scores);
        foreach (var c in all) Assert.Equal(after, c.Run(MatchKit.Scores));
        Assert.Equal(counts, before != after);
        for (var i = 0; i < all.Length; i++) Assert.Equal(feed[i] + (counts ? 1 : 0), all[i].Run(MatchKit.FeedCount));
        if (!counts) Assert.True(all.Sum(c => c.Run(() => MatchKit.Lines("RPC_addFrag ignored"))) >= 1);
        if (kind == "f_human" && counts && killer >= 0 && victim >= 0)
        {
            var k = after.Split('|');
            // Three slots per faction make slot / 3 the faction: 4 / 3 and 3 / 3 are both 1, so
            // bot 4 killing player 3 is a team kill. The killer then gains nothing, but the
            // victim's death still counts.
            var teamKill = killer / 3 == victim / 3;
            Assert.Equal(teamKill ? 0 : 1, int.Parse(k[killer].Split(',')[0]) - int.Parse(before.Split('|')[killer].Split(',')[0]));
            Assert.Equal(1, int.Parse(k[victim].Split(',')[3]) - int.Parse(before.Split('|')[victim].Split(',')[3]));
        }
    }

    [Fact]
    public void Forged_master_calls_and_early_round_ends_are_logged_and_ignored()
    {
        var all = MatchRoom.Enter(_host, [0, 1]);
        MatchRoom.Spawned(_host, all);
        _host.Step(Second + 10);
        var slots = all[0].Run(MatchKit.Slots);
        var end = all[0].Run(MatchKit.RoundEnd);
        var b = all[1];
        b.Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_AssignSpawner), [1, 0, false, 5, "forged", 2]));
        b.Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_SetRoundEndTime), [1.5]));
        // The member sends the master's real signature, so a wrong one can't be the reason for the
        // refusal.
        var masterSignature = all[0].Run(() => MatchKit.Manager().signature);
        b.Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_SpawnCommand), [masterSignature, 2]));
        b.Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_RoundFinished), []));
        // Even the master is refused when the end lies further off than a round may last.
        all[0].Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_SetRoundEndTime), [1e9]));
        _host.Step(10);
        foreach (var c in all)
        {
            Assert.Equal(slots, c.Run(MatchKit.Slots));
            Assert.Equal(end, c.Run(MatchKit.RoundEnd));
            Assert.False(c.Run(MatchKit.RoundFinished));
        }
        Assert.Equal(2, all[0].Run(MatchKit.Players));
        var a = all[0];
        Assert.Equal(1, a.Run(() => MatchKit.Lines("RPC_AssignSpawner ignored")));
        Assert.Equal(1, a.Run(() => MatchKit.Lines("RPC_SpawnCommand ignored")));
        // One line for the member's 1.5 and one for the master's own 1e9, which RpcTarget.All also
        // delivers to its sender.
        Assert.Equal(2, a.Run(() => MatchKit.Lines("RPC_SetRoundEndTime ignored")));
        Assert.Equal(1, a.Run(() => MatchKit.Lines("RPC_RoundFinished ignored")));
    }

    [Fact]
    public void A_client_whose_clock_runs_late_takes_the_round_end_and_finishes_with_the_others_yet_refuses_one_past_a_round()
    {
        // the third client's clock replies come back 3 s late: its server time runs 1.5 s behind
        var all = MatchRoom.Enter(_host, [0, 1, 1], clockHold: [0, 0, 3.0]);
        MatchRoom.Spawned(_host, all);
        var (a, late) = (all[0], all[2]);
        // Half of the 3 s delay is taken for travel time, hence 1.5 s behind.
        Assert.InRange(late.Run(MatchKit.ServerTime) - a.Run(MatchKit.ServerTime), -1.6, -1.4);
        var end = a.Run(MatchKit.RoundEnd);
        foreach (var c in all) Assert.Equal(end, c.Run(MatchKit.RoundEnd));

        // This end is 185 s ahead on the first clock and about 186.5 s on the late one. A regular
        // end 180 s ahead looks like 181.5 s there and must still pass, so the late client needs
        // some tolerance, but less than this.
        a.Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_SetRoundEndTime), [MatchKit.ServerTime() + PlayerSpawn.RoundSeconds + 5]));
        _host.Step(10);
        foreach (var c in all) Assert.Equal(end, c.Run(MatchKit.RoundEnd));
        Assert.Equal(1, late.Run(() => MatchKit.Lines("RPC_SetRoundEndTime ignored")));

        // Finish times are taken in host time, the one clock the clients share. Waiting for its
        // own clock would make the late client about 1.5 s later than the rest, far outside the
        // 0.2 s allowed.
        var finishedAt = new double?[all.Length];
        Assert.True(_host.StepUntil(() =>
        {
            for (var i = 0; i < all.Length; i++)
                if (finishedAt[i] is null && all[i].Run(MatchKit.RoundFinished)) finishedAt[i] = _host.time;
            return finishedAt.All(t => t is not null);
        }, 200 * Second));
        // the first round-finished ends it here, before its own clock would
        Assert.InRange(finishedAt[2]!.Value - finishedAt.Min()!.Value, 0.0, 0.2);
    }

    [Fact]
    public void A_member_leaving_hands_its_slot_to_a_bot_with_its_scores_and_a_master_leaving_hands_the_match_on()
    {
        var all = MatchRoom.Enter(_host, [0, 1, 1]);
        MatchRoom.Spawned(_host, all);
        _host.Step(Second + 10);
        var (a, b, c) = (all[0], all[1], all[2]);
        // The member reports its own death by a creature, which gives slot 3 a score to hand over.
        b.Run(() => MatchKit.Frag(-1, 3, "f_human"));
        _host.Step(10);
        b.Run(MatchKit.Leave);
        _host.Step(30);
        var slots = a.Run(MatchKit.Slots).Split('|');
        Assert.StartsWith("bot:1:-1:", slots[3]);
        Assert.Equal(a.Run(MatchKit.Slots), c.Run(MatchKit.Slots));
        Assert.Equal("0,0,0,1", a.Run(MatchKit.Scores).Split('|')[3]);
        // Three bots filled slots 1, 2 and 5; the fourth replaces the member in slot 3.
        Assert.Equal(4, a.Run(MatchKit.Bots));

        var end = c.Run(MatchKit.RoundEnd);
        a.Run(MatchKit.Leave);
        _host.Step(30);
        Assert.True(c.Run(MatchKit.IsMaster));
        // the new master counts the bots' slots as free in its own table while they play on
        var left = c.Run(MatchKit.Slots).Split('|');
        Assert.StartsWith("free:0:", left[0]);
        // The former master's slot 0 gets a bot too, so five play beside the one remaining human.
        Assert.Equal(5, c.Run(MatchKit.Bots));
        Assert.Equal(end, c.Run(MatchKit.RoundEnd));
    }

    [Fact]
    public void A_member_leaving_before_its_request_lets_the_bots_come()
    {
        // The third client joins the room but doesn't load the level, so it never asks for a slot
        // and the bots keep waiting for it.
        var all = MatchRoom.Enter(_host, [0, 1, 1], follow: [true, true, false]);
        MatchRoom.Spawned(_host, all.Take(2));
        _host.Step(2 * Second);
        Assert.Equal(0, all[0].Run(MatchKit.Bots));
        all[2].Run(MatchKit.Leave);
        _host.Step(Second + 30);
        Assert.Equal(4, all[0].Run(MatchKit.Bots));
    }
}
