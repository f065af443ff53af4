using System.Collections.Concurrent;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;

namespace Quorlin.Relay;

/// <summary>
/// The relay as one node of a cluster: rooms are named across the cluster, listed from every node,
/// and a request for a room of another node is answered with a redirect and a ticket for it.
/// </summary>
public sealed partial class RelayServer
{
    /// <summary>Messages a connection may send while its room request waits for the cluster.</summary>
    private const int MaxHeld = 64;

    private IRoomDirectory? _directory;
    private bool _polled;
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _members;

    /// <summary>Members in rooms of this node: its load.</summary>
    public int memberCount => _members;

    /// <summary>Whether a room request waits for the cluster's answer. For hosts that step relays by hand, on the poll thread.</summary>
    public bool waitingOnCluster => _connections.Values.Any(c => c.Waiting) || !_posted.IsEmpty;

    /// <summary>Whether this node holds the room. For tests and tools: it reads state of the poll thread.</summary>
    public bool HasRoom(string version, string room) => _apps.TryGetValue(version, out var app) && app.Rooms.ContainsKey(room);

    /// <summary>Makes this relay a node of a cluster; before the first poll, once its port is bound and known to the directory.</summary>
    public void JoinCluster(IRoomDirectory directory)
    {
        if (_polled || _directory is not null) throw new InvalidOperationException("a relay joins a cluster before it first polls, and once");
        _directory = directory;
    }

    private void RunPosted()
    {
        _polled = true;
        while (_posted.TryDequeue(out var run))
        {
            try { run(); }
            catch (Exception e) { Log.Error($"relay: {e.GetType().Name} finishing a cluster request: {e.Message}"); }
        }
        _directory?.ReportLoad(_members);
    }

    private void PublishIfChanged(RelayApp app)
    {
        if (!app.PublishDirty) return;
        app.PublishDirty = false;
        if (_directory is not { } d) return;
        var rooms = new List<DirectoryRoom>(app.Rooms.Count);
        foreach (var x in app.Rooms.Values)
            if (x.Visible) rooms.Add(new DirectoryRoom(d.node, x.Name, x.Members.Count, x.MaxPlayers, x.Open, x.Visible, x.ExposedProps()));
        d.Publish(app.Version, rooms);
    }

    private void AddOtherNodesRooms(RelayApp app, List<RoomListEntry> rooms, int bytes)
    {
        foreach (var x in _directory!.Rooms(app.Version))
        {
            if (x.node == _directory.node || !x.visible || !x.open || x.IsFull) continue;
            if (!TryList(rooms, ref bytes, new RoomListEntry(x.name, x.playerCount, x.maxPlayers, x.open, x.lobbyProps))) break;
        }
    }

    // ---- waiting for the cluster

    private void Hold(Connection c, ReadOnlySpan<byte> data)
    {
        if (c.Held.Count >= MaxHeld) { DropLater(c, $"sent over {MaxHeld} messages while its room request waited"); return; }
        c.Held.Enqueue(data.ToArray());
    }

    /// <summary>Runs an answer of the cluster for a connection still here, then what it sent meanwhile.</summary>
    private Action Resume(Connection c, Action then) => () =>
    {
        c.Waiting = false;
        if (c.DropReason is not null || !_connections.ContainsKey(c.Id)) return;
        then();
        while (!c.Waiting && c.Held.Count > 0 && c.DropReason is null) HandleOne(c, c.Held.Dequeue());
        DropPending();
    };

    // ---- tickets

    private void OnTicket(Connection c, Msg.Ticket m)
    {
        c.Ticket = null;
        c.TicketRefused = null;
        string? why;
        RouteTicket? allowed = null;
        if (_directory is null) why = "this relay is no cluster node";
        else if ((why = _directory.CheckTicket(m.ticket, out allowed)) is null && allowed!.version != c.App!.Version) why = "it is for another game version";
        if (why is null)
        {
            c.Ticket = allowed;
            return;
        }
        c.TicketRefused = why;
        Log.Warning($"relay: refused the ticket of {Who(c)}: {why}");
    }

