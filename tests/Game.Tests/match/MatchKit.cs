using HalvexPluginShared.Sources;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Game.Tests.ui;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

/// <summary>What runs inside one client: the menu with the quick-play panel, a small level with the match manager, and what the test reads back.</summary>
public static class MatchKit
{
    public const string Menu = "test.match.menu";
    public const string Level = "test.match.level";
    public static readonly string[] Maps = [Level + ";1"];

    private static LogCapture? _log;

    /// <summary>Registers the scenes and templates and opens the menu with a profile of that faction and level (the level sets the tier).</summary>
    public static void Register(int faction, int level, bool panel = true)
    {
        Preferences.Store = new PreferencesStore();
        _log = Log.Capture();
        Scenes.Register(Menu, 0, _ => BuildMenu(faction, level, panel));
        Scenes.Register(Level, 1, _ => BuildLevel());
        Templates.Register(PlayerSpawn.PlayerTemplate, BuildPlayer);
        NetworkTemplates.Register(PlayerSpawn.PlayerTemplate, NetworkTemplateKind.Owned);
        Templates.Register(PlayerSpawn.BotSpawnerTemplate, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<ZSpawner>();
        });
        NetworkTemplates.Register(PlayerSpawn.BotSpawnerTemplate, NetworkTemplateKind.RoomObject);
        TextResources.Register(NicknameGenerator.DatabaseResource, "Sam\nAlex\nRobin");
        NicknameGenerator.rnd = new RandomSource(7);
        MPAutoConnect.rnd = new RandomSource(3);
        Scenes.LoadNow(0);
    }

    private static void BuildMenu(int faction, int level, bool withPanel)
    {
        var menu = new SceneObject("menu");
        var pcs = menu.AddComponent<PlayerConfigStorage>();
        pcs.setFraction = faction;
        pcs.pClass.player[pcs.pClass.pIdx].currentLevel = level;
        if (!withPanel) return;
        var panel = new SceneObject("quickplay");
        panel.transform.SetParent(menu.transform);
        var qp = panel.AddComponent<MPAutoConnect>();
        qp.mapsAutostart = Maps;
        qp.status = Widget(panel, "status");
        qp.countDown = Widget(panel, "count");
    }

    private static Text Widget(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform);
        return o.AddComponent<Text>();
    }

    /// <summary>The match manager with six spawn points, three per faction, and a level manager with two zones.</summary>
    public static void BuildLevel()
    {
        var spawn = new SceneObject("PlayerSpawn");
        spawn.AddComponent<NetworkView>();
        spawn.AddComponent<PlayerSpawn>();
        for (var k = 0; k < 6; k++)
        {
            var point = new SceneObject("SpawnPoint_" + k);
            point.transform.SetParent(spawn.transform);
            point.transform.position = new Vec3(k * 2f, 0f, 0f);
            point.AddComponent<PlayerSpawnFraction>().fraction = k < 3 ? 0 : 1;
            point.AddComponent<MeshRenderer>();
        }
    }

    /// <summary>A player object double: its view and its input, whose death flag the test raises.</summary>
    public static void BuildPlayer(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        root.AddComponent<ZPlayerInput>();
    }

    public static MPAutoConnect Panel() => Scenes.active.GetRootObjects().First(o => o.name == "menu").GetComponentInChildren<MPAutoConnect>(includeInactive: true)!;

    public static void Press() => Panel().MPButtonPressed();

    public static string Status() => Panel().status!.text;

    public static string Count() => Panel().countDown!.text;

    public static string RoomName() => NetworkService.inRoom ? NetworkService.room!.name : "";

    public static bool InRoom() => NetworkService.inRoom;

    public static bool InLevel() => Scenes.active.name == Level;

    public static object? RoomProp(string key) => NetworkService.room?.customProperties.GetValueOrDefault(key);

    public static bool IsMaster() => NetworkService.isMasterClient;

    public static int Lines(string contains) => _log?.Lines.Count(l => l.Contains(contains, StringComparison.Ordinal)) ?? 0;

    // ---- in the level

    public static PlayerSpawn Manager() => PlayerSpawn.instance!;

    /// <summary>Per slot: free, bot, member id and name.</summary>
    public static string Slots() => string.Join("|", Manager().playerList.Select(n => $"{(n.isFree ? "free" : n.isAI ? "bot" : "human")}:{n.fraction}:{n.netPlayerID}:{n.pName}"));

    public static int MyId() => NetworkService.localPlayer.actorNumber;

    public static int Bots() => UnityCount<ZSpawner>();

    private static int UnityCount<T>() where T : Component =>
        Scenes.active.GetRootObjects().Sum(o => o.GetComponentsInChildren<T>(includeInactive: true).Length);

    public static int Players() => UnityCount<ZPlayerInput>();

    public static bool RoundFinished() => PlayerSpawn.mpRoundFinished;

    public static double RoundEnd() => PlayerSpawn.roundFinishTime;

    public static double ServerTime() => NetworkService.serverTime;

    public static void KillLocal() => Manager().zInput!.isDead = true;

    public static void Leave() => NetworkService.LeaveRoom();

    public static string Scores() => string.Join("|", Manager().playerList.Select(n => $"{n.par["f_human"]},{n.par["f_zombie"]},{n.par["f_cre"]},{n.par["f_death"]}"));

    public static int ThisID() => Manager().thisID;

    public static void Frag(int killer, int victim, string kind) =>
        Manager().pView!.RPC(nameof(PlayerSpawn.RPC_addFrag), RpcTarget.All, killer, victim, kind);

    public static void Call(string method, object?[] args) => Manager().pView!.RPC(method, RpcTarget.All, args);

    public static int FeedCount() => PlayerSpawn.chatLog.Count;
}

