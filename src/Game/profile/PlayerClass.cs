namespace PlayerDataCore;

/// <summary>
/// The stored player profile: a format version, the active faction index and two faction
/// records. The balance values live in static fields (see PlayerClass.Balance.cs) and are
/// never stored.
/// </summary>
[Serializable]
public partial class PlayerClass : BasePlayerClass
{
    /// <summary>The format version this build writes and accepts.</summary>
    public const int CurrentVersion = 22;

    private int version;
    public int pIdx;
    public PlayerInstance[] player;
    private long lastJSONfetchTime;

    public PlayerClass()
    {
        version = CurrentVersion;
        pIdx = -1;
        player = [new PlayerInstance(0, "prefab1"), new PlayerInstance(1, "prefab2")];
        lastJSONfetchTime = 0;
    }

    private PlayerClass(int version, int pIdx, PlayerInstance[] player, long lastJSONfetchTime)
    {
        this.version = version;
        this.pIdx = pIdx;
        this.player = player;
        this.lastJSONfetchTime = lastJSONfetchTime;
    }

    /// <summary>Rebuilds a profile from its stored members.</summary>
    internal static PlayerClass FromStored(int version, int pIdx, PlayerInstance[] player, long lastJSONfetchTime) =>
        new(version, pIdx, player, lastJSONfetchTime);

    /// <summary>A profile equal to this one, encoding to the same bytes, that shares nothing that can change with it.</summary>
    internal PlayerClass Copy()
    {
        // a copier made for each copy gave its table's room a sixth of the copy's bytes: one a thread is kept, emptied after each
        var k = _spareCopier ?? new Copier();
        _spareCopier = null;
        try
        {
            var records = new PlayerInstance[player.Length];
            for (var i = 0; i < records.Length; i++) records[i] = player[i].Copy(k);
            return new(version, pIdx, records, lastJSONfetchTime);
        }
        finally
        {
            k.Clear();
            _spareCopier = k;
        }
    }

    [ThreadStatic] private static Copier? _spareCopier;

    /// <summary>
    /// Record <paramref name="frac"/> takes a table equal to <paramref name="table"/> that shares with it only texts, as
    /// <see cref="BasePlayerClass.CopyOf"/> makes one: written over the record's own table, each row's prices into the
    /// array the row held where nothing else in the profile holds it. For a profile that nothing outside holds a part of.
    /// </summary>
    internal void TakeWeapons(int frac, WeaponStruct[] table)
    {
        var into = player[frac].wConf;
        if (into.Length != table.Length || HoldsElsewhere(into, frac))
        {
            player[frac].wConf = CopyOf(table);
            return;
        }
        for (var i = 0; i < into.Length; i++)
        {
            var prices = table[i].upgradePrice;
            var mine = into[i].upgradePrice;
            into[i] = table[i];
            if (prices is null) continue;
            // rows that hold one array in the table hold one array here
            var earlier = 0;
            while (earlier < i && !ReferenceEquals(table[earlier].upgradePrice, prices)) earlier++;
            if (earlier < i) mine = into[earlier].upgradePrice;
            else if (mine is not null && mine.Length == prices.Length && !HeldBesides(mine, ranges: false, weapon: null, into, i)) prices.CopyTo(mine, 0);
            else mine = (int[])prices.Clone();
            into[i].upgradePrice = mine;
        }
    }

    /// <summary>Whether another record than <paramref name="frac"/> holds that weapon table.</summary>
    private bool HoldsElsewhere(WeaponStruct[] table, int frac)
    {
        for (var r = 0; r < player.Length; r++)
            if (r != frac && ReferenceEquals(player[r].wConf, table)) return true;
        return false;
    }

    /// <summary>
    /// Whether anything in the profile holds <paramref name="a"/> besides the places about to be written over: the
    /// records' league ranges when <paramref name="ranges"/>, the rows of weapon <paramref name="weapon"/>, and the
    /// rows of <paramref name="table"/> from <paramref name="from"/> on.
    /// </summary>
    private bool HeldBesides(int[] a, bool ranges, string? weapon, WeaponStruct[]? table = null, int from = 0)
    {
        foreach (var r in player)
        {
            if (ReferenceEquals(r.ratings, a) || (!ranges && ReferenceEquals(r.leagueRanges, a))) return true;
            foreach (var b in r.spBlockProgress)
                if (ReferenceEquals(b.progressChain, a)) return true;
            var rows = ReferenceEquals(r.wConf, table) ? from : r.wConf.Length;
            for (var i = 0; i < rows; i++)
                if (ReferenceEquals(r.wConf[i].upgradePrice, a) && (weapon is null || !string.Equals(r.wConf[i].name, weapon, StringComparison.Ordinal))) return true;
        }
        return false;
    }

