using System.Diagnostics;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// The physics flush of a crowd's skeletons: 96 of them, 20 transforms each, 15 of them bones with a
/// kinematic body and a box, every root moved and turned each frame as root motion does. The baseline
/// is the same skeletons without bodies or boxes, each transform's world pose read (the part of the
/// flush any reader of the poses pays). Once with the skeletons warm in the cache, and once with 16 MB
/// walked between frames, as the rest of a frame does. Lower quartiles of the frames: the host is noisy.
/// </summary>
public sealed class BoneBench : IBenchmark
{
    public string Name => "bones";
    public string Description => "the physics flush of 96 moved skeletons of kinematic bones, warm and cold, vs the same transforms' world poses read";

    private const int Skeletons = 96;
    // each transform's parent, and whether it is a bone (a body and a box)
    private static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15, 3, 7, 10];
    private static readonly bool[] Bones = [true, true, true, false, true, true, true, false, true, true, false, true, true, true, true, true, true, false, false, false];

    public void Run(BenchOptions options)
    {
        var frames = options.Smoke ? 20 : options.Quick ? 2000 : 10000;
        Console.WriteLine($"   {Skeletons} skeletons, {Skeletons * Bones.Count(b => b)} bones, {frames} frames; us a frame (lower quartile)");
        Console.WriteLine($"   {"cache",6} {"flush",8} {"poses",8} {"ratio",6}");
        foreach (var cold in new[] { false, true })
        {
            var flush = Measure(true, frames, cold);
            var poses = Measure(false, frames, cold);
            Console.WriteLine($"   {(cold ? "cold" : "warm"),6} {flush * 1000,8:F1} {poses * 1000,8:F1} {flush / poses,6:F2}");
        }
    }

    private static readonly byte[] Elsewhere = new byte[16 << 20];

    private static double Measure(bool physics, int frames, bool cold)
    {
        var rt = Runtime.CreateStepped(1f / 60f, seed: 3);
        var roots = new List<Transform>();
        var all = new List<Transform>();
        var rng = new RandomSource(5);
        for (var k = 0; k < Skeletons; k++)
        {
            var made = new Transform[Parents.Length];
            for (var i = 0; i < Parents.Length; i++)
            {
                var o = new SceneObject("bone");
                if (Parents[i] >= 0) o.transform.SetParent(made[Parents[i]], false);
                o.transform.localPosition = new Vec3(rng.Range(-0.2f, 0.2f), rng.Range(0.1f, 0.4f), rng.Range(-0.1f, 0.1f));
                o.transform.localRotation = Quat.Euler(rng.Range(-30f, 30f), rng.Range(-30f, 30f), rng.Range(-30f, 30f));
                if (physics && Bones[i])
                {
                    o.AddComponent<RigidBody>().isKinematic = true;
                    o.AddComponent<BoxCollider>().size = new Vec3(0.1f, 0.3f, 0.1f);
                }
                made[i] = o.transform;
                all.Add(o.transform);
            }
            made[0].position = new Vec3(rng.Range(-30f, 30f), 0f, rng.Range(-30f, 30f));
            roots.Add(made[0]);
        }
        rt.RunFrames(2);
        var costs = new double[frames];
        var sw = new Stopwatch();
        var sum = 0f;
        for (var f = 0; f < frames; f++)
        {
            for (var k = 0; k < roots.Count; k++)
            {
                var r = roots[k];
                r.position += new Vec3(0.01f, 0f, 0.005f * (k % 3 - 1));
                r.rotation = Quat.Euler(0f, f * 0.5f + k, 0f);
            }
            if (cold)
                for (var i = 0; i < Elsewhere.Length; i += 64) Elsewhere[i]++;
            sw.Restart();
            if (physics) PhysicsSystem.Flush(force: true);
            else
                foreach (var t in all) sum += t.position.x;
            costs[f] = sw.Elapsed.TotalMilliseconds;
        }
        GC.KeepAlive(sum);
        Array.Sort(costs);
        return costs[frames / 4];
    }
}
