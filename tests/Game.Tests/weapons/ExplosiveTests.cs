/*
 * Runs GrenadeExplosion and CasteteBomb through fuse, contact, blast and scatter in a stepped
 * world, using small doubles that record what reaches them. ExplosivesWorld comes first in each
 * test: it sets the frame length and registers the templates that Throw and the cluster test
 * instantiate. A test may register Bomb again under the same name to change how it is built. The
 * burst itself is seen through the bomb's renderer, which goes off at that moment, and the damage
 * through the lists and flags of the targets.
 */
using Quorlin.Engine;
using Xunit;
using static Quorlin.Game.Tests.weapons.WeaponKit;

namespace Quorlin.Game.Tests.weapons;

/// <summary>A zombie body that records the airstrike blasts that reach it.</summary>
public sealed class ZombieDouble : ZombieManager
{
    public readonly List<Vec3> strikes = [];
    public override void AirstrikeExplosion(Vec3 pos) => strikes.Add(pos);
}

/// <summary>Records the times of the solid contacts its object takes.</summary>
public sealed class ContactClock : Component, ICollisionHandler
{
    /// <summary>
    /// Game time of each contact in order, so the first entry is the moment a contact fuse is lit.
    /// </summary>
    public readonly List<double> times = [];
    public void OnCollisionEnter(Collision collision) => times.Add(Runtime.Current.Time);
}

public class ExplosiveTests
{
    private const string Bomb = "test.weapons.grenade";
    private const string Fx = "test.weapons.blast";
    private const string Cluster = "test.weapons.cluster";

    private static int Hits => Layers.GetMask("Player", "Water");

    private static void ExplosivesWorld()
    {
        // one physics step per frame
        World(frameDelta: 0.02f);
        // BuildBomb loads the effect by name, so it is registered ahead of the bombs.
        Templates.Register(Fx, o => o.AddComponent<AudioSource>());
        Templates.Register(Bomb, o => BuildBomb(o, contact: false, airstrike: false));
        Templates.Register(Cluster, BuildCluster);
    }

    private static void BuildBomb(SceneObject o, bool contact, bool airstrike)
    {
        o.AddComponent<MeshRenderer>();
        var sound = o.AddComponent<AudioSource>();
        // With this off, a playing source after the fuse shows that the burst started the sound.
        sound.playOnAwake = false;
        sound.clip = AudioClip.Silence("boom", 1f);
        o.AddComponent<SphereCollider>().radius = 0.1f;
        var g = o.AddComponent<GrenadeExplosion>();
        g.particleSfx = Templates.Load(Fx);
        g.lm = Hits;
        g.contactExploder = contact;
        g.isArstrike = airstrike;
    }

    private static void BuildCluster(SceneObject root)
    {
        root.AddComponent<CasseteBomb>();
        for (var i = 0; i < 3; i++)
        {
            var b = Child(root, "bomblet" + i);
            // Gives x of -1, 0 and 1 at z 0.5, so no bomblet sits on the bomb's centre and each
            // has a direction to be pushed in.
            b.transform.localPosition = new Vec3(i - 1f, 0f, 0.5f);
            var body = b.AddComponent<RigidBody>();
            // Without gravity or drag, the speed measured after the scatter comes from the impulse
            // alone.
            body.useGravity = false;
            body.drag = 0f;
            BuildBomb(b, contact: true, airstrike: true);
        }
        // an inactive bomblet at creation is neither armed nor scattered
        var spare = Child(root, "spare");
        spare.AddComponent<RigidBody>();
        BuildBomb(spare, contact: true, airstrike: true);
        spare.SetActive(false);
    }

    /// <summary>
    /// The settings are applied right after creation and before any step, so an owner or energy is
    /// in place long before the fuse ends.
    /// </summary>
    private static GrenadeExplosion Throw(Vec3 at, Action<GrenadeExplosion>? set = null)
    {
        var o = SceneObject.Instantiate(Templates.Load(Bomb)!, at, Quat.identity);
        var g = o.GetComponent<GrenadeExplosion>()!;
        set?.Invoke(g);
        return g;
    }

