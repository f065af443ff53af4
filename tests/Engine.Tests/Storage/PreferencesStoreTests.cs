/*
 * Checks the preferences store that lives in a file: values and their types over a reopen, a save
 * that breaks off, damaged files, kept copies and bytes stored as Base64. To see what really
 * reached the disk, the tests save with one store and open a second one on the same folder. Each
 * test works in a temporary folder of its own, which Dispose removes.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random part of the name gives
    /// every test its own folder and they cannot read each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorlin-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not made here but during a test, so it may be missing if a test failed
        // early; deleting it unasked would then throw and add a second error.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Typed_values_survive_a_reopen_and_defaults_cover_missing_or_mistyped_keys()
    {
        var s = new FilePreferencesStore(_dir);
        s.SetInt("Version", 1006);
        s.SetFloat("SoundVolume", 0.75f);
        s.SetString("playerClass", "AAEAAAD/////");
        s.Save();
        var again = new FilePreferencesStore(_dir);
        Assert.Equal(1006, again.GetInt("Version"));
        Assert.Equal(0.75f, again.GetFloat("SoundVolume"));
        Assert.Equal("AAEAAAD/////", again.GetString("playerClass"));
        Assert.Equal(2f, again.GetFloat("SensX", 2f));
        // The key exists but holds a float. A read of another type gives the caller's default and
        // does not convert 0.75.
        Assert.Equal(5, again.GetInt("SoundVolume", 5));
        Assert.Equal("", again.GetString("missing"));
        Assert.True(again.HasKey("Version"));
        again.DeleteKey("Version");
        Assert.False(again.HasKey("Version"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_previous_store()
    {
        var s = new FilePreferencesStore(_dir);
        s.SetString("playerClass", "old");
        s.Save();
        s.SetString("playerClass", "new");
        // The hook runs inside Save before the new content takes the old file's place, so throwing
        // here stands for a crash at that point.
        s.BeforeReplace = () => throw new IOException("power lost");
        Assert.Throws<IOException>(s.Save);
        var after = new FilePreferencesStore(_dir);
        Assert.Equal("old", after.GetString("playerClass"));
        // Looked at only after the store was opened again: by then no temporary file may lie
        // beside it.
        Assert.False(File.Exists(after.FilePath + ".tmp"));
    }

    /// <summary>
    /// The system gives files in no promised order. Sorting by ordinal makes the result comparable,
    /// and the tests then rely on kept files having names that sort in the order they were made.
    /// </summary>
    private string[] Files(string pattern) => Directory.GetFiles(_dir, pattern).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Damaged_files_are_each_kept_beside_the_store_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        // The first is no JSON at all; the second is valid JSON with a text where an int belongs.
        // Both count as damaged.
        string[] damaged = ["{ not json", """{ "Version": { "int": "x" } }"""];
        using var log = Log.Capture().ExpectErrors();
        foreach (var text in damaged)
        {
            // Each round writes to the same store file, so the first damaged text survives only if
            // it was put aside under a name the second does not take.
            File.WriteAllText(Path.Combine(_dir, FilePreferencesStore.FileName), text);
            Assert.Empty(new FilePreferencesStore(_dir).Keys);
        }
        var kept = Files("preferences.damaged-*.json");
        Assert.Equal(damaged, kept.Select(File.ReadAllText));
        // Only the part before the first ": " is compared, which names the kept file; the detail
        // after it is left open. A drive letter's colon does no harm, as no space follows it.
        Assert.Equal(kept.Select(f => "Preferences file damaged, kept as " + f), log.Lines.Select(l => l[..l.IndexOf(": ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_kept_copy_holds_one_key_or_the_whole_store_in_the_store_s_form_and_never_replaces_an_earlier_one()
    {
        var s = new FilePreferencesStore(_dir);
        s.SetInt("Version", 1005);
        s.SetFloat("SoundVolume", 0.5f);
        s.SetString("playerClass", "old profile");
        using var log = Log.Capture();
        // The same key is kept twice in a row to show that the second copy gets a new name; the
        // call without a key keeps all three values.
        string?[] paths = [s.KeepCopy("profile reset", "playerClass"), s.KeepCopy("profile reset", "playerClass"), s.KeepCopy("wiped")];
        // A key that is not stored gives null and leaves neither a file nor a log line, which the
        // exact comparisons below would show.
        Assert.Null(s.KeepCopy("profile reset", "missing"));
        Assert.Equal(Files("preferences.kept-*.json"), paths);
        Assert.Equal(
        [
            $"Preferences: profile reset; 'playerClass' kept in {paths[0]}",
            $"Preferences: profile reset; 'playerClass' kept in {paths[1]}",
            $"Preferences: wiped; the whole store (3 keys) kept in {paths[2]}",
        ], log.Lines);
        // A kept copy has the form of a store, so placed in a folder under the store's file name
        // it can be opened as one.
        var copies = paths.Select(p =>
        {
            var folder = Path.Combine(_dir, "read-" + Path.GetFileNameWithoutExtension(p));
            Directory.CreateDirectory(folder);
            File.Copy(p!, Path.Combine(folder, FilePreferencesStore.FileName));
            return new FilePreferencesStore(folder);
        }).ToArray();
        Assert.Equal(["playerClass"], copies[0].Keys);
        Assert.Equal("old profile", copies[1].GetString("playerClass"));
        Assert.Equal((1005, 0.5f, "old profile"), (copies[2].GetInt("Version"), copies[2].GetFloat("SoundVolume"), copies[2].GetString("playerClass")));
        // This store has no file to keep a copy in. The test accepts null as well as an empty
        // path.
        Assert.Empty(new PreferencesStore().KeepCopy("wiped") ?? "");
    }

    /// <summary>A value stored as bytes is their Base64 text to every reader, in a kept copy and on disk; stored again in place, it makes nothing and changes no text read before.</summary>
    [Fact]
    public void Bytes_stored_as_Base64_read_as_their_text_everywhere_and_a_rewrite_in_place_makes_nothing()
    {
        var s = new FilePreferencesStore(_dir);
        byte[] first = [0, 1, 2, 250, 251, 252, 7], second = [9, 8, 7, 6, 5, 4, 3];
        s.SetBase64("playerClass", first);
        var text = s.GetString("playerClass");
        Assert.Equal(Convert.ToBase64String(first), text);
        // Asking for the same object, not just equal text, shows that the Base64 text is made once
        // and then held.
        Assert.Same(text, s.GetString("playerClass"));
        Assert.True(s.TryGetBase64("playerClass", out var held) && held.SequenceEqual(first));
        using (Log.Capture())
        {
            var kept = s.KeepCopy("profile reset", "playerClass")!;
            var folder = Path.Combine(_dir, "kept");
            Directory.CreateDirectory(folder);
            File.Copy(kept, Path.Combine(folder, FilePreferencesStore.FileName));
            Assert.Equal(text, new FilePreferencesStore(folder).GetString("playerClass"));
        }

        var before = ThreadAllocations.Start();
        // Both arrays are seven bytes long, so the new bytes fit in the place of the old ones and
        // nothing needs to be allocated.
        s.SetBase64("playerClass", second);
        Assert.Equal(0, before.Bytes);
        // The string read earlier must keep its content, while the next read has to give the text
        // of the new bytes and not the one held from before.
        Assert.Equal(Convert.ToBase64String(first), text);
        Assert.Equal(Convert.ToBase64String(second), s.GetString("playerClass"));
        s.Save();
        var reopened = new FilePreferencesStore(_dir);
        Assert.Equal(Convert.ToBase64String(second), reopened.GetString("playerClass"));

        s.SetString("playerClass", "other");
        // Storing a string under the key ends its life as bytes: they can no longer be fetched,
        // and reading it as an int gives 0.
        Assert.False(s.TryGetBase64("playerClass", out _));
        Assert.Equal(("other", 0), (s.GetString("playerClass"), s.GetInt("playerClass")));
    }

    [Fact]
    public void Delete_all_then_save_empties_the_file()
    {
        var s = new FilePreferencesStore(_dir);
        s.SetInt("a", 1);
        s.Save();
        s.DeleteAll();
        s.Save();
        Assert.Empty(new FilePreferencesStore(_dir).Keys);
    }
}
