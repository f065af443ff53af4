using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// The trigger pass against the plain rule worked out after each step: every trigger against every
/// collider in the world, the pairs in the order of their sides' creation, every exit before what
/// entered or stayed. Between steps a scene of standing zones, carried and standing triggers and bodies
/// is shuffled at random: moved, turned, switched off and on, put on other layers, made solid or
/// triggers, given handlers (some that do nothing while a contact stays) and losing them, their
/// bodies switched off and on, destroyed and made anew.
/// </summary>
public class TriggerPassTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);   // one physics step per frame
    private readonly List<string> _log = [];
    private readonly List<Thing> _things = [];
    // carried things put under one of these are bones of a skeleton, moved with it
    private readonly List<SceneObject> _skeletons = [];
    private List<(long key, Collider a, Collider b)> _pairs = [];
    private readonly Dictionary<string, int> _seen = new() { ["enter"] = 0, ["stay"] = 0, ["exit"] = 0, ["gone"] = 0 };
    private RandomSource _rng = null!;
    private int _made, _step;
    private (int step, List<string> expected, List<string> raised)? _mismatch;

    private const int FirstLayer = 20, Layers = 4;

    private sealed class Thing(SceneObject root, SceneObject holder, Collider collider)
    {
        public readonly SceneObject root = root, holder = holder;
        public readonly Collider collider = collider;
        public bool gone;
    }

    private class Recorder : Component, ITriggerHandler
    {
        public List<string> log = null!;
        public string id = "";
        public void OnTriggerEnter(Collider other) => log.Add($"{id} enter {NameOf(other)}");
        public virtual void OnTriggerStay(Collider other) => log.Add($"{id} stay {NameOf(other)}");
        public void OnTriggerExit(Collider other) => log.Add($"{id} exit {NameOf(other)}");
    }

    // hears only a contact begin and end, as most of the game's triggers do: its stays are not delivered
    private sealed class EdgeRecorder : Recorder
    {
        public override void OnTriggerStay(Collider other) { }
    }

    // runs after the frame's physics and before its destroys: the world is as the pass saw it
    private sealed class Probe : Component
    {
        public TriggerPassTests test = null!;
        protected override void OnFrame() => test.Check();
    }

    private static string NameOf(Collider c) => c ? c.name : "gone";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_step_raises_what_testing_every_trigger_against_every_collider_raises(int seed)
    {
        _rng = new RandomSource(seed);
        Physics.IgnoreLayerCollision(FirstLayer + 1, FirstLayer + 2, false);
        new SceneObject("probe").AddComponent<Probe>().test = this;
        for (var i = 0; i < 3; i++) _skeletons.Add(new SceneObject($"s{i}"));
        for (var i = 0; i < 30; i++) _things.Add(Make());
        for (_step = 0; _step < 500 && _mismatch == null; _step++)
        {
            Shuffle();
            _rt.Step();
        }
        if (_mismatch is var (step, expected, raised)) Assert.Fail($"step {step}:\nplain rule: {string.Join(", ", expected)}\nraised:     {string.Join(", ", raised)}");
        // the scene is busy enough to say something
        Assert.All(_seen, kv => Assert.True(kv.Value >= 10, $"only {kv.Value} of '{kv.Key}'"));
    }

    private Vec3 Point(float spread) => new(_rng.Range(-spread, spread), _rng.Range(-1f, 2f), _rng.Range(-spread, spread));

    private Thing Make()
    {
        var n = _made++;
        var root = new SceneObject($"r{n}");
        root.transform.position = Point(3f);
        var carried = _rng.Value < 0.5f;
        if (carried) root.AddComponent<RigidBody>().isKinematic = true;
        if (carried && _rng.Value < 0.5f) root.transform.SetParent(_skeletons[_rng.Range(0, _skeletons.Count)].transform);
        var holder = root;
        if (carried && _rng.Value < 0.5f)
        {
            holder = new SceneObject($"c{n}");
            holder.transform.SetParent(root.transform);
            holder.transform.position = root.transform.position + Point(0.5f);
        }
        holder.layer = FirstLayer + _rng.Range(0, Layers);
        var kind = _rng.Value;
        Collider c;
        // a zone of many cells that a few moving shapes cross, and one wide enough to be kept apart from the cells
        if (kind < 0.08f) c = Box(holder, new Vec3(12f, 3f, 12f));
        else if (kind < 0.12f) c = Box(holder, new Vec3(60f, 1f, 60f));
        else if (kind < 0.6f) c = Box(holder, new Vec3(_rng.Range(0.2f, 1.5f), _rng.Range(0.2f, 1.5f), _rng.Range(0.2f, 1.5f)));
        else
        {
            var s = holder.AddComponent<SphereCollider>();
            s.radius = _rng.Range(0.1f, 0.8f);
            c = s;
        }
        c.isTrigger = kind < 0.12f || _rng.Value < 0.5f;
        if (_rng.Value < 0.2f) c.excludeLayers = 1 << (FirstLayer + _rng.Range(0, Layers));
        if (_rng.Value < 0.7f) Listen(holder);
        if (holder != root && _rng.Value < 0.5f) Listen(root);
        return new Thing(root, holder, c);
    }

    private static BoxCollider Box(SceneObject o, Vec3 size)
    {
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    private void Listen(SceneObject o)
    {
        Recorder r = _rng.Value < 0.3f ? o.AddComponent<EdgeRecorder>() : o.AddComponent<Recorder>();
        r.log = _log;
        r.id = $"{o.name}.{_made++}";
    }

    private void Shuffle()
    {
        if (_rng.Value < 0.2f) _things.Add(Make());
        foreach (var s in _skeletons)
            if (_rng.Value < 0.1f) s.transform.position += Point(0.4f) * 0.5f;
        if (_rng.Value < 0.02f) Physics.IgnoreLayerCollision(FirstLayer + 1, FirstLayer + 2, !Physics.GetIgnoreLayerCollision(FirstLayer + 1, FirstLayer + 2));
        foreach (var t in _things)
        {
            if (t.gone) continue;
            var c = t.collider;
            var r = _rng.Value;
            if (r < 0.3f) t.root.transform.position += Point(0.4f) * 0.5f;
            else if (r < 0.34f) t.root.transform.position = Point(3f);
            else if (r < 0.38f) t.root.transform.rotation = Quat.Euler(_rng.Range(0f, 360f), _rng.Range(0f, 360f), _rng.Range(0f, 360f));
            else if (r < 0.40f) c.enabled = !c.enabled;
            else if (r < 0.42f) t.root.SetActive(!t.root.activeSelf);
            else if (r < 0.44f)
            {
                t.holder.layer = FirstLayer + _rng.Range(0, Layers);
                // a sphere turned about its centre keeps its shape to the bit, but not its layer
                if (_rng.Value < 0.5f) t.root.transform.rotation = Quat.Euler(0f, _rng.Range(0f, 360f), 0f);
            }
            else if (r < 0.45f) c.isTrigger = !c.isTrigger;
            else if (r < 0.46f) c.excludeLayers = _rng.Value < 0.5f ? 0 : 1 << (FirstLayer + _rng.Range(0, Layers));
            else if (r < 0.48f) Listen(_rng.Value < 0.5f ? t.holder : t.root);
            else if (r < 0.50f && t.holder.GetComponent<Recorder>() is { } heard) SceneObject.Destroy(heard);
            else if (r < 0.505f)
            {
                SceneObject.Destroy(t.root);
                t.gone = true;
            }
            // the shape leaves its body and comes back to it where it is filed
            else if (r < 0.515f && t.root.GetComponent<RigidBody>() is { } body) body.enabled = !body.enabled;
        }
    }

    private void Check()
    {
        var inWorld = _things.Select(t => t.collider).Where(c => c && c.proxy.InWorld).ToList();
        var pairs = new List<(long key, Collider a, Collider b)>();
        foreach (var t in inWorld)
        {
            if (!t.isTrigger) continue;
            foreach (var c in inWorld)
            {
                // two triggers make one pair
                if (c == t || (c.isTrigger && c.proxy.sequence < t.proxy.sequence)) continue;
                int tl = t.sceneObject.layer, cl = c.sceneObject.layer;
                if (Physics.GetIgnoreLayerCollision(tl, cl) || (t.excludeLayers & (1 << cl)) != 0 || (c.excludeLayers & (1 << tl)) != 0) continue;
                var tb = t.attachedRigidBody;
                var cb = c.attachedRigidBody;
                if (tb == null && cb == null) continue;
                if (tb != null && cb == tb) continue;
                // the overlap as seen from a moving side
                if (!(tb != null && Intersect.Overlaps(t.proxy.shape, c.proxy.shape)) && !(cb != null && Intersect.Overlaps(c.proxy.shape, t.proxy.shape))) continue;
                var (a, b) = t.proxy.sequence < c.proxy.sequence ? (t, c) : (c, t);
                pairs.Add(((a.proxy.sequence << 32) | b.proxy.sequence, a, b));
            }
        }
        pairs.Sort((x, y) => x.key.CompareTo(y.key));
        var expected = new List<string>();
        var now = pairs.Select(p => p.key).ToHashSet();
        var before = _pairs.Select(p => p.key).ToHashSet();
        foreach (var (key, a, b) in _pairs)
        {
            if (now.Contains(key)) continue;
            Deliver(a, "exit", b, expected);
            Deliver(b, "exit", a, expected);
        }
        foreach (var (key, a, b) in pairs)
        {
            var call = before.Contains(key) ? "stay" : "enter";
            Deliver(a, call, b, expected);
            Deliver(b, call, a, expected);
        }
        _pairs = pairs;
        foreach (var e in expected)
        {
            _seen[e.Split(' ')[1]]++;
            if (e.EndsWith(" gone", StringComparison.Ordinal)) _seen["gone"]++;
        }
        if (_mismatch == null && !expected.SequenceEqual(_log)) _mismatch = (_step, expected, [.. _log]);
        _log.Clear();
    }

    // to the handlers of the collider's object, then of its body's if that is another
    private static void Deliver(Collider self, string call, Collider other, List<string> output)
    {
        if (!self) return;
        var body = self.attachedRigidBody;
        foreach (var o in body != null && body.sceneObject != self.sceneObject ? [self.sceneObject, body.sceneObject] : new[] { self.sceneObject })
        {
            if (!o || !o.activeInHierarchy) continue;
            foreach (var r in o.GetComponents<Recorder>())
                if (r.isActiveAndEnabled && !(r is EdgeRecorder && call == "stay")) output.Add($"{r.id} {call} {NameOf(other)}");
        }
    }

    // gives other objects a handler that hears stays as the first shape enters
    private sealed class Giver : Component, ITriggerHandler
    {
        public SceneObject[] targets = [];
        public void OnTriggerEnter(Collider other)
        {
            if (other.name != "comer") return;
            foreach (var t in targets) t.AddComponent<Counts>();
        }
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void A_stay_is_heard_by_a_handler_given_earlier_in_the_same_pass()
    {
        // a zone that hears no stays and shapes already inside it, made before and after the one that
        // comes in: the pass reaches them in that order, so only the later one's stay follows the enter
        var zone = new SceneObject("zone");
        Box(zone, new Vec3(4f, 4f, 4f)).isTrigger = true;
        var giver = zone.AddComponent<Giver>();
        SceneObject Carried(string name, Vec3 at)
        {
            var o = new SceneObject(name);
            o.transform.position = at;
            o.AddComponent<RigidBody>().isKinematic = true;
            Box(o, new Vec3(0.5f, 0.5f, 0.5f));
            return o;
        }
        var before = Carried("before", Vec3.zero);
        var comer = Carried("comer", new Vec3(10f, 0f, 0f));
        var after = Carried("after", Vec3.zero);
        giver.targets = [before, after];
        _rt.Step();
        _rt.Step();
        comer.transform.position = Vec3.zero;
        _rt.Step();
        Assert.Equal((0, 1), (before.GetComponent<Counts>()!.stays, after.GetComponent<Counts>()!.stays));
    }

    private sealed class Counts : Component, ITriggerHandler
    {
        public int stays;
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerStay(Collider other) => stays++;
        public void OnTriggerExit(Collider other) { }
    }

    private sealed class Throws : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerStay(Collider other) => throw new InvalidOperationException("stayed");
        public void OnTriggerExit(Collider other) { }
    }

    private sealed class Explicit : Component, ITriggerHandler
    {
        void ITriggerHandler.OnTriggerEnter(Collider other) { }
        void ITriggerHandler.OnTriggerStay(Collider other) { }
        void ITriggerHandler.OnTriggerExit(Collider other) { }
    }

    // a stay is passed over only where it provably does nothing: an override or an inherited body that acts still hears it
    public static TheoryData<Type, bool> StayKinds => new()
    {
        { typeof(Recorder), false },
        { typeof(EdgeRecorder), true },
        { typeof(Counts), false },
        { typeof(Throws), false },
        { typeof(Explicit), true },
    };

    [Theory]
    [MemberData(nameof(StayKinds))]
    public void A_handler_s_stay_is_idle_only_when_its_body_does_nothing(Type type, bool idle) =>
        Assert.Equal(idle, PhysicsSystem.StaysIdle(type));
}
