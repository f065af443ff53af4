/*
 * Looks up interface texts in two languages from a table that is built in code and not written to
 * afterwards. Build turns a list of rows into the dictionary s when the type is initialised, so
 * the lookups need no earlier set-up call. A request for a text in the current language goes from
 * Text(key) through column, which reads the stored preference, to Text(key, col) and then TryGet,
 * where the key and the column are checked. TryGet reports a miss silently through its result,
 * while Text logs it and hands back an empty string, so a caller chooses between the two by
 * whether a miss is expected. The members are static and share only s and the preference.
 */
using System.Collections.ObjectModel;
using Quorlin.Engine;

/// <summary>
/// Every text that exists in Russian and English, under its key: screen labels by their object
/// name, composed texts by fixed keys, station names and mission descriptions. Column 0 is
/// Russian, 1 English; the column in use is the preference "Loc".
/// </summary>
public sealed class LocalizationTable : Component
{
    /// <summary>Key to [Russian, English]. Built once; a missing key or a column other than 0 or 1 fails the lookup.</summary>
    public static readonly IReadOnlyDictionary<string, ReadOnlyCollection<string>> s = Build();

    /// <summary>The preference that selects the column.</summary>
    public const string ColumnKey = "Loc";

    /// <summary>The column in use: "Loc", 0 when missing; a stored value other than 0 or 1 (an edited file) reads as 0.</summary>
    public static int column
    {
        // The preference is read again on each access and nothing is cached, so a changed language
        // shows in the next lookup, while text already fetched keeps its old language. Code that
        // fetches many texts at once can read this property once and pass the number to Text(key,
        // col) or TryGet: the whole batch then stays in one language, and a bad stored value is
        // logged once and not for each text.
        get
        {
            // The default of 0 passes the range check below, so a profile with no stored choice
            // gets Russian without a warning. Only a value that is present and out of range
            // reaches the log: a stored 7, for example, is reported and read as 0. The stored
            // value is not corrected here, so the warning comes back on the next read.
            var loc = Preferences.GetInt(ColumnKey, 0);
            if (loc is 0 or 1) return loc;
            Log.Warning($"Loc {loc} is not a text column: Russian texts are shown");
            return 0;
        }
    }

    /// <summary>The text of <paramref name="key"/> in column <paramref name="col"/>; false when the table has no such key.</summary>
    public static bool TryGet(string key, int col, out string text)
    {
        // The order of the three tests matters, since && stops at the first that fails. The null
        // test comes first because a dictionary lookup throws on a null key, and the column test
        // keeps the index below within the two entries of a pair. The pattern "0 or 1" binds
        // tighter than &&, so it applies to col alone. A null key or a column such as 2 therefore
        // gives false, just as an unknown key does, and not an exception.
        if (key is not null && col is 0 or 1 && s.TryGetValue(key, out var pair))
        {
            // The index follows the order in which Build stores a pair, Russian first. For
            // "t_confHigh_002251C2", column 0 gives "Высокое" and column 1 gives "High". The text
            // comes back exactly as written in its row, with its line breaks and its leading or
            // trailing spaces.
            text = pair[col];
            return true;
        }
        // An out parameter must be set on every path. The empty string means a caller that ignores
        // the result still holds a usable string and not null, but only the result tells a miss
        // from a hit.
        text = "";
        return false;
    }

    /// <summary>The text of a fixed key in the column in use; an empty text, with a log line, when the key is missing.</summary>
    public static string Text(string key) => Text(key, column);

    /// <summary>
    /// Takes the column from the caller and does not read the preference, so a text can be fetched
    /// in a language other than the current one. The column is not brought into range here as the
    /// column property does it: any value but 0 or 1 ends in the empty text.
    /// </summary>
    public static string Text(string key, int col)
    {
        // The warning below is reached whenever TryGet gives false, which covers a null key and a
        // column outside 0 and 1 as well as an absent key. When looking into a logged key that is
        // present in the table, check the column that was passed.
        if (TryGet(key, col, out var text)) return text;
        Log.Warning($"Text key not found: {key}");
        return "";
    }

