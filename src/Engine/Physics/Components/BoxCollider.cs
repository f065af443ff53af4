using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>An oriented box: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _center;
    private Vec3 _size = Vec3.one;

    public Vec3 center { get => _center; set { _center = value; Invalidate(); } }
    public Vec3 size { get => _size; set { _size = value; Invalidate(); } }

    private protected override Vec3 LocalCenter => _center;

    private protected override Shape ShapeAt(Vec3 center, Quat turn, Vec3 lossyScale) =>
        Shape.Box(center, turn, Vec3.Scale(_size, Unsigned(lossyScale)) * 0.5f);
}
