using System.Reflection;
using System.Text.Json;

namespace HalvexLib.ServerShared;

/// <summary>Fills the fields of an existing object from a JSON text, with the sheet converters.</summary>
public static class DefsParser
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new IntConverter(), new FloatConverter(), new EnumConverter(), new StringConverter() },
    };

    /// <summary>Sets each public field of <paramref name="target"/> that the JSON object names; others keep their values.</summary>
    public static void PopulateObject(string value, object target)
    {
        using var doc = JsonDocument.Parse(value);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a definitions text must be a JSON object");
        var type = target.GetType();
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly) continue;
            field.SetValue(target, property.Value.Deserialize(field.FieldType, Options));
        }
    }
}
