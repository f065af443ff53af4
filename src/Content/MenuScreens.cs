using Quorlin.Engine;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// Screens of scene 0 under the menu object: the logo, the shop's object with its preview
/// soldier, the daily gift window and the button that offers gold for a video, the info
/// window with the last session's message, the main menu's screens and windows, and the
/// faction screen with its cooldown window.
/// </summary>
public static class MenuScreens
{
    /// <summary>The ads service's identifier of this game, a build setting.</summary>
    public const string AdsGameId = "quorlin-mobile";

    /// <summary>The logo's music: a synthesised stand-in.</summary>
    public static readonly AudioClip LogoMusic = AudioClip.Tone("music_logo", 60f, 146.8f, 0.3f);

    public static void Add(SceneObject menu)
    {
        AddLogo(menu);
        var ads = menu.AddComponent<AdsManager>();
        ads.gameID = AdsGameId;
        var shop = AddShop(menu, ads);
        ads.itemShop = shop;
        ShopScreen.Build(shop.sceneObject);
        shop.infoWindow = AddInfoWindow(menu);
        var (main, play) = MainMenuScreens.Add(menu);
        shop.fractionSelector = AddFactionScreen(menu, main, play).sceneObject;
        // each press opens the shop afresh from the stored profile
        Widget<Button>(main, ShopNames.ShopButton, new Vec3(800f, 0f, 0f)).Pictured(ButtonSprites.Shop).onClick.AddListener(() =>
        {
            shop.sceneObject.SetActive(false);
            shop.sceneObject.SetActive(true);
        });
        menu.AddComponent<DeveloperControls>().controls =
            [main.transform.Find(MenuNames.FlushButton)!.sceneObject, shop.transform.Find(ShopNames.LevelUpButton)!.sceneObject];
    }

    /// <summary>The shop's object, its daily bonus beside it; the gift window and the gold-for-video button below.</summary>
    public static ItemShopNew AddShop(SceneObject menu, AdsManager ads)
    {
        var o = Child(menu, MenuNames.Shop);
        o.AddComponent<RectTransform>();
        var shop = o.AddComponent<ItemShopNew>();
        var bonus = o.AddComponent<DailyBonusManager>();

        var soldier = Child(o, MenuNames.PreviewSoldier, new Vec3(0f, 0f, 3f));
        soldier.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Soldier;
        soldier.AddComponent<PlayerMainMenu>();

        var window = Child(o, MenuNames.GiftWindow);
        window.AddComponent<RectTransform>();
        bonus.giftWindow = window;
        bonus.giftSprites =
        [
            .. Enumerable.Range(0, 4).Select(i => new Sprite("gift_gold_" + i, "gifts")),
            .. Enumerable.Range(0, 4).Select(i => new Sprite("gift_silver_" + i, "gifts")),
        ];
        bonus.giftImages = new Image?[7];
        for (var i = 0; i < bonus.giftImages.Length; i++)
        {
            var gift = Widget<Image>(window, MenuNames.GiftPrefix + i, new Vec3(-360f + 120f * i, 0f, 0f));
            Widget<Text>(gift.sceneObject, MenuNames.GiftAmount, new Vec3(0f, -60f, 0f));
            Widget<Text>(gift.sceneObject, MenuNames.GiftDay, new Vec3(0f, 60f, 0f));
            bonus.giftImages[i] = gift;
        }
        bonus.selector = Widget<Image>(window, MenuNames.GiftSelector, Vec3.zero);
        CloseButton(window);
        window.SetActive(false);

        var video = Widget<Button>(o, MenuNames.AdsGoldButton, new Vec3(400f, 300f, 0f)).Captioned("t_ADS_reward");
        video.AddPersistentCall("onClick", ads, nameof(AdsManager.ShowRewardedVideo));
        return shop;
    }

