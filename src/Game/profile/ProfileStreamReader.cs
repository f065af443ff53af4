/*
 * Turns the bytes of a binary profile or weapon table into PlayerClass records. Each of the two
 * static entry points tests the length, has Decode parse the bytes into a record tree, then gives
 * the tree to a new reader that binds it from the top down. The reader holds the mode, strict for
 * a peer's weapons and lenient for a stored profile, and the objects already built from this
 * stream, so one reader must not serve a second stream. Helpers report a mismatch by throwing; the
 * entry points catch it and answer false with the message, so a caller gets a complete result or
 * null.
 */
using System.Formats.Nrbf;

namespace PlayerDataCore;

/// <summary>
/// Binds a decoded binary stream to the profile records and to nothing else. The safe
/// record decoder parses the stream without creating any type it names; this class then
/// builds only the known records, matched by class and member name, whatever library the
/// stream names. Shared arrays, strings and faction records stay shared.
/// </summary>
internal sealed class ProfileStreamReader
{
    /// <summary>Largest stored profile stream accepted, in bytes (a full profile is about 20 KB).</summary>
    public const int MaxProfileBytes = 1 << 20;

    /// <summary>Largest weapon-array stream accepted from a peer, in bytes (a full table is about 5 KB).</summary>
    public const int MaxWeaponBytes = 48 << 10;

    /// <summary>Longest text a peer's weapon record may carry.</summary>
    public const int MaxWeaponText = 64;

    public const int WeaponCount = 30;

    /// <summary>
    /// Shared tests this before it builds, so a longer array is refused before its elements are
    /// materialised: 1024 passes, 1025 does not. Dictionary tests its pair count itself.
    /// </summary>
    private const int MaxArrayLength = 1024;
    /// <summary>
    /// Nested records are named with a plus sign after this prefix, as in
    /// PlayerDataCore.PlayerClass+WeaponStruct; renaming a record class without keeping its stream
    /// name here makes stored profiles unreadable.
    /// </summary>
    private const string Outer = "PlayerDataCore.PlayerClass";

    /// <summary>
    /// When true, an absent or additional member refuses the stream; when false, an absent member
    /// reads as its default and additional ones are ignored.
    /// </summary>
    private readonly bool _strict;
    /// <summary>
    /// Keyed by the record's id within the stream: two members that refer to the same id get the
    /// same object, so a later write through one is seen through the other.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> _shared = [];

    private ProfileStreamReader(bool strict) => _strict = strict;

