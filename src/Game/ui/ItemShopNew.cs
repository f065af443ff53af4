/*
 * Each showing loads the profile and redraws the summary, and the tab buttons then call in with a
 * weapon or item name. A click either previews the thing or acts on it: owned gear is equipped,
 * while anything that can be bought gets its name and price bound to the panel buttons. Those
 * buttons lead to methods that charge the profile, store the changed record and run the click or
 * fill code again, so the panels match the new state. The profile in pI is shared by nearly all
 * methods, and the selection and transaction paths need Opening to have found it. One confirmation
 * button serves weapon purchases, vest and camouflage purchases and upgrades, so each use must
 * replace its listener.
 */
using PlayerDataCore;
using Quorlin.Engine;
using ItemsStruct = PlayerDataCore.PlayerClass.ItemsStruct;
using WeaponStruct = PlayerDataCore.PlayerClass.WeaponStruct;

/// <summary>
/// The menu's shop screen: the preview soldier with the equipped weapon, the kit summary, level,
/// experience, both balances, attack and defence ratings, and five tabs of shop buttons that
/// preview, equip, buy, repair and upgrade through the menu's profile, saved at once. With no
/// faction chosen it hands over to the faction screen.
/// </summary>
public class ItemShopNew : Component
{
    /// <summary>
    /// Levels are stored from zero and shown one higher, so the top stored level 5 reads as 6 on
    /// the upgrade button.
    /// </summary>
    public const int MaxUpgradeLevel = 5;
    /// <summary>
    /// A purchase is refused once the item holds this many pieces: 49 can still become 50, but 50
    /// stays as it is.
    /// </summary>
    public const int ConsumableCap = 50;
    public static readonly Color Gold = new(255f / 255f, 204f / 255f, 49f / 255f, 1f);
    public static readonly Color Rise = new(0f, 1f, 0f);
    public static readonly Color Fall = new(1f, 0f, 0f);

    public SceneObject? infoWindow;
    public SceneObject? fractionToutWindow;
    public InfoWindow2Handler? statusWindow;
    public SceneObject? fractionSelector;
    public SceneObject? weaponsPrimaryContainer;
    public SceneObject? weaponsSecondaryContainer;
    public SceneObject? armorContainer;
    public SceneObject? camoContainer;
    public SceneObject? grenadeContainer;
    public SceneObject? weaponArmorIndicator;
    /// <summary>
    /// Indexed by the weapon's position in the profile's list, as is weaponSprites, so both arrays
    /// must keep that order. Pick turns a missing entry into null.
    /// </summary>
    public SceneObject?[] weaponModels = [];
    public Sprite?[] weaponSprites = [];
    /// <summary>
    /// Indexed by the vest's own index, as camoSprites is by the camouflage's; badgeSprites goes by
    /// player level, and the grenade and medkit arrays by the kind the profile reports.
    /// </summary>
    public Sprite?[] vestSprites = [];
    public Sprite?[] camoSprites = [];
    public Sprite?[] grSprites = [];
    public Sprite?[] medSprites = [];
    public Sprite?[] badgeSprites = [];
    public Sprite?[] priceGlyphs = [];
    public Image? badgeImage;
    public Text? playerLevel;
    public Image? vestImage;
    public Text? vestName;
    public Image? camoImage;
    public Text? camoName;
    public Image? priWeaponImage;
    public Text? priWeaponName;
    public Image? secWeaponImage;
    public Text? secWeaponName;
    public Image? grImage;
    public Image? medImage;
    public SceneObject? soldierModels;
    public AudioClip?[] clickSound = [];
    public Animator? animController;
    public SceneObject? upgradeContainer;
    public Button? repairBtn;
    public Button? upgradeBtn;
    public SceneObject? buyContainer;
    public SceneObject? confirmContainer;
    public PlayerConfigStorage? pI;
    public Text? softCurrencyText;
    public Text? hardCurrencyText;
    public Text? expText;
    public Slider? expSlider;
    public Text? attackRating;
    public Text? attackRating_plus;
    public Text? defenceRating;
    public Text? defenceRating_plus;
    public Text? grenadeCount;
    public Text? medkitCount;
    /// <summary>Tab highlights: 0 vests, 1 primary weapons, 2 pistols, 3 camouflage.</summary>
    public Image?[] selectors = new Image?[4];
    public System.Globalization.NumberFormatInfo nfi = NumberFormat.Info;
    /// <summary>
    /// The confirmation panel's own glyph, put back for upgrades, which are paid in 'S', and used
    /// for items whose button brings no glyph.
    /// </summary>
    public Sprite? defMoneyGlyph;
    public int locIndex;
    /// <summary>
    /// The last glyph a weapon button passed in. Purchase and repair call WeaponButtonClick with
    /// null and get this one back.
    /// </summary>
    public Sprite? lastMoneySprite;

