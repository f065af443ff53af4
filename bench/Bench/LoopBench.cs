/*
 * Measures what the engine adds to trivial component work. Run builds the scene, lets ten frames
 * pass untimed, then times the runtime's steps and afterwards a direct loop over the same
 * spinners. Both go through Measure, so its delegate call weighs on each side alike, and their
 * difference is printed as overhead.
 */
using System.Diagnostics;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// The frame loop's own cost: a scene of 2,000 objects with per-frame components, against a
/// bare loop that calls the same work on the same components directly.
/// </summary>
public sealed class LoopBench : IBenchmark
{
    public string Name => "loop";
    public string Description => "per-frame overhead of the frame loop for 2,000 objects";

    private sealed class Spinner : Component
    {
        public float angle;
        protected override void OnFrame() => Work();
        /// <summary>
        /// With the 0.4 added first, this decay keeps the angle bounded: it climbs towards 399.6,
        /// where (399.6 + 0.4) * 0.999 gives 399.6 again.
        /// </summary>
        protected override void OnLateFrame() => angle *= 0.999f;
        public void Work() => angle += 0.4f;
    }

    public void Run(BenchOptions options)
    {
        const int objects = 2000;
        var frames = options.Quick ? 500 : 5000;
        var rt = Runtime.CreateStepped();
        var spinners = new List<Spinner>();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("o" + i);
            // Every tenth object is a root and the next nine are its children: 23 hangs under 23 -
            // 3 = 20, which is already in the list.
            if (i % 10 != 0) o.transform.SetParent(spinners[i - i % 10].transform);
            spinners.Add(o.AddComponent<Spinner>());
        }
        rt.RunFrames(10);

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var loop = Measure(frames, rt.Step);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        var bare = Measure(frames, () =>
        {
            // Two passes, as all the additions come before the decays.
            foreach (var s in spinners) s.Work();
            foreach (var s in spinners) s.angle *= 0.999f;
        });
        Console.WriteLine($"   loop:     {loop * 1e3:F4} ms/frame, {perFrame:F0} bytes/frame ({objects} objects, {frames} frames)");
        Console.WriteLine($"   baseline: {bare * 1e3:F4} ms/frame (direct calls)");
        Console.WriteLine($"   overhead: {(loop - bare) * 1e3:F4} ms/frame; ratio loop/baseline {loop / bare:F1}x");
    }

    /// <summary>
    /// Returns mean seconds per call; the printing multiplies by 1e3 for milliseconds.
    /// </summary>
    private static double Measure(int frames, Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalSeconds / frames;
    }
}
