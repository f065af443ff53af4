/*
 * Turns a profile, or an array of weapons, into binary records by walking its objects breadth
 * first. EncodeReused checks the root, resets the writer and runs Write, which puts out the header
 * and library and then drains a queue through WriteQueued. Arrays, dictionaries and class
 * instances leave a reference where they are met and are queued for later, while strings and
 * structs are written in place. All ids come from one counter, so the order of the write calls
 * decides the numbers. Member tables and write methods must agree in order, because values carry
 * no names.
 */
using System.Text;

namespace PlayerDataCore;

/// <summary>
/// Writes the profile records as the binary stream the class library's formatter produces
/// for them, record for record and id for id, so that stored profiles and the weapon
/// messages stay readable by every peer. Only the record types of the profile are known.
/// </summary>
internal sealed class ProfileStreamWriter
{
    /// <summary>The name of the game's script library as the stream carries it.</summary>
    public const string GameLibrary = "Quorlin.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// Has no brackets of its own, since Generic puts them around the value argument.
    /// </summary>
    private const string IntArg = "System.Int32, " + CoreLibrary;
    private const string Outer = "PlayerDataCore.PlayerClass";
    /// <summary>
    /// The plus sign is the runtime's separator between an outer type and a type nested in it.
    /// </summary>
    private const string InstanceName = Outer + "+PlayerInstance";
    private const string WeaponName = Outer + "+WeaponStruct";
    private const string ConfigName = Outer + "+WeaponConfig";
    private const string ItemName = Outer + "+ItemsStruct";
    private const string LocName = Outer + "+SP_LocProgress";
    private const string BlockName = Outer + "+SP_BlockProgress";

    // Record kinds of the stream format.
    private const byte RecHeader = 0, RecClassWithId = 1, RecSystemClassWithTypes = 4, RecClassWithTypes = 5,
        RecString = 6, RecBinaryArray = 7, RecReference = 9, RecNull = 10, RecEnd = 11, RecLibrary = 12,
        RecNullRun256 = 13, RecNullRun = 14, RecPrimitiveArray = 15, RecStringArray = 17;

    // Member kinds and primitive codes.
    private const byte KPrimitive = 0, KString = 1, KSystemClass = 3, KClass = 4, KPrimitiveArray = 7;
    private const byte PBoolean = 1, PChar = 3, PInt32 = 8, PInt64 = 9, PSingle = 11;

    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _w;
    private readonly string _library;
    private readonly string _locArg;
    /// <summary>
    /// Compares by reference, so two equal strings held in different instances get two ids and two
    /// records, while one instance met twice is written once and then referred to.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a class name to the id of the record that carried its full layout. That id is negative
    /// when the first record of the class was a struct.
    /// </summary>
    private readonly Dictionary<string, int> _layouts = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects that already have an id and a reference in the stream but whose own record is still
    /// to come; first in, first out.
    /// </summary>
    private readonly Queue<object> _queue = new();
    // Every dictionary shares the class library's one default string comparer.
    private readonly object _comparer = new();
    /// <summary>
    /// The next free number, shared by objects, strings, struct records and the library.
    /// </summary>
    private int _currentId = 1;
    /// <summary>
    /// The object of the last GetId call; asking for it again straight away uses up no number.
    /// </summary>
    private object? _previousObj;
    private int _previousId;
    private int _libraryId;
    /// <summary>
    /// Null elements of the array being written that are not in the stream yet. Only the instance
    /// array and the string array count them up, and FlushNulls must run before the next record so
    /// that they keep their place.
    /// </summary>
    private int _pendingNulls;

    // the names and layouts of the library's generic types, made once per writer: a save makes none of them
    private readonly string _locDictionary, _intDictionary, _locPair, _intPair;
    /// <summary>
    /// These depend on the library name given to the constructor, so they belong to the writer,
    /// unlike the static tables whose type names do not contain it.
    /// </summary>
    private readonly Member[] _instanceMembers, _locDictionaryMembers, _intDictionaryMembers;
    private static readonly Member[] IntPairMembers = [Member.Str("key"), Member.Int("value")];
    private static readonly Member[] LocPairMembers = [Member.Str("key"), Member.Game("value", LocName)];
    // the pair arrays a save queues for its dictionaries, kept from one save to the next
    private readonly List<PairArray<int>> _intPairs = [];
    private readonly List<PairArray<PlayerClass.SP_LocProgress>> _locPairs = [];
    /// <summary>
    /// How many of the kept pair arrays the current save has taken; Reset sets both back to zero.
    /// </summary>
    private int _intPairsUsed, _locPairsUsed;

