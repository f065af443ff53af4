/*
 * Drives the HUD through simulated key presses in a real offline level and checks the panels,
 * preferences, time scale and cursor that result. Level loads the map and waits for the local
 * player, Key turns a tap into two frames, and Cursor condenses the pointer state into one string.
 * Keys that toggle are pressed twice, so both directions are checked. The slider and toggle test
 * sets the widgets directly, without keys.
 */
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.ui;

/// <summary>The HUD's settings window, pause, exit and desktop keys on the local player of a level played offline.</summary>
public class HudKeysTests
{
    private static HUDProcessing Level()
    {
        var rt = ContentWorld.Level("subway1");
        // The player appears only after some frames, so the wait has a limit of 300 and fails with
        // a message; the two further frames let the new player's components run before a test
        // touches them.
        Assert.True(rt.RunUntil(() => PlayerSpawn.instance?.playerObj != null, 300), "no local player");
        rt.RunFrames(2);
        return PlayerSpawn.instance!.playerObj!.GetComponentInChildren<HUDProcessing>(includeInactive: true)!;
    }

    /// <summary>A tap, then a frame with the key up so that the next tap is a new press.</summary>
    private static void Key(KeyCode key)
    {
        Input.script.Tap(key);
        Runtime.Current.Step();
        Runtime.Current.Step();
    }

    /// <summary>
    /// Gives strings such as "Locked hidden" in play or "None shown" in the settings window. The
    /// type is written Engine.Cursor because this method's own name hides it.
    /// </summary>
    private static string Cursor() => $"{Engine.Cursor.lockState} {(Engine.Cursor.visible ? "shown" : "hidden")}";

    [Fact]
    public void F2_opens_the_window_with_the_stored_settings_the_defaults_button_restores_them_and_F2_closes_it()
    {
        var hud = Level();
        // These values all differ from the defaults checked below (2, 2, -1, 1, 1), so both the
        // loading and the reset are visible. InvertY is stored as 1 or -1 and appears as a toggle
        // that is on or off.
        Preferences.SetFloat("SensX", 5f);
        Preferences.SetFloat("SensY", 4f);
        Preferences.SetFloat("InvertY", 1f);
        Preferences.SetFloat("SoundVolume", 0.4f);
        Preferences.SetInt("MusicEnabled", 0);
        using var log = Log.Capture();
        Key(KeyCode.F2);
        Assert.True(hud.settingsMenu!.sceneObject.activeSelf);
        Assert.Equal((5f, 4f, 0.4f, true, false), (hud.sensX!.value, hud.sensY!.value, hud.SoundSlider!.value, hud.invertY!.isOn, hud.MusicToggle!.isOn));
        Assert.Equal(0.4f, AudioListener.volume, 4);
        Assert.Equal("None shown", Cursor());
        // the stored values came back unchanged through the listeners
        Assert.Equal((5f, 0.4f), (Preferences.GetFloat("SensX"), Preferences.GetFloat("SoundVolume")));

        var music = MusicPlayer.Instance!;
        // Invoking onClick runs the button's listeners directly, without a pointer. The reset must
        // reach the preferences, the widgets and the music, which the stored 0 had switched off.
        hud.settingsMenu.Find(HudContent.SettingsDefaults)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal((2f, 2f, -1f, 1f, 1), (Preferences.GetFloat("SensX"), Preferences.GetFloat("SensY"), Preferences.GetFloat("InvertY"),
            Preferences.GetFloat("SoundVolume"), Preferences.GetInt("MusicEnabled")));
        Assert.False(hud.invertY.isOn);
        Assert.True(music.musicSource!.isPlaying);
        Assert.True(log.Contains("SensX changed: 2"));
        Assert.True(log.Contains("InvertY: -1"));

        Key(KeyCode.F2);
        Assert.False(hud.settingsMenu.sceneObject.activeSelf);
        Assert.Equal("Locked hidden", Cursor());
    }

    [Fact]
    public void The_sound_slider_and_music_toggle_store_and_apply_at_once()
    {
        var hud = Level();
        hud.SoundSlider!.value = 0.25f;
        Assert.Equal((0.25f, 0.25f), (Preferences.GetFloat("SoundVolume"), AudioListener.volume));
        // Setting the toggle on silently first makes the next assignment a real change, so its
        // listener runs whatever state the level started in.
        hud.MusicToggle!.SetIsOnWithoutNotify(true);
        hud.MusicToggle.isOn = false;
        // The fallback of 1 means a missing key would fail here; only a stored 0 passes.
        Assert.Equal(0, Preferences.GetInt("MusicEnabled", 1));
        Assert.False(MusicPlayer.Instance!.musicSource!.isPlaying);
    }

    [Fact]
    public void Escape_offline_pauses_on_the_result_panel_and_Escape_again_resumes()
    {
        var hud = Level();
        Key(KeyCode.Escape);
        // A pause is four things at once: the flag, the result panel, the ban on shooting and the
        // slowed time. The second Escape must undo them all.
        Assert.Equal((true, true, true, HUDProcessing.PauseTimeScale), (hud.pause, hud.finishSingle!.sceneObject.activeSelf, hud.pi!.forbidShoot, GameTime.timeScale));
        Assert.Equal("Confined shown", Cursor());
        Key(KeyCode.Escape);
        Assert.Equal((false, false, false, 1f), (hud.pause, hud.finishSingle.sceneObject.activeSelf, hud.pi.forbidShoot, GameTime.timeScale));
        Assert.Equal("Locked hidden", Cursor());
    }

    [Fact]
    public void F1_Tab_End_and_Home_toggle_help_the_result_panel_god_mode_and_the_hud()
    {
        var hud = Level();
        using var log = Log.Capture();
        // The starting state of the help panel is read, not assumed, so the check is only that F1
        // flips it.
        var help = hud.helpMenu!.sceneObject.activeSelf;
        Key(KeyCode.F1);
        Assert.NotEqual(help, hud.helpMenu.sceneObject.activeSelf);

        Key(KeyCode.Tab);
        Assert.True(hud.finishSingle!.sceneObject.activeSelf);
        Key(KeyCode.Tab);
        Assert.False(hud.finishSingle.sceneObject.activeSelf);

        var gods = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            Key(KeyCode.End);
            // The sound count is cumulative: the first press gives "True 1" and the second "False
            // 2", so failSounds[0] plays when god mode goes off as well as on.
            gods.Add($"{hud.pi!.isGodMode} {AudioSource.soundsAtPoints.Count(s => s.clip == hud.failSounds[0])}");
        }
        Assert.Equal(["True 1", "False 2"], gods);
        Assert.True(log.Contains("Toggle GOD mode: True") && log.Contains("Toggle GOD mode: False"));

        Key(KeyCode.Home);
        Assert.Equal((false, false), (ZPlayerInput.isHUDEnabled, hud.mainCanvas!.enabled));
        Key(KeyCode.Home);
        Assert.Equal((true, true), (ZPlayerInput.isHUDEnabled, hud.mainCanvas.enabled));
        Assert.Equal(2, log.Lines.Count(l => l == "Toggle HUD"));
    }

    [Fact]
    public void Backspace_leaves_the_match_for_the_main_menu_at_normal_speed()
    {
        var hud = Level();
        // Pausing first sets the time scale to PauseTimeScale, so the final check proves that
        // leaving restores 1 and does not merely find it there.
        Key(KeyCode.Escape);
        Key(KeyCode.Backspace);
        Assert.True(Runtime.Current.RunUntil(() => Scenes.active.buildIndex == 0, 300), "the menu did not load");
        Assert.Equal(1f, GameTime.timeScale);
    }
}
