using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The controller of every player object: the local human, the copy of a remote player and a bot
/// alike, told apart by who owns the network view and by the input's bot flag. It sets itself up
/// before the first frame, then after all other per-frame work runs its mode's movement step and
/// camera step. The body is moved by its animations; the controller feeds the animator.
/// </summary>
public partial class PlayerMovement : Component, INetworkObserved
{
    public enum CamType { fps = 0, tps = 1, side = 2, melee = 3 }

    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    /// <summary>What the state stream carries besides the look and movement fields.</summary>
    [Serializable]
    public class SyncData
    {
        public bool sprintDown;
        public bool sprintUp;
        public Vec3 pos;
        public Quat qu = Quat.identity;
        public Vec3 campos;
        public Quat camqu = Quat.identity;
    }

    public Transform? animatorObj;
    public SceneObject[] multiplayerTurnOffObj = [];
    public Transform? gimbalPivot;
    public Transform? cameraHolder;
    public Vec3 camAimingOffset;
    public Transform? fpsCam;
    public Transform? commonRaycaster;
    public Transform? fpsHolder;
    public Transform? meleeCam;
    public Transform? LHandIK;
    public Transform? RHandIK;
    /// <summary>The active weapon's left-hand grip; set by the weapon slots.</summary>
    public Transform? LHandIK_Weapon;
    public Vec3 camHolderOriginal;
    public Vec3 camDefTPSLocalPos;
    public Vec3 camDefSideLocalPos;
    public Transform? aimTarget;
    public Transform? crosshair;
    public Transform? pl_crosshair;
    public Transform? lasercrosshair;
    /// <summary>Layers of the ground test and the aim casts.</summary>
    public int lm;
    public int lmAnticlip;
    public Transform? grenadeSpawnPoint;
    /// <summary>Fire type of the active weapon; written by the weapon slots, read by auto-fire and the bot driver.</summary>
    public GunShootingBase.WeaponTypeEnum weaponType;
    public Animator? anim;
    public float inputMagnitude;
    public float horizontal;
    public float vertical;
    public float scroll;
    public float HorAimAngle;
    public float VerAimAngle;
    public float moveStartAngle;
    public bool isBusy;
    public Camera? mainCamera;
    public Vec3 inputPlane;
    public CharacterController? cc;
    public PostProcessingProfile? pp;
    /// <summary>Field of view while aiming; the active weapon sets it.</summary>
    public float currentAimingFOV = 60f;
    /// <summary>The active weapon's camera offset while aiming.</summary>
    public Vec3 currentAimingOffset;
    /// <summary>Vignette intensity while aiming; the active weapon sets it.</summary>
    public float vignetteAmount;
    public NetworkView? m_NetView;
    public ZPlayerInput? zInput;
    public HUDProcessing? hud;
    public AIProcessor? aiProcessor;
    public CamType camType = CamType.side;
    public bool isReady;
    /// <summary>The body of the player object set up most recently, of any kind.</summary>
    public static Transform? thisPlayer;
    public int thisFraction = -1;
    public Vec3 lookFwdXZ;
    public Vec3 lookFwd;
    public float aimingWalkGain = 1f;
    public SyncData syncData = new();
    /// <summary>Upper bound of the strafe axis; 0 inside a barrier.</summary>
    public float horizontalClamp = 1f;
    /// <summary>The level's facing direction for the side view; the match manager sets it before set-up.</summary>
    public Vec3 lookForwardVector = Vec3.forward;
    public Vec3 lookRightVector = Vec3.right;
    public float blendIK;
    public VignetteSettings vigSettings;
    public bool isFallingTrig;
    public RaycastHit anticlipHit;
    public Vec3 camHolderAnticlipped;
    /// <summary>A camera effect drives the main camera; the rigs leave it alone.</summary>
    public bool sfxInProgress;
    public float lerper = 1f;
    public Vec3 autoAimPoint;
    public Vec3 mousePos;
    public Vec3 scrollZoom = Vec3.one;
    public Ray ray;
    public RaycastHit hitInfo;
    private bool primaryFire;
    public RaycastHit rHit;
    /// <summary>Bullet ray origin of the active firearm; set by the weapon.</summary>
    public Transform? currentWeaponRaycaster;
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX;
    public float sensitivityY;
    public float invertY = 1f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -45f;
    public float maximumY = 45f;
    /// <summary>Look yaw in degrees; a bot's driver writes it.</summary>
    public float rotationX;
    /// <summary>Look pitch in degrees; a bot's driver writes it.</summary>
    public float rotationY;
    public Quat xQuaternion = Quat.identity;
    public Quat yQuaternion = Quat.identity;
    public Quat xyQuaternion = Quat.identity;

    private int _playerLayer = -1;
    private int _defaultMask = 1;

    /// <summary>This client owns the object: the local human, or a bot on the master.</summary>
    private bool isOwner => m_NetView == null || m_NetView.isMine;

    private bool isBot => zInput != null && zInput.isAI;

    /// <summary>Owned here and not a bot.</summary>
    private bool isLocalHuman => isOwner && !isBot;

