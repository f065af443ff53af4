using System.Runtime.Intrinsics;

namespace Quorlin.Engine.PhysicsCore;

/// <summary>A contact between two shapes: the normal points from B toward A; separation is negative when they overlap.</summary>
internal struct ContactPoint
{
    public Vec3 point;
    public Vec3 normal;
    public float separation;
    /// <summary>
    /// Which part of the shapes makes the point, the same from step to step while they stay in touch:
    /// <see cref="FromA"/> or <see cref="FromB"/> with a corner or end index, or 0 for a point of both.
    /// </summary>
    public int feature;

    public const int FromA = 0x100, FromB = 0x200;

    /// <summary>The same feature with the shapes named the other way round.</summary>
    public static int Swapped(int feature) => (feature & (FromA | FromB)) != 0 ? feature ^ (FromA | FromB) : feature;
}

/// <summary>
/// Exact ray and swept-sphere tests, distances and overlaps between the three shapes.
/// Casts never report a shape that already contains the start (the cast begins inside it).
/// </summary>
internal static class Intersect
{
    private const float Eps = 1e-7f;

    // ---------- rays ----------

    /// <summary>Ray against a sphere; d must be unit length. Only an entering hit in [0, maxT] counts.</summary>
    // the vectors here and in the ray and segment tests below by reference: by value they went through
    // memory a float at a time and were read back wider, waiting on the writes
    public static bool RaySphere(in Vec3 o, in Vec3 d, float maxT, in Vec3 c, float r, out float t, out Vec3 n)
    {
        t = 0; n = default;
        if (!SphereEntry(o, d, c, r, out var entry)) return false;
        t = entry;
        if (t > maxT) return false;
        n = (o + d * t - c).normalized;
        return true;
    }

    /// <summary>Ray against a capsule (segment a–b with radius r).</summary>
    public static bool RayCapsule(in Vec3 o, in Vec3 d, float maxT, in Vec3 a, in Vec3 b, float r, out float t, out Vec3 n)
    {
        t = 0; n = default;
        var ab = b - a;
        var len2 = Vec3.Dot(ab, ab);
        if (len2 < Eps) return RaySphere(o, d, maxT, a, r, out t, out n);
        if (SqrDistancePointSegment(o, a, b) <= r * r) return false;
        var best = SideHit(o, d, maxT, a, ab, len2, r, out var side, ref n) ? side : float.MaxValue;
        if (RaySphere(o, d, maxT, a, r, out var t1, out var n1) && t1 < best) { best = t1; n = n1; }
        if (RaySphere(o, d, maxT, b, r, out var t2, out var n2) && t2 < best) { best = t2; n = n2; }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>Where the ray enters the side of the capsule a–(a + ab) of radius r within maxT, with its normal there.</summary>
    // shared by the ray-capsule test and the swept sphere's edges, and inlined in both, as it was written out before
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SideHit(in Vec3 o, in Vec3 d, float maxT, in Vec3 a, in Vec3 ab, float len2, float r, out float t, ref Vec3 n)
    {
        t = 0f;
        var ao = o - a;
        var dd = Vec3.Dot(d, ab);
        var od = Vec3.Dot(ao, ab);
        var qa = len2 - dd * dd;
        var qb = len2 * Vec3.Dot(ao, d) - od * dd;
        var qc = len2 * Vec3.Dot(ao, ao) - od * od - r * r * len2;
        if (!(qa > Eps)) return false;
        var disc = qb * qb - qa * qc;
        if (!(disc >= 0f)) return false;
        var tc = (-qb - MathF.Sqrt(disc)) / qa;
        var s = od + tc * dd;
        if (!(tc >= 0f && tc <= maxT && s >= 0f && s <= len2)) return false;
        t = tc;
        var p = o + d * tc;
        var axisPoint = a + ab * (s / len2);
        n = (p - axisPoint).normalized;
        return true;
    }

    /// <summary>Ray against an oriented box with the given half extents.</summary>
    public static bool RayBox(Vec3 o, Vec3 d, float maxT, in Shape box, Vec3 half, out float t, out Vec3 n) =>
        RayBoxLocal(box.ToLocal(o), LocalDirection(box, d), maxT, box, half, out t, out n);

    private static Vec3 LocalDirection(in Shape box, in Vec3 d) => new(Vec3.Dot(d, box.ax), Vec3.Dot(d, box.ay), Vec3.Dot(d, box.az));

    /// <summary>The same, for a ray already in the box's frame: lo and ld are the start and direction there.</summary>
    private static bool RayBoxLocal(in Vec3 lo, in Vec3 ld, float maxT, in Shape box, in Vec3 half, out float t, out Vec3 n)
    {
        t = 0; n = default;
        var tmin = float.NegativeInfinity;
        var tmax = float.PositiveInfinity;
        var axis = -1;
        if (!Slab(lo.x, ld.x, half.x, 0, ref tmin, ref tmax, ref axis)
            || !Slab(lo.y, ld.y, half.y, 1, ref tmin, ref tmax, ref axis)
            || !Slab(lo.z, ld.z, half.z, 2, ref tmin, ref tmax, ref axis)) return false;
        // Starting inside (or on an axis-parallel ray that never enters) is no hit.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        // The entered face faces against the ray on that axis.
        var along = axis == 0 ? ld.x : axis == 1 ? ld.y : ld.z;
        n = box.Axis(axis) * (along > 0 ? -1f : 1f);
        return true;
    }

    /// <summary>One axis of the box's slabs: false when the ray misses the box on it or the stretch inside is empty.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float l, float d, float h, int i, ref float tmin, ref float tmax, ref int axis)
    {
        if (MathF.Abs(d) < Eps) return !(l < -h || l > h);
        var inv = 1f / d;
        var t1 = (-h - l) * inv;
        var t2 = (h - l) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) { tmin = t1; axis = i; }
        if (t2 < tmax) tmax = t2;
        return !(tmin > tmax);
    }

    /// <summary>First entering hit of a ray against a shape.</summary>
    public static bool Ray(in Shape s, Vec3 o, Vec3 d, float maxT, out float t, out Vec3 n) => s.kind switch
    {
        ShapeKind.Box => RayBox(o, d, maxT, s, s.half, out t, out n),
        ShapeKind.Capsule => RayCapsule(o, d, maxT, s.p0, s.p1, s.radius, out t, out n),
        _ => RaySphere(o, d, maxT, s.center, s.radius, out t, out n),
    };

