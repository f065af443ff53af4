using System.Runtime.InteropServices;
using Quorlin.Engine.Pathing;

namespace Quorlin.Engine;

/// <summary>The link an agent is crossing.</summary>
public readonly record struct OffMeshLinkData(bool valid, Vec3 startPos, Vec3 endPos, OffMeshLink? offMeshLink);

/// <summary>
/// Plans routes over the walkable surface and steers along them. The agent runs once a frame after
/// animation, so a body moved by root motion is followed: when the transform moved since the agent last
/// placed it, the agent takes the new place as its own. At speed 0 it only plans (the steering target
/// still moves along the route as the body walks it); on an off-mesh link it carries the body itself at
/// its speed, and reports <see cref="isOnOffMeshLink"/> until it reaches the link's end.
/// </summary>
public sealed class NavigationAgent : Component
{
    // A crowd's agents are switched off as their objects start and come on a while later, often in a frame that makes
    // nothing: room up front for a crowd of them, so more agents on together than ever before grow neither list.
    private const int ListRoom = 256;
    private static readonly List<NavigationAgent> Agents = new(ListRoom);
    private static readonly List<NavigationAgent> Pass = new(ListRoom);

    private AgentMotion? _m;

    /// <summary>
    /// The agent's simulation; an instantiated copy takes its own, with the original's settings. The motion
    /// keeps its agent, so the frame's pass reads it without a holder in between.
    /// </summary>
    private AgentMotion _motion => _m is { } m && ReferenceEquals(m.owner, this) ? m : _m = NewMotion(_m);

    private AgentMotion NewMotion(AgentMotion? o)
    {
        _placedValid = false;
        _onSurface = false;
        if (o == null) return new AgentMotion(this);
        return new AgentMotion(this)
        {
            speed = o.speed, acceleration = o.acceleration, stoppingDistance = o.stoppingDistance,
            autoBraking = o.autoBraking, autoTraverseLinks = o.autoTraverseLinks, isStopped = o.isStopped,
        };
    }

    private Vec3 _placed;
    private bool _placedValid;
    private bool _onSurface;
    // a walking agent crosses a cell in several frames: the point it stands on is kept until then (facts of
    // the grid, which a copy may take as they are)
    [SharedByCopies] private KeptStand _stand;

