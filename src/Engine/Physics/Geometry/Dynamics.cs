using System.Runtime.Intrinsics;

namespace Quorlin.Engine.PhysicsCore;

/// <summary>The simulated state of one rigid body. Position and rotation are the body object's pose.</summary>
internal sealed class BodyState
{
    public Vec3 position;
    public Quat rotation = Quat.identity;
    /// <summary>Centre of mass in the body's frame.</summary>
    public Vec3 localCom;
    public Vec3 velocity, angularVelocity;
    public float mass = 1f;
    /// <summary>Principal moments of inertia in the body's frame.</summary>
    public Vec3 inertia = new(1f / 6f, 1f / 6f, 1f / 6f);
    private bool _kinematic;

    public bool kinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            listedIn?.KinematicChanged(this);
        }
    }
    private bool _noContacts;

    /// <summary>Its shapes make no contacts: bodies pass through them (queries still find them).</summary>
    public bool noContacts
    {
        get => _noContacts;
        set
        {
            if (_noContacts == value) return;
            _noContacts = value;
            foreach (var p in proxies) p.grid?.MakesContactsChanged(p);
        }
    }
    public bool useGravity = true;
    public float drag;
    public float angularDrag = 0.05f;
    public float maxAngularVelocity = 7f;
    private bool _sleeping;

    public bool sleeping => _sleeping;
    public int quietSteps;
    /// <summary>The pose a still run began at, and the steps since that the body has stayed by it.</summary>
    internal Vec3 stillPosition;
    internal Quat stillRotation = Quat.identity;
    internal int stillSteps;
    /// <summary>While kinematic: the step it was last listed as moved for, and the first of that run of moves.</summary>
    internal int movedFor = -1, movingSince;
    /// <summary>The last step a contact pushed it, and the last it was in a joint.</summary>
    internal int pushedAt = -1, jointedAt = -1;
    /// <summary>Kinetic energy per unit mass below which the body counts as quiet.</summary>
    public float sleepThreshold = 0.005f;
    public Vec3 force, torque, acceleration;
    public readonly List<Proxy> proxies = new();
    public object? owner;

    internal Mat3 invInertiaWorld;
    internal bool listed => listedIn != null;
    /// <summary>The dynamics listing it, and its place in that listing's order.</summary>
    internal Dynamics? listedIn;
    internal long listing;
    internal int activeIndex = -1;
    /// <summary>The step's sleep: the place in the awake list of its jointed group's root, and the group's shortest quiet run.</summary>
    internal int group, groupQuiet;
    internal int id;
    /// <summary>Integrated since its pose was last written back.</summary>
    internal bool moved;
    internal bool reportedBad;
    /// <summary>Its place among the sweep bodies of the step it was last given one in.</summary>
    internal Dynamics? sweptBy;
    internal int sweptAt, sweepSlot;

    public bool IsDynamic => !kinematic;
    public float InvMass
    {
        // read for every contact point made: a call each cost more than the test
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => kinematic || mass <= 0f ? 0f : 1f / mass;
    }
    public Vec3 WorldCom => position + rotation * localCom;

    public void RefreshInertia()
    {
        if (kinematic) { invInertiaWorld = default; return; }
        var inv = new Vec3(Inv(inertia.x), Inv(inertia.y), Inv(inertia.z));
        invInertiaWorld = Mat3.Rotated(rotation, inv);
    }

    private static float Inv(float v) => v > 1e-9f ? 1f / v : 0f;

    public Vec3 PointVelocity(Vec3 worldPoint) => velocity + Vec3.Cross(angularVelocity, worldPoint - WorldCom);

    public void ApplyImpulse(Vec3 impulse, Vec3 worldPoint)
    {
        if (kinematic) return;
        velocity += impulse * InvMass;
        angularVelocity += invInertiaWorld * Vec3.Cross(worldPoint - WorldCom, impulse);
    }

    public void AddForce(Vec3 f, ForceMode mode)
    {
        if (kinematic || !f.IsFinite) return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: velocity += f * InvMass; break;
            default: velocity += f; break;
        }
    }

    /// <summary>A force at a world point: the linear part as AddForce, plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vec3 f, Vec3 point, ForceMode mode)
    {
        if (kinematic || !f.IsFinite || !point.IsFinite) return;
        AddForce(f, mode);
        var arm = Vec3.Cross(point - WorldCom, f);
        RefreshInertia();
        switch (mode)
        {
            case ForceMode.Force: torque += arm; break;
            case ForceMode.Acceleration: torque += arm * mass; break;
            case ForceMode.Impulse: angularVelocity += invInertiaWorld * arm; break;
            default: angularVelocity += invInertiaWorld * arm * mass; break;
        }
    }

    /// <summary>
    /// An explosion: a push away from centre (lowered by upwardsModifier, which tilts it upward), at
    /// the body's point nearest the centre, falling off linearly to nothing at radius (radius 0: no falloff).
    /// </summary>
    public void AddExplosionForce(float strength, Vec3 centre, float radius, float upwardsModifier, ForceMode mode)
    {
        if (kinematic || !float.IsFinite(strength) || !centre.IsFinite || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier)) return;
        var point = WorldCom;
        var best = float.MaxValue;
        foreach (var p in proxies)
        {
            if (p.isTrigger) continue;
            var q = Intersect.ClosestPoint(p.shape, centre);
            var d = (q - centre).sqrMagnitude;
            if (d < best) { best = d; point = q; }
        }
        var dist = Vec3.Distance(point, centre);
        if (radius > 0f && dist > radius) return;
        var falloff = radius > 0f ? 1f - dist / radius : 1f;
        var dir = point - (centre - Vec3.up * upwardsModifier);
        if (dir.sqrMagnitude < 1e-8f) dir = WorldCom - (centre - Vec3.up * upwardsModifier);
        dir = dir.sqrMagnitude < 1e-8f ? Vec3.up : dir.normalized;
        AddForceAtPosition(dir * (strength * falloff), point, mode);
    }

    public void WakeUp()
    {
        if (_sleeping)
        {
            _sleeping = false;
            listedIn?.SleepChanged(this);
        }
        quietSteps = 0;
        stillSteps = 0;
        stillPosition = position;
        stillRotation = rotation;
    }

    internal void FallAsleep()
    {
        if (!_sleeping)
        {
            _sleeping = true;
            listedIn?.SleepChanged(this);
        }
        velocity = angularVelocity = Vec3.zero;
    }

    /// <summary>Back to what a new state holds, every field (its shape list emptied), for the next body to take.</summary>
    internal void Clear()
    {
        position = localCom = velocity = angularVelocity = default;
        rotation = stillRotation = Quat.identity;
        mass = 1f;
        inertia = new Vec3(1f / 6f, 1f / 6f, 1f / 6f);
        _kinematic = _noContacts = _sleeping = moved = reportedBad = false;
        useGravity = true;
        drag = 0f;
        angularDrag = 0.05f;
        maxAngularVelocity = 7f;
        sleepThreshold = 0.005f;
        quietSteps = stillSteps = movingSince = group = groupQuiet = id = sweptAt = sweepSlot = 0;
        stillPosition = force = torque = acceleration = default;
        movedFor = pushedAt = jointedAt = activeIndex = -1;
        proxies.Clear();
        owner = null;
        invInertiaWorld = default;
        listedIn = null;
        listing = 0;
        sweptBy = null;
    }
}

