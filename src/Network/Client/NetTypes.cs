using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>The client's connection state, in the detail the game's watchdogs read.</summary>
public enum ClientState
{
    PeerCreated,
    Uninitialized,
    Queued,
    Connecting,
    Authenticated,
    ConnectedToMaster,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    Disconnected,
}

/// <summary>One member of a room. The local member exists before any room, so its nickname and properties persist.</summary>
public sealed class NetPlayer
{
    private readonly NetClient _client;
    internal readonly Dictionary<string, object?> props = new(StringComparer.Ordinal);

    internal NetPlayer(NetClient client, int actorNumber, string nickName, bool isLocal)
    {
        _client = client;
        this.actorNumber = actorNumber;
        this.nickName = nickName;
        this.isLocal = isLocal;
    }

    /// <summary>The member's network id in its room; -1 for the local member outside a room.</summary>
    public int actorNumber { get; internal set; }
    public string nickName { get; internal set; }
    public bool isLocal { get; }
    public bool isMasterClient => _client.room is not null && _client.masterClientId == actorNumber;
    public IReadOnlyDictionary<string, object?> customProperties => props;

    /// <summary>Merges the given keys (null removes one); the local copy changes at once.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetPlayerProperties(this, changes);

    internal void Merge(IReadOnlyDictionary<string, object?> changes) => WireValues.Merge(props, changes);

    public override string ToString() => $"#{actorNumber} '{nickName}'";
}

public sealed class RoomOptions
{
    public int maxPlayers { get; set; }
    public bool isOpen { get; set; } = true;
    public bool isVisible { get; set; } = true;
    public Dictionary<string, object?> customRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The keys the lobby's room list shows and random join can filter on, in order.</summary>
    public string[] customRoomPropertiesForLobby { get; set; } = [];
}

public sealed class NetRoom
{
    private readonly NetClient _client;
    internal readonly Dictionary<string, object?> props = new(StringComparer.Ordinal);
    internal readonly SortedDictionary<int, NetPlayer> members = new();
    internal bool open, visible;

    internal NetRoom(NetClient client, string name) { _client = client; this.name = name; }

    public string name { get; }
    public int maxPlayers { get; internal set; }
    public string[] lobbyKeys { get; internal set; } = [];
    public int playerCount => members.Count;
    public IReadOnlyDictionary<string, object?> customProperties => props;
    public IReadOnlyDictionary<int, NetPlayer> players => members;

    /// <summary>Closed rooms take no new members.</summary>
    public bool isOpen { get => open; set => _client.SetRoomFlags(value, null); }
    /// <summary>Hidden rooms are left out of the lobby's list and random joins.</summary>
    public bool isVisible { get => visible; set => _client.SetRoomFlags(null, value); }

    public void SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetRoomProperties(changes);

    /// <summary>Sets the changes only if the expected keys hold the expected values (null: absent); see <see cref="NetClient.SetRoomProperties(IReadOnlyDictionary{string, object?}, IReadOnlyDictionary{string, object?})"/>.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?> expected) =>
        _client.SetRoomProperties(changes, expected);

    public NetPlayer? GetPlayer(int actorNumber) => members.GetValueOrDefault(actorNumber);

    internal void Merge(IReadOnlyDictionary<string, object?> changes) => WireValues.Merge(props, changes);
}

/// <summary>What a networked creation carries; fields set by the creator afterwards do not travel with it.</summary>
public sealed record InstantiateInfo(int sender, int owner, string template, Vec3 position, Quat rotation, int viewId, object?[] data);

/// <summary>Everything the client core reports, in the order it happened; the frame's network phase raises them.</summary>
public abstract record NetEvent
{
    public sealed record ConnectedToMaster : NetEvent;
    public sealed record JoinedLobby : NetEvent;
    public sealed record FailedToConnect(string reason) : NetEvent;
    public sealed record ConnectionLost(string reason) : NetEvent;
    public sealed record Disconnected : NetEvent;
    public sealed record RoomListUpdated(IReadOnlyList<RoomListEntry> rooms) : NetEvent;
    public sealed record CreatedRoom : NetEvent;
    public sealed record JoinedRoom : NetEvent;
    public sealed record LeftRoom : NetEvent;
    public sealed record CreateRoomFailed(int code, string message) : NetEvent;
    public sealed record JoinRoomFailed(int code, string message) : NetEvent;
    public sealed record JoinRandomFailed(int code, string message) : NetEvent;
    public sealed record PlayerEntered(NetPlayer player) : NetEvent;
    public sealed record PlayerLeft(NetPlayer player) : NetEvent;
    public sealed record MasterSwitched(NetPlayer newMaster) : NetEvent;
    public sealed record RoomPropertiesChanged(int sender, IReadOnlyDictionary<string, object?> changes) : NetEvent;
    /// <summary>A checked set was not applied; the checked keys' current values (null: absent).</summary>
    public sealed record RoomPropertiesConflict(IReadOnlyDictionary<string, object?> current) : NetEvent;
    public sealed record PlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changes) : NetEvent;
    /// <summary>A call; the network service runs it at once and hands it back to its client for the next one.</summary>
    public sealed record Rpc : NetEvent
    {
        public int sender { get; private set; }
        public double sentAt { get; private set; }
        public int viewId { get; private set; }
        public string method { get; private set; } = "";
        /// <summary>The arguments as they arrived, unboxed; <see cref="count"/> of them are the call's.</summary>
        internal WireValue[] values { get; private set; } = [];
        internal int count { get; private set; }

        /// <summary>The arguments as objects, boxed when they are numbers or vectors.</summary>
        public object?[] args
        {
            get
            {
                var a = new object?[count];
                for (var i = 0; i < count; i++) a[i] = values[i].Boxed();
                return a;
            }
        }

        internal Rpc Set(int sender, double sentAt, int viewId, string method, WireValue[] values, int count)
        {
            this.sender = sender;
            this.sentAt = sentAt;
            this.viewId = viewId;
            this.method = method;
            this.values = values;
            this.count = count;
            return this;
        }
    }
    public sealed record Instantiate(InstantiateInfo info) : NetEvent;
    public sealed record Destroy(int sender, int viewId) : NetEvent;
    /// <summary>A view's state; the network service reads it at once and hands it back to its client for the next one.</summary>
    public sealed record Stream : NetEvent
    {
        public Stream(int sender, int viewId, byte[] state) => Set(sender, viewId, state);
        public int sender { get; private set; }
        public int viewId { get; private set; }
        public byte[] state { get; private set; } = [];

        internal void Set(int sender, int viewId, byte[] state)
        {
            this.sender = sender;
            this.viewId = viewId;
            this.state = state;
        }
    }
    public sealed record LoadLevel(int sender, string? name, int buildIndex) : NetEvent;
    internal sealed record Refused(Op op, int viewId, string reason) : NetEvent;
}
