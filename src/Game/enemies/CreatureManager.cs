using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The monster's body: one health pool from the local player's level, damage by calibre and the
/// struck part, blood, flinches and growls, and the death. Hits are computed where they are
/// detected and their health sent to all; the owner (the room's master) credits the kill and sinks
/// the corpse, and streams its pose, which the other copies follow. Fire does nothing to a monster.
/// </summary>
public class CreatureManager : BaseCreatureManager, INetworkObserved, IRoomCallbacks
{
    /// <summary>Picks the growl pool only.</summary>
    public enum ZombieState { idle = 0, walking = 1, sprint = 2 }

    public const float MaxHealth = 999f;
    /// <summary>Hits on limbs and other parts not named as torso.</summary>
    public const float LightFactor = 0.3f;
    public const float HeadSprayGap = 1f, SprayLife = 1.5f;
    public const float FrontDot = 0.6f, FlinchGap = 0.75f, HitVariantGap = 4f;
    public const float SinkDelay = 5f, SinkStep = 0.005f, SinkWait = 0.01f;
    public const int SinkSteps = 200;
    /// <summary>How far a copy's pose closes on the streamed one each frame.</summary>
    public const float PoseBlend = 0.2f;
    public const float SprintDistance = 50f, SprintEndDistance = 5f, AttackStart = 2f, AttackEnd = 2.2f;
    public const int LastSlot = GameRanges.LastSlot;

    // ---- set in the template ----
    public RuntimeAnimatorController? animVariant;
    public Transform? forwardSensor;
    public string bodyPartsPattern = "";
    public SceneObject[] body_blood = [];
    public SceneObject[] head_blood = [];
    public SceneObject[] scapula_blood = [];
    // sound pools are only read: copies share their template's
    [SharedByCopies] public AudioClip[] fleshImpact = [];
    [SharedByCopies] public AudioClip[] idleSFX = [], attackSFX = [], pursuitSFX = [], rageSFX = [], hurtSFX = [], onFireSFX = [];
    public Transform? headForSound;

    // ---- set by the code ----
    public Animator? animator;
    public NavigationAgent? navAgent;
    public RigidBody? mainBody;
    public AudioSource? currentSound;
    public float health = 99f;
    public bool notOnFire = true;
    public float impactDamage = 1f;
    public GunShootingBase.WeaponCalibre lastWeaponCal = GunShootingBase.WeaponCalibre.c_noll;
    public bool isAware;
    public bool isAttacking;
    public bool isSprint;
    public ZombieState zState = ZombieState.idle;
    public float lastHitTime;
    public int lastCallerID = -1;
    public float omniSpurtLastTime;
    public bool grenadeOnce;
    public NetworkView? pView;

    /// <summary>
    /// This copy has run its death once. Apart from <see cref="BaseCreatureManager.isDead"/>, which the
    /// local death sets before its message comes back: several clients may each send one.
    /// </summary>
    public bool deathHandled;

    private TimedRoutine? _sinking;
    private static readonly Wait SinkTick = Wait.Seconds(SinkWait);

    private bool isOwner => pView == null || pView.isMine;

    /// <summary>The aim registry's key; no monster registers there, so the report costs a lookup.</summary>
    private int creatureKey => sceneObject.GetHashCode();

    // ---- waking ----

    protected override void OnCreate()
    {
        RepeatingRoutine.Take(ref _sink, this);
        currentSound = headForSound != null ? headForSound.sceneObject.GetComponent<AudioSource>() : null;
        animator = GetComponent<Animator>();
        navAgent = GetComponent<NavigationAgent>();
        mainBody = GetComponentInChildren<RigidBody>(includeInactive: true);
        health = PlayerDataCore.PlayerClass.MonserHP * (1f + PlayerConfigStorage.currentPlayerLevel * 0.01f * PlayerDataCore.PlayerClass.MonsterHPScaleGain);

        pView = GetComponent<NetworkView>();
        if (pView != null && pView.isMine) pView.RPC(nameof(RPC_SetAnimVariant), RpcTarget.All, 0);
        // a copy is carried by the owner's stream
        else if (pView != null && animator != null) animator.applyRootMotion = false;

        syncData.pos = transform.position;
        syncData.qu = transform.rotation;
        isDead = isAware = isAttacking = isSprint = false;
        zState = ZombieState.idle;
        if (animator != null) animator.speed += Rng.Range(-0.1f, 0.05f);
        notOnFire = true;
        StartRoutine(CreatureSound());
    }

    // ---- damage ----

