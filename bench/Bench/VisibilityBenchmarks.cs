using BenchmarkDotNet.Attributes;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// The end-of-frame visibility pass over a match-sized scene (160 renderers that stand still, 40 on
/// bodies that turn every frame), with the main camera standing still and with it moving every frame,
/// against testing every renderer's box from the camera (the baseline).
/// </summary>
[MemoryDiagnoser]
public class VisibilityBenchmarks
{
    private const int Still = 160, Moving = 40;
    private readonly List<Renderer> _renderers = [];
    private readonly List<Transform> _bodies = [];
    private Camera _camera = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.CreateStepped(seed: 3);
        var rng = new RandomSource(9);
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vec3(0, 1.5f, -5);
        _camera = cam.AddComponent<Camera>();
        for (var i = 0; i < Still + Moving; i++)
        {
            var o = new SceneObject("drawn" + i);
            o.transform.position = new Vec3(rng.Range(-30f, 30f), rng.Range(0f, 3f), rng.Range(-20f, 40f));
            if (i >= Still)
            {
                var body = new SceneObject("body" + i).transform;
                body.position = o.transform.position;
                o.transform.SetParent(body);
                o.transform.localPosition = new Vec3(0, 1f, 0.3f);
                _bodies.Add(body);
            }
            var r = o.AddComponent<MeshRenderer>();
            r.localBounds = new Bounds(Vec3.zero, new Vec3(0.4f, 0.6f, 0.3f));
            _renderers.Add(r);
        }
    }

    // the turns are worked out once, so the figures are the pass's, not the writes'
    private readonly Quat[] _turns = Enumerable.Range(0, 120).Select(i => Quat.Euler(0, i * 3f, 0)).ToArray();
    private readonly Quat[] _looks = [Quat.identity, Quat.Euler(0, 0.5f, 0)];

    private void Turn()
    {
        _frame++;
        var turn = _turns[_frame % _turns.Length];
        foreach (var b in _bodies) b.rotation = turn;
    }

    [Benchmark(Baseline = true, Description = "every box tested")]
    public int EveryBoxTested()
    {
        Turn();
        var seen = 0;
        foreach (var r in _renderers)
            if (r.IsVisibleFrom(_camera)) seen++;
        return seen;
    }

    [Benchmark(Description = "pass, camera still")]
    public void PassCameraStill()
    {
        Turn();
        Renderer.UpdateVisibility();
    }

    [Benchmark(Description = "pass, camera moving")]
    public void PassCameraMoving()
    {
        Turn();
        _camera.transform.rotation = _looks[_frame & 1];
        Renderer.UpdateVisibility();
    }
}
