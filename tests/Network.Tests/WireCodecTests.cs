/*
 * Pins down the wire format from both ends. Values that can be sent must survive a round trip,
 * with the boxed and unboxed paths agreeing byte for byte, and repeated strings must come back as
 * the same instance without allocating. Values that cannot be sent must raise ArgumentException in
 * the writer, while malformed bytes must raise WireFormatException in the reader and no other
 * exception. The theories draw on three tables: Values, Unsendable and Malformed.
 */
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

public class WireCodecTests
{
    /// <summary>
    /// Both round-trip theories run over these rows, so a newly supported type is covered twice by
    /// adding it here. NaN can be a row because Assert.Equal goes by Equals, under which NaN
    /// matches itself.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, int.MinValue, -1, long.MaxValue, 1.5f, float.NaN, -0.0, double.Epsilon,
        "", "Фракция ✓", new Vec2(1, -2), new Vec3(1, 2, 3), new Quat(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 0, 255 }, new[] { true, false }, new[] { 1, -2 }, new[] { 3L }, new[] { 0.5f }, new[] { 2.5 },
        new[] { "a", null, "" }, new[] { Vec2.one }, new[] { Vec3.up, Vec3.zero }, new[] { Quat.identity },
        new object?[] { new Vec3(0, 1, 0), 12.5f, 3, 12 }, new object?[] { new object?[] { 1, "x" }, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_wire_value_comes_back_as_it_went(object? value)
    {
        var w = new WireWriter(4);
        w.WriteValue(value);
        var r = new WireReader(w.Span);
        var back = r.ReadValue();
        r.ExpectEnd();
        Assert.Equal(value, back);
        // Collections compare by their elements, so the type is checked separately: an object
        // array holding 1 and -2 must not pass for an int array. A null value gives null on both
        // sides.
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    /// <summary>State streams hold values unboxed: the bytes they write and what they read must be the boxed codec's.</summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void An_unboxed_value_travels_as_the_same_bytes(object? value)
    {
        var boxed = new WireWriter(4);
        boxed.WriteValue(value);
        var unboxed = new WireWriter(4);
        unboxed.WriteValue(WireValue.From(value));
        Assert.Equal(boxed.Span.ToArray(), unboxed.Span.ToArray());
        // Reading the boxed writer's bytes through the unboxed reader crosses the two paths, so an
        // error that the unboxed writer and reader shared could not cancel itself out.
        var r = new WireReader(boxed.Span);
        var back = r.ReadWireValue().Boxed();
        r.ExpectEnd();
        Assert.Equal(value, back);
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    /// <summary>
    /// A kill's kind, a name or a loadout's weapon table arrives in call after call: read again, a string is the
    /// one made before and costs nothing.
    /// </summary>
    [Theory]
    [InlineData("f_zombie", true)]
    [InlineData("Фракция ✓", true)]
    [InlineData("", true)]
    [InlineData(WireLimits.MaxNameBytes, true)]
    [InlineData(WireLimits.MaxNameBytes + 1, true)]
    [InlineData(WireLimits.MaxStringBytes, true)]
    public void A_string_value_read_again_is_the_same_string(object text, bool kept)
    {
        // A row holds either the text itself or a number, which becomes a string of that many n's.
        // This lets the rows sit exactly on a limit and one past it.
        var value = text as string ?? new string('n', (int)text);
        var w = new WireWriter();
        w.WriteValue(value);
        var bytes = w.Span.ToArray();
        string Read() => (string)new WireReader(bytes).ReadValue()!;
        string ReadUnboxed() => (string)new WireReader(bytes).ReadWireValue().Boxed()!;
        // The first read may have to create the string, so it stays outside the allocation count;
        // only the two repeats must cost nothing.
        var first = Read();
        var count = ThreadAllocations.Start();
        var again = Read();
        var unboxed = ReadUnboxed();
        // The count is taken before the assertions, whose own allocations would otherwise be
        // included.
        var allocated = count.Bytes;
        Assert.Equal(value, first);
        Assert.Equal(value, again);
        Assert.Equal(value, unboxed);
        if (!kept) return;
        Assert.Same(first, again);
        Assert.Same(first, unboxed);
        Assert.Equal(0, allocated);
    }

    /// <summary>Long strings kept for their bytes: any other bytes of the same length are read for themselves, and bytes that are not UTF-8 are still refused.</summary>
    [Fact]
    public void A_long_string_is_kept_only_for_its_own_bytes()
    {
        static byte[] Written(string value)
        {
            var w = new WireWriter();
            w.WriteValue(value);
            return w.Span.ToArray();
        }
        var text = new string('w', WireLimits.MaxNameBytes + 40);
        var kept = (string)new WireReader(Written(text)).ReadValue()!;
        // Same length and different only in the last character, so a lookup that compared just the
        // length or the beginning would wrongly return the kept string.
        var other = text[..^1] + "x";
        var read = (string)new WireReader(Written(other)).ReadValue()!;
        Assert.Equal(other, read);
        Assert.NotSame(kept, read);
        var broken = Written(text);
        // 0xFF cannot occur in UTF-8, so the kept string must not be returned for bytes that
        // nearly match it.
        broken[^1] = 0xFF;
        Assert.Throws<WireFormatException>(() => new WireReader(broken).ReadValue());
        // Written builds a new array each time, so the match rests on content and not on the
        // buffer. The kept string also has to outlast the two different reads in between.
        Assert.Same(kept, new WireReader(Written(text)).ReadValue());
    }

    [Fact]
    public void Properties_round_trip_with_null_as_removal()
    {
        // A null entry is written like the others and comes back as a key with a null value, so a
        // removal can be told from a property that was not mentioned.
        var props = new Dictionary<string, object?> { ["fraction"] = 1, ["Ready"] = true, ["name"] = "Bo", ["roomCreateTstamp"] = 12.25, ["gone"] = null };
        var w = new WireWriter();
        w.WriteProperties(props);
        var r = new WireReader(w.Span);
        Assert.Equal(props, r.ReadProperties());
    }

    /// <summary>
    /// Limits are exceeded by exactly one where a length is concerned, and the last two rows hide
    /// the offending value inside an array, so elements have to be checked as well as the outer
    /// value.
    /// </summary>
    public static TheoryData<string, object?> Unsendable => new()
    {
        { "type outside the set", new DateTime(2020, 1, 1) },
        { "string over the limit", new string('x', WireLimits.MaxStringBytes + 1) },
        { "array over the limit", new int[WireLimits.MaxArrayLength + 1] },
        { "nesting too deep", new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } } },
        { "element outside the set", new object?[] { 1, new List<int>() } },
        { "string in an array over the limit", new string?[] { "ok", null, new string('x', WireLimits.MaxStringBytes + 1) } },
    };

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void The_writer_refuses_what_the_wire_cannot_carry(string why, object? value)
    {
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(value));
        // The predicate must agree with the writer, so that asking first gives the same answer as
        // trying to write.
        Assert.False(WireValues.IsWireValue(value), why);
    }

