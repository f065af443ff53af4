using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// Skeletons of kinematic bones (boxes, balls and capsules on bodies of their own, in chains) walk,
/// turn and wiggle across cell borders through standing trigger zones, now and then jumping or turning
/// far: the moves of a crowd's animated bones, a few centimetres a frame. After each step the world's
/// answers are held against the plain rule worked out from every bone's shape as its transform gives it
/// now: gathers, the dynamics' gathers and the triggers' gathers find the same shapes, casts hit the same
/// shape at the same distance, the zones hold the same bones, and every shape a query hands out is the
/// one its transform gives, to the bit.
/// </summary>
public class MovingBoneQueryTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);   // one physics step per frame

    private sealed class Zone : Component, ITriggerHandler
    {
        public readonly HashSet<Collider> inside = [];
        public void OnTriggerEnter(Collider other) => inside.Add(other);
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) => inside.Remove(other);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Queries_casts_and_triggers_meet_bones_as_their_transforms_place_them(int seed)
    {
        var rng = new RandomSource(seed);
        var roots = new List<Transform>();
        var bones = new List<Collider>();
        for (var k = 0; k < 10; k++)
        {
            var root = new SceneObject($"root{k}").transform;
            root.position = new Vec3(rng.Range(-3f, 3f), 0f, rng.Range(-3f, 3f));
            roots.Add(root);
            var parent = root;
            for (var i = 0; i < 5; i++)
            {
                var o = new SceneObject($"bone{k}.{i}");
                o.transform.SetParent(parent);
                o.transform.localPosition = new Vec3(rng.Range(-0.2f, 0.2f), 0.35f, rng.Range(-0.2f, 0.2f));
                o.AddComponent<RigidBody>().isKinematic = true;
                Collider c = (i % 3) switch
                {
                    0 => o.AddComponent<BoxCollider>(),
                    1 => o.AddComponent<SphereCollider>(),
                    _ => o.AddComponent<CapsuleCollider>(),
                };
                if (c is BoxCollider box) { box.size = new Vec3(0.3f, 0.5f, 0.2f); box.center = new Vec3(0f, 0.2f, 0f); }
                if (c is SphereCollider ball) ball.radius = 0.15f;
                if (c is CapsuleCollider capsule) { capsule.radius = 0.1f; capsule.height = 0.5f; capsule.center = new Vec3(0.05f, 0.1f, 0f); }
                bones.Add(c);
                // a chain now and then, a bone on the root the rest of the time
                if (rng.Value < 0.5f) parent = o.transform;
            }
        }
        var zones = new List<(Collider collider, Zone zone)>();
        for (var z = 0; z < 6; z++)
        {
            var o = Fixture.Box($"zone{z}", new Vec3(rng.Range(-4f, 4f), 1f, rng.Range(-4f, 4f)), new Vec3(rng.Range(0.5f, 3f), 2f, rng.Range(0.5f, 3f)), trigger: true);
            zones.Add((o.GetComponent<BoxCollider>()!, o.AddComponent<Zone>()));
        }
        var world = PhysicsSystem.world;
        var found = new List<Proxy>();
        int met = 0, hits = 0, held = 0;
        for (var step = 0; step < 300; step++)
        {
            foreach (var root in roots)
            {
                var r = rng.Value;
                if (r < 0.03f) root.position += new Vec3(rng.Range(-1f, 1f), 0f, rng.Range(-1f, 1f));
                else if (r < 0.05f) root.rotation = Quat.Euler(0f, rng.Range(0f, 360f), 0f) * root.rotation;
                else if (r < 0.9f)
                {
                    root.position += new Vec3(rng.Range(-0.03f, 0.03f), 0f, rng.Range(-0.03f, 0.03f));
                    root.rotation = Quat.Euler(0f, rng.Range(-2f, 2f), 0f) * root.rotation;
                }
                // wandering back towards the zones
                if (root.position.magnitude > 5f) root.position *= 0.5f;
            }
            foreach (var c in bones)
                if (rng.Value < 0.3f) c.transform.localRotation = Quat.Euler(rng.Range(-1f, 1f), 0f, rng.Range(-1f, 1f)) * c.transform.localRotation;
            _rt.Step();

            // the plain rule: every bone's shape as its transform gives it now
            var shapes = bones.ToDictionary(c => c.proxy, c => c.WorldShape());
            foreach (var (zc, zone) in zones)
            {
                var expected = bones.Where(c => Intersect.Overlaps(shapes[c.proxy], zc.WorldShape())).ToHashSet();
                Assert.True(expected.SetEquals(zone.inside), $"step {step}: {zc.name} holds {string.Join(", ", zone.inside.Select(c => c.name))}, not {string.Join(", ", expected.Select(c => c.name))}");
                held += expected.Count;
            }
            for (var q = 0; q < 8; q++)
            {
                var box = new Bounds(new Vec3(rng.Range(-4f, 4f), rng.Range(0f, 2f), rng.Range(-4f, 4f)), new Vec3(rng.Range(0.1f, 2f), rng.Range(0.1f, 2f), rng.Range(0.1f, 2f)));
                var near = shapes.Where(kv => kv.Value.Bounds.Intersects(box)).Select(kv => kv.Key.sequence).Order().ToList();
                met += near.Count;
                foreach (var gather in new Action<List<Proxy>>[]
                {
                    o => world.Gather(box, -1, false, null, o),
                    o => world.GatherMakers(box, -1, null, o),
                    o => world.GatherForTriggers(box, -1, true, null, o),
                })
                {
                    found.Clear();
                    gather(found);
                    Assert.Equal(near, found.Where(p => shapes.ContainsKey(p)).Select(p => p.sequence).Order());
                    foreach (var p in found)
                        if (shapes.TryGetValue(p, out var s)) Assert.Equal(s, p.shape);
                }

                var from = new Vec3(rng.Range(-6f, 6f), rng.Range(0.2f, 2f), rng.Range(-6f, 6f));
                var dir = new Vec3(rng.Range(-1f, 1f), rng.Range(-0.2f, 0.2f), rng.Range(-1f, 1f)).normalized;
                var radius = q % 2 == 0 ? 0f : 0.1f;
                var expectedHit = shapes
                    .Select(kv => Intersect.SphereCast(kv.Value, from, radius, dir, 12f, out var t, out _, out _) ? (kv.Key.sequence, t) : (sequence: long.MaxValue, t: float.MaxValue))
                    .Where(h => h.sequence != long.MaxValue)
                    .OrderBy(h => h.t).ThenBy(h => h.sequence)
                    .FirstOrDefault((sequence: 0L, t: 0f));
                var hit = world.Cast(from, from, radius, dir, 12f, -1, false, null, out var first);
                Assert.Equal(expectedHit.sequence != 0, hit);
                if (!hit) continue;
                hits++;
                Assert.Equal(expectedHit.sequence, first.proxy.sequence);
                Assert.Equal(expectedHit.t, first.distance);
                Assert.Equal(shapes[first.proxy], first.proxy.shape);
            }
        }
        // the scene is busy enough to say something: bones were met, hit and held
        Assert.True(met > 500 && hits > 100 && held > 100, $"met {met}, hits {hits}, held {held}");
    }
}
