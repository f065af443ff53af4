using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;
using WeaponStruct = PlayerDataCore.PlayerClass.WeaponStruct;

/// <summary>
/// The base of every firearm on a weapon model: parameters from the weapon's record, ammunition,
/// the shot cast with spread and wear, shot and reload sounds, the gunshot notice, the loot chance,
/// ammunition pick-ups and the weapon clock that paces automatic fire. The members decide when to
/// fire and how to reload.
/// </summary>
public class GunShootingBase : Component
{
    public enum WeaponTypeEnum { semi = 0, auto = 1 }

    /// <summary>Hit kinds; every damage table is indexed by them.</summary>
    public enum WeaponCalibre
    {
        c_noll = 0,
        c_556 = 1,
        c_38_pistol = 2,
        c_38_rifle = 3,
        c_44_revolver = 4,
        c_44_mgun = 5,
        c_45_desert = 6,
        c_shotgun = 7,
        c_50_extreme = 8,
        grenade = 9,
        redeemer = 10,
        fire = 11,
        c_universal = 12,
    }

    public const float MaxRange = 300f;
    public const float MaxWear = 0.1f;
    /// <summary>Seconds after a drop or a weapon set-up in which no ammunition drops.</summary>
    public const float LutPause = 20f;
    public const string ShootLoopState = "Rifle_ShootLoop_Additive";

    public int weaponSlot;
    public float fireRate = 0.1f;
    public virtual int hitsPerShot => 1;
    public float reloadTime = 1.5f;
    public SceneObject? muzzleFlash;
    public int cartridges = 3;
    public int defaultCartdidges = 3;
    public int ammoInCartidge = 30;
    public int currentAmmo;
    public int totalAmmo;
    public int pickCartridges = 1;
    public float aimingFOV = 40f;
    public Vec3 aimingOffset;
    public float aimingVignette = 0.2f;
    public Transform? raycasterBullets;
    public Transform? aimTarget;
    public int lmask;
    public ImpactHandler? ih;
    public Animator? animatorObj;
    public WeaponCalibre weaponCalibre = WeaponCalibre.c_universal;
    public float bulletEnergy = 1f;
    public float bulletEnergyMultiplier = 1f;
    public float weaponPrecision;
    public float degradeAmount;
    public WeaponTypeEnum weaponType = WeaponTypeEnum.semi;
    public string isShootAnim = "IsShoot";
    public float pistolNumber;
    public AudioSource[] shootSource = [];
    public int shootNum;
    // sound pools are only read: copies share their template's
    [SharedByCopies] public AudioClip[] shootSounds = [];
    public AudioClip? reloadLong;
    public AudioClip? reloadShot;
    public MillisecondClock? apThread;
    public float killRate = 0.5f;
    public ZPlayerInput? zInput;
    public HUDProcessing? hud;
    public NetworkView? pView;
    public bool isNotInit = true;
    public PlayerMovement? pm;
    public int thisWeaponID = -1;
    public float degradeIncrement;
    public WeaponManager? wm;
    public RaycastHit rHit;

    /// <summary>Chance of an ammunition drop, from the weapon that last fired or was enabled on this client.</summary>
    public static float lutPossibility;
    /// <summary>Ammunition pick-ups not yet applied, one counter per weapon slot.</summary>
    public static int[] ammoPicked = new int[3];
    /// <summary>Real time of the last ammunition drop or weapon set-up.</summary>
    public static float lastLutTime;

    private bool _maskFlipped;
    // the wear this model has already reported, so each report adds only what its shots added
    private float _reportedWear;

    /// <summary>Weapon clock: milliseconds counted by this weapon's clock.</summary>
    public long tickCounter => apThread?.milliseconds ?? 0;
    /// <summary>Weapon clock in seconds.</summary>
    public float realtimeSinceStartup => apThread?.seconds ?? 0f;

    /// <summary>Owned here and not a bot: the only player whose weapons spend ammunition and write the HUD.</summary>
    protected bool isLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    protected static bool inMenu => Scenes.active.buildIndex == 0;

    /// <summary>The reload notice that reaches every active weapon of a player; the base ignores it.</summary>
    public virtual void MSG_Reloading(bool state) { }

    /// <summary>The all-ammunition perk's refresh; nothing in the base.</summary>
    public virtual void MSG_RefreshHUD() { }

