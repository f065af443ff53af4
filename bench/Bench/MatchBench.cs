using Quorlin.Bench.Match;

namespace Quorlin.Bench;

/// <summary>
/// A whole online round: three clients and the bots of the free slots in a level of the build,
/// enemies on, through the in-process relay at 40 Hz on virtual clocks, all stepped on one thread.
/// The baseline is the same three clients in a room on an empty level for as many frames.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "a 180 s online round of three clients and three bots, in simulated seconds per wall second, vs an empty level";

    private const string Map = "map1";
    private const int Sector = 0;

    public void Run(BenchOptions options)
    {
        // the first run pays for the code's first use
        if (!options.Smoke) MatchRound.Run(Map, Sector, MatchBenchClient.EmptyLevel, fixedFrames: 10 * MatchRound.Hz);
        // quick: the first 30 s of the round only; smoke: a round the master ends after 5 s, to its result screens
        var round = options.Smoke ? MatchRound.Run(Map, Sector, Map, roundSeconds: 5)
            : MatchRound.Run(Map, Sector, Map, fixedFrames: options.Quick ? 30 * MatchRound.Hz : 0);
        var empty = MatchRound.Run(Map, Sector, MatchBenchClient.EmptyLevel, fixedFrames: round.frames);

        Console.WriteLine($"   {Map} sector {Sector}, {MatchRound.Factions.Length} clients, {round.frames} frames at {MatchRound.Hz} Hz " +
                          $"({round.simulatedSeconds:F0} s simulated); peak {round.peakPlayers} player objects, {round.peakEnemies} enemies, " +
                          $"{round.botSpawners} bot spawners on the master");
        Console.WriteLine($"   simulated seconds per wall second: round {round.speed:F0}, empty level {empty.speed:F0}; " +
                          $"ratio round/empty {round.speed / empty.speed:F2}x; goal 100 or more: {(round.speed >= 100 ? "met" : "not met")}");
        Console.WriteLine($"   wall ms per frame of all three clients: round {round.wallSeconds * 1000 / round.frames:F3}, " +
                          $"empty level {empty.wallSeconds * 1000 / empty.frames:F3}");
        Console.WriteLine($"   bytes allocated per frame: round {round.bytes / round.frames}, empty level {empty.bytes / empty.frames}");
    }
}
