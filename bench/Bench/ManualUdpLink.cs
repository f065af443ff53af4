using System.Diagnostics;
using LiteNetLib;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Bench;

/// <summary>
/// The load's client link for many clients in one process: the same channels as the client transport,
/// but LiteNetLib runs without threads of its own and does its work when the link is polled or sends.
/// A thread-driven manager per client costs a few threads each, and some thousand of them starve a
/// shared machine until links time out.
/// </summary>
public sealed class ManualUdpLink(string host, int port) : IClientTransport
{
    private const byte Reliable = 0, Stream = 1;
    private readonly EventBasedNetListener _listener = new();
    private readonly Stopwatch _since = new();
    private NetManager? _manager;
    private NetPeer? _peer;

    /// <summary>Taken at connect: the client sets it before.</summary>
    public int disconnectTimeoutMs { get; set; } = 5000;

    public int maxUnreliableBytes => MaxUnreliable(_peer);

    private static int MaxUnreliable(NetPeer? peer) => peer?.ConnectionState == ConnectionState.Connected
        ? peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
        : NetConstants.InitialMtu - NetConstants.ChanneledHeaderSize;

    public void Connect(IClientTransportHandler handler)
    {
        _manager = new NetManager(_listener) { ChannelsCount = 2, DisconnectTimeout = disconnectTimeoutMs, AutoRecycle = true, IPv6Enabled = false };
        _listener.PeerConnectedEvent += _ => handler.OnTransportConnected();
        _listener.PeerDisconnectedEvent += (_, info) => handler.OnTransportClosed(info.Reason.ToString());
        _listener.NetworkReceiveEvent += (_, reader, _, _) => handler.OnTransportData(reader.GetRemainingBytesSpan());
        _manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0, manualMode: true);
        _since.Start();
        _peer = _manager.Connect(host, port, Protocol.ConnectTag);
        if (_peer is null) handler.OnTransportClosed("could not start connecting");
    }

    public void Poll()
    {
        if (_manager is null) return;
        _manager.PollEvents();
        Update();
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected } p) return;
        // a datagram holds one unreliable message; a larger one goes reliably, as with the client transport
        if (!reliable && data.Length > MaxUnreliable(p)) reliable = true;
        p.Send(data, reliable ? Reliable : Stream, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        // out at once, as the client transport does
        Update();
    }

    private void Update()
    {
        var elapsed = (float)_since.Elapsed.TotalMilliseconds;
        _since.Restart();
        _manager?.ManualUpdate(elapsed);
    }

    public void Close()
    {
        if (_manager is not { } m) return;
        _peer?.Disconnect();
        // no thread sends the goodbye in this mode: out now, so the relay frees the slot at once
        Update();
        m.Stop();
        _manager = null;
        _peer = null;
    }

    public void Dispose() => Close();
}
