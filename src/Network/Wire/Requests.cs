using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>Every message on the wire, one type each; this half goes from a client to the relay.</summary>
internal static partial class Msg
{
    public readonly record struct Hello(int protocol, string gameVersion, string nickname) : IWireMessage<Hello>
    {
        public static Op Op => Op.Hello;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(protocol);
            w.WriteString(gameVersion);
            w.WriteString(nickname);
        }

        public static Hello ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadName(), r.ReadString(WireLimits.MaxNameBytes) ?? "");
    }

    public readonly record struct JoinLobby : IWireMessage<JoinLobby>
    {
        public static Op Op => Op.JoinLobby;
        public void WriteBody(WireWriter w) { }
        public static JoinLobby ReadBody(ref WireReader r) => default;
    }

    public readonly record struct LeaveLobby : IWireMessage<LeaveLobby>
    {
        public static Op Op => Op.LeaveLobby;
        public void WriteBody(WireWriter w) { }
        public static LeaveLobby ReadBody(ref WireReader r) => default;
    }

    public readonly record struct CreateRoom(string? name, int maxPlayers, bool open, bool visible, IReadOnlyDictionary<string, object?> props,
        IReadOnlyList<string> lobbyKeys, IReadOnlyDictionary<string, object?> playerProps) : IWireMessage<CreateRoom>
    {
        public static Op Op => Op.CreateRoom;

        public void WriteBody(WireWriter w)
        {
            w.WriteString(name);
            w.WriteInt(maxPlayers);
            w.WriteBool(open);
            w.WriteBool(visible);
            w.WriteProperties(props);
            w.WriteStrings(lobbyKeys);
            w.WriteProperties(playerProps);
        }

        public static CreateRoom ReadBody(ref WireReader r) =>
            new(r.ReadString(WireLimits.MaxNameBytes), r.ReadInt(), r.ReadBool(), r.ReadBool(), r.ReadProperties(), r.ReadNames(), r.ReadProperties());
    }

    public readonly record struct JoinRoom(string name, IReadOnlyDictionary<string, object?> playerProps) : IWireMessage<JoinRoom>
    {
        public static Op Op => Op.JoinRoom;

        public void WriteBody(WireWriter w)
        {
            w.WriteString(name);
            w.WriteProperties(playerProps);
        }

        public static JoinRoom ReadBody(ref WireReader r) => new(r.ReadName(), r.ReadProperties());
    }

    public readonly record struct JoinRandom(IReadOnlyDictionary<string, object?> expected, int maxPlayers, IReadOnlyDictionary<string, object?> playerProps)
        : IWireMessage<JoinRandom>
    {
        public static Op Op => Op.JoinRandom;

        public void WriteBody(WireWriter w)
        {
            w.WriteProperties(expected);
            w.WriteInt(maxPlayers);
            w.WriteProperties(playerProps);
        }

        public static JoinRandom ReadBody(ref WireReader r) => new(r.ReadProperties(), r.ReadInt(), r.ReadProperties());
    }

    public readonly record struct LeaveRoom : IWireMessage<LeaveRoom>
    {
        public static Op Op => Op.LeaveRoom;
        public void WriteBody(WireWriter w) { }
        public static LeaveRoom ReadBody(ref WireReader r) => default;
    }

    public readonly record struct SetRoomProps(IReadOnlyDictionary<string, object?> props) : IWireMessage<SetRoomProps>
    {
        public static Op Op => Op.SetRoomProps;
        public void WriteBody(WireWriter w) => w.WriteProperties(props);
        public static SetRoomProps ReadBody(ref WireReader r) => new(r.ReadProperties());
    }

    /// <summary>The changes, and the values the checked keys must hold for them to apply (null: the key is absent).</summary>
    public readonly record struct SetRoomPropsIf(IReadOnlyDictionary<string, object?> props, IReadOnlyDictionary<string, object?> expected)
        : IWireMessage<SetRoomPropsIf>
    {
        public static Op Op => Op.SetRoomPropsIf;

        public void WriteBody(WireWriter w)
        {
            w.WriteProperties(props);
            w.WriteProperties(expected);
        }

        public static SetRoomPropsIf ReadBody(ref WireReader r) => new(r.ReadProperties(), r.ReadProperties());
    }

    /// <summary>Open and visible; null leaves a flag as it is.</summary>
    public readonly record struct SetRoomFlags(bool? open, bool? visible) : IWireMessage<SetRoomFlags>
    {
        public static Op Op => Op.SetRoomFlags;

        public void WriteBody(WireWriter w)
        {
            w.WriteOptionalBool(open);
            w.WriteOptionalBool(visible);
        }

        public static SetRoomFlags ReadBody(ref WireReader r) => new(r.ReadOptionalBool(), r.ReadOptionalBool());
    }

    public readonly record struct SetPlayerProps(int target, IReadOnlyDictionary<string, object?> props) : IWireMessage<SetPlayerProps>
    {
        public static Op Op => Op.SetPlayerProps;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(target);
            w.WriteProperties(props);
        }

        public static SetPlayerProps ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadProperties());
    }

    public readonly record struct SetNickname(string name) : IWireMessage<SetNickname>
    {
        public static Op Op => Op.SetNickname;
        public void WriteBody(WireWriter w) => w.WriteString(name);
        public static SetNickname ReadBody(ref WireReader r) => new(r.ReadName());
    }

    public readonly record struct Rpc(int viewId, string method, RpcTarget target, object?[] args) : IWireMessage<Rpc>
    {
        public static Op Op => Op.Rpc;

        public void WriteBody(WireWriter w)
        {
            WriteFields(w, viewId, method, target);
            w.WriteValues(args);
        }

        /// <summary>A whole call up to its arguments, op byte included: a sender of unboxed arguments follows it with their values.</summary>
        public static void WriteHead(WireWriter w, int viewId, string method, RpcTarget target)
        {
            w.Reset();
            w.WriteByte((byte)Op);
            WriteFields(w, viewId, method, target);
        }

        private static void WriteFields(WireWriter w, int viewId, string method, RpcTarget target)
        {
            w.WriteInt(viewId);
            w.WriteString(method);
            w.WriteByte((byte)target);
        }

        public static Rpc ReadBody(ref WireReader r)
        {
            var (viewId, method, target) = ReadHead(ref r);
            return new(viewId, method, target, r.ReadValues());
        }

        /// <summary>A call up to its arguments, which a reader of unboxed arguments takes with <see cref="WireReader.ReadCallValue"/>.</summary>
        public static (int viewId, string method, RpcTarget target) ReadHead(ref WireReader r)
        {
            var viewId = r.ReadInt();
            // the same few method names arrive again and again: each is made once
            var method = r.ReadKnownName();
            var target = (RpcTarget)r.ReadByte();
            if (target > RpcTarget.OthersBuffered) throw new WireFormatException($"unknown call target {(byte)target}");
            return (viewId, method, target);
        }
    }

    public readonly record struct Instantiate(string template, Vec3 position, Quat rotation, int viewId, bool roomObject, object?[] data)
        : IWireMessage<Instantiate>
    {
        public static Op Op => Op.Instantiate;

        public void WriteBody(WireWriter w)
        {
            w.WriteString(template);
            w.WriteVec3(position);
            w.WriteQuat(rotation);
            w.WriteInt(viewId);
            w.WriteBool(roomObject);
            w.WriteValues(data);
        }

        public static Instantiate ReadBody(ref WireReader r) =>
            new(r.ReadName(), r.ReadVec3(), r.ReadQuat(), r.ReadInt(), r.ReadBool(), r.ReadValues());
    }

    public readonly record struct Destroy(int viewId) : IWireMessage<Destroy>
    {
        public static Op Op => Op.Destroy;
        public void WriteBody(WireWriter w) => w.WriteInt(viewId);
        public static Destroy ReadBody(ref WireReader r) => new(r.ReadInt());
    }

    /// <summary>All of one sender's stream updates of one send tick, as (view id, state) pairs.</summary>
    public readonly record struct Stream(IReadOnlyList<(int viewId, byte[] state)> entries) : IWireMessage<Stream>
    {
        public static Op Op => Op.Stream;
        public void WriteBody(WireWriter w) => WriteStreamEntries(w, entries);
        public static Stream ReadBody(ref WireReader r) => new(ReadStreamEntries(ref r));
    }

    /// <summary>A level by name, or by build index when the name is null.</summary>
    public readonly record struct LoadLevel(string? name, int buildIndex) : IWireMessage<LoadLevel>
    {
        public static Op Op => Op.LoadLevel;

        public void WriteBody(WireWriter w)
        {
            w.WriteString(name);
            w.WriteInt(buildIndex);
        }

        public static LoadLevel ReadBody(ref WireReader r) => new(r.ReadString(WireLimits.MaxNameBytes), r.ReadInt());
    }

    public readonly record struct TimeRequest(double clientTime) : IWireMessage<TimeRequest>
    {
        public static Op Op => Op.TimeRequest;
        public void WriteBody(WireWriter w) => w.WriteDouble(clientTime);
        public static TimeRequest ReadBody(ref WireReader r) => new(r.ReadDouble());
    }

    /// <summary>Sent right after the hello on a redirected link; the relay checks it before the room request that follows.</summary>
    public readonly record struct Ticket(byte[] ticket) : IWireMessage<Ticket>
    {
        public static Op Op => Op.Ticket;
        public void WriteBody(WireWriter w) => w.WriteBytes(ticket);
        public static Ticket ReadBody(ref WireReader r) => new(r.ReadBytes(WireLimits.MaxTicketBytes));
    }

    // both directions share a stream batch's layout after the header
    private static void WriteStreamEntries(WireWriter w, IReadOnlyList<(int viewId, byte[] state)> entries)
    {
        w.WriteVarUInt((uint)entries.Count);
        // by index: a foreach over the interface would box its enumerator every batch
        for (var i = 0; i < entries.Count; i++)
            WriteStreamEntry(w, entries[i].viewId, entries[i].state);
    }

    // what the reader below reads back
    private static void WriteStreamEntry(WireWriter w, int viewId, ReadOnlySpan<byte> state)
    {
        w.WriteInt(viewId);
        w.WriteBytes(state);
    }

    /// <summary>
    /// A stream batch's entries read and checked as <see cref="ReadStreamEntries"/> reads them, each state left where
    /// it lies in the message (its start from the message's start, and its length): for a reader that passes the
    /// states on as they came.
    /// </summary>
    public static void ReadStreamEntrySpans(ref WireReader r, List<(int viewId, int start, int length)> into)
    {
        var n = ReadStreamCount(ref r);
        for (var i = 0; i < n; i++)
        {
            var bytes = ReadStreamEntry(ref r, out var viewId);
            into.Add((viewId, r.Position - bytes.Length, bytes.Length));
        }
    }

    private static List<(int viewId, byte[] state)> ReadStreamEntries(ref WireReader r)
    {
        var n = ReadStreamCount(ref r);
        var list = StatePool.RentList(n);
        for (var i = 0; i < n; i++)
        {
            var bytes = ReadStreamEntry(ref r, out var viewId);
            var state = StatePool.Rent(bytes.Length);
            bytes.CopyTo(state);
            list.Add((viewId, state));
        }
        return list;
    }

    // an entry is at least a view id and a length byte
    private static int ReadStreamCount(ref WireReader r) => r.ReadCount(5);

    private static ReadOnlySpan<byte> ReadStreamEntry(ref WireReader r, out int viewId)
    {
        viewId = r.ReadInt();
        return r.ReadByteSpan();
    }
}
