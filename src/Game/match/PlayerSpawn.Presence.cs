using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

public partial class PlayerSpawn
{
    public const double PingTimeout = 10.0;
    public const int CodePaused = 2;
    public const int CodeLinkLost = 3;

    /// <summary>The watchdog's and the ping round's waits, made once: the watchdog looks every second for the whole level.</summary>
    private static readonly Wait WatchdogStep = Wait.Seconds(1f);
    private static readonly Wait PingPoll = Wait.Seconds(0.5f);

    /// <summary>Per slot, the signature the current ping round asked for; -1 where none is awaited.</summary>
    private int[] _pinged = [];
    private TimedRoutine? _refresh;
    /// <summary>This client has begun leaving the level: nothing may start a second leave.</summary>
    private bool _leaving;

    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        _masterSinceStart = false;
        var me = NetworkService.localPlayer.actorNumber;
        Log.Info($"PlayerSpawn: new master {newMaster.actorNumber}, this client {me}, master here: {NetworkService.isMasterClient}");
        if (NetworkService.isMasterClient) PingAllPlayers();
    }

    /// <summary>The new master forgets every slot and asks each human it knew to claim its own back.</summary>
    public void PingAllPlayers()
    {
        totalPlayerAlive = 0;
        Log.Info("PingAllPlayers initiated");
        if (_pinged.Length != playerList.Count) _pinged = new int[playerList.Count];
        for (var i = 0; i < playerList.Count; i++)
        {
            var node = playerList[i];
            var kept = node.realSignature;
            _pinged[i] = kept < 0 ? -1 : kept;
            node.realSignature = -1;
            node.isFree = true;
            node.isAI = true;
            if (kept < 0) continue;
            Log.Info("Ping player: " + kept + " ID: " + i);
            pView?.RPC(nameof(PingPlayerForAlive), RpcTarget.All, kept, i);
        }
        StopRoutine(_refresh);
        _refresh = StartRoutine(RefreshPlayerList());
    }

    private IEnumerator RefreshPlayerList()
    {
        lastPingTime = NetworkService.serverTime;
        while (NetworkService.serverTime - lastPingTime < PingTimeout && totalPlayerAlive != (NetworkService.room?.playerCount ?? 0))
        {
            Log.Info("Waiting for ping or timeout");
            yield return PingPoll;
        }
        for (var i = 0; i < _pinged.Length; i++) _pinged[i] = -1;
        _refresh = null;
        if (!NetworkService.isMasterClient) yield break;
        for (var i = 0; i < playerList.Count; i++)
        {
            var node = playerList[i];
            if (node.realSignature < 0) continue;
            Log.Info($"RefreshPlayerList: slot {i} rebroadcast for member {node.netPlayerID}");
            pView?.RPC(nameof(RPC_AssignSpawner), RpcTarget.All, i, node.fraction, false, node.realSignature, node.pName, node.netPlayerID);
        }
    }

    [RemoteCallable(From.Master)]
    public void PingPlayerForAlive(int sig, int index, NetMessageInfo info)
    {
        if (sig != signature) return;
        Log.Info("Ping request received");
        pView?.RPC(nameof(PingPlayerForAlive_Answer), RpcTarget.MasterClient, signature, index);
    }

    /// <summary>Why an answer may not count, or null: it answers this round's ping of that slot, from the slot's member.</summary>
    private string? AnswerRefusal(int sig, int index, NetMessageInfo info)
    {
        if (!NetworkService.isMasterClient) return "this client is not the master";
        if (!isValidSlot(index) || index >= _pinged.Length) return "no such slot";
        if (_pinged[index] < 0) return "the slot was not pinged or has answered";
        if (sig != _pinged[index]) return "not the signature pinged for the slot";
        return SenderRules.Refusal(From.Owner, info.senderId, playerList[index].netPlayerID, "slot", index);
    }

    [RemoteCallable(From.AnyMember)]
    public void PingPlayerForAlive_Answer(int sig, int index, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(PingPlayerForAlive_Answer), AnswerRefusal(sig, index, info) is { } why ? $"signature {sig}, slot {index}: {why}" : null)) return;
        _pinged[index] = -1;
        totalPlayerAlive++;
        Log.Info("Ping answer received from: " + sig + " ID: " + index);
        var node = playerList[index];
        node.realSignature = sig;
        node.isFree = false;
        node.isAI = false;
        lastPingTime = NetworkService.serverTime;
    }

    protected override void OnPause(bool paused)
    {
        if (paused) LeaveSuspended("paused");
    }

    protected override void OnFocus(bool focused)
    {
        if (!focused) LeaveSuspended("lost focus");
    }

    /// <summary>An online round cannot wait for a suspended app: the player leaves it with code 2.</summary>
    private void LeaveSuspended(string what)
    {
        if (Platform.isEditor && Platform.kind == PlatformKind.Windows) return;
        if (NetworkService.offlineMode || mpRoundFinished || _leaving) return;
        Log.Warning($"PlayerSpawn: the app {what} during the round; leaving the match");
        StoreCode(CodePaused);
        NetworkService.Disconnect();
        ExitToMainMenu(0);
    }

    private static void StoreCode(int code)
    {
        Preferences.SetInt(InfoWindowHandler.CodeKey, code);
        Preferences.SetInt(AdsManager.CancelKey, 1);
        Preferences.Save();
    }

    /// <summary>Leaves the room and loads the menu; <paramref name="result"/> is not used.</summary>
    public void ExitToMainMenu(int result)
    {
        if (_leaving) return;
        _leaving = true;
        Log.Info("ExitToMainMenu");
        GameTime.timeScale = 1f;
        NetworkService.LeaveRoom();
        Scenes.LoadAsync(0);
    }

    private IEnumerator connectionAliveWatchdog()
    {
        while (true)
        {
            yield return WatchdogStep;
            if (_leaving) yield break;
            if (mpRoundFinished)
            {
                GameTime.timeScale = 1f;
                // the finished round's player object stops sending and taking its state and calls
                var view = playerObj != null ? playerObj.GetComponent<NetworkView>() : null;
                if (view != null) SceneObject.Destroy(view);
                yield break;
            }
            if (NetworkService.isConnected) continue;
            Log.Error("PlayerSpawn: the connection was lost during the game");
            _leaving = true;
            StoreCode(CodeLinkLost);
            Scenes.LoadAsync(0);
            yield break;
        }
    }
}
