/*
 * Each time the card is enabled it rebuilds itself from the profile on the root object, in a fixed
 * order: expired progress is cleared first, then availability, stars and gifts are read. A gift
 * that has come due goes through takeGift to GiveGift, which shows the gift window, credits the
 * profile and saves it, after which the shop's summary is refreshed. A routine then rewrites the
 * remaining time every second until the period ends.
 */
using System.Collections;
using PlayerDataCore;
using Quorlin.Engine;

/// <summary>
/// A block's card on the single-player map. Each showing resets the block when its event period
/// has run out, shows it open for the player's level or locked with the level it needs, hands out
/// the highest gift its stars have reached, and counts the rest of the period down.
/// </summary>
public class LevelStartBlocks : Component
{
    /// <summary>The item of the first gift of each block.</summary>
    public static readonly string[] BlockGiftItems = ["med1", "gr0", "gr1"];
    public const string NoTime = "--:--:--";

    /// <summary>
    /// Selects the sprite, the gift item and the reward row; takeGift knows blocks 0 to 2 and gives
    /// nothing for others.
    /// </summary>
    public int blockIdx;
    public Text? countdown;
    public Button? startBtn;
    public Image? iconImage;
    public Sprite?[] blocksSprites = [];
    public Sprite? lockedSprite;
    public Text? lockLevel;
    public Image? lockBadge;
    public Slider? blockProgress;
    public Image?[] giftCheckmarks = new Image?[3];
    public Image?[] giftIcons = new Image?[3];
    public Sprite?[] giftSprites = new Sprite?[3];
    public string[] giftInfoKey = new string[3];
    public Transform? giftWindow;
    public ItemShopNew? itemShop;

    public PlayerConfigStorage? pI;
    public System.Globalization.NumberFormatInfo nfi = NumberFormat.Info;

    protected override void OnEnable()
    {
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        if (pI == null)
        {
            Log.Warning($"LevelStartBlocks {blockIdx}: no profile on the menu");
            return;
        }
        if (countdown != null) countdown.text = NoTime;
        // The widgets keep their state between showings, so marks from before a reset would
        // otherwise remain.
        for (var i = 0; i < giftCheckmarks.Length; i++)
            if (giftCheckmarks[i] != null) giftCheckmarks[i]!.enabled = false;
        for (var i = 0; i < giftIcons.Length; i++)
            if (giftIcons[i] != null) giftIcons[i]!.sprite = i < giftSprites.Length ? giftSprites[i] : null;

        var begin = pI.SP_getBlockBeginTime(blockIdx);
        // A begin time of 0 means the period has not started. Without that test the difference
        // would be the whole epoch time and count as expired.
        if (begin != 0 && Epoch.Current() - begin > PlayerClass.SP_EventPeriod)
        {
            Log.Info("FLUSH block progress, block: " + blockIdx);
            pI.SP_clearBlockProgress(blockIdx);
        }

        // Read after the possible reset, so the card shows cleared progress. The level is the one
        // the locked card displays.
        var open = pI.SP_GetBlockAvailability(blockIdx, out var level);
        var overlay = lockBadge?.transform.parent?.sceneObject;
        startBtn?.sceneObject.SetActive(open);
        overlay?.SetActive(!open);
        if (open)
        {
            if (iconImage != null) iconImage.sprite = blockIdx < blocksSprites.Length ? blocksSprites[blockIdx] : null;
            if (blockProgress != null) blockProgress.value = pI.SP_GetBlockStars(blockIdx);
            var gift = pI.SP_GetBlockGiftByStars(blockIdx);
            // Gifts count from 1 here, and anything lower means none is due. Giving comes before
            // the received count is read, so the new gift gets its checkmark in this same showing.
            if (gift >= 1) takeGift(gift);
            var received = pI.SP_GetBlockGiftsReceived(blockIdx);
            for (var i = 0; i < received && i < giftCheckmarks.Length; i++)
                if (giftCheckmarks[i] != null) giftCheckmarks[i]!.enabled = true;
        }
        else
        {
            if (lockLevel != null) lockLevel.text = level.ToText("D");
            // Borrows the shop's badges, indexed by level; a level outside them leaves the badge
            // empty.
            if (lockBadge != null && itemShop != null) lockBadge.sprite = level >= 0 && level < itemShop.badgeSprites.Length ? itemShop.badgeSprites[level] : null;
            if (iconImage != null) iconImage.sprite = lockedSprite;
            if (blockProgress != null) blockProgress.value = 0f;
        }
        StartRoutine(Countdown());
    }

