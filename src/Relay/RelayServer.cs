using System.Diagnostics;
using Quorlin.Engine;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Relay;

/// <summary>
/// The room service clients meet on. Single-threaded: everything happens inside <see cref="Poll"/>.
/// It stamps the sender on everything it forwards, enforces who may stream or destroy what,
/// and drops a connection that sends anything malformed without touching anyone else.
/// </summary>
public sealed class RelayServer : IServerTransportHandler, IDisposable
{
    /// <summary>Server time starts here, so a synchronised clock never reads below 1.0.</summary>
    public const double TimeBase = 1.0;

    private readonly IServerTransport _transport;
    private readonly RelayOptions _options;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Connection> _connections = new();
    private readonly Dictionary<string, RelayApp> _apps = new(StringComparer.Ordinal);
    private readonly WireWriter _w = new(1024);
    private readonly WireWriter _measure = new(1024);
    private double _now;

    public RelayServer(IServerTransport transport, RelayOptions? options = null, Func<double>? clock = null)
    {
        _transport = transport;
        _options = options ?? new RelayOptions();
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        _clock = clock;
        _now = _clock();
        _transport.Start(this);
    }

    public long messagesIn { get; private set; }
    public long messagesOut { get; private set; }
    public int connectionCount => _connections.Count;
    public int roomCount => _apps.Values.Sum(a => a.Rooms.Count);
    public double serverTime => _now + TimeBase;

    /// <summary>Handles everything that arrived, then pushes due room lists.</summary>
    public void Poll()
    {
        _now = _clock();
        _transport.Poll();
        foreach (var app in _apps.Values)
        {
            if (!app.ListDirty || _now - app.LastListSent < _options.roomListInterval) continue;
            app.ListDirty = false;
            app.LastListSent = _now;
            WriteRoomList(app);
            foreach (var c in app.Lobby) Send(c, true);
        }
    }

    public void Dispose() => _transport.Dispose();

    // ---- transport events

    void IServerTransportHandler.OnConnected(int connection)
    {
        _connections[connection] = new Connection(connection) { Tokens = _options.messageBurst, LastRefill = _now };
    }

    void IServerTransportHandler.OnDisconnected(int connection)
    {
        if (!_connections.Remove(connection, out var c)) return;
        if (c.Room is not null) LeaveRoom(c, "disconnected");
        c.App?.Lobby.Remove(c);
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> data)
    {
        if (!_connections.TryGetValue(connection, out var c)) return;
        messagesIn++;
        if (!TakeToken(c)) return;
        if (data.Length > _options.maxMessageBytes)
        {
            Drop(c, $"message of {data.Length} bytes is over the limit");
            return;
        }
        try
        {
            var r = new WireReader(data);
            Handle(c, ref r);
        }
        catch (WireFormatException e)
        {
            Drop(c, "malformed message: " + e.Message);
        }
    }

    private bool TakeToken(Connection c)
    {
        c.Tokens = Math.Min(_options.messageBurst, c.Tokens + (_now - c.LastRefill) * _options.messagesPerSecond);
        c.LastRefill = _now;
        if (c.Tokens >= 1) { c.Tokens -= 1; return true; }
        if (_now - c.LastRateLog >= 1.0)
        {
            c.LastRateLog = _now;
            Log.Warning($"relay: refused messages from connection {c.Id} ({Who(c)}): over the rate limit");
        }
        return false;
    }

    private void Drop(Connection c, string reason)
    {
        Log.Warning($"relay: dropped connection {c.Id} ({Who(c)}): {reason}");
        _transport.Disconnect(c.Id);
        // the transport reports the disconnect; make sure the member is gone even if it did not
        ((IServerTransportHandler)this).OnDisconnected(c.Id);
    }

    private static string Who(Connection c) =>
        c.Room is null ? (c.App is null ? "not introduced" : $"'{c.Nickname}' in the lobby of {c.App.Version}")
                       : $"member {c.Actor} '{c.Nickname}' of room '{c.Room.Name}'";

    // ---- sending

    private void Send(Connection c, bool reliable)
    {
        messagesOut++;
        _transport.Send(c.Id, _w.Span, reliable);
    }

    private void Send(Connection c, byte[] message)
    {
        messagesOut++;
        _transport.Send(c.Id, message, true);
    }

    private void SendToRoom(RelayRoom room, Connection? except, bool reliable = true)
    {
        foreach (var m in room.Members.Values)
            if (m != except) Send(m, reliable);
    }

