/*
 * Gives derived test classes a fresh static preferences store and the built-in balance, plus
 * sample profiles to run on. The constructor and Dispose do the same reset, so this static state
 * does not pass from one test to the next. Played fills a profile by hand, and Named turns the
 * strings of ProfileNames into profiles.
 */
using PlayerDataCore;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.Profile;

/// <summary>Profiles to test with, and a fresh in-memory preferences store for each test.</summary>
public abstract class ProfileTestBase : IDisposable
{
    protected ProfileTestBase()
    {
        Preferences.Store = new PreferencesStore();
        PlayerClass.ResetBalance();
    }

    public virtual void Dispose()
    {
        Preferences.Store = new PreferencesStore();
        PlayerClass.ResetBalance();
        GC.SuppressFinalize(this);
    }

    /// <summary>A profile after a configuration pass and some play in both factions.</summary>
    internal static PlayerClass Played()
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
        // The selected name is copied from the table entry enabled above, so selection and table
        // agree.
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
        // Faction 0 gets values of its own, 12 hard currency against 77 in faction 1, so mixing up
        // the two records would show.
        p.player[0].hardCurrency = 12;
        p.player[0].items[16].pcs = 2;
        return p;
    }

    public static TheoryData<string> ProfileNames => ["new", "played"];

    /// <summary>
    /// Theory data stays plain strings this way; a name other than "new" yields the played profile.
    /// </summary>
    internal static PlayerClass Named(string name) => name == "new" ? new PlayerClass() : Played();
}
