using System.Runtime.CompilerServices;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>
/// Simulates the object it sits on: gravity, drag, forces and contacts with its colliders (those on
/// the object and its children that have no nearer body). Kinematic bodies follow their transform.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _comSet;
    private bool _massDirty = true;
    internal int seenVersion;
    /// <summary>When it last joined the list of bodies (see <see cref="PhysicsSystem.List"/>).</summary>
    internal long listedAs;

    // The Sequence of the component enabled, and of the one counted among its transform's loose poses
    // (dynamic, or kinematic and not pulled since): a copy starts with its original's and is neither.
    private long _enabledAs = -1;
    private long _looseAs = -1;
    // its simulated pose was written to the transform since it last took the transform's
    private bool _pushedSincePull;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Loose(bool loose)
    {
        if ((_looseAs == Sequence) == loose || (loose && _enabledAs != Sequence)) return;
        _looseAs = loose ? Sequence : -1;
        transform.LoosePoses(loose ? 1 : -1);
    }

    // Read on every pull and refresh of a crowd's bones: kept for the component whose Sequence it was made for; a copy
    // starts with its original's state and Sequence there and makes its own from that state, without a holder.
    [SharedByCopies]
    private BodyState? _stateHere;
    private long _stateFor = -1;

    /// <summary>This body's simulation state; an instantiated copy takes its own, with the original's settings.</summary>
    internal BodyState state
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _stateFor == Sequence ? _stateHere! : TakeState();
    }

    /// <summary>The state as it stands, even an original's not yet taken over (for memory hints only).</summary>
    internal BodyState? heldState => _stateHere;

    private BodyState TakeState()
    {
        var s = NewState(_stateHere);
        _stateHere = s;
        _stateFor = Sequence;
        return s;
    }

    /// <summary>
    /// A copy takes its state as it is made, with the original's settings as they are then: a destroyed
    /// body's state goes to a later body, so none may be left to be read for its settings later.
    /// </summary>
    internal void Copied()
    {
        if (_stateFor != Sequence) TakeState();
    }

    private BodyState NewState(BodyState? o)
    {
        seenVersion = 0;
        MassChanged();
        var s = PhysicsSystem.NewState();
        s.owner = this;
        if (o == null) return s;
        s.mass = o.mass;
        s.inertia = o.inertia;
        s.localCom = o.localCom;
        s.kinematic = o.kinematic;
        s.useGravity = o.useGravity;
        s.noContacts = o.noContacts;
        s.drag = o.drag;
        s.angularDrag = o.angularDrag;
        s.maxAngularVelocity = o.maxAngularVelocity;
        s.sleepThreshold = o.sleepThreshold;
        return s;
    }

    protected override void OnDestroy()
    {
        if (_stateFor == Sequence) PhysicsSystem.KeepState(_stateHere!);
    }

    /// <summary>Its state went to another body: should it ever be asked again, it takes a new one of its own.</summary>
    internal void Disown()
    {
        _stateHere = null;
        _stateFor = -1;
    }

    public float mass
    {
        get => state.mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Physics: mass {value} on '{name}' ignored: it must be positive");
                return;
            }
            state.mass = value;
            MassChanged();
        }
    }

    public float drag { get => state.drag; set => state.drag = MathF.Max(0f, value); }
    public float angularDrag { get => state.angularDrag; set => state.angularDrag = MathF.Max(0f, value); }
    public float maxAngularVelocity { get => state.maxAngularVelocity; set => state.maxAngularVelocity = MathF.Max(0f, value); }
    public bool useGravity { get => state.useGravity; set => state.useGravity = value; }
    /// <summary>Kinetic energy per unit mass under which the body starts to count quiet steps toward sleep.</summary>
    public float sleepThreshold { get => state.sleepThreshold; set => state.sleepThreshold = MathF.Max(0f, value); }

    /// <summary>A kinematic body is moved only by its transform; it pushes others and is not pushed.</summary>
    public bool isKinematic
    {
        get => state.kinematic;
        set
        {
            if (state.kinematic == value) return;
            state.kinematic = value;
            if (value)
            {
                state.velocity = state.angularVelocity = Vec3.zero;
                if (!_pushedSincePull) Loose(false);
            }
            else
            {
                PullPose();
                Loose(true);
            }
            state.WakeUp();
            MassChanged();
            PhysicsSystem.KinematicChanged(this);
        }
    }

    /// <summary>
    /// Off: bodies pass through this body's shapes, which queries, triggers and controllers still find,
    /// and it meets no body either. A contacts-only collider (<see cref="Collider.contactsOnly"/>) can
    /// stand in for them.
    /// </summary>
    public bool makesContacts
    {
        get => !state.noContacts;
        set
        {
            if (state.noContacts != value) return;
            state.noContacts = !value;
            state.WakeUp();
        }
    }

    public Vec3 velocity
    {
        get => state.velocity;
        set
        {
            if (!value.IsFinite) { Log.Warning($"Physics: velocity {value} on '{name}' ignored"); return; }
            state.velocity = value;
            state.WakeUp();
        }
    }

    public Vec3 angularVelocity
    {
        get => state.angularVelocity;
        set
        {
            if (!value.IsFinite) { Log.Warning($"Physics: angular velocity {value} on '{name}' ignored"); return; }
            state.angularVelocity = value;
            state.WakeUp();
        }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vec3 centerOfMass
    {
        get { RefreshMassIfNeeded(); return state.localCom; }
        set
        {
            if (!value.IsFinite) return;
            state.localCom = value;
            _comSet = true;
        }
    }

    public Vec3 worldCenterOfMass
    {
        get
        {
            PhysicsSystem.Flush();
            RefreshMassIfNeeded();
            return state.WorldCom;
        }
    }

    /// <summary>
    /// The world centres of mass of <paramref name="bodies"/> in order, each as <see cref="worldCenterOfMass"/>
    /// reads it, with one flush for all: a crowd's bones are read each frame. It stops at the first missing or
    /// destroyed body and returns how many it wrote.
    /// </summary>
    public static int WorldCentersOfMass(ReadOnlySpan<RigidBody?> bodies, Span<Vec3> into)
    {
        PhysicsSystem.Flush();
        var n = Math.Min(bodies.Length, into.Length);
        for (var i = 0; i < n; i++)
        {
            var b = bodies[i];
            if (b is null || b.IsDestroyed) return i;
            if (b._massDirty) b.RefreshMassIfNeeded();
            into[i] = b.state.WorldCom;
        }
        return n;
    }

    public bool IsSleeping() => state.sleeping;
    public void Sleep() => state.FallAsleep();
    public void WakeUp() => state.WakeUp();

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force")) return;
        state.AddForce(force, mode);
    }

    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || !Check(position, "position")) return;
        PhysicsSystem.Flush();
        RefreshMassIfNeeded();
        state.AddForceAtPosition(force, position, mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion at position: full strength at the centre, falling off
    /// linearly to nothing at radius (0: no falloff), measured to the body's nearest collider point.
    /// An upwards modifier lowers the centre for the direction only, so the push lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vec3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!explosionPosition.IsFinite || !float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warning($"Physics: explosion on '{name}' ignored: its values must be finite");
            return;
        }
        PhysicsSystem.Flush();
        RefreshMassIfNeeded();
        state.AddExplosionForce(explosionForce, explosionPosition, explosionRadius, upwardsModifier, mode);
    }

    private bool Check(Vec3 v, string what)
    {
        if (v.IsFinite) return true;
        Log.Warning($"Physics: {what} {v} on '{name}' ignored");
        return false;
    }

    protected override void OnEnable()
    {
        _enabledAs = Sequence;
        PullPose();
        Loose(!state.kinematic);
        state.WakeUp();
        PhysicsSystem.List(this);
        transform.AddBody(this);
        PhysicsSystem.dynamics.Add(state);
        // colliders below with no nearer body now move with this one
        var below = Spare.Take();
        sceneObject.GetComponentsInChildren(below);
        foreach (var c in below)
        {
            if (c.isActiveAndEnabled && c.sceneObject.GetComponentInParent<RigidBody>() == this) c.AttachTo(this);
        }
        Spare.Give(below);
        MassChanged();
    }

    protected override void OnDisable()
    {
        Loose(false);
        _enabledAs = -1;
        PhysicsSystem.Bodies.Remove(this);
        transform.RemoveBody(this);
        PhysicsSystem.dynamics.Remove(state);
        var riding = Spare.Take();
        foreach (var p in state.proxies)
            if (p.owner is Collider c && c) riding.Add(c);
        PhysicsSystem.ContactsOnlyOf(this, riding);
        foreach (var c in riding)
        {
            var parentBody = c.transform.parent != null ? c.transform.parent.sceneObject.GetComponentInParent<RigidBody>() : null;
            c.AttachTo(parentBody != null && parentBody != this && parentBody.isActiveAndEnabled ? parentBody : null);
        }
        Spare.Give(riding);
        state.proxies.Clear();
    }

    // lists of colliders for a body coming or going: a crowd's copies come and go every few frames
    private static SpareLists<Collider>? _spare;
    private static SpareLists<Collider> Spare => _spare ??= new();

    /// <summary>Takes the pose from the transform (a teleport, or a kinematic body being moved).</summary>
    internal void PullPose()
    {
        var t = transform;
        PullPose(t, t.HierarchyVersion());
    }

    /// <summary>The same, from its transform whose pose was just worked out, as the flush has it at hand.</summary>
    internal void PullPose(Transform t, int version)
    {
        // a crowd's bones pull every frame: the state is looked up once
        var s = state;
        seenVersion = version;
        var position = t.position;
        var rotation = t.rotation;
        // a moved support wakes what sleeps on it; a crowd's living bones make no contacts and are passed over at once
        if (s.kinematic && !s.noContacts && (!position.Equals(s.position) || !rotation.Equals(s.rotation))) PhysicsSystem.dynamics.SupportMoved(s);
        s.position = position;
        s.rotation = rotation;
        _pushedSincePull = false;
        if (!s.kinematic) s.WakeUp();
        else Loose(false);
    }

    /// <summary>Writes the simulated pose to the transform.</summary>
    internal void PushPose()
    {
        transform.position = state.position;
        transform.rotation = state.rotation;
        _pushedSincePull = true;
    }

    internal void MassChanged()
    {
        MassDirty();
        PhysicsSystem.SettingsChanged();
    }

    // The Sequence of the component listed to be weighed at the next flush after a change of settings, so
    // that flush visits the bodies that need it, not every body of a crowd; a copy starts unlisted.
    private long _reweighAs = -1;

    private void MassDirty()
    {
        _massDirty = true;
        if (_reweighAs == Sequence) return;
        _reweighAs = Sequence;
        PhysicsSystem.Reweigh(this);
    }

    /// <summary>Off the flush's list: weighed now if it is among the bodies, as a walk of them would weigh it.</summary>
    internal void Reweighed()
    {
        _reweighAs = -1;
        if (_enabledAs == Sequence) RefreshMassIfNeeded();
    }

    /// <summary>
    /// A shape moved on the body: weighed again when next read. A kinematic body's mass moves
    /// nothing, and turning dynamic weighs it (see <see cref="isKinematic"/>), so bones carried by
    /// an animation ask no flush of every body each frame.
    /// </summary>
    internal void ShapesMoved()
    {
        if (state.kinematic) MassDirty();
        else MassChanged();
    }

    /// <summary>Centre of mass and inertia from the attached colliders, weighed by volume.</summary>
    internal void RefreshMassIfNeeded()
    {
        if (!_massDirty) return;
        _massDirty = false;
        var total = 0f;
        var com = Vec3.zero;
        var lo = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var hi = -lo;
        foreach (var p in state.proxies)
        {
            if (p.isTrigger) continue;
            var v = MathF.Max(p.bodyLocal.Volume, 1e-6f);
            total += v;
            com += p.bodyLocal.center * v;
            var b = p.bodyLocal.Bounds;
            lo = Vec3.Min(lo, b.min);
            hi = Vec3.Max(hi, b.max);
        }
        if (!_comSet) state.localCom = total > 0f ? com / total : Vec3.zero;
        var size = total > 0f ? hi - lo : new Vec3(0.5f, 0.5f, 0.5f);
        var m = state.mass;
        state.inertia = new Vec3(
            m / 12f * (size.y * size.y + size.z * size.z),
            m / 12f * (size.x * size.x + size.z * size.z),
            m / 12f * (size.x * size.x + size.y * size.y));
        state.RefreshInertia();
    }
}