    /// <summary>Copies arrays and tables once each: a part that two places share is one copy that both hold.</summary>
    internal sealed class Copier
    {
        // room for every part of two records (about fifty each): grown from empty, each copy made and dropped five smaller tables
        private readonly Dictionary<object, object> _made = new(PartsRoom, ReferenceEqualityComparer.Instance);
        private const int PartsRoom = 128;

        /// <summary>Forgets every part copied, keeping the room.</summary>
        public void Clear() => _made.Clear();

        public T[] Of<T>(T[] a)
        {
            Fresh(a, out var copy);
            return copy;
        }

        /// <summary>The copy of <paramref name="a"/>; true when it is made now, so the caller fills in its parts.</summary>
        public bool Fresh<T>(T[] a, out T[] copy)
        {
            if (_made.TryGetValue(a, out var made)) { copy = (T[])made; return false; }
            copy = (T[])a.Clone();
            _made.Add(a, copy);
            return true;
        }

        public Dictionary<TKey, TValue> Of<TKey, TValue>(Dictionary<TKey, TValue> d) where TKey : notnull
        {
            if (_made.TryGetValue(d, out var made)) return (Dictionary<TKey, TValue>)made;
            var copy = new Dictionary<TKey, TValue>(d, d.Comparer);
            _made.Add(d, copy);
            return copy;
        }
    }

    internal int StoredVersion => version;
    internal long StoredFetchTime => lastJSONfetchTime;

    public override int ver() => version;

    /// <summary>Stores the whole profile under the profile key; <paramref name="traceInfo"/> is only a caller's tag.</summary>
    public void Save(string traceInfo) => SaveClass(ProfileKey, this);

    /// <summary>
    /// Loads the stored profile, resetting it to <paramref name="defInstance"/> when it is missing,
    /// short, of another version or unreadable. The object it is called on is not used.
    /// </summary>
    public PlayerClass Load(PlayerClass defInstance)
    {
        var loaded = (PlayerClass)LoadClass(ProfileKey, defInstance, 0);
        loaded.player[0].findMinMaxRating();
        loaded.player[1].findMinMaxRating();
        return loaded;
    }

    /// <summary>
    /// The stored profile for an object that must not write the store (a bot): what is stored,
    /// or <paramref name="defInstance"/> when nothing readable is.
    /// </summary>
    public PlayerClass Peek(PlayerClass defInstance)
    {
        if (PeekClass(ProfileKey, defInstance.ver()) is not { } loaded)
        {
            Quorlin.Engine.Log.Warning("Bot profile: nothing readable stored, the default profile used");
            return defInstance;
        }
        loaded.player[0].findMinMaxRating();
        loaded.player[1].findMinMaxRating();
        return loaded;
    }

    /// <summary>
    /// The shape every profile operation relies on: two faction records with full tables.
    /// A decoded profile that lacks it is treated like an unreadable one.
    /// </summary>
    internal bool IsWellFormed()
    {
        if (pIdx is < -1 or > 1 || player is not { Length: 2 }) return false;
        foreach (var p in player)
        {
            if (p is null) return false;
            if (p.ratings is not { Length: 25 } || p.leagueRanges is not { Length: 9 }) return false;
            if (p.pName is null || p.prefabName is null || p.vestSelected is null || p.camoSelected is null
                || p.priWeapon is null || p.secWeapon is null) return false;
            if (p.items is not { Length: 18 } || p.wConf is not { Length: 30 } || p.spBlockProgress is not { Length: 3 }) return false;
            if (p.spProgress is null || p.itemsD is null || p.wConfD is null) return false;
            foreach (var it in p.items)
                if (it.name is null || it.captionText is null) return false;
            foreach (var w in p.wConf)
                if (!IsWellFormed(w)) return false;
            foreach (var b in p.spBlockProgress)
                if (b.giftPass is not { Length: 3 } || b.locations is not { Length: 4 } || b.progressChain is not { Length: 4 }
                    || b.locations.Any(l => l is null)) return false;
            foreach (var s in p.spProgress.Values)
                if (s.locKeyID is null || s.locNameIdx is null || s.locDescriptionIdx is null) return false;
            foreach (var i in p.itemsD.Values)
                if (i < 0 || i >= p.items.Length) return false;
            foreach (var i in p.wConfD.Values)
                if (i < 0 || i >= p.wConf.Length) return false;
        }
        return true;
    }

    internal static bool IsWellFormed(in WeaponStruct w) =>
        w.upgradePrice is { Length: 6 } && w.name is not null && w.captionText is not null && w.prefab is not null;
}
