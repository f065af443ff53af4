/*
 * Verifies the three level-block cards of the menu: their reset period and countdown, the locked
 * look, and the gifts for collected stars. StartMenu builds a profile, lets the test prepare it,
 * saves it and puts the cards on a closed panel; Show then reopens the panel, which is the moment
 * a card evaluates its block. Two times are involved: the manual clock gives the date that periods
 * are measured in, and MenuKit.Run drives the refresh of the running menu. Starting again on the
 * same store checks what was saved.
 */
using PlayerDataCore;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

public sealed class BlockCardTests
{
    /// <summary>
    /// Stands still until a test adds seconds, so elapsed periods are exact to the second.
    /// </summary>
    private readonly ManualClock _clock = new(1_800_000_000);
    private readonly CountingStore _store = new();

    private sealed record Map(PlayerConfigStorage profile, LevelStartBlocks[] cards, SceneObject panel, SceneObject window, RecordingShop shop);

    /// <summary>A menu with the three cards on a closed panel, the profile changed by <paramref name="prepare"/> and saved.</summary>
    private Map StartMenu(Action<PlayerConfigStorage>? prepare = null, int loc = 1)
    {
        // The clock is installed through the device callback of the start, so it belongs to each
        // menu start, including a second one in the same test.
        var profile = MenuKit.Start(_store, device: () => Epoch.Clock = _clock);
        prepare?.Invoke(profile);
        // Saved after the preparation, so that a later start on this store finds the same stars
        // and times.
        profile.SavePlayerConfig("test");
        Preferences.SetInt("Loc", loc);
        var root = profile.sceneObject;
        var shop = UiKit.With<RecordingShop>(root, "Shop");
        // The badge is picked by level number, so the names let a test read from the sprite which
        // index was used.
        shop.badgeSprites = Enumerable.Range(0, 26).Select(i => (Sprite?)new Sprite("badge_" + i)).ToArray();
        var map = UiKit.Child(root, "Map", active: false).AddComponent<LevelStartSP>();
        // Built closed, so that no card evaluates its block before the test has moved the clock or
        // taken its readings.
        var panel = UiKit.Child(root, "Cards", active: false);
        var cards = BlockCards.Build(panel, map, shop);
        return new Map(profile, cards, panel, panel.transform.Find(BlockCards.GiftWindow)!.sceneObject, shop);
    }

    private static void Show(Map m)
    {
        // Switching off first makes this a new showing even when the panel is already open.
        m.panel.SetActive(false);
        m.panel.SetActive(true);
    }

    /// <summary>
    /// Finds a location's id from its block and place in the current faction's record, so that the
    /// tests need no literal ids.
    /// </summary>
    private static string Sid(PlayerConfigStorage p, int block, int place) => p.pClass.player[p.pClass.pIdx].spBlockProgress[block].locations[place];

    private static void Stars(PlayerConfigStorage p, int block, params int[] stars)
    {
        // The numbers go to the block's places in order from the first; places beyond the list are
        // left alone.
        for (var i = 0; i < stars.Length; i++) p.SP_SetLocStars(Sid(p, block, i), stars[i]);
    }

    private static string Text(SceneObject window, string child) => window.transform.Find(child)!.sceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The period is 28800 seconds, eight hours. At exactly 28800 the block is kept, and one second
    /// more resets it.
    /// </summary>
    [Theory]
    [InlineData(28800, false)]
    [InlineData(28801, true)]
    public void A_block_resets_at_a_showing_only_once_its_period_is_exceeded(int elapsed, bool reset)
    {
        var m = StartMenu(p =>
        {
            p.SP_setLocBeginTimeOnce(Sid(p, 0, 0));
            Stars(p, 0, 2);
        });
        _clock.seconds += elapsed;
        using var log = Log.Capture();
        Show(m);
        Assert.Equal(reset, log.Lines.Contains("FLUSH block progress, block: 0"));
        Assert.Equal(reset ? 0 : 2, m.profile.SP_GetBlockStars(0));
        // A reset clears the begin time to 0 as well as the stars, so the next period can begin
        // anew.
        Assert.Equal(reset ? 0 : 1_800_000_000, m.profile.SP_getBlockBeginTime(0));
        // Dashes are right in both cases: at 28800 no time is left, and after a reset no period is
        // running.
        Assert.Equal("--:--:--", m.cards[0].countdown!.text);
    }

