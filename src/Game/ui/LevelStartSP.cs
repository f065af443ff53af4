using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The single-player metro map: twelve stations in three blocks of four, coloured by progress; a
/// station's window with its attempts, mission and stars; the launch of a station offline; and
/// an hourly faction-balance notice.
/// </summary>
public sealed class LevelStartSP : Component, IConnectionCallbacks
{
    public const int SPModeActive = 333;
    private const string NoStation = "noll";
    private const double NoticePeriod = 3600;

    public Transform? locWindow;
    public Transform? loadingScreen;
    public InfoWindow2Handler? infoWnd;
    public Button?[] stationBtn = new Button?[12];
    public Image?[] stationImg = new Image?[12];
    public Image?[] Stars = new Image?[3];
    public Sprite?[] starSprite = new Sprite?[2];
    public Text? attemptsText;
    public Text? locName;
    public Text? locDescription;
    public Text? rusNatoNotice;

    public string mapName = "";
    public int locNum;
    public int locBlock = -1;
    public int locIdxInBlock = -1;
    public string locSid = NoStation;

    /// <summary>Button index of each station, by block and place in block.</summary>
    public readonly int[,] blockStations =
    {
        { 0, 6, 1, 7 },
        { 8, 2, 3, 9 },
        { 10, 4, 11, 5 },
    };

    /// <summary>Station id of each station, by block and place in block.</summary>
    public readonly string[,] blockIndexes =
    {
        { "subway1_0_0", "subway_sp2_0_0", "subway2_0_0", "subway_sp2_1_0" },
        { "subway_sp2_2_1", "subway3_0_1", "subway4_0_1", "subway_sp1_0_1" },
        { "subway_sp1_1_2", "subway5_0_2", "subway_sp2_1_2", "subway6_0_2" },
    };

    public Color passColor = Rgb(249, 204, 8);
    public Color currColor = Rgb(255, 132, 0);
    public Color availColor = Rgb(255, 255, 255);
    public Color availPartialColor = Rgb(190, 190, 190);
    public Color disColor = Rgb(140, 140, 140);

    public PlayerConfigStorage? pI;
    public double lastFractionBalanceTStamp;
    public int fracBalance = 50;
    public Dictionary<string, object?> playerProps = new(StringComparer.Ordinal);

    private TimedRoutine? _notice;
    // the block on show: the map opens on it again, so a station button is never offered before a block is shown
    private int _shownBlock;

