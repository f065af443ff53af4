using Quorlin.Engine;

/// <summary>
/// What the shop's weapon and item buttons share: the caption, the highlight, the equipped marker,
/// the price with its glyph and the level lock, found by their children's names at start.
/// </summary>
public abstract class ShopButton : Component
{
    public ItemShopNew? shopPointer;
    public Text? ui_Caption;
    public Image? thisSelector;
    public Image? isActiveMarker;
    public SceneObject? pricePanel;
    public Text? priceText;
    public Image? priceGlyph;
    public SceneObject? locker;
    public Text? lockText;
    public Image? lockbadge;
    public Sprite?[] badgeSprites = [];
    public Sprite?[] priceGlyphs = [];
    public PlayerConfigStorage? pI;
    public System.Globalization.NumberFormatInfo nfi = NumberFormat.Info;

    protected void TakeWidgets()
    {
        nfi = NumberFormat.Info;
        shopPointer = GetComponentInParent<ItemShopNew>();
        ui_Caption = ShopWidgets.Child<Text>(sceneObject, "CaptionText");
        thisSelector = ShopWidgets.Child<Image>(sceneObject, "selector");
        isActiveMarker = ShopWidgets.Child<Image>(sceneObject, "isActiveMarker");
        pricePanel = ShopWidgets.ChildObject(sceneObject, "PricePanel");
        priceText = ShopWidgets.Child<Text>(pricePanel, "PriceText");
        priceGlyph = ShopWidgets.Child<Image>(pricePanel, "Image");
        locker = ShopWidgets.ChildObject(sceneObject, "locker");
        lockText = ShopWidgets.Child<Text>(locker, "LText");
        lockbadge = ShopWidgets.Child<Image>(locker, "LIcon");
        ShopWidgets.LiftLockIcon(lockbadge);
        badgeSprites = shopPointer!.badgeSprites;
        priceGlyphs = shopPointer.priceGlyphs;
    }
}
