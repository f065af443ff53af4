using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.player;

/// <summary>A weapon that only counts the reload notices it gets.</summary>
public sealed class WeaponDouble : GunShootingBase
{
    public readonly List<bool> reloads = [];
    public override void MSG_Reloading(bool state) => reloads.Add(state);
}

/// <summary>
/// A small world for the player controller: a floor, a main camera with post-processing, and a
/// player object laid out as the networked template is, with a minimal soldier controller whose
/// locomotion walks 4 units a second per unit of "Vertical" and "Horizontal".
/// </summary>
public static class PlayerKit
{
    public const string Template = "test.player.Player";
    public const string Menu = "test.player.menu";
    public const string Level = "test.player.level";
    public const float WalkSpeed = 4f;
    public static readonly Vec3 HolderOffset = new(0.6f, 0.3f, -2.2f);

    public static int PlayerLayer => Layers.NameToIndex("Player");
    public static int Lm => Layers.GetMask("Default", "Player", "Water", "Enemy");

    /// <summary>A fresh stepped world in the test level; <paramref name="location"/> is stored as the match set-up does.</summary>
    public static void World(float frameDelta = 1f / 60f, string location = "subway1", int sector = 0)
    {
        Runtime.CreateStepped(frameDelta);
        Register(location, sector);
        Scenes.LoadNow(Level);
    }

    /// <summary>Content, preferences and layers of the test world; a host client runs it inside itself.</summary>
    public static void Register(string location = "subway1", int sector = 0)
    {
        Preferences.Store = new PreferencesStore();
        Preferences.SetString("locationName", location);
        Preferences.SetInt("locationNum", sector);
        Layers.Define(8, "Player");
        Layers.Define(9, "Enemy");
        Screen.width = 1000;
        Screen.height = 500;
        Screen.dpi = 100;
        Scenes.Register(Menu, 0, _ => { });
        Scenes.Register(Level, 901, _ => BuildLevel());
        Templates.Register(Template, BuildPlayer);
        NetworkTemplates.Register(Template, NetworkTemplateKind.Owned);
    }

    private static void BuildLevel()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<PostProcessingStack>().profile = new PostProcessingProfile("level");
        // walkable: a bot's body stands on its navigation agent, not on its character controller
        Box("floor", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40)).AddComponent<NavigationWalkable>();
    }

    public static SceneObject Box(string name, Vec3 at, Vec3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return o;
    }

    public static AnimatorController Soldier()
    {
        var c = new AnimatorController("test.soldier");
        foreach (var f in (string[])["HorAimAngle", "HorAimAngleFake", "VerAimAngle", "Horizontal", "Vertical", "InputAngle", "InputMagnitude",
                     "WalkStartAngle", "WalkStopAngle"])
            c.AddParameter(f, AnimatorParameterType.Float);
        c.AddParameter("IsStopRU", AnimatorParameterType.Bool).AddParameter("IsFalling", AnimatorParameterType.Bool);
        c.AddParameter("IsGrenade", AnimatorParameterType.Bool).AddParameter("IsHit1", AnimatorParameterType.Bool);
        c.AddParameter("IsShoot", AnimatorParameterType.Bool).AddParameter("IsReload", AnimatorParameterType.Bool);
        c.AddParameter("IsMelee", AnimatorParameterType.Trigger).AddParameter("SprintEnd", AnimatorParameterType.Trigger);

        var baseLayer = c.AddLayer("Base Layer", ikPass: true);
        // grounded states press down a little so the body stays on the floor and drops off an edge
        baseLayer.AddState("Locomotion").motion = new RootMotionModel(new Vec3(0, -1, 0))
            .AddVelocity("Vertical", new Vec3(0, 0, WalkSpeed)).AddVelocity("Horizontal", new Vec3(WalkSpeed, 0, 0));
        var sprint = baseLayer.AddState("SprintLoop");
        sprint.motion = new RootMotionModel(new Vec3(0, -1, 2 * WalkSpeed));
        sprint.AddTransition("Locomotion").When(AnimatorConditionMode.If, "SprintEnd");
        var fall = baseLayer.AddState("Rifle_FallingLoop");
        fall.motion = new RootMotionModel(new Vec3(0, -6, 0));
        fall.AddTransition("Locomotion").When(AnimatorConditionMode.IfNot, "IsFalling");
        c.AddLayer("UpperBody", defaultWeight: 0f).AddState("Rifle");
        c.AddLayer("Shoot", ikPass: true).AddState("Idle");
        var reload = c.AddLayer("Reload");
        reload.AddState("Empty");
        reload.AddState("Rifle_Reload_2", new AnimationClip("reload", 1f, isLooping: false)).AddTransition("Empty").hasExitTime = true;
        return c;
    }

    /// <summary>The player object as the template lays it out.</summary>
    public static void BuildPlayer(SceneObject root)
    {
        root.tag = "Player";
        var view = root.AddComponent<NetworkView>();
        var input = root.AddComponent<ZPlayerInput>();
        root.AddComponent<PlayerConfigStorage>();
        var pm = root.AddComponent<PlayerMovement>();
        root.AddComponent<AIProcessor>();
        root.AddComponent<AttackHandler>();
        root.AddComponent<WeaponManager>();
        root.AddComponent<CameraSFXProcessor>();
        view.observed = [input, pm];

        var body = Child(root, "soldier");
        body.layer = Layers.NameToIndex("Ignore Raycast");
        body.AddComponent<Animator>().runtimeAnimatorController = Soldier();
        var cc = body.AddComponent<CharacterController>();
        cc.center = new Vec3(0, 0.9f, 0);
        cc.radius = 0.3f;
        cc.height = 1.8f;
        body.AddComponent<PlayerAnimIK>();
        var hit = Child(body, "hitbox");
        hit.layer = PlayerLayer;
        var capsule = hit.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.center = new Vec3(0, 0.9f, 0);
        capsule.radius = 0.3f;

        var gimbal = Child(root, "gimbal");
        var holder = Child(gimbal, "holder");
        holder.transform.localPosition = HolderOffset;
        var hud = Child(root, "HUD");
        hud.AddComponent<HUDProcessing>().mainCanvas = hud.AddComponent<Canvas>();
        hud.GetComponent<Canvas>()!.enabled = false;

        pm.animatorObj = body.transform;
        pm.gimbalPivot = gimbal.transform;
        pm.cameraHolder = holder.transform;
        pm.camDefTPSLocalPos = HolderOffset;
        pm.camAimingOffset = new Vec3(0.5f, 0.2f, -1f);
        pm.aimTarget = Child(root, "aimTarget").transform;
        pm.crosshair = Child(root, "crosshair").transform;
        pm.multiplayerTurnOffObj = [hud];
        pm.lm = Lm;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>A player object built here without the network: the local human, or a bot when <paramref name="bot"/>.</summary>
    public static PlayerMovement Spawn(Vec3 at, bool bot = false)
    {
        var o = SceneObject.Instantiate(Templates.Load(Template)!, at, Quat.identity);
        o.GetComponent<ZPlayerInput>()!.isAI = bot;
        return o.GetComponent<PlayerMovement>()!;
    }

    public static void Step(int frames = 1) => Runtime.Current.RunFrames(frames);

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Whether the layer plays the state or is fading into it.</summary>
    public static bool Plays(Animator anim, int layer, string state) =>
        anim.GetCurrentAnimatorStateInfo(layer).IsName(state) || anim.GetNextAnimatorStateInfo(layer).IsName(state);

    public static ScriptedInput Script => Input.script;
}
