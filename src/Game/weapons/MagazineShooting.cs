using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The single-shot weapons that count spare magazines: one shot per press, and the press that finds
/// the magazine empty reloads a whole one. The members differ in bullets per shot, the animator
/// flag, the wait after a shot and what a finished reload releases.
/// </summary>
public abstract class MagazineShooting : GunShootingBase
{
    public bool isBusy;

    protected virtual int bulletsPerShot => 1;
    /// <summary>Hits one trigger pull can make: the pellets of a shot.</summary>
    public override int hitsPerShot => bulletsPerShot;
    protected virtual bool raisesShootFlag => true;
    protected virtual float waitAfterShot => fireRate;
    protected virtual bool releasesShootingAfterReload => false;

    protected override void OnStart() => Init();

    protected override void OnFrame()
    {
        if (zInput != null && !zInput.forbidShoot && zInput.GetPrimaryFire(false) && !isBusy) StartRoutine(Shooting());
    }

    protected override void OnDisable()
    {
        isBusy = false;
        SetReloadFlag(false);
    }

    public IEnumerator Shooting()
    {
        isBusy = true;
        if (currentAmmo >= 1)
        {
            PlayShootSound();
            for (var i = 0; i < bulletsPerShot; i++) ShootCast();
            CreateMuzzleFlash();
            if (raisesShootFlag) SetShootFlag(true);
            yield return Wait.Seconds(waitAfterShot);
        }
        else
        {
            SetShootFlag(false);
            if (cartridges >= 1)
            {
                PlayReload();
                currentAmmo = ammoInCartidge;
                cartridges--;
                SetReloadFlag(true);
                yield return Wait.Seconds(reloadTime);
                SetReloadFlag(false);
                if (isLocalHuman)
                {
                    WriteCartridgesToHud();
                    if (releasesShootingAfterReload) zInput!.forbidShoot = false;
                }
            }
            else yield return Wait.Seconds(reloadTime);
        }
        isBusy = false;
        SetShootFlag(false);
    }
}
