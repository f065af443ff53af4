using System.Globalization;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The in-match HUD on the canvas under every player object; it runs only for the local human (the
/// controller switches it off on copies and bots). Texts are rewritten only when their value changes.
/// </summary>
public partial class HUDProcessing : Component
{
    public const float BarWidth = 234f;
    public const float BarHeight = 9f;
    public const string DeadzoneCaption = "RESTRICTED AREA!\n";
    public const string FireRateFast = "_\n_\n_";
    public const string FireRateSlow = "_";

    // ---- written by other components ----

    /// <summary>The scores changed: the HUD re-reads them in its next frame.</summary>
    public static bool updateTrigger = true;
    /// <summary>The kill feed changed: the HUD redraws it in its next frame.</summary>
    public static bool updateChatTrigger;

    /// <summary>Kill statistics by kind; the keys are fixed here.</summary>
    public static readonly Dictionary<string, int> stats = new() { ["airstrikes"] = 0, ["redeemer"] = 0 };

    /// <summary>The HUD's main canvas, enabled for the local human only.</summary>
    public Canvas? mainCanvas;
    /// <summary>The level's match manager, set when the local player object is created.</summary>
    public PlayerSpawn? playerSpawner;
    /// <summary>The local human aims over the shoulder: the HUD shows its zoom marker.</summary>
    public bool inZoom;
    /// <summary>Rounds or fuel in the magazine.</summary>
    public int i_currentAmmo;
    /// <summary>The ammunition pool; the HUD shows an empty-ammunition effect at 0 or less.</summary>
    public int i_totalAmmo;
    /// <summary>Spare magazines; not shown.</summary>
    public int i_currentCartridges;
    public float f_health;
    public float f_armor;

    // ---- own state ----

    public float maxArmor, maxHealth;
    public int i_frags;
    public float secondsTofinish = 999f;
    public int i_frags_players_red, i_frags_players_blue;
    public Vec3 targetPosition;
    public int locIndex;
    public float angle1;
    public Vec2 size;
    public bool finishOnce = true;
    public int frames;
    public float fps;
    public float updateInterval = 0.5f;
    public float lastInterval;
    public AudioSource? audio;
    public Transform? animatorObj, mainCam;
    public ZPlayerInput? pi;
    public PlayerConfigStorage? playerInstance;
    public NPCStack? npc;
    public Transform? finishScreen;

    /// <summary>The level's loot at start, by kind: weapons, medkits, and ammunition with armour.</summary>
    public readonly List<LutWeapon> lutWeapons = [], lutMedkits = [], lutAmmo = [];

    // ---- widgets set in the scene ----

    public Transform? singlePanel, mpPanel;
    public Text? fragCounter, fragRemainText, startCountDownText;
    public Image? healthSld, armorSld;
    public Text? health, armor, cartridges, ammo, frags, fragsLeft, grenades, medkits, fireRate, zoomMarker,
        timeRemaining, scoreRed, scoreBlue, missionObjectives, proximityAlarm, deadzoneAlarm, fpsLabel;
    public Image? decor1, decor2;
    /// <summary>The direction that counts as north on the compass dial.</summary>
    public Vec3 nordVector = Vec3.forward;
    public RectTransform? compassScale, compassMarker, compassBack1, compassBack2;
    public Transform? startMenu, helpMenu, finishMult, finishSingle;
    /// <summary>Three kill-feed rows, each with child texts "killer" and "victim".</summary>
    public Text[] chatStrings = [];
    public AudioClip[] winSounds = [], failSounds = [];
    public AudioClip? deadzoneSound;
    public BlinkText? emptyEffect;

    private RectTransform? _healthRect, _armorRect;
    private Text?[] _killers = [], _victims = [];
    private int _shownTime = int.MinValue, _shownCartridges = int.MinValue, _shownAmmo = int.MinValue,
        _shownFrags = int.MinValue, _shownFragsLeft = int.MinValue, _shownGrenades = int.MinValue,
        _shownMedkits = int.MinValue, _shownRed = int.MinValue, _shownBlue = int.MinValue;
    private float _shownArmor = float.NaN, _shownHealth = float.NaN;
    private bool _started;

    private static readonly Wait TimerStep = Wait.Seconds(0.2f);
    private static readonly Wait OneSecond = Wait.Seconds(1f);

    /// <summary>Adds 1 to the statistic <paramref name="key"/>; an unknown key fails.</summary>
    public static void UpdateStat(string key)
    {
        if (!stats.TryGetValue(key, out var n)) throw new KeyNotFoundException($"HUD statistic '{key}' does not exist");
        stats[key] = n + 1;
    }

    public static void UpdateHUDStatAll() => updateTrigger = true;

    public static void updateChatLogStatic() => updateChatTrigger = true;

    public bool deadzoneShown => deadzoneAlarm != null && deadzoneAlarm.sceneObject.activeSelf;

    protected override void OnCreate() => mainCanvas ??= GetComponent<Canvas>();

    protected override void OnStart()
    {
        locIndex = LocalizationTable.column;
        var cam = Camera.main;
        mainCam = cam?.transform;
        if (mainCanvas != null)
        {
            mainCanvas.renderMode = RenderMode.ScreenSpaceOverlay;
            mainCanvas.worldCamera = cam;
        }

        var center = SceneObject.FindWithTag("LocationCenter");
        if (center != null) targetPosition = new Vec3(center.transform.position.x, 0f, center.transform.position.z);
        else Log.Warning("HUD: no object tagged LocationCenter; the compass points to the origin");

        Show(proximityAlarm, false);
        Show(deadzoneAlarm, false);
        var root = transform.root;
        animatorObj = root.sceneObject.GetComponentInChildren<Animator>(includeInactive: true)?.transform;
        pi = root.sceneObject.GetComponent<ZPlayerInput>();
        playerInstance = root.sceneObject.GetComponent<PlayerConfigStorage>();
        npc = root.sceneObject.GetComponentInChildren<NPCStack>(includeInactive: true);

        audio = sceneObject.AddComponent<AudioSource>();
        audio.spatialBlend = 0f;
        audio.playOnAwake = false;
        audio.loop = false;

        i_currentAmmo = 0;
        i_frags = 0;
        MusicPlayer.stopTrigger = false;

        if (Preferences.GetInt("FirstTimeLaunch", 0) == 0)
        {
            Show(helpMenu, true);
            Preferences.SetInt("FirstTimeLaunch", 1);
            Preferences.Save();
        }

        AttachSettings();

        CallAfter(nameof(CloseStartMenu), 10f);
        CallAfter(nameof(ShowObjective), 1f);
        Objective(Preferences.GetString("locationSP_sid", ""), LocalizationTable.column);
        CreateRadarPools();
        Show(startCountDownText, false);

        if (NetworkService.offlineMode)
        {
            finishScreen = finishSingle;
            Show(singlePanel, true);
            StartRoutine(SinglePlayerFinish());
        }
        else
        {
            finishScreen = finishMult;
            Show(mpPanel, true);
        }

        // a profile without a faction record has no vest, camouflage or consumables to count
        if (playerInstance != null && playerInstance.pClass.pIdx is not (0 or 1)) playerInstance = null;
        maxArmor = playerInstance != null ? playerInstance.getArmorAmount() : 0f;
        var level = playerInstance != null ? playerInstance.getCurrentLevel() : 1;
        maxHealth = PlayerClass.playerHPbase + (level - 1) * PlayerClass.playerHPByLevelGain;

        if (Preferences.GetInt("showFPS", 0) < 1) Show(fpsLabel, false);
        frames = 0;
        lastInterval = GameTime.realtimeSinceStartup;

        _healthRect = healthSld?.GetComponent<RectTransform>();
        _armorRect = armorSld?.GetComponent<RectTransform>();
        _killers = new Text?[chatStrings.Length];
        _victims = new Text?[chatStrings.Length];
        for (var i = 0; i < chatStrings.Length; i++)
        {
            _killers[i] = chatStrings[i]?.transform.Find("killer")?.sceneObject.GetComponent<Text>();
            _victims[i] = chatStrings[i]?.transform.Find("victim")?.sceneObject.GetComponent<Text>();
        }
        CollectLoot();
        _started = true;

        StartRoutine(RoundTimer());
        UpdateHUDStat();
        CallAfter(nameof(UpdateHUDStat), 2f);
    }

    private void CollectLoot()
    {
        foreach (var o in SceneObject.FindObjectsWithTag("weaponLut"))
        {
            if (o.GetComponent<LutWeapon>() is not { } lut) continue;
            (lut.lutType switch { 0 => lutWeapons, 2 => lutMedkits, _ => lutAmmo }).Add(lut);
        }
    }

    protected override void OnFrame()
    {
        if (!_started) return;
        Show(zoomMarker, inZoom);
        FrameRate();
        if (fireRate != null && pi != null)
        {
            var marks = pi.semiAutoRate < 0.5f ? FireRateFast : FireRateSlow;
            if (!ReferenceEquals(fireRate.text, marks)) fireRate.text = marks;
        }
        Compass();
        ShowTime(Maths.TruncToInt(secondsTofinish));
        ShowInt(cartridges, ref _shownCartridges, i_currentAmmo, null);
        ShowInt(ammo, ref _shownAmmo, i_totalAmmo, "D3");
        var mine = PlayerSpawn.GetMyFraction();
        ShowInt(scoreRed, ref _shownRed, mine != 0 ? i_frags_players_red : i_frags_players_blue, null);
        ShowInt(scoreBlue, ref _shownBlue, mine != 0 ? i_frags_players_blue : i_frags_players_red, null);
        ShowInt(frags, ref _shownFrags, i_frags, "D3");
        ShowInt(fragsLeft, ref _shownFragsLeft, ZSpawner.zombiesGoal - i_frags, null);
        if (playerInstance != null)
        {
            ShowInt(grenades, ref _shownGrenades, playerInstance.grenadesAvailable(), null);
            ShowInt(medkits, ref _shownMedkits, playerInstance.medkitsAvailable(), null);
        }
        angle1 += 0.4f;
        if (decor1 != null) decor1.transform.localEulerAngles = new Vec3(0f, 0f, angle1);
        if (decor2 != null) decor2.transform.localEulerAngles = new Vec3(0f, 0f, -2f * angle1);
        Bar(_armorRect, armor, ref _shownArmor, f_armor, maxArmor);
        Bar(_healthRect, health, ref _shownHealth, f_health, maxHealth);
        if (emptyEffect != null)
        {
            if (i_totalAmmo <= 0) { if (!emptyEffect.sceneObject.activeSelf) emptyEffect.sceneObject.SetActive(true); }
            else if (emptyEffect.sceneObject.activeSelf) emptyEffect.sceneObject.SetActive(false);
        }
        DesktopKeys();
        if (!NetworkService.offlineMode)
        {
            MultiplayerFinish();
            if (updateChatTrigger) RedrawKillFeed();
        }
        FactionRadar();
        DesktopKeysLate();
        if (updateTrigger)
        {
            UpdateHUDStat();
            updateTrigger = false;
        }
    }

    private void FrameRate()
    {
        frames++;
        var now = GameTime.realtimeSinceStartup;
        if (now <= lastInterval + updateInterval) return;
        fps = frames / (now - lastInterval);
        frames = 0;
        lastInterval = now;
        if (fpsLabel != null && fpsLabel.sceneObject.activeInHierarchy) fpsLabel.text = fps.ToString("F1", CultureInfo.InvariantCulture);
    }

    // a round's clock texts are made once, so the running timer builds no text
    private static readonly string[] ClockTexts = [.. Enumerable.Range(0, 600).Select(ClockText)];

    internal static string ClockText(int t) =>
        (t / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("D2", CultureInfo.InvariantCulture);

    private void ShowTime(int t)
    {
        if (t == _shownTime || timeRemaining == null) return;
        _shownTime = t;
        timeRemaining.text = t >= 0 && t < ClockTexts.Length ? ClockTexts[t] : ClockText(t);
    }

    private static void ShowInt(Text? text, ref int shown, int value, string? format)
    {
        if (text == null || value == shown) return;
        shown = value;
        text.text = CountText(value, format);
    }

    // counts go up and down through the same few values (a magazine, the frags, health): each one's text is made
    // once, up front, so a value first shown in a frame that makes nothing else builds nothing there
    [ProcessWide("strings are never changed, so every runtime can share them")]
    private static readonly string[] CountTexts = Counts(null);
    [ProcessWide("strings are never changed, so every runtime can share them")]
    private static readonly string[] PaddedCountTexts = Counts("D3");

    private static string[] Counts(string? format) => [.. Enumerable.Range(0, 1000).Select(v => v.ToString(format, CultureInfo.InvariantCulture))];

    private static string CountText(int value, string? format)
    {
        var kept = format is null ? CountTexts : format == "D3" ? PaddedCountTexts : null;
        return kept is null || (uint)value >= (uint)kept.Length ? value.ToString(format, CultureInfo.InvariantCulture) : kept[value];
    }

    /// <summary>
    /// A value as "F0" writes it, which rounds half to even: one that is not negative (nor -0) and
    /// rounds to a kept count shows that count's text, which is the same (a hit leaves health fractional).
    /// </summary>
    internal static string WholeText(float value) =>
        BitConverter.SingleToInt32Bits(value) >= 0 && value < CountTexts.Length - 0.5f
            ? CountTexts[(int)MathF.Round(value, MidpointRounding.ToEven)] : value.ToString("F0", CultureInfo.InvariantCulture);

    private void Bar(RectTransform? bar, Text? label, ref float shown, float value, float max)
    {
        var w = max == 0f ? 0 : Maths.TruncToInt(value / max * BarWidth);
        size = new Vec2(w, BarHeight);
        if (bar != null) bar.sizeDelta = size;
        if (label == null || value.Equals(shown)) return;
        shown = value;
        label.text = WholeText(value);
    }

    /// <summary>
    /// The dial turns toward north and the pointer toward the level's centre. A zero-length vector
    /// skips the update, and the cosine is clamped, so no NaN reaches the rotations.
    /// </summary>
    private void Compass()
    {
        if (mainCam == null) return;
        var f = mainCam.forward;
        f.y = 0f;
        if (f.sqrMagnitude < 1e-12f) return;
        f = f.normalized;
        if (compassScale != null)
        {
            var e = Quat.FromToRotation(f, nordVector).eulerAngles.y;
            compassScale.transform.localRotation = Quat.Lerp(compassScale.transform.localRotation, Quat.Euler(0f, 0f, -e), 0.25f);
        }
        var a = mainCam.position - targetPosition;
        a.y = 0f;
        if (compassMarker != null && a.sqrMagnitude >= 1e-12f)
        {
            compassMarker.transform.localRotation = Quat.Lerp(compassMarker.transform.localRotation, Quat.Euler(0f, 0f, PointerDegrees(f, a.normalized)), 0.4f);
        }
        if (compassBack1 != null)
        {
            var r = compassBack1.transform.localEulerAngles;
            r.z += 10f * GameTime.deltaTime;
            compassBack1.transform.localEulerAngles = r;
            if (compassBack2 != null) compassBack2.transform.localEulerAngles = -r;
        }
    }

    /// <summary>The pointer's turn for unit vectors: rounding can put their dot product just outside [-1, 1].</summary>
    internal static float PointerDegrees(Vec3 f, Vec3 a)
    {
        var s = Vec3.Cross(f, a).y < 0f ? -1f : 1f;
        return -s * MathF.Acos(Maths.Clamp(Vec3.Dot(f, a), -1f, 1f)) * 57.29578f;
    }

    public void SetProximityAlarm(bool state) => Show(proximityAlarm, state);

    public void SetDeadzoneAlarm(bool state, int secondsToDie)
    {
        if (!state) audio?.Stop();
        else if (!deadzoneShown)
        {
            if (audio != null && deadzoneSound != null)
            {
                audio.clip = deadzoneSound;
                audio.Play();
            }
            Show(proximityAlarm, false);
        }
        if (deadzoneAlarm == null) return;
        Show(deadzoneAlarm, state);
        deadzoneAlarm.text = (uint)secondsToDie < (uint)DeadzoneTexts.Length ? DeadzoneTexts[secondsToDie] : DeadzoneText(secondsToDie);
    }

    // the countdown's texts, from the zone's whole count to 0, are made once: a second in the zone, in a frame that
    // may make nothing else, builds none
    [ProcessWide("strings are never changed, so every runtime can share them")]
    private static readonly string[] DeadzoneTexts = [.. Enumerable.Range(0, AttackHandler.DeadzoneSeconds + 1).Select(DeadzoneText)];

    private static string DeadzoneText(int seconds) => DeadzoneCaption + seconds.ToString(CultureInfo.InvariantCulture);

    private static void Show(Component? widget, bool shown)
    {
        if (widget != null) Show(widget.transform, shown);
    }

    private static void Show(Transform? panel, bool shown)
    {
        if (panel != null && panel.sceneObject.activeSelf != shown) panel.sceneObject.SetActive(shown);
    }

    private static bool Shown(Transform? panel) => panel != null && panel.sceneObject.activeSelf;

    partial void AttachSettings();
    partial void DesktopKeys();
    partial void DesktopKeysLate();
    partial void CreateRadarPools();
    partial void FactionRadar();
}
