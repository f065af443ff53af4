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

    /// <summary>An object's first lines: its header and the fields laid out after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        var at = *(byte**)Unsafe.AsPointer(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(at + i * 64);
    }
}
