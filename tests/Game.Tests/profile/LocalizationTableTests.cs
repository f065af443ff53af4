/*
 * Pins the contents and the behaviour of the localization table, a map from a text key to a row
 * with Russian in column 0 and English in column 1. The key list here is compared with the table
 * in both directions, so a key added or removed on one side alone fails. The other tests fix
 * selected texts, the choice of column through the Loc preference, exact lookup, and the
 * exceptions for an unknown key, a bad column or an attempt to write.
 */
using Quorlin.Engine;

namespace Quorlin.Game.Tests.profile;

public class LocalizationTableTests
{
    // The keys screens and code look up, as they are named in the scenes.
    private static readonly string[] Keys =
    [
        "version_E2A893E5", "t_FracInformation", "t_FracNoticeText", "t_Settings_9454C1E5",
        "t_SettingsCapt_595D2043", "t_confHigh_002251C2", "t_confMedium_89237B95", "t_confLow_00012B34",
        "t_Restart_663278F7", "t_confShadows_6FBB9DBE", "Text_00000058", "t_confFps_1A6AA926",
        "t_confPostEff_D4BBF982", "t_confSound_6BB84DA3", "t_confMusic_0473FE05", "t_Single_E3658A38",
        "t_CreateMatch_4DF5E879", "t_Multiplayer_53D09176", "t_Game_01EC342B", "s_OpsResultCaption",
        "s_OpsResultLevelup", "s_OpsResultText_success", "s_OpsResultText_fail", "s_OpsResultText_spexpired",
        "s_OpsResultText_levelup", "s_level_txt", "t_RewardedButton_D9ED94CE", "FracChangeCaption",
        "FracChangeText", "IAPInsufficientText", "t_TapToCloseText", "t_buyAmmunition_010A7BDE",
        "t_Battle_F5C5D163", "t_weaponUpgradeName_42A61152", "t_Repair_4571B01C", "s_StateText_3A96E96F",
        "s_StateText_3A96E96E", "t_Upgrade_314521F6", "t_Upgrade_314521F7", "StateText_05400287",
        "s_AuxText_BEA9AEB9", "t_Agree_01E90D27", "t_Cancel_42BF0E90", "t_buy_3DCD24CC",
        "t_infoCaption_A1B274D9", "t_OK_000009DC", "t_Station1_01EABCC7", "t_Station2_2D684E44",
        "t_Station3_3C01E825", "t_Station3_3C01E826", "t_Station4_84373AC2", "t_Station5_3C27EF3B",
        "t_createMatch_4DF5E879", "t_Monsters_A4968F47", "RoomListCaption_E00EFCE6",
        "t_AutorefreshCaption_E00EFCE6", "t_MetroMap_84284595", "t_Join_0022D52A", "t_Gold_00217860",
        "t_Silver_91CAC70D", "t_ConfirmCaption_5A497FD3", "t_Confirm_3BFB2CAC", "t_FracNATO_0024736E",
        "t_FracRU_00013E70", "t_selectFrac_79805A4B", "t_Loading_8F2553D2", "Caption_721E427B",
        "Connected_7BAFF34D", "Status_49AA4DB1", "t_gpdr_capt_01B0CD62", "t_gpdr_notice_56D4114F",
        "t_gpdr_terms_link_801D29A5", "t_gpdr_privacy_link_C042190A", "t_gpdr_confirm_86E623C8",
        "s_seconds_8F254467", "s_start_8F254467", "s_init_8F254468", "s_conn_8F254468", "s_connerror_8F254468",
        "s_spgame_8F254469", "s_crmatch_8F254469", "s_warriors_8F254469", "s_createroom_8F254469",
        "s_conntomaster_8F254469", "t_MetroMapHint", "t_Caption_SPselector", "s_fragCounter2_71A125E3",
        "ZoomText_06F78A6D", "Text_50067F79", "Text_04A3E183", "Text_77F6BD33", "Text_5C8A5A5A",
        "Text_5C8A5A5A_click", "Text_D26CE67F", "EmptyText_03F08D2D", "Text_7313D07D", "Text (1)_002A1BD3",
        "Text (2)_002A1BD3", "Text_00240D5F", "s_Caption_443687FF", "s_Caption_443687FE", "s_Caption_443687FC",
        "expCaption_F172E984", "s_exp_5FA2F5A7", "revenueSilver_7CC73D72", "weaponDegrade_CD8C8061",
        "s_priDegrade_645927F6", "s_secDegrade_6079C20A", "Text_9454C1E5", "Text_7E6D3E82", "Text_034D31E0",
        "SuccessCaption_F1848710", "FailCaption_8B06B363", "destroyed_C9F3610B", "Text (1)_3D63271C",
        "Text_BF956C18", "rating_8012872A", "Caption (1)_7CABF24B", "s_damage_00104D6F", "Caption (2)_5F1DD537",
        "Text_8428AC23", "Text_78B626F7", "Text_78B626F8", "Label_2943EAAF", "Text_9D0F3870", "Text_6BB84DA3",
        "Text_03E2EDD8", "Label_0473FE05", "Text_20FE50C1", "Text (1)_E09E72D5", "WaitingText_4567BBCC",
        "HelpDblClickText", "HelpSwipeDownText", "sp_Block1Txt_02348756", "sp_Block2Txt_02348756",
        "sp_Block3Txt_02348756", "t_LocationWndCaption", "t_MetroControlTerritoryCaption",
        "t_MetroControlTerritoryNotice", "s_LocationWndAttemptCount", "s_LocationWndDescription", "idx_WEST",
        "idx_WEST_WALL", "idx_WALL", "idx_WALL_CENTER1", "idx_CENTER1", "idx_CENTER2", "idx_CENTER2_BARR",
        "idx_BARR", "idx_BARR_EAST", "idx_EAST", "giftBlock0_1", "giftBlock0_2", "giftBlock0_3", "giftBlock1_1",
        "giftBlock1_2", "giftBlock1_3", "giftBlock2_1", "giftBlock2_2", "giftBlock2_3",
        "s_giftWindowCaptionInfo", "s_giftWindowCaptionTake", "t_BonusWindowCaption", "t_BonusNotice",
        "s_BonusDay", "t_ADS_reward", "s_enemyExpected", "subway1_0_0", "subway_sp2_0_0", "subway2_0_0",
        "subway_sp2_1_0", "subway_sp2_2_1", "subway3_0_1", "subway4_0_1", "subway_sp1_0_1", "subway_sp1_1_2",
        "subway5_0_2", "subway_sp2_1_2", "subway6_0_2",
    ];

