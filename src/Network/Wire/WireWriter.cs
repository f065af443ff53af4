/*
 * Appends primitives, strings, arrays and tagged values to one growing byte buffer, which the
 * caller reads back through Span or ToArray. Every write goes through Grow, which reserves the
 * bytes and moves the end forward, so the order of calls is the layout and a reader must take the
 * fields in the same order. WriteValue puts out a type tag and then uses the untagged writers; it
 * and WriteValues call each other for nested arrays, counting depth on the way down. A broken
 * limit throws ArgumentException and can leave bytes already written in the buffer until Reset.
 */
using System.Buffers.Binary;
using System.Text;
using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>Writes the closed value set, little-endian, with varint lengths. Reusable after <see cref="Reset"/>.</summary>
internal sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>
    /// A view of the live buffer, not a copy: later writes may overwrite it after a Reset or move
    /// on to a new array. Use it before writing again, or take ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();
    /// <summary>
    /// Only the end moves back; the array and its old bytes stay, so the next message reuses the
    /// space.
    /// </summary>
    public void Reset() => _length = 0;

    /// <summary>
    /// Reserves count bytes at the end for the caller to fill. They may still hold bytes from
    /// before a Reset, so all of them must be written, and before the next Grow, which may replace
    /// the array under the span.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        // Doubling saves a copy on each small write, and one large write gets what it needs. With
        // 250 of 256 bytes used, 10 more gives an array of 512, while 1000 more gives 1250.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;
    /// <summary>
    /// One bare byte without a tag, as bool arrays need; a lone bool in WriteValue is carried by
    /// its tag alone.
    /// </summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    /// <summary>As a tagged value: null, false or true.</summary>
    public void WriteOptionalBool(bool? value) => WriteByte((byte)(value switch { null => WireType.Null, true => WireType.True, false => WireType.False }));
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    /// <summary>
    /// Seven bits to a byte, lowest first, with the top bit set while more follow. 300 (0x12C)
    /// gives 0xAC, then 300 &gt;&gt; 7 = 2 gives 0x02. Values below 128 take one byte, the largest
    /// uint five.
    /// </summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteVec2(Vec2 v) { WriteFloat(v.x); WriteFloat(v.y); }
    public void WriteVec3(Vec3 v) { WriteFloat(v.x); WriteFloat(v.y); WriteFloat(v.z); }
    public void WriteQuat(Quat q) { WriteFloat(q.x); WriteFloat(q.y); WriteFloat(q.z); WriteFloat(q.w); }

    /// <summary>A nullable string: 0 for null, else byte length + 1, then UTF-8.</summary>
    public void WriteString(string? value)
    {
        if (value is null) { WriteVarUInt(0); return; }
        // The limit counts UTF-8 bytes, not chars, and is checked before the length goes out.
        // Adding 1 keeps null apart from empty: an empty string writes 1, and "abc" writes 4 and
        // then three bytes.
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > WireLimits.MaxStringBytes) throw new ArgumentException($"string of {count} bytes exceeds the wire limit");
        WriteVarUInt((uint)count + 1);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Bytes as they are, already laid out as the wire lays them (what a reader checked and passes on).</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>
    /// The length goes out without the + 1 of WriteString, so null has no form here. The size limit
    /// is WriteValue's check, made before it calls this.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarUInt((uint)value.Length);
        value.CopyTo(Grow(value.Length));
    }

    private void WriteCount(int count)
    {
        if (count > WireLimits.MaxArrayLength) throw new ArgumentException($"array of {count} elements exceeds the wire limit");
        WriteVarUInt((uint)count);
    }

    /// <summary>Writes one tagged value; anything outside the closed set is refused here, at the sender.</summary>
    public void WriteValue(object? value, int depth = 0)
    {
        switch (value)
        {
            case null: WriteByte((byte)WireType.Null); break;
            case bool b: WriteByte((byte)(b ? WireType.True : WireType.False)); break;
            case int i: WriteByte((byte)WireType.Int); WriteInt(i); break;
            case long l: WriteByte((byte)WireType.Long); WriteLong(l); break;
            case float f: WriteByte((byte)WireType.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)WireType.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)WireType.String); WriteString(s); break;
            case Vec2 v2: WriteByte((byte)WireType.Vec2); WriteVec2(v2); break;
            case Vec3 v3: WriteByte((byte)WireType.Vec3); WriteVec3(v3); break;
            case Quat q: WriteByte((byte)WireType.Quat); WriteQuat(q); break;
            case byte[] bytes:
                if (bytes.Length > WireLimits.MaxStringBytes) throw new ArgumentException("byte array exceeds the wire limit");
                WriteByte((byte)WireType.Bytes); WriteBytes(bytes); break;
            case bool[] a: WriteByte((byte)WireType.BoolArray); WriteCount(a.Length); foreach (var x in a) WriteBool(x); break;
            case int[] a: WriteByte((byte)WireType.IntArray); WriteCount(a.Length); foreach (var x in a) WriteInt(x); break;
            case long[] a: WriteByte((byte)WireType.LongArray); WriteCount(a.Length); foreach (var x in a) WriteLong(x); break;
            case float[] a: WriteByte((byte)WireType.FloatArray); WriteCount(a.Length); foreach (var x in a) WriteFloat(x); break;
            case double[] a: WriteByte((byte)WireType.DoubleArray); WriteCount(a.Length); foreach (var x in a) WriteDouble(x); break;
            // A string array also matches object?[] through array covariance, so this case must
            // come first; its elements then travel without a tag each.
            case string?[] a: WriteByte((byte)WireType.StringArray); WriteCount(a.Length); foreach (var x in a) WriteString(x); break;
            case Vec2[] a: WriteByte((byte)WireType.Vec2Array); WriteCount(a.Length); foreach (var x in a) WriteVec2(x); break;
            case Vec3[] a: WriteByte((byte)WireType.Vec3Array); WriteCount(a.Length); foreach (var x in a) WriteVec3(x); break;
            case Quat[] a: WriteByte((byte)WireType.QuatArray); WriteCount(a.Length); foreach (var x in a) WriteQuat(x); break;
            case object?[] a:
                // depth counts the value arrays around this one: a top-level array is at 0 and the
                // innermost allowed at MaxDepth - 1, the same bound as WireValues.IsWireValue. It
                // also ends the recursion for an array that contains itself.
                if (depth >= WireLimits.MaxDepth) throw new ArgumentException("value nests too deep for the wire");
                WriteByte((byte)WireType.ValueArray); WriteValues(a, depth + 1); break;
            default: throw new ArgumentException($"type {value.GetType().Name} cannot travel on the wire");
        }
    }

    /// <summary>As <see cref="WriteValue(object?, int)"/> writes the same value boxed.</summary>
    public void WriteValue(in WireValue value, int depth = 0)
    {
        // The tag tells which field holds the payload: bits for int, long and the raw bits of a
        // double, q for Quat and for the x and y of a Vec2, and obj for what falls to the default
        // case.
        switch (value.tag)
        {
            case WireType.Null or WireType.False or WireType.True: WriteByte((byte)value.tag); break;
            case WireType.Int: WriteByte((byte)WireType.Int); WriteInt((int)value.bits); break;
            case WireType.Long: WriteByte((byte)WireType.Long); WriteLong(value.bits); break;
            case WireType.Float: WriteByte((byte)WireType.Float); WriteFloat(value.f); break;
            case WireType.Double: WriteByte((byte)WireType.Double); WriteDouble(BitConverter.Int64BitsToDouble(value.bits)); break;
            case WireType.Vec2: WriteByte((byte)WireType.Vec2); WriteFloat(value.q.x); WriteFloat(value.q.y); break;
            case WireType.Vec3: WriteByte((byte)WireType.Vec3); WriteVec3(value.v3); break;
            case WireType.Quat: WriteByte((byte)WireType.Quat); WriteQuat(value.q); break;
            // Elements held as WireValue are written here without boxing. A value array held in
            // obj instead falls to the default case, which takes the same depth, so both forms
            // share one nesting limit.
            case WireType.ValueArray when value.holdsElements:
                if (depth >= WireLimits.MaxDepth) throw new ArgumentException("value nests too deep for the wire");
                WriteByte((byte)WireType.ValueArray);
                WriteCount(value.elements.Length);
                foreach (ref readonly var e in value.elements) WriteValue(in e, depth + 1);
                break;
            default: WriteValue(value.obj, depth); break;
        }
    }

    /// <summary>A counted list of values, laid out as <see cref="WriteValues"/> lays out the same values boxed.</summary>
    public void WriteValues(ReadOnlySpan<WireValue> values)
    {
        WriteCount(values.Length);
        foreach (ref readonly var v in values) WriteValue(in v);
    }

    /// <summary>A counted list of tagged values (call arguments, nested arrays).</summary>
    public void WriteValues(IReadOnlyList<object?> values, int depth = 0)
    {
        // depth is that of the elements: a nested array passes its own depth + 1, a top-level list
        // leaves it at 0.
        WriteCount(values.Count);
        for (var i = 0; i < values.Count; i++) WriteValue(values[i], depth);
    }

    /// <summary>Custom properties: only int, bool, string, double, and null (which removes the key).</summary>
    public void WriteProperties(IReadOnlyDictionary<string, object?> props)
    {
        // Properties have a limit of their own, so the count does not go through WriteCount.
        if (props.Count > WireLimits.MaxProperties) throw new ArgumentException("too many properties for the wire");
        WriteVarUInt((uint)props.Count);
        foreach (var (key, value) in props)
        {
            // WriteValue alone would let a float or an array through, so the narrower property set
            // is checked first, before the key is written.
            if (!WireValues.IsPropertyValue(value)) throw new ArgumentException($"property '{key}' has a type properties cannot hold");
            WriteString(key);
            WriteValue(value);
        }
    }

    public void WriteStrings(IReadOnlyList<string> values)
    {
        WriteCount(values.Count);
        foreach (var v in values) WriteString(v);
    }
}
