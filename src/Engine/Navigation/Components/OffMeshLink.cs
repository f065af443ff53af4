using Quorlin.Engine.Pathing;

namespace Quorlin.Engine;

/// <summary>
/// A drop or jump placed in content: agents may cross from the start point to the end point (and back
/// when bidirectional) where the walkable surface does not join them.
/// </summary>
public sealed class OffMeshLink : Component
{
    private PerInstance<NavLink>? _placed;
    private Transform? _start, _end;
    private bool _bidirectional = true;

    public Transform? startTransform { get => _start; set { _start = value; Reattach(); } }
    public Transform? endTransform { get => _end; set { _end = value; Reattach(); } }
    public bool biDirectional { get => _bidirectional; set { _bidirectional = value; Reattach(); } }

    /// <summary>The link placed in the surface; an instantiated copy places one of its own.</summary>
    private NavLink _link => PerInstance<NavLink>.Of(ref _placed, this, static (self, _) => new NavLink { owner = self });

    protected override void OnEnable() => NavigationSurface.AddLink(this);
    protected override void OnDisable() => NavigationSurface.RemoveLink(this);

    private void Reattach()
    {
        if (!isActiveAndEnabled) return;
        NavigationSurface.RemoveLink(this);
        NavigationSurface.AddLink(this);
    }

    internal void AddTo(NavGrid grid)
    {
        if (_start == null || _end == null)
        {
            Log.Warning($"Navigation: link on '{sceneObject.name}' needs a start and an end");
            return;
        }
        _link.start = _start.position;
        _link.end = _end.position;
        _link.bidirectional = _bidirectional;
        grid.AddLink(_link);
        if (_link.fromNode < 0 || _link.toNode < 0)
            Log.Warning($"Navigation: link on '{sceneObject.name}' does not reach the walkable surface at both ends");
    }

    internal void RemoveFrom(NavGrid? grid) => grid?.RemoveLink(_link);
}
