/*
 * Draws one panel in two states and later pays out what it drew. Each enabling runs EnableStep,
 * which reads PlayerSpawn's static flags and counters: mpRoundFinished picks pause or result,
 * spResult picks full or lost pay. Two fields carry over to SaveSPResults, starsResult from the
 * last successful draw and rewardGainByAds from the advert callback. SaveSPResults works the pay
 * out again from the same counters, not from the texts, so the formulas in both methods must stay
 * equal. It needs the result to have been drawn first and the level's PlayerSpawn to be still
 * there.
 */
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Services;

/// <summary>
/// The single-player pause screen and, once the station is finished, its result screen: kills,
/// time, damage, the reward (30 percent on a loss), stars by the health left on a success, and the
/// button that pays, records the station's progress, saves and returns to the menu.
/// </summary>
public class MPStatPanelSingle : Component
{
    public const string SaveTag = "MPStatPanelSingle: SaveSPResults";
    /// <summary>
    /// Preferences key of the station being played; this class only reads it, so it must be written
    /// before SaveSPResults runs.
    /// </summary>
    public const string StationKey = "locationSP_sid";

    public static MPStatPanelSingle? instance;

    public Transform? finalStatContainer;
    public Transform? adsBtn;
    public Image? back;
    public Transform? continueButton;
    public Transform? settingsButton;
    public Text? singleSuccessCaption;
    public Text? singleFailCaption;
    public Text? zombieFrags;
    public Text? monstrerFrags;
    public Text? totalDamage;
    public Text? totalTime;
    public Text? roundExp;
    public Text? roundRev;
    public Text? weaponPriDegrade;
    public Text? weaponSecDegrade;
    public Image?[] stars = [];
    /// <summary>
    /// Index 0 is the sprite of an earned star, index 1 that of a missing one.
    /// </summary>
    public Sprite?[] star_types = [];
    public readonly List<Transform> strings = [];
    public int locIndex;
    /// <summary>
    /// Written only when a success is drawn; a loss leaves it as it was, and SaveSPResults stores
    /// it only on a success.
    /// </summary>
    public int starsResult;
    /// <summary>
    /// Multiplies both experience and silver, on the panel and in the payout; 1 means no advert
    /// bonus.
    /// </summary>
    public int rewardGainByAds = 1;

    protected override void OnCreate()
    {
        instance = this;
        rewardGainByAds = 1;
    }

    protected override void OnEnable() => EnableStep();

    protected override void OnDisable()
    {
        foreach (var row in strings)
        {
            if (row.sceneObject) SceneObject.Destroy(row.sceneObject);
        }
        strings.Clear();
        // Undoes the cursor release of EnableStep, so play resumes with the mouse captured.
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
    }

    /// <summary>Three stars above 75 percent health, two above 40, else one.</summary>
    public static int StarsFor(float health) => health > 75f ? 3 : health > 40f ? 2 : 1;

    /// <summary>A lost station's share: 30 percent in single precision, truncated, then the advert factor.</summary>
    public static int LostShare(int amount, int gain) => gain * (int)(amount * 0.3f);

    /// <summary>Whole minutes and seconds, each at least two digits.</summary>
    public static string Clock(float seconds)
    {
        // The fraction is dropped and minutes do not roll over into hours: 125.9 gives 02:05, 3725
        // gives 62:05.
        var t = (int)seconds;
        return $"{t / 60:D2}:{t % 60:D2}";
    }

