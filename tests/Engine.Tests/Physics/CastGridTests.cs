/*
 * Compares CollisionWorld.Cast with a plain loop over the same shapes. Scene makes the proxies,
 * Casts lists the queries, and the test runs each query three ways: through Intersect on each
 * shape in turn, through the world for the first hit, and through the world again for the full
 * list. Both sides hold the same proxy objects, so hits can be matched by reference. The loop's
 * hits are filtered and sorted by the test itself, which makes that sort the statement of the
 * order the world must keep.
 */
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// The world's casts through its grid of 2 m cells against every shape tested in turn: the first hit
/// (nearest, then the earliest made) and every hit in that order, each to the bit. The shapes straddle
/// cell borders, lie along them and beyond a cast's first stretches; the floor is large enough to be
/// kept out of the cells.
/// </summary>
public class CastGridTests
{
    /// <summary>
    /// Layer numbers, used as bit positions in a cast's mask: 1 &lt;&lt; Turned lets only the
    /// turned boxes through, and ~(1 &lt;&lt; Enemy) all but the enemies.
    /// </summary>
    private const int Solid = 0, Enemy = 1, Turned = 2;

    private static List<Proxy> Scene()
    {
        // Boxes are given by half sizes: the trigger at x = 3 has its faces at 2.5 and 3.5. Moving
        // a shape changes what the named casts below meet.
        var shapes = new (Shape shape, int layer, bool trigger)[]
        {
            (Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(40, 0.5f, 40)), Solid, false),
            (Shape.Box(new Vec3(3, 1, 0), Quat.identity, new Vec3(0.5f, 1, 1)), Solid, true),
            (Shape.Sphere(new Vec3(6, 1, 0), 0.5f), Enemy, false),
            (Shape.Box(new Vec3(10, 1, 0), Quat.identity, new Vec3(0.5f, 2, 2)), Solid, false),
            (Shape.Box(new Vec3(4, 1, 4), Quat.Euler(0, 30, 0), new Vec3(1, 1, 0.3f)), Turned, false),
            (Shape.Capsule(new Vec3(-4, 0.5f, -2), new Vec3(-4, 2.5f, -2), 0.4f), Enemy, false),
            // faces on the cell borders x = 0 and 2, y = 0 and 2
            (Shape.Box(new Vec3(1, 1, -6), Quat.identity, new Vec3(1, 1, 1)), Solid, false),
            // two of the same sphere: the earlier made is the first hit
            (Shape.Sphere(new Vec3(-8, 1, 0), 0.5f), Enemy, false),
            (Shape.Sphere(new Vec3(-8, 1, 0), 0.5f), Solid, false),
            // a long wall beside the +z ray, met by its stretches' boxes long before anything is hit
            (Shape.Box(new Vec3(0.9f, 1, 16), Quat.identity, new Vec3(0.3f, 1, 14)), Solid, false),
            (Shape.Box(new Vec3(0, 1, 31), Quat.identity, new Vec3(1, 1, 0.5f)), Solid, false),
            (Shape.Box(new Vec3(8, 1, 8), Quat.Euler(10, 0, 20), new Vec3(0.5f, 1, 0.5f)), Turned, false),
        };
        var world = new List<Proxy>();
        // Sequence follows the order of the list, from 1, and decides between hits at equal
        // distance. The twin spheres get 8 and 9, so the enemy one must come first.
        for (var i = 0; i < shapes.Length; i++)
            world.Add(new Proxy { shape = shapes[i].shape, layer = shapes[i].layer, isTrigger = shapes[i].trigger, sequence = i + 1 });
        return world;
    }

    /// <summary>
    /// Along +x from (0, 1, 0) the trigger is met at 2.5, the sphere at 5.5 and the wall at 9.5.
    /// Turning triggers off therefore makes the sphere first, leaving the enemy layer out as well
    /// makes it the wall, and a reach of 2 finds nothing.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, Vec3, float, int, bool> Casts => new()
    {
        // name, start, segment end (the start again for rays and spheres), radius, direction, reach, mask, triggers
        { "ray into the trigger", new(0, 1, 0), new(0, 1, 0), 0f, Vec3.right, 40f, -1, true },
        { "ray past the trigger", new(0, 1, 0), new(0, 1, 0), 0f, Vec3.right, 40f, -1, false },
        { "ray with the enemy left out", new(0, 1, 0), new(0, 1, 0), 0f, Vec3.right, 40f, ~(1 << Enemy), false },
        { "ray short of everything", new(0, 1, 0), new(0, 1, 0), 0f, Vec3.right, 2f, -1, true },
        { "ray up, missing", new(0, 1, 0), new(0, 1, 0), 0f, Vec3.up, 40f, -1, true },
        { "ray down onto the floor", new(5, 3, 5), new(5, 3, 5), 0f, Vec3.down, 40f, -1, true },
        { "ray along the cell border x = 2", new(2, 1, -12), new(2, 1, -12), 0f, Vec3.forward, 40f, -1, true },
        { "ray along the cell border y = 2", new(-3, 2, -6), new(-3, 2, -6), 0f, Vec3.right, 40f, -1, true },
        { "ray from inside the wall", new(10, 1, 0), new(10, 1, 0), 0f, Vec3.left, 40f, -1, false },
        { "ray onto the same sphere twice", new(0, 1, 0), new(0, 1, 0), 0f, Vec3.left, 40f, -1, true },
        { "ray along the long wall", new(0, 1, 1.5f), new(0, 1, 1.5f), 0f, Vec3.forward, 40f, -1, true },
        { "ray at the turned box", new(0, 1.2f, 4), new(0, 1.2f, 4), 0f, new(1, 0, 0.1f), 40f, -1, true },
        { "ray from beyond the world", new(-90, 1, 0.2f), new(-90, 1, 0.2f), 0f, Vec3.right, 200f, -1, true },
        { "ray slanting through cells", new(-7, 2.5f, -7), new(-7, 2.5f, -7), 0f, new(1, -0.12f, 0.8f), 40f, -1, true },
        { "sphere grazing the wall's edge", new(0, 1, 2.2f), new(0, 1, 2.2f), 0.2f, Vec3.right, 40f, -1, false },
        { "sphere at the turned box only", new(0, 1, 4.2f), new(0, 1, 4.2f), 0.15f, Vec3.right, 40f, 1 << Turned, true },
        { "sphere along the long wall", new(0, 0.8f, 1.5f), new(0, 0.8f, 1.5f), 0.3f, Vec3.forward, 40f, -1, true },
        { "sphere starting in the sphere", new(6, 1.2f, 0), new(6, 1.2f, 0), 0.1f, Vec3.right, 40f, -1, true },
        { "sphere down a cell border", new(2, 5, -6), new(2, 5, -6), 0.25f, Vec3.down, 40f, -1, true },
        { "capsule at the tilted box", new(0, 0.5f, 8), new(0, 1.5f, 8), 0.3f, Vec3.right, 40f, -1, true },
        { "capsule to the upright capsule", new(-4, 0.6f, 6), new(-4, 1.6f, 6), 0.2f, Vec3.back, 40f, -1, true },
        { "capsule that misses", new(-12, 5, 0), new(-12, 6, 0), 0.3f, Vec3.left, 20f, -1, true },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Casts_find_what_testing_every_shape_finds(string name, Vec3 a, Vec3 b, float r, Vec3 dir, float reach, int mask, bool triggers)
    {
        var shapes = Scene();
        var world = new CollisionWorld();
        foreach (var p in shapes) world.Add(p);
        var d = dir.normalized;
        // Equal ends mean a ray or a sphere, so the expected hits come from the sphere cast, with
        // radius 0 for a ray. The world's Cast takes both ends in every case and is not told which
        // kind it is.
        var capsule = (b - a).sqrMagnitude > 1e-10f;
        var expected = new List<RawHit>();
        foreach (var p in shapes)
        {
            // The filter is applied here by hand because Intersect sees only the shape, not its
            // layer or trigger flag.
            if ((mask & (1 << p.layer)) == 0 || (p.isTrigger && !triggers)) continue;
            var hit = capsule
                ? Intersect.CapsuleCast(p.shape, a, b, r, d, reach, out var t, out var n, out var point)
                : Intersect.SphereCast(p.shape, a, r, d, reach, out t, out n, out point);
            if (hit) expected.Add(new RawHit { proxy = p, distance = t, point = point, normal = n });
        }
        // The second key is needed for more than the twins' order: List.Sort is not stable, so
        // without it equal distances could come out either way round.
        expected.Sort((x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.proxy.sequence.CompareTo(y.proxy.sequence));

        var found = world.Cast(a, b, r, d, reach, mask, triggers, null, out var first);
        // The comparison > binds tighter than ==, so this reads found == (expected.Count > 0): a
        // cast that should miss must return false.
        Assert.True(found == expected.Count > 0, name);
        if (found) Same(expected[0], first);
        var all = new List<RawHit>();
        // The same query with a list to fill, which may take another way through the world than
        // the search for a single hit, so it is checked separately.
        world.Cast(a, b, r, d, reach, mask, triggers, null, out _, all);
        Assert.Equal(expected.Count, all.Count);
        // Index by index, so a right set of hits in the wrong order fails too.
        for (var i = 0; i < all.Count; i++) Same(expected[i], all[i]);
    }

    private static void Same(RawHit expected, RawHit actual)
    {
        // By reference, since the twin spheres agree in distance, point and normal and only the
        // proxy tells them apart.
        Assert.Same(expected.proxy, actual.proxy);
        Assert.Equal(Bits(expected.distance), Bits(actual.distance));
        Assert.True(Vec3.SameBits(expected.point, actual.point), $"point {actual.point} against {expected.point}");
        Assert.True(Vec3.SameBits(expected.normal, actual.normal), $"normal {actual.normal} against {expected.normal}");
    }

    /// <summary>
    /// Comparing bits allows no tolerance and tells 0 from −0, which == on floats does not.
    /// </summary>
    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
}
