using System.Globalization;

namespace Quorlin.Engine;

/// <summary>
/// Number texts for the screens, the same on every device: "N" groups thousands with a blank and
/// shows no decimals; "F0", "F1", "D2", "D3" and every other format use a dot and no grouping.
/// </summary>
public static class NumberFormat
{
    public static readonly NumberFormatInfo Info = Create();

    private static NumberFormatInfo Create()
    {
        var n = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        n.NumberGroupSeparator = " ";
        n.NumberDecimalDigits = 0;
        n.NumberDecimalSeparator = ".";
        return NumberFormatInfo.ReadOnly(n);
    }

    public static string ToText(this int value, string format) => value.ToString(format, Info);
    public static string ToText(this long value, string format) => value.ToString(format, Info);
    public static string ToText(this float value, string format) => value.ToString(format, Info);
    public static string ToText(this double value, string format) => value.ToString(format, Info);
}
