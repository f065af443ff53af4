using System.Runtime.CompilerServices;
using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>
/// One tagged value held without boxing: numbers, vectors and rotations inline, strings and arrays by
/// reference. State streams keep their values so, since they carry many small ones every tick. A call's
/// value array may hold its elements so too, in a kept array of their own (<see cref="OfElements"/>).
/// </summary>
internal readonly struct WireValue
{
    public readonly WireType tag;
    public readonly Quat q;
    public readonly long bits;
    public readonly object? obj;

    private WireValue(WireType tag, Quat q = default, long bits = 0, object? obj = null)
    {
        this.tag = tag;
        this.q = q;
        this.bits = bits;
        this.obj = obj;
    }

    public static WireValue Of(bool value) => new(value ? WireType.True : WireType.False);
    public static WireValue Of(int value) => new(WireType.Int, bits: value);
    public static WireValue Of(long value) => new(WireType.Long, bits: value);
    public static WireValue Of(float value) => new(WireType.Float, new Quat(value, 0, 0, 0));
    public static WireValue Of(double value) => new(WireType.Double, bits: BitConverter.DoubleToInt64Bits(value));
    public static WireValue Of(Vec2 value) => new(WireType.Vec2, new Quat(value.x, value.y, 0, 0));
    public static WireValue Of(Vec3 value) => new(WireType.Vec3, new Quat(value.x, value.y, value.z, 0));
    public static WireValue Of(Quat value) => new(WireType.Quat, value);
    /// <summary>A value of a kind that lives on the heap anyway (a string, an array), or null.</summary>
    public static WireValue OfObject(WireType tag, object? value) => new(value is null ? WireType.Null : tag, obj: value);

    /// <summary>A value array whose first <paramref name="count"/> elements are held unboxed in <paramref name="elements"/>, an array of <see cref="CallArgs"/>.</summary>
    public static WireValue OfElements(WireValue[] elements, int count) => new(WireType.ValueArray, bits: count, obj: elements);

    /// <summary>The elements of a value array held unboxed, or an empty span when the value holds none so.</summary>
    public ReadOnlySpan<WireValue> elements => obj is WireValue[] e ? e.AsSpan(0, (int)bits) : default;

    public bool holdsElements => obj is WireValue[];

    /// <summary>
    /// A value of a type the compiler knows, unboxed when it is a number, a vector or a rotation (each type
    /// test is settled when the code is compiled for that type); anything else goes as an object.
    /// </summary>
    public static WireValue Of<T>(T value)
    {
        if (typeof(T) == typeof(int)) return Of(Unsafe.As<T, int>(ref value));
        if (typeof(T) == typeof(float)) return Of(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(bool)) return Of(Unsafe.As<T, bool>(ref value));
        if (typeof(T) == typeof(long)) return Of(Unsafe.As<T, long>(ref value));
        if (typeof(T) == typeof(double)) return Of(Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(Vec2)) return Of(Unsafe.As<T, Vec2>(ref value));
        if (typeof(T) == typeof(Vec3)) return Of(Unsafe.As<T, Vec3>(ref value));
        if (typeof(T) == typeof(Quat)) return Of(Unsafe.As<T, Quat>(ref value));
        if (typeof(T) == typeof(RemoteArray)) return Unsafe.As<T, RemoteArray>(ref value).value;
        return From(value);
    }

    /// <summary>Whether the value can travel: checked like its boxed form, without boxing numbers and vectors.</summary>
    public bool travels => tag is not (WireType.String or WireType.ValueArray or WireType.Bytes) || (holdsElements ? ElementsTravel(elements) : WireValues.IsWireValue(obj));

    // as a boxed array at the top of a call: its elements one level down, none of them holding elements of its own
    private static bool ElementsTravel(ReadOnlySpan<WireValue> elements)
    {
        if (WireLimits.MaxDepth < 1 || elements.Length > WireLimits.MaxArrayLength) return false;
        foreach (ref readonly var e in elements)
            if (e.holdsElements || (e.obj is not null && !WireValues.IsWireValue(e.obj, 1))) return false;
        return true;
    }

    /// <summary>Any wire value given as an object; the caller has checked it is one.</summary>
    public static WireValue From(object? value) => value switch
    {
        null => default,
        bool b => Of(b),
        int i => Of(i),
        long l => Of(l),
        float f => Of(f),
        double d => Of(d),
        Vec2 v2 => Of(v2),
        Vec3 v3 => Of(v3),
        Quat r => Of(r),
        string => OfObject(WireType.String, value),
        _ => OfObject(WireType.ValueArray, value),
    };

    public float f => q.x;
    public Vec3 v3 => new(q.x, q.y, q.z);

    /// <summary>The value as an object, boxed when it is a number or a vector.</summary>
    public object? Boxed() => tag switch
    {
        WireType.Null => null,
        WireType.False => false,
        WireType.True => true,
        WireType.Int => (int)bits,
        WireType.Long => bits,
        WireType.Float => q.x,
        WireType.Double => BitConverter.Int64BitsToDouble(bits),
        WireType.Vec2 => new Vec2(q.x, q.y),
        WireType.Vec3 => v3,
        WireType.Quat => q,
        _ when obj is WireValue[] => BoxedElements(elements),
        _ => obj,
    };

    private static object?[] BoxedElements(ReadOnlySpan<WireValue> elements)
    {
        var a = new object?[elements.Length];
        for (var i = 0; i < a.Length; i++) a[i] = elements[i].Boxed();
        return a;
    }
}

/// <summary>
/// Arrays for a call's arguments, kept per thread: a call takes one while it is sent or run and gives it
/// back after. A call has a few arguments, so every array has room for <see cref="Room"/>; a longer call's is made for it.
/// </summary>
internal static class CallArgs
{
    public const int Room = 8;
    private const int MaxKept = 32;
    [ThreadStatic] private static Stack<WireValue[]>? _free;

    public static WireValue[] Rent(int count) =>
        count <= Room && _free is not null && _free.TryPop(out var a) ? a : new WireValue[Math.Max(count, Room)];

    /// <summary>Takes an array back, with the arrays of its value arrays' elements; the caller no longer reads it.</summary>
    public static void Return(WireValue[] a, int count)
    {
        for (var i = 0; i < count; i++)
            if (a[i].obj is WireValue[] inner) Return(inner, (int)a[i].bits);
        Array.Clear(a, 0, count);
        if (a.Length != Room) return;
        _free ??= new();
        if (_free.Count < MaxKept) _free.Push(a);
    }
}
