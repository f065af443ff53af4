using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The monster's legs, on every client's copy: every half second the registry's nearest human-side
/// combatant, chased within 50 (or within 100 when a player object stands in the 50-unit sight ray)
/// and given up at 100; the agent only plans while the walk animation moves the body, which turns
/// toward the path only in "walk"-tagged states. The distance reaches the body's attack gate every frame.
/// </summary>
public class CreatureAI : Component
{
    public const float WakeTime = 1f, DecisionInterval = 0.5f;
    public const float MaxDistance = 100f, FeelDistance = 50f, ChaseDistance = 50f;
    /// <summary>Monsters may all share one target.</summary>
    public const int EngageLimit = 999;
    public const float LinkSpeed = 2.5f, LinkLatchTime = 4f;
    public static readonly Vec3 AimHeight = new(0f, 1.4f, 0f);
    public const float AimJitter = 0.075f;

    public Transform? navCompass;
    public CreatureManager? cm;
    public NavigationAgent? navAgent;
    public Transform? animatorObj;
    public Transform? targetObj;
    public NPCStack? npcStack;
    public Animator? anim;
    public Transform? forwardSource;
    public float distanceToPlayer = 999f;
    public Vec3 targetPos;
    public bool fallTriggered;
    public RaycastHit hitInfo;
    public Vec3 euler;
    public Quat q = Quat.identity;

    /// <summary>Made once: every monster waits it every half second of its life.</summary>
    private static readonly Wait Decision = Wait.Seconds(DecisionInterval);

    private int _playerLayer;
    private int _walkTag;
    private bool _ownCompass;

    private bool dead => cm == null || cm.isDead;

    protected override void OnStart()
    {
        forwardSource = animatorObj = transform;
        anim = GetComponent<Animator>();
        navAgent = GetComponent<NavigationAgent>();
        cm = GetComponent<CreatureManager>();
        npcStack = GetComponent<NPCStack>();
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
        // the compass keeps a heading of its own, so it must not turn with the body it steers
        if (navCompass != null && navCompass.IsChildOf(transform))
        {
            navCompass.SetParent(null, true);
            _ownCompass = true;
        }
        _playerLayer = Layers.NameToIndex("Player");
        _walkTag = Animator.StringToHash("walk");
        distanceToPlayer = 999f;
        StartRoutine(AI_Processing());
    }

    protected override void OnDestroy()
    {
        if (_ownCompass && navCompass != null) SceneObject.Destroy(navCompass.sceneObject);
    }

    private IEnumerator AI_Processing()
    {
        yield return Wait.Seconds(WakeTime);
        if (navAgent != null && !dead) navAgent.enabled = true;
        var directView = false;
        while (!dead)
        {
            if (GetClosestTarget(MaxDistance, FeelDistance, ref directView)) Decide(directView);
            yield return Decision;
        }
    }

    /// <summary>Chase within 50, stop at 100, and between them chase only with a view; otherwise hold.</summary>
    private void Decide(bool directView)
    {
        var at = targetObj!.position;
        distanceToPlayer = (transform.position - at).magnitude;
        if (distanceToPlayer < ChaseDistance) navToPoint(at);
        else if (distanceToPlayer >= MaxDistance) checkStopCondition();
        else if (directView) navToPoint(at);
    }

    /// <summary>
    /// The registry's target (no distance limit applies there) and the sight test: a ray of
    /// <paramref name="feelDistance"/> toward a point on the target that meets a player object with a faction.
    /// </summary>
    public bool GetClosestTarget(float maxDistance, float feelDistance, ref bool directView)
    {
        directView = false;
        if (npcStack == null) return false;
        var from = transform.position;
        targetObj = npcStack.getNearestHuman(from, maxDistance, targetObj, -1, EngageLimit, out _);
        if (targetObj == null) return false;
        targetPos = targetObj.position + AimHeight + Rng.onUnitSphere * AimJitter;
        var dir = (targetPos - from).normalized;
        if (Physics.Raycast(from, dir, out hitInfo, feelDistance, Physics.DefaultRaycastLayers) && hitInfo.layer == _playerLayer)
        {
            var driver = hitInfo.root.GetComponent<AIProcessor>();
            directView = driver != null && driver.fraction != -1;
        }
        return true;
    }

    /// <summary>
    /// Heads for <paramref name="pos"/>. The heading comes from the steering target of the path
    /// planned so far, read before the new destination is set: the turn lags a decision.
    /// </summary>
    public void navToPoint(Vec3 pos)
    {
        if (navAgent != null)
        {
            var look = (navAgent.steeringTarget - transform.position).normalized;
            if (look != Vec3.zero) q = Quat.LookRotation(look, Vec3.up);
            euler = new Vec3(0f, q.eulerAngles.y, 0f);
            q = Quat.Euler(euler);
            if (navCompass != null) navCompass.rotation = q;
            // a new route would drop a link being crossed
            if (navAgent.isActiveAndEnabled && !navAgent.isOnOffMeshLink) navAgent.SetDestination(pos);
        }
        anim?.SetFloat("Speed", 1f);
    }

    public void checkStopCondition()
    {
        anim?.SetBool("IsAware", false);
        anim?.SetFloat("Speed", 0f);
    }

    protected override void OnFrame()
    {
        if (dead) return;
        if (navCompass != null) navCompass.position = transform.position;
        cm!.SetDistance(distanceToPlayer);
        if (navCompass != null && anim != null && anim.GetCurrentAnimatorStateInfo(0).tagHash == _walkTag)
            transform.rotation = Quat.Lerp(transform.rotation, navCompass.rotation, 2f * GameTime.deltaTime);
        if (navAgent == null || !navAgent.isActiveAndEnabled) return;
        if (navAgent.isOnOffMeshLink)
        {
            navAgent.speed = LinkSpeed;
            if (!fallTriggered)
            {
                fallTriggered = true;
                StartRoutine(LinkLatch());
            }
        }
        else navAgent.speed = 0f;
    }

    private IEnumerator LinkLatch()
    {
        yield return Wait.Seconds(LinkLatchTime);
        fallTriggered = false;
    }
}
