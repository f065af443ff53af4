/*
 * Pins down what a copy of a template owns, what it shares with the template, which templates are
 * refused and how many bytes a copy takes. A test registers a builder, loads the prototype it
 * makes, instantiates that and compares the result with the prototype, with another copy or with a
 * byte count. For the byte counts, TreeBytes adds up the bare objects of the prototype's tree,
 * each measured by Bytes, and the allocation seen around Instantiate is held against that sum.
 * Such measurements need earlier copies as a warm-up, and nothing else may allocate on the thread
 * between the two readings.
 */
using System.Runtime.CompilerServices;
using Quorlin.Tests;

namespace Quorlin.Engine.Tests.Core;

public class TemplateCopyTests
{
    /// <summary>
    /// Each row of a theory gets an instance and so a runtime of its own, which lets the rows
    /// register the same template name again.
    /// </summary>
    public TemplateCopyTests() => Runtime.CreateStepped();

    public class Collections : Component
    {
        /// <summary>
        /// The comparer ignores case, so a faithful copy has to carry the comparer over as well as
        /// the items.
        /// </summary>
        public HashSet<string> names = new(StringComparer.OrdinalIgnoreCase) { "a" };
        public Queue<int> queue = new([1, 2]);
        public Stack<int> stack = new([1, 2]);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_sets_queues_and_stacks_in_the_same_order()
    {
        Templates.Register("Test/collections", root => root.AddComponent<Collections>());
        var proto = Templates.Load("Test/collections")!;
        var a = SceneObject.Instantiate(proto).GetComponent<Collections>()!;
        var b = SceneObject.Instantiate(proto).GetComponent<Collections>()!;
        a.names.Add("B");
        a.queue.Enqueue(3);
        a.stack.Push(3);
        Assert.Equal(["a"], b.names);
        // Only "a" was stored; finding "A" shows that the copied set still ignores case.
        Assert.Contains("A", b.names);
        Assert.Equal([1, 2], b.queue);
        // A stack enumerates from its top, so pushing 1 and then 2 reads as 2, 1. Filling a new
        // stack straight from that enumeration would turn the order round to 1, 2.
        Assert.Equal([2, 1], b.stack);
        Assert.Equal(["a", "B"], a.names);
        Assert.Equal([3, 2, 1], a.stack);
    }

    /// <summary>
    /// Serializable, so each copy gets its own Part, whose transform must then be the one in the
    /// copy's tree.
    /// </summary>
    [Serializable]
    public class Part { public Transform? at; public int weight; }

    /// <summary>Collections of every kind the copies take apart, holding references into the tree, plain values and one list twice.</summary>
    public class Holder : Component
    {
        public List<Transform?> parts = [];
        public List<int> numbers = [1, 2, 3];
        public List<int>? sameNumbers;
        public Component?[] components = [];
        public Vec3[] points = [new(1, 2, 3)];
        public List<Part> data = [];
        public Dictionary<string, List<Transform>> byName = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<Transform, int> weights = [];
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_lists_arrays_and_dictionaries_pointing_into_their_own_tree_and_sharing_what_the_template_shares()
    {
        Templates.Register("Test/holder", root =>
        {
            var child = new SceneObject("part").transform;
            child.SetParent(root.transform);
            var h = root.AddComponent<Holder>();
            h.parts.AddRange([child, null]);
            h.sameNumbers = h.numbers;
            h.components = [h, null];
            h.data.Add(new Part { at = child, weight = 4 });
            h.byName["Arm"] = [child];
            h.weights[child] = 7;
        });
        var proto = Templates.Load("Test/holder")!.GetComponent<Holder>()!;
        var copy = SceneObject.Instantiate(proto.sceneObject).GetComponent<Holder>()!;
        var child = copy.transform.Children.Single();

        Assert.NotSame(proto.parts, copy.parts);
        Assert.Equal([child, null], copy.parts);
        Assert.NotSame(proto.numbers, copy.numbers);
        Assert.Equal([1, 2, 3], copy.numbers);
        // One list held by two fields stays one list in the copy, so an item added through either
        // field shows in both.
        Assert.Same(copy.numbers, copy.sameNumbers);
        Assert.Equal([copy, null], copy.components);
        Assert.NotSame(proto.points, copy.points);
        Assert.Equal(proto.points, copy.points);
        var part = Assert.Single(copy.data);
        Assert.NotSame(proto.data[0], part);
        Assert.Same(child, part.at);
        Assert.Equal(4, part.weight);
        // Stored as "Arm" and looked up as "arm": the dictionary's comparer has to come along with
        // its entries.
        Assert.Same(child, Assert.Single(copy.byName["arm"]));
        Assert.NotSame(proto.byName["arm"], copy.byName["arm"]);
        // Here the references are the keys. The copy must file the weight under its own child, and
        // the template's child must no longer find anything.
        Assert.Equal(7, copy.weights[child]);
        Assert.False(copy.weights.ContainsKey(proto.transform.Children.Single()));
    }

