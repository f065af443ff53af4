/*
 * Checks the HUD hint panel by enabling it and stepping a simulated clock. NewHud builds a player
 * whose panel is still inactive, each test activates it, and Run moves time on. The stored
 * ShownKey value decides the outcome: at 0 the panel runs its twenty seconds and then stores 1,
 * while a nonzero value closes it at once.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

public class HUDTutorTests
{
    private sealed record Hud(SceneObject player, ZPlayerInput input, SceneObject panel, HUDTutor tutor, CountingStore store);

    /// <summary>A player object with its input and, under its HUD, the hint panel (inactive until the test shows it).</summary>
    private static Hud NewHud(int showTutor = 0)
    {
        // The world and its store come first, because the ShownKey value has to be stored before a
        // test enables the panel.
        var store = UiKit.NewWorld();
        if (showTutor != 0) Preferences.SetInt(HUDTutor.ShownKey, showTutor);
        var player = new SceneObject("player");
        var input = player.AddComponent<ZPlayerInput>();
        var hud = UiKit.Child(player, "HUD");
        var panel = UiKit.Child(hud, "TutorPanel", active: false);
        var tutor = panel.AddComponent<HUDTutor>();
        tutor.dblClickText = UiKit.With<TextL>(panel, "HelpDblClickText");
        tutor.swipeText = UiKit.With<TextL>(panel, "HelpSwipeDownText");
        return new Hud(player, input, panel, tutor, store);
    }

    private static void Run(float seconds) => Runtime.Current.RunFor(seconds);

    [Fact]
    public void First_level_shows_both_hints_a_used_gesture_hides_its_hint_only_and_the_panel_closes_after_twenty_seconds()
    {
        var h = NewHud();
        h.panel.SetActive(true);
        Assert.Same(h.input, h.tutor.zInput);
        Run(1f);
        Assert.True(h.tutor.dblClickText!.sceneObject.activeSelf && h.tutor.swipeText!.sceneObject.activeSelf);

        // The button stays down for 0.1 s of stepped time, so the tutor has frames in which to see
        // it pressed.
        h.input.updateButton("Reload", true);
        Run(0.1f);
        h.input.updateButton("Reload", false);
        Assert.False(h.tutor.dblClickText.sceneObject.activeSelf);
        Assert.True(h.tutor.swipeText.sceneObject.activeSelf);

        h.input.updateButton("Weapon", true);
        Run(0.1f);
        Assert.False(h.tutor.swipeText.sceneObject.activeSelf);

        // Time so far is 1 + 0.1 + 0.1 + 18.7 = 19.9 s, just short of closing; the next 0.2 s
        // passes the twenty-second mark.
        Run(18.7f);
        Assert.True(h.panel.activeSelf);
        Assert.Equal(0, Preferences.GetInt(HUDTutor.ShownKey));
        var saves = h.store.saves;
        Run(0.2f);
        Assert.False(h.panel.activeSelf);
        Assert.Equal(1, Preferences.GetInt(HUDTutor.ShownKey));
        Assert.True(h.store.saves > saves);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Once_shown_the_panel_closes_as_soon_as_it_is_enabled(int stored)
    {
        // The stored 7 shows that a nonzero value other than 1 also closes the panel and is not
        // rewritten.
        var h = NewHud(stored);
        h.panel.SetActive(true);
        Assert.False(h.panel.activeSelf);
        Run(25f);
        Assert.Equal(stored, Preferences.GetInt(HUDTutor.ShownKey));
    }

    [Fact]
    public void Leaving_the_level_after_ten_seconds_leaves_the_hints_for_the_next_level()
    {
        var h = NewHud();
        h.panel.SetActive(true);
        Run(10f);
        SceneObject.DestroyImmediate(h.player);
        // Together 10 + 15 = 25 s pass the closing time, so a timer that outlived the destroyed
        // player would have stored 1 by now.
        Run(15f);
        Assert.Equal(0, Preferences.GetInt(HUDTutor.ShownKey));

        var next = NewHud();
        next.panel.SetActive(true);
        Run(1f);
        Assert.True(next.panel.activeSelf);
    }
}
