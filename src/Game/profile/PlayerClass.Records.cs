/*
 * Defines the rows that fill a faction record's tables, and the gift entry of the balance data.
 * They are structs, so assigning a row copies its numbers and flags while its array fields still
 * point at the same arrays; PlayerInstance.Copy and TakeWeapons handle those arrays separately.
 * The constructors take the catalogue columns and give the other fields starting values. A default
 * struct runs no constructor and leaves texts and arrays null, which IsWellFormed refuses in a
 * stored profile.
 */
namespace PlayerDataCore;

public partial class PlayerClass
{
    /// <summary>One weapon of the weapon table; held inline in arrays, so reads are copies.</summary>
    [Serializable]
    public struct WeaponStruct
    {
        public int slot;
        public bool avail;
        public bool en;
        public int price;
        public int repairCostPerPercent;
        public int levelLock;
        /// <summary>
        /// Balance in the currency code picks hard currency only for 'H', so the 'U' set by the
        /// constructor would select the soft balance.
        /// </summary>
        public char cuType;
        public int[] upgradePrice;
        public string name;
        public string captionText;
        public string prefab;
        public float UI_forceValue;
        public float UI_forceUpgradePerLevel;
        public WeaponConfig config;

        /// <summary>
        /// Keeps the upgr array itself, not a clone, so rows given the same array share their
        /// prices.
        /// </summary>
        public WeaponStruct(int sl, bool av, bool e, string capt, string pref, WeaponConfig rt, int[] upgr)
        {
            slot = sl;
            avail = av;
            en = e;
            price = 0;
            repairCostPerPercent = 10;
            levelLock = 0;
            cuType = 'U';
            upgradePrice = upgr;
            // The name is the prefab up to its first underscore: microSMG_slot gives microSMG, and
            // a text without one is used whole. wConfD is keyed by it, so prefabs alike before the
            // underscore would collide.
            var cut = pref.IndexOf('_', StringComparison.Ordinal);
            name = cut < 0 ? pref : pref[..cut];
            captionText = capt;
            prefab = pref;
            UI_forceValue = rt.damage;
            UI_forceUpgradePerLevel = 5;
            config = rt;
        }
    }

    /// <summary>A weapon's combat values; also the shape of the rating ranges.</summary>
    [Serializable]
    public struct WeaponConfig
    {
        public float damage;
        public float damageHead;
        public float firerate;
        public float accuracy;
        public int ammoInClip;
        public float reloadTime;
        public int upgradeLevel;
        public float gainFactor;
        public float degradeAmountPersistent;
        public float degradeAmountBySession;

        public WeaponConfig(float dam, float damh, float frate, float acc, int ammoc, float reltime)
        {
            damage = dam;
            damageHead = damh;
            firerate = frate;
            accuracy = acc;
            ammoInClip = ammoc;
            reloadTime = reltime;
            upgradeLevel = 0;
            // Set only by this constructor; a default WeaponConfig has 0 here.
            gainFactor = 1;
            degradeAmountPersistent = 0;
            degradeAmountBySession = 0;
        }
    }

    /// <summary>One vest, camouflage, grenade or medkit of the item table.</summary>
    [Serializable]
    public struct ItemsStruct
    {
        public int type;
        public char cuType;
        public int index;
        /// <summary>
        /// getArmorAmount sums this for vest and camouflage, while useGrenade hands it out as the
        /// grenade's damage.
        /// </summary>
        public int armor;
        public string name;
        public bool avail;
        public bool en;
        public int price;
        public int levelLock;
        /// <summary>
        /// Starts at 0, so a new record has gr0 equipped yet grenadesAvailable returns 0.
        /// </summary>
        public int pcs;
        public string captionText;

        /// <summary>
        /// Armour and level lock are neighbouring ints, with price after the flags, so a swap still
        /// compiles: 130, 7 and 300 in the vest2 row are armour, level and price.
        /// </summary>
        public ItemsStruct(int t, char ct, int ind, int arm, int lck, string n, bool av, bool e, int pr, string capt)
        {
            type = t;
            cuType = ct;
            index = ind;
            armor = arm;
            levelLock = lck;
            name = n;
            avail = av;
            en = e;
            price = pr;
            captionText = capt;
            pcs = 0;
        }
    }

    /// <summary>Progress at one single-player station.</summary>
    [Serializable]
    public struct SP_LocProgress
    {
        public string locKeyID;
        public string locNameIdx;
        public int livesLeft;
        public int resultStars;
        public int isPassed;
        public int blockIndex;
        public int indexInBlock;
        public string locDescriptionIdx;
        public long lastEpoch;

        public SP_LocProgress(string id, int block, string nam, int dbgPassed, int idInBl)
        {
            locKeyID = id;
            blockIndex = block;
            locNameIdx = nam;
            isPassed = dbgPassed;
            indexInBlock = idInBl;
            livesLeft = 2;
            resultStars = 0;
            // Derived from the name index: idx_WEST gives idx_WEST_desc.
            locDescriptionIdx = nam + "_desc";
            lastEpoch = 0;
        }
    }

    /// <summary>Progress in one block of four stations.</summary>
    [Serializable]
    public struct SP_BlockProgress
    {
        public bool[] giftPass;
        public string[] locations;
        public int levelLock;
        public int[] progressChain;

        public SP_BlockProgress(string[] locs, int lLock)
        {
            // Both arrays made here are new for each block, while locations is kept as passed.
            // IsWellFormed expects lengths 3, 4 and 4, so a size changed here must change there
            // too.
            giftPass = new bool[3];
            locations = locs;
            levelLock = lLock;
            progressChain = [1, 0, 0, 0];
        }
    }

    /// <summary>One block gift: an item name or "SC"/"HC", and the amount. Balance data, never stored.</summary>
    [Serializable]
    public struct BlockReward
    {
        public string itemID;
        public int amount;

        public BlockReward(string id, int am)
        {
            itemID = id;
            amount = am;
        }
    }
}