    /// <summary>Points at a child of its own tree; with another template given, makes a copy of it when it is created.</summary>
    public class Maker : Component
    {
        public Transform? own;
        public SceneObject? other;
        public Maker? made;
        /// <summary>
        /// This starts a second Instantiate while the first is still at work, so the two must not
        /// mix up which original belongs to which copy. A copy of the inner template has no other,
        /// which ends the nesting.
        /// </summary>
        protected override void OnCreate()
        {
            if (other != null) made = SceneObject.Instantiate(other).GetComponent<Maker>();
        }
    }

    [Fact]
    public void Copies_made_one_after_another_and_from_each_other_s_creation_point_only_into_their_own_trees()
    {
        static void Build(SceneObject root, SceneObject? other)
        {
            var child = new SceneObject(root.name + " part");
            child.transform.SetParent(root.transform);
            var m = root.AddComponent<Maker>();
            m.own = child.transform;
            m.other = other;
        }
        // The inner template has to be registered first, because the outer one's builder loads it.
        Templates.Register("Test/inner", root => Build(root, null));
        Templates.Register("Test/outer", root => Build(root, Templates.Load("Test/inner")));
        var proto = Templates.Load("Test/outer")!;
        var first = SceneObject.Instantiate(proto).GetComponent<Maker>()!;
        var second = SceneObject.Instantiate(proto).GetComponent<Maker>()!;
        // No step is run before made is read, so the inner copies must exist by the time
        // Instantiate returns.
        Maker[] copies = [first, first.made!, second, second.made!];
        Assert.All(copies, m => Assert.Same(m.transform, m.own!.parent));
        // The four children must differ as well, which rules out one copy turning up twice in the
        // list.
        Assert.Equal(4, copies.Select(m => m.own).Distinct().Count());
    }

    /// <summary>
    /// Carries neither Serializable nor SharedByCopies, which is the case a template must not hold:
    /// its copies would all change one object unnoticed.
    /// </summary>
    public class Counter { public int count; }

    [SharedByCopies]
    public class Palette { public int colours; }

    /// <summary>
    /// The first three reach an unmarked Counter directly, through a list and through serializable
    /// data; the last two carry the mark on the field and on the type.
    /// </summary>
    public class PlainField : Component { public Counter counter = new(); }
    public class PlainInList : Component { public List<Counter> counters = [new()]; }
    public class PlainInData : Component { public Data data = new(); }
    public class MarkedField : Component { [SharedByCopies] public Counter counter = new(); }
    public class MarkedType : Component { public Palette palette = new(); }

    [Serializable]
    public class Data { public Counter? counter = new(); }

