using BenchmarkDotNet.Attributes;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// One frame of a scene of 2,000 objects with a per-frame and a late callback each, against the
/// same work called directly on the same components. Allocated is bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    private const int Objects = 2000;
    private Runtime _rt = null!;
    private readonly List<Spinner> _spinners = [];

    private sealed class Spinner : Component
    {
        public float angle;
        protected override void OnFrame() => Work();
        protected override void OnLateFrame() => Settle();
        public void Work() => angle += 0.4f;
        public void Settle() => angle *= 0.999f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = Runtime.CreateStepped();
        _spinners.Clear();
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            if (i % 10 != 0) o.transform.SetParent(_spinners[i - i % 10].transform);
            _spinners.Add(o.AddComponent<Spinner>());
        }
        _rt.RunFrames(10);
    }

    [Benchmark(Baseline = true, Description = "direct calls")]
    public void DirectCalls()
    {
        foreach (var s in _spinners) s.Work();
        foreach (var s in _spinners) s.Settle();
    }

    [Benchmark(Description = "frame")]
    public void Frame() => _rt.Step();
}
