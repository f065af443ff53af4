/*
 * Turns one binary message from a page into a typed input value, or refuses it with a reason. The
 * first byte picks a case in TryDecode, which checks the exact length before reading fields, then
 * each field's range, and only then fills the result. Length and Point are shared checks that
 * report success through an empty error text. No state is kept here: the caller passes in the
 * window size, and PageInputApplier acts on decoded values.
 */
using System.Buffers.Binary;
using System.Text;
using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>What one message from a page asks; positions are the page's window pixels, origin top left.</summary>
internal enum PageInputKind : byte
{
    /// <summary>
    /// The message's first byte is cast straight to these values, so renumbering one breaks pages
    /// that send the old number.
    /// </summary>
    Touch = 1,
    Key = 2,
    MouseMove = 3,
    MouseButton = 4,
    ScreenSize = 5,
    Scroll = 6,
    /// <summary>Mouse motion under a locked cursor: only how far it went.</summary>
    MouseDelta = 7,
}

/// <summary>
/// A touch message carries this value as a byte. Cancel must stay the highest, because the decoder
/// refuses anything above it.
/// </summary>
internal enum PointerPhase : byte { Down = 0, Move = 1, Up = 2, Cancel = 3 }

/// <summary>One decoded message from a page.</summary>
internal readonly record struct PageInput(PageInputKind kind, PointerPhase phase, int id, Vec2 position, KeyCode key, bool down,
    int width = 0, int height = 0, float pixelRatio = 1f, float scroll = 0f);

/// <summary>
/// Reads the page's messages: a type byte, then for a touch the phase, a 16-bit finger id and two
/// floats; a key, up or down and its name; mouse movement, a mouse button, the window's size with
/// its pixel ratio, a scroll, mouse motion under a locked cursor. Every field is checked before anything is answered; positions must
/// lie in the window the page last reported.
/// </summary>
internal static class PageInputDecoder
{
    /// <summary>
    /// Finger ids run from 0 to 9. PageInputApplier keys mouse buttons from 100 in the same table
    /// as fingers, so MaxFingers must not exceed 100.
    /// </summary>
    public const int MaxFingers = 10, MaxKeyName = 16, MaxSide = 8192;
    public const float MaxMotion = 2000f;

