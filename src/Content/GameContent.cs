using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>Registers the build's scenes, templates and text resources with the engine.</summary>
public static class GameContent
{
    public const string MenuScene = "MainMenu";

    public static void RegisterAll()
    {
        Scenes.Register(MenuScene, 0, _ => { });
        PlayerKeys.Bind(Input.bindings);
    }
}
