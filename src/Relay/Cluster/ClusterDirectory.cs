/*
 * Keeps local copies of what the cluster's lobby, registry and room name grains know, so that the
 * relay can ask for rooms and nodes without waiting on a grain. Watch and Publish leave work in
 * concurrent tables and release _wake; Loop then sends the rooms, pulls the watched lobbies and
 * swaps in new lists. Claim, Release and Locate call a grain directly and answer through a
 * callback, which may run on another thread. The node table is the one state under a lock, because
 * PlaceNew edits it while RefreshNodes replaces it.
 */
using System.Collections.Concurrent;
using Orleans;
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Cluster;

/// <summary>
/// A node's view of the cluster's directory grains. The relay's calls only read snapshots or queue
/// work; a loop of its own pulls the lobbies a few times a second, tells the registry this node's
/// load every second, and publishes this node's rooms again so a directory grain lost with its silo
/// comes back whole.
/// </summary>
public sealed class ClusterDirectory : IRoomDirectory, IAsyncDisposable
{
    /// <summary>
    /// The longest wait between rounds; a release of _wake starts one sooner.
    /// </summary>
    private static readonly TimeSpan PullEvery = TimeSpan.FromMilliseconds(50);
    /// <summary>
    /// Well under the four seconds of Liveness.Lease, so a node can miss a report or two and still
    /// count as live.
    /// </summary>
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ReclaimEvery = TimeSpan.FromSeconds(3);

    private readonly IGrainFactory _grains;
    private readonly NodeAddress _self;
    private readonly RouteTickets _tickets;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Each release lets one wait in Loop through at once, so several releases give several rounds
    /// in a row.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _loop;
    /// <summary>
    /// The keys are the versions being watched. A list is replaced whole and not edited, so a
    /// reader can keep the one it got.
    /// </summary>
    private readonly ConcurrentDictionary<string, DirectoryRoom[]> _lists = new(StringComparer.Ordinal);
    /// <summary>
    /// The activation and stamp of the last full list per version: the stamp asks the lobby for
    /// changes only, the activation shows that the lobby was made anew.
    /// </summary>
    private readonly ConcurrentDictionary<string, (Guid activation, long stamp)> _stamps = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _heard = new(StringComparer.Ordinal);
    /// <summary>
    /// The encoded rooms stay here after sending, so they can be published again without the relay.
    /// </summary>
    private readonly ConcurrentDictionary<string, ListedRoom[]> _published = new(StringComparer.Ordinal);
    /// <summary>What the relay last handed over, as it handed it, to compare with what the lobbies show.</summary>
    private readonly ConcurrentDictionary<string, IReadOnlyList<DirectoryRoom>> _given = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: versions whose rooms wait to be sent, with a byte that means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _unpublished = new(StringComparer.Ordinal);
    /// <summary>
    /// Names this node was granted; Loop claims them again every ReclaimEvery.
    /// </summary>
    private readonly ConcurrentDictionary<(string version, string room), byte> _claimed = new();
    private readonly Lock _nodesGate = new();
    private Dictionary<string, NodeReport> _nodes = new(StringComparer.Ordinal);
    private long _listStamp;
    private int _load;

    public ClusterDirectory(IGrainFactory grains, NodeAddress self, RouteTickets tickets)
    {
        _grains = grains;
        _self = self;
        _tickets = tickets;
        // Puts this node in the table before the first refresh, so AddressOf knows it from the
        // start.
        _nodes[self.node] = new NodeReport { node = self.node, host = self.host, port = self.port };
        _loop = Task.Run(Loop);
    }

    public string node => _self.node;
    /// <summary>
    /// One counter for all versions, raised after a new list is stored, so a caller that sees it
    /// grow finds that list in Rooms.
    /// </summary>
    public long listStamp => Interlocked.Read(ref _listStamp);

