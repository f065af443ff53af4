using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The bot driver on every player object. Its start gives the object its faction marker, which
/// the registry, the monsters and auto-fire read; it starts before the registry component so that
/// a player's node never carries the unset marker. Where the object is a bot (the master that made
/// it), it is the bot's brain: it plans with an agent that never moves the body, aims the camera
/// holder and feeds the virtual axes and the fire button, so the controller and weapons do the rest.
/// </summary>
[ExecutionOrder(Order)]
public class AIProcessor : Component
{
    public const int Order = -100;

    /// <summary>The marker before the driver has started: no faction known yet.</summary>
    public const int NotStarted = -99;

    /// <summary>How far a bot keeps from the enemy it fights.</summary>
    public const float HoldDistance = 5f;
    public const float StrafeInterval = 2.0f;
    public const float LookAroundInterval = 5.0f;
    public const float SightRange = 15f;
    public const float TargetRange = 50f;
    public const int EngageLimit = 10;
    public const float LinkSpeed = 2.5f;
    public const float FireHold = 0.5f;

    /// <summary>A destination nearer than this to the planned one is not planned again.</summary>
    private const float ReplanDistance = 0.25f;

    public int fraction = NotStarted;
    public ZPlayerInput? zInput;
    public PlayerMovement? pm;
    public AttackHandler? ac;
    public NPCStack? npcStack;
    public Transform? animatorObj;
    public Animator? _anim;
    public NavigationAgent? nvm;
    public Transform? targetObj;
    public Vec3 targetPos;
    public bool targetOnDirectView;
    public Vec3 defaultDestinationPos;
    public Vec3 lookAtPos;
    public Vec3 strafeVect;
    public float lastPosChangeTime;
    public Vec3 temporalPos;
    public Vec3 lastPos;
    public Vec3 speedVector;
    public float asin2;
    public float alpha2;
    public float horz;
    public float vert;
    public bool shootTrigger;

    private bool _hasCenter;
    private bool _planned;
    private Vec3 _plannedTo;
    private int _playerLayer = -1;
    private int _waterLayer = -1;

    protected override void OnCreate() => fraction = NotStarted;

    protected override void OnStart()
    {
        zInput = GetComponent<ZPlayerInput>();
        var profile = GetComponent<PlayerConfigStorage>();
        if (profile != null) fraction = profile.currentFraction;
        else Log.Warning($"AIProcessor: {name} has no profile component, faction unknown");
        pm = GetComponent<PlayerMovement>();
        ac = GetComponent<AttackHandler>();
        npcStack = GetComponentInChildren<NPCStack>();
        _anim = GetComponentInChildren<Animator>();
        animatorObj = _anim != null ? _anim.transform : null;

        if (zInput == null || !zInput.isAI) return;
        if (animatorObj == null || pm == null || pm.cameraHolder == null)
        {
            Log.Warning($"AIProcessor: bot {name} lacks a body or camera holder and is not driven");
            zInput = null;
            return;
        }
        _playerLayer = Layers.NameToIndex("Player");
        _waterLayer = Layers.NameToIndex("Water");

        var body = animatorObj.sceneObject;
        var obstacle = body.GetComponent<NavigationObstacle>();
        if (obstacle != null) SceneObject.DestroyImmediate(obstacle);
        var cc = body.GetComponent<CharacterController>();
        if (cc != null) cc.enabled = false;
        nvm = body.AddComponent<NavigationAgent>();
        nvm.speed = 0f;
        nvm.acceleration = 20f;
        nvm.baseOffset = 0.02f;
        nvm.angularSpeed = 760f;
        nvm.updatePosition = true;
        nvm.updateRotation = true;
        nvm.autoBraking = false;
        nvm.autoRepath = false;
        nvm.stoppingDistance = 0.1f;
        nvm.isStopped = false;
        nvm.radius = 0.25f;
        nvm.height = 1.8f;

        lookAtPos = transform.position + transform.forward;
        var center = SceneObject.FindWithTag("LocationCenter");
        _hasCenter = center != null;
        if (center != null)
        {
            defaultDestinationPos = center.transform.position;
            PlanTo(defaultDestinationPos);
        }
        else Log.Warning($"AIProcessor: no LocationCenter in the level, bot {name} stands when it has no enemy");
        lastPos = animatorObj.position;

        if (!PlayerSpawn.mpRoundFinished) StartRoutine(FireRoutine());
    }

