using Quorlin.Engine;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// The game's networking service: one per process (as on a device), bound to the engine runtime.
/// Incoming messages are handled and callbacks raised in the frame's network phase, on the main
/// thread; calls to all run on the sender at once; a synchronised level load holds every later
/// message until the new scene's objects exist.
/// </summary>
public static class NetworkService
{
    // a fresh client for each runtime: null at the start, made on first use
    private static NetClient? _client;
    // each view with its owner as registered (a registered view's owner never changes), so a tick can tell
    // the views it controls without reading them
    private static readonly Dictionary<int, Registered> Views = new();

    private readonly record struct Registered(NetworkView view, int owner);
    private static double _nextStreamSend;
    private static bool _awaitingLevel;

    static NetworkService()
    {
        Runtime.Resetting += EndLink;
        Scenes.Loaded += OnSceneLoaded;
        Runtime.DeclareSystem<NetworkPhase>();
    }

    private static NetClient NewClient() => new(() => Runtime.Current.RealTime);

    /// <summary>The old runtime's link closes; the new runtime makes its own client, as a fresh app start would.</summary>
    private static void EndLink() => _client?.Disconnect();

    private sealed class NetworkPhase : RuntimeSystem
    {
        public override FramePhase Phase => FramePhase.Network;
        public override void Run() => Tick();
    }

    private static NetClient Client => _client ??= NewClient();

    /// <summary>
    /// Words the game's calls carry (a kill's kind), kept before a call first brings one: reading a call
    /// makes no string for them, however late in a round the first comes.
    /// </summary>
    public static void KnowWords(params ReadOnlySpan<string> words)
    {
        foreach (var w in words) KnownNames.Know(w);
    }

    // ---- settings

    public static string serverHost { get; set; } = "127.0.0.1";
    public static int serverPort { get; set; } = 5055;
    /// <summary>Relays tried in turn when there are several (nodes of one cluster); empty: the host and port above.</summary>
    public static IReadOnlyList<(string host, int port)> servers { get; set; } = [];
    /// <summary>Replaces the UDP link, for example with an in-process one in tests.</summary>
    public static Func<IClientTransport>? transportFactory { get; set; }
    /// <summary>Replaces the UDP link to a relay named by address (another relay of a list, a redirect's node).</summary>
    public static Func<string, int, IClientTransport>? linkFactory { get; set; }
    /// <summary>State stream updates per second.</summary>
    public static float sendRate { get; set; } = 10;

    // ---- state

    public static ClientState state => Client.state;
    public static bool isConnected => Client.isConnected;
    public static bool inRoom => Client.inRoom;
    public static bool inLobby => Client.inLobby;
    public static NetRoom? room => Client.room;
    public static NetPlayer localPlayer => Client.localPlayer;
    public static NetPlayer? masterClient => Client.masterClient;
    public static int masterClientId => Client.masterClientId;
    public static bool isMasterClient => Client.offlineMode ? Client.room is not null : Client.isMasterClient;
    public static IReadOnlyList<RoomListEntry> roomList => Client.roomList;
    public static IEnumerable<NetPlayer> playerList => Client.room?.players.Values ?? Enumerable.Empty<NetPlayer>();
    public static string gameVersion => Client.gameVersion;
    public static double serverTime => Client.serverTime;
    /// <inheritdoc cref="NetClient.MayAdvance"/>
    public static bool MayAdvance(double seconds) => Client.MayAdvance(seconds);
    /// <inheritdoc cref="NetClient.AwaitServerTime"/>
    public static void AwaitServerTime(bool ask) => Client.AwaitServerTime(ask);

    public static bool offlineMode { get => Client.offlineMode; set => Client.offlineMode = value; }
    public static bool autoJoinLobby { get => Client.autoJoinLobby; set => Client.autoJoinLobby = value; }
    public static bool automaticallySyncScene { get => Client.automaticallySyncScene; set => Client.automaticallySyncScene = value; }
    public static bool isMessageQueueRunning { get => Client.isMessageQueueRunning; set => Client.isMessageQueueRunning = value; }
    public static int maxResendsBeforeDisconnect { get => Client.maxResendsBeforeDisconnect; set => Client.maxResendsBeforeDisconnect = value; }
    public static string nickName { get => Client.nickName; set => Client.nickName = value; }

