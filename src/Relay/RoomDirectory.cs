namespace Quorlin.Relay;

/// <summary>A relay node as clients reach it.</summary>
public sealed record NodeAddress(string node, string host, int port);

/// <summary>A listed room of some node: what the lobby shows and what a random join matches.</summary>
public sealed record DirectoryRoom(string node, string name, int playerCount, int maxPlayers, bool open, bool visible,
    IReadOnlyDictionary<string, object?> lobbyProps)
{
    public bool IsFull => maxPlayers > 0 && playerCount >= maxPlayers;
}

/// <summary>What a checked ticket lets its bearer do here.</summary>
public enum TicketKind : byte { Create = 1, Join = 2, JoinRandom = 3 }

public sealed record RouteTicket(TicketKind kind, string version, string? room);

/// <summary>
/// The rooms of every relay node of a cluster, as one relay sees them. The relay calls it from its
/// poll thread only; the answers of the slow calls come back on another thread, and the relay takes
/// them to its poll thread itself.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This node's own name in the cluster.</summary>
    string node { get; }

    /// <summary>Starts following a version's lobby: this node has clients of it.</summary>
    void Watch(string version);

    /// <summary>Calls back once the version's lobby has been heard at least once (or after a short wait when it cannot be).</summary>
    void WhenListed(string version, Action done);

    /// <summary>The listed rooms of every live node of a version, oldest first, as last heard.</summary>
    IReadOnlyList<DirectoryRoom> Rooms(string version);

    /// <summary>Grows whenever any version's list changes, so the relay knows when to push lists again.</summary>
    long listStamp { get; }

    /// <summary>This node's rooms of a version and its load, as they stand now; sent on soon after.</summary>
    void Publish(string version, IReadOnlyList<DirectoryRoom> rooms);

    void ReportLoad(int members);

    /// <summary>Where a live node is reached, or null when it is not known or not live.</summary>
    NodeAddress? AddressOf(string node);

    /// <summary>The node a new room should go to: null for this one.</summary>
    NodeAddress? PlaceNew();

    /// <summary>Takes a room name for this node across the cluster: false when another live node holds it.</summary>
    void Claim(string version, string room, Action<bool> done);

    void Release(string version, string room);

    /// <summary>The node holding a room, or null when none does.</summary>
    void Locate(string version, string room, Action<NodeAddress?> done);

    byte[] IssueTicket(NodeAddress target, RouteTicket ticket);

    /// <summary>Why a ticket is refused here (forged, expired, reused, for another node), or null with what it allows.</summary>
    string? CheckTicket(ReadOnlySpan<byte> ticket, out RouteTicket? allowed);
}
