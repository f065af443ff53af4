using Quorlin.Engine;

/// <summary>On the hit state of a body: clears the hit trigger when the state ends.</summary>
public sealed class resetState : StateBehaviour
{
    public const string HitFlag = "hitFlag";

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.ResetTrigger(HitFlag);
}
