using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The zombie's senses and legs, on every client's copy: a target search every 3 s, a decision
/// every 0.5 s (flee, chase, walk to a heard shot, stand), an agent that only plans while the walk
/// animation moves the body, and the distance handed to the body's attack gate every frame. The
/// shot notice is a process-wide channel that every weapon copy on this client writes.
/// </summary>
public class ZombieBrain : Component
{
    /// <summary>Where the last shot on this client was fired.</summary>
    public static Vec3 lastShootPlace;
    /// <summary>Real time since start-up of that shot.</summary>
    public static float lastShootTime;
    /// <summary>The fear perk runs: every zombie on this client flees.</summary>
    public static bool isFear;

    public const float SearchInterval = 3f, DecisionInterval = 0.5f, WakeTime = 1f;
    // every zombie waits these all its life: made once
    private static readonly Wait SearchWait = Wait.Seconds(SearchInterval), DecisionWait = Wait.Seconds(DecisionInterval);
    public const float ChaseDistance = 50f, SightDistance = 100f, SightAngle = -0.2f;
    public const float FleeDistance = 5f, ArrivalDistance = 4f, LinkSpeed = 2.1f, LinkReactionTime = 4f;

    public Transform? forwardSource;
    public Transform? ragdoll_root;
    public NavigationAgent? navAgent;
    public Transform? navCompass;
    public Animator? anim;
    public Transform? player;
    // filled and read at once by one search: every brain of the runtime shares it
    private static readonly List<SceneObject> FoundPlayers = [];
    public ZombieManager? zm;
    public float distanceToPlayer = 999f;
    public float visionAngle;
    public int lmask;
    public Vec3 dirToPlayer;
    public float bornTime;
    public bool pathToShootTriggered;
    public RaycastHit hitInfo;
    public Vec3 euler;
    public Quat q = Quat.identity;
    public bool fallTriggered;
    public Vec3 lookVector;
    public int playerLayer;

    private bool dead => zm != null && zm.isDead;

    private Transform root => ragdoll_root ?? transform;

    protected override void OnStart()
    {
        pathToShootTriggered = false;
        bornTime = GameTime.realtimeSinceStartup;
        zm = GetComponent<ZombieManager>();
        if (ragdoll_root != null)
        {
            anim = ragdoll_root.sceneObject.GetComponent<Animator>();
            navAgent = ragdoll_root.sceneObject.GetComponent<NavigationAgent>();
        }
        if (anim != null) anim.applyRootMotion = true;
        if (navAgent != null)
        {
            navAgent.enabled = false;
            navAgent.speed = 0f;
            navAgent.acceleration = 20f;
            navAgent.angularSpeed = 60f;
            navAgent.updateRotation = true;
            navAgent.updatePosition = true;
            navAgent.stoppingDistance = 0.3f;
            navAgent.autoTraverseOffMeshLink = true;
        }
        lmask = int.MaxValue & ~LayerBit("Water") & ~LayerBit("Ignore Raycast");
        playerLayer = Layers.NameToIndex("Player");
        distanceToPlayer = 999f;
        StartRoutine(CheckSight());
        StartRoutine(CheckPlayers());
    }

    private static int LayerBit(string name)
    {
        var i = Layers.NameToIndex(name);
        return i is >= 0 and < 31 ? 1 << i : 0;
    }

    /// <summary>Every 3 s: the nearest active object tagged "Player" within 999; none keeps the last.</summary>
    private IEnumerator CheckPlayers()
    {
        while (!dead)
        {
            yield return SearchWait;
            SceneObject.FindObjectsWithTag("Player", FoundPlayers);
            var best = 999f;
            var at = root.position;
            foreach (var o in FoundPlayers)
            {
                var d = (at - o.transform.position).magnitude;
                if (d < best)
                {
                    best = d;
                    player = o.transform;
                }
            }
        }
    }

