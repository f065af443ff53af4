using System.Net;
using LiteNetLib;
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Transport;

/// <summary>Channel 0 carries calls and room operations reliably in order; channel 1 carries state streams sequenced.</summary>
internal static class UdpChannels
{
    public const byte Reliable = 0;
    public const byte Stream = 1;

    public static int MaxUnreliableBytes(NetPeer peer) => peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

    /// <summary>A datagram holds one unreliable message; a larger one goes reliably, in order with the calls, which LiteNetLib fragments.</summary>
    public static void Send(NetPeer peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!reliable && data.Length > MaxUnreliableBytes(peer)) reliable = true;
        peer.Send(data, reliable ? Reliable : Stream, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }
}

/// <param name="leastDisconnectTimeoutMs">a floor under whatever timeout the client sets; 0 for none (test runs on a loaded machine give a process seconds of stall)</param>
public sealed class UdpClientTransport(string host, int port, int leastDisconnectTimeoutMs = 0) : IClientTransport
{
    private const int MaxReopens = 2;

    private readonly EventBasedNetListener _listener = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private IClientTransportHandler? _handler;
    private bool _heard;
    private int _reopened;

    private int _timeout = Math.Max(5000, leastDisconnectTimeoutMs);

    public int disconnectTimeoutMs
    {
        get => _timeout;
        set
        {
            _timeout = Math.Max(value, leastDisconnectTimeoutMs);
            if (_manager is not null) _manager.DisconnectTimeout = _timeout;
        }
    }

    public int maxUnreliableBytes =>
        _peer is { ConnectionState: ConnectionState.Connected } p ? UdpChannels.MaxUnreliableBytes(p) : NetConstants.InitialMtu - NetConstants.ChanneledHeaderSize;

    public void Connect(IClientTransportHandler handler)
    {
        _handler = handler;
        _manager = new NetManager(_listener) { ChannelsCount = 2, DisconnectTimeout = disconnectTimeoutMs, AutoRecycle = true };
        _listener.PeerConnectedEvent += _ => _handler.OnTransportConnected();
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // LiteNetLib sends its accept before it files the new peer, so on a busy relay our first message can
            // overtake it and be answered as from an unknown peer; nothing was heard yet, so the link opens again
            if (info.Reason == DisconnectReason.PeerNotFound && !_heard && _reopened < MaxReopens && _manager is { } m)
            {
                _reopened++;
                Log.Info($"network: the relay did not know the link it had just accepted; connecting again ({_reopened} of {MaxReopens})");
                _peer = m.Connect(host, port, Protocol.ConnectTag);
                if (_peer is not null) return;
            }
            _handler.OnTransportClosed(info.Reason.ToString());
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            _heard = true;
            _handler.OnTransportData(reader.GetRemainingBytesSpan());
        };
        _manager.Start();
        _peer = _manager.Connect(host, port, Protocol.ConnectTag);
        if (_peer is null) _handler.OnTransportClosed("could not start connecting");
    }

    public void Poll() => _manager?.PollEvents();

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected }) return;
        UdpChannels.Send(_peer, data, reliable);
        // LiteNetLib would otherwise hold it for its next send period
        _manager?.TriggerUpdate();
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
    /// <summary>Accepted peers by our own connection id: LiteNetLib's peer ids return to a pool and would be reused.</summary>
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly int _port;
    private readonly int _maxConnections;
    private readonly int _maxPerAddress;
    private readonly IPAddress _bind;
    private IServerTransportHandler? _handler;
    private int _lastId;
    private int _refusedSinceLog;
    private long _lastRefusalLog = long.MinValue / 2;

    /// <summary>Binds loopback unless told otherwise.</summary>
    /// <param name="disconnectTimeoutMs">how long a peer that sends nothing, not even LiteNetLib's pings, is kept</param>
    public UdpServerTransport(int port, IPAddress? bind = null, int maxConnections = 4096, int maxConnectionsPerAddress = 64,
        int disconnectTimeoutMs = 5000)
    {
        _port = port;
        _bind = bind ?? IPAddress.Loopback;
        _maxConnections = maxConnections;
        _maxPerAddress = maxConnectionsPerAddress;
        _manager = new NetManager(_listener) { ChannelsCount = 2, AutoRecycle = true, DisconnectTimeout = disconnectTimeoutMs };
    }

    /// <summary>The bound port (useful when started with port 0).</summary>
    public int port => _manager.LocalPort;

    public void Start(IServerTransportHandler handler)
    {
        _handler = handler;
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += peer =>
        {
            if (IdOf(peer) is { } id) _handler.OnConnected(id);
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (IdOf(peer) is not { } id || !Forget(id)) return;
            // said, since a peer let go for silence may be a process that is only stalled (it then hears PeerNotFound)
            if (info.Reason == DisconnectReason.Timeout) Log.Info($"relay: connection {id} timed out: nothing heard for {_manager.DisconnectTimeout} ms");
            // a goodbye and our own drop are normal or logged already; anything else is the link's own doing
            else if (info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled))
                Log.Info($"relay: connection {id} closed by the link: {info.Reason}");
            _handler.OnDisconnected(id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (IdOf(peer) is { } id) _handler.OnData(id, reader.GetRemainingBytesSpan());
        };
        _manager.IPv6Enabled = false;
        if (!_manager.Start(_bind, IPAddress.IPv6None, _port))
            throw new InvalidOperationException($"relay: could not bind UDP port {_port}");
    }

    private void OnRequest(ConnectionRequest request)
    {
        var address = request.RemoteEndPoint.Address;
        var fromThere = _perAddress.GetValueOrDefault(address);
        if (_peers.Count >= _maxConnections || fromThere >= _maxPerAddress)
        {
            request.Reject();
            LogRefusal(_peers.Count >= _maxConnections ? "the relay is full" : $"{address} holds {fromThere} connections");
            return;
        }
        var peer = request.AcceptIfKey(Protocol.ConnectTag);
        if (peer is null) return;
        var id = ++_lastId;
        peer.Tag = id;
        _peers[id] = peer;
        _perAddress[address] = fromThere + 1;
    }

    private void LogRefusal(string why)
    {
        _refusedSinceLog++;
        var now = Environment.TickCount64;
        if (now - _lastRefusalLog < 1000) return;
        _lastRefusalLog = now;
        Log.Warning($"relay: refused {_refusedSinceLog} connection request(s): {why}");
        _refusedSinceLog = 0;
    }

    private int? IdOf(NetPeer peer) => peer.Tag is int id && _peers.ContainsKey(id) ? id : null;

    private bool Forget(int id)
    {
        if (!_peers.Remove(id, out var peer)) return false;
        var address = peer.Address;
        if (_perAddress.TryGetValue(address, out var n) && n > 1) _perAddress[address] = n - 1;
        else _perAddress.Remove(address);
        return true;
    }

    public void Poll() => _manager.PollEvents();

    public void Send(int connection, ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peers.TryGetValue(connection, out var peer)) UdpChannels.Send(peer, data, reliable);
    }

    /// <summary>Reliable packets LiteNetLib has not put in flight yet, at a full datagram each.</summary>
    public long QueuedBytes(int connection) =>
        _peers.TryGetValue(connection, out var peer) ? (long)peer.GetPacketsCountInReliableQueue(UdpChannels.Reliable, ordered: true) * peer.Mtu : 0;

    public void Flush() => _manager.TriggerUpdate();

    public void Disconnect(int connection)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        Forget(connection);
        peer.Disconnect();
        _handler?.OnDisconnected(connection);
    }

    public void Dispose() => _manager.Stop();
}
