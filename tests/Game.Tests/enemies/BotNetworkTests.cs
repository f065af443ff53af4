/*
 * Checks that a bot has its navigation agent and walk input only on the client that made it, while
 * both clients agree on its faction. The test joins two clients to one host, lets the master load
 * the level and steps until both are in it. BotClient's methods then run inside a client: SpawnBot
 * returns a view id, and Driven uses that id to find the client's own copy.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Runs inside one client: a bot made from the player template, as the bot spawner makes one.</summary>
public static class BotClient
{
    public static int SpawnBot()
    {
        var o = NetworkService.Instantiate(ResourceNames.Player, LevelBuilder.LanePoint(LevelShape.Yard, Lane.Track, 12f), Quat.identity)!;
        o.GetComponent<ZPlayerInput>()!.isAI = true;
        o.GetComponent<PlayerConfigStorage>()!.Reinit(1);
        return o.GetComponent<NetworkView>()!.viewId;
    }

    /// <summary>Whether this client drives the bot: an agent on its body, no obstacle, its walk input written.</summary>
    public static (bool agent, bool obstacle, float vertical, int fraction) Driven(int viewId)
    {
        var o = NetworkService.Find(viewId)!;
        var body = o.GetComponent<AIProcessor>()!.animatorObj!.sceneObject;
        // An axis that was never written reads as 0, so a copy that nobody drives reports a
        // vertical of 0.
        return (body.GetComponent<NavigationAgent>() != null, body.GetComponent<NavigationObstacle>() != null,
            o.GetComponent<ZPlayerInput>()!.axes.GetValueOrDefault("Vertical"), o.GetComponent<AIProcessor>()!.fraction);
    }
}

public sealed class BotNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(bool master = false) => ContentClient.Join(_host, master);

    [Fact]
    public void A_bot_is_driven_only_on_the_master_that_made_it_and_every_copy_knows_its_faction()
    {
        var master = Client(master: true);
        var other = Client();
        master.Run(() => NetworkService.LoadLevel(SceneNames.MapSurvive));
        Assert.True(_host.StepUntil(() => new[] { master, other }.All(c => c.Run(() => Scenes.active.name == SceneNames.MapSurvive && NetworkService.isMessageQueueRunning))));
        _host.Step(3);
        var bot = master.Run(BotClient.SpawnBot);
        // The copy must have reached the other client by now, since Driven does not handle a
        // failed Find.
        _host.Step(60);

        Assert.Equal((true, false, 1f, 1), master.Run(() => BotClient.Driven(bot)));
        Assert.Equal((false, true, 0f, 1), other.Run(() => BotClient.Driven(bot)));
    }
}
