/*
 * Runs quick play as steps driven by NetworkConnect and the network callbacks: a random join is
 * tried, a failed one creates a room, and both ways meet in OnJoinedRoom, which claims a faction
 * place and starts finalCountdown. Places are counted in the room's properties; a change names the
 * value it was based on, and a refused one returns through OnRoomPropertiesConflict. Clients work
 * out the remaining time from one stamp the master writes, so no message per second is needed. The
 * routine handle _countdown and the flag abortTrigger together end a count, and only the master
 * goes on to Launch.
 */
using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The quick-play panel: connect on the player's tier, join a random room where the faction has a
/// place or create one on a random map, count 15 s down on the server time the master stamps,
/// and let the master close the room and load the level for all.
/// </summary>
public class MPAutoConnect : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IRoomCallbacks
{
    public const int MaxPlayers = 6;
    /// <summary>
    /// Two factions of 3 fill the 6 places of MaxPlayers, so changing one constant calls for
    /// changing the other.
    /// </summary>
    public const int FactionCap = 3;
    public const double CountdownSeconds = 15.0;

    /// <summary>
    /// JoinStep filters rooms on fr0isOpen or fr1isOpen, so both flags have to stay in this list.
    /// </summary>
    public static readonly string[] LobbyKeys = ["mapName", "sectorID", "playerName", "fr0isOpen", "fr1isOpen", "fr0", "fr1"];

    public string[] mapsAutostart = [];
    public Text? caption;
    public Text? connected;
    public Text? status;
    public Text? countDown;
    public Transform? cancelBtn;
    public Text? selectedMapText;
    public PlayerConfigStorage? pI;
    public int locIndex;
    public int abortPressCount;
    /// <summary>
    /// Read by the countdown loop once a frame; raised on joining and on leaving a full room,
    /// lowered by finalCountdown after its first frame.
    /// </summary>
    public bool abortTrigger;
    public string mapNameToStart = "";
    /// <summary>
    /// Local copy of the room's properties. SendCounter writes to it before the relay has answered,
    /// so it can run ahead of the room.
    /// </summary>
    public Dictionary<string, object?> roomProps = new(StringComparer.Ordinal);
    public Dictionary<string, object?> playerProps = new(StringComparer.Ordinal);

    /// <summary>The faction counter change still waiting for the relay's check; retried when refused.</summary>
    private int _pendingInc;
    private TimedRoutine? _countdown;

    /// <summary>Draws the map entry of a new room; tests seed it.</summary>
    public static RandomSource rnd = new();

    protected override void OnEnable()
    {
        abortPressCount = 0;
        Show(cancelBtn, true);
        Show(caption, false);
        locIndex = LocalizationTable.column;
        SetText(status, Loc("s_init_8F254468"));
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        SetText(connected, "");
        SetText(countDown, "");
    }

    /// <summary>
    /// Enabling the panel only prepares its texts; connecting waits for this call.
    /// </summary>
    public void MPButtonPressed() => NetworkConnect();

    private int Fraction => pI != null ? pI.currentFraction : 0;

    public void NetworkConnect()
    {
        SetText(status, Loc("s_conn_8F254468"));
        // Must be cleared first, since JoinStep does nothing in offline mode.
        NetworkService.offlineMode = false;
        var version = pI != null ? pI.getMPTierSignature(0) : "";
        // Enters the chain at the point the client has already reached. States not listed, such as
        // being in a room, are first brought back to disconnected by emergencyDisconnect.
        switch (NetworkService.state)
        {
            case ClientState.PeerCreated:
            case ClientState.Disconnected:
                NetworkService.Connect(version);
                break;
            case ClientState.ConnectedToMaster:
                NetworkService.JoinLobby();
                break;
            case ClientState.JoinedLobby:
                JoinStep();
                break;
            default:
                StartRoutine(emergencyDisconnect());
                break;
        }
    }

    /// <summary>
    /// Looks at the state at once and then once a second, at most five waits. After that it calls
    /// NetworkConnect whatever the state is; if the client is still not disconnected, the default
    /// case there begins another round.
    /// </summary>
    private IEnumerator emergencyDisconnect()
    {
        Show(cancelBtn, true);
        var counter = 5;
        NetworkService.Disconnect();
        while (true)
        {
            if (NetworkService.state is ClientState.PeerCreated or ClientState.Disconnected || counter <= 0)
            {
                NetworkConnect();
                yield break;
            }
            yield return Wait.Seconds(1f);
            counter--;
        }
    }

    public void OnConnectedToMaster() => JoinStep();

    public void OnJoinedLobby()
    {
        Show(cancelBtn, true);
        JoinStep();
    }

