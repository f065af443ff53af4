using System.Collections;
using HalvexPluginShared.Sources;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;

/// <summary>
/// The match manager, one per level. The room's master hands out the slots (one per spawn point);
/// each client creates its own player object on its spawn command and brings it back after death;
/// bots fill the free slots once everybody is ready and take over a departed member's slot.
/// It also keeps the round clock, the score tables and the kill feed, which every client applies
/// to its own copy from the same calls.
/// </summary>
public partial class PlayerSpawn : Component, IMatchmakingCallbacks, IRoomCallbacks
{
    /// <summary>One slot of the match: its faction, its holder and its score table.</summary>
    public class PlayerNode
    {
        public Transform? t;
        public int fraction;
        public bool isAI;
        public bool isFree = true;
        public int realSignature = -1;
        public int netPlayerID = -1;
        public string pName = "noll";
        public readonly Dictionary<string, object> par = new(StringComparer.Ordinal);

        public PlayerNode(Transform? spawnPoint, int frac)
        {
            t = spawnPoint;
            fraction = frac;
            par["fraction"] = frac;
            par["f_human"] = 0;
            par["f_zombie"] = 0;
            par["f_cre"] = 0;
            par["f_death"] = 0;
            par["botname"] = "Bot";
        }
    }

    /// <summary>The kinds a kill is counted under, as the calls that count one carry them.</summary>
    private static readonly string[] FragKinds = ["f_human", "f_zombie", "f_cre"];

    public const string PlayerTemplate = "Mult_MainPlayerLocal_" + "S2";
    public const string BotSpawnerTemplate = "ZSpawnerBot";
    public const double RoundSeconds = 180.0;

    public static PlayerSpawn? instance;
    /// <summary>Player objects alive on this client; nothing reads it.</summary>
    public static int playersLive;

    public Vec3 fwdVector = Vec3.forward;
    /// <summary>The slot table; a slot's index is the player id used everywhere.</summary>
    public List<PlayerNode> playerList = [];
    /// <summary>This client's mark in calls meant for one client: non-negative, so a negative one always means "no human".</summary>
    public int signature;
    public double lastPingTime;
    public int totalPlayerAlive;
    public ZPlayerInput? zInput;
    public int thisID = -1;
    public SceneObject? playerObj;
    public NetworkView? pView;

    private bool _requested;
    /// <summary>The members that asked for a slot in this level.</summary>
    private readonly HashSet<int> _spawnRequests = [];
    private bool _botFillStarted;
    /// <summary>The master of this level since it began: only then is the Ready check its own to rerun.</summary>
    private bool _masterSinceStart;

    protected override void OnCreate()
    {
        ZSpawner.zombiesGoal = 0;
        playersLive = 0;
        signature = Rng.Range(0, int.MaxValue);
        instance = this;
        playerList.Clear();
        mpRoundFinished = false;
        spResult = false;
    }

