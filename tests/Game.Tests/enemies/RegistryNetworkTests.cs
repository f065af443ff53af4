/*
 * Checks over several simulated clients that a remote player's faction reaches both the
 * AIProcessor marker on its object and its node in NPCStack.npcs. RegistryNet.Register prepares a
 * client's scenes, template and saved setup, and has to come before the spawn helpers, which
 * return view ids. The test hands those ids to Factions inside other clients to read their own
 * copies. RegistryNet's helpers act on the client whose Run call encloses them, so owner and
 * copies can hold different values.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.enemies;

/// <summary>What runs inside one client: a player template with the registry and the bot driver.</summary>
public static class RegistryNet
{
    public const string Template = "test.enemies.Player";
    private const string Level = "test.enemies.level";

    /// <summary>
    /// Handed to AddClient ahead of Connect and EnterRoom. The name goes into both Templates and
    /// NetworkTemplates, since the player is built through NetworkService.Instantiate.
    /// </summary>
    public static void Register()
    {
        Preferences.Store = new PreferencesStore();
        Scenes.Register("test.enemies.menu", 0, _ => { });
        Scenes.Register(Level, 902, _ => { });
        Templates.Register(Template, o =>
        {
            o.tag = "Player";
            o.AddComponent<NetworkView>();
            o.AddComponent<ZPlayerInput>();
            o.AddComponent<PlayerConfigStorage>();
            o.AddComponent<PlayerMovement>();
            var body = new SceneObject("soldier");
            body.transform.SetParent(o.transform);
            body.AddComponent<NPCStack>();
            o.AddComponent<AIProcessor>();
        });
        NetworkTemplates.Register(Template, NetworkTemplateKind.Owned);
        Scenes.LoadNow(0);
        // Saves faction 1, which the test later expects from a human that is spawned without
        // naming a faction.
        var menu = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        menu.setFraction = 1;
        menu.SavePlayerConfig("test");
        SceneObject.Destroy(menu.sceneObject);
        Scenes.LoadNow(Level);
    }

    public static int SpawnHuman() => NetworkService.Instantiate(Template, Vec3.zero, Quat.identity)!.GetComponent<NetworkView>()!.viewId;

    public static int SpawnBot(int faction)
    {
        var o = NetworkService.Instantiate(Template, new Vec3(4, 0, 0), Quat.identity)!;
        // Flag and faction are set once Instantiate has returned, so faction 0 arrives after
        // creation and has to win over the saved 1.
        o.GetComponent<ZPlayerInput>()!.isAI = true;
        o.GetComponent<PlayerConfigStorage>()!.Reinit(faction);
        return o.GetComponent<NetworkView>()!.viewId;
    }

    /// <summary>The object's faction marker and its registry node's faction (-100 when it has no node).</summary>
    public static (int, int) Factions(int viewId)
    {
        var o = NetworkService.Find(viewId)!;
        var npc = o.GetComponentInChildren<NPCStack>()!;
        // The marker sits on the root and NPCStack on the soldier child, so a pair such as (1, 1)
        // shows that both agree; -100 cannot be confused with the factions 0 and 1 used here.
        var node = NPCStack.npcs.TryGetValue(npc.thisID, out var n) ? n.fraction : -100;
        return (o.GetComponent<AIProcessor>()!.fraction, node);
    }

    public static bool AnyUnsetNode() => NPCStack.npcs.Values.Any(n => n.fraction == AIProcessor.NotStarted);

    /// <summary>The owner announces its object again, with another faction.</summary>
    public static void Reannounce(int viewId, int faction) =>
        NetworkService.Find(viewId)!.RPC(nameof(PlayerConfigStorage.RPC_SetPlayer), RpcTarget.OthersBuffered, faction, 1, 1);
}

public class RegistryNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(bool host = false)
    {
        var c = _host.AddClient(RegistryNet.Register);
        Assert.True(_host.Connect(c), $"{c.name} did not connect");
        Assert.True(_host.EnterRoom(c, "r", create: host), $"{c.name} did not enter the room");
        return c;
    }

    [Fact]
    public void A_remote_players_node_carries_its_announced_faction_also_when_the_announcement_follows_the_start()
    {
        var a = Client(host: true);
        var b = Client();
        var human = a.Run(RegistryNet.SpawnHuman);
        var bot = a.Run(() => RegistryNet.SpawnBot(0));
        _host.Step(10);
        // Joins after both spawns, so it must learn the factions from what the room passes to
        // latecomers.
        var late = Client();
        _host.Step(10);

        foreach (var c in new[] { a, b, late })
        {
            Assert.Equal((1, 1), c.Run(() => RegistryNet.Factions(human)));
            Assert.Equal((0, 0), c.Run(() => RegistryNet.Factions(bot)));
        }

        // Long after the copies started, the owner's word changes the faction: marker and node follow.
        a.Run(() => RegistryNet.Reannounce(human, 0));
        _host.Step(10);
        foreach (var c in new[] { b, late }) Assert.Equal((0, 0), c.Run(() => RegistryNet.Factions(human)));
        // OthersBuffered leaves out the sender, so the owner still reads (1, 1) while the copies
        // read (0, 0).
        Assert.Equal((1, 1), a.Run(() => RegistryNet.Factions(human)));
        Assert.All(new[] { a, b, late }, c => Assert.False(c.Run(RegistryNet.AnyUnsetNode)));
    }
}