    /// <summary>
    /// A binary writer whose strings go through a buffer it keeps. The class library's writer takes one from the
    /// shared pool for a longer string, and that pool lets its arrays go after a full collection: a save during a
    /// match would then make new ones. The bytes are the same: the length in 7-bit groups, then the UTF-8.
    /// </summary>
    private sealed class KeptBufferWriter(Stream output, Encoding encoding) : BinaryWriter(output, encoding)
    {
        private readonly Encoding _encoding = encoding;
        private byte[] _bytes = new byte[256];

        public override void Write(string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            var n = _encoding.GetByteCount(value);
            // Grows to at least double, so slowly lengthening strings do not allocate each time:
            // 300 bytes against the first 256 give a buffer of 512.
            if (_bytes.Length < n) _bytes = new byte[Math.Max(n, 2 * _bytes.Length)];
            _encoding.GetBytes(value, 0, value.Length, _bytes, 0);
            // The prefix counts encoded bytes, not characters, so a string holding one three-byte
            // character is written as 3 and then its bytes.
            Write7BitEncodedInt(n);
            Write(_bytes, 0, n);
        }
    }

    private ProfileStreamWriter(string library)
    {
        // The two false arguments mean no byte order mark and no exception on a broken surrogate
        // pair, which is encoded as the replacement character instead.
        _w = new KeptBufferWriter(_buffer, new UTF8Encoding(false, false));
        _library = library;
        _locArg = LocName + ", " + library;
        _locDictionary = Generic("System.Collections.Generic.Dictionary`2", _locArg);
        _intDictionary = Generic("System.Collections.Generic.Dictionary`2", IntArg);
        _locPair = Generic("System.Collections.Generic.KeyValuePair`2", _locArg);
        _intPair = Generic("System.Collections.Generic.KeyValuePair`2", IntArg);
        _instanceMembers = InstanceMembers(_locArg);
        _locDictionaryMembers = DictionaryMembers(_locArg);
        _intDictionaryMembers = DictionaryMembers(IntArg);
    }

    /// <summary>Encodes a profile or a weapon array; <paramref name="library"/> is the library name to write.</summary>
    public static byte[] Encode(object root, string library = GameLibrary) => EncodeReused(root, library).ToArray();

    // one writer of the game's library kept for the runtime: its buffer and tables keep their size from one save to the next
    private static ProfileStreamWriter? _kept;

    /// <summary>
    /// The same bytes as <see cref="Encode"/>, in a buffer that the next encoding overwrites: for a
    /// caller that compares or converts them at once.
    /// </summary>
    public static ReadOnlySpan<byte> EncodeReused(object root, string library = GameLibrary)
    {
        if (root is not (PlayerClass or PlayerClass.WeaponStruct[]))
            throw new ArgumentException($"not a stored record type: {root.GetType()}", nameof(root));
        // The library name is built into the type names a writer holds, so the kept writer serves
        // the game's library only and any other name gets a writer of its own. Encodings through
        // the kept writer share all its state, so one has to end before the next begins.
        var writer = library == GameLibrary ? _kept ??= new ProfileStreamWriter(library) : new ProfileStreamWriter(library);
        writer.Reset();
        writer.Write(root);
        // The slice stops at Length because the array behind the stream is usually larger and may
        // still hold bytes of a longer, earlier encoding.
        return writer._buffer.GetBuffer().AsSpan(0, (int)writer._buffer.Length);
    }

    /// <summary>
    /// Runs before each encoding rather than after it, so a save that ended in an exception leaves
    /// nothing behind for the next one. Clearing keeps the capacity of the buffer and the tables.
    /// </summary>
    private void Reset()
    {
        _buffer.SetLength(0);
        _ids.Clear();
        _layouts.Clear();
        _queue.Clear();
        _currentId = 1;
        _previousObj = null;
        _previousId = 0;
        _libraryId = 0;
        _pendingNulls = 0;
        _intPairsUsed = _locPairsUsed = 0;
    }

