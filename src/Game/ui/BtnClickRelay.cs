using Quorlin.Engine;
using WeaponStruct = PlayerDataCore.PlayerClass.WeaponStruct;

/// <summary>
/// A weapon entry of the shop: caption, price with its currency glyph, the equipped markers, the
/// level lock and a strength bar; a tap highlights it and hands the weapon to the shop. Every
/// started weapon button is listed by its highlight, so a purchase can refresh them all.
/// </summary>
public class BtnClickRelay : ShopButton
{
    public string weaponName = "mp5";
    public SceneObject? detailsPanel;
    public Image? tuneMarker;
    public Slider? damageSlider;
    public Slider? accuSlider;
    public Slider? ammoSlider;

    /// <summary>The weapon button that woke or was tapped last; a destroyed one reads as absent.</summary>
    public static BtnClickRelay? lastActiveRelay;
    /// <summary>The highlights of every started weapon button, each once.</summary>
    public static readonly List<Image> ui_selectors = [];

    protected override void OnCreate()
    {
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        lastActiveRelay = this;
    }

    // set-up at first activation: a button in a tab never shown is in no list
    protected override void OnStart()
    {
        TakeWidgets();
        detailsPanel = ShopWidgets.ChildObject(sceneObject, "DetailsPanel");
        tuneMarker = ShopWidgets.Child<Image>(sceneObject, "Tune");
        damageSlider = ShopWidgets.Child<Slider>(detailsPanel, "damageSlider");
        accuSlider = ShopWidgets.Child<Slider>(detailsPanel, "accuSlider");
        ammoSlider = ShopWidgets.Child<Slider>(detailsPanel, "ammoSlider");
        if (thisSelector != null && !ui_selectors.Contains(thisSelector)) ui_selectors.Add(thisSelector);
        DisableHighlights();
        RefreshVisual(shopPointer!.GetWeaponConfig(weaponName));
    }

    protected override void OnDestroy() => ui_selectors.Clear();

    public void RefreshVisual(WeaponStruct wp)
    {
        ui_Caption!.text = wp.captionText;
        ShopWidgets.ShowPrice(priceText!, priceGlyph!, priceGlyphs, wp.price, wp.cuType, nfi);
        damageSlider!.value = (pI!.getRatingDamagePercent(weaponName) + pI.getRatingAccuracyPercent(weaponName) + pI.getRatingAmmoPercent(weaponName)) * 0.5f;
        accuSlider!.sceneObject.SetActive(false);
        ammoSlider!.sceneObject.SetActive(false);
        isActiveMarker!.enabled = wp.en;
        tuneMarker!.enabled = wp.en;
        detailsPanel!.SetActive(wp.en || thisSelector!.enabled);
        if (wp.avail)
        {
            pricePanel!.SetActive(false);
            locker!.SetActive(false);
            return;
        }
        var unlocked = pI.checkWeaponUnlocked(weaponName, out var lockLevel);
        ShopWidgets.ShowLock(locker!, pricePanel!, lockText!, lockbadge!, badgeSprites, unlocked, lockLevel);
    }

    public void UpdateThisVisualState() => RefreshVisual(shopPointer!.GetWeaponConfig(weaponName));

    public void UpdateAll()
    {
        for (var i = 0; i < ui_selectors.Count; i++)
            ui_selectors[i].transform.parent?.sceneObject.GetComponent<BtnClickRelay>()?.UpdateThisVisualState();
    }

    /// <summary>Refreshes every started weapon button one frame later; nothing while no button of this menu has woken.</summary>
    public static void Refresh()
    {
        if (lastActiveRelay) lastActiveRelay!.CallAfter(nameof(UpdateAll), 0f);
    }

    /// <summary>The tap: this button alone highlighted, the weapon handed to the shop, every button redrawn.</summary>
    public void ButtonPressed()
    {
        lastActiveRelay = this;
        DisableHighlights();
        thisSelector!.enabled = true;
        var lookOnly = !pI!.checkWeaponUnlocked(weaponName, out _);
        shopPointer!.WeaponButtonClick(weaponName, priceGlyph!.sprite, lookOnly);
        UpdateAll();
    }

    private static void DisableHighlights()
    {
        foreach (var s in ui_selectors)
            if (s) s.enabled = false;
    }
}
