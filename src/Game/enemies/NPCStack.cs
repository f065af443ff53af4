using Quorlin.Engine;

/// <summary>
/// The combatant registry: every player, bot, zombie and monster enters itself when it starts and
/// leaves at death or destruction. It chooses targets for bots and monsters, finds the nearest
/// human side for the spawners and lists positions for the radar. Main thread only.
/// </summary>
[ExecutionOrder(Order)]
public class NPCStack : Component
{
    /// <summary>After the bot driver, whose start gives a player object its faction.</summary>
    public const int Order = AIProcessor.Order + 10;

    /// <summary>How long an engagement counts toward the crowding limit, in real seconds.</summary>
    public const float EngageWindow = 5.0f;

    /// <summary>How much nearer (in squared distance) another target must be to take the current one's place.</summary>
    public const float SwitchThreshold = 4.0f;

    /// <summary>Longest offset a radar entry may have.</summary>
    public const float RadarClamp = 100f;

    // Room given from the start where a set fills in play: a player may draw a crowd of enemies, and a picker of
    // targets keeps the keys of those that died while engaged. Only bots engage an enemy body, at most a room's players.
    private const int CrowdRoom = 32;
    private const int BotsRoom = LevelStart.MaxPlayers;

    /// <summary>One registered combatant.</summary>
    /// <param name="room">how many attackers its set holds before it grows (it grows in play)</param>
    public sealed class NNode(int room = CrowdRoom)
    {
        public required Transform t;
        public readonly HashSet<int> engagedBy = new(room);
        public float lastEngagedTime;
        public int fraction;
        public Vec3 aimShift;
    }

    /// <summary>Registered combatants by the instance id of the object that carries the component.</summary>
    public static readonly Dictionary<int, NNode> npcs = [];

    public Vec3 aimDownShift;
    public int thisID = -1;
    public readonly HashSet<int> engagedByMe = [];
    public int fraction = -1;
    public readonly List<Vec2> friendlyRad = [];

    /// <summary>Forgets every combatant; level start-up calls it before the level's combatants start.</summary>
    public static void Clear() => npcs.Clear();

    protected override void OnStart()
    {
        // only a monster and a bot driven here pick targets: everyone else's set stays empty
        if (GetComponent<CreatureAI>() != null || GetComponentInParent<ZPlayerInput>() is { isAI: true }) engagedByMe.EnsureCapacity(CrowdRoom);
        // a late joiner's copy may learn of its death before it starts
        if (GetComponentInParent<BaseCreatureManager>() is { isDead: true }) return;
        var player = GetComponentInParent<PlayerMovement>() != null;
        fraction = player ? PlayerFraction() : -1;
        var id = sceneObject.instanceId;
        if (!npcs.TryAdd(id, new NNode(player ? CrowdRoom : BotsRoom) { t = transform, fraction = fraction, aimShift = aimDownShift }))
        {
            Log.Error($"NPCStack: {name} ({id}) is already registered");
            return;
        }
        thisID = id;
    }

    /// <summary>
    /// The player object's faction marker. The bot driver starts first and sets it; should it not
    /// have (a driver switched off), the profile's faction stands in rather than the unset -99.
    /// </summary>
    private int PlayerFraction()
    {
        var ai = GetComponentInParent<AIProcessor>();
        if (ai != null && ai.fraction != AIProcessor.NotStarted) return ai.fraction;
        var profile = GetComponentInParent<PlayerConfigStorage>();
        var frac = profile != null ? profile.currentFraction : -1;
        Log.Warning($"NPCStack: faction of {name} not set by its bot driver, {frac} used");
        return frac;
    }

    /// <summary>A faction learnt after the start (a remote copy's announcement): the node follows it.</summary>
    public void UpdateFraction(int frac)
    {
        fraction = frac;
        if (thisID != -1 && npcs.TryGetValue(thisID, out var node)) node.fraction = frac;
    }

    /// <summary>Takes this combatant out; a second call finds nothing to do.</summary>
    public void RemoveNode()
    {
        npcs.Remove(thisID);
        foreach (var key in engagedByMe)
            if (npcs.TryGetValue(key, out var target)) target.engagedBy.Remove(thisID);
        engagedByMe.Clear();
    }

