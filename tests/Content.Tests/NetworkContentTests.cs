/*
 * Runs several clients on one host to check that they hold the same networked content. One test
 * compares the scene view ids after a synchronised level load, and the other checks that clients
 * refuse objects their own template list does not allow. Clients join through Client and move
 * together through LoadEverywhere, whose first client gives the load order, so the master is
 * passed first.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Content.Tests;

public sealed class NetworkContentTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    private GameClient Client(bool master = false) => ContentClient.Join(_host, master);

    // each closure that crosses into a client captures plain values only
    private static void Load(GameClient c, string map) => c.Run(() => NetworkService.LoadLevel(map));
    /// <summary>
    /// The scene name alone is not enough: the message queue must be running too, or the client
    /// could not yet act on what others send.
    /// </summary>
    private static bool Arrived(GameClient c, string map) => c.Run(() => Scenes.active.name == map && NetworkService.isMessageQueueRunning);
    private static bool Exists(GameClient c, int viewId) => c.Run(() => NetworkService.Find(viewId) is not null);

    private void LoadEverywhere(string map, params GameClient[] clients)
    {
        // Only the first client is told to load; the others have to follow by level sync, which is
        // what the wait below proves.
        Load(clients[0], map);
        Assert.True(_host.StepUntil(() => clients.All(c => Arrived(c, map))));
        _host.Step(3);
    }

    [Theory]
    [InlineData("subway_sp2")]
    [InlineData("map1")]
    public void Clients_that_load_a_level_by_level_sync_agree_on_every_scene_view_id(string map)
    {
        var a = Client(master: true);
        var b = Client();
        LoadEverywhere(map, a, b);

        var views = a.Run(ContentClient.SceneViews);
        var level = MapCatalogue.Find(map)!;
        // One view besides the spawners, plus one for each spawner. Two sectors with 3 and 2
        // spawners each would give 1 + 5 + 5 = 11.
        Assert.Equal(1 + level.sectors.Sum(s => s.zSpawners.Length + s.mSpawners.Length), views.Length);
        Assert.Equal(views, b.Run(ContentClient.SceneViews));
        Assert.Equal(a.Run(ContentClient.Everything), b.Run(ContentClient.Everything));
    }

    [Fact]
    public void A_hostile_creation_of_an_unlisted_template_or_of_the_other_kind_is_refused_logged_and_changes_nothing()
    {
        var a = Client(master: true);
        var b = Client();
        var c = Client();
        LoadEverywhere("subway1", a, b, c);
        // The state to compare with later; the next line makes sure that both observing clients
        // start from the same one.
        var before = a.Run(ContentClient.Everything);
        Assert.Equal(before, c.Run(ContentClient.Everything));

        // a modified client lists what it likes and so passes its own check
        var ids = b.Run(() =>
        {
            // Registered inside b only, so its own check lets the creation through while the lists
            // of the other clients stay as they were.
            NetworkTemplates.Register("Slots/Rifles/mp5_slot", NetworkTemplateKind.Owned);
            NetworkTemplates.Register(ResourceNames.BotSpawner, NetworkTemplateKind.Owned);
            return new[] { "Slots/Rifles/mp5_slot", ResourceNames.BotSpawner }
                .Select(t => NetworkService.Instantiate(t, Vec3.zero, Quat.identity)!.GetComponent<NetworkView>()?.viewId ?? 0).ToArray();
        });
        _host.Step(10);

        // The creating client is left out, as it holds its own copies of the two objects.
        foreach (var x in new[] { a, c })
        {
            Assert.Equal(before, x.Run(ContentClient.Everything));
            Assert.All(ids, id => Assert.False(Exists(x, id)));
            // The whole list is compared, so a missing, extra or reordered refusal fails, as does
            // a wrong reason.
            var refused = x.Run(ContentClient.Logged).Where(l => l.StartsWith("network: refused", StringComparison.Ordinal)).ToArray();
            Assert.Equal(
            [
                "network: refused the creation of 'Slots/Rifles/mp5_slot' from member 2: it is not a networked template",
                "network: refused the creation of 'ZSpawnerBot' from member 2: it is a room object template, not an owned one",
            ], refused);
        }
    }

    public void Dispose() => _host.Dispose();
}
