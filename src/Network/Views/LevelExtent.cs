using Quorlin.Engine;

namespace Quorlin.Network;

/// <summary>
/// Where a networked position may be and how fast a networked thing may go: the loaded scene's solid
/// static colliders with a margin around them (for what jumps, flies or falls past the edge). A scene
/// without colliders has no extent to bound by, and only finiteness is asked.
/// </summary>
public static class LevelExtent
{
    public const float Margin = 30f;

    /// <summary>The box positions must lie in, or false without a level.</summary>
    public static bool TryGetBounds(out Bounds bounds)
    {
        if (!Physics.TryGetStaticBounds(out bounds)) return false;
        bounds.size += new Vec3(2 * Margin, 2 * Margin, 2 * Margin);
        return true;
    }

    public static bool Contains(Vec3 position) => position.IsFinite && (!TryGetBounds(out var b) || b.Contains(position));

    /// <summary>No speed takes anything across the whole level (margin included) in under a second.</summary>
    public static float maxSpeed => TryGetBounds(out var b) ? b.size.magnitude : float.MaxValue;

    public static bool IsSpeed(float speed) => float.IsFinite(speed) && MathF.Abs(speed) <= maxSpeed;
}
