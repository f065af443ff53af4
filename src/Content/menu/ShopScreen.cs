/*
 * Builds the widget tree of a shop and hands each part to the ItemShopNew component that runs it.
 * Build is the entry: it fills the shop's sound and sprite arrays, dresses the preview soldier,
 * then passes the same shop object through AddSummary, AddTabs and AddPanels, which create widgets
 * and store them in the shop's fields. Both kinds of goods tab get their rows from EntryButton,
 * and every container starts from Panel. At run time a tab click calls the shop directly by method
 * name, while a click on an entry goes to a relay component on that entry's own button. Child
 * names are the contract with code that looks widgets up, so a renamed child must be renamed there
 * too.
 */
using Quorlin.Engine;
using static Quorlin.Content.MenuScreens;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>Names of the shop screen's objects under "Shop".</summary>
public static class ShopNames
{
    public const string Summary = "Summary";
    public const string Tabs = "Tabs";
    public const string TabPrimary = "TabPrimary", TabPistols = "TabPistols", TabVests = "TabVests", TabCamo = "TabCamo", TabGrenades = "TabGrenades";
    public const string Highlight = "Highlight";
    /// <summary>
    /// Some of these strings differ from their constants, such as Primary, which names an object
    /// called PrimaryWeapons, so look the containers up through the constants.
    /// </summary>
    public const string Primary = "PrimaryWeapons", Pistols = "Pistols", Vests = "Vests", Camo = "Camo", Grenades = "Grenades";
    public const string Indicator = "Indicator";
    public const string UpgradePanel = "UpgradePanel", RepairButton = "RepairButton", UpgradeButton = "UpgradeButton";
    public const string BuyPanel = "BuyPanel", BuyButton = "BuyButton";
    public const string ConfirmPanel = "ConfirmPanel", ConfirmButton = "ConfirmButton";
    public const string FractionTimeout = "FractionTimeout";
    public const string LevelUpButton = "DebugLevelUp";
    public const string ShopButton = "ShopButton";
    /// <summary>
    /// Joined with a weapon key to name that weapon's model under the preview soldier.
    /// </summary>
    public const string ModelPrefix = "Model_";
}

/// <summary>
/// The shop screen inside the "Shop" object: the kit summary, five tabs with one button per
/// catalogue entry, the upgrade, buy and confirmation panels, the preview soldier's look and one
/// weapon model per weapon row in its hands. The panel buttons carry no scene wiring: the shop
/// binds them at each selection.
/// </summary>
public static class ShopScreen
{
    public static readonly AudioClip SelectSound = AudioClip.Tone("ui_select", 0.06f, 1320f, 0.3f);
    /// <summary>
    /// Held as a shared instance because it serves twice: as entry 0 of the shop's price glyphs and
    /// as the first picture of the buy and confirmation panels.
    /// </summary>
    public static readonly Sprite SilverGlyph = new("glyph_silver", "shop");
    public static readonly Sprite GoldGlyph = new("glyph_gold", "shop");
    /// <summary>
    /// Gives vest0 to vest6. Each name becomes both the button's object name and the item name its
    /// relay carries, so it has to match the name the item goes by elsewhere.
    /// </summary>
    public static readonly string[] Vests = Enumerable.Range(0, 7).Select(i => "vest" + i).ToArray();
    public static readonly string[] Camouflages = Enumerable.Range(0, 7).Select(i => "camo" + i).ToArray();
    /// <summary>
    /// The prefix matters: AddTabs gives a name starting with "gr" item type 2 and any other name
    /// type 3, so a new grenade must keep that prefix. List order is row order.
    /// </summary>
    public static readonly string[] Consumables = ["gr0", "gr1", "med0", "med1"];

