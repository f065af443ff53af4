using Quorlin.Engine;

namespace PlayerDataCore;

/// <summary>
/// Base of the stored profile, with the save and load of the preferences store and the
/// weapon-array network form. Loading never builds anything but the profile records.
/// </summary>
[Serializable]
public class BasePlayerClass
{
    /// <summary>The preferences key of the profile; the desktop development editor on Windows keeps its own.</summary>
    public static string ProfileKey =>
        Platform.isEditor && Platform.kind == PlatformKind.Windows ? "playerClassEditor" : "playerClass";

    public virtual int ver() => 0;

    /// <summary>
    /// Encodes <paramref name="obj"/>, stores its Base64 text under <paramref name="name"/> and writes the store to disk.
    /// When the store still holds the bytes this saved last and they are the same, the key is not written again
    /// (the text read before stays the stored text); the store is written all the same. The text of new bytes is
    /// made when the store is next read or written out.
    /// </summary>
    public static void SaveClass(string name, object obj)
    {
        var bytes = ProfileStreamWriter.EncodeReused(obj);
        if (!(Preferences.TryGetBase64(name, out var held) && held.SequenceEqual(bytes))) Preferences.SetBase64(name, bytes);
        _saved = (name, obj as PlayerClass);
        Preferences.Save();
    }

    /// <summary>
    /// The profile last decoded from a stored text, kept as it was decoded. A read of that very text (any
    /// write of the key replaces the text) gets a copy of it instead of decoding the stream again.
    /// </summary>
    private static (string key, string text, PlayerClass profile)? _decoded;

    /// <summary>
    /// The profile last saved and the key it went under. While it still encodes to the bytes the store holds
    /// there, those bytes decode to a profile equal to it: a read takes a copy of it instead, so a player object
    /// that comes to life after a save in a match (a grenade's, a kill's) decodes nothing and makes no text of
    /// the stored bytes, and the save itself keeps nothing new.
    /// </summary>
    private static (string key, PlayerClass? profile) _saved;

    private static void Remember(string name, string text, PlayerClass loaded) => _decoded = (name, text, loaded.Copy());

    private static PlayerClass? Remembered(string name, string text, int version) =>
        _decoded is { } d && d.key == name && ReferenceEquals(d.text, text) && d.profile.ver() == version ? d.profile.Copy() : null;

    /// <summary>A copy of the profile last saved under <paramref name="name"/>, while it is what the store holds there and a read would take it; read before the stored text is.</summary>
    private static PlayerClass? SavedAsStored(string name, int version) =>
        _saved is ({ } key, { } p) && key == name && p.ver() == version && p.IsWellFormed() && Preferences.TryGetBase64(name, out var held)
            && held.SequenceEqual(ProfileStreamWriter.EncodeReused(p)) ? p.Copy() : null;

    /// <summary>The bytes of a stored text: those last saved when it is the text of them, else decoded from Base64.</summary>
    private static bool BytesOf(string name, string text, out byte[] bytes)
    {
        if (Preferences.TryGetBase64(name, out var held) && ReferenceEquals(text, Preferences.GetString(name, "")))
        {
            bytes = held.ToArray();
            return true;
        }
        return TryFromBase64(text, out bytes);
    }

    /// <summary>Loads the object stored under <paramref name="name"/>; see <see cref="LoadClassFromString"/>.</summary>
    public static object LoadClass(string name, object defClassInstance, int flush) =>
        flush < 1 && SavedAsStored(name, (defClassInstance as BasePlayerClass)?.ver() ?? 0) is { } saved ? saved
            : LoadClassFromString(Preferences.GetString(name, ""), name, defClassInstance, flush);

