using Quorlin.Engine;

/// <summary>A flickering fire light: the light wanders slowly and irregularly about where it started.</summary>
public class LightPulsation : Component
{
    public Light? fireLight;
    public float pulseGain = 0.1f;
    public Vec3 pos;

    protected override void OnStart()
    {
        fireLight = GetComponent<Light>();
        pos = transform.position;
    }

    protected override void OnFrame() =>
        transform.position = Vec3.Lerp(transform.position, pos + pulseGain * Rng.onUnitSphere, 0.01f);
}
