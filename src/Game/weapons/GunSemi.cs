using System.Collections;
using Quorlin.Engine;

/// <summary>
/// A semi-automatic weapon with a pool of bullets: one shot per press, and a reload by itself a
/// fire interval after the last bullet, which the player's copies on other clients replay.
/// </summary>
public class GunSemi : GunShootingBase
{
    public bool isBusy;

    protected override void OnStart()
    {
        if (inMenu)
        {
            enabled = false;
            return;
        }
        Init();
        weaponType = WeaponTypeEnum.semi;
    }

    protected override void OnFrame()
    {
        // the press is read before the busy test, so a press during a shot is consumed and lost
        if (zInput != null && !zInput.forbidShoot && zInput.GetPrimaryFire(false) && !isBusy) StartRoutine(Shooting());
    }

    protected override void OnDisable()
    {
        if (inMenu) return;
        isBusy = false;
        SetReloadFlag(false);
    }

    public IEnumerator Shooting()
    {
        isBusy = true;
        if (currentAmmo <= 0)
        {
            Forbid(true);
            SetShootFlag(false);
            SendReloading();
            if (totalAmmo <= 0)
            {
                totalAmmo += 2 * ammoInCartidge;
                yield return Wait.PhysicsStep;
            }
            else
            {
                StartRoutine(Reloading());
                yield return Wait.Seconds(reloadTime);
            }
            isBusy = false;
            Forbid(false);
            SetShootFlag(false);
            yield break;
        }
        yield return Wait.EndOfFrame;
        PlayShootSound();
        ShootCast();
        CreateMuzzleFlash();
        SetShootFlag(true);
        yield return Wait.Seconds(fireRate);
        // the new routine takes the reload path at once, holding shooting off while it reloads
        if (currentAmmo <= 0) StartRoutine(Shooting());
        SetShootFlag(false);
        isBusy = false;
    }

    public IEnumerator Reloading()
    {
        Forbid(true);
        PlayReload();
        currentAmmo = Math.Min(ammoInCartidge, totalAmmo);
        SetReloadFlag(true);
        yield return Wait.Seconds(reloadTime);
        SetReloadFlag(false);
        if (isLocalHuman) WriteAmmoToHud();
        Forbid(false);
    }

    public override void MSG_Reloading(bool state)
    {
        if (currentAmmo != ammoInCartidge) StartRoutine(Reloading());
    }

    private void Forbid(bool state)
    {
        if (zInput != null) zInput.forbidShoot = state;
    }
}
