using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quorlin.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's
/// place in the hierarchy. World values are kept from the last read until a write on this
/// transform or above it marks them stale; a stale transform's whole subtree is stale.
/// </summary>
public sealed class Transform : IEnumerable<Transform>
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.identity;
    private Vec3 _localScale = Vec3.one;
    private Transform? _parent;
    // the children in their order, held here rather than in a list object: marking a subtree stale reads each
    // transform's children, and a list put one more cold object between a transform and them
    private Transform[] _children = [];
    private int _childCount;

    // the world pose: where the local axes (scaled) point, the origin, the rotation and the lossy scale
    private bool _stale = true;
    private Vec3 _axisX, _axisY, _axisZ, _worldPosition, _worldScale;
    private Quat _worldRotation;
    private int _worldVersion;

    internal Transform(SceneObject owner)
    {
        sceneObject = owner;
        StampPose();
    }

    public SceneObject sceneObject { get; }

    /// <summary>Transforms with colliders or bodies whose world pose went stale (or whose layer changed) since physics last looked, each once.</summary>
    internal static readonly List<Transform> Changed = [];
    private bool _queued;
    /// <summary>The enabled colliders on this object, so a moved subtree finds them without scanning components.</summary>
    internal FirstAndRest<Collider> colliders;
    /// <summary>The enabled rigid bodies on this object, found the same way.</summary>
    internal FirstAndRest<RigidBody> bodies;

    internal void AddCollider(Collider c)
    {
        colliders.Add(c);
        PhysicsCame();
    }

    internal void RemoveCollider(Collider c)
    {
        if (colliders.Remove(c)) PhysicsWent();
    }

    internal void AddBody(RigidBody b)
    {
        bodies.Add(b);
        PhysicsCame();
    }

    internal void RemoveBody(RigidBody b)
    {
        if (bodies.Remove(b)) PhysicsWent();
    }

    // kept here so marking a subtree stale reads nothing but the transforms
    private bool _physicsHere;
    // the transforms holding physics: room on the changed list for all of them, made as they come, so a
    // pile that wakes and moves as one does not grow it in a frame that makes nothing
    private static int _withPhysics;

    private void PhysicsCame()
    {
        if (_physicsHere) return;
        _physicsHere = true;
        Changed.EnsureCapacity(++_withPhysics);
    }

    // each list's first item is there while it holds any
    private void PhysicsWent()
    {
        if (colliders.first is not null || bodies.first is not null) return;
        _physicsHere = false;
        _withPhysics--;
    }

    // Bodies at or below whose simulated pose may differ from a fresh read of their transforms (dynamic
    // ones, and kinematic ones not pulled since they were dynamic): a fresh read would replace it, so a
    // held value written again above them still reaches them.
    private int _loosePoses;

    internal void LoosePoses(int delta)
    {
        for (var t = this; t is not null; t = t._parent) t._loosePoses += delta;
    }

    // Children worked out since the last marking, at least as many as are fresh (a child stale on its own
    // and worked out again counts twice): a marking stops after that many fresh ones, so a skeleton's
    // sockets and sensors nobody reads, and the children past the last one read, are not read again.
    // One byte keeps the transform as small as it was; a full count means "walk them all".
    private byte _freshBelow;
    private const byte FreshUncounted = byte.MaxValue;

    // A transform already stale has its whole subtree stale, so the walk stops there; physics hears
    // of every transform that holds shapes or bodies as it goes stale.
    private void MarkStale()
    {
        _stale = true;
        if (_physicsHere) QueueChange();
        int fresh = _freshBelow;
        if (fresh == 0) return;
        if (fresh == FreshUncounted) fresh = int.MaxValue;
        _freshBelow = 0;
        foreach (var c in _children.AsSpan(0, _childCount))
        {
            if (c._stale) continue;
            // most of a skeleton's transforms end a chain or hold only stale children: those are marked without a call
            if (c._freshBelow != 0) c.MarkStale();
            else
            {
                c._stale = true;
                if (c._physicsHere) c.QueueChange();
            }
            if (--fresh == 0) break;
        }
    }

    // the parent is brought up to date first, so each transform of a chain is worked out once
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Resolve()
    {
        if (_stale) Recompute();
    }

    private void Recompute()
    {
        var q = _localRotation;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z, xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z, wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        var ax = new Vec3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy)) * _localScale.x;
        var ay = new Vec3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx)) * _localScale.y;
        var az = new Vec3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy)) * _localScale.z;
        // a pose that moved shows it in its position nearly always: only one that did not is compared whole
        var was = _worldPosition;
        if (_parent is not { } p)
        {
            _worldPosition = _localPosition;
            if (_worldVersion != 0 && Held(was, _worldPosition))
            {
                Settle(ax, ay, az, _localRotation, _localScale);
                return;
            }
            (_axisX, _axisY, _axisZ) = (ax, ay, az);
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            p.Resolve();
            if (p._freshBelow != FreshUncounted) p._freshBelow++;
            // the parent's axes a lane per component: each lane sums what Linear sums, in its order, so the bits agree
            var px = Load(ref p._axisX);
            var py = Load(ref p._axisY);
            var pz = Load(ref p._axisZ);
            Store(ref _worldPosition, Lin(px, py, pz, _localPosition) + Load(ref p._worldPosition));
            var tx = Lin(px, py, pz, ax);
            var ty = Lin(px, py, pz, ay);
            var tz = Lin(px, py, pz, az);
            if (_worldVersion != 0 && Held(was, _worldPosition))
            {
                Settle(ToVec3(tx), ToVec3(ty), ToVec3(tz), p._worldRotation * _localRotation, Vec3.Scale(p._worldScale, _localScale));
                return;
            }
            Store(ref _axisX, tx);
            Store(ref _axisY, ty);
            Store(ref _axisZ, tz);
            _worldRotation = p._worldRotation * _localRotation;
            _worldScale = Vec3.Scale(p._worldScale, _localScale);
        }
        _stale = false;
        _worldVersion++;
    }

    // Worked out again to the very bits it held (a root turned away and back within a frame), the pose keeps
    // its version, so the shapes, bodies and boxes that took it are not worked out again; unless some body
    // of the tree keeps a pose of its own, which a fresh read of its transform replaces. The arguments are
    // passed by reference: copies would keep the common path's sums out of registers.
    private void Settle(in Vec3 ax, in Vec3 ay, in Vec3 az, in Quat turn, in Vec3 scale)
    {
        var moved = !Held(turn, _worldRotation) || !Held(ax, _axisX) || !Held(ay, _axisY) || !Held(az, _axisZ) || !Held(scale, _worldScale)
            || root._loosePoses != 0;
        (_axisX, _axisY, _axisZ) = (ax, ay, az);
        _worldRotation = turn;
        _worldScale = scale;
        _stale = false;
        if (moved) _worldVersion++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vec3 Linear(Vec3 v) => _axisX * v.x + _axisY * v.y + _axisZ * v.z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Lin(Vector128<float> x, Vector128<float> y, Vector128<float> z, in Vec3 v) =>
        x * Vector128.Create(v.x) + y * Vector128.Create(v.y) + z * Vector128.Create(v.z);

    // A vector field read as its twelve bytes only: the runtime lays out a class's fields as it likes, so the
    // four bytes after one need not belong to the transform. x and y come in as one scalar load, z is put in
    // its lane: a vector joined from halves was built on the stack and read back wider, waiting on the writes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(ref Vec3 v) =>
        Vector128.CreateScalar(Unsafe.ReadUnaligned<double>(ref Unsafe.As<Vec3, byte>(ref v))).AsSingle().WithElement(2, v.z);

    // written as its three floats only, so the field after it keeps its bits
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref Vec3 to, Vector128<float> v)
    {
        Unsafe.WriteUnaligned(ref Unsafe.As<Vec3, byte>(ref to), v.AsDouble().ToScalar());
        to.z = v.GetElement(2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vec3 ToVec3(Vector128<float> v) => new(v.GetElement(0), v.GetElement(1), v.GetElement(2));

    // A write of the value already held moves nothing a reader of the stamps would see; one of the very
    // bits held leaves the world poses below as they are (an animator writes still bones every frame),
    // unless some body of the tree keeps a pose of its own.
    private void Bump(bool same = false, bool held = false)
    {
        if (!_stale && !(held && root._loosePoses == 0)) MarkStale();
        if (!same && poseStamp != SceneStamps.now) StampPose();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Held(in Vec3 a, in Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Held(in Quat a, in Quat b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z)
        && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    /// <summary>The <see cref="SceneStamps"/> stamp of the last change to this pose, parent, name or activity: all below moved with it.</summary>
    public int poseStamp { get; private set; }
    /// <summary>The stamp of the last change to what this object's own components draw, or to its list of children.</summary>
    public int ownStamp { get; private set; }
    /// <summary>The latest stamp on this transform or any below it: a reader skips a subtree whose stamp it has seen.</summary>
    public int belowStamp { get; private set; }

    internal void StampPose()
    {
        poseStamp = SceneStamps.now;
        StampBelow();
    }

    internal void StampOwn()
    {
        ownStamp = SceneStamps.now;
        StampBelow();
    }

    // a transform stamped with the current stamp has every transform above it stamped as well
    private void StampBelow()
    {
        var now = SceneStamps.now;
        for (var t = this; t is not null && t.belowStamp != now; t = t._parent) t.belowStamp = now;
    }

    /// <summary>Puts this transform on the changed list (also for a layer change, which moves no pose).</summary>
    internal void QueueChange()
    {
        if (_queued) return;
        _queued = true;
        Changed.Add(this);
    }

    /// <summary>Off the changed list: the next write puts it back.</summary>
    internal void Dequeue() => _queued = false;

    /// <summary>
    /// Changes whenever the world pose changed: it is renewed each time a stale pose is worked out again
    /// to other bits (or in a tree holding a body with a pose of its own), and any write on the chain
    /// above makes this one stale.
    /// </summary>
    public int HierarchyVersion()
    {
        Resolve();
        return _worldVersion;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _childCount;

    public Transform GetChild(int index) => (uint)index < (uint)_childCount ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int GetSiblingIndex() => _parent is null ? sceneObject.RootIndex() : _parent.IndexOfChild(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.RemoveChild(this);
        _parent.InsertChild(Maths.Clamp(index, 0, _parent._childCount), this);
        _parent.StampOwn();
    }

    private int IndexOfChild(Transform t) => Array.IndexOf(_children, t, 0, _childCount);

    private void RemoveChild(Transform t)
    {
        var at = IndexOfChild(t);
        if (at < 0) return;
        _childCount--;
        Array.Copy(_children, at + 1, _children, at, _childCount - at);
        _children[_childCount] = null!;
    }

    private void InsertChild(int at, Transform t)
    {
        if (_childCount == _children.Length) ReserveChildren(_childCount == 0 ? 4 : 2 * _childCount);
        Array.Copy(_children, at, _children, at + 1, _childCount - at);
        _children[at] = t;
        _childCount++;
    }

    /// <summary>Room for this many children, so a tree built at its final size makes no smaller arrays first.</summary>
    internal void ReserveChildren(int capacity)
    {
        if (capacity <= _children.Length) return;
        var room = new Transform[capacity];
        Array.Copy(_children, room, _childCount);
        _children = room;
    }

    /// <summary>A direct child by name, or a descendant by a path such as "a/b".</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children.AsSpan(0, t._childCount))
            {
                if (c.sceneObject.name == part && !c.sceneObject.IsDestroyed) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot parent {sceneObject.name} under its own descendant {newParent.sceneObject.name}");
            return;
        }
        var pos = position;
        var rot = rotation;
        var wasActive = sceneObject.activeInHierarchy;
        if (_parent is not null)
        {
            _parent.RemoveChild(this);
            _parent.StampOwn();
            if (_loosePoses != 0) _parent.LoosePoses(-_loosePoses);
        }
        else sceneObject.DetachRoot();
        _parent = newParent;
        if (newParent is not null)
        {
            newParent.InsertChild(newParent._childCount, this);
            newParent.StampOwn();
            if (_loosePoses != 0) newParent.LoosePoses(_loosePoses);
        }
        else sceneObject.AttachRoot();
        if (worldPositionStays)
        {
            rotation = rot;
            position = pos;
        }
        Bump();
        StampPose();
        sceneObject.ParentChanged(wasActive);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) return;
        _parent.RemoveChild(this);
        _parent.StampOwn();
        if (_loosePoses != 0) _parent.LoosePoses(-_loosePoses);
    }

    // a struct, not an interface, so a walk of the children builds no enumerator
    internal ChildList Children => new(this);

    /// <summary>The children as the engine walks them, in order.</summary>
    internal readonly struct ChildList(Transform owner) : IReadOnlyList<Transform>
    {
        public int Count => owner._childCount;
        public Transform this[int index] => owner.GetChild(index);
        public Enumerator GetEnumerator() => new(owner);
        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => owner.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => owner.GetEnumerator();
    }

    // not a span's enumerator: a walk that yields as it goes keeps it across its steps
    internal struct Enumerator(Transform owner)
    {
        private int _at = -1;
        public readonly Transform Current => owner._children[_at];
        public bool MoveNext() => ++_at < owner._childCount;
    }

    // The setters hand their value on a float at a time: a vector or turn handed over whole, by value or as
    // a copy to refer to, goes through memory a float at a time and is read back wider, waiting on the writes.
    public Vec3 localPosition
    {
        get => _localPosition;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => SetLocalPosition(value.x, value.y, value.z);
    }

    private void SetLocalPosition(float x, float y, float z)
    {
        var value = new Vec3(x, y, z);
        var same = _localPosition.Equals(value);
        var held = same && Held(_localPosition, value);
        _localPosition = value;
        Bump(same, held);
    }

    public Quat localRotation
    {
        get => _localRotation;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => SetLocalRotation(value.x, value.y, value.z, value.w);
    }

    private void SetLocalRotation(float x, float y, float z, float w)
    {
        var q = new Quat(x, y, z, w).normalized;
        var same = _localRotation.Equals(q);
        var held = same && Held(_localRotation, q);
        _localRotation = q;
        Bump(same, held);
    }

    public Vec3 localScale
    {
        get => _localScale;
        set
        {
            var same = _localScale.Equals(value);
            var held = same && Held(_localScale, value);
            _localScale = value;
            Bump(same, held);
        }
    }

    public Vec3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quat.Euler(value);
    }

    public Vec3 position
    {
        get
        {
            Resolve();
            return _worldPosition;
        }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => SetPosition(value.x, value.y, value.z);
    }

    private void SetPosition(float x, float y, float z)
    {
        if (_parent is null) SetLocalPosition(x, y, z);
        else
        {
            _parent.InverseTransformPoint(new Vec3(x, y, z), out var local);
            SetLocalPosition(local.x, local.y, local.z);
        }
    }

    public Quat rotation
    {
        get
        {
            Resolve();
            return _worldRotation;
        }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => SetRotation(value.x, value.y, value.z, value.w);
    }

    private void SetRotation(float x, float y, float z, float w)
    {
        if (_parent is null) SetLocalRotation(x, y, z, w);
        else
        {
            var q = Quat.Inverse(_parent.rotation) * new Quat(x, y, z, w);
            SetLocalRotation(q.x, q.y, q.z, q.w);
        }
    }

    public Vec3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quat.Euler(value);
    }

    public Vec3 lossyScale
    {
        get
        {
            Resolve();
            return _worldScale;
        }
    }

    public Vec3 forward
    {
        get => rotation * Vec3.forward;
        set => rotation = Quat.LookRotation(value, Vec3.up);
    }

    public Vec3 right => rotation * Vec3.right;
    public Vec3 up => rotation * Vec3.up;

    public void SetPositionAndRotation(Vec3 pos, Quat rot)
    {
        rotation = rot;
        position = pos;
    }

    public Vec3 TransformPoint(Vec3 p)
    {
        Resolve();
        return Linear(p) + _worldPosition;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec3 InverseTransformPoint(Vec3 p)
    {
        InverseTransformPoint(p, out var local);
        return local;
    }

    // answered through memory the caller reads a float at a time: a vector returned is packed through it
    internal void InverseTransformPoint(in Vec3 p, out Vec3 local)
    {
        var inParent = p;
        _parent?.InverseTransformPoint(p, out inParent);
        var unrotated = Quat.Inverse(_localRotation) * (inParent - _localPosition);
        local = new Vec3(SafeDiv(unrotated.x, _localScale.x), SafeDiv(unrotated.y, _localScale.y), SafeDiv(unrotated.z, _localScale.z));
    }

    public Vec3 TransformDirection(Vec3 d) => rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(rotation) * d;
    public Vec3 TransformVector(Vec3 v)
    {
        Resolve();
        return Linear(v);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vec3 delta, bool worldSpace = true) =>
        position += worldSpace ? delta : rotation * delta;

    /// <summary>Turns by Euler angles about the object's own axes, or the world's.</summary>
    public void Rotate(Vec3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        rotation = worldSpace ? q * rotation : rotation * q;
    }

    public void Rotate(Vec3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(degrees, worldSpace ? axis : rotation * axis);
        rotation = q * rotation;
    }

    public void LookAt(Vec3 target, Vec3 worldUp)
    {
        var dir = target - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Vec3 target) => LookAt(target, Vec3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vec3.up);

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.AsSpan(0, _childCount).ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"Transform({sceneObject.name})";
}

/// <summary>
/// A short list in its order, its first item held apart: a bone holds one body and one collider, and
/// the flush reads them without a list of its own for each.
/// </summary>
internal struct FirstAndRest<T> where T : class
{
    public T? first;
    public List<T>? rest;

    public void Add(T item)
    {
        if (first is null) first = item;
        else (rest ??= new List<T>(1)).Add(item);
    }

    public bool Remove(T item)
    {
        if (!ReferenceEquals(first, item)) return rest != null && rest.Remove(item);
        if (rest is { Count: > 0 })
        {
            first = rest[0];
            rest.RemoveAt(0);
        }
        else first = null;
        return true;
    }
}
