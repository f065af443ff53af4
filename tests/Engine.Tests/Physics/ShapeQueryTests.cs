using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

public class ShapeQueryTests
{
    private static Shape Make(string kind) => kind switch
    {
        "sphere" => Shape.Sphere(new Vec3(0, 0, 5), 1f),
        "capsule" => Shape.Capsule(new Vec3(0, -1, 5), new Vec3(0, 1, 5), 1f),
        "box" => Shape.Box(new Vec3(0, 0, 5), Quat.identity, new Vec3(1, 1, 1)),
        "turned box" => Shape.Box(new Vec3(0, 0, 5), Quat.Euler(0, 45, 0), new Vec3(1, 1, 1)),
        _ => throw new ArgumentException(kind),
    };

    // Unit cubes, the second at x = apart. Turned: the first 45° about z and the second 45° about y, so
    // an edge of each points at the other and they meet at √2; just beyond it only the cross of those
    // edges parts them, no face does. Side by side: the same turn, whose crosses are no axes at all.
    [Theory]
    [InlineData("square", 0.9f, true)]
    [InlineData("square", 1.1f, false)]
    [InlineData("turned", 1.38f, true)]
    [InlineData("turned", 1.44f, false)]
    [InlineData("side by side", 0.999f, true)]
    [InlineData("side by side", 1.01f, false)]
    public void Boxes_overlap_until_a_face_or_an_edge_pair_parts_them(string pose, float apart, bool overlap)
    {
        var (ra, rb) = pose switch
        {
            "square" => (Quat.identity, Quat.identity),
            "turned" => (Quat.Euler(0, 0, 45), Quat.Euler(0, 45, 0)),
            _ => (Quat.Euler(10, 20, 30), Quat.Euler(10, 20, 30)),
        };
        var half = new Vec3(0.5f, 0.5f, 0.5f);
        var a = Shape.Box(Vec3.zero, ra, half);
        // side by side along the first box's own x
        var offset = pose == "side by side" ? ra * new Vec3(apart, 0, 0) : new Vec3(apart, 0, 0);
        var b = Shape.Box(offset, rb, half);
        Assert.Equal(overlap, Intersect.Overlaps(a, b));
        Assert.Equal(overlap, Intersect.Overlaps(b, a));
    }

    // Boxes must meet exactly when no axis alone parts them, to the bit, with the sums each axis makes
    // one at a time: near touching and near each face, boxes from thin slabs to long beams, far from the
    // origin (coarser rounding), turned at random, turned alike, a quarter turn apart (cosines a hair
    // from 0 and 1) or tilted a hair. Boxes no bigger than a body's parts, whose centres inside each
    // other settle the answer sooner, are asked apart.
    [Theory]
    [InlineData("random turn", 100f)]
    [InlineData("turned alike", 100f)]
    [InlineData("quarter turn", 100f)]
    [InlineData("slight tilt", 100f)]
    [InlineData("random turn", 1.5f)]
    [InlineData("quarter turn", 1.5f)]
    [InlineData("slight tilt", 1.5f)]
    public void Box_overlap_agrees_with_each_axis_tested_alone(string turn, float largest)
    {
        var rng = new RandomSource(23);
        float Size() => MathF.Pow(10f, rng.Range(-2f, MathF.Log10(largest)));
        Quat Turn() => Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
        var answers = new int[2];
        for (var pair = 0; pair < 20000; pair++)
        {
            var ra = Turn();
            var rb = turn switch
            {
                "random turn" => Turn(),
                "turned alike" => ra,
                "slight tilt" => ra * Quat.Euler(rng.Range(-1e-3f, 1e-3f), rng.Range(-1e-3f, 1e-3f), rng.Range(-1e-3f, 1e-3f)),
                _ => ra * Quat.AngleAxis(90f * rng.Range(0, 4), rng.Range(0, 2) == 0 ? Vec3.up : Vec3.right),
            };
            var origin = new Vec3(rng.Range(-3000f, 3000f), rng.Range(-50f, 50f), rng.Range(-3000f, 3000f));
            var ha = new Vec3(Size(), Size(), Size());
            var a = Shape.Box(origin, ra, ha);
            // b's centre along each of a's axes inside a, at a's face, or where b's own reach just touches a
            var hb = new Vec3(Size(), Size(), Size()) * (rng.Range(0, 3) == 0 ? 1e-3f : 1f);
            Vec3 at = default;
            for (var i = 0; i < 3; i++)
            {
                var depth = rng.Range(0, 3) switch
                {
                    0 => ha[i] * rng.Range(0f, 1f),
                    1 => ha[i] * rng.Range(0.99f, 1.01f),
                    _ => ha[i] + hb[i] * rng.Range(0.9f, 1.1f),
                };
                at[i] = rng.Range(0, 2) == 0 ? depth : -depth;
            }
            var b = Shape.Box(a.ToWorld(at), rb, hb);
            var alone = AxisByAxis(a, b);
            Assert.True(alone == Intersect.Overlaps(a, b), $"pair {pair}: {turn}, b at {at} in a of {ha}, b of {hb}, alone {alone}");
            Assert.True(AxisByAxis(b, a) == Intersect.Overlaps(b, a), $"pair {pair} swapped: {turn}, a at {at} in b");
            answers[alone ? 1 : 0]++;
        }
        Assert.True(answers[0] > 1000 && answers[1] > 1000, $"meeting {answers[1]}, apart {answers[0]}");
    }

    // A box whose centre lies inside another or just out of it, both the size of a body's parts: far
    // from the origin, turned at random, a quarter turn apart or tilted a hair, from deep inside to a
    // hair either side of a face.
    // Each axis tested alone says they meet wherever the overlap test does.
    [Theory]
    [InlineData("random turn")]
    [InlineData("quarter turn")]
    [InlineData("slight tilt")]
    public void A_box_whose_centre_is_inside_another_meets_it_as_each_axis_says(string turn)
    {
        var rng = new RandomSource(29);
        float Size() => MathF.Pow(10f, rng.Range(-2f, MathF.Log10(1.5f)));
        Quat Turn() => Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
        for (var pair = 0; pair < 50000; pair++)
        {
            var rb = Turn();
            var ra = turn switch
            {
                "random turn" => Turn(),
                "slight tilt" => rb * Quat.Euler(rng.Range(-1e-3f, 1e-3f), rng.Range(-1e-3f, 1e-3f), rng.Range(-1e-3f, 1e-3f)),
                _ => rb * Quat.AngleAxis(90f * rng.Range(0, 4), rng.Range(0, 2) == 0 ? Vec3.up : Vec3.right),
            };
            var origin = new Vec3(rng.Range(-3000f, 3000f), rng.Range(-50f, 50f), rng.Range(-3000f, 3000f));
            var hb = new Vec3(Size(), Size(), Size());
            var b = Shape.Box(origin, rb, hb);
            Vec3 at = default;
            for (var i = 0; i < 3; i++)
            {
                var depth = hb[i] * rng.Range(0, 5) switch { 0 => rng.Range(0.99f, 1f), 1 => rng.Range(1f, 1.02f), _ => rng.Range(0f, 1f) };
                at[i] = rng.Range(0, 2) == 0 ? depth : -depth;
            }
            var a = Shape.Box(b.ToWorld(at), ra, new Vec3(Size(), Size(), Size()));
            Assert.True(AxisByAxis(a, b) == Intersect.Overlaps(a, b), $"pair {pair}: {turn}, a at {at} in b of {hb}, a of {a.half}");
        }
    }

