/*
 * Runs the rooms in which clients of one game version meet: it checks their requests, changes room
 * state and forwards the results to the other members. Poll drives it: cluster answers run first,
 * then the transport hands messages to OnData, whose rate, size and waiting checks lead to
 * HandleOne, Handle and the method for that request. Replies are built in the shared writer _w and
 * must be sent before the next is written. Reliable messages past a connection's window wait in
 * its backlog for DrainBacklogs. DropLater marks a connection for removal and DropPending removes
 * it once no collection is being walked.
 */
using System.Diagnostics;
using System.Text;
using Quorlin.Engine;
using Quorlin.Network.Transport;
using Quorlin.Network;
using Quorlin.Network.Wire;

namespace Quorlin.Relay;

/// <summary>
/// The room service clients meet on. Single-threaded: everything happens inside <see cref="Poll"/>.
/// It stamps the sender on everything it forwards, enforces who may stream or destroy what,
/// and drops a connection that sends anything malformed without touching anyone else.
/// </summary>
public sealed partial class RelayServer : IServerTransportHandler, IDisposable
{
    /// <summary>Server time starts here, so a synchronised clock never reads below 1.0.</summary>
    public const double TimeBase = 1.0;

    private readonly IServerTransport _transport;
    private readonly RelayOptions _options;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Connection> _connections = new();
    private readonly Dictionary<string, RelayApp> _apps = new(StringComparer.Ordinal);
    /// <summary>
    /// Outgoing messages are built here, one at a time. A helper that writes its own message, such
    /// as Refuse or Fail, replaces what was in it.
    /// </summary>
    private readonly WireWriter _w = new(1024);
    /// <summary>
    /// A second writer used only for sizes, so measuring a room or a property table leaves a
    /// message waiting in _w intact.
    /// </summary>
    private readonly WireWriter _measure = new(1024);
    /// <summary>
    /// Holds the connections whose Backlog is not empty. Send adds one with its first waiting
    /// message; DrainBacklogs and OnDisconnected take it out.
    /// </summary>
    private readonly HashSet<Connection> _backlogged = new();
    private readonly List<Connection> _toDrop = new();
    /// <summary>
    /// Read from the clock once per Poll, so token refills, timeouts and serverTime agree on one
    /// instant throughout a poll.
    /// </summary>
    private double _now;
    private double _lastSweep = double.NegativeInfinity;

    public RelayServer(IServerTransport transport, RelayOptions? options = null, Func<double>? clock = null)
    {
        _transport = transport;
        _options = options ?? new RelayOptions();
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        // The clock is set and read before Start hands this object to the transport as its
        // handler, so a connection event finds a valid time.
        _clock = clock;
        _now = _clock();
        _transport.Start(this);
    }

    /// <summary>
    /// Counted before the rate, size and waiting checks, so refused and held messages are included.
    /// </summary>
    public long messagesIn { get; private set; }
    /// <summary>
    /// Counts attempts to send: an unreliable message discarded because the window is full is
    /// included.
    /// </summary>
    public long messagesOut { get; private set; }
    public int connectionCount => _connections.Count;
    public int roomCount => _apps.Values.Sum(a => a.Rooms.Count);
    /// <summary>Game versions with connections or rooms.</summary>
    public int versionCount => _apps.Count;
    /// <summary>Bytes of reliable messages waiting in the relay for connections whose transport queue is full.</summary>
    public long backlogBytes { get; private set; }
    public double serverTime => _now + TimeBase;

    /// <summary>Handles everything that arrived, pushes due room lists and waiting messages, drops the silent, then flushes.</summary>
    public void Poll()
    {
        _now = _clock();
        // Cluster answers run before new data is read. Messages held during the wait are therefore
        // handled ahead of anything that arrives in this poll, which keeps each connection's
        // order.
        RunPosted();
        _transport.Poll();
        // Without a cluster the stamp stays 0, which is also where SeenListStamp starts, so only
        // ListDirty causes a push.
        var stamp = _directory?.listStamp ?? 0;
        foreach (var app in _apps.Values)
        {
            // Publishing to the cluster comes before the interval test and is not slowed by it;
            // only the lobby's own list waits.
            PublishIfChanged(app);
            if (!app.ListDirty && app.SeenListStamp == stamp) continue;
            // A list held back here keeps its dirty flag or old stamp, so a later poll sends it.
            // With the default 0.25 s, a list sent at 10.00 and a change at 10.10 give the next
            // push at about 10.25.
            if (_now - app.LastListSent < _options.roomListInterval) continue;
            app.ListDirty = false;
            app.SeenListStamp = stamp;
            app.LastListSent = _now;
            // The list is encoded once and the same bytes in _w go to the whole lobby, so nothing
            // inside the loop may write to _w.
            WriteRoomList(app);
            foreach (var c in app.Lobby) Send(c, true);
        }
        DrainBacklogs();
        if (_now - _lastSweep >= 0.25) SweepSilent();
        // Comes after the loops above, because dropping a connection changes _connections,
        // _backlogged and possibly _apps, and before the flush, so what the drops announce goes
        // out in this poll.
        DropPending();
        _transport.Flush();
    }

    /// <summary>Connections that never said hello, or went quiet, hold a transport slot for nothing.</summary>
    private void SweepSilent()
    {
        _lastSweep = _now;
        foreach (var c in _connections.Values)
        {
            // A connection that has introduced itself, or is still within the hello time, is
            // judged by its last message instead. The sweep runs at most every 0.25 s, so a drop
            // can come that much after the limit.
            if (c.App is null && _now - c.ConnectedAt > _options.helloTimeout) DropLater(c, $"no hello within {_options.helloTimeout:0.#} s");
            else if (_now - c.LastHeard > _options.idleTimeout) DropLater(c, $"silent for {_options.idleTimeout:0.#} s");
        }
    }