    /// <summary>
    /// Needs a shop object that already has an ItemShopNew component and a preview soldier child.
    /// The null-forgiving marks check nothing at run time, so if either is missing the build stops
    /// with a null reference exception.
    /// </summary>
    public static ItemShopNew Build(SceneObject shopObject)
    {
        var shop = shopObject.GetComponent<ItemShopNew>()!;
        shop.clickSound = [ClickSound, SelectSound];
        shop.priceGlyphs = [SilverGlyph, GoldGlyph];
        shop.badgeSprites = Sprites("badge_", 26);
        // Rifles come first, then pistols, the same order as weaponModels below, so one index
        // means the same weapon in both arrays. With 5 rifle keys, for example, the second pistol
        // would be at index 6. Change the order in both places or in neither.
        shop.weaponSprites = ResourceNames.RifleKeys.Concat(ResourceNames.PistolKeys).Select(k => new Sprite("weapon_" + k, "shop")).ToArray();
        shop.vestSprites = Sprites("vest_", 7);
        shop.camoSprites = Sprites("camo_", 7);
        shop.grSprites = Sprites("grenade_", 3);
        shop.medSprites = Sprites("medkit_", 3);

        var soldier = shopObject.transform.Find(MenuNames.PreviewSoldier)!.sceneObject;
        SoldierLook.Build(soldier);
        shop.soldierModels = soldier;
        // ToArray matters here because the projection creates objects: it runs once per key, where
        // a lazy sequence would make a new set of models each time it was enumerated.
        shop.weaponModels = ResourceNames.RifleKeys.Concat(ResourceNames.PistolKeys).Select(k =>
        {
            var model = Child(soldier, ShopNames.ModelPrefix + k);
            // The grip is placed relative to where the model already is, so the model has to be
            // created first. A model at (1, 1, 0) puts its grip at (0.8, 1, 0.3).
            Child(model, PlayerMainMenu.GripName, model.transform.position + new Vec3(-0.2f, 0f, 0.3f));
            // Every model starts hidden, so the soldier's hands stay empty until a weapon's model
            // is switched on.
            model.SetActive(false);
            return (SceneObject?)model;
        }).ToArray();

        AddSummary(shopObject, shop);
        AddTabs(shopObject, shop);
        AddPanels(shopObject, shop);

        var timeout = Panel(shopObject, ShopNames.FractionTimeout);
        CloseButton(timeout);
        shop.fractionToutWindow = timeout;
        // Sits directly under the shop object and not in a panel, so hiding or showing a panel
        // leaves it alone.
        Widget<Button>(shopObject, ShopNames.LevelUpButton, new Vec3(-800f, 450f, 0f)).Captioned("s_OpsResultLevelup").AddPersistentCall("onClick", shop, nameof(ItemShopNew.DBG_LevelUP));
        return shop;
    }

