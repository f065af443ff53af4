using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Game.Tests.player;

namespace Quorlin.Game.Tests.enemies;

/// <summary>
/// An offline level with enemy templates that stand where they are made: a test walks them
/// away or removes their corpses, so each cap can be met on purpose.
/// </summary>
internal static class SpawnerKit
{
    public const float Frame = 0.05f;
    public static readonly string[] ZombieTemplates = ["ZMan_mult_mob", "ZFat_mult_mob", "ZSoldier_mult_mob", "ZWoman_mult_mob"];
    public static readonly string[] MonsterTemplates = ["Devourer_mob", "Troll_mob", "Creepy_mob"];

    public static void OfflineLevel()
    {
        PlayerKit.World(Frame);
        RegisterEnemies();
        NetworkService.offlineMode = true;
        NetworkService.CreateRoom("offline", new RoomOptions());
        PlayerKit.Step(2);
    }

    public static void RegisterEnemies()
    {
        foreach (var name in ZombieTemplates) Register(name, monster: false);
        foreach (var name in MonsterTemplates) Register(name, monster: true);
        Templates.Register(ZSpawner.BotTemplate, Quorlin.Content.TemplatePlaceholders.BuildPlayer);
        NetworkTemplates.Register(ZSpawner.BotTemplate, NetworkTemplateKind.Owned);
    }

    private static void Register(string name, bool monster)
    {
        Templates.Register(name, root =>
        {
            root.AddComponent<NetworkView>();
            if (monster) root.AddComponent<CreatureManager>();
            else root.AddComponent<ZombieManager>();
            var body = new SceneObject("ragdoll_root");
            body.transform.SetParent(root.transform, false);
            body.AddComponent<NavigationAgent>().speed = 0f;
        });
        NetworkTemplates.Register(name, NetworkTemplateKind.RoomObject);
    }

    public static ZSpawner Spawner(Vec3 at, int limit = 0, bool creature = false, bool alwaysVisible = false, bool spawnOnce = false)
    {
        var o = new SceneObject("ZSpawner");
        o.transform.position = at;
        o.SetActive(false);
        var s = o.AddComponent<ZSpawner>();
        s.spawnLimit = limit;
        s.spawnCreature = creature;
        s.alwaysVisible = alwaysVisible;
        s.spawnOnce = spawnOnce;
        return s;
    }

    /// <summary>Wakes the spawners together, as level start-up activates a group.</summary>
    public static void Wake(params ZSpawner[] spawners)
    {
        foreach (var s in spawners) s.sceneObject.SetActive(true);
    }

    public static BaseCreatureManager[] Enemies() => SceneObject.FindComponents<BaseCreatureManager>();

    /// <summary>Every enemy that stands near its spawner walks 5 units off along +X.</summary>
    public static void WalkAway(Vec3 from)
    {
        foreach (var e in Enemies())
            if ((e.transform.position - from).sqrMagnitude < 9f) e.transform.position += new Vec3(5f, 0, 0);
    }

    /// <summary>Runs for some seconds; enemies walk away each frame unless told to stand.</summary>
    public static void Run(float seconds, Vec3? walkFrom = null, Action? eachFrame = null)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (walkFrom is { } w) WalkAway(w);
            eachFrame?.Invoke();
            PlayerKit.Step();
        }
    }

    /// <summary>A corpse taken away, as its removal does.</summary>
    public static void RemoveCorpse(BaseCreatureManager e)
    {
        ZSpawner.EnemyRemoved();
        NetworkService.Destroy(e.sceneObject);
    }
}