    /// <summary>The upgrade success chance in percent at a stored level.</summary>
    public static int UpgradeChance(int level) => 100 - Math.Clamp(15 * level, 0, 100);

    /// <summary>The repair cost: worked out in single precision and cut toward zero, so 0.9 costs nothing.</summary>
    public static int RepairCost(in WeaponStruct w)
    {
        // Stored wear times 1000 is wear in percent: 0.0625 means 62.5 percent, which at 2 per
        // percent costs 125. FillRepair uses the same scale for the condition, so the two must
        // change together.
        var cost = w.repairCostPerPercent * w.config.degradeAmountPersistent * 1000f;
        return (int)cost;
    }

    protected override void OnEnable() => Opening();

    protected override void OnDisable()
    {
        // the soldier may already be gone when the scene unloads
        try { soldierModels?.SetActive(false); }
        catch (Exception) { }
    }

    /// <summary>
    /// Must be read before a price panel is filled, because FillPricePanel overwrites this very
    /// image with the glyph of the chosen goods.
    /// </summary>
    protected override void OnStart() => defMoneyGlyph = Child<Image>(confirmContainer, "GoldImage")?.sprite;

    private void Opening()
    {
        // The status pop-up closes after seconds of game time, so a time scale left at zero would
        // keep it open.
        GameTime.timeScale = 1f;
        locIndex = LocalizationTable.column;
        // The profile is looked up on the topmost object of this hierarchy, so the shop has to sit
        // under the object that carries it.
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        if (pI == null)
        {
            Log.Warning("ItemShopNew: no profile on the menu");
            return;
        }
        // Everything below reads the profile, so loading comes first.
        pI.LoadPlayer();
        soldierModels?.SetActive(false);
        // A negative faction means none is chosen. The soldier is already hidden, and switching
        // this object off ends the visit; the next activation comes back through OnEnable and
        // starts Opening afresh.
        if (pI.currentFraction < 0)
        {
            fractionSelector?.SetActive(true);
            sceneObject.SetActive(false);
            Log.Info("fraction change initiated: " + pI.currentFraction);
            return;
        }

        var level = pI.getCurrentLevel();
        if (badgeImage != null) badgeImage.sprite = Pick(badgeSprites, level);
        if (playerLevel != null) playerLevel.text = level.ToText("D");
        if (pI.getLevelUpTrig()) statusWindow?.wndLevelUp(level);

        if (soldierModels != null)
        {
            soldierModels.SetActive(true);
            soldierModels.GetComponent<PlayerVisualConfig>()?.reloadFraction();
            animController = soldierModels.GetComponent<Animator>();
        }
        // Comes after reloadFraction because it also sets the worn vest and camouflage on the
        // soldier.
        HideAllContainers();
        // The order matters: EnableWeaponVisual hands the slot's equipped weapon to the hands even
        // when hiding it, so the slot to be held must come last.
        EnableWeaponVisual(0, false);
        EnableWeaponVisual(1, true);
        // The animator value follows the weapon in hand: 1 for a primary weapon, 0 for a pistol, 2
        // for empty hands.
        animController?.SetFloat("WeaponNumber", 1f);

        for (var i = 0; i < pI.wConf_Length(); i++)
        {
            var w = pI.wConf_GET(i);
            if (w.en) ShowEquippedWeapon(i, w);
        }
        if (vestImage != null) vestImage.sprite = Pick(vestSprites, pI.currentVest);
        if (vestName != null) vestName.text = pI.getCurrentVestCaption();
        if (camoImage != null) camoImage.sprite = Pick(camoSprites, pI.currentCamo);
        if (camoName != null) camoName.text = pI.getCurrentCamoCaption();
        refreshRatingsAndCurrency();
        // With no stored code the default 0 keeps the window closed.
        if (Preferences.GetInt("LastMSGCode", 0) > 0) infoWindow?.SetActive(true);
    }

