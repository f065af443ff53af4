using System.Diagnostics;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Bench.Match;

/// <summary>What runs inside each client of the match benchmark.</summary>
public static class MatchBenchClient
{
    public const string RoomName = "bench";
    /// <summary>A level with nothing in it but a camera: the same clients' cost without the game.</summary>
    public const string EmptyLevel = "bench.empty";
    private const string GrenadeItem = "gr0";

    /// <summary>As quick play sets a member up: the faction chosen in the menu, the room's level stored, the member's properties; grenades to throw.</summary>
    public static void Boot(int faction, string map, int sector)
    {
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        Scenes.Register(EmptyLevel, 90, _ => new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera }.AddComponent<Camera>());
        var profile = GameSetup.ChooseFaction(faction);
        var grenades = profile.getItemByName(GrenadeItem);
        grenades.pcs = BenchCrowd.Grenades;
        grenades.avail = grenades.en = true;
        profile.setItemByName(GrenadeItem, grenades);
        Preferences.SetString(LevelManager.LocationNameKey, map);
        Preferences.SetInt(LevelManager.LocationNumKey, sector);
        Preferences.Save();
        NetworkService.automaticallySyncScene = true;
        NetworkService.nickName = "Bench" + faction;
        NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?>
        {
            ["fraction"] = profile.currentFraction,
            ["name"] = "Bench" + faction,
            ["Ready"] = false,
            ["f_dummy"] = 0,
        });
    }

    public static bool Connected() => NetworkService.state == ClientState.ConnectedToMaster;

    public static bool InRoom() => NetworkService.inRoom;

    public static void Create(string map, int sector) =>
        NetworkService.CreateRoom(RoomName, new RoomOptions
        {
            maxPlayers = 6,
            customRoomProperties = new() { ["mapName"] = map, ["sectorID"] = sector },
        });

    public static void Join() => NetworkService.JoinRoom(RoomName);

    public static void Load(string scene) => NetworkService.LoadLevel(scene);

    public static bool Arrived(string scene) => Scenes.active.name == scene && NetworkService.isMessageQueueRunning;

    public static bool RoundFinished() => PlayerSpawn.mpRoundFinished;

    /// <summary>On the master: the round ends <paramref name="seconds"/> from now for everyone, as its round clock tells the room.</summary>
    public static void EndRoundIn(double seconds) =>
        PlayerSpawn.instance!.pView!.RPC(nameof(PlayerSpawn.RPC_SetRoundEndTime), RpcTarget.All, NetworkService.serverTime + seconds);

    public static int Players() => SceneObject.FindComponents<AttackHandler>().Length;

    public static int BotSpawners() => Scenes.active.GetRootObjects().Count(o => o.name.StartsWith(ResourceNames.BotSpawner, StringComparison.Ordinal));

    public static int Enemies() => SceneObject.FindComponents<BaseCreatureManager>().Length;

    /// <summary>The crowd of a full round starts on this client (enemies on the master, grenades everywhere).</summary>
    public static void StartCrowd() => new SceneObject("bench crowd").AddComponent<BenchCrowd>();

    public static int CrowdSpawners() => BenchCrowd.spawners;

    /// <summary>Objects and components made or destroyed here so far, and remote calls made or delivered.</summary>
    public static (long lives, long calls) Changes() => (Runtime.Current.LifeChanges, NetworkService.remoteCalls);

    public static ulong Digest() => StateDigest.Current();
}

/// <summary>One room of three clients through the in-process relay, stepped in turn on one thread or side by side, each on its own.</summary>
public static class MatchRound
{
    public const int Hz = 40;
    public static readonly int[] Factions = [0, 0, 1];
    /// <summary>Frames from this far into the level count as steady: the crowd stands and the code it runs is compiled.</summary>
    public const int SteadyFromSeconds = 30;
    /// <summary>Frames up to this far into the level pay most of the round's start-up: the level load, the first spawns, code run for the first time.</summary>
    public const int EarlySeconds = 10;

    /// <summary>The bench's build puts precompiled copies of the game here; without them each client compiles it.</summary>
    public static string? Precompiled =>
        Path.Combine(AppContext.BaseDirectory, "precompiled") is var dir && Directory.Exists(dir) ? dir : null;