    private void Write(object root)
    {
        // The first lookup after a reset takes number 1, so the header names the root as 1 and the
        // library becomes 2.
        var rootId = GetId(root, out _);
        _w.Write(RecHeader);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
        // The library takes the next id, as the formatter numbers it like an object.
        _libraryId = _currentId++;
        _previousObj = null;
        _w.Write(RecLibrary);
        _w.Write(_libraryId);
        _w.Write(_library);
        // The root is queued by hand, as no reference to it is written that would queue it.
        _queue.Enqueue(root);
        while (_queue.Count > 0)
        {
            var obj = _queue.Dequeue();
            // Reads the id from the table directly; going through GetId here could use up a number
            // and shift all later ids.
            WriteQueued(obj, _ids[obj]);
        }
        _w.Write(RecEnd);
        _w.Flush();
        // the kept writer holds on to no profile's dictionaries
        foreach (var pairs in _intPairs) pairs.Of(null);
        foreach (var pairs in _locPairs) pairs.Of(null);
    }

    // Ids follow the formatter: every lookup takes a number, a new object keeps it, value
    // records get it negated, and a lookup of the object just looked up takes none.
    private int GetId(object obj, out bool isNew)
    {
        // With 7 as the next number, looking up A, A, B, A gives 7, 7, 8, 7. The second A is the
        // one just looked up and costs nothing, but the last A uses up 9 and drops it, so the next
        // new object becomes 10.
        if (ReferenceEquals(obj, _previousObj))
        {
            isNew = false;
            return _previousId;
        }
        var number = _currentId++;
        isNew = !_ids.TryGetValue(obj, out var id);
        if (isNew)
        {
            id = number;
            _ids.Add(obj, id);
        }
        _previousObj = obj;
        _previousId = id;
        return id;
    }

    /// <summary>
    /// Struct records are not entered in _ids, as nothing refers to them. The negated number still
    /// comes from the shared counter: at 5 this returns -5 and leaves 6.
    /// </summary>
    private int ValueId() => -_currentId++;

    /// <summary>
    /// Writes the record of one dequeued object, chosen by its runtime type. Whatever it refers to
    /// is queued behind the objects already waiting.
    /// </summary>
    private void WriteQueued(object obj, int id)
    {
        switch (obj)
        {
            case PlayerClass p: WriteProfile(p, id); break;
            case PlayerClass.PlayerInstance p: WriteInstance(p, id); break;
            case int[] a:
                BeginPrimitiveArray(id, a.Length, PInt32);
                foreach (var v in a) _w.Write(v);
                break;
            case bool[] a:
                BeginPrimitiveArray(id, a.Length, PBoolean);
                foreach (var v in a) _w.Write(v);
                break;
            case string[] a: WriteStringArray(a, id); break;
            case PlayerClass.PlayerInstance[] a:
                BeginClassArray(id, a.Length, InstanceName, true);
                foreach (var x in a)
                {
                    // Nulls are only counted here. The next real element writes the run through
                    // WriteReference, and the flush after the loop writes a run that ends the
                    // array.
                    if (x is null) _pendingNulls++;
                    else WriteReference(x);
                }
                FlushNulls();
                break;
            case PlayerClass.WeaponStruct[] a:
                BeginClassArray(id, a.Length, WeaponName, true);
                // The elements are structs, so their records stand inside the array with an id
                // each, taken just before the element's own members take theirs.
                for (var i = 0; i < a.Length; i++) WriteWeapon(a[i], ValueId());
                FlushNulls();
                break;
            case PlayerClass.ItemsStruct[] a:
                BeginClassArray(id, a.Length, ItemName, true);
                for (var i = 0; i < a.Length; i++) WriteItem(a[i], ValueId());
                FlushNulls();
                break;
            case PlayerClass.SP_BlockProgress[] a:
                BeginClassArray(id, a.Length, BlockName, true);
                for (var i = 0; i < a.Length; i++) WriteBlock(a[i], ValueId());
                FlushNulls();
                break;
            // Taking the pair array costs no id; it gets its number when WriteDictionary refers to
            // it, after the comparer. Its entries are read only when it is dequeued, so the
            // dictionary must stay unchanged until then.
            case Dictionary<string, int> d: WriteDictionary(id, d.Count, _intDictionary, _intDictionaryMembers, Taken(_intPairs, ref _intPairsUsed).Of(d)); break;
            case Dictionary<string, PlayerClass.SP_LocProgress> d:
                WriteDictionary(id, d.Count, _locDictionary, _locDictionaryMembers, Taken(_locPairs, ref _locPairsUsed).Of(d));
                break;
            case PairArray<int> pairs:
                BeginClassArray(id, pairs.Count, _intPair, false);
                foreach (var (key, value) in pairs.Entries)
                {
                    BeginPair(_intPair, IntPairMembers, key);
                    _w.Write(value);
                }
                FlushNulls();
                break;
            case PairArray<PlayerClass.SP_LocProgress> pairs:
                BeginClassArray(id, pairs.Count, _locPair, false);
                foreach (var (key, value) in pairs.Entries)
                {
                    BeginPair(_locPair, LocPairMembers, key);
                    // The value's id is taken after the pair's id and after the key, which
                    // BeginPair has already numbered and written.
                    WriteLoc(value, ValueId());
                }
                FlushNulls();
                break;
            default:
                // The comparer is a bare object with no type of its own to match, so it is
                // recognised by identity. Its record has a name and no members.
                if (ReferenceEquals(obj, _comparer))
                {
                    if (!Reuse(id, ComparerName)) BeginSystemClass(id, ComparerName, []);
                    break;
                }
                // A member of a new reference type needs a case above, or the first save holding
                // one ends here.
                throw new InvalidOperationException($"unexpected object in the profile tree: {obj.GetType()}");
        }
    }