    [Fact]
    public void The_countdown_shows_the_rest_of_the_period_each_second_and_ends_with_dashes()
    {
        var m = StartMenu(p => p.SP_setLocBeginTimeOnce(Sid(p, 1, 0)));
        // Leaves 7 * 3600 + 5 * 60 + 9 = 25509 seconds of the period, which the card must show as
        // 07:05:09.
        _clock.seconds += 28800 - (7 * 3600 + 5 * 60 + 9);
        Show(m);
        Assert.Equal("07:05:09", m.cards[1].countdown!.text);
        // Block 0 was never begun, so it has no countdown although the clock moved.
        Assert.Equal("--:--:--", m.cards[0].countdown!.text);
        _clock.seconds += 1;
        // Both times have to move: the clock changes the value and the run lets the card redraw
        // it. The extra hundredth takes it past the one-second tick.
        MenuKit.Run(1.01f);
        Assert.Equal("07:05:08", m.cards[1].countdown!.text);
        // After the single second above 25508 remained, so this brings the rest to exactly zero.
        _clock.seconds += 25508;
        MenuKit.Run(2.05f);
        Assert.Equal("--:--:--", m.cards[1].countdown!.text);
    }

    [Fact]
    public void A_locked_block_shows_its_level_and_badge_with_an_empty_slider_and_gives_nothing_whatever_its_stars()
    {
        // Twelve stars would be enough for the top gift, so the unchanged gold and closed window
        // below are due to the lock alone.
        var m = StartMenu(p => Stars(p, 2, 3, 3, 3, 3));
        var gold = m.profile.hardCurrency;
        Show(m);
        var card = m.cards[2];
        var needed = m.profile.pClass.player[0].spBlockProgress[2].levelLock;
        // Guards the setup: if the balance ever opened this block at the starting level, the test
        // would fail here and not in a misleading place.
        Assert.True(needed > m.profile.getCurrentLevel());
        // The badge's parent is what gets switched, so the level text and badge appear and
        // disappear as one group.
        Assert.True(card.lockBadge!.transform.parent!.sceneObject.activeSelf);
        Assert.False(card.startBtn!.sceneObject.activeSelf);
        Assert.Equal((needed.ToString(), "badge_" + needed), (card.lockLevel!.text, card.lockBadge.sprite!.name));
        // The slider shows 0 and not the twelve stars for as long as the block is locked.
        Assert.Equal((0f, "block_locked"), (card.blockProgress!.value, card.iconImage!.sprite!.name));
        Assert.Equal(gold, m.profile.hardCurrency);
        Assert.False(m.window.activeSelf);
        Assert.All(card.giftCheckmarks, c => Assert.False(c!.enabled));

        var open = m.cards[0];
        Assert.False(open.lockBadge!.transform.parent!.sceneObject.activeSelf);
        Assert.True(open.startBtn!.sceneObject.activeSelf);
        Assert.Equal("block_0", open.iconImage!.sprite!.name);
    }

    [Fact]
    public void Reaching_four_stars_gives_the_item_once_and_its_taken_mark_survives_a_reload()
    {
        // Three stars are one short of the first gift, so this showing must open nothing.
        var m = StartMenu(p => Stars(p, 0, 3));
        Show(m);
        Assert.False(m.window.activeSelf);
        var before = m.profile.getItemByName("med1");

        // The first place is set to 3 again and the second to 1, which makes 4 in all and reaches
        // the first gift.
        Stars(m.profile, 0, 3, 1);
        using (var log = Log.Capture())
        {
            Show(m);
            Assert.Contains("GIFT! block: 0, index: 0", log.Lines);
        }
        var after = m.profile.getItemByName("med1");
        // The count grows by the configured amount and the item becomes enabled, while avail keeps
        // its former value.
        Assert.Equal((before.pcs + PlayerClass.blocksReward[0][0].amount, true, before.avail), (after.pcs, after.en, after.avail));
        Assert.True(m.window.activeSelf);
        Assert.Equal("Received", Text(m.window, "t_GiftWindowCaption"));
        Assert.Equal([true, false, false], m.cards[0].giftCheckmarks.Select(c => c!.enabled));
        Assert.Equal(1, m.shop.refreshes);

        // The window is closed by hand so that the next showing can be seen not to open it again.
        m.window.SetActive(false);
        Show(m);
        Assert.False(m.window.activeSelf);
        Assert.Equal(after.pcs, m.profile.getItemByName("med1").pcs);

        // No stars are prepared here: stars and taken mark both come from the store, and the gift
        // is still not repeated.
        var again = StartMenu();
        Show(again);
        Assert.False(again.window.activeSelf);
        Assert.Equal(after.pcs, again.profile.getItemByName("med1").pcs);
    }

