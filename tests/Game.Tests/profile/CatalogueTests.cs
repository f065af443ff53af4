/*
 * Checks a new profile's built-in catalogue, then the balance pass that overwrites its prices,
 * damage and ranges from a configuration. A pass starts from null for the built-in configuration
 * or from a JSON text; ApplyJSONConfig serves where only the result is compared, ProcessJSONConfig
 * where the save under the key playerClass matters too. Results land both in the two player
 * records and in static members of PlayerClass, so the constructors call FreshProfile before each
 * test. Many tests compare whole profiles through the bytes of ProfileStreamWriter.Encode, which
 * show differences in shared arrays as well as in values.
 */
using PlayerDataCore;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>
/// Reads the catalogue as the PlayerClass constructor leaves it, before a balance pass has replaced
/// any number; only the rating test goes on to a pass and a load.
/// </summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs before every row
    /// of a theory too.
    /// </summary>
    public CatalogueTests() => FreshProfile();

    [Fact]
    public void A_new_record_carries_the_starting_kit()
    {
        // Index 1 is the second record; its fraction equals its index and its prefab number is one
        // higher.
        var r = new PlayerClass().player[1];
        Assert.Equal(1, r.fraction);
        Assert.Equal("prefab2", r.prefabName);
        Assert.Equal(30, r.wConf.Length);
        // Both flags must be set to count as owned and equipped here. The two names are rows 0 and
        // 15, the first row of each slot group checked below.
        Assert.Equal(["mp5", "pm"], r.wConf.Where(w => w.avail && w.en).Select(w => w.name));
        Assert.All(r.wConf.Take(15), w => Assert.Equal(1, w.slot));
        Assert.All(r.wConf.Skip(15), w => Assert.Equal(0, w.slot));
        Assert.Equal(18, r.items.Length);
        Assert.Equal(["vest0", "camo0", "gr0", "med0"], r.items.Where(i => i.en).Select(i => i.name));
        Assert.All(r.items, i => Assert.Equal(0, i.pcs));
        Assert.Equal(12, r.spProgress.Count);
        Assert.All(r.spProgress.Values, s => Assert.Equal(2, s.livesLeft));
        Assert.Equal([0, 8, 15], r.spBlockProgress.Select(b => b.levelLock));
        // Sorting both sides makes this a one-to-one check: a location listed in two blocks,
        // missing from the blocks or lacking a progress entry breaks the equality.
        Assert.Equal(r.spBlockProgress.SelectMany(b => b.locations).Order(), r.spProgress.Keys.Order());
        Assert.Equal("idx_WEST_desc", r.spProgress["subway1_0_0"].locDescriptionIdx);
    }

    /// <summary>
    /// The rows are the first of slot 1, the first of slot 0 and the last of the 30, so a row
    /// inserted or moved anywhere before the end shifts at least one of them.
    /// </summary>
    [Theory]
    [InlineData("mp5", 0)]
    [InlineData("pm", 15)]
    [InlineData("aps", 29)]
    public void Weapon_keys_map_to_their_rows(string key, int row) => Assert.Equal(row, new PlayerClass().player[0].wConfD[key]);

    /// <summary>
    /// Row 17 is the last of the 18 items, so an insertion anywhere in the list shows up here.
    /// </summary>
    [Theory]
    [InlineData("vest0", 0)]
    [InlineData("gr1", 15)]
    [InlineData("med1", 17)]
    public void Item_keys_map_to_their_rows(string key, int row) => Assert.Equal(row, new PlayerClass().player[0].itemsD[key]);

    [Theory]
    [InlineData("walther_slot", "walther", "P99")]
    [InlineData("hunter_slot", "hunter", "Predator")]
    [InlineData("mp5_slot", "mp5", "MP-5")]
    public void A_weapon_key_is_its_resource_name_up_to_the_underscore(string resource, string key, string caption)
    {
        // Single also fails when two rows carry the same resource name, not just when none does.
        var w = new PlayerClass().player[0].wConf.Single(x => x.prefab == resource);
        Assert.Equal(key, w.name);
        Assert.Equal(caption, w.captionText);
        // Before a pass the displayed force is simply the damage. A pass sets the two apart: mp5
        // then has damage 48 and a displayed force of 270.
        Assert.Equal(w.config.damage, w.UI_forceValue);
        // A resource name without an underscore has nothing to cut and is kept whole.
        Assert.Equal("whole", new PlayerClass.WeaponStruct(1, false, false, "c", "whole", default, new int[6]).name);
    }

    [Fact]
    public void Rating_ranges_span_the_catalogue_and_only_widen()
    {
        var r = new PlayerClass().player[0];
        Assert.Equal((27f, 300f), (r.ratingMin.damage, r.ratingMax.damage));
        Assert.Equal((15, 40), (r.ratingMin.ammoInClip, r.ratingMax.ammoInClip));
        // The reload range runs backwards, with the larger number in ratingMin, because a shorter
        // reload is the better rating.
        Assert.Equal((2.4f, 1.9f), (r.ratingMin.reloadTime, r.ratingMax.reloadTime));
        Assert.Equal((50f, 150f), (r.ratingMinPi.damage, r.ratingMaxPi.damage));
        Assert.Equal((6, 20), (r.ratingMinPi.ammoInClip, r.ratingMaxPi.ammoInClip));

        // The encoded bytes are compared instead of single fields, so a second search may not
        // alter anything that is stored.
        var before = ProfileStreamWriter.Encode(new PlayerClass());
        var p = new PlayerClass();
        p.player[0].findMinMaxRating();
        Assert.Equal(before, ProfileStreamWriter.Encode(p));

        // After a pass and a load the lowest rifle damage is still the catalogue's 27, not the configured 48.
        p.ProcessJSONConfig(null);
        var loaded = p.Load(p);
        Assert.Equal(27f, loaded.player[0].ratingMin.damage);
        Assert.Equal(48f, loaded.player[0].wConf[0].config.damage);
    }
}

