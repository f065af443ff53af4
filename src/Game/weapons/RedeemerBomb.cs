using Quorlin.Engine;

/// <summary>On a redeemer object whose particles report their collisions.</summary>
public class RedeemerBomb : Component, IParticleCollisionHandler
{
    public void OnParticleCollision(SceneObject other) => Log.Info("redeemer coll");
}
