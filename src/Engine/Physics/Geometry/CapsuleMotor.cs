namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// Collide-and-slide for an upright capsule: lift by the step offset, slide sideways, settle down,
/// then push out of anything still overlapping.
/// </summary>
internal static class CapsuleMotor
{
    public struct Settings
    {
        public float radius, height, stepOffset, skin, slopeLimitDegrees;
        public int mask;
    }

    /// <summary>Moves a capsule centred at center by delta; returns the new centre.</summary>
    public static Vec3 Move(CollisionWorld world, Proxy? self, Vec3 center, Vec3 delta, in Settings s, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        center = Depenetrate(world, self, center, s);
        var horizontal = delta.Flat;
        var climb = 0f;
        if (s.stepOffset > 0f && horizontal.sqrMagnitude > 1e-10f)
        {
            var before = center;
            center = Slide(world, self, center, Vec3.up * s.stepOffset, s, ref flags, false);
            climb = center.y - before.y;
        }
        center = Slide(world, self, center, horizontal, s, ref flags, true);
        var down = new Vec3(0f, delta.y - climb, 0f);
        center = Slide(world, self, center, down, s, ref flags, false);
        center = Depenetrate(world, self, center, s);
        return center;
    }

    private static Shape Body(Vec3 c, in Settings s) => Shape.CapsuleAlong(c, Vec3.up, s.height, s.radius);

    private static Vec3 Slide(CollisionWorld world, Proxy? self, Vec3 center, Vec3 delta, in Settings s, ref CollisionFlags flags, bool sideways)
    {
        var remaining = delta;
        var cosSlope = MathF.Cos(s.slopeLimitDegrees * Maths.Deg2Rad);
        for (var iter = 0; iter < 4; iter++)
        {
            var dist = remaining.magnitude;
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            var me = Body(center, s);
            if (!world.Cast(me.p0, me.p1, s.radius, dir, dist + s.skin, s.mask, false, self, out var hit))
            {
                center += remaining;
                break;
            }
            var travel = MathF.Max(0f, hit.distance - s.skin);
            center += dir * travel;
            var n = hit.normal;
            if (n.y > 0.3f) flags |= CollisionFlags.Below;
            else if (n.y < -0.3f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            var left = dir * (dist - travel);
            remaining = Vec3.ProjectOnPlane(left, n);
            // too steep to walk up: it acts as a wall
            if (sideways && n.y < cosSlope && remaining.y > 0f) remaining.y = 0f;
            if (!sideways) remaining = new Vec3(0f, remaining.y, 0f);
            if (Vec3.Dot(remaining, delta) <= 0f) break;
        }
        return center;
    }

    private static readonly List<Proxy> Near = new();
    private static readonly List<ContactPoint> Points = new();

    private static Vec3 Depenetrate(CollisionWorld world, Proxy? self, Vec3 center, in Settings s)
    {
        for (var pass = 0; pass < 4; pass++)
        {
            var me = Body(center, s);
            Near.Clear();
            world.Gather(me.Bounds, s.mask, false, self, Near);
            var push = Vec3.zero;
            var any = false;
            foreach (var p in Near)
            {
                Points.Clear();
                Intersect.Contacts(me, p.shape, 0f, Points);
                foreach (var c in Points)
                {
                    if (c.separation >= -1e-4f) continue;
                    var d = c.normal * -c.separation;
                    if (Vec3.Dot(d, push) < d.sqrMagnitude) push += d;
                    any = true;
                }
            }
            if (!any) break;
            center += push;
        }
        return center;
    }
}
