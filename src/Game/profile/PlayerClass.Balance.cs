using System.Text.Json;
using Quorlin.Engine;

namespace PlayerDataCore;

public partial class PlayerClass
{
    // Balance values read across the game; process-wide, never stored, set by every configuration pass.
    public static int jsonInterval;
    public static int MP_expPerRound;
    public static int MP_expVictory;
    public static int MP_expPerMyFrag;
    public static int MP_silverPerMyFrag;
    public static int MP_silverPerFractionFrag;
    public static int SP_expPerZombieFrag;
    public static int SP_expPerMonsterFrag;
    public static int SP_silverPerZombieFrag;
    public static int SP_silverPerMonsterFrag;
    public static int SP_EventPeriod;
    public static float ZombieHP;
    public static float ZombieHPScaleGain;
    public static float MonserHP;
    public static float MonsterHPScaleGain;
    public static float CreatureAttackScaleGain;
    public static float wpDegradeIncrement;
    public static float wpUpgradeIncrement;
    public static int playerHPbase;
    public static float playerHPByLevelGain;
    public static float playerHPBigMedkitPercent;
    public static float playerHPSmallMedkitPercent;
    public static int goldByRewardedAds;
    public static string[] dailyBonus = [];
    public static List<BlockReward[]> blocksReward = [];

    // a new runtime puts the balance back to these start values, as a new process would
    static PlayerClass() => ResetBalance();

    /// <summary>Puts the balance statics back to their initial values, as at the type's first use.</summary>
    internal static void ResetBalance()
    {
        var c = new JSONconfig();
        ApplyStatics(c, [c.block0_rewards, c.block1_rewards, c.block2_rewards], c.dailyBonus);
        // The configuration never sets this one; it keeps its own initial value.
        CreatureAttackScaleGain = 10;
    }

    /// <summary>Options of the JSON reader that fills a configuration: fields by name, absent keys keep their values.</summary>
    internal static readonly JsonSerializerOptions ConfigJson = new() { IncludeFields = true };

    /// <summary>
    /// The configuration pass: copies prices, locks, combat and armour values into both faction
    /// records and the balance values into the statics, then saves. <paramref name="str"/> null
    /// means the built-in configuration, else a JSON text of it (unreadable JSON fails here,
    /// before anything changes).
    /// </summary>
    public void ProcessJSONConfig(string? str)
    {
        ApplyJSONConfig(str);
        Save("ProcessJSONConfig");
    }

    /// <summary>The configuration pass without the save, for a profile that must not write the store.</summary>
    public void ApplyJSONConfig(string? str)
    {
        var c = str is null
            ? _builtInConfig ??= new JSONconfig()
            : JsonSerializer.Deserialize<JSONconfig>(str, ConfigJson) ?? throw new JsonException("the configuration text is null");
        var tables = _spareTables ?? new PassTables();
        _spareTables = null;
        try
        {
            ApplyPlan(new BalancePlan(c), c, tables);
        }
        finally
        {
            tables.Clear();
            _spareTables = tables;
        }
    }

