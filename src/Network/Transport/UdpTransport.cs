using System.Net;
using LiteNetLib;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Transport;

/// <summary>Channel 0 carries calls and room operations reliably in order; channel 1 carries state streams sequenced.</summary>
internal static class UdpChannels
{
    public const byte Reliable = 0;
    public const byte Stream = 1;
    public static void Send(NetPeer peer, ReadOnlySpan<byte> data, bool reliable) =>
        peer.Send(data, reliable ? Reliable : Stream, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
}

public sealed class UdpClientTransport(string host, int port) : IClientTransport
{
    private readonly EventBasedNetListener _listener = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private IClientTransportHandler? _handler;

    private int _timeout = 5000;

    public int disconnectTimeoutMs
    {
        get => _timeout;
        set
        {
            _timeout = value;
            if (_manager is not null) _manager.DisconnectTimeout = value;
        }
    }

    public void Connect(IClientTransportHandler handler)
    {
        _handler = handler;
        _manager = new NetManager(_listener) { ChannelsCount = 2, DisconnectTimeout = disconnectTimeoutMs, AutoRecycle = true };
        _listener.PeerConnectedEvent += _ => _handler.OnTransportConnected();
        _listener.PeerDisconnectedEvent += (_, info) => _handler.OnTransportClosed(info.Reason.ToString());
        _listener.NetworkReceiveEvent += (_, reader, _, _) => _handler.OnTransportData(reader.GetRemainingBytesSpan());
        _manager.Start();
        _peer = _manager.Connect(host, port, Protocol.ConnectTag);
        if (_peer is null) _handler.OnTransportClosed("could not start connecting");
    }

    public void Poll() => _manager?.PollEvents();

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peer is { ConnectionState: ConnectionState.Connected }) UdpChannels.Send(_peer, data, reliable);
    }

    public void Close()
    {
        _peer?.Disconnect();
        _manager?.PollEvents();
        _manager?.Stop();
        _manager = null;
        _peer = null;
    }

    public void Dispose() => Close();
}

public sealed class UdpServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly int _port;
    private readonly int _maxConnections;
    private readonly IPAddress _bind;
    private IServerTransportHandler? _handler;

    /// <summary>Binds loopback unless told otherwise.</summary>
    public UdpServerTransport(int port, IPAddress? bind = null, int maxConnections = 4096)
    {
        _port = port;
        _bind = bind ?? IPAddress.Loopback;
        _maxConnections = maxConnections;
        _manager = new NetManager(_listener) { ChannelsCount = 2, AutoRecycle = true };
    }

    /// <summary>The bound port (useful when started with port 0).</summary>
    public int port => _manager.LocalPort;

    public void Start(IServerTransportHandler handler)
    {
        _handler = handler;
        _listener.ConnectionRequestEvent += request =>
        {
            if (_manager.ConnectedPeersCount < _maxConnections) request.AcceptIfKey(Protocol.ConnectTag);
            else request.Reject();
        };
        _listener.PeerConnectedEvent += peer => { _peers[peer.Id] = peer; _handler.OnConnected(peer.Id); };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (_peers.Remove(peer.Id)) _handler.OnDisconnected(peer.Id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (_peers.ContainsKey(peer.Id)) _handler.OnData(peer.Id, reader.GetRemainingBytesSpan());
        };
        _manager.IPv6Enabled = false;
        if (!_manager.Start(_bind, IPAddress.IPv6None, _port))
            throw new InvalidOperationException($"relay: could not bind UDP port {_port}");
    }

    public void Poll() => _manager.PollEvents();

    public void Send(int connection, ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peers.TryGetValue(connection, out var peer)) UdpChannels.Send(peer, data, reliable);
    }

    public void Disconnect(int connection)
    {
        if (!_peers.Remove(connection, out var peer)) return;
        peer.Disconnect();
        _handler?.OnDisconnected(connection);
    }

    public void Dispose() => _manager.Stop();
}
