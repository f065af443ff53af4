/*
 * Hosts a match through a chain of delayed calls and network callbacks. Begin stores the map and
 * sector, NetworkLoadLevel follows half a second later, and online play goes on through
 * NetworkConnect, CreateRoom and OnJoinedRoom to the Countdown routine, which loads the level.
 * ConnectWatchdog runs beside this chain: it compares the clock with lastTstamp, which the
 * connection steps renew, until Countdown clears watchdogIsArmed. AbortStart stops the count
 * through abortStart. mapNameToStart and locationNum must be set before CreateRoom copies them
 * into the room's properties.
 */
using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The host panel: shown, it starts its first map entry, connects on the player's tier, creates a
/// room for six and, once in it, counts 15 s down to every member through the multiplayer loading
/// screen, then closes and hides the room and loads the level for all. Offline it loads at once.
/// </summary>
public class LevelStart : Component, IConnectionCallbacks, IMatchmakingCallbacks, IRoomCallbacks
{
    public const int MaxPlayers = 6;
    public const int CountFrom = 15;
    /// <summary>
    /// Seconds allowed between two connection steps, not for the whole connection: steps at 5 s and
    /// 10 s pass, because each gap is only 5 s.
    /// </summary>
    public const double ConnectTimeout = 6.0;
    public static readonly string[] LobbyKeys = ["mapName", "sectorID", "playerName"];

    public string mapName = "";
    public Transform? loadingScreen;
    public Transform? loadingScreenMult;
    public Text? caption;
    public Text? connected;
    public Text? status;
    public string mapNameToStart = "";
    public NetworkView? pView;
    public Button? abortButton;
    public Text? createMatchCaption;
    public Toggle? monstersToggle;
    public string[] mapsAutostart = [];
    public int locIndex;
    public int locationNum;
    public Dictionary<string, object?> roomProps = new(StringComparer.Ordinal);
    public Dictionary<string, object?> playerProps = new(StringComparer.Ordinal);
    /// <summary>
    /// Real time of the latest connection step, on the same clock that ConnectWatchdog reads.
    /// </summary>
    public double lastTstamp;
    public bool watchdogIsArmed = true;
    /// <summary>
    /// Polled by Countdown; CreateRoom clears it so that an earlier abort doesn't end the next
    /// count at its first tick.
    /// </summary>
    public bool abortStart;

    private PlayerConfigStorage? _profile;

    protected override void OnEnable()
    {
        // Must be read before the first Loc call below, since Loc looks texts up in this column.
        locIndex = LocalizationTable.column;
        _profile = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        // The view sits on the multiplayer loading screen's object; without it the countdown still
        // runs here but sends nothing.
        pView = loadingScreenMult?.sceneObject.GetComponent<NetworkView>();
        Show(caption, false);
        SetText(status, Loc("s_init_8F254468"));
        SetText(connected, "");
        SetText(createMatchCaption, Loc(NetworkService.offlineMode ? "s_spgame_8F254469" : "s_crmatch_8F254469"));
        if (monstersToggle != null)
        {
            monstersToggle.isOn = Preferences.GetInt(LevelManager.LocationMonstersKey, 0) > 0;
            // Removing first keeps a single subscription when the panel is enabled again, as
            // nothing unsubscribes on disable.
            monstersToggle.onValueChanged.RemoveListener(ToggleMonsters);
            monstersToggle.onValueChanged.AddListener(ToggleMonsters);
        }
        if (mapsAutostart.Length == 0)
        {
            Log.Error("LevelStart: no map entry to start");
            return;
        }
        Log.Info("MP Start map: " + mapsAutostart[0]);
        StartLocationMetro(mapsAutostart[0]);
    }

    /// <summary>
    /// An entry such as "Harbor;3" begins map Harbor in sector 3; a malformed one is logged by the
    /// parser and nothing starts.
    /// </summary>
    public void StartLocationMetro(string entry)
    {
        if (MPAutoConnect.TryParseEntry(entry, out var map, out var sector)) Begin(map, sector);
    }

