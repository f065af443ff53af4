using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The level's start-up: picks the sector, shows its zone and spawner groups, empties the registry,
/// puts the round end out of reach, and online holds the loading cover until the client is in the
/// room, messages flow again and a player object has spawned, each wait bounded by 20 s.
/// </summary>
public class LevelManager : Component
{
    public const string LocationNameKey = "locationName";
    public const string LocationNumKey = "locationNum";
    public const string LocationMonstersKey = "locationMonsters";
    public const float WaitLimit = 20f;

    public Transform?[] zones = [];
    public bool isNight;
    public Light? theSun;
    public int locationNum;

    /// <summary>A player object has reported its spawn in this level; lets the loading cover finish.</summary>
    public static bool playerSpawnedFirstTime;

    private Canvas? _cover;

    public static void playerSpawnedReport() => playerSpawnedFirstTime = true;

    private static bool Online => !NetworkService.offlineMode;

    protected override void OnCreate()
    {
        playerSpawnedFirstTime = false;
        _cover = GetComponentInChildren<Canvas>(includeInactive: true);
        Cover(true);
        NPCStack.Clear();
        PlayerSpawn.roundFinishTime = double.MaxValue;
        foreach (var z in zones) z?.sceneObject.SetActive(false);
        locationNum = Online
            ? NetworkService.room?.customProperties.GetValueOrDefault("sectorID") is int s ? s : -1
            : Preferences.GetInt(LocationNumKey, -1);
        if (Zone is { } zone) zone.sceneObject.SetActive(true);
        else Log.Error("WRONG locationNum: " + locationNum);
        LighterEnable.isEnabled = isNight;
        if (theSun != null) theSun.shadows = Preferences.GetInt("RTShadows", 0) >= 1 ? LightShadows.Hard : LightShadows.None;
    }

    /// <summary>The chosen sector's zone; none for a sector outside the zones.</summary>
    private Transform? Zone => locationNum >= 0 && locationNum < zones.Length ? zones[locationNum] : null;

    protected override void OnStart()
    {
        var zone = Zone;
        if (!Online)
        {
            Group(zone, "ZSpawners");
            if (Preferences.GetInt(LocationMonstersKey, -1) > 0) Group(zone, "MSpawners");
            Cover(false);
            return;
        }
        Group(zone, "MSpawners");
        StartRoutine(waitForRunning());
    }

    private static void Group(Transform? zone, string name)
    {
        if (zone?.Find(name) is { } group) group.sceneObject.SetActive(true);
    }

    private IEnumerator waitForRunning()
    {
        Func<bool>[] waits = [() => NetworkService.inRoom, () => NetworkService.isMessageQueueRunning, () => playerSpawnedFirstTime];
        foreach (var done in waits)
        {
            var begin = Runtime.Current.RealTime;
            while (!done())
            {
                if (Runtime.Current.RealTime - begin > WaitLimit)
                {
                    Log.Warning("LevelManager: the level did not get running in time, back to the menu");
                    NetworkService.Disconnect();
                    Scenes.Load(0);
                    yield break;
                }
                yield return Wait.EndOfFrame;
            }
        }
        Cover(false);
    }

    private void Cover(bool on)
    {
        if (_cover != null) _cover.enabled = on;
    }
}
