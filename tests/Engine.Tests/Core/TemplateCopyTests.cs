namespace Quorlin.Engine.Tests.Core;

public class TemplateCopyTests
{
    public TemplateCopyTests() => Runtime.CreateStepped();

    public class Collections : Component
    {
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
        Assert.Contains("A", b.names);
        Assert.Equal([1, 2], b.queue);
        Assert.Equal([2, 1], b.stack);
        Assert.Equal(["a", "B"], a.names);
        Assert.Equal([3, 2, 1], a.stack);
    }

    /// <summary>Points at a child of its own tree; with another template given, makes a copy of it when it is created.</summary>
    public class Maker : Component
    {
        public Transform? own;
        public SceneObject? other;
        public Maker? made;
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
        Templates.Register("Test/inner", root => Build(root, null));
        Templates.Register("Test/outer", root => Build(root, Templates.Load("Test/inner")));
        var proto = Templates.Load("Test/outer")!;
        var first = SceneObject.Instantiate(proto).GetComponent<Maker>()!;
        var second = SceneObject.Instantiate(proto).GetComponent<Maker>()!;
        Maker[] copies = [first, first.made!, second, second.made!];
        Assert.All(copies, m => Assert.Same(m.transform, m.own!.parent));
        Assert.Equal(4, copies.Select(m => m.own).Distinct().Count());
    }

    public class Counter { public int count; }

    [SharedByCopies]
    public class Palette { public int colours; }

    public class PlainField : Component { public Counter counter = new(); }
    public class PlainInList : Component { public List<Counter> counters = [new()]; }
    public class PlainInData : Component { public Data data = new(); }
    public class MarkedField : Component { [SharedByCopies] public Counter counter = new(); }
    public class MarkedType : Component { public Palette palette = new(); }

    [Serializable]
    public class Data { public Counter? counter = new(); }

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
        Assert.Equal([$"Template 'Test/held' refused: {refusal}; make it per copy, or mark its type or field [SharedByCopies]"], log.Lines);
    }
}