    /// <param name="frames">frames stepped, from the level load to the round end</param>
    /// <param name="wallSeconds">wall time of those frames</param>
    /// <param name="wholeSeconds">wall time of the whole run: the host, the connections and the room as well</param>
    /// <param name="steadyFrames">frames from <see cref="SteadyFromSeconds"/> on, with their wall time and allocation</param>
    /// <param name="calm">of the steady frames, those in which no client made or destroyed anything, with their allocation</param>
    /// <param name="calmAllocating">the calm frames that allocated anything, each with its bytes, in order</param>
    /// <param name="callFree">of the calm frames, those in which no client made or received a remote call, with their allocation</param>
    /// <param name="setupSeconds">wall time from the start of the run to the level load: the host, the clients' boot, their connections and the room</param>
    /// <param name="earlySeconds">wall time of the frames up to <see cref="EarlySeconds"/> (of them all in a shorter run)</param>
    /// <param name="jit">the compiler's work during the whole run on all threads</param>
    /// <param name="jitStepping">of it, on the stepping thread (side by side, the host's: the relays and the hand-offs): compiling that the frames wait for</param>
    /// <param name="jitClients">side by side, of it on the clients' threads, which the frames wait for too</param>
    /// <param name="peakPlayers">most player objects (humans and bots) the master saw at once</param>
    /// <param name="peakEnemies">most zombies and monsters the master saw at once</param>
    /// <param name="crowdSpawners">enemy spawners the crowd kept full (0 without a crowd)</param>
    /// <param name="cpuSeconds">the stepping thread's processor time over the frames and over the steady ones, where the system tells it (side by side, the host's thread without the client steps it ran)</param>
    /// <param name="clientCpu">side by side, the processor time of the clients' own threads (not the first client's, which steps on the host thread) over the frames and the steady ones, summed and of the busiest client, their waits for work as well</param>
    /// <param name="clientStepCpu">the same of their steps only</param>
    /// <param name="digests">each client's <see cref="StateDigest"/> at the end, in joining order</param>
    public sealed record Result(int frames, double wallSeconds, double wholeSeconds, long bytes, int steadyFrames, double steadyWallSeconds, long steadyBytes,
        (int frames, long bytes) calm, IReadOnlyList<(int frame, long bytes)> calmAllocating, (int frames, long bytes) callFree,
        double setupSeconds, double earlySeconds, Compiled jit, Compiled jitStepping, Compiled? jitClients, int peakPlayers, int peakEnemies, int botSpawners, int crowdSpawners,
        (double frames, double steady)? cpuSeconds, ClientCpu? clientCpu, ClientCpu? clientStepCpu, IReadOnlyList<ulong> digests)
    {
        public double simulatedSeconds => (double)frames / Hz;
        public double speed => simulatedSeconds / wallSeconds;
        public double wholeSpeed => simulatedSeconds / wholeSeconds;
        public double steadySpeed => steadyWallSeconds > 0 ? steadyFrames / (double)Hz / steadyWallSeconds : 0;
    }

    /// <summary>Processor seconds of the clients' threads: summed over the frames and the steady ones, and the busiest client's.</summary>
    public sealed record ClientCpu(double frames, double steady, double busiestFrames, double busiestSteady);

    /// <summary>Time spent compiling and methods compiled, on all threads or on the calling one.</summary>
    public readonly record struct Compiled(double seconds, long methods)
    {
        public static Compiled Now(bool currentThread) =>
            new(System.Runtime.JitInfo.GetCompilationTime(currentThread).TotalSeconds, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread));

