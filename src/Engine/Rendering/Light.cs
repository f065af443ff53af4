namespace Quorlin.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light as data: kind, colour, intensity, bounce, range and shadows. Direction is the transform's forward.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Live = [];

    /// <summary>Every light made and not destroyed, on or off.</summary>
    public static IReadOnlyList<Light> all => Live;

    protected override void OnCreate()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDestroy() => Live.Remove(this);

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float bounceIntensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
}

/// <summary>A simple shadow blob projected under its object along a light direction; on or off.</summary>
public sealed class BlobShadow : Component
{
    public Vec3 lightDirection = Vec3.down;
    public float size = 1f;
    public float opacity = 0.6f;
}
