/*
 * Steps a ParticleSimulation by hand with fixed time steps and checks emission, direction and
 * collision through its counts, flags and particles.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Rendering;

public class ParticleSimulationTests
{
    [Fact]
    public void Emission_switch_gates_new_particles_and_stop_lets_live_ones_run_out()
    {
        // One particle per step, each living 30 steps, so the count levels off near 30.
        var sim = new ParticleSimulation { rateOverTime = 60f, startLifetime = 0.5f };
        sim.Play();
        for (var i = 0; i < 30; i++) sim.Step(1f / 60f, Vec3.zero, Quat.identity);
        Assert.InRange(sim.particleCount, 28, 30);
        sim.emissionEnabled = false;
        sim.Step(1f / 60f, Vec3.zero, Quat.identity);
        var count = sim.particleCount;
        Assert.True(sim.isPlaying);
        Assert.False(sim.isEmitting);
        sim.Step(1f / 60f, Vec3.zero, Quat.identity);
        Assert.True(sim.particleCount < count);
        // Switched on again so that Stop alone has to end the emission. The 40 steps last 0.67
        // seconds, longer than the 0.5 second lifetime.
        sim.emissionEnabled = true;
        sim.Stop();
        for (var i = 0; i < 40; i++) sim.Step(1f / 60f, Vec3.zero, Quat.identity);
        Assert.True(sim.isStopped);
    }

    [Fact]
    public void Particles_fly_along_the_emitter_forward_within_the_cone()
    {
        var sim = new ParticleSimulation { rateOverTime = 100f, coneAngle = 10f, startSpeed = 10f };
        sim.Play();
        var facingRight = Quat.Euler(0, 90, 0);
        for (var i = 0; i < 10; i++) sim.Step(0.01f, Vec3.zero, facingRight);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(sim.particles);
        Assert.All(sim.particles, p => Assert.True(Vec3.Angle(Vec3.right, p.velocity) <= 10.01f));
    }

    [Fact]
    public void A_colliding_particle_reports_its_path_once_and_dies()
    {
        // With no rate, the single emitted particle is the only one. It moves 0.2 a step, so it
        // meets the wall at z = 1 within about five of the 30 steps.
        var sim = new ParticleSimulation { rateOverTime = 0f, coneAngle = 0f, startSpeed = 10f, collisionEnabled = true };
        sim.Play();
        sim.Emit(1, Vec3.zero, Quat.identity);
        var hits = 0;
        bool Wall(Vec3 from, Vec3 to, float radius)
        {
            if (to.z + radius < 1f) return false;
            hits++;
            return true;
        }
        for (var i = 0; i < 30; i++) sim.Step(0.02f, Vec3.zero, Quat.identity, Wall);
        Assert.Equal(1, hits);
        Assert.Equal(0, sim.particleCount);
    }
}
