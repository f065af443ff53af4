using System.Runtime.CompilerServices;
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
        if (RagdollOf(other)?.animController is not { } anim) return;
        anim.SetFloat("hitRandom", Rng.Range(-1, 1));
        anim.CrossFadeInFixedTime("HitFrontal", 0f);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    /// <summary>
    /// The ragdoll a hit box's own object or its parent carries, as it was found when the box last came into
    /// a volume: a crowd jostling at the front brings the same boxes in again and again. The answer holds
    /// while the box's object gains and loses no component, the box keeps its parent and the ragdoll lives:
    /// an object's components are only ever added at the end or taken away, so the parent's first ragdoll
    /// stays its first while it lives.
    /// </summary>
    private struct Found
    {
        public Collider? box;
        public int ownVersion;
        public bool onParent;
        public RagdollControl_Lite? ragdoll;
    }

    // one for every handler of the runtime: the answer is the box's alone
    private static readonly Found[] Kept = new Found[1024];

    private static RagdollControl_Lite? RagdollOf(Collider box)
    {
        var own = box.sceneObject;
        ref var k = ref Kept[RuntimeHelpers.GetHashCode(box) & (Kept.Length - 1)];
        if (ReferenceEquals(k.box, box) && k.ownVersion == own.componentsVersion && k.ragdoll is { } kept && kept != null
            && (!k.onParent || ReferenceEquals(kept.transform, box.transform.parent)))
            return kept;
        var ragdoll = own.GetComponent<RagdollControl_Lite>();
        var parent = ragdoll is null ? box.transform.parent : null;
        if (parent is not null) ragdoll = parent.sceneObject.GetComponent<RagdollControl_Lite>();
        if (ragdoll is null) return parent?.parent is { } above ? above.sceneObject.GetComponentInParent<RagdollControl_Lite>() : null;
        k = new Found { box = box, ownVersion = own.componentsVersion, onParent = parent is not null, ragdoll = ragdoll };
        return ragdoll;
    }
}
