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

    /// <summary>As quick play sets a member up: the faction chosen in the menu, the room's level stored, the member's properties.</summary>
    public static void Boot(int faction, string map, int sector)
    {
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        Scenes.Register(EmptyLevel, 90, _ => new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera }.AddComponent<Camera>());
        var profile = GameSetup.ChooseFaction(faction);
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
}

/// <summary>One room of three clients through the in-process relay, stepped on one thread.</summary>
public static class MatchRound
{
    public const int Hz = 40;
    public static readonly int[] Factions = [0, 0, 1];

    /// <param name="frames">frames stepped, from the level load to the round end</param>
    /// <param name="peakPlayers">most player objects (humans and bots) the master saw at once</param>
    /// <param name="peakEnemies">most zombies and monsters the master saw at once</param>
    public sealed record Result(int frames, double wallSeconds, long bytes, int peakPlayers, int peakEnemies, int botSpawners)
    {
        public double simulatedSeconds => (double)frames / Hz;
        public double speed => simulatedSeconds / wallSeconds;
    }

    /// <summary>
    /// The three clients meet in a room on <paramref name="map"/>'s sector and the master loads
    /// <paramref name="scene"/>; stepped until every client's round has finished and a second more
    /// (the result screens open), or for <paramref name="fixedFrames"/> when given (a scene without a
    /// round). With <paramref name="roundSeconds"/> the master ends the round after that many seconds.
    /// </summary>
    public static Result Run(string map, int sector, string scene, int fixedFrames = 0, int roundSeconds = 0)
    {
        using var host = new MultiClientHost(1f / Hz);
        var clients = new List<GameClient>();
        foreach (var f in Factions)
        {
            var faction = f;
            var c = host.AddClient(() => MatchBenchClient.Boot(faction, map, sector));
            c.Run(() => NetworkService.Connect("quorlin.1.0_tier1"));
            if (!host.StepUntil(() => c.Run(MatchBenchClient.Connected))) throw new InvalidOperationException($"{c.name} did not connect");
            if (clients.Count == 0) c.Run(() => MatchBenchClient.Create(map, sector));
            else c.Run(MatchBenchClient.Join);
            if (!host.StepUntil(() => c.Run(MatchBenchClient.InRoom))) throw new InvalidOperationException($"{c.name} did not enter the room");
            clients.Add(c);
        }
        var master = clients[0];

        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        master.Run(() => MatchBenchClient.Load(scene));
        var limit = fixedFrames > 0 ? fixedFrames : 200 * Hz;
        int frames, peakPlayers = 0, peakEnemies = 0, finishedAt = 0;
        for (frames = 0; frames < limit; frames++)
        {
            host.Step();
            // sampled once a second: the reads cross into the clients
            if (frames % Hz != 0) continue;
            peakPlayers = Math.Max(peakPlayers, master.Run(MatchBenchClient.Players));
            peakEnemies = Math.Max(peakEnemies, master.Run(MatchBenchClient.Enemies));
            if (roundSeconds > 0 && frames == roundSeconds * Hz) master.Run(() => MatchBenchClient.EndRoundIn(1.0));
            if (fixedFrames > 0) continue;
            if (finishedAt == 0 && clients.All(c => c.Run(MatchBenchClient.RoundFinished))) finishedAt = frames;
            if (finishedAt > 0 && frames >= finishedAt + Hz) break;
        }
        var wall = sw.Elapsed.TotalSeconds;
        if (fixedFrames == 0 && finishedAt == 0) throw new InvalidOperationException($"the round did not finish on every client in {frames / Hz} s");
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (!clients.All(c => c.Run(() => MatchBenchClient.Arrived(scene)))) throw new InvalidOperationException($"not every client reached {scene}");
        return new Result(frames, wall, bytes, peakPlayers, peakEnemies, master.Run(MatchBenchClient.BotSpawners));
    }
}
