using Quorlin.Engine;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// The client side of the room service, without scene objects: connection, lobby, rooms,
/// properties, master client, server time and the raw sends of calls, creations and streams.
/// Incoming messages are queued and handled only while the message queue runs, so a level load
/// can hold them until the new scene exists. Offline it runs a local room and sends nothing.
/// </summary>
public sealed class NetClient : IClientTransportHandler
{
    private const double TimeSyncInterval = 2.0;
    private const int TimeSamplesKept = 5;

    private readonly Func<double> _clock;
    private readonly WireWriter _w = new(512);
    // what waits for the queue lies in rented arrays, given back once handled
    private readonly Queue<(byte[] bytes, int length)> _inbound = new();
    // its own: the framework's shared pool lets arrays go after a full collection, and a calm frame would make new ones
    private readonly System.Buffers.ArrayPool<byte> _inboundPool = System.Buffers.ArrayPool<byte>.Create(1 << 20, 256);
    // held in slots: a list of the events' base type checks each event's type as it goes in
    private readonly List<Reported> _events = new();
    private readonly List<(double rtt, double offset)> _timeSamples = new();
    private IClientTransport? _transport;
    private bool _offline;
    private double _lastTimeRequest = double.NegativeInfinity;
    private bool _timeAsked;
    // a client on game time: the server time last heard (plus that answer's delay), and server time minus this clock at the link's first answer
    private double _heardServerTime;
    private double _paceOffset = double.NaN;
    private double _timeOffset;
    private double _lastServerTime;
    private double _offlineStart;
    private int _nextViewNumber = 1;
    private IReadOnlyList<RoomListEntry> _roomList = [];
    /// <summary>Relays still to try while no link has reached one.</summary>
    private readonly Queue<(string host, int port)> _untried = new();
    /// <summary>The last room request, sent again to the node a redirect names.</summary>
    private byte[]? _roomRequest;
    /// <summary>A redirect under way: the ticket and request to send once the new link says welcome.</summary>
    private (byte[] ticket, byte[] request)? _redirect;

    public NetClient(Func<double> clock)
    {
        _clock = clock;
        localPlayer = new NetPlayer(this, -1, "", isLocal: true);
    }

    public ClientState state { get; private set; } = ClientState.PeerCreated;
    public string gameVersion { get; private set; } = "";
    public NetPlayer localPlayer { get; }
    public NetRoom? room { get; private set; }
    public int masterClientId { get; private set; } = -1;
    public NetPlayer? masterClient => room?.GetPlayer(masterClientId);
    public bool isMasterClient => room is not null && masterClientId == localPlayer.actorNumber;
    public IReadOnlyList<RoomListEntry> roomList => _roomList;
    public bool inRoom => room is not null && state == ClientState.Joined;
    /// <summary>
    /// Why the last room is gone (left, or the link lost), until the next room is asked for; null while in
    /// a room or never in one. What a level still sends for a room that is gone is dropped here.
    /// </summary>
    public string? roomGone { get; private set; }
    public bool inLobby => state == ClientState.JoinedLobby;
    /// <summary>Connected to the relay, or offline (which counts as connected).</summary>
    public bool isConnected => _offline || state is not (ClientState.PeerCreated or ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);
    /// <summary>Join the lobby by itself after connecting, and report "joined the lobby" instead of stopping at the master server.</summary>
    public bool autoJoinLobby { get; set; }
    /// <summary>Follow the master's level loads.</summary>
    public bool automaticallySyncScene { get; set; }
    /// <summary>While false, received messages wait in the queue in order.</summary>
    public bool isMessageQueueRunning { get; set; } = true;
    /// <summary>How many resends of an unacknowledged message before the link counts as lost; applies to a live link too.</summary>
    public int maxResendsBeforeDisconnect
    {
        get => _maxResends;
        set
        {
            _maxResends = Math.Clamp(value, 1, 50);
            if (_transport is not null) _transport.disconnectTimeoutMs = DisconnectTimeoutMs;
        }
    }

    private int _maxResends = 5;
    // about one resend a second before the link gives up
    private int DisconnectTimeoutMs => _maxResends * 1000;

