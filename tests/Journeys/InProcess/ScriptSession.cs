using Quorlin.Content.Scripting;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Engine.Scripting;

namespace Quorlin.Journeys.Tests;

/// <summary>
/// One script from the repository's scripts folder run in process, inside a test or inside one client
/// of the test host (its statics are that client's own): the game from scene 0 on a store in a folder.
/// </summary>
public static class ScriptSession
{
    private static ScriptRunner? _runner;

    public static string ScriptPath(string file) => Path.Combine(AppContext.BaseDirectory, "scripts", file);

    /// <summary>
    /// Reads the script and boots scene 0 on the store in <paramref name="data"/>, on a device with that
    /// system language and a clock from that moment, as the script command's options set them; the answer is
    /// a read fault or "".
    /// </summary>
    public static string Start(string file, string data, string? language = null, DateTimeOffset? clock = null)
    {
        var verbs = GameScriptVerbs.Add(ScriptVerbs.Standard());
        if (!ScriptParser.TryParse(file, File.ReadAllText(ScriptPath(file)), verbs, out var lines, out var error)) return error;
        if (language is not null) Platform.systemLanguage = language;
        if (clock is { } start) Platform.clock = new ScriptClock(start);
        Preferences.Store = new FilePreferencesStore(data);
        GameContent.RegisterAll();
        Scenes.LoadNow(0);
        _runner = new ScriptRunner(lines, verbs);
        return "";
    }

    public static void Advance() => _runner!.Advance();

    public static bool running => _runner!.status == ScriptStatus.Running;

    /// <summary>"passed", or the failure line.</summary>
    public static string outcome => _runner!.status switch
    {
        ScriptStatus.Passed => "passed",
        ScriptStatus.Failed => _runner.failure,
        _ => $"still at {_runner.currentLine?.where} ({_runner.currentLine?.source}) after {Runtime.Current.Time:0.0} s",
    };

    /// <summary>Runs the script alone on a fresh stepped runtime for at most <paramref name="gameSeconds"/>.</summary>
    public static string RunAlone(string file, string data, float gameSeconds, int seed = 1, string? language = null, DateTimeOffset? clock = null)
    {
        var rt = Runtime.CreateStepped(1f / 30f, seed);
        var error = Start(file, data, language, clock);
        if (error != "") return error;
        while (running && rt.Time < gameSeconds)
        {
            rt.Step();
            Advance();
        }
        return outcome;
    }
}
