using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Pathing;

/// <summary>What the walkable surface is built for: cell size and the agent's size and climb.</summary>
internal struct NavBuildSettings
{
    public float cellSize;
    public float agentRadius;
    public float agentHeight;
    public float climb;
    public float maxSlopeDegrees;

    public static NavBuildSettings Default => new() { cellSize = 0.25f, agentRadius = 0.3f, agentHeight = 1.8f, climb = 0.4f, maxSlopeDegrees = 45f };
}

/// <summary>An off-mesh connection between two surface nodes, crossed by a drop or jump.</summary>
internal sealed class NavLink
{
    public Vec3 start, end;
    public bool bidirectional = true;
    public object? owner;
    internal int fromNode = -1, toNode = -1;
}

/// <summary>A standing point alone in its column, kept by an agent from one frame to the next (the grid never changes its points).</summary>
internal struct KeptStand
{
    public NavGrid? grid;
    public int ix, iz;
    public Vec3 at;
}

/// <summary>A planned route: corners to walk, and for each leg whether it crosses a link.</summary>
internal sealed class NavRoute
{
    // a route has two ends at least: an agent's first route, planned in some later frame, finds room for a few turns
    public readonly List<Vec3> corners = new(4);
    /// <summary>legLink[i] is the link crossed from corner i to corner i+1, or null for walking.</summary>
    public readonly List<NavLink?> legLink = new(4);
    public bool partial;
    /// <summary>The grid route before it was pulled taut: its points and its length.</summary>
    public int gridPoints;
    public float gridLength;
}

/// <summary>
/// The walkable surface: a grid of standing points (several per column where floors stack),
/// kept clear of obstacles by the agent's radius and height, joined where the step is climbable.
/// </summary>
internal sealed class NavGrid
{
    private struct Node
    {
        public int ix, iz;
        public float y;
        public int next;     // next node of the same column, or -1
    }

    private static readonly (int dx, int dz)[] Dirs = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    public readonly NavBuildSettings settings;
    private readonly float _x0, _z0;
    private readonly int _w, _d;
    private readonly int[] _head;
    private readonly List<Node> _nodes = new();
    private readonly List<NavLink> _links = new();
    // per node, the links that leave it, or null: a search looks at every node it expands
    private List<NavLink>?[] _linksAt = [];

    public int NodeCount => _nodes.Count;

    private NavGrid(NavBuildSettings s, float x0, float z0, int w, int d)
    {
        settings = s; _x0 = x0; _z0 = z0; _w = w; _d = d;
        _head = new int[Math.Max(1, w * d)];
        Array.Fill(_head, -1);
    }

    /// <summary>
    /// Builds the surface from the top faces of walkable boxes. Cells whose standing capsule meets a
    /// non-trigger static shape of the world (other than by the floor it stands on) are left out.
    /// </summary>
    public static NavGrid Build(IReadOnlyList<Shape> walkable, CollisionWorld? world, NavBuildSettings s)
    {
        if (!(s.cellSize > 0.01f)) s.cellSize = 0.25f;
        var cos = MathF.Cos(s.maxSlopeDegrees * Maths.Deg2Rad);
        var faces = new List<(Vec3 c, Vec3 n, Vec3 u, Vec3 v, float hu, float hv)>();
        var lo = new Vec3(float.MaxValue, 0, float.MaxValue);
        var hi = new Vec3(float.MinValue, 0, float.MinValue);
        foreach (var box in walkable)
        {
            if (box.kind != ShapeKind.Box || !box.IsValid) continue;
            var best = 0; var bestDot = 0f;
            for (var i = 0; i < 3; i++)
            {
                var dd = MathF.Abs(box.Axis(i).y);
                if (dd > bestDot) { bestDot = dd; best = i; }
            }
            var n = box.Axis(best) * MathF.Sign(box.Axis(best).y);
            if (n.y < cos) continue;
            var ui = (best + 1) % 3; var vi = (best + 2) % 3;
            var c = box.center + n * box.half[best];
            var f = (c, n, box.Axis(ui), box.Axis(vi), box.half[ui], box.half[vi]);
            faces.Add(f);
            var b = box.Bounds;
            lo = Vec3.Min(lo, b.min); hi = Vec3.Max(hi, b.max);
        }
        if (faces.Count == 0) return new NavGrid(s, 0, 0, 0, 0);
        var w = Maths.CeilToInt((hi.x - lo.x) / s.cellSize) + 1;
        var d = Maths.CeilToInt((hi.z - lo.z) / s.cellSize) + 1;
        var grid = new NavGrid(s, lo.x, lo.z, w, d);
        var blocked = new List<Proxy>();
        // a point at most for each cell a face covers, and mostly one a column: the list is made at once, not grown by doubling
        long most = 0;
        foreach (var face in faces)
        {
            grid.FaceCells(face.c, face.u, face.v, face.hu, face.hv, out var fx0, out var fx1, out var fz0, out var fz1);
            most += (long)(fx1 - fx0 + 1) * (fz1 - fz0 + 1);
        }
        grid._nodes.Capacity = (int)Math.Min(most, (long)w * d);
        foreach (var (c, n, u, v, hu, hv) in faces)
        {
            grid.FaceCells(c, u, v, hu, hv, out var ix0, out var ix1, out var iz0, out var iz1);
            for (var ix = ix0; ix <= ix1; ix++)
                for (var iz = iz0; iz <= iz1; iz++)
                {
                    var x = grid.CellX(ix); var z = grid.CellZ(iz);
                    var y = c.y - (n.x * (x - c.x) + n.z * (z - c.z)) / n.y;
                    var p = new Vec3(x, y, z);
                    var rel = p - c;
                    if (MathF.Abs(Vec3.Dot(rel, u)) > hu + 1e-4f || MathF.Abs(Vec3.Dot(rel, v)) > hv + 1e-4f) continue;
                    grid.AddPoint(ix, iz, y);
                }
        }
        if (world != null) grid.RemoveBlocked(world, blocked);
        grid.Link();
        grid.Label();
        return grid;
    }

