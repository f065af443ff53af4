using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;

/// <summary>
/// The match manager, one per level. Only the slot table, the faction look-up, the live-player
/// count, the kill message the health component uses and the round-end flag stand yet.
/// </summary>
public class PlayerSpawn : Component
{
    /// <summary>One slot of the match: its faction and its score table.</summary>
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

    public static PlayerSpawn? instance;
    /// <summary>The round has ended: players stand and bots stop firing.</summary>
    public static bool mpRoundFinished;
    /// <summary>Player objects alive on this client; nothing reads it.</summary>
    public static int playersLive;

    /// <summary>The slot table; a slot's index is the player id used everywhere.</summary>
    public List<PlayerNode> playerList = [];
    public NetworkView? pView;

    private static readonly string[] FragKinds = ["f_human", "f_zombie", "f_cre"];

    static PlayerSpawn() => Runtime.Resetting += () =>
    {
        instance = null;
        playersLive = 0;
        mpRoundFinished = false;
    };

    protected override void OnCreate()
    {
        playersLive = 0;
        instance = this;
        pView = GetComponent<NetworkView>();
    }

    protected override void OnEnable() => instance = this;

    /// <summary>-1 for a negative index, else the faction of that slot.</summary>
    public static int getPlayerFraction(int index)
    {
        if (index < 0) return -1;
        return instance!.playerList[index].fraction;
    }

    /// <summary>Whether an id names a slot of this client's table.</summary>
    public static bool isValidSlot(int index) => instance != null && index >= 0 && index < instance.playerList.Count;

    /// <summary>One kill of slot <paramref name="victimID"/> by slot <paramref name="botID"/>, to every client.</summary>
    public static void addFrag(int botID, int victimID)
    {
        if (instance == null || instance.pView == null)
        {
            Log.Warning($"addFrag({botID}, {victimID}) dropped: no match manager");
            return;
        }
        instance.pView.RPC(nameof(RPC_addFrag), RpcTarget.All, botID, victimID, "f_human");
    }

    /// <summary>
    /// Applies a kill to this client's slot table. Any client may establish a kill, so the message is
    /// not tied to its sender; ids must name slots (or -1) and the kind must be one of the counters.
    /// </summary>
    [RemoteCallable]
    public void RPC_addFrag(int botID, int victimID, string fr_type, NetMessageInfo info)
    {
        if (!(botID == -1 || isValidSlot(botID)) || !(victimID == -1 || isValidSlot(victimID)) || Array.IndexOf(FragKinds, fr_type) < 0)
        {
            Log.Warning($"RPC_addFrag ignored from sender {info.senderId}: killer {botID}, victim {victimID}, kind '{fr_type}'");
            return;
        }
        if (botID >= 0 && getPlayerFraction(botID) != getPlayerFraction(victimID))
            playerList[botID].par[fr_type] = (int)playerList[botID].par[fr_type] + 1;
        if (victimID >= 0) playerList[victimID].par["f_death"] = (int)playerList[victimID].par["f_death"] + 1;
    }

    /// <summary>0 for a negative id, else slot <paramref name="id"/>'s counter <paramref name="type"/>.</summary>
    public static int GetPlayerFrags(int id, string type) => id < 0 || instance == null ? 0 : (int)instance.playerList[id].par[type];
}
