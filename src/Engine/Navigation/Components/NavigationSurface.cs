using Quorlin.Engine.PhysicsCore;
using Quorlin.Engine.Pathing;

namespace Quorlin.Engine;

/// <summary>
/// The walkable surface of the loaded scene, built from its walkable floors on first use after a
/// scene load (or on <see cref="Build"/>), with the off-mesh links placed in the scene. Colliders
/// added later do not change it until it is built again.
/// </summary>
public static class NavigationSurface
{
    private static NavGrid? _grid;
    private static bool _dirty = true;
    private static readonly List<OffMeshLink> Links = new();

    /// <summary>The size of the agents the surface is built for; changes apply at the next build.</summary>
    public static float agentRadius { get; set; } = 0.3f;
    public static float agentHeight { get; set; } = 1.8f;
    /// <summary>The highest step between neighbouring cells that an agent walks up.</summary>
    public static float stepHeight { get; set; } = 0.4f;
    public static float maxSlope { get; set; } = 45f;
    public static float cellSize { get; set; } = 0.25f;

    static NavigationSurface() => Scenes.Loaded += _ => Invalidate();

    /// <summary>Drops the surface; it is built again when next needed.</summary>
    public static void Invalidate()
    {
        _dirty = true;
    }

    /// <summary>Builds the surface now from the active walkable floors of the scene.</summary>
    public static void Build()
    {
        PhysicsSystem.Flush();
        var floors = new List<Shape>();
        foreach (var box in SceneObject.FindComponents<BoxCollider>())
        {
            if (!box.isActiveAndEnabled || box.isTrigger) continue;
            if (box.sceneObject.GetComponentInParent<NavigationWalkable>() == null) continue;
            var s = box.WorldShape();
            if (s.IsValid) floors.Add(s);
        }
        var settings = new NavBuildSettings
        {
            cellSize = cellSize, agentRadius = agentRadius, agentHeight = agentHeight, climb = stepHeight, maxSlopeDegrees = maxSlope,
        };
        _grid = NavGrid.Build(floors, PhysicsSystem.world, settings);
        _dirty = false;
        foreach (var link in Links) link.AddTo(_grid);
    }

    internal static NavGrid? Current
    {
        get
        {
            if (_dirty) Build();
            return _grid;
        }
    }

    internal static void AddLink(OffMeshLink link)
    {
        if (!Links.Contains(link)) Links.Add(link);
        if (!_dirty && _grid != null) link.AddTo(_grid);
    }

    internal static void RemoveLink(OffMeshLink link)
    {
        Links.Remove(link);
        link.RemoveFrom(_grid);
    }

    /// <summary>Plans a route; the corners include both ends. Invalid when either end is off the surface.</summary>
    public static NavigationPathStatus CalculatePath(Vec3 from, Vec3 to, out Vec3[] corners)
    {
        corners = [];
        var grid = Current;
        if (grid == null || !from.IsFinite || !to.IsFinite) return NavigationPathStatus.Invalid;
        var route = new NavRoute();
        if (!grid.FindRoute(from, to, route)) return NavigationPathStatus.Invalid;
        corners = route.corners.ToArray();
        return route.partial ? NavigationPathStatus.Partial : NavigationPathStatus.Complete;
    }
}
