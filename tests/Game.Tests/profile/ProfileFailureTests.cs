/*
 * Runs profile operations under conditions they cannot serve: no faction, an unknown name, or an
 * index out of range. Tables pair a label with a delegate, and each theory prepares a menu
 * component and hands the delegate to FailsUnchanged. That helper expects the given exception and
 * compares the encoded profile, the stored text, the save count and four counters before and
 * after. The last two tests cover queries that answer with a fallback instead of throwing.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>Every record operation fails to its caller and leaves the profile and the store as they were.</summary>
public class ProfileFailureTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with its own world, store and
    /// save count.
    /// </summary>
    private readonly CountingStore _store = NewWorld();

    /// <summary>
    /// These calls need the active faction's record, and with no faction its index is -1. Names
    /// such as mp5 and subway1_0_0 are valid, so they are not the cause of the failure, and even a
    /// charge of 0 must fail. The discards are there because a bare property read is not a
    /// statement.
    /// </summary>
    public static TheoryData<string, Action<PlayerConfigStorage>> RecordOperations => new()
    {
        { "getCurrentCamo", p => p.getCurrentCamo() },
        { "getCurrentVest", p => p.getCurrentVest() },
        { "getCurrentCamoCaption", p => p.getCurrentCamoCaption() },
        { "getCurrentVestCaption", p => p.getCurrentVestCaption() },
        { "playerName write", p => p.playerName = "Ivan" },
        { "softCurrency", p => _ = p.softCurrency },
        { "hardCurrency", p => _ = p.hardCurrency },
        { "checkCurrency", p => p.checkCurrency('S', 1) },
        { "chargeCurrency", p => p.chargeCurrency('S', 0) },
        { "addCurrency", p => p.addCurrency('H', 5) },
        { "expScore read", p => _ = p.expScore },
        { "expScore write", p => p.expScore = 500 },
        { "leagueScore write", p => p.leagueScore = 5 },
        { "getNextLevelScore", p => p.getNextLevelScore() },
        { "getLevelUpTrig", p => p.getLevelUpTrig() },
        { "getMPTierSignature", p => p.getMPTierSignature(0) },
        { "wConf_GET", p => p.wConf_GET(0) },
        { "wConf_SETn", p => p.wConf_SETn("mp5", default) },
        { "wConf_DisableAll", p => p.wConf_DisableAll() },
        { "wConf_StateByIndex", p => p.wConf_StateByIndex(3, true) },
        { "disableAllInSlot", p => p.disableAllInSlot(1) },
        { "SetCurrentWeaponName", p => p.SetCurrentWeaponName("aksu", 1) },
        { "wConfToB64", p => p.wConfToB64() },
        { "GetCurrentAttackRating", p => p.GetCurrentAttackRating() },
        { "getRatingAmmoPercent", p => p.getRatingAmmoPercent("mp5") },
        { "TransferWeaponDegrade", p => p.TransferWeaponDegrade() },
        { "flushWeaponDegradeTemp", p => p.flushWeaponDegradeTemp() },
        { "setItemByName", p => p.setItemByName("gr1", default) },
        { "grenadesAvailable", p => p.grenadesAvailable() },
        { "useGrenade", p => p.useGrenade(out _) },
        { "useMedkit", p => p.useMedkit() },
        { "medkitsTotal", p => p.medkitsTotal(out _) },
        { "getArmorAmount", p => p.getArmorAmount() },
        { "SP_SetLocPassed", p => p.SP_SetLocPassed("subway1_0_0") },
        { "SP_SetLocLives", p => p.SP_SetLocLives("subway1_0_0") },
        { "SP_setLocBeginTimeOnce", p => p.SP_setLocBeginTimeOnce("subway1_0_0") },
        { "SP_clearBlockProgress", p => p.SP_clearBlockProgress(0) },
        { "SP_GetBlockGiftByStars", p => p.SP_GetBlockGiftByStars(0) },
        { "SP_GetBlockStars", p => p.SP_GetBlockStars(0) },
    };

    /// <summary>
    /// The operation string only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordOperations))]
    public void Without_a_faction_record_operations_fail_with_an_index_error(string operation, Action<PlayerConfigStorage> op)
    {
        var pcs = Menu(faction: -1);
        // Assert.Throws in the helper wants exactly this type, so an ArgumentOutOfRangeException,
        // as a List would raise, does not pass.
        FailsUnchanged<IndexOutOfRangeException>(pcs, _store, op);
    }

    /// <summary>
    /// MP5 is listed because lookups are case-sensitive, and subway1_0 because a shortened station
    /// name has no entry. Where a call also needs a value, it is read from another entry first, so
    /// the failure comes from the unknown name.
    /// </summary>
    public static TheoryData<string, Action<PlayerConfigStorage>> UnknownNames => new()
    {
        { "wConf_GETn", p => p.wConf_GETn("bfg") },
        { "wConf_GETi", p => p.wConf_GETi("bfg") },
        { "wConf_SETn", p => p.wConf_SETn("bfg", p.wConf_GET(0)) },
        { "GetWeaponRating", p => p.GetWeaponRating("MP5") },
        { "GetCurrentAttackPlus", p => p.GetCurrentAttackPlus("bfg", 1) },
        { "getRatingDamagePercent", p => p.getRatingDamagePercent("bfg") },
        { "getRatingAccuracyPercent", p => p.getRatingAccuracyPercent("bfg") },
        { "checkWeaponUnlocked", p => p.checkWeaponUnlocked("bfg", out _) },
        { "getWeaponUpgradePrice", p => p.getWeaponUpgradePrice("bfg") },
        { "getItemByName", p => p.getItemByName("vest9") },
        { "setItemByName", p => p.setItemByName("vest9", p.getItemByName("vest3")) },
        { "checkItemUnlocked", p => p.checkItemUnlocked("vest9", out _) },
        { "SP_isLocPassed", p => p.SP_isLocPassed("subway9_0_0", out _) },
        { "SP_GetLocNameIndex", p => p.SP_GetLocNameIndex("subway9_0_0") },
        { "SP_GetLocDescription", p => p.SP_GetLocDescription("subway9_0_0") },
        { "SP_GetLocStars", p => p.SP_GetLocStars("subway1_0") },
        { "SP_GetLocLives", p => p.SP_GetLocLives("subway9_0_0") },
        { "SP_SetLocPassed", p => p.SP_SetLocPassed("subway9_0_0") },
        { "SP_SetLocStars", p => p.SP_SetLocStars("subway9_0_0", 3) },
        { "SP_SetLocLives", p => p.SP_SetLocLives("subway9_0_0") },
        { "SP_setLocBeginTimeOnce", p => p.SP_setLocBeginTimeOnce("subway9_0_0") },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void An_unknown_weapon_item_or_station_name_fails_with_a_missing_key_error(string operation, Action<PlayerConfigStorage> op)
    {
        // Faction 0 is chosen, so the record exists and the name is the only thing left to fail.
        var pcs = Menu();
        FailsUnchanged<KeyNotFoundException>(pcs, _store, op);
    }

    /// <summary>
    /// Weapon 30, block 3 and station 4 lie past the end of their ranges, and -1 lies before the
    /// start. In the wConf_SET case the inner read of weapon 0 succeeds, leaving index 30 as the
    /// cause.
    /// </summary>
    public static TheoryData<string, Action<PlayerConfigStorage>> BadIndices => new()
    {
        { "wConf_GET 30", p => p.wConf_GET(30) },
        { "wConf_GET -1", p => p.wConf_GET(-1) },
        { "wConf_SET 30", p => p.wConf_SET(30, p.wConf_GET(0)) },
        { "wConf_StateByIndex 30", p => p.wConf_StateByIndex(30, true) },
        { "wConf_SetDegradeTemp 30", p => p.wConf_SetDegradeTemp(30, 0.02f) },
        { "SP_GetBlockAvailability 3", p => p.SP_GetBlockAvailability(3, out _) },
        { "SP_GetBlockStationAvailability station 4", p => p.SP_GetBlockStationAvailability(0, 4) },
        { "SP_GetBlockStationAvailability block -1", p => p.SP_GetBlockStationAvailability(-1, 0) },
        { "SP_getBlockBeginTime 3", p => p.SP_getBlockBeginTime(3) },
        { "SP_clearBlockProgress 3", p => p.SP_clearBlockProgress(3) },
        { "SP_GetBlockGiftByStars 3", p => p.SP_GetBlockGiftByStars(3) },
    };

    [Theory]
    [MemberData(nameof(BadIndices))]
    public void A_weapon_block_or_station_index_out_of_range_fails_with_an_index_error(string operation, Action<PlayerConfigStorage> op)
    {
        var pcs = Menu();
        FailsUnchanged<IndexOutOfRangeException>(pcs, _store, op);
    }

    [Fact]
    public void An_upgrade_level_past_the_price_table_fails_the_price_query()
    {
        var pcs = Menu();
        var w = pcs.wConf_GETn("aksu");
        // Storing level 6 is accepted; only the price lookup for it fails. The helper takes its
        // snapshot after this change, so the raised level is part of the expected state.
        w.config.upgradeLevel = 6;
        pcs.wConf_SETn("aksu", w);
        FailsUnchanged<IndexOutOfRangeException>(pcs, _store, p => p.getWeaponUpgradePrice("aksu"));
    }

    [Fact]
    public void Wear_operations_fail_whole_when_an_equipped_name_is_not_in_the_table()
    {
        var pcs = Menu();
        // Pending wear on weapon 0 gives the transfer and the flush something to act on.
        pcs.wConf_SetDegradeTemp(0, 0.03f);
        // An unknown name is accepted here and fails only when the wear operations look it up. As
        // the first call changes nothing, the second meets the same state.
        pcs.SetCurrentWeaponName("ghost", 0);
        FailsUnchanged<KeyNotFoundException>(pcs, _store, p => p.TransferWeaponDegrade());
        FailsUnchanged<KeyNotFoundException>(pcs, _store, p => p.flushWeaponDegradeTemp());
    }

    [Fact]
    public void A_language_column_other_than_0_or_1_gives_the_Russian_description_with_a_log_line()
    {
        var pcs = Menu();
        // The value 2 is neither text column, and the expected text is column 0. Capture starts
        // before the query so that its log line is caught.
        Preferences.SetInt("Loc", 2);
        using var log = Log.Capture();
        Assert.Equal(LocalizationTable.s["subway1_0_0"][0], pcs.SP_GetLocDescription("subway1_0_0"));
        Assert.Contains("Loc 2 is not a text column: Russian texts are shown", log.Lines);
    }

    [Fact]
    public void Without_a_faction_the_answering_queries_do_not_fail()
    {
        // These reads have fallbacks where close relatives throw: getNextLevelScore fails but
        // getNextLevelScore_str answers "infinite", getCurrentCamo fails but currentCamo is 0, and
        // playerName can be read but not written.
        var pcs = Menu(faction: -1);
        Assert.Equal(1, pcs.getCurrentLevel());
        Assert.Equal("infinite", pcs.getNextLevelScore_str());
        Assert.Equal("undefined by DBG flush!", pcs.playerName);
        Assert.Equal((-1, 0, 0), (pcs.currentFraction, pcs.currentCamo, pcs.currentVest));
    }
}
