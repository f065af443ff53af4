using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The zombie's body, at the template's root on every client's copy: animator, the sixteen body
/// parts, skins, health, sounds, the look variant, radar reports and the network presence. Each
/// copy walks by its own brain with health from its own client's player level; only the look
/// variant and the owner's animator values travel.
/// </summary>
public partial class ZombieManager : BaseCreatureManager, INetworkObserved
{
    /// <summary>The name hashes of the sixteen body parts, in the order of <see cref="bodies"/>.</summary>
    public struct Body
    {
        public int head, leftArm, leftShoulder, rightArm, rightShoulder, leftLeg, leftUpLeg, rightLeg, rightUpLeg;
        public int upTorso, lowTorso, hips, leftPalm, leftElbow, rightPalm, rightElbow;

        public const int Count = 16;

        /// <summary>Field i, the part of <c>bodies[i]</c>.</summary>
        public int this[int i]
        {
            readonly get => i switch
            {
                0 => head, 1 => leftArm, 2 => leftShoulder, 3 => rightArm, 4 => rightShoulder, 5 => leftLeg, 6 => leftUpLeg, 7 => rightLeg,
                8 => rightUpLeg, 9 => upTorso, 10 => lowTorso, 11 => hips, 12 => leftPalm, 13 => leftElbow, 14 => rightPalm, 15 => rightElbow,
                _ => throw new ArgumentOutOfRangeException(nameof(i)),
            };
            set
            {
                switch (i)
                {
                    case 0: head = value; break;
                    case 1: leftArm = value; break;
                    case 2: leftShoulder = value; break;
                    case 3: rightArm = value; break;
                    case 4: rightShoulder = value; break;
                    case 5: leftLeg = value; break;
                    case 6: leftUpLeg = value; break;
                    case 7: rightLeg = value; break;
                    case 8: rightUpLeg = value; break;
                    case 9: upTorso = value; break;
                    case 10: lowTorso = value; break;
                    case 11: hips = value; break;
                    case 12: leftPalm = value; break;
                    case 13: leftElbow = value; break;
                    case 14: rightPalm = value; break;
                    case 15: rightElbow = value; break;
                    default: throw new ArgumentOutOfRangeException(nameof(i));
                }
            }
        }
    }

    /// <summary>Picks the voice pool only.</summary>
    public enum ZombieState { idle = 0, walking = 1, sprint = 2 }

    /// <summary>The fire-bullets perk runs: every bullet hit also sets the zombie on fire.</summary>
    public static bool fireBullets;

    public const float SprintDistance = 50f, SprintEndDistance = 3f, AttackStart = 1.7f, AttackEnd = 1.9f;
    public const float RadarInterval = 0.5f;
    private static readonly Wait RadarWait = Wait.Seconds(RadarInterval);

