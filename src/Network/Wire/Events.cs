/*
 * Defines the messages the relay sends to a client, one struct per kind, each holding both the
 * writing and the reading of its body. Protocol.Write resets the writer, puts the op byte first
 * and calls WriteBody; on arrival the op byte is taken first, then Protocol.Read calls ReadBody
 * and requires the message to end there. No field is tagged on the wire, so WriteBody and ReadBody
 * of a type must name the same fields in the same order and width. Many readers pass their reads
 * straight to a constructor, which works because C# evaluates arguments from left to right. The
 * stream events share their entry layout, and its helpers, with the stream request in the other
 * half of this class.
 */
using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>This half goes from the relay to a client.</summary>
internal static partial class Msg
{
    public readonly record struct Welcome(double serverTime) : IWireMessage<Welcome>
    {
        public static Op Op => Op.Welcome;
        public void WriteBody(WireWriter w) => w.WriteDouble(serverTime);
        public static Welcome ReadBody(ref WireReader r) => new(r.ReadDouble());
    }

    /// <summary>
    /// Has no fields, so the whole message is its op byte. Protocol.Read still checks the end, so
    /// bytes after the op are not part of a valid message.
    /// </summary>
    public readonly record struct JoinedLobby : IWireMessage<JoinedLobby>
    {
        public static Op Op => Op.JoinedLobby;
        public void WriteBody(WireWriter w) { }
        public static JoinedLobby ReadBody(ref WireReader r) => default;
    }

    public readonly record struct RoomList(IReadOnlyList<RoomListEntry> rooms) : IWireMessage<RoomList>
    {
        public static Op Op => Op.RoomList;

        /// <summary>
        /// The count goes first as a variable-length number, as nothing marks the end of the list.
        /// Adding a field here changes the reader's constructor call and also the smallest entry
        /// size it passes to ReadCount.
        /// </summary>
        public void WriteBody(WireWriter w)
        {
            w.WriteVarUInt((uint)rooms.Count);
            foreach (var x in rooms)
            {
                w.WriteString(x.name);
                w.WriteInt(x.playerCount);
                w.WriteInt(x.maxPlayers);
                w.WriteBool(x.open);
                w.WriteProperties(x.customProperties);
            }
        }

        /// <summary>
        /// The 11 is the smallest encoding of one entry: 1 byte for an empty name's length, 4 and 4
        /// for the two integers, 1 for the flag and 1 for an empty property count. It must follow
        /// any change to the entry's fields.
        /// </summary>
        public static RoomList ReadBody(ref WireReader r)
        {
            // name, player count, limit, open flag and property count
            var n = r.ReadCount(11);
            var list = new List<RoomListEntry>(n);
            for (var i = 0; i < n; i++) list.Add(new RoomListEntry(r.ReadName(), r.ReadInt(), r.ReadInt(), r.ReadBool(), r.ReadProperties()));
            return new(list);
        }
    }

    /// <summary>
    /// Not a message of its own: it has no op byte and is embedded in Joined, once per member, and
    /// in PlayerEntered. A change to its layout therefore changes both messages.
    /// </summary>
    public readonly record struct MemberState(int actor, string nickname, IReadOnlyDictionary<string, object?> props)
    {
        public void Write(WireWriter w)
        {
            w.WriteInt(actor);
            w.WriteString(nickname);
            w.WriteProperties(props);
        }

        /// <summary>
        /// A null nickname is read as an empty one, so users of the member need no null check. The
        /// length limit is the one the hello applies to the same text.
        /// </summary>
        public static MemberState Read(ref WireReader r) => new(r.ReadInt(), r.ReadString(WireLimits.MaxNameBytes) ?? "", r.ReadProperties());
    }

