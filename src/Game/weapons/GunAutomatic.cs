using System.Collections;
using Quorlin.Engine;

/// <summary>
/// An automatic weapon with a pool of bullets: fires while the button is held, one shot per fire
/// interval on the weapon clock and at least two frames apart, and reloads by itself when empty.
/// </summary>
public class GunAutomatic : GunShootingBase
{
    public ParticleSystem? poofSfx;
    public float t;
    public float lastInterval;
    public bool isReloading;

    protected override void OnCreate()
    {
        if (inMenu)
        {
            SetPoof(poofSfx, false);
            enabled = false;
            return;
        }
        Init();
        weaponType = WeaponTypeEnum.auto;
    }

    protected override void OnEnable()
    {
        if (inMenu) return;
        base.OnEnable();
        isReloading = false;
        SetPoof(poofSfx, false);
        StartRoutine(ShootingLoop());
    }

    protected override void OnDisable()
    {
        if (!inMenu) SetReloadFlag(false);
    }

    // the rest of the shot's interval differs each shot: one wait, read by the runtime as it is yielded, serves them all
    private static readonly Wait.Delay FireWait = new();

    public IEnumerator ShootingLoop()
    {
        while (true)
        {
            if (zInput == null || zInput.forbidShoot)
            {
                yield return Wait.PhysicsStep;
                continue;
            }
            if (!zInput.GetPrimaryFire(true))
            {
                yield return Wait.EndOfFrame;
                SetPoof(poofSfx, false);
                SetShootFlag(false);
                continue;
            }
            t = realtimeSinceStartup;
            yield return Wait.EndOfFrame;
            if (ShootingEnv()) yield return Wait.EndOfFrame;
            SetPoof(poofSfx, false);
            // unscaled: a slowed game does not slow automatic fire; a wait of zero or less ends next frame
            yield return FireWait.OfReal(fireRate - (realtimeSinceStartup - t));
            lastInterval = realtimeSinceStartup - t;
        }
    }

    /// <summary>One shot step; true when it fired and bullets remain.</summary>
    public bool ShootingEnv()
    {
        if (zInput != null && zInput.forbidShoot) return false;
        if (currentAmmo >= 1)
        {
            PlayShootSound();
            ShootCast();
            CreateMuzzleFlash();
            SetShootFlag(true);
            if (currentAmmo > 0) return true;
        }
        SetPoof(poofSfx, false);
        SetShootFlag(false);
        if (!isReloading)
        {
            StartRoutine(Reloading());
            SendReloading();
        }
        return false;
    }

    public IEnumerator Reloading()
    {
        currentAmmo = 0;
        isReloading = true;
        SetShootFlag(false);
        if (totalAmmo >= 1)
        {
            PlayReload();
            SetReloadFlag(true);
            yield return Wait.Seconds(reloadTime);
            SetReloadFlag(false);
            currentAmmo = Math.Min(ammoInCartidge, totalAmmo);
            if (isLocalHuman)
            {
                WriteAmmoToHud();
                zInput!.forbidShoot = false;
            }
        }
        else
        {
            // a pool weapon never runs out for good: an empty pool gets two magazines
            totalAmmo += 2 * ammoInCartidge;
            yield return Wait.PhysicsStep;
        }
        isReloading = false;
        yield return Wait.PhysicsStep;
    }

    /// <summary>The owner's reload notice on a copy: reload unless the magazine is full.</summary>
    public override void MSG_Reloading(bool state)
    {
        if (currentAmmo != ammoInCartidge) StartRoutine(Reloading());
    }
}
