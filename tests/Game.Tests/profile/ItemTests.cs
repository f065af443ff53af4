/*
 * Checks how the player's configuration object treats consumables, vests, camouflage and lock
 * levels. Tests write item records directly through Item and Kit, call the configuration object,
 * then compare its answers, the records and the number of saves. Calling Menu() again gives a
 * second object on the same world, which shows what outlives the first one. xUnit builds a new
 * instance for each case, so the cases do not see each other's changes.
 */
using PlayerDataCore;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public class ItemTests
{
    /// <summary>
    /// Must stay above _pcs: field initializers run in textual order, and Menu() needs the world
    /// that NewWorld() sets up.
    /// </summary>
    private readonly CountingStore _store = NewWorld();
    private readonly PlayerConfigStorage _pcs = Menu();

    /// <summary>
    /// Returns a reference into the items array, so an assignment to Item(...) changes the profile
    /// record itself and saves nothing.
    /// </summary>
    private ref PlayerClass.ItemsStruct Item(string name) => ref Record(_pcs).items[_pcs.getItemIdByName(name)];

    /// <summary>Sets the equip flag and count of both kinds of a consumable.</summary>
    private void Kit(string first, bool en0, int pcs0, string second, bool en1, int pcs1)
    {
        (Item(first).en, Item(first).pcs) = (en0, pcs0);
        (Item(second).en, Item(second).pcs) = (en1, pcs1);
    }

    // first equipped, count, second equipped, count -> available, total, type, first use result
    [Theory]
    [InlineData(true, 5, false, 0, 2, 5, 1, 14)]
    [InlineData(true, 1, false, 0, 1, 1, 1, 14)]
    [InlineData(false, 3, true, 4, 2, 4, 2, 15)]
    [InlineData(true, 0, false, 0, 0, 0, 0, -1)]
    [InlineData(true, 0, true, 6, 0, 6, 2, -1)]
    [InlineData(false, 3, false, 3, 0, 0, 0, -1)]
    public void Grenades_come_from_the_equipped_kind_within_the_allowance(bool en0, int pcs0, bool en1, int pcs1, int available, int total, int type, int used)
    {
        // With both kinds equipped and the first one empty, the total passes on to the second kind
        // (6 pieces, type 2), while the available count and the use stay with the first and give 0
        // and -1.
        Kit("gr0", en0, pcs0, "gr1", en1, pcs1);
        Item("gr0").armor = 150;
        Item("gr1").armor = 350;
        Assert.Equal(available, _pcs.grenadesAvailable());
        Assert.Equal(total, _pcs.grenadesTotal(out var t));
        Assert.Equal(type, t);
        var saves = _store.saves;
        Assert.Equal(used, _pcs.useGrenade(out var damage));
        // A use that succeeds saves exactly once; a refused one must not touch the store.
        Assert.Equal(used < 0 ? saves : saves + 1, _store.saves);
        // Damage is read from the item's armor field, which is why the two kinds were given
        // different values above.
        if (used >= 0) Assert.Equal(used == 15 ? 350f : 150f, damage);
    }

    [Fact]
    public void Two_grenades_per_player_object_and_each_use_is_saved()
    {
        Kit("gr0", true, 5, "gr1", false, 0);
        Assert.Equal(14, _pcs.useGrenade(out _));
        Assert.Equal(14, _pcs.useGrenade(out _));
        Assert.Equal(0, _pcs.grenadesAvailable());
        // Refused although 3 pieces are left: the allowance of two is spent, not the stock.
        Assert.Equal(-1, _pcs.useGrenade(out _));
        Assert.Equal(3, Item("gr0").pcs);
        Assert.Equal(3, Menu().getItemByName("gr0").pcs);

        // A new player object starts with a fresh allowance.
        Assert.Equal(2, Menu().grenadesAvailable());
    }

    [Theory]
    [InlineData(true, 3, false, 0, 16, 1)]
    [InlineData(false, 0, true, 2, 17, 2)]
    [InlineData(false, 5, false, 5, -1, 0)]
    public void Medkits_work_like_grenades(bool en0, int pcs0, bool en1, int pcs1, int used, int type)
    {
        Kit("med0", en0, pcs0, "med1", en1, pcs1);
        _pcs.medkitsTotal(out var t);
        Assert.Equal(type, t);
        Assert.Equal(used, _pcs.useMedkit());
        // Both successful rows start with at least 2 pieces, so after one use the allowance, not
        // the stock, decides the 1.
        if (used >= 0) Assert.Equal(1, _pcs.medkitsAvailable());
    }

    [Fact]
    public void The_equipped_consumable_is_found_once_and_kept()
    {
        Kit("gr0", true, 4, "gr1", false, 4);
        // This call makes the object settle on gr0. Without it the search would first happen after
        // the swap below and find gr1, index 15.
        Assert.Equal(2, _pcs.grenadesAvailable());
        Kit("gr0", false, 4, "gr1", true, 4);
        Assert.Equal(14, _pcs.useGrenade(out _));
        Assert.Equal(14, _pcs.currentGrenadeIndex);
    }

    [Theory]
    [InlineData("med1", true, "med1", null)]
    [InlineData("med1", false, null, null)]
    [InlineData("camo3", false, null, "camo3")]
    [InlineData("camo3", true, "camo3", "camo3")]
    [InlineData("vest2", true, "vest2", "vest2")]
    public void Storing_an_item_leaves_at_most_one_of_its_type_equipped(string name, bool en, string? equipped, string? selected)
    {
        var item = _pcs.getItemByName(name);
        item.en = en;
        item.avail = true;
        var saves = _store.saves;

        _pcs.setItemByName(name, item);

        var type = item.type;
        // Compares the whole list of equipped names of that type, so a second equipped item fails
        // as well as a missing one.
        Assert.Equal(equipped is null ? [] : [equipped], Record(_pcs).items.Where(i => i.type == type && i.en).Select(i => i.name));
        // Selection and equip flag are separate: camo3 stored with en false stays selected
        // although nothing of its type is equipped. A null in the row leaves the selection
        // unchecked.
        if (selected is not null) Assert.Equal(selected, type == 1 ? _pcs.getCurrentCamo() : _pcs.getCurrentVest());
        Assert.Equal(saves + 1, _store.saves);
        Assert.True(Menu().getItemByName(name).avail);
    }

    [Fact]
    public void Armour_is_the_selected_vest_plus_camouflage()
    {
        Item("vest3").armor = 40;
        Item("camo2").armor = 15;
        Record(_pcs).vestSelected = "vest3";
        Record(_pcs).camoSelected = "camo2";
        Assert.Equal(55f, _pcs.getArmorAmount());
        Assert.Equal((3, 2), (_pcs.currentVest, _pcs.currentCamo));
        Assert.Equal((Item("vest3").captionText, Item("camo2").captionText), (_pcs.getCurrentVestCaption(), _pcs.getCurrentCamoCaption()));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, false)]
    public void An_item_is_unlocked_from_its_lock_level(int level, int lockLevel, bool unlocked)
    {
        Record(_pcs).currentLevel = level;
        Item("vest1").levelLock = lockLevel;
        // The bound is inclusive, level 5 opens lock 5, and the lock level is handed out even when
        // the answer is false.
        Assert.Equal(unlocked, _pcs.checkItemUnlocked("vest1", out var iLevel));
        Assert.Equal(lockLevel, iLevel);
    }
}
