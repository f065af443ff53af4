/*
 * Keeps the menu's state in the Preferences store and rebuilds the screen from it. OnCreate must
 * come first: it brings the store to the current settings version, applies resolution and volume,
 * wires the toggles and picks the consent or play window. OnStart then launches two routines, one
 * watching for developer input and one settling the player's name, and may reopen the station map
 * after a single-player game. Afterwards the toggle handlers write each change straight back to
 * the store, while OpenSettings reads it to set most toggles. OpenLevelsContainer decides between
 * online and offline mode, which LevelStartSP checks before it loads a station.
 */
using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;

/// <summary>
/// The main menu on the menu object of scene 0. It sits before the profile component, so its
/// settings-version wipe runs before the profile loads. It owns the settings in the store, the
/// consent gate, the wait for a faction and for sign-in that names the player, the opening of the
/// levels container, the settings window and a few developer keys.
/// </summary>
public class MainMenu : Component
{
    /// <summary>
    /// Changing this number makes the next OnCreate wipe the store, which also drops the consent
    /// flag, the guest number and the god mode flag.
    /// </summary>
    public const int gameVersion = 1006;
    /// <summary>
    /// Must equal LevelStartSP.SPModeActive: Launch there stores that value and OnStart here
    /// compares the stored one with this.
    /// </summary>
    public const int SPModeActive = 333;
    /// <summary>How long the single-player opening waits for the service to disconnect.</summary>
    public const float DisconnectWaitSeconds = 10f;
    private const int GodTaps = 7;
    private const float GodWindowSeconds = 3f;
    /// <summary>
    /// Number of one-second waits for sign-in before the player gets a guest name, so about 11
    /// seconds at most.
    /// </summary>
    private const int SignInSteps = 11;
    /// <summary>The render scales of <see cref="resolSettings"/>, in order.</summary>
    public static readonly float[] ResolutionGains = [1f, 0.75f, 0.5f];

    public Text? playerName;
    public Transform? gpdrWindow;
    public Transform? playWindow;
    public Transform? joinList;
    public Transform? leaveADS;
    public Transform? SettingsWindow;
    public Transform? restartButton;
    /// <summary>Render scale 1.0, 0.75 and 0.5, in this order.</summary>
    public Toggle?[] resolSettings = new Toggle?[3];
    public Toggle? rtShadows;
    public Toggle? showFPS;
    public Toggle? customFX;
    public Toggle? SoundVolume;
    public Toggle? MusicFX;
    public Transform? levelsContainer;
    public Text? Version;
    public AudioClip? godClip;
    /// <summary>The publisher's pages; settings.</summary>
    public string termsOfServiceUrl = "https://quorlin.example/terms";
    public string privacyPolicyUrl = "https://quorlin.example/privacy";

    public static bool godMode;
    /// <summary>
    /// Static, so it outlives a reload of the menu scene: the resolution is set once per run of the
    /// program.
    /// </summary>
    public static bool runOnce = true;

    public PlayerConfigStorage? pI;
    public float resolGain;
    public bool isMultiplayer;
    public int godCounter;

