using System.Collections.Concurrent;

namespace Quorlin.Network.Transport;

/// <summary>
/// The in-process relay side. Its connector is made only of framework delegate types, so a client
/// loaded in another assembly load context (with its own copy of this library) can use it.
/// Delivery is lossless and ordered; streams travel the same way, as the same bytes. What the relay
/// sends waits on its side until the client takes it, so a client that does not read shows as queued bytes.
/// A message travels in an array rented from the shared pool, which every load context sees: whoever
/// takes it off a link gives the array back once it has handled it.
/// </summary>
public sealed class InProcessServerTransport : IServerTransport
{
    private readonly ConcurrentQueue<(int connection, ArraySegment<byte> data, bool closed)> _inbound = new();
    private readonly ConcurrentDictionary<int, Link> _links = new();
    private IServerTransportHandler? _handler;
    private int _nextId;

    private sealed class Link(Action closeClient)
    {
        public readonly ConcurrentQueue<ArraySegment<byte>> ToClient = new();
        public readonly Action CloseClient = closeClient;
        public long Queued;
        public volatile bool Closed;

        public ArraySegment<byte> Take()
        {
            if (!ToClient.TryDequeue(out var data)) return default;
            Interlocked.Add(ref Queued, -data.Count);
            return data;
        }
    }

    /// <summary>Opens a link: give it how to tell the client the relay closed it; get back how to send, receive and close.</summary>
    public Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> Connector => Accept;

    /// <summary>Bytes waiting for every client together.</summary>
    public long queuedBytes => _links.Values.Sum(l => Interlocked.Read(ref l.Queued));

    private (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close) Accept(Action closeClient)
    {
        var id = Interlocked.Increment(ref _nextId);
        var link = new Link(closeClient);
        _links[id] = link;
        _inbound.Enqueue((id, default, false));
        return (data => { if (!link.Closed) _inbound.Enqueue((id, data, false)); else Pool.Return(data.Array!); },
                link.Take,
                () => { if (!link.Closed) { link.Closed = true; _inbound.Enqueue((id, default, true)); } });
    }

    public void Start(IServerTransportHandler handler) => _handler = handler;

    private static System.Buffers.ArrayPool<byte> Pool => System.Buffers.ArrayPool<byte>.Shared;

    /// <summary>A message's bytes in a rented array, as a link carries them.</summary>
    internal static ArraySegment<byte> Copy(ReadOnlySpan<byte> data)
    {
        var a = Pool.Rent(Math.Max(1, data.Length));
        data.CopyTo(a);
        return new ArraySegment<byte>(a, 0, data.Length);
    }

    public void Poll()
    {
        if (_handler is null) return;
        while (_inbound.TryDequeue(out var e))
        {
            if (e.closed)
            {
                if (_links.TryRemove(e.connection, out _)) _handler.OnDisconnected(e.connection);
            }
            else if (e.data.Array is null) _handler.OnConnected(e.connection);
            else
            {
                try { if (_links.ContainsKey(e.connection)) _handler.OnData(e.connection, e.data); }
                finally { Pool.Return(e.data.Array); }
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!_links.TryGetValue(connection, out var link) || link.Closed) return;
        Interlocked.Add(ref link.Queued, data.Length);
        link.ToClient.Enqueue(Copy(data));
    }

    public long QueuedBytes(int connection) => _links.TryGetValue(connection, out var link) ? Interlocked.Read(ref link.Queued) : 0;

    public void Flush() { }

    /// <summary>As over UDP, what the client had not taken yet is discarded with the link.</summary>
    public void Disconnect(int connection)
    {
        if (!_links.TryRemove(connection, out var link)) return;
        link.Closed = true;
        while (link.Take() is { Array: { } dropped }) Pool.Return(dropped);
        link.CloseClient();
        _handler?.OnDisconnected(connection);
    }

    public void Dispose()
    {
        foreach (var id in _links.Keys.ToList()) Disconnect(id);
    }
}

/// <summary>The client side of the in-process link, made from a server's connector.</summary>
public sealed class InProcessClientTransport(Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> connector) : IClientTransport
{
    /// <summary>What one UDP datagram holds, so batches split here as they do over the network.</summary>
    public const int DatagramBytes = 1020;

    private IClientTransportHandler? _handler;
    private (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)? _link;
    private volatile bool _closedByServer;
    private bool _announced;
    private bool _closed;

    public int disconnectTimeoutMs { get; set; } = 5000;
    public int maxUnreliableBytes => DatagramBytes;

    public void Connect(IClientTransportHandler handler)
    {
        _handler = handler;
        _link = connector(() => _closedByServer = true);
    }

    public void Poll()
    {
        if (_handler is null || _link is not { } link || _closed) return;
        if (!_announced) { _announced = true; _handler.OnTransportConnected(); }
        // the close flag is read first: anything sent before the close is already queued
        var closedByServer = _closedByServer;
        while (!_closed && link.receive() is { Array: { } array } data)
        {
            try { _handler.OnTransportData(data); }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(array); }
        }
        if (closedByServer && !_closed)
        {
            _closed = true;
            _handler.OnTransportClosed("closed by the relay");
        }
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (!_closed && !_closedByServer && _link is { } link) link.send(InProcessServerTransport.Copy(data));
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _link?.close();
    }

    public void Dispose() => Close();
}
