/*
 * Supplies the balance numbers of the game as plain public fields: rewards, health scaling, rating
 * steps and the weapon and item tables. Creating an instance runs the field initialisers, which
 * call BuiltInWeapons and BuiltInItems; these build their rows through the short helpers W and I.
 * There is no static state, so each instance owns its arrays and dictionaries, and changing one
 * leaves the others alone. DefsParser.PopulateObject can lay a JSON object over an instance: it
 * matches public field names exactly, case included, and keeps the built-in value of a field the
 * text leaves out. No value is range-checked here.
 */
namespace PlayerDataCore;

/// <summary>
/// The balance configuration. The constructor holds the built-in values; the field names are
/// also the keys of its JSON text.
/// </summary>
[Serializable]
public class JSONconfig
{
    public int jsonInterval = 30;
    public int MP_expPerRound = 100;
    public int MP_expVictory = 200;
    public int MP_expPerMyFrag = 70;
    public int MP_silverPerMyFrag = 40;
    public int MP_silverPerFractionFrag = 10;
    public int SP_expPerZombieFrag = 20;
    public int SP_expPerMonsterFrag = 50;
    public int SP_silverPerZombieFrag = 5;
    public int SP_silverPerMonsterFrag = 20;
    public int SP_EventPeriod = 28800;
    public int SP_Block2LevelLimit = 8;
    public int SP_Block3LevelLimit = 15;
    public float ZombieHP = 150;
    public float ZombieHPScaleGain = 10;
    public float MonsterHP = 600;
    public float MonsterHPScaleGain = 5;
    public float CreatureAttackScaleGain = 10;
    public float weaponDegradeIncrement = 0.00001f;
    public float weaponUpgradeIncrement = 0.05f;
    public float weaponRepairPriceGainPerPercent = 10;
    public float playerHPByLevelGain = 10;
    public int playerHPbase = 50;
    public int playerHPBigMedkitPercent = 100;
    public int playerHPSmallMedkitPercent = 50;
    /// <summary>
    /// Nine bounds in ascending order, from 0 to 99; keep them sorted when editing.
    /// </summary>
    public int[] leagueRanges = [0, 3, 6, 9, 12, 15, 18, 22, 99];
    public int goldByRewardedAds = 30;
    /// <summary>
    /// Each entry is text of three parts split by colons, such as "S:1000:0". The compiler can't
    /// check that shape, so a mistyped entry only shows when the string is parsed.
    /// </summary>
    public string[] dailyBonus = ["S:1000:0", "H:100:0", "S:5000:1", "H:200:1", "S:10000:2", "S:20000:3", "H:500:2"];
    /// <summary>
    /// In the three reward lists "med0", "gr0" and "gr1" are also keys of other_item, while "SC"
    /// and "HC" are in neither table. Renaming one of those items means changing it here too, and a
    /// plain table lookup of every reward id would miss the last two.
    /// </summary>
    public PlayerClass.BlockReward[] block0_rewards = [new("med0", 1), new("SC", 1000), new("HC", 50)];
    public PlayerClass.BlockReward[] block1_rewards = [new("gr0", 5), new("SC", 2500), new("HC", 100)];
    public PlayerClass.BlockReward[] block2_rewards = [new("gr1", 5), new("SC", 5000), new("HC", 250)];
    /// <summary>
    /// 25 values that rise strictly from 0, so the last valid index is 24.
    /// </summary>
    public int[] playerRatings =
    [
        0, 400, 1500, 3000, 4500, 7000, 10000, 15000, 21000, 28000, 35000, 42000, 50000, 80000, 110000,
        150000, 200000, 280000, 400000, 550000, 750000, 1000000, 1500000, 2000000, 4000000,
    ];
    /// <summary>
    /// PopulateObject replaces this dictionary as a whole and merges no rows: a JSON text whose
    /// wp_item names only "mp5" leaves a table of one weapon. Keys are case-sensitive.
    /// </summary>
    public Dictionary<string, WeaponConf> wp_item = BuiltInWeapons();
    public Dictionary<string, ItemConf> other_item = BuiltInItems();

    /// <summary>A weapon's balance entry.</summary>
    [Serializable]
    public struct WeaponConf
    {
        /// <summary>
        /// The built-in rows use 'S' or 'H'. In both tables every 'H' row has lock level 1; higher
        /// lock levels occur on 'S' rows only.
        /// </summary>
        public char currency;
        public int price;
        public int lockLevel;
        public int repairCostPerPercent;
        /// <summary>
        /// Copying the struct copies only the reference, so a row read from wp_item still shares
        /// this array with the table: writing to an element changes the table, while setting price
        /// on the copy does not.
        /// </summary>
        public int[] upgradePrice;
        public float UI_forceValue;
        public float UI_forceUpgradeMaxPercent;
        /// <summary>
        /// Takes whole numbers for the two UI values although their fields are floats, so a
        /// fraction can come only from JSON or a direct assignment.
        /// </summary>
        public PlayerClass.WeaponConfig wpConfig;

