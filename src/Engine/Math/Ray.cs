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

    public readonly bool Contains(Vec3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    public readonly bool Intersects(Bounds o) =>
        min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;

    public void Encapsulate(Vec3 p)
    {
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
