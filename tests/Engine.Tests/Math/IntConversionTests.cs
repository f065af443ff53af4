/*
 * Pins how the four float-to-int conversions in Maths treat fractions, ties, signed zero, values
 * beyond the int range, infinities and NaN. Each row holds one input and its four expected
 * results, in the order truncate, floor, ceiling, round.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Math;

public class IntConversionTests
{
    // toward zero, saturating at the int range, NaN as 0; floor, ceiling and round (half to even) go through it
    [Theory]
    [InlineData(2.9f, 2, 2, 3, 3)]
    [InlineData(-2.9f, -2, -3, -2, -3)]
    [InlineData(2.5f, 2, 2, 3, 2)]
    [InlineData(-3.5f, -3, -4, -3, -4)]
    [InlineData(-0f, 0, 0, 0, 0)]
    [InlineData(1e-45f, 0, 0, 1, 0)]
    [InlineData(2147483520f, 2147483520, 2147483520, 2147483520, 2147483520)]
    [InlineData(2147483648f, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-2147483648f, int.MinValue, int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(-3e12f, int.MinValue, int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue, int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(float.NaN, 0, 0, 0, 0)]
    public void Float_to_int_truncates_and_saturates(float f, int trunc, int floor, int ceil, int round)
    {
        // For -2.9 the results are -2, -3, -2 and -3. The row 2147483520 is the largest float
        // below 2^31, so it converts exactly, and the next float up, 2147483648, is the first to
        // saturate.
        Assert.Equal(trunc, Maths.TruncToInt(f));
        Assert.Equal(floor, Maths.FloorToInt(f));
        Assert.Equal(ceil, Maths.CeilToInt(f));
        Assert.Equal(round, Maths.RoundToInt(f));
    }
}
