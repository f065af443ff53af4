using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The map chooser above the room list: shows one map panel at a time, offline, and the metro map
/// with its abort button when the player comes back from single player.
/// </summary>
public class LevelChoose : Component
{
    public const string SPModeKey = "SPModeIsActive";
    public const int BackFromSinglePlayer = 333;

    public Transform?[] maps = [];
    public Transform? abortBtn;

    protected override void OnEnable()
    {
        if (Preferences.GetInt(SPModeKey, 0) != BackFromSinglePlayer) return;
        SelectMap(1);
        abortBtn?.sceneObject.SetActive(true);
        Preferences.SetInt(SPModeKey, 0);
        Preferences.Save();
    }

    public void SelectMap(int num)
    {
        if (num < 0 || num >= maps.Length)
        {
            Log.Warning($"LevelChoose: no map panel {num} of {maps.Length}");
            return;
        }
        NetworkService.offlineMode = true;
        foreach (var m in maps) m?.sceneObject.SetActive(false);
        maps[num]?.sceneObject.SetActive(true);
    }
}
