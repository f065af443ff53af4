using System.Reflection;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content;

/// <summary>
/// Registers everything the build's content holds with the running engine: the layers and their
/// collision rule, the scenes (the menu at 0, every level by map name), the templates with the
/// ones creatable over the network, the keys and the text resources. Call once per runtime,
/// since a new runtime clears the registries.
/// </summary>
public static class GameContent
{
    public static void RegisterAll()
    {
        Layers.Define(LayerNames.PlayerIndex, LayerNames.Player);
        Layers.Define(LayerNames.EnemyIndex, LayerNames.Enemy);
        Layers.Define(LayerNames.FarLimiterIndex, LayerNames.FarLimiter);
        Layers.Define(LayerNames.NoCollisionIndex, LayerNames.NoCollision);
        // loose limb pieces fall through the bodies, the players and each other
        foreach (var other in (int[])[LayerNames.WaterIndex, LayerNames.EnemyIndex, LayerNames.PlayerIndex, LayerNames.NoCollisionIndex])
            Physics.IgnoreLayerCollision(LayerNames.NoCollisionIndex, other);

        Scenes.Register(SceneNames.MainMenu, SceneNames.MainMenuIndex, MenuScene.Build);
        foreach (var level in LevelPlans.All)
        {
            var plan = level;
            Scenes.Register(plan.map, plan.buildIndex, scene => LevelBuilder.Build(scene, plan));
        }

        TemplatePlaceholders.RegisterAll();
        // only these are built when a peer names them in a creation, and only as their kind
        NetworkTemplates.Register(ResourceNames.Player, NetworkTemplateKind.Owned, CreationGates.Player);
        NetworkTemplates.Register(ResourceNames.Grenade, NetworkTemplateKind.Owned, CreationGates.Grenade);
        foreach (var name in ResourceNames.Zombies.Concat(ResourceNames.Monsters).Append(ResourceNames.BotSpawner))
            NetworkTemplates.Register(name, NetworkTemplateKind.RoomObject);
        PlayerKeys.Bind(Input.bindings);
        TextResources.Register(ResourceNames.UserNames, ReadResource("usernamesdatabase.txt"));
    }

    private static string ReadResource(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quorlin.Content." + file)
                           ?? throw new InvalidOperationException($"content resource {file} is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