    private void FaceCells(Vec3 c, Vec3 u, Vec3 v, float hu, float hv, out int ix0, out int ix1, out int iz0, out int iz1)
    {
        var ext = MathF.Abs(u.x) * hu + MathF.Abs(v.x) * hv;
        var ezt = MathF.Abs(u.z) * hu + MathF.Abs(v.z) * hv;
        ix0 = Col(c.x - ext, true); ix1 = Col(c.x + ext, true);
        iz0 = Row(c.z - ezt, true); iz1 = Row(c.z + ezt, true);
    }

    private void AddPoint(int ix, int iz, float y)
    {
        var col = ix + iz * _w;
        for (var i = _head[col]; i >= 0; i = _nodes[i].next)
        {
            if (MathF.Abs(_nodes[i].y - y) < settings.climb * 0.5f)
            {
                if (y > _nodes[i].y) { var n = _nodes[i]; n.y = y; _nodes[i] = n; }
                return;
            }
        }
        _nodes.Add(new Node { ix = ix, iz = iz, y = y, next = _head[col] });
        _head[col] = _nodes.Count - 1;
    }

    /// <summary>Columns a side of a block whose standing capsules share one gather of the world's shapes.</summary>
    private const int Block = 8;

    private void RemoveBlocked(CollisionWorld world, List<Proxy> scratch)
    {
        var r = settings.agentRadius;
        var keep = new bool[_nodes.Count];
        var nodes = CollectionsMarshal.AsSpan(_nodes);
        // rounding of a capsule's bounds is far below this: the block's box holds every one of them
        var pad = new Vec3(0.01f, 0.01f, 0.01f);
        var reach = MathF.Max(settings.climb + 2f * r, settings.agentHeight);
        for (var bx = 0; bx < _w; bx += Block)
            for (var bz = 0; bz < _d; bz += Block)
            {
                var (x1, z1) = (Math.Min(bx + Block, _w), Math.Min(bz + Block, _d));
                var lo = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
                var hi = new Vec3(float.MinValue, float.MinValue, float.MinValue);
                var any = false;
                for (var ix = bx; ix < x1; ix++)
                    for (var iz = bz; iz < z1; iz++)
                        for (var i = _head[ix + iz * _w]; i >= 0; i = nodes[i].next)
                        {
                            var p = new Vec3(CellX(ix), nodes[i].y, CellZ(iz));
                            lo = Vec3.Min(lo, new Vec3(p.x - r, p.y + settings.climb, p.z - r));
                            hi = Vec3.Max(hi, new Vec3(p.x + r, p.y + reach, p.z + r));
                            any = true;
                        }
                if (!any) continue;
                lo -= pad; hi += pad;
                scratch.Clear();
                world.Gather(new Bounds((lo + hi) * 0.5f, hi - lo), -1, false, null, scratch);
                for (var ix = bx; ix < x1; ix++)
                    for (var iz = bz; iz < z1; iz++)
                        for (var i = _head[ix + iz * _w]; i >= 0; i = nodes[i].next)
                            keep[i] = !Blocked(new Vec3(CellX(ix), nodes[i].y, CellZ(iz)), scratch);
            }
        // rebuild the column lists from the kept nodes
        var old = _nodes.ToArray();
        _nodes.Clear();
        Array.Fill(_head, -1);
        for (var i = 0; i < old.Length; i++)
        {
            if (!keep[i]) continue;
            var n = old[i];
            var col = n.ix + n.iz * _w;
            n.next = _head[col];
            _nodes.Add(n);
            _head[col] = _nodes.Count - 1;
        }
    }