    public override bool BulletImpact(int callerID, Vec3 hitSource, Vec3 hitPoint, SceneObject hitTarget,
        GunShootingBase.WeaponCalibre weaponCal, Vec3 hitNormal, float bulletEnergy, float bulletEnergy2)
    {
        if (isDead) return false;
        lastCallerID = callerID;
        lastWeaponCal = weaponCal;
        impactDamage = Damage(weaponCal, bulletEnergy, bulletEnergy2, hitTarget.name, impactDamage);
        if (weaponCal == GunShootingBase.WeaponCalibre.grenade) Log.Info("ImpactHandler Creature GRENADE energy: " + bulletEnergy);
        PlayerSpawn.AccumulateDamage(impactDamage);
        var dir = (hitPoint - hitSource).normalized;
        BloodSpurt(hitPoint, dir, hitTarget.name);
        var killed = checkDeath();
        if (pView != null)
            pView.RPC(nameof(RPC_CreatureBulletImpact), RpcTarget.All, RemoteArray.Of(dir, health, lastCallerID, (int)lastWeaponCal));
        else HitReaction(dir);
        return killed;
    }

    /// <summary>A hit's damage before the part's factor; calibres without a value repeat <paramref name="last"/>.</summary>
    public static float Damage(GunShootingBase.WeaponCalibre cal, float energy, float energy2, string partName, float last) => cal switch
    {
        GunShootingBase.WeaponCalibre.c_556 => 1f,
        GunShootingBase.WeaponCalibre.c_38_pistol => 3f,
        GunShootingBase.WeaponCalibre.c_38_rifle => 3f,
        GunShootingBase.WeaponCalibre.c_44_revolver => 8f,
        GunShootingBase.WeaponCalibre.c_44_mgun => 10f,
        GunShootingBase.WeaponCalibre.c_shotgun => 12f,
        GunShootingBase.WeaponCalibre.c_50_extreme => 16f,
        GunShootingBase.WeaponCalibre.grenade => energy * 0.5f,
        GunShootingBase.WeaponCalibre.redeemer => 999f,
        GunShootingBase.WeaponCalibre.c_universal => IsHead(partName) ? energy * 0.3f * energy2 : energy * 0.3f,
        _ => last,
    };

    public static bool IsHead(string partName) => partName.Contains("HEAD", StringComparison.OrdinalIgnoreCase);

    /// <summary>A torso part: its name occurs in the pattern (an empty name names nothing).</summary>
    public bool IsTorso(string partName) => partName.Length > 0 && bodyPartsPattern.Contains(partName, StringComparison.Ordinal);

    /// <summary>The impact sound and blood of a hit, and its damage while the pool lasts.</summary>
    private void BloodSpurt(Vec3 point, Vec3 dir, string partName)
    {
        if (fleshImpact.Length > 0) AudioSource.PlayClipAtPoint(fleshImpact[Rng.Range(0, fleshImpact.Length)], point);
        float factor;
        if (IsHead(partName))
        {
            factor = 1f;
            HeadSpray(point, dir);
        }
        else if (IsTorso(partName))
        {
            factor = 1f;
            TorsoSpray(point, dir);
        }
        else
        {
            factor = LightFactor;
            LightSpray(point, dir);
        }
        if (health <= 0f) return;
        health = Maths.Clamp(health - factor * impactDamage, 0f, MaxHealth);
        if (hurtSFX.Length > 0) playSound(hurtSFX[Rng.Range(0, hurtSFX.Length)]);
    }

    private void HeadSpray(Vec3 point, Vec3 dir)
    {
        var now = GameTime.realtimeSinceStartup;
        if (now - omniSpurtLastTime < HeadSprayGap) return;
        Spray(head_blood, point, dir, SprayLifeForever);
        omniSpurtLastTime = now;
    }

    private void TorsoSpray(Vec3 point, Vec3 dir)
    {
        Vec3 d;
        if (Rng.Range(0, 10) < 5) d = dir + Vec3.up * Rng.Range(-0.5f, 0f) + Vec3.Cross(dir, Vec3.up) * Rng.Range(-0.3f, 0.3f);
        else d = -dir + Vec3.up * Rng.Range(0f, 0.5f) + Vec3.Cross(-dir, Vec3.up) * Rng.Range(-0.3f, 0.3f);
        Spray(body_blood, point, d, SprayLife);
    }

    private void LightSpray(Vec3 point, Vec3 dir) =>
        Spray(scapula_blood, point, dir + Vec3.up * Rng.Range(-0.5f, 0.5f) + Vec3.Cross(-dir, Vec3.up) * Rng.Range(-1f, 1f), SprayLife);

    private const float SprayLifeForever = -1f;

    private static void Spray(SceneObject[] pool, Vec3 point, Vec3 dir, float life)
    {
        if (pool.Length == 0) return;
        var template = pool[Rng.Range(0, pool.Length)];
        if (template == null) return;
        var rot = dir.sqrMagnitude > 1e-12f ? Quat.LookRotation(dir, Vec3.up) : Quat.identity;
        var fx = SceneObject.Instantiate(template, point, rot);
        if (life > 0f) SceneObject.Destroy(fx, life);
    }

