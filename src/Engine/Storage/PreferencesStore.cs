using System.Globalization;
using System.Text.Json;

namespace Quorlin.Engine;

/// <summary>
/// A typed key-value store (int, float, string). Reads see writes at once; <see cref="Save"/>
/// makes them durable. A key holds one type: reading it as another type gives the default.
/// </summary>
public class PreferencesStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v as string ?? (v as Base64Text)?.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";

    /// <summary>
    /// Stores the Base64 text of <paramref name="bytes"/> under the key, as <see cref="SetString"/> would; the text
    /// is made when it is first read or saved, so a large value written again and again between reads (a profile
    /// at every grenade) makes no text of its own each time.
    /// </summary>
    public void SetBase64(string key, ReadOnlySpan<byte> bytes)
    {
        if (_values.TryGetValue(key, out var v) && v is Base64Text kept) kept.Set(bytes);
        else _values[key] = new Base64Text(bytes);
    }

    /// <summary>The bytes last stored under the key with <see cref="SetBase64"/>, while nothing else was written there; good until the key is written again.</summary>
    public bool TryGetBase64(string key, out ReadOnlySpan<byte> bytes)
    {
        if (_values.TryGetValue(key, out var v) && v is Base64Text b)
        {
            bytes = b.Bytes;
            return true;
        }
        bytes = default;
        return false;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Writes the store to its backing medium. The in-memory store has none.</summary>
    public virtual void Save() { }

    /// <summary>
    /// Called before a reset or a wipe: keeps what it is about to replace, the value under <paramref name="key"/> or,
    /// without a key, the whole store, where a later one cannot overwrite it, and logs where. The path, or null when
    /// nothing was kept; the in-memory store has nowhere to keep it.
    /// </summary>
    public virtual string? KeepCopy(string reason, string? key = null) => null;

    protected IEnumerable<KeyValuePair<string, object>> Entries => _values;

    protected void Put(string key, object value) => _values[key] = value;

    /// <summary>A string value kept as the bytes it encodes: its text is made on the first read after a write.</summary>
    private protected sealed class Base64Text
    {
        private byte[] _bytes;
        private int _length;
        private string? _text;

        public Base64Text(ReadOnlySpan<byte> bytes)
        {
            _bytes = bytes.ToArray();
            _length = bytes.Length;
        }

        public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

        public string Text => _text ??= Convert.ToBase64String(Bytes);

        /// <summary>New bytes in place: a text read before stays what it was, the next read makes the new one.</summary>
        public void Set(ReadOnlySpan<byte> bytes)
        {
            if (_bytes.Length < bytes.Length) _bytes = new byte[bytes.Length];
            bytes.CopyTo(_bytes);
            _length = bytes.Length;
            _text = null;
        }
    }
}

/// <summary>
/// The store kept in one file per installation. Saving writes a temporary file, flushes it
/// to disk and renames it over the old file, so a crash mid-save keeps the previous store.
/// </summary>
public sealed class FilePreferencesStore : PreferencesStore
{
    public const string FileName = "preferences.json";

    /// <summary>Test seam: runs after the temporary file is flushed and before the rename.</summary>
    internal Action? BeforeReplace { get; set; }

    public FilePreferencesStore(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    /// <summary>The default folder: a setting when given, else the user's own data folder.</summary>
    public static string DefaultFolder(string? setting = null)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return setting;
        var env = Environment.GetEnvironmentVariable("QUORLIN_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "quorlin");
    }

    public override void Save()
    {
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(stream, Entries);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(TempPath, FilePath, overwrite: true);
    }

    /// <summary>The entries in the store's own form, so a kept copy reads back as a store.</summary>
    private static void Write(Stream stream, IEnumerable<KeyValuePair<string, object>> entries)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            json.WriteStartObject(key);
            switch (value)
            {
                case int i: json.WriteNumber("int", i); break;
                case float f: json.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture)); break;
                case string s: json.WriteString("string", s); break;
                case Base64Text b: json.WriteString("string", b.Text); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    public override string? KeepCopy(string reason, string? key = null)
    {
        var entries = Entries.Where(e => key is null || e.Key == key).ToList();
        if (entries.Count == 0) return null;
        var what = key is null ? $"the whole store ({entries.Count} keys)" : $"'{key}'";
        try
        {
            var path = Keep("kept", s => Write(s, entries));
            Log.Warning($"Preferences: {reason}; {what} kept in {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: {reason}; {what} could not be kept: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A new file beside the store, named by the device's time and a number, never one that exists, so no
    /// copy replaces an earlier one; the names sort in the order the copies were made.
    /// </summary>
    private string Keep(string kind, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var stamp = Platform.clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, $"preferences.{kind}-{stamp}-{n.ToString("D2", CultureInfo.InvariantCulture)}.json");
            try
            {
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                write(stream);
                stream.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // taken by an earlier copy of the same moment: the next number
            }
        }
    }

    private void Load()
    {
        // A temporary file left by a crash mid-save is incomplete by definition.
        if (File.Exists(TempPath)) File.Delete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    switch (typed.Name)
                    {
                        case "int": Put(entry.Name, typed.Value.GetInt32()); break;
                        case "float": Put(entry.Name, float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture)); break;
                        case "string": Put(entry.Name, typed.Value.GetString() ?? ""); break;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            // Keep the damaged file for inspection rather than overwrite it on the next save.
            var damaged = File.ReadAllBytes(FilePath);
            var aside = Keep("damaged", s => s.Write(damaged));
            Log.Error($"Preferences file damaged, kept as {aside}: {e.Message}");
            DeleteAll();
        }
    }
}

/// <summary>The process's preferences store, as game code reaches it.</summary>
public static class Preferences
{
    // an empty store in memory for each runtime unless one is set: null at the start, made on first use
    private static PreferencesStore? _store;
    public static PreferencesStore Store { get => _store ??= new PreferencesStore(); set => _store = value; }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetBase64(string key, ReadOnlySpan<byte> bytes) => Store.SetBase64(key, bytes);
    public static bool TryGetBase64(string key, out ReadOnlySpan<byte> bytes) => Store.TryGetBase64(key, out bytes);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    public static string? KeepCopy(string reason, string? key = null) => Store.KeepCopy(reason, key);
}
