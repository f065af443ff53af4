/*
 * Draws the scoreboard in one of two modes, chosen by PlayerSpawn.mpRoundFinished: player rows
 * alone during the round, rows with the full result after it. EnableStep builds the panel and
 * DisableStep takes it down; the engine's enable and disable calls use them, and refreshMPStat
 * runs both in turn. totalExp and totalRevenue keep the plain reward, while rewardGainByAds is
 * applied separately in the shown texts and in SaveMPResults, so both give the same sums.
 * SaveMPResults pays what the last EnableStep computed, so the panel must have been built after
 * the round ended.
 */
using System.Globalization;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;

/// <summary>
/// The online scoreboard under the local player's HUD and, once the round is over, its result
/// screen: faction totals, verdict, experience and silver (doubled by a finished rewarded advert),
/// the weapons' wear, and the button that pays, leaves the room and returns to the menu.
/// </summary>
public class MPStatPanel : Component
{
    public const string SaveTag = "MPStatPanel: SaveMPResults";
    public const int ColumnShift = 540;
    public const float RowStep = 40f;
    public static readonly Color FriendNameColor = new(0f, 0.5f, 1f, 1f);
    public static readonly Color FoeNameColor = new(1f, 0.15f, 0f, 1f);

    /// <summary>
    /// The panel created last; until one exists, refreshMPStat does nothing.
    /// </summary>
    public static MPStatPanel? instance;

    public Transform? statString;
    public Transform? continueButton;
    public Transform? settingsButton;
    public Transform? finalStatContainer;
    public Transform? adsBtn;
    public Image? back;
    public Text? friendlyScore;
    public Text? enemyScore;
    public Text? pageCaption;
    public Text? roundExp;
    public Text? roundRev;
    public Text? weaponPriDegrade;
    public Text? weaponSecDegrade;
    /// <summary>
    /// Rows this panel has cloned and must destroy; the template statString is not among them.
    /// </summary>
    public readonly List<Transform> strings = [];
    public int totalExp;
    public int totalRevenue;
    public int locIndex;
    /// <summary>
    /// Stays 1 until an advert is finished, then 2; it is never multiplied into the totals
    /// themselves.
    /// </summary>
    public int rewardGainByAds = 1;

    /// <summary>Orders rows by player kills, more first.</summary>
    public sealed class RangeComparer : IComparer<(int slot, int frags)>
    {
        public static readonly RangeComparer Instance = new();
        /// <summary>
        /// Negative puts a first, so 7 kills come before 4. Equal kills compare as 0, and as
        /// List.Sort is not stable, their order can differ between rebuilds.
        /// </summary>
        public int Compare((int slot, int frags) a, (int slot, int frags) b) => a.frags > b.frags ? -1 : a.frags < b.frags ? 1 : 0;
    }

    protected override void OnCreate()
    {
        instance = this;
        rewardGainByAds = 1;
    }

    /// <summary>Rebuilds the panel whether or not it is shown.</summary>
    public static void refreshMPStat()
    {
        if (instance == null) return;
        // Taking down comes first: it removes the old rows, which would otherwise appear twice,
        // and it locks the cursor, which EnableStep then frees again.
        instance.DisableStep();
        instance.EnableStep();
    }

    protected override void OnEnable() => EnableStep();

    protected override void OnDisable() => DisableStep();

    private void DisableStep()
    {
        foreach (var row in strings)
        {
            // Caught per row, so one failure doesn't keep the remaining rows alive or stop the
            // list from being cleared and the cursor locked.
            try
            {
                if (row.sceneObject) SceneObject.Destroy(row.sceneObject);
            }
            catch (Exception e)
            {
                Log.Warning("MPStatPanel: a row could not be destroyed: " + e.Message);
            }
        }
        strings.Clear();
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
    }

