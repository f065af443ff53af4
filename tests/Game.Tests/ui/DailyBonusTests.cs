/*
 * Covers the daily gift: a menu start pays one entry of a seven-day chain after three seconds,
 * once per local day, and opens a window with the chain. The store carries the chain position and
 * the signature of the last paid day from one start to the next, so most tests start the menu
 * several times and move the clock in between. Device sets the platform's clock and culture for
 * each start, because the day is the local date written in the culture's long form. The tests
 * compare the purse before and after the delay, along with the stored keys.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

public sealed class DailyBonusTests
{
    private readonly CountingStore _store = new();
    /// <summary>
    /// Nine o'clock UTC with an offset of three hours is noon local time, well away from midnight
    /// in either direction.
    /// </summary>
    private readonly DeviceClock _clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero), TimeSpan.FromHours(3));

    /// <summary>
    /// Not readonly, because one test swaps the date form; Device picks up the new value at the
    /// next start.
    /// </summary>
    private System.Globalization.CultureInfo _culture = MenuKit.Culture("dddd, d MMMM yyyy");

    /// <summary>The device each menu start runs on.</summary>
    private void Device() => (Platform.clock, Platform.culture) = (_clock, _culture);

    private sealed record Menu(PlayerConfigStorage profile, DailyBonusManager bonus, RecordingShop shop, SceneObject window);

    /// <summary>A menu start: the shop's object under the menu root with the shop, the daily bonus and its gift window.</summary>
    private Menu StartMenu(int loc = 1)
    {
        var profile = MenuKit.Start(_store, device: Device);
        // Set before any time runs, so the language is in place when the window texts are filled.
        Preferences.SetInt("Loc", loc);
        var shopObject = UiKit.Child(profile.sceneObject, "Shop");
        var shop = shopObject.AddComponent<RecordingShop>();
        var bonus = shopObject.AddComponent<DailyBonusManager>();
        var window = UiKit.Child(shopObject, "GiftWindow", active: false);
        bonus.giftWindow = window;
        // Eight pictures for seven days: indexes 0 to 3 are for gold and 4 to 7 for silver.
        bonus.giftSprites = Enumerable.Range(0, 8).Select(i => new Sprite("gift" + i)).ToArray();
        bonus.selector = UiKit.With<Image>(window, "Selector");
        bonus.giftImages = Enumerable.Range(0, 7).Select(i =>
        {
            var image = UiKit.With<Image>(window, "Gift_" + i);
            // The images stand 100 apart, so the selector's position tells which gift it marks.
            image.transform.position = new Vec3(100f * i, 0f, 0f);
            // The order matters: the tests read the amount as child 0 and the day as child 1.
            UiKit.With<Text>(image.sceneObject, "Amount");
            UiKit.With<Text>(image.sceneObject, "Day");
            return image;
        }).ToArray();
        return new Menu(profile, bonus, shop, window);
    }

    private void NextDay(int days = 1) => _clock.utc = _clock.utc.AddDays(days);

    private static (int silver, int gold) Purse(Menu m) => (m.profile.softCurrency, m.profile.hardCurrency);

    [Fact]
    public void First_start_pays_the_first_gift_after_three_seconds_and_shows_the_chain_with_it_marked()
    {
        var m = StartMenu();
        var before = Purse(m);
        // Just before the three seconds nothing may be paid or shown; the next step crosses them
        // at 3.1.
        MenuKit.Run(2.9f);
        Assert.Equal(before, Purse(m));
        Assert.False(m.window.activeSelf);

        MenuKit.Run(0.2f);
        Assert.Equal((before.silver + 1000, before.gold), Purse(m));
        Assert.Equal(1, Preferences.GetInt(DailyBonusManager.ChainKey));
        // The day is recorded together with the payment, and this is what stops another gift on
        // the same date.
        Assert.Equal(DailyBonusManager.DaySignature(), Preferences.GetInt(DailyBonusManager.LastDayKey));
        Assert.True(m.window.activeSelf);
        Assert.Equal(1, m.shop.refreshes);
        Assert.Equal(m.bonus.giftImages[0]!.transform.position, m.bonus.selector!.transform.position);
        // the stored form holds what was paid
        Assert.Equal(before.silver + 1000, MenuKit.Start(_store, device: Device).softCurrency);
    }

    [Theory]
    [InlineData(1, "Day ")]
    [InlineData(0, "День ")]
    public void The_window_shows_every_amount_grouped_with_its_picture_and_day_caption(int loc, string day)
    {
        var m = StartMenu(loc);
        MenuKit.Run(3.1f);
        var images = m.bonus.giftImages.Select(i => i!).ToArray();
        // Thousands are separated by a space, and the amounts stand in the order in which the days
        // pay them.
        Assert.Equal(["1 000", "100", "5 000", "200", "10 000", "20 000", "500"], images.Select(i => Text(i, 0)));
        Assert.Equal(Enumerable.Range(1, 7).Select(n => day + n), images.Select(i => Text(i, 1)));
        // silver pictures follow the four gold ones
        Assert.Equal(["gift4", "gift0", "gift5", "gift1", "gift6", "gift7", "gift2"], images.Select(i => i.sprite!.name));
    }

    private static string Text(Image image, int child) => image.transform.GetChild(child).sceneObject.GetComponent<Text>()!.text;

    [Fact]
    public void A_second_start_on_the_same_day_pays_nothing_and_shows_no_window()
    {
        StartMenu();
        MenuKit.Run(3.1f);
        _clock.utc = _clock.utc.AddHours(10); // 22:00 local, still the same day
        var m = StartMenu();
        // The purse is read from the new start, so it already holds the first gift and any change
        // would be a second payment.
        var before = Purse(m);
        MenuKit.Run(5f);
        Assert.Equal(before, Purse(m));
        Assert.False(m.window.activeSelf);
        Assert.Equal(0, m.shop.refreshes);
    }

    [Fact]
    public void Seven_days_pay_the_chain_in_order_gold_to_gold_and_the_eighth_day_starts_again()
    {
        (int silver, int gold)[] expected = [(1000, 0), (0, 100), (5000, 0), (0, 200), (10000, 0), (20000, 0), (0, 500), (1000, 0)];
        for (var d = 0; d < expected.Length; d++)
        {
            // a missed day keeps the chain where it was
            NextDay(d == 3 ? 4 : 1);
            // Every day gets a new menu on the same store, so the chain advances through the saved
            // position alone.
            var m = StartMenu();
            var before = Purse(m);
            MenuKit.Run(3.1f);
            Assert.Equal((before.silver + expected[d].silver, before.gold + expected[d].gold), Purse(m));
            // The seventh day stores 7 and the eighth stores 1, so the position counts gifts
            // already paid in the current round.
            Assert.Equal(d == 7 ? 1 : d + 1, Preferences.GetInt(DailyBonusManager.ChainKey));
            // For d = 7 the remainder is 0, so the selector is back on the first gift.
            Assert.Equal(m.bonus.giftImages[d % 7]!.transform.position, m.bonus.selector!.transform.position);
        }
    }

    [Fact]
    public void Leaving_the_menu_within_three_seconds_keeps_the_gift_for_the_next_start_that_day_which_pays_it_once()
    {
        var first = StartMenu();
        var before = Purse(first);
        MenuKit.Run(2f);
        // The day is still unset after two seconds. Had it been recorded when the menu opened,
        // leaving early would have lost the gift.
        Assert.Equal(0, Preferences.GetInt(DailyBonusManager.LastDayKey));

        var second = StartMenu();
        MenuKit.Run(3.1f);
        Assert.Equal((before.silver + 1000, before.gold), Purse(second));

        var third = StartMenu();
        MenuKit.Run(5f);
        // Compared with the purse of the very first start, so two payments on this day would show
        // as 2000.
        Assert.Equal((before.silver + 1000, before.gold), Purse(third));
        Assert.Equal(1, Preferences.GetInt(DailyBonusManager.ChainKey));
    }

    [Fact]
    public void The_day_is_the_local_date_in_the_long_form_of_the_system_culture()
    {
        _clock.utc = new DateTimeOffset(2026, 3, 1, 20, 0, 0, TimeSpan.Zero); // 23:00 local
        StartMenu();
        MenuKit.Run(3.1f);
        // 22:00 UTC is 01:00 local on 2 March. A day taken from UTC would not have changed, and
        // the chain would have stayed at 1.
        _clock.utc = _clock.utc.AddHours(2); // the same UTC day, the next local day
        var m = StartMenu();
        MenuKit.Run(3.1f);
        Assert.Equal(2, Preferences.GetInt(DailyBonusManager.ChainKey));

        // a new date form on the same day is a new day
        _culture = MenuKit.Culture("yyyy-MM-dd");
        m = StartMenu();
        MenuKit.Run(3.1f);
        Assert.Equal(3, Preferences.GetInt(DailyBonusManager.ChainKey));
        // The stored value is the hash of the local date text, so it depends on the form as much
        // as on the date.
        Assert.Equal(Maths.StableHash("2026-03-02"), Preferences.GetInt(DailyBonusManager.LastDayKey));
    }

    /// <summary>
    /// 7 is a legal position, a finished round, and restarts without a message. The other values
    /// lie outside 0 to 7 and are logged and read as 0. All four pay the first gift and leave the
    /// chain at 1.
    /// </summary>
    [Theory]
    [InlineData(-3, true)]
    [InlineData(8, true)]
    [InlineData(int.MaxValue, true)]
    [InlineData(7, false)]
    public void A_chain_position_outside_the_chain_pays_the_first_gift(int stored, bool logged)
    {
        // Written before the start, as a stored value from an earlier session would be.
        _store.SetInt(DailyBonusManager.ChainKey, stored);
        var m = StartMenu();
        var before = Purse(m);
        using var log = Log.Capture();
        MenuKit.Run(3.1f);
        Assert.Equal((before.silver + 1000, before.gold), Purse(m));
        Assert.Equal(1, Preferences.GetInt(DailyBonusManager.ChainKey));
        Assert.Equal(logged, log.Contains($"dayChainNumber {stored} is outside 0 to 7: read as 0"));
    }

    /// <summary>
    /// The cases are an amount that is no number, a missing picture, a picture number outside the
    /// range, and an empty currency.
    /// </summary>
    [Theory]
    [InlineData("S:lots:0")]
    [InlineData("S:1000")]
    [InlineData("S:1000:9")]
    [InlineData(":1000:0")]
    public void A_malformed_entry_pays_nothing_and_leaves_the_day_open_for_a_later_start(string entry)
    {
        var m = StartMenu();
        var before = Purse(m);
        // Replaced after the start and before the delay ends, because a start loads the built-in
        // balance and would overwrite it.
        PlayerClass.dailyBonus = [entry, .. PlayerClass.dailyBonus[1..]];
        using (var log = Log.Capture().ExpectErrors())
        {
            MenuKit.Run(3.1f);
            Assert.Contains($"Daily bonus entry 0 is not C:amount:picture: \"{entry}\"", log.Lines);
        }
        Assert.Equal(before, Purse(m));
        // Neither the day nor the position is recorded when the entry cannot be read, which is
        // what lets the next start on the same day pay.
        Assert.Equal((0, 0), (Preferences.GetInt(DailyBonusManager.LastDayKey), Preferences.GetInt(DailyBonusManager.ChainKey)));

        // the next start loads the built-in balance again and pays
        m = StartMenu();
        MenuKit.Run(3.1f);
        Assert.Equal((before.silver + 1000, before.gold), Purse(m));
    }
}
