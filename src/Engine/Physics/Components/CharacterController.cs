using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>
/// An upright capsule that moves only when told to: <see cref="Move"/> slides it along whatever
/// solid colliders it meets, climbs steps up to the step offset, follows ground down by as much, and
/// reports whether it stands on ground.
/// It is a collider too: queries find it, and it sets off triggers.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vec3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vec3 center { get => _center; set { _center = value; Invalidate(); } }
    public float radius { get => _radius; set { _radius = value; Invalidate(); } }
    public float height { get => _height; set { _height = value; Invalidate(); } }
    /// <summary>
    /// Ledges up to this height above the feet are stepped onto (taller ones are walls), and a grounded
    /// controller walking off a drop this low stays on the ground.
    /// </summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Surfaces steeper than this (degrees) are walls: not climbed, and slid down.</summary>
    public float slopeLimit { get; set; } = 45f;
    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float skinWidth { get; set; } = 0.02f;

    /// <summary>Whether the last move touched ground below.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>Where the last move touched something: walls at the sides, ground below, a ceiling above.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    private protected override Shape WorldShape(Transform t, in Vec3 lossyScale) =>
        Shape.CapsuleAlong(t.position + _center, Vec3.up, MathF.Max(_height, 2f * _radius), _radius);

    /// <summary>
    /// Moves by delta (world space) with collide-and-slide against solid colliders on layers that
    /// collide with this object's layer. Does nothing while the controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vec3 delta)
    {
        if (!isActiveAndEnabled) return CollisionFlags.None;
        if (!delta.IsFinite)
        {
            Log.Warning($"Physics: move {delta} on '{sceneObject.name}' ignored");
            return CollisionFlags.None;
        }
        PhysicsSystem.Flush();
        var start = transform.position + _center;
        if (!start.IsFinite || !proxy.InWorld)
        {
            // not in the world (degenerate): move without collision rather than freeze
            transform.position += delta;
            collisionFlags = CollisionFlags.None;
            isGrounded = false;
            return CollisionFlags.None;
        }
        var settings = new CapsuleMotor.Settings
        {
            radius = _radius,
            height = MathF.Max(_height, 2f * _radius),
            stepOffset = MathF.Max(0f, stepOffset),
            skin = MathF.Max(1e-3f, skinWidth),
            slopeLimitDegrees = slopeLimit,
            mask = PhysicsSystem.CollisionMask(sceneObject.layer) & ~excludeLayers,
        };
        var end = CapsuleMotor.Move(PhysicsSystem.world, proxy, start, delta, settings, isGrounded, out var flags);
        if (!end.IsFinite) end = start;
        transform.position += end - start;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        // others moving or casting in the same frame meet it where it now is
        Refresh();
        return flags;
    }
}