    /// <summary>
    /// The object stored under <paramref name="name"/> without writing anything: a missing,
    /// unreadable or other-version text gives null, and the store stays as it is.
    /// </summary>
    public static PlayerClass? PeekClass(string name, int version)
    {
        if (SavedAsStored(name, version) is { } saved) return saved;
        var text = Preferences.GetString(name, "");
        if (Remembered(name, text, version) is { } known) return known;
        if (text.Length < 10 || !BytesOf(name, text, out var bytes) || !ProfileStreamReader.TryDecodeProfile(bytes, out var loaded, out _))
            return null;
        if (!loaded!.IsWellFormed()) return null;
        Remember(name, text, loaded);
        return loaded.ver() == version ? loaded : null;
    }

    /// <summary>
    /// Decodes <paramref name="raw"/>. A flush command of 1 or more, a text under 10 characters,
    /// another version or an unreadable text stores <paramref name="defClassInstance"/> in its
    /// place, and the caller gets the decoded copy of what was stored.
    /// </summary>
    public static object LoadClassFromString(string raw, string name, object defClassInstance, int flush) =>
        Load(raw, name, defClassInstance, flush, afterReset: false);

    private static object Load(string raw, string name, object defClassInstance, int flush, bool afterReset)
    {
        var wanted = (defClassInstance as BasePlayerClass)?.ver() ?? 0;
        if (flush < 1 && Remembered(name, raw, wanted) is { } known) return known;
        var text = raw;
        if (flush >= 1 || raw.Length < 10)
        {
            // the reset replaces the stored text: it is kept first, so a damaged profile can still be looked at
            if (Preferences.GetString(name, "").Length > 0) Preferences.KeepCopy($"profile reset (flush {flush}, {raw.Length} characters)", name);
            SaveClass(name, defClassInstance);
            Log.Info($"Class FLUSHED, name: {name} flushCMD: {flush} strlen: {raw.Length}");
            text = Preferences.GetString(name, "");
            afterReset = true;
            // the default just saved reads back as a copy of itself while the store holds its bytes: decoding them
            // again would give an equal profile
            if (SavedAsStored(name, wanted) is { } saved) return saved;
        }

        // Text that is not Base64 is as unreadable as a broken stream: left uncaught it would
        // fail the same way at every start.
        if (BytesOf(name, text, out var bytes) && ProfileStreamReader.TryDecodeProfile(bytes, out var loaded, out _))
        {
            if (loaded!.ver() != wanted)
            {
                if (afterReset) return Unreadable(name, defClassInstance);
                Log.Info($"Class different version, name: {name} reloading...");
                return Load(Preferences.GetString(name, ""), name, defClassInstance, 1, afterReset: false);
            }
            if (loaded.IsWellFormed())
            {
                Remember(name, text, loaded);
                return loaded;
            }
        }

        if (afterReset) return Unreadable(name, defClassInstance);
        Log.Error($"Class load ERROR, name: {name}");
        return Load(raw, name, defClassInstance, 1, afterReset: false);
    }

    /// <summary>
    /// The default just stored did not read back (a store that drops the text, say): resetting
    /// again would repeat for ever, so the caller keeps the default it passed.
    /// </summary>
    private static object Unreadable(string name, object defClassInstance)
    {
        Log.Error($"Class load ERROR, name: {name}");
        return defClassInstance;
    }

    /// <summary>The weapon-array network form: Base64 of the stream of one weapon table.</summary>
    public static string SaveWeaponsB64(object weapons) => SaveWeaponsToB64(weapons);

    /// <summary>Decodes a weapon table sent by another player; null after a "Weapon load from B64 ERROR" line.</summary>
    public static PlayerClass.WeaponStruct[]? LoadWeaponsB64(string str) => LoadWeaponsFromB64(str);

