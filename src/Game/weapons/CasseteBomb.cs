/*
 * On creation it gathers the bomblets among its children, and one routine first spreads their fuse
 * delays, then pushes them apart from the bomb's own position.
 */
using System.Collections;
using Quorlin.Engine;

/// <summary>The airstrike's cluster bomb: arms its bomblets with random delays and scatters them.</summary>
public class CasseteBomb : Component
{
    public const float ScatterForce = 40f;
    public const float OpenEffectLife = 4f;

    public SceneObject? IgnitionAnim;
    public GrenadeExplosion[] grenades = [];
    public RigidBody[] rigids = [];

    protected override void OnCreate()
    {
        grenades = GetComponentsInChildren<GrenadeExplosion>();
        rigids = GetComponentsInChildren<RigidBody>();
        StartRoutine(Ignition());
    }

    private IEnumerator Ignition()
    {
        if (IgnitionAnim != null) SceneObject.Destroy(SceneObject.Instantiate(IgnitionAnim, transform.position, Quat.identity), OpenEffectLife);
        // A GrenadeExplosion reads this delay only when a contact exploder lands, so bomblets that
        // touch down together still burst up to a second apart.
        foreach (var g in grenades) g.ignitorDelay = Rng.Range(0f, 1f);
        yield return Wait.PhysicsStep;
        foreach (var r in rigids)
            if (r) r.AddExplosionForce(ScatterForce, transform.position, Rng.Range(8f, 10f), 0f, ForceMode.Impulse);
    }
}
