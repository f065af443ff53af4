using Quorlin.Network.Transport;

namespace Quorlin.TestHost;

/// <summary>A client's link that a test can cut, as a tunnel or a dead radio would: the relay sees the client vanish, the client sees its link close.</summary>
public sealed class CuttableLink(IClientTransport inner) : WrappedLink(inner)
{
    /// <summary>The link this client opened last.</summary>
    public static CuttableLink? current { get; private set; }

    private bool _cutRequested;
    private bool _cut;

    public static IClientTransport Wrap(IClientTransport inner) => current = new CuttableLink(inner);

    /// <summary>Cuts the link at this client's next poll.</summary>
    public static void CutCurrent()
    {
        if (current is not null) current._cutRequested = true;
    }

    public override void Poll()
    {
        if (_cut) return;
        if (_cutRequested)
        {
            _cut = true;
            Inner.Close();
            Handler?.OnTransportClosed("link cut");
            return;
        }
        Inner.Poll();
    }

    public override void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (!_cut) Inner.Send(data, reliable);
    }

    public override void Close()
    {
        _cut = true;
        Inner.Close();
    }
}
