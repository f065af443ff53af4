/*
 * Builds the gift window and the three block cards under a metro map panel and returns the cards
 * in block order. It needs a finished LevelStartSP, such as MetroMapPanel.Build returns, because
 * the start buttons call into it. The window is made before the cards since each card keeps a
 * reference to that one window. Start buttons act on the shared map, while gift icons call back
 * into their own card.
 */
using Quorlin.Engine;
using static Quorlin.Content.MenuScreens;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The three block cards on the metro map panel, shown with it, and the gift window they share:
/// each card's start button shows its block's stations, its gift icons show what each gift holds.
/// </summary>
public static class BlockCards
{
    public const string Cards = "BlockCards", CardPrefix = "BlockCard_", GiftWindow = "BlockGiftWindow";
    public const string Start = "Start", Icon = "Icon", Progress = "Progress", Countdown = "Countdown";
    public const string Lock = "Lock", LockLevel = "LockLevel", LockBadge = "LockBadge", GiftPrefix = "Gift_", Check = "Check";

    public static LevelStartBlocks[] Build(SceneObject mapPanel, LevelStartSP map, ItemShopNew shop)
    {
        var window = Child(mapPanel, GiftWindow);
        window.AddComponent<RectTransform>();
        Widget<Text>(window, "t_GiftWindowCaption", new Vec3(0f, 100f, 0f));
        Widget<Text>(window, "t_GiftText", Vec3.zero);
        Widget<Image>(window, "Icon", new Vec3(0f, -80f, 0f));
        CloseButton(window);
        window.SetActive(false);

        var cards = Child(mapPanel, Cards);
        var result = new LevelStartBlocks[3];
        // The index b is the zero-based block number in object names, sprites and calls; a fourth
        // card would also need a fourth entry in MetroMapPanel.BlockCaptions, or the lookup below
        // throws.
        for (var b = 0; b < result.Length; b++)
        {
            var o = Child(cards, CardPrefix + b);
            o.AddComponent<RectTransform>();
            var card = o.AddComponent<LevelStartBlocks>();
            card.blockIdx = b;
            card.itemShop = shop;
            card.giftWindow = window.transform;
            card.iconImage = Widget<Image>(o, Icon, Vec3.zero);
            card.blocksSprites = Enumerable.Range(0, 3).Select(i => (Sprite?)new Sprite("block_" + i, "map")).ToArray();
            card.lockedSprite = new Sprite("block_locked", "map");
            card.countdown = Widget<Text>(o, Countdown, new Vec3(0f, -120f, 0f));
            var progress = Widget<Slider>(o, Progress, new Vec3(0f, -90f, 0f));
            progress.maxValue = 12f;
            progress.wholeNumbers = true;
            card.blockProgress = progress;
            var start = Widget<Button>(o, Start, new Vec3(0f, -150f, 0f)).Captioned(MetroMapPanel.BlockCaptions[b]);
            // Bound by method name with b as its argument, the same call the panel's own block
            // buttons make.
            start.AddPersistentCall("onClick", map, nameof(LevelStartSP.ActivateBlock), b);
            card.startBtn = start;
            // The level text and badge are children of this overlay, so switching it on or off
            // takes both along.
            var lockOverlay = Widget<RectTransform>(o, Lock, Vec3.zero).sceneObject;
            card.lockLevel = Widget<Text>(lockOverlay, LockLevel, new Vec3(20f, 0f, 0f));
            card.lockBadge = Widget<Image>(lockOverlay, LockBadge, new Vec3(-20f, 0f, 0f));
            for (var k = 0; k < 3; k++)
            {
                // Icons stand 60 apart around the card's centre: k = 0, 1, 2 gives x = -60, 0, 60.
                var icon = Widget<Image>(o, GiftPrefix + k, new Vec3(-60f + 60f * k, -60f, 0f));
                // The card's gift arrays are filled in place, so they need at least three slots
                // when the component is added.
                card.giftSprites[k] = new Sprite(ButtonSprites.BlockGift(b, k), "map");
                icon.sceneObject.AddComponent<Button>().Pictured(card.giftSprites[k]).AddPersistentCall("onClick", card, nameof(LevelStartBlocks.giftButtonPressed), k);
                card.giftIcons[k] = icon;
                card.giftCheckmarks[k] = Widget<Image>(icon.sceneObject, Check, Vec3.zero);
                // Blocks count from 0 but gifts from 1 in these keys: block 2, k = 0 gives
                // "giftBlock2_1".
                card.giftInfoKey[k] = $"giftBlock{b}_{k + 1}";
            }
            result[b] = card;
        }
        return result;
    }
}