    public void DrawBulletTrace() { }

    // ---- set-up ----

    public void Init()
    {
        var root = transform.root.sceneObject;
        zInput = root.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        pView = root.GetComponentInChildren<NetworkView>(includeInactive: true);
        hud = root.GetComponentInChildren<HUDProcessing>(includeInactive: true);
        pm = root.GetComponent<PlayerMovement>();
        wm = root.GetComponent<WeaponManager>();

        lastLutTime = GameTime.realtimeSinceStartup;

        animatorObj = root.GetComponentInChildren<Animator>(includeInactive: true);
        animatorObj?.SetBool(isShootAnim, false);

        shootSource = GetComponents<AudioSource>();

        if (pm != null)
        {
            aimTarget = pm.aimTarget;
            pm.currentWeaponRaycaster = raycasterBullets;
        }

        degradeIncrement = PlayerClass.wpDegradeIncrement;

        if (!_maskFlipped)
        {
            _maskFlipped = true;
            var far = Layers.NameToIndex("farLimiter");
            if (far >= 0) lmask ^= 1 << far;
        }

        if (muzzleFlash != null)
            foreach (var ps in muzzleFlash.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                var main = ps.main;
                main.duration = fireRate;
            }

        ih = GetComponent<ImpactHandler>();

        totalAmmo = cartridges * ammoInCartidge;
        currentAmmo = ammoInCartidge;
        if (isLocalHuman) WriteAmmoToHud();

        apThread ??= MillisecondClock.Start();
        isNotInit = false;
    }

    /// <summary>Parameters from a weapon record of the profile; ammunition counts stay as they are.</summary>
    public void SetupParameters(WeaponStruct pWpStruct, int weaponID)
    {
        var c = pWpStruct.config;
        var g = c.gainFactor;
        thisWeaponID = weaponID;
        degradeAmount = c.degradeAmountPersistent;
        _reportedWear = degradeAmount;
        ammoInCartidge = (int)(g * c.ammoInClip);
        fireRate = 60f / (c.firerate * g);
        reloadTime = c.reloadTime;
        weaponPrecision = 0.005f / g + (100f - c.accuracy) * 0.00167f;
        bulletEnergy = g * c.damage;
        bulletEnergyMultiplier = g * (c.damageHead / c.damage);
        weaponCalibre = WeaponCalibre.c_universal;
    }

    // ---- enable and destroy ----

    protected override void OnEnable()
    {
        if (inMenu) return;
        if (isNotInit) Init();
        if (isLocalHuman)
        {
            WriteAmmoToHud();
            if (pm != null)
            {
                pm.currentAimingFOV = aimingFOV;
                pm.currentAimingOffset = aimingOffset;
                pm.vignetteAmount = aimingVignette;
            }
        }
        while (ammoPicked[slotIndex] > 0) MSG_AmmoPicked();
        GetLutPossibility();
        animatorObj?.SetFloat("PistolNumber", pistolNumber);
        if (pm != null) pm.currentWeaponRaycaster = raycasterBullets;
    }

    protected override void OnDestroy()
    {
        apThread?.Stop();
        if (inMenu) return;
        Array.Clear(ammoPicked);
        // The player object's own components are destroyed first and then test as absent; the wear
        // of the local human must still be saved, so the reference is used as it stands.
        if (wm is not null) ReportWear(save: true);
    }

    // ---- shots ----

    /// <summary>One bullet: wear, a ray toward the aim point with spread, and the hit handed to the impact handler.</summary>
    public void ShootCast()
    {
        if (weaponSlot == 0 && isShootAnim == "IsShoot" && animatorObj != null)
            animatorObj.CrossFade(ShootLoopState, 0.01f, animatorObj.GetLayerIndex("Shoot"));
        GetLutPossibility();

        degradeAmount = Maths.Clamp(degradeAmount + degradeIncrement, 0f, MaxWear);
        ReportWear(save: false);

        if (raycasterBullets == null) return;
        var origin = raycasterBullets.position;
        var toAim = aimTarget != null ? (aimTarget.position - origin).normalized : raycasterBullets.forward;
        // the spread is added to the unit aim direction; only the sum's direction matters
        var direction = toAim + Rng.insideUnitSphere * (weaponPrecision + degradeAmount);
        var isHit = Physics.Raycast(origin, direction, out rHit, MaxRange, lmask, QueryTriggerInteraction.Collide);
        ih?.BulletImpactCaller(origin, rHit.point, isHit ? rHit.collider.sceneObject : null, weaponCalibre, rHit.normal,
            isHit, bulletEnergy, bulletEnergyMultiplier);
    }

