using Quorlin.Engine;

/// <summary>
/// On the animated body: the animator's IK pass reaches only components on its own object, so
/// this hands it to the controller above.
/// </summary>
public class PlayerAnimIK : Component, IAnimatorIKHandler
{
    public PlayerMovement? pm;

    protected override void OnStart() => pm = GetComponentInParent<PlayerMovement>();

    public void OnAnimatorIK(int layerIndex)
    {
        if (pm != null) pm.ApplyHandIK(layerIndex);
        // a pass before the controller is found is skipped; the next one has it
        else pm = GetComponentInParent<PlayerMovement>();
    }
}