    // ---- set-up ----

    protected override void OnStart()
    {
        var pI = GetComponent<PlayerConfigStorage>();
        thisFraction = pI != null ? pI.currentFraction : -1;
        aiProcessor = GetComponent<AIProcessor>();
        fpsHolder = fpsCam;

        sensitivityX = Preferences.GetFloat("SensX", 2f);
        sensitivityY = Preferences.GetFloat("SensY", 2f);
        invertY = Preferences.GetFloat("InvertY", -1f);

        m_NetView = GetComponent<NetworkView>();
        zInput = GetComponent<ZPlayerInput>();
        hud = GetComponentInChildren<HUDProcessing>(includeInactive: true);
        cc = GetComponentInChildren<CharacterController>(includeInactive: true);
        if (!isOwner)
        {
            // a copy is moved only by the stream: neither its controller nor its animations may move it
            if (cc != null) cc.enabled = false;
            if (animatorObj != null && animatorObj.sceneObject.GetComponent<Animator>() is { } copyAnim) copyAnim.applyRootMotion = false;
        }

        rotationX = 0f;
        mainCamera = Camera.main;
        anim = animatorObj?.sceneObject.GetComponent<Animator>();
        thisPlayer = animatorObj;

        if (gimbalPivot != null && animatorObj != null) gimbalPivot.position = animatorObj.position + Vec3.up * 1.4f;
        anim?.SetLayerWeight(1, 1f);
        if (isBot && cameraHolder != null) cameraHolder.localPosition = new Vec3(0f, 0.15f, 0.4f);
        if (cameraHolder != null) camHolderOriginal = cameraHolder.localPosition;

        var stack = mainCamera?.sceneObject.GetComponent<PostProcessingStack>();
        pp = stack?.profile;
        if (pp != null) vigSettings = pp.vignette.settings;
        if (stack != null) stack.enabled = false;

        lookRightVector = Quat.Euler(0f, 90f, 0f) * lookForwardVector;

        if (!isOwner || isBot)
        {
            foreach (var o in multiplayerTurnOffObj)
                if (o != null) o.SetActive(false);
        }
        else if (hud?.mainCanvas != null) hud.mainCanvas.enabled = true;

        StartRoutine(primaryAutoFire());
        crosshair?.sceneObject.SetActive(false);
        _playerLayer = Layers.NameToIndex("Player");
        _defaultMask = 1 << Math.Max(0, Layers.NameToIndex("Default"));
        lmAnticlip = lm ^ LayerBits("Player", "Water", "Enemy");

        mousePos = new Vec3(Screen.width / 2, Screen.height / 2, mousePos.z);
        if (zInput != null) zInput.isTouch = !(Platform.kind == PlatformKind.Windows && Platform.isEditor);

        // a location the table lacks gets the table's logged default, so set-up always runs to the end
        if (!Constants.GetFpsCam(Constants.LocationKey())) camType = CamType.side;
        else if (!isBot) SwitchCamType();
        if (isBot) camType = CamType.tps;

        if (!isBot && mainCamera != null && gimbalPivot != null)
            mainCamera.transform.position = gimbalPivot.position - Vec3.forward * 4f * scrollZoom.x
                                            + Vec3.right * 1.3f * scrollZoom.y + Vec3.up * 0.3f;

        TakePose();
        isReady = true;
        CallAfter(nameof(spawnCompletedReport), 2f);
    }

    // The mask of the named layers that exist; a missing one is reported by the layer table.
    private static int LayerBits(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = Layers.NameToIndex(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public void spawnCompletedReport() => LevelManager.playerSpawnedReport();

    /// <summary>Side view becomes over the shoulder, anything else side view; never for a bot.</summary>
    public void SwitchCamType()
    {
        if (isBot) return;
        camType = camType == CamType.side ? CamType.tps : CamType.side;
    }

    // ---- the frame ----

    protected override void OnLateFrame()
    {
        switch (camType)
        {
            case CamType.fps:
            case CamType.tps:
                UpdateOriginal();
                ThirdPersonCamera();
                break;
            case CamType.side:
                UpdatePlatformer();
                PlatformerCamera();
                break;
            case CamType.melee:
                UpdatePlatformer();
                MeleeCamera();
                break;
        }
    }

    // The side view's movement and camera, and the grenade throw, are built with their own steps.
    partial void UpdatePlatformer();
    partial void PlatformerCamera();
    partial void toGrenadeThrow();

    // ---- settings, from the HUD's settings window ----

    public void SensitivityXChanged(float val)
    {
        Preferences.SetFloat("SensX", val);
        sensitivityX = val;
        Preferences.Save();
        Log.Info("SensX changed: " + val.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SensitivityYChanged(float val)
    {
        Preferences.SetFloat("SensY", val);
        sensitivityY = val;
        Preferences.Save();
    }

    public void InvertYChanged(bool val)
    {
        Preferences.SetFloat("InvertY", val ? 1f : -1f);
        Preferences.Save();
        invertY = Preferences.GetFloat("InvertY", 1f);
        Log.Info("InvertY: " + invertY.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