    public Vec3 sunDirection;
    public BlobShadow? fs_shadow;
    public Animator? animator;
    public RuntimeAnimatorController[] animVariants = [];
    public Transform? forwardSensor;
    public NavigationAgent? navAgent;
    public SceneObject?[] bloods = new SceneObject?[9];
    public RagdollControl_Lite? ragdollControl;
    public RigidBody[] bodies = [];
    public Transform[] liver = [];
    public Transform[] bodySkins = [];
    public Transform? fullSkin;
    public Transform? flame;
    public Transform? RightArm_Skin, RightShoulder_Skin, RightElbow_Skin, RightPalm_Skin;
    public Transform? LeftArm_Skin, LeftShoulder_Skin, LeftElbow_Skin, LeftPalm_Skin;
    public Transform? RightElbow_Phys, RightPalm_Phys, LeftElbow_Phys, LeftPalm_Phys;
    public Transform? RightUpLeg_Skin, RightDownLeg_Skin, RightFoot_Skin;
    public Transform? RightDownLeg_Phys;
    public Transform? LeftUpLeg_Skin, LeftDownLeg_Skin, LeftFoot_Skin;
    public Transform? LeftDownLeg_Phys;
    public Transform? head_Skin;
    public Transform? hair_Skin;
    public Body body;
    public float health_RightArm = 0.01f, health_RightShoulder = 0.01f;
    public float health_LeftArm = 0.01f, health_LeftShoulder = 0.01f;
    public float health_LeftUpLeg = 0.01f, health_LeftDownLeg = 0.01f, health_RightUpLeg = 0.01f, health_RightDownLeg = 0.01f;
    public float health_Body = 0.8f;
    public float health_upBody = 0.9f;
    public float health_hips = 0.9f;
    public bool isFastZombie;
    public Material? upMat;
    // sound pools are only read: copies share their template's
    [SharedByCopies] public AudioClip[] fleshImpact = [], idleSFX = [], attackSFX = [], pursuitSFX = [], rageSFX = [], hurtSFX = [], onFireSFX = [];
    public Transform? headForSound;
    public AudioSource? currentSound;
    /// <summary>Death and blast forces received per body part, keyed by <see cref="BodyKey"/>.</summary>
    public Dictionary<int, float> bodyAccels = [];
    public bool notOnFire = true;
    public RaycastHit secondHit;
    public RaycastHit[] auxHit = [];
    public float impactDamage = 1f;
    public float deathForceImpulse = 1f;
    public GunShootingBase.WeaponCalibre lastWeaponCal = GunShootingBase.WeaponCalibre.c_noll;
    public int lastAttackerID = -1;
    public bool isAttacking;
    public bool isSprint;
    public ZombieState zState = ZombieState.idle;
    public float lastHitTime;
    public float omniSpurtLastTime;
    public bool grenadeOnce;
    public bool optCanceled;
    public NetworkView? pView;
    /// <summary>The ammunition pick-up this zombie may drop (<see cref="GiveLut"/>).</summary>
    public SceneObject? lutAmmo;

    /// <summary>A body part's key in <see cref="bodyAccels"/>: its object's instance id, unique in the process.</summary>
    public static int BodyKey(RigidBody rb) => rb.sceneObject.GetHashCode();

    /// <summary>The radar's and the screen registry's key: the animated object's instance id.</summary>
    public int zombieKey => animator != null ? animator.sceneObject.GetHashCode() : sceneObject.GetHashCode();

    private Vec3 position => animator != null ? animator.transform.position : transform.position;

    // ---- set-up ----

    protected override void OnCreate()
    {
        if (fs_shadow != null) fs_shadow.enabled = false;
        if (Preferences.GetInt("RTShadows", 0) <= 0) CallAfter(nameof(SetShadowDir), 0.5f);
        currentSound = headForSound != null ? headForSound.sceneObject.GetComponent<AudioSource>() : null;

        var v = Rng.Range(0, animVariants.Length);
        pView = GetComponent<NetworkView>();
        if (pView != null && pView.isMine && animVariants.Length > 0) pView.RPC(nameof(RPC_SetAnimVariant), RpcTarget.All, v);

        if (animator != null)
        {
            syncData.pos = animator.transform.position;
            syncData.qu = animator.transform.rotation;
        }
        isDead = isAttacking = isSprint = false;
        zState = ZombieState.idle;

        for (var i = 0; i < Body.Count && i < bodies.Length; i++)
            if (bodies[i] != null) body[i] = PartHash(bodies[i].sceneObject.name);

        ScaleHealth();
        ragdollControl = GetComponentInChildren<RagdollControl_Lite>(includeInactive: true);
        if (animator != null) animator.speed += Rng.Range(-0.1f, 0.05f);
        Tint();
        TakeSkins();

        bodyAccels = new Dictionary<int, float>(bodies.Length);
        foreach (var rb in bodies)
        {
            if (rb == null) continue;
            bodyAccels[BodyKey(rb)] = 0f;
            rb.angularDrag = 0.5f;
            rb.drag = 0.1f;
            rb.maxAngularVelocity = 7f;
        }

        CancelOptimizationOnHit(false);
        notOnFire = true;
        if (animator != null) PlayerMovement.AddZombie(zombieKey, position, bodies);
        StartRoutine(ZombieSound());
        StartRoutine(ZombieUpdateRadar());
    }