    /// <summary>
    /// Whether the standing capsule at p meets a standing shape among the block's: each is judged by the bounds
    /// test and the overlap test a query of the capsule alone would make of it.
    /// </summary>
    private bool Blocked(Vec3 p, List<Proxy> near)
    {
        var r = settings.agentRadius;
        var bottom = p.y + settings.climb + r;
        var top = MathF.Max(bottom, p.y + settings.agentHeight - r);
        var capsule = Shape.Capsule(new Vec3(p.x, bottom, p.z), new Vec3(p.x, top, p.z), r);
        var b = capsule.Bounds;
        var (lo, hi) = (b.min, b.max);
        foreach (var q in near)
            if (!q.IsMoving && q.Meets(lo, hi) && Intersect.Overlaps(q.shape, capsule)) return true;
        return false;
    }

    private int Col(float x, bool clamp) { var i = Maths.FloorToInt((x - _x0) / settings.cellSize); return clamp ? Maths.Clamp(i, 0, _w - 1) : i; }
    private int Row(float z, bool clamp) { var i = Maths.FloorToInt((z - _z0) / settings.cellSize); return clamp ? Maths.Clamp(i, 0, _d - 1) : i; }
    private float CellX(int ix) => _x0 + (ix + 0.5f) * settings.cellSize;
    private float CellZ(int iz) => _z0 + (iz + 0.5f) * settings.cellSize;

    public Vec3 Position(int node) => _positions[node];

    private bool InCell(Vec3 p, int node) => Col(p.x, false) == _nodes[node].ix && Row(p.z, false) == _nodes[node].iz;

    /// <summary>The node in a column whose height is within tolerance of y, nearest first.</summary>
    private int InColumn(int ix, int iz, float y, float tolerance) => InColumn(CollectionsMarshal.AsSpan(_nodes), ix, iz, y, tolerance);

