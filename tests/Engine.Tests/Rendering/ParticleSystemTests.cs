using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private sealed class Burnable : Component, IParticleCollisionHandler
    {
        public readonly List<string> from = [];
        public void OnParticleCollision(SceneObject other) => from.Add(other.name);
    }

    [Fact]
    public void Flame_particles_that_hit_an_object_send_it_the_collision_and_the_emitter_hears_of_it()
    {
        Runtime.CreateStepped(1f / 50f);
        var zombie = new SceneObject("zombie");
        zombie.transform.position = new Vec3(0, 0, 3.5f);
        zombie.AddComponent<SphereCollider>().radius = 0.5f;
        var burn = zombie.AddComponent<Burnable>();
        var behind = new SceneObject("behind");
        behind.transform.position = new Vec3(0, 0, 6f);
        behind.AddComponent<SphereCollider>().radius = 0.5f;
        var shielded = behind.AddComponent<Burnable>();
        var flame = new SceneObject("flame");
        var ps = flame.AddComponent<ParticleSystem>();
        var emitter = flame.AddComponent<Burnable>();
        var main = ps.main;
        main.startSpeed = 10f;
        main.coneAngle = 0f;
        var collision = ps.collision;
        collision.enabled = true;
        var emission = ps.emission;
        emission.rateOverTime = 20f;
        Runtime.Current.RunFor(0.5f);
        Assert.NotEmpty(burn.from);
        Assert.All(burn.from, n => Assert.Equal("flame", n));
        Assert.Empty(shielded.from);
        Assert.Equal(burn.from.Count, emitter.from.Count);
        Assert.All(emitter.from, n => Assert.Equal("zombie", n));
        emission.enabled = false;
        Runtime.Current.RunFor(0.5f);
        var count = burn.from.Count;
        Runtime.Current.RunFor(0.5f);
        Assert.Equal(count, burn.from.Count);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// A trail whose particles report what they strike, copied from a template: what its steps ask the world with is
    /// made as the copy comes on, not in its first step, and a hit tells the handlers without building a list of
    /// them, so the frames after the one that made it build nothing while its particles fly and strike. A copy of
    /// that live trail, which struck already, strikes as itself.
    /// </summary>
    [Fact]
    public void A_copied_trail_strikes_as_itself_and_builds_nothing_in_its_steps()
    {
        Runtime.CreateStepped(1f / 40f);
        var wall = new SceneObject("wall");
        wall.transform.position = new Vec3(0, 0, 2f);
        wall.AddComponent<BoxCollider>().size = new Vec3(4, 4, 0.5f);
        var struck = wall.AddComponent<Struck>();
        var template = new SceneObject("trail");
        var ps = template.AddComponent<ParticleSystem>();
        var main = ps.main;
        (main.startSpeed, main.coneAngle) = (20f, 0f);
        var collision = ps.collision;
        collision.enabled = true;
        template.SetActive(false);
        // the runtime's first system of its kind and the world's first cast take room of their own
        SceneObject.Destroy(Shown(template), 0.05f);
        Physics.SphereCast(Vec3.zero, 0.1f, Vec3.forward, out _, 5f);
        Runtime.Current.RunFrames(4);

        var copy = Shown(template);
        var before = ThreadAllocations.Start();
        Runtime.Current.RunFor(1f);
        Assert.Equal(0, before.Bytes);
        Assert.True(struck.hits > 5, $"{struck.hits} hits");
        Assert.Same(copy, struck.by);

        var again = Shown(copy);
        copy.GetComponent<ParticleSystem>()!.Stop(clear: true);
        Runtime.Current.RunFor(0.5f);
        Assert.Same(again, struck.by);
    }

    private static SceneObject Shown(SceneObject template)
    {
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        return copy;
    }

    // counts without a list that grows as it hears
    private sealed class Struck : Component, IParticleCollisionHandler
    {
        public int hits;
        public SceneObject? by;

        public void OnParticleCollision(SceneObject other) => (hits, by) = (hits + 1, other);
    }

    /// <summary>
    /// A destroyed copy's simulation goes to a copy made later, of another template: that copy has its own
    /// template's every setting, no particles, a clock at 0, and plays as it comes on; what is read or set on the
    /// destroyed system afterwards reaches neither.
    /// </summary>
    [Fact]
    public void A_copy_made_after_another_was_destroyed_starts_as_its_own_template_says()
    {
        Runtime.CreateStepped(1f / 40f);
        var first = Template("flash", 12f, 0.5f, looping: false);
        var second = Template("blood", 3f, 2f, looping: true);
        var gone = Shown(first).GetComponent<ParticleSystem>()!;
        Runtime.Current.RunFor(0.2f);
        Assert.True(gone.particleCount > 0);
        SceneObject.Destroy(gone.sceneObject);
        Runtime.Current.Step();

        var copy = SceneObject.Instantiate(second).GetComponent<ParticleSystem>()!;
        var settings = Settings(copy);
        Assert.Equal(Settings(second.GetComponent<ParticleSystem>()!), settings);
        Assert.Equal((false, 0, 0f), (copy.isPlaying, copy.particleCount, copy.time));
        var gonesMain = gone.main;
        gonesMain.startSpeed = 99f;
        Assert.Equal(0, gone.particleCount);
        copy.sceneObject.SetActive(true);
        Assert.True(copy.isPlaying);
        Runtime.Current.RunFor(1f);
        Assert.Equal(settings, Settings(copy));
        Assert.InRange(copy.particleCount, 2, 4);
    }

    private static SceneObject Template(string name, float speed, float lifetime, bool looping)
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        var main = ps.main;
        (main.startSpeed, main.startLifetime, main.loop, main.duration, main.startSize) = (speed, lifetime, looping, 3f * lifetime, speed / 100f);
        (main.gravityModifier, main.maxParticles, main.coneAngle, main.startColor) = (speed / 10f, (int)speed * 10, speed, new Color(speed / 20f, 0.5f, 0.2f, 1f));
        var emission = ps.emission;
        emission.rateOverTime = speed;
        var collision = ps.collision;
        collision.enabled = looping;
        o.SetActive(false);
        return o;
    }

    private static string Settings(ParticleSystem ps)
    {
        var (m, e, c) = (ps.main, ps.emission, ps.collision);
        return $"{m.duration}|{m.loop}|{m.startLifetime}|{m.startSpeed}|{m.startSize}|{m.gravityModifier}|{m.maxParticles}|{m.coneAngle}|{m.startColor}|{e.enabled}|{e.rateOverTime}|{c.enabled}";
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below()
    {
        Runtime.CreateStepped();
        var muzzle = new SceneObject("muzzle");
        var top = muzzle.AddComponent<ParticleSystem>();
        top.playOnAwake = false;
        var child = new SceneObject("sparks");
        child.transform.SetParent(muzzle.transform);
        var sparks = child.AddComponent<ParticleSystem>();
        sparks.Stop();
        top.Play();
        Assert.True(sparks.isPlaying);
        foreach (var p in muzzle.GetComponentsInChildren<ParticleSystem>())
        {
            var m = p.main;
            m.duration = 0.1f;
        }
        Assert.Equal(0.1f, sparks.main.duration, 4);
        top.Stop();
        Assert.False(sparks.isPlaying);
    }
}