    private const string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + CoreLibrary + "]]";

    /// <summary>
    /// For the int dictionary this gives the definition's name, then [[System.String,
    /// library],[System.Int32, library]], each argument in its own brackets with its own library.
    /// </summary>
    private static string Generic(string definition, string valueArg) =>
        $"{definition}[[System.String, {CoreLibrary}],[{valueArg}]]";

    // --- class layouts ---------------------------------------------------------------

    private readonly record struct Member(string Name, byte Kind, byte Primitive = 0, string? TypeName = null, bool User = false)
    {
        public static Member Int(string n) => new(n, KPrimitive, PInt32);
        public static Member Long(string n) => new(n, KPrimitive, PInt64);
        public static Member Bool(string n) => new(n, KPrimitive, PBoolean);
        public static Member Float(string n) => new(n, KPrimitive, PSingle);
        public static Member Char(string n) => new(n, KPrimitive, PChar);
        public static Member Str(string n) => new(n, KString);
        public static Member PrimArray(string n, byte p) => new(n, KPrimitiveArray, p);
        public static Member Game(string n, string type) => new(n, KClass, 0, type, true);
        public static Member System(string n, string type) => new(n, KSystemClass, 0, type);
    }

    /// <summary>
    /// The order here is the order of the writes in WriteProfile. Moving an entry without moving
    /// its write would put values under the wrong names.
    /// </summary>
    private static readonly Member[] ProfileMembers =
        [Member.Int("version"), Member.Int("pIdx"), Member.Game("player", InstanceName + "[]"), Member.Long("lastJSONfetchTime")];

    private static readonly Member[] ConfigMembers =
    [
        Member.Float("damage"), Member.Float("damageHead"), Member.Float("firerate"), Member.Float("accuracy"),
        Member.Int("ammoInClip"), Member.Float("reloadTime"), Member.Int("upgradeLevel"), Member.Float("gainFactor"),
        Member.Float("degradeAmountPersistent"), Member.Float("degradeAmountBySession"),
    ];

    /// <summary>
    /// The order WriteWeapon follows. The config comes last and is a whole record nested in the
    /// weapon, not a reference to one.
    /// </summary>
    private static readonly Member[] WeaponMembers =
    [
        Member.Int("slot"), Member.Bool("avail"), Member.Bool("en"), Member.Int("price"), Member.Int("repairCostPerPercent"),
        Member.Int("levelLock"), Member.Char("cuType"), Member.PrimArray("upgradePrice", PInt32), Member.Str("name"),
        Member.Str("captionText"), Member.Str("prefab"), Member.Float("UI_forceValue"), Member.Float("UI_forceUpgradePerLevel"),
        Member.Game("config", ConfigName),
    ];

