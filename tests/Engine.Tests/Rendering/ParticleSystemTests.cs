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