    public bool offlineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                // a live link is closed first: the offline room never talks to the relay
                if (_transport is not null) CloseLink(raise: false);
                _offline = true;
                _offlineStart = _clock();
                state = ClientState.ConnectedToMaster;
                Raise(new NetEvent.ConnectedToMaster());
            }
            else
            {
                _offline = false;
                ClearRoom("offline mode ended");
                state = ClientState.Disconnected;
            }
        }
    }

    /// <summary>Server time in seconds: below 1.0 until synchronised, then monotonic; offline it runs from the local clock.</summary>
    public double serverTime
    {
        get
        {
            if (_offline) return _clock() - _offlineStart + 1.0;
            if (_timeSamples.Count == 0) return 0;
            var t = _clock() + _timeOffset;
            if (t > _lastServerTime) _lastServerTime = t;
            return _lastServerTime;
        }
    }

    /// <summary>Whether anything was reported since the last <see cref="TakeEvents"/>, without taking it.</summary>
    public bool hasEvents => _events.Count > 0;

    /// <summary>Everything reported since the last call, in order.</summary>
    public List<NetEvent> TakeEvents()
    {
        var list = new List<NetEvent>(_events.Count);
        TakeEvents(list);
        return list;
    }

    /// <summary>As <see cref="TakeEvents()"/>, into a list the caller keeps for the next time.</summary>
    public void TakeEvents(List<NetEvent> into)
    {
        into.Clear();
        foreach (var r in _events) into.Add(r.e);
        _events.Clear();
    }

    /// <summary>An event as the client holds it until it is taken.</summary>
    internal readonly record struct Reported(NetEvent e);

    /// <summary>As <see cref="TakeEvents()"/>, into a list of the client's own slots that the caller keeps.</summary>
    internal void TakeEvents(List<Reported> into)
    {
        into.Clear();
        into.AddRange(_events);
        _events.Clear();
    }

    private readonly Stack<NetEvent.Stream> _spareStreams = new();
    private readonly Stack<NetEvent.Rpc> _spareCalls = new();

    /// <summary>A runner done with a call gives it back: its object and argument array carry the next one.</summary>
    public void Recycle(NetEvent.Rpc e)
    {
        CallArgs.Return(e.values, e.count);
        e.Set(0, 0, 0, "", [], 0);
        if (_spareCalls.Count < 64) _spareCalls.Push(e);
    }

    /// <summary>A reader done with a stream event gives it back: its object and state array carry the next one.</summary>
    public void Recycle(NetEvent.Stream e)
    {
        StatePool.Return(e.state);
        e.Set(0, 0, []);
        if (_spareStreams.Count < 256) _spareStreams.Push(e);
    }

    private void Raise(NetEvent e) => _events.Add(new(e));

    /// <summary>Opens a link to a relay by address: for a list of relays and for a redirect to another node of a cluster.</summary>
    public Func<string, int, IClientTransport>? linkTo { get; set; }

    // ---- connection

    /// <summary>Connects to the first of these relays that answers, trying them in turn.</summary>
    public bool Connect(string version, IReadOnlyList<(string host, int port)> relays)
    {
        if (linkTo is null || relays.Count == 0) { Log.Warning("network: no relay to connect to"); return false; }
        if (_transport is not null || _offline) return Connect(version, linkTo(relays[0].host, relays[0].port));
        _untried.Clear();
        for (var i = 1; i < relays.Count; i++) _untried.Enqueue(relays[i]);
        return Connect(version, linkTo(relays[0].host, relays[0].port));
    }

    public bool Connect(string version, IClientTransport transport)
    {
        if (_offline) { Log.Warning("network: connect ignored in offline mode"); return false; }
        if (_transport is not null) { Log.Warning("network: already connected or connecting"); return false; }
        gameVersion = version;
        _transport = transport;
        _transport.disconnectTimeoutMs = DisconnectTimeoutMs;
        state = ClientState.Connecting;
        _timeSamples.Clear();
        _timeAsked = false;
        _heardServerTime = 0;
        _paceOffset = double.NaN;
        _transport.Connect(this);
        return true;
    }

    public void Disconnect()
    {
        if (_offline)
        {
            if (room is not null) LeaveRoom();
            return;
        }
        if (_transport is null) return;
        state = ClientState.Disconnecting;
        CloseLink(raise: true);
    }

    private void CloseLink(bool raise)
    {
        var t = _transport;
        _transport = null;
        t?.Close();
        ForgetLink();
        if (raise) Raise(new NetEvent.Disconnected());
    }

    private void ForgetLink()
    {
        _transport = null;
        _redirect = null;
        _roomRequest = null;
        _untried.Clear();
        _inbound.Clear();
        ClearRoom("the link to the relay is gone");
        state = ClientState.Disconnected;
    }

    /// <summary>A link that never reached the master server failed to connect; one that did was lost.</summary>
    private NetEvent LossOf(string reason) =>
        state is ClientState.Connecting or ClientState.Authenticated ? new NetEvent.FailedToConnect(reason) : new NetEvent.ConnectionLost(reason);

    private void ClearRoom(string why)
    {
        if (room is not null) roomGone = why;
        room = null;
        masterClientId = -1;
        localPlayer.actorNumber = -1;
    }

    void IClientTransportHandler.OnTransportConnected()
    {
        // a redirected request stays a join under way
        if (_redirect is null) state = ClientState.Authenticated;
        _w.Write(new Msg.Hello(Protocol.Version, gameVersion, localPlayer.nickName));
        SendReliable();
    }

    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> data)
    {
        if (data.Length > 0 && data[0] == (byte)Op.TimeReply)
        {
            // clock samples are taken on arrival, not when the queue gets round to them
            try { OnTimeReply(Protocol.ReadWhole<Msg.TimeReply>(data)); }
            catch (WireFormatException e) { DropLink("malformed time reply: " + e.Message); }
            return;
        }
        var copy = _inboundPool.Rent(data.Length);
        data.CopyTo(copy);
        _inbound.Enqueue((copy, data.Length));
    }

    void IClientTransportHandler.OnTransportClosed(string reason)
    {
        if (_transport is null) return;
        if (state is ClientState.Connecting or ClientState.Authenticated && _untried.TryDequeue(out var next))
        {
            Log.Warning($"network: no link to the relay ({reason}); trying {next.host}:{next.port}");
            Relink(next.host, next.port);
            return;
        }
        var loss = LossOf(reason);
        ForgetLink();
        Log.Warning($"network: link to the relay closed ({reason})");
        Raise(loss);
    }

    private void DropLink(string reason)
    {
        Log.Error($"network: {reason}; disconnecting");
        var loss = LossOf(reason);
        CloseLink(raise: false);
        Raise(loss);
    }

    /// <summary>Polls the link, keeps the clock in step and handles queued messages while the queue runs.</summary>
    public void Service()
    {
        _transport?.Poll();
        if (_transport is not null && state >= ClientState.ConnectedToMaster && _clock() - _lastTimeRequest >= TimeSyncInterval) RequestTime();
        while (isMessageQueueRunning && _transport is not null && _inbound.Count > 0)
        {
            var (msg, length) = _inbound.Dequeue();
            try
            {
                var r = new WireReader(msg.AsSpan(0, length));
                Handle(ref r);
            }
            catch (WireFormatException e) { DropLink("malformed message from the relay: " + e.Message); }
            finally { _inboundPool.Return(msg); }
        }
    }

    /// <summary>
    /// For a client on game time: whether its clock may move on by <paramref name="seconds"/> without passing
    /// the server time it last heard plus that answer's delay, counted from the link's first answer. With a
    /// link it waits for that first answer; offline or without a link it may.
    /// </summary>
    public bool MayAdvance(double seconds) =>
        _offline || _transport is null || (!double.IsNaN(_paceOffset) && _clock() + seconds + _paceOffset <= _heardServerTime);

    /// <summary>
    /// While a client on game time waits for the server: polls the link for the answer, and with
    /// <paramref name="ask"/> first asks the time unless an answer is already on its way. Before the
    /// relay has welcomed it, it services the link so the handshake goes on without frames.
    /// </summary>
    public void AwaitServerTime(bool ask)
    {
        if (_transport is null) return;
        if (state < ClientState.ConnectedToMaster)
        {
            Service();
            return;
        }
        if (ask && !_timeAsked) RequestTime();
        _transport.Poll();
    }

    private void RequestTime()
    {
        _timeAsked = true;
        _lastTimeRequest = _clock();
        _w.Write(new Msg.TimeRequest(_lastTimeRequest));
        SendReliable();
    }

    private void OnTimeReply(Msg.TimeReply m)
    {
        var now = _clock();
        var rtt = now - m.clientTime;
        var server = m.serverTime;
        if (rtt < 0 || double.IsNaN(server)) return;
        _timeAsked = false;
        var heard = server + rtt / 2;
        if (double.IsNaN(_paceOffset)) _paceOffset = heard - now;
        _heardServerTime = Math.Max(_heardServerTime, heard);
        _timeSamples.Add((rtt, server + rtt / 2 - now));
        if (_timeSamples.Count > TimeSamplesKept) _timeSamples.RemoveAt(0);
        // the fastest round trip has the smallest error (the earliest of equals, by a loop that builds nothing)
        var fastest = _timeSamples[0];
        foreach (var s in _timeSamples)
            if (s.rtt < fastest.rtt) fastest = s;
        _timeOffset = fastest.offset;
    }

    // ---- sending

    private void SendReliable()
    {
        if (_transport is null) return;
        _transport.Send(_w.Span, true);
    }

    private void SendRoomRequest()
    {
        _roomRequest = _w.ToArray();
        SendReliable();
    }

    /// <summary>A new link in place of the current one, raising nothing for the old.</summary>
    private void Relink(string host, int port)
    {
        var old = _transport;
        _transport = null;
        old?.Close();
        _inbound.Clear();
        _transport = linkTo!(host, port);
        _transport.disconnectTimeoutMs = DisconnectTimeoutMs;
        _transport.Connect(this);
    }

    private bool Online(string what)
    {
        if (_offline) return false;
        if (_transport is not null && state >= ClientState.ConnectedToMaster) return true;
        Log.Warning($"network: {what} needs a connection");
        return false;
    }

    public void JoinLobby()
    {
        if (!Online("joining the lobby")) return;
        _w.Write(new Msg.JoinLobby());
        SendReliable();
    }

    public void LeaveLobby()
    {
        if (!Online("leaving the lobby")) return;
        _w.Write(new Msg.LeaveLobby());
        SendReliable();
        if (state == ClientState.JoinedLobby) state = ClientState.ConnectedToMaster;
    }

    /// <summary>One room at a time: a request while joining, in or leaving a room is refused here, and changes nothing.</summary>
    private bool Busy(string what)
    {
        if (room is null && state is not (ClientState.Joining or ClientState.Leaving)) return false;
        var why = room is not null ? $"already in room '{room.name}'" : state == ClientState.Joining ? "already joining a room" : "still leaving a room";
        Log.Warning($"network: {what} refused: {why}");
        return true;
    }

    private void StartJoining()
    {
        state = ClientState.Joining;
        roomGone = null;
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (Busy("creating a room")) return;
        if (_offline) { EnterOfflineRoom(name, options, created: true); return; }
        if (!Online("creating a room")) return;
        _w.Write(new Msg.CreateRoom(name, options.maxPlayers, options.isOpen, options.isVisible, options.customRoomProperties,
            options.customRoomPropertiesForLobby, localPlayer.props));
        SendRoomRequest();
        StartJoining();
    }

    public void JoinRoom(string name)
    {
        if (Busy("joining a room")) return;
        if (_offline) { EnterOfflineRoom(name, new RoomOptions(), created: false); return; }
        if (!Online("joining a room")) return;
        _w.Write(new Msg.JoinRoom(name, localPlayer.props));
        SendRoomRequest();
        StartJoining();
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, int maxPlayers = 0)
    {
        if (Busy("joining a random room")) return;
        if (_offline) { EnterOfflineRoom(null, new RoomOptions(), created: false); return; }
        if (!Online("joining a random room")) return;
        _w.Write(new Msg.JoinRandom(expected ?? new Dictionary<string, object?>(), maxPlayers, localPlayer.props));
        SendRoomRequest();
        StartJoining();
    }

    public void LeaveRoom()
    {
        if (room is null) return;
        if (_offline)
        {
            ClearRoom("the room was left");
            state = ClientState.ConnectedToMaster;
            Raise(new NetEvent.LeftRoom());
            Raise(new NetEvent.ConnectedToMaster());
            return;
        }
        if (!Online("leaving a room")) return;
        _w.Write(new Msg.LeaveRoom());
        SendReliable();
        // the room ends here: what it still sends before the relay confirms is not this client's any more
        ClearRoom("the room was left");
        state = ClientState.Leaving;
    }

    private void EnterOfflineRoom(string? name, RoomOptions options, bool created)
    {
        var r = new NetRoom(this, string.IsNullOrEmpty(name) ? "localRoom" : name)
        {
            maxPlayers = options.maxPlayers,
            open = options.isOpen,
            visible = options.isVisible,
            lobbyKeys = options.customRoomPropertiesForLobby,
        };
        r.Merge(options.customRoomProperties);
        localPlayer.actorNumber = 1;
        r.members[1] = localPlayer;
        room = r;
        roomGone = null;
        masterClientId = 1;
        state = ClientState.Joined;
        if (created) Raise(new NetEvent.CreatedRoom());
        Raise(new NetEvent.JoinedRoom());
    }

    public string nickName
    {
        get => localPlayer.nickName;
        set
        {
            localPlayer.nickName = value ?? "";
            // the relay keeps the name for the next join as well, so it goes out whenever connected
            if (_offline || _transport is null || state < ClientState.ConnectedToMaster) return;
            _w.Write(new Msg.SetNickname(localPlayer.nickName));
            SendReliable();
        }
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (room is null) { Log.Warning("network: room properties set outside a room"); return; }
        room.Merge(changes);
        if (_offline || _transport is null) return;
        _w.Write(new Msg.SetRoomProps(changes));
        SendReliable();
    }

    /// <summary>
    /// Sets the changes only if every key of <paramref name="expected"/> holds its value there (null: the
    /// key is absent). Nothing changes here until the relay applies it: then "room properties changed"
    /// is raised here as on every member; otherwise "room properties conflict" brings the checked keys'
    /// current values, to retry from.
    /// </summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?> expected)
    {
        if (room is null) { Log.Warning("network: room properties set outside a room"); return; }
        if (_offline)
        {
            // the offline room is its own relay
            if (expected.All(e => Equals(room.props.GetValueOrDefault(e.Key), e.Value)))
            {
                room.Merge(changes);
                Raise(new NetEvent.RoomPropertiesChanged(localPlayer.actorNumber, changes));
            }
            else OnConflict(expected.Keys.ToDictionary(k => k, k => room.props.GetValueOrDefault(k), StringComparer.Ordinal));
            return;
        }
        if (_transport is null) return;
        _w.Write(new Msg.SetRoomPropsIf(changes, expected));
        SendReliable();
    }

    private void OnConflict(IReadOnlyDictionary<string, object?> current)
    {
        Log.Info($"network: room properties not set, they changed: {string.Join(", ", current.Select(kv => $"{kv.Key} is {kv.Value ?? "absent"}"))}");
        Raise(new NetEvent.RoomPropertiesConflict(current));
    }

    /// <summary>Only the master opens, closes, shows or hides the room; the relay refuses it from anyone else.</summary>
    internal void SetRoomFlags(bool? open, bool? visible)
    {
        if (room is null) return;
        if (!isMasterClient) { Log.Warning("network: room flags not changed: only the master opens, closes, shows or hides the room"); return; }
        if (open is bool o) room.open = o;
        if (visible is bool v) room.visible = v;
        if (_offline || _transport is null) return;
        _w.Write(new Msg.SetRoomFlags(open, visible));
        SendReliable();
    }

    /// <summary>The local member's properties persist outside rooms and travel with the next join.</summary>
    public void SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> changes)
    {
        if (!player.isLocal && room?.GetPlayer(player.actorNumber) != player)
        {
            Log.Warning($"network: properties set on {player}, who is not in the room");
            return;
        }
        player.Merge(changes);
        if (room is null || _offline || _transport is null) return;
        _w.Write(new Msg.SetPlayerProps(player.actorNumber, changes));
        SendReliable();
    }

    /// <summary>A fresh view id from the local member's block (offline and outside rooms, member 1's).</summary>
    public int AllocateViewId()
    {
        var member = localPlayer.actorNumber > 0 ? localPlayer.actorNumber : 1;
        if (_nextViewNumber >= Protocol.ViewIdsPerMember) _nextViewNumber = 1;
        return member * Protocol.ViewIdsPerMember + _nextViewNumber++;
    }

    private bool CanSendInRoom => !_offline && _transport is not null && room is not null;

    public void SendRpc(int viewId, string method, RpcTarget target, object?[] args)
    {
        if (!CanSendInRoom) return;
        _w.Write(new Msg.Rpc(viewId, method, target, args));
        SendReliable();
    }

    /// <summary>A call whose arguments are unboxed: the same bytes as the call of their boxed values.</summary>
    internal void SendCall(int viewId, string method, RpcTarget target, ReadOnlySpan<WireValue> args)
    {
        if (!CanSendInRoom) return;
        Msg.Rpc.WriteHead(_w, viewId, method, target);
        _w.WriteValues(args);
        SendReliable();
    }

    public void SendInstantiate(string template, Vec3 position, Quat rotation, int viewId, bool roomObject, object?[] data)
    {
        if (!CanSendInRoom) return;
        _w.Write(new Msg.Instantiate(template, position, rotation, viewId, roomObject, data));
        SendReliable();
    }

    public void SendDestroy(int viewId)
    {
        if (!CanSendInRoom) return;
        _w.Write(new Msg.Destroy(viewId));
        SendReliable();
    }

    /// <summary>
    /// Sends one tick's states, split into batches that each fit one datagram once the relay has
    /// stamped them. A state too large for a datagram goes alone and reliably; one too large for any
    /// message is refused here with a log line.
    /// </summary>
    public void SendStreams(IReadOnlyList<(int viewId, byte[] state)> entries)
    {
        if (!CanSendInRoom || entries.Count == 0) return;
        var datagram = _transport!.maxUnreliableBytes - Protocol.StreamStampBytes;
        _batch.Clear();
        var batchBytes = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var bytes = Protocol.StreamEntryBytes(e.state);
            if (Protocol.StreamBatchBytes(1, bytes) > datagram)
            {
                SendStreamAlone(e, bytes);
                continue;
            }
            if (_batch.Count > 0 && Protocol.StreamBatchBytes(_batch.Count + 1, batchBytes + bytes) > datagram) FlushBatch(ref batchBytes);
            _batch.Add(e);
            batchBytes += bytes;
        }
        if (_batch.Count > 0) FlushBatch(ref batchBytes);
    }

    private readonly List<(int viewId, byte[] state)> _batch = new();

    private void FlushBatch(ref int batchBytes)
    {
        _w.Write(new Msg.Stream(_batch));
        _transport!.Send(_w.Span, false);
        _batch.Clear();
        batchBytes = 0;
    }

    private void SendStreamAlone((int viewId, byte[] state) e, int bytes)
    {
        if (Protocol.StreamBatchBytes(1, bytes) + Protocol.StreamStampBytes > WireLimits.MaxMessageBytes - 256)
        {
            Log.Error($"network: state of view {e.viewId} ({e.state.Length} bytes) is too large to send");
            return;
        }
        _w.Write(new Msg.Stream([e]));
        _transport!.Send(_w.Span, true);
    }

    public void SendLoadLevel(string? name, int buildIndex)
    {
        if (!CanSendInRoom) return;
        _w.Write(new Msg.LoadLevel(name, buildIndex));
        SendReliable();
    }

    // ---- receiving

    private void Handle(ref WireReader r)
    {
        var op = (Op)r.ReadByte();
        switch (op)
        {
            case Op.Welcome: OnWelcome(Protocol.Read<Msg.Welcome>(ref r)); break;
            case Op.JoinedLobby: OnJoinedLobby(Protocol.Read<Msg.JoinedLobby>(ref r)); break;
            case Op.RoomList: OnRoomList(Protocol.Read<Msg.RoomList>(ref r)); break;
            case Op.Joined: OnJoined(Protocol.Read<Msg.Joined>(ref r)); break;
            case Op.OpFailed: OnOpFailed(Protocol.Read<Msg.OpFailed>(ref r)); break;
            case Op.RoomPropsConflict: OnRoomPropsConflict(Protocol.Read<Msg.RoomPropsConflict>(ref r)); break;
            case Op.LeftRoom: OnLeftRoom(Protocol.Read<Msg.LeftRoom>(ref r)); break;
            case Op.PlayerEntered: OnPlayerEntered(Protocol.Read<Msg.PlayerEntered>(ref r)); break;
            case Op.PlayerLeft: OnPlayerLeft(Protocol.Read<Msg.PlayerLeft>(ref r)); break;
            case Op.RoomPropsChanged: OnRoomPropsChanged(Protocol.Read<Msg.RoomPropsChanged>(ref r)); break;
            case Op.RoomFlagsChanged: OnRoomFlagsChanged(Protocol.Read<Msg.RoomFlagsChanged>(ref r)); break;
            case Op.PlayerPropsChanged: OnPlayerPropsChanged(Protocol.Read<Msg.PlayerPropsChanged>(ref r)); break;
            case Op.NicknameChanged: OnNicknameChanged(Protocol.Read<Msg.NicknameChanged>(ref r)); break;
            case Op.RpcEvent: OnRpcEvent(ref r); break;
            case Op.InstantiateEvent: OnInstantiateEvent(Protocol.Read<Msg.InstantiateEvent>(ref r)); break;
            case Op.DestroyEvent: OnDestroyEvent(Protocol.Read<Msg.DestroyEvent>(ref r)); break;
            case Op.StreamEvent: OnStreamEvent(Protocol.Read<Msg.StreamEvent>(ref r)); break;
            case Op.LoadLevelEvent: OnLoadLevelEvent(Protocol.Read<Msg.LoadLevelEvent>(ref r)); break;
            case Op.Refused: OnRefused(Protocol.Read<Msg.Refused>(ref r)); break;
            case Op.Redirect: OnRedirect(Protocol.Read<Msg.Redirect>(ref r)); break;
            default: throw new WireFormatException($"unknown message {(byte)op}");
        }
    }

    private void OnWelcome(Msg.Welcome _)
    {
        // the welcome's time goes unused: the reply to this time request sets the clock, corrected for the round trip
        RequestTime();
        if (_redirect is var (ticket, request))
        {
            // the request goes on here as if it had never left: nothing is raised until it is answered
            _redirect = null;
            _w.Write(new Msg.Ticket(ticket));
            SendReliable();
            _transport!.Send(request, true);
            return;
        }
        state = ClientState.ConnectedToMaster;
        Raise(new NetEvent.ConnectedToMaster());
        if (autoJoinLobby) JoinLobby();
    }

    private void OnJoinedLobby(Msg.JoinedLobby _)
    {
        if (room is null) state = ClientState.JoinedLobby;
        Raise(new NetEvent.JoinedLobby());
    }

    private void OnRoomList(Msg.RoomList m)
    {
        _roomList = m.rooms;
        Raise(new NetEvent.RoomListUpdated(m.rooms));
    }

    /// <summary>The room request is handled by another node of the relay's cluster: the link moves there.</summary>
    private void OnRedirect(Msg.Redirect m)
    {
        if (state != ClientState.Joining || _roomRequest is null || linkTo is null)
        {
            DropLink($"a redirect to {m.host}:{m.port} while no room request waits for one");
            return;
        }
        Log.Info($"network: the room request goes on at {m.host}:{m.port}");
        _redirect = (m.ticket, _roomRequest);
        // another node keeps another clock: its samples start afresh
        _timeSamples.Clear();
        _lastServerTime = 0;
        Relink(m.host, m.port);
    }

    private void OnOpFailed(Msg.OpFailed m)
    {
        Log.Warning($"network: {m.failed} failed ({m.code}): {m.message}");
        if (m.failed is Op.CreateRoom or Op.JoinRoom or Op.JoinRandom && room is null && state == ClientState.Joining) state = ClientState.ConnectedToMaster;
        Raise(m.failed switch
        {
            Op.CreateRoom => new NetEvent.CreateRoomFailed(m.code, m.message),
            Op.JoinRandom => new NetEvent.JoinRandomFailed(m.code, m.message),
            _ => new NetEvent.JoinRoomFailed(m.code, m.message),
        });
    }

    private void OnRoomPropsConflict(Msg.RoomPropsConflict m)
    {
        if (room is null) return;
        // the announcements before this reply already brought these values; merging again is harmless
        room.Merge(m.current);
        OnConflict(m.current);
    }

    private void OnLeftRoom(Msg.LeftRoom _)
    {
        ClearRoom("the room was left");
        state = ClientState.ConnectedToMaster;
        Raise(new NetEvent.LeftRoom());
        // back on the master server, as after a fresh connect
        Raise(new NetEvent.ConnectedToMaster());
        if (autoJoinLobby) JoinLobby();
    }

    private void OnPlayerEntered(Msg.PlayerEntered m)
    {
        if (room is null) return;
        var p = NewMember(m.member);
        room.members[p.actorNumber] = p;
        Raise(new NetEvent.PlayerEntered(p));
    }

    private NetPlayer NewMember(Msg.MemberState m)
    {
        var p = new NetPlayer(this, m.actor, m.nickname, isLocal: false);
        p.Merge(m.props);
        return p;
    }

    private void OnPlayerLeft(Msg.PlayerLeft m)
    {
        if (room is null || !room.members.Remove(m.actor, out var p)) return;
        var switched = m.newMaster != masterClientId;
        // the new master is in place before anyone hears of the departure
        masterClientId = m.newMaster;
        Raise(new NetEvent.PlayerLeft(p));
        if (switched && room.GetPlayer(m.newMaster) is { } newMaster) Raise(new NetEvent.MasterSwitched(newMaster));
    }

    private void OnRoomPropsChanged(Msg.RoomPropsChanged m)
    {
        if (room is null) return;
        room.Merge(m.props);
        Raise(new NetEvent.RoomPropertiesChanged(m.sender, m.props));
    }

    private void OnRoomFlagsChanged(Msg.RoomFlagsChanged m)
    {
        if (room is null) return;
        room.open = m.open;
        room.visible = m.visible;
    }

    private void OnPlayerPropsChanged(Msg.PlayerPropsChanged m)
    {
        if (room?.GetPlayer(m.target) is not { } p) return;
        p.Merge(m.props);
        Raise(new NetEvent.PlayerPropertiesChanged(p, m.props));
    }

    private void OnNicknameChanged(Msg.NicknameChanged m)
    {
        if (room?.GetPlayer(m.actor) is { } p) p.nickName = m.name;
    }

    /// <summary>A call read with its arguments unboxed into a kept array: a steady round's calls build nothing.</summary>
    private void OnRpcEvent(ref WireReader r)
    {
        var (sender, sentAt, viewId, method) = Msg.RpcEvent.ReadHead(ref r);
        var count = r.ReadCount(1);
        var values = CallArgs.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) values[i] = r.ReadCallValue();
            r.ExpectEnd();
        }
        catch (WireFormatException)
        {
            CallArgs.Return(values, count);
            throw;
        }
        if (room is null)
        {
            CallArgs.Return(values, count);
            return;
        }
        var e = _spareCalls.TryPop(out var spare) ? spare : new NetEvent.Rpc();
        Raise(e.Set(sender, sentAt, viewId, method, values, count));
    }

    private void OnInstantiateEvent(Msg.InstantiateEvent m)
    {
        if (room is not null) Raise(new NetEvent.Instantiate(new InstantiateInfo(m.sender, m.owner, m.template, m.position, m.rotation, m.viewId, m.data)));
    }

    private void OnDestroyEvent(Msg.DestroyEvent m)
    {
        if (room is not null) Raise(new NetEvent.Destroy(m.sender, m.viewId));
    }

    private void OnStreamEvent(Msg.StreamEvent m)
    {
        if (room is null) return;
        for (var i = 0; i < m.entries.Count; i++)
        {
            var (viewId, bytes) = m.entries[i];
            if (_spareStreams.TryPop(out var e)) e.Set(m.sender, viewId, bytes);
            else e = new NetEvent.Stream(m.sender, viewId, bytes);
            Raise(e);
        }
        // the states live on in the events; the list serves the next batch
        if (m.entries is List<(int, byte[])> list)
        {
            list.Clear();
            StatePool.ReturnBatch(list);
        }
    }

    private void OnLoadLevelEvent(Msg.LoadLevelEvent m)
    {
        if (room is null || !automaticallySyncScene) return;
        HoldForLevel(m.sender, m.name, m.buildIndex);
    }

    private void OnRefused(Msg.Refused m)
    {
        Log.Warning($"network: the relay refused {m.refused} of view {m.viewId}: {m.reason}");
        Raise(new NetEvent.Refused(m.refused, m.viewId, m.reason));
    }

    /// <summary>Stops handling messages until the level is loaded; whoever loads it sets the queue running again.</summary>
    private void HoldForLevel(int sender, string? name, int index)
    {
        isMessageQueueRunning = false;
        Raise(new NetEvent.LoadLevel(sender, name, index));
    }

    private void OnJoined(Msg.Joined m)
    {
        var joined = new NetRoom(this, m.roomName) { maxPlayers = m.maxPlayers, open = m.open, visible = m.visible, lobbyKeys = [.. m.lobbyKeys] };
        joined.Merge(m.roomProps);
        localPlayer.actorNumber = m.localActor;
        foreach (var member in m.members)
            joined.members[member.actor] = member.actor == m.localActor ? localPlayer : NewMember(member);
        joined.members[m.localActor] = localPlayer;
        room = joined;
        roomGone = null;
        masterClientId = m.master;
        _nextViewNumber = 1;
        state = ClientState.Joined;
        if (m.created) Raise(new NetEvent.CreatedRoom());
        Raise(new NetEvent.JoinedRoom());
        if (automaticallySyncScene && (m.levelName is not null || m.levelIndex >= 0)) HoldForLevel(m.master, m.levelName, m.levelIndex);
    }
}
