/*
 * Checks that numbers turn into the same text whatever culture the machine has, by running each
 * case under a culture with other separators.
 */
using System.Globalization;
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.UI;

public class NumberFormatTests
{
    /// <summary>
    /// Values are boxed so that their own type picks the overload in the test. "N" rounds to whole
    /// numbers, 1499.6 to "1 500", and "D2" pads 7 to "07" but leaves the longer 123 whole.
    /// </summary>
    public static TheoryData<object, string, string> Cases => new()
    {
        { 20000, "N", "20 000" },
        { 1234567L, "N", "1 234 567" },
        { 999, "N", "999" },
        { -15000, "N", "-15 000" },
        { 1499.6f, "N", "1 500" },
        { 75.4f, "F0", "75" },
        { 59.94f, "F1", "59.9" },
        { 0.96, "F1", "1.0" },
        { 7, "D2", "07" },
        { 123, "D2", "123" },
        { 5, "D3", "005" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Formats_do_not_follow_the_machine_culture(object value, string format, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes a comma for decimals and a no-break space between groups.
            var local = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            local.NumberFormat.NumberDecimalSeparator = ",";
            local.NumberFormat.NumberGroupSeparator = "\u00A0";
            CultureInfo.CurrentCulture = local;
            var text = value switch
            {
                int i => i.ToText(format),
                long l => l.ToText(format),
                float f => f.ToText(format),
                double d => d.ToText(format),
                _ => throw new ArgumentException("type"),
            };
            Assert.Equal(expected, text);
        }
        finally
        {
            // The culture outlives the test on its thread, so it is put back even when the
            // assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
