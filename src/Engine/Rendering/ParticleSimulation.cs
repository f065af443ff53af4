namespace Quorlin.Engine;

/// <summary>One simulated particle: world position and velocity, and the seconds it has left.</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;
    public float remainingLifetime;
    public float startLifetime;
}

/// <summary>
/// Simple particles: emitted at a rate in a cone around the emitter's forward axis, moved with
/// gravity, and tested for collisions along each step's path; a particle that hits something dies.
/// </summary>
public sealed class ParticleSimulation
{
    private readonly List<Particle> _particles = [];
    private float _emitDebt;

    public float duration = 5f;
    public bool looping = true;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    /// <summary>Collision radius of a particle.</summary>
    public float startSize = 0.1f;
    public float gravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public int maxParticles = 1000;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float coneAngle = 25f;
    public Color startColor = Color.white;
    public bool emissionEnabled = true;
    public bool collisionEnabled;

    public bool isPlaying { get; private set; }
    public bool isStopped => !isPlaying && _particles.Count == 0;
    public bool isEmitting => isPlaying && emissionEnabled && (looping || time < duration);
    /// <summary>Seconds since the last play, within the duration when looping.</summary>
    public float time { get; private set; }
    public int particleCount => _particles.Count;
    public IReadOnlyList<Particle> particles => _particles;

    public void Play()
    {
        if (!isPlaying) time = 0f;
        isPlaying = true;
        // room for what its rate keeps alive, taken now rather than in steps while it plays
        var alive = rateOverTime * startLifetime;
        if (alive > 0f) _particles.EnsureCapacity((int)MathF.Min(maxParticles, MathF.Ceiling(alive) + 1));
    }

    /// <summary>Stops emitting; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        _emitDebt = 0f;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    public void Emit(int count, Vec3 origin, Quat rotation)
    {
        if (count > 0) _particles.EnsureCapacity(Math.Min(maxParticles, _particles.Count + count));
        for (var i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            var dir = rotation * ConeDirection();
            _particles.Add(new Particle
            {
                position = origin, velocity = dir * startSpeed, remainingLifetime = startLifetime, startLifetime = startLifetime,
            });
        }
    }

    /// <param name="collides">Asked for each particle's step (from, to, radius) when collisions are on; true kills the particle.</param>
    public void Step(float dt, Vec3 origin, Quat rotation, Func<Vec3, Vec3, float, bool>? collides = null)
    {
        if (dt <= 0f) return;
        if (isEmitting)
        {
            _emitDebt += rateOverTime * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n, origin, rotation);
        }
        if (isPlaying)
        {
            time += dt;
            if (looping && duration > 0f) time %= duration;
            else if (!looping && time >= duration && _particles.Count == 0) isPlaying = false;
        }

        var gravity = new Vec3(0f, -9.81f * gravityModifier, 0f);
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) { _particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            var next = p.position + p.velocity * dt;
            if (collisionEnabled && collides is not null && collides(p.position, next, startSize))
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.position = next;
            _particles[i] = p;
        }
        if (!looping && isPlaying && time >= duration && _particles.Count == 0) isPlaying = false;
    }

    private Vec3 ConeDirection()
    {
        if (coneAngle <= 0f) return Vec3.forward;
        // Uniform over the spherical cap of the cone.
        var cosMax = MathF.Cos(coneAngle * Maths.Deg2Rad);
        var z = 1f - Rng.value * (1f - cosMax);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var a = Rng.value * 2f * MathF.PI;
        return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