    private int InColumn(ReadOnlySpan<Node> nodes, int ix, int iz, float y, float tolerance)
    {
        if (ix < 0 || iz < 0 || ix >= _w || iz >= _d) return -1;
        var best = -1; var bestDy = tolerance;
        for (var i = _head[ix + iz * _w]; i >= 0; i = nodes[i].next)
        {
            var dy = MathF.Abs(nodes[i].y - y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    /// <summary>The nearest standing point to p within maxDistance, or -1. Height counts double so floors stay apart.</summary>
    public int Nearest(Vec3 p, float maxDistance, bool[]? onlyIn = null)
    {
        if (_nodes.Count == 0) return -1;
        var cs = settings.cellSize;
        var cx = Col(p.x, false); var cz = Row(p.z, false);
        var rings = Maths.CeilToInt(maxDistance / cs);
        var best = -1; var bestD = float.MaxValue;
        for (var ring = 0; ring <= rings; ring++)
        {
            // the ring's cells in the order a scan of its whole square meets them, so ties go the same way
            for (var ix = cx - ring; ix <= cx + ring; ix++)
            {
                if (ix < 0 || ix >= _w) continue;
                var side = ix == cx - ring || ix == cx + ring;
                for (var iz = cz - ring; iz <= cz + ring; iz += side || ring == 0 ? 1 : 2 * ring)
                {
                    if (iz < 0 || iz >= _d) continue;
                    for (var i = _head[ix + iz * _w]; i >= 0; i = _nodes[i].next)
                    {
                        if (onlyIn != null && !onlyIn[_part[i]]) continue;
                        var q = Position(i);
                        var dy = (q.y - p.y) * 2f;
                        var dist = MathF.Sqrt((q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z) + dy * dy);
                        if (dist < bestD && dist <= maxDistance + cs) { bestD = dist; best = i; }
                    }
                }
            }
            // points stand at their cells' centres, so anything in a further ring is at least (ring + ½)·cell
            // away from p in its own cell; the margin covers the rounding of the cell p is put in
            if (best >= 0 && bestD < (ring + 0.5f) * cs - NearestMargin) break;
        }
        return best;
    }

    private const float NearestMargin = 1e-3f;

    /// <summary>Whether p stands on the surface: a standing point in its cell near its height.</summary>
    public bool IsOnSurface(Vec3 p, out Vec3 snapped)
    {
        snapped = p;
        var i = InColumn(Col(p.x, false), Row(p.z, false), p.y, settings.climb + 0.1f);
        if (i < 0) return false;
        snapped = new Vec3(p.x, _nodes[i].y, p.z);
        return true;
    }

    /// <summary>
    /// <see cref="IsOnSurface"/> for a point whose <see cref="Nearest"/> within maxDistance is sure to be
    /// found: the standing point in its cell is itself within that reach. False leaves the answer to those two.
    /// </summary>
    public bool StandsOn(Vec3 p, float maxDistance, out Vec3 snapped)
    {
        KeptStand none = default;
        return StandsOn(p, maxDistance, ref none, out snapped);
    }

    /// <summary>
    /// <see cref="StandsOn(Vec3, float, out Vec3)"/> for an agent that keeps the point it stood on: a point
    /// alone in its column answers for any place over that column without the grid being read.
    /// </summary>
    public bool StandsOn(Vec3 p, float maxDistance, ref KeptStand kept, out Vec3 snapped)
    {
        snapped = p;
        var ix = Col(p.x, false); var iz = Row(p.z, false);
        var tolerance = settings.climb + 0.1f;
        Vec3 q;
        if (ReferenceEquals(kept.grid, this) && kept.ix == ix && kept.iz == iz)
        {
            // as InColumn tests a column of one
            q = kept.at;
            if (!(MathF.Abs(q.y - p.y) <= tolerance)) return false;
        }
        else
        {
            var i = InColumn(ix, iz, p.y, tolerance);
            if (i < 0) return false;
            q = Position(i);
            kept = _nodes[i].next < 0 && _head[ix + iz * _w] == i ? new KeptStand { grid = this, ix = ix, iz = iz, at = q } : default;
        }
        // as Nearest measures it
        var dy = (q.y - p.y) * 2f;
        var dist = MathF.Sqrt((q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z) + dy * dy);
        if (!(dist <= maxDistance + settings.cellSize)) return false;
        snapped = new Vec3(p.x, q.y, p.z);
        return true;
    }

    public void AddLink(NavLink link)
    {
        Array.Clear(_reach);
        ForgetKept();
        link.fromNode = Nearest(link.start, 1f);
        link.toNode = Nearest(link.end, 1f);
        if (link.fromNode < 0 || link.toNode < 0 || link.fromNode == link.toNode) return;
        _links.Add(link);
        Attach(link.fromNode, link);
        if (link.bidirectional) Attach(link.toNode, link);
    }

    public void RemoveLink(NavLink link)
    {
        if (!_links.Remove(link)) return;
        Array.Clear(_reach);
        ForgetKept();
        foreach (var list in _linksAt) list?.Remove(link);
    }

    private void Attach(int node, NavLink link)
    {
        (_linksAt[node] ??= []).Add(link);
    }

    private int[] _neighbours = [];
    private Vec3[] _positions = [];
    // the walk from a point to each neighbour, as a search would work it out
    private float[] _steps = [];

    /// <summary>Joins each standing point to its eight neighbours once, so searches only read arrays.</summary>
    private void Link()
    {
        var nodes = CollectionsMarshal.AsSpan(_nodes);
        _positions = new Vec3[nodes.Length];
        _neighbours = new int[nodes.Length * 8];
        for (var i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            _positions[i] = new Vec3(CellX(n.ix), n.y, CellZ(n.iz));
            for (var dir = 0; dir < 8; dir++) _neighbours[i * 8 + dir] = FindNeighbour(nodes, i, dir);
        }
        _steps = new float[_neighbours.Length];
        for (var k = 0; k < _neighbours.Length; k++)
            if (_neighbours[k] >= 0) _steps[k] = Vec3.Distance(_positions[k / 8], _positions[_neighbours[k]]);
        _linksAt = new List<NavLink>?[_nodes.Count];
    }

    private int Neighbour(int node, int dir) => _neighbours[node * 8 + dir];

    /// <summary>Connected part of the surface each point belongs to, by walking alone.</summary>
    private int[] _part = [];
    private int _partCount;

    private void Label()
    {
        _part = new int[_nodes.Count];
        Array.Fill(_part, -1);
        // a point is pushed once, as it is labelled: the stack never holds more than all of them
        var stack = new int[_nodes.Count];
        _partCount = 0;
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (_part[i] >= 0) continue;
            var id = _partCount++;
            _part[i] = id;
            var top = 0;
            stack[top++] = i;
            while (top > 0)
            {
                var u = stack[--top];
                for (var dir = 0; dir < 8; dir++)
                {
                    var v = Neighbour(u, dir);
                    if (v < 0 || _part[v] >= 0) continue;
                    _part[v] = id;
                    stack[top++] = v;
                }
            }
        }
    }

    /// <summary>Per part, the parts reachable from it; kept until the links change (the parts never do).</summary>
    private bool[]?[] _reach = [];

    /// <summary>The parts reachable from one part, walking and taking links; callers only read it.</summary>
    private bool[] Reachable(int from)
    {
        if (_reach.Length != _partCount) _reach = new bool[]?[_partCount];
        return _reach[from] ??= FindReachable(from);
    }

    private bool[] FindReachable(int from)
    {
        var seen = new bool[_partCount];
        seen[from] = true;
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var link in _links)
            {
                if (_part[link.fromNode] == p && !seen[_part[link.toNode]]) { seen[_part[link.toNode]] = true; queue.Enqueue(_part[link.toNode]); }
                if (link.bidirectional && _part[link.toNode] == p && !seen[_part[link.fromNode]]) { seen[_part[link.fromNode]] = true; queue.Enqueue(_part[link.fromNode]); }
            }
        }
        return seen;
    }

