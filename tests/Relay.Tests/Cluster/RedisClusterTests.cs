/*
 * Runs the three-node fixture on Redis membership and checks one lobby listing and one join across
 * its nodes. The base InitializeAsync awaits Settings before it starts a node, so Settings
 * launches a redis-server process and returns once its port takes a connection. DisposeAsync works
 * the other way round: the nodes stop first, while their membership store is still up, and then
 * the server is killed. The test class shares one RedisNodes and empties it through Leave after a
 * test.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Quorlin.Network;
using Quorlin.Relay.Cluster;

namespace Quorlin.Relay.Tests.Cluster;

#pragma warning disable RS0030

/// <summary>Three nodes that meet through Redis membership, as nodes on several machines do; a Redis server of the test's own on loopback.</summary>
public sealed class RedisNodes : ThreeNodes
{
    private const string RedisServer = "/usr/bin/redis-server";
    /// <summary>
    /// Null until Settings has started the server, so DisposeAsync has to cope with a setup that
    /// failed earlier.
    /// </summary>
    private Process? _redis;

    protected override async Task<ClusterSettings> Settings(int primarySiloPort)
    {
        if (!File.Exists(RedisServer))
            throw new InvalidOperationException($"{RedisServer} is missing: install Debian's redis-server (.ci/run does) to run the Redis cluster tests");
        var port = RelayNode.FreeTcpPort();
        // The empty --save and --appendonly no turn off both kinds of Redis persistence, so the
        // run leaves no data files behind.
        _redis = Process.Start(new ProcessStartInfo(RedisServer, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        // The output is read and thrown away because a redirected pipe that nobody drains can fill
        // and block the server.
        _redis.OutputDataReceived += (_, _) => { };
        _redis.BeginOutputReadLine();
        // up when it takes a connection
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // A fresh client for each attempt, since a socket whose connect failed is not
                // reused.
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", port);
                // The filter below retries for 10 seconds; after that the SocketException escapes
                // and the fixture fails to start instead of looping on.
                break;
            }
            catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
        }
        return new ClusterSettings { mode = ClusterMode.Redis, address = $"127.0.0.1:{port}", secret = Secret };
    }

    public override async Task DisposeAsync()
    {
        try
        {
            await base.DisposeAsync();
        }
        finally
        {
            // never left running: it would outlive the test run
            if (_redis is { HasExited: false }) _redis.Kill();
            _redis?.Dispose();
        }
    }
}

public sealed class RedisClusterTests(RedisNodes cluster) : IClassFixture<RedisNodes>, IDisposable
{
    public void Dispose() => cluster.Leave();

    [Fact]
    public void Nodes_met_through_Redis_share_the_lobby_and_route_a_join_to_the_rooms_node()
    {
        var name = "redis-" + Guid.NewGuid().ToString("N")[..8];
        var host = cluster.Host(cluster.nodes[0], "host", name);
        // Asked for instead of assumed: a create may be redirected, so the room need not be on the
        // node its host connected to.
        var holder = cluster.NodeOf(name);
        var others = cluster.nodes.Where(n => n != holder).ToList();
        var watcher = cluster.Client(others[0], "watcher");
        watcher.JoinLobby();
        Assert.True(cluster.Until(() => watcher.roomList.Any(r => r.name == name)), "the room did not reach another node's lobby");
        var guest = cluster.Client(others[1], "guest");
        guest.JoinRoom(name);
        Assert.True(cluster.Until(() => guest.inRoom && host.room!.playerCount == 2), "the join did not reach the room's node");
    }
}