/// <summary>
/// Covers the balance pass: what it overwrites, what it leaves to the player, how it fills gaps in
/// a configuration and which arrays it may share.
/// </summary>
public sealed class BalanceTests
{
    public BalanceTests() => FreshProfile();

    [Fact]
    public void A_pass_gives_every_record_its_table_values()
    {
        // Null selects the built-in configuration, so the expected numbers below are its values
        // and not the catalogue's.
        var p = new PlayerClass();
        p.ProcessJSONConfig(null);
        var mp5 = p.player[1].wConf[0];
        Assert.Equal((48f, 53f, 650f, 85f, 30, 2.2f), (mp5.config.damage, mp5.config.damageHead, mp5.config.firerate, mp5.config.accuracy, mp5.config.ammoInClip, mp5.config.reloadTime));
        Assert.Equal((400, 'S', 5, 270f), (mp5.price, mp5.cuType, mp5.repairCostPerPercent, mp5.UI_forceValue));
        Assert.Equal([50, 150, 300, 700, 1500, 0], mp5.upgradePrice);
        Assert.All(p.player[0].wConf, w => Assert.Equal(5f, w.UI_forceUpgradePerLevel));
        Assert.Equal([10, 35, 50, 60, 80, 90, 150], p.player[0].items.Take(7).Select(i => i.armor));
        // The armor field is filled for items beyond the first seven too; row 15 is gr1.
        Assert.Equal((150, 350), (p.player[0].items[14].armor, p.player[0].items[15].armor));
        Assert.Equal([0, 8, 15], p.player[1].spBlockProgress.Select(b => b.levelLock));
        Assert.Equal((1f, 0.5f), (PlayerClass.playerHPBigMedkitPercent, PlayerClass.playerHPSmallMedkitPercent));
        // The pass saves what it changed.
        Assert.Equal(Convert.ToBase64String(ProfileStreamWriter.Encode(p)), Quorlin.Engine.Preferences.GetString("playerClass"));
    }

    [Fact]
    public void Ownership_upgrades_and_wear_survive_a_pass()
    {
        var p = new PlayerClass();
        // The row is edited through a local and written back afterwards, so the edits reach the
        // array even if the local is only a copy.
        var owned = p.player[0].wConf[7];
        owned.avail = true;
        owned.levelLock = 3;
        // Damage belongs to the configuration, so this 1 has to be gone after the pass, while the
        // upgrade level, gain factor and wear set next have to stay.
        owned.config.damage = 1;
        owned.config.upgradeLevel = 3;
        owned.config.gainFactor = 1.15f;
        owned.config.degradeAmountPersistent = 0.02f;
        p.player[0].wConf[7] = owned;
        // Row 8 gets the same level lock as row 7 but is not marked available, which isolates the
        // effect of ownership.
        p.player[0].wConf[8].levelLock = 3;
        p.player[0].softCurrency = 100;

        p.ProcessJSONConfig(null);

        var after = p.player[0].wConf[7];
        // The owned row keeps its lock of 3 and its upgrade state, and only its damage returns to
        // the configured 110.
        Assert.Equal((3, 3, 1.15f, 0.02f, 110f), (after.levelLock, after.config.upgradeLevel, after.config.gainFactor, after.config.degradeAmountPersistent, after.config.damage));
        // Without ownership the lock is configuration data, and the pass puts it back to 1.
        Assert.Equal(1, p.player[0].wConf[8].levelLock);
        Assert.Equal(100, p.player[0].softCurrency);
    }

