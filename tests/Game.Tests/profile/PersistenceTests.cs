/*
 * Covers the whole way of a profile into the preferences store and back: saving, loading,
 * resetting to a default, and the separate text form of a weapon table. Most tests build a profile
 * with Played(), save it or store a prepared text under the key, load, and compare by encoding
 * both sides again with Stored. Captured log lines show which path the loader took, and
 * CountingStore shows how often the store was written. Store, platform and log are static, so each
 * test sets its own starting state.
 */
using PlayerDataCore;
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public sealed class PersistenceTests
{
    /// <summary>
    /// Runs before each case, since xUnit builds a new instance for each one.
    /// </summary>
    public PersistenceTests() => FreshProfile();

    private const string Key = "playerClass";

    /// <summary>Counts saves to disk, to show which loads store nothing.</summary>
    private sealed class CountingStore : PreferencesStore
    {
        public int Saves { get; private set; }
        /// <summary>
        /// Only counts and does not call the base method; the values set before it can still be
        /// read back from the store.
        /// </summary>
        public override void Save() => Saves++;
    }

    /// <summary>What was stored, and the lines a load must write before it stores the default.</summary>
    public static TheoryData<string, string?, string[]> FailedLoads => new()
    {
        { "missing", null, ["Class FLUSHED, name: playerClass flushCMD: 0 strlen: 0"] },
        { "9 characters", "AAAAAAAAA", ["Class FLUSHED, name: playerClass flushCMD: 0 strlen: 9"] },
        // 10 characters are decoded; these are not even Base64, so they fail like a broken stream.
        { "10 characters", "AAAAAAAAAA", ["Class load ERROR, name: playerClass", "Class FLUSHED, name: playerClass flushCMD: 1 strlen: 10"] },
        { "12 Base64 characters, no stream", "AAAAAAAAAAAA", ["Class load ERROR, name: playerClass", "Class FLUSHED, name: playerClass flushCMD: 1 strlen: 12"] },
        { "other version", StoredVersion21(), ["Class different version, name: playerClass reloading...", $"Class FLUSHED, name: playerClass flushCMD: 1 strlen: {StoredVersion21().Length}"] },
        { "damaged stream", Damaged(), ["Class load ERROR, name: playerClass", $"Class FLUSHED, name: playerClass flushCMD: 1 strlen: {Damaged().Length}"] },
        { "bad Base64", "%%%% not a profile %%%%", ["Class load ERROR, name: playerClass", "Class FLUSHED, name: playerClass flushCMD: 1 strlen: 23"] },
        { "wrong root type", Stored(new PlayerClass().player[0].wConf), ["Class load ERROR, name: playerClass", $"Class FLUSHED, name: playerClass flushCMD: 1 strlen: {Stored(new PlayerClass().player[0].wConf).Length}"] },
    };

    /// <summary>
    /// The rows cover both ways to a reset. Below 10 characters nothing is decoded and a single
    /// line reports flushCMD 0. From 10 on a failed decode or a foreign version is logged first,
    /// then the reset with flushCMD 1. In both, strlen is the length of the rejected text, such as
    /// 23 for the bad Base64 row.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_profile_that_cannot_be_used_is_replaced_by_the_default(string what, string? stored, string[] lines)
    {
        var current = Played(); // its configuration pass saves, so store the case after it
        // Played() has already stored a profile, so without the delete the "missing" row would
        // load that one.
        Preferences.DeleteKey(Key);
        if (stored is not null) Preferences.SetString(Key, stored);
        // Opened after the setup, so the exact comparison below sees only the lines of the load.
        using var log = Log.Capture().ExpectErrors();

        // The argument is the default to fall back on. Here it is the played profile itself, so a
        // reset must store that one and not an empty profile.
        var loaded = current.Load(current);

        Assert.Equal(lines, log.Lines);
        // The caller gets a copy read back from the store, not the object it passed in.
        Assert.NotSame(current, loaded);
        Assert.Equal(22, loaded.ver());
        Assert.Equal(Stored(current), Preferences.GetString(Key));
        Assert.Equal(Stored(current), Stored(loaded));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void First_start_stores_a_new_profile_and_returns_a_copy_of_it()
    {
        var fresh = new PlayerClass();
        using var log = Log.Capture();
        var loaded = fresh.Load(fresh);
        Assert.Equal(["Class FLUSHED, name: playerClass flushCMD: 0 strlen: 0"], log.Lines);
        Assert.NotSame(fresh, loaded);
        Assert.Equal(-1, loaded.pIdx);
        Records.AssertEqual(fresh, loaded);
    }

    [Fact]
    public void A_stored_profile_loads_with_its_progress_and_loading_again_stores_nothing()
    {
        var store = new CountingStore();
        Preferences.Store = store;
        var played = Played();
        played.Save("test");
        var stored = Preferences.GetString(Key);
        // Played() and Save have already raised the counter, so the baseline is taken here.
        var saves = store.Saves;
        using var log = Log.Capture();

        // Both objects are new and empty, so the silver and stars checked below can only come from
        // the store.
        var first = new PlayerClass().Load(new PlayerClass());
        var second = first.Load(first);

        Assert.Empty(log.Lines);
        Assert.Equal(saves, store.Saves);
        Assert.Equal(stored, Preferences.GetString(Key));
        Records.AssertEqual(first, second);
        Assert.Equal(5432, second.player[1].softCurrency);
        Assert.Equal(3, second.player[1].spProgress["subway1_0_0"].resultStars);
    }

    [Fact]
    public void Loading_widens_the_rating_ranges_by_the_loaded_weapons()
    {
        var p = new PlayerClass();
        var w = p.player[0].wConf[14];
        w.config.damage = 420;
        // The changed copy is written back to its slot. The range is widened for each player
        // separately: damage 420 on a weapon of player 0 raises that maximum to 420, while player
        // 1 stays at 300.
        p.player[0].wConf[14] = w;
        p.Save("test");
        var loaded = p.Load(new PlayerClass());
        Assert.Equal(420, loaded.player[0].ratingMax.damage);
        Assert.Equal(300, loaded.player[1].ratingMax.damage);
    }

    [Fact]
    public void A_flush_command_resets_whatever_is_stored()
    {
        Played().Save("test");
        var fresh = new PlayerClass();
        // The stored profile is sound, but the command 1 makes the loader ignore it and store the
        // default.
        var loaded = (PlayerClass)BasePlayerClass.LoadClass(Key, fresh, 1);
        Assert.Equal(0, loaded.player[1].softCurrency);
        Assert.Equal(Stored(fresh), Preferences.GetString(Key));
    }

    [Fact]
    public void A_default_that_does_not_read_back_ends_the_load_instead_of_resetting_for_ever()
    {
        var broken = new PlayerClass();
        // An empty item list can be written but is refused when read. The load finds nothing,
        // stores this default, fails to read it back and stops there.
        broken.player[0].items = [];
        using var log = Log.Capture().ExpectErrors();
        var loaded = broken.Load(broken);
        // The one load here that returns the passed object itself, because no readable copy
        // exists. The exact list of lines also rules out a second reset.
        Assert.Same(broken, loaded);
        Assert.Equal(["Class FLUSHED, name: playerClass flushCMD: 0 strlen: 0", "Class load ERROR, name: playerClass"], log.Lines);
    }

    [Fact]
    public void The_windows_editor_keeps_its_profile_under_its_own_key()
    {
        Platform.isEditor = true;
        Platform.kind = PlatformKind.Windows;
        try
        {
            // Played() saves on its own, so it has to run after the platform switch. Called
            // earlier, it would write the normal key and fail the last check.
            Played().Save("test");
            Assert.True(Preferences.HasKey("playerClassEditor"));
            Assert.False(Preferences.HasKey(Key));
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would use the editor key.
            Platform.isEditor = false;
            Platform.kind = PlatformKind.Linux;
        }
    }

    /// <summary>What happens between two saves of one profile, and whether the second keeps the text the first stored.</summary>
    public static TheoryData<string, Action<PlayerClass>, bool> SecondSaves => new()
    {
        { "nothing", _ => { }, true },
        { "a grenade used", p => p.player[1].items[14].pcs--, false },
        { "another profile stored over it", _ => Preferences.SetString(Key, Stored(new PlayerClass())), false },
        { "the store emptied", _ => Preferences.DeleteAll(), false },
    };

    [Theory]
    [MemberData(nameof(SecondSaves))]
    public void A_save_that_changes_nothing_keeps_the_stored_text_and_still_writes_the_store(string what, Action<PlayerClass> between, bool kept)
    {
        var p = Played();
        // Installed after Played(), whose own saves would otherwise be counted.
        var store = new CountingStore();
        Preferences.Store = store;
        p.Save("first");
        var first = Preferences.GetString(Key);
        between(p);

        p.Save("second");

        var second = Preferences.GetString(Key);
        Assert.Equal(Stored(p), second);
        // Compares identity, not content: the same string object means that the text was not
        // stored anew. An unchanged profile must still be stored again if the store was
        // overwritten or emptied in between.
        Assert.True(kept == ReferenceEquals(first, second), what);
        Assert.Equal(2, store.Saves);
        Assert.Equal(Stored(p), Stored(p.Load(new PlayerClass())));
    }

    /// <summary>A match saves the profile at every grenade: once the first save has sized what it keeps, a save builds nothing, changed or not.</summary>
    [Fact]
    public void A_save_after_the_first_builds_nothing_whether_the_profile_changed_or_not()
    {
        var p = Played();
        var store = new CountingStore();
        Preferences.Store = store;
        p.Save("first");
        // Measured from after the first save, which is allowed to allocate. The two saves that
        // follow cover a changed and an unchanged profile.
        var before = ThreadAllocations.Start();
        p.player[1].items[14].pcs--;
        p.Save("a grenade used");
        p.Save("nothing changed");
        // Has to come before the next line, because Stored allocates.
        Assert.Equal(0, before.Bytes);
        Assert.Equal(Stored(p), Preferences.GetString(Key));
        Assert.Equal(3, store.Saves);
    }

    /// <summary>What happens to a saved profile, or to the store, between its save and a read of the store.</summary>
    public static TheoryData<string, Action<PlayerClass>> AfterASave => new()
    {
        { "nothing", _ => { } },
        { "silver spent without a save", p => p.player[1].softCurrency -= 100 },
        { "a record broken without a save", p => p.player[0].items = [] },
        { "another profile stored over it", _ => Preferences.SetString(Key, Stored(new PlayerClass())) },
        { "another profile's bytes stored over it", _ => Preferences.SetBase64(Key, ProfileStreamWriter.Encode(new PlayerClass())) },
    };

    /// <summary>A read after a save takes a copy of what was saved instead of decoding the store: it must be what the store holds, never the profile as it is since.</summary>
    [Theory]
    [MemberData(nameof(AfterASave))]
    public void A_read_after_a_save_gives_what_the_store_holds(string what, Action<PlayerClass> between)
    {
        var p = Played();
        p.Save("saved");
        between(p);
        // Taken after the change, so the expected text is what the store holds now. In the rows
        // that alter only the profile this is still the saved state; in the last two it is the
        // other profile.
        var stored = Preferences.GetString(Key);
        using var log = Log.Capture();

        PlayerClass[] reads = [p.Load(new PlayerClass()), p.Peek(new PlayerClass())];

        // No line means that no read reported an error or reset the store, not even after the
        // profile in memory was broken.
        Assert.Empty(log.Lines);
        Assert.All(reads, read => Assert.True(stored == Stored(read), what));
        Assert.Equal(stored, Preferences.GetString(Key));
    }

    [Fact]
    public void Reads_of_one_stored_text_give_equal_profiles_that_share_nothing_that_can_change()
    {
        var p = Played();
        p.Save("played");
        PlayerClass Read() => p.Load(new PlayerClass());

        var first = Read();
        // Encoded before the changes below, as the reference for the state all other reads must
        // keep.
        var decoded = Stored(first);
        var again = Read();
        var peeked = p.Peek(new PlayerClass());
        // Changes an array inside a weapon, a dictionary and an array inside a block record, one
        // for each kind of nested storage that a shallow copy would share.
        first.player[1].wConf[3].upgradePrice[0] = 999_999;
        first.player[1].spProgress["subway1_0_0"] = default;
        first.player[1].spBlockProgress[0].giftPass[1] = true;

        // Covers reads made before the change and one made after it, so neither the handed-out
        // copies nor the source of later copies may be affected.
        Assert.All([again, peeked, Read()], read => Assert.Equal(decoded, Stored(read)));
        SharesNothingThatCanChange(first, again);
        SharesNothingThatCanChange(again, peeked);
    }

    /// <summary>Walks two object trees side by side: no array, collection or record of one is also in the other.</summary>
    private static void SharesNothingThatCanChange(object a, object b, string path = "profile")
    {
        // Strings cannot change, and primitives and enums are copied by value, so sharing them
        // does no harm. The walk keeps no record of visited objects and so relies on a tree
        // without cycles.
        if (a is string || a.GetType().IsPrimitive || a.GetType().IsEnum) return;
        // A struct arrives boxed anew, so its identity says nothing; its fields are still walked
        // below.
        if (!a.GetType().IsValueType) Assert.False(ReferenceEquals(a, b), $"{path} is shared");
        switch (a)
        {
            case Array x:
                // Expects both trees to have the same shape, as two reads of one text do. A
                // shorter array in b would throw here.
                for (var i = 0; i < x.Length; i++)
                    if (x.GetValue(i) is { } item) SharesNothingThatCanChange(item, ((Array)b).GetValue(i)!, $"{path}[{i}]");
                return;
            case System.Collections.IDictionary d:
                // Looks up each value of b by the same key. Returning afterwards keeps the walk
                // out of the dictionary's own fields, where a common comparer would count as
                // shared.
                foreach (System.Collections.DictionaryEntry e in d)
                    if (e.Value is { } v) SharesNothingThatCanChange(v, ((System.Collections.IDictionary)b)[e.Key]!, $"{path}[{e.Key}]");
                return;
        }
        foreach (var f in a.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (f.GetValue(a) is { } v) SharesNothingThatCanChange(v, f.GetValue(b)!, $"{path}.{f.Name}");
    }

    [Fact]
    public void A_weapon_table_travels_through_its_network_form()
    {
        var weapons = Played().player[1].wConf;
        using var log = Log.Capture();
        var decoded = BasePlayerClass.LoadWeaponsB64(BasePlayerClass.SaveWeaponsB64(weapons));
        Assert.Empty(log.Lines);
        Records.AssertEqual(weapons, decoded);
    }

    /// <summary>
    /// Builds a new table for each call, so a change made for one row does not reach another. The
    /// result is typed as object because Stored must also encode tables that the loader refuses.
    /// </summary>
    private static string WeaponsWith(Func<PlayerClass.WeaponStruct[], object> change) => Stored(change(Played().player[1].wConf));

    /// <summary>
    /// The rows sit close to the accepted shape: 29 and 31 weapons around the required 30, a
    /// caption of 65 characters. The cut at 400 characters and the 70,000 letters are multiples of
    /// four, so they are still valid Base64 and must be refused for another reason.
    /// </summary>
    public static TheoryData<string, string> RefusedWeaponTexts => new()
    {
        { "damaged stream", BasePlayerClass.SaveWeaponsB64(new PlayerClass().player[0].wConf)[..400] },
        { "bad Base64", "@@@@ weapons @@@@" },
        { "a profile", Stored(new PlayerClass()) },
        { "29 weapons", WeaponsWith(w => w[..29]) },
        { "31 weapons", WeaponsWith(w => (PlayerClass.WeaponStruct[])[.. w, w[0]]) },
        { "short upgrade prices", WeaponsWith(w => { w[4].upgradePrice = [1, 2]; return w; }) },
        { "no resource name", WeaponsWith(w => { w[4].prefab = null!; return w; }) },
        { "overlong caption", WeaponsWith(w => { w[4].captionText = new string('x', 65); return w; }) },
        { "overlong text", new string('A', 70_000) },
    };

    [Theory]
    [MemberData(nameof(RefusedWeaponTexts))]
    public void A_weapon_text_of_another_shape_is_refused_with_one_line(string what, string text)
    {
        using var log = Log.Capture().ExpectErrors();
        Assert.Null(BasePlayerClass.LoadWeaponsB64(text));
        // The same single line whatever the cause, so the log does not tell a broken stream from a
        // wrong shape.
        Assert.Equal(["Weapon load from B64 ERROR"], log.Lines);
        Assert.True(what.Length > 0);
    }
}
