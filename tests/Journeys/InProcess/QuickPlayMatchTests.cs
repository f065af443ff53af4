/*
 * Plays quick-play matches between two clients on one host and checks names, kill feed, scores,
 * rewards and the saved profile. QuickPlayClient supplies the static actions and readings that run
 * inside a client. Each test boots both clients, lets the first get a room before the second
 * presses play, and waits until both have spawned. StepUntil gets a limit in frames and its result
 * is asserted, so a stage that never comes fails with its own message.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

public sealed class QuickPlayMatchTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frames counted as one second; the step limits below are multiples of it.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// In the first case the names arrive while both already sit in the room, in the second they
    /// are known before joining. Both orders must end with the same names on both clients.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Members_show_under_the_names_the_menu_gives_them_on_every_clients_score_table_and_kill_feed(bool joinedAfterNamed)
    {
        var a = _host.AddClient(() => QuickPlayClient.Boot(0));
        var b = _host.AddClient(() => QuickPlayClient.Boot(1));
        // without sign-in the menu names the player after 11 s; the countdown in the room takes 15
        if (joinedAfterNamed) _host.Step(12 * Second);
        a.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * Second), "the first player got no room");
        b.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.Spawned) && b.Run(QuickPlayClient.Spawned), 40 * Second), "the match did not start");
        var (aName, bName) = (a.Run(QuickPlayClient.Name), b.Run(QuickPlayClient.Name));
        Assert.Matches("^Player[0-9]{4}$", aName);
        Assert.Matches("^Player[0-9]{4}$", bName);

        var bSlot = b.Run(QuickPlayClient.Slot);
        // Runs on the victim's client and passes the killer's slot, so the feed must read b > a.
        // The slot is fetched beforehand, because the call runs inside the other client.
        a.Run(() => QuickPlayClient.Killed(bSlot));
        _host.Step(10);
        foreach (var c in new[] { a, b })
        {
            Assert.Contains(aName, c.Run(QuickPlayClient.TableNames));
            Assert.Contains(bName, c.Run(QuickPlayClient.TableNames));
            Assert.Contains(bName + " > " + aName, c.Run(QuickPlayClient.Feed));
        }
    }

    [Fact]
    public void A_quick_play_match_runs_to_its_end_and_each_client_is_paid_by_its_own_table_doubled_only_by_a_finished_advert()
    {
        var a = _host.AddClient(() => QuickPlayClient.Boot(0));
        var b = _host.AddClient(() => QuickPlayClient.Boot(1));
        a.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * Second), "the first player got no room");
        b.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.Spawned) && b.Run(QuickPlayClient.Spawned), 40 * Second), "the match did not start");
        var (aSlot, bSlot) = (a.Run(QuickPlayClient.Slot), b.Run(QuickPlayClient.Slot));
        // Read after spawning but before the staged kills, as the base for the stored totals
        // checked at the end.
        var startA = a.Run(QuickPlayClient.Start);
        var startB = b.Run(QuickPlayClient.Start);

        // a kills b twice, b kills a once; the bots may add their own
        b.Run(() => QuickPlayClient.Killed(aSlot));
        b.Run(() => QuickPlayClient.Killed(aSlot));
        a.Run(() => QuickPlayClient.Killed(bSlot));
        _host.Step(10);
        Assert.True(_host.StepUntil(() => a.Run(() => PlayerSpawn.mpRoundFinished) && b.Run(() => PlayerSpawn.mpRoundFinished), 200 * Second), "the round did not end");
        _host.Step(Second);
        Assert.Equal(a.Run(QuickPlayClient.Scores), b.Run(QuickPlayClient.Scores));
        // a player that fell just before the end reads its results on the body that returns
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.HasBody) && b.Run(QuickPlayClient.HasBody), 2 * Second), "a player has no body after the round");

        // Each entry holds the client, its starting values, whether its advert is finished, and
        // the factor expected for experience and silver.
        var results = new[] { (a, startA, true, 2), (b, startB, false, 1) };
        var paid = new List<(int exp, int silver, float wear)>();
        foreach (var (c, _, advert, factor) in results)
        {
            var (key, exp, silver) = c.Run(QuickPlayClient.Expected);
            var wear = c.Run(QuickPlayClient.Wear);
            // A lower bound only, since the round itself may add wear to the fixed amount.
            Assert.True(wear >= QuickPlayClient.MatchWear);
            // Wear is shown as a negative number times 1000 with one decimal: 0.002 reads -2.0%.
            // The invariant culture keeps the decimal point on any machine.
            var wearLine = c.Run(() => QuickPlayClient.Text("s_priDegrade_645927F6")) + (-wear * 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";
            Assert.Equal([c.Run(() => QuickPlayClient.Text(key)), exp + c.Run(() => QuickPlayClient.Text("s_exp_5FA2F5A7")), silver.ToString(), wearLine],
                c.Run(QuickPlayClient.Shown));
            c.Run(() => QuickPlayClient.Advert(advert));
            // Waited for in both cases, so an advert that was broken off is also over before the
            // unchanged amounts are checked.
            Assert.True(_host.StepUntil(() => c.Run(QuickPlayClient.AdvertDone), 3 * Second));
            _host.Step(2);
            Assert.Equal((exp * factor) + c.Run(() => QuickPlayClient.Text("s_exp_5FA2F5A7")), c.Run(QuickPlayClient.Shown)[1]);
            Assert.Equal((silver * factor).ToString(), c.Run(QuickPlayClient.Shown)[2]);
            // Keeps the amounts after the factor, because these have to reach the profile. Wear is
            // never multiplied.
            paid.Add((exp * factor, silver * factor, wear));
        }
        // one table, two sides: a victory on one client is a defeat on the other
        var verdicts = (a.Run(QuickPlayClient.Shown)[0], b.Run(QuickPlayClient.Shown)[0]);
        Assert.Contains(verdicts, new[] { ("VICTORY", "DEFEAT"), ("DEFEAT", "VICTORY"), ("DRAW", "DRAW") });

        // Both clients save before either is waited for, so they return to the menu within the
        // same five seconds.
        foreach (var (c, _, _, _) in results) c.Run(QuickPlayClient.Save);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.BackInMenu) && b.Run(QuickPlayClient.BackInMenu), 5 * Second), "not both back in the menu");
        for (var i = 0; i < results.Length; i++)
        {
            var (c, start, _, _) = results[i];
            var stored = c.Run(QuickPlayClient.Stored);
            Assert.Equal(start.silver + paid[i].silver, stored.silver);
            Assert.Equal(start.exp + paid[i].exp, stored.exp);
            // Lasting wear stops at 0.1: a start of 0.099 with 0.002 added is stored as 0.1, not
            // 0.101.
            Assert.Equal(Math.Min(start.wear + paid[i].wear, 0.1f), stored.wear, 5);
            // The match's own wear must be cleared once it has moved into the lasting wear, or it
            // would count again after the next match.
            Assert.Equal(0f, stored.matchWear);
        }
    }
}