    /// <summary>The shot sound, the gunshot notice for the zombies, and for the local human one bullet less.</summary>
    public void PlayShootSound()
    {
        if (reloadShot != null)
        {
            if (shootSource.Length > 1)
            {
                shootSource[1].clip = reloadShot;
                shootSource[1].PlayDelayed(0.3f);
            }
            shootNum = 0;
        }
        else shootNum = shootNum == 0 ? 1 : 0;

        if (shootNum < shootSource.Length && shootSounds.Length > 0)
        {
            var source = shootSource[shootNum];
            source.clip = shootSounds[Rng.Range(0, shootSounds.Length)];
            source.pitch = 1f + 0.1f * Rng.Range(-1f, 1f);
            source.volume = 1f + 0.05f * Rng.Range(-1f, 1f);
            source.Play();
        }

        ZombieBrain.lastShootPlace = transform.position;
        ZombieBrain.lastShootTime = GameTime.realtimeSinceStartup;

        if (!isLocalHuman) return;
        currentAmmo--;
        totalAmmo--;
        WriteAmmoToHud();
    }

    public void PlayReload()
    {
        if (reloadLong == null || shootSource.Length < 2) return;
        shootSource[1].clip = reloadLong;
        shootSource[1].Play();
    }

    /// <summary>The muzzle flash at the bullet origin, facing back along it, gone after 2 s.</summary>
    protected void CreateMuzzleFlash()
    {
        if (muzzleFlash == null || raycasterBullets == null) return;
        var flash = SceneObject.Instantiate(muzzleFlash, raycasterBullets.position, Quat.LookRotation(-raycasterBullets.forward));
        flash.SetActive(true);
        SceneObject.Destroy(flash, 2f);
    }

    protected static void SetPoof(ParticleSystem? poof, bool on)
    {
        if (poof == null) return;
        var emission = poof.emission;
        emission.enabled = on;
    }

    protected void SetShootFlag(bool state) => animatorObj?.SetBool(isShootAnim, state);

    protected void SetReloadFlag(bool state) => animatorObj?.SetBool("IsReload", state);

    /// <summary>The reload notice to this player's copies on the other clients.</summary>
    protected void SendReloading() => pView?.RPC("RPC_Reloading", RpcTarget.Others, false);

    protected void WriteAmmoToHud()
    {
        if (hud == null) return;
        hud.i_currentAmmo = currentAmmo;
        hud.i_totalAmmo = totalAmmo;
    }

    protected void WriteCartridgesToHud()
    {
        if (hud == null) return;
        hud.i_currentCartridges = cartridges;
        hud.i_currentAmmo = currentAmmo;
    }

    /// <summary>
    /// Hands the wear to the slots: the row's match wear plus what this model added since its last
    /// report, so a reload of the row's lasting wear, earlier lives and a transfer are never counted again.
    /// </summary>
    private void ReportWear(bool save)
    {
        if (wm is null || thisWeaponID < 0) return;
        var added = degradeAmount - _reportedWear;
        _reportedWear = degradeAmount;
        wm.weaponDegradeCollect(thisWeaponID, wm.matchWear(thisWeaponID) + added, save);
    }

    // ---- loot and pick-ups ----

    public void GetLutPossibility()
    {
        if (GameTime.realtimeSinceStartup - lastLutTime < LutPause)
        {
            lutPossibility = 0f;
            return;
        }
        // no bullets counted at all gives +infinity: a drop is always allowed then
        lutPossibility = 20f / (killRate * (float)(currentAmmo + cartridges * ammoInCartidge));
    }

    /// <summary>Applies one pending ammunition pick-up of this weapon's slot.</summary>
    public void MSG_AmmoPicked()
    {
        var slot = slotIndex;
        if (ammoPicked[slot] > 0) ammoPicked[slot]--;
        totalAmmo += ammoInCartidge * pickCartridges;
    }

    private int slotIndex => Maths.Clamp(weaponSlot, 0, 2);
}
