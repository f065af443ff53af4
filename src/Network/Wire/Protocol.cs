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
    /// <summary>A ticket another relay node handed out with a redirect: the next room request is handled here.</summary>
    Ticket = 19,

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
    /// <summary>The room request lives on another relay node: connect there and send it again with the ticket.</summary>
    Redirect = 84,
}

/// <summary>
/// A wire message. Each kind is written and read in its own type only, and the client and the relay
/// both go through it, so the two ends cannot drift apart. The body follows the op byte.
/// </summary>
internal interface IWireMessage<TSelf> where TSelf : struct, IWireMessage<TSelf>
{
    static abstract Op Op { get; }
    void WriteBody(WireWriter w);
    static abstract TSelf ReadBody(ref WireReader r);
}

/// <summary>Shared constants of the protocol, and the one way to write or read a whole message.</summary>
internal static class Protocol
{
    public const int Version = 2;
    /// <summary>Handshake tag of the UDP transport; it only tells our peers from stray traffic, it is no secret.</summary>
    public const string ConnectTag = "quorlin-relay";

    /// <summary>Created views take ids from their creator's block, so ids never clash without a round trip.</summary>
    public const int ViewIdsPerMember = 100_000;

    public static int MemberOfViewId(int viewId) => viewId / ViewIdsPerMember;
    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < ViewIdsPerMember;

    /// <summary>Replaces what the writer holds with this one message.</summary>
    public static void Write<T>(this WireWriter w, in T message) where T : struct, IWireMessage<T>
    {
        w.Reset();
        w.WriteByte((byte)T.Op);
        message.WriteBody(w);
    }

    /// <summary>Reads the body of a message whose op byte was taken; the message must end with it.</summary>
    public static T Read<T>(ref WireReader r) where T : struct, IWireMessage<T>
    {
        var m = T.ReadBody(ref r);
        r.ExpectEnd();
        return m;
    }

    /// <summary>Reads a whole message of a known kind, op byte included.</summary>
    public static T ReadWhole<T>(ReadOnlySpan<byte> data) where T : struct, IWireMessage<T>
    {
        var r = new WireReader(data);
        var op = (Op)r.ReadByte();
        if (op != T.Op) throw new WireFormatException($"expected {T.Op}, got {op}");
        return Read<T>(ref r);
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
}