    /// <summary>
    /// Keeps the current map and changes only the sector: after Harbor with sector 3,
    /// StartLocation(5) begins Harbor with sector 5.
    /// </summary>
    public void StartLocation(int num) => Begin(mapName, num);

    private void Begin(string map, int sector)
    {
        mapName = map;
        mapNameToStart = map;
        Preferences.SetString(LevelManager.LocationNameKey, map);
        Preferences.SetInt(LevelManager.LocationNumKey, sector);
        Preferences.Save();
        locationNum = sector;
        Show(loadingScreenMult, true);
        SetText(connected, Loc("s_warriors_8F254469") + "0");
        CallAfter(nameof(NetworkLoadLevel), 0.5f);
    }

    /// <summary>
    /// Offline play needs no room, watchdog or countdown, so it only sets the player's name and
    /// properties before loading. Online play returns early and reaches LoadLevel through
    /// Countdown.
    /// </summary>
    public void NetworkLoadLevel()
    {
        if (!NetworkService.offlineMode)
        {
            NetworkConnect();
            return;
        }
        BuildPlayerProps();
        NetworkService.nickName = PlayerName;
        NetworkService.SetPlayerCustomProperties(playerProps);
        NetworkService.LoadLevel(mapNameToStart);
    }

    public void NetworkConnect()
    {
        var version = _profile != null ? _profile.getMPTierSignature(0) : "";
        Log.Info("LevelStart: game version " + version);
        // Stamped before the watchdog starts; a value left from an earlier attempt could already
        // be more than 6 s old and abort this one at the first check.
        lastTstamp = Runtime.Current.RealTime;
        StartRoutine(ConnectWatchdog());
        // With a connection already up no connect is requested, so the callback is called directly
        // to carry the chain on.
        if (NetworkService.isConnected) OnConnectedToMaster();
        else NetworkService.Connect(version);
    }

