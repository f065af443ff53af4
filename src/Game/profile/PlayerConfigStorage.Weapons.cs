using PlayerDataCore;
using Quorlin.Engine;
using WeaponStruct = PlayerDataCore.PlayerClass.WeaponStruct;

// The active record's weapon table: look-ups, equipping, the network form, ratings and wear.
public partial class PlayerConfigStorage
{
    private ref WeaponStruct Weapon(string n) => ref active.wConf[active.wConfD[n]];

    public WeaponStruct wConf_GET(int i) => active.wConf[i];
    public WeaponStruct wConf_GETn(string n) => Weapon(n);
    public int wConf_GETi(string n) => active.wConfD[n];
    public int wConf_Length() => active.wConf.Length;
    public void wConf_SET(int i, WeaponStruct wp) => active.wConf[i] = wp;
    public void wConf_SETn(string n, WeaponStruct wp) => Weapon(n) = wp;

    /// <summary>Nothing owned, nothing equipped: the start of a bot's loadout.</summary>
    public void wConf_DisableAll()
    {
        var table = active.wConf;
        for (var i = 0; i < table.Length; i++) table[i].avail = table[i].en = false;
    }

    /// <summary>Owns and equips (or drops) one weapon: a bot's loadout, or a weapon picked up in the match.</summary>
    public void wConf_StateByIndex(int i, bool state)
    {
        ref var w = ref active.wConf[i];
        w.en = state;
        w.avail = state;
    }

    public void disableAllInSlot(int slot)
    {
        var table = active.wConf;
        for (var i = 0; i < table.Length; i++)
            if (table[i].slot == slot) table[i].en = false;
    }

    /// <summary>Slot type 1 names the primary weapon, any other the pistol.</summary>
    public void SetCurrentWeaponName(string name, int type)
    {
        var p = active;
        if (type == 1) p.priWeapon = name;
        else p.secWeapon = name;
        SavePlayerConfig("SetCurrentWeaponName");
    }

    public string wConfToB64() => BasePlayerClass.SaveWeaponsB64(active.wConf);

    /// <summary>
    /// Takes an owner's weapon table for this copy: faction <paramref name="frac"/>'s record becomes
    /// the active one and carries it. A text that does not decode to a whole table, or a faction
    /// other than 0 or 1, changes nothing, so the copy keeps a usable table; the answer says whether it took the table.
    /// </summary>
    public bool wConfFromB64(string b64, int frac)
    {
        if (frac is not (0 or 1))
        {
            Log.Warning($"Weapon table ignored: faction {frac} out of range");
            return false;
        }
        // a loadout comes with each life of every player: a known one is written over the table this copy owns
        if (ReferenceEquals(_profileOwner, this) && BasePlayerClass.KeptWeapons(b64) is { } kept)
        {
            pClass.pIdx = frac;
            pClass.TakeWeapons(frac, kept);
            return true;
        }
        var table = BasePlayerClass.LoadWeaponsB64(b64);
        if (table is null) return false;
        pClass.pIdx = frac;
        pClass.player[frac].wConf = table;
        return true;
    }

    public float GetWeaponRating(string wname)
    {
        ref var w = ref Weapon(wname);
        return w.UI_forceValue + w.config.upgradeLevel * w.UI_forceUpgradePerLevel;
    }

    public float GetCurrentAttackRating() => GetWeaponRating(active.priWeapon) + GetWeaponRating(active.secWeapon);

    /// <summary>How the attack rating would change with <paramref name="wname"/> in place of the primary weapon (type 1) or the pistol.</summary>
    public float GetCurrentAttackPlus(string wname, int type) =>
        GetWeaponRating(wname) + GetWeaponRating(type == 1 ? active.secWeapon : active.priWeapon) - GetCurrentAttackRating();

    // Pistols too are measured against the primary weapons' range, unclamped.
    public float getRatingDamagePercent(string wname)
    {
        var p = active;
        return (Weapon(wname).config.damage - p.ratingMin.damage) / (p.ratingMax.damage - p.ratingMin.damage);
    }

    public float getRatingAccuracyPercent(string wname)
    {
        var p = active;
        return (Weapon(wname).config.accuracy - p.ratingMin.accuracy) / (p.ratingMax.accuracy - p.ratingMin.accuracy);
    }

    public float getRatingAmmoPercent(string wname)
    {
        var p = active;
        return (float)(Weapon(wname).config.ammoInClip - p.ratingMin.ammoInClip) / (p.ratingMax.ammoInClip - p.ratingMin.ammoInClip);
    }

    public bool checkWeaponUnlocked(string name, out int wLevel)
    {
        var p = active;
        wLevel = Weapon(name).levelLock;
        return p.currentLevel >= wLevel;
    }

    public float getWeaponUpgradePrice(string name)
    {
        ref var w = ref Weapon(name);
        return w.upgradePrice[w.config.upgradeLevel];
    }

    /// <summary>Replaces the match's wear of weapon <paramref name="i"/>.</summary>
    public void wConf_SetDegradeTemp(int i, float amount) => active.wConf[i].config.degradeAmountBySession = amount;

    public float GetPriWeaponDegrade() => Weapon(active.priWeapon).config.degradeAmountBySession;
    public float GetSecWeaponDegrade() => Weapon(active.secWeapon).config.degradeAmountBySession;

    /// <summary>Moves the match's wear of both equipped weapons into their lasting wear, at most 0.1.</summary>
    public void TransferWeaponDegrade()
    {
        ref var pri = ref Weapon(active.priWeapon);
        ref var sec = ref Weapon(active.secWeapon);
        Transfer(ref pri.config);
        Transfer(ref sec.config);
        SavePlayerConfig("TransferWeaponDegrade");

        static void Transfer(ref PlayerClass.WeaponConfig c)
        {
            c.degradeAmountPersistent = Maths.Clamp(c.degradeAmountPersistent + c.degradeAmountBySession, 0f, 0.1f);
            c.degradeAmountBySession = 0;
        }
    }

    public void flushWeaponDegradeTemp()
    {
        ref var pri = ref Weapon(active.priWeapon);
        ref var sec = ref Weapon(active.secWeapon);
        pri.config.degradeAmountBySession = 0;
        sec.config.degradeAmountBySession = 0;
    }
}
