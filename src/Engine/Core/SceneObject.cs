using System.Runtime.CompilerServices;

namespace Quorlin.Engine;

/// <summary>
/// A node of a scene: a name, tag, layer, active flag, a transform and components.
/// A destroyed object compares equal to null.
/// </summary>
public sealed class SceneObject
{
    // the components in their order, held here rather than in a list object: a copy of a template makes one
    // object fewer for each of its objects
    private Component[] _components = [];
    private int _componentCount;
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "Object")
    {
        _name = name ?? "Object";
        transform = new Transform(this);
        var runtime = Runtime.Current;
        instanceId = runtime.NextInstanceId();
        isPrototype = runtime.BuildingPrototype;
        if (!isPrototype)
        {
            scene = runtime.SceneForNewObjects;
            scene.AddNewRoot(this);
            runtime.RegisterObject(this);
            runtime.CountLifeChange();
        }
        activeInHierarchy = !isPrototype;
    }

    public string name
    {
        get => _name;
        set
        {
            var name = value ?? "";
            if (name == _name) return;
            _name = name;
            transform.StampPose();
        }
    }

    public string tag
    {
        get => _tag;
        set
        {
            if (string.Equals(value, _tag, StringComparison.Ordinal)) return;
            var old = _tag;
            _tag = value;
            // a destroyed object may belong to a runtime since replaced; searches skip it wherever it is kept
            if (!isPrototype && !IsDestroyed) Runtime.Current.Retag(this, old, value);
        }
    }

    private string _tag = Untagged;
    internal const string Untagged = "Untagged";
    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            transform.QueueChange();
            transform.StampOwn();
        }
    }

    private int _layer;
    public Transform transform { get; }
    public int instanceId { get; }
    public Scene? scene { get; private set; }
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (and it is a live, non-template object).</summary>
    public bool activeInHierarchy { get; private set; }

    internal bool isPrototype { get; }
    internal bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }
    internal bool KeptAcrossLoads { get; set; }
    internal ReadOnlySpan<Component> Components => new(_components, 0, _componentCount);

    /// <summary>Room for this many components in all, so a copy's array is made at its final size.</summary>
    internal void ReserveComponents(int count)
    {
        if (_components.Length < count) Array.Resize(ref _components, count);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- liveness ----

    // the game compares with null everywhere: inlined, a test against null is one flag read
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        if (b is null) return a is null || a.IsDestroyed;
        if (a is null) return b.IsDestroyed;
        return ReferenceEquals(a, b) || (a.IsDestroyed && b.IsDestroyed);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(SceneObject? o) => o is not null && !o.IsDestroyed;
    // identity stays plain so collections never mix up two destroyed objects
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"SceneObject({_name})";

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        transform.StampPose();
        RefreshActive();
    }

    private bool ComputeActive()
    {
        if (isPrototype || IsDestroyed || !_activeSelf) return false;
        var p = transform.parent;
        return p is null || p.sceneObject.activeInHierarchy;
    }

    /// <summary>Recomputes the active flag of this subtree and raises the callbacks of what changed.</summary>
    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == activeInHierarchy)
        {
            return;
        }
        var runtime = Runtime.Current;
        // the callbacks may switch other objects on or off, so each change takes a list of its own
        var changed = ChangedLists.Take();
        SetActiveFlags(this, now, changed);
        if (!now) runtime.Deactivate(changed);
        else if (!runtime.DeferringCreation) runtime.Activate(changed);
        ChangedLists.Give(changed);
    }

    private static readonly SpareLists<SceneObject> ChangedLists = new();

    private static void SetActiveFlags(SceneObject o, bool value, List<SceneObject> changed)
    {
        if (o.activeInHierarchy == value) return;
        if (value && !o.ComputeActive()) return;
        o.activeInHierarchy = value;
        changed.Add(o);
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) SetActiveFlags(children[i].sceneObject, value, changed);
    }

    internal void ParentChanged(bool wasActive)
    {
        var p = transform.parent;
        if (p is not null && !ReferenceEquals(p.sceneObject.scene, scene) && !isPrototype)
            MoveToScene(p.sceneObject.scene);
        if (wasActive != ComputeActive()) RefreshActive();
    }

    private void MoveToScene(Scene? target)
    {
        scene = target;
        foreach (var c in transform.Children) c.sceneObject.MoveToScene(target);
    }

    internal void DetachRoot() => scene?.RemoveRoot(this);

    internal void AttachRoot()
    {
        if (!isPrototype) (scene ?? Runtime.Current.SceneForNewObjects).AddRoot(this);
    }

    internal int RootIndex() => scene?.RootIndexOf(this) ?? 0;

    internal void MoveRootToScene(Scene target)
    {
        scene?.RemoveRoot(this);
        MoveToScene(target);
        target.AddRoot(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.Attach(this);
        // grown as a list would be, so an object built a component at a time makes the same arrays
        if (_componentCount == _components.Length) Array.Resize(ref _components, _componentCount == 0 ? 4 : 2 * _componentCount);
        _components[_componentCount++] = c;
        _handlerKinds = -1;
        _handlers = null;
        componentsVersion++;
        if (IsContactHandler(c)) handlersEpoch++;
        transform.StampOwn();
        if (!isPrototype) Runtime.Current.CountLifeChange();
        if (activeInHierarchy && !Runtime.Current.DeferringCreation) Runtime.Current.Activate(c);
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        var at = Array.IndexOf(_components, c, 0, _componentCount);
        if (at >= 0)
        {
            _componentCount--;
            Array.Copy(_components, at + 1, _components, at, _componentCount - at);
            _components[_componentCount] = null!;
        }
        _handlerKinds = -1;
        _handlers = null;
        componentsVersion++;
        if (IsContactHandler(c)) handlersEpoch++;
        transform.StampOwn();
    }

    private int _handlerKinds = -1;

    /// <summary>Moves on whenever a component comes or goes, so what is looked up among them can be kept until then.</summary>
    public int componentsVersion { get; private set; }

    /// <summary>
    /// Moves on whenever a contact handler comes to or goes from any object: an answer about the handlers of
    /// several objects is kept until then. A crowd's effects come and go every frame and hear nothing.
    /// </summary>
    internal static int handlersEpoch;

    // the kinds HandlerKinds can be asked about; a component of no such kind changes no object's answer
    private static bool IsContactHandler(Component c) => c is ITriggerHandler or ICollisionHandler;

    /// <summary>
    /// Which of the contact handler kinds (bits of <paramref name="kindOf"/>) some component here
    /// implements, kept until a component comes or goes: most objects a contact reaches have none.
    /// </summary>
    // the kept answer is read on every contact: that check is inlined, the look-up stays apart
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int HandlerKinds(Func<Component, int> kindOf) => _handlerKinds >= 0 ? _handlerKinds : FindHandlerKinds(kindOf);

    private int FindHandlerKinds(Func<Component, int> kindOf)
    {
        var kinds = 0;
        foreach (var c in Components) kinds |= kindOf(c);
        return _handlerKinds = kinds;
    }

    private Component[]? _handlers;

    /// <summary>The components here of some contact handler kind, in their order, kept as <see cref="HandlerKinds"/> is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Component[] Handlers(Func<Component, int> kindOf) => _handlers ?? FindHandlers(kindOf);

    private Component[] FindHandlers(Func<Component, int> kindOf)
    {
        var n = 0;
        foreach (var c in Components)
            if (kindOf(c) != 0) n++;
        var found = n == 0 ? [] : new Component[n];
        n = 0;
        foreach (var c in Components)
            if (kindOf(c) != 0) found[n++] = c;
        return _handlers = found;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var n = 0;
        foreach (var c in Components)
            if (c is T && !c.IsDestroyed) n++;
        if (n == 0) return [];
        var found = new T[n];
        n = 0;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) found[n++] = t;
        return found;
    }

    /// <summary>The live components of type T, in order, added to output: for per-frame callers that reuse a list.</summary>
    public void GetComponents<T>(List<T> output) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) output.Add(t);
    }

    /// <summary>The first match on this object or below it, depth-first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isPrototype) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var o = child.sceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // gathered in a kept list: the answer is all that is made (a copy's set-up asks many times)
        var spare = Gathered<T>.spare ??= new SpareLists<T>();
        var list = spare.Take();
        CollectInChildren(list, includeInactive, true);
        var found = list.ToArray();
        spare.Give(list);
        return found;
    }

    private static class Gathered<T>
    {
        [ThreadStatic] public static SpareLists<T>? spare;
    }

    /// <summary>The same components added to output, for callers that reuse a list.</summary>
    public void GetComponentsInChildren<T>(List<T> output, bool includeInactive = false) where T : class =>
        CollectInChildren(output, includeInactive, true);

    private void CollectInChildren<T>(List<T> list, bool includeInactive, bool isTop) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        if (isTop && !includeInactive && !activeInHierarchy && !isPrototype) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.Children) child.sceneObject.CollectInChildren(list, includeInactive, false);
    }

    /// <summary>The nearest match on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent) list.AddRange(t.sceneObject.GetComponents<T>());
        return list.ToArray();
    }

    // ---- messages ----

    /// <summary>Calls the named operation on every component of this object.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true) =>
        Messages.Send([this], method, arg, requireReceiver);

    /// <summary>Calls the named operation on this object and each of its parents.</summary>
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true)
    {
        var chain = new List<SceneObject>();
        for (var t = transform; t is not null; t = t.parent) chain.Add(t.sceneObject);
        Messages.Send(chain, method, arg, requireReceiver);
    }

    /// <summary>Calls the named operation on this object and all its active descendants.</summary>
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true)
    {
        var all = new List<SceneObject>();
        CollectActive(this, all);
        Messages.Send(all, method, arg, requireReceiver);
    }

    /// <summary>The object and its descendants that are active in the hierarchy, parents first.</summary>
    internal static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.activeInHierarchy) return;
        into.Add(o);
        foreach (var c in o.transform.Children) CollectActive(c.sceneObject, into);
    }

    // ---- finding, creating, destroying ----

    /// <summary>The first active object with this name, or the object at a path such as "Canvas/Panel".</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var o in Runtime.Current.LiveObjects())
        {
            if (!o.activeInHierarchy || o.name != parts[0]) continue;
            if (parts.Length == 1) return o;
            if (o.transform.parent is not null) continue;
            var t = o.transform.Find(parts[1]);
            if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        var all = Runtime.Current.Tagged(tag);
        for (var i = 0; i < all.Count; i++)
            if (Found(all[i], tag)) return all[i];
        return null;
    }

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindObjectsWithTag(tag, found);
        return found.ToArray();
    }

    /// <summary>As <see cref="FindObjectsWithTag(string)"/>, into a list the caller keeps, so a search made often builds nothing.</summary>
    public static void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        var all = Runtime.Current.Tagged(tag);
        for (var i = 0; i < all.Count; i++)
            if (Found(all[i], tag)) results.Add(all[i]);
    }

    private static bool Found(SceneObject o, string tag) => !o.IsDestroyed && o.activeInHierarchy && o.tag == tag;

    public static T? FindAnyComponent<T>() where T : class
    {
        foreach (var o in Runtime.Current.LiveObjects())
            if (o.activeInHierarchy && o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The components <see cref="FindComponents{T}(bool)"/> finds, added to output, for callers that reuse a list.</summary>
    public static void FindComponents<T>(List<T> output, bool includeInactive = false) where T : class
    {
        var objects = Runtime.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && (includeInactive || o.activeInHierarchy)) o.GetComponents(output);
        }
    }

    // one list filled in one walk of the objects, not an array per object through a chain of iterators:
    // a crowded level holds thousands of objects
    public static T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        FindComponents(found, includeInactive);
        return found.ToArray();
    }

    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation);

    /// <summary>
    /// A copy on which <paramref name="prepare"/> runs before any of its creation callbacks, so
    /// the copy's own set-up already sees what it marks.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Action<SceneObject> prepare) =>
        Cloner.Clone(original, null, position, rotation, prepare);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, null, null);

    /// <summary>Destroys the object at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.ScheduleDestroy(obj, null, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        Runtime.Current.ScheduleDestroy(component.sceneObject, component, delay);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        Runtime.Current.DestroyComponentNow(component);
    }

    /// <summary>Keeps a root object alive when another scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.transform.root.sceneObject;
        root.KeptAcrossLoads = true;
        root.MoveRootToScene(Runtime.Current.KeptScene);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }
}
