using System.Collections;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Quorlin.Engine;

/// <summary>A static field that lives for the process rather than for one runtime; the reason says why.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

/// <summary>
/// The static state of the layers, put back to its start each time a new runtime is made: every
/// writable static field gets the value it had once its type had started, and an array or collection
/// it held then gets its start contents back. A layer hands over its assembly from its module
/// initializer, before any of its code has run; fields marked <see cref="ProcessWideAttribute"/> are
/// left alone. A static that must be a fresh object in each runtime starts null and is made on first use.
/// </summary>
public static class RuntimeStatics
{
    /// <summary>A field's start: its value and, for an array or collection, its contents.</summary>
    private sealed record Start(FieldInfo field, object? value, Array? contents);

    [ProcessWide("the start values themselves")]
    private static readonly List<Start> Starts = [];

    [ProcessWide("the assemblies handed over")]
    private static readonly HashSet<Assembly> Tracked = [];

    /// <summary>Starts every type of the assembly that has statics and keeps the start of each of its static fields.</summary>
    public static void Track(Assembly assembly)
    {
        lock (Starts)
        {
            if (!Tracked.Add(assembly)) return;
            var types = (WithStatics(assembly) ?? assembly.GetTypes()).Where(IsTracked).ToArray();
            // all types first: a type initializer may write another type's statics
            foreach (var t in types) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (var t in types)
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsTracked(f))
                    {
                        var v = f.GetValue(null);
                        Starts.Add(new Start(f, v, Contents(v)));
                    }
        }
    }

    /// <summary>
    /// The assembly's types that have a type initializer or a static field that is not a constant, read from its
    /// metadata; null where the metadata cannot be read from its file. A layer's types are mostly without
    /// either (under a fifth have one): the rest are neither loaded nor asked for their fields here.
    /// </summary>
    private static IEnumerable<Type>? WithStatics(Assembly assembly)
    {
        if (assembly.IsDynamic || assembly.Location is not { Length: > 0 } path || !File.Exists(path)) return null;
        using var pe = new PEReader(File.OpenRead(path), PEStreamOptions.PrefetchMetadata);
        if (!pe.HasMetadata) return null;
        var md = pe.GetMetadataReader();
        var module = assembly.ManifestModule;
        var found = new List<Type>();
        foreach (var handle in md.TypeDefinitions)
        {
            // the first row is the module's own type, which reflection does not list
            if (MetadataTokens.GetRowNumber(handle) == 1) continue;
            var def = md.GetTypeDefinition(handle);
            if (HasStatics(md, def)) found.Add(module.ResolveType(MetadataTokens.GetToken(handle)));
        }
        return found;
    }

    private static bool HasStatics(MetadataReader md, TypeDefinition def)
    {
        foreach (var f in def.GetFields())
            if ((md.GetFieldDefinition(f).Attributes & (FieldAttributes.Static | FieldAttributes.Literal)) == FieldAttributes.Static) return true;
        foreach (var m in def.GetMethods())
            if (md.StringComparer.Equals(md.GetMethodDefinition(m).Name, ".cctor")) return true;
        return false;
    }

    /// <summary>Types whose statics are the layer's own: not made by the compiler, not open generics.</summary>
    private static bool IsTracked(Type t) =>
        !t.ContainsGenericParameters && !t.Name.StartsWith('<') &&
        !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && (t.DeclaringType is null || IsTracked(t.DeclaringType));

    /// <summary>Static fields that return to their start with each runtime.</summary>
    private static bool IsTracked(FieldInfo f) =>
        f.IsStatic && !f.IsLiteral && !f.IsDefined(typeof(ProcessWideAttribute), false) && !f.IsDefined(typeof(ThreadStaticAttribute), false);

    /// <summary>Puts every tracked static back to its start.</summary>
    internal static void Restore()
    {
        lock (Starts)
            foreach (var s in Starts)
            {
                if (!s.field.IsInitOnly) s.field.SetValue(null, s.value);
                if (s.contents is not null) Refill(s.value!, s.contents);
            }
    }

    /// <summary>A copy of what an array or a collection of the class library holds, or null for anything else.</summary>
    private static Array? Contents(object? v)
    {
        if (v is Array a) return (Array)a.Clone();
        if (v is null || Collection(v.GetType()) is null) return null;
        if (v is IDictionary d)
        {
            var entries = new List<DictionaryEntry>();
            foreach (DictionaryEntry e in d) entries.Add(e);
            return entries.ToArray();
        }
        return ((IEnumerable)v).Cast<object?>().ToArray();
    }

    private static void Refill(object target, Array contents)
    {
        if (target is Array a)
        {
            Array.Copy(contents, a, a.Length);
            return;
        }
        var (clear, add, reverse) = Collection(target.GetType())!.Value;
        clear.Invoke(target, null);
        if (target is IDictionary d)
        {
            foreach (DictionaryEntry e in contents) d.Add(e.Key, e.Value);
            return;
        }
        var items = (object?[])contents.Clone();
        if (reverse) Array.Reverse(items);
        foreach (var e in items) add.Invoke(target, [e]);
    }

    /// <summary>
    /// How a growable collection of the class library is emptied and filled, or null when the type is
    /// none (an immutable one has no Clear). A stack lists its top first, so it is filled in reverse.
    /// </summary>
    private static (MethodInfo clear, MethodInfo add, bool reverse)? Collection(Type t)
    {
        if (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) != true) return null;
        if (t.GetMethod("Clear", Type.EmptyTypes) is not { } clear) return null;
        var element = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0];
        if (element is null) return null;
        foreach (var name in (string[])["Add", "Enqueue", "Push"])
            if (t.GetMethod(name, [element]) is { } add) return (clear, add, name == "Push");
        return typeof(IDictionary).IsAssignableFrom(t) ? (clear, clear, false) : null;
    }
}