    /// <summary>The logo at the top of the menu: hidden for its first second, then grown in with a small overshoot.</summary>
    public static void AddLogo(SceneObject menu)
    {
        var image = Widget<Image>(menu, MenuNames.Logo, new Vec3(0f, 400f, 0f));
        image.sprite = new Sprite("logo", "menu");
        image.enabled = false;
        var logo = image.sceneObject.AddComponent<logoAnim>();
        logo.menuMusic = LogoMusic;
        logo.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.7f, 1.15f), new Keyframe(1f, 1f));
        image.transform.localScale = Vec3.zero;
    }

    /// <summary>The info window, closed until the shop opens it for a waiting message.</summary>
    public static SceneObject AddInfoWindow(SceneObject menu)
    {
        var window = Child(menu, MenuNames.InfoWindow);
        window.AddComponent<RectTransform>();
        var handler = window.AddComponent<InfoWindowHandler>();
        handler.info = Widget<Text>(window, MenuNames.InfoText, Vec3.zero);
        CloseButton(window);
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// The faction screen with its two soldiers and buttons, the change notice and the cooldown
    /// window, all closed at start; a choice hides and shows the menu's main and play screens.
    /// </summary>
    public static FractionSelector AddFactionScreen(SceneObject menu, SceneObject main, SceneObject play)
    {
        var notice = Child(menu, MenuNames.FractionChangeNotice);
        notice.AddComponent<RectTransform>();
        Widget<TextL>(notice, "FracChangeCaption", new Vec3(0f, 120f, 0f));
        Widget<TextL>(notice, "FracChangeText", Vec3.zero);
        CloseButton(notice);
        notice.SetActive(false);

        var cooldown = Child(menu, MenuNames.FractionCooldown);
        cooldown.AddComponent<RectTransform>();
        var timer = cooldown.AddComponent<FractionCooldownTimer>();
        var visible = Widget<Image>(cooldown, MenuNames.CooldownWindow, Vec3.zero);
        timer.cooldownWindow = visible.transform;
        timer.cooldownTimer = Widget<Text>(visible.sceneObject, MenuNames.CooldownTimer, Vec3.zero);
        visible.sceneObject.SetActive(false);
        cooldown.SetActive(false);

        var o = Child(menu, MenuNames.FractionScreen);
        o.AddComponent<RectTransform>();
        var screen = o.AddComponent<FractionSelector>();
        screen.soldier_RU = Soldier(o, MenuNames.SoldierRU, -1.2f);
        screen.soldier_US = Soldier(o, MenuNames.SoldierUS, 1.2f);
        screen.mainScreen = main.transform;
        screen.playScreen = play.transform;
        screen.clickSound = [ClickSound];
        screen.frTimer = timer;
        screen.fractionChangeNotice = notice.transform;
        Widget<TextL>(o, "t_FracInformation", new Vec3(0f, 400f, 0f));
        Widget<TextL>(o, "t_FracNoticeText", new Vec3(0f, -400f, 0f));
        Widget<Button>(o, MenuNames.ChooseRU, new Vec3(-300f, -300f, 0f)).Captioned("t_FracRU_00013E70").AddPersistentCall("onClick", screen, nameof(FractionSelector.chooseRUbutton));
        Widget<Button>(o, MenuNames.ChooseUS, new Vec3(300f, -300f, 0f)).Captioned("t_FracNATO_0024736E").AddPersistentCall("onClick", screen, nameof(FractionSelector.chooseUSbutton));
        o.SetActive(false);
        return screen;
    }

    public static readonly AudioClip ClickSound = AudioClip.Tone("ui_click", 0.08f, 880f, 0.4f);

    /// <summary>A faction's soldier on the faction screen, hidden until the screen opens for a choice.</summary>
    private static Transform Soldier(SceneObject screen, string name, float x)
    {
        var soldier = Child(screen, name, new Vec3(x, 0f, 4f));
        soldier.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Soldier;
        soldier.SetActive(false);
        return soldier.transform;
    }

    /// <summary>A widget under a parent, at a position in the parent's pixels.</summary>
    internal static T Widget<T>(SceneObject parent, string name, Vec3 localPosition) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    /// <summary>A button that hides the window it sits in.</summary>
    internal static void CloseButton(SceneObject window)
    {
        var close = Widget<Button>(window, MenuNames.CloseButton, new Vec3(300f, 200f, 0f)).Captioned(TextKeys.Close);
        close.onClick.AddListener(() => window.SetActive(false));
    }

    /// <summary>Gives a button its caption: a label named by its text key, as every label is.</summary>
    internal static Button Captioned(this Button button, string key)
    {
        Widget<TextL>(button.sceneObject, key, Vec3.zero);
        return button;
    }

    /// <summary>Gives a picture button its picture, one of <see cref="ButtonSprites"/>, on its own image.</summary>
    internal static Button Pictured(this Button button, Sprite? sprite)
    {
        (button.GetComponent<Image>() ?? button.sceneObject.AddComponent<Image>()).sprite = sprite;
        return button;
    }
}