    /// <summary>
    /// Moves waiting messages to the transport until its queue reaches the send window. The window
    /// is tested before each message, so the last one may carry the queue past it. A connection
    /// that has taken nothing for the stall time is marked to be dropped.
    /// </summary>
    private void DrainBacklogs()
    {
        if (_backlogged.Count == 0) return;
        // Walks a copy, since emptied connections leave the set inside the loop.
        foreach (var c in _backlogged.ToList())
        {
            var sent = false;
            while (c.Backlog.Count > 0 && _transport.QueuedBytes(c.Id) < _options.sendWindowBytes)
            {
                var (m, own) = c.Backlog.Dequeue();
                // These totals must fall by exactly what Send added: BacklogBytes and backlogBytes
                // for each message, BacklogOwnBytes only for copies made for this connection.
                c.BacklogBytes -= m.Length;
                if (own) c.BacklogOwnBytes -= m.Length;
                backlogBytes -= m.Length;
                // Goes straight to the transport; this class's Send would find the rest of the
                // backlog and put the message behind it.
                _transport.Send(c.Id, m, true);
                sent = true;
            }
            if (sent) c.LastProgress = _now;
            if (c.Backlog.Count == 0) _backlogged.Remove(c);
            else if (_now - c.LastProgress > _options.stalledReaderTimeout)
                DropLater(c, $"does not read: took nothing for {_options.stalledReaderTimeout:0.#} s with {c.BacklogBytes} bytes waiting");
        }
    }

    /// <summary>Drops wait for a safe point: a send can find its target over the cap while a room's members are being walked.</summary>
    private void DropLater(Connection c, string reason)
    {
        // The first reason stands and a connection is listed once. From here on Send skips it and
        // OnData ignores what it sends.
        if (c.DropReason is not null) return;
        c.DropReason = reason;
        _toDrop.Add(c);
    }

    private void DropPending()
    {
        // Indexed, with Count read afresh each round: a drop announces the departure to the room,
        // and that send can push another member over its cap and add it to this list. A foreach
        // would throw at that point.
        for (var i = 0; i < _toDrop.Count; i++)
        {
            var c = _toDrop[i];
            // A listed connection may already have gone, through a transport disconnect or an
            // immediate Drop.
            if (_connections.ContainsKey(c.Id)) Drop(c, c.DropReason!);
        }
        _toDrop.Clear();
    }

    public void Dispose() => _transport.Dispose();

    // ---- transport events

    void IServerTransportHandler.OnConnected(int connection)
    {
        // The token bucket starts full, so with the defaults a new connection can send 1200
        // messages at once before the sustained rate applies.
        _connections[connection] = new Connection(connection, _now) { Tokens = _options.messageBurst, LastRefill = _now };
    }

    void IServerTransportHandler.OnDisconnected(int connection)
    {
        // Removing the connection first makes a second call return here. Drop relies on this,
        // since it calls this method even when the transport has already reported the disconnect.
        if (!_connections.Remove(connection, out var c)) return;
        if (c.Room is not null) LeaveRoom(c, "disconnected");
        // Messages still waiting will not be sent, so they leave the relay's total before this
        // connection's own counters are cleared.
        backlogBytes -= c.BacklogBytes;
        c.Backlog.Clear();
        c.BacklogBytes = c.BacklogOwnBytes = 0;
        _backlogged.Remove(c);
        if (c.App is { } app)
        {
            app.Lobby.Remove(c);
            // Must follow LeaveRoom, which removes a room when its last member goes; otherwise the
            // version would still seem to have a room and would be kept.
            if (--app.Connections == 0 && app.Rooms.Count == 0) _apps.Remove(app.Version);
        }
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> data)
    {
        if (!_connections.TryGetValue(connection, out var c) || c.DropReason is not null) return;
        messagesIn++;
        // Set before the rate check, so even refused messages count as a sign of life for the idle
        // timeout.
        c.LastHeard = _now;
        if (!TakeToken(c, data))
        {
            DropPending();
            return;
        }
        if (data.Length > _options.maxMessageBytes)
        {
            Drop(c, $"message of {data.Length} bytes is over the limit");
            return;
        }
        // A held message has already paid its token and passed the size check; when the wait ends
        // it goes directly to HandleOne and is not charged again.
        if (c.Waiting)
        {
            Hold(c, data);
            DropPending();
            return;
        }
        HandleOne(c, data);
        DropPending();
    }