    protected override void OnDestroy()
    {
        try { RemoveNode(); }
        catch (Exception) { Log.Warning("NPC already removed"); }
    }

    /// <summary>
    /// The target for an attacker at <paramref name="point"/>: the nearest eligible combatant not of
    /// <paramref name="friendlyFrac"/>, keeping <paramref name="t_curr"/> unless another lies nearer
    /// than its squared distance + 4. <paramref name="aimSh"/> is the target's aim offset, zero
    /// without one. No maximum distance applies: the callers judge distance themselves.
    /// </summary>
    public Transform? getNearestHuman(Vec3 point, float maxDistance, Transform? t_curr, int friendlyFrac, int engageLimit, out Vec3 aimSh)
    {
        aimSh = Vec3.zero;
        NNode? current = null;
        var threshold = 0f;
        if (t_curr is not null && npcs.TryGetValue(t_curr.sceneObject.instanceId, out var c))
        {
            if (c.fraction != friendlyFrac)
            {
                current = c;
                threshold = (point - t_curr.position).sqrMagnitude + SwitchThreshold;
            }
            else
            {
                // A copy whose announced faction came late may turn out to be a friend: let it go.
                var friend = t_curr;
                disengageHuman(ref friend);
            }
        }

        var now = GameTime.realtimeSinceStartup;
        NNode? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (key, node) in npcs)
        {
            if (key == thisID || node.fraction == friendlyFrac) continue;
            if (now - node.lastEngagedTime <= EngageWindow && node.engagedBy.Count > engageLimit) continue;
            var d = (node.t.position - point).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node;
            }
        }

        Transform chosen;
        if (current is not null)
        {
            chosen = t_curr!;
            if (best is not null && bestDistance < threshold)
            {
                disengageHuman(ref chosen);
                chosen = best.t;
            }
        }
        else if (best is not null) chosen = best.t;
        else return null;

        engageHuman(ref chosen);
        aimSh = npcs.TryGetValue(chosen.sceneObject.instanceId, out var target) ? target.aimShift : Vec3.zero;
        return chosen;
    }

    /// <summary>The nearest registered combatant of a player faction (bots included), or null.</summary>
    public static Transform? getNearestHumanForZSpawner(Vec3 point)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var node in npcs.Values)
        {
            if (node.fraction < 0) continue;
            var d = (node.t.position - point).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node.t;
            }
        }
        return best;
    }

    /// <summary>
    /// Offsets from <paramref name="myPosition"/> to every other combatant of <paramref name="fraction"/>
    /// on the ground plane, scaled and clamped to 100, or to the first <paramref name="most"/> of them
    /// (a display with fewer marks than a crowd). The same list is refilled on every call.
    /// </summary>
    public List<Vec2> getRadarPositions(Vec3 myPosition, int fraction, float scale, int most = int.MaxValue)
    {
        friendlyRad.Clear();
        foreach (var (key, node) in npcs)
        {
            if (friendlyRad.Count >= most) break;
            if (key == thisID || node.fraction != fraction) continue;
            var v = Vec3.ClampMagnitude((myPosition - node.t.position) * scale, RadarClamp);
            friendlyRad.Add(new Vec2(-v.x, -v.z));
        }
        return friendlyRad;
    }

    public void engageHuman(ref Transform t)
    {
        if (!t.sceneObject) Log.Warning($"Engage ERROR: {t.sceneObject.name}");
        var id = t.sceneObject.instanceId;
        if (npcs.TryGetValue(id, out var node))
        {
            node.engagedBy.Add(thisID);
            node.lastEngagedTime = GameTime.realtimeSinceStartup;
        }
        engagedByMe.Add(id);
    }

    public void disengageHuman(ref Transform t)
    {
        var id = t.sceneObject.instanceId;
        if (npcs.TryGetValue(id, out var node)) node.engagedBy.Remove(thisID);
        engagedByMe.Remove(id);
    }
}
