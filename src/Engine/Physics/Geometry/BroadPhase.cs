namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// A uniform hash grid over the proxies' bounds. Proxies that would cover too many cells
/// (long floors, tunnel walls) are kept in a short list that every query visits.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerProxy = 128;

    private readonly float _cell;
    private readonly float _inv;
    private readonly Dictionary<long, List<Entry>> _cells = new();
    private readonly List<Proxy> _large = new();
    private readonly Stack<List<Entry>> _spare = new();
    // A standing trigger pairs only with moving proxies, and a level's zones span hundreds of cells:
    // one that would look up more cells than it takes to test every moving proxy tests them instead.
    private readonly List<Proxy> _moving = new();
    // a cell looked up costs about as much as this many proxies tested from the list
    private const int CellCost = 8;
    private int _stamp;

    /// <summary>
    /// A proxy in a cell with the group it was filed under: its layer, and whether it moves (the low bit).
    /// Queries pass over the layers they leave out (a hand's reach among a crowd's hit boxes) without
    /// reading the proxies themselves.
    /// </summary>
    private readonly record struct Entry(Proxy proxy, int group);

    private static int GroupOf(Proxy p) => ((p.layer & 31) << 1) | (p.IsMoving ? 1 : 0);

    public BroadPhase(float cellSize = 2f)
    {
        _cell = cellSize;
        _inv = 1f / cellSize;
    }

    public float CellSize => _cell;

    public void Insert(Proxy p)
    {
        var b = p.bounds;
        CellRange(b, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        p.cx0 = x0; p.cy0 = y0; p.cz0 = z0; p.cx1 = x1; p.cy1 = y1; p.cz1 = z1;
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerProxy)
        {
            p.large = true;
            _large.Add(p);
            return;
        }
        p.large = false;
        p.group = GroupOf(p);
        if ((p.group & 1) != 0) ListMoving(p, true);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _spare.Count > 0 ? _spare.Pop() : new List<Entry>(16);
                        _cells[key] = list;
                    }
                    list.Add(new Entry(p, p.group));
                }
    }

    private void ListMoving(Proxy p, bool listed)
    {
        if (listed)
        {
            p.movingIndex = _moving.Count;
            _moving.Add(p);
            return;
        }
        var last = _moving[^1];
        _moving[p.movingIndex] = last;
        last.movingIndex = p.movingIndex;
        _moving.RemoveAt(_moving.Count - 1);
        p.movingIndex = -1;
    }

    private static int IndexOf(List<Entry> list, Proxy p)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
            if (span[i].proxy == p) return i;
        return -1;
    }

    public void Remove(Proxy p)
    {
        if (p.large)
        {
            _large.Remove(p);
            return;
        }
        if ((p.group & 1) != 0) ListMoving(p, false);
        for (var x = p.cx0; x <= p.cx1; x++)
            for (var y = p.cy0; y <= p.cy1; y++)
                for (var z = p.cz0; z <= p.cz1; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list)) continue;
                    var at = IndexOf(list, p);
                    if (at >= 0) list.RemoveAt(at);
                    if (list.Count == 0)
                    {
                        _cells.Remove(key);
                        _spare.Push(list);
                    }
                }
    }

    /// <summary>Re-files a proxy whose bounds changed; cheap when it stays in the same cells.</summary>
    public void Update(Proxy p)
    {
        CellRange(p.bounds, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        if (!p.large && x0 == p.cx0 && y0 == p.cy0 && z0 == p.cz0 && x1 == p.cx1 && y1 == p.cy1 && z1 == p.cz1)
        {
            Regroup(p);
            return;
        }
        Remove(p);
        Insert(p);
    }

    /// <summary>Files a proxy whose layer or moving changed under its new group; its place in each cell stays.</summary>
    public void Regroup(Proxy p)
    {
        var group = GroupOf(p);
        if (p.large || group == p.group) return;
        if (((group ^ p.group) & 1) != 0) ListMoving(p, (group & 1) != 0);
        p.group = group;
        for (var x = p.cx0; x <= p.cx1; x++)
            for (var y = p.cy0; y <= p.cy1; y++)
                for (var z = p.cz0; z <= p.cz1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    var at = IndexOf(list, p);
                    if (at >= 0) list[at] = new Entry(p, group);
                }
    }

    public int NewStamp() => ++_stamp;

    /// <summary>The stamp of the last query: a proxy that carries it was found by that query.</summary>
    public int CurrentStamp => _stamp;

    /// <summary>Adds to output each proxy whose bounds meet b, once per stamp.</summary>
    public void Query(Bounds b, int stamp, List<Proxy> output) => Query(b, stamp, output, _large, -1, true);

    /// <summary>The same, leaving out proxies on layers outside mask, and triggers unless asked for.</summary>
    public void Query(Bounds b, int stamp, List<Proxy> output, int mask, bool hitTriggers) => Query(b, stamp, output, _large, mask, hitTriggers);

    /// <summary>
    /// The same, visiting only the given large proxies: a cast that asks stretch by stretch takes
    /// the large ones near its whole path once (<see cref="LargeNear"/>) instead of all of them each time.
    /// </summary>
    public void Query(Bounds b, int stamp, List<Proxy> output, List<Proxy> large, int mask, bool hitTriggers)
    {
        var lo = b.min;
        var hi = b.max;
        foreach (var p in large)
        {
            if (p.stamp == stamp || !Wanted(p, mask, hitTriggers) || !p.Meets(lo, hi)) continue;
            p.stamp = stamp;
            output.Add(p);
        }
        CellRange(lo, hi, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        // a box wider than the filled cells (one reaching a body far out) visits those cells instead
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            foreach (var list in _cells.Values) Visit(list, lo, hi, stamp, output, mask, hitTriggers);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var list)) Visit(list, lo, hi, stamp, output, mask, hitTriggers);
    }

    private static bool Wanted(Proxy p, int mask, bool hitTriggers) => (mask & (1 << (p.layer & 31))) != 0 && (hitTriggers || !p.isTrigger);

    private static void Visit(List<Entry> list, Vec3 lo, Vec3 hi, int stamp, List<Proxy> output, int mask, bool hitTriggers)
    {
        foreach (var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
        {
            if ((mask & (1 << (e.group >> 1))) == 0) continue;
            var p = e.proxy;
            // marked only once its bounds meet b and it passes the filter: a cast asks chunk by chunk with one stamp
            if (p.stamp == stamp || (!hitTriggers && p.isTrigger) || !p.Meets(lo, hi)) continue;
            p.stamp = stamp;
            output.Add(p);
        }
    }

    /// <summary>
    /// Adds each proxy other than ignore whose bounds meet b and whose layer is in mask (only moving
    /// ones if asked), once per stamp, triggers included, in no particular order.
    /// </summary>
    public void QueryGroups(Bounds b, int stamp, List<Proxy> output, int mask, bool movingOnly, Proxy? ignore)
    {
        var lo = b.min;
        var hi = b.max;
        if (ignore != null) ignore.stamp = stamp;
        foreach (var p in _large)
        {
            if (p.stamp == stamp || (mask & (1 << (p.layer & 31))) == 0 || (movingOnly && !p.IsMoving) || !p.Meets(lo, hi)) continue;
            p.stamp = stamp;
            output.Add(p);
        }
        // bit g of want: proxies of group g are wanted
        ulong want = 0;
        for (var layer = 0; layer < 32; layer++)
            if ((mask & (1 << layer)) != 0) want |= (movingOnly ? 2ul : 3ul) << (layer << 1);
        CellRange(lo, hi, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        if (movingOnly && (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) * CellCost > _moving.Count)
        {
            foreach (var p in _moving)
            {
                if (((want >> p.group) & 1) == 0 || p.stamp == stamp || !p.Meets(lo, hi)) continue;
                p.stamp = stamp;
                output.Add(p);
            }
            return;
        }
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            foreach (var list in _cells.Values) VisitGroups(list, want, lo, hi, stamp, output);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var list)) VisitGroups(list, want, lo, hi, stamp, output);
    }

    private static void VisitGroups(List<Entry> list, ulong want, Vec3 lo, Vec3 hi, int stamp, List<Proxy> output)
    {
        foreach (var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
        {
            if (((want >> e.group) & 1) == 0) continue;
            var p = e.proxy;
            if (p.stamp == stamp || !p.Meets(lo, hi)) continue;
            p.stamp = stamp;
            output.Add(p);
        }
    }

    /// <summary>The large proxies whose bounds meet the box lo–hi, in the order every query visits them.</summary>
    public void LargeNear(Vec3 lo, Vec3 hi, List<Proxy> output)
    {
        foreach (var p in _large)
            if (p.Meets(lo, hi)) output.Add(p);
    }

    private void CellRange(Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1) =>
        CellRange(b.min, b.max, out x0, out y0, out z0, out x1, out y1, out z1);

    private void CellRange(Vec3 lo, Vec3 hi, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = Cell(lo.x); y0 = Cell(lo.y); z0 = Cell(lo.z);
        x1 = Cell(hi.x); y1 = Cell(hi.y); z1 = Cell(hi.z);
    }

    /// <summary>Keys hold 21 bits a side: farther cells (a body falling for ever) share the edge cell, and loops over them end.</summary>
    private const int CellLimit = (1 << 20) - 1;

    private int Cell(float v) => Math.Clamp(Maths.FloorToInt(v * _inv), -CellLimit, CellLimit);

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