    /// <summary>
    /// Each row pairs a builder with the refusal it must cause, or null where the template is
    /// accepted. The message names the component's own field even when the Counter lies deeper, as
    /// with PlainInData.data, and calls the root by the last part of the template's name.
    /// </summary>
    public static TheoryData<Action<SceneObject>, string?> Fields() => new()
    {
        { r => r.AddComponent<PlainField>(), "PlainField.counter on 'held' holds a Counter, one object for every copy" },
        { r => r.AddComponent<PlainInList>(), "PlainInList.counters on 'held' holds a Counter, one object for every copy" },
        { r => r.AddComponent<PlainInData>(), "PlainInData.data on 'held' holds a Counter, one object for every copy" },
        { r => new SceneObject("child").transform.SetParent(r.AddComponent<MarkedType>().transform), null },
        { r => r.AddComponent<MarkedField>(), null },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_template_holding_a_plain_class_that_is_not_marked_is_refused_when_it_is_built(Action<SceneObject> build, string? refusal)
    {
        // Opened before both Register and Load, so the line is caught whichever of the two runs
        // the builder.
        using var log = Log.Capture().ExpectErrors();
        Templates.Register("Test/held", build);
        var proto = Templates.Load("Test/held");
        if (refusal is null)
        {
            Assert.NotNull(proto);
            Assert.Empty(log.Lines);
            return;
        }
        Assert.Null(proto);
        // Compares the whole list, so a second line for the same template would fail the test too.
        Assert.Equal([$"Template 'Test/held' refused: {refusal}; make it per copy, or mark its type or field [SharedByCopies]"], log.Lines);
    }

    public class Plain : Component { public int count = 3; }

    /// <summary>
    /// Mixes a reference with a plain value, so a copy has to redirect one part of the struct and
    /// keep the other, also inside arrays and lists.
    /// </summary>
    public struct Hit { public Transform? at; public float distance; }

    public class Aimed : Component { public Hit hit; }

    public class AimedMany : Component
    {
        public Hit[] hits = [];
        public List<Hit> more = [];
    }

    /// <summary>
    /// The first child made for a root is its child 0, which is where the allocation test expects
    /// every hit to point.
    /// </summary>
    private static SceneObject Child(SceneObject root)
    {
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform);
        return a;
    }

    /// <summary>
    /// Templates a copy of which needs nothing but its objects, transforms, component arrays and components,
    /// and the copied collections' bytes given; every hit points at the first child.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, Func<long>> BareTrees() => new()
    {
        { "objects and components", r =>
            {
                // Gives objects with one component, two and none, so the tree also has an object
                // that needs no component array.
                r.AddComponent<Plain>();
                var a = Child(r);
                a.AddComponent<Plain>();
                a.AddComponent<Plain>();
                new SceneObject("b").transform.SetParent(r.transform);
            }, () => 0 },
        { "a struct pointing into the tree", r => r.AddComponent<Aimed>().hit = new Hit { at = Child(r).transform, distance = 2f }, () => 0 },
        { "structs pointing into the tree in an array and a list", r =>
            {
                var many = r.AddComponent<AimedMany>();
                var at = Child(r).transform;
                many.hits = [new Hit { at = at, distance = 2f }, new Hit { at = at, distance = 2f }];
                // The bytes expected for this list are those of one with room for exactly two, so
                // the copy's list must be sized by its count and not by any spare room in the
                // prototype's.
                many.more.AddRange(many.hits);
            }, () => Bytes(static () => new Hit[2]) + Bytes(static () => new List<Hit>(2)) },
        // each widget's list of scene wiring, empty; the events are made when first asked for
        { "widgets", r =>
            {
                r.AddComponent<Button>();
                r.AddComponent<Toggle>();
                r.AddComponent<Slider>();
            }, () => 3 * Bytes(static () => new List<int>()) },
    };

    [Theory]
    [MemberData(nameof(BareTrees))]
    public void A_copy_allocates_its_objects_transforms_and_components_and_nothing_else(string name, Action<SceneObject> build, Func<long> copied)
    {
        Templates.Register("Test/bare " + name, build);
        var proto = Templates.Load("Test/bare " + name)!;
        // Worked out before the loop, so that measuring the parts adds nothing to the copies' own
        // readings.
        var expected = copied() + TreeBytes(proto);
        var rt = Runtime.Current;
        // the least of several copies: the runtime's own lists grow now and then
        var least = long.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var before = ThreadAllocations.Start();
            var copy = SceneObject.Instantiate(proto);
            // Read before the checks below, whose queries allocate on the same thread.
            least = System.Math.Min(least, before.Bytes);
            var hits = copy.GetComponents<Aimed>().Select(a => a.hit)
                .Concat(copy.GetComponents<AimedMany>().SelectMany(m => m.hits.Concat(m.more)));
            // Rows without hits give an empty sequence here, which passes; for them only the byte
            // count matters.
            Assert.All(hits, h => Assert.Equal((copy.transform.GetChild(0), 2f), (h.at, h.distance)));
            rt.RunFrames(1);
        }
        Assert.Equal(expected, least);
    }

