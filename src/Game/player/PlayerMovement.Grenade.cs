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
        StartRoutine(GrenadeRoutine(pI));
    }

    private IEnumerator GrenadeRoutine(PlayerConfigStorage pI)
    {
        isBusy = true;
        var damage = 100f;
        var type = pI.useGrenade(out var itemDamage);
        // with none left the profile answers -1 and a damage of 0: the throw keeps its default
        if (type >= 0) damage = itemDamage;

        // the upper-body layer fades out in tenths, counted whole so nine steps stay nine
        for (var tenths = 9; tenths >= 1; tenths--)
        {
            yield return Wait.Seconds(0.01f);
            anim?.SetLayerWeight(1, tenths / 10f);
        }
        anim?.SetLayerWeight(1, 0f);

        inputMagnitude = 0f;
        var throwPoint = aimTarget != null ? aimTarget.position : transform.position;
        anim?.SetBool("IsGrenade", true);
        yield return Wait.Seconds(0.4f);

        anim?.SetBool("IsGrenade", false);
        yield return Wait.EndOfFrame;

        var spawn = grenadeSpawnPoint != null ? grenadeSpawnPoint : transform;
        // a refused creation is logged by the network layer; the body still comes back from the throw
        var grenade = NetworkService.Instantiate("Grenade", spawn.position, Quat.identity);
        if (grenade != null)
        {
            var to = throwPoint - spawn.position;
            var direction = to.normalized;
            var force = Maths.Clamp(to.magnitude, 5f, 15f);
            var radius = type == F1GrenadeItem ? 5f : 3.5f;
            var explosion = grenade.GetComponent<GrenadeExplosion>();
            if (explosion != null)
            {
                explosion.setOwner(GetComponent<AttackHandler>()?.mpPlayerID ?? -1);
                explosion.energy = damage;
                explosion.radius = radius;
            }
            Log.Info((type == F1GrenadeItem ? "Grenade type F-1, energy: " : "Grenade type RGD-5, energy: ")
                     + damage.ToString(CultureInfo.InvariantCulture));
            yield return Wait.PhysicsStep;

            var body = grenade ? grenade.GetComponent<RigidBody>() : null;
            if (body != null) body.AddForce((direction + 0.2f * Vec3.up) * force, ForceMode.VelocityChange);
            yield return Wait.Seconds(0.5f);
        }

        anim?.SetLayerWeight(1, 1f);
        isBusy = false;
    }

    /// <summary>A zombie's attack landed: the hit reaction, turning to the attacker afterwards. <paramref name="health"/> is not used.</summary>
    public void toGetHit(Transform source, float health) => StartRoutine(RepeatingRoutine.Take(ref _hitReaction, this).From(source));

    private HitReaction? _hitReaction;

    // the reaction's routine is made with the player object, not on its first hit
    protected override void OnCreate() => RepeatingRoutine.Take(ref _hitReaction, this);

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
