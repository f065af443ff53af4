/*
 * Turns a trigger contact into a BulletImpact on the creature owning the touched collider, with
 * runOnce carrying state from enter to exit.
 */
using Quorlin.Engine;

/// <summary>A player's foot: entering an enemy's hit box lands one kick until a collider leaves.</summary>
public class ZKickHandler : Component, ITriggerHandler
{
    public Transform? rootBone;
    public bool runOnce;

    /// <summary>
    /// With fewer than three ancestors this stays null, and OnTriggerEnter measures from this
    /// transform instead.
    /// </summary>
    protected override void OnCreate() => rootBone = transform.parent?.parent?.parent;

    public void OnTriggerEnter(Collider other)
    {
        if (runOnce || other.sceneObject.layer != Layers.NameToIndex("Water")) return;
        var enemy = other.GetComponentInParent<BaseCreatureManager>();
        if (enemy == null) return;
        var kicker = transform.root.sceneObject.GetComponent<AttackHandler>();
        var source = rootBone != null ? rootBone.position : transform.position;
        enemy.BulletImpact(kicker != null ? kicker.mpPlayerID : -1, source, other.transform.position, other.sceneObject,
            GunShootingBase.WeaponCalibre.c_50_extreme, Vec3.up, 1f, 1f);
        // Set only after a hit, so contacts rejected above don't use up the kick.
        runOnce = true;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) => runOnce = false;
}
