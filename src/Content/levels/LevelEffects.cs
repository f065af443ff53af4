using Quorlin.Engine;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The decoration some levels carry under their "Effects" root: fire lights along the tunnel
/// walkways, a laser beam across the track, a drifting border closing in on the survival yard
/// and a contact relay at the development yard's spawn. Nothing in the game reads them.
/// </summary>
public static class LevelEffects
{
    private static readonly string[] Lasers = ["Subway", "map_devel"];
    private static readonly string[] Borders = [SceneNames.MapSurvive];
    private static readonly string[] Relays = ["map_devel"];

    public static void Build(LevelPlan level)
    {
        var fires = level.shape == LevelShape.Tunnel;
        var laser = Lasers.Contains(level.map);
        var border = Borders.Contains(level.map);
        var relay = Relays.Contains(level.map);
        if (!fires && !laser && !border && !relay) return;

        var root = new SceneObject(ObjectNames.Effects);
        if (fires)
        {
            for (var k = 0; k < 2; k++)
            {
                var x = level.length * (k == 0 ? 0.25f : 0.75f);
                var fire = Child(root, ObjectNames.FireLightPrefix + k, LevelBuilder.LanePoint(level.shape, Lane.Platform, x) + new Vec3(0f, 0.5f, 0f));
                var light = fire.AddComponent<Light>();
                light.type = LightType.Point;
                light.color = new Color(1f, 0.55f, 0.2f);
                light.range = 6f;
                fire.AddComponent<LightPulsation>();
            }
        }
        if (laser) BuildLaser(root, level);
        if (border)
        {
            // the east border drifts west, toward the spawn
            var o = Child(root, ObjectNames.MapBorder, new Vec3(level.length - 8f, 0f, 0f));
            o.transform.rotation = Quat.Euler(0f, -90f, 0f);
            Marker(o, "map_border");
            o.AddComponent<MapBorderMove>();
        }
        if (relay)
        {
            var o = Child(root, ObjectNames.RadarTrigger, new Vec3(level.spawnX, 1.5f, 0f));
            o.layer = LayerNames.IgnoreRaycastIndex;
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vec3(4f, 3f, 6f);
            box.isTrigger = true;
            o.AddComponent<RadarTrigger>();
        }
    }

    /// <summary>A beam from the south wall across the track to the platform's face, west of the east ramp.</summary>
    private static void BuildLaser(SceneObject root, LevelPlan level)
    {
        var south = LevelBuilder.LanePoint(level.shape, Lane.Track, level.length - 20f);
        var o = Child(root, ObjectNames.Laser, south + new Vec3(0f, 0.5f, -2.9f));
        var focal = Child(o, ObjectNames.LaserFocalPoint);
        // the beam runs along the focal point's left: turned so that it points north (+Z)
        focal.transform.rotation = Quat.Euler(0f, 90f, 0f);
        var line = o.AddComponent<LineRenderer>();
        line.shadowCastingMode = ShadowCastingMode.Off;
        var laser = o.AddComponent<Laser>();
        laser.focalPoint = focal.transform;
        laser.lineMaterial = new Material("laser_line", "Unlit");
    }
}
