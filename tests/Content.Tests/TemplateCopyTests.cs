using System.Collections;
using System.Reflection;
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

/// <summary>Two copies of a template share no state: every reference reachable from one copy's components is its own.</summary>
public class TemplateCopyTests
{
    public static TheoryData<string> AllTemplates()
    {
        ContentWorld.New();
        var data = new TheoryData<string>();
        foreach (var name in Templates.Names.Order(StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Two_copies_of_a_template_share_no_unmarked_object(string name)
    {
        ContentWorld.Level("subway1");
        var proto = Templates.Load(name);
        Assert.NotNull(proto);
        var a = SceneObject.Instantiate(proto!);
        var b = SceneObject.Instantiate(proto!);
        var inA = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Walk(a, (o, path) => inA.TryAdd(o, path) || true);
        var shared = new List<string>();
        Walk(b, (o, path) =>
        {
            if (!inA.TryGetValue(o, out var first)) return true;
            // what a shared object holds is shared with it: the object is reported, not its insides
            shared.Add($"{path} (also {first}): {o.GetType().Name}");
            return false;
        });
        Assert.True(shared.Count == 0, string.Join("\n", shared));
    }

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every object reachable from the components of a copy, with a path to it; engine objects, strings, delegates and marked values end a path.</summary>
    private static void Walk(SceneObject root, Func<object, string, bool> visit)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in ContentWorld.Descendants(root).Prepend(root))
            foreach (var c in o.GetComponents<Engine.Component>())
                Members(c, $"{ContentWorld.Path(o)}.{c.GetType().Name}", seen, visit);
    }

    private static void Members(object target, string path, HashSet<object> seen, Func<object, string, bool> visit)
    {
        for (var t = target.GetType(); t is not null && t != typeof(Engine.Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
                if (!f.IsDefined(typeof(SharedByCopiesAttribute)))
                    Value(f.GetValue(target), path + "." + f.Name, seen, visit);
    }

    private static void Value(object? v, string path, HashSet<object> seen, Func<object, string, bool> visit)
    {
        if (v is null or string or Delegate or SceneObject or Transform or Engine.Component) return;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsDefined(typeof(SharedByCopiesAttribute), true)) return;
        if (type.IsValueType)
        {
            Members(v, path, seen, visit);
            return;
        }
        if (!seen.Add(v)) return;
        if (!visit(v, path)) return;
        // a collection of the class library is followed through its elements, not its insides
        if (v is IEnumerable items && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            var i = 0;
            foreach (var e in items) Value(e, $"{path}[{i++}]", seen, visit);
        }
        else if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true) Members(v, path, seen, visit);
    }
}