    /// <summary>Re-reads silver, gold, experience and consumable counts into the shop's summary.</summary>
    public virtual void refreshRatingsAndCurrency()
    {
        if (pI == null) return;
        if (softCurrencyText != null) softCurrencyText.text = pI.softCurrency.ToString("N", nfi);
        if (hardCurrencyText != null) hardCurrencyText.text = pI.hardCurrency.ToString("N", nfi);
        if (expText != null) expText.text = pI.expScore.ToText("D") + " / " + pI.getNextLevelScore_str();
        // Both scores are whole numbers, so without the cast 300 of 1200 would divide to 0 instead
        // of 0.25.
        if (expSlider != null) expSlider.value = pI.expScore / (float)pI.getNextLevelScore();
        refreshGrenadeMed();
    }

    public void refreshGrenadeMed()
    {
        if (pI == null) return;
        // The profile returns the total and, through the out value, the kind whose sprite stands
        // for it in the summary.
        var grenades = pI.grenadesTotal(out var grKind);
        if (grenadeCount != null) grenadeCount.text = grenades.ToText("D");
        if (grImage != null) grImage.sprite = Pick(grSprites, grKind);
        var medkits = pI.medkitsTotal(out var medKind);
        if (medkitCount != null) medkitCount.text = medkits.ToText("D");
        if (medImage != null) medImage.sprite = Pick(medSprites, medKind);
    }

    public void UpdateLevel()
    {
        if (pI != null && playerLevel != null) playerLevel.text = pI.getCurrentLevel().ToText("D");
    }

    /// <summary>
    /// Returns the screen to its neutral state: besides closing panels and tabs it drops rating
    /// previews and highlights and dresses the soldier in the stored vest and camouflage again.
    /// Weapon models are left alone, so callers set them afterwards.
    /// </summary>
    public void HideAllContainers()
    {
        buyContainer?.SetActive(false);
        confirmContainer?.SetActive(false);
        upgradeContainer?.SetActive(false);
        fractionToutWindow?.SetActive(false);
        foreach (var tab in Tabs) tab?.SetActive(false);
        weaponArmorIndicator?.SetActive(false);
        // Without a profile the panels still close, but there are no ratings or worn items to
        // show.
        if (pI == null) return;
        SetText(attackRating, pI.GetCurrentAttackRating().ToText("F0"));
        SetText(attackRating_plus, "");
        SetText(defenceRating, CurrentDefence().ToText("F0"));
        SetText(defenceRating_plus, "");
        foreach (var s in selectors)
            if (s != null) s.enabled = false;
        var look = soldierModels?.GetComponent<PlayerVisualConfig>();
        // Undoes a previewed vest or camouflage, which Dress puts on the model without storing it.
        look?.setVestVariant(pI.getItemByName(pI.getCurrentVest()).index);
        look?.setCamoVariant(pI.getItemByName(pI.getCurrentCamo()).index);
    }

    /// <summary>
    /// HideAllContainers closes exactly these panels, so a new tab has to be listed here or it
    /// stays open beside the others.
    /// </summary>
    private SceneObject?[] Tabs => [weaponsPrimaryContainer, weaponsSecondaryContainer, armorContainer, camoContainer, grenadeContainer];

    // ---- tabs

    public void OpenPriWeaponsContainer(bool soundfx)
    {
        OpenTab(weaponsPrimaryContainer, 1, soundfx);
        EnableWeaponVisual(0, false);
        EnableWeaponVisual(1, true);
        animController?.SetFloat("WeaponNumber", 1f);
    }

    public void OpenSecWeaponsContainer()
    {
        OpenTab(weaponsSecondaryContainer, 2, true);
        // The primary slot is hidden first, so that the pistol is the last weapon given to the
        // hands.
        EnableWeaponVisual(1, false);
        EnableWeaponVisual(0, true);
        animController?.SetFloat("WeaponNumber", 0f);
    }

    public void OpenArmorContainer()
    {
        OpenTab(armorContainer, 0, true);
        HideWeapons();
    }

    public void OpenCamoContainer()
    {
        OpenTab(camoContainer, 3, true);
        HideWeapons();
    }

