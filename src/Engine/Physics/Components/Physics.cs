using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>
/// Queries against the colliders of the running scene, and the world's physics settings.
/// Layer masks are 32-bit: bit n selects layer n. Triggers are reported when the query's
/// <see cref="QueryTriggerInteraction"/> says so; UseGlobal follows <see cref="queriesHitTriggers"/>
/// (on by default). Casts never report a collider that already contains or touches their start;
/// check for that with an overlap. Colliders found together are listed by distance, then by creation order.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>The longest cast, used for an infinite distance.</summary>
    private const float MaxCast = 100_000f;

    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Off (the default), queries see transforms as they were at the start of the frame or physics
    /// step, plus every collider added or changed since; on, each query first takes up every move.
    /// </summary>
    public static bool autoSyncTransforms { get; set; }

    /// <summary>
    /// The box around every solid static collider (the level's own geometry, without bodies, controllers
    /// or triggers); false while there is none.
    /// </summary>
    public static bool TryGetStaticBounds(out Bounds bounds) => PhysicsSystem.StaticBounds(out bounds);

    /// <summary>Takes up every transform moved since the last poll, for queries that follow at once.</summary>
    public static void SyncTransforms()
    {
        PhysicsSystem.Flush(force: true);
    }

    public static Vec3 gravity
    {
        get => PhysicsSystem.dynamics.gravity;
        set
        {
            if (!value.IsFinite) { Log.Warning($"Physics: gravity {value} ignored"); return; }
            PhysicsSystem.dynamics.gravity = value;
        }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsSystem.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !PhysicsSystem.LayersCollide(layer1, layer2);

    private static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    private static bool Prepare(string query, Vec3 origin, ref Vec3 direction, ref float maxDistance, float radius = 0f)
    {
        if (!origin.IsFinite || !direction.IsFinite || float.IsNaN(maxDistance) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"Physics: {query} from {origin} along {direction} ignored: its values must be finite");
            return false;
        }
        direction = direction.normalized;
        if (direction.sqrMagnitude == 0f || maxDistance < 0f) return false;
        if (maxDistance > MaxCast) maxDistance = MaxCast;
        PhysicsSystem.Flush();
        return true;
    }

    private static RaycastHit ToHit(in RawHit h) =>
        new() { point = h.point, normal = h.normal, distance = h.distance, collider = (Collider)h.proxy.owner! };

    // ---------- rays ----------

    /// <summary>The first collider along the ray within maxDistance. The direction need not be unit length.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Prepare("ray cast", origin, ref direction, ref maxDistance)) return false;
        if (!PhysicsSystem.world.Cast(origin, origin, 0f, direction, maxDistance, layerMask, Triggers(queryTriggers), null, out var h)) return false;
        hitInfo = ToHit(h);
        return true;
    }

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggers);

    /// <summary>Every collider along the ray within maxDistance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Prepare("ray cast", origin, ref direction, ref maxDistance)) return [];
        var all = new List<RawHit>();
        PhysicsSystem.world.Cast(origin, origin, 0f, direction, maxDistance, layerMask, Triggers(queryTriggers), null, out _, all);
        return all.Select(h => ToHit(h)).ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggers);

    // ---------- swept shapes ----------

    /// <summary>The first collider met by a sphere swept along the direction. Radius 0 is a ray cast.</summary>
    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Prepare("sphere cast", origin, ref direction, ref maxDistance, radius)) return false;
        if (!PhysicsSystem.world.Cast(origin, origin, radius, direction, maxDistance, layerMask, Triggers(queryTriggers), null, out var h)) return false;
        hitInfo = ToHit(h);
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggers);

    /// <summary>The first collider met by a capsule (the segment point1–point2 grown by radius) swept along the direction.</summary>
    public static bool CapsuleCast(Vec3 point1, Vec3 point2, float radius, Vec3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!point2.IsFinite || radius <= 0f)
        {
            if (radius == 0f && point2.IsFinite) return SphereCast(point1, 0f, direction, out hitInfo, maxDistance, layerMask, queryTriggers);
            Log.Warning($"Physics: capsule cast from {point1}–{point2}, radius {radius} ignored");
            return false;
        }
        if (!Prepare("capsule cast", point1, ref direction, ref maxDistance, radius)) return false;
        if (!PhysicsSystem.world.Cast(point1, point2, radius, direction, maxDistance, layerMask, Triggers(queryTriggers), null, out var h)) return false;
        hitInfo = ToHit(h);
        return true;
    }

    // ---------- overlaps ----------

    /// <summary>Every collider touching or inside the sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vec3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        OverlapSphere(position, radius, found, layerMask, queryTriggers);
        return [.. found];
    }

    /// <summary>The colliders <see cref="OverlapSphere(Vec3, float, int, QueryTriggerInteraction)"/> finds, in place of what <paramref name="results"/> held: for a caller that keeps its list.</summary>
    public static void OverlapSphere(Vec3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!PrepareOverlap(position, radius)) return;
        var found = OverlapFound;
        found.Clear();
        PhysicsSystem.world.OverlapSphere(position, radius, layerMask, Triggers(queryTriggers), found);
        foreach (var p in found) results.Add((Collider)p.owner!);
        found.Clear();
    }

    private static readonly List<Proxy> OverlapFound = [];

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vec3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareOverlap(position, radius)) return false;
        return PhysicsSystem.world.CheckSphere(position, radius, layerMask, Triggers(queryTriggers));
    }

    private static bool PrepareOverlap(Vec3 position, float radius)
    {
        if (!position.IsFinite || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"Physics: overlap at {position}, radius {radius} ignored: its values must be finite");
            return false;
        }
        PhysicsSystem.Flush();
        return true;
    }
}