    // what a copy's objects, transforms, component arrays and components take
    private static long TreeBytes(SceneObject proto)
    {
        // Yields a transform and then its descendants, so the root is counted along with
        // everything below it.
        static IEnumerable<Transform> Tree(Transform t) => t.Children.SelectMany(Tree).Prepend(t);
        var bytes = 0L;
        foreach (var t in Tree(proto.transform))
        {
            var comps = t.sceneObject.GetComponents<Component>();
            // Uninitialized objects run no constructor or field initializer, so a component's
            // collections are left out and have to be added by the caller. For the "objects and
            // components" tree the sum is three scene objects, three transforms, three Plain
            // components, component arrays of one and two, and one transform array of two.
            bytes += Bytes(static () => RuntimeHelpers.GetUninitializedObject(typeof(SceneObject)))
                + Bytes(static () => RuntimeHelpers.GetUninitializedObject(typeof(Transform)))
                + (comps.Length > 0 ? Bytes(() => new Component[comps.Length]) : 0)
                + (t.childCount > 0 ? Bytes(() => new Transform[t.childCount]) : 0)
                + comps.Sum(c => Bytes(() => RuntimeHelpers.GetUninitializedObject(c.GetType())));
        }
        return bytes;
    }

    // the least a copy allocates, made after an earlier copy was destroyed and a whole step ran
    private static long CopyAfterDestroyedBytes(string name, Action<SceneObject> build)
    {
        Templates.Register(name, build);
        var proto = Templates.Load(name)!;
        var rt = Runtime.Current;
        // the least of several copies: the runtime's own lists grow now and then
        var least = long.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            // This copy exists only to be destroyed, leaving behind what the measured copy can
            // take over.
            var copy = SceneObject.Instantiate(proto);
            rt.RunFrames(1);
            // the frame's destroys go after its step, and the entries wait a whole step more
            SceneObject.Destroy(copy);
            rt.RunFrames(3);
            var before = ThreadAllocations.Start();
            // The measured copy stays alive and keeps what it took, which is why each round needs
            // a destroyed copy of its own.
            SceneObject.Instantiate(proto);
            least = System.Math.Min(least, before.Bytes);
            rt.RunFrames(1);
        }
        // What is left is the cost beyond the bare tree: 0 means that everything else was reused.
        return least - TreeBytes(proto);
    }

    /// <summary>
    /// One tree has colliders without a body, one of them a trigger; the other has a body below a
    /// body, each with a collider beside it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> PhysicsTrees() => new()
    {
        { "shapes", r =>
            {
                r.AddComponent<SphereCollider>();
                Child(r).AddComponent<BoxCollider>().isTrigger = true;
            } },
        { "bodies", r =>
            {
                r.AddComponent<RigidBody>();
                r.AddComponent<SphereCollider>();
                var bone = Child(r);
                bone.AddComponent<RigidBody>().isKinematic = true;
                bone.AddComponent<BoxCollider>();
            } },
    };

    [Theory]
    [MemberData(nameof(PhysicsTrees))]
    public void A_copy_made_after_others_were_destroyed_takes_their_world_entries_and_body_states(string name, Action<SceneObject> build)
    {
        Assert.Equal(0, CopyAfterDestroyedBytes("Test/reused " + name, build));
    }

    [Fact]
    public void A_bodys_colliders_below_cost_a_copy_no_more_than_their_objects()
    {
        static Action<SceneObject> Body(int shapes) => r =>
        {
            r.AddComponent<RigidBody>().isKinematic = true;
            for (var i = 0; i < shapes; i++) Child(r).AddComponent<SphereCollider>();
        };
        // Both sides already have their own tree's bytes taken off, so the three extra objects and
        // colliders cancel out. A cost per collider on top of those would show as a difference
        // between one shape and four.
        Assert.Equal(CopyAfterDestroyedBytes("Test/body of 1", Body(1)), CopyAfterDestroyedBytes("Test/body of 4", Body(4)));
    }

    /// <summary>
    /// The first call is thrown away so that one-time costs, such as setting up a type, fall before
    /// the first reading. KeepAlive uses the result so that the allocation can't be optimised away,
    /// and the per-thread counter leaves out what other threads allocate. A closure passed in is
    /// allocated by the caller, outside the two readings.
    /// </summary>
    private static long Bytes(Func<object> make)
    {
        make();
        var before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(make());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