    /// <summary>
    /// Creates the always-built kit readout and stores each widget in its shop field. The equipment
    /// rows are 60 units apart, from the primary weapon at y 300 down to grenades and medkits,
    /// which share the row at y 60.
    /// </summary>
    private static void AddSummary(SceneObject shopObject, ItemShopNew shop)
    {
        var s = Panel(shopObject, ShopNames.Summary, active: true);
        shop.badgeImage = Widget<Image>(s, "Badge", new Vec3(-500f, 400f, 0f));
        shop.playerLevel = Widget<Text>(s, "Level", new Vec3(-450f, 400f, 0f));
        shop.priWeaponImage = Widget<Image>(s, "PriImage", new Vec3(-500f, 300f, 0f));
        shop.priWeaponName = Widget<Text>(s, "PriName", new Vec3(-400f, 300f, 0f));
        shop.secWeaponImage = Widget<Image>(s, "SecImage", new Vec3(-500f, 240f, 0f));
        shop.secWeaponName = Widget<Text>(s, "SecName", new Vec3(-400f, 240f, 0f));
        shop.vestImage = Widget<Image>(s, "VestImage", new Vec3(-500f, 180f, 0f));
        shop.vestName = Widget<Text>(s, "VestName", new Vec3(-400f, 180f, 0f));
        shop.camoImage = Widget<Image>(s, "CamoImage", new Vec3(-500f, 120f, 0f));
        shop.camoName = Widget<Text>(s, "CamoName", new Vec3(-400f, 120f, 0f));
        shop.grImage = Widget<Image>(s, "GrImage", new Vec3(-500f, 60f, 0f));
        shop.grenadeCount = Widget<Text>(s, "GrCount", new Vec3(-450f, 60f, 0f));
        shop.medImage = Widget<Image>(s, "MedImage", new Vec3(-400f, 60f, 0f));
        shop.medkitCount = Widget<Text>(s, "MedCount", new Vec3(-350f, 60f, 0f));
        shop.softCurrencyText = Widget<Text>(s, "Silver", new Vec3(300f, 450f, 0f));
        shop.hardCurrencyText = Widget<Text>(s, "Gold", new Vec3(500f, 450f, 0f));
        shop.expText = Widget<Text>(s, "Exp", new Vec3(-300f, 450f, 0f));
        var exp = Widget<Slider>(s, "ExpSlider", new Vec3(-300f, 420f, 0f));
        // above 1 at the top level, where the experience passes the last threshold
        exp.maxValue = 2f;
        shop.expSlider = exp;
        shop.attackRating = Widget<Text>(s, "Attack", new Vec3(-500f, 0f, 0f));
        shop.attackRating_plus = Widget<Text>(s, "AttackPlus", new Vec3(-440f, 0f, 0f));
        shop.defenceRating = Widget<Text>(s, "Defence", new Vec3(-500f, -60f, 0f));
        shop.defenceRating_plus = Widget<Text>(s, "DefencePlus", new Vec3(-440f, -60f, 0f));
    }

    private static void AddTabs(SceneObject shopObject, ItemShopNew shop)
    {
        var tabs = Panel(shopObject, ShopNames.Tabs, active: true);
        (string name, string op, object? arg)[] buttons =
        [
            (ShopNames.TabPrimary, nameof(ItemShopNew.OpenPriWeaponsContainer), true),
            (ShopNames.TabPistols, nameof(ItemShopNew.OpenSecWeaponsContainer), null),
            (ShopNames.TabVests, nameof(ItemShopNew.OpenArmorContainer), null),
            (ShopNames.TabCamo, nameof(ItemShopNew.OpenCamoContainer), null),
            (ShopNames.TabGrenades, nameof(ItemShopNew.OpenGrenadeContainer), null),
        ];
        // the text table names no shop tab, so each tab shows its kind of goods as a picture
        var highlights = new Image?[4];
        // The index does three jobs: it picks the tab's picture, its place and its highlight slot.
        // Reordering the buttons therefore means reordering ButtonSprites.Tabs and the slot
        // mapping below as well.
        for (var i = 0; i < buttons.Length; i++)
        {
            // Tabs stand 200 units apart and centred, from x -400 for the first to x 400 for the
            // fifth.
            var b = Widget<Button>(tabs, buttons[i].name, new Vec3(-400f + 200f * i, -450f, 0f)).Pictured(ButtonSprites.Tabs[i]);
            // The method is stored by name with its argument. The primary weapons tab passes true;
            // the others pass null.
            b.AddPersistentCall("onClick", shop, buttons[i].op, buttons[i].arg);
            // The grenade tab has no highlight, as the array has four slots. Without this skip,
            // index 4 would fall into the mapping's default case and replace the camouflage
            // highlight in slot 3.
            if (i == 4) continue;
            var h = Widget<Image>(b.sceneObject, ShopNames.Highlight, Vec3.zero);
            h.enabled = false;
            // highlights: 0 vests, 1 primary weapons, 2 pistols, 3 camouflage
            highlights[i switch { 0 => 1, 1 => 2, 2 => 0, _ => 3 }] = h;
        }
        // By now tabs 0 to 3 have filled slots 1, 2, 0 and 3, so no entry is left null.
        shop.selectors = highlights;

        shop.weaponsPrimaryContainer = WeaponTab(shopObject, ShopNames.Primary, ResourceNames.RifleKeys);
        shop.weaponsSecondaryContainer = WeaponTab(shopObject, ShopNames.Pistols, ResourceNames.PistolKeys);
        // The last argument gives each entry its item type: 0 for vests, 1 for camouflage, 2 for
        // grenades and 3 for medkits.
        shop.armorContainer = ItemTab(shopObject, ShopNames.Vests, Vests, _ => 0);
        shop.camoContainer = ItemTab(shopObject, ShopNames.Camo, Camouflages, _ => 1);
        shop.grenadeContainer = ItemTab(shopObject, ShopNames.Grenades, Consumables, n => n.StartsWith("gr", StringComparison.Ordinal) ? 2 : 3);
        shop.weaponArmorIndicator = Panel(shopObject, ShopNames.Indicator);
    }