    /// <summary>The hash a hit compares with <see cref="body"/>: of the part's name.</summary>
    public static int PartHash(string name) => Maths.StableHash(name);

    /// <summary>Every part's health times the balance's zombie health, raised by the local player's level.</summary>
    private void ScaleHealth()
    {
        var f = 1f + PlayerConfigStorage.currentPlayerLevel * 0.01f * PlayerDataCore.PlayerClass.ZombieHPScaleGain;
        var k = PlayerDataCore.PlayerClass.ZombieHP * f;
        health_RightArm *= k;
        health_RightShoulder *= k;
        health_LeftArm *= k;
        health_LeftShoulder *= k;
        health_LeftUpLeg *= k;
        health_LeftDownLeg *= k;
        health_RightUpLeg *= k;
        health_RightDownLeg *= k;
        health_Body *= k;
        health_upBody *= k;
        health_hips *= k;
    }

    /// <summary>One tint for the zombie, and one material copy that every skin piece shares.</summary>
    private void Tint()
    {
        var tint = new Color(Rng.Range(0.8f, 1f), Rng.Range(0.8f, 1f), Rng.Range(0.8f, 1f), 1f);
        var model = bodySkins.Length > 0 && bodySkins[0] != null ? bodySkins[0].sceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
        upMat = model?.sharedMaterial is { } m ? new Material(m) : new Material("zombie_skin");
        upMat.SetColor("_Color", tint);
        var found = SkinRenderers();
        for (var i = 0; i < _fullSkinFrom; i++)
        {
            var r = found[i];
            if (r == null) continue;
            r.shadowCastingMode = ShadowCastingMode.Off;
            r.sharedMaterial = upMat;
        }
        for (var i = _fullSkinFrom; i < found.Count; i++)
            if (found[i] != null) found[i].material?.SetColor("_Color", tint);
    }

    // The pieces' renderers, then the full skin's, found once as the copy comes to life: looked up under
    // each of the pieces, they made an array apiece for every zombie.
    private List<SkinnedMeshRenderer>? _skinRenderers;
    private int _fullSkinFrom;

    private List<SkinnedMeshRenderer> SkinRenderers()
    {
        if (_skinRenderers is { } kept) return kept;
        var found = new List<SkinnedMeshRenderer>(bodySkins.Length + 1);
        foreach (var skin in bodySkins)
            if (skin != null) skin.sceneObject.GetComponentsInChildren(found, true);
        _fullSkinFrom = found.Count;
        if (fullSkin != null) fullSkin.sceneObject.GetComponentsInChildren(found, true);
        return _skinRenderers = found;
    }

    private void TakeSkins()
    {
        Transform? Skin(int i) => i < bodySkins.Length ? bodySkins[i] : null;
        RightArm_Skin = Skin(9);
        RightShoulder_Skin = Skin(7);
        RightElbow_Skin = Skin(8);
        RightPalm_Skin = Skin(10);
        LeftArm_Skin = Skin(5);
        LeftShoulder_Skin = Skin(3);
        LeftElbow_Skin = Skin(4);
        LeftPalm_Skin = Skin(6);
        RightUpLeg_Skin = Skin(20);
        RightDownLeg_Skin = Skin(19);
        RightFoot_Skin = Skin(17);
        LeftUpLeg_Skin = Skin(16);
        LeftDownLeg_Skin = Skin(15);
        LeftFoot_Skin = Skin(13);
        head_Skin = Skin(2);
    }

    public void SetShadowDir()
    {
        if (fs_shadow != null) fs_shadow.lightDirection = sunDirection;
    }

