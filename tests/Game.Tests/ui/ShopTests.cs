/*
 * Drives the whole shop screen through simulated presses and checks panels, texts, balances and
 * the saved profile. ShopWorld builds the menu, lets a test alter and save the profile, and then
 * opens the shop, which reads that profile as it opens. Tests usually press a tab, step one frame
 * so that its buttons are ready, press an entry and then go through the buy, confirm or upgrade
 * panel. Results are read in two places: w.profile is the live profile in memory, while Weapon and
 * Item load what was actually saved.
 */
using PlayerDataCore;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using ItemsStruct = PlayerDataCore.PlayerClass.ItemsStruct;
using WeaponStruct = PlayerDataCore.PlayerClass.WeaponStruct;

namespace Quorlin.Game.Tests.ui;

/// <summary>The shop built as in scene 0, under a menu root with its profile, a camera for the click sounds and the pop-up.</summary>
internal sealed class ShopWorld
{
    /// <summary>
    /// Only Press needs this prefix, because UIInteraction takes a path from the menu root while
    /// the other helpers search below the shop.
    /// </summary>
    public const string Path = "menu/Shop/";

    public readonly CountingStore store;
    /// <summary>
    /// The live profile the shop works on. Changes made to it after the constructor are not saved
    /// by this class.
    /// </summary>
    public readonly PlayerConfigStorage profile;
    public readonly ItemShopNew shop;
    public readonly InfoWindow2Handler popup;
    public readonly SceneObject selector;
    public readonly SceneObject info;

    /// <summary>A menu whose stored profile <paramref name="prepare"/> has changed; the shop opens on it.</summary>
    public ShopWorld(int faction = 0, Action<PlayerConfigStorage>? prepare = null, int loc = 1, bool open = true)
    {
        store = new CountingStore();
        profile = MenuKit.Start(store, faction);
        if (prepare != null)
        {
            // The change is saved before the shop exists, so the opening and the Stored probes
            // both see it.
            prepare(profile);
            profile.SavePlayerConfig("test");
        }
        Preferences.SetInt("Loc", loc);
        var root = profile.sceneObject;
        // The tag marks it as the main camera.
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vec3(0f, 1f, -10f);

        // The shop stays inactive while it is put together, so its soldier, pop-up, faction screen
        // and message window are all assigned before Open lets it run.
        var o = UiKit.Child(root, "Shop", active: false);
        o.AddComponent<RectTransform>();
        shop = o.AddComponent<ItemShopNew>();
        var soldier = UiKit.Child(o, MenuNames.PreviewSoldier);
        soldier.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Soldier;
        soldier.AddComponent<PlayerMainMenu>();
        ShopScreen.Build(o);
        var p = UiKit.Child(root, "statusWindow", active: false);
        popup = p.AddComponent<InfoWindow2Handler>();
        popup.resultCaption = UiKit.With<Text>(p, "Caption");
        popup.resultText = UiKit.With<Text>(p, "Text");
        shop.statusWindow = popup;
        selector = UiKit.Child(root, "FractionScreen", active: false);
        shop.fractionSelector = selector;
        info = UiKit.Child(root, "InfoWindow", active: false);
        shop.infoWindow = info;
        // A test passes open: false when it has to set something, such as a preference, that the
        // shop reads while opening.
        if (open) Open();
    }

    /// <summary>
    /// Activation followed by one step runs the opening. Calling it again after the shop was
    /// deactivated runs the opening once more.
    /// </summary>
    public void Open()
    {
        shop.sceneObject.SetActive(true);
        Runtime.Current.Step();
    }

    /// <summary>
    /// A wrong path throws with its name, but a missing component comes back as null in spite of
    /// the operator and fails only where the caller uses it.
    /// </summary>
    public T Widget<T>(string path) where T : Component => Object(path).GetComponent<T>()!;
    public string TextOf(string path) => Widget<Text>(path).text;
    /// <summary>
    /// Reads the object's own flag and not that of its parents, so a widget inside a closed tab can
    /// still count as shown.
    /// </summary>
    public bool Shown(string path) => Object(path).activeSelf;
    /// <summary>
    /// Has to find inactive objects too, because tests look into panels that are closed.
    /// </summary>
    private SceneObject Object(string path) => shop.transform.Find(path)?.sceneObject ?? throw new InvalidOperationException("no " + path);
    /// <summary>
    /// The result tells whether the press took effect; tests assert it where a silent miss would
    /// make later checks meaningless.
    /// </summary>
    public bool Press(string path) => UIInteraction.Press(Path + path);

    public WeaponStruct Weapon(string name) => Stored(p => p.wConf_GETn(name));
    public ItemsStruct Item(string name) => Stored(p => p.getItemByName(name));