    /// <summary>
    /// Makes one row per weapon key, in array order. The key is at once the button's name, the end
    /// of its picture's name and the weapon name its relay reports.
    /// </summary>
    private static SceneObject WeaponTab(SceneObject shopObject, string name, string[] weapons)
    {
        var tab = Panel(shopObject, name);
        for (var i = 0; i < weapons.Length; i++)
        {
            var b = EntryButton(tab, weapons[i], i).Pictured(new Sprite(ButtonSprites.WeaponPrefix + weapons[i], ButtonSprites.ShopAtlas));
            // The stored click call carries no argument, so the relay on the button's own object
            // is what remembers which weapon was pressed.
            var relay = b.sceneObject.AddComponent<BtnClickRelay>();
            relay.weaponName = weapons[i];
            b.AddPersistentCall("onClick", relay, nameof(BtnClickRelay.ButtonPressed));
            Widget<Image>(b.sceneObject, "Tune", new Vec3(40f, 20f, 0f));
            // Created with Child and not Panel, so this code does not switch it off, unlike the
            // containers.
            var details = Child(b.sceneObject, "DetailsPanel");
            details.AddComponent<RectTransform>();
            foreach (var slider in new[] { "damageSlider", "accuSlider", "ammoSlider" })
            {
                // the strength bar runs to 1.5 for a weapon strongest in all three
                var s = Widget<Slider>(details, slider, Vec3.zero);
                s.maxValue = 1.5f;
            }
        }
        return tab;
    }

    /// <summary>
    /// Like WeaponTab, but the relay also carries an item type, which the given function works out
    /// from each name. That lets the consumables tab mix two types.
    /// </summary>
    private static SceneObject ItemTab(SceneObject shopObject, string name, string[] items, Func<string, int> type)
    {
        var tab = Panel(shopObject, name);
        for (var i = 0; i < items.Length; i++)
        {
            var b = EntryButton(tab, items[i], i).Pictured(new Sprite(ButtonSprites.ItemPicture(items[i]), ButtonSprites.ShopAtlas));
            var relay = b.sceneObject.AddComponent<StuffClickRelay>();
            relay.itemName = items[i];
            relay.itemType = type(items[i]);
            b.AddPersistentCall("onClick", relay, nameof(StuffClickRelay.ButtonPressed));
            // Only grenades and medkits are counted: gr0 has type 2 and gets the text, vest0 has
            // type 0 and does not. Code reading QuantityText must expect it to be absent on vests
            // and camouflage.
            if (relay.itemType >= 2) Widget<Text>(b.sceneObject, "QuantityText", new Vec3(0f, -30f, 0f));
        }
        return tab;
    }

