using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The templates by resource name. Each is a small valid placeholder built by one method here,
/// which the issue that builds the real object replaces in place.
/// </summary>
public static class TemplatePlaceholders
{
    public static void RegisterAll()
    {
        Templates.Register(ResourceNames.Player, BuildPlayer);
        Templates.Register(ResourceNames.Grenade, BuildGrenade);
        Templates.Register(ResourceNames.GrenadeBlast, BuildBlast);
        Templates.Register(ResourceNames.BotSpawner, BuildBotSpawner);
        ZombieTemplate.RegisterLocal();
        PerkTemplates.Register();
        for (var i = 0; i < ResourceNames.Zombies.Length; i++)
        {
            var variant = i;
            Templates.Register(ResourceNames.Zombies[i], root => BuildZombie(root, variant));
        }
        for (var i = 0; i < ResourceNames.Monsters.Length; i++)
        {
            var variant = i;
            Templates.Register(ResourceNames.Monsters[i], root => BuildMonster(root, variant));
        }
        foreach (var model in ResourceNames.WeaponModels) Templates.Register(model, BuildWeaponModel);
    }

    /// <summary>The camera holder's resting place under the gimbal: over the right shoulder, behind.</summary>
    public static readonly Vec3 OverShoulder = new(0.6f, 0.3f, -2.2f);
    public static readonly Vec3 AimingOffset = new(0.45f, 0.15f, -1.1f);
    /// <summary>The side camera: 8 back along the level's forward, 1 up, 0.5 to its right.</summary>
    public static readonly Vec3 SideView = new(8f, 1f, 0.5f);
    /// <summary>A strike's camera flies back, a little right and up from the camera anchor.</summary>
    public static readonly Vec3 StrikeView = new(-0.8f, 0.3f, 0.6f);

    /// <summary>
    /// The networked player (humans, copies and bots). The root carries the view (observing the input
    /// and the controller), the input and the profile in that order, since the profile's creation
    /// reads them, then the controller and the components it reads. The body holds the animator,
    /// the character controller, the look, the IK relay and the hit colliders; the gimbal hangs under the root, not
    /// the body, since its rotation is the whole look and the body only turns toward it.
    /// </summary>
    public static void BuildPlayer(SceneObject root)
    {
        var view = root.AddComponent<NetworkView>();
        var input = root.AddComponent<ZPlayerInput>();
        root.AddComponent<PlayerConfigStorage>();
        var pm = root.AddComponent<PlayerMovement>();
        root.AddComponent<AIProcessor>();
        root.AddComponent<AttackHandler>();
        root.AddComponent<AINavRoot>();
        view.observed = [input, pm];

        // The controller lies on "Ignore Raycast" and the hit colliders are triggers on "Player":
        // the ground test (solid colliders of the aim mask) would otherwise always find the body itself.
        var body = Child(root, ObjectNames.PlayerBody);
        // zombies measure to each tagged object: only the body walks, so only the body is tagged
        body.tag = Tags.Player;
        body.layer = LayerNames.IgnoreRaycastIndex;
        body.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Soldier;
        var controller = body.AddComponent<CharacterController>();
        controller.radius = 0.35f;
        controller.height = 1.8f;
        controller.center = new Vec3(0f, 0.9f, 0f);
        SoldierLook.Build(body);
        body.AddComponent<PlayerAnimIK>();
        // the controller moves the body, not the root: the registry's point is the body
        body.AddComponent<NPCStack>();
        var obstacle = body.AddComponent<NavigationObstacle>();
        obstacle.radius = 0.35f;
        obstacle.height = 1.8f;
        obstacle.center = new Vec3(0f, 0.9f, 0f);
        var torsoBox = Child(body, ObjectNames.PlayerTorso);
        var torso = torsoBox.AddComponent<CapsuleCollider>();
        HitBox(torso, torsoBox);
        torso.center = new Vec3(0f, 0.75f, 0f);
        torso.radius = 0.3f;
        torso.height = 1.5f;
        var head = Child(body, ObjectNames.PlayerHead, body.transform.position + new Vec3(0f, 1.65f, 0f));
        var skull = head.AddComponent<SphereCollider>();
        skull.radius = 0.15f;
        HitBox(skull, head);

        var gimbal = Child(root, ObjectNames.Gimbal, root.transform.position + new Vec3(0f, 1.4f, 0f));
        var holder = Child(gimbal, ObjectNames.CameraHolder);
        holder.transform.localPosition = OverShoulder;

        var hud = BuildHud(root, input);
        Pads(hud, input);

        pm.animatorObj = body.transform;
        pm.gimbalPivot = gimbal.transform;
        pm.cameraHolder = holder.transform;
        pm.camDefTPSLocalPos = OverShoulder;
        pm.camDefSideLocalPos = SideView;
        pm.camAimingOffset = AimingOffset;
        pm.vignetteAmount = 0.35f;
        pm.aimTarget = Child(root, ObjectNames.AimTarget).transform;
        pm.crosshair = Child(root, "crosshair").transform;
        pm.lasercrosshair = Child(root, "lasercrosshair").transform;
        pm.pl_crosshair = Child(hud, "pl_crosshair").transform;
        pm.meleeCam = Child(root, "meleeCam", root.transform.position + new Vec3(0f, 1.6f, 1.5f)).transform;
        pm.fpsCam = Child(gimbal, "fpsCam").transform;
        pm.commonRaycaster = Child(gimbal, "commonRaycaster").transform;
        pm.grenadeSpawnPoint = Child(body, "grenadeSpawnPoint", body.transform.position + new Vec3(0.3f, 1.5f, 0.4f)).transform;
        pm.multiplayerTurnOffObj = [hud];

        // it acts only on the local human's object: the strike request is one per process
        var fx = root.AddComponent<CameraSFXProcessor>();
        fx.cameraAnchor = holder.transform;
        fx.camDirection = StrikeView;
        fx.camDistance = 12f;
        pm.lm = (1 << LayerNames.DefaultIndex) | (1 << LayerNames.PlayerIndex) | (1 << LayerNames.WaterIndex) | (1 << LayerNames.EnemyIndex);
        WeaponContent.BuildCombat(root, body, hud);
        PerksContent.Build(root, body, hud, pm);
    }