    public LocalizationTableTests()
    {
        // Each test starts with a new runtime and a new store, so a Loc value set by one test does
        // not choose the language in another.
        Runtime.CreateStepped();
        Preferences.Store = new PreferencesStore();
    }

    [Fact]
    public void Holds_exactly_the_named_keys_each_with_two_texts()
    {
        // A changed key set has to be entered three times: in the table, in Keys and in this
        // count.
        Assert.Equal(179, Keys.Length);
        // Both sides are sorted the same way, so the order of rows does not matter. A key listed
        // twice in Keys fails here, since a dictionary holds it once.
        Assert.Equal(Keys.Order(StringComparer.Ordinal), LocalizationTable.s.Keys.Order(StringComparer.Ordinal));
        Assert.All(LocalizationTable.s.Values, v =>
        {
            Assert.Equal(2, v.Count);
            // Tests for empty, not for blank: the English text of s_exp_5FA2F5A7 is a single space
            // and is valid.
            Assert.False(string.IsNullOrEmpty(v[0]));
            Assert.False(string.IsNullOrEmpty(v[1]));
        });
    }

    [Theory]
    [InlineData("Connected_7BAFF34D", "Подключено: ", "Connected:")]
    [InlineData("s_exp_5FA2F5A7", " ед.", " ")]
    [InlineData("s_damage_00104D6F", " ед.", " ")]
    [InlineData("s_OpsResultText_levelup", "ДОСТИГНУТ УРОВЕНЬ ", "REACHED LEVEL ")]
    [InlineData("t_FracRU_00013E70", "Свобода", "Freedom")]
    [InlineData("idx_CENTER2_BARR", "ЦЕНТР2-БАРР", "CENTER2-BARR")]
    [InlineData("subway6_0_2", "Внимание! Сильный враг! Захватить ст. Восток", "Attention! Strong enemy! Capture East station")]
    public void Code_keys_give_their_texts_with_spaces_kept(string key, string ru, string en)
    {
        // Leading and trailing spaces are part of the text and can differ between the columns: the
        // Russian "Подключено: " ends in a space, while "Connected:" does not. Trimming the table
        // would break these rows.
        Assert.Equal(ru, LocalizationTable.s[key][0]);
        Assert.Equal(en, LocalizationTable.s[key][1]);
    }

