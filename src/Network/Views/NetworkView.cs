using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// A networked identity on an object: the target of remote calls by name and the carrier of
/// the state streams of its observed components. Scene views get the same id on every client of
/// the same scene; created views get theirs at creation, from the creator's block.
/// </summary>
public sealed class NetworkView : Component
{
    private int _viewId;
    private int _ownerId;
    private int _creatorId;
    private bool _assigned;

    /// <summary>The components whose state this view streams; empty means every observed component on the object.</summary>
    public List<Component> observed = new();

    public int viewId => Pending?.viewId ?? _viewId;
    /// <summary>The owning member, or 0 for an object of the room (scene views and room objects).</summary>
    public int ownerId => Pending is { } p ? p.owner : _ownerId;
    public int creatorId => Pending?.sender ?? _creatorId;
    public bool isSceneView => Protocol.IsSceneViewId(viewId);
    public bool isRoomObject => ownerId == 0;
    public object?[] instantiationData { get; private set; } = [];
    /// <summary>The template the object was created from over the network; null for scene views and local objects.</summary>
    public string? template { get; private set; }

    public NetPlayer? owner => NetworkService.room?.GetPlayer(ownerId);
    /// <summary>Who writes the view's state: its owner, or the master for the room's objects.</summary>
    public int controllerId => NetworkService.ControllerOf(ownerId);

    /// <summary>
    /// Whether this client controls the view: its own objects, the room's when it is the master,
    /// everything offline or outside a room, and any view that was never networked.
    /// </summary>
    public bool isMine => viewId == 0 || NetworkService.Controls(ownerId);

    // while the creation that makes this view runs, its components may already ask who owns it
    private InstantiateInfo? Pending => _assigned ? null : NetworkService.creating;

    internal void Assign(int id, int owner, int creator, object?[] data, string template)
    {
        this.template = template;
        _viewId = id;
        _ownerId = owner;
        _creatorId = creator;
        instantiationData = data;
        _assigned = true;
    }

    internal void AssignScene(int id)
    {
        _viewId = id;
        _ownerId = 0;
        _creatorId = 0;
        _assigned = true;
    }

    protected override void OnCreate()
    {
        if (NetworkService.creating is { } info && NetworkService.ClaimCreation(this, info)) return;
        // scene views are numbered once the whole scene exists
    }

    // looked up as the object starts, so that its first state and its first calls in play build nothing
    protected override void OnStart()
    {
        ObservedComponents();
        var present = Present;
        sceneObject.GetComponents(present);
        RpcDispatcher.KnowCalls(this, present);
        present.Clear();
    }

    private static readonly List<Component> Present = [];

    /// <summary>What a call needs of this object's components, kept by the dispatcher.</summary>
    internal RpcDispatcher.ViewCalls? calls;

    protected override void OnDestroy() => NetworkService.Unregister(this);

    /// <summary>Calls a remote-callable method by name on this view's object on the target clients.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args) => NetworkService.SendRpc(this, method, target, args);

    // calls of up to six arguments: their values go unboxed into a kept array, so a call builds nothing
    public void RPC(string method, RpcTarget target) => NetworkService.SendRpc(this, method, target, CallArgs.Rent(0), 0);

    public void RPC<T1>(string method, RpcTarget target, T1 a)
    {
        var v = CallArgs.Rent(1);
        v[0] = WireValue.Of(a);
        NetworkService.SendRpc(this, method, target, v, 1);
    }

    public void RPC<T1, T2>(string method, RpcTarget target, T1 a, T2 b)
    {
        var v = CallArgs.Rent(2);
        (v[0], v[1]) = (WireValue.Of(a), WireValue.Of(b));
        NetworkService.SendRpc(this, method, target, v, 2);
    }

    public void RPC<T1, T2, T3>(string method, RpcTarget target, T1 a, T2 b, T3 c)
    {
        var v = CallArgs.Rent(3);
        (v[0], v[1], v[2]) = (WireValue.Of(a), WireValue.Of(b), WireValue.Of(c));
        NetworkService.SendRpc(this, method, target, v, 3);
    }

    public void RPC<T1, T2, T3, T4>(string method, RpcTarget target, T1 a, T2 b, T3 c, T4 d)
    {
        var v = CallArgs.Rent(4);
        (v[0], v[1], v[2], v[3]) = (WireValue.Of(a), WireValue.Of(b), WireValue.Of(c), WireValue.Of(d));
        NetworkService.SendRpc(this, method, target, v, 4);
    }

    public void RPC<T1, T2, T3, T4, T5>(string method, RpcTarget target, T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        var v = CallArgs.Rent(5);
        (v[0], v[1], v[2], v[3], v[4]) = (WireValue.Of(a), WireValue.Of(b), WireValue.Of(c), WireValue.Of(d), WireValue.Of(e));
        NetworkService.SendRpc(this, method, target, v, 5);
    }

    public void RPC<T1, T2, T3, T4, T5, T6>(string method, RpcTarget target, T1 a, T2 b, T3 c, T4 d, T5 e, T6 f)
    {
        var v = CallArgs.Rent(6);
        (v[0], v[1], v[2], v[3], v[4], v[5]) = (WireValue.Of(a), WireValue.Of(b), WireValue.Of(c), WireValue.Of(d), WireValue.Of(e), WireValue.Of(f));
        NetworkService.SendRpc(this, method, target, v, 6);
    }

    // looked up at every state sent or read: kept until a component comes, goes or is destroyed, or the
    // list changes; looked up again into the same arrays while they have room, so a component that came or
    // went on the object leaves the next state of the view building nothing
    private INetworkObserved[] _observedKept = [];
    private int _observedCount;
    private Component[] _observedFrom = [];
    private int _observedVersion = -1;

    internal ReadOnlySpan<INetworkObserved> ObservedComponents()
    {
        if (KeptObservedHold()) return _observedKept.AsSpan(0, _observedCount);
        if (_observedFrom.Length != observed.Count) _observedFrom = new Component[observed.Count];
        observed.CopyTo(_observedFrom);
        _observedVersion = sceneObject.componentsVersion;
        var found = FoundObserved;
        found.Clear();
        if (observed.Count == 0) sceneObject.GetComponents(found);
        else
            foreach (var c in observed)
                if (c && c is INetworkObserved o) found.Add(o);
        if (_observedKept.Length < found.Count) _observedKept = new INetworkObserved[found.Count];
        Array.Clear(_observedKept);
        found.CopyTo(_observedKept);
        _observedCount = found.Count;
        found.Clear();
        return _observedKept.AsSpan(0, _observedCount);
    }

    private static readonly List<INetworkObserved> FoundObserved = [];

    private bool KeptObservedHold()
    {
        if (_observedVersion != sceneObject.componentsVersion || _observedFrom.Length != observed.Count) return false;
        for (var i = 0; i < _observedFrom.Length; i++)
            if (!ReferenceEquals(_observedFrom[i], observed[i])) return false;
        for (var i = 0; i < _observedCount; i++)
            if (_observedKept[i] is Component c && !c) return false;
        return true;
    }

    public override string ToString() => $"NetworkView({viewId} on '{(sceneObject ? sceneObject.name : "?")}')";
}
