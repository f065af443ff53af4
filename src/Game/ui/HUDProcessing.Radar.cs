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
    }

    partial void FactionRadar()
    {
        if (radarContainer == null || npc == null || animatorObj == null || mainCam == null) return;
        radarContainer.localRotation = Quat.Euler(0f, 0f, mainCam.eulerAngles.y);
        var f = PlayerSpawn.GetMyFraction();
        var other = f != 0 ? 0 : 1;
        var at = animatorObj.position;
        // offsets beyond a pool are not shown: they are not worked out either
        RadarPass(npc.getRadarPositions(at, f, RadarScale, usMarkers.Length), usMarkers, 1);
        RadarPass(npc.getRadarPositions(at, other, RadarScale, ruMarkers.Length), ruMarkers, 0);
        RadarPass(npc.getRadarPositions(at, -1, RadarScale, z1Markers.Length), z1Markers, 2);
    }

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
