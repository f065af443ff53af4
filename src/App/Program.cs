/*
 * Turns a command line into a run of the client and an exit code: 0 for a finished run, 1 for a
 * script that cannot be read or fails, 2 for a fault in the options, the data folder or the view.
 * Main lets Commands.TryRun answer first, then hands the remaining arguments to GameCommand or
 * ScriptCommand. Both drive one GameOptions object in a fixed order: TryParse, OpenStore, Boot,
 * StartView, the frame loop, StopView. Boot throws if the store was not opened, and it writes the
 * options into static services, so a run's settings are shared by the whole process. Methods that
 * can fail on user input return the message as a string, with null for success.
 */
using Quorlin.Content;
using Quorlin.Content.Scripting;
using Quorlin.Engine.Scripting;
using Quorlin.Network;
using Quorlin.Engine;
using Quorlin.Services;
using Quorlin.View;

namespace Quorlin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The list pattern matches only when the help word is the sole argument; with anything
        // beside it, the arguments go on to the commands below.
        if (args is ["--help" or "-h" or "help"])
        {
            PrintUsage(Console.Out);
            return 0;
        }
        // A command recognised here ends the run with its own exit code; false lets the line be
        // read as game or script.
        if (Commands.TryRun(args, out var exitCode)) return exitCode;
        // No arguments, or a first argument starting with "--", mean the game.
        var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "game";
        // Only a typed command word is cut off. "game --headless" passes on "--headless", while
        // "--headless --frames 10" passes on all three words. The empty case must keep args as it
        // is, because args[1..] on an empty array throws.
        var rest = command == "game" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? args : args[1..];
        return command switch
        {
            "game" => GameCommand.Run(rest),
            "script" => ScriptCommand.Run(rest),
            _ => Usage($"unknown command '{command}'"),
        };
    }

    /// <summary>A bad command line: one line that says why, and exit code 2.</summary>
    internal static int Usage(string error)
    {
        Console.Error.WriteLine($"quorlin: {error} ('quorlin --help' shows the usage)");
        return 2;
    }

    private static void PrintUsage(TextWriter to)
    {
        to.WriteLine("usage: quorlin [game] [--headless] [--port N] [--bind IP] [--keyboard] [--frames N] [--data DIR] [--server HOST:PORT[,HOST:PORT...]] [--link-timeout S] [--ads ADS] [--signin SIGNIN]");
        to.WriteLine("       quorlin script FILE [--view] [--port N] [--bind IP] [--keyboard] [--stepped] [--language Russian|English] [--clock ISO-8601] [--frames N] [--data DIR] [--server HOST:PORT[,HOST:PORT...]] [--link-timeout S] [--ads ADS] [--signin SIGNIN]");
        to.WriteLine("       quorlin relay [--port N] [--bind IP] [--time-scale N] [--link-timeout S] [--stdin-stop] [--cluster localhost:PORT|redis:HOST:PORT] [--advertise IP] [--silo-port N] [--gateway-port N]");
        to.WriteLine("       quorlin netclient [--server HOST:PORT] [--version V] [--room NAME] [--link-timeout S] host|join");
        to.WriteLine("  --link-timeout: a UDP link that hears nothing is kept at least S seconds (otherwise 5, a client's 10 in a round), for runs on a loaded machine");
        to.WriteLine("  ADS: RESULT:SECONDS, or PLACEMENT=RESULT:SECONDS,... with a result of finish, skip or fail (default finish:1)");
        to.WriteLine("  SIGNIN: signed-in:NAME, accept:SECONDS:NAME, decline:SECONDS or no-answer (default decline:2)");
        to.WriteLine("  the game serves its view on http://127.0.0.1:8080/ unless --headless (--port 0 picks a free port); a script only with --view");
        to.WriteLine("  --keyboard: the desktop platform, where the player takes keys and the mouse instead of touches");
    }
}

