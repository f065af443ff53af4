/*
 * Walks a binary serialization stream once from front to back, writing as it reads. AddMemberTypes
 * calls Record until the end mark; Record handles one record and recurses through Values and
 * Elements into those it contains. Copy moves input bytes to the output while Read only consumes
 * them, which is how Typeless replaces a record instead of duplicating it. Layouts noted under the
 * id of a full class record let later ClassWithId records be followed, so records must be visited
 * in stream order. An instance holds the state of a single pass.
 */
using System.Text;

namespace PlayerDataCore;

/// <summary>
/// The stream format lets a writer leave out member types when the reader knows the class
/// (class records "with members" only). The safe decoder does not read those records, so
/// this pass rewrites each into its typed form, with the member types of the stored classes:
/// primitives as themselves, everything else as "any record". Other records pass unchanged.
/// </summary>
internal sealed class TypelessClassRecords
{
    /// <summary>
    /// Limits the recursion, so that a deeply nested stream ends in a FormatException and not in a
    /// stack overflow, which cannot be caught.
    /// </summary>
    private const int MaxDepth = 32;

    private const byte Header = 0, ClassWithId = 1, SystemClassWithMembers = 2, ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, ObjectString = 6, BinaryArray = 7,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, Library = 12,
        NullMultiple256 = 13, NullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleObject = 16, ArraySingleString = 17;

    private const byte KPrimitive = 0, KObject = 2, KSystemClass = 3, KClass = 4, KPrimitiveArray = 7;

    private readonly byte[] _in;
    private readonly MemoryStream _out;
    /// <summary>
    /// Keyed by the object id of a full class record: one byte per member, its primitive code, or 0
    /// when the value is a record of its own.
    /// </summary>
    private readonly Dictionary<int, byte[]> _layouts = [];
    private int _pos;

    private TypelessClassRecords(byte[] input)
    {
        _in = input;
        _out = new MemoryStream(input.Length + input.Length / 4);
    }

    /// <summary>The same stream with typed class records only; fails on anything it cannot follow.</summary>
    public static byte[] AddMemberTypes(byte[] input)
    {
        var pass = new TypelessClassRecords(input);
        // Whatever follows the end mark is left out of the result.
        while (pass.Record(0) != MessageEnd) { }
        return pass._out.ToArray();
    }

    /// <summary>Copies (or rewrites) one record and what it contains; returns its kind.</summary>
    private byte Record(int depth)
    {
        if (depth > MaxDepth) throw new FormatException("records nest too deeply");
        var kind = Copy(1)[0];
        switch (kind)
        {
            case Header: Copy(16); break;
            case Library: Copy(4); CopyString(); break;
            case ClassWithId:
            {
                Copy(4);
                var layout = _layouts.TryGetValue(Int(Copy(4)), out var l) ? l : throw new FormatException("class record with an unknown layout");
                Values(layout, depth);
                break;
            }
            case SystemClassWithMembers or ClassWithMembers:
                Typeless(kind, depth);
                break;
            case SystemClassWithMembersAndTypes or ClassWithMembersAndTypes:
            {
                var id = Int(Copy(4));
                CopyString();
                var count = Count(Copy(4));
                for (var i = 0; i < count; i++) CopyString();
                var kinds = Copy(count).ToArray();
                // An entry left at 0 means the member's value is a record; that includes primitive
                // arrays, whose extra byte types the elements and not the member.
                var layout = new byte[count];
                for (var i = 0; i < count; i++)
                {
                    switch (kinds[i])
                    {
                        case KPrimitive: layout[i] = Copy(1)[0]; break;
                        case KPrimitiveArray: Copy(1); break;
                        case KSystemClass: CopyString(); break;
                        case KClass: CopyString(); Copy(4); break;
                    }
                }
                if (kind == ClassWithMembersAndTypes) Copy(4);
                // Stored before the values are walked, because a member may hold another object of
                // this class that refers back to this id.
                _layouts[id] = layout;
                Values(layout, depth);
                break;
            }
            case ObjectString: Copy(4); CopyString(); break;
            case BinaryArray:
            {
                Copy(4);
                var arrayKind = Copy(1)[0];
                var rank = Count(Copy(4));
                long total = 1;
                for (var i = 0; i < rank; i++) total *= Count(Copy(4));
                // Array kinds 3 to 5 carry a lower bound of four bytes for every dimension.
                if (arrayKind is 3 or 4 or 5) Copy(4 * rank);
                var elementKind = Copy(1)[0];
                byte primitive = 0;
                switch (elementKind)
                {
                    case KPrimitive or KPrimitiveArray: primitive = Copy(1)[0]; break;
                    case KSystemClass: CopyString(); break;
                    case KClass: CopyString(); Copy(4); break;
                }
                if (elementKind == KPrimitive) for (long i = 0; i < total; i++) Primitive(primitive);
                else Elements(total, depth);
                break;
            }
            case MemberPrimitiveTyped: Primitive(Copy(1)[0]); break;
            case MemberReference: Copy(4); break;
            case ObjectNull or MessageEnd: break;
            case NullMultiple256: Copy(1); break;
            case NullMultiple: Copy(4); break;
            case ArraySinglePrimitive:
            {
                Copy(4);
                var length = Count(Copy(4));
                var primitive = Copy(1)[0];
                for (var i = 0; i < length; i++) Primitive(primitive);
                break;
            }
            case ArraySingleObject or ArraySingleString:
                Copy(4);
                Elements(Count(Copy(4)), depth);
                break;
            default:
                throw new FormatException($"record kind {kind} is not one the stored classes use");
        }
        return kind;
    }

