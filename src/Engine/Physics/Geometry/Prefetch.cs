using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// Asks for a cache line before it is read. The passes over a crowd read slots, copies and shapes
/// scattered over memory and written a step before; a read that waits for each in turn is what they
/// spend their time on. Only a hint: nothing is read, so a line moved or freed since is harmless.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Line<T>(ref T at)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }

    /// <summary>Every line a value of at most a line's size lies on: an array's elements start past its length, so most straddle two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines<T>(ref T at)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref at);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + Unsafe.SizeOf<T>() - 1);
    }

    /// <summary>
    /// The lines holding count bytes of o from offset from (see <see cref="OffsetOf"/>), without reading o: a
    /// hint given through a field tests the object for null first, which waits for the very line asked for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fields(object? o, nint from, nint count)
    {
        if (!Sse.IsSupported) return;
        var at = *(byte**)Unsafe.AsPointer(ref o);
        if (at == null) return;
        var end = at + from + count;
        for (var line = (byte*)((nint)(at + from) & ~(nint)63); line < end; line += 64) Sse.Prefetch0(line);
    }

    /// <summary>Where field lies in o, in bytes from where a reference to o points; the same for every object of o's type.</summary>
    public static nint OffsetOf<T>(object o, ref T field) =>
        Unsafe.ByteOffset(ref Unsafe.As<RawData>(o).data, ref Unsafe.As<T, byte>(ref field)) + IntPtr.Size;

    // the layout of every object's fields: they start after the reference to its type
    private sealed class RawData
    {
        public byte data = 0;
    }

    /// <summary>An object's first lines: its header and the fields laid out after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        var at = *(byte**)Unsafe.AsPointer(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(at + i * 64);
    }
}
