using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>A sphere: centre in local space, radius scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vec3 _center;
    private float _radius = 0.5f;

    public Vec3 center { get => _center; set { _center = value; Invalidate(); } }
    public float radius { get => _radius; set { _radius = value; Invalidate(); } }

    private protected override Shape WorldShape(Transform t, in Vec3 lossyScale)
    {
        var s = Unsigned(lossyScale);
        return Shape.Sphere(t.TransformPoint(_center), _radius * MathF.Max(s.x, MathF.Max(s.y, s.z)));
    }
}
