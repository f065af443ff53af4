using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The common base of the zombie and monster bodies, and the one type through which weapons,
/// kicks and blasts reach an enemy. On its own (a template without a body) it only reports hits.
/// </summary>
public class BaseCreatureManager : Component
{
    /// <summary>The redeemer strike is going off: every living enemy body that polls it dies.</summary>
    public static bool redeemed;

    /// <summary>True from the moment the enemy is dead on this client; never set back.</summary>
    public bool isDead;

    /// <summary>This enemy's registry component, on its own object or among its children.</summary>
    public NPCStack? npc;

    /// <summary>The stream's staging record, copied with the body.</summary>
    [Serializable]
    public sealed class SyncData
    {
        public Vec3 pos;
        public Quat qu = Quat.identity;
        public float animatorSpeed;
        public bool isAware;
        public bool sprint;
        public bool attack;
        public float speed;
    }

    public SyncData syncData = new();

    /// <summary>
    /// The body's state stream: its pose (taken from <paramref name="pose"/>) and the animator's speeds and
    /// flags. A copy takes the animator values; the pose stays its own, walked or blended by its own code.
    /// </summary>
    protected void StreamBody(NetworkStream stream, NetMessageInfo info, Animator animator, Transform pose)
    {
        if (stream.isWriting)
        {
            syncData.pos = pose.position;
            syncData.qu = pose.rotation;
            syncData.animatorSpeed = animator.speed;
            syncData.speed = animator.GetFloat("Speed");
            syncData.isAware = animator.GetBool("IsAware");
            syncData.sprint = animator.GetBool("Sprint");
            syncData.attack = animator.GetBool("Attack");
            stream.SendNext(syncData.pos);
            stream.SendNext(syncData.qu);
            stream.SendNext(syncData.animatorSpeed);
            stream.SendNext(syncData.speed);
            stream.SendNext(syncData.isAware);
            stream.SendNext(syncData.sprint);
            stream.SendNext(syncData.attack);
            return;
        }
        // every value is read and checked before any is taken: a short, mistyped or impossible state keeps the old ones
        if (!(stream.TryReceivePosition(out var pos) & stream.TryReceiveRotation(out var qu) & stream.TryReceiveSpeed(out var animSpeed)
              & stream.TryReceiveSpeed(out var speed) & stream.TryReceive(out bool aware) & stream.TryReceive(out bool sprint)
              & stream.TryReceive(out bool attack)))
        {
            Log.Warning($"{GetType().Name}: state of {name} from {info.senderId} malformed, ignored");
            return;
        }
        syncData.pos = pos;
        syncData.qu = qu;
        syncData.animatorSpeed = animSpeed;
        syncData.speed = speed;
        syncData.isAware = aware;
        syncData.sprint = sprint;
        syncData.attack = attack;
        animator.speed = animSpeed;
        animator.SetFloat("Speed", speed);
        animator.SetBool("Sprint", sprint);
        animator.SetBool("IsAware", aware);
        animator.SetBool("Attack", attack);
    }

    protected override void OnStart() => npc = GetComponentInChildren<NPCStack>();

    /// <summary>One hit on the enemy by attacker slot <paramref name="CallerID"/>; true when it is dead afterwards.</summary>
    public virtual bool BulletImpact(int CallerID, Vec3 hitSource, Vec3 hitPoint, SceneObject hitTarget,
        GunShootingBase.WeaponCalibre weaponCal, Vec3 hitNormal, float bulletEnergy, float bulletEnergy2)
    {
        Log.Info("Base bullet impact");
        return false;
    }

    /// <summary>An explosion of thrower slot <paramref name="CallerID"/> at <paramref name="pos"/> reaches the enemy.</summary>
    public virtual void GrenadeExplosion(int CallerID, Vec3 pos, float Energy) { }

    /// <summary>
    /// The attack gate of both bodies: none while burning; an attack of a random kind starts nearer
    /// than <paramref name="start"/> and ends farther than <paramref name="end"/>.
    /// </summary>
    protected static void GateAttack(Animator animator, float dist, bool notOnFire, float start, float end,
        ref bool isAttacking, AudioSource? currentSound)
    {
        if (!notOnFire)
        {
            animator.SetBool("Attack", false);
            return;
        }
        if (dist < start && !isAttacking)
        {
            isAttacking = true;
            animator.SetFloat("AttackType", Rng.Range(0, 3));
            currentSound?.Stop();
            animator.SetBool("Attack", true);
        }
        if (dist > end)
        {
            isAttacking = false;
            animator.SetBool("Attack", false);
        }
    }

    /// <summary>Takes the enemy out of the registry, when it has a registry component.</summary>
    public void RemoveFromMap()
    {
        if (npc != null) npc.RemoveNode();
    }
}
