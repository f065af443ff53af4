using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using WeaponCalibre = GunShootingBase.WeaponCalibre;

/// <summary>
/// What a hit message may claim. The sender of a hit cannot be tied to the shot (every client that sees
/// a grenade sends one), so the owner bounds each hit to the most any weapon or blast does, and the hits
/// per sender and shooter slot to what that slot's weapons fire (bots' hits all come from the master).
/// </summary>
public partial class AttackHandler
{
    /// <summary>Kicks, grenades and bomblets come on top of a weapon's shots: this many at once.</summary>
    public const int BlastHits = 24;

    private readonly Dictionary<(int sender, int slot), (double at, float left)> _hitBudget = new();

    /// <summary>
    /// The most one hit can take: the fixed blast and kick values, the strongest grenade, and every weapon
    /// of the catalogue at its highest upgrade in the head (damage by calibre, <see cref="DamageOf"/>).
    /// </summary>
    public static float MostDamageOfOneHit()
    {
        var most = 0f;
        foreach (var cal in Enum.GetValues<WeaponCalibre>())
            if (cal != WeaponCalibre.c_universal) most = MathF.Max(most, DamageOf(cal, 1f, "", float.MaxValue, 0f));
        var gain = MostGain();
        foreach (var w in new JSONconfig().wp_item.Values)
            most = MathF.Max(most, DamageOf(WeaponCalibre.c_universal, 1f, "HEAD", gain * w.wpConfig.damage, gain * (w.wpConfig.damageHead / w.wpConfig.damage)));
        return most;
    }

    private static float MostGain() => ItemShopNew.MaxUpgradeLevel * MathF.Max(PlayerClass.wpUpgradeIncrement, new JSONconfig().weaponUpgradeIncrement) + 1f;

    /// <summary>Hits per second that a slot's weapons can make: its player object's fastest, or the catalogue's when this client has none.</summary>
    public static float HitsPerSecondOf(int slot)
    {
        var fastest = 0f;
        if (slot >= 0)
        {
            // asked on every hit: the handlers of active objects, as a search of the scene finds them,
            // without walking every object of the level
            foreach (var a in Handlers)
            {
                if (a.mpPlayerID != slot || !a.sceneObject || !a.sceneObject.activeInHierarchy) continue;
                Guns.Clear();
                a.sceneObject.GetComponentsInChildren(Guns, includeInactive: true);
                foreach (var gun in Guns)
                    if (gun.fireRate > 0f) fastest = MathF.Max(fastest, gun.hitsPerShot / gun.fireRate);
            }
            Guns.Clear();
        }
        if (fastest > 0f) return fastest;
        // the catalogue's rate changes only with the balance's upgrade step
        if (_catalogueRate is not { } known || known.increment != PlayerClass.wpUpgradeIncrement)
            _catalogueRate = known = (PlayerClass.wpUpgradeIncrement, CatalogueRate());
        return known.rate;
    }

    /// <summary>Every handler created in this runtime and not destroyed since.</summary>
    private static readonly List<AttackHandler> Handlers = [];
    private static readonly List<GunShootingBase> Guns = [];
    private static (float increment, float rate)? _catalogueRate;

    private static float CatalogueRate()
    {
        var rate = 0f;
        foreach (var w in new JSONconfig().wp_item.Values) rate = MathF.Max(rate, w.wpConfig.firerate);
        return rate * MostGain() / 60f * GunShotgun.Pellets;
    }

    /// <summary>Takes one hit from the sender's budget for the shooter slot; false when that slot cannot fire this fast.</summary>
    private bool TakeHit(int sender, int slot)
    {
        var now = Runtime.Current.RealTime;
        var rate = HitsPerSecondOf(slot);
        var full = rate + BlastHits;
        var (at, left) = _hitBudget.TryGetValue((sender, slot), out var b) ? b : (now, full);
        left = MathF.Min(full, left + (float)(now - at) * rate);
        if (left < 1f)
        {
            _hitBudget[(sender, slot)] = (now, left);
            return false;
        }
        _hitBudget[(sender, slot)] = (now, left - 1f);
        return true;
    }
}
