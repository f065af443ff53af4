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
}
