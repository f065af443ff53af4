using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlin.Engine;

/// <summary>
/// Deep copies of object hierarchies. Component fields that point into the copied hierarchy
/// are pointed at the copy; arrays and lists are copied so copies never share them.
/// </summary>
internal static class Cloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, Vec3? position, Quat? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var rt = Runtime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var wasDeferring = rt.DeferringCreation;
        rt.DeferringCreation = true;
        SceneObject copy;
        try
        {
            copy = CopyTree(original, map);
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) copy.transform.position = p;
            if (rotation is { } r) copy.transform.rotation = r;
            foreach (var (from, to) in map)
                if (from is Component) Remap((Component)to, map);
        }
        finally { rt.DeferringCreation = wasDeferring; }
        if (!wasDeferring && copy.activeInHierarchy)
        {
            var live = new List<SceneObject>();
            CollectActive(copy, live);
            rt.Activate(live);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name) { tag = src.tag, layer = src.layer };
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (!src.activeSelf) dst.SetActive(false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            cc.ResetForClone(dst);
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var child in src.transform.Children)
        {
            var childCopy = CopyTree(child.sceneObject, map);
            childCopy.transform.SetParent(dst.transform, worldPositionStays: false);
        }
        return dst;
    }

    private static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.activeInHierarchy) return;
        into.Add(o);
        foreach (var c in o.transform.Children) CollectActive(c.sceneObject, into);
    }

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType)));
        return list.ToArray();
    });

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject or Transform or Component)
            return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (!arr.GetType().GetElementType()!.IsValueType)
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e and (SceneObject or Transform or Component)) copy.SetValue(RemapValue(e, map), i);
            return copy;
        }
        var type = v.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in (IList)v) list.Add(e is SceneObject or Transform or Component ? RemapValue(e, map) : e);
            return list;
        }
        return v;
    }
}