    [Fact]
    public void The_language_column_comes_from_Loc_and_defaults_to_Russian()
    {
        // Nothing is stored under Loc yet, so the 0 passed as default picks the Russian column.
        Assert.Equal("Свобода", LocalizationTable.s["t_FracRU_00013E70"][Preferences.GetInt("Loc", 0)]);
        // The row is looked up again with the new value, so a change of language shows in the next
        // lookup without reloading the table.
        Preferences.SetInt("Loc", 1);
        Assert.Equal("Freedom", LocalizationTable.s["t_FracRU_00013E70"][Preferences.GetInt("Loc", 0)]);
    }

    [Fact]
    public void Rows_with_equal_texts_are_separate_and_four_labels_break_lines()
    {
        var same = new[] { "t_Settings_9454C1E5", "Text_9454C1E5", "Text_8428AC23" }.Select(k => LocalizationTable.s[k]).ToArray();
        // Rows are compared by their texts. The three keys carry the same words but keep their own
        // entries, so none may be dropped as a duplicate.
        Assert.All(same, r => Assert.Equal(same[0], r));
        // A key is listed once if either of its texts has a line break. A new label with a break
        // must be added to the expected list at its ordinal place, where digits come before
        // capitals.
        var broken = LocalizationTable.s.Where(r => r.Value.Any(t => t.Contains('\n'))).Select(r => r.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["HelpDblClickText", "HelpSwipeDownText", "Text_50067F79", "Text_D26CE67F"], broken);
    }

    [Theory]
    [InlineData("text (1)_002A1BD3")]
    [InlineData("Text(1)_002A1BD3")]
    [InlineData("Connected_7bafF34D")]
    public void Lookup_is_exact_and_a_missing_key_fails(string key)
    {
        // Shows that a close match exists, so the failure below comes from the changed case or the
        // missing space and not from an absent row.
        Assert.True(LocalizationTable.s.ContainsKey("Text (1)_002A1BD3"));
        // A wrong key raises an exception instead of giving an empty or substitute text, so a
        // mistyped key shows at its first use.
        Assert.Throws<KeyNotFoundException>(() => LocalizationTable.s[key]);
    }

    /// <summary>
    /// The nearest indices on either side of the valid pair. There is no fallback column, so
    /// whoever reads the language from a preference has to keep it at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_language_index_other_than_0_or_1_fails(int column) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LocalizationTable.s["t_OK_000009DC"][column]);

    /// <summary>
    /// The cast is needed to reach a setter at all. Assert.Throws wants this exact exception type,
    /// so a row that did not implement IList&lt;string&gt; would fail with an invalid cast instead
    /// of passing.
    /// </summary>
    [Fact]
    public void The_table_cannot_be_changed_by_a_reader() =>
        Assert.Throws<NotSupportedException>(() => ((IList<string>)LocalizationTable.s["t_OK_000009DC"])[0] = "x");
}