    public void OpenGrenadeContainer()
    {
        // Unlike the other tabs this one does not toggle: a second press closes and reopens it. It
        // has no highlight, and the indicator that HideAllContainers switched off stays off.
        HideAllContainers();
        grenadeContainer?.SetActive(true);
        PlayClick(0);
        HideWeapons();
    }

    /// <summary>A toggling tab: a second press closes it.</summary>
    private void OpenTab(SceneObject? panel, int highlight, bool sound)
    {
        // Has to be read before HideAllContainers closes the tab; afterwards it would be false and
        // a second press would reopen the panel.
        var wasShown = panel != null && panel.activeSelf;
        HideAllContainers();
        if (!wasShown)
        {
            panel?.SetActive(true);
            if (selectors.Length > highlight && selectors[highlight] != null) selectors[highlight]!.enabled = true;
            weaponArmorIndicator?.SetActive(true);
        }
        if (sound) PlayClick(0);
    }

    private void HideWeapons()
    {
        EnableWeaponVisual(0, false);
        EnableWeaponVisual(1, false);
        // Must follow both calls above, since each of them gives the hands a weapon even while
        // hiding it.
        HandTarget(null);
        animController?.SetFloat("WeaponNumber", 2f);
    }

    public void EnableWeaponVisual(int slot, bool state)
    {
        // Within the slot only equipped weapons follow the requested state, and the rest are
        // hidden. Models of the other slot are not touched, which is why callers handle both
        // slots.
        if (pI == null) return;
        for (var i = 0; i < pI.wConf_Length(); i++)
        {
            var w = pI.wConf_GET(i);
            if (w.slot != slot) continue;
            var model = Pick(weaponModels, i);
            if (w.en)
            {
                model?.SetActive(state);
                // Set for hiding as well as showing, so the last call made for any slot decides
                // what the hands reach for.
                HandTarget(model);
            }
            else
            {
                model?.SetActive(false);
            }
        }
    }

    public void EnableWeaponVisualByNum(int number)
    {
        // Works across both slots and ignores what is equipped, which lets a weapon the player
        // does not own be previewed. A number outside the array hides all models and clears the
        // hand target.
        for (var i = 0; i < weaponModels.Length; i++) weaponModels[i]?.SetActive(i == number);
        HandTarget(Pick(weaponModels, number));
    }

    private void HandTarget(SceneObject? model) =>
        soldierModels?.GetComponentInParent<PlayerMainMenu>()?.SetMenuWeaponIKTransform(model?.transform);

    // ---- records

    public WeaponStruct GetWeaponConfig(string wname) => pI!.wConf_GETn(wname);

    public ItemsStruct GetItem(string wname) => pI!.getItemByName(wname);

    /// <summary>
    /// Stores the record and saves the profile in one step. Changes made to a fetched record count
    /// only once they have passed through here.
    /// </summary>
    public void SetWeaponConfig(string wname, ref WeaponStruct wStruct)
    {
        pI!.wConf_SETn(wname, wStruct);
        pI.SavePlayerConfig("ItemShopNew: SetWeaponConfig");
    }

    public void SetItemConfig(string nam, ItemsStruct item)
    {
        pI!.setItemByName(nam, item);
        pI.SavePlayerConfig("ItemShopNew: SetItemConfig");
    }

    // ---- selection