    private static void HitBox(Collider c, SceneObject on)
    {
        on.layer = LayerNames.PlayerIndex;
        c.isTrigger = true;
    }

    /// <summary>The touch pads: the stick at the lower left, the look pad at the lower right.</summary>
    private static void Pads(SceneObject hud, ZPlayerInput input)
    {
        input.leftTP_back = Pad(hud, "leftTP_back", new Vec3(160f, 160f, 0f), ButtonSprites.Stick);
        input.leftTP_thumb = Pad(input.leftTP_back.sceneObject, "leftTP_thumb", new Vec3(160f, 160f, 0f), ButtonSprites.StickThumb);
        input.rightTP_back = Pad(hud, "rightTP_back", new Vec3(1760f, 160f, 0f), ButtonSprites.LookPad);
        input.rightTP_thumb = Pad(input.rightTP_back.sceneObject, "rightTP_thumb", new Vec3(1760f, 160f, 0f), ButtonSprites.LookThumb);
    }

    private static RectTransform Pad(SceneObject parent, string name, Vec3 at, Sprite picture)
    {
        var o = Child(parent, name, at);
        o.AddComponent<Image>().sprite = picture;
        return o.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The in-match HUD: a canvas, off until the controller switches it on for the local human, its
    /// widgets (<see cref="HudContent"/>) and the hints panel.
    /// </summary>
    public static SceneObject BuildHud(SceneObject root, ZPlayerInput input)
    {
        var hud = Child(root, ObjectNames.Hud);
        var canvas = hud.AddComponent<Canvas>();
        canvas.enabled = false;
        var processing = hud.AddComponent<HUDProcessing>();
        processing.mainCanvas = canvas;
        HudContent.Build(hud, processing, input);
        BuildTutorPanel(hud);
        ResultPanels.Build(hud);
        return hud;
    }

    /// <summary>The first-level hints: a double tap reloads, a swipe down changes weapon.</summary>
    public static void BuildTutorPanel(SceneObject hud)
    {
        var panel = Child(hud, ObjectNames.TutorPanel);
        var tutor = panel.AddComponent<HUDTutor>();
        tutor.dblClickText = Child(panel, TextKeys.HelpDblClick).AddComponent<TextL>();
        tutor.swipeText = Child(panel, TextKeys.HelpSwipeDown).AddComponent<TextL>();
    }

    public static readonly AudioClip BlastSound = AudioClip.Tone("grenade_blast", 1.5f, 55f, 0.8f);

    /// <summary>
    /// The thrown grenade: a small rigid ball, its mesh and blast sound, the timed explosive with the
    /// component's radius and energy, and a view observing the explosive.
    /// </summary>
    public static void BuildGrenade(SceneObject root)
    {
        var view = root.AddComponent<NetworkView>();
        var body = root.AddComponent<RigidBody>();
        body.mass = 0.4f;
        root.AddComponent<SphereCollider>().radius = 0.08f;
        Marker(root, "grenade");
        var sound = root.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = BlastSound;
        var blast = root.AddComponent<GrenadeExplosion>();
        blast.particleSfx = Templates.Load(ResourceNames.GrenadeBlast);
        blast.lm = Layers.GetMask(LayerNames.Player, LayerNames.Water, LayerNames.Enemy);
        view.observed = [blast];
    }

    /// <summary>The blast effect: one burst of particles.</summary>
    public static void BuildBlast(SceneObject root)
    {
        var ps = root.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = false;
        main.duration = 0.5f;
    }

    /// <summary>The bot spawner the match manager creates for each free slot: a view, a marker mesh and a spawner in bot mode.</summary>
    public static void BuildBotSpawner(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        Marker(root, "spawner_marker");
        root.AddComponent<ZSpawner>().spawnHumanBot = true;
    }

    /// <summary>A zombie: see <see cref="ZombieTemplate"/>.</summary>
    public static void BuildZombie(SceneObject root, int variant) => ZombieTemplate.Build(root, variant);

    /// <summary>A monster: see <see cref="MonsterTemplate"/>.</summary>
    public static void BuildMonster(SceneObject root, int variant) => MonsterTemplate.Build(root, variant);

    /// <summary>A weapon model: the weapon of its row, and its left-hand grip as a direct child.</summary>
    public static void BuildWeaponModel(SceneObject root)
    {
        Marker(root, root.name);
        var pistol = Array.IndexOf(ResourceNames.PistolKeys, root.name[..^ResourceNames.SlotSuffix.Length]) >= 0;
        WeaponContent.BuildWeapon(root, WeaponContent.MemberOf(root.name), pistol);
        var grip = Child(root, ObjectNames.LeftHandGrip);
        grip.transform.localPosition = new Vec3(0f, -0.05f, 0.25f);
    }
}
