namespace Quorlin.Engine;

/// <summary>Code attached to an animator state; each animator holds its own instances.</summary>
public abstract class StateBehaviour
{
    /// <summary>The state starts playing (at the start of a cross-fade into it).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>Every evaluation while the state plays.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>The state stopped playing (at the end of a cross-fade out of it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