    // the fifteen axes in a's frame, each summed on its own
    private static bool AxisByAxis(in Shape a, in Shape b)
    {
        const float Slack = 1e-6f;
        var d = b.center - a.center;
        var ha = a.half;
        var hb = b.half;
        float r00 = Vec3.Dot(a.ax, b.ax), r01 = Vec3.Dot(a.ax, b.ay), r02 = Vec3.Dot(a.ax, b.az);
        float r10 = Vec3.Dot(a.ay, b.ax), r11 = Vec3.Dot(a.ay, b.ay), r12 = Vec3.Dot(a.ay, b.az);
        float r20 = Vec3.Dot(a.az, b.ax), r21 = Vec3.Dot(a.az, b.ay), r22 = Vec3.Dot(a.az, b.az);
        float t0 = Vec3.Dot(d, a.ax), t1 = Vec3.Dot(d, a.ay), t2 = Vec3.Dot(d, a.az);
        float f00 = MathF.Abs(r00), f01 = MathF.Abs(r01), f02 = MathF.Abs(r02);
        float f10 = MathF.Abs(r10), f11 = MathF.Abs(r11), f12 = MathF.Abs(r12);
        float f20 = MathF.Abs(r20), f21 = MathF.Abs(r21), f22 = MathF.Abs(r22);
        if (MathF.Abs(t0) > ha.x + hb.x * f00 + hb.y * f01 + hb.z * f02 + Slack) return false;
        if (MathF.Abs(t1) > ha.y + hb.x * f10 + hb.y * f11 + hb.z * f12 + Slack) return false;
        if (MathF.Abs(t2) > ha.z + hb.x * f20 + hb.y * f21 + hb.z * f22 + Slack) return false;
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ha.x * f00 + ha.y * f10 + ha.z * f20 + hb.x + Slack) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ha.x * f01 + ha.y * f11 + ha.z * f21 + hb.y + Slack) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ha.x * f02 + ha.y * f12 + ha.z * f22 + hb.z + Slack) return false;
        return !(Parts(f00, t2 * r10 - t1 * r20, ha.y * f20 + ha.z * f10 + hb.y * f02 + hb.z * f01)
            || Parts(f01, t2 * r11 - t1 * r21, ha.y * f21 + ha.z * f11 + hb.x * f02 + hb.z * f00)
            || Parts(f02, t2 * r12 - t1 * r22, ha.y * f22 + ha.z * f12 + hb.x * f01 + hb.y * f00)
            || Parts(f10, t0 * r20 - t2 * r00, ha.x * f20 + ha.z * f00 + hb.y * f12 + hb.z * f11)
            || Parts(f11, t0 * r21 - t2 * r01, ha.x * f21 + ha.z * f01 + hb.x * f12 + hb.z * f10)
            || Parts(f12, t0 * r22 - t2 * r02, ha.x * f22 + ha.z * f02 + hb.x * f11 + hb.y * f10)
            || Parts(f20, t1 * r00 - t0 * r10, ha.x * f10 + ha.y * f00 + hb.y * f22 + hb.z * f21)
            || Parts(f21, t1 * r01 - t0 * r11, ha.x * f11 + ha.y * f01 + hb.x * f22 + hb.z * f20)
            || Parts(f22, t1 * r02 - t0 * r12, ha.x * f12 + ha.y * f02 + hb.x * f21 + hb.y * f20));

        static bool Parts(float cosine, float offset, float reach) =>
            1f - cosine * cosine >= 1e-8f && MathF.Abs(offset) > reach + Slack;
    }

    // A ray or swept sphere from the origin along +z meets each shape's near face at z = 4
    // (the turned box's corner at 5 − √2). Starting inside is no hit.
    [Theory]
    [InlineData("sphere", 0f, 0f, 4f)]
    [InlineData("capsule", 0f, 0f, 4f)]
    [InlineData("box", 0f, 0f, 4f)]
    [InlineData("turned box", 0f, 0f, 3.5858f)]
    [InlineData("sphere", 0.5f, 0f, 3.5f)]
    [InlineData("box", 0.5f, 0f, 3.5f)]
    [InlineData("capsule", 0.5f, 0f, 3.5f)]
    [InlineData("box", 0.5f, 1.3f, 3.6f)]   // meets the box's top edge, not its face
    public void Casts_along_z_hit_the_near_surface(string kind, float radius, float offsetY, float expected)
    {
        var s = Make(kind);
        Assert.True(Intersect.SphereCast(s, new Vec3(0, offsetY, 0), radius, Vec3.forward, 20f, out var t, out var n, out var p));
        Assert.Equal(expected, t, 2);
        Assert.True(n.z < 0f, $"normal {n} should face the caster");
        Assert.True(Intersect.Distance(s, p) < 1e-3f, "hit point lies on the shape");
    }

    // Spheres swept at boxes turned at random, far from the origin or near it, from thin slabs to long
    // beams: aimed at a face, just past an edge or a corner by a hair of the radius either way (grazing the
    // edge's round), or anywhere near, some along an axis, and at boxes flat on one axis or two, whose short
    // edges are points. The hit (or its absence), its distance and its normal are, to the bit, those of every
    // grown face and every edge's capsule tested in turn.
    [Theory]
    [InlineData("flat", 100f)]
    [InlineData("face", 100f)]
    [InlineData("edge", 100f)]
    [InlineData("corner", 100f)]
    [InlineData("near", 100f)]
    [InlineData("edge", 1.5f)]
    [InlineData("corner", 1.5f)]
    public void A_sphere_swept_at_a_box_meets_it_where_every_face_and_edge_tested_in_turn_says(string aim, float largest)
    {
        var rng = new RandomSource(31);
        float Size() => MathF.Pow(10f, rng.Range(-2f, MathF.Log10(largest)));
        float Sign() => rng.Range(0, 2) == 0 ? -1f : 1f;
        var hits = 0;
        for (var cast = 0; cast < 20000; cast++)
        {
            var origin = rng.Range(0, 2) == 0 ? new Vec3(rng.Range(-3000f, 3000f), rng.Range(-50f, 50f), rng.Range(-3000f, 3000f)) : rng.InsideUnitSphere() * 5f;
            var turn = rng.Range(0, 4) == 0 ? Quat.identity : Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            var size = new Vec3(Size(), Size(), Size());
            if (aim == "flat")
            {
                size[rng.Range(0, 3)] = 0f;
                if (rng.Range(0, 2) == 0) size[rng.Range(0, 3)] = 0f;
            }
            var box = Shape.Box(origin, turn, size);
            var r = MathF.Pow(10f, rng.Range(-2f, 0f));
            var h = box.half;
            var hair = 1f + rng.Range(-1e-4f, 1e-4f);
            var at = aim switch
            {
                "face" => new Vec3(rng.Range(-h.x, h.x), rng.Range(-h.y, h.y), Sign() * (h.z + r * hair)),
                "edge" => new Vec3(rng.Range(-h.x, h.x), Sign() * (h.y + r * hair * 0.7071f), Sign() * (h.z + r * hair * 0.7071f)),
                "corner" => new Vec3(Sign() * (h.x + r * hair * 0.5774f), Sign() * (h.y + r * hair * 0.5774f), Sign() * (h.z + r * hair * 0.5774f)),
                _ => new Vec3(rng.Range(-2f, 2f) * h.x, rng.Range(-2f, 2f) * h.y, rng.Range(-2f, 2f) * h.z) + rng.OnUnitSphere() * r,
            };
            var target = box.ToWorld(at);
            var d = rng.Range(0, 4) == 0 ? box.Axis(rng.Range(0, 3)) * Sign() : rng.OnUnitSphere();
            var from = target - d * MathF.Pow(10f, rng.Range(-1f, 2f));
            var maxT = (target - from).magnitude * rng.Range(0.5f, 2f);
            var hit = Intersect.SphereCast(box, from, r, d, maxT, out var t, out var n, out _);
            var plain = FacesAndEdges(box, from, r, d, maxT, out var pt, out var pn);
            Assert.True(hit == plain && BitConverter.SingleToInt32Bits(t) == BitConverter.SingleToInt32Bits(pt) && Same(n, pn),
                $"cast {cast} ({aim}): hit {hit} at {t} normal {n}, plain {plain} at {pt} normal {pn}");
            if (hit) hits++;
        }
        Assert.True(hits > 2000, $"{hits} hits");
    }

    private static bool FacesAndEdges(in Shape box, Vec3 o, float r, Vec3 d, float maxT, out float t, out Vec3 n)
    {
        t = 0; n = default;
        if (Intersect.SqrDistancePointBox(o, box) <= r * r) return false;
        var best = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var h = box.half;
            h[i] += r;
            if (PlainRayBox(o, d, maxT, box, h, out var ti, out var ni) && ti < best) { best = ti; n = ni; }
        }
        for (var axis = 0; axis < 3; axis++)
            for (var k = 0; k < 4; k++)
            {
                var a = new Vec3();
                var u = (axis + 1) % 3;
                var v = (axis + 2) % 3;
                a[axis] = -box.half[axis];
                a[u] = (k & 1) != 0 ? box.half[u] : -box.half[u];
                a[v] = (k & 2) != 0 ? box.half[v] : -box.half[v];
                var b = a;
                b[axis] = box.half[axis];
                if (Intersect.RayCapsule(o, d, MathF.Min(maxT, best), box.ToWorld(a), box.ToWorld(b), r, out var ti, out var ni) && ti < best) { best = ti; n = ni; }
            }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    // slab by slab in the box's frame; the last slab entered names the face
    private static bool PlainRayBox(Vec3 o, Vec3 d, float maxT, in Shape box, Vec3 half, out float t, out Vec3 n)
    {
        t = 0; n = default;
        var lo = box.ToLocal(o);
        var ld = new Vec3(Vec3.Dot(d, box.ax), Vec3.Dot(d, box.ay), Vec3.Dot(d, box.az));
        var tmin = float.NegativeInfinity;
        var tmax = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(ld[i]) < 1e-7f)
            {
                if (lo[i] < -half[i] || lo[i] > half[i]) return false;
                continue;
            }
            var inv = 1f / ld[i];
            var t1 = (-half[i] - lo[i]) * inv;
            var t2 = (half[i] - lo[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        n = box.Axis(axis) * (ld[axis] > 0 ? -1f : 1f);
        return true;
    }

    // Segments against boxes turned at random, far from the origin or near it, from thin slabs to long
    // beams: crossing the box, ending inside it, passing a hair from a face, an edge or a corner, far off,
    // or a point. The distance and both closest points are, to the bit, those of the search along the
    // segment with each step's distance worked out the plain way, and so is whether a capsule on it meets the box.
    [Theory]
    [InlineData("crossing", 100f)]
    [InlineData("inside", 100f)]
    [InlineData("grazing", 100f)]
    [InlineData("far", 100f)]
    [InlineData("point", 100f)]
    [InlineData("grazing", 1.5f)]
    public void A_segments_distance_to_a_box_is_that_of_the_plain_search(string kind, float largest)
    {
        var rng = new RandomSource(37);
        float Size() => MathF.Pow(10f, rng.Range(-2f, MathF.Log10(largest)));
        Vec3 Inside(Vec3 h, float reach) => new(rng.Range(-reach, reach) * h.x, rng.Range(-reach, reach) * h.y, rng.Range(-reach, reach) * h.z);
        for (var pair = 0; pair < 20000; pair++)
        {
            var origin = rng.Range(0, 2) == 0 ? new Vec3(rng.Range(-3000f, 3000f), rng.Range(-50f, 50f), rng.Range(-3000f, 3000f)) : rng.InsideUnitSphere() * 5f;
            var box = Shape.Box(origin, Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f)), new Vec3(Size(), Size(), Size()));
            var h = box.half;
            Vec3 a, b;
            switch (kind)
            {
                case "crossing": a = box.ToWorld(Inside(h, 3f)); b = box.ToWorld(Inside(h, 3f)); break;
                case "inside": a = box.ToWorld(Inside(h, 0.9f)); b = box.ToWorld(Inside(h, 3f)); break;
                case "grazing":
                {
                    // along a face, an edge or a corner, a hair out or in
                    var hair = 1f + rng.Range(-1e-4f, 1e-4f);
                    var at = new Vec3(h.x * (rng.Range(0, 2) == 0 ? hair : rng.Range(-1f, 1f)), h.y * hair, h.z * (rng.Range(0, 2) == 0 ? hair : rng.Range(-1f, 1f)));
                    var along = rng.OnUnitSphere() * Size();
                    a = box.ToWorld(at) - along; b = box.ToWorld(at) + along;
                    break;
                }
                case "far": a = box.ToWorld(Inside(h, 50f)); b = a + rng.OnUnitSphere() * Size(); break;
                default: a = b = box.ToWorld(Inside(h, 2f)); break;
            }
            var d = Intersect.SegmentDistance(box, a, b, out var onSeg, out var onShape);
            var plain = PlainSegmentDistance(box, a, b, out var plainSeg, out var plainShape);
            Assert.True(BitConverter.SingleToInt32Bits(d) == BitConverter.SingleToInt32Bits(plain) && Same(onSeg, plainSeg) && Same(onShape, plainShape),
                $"pair {pair} ({kind}): {d} at {onSeg} / {onShape}, plain {plain} at {plainSeg} / {plainShape}");
            // a capsule along the segment meets the box exactly when that distance is within its radius, also with
            // radii a hair about the distance or about either end's, where an end alone may settle it
            foreach (var near in (float[])[plain, MathF.Sqrt(Intersect.SqrDistancePointBox(a, box)), MathF.Sqrt(Intersect.SqrDistancePointBox(b, box))])
                foreach (var r in (float[])[MathF.BitDecrement(near), near, MathF.BitIncrement(near)])
                    if (r >= 0f)
                        Assert.True(Intersect.Overlaps(box, Shape.Capsule(a, b, r)) == (plain <= r), $"pair {pair} ({kind}): radius {r}, distance {plain}");
        }
    }

    // Capsule tests asked through the kept answers, from a small pool so most come again, and each now and
    // then with one input a bit off (the shape's place, turn, size or radius, the capsule's ends, radius,
    // direction, or a reach that ended at the hit): every answer is, to the bit, the one the test works out afresh, and the pool's
    // repeats are answered from what was kept.
    [Fact]
    public void Kept_capsule_tests_answer_as_the_test_itself()
    {
        var rng = new RandomSource(47);
        var pool = new List<(Shape s, Vec3 a, Vec3 b, float r, Vec3 d, float maxT)>();
        for (var i = 0; i < 24; i++)
        {
            var box = Shape.Box(rng.InsideUnitSphere() * 10f, Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f)), new Vec3(rng.Range(0.2f, 8f), rng.Range(0.2f, 8f), rng.Range(0.2f, 8f)));
            var s = rng.Range(0, 3) == 0 ? Shape.Capsule(box.center, box.center + rng.OnUnitSphere(), rng.Range(0.1f, 1f)) : box;
            var a = s.center + rng.OnUnitSphere() * rng.Range(1f, 8f);
            var (b, r, d) = (a + Vec3.up * rng.Range(0f, 1.2f), rng.Range(0.1f, 0.6f), (s.center - a + rng.InsideUnitSphere() * 3f).normalized);
            // some reach exactly as far as the hit, where a reach a bit shorter misses
            var maxT = rng.Range(0, 2) == 0 && Intersect.CapsuleCast(s, a, b, r, d, 12f, out var at, out _, out _) ? at : rng.Range(0.5f, 12f);
            pool.Add((s, a, b, r, d, maxT));
        }
        var kept = new CapsuleTests();
        var hits = 0;
        for (var ask = 0; ask < 20000; ask++)
        {
            var (s, a, b, r, d, maxT) = pool[rng.Range(0, pool.Count)];
            switch (rng.Range(0, 40))
            {
                case 0: s.center.x = MathF.BitIncrement(s.center.x); break;
                case 1: s.ax.y = MathF.BitIncrement(s.ax.y); break;
                case 2: s.half.z = MathF.BitIncrement(s.half.z); break;
                case 3: s.radius = MathF.BitIncrement(s.radius); break;
                case 4: s.p1.y = MathF.BitDecrement(s.p1.y); break;
                case 5: a.x = MathF.BitIncrement(a.x); break;
                case 6: b.z = MathF.BitDecrement(b.z); break;
                case 7: r = MathF.BitIncrement(r); break;
                case 8: d.y = MathF.BitIncrement(d.y); break;
                case 9: maxT = MathF.BitDecrement(maxT); break;
            }
            var hit = kept.Cast(s, a, b, r, d, maxT, out var t, out var n, out var point);
            var fresh = Intersect.CapsuleCast(s, a, b, r, d, maxT, out var ft, out var fn, out var fp);
            Assert.True(hit == fresh && BitConverter.SingleToInt32Bits(t) == BitConverter.SingleToInt32Bits(ft) && Same(n, fn) && Same(point, fp),
                $"ask {ask}: {hit} at {t} {n} {point}, afresh {fresh} at {ft} {fn} {fp}");
            if (hit) hits++;
        }
        Assert.True(hits > 2000, $"{hits} hits");
    }

    private static bool Same(Vec3 p, Vec3 q) =>
        BitConverter.SingleToInt32Bits(p.x) == BitConverter.SingleToInt32Bits(q.x)
        && BitConverter.SingleToInt32Bits(p.y) == BitConverter.SingleToInt32Bits(q.y)
        && BitConverter.SingleToInt32Bits(p.z) == BitConverter.SingleToInt32Bits(q.z);

    // The same segments and boxes: wherever the box around the segment says it is farther than a distance
    // (a hair either side of what the search finds, or anything less), the search finds it farther too.
    [Theory]
    [InlineData("crossing")]
    [InlineData("grazing")]
    [InlineData("far")]
    [InlineData("point")]
    public void A_segment_surely_farther_than_a_distance_from_a_box_is_found_farther(string kind)
    {
        var rng = new RandomSource(41);
        float Size() => MathF.Pow(10f, rng.Range(-2f, 2f));
        var farther = 0;
        for (var pair = 0; pair < 20000; pair++)
        {
            var origin = rng.Range(0, 2) == 0 ? new Vec3(rng.Range(-3000f, 3000f), rng.Range(-50f, 50f), rng.Range(-3000f, 3000f)) : rng.InsideUnitSphere() * 5f;
            var turn = rng.Range(0, 3) == 0 ? Quat.identity : Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            var box = Shape.Box(origin, turn, new Vec3(Size(), Size(), Size()));
            var h = box.half;
            var at = new Vec3(h.x * rng.Range(-1.5f, 1.5f), h.y * (1f + rng.Range(0f, kind == "far" ? 20f : 0.01f)), h.z * rng.Range(-1.5f, 1.5f));
            var a = box.ToWorld(at);
            var b = kind switch
            {
                "crossing" => box.ToWorld(-at),
                "point" => a,
                // along the top face, or nearly
                _ => box.ToWorld(at + new Vec3(rng.Range(-2f, 2f) * h.x, rng.Range(-1e-3f, 1e-3f) * h.y, rng.Range(-2f, 2f) * h.z)),
            };
            var found = Intersect.SegmentDistance(box, a, b, out _, out _);
            var distance = rng.Range(0, 2) == 0 ? found * (1f + rng.Range(-1e-3f, 1e-3f)) : found * rng.Range(0f, 1f);
            if (!Intersect.SegmentSurelyFarther(box, a, b, distance)) continue;
            farther++;
            Assert.True(found > distance, $"pair {pair} ({kind}): found {found}, surely farther than {distance}");
        }
        if (kind != "crossing") Assert.True(farther > 1000, $"{farther} surely farther");
    }

    // a golden-section search along the segment of the point's distance to the box, worked out one point at a time
    private static float PlainSegmentDistance(in Shape s, Vec3 a, Vec3 b, out Vec3 onSeg, out Vec3 onShape)
    {
        var lo = 0f; var hi = 1f;
        const float g = 0.618034f;
        var x1 = hi - g * (hi - lo); var x2 = lo + g * (hi - lo);
        var f1 = Intersect.SqrDistancePointBox(a + (b - a) * x1, s);
        var f2 = Intersect.SqrDistancePointBox(a + (b - a) * x2, s);
        if ((b - a).sqrMagnitude > 1e-7f)
        {
            for (var i = 0; i < 28; i++)
            {
                if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = Intersect.SqrDistancePointBox(a + (b - a) * x1, s); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = Intersect.SqrDistancePointBox(a + (b - a) * x2, s); }
            }
        }
        var tBest = (lo + hi) * 0.5f;
        var best = Intersect.SqrDistancePointBox(a + (b - a) * tBest, s);
        var fa = Intersect.SqrDistancePointBox(a, s);
        var fb = Intersect.SqrDistancePointBox(b, s);
        if (fa < best) { best = fa; tBest = 0; }
        if (fb < best) { best = fb; tBest = 1; }
        onSeg = a + (b - a) * tBest;
        onShape = Intersect.ClosestInBox(onSeg, s);
        return MathF.Sqrt(best);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void Casts_miss_beside_short_and_from_inside(string kind)
    {
        var s = Make(kind);
        Assert.False(Intersect.SphereCast(s, new Vec3(3, 0, 0), 0.5f, Vec3.forward, 20f, out _, out _, out _));
        Assert.False(Intersect.SphereCast(s, Vec3.zero, 0f, Vec3.forward, 3.9f, out _, out _, out _));
        Assert.False(Intersect.SphereCast(s, new Vec3(0, 0, 5), 0f, Vec3.forward, 20f, out _, out _, out _));
        Assert.False(Intersect.SphereCast(s, new Vec3(0, 0, 3.8f), 0.5f, Vec3.forward, 20f, out _, out _, out _));
    }

    [Theory]
    [InlineData("sphere", 3.5f)]
    [InlineData("capsule", 3.5f)]
    [InlineData("box", 3.5f)]
    public void Capsule_cast_stops_at_the_surface(string kind, float expected)
    {
        var s = Make(kind);
        Assert.True(Intersect.CapsuleCast(s, new Vec3(0, -0.5f, 0), new Vec3(0, 0.5f, 0), 0.5f, Vec3.forward, 20f, out var t, out var n, out _));
        Assert.Equal(expected, t, 2);
        Assert.True(n.z < -0.9f);
    }

    /// <summary>Scattered shapes over a floor, or a tunnel: long walls, floor and roof (each too big for the grid's cells) and crates on the cell borders.</summary>
    private static List<Shape> Layout(string layout, RandomSource rng)
    {
        var shapes = new List<Shape>();
        if (layout == "scattered")
        {
            shapes.Add(Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(80, 0.5f, 80)));
            for (var i = 1; i < 400; i++)
            {
                var c = new Vec3(rng.Range(-60f, 60f), rng.Range(0f, 6f), rng.Range(-60f, 60f));
                shapes.Add((i % 3) switch
                {
                    0 => Shape.Box(c, Quat.Euler(0, rng.Range(0f, 90f), 0), new Vec3(rng.Range(0.2f, 3f), rng.Range(0.2f, 2f), rng.Range(0.2f, 3f))),
                    1 => Shape.Sphere(c, rng.Range(0.2f, 1.5f)),
                    _ => Shape.CapsuleAlong(c, Vec3.up, 2f, 0.4f),
                });
            }
            return shapes;
        }
        for (var k = 0; k < 2; k++)
        {
            // wall, floor and roof pieces end to end along x; floor and roof span too many cells for the grid
            var x = -60f + 60f * k + 30f;
            shapes.Add(Shape.Box(new Vec3(x, 2f, -6f), Quat.identity, new Vec3(30f, 2f, 0.5f)));
            shapes.Add(Shape.Box(new Vec3(x, 2f, 6f), Quat.identity, new Vec3(30f, 2f, 0.5f)));
            shapes.Add(Shape.Box(new Vec3(x, -0.5f, 0f), Quat.identity, new Vec3(30f, 0.5f, 8f)));
            shapes.Add(Shape.Box(new Vec3(x, 4.5f, 0f), Quat.identity, new Vec3(30f, 0.5f, 8f)));
        }
        for (var i = 0; i < 150; i++)
        {
            var c = new Vec3(4f * rng.Range(-15, 15), 4f * rng.Range(0, 2), 4f * rng.Range(-1, 2));
            shapes.Add(i % 2 == 0 ? Shape.Box(c, Quat.identity, new Vec3(0.3f, 0.3f, 0.3f)) : Shape.Sphere(c, 0.3f));
        }
        return shapes;
    }

    [Theory]
    [InlineData("scattered")]
    [InlineData("tunnel")]
    public void Grid_queries_agree_with_testing_every_shape(string layout)
    {
        var rng = new RandomSource(7);
        var grid = new CollisionWorld();
        var brute = new CollisionWorld { useBroadPhase = false };
        var shapes = Layout(layout, rng);
        for (var i = 0; i < shapes.Count; i++)
        {
            grid.Add(new Proxy { shape = shapes[i], layer = i % 4, sequence = i + 1 });
            brute.Add(new Proxy { shape = shapes[i], layer = i % 4, sequence = i + 1 });
        }
        Vec3[] axes = [Vec3.right, Vec3.left, Vec3.forward, Vec3.back, Vec3.up, Vec3.down];
        for (var q = 0; q < 300; q++)
        {
            Vec3 o, d;
            if (q % 4 == 3)
            {
                // along the cell borders, from inside the world or from outside it
                o = new Vec3(4f * rng.Range(-20, 20), 4f * rng.Range(0, 2), 4f * rng.Range(-2, 3));
                if (q % 8 == 7) o.x = 75f;
                d = axes[q % 6];
            }
            else
            {
                o = new Vec3(rng.Range(-60f, 60f), rng.Range(0.5f, 4f), layout == "tunnel" ? rng.Range(-5f, 5f) : rng.Range(-60f, 60f));
                d = rng.OnUnitSphere();
            }
            var r = (q % 3) * 0.2f;
            var b = q % 5 == 1 ? o + Vec3.up * 0.8f : o;   // some casts are capsules
            var mask = q % 5 == 0 ? 0b0101 : -1;
            var hg = grid.Cast(o, b, r, d, 80f, mask, true, null, out var firstGrid);
            var hb = brute.Cast(o, b, r, d, 80f, mask, true, null, out var firstBrute);
            Assert.Equal(hb, hg);
            if (hg)
            {
                Assert.Equal(firstBrute.proxy.sequence, firstGrid.proxy.sequence);
                Assert.Equal(firstBrute.distance, firstGrid.distance, 4);
            }
            var ag = new List<RawHit>(); var ab = new List<RawHit>();
            grid.Cast(o, b, r, d, 30f, mask, true, null, out _, ag);
            brute.Cast(o, b, r, d, 30f, mask, true, null, out _, ab);
            Assert.Equal(ab.Select(h => h.proxy.sequence), ag.Select(h => h.proxy.sequence));
            var og = new List<Proxy>(); var ob = new List<Proxy>();
            grid.OverlapSphere(o, 3f, mask, true, og);
            brute.OverlapSphere(o, 3f, mask, true, ob);
            Assert.Equal(ob.Select(p => p.sequence), og.Select(p => p.sequence));
        }
    }

    // The gathers against every proxy tested by hand, through moves across cells, changes of layer,
    // proxies that start or stop moving, and ones that go and come back: the cells file each proxy with
    // its layer and its moving, and a filing left stale would lose or keep the wrong ones. Packed, a few
    // cells hold hundreds each and move them to roomier cells as they fill and empty. The dynamics'
    // gather must give the general one's answer, in its order, less what makes no contacts, while
    // triggers turn on and off and proxies join bodies whose shapes stop or start making contacts.
    [Theory]
    [InlineData(8f, 300)]
    [InlineData(1.5f, 900)]
    public void Gathers_find_every_proxy_they_ask_for_while_proxies_move_and_change(float spread, int count)
    {
        var rng = new RandomSource(11);
        var world = new CollisionWorld();
        var proxies = new List<Proxy>();
        // low and high layers: a query's mask is spread over the groups bit by bit
        int[] layers = [0, 4, 11, 20, 31];
        Shape Somewhere() => rng.Range(0, 3) switch
        {
            0 => Shape.Box(new Vec3(rng.Range(-spread, spread), rng.Range(0f, 3f), rng.Range(-spread, spread)), Quat.Euler(0, rng.Range(0f, 90f), 0), new Vec3(rng.Range(0.1f, 0.6f), rng.Range(0.1f, 1f), rng.Range(0.1f, 0.6f))),
            1 => Shape.Sphere(new Vec3(rng.Range(-spread, spread), rng.Range(0f, 3f), rng.Range(-spread, spread)), rng.Range(0.1f, 0.5f)),
            _ => Shape.Box(new Vec3(rng.Range(-8f, 8f), -0.5f, 0f), Quat.identity, new Vec3(30f, 0.5f, 30f)),   // too big for the cells
        };
        // skeletons: moving proxies of one key are gathered through their clump, and a key set again
        // takes effect only as the proxy is listed again
        var skeletons = Enumerable.Range(0, count / 6).Select(_ => new object()).ToArray();
        object? SomeSkeleton() => rng.Range(0, 4) == 0 ? null : skeletons[rng.Range(0, skeletons.Length)];
        for (var i = 0; i < count; i++)
        {
            var p = new Proxy { shape = Somewhere(), layer = layers[i % 5], isTrigger = i % 7 == 0, isController = i % 3 == 0, sequence = i + 1, clumpKey = SomeSkeleton() };
            proxies.Add(p);
            world.Add(p);
        }
        var ordered = new List<Proxy>();
        var found = new List<Proxy>();
        var makers = new List<Proxy>();
        BodyState?[] bodies = [null, new BodyState(), new BodyState { noContacts = true }];
        for (var round = 0; round < 40; round++)
        {
            var turned = bodies[rng.Range(1, bodies.Length)]!;
            turned.noContacts = !turned.noContacts;
            foreach (var p in proxies)
            {
                switch (rng.Range(0, 10))
                {
                    case 0: p.shape = Somewhere(); world.Update(p); break;
                    case 1: p.shape = p.shape.Transformed(new Vec3(rng.Range(-0.3f, 0.3f), 0f, rng.Range(-0.3f, 0.3f)), Quat.identity); world.Update(p); break;
                    case 2: world.SetLayer(p, layers[rng.Range(0, 5)]); break;
                    case 3: p.isController = !p.isController; world.Update(p); break;
                    case 4: if (p.InWorld) world.Remove(p); else world.Add(p); break;
                    case 5: p.isTrigger = !p.isTrigger; break;
                    case 6:
                        // as a collider joins or leaves a body: its group changes with its moving
                        p.body?.proxies.Remove(p);
                        p.body = bodies[rng.Range(0, bodies.Length)];
                        p.body?.proxies.Add(p);
                        world.Update(p);
                        break;
                    case 7: p.clumpKey = SomeSkeleton(); break;
                    // bounds that meet nothing must not widen or empty their clump's box for the others
                    case 8 when rng.Range(0, 10) == 0: p.shape = Shape.Sphere(new Vec3(float.NaN, 1f, 0f), 0.3f); world.Update(p); break;
                }
            }
            for (var q = 0; q < 30; q++)
            {
                var asker = proxies[rng.Range(0, proxies.Count)];
                var box = q % 5 == 4 ? new Bounds(Vec3.zero, new Vec3(40f, 10f, 40f)) : asker.shape.Bounds;
                var mask = 0;
                for (var l = 0; l < layers.Length; l++)
                    if (q % 3 == 0 || rng.Range(0, 2) == 0) mask |= 1 << layers[l];
                var hitTriggers = q % 4 != 1;
                var movingOnly = q % 2 == 0;
                var near = world.All.Where(p => p != asker && (mask & (1 << p.layer)) != 0 && p.bounds.Intersects(box)).ToList();
                ordered.Clear();
                found.Clear();
                world.Gather(box, mask, hitTriggers, asker, ordered);
                world.GatherForTriggers(box, mask, movingOnly, asker, found);
                Assert.Equal(near.Where(p => hitTriggers || !p.isTrigger).Select(p => p.sequence).Order(), ordered.Select(p => p.sequence).Order());
                Assert.Equal(near.Where(p => !movingOnly || p.IsMoving).Select(p => p.sequence).Order(), found.Select(p => p.sequence).Order());
                ordered.Clear();
                makers.Clear();
                world.Gather(box, mask, false, asker, ordered);
                world.GatherMakers(box, mask, asker, makers);
                Assert.Equal(ordered.Where(p => p.MakesContacts).Select(p => p.sequence), makers.Where(p => p.MakesContacts).Select(p => p.sequence));
                Assert.All(makers, p => Assert.True(p.MakesContacts || p.large));
            }
        }
    }

    // Bounds that only touch a box are among its candidates and ones a float's width away are not, whether
    // the gather is a query's or a trigger's in the cells or through the moving proxies
    [Theory]
    [InlineData(1.25f, 0.5f, 0.5f, true)]          // a face
    [InlineData(1.25f, 1.25f, 0.5f, true)]         // an edge
    [InlineData(1.25f, 1.25f, 1.25f, true)]        // a corner
    [InlineData(-0.25f, 0.5f, 0.5f, true)]         // the face on the low side
    [InlineData(1.2500001f, 0.5f, 0.5f, false)]
    [InlineData(0.5f, 0.5f, -0.2500001f, false)]
    public void Gathers_take_bounds_that_touch_the_box_and_leave_those_just_apart(float x, float y, float z, bool found)
    {
        var world = new CollisionWorld();
        var p = new Proxy { shape = Shape.Sphere(new Vec3(x, y, z), 0.25f), isController = true, sequence = 1 };
        world.Add(p);
        var box = new Bounds(new Vec3(0.5f, 0.5f, 0.5f), Vec3.one);
        foreach (var output in Gathered(world, box))
            Assert.Equal(found, output.Contains(p));
    }

    // A NaN on either side meets nothing: not the box that spans every filled cell, nor a NaN box the cells
    // it clamps to hold
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gathers_find_nothing_through_a_nan(bool nanBox)
    {
        var world = new CollisionWorld();
        var lost = new Proxy { shape = Shape.Sphere(new Vec3(float.NaN, 0.5f, 0.5f), 0.25f), isController = true, sequence = 1 };
        var near = new Proxy { shape = Shape.Sphere(new Vec3(0.5f, 0.5f, 0.5f), 0.25f), isController = true, sequence = 2 };
        world.Add(lost);
        world.Add(near);
        var box = nanBox ? new Bounds(new Vec3(0.5f, float.NaN, 0.5f), Vec3.one) : new Bounds(Vec3.zero, new Vec3(1e9f, 1e9f, 1e9f));
        foreach (var output in Gathered(world, box))
            Assert.Equal(nanBox ? [] : [near], output);
    }

    // The one left out is passed over where it is filed: one of another world holds a place there that is
    // not its own, and the proxy of this world in that place is still found (the dynamics ask the level's
    // world for a body's contacts-only shape)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gather_leaves_out_only_the_proxy_it_is_asked_to(bool askerHere)
    {
        var world = new CollisionWorld();
        var other = new CollisionWorld();
        var here = new Proxy { shape = Shape.Sphere(new Vec3(0.5f, 0.5f, 0.5f), 0.25f), isController = true, sequence = 1 };
        var elsewhere = new Proxy { shape = Shape.Sphere(new Vec3(0.5f, 0.5f, 0.5f), 0.25f), isController = true, sequence = 1 };
        world.Add(here);
        other.Add(elsewhere);
        var box = new Bounds(new Vec3(0.5f, 0.5f, 0.5f), Vec3.one);
        var asker = askerHere ? here : elsewhere;
        List<Proxy> expected = askerHere ? [] : [here];
        var gathered = new List<Proxy>();
        world.Gather(box, ~0, false, asker, gathered);
        Assert.Equal(expected, gathered);
        var makers = new List<Proxy>();
        world.GatherMakers(box, ~0, asker, makers);
        Assert.Equal(expected, makers);
        // the next query, without one left out, finds it again
        gathered.Clear();
        world.Gather(box, ~0, false, null, gathered);
        Assert.Equal([here], gathered);
    }

    private static IEnumerable<List<Proxy>> Gathered(CollisionWorld world, Bounds box)
    {
        var general = new List<Proxy>();
        world.Gather(box, ~0, true, null, general);
        yield return general;
        foreach (var movingOnly in new[] { true, false })
        {
            var output = new List<Proxy>();
            world.GatherForTriggers(box, ~0, movingOnly, null, output);
            yield return output;
        }
    }

    [Theory]
    [InlineData(1e12f)]
    [InlineData(-1e12f)]
    [InlineData(float.MaxValue)]
    public void A_shape_out_beyond_the_grid_is_stored_and_found_without_stalling_the_world(float far)
    {
        var world = new CollisionWorld();
        var gone = new Proxy { shape = Shape.Sphere(new Vec3(0f, far, 0f), 1f), sequence = 1 };
        world.Add(gone);
        var near = new Proxy { shape = Shape.Box(new Vec3(0, 0, 5), Quat.identity, new Vec3(1, 1, 1)), sequence = 2 };
        world.Add(near);
        Assert.True(world.Cast(Vec3.zero, Vec3.zero, 0f, Vec3.forward, 20f, ~0, false, null, out var hit));
        Assert.Equal(4f, hit.distance, 2);

        gone.shape = Shape.Sphere(new Vec3(far * 0.5f, far * 0.5f, 0f), 1f);
        world.Update(gone);
        var found = new List<Proxy>();
        // a box out to it spans more cells than the grid holds
        world.Gather(new Bounds(Vec3.zero, new Vec3(MathF.Abs(far), MathF.Abs(far), 20f)), ~0, false, null, found);
        Assert.Equal([gone, near], found.OrderBy(p => p.sequence));
        world.Remove(gone);
        found.Clear();
        world.Gather(new Bounds(new Vec3(0, 0, 5), new Vec3(4, 4, 4)), ~0, false, null, found);
        Assert.Equal([near], found);
    }

    // Turned boxes of all sizes, near and touching, every other one a wide slab under a small piece: each
    // box's corners that reach within the margin of the other's face plane along the normal, over that
    // face, are the contacts, and no others are.
    [Fact]
    public void Box_contacts_are_the_corners_of_either_box_within_the_margin_over_the_others_face()
    {
        const float Margin = 0.05f, Band = 1e-3f;
        var rng = new RandomSource(7);
        Shape RandomBox(Vec3 at, float most) => Shape.Box(at, Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f)),
            new Vec3(rng.Range(0.1f, most), rng.Range(0.1f, most), rng.Range(0.1f, most)));
        var output = new List<ContactPoint>();
        var faces = 0;
        for (var pair = 0; pair < 3000; pair++)
        {
            var wide = pair % 2 == 1;
            var b = RandomBox(Vec3.zero, wide ? 3f : 0.6f);
            var reach = wide ? 3.5f : 1f;
            var a = RandomBox(new Vec3(rng.Range(-reach, reach), rng.Range(-reach, reach), rng.Range(-reach, reach)), 0.6f);
            output.Clear();
            Intersect.Contacts(a, b, Margin, output);
            if (output.Count == 0 || output[0].feature == 0) continue;   // apart, or edges crossing
            faces++;
            var n = output[0].normal;
            foreach (var (box, other, side, sign) in new[] { (a, b, ContactPoint.FromA, 1f), (b, a, ContactPoint.FromB, -1f) })
            {
                // the other's face plane on the side toward this box
                var plane = Enumerable.Range(0, 8).Max(i => sign * Vec3.Dot(other.Corner(i), n));
                for (var i = 0; i < 8; i++)
                {
                    var p = box.Corner(i);
                    var sep = sign * Vec3.Dot(p, n) - plane;
                    var local = other.ToLocal(p - n * (sign * sep));
                    var over = MathF.Abs(local.x) <= other.half.x && MathF.Abs(local.y) <= other.half.y && MathF.Abs(local.z) <= other.half.z;
                    var made = output.Any(c => c.feature == (side | i));
                    if (made) Assert.True(sep <= Margin + Band, $"pair {pair}: corner {side | i:x} made at {sep} from the face");
                    else Assert.False(over && sep <= Margin - Band, $"pair {pair}: corner {side | i:x} left out at {sep} over the face");
                }
            }
        }
        Assert.True(faces > 500, $"only {faces} pairs met face to corner");
    }

    // Box pairs as the dynamics meet them: a piece resting on a wide floor (flat, tilted, off its edge),
    // pieces heaped together, turned boxes near each other, the floor out where its corners are looked
    // at one by one, edges crossing among them, margins from narrow to wide. Every point, normal,
    // separation and feature is, to the bit and in order, that of the corners tested one at a time.
    [Theory]
    [InlineData("floor", 0.05f)]
    [InlineData("heap", 0.05f)]
    [InlineData("near", 0.3f)]
    [InlineData("far out", 0.05f)]
    [InlineData("heap", 0.005f)]
    public void Box_contacts_are_those_of_the_corners_tested_one_by_one(string layout, float margin)
    {
        var rng = new RandomSource(43);
        Quat Turn(float most) => Quat.Euler(rng.Range(-most, most), rng.Range(0f, 360f), rng.Range(-most, most));
        Vec3 Half(float least, float most) => new(rng.Range(least, most), rng.Range(least, most), rng.Range(least, most));
        var made = new List<ContactPoint>();
        var plain = new List<ContactPoint>();
        var withPoints = 0;
        var crossing = 0;
        for (var pair = 0; pair < 20000; pair++)
        {
            Shape a, b;
            var origin = layout == "far out" ? new Vec3(rng.Range(-3000f, 3000f), rng.Range(-20f, 20f), rng.Range(-3000f, 3000f)) : Vec3.zero;
            switch (layout)
            {
                case "floor":
                case "far out":
                {
                    b = Shape.Box(origin, Quat.Euler(0f, rng.Range(0f, 90f), 0f), new Vec3(rng.Range(2f, 20f), 0.5f, rng.Range(2f, 20f)));
                    var half = Half(0.05f, 0.4f);
                    var turn = rng.Range(0, 3) == 0 ? Quat.identity : Turn(rng.Range(0, 2) == 0 ? 2f : 40f);
                    var lowest = Enumerable.Range(0, 8).Min(i => Shape.Box(Vec3.zero, turn, half).Corner(i).y);
                    var at = b.ToWorld(new Vec3(rng.Range(-1.1f, 1.1f) * b.half.x, 0f, rng.Range(-1.1f, 1.1f) * b.half.z));
                    a = Shape.Box(at + new Vec3(0f, 0.5f - lowest + rng.Range(-0.02f, margin * 1.2f), 0f), turn, half);
                    break;
                }
                case "heap":
                    b = Shape.Box(rng.InsideUnitSphere() * 0.3f, Turn(180f), Half(0.05f, 0.3f));
                    a = Shape.Box(rng.InsideUnitSphere() * 0.5f, Turn(180f), Half(0.05f, 0.3f));
                    break;
                default:
                    b = Shape.Box(Vec3.zero, Turn(180f), Half(0.1f, 2f));
                    a = Shape.Box(rng.InsideUnitSphere() * 3f, Turn(180f), Half(0.1f, 1f));
                    break;
            }
            made.Clear();
            plain.Clear();
            Intersect.Contacts(a, b, margin, made);
            PlainBoxContacts(a, b, margin, plain);
            Assert.True(plain.Count == made.Count, $"pair {pair}: {made.Count} points against {plain.Count}");
            for (var i = 0; i < plain.Count; i++)
            {
                Assert.True(Vec3.SameBits(plain[i].point, made[i].point) && Vec3.SameBits(plain[i].normal, made[i].normal)
                    && BitConverter.SingleToInt32Bits(plain[i].separation) == BitConverter.SingleToInt32Bits(made[i].separation)
                    && plain[i].feature == made[i].feature,
                    $"pair {pair}, point {i}: {made[i].point} {made[i].normal} {made[i].separation} {made[i].feature:x} against {plain[i].point} {plain[i].normal} {plain[i].separation} {plain[i].feature:x}");
            }
            if (made.Count > 0) withPoints++;
            if (made.Count == 1 && made[0].feature == 0) crossing++;
        }
        Assert.True(withPoints > 2000 && crossing > 100, $"only {withPoints} pairs made points, {crossing} with edges crossing");
    }

    // the face axis of least overlap, then each corner of either box worked out and tested on its own
    private static void PlainBoxContacts(in Shape a, in Shape b, float margin, List<ContactPoint> output)
    {
        var t = a.center - b.center;
        var ha = a.half;
        var hb = b.half;
        float f00 = MathF.Abs(Vec3.Dot(a.ax, b.ax)), f01 = MathF.Abs(Vec3.Dot(a.ax, b.ay)), f02 = MathF.Abs(Vec3.Dot(a.ax, b.az));
        float f10 = MathF.Abs(Vec3.Dot(a.ay, b.ax)), f11 = MathF.Abs(Vec3.Dot(a.ay, b.ay)), f12 = MathF.Abs(Vec3.Dot(a.ay, b.az));
        float f20 = MathF.Abs(Vec3.Dot(a.az, b.ax)), f21 = MathF.Abs(Vec3.Dot(a.az, b.ay)), f22 = MathF.Abs(Vec3.Dot(a.az, b.az));
        float[] reachA = [ha.x, ha.y, ha.z, ha.x * f00 + ha.y * f10 + ha.z * f20, ha.x * f01 + ha.y * f11 + ha.z * f21, ha.x * f02 + ha.y * f12 + ha.z * f22];
        float[] reachB = [hb.x * f00 + hb.y * f01 + hb.z * f02, hb.x * f10 + hb.y * f11 + hb.z * f12, hb.x * f20 + hb.y * f21 + hb.z * f22, hb.x, hb.y, hb.z];
        var best = float.MaxValue;
        var n = Vec3.up;
        var chosen = -1;
        var alongs = new float[6];
        for (var i = 0; i < 6; i++)
        {
            var axis = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            var along = Vec3.Dot(t, axis);
            alongs[i] = along;
            var overlap = reachA[i] + reachB[i] - MathF.Abs(along);
            if (overlap < -margin) return;
            if (overlap < best - 1e-5f)
            {
                best = overlap;
                n = along >= 0f ? axis : -axis;
                chosen = i;
            }
        }
        var planeB = Vec3.Dot(b.center, n) + reachB[chosen];
        var planeA = Vec3.Dot(a.center, n) - reachA[chosen];
        var start = output.Count;
        for (var i = 0; i < 8; i++)
        {
            var p = a.Corner(i);
            var sep = Vec3.Dot(p, n) - planeB;
            if (sep > margin || Outside(p - n * sep, b) > 1e-4f) continue;
            output.Add(new ContactPoint { point = p, normal = n, separation = sep, feature = ContactPoint.FromA | i });
        }
        var offFace = false;
        for (var u = 0; u < 3 && chosen >= 3; u++)
            if (u != chosen - 3 && MathF.Abs(hb[u] - MathF.Abs(alongs[3 + u])) > reachA[3 + u] + 0.05f) offFace = true;
        if (chosen < 3 || a.center.sqrMagnitude + b.center.sqrMagnitude >= 1e6f || !offFace)
        {
            for (var i = 0; i < 8; i++)
            {
                var p = b.Corner(i);
                var sep = planeA - Vec3.Dot(p, n);
                if (sep > margin || Outside(p + n * sep, a) > 1e-4f) continue;
                output.Add(new ContactPoint { point = p, normal = n, separation = sep, feature = ContactPoint.FromB | i });
            }
        }
        if (output.Count == start && best < margin)
            output.Add(new ContactPoint { point = Intersect.ClosestInBox(a.center, b), normal = n, separation = -best });

        static float Outside(Vec3 p, in Shape box)
        {
            var l = box.ToLocal(p);
            var dx = MathF.Max(MathF.Abs(l.x) - box.half.x, 0f);
            var dy = MathF.Max(MathF.Abs(l.y) - box.half.y, 0f);
            var dz = MathF.Max(MathF.Abs(l.z) - box.half.z, 0f);
            return dx * dx + dy * dy + dz * dz;
        }
    }

    // A piece lying nearly flat across a slab's corner rests on that corner as well as on its own lowest
    // ones; out in the middle of the slab only its own corners touch.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.75f, true)]     // the corner near the piece's edge
    [InlineData(0.3f, false)]
    public void A_piece_lying_across_a_slabs_corner_rests_on_it(float at, bool onCorner)
    {
        var slab = Shape.Box(Vec3.zero, Quat.identity, new Vec3(1f, 0.1f, 1f));
        var piece = Shape.Box(Vec3.zero, Quat.Euler(0.5f, 0f, 0.3f), new Vec3(0.3f, 0.1f, 0.3f));
        var lowest = Enumerable.Range(0, 8).Min(i => piece.Corner(i).y);
        piece = Shape.Box(new Vec3(at, 0.101f - lowest, at), Quat.Euler(0.5f, 0f, 0.3f), piece.half);
        var output = new List<ContactPoint>();
        Intersect.Contacts(piece, slab, 0.05f, output);
        Assert.NotEmpty(output);
        var corner = output.Where(c => (c.feature & ContactPoint.FromB) != 0).ToList();
        Assert.Equal(onCorner, corner.Count > 0);
        if (onCorner) Assert.Equal(new Vec3(1f, 0.1f, 1f), Assert.Single(corner).point);
    }
}
