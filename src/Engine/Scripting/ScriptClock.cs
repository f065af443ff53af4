using System.Globalization;

namespace Quorlin.Engine.Scripting;

/// <summary>
/// A device clock set to a chosen moment that then runs on with the runtime's unscaled seconds (game
/// time on a stepped runtime), in the time zone of the moment's own offset.
/// </summary>
public sealed class ScriptClock : TimeProvider
{
    private static readonly string[] Forms =
        ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd"];

    private readonly DateTimeOffset _start;
    private readonly double _from;
    private readonly TimeZoneInfo _zone;

    public ScriptClock(DateTimeOffset start)
    {
        _start = start;
        _from = Runtime.Current.RealTime;
        _zone = TimeZoneInfo.CreateCustomTimeZone("script", start.Offset, "script", "script");
    }

    public override DateTimeOffset GetUtcNow() => _start.ToUniversalTime().AddSeconds(Runtime.Current.RealTime - _from);

    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <summary>An ISO-8601 date and time; without an offset it is UTC.</summary>
    public static bool TryParse(string text, out DateTimeOffset moment) =>
        DateTimeOffset.TryParseExact(text, Forms, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out moment);
}
