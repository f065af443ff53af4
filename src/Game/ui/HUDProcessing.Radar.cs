using Quorlin.Engine;

// The faction radar: marks of the own faction, the other faction and the enemies, turned with the camera.
public partial class HUDProcessing
{
    public const float RadarScale = 3f;
    public const float MarkFactor = 0.8f;

    /// <summary>Mark templates: 0 the other faction, 1 the own faction, 2 the enemies.</summary>
    public Transform[] radarIndyTemplate = [];
    public Transform? radarContainer;
    public Transform?[] usMarkers = [], ruMarkers = [], z1Markers = [];

    partial void CreateRadarPools()
    {
        usMarkers = new Transform?[10];
        ruMarkers = new Transform?[10];
        z1Markers = new Transform?[20];
        // a list never takes more than its pool shows: room for that up front, so no frame grows one
        _radarOwn.Capacity = usMarkers.Length;
        _radarOther.Capacity = ruMarkers.Length;
        _radarEnemies.Capacity = z1Markers.Length;
    }

    partial void FactionRadar()
    {
        if (radarContainer == null || npc == null || animatorObj == null || mainCam == null) return;
        radarContainer.localRotation = Quat.Euler(0f, 0f, mainCam.eulerAngles.y);
        var f = PlayerSpawn.GetMyFraction();
        var other = f != 0 ? 0 : 1;
        var at = animatorObj.position;
        // offsets beyond a pool are not shown: they are not worked out either; one walk of the
        // registry lists all three (nothing a pass does changes the registry)
        _radarQueries[0] = new NPCStack.RadarQuery(f, usMarkers.Length, _radarOwn);
        _radarQueries[1] = new NPCStack.RadarQuery(other, ruMarkers.Length, _radarOther);
        _radarQueries[2] = new NPCStack.RadarQuery(-1, z1Markers.Length, _radarEnemies);
        npc.getRadarPositions(at, RadarScale, _radarQueries);
        RadarPass(_radarOwn, usMarkers, 1);
        RadarPass(_radarOther, ruMarkers, 0);
        RadarPass(_radarEnemies, z1Markers, 2);
    }

    private readonly List<Vec2> _radarOwn = [], _radarOther = [], _radarEnemies = [];
    private readonly NPCStack.RadarQuery[] _radarQueries = new NPCStack.RadarQuery[3];

    /// <summary>Marks are made the first time a pool entry is needed and afterwards only moved and switched.</summary>
    private void RadarPass(List<Vec2> offsets, Transform?[] pool, int template)
    {
        var i = 0;
        for (; i < offsets.Count && i < pool.Length; i++)
        {
            var mark = pool[i];
            if (mark == null)
            {
                if (template >= radarIndyTemplate.Length || radarIndyTemplate[template] == null) return;
                mark = pool[i] = SceneObject.Instantiate(radarIndyTemplate[template].sceneObject, radarContainer).transform;
            }
            var v = offsets[i];
            mark.localPosition = new Vec3(MarkFactor * v.x, MarkFactor * v.y, 0f);
            if (!mark.sceneObject.activeSelf) mark.sceneObject.SetActive(true);
        }
        for (; i < pool.Length; i++)
            if (pool[i] is { } unused && unused.sceneObject.activeSelf) unused.sceneObject.SetActive(false);
    }
}
