using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// Builds a level scene from its plan. The level runs along +X from 0 to its length; across it
/// (along Z) lie the track bed, the platform and the walls of its shape. Every client builds the
/// same objects in the same order, so scene views get the same ids everywhere. The root order is
/// fixed: the level manager with its loading cover, one zone per sector, the match manager with
/// the spawn points, the main light, the centre, the main camera, the lamps, the geometry, the
/// music and, in some levels, the decoration of <see cref="LevelEffects"/>. Each anchor gets its components from <see cref="LevelFill"/>.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The level's forward direction: side-view progress runs toward +X with the view along +Z.</summary>
    public static readonly Vec3 ForwardVector = new(0f, 0f, 1f);

    /// <summary>Where the platform (or walkway) begins; it ends as far from the east end.</summary>
    public const float PlatformStart = 14f;

    private const float EdgeWidth = 0.4f;
    private const float RailHeight = 0.12f;
    private const float LimiterWidth = 4f;
    private const float TriggerHeight = 4f;

    /// <summary>A cross-section: track bed half width, platform width, height and ramp run, ground behind, walls, ceiling.</summary>
    internal sealed record Section(float bedHalf, float platformWidth, float platformHeight, float rampRun, float back,
        float wallHeight, float ceiling, SurfaceKind wall, bool columns)
    {
        public float north => bedHalf + platformWidth + back;
    }

    internal static Section SectionOf(LevelShape shape) => shape switch
    {
        LevelShape.Station => new(3f, 6f, 1f, 3f, 0f, 5f, 5f, SurfaceKind.Plaster, true),
        LevelShape.Tunnel => new(2.5f, 1.2f, 0.6f, 2f, 0f, 4f, 4f, SurfaceKind.Brick, false),
        _ => new(3f, 5f, 1f, 3f, 4f, 3f, 0f, SurfaceKind.Brick, false),
    };

    /// <summary>The standing point of a lane at x: the middle of the track bed, or well onto the platform.</summary>
    public static Vec3 LanePoint(LevelShape shape, Lane lane, float x)
    {
        var s = SectionOf(shape);
        return lane == Lane.Track ? new Vec3(x, 0f, 0f) : new Vec3(x, s.platformHeight, s.bedHalf + s.platformWidth * 0.4f);
    }

    /// <summary>The spawn points' places, faction 0 three times then faction 1 three times.</summary>
    public static Vec3[] SpawnPoints(LevelPlan level)
    {
        var c = level.spawnX;
        return
        [
            new(c - 5f, 0f, -1.5f), new(c - 3.5f, 0f, -1.5f), new(c - 2f, 0f, -1.5f),
            new(c + 2f, 0f, 1.5f), new(c + 3.5f, 0f, 1.5f), new(c + 5f, 0f, 1.5f),
        ];
    }

    public static void Build(Scene scene, LevelPlan level)
    {
        var s = SectionOf(level.shape);
        var c = level.spawnX;

        var manager = new SceneObject(ObjectNames.LevelManager);
        var cover = Child(manager, ObjectNames.LoadingCover, Vec3.zero);
        cover.AddComponent<Canvas>().sortingOrder = 100;

        var zones = new Transform[level.sectors.Length];
        for (var i = 0; i < zones.Length; i++) zones[i] = BuildZone(level, s, i).transform;

        var spawn = new SceneObject(ObjectNames.PlayerSpawn);
        spawn.transform.position = new Vec3(c, 0f, 0f);
        spawn.AddComponent<NetworkView>();
        LevelFill.FillPlayerSpawn(spawn, ForwardVector);
        var points = SpawnPoints(level);
        for (var k = 0; k < points.Length; k++)
        {
            var point = Child(spawn, ObjectNames.SpawnPointPrefix + k, points[k]);
            Marker(point, "spawn_marker");
            LevelFill.FillSpawnPoint(point, k < points.Length / 2 ? 0 : 1);
        }

        var sunObject = new SceneObject(ObjectNames.MainLight) { tag = Tags.MainLight };
        sunObject.transform.SetPositionAndRotation(new Vec3(c, 20f, 0f), Quat.Euler(50f, 30f, 0f));
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        LevelFill.FillMainLight(sunObject);

        var center = new SceneObject(ObjectNames.LocationCenter) { tag = Tags.LocationCenter };
        center.transform.position = new Vec3(c, 0f, 0f);
        LevelFill.FillLocationCenter(center);

        var camera = new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera };
        camera.transform.position = new Vec3(c, 2.5f, -s.bedHalf + 0.5f);
        camera.AddComponent<Camera>();
        var profile = new PostProcessingProfile("level");
        profile.vignette.enabled = true;
        camera.AddComponent<PostProcessingStack>().profile = profile;
        LevelFill.FillMainCamera(camera);

        var lamps = new SceneObject("Lamps");
        var lampY = s.ceiling > 0f ? s.ceiling - 0.4f : 5f;
        for (var (x, k) = (6f, 0); x <= level.length - 6f; x += 12f, k++)
        {
            var lamp = Child(lamps, "Lamp_" + k, new Vec3(x, lampY, 0f));
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 12f;
            light.intensity = 0.8f;
            LevelFill.FillLamp(lamp);
        }

        BuildGeometry(level, s);

        var music = new SceneObject(ObjectNames.Music);
        LevelFill.FillMusic(music);

        LevelEffects.Build(level);

        LevelFill.FillLevelManager(manager, level, zones, sun);
    }

    // ---- zones

    private static SceneObject BuildZone(LevelPlan level, Section s, int index)
    {
        var sector = level.sectors[index];
        var zone = new SceneObject(ObjectNames.ZonePrefix + index);

        var offline = Child(zone, ObjectNames.ZSpawners, Vec3.zero);
        offline.SetActive(false);
        var barriers = new SceneObject[sector.barriers.Length];
        for (var b = 0; b < barriers.Length; b++)
        {
            var entry = sector.barriers[b];
            barriers[b] = Trigger(offline, ObjectNames.Barrier + "_" + (b + 1), entry.x - 0.5f, entry.x + 0.5f, s, Tags.Untagged);
            LevelFill.FillBarrier(barriers[b], entry);
        }
        Spawners(level, offline, "ZSpawner_", sector.zSpawners, barriers);

        var online = Child(zone, ObjectNames.MSpawners, Vec3.zero);
        online.SetActive(false);
        Spawners(level, online, "MSpawner_", sector.mSpawners, []);

        Limiter(zone, ObjectNames.Proximity + "_W", sector.from - LimiterWidth, sector.from, s);
        Limiter(zone, ObjectNames.Deadzone + "_W", 0f, sector.from - LimiterWidth, s);
        Limiter(zone, ObjectNames.Proximity + "_E", sector.to, sector.to + LimiterWidth, s);
        Limiter(zone, ObjectNames.Deadzone + "_E", sector.to + LimiterWidth, level.length, s);

        for (var k = 0; k < sector.loot.Length; k++)
        {
            var entry = sector.loot[k];
            var item = Child(zone, "Loot_" + k, LanePoint(level.shape, entry.lane, entry.x) + Vec3.up * 0.5f);
            Marker(item, "loot_box");
            var trigger = Child(item, "LutTrigger", item.transform.position);
            trigger.tag = Tags.WeaponLut;
            trigger.layer = LayerNames.IgnoreRaycastIndex;
            var sphere = trigger.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 0.6f;
            LevelFill.FillLoot(trigger, entry);
        }
        return zone;
    }

    private static void Spawners(LevelPlan level, SceneObject group, string prefix, SpawnerEntry[] entries, SceneObject[] barriers)
    {
        for (var k = 0; k < entries.Length; k++)
        {
            var entry = entries[k];
            var spawner = Child(group, prefix + k, LanePoint(level.shape, entry.lane, entry.x));
            spawner.AddComponent<NetworkView>();
            Marker(spawner, "spawner_marker");
            LevelFill.FillSpawner(spawner, entry, entry.barrier >= 0 && entry.barrier < barriers.Length ? barriers[entry.barrier] : null);
        }
    }

    private static void Limiter(SceneObject zone, string name, float x0, float x1, Section s)
    {
        var limiter = Trigger(zone, name, x0, x1, s, Tags.LimiterTrig);
        LevelFill.FillLimiter(limiter);
    }

    /// <summary>A trigger across the whole level between x0 and x1; triggers stay out of the walkable surface.</summary>
    private static SceneObject Trigger(SceneObject parent, string name, float x0, float x1, Section s, string tag)
    {
        var min = new Vec3(x0, -0.5f, -s.bedHalf);
        var max = new Vec3(x1, TriggerHeight, s.north);
        var o = Child(parent, name, (min + max) * 0.5f);
        o.tag = tag;
        o.layer = LayerNames.IgnoreRaycastIndex;
        var box = o.AddComponent<BoxCollider>();
        box.size = max - min;
        box.isTrigger = true;
        return o;
    }

    // ---- geometry

    private static void BuildGeometry(LevelPlan level, Section s)
    {
        var L = level.length;
        var geometry = new SceneObject(ObjectNames.Geometry);
        var pa = PlatformStart;
        var pb = L - PlatformStart;
        var h = s.platformHeight;

        var floors = Child(geometry, "Floors", Vec3.zero);
        floors.AddComponent<NavigationWalkable>();
        Block(floors, "TrackBed", new Vec3(0f, -0.5f, -s.bedHalf), new Vec3(L, 0f, s.bedHalf), SurfaceKind.Dirt);
        Block(floors, "Ground", new Vec3(0f, -0.5f, s.bedHalf), new Vec3(L, 0f, s.north), SurfaceKind.Concrete);
        Block(floors, "PlatformEdge", new Vec3(pa, 0f, s.bedHalf), new Vec3(pb, h, s.bedHalf + EdgeWidth), SurfaceKind.Metal);
        Block(floors, "Platform", new Vec3(pa, 0f, s.bedHalf + EdgeWidth), new Vec3(pb, h, s.bedHalf + s.platformWidth), SurfaceKind.Concrete);
        // players never jump: each platform end has a ramp down to the ground
        Ramp(floors, "Ramp_W", pa - s.rampRun, 0f, pa, h, s);
        Ramp(floors, "Ramp_E", pb, h, pb + s.rampRun, 0f, s);

        var walls = Child(geometry, "Walls", Vec3.zero);
        Block(walls, "Rail_S", new Vec3(0f, 0f, -0.79f), new Vec3(L, RailHeight, -0.71f), SurfaceKind.Metal);
        Block(walls, "Rail_N", new Vec3(0f, 0f, 0.71f), new Vec3(L, RailHeight, 0.79f), SurfaceKind.Metal);
        Block(walls, "Wall_S", new Vec3(0f, -0.5f, -s.bedHalf - 1f), new Vec3(L, s.wallHeight, -s.bedHalf), s.wall);
        Block(walls, "Wall_N", new Vec3(0f, -0.5f, s.north), new Vec3(L, s.wallHeight, s.north + 1f), s.wall);
        if (s.ceiling > 0f)
            Block(walls, "Ceiling", new Vec3(0f, s.ceiling, -s.bedHalf - 1f), new Vec3(L, s.ceiling + 0.5f, s.north + 1f), s.wall);
        if (s.columns)
        {
            var z = s.bedHalf + s.platformWidth - 1.2f;
            for (var (x, k) = (pa + 5f, 0); x <= pb - 5f; x += 10f, k++)
                Block(walls, "Column_" + k, new Vec3(x - 0.3f, h, z - 0.3f), new Vec3(x + 0.3f, s.ceiling, z + 0.3f), SurfaceKind.Concrete);
        }

        // invisible end walls: on their own layer, which the weapons' masks flip out
        var limits = Child(geometry, "EndWalls", Vec3.zero);
        var top = MathF.Max(s.wallHeight, s.ceiling) + 0.5f;
        Block(limits, "EndWall_W", new Vec3(-1f, -0.5f, -s.bedHalf - 1f), new Vec3(0f, top, s.north + 1f), s.wall, LayerNames.FarLimiterIndex, visible: false);
        Block(limits, "EndWall_E", new Vec3(L, -0.5f, -s.bedHalf - 1f), new Vec3(L + 1f, top, s.north + 1f), s.wall, LayerNames.FarLimiterIndex, visible: false);

        // drops from the platform edge to the track and climbs back, between the ramps
        var links = Child(geometry, "Links", Vec3.zero);
        for (var (x, k) = (pa + 6f, 0); x <= pb - 6f; x += 20f, k++)
        {
            Link(links, "DropLink_" + k, new Vec3(x, h, s.bedHalf + 0.6f), new Vec3(x, 0f, s.bedHalf - 0.8f));
            Link(links, "ClimbLink_" + k, new Vec3(x + 2f, 0f, s.bedHalf - 0.8f), new Vec3(x + 2f, h, s.bedHalf + 0.6f));
        }
    }

    private static void Block(SceneObject parent, string name, Vec3 min, Vec3 max, SurfaceKind kind, int layer = LayerNames.DefaultIndex,
        bool visible = true)
    {
        var o = Child(parent, name, (min + max) * 0.5f);
        o.layer = layer;
        Solid(o, max - min, kind, visible);
    }

    /// <summary>A box of level geometry: its collider, surface kind and, unless invisible, its mesh.</summary>
    private static void Solid(SceneObject o, Vec3 size, SurfaceKind kind, bool visible)
    {
        o.AddComponent<BoxCollider>().size = size;
        o.AddComponent<SurfaceTag>().kind = kind;
        if (!visible) return;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.localBounds = new Bounds(Vec3.zero, size);
    }

    /// <summary>A slab whose top face runs straight from (x0, y0) to (x1, y1), across the platform's width.</summary>
    private static void Ramp(SceneObject parent, string name, float x0, float y0, float x1, float y1, Section s)
    {
        const float thickness = 0.4f;
        var run = new Vec3(x1 - x0, y1 - y0, 0f);
        var up = new Vec3(-run.y, run.x, 0f).normalized;
        var z = s.bedHalf + s.platformWidth * 0.5f;
        var top = new Vec3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, z);
        var o = Child(parent, name, top - up * (thickness * 0.5f));
        o.transform.rotation = Quat.Euler(0f, 0f, MathF.Atan2(run.y, run.x) * Maths.Rad2Deg);
        Solid(o, new Vec3(run.magnitude, thickness, s.platformWidth), SurfaceKind.Concrete, true);
    }

    private static void Link(SceneObject parent, string name, Vec3 from, Vec3 to)
    {
        var o = Child(parent, name, from);
        var start = Child(o, "start", from);
        var end = Child(o, "end", to);
        var link = o.AddComponent<OffMeshLink>();
        link.biDirectional = false;
        link.startTransform = start.transform;
        link.endTransform = end.transform;
    }
}
