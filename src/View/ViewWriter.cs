using System.Buffers.Binary;
using System.Text;
using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>A growable little-endian byte buffer the snapshot and its messages are written into.</summary>
internal sealed class ViewWriter(int capacity = 4096)
{
    private byte[] _buffer = new byte[capacity];

    public int length { get; private set; }

    public ReadOnlySpan<byte> written => _buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    /// <summary>Cuts back to an earlier length (a record that turned out unchanged).</summary>
    public void Truncate(int to) => length = to;

    private Span<byte> Take(int n)
    {
        if (length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, length + n));
        var s = _buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void U8(int v) => Take(1)[0] = (byte)v;
    public void Bool(bool v) => U8(v ? 1 : 0);
    public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void I16(int v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), (short)Math.Clamp(v, short.MinValue, short.MaxValue));
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), float.IsFinite(v) ? v : 0f);

    /// <summary>Overwrites four bytes written earlier (a count known only at the end).</summary>
    public void PatchU32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(at, 4), v);

    public void PatchU8(int at, int v) => _buffer[at] = (byte)v;
    public void PatchU16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), (ushort)v);
    public void PatchF32(int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(at, 4), float.IsFinite(v) ? v : 0f);

    public void Vec(Vec3 v)
    {
        F32(v.x);
        F32(v.y);
        F32(v.z);
    }

    /// <summary>A unit rotation in four signed 16-bit parts: enough for drawing.</summary>
    public void Rot(Quat q)
    {
        I16((int)MathF.Round(q.x * 32767f));
        I16((int)MathF.Round(q.y * 32767f));
        I16((int)MathF.Round(q.z * 32767f));
        I16((int)MathF.Round(q.w * 32767f));
    }

    /// <summary>A colour as four bytes, each part held to 0..1.</summary>
    public void Rgba(Color c)
    {
        U8(Byte(c.r));
        U8(Byte(c.g));
        U8(Byte(c.b));
        U8(Byte(c.a));
    }

    private static int Byte(float f) => float.IsFinite(f) ? (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f) : 0;

    /// <summary>UTF-8 with a 16-bit length; longer text is cut at a character boundary.</summary>
    public void Str(string s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var at = length;
        U16(0);
        var span = Take(max);
        var n = Encoding.UTF8.GetBytes(s, span);
        if (n > ushort.MaxValue)
        {
            n = ushort.MaxValue;
            while (n > 0 && (span[n] & 0xC0) == 0x80) n--;
        }
        length = at + 2 + n;
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), (ushort)n);
    }

    /// <summary>Text encoded before by <see cref="Utf8"/>, written as <see cref="Str(string)"/> writes it.</summary>
    public void Str(byte[] utf8)
    {
        U16(utf8.Length);
        Bytes(utf8);
    }

    /// <summary>The bytes <see cref="Str(string)"/> writes after the length.</summary>
    public static byte[] Utf8(string s)
    {
        var w = new ViewWriter(Encoding.UTF8.GetMaxByteCount(s.Length) + 2);
        w.Str(s);
        return w.written[2..].ToArray();
    }

    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    public byte[] ToArray() => written.ToArray();
}
