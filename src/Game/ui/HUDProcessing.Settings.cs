/*
 * Keeps the player's settings, the pause and the keyboard shortcuts of the HUD. At start the
 * widgets are tied to handlers that store each change; the refresh goes the other way and loads
 * the stored values into the widgets, so Preferences holds the values that last. Each frame of a
 * started HUD polls the keys in two steps, one before the radar is updated and one after it.
 * Pausing, leaving and the F-keys share the panels, the cursor state and the global time scale, so
 * a path that changes one of these has to leave it right for the others.
 */
using Quorlin.Engine;
using Quorlin.Network;

// The settings window, the pause and the exit, and the desktop keys.
public partial class HUDProcessing
{
    public const float PauseTimeScale = 0.00001f;

    public Slider? sensX, sensY, SoundSlider;
    public Toggle? invertY, MusicToggle;
    public Transform? settingsMenu;
    public bool pause;

    private PlayerMovement? _controller;

    /// <summary>The widgets write through the controller's setters and the two handlers here.</summary>
    partial void AttachSettings()
    {
        _controller = GetComponentInParent<PlayerMovement>();
        // The lambdas read the controller field when they fire, so with no controller found a
        // slider move is simply dropped.
        sensX?.onValueChanged.AddListener(v => _controller?.SensitivityXChanged(v));
        sensY?.onValueChanged.AddListener(v => _controller?.SensitivityYChanged(v));
        invertY?.onValueChanged.AddListener(v => _controller?.InvertYChanged(v));
        SoundSlider?.onValueChanged.AddListener(SetSoundVolume);
        MusicToggle?.onValueChanged.AddListener(SetMusicFX);
    }

    /// <summary>A widget whose value changes fires its listener, which writes the same value back.</summary>
    public void refreshSettingsWindow()
    {
        if (sensX != null) sensX.value = Preferences.GetFloat("SensX", 2f);
        if (sensY != null) sensY.value = Preferences.GetFloat("SensY", 2f);
        if (SoundSlider != null) SoundSlider.value = Preferences.GetFloat("SoundVolume", 1f);
        if (MusicToggle != null) MusicToggle.isOn = Preferences.GetInt(MusicPlayer.EnabledKey, 1) > 0;
        // The sign carries the flag: the default -1 leaves the toggle off, and a value above 0
        // turns it on.
        if (invertY != null) invertY.isOn = Preferences.GetFloat("InvertY", -1f) > 0f;
        // A toggle that was already on does not fire its listener, so the music is started here as
        // well.
        if (MusicToggle != null && MusicToggle.isOn && MusicPlayer.Instance != null) MusicPlayer.Instance.Play();
        AudioListener.volume = Preferences.GetFloat("SoundVolume", 1f);
    }

    /// <summary>
    /// The defaults are stored first because the refresh reads them back from Preferences.
    /// </summary>
    public void setDefaultSettings()
    {
        Preferences.SetFloat("SensX", 2f);
        Preferences.SetFloat("SensY", 2f);
        Preferences.SetFloat("InvertY", -1f);
        Preferences.SetFloat("SoundVolume", 1f);
        Preferences.SetInt(MusicPlayer.EnabledKey, 1);
        Preferences.Save();
        refreshSettingsWindow();
    }

    public void SetMusicFX(bool state)
    {
        Preferences.SetInt(MusicPlayer.EnabledKey, state ? 1 : 0);
        if (MusicPlayer.Instance != null)
        {
            if (state) MusicPlayer.Instance.Play();
            else MusicPlayer.Instance.Stop();
        }
        Preferences.Save();
    }

    public void SetSoundVolume(float vol)
    {
        Preferences.SetFloat("SoundVolume", vol);
        Preferences.Save();
        AudioListener.volume = vol;
    }

    /// <summary>The result panel doubles as the pause screen; online play never slows down.</summary>
    public void OpenPause(bool state)
    {
        pause = state;
        Show(finishScreen, state);
        if (pi != null) pi.forbidShoot = state;
        // Offline, one real second of pause advances game time by only 0.00001 seconds; online the
        // scale is set to 1 in both states.
        GameTime.timeScale = state && NetworkService.offlineMode ? PauseTimeScale : 1f;
    }

    public void ExitToMainMenu()
    {
        // The time scale is global and may still hold the pause value, so it is restored before
        // leaving.
        GameTime.timeScale = 1f;
        if (playerSpawner != null) playerSpawner.ExitToMainMenu(0);
        else Log.Warning("HUD: no match manager to leave the match through");
    }

    partial void DesktopKeys()
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            Show(helpMenu, !Shown(helpMenu));
            Show(settingsMenu, false);
            // Tested after the toggle, so the cursor is locked only when help has just closed.
            if (!Shown(helpMenu)) LockCursor(true);
        }
        if (Input.GetKeyDown(KeyCode.F2))
        {
            Show(startMenu, false);
            Show(helpMenu, false);
            Show(settingsMenu, !Shown(settingsMenu));
            refreshSettingsWindow();
            LockCursor(!Shown(settingsMenu));
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            OpenPause(!pause);
            // OpenPause has already flipped the field, so this sees the new state.
            if (pause)
            {
                Cursor.lockState = CursorLockMode.Confined;
                Cursor.visible = true;
            }
            else LockCursor(true);
        }
        // Tab flips the panel alone; the pause flag, shooting and time scale keep their values.
        if (Input.GetKeyDown(KeyCode.Tab)) Show(finishScreen, !Shown(finishScreen));
        if (Input.GetKeyDown(KeyCode.Backspace)) ExitToMainMenu();
    }

    partial void DesktopKeysLate()
    {
        if (Input.GetKeyDown(KeyCode.End) && pi != null)
        {
            pi.isGodMode = !pi.isGodMode;
            Log.Info("Toggle GOD mode: " + pi.isGodMode);
            if (failSounds.Length > 0 && animatorObj != null) AudioSource.PlayClipAtPoint(failSounds[0], animatorObj.position);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            Log.Info("Toggle HUD");
            ZPlayerInput.isHUDEnabled = !ZPlayerInput.isHUDEnabled;
            if (mainCanvas != null) mainCanvas.enabled = ZPlayerInput.isHUDEnabled;
        }
    }

    private static void LockCursor(bool locked)
    {
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !locked;
    }
}
