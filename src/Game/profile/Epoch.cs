using Quorlin.Engine;

/// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, the time base of cooldowns and block periods.</summary>
public static class Epoch
{
    /// <summary>The device's clock (<see cref="Platform.clock"/>), read by <see cref="Current"/>; tests put a controllable one here.</summary>
    public static TimeProvider Clock { get => Platform.clock; set => Platform.clock = value; }

    public static long Current() => (long)(Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;

    public static long SecondsElapsed(long t1) => Current() - t1;

    public static long SecondsElapsed(long t1, long t2) => t1 - t2;
}