    /// <summary>Driven here: the object is a bot on the client that made it, and it set up.</summary>
    private bool isBot => zInput != null && zInput.isAI && nvm != null;

    private bool isDead => ac != null && ac.isDead;

    // The controller writes the value after animation; frames without a physics step would let
    // its value through, so the hold is also written before each frame's animation.
    protected override void OnFrame()
    {
        if (PlayerSpawn.mpRoundFinished && _anim != null) _anim.SetFloat("InputMagnitude", 0f);
    }

    protected override void OnPhysicsStep()
    {
        if (PlayerSpawn.mpRoundFinished)
        {
            // also on humans: nobody walks once the round is over
            if (_anim != null) _anim.SetFloat("InputMagnitude", 0f);
            return;
        }
        if (!isBot) return;
        var body = animatorObj!;
        var holder = pm!.cameraHolder!;
        var dt = GameTime.fixedDeltaTime;
        var at = body.position;

        speedVector = at - lastPos;
        if (speedVector.magnitude < 0.1f) speedVector = body.forward * 0.1f;

        var d = (lookAtPos - at).normalized;
        asin2 = MathF.Asin(Maths.Clamp(Vec3.Dot(transform.right, d), -1f, 1f));
        alpha2 = MathF.Acos(Maths.Clamp(Vec3.Dot(transform.forward, d), -1f, 1f)) * 57.29578f;
        if (asin2 < 0f) alpha2 = -alpha2;
        if (!isDead)
        {
            pm.rotationX = alpha2;
            pm.rotationY = 0f;
        }
        lastPos = at;

        nvm!.speed = nvm.isOnOffMeshLink ? LinkSpeed : 0f;
        if (isDead)
        {
            nvm.Stop();
            return;
        }

        if (GetClosestTarget(TargetRange, SightRange, out targetOnDirectView))
        {
            var fwd = holder.forward.Flat.normalized;
            var right = holder.right.Flat.normalized;
            var away = (at - targetObj!.position).Flat.normalized;
            if (targetOnDirectView)
            {
                lookAtPos = Vec3.Lerp(lookAtPos, targetPos, 4f * dt);
                holder.LookAt(lookAtPos);
                var range = 0.2f;
                var now = GameTime.realtimeSinceStartup;
                if (now - lastPosChangeTime > StrafeInterval)
                {
                    lastPosChangeTime = now;
                    strafeVect = body.right * (Rng.Range(-10, 10) < 0 ? -2f : 2f);
                    range = 0.2f + Rng.Range(0f, 0.1f);
                }
                PlanTo(targetPos + strafeVect + away * HoldDistance);
                var s = (nvm.steeringTarget - at).normalized;
                horz = Maths.Lerp(horz, Maths.Clamp(Vec3.Dot(right, s), -range, range), 2f * dt);
                vert = Maths.Lerp(vert, Maths.Clamp(Vec3.Dot(fwd, s), -range, range), 2f * dt);
                zInput!.updateAxis("Vertical", vert);
                zInput.updateAxis("Horizontal", horz);
                shootTrigger = true;
            }
            else
            {
                PlanTo(targetPos);
                var steer = nvm.steeringTarget;
                lookAtPos = Vec3.Lerp(lookAtPos, steer + Vec3.up * 1.5f, 4f * dt);
                shootTrigger = false;
                if ((steer - at).magnitude > 3f)
                {
                    holder.LookAt(lookAtPos);
                    horz = Maths.Lerp(horz, 0f, 2f * dt);
                    vert = Maths.Lerp(vert, 0.2f, 2f * dt);
                }
                else
                {
                    var sv = speedVector.normalized;
                    horz = Maths.Lerp(horz, Maths.Clamp(Vec3.Dot(right, sv), -0.2f, 0.2f), 2f * dt);
                    vert = Maths.Lerp(vert, Maths.Clamp(Vec3.Dot(fwd, sv), -0.2f, 0.2f), 2f * dt);
                }
                zInput!.updateAxis("Vertical", vert);
                zInput.updateAxis("Horizontal", horz);
            }
            return;
        }

        shootTrigger = false;
        if (!_hasCenter)
        {
            zInput!.updateAxis("Vertical", 0f);
            zInput.updateAxis("Horizontal", 0f);
            return;
        }
        PlanTo(defaultDestinationPos);
        lookAtPos = Vec3.Lerp(lookAtPos, nvm.steeringTarget + Vec3.up * 1.5f, 4f * dt);
        if ((at - defaultDestinationPos).sqrMagnitude < 10f)
        {
            zInput!.updateAxis("Vertical", 0f);
            var a = Rng.Range(0f, 2f * MathF.PI);
            temporalPos = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            var now = GameTime.realtimeSinceStartup;
            if (now - lastPosChangeTime > LookAroundInterval)
            {
                lastPosChangeTime = now;
                holder.LookAt(lookAtPos + temporalPos * 10f);
            }
        }
        else
        {
            holder.LookAt(lookAtPos);
            zInput!.updateAxis("Horizontal", 0f);
            zInput.updateAxis("Vertical", 1f);
        }
    }