internal enum JointAxisMotion : byte { Locked, Free }

/// <summary>A joint between a body and a connected body (or the world), each axis locked or free.</summary>
internal sealed class JointState
{
    public BodyState a = null!;
    public BodyState? b;
    /// <summary>Anchor in a's frame; connected anchor in b's frame, or in world space without b.</summary>
    public Vec3 anchorA, anchorB;
    public JointAxisMotion x, y, z, angularX = JointAxisMotion.Free, angularY = JointAxisMotion.Free, angularZ = JointAxisMotion.Free;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;
    /// <summary>Relative rotation b⁻¹·a when the joint was made, kept by locked angular axes.</summary>
    public Quat restRelative = Quat.identity;
    public bool broken;
    public object? owner;
    public float lastForce, lastTorque;

    /// <summary>The step's impulse, in world space: the next step starts from it.</summary>
    internal Vec3 accLinear, accAngular;
    /// <summary>Where a kinematic side was at the last step.</summary>
    internal Vec3 heldAt;
    internal Quat heldAs;
}

internal struct TouchPair
{
    public Proxy a, b;
    public Vec3 point, normal;
    public Vec3 relativeVelocity;
}

/// <summary>
/// Sequential-impulse dynamics: gravity and forces, speculative contacts with friction,
/// joints as per-axis constraints, sleep after a run of quiet steps. Each contact and joint
/// starts a step from the impulse it ended the last one with, so a resting pile holds with
/// few iterations.
/// </summary>
internal sealed partial class Dynamics
{
    public Vec3 gravity = new(0f, -9.81f, 0f);
    public int iterations = 6;
    public float friction = 0.6f;
    public int stepsToSleep = 25;
    /// <summary>
    /// A body resting on others that stays within StillReach and StillTurn of one pose for this many
    /// steps sleeps too, if it moves at all under StillEnergy times its threshold: a piece rocking in
    /// a pile keeps a speed the quiet run never sees fall, but goes nowhere. A free or jointed body
    /// stands as still at the top of a swing, so only the quiet run puts those to sleep.
    /// </summary>
    public int stillStepsToSleep = 6;
    private const float StillReach = 0.002f, StillEnergy = 10f;
    // one minus the cosine of half the turn: about a third of a degree
    private const float StillTurn = 4e-6f;
    /// <summary>The layers a shape on a layer collides with (the same both ways); null means all.</summary>
    public Func<int, int>? collisionMask;
    /// <summary>Shapes that only push bodies, kept apart from the world that queries ask.</summary>
    public CollisionWorld? contactsOnly;

    public readonly List<BodyState> bodies = new();
    public readonly List<JointState> joints = new();
    // the listed bodies that are not kinematic, in the order of bodies: a step looks only at these for
    // the awake, not at every bone of a crowd
    private readonly List<BodyState> _loose = new();
    // their sleep flags beside them, in the same order: a step finds the few awake without reading every body
    private readonly List<bool> _looseAsleep = new();
    private long _listings;