        // The repair factor comes before the lock level here.
        public WeaponConf(char c, int p, int rep, int l, int[] upg, int uif, int uip, PlayerClass.WeaponConfig wp)
        {
            currency = c;
            price = p;
            repairCostPerPercent = rep;
            lockLevel = l;
            upgradePrice = upg;
            UI_forceValue = uif;
            UI_forceUpgradeMaxPercent = uip;
            wpConfig = wp;
        }
    }

    /// <summary>An item's balance entry.</summary>
    [Serializable]
    public struct ItemConf
    {
        public char currency;
        public int price;
        public int lockLevel;
        /// <summary>
        /// Not limited to worn gear: "gr0" and "gr1" carry 150 and 350 here, and the med rows 0.
        /// </summary>
        public int armor;
        public int[] upgradePrice;

        /// <summary>
        /// The lock level is the third argument here, where WeaponConf takes the repair cost; both
        /// are ints, so a mix-up compiles.
        /// </summary>
        public ItemConf(char c, int p, int l, int ar, int[] upg)
        {
            currency = c;
            price = p;
            lockLevel = l;
            armor = ar;
            upgradePrice = upg;
        }
    }

    /// <summary>
    /// Takes the lock level before the repair cost and swaps them for the constructor. The "magpul"
    /// row passes 8, 16 and ends with lockLevel 8 and repairCostPerPercent 16.
    /// UI_forceUpgradeMaxPercent is fixed at 25 for every row.
    /// </summary>
    private static WeaponConf W(char c, int price, int lockLevel, int repair, int[] upgrades, int force,
        float dam, float damh, float rate, float acc, int clip, float rel) =>
        new(c, price, repair, lockLevel, upgrades, force, 25, new PlayerClass.WeaponConfig(dam, damh, rate, acc, clip, rel));

