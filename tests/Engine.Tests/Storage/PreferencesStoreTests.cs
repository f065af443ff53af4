using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorlin-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        s.BeforeReplace = () => throw new IOException("power lost");
        Assert.Throws<IOException>(s.Save);
        var after = new FilePreferencesStore(_dir);
        Assert.Equal("old", after.GetString("playerClass"));
        Assert.False(File.Exists(after.FilePath + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FilePreferencesStore.FileName), "{ not json");
        using var log = Log.Capture().ExpectErrors();
        var s = new FilePreferencesStore(_dir);
        Assert.Empty(s.Keys);
        Assert.True(File.Exists(s.FilePath + ".damaged"));
        Assert.Contains(log.Lines, l => l.StartsWith("Preferences file damaged", StringComparison.Ordinal));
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
