/*
 * Fixes the rotation conventions of Quat: which way positive angles turn, the order in which Euler
 * applies them, and how angles read back. It also covers rotations built from directions,
 * including the degenerate cases of a zero or vertical direction. Most checks rotate a vector and
 * compare within a tolerance, since different quaternions can stand for the same turn; the
 * composed-turns check compares components by their bits.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Math;

public class RotationConventionTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]   // the fixed example: a positive yaw takes +Z toward +X
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_rotates_axes_in_the_engine_convention(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vec3(rx, ry, rz), Quat.Euler(ex, ey, ez) * new Vec3(vx, vy, vz));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // In a product the rightmost turn acts first: 10 about z, then 20 about x, then 30 about
        // y. The angles all differ and no component of the vector is zero, so a wrong order shows.
        var composed = Quat.AngleAxis(30, Vec3.up) * Quat.AngleAxis(20, Vec3.right) * Quat.AngleAxis(10, Vec3.forward);
        var v = new Vec3(0.3f, -0.7f, 0.2f);
        Near(composed * v, Quat.Euler(20, 30, 10) * v);
    }

    // Euler is the three AngleAxis turns composed, bit for bit, for angles left at zero (of either sign) as for any other.
    [Fact]
    public void Euler_is_the_composed_turns_bit_for_bit()
    {
        float[] angles = [0f, -0f, 90f, -90f, 180f, 360f, -720.5f, 33.3f, 1e-40f, -1e-40f, 1e30f, float.NaN, float.PositiveInfinity];
        var rng = new RandomSource(4);
        var cases = new List<(float, float, float)>();
        // The 13 angles give 169 pairs for x and y, each with a random z from the same list; the
        // loop below adds 300 ordinary cases, about half with z at zero. The fixed seed repeats
        // the same cases each run.
        foreach (var a in angles)
            foreach (var b in angles)
                cases.Add((a, b, angles[rng.Range(0, angles.Length)]));
        for (var i = 0; i < 300; i++) cases.Add((rng.Range(-400f, 400f), rng.Range(-400f, 400f), rng.Value < 0.5f ? 0f : rng.Range(-400f, 400f)));
        foreach (var (x, y, z) in cases)
        {
            var want = Quat.AngleAxis(y, Vec3.up) * Quat.AngleAxis(x, Vec3.right) * Quat.AngleAxis(z, Vec3.forward);
            var got = Quat.Euler(x, y, z);
            // Comparing bits tells 0 from -0, which == would treat as equal.
            Assert.True(Same(want.x, got.x) && Same(want.y, got.y) && Same(want.z, got.z) && Same(want.w, got.w), $"({x}, {y}, {z}): {got} against {want}");
        }
    }

    // any NaN for a NaN: nothing reads a NaN's payload
    private static bool Same(float a, float b) =>
        BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));

    [Theory]
    [InlineData(20, 30, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 271, 0)]
    [InlineData(45, 0, 300)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        // A pitch of 350 has to come back as 350, not -10. The tolerance is wider here because the
        // values are degrees, not unit-length coordinates.
        var e = Quat.Euler(x, y, z).eulerAngles;
        Near(new Vec3(x, y, z), e, 1e-2f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0.3f, 0.5f, -0.8f)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 1, 0)]   // straight up: parallel to the up hint
    public void Look_rotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var dir = new Vec3(x, y, z).normalized;
        var q = Quat.LookRotation(dir, Vec3.up);
        Near(dir, q * Vec3.forward);
        // For a vertical direction no right axis is singled out by the up hint, so the level check
        // is waived once y passes 0.99.
        Assert.True(MathF.Abs(Vec3.Dot(q * Vec3.right, Vec3.up)) < 1e-4f || MathF.Abs(dir.y) > 0.99f, "right axis stays level");
    }

    [Fact]
    public void Look_rotation_along_no_direction_is_no_turn()
    {
        var q = Quat.LookRotation(Vec3.zero, Vec3.up);
        // Compared exactly: a zero direction yields the identity, not NaN from dividing by a zero
        // length.
        Assert.Equal((0f, 0f, 0f, 1f), (q.x, q.y, q.z, q.w));
    }

    [Fact]
    public void From_to_rotation_and_its_yaw()
    {
        var q = Quat.FromToRotation(Vec3.forward, Vec3.right);
        Near(Vec3.right, q * Vec3.forward);
        Assert.Equal(90f, q.eulerAngles.y, 2);
        // A turn to the left reads as 270, not -90, in keeping with the 0 to 360 range. The last
        // argument is a number of decimal places.
        Assert.Equal(270f, Quat.FromToRotation(Vec3.forward, Vec3.left).eulerAngles.y, 2);
    }

    [Fact]
    public void Tiny_vectors_normalise_to_zero() =>
        Assert.Equal(Vec3.zero, new Vec3(1e-6f, 0, 0).normalized);
}