    // ---- operations

    /// <summary>Connects to the relay with a game version; only clients of an equal version meet.</summary>
    public static bool Connect(string gameVersion)
    {
        Client.linkTo = linkFactory ?? ((host, port) => new UdpClientTransport(host, port));
        if (transportFactory is { } made) return Client.Connect(gameVersion, made());
        return Client.Connect(gameVersion, servers.Count > 0 ? servers : [(serverHost, serverPort)]);
    }

    public static void Disconnect() => Client.Disconnect();
    public static void JoinLobby() => Client.JoinLobby();
    public static void LeaveLobby() => Client.LeaveLobby();
    public static void CreateRoom(string? name, RoomOptions options) => Client.CreateRoom(name, options);
    public static void JoinRoom(string name) => Client.JoinRoom(name);
    public static void JoinRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, int maxPlayers = 0) => Client.JoinRandomRoom(expected, maxPlayers);
    public static void LeaveRoom() => Client.LeaveRoom();
    public static void SetPlayerCustomProperties(IReadOnlyDictionary<string, object?> changes) => Client.SetPlayerProperties(Client.localPlayer, changes);

    public static NetPlayer? GetPlayer(int actorNumber) => Client.room?.GetPlayer(actorNumber);

    // ---- creation and destruction

    /// <summary>The creation being applied right now; views in the new object take their identity from it.</summary>
    internal static InstantiateInfo? creating { get; private set; }

    /// <summary>
    /// Creates an object from a template on every client of the room, owned by this client.
    /// <paramref name="prepare"/> runs on this client's copy only, before its creation callbacks.
    /// </summary>
    public static SceneObject? Instantiate(string template, Vec3 position, Quat rotation, object?[]? data = null, Action<SceneObject>? prepare = null) =>
        Create(template, position, rotation, data ?? [], roomObject: false, prepare);

    /// <summary>Creates an object of the room: the master controls it, and after a master change the new one does.</summary>
    public static SceneObject? InstantiateRoomObject(string template, Vec3 position, Quat rotation, object?[]? data = null) =>
        Create(template, position, rotation, data ?? [], roomObject: true);

    private static SceneObject? Create(string template, Vec3 position, Quat rotation, object?[] data, bool roomObject, Action<SceneObject>? prepare = null)
    {
        var c = Client;
        if (c.room is null)
        {
            // a level's routines may still run for a room that was just left or whose link just went
            if (c.roomGone is { } gone) Log.Info($"network: '{template}' not created: {gone}");
            else Log.Error($"network: cannot create '{template}' outside a room");
            return null;
        }
        if (roomObject && !isMasterClient) { Log.Error($"network: only the master creates room objects ('{template}')"); return null; }
        if (NetworkTemplates.Refusal(template, roomObject) is { } why) { Log.Error($"network: refused to create '{template}': {why}"); return null; }
        if (!data.All(d => WireValues.IsWireValue(d))) { Log.Error($"network: creation data of '{template}' cannot travel"); return null; }
        // every receiver refuses these, so the sender does not make them alone
        if (NetworkTemplates.PlacementRefusal(position, rotation) is { } misplaced) { Log.Error($"network: refused to create '{template}': {misplaced}"); return null; }
        var proto = Templates.Load(template);
        if (proto is null) return null;
        var info = new InstantiateInfo(c.localPlayer.actorNumber, roomObject ? 0 : c.localPlayer.actorNumber, template, position, rotation, c.AllocateViewId(), data);
        // the creation goes out before anything the new object's own set-up may send
        c.SendInstantiate(template, position, rotation, info.viewId, roomObject, data);
        return Spawn(proto, info, prepare);
    }

    private static SceneObject Spawn(SceneObject proto, InstantiateInfo info, Action<SceneObject>? prepare = null)
    {
        var outer = creating;
        creating = info;
        try
        {
            var obj = prepare is null
                ? SceneObject.Instantiate(proto, info.position, info.rotation)
                : SceneObject.Instantiate(proto, info.position, info.rotation, prepare);
            // a view that was inactive at creation has not claimed it yet
            if (!Views.ContainsKey(info.viewId) && obj.GetComponentInChildren<NetworkView>(includeInactive: true) is { } v) ClaimCreation(v, info);
            return obj;
        }
        finally { creating = outer; }
    }

    internal static bool ClaimCreation(NetworkView view, InstantiateInfo info)
    {
        if (Views.ContainsKey(info.viewId)) return false;
        view.Assign(info.viewId, info.owner, info.sender, info.data, info.template);
        Views[info.viewId] = new(view, view.ownerId);
        return true;
    }

    internal static void Unregister(NetworkView view)
    {
        if (view.viewId != 0 && Views.TryGetValue(view.viewId, out var v) && ReferenceEquals(v.view, view)) Views.Remove(view.viewId);
    }

    public static NetworkView? Find(int viewId) => Views.TryGetValue(viewId, out var v) && v.view ? v.view : null;

    /// <summary>Whether this client writes the state of a networked view of that owner (0: the room's).</summary>
    internal static bool Controls(int owner)
    {
        var c = Client;
        return c.offlineMode || c.room is null || ControllerOf(owner) == c.localPlayer.actorNumber;
    }

    /// <summary>The member who writes the state of a view of that owner: the master for the room's (0).</summary>
    internal static int ControllerOf(int owner) => owner == 0 ? masterClientId : owner;

    /// <summary>How many objects made from <paramref name="template"/> that member owns here now.</summary>
    public static int CountCreated(string template, int owner)
    {
        var n = 0;
        foreach (var (v, _) in Views.Values)
            if (v && v.ownerId == owner && string.Equals(v.template, template, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Destroys a networked object on every client. Only its controller may; anyone else's request is refused here.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (!obj) return;
        var view = obj!.GetComponent<NetworkView>();
        if (!view || view!.viewId == 0)
        {
            Log.Error($"network: '{obj.name}' has no network view to destroy it by");
            return;
        }
        Destroy(view);
    }

    public static void Destroy(NetworkView view)
    {
        if (!view) return;
        if (!view.isMine)
        {
            Log.Warning($"network: refused to destroy view {view.viewId}: member {localPlayer.actorNumber} does not control it");
            return;
        }
        Client.SendDestroy(view.viewId);
        DestroyHere(view);
    }

    /// <summary>Drops the view at once, so nothing reaches it while its object waits for the end of the frame.</summary>
    private static void DestroyHere(NetworkView view)
    {
        Views.Remove(view.viewId);
        SceneObject.Destroy(view.sceneObject);
    }

    // ---- remote calls

    /// <summary>Remote calls made here or delivered here so far.</summary>
    public static long remoteCalls { get; private set; }

    internal static void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        var values = CallArgs.Rent(args.Length);
        for (var i = 0; i < args.Length; i++) values[i] = WireValue.From(args[i]);
        SendRpc(view, method, target, values, args.Length);
    }

    /// <summary>A call of arguments held unboxed in a rented array, which this gives back.</summary>
    internal static void SendRpc(NetworkView view, string method, RpcTarget target, WireValue[] values, int count)
    {
        try
        {
            var c = Client;
            remoteCalls++;
            for (var i = 0; i < count; i++)
                if (!values[i].travels)
                {
                    Log.Error($"network: call {method} has an argument that cannot travel");
                    return;
                }
            var local = c.offlineMode || c.room is null || view.viewId == 0;
            var runHere = target switch
            {
                RpcTarget.All or RpcTarget.AllBuffered => true,
                RpcTarget.MasterClient => local || c.isMasterClient,
                _ => false,
            };
            // sent first, so that anything the local run sends follows it
            if (!local && !(target == RpcTarget.MasterClient && c.isMasterClient)) c.SendCall(view.viewId, method, target, values.AsSpan(0, count));
            if (runHere) RpcDispatcher.Invoke(view, method, values, count, new NetMessageInfo(c.localPlayer.actorNumber, c.localPlayer, serverTime, view));
        }
        finally { CallArgs.Return(values, count); }
    }

    // ---- level loading

    /// <summary>Loads a level here and, on the master with scene synchronisation on, for the whole room.</summary>
    public static void LoadLevel(string name) => Load(name, -1);

    public static void LoadLevel(int buildIndex) => Load(null, buildIndex);

    private static void Load(string? name, int index)
    {
        var c = Client;
        if (c.automaticallySyncScene && c.isMasterClient && !c.offlineMode) c.SendLoadLevel(name, index);
        Hold(name, index);
    }

    /// <summary>Holds message dispatch until the scene exists; an unknown scene releases it at once.</summary>
    private static void Hold(string? name, int index)
    {
        var load = name is null ? Scenes.Load(index) : Scenes.Load(name);
        if (load is null)
        {
            Client.isMessageQueueRunning = true;
            _awaitingLevel = false;
            return;
        }
        Client.isMessageQueueRunning = false;
        _awaitingLevel = true;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        // number the scene's views in creation order: the same scene gives the same ids on every client
        var next = 1;
        foreach (var v in SceneObject.FindComponents<NetworkView>(includeInactive: true)
                     .Where(v => v.sceneObject.scene == scene && v.viewId == 0)
                     .OrderBy(v => v.sceneObject.instanceId))
        {
            while (Views.ContainsKey(next)) next++;
            v.AssignScene(next);
            Views[next] = new(v, 0);
        }
        foreach (var id in Views.Where(kv => !kv.Value.view).Select(kv => kv.Key).ToList()) Views.Remove(id);
        if (_awaitingLevel)
        {
            _awaitingLevel = false;
            Client.isMessageQueueRunning = true;
        }
    }

    // ---- the frame's network phase

    private static void Tick()
    {
        var c = Client;
        c.Service();
        // most frames report nothing: no list is taken for them
        if (c.hasEvents)
        {
            // a handler may step another client's service (a test host does): each tick takes its own list
            var taken = _taken ?? [];
            _taken = null;
            c.TakeEvents(taken);
            foreach (var r in taken)
            {
                var e = r.e;
                // a handler earlier in the list may have left the room: the rest of its news is dropped
                if (c.room is null && OfRoom(e)) Dropped(e);
                else Raise(e);
            }
            taken.Clear();
            _taken = taken;
        }
        SendStreams();
    }

    private static List<NetClient.Reported>? _taken;

    private static bool OfRoom(NetEvent e) => e is NetEvent.PlayerEntered or NetEvent.PlayerLeft or NetEvent.MasterSwitched
        or NetEvent.RoomPropertiesChanged or NetEvent.RoomPropertiesConflict or NetEvent.PlayerPropertiesChanged
        or NetEvent.Rpc or NetEvent.Instantiate or NetEvent.Destroy or NetEvent.Stream or NetEvent.LoadLevel;

    private static void Dropped(NetEvent e)
    {
        // the join that asked for this level held the queue for it; nothing will load it now
        if (e is NetEvent.LoadLevel && !_awaitingLevel) Client.isMessageQueueRunning = true;
    }

    private static void Raise(NetEvent e)
    {
        // the room's traffic first, apart from the callbacks below: their lambdas' captures would be made for every event
        switch (e)
        {
            case NetEvent.Rpc r:
                remoteCalls++;
                if (Find(r.viewId) is { } target)
                    RpcDispatcher.Invoke(target, r.method, r.values, r.count, new NetMessageInfo(r.sender, GetPlayer(r.sender), r.sentAt, target));
                else RemoteRefusals.Report(r.sender, r.method, $"network: call {RemoteRefusals.Cut(r.method)} from member {r.sender} for view {r.viewId}, which is not here");
                Client.Recycle(r);
                return;
            case NetEvent.Stream s:
                ReadStream(s);
                Client.Recycle(s);
                return;
            case NetEvent.Destroy d:
                if (Find(d.viewId) is { } gone) DestroyHere(gone);
                return;
        }
        RaiseCallbacks(e);
    }

    private static void RaiseCallbacks(NetEvent e)
    {
        var rt = Runtime.Current;
        switch (e)
        {
            case NetEvent.ConnectedToMaster: rt.ForEachActive<IConnectionCallbacks>(x => x.OnConnectedToMaster()); break;
            case NetEvent.FailedToConnect f: rt.ForEachActive<IConnectionCallbacks>(x => x.OnFailedToConnect(f.reason)); break;
            case NetEvent.ConnectionLost l: rt.ForEachActive<IConnectionCallbacks>(x => x.OnConnectionFail(l.reason)); break;
            case NetEvent.Disconnected: rt.ForEachActive<IConnectionCallbacks>(x => x.OnDisconnected()); break;
            case NetEvent.JoinedLobby: rt.ForEachActive<ILobbyCallbacks>(x => x.OnJoinedLobby()); break;
            case NetEvent.RoomListUpdated u: rt.ForEachActive<ILobbyCallbacks>(x => x.OnRoomListUpdate(u.rooms)); break;
            case NetEvent.CreatedRoom: rt.ForEachActive<IMatchmakingCallbacks>(x => x.OnCreatedRoom()); break;
            case NetEvent.JoinedRoom: rt.ForEachActive<IMatchmakingCallbacks>(x => x.OnJoinedRoom()); break;
            case NetEvent.LeftRoom: rt.ForEachActive<IMatchmakingCallbacks>(x => x.OnLeftRoom()); break;
            case NetEvent.CreateRoomFailed f: rt.ForEachActive<IMatchmakingCallbacks>(x => x.OnCreateRoomFailed(f.code, f.message)); break;
            case NetEvent.JoinRoomFailed f: rt.ForEachActive<IMatchmakingCallbacks>(x => x.OnJoinRoomFailed(f.code, f.message)); break;
            case NetEvent.JoinRandomFailed f: rt.ForEachActive<IMatchmakingCallbacks>(x => x.OnJoinRandomFailed(f.code, f.message)); break;
            case NetEvent.PlayerEntered p: rt.ForEachActive<IRoomCallbacks>(x => x.OnPlayerEntered(p.player)); break;
            case NetEvent.PlayerLeft p:
                // the departed member's own objects go everywhere; the room's stay with the master
                foreach (var v in Views.Values.Select(r => r.view).Where(v => v && v.ownerId == p.player.actorNumber).ToList()) DestroyHere(v);
                rt.ForEachActive<IRoomCallbacks>(x => x.OnPlayerLeft(p.player));
                break;
            case NetEvent.MasterSwitched m: rt.ForEachActive<IRoomCallbacks>(x => x.OnMasterClientSwitched(m.newMaster)); break;
            case NetEvent.RoomPropertiesChanged r: rt.ForEachActive<IRoomCallbacks>(x => x.OnRoomPropertiesChanged(r.changes)); break;
            case NetEvent.RoomPropertiesConflict r: rt.ForEachActive<IRoomCallbacks>(x => x.OnRoomPropertiesConflict(r.current)); break;
            case NetEvent.PlayerPropertiesChanged p: rt.ForEachActive<IRoomCallbacks>(x => x.OnPlayerPropertiesChanged(p.player, p.changes)); break;
            case NetEvent.Instantiate i:
                if (Views.ContainsKey(i.info.viewId)) break;
                if (NetworkTemplates.ReceivedRefusal(i.info) is { } refused)
                {
                    var what = RemoteRefusals.Cut(i.info.template);
                    RemoteRefusals.Report(i.info.sender, "creation of " + what, $"network: refused the creation of '{what}' from member {i.info.sender}: {refused}");
                    break;
                }
                if (Templates.Load(i.info.template) is { } proto) Spawn(proto, i.info);
                break;
            case NetEvent.LoadLevel l:
                if (l.name is null ? Scenes.active.buildIndex == l.buildIndex && l.buildIndex >= 0 : Scenes.active.name == l.name)
                {
                    // already there (a late joiner of the level it has open)
                    Client.isMessageQueueRunning = true;
                    break;
                }
                Hold(l.name, l.buildIndex);
                break;
        }
    }

    // ---- state streams

    // reused tick after tick, so a steady stream builds nothing
    private static readonly List<Registered> Sending = [];
    private static readonly List<(int, byte[])> Entries = [];
    private static readonly WireWriter StateWriter = new();
    private static readonly NetworkStream Writing = new(writing: true);
    private static NetworkStream? _reading = new(writing: false);

    private static void SendStreams()
    {
        var c = Client;
        if (c.room is null || c.offlineMode) return;
        var now = Runtime.Current.RealTime;
        if (now < _nextStreamSend) return;
        _nextStreamSend = now + 1.0 / Math.Max(0.1f, sendRate);
        // a writer may create or destroy views: the views of this tick are taken first
        Sending.Clear();
        foreach (var r in Views.Values) Sending.Add(r);
        var w = StateWriter;
        try
        {
            foreach (var (view, owner) in Sending)
            {
                // most views of a client that is not the master are others': they are passed over unread
                if (!Controls(owner) || !view || !view.isActiveAndEnabled) continue;
                var observed = view.ObservedComponents();
                if (observed.Length == 0) continue;
                w.Reset();
                var any = false;
                var info = new NetMessageInfo(c.localPlayer.actorNumber, c.localPlayer, serverTime, view);
                foreach (var o in observed)
                {
                    Writing.BeginWriting();
                    try { o.OnNetworkSerialize(Writing, info); }
                    catch (Exception ex) { Log.Error($"{ex.GetType().Name} writing the state of view {view.viewId}: {ex.Message}", ex); }
                    w.WriteValues(Writing.written);
                    any |= Writing.Count > 0;
                }
                if (!any) continue;
                var state = StatePool.Rent(w.Length);
                w.Span.CopyTo(state);
                Entries.Add((view.viewId, state));
            }
            c.SendStreams(Entries);
        }
        finally
        {
            foreach (var (_, state) in Entries) StatePool.Return(state);
            Entries.Clear();
            Sending.Clear();
            Writing.Clear();
        }
    }

    private static void ReadStream(NetEvent.Stream s)
    {
        if (Find(s.viewId) is not { } view) return;
        if (s.sender != view.controllerId)
        {
            Log.Warning($"network: dropped state of view {s.viewId} from member {s.sender}, who does not control it");
            return;
        }
        var observed = view.ObservedComponents();
        // a reader that reaches another client's service (a test host) gets a stream of its own
        var stream = _reading ?? new NetworkStream(writing: false);
        _reading = null;
        try
        {
            try { stream.ReadBlocks(s.state); }
            catch (WireFormatException ex)
            {
                Log.Warning($"network: dropped malformed state of view {s.viewId}: {ex.Message}");
                return;
            }
            var info = new NetMessageInfo(s.sender, GetPlayer(s.sender), serverTime, view);
            for (var i = 0; i < observed.Length && i < stream.blockCount; i++)
            {
                stream.OpenBlock(i);
                if (stream.Count == 0) continue;
                try { observed[i].OnNetworkSerialize(stream, info); }
                catch (Exception ex) { Log.Error($"{ex.GetType().Name} reading the state of view {view.viewId}: {ex.Message}", ex); }
            }
        }
        finally
        {
            stream.Clear();
            _reading = stream;
        }
    }
}
