using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// An explosive: the thrown grenade (one networked copy per client, each bursting on its own clock)
/// or a cluster-bomb bomblet (a local object). It bursts once, then hands every collider its sphere
/// finds, one per physics step, to the damage operation of the collider's root.
/// </summary>
public class GrenadeExplosion : Component, INetworkObserved, ICollisionHandler
{
    public const string WrongOwner = "Grenade WRONG owner ID!";
    public const float TimedDelay = 3f;
    public const float RemoveDelay = 3f;
    public const float EffectLife = 6f;

    public SceneObject? particleSfx;
    public AudioSource? soundSfx;
    public int lm = Physics.AllLayers;
    public bool contactExploder;
    public float radius = 7f;
    public float energy = 80f;
    public float ignitorDelay;
    public bool isArstrike;
    public int OwnerID = -1;
    public NetworkView? pView;
    public Vec3 lerpedPos;
    public bool runOnce;

    // a bomblet has no networked identity: this client owns it
    private bool isOwner => pView == null || pView.isMine;

    public void setOwner(int oid) => OwnerID = oid;

    protected override void OnCreate()
    {
        soundSfx = GetComponent<AudioSource>();
        pView = GetComponent<NetworkView>();
        if (!contactExploder) StartRoutine(explosionHandler(TimedDelay));
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (contactExploder) StartRoutine(explosionHandler(ignitorDelay));
    }

    protected override void OnFrame()
    {
        if (!isOwner) transform.position = Vec3.Lerp(transform.position, lerpedPos, 0.5f);
    }

    public IEnumerator explosionHandler(float delay)
    {
        if (runOnce) yield break;
        runOnce = true;
        // made with the routine, while the grenade comes to life or lands: a crowd's parts fit, so the burst builds nothing
        var found = new List<Collider>(128);
        yield return Wait.Seconds(delay);

        if (particleSfx != null) SceneObject.Destroy(SceneObject.Instantiate(particleSfx, transform.position, Quat.identity), EffectLife);
        soundSfx?.Play();
        var shown = GetComponent<Renderer>();
        if (shown != null) shown.enabled = false;
        yield return Wait.PhysicsStep;

        Physics.OverlapSphere(transform.position, radius, found, lm);
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i]) Dispatch(found[i].transform.root.sceneObject);
            yield return Wait.PhysicsStep;
        }

        yield return Wait.Seconds(RemoveDelay);
        if (pView == null || pView.viewId == 0) SceneObject.Destroy(sceneObject);
        else if (pView.isMine) NetworkService.Destroy(pView);
    }

    private void Dispatch(SceneObject root)
    {
        var at = transform.position;
        if (isArstrike)
        {
            root.GetComponent<ZombieManager>()?.AirstrikeExplosion(at);
            return;
        }
        if (OwnerID == -1) Log.Error(WrongOwner);
        var player = root.GetComponent<AttackHandler>();
        if (player != null)
        {
            player.GrenadeExplosion(OwnerID, at, energy);
            return;
        }
        root.GetComponent<BaseCreatureManager>()?.GrenadeExplosion(OwnerID, at, energy);
    }

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            lerpedPos = transform.position;
            stream.SendNext(lerpedPos);
            stream.SendNext(OwnerID);
            return;
        }
        // a damaged or hostile state keeps the last values: the owner id goes on as a slot index
        if (!(stream.TryReceivePosition(out var pos) & stream.TryReceive(out int owner)) || PlayerSpawn.SlotRefusal(owner) is not null)
        {
            Log.Warning($"Grenade: state of view {info.view?.viewId} from member {info.senderId} dropped: a position inside the level and a slot or -1 expected");
            return;
        }
        lerpedPos = pos;
        OwnerID = owner;
    }
}
