namespace Quorlin.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex, Runtime runtime)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        Runtime = runtime;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal Runtime Runtime { get; }

    public SceneObject[] GetRootObjects() => _roots.Where(r => r).ToArray();

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    /// <summary>An object just made is in no list yet: it goes to the end without a search of the roots.</summary>
    internal void AddNewRoot(SceneObject o) => _roots.Add(o);

    // a copy's objects are each made a root and given a parent straight after: the search starts at the
    // end, by reference (the list's own search calls each root's Equals from the start)
    internal void RemoveRoot(SceneObject o)
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_roots[i], o))
            {
                _roots.RemoveAt(i);
                return;
            }
    }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"Scene({name}, {buildIndex})";
}

/// <summary>A scene load in progress; done once the new scene's objects exist.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, int buildIndex) { sceneName = name; this.buildIndex = buildIndex; }
    public string sceneName { get; }
    public int buildIndex { get; }
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
}

/// <summary>
/// The scenes of the build, registered by content with a name and a build index. A load
/// takes effect at the end of the frame: the old scene's objects are destroyed (except those
/// kept across loads), the new scene is built, and then its objects are created, all before
/// any of them starts.
/// </summary>
public static class Scenes
{
    private sealed record Entry(string Name, int Index, Action<Scene> Build);

    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Entry> ByIndex = [];
    private static SceneLoad? _pending;

    /// <summary>Raised after a new scene's objects exist and their creation callbacks ran.</summary>
    [field: ProcessWide("layers subscribe once, when their types start")]
    public static event Action<Scene>? Loaded;

    public static Scene active => Runtime.Current.ActiveScene;

    public static void Register(string name, int buildIndex, Action<Scene> build)
    {
        var e = new Entry(name, buildIndex, build);
        if (ByName.TryGetValue(name, out var old)) ByIndex.Remove(old.Index);
        ByName[name] = e;
        if (buildIndex >= 0) ByIndex[buildIndex] = e;
    }

    public static bool Exists(string name) => ByName.ContainsKey(name);
    public static bool Exists(int buildIndex) => ByIndex.ContainsKey(buildIndex);
    public static IReadOnlyCollection<string> Names => ByName.Keys;

    public static SceneLoad? Load(string name) => Request(ByName.GetValueOrDefault(name), name);
    public static SceneLoad? Load(int buildIndex) => Request(ByIndex.GetValueOrDefault(buildIndex), "#" + buildIndex);
    public static SceneLoad? LoadAsync(string name) => Load(name);
    public static SceneLoad? LoadAsync(int buildIndex) => Load(buildIndex);

    /// <summary>Whether a load has been asked for and not yet applied.</summary>
    public static bool LoadPending => _pending is not null;

    private static SceneLoad? Request(Entry? e, string asked)
    {
        if (e is null)
        {
            Log.Error($"Scene '{asked}' is not in the build");
            return null;
        }
        _pending = new SceneLoad(e.Name, e.Index);
        return _pending;
    }

    /// <summary>Loads at once, outside the frame loop (start-up and tests).</summary>
    public static bool LoadNow(string name)
    {
        if (Load(name) is null) return false;
        ApplyPending(Runtime.Current);
        return true;
    }

    public static bool LoadNow(int buildIndex)
    {
        if (Load(buildIndex) is null) return false;
        ApplyPending(Runtime.Current);
        return true;
    }

    internal static void ApplyPending(Runtime rt)
    {
        var load = _pending;
        if (load is null) return;
        _pending = null;
        var entry = ByName[load.sceneName];
        foreach (var root in rt.ActiveScene.GetRootObjects())
            if (!root.KeptAcrossLoads) rt.DestroyNow(root);
        rt.ActiveScene.isLoaded = false;
        var scene = new Scene(entry.Name, entry.Index, rt);
        rt.ActiveScene = scene;
        rt.BuildingScene = scene;
        rt.DeferringCreation = true;
        try { entry.Build(scene); }
        catch (Exception e) { Runtime.ReportException(e, null, $"building scene {entry.Name}"); }
        finally
        {
            rt.DeferringCreation = false;
            rt.BuildingScene = null;
        }
        scene.isLoaded = true;
        var live = new List<SceneObject>();
        foreach (var root in scene.GetRootObjects()) SceneObject.CollectActive(root, live);
        rt.Activate(live);
        load.isDone = true;
        try { Loaded?.Invoke(scene); }
        catch (Exception e) { Runtime.ReportException(e, null, "scene loaded handler"); }
    }

}

/// <summary>
/// Named object templates ("Slots/Rifles/mp5_slot"). Each is built once into an inactive
/// prototype; instantiating a prototype clones it. A prototype whose components hold state that its
/// copies would share is refused when it is built.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Action<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> Prototypes = new(StringComparer.Ordinal);

    public static void Register(string resourceName, Action<SceneObject> build)
    {
        Builders[resourceName] = build;
        Prototypes.Remove(resourceName);
    }

    public static bool Exists(string resourceName) => Builders.ContainsKey(resourceName);

    public static IReadOnlyCollection<string> Names => Builders.Keys;

    /// <summary>The prototype of a template, or null (with a log line) when there is none by that name.</summary>
    public static SceneObject? Load(string resourceName)
    {
        if (Prototypes.TryGetValue(resourceName, out var p)) return p;
        if (!Builders.TryGetValue(resourceName, out var build))
        {
            Log.Error($"Template '{resourceName}' not found");
            return null;
        }
        var rt = Runtime.Current;
        var was = rt.BuildingPrototype;
        rt.BuildingPrototype = true;
        try
        {
            var name = resourceName[(resourceName.LastIndexOf('/') + 1)..];
            var proto = new SceneObject(name);
            build(proto);
            if (Cloner.SharedState(proto) is { } shared)
            {
                Log.Error($"Template '{resourceName}' refused: {shared}; make it per copy, or mark its type or field [SharedByCopies]");
                rt.DestroyNow(proto);
                return null;
            }
            Prototypes[resourceName] = proto;
            return proto;
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, null, $"building template {resourceName}");
            return null;
        }
        finally { rt.BuildingPrototype = was; }
    }

}

/// <summary>Text resources by name, such as word lists.</summary>
public static class TextResources
{
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);

    public static void Register(string name, string text) => Texts[name] = text;

    public static void Remove(string name) => Texts.Remove(name);

    public static string? Load(string name)
    {
        if (Texts.TryGetValue(name, out var t)) return t;
        Log.Error($"Text resource '{name}' not found");
        return null;
    }
}