    /// <summary>
    /// Every upgrade list has six entries, five rising prices and a closing 0; a new row should
    /// keep that length. The indexer form means a repeated key silently replaces the earlier row
    /// instead of throwing.
    /// </summary>
    private static Dictionary<string, WeaponConf> BuiltInWeapons() => new()
    {
        ["mp5"] = W('S', 400, 1, 5, [50, 150, 300, 700, 1500, 0], 270, 48, 53, 650, 85, 30, 2.2f),
        ["uzipro"] = W('S', 1000, 2, 5, [150, 500, 1000, 1500, 3000, 0], 320, 53, 57, 600, 86, 35, 2f),
        ["microSMG"] = W('H', 250, 1, 10, [500, 1500, 3000, 5000, 7500, 0], 390, 55, 80, 550, 88, 32, 1.9f),
        ["mp7"] = W('S', 3500, 6, 10, [350, 1000, 2000, 3500, 5500, 0], 420, 60, 82, 650, 88, 40, 2f),
        ["magpul"] = W('S', 20000, 8, 16, [2000, 6000, 12000, 20000, 30000, 0], 450, 65, 83, 850, 90, 40, 2.1f),
        ["r90"] = W('H', 750, 1, 20, [3750, 11000, 22500, 37500, 56000, 0], 490, 70, 86, 800, 90, 40, 2f),
        ["vector"] = W('S', 30000, 10, 20, [3000, 9000, 18000, 30000, 45000, 0], 480, 75, 90, 800, 90, 33, 2f),
        ["aksu"] = W('S', 48000, 12, 25, [5000, 15000, 30000, 48000, 72000, 0], 490, 110, 130, 700, 85, 30, 2f),
        ["m416"] = W('H', 2500, 1, 30, [12500, 37500, 75000, 125000, 200000, 0], 530, 130, 140, 650, 91, 30, 2.2f),
        ["x8m"] = W('S', 120000, 14, 25, [12000, 36000, 75000, 120000, 180000, 0], 510, 140, 150, 620, 92, 30, 2.2f),
        ["skar"] = W('S', 400000, 16, 30, [40000, 120000, 240000, 400000, 600000, 0], 520, 150, 170, 600, 93, 30, 2.2f),
        ["ark47"] = W('H', 15000, 1, 35, [75000, 225000, 450000, 750000, 1125000, 0], 590, 160, 190, 600, 91, 30, 2f),
        ["skks"] = W('S', 1000000, 20, 40, [100000, 300000, 600000, 1000000, 1500000, 0], 550, 300, 350, 300, 99, 15, 2.4f),
        ["a1"] = W('S', 1500000, 24, 50, [150000, 450000, 900000, 1500000, 2250000, 0], 600, 180, 200, 700, 96, 32, 2.4f),
        ["asval"] = W('H', 30000, 1, 50, [150000, 450000, 900000, 1500000, 2250000, 0], 740, 250, 350, 600, 100, 20, 2f),
        ["pm"] = W('S', 300, 1, 5, [50, 100, 200, 300, 450, 0], 180, 50, 70, 200, 90, 8, 2f),
        ["p250"] = W('S', 1000, 3, 10, [100, 300, 600, 1000, 1500, 0], 200, 60, 70, 250, 90, 14, 2.4f),
        ["mark23"] = W('H', 150, 1, 15, [400, 1200, 2500, 4000, 6000, 0], 230, 70, 85, 200, 89, 12, 2.2f),
        ["glock"] = W('S', 3000, 7, 15, [300, 900, 1800, 3000, 4500, 0], 220, 65, 90, 250, 90, 17, 2.4f),
        ["m92"] = W('S', 7500, 9, 15, [800, 2500, 4500, 7500, 12000, 0], 235, 70, 95, 200, 92, 15, 2.3f),
        ["walther"] = W('H', 450, 1, 20, [2250, 7000, 14000, 22500, 35000, 0], 270, 80, 105, 200, 93, 16, 2.4f),
        ["cz85"] = W('S', 12000, 11, 20, [1200, 3600, 7200, 12000, 18000, 0], 255, 90, 118, 200, 91, 16, 2.4f),
        ["px4"] = W('S', 25000, 13, 25, [2500, 7500, 15000, 25000, 37500, 0], 280, 95, 120, 200, 92, 14, 2.3f),
        ["tt"] = W('H', 1200, 1, 30, [6000, 18000, 36000, 60000, 90000, 0], 310, 120, 150, 200, 95, 8, 2.2f),
        ["colt"] = W('S', 50000, 15, 25, [5000, 15000, 30000, 50000, 75000, 0], 300, 110, 150, 200, 99, 8, 2.4f),
        ["p57"] = W('S', 170000, 17, 30, [17000, 50000, 100000, 170000, 255000, 0], 320, 100, 120, 200, 94, 20, 2f),
        ["desert"] = W('H', 7000, 1, 35, [35000, 100000, 210000, 350000, 525000, 0], 400, 138, 190, 200, 96, 8, 2.5f),
        ["mag44"] = W('S', 400000, 19, 35, [40000, 120000, 240000, 400000, 600000, 0], 360, 140, 190, 120, 100, 6, 2.5f),
        ["hunter"] = W('S', 800000, 21, 45, [80000, 240000, 450000, 800000, 1200000, 0], 390, 150, 200, 120, 100, 7, 2.5f),
        ["aps"] = W('H', 17000, 1, 50, [85000, 255000, 500000, 850000, 1275000, 0], 460, 100, 120, 450, 96, 20, 2.2f),
    };

    /// <summary>
    /// Each call makes a new two-element array of zeros, so no two items share their upgrade
    /// prices.
    /// </summary>
    private static ItemConf I(char c, int price, int lockLevel, int armor) => new(c, price, lockLevel, armor, [0, 0]);

    private static Dictionary<string, ItemConf> BuiltInItems() => new()
    {
        ["vest0"] = I('S', 400, 1, 10),
        ["vest1"] = I('S', 2000, 4, 35),
        ["vest2"] = I('H', 300, 1, 50),
        ["vest3"] = I('S', 22000, 10, 60),
        ["vest4"] = I('H', 1500, 1, 80),
        ["vest5"] = I('S', 140000, 17, 90),
        ["vest6"] = I('H', 22000, 1, 150),
        ["camo0"] = I('S', 1000, 1, 0),
        ["camo1"] = I('S', 1500, 5, 5),
        ["camo2"] = I('H', 150, 1, 10),
        ["camo3"] = I('S', 7500, 10, 10),
        ["camo4"] = I('S', 16000, 13, 20),
        ["camo5"] = I('H', 600, 1, 35),
        ["camo6"] = I('S', 100000, 25, 50),
        ["gr0"] = I('S', 200, 1, 150),
        ["gr1"] = I('H', 50, 1, 350),
        ["med0"] = I('S', 500, 1, 0),
        ["med1"] = I('H', 100, 1, 0),
    };
}