    public float speed { get => _motion.speed; set => _motion.speed = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float acceleration { get => _motion.acceleration; set => _motion.acceleration = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Degrees per second the agent turns its object toward where it goes, when it rotates it.</summary>
    public float angularSpeed { get; set; } = 120f;
    public float stoppingDistance { get => _motion.stoppingDistance; set => _motion.stoppingDistance = MathF.Max(0f, value); }
    public bool autoBraking { get => _motion.autoBraking; set => _motion.autoBraking = value; }
    /// <summary>Kept for content; routes are planned once per destination and not re-planned on their own.</summary>
    public bool autoRepath { get; set; } = true;
    public bool autoTraverseOffMeshLink { get => _motion.autoTraverseLinks; set => _motion.autoTraverseLinks = value; }
    /// <summary>Whether the agent moves its object's position; off, it only simulates (see <see cref="nextPosition"/>).</summary>
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    /// <summary>Height of the object's origin above the surface.</summary>
    public float baseOffset { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;

    public bool isStopped { get => _motion.isStopped; set => _motion.isStopped = value; }
    public void Stop() => _motion.isStopped = true;
    public void Resume() => _motion.isStopped = false;

    public Vec3 destination
    {
        get => _motion.hasPath ? _motion.destination : transform.position;
        set => SetDestination(value);
    }

    public bool hasPath => _motion.hasPath;
    public NavigationPathStatus pathStatus => _motion.status;
    /// <summary>The next corner of the route (the link's end while crossing one).</summary>
    public Vec3 steeringTarget => _motion.SteeringTarget;
    public float remainingDistance => _motion.RemainingDistance;
    public bool isOnNavMesh => isActiveAndEnabled && _onSurface;
    public bool isOnOffMeshLink => _motion.onLink;

    public OffMeshLinkData currentOffMeshLinkData =>
        _motion.onLink ? new OffMeshLinkData(true, _motion.linkStart, _motion.linkEnd, _motion.link?.owner as OffMeshLink) : default;

    /// <summary>The agent's simulated position; setting it moves the agent (not the object) there.</summary>
    public Vec3 nextPosition
    {
        get => _motion.position;
        set
        {
            if (!value.IsFinite) { Log.Warning($"Navigation: position {value} on '{sceneObject.name}' ignored"); return; }
            Place(value);
        }
    }

    /// <summary>Plans a route to target now. False (with a log line) when the agent is off the surface.</summary>
    public bool SetDestination(Vec3 target)
    {
        if (!isActiveAndEnabled) return false;
        if (!target.IsFinite)
        {
            Log.Warning($"Navigation: destination {target} on '{sceneObject.name}' ignored");
            return false;
        }
        if (updatePosition) Follow();
        else if (!_onSurface) Place(_motion.position);
        if (!_onSurface)
        {
            Log.Warning($"Navigation: agent '{sceneObject.name}' is not on the walkable surface and cannot plan");
            return false;
        }
        return _motion.SetDestination(target);
    }

    public void ResetPath() => _motion.ResetPath();

    /// <summary>Moves the agent and its object to a point of the surface; drops the route.</summary>
    public bool Warp(Vec3 position)
    {
        if (!position.IsFinite) { Log.Warning($"Navigation: warp to {position} on '{sceneObject.name}' ignored"); return false; }
        _motion.ResetPath();
        Place(position);
        transform.position = _motion.position + Vec3.up * baseOffset;
        _placed = transform.position;
        _placedValid = true;
        return _onSurface;
    }

    protected override void OnEnable()
    {
        Agents.Add(this);
        _motion.ResetPath();
        _placedValid = false;
        Follow();
    }

    protected override void OnDisable()
    {
        Agents.Remove(this);
        _motion.ResetPath();
    }

    private void Place(Vec3 p)
    {
        var grid = NavigationSurface.Current;
        _motion.grid = grid;
        _onSurface = false;
        _motion.position = p;
        if (grid == null) return;
        // an agent walking on the surface stands over a point of it every frame: no need to look around
        if (grid.StandsOn(p, MathF.Max(1f, height), ref _stand, out var on))
        {
            _onSurface = true;
            _motion.position = on;
            return;
        }
        var n = grid.Nearest(p, MathF.Max(1f, height));
        if (n < 0) return;
        var q = grid.Position(n);
        _onSurface = true;
        // keep the exact place across the cell; only the height comes from the surface
        _motion.position = grid.IsOnSurface(p, out var snapped) ? snapped : q;
    }

    /// <summary>Takes up the object's place when something else moved it.</summary>
    private void Follow()
    {
        var grid = NavigationSurface.Current;
        if (!ReferenceEquals(grid, _motion.grid)) _placedValid = false;
        var at = transform.position;
        if (_placedValid && (at - _placed).sqrMagnitude < 1e-10f) return;
        Place(at - Vec3.up * baseOffset);
        _placed = at;
        _placedValid = true;
    }

    private void Write()
    {
        var p = _motion.position + Vec3.up * baseOffset;
        // an unchanged place is not written, so colliders on the body are not taken up again for nothing
        if (!p.Equals(transform.position)) transform.position = p;
        _placed = p;
        _placedValid = true;
    }

    internal static void UpdateAll()
    {
        var dt = GameTime.deltaTime;
        // an agent's move may enable or disable others (copied as a span: the list's own copy goes through its interfaces)
        CollectionsMarshal.SetCount(Pass, Agents.Count);
        CollectionsMarshal.AsSpan(Agents).CopyTo(CollectionsMarshal.AsSpan(Pass));
        foreach (var a in Pass)
        {
            if (!a || !a.isActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception e) { Log.Error($"Navigation agent on '{a.sceneObject.name}' failed: {e.Message}", e); }
        }
        Pass.Clear();
    }

    private void Tick(float dt)
    {
        if (updatePosition) Follow();
        _motion.Tick(dt);
        if (speed > 0f && !isStopped && !_motion.onLink) NavigationObstacle.PushOut(this, ref _motion.position, _motion.SteeringTarget - _motion.position);
        if (updatePosition) Write();
        if (updateRotation && angularSpeed > 0f)
        {
            var v = _motion.velocity;
            var flat = v.Flat;
            if (flat.sqrMagnitude > 1e-4f)
                transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(flat), angularSpeed * dt);
        }
    }
}
