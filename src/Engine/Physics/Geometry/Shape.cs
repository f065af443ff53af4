using System.Runtime.CompilerServices;

namespace Quorlin.Engine.PhysicsCore;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A convex shape in world space. Spheres and capsules are a segment with a radius (a sphere's
/// segment has equal ends); boxes are a centre, three unit axes and half extents.
/// </summary>
internal struct Shape
{
    public ShapeKind kind;
    public Vec3 center;
    public Vec3 p0, p1;
    public float radius;
    public Vec3 ax, ay, az;
    public Vec3 half;

    public static Shape Sphere(Vec3 c, float r) =>
        new() { kind = ShapeKind.Sphere, center = c, p0 = c, p1 = c, radius = r, ax = Vec3.right, ay = Vec3.up, az = Vec3.forward };

    public static Shape Capsule(in Vec3 a, in Vec3 b, float r) =>
        new() { kind = ShapeKind.Capsule, center = (a + b) * 0.5f, p0 = a, p1 = b, radius = r, ax = Vec3.right, ay = Vec3.up, az = Vec3.forward };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Shape Box(Vec3 c, Quat rot, Vec3 halfExtents)
    {
        rot = Quat.Normalize(rot);
        return new Shape
        {
            kind = ShapeKind.Box, center = c, p0 = c, p1 = c,
            ax = rot * Vec3.right, ay = rot * Vec3.up, az = rot * Vec3.forward, half = halfExtents,
        };
    }

    /// <summary>Capsule given as centre, axis direction, total height and radius (height includes the caps).</summary>
    public static Shape CapsuleAlong(Vec3 c, Vec3 axis, float height, float r)
    {
        var h = MathF.Max(0f, height * 0.5f - r);
        var d = axis.normalized * h;
        return Capsule(c - d, c + d, r);
    }

    /// <summary>The very same shape, bit for bit: given again, it moves nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool SameBits(in Shape o) =>
        kind == o.kind && Vec3.SameBits(center, o.center) && Vec3.SameBits(p0, o.p0) && Vec3.SameBits(p1, o.p1)
        && BitConverter.SingleToInt32Bits(radius) == BitConverter.SingleToInt32Bits(o.radius)
        && Vec3.SameBits(ax, o.ax) && Vec3.SameBits(ay, o.ay) && Vec3.SameBits(az, o.az) && Vec3.SameBits(half, o.half);

    public readonly bool IsSegment => kind != ShapeKind.Box;

    public readonly bool IsValid
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (!center.IsFinite || !p0.IsFinite || !p1.IsFinite) return false;
            return kind switch
            {
                ShapeKind.Box => half.IsFinite && half.x > 0 && half.y > 0 && half.z > 0 && ax.IsFinite && ay.IsFinite && az.IsFinite,
                _ => float.IsFinite(radius) && radius > 0,
            };
        }
    }

    public readonly Bounds Bounds
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (kind == ShapeKind.Box)
            {
                var e = new Vec3(
                    MathF.Abs(ax.x) * half.x + MathF.Abs(ay.x) * half.y + MathF.Abs(az.x) * half.z,
                    MathF.Abs(ax.y) * half.x + MathF.Abs(ay.y) * half.y + MathF.Abs(az.y) * half.z,
                    MathF.Abs(ax.z) * half.x + MathF.Abs(ay.z) * half.y + MathF.Abs(az.z) * half.z);
                return new Bounds(center, e * 2f);
            }
            var r = new Vec3(radius, radius, radius);
            var lo = Vec3.Min(p0, p1) - r;
            var hi = Vec3.Max(p0, p1) + r;
            return new Bounds((lo + hi) * 0.5f, hi - lo);
        }
    }

    public readonly Vec3 ToLocal(Vec3 p)
    {
        var d = p - center;
        return new Vec3(Vec3.Dot(d, ax), Vec3.Dot(d, ay), Vec3.Dot(d, az));
    }

    public readonly Vec3 ToWorld(Vec3 l) => center + ax * l.x + ay * l.y + az * l.z;
    public readonly Vec3 DirToWorld(Vec3 l) => ax * l.x + ay * l.y + az * l.z;

    // the box contacts make up to sixteen corners a test, and the call for each cost more than its sums
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 Corner(int i) =>
        ToWorld(new Vec3((i & 1) != 0 ? half.x : -half.x, (i & 2) != 0 ? half.y : -half.y, (i & 4) != 0 ? half.z : -half.z));

    public readonly Vec3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;

    /// <summary>Moves the shape rigidly: first the rotation about the origin, then the offset.</summary>
    public readonly Shape Transformed(in Vec3 offset, in Quat rot)
    {
        var s = this;
        s.center = offset + rot * center;
        s.p0 = offset + rot * p0;
        s.p1 = offset + rot * p1;
        s.ax = rot * ax; s.ay = rot * ay; s.az = rot * az;
        return s;
    }

    public readonly Shape Translated(Vec3 d)
    {
        var s = this;
        s.center += d; s.p0 += d; s.p1 += d;
        return s;
    }

    /// <summary>Volume, used to weigh a body's centre of mass.</summary>
    public readonly float Volume => kind switch
    {
        ShapeKind.Box => 8f * half.x * half.y * half.z,
        _ => 4f / 3f * MathF.PI * radius * radius * radius + MathF.PI * radius * radius * (p1 - p0).magnitude,
    };
}
