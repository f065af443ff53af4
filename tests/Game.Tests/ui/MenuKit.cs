using System.Globalization;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

/// <summary>The device clock at a UTC instant, in a time zone of the test's choosing.</summary>
internal sealed class DeviceClock(DateTimeOffset utc, TimeSpan zoneOffset) : TimeProvider
{
    public DateTimeOffset utc = utc;
    private readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("test", zoneOffset, "test", "test");
    public override DateTimeOffset GetUtcNow() => utc;
    public override TimeZoneInfo LocalTimeZone => _zone;
}

/// <summary>A shop that counts how often others ask it to refresh its summary (its own opening refresh is not counted).</summary>
internal sealed class RecordingShop : ItemShopNew
{
    private bool _opening;
    public int refreshes;

    protected override void OnEnable()
    {
        _opening = true;
        base.OnEnable();
        _opening = false;
    }

    public override void refreshRatingsAndCurrency()
    {
        if (!_opening) refreshes++;
    }
}

/// <summary>
/// Menu starts on one store: each start is a new runtime on the same preferences, with scene 0
/// loaded and a menu root carrying the profile, as after an app restart or a return to the menu.
/// </summary>
internal static class MenuKit
{
    public static CultureInfo Culture(string longDatePattern)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.LongDatePattern = longDatePattern;
        return c;
    }

    /// <summary>
    /// A new runtime on <paramref name="store"/> with scene 0 loaded; the menu root has the profile,
    /// with that faction chosen unless <paramref name="faction"/> is -1; <paramref name="device"/> sets the
    /// device (clock, culture) of the new runtime before anything reads it.
    /// </summary>
    public static PlayerConfigStorage Start(CountingStore store, int faction = 0, Action? device = null)
    {
        Runtime.CreateStepped(UiKit.Frame);
        device?.Invoke();
        Preferences.Store = store;
        Scenes.Register("test.ui.menu", 0, _ => { });
        Scenes.LoadNow(0);
        var profile = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        if (faction >= 0 && profile.currentFraction != faction)
        {
            profile.setFraction = faction;
            profile.SavePlayerConfig("test");
            // chosen in an earlier run: this menu has made no change yet
            profile.fractionChangeTstamp = 0;
        }
        return profile;
    }

    public static void Run(float seconds) => Runtime.Current.RunFor(seconds);

    /// <summary>Scene 0 on the current store: the menu object with the main menu before its profile, and the menu's screens; one frame run.</summary>
    public static MainMenu MainMenuScene()
    {
        Scenes.Register("test.ui.mainmenu", 0, _ =>
        {
            var o = new SceneObject("MainMenu");
            o.AddComponent<MainMenu>();
            o.AddComponent<Canvas>();
            o.AddComponent<PlayerConfigStorage>();
            Quorlin.Content.MainMenuScreens.Add(o);
        });
        Scenes.LoadNow(0);
        Runtime.Current.Step();
        return SceneObject.Find("MainMenu")!.GetComponent<MainMenu>()!;
    }
}
