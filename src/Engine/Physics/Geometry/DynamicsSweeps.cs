using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quorlin.Engine.PhysicsCore;

// The solver's sweeps on lanes: each lane does one component's sums in the order the scalar forms do, so
// every velocity comes out the same to the bit. The bodies' velocities are copied into a packed list for the
// sweeps and written back after them, and a pair's points are swept with both bodies' velocities in registers.
internal sealed partial class Dynamics
{
    /// <summary>A body's velocities and inverse inertia (its columns) for the step's sweeps.</summary>
    private struct SweepBody
    {
        public Vector128<float> v, w, i0, i1, i2;
    }

    /// <summary>What a contact point's solve reads and writes, its directions and arms as lanes.</summary>
    private struct SweepPoint
    {
        public Vector128<float> n, t1, t2, ra, rb;
        public float massN, massT1, massT2, accN, accT1, accT2;
        /// <summary>The normal speed the point is brought to: closing no more than the gap, or pushing out of an overlap.</summary>
        public float target;
        public float invMassA, invMassB;
        /// <summary>The bodies' places among the sweep bodies; b is -1 for a fixed or sleeping side.</summary>
        public int a, b;
        /// <summary>On a pair's first point, how many points the pair has.</summary>
        public int run;
    }

    private readonly List<SweepBody> _sweepBodies = new();
    private readonly List<BodyState> _swept = new();
    private readonly List<SweepPoint> _points = new(KeptCapacity);

    /// <summary>
    /// The body's place among this step's sweep bodies, taken with its velocities on first asking; its inverse
    /// inertia is taken again when told, as a joint's rows work it out afresh.
    /// </summary>
    private int Slot(BodyState b, bool inertia = false)
    {
        int at;
        if (ReferenceEquals(b.sweptBy, this) && b.sweptAt == _step)
        {
            at = b.sweepSlot;
            if (!inertia) return at;
        }
        else
        {
            b.sweptBy = this;
            b.sweptAt = _step;
            at = b.sweepSlot = _swept.Count;
            _swept.Add(b);
            _sweepBodies.Add(new SweepBody { v = Intersect.Lanes(b.velocity), w = Intersect.Lanes(b.angularVelocity) });
        }
        ref var s = ref CollectionsMarshal.AsSpan(_sweepBodies)[at];
        ref readonly var m = ref b.invInertiaWorld;
        // by columns: each lane then sums its row's products in order
        s.i0 = Vector128.Create(m.m00, m.m10, m.m20, 0f);
        s.i1 = Vector128.Create(m.m01, m.m11, m.m21, 0f);
        s.i2 = Vector128.Create(m.m02, m.m12, m.m22, 0f);
        return at;
    }

