using System.Runtime.CompilerServices;

namespace Quorlin.Engine.PhysicsCore;

/// <summary>One shape known to the collision world, with what queries filter on.</summary>
internal sealed class Proxy
{
    public Shape shape;
    public Bounds bounds;
    /// <summary>The corners of <see cref="bounds"/>, kept with it: queries compare them many times.</summary>
    public Vec3 lo, hi;
    public int layer;
    private int _excludeLayers;

    /// <summary>Layers this proxy makes no contacts with (see <see cref="Collider.excludeLayers"/>).</summary>
    public int excludeLayers
    {
        get => _excludeLayers;
        set
        {
            if (_excludeLayers == value) return;
            _excludeLayers = value;
            grid?.Hold(this);
        }
    }
    /// <summary>Creation order; results that list several proxies are sorted by it.</summary>
    public long sequence;
    public object? owner;

    // the grid files a proxy apart when it makes contacts, so it hears of any change to that at once
    private bool _isTrigger;
    private BodyState? _body;

    // set again on every refresh, nearly always to what it holds: the compare is inlined, the change is not
    public bool isTrigger
    {
        get => _isTrigger;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            if (_isTrigger != value) SetTrigger(value);
        }
    }

    private void SetTrigger(bool value)
    {
        _isTrigger = value;
        grid?.MakesContactsChanged(this);
        grid?.Hold(this);
    }

    public BodyState? body
    {
        get => _body;
        set
        {
            if (ReferenceEquals(_body, value)) return;
            _body = value;
            grid?.MakesContactsChanged(this);
            grid?.Hold(this);
        }
    }

    /// <summary>Whether the dynamics may make contacts with it: neither a trigger nor on a body whose shapes make none.</summary>
    public bool MakesContacts => !_isTrigger && !(_body?.noContacts ?? false);
    /// <summary>Moved by a character controller: counts as moving for trigger contacts.</summary>
    public bool isController;
    /// <summary>Pose of the shape in its body's frame, for proxies that ride a body.</summary>
    public Shape bodyLocal;

    internal int index = -1;
    /// <summary>The last query that found it, while the grid keeps no slot for it.</summary>
    internal int stamp;
    /// <summary>The grid's trigger passes begun when its shape was last set (see <see cref="BroadPhase.BeginTriggerPass"/>).</summary>
    internal int movedAt;
    /// <summary>Where the grid keeps its bounds and stamp while it is filed in the cells, or -1.</summary>
    internal int slot = -1;
    internal bool large;
    /// <summary>The group the grid filed it under (see <see cref="BroadPhase.QueryGroups"/>).</summary>
    internal int group;
    internal int movingIndex = -1;
    /// <summary>
    /// The hierarchy it belongs to, for a moving proxy one of several (a skeleton's bone), or null: the grid
    /// lists those of one key together (see <see cref="BroadPhase.Clump"/>). Read as it is listed.
    /// </summary>
    internal object? clumpKey;
    /// <summary>The clump it is listed in and its place there, and the last one it was listed in.</summary>
    internal BroadPhase.Clump? clump, lastClump;
    internal int clumpAt;
    /// <summary>The grid whose cells hold it, and whether it was filed there as making contacts.</summary>
    internal BroadPhase? grid;
    internal bool filedMaking;
    internal int cx0, cy0, cz0, cx1, cy1, cz1;
    /// <summary>
    /// The first of last step's kept contacts this proxy is the lower of (see <see cref="Dynamics"/>),
    /// valid while keptBy and keptTurn name the dynamics and the step that kept it.
    /// </summary>
    internal object? keptBy;
    internal int keptTurn, keptAt;

    public bool InWorld => index >= 0;

    /// <summary>Back to what a new proxy holds, every field, for the next collider to take.</summary>
    internal void Clear()
    {
        shape = bodyLocal = default;
        bounds = default;
        lo = hi = default;
        layer = _excludeLayers = 0;
        sequence = 0;
        owner = null;
        _isTrigger = isController = large = filedMaking = false;
        _body = null;
        index = slot = movingIndex = -1;
        stamp = movedAt = group = clumpAt = 0;
        clumpKey = null;
        clump = lastClump = null;
        grid = null;
        cx0 = cy0 = cz0 = cx1 = cy1 = cz1 = 0;
        keptBy = null;
        keptTurn = keptAt = 0;
    }

    // where the fields lie in a proxy, for hints that do not read it (see Prefetch.Fields); a trigger's filters,
    // flags and order lie before its shape, its bounds after it
    private static readonly nint ShapeAt = Layout(0), ShapeEnd = Layout(1), TriggerEnd = Layout(2);

    private static nint Layout(int what)
    {
        var p = new Proxy();
        var shapeAt = Prefetch.OffsetOf(p, ref p.shape);
        var shapeEnd = shapeAt + Unsafe.SizeOf<Shape>();
        return what switch
        {
            0 => shapeAt,
            1 => shapeEnd,
            _ => Math.Max(shapeEnd, Math.Max(Prefetch.OffsetOf(p, ref p.lo), Prefetch.OffsetOf(p, ref p.hi)) + Unsafe.SizeOf<Vec3>()),
        };
    }

    /// <summary>Asks for what a trigger pass reads of p as a candidate: the object's first line and its shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void AskShape(Proxy? p)
    {
        Prefetch.Fields(p, 0, 1);
        Prefetch.Fields(p, ShapeAt, ShapeEnd - ShapeAt);
    }

    /// <summary>Asks for what a trigger pass reads of p as the trigger: its filters, shape and bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void AskTrigger(Proxy? p) => Prefetch.Fields(p, 0, TriggerEnd);

    public void SetBounds(Bounds b)
    {
        bounds = b;
        lo = b.min;
        hi = b.max;
    }

    /// <summary>Whether the bounds meet the box lo–hi; the same test as <see cref="Bounds.Intersects"/>.</summary>
    public bool Meets(Vec3 boxLo, Vec3 boxHi) =>
        lo.x <= boxHi.x && hi.x >= boxLo.x && lo.y <= boxHi.y && hi.y >= boxLo.y && lo.z <= boxHi.z && hi.z >= boxLo.z;
    public bool IsMoving => isController || body != null;

    /// <summary>Whether either side leaves the other's layer out of its contacts.</summary>
    public bool Excludes(Proxy other) =>
        ((excludeLayers >> (other.layer & 31)) & 1) != 0 || ((other.excludeLayers >> (layer & 31)) & 1) != 0;
}

