/*
 * Holds one faction's wallet, level, equipment, station progress and weapon ranges, together with
 * the starting values of its tables. The public constructor builds the tables first, then the name
 * dictionaries over them, then the rating ranges, because the later steps read the earlier ones.
 * The parameterless constructor only puts down empty values for a reader to replace. Copy clones a
 * record through a Copier that PlayerClass uses for both records, so parts shared between them
 * stay shared. findMinMaxRating runs during construction and again after Load and Peek, while
 * mp_tier is worked out from currentLevel at each read.
 */
namespace PlayerDataCore;

public partial class PlayerClass
{
    /// <summary>
    /// One faction's record. A new record carries the built-in catalogue; the balance
    /// configuration overwrites prices, locks and combat values at every load.
    /// </summary>
    [Serializable]
    public class PlayerInstance
    {
        public int fraction;
        public bool isActive;
        /// <summary>
        /// Ascending experience thresholds: ratings[k] is the score at which level k + 1 begins, so
        /// ratings[currentLevel] is the next level's threshold. RecalculateLevel scans from the top
        /// down and relies on that order.
        /// </summary>
        public int[] ratings;
        public int currentLevel;
        /// <summary>
        /// Raised when RecalculateLevel changes the level, and kept until getLevelUpTrig reads and
        /// clears it.
        /// </summary>
        public bool levelUpTrig;
        public int[] leagueRanges;
        public int experienceScore;
        public int leagueScore;
        public int softCurrency;
        public int hardCurrency;
        public float armorAmount;
        public string pName;
        public string prefabName;
        public string vestSelected;
        public string camoSelected;
        public string priWeapon;
        public string secWeapon;
        public ItemsStruct[] items;
        public WeaponStruct[] wConf;
        public Dictionary<string, SP_LocProgress> spProgress;
        public SP_BlockProgress[] spBlockProgress;
        /// <summary>
        /// Name to row number in items; wConfD does the same for wConf. Reordering a table without
        /// rebuilding its dictionary makes lookups land on another row, and IsWellFormed checks
        /// only that the numbers are in range.
        /// </summary>
        public Dictionary<string, int> itemsD;
        public Dictionary<string, int> wConfD;
        /// <summary>
        /// Worst and best value of each stat, the Pi pair for pistols and the other for rifles.
        /// Stats move independently, so a range mixes weapons: among the starting rifles the top
        /// damage, 300, is the SKS's and the top fire rate, 850, the Magpul's.
        /// </summary>
        public WeaponConfig ratingMin;
        public WeaponConfig ratingMax;
        public WeaponConfig ratingMinPi;
        public WeaponConfig ratingMaxPi;

        /// <summary>Index of the first pistol in <see cref="wConf"/>; rows before it are rifles.</summary>
        public const int FirstPistol = 15;

        /// <summary>
        /// A record equal to this one that shares nothing that can change with it (texts are shared: they cannot).
        /// What this record's parts share among themselves, the copy's share the same way, so it encodes to the same bytes.
        /// </summary>
        internal PlayerInstance Copy(Copier k)
        {
            // The memberwise clone already copies numbers, texts and the four WeaponConfig ranges;
            // arrays and dictionaries still point at the source's and are replaced below. They
            // must not be null, because the copier uses them as dictionary keys.
            var c = (PlayerInstance)MemberwiseClone();
            c.ratings = k.Of(ratings);
            c.leagueRanges = k.Of(leagueRanges);
            c.items = k.Of(items);
            // The cloned rows still point at the source's price arrays, so each is replaced. Fresh
            // is true only when the table is first copied; going over a shared table twice would
            // copy the copies.
            if (k.Fresh(wConf, out var weapons))
                for (var i = 0; i < weapons.Length; i++) weapons[i].upgradePrice = k.Of(weapons[i].upgradePrice);
            c.wConf = weapons;
            c.spProgress = k.Of(spProgress);
            // Iterating by ref over the span writes into the cloned rows themselves; a plain
            // foreach variable would be a read-only copy of each struct.
            if (k.Fresh(spBlockProgress, out var blocks))
                foreach (ref var b in blocks.AsSpan())
                {
                    b.giftPass = k.Of(b.giftPass);
                    b.locations = k.Of(b.locations);
                    b.progressChain = k.Of(b.progressChain);
                }
            c.spBlockProgress = blocks;
            c.itemsD = k.Of(itemsD);
            c.wConfD = k.Of(wConfD);
            return c;
        }

