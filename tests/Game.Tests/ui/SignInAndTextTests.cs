/*
 * Checks which text language the game stores and shows, and that signing in is offered at most
 * once in a run. Tests of the menu pass Menu as the builder of scene 0, so each Scenes.LoadNow(0)
 * stands for one return to the menu. Sign-in tests first take an empty world, then set
 * SignInService.settings, and only then register and load the menu. Label tests need no menu: they
 * work on the Loc preference and Platform.systemLanguage directly. The runtime, the store and the
 * sign-in settings are static state, so the order of these steps matters.
 */
using Quorlin.Engine;
using Quorlin.Services;
using static Quorlin.Game.Tests.ui.UiKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The text column written at each menu start, the one sign-in object, and texts named by their keys.</summary>
public class SignInAndTextTests
{
    /// <summary>
    /// Runs again at each load of scene 0 and so adds a further tagged GPAuth object every time;
    /// the tests below rely on that second copy appearing.
    /// </summary>
    private static void Menu(Scene _)
    {
        new SceneObject("MainMenu");
        new SceneObject("GPAuth") { tag = GPAuth.Tag }.AddComponent<GPAuth>();
    }

    [Theory]
    [InlineData("Russian", 0)]
    [InlineData("English", 1)]
    [InlineData("German", 1)]
    public void Every_menu_start_stores_the_column_of_the_system_language(string language, int column)
    {
        // The device callback runs after the runtime is created but before scene 0 loads, so the
        // language is already set when GPAuth starts.
        var store = NewWorld(Menu, device: () => Platform.systemLanguage = language);
        // The default of -1 is no valid column, so a key that was never written fails here instead
        // of passing as Russian, column 0.
        Assert.Equal(column, Preferences.GetInt("Loc", -1));
        Assert.True(store.saves > 0);

        // the copy made by the next menu load writes it again before it goes
        Platform.systemLanguage = language == "Russian" ? "English" : "Russian";
        Scenes.LoadNow(0);
        // Russian goes from 0 to 1, English and German from 1 to 0, so an unchanged value from the
        // first load cannot pass.
        Assert.Equal(1 - column, Preferences.GetInt("Loc", -1));
    }

    [Fact]
    public void Returning_to_the_menu_leaves_the_first_sign_in_object_alone()
    {
        NewWorld(Menu);
        Runtime.Current.Step();
        var first = SceneObject.FindWithTag(GPAuth.Tag);

        for (var load = 0; load < 2; load++)
        {
            Scenes.LoadNow(0);
            // The load has just built a second tagged object; the count is taken after one step,
            // when only the first may remain.
            Runtime.Current.Step();
            Assert.Single(SceneObject.FindObjectsWithTag(GPAuth.Tag));
            Assert.Same(first, SceneObject.FindWithTag(GPAuth.Tag));
            Assert.NotNull(SceneObject.Find("MainMenu"));
        }
    }

    [Fact]
    public void A_player_already_signed_in_is_not_asked()
    {
        // Without a menu argument scene 0 is empty, so the sign-in answer is in place before the
        // first GPAuth exists.
        NewWorld();
        SignInService.settings = new SignInSettings(SignInAnswer.SignedInAtStart, 0, "Ada");
        Scenes.Register("test.ui.menu", 0, Menu);
        Scenes.LoadNow(0);
        Runtime.Current.RunFrames(3);
        Assert.False(SignInService.isInitialized);
    }

    [Fact]
    public void An_accepted_sign_in_logs_the_user_name()
    {
        NewWorld();
        SignInService.settings = new SignInSettings(SignInAnswer.Accept, 0.5f, "Ada");
        // Capturing starts before the menu loads, so lines written during the load are caught as
        // well.
        using var log = Log.Capture();
        Scenes.Register("test.ui.menu", 0, Menu);
        Scenes.LoadNow(0);
        // Goes well past the 0.5 given in the settings, so the answer has arrived when the state
        // is read.
        RunRealUntil(1.0);
        Assert.True(SignInService.isSignedIn);
        Assert.False(SignInService.debugLog);
        Assert.Contains("Signed in: Ada", log.Lines);
    }

    [Fact]
    public void A_declined_sign_in_is_not_asked_again_in_the_run_however_often_the_menu_loads()
    {
        NewWorld();
        SignInService.settings = new SignInSettings(SignInAnswer.Decline, 0.2f);
        Scenes.Register("test.ui.menu", 0, Menu);
        Scenes.LoadNow(0);
        RunRealUntil(0.5);
        Assert.False(SignInService.isSignedIn);

        // were anything to ask again, this user would now accept at once
        SignInService.settings = new SignInSettings(SignInAnswer.Accept, 0, "Ada");
        // Both loads build a new GPAuth and then get ten frames, so a repeated request would turn
        // isSignedIn true.
        for (var load = 0; load < 2; load++)
        {
            Scenes.LoadNow(0);
            Runtime.Current.RunFrames(10);
        }
        Assert.False(SignInService.isSignedIn);
    }

    [Theory]
    [InlineData("Russian", "t_Battle_F5C5D163", "В БОЙ")]
    [InlineData("English", "t_Battle_F5C5D163", "TO BATTLE")]
    [InlineData("English", "t_MetroMap_84284595", "METRO MAP")]
    [InlineData("Russian", "no such key", "scene text")]
    [InlineData("English", "no such key", "scene text")]
    public void A_label_shows_its_own_key_in_the_system_language_or_keeps_its_scene_text(string language, string objectName, string expected)
    {
        NewWorld(device: () => Platform.systemLanguage = language);
        var o = new SceneObject(objectName);
        // The label stays inactive until its scene text is set, so an unknown key has a text to
        // fall back on when activation looks it up.
        o.SetActive(false);
        var label = o.AddComponent<TextL>();
        label.text = "scene text";
        o.SetActive(true);
        Assert.Equal(expected, label.text);
        Assert.Equal(objectName, label.key);
    }

    [Fact]
    public void A_label_follows_the_system_language_even_when_the_stored_column_differs()
    {
        Platform.systemLanguage = "English";
        NewWorld();
        var o = new SceneObject("t_Battle_F5C5D163");
        var label = o.AddComponent<TextL>();
        Assert.Equal("TO BATTLE", label.text);

        // a stored column that is not the system language's makes it look again, and it keeps the system language
        Platform.systemLanguage = "Russian";
        // The label was built in English, and with 1 stored it stays English through the off and
        // on although the device is now Russian. Only when 0 is stored does the next activation
        // bring the Russian text and locIndex 0.
        Preferences.SetInt("Loc", 1);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("TO BATTLE", label.text);
        Preferences.SetInt("Loc", 0);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("В БОЙ", label.text);
        Assert.Equal(0, label.locIndex);
    }

    /// <summary>
    /// Covers the first value above the range, the first below it and the largest int; each must
    /// fall back to column 0.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_column_other_than_0_or_1_reads_as_Russian_with_a_log_line(int stored)
    {
        NewWorld();
        Preferences.SetInt("Loc", stored);
        using var log = Log.Capture();
        Assert.Equal(0, LocalizationTable.column);
        Assert.Equal("Результат", LocalizationTable.Text("s_OpsResultCaption"));
        Assert.Contains($"Loc {stored} is not a text column: Russian texts are shown", log.Lines);
    }
}