    /// <summary>Decodes a stored profile; false with a reason when the stream is not one.</summary>
    public static bool TryDecodeProfile(byte[] bytes, out PlayerClass? profile, out string error)
    {
        profile = null;
        try
        {
            // Tested before Decode so that an overlong stream is never parsed; exactly 1,048,576
            // bytes still pass.
            if (bytes.Length > MaxProfileBytes) throw new FormatException($"stream of {bytes.Length} bytes is too long");
            var root = Decode(bytes);
            if (root is not ClassRecord c || !Named(c, Outer)) throw new FormatException($"root {root.TypeName.FullName} is not a profile");
            profile = new ProfileStreamReader(strict: false).Profile(c);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // Whatever the stream holds, a failure here is the loader's error path.
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes a peer's weapon table: exactly 30 weapon records of the known shape, or nothing.</summary>
    public static bool TryDecodeWeapons(byte[] bytes, out PlayerClass.WeaponStruct[]? weapons, out string error)
    {
        weapons = null;
        try
        {
            if (bytes.Length > MaxWeaponBytes) throw new FormatException($"stream of {bytes.Length} bytes is too long");
            var root = Decode(bytes);
            // The length comes from the array's record, so a table of 29 or 31 is refused before
            // any element is read.
            if (root is not SZArrayRecord<SerializationRecord> array || array.Length != WeaponCount)
                throw new FormatException($"root {root.TypeName.FullName} is not a table of {WeaponCount} weapons");
            // One reader serves the whole table, so weapons that refer to the same upgradePrice
            // array share it after binding too.
            var reader = new ProfileStreamReader(strict: true);
            // A null element throws here, unlike in a stored profile's arrays, where Array leaves
            // the default value in its place.
            var elements = array.GetArray(allowNulls: false);
            var result = new PlayerClass.WeaponStruct[WeaponCount];
            for (var i = 0; i < WeaponCount; i++)
            {
                var w = reader.Weapon(elements[i]);
                // Strict binding proves only member names and kinds; the values are judged here.
                // IsWellFormed has to come first, as the length tests read the texts directly. A
                // text of 64 characters passes, one of 65 refuses the whole table.
                if (!PlayerClass.IsWellFormed(w) || w.name.Length > MaxWeaponText || w.captionText.Length > MaxWeaponText || w.prefab.Length > MaxWeaponText)
                    throw new FormatException($"weapon {i} is not of the known shape");
                result[i] = w;
            }
            // Set only after the last weapon has passed, so a failure at weapon 29 still leaves
            // the caller with null and not a half-filled table.
            weapons = result;
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    private static SerializationRecord Decode(byte[] bytes)
    {
        // Only NotSupportedException leads to the second attempt; malformed data throws other
        // exceptions, which go straight to the entry point's catch. The second attempt needs a new
        // stream because the first has already been read from, and a failure there also reaches
        // that catch.
        try
        {
            return NrbfDecoder.Decode(new MemoryStream(bytes, writable: false));
        }
        catch (NotSupportedException)
        {
            // Most likely class records without member types: give them their types and try once more.
            return NrbfDecoder.Decode(new MemoryStream(TypelessClassRecords.AddMemberTypes(bytes), writable: false));
        }
    }

    /// <summary>
    /// FullName leaves out the assembly, and the comparison is exact and case-sensitive.
    /// </summary>
    private static bool Named(SerializationRecord r, string name) => r.TypeName.FullName == name;

    /// <summary>
    /// Only builds the exception; callers write the throw themselves, which lets it stand inside
    /// conditional and switch expressions.
    /// </summary>
    private static FormatException Bad(ClassRecord r, string member) =>
        new($"member {member} of {r.TypeName.FullName} is missing or of another kind");

    // --- records -----------------------------------------------------------------------

    private PlayerClass Profile(ClassRecord r)
    {
        // An absent or null array is passed on to FromStored as null, just as an absent version is
        // passed on as 0.
        var player = Array(r, "player", Outer + "+PlayerInstance", Instance);
        return PlayerClass.FromStored(Int(r, "version"), Int(r, "pIdx"), player!, Long(r, "lastJSONfetchTime"));
    }

    /// <summary>
    /// Going through Shared keeps one object when two slots of the player array refer to the same
    /// record. Shared registers an object only once it is built, which works because binding runs
    /// strictly downwards: nothing bound below a PlayerInstance leads back to one.
    /// </summary>
    private PlayerClass.PlayerInstance Instance(ClassRecord r) => (PlayerClass.PlayerInstance)Shared(r.Id, () => new PlayerClass.PlayerInstance
    {
        fraction = Int(r, "fraction"),
        isActive = Bool(r, "isActive"),
        ratings = Primitives<int>(r, "ratings")!,
        currentLevel = Int(r, "currentLevel"),
        levelUpTrig = Bool(r, "levelUpTrig"),
        leagueRanges = Primitives<int>(r, "leagueRanges")!,
        experienceScore = Int(r, "experienceScore"),
        leagueScore = Int(r, "leagueScore"),
        softCurrency = Int(r, "softCurrency"),
        hardCurrency = Int(r, "hardCurrency"),
        armorAmount = Float(r, "armorAmount"),
        pName = Str(r, "pName")!,
        prefabName = Str(r, "prefabName")!,
        vestSelected = Str(r, "vestSelected")!,
        camoSelected = Str(r, "camoSelected")!,
        priWeapon = Str(r, "priWeapon")!,
        secWeapon = Str(r, "secWeapon")!,
        items = Array(r, "items", Outer + "+ItemsStruct", Item)!,
        wConf = Array(r, "wConf", Outer + "+WeaponStruct", Weapon)!,
        spProgress = Dictionary(r, "spProgress", v => Loc(v as ClassRecord ?? throw Bad(r, "spProgress")))!,
        spBlockProgress = Array(r, "spBlockProgress", Outer + "+SP_BlockProgress", Block)!,
        itemsD = Dictionary(r, "itemsD", v => v is int i ? i : throw Bad(r, "itemsD"))!,
        wConfD = Dictionary(r, "wConfD", v => v is int i ? i : throw Bad(r, "wConfD"))!,
        ratingMin = Config(r, "ratingMin"),
        ratingMax = Config(r, "ratingMax"),
        ratingMinPi = Config(r, "ratingMinPi"),
        ratingMaxPi = Config(r, "ratingMaxPi"),
    });

    /// <summary>
    /// Takes the general record type because it has two callers: Array, for a stored profile, and
    /// TryDecodeWeapons, which passes raw elements. Class does the narrowing and the name check for
    /// both.
    /// </summary>
    private PlayerClass.WeaponStruct Weapon(SerializationRecord? record)
    {
        var r = Class(record, Outer + "+WeaponStruct");
        return new PlayerClass.WeaponStruct
        {
            slot = Int(r, "slot"),
            avail = Bool(r, "avail"),
            en = Bool(r, "en"),
            price = Int(r, "price"),
            repairCostPerPercent = Int(r, "repairCostPerPercent"),
            levelLock = Int(r, "levelLock"),
            cuType = Char(r, "cuType"),
            upgradePrice = Primitives<int>(r, "upgradePrice")!,
            name = Str(r, "name")!,
            captionText = Str(r, "captionText")!,
            prefab = Str(r, "prefab")!,
            UI_forceValue = Float(r, "UI_forceValue"),
            UI_forceUpgradePerLevel = Float(r, "UI_forceUpgradePerLevel"),
            config = Config(r, "config"),
        };
    }

    private PlayerClass.WeaponConfig Config(ClassRecord owner, string member)
    {
        // An absent config gives an all-zero one in lenient mode, while a member that is present
        // but null is refused by Class.
        if (!Has(owner, member)) return default;
        var r = Class(owner.GetClassRecord(member), Outer + "+WeaponConfig");
        return new PlayerClass.WeaponConfig
        {
            damage = Float(r, "damage"),
            damageHead = Float(r, "damageHead"),
            firerate = Float(r, "firerate"),
            accuracy = Float(r, "accuracy"),
            ammoInClip = Int(r, "ammoInClip"),
            reloadTime = Float(r, "reloadTime"),
            upgradeLevel = Int(r, "upgradeLevel"),
            gainFactor = Float(r, "gainFactor"),
            degradeAmountPersistent = Float(r, "degradeAmountPersistent"),
            degradeAmountBySession = Float(r, "degradeAmountBySession"),
        };
    }

    private PlayerClass.ItemsStruct Item(SerializationRecord? record)
    {
        var r = Class(record, Outer + "+ItemsStruct");
        return new PlayerClass.ItemsStruct
        {
            type = Int(r, "type"),
            cuType = Char(r, "cuType"),
            index = Int(r, "index"),
            armor = Int(r, "armor"),
            name = Str(r, "name")!,
            avail = Bool(r, "avail"),
            en = Bool(r, "en"),
            price = Int(r, "price"),
            levelLock = Int(r, "levelLock"),
            pcs = Int(r, "pcs"),
            captionText = Str(r, "captionText")!,
        };
    }

    private PlayerClass.SP_LocProgress Loc(SerializationRecord? record)
    {
        var r = Class(record, Outer + "+SP_LocProgress");
        return new PlayerClass.SP_LocProgress
        {
            locKeyID = Str(r, "locKeyID")!,
            locNameIdx = Str(r, "locNameIdx")!,
            livesLeft = Int(r, "livesLeft"),
            resultStars = Int(r, "resultStars"),
            isPassed = Int(r, "isPassed"),
            blockIndex = Int(r, "blockIndex"),
            indexInBlock = Int(r, "indexInBlock"),
            locDescriptionIdx = Str(r, "locDescriptionIdx")!,
            lastEpoch = Long(r, "lastEpoch"),
        };
    }

    private PlayerClass.SP_BlockProgress Block(SerializationRecord? record)
    {
        var r = Class(record, Outer + "+SP_BlockProgress");
        return new PlayerClass.SP_BlockProgress
        {
            giftPass = Primitives<bool>(r, "giftPass")!,
            locations = Primitives<string>(r, "locations")!,
            levelLock = Int(r, "levelLock"),
            progressChain = Primitives<int>(r, "progressChain")!,
        };
    }

    /// <summary>The class record of a value record; in strict mode it must carry exactly the members the writer writes.</summary>
    private ClassRecord Class(SerializationRecord? record, string name)
    {
        if (record is not ClassRecord r || !Named(r, name))
            throw new FormatException($"{record?.TypeName.FullName ?? "null"} where {name} belongs");
        // Both name lists are sorted first, so the order of members in the stream does not matter,
        // but one missing or one extra makes the sequences differ. The expected names come from
        // the writer's own table: adding a weapon member there makes this reader refuse tables
        // from peers that do not send it.
        if (_strict && !r.MemberNames.Order(StringComparer.Ordinal).SequenceEqual(ProfileStreamWriter.PrimitiveMembers[name].Keys.Order(StringComparer.Ordinal)))
            throw new FormatException($"{name} with members other than the known ones");
        return r;
    }

    // --- members -----------------------------------------------------------------------

    // An absent member keeps its default so that older layouts still reach the version check;
    // a peer's weapon record must carry every member.
    private bool Has(ClassRecord r, string member)
    {
        // Every member reader asks this first, because GetRawValue throws for a name the record
        // does not have.
        if (r.HasMember(member)) return true;
        return _strict ? throw Bad(r, member) : false;
    }

    /// <summary>
    /// The kind must match exactly, with no conversion between number types: a long stored under an
    /// int member throws even if its value would fit. The same holds for the readers below.
    /// </summary>
    private int Int(ClassRecord r, string m) => !Has(r, m) ? 0 : r.GetRawValue(m) is int v ? v : throw Bad(r, m);
    private long Long(ClassRecord r, string m) => !Has(r, m) ? 0 : r.GetRawValue(m) is long v ? v : throw Bad(r, m);
    private bool Bool(ClassRecord r, string m) => Has(r, m) && (r.GetRawValue(m) is bool v ? v : throw Bad(r, m));
    private float Float(ClassRecord r, string m) => !Has(r, m) ? 0 : r.GetRawValue(m) is float v ? v : throw Bad(r, m);
    private char Char(ClassRecord r, string m) => !Has(r, m) ? '\0' : r.GetRawValue(m) is char v ? v : throw Bad(r, m);

    /// <summary>
    /// A stored null is accepted even in strict mode, where only an absent member throws, so null
    /// texts in a peer's weapon are left to the checks in TryDecodeWeapons.
    /// </summary>
    private string? Str(ClassRecord r, string m) => !Has(r, m) ? null : r.GetRawValue(m) switch
    {
        string s => s,
        null => null,
        _ => throw Bad(r, m),
    };

    /// <summary>An array of primitives or strings.</summary>
    private T[]? Primitives<T>(ClassRecord r, string m)
    {
        if (!Has(r, m)) return null;
        // The pattern names the element type, so an array of longs under an int member falls
        // through to Bad. The length is handed over separately so that Shared can test it before
        // GetArray allocates.
        return r.GetRawValue(m) switch
        {
            null => null,
            SZArrayRecord<T> a => (T[])Shared(a.Id, () => a.GetArray()!, a.Length),
            _ => throw Bad(r, m),
        };
    }

    private T[]? Array<T>(ClassRecord r, string m, string elementName, Func<ClassRecord, T> bind)
    {
        if (!Has(r, m)) return null;
        // If two members of different element types refer to one array, the second finds the first
        // one's result in Shared and the cast throws, which refuses the stream.
        return r.GetRawValue(m) switch
        {
            null => null,
            SZArrayRecord<SerializationRecord> a => (T[])Shared(a.Id, () =>
            {
                var records = a.GetArray(allowNulls: true);
                var result = new T[records.Length];
                for (var i = 0; i < records.Length; i++)
                {
                    var element = records[i];
                    // A null slot keeps the default of T: null for a PlayerInstance, a blank
                    // struct for an item or weapon. Positions are kept, which matters because
                    // itemsD and wConfD map names to indexes.
                    if (element is null) continue;
                    if (element is not ClassRecord c || !Named(c, elementName))
                        throw new FormatException($"{element.TypeName.FullName} in an array of {elementName}");
                    result[i] = bind(c);
                }
                return result;
            }, a.Length),
            _ => throw Bad(r, m),
        };
    }

    /// <summary>
    /// Lets binders that accept any record be used with the overload above. The lambda's explicit
    /// ClassRecord parameter selects that overload; without the type it would also fit this one,
    /// and the method would call itself.
    /// </summary>
    private T[]? Array<T>(ClassRecord r, string m, string elementName, Func<SerializationRecord?, T> bind) =>
        Array<T>(r, m, elementName, (ClassRecord c) => bind(c));

    /// <summary>A dictionary is known by the member it fills; its entries come from "KeyValuePairs" alone.</summary>
    private Dictionary<string, TValue>? Dictionary<TValue>(ClassRecord r, string m, Func<object?, TValue> value)
    {
        if (!Has(r, m)) return null;
        var raw = r.GetRawValue(m);
        if (raw is null) return null;
        if (raw is not ClassRecord d) throw Bad(r, m);
        // The dictionary's own record has no array length, hence the 0 passed to Shared; the limit
        // is applied to the pairs below.
        return (Dictionary<string, TValue>)Shared(d.Id, () =>
        {
            // The comparer is set here and not read from the stream, so keys are matched by exact
            // characters.
            var result = new Dictionary<string, TValue>(StringComparer.Ordinal);
            if (!d.HasMember("KeyValuePairs")) return result;
            var pairs = d.GetRawValue("KeyValuePairs");
            if (pairs is null) return result;
            if (pairs is not SZArrayRecord<SerializationRecord> a || a.Length > MaxArrayLength) throw Bad(d, "KeyValuePairs");
            foreach (var element in a.GetArray(allowNulls: false))
            {
                if (element is not ClassRecord kv || !kv.HasMember("key") || !kv.HasMember("value")) throw Bad(d, "KeyValuePairs");
                var key = kv.GetRawValue("key") as string ?? throw Bad(kv, "key");
                // Add throws on a repeated key, so a stream with the same key twice is refused and
                // neither entry wins.
                result.Add(key, value(kv.GetRawValue("value")));
            }
            return result;
        }, 0);
    }

    private object Shared(SerializationRecordId id, Func<object> build, int length = 0)
    {
        if (length > MaxArrayLength) throw new FormatException($"array of {length} elements is too long");
        if (_shared.TryGetValue(id, out var known)) return known;
        var value = build();
        // Added after the build, so a build that throws leaves no entry behind.
        _shared.Add(id, value);
        return value;
    }
}