    /// <summary>
    /// Kept apart from OnEnable because HandleShowResult runs it again to redraw the reward.
    /// </summary>
    private void EnableStep()
    {
        locIndex = LocalizationTable.column;
        Cursor.lockState = CursorLockMode.Confined;
        Cursor.visible = true;
        var finished = PlayerSpawn.mpRoundFinished;
        // False during a pause as well, so an unfinished round shows the reward at the lost share.
        var success = finished && PlayerSpawn.spResult;
        // A refused result ends the draw with the cursor already free; the texts and starsResult
        // keep their former values.
        if (finished && MPStatPanel.RefusesResult(RootProfile(), finalStatContainer, nameof(MPStatPanelSingle))) return;
        if (finished)
        {
            Show(finalStatContainer, true);
            back?.CrossFadeAlpha(1f, 0.5f, true);
            Show(continueButton, false);
            Show(settingsButton, false);
            var profile = RootProfile();
            if (profile != null)
            {
                SetText(weaponPriDegrade, MPStatPanel.WearLine("s_priDegrade_645927F6", profile.GetPriWeaponDegrade(), locIndex));
                SetText(weaponSecDegrade, MPStatPanel.WearLine("s_secDegrade_6079C20A", profile.GetSecWeaponDegrade(), locIndex));
            }
            Show(singleSuccessCaption, success);
            Show(singleFailCaption, !success);
            if (success)
            {
                var health = transform.root.sceneObject.GetComponentInChildren<AttackHandler>(includeInactive: true);
                // Without an AttackHandler the health counts as 0, which still earns one star, so
                // a success never shows an empty row.
                starsResult = StarsFor(health != null ? health.getArmorHealthPercent() : 0f);
                SetStars(starsResult);
            }
            else SetStars(0);
        }
        else
        {
            back?.CrossFadeAlpha(0f, 0f, true);
            Show(continueButton, true);
            Show(settingsButton, true);
            Show(finalStatContainer, false);
        }

        SetText(totalTime, Clock(PlayerSpawn.getElapsedTime()));
        SetText(totalDamage, PlayerSpawn.getAccumulatedDamage().ToString("0", CultureInfo.InvariantCulture) + LocalizationTable.Text("s_damage_00104D6F", locIndex));
        // Slot 0 is the player's own, since an offline spawn request takes that slot. With a
        // PlayerSpawn instance present the slot table must not be empty, as the counter is read by
        // index.
        SetText(zombieFrags, PlayerSpawn.GetPlayerFrags(0, "f_zombie").ToString(CultureInfo.InvariantCulture));
        SetText(monstrerFrags, PlayerSpawn.GetPlayerFrags(0, "f_cre").ToString(CultureInfo.InvariantCulture));
        var e = PlayerSpawn.GetLevelExperienceSP();
        var r = PlayerSpawn.GetLevelRevenueSP();
        var g = rewardGainByAds;
        // The lost share is truncated before the factor: 15 silver at factor 2 gives 2 * 4 = 8,
        // not 9.
        var (exp, rev) = success ? (e * g, r * g) : (LostShare(e, g), LostShare(r, g));
        SetText(roundExp, exp.ToString(CultureInfo.InvariantCulture) + LocalizationTable.Text("s_exp_5FA2F5A7", locIndex));
        SetText(roundRev, rev.ToString(CultureInfo.InvariantCulture));
        // Only silver is tested, so a station that earned experience alone offers no advert
        // either.
        if (r == 0) Show(adsBtn, false);
    }

    /// <summary>
    /// With filled = 2 and three stars the sprites are 0, 0, 1; unassigned stars are skipped, and a
    /// missing sprite type leaves the star's image alone.
    /// </summary>
    private void SetStars(int filled)
    {
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            var kind = i < filled ? 0 : 1;
            if (kind < star_types.Length) star.sprite = star_types[kind];
        }
    }

    public void HandleShowResult(AdResult result)
    {
        // The advert answers later, when the panel may already be gone.
        if (!this) return;
        rewardGainByAds = MPStatPanel.AdvertFactor(result);
        // Redraws so that the amounts shown match what SaveSPResults will pay; the button then
        // goes whatever the result was.
        if (rewardGainByAds == 2) EnableStep();
        Show(adsBtn, false);
    }

    public void ShowRewardedVideo() => MPStatPanel.RequestRewardedVideo(adsBtn, HandleShowResult);

    public void SaveSPResults()
    {
        var profile = RootProfile();
        // Set before the profile is looked up and whatever the outcome, so a loss or a missing
        // profile marks it too.
        Preferences.SetInt(AdsManager.LevelCompletedKey, 1);
        if (profile == null)
        {
            Log.Error("MPStatPanelSingle: no profile on the player's root, nothing paid");
            Scenes.LoadAsync(0);
            return;
        }
        var sid = Preferences.GetString(StationKey, "");
        var known = profile.SP_HasLocation(sid);
        // an unknown station still gets paid; only its progress cannot be recorded
        if (!known) Log.Error($"MPStatPanelSingle: unknown station '{sid}', progress not recorded");
        var e = PlayerSpawn.GetLevelExperienceSP();
        var r = PlayerSpawn.GetLevelRevenueSP();
        var g = rewardGainByAds;
        if (PlayerSpawn.spResult)
        {
            // Experience is assigned, replacing the former expScore, while silver goes through
            // addCurrency.
            profile.expScore = e * g;
            profile.addCurrency('S', r * g);
            Log.Info("Level finished, exp: " + profile.expScore + " silver: " + r * g);
            if (known)
            {
                profile.SP_SetLocPassed(sid);
                profile.SP_SetLocStars(sid, starsResult);
            }
        }
        else
        {
            profile.expScore = LostShare(e, g);
            profile.addCurrency('S', LostShare(r, g));
        }
        // Runs after a win and after a loss alike, unlike the stars and the passed mark.
        if (known) profile.SP_SetLocLives(sid);
        profile.TransferWeaponDegrade();
        // Pay, progress and wear all come before this one save, and the save before the menu load;
        // a change made later would miss it.
        profile.SavePlayerConfig(SaveTag);
        Scenes.LoadAsync(0);
    }

    /// <summary>
    /// Looks on the root object itself, not its children, and gives null when the root carries no
    /// profile.
    /// </summary>
    private PlayerConfigStorage? RootProfile() => transform.root.sceneObject.GetComponent<PlayerConfigStorage>();

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static void Show(Transform? t, bool on) => t?.sceneObject.SetActive(on);

    private static void Show(Component? c, bool on) => c?.sceneObject.SetActive(on);
}
