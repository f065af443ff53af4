using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The zombie's animated body: moved by its animation with kinematic bones while it lives, a free
/// ragdoll from the first physics step after its death, and later the corpse goes. Phones, the
/// Windows editor and every online game let it settle, freeze, sink a unit and be destroyed;
/// offline on a desktop it goes once nobody sees it. Only the master's copy lowers the alive
/// count and destroys the zombie; another copy sinks and waits for that destruction.
/// </summary>
public class RagdollControl_Lite : Component, IAnimatorMoveHandler
{
    public const float RemovalDelay = 1f, SettleDelay = 12f;
    /// <summary>Bone visits a settling ragdoll may take before it is frozen anyway.</summary>
    public const int SettleBudget = 500;
    public const float SinkStep = 0.005f;
    /// <summary>201 steps of 0.005: about one unit.</summary>
    public const int SinkSteps = 201;
    public const float KeptInView = 5f, ViewCheckInterval = 2f;
    /// <summary>How many of the hips renderers the view test watches.</summary>
    public const int WatchedRenderers = 3;
    private static readonly Wait ViewCheckWait = Wait.Seconds(ViewCheckInterval), OwnerPollWait = Wait.Seconds(1f),
        RemovalWait = Wait.Seconds(RemovalDelay), SettleWait = Wait.Seconds(SettleDelay);

    public Renderer? ragdollRendererHips;
    public Animator? animController;
    public RigidBody[] rgs = [];
    public NavigationAgent? nm;
    /// <summary>The shape that meets bodies for the living bones, which make no contacts; off once they are a ragdoll.</summary>
    public Collider? standIn;
    public bool shotInHead;
    public bool shotByBullet;
    public bool dead;
    public bool remoteVisible = true;
    public float lastVisibilityReport;

    private Renderer[] _watched = [];
    private SinkRemoval? _removal;

    // the removal's routine is made with the zombie: a head shot's ragdoll starts in a physics step that makes nothing
    protected override void OnCreate() => RepeatingRoutine.Take(ref _removal, this);

    protected override void OnStart()
    {
        nm = GetComponent<NavigationAgent>() ?? GetComponentInChildren<NavigationAgent>();
        if (nm != null)
        {
            nm.updatePosition = true;
            nm.updateRotation = true;
        }
        shotByBullet = shotInHead = dead = false;
        animController = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        rgs = GetComponentsInChildren<RigidBody>();
        foreach (var rb in rgs)
        {
            rb.isKinematic = true;
            rb.useGravity = true;
        }
    }

    /// <summary>The animation moves the body's position; its heading is the brain's.</summary>
    public void OnAnimatorMove()
    {
        if (animController != null) transform.position = animController.rootPosition;
    }

    protected override void OnPhysicsStep()
    {
        shotByBullet = false;
        if (!shotInHead || dead) return;
        SwitchToRagdoll(true, false);
        dead = true;
    }

    public void SwitchToRagdoll(bool state, bool kicked)
    {
        if (!state) return;
        if (animController != null) animController.enabled = false;
        if (nm != null)
        {
            if (nm.isActiveAndEnabled) nm.isStopped = true;
            nm.enabled = false;
        }
        foreach (var rb in rgs)
        {
            if (!rb) continue;
            rb.isKinematic = false;
            rb.useGravity = true;
            rb.makesContacts = true;
        }
        if (standIn != null) standIn.enabled = false;
        if (kicked) return;
        // on a client that waits for the owner's destroy, the sink ends in a frame that makes and destroys nothing
        StartRoutine(SinksAway() ? RepeatingRoutine.Take(ref _removal, this).Begin() : FallbackRemoval());
    }

    /// <summary>The sink removal on phones, in the Windows editor and online; offline on a desktop the view watch.</summary>
    public static bool SinksAway() =>
        Platform.kind is PlatformKind.Android or PlatformKind.IPhone
        || (Platform.isEditor && Platform.kind == PlatformKind.Windows)
        || !NetworkService.offlineMode;

    /// <summary>
    /// After the removal delay and the settle wait, freezes the bones one physics step at a time until all
    /// sleep (or the budget is spent), sinks the body a unit, then removes it as <see cref="Remove"/> does.
    /// </summary>
    private sealed class SinkRemoval : RepeatingRoutine
    {
        private int _state, _budget, _i;
        private bool _allAsleep;
        // the bones of the pass under way: the zombie's own array, held only while the routine runs
        private RigidBody[]? _bones;
        private Transform? _root;
        private NetworkView? _view;

