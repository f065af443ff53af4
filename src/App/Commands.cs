using System.Net;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Relay;
using Quorlin.Relay.Cluster;

namespace Quorlin.App;

/// <summary>Subcommands beside the game itself: the relay server and a small scripted network client.</summary>
public static class Commands
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "relay": exitCode = Relay(args[1..]); return true;
            case "netclient": exitCode = NetClientScript(args[1..]); return true;
            default: return false;
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// "--link-timeout SECONDS": how long a UDP link that hears nothing is kept, raised above the 5 s a player's
    /// game keeps it, for runs on a loaded machine that stall a process for seconds.
    /// </summary>
    internal static bool TryLinkTimeout(string text, out int ms)
    {
        ms = int.TryParse(text, out var s) && s is >= 5 and <= 600 ? s * 1000 : 0;
        return ms > 0;
    }

    internal const string LinkTimeoutUsage = "--link-timeout takes a number of seconds from 5 to 600";

    /// <summary>The link timeout the command line names, 0 for the default; false after saying what is wrong.</summary>
    private static bool LinkTimeout(string[] args, string command, out int ms)
    {
        ms = 0;
        if (Option(args, "--link-timeout") is not { } text || TryLinkTimeout(text, out ms)) return true;
        Console.Error.WriteLine($"{command}: {LinkTimeoutUsage}");
        return false;
    }

    private static int Relay(string[] args)
    {
        if (!int.TryParse(Option(args, "--port") ?? "5055", out var port) || port is < 0 or > 65535)
        {
            Console.Error.WriteLine("relay: --port takes a number from 0 to 65535");
            return 2;
        }
        var bind = IPAddress.Loopback;
        if (Option(args, "--bind") is { } b && !IPAddress.TryParse(b, out bind!))
        {
            Console.Error.WriteLine("relay: --bind takes an IP address");
            return 2;
        }
        if (ClusterOptions(args, bind) is not { } cluster) return 2;
        var scale = 1.0;
        if (Option(args, "--time-scale") is { } ts
            && (!double.TryParse(ts, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale)
                || !double.IsFinite(scale) || scale is < 0.01 or > 1000))
        {
            Console.Error.WriteLine("relay: --time-scale takes a number from 0.01 to 1000");
            return 2;
        }
        if (!LinkTimeout(args, "relay", out var linkTimeout)) return 2;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // a parent that closes our input (a test, a service manager) stops the relay too
        if (args.Contains("--stdin-stop"))
            new Thread(() => { Console.In.ReadToEnd(); stop.Cancel(); }) { IsBackground = true }.Start();
        RelayNode? node = null;
        try
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // clients on game time (script --stepped) follow the server's time, so a faster server runs their rounds faster
            if (scale != 1.0) Log.Info($"relay: server time runs at {scale:0.##} times the wall clock");
            // a link's own limits stay as long on the wall clock: a client starved by a busy machine is late, not gone
            var defaults = new RelayOptions();
            var options = scale == 1.0 ? null : new RelayOptions
            {
                helloTimeout = defaults.helloTimeout * scale,
                idleTimeout = defaults.idleTimeout * scale,
                stalledReaderTimeout = defaults.stalledReaderTimeout * scale,
            };
            RelayHost.Run(port, bind, stop.Token, p => Console.Out.Flush(), options, directory: udpPort =>
            {
                node = RelayNode.Start(cluster, udpPort, stop.Token).GetAwaiter().GetResult();
                return node.directory;
            }, clock: scale == 1.0 ? null : () => wall.Elapsed.TotalSeconds * scale, disconnectTimeoutMs: linkTimeout > 0 ? linkTimeout : 5000);
        }
        catch (OperationCanceledException)
        {
            // stopped while the node was starting
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException or Orleans.Runtime.OrleansException)
        {
            // the port is taken, most likely
            Console.Error.WriteLine($"relay: {e.Message} on {bind}");
            return 2;
        }
        finally
        {
            node?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>The node's cluster settings from the command line and the secret's variable; null after saying what is wrong.</summary>
    private static ClusterSettings? ClusterOptions(string[] args, IPAddress bind)
    {
        var settings = new ClusterSettings { advertise = bind, secret = Environment.GetEnvironmentVariable(ClusterSettings.SecretVariable) };
        string? error = null;
        if (Option(args, "--cluster") is { } text)
        {
            var (mode, address, why) = ClusterSettings.ParseCluster(text);
            error = why;
            settings = settings with { mode = mode, address = address };
        }
        if (Option(args, "--advertise") is { } a)
        {
            if (IPAddress.TryParse(a, out var advertise)) settings = settings with { advertise = advertise };
            else error ??= "--advertise takes an IP address";
        }
        foreach (var (name, set) in new (string, Func<ClusterSettings, int, ClusterSettings>)[]
                 { ("--silo-port", (s, p) => s with { siloPort = p }), ("--gateway-port", (s, p) => s with { gatewayPort = p }) })
        {
            if (Option(args, name) is not { } v) continue;
            if (int.TryParse(v, out var p) && p is > 0 and <= 65535) settings = set(settings, p);
            else error ??= $"{name} takes a port from 1 to 65535";
        }
        error ??= settings.Refusal();
        if (error is null) return settings;
        Console.Error.WriteLine("relay: " + error);
        return null;
    }

    /// <summary>
    /// "netclient --server host:port --version v --room name [--link-timeout s] host|join": the host creates the room, waits for one
    /// member and sends it a buffered call; the joiner prints what it receives. Exits when done or after 30 s.
    /// </summary>
    private static int NetClientScript(string[] args)
    {
        var server = Option(args, "--server") ?? "127.0.0.1:5055";
        var version = Option(args, "--version") ?? "quorlin.1.0_tier1";
        var roomName = Option(args, "--room") ?? "room";
        var hosting = args.Contains("host");
        var parts = server.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[1], out var port)) { Console.Error.WriteLine("netclient: --server host:port"); return 2; }
        if (!LinkTimeout(args, "netclient", out var linkTimeout)) return 2;

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var client = new NetClient(() => clock.Elapsed.TotalSeconds) { nickName = hosting ? "host" : "guest" };
        client.Connect(version, new UdpClientTransport(parts[0], port, linkTimeout));
        var deadline = TimeSpan.FromSeconds(30);
        var sent = false;
        while (clock.Elapsed < deadline)
        {
            client.Service();
            foreach (var e in client.TakeEvents())
            {
                switch (e)
                {
                    case NetEvent.ConnectedToMaster:
                        Console.WriteLine("connected");
                        if (hosting) client.CreateRoom(roomName, new RoomOptions { maxPlayers = 6 });
                        else client.JoinRoom(roomName);
                        break;
                    case NetEvent.CreateRoomFailed f:
                        // a relay whose cluster has not answered yet refuses the name for now
                        Console.WriteLine($"create failed ({f.code}: {f.message}), retrying");
                        Thread.Sleep(100);
                        client.CreateRoom(roomName, new RoomOptions { maxPlayers = 6 });
                        break;
                    case NetEvent.JoinRoomFailed f:
                        // the host may not have made the room yet
                        Console.WriteLine($"join failed ({f.code}: {f.message}), retrying");
                        Thread.Sleep(100);
                        client.JoinRoom(roomName);
                        break;
                    case NetEvent.JoinedRoom:
                        Console.WriteLine($"joined {client.room!.name} as {client.localPlayer.actorNumber}, master {client.masterClientId}");
                        break;
                    case NetEvent.PlayerEntered p when hosting && !sent:
                        client.SendRpc(1, "RPC_Greet", RpcTarget.AllBuffered, ["hello " + p.player.nickName]);
                        sent = true;
                        break;
                    case NetEvent.PlayerLeft when hosting:
                        Console.WriteLine("guest left");
                        client.Disconnect();
                        return 0;
                    case NetEvent.Rpc r when !hosting:
                        Console.WriteLine($"call {r.method}({r.args[0]}) from {r.sender}, server time {(client.serverTime >= 1.0 ? "synced" : "not synced")}");
                        client.LeaveRoom();
                        break;
                    case NetEvent.LeftRoom when !hosting:
                        client.Disconnect();
                        return 0;
                    case NetEvent.FailedToConnect or NetEvent.ConnectionLost:
                        Console.WriteLine("link lost: " + e);
                        return 1;
                }
            }
            Thread.Sleep(1);
        }
        Log.Error("netclient: timed out");
        client.Disconnect();
        return 1;
    }
}
