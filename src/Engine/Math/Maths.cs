using System.Runtime.CompilerServices;

namespace Quorlin.Engine;

/// <summary>Scalar helpers in single precision, as the game computes.</summary>
public static class Maths
{
    public const float PI = MathF.PI;
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = PI / 180f;
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>Lerp between angles in degrees along the shorter way.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float DeltaAngle(float current, float target)
    {
        var d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Sign with zero counted as positive.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>
    /// Float to int truncating toward zero, saturating at the int range; NaN reads as 0 and
    /// +infinity as int.MaxValue.
    /// </summary>
    // the runtime's conversion saturates and reads NaN as 0 on every processor, which is this rule; inlined, the
    // callers that place boxes in cells do it in a few instructions and no call
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TruncToInt(float f) => (int)f;

    public static int RoundToInt(float f) => TruncToInt(MathF.Round(f, MidpointRounding.ToEven));
    public static int FloorToInt(float f) => TruncToInt(MathF.Floor(f));
    public static int CeilToInt(float f) => TruncToInt(MathF.Ceiling(f));

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Smoothly damped approach used by damped animator floats and cameras.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>A 32-bit hash of a text that is the same in every run (FNV-1a over UTF-16 units).</summary>
    public static int StableHash(string text) => (int)Hash(2166136261, text);

    /// <summary>The hash of <paramref name="first"/>, the separator and <paramref name="second"/> joined, without joining them.</summary>
    public static int StableHash(string first, char separator, string second) =>
        (int)Hash(Hash(Hash(2166136261, first), separator), second);

    private static uint Hash(uint h, string text)
    {
        foreach (var c in text) h = Hash(h, c);
        return h;
    }

    private static uint Hash(uint h, char c)
    {
        unchecked
        {
            h = (h ^ (byte)c) * 16777619;
            return (h ^ (byte)(c >> 8)) * 16777619;
        }
    }
}
