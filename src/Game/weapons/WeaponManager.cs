using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;

/// <summary>
/// The player's weapon slots: the pistol, rifle 1 and rifle 2. The owner announces the weapon table;
/// every client builds the equipped weapons on its copy, switches between the slots in timed steps
/// on "Weapon", replaces a slot's weapon on a pick-up, and hands the local human's wear to the profile.
/// </summary>
public class WeaponManager : Component
{
    public const string PistolsFolder = "Slots/Pistols/";
    public const string RiflesFolder = "Slots/Rifles/";
    public const string GripName = "LHandIK";

    public int pistol_ID;
    public int rifle1_ID = -1;
    public int rifle2_ID = -1;
    public float animWeaponNumber = 1f;
    public int weaponNumber;
    /// <summary>The weapon model of each slot, by slot number; empty while the slot holds none.</summary>
    public SceneObject?[] pickedWeapons = new SceneObject?[3];
    public SceneObject?[] weaponTemplates = [];
    public Transform? RiflesHolder;
    public Transform? PistolHolder;
    public Animator? animatorObj;
    public ZPlayerInput? zInput;
    public NetworkView? m_NetView;
    public PlayerMovement? pm;
    public PlayerConfigStorage? pI;
    public bool isReady;
    public bool isLocalPlayer = true;

    // ---- set-up ----

    /// <summary>At the first frame, so that the creator has marked a bot and given its slot.</summary>
    protected override void OnStart()
    {
        m_NetView = GetComponent<NetworkView>();
        zInput = GetComponent<ZPlayerInput>();
        pm = GetComponent<PlayerMovement>();
        pI = GetComponent<PlayerConfigStorage>();
        animatorObj = transform.root.sceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        // made empty at construction; what stands in it already came before the set-up and stays
        if (pickedWeapons.Length != 3) pickedWeapons = new SceneObject?[3];

        if (m_NetView == null || m_NetView.isMine)
        {
            isLocalPlayer = true;
            if (pI != null && !HasTable(pI)) Log.Warning($"WeaponManager: '{name}' has no faction record, so no weapons");
            else if (pI != null)
            {
                var fraction = pI.currentFraction;
                var rnd = -1;
                if (zInput != null && zInput.isAI)
                {
                    // one of the first eight rifles, and the table's row 15 as the pistol
                    rnd = Rng.Range(0, BotRifleRows);
                    pI.wConf_DisableAll();
                    pI.wConf_StateByIndex(rnd, true);
                    pI.wConf_StateByIndex(BotPistolRow, true);
                    fraction = pI.currentFractionAI;
                }
                // buffered with the object, so clients that join later build its weapons too
                m_NetView?.RPC(nameof(RPC_SetWeapons), RpcTarget.AllBuffered, pI.wConfToB64(), rnd, fraction);
                if (m_NetView == null) StartRoutine(Execute_SetWeapons(pI.wConfToB64(), rnd, fraction));
            }
        }
        else isLocalPlayer = false;
        isReady = true;
    }

    private static bool HasTable(PlayerConfigStorage profile) => profile.pClass.pIdx is 0 or 1;

    public const int BotRifleRows = GameRanges.BotRifleRows;
    private bool _loadoutTaken;
    public const int BotPistolRow = 15;

    /// <summary>The owner's loadout: its weapon table, a bot's rifle row (or -1) and its faction.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_SetWeapons(string str, int rnd, int fraction, NetMessageInfo info)
    {
        // each loadout builds weapon models with their clocks: one per life (this object)
        if (RemoteRefusals.Refused(info, nameof(RPC_SetWeapons), GameRanges.BotRifleRow(rnd) ?? GameRanges.Faction(fraction)
                ?? (_loadoutTaken ? "this life's loadout was taken already" : null))) return;
        _loadoutTaken = true;
        StartRoutine(Execute_SetWeapons(str, rnd, fraction));
    }

    public IEnumerator Execute_SetWeapons(string str, int rnd, int fraction)
    {
        // the owner's own call arrives during its set-up, a buffered one even before it
        while (!isReady) yield return Wait.EndOfFrame;
        if (pI == null) yield break;
        if (!isLocalPlayer && !(zInput != null && zInput.isAI) && !pI.wConfFromB64(str, fraction))
        {
            Log.Warning($"RPC_SetWeapons: the weapon table of '{name}' did not decode; no weapons built");
            yield break;
        }
        if (!HasTable(pI))
        {
            Log.Warning($"RPC_SetWeapons: '{name}' has no faction record to build weapons from");
            yield break;
        }
        var n = pI.wConf_Length();
        weaponTemplates = new SceneObject?[n];
        for (var i = 0; i < n; i++)
        {
            var resource = ResourceOf(pI.wConf_GET(i));
            if (Templates.Exists(resource)) weaponTemplates[i] = Templates.Load(resource);
            else if (pI.wConf_GET(i).en) Log.Warning($"WeaponManager: no weapon model '{resource}' for row {i}; skipped");
        }
        for (var num = 0; num < n; num++) ParseWeapon(num);
        if (rnd < 0) StartRoutine(fromPistolToRifle1());
        else if (rnd < n) InstantiateRandomWeapon(rnd);
        else Log.Warning($"RPC_SetWeapons: '{name}' has no row {rnd} for its rifle; none taken");
    }

