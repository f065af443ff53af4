using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Bench.Match;

/// <summary>The menu's steps before a level, so a bench's players are set up as a player's are.</summary>
public static class GameSetup
{
    /// <summary>In the menu (scene 0): the faction chosen and the profile saved, as the faction screen does.</summary>
    public static PlayerConfigStorage ChooseFaction(int faction)
    {
        if (Scenes.active.buildIndex != 0) Scenes.LoadNow(0);
        var menu = SceneObject.FindAnyComponent<MainMenu>()?.pI ?? throw new InvalidOperationException("the menu has no profile");
        menu.setFraction = faction;
        menu.SavePlayerConfig("bench: faction chosen");
        return menu;
    }

    /// <summary>In the menu, ready for single player on <paramref name="map"/>: faction, offline mode, the level's keys, the member's properties.</summary>
    public static void OfflineMenu(string map, int sector = 0, int faction = 1)
    {
        var profile = ChooseFaction(faction);
        NetworkService.offlineMode = true;
        NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?>
        {
            ["fraction"] = profile.currentFraction,
            ["name"] = profile.playerName,
            ["f_dummy"] = 0,
        });
        Preferences.SetString("locationName", map);
        Preferences.SetInt("locationNum", sector);
    }

    /// <summary>From the menu into a single-player level, as a station's Start does.</summary>
    public static void OfflineLevel(string map, int sector = 0, int faction = 1)
    {
        OfflineMenu(map, sector, faction);
        Scenes.LoadNow(map);
    }
}