    /// <summary>A room's whole state, as a joiner gets it.</summary>
    public readonly record struct Joined(bool created, string roomName, int localActor, int master, int maxPlayers, bool open, bool visible,
        IReadOnlyList<string> lobbyKeys, IReadOnlyDictionary<string, object?> roomProps, IReadOnlyList<MemberState> members,
        string? levelName, int levelIndex) : IWireMessage<Joined>
    {
        public static Op Op => Op.Joined;

        /// <summary>
        /// The member list sits in the middle, with its own count in front, and the level follows
        /// it. The level name may be null and is written as such, leaving the index to tell the
        /// level.
        /// </summary>
        public void WriteBody(WireWriter w)
        {
            w.WriteBool(created);
            w.WriteString(roomName);
            w.WriteInt(localActor);
            w.WriteInt(master);
            w.WriteInt(maxPlayers);
            w.WriteBool(open);
            w.WriteBool(visible);
            w.WriteStrings(lobbyKeys);
            w.WriteProperties(roomProps);
            w.WriteVarUInt((uint)members.Count);
            foreach (var m in members) m.Write(w);
            w.WriteString(levelName);
            w.WriteInt(levelIndex);
        }

        /// <summary>
        /// Reads into locals because the member loop must run between the properties and the level.
        /// The 6 passed to ReadCount is the smallest member: 4 bytes of actor, 1 for an empty
        /// nickname's length and 1 for an empty property count.
        /// </summary>
        public static Joined ReadBody(ref WireReader r)
        {
            var created = r.ReadBool();
            var name = r.ReadName();
            var local = r.ReadInt();
            var master = r.ReadInt();
            var maxPlayers = r.ReadInt();
            var open = r.ReadBool();
            var visible = r.ReadBool();
            var keys = r.ReadNames();
            var props = r.ReadProperties();
            // actor, nickname and property count
            var n = r.ReadCount(6);
            var members = new List<MemberState>(n);
            for (var i = 0; i < n; i++) members.Add(MemberState.Read(ref r));
            // The last two reads happen inside this call, after the loop has consumed the members.
            // Moving them above it would take member bytes for the level.
            return new(created, name, local, master, maxPlayers, open, visible, keys, props, members, r.ReadString(WireLimits.MaxNameBytes), r.ReadInt());
        }
    }

    /// <summary>
    /// Carries the op of the request that failed, so a client can tell which of its requests the
    /// code and message belong to.
    /// </summary>
    public readonly record struct OpFailed(Op failed, int code, string message) : IWireMessage<OpFailed>
    {
        public static Op Op => Op.OpFailed;

        public void WriteBody(WireWriter w)
        {
            w.WriteByte((byte)failed);
            w.WriteInt(code);
            w.WriteString(message);
        }

        /// <summary>
        /// A null message becomes an empty string, which keeps the field non-null for its users.
        /// </summary>
        public static OpFailed ReadBody(ref WireReader r) => new((Op)r.ReadByte(), r.ReadInt(), r.ReadString() ?? "");
    }

    public readonly record struct PlayerEntered(MemberState member) : IWireMessage<PlayerEntered>
    {
        public static Op Op => Op.PlayerEntered;
        public void WriteBody(WireWriter w) => member.Write(w);
        public static PlayerEntered ReadBody(ref WireReader r) => new(MemberState.Read(ref r));
    }

    /// <summary>One message for a departure, so the new master is known before "player left" is raised.</summary>
    public readonly record struct PlayerLeft(int actor, int newMaster) : IWireMessage<PlayerLeft>
    {
        /// <summary>
        /// No flag says whether the master changed: newMaster is written for each departure, and a
        /// receiver compares it with the master it knows.
        /// </summary>
        public static Op Op => Op.PlayerLeft;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(actor);
            w.WriteInt(newMaster);
        }