    private static readonly Member[] ItemMembers =
    [
        Member.Int("type"), Member.Char("cuType"), Member.Int("index"), Member.Int("armor"), Member.Str("name"),
        Member.Bool("avail"), Member.Bool("en"), Member.Int("price"), Member.Int("levelLock"), Member.Int("pcs"),
        Member.Str("captionText"),
    ];

    private static readonly Member[] LocMembers =
    [
        Member.Str("locKeyID"), Member.Str("locNameIdx"), Member.Int("livesLeft"), Member.Int("resultStars"),
        Member.Int("isPassed"), Member.Int("blockIndex"), Member.Int("indexInBlock"), Member.Str("locDescriptionIdx"),
        Member.Long("lastEpoch"),
    ];

    /// <summary>
    /// WriteLayout has no case for the kind 6 of locations, so that member adds its name and kind
    /// to the layout and no further type information.
    /// </summary>
    private static readonly Member[] BlockMembers =
    [
        Member.PrimArray("giftPass", PBoolean), new("locations", 6), Member.Int("levelLock"), Member.PrimArray("progressChain", PInt32),
    ];

    // The location dictionary names the library of its value type, so the layout depends on it.
    private static Member[] InstanceMembers(string locArg) =>
    [
        Member.Int("fraction"), Member.Bool("isActive"), Member.PrimArray("ratings", PInt32), Member.Int("currentLevel"),
        Member.Bool("levelUpTrig"), Member.PrimArray("leagueRanges", PInt32), Member.Int("experienceScore"),
        Member.Int("leagueScore"), Member.Int("softCurrency"), Member.Int("hardCurrency"), Member.Float("armorAmount"),
        Member.Str("pName"), Member.Str("prefabName"), Member.Str("vestSelected"), Member.Str("camoSelected"),
        Member.Str("priWeapon"), Member.Str("secWeapon"), Member.Game("items", ItemName + "[]"),
        Member.Game("wConf", WeaponName + "[]"),
        Member.System("spProgress", Generic("System.Collections.Generic.Dictionary`2", locArg)),
        Member.Game("spBlockProgress", BlockName + "[]"),
        Member.System("itemsD", Generic("System.Collections.Generic.Dictionary`2", IntArg)),
        Member.System("wConfD", Generic("System.Collections.Generic.Dictionary`2", IntArg)),
        Member.Game("ratingMin", ConfigName), Member.Game("ratingMax", ConfigName),
        Member.Game("ratingMinPi", ConfigName), Member.Game("ratingMaxPi", ConfigName),
    ];

    /// <summary>
    /// The primitive code of each primitive member of each stored class, by class and member
    /// name (0 for members that hold a record), for streams that leave member types out.
    /// </summary>
    internal static IReadOnlyDictionary<string, Dictionary<string, byte>> PrimitiveMembers { get; } = BuildPrimitiveMembers();

    /// <summary>
    /// Runs as a static initializer, and those run in the order they are written, so the member
    /// tables it reads must stay above the PrimitiveMembers property or they would still be null
    /// here.
    /// </summary>
    private static Dictionary<string, Dictionary<string, byte>> BuildPrimitiveMembers()
    {
        // Arrays of primitives get 0 as well: upgradePrice carries the code of its elements, but
        // what stands in the record is a reference.
        static Dictionary<string, byte> Of(Member[] members) =>
            members.ToDictionary(m => m.Name, m => m.Kind == KPrimitive ? m.Primitive : (byte)0, StringComparer.Ordinal);
        return new(StringComparer.Ordinal)
        {
            [Outer] = Of(ProfileMembers),
            [InstanceName] = Of(InstanceMembers(LocName + ", " + GameLibrary)),
            [WeaponName] = Of(WeaponMembers),
            [ConfigName] = Of(ConfigMembers),
            [ItemName] = Of(ItemMembers),
            [LocName] = Of(LocMembers),
            [BlockName] = Of(BlockMembers),
        };
    }

    /// <summary>Writes a class record with id when the class's layout was written before.</summary>
    private bool Reuse(int id, string className)
    {
        // A class record is about to start, so waiting nulls have to go out first whichever form
        // the record takes.
        FlushNulls();
        // Take a root array of two weapons whose arrays and strings are all distinct and not null.
        // The first weapon is -3 and carries the layout, its array and three strings take 4 to 7
        // and its config -8. The second weapon is then -9, written as a short record that points
        // to -3.
        if (!_layouts.TryGetValue(className, out var mapId)) return false;
        _w.Write(RecClassWithId);
        _w.Write(id);
        _w.Write(mapId);
        return true;
    }

