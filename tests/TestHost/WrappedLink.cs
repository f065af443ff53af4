/*
 * Sits between a client and a real link so that a subclass can change the traffic at one point.
 * Calls go down to the inner link, while its events come back through the explicit handler methods
 * to the client's handler.
 */
using Quorlin.Network.Transport;

namespace Quorlin.TestHost;

/// <summary>A client's link laid over another: everything passes through except what a test link changes.</summary>
public abstract class WrappedLink(IClientTransport inner) : IClientTransport, IClientTransportHandler
{
    protected IClientTransport Inner => inner;
    /// <summary>The client's side, which the wrapped link's events reach.</summary>
    protected IClientTransportHandler? Handler { get; private set; }

    public int disconnectTimeoutMs { get => inner.disconnectTimeoutMs; set => inner.disconnectTimeoutMs = value; }
    public int maxUnreliableBytes => inner.maxUnreliableBytes;

    public void Connect(IClientTransportHandler handler)
    {
        // Set before the inner link connects, so an event raised during that call already finds
        // the client; passing this instead of the handler routes events through the wrapper.
        Handler = handler;
        inner.Connect(this);
    }

    public virtual void Poll() => inner.Poll();
    public virtual void Send(ReadOnlySpan<byte> data, bool reliable) => inner.Send(data, reliable);
    public virtual void Close() => inner.Close();
    public void Dispose() => Close();

    /// <summary>
    /// Data that an override does not hand to Handler never reaches the client.
    /// </summary>
    protected virtual void OnData(ReadOnlySpan<byte> data) => Handler?.OnTransportData(data);

    void IClientTransportHandler.OnTransportConnected() => Handler?.OnTransportConnected();
    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> data) => OnData(data);
    void IClientTransportHandler.OnTransportClosed(string reason) => Handler?.OnTransportClosed(reason);
}