    /// <summary>The live nodes as last heard, with this node's own load.</summary>
    public IReadOnlyList<NodeReport> nodes
    {
        get { lock (_nodesGate) return [.. _nodes.Values]; }
    }

    public void Watch(string version)
    {
        // Only the first call for a version adds the entry and wakes the loop; later ones change
        // nothing.
        if (_lists.TryAdd(version, [])) _wake.Release();
    }

    /// <summary>
    /// Runs done on the caller's thread if the version was already pulled, otherwise on the thread
    /// pool after the first pull or two seconds, whichever comes first. After a timeout Rooms may
    /// still be empty.
    /// </summary>
    public void WhenListed(string version, Action done)
    {
        Watch(version);
        var heard = Heard(version).Task;
        if (heard.IsCompleted) { done(); return; }
        // a lobby that cannot be reached does not hold the request for ever
        _ = Task.WhenAny(heard, Task.Delay(TimeSpan.FromSeconds(2))).ContinueWith(_ => done(), TaskScheduler.Default);
    }

    /// <summary>
    /// Continuations run asynchronously so that TrySetResult in PullLobbies does not run the
    /// waiters inside the loop.
    /// </summary>
    private TaskCompletionSource Heard(string version) =>
        _heard.GetOrAdd(version, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>
    /// An unwatched version gives an empty list and is not watched by asking.
    /// </summary>
    public IReadOnlyList<DirectoryRoom> Rooms(string version) => _lists.TryGetValue(version, out var list) ? list : [];

    /// <summary>
    /// Takes the node's full room list for the version, not a change to it. Properties are encoded
    /// here, on the caller's side, and the grain call is left to the loop.
    /// </summary>
    public void Publish(string version, IReadOnlyList<DirectoryRoom> rooms)
    {
        _given[version] = rooms;
        var w = new WireWriter(64);
        _published[version] = rooms.Select(r =>
        {
            // One writer serves all the rooms: Reset drops the previous room's bytes, and ToArray
            // below gives each room its own copy.
            w.Reset();
            w.WriteProperties(r.lobbyProps);
            return new ListedRoom { name = r.name, players = r.playerCount, maxPlayers = r.maxPlayers, open = r.open, visible = r.visible, lobbyProps = w.ToArray() };
        }).ToArray();
        _unpublished[version] = 0;
        _wake.Release();
    }

    /// <summary>
    /// Whether every node's lobbies show every node's rooms as that node last handed them over: for
    /// hosts that step relays by hand and wait for the cluster between frames.
    /// </summary>
    public static bool Agree(IReadOnlyList<ClusterDirectory> nodes)
    {
        var versions = nodes.SelectMany(n => n._given.Keys.Concat(n._lists.Keys)).Distinct();
        foreach (var v in versions)
        {
            // The union of what all nodes handed over, compared as sets, so order does not matter.
            // If A handed over r1 and B watches the version but shows nothing, the answer is
            // false; a node that does not watch it is skipped.
            var all = nodes.SelectMany(n => n._given.GetValueOrDefault(v) ?? []).Select(Seen).ToHashSet();
            foreach (var n in nodes)
                if (n._lists.TryGetValue(v, out var list) && !all.SetEquals(list.Select(Seen))) return false;
        }
        return true;
    }

    /// <summary>
    /// A tuple compares by value, so a room decoded from a lobby equals the one handed over. Lobby
    /// properties are not compared.
    /// </summary>
    private static (string, string, int, int, bool, bool) Seen(DirectoryRoom r) => (r.node, r.name, r.playerCount, r.maxPlayers, r.open, r.visible);

    public void ReportLoad(int members) => Volatile.Write(ref _load, members);

    public NodeAddress? AddressOf(string node)
    {
        lock (_nodesGate) return _nodes.TryGetValue(node, out var n) ? new NodeAddress(n.node, n.host, n.port) : null;
    }

    /// <summary>
    /// Picks the least loaded other node whose load is strictly below this node's own; null means
    /// none is. With 10 here and 7 and 4 elsewhere, the node at 4 is chosen and then counted as 5
    /// until RefreshNodes replaces the table. The count goes into a new report, since nodes may
    /// have handed out the old one.
    /// </summary>
    public NodeAddress? PlaceNew()
    {
        lock (_nodesGate)
        {
            var own = Volatile.Read(ref _load);
            NodeReport? best = null;
            foreach (var n in _nodes.Values)
                if (n.node != _self.node && n.load < own && (best is null || n.load < best.load)) best = n;
            if (best is null) return null;
            // counted there at once, so a burst of creates spreads instead of all going to one node before its next report
            _nodes[best.node] = new NodeReport { node = best.node, host = best.host, port = best.port, load = best.load + 1 };
            return new NodeAddress(best.node, best.host, best.port);
        }
    }

    /// <summary>
    /// Also answers true when this node already holds the name; a failed call answers false, as a
    /// refusal does.
    /// </summary>
    public void Claim(string version, string room, Action<bool> done)
    {
        _ = Answer(async () =>
        {
            var ok = await _grains.GetGrain<IRoomNameGrain>(RoomNameGrain.Key(version, room)).Claim(_self.node);
            if (ok) _claimed[(version, room)] = 0;
            return ok;
        }, false, done, $"claiming room name '{room}'");
    }

    public void Release(string version, string room)
    {
        // Dropped before the grain call, so later reclaim rounds do not take the name back.
        _claimed.TryRemove((version, room), out _);
        _ = Answer(async () =>
        {
            await _grains.GetGrain<IRoomNameGrain>(RoomNameGrain.Key(version, room)).Release(_self.node);
            return true;
        }, false, null, $"releasing room name '{room}'");
    }

    /// <summary>
    /// Answers null alike for a name without a live holder, a holder whose address stays unknown,
    /// and a failed call.
    /// </summary>
    public void Locate(string version, string room, Action<NodeAddress?> done)
    {
        _ = Answer(async () =>
        {
            var holder = await _grains.GetGrain<IRoomNameGrain>(RoomNameGrain.Key(version, room)).Holder();
            if (holder is null) return null;
            if (AddressOf(holder) is { } known) return known;
            // The holder may have joined since the last refresh, so the registry is asked once
            // more before giving up.
            await RefreshNodes();
            return AddressOf(holder);
        }, null, done, $"locating room '{room}'");
    }

    public byte[] IssueTicket(NodeAddress target, RouteTicket ticket) => _tickets.Issue(target.node, ticket);

    public string? CheckTicket(ReadOnlySpan<byte> ticket, out RouteTicket? allowed) => _tickets.Check(ticket, out allowed);

    private static async Task Answer<T>(Func<Task<T>> call, T failed, Action<T>? done, string what)
    {
        T result;
        try
        {
            result = await call();
        }
        catch (Exception e)
        {
            Log.Warning($"cluster: {what} failed: {e.GetType().Name}: {e.Message}");
            result = failed;
        }
        // Outside the try, so an exception from done is not taken for a failed call and done is
        // not run a second time.
        done?.Invoke(result);
    }

    // ---- the loop

    private async Task Loop()
    {
        // Makes the first round a full one, with a report and a node refresh.
        var lastReport = DateTimeOffset.MinValue;
        var lastReclaim = Liveness.Now;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                // A wake and a timeout both lead to a round; only cancellation ends the wait with
                // an exception.
                await _wake.WaitAsync(PullEvery, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            try
            {
                var now = Liveness.Now;
                var everything = now - lastReport >= ReportEvery;
                // Publishing comes before pulling, so the lists pulled in this round can already
                // show this node's new rooms.
                await PublishRooms(everything);
                await PullLobbies();
                if (everything)
                {
                    // Set before the calls, so a failed report waits for the next interval instead
                    // of being tried again every round.
                    lastReport = now;
                    await _grains.GetGrain<INodeRegistryGrain>(0).Report(new NodeReport { node = _self.node, host = _self.host, port = _self.port, load = Volatile.Read(ref _load) });
                    await RefreshNodes();
                }
                if (now - lastReclaim >= ReclaimEvery)
                {
                    // RoomNameGrain keeps its holder only in memory, so claiming again restores
                    // names lost with a silo.
                    lastReclaim = now;
                    foreach (var (version, room) in _claimed.Keys)
                        await _grains.GetGrain<IRoomNameGrain>(RoomNameGrain.Key(version, room)).Claim(_self.node);
                }
            }
            catch (Exception e)
            {
                // stopping: the silo goes with the loop
                if (_stop.IsCancellationRequested) break;
                // a grain on a silo that just died: the next round finds it again elsewhere
                Log.Warning($"cluster: directory round failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A full round sends every version even if unchanged, which renews this node's lease in the
    /// lobby; other rounds send only flagged versions.
    /// </summary>
    private async Task PublishRooms(bool everything)
    {
        foreach (var (version, rooms) in _published)
        {
            if (!everything && !_unpublished.TryRemove(version, out _)) continue;
            if (everything) _unpublished.TryRemove(version, out _);
            await _grains.GetGrain<ILobbyGrain>(version).Publish(_self.node, rooms);
        }
    }

    private async Task PullLobbies()
    {
        foreach (var version in _lists.Keys)
        {
            // An unknown version gives stamp 0 and an empty Guid. A lobby's stamp starts at 1, so
            // the first pull brings a full list.
            var known = _stamps.GetValueOrDefault(version);
            var list = await _grains.GetGrain<ILobbyGrain>(version).List(known.stamp);
            // a lobby come back empty after its silo died: every node fills it again at once
            if (known.activation != Guid.Empty && known.activation != list.activation && _published.ContainsKey(version))
            {
                _unpublished[version] = 0;
                _wake.Release();
            }
            // Null means nothing changed since the known stamp, so the present list and stamp
            // stay.
            if (list.nodes is not null)
            {
                // Decode gives null for a malformed room and OfType drops it, so one bad room does
                // not cost the rest of the list.
                _lists[version] = list.nodes.SelectMany(n => n.rooms.Select(r => Decode(n.node, r))).OfType<DirectoryRoom>().ToArray();
                _stamps[version] = (list.activation, list.stamp);
                Interlocked.Increment(ref _listStamp);
            }
            // heard only once the list stands, so a request held for it finds it
            Heard(version).TrySetResult();
        }
    }

    private static DirectoryRoom? Decode(string node, ListedRoom r)
    {
        try
        {
            var reader = new WireReader(r.lobbyProps);
            var props = reader.ReadProperties();
            reader.ExpectEnd();
            return new DirectoryRoom(node, r.name, r.players, r.maxPlayers, r.open, r.visible, props);
        }
        catch (WireFormatException e)
        {
            Log.Warning($"cluster: room '{r.name}' of node {node} left out of the list: its lobby properties are malformed ({e.Message})");
            return null;
        }
    }

    private async Task RefreshNodes()
    {
        var live = await _grains.GetGrain<INodeRegistryGrain>(0).Live();
        var nodes = live.ToDictionary(n => n.node, StringComparer.Ordinal);
        // Added after the registry's answer, so this node is listed even if the registry lacks it,
        // and with its present load.
        nodes[_self.node] = new NodeReport { node = _self.node, host = _self.host, port = _self.port, load = Volatile.Read(ref _load) };
        lock (_nodesGate) _nodes = nodes;
    }

    public async ValueTask DisposeAsync()
    {
        // The loop must end before the source and semaphore it waits on are disposed. Claimed
        // names are not released here; RoomNameGrain gives them to others once this silo is no
        // longer active.
        await _stop.CancelAsync();
        try { await _loop; }
        catch (OperationCanceledException) { }
        _stop.Dispose();
        _wake.Dispose();
    }
}