    /// <summary>
    /// Checks every 0.1 s. With the last step at 20.0 s, a check at 26.0 s still passes and one
    /// just after it aborts. The abort goes through the button's click handlers, so it does
    /// whatever the button is wired to do.
    /// </summary>
    private IEnumerator ConnectWatchdog()
    {
        watchdogIsArmed = true;
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            // Tested after the wait and before the clock, so a disarm during the wait wins even if
            // the time has run out.
            if (!watchdogIsArmed) yield break;
            if (Runtime.Current.RealTime - lastTstamp > ConnectTimeout)
            {
                Log.Warning("LevelStart: no connection progress for 6 s, start aborted");
                abortButton?.onClick.Invoke();
                yield break;
            }
        }
    }

    public void OnConnectedToMaster()
    {
        if (NetworkService.offlineMode) return;
        lastTstamp = Runtime.Current.RealTime;
        SetText(status, Loc("s_conntomaster_8F254469"));
        NetworkService.nickName = PlayerName;
        CreateRoom();
    }

    public void CreateRoom()
    {
        // Has to be on before Countdown calls LoadLevel, so that the other members follow the
        // master into the level.
        NetworkService.automaticallySyncScene = true;
        // The options below receive a copy, so later changes to this field don't reach into the
        // options object.
        roomProps = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["rate"] = 10,
            ["mapName"] = mapNameToStart,
            ["sectorID"] = locationNum,
            ["playerName"] = "Player's room",
        };
        BuildPlayerProps();
        var options = new RoomOptions
        {
            maxPlayers = MaxPlayers,
            isVisible = true,
            isOpen = true,
            customRoomProperties = new Dictionary<string, object?>(roomProps, StringComparer.Ordinal),
            customRoomPropertiesForLobby = (string[])LobbyKeys.Clone(),
        };
        lastTstamp = Runtime.Current.RealTime;
        NetworkService.nickName = PlayerName;
        // the relay names the room: the device's identifier stays on the device
        if (!NetworkService.offlineMode) NetworkService.CreateRoom(null, options);
        NetworkService.SetPlayerCustomProperties(playerProps);
        SetText(status, Loc("s_createroom_8F254469"));
        abortStart = false;
    }

    public void OnCreatedRoom()
    {
        lastTstamp = Runtime.Current.RealTime;
        ShowCount();
    }

    public void OnPlayerEntered(NetPlayer player)
    {
        ShowCount();
        Log.Info("Remote Client connected, fraction: " + player.customProperties.GetValueOrDefault("fraction"));
        var room = NetworkService.room;
        // Above 5 means the sixth and last place is taken, so the master stops listing the room;
        // isOpen is left as it is.
        if (room != null && room.playerCount > 5 && NetworkService.isMasterClient) room.isVisible = false;
    }

    public void OnPlayerLeft(NetPlayer player)
    {
        ShowCount();
        Log.Info("Remote Client disconnected, fraction: " + player.customProperties.GetValueOrDefault("fraction"));
    }

    /// <summary>
    /// Shows 0 while there is no room, so it can also be called outside one.
    /// </summary>
    private void ShowCount() =>
        SetText(connected, Loc("s_warriors_8F254469") + (NetworkService.room?.playerCount ?? 0).ToString(CultureInfo.InvariantCulture));

    public void OnJoinedRoom()
    {
        if (NetworkService.offlineMode) return;
        lastTstamp = Runtime.Current.RealTime;
        SetText(status, "READY");
        Show(caption, true);
        NetworkService.nickName = PlayerName;
        // Sent before Countdown starts, so members get the start message ahead of the first
        // number.
        pView?.RPC(nameof(MultRefreshTimeout.RPC_StartCountdown), RpcTarget.AllBuffered);
        Log.Info("LevelStart: hosting as " + NetworkService.nickName);
        StartRoutine(Countdown());
    }

    /// <summary>
    /// The test comes after the decrement, so the numbers 15 down to 0 are sent: 16 messages, one
    /// second apart, and the screens change about 16 s after the start.
    /// </summary>
    private IEnumerator Countdown()
    {
        // Nothing renews lastTstamp during the count, so an armed watchdog would abort it after
        // about 6 s.
        watchdogIsArmed = false;
        var seconds = CountFrom;
        do
        {
            // Tested before each send, so no further number goes out once an abort is seen.
            if (abortStart) yield break;
            pView?.RPC(nameof(MultRefreshTimeout.RPC_RefreshTimeout), RpcTarget.AllBuffered, seconds);
            yield return Wait.Seconds(1f);
            seconds--;
        }
        while (seconds >= 0);
        Show(loadingScreen, true);
        Show(loadingScreenMult, false);
        yield return Wait.Seconds(0.1f);
        var room = NetworkService.room;
        if (room != null && NetworkService.isMasterClient)
        {
            // Closed before the level loads, so nobody joins while the members are changing scene.
            room.isOpen = false;
            room.isVisible = false;
        }
        yield return Wait.Seconds(0.1f);
        NetworkService.LoadLevel(mapNameToStart);
    }

    public void AbortStart()
    {
        // Without the flag Countdown would keep running after the disconnect and still load the
        // level.
        abortStart = true;
        Show(loadingScreen, false);
        Show(loadingScreenMult, false);
        NetworkService.Disconnect();
    }

    /// <summary>
    /// Rejoins the chain where Begin leaves it, so the map must already be in mapNameToStart.
    /// </summary>
    public void StartLevelAfterAds()
    {
        Log.Info("StartAfterAds");
        CallAfter(nameof(NetworkLoadLevel), 0.5f);
    }

    public void ShowADafterDeath() => NetworkService.LoadLevel(0);

    public void ToggleMonsters(bool state)
    {
        Preferences.SetInt(LevelManager.LocationMonstersKey, state ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>
    /// Built anew at each use, so a faction or name changed in the profile is picked up; without a
    /// profile the faction is 0.
    /// </summary>
    private void BuildPlayerProps() => playerProps = new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["fraction"] = _profile != null ? _profile.currentFraction : 0,
        ["name"] = PlayerName,
        ["f_dummy"] = 0,
    };

    private string PlayerName => _profile != null ? _profile.playerName : "";

    private string Loc(string key) => LocalizationTable.Text(key, locIndex);

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static void Show(Transform? t, bool on) => t?.sceneObject.SetActive(on);
    private static void Show(Component? c, bool on) => c?.sceneObject.SetActive(on);
}
