using System.Collections;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;

public partial class PlayerSpawn
{
    /// <summary>One kill-feed entry.</summary>
    public readonly struct ChatNode(string killerName, string victimName, Color killerColor, Color victimColor, string killPhrase)
    {
        public readonly string killerName = killerName;
        public readonly string victimName = victimName;
        public readonly Color killerColor = killerColor;
        public readonly Color victimColor = victimColor;
        public readonly string killPhrase = killPhrase;
    }

    public const double FeedSeconds = 3.0;
    public static readonly Color FriendColor = new(0f, 0.5f, 1f, 1f);
    public static readonly Color FoeColor = new(1f, 0.3f, 0.3f, 1f);

    public static double roundFinishTime = double.MaxValue;
    public static bool mpRoundFinished;
    public static bool spResult;
    public static float totalDamageForSP;
    public static double roundBeginTime;
    /// <summary>The kill feed, oldest first; it lives across levels.</summary>
    // room for a crowded round's kills in one feed spell: a line more than before builds nothing
    public static readonly List<ChatNode> chatLog = new(64);

    public string[] phrases = ["killed", "melted", "cutted", "punished"];
    public double lastChatTstamp;

    private TimedRoutine? _chatRoutine;
    /// <summary>Per slot: this life's death is counted. A new player object for the slot starts the next life.</summary>
    private readonly bool[] _deathCounted = new bool[GameRanges.LastSlot + 1];

    /// <summary>The player object of <paramref name="slot"/> is new: its next death counts again.</summary>
    public static void NewLife(int slot)
    {
        if (instance != null && GameRanges.IsSlot(slot)) instance._deathCounted[slot] = false;
    }

    [RemoteCallable(From.Master)]
    public void RPC_SetRoundEndTime(double phFinishTime, NetMessageInfo info)
    {
        // a round end is at most one round (and a second of the master's clock drift) after the call left the master;
        // judged by the relay's stamp, so a clock running late here does not refuse it
        if (RemoteRefusals.Refused(info, nameof(RPC_SetRoundEndTime),
                !double.IsFinite(phFinishTime) || phFinishTime <= 0 || phFinishTime > info.timestamp + RoundSeconds + 1.0
                    ? $"{phFinishTime} sent at server time {info.timestamp}" : null)) return;
        roundFinishTime = phFinishTime;
        if (!NetworkService.offlineMode) StartRoutine(TimeToFinish());
    }

    private IEnumerator TimeToFinish()
    {
        while (NetworkService.serverTime < roundFinishTime) yield return Wait.Seconds(0.2f);
        mpRoundFinished = true;
        pView?.RPC(nameof(RPC_RoundFinished), RpcTarget.All);
    }

    [RemoteCallable(From.AnyMember)]
    public void RPC_RoundFinished(NetMessageInfo info)
    {
        // the sender's clock ran out no more than a second early, by the relay's stamp: a late clock here finishes with it
        if (RemoteRefusals.Refused(info, nameof(RPC_RoundFinished),
                roundFinishTime == double.MaxValue || info.timestamp < roundFinishTime - 1.0
                    ? $"round end {roundFinishTime}, sent at server time {info.timestamp}" : null)) return;
        mpRoundFinished = true;
    }

    /// <summary>One kill of slot <paramref name="victimID"/> by slot <paramref name="botID"/>, to every client.</summary>
    public static void addFrag(int botID, int victimID) => SendFrag(botID, victimID, "f_human");

    public static void addZomFrag(int botID) => SendFrag(botID, -1, "f_zombie");

    public static void addCreFrag(int botID) => SendFrag(botID, -1, "f_cre");

    private static void SendFrag(int botID, int victimID, string kind)
    {
        if (instance == null || instance.pView == null)
        {
            Log.Warning($"kill {kind} ({botID}, {victimID}) dropped: no match manager");
            return;
        }
        instance.pView.RPC(nameof(RPC_addFrag), RpcTarget.All, botID, victimID, kind);
    }