    // ---------- swept spheres ----------

    /// <summary>
    /// A sphere of radius r swept from o along unit d. Radius 0 is a ray. The hit point is on the
    /// shape's surface; the normal is the shape's outward normal there.
    /// </summary>
    public static bool SphereCast(in Shape s, Vec3 o, float r, Vec3 d, float maxT, out float t, out Vec3 n, out Vec3 point)
    {
        point = default;
        if (r <= 0f)
        {
            if (!Ray(s, o, d, maxT, out t, out n)) return false;
            point = o + d * t;
            return true;
        }
        t = 0; n = default;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(o, d, maxT, s.center, s.radius + r, out t, out n)) return false;
                break;
            case ShapeKind.Capsule:
                if (!RayCapsule(o, d, maxT, s.p0, s.p1, s.radius + r, out t, out n)) return false;
                break;
            default:
                if (!SweptSphereBox(s, o, r, d, maxT, out t, out n)) return false;
                break;
        }
        point = o + d * t - n * r;
        return true;
    }

    // The box grown by r is the union of three boxes grown along one axis and twelve edge capsules.
    private static bool SweptSphereBox(in Shape box, Vec3 o, float r, Vec3 d, float maxT, out float t, out Vec3 n)
    {
        t = 0; n = default;
        if (SqrDistancePointBox(o, box) <= r * r) return false;
        var best = float.MaxValue;
        var h = box.half;
        // the ray in the box's frame once for the three grown boxes
        var lo = box.ToLocal(o);
        var ld = LocalDirection(box, d);
        if (RayBoxLocal(lo, ld, maxT, box, new Vec3(h.x + r, h.y, h.z), out var ti, out var ni) && ti < best) { best = ti; n = ni; }
        if (RayBoxLocal(lo, ld, maxT, box, new Vec3(h.x, h.y + r, h.z), out ti, out ni) && ti < best) { best = ti; n = ni; }
        if (RayBoxLocal(lo, ld, maxT, box, new Vec3(h.x, h.y, h.z + r), out ti, out ni) && ti < best) { best = ti; n = ni; }
        // each corner is the end of three edges: placed in the world once, and its round met (or not) at
        // the one distance each of them would find, its normal worked out only for a hit that stands
        Span<Vec3> corners = stackalloc Vec3[8];
        Span<float> rounds = stackalloc float[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = box.Corner(i);
            rounds[i] = SphereEntry(o, d, corners[i], r, out var entry) ? entry : float.NaN;
        }
        var roundHit = -1;
        for (var e = 0; e < Edges.Length; e += 2)
        {
            int ia = Edges[e], ib = Edges[e + 1];
            if (EdgeCapsule(o, d, MathF.Min(maxT, best), corners[ia], corners[ib], r, rounds[ia], rounds[ib], out ti, out ni, out var end) && ti < best)
            {
                best = ti; n = ni;
                roundHit = end == 0 ? -1 : end < 0 ? ia : ib;
            }
        }
        if (best == float.MaxValue) return false;
        if (roundHit >= 0) n = (o + d * best - corners[roundHit]).normalized;
        t = best;
        return true;
    }

    /// <summary>Where the ray with no limit enters the sphere (0 if it starts inside its reach), false where it never does.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SphereEntry(in Vec3 o, in Vec3 d, in Vec3 c, float r, out float t)
    {
        t = float.NaN;
        var m = o - c;
        var cc = Vec3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;
        var b = Vec3.Dot(m, d);
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }

    /// <summary>
    /// <see cref="RayCapsule"/> for an edge whose ends' rounds are met at ta and tb (<see cref="SphereEntry"/>):
    /// the same hit and distance; end is 0 for the side of the capsule, with its normal, or -1 or 1 for the
    /// round at a or b, whose normal is left to the caller.
    /// </summary>
    private static bool EdgeCapsule(in Vec3 o, in Vec3 d, float maxT, in Vec3 a, in Vec3 b, float r, float ta, float tb, out float t, out Vec3 n, out int end)
    {
        t = 0; n = default; end = 0;
        var ab = b - a;
        var len2 = Vec3.Dot(ab, ab);
        if (len2 < Eps)
        {
            // a NaN distance counts as a hit the caller never takes, as RaySphere's does
            if (ta > maxT) return false;
            t = ta; end = -1;
            return true;
        }
        if (SqrDistancePointSegment(o, a, b) <= r * r) return false;
        var best = SideHit(o, d, maxT, a, ab, len2, r, out var side, ref n) ? side : float.MaxValue;
        if (!(ta > maxT) && ta < best) { best = ta; end = -1; }
        if (!(tb > maxT) && tb < best) { best = tb; end = 1; }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>
    /// The box's twelve edges as pairs of corners (bit 0 of a corner's index is +x, bit 1 +y, bit 2 +z),
    /// from the low end to the high: the four along x, then y, then z, in the order the sweep tests them.
    /// </summary>
    private static ReadOnlySpan<byte> Edges =>
    [
        0, 1, 2, 3, 4, 5, 6, 7,
        0, 2, 4, 6, 1, 3, 5, 7,
        0, 4, 1, 5, 2, 6, 3, 7,
    ];

    /// <summary>
    /// A capsule (segment a–b, radius r) swept along unit d, by conservative advancement on the
    /// segment-to-shape distance. A start that already touches the shape is no hit.
    /// </summary>
    public static bool CapsuleCast(in Shape s, Vec3 a, Vec3 b, float r, Vec3 d, float maxT, out float t, out Vec3 n, out Vec3 point)
    {
        t = 0; n = default; point = default;
        // a box the segment cannot come within reach of is no hit, without the search along the segment
        if (s.kind == ShapeKind.Box && SegmentSurelyFarther(s, a, b, r + maxT)) return false;
        var dist = SegmentDistance(s, a, b, out var onSeg, out var onShape) - r;
        if (dist <= 0f) return false;
        for (var iter = 0; iter < 64; iter++)
        {
            if (dist < 1e-4f) break;
            // Every point of the segment moves at unit speed, so advancing by the gap cannot pass through.
            t += dist;
            if (t > maxT) return false;
            dist = SegmentDistance(s, a + d * t, b + d * t, out onSeg, out onShape) - r;
        }
        if (dist > 1e-2f) return false;
        n = (onSeg - onShape).normalized;
        if (n.sqrMagnitude == 0f) n = -d;
        point = onShape;
        return true;
    }

    // ---------- distances and closest points ----------

    public static float SqrDistancePointSegment(Vec3 p, Vec3 a, Vec3 b) => (p - ClosestOnSegment(p, a, b)).sqrMagnitude;

    public static Vec3 ClosestOnSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        var ab = b - a;
        var l2 = Vec3.Dot(ab, ab);
        if (l2 < Eps) return a;
        var s = Maths.Clamp01(Vec3.Dot(p - a, ab) / l2);
        return a + ab * s;
    }

    public static Vec3 ClosestInBox(Vec3 p, in Shape box)
    {
        var l = box.ToLocal(p);
        l = new Vec3(Maths.Clamp(l.x, -box.half.x, box.half.x), Maths.Clamp(l.y, -box.half.y, box.half.y), Maths.Clamp(l.z, -box.half.z, box.half.z));
        return box.ToWorld(l);
    }

    public static float SqrDistancePointBox(Vec3 p, in Shape box) => (p - ClosestInBox(p, box)).sqrMagnitude;

    /// <summary>The closest point of a shape (surface or inside) to p; p itself when p is inside.</summary>
    public static Vec3 ClosestPoint(in Shape s, Vec3 p)
    {
        if (s.kind == ShapeKind.Box) return ClosestInBox(p, s);
        var c = ClosestOnSegment(p, s.p0, s.p1);
        var d = p - c;
        var m = d.magnitude;
        return m <= s.radius ? p : c + d * (s.radius / m);
    }

    /// <summary>Distance from p to the shape, 0 inside.</summary>
    public static float Distance(in Shape s, Vec3 p)
    {
        if (s.kind == ShapeKind.Box) return MathF.Sqrt(SqrDistancePointBox(p, s));
        return MathF.Max(0f, MathF.Sqrt(SqrDistancePointSegment(p, s.p0, s.p1)) - s.radius);
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out Vec3 c1, out Vec3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        var a = Vec3.Dot(d1, d1); var e = Vec3.Dot(d2, d2); var f = Vec3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Maths.Clamp01(f / e); }
        else
        {
            var c = Vec3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Maths.Clamp01(-c / a); }
            else
            {
                var b = Vec3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > Eps ? Maths.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Maths.Clamp01(-c / a); }
                else if (t > 1) { t = 1; s = Maths.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Distance from segment a–b to a shape's surface (0 when they meet), with the closest points.
    /// For boxes the distance along the segment is convex, so a golden-section search finds it.
    /// </summary>
    public static float SegmentDistance(in Shape s, in Vec3 a, in Vec3 b, out Vec3 onSeg, out Vec3 onShape)
    {
        if (s.kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(a, b, s.p0, s.p1, out onSeg, out var axisPoint);
            var d = onSeg - axisPoint;
            var m = d.magnitude;
            onShape = m > Eps ? axisPoint + d * (MathF.Min(s.radius, m) / m) : axisPoint;
            return MathF.Max(0f, m - s.radius);
        }
        var search = (b - a).sqrMagnitude > Eps;
        if (search && Vector256.IsHardwareAccelerated) return MathF.Sqrt(SqrDistanceAlongWide(new BoxWide(s), a, b, out onSeg, out onShape));
        var box = new BoxLanes(s);
        var va = Lanes(a);
        var vb = Lanes(b);
        var best = SqrDistanceAlong(box, va, vb, search, box.SqrDistance(va), box.SqrDistance(vb), out var tBest);
        onSeg = a + (b - a) * tBest;
        onShape = ClosestInBox(onSeg, s);
        return MathF.Sqrt(best);
    }

    /// <summary>The least squared distance from segment va–vb to the box that the search finds, ends fa and fb included, and where.</summary>
    private static float SqrDistanceAlong(in BoxLanes box, Vector128<float> va, Vector128<float> vb, bool search, float fa, float fb, out float tBest)
    {
        var lo = 0f; var hi = 1f;
        const float g = 0.618034f;
        var x1 = hi - g * (hi - lo); var x2 = lo + g * (hi - lo);
        var f1 = box.SqrDistance(va + (vb - va) * x1);
        var f2 = box.SqrDistance(va + (vb - va) * x2);
        if (search)
        {
            for (var i = 0; i < 28; i++)
            {
                if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = box.SqrDistance(va + (vb - va) * x1); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = box.SqrDistance(va + (vb - va) * x2); }
            }
        }
        tBest = (lo + hi) * 0.5f;
        var best = box.SqrDistance(va + (vb - va) * tBest);
        if (fa < best) { best = fa; tBest = 0; }
        if (fb < best) { best = fb; tBest = 1; }
        return best;
    }

    // by reference: a vector handed over by value went through memory a float at a time and was read back wider
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> Lanes(in Vec3 v) => Vector128.Create(v.x, v.y, v.z, 0f);

    /// <summary>
    /// The same search, three steps at a time: the next three steps' points depend only on which way each
    /// step goes, so the seven points they may take are measured together, one to a lane, and the
    /// comparisons then pick the way as the one-step search would. The ends are measured with the first
    /// two points, and the point found with the ends as the segment's points, whose closest points in the
    /// box are those measures' own. The same products and sums, so the same bits; the last step's own
    /// point is never read and not measured.
    /// </summary>
    private static float SqrDistanceAlongWide(in BoxWide box, in Vec3 a, in Vec3 b, out Vec3 onSeg, out Vec3 onShape)
    {
        var s = new Golden(0f, 1f);
        var (ox, oy, oz) = (Vector256.Create(a.x), Vector256.Create(a.y), Vector256.Create(a.z));
        var (sx, sy, sz) = (Vector256.Create(b.x - a.x), Vector256.Create(b.y - a.y), Vector256.Create(b.z - a.z));
        // lanes 2 and 3 the ends themselves, not the points a fraction 0 and 1 along
        var ends = Vector256.Create(0, 0, -1, -1, 0, 0, 0, 0).AsSingle();
        var first = Vector256.Create(s.x1, s.x2, 0f, 0f, 0f, 0f, 0f, 0f);
        var f = box.SqrDistance(
            Vector256.ConditionalSelect(ends, Vector256.Create(0f, 0f, a.x, b.x, 0f, 0f, 0f, 0f), ox + sx * first),
            Vector256.ConditionalSelect(ends, Vector256.Create(0f, 0f, a.y, b.y, 0f, 0f, 0f, 0f), oy + sy * first),
            Vector256.ConditionalSelect(ends, Vector256.Create(0f, 0f, a.z, b.z, 0f, 0f, 0f, 0f), oz + sz * first),
            out _, out _, out _);
        var f1 = f.GetElement(0);
        var f2 = f.GetElement(1);
        var fa = f.GetElement(2);
        var fb = f.GetElement(3);
        for (var round = 0; round < 9; round++)
        {
            var left = f1 < f2;
            var s1 = left ? s.Left() : s.Right();
            var sl = s1.Left();
            var sr = s1.Right();
            var sll = sl.Left();
            var slr = sl.Right();
            var srl = sr.Left();
            var srr = sr.Right();
            var xs = Vector256.Create(left ? s1.x1 : s1.x2, sl.x1, sr.x2, sll.x1, slr.x2, srl.x1, srr.x2, 0f);
            f = box.SqrDistance(ox + sx * xs, oy + sy * xs, oz + sz * xs, out _, out _, out _);
            if (left) { f2 = f1; f1 = f.GetElement(0); }
            else { f1 = f2; f2 = f.GetElement(0); }
            if (f1 < f2)
            {
                f2 = f1; f1 = f.GetElement(1);
                if (f1 < f2) { f2 = f1; f1 = f.GetElement(3); s = sll; }
                else { f1 = f2; f2 = f.GetElement(4); s = slr; }
            }
            else
            {
                f1 = f2; f2 = f.GetElement(2);
                if (f1 < f2) { f2 = f1; f1 = f.GetElement(5); s = srl; }
                else { f1 = f2; f2 = f.GetElement(6); s = srr; }
            }
        }
        s = f1 < f2 ? s.Left() : s.Right();
        // the point found, then the ends as the segment's points a fraction 0 and 1 along
        var found = (s.lo + s.hi) * 0.5f;
        var along = Vector256.Create(found, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
        var (px, py, pz) = (ox + sx * along, oy + sy * along, oz + sz * along);
        f = box.SqrDistance(px, py, pz, out var wx, out var wy, out var wz);
        var best = f.GetElement(0);
        var at = 0;
        if (fa < best) { best = fa; at = 1; }
        if (fb < best) { best = fb; at = 2; }
        onSeg = new Vec3(px.GetElement(at), py.GetElement(at), pz.GetElement(at));
        onShape = new Vec3(wx.GetElement(at), wy.GetElement(at), wz.GetElement(at));
        return best;
    }

    /// <summary>A golden-section bracket lo–hi with its two inner points, and its step either way.</summary>
    private readonly record struct Golden(float lo, float hi, float x1, float x2)
    {
        private const float G = 0.618034f;

        public Golden(float lo, float hi) : this(lo, hi, hi - G * (hi - lo), lo + G * (hi - lo)) { }

        /// <summary>The minimum lies below x2: the new inner point is x1.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public Golden Left() => new(lo, x2, x2 - G * (x2 - lo), x1);

        /// <summary>The minimum lies above x1: the new inner point is x2.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public Golden Right() => new(x1, hi, x2, x1 + G * (hi - x1));
    }

    /// <summary>
    /// <see cref="BoxLanes.SqrDistance"/> for eight points at once, a coordinate to a vector: the same
    /// products and sums in the same order for each point.
    /// </summary>
    private readonly struct BoxWide
    {
        private readonly Vector256<float> _cx, _cy, _cz, _axx, _axy, _axz, _ayx, _ayy, _ayz, _azx, _azy, _azz, _hx, _hy, _hz;

        public BoxWide(in Shape box)
        {
            (_cx, _cy, _cz) = (Vector256.Create(box.center.x), Vector256.Create(box.center.y), Vector256.Create(box.center.z));
            (_axx, _axy, _axz) = (Vector256.Create(box.ax.x), Vector256.Create(box.ax.y), Vector256.Create(box.ax.z));
            (_ayx, _ayy, _ayz) = (Vector256.Create(box.ay.x), Vector256.Create(box.ay.y), Vector256.Create(box.ay.z));
            (_azx, _azy, _azz) = (Vector256.Create(box.az.x), Vector256.Create(box.az.y), Vector256.Create(box.az.z));
            (_hx, _hy, _hz) = (Vector256.Create(box.half.x), Vector256.Create(box.half.y), Vector256.Create(box.half.z));
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        /// <summary>The squared distances, with the closest points in the box (<see cref="ClosestInBox"/>'s, to the bit).</summary>
        public Vector256<float> SqrDistance(Vector256<float> px, Vector256<float> py, Vector256<float> pz, out Vector256<float> wx, out Vector256<float> wy, out Vector256<float> wz)
        {
            var dx = px - _cx; var dy = py - _cy; var dz = pz - _cz;
            var qx = Clamp(dx * _axx + dy * _axy + dz * _axz, _hx);
            var qy = Clamp(dx * _ayx + dy * _ayy + dz * _ayz, _hy);
            var qz = Clamp(dx * _azx + dy * _azy + dz * _azz, _hz);
            wx = _cx + _axx * qx + _ayx * qy + _azx * qz;
            wy = _cy + _axy * qx + _ayy * qy + _azy * qz;
            wz = _cz + _axz * qx + _ayz * qy + _azz * qz;
            var ex = px - wx;
            var ey = py - wy;
            var ez = pz - wz;
            return ex * ex + ey * ey + ez * ez;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Clamp(Vector256<float> l, Vector256<float> h)
        {
            var negH = -h;
            return Vector256.ConditionalSelect(Vector256.LessThan(l, negH), negH, Vector256.ConditionalSelect(Vector256.GreaterThan(l, h), h, l));
        }
    }

    /// <summary>
    /// A box for many point distances in a row (a segment's search along it): <see cref="SqrDistancePointBox"/>
    /// with the three coordinates of each step in lanes, the same products and sums in the same order,
    /// so the same bits.
    /// </summary>
    private readonly struct BoxLanes
    {
        private readonly Vector128<float> _center, _ax, _ay, _az, _half, _negHalf;
        // the axes' x, y and z parts side by side: a point's three local coordinates at once
        private readonly Vector128<float> _xs, _ys, _zs;

        public BoxLanes(in Shape box)
        {
            _center = Lanes(box.center);
            _ax = Lanes(box.ax); _ay = Lanes(box.ay); _az = Lanes(box.az);
            _half = Lanes(box.half);
            _negHalf = Lanes(-box.half);
            _xs = Vector128.Create(box.ax.x, box.ay.x, box.az.x, 0f);
            _ys = Vector128.Create(box.ax.y, box.ay.y, box.az.y, 0f);
            _zs = Vector128.Create(box.ax.z, box.ay.z, box.az.z, 0f);
        }

        public float SqrDistance(Vector128<float> p)
        {
            var d = p - _center;
            var l = d.GetElement(0) * _xs + d.GetElement(1) * _ys + d.GetElement(2) * _zs;
            // Clamp's own two comparisons, NaN and signed zeros included
            var q = Vector128.ConditionalSelect(Vector128.LessThan(l, _negHalf), _negHalf,
                Vector128.ConditionalSelect(Vector128.GreaterThan(l, _half), _half, l));
            var w = _center + _ax * q.GetElement(0) + _ay * q.GetElement(1) + _az * q.GetElement(2);
            var e = p - w;
            var x = e.GetElement(0); var y = e.GetElement(1); var z = e.GetElement(2);
            return x * x + y * y + z * z;
        }
    }

    /// <summary>
    /// Whether segment a–b is farther than distance from a box, judged by the box around the segment in the
    /// box's frame (never nearer than the segment), with a margin well above the rounding of
    /// <see cref="SegmentDistance"/>: when true, that search finds it farther too. Anything not finite is no answer.
    /// </summary>
    public static bool SegmentSurelyFarther(in Shape box, in Vec3 a, in Vec3 b, float distance)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.half;
        var dx = MathF.Max(0f, MathF.Max(MathF.Min(la.x, lb.x) - h.x, -h.x - MathF.Max(la.x, lb.x)));
        var dy = MathF.Max(0f, MathF.Max(MathF.Min(la.y, lb.y) - h.y, -h.y - MathF.Max(la.y, lb.y)));
        var dz = MathF.Max(0f, MathF.Max(MathF.Min(la.z, lb.z) - h.z, -h.z - MathF.Max(la.z, lb.z)));
        var scale = MathF.Max(MathF.Max(Largest(a), Largest(b)), MathF.Max(Largest(box.center), Largest(h)));
        var reach = distance + 1e-3f + 1e-5f * scale;
        return dx * dx + dy * dy + dz * dz > reach * reach;

        static float Largest(Vec3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
    }

    // ---------- overlaps ----------

    public static bool OverlapsSphere(in Shape s, Vec3 c, float r) => s.kind switch
    {
        ShapeKind.Box => SqrDistancePointBox(c, s) <= r * r,
        _ => SqrDistancePointSegment(c, s.p0, s.p1) <= (r + s.radius) * (r + s.radius),
    };

    public static bool Overlaps(in Shape a, in Shape b)
    {
        // a box whose centre is well inside the other meets it without the fifteen axes: in a crowd
        // about half of a trigger's boxes are found so
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box) return DeepInside(b, a) || BoxBox(a, b);
        if (a.kind == ShapeKind.Box) return SegmentMeetsBox(a, b);
        if (b.kind == ShapeKind.Box) return SegmentMeetsBox(b, a);
        ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out var c1, out var c2);
        var rr = a.radius + b.radius;
        return (c1 - c2).sqrMagnitude <= rr * rr;
    }

    /// <summary>
    /// Whether a's centre lies inside the box at least a millimetre from each face, both boxes no wider
    /// than a person's reach. Between boxes that small the separating-axis test's rounding stays well
    /// under its slack, so it finds no parting axis either and the answer is the test's own, only sooner.
    /// Long boxes are left to the test: along an axis about parallel to one of theirs its rounding grows
    /// with their length, and the test alone says where they part.
    /// </summary>
    private static bool DeepInside(in Shape box, in Shape a)
    {
        const float Depth = 1e-3f, Reach = 1.5f;
        // on lanes, an axis each, without a branch per axis: whether a centre lies inside is data the
        // processor cannot guess. Each lane does Vec3.Dot's sums in its order. A NaN half may now be
        // turned away where it was not, but the test then finds no parting axis: the answer is the same
        var hb = Lanes(box.half);
        var reach = Vector128.Create(Reach);
        if (((Vector128.GreaterThan(hb, reach) | Vector128.GreaterThan(Lanes(a.half), reach)).ExtractMostSignificantBits() & 7) != 0) return false;
        var d = a.center - box.center;
        var along = d.x * Vector128.Create(box.ax.x, box.ay.x, box.az.x, 0f) + d.y * Vector128.Create(box.ax.y, box.ay.y, box.az.y, 0f)
            + d.z * Vector128.Create(box.ax.z, box.ay.z, box.az.z, 0f);
        return (Vector128.LessThanOrEqual(Vector128.Abs(along), hb - Vector128.Create(Depth)).ExtractMostSignificantBits() & 7) == 7;
    }

    // a sphere is a point: its distance to the box is exact at once, without the search along a segment
    private static bool SegmentMeetsBox(in Shape box, in Shape seg)
    {
        if (seg.kind == ShapeKind.Sphere) return SqrDistancePointBox(seg.center, box) <= seg.radius * seg.radius;
        var lanes = new BoxLanes(box);
        var va = Lanes(seg.p0);
        var vb = Lanes(seg.p1);
        var fa = lanes.SqrDistance(va);
        var fb = lanes.SqrDistance(vb);
        // an end within reach settles it without the search, whose least is never above either end's: with
        // every coordinate well inside the float range no point along the segment gives NaN
        if (MathF.Sqrt(MathF.Min(fa, fb)) <= seg.radius && Moderate(box, va, vb)) return true;
        return MathF.Sqrt(SqrDistanceAlong(lanes, va, vb, (seg.p1 - seg.p0).sqrMagnitude > Eps, fa, fb, out _)) <= seg.radius;
    }

    private static bool Moderate(in Shape box, Vector128<float> va, Vector128<float> vb)
    {
        var limit = Vector128.Create(1e15f);
        return Vector128.LessThanAll(Vector128.Abs(va), limit) && Vector128.LessThanAll(Vector128.Abs(vb), limit)
            && Vector128.LessThanAll(Vector128.Abs(Lanes(box.center)), limit) && Vector128.LessThanAll(Vector128.Abs(Lanes(box.half)), limit)
            && Vector128.LessThanAll(Vector128.Abs(Lanes(box.ax)), limit) && Vector128.LessThanAll(Vector128.Abs(Lanes(box.ay)), limit)
            && Vector128.LessThanAll(Vector128.Abs(Lanes(box.az)), limit);
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes, in a's frame: the fifteen axes' projections come from
    /// the nine cosines between the boxes' axes, so no axis is made or projected in world space. A
    /// lane holds one of three axes (the fourth is empty and never parts them); each lane does the
    /// same sums in the same order as one axis tested alone, so the answer is the same to the bit.
    /// </summary>
    private static bool BoxBox(in Shape a, in Shape b)
    {
        var slack = Vector128.Create(1e-6f);
        var d = b.center - a.center;
        var ha = a.half;
        var hb = b.half;
        var t = Vector128.Create(Vec3.Dot(d, a.ax), Vec3.Dot(d, a.ay), Vec3.Dot(d, a.az), 0f);
        // the axes of each box by component, a lane per axis
        Vector128<float> bX = Vector128.Create(b.ax.x, b.ay.x, b.az.x, 0f), bY = Vector128.Create(b.ax.y, b.ay.y, b.az.y, 0f), bZ = Vector128.Create(b.ax.z, b.ay.z, b.az.z, 0f);
        // ri: a's axis i against each of b's axes (a row of cosines); fcj: each of a's axes against b's axis j (a column)
        var r0 = a.ax.x * bX + a.ax.y * bY + a.ax.z * bZ;
        var r1 = a.ay.x * bX + a.ay.y * bY + a.ay.z * bZ;
        var r2 = a.az.x * bX + a.az.y * bY + a.az.z * bZ;
        Vector128<float> f0 = Vector128.Abs(r0), f1 = Vector128.Abs(r1), f2 = Vector128.Abs(r2);
        Columns(f0, f1, f2, out var fc0, out var fc1, out var fc2);
        float t0 = t.GetElement(0), t1 = t.GetElement(1), t2 = t.GetElement(2);

        // a's faces, then b's
        var parted = Vector128.GreaterThan(Vector128.Abs(t), Vector128.Create(ha.x, ha.y, ha.z, 0f) + hb.x * fc0 + hb.y * fc1 + hb.z * fc2 + slack);
        parted |= Vector128.GreaterThan(Vector128.Abs(t0 * r0 + t1 * r1 + t2 * r2), ha.x * f0 + ha.y * f1 + ha.z * f2 + Vector128.Create(hb.x, hb.y, hb.z, 0f) + slack);

        // the crosses of an axis of a with one of b; near-parallel axes make no axis (their cross is about nothing)
        Vector128<float> hbFirst = Vector128.Create(hb.y, hb.x, hb.x, 0f), hbSecond = Vector128.Create(hb.z, hb.z, hb.y, 0f);
        parted |= Crosses(f0, t2 * r1 - t1 * r2, ha.y * f2 + ha.z * f1, hbFirst, hbSecond, slack);
        parted |= Crosses(f1, t0 * r2 - t2 * r0, ha.x * f2 + ha.z * f0, hbFirst, hbSecond, slack);
        parted |= Crosses(f2, t1 * r0 - t0 * r1, ha.x * f1 + ha.y * f0, hbFirst, hbSecond, slack);
        return Vector128.ExtractMostSignificantBits(parted) == 0;

        // a's axis against each of b's: b's reach across their cross comes from the other two cosines;
        // the cross of two unit axes with cosine c has length² 1 - c²
        // inlined: a method taking vectors as arguments is left out of the precompiled code
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        static Vector128<float> Crosses(Vector128<float> cosines, Vector128<float> offset, Vector128<float> aReach,
            Vector128<float> hbFirst, Vector128<float> hbSecond, Vector128<float> slack)
        {
            var reach = aReach + hbFirst * Vector128.Shuffle(cosines, Vector128.Create(2, 2, 1, 3)) + hbSecond * Vector128.Shuffle(cosines, Vector128.Create(1, 0, 0, 3));
            var axis = Vector128.GreaterThanOrEqual(Vector128<float>.One - cosines * cosines, Vector128.Create(1e-8f));
            return axis & Vector128.GreaterThan(Vector128.Abs(offset), reach + slack);
        }
    }

    /// <summary>
    /// The columns of three rows of cosines. A cosine is the same three products summed in the same order
    /// whichever box's axis comes first, so moving the rows' lanes gives the columns to the bit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Columns(Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, out Vector128<float> c0, out Vector128<float> c1, out Vector128<float> c2)
    {
        c0 = Vector128.Create(r0.ToScalar(), r1.ToScalar(), r2.ToScalar(), 0f);
        c1 = Vector128.Create(r0.GetElement(1), r1.GetElement(1), r2.GetElement(1), 0f);
        c2 = Vector128.Create(r0.GetElement(2), r1.GetElement(2), r2.GetElement(2), 0f);
    }

    // ---------- contacts ----------

    /// <summary>
    /// Contacts between two shapes that are closer than margin. Normals point from B to A.
    /// Boxes against boxes use the corners of each inside the other, which is enough for
    /// loose pieces settling on level geometry.
    /// </summary>
    public static void Contacts(in Shape a, in Shape b, float margin, List<ContactPoint> output)
    {
        if (a.IsSegment && b.IsSegment)
        {
            ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out var c1, out var c2);
            var d = c1 - c2;
            var m = d.magnitude;
            var sep = m - a.radius - b.radius;
            if (sep > margin) return;
            var n = m > 1e-6f ? d / m : Vec3.up;
            output.Add(new ContactPoint { normal = n, separation = sep, point = c2 + n * (b.radius + sep * 0.5f) });
            return;
        }
        if (a.IsSegment)
        {
            SegmentBox(a, b, margin, output, flip: false);
            return;
        }
        if (b.IsSegment)
        {
            SegmentBox(b, a, margin, output, flip: true);
            return;
        }
        BoxBoxContacts(a, b, margin, output);
    }

    /// <summary>
    /// Two boxes: the face axis of least overlap is the normal; the corners of either box that reach
    /// past the other's face on that axis, and lie over that face, are the contacts. The six axes are
    /// tested three to a lane set and the eight corners of a box side by side, each lane doing the sums
    /// of one axis or corner done alone, in the same order, so every point is the same to the bit.
    /// </summary>
    private static void BoxBoxContacts(in Shape a, in Shape b, float margin, List<ContactPoint> output)
    {
        var t = a.center - b.center;
        var ha = a.half;
        var hb = b.half;
        // each box's axes by component, a lane per axis
        Vector128<float> aX = Vector128.Create(a.ax.x, a.ay.x, a.az.x, 0f), aY = Vector128.Create(a.ax.y, a.ay.y, a.az.y, 0f), aZ = Vector128.Create(a.ax.z, a.ay.z, a.az.z, 0f);
        Vector128<float> bX = Vector128.Create(b.ax.x, b.ay.x, b.az.x, 0f), bY = Vector128.Create(b.ax.y, b.ay.y, b.az.y, 0f), bZ = Vector128.Create(b.ax.z, b.ay.z, b.az.z, 0f);
        // fi: a's axis i against each of b's (a row of the nine cosines); fcj: each of a's against b's axis j (a column)
        var f0 = Vector128.Abs(a.ax.x * bX + a.ax.y * bY + a.ax.z * bZ);
        var f1 = Vector128.Abs(a.ay.x * bX + a.ay.y * bY + a.ay.z * bZ);
        var f2 = Vector128.Abs(a.az.x * bX + a.az.y * bY + a.az.z * bZ);
        Columns(f0, f1, f2, out var fc0, out var fc1, out var fc2);
        // along a's faces and then b's: each box's reach, and the centres' offset
        var reachAOnA = Vector128.Create(ha.x, ha.y, ha.z, 0f);
        var reachBOnA = hb.x * fc0 + hb.y * fc1 + hb.z * fc2;
        var reachAOnB = ha.x * f0 + ha.y * f1 + ha.z * f2;
        var reachBOnB = Vector128.Create(hb.x, hb.y, hb.z, 0f);
        var alongA = t.x * aX + t.y * aY + t.z * aZ;
        var alongB = t.x * bX + t.y * bY + t.z * bZ;
        var overlapA = reachAOnA + reachBOnA - Vector128.Abs(alongA);
        var overlapB = reachAOnB + reachBOnB - Vector128.Abs(alongB);
        var apart = Vector128.Create(-margin);
        // a separating axis
        if (((Vector128.LessThan(overlapA, apart) | Vector128.LessThan(overlapB, apart)).ExtractMostSignificantBits() & 7) != 0) return;
        var best = float.MaxValue;
        var chosen = -1;
        // prefer an earlier axis on near ties, so resting faces keep one normal
        Pick(overlapA.GetElement(0), 0, ref best, ref chosen);
        Pick(overlapA.GetElement(1), 1, ref best, ref chosen);
        Pick(overlapA.GetElement(2), 2, ref best, ref chosen);
        Pick(overlapB.GetElement(0), 3, ref best, ref chosen);
        Pick(overlapB.GetElement(1), 4, ref best, ref chosen);
        Pick(overlapB.GetElement(2), 5, ref best, ref chosen);
        if (chosen < 0) return;   // nothing but NaN
        var onA = chosen < 3;
        var axis = onA ? a.Axis(chosen) : b.Axis(chosen - 3);
        var n = (onA ? alongA : alongB).GetElement(chosen % 3) >= 0f ? axis : -axis;
        // n points from b toward a; b's face plane on that side, and a's on the other
        var planeB = Vec3.Dot(b.center, n) + (onA ? reachBOnA : reachBOnB).GetElement(chosen % 3);
        var planeA = Vec3.Dot(a.center, n) - (onA ? reachAOnA : reachAOnB).GetElement(chosen % 3);
        var start = output.Count;
        Corners(a, b, n, planeB, margin, fromB: false, output);
        // a box on a wide floor: none of the floor's corners can be over it
        if (onA || a.center.sqrMagnitude + b.center.sqrMagnitude >= 1e6f || !OffFace(chosen - 3, hb, alongB, reachAOnB))
            Corners(b, a, n, planeA, margin, fromB: true, output);
        if (output.Count == start && best < margin)
        {
            // edges crossing: one contact between the centres, at the overlap found
            ref var c = ref Append(output);
            c.point = ClosestInBox(a.center, b);
            c.normal = n;
            c.separation = -best;
        }

        static void Pick(float overlap, int i, ref float best, ref int chosen)
        {
            if (overlap < best - 1e-5f)
            {
                best = overlap;
                chosen = i;
            }
        }

        // n along b's face axis k: b's corners sit at ±hb on each of its other axes, and a corner moved
        // along n keeps them, while a spans its reach about its centre there. Where a lies well clear of
        // both corners on one axis (a box on a wide floor), no corner of b is over a's face. The 5 cm
        // room is far above the rounding near the origin; far out the corners are looked at one by one.
        static bool OffFace(int k, Vec3 hb, Vector128<float> along, Vector128<float> reachA)
        {
            for (var u = 0; u < 3; u++)
                if (u != k && MathF.Abs(hb[u] - MathF.Abs(along.GetElement(u))) > reachA.GetElement(u) + 0.05f) return true;
            return false;
        }
    }

    // A box pair's points are written where they lie in the list: built beside it and added, a point was
    // written a float at a time and read back wider to be copied in, which waits on the writes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static ref ContactPoint Append(List<ContactPoint> output)
    {
        output.Add(default);
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output)[^1];
    }

    // corner i's signs along a box's three axes: bit 0, 1 and 2 of i set for +
    private static readonly Vector256<float> CornerX = Vector256.Create(-1f, 1f, -1f, 1f, -1f, 1f, -1f, 1f);
    private static readonly Vector256<float> CornerY = Vector256.Create(-1f, -1f, 1f, 1f, -1f, -1f, 1f, 1f);
    private static readonly Vector256<float> CornerZ = Vector256.Create(-1f, -1f, -1f, -1f, 1f, 1f, 1f, 1f);

    /// <summary>
    /// The corners of box that reach within the margin of other's face plane along n and lie over that
    /// face, in corner order. For a's corners n points away from the plane; for b's (fromB) toward it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Corners(in Shape box, in Shape other, in Vec3 n, float plane, float margin, bool fromB, List<ContactPoint> output)
    {
        const float Slack = 1e-4f;
        var h = box.half;
        // a corner's height over the face is its centre's and three signed steps: a corner that cannot
        // reach within the margin is left out before its other sums count
        var centre = fromB ? plane - Vec3.Dot(box.center, n) : Vec3.Dot(box.center, n) - plane;
        var stepX = Vec3.Dot(box.ax, n) * h.x * CornerX;
        var stepY = Vec3.Dot(box.ay, n) * h.y * CornerY;
        var stepZ = Vec3.Dot(box.az, n) * h.z * CornerZ;
        var height = fromB ? Vector256.Create(centre) - stepX - stepY - stepZ : Vector256.Create(centre) + stepX + stepY + stepZ;
        var near = ~Vector256.GreaterThan(height, Vector256.Create(margin + Slack));
        if (near.ExtractMostSignificantBits() == 0) return;
        // the corners as box.Corner gives them: the centre, then each axis times its signed half
        var lx = h.x * CornerX;
        var ly = h.y * CornerY;
        var lz = h.z * CornerZ;
        var px = Vector256.Create(box.center.x) + box.ax.x * lx + box.ay.x * ly + box.az.x * lz;
        var py = Vector256.Create(box.center.y) + box.ax.y * lx + box.ay.y * ly + box.az.y * lz;
        var pz = Vector256.Create(box.center.z) + box.ax.z * lx + box.ay.z * ly + box.az.z * lz;
        var dot = px * n.x + py * n.y + pz * n.z;
        var sep = fromB ? Vector256.Create(plane) - dot : dot - Vector256.Create(plane);
        var keep = near & ~Vector256.GreaterThan(sep, Vector256.Create(margin));
        if (keep.ExtractMostSignificantBits() == 0) return;
        // over the other's face: the corner moved onto its plane, measured in its frame as OutsideBox does
        var qx = fromB ? px + n.x * sep : px - n.x * sep;
        var qy = fromB ? py + n.y * sep : py - n.y * sep;
        var qz = fromB ? pz + n.z * sep : pz - n.z * sep;
        var dx = qx - Vector256.Create(other.center.x);
        var dy = qy - Vector256.Create(other.center.y);
        var dz = qz - Vector256.Create(other.center.z);
        var ox = Outside(dx * other.ax.x + dy * other.ax.y + dz * other.ax.z, other.half.x);
        var oy = Outside(dx * other.ay.x + dy * other.ay.y + dz * other.ay.z, other.half.y);
        var oz = Outside(dx * other.az.x + dy * other.az.y + dz * other.az.z, other.half.z);
        keep &= ~Vector256.GreaterThan(ox * ox + oy * oy + oz * oz, Vector256.Create(1e-4f));
        var feature = fromB ? ContactPoint.FromB : ContactPoint.FromA;
        for (var bits = keep.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(bits);
            ref var c = ref Append(output);
            c.point = new Vec3(px.GetElement(i), py.GetElement(i), pz.GetElement(i));
            c.normal = n;
            c.separation = sep.GetElement(i);
            c.feature = feature | i;
        }

        // MathF.Max(|l| - half, 0): NaN stays NaN, and a zero's sign is lost in the square
        static Vector256<float> Outside(Vector256<float> l, float half) => Vector256.Max(Vector256.Abs(l) - Vector256.Create(half), Vector256<float>.Zero);
    }

    /// <summary>The squared distance from p to a box, measured in the box's frame (no way back to world space is needed).</summary>
    private static float OutsideBox(Vec3 p, in Shape box)
    {
        var l = box.ToLocal(p);
        var dx = MathF.Max(MathF.Abs(l.x) - box.half.x, 0f);
        var dy = MathF.Max(MathF.Abs(l.y) - box.half.y, 0f);
        var dz = MathF.Max(MathF.Abs(l.z) - box.half.z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    private static void SegmentBox(in Shape seg, in Shape box, float margin, List<ContactPoint> output, bool flip)
    {
        // Ends of a capsule resting flat on a box each need a contact, or it rocks.
        var count = (seg.p1 - seg.p0).sqrMagnitude > 1e-6f ? 3 : 1;
        for (var i = 0; i < count; i++)
        {
            Vec3 p;
            if (i == 0) p = seg.p0;
            else if (i == 1) p = seg.p1;
            else SegmentDistance(box, seg.p0, seg.p1, out p, out _);
            if (!PointBoxContact(p, seg.radius, box, margin, out var c)) continue;
            if (i == 2 && output.Count > 0 && (output[^1].point - c.point).sqrMagnitude < 1e-4f) continue;
            if (flip) c.normal = -c.normal;
            c.feature = (flip ? ContactPoint.FromB : ContactPoint.FromA) | i;
            output.Add(c);
        }
    }

    /// <summary>A ball of radius r at p against a box: normal from the box toward p.</summary>
    private static bool PointBoxContact(Vec3 p, float r, in Shape box, float margin, out ContactPoint c)
    {
        c = default;
        var l = box.ToLocal(p);
        var q = new Vec3(Maths.Clamp(l.x, -box.half.x, box.half.x), Maths.Clamp(l.y, -box.half.y, box.half.y), Maths.Clamp(l.z, -box.half.z, box.half.z));
        var d = l - q;
        var m = d.magnitude;
        if (m > 1e-6f)
        {
            var sep = m - r;
            if (sep > margin) return false;
            var nl = d / m;
            c.normal = box.DirToWorld(nl);
            c.point = box.ToWorld(q);
            c.separation = sep;
            return true;
        }
        // Inside: leave through the nearest face.
        var axis = 0;
        var pen = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var pi = box.half[i] - MathF.Abs(l[i]);
            if (pi < pen) { pen = pi; axis = i; }
        }
        var sign = l[axis] >= 0 ? 1f : -1f;
        c.normal = box.Axis(axis) * sign;
        var face = l;
        face[axis] = box.half[axis] * sign;
        c.point = box.ToWorld(face);
        c.separation = -pen - r;
        return true;
    }
}