    public WeaponStruct WeaponButtonClick(string wname, Sprite? moneySprite, bool lookOnly)
    {
        var record = GetWeaponConfig(wname);
        var index = pI!.wConf_GETi(wname);
        // A look changes nothing in the profile: it shows the model and the rating difference and
        // closes the transaction panels, so no buy or upgrade button stays up for another weapon.
        if (lookOnly)
        {
            EnableWeaponVisualByNum(index);
            HideTransactionPanels();
            ShowAttackChange(record);
            return GetWeaponConfig(wname);
        }

        // Hiding the pop-up also ends its close timers, so an old timer cannot cut short a later
        // message.
        statusWindow?.ShowWND(false);
        if (moneySprite == null) moneySprite = lastMoneySprite;
        else lastMoneySprite = moneySprite;
        PlayClick(1);

        if (record.avail)
        {
            // The slot is cleared before this weapon is marked and stored; the other way round the
            // chosen weapon would be switched off again.
            pI.disableAllInSlot(record.slot);
            record.en = true;
            SetWeaponConfig(wname, ref record);
            pI.SetCurrentWeaponName(wname, record.slot);
            buyContainer?.SetActive(false);
            confirmContainer?.SetActive(false);
            upgradeContainer?.SetActive(true);
            // Only the name is bound. The handler fetches the record when pressed, so it charges
            // for the wear at that moment.
            Rebind(repairBtn, () => RepairButtonClick(wname));
            FillUpgrade(wname, record);
            FillRepair(record);
            ShowEquippedWeapon(index, record);
            SetText(attackRating, pI.GetCurrentAttackRating().ToText("F0"));
            SetText(attackRating_plus, "");
        }
        else
        {
            buyContainer?.SetActive(true);
            confirmContainer?.SetActive(false);
            upgradeContainer?.SetActive(false);
            var price = record.price;
            var cu = record.cuType;
            // This button only checks the price and opens the confirmation; the money is taken by
            // BuyWeaponButtonClick, which reads the record again.
            Rebind(PanelButton(buyContainer), () => OpenConfirmContainer(cu, price));
            Rebind(PanelButton(confirmContainer), () => BuyWeaponButtonClick(wname));
            // Clears the success chance that an upgrade may have left on the shared confirmation
            // panel.
            SetText(Child<Text>(confirmContainer, "AuxText_BEA9AEB9"), "");
            FillPricePanel(buyContainer, record.captionText, record.price, moneySprite, record.cuType);
            FillPricePanel(confirmContainer, record.captionText, record.price, moneySprite, record.cuType);
            ShowAttackChange(record);
        }
        // Shown in both cases, so a weapon still to be bought also appears on the soldier.
        EnableWeaponVisualByNum(index);
        return record;
    }

    /// <summary>The upgrade button and its confirmation for an owned weapon at its stored level.</summary>
    private void FillUpgrade(string wname, in WeaponStruct record)
    {
        var confirm = PanelButton(confirmContainer);
        // Both listeners go before the level is looked at, so at the top level neither button
        // keeps an action from an earlier selection.
        upgradeBtn?.onClick.RemoveAllListeners();
        confirm?.onClick.RemoveAllListeners();
        var level = record.config.upgradeLevel;
        string label;
        if (level < MaxUpgradeLevel)
        {
            // The zero price just lets the confirmation open through the common path;
            // UpgradeButtonClick checks and charges the real one.
            upgradeBtn?.onClick.AddListener(() => OpenConfirmContainer('S', 0));
            confirm?.onClick.AddListener(() => UpgradeButtonClick(wname));
            label = "t_Upgrade_314521F6";
        }
        else
        {
            label = "t_Upgrade_314521F7";
        }
        SetText(Child<Text>(upgradeBtn, "t_Upgrade_Text"), LocalizationTable.Text(label, locIndex));
        SetText(Child<Text>(upgradeBtn, "StateText_05400287"), LocalizationTable.Text("StateText_05400287", locIndex) + (level + 1).ToText("D"));
        FillUpgradeConfirmation(record);
    }

    private void FillUpgradeConfirmation(in WeaponStruct record)
    {
        var level = record.config.upgradeLevel;
        // Names the level the upgrade leads to, as the player counts: stored level 0 is shown as
        // 1, so its upgrade is offered as 2.
        SetText(Child<Text>(confirmContainer, "Caption_68B0A6B3"), record.captionText + " " + (level + 2).ToText("D") + " ур.");
        var prices = record.upgradePrice;
        var price = Child<Text>(confirmContainer, "PriceText");
        // The entry at the stored level is the price of leaving that level. A missing or too short
        // list gives an empty text instead of an index error.
        SetText(price, prices != null && level < prices.Length ? prices[level].ToString("N", nfi) : "");
        if (price != null) price.color = Color.white;
        // Stored levels 0 to 4 show 100, 85, 70, 55 and 40 percent.
        SetText(Child<Text>(confirmContainer, "AuxText_BEA9AEB9"),
            LocalizationTable.Text("s_AuxText_BEA9AEB9", locIndex) + UpgradeChance(level).ToText("D") + "%");
        // An earlier purchase may have put another currency's glyph here.
        if (Child<Image>(confirmContainer, "GoldImage") is { } glyph) glyph.sprite = defMoneyGlyph;
    }

