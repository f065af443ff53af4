using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Services;

namespace Quorlin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Commands.TryRun(args, out var exitCode)) return exitCode;
        var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "game";
        var rest = command == "game" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? args : args[1..];
        return command switch
        {
            "game" => GameCommand.Run(rest),
            _ => Usage($"unknown command '{command}'"),
        };
    }

    internal static int Usage(string? error = null)
    {
        if (error is not null) Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: quorlin [game] [--frames N] [--data DIR] [--ads ADS] [--signin SIGNIN]");
        Console.Error.WriteLine("       quorlin relay [--port N] [--bind IP] [--stdin-stop]");
        Console.Error.WriteLine("  ADS: RESULT:SECONDS, or PLACEMENT=RESULT:SECONDS,... with a result of finish, skip or fail (default finish:1)");
        Console.Error.WriteLine("  SIGNIN: signed-in:NAME, accept:SECONDS:NAME, decline:SECONDS or no-answer (default decline:2)");
        return 2;
    }
}

/// <summary>Runs the game client headless: the runtime on the wall clock from scene 0.</summary>
internal static class GameCommand
{
    public static int Run(string[] args)
    {
        var frames = 0L;
        string? data = null;
        var ads = AdsSettings.Default;
        var signIn = SignInSettings.Default;
        string error;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && long.TryParse(args[i + 1], out var n) && n >= 0: frames = n; i++; break;
                case "--data" when i + 1 < args.Length: data = args[++i]; break;
                case "--ads" when i + 1 < args.Length:
                    if (!AdsSettings.TryParse(args[++i], out ads, out error)) return Program.Usage("--ads: " + error);
                    break;
                case "--signin" when i + 1 < args.Length:
                    if (!SignInSettings.TryParse(args[++i], out signIn, out error)) return Program.Usage("--signin: " + error);
                    break;
                default: return Program.Usage($"bad argument '{args[i]}'");
            }
        }
        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var runtime = Runtime.CreateRealTime(targetFrameRate: 60);
        // after the runtime: a new one puts the services back to their defaults
        AdsService.settings = ads;
        SignInService.settings = signIn;
        Log.Info($"quorlin: simulated ads {ads}; sign-in {signIn}");
        Preferences.Store = new FilePreferencesStore(FilePreferencesStore.DefaultFolder(data));
        GameContent.RegisterAll();
        Scenes.LoadNow(0);
        Log.Info($"quorlin: running headless from scene {Scenes.active.buildIndex} ({(frames > 0 ? frames + " frames" : "until Ctrl+C")})");
        while (!stop && !Platform.quitRequested && (frames == 0 || runtime.FrameCount < frames)) runtime.Step();
        Log.Info($"quorlin: stopped after {runtime.FrameCount} frames");
        return 0;
    }
}
