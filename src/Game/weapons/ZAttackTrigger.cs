using Quorlin.Engine;

/// <summary>A zombie's hand: entering a player's collider during the attack animation hits that player.</summary>
public class ZAttackTrigger : Component, ITriggerHandler
{
    public Animator? animObj;

    protected override void OnCreate() => animObj = GetComponentInParent<Animator>();

    public void OnTriggerEnter(Collider other)
    {
        if (animObj == null || other.sceneObject.layer != Layers.NameToIndex("Player") || !animObj.GetBool("Attack")) return;
        other.GetComponentInParent<AttackHandler>()?.toGetHit(animObj.transform);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