    /// <summary>The template name of a row's model. Every copy of every player asks for the same thirty with each life: a name is made once a thread.</summary>
    public static string ResourceOf(PlayerDataCore.PlayerClass.WeaponStruct w)
    {
        var folder = w.slot == 0 ? PistolsFolder : RiflesFolder;
        if (w.prefab is null) return folder;
        var names = w.slot == 0 ? _pistolNames ??= new(StringComparer.Ordinal) : _rifleNames ??= new(StringComparer.Ordinal);
        if (names.TryGetValue(w.prefab, out var name)) return name;
        name = folder + w.prefab;
        // the tables come from other players too: past the catalogue's size a name is made each time
        if (names.Count < KeptResourceNames) names.Add(w.prefab, name);
        return name;
    }

    [ThreadStatic] private static Dictionary<string, string>? _pistolNames;
    [ThreadStatic] private static Dictionary<string, string>? _rifleNames;
    private const int KeptResourceNames = 64;

    /// <summary>Builds the weapon model of row <paramref name="num"/> when that weapon is equipped.</summary>
    public void ParseWeapon(int num)
    {
        var record = pI!.wConf_GET(num);
        if (!record.en) return;
        if (record.slot is < 0 or > 2)
        {
            Log.Warning($"WeaponManager: row {num} names slot {record.slot}; skipped");
            return;
        }
        // several equipped rows in one slot: the last one takes the slot
        for (var later = num + 1; later < pI.wConf_Length(); later++)
        {
            var other = pI.wConf_GET(later);
            if (other.en && other.slot == record.slot) return;
        }
        if (num >= weaponTemplates.Length || weaponTemplates[num] == null) return;
        Build(record.slot, num);
        if (record.slot == 1) rifle1_ID = 1;
        if (record.slot == 2) rifle2_ID = 2;
    }

    /// <summary>Creates the model of row <paramref name="num"/> under its slot's holder and sets it up from the record.</summary>
    private SceneObject? Build(int slot, int num)
    {
        var template = num < weaponTemplates.Length ? weaponTemplates[num] : null;
        if (template == null) return null;
        var holder = (slot == 0 ? PistolHolder : RiflesHolder) ?? transform;
        var model = SceneObject.Instantiate(template, holder);
        // a new loadout replaces the old model, and its clock stops with it
        if (pickedWeapons[slot] is { } old && old) SceneObject.Destroy(old);
        pickedWeapons[slot] = model;
        model.GetComponentInChildren<GunShootingBase>(includeInactive: true)?.SetupParameters(pI!.wConf_GET(num), num);
        return model;
    }

    // ---- switching ----

    protected override void OnFrame()
    {
        if (zInput != null && zInput.GetButtonDown("Weapon")) SwitchToNextWeapon();
    }

    public void SwitchToNextWeapon()
    {
        IEnumerator? next = weaponNumber switch
        {
            0 when rifle1_ID >= 0 => fromPistolToRifle1(),
            0 when rifle2_ID >= 0 => fromPistolToRifle2(),
            0 => null,
            1 when rifle2_ID >= 0 => fromRifle1ToRifle2(),
            1 => fromRifle1ToPistol(),
            _ => fromRifle2ToPistol(),
        };
        if (next != null)
        {
            if (isOwner && zInput != null) zInput.forbidShoot = true;
            StartRoutine(next);
        }
        Log.Info("New weapon slot: " + weaponNumber);
    }

    private bool isOwner => m_NetView == null || m_NetView.isMine;

    public IEnumerator fromPistolToRifle1() => rifle1_ID < 0 ? Nothing() : Switch(0, 1, 0.6f);
    public IEnumerator fromPistolToRifle2() => rifle2_ID < 0 ? Nothing() : Switch(0, 2, 0.6f);
    public IEnumerator fromRifle1ToPistol() => Switch(1, 0, 0.7f);
    public IEnumerator fromRifle1ToRifle2() => Switch(1, 2, 0.7f);
    public IEnumerator fromRifle2ToPistol() => Switch(2, 0, 0.7f);
    public IEnumerator fromRifle2ToRifle1() => Switch(2, 1, 0.7f);

    private static IEnumerator Nothing() { yield break; }

    /// <summary>One switch: the slot at once, the visible model after the first wait, grip and fire mode 0.7 s later.</summary>
    private IEnumerator Switch(int source, int target, float firstWait)
    {
        weaponNumber = target;
        animatorObj?.SetTrigger("SwitchWeapon");
        SetWeaponIKTransform(null);
        yield return Wait.Seconds(firstWait);

        if (source == 2 && target == 0)
        {
            if (rifle2_ID >= 0) Show(2, false);
            if (rifle1_ID >= 0) Show(1, false);
        }
        else Show(source, false);
        Show(target, true);
        animatorObj?.SetFloat("WeaponNumber", target);
        yield return Wait.Seconds(0.7f);

        SetWeaponIKTransform(pickedWeapons[target]);
        TakeFireMode();
        yield return Wait.Seconds(0.7f);

        if (isOwner && zInput != null) zInput.forbidShoot = false;
    }

