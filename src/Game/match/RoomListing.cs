/*
 * Takes a client from the connect button to the wait inside a room, driven by service callbacks.
 * JoinPressed connects, or enters OnConnectedToMaster directly when already connected, and that
 * leads into the lobby. Each list update rebuilds rows and their buttons, then starts AutoJoin,
 * which picks from rows, so the rebuild has to come first. Buttons and AutoJoin both end in
 * JoinAndStart, which stores the level keys and player properties before it requests the room.
 * OnJoinedRoom and OnFrame then keep the waiting screen's texts current.
 */
using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The room list: connects on the player's tier, lists the lobby's rooms as rows, joins a tapped
/// room or, a second after every list update, a random one, and waits in the room on the
/// multiplayer loading screen until the master loads the level. An empty lobby hands over to the
/// map chooser.
/// </summary>
public class RoomListing : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks
{
    public const string RandomMap = "map_survive";
    public const float RowStep = 30f;
    /// <summary>
    /// Alpha 3/255 is about 0.012, so the red is barely visible over the background.
    /// </summary>
    public static readonly Color OddRowColor = new(1f, 0f, 0f, 3f / 255f);

    public Transform? Content;
    public RectTransform? itemTemplate;
    public Transform? loadingScreenMult;
    public Text? caption;
    public Text? connected;
    public Text? status;
    public Text? roomListRefresh;

    /// <summary>One listed room whose lobby properties have the expected kinds.</summary>
    public readonly record struct Row(string roomName, string mapName, int sectorID, string playerName);

    /// <summary>The rows of the last list update, in list order.</summary>
    public readonly List<Row> rows = [];

    private PlayerConfigStorage? _profile;
    private TimedRoutine? _caption;
    /// <summary>
    /// The player count last written to the screen; -1 equals no real count, so the next frame in a
    /// room writes the text.
    /// </summary>
    private int _shownCount = -1;

    protected override void OnEnable()
    {
        // Looked up on the root object of this hierarchy. It may be missing, and then the version
        // and player name fall back to empty and the fraction to 0.
        _profile = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        SetText(roomListRefresh, "Press Join to connect");
    }

    public void JoinPressed() => NetworkConnect();

    public void NetworkConnect()
    {
        var version = _profile != null ? _profile.getMPTierSignature(0) : "";
        Log.Info("RoomListing: game version " + version);
        // With a connection already up there is nothing to connect, so the handler is called by
        // hand to get the lobby joined.
        if (NetworkService.isConnected) OnConnectedToMaster();
        else NetworkService.Connect(version);
    }

    public void OnConnectedToMaster()
    {
        if (NetworkService.offlineMode) return;
        NetworkService.automaticallySyncScene = true;
        if (!NetworkService.inLobby) NetworkService.JoinLobby();
    }

    public void OnFailedToConnect(string reason) => Log.Warning("RoomListing: could not connect: " + reason);

    public void OnConnectionFail(string reason) => Log.Warning("RoomListing: connection lost: " + reason);

    public void OnJoinedLobby()
    {
        // Joining the lobby again would otherwise leave two countdowns writing to the same text.
        StopRoutine(_caption);
        _caption = StartRoutine(LobbyCaption());
    }

    private IEnumerator LobbyCaption()
    {
        while (true)
        {
            // Counting 5 down to 0 shows six values for a second each, so a cycle lasts about six
            // seconds. It only changes the text and requests no list.
            for (var k = 5; k >= 0; k--)
            {
                SetText(roomListRefresh, "Autorefresh in " + k.ToString(CultureInfo.InvariantCulture) + " sec");
                yield return Wait.Seconds(1f);
            }
        }
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms)
    {
        GetRoomList();
        // A routine from an earlier update may still be in its wait; once one join is under way,
        // JoinAndStart refuses the next.
        StartRoutine(AutoJoin());
    }

    /// <summary>A room's row, or null with a log line when its lobby properties are not of their kinds.</summary>
    public static Row? ReadRow(RoomListEntry room)
    {
        var p = room.customProperties;
        // A missing key, a null and a value of another type all fail these patterns; sectorID has
        // to be a boxed int, so a long or a byte is rejected too.
        if (p.GetValueOrDefault("mapName") is string map && p.GetValueOrDefault("sectorID") is int sector && p.GetValueOrDefault("playerName") is string player)
            return new Row(room.name, map, sector, player);
        Log.Warning($"RoomListing: room '{room.name}' skipped: its mapName, sectorID or playerName is missing or of another kind");
        return null;
    }

    /// <summary>n, a point, padded to 6; then map-sector, the whole padded to 24; then the room's player name.</summary>
    public static string RowText(int n, string mapName, int sectorID, string playerName)
    {
        // For 3, map_survive, 0 and Ann: "3. " is padded to 6, adding "map_survive-0" makes 19,
        // five spaces bring it to 24, and Ann follows.
        var s = Pad(n.ToString(CultureInfo.InvariantCulture) + ". ", 6);
        s = Pad(s + mapName + "-" + sectorID.ToString(CultureInfo.InvariantCulture), 24);
        return s + playerName;
    }

    /// <summary>
    /// Pads only and never cuts, so an overlong map name pushes the player name to the right.
    /// </summary>
    private static string Pad(string s, int width) => s.Length < width ? s + new string(' ', width - s.Length) : s;