    private void FillRepair(in WeaponStruct record)
    {
        var cost = RepairCost(record);
        // Wear of 0.0625 leaves a condition of 37.5 percent.
        var condition = 100f - record.config.degradeAmountPersistent * 1000f;
        SetText(Child<Text>(repairBtn, "StateText_3A96E96F"), LocalizationTable.Text("s_StateText_3A96E96F", locIndex) + condition.ToText("F1") + "%");
        SetText(Child<Text>(repairBtn, "StateText_3A96E96E"), cost < 1 ? "0" : cost.ToText("D"));
    }

    private void ShowEquippedWeapon(int index, in WeaponStruct w)
    {
        // Slot 0 is the pistol and goes to the secondary widgets; any other slot fills the primary
        // ones.
        if (w.slot != 0)
        {
            if (priWeaponImage != null) priWeaponImage.sprite = Pick(weaponSprites, index);
            SetText(priWeaponName, w.captionText);
        }
        else
        {
            if (secWeaponImage != null) secWeaponImage.sprite = Pick(weaponSprites, index);
            SetText(secWeaponName, w.captionText);
        }
    }

    private void ShowAttackChange(in WeaponStruct record)
    {
        // The main figure stays the present rating, and the difference beside it is what this
        // weapon would change in its slot.
        SetText(attackRating, pI!.GetCurrentAttackRating().ToText("F0"));
        ShowChange(attackRating_plus, pI.GetCurrentAttackPlus(record.name, record.slot));
    }

    private static void ShowChange(Text? text, float change)
    {
        if (text == null) return;
        // Only gains need a plus sign, as a negative number brings its own minus. No change at all
        // reads as 0 in the Fall colour.
        text.text = change > 0f ? "+" + change.ToText("F0") : change.ToText("F0");
        text.color = change > 0f ? Rise : Fall;
    }

    public ItemsStruct ItemButtonClick(string wname, Sprite? moneySprite, bool lookOnly)
    {
        moneySprite ??= defMoneyGlyph;
        var item = GetItem(wname);
        if (!lookOnly) PlayClick(1);
        // Types 0 and 1 are vest and camouflage, which are worn and compared by armour; every
        // other type is handled as a consumable.
        return item.type is 0 or 1 ? CamoVestButtonClick(item, moneySprite, lookOnly) : GrenadeMedButtonClick(item, moneySprite);
    }

    public ItemsStruct CamoVestButtonClick(ItemsStruct item, Sprite? moneySprite, bool lookOnly)
    {
        var current = CurrentDefence();
        // Compares whole outfits by pairing the item with the worn piece of the other kind. A vest
        // of 30 with camouflage of 5 makes 35; against a worn total of 25 the change shows as +10.
        var candidate = item.armor + (item.type == 0 ? SelectedArmor(pI!.getCurrentCamo()) : SelectedArmor(pI!.getCurrentVest()));
        SetText(defenceRating, current.ToText("F0"));
        ShowChange(defenceRating_plus, candidate - current);
        if (lookOnly)
        {
            HideTransactionPanels();
            // Changes only the model; the stored outfit returns with the next HideAllContainers.
            Dress(item);
            return item;
        }

        statusWindow?.ShowWND(false);
        if (item.avail)
        {
            item.en = true;
            SetItemConfig(item.name, item);
            buyContainer?.SetActive(false);
            if (item.type == 0)
            {
                if (vestImage != null) vestImage.sprite = Pick(vestSprites, item.index);
                SetText(vestName, item.captionText);
            }
            else
            {
                if (camoImage != null) camoImage.sprite = Pick(camoSprites, item.index);
                SetText(camoName, item.captionText);
            }
            // Read again after storing, because the selection may have changed the total; the
            // difference then no longer applies.
            SetText(defenceRating, CurrentDefence().ToText("F0"));
            SetText(defenceRating_plus, "");
        }
        else
        {
            buyContainer?.SetActive(true);
            var bound = item;
            var sprite = moneySprite;
            Rebind(PanelButton(buyContainer), () => OpenConfirmContainer(bound.cuType, bound.price));
            Rebind(PanelButton(confirmContainer), () => buyItemButtonClick(bound, sprite));
            SetText(Child<Text>(confirmContainer, "AuxText_BEA9AEB9"), "");
            FillPricePanel(buyContainer, item.captionText, item.price, moneySprite, item.cuType);
            FillPricePanel(confirmContainer, item.captionText, item.price, moneySprite, item.cuType);
        }
        StuffClickRelay.requestVisualRefreshAll(item.type);
        // Runs for unowned items too, so the soldier wears what the buy panel offers.
        Dress(item);
        return item;
    }

