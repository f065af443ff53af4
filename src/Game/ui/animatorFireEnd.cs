using Quorlin.Engine;

/// <summary>On a burning state: near its end it stops and switches off the animator, which ends the burning.</summary>
public sealed class animatorFireEnd : StateBehaviour
{
    public const float EndTime = 0.98f;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.normalizedTime <= EndTime) return;
        animator.StopPlayback();
        animator.enabled = false;
    }
}
