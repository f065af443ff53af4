using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Services;

namespace Quorlin.Content.Tests;

/// <summary>
/// Every static of the layers is back at its start in a new runtime: each writable static field is
/// changed and each collection or array a static holds gets an element more (or another first one),
/// then a new runtime is made. Fields marked as living for the process are left out, and so are
/// compiler-made types and the reflection caches (concurrent dictionaries keyed by type or method).
/// </summary>
public class RuntimeStaticsTests
{
    private static readonly Assembly[] Layers =
    [
        typeof(Runtime).Assembly, typeof(NetworkService).Assembly, typeof(AdsService).Assembly,
        typeof(PlayerSpawn).Assembly, typeof(GameContent).Assembly,
    ];

    private sealed record Start(FieldInfo field, object? value, object?[]? contents);

    [Fact]
    public void Every_static_of_the_layers_is_back_at_its_start_in_a_new_runtime()
    {
        foreach (var a in Layers) RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle);
        Runtime.CreateStepped();
        var starts = Layers.SelectMany(a => a.GetTypes()).Where(IsLayerType).SelectMany(StaticFields)
            .Select(f => { var v = f.GetValue(null); return new Start(f, v, Contents(v)); }).ToArray();
        var unchanged = starts.Where(s => !Change(s)).Select(Name).ToArray();
        Runtime.CreateStepped();
        var wrong = starts.Where(s => !BackAtStart(s)).Select(s => $"{Name(s)}: {Show(s.value)} at the start, {Show(s.field.GetValue(null))} now").ToArray();
        Assert.True(wrong.Length == 0, "not back at the start:\n" + string.Join("\n", wrong));
        Assert.True(unchanged.Length == 0, "could not be changed:\n" + string.Join("\n", unchanged));
    }

    private static bool IsLayerType(Type t) =>
        !t.ContainsGenericParameters && !t.Name.StartsWith('<') && !t.IsDefined(typeof(CompilerGeneratedAttribute)) &&
        (t.DeclaringType is null || IsLayerType(t.DeclaringType));

    private static IEnumerable<FieldInfo> StaticFields(Type t) =>
        t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(ProcessWideAttribute)) && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Where(f => !(f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ConcurrentDictionary<,>)))
            // a read-only field holding an object that is no collection cannot change
            .Where(f => !f.IsInitOnly || f.GetValue(null) is Array or null || IsGrowable(f.GetValue(null)!));

    private static string Name(Start s) => $"{s.field.DeclaringType!.FullName}.{s.field.Name}";

    private static string Show(object? v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        IEnumerable e => $"{v.GetType().Name} of {e.Cast<object?>().Count()}",
        _ => v.ToString() ?? v.GetType().Name,
    };

    /// <summary>Changes the field, or what it holds; false when there is no way to.</summary>
    private static bool Change(Start s)
    {
        var (f, v) = (s.field, s.value);
        var changed = false;
        if (v is Array { Length: > 0 } array && Different(array.GetValue(0), array.GetType().GetElementType()!) is { } other)
        {
            array.SetValue(other.value, 0);
            changed = true;
        }
        else if (v is not null && IsGrowable(v)) changed = Grow(v);
        if (f.IsInitOnly) return changed;
        // read again: a struct is changed in its box, which must not be the start's
        if (Different(f.GetValue(null), f.FieldType) is not { } next) return changed;
        f.SetValue(null, next.value);
        return true;
    }

    /// <summary>A value of the type unlike <paramref name="v"/>: null for an object, another for a value or a text.</summary>
    private static (object? value, bool ok)? Different(object? v, Type type)
    {
        if (v is null) return Sample(type) is { } made ? (made, true) : null;
        if (v is string text) return (text + "~", true);
        var t = v.GetType();
        if (!t.IsValueType) return (null, true);
        if (t == typeof(bool)) return (!(bool)v, true);
        if (t == typeof(char)) return ((char)v == 'a' ? 'b' : 'a', true);
        if (t.IsEnum) return (Enum.ToObject(t, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) == 0 ? 1 : 0), true);
        if (t.IsPrimitive) return (Convert.ChangeType(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) == 0 ? 1 : 0, t, System.Globalization.CultureInfo.InvariantCulture), true);
        // a struct: the first of its fields that can be changed (the box is a copy of the field's value)
        foreach (var inner in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (Different(inner.GetValue(v), inner.FieldType) is { } d)
            {
                inner.SetValue(v, d.value);
                return (v, true);
            }
        return null;
    }

    /// <summary>Some working value of a type, or null when none can be made.</summary>
    private static object? Sample(Type t, int depth = 0)
    {
        if (depth > 3) return null;
        if (t == typeof(string)) return "~sample";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Sample(inner, depth);
        if (t.IsEnum) return Enum.ToObject(t, 1);
        if (t == typeof(bool)) return true;
        if (t.IsPrimitive) return Convert.ChangeType(7, t, System.Globalization.CultureInfo.InvariantCulture);
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (t == typeof(object)) return new object();
        if (t.IsInterface && t.IsGenericType && t.GetGenericArguments() is [var e] && t.IsAssignableFrom(e.MakeArrayType()))
            return Array.CreateInstance(e, 1);
        if (t.IsAbstract || t.IsInterface)
        {
            var concrete = Layers.Append(t.Assembly).SelectMany(a => a.GetTypes())
                .FirstOrDefault(c => c is { IsAbstract: false, IsInterface: false, ContainsGenericParameters: false } && t.IsAssignableFrom(c));
            return concrete is null ? null : Sample(concrete, depth + 1);
        }
        foreach (var ctor in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(c => c.GetParameters().Length))
        {
            var args = ctor.GetParameters().Select(p => Sample(p.ParameterType, depth + 1)).ToArray();
            try { return ctor.Invoke(args); }
            catch (TargetInvocationException) { }
        }
        return RuntimeHelpers.GetUninitializedObject(t);
    }

    private static bool IsGrowable(object v) =>
        v.GetType().Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true && v.GetType().GetMethod("Clear", Type.EmptyTypes) is not null;

    /// <summary>Adds one element: a new key to a dictionary, a sample to anything else.</summary>
    private static bool Grow(object c)
    {
        var t = c.GetType();
        var args = t.GetGenericArguments();
        if (c is IDictionary d)
        {
            var key = args[0] == typeof(int) ? int.MinValue + 12345 : Sample(args[0]);
            if (key is null || d.Contains(key)) return false;
            d[key] = Sample(args[1]);
            return true;
        }
        var element = args.Length == 1 ? args[0] : typeof(object);
        foreach (var name in (string[])["Add", "Enqueue", "Push"])
            if (t.GetMethod(name, [element]) is { } add)
            {
                add.Invoke(c, [Sample(element)]);
                return true;
            }
        return false;
    }

    private static object?[]? Contents(object? v) => v switch
    {
        Array a => a.Cast<object?>().ToArray(),
        IDictionary d => d.Keys.Cast<object?>().Zip(d.Values.Cast<object?>(), (k, e) => (object?)(k, e)).ToArray(),
        IEnumerable e when IsGrowable(v) => e.Cast<object?>().ToArray(),
        _ => null,
    };

    private static bool BackAtStart(Start s)
    {
        var now = s.field.GetValue(null);
        if (s.value is null || s.value is string || s.value.GetType().IsValueType) return Equals(s.value, now);
        if (now is null || now.GetType() != s.value.GetType()) return false;
        return s.contents is null || Contents(now)!.SequenceEqual(s.contents);
    }
}
