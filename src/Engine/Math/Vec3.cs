/*
 * Provides the 3D value type that positions, directions and offsets share across the engine.
 * Operators and static helpers return new values; Normalize, the indexer's setter and the public
 * fields change a vector in place. Three kinds of equality coexist: == allows a small distance,
 * Equals compares components exactly, and SameBits compares raw bits. Helpers that divide by a
 * length guard against zero, so degenerate input gives zero or an unchanged vector instead of NaN.
 */
using System.Globalization;

namespace Quorlin.Engine;

/// <summary>
/// A 3D vector in the engine's frame: left-handed, Y up, Z forward, X right.
/// </summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x, y, z;

    /// <summary>
    /// Vec2.normalized uses this limit too, so changing it alters which short vectors collapse to
    /// zero in both types.
    /// </summary>
    public const float NormalizeEpsilon = 1e-5f;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vec3(float x, float y) : this(x, y, 0f) { }

    public static Vec3 zero => new(0, 0, 0);
    public static Vec3 one => new(1, 1, 1);
    public static Vec3 up => new(0, 1, 0);
    public static Vec3 down => new(0, -1, 0);
    public static Vec3 left => new(-1, 0, 0);
    public static Vec3 right => new(1, 0, 0);
    public static Vec3 forward => new(0, 0, 1);
    public static Vec3 back => new(0, 0, -1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>A unit copy; vectors shorter than 1e-5 become zero.</summary>
    public readonly Vec3 normalized
    {
        get
        {
            var m = magnitude;
            // A NaN length fails the comparison as well, so a vector with a NaN component
            // normalizes to zero.
            return m > NormalizeEpsilon ? this / m : zero;
        }
    }

    public void Normalize() => this = normalized;

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality, as game code compares positions.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).sqrMagnitude < 1e-10f;
    /// <summary>
    /// With a NaN component == is false even against the same vector, so this is true.
    /// </summary>
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Order matters: right cross up gives forward, and swapping the operands negates the result.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>The unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        var denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // The divisor is the product of both lengths. Two vectors of length 1e-8 give 1e-16, which
        // counts as no direction and yields 0.
        if (denom < 1e-15f) return 0f;
        var dot = Maths.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Maths.Rad2Deg;
    }

    /// <summary>The angle from one vector to another about an axis, signed, in degrees.</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        var angle = Angle(from, to);
        // The axis decides only the sign; the size is the full angle between the vectors, not one
        // measured in the plane across the axis. About up, forward to right has cross product (0,
        // 1, 0) and gives 90, while right to forward gives -90.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 10, t 1.5 gives 15.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vec3 ClampMagnitude(Vec3 v, float maxLength)
    {
        var sq = v.sqrMagnitude;
        // Squares are compared first, so the root is taken only for a vector that must be
        // shortened.
        return sq > maxLength * maxLength ? v / MathF.Sqrt(sq) * maxLength : v;
    }

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Returns the target itself once it is within reach, so repeated steps end exactly there
        // without overshooting. The zero test matters for a negative maxDelta, where dividing by m
        // would give NaN.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }

    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        var sq = onNormal.sqrMagnitude;
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) on
        // (2, 0, 0) scales it by 6 / 4 and gives (3, 0, 0). A near-zero onNormal gives zero, so
        // ProjectOnPlane then returns v unchanged.
        return sq < 1e-15f ? zero : onNormal * (Dot(v, onNormal) / sq);
    }

    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// The normal must have unit length, as nothing here divides by it. For example, (1, -1, 0)
    /// against up has dot -1 and becomes (1, 1, 0).
    /// </summary>
    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5, 0) and (3, 2, 0) give (1,
    /// 2, 0). Bounds.Encapsulate relies on this to find corners.
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>The same vector with its height set to zero.</summary>
    public readonly Vec3 Flat => new(x, 0f, z);

    /// <summary>The very same bits: unlike <see cref="Equals(Vec3)"/>, 0 and -0 differ.</summary>
    internal static bool SameBits(in Vec3 a, in Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    /// <summary>
    /// Exact, with no tolerance, though 0 equals -0 and NaN equals NaN. Keep it in step with
    /// GetHashCode, which must agree for equal vectors.
    /// </summary>
    public readonly bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2})");

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);
}
