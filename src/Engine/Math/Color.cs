/*
 * Holds a colour as four plain floats that no member clamps or validates, so scaling,
 * interpolation and equality work on whatever values were stored.
 */
namespace Quorlin.Engine;

/// <summary>An RGBA colour. Components above 1 are kept (HDR colours).</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// A default instance is all zeros, which equals clear rather than the opaque black.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>Interpolates with t clamped to [0, 1]; the components themselves are never clamped.</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        // Prevents overshoot: from 1 to 3 with t = 1.5, t becomes 1 and the result is 3, not 4.
        t = Maths.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha scales too: white * 0.5f is half transparent; follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Exact, without tolerance; float.Equals matches NaN with NaN, so a colour holding NaN still
    /// equals itself, also through ==.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
