using Quorlin.Engine;
using Quorlin.Game.Tests.match;
using Quorlin.TestHost;
using static Quorlin.Game.Tests.ui.HudKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>Two clients of different factions with bots: each runs its own HUD only, and sees kills and the round end from its side.</summary>
public class HUDNetworkTests : IDisposable
{
    private const int Second = 60;
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Scores() => $"{Hud().scoreBlue!.text}:{Hud().scoreRed!.text}";

    private static string Feed() => string.Join("|", Hud().chatStrings.Select(r =>
        $"{r.transform.Find("killer")!.sceneObject.GetComponent<Text>()!.text}>{r.transform.Find("victim")!.sceneObject.GetComponent<Text>()!.text}"));

    private static string RunningHuds() => string.Join(",", Scenes.active.GetRootObjects()
        .SelectMany(o => o.GetComponentsInChildren<HUDProcessing>(includeInactive: true))
        .Where(h => h.isActiveAndEnabled)
        .Select(h => h.transform.root.sceneObject.GetComponent<ZPlayerInput>()!.isAI ? "bot" : h == Hud() ? "mine" : "copy"));

    [Fact]
    public void Each_client_runs_only_its_own_hud_sees_a_kill_in_its_feed_with_its_own_side_first_and_the_round_end_once()
    {
        var all = MatchRoom.Enter(_host, [0, 1], hud: true);
        MatchRoom.Spawned(_host, all);
        Assert.True(_host.StepUntil(() => all[0].Run(MatchKit.Bots) == 4, 5 * Second), "no bot slots came");
        // the kit's bot spawners make no player object by themselves: the master makes one, seen on both clients
        all[0].Run(() => SceneObject.FindComponents<ZSpawner>()[0].CreateAIObject());
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchKit.Players) == 3), 5 * Second), "the bot's player object did not come");
        _host.Step(Second);
        Assert.All(all, c => Assert.Equal("mine", c.Run(RunningHuds)));
        Assert.All(all, c => Assert.True(c.Run(() => Hud().mpPanel!.sceneObject.activeSelf && !Hud().singlePanel!.sceneObject.activeSelf)));

        var (a, b) = (all[0], all[1]);
        var (aSlot, bSlot) = (a.Run(MatchKit.ThisID), b.Run(MatchKit.ThisID));
        var (aName, bName) = (a.Run(() => MatchKit.Manager().playerList[aSlot].pName), b.Run(() => MatchKit.Manager().playerList[bSlot].pName));
        b.Run(() => PlayerSpawn.chatLog.Clear());
        a.Run(() => PlayerSpawn.chatLog.Clear());
        // the victim's client reports the kill
        b.Run(() => MatchKit.Frag(aSlot, bSlot, "f_human"));
        _host.Step(5);
        Assert.Equal(("1:0", "0:1"), (a.Run(Scores), b.Run(Scores)));
        Assert.All(all, c => Assert.Equal($"{aName}>{bName}|>|>", c.Run(Feed)));

        // five entries: the rows show the last three, oldest first
        // a death counts once per life: each kill comes after the victim is back
        for (var i = 0; i < 4; i++)
        {
            foreach (var c in all) c.Run(() => PlayerSpawn.NewLife(bSlot));
            b.Run(() => MatchKit.Frag(aSlot, bSlot, "f_human"));
            _host.Step(5);
        }
        _host.Step(5);
        Assert.Equal("5:0", a.Run(Scores));
        Assert.Equal(5, a.Run(MatchKit.FeedCount));
        Assert.Equal(string.Join("|", Enumerable.Repeat($"{aName}>{bName}", 3)), a.Run(Feed));

        // online the pause opens the scoreboard and blocks shooting but never slows the game
        string Pause() => a.Run(() => $"{Hud().finishMult!.sceneObject.activeSelf} {MatchKit.Manager().zInput!.forbidShoot} {GameTime.timeScale}");
        a.Run(() => Input.script.Tap(KeyCode.Escape));
        _host.Step(2);
        Assert.Equal("True True 1", Pause());
        a.Run(() => Input.script.Tap(KeyCode.Escape));
        _host.Step(2);
        Assert.Equal("False False 1", Pause());

        a.Run(() => MatchKit.Call(nameof(PlayerSpawn.RPC_SetRoundEndTime), [MatchKit.ServerTime() + 2.0]));
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(MatchKit.RoundFinished)), 10 * Second), "the round did not end");
        _host.Step(3);
        Assert.All(all, c => Assert.True(c.Run(() => Hud().finishMult!.sceneObject.activeSelf && !Hud().finishOnce)));
        // shown once: hidden again it stays hidden, and the win clip plays 2 s after the end whatever the result
        foreach (var c in all) c.Run(() => Hud().finishMult!.sceneObject.SetActive(false));
        _host.Step(3 * Second);
        Assert.All(all, c => Assert.False(c.Run(() => Hud().finishMult!.sceneObject.activeSelf)));
        Assert.All(all, c => Assert.Contains(c.Run(() => Hud().audio!.clip!.name), Wins.Select(w => w.name)));
    }
}
