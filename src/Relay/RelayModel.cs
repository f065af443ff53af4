using Quorlin.Network;
using Quorlin.Network.Wire;

namespace Quorlin.Relay;

/// <summary>One game version's own world: clients of other versions never see its rooms.</summary>
internal sealed class RelayApp(string version)
{
    public readonly string Version = version;
    /// <summary>In creation order: the room list and random join go oldest first.</summary>
    public readonly OrderedDictionary<string, RelayRoom> Rooms = new(StringComparer.Ordinal);
    public readonly HashSet<Connection> Lobby = new();
    private bool _listDirty;
    /// <summary>A room of this version came, went or changed what the lobby shows: push lists, and tell the cluster.</summary>
    public bool ListDirty
    {
        get => _listDirty;
        set
        {
            _listDirty = value;
            if (value) PublishDirty = true;
        }
    }
    public bool PublishDirty;
    /// <summary>The cluster's list stamp the lobby was last sent.</summary>
    public long SeenListStamp;
    public double LastListSent = double.NegativeInfinity;
    /// <summary>Introduced connections of this version; with none and no rooms the version is forgotten.</summary>
    public int Connections;
}

internal sealed class Connection(int id, double now)
{
    public readonly int Id = id;
    public readonly double ConnectedAt = now;
    public double LastHeard = now;
    public RelayApp? App;
    public string Nickname = "";
    public RelayRoom? Room;
    public int Actor;
    public Dictionary<string, object?> Props = new(StringComparer.Ordinal);
    public double Tokens;
    public double LastRefill;
    public double LastRateLog = double.NegativeInfinity;
    /// <summary>When the current run of rate refusals began (NaN outside one), the last refusal, and refusals not yet told.</summary>
    public double FloodSince = double.NaN;
    public double LastRefused = double.NegativeInfinity;
    public int RefusedUntold;
    public readonly HashSet<int> RefusedStreams = new();
    /// <summary>Reliable messages waiting for the transport's queue to drain, oldest first.</summary>
    public readonly Queue<(byte[] message, bool own)> Backlog = new();
    public long BacklogBytes;
    /// <summary>The part of the backlog copied for this connection alone; buffered calls are shared with the room.</summary>
    public long BacklogOwnBytes;
    public double LastProgress;
    /// <summary>Set when the connection is to be dropped at the next safe point.</summary>
    public string? DropReason;
    /// <summary>A room request waits for the cluster's answer; what the connection sends meanwhile is held, in order.</summary>
    public bool Waiting;
    public readonly Queue<byte[]> Held = new();
    /// <summary>The ticket this link came with, for its next room request; or why it was refused.</summary>
    public RouteTicket? Ticket;
    /// <summary>The cluster's lobby of this link's version has been heard since it came, so a random join can trust it.</summary>
    public bool ListHeard;
    public string? TicketRefused;
}

// held in its room's table itself: a stream batch asks for the owner of every view it carries
internal readonly struct RelayObject(int viewId, int owner)
{
    public readonly int ViewId = viewId;
    /// <summary>Member id, or 0 for an object of the room (controlled by the master).</summary>
    public readonly int Owner = owner;
}

internal enum CacheKind { Instantiate, Rpc, SceneDestroy }

/// <summary>What a late joiner replays, in the order the relay received it.</summary>
internal sealed record CacheEntry(CacheKind Kind, int Sender, int ViewId, byte[] Message);

internal sealed class RelayRoom(RelayApp app, string name)
{
    public readonly RelayApp App = app;
    public readonly string Name = name;
    public int MaxPlayers;
    public bool Open = true;
    public bool Visible = true;
    public readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);
    public string[] LobbyKeys = [];
    public readonly SortedDictionary<int, Connection> Members = new();
    /// <summary>The members in actor order, kept beside the table: every state sent walks them, and the table's walk builds a stack.</summary>
    public readonly List<Connection> InOrder = new();

    public void MembersChanged()
    {
        InOrder.Clear();
        InOrder.AddRange(Members.Values);
    }
    public int Master;
    public int NextActor = 1;
    private readonly List<CacheEntry> _cache = new();
    public IReadOnlyList<CacheEntry> Cache => _cache;
    public long CacheBytes { get; private set; }
    public readonly Dictionary<int, RelayObject> Objects = new();
    public string? LevelName;
    public int LevelIndex = -1;

    public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

    public void AddCached(CacheEntry e)
    {
        _cache.Add(e);
        CacheBytes += e.Message.Length;
    }

    public void RemoveCached(Predicate<CacheEntry> match)
    {
        foreach (var e in _cache)
            if (match(e)) CacheBytes -= e.Message.Length;
        _cache.RemoveAll(match);
    }

    public void ClearCache()
    {
        _cache.Clear();
        CacheBytes = 0;
    }

    /// <summary>Who may stream or destroy a view: its owner, or the master for the room's objects and scene views.</summary>
    public int ControllerOf(int viewId)
    {
        if (Objects.TryGetValue(viewId, out var o)) return o.Owner == 0 ? Master : o.Owner;
        return Protocol.IsSceneViewId(viewId) ? Master : -1;
    }

    public Dictionary<string, object?> ExposedProps()
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var k in LobbyKeys)
            if (Props.TryGetValue(k, out var v)) d[k] = v;
        return d;
    }
}
