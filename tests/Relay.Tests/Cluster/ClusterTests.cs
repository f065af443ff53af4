using Quorlin.Network;

namespace Quorlin.Relay.Tests.Cluster;

/// <summary>Three relay nodes look like one service: one lobby, rooms created and joined across nodes, names unique.</summary>
public sealed class ClusterTests(ThreeNodes cluster) : IClassFixture<ThreeNodes>, IDisposable
{
    /// <summary>Each test starts from empty nodes, so loads and lists are its own.</summary>
    public void Dispose() => cluster.Leave();

    private TestNode A => cluster.nodes[0];
    private TestNode B => cluster.nodes[1];
    private TestNode C => cluster.nodes[2];

    private static string Fresh(string what) => what + "-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void Every_node_lists_the_same_rooms()
    {
        var onA = Fresh("a");
        var onC = Fresh("c");
        cluster.Host(A, "ha", onA);
        cluster.Host(C, "hc", onC);
        var watchers = cluster.nodes.Select((n, i) => cluster.Client(n, "w" + i)).ToList();
        foreach (var w in watchers) w.JoinLobby();
        Assert.True(cluster.Until(() => watchers.All(w => w.roomList.Any(r => r.name == onA) && w.roomList.Any(r => r.name == onC))),
            "a lobby misses a room of another node: " + string.Join(" | ", watchers.Select(w => string.Join(",", w.roomList.Select(r => r.name)))));
    }

    [Fact]
    public void A_join_by_name_and_a_random_join_reach_the_room_on_its_node()
    {
        var name = Fresh("far");
        var host = cluster.Host(C, "host", name, new RoomOptions { maxPlayers = 6, customRoomProperties = new Dictionary<string, object?> { ["mode"] = "far" }, customRoomPropertiesForLobby = ["mode"] });
        var holder = cluster.NodeOf(name);
        var others = cluster.nodes.Where(n => n != holder).ToList();

        var byName = cluster.Client(others[0], "by-name");
        byName.JoinRoom(name);
        Assert.True(cluster.Until(() => byName.inRoom && host.room!.playerCount == 2), "the join by name did not reach the room on its node");
        Assert.Equal(name, byName.room!.name);
        // the game sees one service: joined, and no lost link or failure on the way
        Assert.Empty(cluster.Events<NetEvent.ConnectionLost>(byName));
        Assert.Empty(cluster.Events<NetEvent.JoinRoomFailed>(byName));

        // a random join sees what its node's lobby lists (watched from the client's hello on): on a busy machine the room may reach that list late
        var random = cluster.Client(others[1], "random");
        Assert.True(cluster.Until(() => others[1].directory.Rooms("v1").Any(r => r.name == name && r.lobbyProps.ContainsKey("mode"))),
            "the other node never listed the room");
        random.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = "far" });
        Assert.True(cluster.Until(() => random.inRoom && host.room!.playerCount == 3),
            "the random join did not fill the open room on its node: " + string.Join(", ", cluster.events[random]));
        Assert.Equal(name, random.room!.name);
    }

    [Fact]
    public void A_create_goes_to_the_least_loaded_node()
    {
        // A and B each hold a room of two; C holds nothing
        foreach (var n in new[] { A, B })
        {
            var r = Fresh("busy");
            var h = cluster.Host(n, "h", r);
            var j = cluster.Client(n, "j");
            j.JoinRoom(r);
            Assert.True(cluster.Until(() => j.inRoom && h.room!.playerCount == 2));
        }
        // a node missing from B's view for a moment (its report late on a busy machine) is not heard yet, not a failure
        int? LoadSeen(TestNode n) => B.directory.nodes.FirstOrDefault(x => x.node == n.node.node)?.load;
        string Seen() => string.Join(", ", B.directory.nodes.Select(x => $"{cluster.nodes.FindIndex(n => n.node.node == x.node)}={x.load}")) + $", B holding {B.relay.memberCount}";
        Assert.True(cluster.Until(() => LoadSeen(C) < B.relay.memberCount && LoadSeen(A) >= 2), "node B never heard the loads: " + Seen());

        var name = Fresh("placed");
        var creator = cluster.Client(B, "creator");
        var before = Seen();
        creator.CreateRoom(name, new RoomOptions { maxPlayers = 6 });
        Assert.True(cluster.Until(() => creator.inRoom), "the redirected create did not finish");
        var at = cluster.NodeOf(name);
        Assert.True(at == C, $"placed on node {cluster.nodes.IndexOf(at)}; node B saw the loads (nodes 0 to 2) {before} before the create");
        Assert.Single(cluster.Events<NetEvent.CreatedRoom>(creator));
    }

    [Fact]
    public void One_name_created_on_two_nodes_at_once_gives_one_room_and_one_refusal()
    {
        var name = Fresh("same");
        var a = cluster.Client(A, "a");
        var b = cluster.Client(B, "b");
        a.CreateRoom(name, new RoomOptions { maxPlayers = 6 });
        b.CreateRoom(name, new RoomOptions { maxPlayers = 6 });
        Assert.True(cluster.Until(() => (a.inRoom || b.inRoom) && cluster.events[a].Concat(cluster.events[b]).OfType<NetEvent.CreateRoomFailed>().Any()));
        Assert.True(a.inRoom ^ b.inRoom);
        var refused = Assert.Single(cluster.events[a].Concat(cluster.events[b]).OfType<NetEvent.CreateRoomFailed>());
        Assert.Equal(FailCode.RoomExists, refused.code);
        Assert.Single(cluster.nodes, n => n.relay.HasRoom("v1", name));
    }
}
