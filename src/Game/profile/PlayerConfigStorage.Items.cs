using Quorlin.Engine;
using ItemsStruct = PlayerDataCore.PlayerClass.ItemsStruct;

// Vests, camouflages, grenades and medkits of the active record, and this player object's
// allowance of two grenades and two medkits.
public partial class PlayerConfigStorage
{
    private const int Vest = 0;
    private const int Camo = 1;

    public int getItemIdByName(string name) => active.itemsD[name];

    public ItemsStruct getItemByName(string name) => active.items[getItemIdByName(name)];

    /// <summary>
    /// Stores <paramref name="item"/> under <paramref name="name"/>; at most one item of its type stays
    /// equipped, and a vest or camouflage becomes the selected one. An unknown name changes nothing.
    /// </summary>
    public void setItemByName(string name, ItemsStruct item)
    {
        var p = active;
        var index = getItemIdByName(name);
        for (var i = 0; i < p.items.Length; i++)
            if (p.items[i].type == item.type) p.items[i].en = false;
        p.items[index] = item;
        if (item.type == Camo) p.camoSelected = item.name;
        else if (item.type == Vest) p.vestSelected = item.name;
        SavePlayerConfig("setItemByName");
    }

    public int grenadesAvailable() => Available(ref currentGrenadeIndex, "gr0", maxGrenadePerLife);
    public int medkitsAvailable() => Available(ref currentMedIndex, "med0", maxMedkitPerLife);

    public int grenadesTotal(out int type) => Total("gr0", out type);
    public int medkitsTotal(out int type) => Total("med0", out type);

    /// <summary>Spends one grenade; its index (14 or 15) or -1 when none is available.</summary>
    public int useGrenade(out float damage)
    {
        damage = 0;
        if (grenadesAvailable() <= 0) return -1;
        ref var g = ref active.items[currentGrenadeIndex];
        g.pcs -= 1;
        damage = g.armor;
        maxGrenadePerLife -= 1;
        SavePlayerConfig("useGrenade");
        return currentGrenadeIndex;
    }

    /// <summary>Spends one medkit; its index (16 or 17) or -1 when none is available.</summary>
    public int useMedkit()
    {
        if (medkitsAvailable() <= 0) return -1;
        active.items[currentMedIndex].pcs -= 1;
        maxMedkitPerLife -= 1;
        SavePlayerConfig("useMedkit");
        return currentMedIndex;
    }

    /// <summary>Armour of the selected vest plus the selected camouflage.</summary>
    public float getArmorAmount()
    {
        var p = active;
        return getItemByName(p.vestSelected).armor + getItemByName(p.camoSelected).armor;
    }

    public bool checkItemUnlocked(string name, out int iLevel)
    {
        var p = active;
        iLevel = getItemByName(name).levelLock;
        return p.currentLevel >= iLevel;
    }

    // The second kind of each consumable directly follows the first in the table. The equipped
    // one is found once and cached for the life of this player object.
    private int Available(ref int cached, string first, int allowance)
    {
        var p = active;
        if (cached == -1)
        {
            var a = p.itemsD[first];
            if (p.items[a].en) cached = a;
            else if (p.items[a + 1].en) cached = a + 1;
            else return 0;
        }
        return Maths.Clamp(p.items[cached].pcs, 0, allowance);
    }

    private int Total(string first, out int type)
    {
        var p = active;
        var a = p.itemsD[first];
        for (var k = 0; k < 2; k++)
        {
            var item = p.items[a + k];
            if (item.pcs > 0 && item.en)
            {
                type = k + 1;
                return item.pcs;
            }
        }
        type = 0;
        return 0;
    }
}