    private void Fail(Connection c, Op op, int code, string message)
    {
        Log.Info($"relay: refused {op} from {Who(c)}: {message}");
        Protocol.OpFailed(_w, op, code, message);
        Send(c, true);
    }

    private void Refuse(Connection c, Op op, int viewId, string reason)
    {
        Log.Warning($"relay: refused {op} of view {viewId} from {Who(c)}: {reason}");
        Protocol.Refused(_w, op, viewId, reason);
        Send(c, true);
    }

    // ---- requests

    private void Handle(Connection c, ref WireReader r)
    {
        var op = (Op)r.ReadByte();
        if (c.App is null && op != Op.Hello) throw new WireFormatException($"{op} before the hello");
        switch (op)
        {
            case Op.Hello: OnHello(c, ref r); break;
            case Op.JoinLobby:
                r.ExpectEnd();
                if (c.Room is not null) { Fail(c, op, FailCode.BadState, "in a room"); break; }
                c.App!.Lobby.Add(c);
                Protocol.Simple(_w, Op.JoinedLobby);
                Send(c, true);
                WriteRoomList(c.App);
                Send(c, true);
                break;
            case Op.LeaveLobby:
                r.ExpectEnd();
                c.App!.Lobby.Remove(c);
                break;
            case Op.CreateRoom: OnCreateRoom(c, ref r); break;
            case Op.JoinRoom: OnJoinRoom(c, ref r); break;
            case Op.JoinRandom: OnJoinRandom(c, ref r); break;
            case Op.LeaveRoom:
                r.ExpectEnd();
                if (c.Room is null) break;
                LeaveRoom(c, "left");
                Protocol.LeftRoom(_w);
                Send(c, true);
                break;
            case Op.SetRoomProps: OnSetRoomProps(c, ref r); break;
            case Op.SetRoomFlags: OnSetRoomFlags(c, ref r); break;
            case Op.SetPlayerProps: OnSetPlayerProps(c, ref r); break;
            case Op.SetNickname:
            {
                var name = r.ReadName();
                r.ExpectEnd();
                c.Nickname = name;
                if (c.Room is null) break;
                Protocol.NicknameChanged(_w, c.Actor, name);
                SendToRoom(c.Room, c);
                break;
            }
            case Op.Rpc: OnRpc(c, ref r); break;
            case Op.Instantiate: OnInstantiate(c, ref r); break;
            case Op.Destroy: OnDestroy(c, ref r); break;
            case Op.Stream: OnStream(c, ref r); break;
            case Op.LoadLevel: OnLoadLevel(c, ref r); break;
            case Op.TimeRequest:
            {
                var t = r.ReadDouble();
                r.ExpectEnd();
                Protocol.TimeReply(_w, t, serverTime);
                Send(c, true);
                break;
            }
            default: throw new WireFormatException($"unknown request {(byte)op}");
        }
    }

    private void OnHello(Connection c, ref WireReader r)
    {
        var protocol = r.ReadInt();
        var version = r.ReadName();
        var nickname = r.ReadString(WireLimits.MaxNameBytes) ?? "";
        r.ExpectEnd();
        if (c.App is not null) throw new WireFormatException("second hello");
        if (protocol != Protocol.Version)
        {
            Drop(c, $"speaks protocol {protocol}, not {Protocol.Version}");
            return;
        }
        if (!_apps.TryGetValue(version, out var app)) _apps[version] = app = new RelayApp(version);
        c.App = app;
        c.Nickname = nickname;
        Protocol.Welcome(_w, serverTime);
        Send(c, true);
    }

    private void OnCreateRoom(Connection c, ref WireReader r)
    {
        var name = r.ReadString(WireLimits.MaxNameBytes);
        var maxPlayers = r.ReadInt();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var props = r.ReadProperties();
        var keys = r.ReadNames();
        var playerProps = r.ReadProperties();
        r.ExpectEnd();
        if (c.Room is not null) { Fail(c, Op.CreateRoom, FailCode.BadState, "already in a room"); return; }
        if (!Fits(props, _options.maxRoomPropertyBytes) || !Fits(playerProps, _options.maxPlayerPropertyBytes))
        { Fail(c, Op.CreateRoom, FailCode.BadState, "properties too large"); return; }
        if (string.IsNullOrEmpty(name)) name = Guid.NewGuid().ToString("N");
        var app = c.App!;
        if (app.Rooms.ContainsKey(name)) { Fail(c, Op.CreateRoom, FailCode.RoomExists, "a room of that name exists"); return; }
        var room = new RelayRoom(app, name)
        {
            MaxPlayers = maxPlayers <= 0 ? _options.maxPlayersPerRoom : Math.Min(maxPlayers, _options.maxPlayersPerRoom),
            Open = open,
            Visible = visible,
            LobbyKeys = keys.Distinct(StringComparer.Ordinal).ToArray(),
        };
        WireValues.Merge(room.Props, props);
        app.Rooms[name] = room;
        Log.Info($"relay: room '{name}' created in {app.Version}");
        Enter(c, room, playerProps, created: true);
    }