        public static Compiled operator -(Compiled a, Compiled b) => new(a.seconds - b.seconds, a.methods - b.methods);
    }

    /// <summary>
    /// The three clients meet in a room on <paramref name="map"/>'s sector and the master loads
    /// <paramref name="scene"/>; stepped until every client's round has finished and a second more
    /// (the result screens open), or for <paramref name="fixedFrames"/> when given (a scene without a
    /// round). With <paramref name="roundSeconds"/> the master ends the round after that many seconds;
    /// with <paramref name="crowd"/> every client runs <see cref="BenchCrowd"/> once it has arrived.
    /// Without <paramref name="fresh"/> the clients take the contexts an earlier run left, compiled already, or new ones that stay for later runs.
    /// With <paramref name="exactFrameBytes"/> each steady frame's count starts with a collection, which empties the thread's
    /// allocation buffer: the runtime can count a buffer's unused rest as allocated when it retires the buffer while other
    /// threads allocate. Exact, for a test, at the price of a collection a frame that a bench need not pay.
    /// With <paramref name="sideBySide"/> the clients step at the same time, each on its own thread: a frame's bytes are the host
    /// thread's and each client thread's own count around its step, summed, and the whole round's every thread's.
    /// </summary>
    public static Result Run(string map, int sector, string scene, int fixedFrames = 0, int roundSeconds = 0, bool crowd = false, bool fresh = true,
        bool exactFrameBytes = false, bool sideBySide = false)
    {
        var (jitBefore, jitSteppingBefore) = (Compiled.Now(false), Compiled.Now(true));
        var whole = Stopwatch.StartNew();
        using var host = new MultiClientHost(1f / Hz) { freshContexts = fresh, precompiled = Precompiled, sideBySide = sideBySide };
        var clients = new List<GameClient>();
        // side by side the clients boot at the same time, each on the thread it steps on, and join the room in turn
        var booting = new List<GameClient>();
        foreach (var f in Factions)
        {
            var faction = f;
            booting.Add(host.BootClient(() => MatchBenchClient.Boot(faction, map, sector)));
        }
        foreach (var b in booting)
        {
            var c = host.Admit(b);
            c.Run(() => NetworkService.Connect("quorlin.1.0_tier1"));
            if (!host.StepUntil(() => c.Run(MatchBenchClient.Connected))) throw new InvalidOperationException($"{c.name} did not connect");
            if (clients.Count == 0) c.Run(() => MatchBenchClient.Create(map, sector));
            else c.Run(MatchBenchClient.Join);
            if (!host.StepUntil(() => c.Run(MatchBenchClient.InRoom))) throw new InvalidOperationException($"{c.name} did not enter the room");
            clients.Add(c);
        }
        var master = clients[0];

        var setup = whole.Elapsed.TotalSeconds;
        // side by side each client thread's own figures, read on it; in turn its calls run on this thread, whose own figures hold them
        // side by side the first client steps on this thread, whose own figures hold it
        var threaded = sideBySide ? clients.Where(c => c.ownThread).ToList() : [];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread() + threaded.Sum(c => c.Run(GC.GetAllocatedBytesForCurrentThread));
        var cpuAtLoad = ThreadClock.Seconds();
        double? cpuAtSteady = null;
        var clientCpuAtLoad = sideBySide ? threaded.Select(c => c.Run(ThreadClock.Seconds)).ToArray() : null;
        double?[]? clientCpuAtSteady = null;
        var stepCpuAtLoad = clients.Select(c => (double?)c.stepProcessorSeconds).ToArray();
        double?[]? stepCpuAtSteady = null;
        var sw = Stopwatch.StartNew();
        master.Run(() => MatchBenchClient.Load(scene));
        var limit = fixedFrames > 0 ? fixedFrames : 200 * Hz;
        var steadyFrom = SteadyFromSeconds * Hz;
        var crowded = new HashSet<GameClient>();
        int frames, peakPlayers = 0, peakEnemies = 0, finishedAt = 0;
        var steadyStart = TimeSpan.Zero;
        TimeSpan? early = null;
        long steadyBytes = 0;
        (int frames, long bytes) calm = default, callFree = default;
        var calmAllocating = new List<(int frame, long bytes)>();
        // static, with the clients passed: a capture would put them in the closure that crosses into each client
        static (long lives, long calls) Changes(List<GameClient> clients)
        {
            (long lives, long calls) sum = default;
            foreach (var c in clients)
            {
                var (lives, calls) = c.Run(MatchBenchClient.Changes);
                sum = (sum.lives + lives, sum.calls + calls);
            }
            return sum;
        }
        for (frames = 0; frames < limit; frames++)
        {
            if (frames == EarlySeconds * Hz) early = sw.Elapsed;
            if (frames == steadyFrom)
            {
                steadyStart = sw.Elapsed;
                cpuAtSteady = ThreadClock.Seconds();
                if (sideBySide) clientCpuAtSteady = threaded.Select(c => c.Run(ThreadClock.Seconds)).ToArray();
                stepCpuAtSteady = clients.Select(c => (double?)c.stepProcessorSeconds).ToArray();
            }
            if (frames >= steadyFrom)
            {
                // each frame's changes are read outside its time and its bytes
                sw.Stop();
                var before = Changes(clients);
                if (exactFrameBytes) GC.Collect(0);
                var bytesAtStart = GC.GetAllocatedBytesForCurrentThread() + StepBytes(clients);
                sw.Start();
                host.Step();
                sw.Stop();
                var used = GC.GetAllocatedBytesForCurrentThread() + StepBytes(clients) - bytesAtStart;
                var after = Changes(clients);
                sw.Start();
                steadyBytes += used;
                if (after.lives == before.lives)
                {
                    calm = (calm.frames + 1, calm.bytes + used);
                    if (used > 0) calmAllocating.Add((frames, used));
                    if (after.calls == before.calls) callFree = (callFree.frames + 1, callFree.bytes + used);
                }
            }
            else host.Step();
            // sampled once a second, outside the round's time: the reads cross into the clients
            if (frames % Hz != 0) continue;
            sw.Stop();
            if (crowd)
                foreach (var c in clients)
                    if (!crowded.Contains(c) && c.Run(() => MatchBenchClient.Arrived(scene)))
                    {
                        c.Run(MatchBenchClient.StartCrowd);
                        crowded.Add(c);
                    }
            peakPlayers = Math.Max(peakPlayers, master.Run(MatchBenchClient.Players));
            peakEnemies = Math.Max(peakEnemies, master.Run(MatchBenchClient.Enemies));
            if (roundSeconds > 0 && frames == roundSeconds * Hz) master.Run(() => MatchBenchClient.EndRoundIn(1.0));
            if (fixedFrames == 0 && finishedAt == 0 && clients.All(c => c.Run(MatchBenchClient.RoundFinished))) finishedAt = frames;
            sw.Start();
            if (fixedFrames == 0 && finishedAt > 0 && frames >= finishedAt + Hz) break;
        }
        var wall = sw.Elapsed;
        var cpuAtEnd = ThreadClock.Seconds();
        var clientCpuAtEnd = sideBySide ? threaded.Select(c => c.Run(ThreadClock.Seconds)).ToArray() : null;
        var steadyFrames = Math.Max(0, frames - steadyFrom);
        var bytes = GC.GetAllocatedBytesForCurrentThread() + threaded.Sum(c => c.Run(GC.GetAllocatedBytesForCurrentThread)) - bytesBefore;
        if (fixedFrames == 0 && finishedAt == 0) throw new InvalidOperationException($"the round did not finish on every client in {frames / Hz} s");
        if (!clients.All(c => c.Run(() => MatchBenchClient.Arrived(scene)))) throw new InvalidOperationException($"not every client reached {scene}");
        var (jit, jitStepping) = (Compiled.Now(false) - jitBefore, Compiled.Now(true) - jitSteppingBefore);
        var stepCpuAtEnd = clients.Select(c => (double?)c.stepProcessorSeconds).ToArray();
        // the host thread's figure is its own work: the steps it ran for a client are in the clients' figures
        var (hostSteps, hostStepsSteady) = (0.0, 0.0);
        for (var i = 0; i < clients.Count; i++)
            if (sideBySide && !clients[i].ownThread)
                (hostSteps, hostStepsSteady) = (hostSteps + (stepCpuAtEnd[i] - stepCpuAtLoad[i] ?? 0), hostStepsSteady + (stepCpuAtEnd[i] - stepCpuAtSteady?[i] ?? 0));
        // a client's thread began with this run
        Compiled? jitClients = sideBySide ? threaded.Select(c => c.Run(ThreadJit)).Aggregate(new Compiled(), (sum, t) => new(sum.seconds + t.seconds, sum.methods + t.methods)) : null;
        return new Result(frames, wall.TotalSeconds, whole.Elapsed.TotalSeconds, bytes, steadyFrames, steadyFrames > 0 ? (wall - steadyStart).TotalSeconds : 0, steadyBytes,
            calm, calmAllocating, callFree, setup, (early ?? wall).TotalSeconds, jit, jitStepping, jitClients, peakPlayers, peakEnemies, master.Run(MatchBenchClient.BotSpawners),
            crowd ? master.Run(MatchBenchClient.CrowdSpawners) : 0, cpuAtEnd - cpuAtLoad is { } cpu ? (cpu - hostSteps, (cpuAtEnd - cpuAtSteady ?? 0) - hostStepsSteady) : null,
            Spent(clientCpuAtLoad, clientCpuAtSteady, clientCpuAtEnd),
            sideBySide ? Spent(stepCpuAtLoad, stepCpuAtSteady, stepCpuAtEnd) : null, clients.Select(c => c.Run(MatchBenchClient.Digest)).ToList());
    }

    private static long StepBytes(List<GameClient> clients)
    {
        long sum = 0;
        foreach (var c in clients) sum += c.stepBytes;
        return sum;
    }

    private static ClientCpu? Spent(double?[]? atLoad, double?[]? atSteady, double?[]? atEnd)
    {
        if (atLoad is null || atEnd is null || atLoad.Concat(atEnd).Any(t => t is null)) return null;
        var frames = atEnd.Zip(atLoad, (e, l) => e!.Value - l!.Value).ToArray();
        var steady = atSteady is null ? new double[frames.Length] : atEnd.Zip(atSteady, (e, s) => e!.Value - (s ?? e.Value)).ToArray();
        return new ClientCpu(frames.Sum(), steady.Sum(), frames.Max(), steady.Max());
    }

    /// <summary>The calling thread's compiling since it began, in framework types: it is read inside a client.</summary>
    private static (double seconds, long methods) ThreadJit() =>
        (System.Runtime.JitInfo.GetCompilationTime(true).TotalSeconds, System.Runtime.JitInfo.GetCompiledMethodCount(true));
}
