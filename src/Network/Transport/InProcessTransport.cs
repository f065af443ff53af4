using System.Collections.Concurrent;

namespace Quorlin.Network.Transport;

/// <summary>
/// The in-process relay side. Its connector is made only of framework delegate types, so a client
/// loaded in another assembly load context (with its own copy of this library) can use it.
/// Delivery is lossless and ordered; streams travel the same way, as the same bytes. What the relay
/// sends waits on its side until the client takes it, so a client that does not read shows as queued bytes.
/// A message travels in an array of the relay side's own pool: what a client sends is copied in as it is
/// sent, and the message a client took goes back to the pool when it takes the next. The framework's shared
/// pool would do across load contexts too, but it lets arrays go after a full collection, and a calm frame
/// would then make new ones.
/// </summary>
public sealed class InProcessServerTransport : IServerTransport
{
    private readonly ConcurrentQueue<(int connection, ArraySegment<byte> data, bool closed)> _inbound = new();
    private readonly ConcurrentDictionary<int, Link> _links = new();
    private IServerTransportHandler? _handler;
    private int _nextId;

    private readonly System.Buffers.ArrayPool<byte> _pool = System.Buffers.ArrayPool<byte>.Create(1 << 20, 1024);

    private sealed class Link(Action closeClient, System.Buffers.ArrayPool<byte> pool)
    {
        public readonly ConcurrentQueue<ArraySegment<byte>> ToClient = new();
        public readonly Action CloseClient = closeClient;
        public long Queued;
        public volatile bool Closed;
        // the client's until its next take
        private byte[]? _taken;

        public ArraySegment<byte> Take()
        {
            if (_taken is { } done)
            {
                _taken = null;
                pool.Return(done);
            }
            if (!ToClient.TryDequeue(out var data)) return default;
            Interlocked.Add(ref Queued, -data.Count);
            _taken = data.Array;
            return data;
        }

        /// <summary>What the client never took goes back; the one it holds stays its own.</summary>
        public void Drop()
        {
            while (ToClient.TryDequeue(out var data)) pool.Return(data.Array!);
        }
    }

    /// <summary>
    /// Opens a link: give it how to tell the client the relay closed it; get back how to send (the bytes are
    /// copied at once), receive (a message stays readable until the next receive) and close.
    /// </summary>
    public Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> Connector => Accept;

    /// <summary>Bytes waiting for every client together.</summary>
    public long queuedBytes => _links.Values.Sum(l => Interlocked.Read(ref l.Queued));

    private (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close) Accept(Action closeClient)
    {
        var id = Interlocked.Increment(ref _nextId);
        var link = new Link(closeClient, _pool);
        _links[id] = link;
        _inbound.Enqueue((id, default, false));
        return (data => { if (!link.Closed) _inbound.Enqueue((id, Copy(data), false)); },
                link.Take,
                () => { if (!link.Closed) { link.Closed = true; _inbound.Enqueue((id, default, true)); } });
    }

    public void Start(IServerTransportHandler handler) => _handler = handler;

    /// <summary>A message's bytes in an array of the pool, as a link carries them.</summary>
    private ArraySegment<byte> Copy(ReadOnlySpan<byte> data)
    {
        var a = _pool.Rent(Math.Max(1, data.Length));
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
                finally { _pool.Return(e.data.Array); }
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
        link.Drop();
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
    private byte[] _sending = new byte[DatagramBytes];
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
        while (!_closed && link.receive() is { Array: not null } data) _handler.OnTransportData(data);
        if (closedByServer && !_closed)
        {
            _closed = true;
            _handler.OnTransportClosed("closed by the relay");
        }
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (_closed || _closedByServer || _link is not { } link) return;
        if (_sending.Length < data.Length) _sending = new byte[Math.Max(data.Length, 2 * _sending.Length)];
        data.CopyTo(_sending);
        link.send(new ArraySegment<byte>(_sending, 0, data.Length));
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _link?.close();
    }

    public void Dispose() => Close();
}
