using Quorlin.Engine;

namespace Quorlin.Tests;

/// <summary>A straight jet of colliding particles, as a flame reaches what it is aimed at.</summary>
internal static class FlameJet
{
    public static ParticleSystem At(Vec3 position, Quat rotation)
    {
        var nozzle = new SceneObject("nozzle");
        nozzle.transform.SetPositionAndRotation(position, rotation);
        var ps = nozzle.AddComponent<ParticleSystem>();
        var collision = ps.collision;
        collision.enabled = true;
        var main = ps.main;
        main.startSpeed = 20f;
        main.coneAngle = 0f;
        return ps;
    }
}