        public static PlayerLeft ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadInt());
    }

    public readonly record struct RoomPropsChanged(int sender, IReadOnlyDictionary<string, object?> props) : IWireMessage<RoomPropsChanged>
    {
        public static Op Op => Op.RoomPropsChanged;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(sender);
            w.WriteProperties(props);
        }

        public static RoomPropsChanged ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadProperties());
    }

    /// <summary>
    /// Both flags are plain values here, unlike in SetRoomFlags, where null leaves a flag alone. A
    /// receiver can take the pair as it is, without merging it into what it had.
    /// </summary>
    public readonly record struct RoomFlagsChanged(bool open, bool visible) : IWireMessage<RoomFlagsChanged>
    {
        public static Op Op => Op.RoomFlagsChanged;

        public void WriteBody(WireWriter w)
        {
            w.WriteBool(open);
            w.WriteBool(visible);
        }

        public static RoomFlagsChanged ReadBody(ref WireReader r) => new(r.ReadBool(), r.ReadBool());
    }

    /// <summary>
    /// Sender is the member that made the change and target the one whose properties changed; the
    /// two can differ. The request carries only the target.
    /// </summary>
    public readonly record struct PlayerPropsChanged(int sender, int target, IReadOnlyDictionary<string, object?> props) : IWireMessage<PlayerPropsChanged>
    {
        public static Op Op => Op.PlayerPropsChanged;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(sender);
            w.WriteInt(target);
            w.WriteProperties(props);
        }

        public static PlayerPropsChanged ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadProperties());
    }

    public readonly record struct NicknameChanged(int actor, string name) : IWireMessage<NicknameChanged>
    {
        public static Op Op => Op.NicknameChanged;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(actor);
            w.WriteString(name);
        }

        public static NicknameChanged ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadName());
    }

    /// <summary>A call with its sender and the server time at which the relay passed it on, both stamped by the relay.</summary>
    public readonly record struct RpcEvent(int sender, double sentAt, int viewId, string method, object?[] args) : IWireMessage<RpcEvent>
    {
        public static Op Op => Op.RpcEvent;

        /// <summary>
        /// Shares WriteFields with WriteHead, so a call with boxed arguments and one with unboxed
        /// arguments start with the same bytes and one reader serves both.
        /// </summary>
        public void WriteBody(WireWriter w)
        {
            WriteFields(w, sender, sentAt, viewId, method);
            w.WriteValues(args);
        }

        /// <summary>A whole call up to its arguments, op byte included: a relay of unboxed arguments follows it with their values.</summary>
        public static void WriteHead(WireWriter w, int sender, double sentAt, int viewId, string method)
        {
            // Protocol.Write is bypassed on this path, so the reset and the op byte have to be
            // done here. Without the reset the call would be appended to whatever the writer still
            // held.
            w.Reset();
            w.WriteByte((byte)Op);
            WriteFields(w, sender, sentAt, viewId, method);
        }

        private static void WriteFields(WireWriter w, int sender, double sentAt, int viewId, string method)
        {
            w.WriteInt(sender);
            w.WriteDouble(sentAt);
            w.WriteInt(viewId);
            w.WriteString(method);
        }

        /// <summary>
        /// Takes the head first, which leaves the reader at the first byte of the arguments.
        /// </summary>
        public static RpcEvent ReadBody(ref WireReader r)
        {
            var (sender, sentAt, viewId, method) = ReadHead(ref r);
            return new(sender, sentAt, viewId, method, r.ReadValues());
        }

        /// <summary>A call up to its arguments, which a reader of unboxed arguments takes with <see cref="WireReader.ReadCallValue"/>.</summary>
        public static (int sender, double sentAt, int viewId, string method) ReadHead(ref WireReader r)
        {
            // Starts after the op byte and stops before the arguments. A caller that uses this
            // directly, not through Protocol.Read, has to consume the arguments and check the end
            // of the message itself.
            var sender = r.ReadInt();
            var sentAt = r.ReadDouble();
            // NaN and both infinities are rejected before they can enter any time arithmetic,
            // where a single NaN would turn each result it touches into NaN and make comparisons
            // with it false.
            if (!double.IsFinite(sentAt)) throw new WireFormatException($"call sent at {sentAt}");
            // the same few method names arrive again and again: each is made once
            return (sender, sentAt, r.ReadInt(), r.ReadKnownName());
        }
    }

    /// <summary>
    /// The request's roomObject flag has no counterpart here; an explicit owner is sent beside the
    /// sender instead. View ids come in blocks of 100000 per member: 300007 lies in the block of
    /// member 3, while 1 to 99999 are scene views.
    /// </summary>
    public readonly record struct InstantiateEvent(int sender, int owner, string template, Vec3 position, Quat rotation, int viewId, object?[] data)
        : IWireMessage<InstantiateEvent>
    {
        public static Op Op => Op.InstantiateEvent;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(sender);
            w.WriteInt(owner);
            w.WriteString(template);
            w.WriteVec3(position);
            w.WriteQuat(rotation);
            w.WriteInt(viewId);
            w.WriteValues(data);
        }

        public static InstantiateEvent ReadBody(ref WireReader r) =>
            new(r.ReadInt(), r.ReadInt(), r.ReadName(), r.ReadVec3(), r.ReadQuat(), r.ReadInt(), r.ReadValues());
    }

    public readonly record struct DestroyEvent(int sender, int viewId) : IWireMessage<DestroyEvent>
    {
        public static Op Op => Op.DestroyEvent;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(sender);
            w.WriteInt(viewId);
        }

        public static DestroyEvent ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadInt());
    }

    /// <summary>A stream batch as the relay forwards it, stamped with its sender.</summary>
    public readonly record struct StreamEvent(int sender, IReadOnlyList<(int viewId, byte[] state)> entries) : IWireMessage<StreamEvent>
    {
        public static Op Op => Op.StreamEvent;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(sender);
            WriteStreamEntries(w, entries);
        }

        /// <summary>
        /// The list and the state arrays are taken from StatePool and the bytes are copied into
        /// them, so the event does not point into the received message.
        /// </summary>
        public static StreamEvent ReadBody(ref WireReader r) => new(r.ReadInt(), ReadStreamEntries(ref r));

        /// <summary>
        /// Replaces what the writer holds with the batch of these entries of a stream request, their states taken
        /// where they lie in <paramref name="request"/> (see <see cref="ReadStreamEntrySpans"/>): the same bytes as
        /// the event of those states.
        /// </summary>
        public static void Write(WireWriter w, int sender, ReadOnlySpan<byte> request, List<(int viewId, int start, int length)> entries)
        {
            // The starts count from the beginning of the request, op byte included, so the span
            // passed in must be the whole message they were measured in. For one entry with a
            // 10-byte state, op, count, view id and length take 1 + 1 + 4 + 1 bytes, so the state
            // starts at 7 and the request has 17 bytes. The event has 21, the 4 more being the
            // sender, as Protocol.StreamStampBytes says.
            w.Reset();
            w.WriteByte((byte)Op);
            w.WriteInt(sender);
            // Counts the list and not the request's own entries, so a caller may leave entries out
            // and the batch still reads correctly.
            w.WriteVarUInt((uint)entries.Count);
            foreach (var (viewId, start, length) in entries) WriteStreamEntry(w, viewId, request.Slice(start, length));
        }
    }

    public readonly record struct LoadLevelEvent(int sender, string? name, int buildIndex) : IWireMessage<LoadLevelEvent>
    {
        public static Op Op => Op.LoadLevelEvent;

        public void WriteBody(WireWriter w)
        {
            w.WriteInt(sender);
            w.WriteString(name);
            w.WriteInt(buildIndex);
        }

        /// <summary>
        /// A null name is kept as null and not turned into an empty string, because null is what
        /// tells the receiver to go by the build index.
        /// </summary>
        public static LoadLevelEvent ReadBody(ref WireReader r) => new(r.ReadInt(), r.ReadString(WireLimits.MaxNameBytes), r.ReadInt());
    }

    /// <summary>
    /// Holds the client's time next to the server's. When clientTime repeats the value of the
    /// TimeRequest, the round trip is the arrival time minus it: 10.00 sent and 10.08 on arrival
    /// give 0.08.
    /// </summary>
    public readonly record struct TimeReply(double clientTime, double serverTime) : IWireMessage<TimeReply>
    {
        public static Op Op => Op.TimeReply;

        public void WriteBody(WireWriter w)
        {
            w.WriteDouble(clientTime);
            w.WriteDouble(serverTime);
        }

        public static TimeReply ReadBody(ref WireReader r) => new(r.ReadDouble(), r.ReadDouble());
    }

    /// <summary>
    /// Names the refused op and the view it concerned, where OpFailed has a numeric code and no
    /// view.
    /// </summary>
    public readonly record struct Refused(Op refused, int viewId, string reason) : IWireMessage<Refused>
    {
        public static Op Op => Op.Refused;

        public void WriteBody(WireWriter w)
        {
            w.WriteByte((byte)refused);
            w.WriteInt(viewId);
            w.WriteString(reason);
        }

        public static Refused ReadBody(ref WireReader r) => new((Op)r.ReadByte(), r.ReadInt(), r.ReadString() ?? "");
    }

    public readonly record struct LeftRoom : IWireMessage<LeftRoom>
    {
        public static Op Op => Op.LeftRoom;
        public void WriteBody(WireWriter w) { }
        public static LeftRoom ReadBody(ref WireReader r) => default;
    }

    /// <summary>A checked set was not applied: the checked keys' current values, null for an absent key.</summary>
    public readonly record struct RoomPropsConflict(IReadOnlyDictionary<string, object?> current) : IWireMessage<RoomPropsConflict>
    {
        /// <summary>
        /// Null means an absent key here just as in SetRoomPropsIf's expected values, so a client
        /// can send this map back as the expectation of its next try.
        /// </summary>
        public static Op Op => Op.RoomPropsConflict;
        public void WriteBody(WireWriter w) => w.WriteProperties(current);
        public static RoomPropsConflict ReadBody(ref WireReader r) => new(r.ReadProperties());
    }

    /// <summary>Where the room request just sent is handled: another relay node, with a short-lived ticket for it.</summary>
    public readonly record struct Redirect(string host, int port, byte[] ticket) : IWireMessage<Redirect>
    {
        public static Op Op => Op.Redirect;

        public void WriteBody(WireWriter w)
        {
            w.WriteString(host);
            w.WriteInt(port);
            w.WriteBytes(ticket);
        }

        /// <summary>
        /// Ports 1 to 65535 pass; 0, negative numbers and 65536 upwards throw before the ticket is
        /// read, so no Redirect with an unusable port comes out of here. The ticket has the same
        /// size limit as in the Ticket request that later carries it to the other node.
        /// </summary>
        public static Redirect ReadBody(ref WireReader r)
        {
            var host = r.ReadName();
            var port = r.ReadInt();
            if (port is <= 0 or > 65535) throw new WireFormatException($"redirect to port {port}");
            return new(host, port, r.ReadBytes(WireLimits.MaxTicketBytes));
        }
    }
}
