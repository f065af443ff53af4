namespace Quorlin.Engine;

/// <summary>The camera's post-processing: a profile of effects, applied while this is enabled.</summary>
public sealed class PostProcessingStack : Component
{
    public PostProcessingProfile? profile;
}

/// <summary>
/// A full-screen blood overlay. Its amount is shared by every overlay; the effect lowers it at
/// <see cref="fadeSpeed"/> per second, never below <see cref="floor"/>.
/// </summary>
public sealed class BloodOverlay : Component
{
    private static float _amount;
    private static float _floor;

    /// <summary>How much blood shows, 0..1.</summary>
    public static float amount { get => _amount; set => _amount = Maths.Clamp01(value); }
    /// <summary>The level the effect lowers the amount to and not further.</summary>
    public static float floor { get => _floor; set => _floor = Maths.Clamp01(value); }

    public float fadeSpeed = 0.5f;

    protected override void OnFrame()
    {
        if (_amount > _floor) _amount = MathF.Max(_floor, _amount - fadeSpeed * GameTime.deltaTime);
    }

}
