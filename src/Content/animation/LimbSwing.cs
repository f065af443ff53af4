using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>
/// Stands in for the limb motion an attack clip would carry: while the state plays, the contact
/// triggers of type <typeparamref name="T"/> under the animator swing out along the body's forward
/// and back once per loop of the state, so each swing enters what stands in reach anew. Each limb
/// rests at its parent's place, so every state that swings it agrees where it returns.
/// </summary>
internal abstract class LimbSwing<T> : StateBehaviour where T : Component
{
    // made with the animator, so the first swing, in play, finds its limbs without building a list
    private readonly List<T> _limbs = new(4);

    /// <summary>How far forward a limb reaches at the middle of a swing.</summary>
    protected abstract float reach { get; }

    /// <summary>True: the limb's collider is on only while the state plays.</summary>
    protected virtual bool armedOnlyWhilePlaying => false;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_limbs.Count == 0) animator.sceneObject.GetComponentsInChildren(_limbs, includeInactive: true);
        Arm(true);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var t = stateInfo.normalizedTime;
        var offset = reach * MathF.Sin(MathF.PI * (t - MathF.Floor(t)));
        foreach (var limb in _limbs)
            if (limb) limb.transform.localPosition = new Vec3(0f, 0f, offset);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        foreach (var limb in _limbs)
            if (limb) limb.transform.localPosition = Vec3.zero;
        Arm(false);
    }

    private void Arm(bool on)
    {
        if (!armedOnlyWhilePlaying) return;
        foreach (var limb in _limbs)
            if (limb && limb.GetComponent<Collider>() is { } c) c.enabled = on;
    }
}

/// <summary>A zombie's attack: both hands swing out to a player standing at the attack distance.</summary>
internal sealed class HandSwing : LimbSwing<ZAttackTrigger>
{
    public const float Reach = 1.5f;
    protected override float reach => Reach;
}

/// <summary>The soldier's kick: the foot's trigger is on only during the kick and swings out once.</summary>
internal sealed class KickSwing : LimbSwing<ZKickHandler>
{
    public const float Reach = 0.9f;
    protected override float reach => Reach;
    protected override bool armedOnlyWhilePlaying => true;
}