    protected override void OnCreate()
    {
        pI = sceneObject.GetComponent<PlayerConfigStorage>();
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;

        // A fresh store has no Version and reads 0, so a first start passes through here too and
        // gets its defaults. The copy has to be taken before DeleteAll, and Version written after
        // it, or the wipe would repeat at every start.
        if (Preferences.GetInt("Version", 0) != gameVersion)
        {
            Preferences.KeepCopy($"settings version {Preferences.GetInt("Version", 0)} wiped");
            Preferences.DeleteAll();
            Preferences.SetInt("Version", gameVersion);
            Preferences.SetInt("SPModeIsActive", 0);
            Preferences.SetFloat("resolGain", Platform.kind == PlatformKind.IPhone ? 1f : 0.75f);
            Preferences.Save();
        }

        resolGain = Preferences.GetFloat("resolGain", 1f);
        Platform.sleepTimeout = Platform.NeverSleep;
        if (runOnce)
        {
            // The scale applies to both sides and the cast drops fractions: a native 1920x1080 at
            // 0.75 gives 1440x810.
            Screen.SetResolution((int)(Screen.nativeWidth * resolGain), (int)(Screen.nativeHeight * resolGain), true, 60);
            Log.Info($"Native res: {Screen.nativeWidth}x{Screen.nativeHeight} dpi: {Screen.dpi.ToText("G")} resolutionScale: {Preferences.GetFloat("resolGain", 1f).ToText("G")}");
            runOnce = false;
        }
        Platform.targetFrameRate = 40;

        rtShadows?.onValueChanged.AddListener(SetRTShadows);
        showFPS?.onValueChanged.AddListener(SetShowFPS);
        customFX?.onValueChanged.AddListener(SetCustomFX);
        SoundVolume?.onValueChanged.AddListener(SetSoundVolume);
        MusicFX?.onValueChanged.AddListener(SetMusicFX);
        // a toggle chooses its scale when switched on, not when switched off; the others go off
        for (var i = 0; i < resolSettings.Length && i < ResolutionGains.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own toggle and scale;
            // the loop variable i would be shared and stand past the end by the time a listener
            // fires.
            var own = resolSettings[i];
            var gain = ResolutionGains[i];
            own?.onValueChanged.AddListener(on =>
            {
                if (!on) return;
                foreach (var other in resolSettings)
                    if (other != own) other?.SetIsOnWithoutNotify(false);
                GraphicSetting(gain);
            });
        }

        AudioListener.volume = Preferences.GetFloat("SoundVolume", 1f);

        godMode = Preferences.GetInt("godmode", 0) > 0;
        if (godMode && Version != null) Version.text = "GOD mode ON";

        // Until consent is stored the play window is not shown here; GPDR_Confirm shows it later.
        var consented = Preferences.GetInt("GPDR", 0) > 0;
        Show(gpdrWindow, !consented);
        if (consented) Show(playWindow, true);

        // the balance record is built in; the call stays for a configuration fetched some day
        pI?.GetJSONconfig();
    }