    private void ApplyPlan(BalancePlan plan, JSONconfig c, PassTables tables)
    {
        var builtIn = ReferenceEquals(c, _builtInConfig);
        T[] Handed<T>(T[] a) => builtIn ? (T[])a.Clone() : a;

        // Check the whole configuration against this profile first, so that a missing entry
        // never leaves the profile half configured: each gap takes the built-in value.
        var (weaponAt, itemAt) = (tables.weaponAt, tables.itemAt);
        var (weaponRows, itemRows) = (0, 0);
        foreach (var r in player) (weaponRows, itemRows) = (weaponRows + r.wConf.Length, itemRows + r.items.Length);
        var weapons = tables.Weapons(weaponRows);
        var items = tables.Items(itemRows);
        var refills = tables.Refills(weaponRows);
        foreach (var r in player)
        {
            foreach (var w in r.wConf)
                if (weaponAt.TryAdd(w.name, weaponAt.Count) && plan.Weapon(w.name) is { } entry)
                {
                    // the built-in prices go into the array the weapon's rows hold, where only they hold it
                    var mine = builtIn ? OwnArray(w.upgradePrice, entry.upgradePrice, w.name) : null;
                    if (mine is not null) refills[weaponAt.Count - 1] = entry.upgradePrice;
                    weapons[weaponAt.Count - 1] = entry with { upgradePrice = mine ?? Handed(entry.upgradePrice) };
                }
            foreach (var it in r.items)
                if (itemAt.TryAdd(it.name, itemAt.Count)) items[itemAt.Count - 1] = plan.Item(it.name);
        }

        for (var i = 0; i < weaponAt.Count; i++)
            if (refills[i] is { } prices && weapons[i] is { } e) prices.CopyTo(e.upgradePrice, 0);
        foreach (var r in player)
        {
            for (var i = 0; i < r.wConf.Length; i++)
            {
                if (weapons[weaponAt[r.wConf[i].name]] is not { } e) continue;
                var w = r.wConf[i];
                w.price = e.price;
                w.cuType = e.currency;
                // An owned weapon keeps the lock level it was bought at.
                if (!w.avail) w.levelLock = e.lockLevel;
                w.upgradePrice = e.upgradePrice;
                w.config.accuracy = e.wpConfig.accuracy;
                w.config.ammoInClip = e.wpConfig.ammoInClip;
                w.config.damage = e.wpConfig.damage;
                w.config.damageHead = e.wpConfig.damageHead;
                w.config.firerate = e.wpConfig.firerate;
                w.config.reloadTime = e.wpConfig.reloadTime;
                w.repairCostPerPercent = e.repairCostPerPercent;
                w.UI_forceValue = e.UI_forceValue;
                w.UI_forceUpgradePerLevel = e.UI_forceUpgradeMaxPercent * 0.2f;
                r.wConf[i] = w;
            }
        }

        int[] leagueRanges;
        if (builtIn && OwnArray(player[0].leagueRanges, plan.LeagueRanges, null) is { } ranges)
        {
            plan.LeagueRanges.CopyTo(ranges, 0);
            leagueRanges = ranges;
        }
        else leagueRanges = Handed(plan.LeagueRanges);
        foreach (var r in player)
        {
            for (var i = 0; i < r.items.Length; i++)
            {
                if (items[itemAt[r.items[i].name]] is not { } e) continue;
                var it = r.items[i];
                it.price = e.price;
                it.cuType = e.currency;
                it.levelLock = e.lockLevel;
                it.armor = e.armor;
                r.items[i] = it;
            }
            r.spBlockProgress[1].levelLock = c.SP_Block2LevelLimit;
            r.spBlockProgress[2].levelLock = c.SP_Block3LevelLimit;
            r.leagueRanges = leagueRanges;
        }

        ApplyStatics(c, [Handed(plan.Rewards(c.block0_rewards, 0)), Handed(plan.Rewards(c.block1_rewards, 1)), Handed(plan.Rewards(c.block2_rewards, 2))],
            Handed(plan.DailyBonus));
    }

    /// <summary>
    /// <paramref name="mine"/> when it can take <paramref name="source"/>'s values in place: as long, and held in this
    /// profile only by the rows of weapon <paramref name="weapon"/>, or with no weapon only as the records' league ranges.
    /// </summary>
    private int[]? OwnArray(int[]? mine, int[] source, string? weapon) =>
        mine is null || mine.Length != source.Length || ReferenceEquals(mine, source) || HeldBesides(mine, ranges: weapon is null, weapon) ? null : mine;

    // a pass's working tables, kept for the thread's next pass: each bot's and human's new life made them anew
    [ThreadStatic] private static PassTables? _spareTables;

    /// <summary>
    /// Each name's place and the entry found for it, empty between passes. Entries by their place in an array:
    /// tables of the entries themselves would compile their methods anew in each client's context.
    /// </summary>
    private sealed class PassTables
    {
        public readonly Dictionary<string, int> weaponAt = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> itemAt = new(StringComparer.Ordinal);
        private JSONconfig.WeaponConf?[] _weapons = [];
        private JSONconfig.ItemConf?[] _items = [];
        private int[]?[] _refills = [];

        public JSONconfig.WeaponConf?[] Weapons(int rows) => _weapons.Length >= rows ? _weapons : _weapons = new JSONconfig.WeaponConf?[rows];
        public JSONconfig.ItemConf?[] Items(int rows) => _items.Length >= rows ? _items : _items = new JSONconfig.ItemConf?[rows];
        /// <summary>By a weapon's place, the configuration's prices to write into the array its rows keep.</summary>
        public int[]?[] Refills(int rows) => _refills.Length >= rows ? _refills : _refills = new int[]?[rows];

        public void Clear()
        {
            weaponAt.Clear();
            itemAt.Clear();
            Array.Clear(_weapons);
            Array.Clear(_items);
            Array.Clear(_refills);
        }
    }