    [Fact]
    public void Both_records_share_the_configured_arrays_and_the_stored_form_writes_each_once()
    {
        var p = new PlayerClass();
        p.ProcessJSONConfig(null);
        // Sharing is by reference: writing to an element of one record's array changes the other
        // record's as well.
        Assert.Same(p.player[0].leagueRanges, p.player[1].leagueRanges);
        Assert.Same(p.player[0].wConf[9].upgradePrice, p.player[1].wConf[9].upgradePrice);
        var shared = ProfileStreamWriter.Encode(p).Length;
        p.player[1].leagueRanges = (int[])p.player[1].leagueRanges.Clone();
        // The clone has equal values but is a separate array, so it is written out in full: nine
        // ints of 4 bytes, 36 in all, and 10 bytes around them.
        Assert.Equal(shared + 10 + 4 * 9, ProfileStreamWriter.Encode(p).Length);
    }

    /// <summary>What a profile's price and range arrays may be as a pass starts: a copy's own, a pass's, or shared oddly by a stored form.</summary>
    public static TheoryData<string, Action<PlayerClass>> ArrayShapes => new()
    {
        { "a new profile's", _ => { } },
        { "a pass's", p => p.ApplyJSONConfig(null) },
        { "one price array for the first rows of two weapons", p => p.player[0].wConf[5].upgradePrice = p.player[0].wConf[4].upgradePrice },
        { "one price array for rows of two weapons in two records", p => p.player[1].wConf[4].upgradePrice = p.player[0].wConf[3].upgradePrice },
        { "prices shorter than the configuration's", p => p.player[0].wConf[2].upgradePrice = new int[2] },
        { "one range array for both records", p => p.player[1].leagueRanges = p.player[0].leagueRanges },
        { "ranges shorter than the configuration's", p => p.player[0].leagueRanges = new int[3] },
    };

    /// <summary>Whatever the arrays were, a pass leaves one price array a weapon and one range array, each holding the configuration's values.</summary>
    [Theory]
    [MemberData(nameof(ArrayShapes))]
    public void A_pass_gives_each_weapon_and_the_ranges_one_array_of_the_configuration_values(string _, Action<PlayerClass> shape)
    {
        // The reference is one pass over an untouched profile. As a shared array is written once,
        // equal bytes prove the same sharing between the records and not only the same values.
        var expected = new PlayerClass();
        expected.ApplyJSONConfig(null);
        var p = new PlayerClass();
        // The shape is applied before the pass. The one that runs a pass itself therefore also
        // shows that a second pass changes nothing.
        shape(p);
        p.ApplyJSONConfig(null);
        Assert.Equal(ProfileStreamWriter.Encode(expected), ProfileStreamWriter.Encode(p));
    }

    [Fact]
    public void Passes_on_the_built_in_configuration_share_no_array_with_one_another()
    {
        var first = new PlayerClass();
        first.ApplyJSONConfig(null);
        // Encoded before the edits below, since first no longer holds the configured values after
        // them.
        var untouched = ProfileStreamWriter.Encode(first);
        // ToArray takes a copy; a plain reference would see the element overwritten below and the
        // later comparison would prove nothing.
        var dailyBonus = PlayerClass.dailyBonus.ToArray();
        var reward = PlayerClass.blocksReward[0][0];
        // These writes go into the very arrays the pass handed out. If they belonged to the
        // built-in configuration, the second pass would spread 999999 to its own profile.
        first.player[0].wConf[9].upgradePrice[0] = 999_999;
        first.player[0].leagueRanges[0] = 999_999;
        PlayerClass.dailyBonus[0] = "changed";
        PlayerClass.blocksReward[0][0] = default;

        var second = new PlayerClass();
        second.ApplyJSONConfig(null);
        Assert.Equal(untouched, ProfileStreamWriter.Encode(second));
        // The static tables are refilled by the second pass, so the changed bonus and the cleared
        // reward are gone.
        Assert.Equal(dailyBonus, PlayerClass.dailyBonus);
        Assert.Equal(reward, PlayerClass.blocksReward[0][0]);
        Assert.NotSame(first.player[0].wConf[9].upgradePrice, second.player[0].wConf[9].upgradePrice);
    }

    [Fact]
    public void A_pass_keeps_nothing_of_the_pass_before_it()
    {
        var builtIn = new PlayerClass();
        builtIn.ApplyJSONConfig(null);
        var configured = new PlayerClass();
        configured.ApplyJSONConfig("""
            {"wp_item": {"uzipro": {"currency": "H", "price": 7, "lockLevel": 2, "repairCostPerPercent": 1,
                                    "upgradePrice": [1,2,3,4,5,0], "UI_forceValue": 9, "UI_forceUpgradeMaxPercent": 50,
                                    "wpConfig": {"damage": 99, "damageHead": 98, "firerate": 97, "accuracy": 96, "ammoInClip": 9, "reloadTime": 1}}}}
            """);
        // Makes sure the JSON pass really took effect; otherwise the equality at the end would
        // hold without testing anything.
        Assert.Equal(7, configured.player[0].wConf[1].price);

        // A separate profile is used, so a leftover price of 7 could only come from state kept
        // between passes.
        var after = new PlayerClass();
        after.ApplyJSONConfig(null);
        Assert.Equal(ProfileStreamWriter.Encode(builtIn), ProfileStreamWriter.Encode(after));
    }

