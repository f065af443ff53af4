/*
 * Provides the 2D value type, with arithmetic that returns new vectors. The == operator accepts a
 * small distance between its operands, while Equals and GetHashCode work on exact components, so
 * hashed collections separate vectors that == calls equal. Conversion to and from Vec3 is
 * implicit, which lets either type be passed where the other is expected.
 */
using System.Globalization;

namespace Quorlin.Engine;

/// <summary>A 2D vector: screen pixels, touch deltas, UI sizes.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x, y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static Vec2 zero => new(0, 0);
    public static Vec2 one => new(1, 1);
    public static Vec2 up => new(0, 1);
    public static Vec2 right => new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    public readonly Vec2 normalized
    {
        get
        {
            var m = magnitude;
            return m > Vec3.NormalizeEpsilon ? this / m : zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Compares squared distance, so points closer than about 1e-5 match. This does not chain: x
    /// values 0, 0.8e-5 and 1.6e-5 match neighbour to neighbour, but the first and last differ.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Maths.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }

    public static float Angle(Vec2 from, Vec2 to)
    {
        var denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos returns NaN,
        // hence the clamp.
        return MathF.Acos(Maths.Clamp(Dot(from, to) / denom, -1f, 1f)) * Maths.Rad2Deg;
    }

    public readonly bool Equals(Vec2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2})");

    /// <summary>
    /// Drops z without a cast; converting back gives z 0.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);
}