internal struct RawHit
{
    public Proxy proxy;
    public float distance;
    public Vec3 point;
    public Vec3 normal;
}

/// <summary>
/// Shapes in a broad phase with the queries the game asks: first hit and all hits of rays,
/// swept spheres and capsules, and sphere overlaps in creation order.
/// </summary>
internal sealed class CollisionWorld
{
    private readonly BroadPhase _grid;
    private readonly List<Proxy> _all = new();
    private readonly List<Proxy> _candidates = new();
    private readonly List<Proxy> _largeNear = new();
    private readonly List<int> _slots = new();
    private readonly CapsuleTests _capsuleTests = new();
    private long _sequence;

    /// <summary>Off: every query tests every proxy (the baseline the benchmark measures against).</summary>
    public bool useBroadPhase = true;

    // 2 m: a heap of corpses puts its bones in a few cells, and each bone's query visits every proxy of its cells
    public CollisionWorld(float cellSize = 2f) => _grid = new BroadPhase(cellSize);

    public int Count => _all.Count;
    public IReadOnlyList<Proxy> All => _all;

    // Everything ever placed lies inside these bounds; casts start and stop at their edges.
    private Vec3 _lo = new(float.MaxValue, float.MaxValue, float.MaxValue);
    private Vec3 _hi = new(float.MinValue, float.MinValue, float.MinValue);

    // from a proxy's corners as they were just taken from its bounds: every moved bone comes through here each frame
    private void Grow(Proxy p)
    {
        _lo = Vec3.Min(_lo, p.lo);
        _hi = Vec3.Max(_hi, p.hi);
    }

    public void Add(Proxy p)
    {
        if (p.InWorld) return;
        if (p.sequence == 0) p.sequence = ++_sequence;
        p.SetBounds(p.shape.Bounds);
        Grow(p);
        p.index = _all.Count;
        _all.Add(p);
        _grid.Insert(p);
    }