    [Fact]
    public void Properties_accept_only_int_bool_string_double()
    {
        // A float and an int array are both valid as plain values, as the Values table shows, yet
        // are refused as properties.
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteProperties(new Dictionary<string, object?> { ["v"] = 1f }));
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteProperties(new Dictionary<string, object?> { ["v"] = new[] { 1 } }));
    }

    /// <summary>
    /// Counts are varints, low seven bits first: 0xFF, 0x1F is 127 + 31 * 128 = 4095 elements with
    /// no bytes behind them, and 0x81, 0x80, 0x04 is 1 + 4 * 16384 = 65537. In the five-byte row
    /// the last byte brings seven bits where only four still fit in 32.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown tag", [99] },
        { "truncated int", [(byte)WireType.Int, 1, 2] },
        { "string longer than the message", [(byte)WireType.String, 50, 65] },
        { "invalid UTF-8", [(byte)WireType.String, 3, 0xC3, 0x28] },
        { "invalid UTF-8 in an array", [(byte)WireType.ValueArray, 1, (byte)WireType.String, 3, 0xC3, 0x28] },
        { "array count larger than the bytes", [(byte)WireType.IntArray, 0xFF, 0x1F] },
        { "array count over the limit", [(byte)WireType.BoolArray, 0x81, 0x80, 0x04] },
        { "varint over 32 bits", [(byte)WireType.Bytes, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "bool array with a bad byte", [(byte)WireType.BoolArray, 1, 5] },
        { "nesting past the limit", [21, 1, 21, 1, 21, 1, 21, 1, 21, 1, 0] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void The_reader_turns_bad_bytes_into_a_format_error(string why, byte[] bytes)
    {
        // boxed, as a call's argument with a value array's elements unboxed, and as the relay checks one it passes on
        foreach (var how in new[] { "boxed", "as a call's argument", "passed on" })
        {
            // The exception is recorded instead of asserted here, so that a failure can name the
            // row, the way of reading and what was thrown.
            var e = Record.Exception(() =>
            {
                var r = new WireReader(bytes) { passingOn = how == "passed on" };
                if (how == "boxed") r.ReadValue();
                else r.ReadCallValue();
                r.ExpectEnd();
            });
            Assert.True(e is WireFormatException, $"{why} ({how}): {e?.GetType().Name ?? "no error"}");
        }
    }

    [Fact]
    public void Trailing_bytes_and_oversized_messages_are_malformed()
    {
        // The True tag is a complete value by itself, so the extra zero is left for ExpectEnd to
        // reject.
        Assert.Throws<WireFormatException>(() => { var r = new WireReader([(byte)WireType.True, 0]); r.ReadValue(); r.ExpectEnd(); });
        // One byte over the limit is refused by the constructor, before anything is read.
        Assert.Throws<WireFormatException>(() => new WireReader(new byte[WireLimits.MaxMessageBytes + 1]));
    }

    [Fact]
    public void Random_bytes_only_ever_fail_as_format_errors()
    {
        // The fixed seed makes the byte sequence repeat from run to run, so a failure can be
        // reproduced.
        var rng = new RandomSource(7);
        var buffer = new byte[80];
        for (var i = 0; i < 5000; i++)
        {
            var n = rng.Range(1, buffer.Length);
            for (var k = 0; k < buffer.Length; k++) buffer[k] = (byte)rng.Range(0, 256);
            var e = Record.Exception(() =>
            {
                var r = new WireReader(buffer.AsSpan(0, n));
                while (!r.AtEnd) r.ReadValue();
                var p = new WireReader(buffer.AsSpan(0, n));
                p.ReadProperties();
            });
            // No exception is also accepted, since random bytes can happen to form valid values.
            Assert.True(e is null or WireFormatException, e?.ToString());
        }
    }
}
