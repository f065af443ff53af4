using System.Diagnostics;
using Quorlin.Bench.Match;
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// Six player objects (the local human on the stick and five bots walking circles) in the largest
/// level, filled up to a few thousand colliders: the frame's cost against the same level without
/// players (the baseline, measured in the same run), bytes allocated per frame and simulated seconds per wall second.
/// </summary>
public sealed class PlayerBench : IBenchmark
{
    public string Name => "players";
    public string Description => "six players in a level of a few thousand colliders: frame cost against the level alone";

    private const int Colliders = 3000;
    private const float FrameDelta = 1f / 60f;

    /// <summary>Stands in for the bot driver: heading and axes every physics step.</summary>
    private sealed class CircleDriver : Component
    {
        private PlayerMovement? _pm;
        private ZPlayerInput? _input;

        protected override void OnStart()
        {
            _pm = GetComponent<PlayerMovement>();
            _input = GetComponent<ZPlayerInput>();
        }

        protected override void OnPhysicsStep()
        {
            if (_pm == null || _input == null) return;
            _pm.rotationX = PlayerMovement.ClampAngle(_pm.rotationX + 1f, -360f, 360f);
            _pm.rotationY = 0f;
            _input.updateAxis("Vertical", 1f);
            _input.updateAxis("Horizontal", 0.2f);
        }
    }

    public void Run(BenchOptions options)
    {
        var frames = options.Smoke ? 20 : options.Quick ? 300 : 1800;
        // the first frames pay for compiling the code and growing the frame's lists
        var settle = options.Smoke ? 20 : options.Quick ? 3000 : 12000;
        var rounds = options.Smoke ? 1 : Rounds;
        var map = LevelPlans.All.MaxBy(l => l.length)!.map;

        Level(map, players: false);
        var (alone, aloneBytes) = Measure(frames);
        Runtime.Current.RunFrames(settle);
        var aloneWarm = Best(frames, rounds);
        var colliders = SceneObject.FindComponents<Collider>().Length;
        Level(map, players: true);
        var whole = Stopwatch.StartNew();
        var (withPlayers, playersBytes) = Measure(frames);
        Runtime.Current.RunFrames(settle);
        var (_, playersWarmBytes) = Measure(frames);
        var playersWarm = Best(frames, rounds);
        var wholeFrames = Runtime.Current.FrameCount;
        var wholeSeconds = whole.Elapsed.TotalSeconds;

        Console.WriteLine($"   {map}, {colliders} colliders, {frames} frames of {FrameDelta * 1000:F1} ms");
        Report("first frames", alone, withPlayers, frames);
        Report($"after {settle} frames (best of {rounds})", aloneWarm, playersWarm, frames);
        Console.WriteLine($"   the whole run with six players, {wholeFrames} frames from the level's load: {wholeFrames * FrameDelta / wholeSeconds:F0} simulated seconds per wall second");
        Console.WriteLine($"   bytes allocated per frame: level alone {aloneBytes / frames}, with six players {playersBytes / frames} (after {settle} frames {playersWarmBytes / frames})");
    }

    private static void Report(string when, double alone, double withPlayers, int frames)
    {
        var aloneMs = alone * 1000.0 / frames;
        var playersMs = withPlayers * 1000.0 / frames;
        Console.WriteLine($"   {when}: level alone {aloneMs:F3} ms/frame; with six players {playersMs:F3} ms/frame; ratio {playersMs / aloneMs:F2}x; " +
                          $"{(playersMs - aloneMs) / 6:F3} ms per player");
        Console.WriteLine($"   {when}: simulated seconds per wall second: level alone {frames * FrameDelta / alone:F0}, with six players {frames * FrameDelta / withPlayers:F0}");
    }

    private static void Level(string map, bool players)
    {
        Runtime.CreateStepped(FrameDelta);
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        // offline, as single player: online the level would wait for a room and return to the menu
        GameSetup.OfflineLevel(map);
        Clutter(Colliders - SceneObject.FindComponents<Collider>().Length);
        if (!players) return;
        var spawns = SceneObject.Find(ObjectNames.PlayerSpawn)!.transform;
        var template = Templates.Load(ResourceNames.Player)!;
        for (var i = 0; i < 6; i++)
        {
            var at = spawns.GetChild(i % spawns.childCount);
            if (i == 0)
            {
                SceneObject.Instantiate(template, at.position, at.rotation);
                continue;
            }
            // as the bot spawner makes a bot: marked before its set-up, then given its slot's faction
            var bot = SceneObject.Instantiate(template, at.position, at.rotation, o => o.GetComponent<ZPlayerInput>()!.isAI = true);
            bot.GetComponent<PlayerConfigStorage>()!.Reinit(i % 2);
            bot.AddComponent<CircleDriver>();
        }
        Input.script.TouchDown(1, new Vec2(200, 200));
        Input.script.Schedule(1, s => s.TouchMove(1, new Vec2(260, 400)));
    }

    /// <summary>Crates overhead across the level's extent, so every cast's neighbourhood is populated.</summary>
    private static void Clutter(int count)
    {
        if (count <= 0) return;
        var min = new Vec3(float.MaxValue, 0, float.MaxValue);
        var max = new Vec3(float.MinValue, 0, float.MinValue);
        foreach (var c in SceneObject.FindComponents<Collider>())
        {
            var p = c.transform.position;
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var crate = new SceneObject("crate");
            crate.transform.position = new Vec3(
                min.x + (max.x - min.x) * (i % side + 0.5f) / side, 4.5f, min.z + (max.z - min.z) * (i / side + 0.5f) / side);
            crate.AddComponent<BoxCollider>().size = new Vec3(0.4f, 0.4f, 0.4f);
        }
    }

    private const int Rounds = 5;

    /// <summary>The fastest of a few runs of the frames: on a shared machine the others only add other work's time.</summary>
    private static double Best(int frames, int rounds)
    {
        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++) best = Math.Min(best, Measure(frames).seconds);
        return best;
    }

    /// <summary>Wall seconds for the frames, after a warm-up that pays for the code's first run.</summary>
    private static (double seconds, long bytes) Measure(int frames)
    {
        Runtime.Current.RunFrames(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Runtime.Current.RunFrames(frames);
        return (sw.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
