/*
 * Reads and writes JSON whose values come from spreadsheet cells, so a number or an enumeration
 * member may be delivered as quoted text. Every Read override turns its token into text through
 * CellText.Read, and all but the string one then parse that text. Empty text and null give the
 * type's fallback, while text that does not parse throws.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace HalvexLib.ServerShared;

// Sheet cells arrive as text: an empty cell means zero, the first enumeration value or "".

internal static class CellText
{
    public static string Read(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString() ?? "",
        JsonTokenType.Null => "",
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        _ => throw new JsonException($"a cell value cannot be {reader.TokenType}"),
    };
}

public sealed class IntConverter : JsonConverter<int>
{
    /// <summary>
    /// Without this the serializer would reject null for a non-nullable int before Read ran; with
    /// it null becomes empty text and then 0.
    /// </summary>
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = CellText.Read(ref reader);
        // Only truly empty text is zero: a lone space or "1.5" makes int.Parse throw.
        return text.Length == 0 ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

public sealed class FloatConverter : JsonConverter<float>
{
    public override bool HandleNull => true;

    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = CellText.Read(ref reader);
        return text.Length == 0 ? 0 : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

public sealed class EnumConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = CellText.Read(ref reader);
            if (text.Length == 0)
            {
                // GetValues sorts by unsigned numeric value, so the fallback is the lowest one and
                // not the first declared: for members 2 and 1 it is 1, not the undefined 0.
                var values = Enum.GetValues<T>();
                return values.Length == 0 ? default : values[0];
            }
            // TryParse also accepts digits, so "7" would pass for an enumeration without a 7;
            // IsDefined turns that away.
            return Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value)
                ? value
                : throw new JsonException($"{text} is not a value of {typeof(T).Name}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }
}

public sealed class StringConverter : JsonConverter<string>
{
    /// <summary>
    /// For a reference type the serializer would otherwise store null without calling Read; this
    /// way a null cell becomes "".
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => CellText.Read(ref reader);

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
}