    private void OnJoinRoom(Connection c, ref WireReader r)
    {
        var name = r.ReadName();
        var playerProps = r.ReadProperties();
        r.ExpectEnd();
        if (c.Room is not null) { Fail(c, Op.JoinRoom, FailCode.BadState, "already in a room"); return; }
        if (!Fits(playerProps, _options.maxPlayerPropertyBytes)) { Fail(c, Op.JoinRoom, FailCode.BadState, "properties too large"); return; }
        if (!c.App!.Rooms.TryGetValue(name, out var room)) { Fail(c, Op.JoinRoom, FailCode.RoomNotFound, "no such room"); return; }
        if (!room.Open) { Fail(c, Op.JoinRoom, FailCode.RoomClosed, "the room is closed"); return; }
        if (room.IsFull) { Fail(c, Op.JoinRoom, FailCode.RoomFull, "the room is full"); return; }
        Enter(c, room, playerProps, created: false);
    }

    private void OnJoinRandom(Connection c, ref WireReader r)
    {
        var expected = r.ReadProperties();
        var maxPlayers = r.ReadInt();
        var playerProps = r.ReadProperties();
        r.ExpectEnd();
        if (c.Room is not null) { Fail(c, Op.JoinRandom, FailCode.BadState, "already in a room"); return; }
        if (!Fits(playerProps, _options.maxPlayerPropertyBytes)) { Fail(c, Op.JoinRandom, FailCode.BadState, "properties too large"); return; }
        var room = c.App!.Rooms.Values.FirstOrDefault(x => Matches(x, expected, maxPlayers));
        if (room is null) { Fail(c, Op.JoinRandom, FailCode.NoMatch, "no open room matches"); return; }
        Enter(c, room, playerProps, created: false);
    }

    /// <summary>Random join sees only what the lobby sees: open, visible, not full, and the exposed keys.</summary>
    private static bool Matches(RelayRoom room, Dictionary<string, object?> expected, int maxPlayers)
    {
        if (!room.Open || !room.Visible || room.IsFull) return false;
        if (maxPlayers > 0 && room.MaxPlayers != maxPlayers) return false;
        foreach (var (k, v) in expected)
        {
            if (!room.LobbyKeys.Contains(k)) return false;
            if (!room.Props.TryGetValue(k, out var have) || !Equals(have, v)) return false;
        }
        return true;
    }

    private void Enter(Connection c, RelayRoom room, Dictionary<string, object?> playerProps, bool created)
    {
        room.App.Lobby.Remove(c);
        c.Room = room;
        c.Actor = room.NextActor++;
        c.Props = new Dictionary<string, object?>(StringComparer.Ordinal);
        WireValues.Merge(c.Props, playerProps);
        if (room.Members.Count == 0) room.Master = c.Actor;
        room.Members[c.Actor] = c;
        room.App.ListDirty = true;
        Log.Info($"relay: member {c.Actor} '{c.Nickname}' joined room '{room.Name}' ({room.Members.Count}/{room.MaxPlayers})");

        Protocol.Joined(_w, created, room.Name, c.Actor, room.Master, room.MaxPlayers, room.Open, room.Visible, room.LobbyKeys, room.Props,
            room.Members.Values.Select(m => new Protocol.MemberState(m.Actor, m.Nickname, m.Props)).ToList(),
            room.LevelName, room.LevelIndex);
        Send(c, true);
        foreach (var e in room.Cache) Send(c, e.Message);

        Protocol.PlayerEntered(_w, new Protocol.MemberState(c.Actor, c.Nickname, c.Props));
        SendToRoom(room, c);
    }

    private void LeaveRoom(Connection c, string how)
    {
        var room = c.Room!;
        var actor = c.Actor;
        room.Members.Remove(actor);
        c.Room = null;
        c.Actor = 0;
        c.RefusedStreams.Clear();
        room.App.ListDirty = true;
        Log.Info($"relay: member {actor} '{c.Nickname}' {how} room '{room.Name}'");
        if (room.Members.Count == 0)
        {
            room.App.Rooms.Remove(room.Name);
            Log.Info($"relay: room '{room.Name}' closed, no members left");
            return;
        }
        // master first, so everyone handles the departure already knowing the new master
        if (room.Master == actor) room.Master = room.Members.Keys.First();
        var gone = room.Objects.Values.Where(o => o.Owner == actor).Select(o => o.ViewId).ToHashSet();
        foreach (var id in gone) room.Objects.Remove(id);
        room.Cache.RemoveAll(e => gone.Contains(e.ViewId) || (e.Kind == CacheKind.Rpc && e.Sender == actor));
        Protocol.PlayerLeft(_w, actor, room.Master);
        SendToRoom(room, null);
    }