    private int FindNeighbour(ReadOnlySpan<Node> nodes, int node, int dir)
    {
        ref readonly var n = ref nodes[node];
        var (dx, dz) = Dirs[dir];
        var j = InColumn(nodes, n.ix + dx, n.iz + dz, n.y, settings.climb);
        if (j < 0 || dir < 4) return j;
        // no cutting corners past an obstacle: the straight neighbours either side, found already
        if (Neighbour(node, dx > 0 ? 0 : 1) < 0 || Neighbour(node, dz > 0 ? 2 : 3) < 0) return -1;
        return j;
    }

    /// <summary>
    /// Weight of the distance-to-goal estimate: above 1 the search looks at far fewer cells in
    /// cluttered corridors, for routes at most that much longer before pulling straightens them.
    /// </summary>
    private const float Greed = 1.3f;
    private const int MaxExpansions = 60_000;

    private readonly OpenList _open = new();

    /// <summary>
    /// What a search knows of a point, side by side: a relaxed neighbour is read and written in one place
    /// rather than in four arrays of the whole surface.
    /// </summary>
    private struct Reached
    {
        public float g;
        /// <summary>Its distance to the goal, worked out once per search.</summary>
        public float h;
        public int from;
        /// <summary>The search that reached it, twice, plus one when it was reached by a link (kept in _via).</summary>
        public int mark;
    }

    private Reached[] _reached = [];
    private NavLink?[] _via = [];
    private int _search;

    /// <summary>
    /// A* from the point nearest start to the point nearest goal. When the goal cannot be reached the
    /// route ends at the reached point closest to it and is marked partial. False when either end is off the surface.
    /// </summary>
    public bool FindRoute(Vec3 start, Vec3 goal, NavRoute route, float snapDistance = 2f)
    {
        route.corners.Clear(); route.legLink.Clear(); route.partial = false; route.gridPoints = 0; route.gridLength = 0f;
        var s = Nearest(start, snapDistance);
        var t = Nearest(goal, snapDistance);
        if (s < 0) return false;
        var partialGoal = false;
        var reach = Reachable(_part[s]);
        if (t < 0 || !reach[_part[t]])
        {
            // off the surface or walled off: head for the nearest point that can be reached
            // instead of searching everything
            t = Nearest(goal, 10f, reach);
            partialGoal = true;
        }
        bool reached;
        // a search depends on its two ends and the links alone: one asked again takes the kept grid route
        var key = t >= 0 && keepRoutes ? (long)s << 32 | (uint)t : -1L;
        if (key < 0 || !TakeKept(key, out reached))
        {
            reached = Search(s, t, goalPos: t >= 0 ? Position(t) : goal);
            if (key >= 0) Keep(key, reached);
        }
        var raw = _raw;
        var end = raw[^1];
        route.partial = !reached || partialGoal;
        // a goal beside the surface is reached at the nearest point of it
        var goalPoint = route.partial ? Position(end) : InCell(goal, t) ? new Vec3(goal.x, Position(t).y, goal.z) : Position(t);
        Pull(raw, start, goalPoint, route);
        return true;
    }

