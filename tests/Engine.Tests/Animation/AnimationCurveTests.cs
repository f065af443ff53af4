namespace Quorlin.Engine.Tests.Animation;

public class AnimationCurveTests
{
    // an ease from 0 to 1 over the first second, then a straight rise to 3 at t = 2
    private static AnimationCurve Sample() => new(
        new Keyframe(2f, 3f, 2f, 2f),
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 2f));

    public static TheoryData<float, float> Points => new()
    {
        { -1f, 0f },        // before the first key: its value
        { 0f, 0f },
        { 0.5f, 0.5f },     // flat ends, symmetric: the middle is half way
        { 0.25f, 0.15625f },
        { 1f, 1f },
        { 1.5f, 2f },       // both slopes 2 over the segment: a straight line
        { 2f, 3f },
        { 5f, 3f },         // after the last key: its value
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Keys_are_sorted_and_joined_by_hermite_segments_that_hold_outside(float t, float expected) =>
        Assert.Equal(expected, Sample().Evaluate(t), 5);

    [Fact]
    public void Added_keys_keep_time_order_and_an_empty_curve_is_zero()
    {
        var c = AnimationCurve.Linear(0f, 1f, 1f, 1.1f);
        Assert.Equal(1.05f, c.Evaluate(0.5f), 5);
        Assert.Equal(1, c.AddKey(new Keyframe(0.5f, 2f)));
        Assert.Equal([0f, 0.5f, 1f], c.keys.Select(k => k.time));
        Assert.Equal(2f, c.Evaluate(0.5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(0f, Sample().Evaluate(float.NaN));
    }
}
