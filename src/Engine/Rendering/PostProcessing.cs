namespace Quorlin.Engine;

/// <summary>Vignette settings: a value copied out, changed and written back whole.</summary>
public struct VignetteSettings
{
    public Color color;
    public Vec2 center;
    public float intensity;
    public float smoothness;
    public float roundness;
    public bool rounded;

    public static VignetteSettings defaultSettings => new()
    {
        color = Color.black, center = new Vec2(0.5f, 0.5f), intensity = 0.45f, smoothness = 0.2f, roundness = 1f,
    };
}

public sealed class VignetteModel
{
    public bool enabled;
    public VignetteSettings settings = VignetteSettings.defaultSettings;
}

/// <summary>The effects a post-processing stack applies; only the vignette exists.</summary>
public sealed class PostProcessingProfile
{
    public PostProcessingProfile(string name = "profile") { this.name = name; }

    public string name { get; }
    public readonly VignetteModel vignette = new();
}
