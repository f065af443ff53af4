using Quorlin.Engine;

/// <summary>The zombie's body. Only the perk flag and the blast and fire entries the weapons call stand yet.</summary>
public class ZombieManager : BaseCreatureManager
{
    /// <summary>The fire-bullets perk runs: zombies hit by bullets burn.</summary>
    public static bool fireBullets;

    static ZombieManager() => Runtime.Resetting += () => fireBullets = false;

    /// <summary>A cluster-bomb bomblet bursts at <paramref name="pos"/> within reach of this zombie.</summary>
    public virtual void AirstrikeExplosion(Vec3 pos) { }

    /// <summary>The flamethrower's flame touches this zombie.</summary>
    public virtual void MSG_AttackedByFire() { }
}