    /// <summary>Stars of a fresh block against the silver and gold paid: only the highest gift reached is given.</summary>
    [Theory]
    [InlineData(new[] { 3, 3, 2 }, 1, 0)]
    [InlineData(new[] { 3, 3, 3, 3 }, 0, 1)]
    public void Only_the_highest_gift_reached_is_given(int[] stars, int silverGifts, int goldGifts)
    {
        // Gifts come at 4, 8 and 12 stars. The first case has 3 + 3 + 2 = 8 and expects silver,
        // the second has 12 and expects gold. The level is raised first because a locked block
        // would pay nothing.
        var m = StartMenu(p =>
        {
            while (p.getCurrentLevel() < 8) p.expScore = p.getNextLevelScore() - p.expScore;
            Stars(p, 1, stars);
        });
        // Read after the start and before the showing, since setting stars pays nothing by itself.
        var (silver, gold) = (m.profile.softCurrency, m.profile.hardCurrency);
        Show(m);
        Assert.Equal(silver + silverGifts * PlayerClass.blocksReward[1][1].amount, m.profile.softCurrency);
        Assert.Equal(gold + goldGifts * PlayerClass.blocksReward[1][2].amount, m.profile.hardCurrency);
        // One mark for every four stars: 8 / 4 = 2 and 12 / 4 = 3. Lower gifts that were passed
        // over are marked too, though they were not paid.
        Assert.Equal(stars.Sum() / 4, m.cards[1].giftCheckmarks.Count(c => c!.enabled));
        Assert.Equal(stars.Sum(), m.cards[1].blockProgress!.value);
    }

    [Fact]
    public void Twelve_stars_with_every_gift_taken_draw_three_marks_and_no_window()
    {
        var m = StartMenu(p => Stars(p, 0, 3, 3, 3, 3));
        // This first showing pays the gift and opens the window, leaving nothing for the second
        // one to give.
        Show(m);
        m.window.SetActive(false);
        Show(m);
        Assert.False(m.window.activeSelf);
        Assert.All(m.cards[0].giftCheckmarks, c => Assert.True(c!.enabled));
    }

    /// <summary>
    /// Column 1 holds the English texts and column 0 the Russian ones.
    /// </summary>
    [Theory]
    [InlineData(1, "Reward", "2 500x Silver", "Received")]
    [InlineData(0, "Награда", "2 500x Серебро", "Получено")]
    // an edited store's column that the table lacks reads as Russian, not as blank texts
    [InlineData(7, "Награда", "2 500x Серебро", "Получено")]
    public void The_gift_window_reads_the_amount_and_gift_in_the_stored_column(int loc, string info, string text, string taken)
    {
        var m = StartMenu(loc: loc);
        using var log = Log.Capture();
        Show(m);
        // Pressing a gift on the card opens the window as a preview, so the caption reads as a
        // reward and not as received.
        Assert.True(UIInteraction.Press($"menu/Cards/{BlockCards.Cards}/{BlockCards.CardPrefix}1/{BlockCards.GiftPrefix}1"));
        Assert.Equal((info, text), (Text(m.window, "t_GiftWindowCaption"), Text(m.window, "t_GiftText")));
        Assert.Equal("gift_block1_1", m.window.transform.Find("Icon")!.sceneObject.GetComponent<Image>()!.sprite!.name);
        // Called directly, the giving path shows the same amount and gift under the other caption.
        m.cards[1].Block1Gifts(1);
        Assert.Equal((taken, text), (Text(m.window, "t_GiftWindowCaption"), Text(m.window, "t_GiftText")));
    }
}
