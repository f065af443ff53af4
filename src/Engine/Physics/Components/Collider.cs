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
    // kept while no component came or went anywhere (SceneObject.componentsEpoch) and the body stays.
    internal int receiversEpoch = -1;
    internal int receiverKinds;
    // On the body's own object the shape keeps its place in the body's frame while only the pose
    // moves: it is worked out again after a change of settings, body or scale.
    private bool _bodyLocalKept;
    private Vec3 _bodyLocalScale;
    // A kinematic body's own shape is filed in the grid with room around it (see Defer): the centre and
    // turn it was filed at, how far its farthest point lies from the centre, and the centre and turn of
    // the flush that moved it last, from which a deferred shape is worked out when something meets it.
    private Vec3 _filedCenter, _keptCenter;
    private Quat _filedTurn, _keptTurn;
    private float _reach;
    private int _filedLayer;
    // filed with room, on a kinematic body's own object, solid; and whether the shape waits to be worked out
    private bool _mayDefer, _deferred;

    /// <summary>
    /// How far a kinematic body's own shape may move inside the room it is filed with before it is
    /// filed again. Its shape is worked out only when a query, gather or trigger test meets it: a crowd's
    /// animated bones move every frame, and most are met by nothing.
    /// </summary>
    internal const float Room = 0.05f;
    // what the rounding of a pose and a shape may take on top of the bound on its move
    private const float Rounding = 1e-3f;

    /// <summary>This collider's entry in the collision world (never the one of the object it was copied from), its shape worked out.</summary>
    internal Proxy proxy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_ownFor != Sequence) TakeOwn();
            if (_deferred) Settle();
            return _proxy;
        }
    }

    /// <summary>The entry as it is filed, its shape perhaps deferred.</summary>
    internal Proxy filedProxy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_ownFor != Sequence) TakeOwn();
            return _proxy;
        }
    }

    private void Own()
    {
        if (_ownFor != Sequence) TakeOwn();
    }

    // An instantiated copy starts with the original's fields; it takes fresh world state of its own.
    private void TakeOwn()
    {
        _ownFor = Sequence;
        _proxy = new Proxy { owner = this, isTrigger = _isTrigger, excludeLayers = _excludeLayers, isController = this is CharacterController };
        body = null;
        receiversEpoch = -1;
        registeredIndex = -1;
        triggerIndex = -1;
        seenVersion = 0;
        inMoving = false;
        _bodyLocalKept = false;
        _rejected = false;
        _mayDefer = _deferred = false;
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
            _mayDefer = false;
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
        return WorldShape(t, t.lossyScale);
    }

    /// <summary>The same, from the transform and its lossy scale as the caller has them at hand.</summary>
    private protected virtual Shape WorldShape(Transform t, Vec3 lossyScale) => ShapeAt(t.TransformPoint(LocalCenter), t.rotation, lossyScale);

    /// <summary>The point of the object the shape is centred on.</summary>
    private protected virtual Vec3 LocalCenter => Vec3.zero;

    /// <summary>The shape centred at a world point and turned as the object is; what <see cref="WorldShape(Transform, Vec3)"/> gives.</summary>
    private protected virtual Shape ShapeAt(Vec3 center, Quat turn, Vec3 lossyScale) => default;

    /// <summary>Whether the shape is <see cref="ShapeAt"/>'s, so that it can be worked out later from a kept centre and turn.</summary>
    private protected virtual bool Deferrable => true;

    protected override void OnEnable()
    {
        Own();
        body = sceneObject.GetComponentInParent<RigidBody>();
        if (body != null && !body.isActiveAndEnabled) body = null;
        receiversEpoch = -1;
        PhysicsSystem.Register(this);
    }

    protected override void OnDisable()
    {
        PhysicsSystem.Unregister(this);
        body = null;
        proxy.body = null;
        receiversEpoch = -1;
    }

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
        receiversEpoch = -1;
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
        var deferrable = Deferrable;
        Vec3 shapeCenter = default;
        Quat shapeTurn = default;
        Shape s;
        if (deferrable)
        {
            shapeCenter = t.TransformPoint(LocalCenter);
            shapeTurn = t.rotation;
            s = ShapeAt(shapeCenter, shapeTurn, scale);
        }
        else s = WorldShape(t, scale);
        var p = filedProxy;
        _mayDefer = _deferred = false;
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
        // a kinematic body's own solid shape is filed with room to move in (see Defer)
        if (deferrable && state is { kinematic: true } && !_contactsOnly && !_isTrigger && ReferenceEquals(t, b!.transform))
        {
            if (world.File(p, Room))
            {
                _mayDefer = true;
                _filedLayer = o.layer;
                _filedCenter = shapeCenter;
                _filedTurn = shapeTurn;
                _reach = s.kind == ShapeKind.Box ? s.half.magnitude : (s.p1 - s.p0).magnitude * 0.5f;
            }
        }
        else if (p.InWorld) world.Update(p);
        else world.Add(p);
        PhysicsSystem.MovingChanged(this, p);
    }

    /// <summary>
    /// Takes a moved pose up without working the shape out, when the shape surely stays inside the room it
    /// was filed with: it rides its kinematic body's own object, and its centre moved and its turn swung
    /// its farthest point less than the room on every axis since it was filed. The shape is worked out from
    /// this pose when something meets it (<see cref="Settle"/>), the same as a refresh now would give.
    /// False when the collider needs its <see cref="Refresh"/>.
    /// </summary>
    internal bool Defer(Transform t, int version)
    {
        // what else could change the shape or its filing (its body, kind, settings) refreshes it and asks again
        if (!_mayDefer || !isActiveAndEnabled) return false;
        var scale = t.lossyScale;
        if (!scale.Equals(_bodyLocalScale) || sceneObject.layer != _filedLayer) return false;
        var center = t.TransformPoint(LocalCenter);
        var turn = t.rotation;
        var d = center - _filedCenter;
        // a turn from unit q to unit q' moves a point r from the centre by at most 2 r |q' - q| (q and -q
        // turn alike: the nearer is taken); the difference is taken term by term, well kept for small turns
        var f = _filedTurn;
        var sign = turn.x * f.x + turn.y * f.y + turn.z * f.z + turn.w * f.w < 0f ? -1f : 1f;
        float dx = turn.x - sign * f.x, dy = turn.y - sign * f.y, dz = turn.z - sign * f.z, dw = turn.w - sign * f.w;
        var moved = MathF.Max(MathF.Abs(d.x), MathF.Max(MathF.Abs(d.y), MathF.Abs(d.z))) + 2f * _reach * MathF.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw);
        // far out the rounding grows past the margin; a NaN anywhere fails the test
        var far = MathF.Max(MathF.Abs(center.x), MathF.Max(MathF.Abs(center.y), MathF.Abs(center.z)));
        if (!(moved <= Room - Rounding) || !(far < 1e3f)) return false;
        _keptCenter = center;
        _keptTurn = turn;
        seenVersion = version;
        _deferred = true;
        return true;
    }

    /// <summary>Whether the shape waits to be worked out (see <see cref="Defer"/>).</summary>
    internal bool deferred => _deferred;

    /// <summary>Its body turned dynamic: the dynamics read its shape as it is, and it defers no more.</summary>
    internal void StopDeferring()
    {
        if (_deferred) Settle();
        _mayDefer = false;
    }

    /// <summary>Works out a deferred shape from the pose its last flush kept.</summary>
    internal void Settle()
    {
        if (!_deferred) return;
        _deferred = false;
        var p = _proxy;
        p.shape = ShapeAt(_keptCenter, _keptTurn, _bodyLocalScale);
        p.SetBounds(p.shape.Bounds);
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
