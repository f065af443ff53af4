using System.Buffers.Binary;
using System.Text;
using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>
/// Reads what <see cref="WireWriter"/> writes. Every read is bounds-checked and every length is
/// capped, so hostile bytes end in a <see cref="WireFormatException"/>, never in an allocation storm.
/// </summary>
internal ref struct WireReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data)
    {
        if (data.Length > WireLimits.MaxMessageBytes) throw new WireFormatException($"message of {data.Length} bytes is over the limit");
        _data = data;
        _pos = 0;
    }

    public readonly int Remaining => _data.Length - _pos;
    public readonly int Position => _pos;

    /// <summary>The message's bytes from <paramref name="start"/> up to where the reader is.</summary>
    public readonly ReadOnlySpan<byte> Since(int start) => _data[start.._pos];

    /// <summary>
    /// For a reader that passes the values on as their bytes came (the relay): strings and byte arrays are
    /// checked as a read checks them but not made, each read as an empty one, so a word first brought late in
    /// a round builds nothing there.
    /// </summary>
    public bool passingOn;
    public readonly bool AtEnd => _pos == _data.Length;

    /// <summary>A message must be used up exactly; trailing bytes mean the peer speaks something else.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd) throw new WireFormatException($"{Remaining} unexpected trailing bytes");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new WireFormatException("message ends early");
        var span = _data.Slice(_pos, count);
        _pos += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"bad bool byte {b}"),
    };

    public bool? ReadOptionalBool() => (WireType)ReadByte() switch
    {
        WireType.Null => null,
        WireType.False => false,
        WireType.True => true,
        var t => throw new WireFormatException($"expected a bool or nothing, got value tag {(byte)t}"),
    };

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new WireFormatException("varint overflows 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new WireFormatException("varint too long");
    }

    public Vec2 ReadVec2() => new(ReadFloat(), ReadFloat());
    public Vec3 ReadVec3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quat ReadQuat() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string? ReadString(int maxBytes = WireLimits.MaxStringBytes)
    {
        var utf8 = TakeString(maxBytes, out var present);
        return present ? Decode(utf8) : null;
    }

    /// <summary>The bytes of a string of at most maxBytes; present is false for one marked absent.</summary>
    private ReadOnlySpan<byte> TakeString(int maxBytes, out bool present)
    {
        var n = ReadVarUInt();
        present = n != 0;
        if (!present) return default;
        var count = n - 1;
        if (count > maxBytes) throw new WireFormatException($"string of {count} bytes is over the limit of {maxBytes}");
        return Take((int)count);
    }

    internal static string Decode(ReadOnlySpan<byte> utf8)
    {
        try { return StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException) { throw new WireFormatException("string is not valid UTF-8"); }
    }

    /// <summary>Refuses what <see cref="Decode"/> refuses, making nothing.</summary>
    private static void Check(ReadOnlySpan<byte> utf8)
    {
        try { StrictUtf8.GetCharCount(utf8); }
        catch (DecoderFallbackException) { throw new WireFormatException("string is not valid UTF-8"); }
    }

    /// <summary>A name that arrives again and again (a method's): the string made for it the first time.</summary>
    public string ReadKnownName()
    {
        var utf8 = TakeString(WireLimits.MaxNameBytes, out var present);
        if (!present) throw new WireFormatException("a name is missing");
        return KnownNames.Of(utf8);
    }

    /// <summary>
    /// A string argument or property. Short ones are mostly the same few words again and again (a kill's
    /// kind, a player's name): each is made once, as a name is; a long one (a loadout's weapon table, sent
    /// again with every spawn) is the string made for the same bytes lately. A string is never changed, so sharing it is safe.
    /// </summary>
    private string ReadStringValue()
    {
        var utf8 = TakeString(WireLimits.MaxStringBytes, out var present);
        if (!present) throw new WireFormatException("string value marked present is null");
        if (passingOn)
        {
            Check(utf8);
            return "";
        }
        return utf8.Length <= WireLimits.MaxNameBytes ? KnownNames.Of(utf8) : KeptTexts.Of(utf8);
    }

    /// <summary>A string that must be present (names, keys).</summary>
    public string ReadName(int maxBytes = WireLimits.MaxNameBytes) =>
        ReadString(maxBytes) ?? throw new WireFormatException("a name is missing");

    public byte[] ReadBytes(int maxBytes = WireLimits.MaxStringBytes) => ReadByteSpan(maxBytes).ToArray();

    private byte[] ReadBytesValue()
    {
        if (!passingOn) return ReadBytes();
        ReadByteSpan();
        return [];
    }

    /// <summary>A byte array's bytes where they lie in the message, for a reader that copies them where it likes.</summary>
    public ReadOnlySpan<byte> ReadByteSpan(int maxBytes = WireLimits.MaxStringBytes)
    {
        var n = ReadVarUInt();
        if (n > maxBytes) throw new WireFormatException($"byte array of {n} bytes is over the limit");
        return Take((int)n);
    }


    /// <summary>Element count, checked against both the cap and the bytes left (each element takes at least <paramref name="minElementBytes"/>).</summary>
    public int ReadCount(int minElementBytes)
    {
        var n = ReadVarUInt();
        if (n > WireLimits.MaxArrayLength) throw new WireFormatException($"array of {n} elements is over the limit");
        if ((long)n * minElementBytes > Remaining) throw new WireFormatException("array is longer than the message");
        return (int)n;
    }

    private T[] ReadArray<T>(int elementBytes, ReadElement<T> read)
    {
        var n = ReadCount(elementBytes);
        var a = new T[n];
        for (var i = 0; i < n; i++) a[i] = read(ref this);
        return a;
    }

    private delegate T ReadElement<T>(ref WireReader r);

    public object? ReadValue(int depth = 0) => ReadTagged(ReadByte(), depth);

    /// <summary>
    /// A call's argument, as <see cref="ReadWireValue"/> reads it but for a value array, whose elements are read
    /// so too, into a kept array of <see cref="CallArgs"/> that the call gives back: a hit's array of numbers and
    /// vectors builds nothing.
    /// </summary>
    public WireValue ReadCallValue()
    {
        if (Remaining == 0 || (WireType)_data[_pos] != WireType.ValueArray || WireLimits.MaxDepth < 1) return ReadWireValue();
        _pos++;
        var n = ReadCount(1);
        var elements = CallArgs.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) elements[i] = ReadWireValue(1);
        }
        catch (WireFormatException)
        {
            CallArgs.Return(elements, n);
            throw;
        }
        return WireValue.OfElements(elements, n);
    }

    /// <summary>One tagged value, unboxed when it is a number, a vector or a rotation; <paramref name="depth"/> as in <see cref="ReadValue"/>.</summary>
    public WireValue ReadWireValue(int depth = 0)
    {
        var tag = ReadByte();
        return (WireType)tag switch
        {
            WireType.Null => default,
            WireType.False => WireValue.Of(false),
            WireType.True => WireValue.Of(true),
            WireType.Int => WireValue.Of(ReadInt()),
            WireType.Long => WireValue.Of(ReadLong()),
            WireType.Float => WireValue.Of(ReadFloat()),
            WireType.Double => WireValue.Of(ReadDouble()),
            WireType.Vec2 => WireValue.Of(ReadVec2()),
            WireType.Vec3 => WireValue.Of(ReadVec3()),
            WireType.Quat => WireValue.Of(ReadQuat()),
            var kind => WireValue.OfObject(kind, ReadTagged(tag, depth)),
        };
    }

    private object? ReadTagged(byte tag, int depth)
    {
        return (WireType)tag switch
        {
            WireType.Null => null,
            WireType.False => false,
            WireType.True => true,
            WireType.Int => ReadInt(),
            WireType.Long => ReadLong(),
            WireType.Float => ReadFloat(),
            WireType.Double => ReadDouble(),
            WireType.String => ReadStringValue(),
            WireType.Vec2 => ReadVec2(),
            WireType.Vec3 => ReadVec3(),
            WireType.Quat => ReadQuat(),
            WireType.Bytes => ReadBytesValue(),
            WireType.BoolArray => ReadArray(1, static (ref WireReader r) => r.ReadBool()),
            WireType.IntArray => ReadArray(4, static (ref WireReader r) => r.ReadInt()),
            WireType.LongArray => ReadArray(8, static (ref WireReader r) => r.ReadLong()),
            WireType.FloatArray => ReadArray(4, static (ref WireReader r) => r.ReadFloat()),
            WireType.DoubleArray => ReadArray(8, static (ref WireReader r) => r.ReadDouble()),
            WireType.StringArray => ReadArray(1, static (ref WireReader r) => r.ReadString()),
            WireType.Vec2Array => ReadArray(8, static (ref WireReader r) => r.ReadVec2()),
            WireType.Vec3Array => ReadArray(12, static (ref WireReader r) => r.ReadVec3()),
            WireType.QuatArray => ReadArray(16, static (ref WireReader r) => r.ReadQuat()),
            WireType.ValueArray => depth >= WireLimits.MaxDepth
                ? throw new WireFormatException("values nest too deep")
                : ReadValues(depth + 1),
            _ => throw new WireFormatException($"unknown value tag {tag}"),
        };
    }

    public object?[] ReadValues(int depth = 0)
    {
        var n = ReadCount(1);
        var a = new object?[n];
        for (var i = 0; i < n; i++) a[i] = ReadValue(depth);
        return a;
    }

    public Dictionary<string, object?> ReadProperties()
    {
        var n = ReadVarUInt();
        if (n > WireLimits.MaxProperties) throw new WireFormatException($"{n} properties is over the limit");
        var props = new Dictionary<string, object?>((int)n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var key = ReadName(WireLimits.MaxKeyBytes);
            var value = ReadValue();
            if (!WireValues.IsPropertyValue(value)) throw new WireFormatException($"property '{key}' has a type properties cannot hold");
            props[key] = value;
        }
        return props;
    }

    public string[] ReadNames(int maxBytes = WireLimits.MaxKeyBytes)
    {
        var n = ReadCount(1);
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = ReadName(maxBytes);
        return a;
    }
}

