using Quorlin.Engine;

/// <summary>
/// The menu's preview soldier: its upper-body layer on, and in the IK pass the left hand on the
/// grip of the weapon model the shop put into its hands.
/// </summary>
public class PlayerMainMenu : Component, IAnimatorIKHandler
{
    public const string GripName = "LHandIK";

    public Animator? anim;
    public Transform? LHandIK;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        if (anim != null) anim.SetLayerWeight(1, 1f);
    }

    /// <summary>The weapon model now in the hands, or none; a model without a grip leaves the hand free.</summary>
    public void SetMenuWeaponIKTransform(Transform? t) => LHandIK = t?.Find(GripName);

    public void OnAnimatorIK(int layerIndex)
    {
        // a grip whose model is gone holds nothing
        if (anim == null || LHandIK == null || !LHandIK.sceneObject) return;
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0.9f);
        anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.3f);
        anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0.9f);
        anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 0.8f);
        anim.SetIKPosition(AvatarIKGoal.LeftHand, LHandIK.position);
        anim.SetIKRotation(AvatarIKGoal.LeftHand, LHandIK.rotation);
    }
}