    /// <summary>What the store holds: a second profile component loads it.</summary>
    private static T Stored<T>(Func<PlayerConfigStorage, T> read)
    {
        // Reading through a fresh component shows a change that was made in memory but never
        // saved, which w.profile would hide.
        var probe = new SceneObject("probe").AddComponent<PlayerConfigStorage>();
        var value = read(probe);
        SceneObject.Destroy(probe.sceneObject);
        return value;
    }
    /// <summary>
    /// The list of played sounds keeps growing, so tests take the count before an action and
    /// compare the difference.
    /// </summary>
    public int Clicks(string clip) => AudioSource.soundsAtPoints.Count(s => s.clip.name == clip);
}

public sealed class ShopTests
{
    /// <summary>
    /// Reads the record, applies the change and writes the result back. Used inside prepare, it
    /// reaches the saved profile through the save that ShopWorld makes afterwards.
    /// </summary>
    private static void SetWeapon(PlayerConfigStorage p, string name, Func<WeaponStruct, WeaponStruct> change) =>
        p.wConf_SETn(name, change(p.wConf_GETn(name)));

    private static void SetItem(PlayerConfigStorage p, string name, Func<ItemsStruct, ItemsStruct> change) =>
        p.setItemByName(name, change(p.getItemByName(name)));

    /// <summary>
    /// Raises the experience threshold by threshold until the level is reached, and does nothing
    /// for a level already held. The final call reads the level-up flag, which clears it, so that
    /// the shop does not open with the level-up pop-up.
    /// </summary>
    private static void Level(PlayerConfigStorage p, int level)
    {
        while (p.getCurrentLevel() < level) p.expScore = p.getNextLevelScore() - p.expScore;
        p.getLevelUpTrig();
    }

    [Fact]
    public void Without_a_faction_the_shop_hands_over_to_the_faction_screen_and_fills_nothing()
    {
        // Capturing starts before the world is built because the message is logged while the shop
        // opens in the constructor.
        using var log = Log.Capture();
        var w = new ShopWorld(faction: -1);
        Assert.True(w.selector.activeSelf);
        Assert.False(w.shop.sceneObject.activeSelf);
        Assert.Contains("fraction change initiated: -1", log.Lines);
        // The summary text is still empty, which shows that the opening stopped before filling
        // anything.
        Assert.Equal("", w.TextOf("Summary/Silver"));
        Assert.False(w.shop.soldierModels!.activeSelf);
    }

    [Fact]
    public void The_opening_fills_the_summary_from_the_stored_profile_and_shows_a_level_up_and_a_waiting_message_once()
    {
        var w = new ShopWorld(prepare: p =>
        {
            p.addCurrency('S', 20000);
            p.addCurrency('H', 1234567);
            // Passing the first threshold by 5 makes the level 2 and leaves the level-up flag set,
            // which is what brings up the pop-up below. Level would have cleared the flag.
            p.expScore = p.getNextLevelScore() + 5;
        });
        Preferences.SetInt("LastMSGCode", 2);
        // The new profile has no money of its own, so the balances equal the amounts added,
        // grouped in threes with spaces.
        Assert.Equal(("20 000", "1 234 567"), (w.TextOf("Summary/Silver"), w.TextOf("Summary/Gold")));
        Assert.Equal("2", w.TextOf("Summary/Level"));
        Assert.Equal("badge_2", w.Widget<Image>("Summary/Badge").sprite!.name);
        Assert.Equal($"{w.profile.expScore} / {w.profile.getNextLevelScore()}", w.TextOf("Summary/Exp"));
        Assert.True(w.popup.sceneObject.activeSelf);
        Assert.Equal("MP-5", w.TextOf("Summary/PriName"));
        Assert.Equal("weapon_mp5", w.Widget<Image>("Summary/PriImage").sprite!.name);
        Assert.Equal("weapon_pm", w.Widget<Image>("Summary/SecImage").sprite!.name);
        Assert.Equal(("vest_0", "RU1"), (w.Widget<Image>("Summary/VestImage").sprite!.name, w.TextOf("Summary/VestName")));
        Assert.True(w.shop.soldierModels!.activeSelf);
        Assert.True(w.Shown("PreviewSoldier/Model_mp5"));
        Assert.False(w.Shown("PreviewSoldier/Model_pm"));

        // shown again: the level-up flag was cleared by reading it, the message code by its window
        w.popup.ShowWND(false);
        // Both windows are closed by hand first, so that one found open after the second opening
        // could only have been opened by it.
        w.info.SetActive(false);
        Preferences.SetInt("LastMSGCode", 0);
        w.shop.sceneObject.SetActive(false);
        w.Open();
        Assert.False(w.popup.sceneObject.activeSelf);
        Assert.False(w.info.activeSelf);
    }

