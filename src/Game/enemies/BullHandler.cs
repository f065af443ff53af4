using Quorlin.Engine;

/// <summary>
/// A trigger volume that makes an enemy walking into it play its frontal hit at once, on this
/// client only. Every hit box of the enemy that enters restarts the reaction.
/// </summary>
public class BullHandler : Component, ITriggerHandler
{
    private int _water = -1;

    protected override void OnCreate() => _water = Layers.NameToIndex("Water");

    public void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.layer != _water) return;
        // a hit box without a ragdoll above it plays nothing
        if (other.GetComponentInParent<RagdollControl_Lite>()?.animController is not { } anim) return;
        anim.SetFloat("hitRandom", Rng.Range(-1, 1));
        anim.CrossFadeInFixedTime("HitFrontal", 0f);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