    public static bool TryDecode(ReadOnlySpan<byte> m, int width, int height, out PageInput input, out string error)
    {
        input = default;
        error = "";
        if (m.Length == 0) { error = "empty message"; return false; }
        switch ((PageInputKind)m[0])
        {
            case PageInputKind.Touch:
                // 12 bytes are type 1, phase 1, finger 2 and two floats of 4; the exact match
                // keeps the slices below in bounds.
                if (!Length(m, 12, out error)) return false;
                var phase = m[1];
                var finger = BinaryPrimitives.ReadUInt16LittleEndian(m[2..]);
                if (phase > (byte)PointerPhase.Cancel) { error = $"touch phase {phase}"; return false; }
                if (finger >= MaxFingers) { error = $"finger {finger} out of range"; return false; }
                if (!Point(m[4..], width, height, out var at, out error)) return false;
                input = new PageInput(PageInputKind.Touch, (PointerPhase)phase, finger, at, KeyCode.None, false);
                return true;
            case PageInputKind.Key:
                // The first test guards the read of m[2], the name's length. Pressing "A" takes 4
                // bytes: 2, 1, 1, 65.
                if (m.Length < 3 || m.Length != 3 + m[2]) { error = "key message length"; return false; }
                if (m[1] > 1) { error = $"key state {m[1]}"; return false; }
                if (m[2] is 0 or > MaxKeyName) { error = "key name length"; return false; }
                // This range leaves out signs, commas and spaces, which Enum.TryParse would
                // otherwise accept as numbers, lists or padding.
                foreach (var b in m[3..])
                    if (b is < (byte)'0' or > (byte)'z') { error = "key name characters"; return false; }
                var name = Encoding.ASCII.GetString(m[3..]);
                // TryParse also takes digits as a numeric value; comparing the key's own name with
                // the text refuses those, and any alias that prints differently.
                if (!Enum.TryParse<KeyCode>(name, ignoreCase: false, out var key) || key == KeyCode.None || !Enum.IsDefined(key)
                    || key.ToString() != name)
                {
                    error = $"unknown key \"{name}\"";
                    return false;
                }
                // The phase is 0, which reads as Down even for a release, so consumers must go by
                // the down flag.
                input = new PageInput(PageInputKind.Key, 0, 0, default, key, m[1] == 1);
                return true;
            case PageInputKind.MouseMove:
                if (!Length(m, 9, out error) || !Point(m[1..], width, height, out at, out error)) return false;
                input = new PageInput(PageInputKind.MouseMove, PointerPhase.Move, 0, at, KeyCode.None, false);
                return true;
            case PageInputKind.MouseButton:
                if (!Length(m, 11, out error)) return false;
                if (m[1] > 2) { error = $"mouse button {m[1]}"; return false; }
                if (m[2] > 1) { error = $"mouse button state {m[2]}"; return false; }
                if (!Point(m[3..], width, height, out at, out error)) return false;
                // Adding the button number to Mouse0 relies on the key codes of buttons 0 to 2
                // being consecutive.
                input = new PageInput(PageInputKind.MouseButton, m[2] == 1 ? PointerPhase.Down : PointerPhase.Up, m[1], at,
                    KeyCode.Mouse0 + m[1], m[2] == 1);
                return true;
            case PageInputKind.ScreenSize:
                if (!Length(m, 9, out error)) return false;
                var w = BinaryPrimitives.ReadUInt16LittleEndian(m[1..]);
                var h = BinaryPrimitives.ReadUInt16LittleEndian(m[3..]);
                var ratio = BinaryPrimitives.ReadSingleLittleEndian(m[5..]);
                // Refusing zero sides keeps a width of 0 free to mean that no size has been
                // reported, which Point relies on.
                if (w is 0 or > MaxSide || h is 0 or > MaxSide) { error = $"window size {w}x{h}"; return false; }
                if (!float.IsFinite(ratio) || ratio < 0.25f || ratio > 8f) { error = "pixel ratio"; return false; }
                input = new PageInput(PageInputKind.ScreenSize, 0, 0, default, KeyCode.None, false, w, h, ratio);
                return true;
            case PageInputKind.Scroll:
                if (!Length(m, 5, out error)) return false;
                var dy = BinaryPrimitives.ReadSingleLittleEndian(m[1..]);
                // NaN passes any greater-than test, so finiteness is checked separately; amounts
                // from -100 to 100 are accepted.
                if (!float.IsFinite(dy) || MathF.Abs(dy) > 100f) { error = "scroll amount"; return false; }
                input = new PageInput(PageInputKind.Scroll, 0, 0, default, KeyCode.None, false, scroll: dy);
                return true;
            case PageInputKind.MouseDelta:
                if (!Length(m, 9, out error)) return false;
                var mx = BinaryPrimitives.ReadSingleLittleEndian(m[1..]);
                var my = BinaryPrimitives.ReadSingleLittleEndian(m[5..]);
                // This is a distance, not a place, so it may be negative and skips Point's window
                // check.
                if (!float.IsFinite(mx) || !float.IsFinite(my) || MathF.Abs(mx) > MaxMotion || MathF.Abs(my) > MaxMotion)
                {
                    error = $"mouse motion {mx},{my}";
                    return false;
                }
                input = new PageInput(PageInputKind.MouseDelta, PointerPhase.Move, 0, new Vec2(mx, my), KeyCode.None, false);
                return true;
            default:
                error = $"unknown message type {m[0]}";
                return false;
        }
    }

    private static bool Length(ReadOnlySpan<byte> m, int n, out string error)
    {
        error = m.Length == n ? "" : $"message type {m[0]} of {m.Length} bytes, not {n}";
        return error.Length == 0;
    }

    private static bool Point(ReadOnlySpan<byte> b, int width, int height, out Vec2 at, out string error)
    {
        var x = BinaryPrimitives.ReadSingleLittleEndian(b);
        var y = BinaryPrimitives.ReadSingleLittleEndian(b[4..]);
        at = new Vec2(x, y);
        error = "";
        // Both far edges count as inside: an 800x600 window accepts 800,600 but refuses 800.5,600.
        if (width == 0) error = "a position before the window's size";
        else if (!float.IsFinite(x) || !float.IsFinite(y) || x < 0f || y < 0f || x > width || y > height)
            error = $"position {x},{y} outside the {width}x{height} window";
        return error.Length == 0;
    }
}