    private void OnSetRoomProps(Connection c, ref WireReader r)
    {
        var props = r.ReadProperties();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, Op.SetRoomProps, FailCode.BadState, "not in a room"); return; }
        // a refused write changes nothing
        if (!Fits(Merged(room.Props, props), _options.maxRoomPropertyBytes)) { Refuse(c, Op.SetRoomProps, 0, "room properties too large"); return; }
        WireValues.Merge(room.Props, props);
        if (props.Keys.Any(room.LobbyKeys.Contains)) room.App.ListDirty = true;
        Protocol.RoomPropsChanged(_w, c.Actor, props);
        SendToRoom(room, c);
    }

    private void OnSetRoomFlags(Connection c, ref WireReader r)
    {
        var open = r.ReadValue();
        var visible = r.ReadValue();
        r.ExpectEnd();
        if (open is not (null or bool) || visible is not (null or bool)) throw new WireFormatException("room flags must be bools");
        var room = c.Room;
        if (room is null) { Fail(c, Op.SetRoomFlags, FailCode.BadState, "not in a room"); return; }
        if (open is bool o) room.Open = o;
        if (visible is bool v) room.Visible = v;
        room.App.ListDirty = true;
        Protocol.RoomFlagsChanged(_w, room.Open, room.Visible);
        SendToRoom(room, c);
    }

    private void OnSetPlayerProps(Connection c, ref WireReader r)
    {
        var target = r.ReadInt();
        var props = r.ReadProperties();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, Op.SetPlayerProps, FailCode.BadState, "not in a room"); return; }
        if (!room.Members.TryGetValue(target, out var member)) { Refuse(c, Op.SetPlayerProps, 0, $"no member {target}"); return; }
        // a member writes its own properties; only the master writes another's
        if (target != c.Actor && c.Actor != room.Master) { Refuse(c, Op.SetPlayerProps, 0, $"only the master may set member {target}'s properties"); return; }
        var merged = Merged(member.Props, props);
        if (!Fits(merged, _options.maxPlayerPropertyBytes)) { Refuse(c, Op.SetPlayerProps, 0, "player properties too large"); return; }
        member.Props = merged;
        Protocol.PlayerPropsChanged(_w, c.Actor, target, props);
        SendToRoom(room, c);
    }

    private void OnRpc(Connection c, ref WireReader r)
    {
        var viewId = r.ReadInt();
        var method = r.ReadName();
        var target = (RpcTarget)r.ReadByte();
        var args = r.ReadValues();
        r.ExpectEnd();
        if (target > RpcTarget.OthersBuffered) throw new WireFormatException($"unknown call target {(byte)target}");
        var room = c.Room;
        if (room is null) { Refuse(c, Op.Rpc, viewId, "not in a room"); return; }
        if (!Protocol.IsSceneViewId(viewId) && !room.Objects.ContainsKey(viewId)) { Refuse(c, Op.Rpc, viewId, "no such view"); return; }
        Protocol.RpcEvent(_w, c.Actor, viewId, method, args);
        switch (target)
        {
            case RpcTarget.MasterClient:
                Send(room.Members[room.Master], true);
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
                if (room.Cache.Count >= _options.maxCachedPerRoom) { Refuse(c, Op.Rpc, viewId, "the room's buffer is full"); return; }
                room.Cache.Add(new CacheEntry(CacheKind.Rpc, c.Actor, viewId, _w.ToArray()));
                SendToRoom(room, c);
                break;
            default:
                SendToRoom(room, c);
                break;
        }
    }

    private void OnInstantiate(Connection c, ref WireReader r)
    {
        var template = r.ReadName();
        var position = r.ReadVec3();
        var rotation = r.ReadQuat();
        var viewId = r.ReadInt();
        var roomObject = r.ReadBool();
        var data = r.ReadValues();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Refuse(c, Op.Instantiate, viewId, "not in a room"); return; }
        if (Protocol.MemberOfViewId(viewId) != c.Actor || viewId % Protocol.ViewIdsPerMember == 0)
        { Refuse(c, Op.Instantiate, viewId, "view id outside the sender's block"); return; }
        if (room.Objects.ContainsKey(viewId)) { Refuse(c, Op.Instantiate, viewId, "view id in use"); return; }
        if (roomObject && c.Actor != room.Master) { Refuse(c, Op.Instantiate, viewId, "only the master creates room objects"); return; }
        if (room.Cache.Count >= _options.maxCachedPerRoom) { Refuse(c, Op.Instantiate, viewId, "the room's buffer is full"); return; }
        var owner = roomObject ? 0 : c.Actor;
        room.Objects[viewId] = new RelayObject(viewId, owner);
        Protocol.InstantiateEvent(_w, c.Actor, owner, template, position, rotation, viewId, data);
        room.Cache.Add(new CacheEntry(CacheKind.Instantiate, c.Actor, viewId, _w.ToArray()));
        SendToRoom(room, c);
    }

    private void OnDestroy(Connection c, ref WireReader r)
    {
        var viewId = r.ReadInt();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Refuse(c, Op.Destroy, viewId, "not in a room"); return; }
        var controller = room.ControllerOf(viewId);
        if (controller < 0) { Refuse(c, Op.Destroy, viewId, "no such view"); return; }
        if (controller != c.Actor) { Refuse(c, Op.Destroy, viewId, "not the owner"); return; }
        room.Objects.Remove(viewId);
        room.Cache.RemoveAll(e => e.ViewId == viewId);
        Protocol.DestroyEvent(_w, c.Actor, viewId);
        if (Protocol.IsSceneViewId(viewId)) room.Cache.Add(new CacheEntry(CacheKind.SceneDestroy, c.Actor, viewId, _w.ToArray()));
        SendToRoom(room, c);
    }

    private void OnStream(Connection c, ref WireReader r)
    {
        var entries = Protocol.ReadStreamEntries(ref r);
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) return;
        var allowed = new List<(int, byte[])>(entries.Count);
        foreach (var e in entries)
        {
            if (room.ControllerOf(e.viewId) == c.Actor) allowed.Add(e);
            else if (c.RefusedStreams.Add(e.viewId)) Refuse(c, Op.Stream, e.viewId, "not the owner");
        }
        if (allowed.Count == 0) return;
        Protocol.StreamEvent(_w, c.Actor, allowed);
        SendToRoom(room, c, reliable: false);
    }

    private void OnLoadLevel(Connection c, ref WireReader r)
    {
        var name = r.ReadString(WireLimits.MaxNameBytes);
        var index = r.ReadInt();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Refuse(c, Op.LoadLevel, 0, "not in a room"); return; }
        if (c.Actor != room.Master) { Refuse(c, Op.LoadLevel, 0, "only the master loads the room's level"); return; }
        room.LevelName = name;
        room.LevelIndex = name is null ? index : -1;
        // buffered calls and created objects belong to the scene being left
        room.Cache.Clear();
        room.Objects.Clear();
        Log.Info($"relay: room '{room.Name}' loads level {name ?? "#" + index}");
        Protocol.LoadLevelEvent(_w, c.Actor, name, room.LevelIndex);
        SendToRoom(room, c);
    }

    /// <summary>Whether a property table stays within the cap once encoded.</summary>
    private bool Fits(IReadOnlyDictionary<string, object?> props, int maxBytes)
    {
        if (props.Count > WireLimits.MaxProperties) return false;
        _measure.Reset();
        _measure.WriteProperties(props);
        return _measure.Length <= maxBytes;
    }

    private static Dictionary<string, object?> Merged(Dictionary<string, object?> current, IReadOnlyDictionary<string, object?> changes)
    {
        var d = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        WireValues.Merge(d, changes);
        return d;
    }

    private void WriteRoomList(RelayApp app)
    {
        var rooms = new List<RoomListEntry>();
        var bytes = 0;
        foreach (var x in app.Rooms.Values)
        {
            if (!x.Visible || !x.Open || x.IsFull) continue;
            if (rooms.Count >= _options.maxListedRooms) break;
            var exposed = x.ExposedProps();
            _measure.Reset();
            _measure.WriteProperties(exposed);
            // the list stays one message: rooms past that wait for a later list
            bytes += _measure.Length + WireLimits.MaxNameBytes + 16;
            if (bytes > WireLimits.MaxMessageBytes - 1024) break;
            rooms.Add(new RoomListEntry(x.Name, x.Members.Count, x.MaxPlayers, x.Open, exposed));
        }
        Protocol.RoomList(_w, rooms);
    }
}
