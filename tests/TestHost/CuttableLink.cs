using Quorlin.Network.Transport;

namespace Quorlin.TestHost;

/// <summary>A client's link that a test can cut, as a tunnel or a dead radio would: the relay sees the client vanish, the client sees its link close.</summary>
public sealed class CuttableLink(IClientTransport inner) : IClientTransport, IClientTransportHandler
{
    /// <summary>The link this client opened last.</summary>
    public static CuttableLink? current { get; private set; }

    private IClientTransportHandler? _handler;
    private bool _cutRequested;
    private bool _cut;

    public static IClientTransport Wrap(IClientTransport inner) => current = new CuttableLink(inner);

    /// <summary>Cuts the link at this client's next poll.</summary>
    public static void CutCurrent()
    {
        if (current is not null) current._cutRequested = true;
    }

    public int disconnectTimeoutMs { get => inner.disconnectTimeoutMs; set => inner.disconnectTimeoutMs = value; }
    public int maxUnreliableBytes => inner.maxUnreliableBytes;

    public void Connect(IClientTransportHandler handler)
    {
        _handler = handler;
        inner.Connect(this);
    }

    public void Poll()
    {
        if (_cut) return;
        if (_cutRequested)
        {
            _cut = true;
            inner.Close();
            _handler?.OnTransportClosed("link cut");
            return;
        }
        inner.Poll();
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (!_cut) inner.Send(data, reliable);
    }

    public void Close()
    {
        _cut = true;
        inner.Close();
    }

    public void Dispose() => Close();

    void IClientTransportHandler.OnTransportConnected() => _handler?.OnTransportConnected();
    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> data) => _handler?.OnTransportData(data);
    void IClientTransportHandler.OnTransportClosed(string reason) => _handler?.OnTransportClosed(reason);
}
