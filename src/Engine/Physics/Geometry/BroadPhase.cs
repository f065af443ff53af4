using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
    private readonly CellMap<CellLists> _cells = new();
    private readonly List<Proxy> _large = new();
    // cells emptied, for cells filled later; the roomy ones apart, kept for the cells a crowd packs.
    // Both have room for every cell of their kind made, so cells a crowd leaves empty build nothing.
    private readonly Stack<CellLists> _spare = new();
    private readonly List<CellLists> _roomy = [];
    private int _plainCells, _roomyCells;
    private const int CellRoom = 16;
    // empty cells kept ready as shapes are added: bodies thrown or sinking into cells never used before
    // (a ragdoll, a corpse) take these in a frame that makes nothing
    private const int SpareFloor = 32;
    // room up front for the cells a crowd packs (a few dozen bones and hit parts each), so that none has
    // to grow during play
    private static readonly int[] CrowdRoom = [.. Enumerable.Repeat(64, 16), .. Enumerable.Repeat(128, 16), .. Enumerable.Repeat(256, 8)];
    // A standing trigger pairs only with moving proxies, and a level's zones span hundreds of cells:
    // one that would look up more cells than it takes to test every moving proxy tests them instead.
    private readonly List<Proxy> _moving = new();
    // each listed proxy's slot and group beside the list, in its order: a zone's gather reads these, not the proxies
    private Filed[] _movingFiled = new Filed[256];
    private readonly record struct Filed(int slot, int group);
    // a cell looked up costs about as much as this many proxies tested from the list
    private const int CellCost = 8;

    /// <summary>
    /// The moving proxies of one hierarchy (a skeleton's bones), kept for the trigger pass apart from the
    /// other moving ones with a box around them all: a crowd's cells hold dozens of bones, and a trigger's
    /// gather tests each clump's box once and reads its bones only when it meets. Filed in every cell one
    /// of them is filed in, and listed for a zone's walk; the box is worked out again when a gather reaches
    /// it after one of them moved. Queries and the dynamics read the cells' own lists.
    /// </summary>
    internal sealed class Clump
    {
        public object? key;
        /// <summary>Bit g: a proxy of group g may be among them (never less than those there are).</summary>
        public ulong groups;
        /// <summary>Where its box is kept among the clumps' boxes (see <see cref="_clumpBoxes"/>), for as long as the object lives.</summary>
        public int id;
        public bool emptied;
        /// <summary>
        /// Its proxies' bounds (kept with the slots'), slots and groups: the first memberCount, read in a row, in an
        /// array of the clump's own (a list between would be one more object each bone's move and each gather waits
        /// for); the proxies beside, in the same order.
        /// </summary>
        public Member[] members = new Member[32];
        public int memberCount;
        public readonly List<Proxy> proxies = new(32);

        public ReadOnlySpan<Member> Members => new(members, 0, memberCount);
        /// <summary>Its place in the list of clumps, or -1 once let go.</summary>
        public int index = -1;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct Member
    {
        public Vec3 lo, hi;
        public int slot, group;
    }

    /// <summary>A clump filed in a cell, the groups of its proxies filed there (or more), and how many those are.</summary>
    internal struct ClumpIn
    {
        public ulong groups;
        public int id, count;
    }

    private readonly Dictionary<object, Clump> _clumpOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<Clump> _clumps = [];
    // clumps left empty, let go at the next trigger pass unless filled again (a bone re-filed into other cells leaves and joins at once)
    private readonly List<Clump> _emptied = [];
    private readonly Stack<Clump> _spareClumps = new();
    // each clump's box by its id, its stamp the last query that looked at it and moved 1 while one of its
    // proxies moved since it was worked out: the boxes a gather passes over are read from one small array
    private Slot[] _clumpBoxes = new Slot[64];
    private Clump[] _clumpById = new Clump[64];
    // room for every clump made in the lists: only a new skeleton makes one, and none of them grows after
    private int _clumpsMade;
    private int _stamp;

    /// <summary>
    /// What a query reads of a proxy filed in the cells, packed apart from the proxy: a crowd's cells
    /// hold dozens of proxies, and each read of one's bounds and stamp from its own object is a cache
    /// line of its own. Large proxies keep their stamp on themselves.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct Slot
    {
        public Vec3 lo, hi;
        public int stamp;
        /// <summary>The trigger passes begun when its bounds were last set (see <see cref="BeginTriggerPass"/>).</summary>
        public int moved;
    }

    private Slot[] _slots = new Slot[256];
    private Proxy?[] _owners = new Proxy?[256];

    /// <summary>
    /// What the trigger pass reads of a proxy filed in the cells before its shape, by slot, kept as the
    /// proxy is filed or changed (not as it moves): a crowd's trigger volumes hold a thousand hit boxes
    /// a step, and the proxy's own fields and its collider's are cache lines apart from its shape.
    /// </summary>
    internal struct Held
    {
        public Proxy proxy;
        public object? owner;
        public BodyState? body;
        public long sequence;
        public int excludeLayers;
        public bool isTrigger;
        /// <summary>Whether it moves (<see cref="Proxy.IsMoving"/>), as its collider's own flag says while it is in the world.</summary>
        public bool moving;
        /// <summary>The contact kinds its collider's handlers hear, while receiversAt is the trigger pass's version of them.</summary>
        public int receivers;
        public long receiversAt;
        /// <summary>The trigger pass's mark while a trigger it paired with last pass looks at its candidates, and where that pair lies among the trigger's.</summary>
        public int pairedMark, pairedAt;
    }

    private Held[] _held = new Held[256];

    /// <summary>The trigger pass's copies, by the slots <see cref="QueryGroups"/> gives.</summary>
    internal Held[] held => _held;
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new(256);

    /// <summary>
    /// A proxy in a cell with the group it was filed under: its layer, and whether it moves (the low bit).
    /// Queries pass over the layers they leave out (a hand's reach among a crowd's hit boxes) without
    /// reading the proxies themselves.
    /// </summary>
    private readonly record struct Entry(Proxy proxy, int group, int slot);

    private static int GroupOf(Proxy p) => ((p.layer & 31) << 1) | (p.IsMoving ? 1 : 0);

    /// <summary>
    /// One cell's proxies in the order they were filed (the order queries give them in), and the same
    /// proxies by group for the trigger pass: a hand's reach in a crowd's cells wants a few static
    /// shapes among dozens of hit boxes, and passes over each group it leaves out as a whole. The
    /// groups share one array that grows with the cell's list, so a crowd moving through cells that
    /// were used before allocates nothing.
    /// </summary>
    private sealed class CellLists(int room = CellRoom)
    {
        public readonly List<Entry> entries = new(room);
        /// <summary>
        /// The entries that make contacts, in the same order: the dynamics' gathers pass over a crowd's
        /// living bones and hit boxes, most of what a crowd's cells hold, without looking at them. Never
        /// longer than entries, so it never grows past the room they were made with.
        /// </summary>
        public readonly List<Entry> makers = new(room);
        /// <summary>Group i's proxies are byGroup[Start(i)..ends[i]), by slot.</summary>
        public int[] byGroup = new int[room];
        public int[] groups = new int[8], ends = new int[8];
        public int groupCount;
        /// <summary>The clumps with proxies filed here, each with how many, in place of those proxies among the groups.</summary>
        // never more than the proxies, so as roomy as they are: a crowd packing a cell grows nothing
        public readonly List<ClumpIn> clumps = new(room);

        /// <summary>How many proxies it holds before it would grow.</summary>
        public int Room => Math.Min(entries.Capacity, byGroup.Length);

        public bool Full => entries.Count >= Room;

        /// <summary>Hands every proxy, in its filing order and its groups, to an empty cell with room for them; this one is left empty.</summary>
        public void MoveTo(CellLists to)
        {
            var count = Count;
            to.entries.AddRange(entries);
            entries.Clear();
            to.makers.AddRange(makers);
            makers.Clear();
            Array.Copy(byGroup, to.byGroup, count);
            Array.Clear(byGroup, 0, count);
            (to.groups, groups) = (groups, to.groups);
            (to.ends, ends) = (ends, to.ends);
            to.groupCount = groupCount;
            groupCount = 0;
            to.clumps.AddRange(clumps);
            clumps.Clear();
        }

        public int Start(int i) => i == 0 ? 0 : ends[i - 1];

        private int Count => groupCount == 0 ? 0 : ends[groupCount - 1];

        public void Add(Proxy p, int group)
        {
            entries.Add(new Entry(p, group, p.slot));
            if (p.filedMaking) makers.Add(new Entry(p, group, p.slot));
            if (p.clump is { } c) File(c, group);
            else Join(p.slot, group);
        }

        public void Remove(int at, Proxy p)
        {
            entries.RemoveAt(at);
            var maker = p.filedMaking ? BroadPhase.IndexOf(makers, p) : -1;
            if (maker >= 0) makers.RemoveAt(maker);
            if (p.clump is { } c) Unfile(c);
            else Leave(p.slot, p.group);
        }

        public void File(Clump c, int group)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clumps);
            for (var i = 0; i < span.Length; i++)
                if (span[i].id == c.id)
                {
                    span[i].count++;
                    span[i].groups |= 1ul << group;
                    return;
                }
            clumps.Add(new ClumpIn { id = c.id, groups = 1ul << group, count = 1 });
        }

        /// <summary>A proxy of the clump filed here took another group.</summary>
        public void Widen(Clump c, int group)
        {
            foreach (ref var f in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clumps))
                if (f.id == c.id) f.groups |= 1ul << group;
        }

        public void Unfile(Clump c)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clumps);
            for (var i = 0; i < span.Length; i++)
            {
                if (span[i].id != c.id) continue;
                if (--span[i].count > 0) return;
                span[i] = span[^1];
                clumps.RemoveAt(span.Length - 1);
                return;
            }
        }

        /// <summary>Files p among the makers as it is now, at its place in the filing order, or takes it out.</summary>
        public void Refile(Proxy p, bool making)
        {
            if (!making)
            {
                var at = BroadPhase.IndexOf(makers, p);
                if (at >= 0) makers.RemoveAt(at);
                return;
            }
            // its place: after every maker filed before it
            var before = 0;
            foreach (var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries))
            {
                if (e.proxy == p)
                {
                    makers.Insert(before, e);
                    return;
                }
                if (e.proxy.filedMaking) before++;
            }
        }

        /// <summary>The entry for p among the makers takes its new group, as it did among all entries.</summary>
        public void Regroup(Proxy p, Entry e)
        {
            var at = p.filedMaking ? BroadPhase.IndexOf(makers, p) : -1;
            if (at >= 0) makers[at] = e;
        }

        public void Join(int slot, int group)
        {
            var g = IndexOf(group);
            if (g < 0)
            {
                if (groupCount == groups.Length)
                {
                    Array.Resize(ref groups, groupCount * 2);
                    Array.Resize(ref ends, groupCount * 2);
                }
                groups[groupCount] = group;
                ends[groupCount] = Count;
                g = groupCount++;
            }
            var count = Count;
            if (count == byGroup.Length) Array.Resize(ref byGroup, count * 2);
            var at = ends[g];
            Array.Copy(byGroup, at, byGroup, at + 1, count - at);
            byGroup[at] = slot;
            for (var i = g; i < groupCount; i++) ends[i]++;
        }

        public void Leave(int slot, int group)
        {
            var g = IndexOf(group);
            if (g < 0) return;
            var at = -1;
            for (var i = Start(g); i < ends[g]; i++)
                if (byGroup[i] == slot) { at = i; break; }
            if (at < 0) return;
            var count = Count;
            Array.Copy(byGroup, at + 1, byGroup, at, count - at - 1);

            for (var i = g; i < groupCount; i++) ends[i]--;
        }

        private int IndexOf(int group)
        {
            for (var i = 0; i < groupCount; i++)
                if (groups[i] == group) return i;
            return -1;
        }

        /// <summary>Empties a cell that no proxy is filed in any more, for reuse.</summary>
        public void Clear()
        {
            groupCount = 0;
            makers.Clear();
            clumps.Clear();
        }
    }

    public BroadPhase(float cellSize = 2f)
    {
        _cell = cellSize;
        _inv = 1f / cellSize;
        foreach (var room in CrowdRoom) _roomy.Add(NewCell(room));
    }

    public float CellSize => _cell;

    public void Insert(Proxy p)
    {
        Insert(p, refiled: false);
        TopUpSpare();
    }

    private Clump NewClump()
    {
        _clumpsMade++;
        _clumps.EnsureCapacity(_clumpsMade);
        _clumpOf.EnsureCapacity(_clumpsMade);
        _emptied.EnsureCapacity(_clumpsMade);
        _spareClumps.EnsureCapacity(_clumpsMade);
        if (_clumpsMade > _clumpBoxes.Length)
        {
            Array.Resize(ref _clumpBoxes, 2 * _clumpBoxes.Length);
            Array.Resize(ref _clumpById, _clumpBoxes.Length);
        }
        var c = new Clump { id = _clumpsMade - 1 };
        _clumpById[c.id] = c;
        return c;
    }

    private void Insert(Proxy p, bool refiled)
    {
        p.movedAt = _passes;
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
        p.grid = this;
        p.filedMaking = p.MakesContacts;
        if (p.slot < 0) p.slot = TakeSlot();
        _owners[p.slot] = p;
        Hold(p);
        ref var slot = ref _slots[p.slot];
        slot.lo = p.lo;
        slot.hi = p.hi;
        slot.moved = _passes;
        var moving = (p.group & 1) != 0;
        if (moving) ListMoving(p, true);
        // a moving shape added comes in play, among the crowd (a copy's bones): it takes kept room as a move does
        var crowd = refiled || moving;
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = Spare(crowd);
                    else if (cell.Full) _cells[key] = cell = Roomier(cell, crowd);
                    cell.Add(p, p.group);
                }
    }

    private CellLists NewCell(int room = CellRoom)
    {
        if (room > CellRoom) _roomy.EnsureCapacity(++_roomyCells);
        else _spare.EnsureCapacity(++_plainCells);
        return new CellLists(room);
    }

    private void TopUpSpare()
    {
        while (_spare.Count < SpareFloor) _spare.Push(NewCell());
        _cells.EnsureCapacity(_cells.Count + SpareFloor);
    }

    private CellLists Spare(bool crowd)
    {
        if (_spare.Count > 0) return _spare.Pop();
        // static shapes added (a level's, while it loads) leave the crowd's room kept; a moving proxy coming
        // into a cell not in use borrows the least roomy kept one rather than making a cell in play
        if (_roomy.Count == 0 || (!crowd && _roomy.Count <= CrowdRoom.Length)) return NewCell();
        var least = 0;
        for (var i = 1; i < _roomy.Count; i++)
            if (_roomy[i].Room < _roomy[least].Room) least = i;
        return TakeRoomy(least);
    }

    private CellLists TakeRoomy(int i)
    {
        var cell = _roomy[i];
        _roomy[i] = _roomy[^1];
        _roomy.RemoveAt(_roomy.Count - 1);
        return cell;
    }

    private void Keep(CellLists empty)
    {
        if (empty.Room > CellRoom) _roomy.Add(empty);
        else _spare.Push(empty);
    }

    /// <summary>
    /// A full cell's proxies, in their order and groups, moved to a roomier cell. One that a moving proxy
    /// fills, moving across cells or coming in play, takes the least roomy kept cell that has more room: a
    /// crowd walking on packs one cell after another, and each would otherwise grow lists of its own. Static
    /// shapes added (a level's, while it loads) grow their own and leave the kept room to the crowd.
    /// </summary>
    private CellLists Roomier(CellLists full, bool crowd)
    {
        var best = -1;
        for (var i = 0; i < _roomy.Count && crowd; i++)
            if (_roomy[i].Room > full.Room && (best < 0 || _roomy[i].Room < _roomy[best].Room)) best = i;
        var to = best >= 0 ? TakeRoomy(best) : NewCell(2 * full.Room);
        full.MoveTo(to);
        Keep(full);
        return to;
    }

    private int TakeSlot()
    {
        if (_freeSlots.Count > 0) return _freeSlots.Pop();
        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _owners, _owners.Length * 2);
            Array.Resize(ref _held, _held.Length * 2);
        }
        return _slotCount++;
    }

    private void ListMoving(Proxy p, bool listed)
    {
        if (listed && p.clumpKey is { } key)
        {
            Join(p, key);
            return;
        }
        if (!listed && p.clump is { } clump)
        {
            Leave(p, clump);
            return;
        }
        if (listed)
        {
            p.movingIndex = _moving.Count;
            _moving.Add(p);
            if (_movingFiled.Length < _moving.Capacity) Array.Resize(ref _movingFiled, _moving.Capacity);
            _movingFiled[p.movingIndex] = new Filed(p.slot, p.group);
            return;
        }
        var last = _moving[^1];
        _moving[p.movingIndex] = last;
        _movingFiled[p.movingIndex] = _movingFiled[last.movingIndex];
        last.movingIndex = p.movingIndex;
        _moving.RemoveAt(_moving.Count - 1);
        p.movingIndex = -1;
    }

    private void Join(Proxy p, object key)
    {
        var c = p.lastClump;
        if (c is not { index: >= 0 } || !ReferenceEquals(c.key, key))
        {
            if (!_clumpOf.TryGetValue(key, out c))
            {
                c = _spareClumps.Count > 0 ? _spareClumps.Pop() : NewClump();
                c.key = key;
                c.groups = 0;
                c.index = _clumps.Count;
                _clumps.Add(c);
                _clumpOf.Add(key, c);
            }
            p.lastClump = c;
        }
        p.clump = c;
        p.clumpAt = c.memberCount;
        if (c.memberCount == c.members.Length) Array.Resize(ref c.members, 2 * c.members.Length);
        c.members[c.memberCount++] = new Member { lo = p.lo, hi = p.hi, slot = p.slot, group = p.group };
        c.proxies.Add(p);
        c.groups |= 1ul << p.group;
        _clumpBoxes[c.id].moved = 1;
    }

    private void Leave(Proxy p, Clump c)
    {
        var proxies = c.proxies;
        var last = proxies[^1];
        c.members[p.clumpAt] = c.members[--c.memberCount];
        proxies[p.clumpAt] = last;
        last.clumpAt = p.clumpAt;
        proxies.RemoveAt(proxies.Count - 1);
        p.clump = null;
        _clumpBoxes[c.id].moved = 1;
        if (c.memberCount == 0 && !c.emptied)
        {
            c.emptied = true;
            _emptied.Add(c);
        }
    }

    // clumps still empty since they emptied in the flush are let go, their objects kept for the next ones
    private void LetEmptyClumpsGo()
    {
        foreach (var c in _emptied)
        {
            c.emptied = false;
            if (c.index < 0 || c.memberCount > 0) continue;
            var last = _clumps[^1];
            _clumps[c.index] = last;
            last.index = c.index;
            _clumps.RemoveAt(_clumps.Count - 1);
            _clumpOf.Remove(c.key!);
            c.key = null;
            c.index = -1;
            _spareClumps.Push(c);
        }
        _emptied.Clear();
    }

    /// <summary>The box around a clump's proxies and their groups; one with a NaN bound meets nothing, so it is left out.</summary>
    private static void Refit(Clump c, ref Slot box)
    {
        var lo = Vector128.Create(float.PositiveInfinity);
        var hi = Vector128.Create(float.NegativeInfinity);
        var groups = 0ul;
        foreach (ref readonly var m in c.Members)
        {
            groups |= 1ul << m.group;
            ref var at = ref Unsafe.As<Member, byte>(ref Unsafe.AsRef(in m));
            var sLo = Unsafe.ReadUnaligned<Vector128<float>>(ref at);
            var sHi = Unsafe.ReadUnaligned<Vector128<float>>(ref Unsafe.Add(ref at, 12));
            if (((Vector128.Equals(sLo, sLo) & Vector128.Equals(sHi, sHi)).ExtractMostSignificantBits() & 7) != 7) continue;
            lo = Vector128.Min(lo, sLo);
            hi = Vector128.Max(hi, sHi);
        }
        box.lo = new Vec3(lo.GetElement(0), lo.GetElement(1), lo.GetElement(2));
        box.hi = new Vec3(hi.GetElement(0), hi.GetElement(1), hi.GetElement(2));
        box.moved = 0;
        c.groups = groups;
    }

    // from the end: a proxy is filed once in a cell, and one leaving it was mostly filed there lately (bones
    // and corpse parts after the level's shapes); at 96 enemies this reads a third of the entries
    private static int IndexOf(List<Entry> list, Proxy p)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = span.Length - 1; i >= 0; i--)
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
        for (var x = p.cx0; x <= p.cx1; x++)
            for (var y = p.cy0; y <= p.cy1; y++)
                for (var z = p.cz0; z <= p.cz1; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var cell)) continue;
                    var at = IndexOf(cell.entries, p);
                    if (at >= 0) cell.Remove(at, p);
                    if (cell.entries.Count == 0)
                    {
                        _cells.Remove(key);
                        cell.Clear();
                        Keep(cell);
                    }
                    // a cell the crowd has left gives its room back for the next one it packs
                    else if (cell.Room > CellRoom && cell.entries.Count <= CellRoom / 2 && _spare.Count > 0)
                    {
                        var small = _spare.Pop();
                        cell.MoveTo(small);
                        _roomy.Add(cell);
                        _cells[key] = small;
                    }
                }
        // after the cells, which file it by its clump
        if ((p.group & 1) != 0) ListMoving(p, false);
        _freeSlots.Push(p.slot);
        _owners[p.slot] = null;
        _held[p.slot] = default;
        p.slot = -1;
        p.grid = null;
    }

    /// <summary>Re-files a proxy whose bounds changed; cheap when it stays in the same cells.</summary>
    public void Update(Proxy p)
    {
        CellRange(p.lo, p.hi, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        if (!p.large && x0 == p.cx0 && y0 == p.cy0 && z0 == p.cz0 && x1 == p.cx1 && y1 == p.cy1 && z1 == p.cz1)
        {
            ref var slot = ref _slots[p.slot];
            slot.lo = p.lo;
            slot.hi = p.hi;
            slot.moved = p.movedAt = _passes;
            if (p.clump is { } clump)
            {
                ref var m = ref clump.members[p.clumpAt];
                m.lo = p.lo;
                m.hi = p.hi;
                _clumpBoxes[clump.id].moved = 1;
            }
            if (GroupOf(p) != p.group) Regroup(p);
            return;
        }
        Remove(p);
        Insert(p, refiled: true);
    }

    /// <summary>Files a proxy whose layer or moving changed under its new group; its place in each cell stays.</summary>
    public void Regroup(Proxy p)
    {
        var group = GroupOf(p);
        if (p.large || group == p.group) return;
        var old = p.group;
        var oldClump = p.clump;
        p.group = group;
        if (((group ^ old) & 1) != 0) ListMoving(p, (group & 1) != 0);
        else if (p.movingIndex >= 0) _movingFiled[p.movingIndex] = new Filed(p.slot, group);
        else if (p.clump is { } clump)
        {
            // another layer, in the same clump
            clump.members[p.clumpAt].group = group;
            clump.groups |= 1ul << group;
        }
        for (var x = p.cx0; x <= p.cx1; x++)
            for (var y = p.cy0; y <= p.cy1; y++)
                for (var z = p.cz0; z <= p.cz1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var cell)) continue;
                    var at = IndexOf(cell.entries, p);
                    if (at < 0) continue;
                    cell.entries[at] = new Entry(p, group, p.slot);
                    cell.Regroup(p, cell.entries[at]);
                    if (oldClump != null && oldClump == p.clump)
                    {
                        cell.Widen(oldClump, group);
                        continue;
                    }
                    if (oldClump != null) cell.Unfile(oldClump);
                    else cell.Leave(p.slot, old);
                    if (p.clump is { } clump) cell.File(clump, group);
                    else cell.Join(p.slot, group);
                }
    }

    /// <summary>Files a proxy in its cells' makers, or takes it out, after it began or stopped making contacts.</summary>
    public void MakesContactsChanged(Proxy p)
    {
        var making = p.MakesContacts;
        if (p.large || p.slot < 0 || making == p.filedMaking) return;
        for (var x = p.cx0; x <= p.cx1; x++)
            for (var y = p.cy0; y <= p.cy1; y++)
                for (var z = p.cz0; z <= p.cz1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var cell)) cell.Refile(p, making);
        p.filedMaking = making;
    }

    /// <summary>Copies what the trigger pass reads of a filed proxy; called again whenever any of it changes.</summary>
    public void Hold(Proxy p)
    {
        if (p.slot < 0 || !ReferenceEquals(_owners[p.slot], p)) return;
        ref var h = ref _held[p.slot];
        h.proxy = p;
        h.owner = p.owner;
        h.body = p.body;
        h.sequence = p.sequence;
        h.excludeLayers = p.excludeLayers;
        h.isTrigger = p.isTrigger;
        h.moving = p.IsMoving;
        h.receiversAt = 0;
    }

    public int NewStamp() => ++_stamp;

    // Every shape is given to the grid whenever it is set, so a proxy whose stamp is older than a trigger
    // pass has kept its shape since that pass.
    private int _passes;

    /// <summary>Counts a trigger pass begun; the count before it is returned.</summary>
    public int BeginTriggerPass()
    {
        if (_emptied.Count > 0) LetEmptyClumpsGo();
        return _passes++;
    }

    /// <summary>The trigger passes begun when the shape filed in the slot was last set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int MovedAt(int slot) => _slots[slot].moved;

    /// <summary>Whether the last query found p.</summary>
    public bool FoundLast(Proxy p) => (p.large || p.slot < 0 ? p.stamp : _slots[p.slot].stamp) == _stamp;

    /// <summary>Marks p found in the query of that stamp, so the query passes it over.</summary>
    internal void Mark(Proxy p, int stamp)
    {
        if (p.large || p.slot < 0) p.stamp = stamp;
        else _slots[p.slot].stamp = stamp;
    }

    /// <summary>Adds to output each proxy whose bounds meet b, once per stamp.</summary>
    public void Query(in Bounds b, int stamp, List<Proxy> output) => Query(in b, stamp, output, _large, -1, true);

    /// <summary>The same, leaving out proxies on layers outside mask, and triggers unless asked for.</summary>
    public void Query(in Bounds b, int stamp, List<Proxy> output, int mask, bool hitTriggers) => Query(in b, stamp, output, _large, mask, hitTriggers);

    /// <summary>
    /// The same, visiting only the given large proxies: a cast that asks stretch by stretch takes
    /// the large ones near its whole path once (<see cref="LargeNear"/>) instead of all of them each time.
    /// </summary>
    public void Query(in Bounds b, int stamp, List<Proxy> output, List<Proxy> large, int mask, bool hitTriggers) =>
        Query(in b, stamp, output, large, mask, hitTriggers, makersOnly: false, default(AnyBounds));

    /// <summary>
    /// The same for a cast's stretch, listing only the proxies whose bounds the cast's swept box meets
    /// within its reach; those it passes over may be marked found. A cast's reach never grows, so none
    /// of them would pass its own bounds test later, and the others come in the order the plain query gives.
    /// </summary>
    public void QueryAlong(in Bounds b, int stamp, List<Proxy> output, List<Proxy> large, int mask, bool hitTriggers, in Sweep sweep) =>
        Query(in b, stamp, output, large, mask, hitTriggers, makersOnly: false, sweep);

    /// <summary>
    /// The same as a query without triggers, leaving out as well the proxies filed in the cells that make
    /// no contacts (<see cref="Proxy.MakesContacts"/>); large ones are not sorted so.
    /// </summary>
    public void QueryMakers(in Bounds b, int stamp, List<Proxy> output, int mask) =>
        Query(in b, stamp, output, _large, mask, false, makersOnly: true, default(AnyBounds));

    /// <summary>Which bounds met by a query's box it lists: specialised per kind, so the plain query tests nothing more.</summary>
    internal interface IBoundsFilter
    {
        bool Takes(in Vec3 lo, in Vec3 hi);
    }

    private readonly struct AnyBounds : IBoundsFilter
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Takes(in Vec3 lo, in Vec3 hi) => true;
    }

    /// <summary>
    /// A box swept from lo–hi along unit d up to reach: bounds it never meets on the way are not listed.
    /// The answer of the cast's own test of a candidate's bounds, from the same sums in the same order,
    /// with what depends on the cast alone worked out once (one reciprocal an axis, the box's size).
    /// </summary>
    internal readonly struct Sweep : IBoundsFilter
    {
        private readonly Vec3 _from, _size, _inv;
        private readonly bool _flatX, _flatY, _flatZ;
        public readonly float reach;

        public Sweep(in Vec3 lo, in Vec3 hi, in Vec3 d, float reach)
        {
            _from = lo;
            _size = hi - lo;
            _flatX = MathF.Abs(d.x) < CollisionWorld.Parallel;
            _flatY = MathF.Abs(d.y) < CollisionWorld.Parallel;
            _flatZ = MathF.Abs(d.z) < CollisionWorld.Parallel;
            _inv = new Vec3(1f / d.x, 1f / d.y, 1f / d.z);
            this.reach = reach;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Takes(in Vec3 lo, in Vec3 hi)
        {
            var tmin = 0f;
            var tmax = reach;
            return CollisionWorld.Slab(_from.x, _inv.x, _flatX, lo.x - _size.x, hi.x, ref tmin, ref tmax)
                && CollisionWorld.Slab(_from.y, _inv.y, _flatY, lo.y - _size.y, hi.y, ref tmin, ref tmax)
                && CollisionWorld.Slab(_from.z, _inv.z, _flatZ, lo.z - _size.z, hi.z, ref tmin, ref tmax);
        }
    }

    private void Query<F>(in Bounds b, int stamp, List<Proxy> output, List<Proxy> large, int mask, bool hitTriggers, bool makersOnly, in F filter)
        where F : struct, IBoundsFilter
    {
        var lo = b.min;
        var hi = b.max;
        foreach (var p in large)
        {
            if (p.stamp == stamp || !Wanted(p, mask, hitTriggers) || !p.Meets(lo, hi)) continue;
            p.stamp = stamp;
            if (filter.Takes(in p.lo, in p.hi)) output.Add(p);
        }
        CellRange(lo, hi, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        var (qLo, qHi) = Corners(lo, hi);
        // a box wider than the filled cells (one reaching a body far out) visits those cells instead
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            foreach (var cell in _cells.Values) Visit(makersOnly ? cell.makers : cell.entries, _slots, qLo, qHi, stamp, output, mask, hitTriggers, in filter);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var cell)) Visit(makersOnly ? cell.makers : cell.entries, _slots, qLo, qHi, stamp, output, mask, hitTriggers, in filter);
    }

    private static bool Wanted(Proxy p, int mask, bool hitTriggers) => (mask & (1 << (p.layer & 31))) != 0 && (hitTriggers || !p.isTrigger);

    private static void Visit<F>(List<Entry> list, Slot[] slots, Vector128<float> lo, Vector128<float> hi, int stamp, List<Proxy> output, int mask, bool hitTriggers, in F filter)
        where F : struct, IBoundsFilter
    {
        foreach (var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
        {
            if ((mask & (1 << (e.group >> 1))) == 0) continue;
            ref var s = ref slots[e.slot];
            // marked only once its bounds meet b and it passes the filter: a cast asks chunk by chunk with one stamp
            if (!Meets(ref s, lo, hi) || s.stamp == stamp) continue;
            // the filter reads the slot's bounds, the proxy's own to the bit, before the proxy is read at all
            if (!filter.Takes(in s.lo, in s.hi))
            {
                // one left unmarked is only tested again, and left out again, by the cast's next stretch
                if (hitTriggers) s.stamp = stamp;
                continue;
            }
            var p = e.proxy;
            if (!hitTriggers && p.isTrigger) continue;
            s.stamp = stamp;
            output.Add(p);
        }
    }

    /// <summary>
    /// Adds each proxy other than ignore whose bounds meet b and whose layer is in mask (only moving
    /// ones if asked), once per stamp, triggers included, in no particular order: the large ones to
    /// output, those filed in the cells to slots by their slot (see <see cref="held"/>).
    /// </summary>
    public void QueryGroups(in Bounds b, int stamp, List<Proxy> output, List<int> slots, int mask, bool movingOnly, Proxy? ignore)
    {
        var lo = b.min;
        var hi = b.max;
        if (ignore != null) Mark(ignore, stamp);
        var ignoreSlot = ignore is { large: false, slot: >= 0 } && ReferenceEquals(ignore.grid, this) ? ignore.slot : -1;
        foreach (var p in _large)
        {
            if (p.stamp == stamp || (mask & (1 << (p.layer & 31))) == 0 || (movingOnly && !p.IsMoving) || !p.Meets(lo, hi)) continue;
            p.stamp = stamp;
            output.Add(p);
        }
        // bit g of want: proxies of group g are wanted; the mask's bits spread to the even bits are the standing groups
        var standing = Spread((uint)mask);
        var want = movingOnly ? standing << 1 : standing | (standing << 1);
        CellRange(lo, hi, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        if (movingOnly && (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) * CellCost > _moving.Count + _clumps.Count)
        {
            var (qLo, qHi) = Corners(lo, hi);
            foreach (var f in _movingFiled.AsSpan(0, _moving.Count))
            {
                ref var s = ref _slots[f.slot];
                if (((want >> f.group) & 1) == 0 || !Meets(ref s, qLo, qHi) || s.stamp == stamp) continue;
                s.stamp = stamp;
                slots.Add(f.slot);
            }
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_clumps))
            {
                if ((want & c.groups) == 0) continue;
                ref var box = ref _clumpBoxes[c.id];
                if (box.moved != 0) Refit(c, ref box);
                if (!Meets(ref box, qLo, qHi)) continue;
                VisitMembers(c, want, qLo, qHi, ignoreSlot, slots);
            }
            return;
        }
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            foreach (var cell in _cells.Values) VisitGroups(cell, _slots, _clumpBoxes, _clumpById, want, lo, hi, stamp, ignoreSlot, slots);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var cell)) VisitGroups(cell, _slots, _clumpBoxes, _clumpById, want, lo, hi, stamp, ignoreSlot, slots);
    }

    /// <summary>The proxy filed in a slot that <see cref="QueryGroups"/> gave.</summary>
    public Proxy Owner(int slot) => _owners[slot]!;

    /// <summary>Bit i of v moved to bit 2i.</summary>
    internal static ulong Spread(uint v)
    {
        ulong x = v;
        x = (x | (x << 16)) & 0x0000FFFF0000FFFFul;
        x = (x | (x << 8)) & 0x00FF00FF00FF00FFul;
        x = (x | (x << 4)) & 0x0F0F0F0F0F0F0F0Ful;
        x = (x | (x << 2)) & 0x3333333333333333ul;
        return (x | (x << 1)) & 0x5555555555555555ul;
    }

    /// <summary>A query box's corners as lanes for <see cref="Meets(ref Slot, Vector128{float}, Vector128{float})"/>; the fourth lane is never read.</summary>
    private static (Vector128<float> lo, Vector128<float> hi) Corners(Vec3 lo, Vec3 hi) =>
        (Vector128.Create(lo.x, lo.y, lo.z, 0f), Vector128.Create(hi.x, hi.y, hi.z, 0f));

    /// <summary>
    /// Whether the bounds kept in the slot meet the box, touching included: the same answer as
    /// <see cref="Proxy.Meets"/> (a NaN on either side meets nothing), from two vector comparisons and one
    /// branch. In a crowd's cells most slots fail on some axis, and each early exit of the plain test is a
    /// branch the processor guesses wrong about as often as right.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meets(ref Slot s, Vector128<float> lo, Vector128<float> hi) => Meets(ref Unsafe.As<Slot, byte>(ref s), lo, hi);

    /// <summary>The same for bounds laid out as a slot's are, lo then hi, with four more bytes after.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meets(ref byte at, Vector128<float> lo, Vector128<float> hi)
    {
        // lo.xyz and hi.x, then hi.xyz and the stamp: both reads stay inside the slot
        var sLo = Unsafe.ReadUnaligned<Vector128<float>>(ref at);
        var sHi = Unsafe.ReadUnaligned<Vector128<float>>(ref Unsafe.Add(ref at, 12));
        var meets = Vector128.LessThanOrEqual(sLo, hi) & Vector128.GreaterThanOrEqual(sHi, lo);
        return (meets.ExtractMostSignificantBits() & 7) == 7;
    }

    // the box by reference: by value it went through memory a float at a time and was read back wider
    private static void VisitGroups(CellLists cell, Slot[] slots, Slot[] boxes, Clump[] byId, ulong want, in Vec3 lo, in Vec3 hi, int stamp, int ignoreSlot, List<int> output)
    {
        var (qLo, qHi) = Corners(lo, hi);
        for (var g = 0; g < cell.groupCount; g++)
        {
            if (((want >> cell.groups[g]) & 1) == 0) continue;
            foreach (var i in cell.byGroup.AsSpan(cell.Start(g), cell.ends[g] - cell.Start(g)))
            {
                ref var s = ref slots[i];
                if (!Meets(ref s, qLo, qHi) || s.stamp == stamp) continue;
                s.stamp = stamp;
                output.Add(i);
            }
        }
        // a clump is filed in every cell where one of its proxies is, so one that meets the box is met here
        foreach (ref readonly var f in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell.clumps))
        {
            if ((want & f.groups) == 0) continue;
            ref var box = ref boxes[f.id];
            if (box.stamp == stamp) continue;
            box.stamp = stamp;
            if (box.moved != 0) Refit(byId[f.id], ref box);
            if (!Meets(ref box, qLo, qHi)) continue;
            VisitMembers(byId[f.id], want, qLo, qHi, ignoreSlot, output);
        }
    }

    // a clump's proxies are found through it alone and it is visited once a query, so none is met twice
    // and their slots are not read
    private static void VisitMembers(Clump c, ulong want, Vector128<float> lo, Vector128<float> hi, int ignoreSlot, List<int> output)
    {
        foreach (ref readonly var m in c.Members)
        {
            ref var at = ref Unsafe.As<Member, byte>(ref Unsafe.AsRef(in m));
            if (((want >> m.group) & 1) == 0 || !Meets(ref at, lo, hi) || m.slot == ignoreSlot) continue;
            output.Add(m.slot);
        }
    }

    /// <summary>The large proxies whose bounds meet the box lo–hi, in the order every query visits them.</summary>
    public void LargeNear(in Vec3 lo, in Vec3 hi, List<Proxy> output)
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