    /// <summary>The sweeps' velocities back on their bodies.</summary>
    private void WriteSwept()
    {
        var bodies = CollectionsMarshal.AsSpan(_sweepBodies);
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = _swept[i];
            b.velocity = ToVec3(bodies[i].v);
            b.angularVelocity = ToVec3(bodies[i].w);
        }
        _sweepBodies.Clear();
        _swept.Clear();
    }

    /// <summary>Warm starts, then the sweeps over the joints' rows and the contacts' points, a pair's points at a time.</summary>
    private void Sweep()
    {
        var bodies = CollectionsMarshal.AsSpan(_sweepBodies);
        var rows = CollectionsMarshal.AsSpan(_rows);
        var points = CollectionsMarshal.AsSpan(_points);
        for (var i = 0; i < rows.Length; i++) ApplyRow(bodies, in rows[i], rows[i].acc);
        for (var i = 0; i < points.Length; i++)
        {
            ref var p = ref points[i];
            if (p.accN == 0f) continue;
            ref var a = ref bodies[p.a];
            var hasB = p.b >= 0;
            ref var b = ref hasB ? ref bodies[p.b] : ref a;
            Push(in p, in a, in b, hasB, p.n * p.accN + p.t1 * p.accT1 + p.t2 * p.accT2, ref a.v, ref a.w, ref b.v, ref b.w);
        }
        for (var it = 0; it < iterations; it++)
        {
            for (var i = 0; i < rows.Length; i++) SolveRow(bodies, ref rows[i]);
            for (var i = 0; i < points.Length; i += points[i].run) SolvePair(bodies, points.Slice(i, points[i].run), friction);
        }
    }

    /// <summary>
    /// One sweep over a pair's points, both bodies' velocities held in registers from the first to the last:
    /// each point's solve read them back from memory just after the one before wrote them, and waited on
    /// the write. The same sums as a point at a time.
    /// </summary>
    private static void SolvePair(Span<SweepBody> bodies, Span<SweepPoint> points, float friction)
    {
        ref var a = ref bodies[points[0].a];
        var hasB = points[0].b >= 0;
        ref var b = ref hasB ? ref bodies[points[0].b] : ref a;
        Vector128<float> va = a.v, wa = a.w, vb = b.v, wb = b.w;
        for (var k = 0; k < points.Length; k++) SolveHeld(ref points[k], in a, in b, hasB, ref va, ref wa, ref vb, ref wb, friction);
        if (hasB)
        {
            b.v = vb;
            b.w = wb;
        }
        a.v = va;
        a.w = wa;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SolveHeld(ref SweepPoint p, in SweepBody a, in SweepBody b, bool hasB,
        ref Vector128<float> va, ref Vector128<float> wa, ref Vector128<float> vb, ref Vector128<float> wb, float friction)
    {
        var vn = Dot(RelVel(in p, hasB, va, wa, vb, wb), p.n);
        var d = (p.target - vn) * p.massN;
        // the impulses in locals: read back from the point after a body's write, each waited on that write
        var old = p.accN;
        var accN = MathF.Max(0f, old + d);
        p.accN = accN;
        d = accN - old;
        var o1 = p.accT1;
        var o2 = p.accT2;
        if (d != 0f) Push(in p, in a, in b, hasB, p.n * d, ref va, ref wa, ref vb, ref wb);
        // a point that pushes nothing holds no friction: with none held either, nothing changes
        if (accN == 0f && o1 == 0f && o2 == 0f) return;

        var limit = friction * accN;
        var vr = RelVel(in p, hasB, va, wa, vb, wb);
        var dt1 = -Dot(vr, p.t1) * p.massT1;
        var dt2 = -Dot(vr, p.t2) * p.massT2;
        // both tangents clamped side by side without a branch: whether a point slides is data the
        // processor could not guess, and each wrong guess threw away the work begun on the next point
        var held = Vector128.Create(o1, o2, 0f, 0f);
        var reach = Vector128.Create(limit);
        var acc = Clamp(held + Vector128.Create(dt1, dt2, 0f, 0f), Negate(reach), reach);
        p.accT1 = acc.ToScalar();
        p.accT2 = acc.GetElement(1);
        var change = acc - held;
        var ft = p.t1 * change.ToScalar() + p.t2 * change.GetElement(1);
        if (Dot(ft, ft) > 0f) Push(in p, in a, in b, hasB, ft, ref va, ref wa, ref vb, ref wb);
    }

    // PointVelocity's sums from the arms worked out when the point was made
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> RelVel(in SweepPoint p, bool hasB, Vector128<float> va, Vector128<float> wa, Vector128<float> vb, Vector128<float> wb)
    {
        var v = va + Cross(wa, p.ra);
        if (hasB) v -= vb + Cross(wb, p.rb);
        return v;
    }

    // ApplyImpulse's sums on both sides, the other side taking the impulse negated
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(in SweepPoint p, in SweepBody a, in SweepBody b, bool hasB, Vector128<float> impulse,
        ref Vector128<float> va, ref Vector128<float> wa, ref Vector128<float> vb, ref Vector128<float> wb)
    {
        va += impulse * p.invMassA;
        wa += Turn(in a, Cross(p.ra, impulse));
        if (!hasB) return;
        var back = Negate(impulse);
        vb += back * p.invMassB;
        wb += Turn(in b, Cross(p.rb, back));
    }

    private static void ApplyRow(Span<SweepBody> bodies, in JointRow r, float lambda)
    {
        if (lambda == 0f) return;
        if (r.angular)
        {
            if (r.a >= 0) bodies[r.a].w += r.turnA * lambda;
            if (r.b >= 0) bodies[r.b].w -= r.turnB * lambda;
            return;
        }
        // as ApplyImpulse at the anchors, from the arms worked out when the row was made
        if (r.a >= 0)
        {
            ref var a = ref bodies[r.a];
            var impulse = r.axis * lambda;
            a.v += impulse * r.invMassA;
            a.w += Turn(in a, Cross(r.ra, impulse));
        }
        if (r.b >= 0)
        {
            ref var b = ref bodies[r.b];
            var impulse = Negate(r.axis) * lambda;
            b.v += impulse * r.invMassB;
            b.w += Turn(in b, Cross(r.rb, impulse));
        }
    }

    private static void SolveRow(Span<SweepBody> bodies, ref JointRow r)
    {
        float cdot;
        if (r.angular)
        {
            var wa = r.a >= 0 ? bodies[r.a].w : Vector128<float>.Zero;
            var wb = r.b >= 0 ? bodies[r.b].w : Vector128<float>.Zero;
            cdot = Dot(wa - wb, r.axis);
        }
        else
        {
            // PointVelocity at the anchors
            var va = r.a >= 0 ? bodies[r.a].v + Cross(bodies[r.a].w, r.ra) : Vector128<float>.Zero;
            var vb = r.b >= 0 ? bodies[r.b].v + Cross(bodies[r.b].w, r.rb) : Vector128<float>.Zero;
            cdot = Dot(va - vb, r.axis);
        }
        var lambda = -(cdot + r.bias) * r.mass;
        r.acc += lambda;
        ApplyRow(bodies, r, lambda);
    }

    // Vec3.Cross lane by lane: the same two products and difference for each component
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> Cross(Vector128<float> a, Vector128<float> b)
    {
        var ayzx = Vector128.Shuffle(a, Vector128.Create(1, 2, 0, 3));
        var azxy = Vector128.Shuffle(a, Vector128.Create(2, 0, 1, 3));
        var byzx = Vector128.Shuffle(b, Vector128.Create(1, 2, 0, 3));
        var bzxy = Vector128.Shuffle(b, Vector128.Create(2, 0, 1, 3));
        return ayzx * bzxy - azxy * byzx;
    }

    // Mat3's product: each row's three products summed in order, a lane each
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Turn(in SweepBody b, Vector128<float> v) => Turn(b.i0, b.i1, b.i2, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> Turn(Vector128<float> i0, Vector128<float> i1, Vector128<float> i2, Vector128<float> v) =>
        i0 * Vector128.Create(v.ToScalar()) + i1 * Vector128.Create(v.GetElement(1)) + i2 * Vector128.Create(v.GetElement(2));

    // Maths.Clamp a lane each: under min gives min, over max gives max, and anything else (NaN too) itself
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> Clamp(Vector128<float> v, Vector128<float> min, Vector128<float> max) =>
        Vector128.ConditionalSelect(Vector128.LessThan(v, min), min, Vector128.ConditionalSelect(Vector128.GreaterThan(v, max), max, v));

    // Vec3.Dot: the products summed x, y, then z
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Dot(Vector128<float> a, Vector128<float> b)
    {
        var p = a * b;
        return p.ToScalar() + p.GetElement(1) + p.GetElement(2);
    }

    // the sign bits flipped, as Vec3's negation does: a difference from zero would turn -0 into +0
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> Negate(Vector128<float> v) => Vector128.Xor(v, Vector128.Create(-0f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vec3 ToVec3(Vector128<float> v) => new(v.ToScalar(), v.GetElement(1), v.GetElement(2));
}