/// <summary>
/// Names read from the wire, each made once. Bounded, so names a peer makes up cannot grow it without
/// end: past the bound a name is made on each read, as any string is.
/// </summary>
internal static class KnownNames
{
    private const int Kept = 1024;
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    [Quorlin.Engine.ProcessWide("strings are never changed, so every runtime can share them")]
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal);

    /// <summary>
    /// A name this process expects to read (a remote-callable method's, a word its calls carry), kept
    /// before it first arrives: the first call that brings it then makes nothing either.
    /// </summary>
    public static void Know(string name)
    {
        if (Encoding.UTF8.GetByteCount(name) > WireLimits.MaxNameBytes) return;
        lock (Names)
            if (Names.Count < Kept) Names.TryAdd(name, name);
    }

    public static string Of(ReadOnlySpan<byte> utf8)
    {
        Span<char> chars = stackalloc char[WireLimits.MaxNameBytes];
        int length;
        try { length = StrictUtf8.GetChars(utf8, chars); }
        catch (DecoderFallbackException) { throw new WireFormatException("string is not valid UTF-8"); }
        catch (ArgumentException) { throw new WireFormatException("name is too long"); }
        var name = chars[..length];
        lock (Names)
        {
            var lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(name, out var known)) return known;
            var made = new string(name);
            if (Names.Count < Kept) Names[made] = made;
            return made;
        }
    }
}

