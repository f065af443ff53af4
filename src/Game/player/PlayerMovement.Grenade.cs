using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>Two short busy actions: the grenade throw and the hit reaction.</summary>
public partial class PlayerMovement
{
    /// <summary>The grenade item whose blast is the wider one.</summary>
    private const int F1GrenadeItem = 15;

    /// <summary>The throw's own waits (the layer's fade, the swing, the follow-through): no player throws more often.</summary>
    public const float ShortestThrowSeconds = 9 * 0.01f + 0.4f + 0.5f;

    /// <summary>The grenade button: a throw, when this client owns the player, it is not busy and a grenade is left.</summary>
    partial void toGrenadeThrow()
    {
        if (!isOwner || isBusy) return;
        var pI = GetComponent<PlayerConfigStorage>();
        if (pI == null || pI.grenadesAvailable() < 1) return;
        StartRoutine(RepeatingRoutine.Take(ref _grenadeThrow, this).Begin(pI));
    }

    private GrenadeThrow? _grenadeThrow;

    /// <summary>
    /// The throw: the upper-body layer fades out in tenths (counted whole, so nine steps stay nine), the
    /// swing, then the grenade flies from the hand toward the aim point. Kept with the player object, so a
    /// press, often in a frame that makes nothing, builds nothing.
    /// </summary>
    private sealed class GrenadeThrow : RepeatingRoutine
    {
        // kept: a duration's shared wait can be put out of the runtime's few slots by others, and made again mid-throw
        private static readonly Wait FadeStepWait = Wait.Seconds(0.01f), SwingWait = Wait.Seconds(0.4f);

        private PlayerConfigStorage? _profile;
        private SceneObject? _grenade;
        private int _step, _tenths, _type;
        private float _damage, _force;
        private Vec3 _throwPoint, _direction;

        public GrenadeThrow Begin(PlayerConfigStorage profile)
        {
            _profile = profile;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var pm = (PlayerMovement)Owner!;
            switch (_step)
            {
                case 0:
                    pm.isBusy = true;
                    _damage = 100f;
                    _type = _profile!.useGrenade(out var itemDamage);
                    // with none left the profile answers -1 and a damage of 0: the throw keeps its default
                    if (_type >= 0) _damage = itemDamage;
                    _tenths = 9;
                    _step = 1;
                    Current = FadeStepWait;
                    return true;
                case 1:
                    pm.anim?.SetLayerWeight(1, _tenths / 10f);
                    if (--_tenths >= 1)
                    {
                        Current = FadeStepWait;
                        return true;
                    }
                    pm.anim?.SetLayerWeight(1, 0f);
                    pm.inputMagnitude = 0f;
                    _throwPoint = pm.aimTarget != null ? pm.aimTarget.position : pm.transform.position;
                    pm.anim?.SetBool("IsGrenade", true);
                    _step = 2;
                    Current = SwingWait;
                    return true;
                case 2:
                    pm.anim?.SetBool("IsGrenade", false);
                    _step = 3;
                    Current = Wait.EndOfFrame;
                    return true;
                case 3:
                    var spawn = pm.grenadeSpawnPoint != null ? pm.grenadeSpawnPoint : pm.transform;
                    // a refused creation is logged by the network layer; the body still comes back from the throw
                    var grenade = NetworkService.Instantiate("Grenade", spawn.position, Quat.identity);
                    if (grenade == null) break;
                    var to = _throwPoint - spawn.position;
                    _direction = to.normalized;
                    _force = Maths.Clamp(to.magnitude, 5f, 15f);
                    var radius = _type == F1GrenadeItem ? 5f : 3.5f;
                    var explosion = grenade.GetComponent<GrenadeExplosion>();
                    if (explosion != null)
                    {
                        explosion.setOwner(pm.GetComponent<AttackHandler>()?.mpPlayerID ?? -1);
                        explosion.energy = _damage;
                        explosion.radius = radius;
                    }
                    Log.Info((_type == F1GrenadeItem ? "Grenade type F-1, energy: " : "Grenade type RGD-5, energy: ")
                             + _damage.ToString(CultureInfo.InvariantCulture));
                    _grenade = grenade;
                    _step = 4;
                    Current = Wait.PhysicsStep;
                    return true;
                case 4:
                    var body = _grenade ? _grenade!.GetComponent<RigidBody>() : null;
                    if (body != null) body.AddForce((_direction + 0.2f * Vec3.up) * _force, ForceMode.VelocityChange);
                    _step = 5;
                    Current = Wait.Seconds(0.5f);
                    return true;
            }
            pm.anim?.SetLayerWeight(1, 1f);
            pm.isBusy = false;
            _profile = null;
            _grenade = null;
            Current = null;
            return false;
        }
    }

    /// <summary>A zombie's attack landed: the hit reaction, turning to the attacker afterwards. <paramref name="health"/> is not used.</summary>
    public void toGetHit(Transform source, float health) => StartRoutine(RepeatingRoutine.Take(ref _hitReaction, this).From(source));

    private HitReaction? _hitReaction;

    // the reaction's routine is made with the player object, not on its first hit
    protected override void OnCreate()
    {
        RepeatingRoutine.Take(ref _hitReaction, this);
        RepeatingRoutine.Take(ref _grenadeThrow, this);
    }

    /// <summary>The body's half-second hit reaction, turning to the attacker at its end.</summary>
    private sealed class HitReaction : RepeatingRoutine
    {
        private Transform? _source;
        private bool _reacting;

        public HitReaction From(Transform source)
        {
            _source = source;
            _reacting = false;
            return this;
        }

        public override bool MoveNext()
        {
            var m = (PlayerMovement)Owner!;
            if (!_reacting)
            {
                _reacting = true;
                m.isBusy = true;
                m.inputMagnitude = 0f;
                m.anim?.SetBool("IsGrenade", false);
                m.anim?.SetBool("IsHit1", true);
                Current = Wait.Seconds(0.5f);
                return true;
            }
            m.anim?.SetBool("IsHit1", false);
            m.isBusy = false;
            var source = _source;
            if (source != null && source.sceneObject && m.animatorObj != null) m.animatorObj.LookAt(source.position);
            _source = null;
            Current = null;
            return false;
        }
    }
}