    public void Remove(Proxy p)
    {
        if (!p.InWorld) return;
        _grid.Remove(p);
        var last = _all[^1];
        _all[p.index] = last;
        last.index = p.index;
        _all.RemoveAt(_all.Count - 1);
        p.index = -1;
        // an entry leaving may come back in another world or for another collider
        if (ReferenceEquals(_sphereMet, p)) _sphereMet = null;
    }

    public void Update(Proxy p)
    {
        p.SetBounds(p.shape.Bounds);
        Grow(p);
        if (p.InWorld) _grid.Update(p);
    }

    /// <summary>
    /// The same for a proxy given again the very shape it holds: its cells, bounds and stamp stay, so the
    /// trigger pass keeps its pairs untested. A large one is listed again, as an update does.
    /// </summary>
    public void Unmoved(Proxy p)
    {
        if (p.large) Update(p);
        else if (p.InWorld) _grid.Regroup(p);
    }

    /// <summary>Moves a proxy to another layer.</summary>
    public void SetLayer(Proxy p, int layer)
    {
        p.layer = layer;
        if (p.InWorld) _grid.Regroup(p);
    }

    /// <summary>
    /// Candidates for a trigger's contacts: proxies other than ignore whose bounds meet b, on layers in
    /// mask, triggers among them, only moving ones if asked; in no particular order.
    /// </summary>
    public void GatherForTriggers(in Bounds b, int mask, bool movingOnly, Proxy? ignore, List<Proxy> output)
    {
        _slots.Clear();
        GatherForTriggers(b, mask, movingOnly, ignore, output, _slots);
        foreach (var i in _slots) output.Add(_grid.Owner(i));
    }

    /// <summary>
    /// The same, those filed in the grid's cells given by their slot in <see cref="Held"/> (the trigger
    /// pass reads them there), the rest as proxies in output.
    /// </summary>
    public void GatherForTriggers(in Bounds b, int mask, bool movingOnly, Proxy? ignore, List<Proxy> output, List<int> slots)
    {
        if (useBroadPhase)
        {
            _grid.QueryGroups(b, _grid.NewStamp(), output, slots, mask, movingOnly, ignore);
            return;
        }
        foreach (var p in _all)
            if (Accept(p, mask, true, ignore) && (!movingOnly || p.IsMoving) && p.bounds.Intersects(b)) output.Add(p);
    }

    /// <summary>What the trigger pass reads of the proxies in the grid's cells, by slot.</summary>
    internal BroadPhase.Held[] Held => _grid.held;

    internal BroadPhase Grid => _grid;

    private bool Accept(Proxy p, int mask, bool hitTriggers, Proxy? ignore) =>
        p != ignore && (mask & (1 << (p.layer & 31))) != 0 && (hitTriggers || !p.isTrigger);

    /// <summary>Candidates whose bounds meet b, filtered by mask and triggers.</summary>
    public void Gather(in Bounds b, int mask, bool hitTriggers, Proxy? ignore, List<Proxy> output)
    {
        if (!useBroadPhase)
        {
            foreach (var p in _all)
                if (Accept(p, mask, hitTriggers, ignore) && p.bounds.Intersects(b)) output.Add(p);
            return;
        }
        var start = output.Count;
        // the grid leaves out other layers and triggers itself; only the one ignored may be among them
        var stamp = StampLeavingOut(ref ignore);
        _grid.Query(b, stamp, output, mask, hitTriggers);
        DropIgnored(ignore, output, start);
    }

    /// <summary>
    /// A new stamp for a query, with the one ignored marked found in it where it is filed here: the query
    /// then never lists it, and it is not looked for in the list and taken out after (it is left null).
    /// </summary>
    private int StampLeavingOut(ref Proxy? ignore)
    {
        var stamp = _grid.NewStamp();
        if (ignore != null && ignore.grid == _grid)
        {
            _grid.Mark(ignore, stamp);
            ignore = null;
        }
        return stamp;
    }

    private void DropIgnored(Proxy? ignore, List<Proxy> output, int start)
    {
        if (ignore == null || !_grid.FoundLast(ignore)) return;
        var at = output.IndexOf(ignore, start);
        if (at >= 0) output.RemoveAt(at);
    }

