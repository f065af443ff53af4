using Orleans;
using Orleans.Runtime;

namespace Quorlin.Relay.Cluster;

/// <summary>What a node says of itself every second: where clients reach it and how many members it holds.</summary>
[GenerateSerializer, Immutable]
public sealed class NodeReport
{
    [Id(0)] public string node = "";
    [Id(1)] public string host = "";
    [Id(2)] public int port;
    [Id(3)] public int load;
}

/// <summary>A room as a lobby lists it; its lobby properties travel as the wire's own encoding.</summary>
[GenerateSerializer, Immutable]
public sealed class ListedRoom
{
    [Id(0)] public string name = "";
    [Id(1)] public int players;
    [Id(2)] public int maxPlayers;
    [Id(3)] public bool open;
    [Id(4)] public bool visible;
    [Id(5)] public byte[] lobbyProps = [];

    public bool SameAs(ListedRoom o) =>
        name == o.name && players == o.players && maxPlayers == o.maxPlayers && open == o.open && visible == o.visible &&
        lobbyProps.AsSpan().SequenceEqual(o.lobbyProps);
}

[GenerateSerializer, Immutable]
public sealed class NodeRooms
{
    [Id(0)] public string node = "";
    [Id(1)] public ListedRoom[] rooms = [];
}

/// <summary>A lobby's rooms by node, with a stamp that grows when they change.</summary>
[GenerateSerializer, Immutable]
public sealed class LobbyList
{
    [Id(0)] public long stamp;
    [Id(1)] public NodeRooms[]? nodes;
    /// <summary>Made anew with each activation: a new one lost what nodes had published.</summary>
    [Id(2)] public Guid activation;
}

/// <summary>The live relay nodes and their load; one for the cluster.</summary>
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    Task Report(NodeReport report);
    Task<NodeReport[]> Live();
}

/// <summary>The listed rooms of one game version across every node.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Replaces what the node listed before.</summary>
    Task Publish(string node, ListedRoom[] rooms);

    /// <summary>The rooms of live nodes; null nodes when nothing changed since the stamp given.</summary>
    Task<LobbyList> List(long knownStamp);
}

/// <summary>One room name of one game version: held by at most one live node.</summary>
public interface IRoomNameGrain : IGrainWithStringKey
{
    Task<bool> Claim(string node);
    Task Release(string node);
    Task<string?> Holder();
}

/// <summary>Node names are silo addresses, so liveness is the cluster membership's word, with a lease besides.</summary>
internal static class Liveness
{
    /// <summary>A node that has not spoken for this long counts as gone, whatever membership says yet.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(4);

    public static bool Active(IClusterMembershipService membership, string node)
    {
        try
        {
            return membership.CurrentSnapshot.GetSiloStatus(SiloAddress.FromParsableString(node)) == SiloStatus.Active;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static DateTimeOffset Now => TimeProvider.System.GetUtcNow();
}

internal sealed class NodeRegistryGrain(IClusterMembershipService membership) : Grain, INodeRegistryGrain
{
    private readonly Dictionary<string, (NodeReport report, DateTimeOffset at)> _nodes = new(StringComparer.Ordinal);

    public Task Report(NodeReport report)
    {
        _nodes[report.node] = (report, Liveness.Now);
        return Task.CompletedTask;
    }

    public Task<NodeReport[]> Live()
    {
        var now = Liveness.Now;
        foreach (var gone in _nodes.Where(kv => now - kv.Value.at > Liveness.Lease || !Liveness.Active(membership, kv.Key)).Select(kv => kv.Key).ToList())
            _nodes.Remove(gone);
        return Task.FromResult(_nodes.Values.Select(v => v.report).ToArray());
    }
}

internal sealed class LobbyGrain(IClusterMembershipService membership) : Grain, ILobbyGrain
{
    // in the order nodes first published, so the list keeps its order
    private readonly OrderedDictionary<string, (ListedRoom[] rooms, DateTimeOffset at)> _nodes = new(StringComparer.Ordinal);
    private readonly Guid _activation = Guid.NewGuid();
    private long _stamp = 1;

    public Task Publish(string node, ListedRoom[] rooms)
    {
        if (!_nodes.TryGetValue(node, out var had) || !Same(had.rooms, rooms)) _stamp++;
        _nodes[node] = (rooms, Liveness.Now);
        return Task.CompletedTask;
    }

    public Task<LobbyList> List(long knownStamp)
    {
        var now = Liveness.Now;
        var gone = _nodes.Where(kv => now - kv.Value.at > Liveness.Lease || !Liveness.Active(membership, kv.Key)).Select(kv => kv.Key).ToList();
        foreach (var node in gone) _nodes.Remove(node);
        if (gone.Count > 0) _stamp++;
        if (knownStamp == _stamp) return Task.FromResult(new LobbyList { stamp = _stamp, activation = _activation });
        var nodes = _nodes.Select(kv => new NodeRooms { node = kv.Key, rooms = kv.Value.rooms }).ToArray();
        return Task.FromResult(new LobbyList { stamp = _stamp, nodes = nodes, activation = _activation });
    }

    private static bool Same(ListedRoom[] a, ListedRoom[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (!a[i].SameAs(b[i])) return false;
        return true;
    }
}

internal sealed class RoomNameGrain(IClusterMembershipService membership) : Grain, IRoomNameGrain
{
    private string? _holder;

    public static string Key(string version, string room) => $"{version.Length}:{version}/{room}";

    public Task<bool> Claim(string node)
    {
        if (_holder is not null && _holder != node && Liveness.Active(membership, _holder)) return Task.FromResult(false);
        _holder = node;
        return Task.FromResult(true);
    }

    public Task Release(string node)
    {
        if (_holder == node) _holder = null;
        return Task.CompletedTask;
    }

    public Task<string?> Holder() =>
        Task.FromResult(_holder is not null && Liveness.Active(membership, _holder) ? _holder : null);
}
