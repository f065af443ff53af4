namespace Quorlin.Engine;

#pragma warning disable RS0030 // the one place System.Random is wrapped

/// <summary>
/// The engine's random source. Seeded, so stepped runs repeat exactly. Integer ranges
/// exclude the upper bound; float ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed) { _random = new Random(seed); }
    public RandomSource() { _random = new Random(); }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)(_random.Next(0, 16777217) / 16777216.0);

    /// <summary>An int in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    public double NextDouble() => _random.NextDouble();

    public Vec3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            var sq = v.sqrMagnitude;
            if (sq > 1e-6f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
    }

    public Vec3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(Value);

    public Vec2 InsideUnitCircle()
    {
        var angle = Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(Value);
        return new Vec2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    public Quat Rotation()
    {
        // Uniform over rotations (Shoemake).
        var u1 = (float)_random.NextDouble();
        var u2 = (float)_random.NextDouble() * 2f * MathF.PI;
        var u3 = (float)_random.NextDouble() * 2f * MathF.PI;
        var a = MathF.Sqrt(1f - u1);
        var b = MathF.Sqrt(u1);
        return new Quat(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }
}

/// <summary>The process's random source, as game code reaches it.</summary>
public static class Rng
{
    public static RandomSource Source { get; set; } = new();

    public static float value => Source.Value;
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static Vec3 onUnitSphere => Source.OnUnitSphere();
    public static Vec3 insideUnitSphere => Source.InsideUnitSphere();
    public static Vec2 insideUnitCircle => Source.InsideUnitCircle();
    public static Quat rotationUniform => Source.Rotation();
}