    protected override void OnEnable()
    {
        playerList.Clear();
        instance = this;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var marker = child.sceneObject.GetComponent<PlayerSpawnFraction>();
            playerList.Add(new PlayerNode(child, marker != null && marker.fraction == 0 ? 0 : 1));
            var mesh = child.sceneObject.GetComponent<MeshRenderer>();
            if (mesh != null) mesh.enabled = false;
        }
    }

    protected override void OnStart()
    {
        NetworkService.KnowWords(FragKinds);
        pView = GetComponent<NetworkView>();
        playersLive = 0;
        _masterSinceStart = NetworkService.isMasterClient;
        if (!NetworkService.offlineMode || NetworkService.room is not null) SendRequest();
        else NetworkService.CreateRoom("localRoom", new RoomOptions { maxPlayers = 1 });
        StartRoutine(connectionAliveWatchdog());
    }

    public void OnJoinedRoom()
    {
        if (NetworkService.offlineMode) SendRequest();
    }

    private void SendRequest()
    {
        if (_requested || pView == null) return;
        _requested = true;
        pView.RPC(nameof(RPC_RequestSpawn), RpcTarget.AllBuffered, signature, GetMyFraction(), NetworkService.localPlayer.actorNumber);
    }

    [RemoteCallable(From.AnyMember)]
    public void RPC_RequestSpawn(int sig, int frac, int netPlayerID, NetMessageInfo info)
    {
        // every client keeps who asked, so a later master knows too; a request moves the round end and takes a slot
        var first = _spawnRequests.Add(info.senderId);
        if (!NetworkService.isMasterClient) return;
        if (RemoteRefusals.Refused(info, nameof(RPC_RequestSpawn), first ? RequestRefusal(frac, netPlayerID, info) : "one request per member and level")) return;
        var member = NetworkService.GetPlayer(info.senderId)!;
        pView!.RPC(nameof(RPC_SetRoundEndTime), RpcTarget.All, NetworkService.serverTime + RoundSeconds);

        int index;
        if (NetworkService.offlineMode)
        {
            index = 0;
            var me = NetworkService.localPlayer;
            var name = me.customProperties.GetValueOrDefault("name") as string ?? "";
            Take(playerList[0], sig, name, me.actorNumber);
            pView.RPC(nameof(RPC_AssignSpawner), RpcTarget.All, 0, frac, false, sig, name, me.actorNumber);
        }
        else
        {
            index = GetRandomSpawner_Recurr(frac);
            if (index < 0)
            {
                Log.Info($"RPC_RequestSpawn: no free slot of faction {frac} for member {netPlayerID}");
                return;
            }
            var name = member.nickName;
            Take(playerList[index], sig, name, netPlayerID);
            pView.RPC(nameof(RPC_AssignSpawner), RpcTarget.All, index, frac, false, sig, name, netPlayerID);
        }

        member.SetCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { ["Ready"] = true });
        pView.RPC(nameof(RPC_SpawnCommand), RpcTarget.All, sig, index);
        CheckReady();
    }

    /// <summary>Why a spawn request may not be handled, or null: a member asks for itself, with its own faction.</summary>
    private static string? RequestRefusal(int frac, int netPlayerID, NetMessageInfo info)
    {
        if (NetworkService.GetPlayer(info.senderId) is not { } member) return "the sender is not in the room";
        if (netPlayerID != info.senderId) return $"it asked for member {netPlayerID}";
        if (GameRanges.Faction(frac) is { } range) return range;
        return member.customProperties.GetValueOrDefault("fraction") is int own && own == frac ? null : $"faction {frac} is not its own";
    }

    private static void Take(PlayerNode node, int sig, string name, int netPlayerID)
    {
        node.isFree = false;
        node.isAI = false;
        node.realSignature = sig;
        node.netPlayerID = netPlayerID;
        node.pName = name;
    }

    /// <summary>The first free slot of the faction in list order; -1 when it has none.</summary>
    public int GetRandomSpawner_Recurr(int frac)
    {
        for (var i = 0; i < playerList.Count; i++)
            if (playerList[i].fraction == frac && playerList[i].isFree) return i;
        return -1;
    }

    /// <summary>Once every member present is Ready, bots fill what is still free.</summary>
    private void CheckReady()
    {
        var room = NetworkService.room;
        if (room is null || NetworkService.offlineMode) return;
        var ready = 0;
        foreach (var p in room.players.Values)
            if (p.customProperties.GetValueOrDefault("Ready") is true) ready++;
        if (ready < room.playerCount) return;
        _botFillStarted = true;
        StartRoutine(CreateBotSpawners());
    }

    private IEnumerator CreateBotSpawners()
    {
        yield return Wait.Seconds(1f);
        for (var i = 0; i < playerList.Count; i++)
            if (playerList[i].isFree) InstantiateBotSpawner(i);
    }

    public void InstantiateBotSpawner(int i)
    {
        if (!NetworkService.isMasterClient) return;
        var node = playerList[i];
        var at = node.t != null ? node.t.position : transform.position;
        var rot = node.t != null ? node.t.rotation : Quat.identity;
        var obj = NetworkService.InstantiateRoomObject(BotSpawnerTemplate, at, rot);
        if (obj == null) return;
        var spawner = obj.GetComponent<ZSpawner>();
        if (spawner != null)
        {
            spawner.humanFraction = node.fraction;
            spawner.humanBotID = i;
        }
        pView!.RPC(nameof(RPC_AssignSpawner), RpcTarget.All, i, node.fraction, true, -1, NicknameGenerator.GenerateName(), -1);
        obj.SetActive(true);
    }

    [RemoteCallable(From.Master)]
    public void RPC_AssignSpawner(int id, int frac, bool isAI, int sig, string? pname, int netPlayerID, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_AssignSpawner), SlotRefusal(id, noneAllowed: false) ?? GameRanges.Faction(frac)
                ?? (sig < -1 || netPlayerID < -1 ? $"signature {sig}, member {netPlayerID}" : null))) return;
        var node = playerList[id];
        node.fraction = frac;
        node.isAI = isAI;
        node.isFree = false;
        node.realSignature = sig;
        node.netPlayerID = netPlayerID;
        if (pname != null) node.pName = GameRanges.Name(pname);
    }

    [RemoteCallable(From.Master)]
    public void RPC_SpawnCommand(int sig, int id, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SpawnCommand), SlotRefusal(id, noneAllowed: false))) return;
        if (sig != signature) return;
        CreatePlayerObject(sig, id);
        if (_chatRoutine == null) _chatRoutine = StartRoutine(chatLogProcessing());
    }

    public void CreatePlayerObject(int sig, int id)
    {
        thisID = id;
        var point = playerList[id].t;
        var at = point != null ? point.position : transform.position;
        var rot = point != null ? point.rotation : Quat.identity;
        var obj = NetworkService.Instantiate(PlayerTemplate, at, rot);
        if (obj == null) return;
        obj.transform.SetPositionAndRotation(at, rot);
        obj.SetActive(true);
        playerObj = obj;
        var pm = obj.GetComponent<PlayerMovement>();
        if (pm != null) pm.lookForwardVector = fwdVector;
        var hud = obj.GetComponentInChildren<HUDProcessing>(includeInactive: true);
        if (hud != null) hud.playerSpawner = this;
        var attack = obj.GetComponent<AttackHandler>();
        if (attack != null)
        {
            attack.mpSignature = signature;
            attack.mpPlayerID = id;
        }
        zInput = obj.GetComponent<ZPlayerInput>();
        if (zInput != null) zInput.isAI = false;
        if (!NetworkService.offlineMode) StartRoutine(deathWatchdog());
        roundBeginTime = NetworkService.serverTime;
        totalDamageForSP = 0f;
    }

    private IEnumerator deathWatchdog()
    {
        // after the round the object is no longer the network's to destroy
        while (!mpRoundFinished)
        {
            yield return Wait.Seconds(1f);
            if (mpRoundFinished || zInput == null || !zInput.isDead) continue;
            yield return Wait.Seconds(4f);
            // without a room there is nobody to come back to: the connection watchdog takes the player to the menu
            if (mpRoundFinished || !NetworkService.inRoom) yield break;
            NetworkService.Destroy(playerObj);
            yield return Wait.Seconds(1f);
            if (!NetworkService.inRoom) yield break;
            // the results live on the player's HUD: a body removed in the round's last second comes back for them
            CreatePlayerObject(signature, thisID);
            yield break;
        }
    }

    public void OnPlayerEntered(NetPlayer player) => Log.Info($"PlayerSpawn: member {player.actorNumber} joined");

    public void OnPlayerLeft(NetPlayer player)
    {
        var index = getPlayerIndexByNetID(player.actorNumber);
        Log.Info($"PlayerSpawn: member {player.actorNumber} left, slot {index}");
        if (index >= 0)
        {
            playerList[index].isAI = true;
            if (NetworkService.isMasterClient) InstantiateBotSpawner(index);
        }
        // a member that left before its request was handled would hold the fill back for good
        if (NetworkService.isMasterClient && _masterSinceStart && !_botFillStarted) CheckReady();
    }

    public static int GetPlayerCount() => instance?.playerList.Count ?? 0;

    public static string GetPlayerName(int index) => index < 0 || instance == null ? "Creature" : instance.playerList[index].pName;

    /// <summary>-1 for a negative index, else the faction of that slot.</summary>
    public static int getPlayerFraction(int index)
    {
        if (index < 0) return -1;
        return instance!.playerList[index].fraction;
    }

    public static bool isPlayerFriendly(int index) => index >= 0 && getPlayerFraction(index) == GetMyFraction();

    public static int GetMyFraction() => NetworkService.localPlayer.customProperties.GetValueOrDefault("fraction") is int f ? f : 0;

    public static int getPlayerIndexByNetID(int id)
    {
        var found = -1;
        if (instance != null)
        {
            for (var i = 0; i < instance.playerList.Count; i++)
            {
                if (instance.playerList[i].netPlayerID != id) continue;
                found = i;
                break;
            }
        }
        Log.Info($"PlayerSpawn: member {id} holds slot {found}");
        return found;
    }

    /// <summary>Why an id names neither nobody (-1) nor a slot of this client's table, or null.</summary>
    public static string? SlotRefusal(int index, bool noneAllowed = true) =>
        GameRanges.Slot(index, noneAllowed) ?? (index >= 0 && !isValidSlot(index) ? $"slot {index} is not in this match" : null);

    /// <summary>Whether an id names a slot of this client's table.</summary>
    public static bool isValidSlot(int index) => instance != null && index >= 0 && index < instance.playerList.Count;
}
