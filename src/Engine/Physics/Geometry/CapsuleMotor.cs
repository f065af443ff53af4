namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// Collide-and-slide for an upright capsule. A move goes up (its upward part), sideways, then down.
/// The sideways part is first tried lifted by the step offset; that try stands only when it lands on
/// walkable ground no higher than the step offset above the feet, otherwise the move is made again
/// unlifted, so anything taller is a wall. Surfaces steeper than the slope limit are walls for the
/// upward part of a move, and the downward part slides down them.
/// </summary>
internal static class CapsuleMotor
{
    public struct Settings
    {
        public float radius, height, stepOffset, skin, slopeLimitDegrees;
        public int mask;
    }

    /// <summary>What the down pass came to rest on.</summary>
    private struct Support
    {
        public bool found;
        public Vec3 point;
        /// <summary>Normal between the capsule and the surface where they touch.</summary>
        public Vec3 contactNormal;
        /// <summary>Normal of the face stood on; differs from the contact normal on an edge.</summary>
        public Vec3 surfaceNormal;
    }

    private const float HeightTolerance = 1e-3f;

    /// <summary>
    /// Moves a capsule centred at center by delta; returns the new centre. wasGrounded (the last move
    /// ended on ground) lets a move that does not go up follow ground up to the step offset below.
    /// </summary>
    public static Vec3 Move(CollisionWorld world, Proxy? self, Vec3 center, Vec3 delta, in Settings s, bool wasGrounded, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        var cosSlope = MathF.Cos(s.slopeLimitDegrees * Maths.Deg2Rad);
        center = Depenetrate(world, self, center, s, out var clear);
        var settled = center;
        if (delta.y > 0f) center = Up(world, self, center, delta.y, s, ref flags, true);
        var horizontal = delta.Flat;
        var fall = MathF.Max(0f, -delta.y);
        // the ground the capsule stands on lies a skin below its bottom
        var feet = center.y - s.height * 0.5f - s.skin;

        var end = center;
        var moved = CollisionFlags.None;
        var support = default(Support);
        var done = false;
        if (s.stepOffset > 0f && horizontal.sqrMagnitude > 1e-10f)
        {
            var lifted = Up(world, self, center, s.stepOffset, s, ref moved, false);
            var side = Side(world, self, lifted, horizontal, s, cosSlope, ref moved, out var blocked);
            end = Down(world, self, side, lifted.y - center.y + fall, s, cosSlope, ref moved, out support, out var slid);
            // landing on something too steep means the lift carried the capsule onto a wall
            var valid = !slid && (end.y - center.y <= HeightTolerance || IsStep(support, feet, s, cosSlope));
            done = valid && !blocked;
            if (valid && blocked)
            {
                // lifted into something (a low beam, say): keep whichever try got further
                var liftedEnd = end; var liftedFlags = moved; var liftedSupport = support;
                Walk(world, self, center, horizontal, fall, s, cosSlope, out end, out moved, out support);
                if ((liftedEnd - center).Flat.magnitude + 1e-4f >= (end - center).Flat.magnitude)
                {
                    end = liftedEnd; moved = liftedFlags; support = liftedSupport;
                }
                done = true;
            }
        }
        if (!done) Walk(world, self, center, horizontal, fall, s, cosSlope, out end, out moved, out support);
        flags |= moved;

        // follow ground a little lower (stairs, the far side of a kerb) instead of leaving it
        if (wasGrounded && delta.y <= 0f && s.stepOffset > 0f && !(support.found && support.surfaceNormal.y >= cosSlope))
        {
            var probeFlags = CollisionFlags.None;
            var probed = Down(world, self, end, s.stepOffset, s, cosSlope, ref probeFlags, out var below, out _);
            if (below.found && below.surfaceNormal.y >= cosSlope)
            {
                end = probed;
                flags |= probeFlags;
            }
        }
        // Nothing else moves during a move: back where the first pass found nothing to push out of (a
        // controller standing still on the ground), the second would find the same.
        if (clear && SameBits(end, settled)) return end;
        return Depenetrate(world, self, end, s, out _);
    }

