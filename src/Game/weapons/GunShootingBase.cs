using Quorlin.Engine;

/// <summary>The weapon base. Only its fire types and the reload notice the controller relays stand yet.</summary>
public class GunShootingBase : Component
{
    public enum WeaponTypeEnum { semi = 0, auto = 1 }

    /// <summary>The reload notice that reaches every active weapon of a player; the base ignores it.</summary>
    public virtual void MSG_Reloading(bool state) { }
}