    /// <summary>
    /// Sets the agent's destination. A route is planned again only when the destination moved, and
    /// never while the agent crosses a link, which a new route would drop.
    /// </summary>
    private void PlanTo(Vec3 to)
    {
        if (nvm == null || nvm.isOnOffMeshLink) return;
        if (_planned && nvm.hasPath && (to - _plannedTo).sqrMagnitude < ReplanDistance * ReplanDistance) return;
        _planned = nvm.SetDestination(to);
        _plannedTo = to;
    }

    /// <summary>
    /// The nearest enemy of another faction from the registry, and whether the sight ray from the
    /// camera holder meets an enemy: a player of another faction or any enemy hit box, whichever is first.
    /// </summary>
    public bool GetClosestTarget(float maxDistance, float feelDistance, out bool directView)
    {
        directView = false;
        var aimOffset = Vec3.zero;
        if (npcStack == null || animatorObj == null || pm?.cameraHolder == null)
        {
            targetObj = null;
            return false;
        }
        targetObj = npcStack.getNearestHuman(animatorObj.position, maxDistance, targetObj, fraction, EngageLimit, out aimOffset);
        if (targetObj == null) return false;
        targetPos = targetObj.position + Vec3.up * 1.4f + aimOffset;

        var origin = pm.cameraHolder.position;
        if (Physics.Raycast(origin, (targetPos - origin).normalized, out var hit, feelDistance))
        {
            var layer = hit.layer;
            if (layer == _waterLayer) directView = true;
            else if (layer == _playerLayer)
            {
                var other = hit.transform.root.sceneObject.GetComponent<AIProcessor>();
                directView = other != null && other.fraction != fraction;
            }
        }
        return true;
    }

    /// <summary>Takes the bot out of the registry; reachable from a scene binding.</summary>
    public void DeathReport()
    {
        if (npcStack != null) npcStack.RemoveNode();
    }

    // the pauses between bursts are drawn each time: one wait, read by the runtime as it is yielded, serves them all
    private static readonly Wait.Delay PauseWait = new();

    private IEnumerator FireRoutine()
    {
        var burst = 0;
        shootTrigger = false;
        while (true)
        {
            if (isDead || PlayerSpawn.mpRoundFinished || zInput == null) yield break;
            if (!shootTrigger)
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            zInput.UpdatePrimaryFire(true);
            burst++;
            yield return Wait.Seconds(FireHold);
            zInput.UpdatePrimaryFire(false);
            if (pm != null && pm.weaponType == GunShootingBase.WeaponTypeEnum.auto)
                yield return PauseWait.Of(1f + Rng.Range(0f, 0.5f));
            else
                for (var i = 0; i < 3; i++) yield return Wait.EndOfFrame;
            if (burst > Rng.Range(3, 6))
            {
                burst = 0;
                yield return PauseWait.Of(Rng.Range(1.5f, 3f));
            }
        }
    }
}