    [Fact]
    public void A_new_profile_opens_with_the_message_window_when_a_code_waits()
    {
        // The message code is read while the shop opens, so it has to be set between building and
        // opening.
        var w = new ShopWorld(open: false);
        Preferences.SetInt("LastMSGCode", 3);
        w.Open();
        Assert.True(w.info.activeSelf);
    }

    [Fact]
    public void At_the_top_level_the_next_threshold_reads_infinite_and_the_slider_divides_by_the_last()
    {
        var w = new ShopWorld(prepare: p => Level(p, 25));
        Assert.EndsWith(" / infinite", w.TextOf("Summary/Exp"));
        // getNextLevelScore still returns a number at level 25, and the slider uses it although
        // the text says infinite. The cast keeps the expected value from being an integer
        // division.
        Assert.Equal(w.profile.expScore / (float)w.profile.getNextLevelScore(), w.shop.expSlider!.value, 5);
    }

    /// <summary>Tab presses in turn against the open panel afterwards (null: none) and the lit highlight (-1: none).</summary>
    public static TheoryData<string[], string?, int, bool> TabPresses => new()
    {
        { [ShopNames.TabPrimary], ShopNames.Primary, 1, true },
        { [ShopNames.TabPrimary, ShopNames.TabPrimary], null, -1, false },
        { [ShopNames.TabPistols], ShopNames.Pistols, 2, true },
        { [ShopNames.TabVests, ShopNames.TabCamo], ShopNames.Camo, 3, true },
        { [ShopNames.TabVests], ShopNames.Vests, 0, true },
        { [ShopNames.TabGrenades, ShopNames.TabGrenades], ShopNames.Grenades, -1, false },
    };

    /// <summary>
    /// A second press closes the primary tab, and pressing another tab replaces the open one. The
    /// grenade tab differs: two presses leave it open, with no highlight and no indicator.
    /// </summary>
    [Theory]
    [MemberData(nameof(TabPresses))]
    public void Toggling_tabs_close_on_a_second_press_and_only_the_grenade_tab_has_no_highlight_or_indicator(string[] presses, string? open, int highlight, bool indicator)
    {
        var w = new ShopWorld();
        foreach (var p in presses) Assert.True(w.Press($"{ShopNames.Tabs}/{p}"));
        // The panels are checked against one name, so a null name requires all five to be closed.
        foreach (var panel in new[] { ShopNames.Primary, ShopNames.Pistols, ShopNames.Vests, ShopNames.Camo, ShopNames.Grenades })
            Assert.Equal(panel == open, w.Shown(panel));
        // Builds the expected row of four flags: highlight 1 gives off, on, off, off, and -1
        // matches no index, so the row is entirely off.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == highlight), w.shop.selectors.Select(s => s!.enabled));
        Assert.Equal(indicator, w.Shown(ShopNames.Indicator));
    }

