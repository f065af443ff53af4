/*
 * Checks that messages survive the wire: a sample is written, read back, compared field by field
 * and written again to the same bytes. Cases hands sample indexes to a theory, which reaches the
 * generic RoundTrip by reflection, and AssertSameValue walks the two values down to what IsLeaf
 * calls a leaf. A further test ties the Op values to the message types and to Samples, so an op
 * added without a type or a sample fails. The last two theories hold the shortcut paths, unboxed
 * arguments and bytes passed on undecoded, to the plain write of the same message.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

/// <summary>Every message kind written and read back through its one definition, as the client and the relay use it.</summary>
public class WireMessageTests
{
    /// <summary>
    /// Keys compare ordinally, so "Ready" and "ready" would be two entries, and a key given twice
    /// makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, object?> P(params (string k, object? v)[] kv) =>
        kv.ToDictionary(x => x.k, x => x.v, StringComparer.Ordinal);

    /// <summary>
    /// Mixes string, int, bool, double and a null value. The null under "gone" must come back as a
    /// present key, not as a missing one.
    /// </summary>
    private static readonly Dictionary<string, object?> Props = P(("mapName", "map1"), ("sectorID", 2), ("Ready", true), ("t", 12.25), ("gone", null));
    private static readonly Dictionary<string, object?> Other = P(("fraction", 1), ("name", "Фёдор"));

    /// <summary>One message of each kind, every field set apart from its neighbours so a swapped read shows.</summary>
    private static readonly object[] Samples =
    [
        new Msg.Hello(Protocol.Version, "1.4.2", "Bo"),
        new Msg.JoinLobby(),
        new Msg.LeaveLobby(),
        new Msg.CreateRoom("room", 6, true, false, Props, ["mapName", "sectorID"], Other),
        new Msg.CreateRoom(null, 0, false, true, P(), [], P()),
        new Msg.JoinRoom("room", Other),
        new Msg.JoinRandom(P(("mapName", "map2")), 4, Other),
        new Msg.LeaveRoom(),
        new Msg.SetRoomProps(Props),
        new Msg.SetRoomPropsIf(Props, P(("sectorID", 1), ("absent", null))),
        new Msg.SetRoomFlags(false, null),
        new Msg.SetRoomFlags(null, true),
        new Msg.SetPlayerProps(3, Other),
        new Msg.SetNickname("Лёша"),
        new Msg.Rpc(100_002, "RPC_addFrag", RpcTarget.AllBuffered, [1, -1, "f_zombie", new object?[] { Vec3.one, 2f }, new[] { 1, 2 }, null]),
        new Msg.Instantiate("Grenade", new Vec3(1, 2, 3), new Quat(0.1f, 0.2f, 0.3f, 0.9f), 200_007, true, [1.5, "x"]),
        new Msg.Destroy(300_004),
        new Msg.Stream([(100_001, [1, 2, 3]), (7, [])]),
        new Msg.LoadLevel("map1", -1),
        new Msg.LoadLevel(null, 3),
        new Msg.TimeRequest(17.125),
        new Msg.Ticket([5, 4, 3, 2, 1]),
        new Msg.Welcome(5.5),
        new Msg.JoinedLobby(),
        new Msg.RoomList([new RoomListEntry("a", 1, 6, true, Props), new RoomListEntry("b", 5, 8, false, P())]),
        new Msg.Joined(true, "room", 2, 1, 6, true, false, ["mapName"], Props,
            [new Msg.MemberState(1, "host", Other), new Msg.MemberState(2, "me", P())], "map1", -1),
        new Msg.Joined(false, "room", 3, 2, 4, false, true, [], P(), [], null, 2),
        new Msg.OpFailed(Op.JoinRoom, FailCode.RoomClosed, "the room is closed"),
        new Msg.PlayerEntered(new Msg.MemberState(4, "late", Other)),
        new Msg.PlayerLeft(2, 3),
        new Msg.RoomPropsChanged(2, Props),
        new Msg.RoomFlagsChanged(false, true),
        new Msg.PlayerPropsChanged(1, 3, Other),
        new Msg.NicknameChanged(3, "Ann"),
        new Msg.RpcEvent(2, 12.5, 1, "RPC_x", [1, "s", new[] { Vec3.one }]),
        new Msg.InstantiateEvent(2, 0, "Zombie", new Vec3(-1, 0, 4), Quat.identity, 200_001, [3]),
        new Msg.DestroyEvent(3, 300_001),
        new Msg.StreamEvent(2, [(200_001, [9]), (200_002, [8, 7])]),
        new Msg.LoadLevelEvent(1, "map2", -1),
        new Msg.TimeReply(1.5, 2.75),
        new Msg.Refused(Op.Stream, 200_001, "not the owner"),
        new Msg.LeftRoom(),
        new Msg.RoomPropsConflict(P(("sectorID", 2), ("absent", null))),
        new Msg.Redirect("127.0.0.2", 5056, [9, 8, 7]),
    ];

    /// <summary>
    /// A case carries an index into Samples and not the message itself, and the type name goes
    /// along so the test list is readable. CreateRoom, for instance, appears twice under one name
    /// with two indexes.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var d = new TheoryData<string, int>();
        for (var i = 0; i < Samples.Length; i++) d.Add(Samples[i].GetType().Name, i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_message_kind_reads_back_as_it_was_written(string kind, int sample)
    {
        // The name only labels the case; the index alone picks the message.
        _ = kind;
        var m = Samples[sample];
        // The message type is known only at run time, so RoundTrip is closed over it here. The
        // lookup needs NonPublic and Static to match RoundTrip's declaration.
        typeof(WireMessageTests).GetMethod(nameof(RoundTrip), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.GetType()).Invoke(null, [m]);
    }

    private static void RoundTrip<T>(T message) where T : struct, IWireMessage<T>
    {
        var w = new WireWriter(8);
        w.Write(message);
        var bytes = w.ToArray();
        // The op is the first byte, ahead of the fields; the readers further down rely on that
        // when they skip one byte.
        Assert.Equal((byte)T.Op, bytes[0]);
        var back = Protocol.ReadWhole<T>(bytes);
        AssertSameValue(message, back, typeof(T).Name);
        // The same writer is used again and its result is compared with the first bytes alone, so
        // ToArray must leave the writer empty. Writing the copy also catches a difference that the
        // field comparison does not look at.
        w.Write(back);
        Assert.Equal(bytes, w.ToArray());
        // a cut message is malformed, never a shorter message
        if (bytes.Length > 1) Assert.Throws<WireFormatException>(() => Protocol.ReadWhole<T>(bytes.AsSpan(0, bytes.Length - 1)));
        // One byte too many must be refused as well: ReadWhole has to use up its input exactly.
        Assert.Throws<WireFormatException>(() => Protocol.ReadWhole<T>([.. bytes, 0]));
    }

    [Fact]
    public void Each_op_has_exactly_one_message_type_and_a_sample()
    {
        // Maps each public nested type of Msg that implements IWireMessage<> to the value of its
        // static Op property. Nested helper types such as MemberState take part in no op and fall
        // out in the filter.
        var kinds = typeof(Msg).GetNestedTypes(BindingFlags.Public)
            .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IWireMessage<>)))
            .ToDictionary(t => t, t => (Op)t.GetProperty("Op", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!);
        // Both sides are sorted sequences, not sets, so two types sharing an op fail here just as
        // an op without a type does.
        Assert.Equal(Enum.GetValues<Op>().Order(), kinds.Values.Order());
        // Lists the message types with no entry in Samples by name, so the failure says which
        // sample to add.
        Assert.Empty(kinds.Keys.Except(Samples.Select(s => s.GetType())).Select(t => t.Name));
    }

    /// <summary>Field by field, into lists, tables and tuples: the records' own equality compares collections by reference.</summary>
    private static void AssertSameValue(object? expected, object? actual, string path)
    {
        // Leaves go first because a string is also an IEnumerable. A null expected value ends here
        // too, which is why the default case can call expected!.GetType().
        if (IsLeaf(expected))
        {
            Assert.True(Equals(expected, actual), $"{path}: {expected ?? "null"} came back as {actual ?? "null"}");
            return;
        }
        switch (expected)
        {
            // Must stand before the IEnumerable case, since a dictionary is enumerable too and
            // would then be compared by position. Equal counts plus every expected key present
            // mean the key sets are the same.
            case IDictionary e:
            {
                var a = Assert.IsAssignableFrom<IDictionary>(actual);
                Assert.Equal(e.Count, a.Count);
                foreach (DictionaryEntry kv in e)
                {
                    // Asked separately because the non-generic indexer returns null for a missing
                    // key; without this, a lost "gone" would pass as its null value.
                    Assert.True(a.Contains(kv.Key), $"{path}: key {kv.Key} is missing");
                    AssertSameValue(kv.Value, a[kv.Key], $"{path}[{kv.Key}]");
                }
                return;
            }
            // Value tuples keep their items in fields, so the property walk in the default case
            // would find nothing to compare.
            case ITuple e:
            {
                var a = Assert.IsAssignableFrom<ITuple>(actual);
                for (var i = 0; i < e.Length; i++) AssertSameValue(e[i], a[i], $"{path}.{i}");
                return;
            }
            // Compares count and elements in order, not the container's type: an array that comes
            // back as a list is equal if its elements are.
            case IEnumerable e:
            {
                var ex = e.Cast<object?>().ToList();
                var ac = Assert.IsAssignableFrom<IEnumerable>(actual).Cast<object?>().ToList();
                Assert.True(ex.Count == ac.Count, $"{path}: {ex.Count} elements came back as {ac.Count}");
                for (var i = 0; i < ex.Count; i++) AssertSameValue(ex[i], ac[i], $"{path}[{i}]");
                return;
            }
            // Message records and their nested records end here: same type, then each public
            // instance property in turn. The static Op is not visited. The path grows on the way
            // down, so a failure can read like Joined.members[1].name.
            default:
                Assert.NotNull(actual);
                Assert.Equal(expected!.GetType(), actual.GetType());
                foreach (var p in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    AssertSameValue(p.GetValue(expected), p.GetValue(actual), $"{path}.{p.Name}");
                return;
        }
    }

    /// <summary>
    /// Leaves are compared with Equals. Arrays are excluded by name because an array type reports
    /// its element type's namespace: without IsArray: false, a Vec3[] would count as an engine
    /// value and be compared by reference.
    /// </summary>
    private static bool IsLeaf(object? v) =>
        v is null or string || v.GetType() is { IsPrimitive: true } or { IsEnum: true } || v.GetType() is { IsArray: false, Namespace: "Quorlin.Engine" };

    /// <summary>
    /// Argument lists from empty to nested: plain numbers and engine values, nulls, typed arrays,
    /// and object arrays inside object arrays.
    /// </summary>
    public static TheoryData<object?[]> CallArguments => new()
    {
        Array.Empty<object?>(),
        new object?[] { 7, -1.5f, new Vec3(1, 2, 3), true },
        new object?[] { long.MaxValue, 2.25, new Vec2(4, 5), new Quat(0, 0.6f, 0, 0.8f), false, null },
        new object?[] { "f_zombie", new[] { 1, 2 }, new object?[] { Vec3.one, 2f }, new byte[] { 9 } },
        new object?[] { new object?[] { new object?[] { 1, "x" }, null, Quat.identity, 2.5, "y" }, new object?[0] },
    };

    [Theory]
    [MemberData(nameof(CallArguments))]
    public void A_call_of_unboxed_arguments_is_the_call_of_their_boxed_values_both_ways(object?[] args)
    {
        var values = args.Select(WireValue.From).ToArray();
        var boxed = new WireWriter(8);
        boxed.Write(new Msg.Rpc(100_002, "RPC_x", RpcTarget.Others, args));
        var unboxed = new WireWriter(8);
        // Head and values are written in two steps here; together they must give the bytes that
        // Write makes of the whole message, op and value count included.
        Msg.Rpc.WriteHead(unboxed, 100_002, "RPC_x", RpcTarget.Others);
        unboxed.WriteValues(values);
        Assert.Equal(boxed.ToArray(), unboxed.ToArray());

        // Both writers were emptied by ToArray above, so the event starts at byte 0 again.
        boxed.Write(new Msg.RpcEvent(3, 12.5, 100_002, "RPC_x", args));
        Msg.RpcEvent.WriteHead(unboxed, 3, 12.5, 100_002, "RPC_x");
        unboxed.WriteValues(values);
        var bytes = boxed.ToArray();
        Assert.Equal(bytes, unboxed.ToArray());
        // read back unboxed, as a client does: each value as it was sent
        var r = new WireReader(bytes.AsSpan(1));
        // The span starts behind the op byte, and the reader goes in by ref so that the count is
        // read from where the head ended.
        Assert.Equal((3, 12.5, 100_002, "RPC_x"), Msg.RpcEvent.ReadHead(ref r));
        var n = r.ReadCount(1);
        for (var i = 0; i < n; i++) AssertSameValue(args[i], r.ReadWireValue().Boxed(), $"argument {i}");
        r.ExpectEnd();
        // read as a client reads a call, a value array's elements unboxed: each value as it was sent
        r = new WireReader(bytes.AsSpan(1));
        Msg.RpcEvent.ReadHead(ref r);
        // The values are boxed only after the reader has finished, so a value has to stay usable
        // once later ones have been read.
        var read = new WireValue[r.ReadCount(1)];
        for (var i = 0; i < read.Length; i++) read[i] = r.ReadCallValue();
        r.ExpectEnd();
        for (var i = 0; i < read.Length; i++) AssertSameValue(args[i], read[i].Boxed(), $"argument {i} read as a call's");
        // checked as the relay checks a call, strings not made, and passed on as their bytes came: the same call
        r = new WireReader(bytes.AsSpan(1)) { passingOn = true };
        Msg.RpcEvent.ReadHead(ref r);
        // Taken before the count is read, because WriteHead does not write the count: the raw
        // bytes passed on must hold the count and the values.
        var start = r.Position;
        // The count is read once, in the initialiser. The values are read only to check them and
        // move the reader on; their results are dropped.
        for (var i = r.ReadCount(1); i > 0; i--) r.ReadCallValue();
        r.ExpectEnd();
        var passed = new WireWriter(8);
        Msg.RpcEvent.WriteHead(passed, 3, 12.5, 100_002, "RPC_x");
        passed.WriteRaw(r.Since(start));
        Assert.Equal(bytes, passed.ToArray());
    }

    /// <summary>
    /// Indexes of the entries to keep: all four, two with a gap between them, the last alone, and
    /// none, which must still make a valid event.
    /// </summary>
    public static TheoryData<int[]> PassedOnEntries => new() { new[] { 0, 1, 2, 3 }, new[] { 0, 2 }, new[] { 3 }, Array.Empty<int>() };

    [Theory]
    [MemberData(nameof(PassedOnEntries))]
    public void A_stream_batch_passed_on_from_where_its_states_lie_is_the_event_of_those_states(int[] kept)
    {
        // an empty state, and one whose length takes two bytes
        (int, byte[])[] entries = [(100_001, [1, 2, 3]), (7, []), (100_002, [.. Enumerable.Range(0, 200).Select(i => (byte)i)]), (100_003, [9])];
        var w = new WireWriter(8);
        w.Write(new Msg.Stream(entries));
        var request = w.ToArray();
        var r = new WireReader(request);
        // The reader covers the whole request, op included, so the starts it reports are offsets
        // into request itself, which is what StreamEvent.Write is given below.
        Assert.Equal(Op.Stream, (Op)r.ReadByte());
        var spans = new List<(int viewId, int start, int length)>();
        Msg.ReadStreamEntrySpans(ref r, spans);
        r.ExpectEnd();

        // Copies the kept states straight out of request. For { 0, 2 } that is the three bytes of
        // view 100001 and the 200 bytes of view 100002, skipping the empty state between them.
        Msg.StreamEvent.Write(w, 2, request, [.. kept.Select(i => spans[i])]);
        var passed = w.ToArray();
        w.Write(new Msg.StreamEvent(2, [.. kept.Select(i => entries[i])]));
        Assert.Equal(w.ToArray(), passed);
    }
}
