namespace Quorlin.Network.Transport;

/// <summary>Receives a client transport's events, always from inside <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportHandler
{
    void OnTransportConnected();
    void OnTransportData(ReadOnlySpan<byte> data);
    void OnTransportClosed(string reason);
}

/// <summary>
/// A client's link to the relay. Reliable sends arrive once and in order; unreliable ones
/// (state streams) may be lost but never arrive older than one already delivered. An unreliable
/// send larger than <see cref="maxUnreliableBytes"/> travels reliably instead. Sends go out at once.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>How long an unanswered link lasts before it counts as lost.</summary>
    int disconnectTimeoutMs { get; set; }
    /// <summary>The largest unreliable message that still fits one datagram.</summary>
    int maxUnreliableBytes { get; }
    void Connect(IClientTransportHandler handler);
    void Poll();
    void Send(ReadOnlySpan<byte> data, bool reliable);
    void Close();
}

public interface IServerTransportHandler
{
    void OnConnected(int connection);
    void OnData(int connection, ReadOnlySpan<byte> data);
    void OnDisconnected(int connection);
}

/// <summary>
/// The relay's side: many connections, each named by an id that is never reused while the server runs.
/// Like the client's, an unreliable send past one datagram travels reliably instead.
/// </summary>
public interface IServerTransport : IDisposable
{
    void Start(IServerTransportHandler handler);
    void Poll();
    void Send(int connection, ReadOnlySpan<byte> data, bool reliable);
    /// <summary>Bytes handed over for a connection that its peer has not taken yet.</summary>
    long QueuedBytes(int connection);
    /// <summary>Puts everything sent since the last flush on the network now.</summary>
    void Flush();
    void Disconnect(int connection);
}
