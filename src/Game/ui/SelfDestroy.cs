using Quorlin.Engine;

/// <summary>Removes its object two seconds after it starts.</summary>
public sealed class SelfDestroy : Component
{
    public const float Lifetime = 2f;

    protected override void OnStart() => SceneObject.Destroy(sceneObject, Lifetime);
}
