/*
 * Builds a flat walkable scene, makes its navigation surface and opens an offline room, all in the
 * constructor. Zombie then instantiates templates into that room, so a yard must exist first. Run
 * advances the runtime afterwards.
 */
using Quorlin.Content;
using System.Reflection;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Tests;

/// <summary>An open walkable yard with zombies from the templates, made in an offline room as the spawners make them.</summary>
public sealed class ZombieYard
{
    public const string Scene = "test.zombies.yard";
    public readonly Runtime rt;

    /// <summary>
    /// build runs inside the scene's builder, after the floor and before navigation is built; level
    /// is stored statically, after the first two frames.
    /// </summary>
    public ZombieYard(Action? build = null, int level = 0)
    {
        rt = ContentWorld.New();
        Scenes.Register(Scene, 951, _ =>
        {
            // Centred at -0.5 and 1 thick, the floor has its top at y = 0; it reaches 35 from the
            // origin along x and z.
            var floor = new SceneObject("floor");
            floor.transform.position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vec3(70f, 1f, 70f);
            floor.AddComponent<NavigationWalkable>();
            build?.Invoke();
        });
        Assert.True(Scenes.LoadNow(Scene));
        NavigationSurface.Build();
        NetworkService.offlineMode = true;
        NetworkService.CreateRoom("localRoom", new RoomOptions());
        rt.RunFrames(2);
        PlayerConfigStorage.currentPlayerLevel = level;
    }

    public static ZombieManager Zombie(Vec3 at, string template = "ZMan_mult_mob", Quat? rotation = null) =>
        NetworkService.InstantiateRoomObject(template, at, rotation ?? Quat.identity)!.GetComponent<ZombieManager>()!;

    /// <summary>A player stand-in: a root tagged "Player" with a trigger hit box on the layer "Player".</summary>
    public static SceneObject Player(Vec3 at)
    {
        // The torso's centre at 0.9 and height of 1.8 span 0 to 1.8 above the root, so at marks
        // the feet.
        var o = new SceneObject("player") { tag = Tags.Player };
        o.transform.position = at;
        Box(o, "Torso", new Vec3(0f, 0.9f, 0f), new Vec3(0.6f, 1.8f, 0.6f), LayerNames.PlayerIndex, trigger: true);
        return o;
    }

    /// <summary>
    /// at is relative to the parent; without one it is the world position.
    /// </summary>
    public static SceneObject Box(SceneObject? parent, string name, Vec3 at, Vec3 size, int layer, bool trigger = false)
    {
        var o = new SceneObject(name) { layer = layer };
        if (parent != null) o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public void Run(float seconds) => rt.RunFor(seconds);
}
