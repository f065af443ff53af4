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
    private static readonly Wait ViewCheckWait = Wait.Seconds(ViewCheckInterval), OwnerPollWait = Wait.Seconds(1f);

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
        // the removal's routine is made here, in the frame of the death: on a client that waits for the owner's
        // destroy, the sink ends in a frame that makes and destroys nothing
        StartRoutine(SinksAway() ? SinkRemoval(Remove()) : FallbackRemoval());
    }

    /// <summary>The sink removal on phones, in the Windows editor and online; offline on a desktop the view watch.</summary>
    public static bool SinksAway() =>
        Platform.kind is PlatformKind.Android or PlatformKind.IPhone
        || (Platform.isEditor && Platform.kind == PlatformKind.Windows)
        || !NetworkService.offlineMode;

    private IEnumerator SinkRemoval(IEnumerator removal)
    {
        yield return Wait.Seconds(RemovalDelay);
        var budget = SettleBudget;
        yield return Wait.Seconds(SettleDelay);
        while (true)
        {
            var allAsleep = true;
            foreach (var rb in rgs)
            {
                budget--;
                // a frozen bone has settled for good
                if (rb && (rb.isKinematic || rb.IsSleeping())) rb.isKinematic = true;
                else if (rb) allAsleep = false;
                yield return Wait.PhysicsStep;
            }
            if (allAsleep || budget <= 0 || rgs.Length == 0) break;
        }
        foreach (var rb in rgs)
            if (rb) rb.isKinematic = true;
        var root = transform.root;
        for (var i = 0; i < SinkSteps; i++)
        {
            root.position -= Vec3.up * SinkStep;
            yield return Wait.PhysicsStep;
        }
        // stepped here rather than yielded: a nested routine gets a stack of its own at the end of the sink
        while (removal.MoveNext()) yield return removal.Current;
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
        var view = transform.root.sceneObject.GetComponent<NetworkView>();
        if (view == null || view.viewId == 0)
        {
            ZSpawner.EnemyRemoved();
            SceneObject.Destroy(transform.root.sceneObject);
            yield break;
        }
        while (view && !view.isMine) yield return OwnerPollWait;
        if (!view) yield break;
        ZSpawner.EnemyRemoved();
        NetworkService.Destroy(view);
    }
}
