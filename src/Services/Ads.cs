using System.Globalization;
using Quorlin.Engine;

namespace Quorlin.Services;

/// <summary>How an advert ended, as its result callback hears it.</summary>
public enum AdResult { Failed, Skipped, Finished }

/// <summary>What the simulated service does when a placement is shown: the result, after a play time in real seconds.</summary>
public readonly record struct AdPlacement(AdResult result, float playSeconds);

/// <summary>The simulated ads service's behaviour: per placement name, its result and play time.</summary>
public sealed class AdsSettings
{
    public const string Interstitial = "video";
    public const string Rewarded = "rewardedVideo";

    public Dictionary<string, AdPlacement> placements { get; } = new(StringComparer.Ordinal);

    /// <summary>Both placements finish after one second.</summary>
    public static AdsSettings Default => Every(new AdPlacement(AdResult.Finished, 1f));

    public static AdsSettings Every(AdPlacement outcome)
    {
        var s = new AdsSettings();
        s.placements[Interstitial] = outcome;
        s.placements[Rewarded] = outcome;
        return s;
    }

    /// <summary>
    /// Reads "RESULT:SECONDS" for both placements, or a comma-separated list of "PLACEMENT=RESULT:SECONDS"
    /// (results finish, skip, fail), starting from the defaults: "skip:3", "video=fail:0,rewardedVideo=finish:30".
    /// </summary>
    public static bool TryParse(string text, out AdsSettings settings, out string error)
    {
        settings = Default;
        error = "";
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var eq = item.IndexOf('=');
            var placement = eq < 0 ? null : item[..eq];
            if (placement is "") { error = $"'{item}' names no placement"; return false; }
            if (!TryParseOutcome(eq < 0 ? item : item[(eq + 1)..], out var outcome))
            {
                error = $"'{item}' is not RESULT:SECONDS with a result of finish, skip or fail";
                return false;
            }
            if (placement is null) settings = Every(outcome);
            else settings.placements[placement] = outcome;
        }
        return true;
    }

    /// <summary>The settings in the form <see cref="TryParse"/> reads.</summary>
    public override string ToString() =>
        string.Join(",", placements.Select(p => $"{p.Key}={Words[(int)p.Value.result]}:{Seconds.Format(p.Value.playSeconds)}"));

    private static readonly string[] Words = ["fail", "skip", "finish"];

    private static bool TryParseOutcome(string text, out AdPlacement outcome)
    {
        outcome = default;
        var parts = text.Split(':');
        if (parts.Length != 2) return false;
        var result = Array.IndexOf(Words, parts[0]);
        if (result < 0 || !Seconds.TryParse(parts[1], out var seconds)) return false;
        outcome = new AdPlacement((AdResult)result, seconds);
        return true;
    }
}

/// <summary>
/// The ads service, simulated from <see cref="settings"/>: initialise it with the game's identifier,
/// then show a placement by name. The result reaches the callback once, on the main thread in a later
/// frame, after the placement's play time on the real clock. Showing before initialising, an unknown
/// placement or a show while another plays answers Failed at once in the next frame, with a log line.
/// </summary>
public static class AdsService
{
    private static string? _showing;

    public static AdsSettings settings { get; set; } = AdsSettings.Default;

    public static string? gameId { get; private set; }
    public static bool isInitialized => gameId is not null;
    /// <summary>The placement playing now, or null.</summary>
    public static string? showing => _showing;

    public static void Initialize(string gameId)
    {
        if (string.IsNullOrEmpty(gameId))
        {
            Log.Warning("ads: initialise needs a game id");
            return;
        }
        AdsService.gameId = gameId;
        Log.Info($"ads: initialised for game {gameId}");
    }

    public static void Show(string placement, Action<AdResult> resultCallback)
    {
        var refusal = !isInitialized ? "the service is not initialised"
            : !settings.placements.ContainsKey(placement) ? "there is no such placement"
            : _showing is not null ? $"'{_showing}' is still showing"
            : null;
        if (refusal is not null)
        {
            Log.Warning($"ads: cannot show '{placement}': {refusal}");
            ServiceCallbacks.Post(0, $"ads '{placement}'", () => resultCallback(AdResult.Failed));
            return;
        }
        var outcome = settings.placements[placement];
        _showing = placement;
        ServiceCallbacks.Post(outcome.playSeconds, $"ads '{placement}'", () =>
        {
            _showing = null;
            resultCallback(outcome.result);
        });
    }
}

internal static class Seconds
{
    /// <summary>A finite, non-negative number of seconds in invariant notation.</summary>
    public static bool TryParse(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0;

    public static string Format(float seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
