using Quorlin.Engine;

/// <summary>
/// The weapon base. Only its fire types, its hit kinds and the reload notice the controller
/// relays stand yet; the weapon itself comes with the weapons.
/// </summary>
public class GunShootingBase : Component
{
    public enum WeaponTypeEnum { semi = 0, auto = 1 }

    /// <summary>Hit kinds; every damage table is indexed by them.</summary>
    public enum WeaponCalibre
    {
        c_noll = 0,
        c_556 = 1,
        c_38_pistol = 2,
        c_38_rifle = 3,
        c_44_revolver = 4,
        c_44_mgun = 5,
        c_45_desert = 6,
        c_shotgun = 7,
        c_50_extreme = 8,
        grenade = 9,
        redeemer = 10,
        fire = 11,
        c_universal = 12,
    }

    /// <summary>The reload notice that reaches every active weapon of a player; the base ignores it.</summary>
    public virtual void MSG_Reloading(bool state) { }
}
