using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Tests;

/// <summary>A fresh stepped runtime with an in-memory store and the build's content registered.</summary>
internal static class ContentWorld
{
    public static Runtime New()
    {
        var rt = Runtime.CreateStepped();
        // the engine's default device: a kit of another folder in this process may have left its own screen
        Screen.width = 1920;
        Screen.height = 1080;
        Screen.dpi = 326f;
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        return rt;
    }

    /// <summary>A fresh world with a level loaded and its walkable surface built.</summary>
    public static Runtime Level(string map)
    {
        var rt = New();
        Open(map);
        NavigationSurface.Build();
        return rt;
    }

    /// <summary>Loads a level the way single player does: offline, its sector chosen in the store.</summary>
    public static void Open(string map, int sector = 0)
    {
        NetworkService.offlineMode = true;
        NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?> { ["fraction"] = 0, ["name"] = "Player" });
        Preferences.SetString(LevelManager.LocationNameKey, map);
        Preferences.SetInt(LevelManager.LocationNumKey, sector);
        Assert.True(Scenes.LoadNow(map), $"{map} did not load");
    }

    public static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.transform)
        {
            yield return c.sceneObject;
            foreach (var d in Descendants(c.sceneObject)) yield return d;
        }
    }

    public static SceneObject Root(string name) => Scenes.active.GetRootObjects().Single(r => r.name == name);

    public static string Path(SceneObject o) =>
        o.transform.parent is { } p ? Path(p.sceneObject) + "/" + o.name : o.name;
}
