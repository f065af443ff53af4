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

    [Fact]
    public void Grid_queries_agree_with_testing_every_shape()
    {
        var rng = new RandomSource(7);
        var grid = new CollisionWorld();
        var brute = new CollisionWorld { useBroadPhase = false };
        for (var i = 0; i < 400; i++)
        {
            var c = new Vec3(rng.Range(-60f, 60f), rng.Range(0f, 6f), rng.Range(-60f, 60f));
            var shape = (i % 3) switch
            {
                0 => Shape.Box(c, Quat.Euler(0, rng.Range(0f, 90f), 0), new Vec3(rng.Range(0.2f, 3f), rng.Range(0.2f, 2f), rng.Range(0.2f, 3f))),
                1 => Shape.Sphere(c, rng.Range(0.2f, 1.5f)),
                _ => Shape.CapsuleAlong(c, Vec3.up, 2f, 0.4f),
            };
            if (i == 0) shape = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(80, 0.5f, 80)); // the floor is one large shape
            grid.Add(new Proxy { shape = shape, layer = i % 4, sequence = i + 1 });
            brute.Add(new Proxy { shape = shape, layer = i % 4, sequence = i + 1 });
        }
        for (var q = 0; q < 300; q++)
        {
            var o = new Vec3(rng.Range(-60f, 60f), rng.Range(0.5f, 5f), rng.Range(-60f, 60f));
            var d = rng.OnUnitSphere();
            var r = (q % 3) * 0.2f;
            var mask = q % 5 == 0 ? 0b0101 : -1;
            var hg = grid.Cast(o, o, r, d, 80f, mask, true, null, out var a);
            var hb = brute.Cast(o, o, r, d, 80f, mask, true, null, out var b);
            Assert.Equal(hb, hg);
            if (hg)
            {
                Assert.Equal(b.proxy.sequence, a.proxy.sequence);
                Assert.Equal(b.distance, a.distance, 4);
            }
            var ag = new List<RawHit>(); var ab = new List<RawHit>();
            grid.Cast(o, o, 0f, d, 30f, mask, true, null, out _, ag);
            brute.Cast(o, o, 0f, d, 30f, mask, true, null, out _, ab);
            Assert.Equal(ab.Select(h => h.proxy.sequence), ag.Select(h => h.proxy.sequence));
            var og = new List<Proxy>(); var ob = new List<Proxy>();
            grid.OverlapSphere(o, 3f, mask, true, og);
            brute.OverlapSphere(o, 3f, mask, true, ob);
            Assert.Equal(ob.Select(p => p.sequence), og.Select(p => p.sequence));
        }
    }
}
