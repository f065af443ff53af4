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

/// <summary>The one kit of the profile tests: worlds, stores and profiles to test with.</summary>
internal static class ProfileKit
{
    /// <summary>A fresh in-memory store and the built-in balance, for tests of the profile alone.</summary>
    public static void FreshProfile()
    {
        Preferences.Store = new PreferencesStore();
        PlayerClass.ResetBalance();
    }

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

    /// <summary>A profile after a configuration pass and some play in both factions.</summary>
    public static PlayerClass Played()
    {
        var p = new PlayerClass();
        p.ProcessJSONConfig(null);
        p.pIdx = 1;
        var r = p.player[1];
        r.currentLevel = 7;
        r.experienceScore = 12000;
        r.softCurrency = 5432;
        r.hardCurrency = 77;
        r.levelUpTrig = true;
        r.pName = "Борис 7";
        var mp7 = r.wConf[3];
        mp7.avail = mp7.en = true;
        mp7.config.upgradeLevel = 3;
        mp7.config.gainFactor = 1.15f;
        mp7.config.degradeAmountPersistent = 0.012f;
        r.wConf[3] = mp7;
        r.wConf[0].en = false;
        r.priWeapon = r.wConf[3].name;
        r.items[2].avail = r.items[2].en = true;
        r.items[0].en = false;
        r.vestSelected = r.items[2].name;
        r.items[14].pcs = 4;
        var station = r.spProgress["subway1_0_0"];
        station.isPassed = 2;
        station.resultStars = 3;
        station.livesLeft = 1;
        station.lastEpoch = 1_766_000_000;
        r.spProgress["subway1_0_0"] = station;
        r.spBlockProgress[0].progressChain[1] = 1;
        r.spBlockProgress[0].giftPass[0] = true;
        p.player[0].hardCurrency = 12;
        p.player[0].items[16].pcs = 2;
        return p;
    }

    public static TheoryData<string> ProfileNames => ["new", "played"];

    /// <summary>The stored text of a profile or another object.</summary>
    public static string Stored(object obj) => Convert.ToBase64String(ProfileStreamWriter.Encode(obj));

    /// <summary>A stored profile of version 21 with silver in faction 0.</summary>
    public static string StoredVersion21()
    {
        var old = new PlayerClass();
        var p = PlayerClass.FromStored(21, 0, old.player, 0);
        p.player[0].softCurrency = 999;
        return Stored(p);
    }

    /// <summary>A played profile's text cut in half: valid Base64, a broken stream.</summary>
    public static string Damaged()
    {
        var text = Stored(Played());
        return text[..(text.Length / 2 / 4 * 4)];
    }

    public static PlayerClass Named(string name) => name == "new" ? new PlayerClass() : Played();
}
