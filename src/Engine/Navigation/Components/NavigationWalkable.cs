namespace Quorlin.Engine;

/// <summary>
/// Marks floor geometry as walkable: every box collider on this object and below it adds its top
/// face to the walkable surface. Everything else solid and static is an obstacle.
/// </summary>
public sealed class NavigationWalkable : Component
{
    protected override void OnEnable() => NavigationSurface.Invalidate();
    protected override void OnDisable() => NavigationSurface.Invalidate();
}
