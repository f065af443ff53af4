using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>An oriented box: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _center;
    private Vec3 _size = Vec3.one;

    public Vec3 center { get => _center; set { _center = value; Invalidate(); } }
    public Vec3 size { get => _size; set { _size = value; Invalidate(); } }

    private protected override Shape WorldShape(Transform t, in Vec3 lossyScale) =>
        Shape.Box(t.TransformPoint(_center), t.rotation, Vec3.Scale(_size, Unsigned(lossyScale)) * 0.5f);
}
