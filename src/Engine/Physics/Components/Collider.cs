using System.Runtime.CompilerServices;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>
/// A solid or trigger shape on a scene object, on the object's layer. Static unless a rigid body sits
/// on the object or one of its parents, in which case it moves with that body.
/// </summary>
public abstract class Collider : Component
{
    // a copy finds its original's entry and takes its own at first use (see Own)
    [SharedByCopies]
    private Proxy _proxy = new();
    private long _ownFor = -1;
    private bool _isTrigger;
    private int _excludeLayers;
    private bool _rejected;
    private bool _contactsOnly;
    internal RigidBody? body;
    internal int registeredIndex = -1;
    internal int triggerIndex = -1;
    internal int seenVersion;
    internal bool inMoving;
    // The contact kinds the handlers on its object and its body's hear (see PhysicsSystem.DeliverTrigger),
    // kept while no contact handler came or went anywhere (SceneObject.handlersEpoch) and the body stays.
    internal int receiversEpoch = -1;
    internal int receiverKinds;
    // As a trigger, where its pairs of the trigger pass numbered pairsPass lie in that pass's list (see PhysicsSystem.RaiseTriggers).
    internal int pairsPass = -1, pairsAt, pairsCount;

    // how far into a collider the fields the trigger pass reads of a trigger reach (see Prefetch.Fields)
    private static readonly nint TriggerFieldsEnd = TriggerFields();

    private static nint TriggerFields()
    {
        // no constructor runs: only the layout is read
        var c = (Collider)RuntimeHelpers.GetUninitializedObject(typeof(SphereCollider));
        nint End<T>(ref T field) => Prefetch.OffsetOf(c, ref field) + Unsafe.SizeOf<T>();
        return new[]
        {
            End(ref c.Sequence), End(ref c._ownFor), End(ref c._proxy), End(ref c.inMoving), End(ref c.receiversEpoch),
            End(ref c.receiverKinds), End(ref c.pairsPass), End(ref c.pairsAt), End(ref c.pairsCount),
        }.Max();
    }

    /// <summary>Asks for what the trigger pass reads of c as a trigger, without reading c.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void AskTrigger(Collider? c) => Prefetch.Fields(c, 0, TriggerFieldsEnd);

    // the trigger pass keeps what colliders hear beyond this one's own (see PhysicsSystem.ReceiversVersion)
    private void ForgetReceivers()
    {
        receiversEpoch = -1;
        PhysicsSystem.ReceiversChanged();
    }
    // On the body's own object the shape keeps its place in the body's frame while only the pose
    // moves: it is worked out again after a change of settings, body or scale.
    private bool _bodyLocalKept;
    private Vec3 _bodyLocalScale;