    /// <summary>The grid route from s toward the goal point into _raw and _rawVia; whether it reached t.</summary>
    private bool Search(int s, int t, Vec3 goalPos)
    {
        if (_reached.Length < _nodes.Count)
        {
            _reached = new Reached[_nodes.Count]; _via = new NavLink?[_nodes.Count];
        }
        _search++;
        var open = _open;
        open.Clear();
        _reached[s].h = Vec3.Distance(Position(s), goalPos);
        Visit(ref _reached[s], s, 0f, -1, null);
        open.Enqueue(s, Greed * _reached[s].h);
        var closest = s; var closestH = _reached[s].h;
        var reached = false;
        var expanded = 0;
        while (open.TryDequeue(out var u, out var f))
        {
            var gu = _reached[u].g;
            var h = _reached[u].h;
            if (f > gu + Greed * h + 1e-3f) continue;   // stale entry
            if (h < closestH) { closestH = h; closest = u; }
            if (u == t) { reached = true; break; }
            // a goal walled off from the start would otherwise have the whole surface searched
            if (++expanded > MaxExpansions) break;
            for (var dir = 0; dir < 8; dir++)
            {
                var v = Neighbour(u, dir);
                if (v < 0) continue;
                Relax(open, u, v, gu + _steps[u * 8 + dir], null, goalPos);
            }
            if (_linksAt[u] is { } links)
            {
                var pu = Position(u);
                foreach (var link in links)
                {
                    var v = link.fromNode == u ? link.toNode : link.fromNode;
                    Relax(open, u, v, gu + Vec3.Distance(pu, Position(v)), link, goalPos);
                }
            }
        }
        _raw.Clear();
        _rawVia.Clear();
        for (var n = reached ? t : closest; n >= 0; n = _reached[n].from)
        {
            _raw.Add(n);
            _rawVia.Add((_reached[n].mark & 1) != 0 ? _via[n] : null);
        }
        _raw.Reverse();
        _rawVia.Reverse();
        return reached;
    }

    /// <summary>Off: every route is searched anew (the plain rule a kept route is checked against).</summary>
    public bool keepRoutes = true;

    // several per agent of a crowd, the oldest giving way: a crowd walking on asks from new cells and comes
    // back to ones it asked from a few seconds before; long routes seldom come twice and are not kept. Routes
    // are kept end to end in one ring of points, so short ones take little room. The room is made with the
    // grid, so keeping a route builds nothing in play.
    private const int KeptRoutes = 2048, KeptLength = 96, KeptPoints = 384 * KeptLength;
    private readonly long[] _keptKey = new long[KeptRoutes];
    private readonly bool[] _keptReached = new bool[KeptRoutes];
    private readonly int[] _keptStart = new int[KeptRoutes];
    private readonly int[] _keptCount = new int[KeptRoutes];
    private readonly int[] _keptNodes = new int[KeptPoints];
    private readonly NavLink?[] _keptVia = new NavLink?[KeptPoints];
    private readonly Dictionary<long, int> _keptAt = new(KeptRoutes);
    // the kept routes are _keptLive of them from _keptOldest on (a ring of records, oldest first), their
    // points laid out in the same order round the ring of points, the next one's from _keptWrite on
    private int _keptOldest, _keptLive, _keptWrite;

    private bool TakeKept(long key, out bool reached)
    {
        reached = false;
        if (!_keptAt.TryGetValue(key, out var i)) return false;
        _raw.Clear();
        _rawVia.Clear();
        for (int k = _keptStart[i], end = k + _keptCount[i]; k < end; k++)
        {
            _raw.Add(_keptNodes[k]);
            _rawVia.Add(_keptVia[k]);
        }
        reached = _keptReached[i];
        return true;
    }