    // room for as many contacts as are kept from step to step, and for a crowd packed around a body
    private readonly List<Constraint> _contacts = new(KeptCapacity);
    // the most one pair makes: every corner of each box
    private readonly List<ContactPoint> _scratch = new(16);
    private readonly List<Proxy> _near = new(512);
    private readonly List<BodyState> _active = new();
    // kinematic bodies that make contacts and moved since the last step: room for a few sinking corpses at once
    private readonly List<BodyState> _movers = new(128);
    // a support moving on is looked round again every few steps: what lay on it when it started woke then
    private const int MoverLookEvery = 5;
    private int _step;
    /// <summary>The bodies the last step moved or could have: only these have a pose to write back.</summary>
    internal List<BodyState> Active => _active;

    private struct Constraint
    {
        public BodyState? a, b;
        public Proxy pa, pb;
        /// <summary>The proxy pair, lower sequence first, and the point's feature named that way round.</summary>
        public long key;
        public int feature;
        /// <summary>Whether pa is the pair's second: the kept impulse is then the other body's.</summary>
        public bool swapped;
        public Vec3 point;
        public float separation;
        public Vec3 relVel;
    }

    /// <summary>A contact's impulse at the end of a step, on the lower proxy of its pair.</summary>
    private struct Kept
    {
        public long key;
        public int feature;
        public Vec3 impulse;
        /// <summary>On a pair's first point: the first point of the next pair kept with the same lower proxy, or -1.</summary>
        public int next;
    }

    // last step's impulses and the next ones, each pair's points together; made big enough for a crowd at
    // once, since the two take turns and each would grow on its own in a match
    private const int KeptCapacity = 512;
    private const long ContactsOnlyMark = 1L << 31;
    private List<Kept> _kept = new(KeptCapacity), _keeping = new(KeptCapacity);
    // a pair is found from its lower proxy, along the few pairs that proxy kept: no hashing of every pair twice a step
    private int _turn;

    /// <summary>One locked axis of a joint, with what stays fixed through the step's iterations.</summary>
    private struct JointRow
    {
        public JointState joint;
        /// <summary>The sides that take impulses, dynamic and awake, by their places among the sweep bodies; -1 for none.</summary>
        public int a, b;
        public Vector128<float> axis;
        /// <summary>Linear rows: the anchors from each side's centre of mass, and the inverse masses, fixed for the step.</summary>
        public Vector128<float> ra, rb;
        public float invMassA, invMassB;
        /// <summary>Angular rows: the axis through each side's inverse inertia.</summary>
        public Vector128<float> turnA, turnB;
        public float mass, bias, acc;
        public bool angular;
    }

    private readonly List<JointRow> _rows = new(64);

    public void Add(BodyState b)
    {
        if (b.listed) return;
        b.listedIn = this;
        b.listing = ++_listings;
        bodies.Add(b);
        MakeRoom(bodies.Count);
        if (!b.kinematic)
        {
            _loose.Add(b);
            _looseAsleep.Add(b.sleeping);
        }
    }

    /// <summary>A listed body turned kinematic or dynamic: taken out of the loose ones, or put in at its place.</summary>
    internal void KinematicChanged(BodyState b)
    {
        var at = LooseAt(b.listing);
        if (b.kinematic)
        {
            _loose.RemoveAt(at);
            _looseAsleep.RemoveAt(at);
        }
        else
        {
            _loose.Insert(~at, b);
            _looseAsleep.Insert(~at, b.sleeping);
        }
    }

    /// <summary>A listed body fell asleep or woke: its flag beside the loose ones follows, if it is one.</summary>
    internal void SleepChanged(BodyState b)
    {
        if (b.kinematic) return;
        _looseAsleep[LooseAt(b.listing)] = b.sleeping;
    }

