/*
 * Checks the main menu from its start to quitting: version wipe, consent, settings, god mode,
 * player name, play modes and developer keys. Most tests first let EarlierRun fill the shared
 * _store as a previous session would, adjust single keys, and then call StartMenu, which starts a
 * new runtime on that store. Order matters, because the menu reads the store while it starts.
 * Tests then press widgets by their path or run time on, and compare the store, the windows and
 * the platform state.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

public sealed class MainMenuTests : IDisposable
{
    private readonly CountingStore _store = new();

    /// <summary>
    /// The platform kind is static and would leak into later tests; xUnit calls Dispose after each
    /// case, which puts Linux back.
    /// </summary>
    public void Dispose() => Platform.kind = PlatformKind.Linux;

    /// <summary>A store that an earlier run left: a profile with a faction and the current settings version.</summary>
    private CountingStore EarlierRun(int faction = 0, int version = MainMenu.gameVersion)
    {
        // With faction -1 no faction is chosen and no currency is added; otherwise 777 soft
        // currency marks the profile, so a test can tell a kept one from a wiped one. The stored
        // GPDR of 1 means consent was given, so the consent window stays closed unless a test
        // removes the key or the version forces a wipe.
        var profile = MenuKit.Start(_store, faction);
        if (faction >= 0) profile.addCurrency('S', 777);
        _store.SetInt("Version", version);
        _store.SetInt("GPDR", 1);
        return _store;
    }

    /// <summary>A menu start: the menu object with the main menu before its profile, and the menu's screens.</summary>
    private MainMenu StartMenu(PlatformKind platform = PlatformKind.Android)
    {
        // The new runtime comes first, then the platform and the store, and the scene last, so the
        // menu already finds both when it is created.
        Runtime.CreateStepped(UiKit.Frame);
        Platform.kind = platform;
        Preferences.Store = _store;
        return MenuKit.MainMenuScene();
    }

    private static bool Open(Transform? t) => t!.sceneObject.activeSelf;

    /// <summary>
    /// The current version is 1006, so both 0 and 1005 count as different. The scale after a wipe
    /// depends on the platform: 1 on iPhone, 0.75 in the Android and Linux cases.
    /// </summary>
    [Theory]
    [InlineData(0, PlatformKind.Android, 0.75f)]
    [InlineData(1005, PlatformKind.Linux, 0.75f)]
    [InlineData(1005, PlatformKind.IPhone, 1f)]
    public void A_settings_version_other_than_the_current_wipes_profile_and_settings_before_the_profile_loads(int version, PlatformKind platform, float gain)
    {
        EarlierRun(version: version);
        // A muted volume is stored so that the 1 expected after the start can only come from the
        // wipe.
        _store.SetFloat("SoundVolume", 0f);
        var menu = StartMenu(platform);
        Assert.Equal((1006, 0, gain), (_store.GetInt("Version"), _store.GetInt("SPModeIsActive", -1), _store.GetFloat("resolGain")));
        // Faction -1 and currency 0, in place of 0 and 777, show that the profile was loaded after
        // the wipe and not before it.
        Assert.Equal((-1, 0), (menu.pI!.currentFraction, menu.pI.pClass.player[0].softCurrency));
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(Open(menu.gpdrWindow));
        Assert.False(Open(menu.playWindow));
        Assert.Equal((40, Platform.NeverSleep), (Platform.targetFrameRate, Platform.sleepTimeout));
        // The size is the native one times the scale, cut to whole pixels; a native width of 1000
        // at 0.75 would give 750.
        Assert.Equal(((int)(Screen.nativeWidth * gain), (int)(Screen.nativeHeight * gain), 60), (Screen.width, Screen.height, Screen.refreshRate));
    }

    [Fact]
    public void The_current_version_keeps_profile_and_settings_and_the_consent_given_opens_the_play_window()
    {
        EarlierRun();
        _store.SetFloat("SoundVolume", 0f);
        var menu = StartMenu();
        Assert.Equal((0, 777), (menu.pI!.currentFraction, menu.pI.softCurrency));
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(Open(menu.gpdrWindow));
        Assert.True(Open(menu.playWindow));
    }

    [Fact]
    public void Consent_is_stored_and_opens_the_play_window_and_the_pages_open_from_their_settings()
    {
        EarlierRun();
        // Only the consent is missing while the version is current, so the consent window opens
        // without a wipe.
        _store.DeleteKey("GPDR");
        var menu = StartMenu();
        Assert.True(Open(menu.gpdrWindow));
        Assert.True(UIInteraction.Press("MainMenu/ConsentWindow/t_gpdr_terms_link_801D29A5"));
        Assert.True(UIInteraction.Press("MainMenu/ConsentWindow/t_gpdr_privacy_link_C042190A"));
        Assert.Equal([menu.termsOfServiceUrl, menu.privacyPolicyUrl], Platform.openedUrls);
        Assert.True(UIInteraction.Press("MainMenu/ConsentWindow/t_gpdr_confirm_86E623C8"));
        Assert.Equal(1, _store.GetInt("GPDR"));
        Assert.True(Open(menu.playWindow));
        Assert.False(Open(menu.gpdrWindow));
    }

    /// <summary>
    /// Scale against toggle index. The stored 0.6 matches no toggle exactly and falls to the middle
    /// one.
    /// </summary>
    public static TheoryData<float, int> Gains => new() { { 1f, 0 }, { 0.75f, 1 }, { 0.6f, 1 }, { 0.5f, 2 } };

    [Theory]
    [MemberData(nameof(Gains))]
    public void Opening_the_settings_switches_on_the_toggle_of_the_stored_scale_and_writes_nothing(float gain, int toggle)
    {
        EarlierRun();
        _store.SetFloat("resolGain", gain);
        // Switching on the 50 toggle with its listener would store shadows as 0, so in the 0.5
        // case a remaining 1 proves that opening the window set the toggles silently.
        _store.SetInt("RTShadows", 1);
        var menu = StartMenu();
        // The first toggle is forced on beforehand, so for the other scales opening must also
        // switch it off.
        menu.resolSettings[0]!.SetIsOnWithoutNotify(true);
        var levels = menu.levelsContainer!.sceneObject;
        levels.SetActive(true);
        menu.OpenSettings(true);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == toggle), menu.resolSettings.Select(t => t!.isOn));
        Assert.Equal((1, gain), (_store.GetInt("RTShadows"), _store.GetFloat("resolGain")));
        Assert.True(Open(menu.SettingsWindow));
        Assert.False(levels.activeSelf);
        Assert.False(Open(menu.restartButton));
        Assert.True(menu.rtShadows!.isOn);

        // The same call with the same argument closes the window: OpenSettings flips an open
        // window shut.
        menu.OpenSettings(true);
        Assert.False(Open(menu.SettingsWindow));
    }

    [Fact]
    public void A_partial_volume_set_in_a_match_survives_opening_the_settings_and_the_toggles_write_when_flipped()
    {
        EarlierRun();
        // The toggle knows only on and off, while a match can store a volume in between. Opening
        // must show 0.4 as on without rounding it to 1.
        _store.SetFloat("SoundVolume", 0.4f);
        _store.SetInt("MusicEnabled", 0);
        var menu = StartMenu();
        menu.OpenSettings(true);
        Assert.True(menu.SoundVolume!.isOn);
        Assert.False(menu.MusicFX!.isOn);
        Assert.Equal((0.4f, 0), (_store.GetFloat("SoundVolume"), _store.GetInt("MusicEnabled")));
        Assert.Equal(0.4f, AudioListener.volume, 5);

        var path = "MainMenu/SettingsWindow/";
        var saves = _store.saves;
        // The sound toggle goes from on to off and stores 0; the other four go from off to on and
        // store 1. Each flip is expected to save, hence at least five more saves.
        Assert.True(UIInteraction.FlipToggle(path + "SoundVolume"));
        Assert.True(UIInteraction.FlipToggle(path + "MusicFX"));
        Assert.True(UIInteraction.FlipToggle(path + "ShowFPS"));
        Assert.True(UIInteraction.FlipToggle(path + "CustomFX"));
        Assert.True(UIInteraction.FlipToggle(path + "RTShadows"));
        Assert.Equal((0f, 0f), (_store.GetFloat("SoundVolume"), AudioListener.volume));
        Assert.Equal([1, 1, 1, 1], new[] { "MusicEnabled", "showFPS", "CustomFX", "RTShadows" }.Select(k => _store.GetInt(k)));
        Assert.True(_store.saves >= saves + 5);
    }

    [Fact]
    public void Switching_a_resolution_on_stores_its_scale_and_shadows_and_shows_restart_while_switching_off_writes_nothing()
    {
        EarlierRun();
        _store.SetFloat("resolGain", 0.75f);
        var menu = StartMenu();
        menu.OpenSettings(true);
        var path = "MainMenu/SettingsWindow/Resolution_";
        // Each resolution sets two keys: 100 stores scale 1 with shadows 1, and 50 stores scale
        // 0.5 with shadows 0.
        Assert.True(UIInteraction.SetToggle(path + "100", true));
        Assert.Equal((1f, 1), (_store.GetFloat("resolGain"), _store.GetInt("RTShadows")));
        Assert.True(Open(menu.restartButton));
        Assert.Equal([true, false, false], menu.resolSettings.Select(t => t!.isOn));

        // Switching one toggle off is a change as well, but it must not store anything; the scale
        // stays 1 until another toggle goes on.
        Assert.True(UIInteraction.SetToggle(path + "100", false));
        Assert.Equal(1f, _store.GetFloat("resolGain"));
        Assert.True(UIInteraction.SetToggle(path + "50", true));
        Assert.Equal((0.5f, 0), (_store.GetFloat("resolGain"), _store.GetInt("RTShadows")));
        Assert.Equal([false, false, true], menu.resolSettings.Select(t => t!.isOn));
        // the screen keeps its size until the next app start
        Assert.Equal((int)(Screen.nativeWidth * 0.75f), Screen.width);
    }

    /// <summary>
    /// Six taps are too few and seven switch the mode on. Four and three make seven, but in
    /// separate windows, so they do nothing. Seven and seven switch it on and then off again.
    /// </summary>
    public static TheoryData<int[], bool> GodTaps => new()
    {
        { [6], false },
        { [7], true },
        { [4, 3], false },
        { [7, 7], false },
    };

    /// <summary>Taps per 3-second window, against the god-mode state after the last window.</summary>
    [Theory]
    [MemberData(nameof(GodTaps))]
    public void God_mode_toggles_on_seven_taps_within_one_window(int[] tapsPerWindow, bool on)
    {
        EarlierRun();
        var menu = StartMenu();
        using var log = Log.Capture();
        foreach (var taps in tapsPerWindow)
        {
            // Each pass lasts 0.1 + 2.9 = 3 s, one window. The taps come shortly after its start,
            // so none falls on the border between two windows.
            MenuKit.Run(0.1f);
            for (var i = 0; i < taps; i++) UIInteraction.Press("MainMenu/MainScreen/Version");
            MenuKit.Run(2.9f);
        }
        Assert.Equal(on, MainMenu.godMode);
        Assert.Equal(on ? 1 : 0, _store.GetInt("godmode"));
        // For 4 and 3 the log must show 3, not 7, because the count starts again with each window.
        Assert.Contains("GodCounter: " + tapsPerWindow[^1], log.Lines);
        // The label has three outcomes: "GOD mode off" after on and off again, "GOD mode ON", or
        // the untouched version text.
        var label = tapsPerWindow.Length == 2 && tapsPerWindow[0] == 7 ? "GOD mode off" : on ? "GOD mode ON" : "1.0";
        Assert.Equal(label, menu.Version!.text);
        Assert.Equal(on ? 1 : 0, AudioSource.soundsAtPoints.Count(s => s.clip.name == MainMenuScreens.GodClip.name));
    }

    [Fact]
    public void A_stored_god_mode_shows_on_the_label_at_creation()
    {
        EarlierRun();
        _store.SetInt("godmode", 1);
        var menu = StartMenu();
        Assert.True(MainMenu.godMode);
        Assert.Equal("GOD mode ON", menu.Version!.text);
    }

    [Theory]
    [InlineData(4711, "Player4711")]
    [InlineData(0, null)]
    public void Without_sign_in_the_player_is_named_after_eleven_seconds_by_the_stored_or_a_new_number(int stored, string? expected)
    {
        EarlierRun();
        // A stored 0 stands for no number yet, so the menu draws one and stores it; 4711 is kept
        // and gives "Player4711".
        _store.SetInt("nameNumSignature", stored);
        var menu = StartMenu();
        MenuKit.Run(1f);
        // The waiting text grows by one sign a second: three after 1 s and twelve after 10 s. At
        // 11.05 s the name has replaced it.
        Assert.Equal(">>>", menu.playerName!.text);
        MenuKit.Run(9f);
        Assert.Equal(new string('>', 12), menu.playerName.text);
        MenuKit.Run(1.05f);
        var number = _store.GetInt("nameNumSignature");
        Assert.InRange(number, 1000, 9998);
        var name = expected ?? "Player" + number;
        Assert.Equal((name, name, name), (menu.playerName.text, menu.pI!.playerName, NetworkService.nickName));
        // A new profile started on the same store has the name too, so it was saved and not only
        // displayed.
        Assert.Equal(name, MenuKit.Start(_store).playerName);
    }

    [Fact]
    public void A_signed_in_user_names_the_player_once_a_faction_exists()
    {
        EarlierRun(faction: -1);
        var menu = StartMenu();
        SignInService.settings = new SignInSettings(SignInAnswer.SignedInAtStart, 0, "Ada");
        MenuKit.Run(5f);
        // Five seconds without a faction leave the name empty despite the sign-in. Once one is
        // set, the name arrives within about a second.
        Assert.Equal("", menu.playerName!.text);
        menu.pI!.setFraction = 1;
        MenuKit.Run(1.05f);
        Assert.Equal(("Ada", "Ada", "Ada"), (menu.playerName.text, menu.pI.playerName, NetworkService.nickName));
    }

    [Fact]
    public void Single_player_goes_offline_and_multiplayer_online_and_both_hide_the_join_list_and_settings()
    {
        EarlierRun();
        var menu = StartMenu();
        // The join list and the settings are opened first, so that finding them closed afterwards
        // is a result of the button.
        menu.joinList!.sceneObject.SetActive(true);
        menu.OpenSettings(true);
        Assert.True(UIInteraction.Press("MainMenu/PlayScreen/SinglePlayer"));
        Assert.Equal((true, false, false, false), (NetworkService.offlineMode, menu.isMultiplayer, Open(menu.joinList), Open(menu.SettingsWindow)));
        Assert.True(Open(menu.levelsContainer));

        Assert.True(UIInteraction.Press("MainMenu/PlayScreen/Multiplayer"));
        Assert.Equal((false, true), (NetworkService.offlineMode, menu.isMultiplayer));
        Assert.True(Open(menu.levelsContainer));
    }

    [Fact]
    public void Back_from_a_single_player_level_the_levels_container_reopens_offline()
    {
        EarlierRun();
        _store.SetInt("SPModeIsActive", MainMenu.SPModeActive);
        var menu = StartMenu();
        Assert.True(Open(menu.levelsContainer));
        Assert.True(NetworkService.offlineMode);
    }

    [Fact]
    public void Both_developer_wipes_clear_the_store_and_the_key_wipe_reloads_the_menu_which_wipes_again()
    {
        EarlierRun();
        StartMenu();
        using (var log = Log.Capture().ExpectErrors())
        {
            // This wipe needs C, R, E and F11 held together, here for 3.1 s. The keys are released
            // afterwards so they do not count as held in the second half.
            foreach (var k in new[] { KeyCode.C, KeyCode.R, KeyCode.E, KeyCode.F11 }) Input.script.Press(k);
            MenuKit.Run(3.1f);
            Assert.Contains("Flush local stat", log.Lines);
            // The store is empty down to the version key, as this wipe does not restart the menu
            // that would write it again.
            Assert.Empty(_store.Keys);
            foreach (var k in new[] { KeyCode.C, KeyCode.R, KeyCode.E, KeyCode.F11 }) Input.script.Release(k);
        }

        EarlierRun();
        _store.SetInt("nameNumSignature", 4711);
        var menu = StartMenu();
        // The second wipe is a tap of F10 with F11. It reloads the scene, and the new menu finds
        // no version in the empty store, so it goes through its own wipe and writes 1006.
        Input.script.Tap(KeyCode.F10);
        Input.script.Tap(KeyCode.F11);
        Runtime.Current.RunFrames(3);
        // A destroyed component converts to false, so this shows that the old menu is gone; the
        // new one has to be looked up by name.
        Assert.False(menu);
        var again = SceneObject.Find("MainMenu")!.GetComponent<MainMenu>()!;
        Assert.False(_store.HasKey("nameNumSignature"));
        Assert.Equal((1006, -1), (_store.GetInt("Version"), again.pI!.currentFraction));
        Assert.True(Open(again.gpdrWindow));
    }

    [Fact]
    public void The_leave_window_opens_and_its_quit_button_quits()
    {
        EarlierRun();
        var menu = StartMenu();
        // The button only opens the leave window; the request to quit comes from the second button
        // inside it.
        Assert.True(UIInteraction.Press("MainMenu/MainScreen/LeaveButton"));
        Assert.True(Open(menu.leaveADS));
        Assert.True(UIInteraction.Press("MainMenu/LeaveWindow/QuitButton"));
        Assert.True(Platform.quitRequested);
    }
}
