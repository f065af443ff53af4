using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>First byte of every message. Requests go client to relay, the rest relay to client.</summary>
internal enum Op : byte
{
    // client -> relay
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetRoomProps = 8,
    SetRoomFlags = 9,
    SetPlayerProps = 10,
    SetNickname = 11,
    Rpc = 12,
    Instantiate = 13,
    Destroy = 14,
    Stream = 15,
    LoadLevel = 16,
    TimeRequest = 17,
    /// <summary>Room properties set only if the given keys hold the given values.</summary>
    SetRoomPropsIf = 18,

    // relay -> client
    Welcome = 64,
    JoinedLobby = 65,
    RoomList = 66,
    Joined = 67,
    OpFailed = 68,
    PlayerEntered = 69,
    PlayerLeft = 70,
    RoomPropsChanged = 71,
    RoomFlagsChanged = 72,
    PlayerPropsChanged = 73,
    NicknameChanged = 74,
    RpcEvent = 75,
    InstantiateEvent = 76,
    DestroyEvent = 77,
    StreamEvent = 78,
    LoadLevelEvent = 79,
    TimeReply = 80,
    Refused = 81,
    LeftRoom = 82,
    /// <summary>A checked set was not applied: the checked keys' current values.</summary>
    RoomPropsConflict = 83,
}

/// <summary>Message layouts. Each writer produces one whole message; readers live with their consumers.</summary>
internal static class Protocol
{
    public const int Version = 1;
    /// <summary>Handshake tag of the UDP transport; it only tells our peers from stray traffic, it is no secret.</summary>
    public const string ConnectTag = "quorlin-relay";

    /// <summary>Created views take ids from their creator's block, so ids never clash without a round trip.</summary>
    public const int ViewIdsPerMember = 100_000;

    public static int MemberOfViewId(int viewId) => viewId / ViewIdsPerMember;
    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < ViewIdsPerMember;

    private static WireWriter Begin(WireWriter w, Op op) { w.Reset(); w.WriteByte((byte)op); return w; }

    // ---- client -> relay

    public static void Hello(WireWriter w, string gameVersion, string nickname)
    {
        Begin(w, Op.Hello).WriteInt(Version);
        w.WriteString(gameVersion);
        w.WriteString(nickname);
    }

    public static void Simple(WireWriter w, Op op) => Begin(w, op);

    public static void CreateRoom(WireWriter w, string? name, int maxPlayers, bool open, bool visible,
        IReadOnlyDictionary<string, object?> props, IReadOnlyList<string> lobbyKeys, IReadOnlyDictionary<string, object?> playerProps)
    {
        Begin(w, Op.CreateRoom).WriteString(name);
        w.WriteInt(maxPlayers);
        w.WriteBool(open);
        w.WriteBool(visible);
        w.WriteProperties(props);
        w.WriteStrings(lobbyKeys);
        w.WriteProperties(playerProps);
    }

    public static void JoinRoom(WireWriter w, string name, IReadOnlyDictionary<string, object?> playerProps)
    {
        Begin(w, Op.JoinRoom).WriteString(name);
        w.WriteProperties(playerProps);
    }

    public static void JoinRandom(WireWriter w, IReadOnlyDictionary<string, object?> expected, int maxPlayers, IReadOnlyDictionary<string, object?> playerProps)
    {
        Begin(w, Op.JoinRandom).WriteProperties(expected);
        w.WriteInt(maxPlayers);
        w.WriteProperties(playerProps);
    }

    public static void SetRoomProps(WireWriter w, IReadOnlyDictionary<string, object?> props) =>
        Begin(w, Op.SetRoomProps).WriteProperties(props);

    /// <summary>The changes, and the values the checked keys must hold for them to apply (null: the key is absent).</summary>
    public static void SetRoomPropsIf(WireWriter w, IReadOnlyDictionary<string, object?> props, IReadOnlyDictionary<string, object?> expected)
    {
        Begin(w, Op.SetRoomPropsIf).WriteProperties(props);
        w.WriteProperties(expected);
    }

    /// <summary>Open and visible; null leaves a flag as it is.</summary>
    public static void SetRoomFlags(WireWriter w, bool? open, bool? visible)
    {
        Begin(w, Op.SetRoomFlags).WriteValue(open);
        w.WriteValue(visible);
    }