    private static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);

    protected override void OnEnable()
    {
        fracBalance = Preferences.HasKey("fractionBalance") ? Preferences.GetInt("fractionBalance") : DrawBalance();
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        if (pI == null) Log.Warning($"Metro map \"{name}\" finds no profile on its root object");
        if (pI != null && pI.currentFraction >= 0) ActivateBlock(_shownBlock);
        else HideStations();
        _notice = StartRoutine(FractionBalanceNotice());
    }

    protected override void OnDisable()
    {
        SetShown(locWindow, false);
        StopRoutine(_notice);
        _notice = null;
    }

    /// <summary>Online, level loads follow the room's master; offline the map loads by itself.</summary>
    public void OnConnectedToMaster()
    {
        if (!NetworkService.offlineMode) NetworkService.automaticallySyncScene = true;
    }

    // ---- the map ----

    /// <summary>Shows one block's stations: unlocked ones with their buttons, the last unlocked one blinking.</summary>
    public void ActivateBlock(int blockIdx)
    {
        if (blockIdx is < 0 or > 2)
        {
            Log.Warning($"ActivateBlock({blockIdx}) refused: no such block");
            return;
        }
        if (!HasProfile(nameof(ActivateBlock))) return;
        _shownBlock = blockIdx;
        HideStations();
        for (var i = 0; i < stationBtn.Length; i++)
        {
            Paint(i, disColor);
            if (Tween(i) is { } tween) tween.tweenStop();
        }
        var count = 0;
        var current = 0;
        // a block above the player's level is painted as it stands but offers no station to play
        var open = pI!.SP_GetBlockAvailability(blockIdx, out _);
        for (var p = 0; p < 4; p++)
        {
            var b = blockStations[blockIdx, p];
            if (pI!.SP_GetBlockStationAvailability(blockIdx, p))
            {
                if (open && At(stationBtn, b) is { } btn) btn.sceneObject.SetActive(true);
                Paint(b, availColor);
                count++;
                current = b;
            }
            else Paint(b, availPartialColor);
        }
        if (count < 4)
        {
            if (Tween(current) is { } tween) tween.tweenStart();
            Paint(current, currColor);
        }
        for (var p = 0; p < 4; p++)
        {
            if (pI!.SP_isLocPassed(blockIndexes[blockIdx, p], out var stars) && stars >= 3)
                Paint(blockStations[blockIdx, p], passColor);
        }
    }

    /// <summary>Selects a station from its button's "map;sector;block;place" and opens its window.</summary>
    public void StartLocationMetro(string par)
    {
        var f = (par ?? "").Split(';');
        if (f.Length != 4 || !Whole(f[1], out var num) || !Whole(f[2], out var block) || !Whole(f[3], out var place)
            || block is < 0 or > 2 || place is < 0 or > 3
            || blockIndexes[block, place] != f[0] + "_" + f[1] + "_" + f[2])
        {
            Log.Warning($"Station parameter \"{par}\" is not a station of the map");
            return;
        }
        if (!HasProfile(nameof(StartLocationMetro)) || Locked(nameof(StartLocationMetro), block, place)) return;
        Preferences.SetInt("locationMonsters", 1);
        mapName = f[0];
        locNum = num;
        locBlock = block;
        locIdxInBlock = place;
        locSid = mapName + "_" + locNum.ToString(CultureInfo.InvariantCulture) + "_" + locBlock.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString("locationSP_sid", locSid);
        Preferences.Save();
        showInfoBlock();
    }

    private static bool Whole(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Fills and shows the selected station's window.</summary>
    public void showInfoBlock()
    {
        if (!HasStation(nameof(showInfoBlock))) return;
        var col = LocalizationTable.column;
        SetShown(locWindow, true);
        if (locName != null) locName.text = LocalizationTable.Text(pI!.SP_GetLocNameIndex(locSid), col);
        if (attemptsText != null)
            attemptsText.text = LocalizationTable.Text("s_LocationWndAttemptCount", col) + pI!.SP_GetLocLives(locSid).ToString(CultureInfo.InvariantCulture);
        if (locDescription != null) locDescription.text = pI!.SP_GetLocDescription(locSid);
        var earned = pI!.SP_GetLocStars(locSid);
        for (var i = 0; i < Stars.Length; i++)
            if (Stars[i] is { } star && star) star.sprite = At(starSprite, i < earned ? 1 : 0);
    }

    /// <summary>Starts the selected station, unless it has no attempts left; attempts are spent by the result screen.</summary>
    public void Launch()
    {
        if (!HasStation(nameof(Launch)) || Locked(nameof(Launch), locBlock, locIdxInBlock)) return;
        if (pI!.SP_GetLocLives(locSid) <= 0)
        {
            if (infoWnd != null) infoWnd.spAttemptsExpired();
            return;
        }
        Preferences.SetInt("SPModeIsActive", SPModeActive);
        Preferences.SetString("locationName", mapName);
        Preferences.SetInt("locationNum", locNum);
        Preferences.Save();
        pI.SP_setLocBeginTimeOnce(locSid);
        SetShown(loadingScreen, true);
        CallAfter(nameof(NetworkLoadLevel), 1f);
    }

    /// <summary>A handler for a scene control: starts the station half a second after an advert.</summary>
    public void StartLevelAfterAds()
    {
        Log.Info("StartAfterAds");
        CallAfter(nameof(NetworkLoadLevel), 0.5f);
    }

    /// <summary>A handler for a scene control: back to the main menu.</summary>
    public void ShowADafterDeath() => NetworkService.LoadLevel(0);

    private void NetworkLoadLevel()
    {
        if (!NetworkService.offlineMode)
        {
            // nothing loads online; the loading screen must not stay up for good
            Log.Warning($"Station {mapName} not loaded: the network is not in offline mode");
            SetShown(loadingScreen, false);
            return;
        }
        if (!HasProfile(nameof(NetworkLoadLevel))) return;
        playerProps = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["fraction"] = pI!.currentFraction,
            ["name"] = pI.playerName,
            ["f_dummy"] = 0,
        };
        NetworkService.SetPlayerCustomProperties(playerProps);
        NetworkService.LoadLevel(mapName);
    }

    // ---- the faction-balance notice ----

    private IEnumerator FractionBalanceNotice()
    {
        var col = LocalizationTable.column;
        var second = Wait.Seconds(1f);
        while (true)
        {
            var now = Epoch.Current();
            if (now - lastFractionBalanceTStamp > NoticePeriod)
            {
                lastFractionBalanceTStamp = now;
                fracBalance = DrawBalance();
                if (rusNatoNotice != null)
                {
                    rusNatoNotice.text = LocalizationTable.Text("t_FracRU_00013E70", col) + ": " + fracBalance.ToString(CultureInfo.InvariantCulture)
                        + "% - " + LocalizationTable.Text("t_FracNATO_0024736E", col) + ": " + (100 - fracBalance).ToString(CultureInfo.InvariantCulture) + "%";
                }
                Preferences.SetInt("fractionBalance", fracBalance);
                Preferences.Save();
            }
            yield return second;
        }
    }

    private static int DrawBalance() => Rng.Range(30, 70);

    // ---- helpers ----

    // progress belongs to a faction's record: none is there before the player has chosen one
    private bool HasProfile(string what)
    {
        if (pI != null && pI.currentFraction >= 0) return true;
        Log.Warning($"{what}: {(pI == null ? "no profile" : "no faction chosen yet")}");
        return false;
    }

    private bool HasStation(string what)
    {
        if (!HasProfile(what)) return false;
        if (locSid != NoStation) return true;
        Log.Warning($"{what}: no station chosen");
        return false;
    }

    /// <summary>True, with a log line, when the station may not be played: its block is above the player's level or it is not open yet.</summary>
    private bool Locked(string what, int block, int place)
    {
        var why = !pI!.SP_GetBlockAvailability(block, out var level) ? $"its block needs level {level.ToString(CultureInfo.InvariantCulture)}"
            : !pI.SP_GetBlockStationAvailability(block, place) ? "it is not open yet"
            : null;
        if (why is null) return false;
        Log.Warning($"{what}: station {blockIndexes[block, place]} refused: {why}");
        return true;
    }

    private void HideStations()
    {
        for (var i = 0; i < stationBtn.Length; i++)
            if (At(stationBtn, i) is { } btn) btn.sceneObject.SetActive(false);
    }

    /// <summary>Colours a station's image and the image on its first child, when it has one.</summary>
    private void Paint(int index, Color colour)
    {
        if (At(stationImg, index) is not { } img) return;
        img.color = colour;
        if (img.transform.childCount > 0 && img.transform.GetChild(0).sceneObject.GetComponent<Image>() is { } inner) inner.color = colour;
    }

    private TweenAlpha? Tween(int index) => At(stationImg, index)?.GetComponentInChildren<TweenAlpha>(includeInactive: true);

    private static T? At<T>(T?[] items, int index) where T : class =>
        index >= 0 && index < items.Length && items[index] is { } item && IsLive(item) ? item : null;

    private static bool IsLive(object item) => item is not Component c || c;

    private static void SetShown(Transform? t, bool shown)
    {
        if (t is not null && t.sceneObject) t.sceneObject.SetActive(shown);
    }
}