    /// <summary>
    /// Why a kill message may not count, or null: a player's death comes from the client that controls
    /// the victim (its member, or the master for a bot); zombie and monster kills from the master, which
    /// alone credits them.
    /// </summary>
    private string? FragRefusal(int botID, int victimID, string? fr_type, NetMessageInfo info)
    {
        if ((SlotRefusal(botID) ?? SlotRefusal(victimID)) is { } range) return range;
        switch (fr_type)
        {
            case "f_human":
                if (victimID < 0) return "a player kill without a victim";
                var victim = playerList[victimID];
                if (SenderRules.Refusal(From.Controller, info.senderId, victim.isAI || victim.netPlayerID < 0 ? 0 : victim.netPlayerID, "slot", victimID) is { } who) return who;
                return _deathCounted[victimID] ? $"slot {victimID}'s death in this life is counted already" : null;
            case "f_cre" or "f_zombie":
                if (victimID != -1) return "an enemy kill with a victim";
                return SenderRules.Refusal(From.Master, info.senderId, 0, "the enemies");
            default:
                return "no such kind";
        }
    }

    [RemoteCallable(From.AnyMember)]
    public void RPC_addFrag(int botID, int victimID, string fr_type, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_addFrag), FragRefusal(botID, victimID, fr_type, info) is { } why
                ? $"killer {botID}, victim {victimID}, kind '{RemoteRefusals.Cut(fr_type)}': {why}" : null)) return;
        if (botID >= 0 && getPlayerFraction(botID) != getPlayerFraction(victimID))
            playerList[botID].par[fr_type] = Boxed((int)playerList[botID].par[fr_type] + 1);
        if (victimID >= 0)
        {
            playerList[victimID].par["f_death"] = Boxed((int)playerList[victimID].par["f_death"] + 1);
            _deathCounted[victimID] = true;
        }
        addChatLog(botID, victimID);
        HUDProcessing.UpdateHUDStatAll();
    }

    // a round's counts stay small and a box is never changed: each count's box is made once, not at every kill
    [ProcessWide("boxes are never changed, so every runtime can share them")]
    private static readonly object[] Counts = Enumerable.Range(0, 512).Select(static n => (object)n).ToArray();

    private static object Boxed(int count) => (uint)count < (uint)Counts.Length ? Counts[count] : count;

    public void addChatLog(int killerID, int victimID)
    {
        var entry = new ChatNode(GetPlayerName(killerID), GetPlayerName(victimID),
            isPlayerFriendly(killerID) ? FriendColor : FoeColor, isPlayerFriendly(victimID) ? FriendColor : FoeColor,
            phrases[Rng.Range(0, phrases.Length)]);
        chatLog.Add(entry);
        lastChatTstamp = NetworkService.serverTime;
        HUDProcessing.updateChatLogStatic();
    }

    private IEnumerator chatLogProcessing()
    {
        lastChatTstamp = NetworkService.serverTime;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if ((float)(lastChatTstamp + FeedSeconds - NetworkService.serverTime) >= 0f) continue;
            if (chatLog.Count > 0)
            {
                chatLog.RemoveAt(0);
                HUDProcessing.updateChatLogStatic();
            }
            lastChatTstamp = NetworkService.serverTime;
        }
    }

    public static void AccumulateDamage(float damage) => totalDamageForSP += damage;

    public static float getAccumulatedDamage() => totalDamageForSP;

    public static float getElapsedTime() => (float)(NetworkService.serverTime - roundBeginTime);

    /// <summary>0 for a negative id, else slot <paramref name="id"/>'s counter <paramref name="type"/>.</summary>
    public static int GetPlayerFrags(int id, string type) => id < 0 || instance == null ? 0 : (int)instance.playerList[id].par[type];

    public static int GetFractionFrags(int frac)
    {
        if (instance == null) return 0;
        var sum = 0;
        foreach (var node in instance.playerList)
            if (node.fraction == frac) sum += (int)node.par["f_human"];
        return sum;
    }

    /// <summary>Slot <paramref name="id"/>'s deaths; nobody's (0) for a negative id.</summary>
    public static int GetPlayerDeaths(int id) => GetPlayerFrags(id, "f_death");

    public static int GetLevelRevenueSP() => SPSum(PlayerClass.SP_silverPerZombieFrag, PlayerClass.SP_silverPerMonsterFrag);

    public static int GetLevelExperienceSP() => SPSum(PlayerClass.SP_expPerZombieFrag, PlayerClass.SP_expPerMonsterFrag);

    private static int SPSum(int perZombie, int perMonster) =>
        !NetworkService.offlineMode || instance == null || instance.playerList.Count == 0
            ? 0
            : GetPlayerFrags(0, "f_zombie") * perZombie + GetPlayerFrags(0, "f_cre") * perMonster;
}
