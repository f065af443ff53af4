using System.Diagnostics;
using Quorlin.Bench.Match;
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>
/// Players' weapons casting every frame in a real level: each shot goes through the weapon's cast,
/// the impact routing and the surface effects it leaves. The baseline casts the same rays with the
/// same mask straight into the physics world, in a run of the same frames.
/// </summary>
public sealed class ShotBench : IBenchmark
{
    public string Name => "shots";
    public string Description => "weapon shots through cast, routing and effects in a level, against raw ray casts of the same rays";

    /// <summary>Casts once a frame: through its weapon, or, for the baseline, straight into physics.</summary>
    private sealed class Caster : Component
    {
        public GunShootingBase? gun;
        public Vec3 origin, direction;
        public int mask;
        public bool raw;
        public int hits;

        protected override void OnFrame()
        {
            if (raw)
            {
                if (Physics.Raycast(origin, direction, out _, GunShootingBase.MaxRange, mask, QueryTriggerInteraction.Collide)) hits++;
                return;
            }
            gun!.ShootCast();
            if (gun.rHit.collider != null) hits++;
        }
    }

    public void Run(BenchOptions options)
    {
        var shooters = options.Smoke ? 4 : options.Quick ? 24 : 48;
        var frames = options.Smoke ? 10 : options.Quick ? 120 : 600;
        Measure(shooters, 30, raw: false);
        var weapon = Measure(shooters, frames, raw: false);
        var baseline = Measure(shooters, frames, raw: true);
        Console.WriteLine($"   level {LevelPlans.All[0].map}, {shooters} shooters, {frames} frames");
        Console.WriteLine($"   weapon shots: {weapon.rate,12:N0} casts/s  ({weapon.hits} hits)");
        Console.WriteLine($"   raw casts:    {baseline.rate,12:N0} casts/s  ({baseline.hits} hits)");
        Console.WriteLine($"   ratio weapon/raw: {weapon.rate / baseline.rate:F3}");
    }

    private static (double rate, int hits) Measure(int shooters, int frames, bool raw)
    {
        Runtime.CreateStepped(1f / 60f, seed: 7);
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        GameSetup.OfflineLevel(LevelPlans.All[0].map);
        var rng = new RandomSource(13);
        var casters = new List<Caster>();
        var template = Templates.Load(ResourceNames.WeaponModels[0])!;
        for (var i = 0; i < shooters; i++)
        {
            var at = new Vec3(rng.Range(-8f, 8f), 1.4f, rng.Range(5f, 120f));
            var aim = new SceneObject("aim" + i);
            aim.transform.position = at + new Vec3(rng.Range(-20f, 20f), rng.Range(-2f, 2f), rng.Range(-40f, 40f));
            var model = SceneObject.Instantiate(template, at, Quat.identity);
            var gun = model.GetComponent<GunShootingBase>()!;
            // no spread: the baseline casts exactly the rays the weapons cast
            (gun.weaponPrecision, gun.degradeIncrement, gun.degradeAmount) = (0f, 0f, 0f);
            gun.aimTarget = aim.transform;
            var caster = model.AddComponent<Caster>();
            caster.gun = gun;
            caster.raw = raw;
            caster.origin = gun.raycasterBullets!.position;
            caster.direction = aim.transform.position - caster.origin;
            caster.mask = gun.lmask;
            casters.Add(caster);
        }
        Runtime.Current.Step();
        var sw = Stopwatch.StartNew();
        Runtime.Current.RunFrames(frames);
        sw.Stop();
        return (shooters * (double)frames / sw.Elapsed.TotalSeconds, casters.Sum(c => c.hits));
    }
}