    /// <summary>
    /// Asks for a room whose open flag for the player's own faction is true: faction 1 looks for
    /// fr1isOpen, others for fr0isOpen. Finding none is an ordinary outcome, handled by
    /// OnJoinRandomFailed.
    /// </summary>
    private void JoinStep()
    {
        if (NetworkService.offlineMode) return;
        NetworkService.automaticallySyncScene = true;
        var expected = new Dictionary<string, object?>(StringComparer.Ordinal) { [OpenKey(Fraction)] = true };
        NetworkService.JoinRandomRoom(expected, MaxPlayers);
    }

    /// <summary>
    /// The usual way to a new room, not only an error path: it draws a map entry, stores it and
    /// creates a room that other players' JoinStep can find.
    /// </summary>
    public void OnJoinRandomFailed(int code, string message)
    {
        Show(cancelBtn, true);
        NetworkService.automaticallySyncScene = true;
        if (mapsAutostart.Length == 0)
        {
            Log.Error("MPAutoConnect: no map entries to create a room on");
            return;
        }
        // A malformed entry has been logged by the parser, and no room is created.
        if (!TryParseEntry(mapsAutostart[rnd.Range(0, mapsAutostart.Length)], out var map, out var sector)) return;
        mapNameToStart = map;
        StoreLocation(map, sector);
        SetText(selectedMapText, map + "-" + sector.ToString(CultureInfo.InvariantCulture));
        // Both counters start at 0 because the creator isn't counted here; it adds itself in
        // OnJoinedRoom like other players. roomTstampValid starts false, which holds other
        // clients' countdowns until the master has written a real stamp.
        roomProps = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["rate"] = 10,
            ["mapName"] = map,
            ["sectorID"] = sector,
            ["playerName"] = "Player's room",
            ["roomCreateTstamp"] = 1.0,
            ["roomTstampValid"] = false,
            ["fr0"] = 0,
            ["fr1"] = 0,
            ["fr0isOpen"] = true,
            ["fr1isOpen"] = true,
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
        NetworkService.nickName = PlayerName;
        // the relay names the room: the device's identifier stays on the device
        if (!NetworkService.offlineMode) NetworkService.CreateRoom(null, options);
        NetworkService.SetPlayerCustomProperties(playerProps);
        SetText(status, Loc("s_createroom_8F254469"));
    }

    /// <summary>
    /// Runs for the creator and for those who join. The order matters: the old countdown is
    /// stopped, the map is checked, a place is claimed, and only then are the player's properties
    /// sent and the new countdown started.
    /// </summary>
    public void OnJoinedRoom()
    {
        Show(cancelBtn, true);
        abortTrigger = true;
        StopRoutine(_countdown);
        _countdown = null;
        Show(caption, true);
        SetText(status, "READY");
        var room = NetworkService.room!;
        // Checked before the counter is touched, so a room left for its map needs no place given
        // back. Launch later loads the scene named in the room's properties, hence the test
        // against this panel's own entries.
        if (!IsKnownMap(room.customProperties.GetValueOrDefault("mapName"), room.customProperties.GetValueOrDefault("sectorID"), out var map, out var sector))
        {
            Log.Warning($"MPAutoConnect: room '{room.name}' plays a map that is not ours ('{room.customProperties.GetValueOrDefault("mapName")}' sector '{room.customProperties.GetValueOrDefault("sectorID")}'): left");
            NetworkService.LeaveRoom();
            return;
        }
        // True means LeaveFull has already left the room, so nothing more may be started.
        if (checkFractionLimit(+1)) return;
        BuildPlayerProps();
        NetworkService.nickName = PlayerName;
        NetworkService.SetPlayerCustomProperties(playerProps);
        StoreLocation(map, sector);
        _countdown = StartRoutine(finalCountdown());
    }

    /// <summary>True when the player must not stay: the faction would pass its cap.</summary>
    public bool checkFractionLimit(int inc)
    {
        // Outside a room there is no counter to change, so the answer is false and nothing is
        // sent.
        var room = NetworkService.room;
        if (room is null) return false;
        // Taken afresh from the room, so the sum starts from the latest counter this client has
        // received.
        roomProps = new Dictionary<string, object?>(room.customProperties, StringComparer.Ordinal);
        var key = CounterKey(Fraction);
        var current = roomProps.GetValueOrDefault(key) is int c ? c : 0;
        // With a cap of 3, a counter at 2 lets one more in, while a counter at 3 would become 4
        // and the player leaves. A change of -1 gives the place back.
        if (current + inc > FactionCap)
        {
            LeaveFull(current + inc);
            return true;
        }
        SendCounter(current, inc);
        return false;
    }