/// <summary>Rooms of test clients in the level, stepped on the host.</summary>
public static class MatchRoom
{
    /// <summary>
    /// Clients of the given factions in one room; the first creates it and loads the level for all that follow the scene.
    /// A client given a clock hold gets the relay's clock replies that many seconds late, and enters once its clock is set.
    /// </summary>
    public static GameClient[] Enter(MultiClientHost host, int[] factions, bool[]? follow = null, bool hud = false, double[]? clockHold = null)
    {
        var clients = new List<GameClient>();
        for (var i = 0; i < factions.Length; i++)
        {
            var f = factions[i];
            var sync = follow?[i] ?? true;
            var hold = clockHold?[i] ?? 0;
            var c = host.AddClient(() =>
            {
                MatchKit.Register(f, 1, panel: false);
                if (hud) HudKit.Use();
                if (hold > 0) SlowClockReplies.Use(hold);
            });
            Assert.True(host.Connect(c), $"{c.name} did not connect");
            if (hold > 0) Assert.True(host.StepUntil(() => c.Run(MatchKit.ServerTime) >= 1.0, (int)(hold + 2) * 60), $"{c.name}'s clock was not set");
            c.Run(() =>
            {
                NetworkService.automaticallySyncScene = sync;
                NetworkService.nickName = "P" + f + "_" + NetworkService.localPlayer.actorNumber;
                NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?> { ["fraction"] = f, ["name"] = "P" + f });
            });
            Assert.True(host.EnterRoom(c, "r", create: i == 0), $"{c.name} did not enter");
            clients.Add(c);
        }
        clients[0].Run(() => NetworkService.LoadLevel(MatchKit.Level));
        return clients.ToArray();
    }

    /// <summary>Steps until every client that follows the scene has its player object.</summary>
    public static void Spawned(MultiClientHost host, IEnumerable<GameClient> clients) =>
        Assert.True(host.StepUntil(() => clients.All(c => c.Run(MatchKit.InLevel) && c.Run(MatchKit.ThisID) >= 0), 600), "not every client spawned");
}

/// <summary>A client playing alone in the offline room.</summary>
public static class SoloMatch
{
    public static GameClient Enter(MultiClientHost host, int faction, bool hud = false)
    {
        var c = host.AddClient(() =>
        {
            MatchKit.Register(faction, 1, panel: false);
            if (hud) HudKit.Use();
        });
        c.Run(() =>
        {
            NetworkService.offlineMode = true;
            NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?> { ["fraction"] = faction, ["name"] = "Solo" });
            Scenes.LoadNow(MatchKit.Level);
        });
        Assert.True(host.StepUntil(() => c.Run(MatchKit.ThisID) >= 0, 120), "the solo player did not spawn");
        return c;
    }
}
