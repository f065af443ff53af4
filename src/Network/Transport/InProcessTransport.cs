using System.Collections.Concurrent;

namespace Quorlin.Network.Transport;

/// <summary>
/// The in-process relay side. Its connector is made only of framework delegate types, so a client
/// loaded in another assembly load context (with its own copy of this library) can use it.
/// Delivery is lossless and ordered; streams travel the same way, as the same bytes.
/// </summary>
public sealed class InProcessServerTransport : IServerTransport
{
    private readonly ConcurrentQueue<(int connection, byte[]? data, bool closed)> _inbound = new();
    private readonly ConcurrentDictionary<int, Link> _links = new();
    private IServerTransportHandler? _handler;
    private int _nextId;

    private sealed class Link(Action<byte[]> toClient, Action closeClient)
    {
        public readonly Action<byte[]> ToClient = toClient;
        public readonly Action CloseClient = closeClient;
        public volatile bool Closed;
    }

    /// <summary>Opens a link: give it how to reach the client, get back how to reach the server.</summary>
    public Func<Action<byte[]>, Action, (Action<byte[]> send, Action close)> Connector => Accept;

    private (Action<byte[]> send, Action close) Accept(Action<byte[]> toClient, Action closeClient)
    {
        var id = Interlocked.Increment(ref _nextId);
        var link = new Link(toClient, closeClient);
        _links[id] = link;
        _inbound.Enqueue((id, null, false));
        return (data => { if (!link.Closed) _inbound.Enqueue((id, data, false)); },
                () => { if (!link.Closed) { link.Closed = true; _inbound.Enqueue((id, null, true)); } });
    }

    public void Start(IServerTransportHandler handler) => _handler = handler;

    public void Poll()
    {
        if (_handler is null) return;
        while (_inbound.TryDequeue(out var e))
        {
            if (e.closed)
            {
                if (_links.TryRemove(e.connection, out _)) _handler.OnDisconnected(e.connection);
            }
            else if (e.data is null) _handler.OnConnected(e.connection);
            else if (_links.ContainsKey(e.connection)) _handler.OnData(e.connection, e.data);
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, bool reliable)
    {
        if (_links.TryGetValue(connection, out var link) && !link.Closed) link.ToClient(data.ToArray());
    }

    public void Disconnect(int connection)
    {
        if (!_links.TryRemove(connection, out var link)) return;
        link.Closed = true;
        link.CloseClient();
        _handler?.OnDisconnected(connection);
    }

    public void Dispose()
    {
        foreach (var id in _links.Keys.ToList()) Disconnect(id);
    }
}

/// <summary>The client side of the in-process link, made from a server's connector.</summary>
public sealed class InProcessClientTransport(Func<Action<byte[]>, Action, (Action<byte[]> send, Action close)> connector) : IClientTransport
{
    private readonly ConcurrentQueue<byte[]> _inbound = new();
    private IClientTransportHandler? _handler;
    private (Action<byte[]> send, Action close)? _link;
    private volatile bool _closedByServer;
    private bool _announced;
    private bool _closed;

    public int disconnectTimeoutMs { get; set; } = 5000;

    public void Connect(IClientTransportHandler handler)
    {
        _handler = handler;
        _link = connector(_inbound.Enqueue, () => _closedByServer = true);
    }

    public void Poll()
    {
        if (_handler is null || _link is null || _closed) return;
        if (!_announced) { _announced = true; _handler.OnTransportConnected(); }
        while (!_closed && _inbound.TryDequeue(out var data)) _handler.OnTransportData(data);
        if (_closedByServer && !_closed && _inbound.IsEmpty)
        {
            _closed = true;
            _handler.OnTransportClosed("closed by the relay");
        }
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (!_closed && !_closedByServer) _link?.send(data.ToArray());
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _link?.close();
    }

    public void Dispose() => Close();
}