    /// <summary>
    /// The link's ticket, taken for this request: null when it came with none. A refused ticket, or one
    /// for another kind of request, fails the request (true) instead of sending it round again.
    /// </summary>
    private bool TakeTicket(Connection c, Op op, TicketKind kind, out RouteTicket? ticket)
    {
        ticket = c.Ticket;
        var refused = c.TicketRefused;
        c.Ticket = null;
        c.TicketRefused = null;
        if (refused is null && ticket is not null && ticket.kind != kind) refused = $"the ticket is for a {ticket.kind}, not a {kind}";
        if (refused is null) return false;
        Fail(c, op, FailCode.BadState, "ticket refused: " + refused);
        return true;
    }

    private void Redirect(Connection c, NodeAddress target, RouteTicket ticket)
    {
        Log.Info($"relay: {Who(c)} sent to node {target.node} ({target.host}:{target.port}) for a {ticket.kind}{(ticket.room is null ? "" : $" of '{ticket.room}'")}");
        _w.Write(new Msg.Redirect(target.host, target.port, _directory!.IssueTicket(target, ticket)));
        Send(c, true);
    }

    // ---- routing

    /// <summary>Whether a create goes on here (true), or was redirected to a less loaded node or failed.</summary>
    private bool RouteCreate(Connection c, string? name)
    {
        if (TakeTicket(c, Op.CreateRoom, TicketKind.Create, out var ticket)) return false;
        if (ticket is not null)
        {
            if (ticket.room is not null && ticket.room != name) { Fail(c, Op.CreateRoom, FailCode.BadState, "ticket refused: it names another room"); return false; }
            return true;
        }
        if (!string.IsNullOrEmpty(name) && c.App!.Rooms.ContainsKey(name)) return true;
        if (_directory!.PlaceNew() is not { } target) return true;
        Redirect(c, target, new RouteTicket(TicketKind.Create, c.App!.Version, string.IsNullOrEmpty(name) ? null : name));
        return false;
    }

    private void ClaimThenCreate(Connection c, Msg.CreateRoom m, string name, string[] lobbyKeys)
    {
        if (c.App!.Rooms.ContainsKey(name)) { Fail(c, Op.CreateRoom, FailCode.RoomExists, "a room of that name exists"); return; }
        c.Waiting = true;
        _directory!.Claim(c.App.Version, name, claimed => _posted.Enqueue(Resume(c, () =>
        {
            if (claimed) CreateHere(c, m, name, lobbyKeys);
            else Fail(c, Op.CreateRoom, FailCode.RoomExists, "a room of that name exists");
        })));
    }

    private void LocateThenRedirect(Connection c, string name)
    {
        c.Waiting = true;
        var version = c.App!.Version;
        _directory!.Locate(version, name, at => _posted.Enqueue(Resume(c, () =>
        {
            if (c.Room is not null) { Fail(c, Op.JoinRoom, FailCode.BadState, "already in a room"); return; }
            if (at is null || at.node == _directory.node) Fail(c, Op.JoinRoom, FailCode.RoomNotFound, "no such room");
            else Redirect(c, at, new RouteTicket(TicketKind.Join, version, name));
        })));
    }

    /// <summary>
    /// No room here matches: the first listed room of another node that does, if any, takes the join.
    /// A node that has not heard the version's lobby yet waits for it first, then takes the request again.
    /// </summary>
    private bool RedirectRandom(Connection c, Msg.JoinRandom m)
    {
        var (expected, maxPlayers, _) = m;
        var d = _directory!;
        if (!c.ListHeard)
        {
            c.Waiting = true;
            d.WhenListed(c.App!.Version, () => _posted.Enqueue(Resume(c, () =>
            {
                c.ListHeard = true;
                OnJoinRandom(c, m);
            })));
            return true;
        }
        foreach (var x in d.Rooms(c.App!.Version))
        {
            if (x.node == d.node || !x.open || !x.visible || x.IsFull) continue;
            if (maxPlayers > 0 && x.maxPlayers != maxPlayers) continue;
            if (expected.Any(e => !x.lobbyProps.TryGetValue(e.Key, out var have) || !Equals(have, e.Value))) continue;
            if (d.AddressOf(x.node) is not { } at) continue;
            Redirect(c, at, new RouteTicket(TicketKind.JoinRandom, c.App.Version, x.name));
            return true;
        }
        return false;
    }
}
