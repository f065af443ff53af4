namespace Quorlin.Engine;

/// <summary>A rectangle: origin at the bottom left, x to the right, y up.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vec2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vec2 size => new(width, height);

    public readonly bool Contains(Vec2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    public readonly bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({x}, {y}, {width}, {height})");
}

/// <summary>
/// Perspective projection of a camera pose: vertical field of view in degrees, screen pixels with the
/// origin at the bottom left inside the camera's pixel rectangle, z the distance along the view axis.
/// </summary>
public readonly struct CameraProjection
{
    public CameraProjection(Vec3 position, Quat rotation, float fieldOfView, float aspect, float near, float far, Rect pixelRect)
    {
        this.position = position;
        this.rotation = rotation;
        this.fieldOfView = fieldOfView;
        this.aspect = aspect;
        this.near = near;
        this.far = far;
        this.pixelRect = pixelRect;
        // a visibility pass tests every renderer against one projection: these are worked out once
        _tanHalf = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
        _inverse = Quat.Inverse(rotation);
    }

    private readonly float _tanHalf;
    private readonly Quat _inverse;

    public Vec3 position { get; }
    public Quat rotation { get; }
    public float fieldOfView { get; }
    public float aspect { get; }
    public float near { get; }
    public float far { get; }
    public Rect pixelRect { get; }

    private float TanHalf => _tanHalf;

    public Vec3 ToLocal(Vec3 world) => _inverse * (world - position);

    /// <summary>Viewport coordinates 0..1 across the camera's rectangle; z is the depth in world units.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var l = ToLocal(world);
        if (MathF.Abs(l.z) < 1e-6f) l.z = 1e-6f;
        var t = TanHalf;
        return new Vec3(0.5f + 0.5f * l.x / (l.z * t * aspect), 0.5f + 0.5f * l.y / (l.z * t), l.z);
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vec3(pixelRect.x + v.x * pixelRect.width, pixelRect.y + v.y * pixelRect.height, v.z);
    }

    public Vec3 ScreenToViewportPoint(Vec3 screen) =>
        new((screen.x - pixelRect.x) / pixelRect.width, (screen.y - pixelRect.y) / pixelRect.height, screen.z);

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vec3 viewport)
    {
        var t = TanHalf;
        var local = new Vec3((viewport.x * 2f - 1f) * t * aspect, (viewport.y * 2f - 1f) * t, 1f);
        var dir = rotation * local;
        return new Ray(position + dir * near, dir);
    }

    public Ray ScreenPointToRay(Vec3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The world point at depth <c>screen.z</c> under a screen point.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        var t = TanHalf;
        var local = new Vec3((v.x * 2f - 1f) * t * aspect * v.z, (v.y * 2f - 1f) * t * v.z, v.z);
        return position + rotation * local;
    }

    /// <summary>Whether <see cref="Sees"/> answers every box as the other projection does: the same pose and volume, value for value.</summary>
    public bool SameFrustum(in CameraProjection o) =>
        position.Equals(o.position) && rotation.x.Equals(o.rotation.x) && rotation.y.Equals(o.rotation.y) && rotation.z.Equals(o.rotation.z)
        && rotation.w.Equals(o.rotation.w) && fieldOfView.Equals(o.fieldOfView) && aspect.Equals(o.aspect) && near.Equals(o.near) && far.Equals(o.far);

    internal const int Outside = 0, Inside = 1, Unsure = 2;

    /// <summary>
    /// What the ball and box tests read beyond the projection, worked out once for a pass of many: the lengths of
    /// the side planes' normals (1, 0, -tan) before normalising, whether the inverse is a unit turn (the corner
    /// test turns by it as given: only a unit turn keeps the ball's size), and for the depth and each side plane
    /// the world axes' weights in its measure (turned by the inverse, taken without sign).
    /// </summary>
    internal readonly record struct ViewPlanes(float sideX, float sideY, bool unitTurn, Vec3 depth, Vec3 right, Vec3 left, Vec3 top, Vec3 bottom);

    internal ViewPlanes Planes()
    {
        var t = _tanHalf;
        var tx = t * aspect;
        var (c0, c1, c2) = Columns(_inverse);
        // the rows of the inverse's matrix: what each world axis adds to the local x, y and z
        var x = new Vec3(c0.x, c1.x, c2.x);
        var y = new Vec3(c0.y, c1.y, c2.y);
        var z = new Vec3(c0.z, c1.z, c2.z);
        return new ViewPlanes(MathF.Sqrt(1f + tx * tx), MathF.Sqrt(1f + t * t), MathF.Abs(Quat.Dot(_inverse, _inverse) - 1f) < 1e-5f,
            Abs(z), Abs(x - z * tx), Abs(x + z * tx), Abs(y - z * t), Abs(y + z * t));
    }

    /// <summary>The images of the three axes under the turn, as the turn of a vector works them out in exact arithmetic.</summary>
    internal static (Vec3 x, Vec3 y, Vec3 z) Columns(Quat q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z, xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z, wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return (new Vec3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy)),
            new Vec3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx)),
            new Vec3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy)));
    }

    internal static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>
    /// What <see cref="Sees"/> answers for every box inside the ball, when the ball alone can tell: Inside when
    /// the whole ball lies inside all six planes (every corner is inside each), Outside when it lies wholly beyond
    /// one (every corner is beyond it), else Unsure. The ball is taken larger by far more than the rounding of
    /// the box and of the corner tests, and anything not finite is Unsure.
    /// </summary>
    internal int SeesBall(in ViewPlanes planes, Vec3 centre, float radius, float maxDistance)
    {
        if (!planes.unitTurn) return Unsure;
        var far = MathF.Min(this.far, maxDistance);
        var t = _tanHalf;
        var tx = t * aspect;
        var p = Centred(centre, radius, out var margin);
        var r = radius + margin + 1e-5f;
        if (!float.IsFinite(r) || !p.IsFinite) return Unsure;
        float rx = r * planes.sideX, ry = r * planes.sideY;
        float right = p.x - p.z * tx, left = p.x + p.z * tx, top = p.y - p.z * t, bottom = p.y + p.z * t;
        if (p.z + r < near || p.z - r > far || right > rx || left < -rx || top > ry || bottom < -ry) return Outside;
        if (p.z - r >= near && p.z + r <= far && right < -rx && left > rx && top < -ry && bottom > ry) return Inside;
        return Unsure;
    }

    /// <summary>
    /// What <see cref="Sees"/> answers for the world box of this centre and half size, when it can be told without
    /// its corners: Outside when the whole box lies beyond one plane, Inside when no plane has the whole box beyond
    /// it, Unsure when some plane passes within the margin of the box's nearest corner to it. A plane's least reach
    /// over the box is its reach at the centre less the half size weighed by the plane's measure; the margin is the
    /// ball test's, and anything not finite is Unsure.
    /// </summary>
    internal int SeesBox(in ViewPlanes planes, Vec3 centre, Vec3 half, float maxDistance)
    {
        var p = Centred(centre, L1(half), out var margin);
        var m = margin + 1e-5f;
        if (!planes.unitTurn || !float.IsFinite(m) || !p.IsFinite) return Unsure;
        float mx = m * planes.sideX, my = m * planes.sideY, tx = _tanHalf * aspect, depth = Vec3.Dot(planes.depth, half);
        // how far the box's nearest corner to each plane lies beyond it
        var near = this.near - p.z - depth;
        var beyond = p.z - MathF.Min(far, maxDistance) - depth;
        var right = p.x - p.z * tx - Vec3.Dot(planes.right, half);
        var left = -(p.x + p.z * tx) - Vec3.Dot(planes.left, half);
        var top = p.y - p.z * _tanHalf - Vec3.Dot(planes.top, half);
        var bottom = -(p.y + p.z * _tanHalf) - Vec3.Dot(planes.bottom, half);
        if (near > m || beyond > m || right > mx || left > mx || top > my || bottom > my) return Outside;
        if (near < -m && beyond < -m && right < -mx && left < -mx && top < -my && bottom < -my) return Inside;
        return Unsure;
    }

    // the centre in the camera's axes, and the rounding of the corners of a shape of this size around it and of
    // their offsets from the camera, which round at the size of the world positions
    private Vec3 Centred(Vec3 centre, float size, out float margin)
    {
        var p = ToLocal(centre);
        margin = 1e-4f * (L1(p) + size + L1(centre) + L1(position));
        return p;
    }

    private static float L1(Vec3 v) => MathF.Abs(v.x) + MathF.Abs(v.y) + MathF.Abs(v.z);

    /// <summary>Whether any part of the box may lie inside the view volume, up to <paramref name="maxDistance"/>.</summary>
    public bool Sees(in Bounds box, float maxDistance)
    {
        var t = _tanHalf;
        var tx = t * aspect;
        var far = MathF.Min(this.far, maxDistance);
        var q = _inverse;
        var u = new Vec3(q.x, q.y, q.z);
        var min = box.min;
        var max = box.max;
        var at = position;
        // Each corner's offset from the camera takes one of two values on each axis: the offsets, and the
        // products the turn's first cross product takes of them, are worked out once for all eight corners,
        // the same operations the turn of each corner would do.
        float dx0 = min.x - at.x, dx1 = max.x - at.x, dy0 = min.y - at.y, dy1 = max.y - at.y, dz0 = min.z - at.z, dz1 = max.z - at.z;
        float yz0 = u.y * dz0, yz1 = u.y * dz1, zy0 = u.z * dy0, zy1 = u.z * dy1;
        float zx0 = u.z * dx0, zx1 = u.z * dx1, xz0 = u.x * dz0, xz1 = u.x * dz1;
        float xy0 = u.x * dy0, xy1 = u.x * dy1, yx0 = u.y * dx0, yx1 = u.y * dx1;
        // A box is out when all its corners lie beyond one of the six planes: each bit marks a plane
        // some corner is inside of.
        var inside = 0;
        for (var i = 0; i < 8; i++)
        {
            bool hx = (i & 1) != 0, hy = (i & 2) != 0, hz = (i & 4) != 0;
            var d = new Vec3(hx ? dx1 : dx0, hy ? dy1 : dy0, hz ? dz1 : dz0);
            // the inverse turn of d: d + w t + u × t, with t = 2 (u × d)
            var turn = new Vec3(((hz ? yz1 : yz0) - (hy ? zy1 : zy0)) * 2f, ((hx ? zx1 : zx0) - (hz ? xz1 : xz0)) * 2f, ((hy ? xy1 : xy0) - (hx ? yx1 : yx0)) * 2f);
            var p = d + turn * q.w + Vec3.Cross(u, turn);
            if (!(p.z < near)) inside |= 1;
            if (!(p.z > far)) inside |= 2;
            if (!(p.x > p.z * tx)) inside |= 4;
            if (!(p.x < -p.z * tx)) inside |= 8;
            if (!(p.y > p.z * t)) inside |= 16;
            if (!(p.y < -p.z * t)) inside |= 32;
            // no plane has every corner beyond it: the rest cannot change that
            if (inside == 63) return true;
        }
        return false;
    }
}