    protected override void OnStart()
    {
        StartRoutine(GodModeWatch());
        StartRoutine(SignInWait());
        // Launch in LevelStartSP stores this mark, so coming back to the menu after a
        // single-player station opens the map again, in offline mode.
        if (Preferences.GetInt("SPModeIsActive", 0) == SPModeActive) OpenLevelsContainer(false);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Home))
        {
            Log.Info("Toggle HUD");
            if (GetComponent<Canvas>() is { } canvas) canvas.enabled = !canvas.enabled;
        }
        if (Input.GetKeyDown(KeyCode.F10) && Input.GetKeyDown(KeyCode.F11)) DBG_FlushAll();
        if (Input.touchCount >= 4) Log.Info("DEBUG ENABLED!");
    }

    /// <summary>
    /// Looks at the input once per three-second window. Taps count only within one window, since
    /// the counter is cleared at its end: four taps before the check and three after it do not add
    /// up to seven. The key combinations are read at the moment of the check, so they must be held
    /// until then.
    /// </summary>
    private IEnumerator GodModeWatch()
    {
        while (true)
        {
            yield return Wait.Seconds(GodWindowSeconds);
            if (godCounter >= GodTaps) ToggleGodMode();
            var cre = Input.GetKey(KeyCode.C) && Input.GetKey(KeyCode.R) && Input.GetKey(KeyCode.E);
            if (cre && Input.GetKey(KeyCode.F10)) Log.Error("Flush Steam stat");
            if (cre && Input.GetKey(KeyCode.F11))
            {
                Log.Error("Flush local stat");
                Preferences.KeepCopy("developer wipe");
                Preferences.DeleteAll();
                Preferences.Save();
            }
            godCounter = 0;
        }
    }

    private void ToggleGodMode()
    {
        godMode = !godMode;
        if (godMode)
        {
            AudioSource.PlayClipAtPoint(godClip, transform.position, 1f);
            if (Version != null) Version.text = "GOD mode ON";
        }
        else if (Version != null)
        {
            Version.text = "GOD mode off";
        }
        // Stored because OnCreate reads the flag back each time the menu is created.
        Preferences.SetInt("godmode", godMode ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>
    /// Runs in two stages: first it waits, without a time limit, for a profile with a chosen
    /// faction (an index of 0 or more), then for sign-in. With no profile component it stays in the
    /// first stage and sets no name.
    /// </summary>
    private IEnumerator SignInWait()
    {
        while (pI == null || pI.currentFraction < 0) yield return Wait.Seconds(1f);
        if (!SignInService.isSignedIn)
        {
            for (var k = 1; k <= SignInSteps; k++)
            {
                yield return Wait.Seconds(1f);
                if (SignInService.isSignedIn) break;
                // The label grows by one mark a second, from three at k = 1 to twelve at k = 10;
                // the last step draws nothing because the name replaces the label right after it.
                if (k < SignInSteps && playerName != null) playerName.text = ">>" + new string('>', k);
            }
        }

        string name;
        if (SignInService.isSignedIn)
        {
            name = SignInService.userName;
        }
        else
        {
            var n = Rng.Range(1000, 9999);
            // Zero means no number has been drawn yet. A stored one wins over the fresh draw, so a
            // guest keeps the same name, such as Player4821, until the store is wiped.
            var stored = Preferences.GetInt("nameNumSignature", 0);
            if (stored != 0)
            {
                n = stored;
            }
            else
            {
                Preferences.SetInt("nameNumSignature", n);
                Preferences.Save();
            }
            name = "Player" + n.ToText("D");
        }
        pI.playerName = name;
        // a room joined while this waited knows the player by the name it had then
        NetworkService.nickName = pI.playerName;
        if (playerName != null) playerName.text = pI.playerName;
    }

    public void OpenLevelsContainer(bool isMult)
    {
        isMultiplayer = isMult;
        Show(joinList, false);
        OpenSettings(false);
        if (isMult)
        {
            NetworkService.offlineMode = false;
            Show(levelsContainer, true);
            return;
        }
        // The connection may still be up when Disconnect returns; in that case the container is
        // opened by the routine instead, once the link is down or the wait runs out.
        NetworkService.Disconnect();
        if (NetworkService.isConnected && !NetworkService.offlineMode)
        {
            StartRoutine(DelayedSingleOpening());
            return;
        }
        // Needed before a station is launched: LevelStartSP.NetworkLoadLevel refuses to load while
        // offline mode is off.
        NetworkService.offlineMode = true;
        Show(levelsContainer, true);
    }

    // Offline mode is switched on here: nothing else on this road would, and the wait would never end.
    private IEnumerator DelayedSingleOpening()
    {
        var waited = 0f;
        while (NetworkService.isConnected && !NetworkService.offlineMode && waited < DisconnectWaitSeconds)
        {
            yield return Wait.NextFrame;
            // Unscaled time, so the limit holds in real seconds even when the game's time scale is
            // changed.
            waited += GameTime.unscaledDeltaTime;
        }
        if (NetworkService.isConnected && !NetworkService.offlineMode)
            Log.Warning($"SINGLE mode: still connected after {DisconnectWaitSeconds.ToText("F0")} s, going offline anyway");
        NetworkService.offlineMode = true;
        Show(levelsContainer, true);
        Log.Info("SINGLE mode (delayed): " + NetworkService.offlineMode);
    }

    /// <summary>
    /// True works as a switch: it opens a closed window and closes an open one. False closes it in
    /// either case, which OpenLevelsContainer relies on.
    /// </summary>
    public void OpenSettings(bool stateOverride)
    {
        var open = stateOverride && SettingsWindow != null && !SettingsWindow.sceneObject.activeSelf;
        if (open)
        {
            Show(levelsContainer, false);
            // set without firing the handlers: they would write their own values back over the store's
            foreach (var t in resolSettings) t?.SetIsOnWithoutNotify(false);
            int pick;
            // Strict comparisons put each scale on its own toggle: 1 picks index 0, 0.75 is not
            // above 0.75 and picks 1, and 0.5 picks 2. In-between values fall to the next higher
            // step, so 0.6 also picks 1.
            if (resolGain > 0.75f) { pick = 0; Log.Info("resolGain = 1f"); }
            else if (resolGain > 0.5f) { pick = 1; Log.Info("resolGain = 0.75f"); }
            else { pick = 2; Log.Info("resolGain = 0.5f"); }
            if (pick < resolSettings.Length) resolSettings[pick]?.SetIsOnWithoutNotify(true);
            Show(restartButton, false);
            rtShadows?.SetIsOnWithoutNotify(Preferences.GetInt("RTShadows", 0) > 0);
            showFPS?.SetIsOnWithoutNotify(Preferences.GetInt("showFPS", 0) > 0);
            customFX?.SetIsOnWithoutNotify(Preferences.GetInt("CustomFX", 0) > 0);
            // The key must match MusicPlayer.EnabledKey, under which SetMusicFX stores the flag.
            // Music defaults to on, as it does in MusicPlayer, while the three flags above default
            // to off.
            MusicFX?.SetIsOnWithoutNotify(Preferences.GetInt("MusicEnabled", 1) > 0);
            SoundVolume?.SetIsOnWithoutNotify(Preferences.GetFloat("SoundVolume", 1f) > 0f);
        }
        Show(SettingsWindow, open);
    }

    /// <summary>
    /// Only stores the scale; the screen is resized in OnCreate on the next run, hence the restart
    /// button. The shadow flag is overwritten along with it: on at scale 1, off at 0.75 and 0.5.
    /// </summary>
    public void GraphicSetting(float gain)
    {
        Preferences.SetInt("RTShadows", gain > 0.75f ? 1 : 0);
        Preferences.SetFloat("resolGain", gain);
        Preferences.Save();
        Log.Info("Settings resolGain: " + gain.ToText("G"));
        Show(restartButton, true);
    }

    public void SetRTShadows(bool state) => StoreFlag("RTShadows", state);
    public void SetShowFPS(bool state) => StoreFlag("showFPS", state);
    public void SetCustomFX(bool state) => StoreFlag("CustomFX", state);

    /// <summary>
    /// The flag is stored first, so the choice holds even with no player in the scene: MusicPlayer
    /// reads the same key when it starts.
    /// </summary>
    public void SetMusicFX(bool state)
    {
        StoreFlag(MusicPlayer.EnabledKey, state);
        var music = MusicPlayer.Instance;
        if (!music) return;
        if (state) music!.Play();
        else music!.Stop();
    }

    /// <summary>
    /// The toggle knows just full volume and silence. The value is a float under its own key, which
    /// OnCreate puts back on the listener at the next start.
    /// </summary>
    public void SetSoundVolume(bool state)
    {
        var volume = state ? 1f : 0f;
        Preferences.SetFloat("SoundVolume", volume);
        Preferences.Save();
        AudioListener.volume = volume;
    }

    private static void StoreFlag(string key, bool state)
    {
        Preferences.SetInt(key, state ? 1 : 0);
        Preferences.Save();
    }

    public void GPDR_Confirm()
    {
        Preferences.SetInt("GPDR", 1);
        Preferences.Save();
        Show(gpdrWindow, false);
        Show(playWindow, true);
    }

    public void OpenTermsofService() => Platform.OpenUrl(termsOfServiceUrl);
    public void OpenPrivacyPolicy() => Platform.OpenUrl(privacyPolicyUrl);

    /// <summary>
    /// Only counts the tap; GodModeWatch compares the count with GodTaps when its window ends.
    /// </summary>
    public void godModeEnabler()
    {
        godCounter++;
        Log.Info("GodCounter: " + godCounter);
    }

    public void LeaveGame() => Show(leaveADS, true);
    public void QuitGame() => Platform.Quit();

    public void DBG_FlushAll()
    {
        Preferences.KeepCopy("developer wipe");
        Preferences.DeleteAll();
        // Version 0 never equals gameVersion, so the OnCreate of the reloaded menu goes through
        // its wipe branch and writes the defaults anew.
        Preferences.SetInt("Version", 0);
        Preferences.SetFloat("resolGain", 1f);
        Preferences.Save();
        Scenes.Load(0);
    }

    /// <summary>
    /// A window left unassigned in the scene is skipped, so callers need no null check.
    /// </summary>
    private static void Show(Transform? t, bool on) => t?.sceneObject.SetActive(on);
}
