/*
 * Drives the faction screen on a small hand-built menu scene, with a clock that a test moves by
 * hand and a store shared by the menus of one test. StartMenu wires the scene, Open activates the
 * screen, and the screen decides there and then whether it stays open or closes in favour of the
 * cooldown countdown. A button press writes the faction and a time stamp to the live profile, and
 * StoredFaction starts another menu on the same store to see what was really saved.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

public sealed class FactionChoiceTests
{
    /// <summary>
    /// A new profile carries stamp 0, so a start this far from 0 puts the first opening well past
    /// the 120 s cooldown.
    /// </summary>
    private readonly ManualClock _clock = new(1_800_000_000);
    /// <summary>
    /// Passed to each menu start within a test, so a later menu loads what an earlier one saved.
    /// xUnit makes a new instance per case, so nothing passes between cases.
    /// </summary>
    private readonly CountingStore _store = new();

    private sealed record Menu(PlayerConfigStorage profile, FractionSelector screen, FractionCooldownTimer timer,
        SceneObject main, SceneObject play, SceneObject notice, SceneObject ru, SceneObject us);

    /// <summary>A menu start with the faction screen, its soldiers and the cooldown window closed.</summary>
    private Menu StartMenu(int faction = -1)
    {
        // A faction of -1 leaves the stored choice alone: with an empty store the profile stays at
        // -1, and after a saved change it loads that one.
        var profile = MenuKit.Start(_store, faction, () => Epoch.Clock = _clock);
        var root = profile.sceneObject;
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        // The click sound is expected at exactly this place, so the sound test depends on these
        // numbers.
        camera.transform.position = new Vec3(0f, 1f, -10f);
        camera.AddComponent<Camera>();
        var main = UiKit.Child(root, "MainScreen");
        var play = UiKit.Child(root, "PlayScreen");
        var notice = UiKit.Child(root, "Notice", active: false);
        var window = UiKit.Child(root, "Cooldown", active: false);
        var timer = window.AddComponent<FractionCooldownTimer>();
        timer.cooldownWindow = UiKit.Child(window, "Window", active: false).transform;
        timer.cooldownTimer = UiKit.With<Text>(window, "Timer");
        // Inactive until Open, so that the references below are all set before activation runs the
        // opening logic.
        var screenObject = UiKit.Child(root, "FractionScreen", active: false);
        var ru = UiKit.Child(screenObject, "Soldier_RU", active: false);
        ru.AddComponent<Animator>().runtimeAnimatorController = Quorlin.Content.AnimatorControllers.Soldier;
        var us = UiKit.Child(screenObject, "Soldier_US", active: false);
        var screen = screenObject.AddComponent<FractionSelector>();
        screen.soldier_RU = ru.transform;
        screen.soldier_US = us.transform;
        screen.mainScreen = main.transform;
        screen.playScreen = play.transform;
        screen.clickSound = [AudioClip.Tone("click", 0.1f, 880f)];
        screen.frTimer = timer;
        screen.fractionChangeNotice = notice.transform;
        return new Menu(profile, screen, timer, main, play, notice, ru, us);
    }

    /// <summary>
    /// The opening check runs inside SetActive: a refused screen is already inactive again when
    /// this returns, with no frame stepped.
    /// </summary>
    private static void Open(Menu m) => m.screen.sceneObject.SetActive(true);

    private static int StoredFaction(CountingStore store) => MenuKit.Start(store, faction: -1).currentFraction;

    [Fact]
    public void A_new_profile_chooses_a_faction_which_shows_the_notice_saves_and_closes_the_screen()
    {
        var m = StartMenu();
        Assert.Equal((-1, 0L), (m.profile.currentFraction, m.profile.fractionChangeTstamp));
        Open(m);
        Assert.True(m.screen.sceneObject.activeSelf);
        Assert.True(m.ru.activeSelf && m.us.activeSelf);
        Assert.False(m.main.activeSelf);
        Assert.Equal(0.95f, m.screen.ruAnim!.speed);

        m.screen.chooseUSbutton();
        Assert.Equal((1, _clock.seconds), (m.profile.currentFraction, m.profile.fractionChangeTstamp));
        Assert.True(m.notice.activeSelf);
        Assert.False(m.screen.sceneObject.activeSelf);
        Assert.False(m.ru.activeSelf || m.us.activeSelf);
        Assert.True(m.main.activeSelf && m.play.activeSelf);
        Assert.Contains(AudioSource.soundsAtPoints, s => s.clip.name == "click" && s.position == new Vec3(0f, 1f, -10f));
        Assert.Equal(1, StoredFaction(_store));
    }

    [Fact]
    public void Opening_the_screen_thirty_seconds_after_a_change_closes_it_at_once_and_counts_the_rest_down()
    {
        var m = StartMenu(faction: 0);
        Open(m);
        m.screen.chooseUSbutton();
        // The cooldown is 120 s, so 30 s after the change 120 - 30 = 90 s remain, shown as
        // 00:01:30.
        _clock.seconds += 30;

        // Capture has to start before Open, because the refusal is logged during activation.
        using var log = Log.Capture();
        Open(m);
        Assert.Contains("Fraction change denied, time elapsed = 30", log.Lines);
        Assert.False(m.screen.sceneObject.activeSelf);
        Assert.True(m.main.activeSelf && m.play.activeSelf);
        Assert.Equal(90L, m.screen.timeRemaining);
        Assert.True(m.timer.sceneObject.activeSelf && m.timer.cooldownWindow!.sceneObject.activeSelf);
        Assert.Equal("00:01:30", m.timer.cooldownTimer!.text);
        // Slightly over a second, so the first tick has surely passed. Then 90 - 1 - 88 leaves 1,
        // and the last second takes it to 0, which hides the window.
        MenuKit.Run(1.01f);
        Assert.Equal("00:01:29", m.timer.cooldownTimer.text);
        MenuKit.Run(88f);
        Assert.Equal("00:00:01", m.timer.cooldownTimer.text);
        MenuKit.Run(1f);
        Assert.False(m.timer.sceneObject.activeSelf);
        Assert.Equal(1, m.profile.currentFraction);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Choosing_the_faction_already_active_changes_nothing_and_the_screen_opens_again_at_once(int faction)
    {
        var m = StartMenu(faction);
        Open(m);
        if (faction == 0) m.screen.chooseRUbutton();
        else m.screen.chooseUSbutton();
        // The stamp stays 0 because choosing the same faction is no change, so no cooldown starts
        // and the second opening below is allowed.
        Assert.Equal((faction, 0L), (m.profile.currentFraction, m.profile.fractionChangeTstamp));
        Assert.False(m.notice.activeSelf);
        Assert.False(m.screen.sceneObject.activeSelf);

        Open(m);
        Assert.True(m.screen.sceneObject.activeSelf);
        Assert.False(m.timer.sceneObject.activeSelf);
    }

    [Fact]
    public void A_new_menu_load_allows_a_change_at_once_since_the_stamp_is_not_stored()
    {
        var m = StartMenu(faction: 1);
        Open(m);
        m.screen.chooseRUbutton();
        Assert.Equal(0, m.profile.currentFraction);

        // Only 5 s of the 120 have passed, so the old profile would still refuse. The new menu
        // loads faction 0 from the store but a stamp of 0, which makes the choice of US a real
        // change.
        _clock.seconds += 5;
        var next = StartMenu();
        Open(next);
        Assert.True(next.screen.sceneObject.activeSelf);
        next.screen.chooseUSbutton();
        Assert.Equal(1, StoredFaction(_store));
    }

    /// <summary>
    /// 3725 is 1 * 3600 + 2 * 60 + 5. 100,000 is 27 * 3600 + 46 * 60 + 40: hours run on past 24 and
    /// do not wrap into days.
    /// </summary>
    public static TheoryData<int, string> Clocks => new()
    {
        { 90, "00:01:30" },
        { 59, "00:00:59" },
        { 3725, "01:02:05" },
        { 100_000, "27:46:40" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_cooldown_reads_hours_minutes_and_seconds_of_two_digits_at_least(int seconds, string text) =>
        Assert.Equal(text, FractionCooldownTimer.Clock(seconds));

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void A_timeout_with_nothing_left_hides_the_window_at_once(long seconds)
    {
        var m = StartMenu(0);
        // Zero and negative time end alike: one frame later the timer object is inactive.
        m.timer.StartTimeout(seconds);
        Runtime.Current.Step();
        Assert.False(m.timer.sceneObject.activeSelf);
    }
}