    private void Keep(long key, bool reached)
    {
        var count = _raw.Count;
        if (count > KeptLength) return;
        if (_keptWrite + count > KeptPoints)
        {
            // the rest of the ring is too short: the oldest routes laid out there give way, and this one starts over at the beginning
            while (_keptLive > 0 && _keptStart[_keptOldest] >= _keptWrite) DropOldest();
            _keptWrite = 0;
        }
        // the oldest routes whose points this one's would overwrite give way, and the oldest one when every record is in use
        while (_keptLive > 0 && _keptStart[_keptOldest] < _keptWrite + count && _keptStart[_keptOldest] + _keptCount[_keptOldest] > _keptWrite) DropOldest();
        if (_keptLive == KeptRoutes) DropOldest();
        var i = (_keptOldest + _keptLive) % KeptRoutes;
        _keptLive++;
        _keptKey[i] = key;
        _keptReached[i] = reached;
        _keptStart[i] = _keptWrite;
        _keptCount[i] = count;
        _raw.CopyTo(_keptNodes, _keptWrite);
        _rawVia.CopyTo(_keptVia, _keptWrite);
        _keptWrite += count;
        _keptAt[key] = i;
    }

    private void DropOldest()
    {
        _keptAt.Remove(_keptKey[_keptOldest]);
        _keptOldest = (_keptOldest + 1) % KeptRoutes;
        _keptLive--;
    }