    /// <summary>Every copy's reaction to a hit: the hurt sound, and a flinch when struck from the front.</summary>
    private void HitReaction(Vec3 dir)
    {
        if (isDead) return;
        if (hurtSFX.Length > 0 && headForSound != null) AudioSource.PlayClipAtPoint(hurtSFX[Rng.Range(0, hurtSFX.Length)], headForSound.position);
        if (animator == null || forwardSensor == null) return;
        var front = Vec3.Dot(forwardSensor.forward, -dir);
        if (front <= FrontDot || animator.GetBool("crowing")) return;
        var now = GameTime.realtimeSinceStartup;
        if (now - lastHitTime > HitVariantGap) animator.SetFloat("hitRandom", Rng.Range(-1, 1));
        if (now - lastHitTime > FlinchGap)
        {
            animator.SetTrigger("hitFlag");
            lastHitTime = now;
        }
    }

    /// <summary>A grenade blast: only the first reaches the monster, and it kills.</summary>
    public override void GrenadeExplosion(int CallerID, Vec3 pos, float energy)
    {
        if (grenadeOnce) return;
        grenadeOnce = true;
        var target = mainBody != null ? mainBody.sceneObject : sceneObject;
        var at = target.transform.position;
        BulletImpact(CallerID, pos, at, target, GunShootingBase.WeaponCalibre.grenade, (at - pos).normalized, energy, 1f);
    }

    /// <summary>The flamethrower's message: monsters do not burn.</summary>
    public void MSG_AttackedByFire() { }

    // ---- death ----

    public bool checkDeath()
    {
        if (isDead) return false;
        if (lastWeaponCal == GunShootingBase.WeaponCalibre.grenade) health = 0f;
        if (health > 0f) return false;
        SetDead(lastCallerID);
        return true;
    }

    /// <summary>This copy's death: each client sends its death message at most once.</summary>
    public void SetDead(int caller)
    {
        if (isDead) return;
        isDead = true;
        lastCallerID = caller;
        if (pView != null) pView.RPC(nameof(RPC_SetCreatureDead), RpcTarget.All, caller);
        else HandleDeath(caller);
    }

    /// <summary>A hit computed on some client: its health, where lower, reaches every copy, then the same death check.</summary>
    [RemoteCallable(From.AnyMember)]
    public void RPC_CreatureBulletImpact(RemoteArray data, NetMessageInfo info)
    {
        if (!(data.Length == 4 && data.Is(0, out Vec3 dir) && data.Is(1, out float h) && data.Is(2, out int caller) && data.Is(3, out int cal))
            || (GameRanges.Finite(dir, "direction") ?? GameRanges.Amount(h, "health", MaxHealth) ?? GameRanges.Slot(caller) ?? GameRanges.Calibre(cal)) is not null)
        {
            RemoteRefusals.Refused(info, nameof(RPC_CreatureBulletImpact),
                $"on '{name}': expected [direction, health 0..{MaxHealth}, slot -1..{LastSlot}, calibre 0..{GameRanges.LastCalibre}], got {Describe(data.ToArray())}");
            return;
        }
        if (isDead) return;
        HitReaction(dir);
        // each copy's pool comes from its own player's level, so an honest sender's health after its hit
        // may be above this copy's: the hit still lands, but never raises the health here
        health = MathF.Min(health, h);
        lastCallerID = caller;
        lastWeaponCal = (GunShootingBase.WeaponCalibre)cal;
        checkDeath();
    }

    private static string Describe(object?[]? data)
    {
        if (data is null) return "null";
        // a hostile array may be long: its first few entries say enough
        var parts = data.Take(8).Select(v => v is { } x ? $"{x.GetType().Name} {RemoteRefusals.Cut(x.ToString())}" : "null");
        return RemoteRefusals.Cut("[" + string.Join(", ", parts) + (data.Length > 8 ? $", … {data.Length} in all" : "") + "]");
    }