        public PlayerInstance(int frac, string prefabName)
        {
            // With 1600 points, 1600 / 3000 is 0 but 1600 / 1500 is 1 at index 2, so
            // RecalculateLevel gives level 3. The 25 entries make 25 the top level, and
            // IsWellFormed insists on that length.
            ratings =
            [
                0, 400, 1500, 3000, 4500, 7000, 10000, 15000, 21000, 28000, 35000, 42000, 50000,
                80000, 110000, 150000, 200000, 280000, 400000, 550000, 750000, 1000000, 1500000,
                2000000, 4000000,
            ];
            // Exclusive upper bounds for mp_tier, which starts at index 1 and so skips the leading
            // 0. Level 3 is not below 3 but is below 6, giving tier 2; level 25 is below only 99,
            // giving tier 8.
            leagueRanges = [0, 3, 6, 9, 12, 15, 18, 22, 99];
            items = NewItems();
            wConf = NewWeapons();
            spProgress = NewStations();
            // Each text is a key of spProgress, and its position in the block equals that
            // station's indexInBlock. The number after the list is the block's level lock.
            spBlockProgress =
            [
                new SP_BlockProgress(["subway1_0_0", "subway_sp2_0_0", "subway2_0_0", "subway_sp2_1_0"], 0),
                new SP_BlockProgress(["subway_sp2_2_1", "subway3_0_1", "subway4_0_1", "subway_sp1_0_1"], 8),
                new SP_BlockProgress(["subway_sp1_1_2", "subway5_0_2", "subway_sp2_1_2", "subway6_0_2"], 15),
            ];
            itemsD = new Dictionary<string, int>();
            wConfD = new Dictionary<string, int>();
            // The seeds are inverted, minimum high and maximum low, with reload time the other way
            // round, so real weapon values replace both ends: the MP-5's damage of 27 displaces
            // both 999 and 0.
            ratingMin = new WeaponConfig(999, 999, 1000, 100, 100, 0);
            ratingMax = new WeaponConfig(0, 0, 0, 0, 0, 100);
            // Struct assignment copies the values, so pistols get seeds of their own. After
            // findMinMaxRating it would be too late: they would start from the rifles' results.
            ratingMinPi = ratingMin;
            ratingMaxPi = ratingMax;

            fraction = frac;
            isActive = false;
            levelUpTrig = false;
            currentLevel = 1;
            experienceScore = 0;
            leagueScore = 0;
            softCurrency = 0;
            hardCurrency = 0;
            armorAmount = 100;
            pName = "Player007";
            this.prefabName = prefabName;
            vestSelected = "vest0";
            camoSelected = "camo0";
            // These selections are names, not prefabs: they must match what WeaponStruct cuts from
            // mp5_slot and pm_slot, and be keys of wConfD.
            priWeapon = "mp5";
            secWeapon = "pm";

            // Add throws on a repeated name, so two catalogue rows with the same name stop
            // construction here instead of one hiding the other.
            for (var i = 0; i < items.Length; i++) itemsD.Add(items[i].name, i);
            for (var i = 0; i < wConf.Length; i++) wConfD.Add(wConf[i].name, i);

            findMinMaxRating();
        }

        /// <summary>Used by the stored-form reader, which fills every field itself.</summary>
        internal PlayerInstance()
        {
            // Placeholders only: IsWellFormed wants 25 and 9 entries here. The rating ranges are
            // left at zero, where no positive damage could lower the minimum, so the reader has to
            // supply them too.
            ratings = leagueRanges = [];
            pName = prefabName = vestSelected = camoSelected = priWeapon = secWeapon = "";
            items = [];
            wConf = [];
            spProgress = new Dictionary<string, SP_LocProgress>();
            spBlockProgress = [];
            itemsD = new Dictionary<string, int>();
            wConfD = new Dictionary<string, int>();
        }

        /// <summary>The matchmaking tier: the first k from 1 with the level below the k-th league bound; 0 above every bound.</summary>
        public int mp_tier
        {
            get
            {
                for (var k = 1; k < leagueRanges.Length; k++)
                    if (currentLevel < leagueRanges[k]) return k;
                return 0;
            }
        }

        /// <summary>Widens the rating ranges by the current weapon values; never narrows them.</summary>
        public void findMinMaxRating()
        {
            // The second bound lets a table shorter than FirstPistol, even an empty one, pass
            // without an index error.
            for (var i = 0; i < FirstPistol && i < wConf.Length; i++) Widen(ref ratingMin, ref ratingMax, wConf[i].config);
            for (var i = FirstPistol; i < wConf.Length; i++) Widen(ref ratingMinPi, ref ratingMaxPi, wConf[i].config);
        }