/// <summary>The options the game and a scripted run share.</summary>
internal sealed class GameOptions
{
    /// <summary>
    /// 0 means no limit; otherwise both loops compare it with the runtime's FrameCount.
    /// </summary>
    public long frames;
    public string? data;
    public AdsSettings ads = AdsSettings.Default;
    public SignInSettings signIn = SignInSettings.Default;
    /// <summary>
    /// Kept as the raw text. TryParse has already run it through Relays, and Boot parses it again
    /// for the addresses; null leaves NetworkService's own address in place.
    /// </summary>
    public string? server;
    public bool stepped;
    /// <summary>
    /// The first bare argument of a scripted run. A successful scripted TryParse guarantees it is
    /// set, which ScriptCommand relies on when it uses o.script without a null check.
    /// </summary>
    public string? script;
    /// <summary>
    /// Starts true for the game and false for a script; when both --view and --headless are given,
    /// the later one wins.
    /// </summary>
    public bool view;
    public int port = 8080;
    public System.Net.IPAddress bind = System.Net.IPAddress.Loopback;
    public bool keyboard;
    /// <summary>The device's system language and clock for a scripted run; unset, the machine's own.</summary>
    public string? language;
    public DateTimeOffset? clock;
    /// <summary>A floor under the UDP link's timeout, 0 for none.</summary>
    public int linkTimeoutMs;
    /// <summary>A frame of a run on game time.</summary>
    public const float SteppedFrame = 1f / 60f;