    private void BeginClass(int id, string className, Member[] members)
    {
        if (Reuse(id, className)) return;
        WriteLayout(RecClassWithTypes, id, className, members);
        // The library id closes the layout of a game class, after the type information and before
        // the first value. System classes have none.
        _w.Write(_libraryId);
    }

    private void BeginSystemClass(int id, string className, Member[] members)
    {
        if (Reuse(id, className)) return;
        WriteLayout(RecSystemClassWithTypes, id, className, members);
    }

    private void WriteLayout(byte kind, int id, string className, Member[] members)
    {
        // Add throws on a name already present, so call this only after Reuse has returned false.
        _layouts.Add(className, id);
        _w.Write(kind);
        _w.Write(id);
        _w.Write(className);
        _w.Write(members.Length);
        // Names, kinds and extra type information are three separate runs, each in member order,
        // so the loops cannot be merged. A string member adds nothing to the third.
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Kind);
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case KPrimitive or KPrimitiveArray: _w.Write(m.Primitive); break;
                case KSystemClass: _w.Write(m.TypeName!); break;
                case KClass:
                    _w.Write(m.TypeName!);
                    _w.Write(_libraryId);
                    break;
            }
        }
    }

    // --- members -----------------------------------------------------------------------

    private void WriteString(string? s)
    {
        FlushNulls();
        if (s is null)
        {
            _w.Write(RecNull);
            return;
        }
        // A string's record stands at its first use, unlike other objects, which leave a reference
        // and follow later. Later uses of the same instance write only a reference.
        var id = GetId(s, out var isNew);
        if (isNew)
        {
            _w.Write(RecString);
            _w.Write(id);
            _w.Write(s);
        }
        else
        {
            _w.Write(RecReference);
            _w.Write(id);
        }
    }

    private void WriteReference(object? obj)
    {
        FlushNulls();
        if (obj is null)
        {
            _w.Write(RecNull);
            return;
        }
        var id = GetId(obj, out var isNew);
        // Queued only at the first meeting, so an object shared by several members gets one
        // record. The reference is written either way and may point to an id whose record comes
        // later.
        if (isNew) _queue.Enqueue(obj);
        _w.Write(RecReference);
        _w.Write(id);
    }

    private void FlushNulls()
    {
        // Picks the shortest form for the run: one null is the kind byte alone, 255 nulls are 13
        // and 255 in two bytes, and 256 no longer fit a byte and take 14 with a four-byte count.
        // Null members do not come this way; WriteString and WriteReference write one null record
        // for each.
        switch (_pendingNulls)
        {
            case 0: return;
            case 1: _w.Write(RecNull); break;
            case < 256:
                _w.Write(RecNullRun256);
                _w.Write((byte)_pendingNulls);
                break;
            default:
                _w.Write(RecNullRun);
                _w.Write(_pendingNulls);
                break;
        }
        _pendingNulls = 0;
    }

    // --- records -----------------------------------------------------------------------

    private void WriteProfile(PlayerClass p, int id)
    {
        BeginClass(id, Outer, ProfileMembers);
        _w.Write(p.StoredVersion);
        _w.Write(p.pIdx);
        WriteReference(p.player);
        _w.Write(p.StoredFetchTime);
    }

    /// <summary>
    /// Follows InstanceMembers line by line. The strings are written here, while the arrays and
    /// dictionaries are queued in the order of their references.
    /// </summary>
    private void WriteInstance(PlayerClass.PlayerInstance p, int id)
    {
        BeginClass(id, InstanceName, _instanceMembers);
        _w.Write(p.fraction);
        _w.Write(p.isActive);
        WriteReference(p.ratings);
        _w.Write(p.currentLevel);
        _w.Write(p.levelUpTrig);
        WriteReference(p.leagueRanges);
        _w.Write(p.experienceScore);
        _w.Write(p.leagueScore);
        _w.Write(p.softCurrency);
        _w.Write(p.hardCurrency);
        _w.Write(p.armorAmount);
        WriteString(p.pName);
        WriteString(p.prefabName);
        WriteString(p.vestSelected);
        WriteString(p.camoSelected);
        WriteString(p.priWeapon);
        WriteString(p.secWeapon);
        WriteReference(p.items);
        WriteReference(p.wConf);
        WriteReference(p.spProgress);
        WriteReference(p.spBlockProgress);
        WriteReference(p.itemsD);
        WriteReference(p.wConfD);
        // The ratings are structs nested in this record. In a profile the first instance's
        // ratingMin carries the config layout, and later configs, those of the weapons included,
        // point back to it.
        WriteConfig(p.ratingMin, ValueId());
        WriteConfig(p.ratingMax, ValueId());
        WriteConfig(p.ratingMinPi, ValueId());
        WriteConfig(p.ratingMaxPi, ValueId());
    }

    private void WriteWeapon(in PlayerClass.WeaponStruct w, int id)
    {
        BeginClass(id, WeaponName, WeaponMembers);
        _w.Write(w.slot);
        _w.Write(w.avail);
        _w.Write(w.en);
        _w.Write(w.price);
        _w.Write(w.repairCostPerPercent);
        _w.Write(w.levelLock);
        // A char is written as its UTF-8 bytes, one for a dollar sign and three for a euro sign,
        // so the record has no fixed length.
        _w.Write(w.cuType);
        WriteReference(w.upgradePrice);
        WriteString(w.name);
        WriteString(w.captionText);
        WriteString(w.prefab);
        _w.Write(w.UI_forceValue);
        _w.Write(w.UI_forceUpgradePerLevel);
        // The config's id is taken after those of the price array and the strings, because the
        // argument is evaluated only here.
        WriteConfig(w.config, ValueId());
    }

    /// <summary>
    /// Holds primitives only, so beyond the id passed in it takes no numbers and queues nothing.
    /// </summary>
    private void WriteConfig(in PlayerClass.WeaponConfig c, int id)
    {
        BeginClass(id, ConfigName, ConfigMembers);
        _w.Write(c.damage);
        _w.Write(c.damageHead);
        _w.Write(c.firerate);
        _w.Write(c.accuracy);
        _w.Write(c.ammoInClip);
        _w.Write(c.reloadTime);
        _w.Write(c.upgradeLevel);
        _w.Write(c.gainFactor);
        _w.Write(c.degradeAmountPersistent);
        _w.Write(c.degradeAmountBySession);
    }

    private void WriteItem(in PlayerClass.ItemsStruct it, int id)
    {
        BeginClass(id, ItemName, ItemMembers);
        _w.Write(it.type);
        _w.Write(it.cuType);
        _w.Write(it.index);
        _w.Write(it.armor);
        WriteString(it.name);
        _w.Write(it.avail);
        _w.Write(it.en);
        _w.Write(it.price);
        _w.Write(it.levelLock);
        _w.Write(it.pcs);
        WriteString(it.captionText);
    }

    private void WriteLoc(in PlayerClass.SP_LocProgress s, int id)
    {
        BeginClass(id, LocName, LocMembers);
        WriteString(s.locKeyID);
        WriteString(s.locNameIdx);
        _w.Write(s.livesLeft);
        _w.Write(s.resultStars);
        _w.Write(s.isPassed);
        _w.Write(s.blockIndex);
        _w.Write(s.indexInBlock);
        WriteString(s.locDescriptionIdx);
        _w.Write(s.lastEpoch);
    }

    /// <summary>
    /// Only levelLock is stored in place; the three arrays are references, and their records follow
    /// after the whole block array.
    /// </summary>
    private void WriteBlock(in PlayerClass.SP_BlockProgress b, int id)
    {
        BeginClass(id, BlockName, BlockMembers);
        WriteReference(b.giftPass);
        WriteReference(b.locations);
        _w.Write(b.levelLock);
        WriteReference(b.progressChain);
    }

    // --- arrays and dictionaries -------------------------------------------------------

    private void BeginPrimitiveArray(int id, int length, byte primitive)
    {
        // No nulls can be waiting here, as each array flushes its own before it ends. The caller
        // writes the elements as bare values without record heads.
        _w.Write(RecPrimitiveArray);
        _w.Write(id);
        _w.Write(length);
        _w.Write(primitive);
    }

    private void WriteStringArray(string[] a, int id)
    {
        _w.Write(RecStringArray);
        _w.Write(id);
        _w.Write(a.Length);
        foreach (var s in a)
        {
            // A run of nulls becomes one record here: "a", null, null, "b" is written as a string,
            // a run of two and a string.
            if (s is null) _pendingNulls++;
            else WriteString(s);
        }
        FlushNulls();
    }

    /// <summary>The head of an array of records; the caller writes the elements and then any nulls still pending.</summary>
    private void BeginClassArray(int id, int length, string elementName, bool user)
    {
        _w.Write(RecBinaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single-dimensional
        _w.Write(1);
        _w.Write(length);
        _w.Write(user ? KClass : KSystemClass);
        _w.Write(elementName);
        // The names of system types already contain their library, so only arrays of game types
        // are followed by the library id.
        if (user) _w.Write(_libraryId);
    }

    private static Member[] DictionaryMembers(string valueArg) =>
    [
        Member.Int("Version"), Member.System("Comparer", ComparerName), Member.Int("HashSize"),
        Member.System("KeyValuePairs", Generic("System.Collections.Generic.KeyValuePair`2", valueArg) + "[]"),
    ];

    /// <summary>A dictionary writes itself as its change count, comparer, bucket count and entries.</summary>
    private void WriteDictionary(int id, int count, string className, Member[] members, object pairs)
    {
        // The values below follow the order of DictionaryMembers. The pairs are an array object
        // with its own id, so only a reference to them stands here.
        BeginSystemClass(id, className, members);
        // A dictionary filled by adds only has counted one change per entry.
        _w.Write(count);
        // The first dictionary queues the comparer; the others refer to the same id.
        WriteReference(_comparer);
        _w.Write(BucketCount(count));
        WriteReference(pairs);
    }

    /// <summary>One pair of a dictionary's entries, up to its value.</summary>
    private void BeginPair(string pairName, Member[] members, string key)
    {
        var pairId = ValueId();
        // The first pair of each kind carries the layout under its negative id, and the later ones
        // point back to it.
        if (!Reuse(pairId, pairName)) WriteLayout(RecSystemClassWithTypes, pairId, pairName, members);
        WriteString(key);
    }

    /// <summary>
    /// Gives each dictionary of a save a pair array of its own, since ids go by identity and a
    /// shared one would be written only once. A new one is made only when a save needs more than
    /// any save before it.
    /// </summary>
    private static PairArray<TValue> Taken<TValue>(List<PairArray<TValue>> kept, ref int used)
    {
        if (used == kept.Count) kept.Add(new PairArray<TValue>());
        return kept[used++];
    }

    /// <summary>The entries of a dictionary as the stream holds them, an object of their own: read when it is written, in the dictionary's order.</summary>
    private sealed class PairArray<TValue>
    {
        private Dictionary<string, TValue>? _of;

        public PairArray<TValue> Of(Dictionary<string, TValue>? dictionary)
        {
            _of = dictionary;
            return this;
        }

        /// <summary>
        /// Valid only between a call of Of with a dictionary and the end of the save, which sets
        /// the dictionary back to null.
        /// </summary>
        public int Count => _of!.Count;
        public Dictionary<string, TValue> Entries => _of!;
    }

    // The class library's dictionary grows its buckets through this prime ladder.
    private static readonly int[] Primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
    ];

    /// <summary>The bucket count of a dictionary that was filled by <paramref name="count"/> adds from empty.</summary>
    internal static int BucketCount(int count)
    {
        // An empty dictionary has no buckets. Otherwise the size starts at 3 and moves to the
        // first prime not below its double, so 4 entries give 7, 8 give 17 (from 14) and 20 give
        // 37 (from 34); 11 and 23 are stepped over.
        if (count == 0) return 0;
        var size = GetPrime(0);
        while (size < count) size = GetPrime(2 * size);
        return size;
    }

    private static int GetPrime(int min)
    {
        foreach (var p in Primes)
            if (p >= min) return p;
        // Setting the lowest bit makes the first candidate odd, and steps of two keep it so, which
        // IsPrime relies on.
        for (var c = min | 1; ; c += 2)
            if (IsPrime(c) && (c - 1) % 101 != 0) return c;
    }

    private static bool IsPrime(int c)
    {
        // Tries odd divisors only, so an even argument could pass as prime. The product is a long
        // because d * d can exceed an int when c is near the int limit.
        for (var d = 3; (long)d * d <= c; d += 2)
            if (c % d == 0) return false;
        return true;
    }
}