    public ItemsStruct GrenadeMedButtonClick(ItemsStruct item, Sprite? moneySprite)
    {
        item.en = true;
        SetItemConfig(item.name, item);
        buyContainer?.SetActive(true);
        var bound = item;
        // Consumables skip the confirmation: this press buys at once. The bound item carries the
        // piece count of this moment, so the button must be bound again after each purchase.
        Rebind(PanelButton(buyContainer), () => buyItemButtonClick(bound, moneySprite));
        SetText(Child<Text>(confirmContainer, "AuxText_BEA9AEB9"), "");
        FillPricePanel(buyContainer, item.captionText, item.price, moneySprite, item.cuType);
        StuffClickRelay.requestVisualRefreshAll(item.type);
        refreshGrenadeMed();
        return item;
    }

    private void Dress(in ItemsStruct item)
    {
        var look = soldierModels?.GetComponent<PlayerVisualConfig>();
        if (look == null) return;
        if (item.type == 0) look.setVestVariant(item.index);
        else if (item.type == 1) look.setCamoVariant(item.index);
    }

    private float CurrentDefence() => SelectedArmor(pI!.getCurrentVest()) + SelectedArmor(pI.getCurrentCamo());

    private int SelectedArmor(string name) => pI!.getItemByName(name).armor;

    // ---- transactions

    public void OpenConfirmContainer(char cu, int price)
    {
        // Checks without charging. If the money is short, the upgrade and buy panels close and no
        // confirmation opens.
        var affordable = pI!.checkCurrency(cu, price);
        upgradeContainer?.SetActive(false);
        buyContainer?.SetActive(false);
        if (affordable) confirmContainer?.SetActive(true);
    }

    public void BuyWeaponButtonClick(string wname)
    {
        var record = GetWeaponConfig(wname);
        // Ownership is granted only after the charge succeeds; a refusal leaves the record as it
        // was.
        if (pI!.chargeCurrency(record.cuType, record.price))
        {
            record.avail = true;
            record.en = true;
            SetWeaponConfig(wname, ref record);
            pI.SetCurrentWeaponName(wname, record.slot);
            refreshRatingsAndCurrency();
            Log.Info("Buy weapon wname: " + wname);
            // The weapon now counts as owned, so this call takes the equip branch, switches off
            // the rest of the slot and replaces the buy panels with upgrade and repair.
            WeaponButtonClick(wname, null, false);
            BtnClickRelay.Refresh();
        }
        PlayClick(0);
    }

    public void buyItemButtonClick(ItemsStruct item, Sprite? moneySprite)
    {
        // Tested before charging, so a full stack costs the player nothing.
        if (item.pcs >= ConsumableCap) return;
        if (!pI!.chargeCurrency(item.cuType, item.price))
        {
            upgradeContainer?.SetActive(false);
            buyContainer?.SetActive(false);
            return;
        }
        PlayClick(0);
        item.avail = true;
        // Vests and camouflage are owned once, while consumables add one to the count bound with
        // the button, so 3 becomes 4.
        item.pcs = item.type is 0 or 1 ? 1 : item.pcs + 1;
        SetItemConfig(item.name, item);
        // Fetches the stored item and binds the buy button to its new count. Without this a second
        // press would add to the old count and lose a piece.
        ItemButtonClick(item.name, moneySprite, false);
        StuffClickRelay.requestVisualRefreshAll(item.type);
        refreshRatingsAndCurrency();
    }

    public void RepairButtonClick(string wname)
    {
        PlayClick(0);
        var record = GetWeaponConfig(wname);
        if (!pI!.chargeCurrency('S', RepairCost(record))) return;
        refreshRatingsAndCurrency();
        record.config.degradeAmountPersistent = 0f;
        SetWeaponConfig(wname, ref record);
        Log.Info("Repaired weapon wname: " + wname);
        // Redraws condition and cost from the stored record, and also equips the repaired weapon.
        WeaponButtonClick(wname, null, false);
    }

