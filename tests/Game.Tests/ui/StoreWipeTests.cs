/*
 * Checks that the menu copies the whole preferences store to a file beside it before wiping it.
 * StartMenu plays an earlier run that saves a profile to disk, then starts a new runtime and the
 * menu on the same folder. Kept opens the copies as stores of their own, and Silver reads the
 * currency out of one. Preferences.Store is static, so Silver and Dispose must put another store
 * back when they finish.
 */
using Quorlin.Engine;

namespace Quorlin.Game.Tests.ui;

/// <summary>The menu's wipes of the whole store keep what they wipe beside the store first.</summary>
public sealed class StoreWipeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives every test a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorlin-wipe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The static store is replaced first, so it no longer points into the folder that is
        // deleted next.
        Preferences.Store = new PreferencesStore();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The menu on a store on disk that an earlier run left with the given settings version and some silver.</summary>
    private MainMenu StartMenu(int version)
    {
        Runtime.CreateStepped(UiKit.Frame);
        Preferences.Store = new FilePreferencesStore(_dir);
        Scenes.Register("test.ui.earlier", 0, _ => { });
        Scenes.LoadNow(0);
        var earlier = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        earlier.setFraction = 0;
        earlier.addCurrency('S', 777);
        Preferences.SetInt("Version", version);
        Preferences.SetInt("GPDR", 1);
        // The second run opens a new store on the same folder and sees only what has reached the
        // disk.
        Preferences.Save();

        Runtime.CreateStepped(UiKit.Frame);
        Preferences.Store = new FilePreferencesStore(_dir);
        return MenuKit.MainMenuScene();
    }

    /// <summary>The kept copies, oldest first, each read back as a store.</summary>
    private PreferencesStore[] Kept() =>
        Directory.GetFiles(_dir, "preferences.kept-*.json").Order(StringComparer.Ordinal).Select(f =>
        {
            // FilePreferencesStore opens a folder, not a file, so each copy gets its own folder
            // and is renamed to the store's file name.
            var folder = Path.Combine(_dir, "read-" + Path.GetFileNameWithoutExtension(f));
            Directory.CreateDirectory(folder);
            File.Copy(f, Path.Combine(folder, FilePreferencesStore.FileName));
            return (PreferencesStore)new FilePreferencesStore(folder);
        }).ToArray();

    private static int Silver(PreferencesStore copy)
    {
        // PlayerClass.Load reads from the static store, so the copy is swapped in for the call and
        // the former store comes back even if loading throws.
        var saved = Preferences.Store;
        Preferences.Store = copy;
        try
        {
            var p = new PlayerDataCore.PlayerClass();
            return p.Load(p).player[0].softCurrency;
        }
        finally
        {
            Preferences.Store = saved;
        }
    }

    [Fact]
    public void The_wipe_of_another_settings_version_keeps_the_whole_store_first()
    {
        using var log = Log.Capture();
        var menu = StartMenu(1005);
        // The earlier run had saved fraction 0, so -1 shows that the menu started on an emptied
        // profile.
        Assert.Equal(-1, menu.pI!.currentFraction);
        var copy = Assert.Single(Kept());
        Assert.Equal((1005, 777), (copy.GetInt("Version"), Silver(copy)));
        Assert.Contains(log.Lines, l => l.StartsWith("Preferences: settings version 1005 wiped; the whole store", StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_wipe_keeps_the_whole_store_and_a_second_wipe_keeps_its_own_copy()
    {
        var menu = StartMenu(MainMenu.gameVersion);
        // With a matching version the menu start wipes nothing, so both copies counted later come
        // from the two explicit calls.
        Assert.Empty(Kept());
        menu.DBG_FlushAll();
        // Gives the emptied store one value again, so the second copy can be told from the first:
        // it has the version but no playerClass.
        Preferences.SetInt("Version", MainMenu.gameVersion);
        menu.DBG_FlushAll();
        var copies = Kept();
        Assert.Equal(2, copies.Length);
        Assert.Equal((MainMenu.gameVersion, 777), (copies[0].GetInt("Version"), Silver(copies[0])));
        Assert.Equal((MainMenu.gameVersion, false), (copies[1].GetInt("Version"), copies[1].HasKey("playerClass")));
    }
}
