/*
 * Runs clients against a shared cluster of three nodes and breaks one thing at a time. The first
 * test joins through a node that does not hold the room, with a transport that alters the ticket
 * on its way out, and expects a refusal. The second kills one node and checks from the others that
 * its room leaves the lobby while a room elsewhere goes on. Waiting is done with cluster.Until,
 * since answers arrive over real links.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;

namespace Quorlin.Relay.Tests.Cluster;

/// <summary>A node that dies takes only its own rooms with it; a tampered ticket is refused where it is shown.</summary>
public sealed class ClusterFaultTests(ThreeNodes cluster) : IClassFixture<ThreeNodes>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test but keeps the ThreeNodes fixture, so this runs after
    /// each test while the nodes stay up.
    /// </summary>
    public void Dispose() => cluster.Leave();

    [Fact]
    public void A_forged_ticket_is_refused_and_the_join_fails_without_a_second_hop()
    {
        // The nodes are shared between tests, so a random suffix keeps room names from colliding.
        var name = "tamper-" + Guid.NewGuid().ToString("N")[..8];
        var host = cluster.Host(cluster.nodes[2], "host", name);
        var holder = cluster.NodeOf(name);
        // Any node but the room's own, so the join has to move to another node and show a ticket
        // there.
        var from = cluster.nodes.First(n => n != holder);
        var c = cluster.Client(from, "forger");
        // Set before JoinRoom, so the link the join opens goes through Tampering.
        c.linkTo = (h, p) => new Tampering(new UdpClientTransport(h, p));
        using var log = Log.Capture();
        c.JoinRoom(name);
        Assert.True(cluster.Until(() => cluster.Events<NetEvent.JoinRoomFailed>(c).Count > 0), "the tampered join got no answer");
        Assert.Contains("ticket refused: its signature is wrong", cluster.Events<NetEvent.JoinRoomFailed>(c)[0].message);
        Assert.False(c.inRoom);
        // The host is still alone: the refused client never took a place in the room.
        Assert.Equal(1, host.room!.playerCount);
        Assert.Contains(log.Entries, e => e.Text.Contains("refused the ticket of") && e.Text.Contains("its signature is wrong"));
    }

    [Fact]
    public async Task A_killed_node_leaves_the_lobby_within_seconds_and_the_other_nodes_rooms_go_on()
    {
        var (a, b, c) = (cluster.nodes[0], cluster.nodes[1], cluster.nodes[2]);
        var onA = "stays-" + Guid.NewGuid().ToString("N")[..8];
        var onC = "dies-" + Guid.NewGuid().ToString("N")[..8];
        var hostA = cluster.Host(a, "ha", onA);
        var guestA = cluster.Client(b, "ga");
        guestA.JoinRoom(onA);
        Assert.True(cluster.Until(() => guestA.inRoom && hostA.room!.playerCount == 2));
        var hostC = cluster.Host(c, "hc", onC);
        // Makes sure the room really lies on the node about to be killed; otherwise its
        // disappearance would prove nothing.
        Assert.Same(c, cluster.NodeOf(onC));
        var watcher = cluster.Client(b, "watcher");
        watcher.JoinLobby();
        // The room must have been listed first, or its absence later could just mean it had never
        // arrived. The watcher sits on B, which survives.
        Assert.True(cluster.Until(() => watcher.roomList.Any(r => r.name == onC)));

        using var log = Log.Capture();
        // Only feeds the failure message, which is built after the wait has ended.
        var killedAt = System.Diagnostics.Stopwatch.StartNew();
        await c.Kill();
        // a lobby grain that lived on C comes back on a live node, and the live nodes fill it again
        Assert.True(cluster.Until(() => watcher.roomList.All(r => r.name != onC) && watcher.roomList.Any(r => r.name == onA), seconds: 5),
            $"{killedAt.Elapsed.TotalSeconds:F1} s after node C died the lobby lists {string.Join(", ", watcher.roomList.Select(r => r.name))}");
        // its members lose their link, as with a lone relay that dies
        Assert.True(cluster.Until(() => cluster.Events<NetEvent.ConnectionLost>(hostC).Count > 0, seconds: 15));

        // the room on A lost nothing: both members, the master, and calls still go through
        Assert.True(hostA.inRoom && guestA.inRoom);
        Assert.Equal(2, hostA.room!.playerCount);
        Assert.Empty(cluster.Events<NetEvent.ConnectionLost>(hostA).Concat(cluster.Events<NetEvent.ConnectionLost>(guestA)));
        // A property set by one member and seen by the other shows that the room still passes
        // changes on.
        hostA.SetRoomProperties(new Dictionary<string, object?> { ["after"] = 1 });
        Assert.True(cluster.Until(() => guestA.room!.customProperties.GetValueOrDefault("after") is 1));
    }

    /// <summary>Flips a byte of any ticket the client shows.</summary>
    private sealed class Tampering(IClientTransport inner) : IClientTransport
    {
        public int disconnectTimeoutMs { get => inner.disconnectTimeoutMs; set => inner.disconnectTimeoutMs = value; }
        public int maxUnreliableBytes => inner.maxUnreliableBytes;
        public void Connect(IClientTransportHandler handler) => inner.Connect(handler);
        public void Poll() => inner.Poll();
        public void Close() => inner.Close();
        public void Dispose() => inner.Dispose();

        public void Send(ReadOnlySpan<byte> data, bool reliable)
        {
            // Other messages pass through untouched. The length check also keeps the index from
            // the end within the data.
            if (data.Length > 8 && data[0] == 19)
            {
                var copy = data.ToArray();
                // Flips a single bit in a copy, for example 0x01 to 0x41. The length stays the
                // same, so the ticket still reads as a message and fails at its signature.
                copy[^5] ^= 0x40;
                inner.Send(copy, reliable);
                return;
            }
            inner.Send(data, reliable);
        }
    }
}
