/*
 * Checks what the shop's weapon and item buttons display: strength bars, prices, locks, ownership
 * markers and highlights. Each test builds a ShopWorld, usually adjusting its profile first, opens
 * one or more tabs through OpenTab and then reads widgets by their path under the shop. The
 * buttons register themselves in static lists on BtnClickRelay and StuffClickRelay, which the
 * tests read directly.
 */
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.ui;

public sealed class ShopButtonTests
{
    /// <summary>
    /// The step after the press is needed because buttons fill their widgets and join their lists
    /// only once their tab has been shown for a frame.
    /// </summary>
    private static void OpenTab(ShopWorld w, string tab)
    {
        w.Press($"{ShopNames.Tabs}/{tab}");
        Runtime.Current.Step();
    }

    [Fact]
    public void The_strength_bar_is_half_the_sum_of_the_three_ratings_unclamped_below_and_shown_up_to_one_and_a_half()
    {
        var w = new ShopWorld();
        // a wider range than the scene's, so that the value itself shows
        foreach (var key in ResourceNames.RifleKeys.Concat(ResourceNames.PistolKeys))
        {
            var tab = ResourceNames.RifleKeys.Contains(key) ? ShopNames.Primary : ShopNames.Pistols;
            // The minimum has to be lowered before the tabs open, since a slider clamps a value
            // when it is assigned.
            w.Widget<Slider>($"{tab}/{key}/DetailsPanel/damageSlider").minValue = -5f;
        }
        OpenTab(w, ShopNames.TabPrimary);
        OpenTab(w, ShopNames.TabPistols);
        foreach (var key in ResourceNames.RifleKeys.Concat(ResourceNames.PistolKeys))
        {
            var tab = ResourceNames.RifleKeys.Contains(key) ? ShopNames.Primary : ShopNames.Pistols;
            var p = w.profile;
            var expected = (p.getRatingDamagePercent(key) + p.getRatingAccuracyPercent(key) + p.getRatingAmmoPercent(key)) * 0.5f;
            var value = w.Widget<Slider>($"{tab}/{key}/DetailsPanel/damageSlider").value;
            // Ratings of 0.6, 0.4 and 0.2 would give 0.6, a sum of -0.8 would show as -0.4, and a
            // sum of 3.4 would give 1.7 but show as 1.5.
            Assert.Equal(Math.Min(expected, 1.5f), value, 4);
            Assert.False(w.Shown($"{tab}/{key}/DetailsPanel/accuSlider"));
        }
    }

    [Fact]
    public void Prices_show_grouped_with_their_glyph_and_owned_entries_show_markers_instead()
    {
        var w = new ShopWorld();
        OpenTab(w, ShopNames.TabPrimary);
        var path = $"{ShopNames.Primary}/";
        Assert.Equal(("20 000", Color.white), (w.TextOf(path + "magpul/PricePanel/PriceText"), w.Widget<Text>(path + "magpul/PricePanel/PriceText").color));
        Assert.False(w.Shown(path + "magpul/locker") && w.Shown(path + "magpul/PricePanel"));
        Assert.Equal(ShopScreen.GoldGlyph, w.Widget<Image>(path + "microSMG/PricePanel/Image").sprite);
        Assert.Equal(ItemShopNew.Gold, w.Widget<Text>(path + "microSMG/PricePanel/PriceText").color);
        Assert.Equal(ShopScreen.SilverGlyph, w.Widget<Image>(path + "uzipro/PricePanel/Image").sprite);
        // The mp5 is owned from the start, so it has neither price nor lock and carries the active
        // and tune markers instead.
        Assert.False(w.Shown(path + "mp5/PricePanel") || w.Shown(path + "mp5/locker"));
        Assert.True(w.Widget<Image>(path + "mp5/isActiveMarker").enabled && w.Widget<Image>(path + "mp5/Tune").enabled);
        Assert.True(w.Shown(path + "mp5/DetailsPanel"));
        Assert.False(w.Shown(path + "uzipro/DetailsPanel"));
        Assert.Equal(2f, w.Widget<Image>(path + "uzipro/locker/LIcon").transform.localPosition.y);
    }

    [Fact]
    public void A_tap_leaves_exactly_one_weapon_highlight_and_every_button_shows_the_new_equipped_weapon()
    {
        var w = new ShopWorld(prepare: p =>
        {
            // The changed record is written back with wConf_SETn, and ShopWorld saves the profile
            // afterwards so that the shop opens with the uzipro owned.
            var r = p.wConf_GETn("uzipro");
            r.avail = true;
            p.wConf_SETn("uzipro", r);
            // its lock is level 2
            p.expScore = p.getNextLevelScore() - p.expScore;
        });
        OpenTab(w, ShopNames.TabPrimary);
        w.Press($"{ShopNames.Primary}/mp5");
        w.Press($"{ShopNames.Primary}/uzipro");
        // Counts over the shared list, so a highlight left on the mp5 would make it 2. No step
        // follows the presses: highlight and markers must be right as soon as Press returns.
        Assert.Equal(1, BtnClickRelay.ui_selectors.Count(s => s.enabled));
        Assert.True(w.Widget<Image>($"{ShopNames.Primary}/uzipro/selector").enabled);
        Assert.True(w.Widget<Image>($"{ShopNames.Primary}/uzipro/isActiveMarker").enabled);
        Assert.False(w.Widget<Image>($"{ShopNames.Primary}/mp5/isActiveMarker").enabled);
        // the highlighted button keeps its details open
        Assert.True(w.Shown($"{ShopNames.Primary}/uzipro/DetailsPanel"));
    }

    [Fact]
    public void An_item_tap_highlights_only_that_button_of_its_group()
    {
        var w = new ShopWorld();
        OpenTab(w, ShopNames.TabVests);
        w.Press($"{ShopNames.Vests}/vest1");
        w.Press($"{ShopNames.Vests}/vest2");
        // Filtering the vest names by their lit selector shows both that vest2 is lit and that
        // vest1 went dark again.
        Assert.Equal(["vest2"], ShopScreen.Vests.Where(v => w.Widget<Image>($"{ShopNames.Vests}/{v}/selector").enabled));
        Assert.True(w.Shown($"{ShopNames.Vests}/vest3/locker"));
        Assert.Equal("10", w.TextOf($"{ShopNames.Vests}/vest3/locker/LText"));
    }

    [Fact]
    public void A_destroyed_button_empties_its_list_and_a_refresh_from_a_former_menu_does_nothing()
    {
        var w = new ShopWorld();
        OpenTab(w, ShopNames.TabPrimary);
        // Both tabs are opened because weapon buttons and consumable buttons register in different
        // lists, and each must hold something before the destruction can prove anything.
        OpenTab(w, ShopNames.TabGrenades);
        Assert.NotEmpty(BtnClickRelay.ui_selectors);
        Assert.NotEmpty(StuffClickRelay.refreshList);
        SceneObject.Destroy(w.shop.sceneObject);
        Runtime.Current.Step();
        Assert.Empty(BtnClickRelay.ui_selectors);
        Assert.Empty(StuffClickRelay.refreshList);
        Assert.False(BtnClickRelay.lastActiveRelay);
        // No assertion follows; the test passes if refreshing with no buttons left, and the frame
        // after it, throw nothing.
        BtnClickRelay.Refresh();
        Runtime.Current.Step();
    }
}
