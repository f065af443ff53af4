/*
 * Runs the profile loader against a real file store in a temporary folder and checks which files
 * appear beside it. A test stores an unusable text under the profile key, calls Load and then
 * reads the kept files back through Kept and Copy. The store is a static setting, so the
 * constructor puts the file store in and Dispose takes it out again.
 */
using PlayerDataCore;
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>A profile the loader resets is kept beside the store first, in a file no later reset replaces.</summary>
public sealed class KeptProfileTests : IDisposable
{
    private const string Key = "playerClass";
    /// <summary>
    /// A new name for each test instance, so files kept by one case are not counted in another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorlin-kept-" + Guid.NewGuid().ToString("N"));

    public KeptProfileTests()
    {
        FreshProfile();
        Preferences.Store = new FilePreferencesStore(_dir);
    }

    public void Dispose()
    {
        // The file store is replaced before its folder is deleted, so later tests do not write to
        // it.
        Preferences.Store = new PreferencesStore();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The profile texts kept beside the store, oldest first.</summary>
    private string[] Kept() =>
        Directory.GetFiles(_dir, "preferences.kept-*.json").Order(StringComparer.Ordinal)
            .Select(f => Copy(f).GetString(Key, "(none)")).ToArray();

    /// <summary>A kept file reads back as a store of its own.</summary>
    private static FilePreferencesStore Copy(string file)
    {
        // FilePreferencesStore opens a fixed file name inside a folder, hence a folder for each
        // kept file. It lies under _dir and is deleted with it. File.Copy does not overwrite, so
        // Kept() can be called only once per test when files exist.
        var folder = Path.Combine(Path.GetDirectoryName(file)!, "read-" + Path.GetFileNameWithoutExtension(file));
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, FilePreferencesStore.FileName));
        return new FilePreferencesStore(folder);
    }

    public static TheoryData<string, string> Resets => new()
    {
        { "truncated", "AAEAAAD" },
        { "garbled", "AAAAAAAAAAAA" },
        { "damaged stream", Damaged() },
        { "another version", StoredVersion21() },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void A_reset_profile_is_kept_beside_the_store_with_a_line_naming_the_file(string what, string stored)
    {
        var current = new PlayerClass();
        Preferences.SetString(Key, stored);
        using var log = Log.Capture().ExpectErrors();

        var loaded = current.Load(current);

        Assert.Equal(-1, loaded.pIdx);
        // Read through a second store on the same folder, which proves that the default reached
        // the disk.
        Assert.Equal(Stored(current), new FilePreferencesStore(_dir).GetString(Key));
        // The kept text is the unusable one exactly as stored, not the default that replaced it.
        Assert.Equal([stored], Kept());
        var file = Assert.Single(Directory.GetFiles(_dir, "preferences.kept-*.json"));
        Assert.Contains(log.Lines, l => l.StartsWith("Preferences: profile reset", StringComparison.Ordinal) && l.EndsWith(" kept in " + file, StringComparison.Ordinal));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Two_damaged_profiles_in_a_row_are_both_kept()
    {
        using var log = Log.Capture().ExpectErrors();
        foreach (var damaged in new[] { Damaged(), "AAAAAAAAAAAA" })
        {
            Preferences.SetString(Key, damaged);
            var current = new PlayerClass();
            current.Load(current);
        }
        Assert.Equal([Damaged(), "AAAAAAAAAAAA"], Kept());
    }

    [Fact]
    public void A_first_start_and_a_good_profile_keep_nothing()
    {
        var current = new PlayerClass();
        // The first load finds nothing stored and writes the default; the second reads that
        // default back. Neither may leave a kept file.
        current.Load(current);
        current.Load(current);
        Assert.Empty(Kept());
    }
}
