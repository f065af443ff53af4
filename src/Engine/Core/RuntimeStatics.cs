using System.Collections;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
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
    /// <summary>A field's start: its value and, for an array or collection, its contents and how it is refilled.</summary>
    private sealed record Start(FieldInfo field, object? value, Array? contents, Refilling? refilling);

    /// <summary>
    /// How a growable collection of the class library is emptied and filled. A stack lists its top first, so
    /// it is filled in reverse. <paramref name="orderOnly"/>: a list, queue or stack, whose empty state is the
    /// same however it got there (a dictionary or set emptied by removals keeps their slots, so it is cleared).
    /// </summary>
    private sealed record Refilling(MethodInfo clear, MethodInfo add, bool reverse, bool orderOnly);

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
            var found = FromMetadata(assembly);
            var types = found?.types ?? assembly.GetTypes().Where(IsTracked).ToArray();
            // all types first: a type initializer may write another type's statics
            foreach (var t in types) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            var fields = found?.fields ?? types.SelectMany(t =>
                t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(IsTracked));
            foreach (var f in fields)
            {
                var v = f.GetValue(null);
                var refilling = v is null or Array ? null : Collection(v.GetType());
                Starts.Add(new Start(f, v, Contents(v, refilling), refilling));
            }
        }
    }

    /// <summary>
    /// The assembly's types that have a type initializer or a static field that is not a constant, and of them the
    /// fields that return to their start, read from its metadata as loaded; null where it cannot be read. A layer's
    /// types are mostly without either (under a fifth have one): the rest are neither loaded nor asked for their
    /// fields here, and no field's attributes are asked of reflection.
    /// </summary>
    private static unsafe (Type[] types, List<FieldInfo> fields)? FromMetadata(Assembly assembly)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out var blob, out var length)) return null;
        var md = new MetadataReader(blob, length);
        var module = assembly.ManifestModule;
        var types = new List<Type>();
        var fields = new List<FieldInfo>();
        foreach (var handle in md.TypeDefinitions)
        {
            // the first row is the module's own type, which reflection does not list
            if (MetadataTokens.GetRowNumber(handle) == 1) continue;
            var def = md.GetTypeDefinition(handle);
            if (!HasStatics(md, def)) continue;
            var type = module.ResolveType(MetadataTokens.GetToken(handle));
            if (!IsTracked(type)) continue;
            types.Add(type);
            foreach (var f in def.GetFields())
                if (IsTracked(md, md.GetFieldDefinition(f)))
                    fields.Add(module.ResolveField(MetadataTokens.GetToken(f))!);
        }
        return (types.ToArray(), fields);
    }

    private static bool HasStatics(MetadataReader md, TypeDefinition def)
    {
        foreach (var f in def.GetFields())
            if (IsStaticVariable(md.GetFieldDefinition(f))) return true;
        foreach (var m in def.GetMethods())
            if (md.StringComparer.Equals(md.GetMethodDefinition(m).Name, ".cctor")) return true;
        return false;
    }

    private static bool IsStaticVariable(FieldDefinition f) =>
        (f.Attributes & (FieldAttributes.Static | FieldAttributes.Literal)) == FieldAttributes.Static;

    /// <summary>As <see cref="IsTracked(FieldInfo)"/>, from the field's metadata.</summary>
    private static bool IsTracked(MetadataReader md, FieldDefinition f)
    {
        if (!IsStaticVariable(f)) return false;
        foreach (var a in f.GetCustomAttributes())
        {
            var type = AttributeType(md, md.GetCustomAttribute(a));
            if (type is ("Quorlin.Engine", nameof(ProcessWideAttribute)) or ("System", nameof(ThreadStaticAttribute))) return false;
        }
        return true;
    }

    /// <summary>The namespace and name of an attribute's type, or null for a constructor of another kind.</summary>
    private static (string ns, string name)? AttributeType(MetadataReader md, CustomAttribute a)
    {
        var owner = a.Constructor.Kind switch
        {
            HandleKind.MethodDefinition => md.GetMethodDefinition((MethodDefinitionHandle)a.Constructor).GetDeclaringType(),
            HandleKind.MemberReference => md.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent,
            _ => default(EntityHandle),
        };
        return owner.Kind switch
        {
            HandleKind.TypeReference when md.GetTypeReference((TypeReferenceHandle)owner) is var r => (md.GetString(r.Namespace), md.GetString(r.Name)),
            HandleKind.TypeDefinition when md.GetTypeDefinition((TypeDefinitionHandle)owner) is var d => (md.GetString(d.Namespace), md.GetString(d.Name)),
            _ => null,
        };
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
                if (s.contents is not null) Refill(s);
            }
    }

    /// <summary>A copy of what an array or a collection of the class library holds, or null for anything else.</summary>
    private static Array? Contents(object? v, Refilling? refilling)
    {
        if (v is Array a) return (Array)a.Clone();
        if (refilling is null) return null;
        // an empty one is not enumerated: each collection of a value type would compile its enumerator in every client's context
        if (v is ICollection { Count: 0 }) return Array.Empty<object?>();
        if (v is IDictionary d)
        {
            var entries = new List<DictionaryEntry>();
            foreach (DictionaryEntry e in d) entries.Add(e);
            return entries.ToArray();
        }
        return ((IEnumerable)v!).Cast<object?>().ToArray();
    }

    private static void Refill(Start s)
    {
        var (target, contents) = (s.value!, s.contents!);
        if (target is Array a)
        {
            Array.Copy(contents, a, a.Length);
            return;
        }
        var refilling = s.refilling!;
        if (refilling.orderOnly && contents.Length == 0 && target is ICollection { Count: 0 }) return;
        // through the collection interfaces where there are some: a reflected call builds a stub for each element type
        if (target is IDictionary d)
        {
            d.Clear();
            foreach (DictionaryEntry e in contents) d.Add(e.Key, e.Value);
            return;
        }
        if (target is IList list)
        {
            list.Clear();
            foreach (var e in contents) list.Add(e);
            return;
        }
        refilling.clear.Invoke(target, null);
        var items = (object?[])contents.Clone();
        if (refilling.reverse) Array.Reverse(items);
        foreach (var e in items) refilling.add.Invoke(target, [e]);
    }

    /// <summary>How a growable collection of the class library is emptied and filled, or null when the type is none (an immutable one has no Clear).</summary>
    private static Refilling? Collection(Type t)
    {
        if (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) != true) return null;
        if (t.GetMethod("Clear", Type.EmptyTypes) is not { } clear) return null;
        var element = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0];
        if (element is null) return null;
        var orderOnly = t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(Queue<>) || g == typeof(Stack<>));
        foreach (var name in (string[])["Add", "Enqueue", "Push"])
            if (t.GetMethod(name, [element]) is { } add) return new Refilling(clear, add, name == "Push", orderOnly);
        return typeof(IDictionary).IsAssignableFrom(t) ? new Refilling(clear, clear, false, false) : null;
    }
}
