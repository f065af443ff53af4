namespace Quorlin.Engine.Pathing;

/// <summary>
/// An agent's simulation on the walkable surface: the planned route, corner by corner, its own
/// position and velocity, and the crossing of links at the agent's speed. An instantiated copy of the
/// agent finds the original's and tells it apart by its owner.
/// </summary>
[SharedByCopies]
internal sealed class AgentMotion(object? owner = null)
{
    public readonly object? owner = owner;

    /// <summary>Within this horizontal distance a corner (or a link's start) counts as reached.</summary>
    public const float CornerReach = 0.25f;

    public NavGrid? grid;
    public Vec3 position;
    public Vec3 velocity;
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool autoTraverseLinks = true;
    public bool isStopped;

    public readonly NavRoute route = new();
    public bool hasPath;
    public int corner;
    public Vec3 destination;
    public NavigationPathStatus status = NavigationPathStatus.Invalid;

    public bool onLink;
    public NavLink? link;
    public Vec3 linkStart, linkEnd;

    public bool SetDestination(Vec3 target)
    {
        destination = target;
        onLink = false;
        link = null;
        hasPath = false;
        if (grid == null || !target.IsFinite || !grid.FindRoute(position, target, route))
        {
            status = NavigationPathStatus.Invalid;
            return false;
        }
        hasPath = true;
        corner = 1;
        status = route.partial ? NavigationPathStatus.Partial : NavigationPathStatus.Complete;
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        onLink = false;
        link = null;
        velocity = Vec3.zero;
    }

    public Vec3 SteeringTarget
    {
        get
        {
            if (!hasPath) return position;
            if (onLink) return linkEnd;
            return route.corners[Math.Min(corner, route.corners.Count - 1)];
        }
    }

    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            if (onLink) return Vec3.Distance(position, linkEnd) + Along(corner + 1);
            var c = Math.Min(corner, route.corners.Count - 1);
            return Vec3.Distance(position, route.corners[c]) + Along(c);
        }
    }

    private float Along(int from)
    {
        var d = 0f;
        for (var i = from; i + 1 < route.corners.Count; i++) d += Vec3.Distance(route.corners[i], route.corners[i + 1]);
        return d;
    }

    /// <summary>Moves the simulated position by one frame.</summary>
    public void Tick(float dt)
    {
        if (!hasPath)
        {
            velocity = Vec3.zero;
            return;
        }
        if (onLink)
        {
            if (!autoTraverseLinks || isStopped || speed <= 0f) { velocity = Vec3.zero; return; }
            var before = position;
            position = Vec3.MoveTowards(position, linkEnd, speed * dt);
            velocity = dt > 0 ? (position - before) / dt : Vec3.zero;
            if ((position - linkEnd).sqrMagnitude < 1e-6f) CompleteLink();
            return;
        }
        var last = route.corners.Count - 1;
        while (corner < last && Reached(corner))
        {
            if (route.legLink[corner] != null)
            {
                onLink = true;
                link = route.legLink[corner];
                linkStart = position;
                linkEnd = route.corners[corner + 1];
                velocity = Vec3.zero;
                return;
            }
            corner++;
        }
        if (isStopped || speed <= 0f)
        {
            velocity = Vec3.zero;
            return;
        }
        var target = route.corners[corner];
        var to = target - position;
        var remaining = RemainingDistance;
        var desired = to.sqrMagnitude > 1e-8f ? to.normalized * speed : Vec3.zero;
        if (corner == last)
        {
            if (remaining <= stoppingDistance) desired = Vec3.zero;
            else if (autoBraking && acceleration > 0f)
            {
                // slow down so that the agent can stop in the remaining distance
                var brake = MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance));
                if (brake < speed) desired = desired.normalized * brake;
            }
        }
        velocity = acceleration > 0f ? Vec3.MoveTowards(velocity, desired, acceleration * dt) : desired;
        var step = velocity * dt;
        if (step.sqrMagnitude > to.sqrMagnitude && corner == last) step = to;
        position += step;
        if (grid != null && grid.IsOnSurface(position, out var snapped)) position = snapped;
    }

    /// <summary>
    /// Whether the agent is at a corner, or has gone past it: across the line that halves the turn
    /// there. A body turned by animation may swing wide of a corner and never touch it. A link is
    /// only entered at its start.
    /// </summary>
    private bool Reached(int c)
    {
        var at = route.corners[c];
        var off = (position - at).Flat;
        if (off.magnitude < CornerReach) return true;
        if (c == 0 || route.legLink[c] != null) return false;
        var into = (at - route.corners[c - 1]).Flat.normalized;
        var onward = (route.corners[c + 1] - at).Flat.normalized;
        var across = into + onward;
        // a turn back on itself has no side to pass to
        if (across.sqrMagnitude < 0.01f) return false;
        return Vec3.Dot(off, across) >= 0f;
    }

    /// <summary>Ends the link being crossed; the route goes on from its far end.</summary>
    public void CompleteLink()
    {
        if (!onLink) return;
        onLink = false;
        link = null;
        position = linkEnd;
        corner = Math.Min(corner + 1, route.corners.Count - 1);
    }
}