    /// <summary>Changes the counter only if it still holds what this client read; a refusal brings the value to retry from.</summary>
    private void SendCounter(int current, int inc)
    {
        // From 2 with +1 the counter becomes 3 and the open flag false; from 3 with -1 it becomes
        // 2 and the flag true again. The clamp below writes 0 when 0 is lowered to -1.
        var count = current + inc;
        var changes = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [CounterKey(Fraction)] = Math.Clamp(count, 0, FactionCap),
            [OpenKey(Fraction)] = count < FactionCap,
        };
        foreach (var kv in changes) roomProps[kv.Key] = kv.Value;
        // Set before sending, so that the conflict handler knows which change to repeat.
        _pendingInc = inc;
        // The last argument is the value the relay must still hold. If two clients both read 2,
        // the first writes 3 and the second is refused, because 3 isn't the 2 it expected.
        NetworkService.room!.SetCustomProperties(changes, new Dictionary<string, object?>(StringComparer.Ordinal) { [CounterKey(Fraction)] = current });
    }

    /// <summary>
    /// Repeats the refused change from the value now in the room. For the refused client above, 3 +
    /// 1 is 4, over the cap, so it leaves; had the value dropped to 1, it would send 2.
    /// </summary>
    public void OnRoomPropertiesConflict(IReadOnlyDictionary<string, object?> current)
    {
        var key = CounterKey(Fraction);
        // Ignores refusals that don't concern this client's counter, and those that arrive after
        // LeaveFull has cleared the pending change.
        if (_pendingInc == 0 || NetworkService.room is null || !current.ContainsKey(key)) return;
        var value = current[key] is int c ? c : 0;
        if (value + _pendingInc > FactionCap)
        {
            LeaveFull(value + _pendingInc);
            return;
        }
        SendCounter(value, _pendingInc);
    }

    private void LeaveFull(int count)
    {
        Log.Info($"MPAutoConnect: faction {Fraction} would count {count} here: left the room");
        // Cleared before leaving, so a late refusal can't send a counter change for a place
        // already given up.
        _pendingInc = 0;
        abortTrigger = true;
        StopRoutine(_countdown);
        _countdown = null;
        NetworkService.LeaveRoom();
        SetText(countDown, "");
    }

    /// <summary>
    /// The same routine serves master and members; they differ only in where the start time comes
    /// from. It waits for the room, then for a start time, then counts on the server clock.
    /// </summary>
    private IEnumerator finalCountdown()
    {
        yield return Wait.EndOfFrame;
        // Lowered one frame after OnJoinedRoom raised it; left up, it would end the loop below at
        // its first pass.
        abortTrigger = false;
        while (!NetworkService.inRoom) yield return Wait.EndOfFrame;
        double start;
        // The master waits until the server clock reads at least 1.0 before stamping, and uses its
        // own value at once without waiting for the property to come back.
        if (NetworkService.isMasterClient)
        {
            while (NetworkService.serverTime < 1.0) yield return Wait.EndOfFrame;
            start = NetworkService.serverTime;
            // Stamp and flag go out in one call, so a member who sees the flag true also finds the
            // stamp that belongs to it.
            NetworkService.room!.SetCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["roomCreateTstamp"] = start,
                ["roomTstampValid"] = true,
            });
            NetworkService.maxResendsBeforeDisconnect = 10;
        }
        else
        {
            while (!(NetworkService.room?.customProperties.GetValueOrDefault("roomTstampValid") is true)) yield return Wait.EndOfFrame;
            // If the stamp doesn't arrive as a double, the count starts from the present moment
            // with the full 15 s.
            start = NetworkService.room!.customProperties.GetValueOrDefault("roomCreateTstamp") is double d ? d : NetworkService.serverTime;
        }
        // With a stamp of 100.0 and a server time of 106.0, a late member starts at 15 - 6 = 9
        // seconds and so ends together with the others.
        var remaining = CountdownSeconds - (NetworkService.serverTime - start);
        while (remaining > 0)
        {
            if (abortTrigger) yield break;
            SetText(countDown, Math.Round(remaining).ToString(CultureInfo.InvariantCulture));
            // Recomputed from the server clock instead of subtracting frame times, so slow frames
            // don't make clients drift apart.
            remaining = CountdownSeconds - (NetworkService.serverTime - start);
            yield return Wait.EndOfFrame;
        }
        SetText(countDown, Loc("s_start_8F254467"));
        Show(cancelBtn, false);
        Show(caption, false);
        // Members stop here and are taken along by the master's scene change, which JoinStep or
        // OnJoinRandomFailed enabled through automaticallySyncScene.
        if (NetworkService.isMasterClient) CallAfter(nameof(Launch), 0.5f);
    }

    /// <summary>
    /// Replaces the drawn map. In a room it also writes the room's properties, and that is what
    /// counts for the start, since Launch reads the map from there and not from mapNameToStart.
    /// </summary>
    public void OverrideMap(int num)
    {
        if (num < 0 || num >= mapsAutostart.Length)
        {
            Log.Warning($"MPAutoConnect: no map entry {num}");
            return;
        }
        if (!TryParseEntry(mapsAutostart[num], out var map, out var sector)) return;
        mapNameToStart = map;
        StoreLocation(map, sector);
        roomProps["mapName"] = map;
        roomProps["sectorID"] = sector;
        SetText(selectedMapText, map + "-" + sector.ToString(CultureInfo.InvariantCulture));
        NetworkService.room?.SetCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { ["mapName"] = map, ["sectorID"] = sector });
    }

    public void Launch()
    {
        var room = NetworkService.room;
        // Checked again because half a second has passed since the countdown ended, and the room
        // or the master role may have changed.
        if (room is null || !NetworkService.isMasterClient) return;
        BuildPlayerProps();
        // closed to new players, still listed
        room.isOpen = false;
        NetworkService.nickName = PlayerName;
        NetworkService.SetPlayerCustomProperties(playerProps);
        if (room.customProperties.GetValueOrDefault("mapName") is string map) NetworkService.LoadLevel(map);
        else Log.Error("MPAutoConnect: the room has no map to load");
    }

    public void AbortStart()
    {
        abortPressCount++;
        if (abortPressCount >= 2) sceneObject.SetActive(false);
        if (NetworkService.room is not null && NetworkService.inRoom)
        {
            // The place is given back before leaving, while the room's properties can still be
            // written; a counter at 3 drops to 2 and the faction opens again.
            checkFractionLimit(-1);
            NetworkService.LeaveRoom();
        }
        else NetworkService.Disconnect();
        sceneObject.SetActive(false);
    }

    public void OnFailedToConnect(string reason) => ConnectionError();
    public void OnConnectionFail(string reason) => ConnectionError();
    public void OnCreateRoomFailed(int code, string message) => ConnectionError();

    /// <summary>
    /// Shared by the three failure callbacks. It only reports the error and brings the cancel
    /// button back; no new attempt is started from here.
    /// </summary>
    private void ConnectionError()
    {
        Show(cancelBtn, true);
        SetText(status, Loc("s_connerror_8F254468"));
    }

    private void BuildPlayerProps() => playerProps = new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["fraction"] = Fraction,
        ["name"] = PlayerName,
        ["Ready"] = false,
        ["f_dummy"] = 0,
    };

    private string PlayerName => pI != null ? pI.playerName : "";

    /// <summary>Whether the room's map and sector are one of this panel's entries.</summary>
    private bool IsKnownMap(object? mapName, object? sectorID, out string map, out int sector)
    {
        map = "";
        sector = 0;
        // Property values arrive as objects, so a missing one or one of another type, such as a
        // sector sent as text, makes the room unknown.
        if (mapName is not string m || sectorID is not int s) return false;
        foreach (var entry in mapsAutostart)
        {
            // Quiet, because a malformed entry of this panel would otherwise log an error at each
            // join; it simply matches nothing.
            if (TryParseEntry(entry, out var em, out var es, quiet: true) && em == m && es == s)
            {
                (map, sector) = (m, s);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// "Harbor;3" gives Harbor and 3. "Harbor", ";3", "Harbor;-1" and "Harbor; 3" are refused,
    /// since NumberStyles.None takes digits only, without sign or spaces. On failure the map is
    /// empty and the sector 0.
    /// </summary>
    public static bool TryParseEntry(string entry, out string map, out int sector, bool quiet = false)
    {
        map = "";
        sector = 0;
        var parts = entry.Split(';');
        if (parts.Length == 2 && parts[0].Length > 0 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out sector))
        {
            map = parts[0];
            return true;
        }
        if (!quiet) Log.Error($"MPAutoConnect: map entry '{entry}' is not a scene name, ';' and a sector number");
        return false;
    }

    /// <summary>
    /// Writes the same two preference keys as LevelStart, so code that reads them needn't know
    /// which panel started the level.
    /// </summary>
    private static void StoreLocation(string map, int sector)
    {
        Preferences.SetString(LevelManager.LocationNameKey, map);
        Preferences.SetInt(LevelManager.LocationNumKey, sector);
        Preferences.Save();
    }

    /// <summary>
    /// A faction other than 1 counts as 0. This method and OpenKey must split factions alike, or a
    /// counter and its open flag would describe different sides.
    /// </summary>
    public static string CounterKey(int fraction) => fraction == 1 ? "fr1" : "fr0";
    public static string OpenKey(int fraction) => fraction == 1 ? "fr1isOpen" : "fr0isOpen";

    /// <summary>
    /// A column other than 0 or 1 falls back to column 0.
    /// </summary>
    private string Loc(string key) => LocalizationTable.Text(key, locIndex is 0 or 1 ? locIndex : 0);

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static void Show(Transform? t, bool on) => t?.sceneObject.SetActive(on);
    private static void Show(Text? t, bool on) => t?.sceneObject.SetActive(on);
}