        private static void Widen(ref WeaponConfig min, ref WeaponConfig max, in WeaponConfig w)
        {
            // Two separate tests rather than an else, because against the seeds a single weapon
            // may have to set both ends.
            if (w.damage < min.damage) min.damage = w.damage;
            if (w.damage > max.damage) max.damage = w.damage;
            if (w.damageHead < min.damageHead) min.damageHead = w.damageHead;
            if (w.damageHead > max.damageHead) max.damageHead = w.damageHead;
            if (w.firerate < min.firerate) min.firerate = w.firerate;
            if (w.firerate > max.firerate) max.firerate = w.firerate;
            if (w.accuracy < min.accuracy) min.accuracy = w.accuracy;
            if (w.accuracy > max.accuracy) max.accuracy = w.accuracy;
            if (w.ammoInClip < min.ammoInClip) min.ammoInClip = w.ammoInClip;
            if (w.ammoInClip > max.ammoInClip) max.ammoInClip = w.ammoInClip;
            // For reload time the worst value is the longest one.
            if (w.reloadTime > min.reloadTime) min.reloadTime = w.reloadTime;
            if (w.reloadTime < max.reloadTime) max.reloadTime = w.reloadTime;
        }

        /// <summary>
        /// One flag fills both avail and en. Slot 1 marks a rifle and 0 a pistol, and each call
        /// creates its own array of six upgrade prices, so no two rows share one.
        /// </summary>
        private static WeaponStruct Rifle(string capt, string pref, bool own, float dam, float damh, float rate, float acc, int clip, float rel) =>
            new(1, own, own, capt, pref, new WeaponConfig(dam, damh, rate, acc, clip, rel), new int[6]);

        private static WeaponStruct Pistol(string capt, string pref, bool own, float dam, float damh, float rate, float acc, int clip, float rel) =>
            new(0, own, own, capt, pref, new WeaponConfig(dam, damh, rate, acc, clip, rel), new int[6]);

        /// <summary>
        /// Order matters: fifteen rifles, then fifteen pistols. Inserting a rifle moves the split,
        /// so FirstPistol has to follow, as does the length of 30 that IsWellFormed requires.
        /// </summary>
        private static WeaponStruct[] NewWeapons() =>
        [
            Rifle("MP-5", "mp5_slot", true, 27, 30, 650, 70, 30, 2.2f),
            Rifle("Uzi Pro", "uzipro_slot", false, 38, 50, 600, 75, 35, 2f),
            Rifle("Micro SMG", "microSMG_slot", false, 55, 80, 550, 82, 32, 1.9f),
            Rifle("MP-7", "mp7_slot", false, 60, 80, 650, 85, 40, 2f),
            Rifle("Magpul", "magpul_slot", false, 65, 80, 850, 80, 40, 2.1f),
            Rifle("R-90", "r90_slot", false, 70, 85, 800, 80, 40, 2f),
            Rifle("Vector", "vector_slot", false, 80, 90, 800, 83, 33, 2f),
            Rifle("AKSU", "aksu_slot", false, 110, 130, 700, 85, 30, 2f),
            Rifle("M-416", "m416_slot", false, 130, 140, 650, 91, 30, 2.2f),
            Rifle("X8M", "x8m_slot", false, 140, 150, 620, 92, 30, 2.2f),
            Rifle("SKAR", "skar_slot", false, 150, 170, 600, 93, 30, 2.2f),
            Rifle("ArK-47", "ark47_slot", false, 160, 190, 600, 91, 30, 2f),
            Rifle("SKS", "skks_slot", false, 300, 350, 300, 99, 15, 2.4f),
            Rifle("Steyr A1", "a1_slot", false, 180, 200, 700, 96, 32, 2.4f),
            Rifle("AS Val", "asval_slot", false, 200, 300, 600, 100, 20, 2f),
            Pistol("Makarov", "pm_slot", true, 50, 70, 200, 90, 8, 2f),
            Pistol("P250", "p250_slot", false, 60, 70, 250, 90, 14, 2.4f),
            Pistol("Mk.23", "mark23_slot", false, 70, 85, 200, 89, 12, 2.2f),
            Pistol("Glock-18", "glock_slot", false, 65, 90, 250, 90, 17, 2.4f),
            Pistol("M92", "m92_slot", false, 70, 95, 200, 92, 15, 2.3f),
            Pistol("P99", "walther_slot", false, 80, 105, 200, 93, 16, 2.4f),
            Pistol("CZ-85", "cz85_slot", false, 90, 118, 200, 91, 16, 2.4f),
            Pistol("PX-4", "px4_slot", false, 95, 120, 200, 92, 14, 2.3f),
            Pistol("Tokarev", "tt_slot", false, 120, 150, 200, 95, 8, 2.2f),
            Pistol("C1911", "colt_slot", false, 110, 150, 200, 99, 8, 2.4f),
            Pistol("Five-Seven", "p57_slot", false, 100, 120, 200, 94, 20, 2f),
            Pistol("Desert", "desert_slot", false, 138, 190, 200, 96, 8, 2.5f),
            Pistol("Magnum", "mag44_slot", false, 140, 190, 120, 100, 6, 2.5f),
            Pistol("Predator", "hunter_slot", false, 150, 200, 120, 100, 7, 2.5f),
            Pistol("Stechkin", "aps_slot", false, 100, 120, 450, 96, 20, 2.2f),
        ];

