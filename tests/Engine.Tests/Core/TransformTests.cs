/*
 * Holds transforms against simple models that keep nothing between reads: Point, Rotation and
 * Scale recompute a pose from local values up the chain, and plain lists stand for the order of
 * children. Two tests make thousands of seeded random changes and compare as they go, so a stale
 * pose or a lost child shows up soon after the change that caused it. The others aim at single
 * hazards: exact float bits, a very large number of children, and a parent moved twice in one
 * frame with a collider below it.
 */
namespace Quorlin.Engine.Tests.Core;

/// <summary>World poses kept between reads: always those of the chain's local values, whatever was read or written before.</summary>
public class TransformTests
{
    public TransformTests() => Runtime.CreateStepped();

    // the world pose worked out afresh from the local values, up the whole chain
    private static Vec3 Point(Transform t, Vec3 p)
    {
        // Scales, then turns, then shifts, and passes the result up as a point in the parent's
        // space. With local position (1, 0, 0), scale 2 and no turn, the point (1, 0, 0) becomes
        // (3, 0, 0).
        var local = t.localPosition + t.localRotation * Vec3.Scale(t.localScale, p);
        return t.parent is null ? local : Point(t.parent, local);
    }

    private static Quat Rotation(Transform t) => t.parent is null ? t.localRotation : Rotation(t.parent) * t.localRotation;
    /// <summary>
    /// Multiplies axis by axis and leaves rotations out, so it is the model for lossyScale only;
    /// TransformVector is checked through differences of Point instead.
    /// </summary>
    private static Vec3 Scale(Transform t) => t.parent is null ? t.localScale : Vec3.Scale(Scale(t.parent), t.localScale);

    /// <summary>
    /// Allows a small distance because the model and the transform may round differently on the
    /// way.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) => Assert.True((expected - actual).magnitude < 1e-3f, $"{expected} != {actual}");