    /// <summary>
    /// A death message, from whichever client saw the monster die. Each copy handles the first only:
    /// the count drops once, the owner credits once and sinks once.
    /// </summary>
    [RemoteCallable(From.AnyMember)]
    public void RPC_SetCreatureDead(int caller, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SetCreatureDead), GameRanges.Slot(caller) is { } why ? $"on '{name}': {why}" : null)) return;
        HandleDeath(caller);
    }

    private void HandleDeath(int caller)
    {
        if (deathHandled) return;
        deathHandled = true;
        isDead = true;
        ZSpawner.EnemyRemoved();
        lastCallerID = caller;
        // the animator and agent steps alone may fail; credit, removal and the registry still follow
        try
        {
            animator?.SetBool("IsDead", true);
            if (navAgent != null)
            {
                if (navAgent.isActiveAndEnabled) navAgent.isStopped = true;
                navAgent.enabled = false;
            }
        }
        catch (Exception e)
        {
            Log.Error("RPC_SetCreatureDead ERROR: " + e.Message);
        }
        if (isOwner)
        {
            PlayerSpawn.addCreFrag(caller);
            _sinking = StartRoutine(RepeatingRoutine.Take(ref _sink, this).Begin());
        }
        npc?.RemoveNode();
    }

    private Sink? _sink;

    /// <summary>
    /// The corpse's sink after a delay, then its removal. Kept with the monster, so a death, often in a
    /// frame that makes nothing, builds nothing.
    /// </summary>
    private sealed class Sink : RepeatingRoutine
    {
        private int _step;

        public Sink Begin()
        {
            _step = -1;
            return this;
        }

        public override bool MoveNext()
        {
            var m = (CreatureManager)Owner!;
            if (_step < 0)
            {
                _step = 0;
                Current = Wait.Seconds(SinkDelay);
                return true;
            }
            if (_step < SinkSteps)
            {
                m.transform.position -= SinkStep * Vec3.up;
                _step++;
                Current = SinkTick;
                return true;
            }
            Current = null;
            try
            {
                if (m.pView != null) NetworkService.Destroy(m.sceneObject);
                else SceneObject.Destroy(m.sceneObject);
            }
            catch (Exception)
            {
                // already gone
            }
            return false;
        }
    }

    /// <summary>
    /// A new master owns the monster: its copy walks by its own animation from now on, and a corpse
    /// the old master left unsunk is sunk here.
    /// </summary>
    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!isOwner) return;
        if (animator != null) animator.applyRootMotion = true;
        if (deathHandled && _sinking == null) _sinking = StartRoutine(RepeatingRoutine.Take(ref _sink, this).Begin());
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (!isOwner)
        {
            transform.position = Vec3.Lerp(transform.position, syncData.pos, PoseBlend);
            transform.rotation = Quat.Lerp(transform.rotation, syncData.qu, PoseBlend);
        }
        if (isDead) return;
        PlayerMovement.ReportPos(creatureKey, transform.position);
        if (redeemed)
        {
            lastCallerID = 0;
            SetDead(0);
        }
    }

    // ---- the attack-distance gate ----

    /// <summary>The navigation's distance to its target, every frame; only the owner acts on it.</summary>
    public void SetDistance(float dist, Transform? playerObj = null)
    {
        if (animator == null || !isOwner) return;
        if (dist < SprintDistance) isSprint = false;
        if (dist < SprintEndDistance)
        {
            animator.SetBool("Sprint", false);
            isSprint = false;
        }
        GateAttack(animator, dist, notOnFire, AttackStart, AttackEnd, ref isAttacking, currentSound);
    }

    // ---- sounds ----

    private IEnumerator CreatureSound()
    {
        if (currentSound != null) currentSound.pitch = 1f + Rng.Range(-0.3f, 0.1f);
        while (!isDead)
        {
            yield return Wait.EndOfFrame;
            if (isDead) yield break;
            if (animator != null) isAware = animator.GetBool("IsAware");
            if (!isSprint) zState = animator != null && animator.GetFloat("Speed") > 0.1f ? ZombieState.walking : ZombieState.idle;
            else if (zState != ZombieState.sprint)
            {
                zState = ZombieState.sprint;
                currentSound?.Stop();
            }
            playSound();
        }
    }

    /// <summary>With a clip: stop the voice and play it. Without: a growl for the state, unless one is playing.</summary>
    public void playSound(AudioClip? clip = null)
    {
        if (currentSound == null) return;
        if (clip != null)
        {
            currentSound.Stop();
            currentSound.PlayOneShot(clip);
            return;
        }
        if (currentSound.isPlaying) return;
        var pool = !notOnFire ? onFireSFX : isAttacking ? attackSFX : zState switch
        {
            ZombieState.sprint => rageSFX,
            ZombieState.walking => pursuitSFX,
            _ => idleSFX,
        };
        if (pool.Length > 0) currentSound.PlayOneShot(pool[Rng.Range(0, pool.Length)]);
    }

    // ---- network ----

    /// <summary>The owner's animation set. Only from the view's controller.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_SetAnimVariant(int t, NetMessageInfo info)
    {
        if (animator == null || animVariant == null) return;
        animator.runtimeAnimatorController = animVariant;
        animator.CrossFadeInFixedTime("Idle", 0f);
    }

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (animator != null) StreamBody(stream, info, animator, transform);
    }
}