    private void EnableStep()
    {
        Cursor.lockState = CursorLockMode.Confined;
        Cursor.visible = true;
        // The template only serves for cloning and stays hidden; CreateList activates its copies.
        statString?.sceneObject.SetActive(false);
        locIndex = LocalizationTable.column;
        var over = PlayerSpawn.mpRoundFinished;
        // Left before any row or text is built, so a refused result shows none of the list.
        if (over && RefusesResult(RootProfile(), finalStatContainer, nameof(MPStatPanel))) return;
        Show(finalStatContainer, over);
        Show(pageCaption, over);
        Show(friendlyScore, over);
        Show(enemyScore, over);
        Show(continueButton, !over);
        Show(settingsButton, !over);
        // During the round the totals are zeroed, so nothing from an earlier result remains to be
        // paid.
        if (!over)
        {
            totalExp = 0;
            totalRevenue = 0;
            back?.CrossFadeAlpha(0f, 0f, true);
        }
        else back?.CrossFadeAlpha(1f, 0.5f, true);
        // Friends go in the template's own column, the others 540 units to the right.
        CreateList(true, 0);
        CreateList(false, ColumnShift);
        if (!over) return;

        var f = PlayerSpawn.GetMyFraction();
        // The first score is that of the player's own faction, the second that of the opposite
        // one: index 1 when the own index is below 1, otherwise 0.
        var b = PlayerSpawn.GetFractionFrags(f);
        var c = PlayerSpawn.GetFractionFrags(f < 1 ? 1 : 0);
        SetText(friendlyScore, b.ToString(CultureInfo.InvariantCulture));
        SetText(enemyScore, c.ToString(CultureInfo.InvariantCulture));
        var mine = PlayerSpawn.getPlayerIndexByNetID(NetworkService.localPlayer.actorNumber);
        // A player without a valid slot counts as having 0 kills, which still earns the part of
        // the reward that doesn't depend on them.
        var d = mine >= 0 && PlayerSpawn.isValidSlot(mine) ? PlayerSpawn.GetPlayerFrags(mine, "f_human") : 0;
        var (key, exp, rev) = Reward(b, c, d);
        totalExp = exp;
        totalRevenue = rev;
        if (pageCaption != null)
        {
            pageCaption.text = LocalizationTable.Text(key, locIndex);
            pageCaption.color = Color.white;
        }
        var profile = RootProfile();
        if (profile != null)
        {
            // WearLine multiplies by -1000, so a value of 0.0123 is shown as "-12.3%".
            SetText(weaponPriDegrade, WearLine("s_priDegrade_645927F6", profile.GetPriWeaponDegrade(), locIndex));
            SetText(weaponSecDegrade, WearLine("s_secDegrade_6079C20A", profile.GetSecWeaponDegrade(), locIndex));
        }
        // The factor enters only the text: 120 with factor 2 shows 240 while the total stays 120,
        // so a further rebuild doesn't double it again.
        SetText(roundExp, (totalExp * rewardGainByAds).ToString(CultureInfo.InvariantCulture) + LocalizationTable.Text("s_exp_5FA2F5A7", locIndex));
        SetText(roundRev, (totalRevenue * rewardGainByAds).ToString(CultureInfo.InvariantCulture));
        // With no silver to double the advert isn't offered, even though experience was earned.
        if (totalRevenue == 0) Show(adsBtn, false);
    }

    /// <summary>
    /// A result needs the faction's record (the wear lines, the pay). A profile without a faction,
    /// which the menu never lets into a level, gets one line and an empty result instead of a fault.
    /// </summary>
    public static bool RefusesResult(PlayerConfigStorage? profile, Transform? result, string panel)
    {
        // Only a profile without an active record is refused. A missing profile passes: EnableStep
        // then leaves the wear lines out, and SaveMPResults pays nothing.
        if (profile == null || profile.hasActiveRecord) return false;
        Log.Warning($"{panel}: the player's profile has no faction, no result shown");
        Show(result, false);
        return true;
    }

    /// <summary>The verdict's caption key and the round's experience and silver before the advert factor.</summary>
    public static (string key, int exp, int revenue) Reward(int b, int c, int d)
    {
        // Victory adds a fixed bonus to the experience and pays silver for own kills and for the
        // faction's: with b = 10, c = 8 and d = 4, that is 4 personal and 10 faction shares.
        if (b > c)
        {
            return ("s_Caption_443687FF",
                PlayerClass.MP_expPerRound + PlayerClass.MP_expVictory + d * PlayerClass.MP_expPerMyFrag,
                d * PlayerClass.MP_silverPerMyFrag + b * PlayerClass.MP_silverPerFractionFrag);
        }
        // Defeat halves the kill parts and pays no faction share. Multiplication comes before the
        // integer division: 3 kills at 5 each give 15 / 2 = 7, not 3 * 2 = 6.
        if (b < c)
        {
            return ("s_Caption_443687FE",
                PlayerClass.MP_expPerRound + d * PlayerClass.MP_expPerMyFrag / 2,
                d * PlayerClass.MP_silverPerMyFrag / 2);
        }
        // A draw is paid like a victory but without the victory bonus.
        return ("s_Caption_443687FC",
            PlayerClass.MP_expPerRound + d * PlayerClass.MP_expPerMyFrag,
            d * PlayerClass.MP_silverPerMyFrag + b * PlayerClass.MP_silverPerFractionFrag);
    }