    [Fact]
    public void Reads_between_writes_on_a_tree_always_see_the_chain_s_pose_and_a_new_version_when_it_moved()
    {
        // a chain of four with a branch on the second and the third, and a root beside it to move parts under
        var nodes = new Transform[8];
        for (var i = 0; i < nodes.Length; i++) nodes[i] = new SceneObject("n" + i).transform;
        // Entry i is the index of node i's parent, -1 for a root: 0, 1, 2, 3 form the chain, 4
        // hangs on 1, 5 on 2 and 7 on 6.
        int[] parents = [-1, 0, 1, 2, 1, 2, -1, 6];
        for (var i = 0; i < nodes.Length; i++)
            if (parents[i] >= 0) nodes[i].SetParent(nodes[parents[i]], false);
        // The seed is fixed so that a failing sequence of steps can be run again.
        var rng = new RandomSource(7);
        float R(float lo, float hi) => rng.Range(lo, hi);
        Vec3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));
        // The last checked read of each node, null until it has had one.
        var seen = new (int version, Vec3 at, Quat turn, Vec3 scale)?[nodes.Length];
        for (var step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Range(0, nodes.Length)];
            // Range leaves out its upper bound, so 7 and 8 fall to the default case and about two
            // steps in nine compare a node with the model.
            switch (rng.Range(0, 9))
            {
                case 0: t.localPosition = V(-3f, 3f); break;
                case 1: t.localRotation = Quat.Euler(V(-180f, 180f)); break;
                // Kept well away from zero, since the world writes and InverseTransformPoint have
                // to divide by the scales along the chain.
                case 2: t.localScale = V(0.5f, 2f); break;
                // at its parent's origin a child's world position keeps its bits while the parent turns
                case 6: t.localPosition = Vec3.zero; break;
                // a world write goes back through every parent's inverse: reading it again gives what was written
                case 3:
                    var at = V(-5f, 5f);
                    t.position = at;
                    Near(at, t.position);
                    break;
                case 4:
                    var turn = Quat.Euler(V(-180f, 180f));
                    t.rotation = turn;
                    Assert.True(Quat.Angle(turn, t.rotation) < 0.05f);
                    break;
                case 5:
                    var to = nodes[rng.Range(0, nodes.Length)];
                    // The guard keeps a node from going under its own descendant, a loop in which
                    // Point and Rotation would never end. One time in four the node becomes a root
                    // instead, and the second argument is drawn so that both ways of reparenting
                    // are run.
                    if (!to.IsChildOf(t)) t.SetParent(rng.Range(0, 4) == 0 ? null : to, rng.Range(0, 2) == 0);
                    break;
                default:
                    var p = V(-1f, 1f);
                    Near(Point(t, p), t.TransformPoint(p));
                    Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
                    Near(Point(t, Vec3.zero), t.position);
                    Near(Scale(t), t.lossyScale);
                    Assert.True(Quat.Angle(Rotation(t), t.rotation) < 0.05f);
                    // The shift is in both points and cancels out, leaving only the turns and
                    // scales a vector should get.
                    Near(Point(t, p) - Point(t, Vec3.zero), t.TransformVector(p));
                    var i = Array.IndexOf(nodes, t);
                    var now = (t.HierarchyVersion(), t.position, t.rotation, t.lossyScale);
                    // An unchanged version promises an unchanged pose; a new version with the same
                    // pose is allowed. Item1 is the version, which has no name of its own because
                    // it comes from a method call.
                    if (seen[i] is { } last && last.version == now.Item1)
                    {
                        Near(last.at, now.position);
                        Near(last.scale, now.lossyScale);
                        Assert.True(Quat.Angle(last.turn, now.rotation) < 0.05f);
                    }
                    seen[i] = now;
                    break;
            }
        }
    }

    [Fact]
    public void A_child_s_world_position_has_the_bits_of_its_parent_s_transform_of_its_local_one()
    {
        // zeros of either sign among the values, where a sum's sign of zero shows a product taken otherwise
        var rng = new RandomSource(5);
        float F() => rng.Range(0, 6) switch { 0 => 0f, 1 => -0f, _ => rng.Range(-2f, 2f) };
        for (var tree = 0; tree < 200; tree++)
        {
            var chain = new Transform[4];
            for (var i = 0; i < chain.Length; i++)
            {
                chain[i] = new SceneObject("c" + i).transform;
                if (i > 0) chain[i].SetParent(chain[i - 1], false);
                chain[i].localPosition = new Vec3(F(), F(), F());
                // The four parts are drawn freely and not made into a unit rotation here, which
                // does no harm because the test compares two results worked out from the same
                // values.
                chain[i].localRotation = new Quat(F(), F(), F(), rng.Range(0, 8) == 0 ? 0f : F());
                chain[i].localScale = rng.Range(0, 2) == 0 ? Vec3.one : new Vec3(rng.Range(0.5f, 2f), rng.Range(0.5f, 2f), rng.Range(0.5f, 2f));
            }
            // Starts at 1 because the root has no parent to work its position out from.
            for (var i = 1; i < chain.Length; i++)
            {
                var (p, c) = (chain[i - 1], chain[i]);
                var at = p.TransformPoint(c.localPosition);
                Assert.Equal(Bits(at.x, at.y, at.z), Bits(c.position.x, c.position.y, c.position.z));
            }
        }
    }

    /// <summary>
    /// Compares bits because 0 and -0 are equal as floats, while as integers they are 0 and
    /// -2147483648.
    /// </summary>
    private static int[] Bits(params float[] values) => [.. values.Select(BitConverter.SingleToInt32Bits)];

    [Fact]
    public void Children_keep_their_order_through_adds_sibling_moves_reparenting_and_destruction()
    {
        // two parents trading a pool of twelve, so each grows past its first room and loses children from the middle
        var parents = new[] { new SceneObject("a").transform, new SceneObject("b").transform };
        var model = new[] { new List<Transform>(), new List<Transform>() };
        var pool = new List<Transform>();
        for (var i = 0; i < 12; i++) pool.Add(new SceneObject("c" + i).transform);
        var rng = new RandomSource(11);
        for (var step = 0; step < 2000; step++)
        {
            var t = pool[rng.Range(0, pool.Count)];
            // The parent that holds the child in the model, or -1 while it is a root.
            var from = Array.FindIndex(model, m => m.Contains(t));
            switch (rng.Range(0, 4))
            {
                case 0:
                case 1:
                    var to = rng.Range(0, 3);
                    t.SetParent(to < 2 ? parents[to] : null, rng.Range(0, 2) == 0);
                    // Giving a child the parent it already has must leave its place alone, so the
                    // model changes only when the parent does; a newcomer goes to the end.
                    if (from >= 0 && to != from) model[from].Remove(t);
                    if (to < 2 && to != from) model[to].Add(t);
                    break;
                case 2:
                    // out of range on either side lands at an end
                    var at = rng.Range(-2, 15);
                    t.SetSiblingIndex(at);
                    // The call is still made for a root, but the model keeps no order for roots to
                    // compare.
                    if (from < 0) break;
                    model[from].Remove(t);
                    // Clamped after the removal: with five children, 14 becomes 4, the last place,
                    // and -2 becomes 0.
                    model[from].Insert(System.Math.Clamp(at, 0, model[from].Count), t);
                    break;
                default:
                    if (from < 0 || rng.Range(0, 8) != 0) break;
                    // Destroyed at once because the comparison below follows without a step; a new
                    // object then brings the pool back to twelve.
                    SceneObject.DestroyImmediate(t.sceneObject);
                    model[from].Remove(t);
                    pool.Remove(t);
                    pool.Add(new SceneObject("n" + step).transform);
                    break;
            }
            for (var k = 0; k < 2; k++)
            {
                var p = parents[k];
                Assert.Equal(model[k], p.Cast<Transform>());
                Assert.Equal(model[k], p.Children);
                Assert.Equal(model[k].Count, p.childCount);
                for (var i = 0; i < model[k].Count; i++)
                {
                    Assert.Same(model[k][i], p.GetChild(i));
                    Assert.Equal(i, model[k][i].GetSiblingIndex());
                }
                // The index just past the end must throw, which for a parent without children is
                // index 0.
                Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(model[k].Count));
            }
        }
    }

    [Fact]
    public void A_parent_moved_takes_along_every_child_read_even_more_than_its_count_of_read_children_holds()
    {
        var parent = new SceneObject("crowd").transform;
        // That is 65537 children, two more than a ushort can count.
        var children = new Transform[ushort.MaxValue + 2];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = new SceneObject("c").transform;
            children[i].SetParent(parent, false);
        }
        // Every child is read while the parent is at rest, so each has a pose to go stale when the
        // parent moves.
        foreach (var c in children) Near(Vec3.zero, c.position);
        parent.position = new Vec3(0, 2, 0);
        Near(new Vec3(0, 2, 0), children[0].position);
        // The last child was read after 65536 others, beyond what the count can hold, so it is the
        // likeliest to be left behind.
        Near(new Vec3(0, 2, 0), children[^1].position);
    }

    /// <summary>What happens between two moves of a carrier in one frame.</summary>
    public enum Between { Nothing, ChildRead, PhysicsSync, ChildAdded }

    [Theory]
    [InlineData(Between.Nothing)]
    [InlineData(Between.ChildRead)]
    [InlineData(Between.PhysicsSync)]
    [InlineData(Between.ChildAdded)]
    public void A_carrier_moved_twice_in_a_frame_takes_every_child_and_its_shape_along_whatever_was_read_between(Between between)
    {
        const int layer = 9;
        var rt = Runtime.CreateStepped(0.02f);
        var carrier = new SceneObject("carrier").transform;
        carrier.position = new Vec3(6, 0, 0);
        var box = Simulation.Fixture.Box("box", new Vec3(6, 1, 0), Vec3.one, layer, parent: carrier).transform;
        var leaf = new SceneObject("leaf").transform;
        leaf.SetParent(box, false);
        // Lets a step run with the box at its first place, so the moves below start from a settled
        // state.
        rt.Step();

        carrier.position = new Vec3(7, 0, 0);
        Transform? added = null;
        switch (between)
        {
            case Between.ChildRead: Near(new Vec3(7, 1, 0), leaf.position); break;
            case Between.PhysicsSync: Physics.SyncTransforms(); break;
            case Between.ChildAdded:
                added = new SceneObject("added").transform;
                // Read while still a root, so it comes under the carrier with a pose of its own
                // already worked out, which must not outlive the reparenting.
                Near(Vec3.zero, added.position);
                added.SetParent(carrier, false);
                break;
        }
        carrier.position = new Vec3(8, 0, 0);

        // the shape first, before any read works a pose out
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vec3(0, 1, 0), Vec3.right, out var hit, 300f, 1 << layer));
        // The box is one unit wide and centred on x = 8, so a ray from x = 0 meets its near face
        // at 7.5. A shape left behind by the second move would give 6.5, and one left behind by
        // both 5.5.
        Assert.Equal(7.5f, hit.distance, 3);
        Near(new Vec3(8, 1, 0), box.position);
        Near(new Vec3(8, 1, 0), leaf.position);
        if (added != null) Near(new Vec3(8, 0, 0), added.position);
    }
}
