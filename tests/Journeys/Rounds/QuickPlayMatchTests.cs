/*
 * Plays quick play with two clients, booted with 0 and 1, that share one host. The theory kills
 * one player and compares names and kill feed on both clients; the fact hands the host to
 * QuickPlayRound, which plays a whole round. Each test has its own host, since xUnit builds a new
 * instance per test, and disposes of it afterwards.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

public sealed class QuickPlayMatchTests : IDisposable
{
    // nothing here hangs on the frame step: the whole round runs at 30 frames a second
    private const int Second = 30;
    private readonly MultiClientHost _host = new(1f / Second);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Members_show_under_the_names_the_menu_gives_them_on_every_clients_score_table_and_kill_feed(bool joinedAfterNamed)
    {
        var a = _host.AddClient(() => QuickPlayClient.Boot(0));
        var b = _host.AddClient(() => QuickPlayClient.Boot(1));
        // without sign-in the menu names the player after 11 s; the countdown in the room takes 15
        if (joinedAfterNamed) _host.Step(12 * Second);
        // In the false case both press Play unnamed, so a name can arrive after its client has
        // joined and must still reach the other's table.
        a.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * Second), "the first player got no room");
        b.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.Spawned) && b.Run(QuickPlayClient.Spawned), 40 * Second), "the match did not start");
        var (aName, bName) = (a.Run(QuickPlayClient.Name), b.Run(QuickPlayClient.Name));
        Assert.Matches("^Player[0-9]{4}$", aName);
        Assert.Matches("^Player[0-9]{4}$", bName);

        var bSlot = b.Run(QuickPlayClient.Slot);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.Alive), 2 * Second), "a's body did not start");
        // Runs on the victim: a's own body falls with b's slot as the killer, so the feed must
        // read b's name first.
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
    public void A_quick_play_match_runs_to_its_end_and_each_client_is_paid_by_its_own_table_doubled_only_by_a_finished_advert() =>
        QuickPlayRound.RunsToItsEndAndPays(_host);
}