    public void GetRoomList()
    {
        rows.Clear();
        if (Content != null)
        {
            for (var i = 0; i < Content.childCount; i++)
            {
                var child = Content.GetChild(i).sceneObject;
                // A Button marks a child as an old row; other children of Content stay.
                if (child.GetComponent<Button>() != null) SceneObject.Destroy(child);
            }
        }
        var rooms = NetworkService.roomList;
        if (rooms.Count == 0) Log.Info("Currently no games are available.");
        foreach (var room in rooms)
        {
            if (ReadRow(room) is not { } row) continue;
            rows.Add(row);
            // The index counts accepted rows, not listed rooms, so a skipped room leaves no gap in
            // numbering or layout.
            AddRow(rows.Count - 1, row);
        }
    }

    private void AddRow(int i, Row row)
    {
        var n = i + 1;
        // Row 0 sits at -5 and row 2 at -65; the content height below then becomes |-65 - 30| =
        // 95, and the last row added decides it.
        var y = -5f - RowStep * i;
        // Without a template or container nothing is drawn, but the row is already in rows and
        // AutoJoin can still pick it.
        if (itemTemplate == null || Content == null) return;
        var o = SceneObject.Instantiate(itemTemplate.sceneObject, Vec3.zero, Quat.identity, Content);
        o.SetActive(true);
        o.transform.localPosition = new Vec3(5f, y, 0f);
        o.transform.localScale = Vec3.one;
        o.transform.localRotation = Quat.identity;
        if (Content.sceneObject.GetComponent<RectTransform>() is { } content)
        {
            content.sizeDelta = new Vec2(0f, MathF.Abs(y - RowStep));
            content.transform.localPosition = Vec3.zero;
        }
        var button = o.GetComponent<Button>();
        if (button != null && n % 2 == 1)
        {
            var colors = button.colors;
            colors.normalColor = OddRowColor;
            button.colors = colors;
        }
        Log.Info("Room in list: " + row.mapName + " loc: " + row.sectorID + " Player: " + row.playerName);
        var text = o.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = RowText(n, row.mapName, row.sectorID, row.playerName);
        // The lambda captures this call's own row, so each button joins its own room even after
        // rows is rebuilt.
        button?.onClick.AddListener(() => JoinAndStart(row.mapName, row.sectorID, row.roomName));
    }

    private IEnumerator AutoJoin()
    {
        // Also true when rooms exist but ReadRow rejected them all.
        if (rows.Count == 0)
        {
            Log.Info("AutoJoin refused, no rooms.");
            GetComponentInParent<LevelChoose>()?.SelectMap(0);
            yield break;
        }
        // Picked before the wait, so a list update during that second can clear rows without
        // changing the choice.
        var row = rows[Rng.Range(0, rows.Count)];
        yield return Wait.Seconds(1f);
        JoinAndStart(row.mapName, row.sectorID, row.roomName);
    }

    public void JoinAndStart(string mapName, int locNum, string roomName)
    {
        // a second join would point the level keys at a room this client never enters
        if (NetworkService.inRoom || NetworkService.state == ClientState.Joining)
        {
            Log.Info($"RoomListing: join of '{roomName}' refused: already joining or in a room");
            return;
        }
        loadingScreenMult?.sceneObject.SetActive(true);
        caption?.sceneObject.SetActive(false);
        SetText(status, "Join...");
        Log.Info("map: " + mapName + " locID: " + locNum + " roomName: " + roomName);
        Preferences.SetString(LevelManager.LocationNameKey, mapName);
        Preferences.SetInt(LevelManager.LocationNumKey, locNum);
        Preferences.Save();
        SetPlayerProps();
        NetworkService.JoinRoom(roomName);
    }

    public void OnJoinedRoom()
    {
        caption?.sceneObject.SetActive(true);
        SetText(status, "READY");
        NetworkService.nickName = PlayerName;
        Log.Info("RoomListing: in the room as " + NetworkService.nickName);
        // Forces the count to be written again even if this room has as many players as the last
        // one shown.
        _shownCount = -1;
    }

    protected override void OnFrame()
    {
        var room = NetworkService.room;
        // The localized text is looked up and rebuilt only when the count changes, not on each
        // frame.
        if (room == null || room.playerCount == _shownCount) return;
        _shownCount = room.playerCount;
        SetText(connected, LocalizationTable.Text("s_warriors_8F254469", LocalizationTable.column) + _shownCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Bypasses the listed rows: the level keys are fixed to RandomMap and location 0.
    /// </summary>
    public void JoinRandom()
    {
        Preferences.SetString(LevelManager.LocationNameKey, RandomMap);
        Preferences.SetInt(LevelManager.LocationNumKey, 0);
        Preferences.Save();
        NetworkService.JoinRandomRoom();
        NetworkService.LoadLevel(RandomMap);
    }

    private void SetPlayerProps() => NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["fraction"] = _profile != null ? _profile.currentFraction : 0,
        ["name"] = PlayerName,
        ["f_dummy"] = 0,
    });

    /// <summary>
    /// Feeds both the nickname and the "name" property, which keeps the two in agreement.
    /// </summary>
    private string PlayerName => _profile != null ? _profile.playerName : "";

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
