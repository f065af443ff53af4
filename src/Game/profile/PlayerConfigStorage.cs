using System.Collections;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The profile of one player object, or of the main menu. Every other component reads and changes
/// the profile through these operations; each instance holds its own copy. The menu's and the
/// local human's copies are the stored profile; a bot's is the stored profile with the bot's own
/// changes and a remote copy's is a fresh profile that the owner's announcements fill, so only
/// the first two ever write the store.
/// </summary>
public partial class PlayerConfigStorage : Component
{
    // A copy holds its template's profile until it is created: most copies take another then (the stored
    // one, or a bot's view of it), so a deep copy made with each copy was mostly thrown away. Whoever keeps
    // the one it holds takes a copy of its own (see Own).
    [SharedByCopies] public PlayerClass pClass = new();
    // the component that made pClass its own: a copy finds its template's here
    [SharedByCopies] private PlayerConfigStorage? _profileOwner;
    public NetworkView? pView;
    public int currentFractionAI = -1;
    public int remoteCamo;
    public int remoteVest;
    public long fractionChangeTstamp;
    public static int currentPlayerLevel;
    public bool isAI;
    public bool isReady;
    public int currentGrenadeIndex = -1;
    public int currentMedIndex = -1;
    public int maxMedkitPerLife = 2;
    public int maxGrenadePerLife = 2;

    protected override void OnCreate()
    {
        LoadPlayer();
        // Without an active record (no faction yet, or a remote copy) the level stays as it was.
        if (hasActiveRecord) currentPlayerLevel = active.currentLevel;
    }

    /// <summary>The record every operation works on: that of the chosen faction.</summary>
    private PlayerClass.PlayerInstance active => pClass.player[pClass.pIdx];

    /// <summary>Whether a faction is chosen: without one, nothing that reads the record may run.</summary>
    public bool hasActiveRecord => pClass.pIdx >= 0 && pClass.pIdx < pClass.player.Length;

    /// <summary>In a level the per-object set-up; in the main menu reload, balance and save the stored profile.</summary>
    public void LoadPlayer()
    {
        if (Scenes.active.buildIndex != 0) Reinit(-1);
        else ReloadStoredProfile();
    }

    private void ReloadStoredProfile()
    {
        pClass = Own(pClass.Load(pClass));
        pClass.ProcessJSONConfig(null);
    }

    /// <summary>The profile to hold from now on: the one held still, if not yet made this component's own, copied.</summary>
    private PlayerClass Own(PlayerClass next)
    {
        if (!ReferenceEquals(_profileOwner, this) && ReferenceEquals(next, pClass)) next = next.Copy();
        _profileOwner = this;
        return next;
    }

    /// <summary>Per-object set-up in a level; <paramref name="frac"/> is a bot's faction, -1 otherwise.</summary>
    public void Reinit(int frac)
    {
        pView = GetComponent<NetworkView>();
        var input = GetComponent<ZPlayerInput>();
        isAI = input != null && input.isAI;
        if (isAI && frac < 0)
        {
            // a bot marked before its creation: the stored weapons and the balance, never a store
            // write; its faction and look come with the spawner's own call
            pClass = Own(pClass.Peek(pClass));
            pClass.ApplyJSONConfig(null);
        }
        else if (isAI && ownsView)
        {
            // the spawner's call may come before the creation: what follows reads and writes the profile held
            pClass = Own(pClass);
            currentFractionAI = frac;
            var camo = Rng.Range(0, 7);
            var vest = Rng.Range(0, 7);
            var look = GetComponentInChildren<PlayerVisualConfig>();
            if (look != null) look.setCamoVest(camo, vest);
            AnnouncePlayer(currentFractionAI, vest, camo);
        }
        else if (ownsView)
        {
            ReloadStoredProfile();
            AnnouncePlayer(currentFraction, currentVest, currentCamo);
        }
        else pClass = Own(pClass);
        isReady = true;
    }

