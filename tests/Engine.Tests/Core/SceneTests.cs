/*
 * Checks live scene objects through the engine's static entry points: copying, lookups by
 * component and tag, root order, scene loads and what a new runtime forgets. The constructor gives
 * a test a stepped runtime and an empty journal, and the test then registers its own templates and
 * scenes before it loads them. A load by name and a plain Destroy take effect only as the runtime
 * steps, so what a test may assert depends on the steps it has run. Small nested components act as
 * probes whose fields or callbacks show what the engine did.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every test body
    /// and nothing registered by one test is there for the next.
    /// </summary>
    public SceneTests()
    {
        Runtime.CreateStepped();
        Recorder.Clear();
    }

    public class Holder : Component
    {
        public SceneObject? own;
        public Transform? ownChild;
        public Holder? self;
        public SceneObject? outside;
        public List<int> numbers = [];
        public SceneObject[] parts = [];
    }

    /// <summary>
    /// References into the copied tree must lead to their counterparts in the copy, while one to an
    /// object outside the tree stays as it is.
    /// </summary>
    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        Templates.Register("Test/thing", root =>
        {
            var child = new SceneObject("child");
            child.transform.SetParent(root.transform);
            child.transform.localPosition = new Vec3(0, 1, 0);
            var h = root.AddComponent<Holder>();
            h.own = root;
            h.ownChild = child.transform;
            h.self = h;
            h.parts = [child];
            h.numbers.Add(1);
        });
        var outside = new SceneObject("world");
        var proto = Templates.Load("Test/thing")!;
        // Wired on the loaded prototype after its build, so both copies below take this reference
        // from there.
        proto.GetComponent<Holder>()!.outside = outside;
        Assert.False(proto.activeInHierarchy);

        var a = SceneObject.Instantiate(proto, new Vec3(5, 0, 0), Quat.Euler(0, 90, 0));
        var b = SceneObject.Instantiate(proto, Vec3.zero, Quat.identity);
        var ha = a.GetComponent<Holder>()!;
        Assert.Same(a, ha.own);
        Assert.Same(ha, ha.self);
        Assert.Same(a.transform.GetChild(0), ha.ownChild);
        Assert.Same(a.transform.GetChild(0).sceneObject, ha.parts[0]);
        Assert.Same(outside, ha.outside);
        // A list shared between copies would now hold 1 and 2 for b as well; b must still have
        // only the template's 1.
        ha.numbers.Add(2);
        Assert.Single(b.GetComponent<Holder>()!.numbers);
        // Turning the root 90 degrees about y leaves the child's local (0, 1, 0) where it is, so
        // its world position is (5, 0, 0) + (0, 1, 0) = (5, 1, 0).
        Assert.Equal(new Vec3(5, 1, 0), ha.ownChild!.position);
        Assert.True(a.activeInHierarchy);
    }

    /// <summary>
    /// Marked Serializable, unlike Service below: a copy gets its own Profile with all it holds,
    /// but keeps the same Service.
    /// </summary>
    [Serializable]
    public class Profile
    {
        public int level;
        public int[] prices = [1, 2];
        public Slot slot = new() { names = ["a"] };
        public Dictionary<string, int> counts = new() { ["x"] = 1 };
    }

    public struct Slot { public string[] names; }

    public class Service { public int calls; }

    public class DataHolder : Component
    {
        public Profile profile = new();
        public Profile? sameProfile;
        public Service service = new();
    }

    [Fact]
    public void Instantiate_copies_saved_data_deeply_but_shares_other_references()
    {
        var original = new SceneObject("p");
        var h = original.AddComponent<DataHolder>();
        // Two fields hold one Profile, so the copy must also end up with one Profile in both and
        // not two equal ones.
        h.sameProfile = h.profile;
        var copy = SceneObject.Instantiate(original).GetComponent<DataHolder>()!;
        copy.profile.level = 5;
        copy.profile.prices[0] = 9;
        copy.profile.slot.names[0] = "b";
        copy.profile.counts["x"] = 2;
        // The original keeps its starting values although the copy was written to through a field,
        // an array, an array inside a struct and a dictionary.
        Assert.Equal((0, 1, "a", 1), (h.profile.level, h.profile.prices[0], h.profile.slot.names[0], h.profile.counts["x"]));
        Assert.Same(copy.profile, copy.sameProfile);
        Assert.Same(h.service, copy.service);
    }

    public interface IMark { }
    public class Mark : Component, IMark { }
    public class OtherMark : Component, IMark { }

    // components by class or interface, object by object in the runtime's order and each object's own in
    // its order; inactive objects only when asked, destroyed components and objects never
    [Fact]
    public void Components_are_found_in_object_order_without_the_inactive_or_destroyed()
    {
        var a = new SceneObject("a");
        var a1 = a.AddComponent<Mark>();
        var a2 = a.AddComponent<OtherMark>();
        var gone = new SceneObject("gone");
        gone.AddComponent<Mark>();
        var off = new SceneObject("off");
        var offMark = off.AddComponent<Mark>();
        off.SetActive(false);
        var b = new SceneObject("b");
        var dropped = b.AddComponent<Mark>();
        var b2 = b.AddComponent<Mark>();
        // No step runs before the lookups, so both removals have to take effect at once.
        SceneObject.DestroyImmediate(gone);
        SceneObject.DestroyImmediate(dropped);

        Assert.Equal([a1, a2, b2], SceneObject.FindComponents<IMark>());
        Assert.Equal([a1, offMark, b2], SceneObject.FindComponents<Mark>(includeInactive: true));
        Assert.Equal([a2], SceneObject.FindComponents<OtherMark>());
        Assert.Empty(SceneObject.FindComponents<Holder>());
    }

    [Fact]
    public void Unknown_template_is_null_with_a_log_line()
    {
        using var log = Log.Capture().ExpectErrors();
        Assert.Null(Templates.Load("Slots/Rifles/nothing"));
        Assert.Contains("Template 'Slots/Rifles/nothing' not found", log.Lines);
    }

    [Fact]
    public void A_scene_load_replaces_objects_and_creates_all_before_any_starts()
    {
        // The label is set only after AddComponent has returned, and the journal must still read
        // a.create and b.create for the map's recorders.
        Scenes.Register("menu", 0, _ => new SceneObject("menuThing").AddComponent<Recorder>().label = "menu");
        Scenes.Register("map1", 1, _ =>
        {
            new SceneObject("a").AddComponent<Recorder>().label = "a";
            new SceneObject("b").AddComponent<Recorder>().label = "b";
        });
        var rt = Runtime.Current;
        // The menu gets a step of its own and its entries are dropped, so the journal below begins
        // with the step that finds the load pending.
        Scenes.LoadNow(0);
        rt.Step();
        Recorder.Clear();
        Scene? loaded = null;
        // Loaded is a static event, so the finally block takes the handler off even when a step
        // throws.
        Scenes.Loaded += OnLoaded;
        try
        {
            Scenes.Load("map1");
            Assert.True(Scenes.LoadPending);
            rt.Step();
            rt.Step();
        }
        finally { Scenes.Loaded -= OnLoaded; }
        // The menu still gets a whole frame before it is torn down. Then each phase covers both
        // new objects, a before b, before the next phase begins: b is created before a is enabled,
        // and both have started before a gets its first frame.
        Assert.Equal(["menu.frame", "menu.late", "menu.disable", "menu.destroy", "a.create", "b.create", "a.enable", "b.enable", "a.start(0)", "b.start(0)", "a.frame", "b.frame", "a.late", "b.late"], Recorder.Journal);
        Assert.Equal("map1", loaded!.name);
        Assert.Equal(1, Scenes.active.buildIndex);
        Assert.Null(SceneObject.Find("menuThing"));
        void OnLoaded(Scene s) => loaded = s;
    }

    /// <summary>
    /// Keeps the first object of its tag across loads. The search counts the object itself, so 1
    /// means it is alone and 2 that an earlier one survived; the later one returns before it could
    /// be kept too.
    /// </summary>
    public class SingleByTag : Component
    {
        protected override void OnCreate()
        {
            if (SceneObject.FindObjectsWithTag(tag).Length > 1) { SceneObject.Destroy(sceneObject); return; }
            SceneObject.KeepAcrossLoads(sceneObject);
        }
    }

    [Fact]
    public void Kept_objects_survive_loads_and_a_later_copy_by_tag_destroys_itself()
    {
        // The initializer sets the tag before the component is added, because OnCreate searches by
        // it.
        static void Build(Scene _) => new SceneObject("auth") { tag = "gpauth" }.AddComponent<SingleByTag>();
        Scenes.Register("menu", 0, Build);
        Scenes.Register("level", 1, _ => { });
        var rt = Runtime.Current;
        Scenes.LoadNow(0);
        var first = SceneObject.FindWithTag("gpauth");
        // This scene builds nothing, so only keeping can carry the first object through; going
        // back to the menu then builds a second one beside it.
        Scenes.LoadNow(1);
        Scenes.LoadNow(0);
        rt.Step();
        var all = SceneObject.FindObjectsWithTag("gpauth");
        Assert.Same(first, Assert.Single(all));
    }

    [Fact]
    public void Roots_keep_their_order_as_objects_are_parented_copied_freed_and_destroyed()
    {
        Scenes.Register("roots", 41, _ => { });
        Scenes.LoadNow(41);
        var rt = Runtime.Current;
        string Roots() => string.Join(" ", Scenes.active.GetRootObjects().Select(o => o.name));
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        b.transform.SetParent(a.transform);
        Assert.Equal("a c d", Roots());
        var copy = SceneObject.Instantiate(a, Vec3.zero, Quat.identity);
        copy.name = "a2";
        Assert.Equal("a c d a2", Roots());
        // A freed child goes to the end of the roots and not back to its old place after a, giving
        // "a c d a2 b" until c is destroyed.
        b.transform.SetParent(null);
        SceneObject.Destroy(c);
        rt.Step();
        Assert.Equal("a d a2 b", Roots());
        // Going under a parent and out again costs d its place: it was second and comes back last.
        d.transform.SetParent(copy.transform);
        d.transform.SetParent(null);
        Assert.Equal("a a2 b d", Roots());
    }

    [Fact]
    public void A_new_runtime_forgets_the_last_runtime_s_content()
    {
        Scenes.Register("leftover", 40, _ => { });
        Templates.Register("Test/leftover", _ => { });
        TextResources.Register("words", "a b");
        Layers.Define(9, "Leftover");
        // Takes the place of the constructor's runtime, and with it go the scene, template, text
        // and layer registered above.
        Runtime.CreateStepped();
        using var log = Log.Capture().ExpectErrors();
        Assert.False(Scenes.Exists("leftover") || Scenes.Exists(40));
        Assert.False(Templates.Exists("Test/leftover"));
        Assert.Null(TextResources.Load("words"));
        Assert.Equal(-1, Layers.NameToIndex("Leftover"));
        Assert.Equal(2, Layers.NameToIndex("Ignore Raycast"));
        // The existence checks and the layer lookup must log nothing, as the failed text load
        // accounts for the one line allowed.
        Assert.Equal(["Text resource 'words' not found"], log.Lines);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_log_line()
    {
        // No step is run: the refusal shows at the call itself, as a null result and a logged
        // line.
        using var log = Log.Capture().ExpectErrors();
        Assert.Null(Scenes.Load("nowhere"));
        Assert.Contains("Scene 'nowhere' is not in the build", log.Lines);
    }
}