    public static void SetPlayerProps(WireWriter w, int target, IReadOnlyDictionary<string, object?> props)
    {
        Begin(w, Op.SetPlayerProps).WriteInt(target);
        w.WriteProperties(props);
    }

    public static void SetNickname(WireWriter w, string name) => Begin(w, Op.SetNickname).WriteString(name);

    public static void Rpc(WireWriter w, int viewId, string method, RpcTarget target, IReadOnlyList<object?> args)
    {
        Begin(w, Op.Rpc).WriteInt(viewId);
        w.WriteString(method);
        w.WriteByte((byte)target);
        w.WriteValues(args);
    }

    public static void Instantiate(WireWriter w, string template, Vec3 position, Quat rotation, int viewId, bool roomObject, IReadOnlyList<object?> data)
    {
        Begin(w, Op.Instantiate).WriteString(template);
        w.WriteVec3(position);
        w.WriteQuat(rotation);
        w.WriteInt(viewId);
        w.WriteBool(roomObject);
        w.WriteValues(data);
    }

    public static void Destroy(WireWriter w, int viewId) => Begin(w, Op.Destroy).WriteInt(viewId);

    /// <summary>All of one sender's stream updates of one send tick, as (view id, state) pairs.</summary>
    public static void Stream(WireWriter w, IReadOnlyList<(int viewId, byte[] state)> entries)
    {
        Begin(w, Op.Stream);
        WriteStreamEntries(w, entries);
    }

    private static void WriteStreamEntries(WireWriter w, IReadOnlyList<(int viewId, byte[] state)> entries)
    {
        w.WriteVarUInt((uint)entries.Count);
        foreach (var (viewId, state) in entries)
        {
            w.WriteInt(viewId);
            w.WriteBytes(state);
        }
    }

    /// <summary>A level by name, or by build index when the name is null.</summary>
    public static void LoadLevel(WireWriter w, string? name, int buildIndex)
    {
        Begin(w, Op.LoadLevel).WriteString(name);
        w.WriteInt(buildIndex);
    }

    public static void TimeRequest(WireWriter w, double clientTime) => Begin(w, Op.TimeRequest).WriteDouble(clientTime);

    // ---- relay -> client

    public static void Welcome(WireWriter w, double serverTime) => Begin(w, Op.Welcome).WriteDouble(serverTime);

    public static void RoomList(WireWriter w, IReadOnlyList<RoomListEntry> rooms)
    {
        Begin(w, Op.RoomList).WriteVarUInt((uint)rooms.Count);
        foreach (var r in rooms)
        {
            w.WriteString(r.name);
            w.WriteInt(r.playerCount);
            w.WriteInt(r.maxPlayers);
            w.WriteBool(r.open);
            w.WriteProperties(r.customProperties);
        }
    }

    public static void OpFailed(WireWriter w, Op op, int code, string message)
    {
        Begin(w, Op.OpFailed).WriteByte((byte)op);
        w.WriteInt(code);
        w.WriteString(message);
    }

    public readonly record struct MemberState(int actor, string nickname, IReadOnlyDictionary<string, object?> props);

    public static void Joined(WireWriter w, bool created, string roomName, int localActor, int master, int maxPlayers, bool open, bool visible,
        IReadOnlyList<string> lobbyKeys, IReadOnlyDictionary<string, object?> roomProps, IReadOnlyList<MemberState> members,
        string? levelName, int levelIndex)
    {
        Begin(w, Op.Joined).WriteBool(created);
        w.WriteString(roomName);
        w.WriteInt(localActor);
        w.WriteInt(master);
        w.WriteInt(maxPlayers);
        w.WriteBool(open);
        w.WriteBool(visible);
        w.WriteStrings(lobbyKeys);
        w.WriteProperties(roomProps);
        w.WriteVarUInt((uint)members.Count);
        foreach (var m in members) WriteMember(w, m);
        w.WriteString(levelName);
        w.WriteInt(levelIndex);
    }

    private static void WriteMember(WireWriter w, MemberState m)
    {
        w.WriteInt(m.actor);
        w.WriteString(m.nickname);
        w.WriteProperties(m.props);
    }

    public static void PlayerEntered(WireWriter w, MemberState m) { Begin(w, Op.PlayerEntered); WriteMember(w, m); }

