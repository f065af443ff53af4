using System.Diagnostics;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Relay.Cluster;

namespace Quorlin.Relay.Tests.Cluster;

// Real silos and real sockets: the nodes poll on threads of their own and a round gives packets a millisecond.
#pragma warning disable RS0030

/// <summary>One relay node: its silo, and its relay over loopback UDP, polled by the test's rounds until stopped.</summary>
public sealed class TestNode
{
    public readonly RelayNode node;
    public readonly RelayServer relay;
    public readonly int port;

    private TestNode(RelayNode node, RelayServer relay, int port)
    {
        this.node = node;
        this.relay = relay;
        this.port = port;
    }

    public static async Task<TestNode> Start(ClusterSettings settings)
    {
        var transport = new UdpServerTransport(0);
        var relay = new RelayServer(transport);
        var node = await RelayNode.Start(settings, transport.port);
        relay.JoinCluster(node.directory);
        return new TestNode(node, relay, transport.port);
    }

    public ClusterDirectory directory => node.directory;

    public bool stopped { get; private set; }

    public void Poll()
    {
        if (!stopped) relay.Poll();
    }

    /// <summary>Gone at once, as when its machine fails: the relay stops answering and the silo says no goodbye.</summary>
    public async Task Kill()
    {
        Halt();
        await node.Kill();
    }

    private void Halt()
    {
        if (stopped) return;
        stopped = true;
        relay.Dispose();
    }

    public async Task Stop()
    {
        Halt();
        await node.DisposeAsync();
    }
}

/// <summary>Three relay nodes of one cluster on localhost, and UDP clients on a wall clock.</summary>
public class ThreeNodes : IAsyncLifetime
{
    public const string Secret = "test cluster secret, not a real one";
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    public readonly List<TestNode> nodes = new();
    public readonly List<NetClient> clients = new();
    public readonly Dictionary<NetClient, List<NetEvent>> events = new();

    public async Task InitializeAsync()
    {
        var primary = RelayNode.FreeTcpPort();
        var settings = await Settings(primary);
        // the first node first: on localhost the others join through it
        nodes.Add(await TestNode.Start(settings with { siloPort = primary }));
        nodes.AddRange(await Task.WhenAll(TestNode.Start(settings), TestNode.Start(settings)));
        // every node knows every other before a test routes anything
        Assert.True(Until(() => nodes.All(n => n.directory.nodes.Count == 3), seconds: 20), "the three nodes did not meet");
    }

    /// <summary>How the nodes meet: on localhost, through the first node's silo port.</summary>
    protected virtual Task<ClusterSettings> Settings(int primarySiloPort) => Task.FromResult(new ClusterSettings
    {
        mode = ClusterMode.Localhost,
        address = primarySiloPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        secret = Secret,
        // a cluster of its own: silos of other tests on the machine, which may take a port this one left, are refused
        clusterId = $"test-{Guid.NewGuid():N}",
    });

    public virtual async Task DisposeAsync()
    {
        foreach (var c in clients) c.Disconnect();
        await Task.WhenAll(nodes.Where(n => !n.stopped).Select(n => n.Stop()));
    }

    /// <summary>Every client leaves; the nodes are empty again and have told the cluster so.</summary>
    public void Leave()
    {
        foreach (var c in clients) c.Disconnect();
        clients.Clear();
        events.Clear();
        var live = nodes.Where(n => !n.stopped).ToList();
        var names = live.Select(n => n.node.node).ToHashSet();
        Assert.True(Until(() => live.All(n => n.relay.memberCount == 0)
                                && live.All(n => n.directory.nodes.Where(x => names.Contains(x.node)).All(x => x.load == 0))), "the nodes did not empty");
    }

    public NetClient Client(TestNode at, string nick)
    {
        var c = new NetClient(() => _clock.Elapsed.TotalSeconds) { nickName = nick, linkTo = (h, p) => new UdpClientTransport(h, p) };
        clients.Add(c);
        events[c] = new List<NetEvent>();
        c.Connect("v1", new UdpClientTransport("127.0.0.1", at.port));
        Assert.True(Until(() => c.state == ClientState.ConnectedToMaster), $"{nick} did not reach node {at.port}");
        return c;
    }

    public NetClient Host(TestNode at, string nick, string room, RoomOptions? options = null)
    {
        var c = Client(at, nick);
        c.CreateRoom(room, options ?? new RoomOptions { maxPlayers = 6 });
        Assert.True(Until(() => c.inRoom), $"{nick} did not get room '{room}'");
        return c;
    }

    public List<T> Events<T>(NetClient c) where T : NetEvent => events[c].OfType<T>().ToList();

    /// <summary>
    /// Polls every node and services every client each millisecond until the condition holds or the time
    /// is up; the default is generous, since a loaded machine (a browser test beside) slows the silos.
    /// </summary>
    public bool Until(Func<bool> done, double seconds = 15)
    {
        var limit = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!done() && _clock.Elapsed < limit)
        {
            foreach (var n in nodes) n.Poll();
            foreach (var c in clients)
            {
                c.Service();
                events[c].AddRange(c.TakeEvents());
            }
            Thread.Sleep(1);
        }
        return done();
    }

    public TestNode NodeOf(string room) => nodes.Single(n => !n.stopped && n.relay.HasRoom("v1", room));
}
