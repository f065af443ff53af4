using System.Net;
using Quorlin.Engine;
using Quorlin.Network.Transport;

namespace Quorlin.Relay;

/// <summary>Runs a relay on UDP until cancelled, polling about once a millisecond.</summary>
public static class RelayHost
{
    /// <param name="directory">Makes the cluster's directory once the UDP port is known; null for a relay on its own.</param>
    /// <param name="clock">The server's time in seconds (the wall clock when null); its rate limits and timeouts count on it too.</param>
    /// <param name="disconnectTimeoutMs">How long a link that sends nothing is kept, on the wall clock.</param>
    public static void Run(int port, IPAddress? bind, CancellationToken cancel, Action<int>? started = null, RelayOptions? options = null,
        int maxConnectionsPerAddress = 64, Func<int, IRoomDirectory>? directory = null, Func<double>? clock = null, int disconnectTimeoutMs = 5000)
    {
        var transport = new UdpServerTransport(port, bind, maxConnectionsPerAddress: maxConnectionsPerAddress, disconnectTimeoutMs: disconnectTimeoutMs);
        using var relay = new RelayServer(transport, options, clock);
        if (directory is not null) relay.JoinCluster(directory(transport.port));
        Log.Info($"relay: listening on {bind ?? IPAddress.Loopback}:{transport.port}");
        started?.Invoke(transport.port);
        while (!cancel.IsCancellationRequested)
        {
            // the relay catches per message; this is the last line, so nothing one peer does ends the process
            try { relay.Poll(); }
            catch (Exception e) { Log.Error($"relay: {e.GetType().Name} in the poll: {e.Message}"); }
            Thread.Sleep(1);
        }
        Log.Info("relay: stopped");
    }
}