    /// <summary>
    /// An owner's announcement of this copy's faction and look. Only the client that controls the
    /// object's view may set it, and only to a faction and look that exist.
    /// </summary>
    [RemoteCallable(From.Controller)]
    public void RPC_SetPlayer(int fraction, int vest, int camo, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SetPlayer),
                GameRanges.Faction(fraction) ?? GameRanges.Look(vest, "vest") ?? GameRanges.Look(camo, "camo"))) return;
        StartRoutine(Execute_SetPlayer(fraction, vest, camo));
    }

    private IEnumerator Execute_SetPlayer(int fraction, int vest, int camo)
    {
        while (!isReady) yield return Wait.EndOfFrame;
        currentFractionAI = fraction;
        remoteVest = vest;
        remoteCamo = camo;
        var look = GetComponentInChildren<PlayerVisualConfig>();
        if (look != null) look.reloadFraction();
        FollowAnnouncedFraction(fraction);
    }

    /// <summary>
    /// The announcement may come after the copy started, with no faction known then: its faction
    /// marker and registry node take the announced one, or the copy would count as a zombie.
    /// </summary>
    private void FollowAnnouncedFraction(int fraction)
    {
        var ai = GetComponent<AIProcessor>();
        if (ai != null && ai.fraction != AIProcessor.NotStarted) ai.fraction = fraction;
        var npc = GetComponentInChildren<NPCStack>();
        if (npc != null) npc.UpdateFraction(fraction);
    }

    /// <summary>The object's faction: the announced or given one on a bot or a remote copy, else the profile's.</summary>
    public int currentFraction => isAI || isRemoteCopy ? currentFractionAI : pClass.pIdx;

    /// <summary>Chooses the faction record; the caller saves, and the stamp drives the change cool-down.</summary>
    public int setFraction
    {
        set
        {
            pClass.pIdx = value;
            fractionChangeTstamp = Epoch.Current();
        }
    }

    public int currentCamo => isRemoteCopy ? remoteCamo : LocalVariant(hasActiveRecord ? active.camoSelected : null);
    public int currentVest => isRemoteCopy ? remoteVest : LocalVariant(hasActiveRecord ? active.vestSelected : null);

    private int LocalVariant(string? itemName) => itemName is null ? 0 : active.items[active.itemsD[itemName]].index;

    public string getCurrentCamo() => active.camoSelected;
    public string getCurrentVest() => active.vestSelected;
    public string getCurrentCamoCaption() => active.items[active.itemsD[active.camoSelected]].captionText;
    public string getCurrentVestCaption() => active.items[active.itemsD[active.vestSelected]].captionText;

    public string playerName
    {
        get => pClass.pIdx < 0 ? "undefined by DBG flush!" : active.pName;
        set
        {
            active.pName = value;
            SavePlayerConfig("playerName");
        }
    }

    /// <summary>
    /// Writes the whole profile to the store, from the menu's or the local human's instance only:
    /// a bot's or a remote copy's profile would replace the player's.
    /// </summary>
    public void SavePlayerConfig(string traceInfo)
    {
        if (mayWriteStore) pClass.Save(traceInfo);
    }

    /// <summary>The menu instance (no network view) or the local human (an owned view, not a bot).</summary>
    public bool mayWriteStore
    {
        get
        {
            var view = objectView;
            if (view == null) return true;
            var input = GetComponent<ZPlayerInput>();
            return view.isMine && !isAI && !(input != null && input.isAI);
        }
    }

    /// <summary>The text table's column: 0 for a Russian system, else 1.</summary>
    public static int getLanguage() => Platform.systemLanguage == "Russian" ? 0 : 1;

    /// <summary>Does nothing; the remote balance form is never fetched.</summary>
    public void GetJSONconfig() { }

    private bool ownsView => pView != null && pView.isMine;

    /// <summary>The object's network view, also before the set-up has found it.</summary>
    private NetworkView? objectView => pView != null ? pView : GetComponent<NetworkView>();

    /// <summary>This client's copy of a player object that another client owns.</summary>
    private bool isRemoteCopy => pView != null && !pView.isMine;

    // Buffered with the object, so that players who join later see it too; the buffer goes with the object.
    private void AnnouncePlayer(int fraction, int vest, int camo) => pView!.RPC(nameof(RPC_SetPlayer), RpcTarget.OthersBuffered, fraction, vest, camo);
}