    /// <summary>One message for a departure, so the new master is known before "player left" is raised.</summary>
    public static void PlayerLeft(WireWriter w, int actor, int newMaster)
    {
        Begin(w, Op.PlayerLeft).WriteInt(actor);
        w.WriteInt(newMaster);
    }

    public static void RoomPropsChanged(WireWriter w, int sender, IReadOnlyDictionary<string, object?> props)
    {
        Begin(w, Op.RoomPropsChanged).WriteInt(sender);
        w.WriteProperties(props);
    }

    public static void RoomFlagsChanged(WireWriter w, bool open, bool visible)
    {
        Begin(w, Op.RoomFlagsChanged).WriteBool(open);
        w.WriteBool(visible);
    }

    public static void PlayerPropsChanged(WireWriter w, int sender, int target, IReadOnlyDictionary<string, object?> props)
    {
        Begin(w, Op.PlayerPropsChanged).WriteInt(sender);
        w.WriteInt(target);
        w.WriteProperties(props);
    }

    public static void NicknameChanged(WireWriter w, int actor, string name)
    {
        Begin(w, Op.NicknameChanged).WriteInt(actor);
        w.WriteString(name);
    }

    public static void RpcEvent(WireWriter w, int sender, int viewId, string method, IReadOnlyList<object?> args)
    {
        Begin(w, Op.RpcEvent).WriteInt(sender);
        w.WriteInt(viewId);
        w.WriteString(method);
        w.WriteValues(args);
    }

    public static void InstantiateEvent(WireWriter w, int sender, int owner, string template, Vec3 position, Quat rotation, int viewId, IReadOnlyList<object?> data)
    {
        Begin(w, Op.InstantiateEvent).WriteInt(sender);
        w.WriteInt(owner);
        w.WriteString(template);
        w.WriteVec3(position);
        w.WriteQuat(rotation);
        w.WriteInt(viewId);
        w.WriteValues(data);
    }

    public static void DestroyEvent(WireWriter w, int sender, int viewId)
    {
        Begin(w, Op.DestroyEvent).WriteInt(sender);
        w.WriteInt(viewId);
    }

    /// <summary>What the relay adds to a stream batch it forwards: the sender's member id.</summary>
    public const int StreamStampBytes = 4;

    /// <summary>A stream batch's encoded size: header, count and each entry's view id, length and state.</summary>
    public static int StreamBatchBytes(int count, int entryBytes) => 1 + VarUIntBytes((uint)count) + entryBytes;

    public static int StreamEntryBytes(byte[] state) => 4 + VarUIntBytes((uint)state.Length) + state.Length;

    private static int VarUIntBytes(uint value)
    {
        var n = 1;
        while (value >= 0x80) { value >>= 7; n++; }
        return n;
    }

    public static void StreamEvent(WireWriter w, int sender, IReadOnlyList<(int viewId, byte[] state)> entries)
    {
        Begin(w, Op.StreamEvent).WriteInt(sender);
        WriteStreamEntries(w, entries);
    }

    public static void LoadLevelEvent(WireWriter w, int sender, string? name, int buildIndex)
    {
        Begin(w, Op.LoadLevelEvent).WriteInt(sender);
        w.WriteString(name);
        w.WriteInt(buildIndex);
    }

    public static void TimeReply(WireWriter w, double clientTime, double serverTime)
    {
        Begin(w, Op.TimeReply).WriteDouble(clientTime);
        w.WriteDouble(serverTime);
    }

    public static void Refused(WireWriter w, Op op, int viewId, string reason)
    {
        Begin(w, Op.Refused).WriteByte((byte)op);
        w.WriteInt(viewId);
        w.WriteString(reason);
    }

    public static void LeftRoom(WireWriter w) => Begin(w, Op.LeftRoom);

    /// <summary>The checked keys' current values, null for an absent key.</summary>
    public static void RoomPropsConflict(WireWriter w, IReadOnlyDictionary<string, object?> current) =>
        Begin(w, Op.RoomPropsConflict).WriteProperties(current);

    /// <summary>Reads a stream batch's entries (both directions share the layout after the header).</summary>
    public static List<(int viewId, byte[] state)> ReadStreamEntries(ref WireReader r)
    {
        // an entry is at least a view id and a length byte
        var n = r.ReadCount(5);
        var list = new List<(int, byte[])>(n);
        for (var i = 0; i < n; i++) list.Add((r.ReadInt(), r.ReadBytes()));
        return list;
    }
}