    /// <summary>
    /// Runs once, from the initialiser of s. To add a text, add one row with a key not used yet and
    /// both languages in the order Russian, English; the three values are all strings, so the
    /// compiler does not notice a swap. Rows are independent even where their texts match:
    /// "НАСТРОЙКИ" stands under "t_Settings_9454C1E5", "Text_9454C1E5" and "Text_8428AC23", and
    /// changing one leaves the other two as they are.
    /// </summary>
    private static Dictionary<string, ReadOnlyCollection<string>> Build()
    {
        (string key, string ru, string en)[] rows =
        [
            ("version_E2A893E5", "Версия", "Version"),
            ("t_FracInformation", "Выберите сторону, за которую будете сражаться.", "Choose the side you will fight for."),
            ("t_FracNoticeText", "Сторону можно менять не чаще раза в две минуты.", "You can change sides at most once every two minutes."),
            ("t_Settings_9454C1E5", "НАСТРОЙКИ", "SETTINGS"),
            ("t_SettingsCapt_595D2043", "Настройки", "Settings"),
            ("t_confHigh_002251C2", "Высокое", "High"),
            ("t_confMedium_89237B95", "Среднее", "Medium"),
            ("t_confLow_00012B34", "Низкое", "Low"),
            ("t_Restart_663278F7", "Изменения вступят в силу после перезапуска", "Changes take effect after a restart"),
            ("t_confShadows_6FBB9DBE", "Тени", "Shadows"),
            ("Text_00000058", "Качество", "Quality"),
            ("t_confFps_1A6AA926", "Показывать FPS", "Show FPS"),
            ("t_confPostEff_D4BBF982", "Эффекты", "Post effects"),
            ("t_confSound_6BB84DA3", "Звук", "Sound"),
            ("t_confMusic_0473FE05", "Музыка", "Music"),
            ("t_Single_E3658A38", "ОДИНОЧНАЯ ИГРА", "SINGLE PLAYER"),
            ("t_CreateMatch_4DF5E879", "СОЗДАТЬ МАТЧ", "CREATE MATCH"),
            ("t_Multiplayer_53D09176", "СЕТЕВАЯ ИГРА", "MULTIPLAYER"),
            ("t_Game_01EC342B", "ИГРАТЬ", "PLAY"),
            ("s_OpsResultCaption", "Результат", "Score"),
            ("s_OpsResultLevelup", "След. ур.", "Next lvl."),
            ("s_OpsResultText_success", "УСПЕШНО", "SUCCESS"),
            ("s_OpsResultText_fail", "НЕУДАЧА", "FAILED"),
            ("s_OpsResultText_spexpired", "Попыток больше не осталось", "Attempts expired"),
            ("s_OpsResultText_levelup", "ДОСТИГНУТ УРОВЕНЬ ", "REACHED LEVEL "),
            ("s_level_txt", "Уровень ", "Level "),
            ("t_RewardedButton_D9ED94CE", "x2 ЗА РЕКЛАМУ", "x2 FOR AN AD"),
            ("FracChangeCaption", "Смена стороны", "Change of side"),
            ("FracChangeText", "Вы перешли на другую сторону. У каждой стороны свой уровень, деньги и снаряжение.", "You changed sides. Each side has its own level, money and gear."),
            ("IAPInsufficientText", "Недостаточно средств", "Not enough funds"),
            ("t_TapToCloseText", "Нажмите, чтобы закрыть", "Tap to close"),
            ("t_buyAmmunition_010A7BDE", "КУПИТЬ ПАТРОНЫ", "BUY AMMO"),
            ("t_Battle_F5C5D163", "В БОЙ", "TO BATTLE"),
            ("t_weaponUpgradeName_42A61152", "Улучшение оружия", "Weapon upgrade"),
            ("t_Repair_4571B01C", "РЕМОНТ", "REPAIR"),
            ("s_StateText_3A96E96F", "Состояние: ", "Condition: "),
            ("s_StateText_3A96E96E", "Состояние: отличное", "Condition: excellent"),
            ("t_Upgrade_314521F6", "УЛУЧШИТЬ", "UPGRADE"),
            ("t_Upgrade_314521F7", "МАКСИМУМ", "MAX"),
            ("StateText_05400287", "Уровень: ", "Level: "),
            ("s_AuxText_BEA9AEB9", "Вероятность улучшения: ", "Upgrade chance: "),
            ("t_Agree_01E90D27", "СОГЛАСЕН", "AGREE"),
            ("t_Cancel_42BF0E90", "ОТМЕНА", "CANCEL"),
            ("t_buy_3DCD24CC", "КУПИТЬ", "BUY"),
            ("t_infoCaption_A1B274D9", "Информация", "Information"),
            ("t_OK_000009DC", "OK", "OK"),
            ("t_Station1_01EABCC7", "Станция 1", "Station 1"),
            ("t_Station2_2D684E44", "Станция 2", "Station 2"),
            ("t_Station3_3C01E825", "Станция 3", "Station 3"),
            ("t_Station3_3C01E826", "Станция 3", "Station 3"),
            ("t_Station4_84373AC2", "Станция 4", "Station 4"),
            ("t_Station5_3C27EF3B", "Станция 5", "Station 5"),
            ("t_createMatch_4DF5E879", "Создать матч", "Create match"),
            ("t_Monsters_A4968F47", "Монстры", "Monsters"),
            ("RoomListCaption_E00EFCE6", "Список комнат", "Room list"),
            ("t_AutorefreshCaption_E00EFCE6", "Автообновление", "Auto refresh"),
            ("t_MetroMap_84284595", "КАРТА МЕТРО", "METRO MAP"),
            ("t_Join_0022D52A", "ВОЙТИ", "JOIN"),
            ("t_Gold_00217860", "Золото", "Gold"),
            ("t_Silver_91CAC70D", "Серебро", "Silver"),
            ("t_ConfirmCaption_5A497FD3", "Подтверждение", "Confirmation"),
            ("t_Confirm_3BFB2CAC", "ПОДТВЕРДИТЬ", "CONFIRM"),
            ("t_FracNATO_0024736E", "Альянс", "Alliance"),
            ("t_FracRU_00013E70", "Свобода", "Freedom"),
            ("t_selectFrac_79805A4B", "ВЫБЕРИТЕ СТОРОНУ", "CHOOSE YOUR SIDE"),
            ("t_Loading_8F2553D2", "Загрузка...", "Loading..."),
            ("Caption_721E427B", "Ждем боевиков", "Awaiting soldiers"),
            ("Connected_7BAFF34D", "Подключено: ", "Connected:"),
            ("Status_49AA4DB1", "Статус", "Status"),
            ("t_gpdr_capt_01B0CD62", "Конфиденциальность", "Privacy"),
            ("t_gpdr_notice_56D4114F", "Чтобы продолжить, примите условия использования и политику конфиденциальности.", "To continue, please accept the terms of use and the privacy policy."),
            ("t_gpdr_terms_link_801D29A5", "Условия использования", "Terms of use"),
            ("t_gpdr_privacy_link_C042190A", "Политика конфиденциальности", "Privacy policy"),
            ("t_gpdr_confirm_86E623C8", "ПРИНЯТЬ", "ACCEPT"),
            ("s_seconds_8F254467", " сек", " sec"),
            ("s_start_8F254467", "запуск", "start"),
            ("s_init_8F254468", "Инициализация", "Initializing"),
            ("s_conn_8F254468", "Соединение", "Connection"),
            ("s_connerror_8F254468", "Ошибка соединения", "Connection error!"),
            ("s_spgame_8F254469", "ОДИНОЧНАЯ ИГРА", "SINGLE PLAYER"),
            ("s_crmatch_8F254469", "СОЗДАТЬ МАТЧ", "CREATE MATCH"),
            ("s_warriors_8F254469", "Всего бойцов: ", "Total soldiers: "),
            ("s_createroom_8F254469", "Создаем комнату", "Creating room"),
            ("s_conntomaster_8F254469", "Хост на связи, создаем комнату", "Host connected, creating room"),
            ("t_MetroMapHint", "Выберите станцию на карте", "Choose a station on the map"),
            ("t_Caption_SPselector", "Одиночная игра", "Single player"),
            ("s_fragCounter2_71A125E3", "УБИЙСТВ ОСТАЛОСЬ: ", "KILLS REMAINING: "),
            ("ZoomText_06F78A6D", "ПРИЦЕЛ", "ZOOM"),
            ("Text_50067F79", "МЕНЮ\nПАУЗЫ", "PAUSE\nMENU"),
            ("Text_04A3E183", "ПРОДОЛЖИТЬ", "RESUME"),
            ("Text_77F6BD33", "ВЫЙТИ", "EXIT"),
            ("Text_5C8A5A5A", "Пауза", "Paused"),
            ("Text_5C8A5A5A_click", "Нажмите, чтобы продолжить", "Tap to continue"),
            ("Text_D26CE67F", "ОПАСНАЯ\nЗОНА", "DANGER\nZONE"),
            ("EmptyText_03F08D2D", "Нет патронов", "Out of ammo"),
            ("Text_7313D07D", "Граната", "Grenade"),
            ("Text (1)_002A1BD3", "Аптечка", "Medkit"),
            ("Text (2)_002A1BD3", "Перки", "Perks"),
            ("Text_00240D5F", "Убийства", "Kills"),
            ("s_Caption_443687FF", "ПОБЕДА", "VICTORY"),
            ("s_Caption_443687FE", "ПОРАЖЕНИЕ", "DEFEAT"),
            ("s_Caption_443687FC", "НИЧЬЯ", "DRAW"),
            ("expCaption_F172E984", "Опыт", "Experience"),
            ("s_exp_5FA2F5A7", " ед.", " "),
            ("revenueSilver_7CC73D72", "Серебро", "Silver"),
            ("weaponDegrade_CD8C8061", "Износ оружия", "Weapon wear"),
            ("s_priDegrade_645927F6", "автомат: ", "m-gun: "),
            ("s_secDegrade_6079C20A", "пистолет: ", "pistol: "),
            ("Text_9454C1E5", "НАСТРОЙКИ", "SETTINGS"),
            ("Text_7E6D3E82", "В МЕНЮ", "TO MENU"),
            ("Text_034D31E0", "Итоги боя", "Battle summary"),
            ("SuccessCaption_F1848710", "МИССИЯ ВЫПОЛНЕНА", "MISSION COMPLETE"),
            ("FailCaption_8B06B363", "МИССИЯ ПРОВАЛЕНА", "MISSION FAILED"),
            ("destroyed_C9F3610B", "Уничтожено", "Destroyed"),
            ("Text (1)_3D63271C", "Игрок", "Player"),
            ("Text_BF956C18", "Счёт", "Score"),
            ("rating_8012872A", "Рейтинг", "Rating"),
            ("Caption (1)_7CABF24B", "Точность", "Accuracy"),
            ("s_damage_00104D6F", " ед.", " "),
            ("Caption (2)_5F1DD537", "Урон", "Damage"),
            ("Text_8428AC23", "НАСТРОЙКИ", "SETTINGS"),
            ("Text_78B626F7", "Чувствительность X", "Sensitivity X"),
            ("Text_78B626F8", "Чувствительность Y", "Sensitivity Y"),
            ("Label_2943EAAF", "Инверсия Y", "Invert Y"),
            ("Text_9D0F3870", "Сброс", "Reset"),
            ("Text_6BB84DA3", "Звук", "Sound"),
            ("Text_03E2EDD8", "Громкость", "Volume"),
            ("Label_0473FE05", "Музыка", "Music"),
            ("Text_20FE50C1", "Назад", "Back"),
            ("Text (1)_E09E72D5", "Закрыть", "Close"),
            ("WaitingText_4567BBCC", "Ожидание игроков...", "Waiting for players..."),
            ("HelpDblClickText", "Двойное касание —\nперезарядка", "Double tap\nto reload"),
            ("HelpSwipeDownText", "Проведите вниз —\nсмена оружия", "Swipe down\nto switch weapons"),
            ("sp_Block1Txt_02348756", "Блок 1", "Block 1"),
            ("sp_Block2Txt_02348756", "Блок 2", "Block 2"),
            ("sp_Block3Txt_02348756", "Блок 3", "Block 3"),
            ("t_LocationWndCaption", "Станция", "Station"),
            ("t_MetroControlTerritoryCaption", "Контроль территории", "Territory control"),
            ("t_MetroControlTerritoryNotice", "Прогресс блока сбрасывается, когда заканчивается его период.", "A block's progress resets when its period ends."),
            ("s_LocationWndAttemptCount", "Осталось попыток: ", "Attempts remaining: "),
            ("s_LocationWndDescription", "Задание: ", "Mission: "),
            ("idx_WEST", "ЗАПАД", "WEST"),
            ("idx_WEST_WALL", "ЗАПАД-СТЕНА", "WEST-WALL"),
            ("idx_WALL", "СТЕНА", "WALL"),
            ("idx_WALL_CENTER1", "СТЕНА-ЦЕНТР1", "WALL-CENTER1"),
            ("idx_CENTER1", "ЦЕНТР1", "CENTER1"),
            ("idx_CENTER2", "ЦЕНТР2", "CENTER2"),
            ("idx_CENTER2_BARR", "ЦЕНТР2-БАРР", "CENTER2-BARR"),
            ("idx_BARR", "БАРРИКАДЫ", "BARRICADES"),
            ("idx_BARR_EAST", "БАРР-ВОСТОК", "BARR-EAST"),
            ("idx_EAST", "ВОСТОК", "EAST"),
            ("giftBlock0_1", "Аптечка", "Medkit"),
            ("giftBlock0_2", "Серебро", "Silver"),
            ("giftBlock0_3", "Золото", "Gold"),
            ("giftBlock1_1", "РГД-5", "RGD-5"),
            ("giftBlock1_2", "Серебро", "Silver"),
            ("giftBlock1_3", "Золото", "Gold"),
            ("giftBlock2_1", "Ф-1", "F-1"),
            ("giftBlock2_2", "Серебро", "Silver"),
            ("giftBlock2_3", "Золото", "Gold"),
            ("s_giftWindowCaptionInfo", "Награда", "Reward"),
            ("s_giftWindowCaptionTake", "Получено", "Received"),
            ("t_BonusWindowCaption", "Ежедневный бонус", "Daily bonus"),
            ("t_BonusNotice", "Заходите каждый день, и награда будет расти.", "Come back every day for a bigger reward."),
            ("s_BonusDay", "День ", "Day "),
            ("t_ADS_reward", "Посмотрите видео и получите золото", "Watch a video to earn gold"),
            ("s_enemyExpected", "Ожидаемое количество противников: ~ ", "Expected number of zombies: ~ "),
            ("subway1_0_0", "Зачистка станции Запад", "Clearing West Station"),
            ("subway_sp2_0_0", "Зачистка перехода Запад-Стена", "Clearing West-Wall underpass"),
            ("subway2_0_0", "Устранить прорыв монстров, ст. Стена", "Clear monster breakthrough, Wall station"),
            ("subway_sp2_1_0", "Патруль между станциями Стена-Центр1", "Patrol between Wall-Center1 stations"),
            ("subway_sp2_2_1", "Разведка боем Стена-Центр1", "Fighting patrol Wall-Center1"),
            ("subway3_0_1", "Снижение популяции зомби, Центр1", "Zombie Population Reduction, Center1"),
            ("subway4_0_1", "Контроль территории, Центр2", "Area Control, Center2"),
            ("subway_sp1_0_1", "Устранить! Сильный прорыв тварей в Центр2-Баррикады", "Eliminate! Strong enemy breakthrough at Center2-Barricades"),
            ("subway_sp1_1_2", "Добить уцелевших тварей, Центр2-Баррикады", "Kill the surviving creatures, Center2-Barricades"),
            ("subway5_0_2", "Ежедневный патруль, Баррикады", "Daily Patrol, Barricades"),
            ("subway_sp2_1_2", "Проверка тоннеля Баррикады-Восток", "Check Tunnel Barricades-East"),
            ("subway6_0_2", "Внимание! Сильный враг! Захватить ст. Восток", "Attention! Strong enemy! Capture East station"),
        ];
        // Keys are compared by exact characters, and the rows depend on it:
        // "t_CreateMatch_4DF5E879" and "t_createMatch_4DF5E879" differ only in the case of one
        // letter and hold different texts. A comparer that ignores case would take them for
        // duplicates and make the filling below fail. The row count as capacity spares the table
        // from growing while it is filled.
        var table = new Dictionary<string, ReadOnlyCollection<string>>(rows.Length, StringComparer.Ordinal);
        // Add throws on a repeated key, where assigning by index would silently let the later row
        // win. Because this runs during type initialisation, one duplicate makes the whole class
        // unusable, not just that text. Each pair gets its own array, reachable only through the
        // read-only wrapper, so code that receives a pair from s cannot change a text for others.
        foreach (var (key, ru, en) in rows) table.Add(key, Array.AsReadOnly([ru, en]));
        // The caller stores the table as IReadOnlyDictionary, which offers no way to add or
        // replace entries. Lookups from several threads at once need no lock as long as it stays
        // unmodified, since a Dictionary supports concurrent readers only while nobody writes to
        // it.
        return table;
    }
}