    /// <summary>
    /// Candidates for the dynamics' contacts: as <see cref="Gather"/> without triggers, leaving out what
    /// makes no contacts (<see cref="Proxy.MakesContacts"/>), or some of it, the rest in the same order.
    /// </summary>
    public void GatherMakers(Bounds b, int mask, Proxy? ignore, List<Proxy> output)
    {
        if (!useBroadPhase)
        {
            foreach (var p in _all)
                if (Accept(p, mask, false, ignore) && p.MakesContacts && p.bounds.Intersects(b)) output.Add(p);
            return;
        }
        var start = output.Count;
        var stamp = StampLeavingOut(ref ignore);
        _grid.QueryMakers(b, stamp, output, mask);
        DropIgnored(ignore, output, start);
    }

    /// <summary>
    /// A ray (radius 0), swept sphere or swept capsule (a ≠ b) from its start along unit d up to maxT.
    /// Returns the first hit, or every hit into all (sorted by distance, then creation order).
    /// </summary>
    public bool Cast(in Vec3 a, in Vec3 b, float r, in Vec3 d, float maxT, int mask, bool hitTriggers, Proxy? ignore, out RawHit first, List<RawHit>? all = null)
    {
        first = default;
        var found = false;
        var best = maxT;
        var capsule = (b - a).sqrMagnitude > 1e-10f;
        var chunk = useBroadPhase ? _grid.CellSize : float.PositiveInfinity;
        var rr = new Vec3(r, r, r);
        var segLo = Vec3.Min(a, b);
        var segHi = Vec3.Max(a, b);
        // only the stretch of the cast inside the world's bounds can meet anything
        if (_all.Count == 0 || !SweptBoundsSpan(in _lo, in _hi, segLo - rr, segHi + rr, in d, maxT, out var enter, out var leave)) return false;
        var end = MathF.Min(maxT, leave);
        // One stamp per whole cast keeps a proxy from being tested in two chunks.
        var stamp = useBroadPhase ? _grid.NewStamp() : 0;
        var start = MathF.Max(0f, enter - chunk * 0.5f);
        if (useBroadPhase)
        {
            // every chunk's box lies inside the box of the whole stretch cast (a margin covers rounding)
            var margin = rr + new Vec3(0.01f, 0.01f, 0.01f);
            _largeNear.Clear();
            _grid.LargeNear(Vec3.Min(segLo + d * start, segLo + d * end) - margin, Vec3.Max(segHi + d * start, segHi + d * end) + margin, _largeNear);
        }
        var sweptLo = segLo - rr;
        var sweptHi = segHi + rr;
        for (var s = start; s <= end; s += chunk)
        {
            var e = MathF.Min(s + chunk, end);
            var lo = Vec3.Min(segLo + d * s, segLo + d * e) - rr;
            var hi = Vec3.Max(segHi + d * s, segHi + d * e) + rr;
            var bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
            _candidates.Clear();
            // the grid lists only what the swept box meets within the reach it is given: while no nearer hit
            // has come since, the candidates need not be tested so again
            var sweep = new BroadPhase.Sweep(in sweptLo, in sweptHi, in d, all != null ? maxT : best);
            if (useBroadPhase) _grid.QueryAlong(in bounds, stamp, _candidates, _largeNear, mask, hitTriggers, in sweep);
            else _candidates.AddRange(_all);
            foreach (var p in _candidates)
            {
                if (!Accept(p, mask, hitTriggers, ignore)) continue;
                var limit = all != null ? maxT : best;
                if ((!useBroadPhase || limit != sweep.reach) && !SweptBoundsSpan(in p.lo, in p.hi, in sweptLo, in sweptHi, in d, limit, out _, out _)) continue;
                bool hit;
                float t; Vec3 n; Vec3 point;
                if (capsule) hit = _capsuleTests.Cast(p.shape, a, b, r, d, limit, out t, out n, out point);
                else hit = Intersect.SphereCast(p.shape, a, r, d, limit, out t, out n, out point);
                if (!hit) continue;
                var h = new RawHit { proxy = p, distance = t, point = point, normal = n };
                all?.Add(h);
                if (!found || t < best || (t == best && p.sequence < first.proxy!.sequence))
                {
                    found = true;
                    best = t;
                    first = h;
                }
            }
            if (all == null && found && best <= e) break;
            if (e >= end) break;
        }
        if (all != null && all.Count > 1)
            all.Sort((x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.proxy.sequence.CompareTo(y.proxy.sequence));
        return found;
    }

    /// <summary>The stretch [enter, leave] of the move during which the moving box overlaps the box bmin–bmax.</summary>
    // once per candidate: by value, the vectors went through memory a float at a time and were read back
    // wider, waiting on the writes
    private static bool SweptBoundsSpan(in Vec3 boxMin, in Vec3 boxMax, in Vec3 lo, in Vec3 hi, in Vec3 d, float maxT, out float enter, out float leave)
    {
        // Minkowski difference: the box grown by the moving box's size, against a ray from its min corner.
        var bmin = boxMin - (hi - lo);
        enter = 0f; leave = maxT;
        var tmin = 0f;
        var tmax = maxT;
        // axis by axis without the vector's indexer: this runs for every candidate of every cast
        if (!Slab(lo.x, d.x, bmin.x, boxMax.x, ref tmin, ref tmax)
            || !Slab(lo.y, d.y, bmin.y, boxMax.y, ref tmin, ref tmax)
            || !Slab(lo.z, d.z, bmin.z, boxMax.z, ref tmin, ref tmax)) return false;
        enter = tmin;
        leave = tmax;
        return true;
    }

    /// <summary>A direction's part below this is taken as parallel to the box's faces on that axis.</summary>
    internal const float Parallel = 1e-9f;

    private static bool Slab(float o, float di, float bmin, float bmax, ref float tmin, ref float tmax) =>
        Slab(o, 1f / di, MathF.Abs(di) < Parallel, bmin, bmax, ref tmin, ref tmax);

    /// <summary>One axis of the swept bounds test, given the direction's reciprocal on it and whether it lies flat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Slab(float o, float inv, bool flat, float bmin, float bmax, ref float tmin, ref float tmax)
    {
        if (flat) return !(o < bmin || o > bmax);
        var t1 = (bmin - o) * inv;
        var t2 = (bmax - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return !(tmin > tmax);
    }

    /// <summary>Proxies that touch the sphere, in creation order.</summary>
    public void OverlapSphere(Vec3 c, float r, int mask, bool hitTriggers, List<Proxy> output)
    {
        var start = output.Count;
        var tmp = _candidates;
        tmp.Clear();
        Gather(new Bounds(c, new Vec3(2 * r, 2 * r, 2 * r)), mask, hitTriggers, null, tmp);
        foreach (var p in tmp)
            if (Intersect.OverlapsSphere(p.shape, c, r)) output.Add(p);
        output.Sort(start, output.Count - start, SequenceOrder.Instance);
    }

    public bool CheckSphere(Vec3 c, float r, int mask, bool hitTriggers)
    {
        var b = new Bounds(c, new Vec3(2 * r, 2 * r, 2 * r));
        // a shape the gather would list that overlaps answers as the gather would: the fixed shape met last
        // is tried first, since a standing player's ground test meets the same floor frame after frame
        if (_sphereMet is { InWorld: true } met && Accept(met, mask, hitTriggers, null) && met.Meets(b.min, b.max)
            && Intersect.OverlapsSphere(met.shape, c, r)) return true;
        _candidates.Clear();
        Gather(b, mask, hitTriggers, null, _candidates);
        foreach (var p in _candidates)
        {
            if (!Intersect.OverlapsSphere(p.shape, c, r)) continue;
            if (!p.IsMoving) _sphereMet = p;
            return true;
        }
        return false;
    }

    private Proxy? _sphereMet;

    /// <summary>Proxies that overlap a shape, in creation order.</summary>
    public void OverlapShape(in Shape s, int mask, bool hitTriggers, Proxy? ignore, List<Proxy> output)
    {
        var start = output.Count;
        var tmp = _candidates;
        tmp.Clear();
        Gather(s.Bounds, mask, hitTriggers, ignore, tmp);
        foreach (var p in tmp)
            if (Intersect.Overlaps(p.shape, s)) output.Add(p);
        output.Sort(start, output.Count - start, SequenceOrder.Instance);
    }

    private sealed class SequenceOrder : IComparer<Proxy>
    {
        public static readonly SequenceOrder Instance = new();
        public int Compare(Proxy? x, Proxy? y) => x!.sequence.CompareTo(y!.sequence);
    }
}