    /// <summary>Writes a class record without member types as the typed record it stands for.</summary>
    private void Typeless(byte kind, int depth)
    {
        // Drops the kind byte that Record has already copied, since the typed record starts with
        // another; from here the old header is read without being copied.
        _out.Position--;
        _out.SetLength(_out.Position);
        var id = Int(Read(4));
        var name = ReadString();
        var count = Count(Read(4));
        var members = new string[count];
        for (var i = 0; i < count; i++) members[i] = ReadString();
        var library = kind == ClassWithMembers ? Read(4).ToArray() : null;

        var layout = new byte[count];
        for (var i = 0; i < count; i++) layout[i] = PrimitiveOf(name, members[i]);

        using var w = new BinaryWriter(_out, Encoding.UTF8, leaveOpen: true);
        w.Write(library is null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
        w.Write(id);
        w.Write(name);
        w.Write(count);
        foreach (var m in members) w.Write(m);
        // All member kinds come first, then one code for each primitive member only: layout 8, 0,
        // 8 gives the kinds 0, 2, 0 followed by 8, 8.
        foreach (var p in layout) w.Write(p == 0 ? KObject : KPrimitive);
        foreach (var p in layout)
            if (p != 0) w.Write(p);
        if (library is not null) w.Write(library);
        // Flushed here because Values appends to _out directly, while the writer is disposed only
        // when the method returns.
        w.Flush();
        _layouts[id] = layout;
        Values(layout, depth);
    }

    /// <summary>
    /// Gives the primitive code of a member, or 0 for a record. A class missing from the table is
    /// judged by its member names; only for "value" does the class name count: if it contains
    /// "[System.Int32," the code is 8, otherwise 0.
    /// </summary>
    private static byte PrimitiveOf(string className, string member)
    {
        if (ProfileStreamWriter.PrimitiveMembers.TryGetValue(className, out var members))
            return members.TryGetValue(member, out var p) ? p : throw new FormatException($"{className} has no member {member}");
        // The class library's dictionary and its pairs, known by their members.
        return member switch
        {
            "Version" or "HashSize" => 8,
            "value" when className.Contains("[System.Int32,", StringComparison.Ordinal) => 8,
            "Comparer" or "KeyValuePairs" or "key" or "value" => 0,
            _ => throw new FormatException($"{className} is not a stored class"),
        };
    }

    /// <summary>
    /// Values stand in member order with no marks between them, so one wrong layout entry would
    /// misread everything after it.
    /// </summary>
    private void Values(byte[] layout, int depth)
    {
        foreach (var primitive in layout)
        {
            if (primitive != 0) Primitive(primitive);
            else Record(depth + 1);
        }
    }

    private void Elements(long count, int depth)
    {
        for (long done = 0; done < count;)
        {
            var start = _out.Length;
            var kind = Record(depth + 1);
            // One record can fill several elements: with count 5, a string followed by a null run
            // of 4 ends the loop after two records.
            done += kind switch
            {
                NullMultiple256 => _out.GetBuffer()[start + 1],
                NullMultiple => BitConverter.ToInt32(_out.GetBuffer(), (int)start + 1),
                _ => 1,
            };
        }
    }

    private void Primitive(byte code)
    {
        switch (code)
        {
            case 1 or 2 or 10: Copy(1); break;
            case 7 or 14: Copy(2); break;
            case 8 or 11 or 15: Copy(4); break;
            case 6 or 9 or 12 or 13 or 16: Copy(8); break;
            case 5: CopyString(); break;
            case 3:
            {
                // A character is stored as UTF-8 without a length, so its lead byte is peeked at
                // to tell the size: 0xC3 means two bytes, 0xE2 three.
                var lead = _in[_pos];
                Copy(lead < 0x80 ? 1 : lead < 0xE0 ? 2 : lead < 0xF0 ? 3 : 4);
                break;
            }
            default: throw new FormatException($"primitive kind {code} is unknown");
        }
    }

    private ReadOnlySpan<byte> Read(int n)
    {
        if (n < 0 || _pos + n > _in.Length) throw new EndOfStreamException();
        var span = _in.AsSpan(_pos, n);
        _pos += n;
        return span;
    }

    private ReadOnlySpan<byte> Copy(int n)
    {
        var span = Read(n);
        _out.Write(span);
        return span;
    }

    private int StringLength()
    {
        // Each byte gives seven bits, lowest group first, and a set top bit means more follow:
        // 0xAC 0x02 gives 44 + 256 = 300. Five bytes are the limit, and a fifth that turns the
        // length negative is refused by Read.
        int length = 0, shift = 0;
        while (true)
        {
            var b = Read(1)[0];
            length |= (b & 0x7F) << shift;
            if (b < 0x80) return length;
            shift += 7;
            if (shift > 28) throw new FormatException("string length is malformed");
        }
    }

    private string ReadString() => Encoding.UTF8.GetString(Read(StringLength()));

    private void CopyString()
    {
        // The length prefix is copied as the very bytes it came in, not encoded anew.
        var start = _pos;
        var length = StringLength();
        _out.Write(_in.AsSpan(start, _pos - start));
        Copy(length);
    }

    private static int Int(ReadOnlySpan<byte> b) => BitConverter.ToInt32(b);

    /// <summary>A count of things still to come, each at least a byte long: never more than the bytes left.</summary>
    private int Count(ReadOnlySpan<byte> b)
    {
        // The count's own four bytes are already consumed, so it is compared with what follows
        // them: with 10 bytes left, 10 passes and 11 throws. This also bounds the arrays allocated
        // from it.
        var n = BitConverter.ToInt32(b);
        return n >= 0 && n <= _in.Length - _pos ? n : throw new FormatException($"count {n} does not fit the stream");
    }
}