    private static bool SameBits(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    /// <summary>The sideways and downward parts without a lift.</summary>
    private static void Walk(CollisionWorld world, Proxy? self, Vec3 center, Vec3 horizontal, float fall, in Settings s, float cosSlope,
        out Vec3 end, out CollisionFlags flags, out Support support)
    {
        flags = CollisionFlags.None;
        var side = Side(world, self, center, horizontal, s, cosSlope, ref flags, out _);
        end = Down(world, self, side, fall, s, cosSlope, ref flags, out support, out _);
    }

    /// <summary>Whether a lifted move that ended higher than it started stands on a step it may climb.</summary>
    private static bool IsStep(in Support support, float feet, in Settings s, float cosSlope)
    {
        if (!support.found || support.surfaceNormal.y < cosSlope) return false;
        // On a face the round bottom touches a slope above its lowest point; resting on an edge it
        // hangs below the edge, whose own height counts.
        var onFace = Vec3.Dot(support.contactNormal, support.surfaceNormal) > 0.999f;
        var height = support.point.y - feet - (onFace ? s.radius * (1f - support.surfaceNormal.y) : 0f);
        return height <= s.stepOffset + HeightTolerance;
    }

    private static Shape Body(Vec3 c, in Settings s) => Shape.CapsuleAlong(c, Vec3.up, s.height, s.radius);

    private static bool Cast(CollisionWorld world, Proxy? self, Vec3 center, Vec3 dir, float dist, in Settings s, out RawHit hit)
    {
        var me = Body(center, s);
        return world.Cast(me.p0, me.p1, s.radius, dir, dist + s.skin, s.mask, false, self, out hit);
    }

    /// <summary>Straight up by dist, stopping under whatever is above; only a real move reports it.</summary>
    private static Vec3 Up(CollisionWorld world, Proxy? self, Vec3 center, float dist, in Settings s, ref CollisionFlags flags, bool report)
    {
        if (!Cast(world, self, center, Vec3.up, dist, s, out var hit)) return center + Vec3.up * dist;
        if (report) flags |= CollisionFlags.Above;
        return center + Vec3.up * MathF.Max(0f, hit.distance - s.skin);
    }

    /// <summary>
    /// Slides sideways. Walkable surfaces may carry the capsule up along them; anything steeper is a
    /// wall, slid along level.
    /// </summary>
    private static Vec3 Side(CollisionWorld world, Proxy? self, Vec3 center, Vec3 delta, in Settings s, float cosSlope, ref CollisionFlags flags, out bool blocked)
    {
        blocked = false;
        var remaining = delta;
        for (var iter = 0; iter < 4; iter++)
        {
            var dist = remaining.magnitude;
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Cast(world, self, center, dir, dist, s, out var hit))
            {
                center += remaining;
                break;
            }
            var travel = MathF.Max(0f, hit.distance - s.skin);
            center += dir * travel;
            var left = dir * (dist - travel);
            var n = hit.normal;
            if (n.y >= cosSlope)
            {
                flags |= CollisionFlags.Below;
                remaining = Vec3.ProjectOnPlane(left, n);
            }
            else
            {
                blocked = true;
                flags |= n.y <= -cosSlope ? CollisionFlags.Above : CollisionFlags.Sides;
                var wall = n.Flat;
                remaining = wall.sqrMagnitude > 1e-8f ? Vec3.ProjectOnPlane(left, wall.normalized) : Vec3.ProjectOnPlane(left, n);
                if (remaining.y > 0f) remaining.y = 0f;
            }
            if (Vec3.Dot(remaining, delta) <= 0f) break;
        }
        return center;
    }

    /// <summary>Down by dist: stops on walkable ground, slides down anything steeper (slid).</summary>
    private static Vec3 Down(CollisionWorld world, Proxy? self, Vec3 center, float dist, in Settings s, float cosSlope, ref CollisionFlags flags, out Support support, out bool slid)
    {
        support = default;
        slid = false;
        var remaining = Vec3.down * dist;
        for (var iter = 0; iter < 4; iter++)
        {
            var len = remaining.magnitude;
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!Cast(world, self, center, dir, len, s, out var hit))
            {
                center += remaining;
                break;
            }
            var travel = MathF.Max(0f, hit.distance - s.skin);
            center += dir * travel;
            flags |= hit.normal.y > 0f ? CollisionFlags.Below : CollisionFlags.Sides;
            support = new Support { found = true, point = hit.point, contactNormal = hit.normal, surfaceNormal = SurfaceNormal(hit) };
            if (support.surfaceNormal.y >= cosSlope) break;
            slid = true;
            remaining = Vec3.ProjectOnPlane(dir * (len - travel), hit.normal);
            if (remaining.y >= 0f) break;
        }
        return center;
    }

    /// <summary>
    /// The normal of the surface at a hit. On a box's edge or corner that is the most upward of the
    /// faces meeting there, the one a foot would stand on; round shapes have the contact normal.
    /// </summary>
    private static Vec3 SurfaceNormal(in RawHit hit)
    {
        ref readonly var box = ref hit.proxy.shape;
        if (box.kind != ShapeKind.Box) return hit.normal;
        var local = box.ToLocal(hit.point);
        var found = false;
        var best = hit.normal;
        for (var i = 0; i < 3; i++)
        {
            var tol = 1e-3f + box.half[i] * 1e-4f;
            for (var sign = -1f; sign <= 1f; sign += 2f)
            {
                if (MathF.Abs(local[i] - sign * box.half[i]) > tol) continue;
                var face = box.Axis(i) * sign;
                if (!found || face.y > best.y) best = face;
                found = true;
            }
        }
        return best;
    }

    private static readonly List<Proxy> Near = new();
    private static readonly List<ContactPoint> Points = new();

    /// <summary>Pushes the capsule out of what it overlaps; clear when the centre it returns was found overlapping nothing.</summary>
    private static Vec3 Depenetrate(CollisionWorld world, Proxy? self, Vec3 center, in Settings s, out bool clear)
    {
        clear = false;
        for (var pass = 0; pass < 4; pass++)
        {
            var me = Body(center, s);
            Near.Clear();
            world.Gather(me.Bounds, s.mask, false, self, Near);
            var push = Vec3.zero;
            var any = false;
            foreach (var p in Near)
            {
                // a box beyond the radius gives no contact to push out of
                if (p.shape.kind == ShapeKind.Box && Intersect.SegmentSurelyFarther(p.shape, me.p0, me.p1, me.radius)) continue;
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
            if (!any)
            {
                clear = true;
                break;
            }
            center += push;
        }
        return center;
    }
}
