using System.Collections;
using System.Runtime.CompilerServices;
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// A remote call's argument that is an array of values, as a remote-callable method takes it: on the wire
/// it is the same array as an <c>object?[]</c>, but its numbers, vectors and rotations are read where they
/// lie, unboxed, so a call of one builds nothing. What a call hands its method is read during the call
/// only: its elements go back with the call's arguments. A null array is a value too (<see cref="isNull"/>).
/// </summary>
[CollectionBuilder(typeof(RemoteArray), nameof(Create))]
public readonly struct RemoteArray : IEnumerable<object?>
{
    internal readonly WireValue value;

    internal RemoteArray(WireValue value) => this.value = value;

    /// <summary>An array to send, its elements unboxed in a kept array that the call sending it gives back.</summary>
    public static RemoteArray Of<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var e = CallArgs.Rent(4);
        (e[0], e[1], e[2], e[3]) = (WireValue.Of(a), WireValue.Of(b), WireValue.Of(c), WireValue.Of(d));
        return new RemoteArray(WireValue.OfElements(e, 4));
    }

    /// <summary>The array of these values, as a test or a caller with boxed values has them.</summary>
    public static RemoteArray Create(ReadOnlySpan<object?> items) => items.ToArray();

    public static implicit operator RemoteArray(object?[]? items) => new(WireValue.OfObject(WireType.ValueArray, items));

    /// <summary>How a call's argument is taken by a parameter of this type: a value array or null, anything else not.</summary>
    internal static bool Takes(in WireValue v) => v.tag is WireType.Null || (v.tag is WireType.ValueArray && (v.holdsElements || v.obj is object?[]));

    internal static RemoteArray From(WireValue v) => new(v);

    public bool isNull => value.tag == WireType.Null;

    public int Length => value.holdsElements ? value.elements.Length : (value.obj as object?[])?.Length ?? 0;

    /// <summary>Whether element <paramref name="index"/> is there and of type <typeparamref name="T"/> exactly as a boxed element would be.</summary>
    public bool Is<T>(int index, out T element)
    {
        element = default!;
        if ((uint)index >= (uint)Length) return false;
        if (!value.holdsElements)
        {
            if (((object?[])value.obj!)[index] is not T boxed) return false;
            element = boxed;
            return true;
        }
        ref readonly var e = ref value.elements[index];
        if (typeof(T) == typeof(int)) return Inline(e.tag == WireType.Int, (int)e.bits, out element);
        if (typeof(T) == typeof(float)) return Inline(e.tag == WireType.Float, e.f, out element);
        if (typeof(T) == typeof(long)) return Inline(e.tag == WireType.Long, e.bits, out element);
        if (typeof(T) == typeof(bool)) return Inline(e.tag is WireType.True or WireType.False, e.tag == WireType.True, out element);
        if (typeof(T) == typeof(Vec3)) return Inline(e.tag == WireType.Vec3, e.v3, out element);
        if (e.Boxed() is not T other) return false;
        element = other;
        return true;
    }

    private static bool Inline<TValue, T>(bool fits, TValue v, out T element)
    {
        element = fits ? Unsafe.As<TValue, T>(ref v) : default!;
        return fits;
    }

    /// <summary>The elements boxed, as an <c>object?[]</c> argument would hold them (null for a null array): for logs, not for every call.</summary>
    public object?[]? ToArray() => isNull ? null : value.holdsElements ? (object?[])value.Boxed()! : ((object?[])value.obj!).ToArray();

    public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)(ToArray() ?? [])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
