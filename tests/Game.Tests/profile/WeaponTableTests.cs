/*
 * Exercises the weapon table of a player profile: 30 struct rows that are looked up by name or
 * index, flagged, worn, rated, priced and sent as Base64 text. A test works on the menu profile
 * built by the field initialisers and changes rows either through its methods or directly through
 * Table, which hands out the live array. The store's save count tells calls that persist from
 * calls that stay in memory. The later tests feed the text of wConfToB64 into wConfFromB64 on
 * separate profiles, and check that the copies match the sender, share no mutable arrays and
 * reject bad messages unchanged.
 */
using PlayerDataCore;
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public class WeaponTableTests
{
    /// <summary>
    /// Field initialisers run in textual order, so the world is in place before Menu() builds the
    /// profile on the next line. xUnit makes a new instance of the class for each case, so table
    /// changes do not carry over through these fields.
    /// </summary>
    private readonly CountingStore _store = NewWorld();
    private readonly PlayerConfigStorage _pcs = Menu();

    /// <summary>
    /// Evaluated at each use, so it follows the record in force at that moment. Indexing the array
    /// reaches the stored struct itself, which is why writes such as Table[i].config.x change the
    /// profile and not a copy.
    /// </summary>
    private PlayerClass.WeaponStruct[] Table => Record(_pcs).wConf;

    /// <summary>
    /// The starting pair is mp5 and pm. Type 1 replaces the first name, while 2 and 0 both fall to
    /// the second. The last case shows that the name is stored without a lookup in the table.
    /// </summary>
    [Theory]
    [InlineData(1, "aksu", "aksu", "pm")]
    [InlineData(2, "aksu", "mp5", "aksu")]
    [InlineData(0, "colt", "mp5", "colt")]
    [InlineData(1, "not-in-table", "not-in-table", "pm")]
    public void Names_the_primary_weapon_only_for_slot_type_1_and_saves(int type, string name, string pri, string sec)
    {
        // Building the menu may already have saved, so the test compares with a count taken here
        // and expects exactly one more.
        var saves = _store.saves;
        _pcs.SetCurrentWeaponName(name, type);
        Assert.Equal((pri, sec), (Record(_pcs).priWeapon, Record(_pcs).secWeapon));
        Assert.Equal(saves + 1, _store.saves);
    }

    [Fact]
    public void Equip_flags_change_per_slot_per_record_or_all_without_saving()
    {
        // Both flags are switched on in all 30 rows first, so that a row left alone can be told
        // from one that was cleared.
        for (var i = 0; i < 30; i++) _pcs.wConf_StateByIndex(i, true);
        var saves = _store.saves;

        // Slot 0 is the secondary half, rows 15 to 29. Its rows lose en but keep avail, and rows 0
        // to 14 keep both.
        _pcs.disableAllInSlot(0);
        Assert.All(Table[..15], w => Assert.True(w.en && w.avail));
        Assert.All(Table[15..], w => Assert.True(!w.en && w.avail));

        // Unlike the slot call, this clears avail as well, in both halves.
        _pcs.wConf_DisableAll();
        Assert.All(Table, w => Assert.False(w.en || w.avail));

        // One call sets en and avail together for a single row. Row 15 is the first of the second
        // half, so an index shifted by one half or one row would show in the list below.
        _pcs.wConf_StateByIndex(4, true);
        _pcs.wConf_StateByIndex(15, true);
        Assert.Equal([4, 15], Enumerable.Range(0, 30).Where(i => Table[i].en && Table[i].avail));
        Assert.Equal(saves, _store.saves);
    }

    [Fact]
    public void Reads_are_copies_and_writes_replace_whole_records()
    {
        // WeaponStruct is a value type, so w is detached from the table: the new price must not
        // appear in row 7, where the aksu lives, until w is written back.
        var w = _pcs.wConf_GETn("aksu");
        w.price = 12345;
        Assert.NotEqual(12345, _pcs.wConf_GET(7).price);
        Assert.Equal(7, _pcs.wConf_GETi("aksu"));

        _pcs.wConf_SETn("aksu", w);
        Assert.Equal(12345, _pcs.wConf_GET(7).price);
        w.price = 1;
        // The whole row is replaced, its name included. Row 0 therefore becomes a second "aksu",
        // and the table still has 30 rows because writing never appends or moves one.
        _pcs.wConf_SET(0, w);
        Assert.Equal(("aksu", 1), (_pcs.wConf_GET(0).name, _pcs.wConf_GET(0).price));
        Assert.Equal(30, _pcs.wConf_Length());
    }

    /// <summary>
    /// The lasting wear becomes the sum, held between 0 and 0.1. For example 0.09 + 0.03 = 0.12
    /// gives 0.1, 0.02 + 0.03 gives 0.05, and 0.05 - 0.08 = -0.03 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 0.03f, 0.1f)]
    [InlineData(0.02f, 0.03f, 0.05f)]
    [InlineData(0.1f, 0f, 0.1f)]
    [InlineData(0.05f, -0.08f, 0f)]
    [InlineData(0f, 0.5f, 0.1f)]
    public void Transfer_moves_the_match_wear_of_both_equipped_weapons_clamped_to_a_tenth(float lasting, float match, float after)
    {
        // The mp5 and pm are the equipped pair. The aksu gets the same wear but is not equipped,
        // so it serves as the control row.
        int pri = _pcs.wConf_GETi("mp5"), sec = _pcs.wConf_GETi("pm"), other = _pcs.wConf_GETi("aksu");
        foreach (var i in new[] { pri, sec, other })
        {
            Table[i].config.degradeAmountPersistent = lasting;
            // Setting 0.3 before the real value shows that the second call replaces the match
            // wear: if it added, the getters below would return match + 0.3.
            _pcs.wConf_SetDegradeTemp(i, 0.3f);
            _pcs.wConf_SetDegradeTemp(i, match);
        }
        Assert.Equal((match, match), (_pcs.GetPriWeaponDegrade(), _pcs.GetSecWeaponDegrade()));
        var saves = _store.saves;

        _pcs.TransferWeaponDegrade();

        Assert.Equal(saves + 1, _store.saves);
        foreach (var i in new[] { pri, sec })
        {
            // Compared to six decimals because the float sum of two tenths-like values need not
            // equal the literal bit for bit.
            Assert.Equal(after, Table[i].config.degradeAmountPersistent, 6);
            // The match wear has to be emptied once moved, or a second transfer would count it
            // twice.
            Assert.Equal(0f, Table[i].config.degradeAmountBySession);
        }
        Assert.Equal((lasting, match), (Table[other].config.degradeAmountPersistent, Table[other].config.degradeAmountBySession));
    }

    [Fact]
    public void Flushing_clears_the_match_wear_of_the_equipped_weapons_without_saving()
    {
        _pcs.wConf_SetDegradeTemp(0, 0.02f);
        _pcs.wConf_SetDegradeTemp(15, 0.04f);
        // Row 7 is the aksu, which is not equipped here, so its 0.01 has to survive the flush
        // while the two equipped weapons read 0.
        _pcs.wConf_SetDegradeTemp(7, 0.01f);
        var saves = _store.saves;
        _pcs.flushWeaponDegradeTemp();
        Assert.Equal((0f, 0f, 0.01f), (_pcs.GetPriWeaponDegrade(), _pcs.GetSecWeaponDegrade(), Table[7].config.degradeAmountBySession));
        Assert.Equal(saves, _store.saves);
    }

    [Fact]
    public void Ratings_add_the_upgrade_steps_and_compare_a_swap()
    {
        // A rating is the base value plus the step times the upgrade level: mp5 40 + 5 * 2 = 50,
        // pm 20 + 4 * 1 = 24, aksu 70 + 5 * 0 = 70, colt 30 + 2 * 3 = 36.
        SetRating("mp5", 40, 5, 2);
        SetRating("pm", 20, 4, 1);
        SetRating("aksu", 70, 5, 0);
        SetRating("colt", 30, 2, 3);

        Assert.Equal(50f, _pcs.GetWeaponRating("mp5"));
        // The current attack rating is the sum of both equipped weapons, 50 + 24.
        Assert.Equal(74f, _pcs.GetCurrentAttackRating());
        // A swap is rated as the new pair minus the current one. Type 1 replaces the mp5 and keeps
        // the pm, a gain of 20; on the next line type 0 replaces the pm and keeps the mp5, a gain
        // of 12.
        Assert.Equal(70f + 24f - 74f, _pcs.GetCurrentAttackPlus("aksu", 1));
        Assert.Equal(36f + 50f - 74f, _pcs.GetCurrentAttackPlus("colt", 0));
    }

    private void SetRating(string name, float value, float perLevel, int level)
    {
        // The ref local is what makes the three assignments reach the table; without it they would
        // change a copy of the row and the ratings would stay as they were.
        ref var w = ref Table[_pcs.wConf_GETi(name)];
        w.UI_forceValue = value;
        w.UI_forceUpgradePerLevel = perLevel;
        w.config.upgradeLevel = level;
    }

    /// <summary>
    /// Each percentage is (value - min) / (max - min) with the limits set below. For the aksu
    /// damage is (40 - 20) / 40 = 0.5; for the pm the clip is (8 - 15) / 20 = -0.35; for the asval
    /// accuracy is (100 - 80) / 10 = 2. Results below 0 and above 1 are returned as they are.
    /// </summary>
    [Theory]
    [InlineData("aksu", 40f, 85f, 25, 0.5f, 0.5f, 0.5f)]
    [InlineData("pm", 0f, 70f, 8, -0.5f, -1f, -0.35f)]
    [InlineData("asval", 80f, 100f, 40, 1.5f, 2f, 1.25f)]
    public void Percent_ratings_measure_against_the_primary_range_unclamped(string name, float damage, float accuracy, int clip, float dp, float ap, float cp)
    {
        // One pair of limits serves all three weapons, so the pm, which is carried as the
        // secondary, is measured on the same scale as the others.
        var p = Record(_pcs);
        p.ratingMin.damage = 20; p.ratingMax.damage = 60;
        p.ratingMin.accuracy = 80; p.ratingMax.accuracy = 90;
        p.ratingMin.ammoInClip = 15; p.ratingMax.ammoInClip = 35;
        ref var w = ref Table[_pcs.wConf_GETi(name)];
        (w.config.damage, w.config.accuracy, w.config.ammoInClip) = (damage, accuracy, clip);

        Assert.Equal(dp, _pcs.getRatingDamagePercent(name), 5);
        Assert.Equal(ap, _pcs.getRatingAccuracyPercent(name), 5);
        Assert.Equal(cp, _pcs.getRatingAmmoPercent(name), 5);
    }

    /// <summary>
    /// The comparison is inclusive: level 5 opens a weapon locked at 5 and level 4 does not. A lock
    /// level of 0 is open.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(25, 0, true)]
    public void A_weapon_is_unlocked_from_its_lock_level(int level, int lockLevel, bool unlocked)
    {
        Record(_pcs).currentLevel = level;
        Table[_pcs.wConf_GETi("m416")].levelLock = lockLevel;
        Assert.Equal(unlocked, _pcs.checkWeaponUnlocked("m416", out var wLevel));
        // The lock level comes out whether or not the weapon is unlocked, so a caller can show it
        // for a locked weapon.
        Assert.Equal(lockLevel, wLevel);
    }

    /// <summary>
    /// The level is used directly as a zero-based index into the prices: level 0 reads 100, level 3
    /// reads 400, and level 5 reads the last of the six entries.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(3, 400f)]
    [InlineData(5, 600f)]
    public void The_upgrade_price_is_that_of_the_current_upgrade_level(int level, float price)
    {
        ref var w = ref Table[_pcs.wConf_GETi("aksu")];
        // A new array is assigned instead of editing the old one in place, because rows can share
        // a price array and an edit would then change their prices too.
        w.upgradePrice = [100, 200, 300, 400, 500, 600];
        w.config.upgradeLevel = level;
        Assert.Equal(price, _pcs.getWeaponUpgradePrice("aksu"));
    }

    /// <summary>A remote copy's profile: fresh, no faction.</summary>
    private static PlayerConfigStorage FreshCopy()
    {
        var copy = new SceneObject("copy").AddComponent<PlayerConfigStorage>();
        copy.pClass = new PlayerClass();
        return copy;
    }

    [Fact]
    public void The_network_form_gives_a_copy_the_owner_table_and_its_faction_record()
    {
        // Row 9 is moved away from its starting values so that a copy which merely kept its own
        // fresh table would fail the comparison.
        _pcs.wConf_StateByIndex(9, true);
        Table[9].config.upgradeLevel = 2;
        var copy = FreshCopy();
        var saves = _store.saves;

        // The second argument names the faction: it becomes pIdx and selects the record that
        // receives the table.
        copy.wConfFromB64(_pcs.wConfToB64(), 1);

        Assert.Equal(1, copy.pClass.pIdx);
        // Encoding both tables and comparing the texts covers each encoded field without listing
        // them here.
        Assert.Equal(BasePlayerClass.SaveWeaponsB64(Table), BasePlayerClass.SaveWeaponsB64(copy.pClass.player[1].wConf));
        Assert.True(copy.wConf_GET(9).en);
        // The level is read through the record that the new pIdx selects, so this shows that the
        // copy is usable at once.
        Assert.Equal(1, copy.getCurrentLevel());
        Assert.Equal(saves, _store.saves);
    }

    /// <summary>A loadout arrives again with each life, to every copy: each copy gets a table of its own, and a changed loadout is read anew.</summary>
    [Fact]
    public void Copies_given_one_weapon_message_get_equal_tables_that_share_nothing_that_can_change()
    {
        // after a configuration pass rows can hold one price array
        Table[5].upgradePrice = Table[4].upgradePrice;
        // Encoded after rows 4 and 5 were given one price array, so the sharing is part of the
        // text.
        var text = _pcs.wConfToB64();
        PlayerClass.WeaponStruct[] Read(string message)
        {
            var copy = FreshCopy();
            Assert.True(copy.wConfFromB64(message, 1));
            return copy.pClass.player[1].wConf;
        }
        // The same text is read twice on purpose: a second read that handed out the first table
        // would fail the checks on identity below.
        var first = Read(text);
        var second = Read(text);
        Assert.NotSame(first, second);
        // rows that hold one price array in the stream hold one array in every copy, so a copy encodes as the text
        bool[] Sharing(PlayerClass.WeaponStruct[] t) => [.. from i in t from j in t select ReferenceEquals(i.upgradePrice, j.upgradePrice)];
        // Sharing lists 30 * 30 pairs row by row, so at / 30 and at % 30 are the two row numbers,
        // and pairs of a row with itself are skipped. Rows 4 and 5 meet at index 4 * 30 + 5 = 125.
        // Without one such pair the next comparison would prove nothing.
        Assert.Contains(Sharing(first).Select((same, at) => same && at / 30 != at % 30), s => s);
        Assert.Equal(Sharing(first), Sharing(second));
        Assert.All(Enumerable.Range(0, first.Length), i => Assert.NotSame(first[i].upgradePrice, second[i].upgradePrice));
        // The first copy is spoilt in a price and in an upgrade level; both the copy already
        // handed out and one read afterwards must still encode to the original text.
        first[9].upgradePrice[0] = 999_999;
        first[9].config.upgradeLevel = 3;
        Assert.Equal(text, BasePlayerClass.SaveWeaponsB64(second));
        Assert.Equal(text, BasePlayerClass.SaveWeaponsB64(Read(text)));

        // A changed owner table yields a different text, so the read must deliver level 2 and not
        // the loadout known from before.
        Table[9].config.upgradeLevel = 2;
        Assert.Equal(2, Read(_pcs.wConfToB64())[9].config.upgradeLevel);
    }

    /// <summary>What a copy's profile may hold as a loadout arrives: arrays of its own, or arrays its rows or records share.</summary>
    public static TheoryData<string, Action<PlayerClass>, bool> CopyShapes => new()
    {
        { "arrays of its own", _ => { }, true },
        { "a record's rows hold one price array", p => p.player[1].wConf[5].upgradePrice = p.player[1].wConf[4].upgradePrice, false },
        { "the other record holds a row's prices", p => p.player[0].wConf[9].upgradePrice = p.player[1].wConf[9].upgradePrice, false },
        { "the records hold one table", p => p.player[0].wConf = p.player[1].wConf, false },
        { "prices shorter than the message's", p => p.player[1].wConf[2].upgradePrice = new int[2], false },
    };

    /// <summary>A loadout comes again with each life: a copy takes a known one into what it holds, and keeps the rest of its profile as it was.</summary>
    [Theory]
    [MemberData(nameof(CopyShapes))]
    public void A_known_loadout_gives_a_copy_the_message_table_alone(string _, Action<PlayerClass> shape, bool buildsNothing)
    {
        var text = _pcs.wConfToB64();
        // This first read makes the loadout known. It uses a different profile, so the copy under
        // test still holds what its shape gave it.
        Assert.True(FreshCopy().wConfFromB64(text, 1));
        var copy = FreshCopy();
        shape(copy.pClass);
        // The other faction's record is noted after shaping. Where the records share a table or a
        // price array, writing the message in place would change this record too, and the
        // comparison below would catch it.
        var other = BasePlayerClass.SaveWeaponsB64(copy.pClass.player[0].wConf);

        // Measuring starts after setup, so the read and its assertion are all that is counted.
        // Zero bytes are demanded where the profile owns its arrays; the shared and too short
        // shapes are not held to that.
        var bytes = ThreadAllocations.Start();
        Assert.True(copy.wConfFromB64(text, 1));
        if (buildsNothing) Assert.Equal(0, bytes.Bytes);

        Assert.Equal(1, copy.pClass.pIdx);
        Assert.Equal(text, BasePlayerClass.SaveWeaponsB64(copy.pClass.player[1].wConf));
        Assert.Equal(other, BasePlayerClass.SaveWeaponsB64(copy.pClass.player[0].wConf));
        // nothing of it is the kept table's: a change reaches no later copy
        copy.pClass.player[1].wConf[9].upgradePrice[0] = 999_999;
        // The copy is altered after the read and another profile then reads the same text. If the
        // copy had received the kept arrays themselves, these changes would turn up there.
        copy.pClass.player[1].wConf[9].config.upgradeLevel = 7;
        var later = FreshCopy();
        Assert.True(later.wConfFromB64(text, 1));
        Assert.Equal(text, BasePlayerClass.SaveWeaponsB64(later.pClass.player[1].wConf));
    }

    /// <summary>What an owner changes in its loadout between two lives.</summary>
    public static TheoryData<string, Action<PlayerClass.WeaponStruct[]>> LoadoutChanges => new()
    {
        { "a row equipped", t => t[4].en = !t[4].en },
        { "the match's wear", t => t[9].config.degradeAmountBySession = 0.05f },
        { "an upgrade price", t => t[9].upgradePrice[0] += 1 },
    };

    /// <summary>An unchanged loadout sent again is the text made for it and costs nothing; a changed one is the text of its own stream.</summary>
    [Theory]
    [MemberData(nameof(LoadoutChanges))]
    public void A_loadout_sent_again_is_its_text_while_its_stream_is_unchanged(string what, Action<PlayerClass.WeaponStruct[]> change)
    {
        var first = _pcs.wConfToB64();
        // Decoded before the change, this separate table preserves the earlier loadout so that it
        // can be encoded again at the end.
        var unchanged = BasePlayerClass.LoadWeaponsB64(first)!;
        var before = ThreadAllocations.Start();
        // Identity is tested as well as zero allocation: an equal but newly built string would
        // fail both checks.
        var again = _pcs.wConfToB64();
        Assert.Equal(0, before.Bytes);
        Assert.Same(first, again);

        change(Table);
        var changed = _pcs.wConfToB64();
        // The expected text is built straight from the stream encoder, independent of any text
        // kept from before. Assert.True is used so that a failure names the changed field through
        // what.
        Assert.True(Convert.ToBase64String(ProfileStreamWriter.Encode(Table)) == changed, what);
        Assert.NotEqual(first, changed);
        Records.AssertEqual(Table, BasePlayerClass.LoadWeaponsB64(changed));
        // a bot's loadouts come and go: the earlier one is still known
        Assert.Same(first, BasePlayerClass.SaveWeaponsB64(unchanged));
    }

    /// <summary>
    /// The empty text in the faction cases is replaced by a valid message in the test, so there the
    /// faction number alone is wrong.
    /// </summary>
    public static TheoryData<string, string, int> BadWeaponMessages => new()
    {
        { "not Base64", "%%% not base64 %%%", 0 },
        { "Base64 of no weapon table", Convert.ToBase64String("hello, weapons"u8.ToArray()), 1 },
        { "a whole profile in place of a table", BasePlayerClass.SaveWeaponsB64(new PlayerClass()), 1 },
        { "faction 2", "", 2 },
        { "faction -1", "", -1 },
    };

    [Theory]
    [MemberData(nameof(BadWeaponMessages))]
    public void A_bad_weapon_message_leaves_the_copy_faction_and_table_as_they_were(string label, string text, int frac)
    {
        var good = _pcs.wConfToB64();
        var copy = FreshCopy();
        // The copy first takes a valid message for faction 0. Most bad messages then name another
        // faction, so a pIdx assigned before validation would be noticed.
        copy.wConfFromB64(good, 0);
        var before = Snapshot(copy);
        // The capture has to be told that errors are expected, since the rejection is reported in
        // the log and not thrown.
        using var log = Log.Capture().ExpectErrors();

        Assert.False(copy.wConfFromB64(text.Length == 0 ? good : text, frac));

        Assert.Equal(before, Snapshot(copy));
        Assert.Equal(0, copy.pClass.pIdx);
        Assert.Equal(30, copy.wConf_Length());
        // One rejected message produces exactly one log line.
        Assert.Single(log.Lines);
    }
}