    [Fact]
    public void A_json_text_sets_what_it_names_and_keeps_the_rest_built_in()
    {
        var p = new PlayerClass();
        using var log = Quorlin.Engine.Log.Capture();
        // The percentage is given as 25 and stored as the fraction 0.25.
        p.ProcessJSONConfig("""{"ZombieHP": 200, "playerHPSmallMedkitPercent": 25}""");
        Assert.Equal(200f, PlayerClass.ZombieHP);
        Assert.Equal(0.25f, PlayerClass.playerHPSmallMedkitPercent);
        Assert.Equal(600f, PlayerClass.MonserHP);
        Assert.Equal(48f, p.player[0].wConf[0].config.damage);
        // Sections left out altogether, such as wp_item here, are filled in silently. Log lines
        // appear for sections that are present but incomplete, as in the next test.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_configuration_with_gaps_is_applied_whole_with_built_in_values_in_the_gaps()
    {
        var p = new PlayerClass();
        using var log = Quorlin.Engine.Log.Capture();
        p.ProcessJSONConfig("""
            {"ZombieHP": 300,
             "wp_item": {"uzipro": {"currency": "H", "price": 7, "lockLevel": 2, "repairCostPerPercent": 1,
                                    "upgradePrice": [1,2,3,4,5,0], "UI_forceValue": 9, "UI_forceUpgradeMaxPercent": 50,
                                    "wpConfig": {"damage": 99, "damageHead": 98, "firerate": 97, "accuracy": 96, "ammoInClip": 9, "reloadTime": 1}}},
             "other_item": null, "leagueRanges": [1, 2]}
            """);
        // The level step is derived: a maximum of 50 percent gives 10 a level, one fifth of it.
        Assert.Equal((7, 'H', 99f, 10f), (p.player[1].wConf[1].price, p.player[1].wConf[1].cuType, p.player[1].wConf[1].config.damage, p.player[1].wConf[1].UI_forceUpgradePerLevel));
        Assert.Equal(48f, p.player[1].wConf[0].config.damage);
        Assert.Equal(10, p.player[1].items[0].armor);
        // A range list that is too short is replaced whole, not topped up: the first two entries
        // are 0 and 3, not the 1 and 2 of the text.
        Assert.Equal([0, 3, 6, 9, 12, 15, 18, 22, 99], p.player[0].leagueRanges);
        Assert.Equal(300f, PlayerClass.ZombieHP);
        Assert.Contains("Balance configuration: no entry for weapon mp5, built-in entry used", log.Lines);
        Assert.Contains("Balance configuration: no entry for item vest0, built-in entry used", log.Lines);
        Assert.Contains("Balance configuration: leagueRanges missing or malformed, built-in value used", log.Lines);
        // One line for each of the 29 weapons other than uzipro, one for each of the 18 items
        // because other_item is null, and one for leagueRanges.
        Assert.Equal(29 + 18 + 1, log.Lines.Count);
        Assert.Equal(Convert.ToBase64String(ProfileStreamWriter.Encode(p)), Quorlin.Engine.Preferences.GetString("playerClass"));
    }

    [Fact]
    public void A_new_runtime_starts_from_the_initial_balance()
    {
        // The balance values are static and outlive this discarded profile, so only the new
        // runtime created next can bring them back.
        new PlayerClass().ProcessJSONConfig("""{"ZombieHP": 200, "dailyBonus": ["S:1:0"]}""");
        Quorlin.Engine.Runtime.CreateStepped();
        Assert.Equal(150f, PlayerClass.ZombieHP);
        Assert.Equal(7, PlayerClass.dailyBonus.Length);
    }

    [Fact]
    public void Unreadable_json_fails_before_anything_changes()
    {
        var p = new PlayerClass();
        var before = ProfileStreamWriter.Encode(p);
        // The text ends before its value. ThrowsAny accepts subclasses, which the parser throws
        // for malformed text, where Throws would demand the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => p.ProcessJSONConfig("{\"ZombieHP\": "));
        // Parsing has to finish before the first write: the records, the static balance and the
        // stored profile are all checked to be untouched.
        Assert.Equal(before, ProfileStreamWriter.Encode(p));
        Assert.Equal(150f, PlayerClass.ZombieHP);
        Assert.False(Quorlin.Engine.Preferences.HasKey("playerClass"));
    }
}
