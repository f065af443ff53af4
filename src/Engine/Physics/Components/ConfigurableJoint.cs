using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>Whether a joint holds an axis fixed or leaves it free.</summary>
public enum ConfigurableJointMotion { Locked, Free }

/// <summary>
/// Joins the rigid body on this object to a connected body (or to its place in the world when there is
/// none). Each linear and angular axis, in this body's frame, is locked or free; linear axes start
/// locked and angular ones free, so by default the pieces hang together like a ball joint.
/// Above the break force or break torque the joint breaks: <see cref="IJointBreakHandler"/> components
/// on the object hear of it and the joint is removed, so the pieces fall apart.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private RigidBody? _connected;
    private Vec3 _anchor;
    private Vec3 _connectedAnchor;
    private bool _auto = true;
    private ConfigurableJointMotion _x, _y, _z, _ax = ConfigurableJointMotion.Free, _ay = ConfigurableJointMotion.Free, _az = ConfigurableJointMotion.Free;
    private JointState? _state;
    private bool _dirty = true;
    private bool _broken;

    public RigidBody? connectedBody { get => _connected != null ? _connected : null; set { _connected = value; Changed(); } }
    /// <summary>The joint's point in this object's frame.</summary>
    public Vec3 anchor { get => _anchor; set { _anchor = value; Changed(); } }
    /// <summary>The joint's point in the connected body's frame (world space without one).</summary>
    public Vec3 connectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; _auto = false; Changed(); } }
    /// <summary>When on, the connected anchor is taken from where the anchor is when the joint forms.</summary>
    public bool autoConfigureConnectedAnchor { get => _auto; set { _auto = value; Changed(); } }
    public ConfigurableJointMotion xMotion { get => _x; set { _x = value; Changed(); } }
    public ConfigurableJointMotion yMotion { get => _y; set { _y = value; Changed(); } }
    public ConfigurableJointMotion zMotion { get => _z; set { _z = value; Changed(); } }
    public ConfigurableJointMotion angularXMotion { get => _ax; set { _ax = value; Changed(); } }
    public ConfigurableJointMotion angularYMotion { get => _ay; set { _ay = value; Changed(); } }
    public ConfigurableJointMotion angularZMotion { get => _az; set { _az = value; Changed(); } }
    public float breakForce { get; set; } = float.PositiveInfinity;
    public float breakTorque { get; set; } = float.PositiveInfinity;

    private long _ownFor = -1;

    protected override void OnEnable()
    {
        if (_ownFor != Sequence)
        {
            // an instantiated copy must not hold the original's joint
            _ownFor = Sequence;
            _state = null;
            _broken = false;
        }
        PhysicsSystem.Joints.Add(this);
        Changed();
    }

    protected override void OnDisable()
    {
        PhysicsSystem.Joints.Remove(this);
        Drop();
    }

    private void Drop()
    {
        if (_state != null) PhysicsSystem.dynamics.joints.Remove(_state);
        _state = null;
    }

    private void Changed()
    {
        _dirty = true;
        PhysicsSystem.SettingsChanged();
    }

    internal void BuildIfNeeded()
    {
        if (!_dirty || _broken || !isActiveAndEnabled) return;
        _dirty = false;
        Drop();
        var own = sceneObject.GetComponent<RigidBody>();
        if (own == null || !own.isActiveAndEnabled)
        {
            Log.Warning($"Physics: joint on '{sceneObject.name}' needs an active RigidBody on its object");
            return;
        }
        var other = connectedBody;
        if (other != null && !other.isActiveAndEnabled) other = null;
        var a = own.state;
        var world = a.position + a.rotation * _anchor;
        var s = new JointState
        {
            a = a,
            b = other?.state,
            anchorA = _anchor,
            x = Map(_x), y = Map(_y), z = Map(_z),
            angularX = Map(_ax), angularY = Map(_ay), angularZ = Map(_az),
            breakForce = breakForce,
            breakTorque = breakTorque,
            owner = this,
        };
        if (_auto)
        {
            _connectedAnchor = other != null ? Quat.Inverse(other.state.rotation) * (world - other.state.position) : world;
        }
        s.anchorB = _connectedAnchor;
        s.restRelative = Quat.Inverse(other?.state.rotation ?? Quat.identity) * a.rotation;
        _state = s;
        PhysicsSystem.dynamics.AddJoint(s);
    }

    private static JointAxisMotion Map(ConfigurableJointMotion m) => m == ConfigurableJointMotion.Locked ? JointAxisMotion.Locked : JointAxisMotion.Free;

    internal void OnBroken(float force)
    {
        if (_broken) return;
        _broken = true;
        _state = null;
        PhysicsSystem.Invoke<IJointBreakHandler>(sceneObject, h => h.OnJointBreak(force));
        SceneObject.Destroy(this);
    }
}
