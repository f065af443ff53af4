/*
 * Sets up one-collider scene objects for the physics tests and records the callbacks they cause.
 * Box and Ball follow the same steps: make the object on its layer, parent it, place it, then add
 * and size the collider. No body is added, so a test that wants one adds it to the returned
 * object. ContactLog turns callbacks into text and tuples that a test can compare.
 */
namespace Quorlin.Engine.Tests.Simulation;

/// <summary>Builds small scenes of colliders for the physics tests.</summary>
internal static class Fixture
{
    public static SceneObject Box(string name, Vec3 at, Vec3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name) { layer = layer };
        if (parent != null) o.transform.SetParent(parent);
        // Set after the parent, so at is a world position wherever the parent stands.
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return o;
    }

    public static SceneObject Ball(string name, Vec3 at, float radius, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name) { layer = layer };
        if (parent != null) o.transform.SetParent(parent);
        o.transform.position = at;
        var s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Centred half a unit down and 1 thick, so its top lies at y = 0; the default half of 20 gives
    /// 40 by 40.
    /// </summary>
    public static SceneObject Floor(float half = 20f) => Box("floor", new Vec3(0, -0.5f, 0), new Vec3(2 * half, 1, 2 * half));
}

/// <summary>Writes every contact callback it receives.</summary>
public sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler, IJointBreakHandler
{
    public readonly List<string> events = [];
    /// <summary>What each collision said: the physics fills its collision again for the next contact.</summary>
    public readonly List<(Collider collider, Vec3 point, Vec3 normal, Vec3 relativeVelocity)> collisions = [];

    public void OnTriggerEnter(Collider other) => events.Add($"enter {other.name}");
    public void OnTriggerStay(Collider other) => events.Add($"stay {other.name}");
    /// <summary>
    /// A destroyed collider tests false, so its name is not read and "exit gone" is logged.
    /// </summary>
    public void OnTriggerExit(Collider other) => events.Add($"exit {(other ? other.name : "gone")}");

    public void OnCollisionEnter(Collision collision)
    {
        events.Add($"collide {collision.collider.name}");
        collisions.Add((collision.collider, collision.point, collision.normal, collision.relativeVelocity));
    }

    public void OnJointBreak(float breakForce) => events.Add("joint broke");
}
