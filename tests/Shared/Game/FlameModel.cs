using Quorlin.Engine;

namespace Quorlin.Tests;

/// <summary>A flamethrower model as the weapon slots take one: no catalogue row is a flamethrower, so tests build it.</summary>
internal static class FlameModel
{
    public static void Build(SceneObject o)
    {
        o.AddComponent<AudioSource>().playOnAwake = false;
        var flame = new SceneObject("flame");
        flame.transform.SetParent(o.transform, false);
        var f = o.AddComponent<FirethrowerShooting>();
        f.ps = flame.AddComponent<ParticleSystem>();
        f.ejectionSound = AudioClip.Silence("flame", 1f);
        new SceneObject(WeaponManager.GripName).transform.SetParent(o.transform, false);
    }
}
