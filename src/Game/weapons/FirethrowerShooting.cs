/*
 * OnFrame turns the trigger state into the fireSfx flag through SetFlame, and OnPhysicsStep reads
 * that flag to burn fuel, shape the sound and report the shooting place to ZombieBrain. When the
 * trigger is held on an empty tank, OnFrame starts Reloading and sends the notice to the other
 * clients. OnCreate must run first, since it finds the input, view, HUD and animator under the
 * root that the other methods use.
 */
using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The flamethrower: no bullets; the flame's particles do the harm. The flame burns for the physics
/// steps between a press frame and the next frame, and the fuel burns on every client, so copies and
/// bots run dry and reload too.
/// </summary>
public class FirethrowerShooting : Component
{
    public const float BurnPerStep = 0.02f;
    public const float ReloadTime = 2f;

    public Transform? raycasterBullets;
    public Transform? aimTarget;
    public Vec3 aimingOffset;
    public ParticleSystem? ps;
    public bool fireSfx;
    public int cartridges = 2;
    public int defaultCartdidges = 2;
    public float ammoInCartidge = 40f;
    public float currentAmmo;
    public Animator? animatorObj;
    public int weaponSlot;
    public AudioClip? ejectionSound;
    public AudioSource? throwSource;
    public bool isReloading;
    public PlayerMovement? pm;
    public ZPlayerInput? zInput;
    public NetworkView? pView;
    public HUDProcessing? hud;

    /// <summary>
    /// False for bots, remote copies and a missing input, which keeps them from writing to this
    /// player's HUD and aiming view.
    /// </summary>
    private bool isLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    protected override void OnCreate()
    {
        var root = transform.root.sceneObject;
        animatorObj = root.GetComponentInChildren<Animator>(includeInactive: true);
        zInput = root.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        pView = root.GetComponentInChildren<NetworkView>(includeInactive: true);
        hud = root.GetComponentInChildren<HUDProcessing>(includeInactive: true);
        pm = root.GetComponent<PlayerMovement>();
        if (pm != null) aimTarget = pm.aimTarget;

        throwSource = GetComponent<AudioSource>();
        if (throwSource != null)
        {
            throwSource.clip = ejectionSound;
            // The loop plays silently from the start; OnPhysicsStep only moves its volume, so the
            // sound fades instead of being cut.
            throwSource.volume = 0f;
            throwSource.loop = true;
            throwSource.Play();
        }
        animatorObj?.SetBool("IsShoot", false);
        SetFlame(false);

        // The cartridge in the weapon is not counted as a spare: a start value of 2 leaves 1 here,
        // with 40 units of fuel loaded.
        cartridges--;
        currentAmmo = ammoInCartidge;
        RefreshHUD(ammo: true);
    }

    protected override void OnEnable()
    {
        // A flag left set by an interrupted reload would keep the flame off in OnFrame.
        isReloading = false;
        throwSource?.Play();
        if (!isLocalHuman) return;
        RefreshHUD(ammo: true);
        if (pm != null)
        {
            pm.currentAimingFOV = 60f;
            pm.currentAimingOffset = aimingOffset;
            pm.vignetteAmount = 0f;
        }
    }

    protected override void OnFrame()
    {
        if (zInput == null || zInput.forbidShoot) return;
        if (!zInput.GetPrimaryFire(false) || isReloading) SetFlame(false);
        else if (currentAmmo > 0f) SetFlame(true);
        else
        {
            // Reloading sets isReloading, which stops a second start from here and makes the test
            // above put the flame out on a later frame.
            StartRoutine(Reloading());
            SendReloading();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (throwSource == null) return;
        if (!fireSfx)
        {
            // Each step removes a fifth of the volume, 1 to 0.8 to 0.64, while the rise below
            // halves the gap to full.
            throwSource.volume = Maths.Lerp(throwSource.volume, 0f, 0.2f);
            return;
        }
        throwSource.volume = Maths.Lerp(throwSource.volume, 1f, 0.5f);
        throwSource.pitch = 0.9f + Rng.Range(0f, 0.2f);
        // One step takes 40 to 39.98, which the HUD cast cuts to 39; the floor of zero lets
        // OnFrame see an empty tank.
        currentAmmo = Maths.Clamp(currentAmmo - BurnPerStep, 0f, 999f);
        if (isLocalHuman && hud != null) hud.i_currentAmmo = (int)currentAmmo;
        ZombieBrain.lastShootPlace = transform.position;
        ZombieBrain.lastShootTime = GameTime.realtimeSinceStartup;
    }

    // The player controller's reload receiver speaks for the player object: only its owner may call it.
    private void SendReloading()
    {
        if (pView != null && pView.isMine) pView.RPC("RPC_Reloading", RpcTarget.Others, false);
    }

    public IEnumerator Reloading()
    {
        // Fuel still in the tank is lost, whoever started the reload.
        currentAmmo = 0f;
        isReloading = true;
        animatorObj?.SetBool("IsShoot", false);
        // Without a spare the wait still runs but the tank stays empty, so a held trigger begins
        // another round until a pickup adds a cartridge.
        if (cartridges >= 1)
        {
            cartridges--;
            animatorObj?.SetBool("IsReload", true);
            yield return Wait.Seconds(ReloadTime);
            animatorObj?.SetBool("IsReload", false);
            currentAmmo = ammoInCartidge;
            RefreshHUD(ammo: true);
        }
        else yield return Wait.Seconds(ReloadTime);
        isReloading = false;
    }

    public void MSG_AmmoPicked()
    {
        Log.Info("MSG_FirethrowerAmmoPicked");
        cartridges++;
        RefreshHUD(ammo: false);
    }

    public void MSG_Reloading()
    {
        Log.Info("MSG_Reloading");
        // Starts the reload without calling SendReloading, so a received notice is not sent on.
        StartRoutine(Reloading());
    }

    public void MSG_RefreshHUD() => RefreshHUD(ammo: false);

    private void SetFlame(bool on)
    {
        fireSfx = on;
        if (ps != null)
        {
            var emission = ps.emission;
            emission.enabled = on;
        }
    }

    /// <summary>
    /// With ammo false only the cartridge count is written, and the fuel figure stays as last
    /// shown.
    /// </summary>
    private void RefreshHUD(bool ammo)
    {
        if (!isLocalHuman || hud == null) return;
        hud.i_currentCartridges = cartridges;
        if (ammo) hud.i_currentAmmo = (int)currentAmmo;
    }
}