    [Fact]
    public void The_pistol_tab_puts_the_pistol_in_the_hands_and_the_vest_tab_empties_them()
    {
        var w = new ShopWorld();
        var hands = w.shop.soldierModels!.GetComponent<PlayerMainMenu>()!;
        var anim = w.shop.soldierModels.GetComponent<Animator>()!;
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPistols}");
        Assert.True(w.Shown("PreviewSoldier/Model_pm"));
        Assert.False(w.Shown("PreviewSoldier/Model_mp5"));
        // The left hand's target has to belong to the pistol model, otherwise the hand would still
        // reach for the rifle.
        Assert.Equal("Model_pm", hands.LHandIK!.parent!.sceneObject.name);
        Assert.Equal(0f, anim.GetFloat("WeaponNumber"));
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabVests}");
        Assert.False(w.Shown("PreviewSoldier/Model_pm"));
        Assert.Null(hands.LHandIK);
        // The animator's WeaponNumber is 0 with the pistol and 2 with empty hands.
        Assert.Equal(2f, anim.GetFloat("WeaponNumber"));
    }

    [Fact]
    public void Buttons_of_a_tab_never_shown_are_in_no_list_and_read_the_profile_when_first_shown()
    {
        var w = new ShopWorld();
        Assert.Empty(BtnClickRelay.ui_selectors);
        Assert.Empty(StuffClickRelay.refreshList);
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        // Only the rifles are counted: the pistol buttons share this list but join it when their
        // own tab is shown.
        Assert.Equal(ResourceNames.RifleKeys.Length, BtnClickRelay.ui_selectors.Count);
        Assert.Empty(StuffClickRelay.refreshList);
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabGrenades}");
        Runtime.Current.Step();
        // The list holds just the consumables, as the vest tab has not been shown.
        Assert.Equal(ShopScreen.Consumables.Length, StuffClickRelay.refreshList.Count);
        Assert.Equal($"{w.Item("gr0").pcs} pcs / 50 max", w.TextOf($"{ShopNames.Grenades}/gr0/QuantityText"));
    }

    /// <summary>
    /// Selecting a weapon at level 2: the weapon (mp5 owned, uzipro silver, microSMG gold, mp7 locked
    /// at 6) against the panel shown afterwards (null: none) and whether the selection clicked.
    /// </summary>
    public static TheoryData<string, string?, bool> WeaponSelections => new()
    {
        { "mp5", ShopNames.UpgradePanel, true },
        { "uzipro", ShopNames.BuyPanel, true },
        { "microSMG", ShopNames.BuyPanel, true },
        { "mp7", null, false },
    };

    [Theory]
    [MemberData(nameof(WeaponSelections))]
    public void Selecting_a_weapon_opens_the_panel_of_its_state(string weapon, string? panel, bool clicks)
    {
        // Level 2 is enough for the uzipro and the microSMG but not for the mp7, so the four rows
        // cover owned, buyable for either currency, and locked.
        var w = new ShopWorld(prepare: p => Level(p, 2));
        var record = w.profile.wConf_GETn(weapon);
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        // Taken after the tab press, so that only the sound of selecting the weapon is counted.
        var before = w.Clicks(ShopScreen.SelectSound.name);
        Assert.True(w.Press($"{ShopNames.Primary}/{weapon}"));
        // At most one of the three panels may be open, and for the locked weapon none.
        foreach (var p in new[] { ShopNames.UpgradePanel, ShopNames.BuyPanel, ShopNames.ConfirmPanel }) Assert.Equal(p == panel, w.Shown(p));
        Assert.Equal(clicks ? 1 : 0, w.Clicks(ShopScreen.SelectSound.name) - before);
        // The preview takes up the weapon even when it is locked or not yet bought.
        Assert.True(w.Shown("PreviewSoldier/Model_" + weapon));
        Assert.Equal(weapon == "mp5", w.Shown("PreviewSoldier/Model_mp5"));
        // Looking at an unowned weapon must not equip it: the saved flag stays off, and the mp5
        // remains the primary weapon in the profile.
        Assert.Equal(weapon == "mp5", w.Weapon(weapon).en);
        Assert.Equal("mp5", w.profile.pClass.player[0].priWeapon);
        if (panel == ShopNames.BuyPanel)
        {
            var gold = record.cuType == 'H';
            // The buy panel shows the price as plain digits, while the button in the list shows
            // the same price grouped.
            Assert.Equal((record.price.ToString(), gold ? ItemShopNew.Gold : Color.white), (w.TextOf($"{ShopNames.BuyPanel}/PriceText"), w.Widget<Text>($"{ShopNames.BuyPanel}/PriceText").color));
            Assert.Equal(record.price.ToText("N"), w.TextOf($"{ShopNames.Primary}/{weapon}/PricePanel/PriceText"));
            Assert.Equal(gold ? ShopScreen.GoldGlyph : ShopScreen.SilverGlyph, w.Widget<Image>($"{ShopNames.BuyPanel}/GoldImage").sprite);
        }
        if (panel == null)
        {
            // a look only: the rating change, no panel
            var change = w.profile.GetCurrentAttackPlus(weapon, 1);
            // A positive change needs its plus sign added, a negative one brings its own minus.
            // Zero would show without a sign and in the Fall colour.
            Assert.Equal(change > 0 ? "+" + change.ToText("F0") : change.ToText("F0"), w.TextOf("Summary/AttackPlus"));
            Assert.Equal(change > 0 ? ItemShopNew.Rise : ItemShopNew.Fall, w.Widget<Text>("Summary/AttackPlus").color);
            Assert.True(w.Shown($"{ShopNames.Primary}/{weapon}/locker"));
            Assert.Equal(record.levelLock.ToString(), w.TextOf($"{ShopNames.Primary}/{weapon}/locker/LText"));
            Assert.Equal("badge_" + record.levelLock, w.Widget<Image>($"{ShopNames.Primary}/{weapon}/locker/LIcon").sprite!.name);
            Assert.False(w.Shown($"{ShopNames.Primary}/{weapon}/PricePanel"));
        }
    }

    /// <summary>Buying a weapon at level 2: the weapon and how far the balance falls short of its price, against whether it is bought.</summary>
    [Theory]
    [InlineData("uzipro", 0, true)]
    [InlineData("uzipro", 1, false)]
    [InlineData("microSMG", 0, true)]
    public void Buying_a_weapon_charges_its_currency_equips_it_alone_and_refreshes_every_weapon_button_a_frame_later(string weapon, int shortBy, bool bought)
    {
        // A new profile has no money, so adding price - shortBy makes shortBy 0 exactly enough and
        // 1 a single unit too little.
        using var log = Log.Capture();
        var record = default(WeaponStruct);
        var w = new ShopWorld(prepare: p =>
        {
            Level(p, 2);
            record = p.wConf_GETn(weapon);
            p.addCurrency(record.cuType, record.price - shortBy);
        });
        // The record was filled by the prepare callback, which ran inside the ShopWorld
        // constructor, so it holds real data from here on.
        var cu = record.cuType;
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Primary}/{weapon}");
        Assert.True(w.Press($"{ShopNames.BuyPanel}/{ShopNames.BuyButton}"));
        // The balance is checked at the buy button: a shortfall never reaches the confirmation,
        // though the buy panel closes either way.
        Assert.Equal(bought, w.Shown(ShopNames.ConfirmPanel));
        Assert.False(w.Shown(ShopNames.BuyPanel));
        if (!bought) return;
        var clicks = w.Clicks(MenuScreens.ClickSound.name);
        Assert.True(w.Press($"{ShopNames.ConfirmPanel}/{ShopNames.ConfirmButton}"));
        Assert.Equal(clicks + 1, w.Clicks(MenuScreens.ClickSound.name));
        var stored = w.Weapon(weapon);
        // Read from the saved profile, so the purchase must have been stored. Equipping the new
        // weapon takes the flag away from the mp5.
        Assert.Equal((true, true), (stored.avail, stored.en));
        Assert.False(w.Weapon("mp5").en);
        // The balance was exactly the price, so the currency of the weapon has to end at 0.
        Assert.Equal(0, cu == 'H' ? w.profile.hardCurrency : w.profile.softCurrency);
        Assert.Contains("Buy weapon wname: " + weapon, log.Lines);
        Assert.True(w.Shown(ShopNames.UpgradePanel));

        // the buttons still show the state before the purchase until the next frame
        Assert.True(w.Shown($"{ShopNames.Primary}/{weapon}/PricePanel"));
        Runtime.Current.Step();
        Assert.False(w.Shown($"{ShopNames.Primary}/{weapon}/PricePanel"));
        Assert.True(w.Widget<Image>($"{ShopNames.Primary}/{weapon}/isActiveMarker").enabled);
        Assert.False(w.Widget<Image>($"{ShopNames.Primary}/mp5/isActiveMarker").enabled);
    }

    /// <summary>Repair of the mp5 (5 silver a percent): lasting wear against the condition text, the cost text and the silver charged.</summary>
    [Theory]
    [InlineData(0f, "100.0%", "0", 0)]
    [InlineData(0.1f, "0.0%", "500", 500)]
    [InlineData(0.00018f, "99.8%", "0", 0)]
    [InlineData(0.0025f, "97.5%", "12", 12)]
    public void Repair_shows_condition_and_a_truncated_cost_and_charges_it_in_silver(float wear, string condition, string costText, int charged)
    {
        using var log = Log.Capture();
        var w = new ShopWorld(prepare: p =>
        {
            SetWeapon(p, "mp5", r => { r.config.degradeAmountPersistent = wear; return r; });
            p.addCurrency('S', 5000);
        });
        // The costs in the rows rest on this rate, so a changed rate fails here first instead of
        // in the texts.
        Assert.Equal(5, w.profile.wConf_GETn("mp5").repairCostPerPercent);
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Primary}/mp5");
        var repair = $"{ShopNames.UpgradePanel}/{ShopNames.RepairButton}/";
        Assert.Equal(("Condition: " + condition, costText), (w.TextOf(repair + "StateText_3A96E96F"), w.TextOf(repair + "StateText_3A96E96E")));
        Assert.True(w.Press($"{ShopNames.UpgradePanel}/{ShopNames.RepairButton}"));
        Assert.Equal(5000 - charged, w.profile.softCurrency);
        // The wear is removed completely even when the truncated cost was 0.
        Assert.Equal(0f, w.Weapon("mp5").config.degradeAmountPersistent);
        Assert.Equal("Condition: 100.0%", w.TextOf(repair + "StateText_3A96E96F"));
        Assert.Contains("Repaired weapon wname: mp5", log.Lines);
    }

    [Fact]
    public void A_repair_the_balance_does_not_cover_changes_nothing()
    {
        // Half worn, the mp5 would cost 50 × 5 = 250 silver, and the profile has none.
        var w = new ShopWorld(prepare: p => SetWeapon(p, "mp5", r => { r.config.degradeAmountPersistent = 0.05f; return r; }));
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Primary}/mp5");
        w.Press($"{ShopNames.UpgradePanel}/{ShopNames.RepairButton}");
        Assert.Equal(0.05f, w.Weapon("mp5").config.degradeAmountPersistent);
    }

    [Fact]
    public void Repeated_upgrade_confirms_reach_level_five_each_at_the_then_current_price_and_chance_with_the_texts_following()
    {
        using var log = Log.Capture();
        var w = new ShopWorld(prepare: p =>
        {
            // a gold weapon: upgrades are paid in silver all the same
            SetWeapon(p, "microSMG", r => { r.avail = true; return r; });
            p.addCurrency('S', 1_000_000);
            p.addCurrency('H', 10);
        });
        // Indexed by the stored level: entry 0 pays for the step from 0 to 1, entry 4 for the last
        // step to 5.
        var prices = w.profile.wConf_GETn("microSMG").upgradePrice;
        Assert.Equal('H', w.profile.wConf_GETn("microSMG").cuType);
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Primary}/microSMG");
        Assert.Equal("UPGRADE", w.TextOf($"{ShopNames.UpgradePanel}/{ShopNames.UpgradeButton}/t_Upgrade_Text"));
        // Stored levels count from 0 and the texts from 1, so stored level 0 reads as 1.
        Assert.Equal("Level: 1", w.TextOf($"{ShopNames.UpgradePanel}/{ShopNames.UpgradeButton}/StateText_05400287"));
        Assert.True(w.Press($"{ShopNames.UpgradePanel}/{ShopNames.UpgradeButton}"));
        Assert.True(w.Shown(ShopNames.ConfirmPanel));

        var attempts = 0;
        var spent = 0;
        // Upgrades can fail, so the number of presses is not known beforehand. The confirmation
        // stays open after each one and must already show the price and chance of the next
        // attempt.
        while (w.Weapon("microSMG").config.upgradeLevel < 5)
        {
            var level = w.Weapon("microSMG").config.upgradeLevel;
            // The caption names the level being bought as the player sees it: from stored level 0
            // that is 2.
            Assert.Equal($"{w.profile.wConf_GETn("microSMG").captionText} {level + 2} ур.", w.TextOf($"{ShopNames.ConfirmPanel}/Caption_68B0A6B3"));
            Assert.Equal(prices[level].ToText("N"), w.TextOf($"{ShopNames.ConfirmPanel}/PriceText"));
            Assert.Equal($"Upgrade chance: {ItemShopNew.UpgradeChance(level)}%", w.TextOf($"{ShopNames.ConfirmPanel}/AuxText_BEA9AEB9"));
            var silver = w.profile.softCurrency;
            Assert.True(w.Press($"{ShopNames.ConfirmPanel}/{ShopNames.ConfirmButton}"));
            // The price is charged whether or not the attempt succeeds.
            Assert.Equal(prices[level], silver - w.profile.softCurrency);
            spent += prices[level];
            var now = w.Weapon("microSMG");
            Assert.InRange(now.config.upgradeLevel - level, 0, 1);
            // The gain follows from the level alone: an increment of 0.05 makes it 1.25 at level
            // 5.
            Assert.Equal(1f + now.config.upgradeLevel * PlayerClass.wpUpgradeIncrement, now.config.gainFactor, 5);
            // The first upgrade has to succeed at the first attempt.
            if (level == 0) Assert.Equal(1, now.config.upgradeLevel);
            // Ends the loop with a failure if upgrades stop succeeding, instead of letting it run
            // for ever.
            Assert.True(++attempts < 200);
        }
        // The gold balance is untouched although the weapon itself is priced in gold.
        Assert.Equal(10, w.profile.hardCurrency);
        Assert.Equal(1_000_000 - spent, w.profile.softCurrency);
        Assert.Equal(5, log.Lines.Count(l => l == "Upgrade success!"));

        // at the top the panel shows the maximum and a further press charges nothing
        Assert.Equal("MAX", w.TextOf($"{ShopNames.UpgradePanel}/{ShopNames.UpgradeButton}/t_Upgrade_Text"));
        Assert.Equal("Level: 6", w.TextOf($"{ShopNames.UpgradePanel}/{ShopNames.UpgradeButton}/StateText_05400287"));
        var left = w.profile.softCurrency;
        // Calls the handler directly, past the panel, to show that the handler itself refuses at
        // the top level.
        w.shop.UpgradeButtonClick("microSMG");
        Assert.Equal(left, w.profile.softCurrency);
        w.Press($"{ShopNames.Primary}/microSMG");
        // Selecting the weapon again at the top level leaves the upgrade button without a
        // listener, so pressing it could start nothing.
        Assert.Equal(0, w.shop.upgradeBtn!.onClick.listenerCount);
    }

    [Fact]
    public void The_upgrade_confirmation_opens_at_no_balance_and_the_confirm_then_refuses_and_closes_the_panels()
    {
        var w = new ShopWorld();
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Primary}/mp5");
        Assert.True(w.Press($"{ShopNames.UpgradePanel}/{ShopNames.UpgradeButton}"));
        // Unlike a purchase, which is refused before the confirmation, an upgrade checks the
        // balance only when it is confirmed.
        Assert.True(w.Shown(ShopNames.ConfirmPanel));
        Assert.True(w.Press($"{ShopNames.ConfirmPanel}/{ShopNames.ConfirmButton}"));
        Assert.Equal(0, w.Weapon("mp5").config.upgradeLevel);
        Assert.False(w.Shown(ShopNames.UpgradePanel));
        // The refusal is silent: the pop-up that reports a failed upgrade must not appear.
        Assert.False(w.popup.sceneObject.activeSelf);
    }

    [Fact]
    public void Upgrades_from_level_four_succeed_about_two_in_five_and_a_failure_spends_the_price_keeps_the_weapon_and_shows_for_three_seconds()
    {
        var w = new ShopWorld(prepare: p =>
        {
            SetWeapon(p, "mp5", r => { r.config.upgradeLevel = 4; r.config.gainFactor = 1.2f; return r; });
            p.addCurrency('S', 1_000_000);
        });
        // Entry 4 is the price of the step from 4 to 5, the only step this test takes.
        var price = w.profile.wConf_GETn("mp5").upgradePrice[4];
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabPrimary}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Primary}/mp5");
        var successes = 0;
        var failureShown = false;
        const int attempts = 100;
        for (var i = 0; i < attempts; i++)
        {
            // hiding ends the pop-up's earlier timers, which would cut this message short
            w.popup.ShowWND(false);
            var silver = w.profile.softCurrency;
            // UpgradeButtonClick makes the attempt at once, without the confirmation panel, which
            // keeps a hundred attempts short.
            w.shop.UpgradeButtonClick("mp5");
            Assert.Equal(price, silver - w.profile.softCurrency);
            var r = w.profile.wConf_GETn("mp5");
            if (r.config.upgradeLevel == 5)
            {
                successes++;
                Assert.Equal(1.25f, r.config.gainFactor, 5);
                // A success is undone, so that each attempt starts from level 4 with the same
                // price and chance.
                r.config.upgradeLevel = 4;
                r.config.gainFactor = 1.2f;
                w.profile.wConf_SETn("mp5", r);
                continue;
            }
            Assert.Equal((4, 1.2f), (r.config.upgradeLevel, r.config.gainFactor));
            Assert.Equal("FAILED", w.popup.resultText!.text);
            // The display time is measured for the first failure only; later ones just check the
            // text and that the weapon is unchanged.
            if (failureShown) continue;
            failureShown = true;
            // The pop-up must still be up at 2.9 seconds and gone at 3.1, which brackets the three
            // seconds.
            MenuKit.Run(2.9f);
            Assert.True(w.popup.sceneObject.activeSelf);
            MenuKit.Run(0.2f);
            Assert.False(w.popup.sceneObject.activeSelf);
        }
        Assert.True(failureShown);
        // Centred on 40 of 100. The spread at that chance is about 4.9 (the root of 100 × 0.4 ×
        // 0.6), so the limits lie some three spreads away and ordinary luck does not fail the
        // test.
        Assert.InRange(successes, 25, 55);
    }

    /// <summary>Item purchases (vest1 2000 silver from level 4, gr0 200 silver): the balance and the count before, against the count after and whether it was charged.</summary>
    public static TheoryData<string, int, int, int, bool> ItemBuys => new()
    {
        { "vest1", 2000, 0, 1, true },
        { "vest1", 1999, 0, 0, false },
        { "gr0", 200, 3, 4, true },
        { "gr0", 199, 3, 3, false },
        { "gr0", 5000, 49, 50, true },
        { "gr0", 5000, 50, 50, false },
    };

    /// <summary>
    /// The rows pair an exact balance with one that is 1 short, and a count of 49 with one of 50,
    /// where ample money does not help.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemBuys))]
    public void Buying_an_item_adds_its_pieces_and_equips_it_and_fifty_consumables_refuse_silently(string name, int balance, int before, int after, bool charged)
    {
        var w = new ShopWorld(prepare: p =>
        {
            // storing an item also selects it: only the consumables are stored here
            if (name.StartsWith("gr")) SetItem(p, name, r => { r.pcs = before; return r; });
            // Level 5 is above the vest's lock of 4, so only the balance can decide whether it is
            // bought.
            Level(p, 5);
            p.addCurrency('S', balance);
        });
        var price = w.profile.getItemByName(name).price;
        var consumable = name.StartsWith("gr");
        var tab = consumable ? ShopNames.Grenades : ShopNames.Vests;
        w.Press($"{ShopNames.Tabs}/{(consumable ? ShopNames.TabGrenades : ShopNames.TabVests)}");
        Runtime.Current.Step();
        Assert.True(w.Press($"{tab}/{name}"));
        // a consumable has no look-only form: above the player's level it is offered all the same
        if (consumable) w.shop.ItemButtonClick(name, null, lookOnly: true);
        Assert.True(w.Shown(ShopNames.BuyPanel));
        var clicks = w.Clicks(MenuScreens.ClickSound.name);
        Assert.True(w.Press($"{ShopNames.BuyPanel}/{ShopNames.BuyButton}"));
        // A consumable is bought by the buy button itself, a vest needs the confirmation as well.
        // With too little money the confirmation never opens, hence the check.
        if (!consumable && w.Shown(ShopNames.ConfirmPanel)) w.Press($"{ShopNames.ConfirmPanel}/{ShopNames.ConfirmButton}");
        var item = w.Item(name);
        Assert.Equal(after, item.pcs);
        Assert.Equal(balance - (charged ? price : 0), w.profile.softCurrency);
        // A completed purchase makes exactly one click sound, whichever way it took, and a refused
        // one makes none.
        Assert.Equal(charged ? 1 : 0, w.Clicks(MenuScreens.ClickSound.name) - clicks);
        if (charged)
        {
            Assert.True(item.avail && item.en);
            // Equipping is exclusive within a kind: buying gr0 switches gr1 off, and buying vest1
            // switches vest0 off.
            Assert.False(w.Item(consumable ? "gr1" : "vest0").en);
        }
        if (consumable) Assert.Equal(after + " pcs / 50 max", w.TextOf($"{ShopNames.Grenades}/{name}/QuantityText"));
        if (consumable && charged) Assert.Equal(after.ToString(), w.TextOf("Summary/GrCount"));
        if (!consumable) Assert.Equal(charged ? name : "vest0", w.profile.getCurrentVest());
    }

    [Fact]
    public void Each_further_press_of_the_buy_button_sees_the_count_of_the_last_purchase_and_stops_at_fifty()
    {
        var w = new ShopWorld(prepare: p =>
        {
            SetItem(p, "med0", r => { r.pcs = 45; return r; });
            p.addCurrency('S', 10_000);
        });
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabGrenades}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Grenades}/med0");
        // The panel stays open between presses. Starting from 45, five of the ten presses buy and
        // the rest are refused, so exactly five prices are charged.
        for (var i = 0; i < 10; i++) w.Press($"{ShopNames.BuyPanel}/{ShopNames.BuyButton}");
        Assert.Equal((50, 10_000 - 5 * w.profile.getItemByName("med0").price), (w.Item("med0").pcs, w.profile.softCurrency));
        Assert.Equal("50", w.TextOf("Summary/MedCount"));
    }

    [Fact]
    public void Selecting_an_owned_vest_equips_it_alone_and_a_locked_one_only_dresses_the_preview()
    {
        var w = new ShopWorld(prepare: p => SetItem(p, "vest2", r => { r.avail = true; return r; }));
        w.Press($"{ShopNames.Tabs}/{ShopNames.TabVests}");
        Runtime.Current.Step();
        w.Press($"{ShopNames.Vests}/vest2");
        // Selecting an owned vest is enough to equip it, and the saved flag of vest0 goes off.
        Assert.Equal(("vest2", true, false), (w.profile.getCurrentVest(), w.Item("vest2").en, w.Item("vest0").en));
        Assert.Equal(w.Item("vest2").captionText, w.TextOf("Summary/VestName"));
        Assert.True(w.Widget<Image>($"{ShopNames.Vests}/vest2/selector").enabled);
        Assert.False(w.Widget<Image>($"{ShopNames.Vests}/vest0/isActiveMarker").enabled);
        // The worn vest has nothing to be compared with, so the difference text is empty.
        Assert.Equal("", w.TextOf("Summary/DefencePlus"));

        var locked = w.Item("vest3");
        // Guards the premise: the rest only means something while the player's level is below the
        // vest's lock.
        Assert.True(w.profile.getCurrentLevel() < locked.levelLock);
        w.Press($"{ShopNames.Vests}/vest3");
        Assert.False(w.Shown(ShopNames.BuyPanel) || w.Shown(ShopNames.ConfirmPanel) || w.Shown(ShopNames.UpgradePanel));
        Assert.Equal("vest2", w.profile.getCurrentVest());
        // The difference is measured against the vest being worn, so a weaker locked vest shows a
        // negative number.
        var change = locked.armor - w.Item("vest2").armor;
        Assert.Equal(change > 0 ? "+" + change : change.ToString(), w.TextOf("Summary/DefencePlus"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    public void The_debug_level_up_brings_the_experience_past_the_next_threshold_except_at_the_top(int level)
    {
        var w = new ShopWorld(prepare: p => Level(p, level));
        var exp = w.profile.expScore;
        // Read before the press, because the next threshold moves on once the level rises.
        var next = w.profile.getNextLevelScore();
        Assert.True(w.Press(ShopNames.LevelUpButton));
        // Below the top the score lands 10 past the old threshold and the level rises by one. At
        // 25 neither the score nor the level changes.
        Assert.Equal(level == 25 ? exp : next + 10, w.profile.expScore);
        Assert.Equal(Math.Min(level + 1, 25).ToString(), w.TextOf("Summary/Level"));
    }
}