    // The built-in configuration, made once per runtime: a pass only reads it and hands the records and the balance
    // copies of its arrays, so none of them shares an array with it or with another pass's profile.
    private static JSONconfig? _builtInConfig;

    private static void ApplyStatics(JSONconfig c, List<BlockReward[]> rewards, string[] daily)
    {
        MP_expPerRound = c.MP_expPerRound;
        MP_expVictory = c.MP_expVictory;
        MP_expPerMyFrag = c.MP_expPerMyFrag;
        MP_silverPerMyFrag = c.MP_silverPerMyFrag;
        MP_silverPerFractionFrag = c.MP_silverPerFractionFrag;
        SP_expPerZombieFrag = c.SP_expPerZombieFrag;
        SP_expPerMonsterFrag = c.SP_expPerMonsterFrag;
        SP_silverPerZombieFrag = c.SP_silverPerZombieFrag;
        SP_silverPerMonsterFrag = c.SP_silverPerMonsterFrag;
        ZombieHP = c.ZombieHP;
        ZombieHPScaleGain = c.ZombieHPScaleGain;
        MonserHP = c.MonsterHP;
        MonsterHPScaleGain = c.MonsterHPScaleGain;
        wpDegradeIncrement = c.weaponDegradeIncrement;
        wpUpgradeIncrement = c.weaponUpgradeIncrement;
        playerHPByLevelGain = c.playerHPByLevelGain;
        playerHPbase = c.playerHPbase;
        blocksReward = rewards;
        SP_EventPeriod = c.SP_EventPeriod;
        dailyBonus = daily;
        playerHPBigMedkitPercent = c.playerHPBigMedkitPercent / 100f;
        playerHPSmallMedkitPercent = c.playerHPSmallMedkitPercent / 100f;
        goldByRewardedAds = c.goldByRewardedAds;
        jsonInterval = c.jsonInterval;
    }

    /// <summary>Resolves each part of a configuration, falling back to the built-in value where it has a gap.</summary>
    private sealed class BalancePlan(JSONconfig c)
    {
        private JSONconfig? _builtIn;
        private JSONconfig BuiltIn => _builtIn ??= new JSONconfig();

        public JSONconfig.WeaponConf? Weapon(string name)
        {
            if (c.wp_item is not null && c.wp_item.TryGetValue(name, out var e))
            {
                if (e.upgradePrice is not null) return e;
                Log.Warning($"Balance configuration: weapon {name} has no upgrade prices, built-in prices used");
                e.upgradePrice = BuiltIn.wp_item.TryGetValue(name, out var b) ? b.upgradePrice : new int[6];
                return e;
            }
            if (BuiltIn.wp_item.TryGetValue(name, out var builtIn))
            {
                Log.Warning($"Balance configuration: no entry for weapon {name}, built-in entry used");
                return builtIn;
            }
            Log.Warning($"Balance configuration: no entry for weapon {name}, left as stored");
            return null;
        }

        public JSONconfig.ItemConf? Item(string name)
        {
            if (c.other_item is not null && c.other_item.TryGetValue(name, out var e)) return e;
            if (BuiltIn.other_item.TryGetValue(name, out var builtIn))
            {
                Log.Warning($"Balance configuration: no entry for item {name}, built-in entry used");
                return builtIn;
            }
            Log.Warning($"Balance configuration: no entry for item {name}, left as stored");
            return null;
        }

        private int[]? _leagueRanges;

        /// <summary>One array for both records, as the configuration's own.</summary>
        public int[] LeagueRanges => _leagueRanges ??=
            c.leagueRanges is { Length: 9 } ? c.leagueRanges : Fallback("leagueRanges", BuiltIn.leagueRanges);

        public string[] DailyBonus => c.dailyBonus is { Length: > 0 } ? c.dailyBonus : Fallback("dailyBonus", BuiltIn.dailyBonus);

        public BlockReward[] Rewards(BlockReward[]? given, int block) =>
            given is { Length: 3 } ? given : Fallback($"block{block}_rewards", block switch
            {
                0 => BuiltIn.block0_rewards,
                1 => BuiltIn.block1_rewards,
                _ => BuiltIn.block2_rewards,
            });

        private static T Fallback<T>(string key, T builtIn)
        {
            Log.Warning($"Balance configuration: {key} missing or malformed, built-in value used");
            return builtIn;
        }
    }
}
