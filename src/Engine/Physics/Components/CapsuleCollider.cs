/*
 * Builds a world-space capsule from local settings; each setter stores its value, then has a
 * registered collider rebuild through WorldShape at once.
 */
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>A capsule along the local X (0), Y (1) or Z (2) axis; height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vec3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vec3 center { get => _center; set { _center = value; Invalidate(); } }
    public float radius { get => _radius; set { _radius = value; Invalidate(); } }
    public float height { get => _height; set { _height = value; Invalidate(); } }
    /// <summary>
    /// Clamped because WorldShape indexes the scale with it.
    /// </summary>
    public int direction { get => _direction; set { _direction = Maths.Clamp(value, 0, 2); Invalidate(); } }

    private protected override Shape WorldShape(Transform t, in Vec3 lossyScale)
    {
        var s = Unsigned(lossyScale);
        var axis = _direction == 0 ? Vec3.right : _direction == 1 ? Vec3.up : Vec3.forward;
        var along = s[_direction];
        // The section stays round, so the larger cross scale wins: direction 1 with scale (2, 3,
        // 1) gives 2, doubling the radius.
        var across = MathF.Max(s[(_direction + 1) % 3], s[(_direction + 2) % 3]);
        var r = _radius * across;
        // A height below both caps is raised to 2r, leaving a sphere.
        return Shape.CapsuleAlong(t.TransformPoint(_center), t.rotation * axis, MathF.Max(_height * along, 2f * r), r);
    }
}
