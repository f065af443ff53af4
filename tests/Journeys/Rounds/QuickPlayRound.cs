/*
 * Takes two clients from the menu through a full match and back, and checks what each is paid. The
 * order matters: balances are read before the first kill, score tables are compared once the round
 * is over, the shown rewards are checked before and after the advert, and the stored balances only
 * after both have saved and returned to the menu. Waits are counted in frames, so they scale with
 * the host's frame step.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

/// <summary>A whole quick-play round of two clients, on whatever relay and frame step the host gives them.</summary>
public static class QuickPlayRound
{
    public static void RunsToItsEndAndPays(MultiClientHost host)
    {
        // Frames in one second of game time: a step of 1/30 gives 30. Rounding matters because the
        // float reciprocal can land just below the whole number, which a bare cast would cut to
        // 29.
        var second = (int)MathF.Round(1f / host.frameDelta);
        var a = host.AddClient(() => QuickPlayClient.Boot(0));
        var b = host.AddClient(() => QuickPlayClient.Boot(1));
        a.Run(QuickPlayClient.Play);
        Assert.True(host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * second), "the first player got no room");
        b.Run(QuickPlayClient.Play);
        Assert.True(host.StepUntil(() => a.Run(QuickPlayClient.Spawned) && b.Run(QuickPlayClient.Spawned), 40 * second), "the match did not start");
        var (aSlot, bSlot) = (a.Run(QuickPlayClient.Slot), b.Run(QuickPlayClient.Slot));
        var startA = a.Run(QuickPlayClient.Start);
        var startB = b.Run(QuickPlayClient.Start);

        // a kills b twice, b kills a once; the bots may add their own
        Assert.True(host.StepUntil(() => a.Run(QuickPlayClient.Alive) && b.Run(QuickPlayClient.Alive), 2 * second), "a body did not start");
        // Killed runs on the victim's client and takes the killer's slot. The second death of b
        // needs a living body, hence the wait for its return in between.
        b.Run(() => QuickPlayClient.Killed(aSlot));
        Assert.True(host.StepUntil(() => b.Run(QuickPlayClient.Alive), 10 * second), "the victim did not return");
        b.Run(() => QuickPlayClient.Killed(aSlot));
        a.Run(() => QuickPlayClient.Killed(bSlot));
        host.Step(10);
        Assert.True(host.StepUntil(() => a.Run(() => PlayerSpawn.mpRoundFinished) && b.Run(() => PlayerSpawn.mpRoundFinished), 200 * second), "the round did not end");
        host.Step(second);
        Assert.Equal(a.Run(QuickPlayClient.Scores), b.Run(QuickPlayClient.Scores));
        // honest play: neither client refused a call of the other or of the bots
        foreach (var c in new[] { a, b }) Assert.Empty(c.Run(QuickPlayClient.Refusals));
        // a player that fell just before the end reads its results on the body that returns
        Assert.True(host.StepUntil(() => a.Run(QuickPlayClient.HasBody) && b.Run(QuickPlayClient.HasBody), 2 * second), "a player has no body after the round");

        // Client, balance before the round, whether the advert is watched to its end, and the
        // factor expected for it: 50 silver becomes 100 for a and stays 50 for b.
        var results = new[] { (a, startA, true, 2), (b, startB, false, 1) };
        var paid = new List<(int exp, int silver, float wear)>();
        foreach (var (c, _, advert, factor) in results)
        {
            var (key, exp, silver) = c.Run(QuickPlayClient.Expected);
            var wear = c.Run(QuickPlayClient.Wear);
            Assert.True(wear >= QuickPlayClient.MatchWear);
            // Wear is shown as a negative percentage of its cap of 0.1, which is why it is
            // multiplied by 1000: 0.012 reads -12.0%.
            var wearLine = c.Run(() => QuickPlayClient.Text("s_priDegrade_645927F6")) + (-wear * 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";
            Assert.Equal([c.Run(() => QuickPlayClient.Text(key)), exp + c.Run(() => QuickPlayClient.Text("s_exp_5FA2F5A7")), silver.ToString(), wearLine],
                c.Run(QuickPlayClient.Shown));
            c.Run(() => QuickPlayClient.Advert(advert));
            Assert.True(host.StepUntil(() => c.Run(QuickPlayClient.AdvertDone), 3 * second));
            host.Step(2);
            Assert.Equal((exp * factor) + c.Run(() => QuickPlayClient.Text("s_exp_5FA2F5A7")), c.Run(QuickPlayClient.Shown)[1]);
            Assert.Equal((silver * factor).ToString(), c.Run(QuickPlayClient.Shown)[2]);
            paid.Add((exp * factor, silver * factor, wear));
        }
        // one table, two sides: a victory on one client is a defeat on the other
        var verdicts = (a.Run(QuickPlayClient.Shown)[0], b.Run(QuickPlayClient.Shown)[0]);
        Assert.Contains(verdicts, new[] { ("VICTORY", "DEFEAT"), ("DEFEAT", "VICTORY"), ("DRAW", "DRAW") });

        foreach (var (c, _, _, _) in results) c.Run(QuickPlayClient.Save);
        Assert.True(host.StepUntil(() => a.Run(QuickPlayClient.BackInMenu) && b.Run(QuickPlayClient.BackInMenu), 5 * second), "not both back in the menu");
        for (var i = 0; i < results.Length; i++)
        {
            var (c, start, _, _) = results[i];
            var stored = c.Run(QuickPlayClient.Stored);
            Assert.Equal(start.silver + paid[i].silver, stored.silver);
            Assert.Equal(start.exp + paid[i].exp, stored.exp);
            // Stored wear stops at 0.1: a start of 0.095 plus 0.012 gives 0.1, not 0.107.
            Assert.Equal(Math.Min(start.wear + paid[i].wear, 0.1f), stored.wear, 5);
            Assert.Equal(0f, stored.matchWear);
        }
    }
}