    private void ForgetKept()
    {
        _keptAt.Clear();
        _keptOldest = _keptLive = _keptWrite = 0;
        Array.Clear(_keptVia);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Visit(ref Reached r, int n, float g, int from, NavLink? via)
    {
        r.g = g; r.from = from;
        r.mark = _search * 2 + (via != null ? 1 : 0);
        if (via != null) _via[n] = via;
    }

    // taken into the search's loop: it runs for every neighbour of every point expanded
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(OpenList open, int u, int v, float g, NavLink? via, Vec3 goalPos)
    {
        ref var r = ref _reached[v];
        var seen = r.mark >> 1 == _search;
        if (seen && r.g <= g) return;
        if (!seen) r.h = Vec3.Distance(Position(v), goalPos);
        Visit(ref r, v, g, u, via);
        open.Enqueue(v, g + Greed * r.h);
        // a point just queued is often the next expanded: its neighbours and steps are asked for now
        ref var next = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_neighbours), v * 8);
        Prefetch.Line(ref next);
        Prefetch.Line(ref Unsafe.Add(ref next, 7));
        ref var steps = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_steps), v * 8);
        Prefetch.Line(ref steps);
        Prefetch.Line(ref Unsafe.Add(ref steps, 7));
        Prefetch.Line(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_linksAt), v));
    }

    /// <summary>Off: routes are the grid route's points themselves (the baseline the benchmark measures against).</summary>
    public bool pullRoutes = true;

    private readonly List<int> _raw = new();
    // the link each point of _raw was reached by
    private readonly List<NavLink?> _rawVia = new();
    private readonly List<Vec3> _pts = new();
    private readonly List<int> _ptNodes = new();

    /// <summary>
    /// Pulls the grid route taut: each walked stretch becomes straight legs on connected surface between
    /// points of the grid route that see each other as far apart as they can, so every corner is a
    /// turn. Links stay legs of their own.
    /// </summary>
    private void Pull(List<int> raw, Vec3 start, Vec3 goal, NavRoute route)
    {
        route.corners.Add(new Vec3(start.x, Position(raw[0]).y, start.z));
        var last = raw.Count - 1;
        route.gridPoints = raw.Count;
        route.gridLength = last == 0 ? Vec3.Distance(route.corners[0], goal) : 0f;
        for (var k = 1; k <= last; k++)
            route.gridLength += Vec3.Distance(k == 1 ? route.corners[0] : Position(raw[k - 1]), k == last ? goal : Position(raw[k]));
        var i = 0;
        while (true)
        {
            // the walked stretch runs until the next link
            var e = i;
            while (e < last && _rawVia[e + 1] == null) e++;
            var link = e < last ? _rawVia[e + 1] : null;
            // cross from where the link was placed to its other end, not between cell centres
            var forward = link != null && link.fromNode == raw[e];
            var end = link == null ? goal : forward ? link.start : link.end;
            PullStretch(raw, i, e, end, route);
            if (link == null) break;
            route.corners.Add(forward ? link.end : link.start);
            route.legLink.Add(link);
            i = e + 1;
        }
        // a route that ends with a link still walks on to the goal; one that starts at its goal still has two ends
        if (route.corners.Count == 1 || (route.legLink[^1] != null && (route.corners[^1] - goal).sqrMagnitude > 1e-6f))
        {
            route.corners.Add(goal);
            route.legLink.Add(null);
        }
    }

    /// <summary>Adds the corners of the walk over raw[i..e] from the route's last corner to end.</summary>
    private void PullStretch(List<int> raw, int i, int e, Vec3 end, NavRoute route)
    {
        _pts.Clear(); _ptNodes.Clear();
        _pts.Add(route.corners[^1]); _ptNodes.Add(raw[i]);
        var k = i;
        while (k < e)
        {
            // the farthest point of the grid route still in straight sight: gallop out, then halve back
            var from = _pts[^1]; var fromNode = _ptNodes[^1];
            var good = k + 1;
            var bad = -1;
            for (var step = 1; pullRoutes && good < e; step *= 2)
            {
                var probe = Math.Min(e, good + step);
                if (Visible(from, fromNode, Point(raw, probe, e, end), raw[probe])) good = probe;
                else { bad = probe; break; }
            }
            while (bad - good > 1)
            {
                var mid = (good + bad) / 2;
                if (Visible(from, fromNode, Point(raw, mid, e, end), raw[mid])) good = mid;
                else bad = mid;
            }
            _pts.Add(Point(raw, good, e, end)); _ptNodes.Add(raw[good]);
            k = good;
        }
        // halving can stop short of the farthest point: drop any corner its neighbours see past
        for (var j = 1; pullRoutes && j + 1 < _pts.Count;)
        {
            if (Visible(_pts[j - 1], _ptNodes[j - 1], _pts[j + 1], _ptNodes[j + 1])) { _pts.RemoveAt(j); _ptNodes.RemoveAt(j); if (j > 1) j--; }
            else j++;
        }
        for (var j = 1; j < _pts.Count; j++)
        {
            route.corners.Add(_pts[j]);
            route.legLink.Add(null);
        }
        if (_pts.Count == 1 && (route.corners[^1] - end).sqrMagnitude > 1e-6f)
        {
            route.corners.Add(end);
            route.legLink.Add(null);
        }
    }

    private Vec3 Point(List<int> raw, int k, int e, Vec3 end) => k == e ? end : Position(raw[k]);

    /// <summary>
    /// Whether a straight walk from a (standing on node an) to b (on node bn) crosses only cells of
    /// connected surface, each a step from the last. The surface is already kept a radius clear of
    /// obstacles, so such a leg keeps the agent clear too. A point outside its node's cell is taken
    /// at the cell's centre.
    /// </summary>
    private bool Visible(Vec3 a, int an, Vec3 b, int bn)
    {
        var cs = settings.cellSize;
        var na = _nodes[an]; var nb = _nodes[bn];
        if (!InCell(a, an)) a = Position(an);
        if (!InCell(b, bn)) b = Position(bn);
        var ax = (a.x - _x0) / cs; var az = (a.z - _z0) / cs;
        var dx = (b.x - _x0) / cs - ax; var dz = (b.z - _z0) / cs - az;
        int cx = na.ix, cz = na.iz;
        var stepX = dx > 0f ? 1 : -1; var stepZ = dz > 0f ? 1 : -1;
        var dirX = dx > 0f ? 0 : 1; var dirZ = dz > 0f ? 2 : 3;
        // distance along the leg (0 to 1) to the next cell border in x and in z
        var nextX = dx != 0f ? ((stepX > 0 ? cx + 1 : cx) - ax) / dx : float.PositiveInfinity;
        var nextZ = dz != 0f ? ((stepZ > 0 ? cz + 1 : cz) - az) / dz : float.PositiveInfinity;
        var deltaX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var node = an;
        // borders crossed before b; b itself may lie on one, between its node's cell and the last one
        for (var guard = 2 * (Math.Abs(nb.ix - na.ix) + Math.Abs(nb.iz - na.iz)) + 2; guard > 0 && MathF.Min(nextX, nextZ) < 1f - 1e-5f; guard--)
        {
            if (MathF.Abs(nextX - nextZ) < 1e-5f)
            {
                // through a cell corner: both cells beside it must be walkable
                var viaX = Neighbour(node, dirX); var viaZ = Neighbour(node, dirZ);
                if (viaX < 0 || viaZ < 0) return false;
                node = Neighbour(viaX, dirZ);
                if (node < 0 || Neighbour(viaZ, dirX) != node) return false;
                nextX += deltaX; nextZ += deltaZ;
            }
            else if (nextX < nextZ)
            {
                node = Neighbour(node, dirX);
                nextX += deltaX;
            }
            else
            {
                node = Neighbour(node, dirZ);
                nextZ += deltaZ;
            }
            if (node < 0) return false;
        }
        if (node == bn) return true;
        for (var dir = 0; dir < 8; dir++)
            if (Neighbour(node, dir) == bn) return true;
        return false;
    }
}