        /// <summary>
        /// Available and Total find the second grenade or medkit at the first one's row plus one,
        /// so those pairs must stay adjacent. In camouflage rows the armour column is added to the
        /// vest's: vest6 with camo6 gives 200 + 30 = 230.
        /// </summary>
        private static ItemsStruct[] NewItems() =>
        [
            new(0, 'S', 0, 100, 1, "vest0", true, true, 400, "RU1"),
            new(0, 'S', 1, 120, 4, "vest1", false, false, 2000, "RU2"),
            new(0, 'H', 2, 130, 7, "vest2", false, false, 300, "US1"),
            new(0, 'S', 3, 140, 10, "vest3", false, false, 22000, "US2"),
            new(0, 'H', 4, 150, 13, "vest4", false, false, 1500, "UE1"),
            new(0, 'S', 5, 170, 17, "vest5", false, false, 140000, "UE2"),
            new(0, 'H', 6, 200, 25, "vest6", false, false, 22000, "UE3"),
            new(1, 'S', 0, 0, 1, "camo0", true, true, 1000, "MK.1"),
            new(1, 'S', 1, 5, 5, "camo1", false, false, 1500, "MK.2"),
            new(1, 'H', 2, 10, 7, "camo2", false, false, 150, "MK.3"),
            new(1, 'S', 3, 15, 10, "camo3", false, false, 7500, "MK.4"),
            new(1, 'S', 4, 20, 13, "camo4", false, false, 16000, "MK.5"),
            new(1, 'H', 5, 25, 17, "camo5", false, false, 600, "MK.6"),
            new(1, 'S', 6, 30, 25, "camo6", false, false, 100000, "MK.7"),
            new(2, 'S', 0, 0, 1, "gr0", true, true, 500, "RGD-5"),
            new(2, 'H', 1, 0, 1, "gr1", true, false, 50, "F-1"),
            new(3, 'S', 0, 0, 1, "med0", true, true, 1500, "Med Small"),
            new(3, 'H', 1, 0, 1, "med1", true, false, 100, "Med Large"),
        ];

        /// <summary>
        /// Each key is the station id, an underscore and the block number. The block number keeps
        /// keys apart: subway_sp2_1 occurs in blocks 0 and 2, with separate progress in each.
        /// </summary>
        private static Dictionary<string, SP_LocProgress> NewStations() => new()
        {
            { "subway1_0_0", new SP_LocProgress("subway1_0", 0, "idx_WEST", 0, 0) },
            { "subway_sp2_0_0", new SP_LocProgress("subway_sp2_0", 0, "idx_WEST_WALL", 0, 1) },
            { "subway2_0_0", new SP_LocProgress("subway2_0", 0, "idx_WALL", 0, 2) },
            { "subway_sp2_1_0", new SP_LocProgress("subway_sp2_1", 0, "idx_WALL_CENTER1", 0, 3) },
            { "subway_sp2_2_1", new SP_LocProgress("subway_sp2_2", 1, "idx_WALL_CENTER1", 0, 0) },
            { "subway3_0_1", new SP_LocProgress("subway3_0", 1, "idx_CENTER1", 0, 1) },
            { "subway4_0_1", new SP_LocProgress("subway4_0", 1, "idx_CENTER2", 0, 2) },
            { "subway_sp1_0_1", new SP_LocProgress("subway_sp1_0", 1, "idx_CENTER2_BARR", 0, 3) },
            { "subway_sp1_1_2", new SP_LocProgress("subway_sp1_1", 2, "idx_CENTER2_BARR", 0, 0) },
            { "subway5_0_2", new SP_LocProgress("subway5_0", 2, "idx_BARR", 0, 1) },
            { "subway_sp2_1_2", new SP_LocProgress("subway_sp2_1", 2, "idx_BARR_EAST", 0, 2) },
            { "subway6_0_2", new SP_LocProgress("subway6_0", 2, "idx_EAST", 0, 3) },
        };
    }
}