    /// <summary>
    /// The display switch. False (set-up): only the full skin shows. True, once: every piece shows
    /// and the full skin only casts the shadow; later calls change nothing.
    /// </summary>
    public void CancelOptimizationOnHit(bool state)
    {
        if (optCanceled) return;
        foreach (var skin in bodySkins)
            if (skin != null) skin.sceneObject.SetActive(state);
        if (!state) return;
        var found = SkinRenderers();
        for (var i = _fullSkinFrom; i < found.Count; i++)
            if (found[i] != null) found[i].shadowCastingMode = ShadowCastingMode.ShadowsOnly;
        optCanceled = true;
    }

    // ---- the attack-distance gate ----

    /// <summary>The brain's distance to its target; acts on the copy that owns the zombie (or one without a view).</summary>
    public void SetDistance(float dist, Transform? playerObj = null)
    {
        if (animator == null || (pView != null && !pView.isMine)) return;
        if (dist < SprintDistance)
        {
            animator.SetBool("Sprint", isFastZombie);
            isSprint = isFastZombie;
        }
        if (dist < SprintEndDistance)
        {
            animator.SetBool("Sprint", false);
            isSprint = false;
        }
        GateAttack(animator, dist, notOnFire, AttackStart, AttackEnd, ref isAttacking, currentSound);
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (!isDead) PlayerMovement.ReportPos(zombieKey, position);
    }

    // ---- routines ----

    private IEnumerator ZombieSound()
    {
        if (currentSound != null) currentSound.pitch = 1f + Rng.Range(-0.3f, 0.1f);
        var first = true;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!first)
            {
                if (isSprint)
                {
                    if (zState != ZombieState.sprint)
                    {
                        zState = ZombieState.sprint;
                        currentSound?.Stop();
                    }
                }
                else zState = animator != null && animator.GetFloat("Speed") > 0.1f ? ZombieState.walking : ZombieState.idle;
                playSound();
            }
            first = false;
            if (isDead) yield break;
            if (redeemed) RedeemerExplosion(PerksProcessor.redeemerPos);
        }
    }

    /// <summary>A voice line, unless one is playing: fire, attack or the state's pool.</summary>
    public void playSound()
    {
        if (currentSound == null) return;
        if (!notOnFire)
        {
            if (!currentSound.isPlaying) PlayFrom(onFireSFX);
            return;
        }
        if (currentSound.isPlaying) return;
        PlayFrom(isAttacking ? attackSFX : zState switch
        {
            ZombieState.sprint => rageSFX,
            ZombieState.walking => pursuitSFX,
            _ => idleSFX,
        });
    }

    private void PlayFrom(AudioClip[] pool)
    {
        if (pool.Length > 0) currentSound!.PlayOneShot(pool[Rng.Range(0, pool.Length)]);
    }

    private IEnumerator ZombieUpdateRadar()
    {
        var key = zombieKey;
        radarProcessing.addZombie(key, position);
        while (true)
        {
            if (isDead)
            {
                radarProcessing.removeZombie(key);
                yield break;
            }
            yield return RadarWait;
            radarProcessing.UpdateZombiePos(key, position);
        }
    }

    /// <summary>Drops the ammunition pick-up when the weapons' loot chance allows; an animation event may call it.</summary>
    public void GiveLut()
    {
        if (lutAmmo == null || GunShootingBase.lutPossibility < 1f || forwardSensor == null) return;
        GunShootingBase.lastLutTime = GameTime.realtimeSinceStartup;
        var lut = SceneObject.Instantiate(lutAmmo, forwardSensor.position, forwardSensor.rotation);
        var rb = lut.GetComponent<RigidBody>();
        rb?.AddForce((Vec3.up - 0.25f * forwardSensor.right) * 30f, ForceMode.Impulse);
    }

    // ---- network ----

    /// <summary>The owner's look variant. Only from the view's controller, and only a variant that exists.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_SetAnimVariant(int t, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SetAnimVariant),
                t < 0 || t >= animVariants.Length ? $"variant {t} outside 0..{animVariants.Length - 1}" : null)) return;
        if (animator == null) return;
        animator.runtimeAnimatorController = animVariants[t];
        animator.CrossFadeInFixedTime("Idle", 0f);
    }

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (animator != null) StreamBody(stream, info, animator, animator.transform);
    }
}
