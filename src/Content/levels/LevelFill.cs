using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>
/// The places where the game's components go onto a level's anchors: the builder makes each
/// anchor (its object, transform, collider, view and marker) and hands it here with its entry.
/// Every client fills the same anchors the same way.
/// </summary>
public static class LevelFill
{
    /// <summary>The level manager: its zones by sector, night flag and sun; the loading cover is its child canvas.</summary>
    public static void FillLevelManager(SceneObject manager, LevelPlan level, Transform[] zones, Light sun)
    {
        var lm = manager.AddComponent<LevelManager>();
        lm.zones = zones;
        lm.isNight = level.night;
        lm.theSun = sun;
    }

    /// <summary>An enemy spawner with its editor values and the barrier it reports to, if any.</summary>
    public static void FillSpawner(SceneObject spawner, SpawnerEntry entry, SceneObject? barrier)
    {
        var z = spawner.AddComponent<ZSpawner>();
        z.spawnLimit = entry.spawnLimit;
        z.spawnCreature = entry.spawnCreature;
        z.alwaysVisible = entry.alwaysVisible;
        z.spawnOnce = entry.spawnOnce;
        z.barrier = barrier != null ? barrier.GetComponent<ZSpawnerBarrier>() : null;
        z.SideScroller = entry.sideScroller && z.barrier != null;
    }

    /// <summary>A side-view barrier trigger that opens once enough of its spawners are exhausted.</summary>
    public static void FillBarrier(SceneObject barrier, BarrierEntry entry) =>
        barrier.AddComponent<ZSpawnerBarrier>().spawnersTotalEmpty = entry.spawnersTotalEmpty;

    /// <summary>A dead-zone or proximity trigger at a sector end; a proximity zone carries its marker (no laser wall of its own).</summary>
    public static void FillLimiter(SceneObject limiter)
    {
        if (limiter.name.Contains(ObjectNames.Proximity)) limiter.AddComponent<ProximityTrigger>();
    }

    /// <summary>The trigger child of a loot item, tagged and on its layer.</summary>
    public static void FillLoot(SceneObject trigger, LootEntry entry)
    {
        var lut = trigger.AddComponent<LutWeapon>();
        lut.lutType = entry.lutType;
        lut.lutAmount = entry.lutAmount;
        lut.weaponName = entry.weaponName;
        lut.wpNumber = entry.wpNumber;
    }

    /// <summary>The match manager object, a scene view; its direct children are the spawn points.</summary>
    public static void FillPlayerSpawn(SceneObject playerSpawn, Vec3 fwdVector) =>
        playerSpawn.AddComponent<PlayerSpawn>().fwdVector = fwdVector;

    /// <summary>A spawn point with its faction, 0 or 1, and its marker mesh.</summary>
    public static void FillSpawnPoint(SceneObject point, int faction) => point.AddComponent<PlayerSpawnFraction>().fraction = faction;

    public static void FillMainLight(SceneObject light) { }

    public static void FillLocationCenter(SceneObject center) { }

    /// <summary>
    /// The level's main camera, with its post-processing vignette: the render scale (off until a
    /// control turns it on) and a cull distance per layer, loose limb pieces going at 40.
    /// </summary>
    public static void FillMainCamera(SceneObject camera)
    {
        camera.AddComponent<CamResScale>().camera = camera.GetComponent<Camera>();
        var distances = new float[32];
        distances[LayerNames.NoCollisionIndex] = LimbCullDistance;
        camera.AddComponent<CamClippingDistances>().layerDistances = distances;
    }

    public const float LimbCullDistance = 40f;

    /// <summary>A lamp: a point light that follows the level's night flag.</summary>
    public static void FillLamp(SceneObject lamp) => lamp.AddComponent<LighterEnable>();

    public static void FillMusic(SceneObject music) => MusicTracks.Add(music, MusicTracks.Level);
}
