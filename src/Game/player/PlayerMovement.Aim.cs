using System.Collections;
using Quorlin.Engine;

/// <summary>The aim point and the touch auto-fire that holds "Fire1" while the aim rests on a live enemy.</summary>
public partial class PlayerMovement
{
    /// <summary>Places the aim point where the aim source's sphere meets something, or 70 units out.</summary>
    private void updateAimTarget(Vec3 pos, Vec3 fwd, float castRadius)
    {
        if (aimTarget == null) return;
        var owner = isOwner;
        var local = owner && !isBot;
        Vec3 point;
        if (Physics.SphereCast(pos + fwd * 0.4f, castRadius, fwd, out rHit, 15f, lm))
        {
            point = rHit.point;
            if (local) ClassifyAim(rHit);
        }
        else
        {
            primaryFire = false;
            // measured from the aim source, not from the cast's start
            point = pos + fwd * 70f;
        }
        // the owner's aim point jumps; a copy's eases
        aimTarget.position = owner ? point : Vec3.Lerp(aimTarget.position, point, 0.1f);
        aimTarget.LookAt(pos, Vec3.up);

        // a muzzle inside level geometry never auto-fires
        if (local && Physics.CheckSphere(pos - fwd * 0.3f, 0.3f, _defaultMask)) primaryFire = false;

        if (pl_crosshair != null) pl_crosshair.position = new Vec3(Screen.width / 2, Screen.height / 2, 0f);
    }

    /// <summary>
    /// A player of the other faction or a living enemy under the aim sets the flag; a team-mate, or
    /// a player whose driver has no faction yet, leaves it as it was; anything else clears it.
    /// </summary>
    private void ClassifyAim(in RaycastHit hit)
    {
        var root = hit.root;
        if (hit.layer == _playerLayer)
        {
            var ai = root.GetComponent<AIProcessor>();
            if (ai == null || ai.fraction == thisFraction || ai.fraction < -9) return;
            var health = root.GetComponent<AttackHandler>();
            primaryFire = !(health != null && health.isDead);
        }
        else if (hit.collider.CompareTag("Enemy"))
        {
            var enemy = root.GetComponent<BaseCreatureManager>();
            primaryFire = enemy != null && !enemy.isDead;
        }
        else primaryFire = false;
    }

    /// <summary>
    /// Holds "Fire1" while the aim rests on a live enemy, tested at each frame end: held throughout
    /// for an automatic weapon, three frame ends per press for a semi-automatic one. Only the
    /// local human runs it; a bot's driver presses its own trigger.
    /// </summary>
    private IEnumerator primaryAutoFire()
    {
        if (!isLocalHuman || zInput == null) yield break;
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (primaryFire && !isBusy && !zInput.forbidShoot)
            {
                zInput.UpdatePrimaryFire(true);
                yield return Wait.EndOfFrame;
                if (weaponType == GunShootingBase.WeaponTypeEnum.auto) continue;
                yield return Wait.EndOfFrame;
                yield return Wait.EndOfFrame;
                zInput.UpdatePrimaryFire(false);
                yield return Wait.EndOfFrame;
                yield return Wait.EndOfFrame;
            }
            else
            {
                zInput.UpdatePrimaryFire(false);
                yield return Wait.EndOfFrame;
                yield return Wait.EndOfFrame;
            }
        }
    }
}
