using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>
/// Scene 0 in a fixed order, since scene views are numbered in creation order: the main camera;
/// the menu object with its canvas and, after the main menu component, the profile component
/// (the menu screens go under it); last the sign-in object. The menu's settings-version wipe
/// therefore runs before the sign-in object writes the language index.
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera };
        camera.AddComponent<Camera>();

        var menu = new SceneObject(ObjectNames.Menu);
        menu.AddComponent<MainMenu>();
        menu.AddComponent<Canvas>();
        menu.AddComponent<PlayerConfigStorage>();
        FillMenu(menu);

        var signIn = new SceneObject(ObjectNames.SignIn) { tag = Tags.GpAuth };
        signIn.AddComponent<GPAuth>();
        FillSignIn(signIn);
    }

    /// <summary>Where the menu screens (shop, maps, panels, loading screens) go, under the menu object.</summary>
    public static void FillMenu(SceneObject menu)
    {
        MenuScreens.Add(menu);
        MusicTracks.Add(ObjectKit.Child(menu, ObjectNames.Music), MusicTracks.Menu);
        var popup = MetroMapPanel.BuildPopup(menu);
        var map = MetroMapPanel.Build(menu, popup);
        var shop = menu.GetComponentInChildren<ItemShopNew>(includeInactive: true)!;
        shop.statusWindow = popup;
        BlockCards.Build(map.sceneObject, map, shop);
        QuickPlayPanel.Add(menu.transform.Find(MenuNames.LevelsContainer)!.sceneObject);
        MatchPanels.Add(menu);
    }

    /// <summary>Where the sign-in object gets the rest of what it needs.</summary>
    public static void FillSignIn(SceneObject signIn) { }
}
