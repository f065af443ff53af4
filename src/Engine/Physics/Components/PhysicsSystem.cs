using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

/// <summary>
/// The physics state of the running runtime: the collision world, the bodies and joints, the pending
/// transform changes and the contacts of the last step. Rebuilt for every new runtime; its step runs
/// as the runtime's <see cref="PhysicsStepSystem"/>.
/// </summary>
internal static class PhysicsSystem
{
    // fresh objects for each runtime: null at the start, made on first use
    private static CollisionWorld? _world;
    private static Dynamics? _dynamics;
    private static CollisionWorld? _contactWorld;
    internal static CollisionWorld world
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _world ??= new CollisionWorld();
    }
    /// <summary>The contacts-only shapes: the dynamics meet them, queries and triggers never look here.</summary>
    internal static CollisionWorld contactWorld => _contactWorld ??= new CollisionWorld();
    internal static Dynamics dynamics => _dynamics ??= new Dynamics { collisionMask = CollisionMask, contactsOnly = contactWorld };
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static CollisionWorld WorldOf(Collider c) => c.contactsOnly ? contactWorld : world;
    private static readonly List<Collider> Moving = new();
    /// <summary>Every collider in the world, polled for moved transforms.</summary>
    private static readonly List<Collider> Registered = new();
    /// <summary>The registered colliders that are triggers: a level has thousands of colliders and a few hundred triggers.</summary>
    private static readonly List<Collider> Triggers = new();
    /// <summary>The registered contacts-only colliders, looked at when a body turns kinematic or dynamic.</summary>
    private static readonly List<Collider> ContactsOnly = new();
    private static int _pollFrame = -1;
    private static int _pollStep = -1;
    private static int _stepCount;
    internal static readonly List<RigidBody> Bodies = new();
    internal static readonly List<ConfigurableJoint> Joints = new();
    private static HashSet<long> _touching = new(PairRoom);
    private static HashSet<long> _nextTouching = new(PairRoom);
    private static readonly uint[] IgnoreMatrix = new uint[32];
    // a crowd's touching and trigger pairs run to a few thousand: room for them up front, so a busy
    // frame of play does not grow these lists
    private const int PairRoom = 2048;
    private static readonly List<TouchPair> Touches = new(PairRoom);
    private static readonly List<TouchPair> Enters = new(PairRoom);
    private static readonly List<JointState> Broken = new();
    // what one trigger's box gathers: room for a crowd packed around it
    private static readonly List<Proxy> Scratch = new(GatherRoom);
    private static readonly List<int> ScratchSlots = new(GatherRoom);
    private const int GatherRoom = 512;

    // ---------- layers ----------

    internal static bool LayersCollide(int a, int b) => (IgnoreMatrix[a & 31] & (1u << (b & 31))) == 0;

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a < 0 || a > 31 || b < 0 || b > 31)
        {
            Log.Warning($"Physics: layer pair ({a}, {b}) is out of range 0..31");
            return;
        }
        if (ignore) { IgnoreMatrix[a] |= 1u << b; IgnoreMatrix[b] |= 1u << a; }
        else { IgnoreMatrix[a] &= ~(1u << b); IgnoreMatrix[b] &= ~(1u << a); }
    }

    /// <summary>The layers that a shape on this layer collides with.</summary>
    internal static int CollisionMask(int layer) => (int)~IgnoreMatrix[layer & 31];

    // ---------- registration ----------

    internal static void Register(Collider c)
    {
        if (c.registeredIndex < 0)
        {
            c.registeredIndex = Registered.Count;
            Registered.Add(c);
            c.transform.AddCollider(c);
            if (c.contactsOnly) ContactsOnly.Add(c);
        }
        TriggerChanged(c);
        c.Refresh();
        StaticChanged(c);
        // the handlers a contact reaches are looked up now, while objects come to life, not at their first touch in play
        KeepHandlers(c.sceneObject);
        if (c.attachedRigidBody is { } b) KeepHandlers(b.sceneObject);
    }

    private static void KeepHandlers(SceneObject o)
    {
        if (o.HandlerKinds(KindOf) != 0) o.Handlers(KindOf);
    }

    /// <summary>Keeps the trigger list in step with a collider's registration and its trigger flag.</summary>
    internal static void TriggerChanged(Collider c)
    {
        // a contacts-only trigger meets nothing at all
        var listed = c.registeredIndex >= 0 && c.isTrigger && !c.contactsOnly;
        if (listed == c.triggerIndex >= 0) return;
        if (listed)
        {
            c.triggerIndex = Triggers.Count;
            Triggers.Add(c);
            // room for every trigger to hold pairs, made as the trigger comes
            _holders.EnsureCapacity(Triggers.Count);
            _lastHolders.EnsureCapacity(Triggers.Count);
            return;
        }
        var last = Triggers[^1];
        Triggers[c.triggerIndex] = last;
        last.triggerIndex = c.triggerIndex;
        Triggers.RemoveAt(Triggers.Count - 1);
        c.triggerIndex = -1;
    }

    internal static void Unregister(Collider c)
    {
        StaticChanged(c);
        if (c.registeredIndex >= 0)
        {
            var last = Registered[^1];
            Registered[c.registeredIndex] = last;
            last.registeredIndex = c.registeredIndex;
            Registered.RemoveAt(Registered.Count - 1);
            c.registeredIndex = -1;
            TriggerChanged(c);
            c.transform.RemoveCollider(c);
            if (c.contactsOnly) ContactsOnly.Remove(c);
        }
        Leave(c);
    }

    // Destroyed colliders' entries with the step they were given up in, oldest first. One is set back as new
    // only after a whole step without it: until then last step's kept contacts, touching pairs and trigger
    // pairs may still name it, and a trigger that went reads its own entry once more as its pairs exit.
    private static readonly Queue<(Proxy proxy, int step)> GivenUp = new();
    private static readonly Stack<Proxy> SpareProxies = new();

    internal static void KeepProxy(Proxy p)
    {
        GivenUp.Enqueue((p, _stepCount));
        // room for it among the spare now, as objects are destroyed, not in the calm step that frees it
        SpareProxies.EnsureCapacity(SpareProxies.Count + GivenUp.Count);
    }

    private static void FreeGivenUp()
    {
        while (GivenUp.TryPeek(out var g) && _stepCount - g.step >= 2)
        {
            GivenUp.Dequeue();
            (g.proxy.owner as Collider)?.Disown();
            g.proxy.Clear();
            SpareProxies.Push(g.proxy);
        }
        while (GivenUpStates.TryPeek(out var g) && _stepCount - g.step >= 2)
        {
            GivenUpStates.Dequeue();
            (g.state.owner as RigidBody)?.Disown();
            g.state.Clear();
            SpareStates.Enqueue(g.state);
        }
    }

    /// <summary>An entry for a collider: a destroyed collider's, set back as new, while there is one.</summary>
    internal static Proxy NewProxy() => SpareProxies.TryPop(out var p) ? p : new Proxy();

    // Destroyed bodies' simulation states, kept as their entries are: the step's lists, a joint or a shape
    // given up with them may name one until a whole step has run without it. Handed out in the order they
    // were given up, so a copy's bodies take an earlier copy's states in turn.
    private static readonly Queue<(BodyState state, int step)> GivenUpStates = new();
    private static readonly Queue<BodyState> SpareStates = new();

    internal static void KeepState(BodyState s)
    {
        GivenUpStates.Enqueue((s, _stepCount));
        SpareStates.EnsureCapacity(SpareStates.Count + GivenUpStates.Count);
    }

    /// <summary>A state for a body: a destroyed body's, set back as new, while there is one.</summary>
    internal static BodyState NewState() => SpareStates.TryDequeue(out var s) ? s : new BodyState();

    /// <summary>Takes a collider's shape out of the world (it stays registered, to come back when valid).</summary>
    internal static void Leave(Collider c)
    {
        WorldOf(c).Remove(c.proxy);
        if (c.inMoving) { Moving.Remove(c); c.inMoving = false; }
        c.LeaveBody();
    }

    // ---------- the level's extent ----------

    private static bool _staticBoundsDirty = true;
    private static bool _hasStaticBounds;
    private static Bounds _staticBounds;

    // bodies and controllers come and go all the time; only the level's own solids move its box
    private static void StaticChanged(Collider c)
    {
        if (c.body == null && c is not CharacterController && !c.isTrigger && !c.contactsOnly) _staticBoundsDirty = true;
    }

    internal static bool StaticBounds(out Bounds bounds)
    {
        if (_staticBoundsDirty)
        {
            _staticBoundsDirty = false;
            _hasStaticBounds = false;
            foreach (var c in Registered)
            {
                var p = c.proxy;
                if (!p.InWorld || p.IsMoving || p.isTrigger || c.contactsOnly) continue;
                if (_hasStaticBounds) _staticBounds.Encapsulate(p.bounds);
                else _staticBounds = p.bounds;
                _hasStaticBounds = true;
            }
        }
        bounds = _staticBounds;
        return _hasStaticBounds;
    }

    internal static void MovingChanged(Collider c) => MovingChanged(c, c.proxy);

    // every refresh asks, and nearly always nothing changed: the compare is inlined, the change is not
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void MovingChanged(Collider c, Proxy p)
    {
        var moving = p.IsMoving && p.InWorld && !c.contactsOnly;
        if (moving != c.inMoving) ListMoving(c, moving);
    }

    private static void ListMoving(Collider c, bool moving)
    {
        c.inMoving = moving;
        if (moving) Moving.Add(c);
        else Moving.Remove(c);
    }

    /// <summary>A body turned kinematic or dynamic: the contacts-only shapes riding it join or leave.</summary>
    internal static void KinematicChanged(RigidBody b)
    {
        foreach (var c in ContactsOnly)
            if (c.body == b) c.Refresh();
    }

    /// <summary>The contacts-only shapes riding a body that goes, which are not among its shapes.</summary>
    internal static void ContactsOnlyOf(RigidBody b, List<Collider> output)
    {
        foreach (var c in ContactsOnly)
            if (c.body == b) output.Add(c);
    }


    /// <summary>
    /// Brings moved bodies and colliders up to date. Transforms are polled once per frame and per
    /// physics step (or on every query with autoSyncTransforms); changed settings apply at once.
    /// </summary>
    internal static void Flush(bool force = false)
    {
        var rt = Runtime.Current;
        if (force || Physics.autoSyncTransforms || rt.FrameCount != _pollFrame || _stepCount != _pollStep)
        {
            _pollFrame = rt.FrameCount;
            _pollStep = _stepCount;
            // only transforms that hold bodies or colliders are listed, each as its pose went stale
            var changed = Transform.Changed;
            for (var i = 0; i < changed.Count; i++)
            {
                Ahead(changed, i);
                var t = changed[i];
                t.Dequeue();
                Poll(t);
            }
            changed.Clear();
        }
        // bodies and joints are walked only after a change: worldCenterOfMass flushes on every read
        if (!_settingsChanged) return;
        _settingsChanged = false;
        for (var i = Joints.Count - 1; i >= 0; i--)
            if (Joints[i]) Joints[i].BuildIfNeeded();
        // each weighing reads only its own body's shapes, so the order of the walk changes no result
        for (var i = 0; i < ToReweigh.Count; i++) ToReweigh[i].Reweighed();
        ToReweigh.Clear();
    }

    // the bodies whose mass went stale since the last walk, each once
    private static readonly List<RigidBody> ToReweigh = new();

    internal static void Reweigh(RigidBody b) => ToReweigh.Add(b);

    // A crowd's bones lie all over memory, and each leads to its parent, body, state, collider, object and
    // proxy: each is asked for a few bones ahead, from what the hints asked before have brought in (as
    // many lines as each object fills).
    private const int TransformsAhead = 8, HoldersAhead = 4, PartsAhead = 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Ahead(List<Transform> changed, int i)
    {
        var n = changed.Count;
        if (i + TransformsAhead < n) Prefetch.Object(changed[i + TransformsAhead], 4);
        if (i + HoldersAhead < n)
        {
            var t = changed[i + HoldersAhead];
            Prefetch.Object(t.parent, 4);
            Prefetch.Object(t.bodies.first, 2);
            Prefetch.Object(t.colliders.first, 3);
            Prefetch.Object(t.sceneObject, 2);
        }
        if (i + PartsAhead < n)
        {
            var t = changed[i + PartsAhead];
            if (t.bodies.first is { } b) Prefetch.Object(b.heldState, 5);
            if (t.colliders.first is { } c) Prefetch.Object(c.filed, 6);
        }
    }

    private static bool _settingsChanged = true;

    /// <summary>A body's mass or a joint's set-up changed: the next flush brings them up to date.</summary>
    internal static void SettingsChanged() => _settingsChanged = true;

    /// <summary>
    /// Brings the bodies and colliders of a changed transform whose world pose is not the one they last
    /// took up to date, in the order of the poll: the world takes up the moves in the same order whatever
    /// rides what.
    /// </summary>
    private static void Poll(Transform t)
    {
        var collider = t.colliders.first;
        if (t.bodies.first == null && collider == null) return;
        var version = t.HierarchyVersion();
        // every animated bone comes through here each frame: plain loops, no enumerators
        Pull(t, version);
        if (collider == null) return;
        Poll(t, collider, version);
        if (t.colliders.rest is { } rest)
            for (var i = 0; i < rest.Count; i++) Poll(t, rest[i], version);
    }

    private static void Poll(Transform t, Collider c, int version)
    {
        if (version != c.seenVersion)
        {
            // a collider placed against another object's body takes that body's new pose: the body is
            // pulled now rather than when its own transform's turn comes (its transform went stale too)
            // (a body on this transform is among its own, the case of every bone)
            if (c.body is { } body && !ReferenceEquals(body, t.bodies.first) && body && !c.contactsOnly && body.transform is var bt && !ReferenceEquals(bt, t))
                Pull(bt, bt.HierarchyVersion());
            if (c) c.Refresh();
        }
        else if (c.proxy.layer != c.sceneObject.layer) WorldOf(c).SetLayer(c.proxy, c.sceneObject.layer);
    }

    // each body reads its own transform only, so it pulls the same pose whenever in the flush it does
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pull(Transform t, int version)
    {
        if (t.bodies.first is not { } first) return;
        Pull(t, first, version);
        if (t.bodies.rest is { } rest)
            for (var i = 0; i < rest.Count; i++) Pull(t, rest[i], version);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pull(Transform t, RigidBody b, int version)
    {
        if (version != b.seenVersion && b) b.PullPose(t, version);
    }

    // ---------- the step ----------

    internal static void Step()
    {
        var dt = GameTime.fixedDeltaTime;
        _stepCount++;
        FreeGivenUp();
        Flush();
        Touches.Clear();
        Broken.Clear();
        try
        {
            dynamics.Step(world, dt, Touches, Broken);
        }
        catch (Exception e)
        {
            // a fault in the solver must not stop the frame
            Log.Error($"Physics step failed: {e.Message}", e);
        }
        WriteBack();
        RaiseTriggers();
        RaiseCollisions();
        RaiseJointBreaks();
    }

    private static readonly List<(int depth, RigidBody body)> Order = new();
    private static readonly List<RigidBody> MovedBodies = new();
    private static readonly Comparison<(int depth, RigidBody body)> ByDepth = static (x, y) => x.depth.CompareTo(y.depth);
    private static readonly Comparison<RigidBody> ByListing = static (x, y) => x.listedAs.CompareTo(y.listedAs);
    private static long _listings;

    /// <summary>A body joins the list of bodies: its place there orders the writes of the poses.</summary>
    internal static void List(RigidBody b)
    {
        b.listedAs = ++_listings;
        Bodies.Add(b);
        // room for all of them moved in one step and for the points they touch at: a pile that wakes
        // does not grow these lists in a frame that makes nothing
        MovedBodies.EnsureCapacity(Bodies.Count);
        ToReweigh.EnsureCapacity(Bodies.Count);
        Order.EnsureCapacity(Bodies.Count);
        Touches.EnsureCapacity(Bodies.Count * Dynamics.PointsPerBody);
        Enters.EnsureCapacity(Bodies.Count * Dynamics.PointsPerBody);
    }

    /// <summary>Moves the transforms of bodies that moved, parents before children.</summary>
    private static void WriteBack()
    {
        // Only the bodies the step integrated moved: a crowd's kinematic bones are not walked. They
        // are taken in the order of the list of bodies, as a walk of that list would meet them.
        MovedBodies.Clear();
        foreach (var s in dynamics.Active)
            if (s.moved && s.owner is RigidBody rb && rb && ReferenceEquals(rb.state, s)) MovedBodies.Add(rb);
        MovedBodies.Sort(ByListing);
        Order.Clear();
        foreach (var b in MovedBodies)
        {
            b.state.moved = false;
            var depth = 0;
            for (var t = b.transform.parent; t != null; t = t.parent) depth++;
            Order.Add((depth, b));
        }
        Order.Sort(ByDepth);
        foreach (var (_, b) in Order) b.PushPose();
        // the shapes already follow the bodies: the moves just written are not changes to take up
        foreach (var (_, b) in Order)
        {
            b.seenVersion = b.transform.HierarchyVersion();
            foreach (var p in b.state.proxies)
                if (p.owner is Collider c && c) c.seenVersion = c.transform.HierarchyVersion();
        }
    }

    // the calls are static lambdas and the other party travels as an argument: a contact every step builds no closure
    private static void Deliver<T, TArg>(Collider self, Action<T, TArg> call, TArg arg) where T : class
    {
        Invoke(self.sceneObject, call, arg);
        var body = self.attachedRigidBody;
        if (body != null && body.sceneObject != self.sceneObject) Invoke(body.sceneObject, call, arg);
    }

    /// <summary>Raises a handler on the enabled components of an active object, each fault logged apart.</summary>
    internal static void Invoke<T>(SceneObject target, Action<T> call) where T : class =>
        Invoke<T, Action<T>>(target, static (h, c) => c(h), call);

    private static void Invoke<T, TArg>(SceneObject target, Action<T, TArg> call, TArg arg) where T : class
    {
        if (target == null || !target.activeInHierarchy) return;
        if (Kind<T>.Bit != 0)
        {
            if ((target.HandlerKinds(KindOf) & Kind<T>.Bit) == 0) return;
            // the contact kinds' handlers are kept on the object: a trigger stays in a crowd every step;
            // the array held is as it was when the delivery began, as a list taken for it would be
            foreach (var c in target.Handlers(KindOf))
            {
                if (c is not T h || !c.isActiveAndEnabled) continue;
                try { call(h, arg); }
                catch (Exception e) { Runtime.ReportException(e, c, typeof(T).Name); }
            }
            return;
        }
        var handlers = Handlers<T>.Lists.Take();
        target.GetComponents(handlers);
        foreach (var h in handlers)
        {
            if (h is not Component comp || !comp.isActiveAndEnabled) continue;
            try { call(h, arg); }
            catch (Exception e) { Runtime.ReportException(e, comp, typeof(T).Name); }
        }
        Handlers<T>.Lists.Give(handlers);
    }

    // StayBit: a trigger handler whose stay does something; most only act as a contact begins or ends
    private const int TriggerBit = 1, CollisionBit = 2, StayBit = 4;

    private static readonly Func<Component, int> KindOf = static c =>
        (c is ITriggerHandler ? TriggerBit | (StaysIdle(c.GetType()) ? 0 : StayBit) : 0) | (c is ICollisionHandler ? CollisionBit : 0);

    [ProcessWide("what a type's code does is the same in every runtime")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> IdleStays = new();

    /// <summary>
    /// Whether the type's <see cref="ITriggerHandler.OnTriggerStay"/> returns at once: its body holds
    /// nothing but a return, so a call has no effect and a crowd's stays need not be delivered to it.
    /// </summary>
    internal static bool StaysIdle(Type type) => IdleStays.GetOrAdd(type, static t =>
    {
        var map = t.GetInterfaceMap(typeof(ITriggerHandler));
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name != nameof(ITriggerHandler.OnTriggerStay)) continue;
            var code = map.TargetMethods[i].GetMethodBody()?.GetILAsByteArray();
            // a return, after nothing but no-ops
            const byte Nop = 0x00, Ret = 0x2A;
            return code is { Length: > 0 } && code[^1] == Ret && code.AsSpan(0, code.Length - 1).IndexOfAnyExcept(Nop) < 0;
        }
        return false;
    });

    // the contact kinds an object is asked for often; any other kind is always looked up
    private static class Kind<T> where T : class
    {
        internal static readonly int Bit = typeof(T) == typeof(ITriggerHandler) ? TriggerBit : typeof(T) == typeof(ICollisionHandler) ? CollisionBit : 0;
    }

    // a handler can raise contacts of its own, so each delivery takes a list of its own
    private static class Handlers<T> where T : class
    {
        internal static readonly SpareLists<T> Lists = new();
    }

    private static long Key(Proxy a, Proxy b) => Key(a.sequence, b.sequence);

    private static long Key(long a, long b) => a < b ? (a << 32) | (uint)b : (b << 32) | (uint)a;

    private static void RaiseTriggers()
    {
        var pass = ++_triggerPass;
        (_found, _lastFound) = (_lastFound, _found);
        (_holders, _lastHolders) = (_lastHolders, _holders);
        _found.Clear();
        _holders.Clear();
        _exits.Clear();
        _calls.Clear();
        var version = ReceiversVersion;
        var grid = world.Grid;
        var since = grid.BeginTriggerPass();
        // Every pair has a trigger and a moving side. A crowd has far fewer triggers than moving
        // colliders, so the search starts from the triggers; the overlap is asked from the moving side.
        var triggers = CollectionsMarshal.AsSpan(Triggers);
        for (var k = 0; k < triggers.Length; k++)
        {
            // the next triggers' colliders and proxies were last read a step ago: asked for ahead
            if (k + 2 < triggers.Length) Collider.AskTrigger(triggers[k + 2]);
            if (k + 1 < triggers.Length) Proxy.AskTrigger(triggers[k + 1].filed);
            var t = triggers[k];
            var tp = t.proxy;
            if (!tp.isTrigger || !tp.InWorld) continue;
            Scratch.Clear();
            ScratchSlots.Clear();
            var moving = t.inMoving;
            // a standing trigger only ever pairs with moving colliders
            world.GatherForTriggers(tp.bounds, CollisionMask(tp.layer) & ~tp.excludeLayers, !moving, tp, Scratch, ScratchSlots);
            var from = _found.Count;
            // the candidates filed in the cells are read from the grid's copies, their proxies only for the shape
            var held = world.Held;
            var staysHeard = (ReceiversOf(t) & StayBit) != 0;
            var last = t.pairsPass == pass - 1 ? CollectionsMarshal.AsSpan(_lastFound).Slice(t.pairsAt, t.pairsCount) : default;
            var unfiled = 0;
            var mark = last.Length > 0 ? Mark(last, held, out unfiled) : 0;
            if (_met.Length < last.Length) _met = new bool[2 * last.Length];
            var met = _met.AsSpan(0, last.Length);
            met.Clear();
            // a pair of the last pass whose sides have both kept their shapes since still overlaps: its shapes are not read again
            var still = tp.movedAt < since;
            var sequence = tp.sequence;
            var slots = CollectionsMarshal.AsSpan(ScratchSlots);
            for (var i = 0; i < slots.Length; i++)
            {
                // the copies and shapes were written a step ago and have left the cache: asked for ahead
                if (i + CopyAhead < slots.Length) Prefetch.Lines(ref held[slots[i + CopyAhead]]);
                if (i + ShapeAhead < slots.Length) Proxy.AskShape(held[slots[i + ShapeAhead]].proxy);
                var slot = slots[i];
                ref var h = ref held[slot];
                if (!Admits(tp, moving, h.sequence, h.excludeLayers, h.isTrigger, h.moving, h.body)) continue;
                var how = How(moving, h.moving);
                var at = mark != 0 && h.pairedMark == mark ? h.pairedAt : -1;
                var kept = still && at >= 0 && last[at].how == how && grid.MovedAt(slot) < since;
                if (!kept && !Overlap(tp, how, in h.proxy.shape)) continue;
                if (h.receiversAt != version)
                {
                    h.receivers = ReceiversOf(Unsafe.As<Collider>(h.owner!));
                    h.receiversAt = version;
                }
                if (at < 0 && unfiled > 0) at = IndexOf(last, h.sequence);
                // a stay neither side hears is passed over unless what they hear changes before it comes
                Found(t, sequence, at, met, new FoundPair(h.sequence, Unsafe.As<Collider>(h.owner!), !staysHeard && (h.receivers & StayBit) == 0, slot, how));
            }
            // only colliders put shapes in this world: no cast walking the collider's kinds for each candidate
            foreach (var q in CollectionsMarshal.AsSpan(Scratch))
            {
                var qMoving = Unsafe.As<Collider>(q.owner!).inMoving;
                if (Admits(tp, moving, q.sequence, q.excludeLayers, q.isTrigger, qMoving, q.body) && Overlap(tp, How(moving, qMoving), in q.shape))
                    Found(t, sequence, IndexOf(last, q.sequence), met, new FoundPair(q.sequence, Unsafe.As<Collider>(q.owner!), false, -1, How(moving, qMoving)));
            }
            // what the trigger held and did not find again exited
            for (var i = 0; i < last.Length; i++)
                if (!met[i]) Listed(_exits, t, sequence, in last[i], TriggerCall.Exit);
            t.pairsPass = pass;
            t.pairsAt = from;
            t.pairsCount = _found.Count - from;
            if (t.pairsCount > 0) _holders.Add(t);
        }
        // a trigger that found nothing this pass, or was not looked at, lets go of every pair it held
        foreach (var t in _lastHolders)
            if (t.pairsPass == pass - 1) Let(t, pass);
        DeliverTriggers(version);
    }

    private const int CopyAhead = 8, ShapeAhead = 4;

    /// <summary>
    /// Lists a pair trigger t found this pass: one it held the pass before (at, its place among those, or
    /// -1) stayed, any other entered. The calls are sorted by key as they are delivered, so the pairs are
    /// taken in the order they were gathered.
    /// </summary>
    private static void Found(Collider t, long sequence, int at, Span<bool> met, FoundPair f)
    {
        if (at >= 0)
        {
            met[at] = true;
            // a quiet stay is listed only if a handler changes what someone hears (see QuietStays)
            if (f.quiet) f.stayed = true;
            else Listed(_calls, t, sequence, in f, TriggerCall.Stay);
        }
        else Listed(_calls, t, sequence, in f, TriggerCall.Enter);
        _found.Add(f);
    }

    /// <summary>Where the other side was among a trigger's pairs of the last pass, or -1.</summary>
    private static int IndexOf(ReadOnlySpan<FoundPair> last, long other)
    {
        for (var i = 0; i < last.Length; i++)
            if (last[i].other == other) return i;
        return -1;
    }

    // which of the last pass's pairs of the trigger being looked at were found again
    private static bool[] _met = new bool[GatherRoom];

    /// <summary>This pass's quiet stays, sorted, for a pass in which a handler changed what someone hears.</summary>
    private static TriggerCalls QuietStays()
    {
        _quietStays.Clear();
        foreach (var t in _holders)
        {
            var sequence = t.proxy.sequence;
            foreach (ref readonly var f in CollectionsMarshal.AsSpan(_found).Slice(t.pairsAt, t.pairsCount))
                if (f.stayed) Listed(_quietStays, t, sequence, in f, TriggerCall.Stay);
        }
        _quietStays.Sort();
        return _quietStays;
    }

    /// <summary>Every pair the trigger held the pass before exits.</summary>
    private static void Let(Collider t, int pass)
    {
        foreach (ref readonly var f in CollectionsMarshal.AsSpan(_lastFound).Slice(t.pairsAt, t.pairsCount))
            Listed(_exits, t, t.proxy.sequence, in f, TriggerCall.Exit);
        t.pairsPass = pass;
        t.pairsCount = 0;
    }

    private static void Listed(TriggerCalls to, Collider t, long sequence, in FoundPair f, TriggerCall call) =>
        to.Add(Key(sequence, f.other), sequence < f.other ? (t, f.with) : (f.with, t), call, f.quiet);

    /// <summary>
    /// Every exit first, then what entered or stayed, each in the order of the pairs' keys. A pair can
    /// pass from one trigger to another (the one that found it stopped being a trigger, or a trigger made
    /// earlier began to be one): its exit and enter are one stay.
    /// </summary>
    private static void DeliverTriggers(long version)
    {
        _exits.Sort();
        _calls.Sort();
        var exitKeys = _exits.SortedKeys;
        var callKeys = _calls.SortedKeys;
        var calls = _calls.Calls;
        var callOrder = _calls.Order;
        for (int i = 0, j = 0; i < exitKeys.Length; i++)
        {
            while (j < callKeys.Length && callKeys[j] < exitKeys[i]) j++;
            if (j < callKeys.Length && callKeys[j] == exitKeys[i])
            {
                calls[callOrder[j]].call = TriggerCall.Stay;
                continue;
            }
            var (a, b) = _exits.Calls[_exits.Order[i]].pair;
            if (a) DeliverTrigger(a, TriggerCall.Exit, b);
            if (b) DeliverTrigger(b, TriggerCall.Exit, a);
        }
        // the quiet stays are sorted into the walk only once a handler changed what someone hears
        TriggerCalls? quiet = null;
        var q = 0;
        var lastKey = long.MinValue;
        for (var j = 0; j <= callKeys.Length; j++)
        {
            var key = j < callKeys.Length ? callKeys[j] : long.MaxValue;
            if (ReceiversVersion != version)
            {
                if (quiet == null)
                {
                    quiet = QuietStays();
                    while (q < quiet.Count && quiet.SortedKeys[q] < lastKey) q++;
                }
                for (; q < quiet.Count && quiet.SortedKeys[q] < key; q++)
                {
                    var (qa, qb) = quiet.Calls[quiet.Order[q]].pair;
                    if (qa) DeliverTrigger(qa, TriggerCall.Stay, qb);
                    if (qb) DeliverTrigger(qb, TriggerCall.Stay, qa);
                }
            }
            if (j == callKeys.Length) break;
            lastKey = key;
            ref var c = ref calls[callOrder[j]];
            // a pair that passed to another trigger and stays is quiet as the trigger that found it says
            if (c.call == TriggerCall.Stay && c.quiet && ReceiversVersion == version) continue;
            var (a, b) = c.pair;
            if (a) DeliverTrigger(a, c.call, b);
            if (b) DeliverTrigger(b, c.call, a);
        }
    }

    /// <summary>Whether trigger tp and a candidate it gathered may make a pair, their shapes aside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Admits(Proxy tp, bool moving, long qSequence, int qExclude, bool qTrigger, bool qMoving, BodyState? qBody)
    {
        if (((qExclude >> (tp.layer & 31)) & 1) != 0) return false;
        // two triggers find each other: the pair is taken from the one made first, so it is listed once
        if (qTrigger && qSequence < tp.sequence) return false;
        if (!moving && !qMoving) return false;
        return tp.body == null || qBody != tp.body;
    }

    // which sides move: the overlap is asked from a moving side, and each way rounds in its own way
    private static int How(bool moving, bool qMoving) => (moving ? 1 : 0) | (qMoving ? 2 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlap(Proxy tp, int how, in Shape qShape) =>
        ((how & 1) != 0 && Intersect.Overlaps(tp.shape, qShape)) || ((how & 2) != 0 && Intersect.Overlaps(qShape, tp.shape));

    /// <summary>
    /// Marks the candidates that paired with a trigger in the last pass with where each pair lies among
    /// those; the mark is returned, and how many pairs could not be marked (found again by their other side).
    /// </summary>
    private static int Mark(ReadOnlySpan<FoundPair> last, BroadPhase.Held[] held, out int unfiled)
    {
        // never 0, which marks nothing
        var mark = ++_marks == 0 ? ++_marks : _marks;
        unfiled = 0;
        for (var i = 0; i < last.Length; i++)
        {
            var slot = last[i].slot;
            // the slot may have been given to another proxy since
            if (slot >= 0 && held[slot].sequence == last[i].other)
            {
                held[slot].pairedMark = mark;
                held[slot].pairedAt = i;
            }
            else unfiled++;
        }
        return mark;
    }

    private static int _marks;

    private static int _receiversStamp = 1;

    /// <summary>
    /// Moves on whenever what some collider's handlers hear may have changed: a contact handler came or went
    /// anywhere, or a collider was switched on or off or changed its body. Never 0.
    /// </summary>
    private static long ReceiversVersion => ((long)SceneObject.handlersEpoch << 32) | (uint)_receiversStamp;

    internal static void ReceiversChanged() => _receiversStamp++;

    private enum TriggerCall { Enter, Stay, Exit }

    // a crowd's triggers make thousands of these a step: a plain call on the handler, not a generic
    // delegate whose handler kind is looked up at run time on every event
    private static void DeliverTrigger(Collider self, TriggerCall call, Collider other)
    {
        // A side where no handler on its object or its body's hears this call is passed over without
        // reading either: the kinds they hear are kept on the collider until a contact handler comes or goes
        // somewhere or its body changes. A crowd's hit boxes hear nothing, and the trigger they stay in
        // only hears a contact begin.
        if ((ReceiversOf(self) & (call == TriggerCall.Stay ? StayBit : TriggerBit)) == 0) return;
        InvokeTrigger(self.sceneObject, call, other);
        var body = self.attachedRigidBody;
        if (body != null && body.sceneObject != self.sceneObject) InvokeTrigger(body.sceneObject, call, other);
    }

    private static int ReceiversOf(Collider c)
    {
        var epoch = SceneObject.handlersEpoch;
        if (c.receiversEpoch != epoch)
        {
            c.receiversEpoch = epoch;
            c.receiverKinds = ReceiverKinds(c);
        }
        return c.receiverKinds;
    }

    private static int ReceiverKinds(Collider c)
    {
        var kinds = c.sceneObject.HandlerKinds(KindOf);
        var body = c.attachedRigidBody;
        if (body != null && body.sceneObject != c.sceneObject) kinds |= body.sceneObject.HandlerKinds(KindOf);
        return kinds;
    }

    private static void InvokeTrigger(SceneObject target, TriggerCall call, Collider other)
    {
        if (target == null || !target.activeInHierarchy) return;
        if ((target.HandlerKinds(KindOf) & (call == TriggerCall.Stay ? StayBit : TriggerBit)) == 0) return;
        // the array held is as it was when the delivery began, as a list taken for it would be
        foreach (var c in target.Handlers(KindOf))
        {
            if (c is not ITriggerHandler h || !c.isActiveAndEnabled) continue;
            try
            {
                if (call == TriggerCall.Stay) h.OnTriggerStay(other);
                else if (call == TriggerCall.Enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e) { Runtime.ReportException(e, c, nameof(ITriggerHandler)); }
        }
    }

    /// <summary>What a trigger found a pass: the other side and its creation order, whether neither side hears its stays, where it was filed.</summary>
    private struct FoundPair(long other, Collider with, bool quiet, int slot, int how)
    {
        public readonly long other = other;
        public readonly Collider with = with;
        public readonly bool quiet = quiet;
        /// <summary>Where the grid filed the other side, or -1, and which sides moved (see <see cref="How"/>).</summary>
        public readonly int slot = slot, how = how;
        /// <summary>Found the pass before as well: a quiet stay, not delivered unless what is heard changes.</summary>
        public bool stayed;
    }

    /// <summary>
    /// This pass's and the last pass's pairs, each trigger's together in the order they were gathered (see
    /// <see cref="Collider.pairsAt"/>), and the triggers that hold some.
    /// </summary>
    private static List<FoundPair> _found = new(PairRoom), _lastFound = new(PairRoom);
    private static List<Collider> _holders = new(), _lastHolders = new();
    private static int _triggerPass;
    // what a pass delivers: a crowd's thousand pairs a step are mostly quiet stays, which are not sorted
    private static readonly TriggerCalls _exits = new(), _calls = new(), _quietStays = new();

    private static readonly KeySort PairSort = new(PairRoom);

    /// <summary>Trigger calls to deliver, sorted by their pairs' keys.</summary>
    private sealed class TriggerCalls
    {
        internal struct Call
        {
            public (Collider a, Collider b) pair;
            public TriggerCall call;
            public bool quiet;
        }

        private readonly List<long> _keys = new(PairRoom);
        private readonly List<int> _order = new(PairRoom);
        private readonly List<Call> _calls = new(PairRoom);

        public int Count => _calls.Count;

        public void Clear()
        {
            _keys.Clear();
            _calls.Clear();
        }

        public void Add(long key, (Collider a, Collider b) pair, TriggerCall call, bool quiet)
        {
            _keys.Add(key);
            _calls.Add(new Call { pair = pair, call = call, quiet = quiet });
        }

        /// <summary>Puts the keys in order and beside each where its call is (<see cref="Order"/>).</summary>
        public void Sort()
        {
            _order.Clear();
            for (var i = 0; i < _keys.Count; i++) _order.Add(i);
            PairSort.Sort(CollectionsMarshal.AsSpan(_keys), CollectionsMarshal.AsSpan(_order));
        }

        public Span<long> SortedKeys => CollectionsMarshal.AsSpan(_keys);
        public Span<int> Order => CollectionsMarshal.AsSpan(_order);
        public Span<Call> Calls => CollectionsMarshal.AsSpan(_calls);
    }

    private static void RaiseCollisions()
    {
        _nextTouching.Clear();
        Enters.Clear();
        foreach (var t in Touches)
        {
            var key = Key(t.a, t.b);
            if (!_nextTouching.Add(key)) continue;
            if (!_touching.Contains(key)) Enters.Add(t);
        }
        (_touching, _nextTouching) = (_nextTouching, _touching);
        foreach (var t in Enters)
        {
            if (t.a.owner is not Collider a || t.b.owner is not Collider b) continue;
            // a handler may raise contacts of its own, so each delivery takes collisions of its own
            var toA = Collisions.TryPop(out var spareA) ? spareA : new Collision();
            var toB = Collisions.TryPop(out var spareB) ? spareB : new Collision();
            if (a) Deliver<ICollisionHandler, Collision>(a, static (h, c) => h.OnCollisionEnter(c), toA.Fill(b, t.point, t.normal, t.relativeVelocity));
            if (b) Deliver<ICollisionHandler, Collision>(b, static (h, c) => h.OnCollisionEnter(c), toB.Fill(a, t.point, -t.normal, -t.relativeVelocity));
            Collisions.Push(toA);
            Collisions.Push(toB);
        }
    }

    private static readonly Stack<Collision> Collisions = new();

    private static void RaiseJointBreaks()
    {
        foreach (var j in Broken)
        {
            if (j.owner is not ConfigurableJoint joint || !joint) continue;
            joint.OnBroken(j.lastForce);
        }
    }
}
