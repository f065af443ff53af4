using Quorlin.Engine;

/// <summary>On an enemy's hit object: the first touch of flame sets the enemy on fire.</summary>
public class FirethrowerAttackTrigger : Component, IParticleCollisionHandler
{
    public bool runOnce;

    protected override void OnStart() => runOnce = false;

    public void OnParticleCollision(SceneObject other)
    {
        if (runOnce) return;
        SendMessageUpwards("MSG_AttackedByFire");
        runOnce = true;
    }
}
