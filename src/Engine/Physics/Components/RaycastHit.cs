namespace Quorlin.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a ray, sphere or capsule cast.</summary>
public struct RaycastHit
{
    /// <summary>The hit point on the collider's surface.</summary>
    public Vec3 point;
    /// <summary>The collider's outward surface normal at the hit point.</summary>
    public Vec3 normal;
    /// <summary>How far the cast travelled before the hit.</summary>
    public float distance;
    public Collider collider;

    public readonly SceneObject sceneObject => collider.sceneObject;
    public readonly Transform transform => collider.transform;
    public readonly RigidBody? rigidBody => collider.attachedRigidBody;
    /// <summary>The layer of the collider's object.</summary>
    public readonly int layer => collider.sceneObject.layer;
    public readonly string tag => collider.sceneObject.tag;
    /// <summary>The topmost object of the collider's hierarchy.</summary>
    public readonly SceneObject root => collider.transform.root.sceneObject;
}