    public void UpgradeButtonClick(string wname)
    {
        PlayClick(0);
        var record = GetWeaponConfig(wname);
        var level = record.config.upgradeLevel;
        // Returns before the price is read, so the price list needs entries only for levels 0 to
        // 4.
        if (level >= MaxUpgradeLevel) return;
        var price = record.upgradePrice[level];
        if (!pI!.checkCurrency('S', price))
        {
            upgradeContainer?.SetActive(false);
            buyContainer?.SetActive(false);
            return;
        }
        // The price is taken before the roll, so a failed attempt costs as much as a successful
        // one.
        if (!pI.chargeCurrency('S', price)) return;
        refreshRatingsAndCurrency();
        // At stored level 1 the chance is 85, so rolls below 85 succeed.
        if (Rng.Range(0, 100) < UpgradeChance(level))
        {
            record.config.upgradeLevel = level + 1;
            // Worked out from the new level rather than added to the old factor, so repeated
            // upgrades cannot build up rounding errors. Reaching level 2 gives twice the increment
            // plus 1.
            record.config.gainFactor = (level + 1) * PlayerClass.wpUpgradeIncrement + 1f;
            SetWeaponConfig(wname, ref record);
            Log.Info("Upgrade success!");
            statusWindow?.wndSuccess(1.5f);
        }
        else
        {
            statusWindow?.wndFail();
        }
        SetText(attackRating, pI.GetCurrentAttackRating().ToText("F0"));
        SetText(attackRating_plus, "");
        // the panels show what the next press costs and risks, not what this one did
        var now = GetWeaponConfig(wname);
        // Only the upgrade texts and listeners are refilled; going through WeaponButtonClick would
        // hide the result pop-up just shown.
        FillUpgrade(wname, now);
        // Below the top level the confirmation stays open for another try. At the top it gives way
        // to the upgrade panel, whose button no longer has an action.
        if (now.config.upgradeLevel >= MaxUpgradeLevel)
        {
            confirmContainer?.SetActive(false);
            upgradeContainer?.SetActive(true);
        }
    }

    public void DBG_LevelUP()
    {
        if (pI == null || pI.getCurrentLevel() >= 25) return;
        pI.expScore = pI.getNextLevelScore() - pI.expScore + 10;
        Opening();
        UpdateLevel();
        BtnClickRelay.Refresh();
        StuffClickRelay.requestVisualRefreshAll(0);
        StuffClickRelay.requestVisualRefreshAll(1);
    }

    // ---- widgets

    private void HideTransactionPanels()
    {
        // Leaves the open tab, its highlight and the ratings alone, which HideAllContainers would
        // reset.
        buyContainer?.SetActive(false);
        confirmContainer?.SetActive(false);
        upgradeContainer?.SetActive(false);
    }

    private void FillPricePanel(SceneObject? panel, string caption, int price, Sprite? glyph, char cu)
    {
        SetText(Child<Text>(panel, "Caption_68B0A6B3"), caption);
        var text = Child<Text>(panel, "PriceText");
        SetText(text, price.ToText("D"));
        if (text != null) text.color = cu == 'H' ? Gold : Color.white;
        if (Child<Image>(panel, "GoldImage") is { } image) image.sprite = glyph;
    }

    private void PlayClick(int index)
    {
        var clip = Pick(clickSound, index);
        // The clip plays at the camera's position, so distance does not weaken it; without a main
        // camera or a clip there is no sound.
        var camera = Camera.main;
        if (clip != null && camera != null) AudioSource.PlayClipAtPoint(clip, camera.transform.position);
    }

    private static void Rebind(Button? button, Action action)
    {
        if (button == null) return;
        // Listeners add up, so without this one press would also run the actions of earlier
        // selections.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>
    /// Inactive children are included because the confirmation panel is normally still hidden when
    /// its button is bound.
    /// </summary>
    private static Button? PanelButton(SceneObject? panel) => panel?.GetComponentInChildren<Button>(true);

    /// <summary>A direct child's widget; a missing one is a content error, logged by the engine.</summary>
    private static T? Child<T>(SceneObject? panel, string name) where T : Component =>
        panel == null ? null : (panel.transform.Find(name) ?? throw new InvalidOperationException($"shop panel \"{panel.name}\" has no child \"{name}\"")).sceneObject.GetComponent<T>();

    private static T? Child<T>(Component? widget, string name) where T : Component => Child<T>(widget?.sceneObject, name);

    /// <summary>
    /// Null also covers negative and too large indexes, so a missing sprite clears the image rather
    /// than stopping the screen.
    /// </summary>
    private static T? Pick<T>(T?[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
