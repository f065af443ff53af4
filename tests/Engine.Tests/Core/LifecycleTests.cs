/*
 * Steps a runtime by hand and checks when components are created, enabled, started, called and
 * destroyed, and how lookups see objects that are inactive or gone. The constructor gives each
 * test a new runtime and an empty Recorder.Journal, into which Recorder components write their
 * callbacks in order. The tests of calling order use Caller.Journal instead and clear it
 * themselves just before the step they examine. Small components nested between the tests cause
 * the special cases, such as destroying an object in mid-frame or throwing.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

public class LifecycleTests
{
    public LifecycleTests()
    {
        Runtime.CreateStepped();
        Recorder.Clear();
    }

    [Fact]
    public void Creation_runs_inside_add_and_start_waits_for_the_creator_to_set_fields()
    {
        var rt = Runtime.Current;
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Both callbacks have run by the time AddComponent returns, while the start waits for the
        // next step. That gap lets the creator set a field that the start then reads as 7.
        Assert.Equal(["r.create", "r.enable"], Recorder.Journal);
        r.valueSetByCreator = 7;
        rt.Step();
        rt.Step();
        Assert.Equal(["r.create", "r.enable", "r.start(7)", "r.frame", "r.late", "r.frame", "r.late"], Recorder.Journal);
    }

    [Fact]
    public void Inactive_objects_are_created_on_first_activation_and_enable_on_every_showing()
    {
        var rt = Runtime.Current;
        var o = new SceneObject("a");
        // Switched off before the component is added, so that even its creation is held back until
        // the first activation.
        o.SetActive(false);
        o.AddComponent<Recorder>();
        rt.Step();
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        rt.Step();
        // Outside a step, switching calls disable and enable at once. No second start follows,
        // since the component has had its own.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(["r.create", "r.enable", "r.start(0)", "r.frame", "r.late", "r.disable", "r.enable"], Recorder.Journal);
    }

    [Fact]
    public void Execution_order_decides_creation_order_on_one_object()
    {
        // Inside a scene builder creation is held back until the builder is done, which is why the
        // labels set after AddComponent already show in the create entries. All creations then
        // come before the first enabling.
        Scenes.Register("order", 7, _ =>
        {
            var o = new SceneObject("menu");
            o.AddComponent<Late>().label = "late";
            o.AddComponent<Early>().label = "early";
        });
        Scenes.LoadNow("order");
        Assert.Equal(["early.create", "late.create", "early.enable", "late.enable"], Recorder.Journal);
    }

    /// <summary>
    /// Lower numbers go first; Late has no attribute and comes after -5.
    /// </summary>
    [ExecutionOrder(-5)] public class Early : Recorder;
    public class Late : Recorder;

    [Fact]
    public void Per_frame_callbacks_follow_execution_order_then_creation_while_a_crowd_starts_and_dies()
    {
        // the stepped runtime's frame (1/60 s) holds at most one 0.02 s step: every frame has one or none
        var rt = Runtime.Current;
        // A fixed seed, so that a failure comes back on the next run.
        var rng = new RandomSource(3);
        // The test's own model of who is alive. made rises by one per object and stands for
        // creation order among callers with the same execution order.
        var live = new List<(Component c, int order, int made)>();
        var made = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            // whole waves die at times, so that the dead outnumber the living in the lists
            var deaths = frame % 13 == 12 ? live.Count : rng.Range(0, 4);
            // Everyone dies in frames 12, 25 and 38, otherwise up to three do. The second
            // condition ends the loop early when fewer are left than were drawn.
            for (var i = 0; i < deaths && live.Count > 0; i++)
            {
                var victim = live[rng.Range(0, live.Count)];
                SceneObject.DestroyImmediate(victim.c.sceneObject);
                // made is unique, so Remove takes out exactly this entry although its component
                // has already been destroyed.
                live.Remove(victim);
            }
            for (var i = rng.Range(0, 4); i > 0; i--)
            {
                var o = new SceneObject("n" + made);
                (Component c, int order) = rng.Range(0, 3) switch
                {
                    0 => ((Component)o.AddComponent<FirstCaller>(), -5),
                    1 => (o.AddComponent<MiddleCaller>(), 0),
                    _ => (o.AddComponent<LastCaller>(), 5),
                };
                live.Add((c, order, made++));
            }
            // Cleared after the deaths and births, so that the Journal holds the calls of one
            // step.
            Caller.Journal.Clear();
            rt.Step();
            // started this frame, so all of them are called from this frame on
            var expected = live.OrderBy(l => l.order).ThenBy(l => l.made).Select(l => l.c.sceneObject.name).ToList();
            // A frame of 1/60 s is shorter than the 0.02 s physics step, so some frames have no
            // step and an empty list is accepted. If there are entries they must match the whole
            // expected list, so two steps in one frame would fail.
            var stepped = Caller.Journal.Where(j => j.what == "step").Select(j => j.name).ToList();
            Assert.Equal(expected, Caller.Journal.Where(j => j.what == "frame").Select(j => j.name));
            Assert.Equal(expected, Caller.Journal.Where(j => j.what == "late").Select(j => j.name));
            Assert.True(stepped.Count == 0 || stepped.SequenceEqual(expected), $"frame {frame}: physics steps in {string.Join(",", stepped)}");
        }
    }

    [Fact]
    public void Copies_of_a_template_are_called_in_execution_order_then_creation()
    {
        // listed against their order: the last caller on the root, the first and middle ones on children after it
        Templates.Register("Test/callers", root =>
        {
            root.AddComponent<LastCaller>();
            foreach (var part in new[] { "first", "middle" })
            {
                var child = new SceneObject(part);
                child.transform.SetParent(root.transform, worldPositionStays: false);
                if (part == "first") child.AddComponent<FirstCaller>();
                else child.AddComponent<MiddleCaller>();
            }
        });
        var proto = Templates.Load("Test/callers")!;
        for (var i = 0; i < 2; i++)
        {
            // Children are renamed by index: child 0 carries the first caller and child 1 the
            // middle one. Renaming after the copy is in time because Caller reads its name at the
            // moment of the call.
            var copy = SceneObject.Instantiate(proto);
            copy.name = "last" + i;
            copy.transform.GetChild(0).sceneObject.name = "first" + i;
            copy.transform.GetChild(1).sceneObject.name = "middle" + i;
        }
        Caller.Journal.Clear();
        Runtime.Current.Step();
        // Grouped by execution order across both copies, not copy by copy. The template's own
        // callers are absent, so it gets no frame calls itself.
        string[] expected = ["first0", "first1", "middle0", "middle1", "last0", "last1"];
        Assert.Equal(expected, Caller.Journal.Where(j => j.what == "frame").Select(j => j.name));
        Assert.Equal(expected, Caller.Journal.Where(j => j.what == "late").Select(j => j.name));
    }

    public abstract class Caller : Component
    {
        /// <summary>
        /// One list for all three subclasses, since the order between them is what is tested.
        /// </summary>
        public static readonly List<(string what, string name)> Journal = [];
        protected override void OnFrame() => Journal.Add(("frame", name));
        protected override void OnLateFrame() => Journal.Add(("late", name));
        protected override void OnPhysicsStep() => Journal.Add(("step", name));
    }

    [ExecutionOrder(-5)] public class FirstCaller : Caller;
    public class MiddleCaller : Caller;
    [ExecutionOrder(5)] public class LastCaller : Caller;

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_the_object_then_tests_as_absent()
    {
        var rt = Runtime.Current;
        var victim = new SceneObject("victim");
        var r = victim.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<KillOnFrame>();
        killer.target = victim;
        rt.Step();
        Assert.True(killer.sawAliveAfterDestroy);
        // Asks the engine's own == operator, which reports a destroyed object as null although the
        // variable still holds a reference. Assert.False(victim) below asks the same through the
        // conversion to bool.
        Assert.True(victim == null);
        Assert.True(r == null);
        Assert.False(victim);
        // The last two entries of the frame: the component is disabled first, then destroyed.
        Assert.Equal("r.disable", Recorder.Journal[^2]);
        Assert.Equal("r.destroy", Recorder.Journal[^1]);
        Assert.Null(SceneObject.Find("victim"));
    }

    public class KillOnFrame : Component
    {
        public SceneObject? target;
        public bool sawAliveAfterDestroy;

        protected override void OnFrame()
        {
            if (target == null) return;
            SceneObject.Destroy(target);
            // Read in the same callback right after Destroy. It is true because the destruction
            // waits for the end of the frame.
            sawAliveAfterDestroy = target != null;
        }
    }

    [Fact]
    public void A_component_destroyed_during_creation_never_starts()
    {
        var rt = Runtime.Current;
        var o = new SceneObject("second");
        o.AddComponent<SelfDestroying>();
        rt.Step();
        // Destroy is deferred even during creation, so the enabling still happens and is paired
        // with a disable. The step that follows ends the component without start or frame.
        Assert.Equal(["r.create", "r.enable", "r.disable", "r.destroy"], Recorder.Journal);
    }

    public class SelfDestroying : Recorder
    {
        protected override void OnCreate()
        {
            // Called first so that r.create is recorded before the object asks for its own
            // destruction.
            base.OnCreate();
            SceneObject.Destroy(sceneObject);
        }
    }

    [Fact]
    public void An_exception_ends_only_that_callback()
    {
        var rt = Runtime.Current;
        // Made before the good one, so its exception comes first and the good component's frame
        // shows that the loop went on.
        new SceneObject("bad").AddComponent<Throws>();
        new SceneObject("good").AddComponent<Recorder>();
        // Has to be in place before the step, because the exception is logged and not thrown out
        // of Step.
        using var log = Log.Capture().ExpectErrors();
        rt.Step();
        Assert.Contains("r.frame", Recorder.Journal);
        Assert.Contains(log.Lines, l => l.StartsWith("InvalidOperationException in Throws.OnFrame on 'bad': boom", StringComparison.Ordinal));
    }

    public class Throws : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Lookups_walk_self_children_and_parents_and_skip_inactive_unless_asked()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var deep = leaf.AddComponent<Recorder>();
        var top = root.AddComponent<Ticker>();
        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        Assert.Same(top, leaf.GetComponentInParent<Ticker>());
        Assert.Same(root, leaf.transform.root.sceneObject);
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
        // Switching off the middle object hides the leaf through its parent: the leaf's activeSelf
        // stays true while activeInHierarchy becomes false, and the default search passes it by.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.False(leaf.activeInHierarchy);
        Assert.True(leaf.activeSelf);
    }

    [Fact]
    public void Destroyed_objects_read_as_null_but_keep_their_own_identity()
    {
        var o = new SceneObject("a");
        var first = o.AddComponent<Recorder>();
        var second = o.AddComponent<Ticker>();
        var other = new SceneObject("b");
        SceneObject.DestroyImmediate(first);
        SceneObject.DestroyImmediate(second);
        SceneObject.DestroyImmediate(other);
        Assert.False(first.Equals(second));
        Assert.False(o.Equals(other));
        var list = new List<Component> { first, second };
        // List.Remove compares with Equals. If Equals followed the rule of ==, both destroyed
        // components would be equal and the first would be removed in place of the second.
        list.Remove(second);
        Assert.Same(first, Assert.Single(list));
        var set = new HashSet<object> { first, second, o, other };
        Assert.Equal(4, set.Count);
        Assert.Contains(second, set);
        // With == both sides read as null and are therefore equal, while Equals above told them
        // apart.
        Assert.True(first == second);
        Assert.True(first == null);
        Assert.False(first);
    }

    [Fact]
    public void Toggling_before_the_start_still_starts_once_and_pairs_enable_with_disable()
    {
        var rt = Runtime.Current;
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.enabled = false;
        r.enabled = true;
        // Disabled when the step comes, so the start stays pending. It happens in the next step
        // after the component is enabled again, and once only.
        r.enabled = false;
        rt.Step();
        r.enabled = true;
        rt.Step();
        r.enabled = false;
        r.enabled = true;
        Assert.Equal(["r.create", "r.enable", "r.disable", "r.enable", "r.disable", "r.enable", "r.start(0)", "r.frame", "r.late",
            "r.disable", "r.enable"], Recorder.Journal);
    }

    [Fact]
    public void Instance_ids_are_stable_and_unique()
    {
        var a = new SceneObject();
        var b = new SceneObject();
        Assert.NotEqual(a.instanceId, b.instanceId);
        var id = a.instanceId;
        a.transform.position = new Vec3(1, 2, 3);
        Assert.Equal(id, a.instanceId);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var a = new SceneObject("Player") { tag = "Player" };
        var b = new SceneObject("Other") { tag = "Player" };
        b.SetActive(false);
        Assert.Same(a, SceneObject.Find("Player"));
        // b has the same tag but is inactive, so the tag search leaves it out just as the name
        // search does below.
        Assert.Equal([a], SceneObject.FindObjectsWithTag("Player"));
        Assert.Null(SceneObject.Find("Other"));
    }

    [Fact]
    public void Tag_searches_follow_retags_and_destruction_in_creation_order()
    {
        var a = new SceneObject("a") { tag = "Enemy" };
        var b = new SceneObject("b");
        var c = new SceneObject("c") { tag = "Enemy" };
        var d = new SceneObject("d") { tag = "Player" };
        // b joins between a and c, d leaves for another tag, c is destroyed, and an untagged search sees all
        b.tag = "Enemy";
        d.tag = "Enemy";
        d.tag = "Player";
        // b got its tag last but stands between a and c: results follow the creation of the
        // objects, not the moment of tagging.
        Assert.Equal([a, b, c], SceneObject.FindObjectsWithTag("Enemy"));
        a.tag = "Untagged";
        SceneObject.DestroyImmediate(c);
        Assert.Equal([b], SceneObject.FindObjectsWithTag("Enemy"));
        Assert.Same(b, SceneObject.FindWithTag("Enemy"));
        Assert.Equal([d], SceneObject.FindObjectsWithTag("Player"));
        Assert.Equal([a], SceneObject.FindObjectsWithTag("Untagged"));
        // a sweep of the destroyed leaves the index as it was
        for (var i = 0; i < 8; i++) SceneObject.DestroyImmediate(new SceneObject("gone") { tag = "Enemy" });
        // Eight tagged objects have just been made and destroyed. The step gives the runtime a
        // frame in which to clear them away, and the search must then still find b alone.
        Runtime.Current.Step();
        Assert.Equal([b], SceneObject.FindObjectsWithTag("Enemy"));
        // a copy of a tagged template is found with its tag; the template itself is not
        Templates.Register("Test/tagged", o => o.tag = "Enemy");
        var copy = SceneObject.Instantiate(Templates.Load("Test/tagged")!);
        Assert.Equal([b, copy], SceneObject.FindObjectsWithTag("Enemy"));
    }

    [Fact]
    public void Pause_and_focus_reach_live_components()
    {
        var c = new SceneObject("app").AddComponent<PauseWatcher>();
        // Both calls reach the component at once: no step runs in this test, so it has not even
        // been started yet.
        Runtime.Current.SetPaused(true);
        Runtime.Current.SetFocus(false);
        Assert.Equal(["pause:True", "focus:False"], c.seen);
    }

    public class PauseWatcher : Component
    {
        public readonly List<string> seen = [];
        protected override void OnPause(bool paused) => seen.Add($"pause:{paused}");
        protected override void OnFocus(bool focused) => seen.Add($"focus:{focused}");
    }
}
