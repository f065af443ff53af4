using Quorlin.Engine;

namespace Quorlin.Network.Wire;

/// <summary>
/// One tagged value held without boxing: numbers, vectors and rotations inline, strings and arrays by
/// reference. State streams keep their values so, since they carry many small ones every tick.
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
        _ => obj,
    };
}
