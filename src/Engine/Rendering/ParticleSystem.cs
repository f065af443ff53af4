namespace Quorlin.Engine;

/// <summary>
/// Raised when particles hit a collider: on the hit object's components with the particle system's
/// object as <paramref name="other"/>, and on the system's own components with the hit object.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(SceneObject other);
}

/// <summary>
/// Emits and simulates simple particles from its object's position along its forward axis. With
/// collisions on, each particle's path is swept against the solid colliders of
/// <see cref="collidesWith"/>; a hit raises <see cref="IParticleCollisionHandler"/> on both objects.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Live = [];

    // The simulation and whose it is, both taken by a copy as they are: a copy sees that the simulation is not its own
    // and makes one with the same settings, without a holder made for each system.
    [SharedByCopies] private ParticleSimulation? _sim;
    [SharedByCopies] private ParticleSystem? _simFor;

    /// <summary>Every particle system made and not destroyed, on or off.</summary>
    public static IReadOnlyList<ParticleSystem> all => Live;

    // a component is created once: a system made with each shot's effect joins the list without a search of it
    protected override void OnCreate() => Live.Add(this);

    // Simulations of destroyed systems, with their rooms for particles, for copies made later: a shot's flash, made
    // and gone every few frames, takes one instead of making its own.
    private static readonly Stack<ParticleSimulation> SpareSims = new(SimsKept);
    private const int SimsKept = 64;

    protected override void OnDestroy()
    {
        Live.Remove(this);
        if (!ReferenceEquals(_simFor, this) || _sim is not { } sim) return;
        // back to a new simulation's state, stopped and empty with its clock at 0; a copy sets every setting
        sim.Stop(clear: true);
        sim.Play();
        sim.Stop(clear: true);
        if (SpareSims.Count < SimsKept) SpareSims.Push(sim);
        // a read after the destruction makes a simulation of its own, never the one handed on
        (_sim, _simFor) = (null, null);
    }

    public bool playOnAwake = true;
    public int collidesWith = -1;

    public MainModule main => new(this);
    public EmissionModule emission => new(this);
    public CollisionModule collision => new(this);

    public bool isPlaying => Sim.isPlaying;
    public bool isEmitting => Sim.isEmitting;
    public bool isStopped => Sim.isStopped;
    public int particleCount => Sim.particleCount;
    public IReadOnlyList<Particle> particles => Sim.particles;
    public float time => Sim.time;

    // A copy's first use makes its own simulation with the same settings and no particles.
    internal ParticleSimulation Sim => ReferenceEquals(_simFor, this) ? _sim! : OwnSim();

    private ParticleSimulation OwnSim()
    {
        if (_sim is { } o)
        {
            var sim = SpareSims.TryPop(out var spare) ? spare : new ParticleSimulation();
            (sim.duration, sim.looping, sim.startLifetime, sim.startSpeed) = (o.duration, o.looping, o.startLifetime, o.startSpeed);
            (sim.startSize, sim.gravityModifier, sim.rateOverTime, sim.maxParticles) = (o.startSize, o.gravityModifier, o.rateOverTime, o.maxParticles);
            (sim.coneAngle, sim.emissionEnabled, sim.collisionEnabled, sim.startColor) = (o.coneAngle, o.emissionEnabled, o.collisionEnabled, o.startColor);
            _sim = sim;
        }
        else _sim = new ParticleSimulation();
        _simFor = this;
        return _sim;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.Sim.Play();
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren)) ps.Sim.Stop(clear);
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.Sim.Clear();
    }

    public void Emit(int count) => Sim.Emit(count, transform.position, transform.rotation);

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? sceneObject.GetComponentsInChildren<ParticleSystem>(true) : [this];

    protected override void OnEnable()
    {
        // made as the system comes on rather than in its first step, a frame after it was made
        if (Sim.collisionEnabled) BindCollides();
        if (playOnAwake) Sim.Play();
    }

    protected override void OnFrame()
    {
        var sim = Sim;
        if (sim.isStopped) return;
        if (sim.collisionEnabled) BindCollides();
        sim.Step(GameTime.deltaTime, transform.position, transform.rotation, sim.collisionEnabled ? _collides : null);
    }

    // made once, not every frame; a copy of a live system gets its own, since the one it copied calls back the original
    private Func<Vec3, Vec3, float, bool>? _collides;
    // taken by a copy as it is, not pointed at the copy as the cloner points a component's own fields, so the copy
    // sees that the call is not its own
    [SharedByCopies] private ParticleSystem? _collidesFor;

    private void BindCollides()
    {
        if (ReferenceEquals(_collidesFor, this)) return;
        _collides = (from, to, radius) => Collide(CastPath(from, to, radius));
        _collidesFor = this;
    }

    /// <summary>The first solid collider on the particle's path this step.</summary>
    private SceneObject? CastPath(Vec3 from, Vec3 to, float radius)
    {
        var path = to - from;
        var length = path.magnitude;
        if (length <= 0f) return null;
        return Physics.SphereCast(from, radius, path, out var hit, length, collidesWith, QueryTriggerInteraction.Ignore)
            ? hit.sceneObject
            : null;
    }

    private bool Collide(SceneObject? hit)
    {
        if (hit == null) return false;
        var self = sceneObject;
        Raise(hit, self);
        if (this) Raise(self, hit);
        return true;
    }

    private static void Raise(SceneObject target, SceneObject other)
    {
        var handlers = HandlerLists.Take();
        target.GetComponents(handlers);
        foreach (var h in handlers)
        {
            try { h.OnParticleCollision(other); }
            catch (Exception ex) { Log.Error($"OnParticleCollision on \"{target.name}\" failed: {ex}"); }
        }
        HandlerLists.Give(handlers);
    }

    // A hit gathers its handlers into a kept list, not an array of its own; a handler may strike with particles in
    // turn, so each raise takes a list. One is kept from the start: a first hit, in a frame that makes nothing, builds none.
    private static readonly SpareLists<IParticleCollisionHandler> HandlerLists = KeptLists();

    private static SpareLists<IParticleCollisionHandler> KeptLists()
    {
        var lists = new SpareLists<IParticleCollisionHandler>(4);
        lists.Give(new(4));
        return lists;
    }

    public readonly struct MainModule(ParticleSystem ps)
    {
        public float duration { get => ps.Sim.duration; set => ps.Sim.duration = MathF.Max(0.05f, value); }
        public bool loop { get => ps.Sim.looping; set => ps.Sim.looping = value; }
        public float startLifetime { get => ps.Sim.startLifetime; set => ps.Sim.startLifetime = value; }
        public float startSpeed { get => ps.Sim.startSpeed; set => ps.Sim.startSpeed = value; }
        public float startSize { get => ps.Sim.startSize; set => ps.Sim.startSize = value; }
        public float gravityModifier { get => ps.Sim.gravityModifier; set => ps.Sim.gravityModifier = value; }
        public int maxParticles { get => ps.Sim.maxParticles; set => ps.Sim.maxParticles = value; }
        /// <summary>Half-angle of the emission cone in degrees.</summary>
        public float coneAngle { get => ps.Sim.coneAngle; set => ps.Sim.coneAngle = value; }
        /// <summary>The colour a view draws the particles in.</summary>
        public Color startColor { get => ps.Sim.startColor; set => ps.Sim.startColor = value; }
    }

    public readonly struct EmissionModule(ParticleSystem ps)
    {
        public bool enabled { get => ps.Sim.emissionEnabled; set => ps.Sim.emissionEnabled = value; }
        public float rateOverTime { get => ps.Sim.rateOverTime; set => ps.Sim.rateOverTime = value; }
    }

    public readonly struct CollisionModule(ParticleSystem ps)
    {
        public bool enabled { get => ps.Sim.collisionEnabled; set => ps.Sim.collisionEnabled = value; }
        public int collidesWith { get => ps.collidesWith; set => ps.collidesWith = value; }
    }
}
