/*
 * Checks how PageInputDecoder turns the page's binary input messages into PageInput values, and
 * which ones it refuses with what words. The helpers build messages byte by byte, little-endian,
 * and check nothing themselves, so the tests can also use them for bad values. Refused feeds the
 * theory of bad messages; the two facts cover positions sent before the window's size is known,
 * and good messages.
 */
using System.Buffers.Binary;
using System.Text;
using Quorlin.Engine;

namespace Quorlin.View.Tests;

public class PageInputDecoderTests
{
    /// <summary>
    /// Twelve bytes: type, phase, finger in two bytes, then x at 4 and y at 8 as floats. The finger
    /// is cut to 16 bits by the cast.
    /// </summary>
    internal static byte[] Touch(PointerPhase phase, int finger, float x, float y)
    {
        var m = new byte[12];
        m[0] = (byte)PageInputKind.Touch;
        m[1] = (byte)phase;
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(2), (ushort)finger);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(4), x);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(8), y);
        return m;
    }

    /// <summary>
    /// The name's length takes one byte, followed by its ASCII characters: "LeftShift" gives length
    /// 9 and a message of 12 bytes.
    /// </summary>
    internal static byte[] Key(string name, bool down) => [(byte)PageInputKind.Key, (byte)(down ? 1 : 0), (byte)name.Length, .. Encoding.ASCII.GetBytes(name)];

    /// <summary>
    /// Nine bytes, with width and height as 16-bit numbers. A width of 9000 fits, so refusing it is
    /// left to the decoder.
    /// </summary>
    internal static byte[] Size(int w, int h, float ratio = 1f)
    {
        var m = new byte[9];
        m[0] = (byte)PageInputKind.ScreenSize;
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(1), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(3), (ushort)h);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(5), ratio);
        return m;
    }

    /// <summary>
    /// Eleven bytes. The floats start at 3, right after the one-byte button and state, and so are
    /// not aligned as in a touch.
    /// </summary>
    internal static byte[] Mouse(int button, bool down, float x, float y)
    {
        var m = new byte[11];
        m[0] = (byte)PageInputKind.MouseButton;
        m[1] = (byte)button;
        m[2] = (byte)(down ? 1 : 0);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(3), x);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(7), y);
        return m;
    }

    /// <summary>
    /// Nine bytes: the type and two floats, which are distances moved and not a place in the
    /// window.
    /// </summary>
    internal static byte[] Motion(float dx, float dy)
    {
        var m = new byte[9];
        m[0] = (byte)PageInputKind.MouseDelta;
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(1), dx);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(5), dy);
        return m;
    }

    /// <summary>
    /// Each row holds a label, a message and the exact error expected. A row breaks one rule, so
    /// its error shows which check caught it. NaN has its own rows because comparisons with it are
    /// false, so a test for "below 0 or above 800" would let it through. The key "7" is there
    /// because .NET's enum parsing accepts numbers as names.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "empty message" },
        { "unknown type", [99, 1, 2], "unknown message type 99" },
        { "short touch", Touch(PointerPhase.Down, 0, 1, 1)[..11], "message type 1 of 11 bytes, not 12" },
        { "long touch", [.. Touch(PointerPhase.Down, 0, 1, 1), 0], "message type 1 of 13 bytes, not 12" },
        { "touch phase", Touch((PointerPhase)4, 0, 1, 1), "touch phase 4" },
        { "finger id", Touch(PointerPhase.Down, 10, 1, 1), "finger 10 out of range" },
        { "outside the window", Touch(PointerPhase.Move, 0, 801, 10), "position 801,10 outside the 800x600 window" },
        { "negative", Touch(PointerPhase.Move, 0, 5, -1), "position 5,-1 outside the 800x600 window" },
        { "not a number", Touch(PointerPhase.Move, 0, float.NaN, 1), "position NaN,1 outside the 800x600 window" },
        { "unknown key", Key("Banana", true), "unknown key \"Banana\"" },
        { "key by number", Key("7", true), "unknown key \"7\"" },
        { "no key", Key("None", true), "unknown key \"None\"" },
        { "key name bytes", [2, 1, 3, (byte)'A', 0, (byte)'B'], "key name characters" },
        { "key length", [2, 1, 5, (byte)'A'], "key message length" },
        { "key state", [2, 2, 1, (byte)'A'], "key state 2" },
        { "mouse button", Mouse(3, true, 1, 1), "mouse button 3" },
        { "window of zero", Size(0, 600), "window size 0x600" },
        { "huge window", Size(9000, 600), "window size 9000x600" },
        { "pixel ratio", Size(800, 600, float.PositiveInfinity), "pixel ratio" },
        { "motion too far", Motion(2500f, 0f), "mouse motion 2500,0" },
        { "motion not a number", Motion(1f, float.NaN), "mouse motion 1,NaN" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_and_out_of_range_messages_are_refused(string what, byte[] message, string error)
    {
        // The label is passed as the assertion's message, so a bad message that gets accepted is
        // named in the failure.
        Assert.False(PageInputDecoder.TryDecode(message, 800, 600, out _, out var said), what);
        Assert.Equal(error, said);
    }

    [Fact]
    public void A_position_before_the_window_size_is_refused()
    {
        // A window of 0 × 0 means that no size has come yet. The touch itself is well formed, and
        // the error differs from that of a position outside a known window.
        Assert.False(PageInputDecoder.TryDecode(Touch(PointerPhase.Down, 0, 1, 1), 0, 0, out _, out var error));
        Assert.Equal("a position before the window's size", error);
    }

    [Fact]
    public void Good_messages_decode_to_what_they_say()
    {
        // x = 800 lies exactly on the edge of the 800-wide window and is accepted, while 801 is
        // refused above, so the range includes both ends.
        Assert.True(PageInputDecoder.TryDecode(Touch(PointerPhase.Up, 3, 800, 0), 800, 600, out var t, out _));
        Assert.Equal(new PageInput(PageInputKind.Touch, PointerPhase.Up, 3, new Vec2(800, 0), KeyCode.None, false), t);
        Assert.True(PageInputDecoder.TryDecode(Key("LeftShift", true), 800, 600, out var k, out _));
        Assert.Equal((KeyCode.LeftShift, true), (k.key, k.down));
        // A mouse button comes out as a key code and a phase: button 1 released becomes Mouse1
        // with Up.
        Assert.True(PageInputDecoder.TryDecode(Mouse(1, false, 10, 20), 800, 600, out var m, out _));
        Assert.Equal((KeyCode.Mouse1, PointerPhase.Up, new Vec2(10, 20)), (m.key, m.phase, m.position));
        // motion under a locked cursor needs no window: it is no position
        Assert.True(PageInputDecoder.TryDecode(Motion(-12f, 3f), 0, 0, out var d, out _));
        Assert.Equal((PageInputKind.MouseDelta, new Vec2(-12f, 3f)), (d.kind, d.position));
        // The size message must decode while the window is still 0 × 0, because it is the one that
        // brings the size.
        Assert.True(PageInputDecoder.TryDecode(Size(390, 844, 3f), 0, 0, out var s, out _));
        Assert.Equal((390, 844, 3f), (s.width, s.height, s.pixelRatio));
    }
}