    /// <summary>Prefix text, the match wear as a negative percentage with one decimal, and "%".</summary>
    public static string WearLine(string prefixKey, float wear, int column) =>
        LocalizationTable.Text(prefixKey, column) + (wear * -1000f).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Clones the template once per player of the wanted side, best first. EnableStep calls it
    /// twice; it clears nothing itself, so DisableStep must have emptied the old rows before.
    /// </summary>
    public void CreateList(bool isFriendly, int xShift)
    {
        if (statString == null) return;
        var p = statString.localPosition;
        var rows = new List<(int slot, int frags)>();
        for (var i = 0; i < PlayerSpawn.GetPlayerCount(); i++)
        {
            // The slot is kept beside the kills because sorting breaks the link between list
            // position and player slot.
            if (PlayerSpawn.isPlayerFriendly(i) == isFriendly) rows.Add((i, PlayerSpawn.GetPlayerFrags(i, "f_human")));
        }
        rows.Sort(RangeComparer.Instance);
        var mine = PlayerSpawn.GetMyFraction();
        for (var i = 0; i < rows.Count; i++)
        {
            var slot = rows[i].slot;
            var row = SceneObject.Instantiate(statString.sceneObject, statString.parent).transform;
            row.sceneObject.SetActive(true);
            // Recorded right after cloning, so DisableStep can destroy the row even if filling its
            // cells fails.
            strings.Add(row);
            var name = Cell(row, "Name");
            if (name != null)
            {
                name.text = PlayerSpawn.GetPlayerName(slot);
                name.color = PlayerSpawn.getPlayerFraction(slot) == mine ? FriendNameColor : FoeNameColor;
            }
            SetText(Cell(row, "Frags"), rows[i].frags.ToString(CultureInfo.InvariantCulture));
            SetText(Cell(row, "Monsters"), PlayerSpawn.GetPlayerFrags(slot, "f_cre").ToString(CultureInfo.InvariantCulture));
            SetText(Cell(row, "Deaths"), PlayerSpawn.GetPlayerDeaths(slot).ToString(CultureInfo.InvariantCulture));
            // Rows run downwards 40 units apart from the template's position: the third foe row
            // lies 540 to the right and 80 below it.
            row.localPosition = p + new Vec3(xShift, -RowStep * i, 0f);
        }
    }

    public void HandleShowResult(AdResult result)
    {
        // the advert may answer after the level is gone
        if (!this) return;
        rewardGainByAds = AdvertFactor(result);
        // Only a doubled reward changes the shown sums, so other outcomes need no rebuild.
        if (rewardGainByAds == 2) refreshMPStat();
        // Hidden after the refresh and for every outcome, so a result takes at most one advert
        // answer from this button.
        Show(adsBtn, false);
    }

    /// <summary>Logs an advert's outcome; only a finished one doubles the reward.</summary>
    public static int AdvertFactor(AdResult result)
    {
        // Outcomes other than finished or skipped are treated as a failure to show and leave the
        // reward single.
        switch (result)
        {
            case AdResult.Finished:
                Log.Info("Video completed - Offer a reward to the player");
                return 2;
            case AdResult.Skipped:
                Log.Warning("Video was skipped - Do NOT reward the player");
                return 1;
            default:
                Log.Error("Video failed to show");
                return 1;
        }
    }

    public void ShowRewardedVideo() => RequestRewardedVideo(adsBtn, HandleShowResult);

    /// <summary>Skips the menu's next interstitial, hides the button and asks for the rewarded video.</summary>
    public static void RequestRewardedVideo(Transform? button, Action<AdResult> onResult)
    {
        Preferences.SetInt(AdsManager.CancelKey, 1);
        Preferences.Save();
        // Hidden before the request goes out, so a second press can't ask for another video while
        // the first is pending.
        Show(button, false);
        AdsService.Show(AdsSettings.Rewarded, onResult);
    }

    /// <summary>
    /// Pays the profile, then leaves the room and loads scene 0. Without a profile the payment is
    /// skipped with an error, but the player still gets back to the menu.
    /// </summary>
    public void SaveMPResults()
    {
        var profile = RootProfile();
        Preferences.SetInt(AdsManager.LevelCompletedKey, 1);
        if (profile == null) Log.Error("MPStatPanel: no profile on the player's root, nothing paid");
        else
        {
            // Assigned, not added: expScore receives this round's experience alone, whereas the
            // silver goes through addCurrency.
            profile.expScore = totalExp * rewardGainByAds;
            profile.addCurrency('S', totalRevenue * rewardGainByAds);
            profile.TransferWeaponDegrade();
            // Saved last, so the experience, the silver and the transferred weapon wear are all
            // set before the profile is written.
            profile.SavePlayerConfig(SaveTag);
        }
        NetworkService.LeaveRoom();
        Scenes.LoadAsync(0);
    }

    private PlayerConfigStorage? RootProfile() => transform.root.sceneObject.GetComponent<PlayerConfigStorage>();

    /// <summary>
    /// A row lacking a child of this name gives null, which the callers skip, so a template may
    /// leave a column out.
    /// </summary>
    private static Text? Cell(Transform row, string name) => row.Find(name)?.sceneObject.GetComponent<Text>();

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static void Show(Transform? t, bool on) => t?.sceneObject.SetActive(on);

    private static void Show(Component? c, bool on) => c?.sceneObject.SetActive(on);
}
