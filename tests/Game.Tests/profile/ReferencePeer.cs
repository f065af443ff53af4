using System.Collections;
using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using PlayerDataCore;

namespace Quorlin.Game.Tests.profile;

/// <summary>
/// The class library's formatter as a reference peer. The record types are marked serializable,
/// so it writes and reads them under their own names; only tests ever link it.
/// </summary>
internal static class ReferencePeer
{
    /// <summary>The library name the formatter writes for the record types.</summary>
    public static string Library => typeof(PlayerClass).Assembly.FullName!;

    /// <param name="typesWhenNeeded">write class records without member types, as the format allows</param>
    public static byte[] Serialize(object graph, bool typesWhenNeeded = false)
    {
        using var stream = new MemoryStream();
        var formatter = new BinaryFormatter();
        if (typesWhenNeeded) formatter.TypeFormat = System.Runtime.Serialization.Formatters.FormatterTypeStyle.TypesWhenNeeded;
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter().Deserialize(stream);
    }
}

/// <summary>Compares two record trees field by field, by field name, whatever their types.</summary>
internal static class Records
{
    public static void AssertEqual(object? expected, object? actual, string path = "root")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        var type = expected.GetType();
        if (type.IsPrimitive || expected is string)
        {
            Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
            return;
        }
        if (expected is IDictionary ed)
        {
            var ad = Assert.IsAssignableFrom<IDictionary>(actual);
            Assert.True(ed.Count == ad.Count, $"{path}: {ed.Count} entries vs {ad.Count}");
            var keys = ed.Keys.Cast<object>().ToList();
            Assert.Equal(keys, ad.Keys.Cast<object>().ToList());
            foreach (var k in keys) AssertEqual(ed[k], ad[k], $"{path}[{k}]");
            return;
        }
        if (expected is Array ea)
        {
            var aa = Assert.IsAssignableFrom<Array>(actual);
            Assert.True(ea.Length == aa.Length, $"{path}: length {ea.Length} vs {aa.Length}");
            for (var i = 0; i < ea.Length; i++) AssertEqual(ea.GetValue(i), aa.GetValue(i), $"{path}[{i}]");
            return;
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var actualFields = actual.GetType().GetFields(all).ToDictionary(f => f.Name);
        foreach (var f in type.GetFields(all))
        {
            Assert.True(actualFields.TryGetValue(f.Name, out var af), $"{path}.{f.Name} missing");
            AssertEqual(f.GetValue(expected), af!.GetValue(actual), $"{path}.{f.Name}");
        }
    }
}
