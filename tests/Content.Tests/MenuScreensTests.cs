/*
 * Runs the main menu's own screens in a single world: the daily gift and advert reward, the
 * message window, the logo with its music, and the faction choice. Each test builds a new content
 * world, loads scene 0, then moves time forward or presses buttons by their path and reads the
 * profile, the preferences and the shown objects. Tests that need the shop start through
 * MenuWithFaction, because a menu without a chosen faction does not stay there. Time is simulated
 * by RunFor, so the chosen durations decide which stage of an animation is seen.
 */
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

public class MenuScreensTests
{
    /// <summary>A second menu start after a first one chose a faction: the shop then opens instead of handing over.</summary>
    private static PlayerConfigStorage MenuWithFaction()
    {
        // Called once, before both loads: the profile saved by the first menu has to survive into
        // the second. The storage returned belongs to the second menu, as the first one is gone by
        // then.
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(0));
        var first = ContentWorld.Root(ObjectNames.Menu).GetComponent<PlayerConfigStorage>()!;
        first.setFraction = 0;
        first.SavePlayerConfig("test");
        Assert.True(Scenes.LoadNow(0));
        return ContentWorld.Root(ObjectNames.Menu).GetComponent<PlayerConfigStorage>()!;
    }

    private static string ShopPath(string child) => $"{ObjectNames.Menu}/{MenuNames.Shop}/{child}";

    [Fact]
    public void The_menu_shows_the_daily_gift_and_its_button_buys_gold_with_a_video_while_the_menu_hides()
    {
        var profile = MenuWithFaction();
        // Read before time runs, since the gift is credited while the window appears and not when
        // it is closed.
        var silver = profile.softCurrency;
        Runtime.Current.RunFor(3.1f);
        Assert.Equal(silver + 1000, profile.softCurrency);
        var window = SceneObject.Find(ShopPath(MenuNames.GiftWindow))!;
        Assert.True(window.activeSelf);
        // The label groups thousands with a space, unlike the plain number added to the profile.
        Assert.Equal("1 000", SceneObject.Find(ShopPath($"{MenuNames.GiftWindow}/{MenuNames.GiftPrefix}0/{MenuNames.GiftAmount}"))!.GetComponent<Text>()!.text);
        Assert.True(UIInteraction.Press(ShopPath($"{MenuNames.GiftWindow}/{MenuNames.CloseButton}")));
        Assert.False(window.activeSelf);

        // The menu hides by switching its canvas off while its object stays active, so the canvas
        // flag is what tells whether the advert is running.
        var canvas = profile.GetComponent<Canvas>()!;
        var gold = profile.hardCurrency;
        Assert.True(UIInteraction.Press(ShopPath(MenuNames.AdsGoldButton)));
        Assert.False(canvas.enabled);
        // the simulated service finishes an advert after a second of real time
        Runtime.Current.RunFor(1.1f);
        Assert.True(canvas.enabled);
        Assert.Equal(gold + 30, profile.hardCurrency);
    }

    [Fact]
    public void The_info_window_shows_the_waiting_message_in_the_device_language()
    {
        ContentWorld.New();
        // a returning device: the menu's settings version is current, so nothing is wiped
        Preferences.SetInt("Version", MainMenu.gameVersion);
        // Stored before the window is activated, which is the moment it turns the code into text
        // and resets it to 0 so that the message shows once.
        Preferences.SetInt("LastMSGCode", 3);
        Assert.True(Scenes.LoadNow(0));
        var window = ContentWorld.Root(ObjectNames.Menu).transform.Find(MenuNames.InfoWindow)!.sceneObject;
        Assert.False(window.activeSelf);
        window.SetActive(true);
        Assert.Equal("Connection was lost", window.transform.Find(MenuNames.InfoText)!.sceneObject.GetComponent<Text>()!.text);
        Assert.Equal(0, Preferences.GetInt("LastMSGCode"));
    }

    [Fact]
    public void The_logo_grows_in_after_a_second_then_plays_its_music_and_the_preview_soldier_holds_its_upper_body_pose()
    {
        MenuWithFaction();
        var logo = SceneObject.Find($"{ObjectNames.Menu}/{MenuNames.Logo}")!;
        var image = logo.GetComponent<Image>()!;
        // The checks fall at 0.9, 2.2 and 3.2 seconds after the start: before the logo appears,
        // while it is still settling from its overshoot, and once the music has begun.
        Runtime.Current.RunFor(0.9f);
        Assert.False(image.enabled);
        Runtime.Current.RunFor(1.3f);
        Assert.True(image.enabled);
        // past the curve's overshoot, not yet at its end
        Assert.InRange(logo.transform.localScale.x, 1.0f, 1.15f);
        Runtime.Current.RunFor(1f);
        // The menu object may carry several audio sources, so the right one is picked by its clip,
        // and Single fails if the logo's music was added twice.
        var music = ContentWorld.Root(ObjectNames.Menu).GetComponents<AudioSource>().Single(a => a.clip == MenuScreens.LogoMusic);
        Assert.True(music.isPlaying && music.loop);
        Assert.InRange(logo.transform.localScale.x, 1f, 1.1f);

        var soldier = SceneObject.Find($"{ObjectNames.Menu}/{MenuNames.Shop}/{MenuNames.PreviewSoldier}")!;
        Assert.Equal(1f, soldier.GetComponent<Animator>()!.GetLayerWeight(1));
        Assert.NotNull(soldier.GetComponent<PlayerMainMenu>());
    }

    [Fact]
    public void The_faction_screen_takes_a_first_choice_by_its_button_and_refuses_a_change_soon_after()
    {
        // No faction is saved here, so this is a true first choice and no waiting time applies
        // yet.
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(0));
        var menu = ContentWorld.Root(ObjectNames.Menu);
        var profile = menu.GetComponent<PlayerConfigStorage>()!;
        var screen = menu.transform.Find(MenuNames.FractionScreen)!.sceneObject;
        screen.SetActive(true);
        Assert.True(menu.transform.Find($"{MenuNames.FractionScreen}/{MenuNames.SoldierUS}")!.sceneObject.activeSelf);
        Assert.True(UIInteraction.Press($"{ObjectNames.Menu}/{MenuNames.FractionScreen}/{MenuNames.ChooseUS}"));
        Assert.Equal(1, profile.currentFraction);
        Assert.False(screen.activeSelf);
        Assert.True(menu.transform.Find(MenuNames.FractionChangeNotice)!.sceneObject.activeSelf);
        Assert.True(menu.transform.Find(MenuNames.PlayScreen)!.sceneObject.activeSelf);

        // Showing the screen again right after the choice makes it close itself and open the
        // cooldown window instead, hence the check for false straight after setting true.
        screen.SetActive(true);
        Assert.False(screen.activeSelf);
        var timer = menu.transform.Find($"{MenuNames.FractionCooldown}/{MenuNames.CooldownWindow}/{MenuNames.CooldownTimer}")!;
        Assert.True(timer.sceneObject.activeInHierarchy);
        // Only the start of the text is compared, because the remaining digits depend on how much
        // time has passed.
        Assert.StartsWith("00:0", timer.sceneObject.GetComponent<Text>()!.text);
    }
}
