/// <summary>The shotgun: one shell per press casts fourteen bullets, each with its own spread and wear.</summary>
public class GunShotgun : MagazineShooting
{
    public const int Pellets = 14;

    protected override int bulletsPerShot => Pellets;
    protected override bool releasesShootingAfterReload => true;

    protected override void OnStart()
    {
        base.OnStart();
        weaponType = WeaponTypeEnum.semi;
    }
}