    /// <summary>This collider's entry in the collision world (never the one of the object it was copied from).</summary>
    internal Proxy proxy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_ownFor != Sequence) TakeOwn();
            return _proxy;
        }
    }

    /// <summary>The entry as it stands, even an original's not yet taken over (for memory hints only).</summary>
    internal Proxy filed => _proxy;

    private void Own()
    {
        if (_ownFor != Sequence) TakeOwn();
    }

    // An instantiated copy starts with the original's fields; it takes fresh world state of its own.
    private void TakeOwn()
    {
        _ownFor = Sequence;
        _proxy = PhysicsSystem.NewProxy();
        _proxy.owner = this;
        _proxy.isTrigger = _isTrigger;
        _proxy.excludeLayers = _excludeLayers;
        _proxy.isController = this is CharacterController;
        body = null;
        ForgetReceivers();
        registeredIndex = -1;
        triggerIndex = -1;
        pairsPass = -1;
        seenVersion = 0;
        inMoving = false;
        _bodyLocalKept = false;
        _rejected = false;
    }

    /// <summary>A trigger reports contacts and can be found by queries, but nothing collides with it.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            var changed = _isTrigger != value;
            _isTrigger = value;
            proxy.isTrigger = value;
            PhysicsSystem.TriggerChanged(this);
            // a trigger adds nothing to the mass of the body it rides: the body weighs its shapes again
            if (changed && proxy.body?.owner is RigidBody b && b) b.MassChanged();
        }
    }

    /// <summary>
    /// Layers this collider makes no contacts with, whatever the layers' own rule: no trigger overlaps
    /// and no body contacts with them (either side's list drops the pair), and a controller moves
    /// through them. Queries still find it.
    /// </summary>
    public int excludeLayers
    {
        get => _excludeLayers;
        set { _excludeLayers = value; proxy.excludeLayers = value; }
    }

    /// <summary>
    /// A stand-in for shapes that make no contacts (<see cref="RigidBody.makesContacts"/>): it only
    /// pushes and stops bodies. No query, trigger or controller finds it, it adds nothing to the mass
    /// of the body it rides, and it takes part only while it rides no body or a kinematic one; bodies
    /// meet it as a fixed shape where it stands.
    /// </summary>
    public bool contactsOnly
    {
        get => _contactsOnly;
        set
        {
            if (_contactsOnly == value) return;
            // it leaves the world it was in and joins the other one
            var registered = registeredIndex >= 0;
            if (registered) PhysicsSystem.Unregister(this);
            _contactsOnly = value;
            if (registered) PhysicsSystem.Register(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? attachedRigidBody => body != null ? body : null;

    /// <summary>The shape in world space, from the transform and the collider's own settings.</summary>
    internal Shape WorldShape()
    {
        var t = transform;
        var scale = t.lossyScale;
        return WorldShape(t, in scale);
    }

    /// <summary>The same, from the transform and its lossy scale as the caller has them at hand.</summary>
    private protected abstract Shape WorldShape(Transform t, in Vec3 lossyScale);

    protected override void OnEnable()
    {
        Own();
        body = sceneObject.GetComponentInParent<RigidBody>();
        if (body != null && !body.isActiveAndEnabled) body = null;
        ForgetReceivers();
        PhysicsSystem.Register(this);
    }

    protected override void OnDisable()
    {
        PhysicsSystem.Unregister(this);
        body = null;
        proxy.body = null;
        ForgetReceivers();
    }

    protected override void OnDestroy()
    {
        if (_ownFor == Sequence && registeredIndex < 0 && !_proxy.InWorld) PhysicsSystem.KeepProxy(_proxy);
    }

    /// <summary>Its entry went to another collider: should it ever be asked again, it takes one of its own.</summary>
    internal void Disown() => _ownFor = -1;

    /// <summary>Settings changed: the new shape applies at once.</summary>
    protected void Invalidate()
    {
        Own();
        _bodyLocalKept = false;
        StampDrawn();
        if (registeredIndex >= 0) Refresh();
    }

    internal void AttachTo(RigidBody? b)
    {
        body = b;
        ForgetReceivers();
        _bodyLocalKept = false;
        if (isActiveAndEnabled) Refresh();
    }

    /// <summary>Recomputes the world shape; a degenerate shape leaves the world with a log line.</summary>
    internal void Refresh()
    {
        if (!isActiveAndEnabled) return;
        var o = sceneObject;
        var t = o.transform;
        seenVersion = t.HierarchyVersion();
        // the pose was just worked out: the shape and the body's frame read it from here
        var scale = t.lossyScale;
        var s = WorldShape(t, in scale);
        var p = proxy;
        if (!s.IsValid)
        {
            if (!_rejected)
            {
                Log.Warning($"Physics: collider on '{sceneObject.name}' ignored: its size must be positive and its position finite");
                _rejected = true;
            }
            PhysicsSystem.Leave(this);
            return;
        }
        _rejected = false;
        // a shape given again to the very bits it had moves nothing (an idle player's controller, a zone set where it stands)
        var unmoved = p.InWorld && p.shape.SameBits(s);
        p.shape = s;
        p.layer = o.layer;
        p.isTrigger = _isTrigger;
        p.excludeLayers = _excludeLayers;
        var b = body;
        var state = b is not null && !b.IsDestroyed ? b.state : null;
        var joined = !ReferenceEquals(p.body, state);
        if (_contactsOnly)
        {
            if (state is { kinematic: false })
            {
                PhysicsSystem.Leave(this);
                return;
            }
            // it follows the body's transform without being one of its shapes: bodies meet it as a fixed
            // shape, even one whose own shapes make no contacts
            p.body = null;
        }
        else if (joined)
        {
            LeaveBody();
            p.body = state;
            if (state != null) state.proxies.Add(p);
        }
        if (state != null && !_contactsOnly)
        {
            var own = ReferenceEquals(t, b!.transform);
            if (joined || !own || !_bodyLocalKept || !scale.Equals(_bodyLocalScale))
            {
                // on the body's own object the frame is the object's, whether or not the body has taken its pose yet
                var (at, turn) = own ? (t.position, t.rotation) : (state.position, state.rotation);
                var inv = Quat.Inverse(turn);
                p.bodyLocal = s.Transformed(-(inv * at), inv);
                _bodyLocalKept = own;
                _bodyLocalScale = scale;
                if (joined) b.MassChanged();
                // a trigger weighs nothing: a reach moving on a kinematic hand asks no weighing of it
                else if (!(_isTrigger && state.kinematic)) b.ShapesMoved();
            }
        }
        var world = PhysicsSystem.WorldOf(this);
        // a shape on a body below a root is one of a skeleton's: its bones are listed together
        if (!p.InWorld || joined) p.clumpKey = state != null && t.parent != null ? t.root : null;
        if (!p.InWorld) world.Add(p);
        else if (unmoved) world.Unmoved(p);
        else world.Update(p);
        PhysicsSystem.MovingChanged(this, p);
    }

    /// <summary>Takes the shape off the body it rode; that body weighs its shapes afresh.</summary>
    internal void LeaveBody()
    {
        var old = proxy.body;
        if (old == null) return;
        old.proxies.Remove(proxy);
        proxy.body = null;
        _bodyLocalKept = false;
        (old.owner as RigidBody)?.MassChanged();
    }

    /// <summary>The scale down the hierarchy, without sign (rotations between the levels are ignored).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static Vec3 Unsigned(Vec3 s) => new(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z));
}
