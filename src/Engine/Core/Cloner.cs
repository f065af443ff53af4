using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlin.Engine;

/// <summary>
/// Deep copies of object hierarchies. Component fields that point into the copied hierarchy
/// are pointed at the copy; arrays and collections are copied so copies never share them, except in
/// fields marked <see cref="SharedByCopiesAttribute"/>, which the copy takes as they are.
/// </summary>
internal static class Cloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    // A copy's map of originals to copies and its list of copied components, kept for the next copy: a crowd
    // copies large templates all the time, and each map would grow from empty. They are in use only while
    // no game code runs; a copy made while they are (none can be) takes new ones.
    [ThreadStatic] private static Dictionary<object, object>? _keptMap;
    [ThreadStatic] private static List<Component>? _keptCopied;
    [ThreadStatic] private static SpareLists<SceneObject>? _liveLists;
    // a map grown by a copy of a whole level is not kept: clearing it would cost every later copy
    private const int MostKept = 4096;

    public static SceneObject Clone(SceneObject original, Transform? parent, Vec3? position, Quat? rotation, Action<SceneObject>? prepare = null)
    {
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var rt = Runtime.Current;
        var map = _keptMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = _keptCopied ?? [];
        _keptMap = null;
        _keptCopied = null;
        var wasDeferring = rt.DeferringCreation;
        rt.DeferringCreation = true;
        SceneObject copy;
        try
        {
            copy = CopyTree(original, map, components);
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) copy.transform.position = p;
            if (rotation is { } r) copy.transform.rotation = r;
            foreach (var copied in components)
            {
                CopyFields(copied, copied.GetType(), map);
                if (copied is RigidBody body) body.Copied();
            }
        }
        finally
        {
            rt.DeferringCreation = wasDeferring;
            if (map.Count <= MostKept)
            {
                map.Clear();
                _keptMap = map;
            }
            components.Clear();
            _keptCopied = components;
        }
        // the copy exists but none of its creation callbacks has run yet
        prepare?.Invoke(copy);
        if (!wasDeferring && copy.activeInHierarchy)
        {
            // a creation callback may make copies of its own, each with a list of its own
            var lists = _liveLists ??= new();
            var live = lists.Take();
            SceneObject.CollectActive(copy, live);
            rt.Activate(live);
            lists.Give(live);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<Component> components)
    {
        var dst = new SceneObject(src.name) { tag = src.tag, layer = src.layer };
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (!src.activeSelf) dst.SetActive(false);
        // made at their final size: grown from empty by doubling, each copy would make and drop the smaller arrays
        dst.ReserveComponents(src.Components.Length);
        dst.transform.ReserveChildren(src.transform.childCount);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // looked up on the template's component, every copy of it carries the answer
            Runtime.InfoOf(c);
            var cc = (Component)CloneOf(c);
            cc.ResetForClone(dst);
            map[c] = cc;
            components.Add(cc);
            dst.AddComponent(cc);
        }
        foreach (var child in src.transform.Children)
        {
            var childCopy = CopyTree(child.sceneObject, map, components);
            childCopy.transform.SetParent(dst.transform, worldPositionStays: false);
        }
        return dst;
    }

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component) && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => NeedsCopy(f.FieldType) && !f.IsDefined(typeof(SharedByCopiesAttribute), false)));
        return list.ToArray();
    });

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, bool> NeedsCopyCache = new();

    /// <summary>Whether a value of this declared type can hold something the copy must not share.</summary>
    private static bool NeedsCopy(Type type)
    {
        if (NeedsCopyCache.TryGetValue(type, out var known)) return known;
        bool result;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsPointer || typeof(Delegate).IsAssignableFrom(type)) result = false;
        else if (!type.IsValueType) result = true;
        else if (Nullable.GetUnderlyingType(type) is { } inner) result = NeedsCopy(inner);
        else
        {
            // A struct needs copying when one of its fields does; the provisional answer stops self-reference.
            NeedsCopyCache[type] = false;
            result = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => NeedsCopy(f.FieldType));
        }
        NeedsCopyCache[type] = result;
        return result;
    }

    /// <summary>
    /// Copies a field value the way saved data is copied: objects of the hierarchy map to their
    /// copies, arrays, lists, dictionaries, sets, queues, stacks and [Serializable] data classes are
    /// copied deeply (keeping sharing within one copy), anything else (assets, services) stays shared;
    /// <see cref="SharedState"/> refuses a template whose components hold any other plain class.
    /// </summary>
    private static object? Copy(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        if (v is SceneObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        var type = v.GetType();
        var how = HowOf(type);
        if (how.kind == Kind.Shared) return v;
        if (how.kind == Kind.Struct) return CopyFields(v, type, map, boxed: true);
        if (map.TryGetValue(v, out var done)) return done;
        if (how.kind == Kind.Array)
        {
            var arr = (Array)v;
            var copy = (Array)arr.Clone();
            map[v] = copy;
            if (!how.elementsCopied) return copy;
            // an array of references is indexed as such, one of structs whose references are reached in place as
            // such; only other structs go through the boxing accessors
            if (copy is object?[] refs)
                for (var i = 0; i < refs.Length; i++) refs[i] = Copy(refs[i], map);
            else if (how.collection is { } items)
                items.Fill(copy, copy, map);
            else
                for (var i = 0; i < copy.Length; i++) copy.SetValue(Copy(copy.GetValue(i), map), i);
            return copy;
        }
        if (how.collection is { } kind)
        {
            var made = kind.Make(v);
            map[v] = made;
            kind.Fill(v, made, map);
            return made;
        }
        {
            var copy = CloneOf(v);
            map[v] = copy;
            CopyFields(copy, type, map);
            return copy;
        }
    }

    private enum Kind { Shared, Struct, Array, Collection, Data }

    /// <summary>What a value of one runtime type takes to copy, worked out once: a copy asks for every field value it meets.</summary>
    private readonly record struct How(Kind kind, bool elementsCopied = false, Collection? collection = null);

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, How> Hows = new();

    private static How HowOf(Type type) => Hows.GetOrAdd(type, static t =>
        !NeedsCopy(t) ? new How(Kind.Shared)
        : t.IsValueType ? new How(Kind.Struct)
        : t.IsArray ? new How(Kind.Array, NeedsCopy(t.GetElementType()!), StructItems(t))
        : CollectionKind(t) is { } kind ? new How(Kind.Collection, collection: kind)
        : IsCopiedData(t) ? new How(Kind.Data)
        : new How(Kind.Shared));

    private static readonly Func<object, object> CloneOf = MemberwiseCloneMethod.CreateDelegate<Func<object, object>>();

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, bool> CopiedDataCache = new();

    private static bool IsCopiedData(Type type) => CopiedDataCache.GetOrAdd(type, static t =>
        t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    /// <summary>
    /// How a collection the cloner copies is made empty like the original and filled with copies of its
    /// elements, typed by its element types: elements that can hold nothing to copy are taken as they are.
    /// </summary>
    private abstract class Collection
    {
        public abstract object Make(object v);
        public abstract void Fill(object v, object into, Dictionary<object, object> map);
    }

    private static class Element<T>
    {
        public static readonly bool Plain = !NeedsCopy(typeof(T));
        private static readonly FieldInfo[]? Leaves = InPlace(typeof(T));

        public static T Of(T e, Dictionary<object, object> map)
        {
            if (Plain) return e;
            if (Leaves is null) return (T)Copy(e, map)!;
            CopyLeaves(__makeref(e), Leaves, map);
            return e;
        }
    }

    /// <summary>
    /// The copied fields of a struct when they all hold references, or null: those are read and written in
    /// place, where the struct read as an object would be boxed for every copy.
    /// </summary>
    private static FieldInfo[]? InPlace(Type t)
    {
        if (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null || !NeedsCopy(t)) return null;
        var fields = CopiedFields(t);
        return fields.Any(f => f.valueType) ? null : [.. fields.Select(f => f.field)];
    }

    private static void CopyLeaves(TypedReference at, FieldInfo[] leaves, Dictionary<object, object> map)
    {
        foreach (var leaf in leaves)
        {
            var v = leaf.GetValueDirect(at);
            if (v is null) continue;
            var nv = Copy(v, map);
            if (!ReferenceEquals(nv, v)) leaf.SetValueDirect(at, nv!);
        }
    }

    // the elements of a one-dimensional array of such structs, copied in place
    private static Collection? StructItems(Type t) =>
        t.IsSZArray && InPlace(t.GetElementType()!) is not null
            ? (Collection)Activator.CreateInstance(typeof(StructItemsKind<>).MakeGenericType(t.GetElementType()!))!
            : null;

    private sealed class StructItemsKind<T> : Collection
    {
        public override object Make(object v) => throw new NotSupportedException();

        public override void Fill(object v, object into, Dictionary<object, object> map)
        {
            var items = (T[])into;
            for (var i = 0; i < items.Length; i++) items[i] = Element<T>.Of(items[i], map);
        }
    }

    private sealed class ListKind<T> : Collection
    {
        public override object Make(object v) => new List<T>(((List<T>)v).Count);

        public override void Fill(object v, object into, Dictionary<object, object> map)
        {
            var (from, to) = ((List<T>)v, (List<T>)into);
            if (Element<T>.Plain) to.AddRange(from);
            else foreach (var e in from) to.Add(Element<T>.Of(e, map));
        }
    }

    private sealed class DictionaryKind<TKey, TValue> : Collection where TKey : notnull
    {
        // at its final size, as the other kinds: grown from empty, each copy would make and drop the smaller tables
        public override object Make(object v)
        {
            var d = (Dictionary<TKey, TValue>)v;
            return new Dictionary<TKey, TValue>(d.Count, d.Comparer);
        }

        public override void Fill(object v, object into, Dictionary<object, object> map)
        {
            var to = (Dictionary<TKey, TValue>)into;
            foreach (var (key, value) in (Dictionary<TKey, TValue>)v)
            {
                var k = Element<TKey>.Of(key, map);
                to.Add(k, Element<TValue>.Of(value, map));
            }
        }
    }

    private sealed class SetKind<T> : Collection
    {
        public override object Make(object v)
        {
            var h = (HashSet<T>)v;
            return new HashSet<T>(h.Count, h.Comparer);
        }

        public override void Fill(object v, object into, Dictionary<object, object> map)
        {
            var to = (HashSet<T>)into;
            foreach (var e in (HashSet<T>)v) to.Add(Element<T>.Of(e, map));
        }
    }

    private sealed class QueueKind<T> : Collection
    {
        public override object Make(object v) => new Queue<T>(((Queue<T>)v).Count);

        public override void Fill(object v, object into, Dictionary<object, object> map)
        {
            var to = (Queue<T>)into;
            foreach (var e in (Queue<T>)v) to.Enqueue(Element<T>.Of(e, map));
        }
    }

    private sealed class StackKind<T> : Collection
    {
        public override object Make(object v) => new Stack<T>(((Stack<T>)v).Count);

        // a stack lists its top first: pushed back from its bottom it keeps its order
        public override void Fill(object v, object into, Dictionary<object, object> map)
        {
            var items = ((Stack<T>)v).ToArray();
            var to = (Stack<T>)into;
            for (var i = items.Length - 1; i >= 0; i--) to.Push(Element<T>.Of(items[i], map));
        }
    }

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, Collection?> Collections = new();

    private static Collection? CollectionKind(Type type) => !type.IsGenericType ? null : Collections.GetOrAdd(type, static t =>
    {
        var def = t.GetGenericTypeDefinition();
        var kind = def == typeof(List<>) ? typeof(ListKind<>)
            : def == typeof(Dictionary<,>) ? typeof(DictionaryKind<,>)
            : def == typeof(HashSet<>) ? typeof(SetKind<>)
            : def == typeof(Queue<>) ? typeof(QueueKind<>)
            : def == typeof(Stack<>) ? typeof(StackKind<>)
            : null;
        return kind is null ? null : (Collection)Activator.CreateInstance(kind.MakeGenericType(t.GetGenericArguments()))!;
    });

    /// <summary>
    /// Why copies of a prototype would share state, or null: the first component field (or element
    /// or member of a copied value) holding a plain class the cloner shares and that is not marked
    /// <see cref="SharedByCopiesAttribute"/>.
    /// </summary>
    internal static string? SharedState(SceneObject prototype)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in Tree(prototype))
            foreach (var c in o.Components)
                foreach (var f in Fields(c.GetType()))
                    if (SharedIn(f.GetValue(c), seen) is { } what)
                        return $"{c.GetType().Name}.{f.Name} on '{o.name}' holds {what}";
        return null;
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        foreach (var child in o.transform.Children)
            foreach (var d in Tree(child.sceneObject)) yield return d;
    }

    /// <summary>Whether a value would stay one object for all copies: the name of what is shared, or null.</summary>
    private static string? SharedIn(object? v, HashSet<object> seen)
    {
        if (v is null) return null;
        var type = v.GetType();
        if (!NeedsCopy(type) || v is SceneObject or Transform or Component || IsShareable(type)) return null;
        if (!type.IsValueType && !seen.Add(v)) return null;
        if (v is Array arr)
        {
            if (!NeedsCopy(type.GetElementType()!)) return null;
            foreach (var e in arr) if (SharedIn(e, seen) is { } what) return what;
            return null;
        }
        if (CollectionKind(type) is not null)
        {
            // a dictionary's entries come as key-value pairs, which are checked as structs
            foreach (var e in (IEnumerable)v) if (SharedIn(e, seen) is { } what) return what;
            return null;
        }
        if (type.IsValueType || IsCopiedData(type))
        {
            foreach (var f in Fields(type))
                if (SharedIn(f.GetValue(v), seen) is { } what)
                    return what;
            return null;
        }
        return $"a {Describe(type)}, one object for every copy";
    }

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, bool> Shareable = new();

    // asked for every value of every template as it is built: an attribute read each time cost more than the walk
    private static bool IsShareable(Type type) => Shareable.GetOrAdd(type, static t =>
        t.IsDefined(typeof(SharedByCopiesAttribute), true) || typeof(Delegate).IsAssignableFrom(t));

    private static string Describe(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">"
        : t.Name;

    private static object CopyFields(object target, Type type, Dictionary<object, object> map, bool boxed = false)
    {
        foreach (var (f, valueType, path, leaves) in CopiedFields(type))
        {
            // a struct inside an object is reached where it lies
            if (leaves is not null && !boxed)
            {
                CopyLeaves(TypedReference.MakeTypedReference(target, path!), leaves, map);
                continue;
            }
            var fv = f.GetValue(target);
            if (fv is null) continue;
            var nv = Copy(fv, map);
            // A boxed struct was copied in its box: it must always be written back.
            if (!ReferenceEquals(nv, fv) || valueType) f.SetValue(target, nv);
        }
        return target;
    }

    // the fields beside whether each holds a struct, read once per type instead of once per copied field; a struct
    // field copied in place comes with the path to it and its own fields
    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, (FieldInfo field, bool valueType, FieldInfo[]? path, FieldInfo[]? leaves)[]> CopiedFieldCache = new();

    private static (FieldInfo field, bool valueType, FieldInfo[]? path, FieldInfo[]? leaves)[] CopiedFields(Type t) =>
        CopiedFieldCache.GetOrAdd(t, static type => [.. Fields(type).Select(f => InPlace(f.FieldType) is { } leaves
            ? (f, true, new[] { f }, leaves)
            : (f, f.FieldType.IsValueType, (FieldInfo[]?)null, (FieldInfo[]?)null))]);
}
