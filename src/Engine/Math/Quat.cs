using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quorlin.Engine;

/// <summary>
/// A rotation. Angles are degrees; a positive turn about Y takes +Z toward +X.
/// Euler angles apply Z first, then X, then Y.
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float x, y, z, w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quat identity => new(0, 0, 0, 1);

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    // inlined: turns are composed everywhere, several times a frame for each moving object
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v + 2w(u×v) + 2u×(u×v), with u the vector part.
        var u = new Vec3(q.x, q.y, q.z);
        var t = 2f * Vec3.Cross(u, v);
        return v + q.w * t + Vec3.Cross(u, t);
    }

    public static bool operator ==(Quat a, Quat b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude == 0f) return identity;
        var half = degrees * Maths.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quat(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    // AngleAxis about each unit axis, whose normalising changes nothing; a zero angle's sine is the angle itself
    // and its cosine 1, so the turns most callers leave at zero take no sine or cosine. Inlined, as are the
    // half turns: a turn or pair returned from a call is packed through memory, written a float at a time
    // and read back wider, which waits on the writes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat Euler(float xDeg, float yDeg, float zDeg)
    {
        var (sy, cy) = HalfTurn(yDeg);
        var (sx, cx) = HalfTurn(xDeg);
        var (sz, cz) = HalfTurn(zDeg);
        return new Quat(0f * sy, sy, 0f * sy, cy) * new Quat(sx, 0f * sx, 0f * sx, cx) * new Quat(0f * sz, 0f * sz, sz, cz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (float sin, float cos) HalfTurn(float degrees)
    {
        var half = degrees * Maths.Deg2Rad * 0.5f;
        return half == 0f ? (half, 1f) : (MathF.Sin(half), MathF.Cos(half));
    }

    public static Quat Euler(Vec3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The Euler angles of this rotation, each in [0, 360).</summary>
    public readonly Vec3 eulerAngles
    {
        get
        {
            var q = Normalize(this);
            // Rows of the rotation matrix that the Y·X·Z order needs.
            var m02 = 2f * (q.x * q.z + q.w * q.y);
            var m12 = 2f * (q.y * q.z - q.w * q.x);
            var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            var m10 = 2f * (q.x * q.y + q.w * q.z);
            var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            var m20 = 2f * (q.x * q.z - q.w * q.y);
            float ex, ey, ez;
            var sx = Maths.Clamp(-m12, -1f, 1f);
            ex = MathF.Asin(sx);
            if (MathF.Abs(sx) < 0.9999f)
            {
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            return new Vec3(Wrap360(ex * Maths.Rad2Deg), Wrap360(ey * Maths.Rad2Deg), Wrap360(ez * Maths.Rad2Deg));
        }
    }

    private static float Wrap360(float deg)
    {
        var r = deg % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        LookRotation(forward, up, out var x, out var y, out var z, out var w);
        return new Quat(x, y, z, w);
    }

    // answered a float at a time: a turn returned whole, or copied from where it was written, is written a
    // float at a time and read back wider, which waits on the writes
    private static void LookRotation(in Vec3 forward, in Vec3 up, out float x, out float y, out float z, out float w)
    {
        var q = identity;
        var f = forward.normalized;
        if (f.sqrMagnitude != 0f)
        {
            var r = Vec3.Cross(up, f).normalized;
            if (r.sqrMagnitude == 0f)
            {
                // Forward is parallel to up: pick any right axis.
                r = Vec3.Cross(MathF.Abs(f.x) < 0.9f ? Vec3.right : Vec3.forward, f);
                r = Vec3.Cross(r, f).normalized;
            }
            q = FromBasis(r, Vec3.Cross(f, r), f);
        }
        (x, y, z, w) = (q.x, q.y, q.z, q.w);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        // Columns r, u, f of a rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        var trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        var a = from.normalized;
        var b = to.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        var dot = Vec3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var axis = Vec3.Cross(Vec3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vec3.Cross(Vec3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vec3.Cross(a, b);
        return Normalize(new Quat(c.x, c.y, c.z, 1f + dot));
    }

    // inlined: a turn returned from a call is packed through memory, a float at a time written and read back wider
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat Inverse(in Quat q)
    {
        var n = Dot(q, q);
        return n == 0f ? identity : new Quat(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat Normalize(Quat q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < 1e-15f ? identity : new Quat(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quat normalized => Normalize(this);

    /// <summary>Normalised linear interpolation, t clamped to [0, 1].</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = Maths.Clamp01(t);
        var dot = Dot(a, b);
        if (dot < 0f) { b = new Quat(-b.x, -b.y, -b.z, -b.w); dot = -dot; }
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(dot);
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>The angle between two rotations in degrees.</summary>
    public static float Angle(Quat a, Quat b)
    {
        var dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Maths.Rad2Deg;
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0f ? to : Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly bool Equals(Quat other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