        public SinkRemoval Begin()
        {
            _state = 0;
            _root = null;
            _view = null;
            return this;
        }

        public override bool MoveNext()
        {
            var r = (RagdollControl_Lite)Owner!;
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = RemovalWait;
                    return true;
                case 1:
                    _budget = SettleBudget;
                    _state = 2;
                    Current = SettleWait;
                    return true;
                case 2:
                    // a pass over the bones
                    _allAsleep = true;
                    _bones = r.rgs;
                    _i = 0;
                    _state = 3;
                    goto case 3;
                case 3:
                    if (_i < _bones!.Length)
                    {
                        var rb = _bones[_i++];
                        _budget--;
                        // a frozen bone has settled for good
                        if (rb && (rb.isKinematic || rb.IsSleeping())) rb.isKinematic = true;
                        else if (rb) _allAsleep = false;
                        Current = Wait.PhysicsStep;
                        return true;
                    }
                    if (!(_allAsleep || _budget <= 0 || r.rgs.Length == 0)) goto case 2;
                    foreach (var rb in r.rgs)
                        if (rb) rb.isKinematic = true;
                    _root = r.transform.root;
                    _i = 0;
                    _state = 4;
                    goto case 4;
                case 4:
                    if (_i < SinkSteps)
                    {
                        _root!.position -= Vec3.up * SinkStep;
                        _i++;
                        Current = Wait.PhysicsStep;
                        return true;
                    }
                    _view = r.StartRemoval();
                    if (_view == null) return End();
                    _state = 5;
                    goto case 5;
                case 5:
                    if (_view && !_view!.isMine)
                    {
                        Current = OwnerPollWait;
                        return true;
                    }
                    FinishRemoval(_view);
                    return End();
            }
            return End();
        }

        private bool End()
        {
            _root = null;
            _view = null;
            _bones = null;
            Current = null;
            return false;
        }
    }

    private IEnumerator FallbackRemoval()
    {
        _watched = HipsRenderers();
        var hips = ragdollRendererHips != null ? ragdollRendererHips.sceneObject : null;
        while (hips && !hips!.activeInHierarchy) yield return Wait.NextFrame;
        yield return Wait.Seconds(RemovalDelay);
        lastVisibilityReport = GameTime.realtimeSinceStartup;
        while (AnyWatchedVisible() || remoteVisible)
        {
            if (GameTime.realtimeSinceStartup - lastVisibilityReport > KeptInView) remoteVisible = false;
            for (var i = 0; i < rgs.Length; i++) yield return Wait.PhysicsStep;
            yield return ViewCheckWait;
        }
        yield return Remove();
    }

    /// <summary>
    /// The first three skinned renderers of the hips renderer's group (its parent and that
    /// parent's children): the full skin and the first pieces, so an opened body is watched too.
    /// </summary>
    private Renderer[] HipsRenderers()
    {
        if (ragdollRendererHips == null) return [];
        var group = ragdollRendererHips.transform.parent is { } p ? p.sceneObject : ragdollRendererHips.sceneObject;
        var all = group.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        if (all.Length < WatchedRenderers) Log.Warning($"RagdollControl_Lite on {name}: {all.Length} renderers to watch, {WatchedRenderers} expected");
        var n = Math.Min(WatchedRenderers, all.Length);
        var watched = new Renderer[n];
        for (var i = 0; i < n; i++) watched[i] = all[i];
        return watched;
    }

    private bool AnyWatchedVisible()
    {
        foreach (var r in _watched)
            if (r && r.isVisible) return true;
        return false;
    }

    /// <summary>The master lowers the alive count and destroys the zombie; a copy waits until it is gone, or until it becomes the master.</summary>
    private IEnumerator Remove()
    {
        var view = StartRemoval();
        if (view == null) yield break;
        while (view && !view.isMine) yield return OwnerPollWait;
        FinishRemoval(view);
    }

    /// <summary>Destroys a zombie that is not networked and gives null; otherwise gives its view to remove it through.</summary>
    private NetworkView? StartRemoval()
    {
        var view = transform.root.sceneObject.GetComponent<NetworkView>();
        if (view != null && view.viewId != 0) return view;
        ZSpawner.EnemyRemoved();
        SceneObject.Destroy(transform.root.sceneObject);
        return null;
    }

    private static void FinishRemoval(NetworkView? view)
    {
        if (!view) return;
        ZSpawner.EnemyRemoved();
        NetworkService.Destroy(view!);
    }
}