    /// <summary>
    /// Handles one message, either just arrived or held during a wait. A WireFormatException,
    /// thrown by the readers or by a request that comes out of turn, costs the sender its
    /// connection; any other exception costs it only the message.
    /// </summary>
    private void HandleOne(Connection c, ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            Handle(c, ref r);
        }
        catch (WireFormatException e)
        {
            Drop(c, "malformed message: " + e.Message);
        }
        catch (Exception e)
        {
            // one member's message must never end the relay; what it had done stays, the rest of it is dropped
            Log.Error($"relay: {e.GetType().Name} handling {(data.Length > 0 ? ((Op)data[0]).ToString() : "an empty message")} from {Who(c)}: {e.Message}; message dropped");
        }
    }

    /// <summary>
    /// Takes a token of the sender's rate. Past the rate the message is dropped and the sender told
    /// (at once, then once a second with the count); one that keeps on past the flood time is disconnected.
    /// </summary>
    private bool TakeToken(Connection c, ReadOnlySpan<byte> data)
    {
        // Refills by elapsed time up to the burst. With the defaults, 600 a second and 1200, an
        // empty bucket holds 300 after 0.5 s and is full after 2 s.
        c.Tokens = Math.Min(_options.messageBurst, c.Tokens + (_now - c.LastRefill) * _options.messagesPerSecond);
        c.LastRefill = _now;
        if (c.Tokens >= 1)
        {
            c.Tokens -= 1;
            // An accepted message ends the flood run only if the last refusal is at least a second
            // old. A sender whose messages alternate between accepted and refused therefore stays
            // in the same run.
            if (!double.IsNaN(c.FloodSince) && _now - c.LastRefused >= 1.0) c.FloodSince = double.NaN;
            return true;
        }
        if (double.IsNaN(c.FloodSince)) c.FloodSince = _now;
        c.LastRefused = _now;
        c.RefusedUntold++;
        // Measured from the run's first refusal: with the default 3 s, a run that began at 10.0
        // ends in a disconnect at the first refusal from 13.0 on.
        if (_now - c.FloodSince >= _options.floodSeconds)
        {
            DropLater(c, $"kept sending over the rate limit for {_options.floodSeconds:0.#} s");
            return false;
        }
        if (_now - c.LastRateLog >= 1.0)
        {
            c.LastRateLog = _now;
            Log.Warning($"relay: refused {c.RefusedUntold} message(s) from connection {c.Id} ({Who(c)}): over the rate limit");
            // An empty message has no first byte to name its request, so the notice names Hello.
            _w.Write(new Msg.Refused(data.Length > 0 ? (Op)data[0] : Op.Hello, 0, $"over the rate limit: {c.RefusedUntold} message(s) dropped"));
            c.RefusedUntold = 0;
            Send(c, true);
        }
        return false;
    }

    private void Drop(Connection c, string reason)
    {
        // Set before the disconnect so that sends to this connection stop at once; a reason
        // already given by DropLater is kept.
        c.DropReason ??= reason;
        Log.Warning($"relay: dropped connection {c.Id} ({Who(c)}): {reason}");
        _transport.Disconnect(c.Id);
        // the transport reports the disconnect; make sure the member is gone even if it did not
        ((IServerTransportHandler)this).OnDisconnected(c.Id);
    }

    private static string Who(Connection c) =>
        c.Room is null ? (c.App is null ? "not introduced" : $"'{c.Nickname}' in the lobby of {c.App.Version}")
                       : $"member {c.Actor} '{c.Nickname}' of room '{c.Room.Name}'";

    // ---- sending

    private void Send(Connection c, bool reliable) => Send(c, _w.Span, null, reliable);

    /// <summary>
    /// Passing the array as the shared copy too lets a waiting message refer to the room's buffer
    /// instead of being copied for each slow joiner.
    /// </summary>
    private void Send(Connection c, byte[] message) => Send(c, message, message, true);

    /// <summary>Sends at once while the connection's transport queue is under the window; past it, reliable messages wait in order.</summary>
    private void Send(Connection c, ReadOnlySpan<byte> data, byte[]? shared, bool reliable)
    {
        if (c.DropReason is not null) return;
        messagesOut++;
        // The backlog must be empty as well as the window open, or this message would overtake
        // reliable ones already waiting.
        if (c.Backlog.Count == 0 && _transport.QueuedBytes(c.Id) < _options.sendWindowBytes)
        {
            _transport.Send(c.Id, data, reliable);
            return;
        }
        // a state is stale by the time a backlog clears
        if (!reliable) return;
        // The data is usually a view of _w, which the next message overwrites, so a message that
        // has to wait needs its own array unless a shared one was given.
        var m = shared ?? data.ToArray();
        if (c.Backlog.Count == 0)
        {
            // The stall time counts from the moment a backlog forms; without this, an old
            // LastProgress could get the connection dropped at the next drain.
            c.LastProgress = _now;
            _backlogged.Add(c);
        }
        c.Backlog.Enqueue((m, shared is null));
        c.BacklogBytes += m.Length;
        backlogBytes += m.Length;
        // a buffered call waits as the room's own copy; only copies made for this connection count against it
        if (shared is null) c.BacklogOwnBytes += m.Length;
        if (c.BacklogOwnBytes > _options.maxBacklogBytes) DropLater(c, $"does not read: {c.BacklogOwnBytes} bytes wait for it");
    }

    /// <summary>
    /// Sends what the caller has just written to _w to each member in actor order, except the one
    /// given; null leaves nobody out. The list does not change during the walk, because an overfull
    /// member is only marked by DropLater.
    /// </summary>
    private void SendToRoom(RelayRoom room, Connection? except, bool reliable = true)
    {
        var members = room.InOrder;
        for (var i = 0; i < members.Count; i++)
            if (members[i] != except) Send(members[i], reliable);
    }

    /// <summary>
    /// Answers a request with OpFailed and a code the client can act on; the connection stays.
    /// Refuse is the counterpart that names a view, with 0 where no view is concerned.
    /// </summary>
    private void Fail(Connection c, Op op, int code, string message)
    {
        Log.Info($"relay: refused {op} from {Who(c)}: {message}");
        _w.Write(new Msg.OpFailed(op, code, message));
        Send(c, true);
    }

    /// <summary>
    /// Overwrites _w, so a caller that has begun a message must either return after this or write
    /// it again, as OnSetRoomFlags does.
    /// </summary>
    private void Refuse(Connection c, Op op, int viewId, string reason)
    {
        Log.Warning($"relay: refused {op} of view {viewId} from {Who(c)}: {reason}");
        _w.Write(new Msg.Refused(op, viewId, reason));
        Send(c, true);
    }

    // ---- requests

    private void Handle(Connection c, ref WireReader r)
    {
        var op = (Op)r.ReadByte();
        // This gives the handlers below a non-null c.App, which they use without checking.
        if (c.App is null && op != Op.Hello) throw new WireFormatException($"{op} before the hello");
        switch (op)
        {
            case Op.Hello: OnHello(c, Protocol.Read<Msg.Hello>(ref r)); break;
            case Op.JoinLobby: OnJoinLobby(c, Protocol.Read<Msg.JoinLobby>(ref r)); break;
            case Op.LeaveLobby: OnLeaveLobby(c, Protocol.Read<Msg.LeaveLobby>(ref r)); break;
            case Op.CreateRoom: OnCreateRoom(c, Protocol.Read<Msg.CreateRoom>(ref r)); break;
            case Op.JoinRoom: OnJoinRoom(c, Protocol.Read<Msg.JoinRoom>(ref r)); break;
            case Op.JoinRandom: OnJoinRandom(c, Protocol.Read<Msg.JoinRandom>(ref r)); break;
            case Op.LeaveRoom: OnLeaveRoom(c, Protocol.Read<Msg.LeaveRoom>(ref r)); break;
            case Op.SetRoomProps: OnSetRoomProps(c, Protocol.Read<Msg.SetRoomProps>(ref r)); break;
            case Op.SetRoomPropsIf: OnSetRoomPropsIf(c, Protocol.Read<Msg.SetRoomPropsIf>(ref r)); break;
            case Op.SetRoomFlags: OnSetRoomFlags(c, Protocol.Read<Msg.SetRoomFlags>(ref r)); break;
            case Op.SetPlayerProps: OnSetPlayerProps(c, Protocol.Read<Msg.SetPlayerProps>(ref r)); break;
            case Op.SetNickname: OnSetNickname(c, Protocol.Read<Msg.SetNickname>(ref r)); break;
            // Rpc and Stream take the reader itself rather than a decoded message, because they
            // forward parts of the request as raw bytes.
            case Op.Rpc: OnRpc(c, ref r); break;
            case Op.Instantiate: OnInstantiate(c, Protocol.Read<Msg.Instantiate>(ref r)); break;
            case Op.Destroy: OnDestroy(c, Protocol.Read<Msg.Destroy>(ref r)); break;
            case Op.Stream: OnStream(c, ref r); break;
            case Op.LoadLevel: OnLoadLevel(c, Protocol.Read<Msg.LoadLevel>(ref r)); break;
            case Op.TimeRequest: OnTimeRequest(c, Protocol.Read<Msg.TimeRequest>(ref r)); break;
            case Op.Ticket: OnTicket(c, Protocol.Read<Msg.Ticket>(ref r)); break;
            default: throw new WireFormatException($"unknown request {(byte)op}");
        }
    }

    private void OnHello(Connection c, Msg.Hello m)
    {
        if (c.App is not null) throw new WireFormatException("second hello");
        if (m.protocol != Protocol.Version)
        {
            Drop(c, $"speaks protocol {m.protocol}, not {Protocol.Version}");
            return;
        }
        var version = m.gameVersion;
        if (!_apps.TryGetValue(version, out var app))
        {
            // Only a version not yet served can hit the limit; clients of a known version still
            // get in when the table is full.
            if (_apps.Count >= _options.maxVersions)
            {
                Drop(c, $"version '{version}' would be one more than the {_options.maxVersions} served at once");
                return;
            }
            _apps[version] = app = new RelayApp(version);
            _directory?.Watch(version);
        }
        c.App = app;
        // Paired with the decrement in OnDisconnected, which happens only when App is set, so App
        // and this count must be set together.
        app.Connections++;
        c.Nickname = m.nickname;
        _w.Write(new Msg.Welcome(serverTime));
        Send(c, true);
    }

    private void OnJoinLobby(Connection c, Msg.JoinLobby _)
    {
        if (c.Room is not null) { Fail(c, Op.JoinLobby, FailCode.BadState, "in a room"); return; }
        // Joining again adds no duplicate, since the lobby is a set, but the reply and a fresh
        // list are sent again. The list goes out now instead of waiting for the interval in Poll.
        c.App!.Lobby.Add(c);
        _w.Write(new Msg.JoinedLobby());
        Send(c, true);
        WriteRoomList(c.App);
        Send(c, true);
    }

    private static void OnLeaveLobby(Connection c, Msg.LeaveLobby _) => c.App!.Lobby.Remove(c);

    private void OnLeaveRoom(Connection c, Msg.LeaveRoom _)
    {
        // Leaving while in no room is ignored without a reply.
        if (c.Room is null) return;
        LeaveRoom(c, "left");
        _w.Write(new Msg.LeftRoom());
        Send(c, true);
    }

    private void OnSetNickname(Connection c, Msg.SetNickname m)
    {
        var name = m.name;
        // The join message is measured with the proposed name before anything changes, since a
        // longer name could leave no space for the next joiner. Outside a room there is nothing to
        // measure and the name is simply taken.
        if (c.Room is { } room && !KeepsJoinable(JoinBytes(room, room.Props, MemberStates(room, c, nick: name))))
        { Refuse(c, Op.SetNickname, 0, "the name does not fit the room's state"); return; }
        c.Nickname = name;
        if (c.Room is null) return;
        _w.Write(new Msg.NicknameChanged(c.Actor, name));
        SendToRoom(c.Room, c);
    }

    private void OnTimeRequest(Connection c, Msg.TimeRequest m)
    {
        _w.Write(new Msg.TimeReply(m.clientTime, serverTime));
        Send(c, true);
    }

    private void OnCreateRoom(Connection c, Msg.CreateRoom m)
    {
        var (name, maxPlayers, open, visible, props, keys, playerProps) = m;
        if (c.Room is not null) { Fail(c, Op.CreateRoom, FailCode.BadState, "already in a room"); return; }
        // The limits are checked before routing, so a request that breaks them fails here instead
        // of being sent to another node first.
        if (!Fits(props, _options.maxRoomPropertyBytes) || !Fits(playerProps, _options.maxPlayerPropertyBytes))
        { Fail(c, Op.CreateRoom, FailCode.BadState, "properties too large"); return; }
        // Duplicates are removed first, so a key given twice counts once against both limits.
        var lobbyKeys = keys.Distinct(StringComparer.Ordinal).ToArray();
        if (lobbyKeys.Length > _options.maxLobbyKeys || lobbyKeys.Sum(k => Encoding.UTF8.GetByteCount(k)) > _options.maxLobbyKeyBytes)
        { Fail(c, Op.CreateRoom, FailCode.BadState, $"too many lobby keys (at most {_options.maxLobbyKeys}, {_options.maxLobbyKeyBytes} bytes together)"); return; }
        // False means RouteCreate has already answered, by a redirect or a failure.
        if (_directory is not null && !RouteCreate(c, name)) return;
        // The name is made up only after routing, so the ticket of a redirected create without a
        // name carries none.
        if (string.IsNullOrEmpty(name)) name = Guid.NewGuid().ToString("N");
        if (_directory is not null) ClaimThenCreate(c, m, name, lobbyKeys);
        else CreateHere(c, m, name, lobbyKeys);
    }

    private void CreateHere(Connection c, Msg.CreateRoom m, string name, string[] lobbyKeys)
    {
        var (_, maxPlayers, open, visible, props, _, playerProps) = m;
        var app = c.App!;
        // In a cluster this method runs later, from the answer to the claim, so the room and name
        // checks are made against the state as it is now.
        if (c.Room is not null) { Fail(c, Op.CreateRoom, FailCode.BadState, "already in a room"); return; }
        if (app.Rooms.ContainsKey(name)) { Fail(c, Op.CreateRoom, FailCode.RoomExists, "a room of that name exists"); return; }
        // With the default cap of 32, a requested size of 0 or -1 becomes 32, 100 becomes 32 and 8
        // stays 8.
        var room = new RelayRoom(app, name)
        {
            MaxPlayers = maxPlayers <= 0 ? _options.maxPlayersPerRoom : Math.Min(maxPlayers, _options.maxPlayersPerRoom),
            Open = open,
            Visible = visible,
            LobbyKeys = lobbyKeys,
        };
        WireValues.Merge(room.Props, props);
        // The creator is not a member yet, so it is measured as actor 1, the number Enter will
        // give it. The room is registered only after this test.
        if (!KeepsJoinable(JoinBytes(room, room.Props, [new Msg.MemberState(1, c.Nickname, playerProps)])))
        { Fail(c, Op.CreateRoom, FailCode.BadState, "the room's state would leave no space for a joiner"); return; }
        app.Rooms[name] = room;
        Log.Info($"relay: room '{name}' created in {app.Version}");
        Enter(c, room, playerProps, created: true);
    }

    private void OnJoinRoom(Connection c, Msg.JoinRoom m)
    {
        var (name, playerProps) = m;
        if (c.Room is not null) { Fail(c, Op.JoinRoom, FailCode.BadState, "already in a room"); return; }
        if (!Fits(playerProps, _options.maxPlayerPropertyBytes)) { Fail(c, Op.JoinRoom, FailCode.BadState, "properties too large"); return; }
        RouteTicket? ticket = null;
        // TakeTicket uses up the link's ticket whatever the outcome, and returns true when it has
        // already failed the request.
        if (_directory is not null && TakeTicket(c, Op.JoinRoom, TicketKind.Join, out ticket)) return;
        if (!c.App!.Rooms.TryGetValue(name, out var room))
        {
            // a ticketed join was sent here for a room that went meanwhile: no second hop
            if (_directory is not null && ticket is null) LocateThenRedirect(c, name);
            else Fail(c, Op.JoinRoom, FailCode.RoomNotFound, "no such room");
            return;
        }
        if (!room.Open) { Fail(c, Op.JoinRoom, FailCode.RoomClosed, "the room is closed"); return; }
        // The same code covers two cases: no free place, and a join message that would be too
        // large with this member in it.
        if (room.IsFull || !CanTake(room, c, playerProps)) { Fail(c, Op.JoinRoom, FailCode.RoomFull, "the room is full"); return; }
        Enter(c, room, playerProps, created: false);
    }

    private void OnJoinRandom(Connection c, Msg.JoinRandom m)
    {
        var (expected, maxPlayers, playerProps) = m;
        if (c.Room is not null) { Fail(c, Op.JoinRandom, FailCode.BadState, "already in a room"); return; }
        if (!Fits(playerProps, _options.maxPlayerPropertyBytes)) { Fail(c, Op.JoinRandom, FailCode.BadState, "properties too large"); return; }
        RouteTicket? ticket = null;
        if (_directory is not null && TakeTicket(c, Op.JoinRandom, TicketKind.JoinRandom, out ticket)) return;
        // Takes the oldest match and passes over rooms whose join message would not fit.
        // RedirectRandom may wait for the cluster's list and then call this method again, so local
        // rooms are searched afresh.
        var room = c.App!.Rooms.Values.FirstOrDefault(x => Matches(x, expected, maxPlayers) && CanTake(x, c, playerProps));
        // a ticketed join was sent here already: no second hop, it fails and the client may create
        if (room is null && _directory is not null && ticket is null && RedirectRandom(c, m)) return;
        if (room is null) { Fail(c, Op.JoinRandom, FailCode.NoMatch, "no open room matches"); return; }
        Enter(c, room, playerProps, created: false);
    }

    /// <summary>Random join sees only what the lobby sees: open, visible, not full, and the exposed keys.</summary>
    private static bool Matches(RelayRoom room, IReadOnlyDictionary<string, object?> expected, int maxPlayers)
    {
        if (!room.Open || !room.Visible || room.IsFull) return false;
        // Zero or less accepts any size; otherwise the sizes must be equal, so asking for 4 does
        // not match a room for 8.
        if (maxPlayers > 0 && room.MaxPlayers != maxPlayers) return false;
        foreach (var (k, v) in expected)
        {
            if (!room.LobbyKeys.Contains(k)) return false;
            // A key the room lacks fails the match even when the expected value is null, unlike
            // the check in OnSetRoomPropsIf.
            if (!room.Props.TryGetValue(k, out var have) || !Equals(have, v)) return false;
        }
        return true;
    }

    // ---- the join message: a room's whole state goes to each joiner in one message, so every change keeps it fitting

    /// <summary>The join message's size with these room properties and members.</summary>
    private int JoinBytes(RelayRoom room, IReadOnlyDictionary<string, object?> props, List<Msg.MemberState> members)
    {
        // Encodes the whole message just to learn its length, so the cost grows with the room's
        // members and properties.
        _measure.Write(new Msg.Joined(false, room.Name, 0, room.Master, room.MaxPlayers, room.Open, room.Visible, room.LobbyKeys, props,
            members, room.LevelName, room.LevelIndex));
        return _measure.Length;
    }

    /// <summary>
    /// Lists members in actor order. For the member given as changed, the new name or properties
    /// take the place of the current ones, so a change can be measured before it is made.
    /// </summary>
    private static List<Msg.MemberState> MemberStates(RelayRoom room, Connection? changed = null, string? nick = null,
        IReadOnlyDictionary<string, object?>? props = null) =>
        room.Members.Values.Select(m => m == changed
            ? new Msg.MemberState(m.Actor, nick ?? m.Nickname, props ?? m.Props)
            : new Msg.MemberState(m.Actor, m.Nickname, m.Props)).ToList();

    /// <summary>Room for one more member with the longest name and the most properties allowed.</summary>
    private bool KeepsJoinable(int joinBytes) =>
        joinBytes + 16 + WireLimits.MaxNameBytes + _options.maxPlayerPropertyBytes <= WireLimits.MaxMessageBytes;

    /// <summary>
    /// Measures the real joiner, not the largest one allowed as KeepsJoinable does when state
    /// changes. NextActor is only read here; Enter advances it.
    /// </summary>
    private bool CanTake(RelayRoom room, Connection c, IReadOnlyDictionary<string, object?> playerProps)
    {
        var members = MemberStates(room);
        members.Add(new Msg.MemberState(room.NextActor, c.Nickname, playerProps));
        return JoinBytes(room, room.Props, members) <= WireLimits.MaxMessageBytes;
    }

    private void Enter(Connection c, RelayRoom room, IReadOnlyDictionary<string, object?> playerProps, bool created)
    {
        room.App.Lobby.Remove(c);
        c.Room = room;
        // Numbers only go up within a room, so a later joiner does not take over the number of a
        // member who left.
        c.Actor = room.NextActor++;
        c.Props = new Dictionary<string, object?>(StringComparer.Ordinal);
        WireValues.Merge(c.Props, playerProps);
        // Tested before the member is added: whoever enters an empty room becomes its master.
        if (room.Members.Count == 0) room.Master = c.Actor;
        room.Members[c.Actor] = c;
        // SendToRoom walks InOrder, not Members, so this call must follow each change to Members.
        room.MembersChanged();
        _members++;
        room.App.ListDirty = true;
        Log.Info($"relay: member {c.Actor} '{c.Nickname}' joined room '{room.Name}' ({room.Members.Count}/{room.MaxPlayers})");

        // The joiner gets the room's state first and then the buffered messages in the order they
        // were received, since those refer to members and views of that state. It is left out of
        // PlayerEntered because this message already lists it.
        _w.Write(new Msg.Joined(created, room.Name, c.Actor, room.Master, room.MaxPlayers, room.Open, room.Visible, room.LobbyKeys, room.Props,
            MemberStates(room), room.LevelName, room.LevelIndex));
        Send(c, true);
        foreach (var e in room.Cache) Send(c, e.Message);

        _w.Write(new Msg.PlayerEntered(new Msg.MemberState(c.Actor, c.Nickname, c.Props)));
        SendToRoom(room, c);
    }

    private void LeaveRoom(Connection c, string how)
    {
        var room = c.Room!;
        var actor = c.Actor;
        // Removed before a new master is chosen, so the leaver cannot be picked. Members is sorted
        // by actor, which makes the remaining member with the lowest number the new master.
        room.Members.Remove(actor);
        room.MembersChanged();
        _members--;
        c.Room = null;
        c.Actor = 0;
        // View ids can recur in another room, so the record of refusals already told must not
        // carry over.
        c.RefusedStreams.Clear();
        room.App.ListDirty = true;
        Log.Info($"relay: member {actor} '{c.Nickname}' {how} room '{room.Name}'");
        // With nobody left to tell, the room only gives up its name here and in the cluster.
        if (room.Members.Count == 0)
        {
            room.App.Rooms.Remove(room.Name);
            _directory?.Release(room.App.Version, room.Name);
            Log.Info($"relay: room '{room.Name}' closed, no members left");
            return;
        }
        // master first, so everyone handles the departure already knowing the new master
        if (room.Master == actor) room.Master = room.Members.Keys.First();
        var gone = room.Objects.Values.Where(o => o.Owner == actor).Select(o => o.ViewId).ToHashSet();
        foreach (var id in gone) room.Objects.Remove(id);
        // Two groups go: everything buffered for the leaver's own objects, whoever sent it, and
        // the leaver's buffered calls on any view. Room objects it created stay, because their
        // owner is 0 and their Instantiate entry is not an Rpc.
        room.RemoveCached(e => gone.Contains(e.ViewId) || (e.Kind == CacheKind.Rpc && e.Sender == actor));
        _w.Write(new Msg.PlayerLeft(actor, room.Master));
        SendToRoom(room, null);
    }

    private void OnSetRoomProps(Connection c, Msg.SetRoomProps m)
    {
        var props = m.props;
        var room = c.Room;
        if (room is null) { Fail(c, Op.SetRoomProps, FailCode.BadState, "not in a room"); return; }
        // the sender has merged its own change already
        if (ApplyRoomProps(c, room, props, Op.SetRoomProps)) SendToRoom(room, c);
    }

    /// <summary>A check-and-set: applies only if every checked key holds the value given (null: absent), else tells the sender what they hold.</summary>
    private void OnSetRoomPropsIf(Connection c, Msg.SetRoomPropsIf m)
    {
        var (props, expected) = m;
        var room = c.Room;
        if (room is null) { Refuse(c, Op.SetRoomPropsIf, 0, "not in a room"); return; }
        // An absent key reads as null, so expecting null means the key must be unset or null. With
        // no expected keys the change goes ahead.
        if (expected.Any(e => !Equals(room.Props.GetValueOrDefault(e.Key), e.Value)))
        {
            var current = expected.Keys.ToDictionary(k => k, k => room.Props.GetValueOrDefault(k), StringComparer.Ordinal);
            Log.Info($"relay: checked room properties from {Who(c)} not set: {string.Join(", ", current.Select(kv => $"{kv.Key} is {kv.Value ?? "absent"}"))}");
            _w.Write(new Msg.RoomPropsConflict(current));
            Send(c, true);
            return;
        }
        // the sender waits for its change to come back, so it learns it was applied
        if (ApplyRoomProps(c, room, props, Op.SetRoomPropsIf)) SendToRoom(room, null);
    }

    /// <summary>Merges a change that keeps the room within its caps and writes its announcement; a refused change changes nothing.</summary>
    private bool ApplyRoomProps(Connection c, RelayRoom room, IReadOnlyDictionary<string, object?> props, Op op)
    {
        // Works on a copy, so a change that turns out too large leaves the room as it was.
        var merged = Merged(room.Props, props);
        if (!Fits(merged, _options.maxRoomPropertyBytes) || !KeepsJoinable(JoinBytes(room, merged, MemberStates(room))))
        {
            Refuse(c, op, 0, "room properties too large");
            return false;
        }
        WireValues.Merge(room.Props, props);
        // Only keys shown in the lobby make the room list stale; other changes cause no push.
        if (props.Keys.Any(room.LobbyKeys.Contains)) room.App.ListDirty = true;
        // Written but not sent: the callers address different members, and must send before
        // anything else uses _w.
        _w.Write(new Msg.RoomPropsChanged(c.Actor, props));
        return true;
    }

    private void OnSetRoomFlags(Connection c, Msg.SetRoomFlags m)
    {
        var room = c.Room;
        if (room is null) { Fail(c, Op.SetRoomFlags, FailCode.BadState, "not in a room"); return; }
        // closing or hiding the room is the master's call, so no member reopens a round the master closed to joiners
        if (c.Actor != room.Master)
        {
            Refuse(c, Op.SetRoomFlags, 0, "only the master opens, closes, shows or hides the room");
            // the sender changed its own copy already; it learns the flags as they stand
            _w.Write(new Msg.RoomFlagsChanged(room.Open, room.Visible));
            Send(c, true);
            return;
        }
        // A null flag leaves that setting alone. The announcement carries both flags as they now
        // stand, so a receiver needs no earlier state.
        if (m.open is bool o) room.Open = o;
        if (m.visible is bool v) room.Visible = v;
        room.App.ListDirty = true;
        _w.Write(new Msg.RoomFlagsChanged(room.Open, room.Visible));
        SendToRoom(room, c);
    }

    private void OnSetPlayerProps(Connection c, Msg.SetPlayerProps m)
    {
        var (target, props) = m;
        var room = c.Room;
        if (room is null) { Fail(c, Op.SetPlayerProps, FailCode.BadState, "not in a room"); return; }
        if (!room.Members.TryGetValue(target, out var member)) { Refuse(c, Op.SetPlayerProps, 0, $"no member {target}"); return; }
        // a member writes its own properties; only the master writes another's
        if (target != c.Actor && c.Actor != room.Master) { Refuse(c, Op.SetPlayerProps, 0, $"only the master may set member {target}'s properties"); return; }
        var merged = Merged(member.Props, props);
        // Both limits are tested on the merged table, the member's own cap and the room's join
        // message, before the member is given it.
        if (!Fits(merged, _options.maxPlayerPropertyBytes) || !KeepsJoinable(JoinBytes(room, room.Props, MemberStates(room, member, props: merged))))
        { Refuse(c, Op.SetPlayerProps, 0, "player properties too large"); return; }
        member.Props = merged;
        _w.Write(new Msg.PlayerPropsChanged(c.Actor, target, props));
        SendToRoom(room, c);
    }

    /// <summary>
    /// A call read whole, its arguments checked as a client reads them (unboxed into a kept array, strings not
    /// made), and passed on as their bytes came: a steady round's calls build nothing here.
    /// </summary>
    private void OnRpc(Connection c, ref WireReader r)
    {
        var (viewId, method, target) = Msg.Rpc.ReadHead(ref r);
        // Marks where the argument count begins, so that the count and arguments can be forwarded
        // exactly as they arrived.
        var start = r.Position;
        var count = r.ReadCount(1);
        var args = CallArgs.Rent(count);
        r.passingOn = true;
        try
        {
            // The values are not used afterwards; reading them proves that the bytes are well
            // formed before they reach anyone else.
            for (var i = 0; i < count; i++) args[i] = r.ReadCallValue();
            r.ExpectEnd();
            OnRpc(c, viewId, method, target, r.Since(start));
        }
        finally { CallArgs.Return(args, count); }
    }

    /// <param name="args">the call's arguments as the wire lays them out, their count first</param>
    private void OnRpc(Connection c, int viewId, string method, RpcTarget target, ReadOnlySpan<byte> args)
    {
        var room = c.Room;
        if (room is null) { Refuse(c, Op.Rpc, viewId, "not in a room"); return; }
        // Scene views have no entry in Objects, so only other view ids are looked up there.
        if (!Protocol.IsSceneViewId(viewId) && !room.Objects.ContainsKey(viewId)) { Refuse(c, Op.Rpc, viewId, "no such view"); return; }
        // The sender and time come from the relay's own state, not from the request.
        Msg.RpcEvent.WriteHead(_w, c.Actor, serverTime, viewId, method);
        _w.WriteRaw(args);
        switch (target)
        {
            // The one target that can reach the sender: a master calling the master gets its own
            // call back. The other targets leave the sender out.
            case RpcTarget.MasterClient:
                Send(room.Members[room.Master], true);
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
                // A call that does not fit the buffer is not forwarded either, so present members
                // do not see a call that late joiners would miss.
                if (!CacheHasRoom(room, _w.Length)) { Refuse(c, Op.Rpc, viewId, "the room's buffer is full"); return; }
                room.AddCached(new CacheEntry(CacheKind.Rpc, c.Actor, viewId, _w.ToArray()));
                SendToRoom(room, c);
                break;
            default:
                SendToRoom(room, c);
                break;
        }
    }

    private void OnInstantiate(Connection c, Msg.Instantiate m)
    {
        var (template, position, rotation, viewId, roomObject, data) = m;
        var room = c.Room;
        if (room is null) { Refuse(c, Op.Instantiate, viewId, "not in a room"); return; }
        // A member may create only ids from its own block, and not the multiples of
        // ViewIdsPerMember, so two members cannot pick the same id.
        if (Protocol.MemberOfViewId(viewId) != c.Actor || viewId % Protocol.ViewIdsPerMember == 0)
        { Refuse(c, Op.Instantiate, viewId, "view id outside the sender's block"); return; }
        if (room.Objects.ContainsKey(viewId)) { Refuse(c, Op.Instantiate, viewId, "view id in use"); return; }
        if (roomObject && c.Actor != room.Master) { Refuse(c, Op.Instantiate, viewId, "only the master creates room objects"); return; }
        // Owner 0 means whoever is master at the time, so the object outlives its creator and
        // passes to the next master.
        var owner = roomObject ? 0 : c.Actor;
        _w.Write(new Msg.InstantiateEvent(c.Actor, owner, template, position, rotation, viewId, data));
        // Tested before the object is recorded, so a refusal leaves neither an object nor a buffer
        // entry behind.
        if (!CacheHasRoom(room, _w.Length)) { Refuse(c, Op.Instantiate, viewId, "the room's buffer is full"); return; }
        room.Objects[viewId] = new RelayObject(viewId, owner);
        room.AddCached(new CacheEntry(CacheKind.Instantiate, c.Actor, viewId, _w.ToArray()));
        SendToRoom(room, c);
    }

    private void OnDestroy(Connection c, Msg.Destroy m)
    {
        var viewId = m.viewId;
        var room = c.Room;
        if (room is null) { Refuse(c, Op.Destroy, viewId, "not in a room"); return; }
        var controller = room.ControllerOf(viewId);
        if (controller < 0) { Refuse(c, Op.Destroy, viewId, "no such view"); return; }
        if (controller != c.Actor) { Refuse(c, Op.Destroy, viewId, "not the owner"); return; }
        room.Objects.Remove(viewId);
        // Takes out the creation and the calls buffered for this view, so a late joiner is not
        // sent an object that no longer exists.
        room.RemoveCached(e => e.ViewId == viewId);
        _w.Write(new Msg.DestroyEvent(c.Actor, viewId));
        // A scene view has no buffered creation to remove, so its destruction must itself be
        // replayed to late joiners. The removal above clears any earlier entry, leaving one per
        // view.
        if (Protocol.IsSceneViewId(viewId)) room.AddCached(new CacheEntry(CacheKind.SceneDestroy, c.Actor, viewId, _w.ToArray()));
        SendToRoom(room, c);
    }

    /// <summary>A stream batch read whole and checked, its states passed on from where they lie in the request.</summary>
    private void OnStream(Connection c, ref WireReader r)
    {
        var entries = _streamEntries;
        entries.Clear();
        Msg.ReadStreamEntrySpans(ref r, entries);
        // The batch is read to its end even when the sender is in no room, so a malformed one is
        // still caught; a well-formed one is then ignored without a reply.
        r.ExpectEnd();
        var request = r.Since(0);
        var room = c.Room;
        if (room is null) return;
        var allowed = _allowed;
        allowed.Clear();
        foreach (var e in entries)
        {
            // Views are judged one by one: states the sender controls go on, the others are left
            // out. Add is true only the first time, so each refused view is reported once until
            // the sender leaves the room.
            if (room.ControllerOf(e.viewId) == c.Actor) allowed.Add(e);
            else if (c.RefusedStreams.Add(e.viewId)) Refuse(c, Op.Stream, e.viewId, "not the owner");
        }
        if (allowed.Count > 0)
        {
            // Written after the loop because Refuse uses _w too. The entries hold offsets into the
            // request, so both are needed to copy the states.
            Msg.StreamEvent.Write(_w, c.Actor, request, allowed);
            SendToRoom(room, c, reliable: false);
        }
    }

    /// <summary>
    /// Reused by each batch to spare allocations; the contents mean something only while OnStream
    /// runs.
    /// </summary>
    private readonly List<(int viewId, int start, int length)> _streamEntries = [];
    private readonly List<(int viewId, int start, int length)> _allowed = [];

    private void OnLoadLevel(Connection c, Msg.LoadLevel m)
    {
        var (name, index) = m;
        var room = c.Room;
        if (room is null) { Refuse(c, Op.LoadLevel, 0, "not in a room"); return; }
        if (c.Actor != room.Master) { Refuse(c, Op.LoadLevel, 0, "only the master loads the room's level"); return; }
        room.LevelName = name;
        // A name takes precedence: with one given, the index is stored as -1, and without one
        // LevelName is null and the index counts.
        room.LevelIndex = name is null ? index : -1;
        // buffered calls and created objects belong to the scene being left
        room.ClearCache();
        room.Objects.Clear();
        Log.Info($"relay: room '{room.Name}' loads level {name ?? "#" + index}");
        _w.Write(new Msg.LoadLevelEvent(c.Actor, name, room.LevelIndex));
        SendToRoom(room, c);
    }

    /// <summary>Every joiner is sent the whole buffer, so it is capped by count and by bytes.</summary>
    private bool CacheHasRoom(RelayRoom room, int bytes) =>
        room.Cache.Count < _options.maxCachedPerRoom && room.CacheBytes + bytes <= _options.maxCachedBytesPerRoom;

    /// <summary>Whether a property table stays within the cap once encoded.</summary>
    private bool Fits(IReadOnlyDictionary<string, object?> props, int maxBytes)
    {
        if (props.Count > WireLimits.MaxProperties) return false;
        _measure.Reset();
        _measure.WriteProperties(props);
        return _measure.Length <= maxBytes;
    }

    /// <summary>
    /// Returns a new table and leaves the current one alone, so callers can measure a change and
    /// still refuse it.
    /// </summary>
    private static Dictionary<string, object?> Merged(Dictionary<string, object?> current, IReadOnlyDictionary<string, object?> changes)
    {
        var d = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        WireValues.Merge(d, changes);
        return d;
    }

    /// <summary>
    /// Builds the list in _w for the caller to send, offering only rooms that can be joined now.
    /// The first room that does not fit ends the walk, even if a smaller one follows.
    /// </summary>
    private void WriteRoomList(RelayApp app)
    {
        var rooms = new List<RoomListEntry>();
        var bytes = 0;
        foreach (var x in app.Rooms.Values)
        {
            if (!x.Visible || !x.Open || x.IsFull) continue;
            if (!TryList(rooms, ref bytes, new RoomListEntry(x.Name, x.Members.Count, x.MaxPlayers, x.Open, x.ExposedProps()))) break;
        }
        // The bytes used so far are passed on, so other nodes' rooms get only the space that is
        // left, and none once this node's rooms have filled the list.
        if (_directory is not null) AddOtherNodesRooms(app, rooms, bytes);
        _w.Write(new Msg.RoomList(rooms));
    }

    /// <summary>Adds a room to a list while the list stays within its count and one message; false once full.</summary>
    private bool TryList(List<RoomListEntry> rooms, ref int bytes, RoomListEntry entry)
    {
        if (rooms.Count >= _options.maxListedRooms) return false;
        // Each room is charged its encoded properties plus the longest name allowed and 16 bytes,
        // not its real name length, so the total leans high.
        _measure.Reset();
        _measure.WriteProperties(entry.customProperties);
        // rooms past one message wait for a later list
        bytes += _measure.Length + WireLimits.MaxNameBytes + 16;
        if (bytes > WireLimits.MaxMessageBytes - 1024) return false;
        rooms.Add(entry);
        return true;
    }
}
