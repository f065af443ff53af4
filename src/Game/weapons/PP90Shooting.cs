using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The submachine gun: fires while the button is held, at least one frame apart, and reloads whole
/// magazines while spare ones are left.
/// </summary>
public class PP90Shooting : GunShootingBase
{
    public ParticleSystem? poofSfx;
    public float t;
    public float lastInterval;
    public bool isReloading;

    protected override void OnCreate() => Init();

    protected override void OnEnable()
    {
        base.OnEnable();
        isReloading = false;
        StartRoutine(ShootingLoop());
    }

    protected override void OnDisable() => SetReloadFlag(false);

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
            if (zInput.GetPrimaryFire(true))
            {
                t = realtimeSinceStartup;
                ShootingEnv();
                yield return FireWait.OfReal(fireRate - (realtimeSinceStartup - t));
                lastInterval = realtimeSinceStartup - t;
                continue;
            }
            SetPoof(poofSfx, false);
            SetShootFlag(false);
            yield return Wait.PhysicsStep;
        }
    }

    public void ShootingEnv()
    {
        if (zInput != null && zInput.forbidShoot) return;
        if (currentAmmo <= 0)
        {
            SetPoof(poofSfx, false);
            SetShootFlag(false);
            if (isReloading) return;
            StartRoutine(Reloading());
            SendReloading();
            return;
        }
        SetPoof(poofSfx, true);
        PlayShootSound();
        ShootCast();
        CreateMuzzleFlash();
        SetShootFlag(true);
    }

    public IEnumerator Reloading()
    {
        currentAmmo = 0;
        isReloading = true;
        SetShootFlag(false);
        if (cartridges >= 1)
        {
            PlayReload();
            cartridges--;
            SetReloadFlag(true);
            yield return Wait.Seconds(reloadTime);
            SetReloadFlag(false);
            currentAmmo = ammoInCartidge;
            if (isLocalHuman)
            {
                WriteCartridgesToHud();
                zInput!.forbidShoot = false;
            }
        }
        else yield return Wait.Seconds(reloadTime);
        isReloading = false;
        yield return Wait.PhysicsStep;
    }

    /// <summary>A handler a control may bind; nothing in the game calls it.</summary>
    public void MSG_Reloading()
    {
        Log.Info("MSG_Reloading");
        StartRoutine(Reloading());
    }
}
