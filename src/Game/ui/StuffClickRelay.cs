using Quorlin.Engine;
using ItemsStruct = PlayerDataCore.PlayerClass.ItemsStruct;

/// <summary>
/// A vest, camouflage, grenade or medkit entry of the shop: caption, price, equipped marker,
/// level lock and for consumables the count; a tap re-reads its group and hands the item to the shop.
/// </summary>
public class StuffClickRelay : ShopButton
{
    /// <summary>0 vest, 1 camouflage, 2 grenade, 3 medkit; the catalogue item's own type.</summary>
    public int itemType;
    public string itemName = "setName";
    /// <summary>Every started item button, in start order.</summary>
    public static readonly List<StuffClickRelay> refreshList = [];
    public Text? ui_quantity;
    public ItemsStruct item;

    protected override void OnStart()
    {
        refreshList.Add(this);
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        TakeWidgets();
        // only grenade and medkit buttons show a count
        ui_quantity = transform.Find("QuantityText")?.sceneObject.GetComponent<Text>();
        initiateRefresh();
    }

    protected override void OnDestroy() => refreshList.Clear();

    public void initiateRefresh()
    {
        item = shopPointer!.GetItem(itemName);
        ui_Caption!.text = item.captionText;
        ShopWidgets.ShowPrice(priceText!, priceGlyph!, priceGlyphs, item.price, item.cuType, nfi);
        thisSelector!.enabled = false;
        isActiveMarker!.enabled = item.en;
        if (item.avail)
        {
            pricePanel!.SetActive(false);
            locker!.SetActive(false);
        }
        else
        {
            var unlocked = pI!.checkItemUnlocked(itemName, out var lockLevel);
            ShopWidgets.ShowLock(locker!, pricePanel!, lockText!, lockbadge!, badgeSprites, unlocked, lockLevel);
        }
        if (item.type is 2 or 3 && ui_quantity != null) ui_quantity.text = item.pcs.ToText("D") + " pcs / 50 max";
    }

    public static void requestVisualRefreshAll(int type)
    {
        for (var i = 0; i < refreshList.Count; i++)
            if (refreshList[i].itemType == type) refreshList[i].initiateRefresh();
    }

    /// <summary>The tap: the group re-read without highlights, the item handed to the shop, then this one highlighted.</summary>
    public void ButtonPressed()
    {
        requestVisualRefreshAll(itemType);
        var lookOnly = !pI!.checkItemUnlocked(itemName, out _);
        shopPointer!.ItemButtonClick(itemName, priceGlyph!.sprite, lookOnly);
        thisSelector!.enabled = true;
    }
}