    private void Show(int slot, bool state)
    {
        var model = pickedWeapons[slot];
        if (model != null) model.SetActive(state);
    }

    /// <summary>The controller takes the fire mode of the first active weapon of the player.</summary>
    private void TakeFireMode()
    {
        // a model without a firearm (the flamethrower) fires on press edges
        var gun = GetComponentInChildren<GunShootingBase>();
        if (pm != null) pm.weaponType = gun != null ? gun.weaponType : GunShootingBase.WeaponTypeEnum.semi;
    }

    public void SetWeaponIKTransform(SceneObject? t)
    {
        if (pm == null) return;
        pm.LHandIK_Weapon = t != null ? FindGrip(t.transform) : null;
    }

    private static Transform? FindGrip(Transform model)
    {
        for (var i = 0; i < model.childCount; i++)
            if (model.GetChild(i).sceneObject.name == GripName) return model.GetChild(i);
        return null;
    }

    // ---- pick-ups ----

    /// <summary>Puts weapon <paramref name="number"/> of the table into its slot and makes it active.</summary>
    public void MSG_WeaponPicked(string name, int number)
    {
        if (pI == null) return;
        if (number < 0 || number >= pI.wConf_Length())
        {
            Log.Warning($"MSG_WeaponPicked: no weapon row {number}");
            return;
        }
        var record = pI.wConf_GET(number);
        if (name != record.name)
        {
            Log.Error($"Wrong weapon name! {name} != {record.name} (row {number}, slot {record.slot}, {record.prefab})");
            return;
        }
        int slot;
        switch (record.slot)
        {
            case 0: slot = pistol_ID; break;
            case 1: rifle1_ID = 1; slot = 1; break;
            case 2: rifle2_ID = 2; slot = 2; break;
            default:
                Log.Warning($"MSG_WeaponPicked: row {number} names slot {record.slot}");
                return;
        }
        pI.wConf_StateByIndex(number, true);
        StartRoutine(fromWeaponToWeaponWhenPick(slot, 0, number));
    }

    public IEnumerator fromWeaponToWeaponWhenPick(int slot, int wpID, int newID)
    {
        if (slot == weaponNumber)
        {
            animatorObj?.SetTrigger("SwitchWeapon");
            SetWeaponIKTransform(null);
            yield return Wait.Seconds(0.7f);
            Replace(slot, newID);
            yield return Wait.Seconds(0.3f);
            SetWeaponIKTransform(pickedWeapons[slot]);
            var gun = pickedWeapons[slot]?.GetComponentInChildren<GunShootingBase>(includeInactive: true);
            if (pm != null) pm.weaponType = gun != null ? gun.weaponType : GunShootingBase.WeaponTypeEnum.semi;
            yield break;
        }
        Replace(slot, newID);
        var toSlot = (weaponNumber, slot) switch
        {
            (0, 1) => fromPistolToRifle1(),
            (0, 2) => fromPistolToRifle2(),
            (1, 0) => fromRifle1ToPistol(),
            (1, 2) => fromRifle1ToRifle2(),
            (2, 0) => fromRifle2ToPistol(),
            _ => fromRifle2ToRifle1(),
        };
        StartRoutine(toSlot);
    }

    private void Replace(int slot, int newID)
    {
        var old = pickedWeapons[slot];
        if (old != null) SceneObject.Destroy(old);
        pickedWeapons[slot] = null;
        if (Build(slot, newID) is not { } model) return;
        animatorObj?.SetFloat("WeaponNumber", slot);
        model.SetActive(true);
    }

    public void InstantiateRandomWeapon(int rnd)
    {
        if (pI == null) return;
        MSG_WeaponPicked(pI.wConf_GET(rnd).name, rnd);
    }

    /// <summary>Called at death; the weapons stay until the player object goes.</summary>
    public void InstantiateActiveWeapon() { }

    // ---- wear ----

    /// <summary>Records the match's wear of a row for the local human, and saves when asked.</summary>
    public void weaponDegradeCollect(int index, float amount, bool save)
    {
        if (!recordsWear || index < 0 || index >= pI!.wConf_Length()) return;
        pI.wConf_SetDegradeTemp(index, amount);
        if (save) pI.SavePlayerConfig("WeaponManager: weaponDegradeCollect");
    }

    /// <summary>The match's wear recorded so far for a row; 0 where no wear is recorded.</summary>
    public float matchWear(int index) =>
        recordsWear && index >= 0 && index < pI!.wConf_Length() ? pI.wConf_GET(index).config.degradeAmountBySession : 0f;

    // plain references: at the player object's removal these components are gone before the weapons
    private bool recordsWear => isLocalPlayer && pI is not null && !(zInput is not null && zInput.isAI);
}
