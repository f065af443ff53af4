using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// Marks a component method that remote calls may reach by name; every other method is out of reach.
/// Who may send it is part of the mark, and the dispatcher refuses anyone else before the method runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallableAttribute(From from) : Attribute
{
    public From from { get; } = from;
}

/// <summary>
/// Who sent a delivered call or state, as stamped by the relay, and when: for a call from another member the
/// server time at which the relay passed it on, which no member's clock skews; for a call run here or a state,
/// this client's server time when it was handled.
/// </summary>
public readonly record struct NetMessageInfo(int senderId, NetPlayer? sender, double timestamp, NetworkView? view);

// The network raises these in the frame's network phase on enabled components of active objects.
// Every member has an empty default, so a component implements only what it listens to.

public interface IConnectionCallbacks
{
    void OnConnectedToMaster() { }
    void OnFailedToConnect(string reason) { }
    /// <summary>An established link was lost.</summary>
    void OnConnectionFail(string reason) { }
    void OnDisconnected() { }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms) { }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnCreateRoomFailed(int code, string message) { }
    void OnJoinRoomFailed(int code, string message) { }
    void OnJoinRandomFailed(int code, string message) { }
}

public interface IRoomCallbacks
{
    void OnPlayerEntered(NetPlayer player) { }
    /// <summary>Raised after the new master (if the master left) is in place and the member's objects are destroyed.</summary>
    void OnPlayerLeft(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changes) { }
    /// <summary>A checked property set of this client's was not applied; the checked keys' current values, to retry from.</summary>
    void OnRoomPropertiesConflict(IReadOnlyDictionary<string, object?> current) { }
    void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changes) { }
}

/// <summary>A component whose state a view streams: the owner writes, every copy reads.</summary>
public interface INetworkObserved
{
    void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info);
}
