using Quorlin.Engine;

/// <summary>A light that burns only in night levels.</summary>
public class LighterEnable : Component
{
    /// <summary>The current level's night flag; kept until the next level's start-up sets it.</summary>
    public static bool isEnabled;

    public Light? lightSource;

    protected override void OnStart() => Apply();

    protected override void OnEnable()
    {
        Apply();
        if (lightSource == null) return;
        lightSource.range = 100f;
        lightSource.intensity = 0.8f;
    }

    private void Apply()
    {
        lightSource = GetComponent<Light>();
        if (lightSource == null) return;
        lightSource.enabled = isEnabled;
        lightSource.bounceIntensity = 0f;
    }
}