    private static EnemyDouble ManyBoxes(Vec3 at, int boxes)
    {
        var enemy = Enemy(at);
        // Starts at 1 because Enemy already brings one collider: for four boxes the loop adds
        // three, at heights 0.3, 0.6 and 0.9.
        for (var i = 1; i < boxes; i++)
        {
            var box = Child(enemy.sceneObject, "limb" + i);
            box.layer = Layers.NameToIndex("Water");
            box.transform.localPosition = new Vec3(0f, 0.3f * i, 0f);
            box.AddComponent<BoxCollider>().size = new Vec3(0.2f, 0.2f, 0.2f);
        }
        return enemy;
    }

    /// <summary>
    /// Counts the objects of the whole runtime, so a difference means a spawned effect only while
    /// nothing else is created or removed.
    /// </summary>
    private static int Effects() => Runtime.Current.ObjectCount;

    [Fact]
    public void A_timed_grenade_with_nothing_in_reach_bursts_after_three_seconds_and_is_removed_three_seconds_later()
    {
        ExplosivesWorld();
        var g = Throw(new Vec3(0f, 5f, 0f), x => x.setOwner(0));
        var o = g.sceneObject;
        var renderer = o.GetComponent<MeshRenderer>()!;
        var before = Effects();

        // The checks bracket both moments: 2.9 and 3.1 seconds around the burst, then 5.9 and 6.2
        // around the removal.
        RunFor(2.9f);
        Assert.True(renderer.enabled);
        Assert.Equal(before, Effects());

        RunFor(0.2f);
        Assert.False(renderer.enabled);
        Assert.True(o.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(before + 1, Effects());
        Assert.True(o);

        RunFor(2.8f);
        Assert.True(o);
        RunFor(0.3f);
        Assert.False(o);
    }

    [Fact]
    public void Two_contacts_give_one_burst_timed_from_the_first()
    {
        ExplosivesWorld();
        // Takes the place of the timed bomb under the same name, so Throw now yields one that
        // falls and is lit by contact.
        Templates.Register(Bomb, o =>
        {
            BuildBomb(o, contact: true, airstrike: false);
            o.AddComponent<RigidBody>();
            o.AddComponent<ContactClock>();
            o.GetComponent<GrenadeExplosion>()!.ignitorDelay = 1f;
        });
        var g = Throw(new Vec3(0f, 0.3f, 0f));
        var clock = g.GetComponent<ContactClock>()!;
        var renderer = g.GetComponent<MeshRenderer>()!;

        Assert.True(Runtime.Current.RunUntil(() => clock.times.Count == 1));
        var first = clock.times[0];
        RunFor(0.3f);
        // Lifts the bomb and drops it from rest, to get a second contact while the one second
        // delay is still running.
        g.transform.position = new Vec3(0f, 0.3f, 0f);
        g.GetComponent<RigidBody>()!.velocity = Vec3.zero;
        Assert.True(Runtime.Current.RunUntil(() => clock.times.Count >= 2));

        Assert.True(Runtime.Current.RunUntil(() => !renderer.enabled));
        // The second contact comes at least 0.3 seconds after the first, so a fuse restarted by it
        // would burst at 1.3 or later and miss this range.
        Assert.InRange(Runtime.Current.Time - first, 1.0, 1.05);
    }

    [Fact]
    public void An_enemy_with_four_colliders_in_reach_is_dispatched_once_per_physics_step()
    {
        ExplosivesWorld();
        var enemy = ManyBoxes(new Vec3(1f, 0f, 0f), 4);
        var g = Throw(new Vec3(0f, 0.5f, 0f), x => { x.setOwner(3); x.energy = 120f; });
        var seen = new List<int>();
        // Stops at the burst, so the steps counted below are those that follow it.
        Runtime.Current.RunUntil(() => !g.GetComponent<MeshRenderer>()!.enabled);

        for (var i = 0; i < 6; i++)
        {
            Step();
            seen.Add(enemy.blasts.Count);
        }
        // One collider is handled per physics step: four boxes bring the count to 4 in four steps,
        // and the last two steps add nothing.
        Assert.Equal([1, 2, 3, 4, 4, 4], seen);
        Assert.All(enemy.blasts, b => Assert.Equal((3, 120f), (b.caller, b.energy)));
    }

    [Fact]
    public void A_grenade_without_an_owner_logs_for_every_collider_and_passes_minus_one()
    {
        ExplosivesWorld();
        var enemy = ManyBoxes(new Vec3(1f, 0f, 0f), 2);
        using var log = Log.Capture().ExpectErrors();
        Throw(new Vec3(0f, 0.5f, 0f));
        RunFor(3.5f);

        // Two colliders give two log lines and two blasts: a missing owner is reported but does
        // not stop the damage.
        Assert.Equal(2, log.Lines.Count(l => l == GrenadeExplosion.WrongOwner));
        Assert.All(enemy.blasts, b => Assert.Equal(-1, b.caller));
        Assert.Equal(2, enemy.blasts.Count);
    }

    [Fact]
    public void A_blast_reaches_a_player_through_the_health_component_of_the_collider_root()
    {
        ExplosivesWorld();
        var player = Spawn(new Vec3(0f, 0f, 0f), slot: 1).GetComponent<AttackHandler>()!;
        Step(2);
        var hp = player.hp + player.armor;
        // An owner of -1 counts as none, so the same error line is expected here.
        Throw(new Vec3(0.5f, 1f, 0f), x => x.setOwner(-1));
        using var log = Log.Capture().ExpectErrors();
        RunFor(3.5f);
        Assert.True(player.grenadeOnce);
        Assert.True(log.Contains(GrenadeExplosion.WrongOwner));
        Assert.True(player.hp + player.armor <= hp);
    }

    [Fact]
    public void A_bomblet_skips_a_player_and_strikes_the_next_zombie()
    {
        ExplosivesWorld();
        // The airstrike flag sends the blast to AirstrikeExplosion, and with contact off the bomb
        // still goes by its three second fuse.
        Templates.Register(Bomb, o => BuildBomb(o, contact: false, airstrike: true));
        var player = Spawn(new Vec3(0f, 0f, 0f), slot: 1).GetComponent<AttackHandler>()!;
        var zombieRoot = new SceneObject("zombie");
        zombieRoot.transform.position = new Vec3(1.5f, 0.5f, 0f);
        var zombie = zombieRoot.AddComponent<ZombieDouble>();
        var box = Child(zombieRoot, "hit");
        // The blast mask includes Water, so this box is what gets found, while the ZombieDouble
        // that must answer sits on its parent.
        box.layer = Layers.NameToIndex("Water");
        box.AddComponent<BoxCollider>().size = Vec3.one;
        Step(2);

        var g = Throw(new Vec3(0.5f, 1f, 0f));
        RunFor(3.5f);

        Assert.False(player.grenadeOnce);
        Assert.Single(zombie.strikes);
        Assert.Equal(g.sceneObject ? g.transform.position : zombie.strikes[0], zombie.strikes[0]);
    }

    [Fact]
    public void The_cluster_bomb_draws_each_active_bomblets_delay_and_then_its_impulse_radius()
    {
        ExplosivesWorld();
        Rng.Source = new RandomSource(77);
        var bomb = SceneObject.Instantiate(Templates.Load(Cluster)!, new Vec3(0f, 10f, 0f), Quat.identity).GetComponent<CasseteBomb>()!;
        // A second source with the same seed replays the draws, so their order is checked too:
        // three delays at creation, then one radius per bomblet at the scatter. An extra draw in
        // between would shift the later values.
        var expect = new RandomSource(77);

        Assert.Equal(3, bomb.grenades.Length);
        Assert.Equal(3, bomb.rigids.Length);
        foreach (var g in bomb.grenades) Assert.Equal(expect.Range(0f, 1f), g.ignitorDelay);
        Assert.All(bomb.rigids, r => Assert.Equal(Vec3.zero, r.velocity));
        // Measured before the bomblets move. Taking off the collider radius of 0.1 gives the
        // distance to the nearest surface: 0.4 for the middle bomblet, whose centre is 0.5 away.
        var reach = bomb.rigids.Select(r => Vec3.Distance(r.transform.position, bomb.transform.position) - 0.1f).ToArray();

        RunFor(Runtime.Current.FixedDeltaTime * 2);
        for (var i = 0; i < bomb.rigids.Length; i++)
        {
            var r = bomb.rigids[i];
            var radius = expect.Range(8f, 10f);
            var dist = reach[i];
            // The impulse falls off linearly with distance and is divided by mass. With a radius
            // of 8, the middle bomblet gets 1 - 0.4 / 8 = 0.95 of ScatterForce.
            Assert.Equal(CasseteBomb.ScatterForce * (1f - dist / radius) / r.mass, r.velocity.magnitude, 2);
        }
    }
}
