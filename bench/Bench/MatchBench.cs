using Quorlin.Bench.Match;

namespace Quorlin.Bench;

/// <summary>
/// A whole online round: three clients and the bots of the free slots in a level of the build,
/// crowded (six enemies standing at every enemy spawner of the sector, grenades thrown, ragdolls and
/// sinking corpses), through the in-process relay at 40 Hz on virtual clocks. Each frame the clients step
/// side by side, the first on the host thread and each other on a thread of its own, as each would on its own device, and the frame ends when all
/// have stepped (with --in-turn, one after another on one thread, as before). Wall-time figures are the
/// frames' as they ran; processor time and bytes are counted on each thread and summed, so they compare
/// across the two ways. The round is the first thing of the process to use client contexts, so each of its clients
/// loads its own copy of the game, precompiled where the build made it so, and the whole-round figure
/// pays for that and for compiling again what runs often; the steady figure counts the frames from
/// 30 s on. The baseline is the same three clients in a room on an empty level for as many frames.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "a crowded 180 s online round of three clients and three bots stepped side by side (--in-turn: on one thread), in simulated seconds per wall second (steady and whole), vs an empty level";

    private const string Map = "map1";
    private const int Sector = 0;
    private const double SteadyGoal = 100, WholeGoal = 60;

    public void Run(BenchOptions options)
    {
        // quick: the first 45 s of the round only; smoke: a round the master ends after 5 s, to its result screens,
        // then the empty level on the round's contexts, since nothing is measured
        var sideBySide = !options.InTurn;
        var round = options.Smoke ? MatchRound.Run(Map, Sector, Map, roundSeconds: 5, crowd: true, fresh: false, sideBySide: sideBySide)
            : MatchRound.Run(Map, Sector, Map, fixedFrames: options.Quick ? 45 * MatchRound.Hz : 0, crowd: true, fresh: false, sideBySide: sideBySide);
        // the same round again on the contexts the first left, their code compiled: what the round costs without its start-up
        var warm = options.Smoke ? null : MatchRound.Run(Map, Sector, Map, fixedFrames: round.frames, crowd: true, fresh: false, sideBySide: sideBySide);
        var empty = MatchRound.Run(Map, Sector, MatchBenchClient.EmptyLevel, fixedFrames: round.frames, fresh: !options.Smoke, sideBySide: sideBySide);

        Console.WriteLine($"   {Map} sector {Sector}, {MatchRound.Factions.Length} clients {(sideBySide ? "side by side, the first on the host thread and each other on its own" : "in turn on one thread")}, {round.frames} frames at {MatchRound.Hz} Hz " +
                          $"({round.simulatedSeconds:F0} s simulated); peak {round.peakPlayers} player objects, {round.peakEnemies} enemies " +
                          $"({BenchCrowd.PerSpawner} at each of {round.crowdSpawners} enemy spawners), {round.botSpawners} bot spawners on the master");
        Console.WriteLine($"   simulated seconds per wall second: steady frames (from {MatchRound.SteadyFromSeconds} s) {round.steadySpeed:F0}, goal {SteadyGoal} or more: {Verdict(round.steadySpeed >= SteadyGoal)}; " +
                          $"whole round with its start-up {round.wholeSpeed:F0}, goal {WholeGoal} or more: {Verdict(round.wholeSpeed >= WholeGoal)}; " +
                          $"empty level {empty.speed:F0}, ratio round/empty {round.speed / empty.speed:F2}x");
        Console.WriteLine($"   JIT: {round.jit.seconds:F2} s on all threads (recompiling runs beside the frames) during the round's {round.wholeSeconds:F2} s wall ({100 * round.jit.seconds / round.wholeSeconds:F0} %), " +
                          (round.jitClients is { } jc
                              ? $"{jc.seconds:F2} s of it on the client threads and {round.jitStepping.seconds:F2} on the host's; {round.jit.methods} methods compiled, {jc.methods} on the client threads, {round.jitStepping.methods} on the host's; "
                              : $"{round.jitStepping.seconds:F2} s of it on the stepping thread; {round.jit.methods} methods compiled, {round.jitStepping.methods} on the stepping thread; ") +
                          (MatchRound.Precompiled is null ? "each client compiled the game" : "each client loaded a precompiled copy of the game"));
        Console.WriteLine($"   wall s before the level load (host, clients' boot, connections, room): {round.setupSeconds:F2}" +
                          $"; of the frames' first {MatchRound.EarlySeconds} s (the level load and the first spawns): {round.earlySeconds:F2}" +
                          (warm is null ? "" : $"; the same round again on the contexts it left, compiled: steady {warm.steadySpeed:F0}, whole {warm.wholeSpeed:F0}, " +
                                               $"{warm.wholeSeconds:F2} s wall ({warm.setupSeconds:F2} before the level load, {warm.earlySeconds:F2} of the first {MatchRound.EarlySeconds} s), {warm.jit.seconds:F2} s compiling"));
        Console.WriteLine($"   wall ms per frame of all three clients{(sideBySide ? " together" : "")}: steady {(round.steadyFrames > 0 ? round.steadyWallSeconds * 1000 / round.steadyFrames : 0):F3}, " +
                          $"whole round {round.wallSeconds * 1000 / round.frames:F3}, empty level {empty.wallSeconds * 1000 / empty.frames:F3}");
        if (round.clientStepCpu is { } stepCpu)
            Console.WriteLine($"   processor ms per frame of the clients' steps on their threads: {Cpu(stepCpu, round)}");
        if (round.clientCpu is { } clientCpu)
            Console.WriteLine($"   processor ms per frame of the client threads (all clients but the first, which steps on the host thread) with their spins for work (their waits for a processor left out): {Cpu(clientCpu, round)}");
        if (round.cpuSeconds is { } cpu)
            Console.WriteLine($"   processor ms per frame of the {(sideBySide ? "host thread (relay, hand-offs and waits; the first client's steps left out)" : "stepping thread")} (its waits for a processor left out): " +
                              $"steady {Ms(cpu.steady, round.steadyFrames):F3}, whole round {Ms(cpu.frames, round.frames):F3}");
        Console.WriteLine($"   bytes allocated per frame{(sideBySide ? ", summed over the host and client threads" : "")}: steady {(round.steadyFrames > 0 ? round.steadyBytes / round.steadyFrames : 0)}, " +
                          $"whole round {round.bytes / round.frames}, empty level {empty.bytes / empty.frames}");
        Console.WriteLine($"   steady frames in which no client made or destroyed anything: {round.calm.frames} of {round.steadyFrames}, {PerFrame(round.calm)} bytes per frame; " +
                          $"of them without a remote call made or received: {round.callFree.frames}, {PerFrame(round.callFree)} bytes per frame");
        Console.WriteLine($"   calm frames that allocated anything: {round.calmAllocating.Count} of {round.calm.frames}" +
                          (round.calmAllocating.Count > 0 ? $", the most {round.calmAllocating.Max(f => f.bytes)} bytes" : ""));
        if (options.Digest)
            Console.WriteLine($"   digest: round {string.Join(" ", round.digests.Select(d => d.ToString("x16")))}" +
                              (warm is null ? "" : $"; again {string.Join(" ", warm.digests.Select(d => d.ToString("x16")))}"));
    }

    private static string Verdict(bool met) => met ? "met" : "not met";

    private static double Ms(double seconds, int frames) => frames > 0 ? seconds * 1000 / frames : 0;

    private static string Cpu(MatchRound.ClientCpu cpu, MatchRound.Result round) =>
        $"summed steady {Ms(cpu.steady, round.steadyFrames):F3}, whole round {Ms(cpu.frames, round.frames):F3}; " +
        $"the busiest client steady {Ms(cpu.busiestSteady, round.steadyFrames):F3}, whole round {Ms(cpu.busiestFrames, round.frames):F3}";

    private static long PerFrame((int frames, long bytes) part) => part.frames > 0 ? part.bytes / part.frames : 0;
}
