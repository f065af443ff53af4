/*
 * Holds two value types built on Vec3: a ray and an axis-aligned box. Directions given to a ray
 * are normalized, so the distance passed to GetPoint is a true length along it; a direction too
 * short to normalize becomes zero and GetPoint stays at the origin. The box stores centre and
 * size, and its tests and growth derive the two corners from them.
 */
namespace Quorlin.Engine;

public struct Ray
{
    public Vec3 origin;
    private Vec3 _direction;

    public Ray(Vec3 origin, Vec3 direction) { this.origin = origin; _direction = direction.normalized; }

    public Vec3 direction { readonly get => _direction; set => _direction = value.normalized; }

    public readonly Vec3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Ray(origin {origin}, dir {_direction})";
}

/// <summary>An axis-aligned box given by centre and size.</summary>
public struct Bounds
{
    public Vec3 center;
    public Vec3 size;

    public Bounds(Vec3 center, Vec3 size) { this.center = center; this.size = size; }

    public readonly Vec3 extents => size * 0.5f;
    public readonly Vec3 min => center - extents;
    public readonly Vec3 max => center + extents;

    // the corners are worked out once per test, not once per comparison
    public readonly bool Contains(Vec3 p)
    {
        var lo = min;
        var hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    /// <summary>
    /// Inclusive like Contains: boxes that only share a face intersect.
    /// </summary>
    public readonly bool Intersects(Bounds o)
    {
        var lo = min;
        var hi = max;
        var olo = o.min;
        var ohi = o.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    public void Encapsulate(Vec3 p)
    {
        // Both corners are taken before center changes, because min and max are computed from it.
        var lo = Vec3.Min(min, p);
        var hi = Vec3.Max(max, p);
        center = (lo + hi) * 0.5f;
        size = hi - lo;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }
}
