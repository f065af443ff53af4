namespace Quorlin.Engine;

/// <summary>
/// Trigger contacts, raised during the physics step on components of the trigger's object, of the
/// other collider's object, and of the object of each one's rigid body.
/// Contacts begin and end only where at least one side moves (a rigid body or a character controller).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    /// <summary>Every physics step while the contact lasts, after the step it began.</summary>
    void OnTriggerStay(Collider other);
    /// <summary>Also raised when the other collider is disabled, destroyed or its object deactivated.</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>A solid contact beginning, raised on both colliders' objects and their rigid bodies' objects.</summary>
public interface ICollisionHandler
{
    /// <summary>The collision is filled again for the next contact: a handler that keeps what it says copies the values.</summary>
    void OnCollisionEnter(Collision collision);
}

/// <summary>Raised on the joint's object when the joint breaks; the joint is removed afterwards.</summary>
public interface IJointBreakHandler
{
    void OnJointBreak(float breakForce);
}

/// <summary>
/// What a component learns about a collision: the other side and the first contact. Valid during the
/// callback only: contacts begin every step in a crowd, so the physics fills the same ones again.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    internal Collision Fill(Collider collider, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; } = null!;
    public RigidBody? rigidBody => collider.attachedRigidBody;
    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    /// <summary>The contact point in world space.</summary>
    public Vec3 point { get; private set; }
    /// <summary>Points from the other collider toward the receiver.</summary>
    public Vec3 normal { get; private set; }
    /// <summary>The receiver's velocity at the contact relative to the other side's.</summary>
    public Vec3 relativeVelocity { get; private set; }
}