    public void giftButtonPressed(int giftNumber)
    {
        if (giftNumber is < 0 or > 2) return;
        showGiftVisual(giftNumber, giftInfoKey[giftNumber], "s_giftWindowCaptionInfo");
    }

    /// <summary>Gives gift <paramref name="giftIdx"/> − 1 of this card's block and refreshes the shop's summary.</summary>
    public void takeGift(int giftIdx)
    {
        // Gift numbers start at 1 but reward rows at 0, so gift 3 becomes index 2.
        var k = giftIdx - 1;
        switch (blockIdx)
        {
            case 0: Block0Gifts(k); break;
            case 1: Block1Gifts(k); break;
            case 2: Block2Gifts(k); break;
        }
        var shop = transform.root.sceneObject.GetComponentInChildren<ItemShopNew>();
        shop?.refreshRatingsAndCurrency();
    }

    public void Block0Gifts(int idx) => GiveGift(0, idx);
    public void Block1Gifts(int idx) => GiveGift(1, idx);
    public void Block2Gifts(int idx) => GiveGift(2, idx);

    private void GiveGift(int block, int k)
    {
        Log.Info($"GIFT! block: {block}, index: {k}");
        if (k is < 0 or > 2) return;
        showGiftVisual(k, giftInfoKey[k], "s_giftWindowCaptionTake");
        var amount = PlayerClass.blocksReward[block][k].amount;
        // The index fixes the kind of reward: 0 adds pieces of the block's item, 1 pays in 'S' and
        // 2 in 'H'. The amount comes from the block's reward row.
        switch (k)
        {
            case 0:
                // the owned flag stays as it is: a gift adds pieces to the item, selected
                var name = BlockGiftItems[block];
                var item = pI!.getItemByName(name);
                item.en = true;
                item.pcs += amount;
                pI.setItemByName(name, item);
                break;
            case 1: pI!.addCurrency('S', amount); break;
            case 2: pI!.addCurrency('H', amount); break;
        }
        // also keeps the taken mark the star count set
        pI!.SavePlayerConfig("LevelStartBlocks: gift");
    }

    public void showGiftVisual(int giftNumber, string key, string captKey)
    {
        if (giftWindow == null) return;
        var col = LocalizationTable.column;
        giftWindow.sceneObject.SetActive(true);
        // A window without one of these children simply skips that part.
        if (giftWindow.Find("t_GiftWindowCaption")?.sceneObject.GetComponent<Text>() is { } caption)
            caption.text = LocalizationTable.Text(captKey, col);
        if (giftWindow.Find("t_GiftText")?.sceneObject.GetComponent<Text>() is { } text)
            text.text = PlayerClass.blocksReward[blockIdx][giftNumber].amount.ToString("N", nfi) + "x " + LocalizationTable.Text(key, col);
        if (giftWindow.Find("Icon")?.sceneObject.GetComponent<Image>() is { } icon)
            icon.sprite = giftNumber < giftSprites.Length ? giftSprites[giftNumber] : null;
    }

    /// <summary>
    /// For a block not yet begun the begin time is 0, so the result is negative and the countdown
    /// ends at once.
    /// </summary>
    private long Remaining() => pI!.SP_getBlockBeginTime(blockIdx) + PlayerClass.SP_EventPeriod - Epoch.Current();

    private IEnumerator Countdown()
    {
        var r = Remaining();
        while (r > 0)
        {
            // Taken from the clock on each pass instead of counted down, so late or stretched
            // waits do not add up to an error.
            r = Remaining();
            // 3725 seconds give 1 hour, 2 minutes and 5 seconds, shown as 01:02:05. Hours are not
            // cut at a day: 100000 seconds read 27:46:40.
            var h = r / 3600;
            var m = (r - 3600 * h) / 60;
            var s = r - 3600 * h - 60 * m;
            if (countdown != null) countdown.text = h.ToText("D2") + ":" + m.ToText("D2") + ":" + s.ToText("D2");
            yield return Wait.Seconds(1f);
        }
        // Only the text changes when time runs out; the progress itself is cleared at the next
        // showing.
        if (countdown != null) countdown.text = NoTime;
    }
}
