using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// Receives every bullet a weapon casts. On the client that controls the shooter (the human's own,
/// or the master for a bot) hits on enemies and players go to their damage operations; every other
/// client only shows effects. Anything else gets a surface effect and sound by its surface kind.
/// </summary>
public class ImpactHandler : Component
{
    /// <summary>One row of the effect table: the effect shown where a bullet hits that surface kind.</summary>
    public struct ImpactInfo
    {
        public SurfaceKind MaterialType;
        public SceneObject? ImpactEffect;
    }

    /// <summary>Row 7 is the fallback, so the table holds at least eight rows.</summary>
    public const int FallbackRow = 7;

    public ImpactInfo[] effects = [];
    public SceneObject? fireBulletEffect;
    public SceneObject? bulletExplosion;
    public SceneObject? bulletBodyExplosion;
    // sound pools are only read: copies share their template's
    [SharedByCopies] public AudioClip[] metalImpact = [];
    [SharedByCopies] public AudioClip[] concreteImpact = [];
    [SharedByCopies] public AudioClip[] mudImpact = [];
    [SharedByCopies] public AudioClip[] rockImpact = [];
    [SharedByCopies] public AudioClip[] woodImpact = [];
    /// <summary>The fire-bullets perk is on.</summary>
    public static bool fireBullets;
    public NetworkView? pView;
    public AttackHandler? attackHandler;
    public int playerLayer;

    protected override void OnStart()
    {
        ZombieBrain.lastShootPlace = Vec3.zero;
        ZombieBrain.lastShootTime = 0f;
        TakeReferences();
    }

    // also at creation: a model hidden in the frame it was made has no first frame until it is shown
    protected override void OnCreate() => TakeReferences();

    private void TakeReferences()
    {
        playerLayer = Layers.NameToIndex("Player");
        var root = transform.root.sceneObject;
        pView = root.GetComponent<NetworkView>();
        attackHandler = root.GetComponent<AttackHandler>();
    }

    /// <summary>This client decides the shooter's hits: it controls the player object's view.</summary>
    private bool isShooterOwner => pView == null || pView.isMine;

    public void BulletImpactCaller(Vec3 hitSource, Vec3 hitPoint, SceneObject? hitTarget, GunShootingBase.WeaponCalibre weaponCal,
        Vec3 hitNormal, bool isHit, float e1, float e2)
    {
        if (!isHit || hitTarget == null) return;
        if (fireBullets && fireBulletEffect != null) Effect(fireBulletEffect, hitPoint, hitNormal, 4f);

        var owner = isShooterOwner;
        var root = hitTarget.transform.root.sceneObject;
        var shooter = attackHandler != null ? attackHandler.mpPlayerID : -1;
        // tag before layer; a failure inside a damage operation ends this bullet silently
        try
        {
            if (hitTarget.CompareTag("Enemy"))
            {
                if (!owner) return;
                if (bulletBodyExplosion != null) Effect(bulletBodyExplosion, hitPoint, hitNormal, 3f);
                root.GetComponent<BaseCreatureManager>()!.BulletImpact(shooter, hitSource, hitPoint, hitTarget, weaponCal, hitNormal, e1, e2);
                return;
            }
            if (hitTarget.layer == playerLayer)
            {
                var victim = root.GetComponent<AttackHandler>()!;
                if (owner) victim.BulletImpact(shooter, hitSource, hitPoint, hitTarget, weaponCal, hitNormal, e1, e2);
                else victim.BloodSpurt(hitTarget, hitPoint, hitNormal, weaponCal);
                return;
            }
        }
        catch (Exception)
        {
            return;
        }
        ImpactCreator(hitTarget, hitPoint, hitNormal);
    }

    public void ImpactCreator(SceneObject target, Vec3 position, Vec3 normal)
    {
        if (bulletExplosion != null) Effect(bulletExplosion, position, normal, 3f);
        var effect = GetImpactEffect(target, position);
        if (effect != null) Effect(effect, position, normal, 4f);
    }

    /// <summary>The effect template for the surface kind of the hit object, with its sound.</summary>
    public SceneObject? GetImpactEffect(SceneObject target, Vec3 pos)
    {
        var tag = target.GetComponent<SurfaceTag>();
        if (tag == null)
        {
            PlaySound(SurfaceKind.Dirt, pos);
            return Row(FallbackRow);
        }
        for (var i = 0; i < effects.Length; i++)
        {
            if (effects[i].MaterialType != tag.kind) continue;
            PlaySound(tag.kind, pos);
            return effects[i].ImpactEffect;
        }
        return Row(FallbackRow);
    }

    private SceneObject? Row(int i) => i < effects.Length ? effects[i].ImpactEffect : null;

    public void PlaySound(SurfaceKind mtype, Vec3 pos)
    {
        var clips = mtype switch
        {
            SurfaceKind.Metal => metalImpact,
            SurfaceKind.Rock => rockImpact,
            SurfaceKind.Wood => woodImpact,
            SurfaceKind.Brick or SurfaceKind.Concrete => concreteImpact,
            _ => mudImpact,
        };
        if (clips.Length == 0) return;
        AudioSource.PlayClipAtPoint(clips[Rng.Range(0, clips.Length)], pos);
    }

    private static void Effect(SceneObject template, Vec3 at, Vec3 normal, float life)
    {
        var o = SceneObject.Instantiate(template, at, Quat.LookRotation(normal));
        // templates may be kept as inactive children of the weapon model
        o.SetActive(true);
        SceneObject.Destroy(o, life);
    }
}
