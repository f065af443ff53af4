using System.Diagnostics;
using Quorlin.Bench.Match;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Bench;

/// <summary>
/// Zombies and monsters chasing three players in an offline level by root motion, a scripted
/// shooter killing the nearest, corpses sinking and a refill keeping the count: the frame's mean
/// and 99th-percentile cost at 6 (the spawners' cap), 24 and 96 enemies against the same level
/// with the same players and no enemies (the baseline, measured in the same run).
/// </summary>
public sealed class EnemyBench : IBenchmark
{
    public string Name => "enemies";
    public string Description => "6, 24 and 96 zombies and monsters chasing players, shot, sinking and refilled: frame cost against the level without them";

    private const float FrameDelta = 1f / 60f;
    private static readonly int[] Counts = [6, 24, 96];

    /// <summary>
    /// Keeps a number of enemies standing along the yard, one monster in four, and every 0.1 s
    /// shoots the nearest living one in the torso from the first player, as a weapon's hit does.
    /// </summary>
    internal sealed class Driver : Component
    {
        public int count;
        public Transform? muzzle;
        public int made;
        private readonly List<BaseCreatureManager> _standing = [];
        private readonly RandomSource _rng = new(5);
        private float _nextShot;

        protected override void OnFrame()
        {
            for (var i = _standing.Count - 1; i >= 0; i--)
                if (!_standing[i]) _standing.RemoveAt(i);
            if (_standing.Count < count) Make();
            if (GameTime.time >= _nextShot && muzzle != null)
            {
                _nextShot = GameTime.time + 0.1f;
                Shoot(muzzle.position);
            }
        }

        // one a frame at most: a level does not make a burst of them either
        private void Make()
        {
            var monster = made % 4 == 3;
            var template = monster ? ResourceNames.Monsters[made / 4 % ResourceNames.Monsters.Length] : ResourceNames.Zombies[made % ResourceNames.Zombies.Length];
            made++;
            var at = LevelBuilder.LanePoint(LevelShape.Yard, _rng.Value < 0.5f ? Lane.Track : Lane.Platform, _rng.Range(4f, 56f));
            var o = NetworkService.InstantiateRoomObject(template, at, Quat.Euler(0f, _rng.Range(0f, 360f), 0f));
            if (o?.GetComponent<BaseCreatureManager>() is { } body) _standing.Add(body);
            ZSpawner.zombiesTotalOnScene++;
        }

        private void Shoot(Vec3 from)
        {
            BaseCreatureManager? nearest = null;
            var best = float.MaxValue;
            foreach (var e in _standing)
            {
                if (e.isDead) continue;
                var d = (e.transform.position - from).sqrMagnitude;
                if (d >= best) continue;
                best = d;
                nearest = e;
            }
            var part = nearest switch
            {
                ZombieManager z when z.bodies.Length > 9 => z.bodies[9].sceneObject,
                CreatureManager c when c.mainBody != null => c.mainBody.sceneObject,
                _ => null,
            };
            if (part == null) return;
            try
            {
                nearest!.BulletImpact(0, from, part.transform.position, part, GunShootingBase.WeaponCalibre.c_universal, Vec3.up, 160f, 2f);
            }
            catch (Exception)
            {
                // as the weapons do: a failing hit is dropped
            }
        }
    }

    public void Run(BenchOptions options)
    {
        var frames = options.Smoke ? 30 : options.Quick ? 600 : 3600;
        var warmUp = options.Smoke ? 30 : 600;
        var counts = options.Smoke ? Counts[..1] : Counts;
        var map = SceneNames.MapSurvive;
        Console.WriteLine($"   {map}, three players, {frames} frames of {FrameDelta * 1000:F1} ms after a warm-up");
        // the level's start-up and the players' set-up have their say once per run; the frames are measured quietly
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Error;
        try
        {
            var digests = new List<string>();
            var (baseMean, baseP99, baseTotal, _, baseBytes) = Measure(map, 0, warmUp, frames);
            digests.Add($"0: {StateDigest.Current():x16}");
            Console.WriteLine($"   {"enemies",8} {"mean ms",8} {"p99 ms",8} {"mean x",7} {"p99 x",7} {"sim s/s",8} {"bytes/f",8} {"refilled",9}");
            Console.WriteLine($"   {0,8} {baseMean,8:F3} {baseP99,8:F3} {1,7:F2} {1,7:F2} {frames * FrameDelta / baseTotal,8:F0} {baseBytes / frames,8} {0,9}");
            foreach (var n in counts)
            {
                var (mean, p99, total, refilled, bytes) = Measure(map, n, warmUp, frames);
                digests.Add($"{n}: {StateDigest.Current():x16}");
                Console.WriteLine($"   {n,8} {mean,8:F3} {p99,8:F3} {mean / baseMean,7:F2} {p99 / baseP99,7:F2} {frames * FrameDelta / total,8:F0} {bytes / frames,8} {refilled,9}");
            }
            if (options.Digest) Console.WriteLine($"   digest: {string.Join(", ", digests)}");
        }
        finally
        {
            Log.MinimumLevel = level;
        }
    }

    /// <summary>
    /// A fresh single-player level with its own spawners gone, <paramref name="players"/> god-mode
    /// players at the spawn points and a driver that keeps <paramref name="enemies"/> enemies standing.
    /// </summary>
    internal static Driver Populate(string map, int players, int enemies)
    {
        Runtime.CreateStepped(FrameDelta);
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        Platform.kind = PlatformKind.Android;
        GameSetup.OfflineLevel(map);
        NavigationSurface.Build();
        NetworkService.CreateRoom("localRoom", new RoomOptions());
        Runtime.Current.RunFrames(2);
        // the level's own spawners would add enemies to the baseline
        foreach (var spawner in SceneObject.FindComponents<ZSpawner>(includeInactive: true)) SceneObject.Destroy(spawner.sceneObject);

        var spawns = SceneObject.Find(ObjectNames.PlayerSpawn)!.transform;
        var template = Templates.Load(ResourceNames.Player)!;
        Transform? first = null;
        for (var i = 0; i < players; i++)
        {
            var at = spawns.GetChild(i % spawns.childCount);
            var o = SceneObject.Instantiate(template, at.position, at.rotation);
            o.GetComponent<ZPlayerInput>()!.isGodMode = true;
            first ??= o.transform.Find(ObjectNames.PlayerBody);
        }
        var driver = new SceneObject("bench").AddComponent<Driver>();
        driver.muzzle = first;
        driver.count = enemies;
        return driver;
    }

    private static (double mean, double p99, double total, int refilled, long bytes) Measure(string map, int enemies, int warmUp, int frames)
    {
        var driver = Populate(map, 3, enemies);

        var rt = Runtime.Current;
        // the enemies come in and start to die before the measure
        rt.RunFrames(warmUp);
        var madeBefore = driver.made;
        var cost = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            rt.Step();
            cost[f] = sw.Elapsed.TotalMilliseconds;
        }
        var seconds = total.Elapsed.TotalSeconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(cost);
        return (cost.Average(), cost[(int)(frames * 0.99)], seconds, driver.made - madeBefore, bytes);
    }
}
