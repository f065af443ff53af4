using PlayerDataCore;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.profile;

/// <summary>An in-memory store that counts how often it is written to disk.</summary>
internal sealed class CountingStore : PreferencesStore
{
    public int saves;
    public override void Save() => saves++;
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(long seconds) : TimeProvider
{
    public long seconds = seconds;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddSeconds(seconds);
}

internal static class ProfileKit
{
    public const string MenuScene = "test.profile.menu";
    public const string LevelScene = "test.profile.level";

    /// <summary>A fresh runtime and store with the main menu (scene 0) loaded, or a level.</summary>
    public static CountingStore NewWorld(bool inLevel = false)
    {
        Runtime.CreateStepped();
        var store = new CountingStore();
        Preferences.Store = store;
        Scenes.Register(MenuScene, 0, _ => { });
        Scenes.Register(LevelScene, 901, _ => { });
        Scenes.LoadNow(inLevel ? LevelScene : MenuScene);
        return store;
    }

    /// <summary>The menu's profile component, with a faction chosen unless <paramref name="faction"/> is -1.</summary>
    public static PlayerConfigStorage Menu(int faction = 0)
    {
        var pcs = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        if (faction >= 0) pcs.setFraction = faction;
        return pcs;
    }

    /// <summary>The whole profile in its stored form, to show that an operation changed nothing.</summary>
    public static string Snapshot(PlayerConfigStorage pcs) => Convert.ToBase64String(ProfileStreamWriter.Encode(pcs.pClass));

    public static PlayerClass.PlayerInstance Record(PlayerConfigStorage pcs) => pcs.pClass.player[pcs.pClass.pIdx];

    /// <summary>Runs <paramref name="op"/>, expects it to fail with <typeparamref name="T"/>, and checks that nothing changed or was saved.</summary>
    public static void FailsUnchanged<T>(PlayerConfigStorage pcs, CountingStore store, Action<PlayerConfigStorage> op) where T : Exception
    {
        var before = Snapshot(pcs);
        var stored = Preferences.GetString(BasePlayerClass.ProfileKey);
        var saves = store.saves;
        var fields = (pcs.currentGrenadeIndex, pcs.currentMedIndex, pcs.maxGrenadePerLife, pcs.maxMedkitPerLife);
        Assert.Throws<T>(() => op(pcs));
        Assert.Equal(before, Snapshot(pcs));
        Assert.Equal(stored, Preferences.GetString(BasePlayerClass.ProfileKey));
        Assert.Equal(saves, store.saves);
        Assert.Equal(fields, (pcs.currentGrenadeIndex, pcs.currentMedIndex, pcs.maxGrenadePerLife, pcs.maxMedkitPerLife));
    }
}
