using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using QLog = Quorlin.Engine.Log;

namespace Quorlin.Relay.Cluster;

/// <summary>How a relay node finds the others: alone, on one machine, or through Redis membership.</summary>
public enum ClusterMode { Embedded, Localhost, Redis }

public sealed record ClusterSettings
{
    public const string SecretVariable = "QUORLIN_CLUSTER_SECRET";

    public ClusterMode mode { get; init; } = ClusterMode.Embedded;
    /// <summary>Localhost: the primary node's silo port. Redis: its "host:port".</summary>
    public string? address { get; init; }
    /// <summary>0: a free port.</summary>
    public int siloPort { get; init; }
    public int gatewayPort { get; init; }
    /// <summary>Where clients and other nodes reach this node.</summary>
    public IPAddress advertise { get; init; } = IPAddress.Loopback;
    public string? secret { get; init; }
    /// <summary>
    /// The cluster's name: a silo refuses the connections of silos of another, so clusters that share
    /// a machine or a Redis server never read each other's membership (tests give each cluster its own).
    /// </summary>
    public string clusterId { get; init; } = "quorlin-relay";

    /// <summary>Parses "localhost:PORT" or "redis:HOST:PORT"; null with the reason when it is neither.</summary>
    public static (ClusterMode mode, string? address, string? error) ParseCluster(string text)
    {
        if (text.StartsWith("localhost:", StringComparison.Ordinal))
            return int.TryParse(text["localhost:".Length..], out var p) && p is > 0 and <= 65535
                ? (ClusterMode.Localhost, p.ToString(System.Globalization.CultureInfo.InvariantCulture), null)
                : (ClusterMode.Localhost, null, "--cluster localhost:PORT takes the primary node's silo port");
        if (text.StartsWith("redis:", StringComparison.Ordinal))
        {
            var hp = text["redis:".Length..];
            var colon = hp.LastIndexOf(':');
            return colon > 0 && int.TryParse(hp[(colon + 1)..], out var rp) && rp is > 0 and <= 65535
                ? (ClusterMode.Redis, hp, null)
                : (ClusterMode.Redis, null, "--cluster redis:HOST:PORT names the Redis server");
        }
        return (ClusterMode.Embedded, null, "--cluster takes localhost:PORT or redis:HOST:PORT");
    }

    /// <summary>Why these settings cannot start a node, or null.</summary>
    public string? Refusal() => mode != ClusterMode.Embedded && string.IsNullOrEmpty(secret)
        ? $"a cluster node needs its cluster secret in the {SecretVariable} environment variable (at least 16 characters)"
        : secret is { Length: < 16 } ? $"the cluster secret in {SecretVariable} is shorter than 16 characters" : null;
}

/// <summary>
/// A relay node: the relay, the silo that hosts its share of the directory grains, and the directory
/// that joins the two. Alone it is one node with a silo of its own and nothing else to start.
/// </summary>
public sealed class RelayNode : IAsyncDisposable
{
    private readonly IHost _silo;

    private RelayNode(IHost silo, ClusterDirectory directory, string node)
    {
        _silo = silo;
        this.directory = directory;
        this.node = node;
    }

    public ClusterDirectory directory { get; }
    public string node { get; }

    /// <summary>Starts the silo and the directory; clients reach the relay at the advertised address and UDP port.</summary>
    public static async Task<RelayNode> Start(ClusterSettings settings, int udpPort, CancellationToken cancel = default)
    {
        if (settings.Refusal() is { } why) throw new InvalidOperationException(why);
        var siloPort = settings.siloPort > 0 ? settings.siloPort : FreeTcpPort();
        var gatewayPort = settings.gatewayPort > 0 ? settings.gatewayPort : FreeTcpPort();
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardedLogs());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // its start-up advice on the garbage collector is for a process that is only a silo
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.UseOrleans(silo =>
        {
            switch (settings.mode)
            {
                case ClusterMode.Embedded:
                    silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: "quorlin-relay", clusterId: settings.clusterId);
                    break;
                case ClusterMode.Localhost:
                    var primary = int.Parse(settings.address!, System.Globalization.CultureInfo.InvariantCulture);
                    silo.UseLocalhostClustering(siloPort, gatewayPort, primary == siloPort ? null : new IPEndPoint(IPAddress.Loopback, primary),
                        serviceId: "quorlin-relay", clusterId: settings.clusterId);
                    break;
                case ClusterMode.Redis:
                    silo.UseRedisClustering(settings.address!);
                    silo.Configure<ClusterOptions>(o => { o.ClusterId = settings.clusterId; o.ServiceId = "quorlin-relay"; });
                    silo.ConfigureEndpoints(settings.advertise, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                    break;
            }
            // a dead node's rooms leave the lobbies within seconds, not the minute of the defaults
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        });
        var host = builder.Build();
        await host.StartAsync(cancel);
        var node = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
        var secret = settings.secret is { } s ? Encoding.UTF8.GetBytes(s) : System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var directory = new ClusterDirectory(host.Services.GetRequiredService<IGrainFactory>(),
            new NodeAddress(node, settings.advertise.ToString(), udpPort), new RouteTickets(secret, node));
        QLog.Info($"relay: cluster node {node} ({settings.mode}{(settings.address is null ? "" : " " + settings.address)}), silo port {siloPort}, gateway port {gatewayPort}");
        return new RelayNode(host, directory, node);
    }

    /// <summary>Stops the node as a crash would: no goodbye to the cluster.</summary>
    public async Task Kill()
    {
        await directory.DisposeAsync();
        using var now = new CancellationTokenSource();
        await now.CancelAsync();
        try { await _silo.StopAsync(now.Token); }
        catch (OperationCanceledException) { }
        _silo.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await directory.DisposeAsync();
        try
        {
            await _silo.StopAsync();
        }
        catch (Orleans.Runtime.OrleansException e)
        {
            // the peers it would say goodbye to are stopping too
            QLog.Warning($"cluster: node {node} stopped without a goodbye: {e.Message}");
        }
        _silo.Dispose();
    }

    /// <summary>A TCP port free on loopback now, for a silo or gateway left to choose its own.</summary>
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The silo's own warnings go to the relay's log, marked as the cluster's.</summary>
    private sealed class ForwardedLogs : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Forward(categoryName);
        public void Dispose() { }

        private sealed class Forward(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var text = formatter(state, exception);
                if (text.Length > 400) text = text[..400] + "…";
                // a silo's errors are about its peers (one that died, one that is slow): the relay goes on
                QLog.Warning($"cluster: {category}: {text}");
            }
        }
    }
}