/// <summary>
/// The last long strings read, each beside its bytes: the same bytes again give the string made for them.
/// A slot keeps its byte array for the next string, so texts that keep changing cost only themselves.
/// </summary>
internal static class KeptTexts
{
    private const int Slots = 16;

    private sealed class Ring
    {
        public readonly byte[]?[] bytes = new byte[Slots][];
        public readonly int[] lengths = new int[Slots];
        public readonly string?[] texts = new string[Slots];
        public int next;
    }

    [Quorlin.Engine.ProcessWide("strings are never changed, so every runtime can share them")]
    private static readonly Ring Kept = new();

    public static string Of(ReadOnlySpan<byte> utf8)
    {
        var k = Kept;
        lock (k)
        {
            for (var i = 0; i < Slots; i++)
                if (k.texts[i] is { } known && k.lengths[i] == utf8.Length && utf8.SequenceEqual(k.bytes[i].AsSpan(0, utf8.Length))) return known;
            var text = WireReader.Decode(utf8);
            var slot = k.next;
            k.next = (slot + 1) % Slots;
            if (k.bytes[slot] is not { } room || room.Length < utf8.Length) k.bytes[slot] = room = new byte[utf8.Length];
            utf8.CopyTo(room);
            k.lengths[slot] = utf8.Length;
            k.texts[slot] = text;
            return text;
        }
    }
}