    /// <summary>
    /// The Base64 text of the table's stream. An owner sends its loadout again with each life: while the stream is
    /// that of a text made lately, that very text is handed out again, so an unchanged loadout makes no new text.
    /// </summary>
    protected static string SaveWeaponsToB64(object obj)
    {
        var bytes = ProfileStreamWriter.EncodeReused(obj);
        var length = (bytes.Length + 2) / 3 * 4;
        if (_weaponChars is not { } chars || chars.Length < length) _weaponChars = chars = new char[length];
        Convert.TryToBase64Chars(bytes, chars, out var written);
        var text = chars.AsSpan(0, written);
        var made = _weaponTexts ??= new List<string>(KeptWeaponTables);
        foreach (var known in made)
            if (text.SequenceEqual(known)) return known;
        if (made.Count == KeptWeaponTables) made.RemoveAt(0);
        var fresh = new string(text);
        made.Add(fresh);
        return fresh;
    }

    // the texts of weapon tables made lately, and the buffer their characters are written to first
    private static List<string>? _weaponTexts;
    private static char[]? _weaponChars;

    protected static PlayerClass.WeaponStruct[]? LoadWeaponsFromB64(string raw)
    {
        if (raw is not null && KnownWeapons(raw) is { } known) return known;
        // The text comes from other players: anything but a table of the known shape is refused,
        // bad Base64 included, and nothing of it reaches a general deserializer.
        if (raw is not null && raw.Length <= MaxWeaponText && TryFromBase64(raw, out var bytes)
            && ProfileStreamReader.TryDecodeWeapons(bytes, out var weapons, out _))
        {
            RememberWeapons(raw, weapons!);
            return weapons;
        }
        Log.Error("Weapon load from B64 ERROR");
        return null;
    }

    /// <summary>
    /// The tables last decoded from weapon messages, kept as they were decoded. A player's loadout arrives
    /// again with each of its lives, the same text to every copy: a read of a kept text gets a copy of its
    /// table instead of decoding it again.
    /// </summary>
    private static List<(string text, PlayerClass.WeaponStruct[] table)>? _weaponTables;
    // about one loadout a player in a room: past that the oldest goes
    private const int KeptWeaponTables = 8;

    private static PlayerClass.WeaponStruct[]? KnownWeapons(string text) => KeptWeapons(text) is { } table ? CopyOf(table) : null;

    /// <summary>The table kept for a weapon message's text, as it was decoded, or null; whoever takes it copies it first.</summary>
    internal static PlayerClass.WeaponStruct[]? KeptWeapons(string text)
    {
        if (_weaponTables is null) return null;
        foreach (var (kept, table) in _weaponTables)
            if (string.Equals(kept, text, StringComparison.Ordinal)) return table;
        return null;
    }

    private static void RememberWeapons(string text, PlayerClass.WeaponStruct[] table)
    {
        var kept = _weaponTables ??= new List<(string, PlayerClass.WeaponStruct[])>(KeptWeaponTables);
        if (kept.Count == KeptWeaponTables) kept.RemoveAt(0);
        kept.Add((text, CopyOf(table)));
    }

    /// <summary>A table equal to <paramref name="table"/> that shares no array with it; prices that two rows share stay one array of the copy.</summary>
    /// <remarks>The rows are few: an earlier row holding the same prices is found by looking back, without a table of what was copied.</remarks>
    internal static PlayerClass.WeaponStruct[] CopyOf(PlayerClass.WeaponStruct[] table)
    {
        var copy = (PlayerClass.WeaponStruct[])table.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            if (table[i].upgradePrice is not { } prices) continue;
            var earlier = 0;
            while (earlier < i && !ReferenceEquals(table[earlier].upgradePrice, prices)) earlier++;
            copy[i].upgradePrice = earlier < i ? copy[earlier].upgradePrice : (int[])prices.Clone();
        }
        return copy;
    }

    private const int MaxWeaponText = (ProfileStreamReader.MaxWeaponBytes + 2) / 3 * 4;
    private const int MaxProfileText = (ProfileStreamReader.MaxProfileBytes + 2) / 3 * 4;

    private static bool TryFromBase64(string text, out byte[] bytes)
    {
        bytes = [];
        if (text.Length > MaxProfileText) return false;
        var buffer = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, buffer, out var written)) return false;
        bytes = buffer[..written];
        return true;
    }
}