    /// <summary>The decisions: the agent wakes after a second, then fear, chase, a heard shot or a stop every 0.5 s.</summary>
    private IEnumerator CheckSight()
    {
        yield return Wait.Seconds(WakeTime);
        // a zombie killed before it woke keeps the ragdoll's agent off
        if (navAgent != null && !dead) navAgent.enabled = true;
        while (!dead)
        {
            if (player != null && player.sceneObject && forwardSource != null) Decide(player);
            yield return DecisionWait;
        }
    }

    private void Decide(Transform target)
    {
        var eyes = forwardSource!;
        var targetAt = target.position;
        dirToPlayer = (targetAt - eyes.position).normalized;
        visionAngle = Vec3.Dot(eyes.forward, dirToPlayer);
        distanceToPlayer = (root.position - targetAt).magnitude;

        if (isFear)
        {
            navToPoint(eyes.position - FleeDistance * dirToPlayer);
            lastShootPlace = targetAt;
            return;
        }
        if (distanceToPlayer < ChaseDistance || (distanceToPlayer < SightDistance && visionAngle > SightAngle && SeesAPlayer(eyes.position)))
        {
            navToPoint(targetAt);
            // zombies still on their way to an unanswered shot are drawn to where the player is
            lastShootPlace = targetAt;
            return;
        }
        if (bornTime < lastShootTime)
        {
            navToPoint(lastShootPlace);
            pathToShootTriggered = true;
        }
        checkStopCondition();
    }

    /// <summary>The sight ray meets any player object, not only the target.</summary>
    private bool SeesAPlayer(Vec3 from) =>
        Physics.Raycast(from, dirToPlayer, out hitInfo, SightDistance, lmask) && hitInfo.layer == playerLayer;

    /// <summary>
    /// Sends the zombie toward <paramref name="pos"/>. The heading comes from the steering target of
    /// the path planned so far, read before the new destination is set: the turn lags a decision.
    /// </summary>
    public void navToPoint(Vec3 pos)
    {
        if (navAgent != null)
        {
            lookVector = (navAgent.steeringTarget - root.position).normalized;
            if (lookVector != Vec3.zero) q = Quat.LookRotation(lookVector, Vec3.up);
            euler = new Vec3(0f, q.eulerAngles.y, 0f);
            q = Quat.Euler(euler);
            if (navCompass != null) navCompass.rotation = q;
            // a new route would drop a link being crossed
            if (navAgent.isActiveAndEnabled && !navAgent.isOnOffMeshLink) navAgent.SetDestination(pos);
        }
        anim?.SetFloat("Speed", 1f);
    }

    /// <summary>Ends a walk to a heard shot within 4 of its destination, or stops the zombie.</summary>
    public void checkStopCondition()
    {
        if (pathToShootTriggered)
        {
            var destination = navAgent != null ? navAgent.destination : lastShootPlace;
            if ((destination - root.position).sqrMagnitude < ArrivalDistance * ArrivalDistance)
            {
                pathToShootTriggered = false;
                bornTime = lastShootTime;
                anim?.SetFloat("Speed", 0f);
            }
            return;
        }
        bornTime = lastShootTime;
        anim?.SetBool("IsAware", false);
        anim?.SetFloat("Speed", 0f);
    }

    protected override void OnFrame()
    {
        if (dead) return;
        var r = root;
        if (navCompass != null)
        {
            navCompass.position = r.position;
            r.rotation = Quat.Lerp(r.rotation, navCompass.rotation, 2f * GameTime.deltaTime);
        }
        zm?.SetDistance(distanceToPlayer);
        if (navAgent == null) return;
        if (navAgent.isOnOffMeshLink)
        {
            navAgent.speed = LinkSpeed;
            if (!fallTriggered)
            {
                fallTriggered = true;
                StartRoutine(LinkReaction());
            }
        }
        else navAgent.speed = 0f;
    }

    private IEnumerator LinkReaction()
    {
        anim?.SetTrigger("FrontTrigger");
        yield return Wait.Seconds(LinkReactionTime);
        fallTriggered = false;
    }
}
