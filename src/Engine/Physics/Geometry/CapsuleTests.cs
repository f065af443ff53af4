namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// <see cref="Intersect.CapsuleCast"/> with its last answers kept by what it was given, to the bit: a
/// standing controller's casts meet the same floor from the same place frame after frame (a quarter of a
/// crowded level's capsule tests, over a third of those that hit), and the test is a sum of its inputs
/// alone, so a kept answer is the one it would work out again.
/// </summary>
internal sealed class CapsuleTests
{
    private struct Kept
    {
        public Shape shape;
        public Vec3 a, b, d;
        public float r, maxT;
        public bool used, hit;
        public float t;
        public Vec3 n, point;
    }

    private const int Size = 32;
    private readonly Kept[] _kept = new Kept[Size];

    public bool Cast(in Shape s, in Vec3 a, in Vec3 b, float r, in Vec3 d, float maxT, out float t, out Vec3 n, out Vec3 point)
    {
        ref var k = ref _kept[Slot(s, a, maxT)];
        if (k.used && k.shape.SameBits(s) && Vec3.SameBits(k.a, a) && Vec3.SameBits(k.b, b) && Vec3.SameBits(k.d, d) && Bits(k.r) == Bits(r) && Bits(k.maxT) == Bits(maxT))
        {
            t = k.t; n = k.n; point = k.point;
            return k.hit;
        }
        var hit = Intersect.CapsuleCast(s, a, b, r, d, maxT, out t, out n, out point);
        k = new Kept { shape = s, a = a, b = b, d = d, r = r, maxT = maxT, used = true, hit = hit, t = t, n = n, point = point };
        return hit;
    }

    private static int Slot(in Shape s, in Vec3 a, float maxT)
    {
        var h = (uint)Bits(a.x) * 0x9E3779B1u ^ (uint)Bits(a.y) * 0x85EBCA77u ^ (uint)Bits(a.z) * 0xC2B2AE3Du
            ^ (uint)Bits(s.center.x) * 0x27D4EB2Fu ^ (uint)Bits(s.center.z) * 0x165667B1u ^ (uint)Bits(maxT);
        return (int)((h ^ (h >> 15)) & (Size - 1));
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
}
