using System.Collections;
using Quorlin.Engine;

/// <summary>
/// On every copy of a player: walking into loot takes it on this client, zones are reported to the
/// health component after a grace period, and barriers block movement toward the positive side.
/// </summary>
public class LutPickup : Component, ITriggerHandler
{
    public const float ZoneGrace = 5f;
    public const int WatcherSteps = 5;

    public AudioClip? pickupClip;
    public SceneObject? mustClearWarning;
    public AudioSource? aSource;
    public PlayerMovement? pm;
    public bool ignoreZoneLimiter = true;
    public int inTriggerCounter;

    protected override void OnCreate()
    {
        // every trigger the player enters starts a watcher: they are made with the player, enough for
        // the triggers of a crossing that overlap
        for (var i = 0; i < _watchers.Length; i++) RepeatingRoutine.Take(ref _watchers[i], this);
        aSource = GetComponent<AudioSource>();
        if (aSource != null)
        {
            aSource.loop = false;
            aSource.playOnAwake = false;
            aSource.spatialBlend = 0f;
        }
        pm = GetComponentInParent<PlayerMovement>();
        mustClearWarning?.SetActive(false);
        CallAfter(nameof(enableZoneLimiter), ZoneGrace);
    }

    public void enableZoneLimiter() => ignoreZoneLimiter = false;

    private AttackHandler? health => transform.root.sceneObject.GetComponent<AttackHandler>();

    public void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (o.CompareTag("weaponLut")) PickUp(other);
        else if (o.CompareTag("limiterTrig") && !ignoreZoneLimiter)
        {
            if (o.name.Contains("deadzone")) health?.EnterDeadzone();
            else if (o.name.Contains("proximity")) health?.EnterProximity();
        }
        else if (o.name.Contains("barrier")) Block(true);
        StartRoutine(inTriggerWatcher());
    }

    public void OnTriggerStay(Collider other)
    {
        if (other.sceneObject.name.Contains("barrier")) inTriggerCounter = 0;
    }

    public void OnTriggerExit(Collider other)
    {
        var o = other.sceneObject;
        if (o.name.Contains("barrier")) Block(false);
        else if (o.CompareTag("limiterTrig") && !ignoreZoneLimiter)
        {
            if (o.name.Contains("deadzone")) health?.LeftDeadzone();
            else if (o.name.Contains("proximity")) health?.LeftProximity();
        }
    }

    private void PickUp(Collider other)
    {
        var item = other.GetComponent<LutWeapon>();
        if (item == null) return;
        var root = transform.root.sceneObject;
        switch (item.lutType)
        {
            case 0:
                root.GetComponent<WeaponManager>()?.MSG_WeaponPicked(item.weaponName, item.wpNumber);
                break;
            case 1:
                for (var i = 0; i < GunShootingBase.ammoPicked.Length; i++) GunShootingBase.ammoPicked[i]++;
                BroadcastMessage("MSG_AmmoPicked", null, requireReceiver: false);
                break;
            case 2:
                health?.LutMedical(item.lutAmount);
                break;
            case 3:
                health?.LutArmor(item.lutAmount);
                break;
            default:
                return;
        }
        // loot is taken on this client only: every client removes its own item as it sees the touch
        var whole = other.transform.parent;
        SceneObject.Destroy(whole != null ? whole.sceneObject : other.sceneObject);
        if (aSource != null && pickupClip != null) aSource.PlayOneShot(pickupClip);
    }

    private void Block(bool on)
    {
        if (pm != null) pm.horizontalClamp = on ? 0f : 1f;
        mustClearWarning?.SetActive(on);
    }

    /// <summary>A watcher to start: a free one of those this pickup keeps, or a new one while they all run (all running share the counter).</summary>
    public IEnumerator inTriggerWatcher() => RepeatingRoutine.TakeFree(_watchers, this).Begin();

    private Watcher?[] _watchers = new Watcher?[KeptWatchers];
    private const int KeptWatchers = 3;

    /// <summary>Counts tenths of a second up to <see cref="WatcherSteps"/>, then frees the clamp; a barrier's stay starts the count again.</summary>
    private sealed class Watcher : RepeatingRoutine
    {
        private bool _waited;

        public Watcher Begin()
        {
            _waited = false;
            return this;
        }

        public override bool MoveNext()
        {
            var p = (LutPickup)Owner!;
            if (_waited) p.inTriggerCounter++;
            if (p.inTriggerCounter < WatcherSteps)
            {
                _waited = true;
                Current = Wait.Seconds(0.1f);
                return true;
            }
            p.Block(false);
            p.inTriggerCounter = 0;
            Current = null;
            return false;
        }
    }
}