    // the place of the loose body of that listing, or the complement of where it would go
    private int LooseAt(long listing)
    {
        int lo = 0, hi = _loose.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var m = _loose[mid].listing;
            if (m == listing) return mid;
            if (m < listing) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>
    /// Room for every listed body awake at once and for the points they make resting on their faces (a
    /// pile that wakes as one), made as the bodies come: no step grows the solver's lists to a new high.
    /// </summary>
    private void MakeRoom(int count)
    {
        _active.EnsureCapacity(count);
        _loose.EnsureCapacity(count);
        _looseAsleep.EnsureCapacity(count);
        _movers.EnsureCapacity(count);
        _waking.EnsureCapacity(count);
        _sweepBodies.EnsureCapacity(count);
        _swept.EnsureCapacity(count);
        var points = count * PointsPerBody;
        _contacts.EnsureCapacity(points);
        _points.EnsureCapacity(points);
        _kept.EnsureCapacity(points);
        _keeping.EnsureCapacity(points);
    }

    /// <summary>The contact points a listed body is given room for: a box on a face.</summary>
    internal const int PointsPerBody = 4;

    public void AddJoint(JointState j)
    {
        joints.Add(j);
        // a joint's rows are its locked axes, at most six
        _rows.EnsureCapacity(joints.Count * 6);
        _jointed.EnsureCapacity(joints.Count);
    }

    public void Remove(BodyState b)
    {
        if (!b.listed) return;
        if (!b.kinematic)
        {
            var at = LooseAt(b.listing);
            _loose.RemoveAt(at);
            _looseAsleep.RemoveAt(at);
        }
        b.listedIn = null;
        bodies.Remove(b);
        DropJointsOf(b);
    }

    // in place, keeping the others' order: a predicate capturing the body made a closure at every body's leaving
    private void DropJointsOf(BodyState b)
    {
        var kept = 0;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.a == b || j.b == b) continue;
            joints[kept++] = j;
        }
        joints.RemoveRange(kept, joints.Count - kept);
    }

    /// <summary>One step. Touching pairs (for collision callbacks) go to touching; broken joints to broken.</summary>
    public void Step(CollisionWorld world, float dt, List<TouchPair> touching, List<JointState> broken)
    {
        if (dt <= 0f) return;
        _step++;
        foreach (var b in _active) b.activeIndex = -1;
        _active.Clear();
        var asleep = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_looseAsleep);
        for (var i = 0; i < asleep.Length; i++)
        {
            if (asleep[i]) continue;
            var b = _loose[i];
            b.activeIndex = _active.Count;
            _active.Add(b);
        }
        // a moving piece wakes what it is jointed to; a merely quiet one does not, or a jointed
        // pair could take turns waking each other and never sleep
        _jointed.Clear();
        foreach (var j in joints)
        {
            if (j.broken) continue;
            j.a.jointedAt = _step;
            if (j.b != null)
            {
                j.b.jointedAt = _step;
                _jointed.Add(PairKey(j.a, j.b));
            }
            // and so does a kinematic one carrying it away
            if (HeldMoved(j) | Moving(j.a) || (j.b != null && Moving(j.b)))
            {
                Wake(j.a);
                if (j.b != null) Wake(j.b);
            }
        }
        foreach (var m in _movers)
            if ((_step - m.movingSince) % MoverLookEvery == 0) WakeTouching(world, m);
        _movers.Clear();
        foreach (var b in _active)
        {
            b.RefreshInertia();
            var v = b.velocity;
            if (b.useGravity) v += gravity * dt;
            v += (b.force * b.InvMass + b.acceleration) * dt;
            b.angularVelocity += b.invInertiaWorld * b.torque * dt;
            b.force = b.torque = b.acceleration = Vec3.zero;
            v *= 1f / (1f + b.drag * dt);
            b.velocity = v;
            b.angularVelocity *= 1f / (1f + b.angularDrag * dt);
            if (b.angularVelocity.magnitude > b.maxAngularVelocity)
                b.angularVelocity = b.angularVelocity.normalized * b.maxAngularVelocity;
        }

        BuildContacts(world, dt);
        _rows.Clear();
        foreach (var j in joints)
        {
            if (j.broken) continue;
            MakeRows(j, dt);
            j.accLinear = j.accAngular = Vec3.zero;
        }

        Sweep();
        Keep();
        foreach (ref var r in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rows))
        {
            var j = r.joint;
            if (r.angular) j.accAngular += ToVec3(r.axis) * r.acc;
            else j.accLinear += ToVec3(r.axis) * r.acc;
        }
        WriteSwept();

        foreach (var b in _active) Integrate(world, b, dt);

        foreach (var j in joints)
        {
            if (j.broken) continue;
            j.lastForce = j.accLinear.magnitude / dt;
            j.lastTorque = j.accAngular.magnitude / dt;
            if (j.lastForce > j.breakForce || j.lastTorque > j.breakTorque)
            {
                j.broken = true;
                broken.Add(j);
            }
        }
        joints.RemoveAll(j => j.broken);

        foreach (var b in _active)
        {
            var energy = 0.5f * (b.velocity.sqrMagnitude + b.angularVelocity.sqrMagnitude);
            if (energy < b.sleepThreshold) b.quietSteps++;
            else b.quietSteps = 0;
            if ((b.position - b.stillPosition).sqrMagnitude > StillReach * StillReach || MathF.Abs(Quat.Dot(b.rotation, b.stillRotation)) < 1f - StillTurn)
            {
                b.stillPosition = b.position;
                b.stillRotation = b.rotation;
                b.stillSteps = 0;
            }
            else b.stillSteps++;
            // a body in no joint has no group to wait for
            if (b.pushedAt == _step && b.jointedAt != _step && b.stillSteps >= stillStepsToSleep && energy < StillEnergy * b.sleepThreshold) b.FallAsleep();
        }
        Sleep();

        // read in place: a copy of each contact, references and all, cost more than the test; a pair's
        // points lie together, and only its first touching one goes out (the callbacks hear a pair once)
        Proxy? lastA = null, lastB = null;
        var made = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        for (var i = 0; i < made.Length; i++)
        {
            ref readonly var c = ref made[i];
            if (c.separation > 0.01f || (ReferenceEquals(c.pa, lastA) && ReferenceEquals(c.pb, lastB))) continue;
            lastA = c.pa;
            lastB = c.pb;
            touching.Add(new TouchPair { a = c.pa, b = c.pb, point = c.point, normal = ToVec3(points[i].n), relativeVelocity = c.relVel });
        }
    }

    // union-find over the awake bodies by their place in _active, the root the least of its group;
    // kept on the bodies, so a crowd needs no room made for it
    private int Root(int i)
    {
        var a = _active;
        while (a[i].group != i) i = a[i].group = a[a[i].group].group;
        return i;
    }

    /// <summary>
    /// Puts bodies quiet for stepsToSleep steps to sleep. Awake bodies jointed together sleep as one,
    /// once every one of them is quiet: a limb left asleep would hold the rest as a fixed point, and
    /// one still moving, or held by a kinematic body that moves, keeps them all awake.
    /// </summary>
    private void Sleep()
    {
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            _active[i].group = i;
            _active[i].groupQuiet = int.MaxValue;
        }
        foreach (var j in joints)
        {
            if (j.broken || j.b == null || j.a.activeIndex < 0 || j.b.activeIndex < 0) continue;
            var ra = Root(j.a.activeIndex);
            var rb = Root(j.b.activeIndex);
            if (ra < rb) _active[rb].group = ra;
            else _active[ra].group = rb;
        }
        for (var i = 0; i < n; i++)
        {
            var root = _active[Root(i)];
            root.groupQuiet = Math.Min(root.groupQuiet, _active[i].quietSteps);
        }
        for (var i = 0; i < n; i++)
        {
            if (_active[Root(i)].groupQuiet >= stepsToSleep) _active[i].FallAsleep();
        }
    }

    /// <summary>
    /// Wakes a sleeping body and every sleeping body jointed to it, link by link: a limb woken alone
    /// would meet its sleeping neighbours as fixed walls until they woke a step later each.
    /// </summary>
    private void Wake(BodyState b)
    {
        if (!WakeOne(b) || joints.Count == 0) return;
        _waking.Clear();
        _waking.Add(b);
        while (_waking.Count > 0)
        {
            var o = _waking[^1];
            _waking.RemoveAt(_waking.Count - 1);
            foreach (var j in joints)
            {
                if (j.broken) continue;
                var other = j.a == o ? j.b : j.b == o ? j.a : null;
                if (other != null && WakeOne(other)) _waking.Add(other);
            }
        }
    }

    private bool WakeOne(BodyState b)
    {
        if (b.kinematic || !b.sleeping) return false;
        b.WakeUp();
        b.RefreshInertia();
        if (b.activeIndex < 0)
        {
            b.activeIndex = _active.Count;
            _active.Add(b);
        }
        return true;
    }

    private readonly List<BodyState> _waking = new(64);

    /// <summary>
    /// Whether a kinematic side of the joint was moved since the last step: what it holds is dragged
    /// along, so it wakes and its quiet run starts again.
    /// </summary>
    private static bool HeldMoved(JointState j)
    {
        var k = j.a.kinematic ? j.a : j.b is { kinematic: true } kb ? kb : null;
        if (k == null) return false;
        var moved = !k.position.Equals(j.heldAt) || !k.rotation.Equals(j.heldAs);
        j.heldAt = k.position;
        j.heldAs = k.rotation;
        if (!moved) return false;
        j.a.quietSteps = 0;
        if (j.b != null) j.b.quietSteps = 0;
        return true;
    }

    private readonly HashSet<long> _jointed = new();
    private int _nextId;

    private long PairKey(BodyState a, BodyState b)
    {
        if (a.id == 0) a.id = ++_nextId;
        if (b.id == 0) b.id = ++_nextId;
        return a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
    }

    private static bool Moving(BodyState b) =>
        b.IsDynamic && !b.sleeping && 0.5f * (b.velocity.sqrMagnitude + b.angularVelocity.sqrMagnitude) >= b.sleepThreshold;

    /// <summary>
    /// A kinematic body that makes contacts was given a new pose: before the next step it wakes the
    /// sleeping bodies it touches, so a pile on a sinking or moving support falls with it.
    /// </summary>
    internal void SupportMoved(BodyState b)
    {
        var next = _step + 1;
        if (b.movedFor == next) return;
        if (b.movedFor != _step) b.movingSince = next;
        b.movedFor = next;
        _movers.Add(b);
    }

    /// <summary>A moved kinematic body wakes the sleeping bodies it touches.</summary>
    private void WakeTouching(CollisionWorld world, BodyState mover)
    {
        foreach (var pa in mover.proxies)
        {
            if (pa.isTrigger || !pa.InWorld) continue;
            var bb = pa.bounds;
            bb.size += new Vec3(2 * WakeReach, 2 * WakeReach, 2 * WakeReach);
            _near.Clear();
            world.GatherMakers(bb, (collisionMask?.Invoke(pa.layer) ?? -1) & ~pa.excludeLayers, pa, _near);
            foreach (var pb in _near)
            {
                if (pb.body is not { sleeping: true, kinematic: false, noContacts: false } other || (pb.excludeLayers != 0 && pa.Excludes(pb))) continue;
                _scratch.Clear();
                Intersect.Contacts(pa.shape, pb.shape, WakeReach, _scratch);
                if (_scratch.Count > 0) Wake(other);
            }
        }
    }

    private const float WakeReach = 0.02f;

    /// <summary>
    /// Whether a moving body closes on a sleeping one, at one of the contacts just found, faster than
    /// a step of gravity gives and the sleeper's own wake speed. A neighbour resting or rocking on a
    /// settled pile does not wake it; a body falling onto it does.
    /// </summary>
    private bool Strikes(BodyState body, BodyState sleeper, float dt)
    {
        if (!Moving(body)) return false;
        var limit = gravity.magnitude * dt + MathF.Sqrt(2f * sleeper.sleepThreshold);
        foreach (var cp in _scratch)
            if (-Vec3.Dot(body.PointVelocity(cp.point), cp.normal) > limit) return true;
        return false;
    }

    private void BuildContacts(CollisionWorld world, float dt)
    {
        // last step's contacts are written over in place and only those left over cleared at the end:
        // clearing the whole list first wrote every byte of each contact twice a step
        var made = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var body = _active[i];
            if (body.noContacts) continue;
            var speed = body.velocity.magnitude + body.angularVelocity.magnitude * 0.5f;
            // fixed until the bodies move at the end of the step
            var comA = body.WorldCom;
            foreach (var pa in body.proxies)
            {
                if (pa.isTrigger || !pa.InWorld) continue;
                var reach = 0.02f + speed * dt;
                var bb = pa.bounds;
                bb.size += new Vec3(2 * reach, 2 * reach, 2 * reach);
                _near.Clear();
                var mask = (collisionMask?.Invoke(pa.layer) ?? -1) & ~pa.excludeLayers;
                world.GatherMakers(bb, mask, pa, _near);
                var fromWorld = _near.Count;
                contactsOnly?.GatherMakers(bb, mask, null, _near);
                for (var k = 0; k < _near.Count; k++)
                {
                    var pb = _near[k];
                    var other = pb.body;
                    if (other == body || (other != null && other.noContacts)) continue;
                    // the gather kept only layers that meet pa's and that pa keeps; pb may still leave pa's out
                    if (pb.excludeLayers != 0 && pa.Excludes(pb)) continue;
                    // both awake: handle the pair once, from the body listed first
                    if (other != null && other.activeIndex >= 0 && other.activeIndex < i) continue;
                    // a pair is jointed only if both of them are in a joint this step: no lookup for the rest
                    if (other != null && other.jointedAt == _step && body.jointedAt == _step && _jointed.Contains(PairKey(body, other))) continue;
                    var margin = reach + (other != null ? other.velocity.magnitude * dt : 0f);
                    _scratch.Clear();
                    Intersect.Contacts(pa.shape, pb.shape, margin, _scratch);
                    if (_scratch.Count == 0) continue;
                    // a sleeping body stays asleep (and counts as fixed) unless something strikes it
                    if (other != null && other.IsDynamic && other.sleeping && Strikes(body, other, dt)) Wake(other);
                    var ob = other != null && other.IsDynamic && !other.sleeping ? other : null;
                    var comB = ob?.WorldCom ?? default;
                    var slotA = Slot(body);
                    var slotB = ob != null ? Slot(ob) : -1;
                    var swapped = pb.sequence < pa.sequence;
                    // the contacts-only world numbers its shapes from one as well: its shape's number is set apart
                    var sb = k < fromWorld ? pb.sequence : pb.sequence | ContactsOnlyMark;
                    var key = swapped ? (sb << 32) | (uint)pa.sequence : (pa.sequence << 32) | (uint)sb;
                    var kept = KeptAt(swapped ? pb : pa, key);
                    // a face's points share their normal, and so their tangents
                    Vec3 shared = default, t1 = default, t2 = default;
                    var first = made;
                    foreach (ref readonly var cp in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch))
                    {
                        if (!cp.normal.Equals(shared))
                        {
                            shared = cp.normal;
                            t1 = Vec3.Cross(shared, MathF.Abs(shared.y) < 0.9f ? Vec3.up : Vec3.right).normalized;
                            t2 = Vec3.Cross(shared, t1);
                        }
                        // filled in place: copying the whole constraint into the list cost more than making it
                        var n = made++;
                        if (n == _contacts.Count)
                        {
                            System.Runtime.InteropServices.CollectionsMarshal.SetCount(_contacts, n + 1);
                            System.Runtime.InteropServices.CollectionsMarshal.SetCount(_points, n + 1);
                        }
                        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts)[n];
                        ref var sp = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points)[n];
                        MakeConstraint(ref c, ref sp, body, in comA, ob, in comB, pa, pb, in cp, in t1, in t2);
                        sp.a = slotA;
                        sp.b = slotB;
                        sp.target = cp.separation > 0f ? -cp.separation / dt : 0.2f * MathF.Max(0f, -cp.separation - 0.005f) / dt;
                        c.key = key;
                        c.swapped = swapped;
                        c.feature = swapped ? ContactPoint.Swapped(cp.feature) : cp.feature;
                        if (kept >= 0) Recall(ref sp, in c, in cp.normal, in t1, in t2, kept);
                    }
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points)[first].run = made - first;
                }
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_contacts, made);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_points, made);
    }

    // the vectors by reference: passed by value, each went through memory a float at a time and was read
    // back in wider pieces, which waits for the writes to land
    private static void MakeConstraint(ref Constraint c, ref SweepPoint sp, BodyState a, in Vec3 comA, BodyState? b, in Vec3 comB, Proxy pa, Proxy pb, in ContactPoint cp, in Vec3 t1, in Vec3 t2)
    {
        var n = cp.normal;
        // the slots are reused: each field is written (the caller sets the rest), as clearing them first cost more
        c.a = a; c.b = b; c.pa = pa; c.pb = pb;
        c.point = cp.point; c.separation = cp.separation;
        sp.n = Intersect.Lanes(n); sp.t1 = Intersect.Lanes(t1); sp.t2 = Intersect.Lanes(t2);
        sp.accN = sp.accT1 = sp.accT2 = 0f;
        // the arms once: each centre of mass is a rotation, and every mass and velocity below needs it
        var ra = cp.point - comA;
        var invMassA = a.InvMass;
        Vec3 rb = default;
        var invMassB = 0f;
        if (b != null)
        {
            rb = cp.point - comB;
            invMassB = b.InvMass;
        }
        sp.ra = Intersect.Lanes(ra); sp.invMassA = invMassA;
        sp.rb = Intersect.Lanes(rb); sp.invMassB = invMassB;
        var masses = ContactMasses(a, ra, invMassA, b, rb, invMassB, n, t1, t2);
        sp.massN = masses.GetElement(0);
        sp.massT1 = masses.GetElement(1);
        sp.massT2 = masses.GetElement(2);
        var va = a.velocity + Vec3.Cross(a.angularVelocity, ra);
        c.relVel = va - (b != null ? b.velocity + Vec3.Cross(b.angularVelocity, rb) : pb.body?.PointVelocity(cp.point) ?? Vec3.zero);
    }

    /// <summary>
    /// <see cref="EffectiveMass"/> along n, t1 and t2 in the first three lanes, for a dynamic a and a dynamic
    /// b or none, from the arms to the point: each lane does one direction's sums in their order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> ContactMasses(BodyState a, in Vec3 ra, float invMassA, BodyState? b, in Vec3 rb, float invMassB, in Vec3 n, in Vec3 t1, in Vec3 t2)
    {
        var dx = Vector128.Create(n.x, t1.x, t2.x, 0f);
        var dy = Vector128.Create(n.y, t1.y, t2.y, 0f);
        var dz = Vector128.Create(n.z, t1.z, t2.z, 0f);
        var k = Reach(a.invInertiaWorld, ra, invMassA, dx, dy, dz);
        if (b != null) k += Reach(b.invInertiaWorld, rb, invMassB, dx, dy, dz);
        return Vector128.ConditionalSelect(Vector128.GreaterThan(k, Vector128.Create(1e-9f)), Vector128<float>.One / k, Vector128<float>.Zero);
    }

    /// <summary>
    /// One body's part of <see cref="EffectiveMass"/> along each lane's direction (its parts by component in
    /// dx, dy, dz), from the arm to the point: the inverse mass and the turn the arm's cross gives.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Reach(in Mat3 m, in Vec3 r, float invMass, Vector128<float> dx, Vector128<float> dy, Vector128<float> dz)
    {
        var cx = r.y * dz - r.z * dy;
        var cy = r.z * dx - r.x * dz;
        var cz = r.x * dy - r.y * dx;
        var ix = m.m00 * cx + m.m01 * cy + m.m02 * cz;
        var iy = m.m10 * cx + m.m11 * cy + m.m12 * cz;
        var iz = m.m20 * cx + m.m21 * cy + m.m22 * cz;
        return Vector128.Create(invMass) + (cx * ix + cy * iy + cz * iz);
    }

    internal static float EffectiveMass(BodyState? a, BodyState? b, Vec3 p, Vec3 n)
    {
        var k = 0f;
        if (a != null && a.IsDynamic)
        {
            var ra = Vec3.Cross(p - a.WorldCom, n);
            k += a.InvMass + Vec3.Dot(ra, a.invInertiaWorld * ra);
        }
        if (b != null && b.IsDynamic)
        {
            var rb = Vec3.Cross(p - b.WorldCom, n);
            k += b.InvMass + Vec3.Dot(rb, b.invInertiaWorld * rb);
        }
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>Takes up the impulse the same point of the pair ended last step with, on this step's normal and tangents.</summary>
    private void Recall(ref SweepPoint sp, in Constraint c, in Vec3 n, in Vec3 t1, in Vec3 t2, int from)
    {
        var kept = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kept);
        for (var i = from; i < kept.Length && kept[i].key == c.key; i++)
        {
            if (kept[i].feature != c.feature) continue;
            var p = c.swapped ? -kept[i].impulse : kept[i].impulse;
            sp.accN = MathF.Max(0f, Vec3.Dot(p, n));
            var limit = friction * sp.accN;
            sp.accT1 = Maths.Clamp(Vec3.Dot(p, t1), -limit, limit);
            sp.accT2 = Maths.Clamp(Vec3.Dot(p, t2), -limit, limit);
            return;
        }
    }

    /// <summary>Where last step kept the pair's points, from the pair's lower proxy; -1 when it kept none.</summary>
    private int KeptAt(Proxy lower, long key)
    {
        if (lower.keptBy != this || lower.keptTurn != _turn) return -1;
        var kept = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kept);
        for (var at = lower.keptAt; at >= 0; at = kept[at].next)
            if (kept[at].key == key) return at;
        return -1;
    }

    /// <summary>Keeps this step's impulses for the next, and forgets the last step's.</summary>
    private void Keep()
    {
        _turn++;
        var last = 0L;
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        // room for every point, cut to those kept after: each is written in place, field by field, where one
        // built whole and copied in is read back wider than it was written
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_keeping, contacts.Length);
        var keeping = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keeping);
        var n = 0;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref readonly var sp = ref points[i];
            if (sp.accN == 0f) continue;
            ref readonly var c = ref contacts[i];
            c.a!.pushedAt = _step;
            if (c.b != null) c.b.pushedAt = _step;
            var p = ToVec3(sp.n * sp.accN + sp.t1 * sp.accT1 + sp.t2 * sp.accT2);
            ref var k = ref keeping[n];
            k.key = c.key;
            k.feature = c.feature;
            k.impulse = c.swapped ? -p : p;
            k.next = -1;
            if (c.key != last) Link(keeping, c.swapped ? c.pb : c.pa, c.key, n);
            last = c.key;
            n++;
        }
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_keeping, n);
        (_kept, _keeping) = (_keeping, _kept);
    }

    /// <summary>Files the pair just begun at the end of the lower proxy's pairs; a pair met again later keeps its first points.</summary>
    private void Link(Span<Kept> keeping, Proxy lower, long key, int at)
    {
        if (lower.keptBy != this || lower.keptTurn != _turn)
        {
            lower.keptBy = this;
            lower.keptTurn = _turn;
            lower.keptAt = at;
            return;
        }
        var i = lower.keptAt;
        while (true)
        {
            if (keeping[i].key == key) return;
            if (keeping[i].next < 0) break;
            i = keeping[i].next;
        }
        keeping[i].next = at;
    }

    /// <summary>
    /// The joint's locked axes as rows for the step, each starting from last step's impulse along it:
    /// kept in world space, as a body's own axes may have turned far since.
    /// </summary>
    private void MakeRows(JointState j, float dt)
    {
        var a = j.a;
        var b = j.b;
        // a sleeping side holds still as the contacts take it, and a joint with none awake costs nothing
        var ad = a.IsDynamic && !a.sleeping ? a : null;
        var bd = b != null && b.IsDynamic && !b.sleeping ? b : null;
        if (ad == null && bd == null) return;
        ad?.RefreshInertia();
        bd?.RefreshInertia();
        var sa = ad != null ? Slot(ad, true) : -1;
        var sb = bd != null ? Slot(bd, true) : -1;
        var pa = a.position + a.rotation * j.anchorA;
        var pb = b != null ? b.position + b.rotation * j.anchorB : j.anchorB;
        var err = pa - pb;
        for (var i = 0; i < 3; i++)
        {
            var motion = i == 0 ? j.x : i == 1 ? j.y : j.z;
            if (motion != JointAxisMotion.Locked) continue;
            var axis = a.rotation * Basis(i);
            var m = EffectiveMass(ad, bd, pa, axis);
            if (m == 0f) continue;
            _rows.Add(new JointRow
            {
                joint = j, a = sa, b = sb, axis = Intersect.Lanes(axis), mass = m,
                ra = ad != null ? Intersect.Lanes(pa - ad.WorldCom) : default, rb = bd != null ? Intersect.Lanes(pb - bd.WorldCom) : default,
                invMassA = ad?.InvMass ?? 0f, invMassB = bd?.InvMass ?? 0f,
                bias = 0.2f / dt * Vec3.Dot(err, axis), acc = JointWarmth * Vec3.Dot(j.accLinear, axis),
            });
        }
        var errVec = Vec3.zero;
        var first = true;
        for (var i = 0; i < 3; i++)
        {
            var motion = i == 0 ? j.angularX : i == 1 ? j.angularY : j.angularZ;
            if (motion != JointAxisMotion.Locked) continue;
            var axis = a.rotation * Basis(i);
            var turnA = ad != null ? ad.invInertiaWorld * axis : Vec3.zero;
            var turnB = bd != null ? bd.invInertiaWorld * axis : Vec3.zero;
            var k = Vec3.Dot(axis, turnA) + Vec3.Dot(axis, turnB);
            if (k <= 1e-9f) continue;
            if (first)
            {
                // small-angle error of the current relative rotation against the rest one
                var bRot = b?.rotation ?? Quat.identity;
                var q = Quat.Inverse(bRot) * a.rotation * Quat.Inverse(j.restRelative);
                if (q.w < 0) q = new Quat(-q.x, -q.y, -q.z, -q.w);
                errVec = bRot * new Vec3(q.x, q.y, q.z) * 2f;
                first = false;
            }
            _rows.Add(new JointRow
            {
                joint = j, a = sa, b = sb, axis = Intersect.Lanes(axis), turnA = Intersect.Lanes(turnA), turnB = Intersect.Lanes(turnB), mass = 1f / k, angular = true,
                bias = 0.2f / dt * Vec3.Dot(errVec, axis), acc = JointWarmth * Vec3.Dot(j.accAngular, axis),
            });
        }
    }

    // the whole of last step's impulse, position correction and all, sets a heavy chain bouncing
    private const float JointWarmth = 0.8f;

    private static Vec3 Basis(int i) => i == 0 ? Vec3.right : i == 1 ? Vec3.up : Vec3.forward;

    private static void Integrate(CollisionWorld world, BodyState b, float dt)
    {
        if (!b.velocity.IsFinite || !b.angularVelocity.IsFinite || !b.WorldCom.IsFinite || !b.rotation.IsFinite)
        {
            // a body that has lost its numbers stops where it was instead of spreading them
            if (!b.reportedBad) Log.Warning("Physics: a rigid body's state was not finite; it was stopped");
            b.reportedBad = true;
            b.velocity = b.angularVelocity = Vec3.zero;
            return;
        }
        var com = b.WorldCom + b.velocity * dt;
        var w = b.angularVelocity;
        if (w.sqrMagnitude > 0f)
        {
            var dq = new Quat(w.x * dt * 0.5f, w.y * dt * 0.5f, w.z * dt * 0.5f, 0f) * b.rotation;
            b.rotation = Quat.Normalize(new Quat(b.rotation.x + dq.x, b.rotation.y + dq.y, b.rotation.z + dq.z, b.rotation.w + dq.w));
        }
        b.position = com - b.rotation * b.localCom;
        b.moved = true;
        foreach (var p in b.proxies)
        {
            p.shape = p.bodyLocal.Transformed(b.position, b.rotation);
            world.Update(p);
        }
    }
}