    /// <summary>A shop entry with the children both kinds of button read.</summary>
    private static Button EntryButton(SceneObject tab, string name, int row)
    {
        // Rows run downward by 60 units: row 0 is at y 350 and row 6 at y -10. There is no
        // wrapping, so a longer list simply continues below.
        var b = Widget<Button>(tab, name, new Vec3(200f, 350f - 60f * row, 0f));
        b.sceneObject.AddComponent<Image>();
        Widget<Text>(b.sceneObject, "CaptionText", new Vec3(-40f, 0f, 0f));
        // Only the image component is disabled. The object stays active and can be shown by
        // enabling the image again.
        Widget<Image>(b.sceneObject, "selector", Vec3.zero).enabled = false;
        Widget<Image>(b.sceneObject, "isActiveMarker", new Vec3(60f, 20f, 0f));
        var price = Widget<RectTransform>(b.sceneObject, "PricePanel", new Vec3(60f, 0f, 0f)).sceneObject;
        Widget<Text>(price, "PriceText", Vec3.zero);
        Widget<Image>(price, "Image", new Vec3(30f, 0f, 0f));
        // The price panel and the locker are both built for every entry, and neither is hidden
        // here, whether or not the item is owned or locked.
        var locker = Widget<RectTransform>(b.sceneObject, "locker", Vec3.zero).sceneObject;
        Widget<Text>(locker, "LText", Vec3.zero);
        Widget<Image>(locker, "LIcon", Vec3.zero);
        return b;
    }

    private static void AddPanels(SceneObject shopObject, ItemShopNew shop)
    {
        var upgrade = Panel(shopObject, ShopNames.UpgradePanel);
        var repair = Widget<Button>(upgrade, ShopNames.RepairButton, new Vec3(-100f, -300f, 0f)).Captioned("t_Repair_4571B01C");
        Widget<Text>(repair.sceneObject, "StateText_3A96E96F", new Vec3(0f, 20f, 0f));
        Widget<Text>(repair.sceneObject, "StateText_3A96E96E", new Vec3(0f, -20f, 0f));
        var up = Widget<Button>(upgrade, ShopNames.UpgradeButton, new Vec3(100f, -300f, 0f)).Captioned("t_weaponUpgradeName_42A61152");
        Widget<Text>(up.sceneObject, "t_Upgrade_Text", new Vec3(0f, 20f, 0f));
        Widget<Text>(up.sceneObject, "StateText_05400287", new Vec3(0f, -20f, 0f));
        shop.upgradeContainer = upgrade;
        shop.repairBtn = repair;
        shop.upgradeBtn = up;

        // The two panels share one layout and differ in names, caption and the extra text line,
        // which only the confirmation has.
        shop.buyContainer = PricePanel(shopObject, ShopNames.BuyPanel, ShopNames.BuyButton, "t_buy_3DCD24CC", aux: false);
        shop.confirmContainer = PricePanel(shopObject, ShopNames.ConfirmPanel, ShopNames.ConfirmButton, "t_Confirm_3BFB2CAC", aux: true);
    }

    private static SceneObject PricePanel(SceneObject shopObject, string name, string button, string caption, bool aux)
    {
        var panel = Panel(shopObject, name);
        Widget<Button>(panel, button, new Vec3(0f, -60f, 0f)).Captioned(caption);
        Widget<Text>(panel, "Caption_68B0A6B3", new Vec3(0f, 60f, 0f));
        Widget<Text>(panel, "PriceText", new Vec3(0f, 0f, 0f));
        // Fits halfway between the caption at y 60 and the price at y 0. On the buy panel this
        // child does not exist.
        if (aux) Widget<Text>(panel, "AuxText_BEA9AEB9", new Vec3(0f, 30f, 0f));
        // the confirmation's glyph is silver when the shop first starts: it becomes the shop's silver glyph
        Widget<Image>(panel, "GoldImage", new Vec3(60f, 0f, 0f)).sprite = SilverGlyph;
        return panel;
    }

    /// <summary>
    /// Panels start hidden unless the caller asks otherwise, which only the summary and the tab bar
    /// do. Widgets added to a hidden panel afterwards appear together with it once it is activated.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, bool active = false)
    {
        var o = Child(parent, name);
        o.AddComponent<RectTransform>();
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Numbers run from 0 to count - 1, so "badge_" with 26 gives badge_0 to badge_25, and the
    /// array index equals the number in the name. A count of 0 gives an empty array.
    /// </summary>
    private static Sprite?[] Sprites(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => (Sprite?)new Sprite(prefix + i, "shop")).ToArray();
}