    /// <summary>Reads the options; an answer is the fault to report.</summary>
    public static string? TryParse(string[] args, bool scripted, out GameOptions o)
    {
        // Assigned before the loop, so the caller gets an object even when a fault is returned,
        // holding whatever was read up to then.
        o = new GameOptions { view = !scripted };
        string error;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, unreadable or negative count fails the guard and drops to the default
                // case, which answers "bad argument '--frames'". The extra i++ steps over the
                // value, so it is not read as an option of its own.
                case "--frames" when i + 1 < args.Length && long.TryParse(args[i + 1], out var n) && n >= 0: o.frames = n; i++; break;
                case "--data" when i + 1 < args.Length: o.data = args[++i]; break;
                case "--data": return "--data takes a folder";
                case "--ads" when i + 1 < args.Length:
                    if (!AdsSettings.TryParse(args[++i], out o.ads, out error)) return "--ads: " + error;
                    break;
                case "--signin" when i + 1 < args.Length:
                    if (!SignInSettings.TryParse(args[++i], out o.signIn, out error)) return "--signin: " + error;
                    break;
                case "--server" when i + 1 < args.Length:
                    o.server = args[++i];
                    // Only the check matters here, and the parsed list is dropped.
                    if (Relays(o.server) is null) return "--server takes host:port, or several as host:port,host:port";
                    break;
                // The guard makes --stepped, --language and --clock exist for scripts alone; in a
                // game run they reach the default case and are refused.
                case "--stepped" when scripted: o.stepped = true; break;
                case "--language" when scripted:
                    if (i + 1 >= args.Length || args[i + 1] is not ("Russian" or "English")) return "--language takes Russian or English";
                    o.language = args[++i];
                    break;
                case "--clock" when scripted:
                    if (i + 1 >= args.Length || !ScriptClock.TryParse(args[i + 1], out var moment))
                        return "--clock takes an ISO-8601 date and time, such as 2026-03-01T23:58:00+03:00";
                    o.clock = moment;
                    i++;
                    break;
                case "--link-timeout" when i + 1 < args.Length && Commands.TryLinkTimeout(args[i + 1], out o.linkTimeoutMs): i++; break;
                // Cases are tried from top to bottom, so this one is reached only when the guard
                // above refused a missing or bad value. --data, --port and --bind use the same
                // pair, and swapping the two would reject good values.
                case "--link-timeout": return Commands.LinkTimeoutUsage;
                case "--headless": o.view = false; break;
                case "--view": o.view = true; break;
                case "--keyboard": o.keyboard = true; break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535: o.port = p; i++; break;
                case "--port": return "--port takes a number from 0 to 65535";
                case "--bind" when i + 1 < args.Length && System.Net.IPAddress.TryParse(args[i + 1], out var ip): o.bind = ip; i++; break;
                case "--bind": return "--bind takes an IP address";
                default:
                    // One script per run: with "a.txt b.txt" the first is taken and the second is
                    // reported as a bad argument.
                    if (scripted && o.script is null && !args[i].StartsWith("--", StringComparison.Ordinal)) { o.script = args[i]; break; }
                    return $"bad argument '{args[i]}'";
            }
        }
        if (scripted && o.script is null) return "script: name the script file";
        return null;
    }

    /// <summary>"host:port" or several, comma-separated (nodes of one cluster, tried in turn); null when malformed.</summary>
    private static List<(string host, int port)>? Relays(string text)
    {
        var list = new List<(string, int)>();
        // Empty entries are kept, so a trailing comma gives an empty entry, which has no colon and
        // makes the whole text malformed.
        foreach (var one in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // The last colon separates the port, so a host may contain colons itself: "::1:7000"
            // gives host "::1" and port 7000.
            var colon = one.LastIndexOf(':');
            // A colon at 0 means an empty host and -1 means no colon. One bad entry rejects the
            // whole list, so a list that is returned has at least one relay and Boot may read
            // relays[0].
            if (colon <= 0 || !int.TryParse(one[(colon + 1)..], out var port) || port is < 1 or > 65535) return null;
            list.Add((one[..colon], port));
        }
        return list;
    }

    /// <summary>
    /// Set by OpenStore and handed to Preferences by Boot; null until the folder has been opened.
    /// </summary>
    private FilePreferencesStore? _store;

    /// <summary>Opens the store in the data folder, made if missing; an answer is the fault to report.</summary>
    public string? OpenStore()
    {
        var folder = FilePreferencesStore.DefaultFolder(data);
        // Tested first so that a file in the folder's place gets its own message instead of the
        // general one below.
        if (File.Exists(folder)) return $"--data: {folder} is a file, not a folder";
        try
        {
            _store = new FilePreferencesStore(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--data: cannot keep the game's data in {folder}: {e.Message}";
        }
    }

    /// <summary>A runtime with the services, store and relay address these options name, in scene 0.</summary>
    public Runtime Boot()
    {
        // A stepped run has a fixed frame length and the same seed, 1, every time; otherwise
        // frames follow real time at a target of 60 a second.
        var runtime = stepped ? Runtime.CreateStepped(SteppedFrame, seed: 1) : Runtime.CreateRealTime(targetFrameRate: 60);
        // after the runtime: a new one puts the services back to their defaults
        AdsService.settings = ads;
        SignInService.settings = signIn;
        Log.Info($"quorlin: simulated ads {ads}; sign-in {signIn}");
        if (language is not null) Platform.systemLanguage = language;
        if (clock is { } start)
        {
            Platform.clock = new ScriptClock(start);
            Log.Info($"quorlin: the device's clock starts at {start:O}");
        }
        // The first relay becomes the current address and the full list, first included, goes to
        // servers. "a:7000,b:7001" sets host a and port 7000, with both in the list.
        if (server is not null && Relays(server) is { } relays)
        {
            (NetworkService.serverHost, NetworkService.serverPort) = relays[0];
            NetworkService.servers = relays;
        }
        if (linkTimeoutMs > 0)
        {
            // The factory is called later, so it captures this copy and not the options object; a
            // later change to linkTimeoutMs would not reach it.
            var least = linkTimeoutMs;
            NetworkService.linkFactory = (host, port) => new Quorlin.Network.Transport.UdpClientTransport(host, port, least);
        }
        Preferences.Store = _store ?? throw new InvalidOperationException("the store is opened before the boot");
        if (keyboard)
        {
            // the desktop editor platform: the player reads keys and the mouse
            Platform.kind = PlatformKind.Windows;
            Platform.isEditor = true;
        }
        // Content is registered before scene 0 is loaded, and the load comes last so that code
        // running during it finds the store, platform, clock and relay already set.
        GameContent.RegisterAll();
        Scenes.LoadNow(0);
        return runtime;
    }

    /// <summary>
    /// Stays null when no view was asked for or the start failed; viewStopRequested and StopView
    /// both allow for that.
    /// </summary>
    private ViewServer? _viewServer;

    /// <summary>Serves the view when asked; an answer is the fault to report.</summary>
    public string? StartView()
    {
        if (!view) return null;
        var hub = new ViewHub();
        try
        {
            // Blocks until the server has started, since the commands are synchronous. Only an
            // IOException becomes a message; other exceptions pass through.
            _viewServer = ViewServer.StartAsync(hub, bind, port).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            return $"--port: cannot serve the view on {bind}:{port}: {e.Message}";
        }
        // The hub is attached only after the server is up, so a failed start leaves nothing
        // attached. The printed address comes from the server because port may be 0, where a free
        // one is picked.
        hub.Attach();
        Console.WriteLine($"quorlin: view on {_viewServer.address}");
        return null;
    }

    /// <summary>Whether a stop signal reached the view's host, which keeps it from ending the process itself.</summary>
    public bool viewStopRequested => _viewServer?.stopRequested ?? false;

    public void StopView()
    {
        // Runs even when no view was started. The hub is detached before the server is disposed,
        // and the call waits for the disposal to finish.
        ViewHub.Detach();
        _viewServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>Runs the game client headless: the runtime on the wall clock from scene 0.</summary>
internal static class GameCommand
{
    /// <summary>
    /// Steps the runtime until Ctrl+C, a stop request from the view's host, the game's own quit or
    /// the frame limit, and returns 0 for all four.
    /// </summary>
    public static int Run(string[] args)
    {
        // The store is opened only when parsing gave no fault, because ?? evaluates its right side
        // only on null; either message ends in exit code 2.
        if ((GameOptions.TryParse(args, scripted: false, out var o) ?? o.OpenStore()) is { } error) return Program.Usage(error);
        var stop = false;
        // Cancelling the event keeps the process alive, so the loop can end after its current
        // frame and the view is still closed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var runtime = o.Boot();
        if (o.StartView() is { } viewError) return Program.Usage(viewError);
        Log.Info($"quorlin: running {(o.view ? "with its view" : "headless")} from scene {Scenes.active.buildIndex} ({(o.frames > 0 ? o.frames + " frames" : "until Ctrl+C")})");
        while (!stop && !o.viewStopRequested && !Platform.quitRequested && (o.frames == 0 || runtime.FrameCount < o.frames)) runtime.Step();
        o.StopView();
        Log.Info($"quorlin: stopped after {runtime.FrameCount} frames");
        return 0;
    }
}

/// <summary>
/// Runs the game client from scene 0 under a script: taps, keys, touches, waits and checks, one
/// step after another after each frame. The first failed check prints one line and exits 1.
/// </summary>
internal static class ScriptCommand
{
    public static int Run(string[] args)
    {
        if (GameOptions.TryParse(args, scripted: true, out var o) is { } error) return Program.Usage(error);
        string text;
        try
        {
            var info = new FileInfo(o.script!);
            // A UTF-8 character takes at most four bytes, so a larger file must exceed MaxChars
            // and need not be read. A missing file skips this test and fails in ReadAllText, whose
            // exception is an IOException and is caught below.
            if (info.Exists && info.Length > ScriptParser.MaxChars * 4L) return Fail($"script {o.script}: file too large");
            text = File.ReadAllText(o.script!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"script {o.script}: {e.Message}");
        }
        var verbs = GameScriptVerbs.Add(ScriptVerbs.Standard());
        // The script is parsed before the store is opened and the game booted, so a faulty script
        // ends with exit code 1 and leaves the data folder untouched.
        if (!ScriptParser.TryParse(Path.GetFileName(o.script!), text, verbs, out var lines, out error)) return Fail("script " + error);
        if (o.OpenStore() is { } storeError) return Program.Usage(storeError);

        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var runtime = o.Boot();
        if (o.StartView() is { } viewError) return Program.Usage(viewError);
        var runner = new ScriptRunner(lines, verbs);
        var asked = System.Diagnostics.Stopwatch.StartNew();
        while (runner.status == ScriptStatus.Running)
        {
            // Each pass aborts, waits or runs one frame. The status is tested before the limit, so
            // with --frames 100 a script that finishes on frame 100 still passes.
            if (stop || o.viewStopRequested) runner.Abort("interrupted");
            else if (Platform.quitRequested) runner.Abort("the game quit");
            else if (o.frames > 0 && runtime.FrameCount >= o.frames) runner.Abort($"frame limit {o.frames} reached");
            else if (o.stepped && !NetworkService.MayAdvance(GameOptions.SteppedFrame))
            {
                // on game time the client never runs ahead of the server's time; the asks are spaced so a
                // server on the wall clock does not see a flood
                var ask = asked.Elapsed >= AskGap;
                // Restarted only when an ask goes out. Passes in between still call
                // AwaitServerTime, but with false, and no frame is counted while waiting.
                if (ask) asked.Restart();
                NetworkService.AwaitServerTime(ask);
                Thread.Sleep(1);
            }
            else
            {
                runtime.Step();
                // Follows the step, so the script acts on and checks the state of a completed
                // frame.
                runner.Advance();
            }
        }
        o.StopView();
        if (runner.status == ScriptStatus.Failed) return Fail("script failed: " + runner.failure);
        Console.WriteLine($"script passed: {lines.Count} steps in {runtime.Time:0.0} game seconds, {runtime.FrameCount} frames");
        return 0;
    }

    /// <summary>
    /// The shortest time between two asks, which allows at most 250 a second.
    /// </summary>
    private static readonly TimeSpan AskGap = TimeSpan.FromMilliseconds(4);

    private static int Fail(string line)
    {
        // Flushed first so that lines already written to standard output come out ahead of the
        // error line.
        Console.Out.Flush();
        Console.Error.WriteLine(line);
        return 1;
    }
}
