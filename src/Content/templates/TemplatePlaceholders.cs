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
        Templates.Register(ResourceNames.BotSpawner, BuildBotSpawner);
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

    /// <summary>
    /// The networked player (humans and bots): a root tagged "Player" with its view, input and profile,
    /// and a body with the soldier's animator, a character controller on the "Player" layer and the look.
    /// </summary>
    public static void BuildPlayer(SceneObject root)
    {
        root.tag = Tags.Player;
        root.AddComponent<NetworkView>();
        root.AddComponent<ZPlayerInput>();
        root.AddComponent<PlayerConfigStorage>();

        var body = Child(root, "Body");
        body.layer = LayerNames.PlayerIndex;
        body.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Soldier;
        var controller = body.AddComponent<CharacterController>();
        controller.radius = 0.35f;
        controller.height = 1.8f;
        controller.center = new Vec3(0f, 0.9f, 0f);
        body.AddComponent<PlayerVisualConfig>();

        BuildHud(root);
    }

    /// <summary>
    /// The in-match HUD: a canvas, off until the controller switches it on for the local human, and
    /// its panels. The HUD issue builds out the rest here.
    /// </summary>
    public static void BuildHud(SceneObject root)
    {
        var hud = Child(root, ObjectNames.Hud);
        var canvas = hud.AddComponent<Canvas>();
        canvas.enabled = false;
        hud.AddComponent<HUDProcessing>().mainCanvas = canvas;
        BuildTutorPanel(hud);
    }

    /// <summary>The first-level hints: a double tap reloads, a swipe down changes weapon.</summary>
    public static void BuildTutorPanel(SceneObject hud)
    {
        var panel = Child(hud, ObjectNames.TutorPanel);
        var tutor = panel.AddComponent<HUDTutor>();
        tutor.dblClickText = Child(panel, TextKeys.HelpDblClick).AddComponent<TextL>();
        tutor.swipeText = Child(panel, TextKeys.HelpSwipeDown).AddComponent<TextL>();
    }

    /// <summary>The thrown grenade: a small rigid ball with its view.</summary>
    public static void BuildGrenade(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        var body = root.AddComponent<RigidBody>();
        body.mass = 0.4f;
        root.AddComponent<SphereCollider>().radius = 0.08f;
    }

    /// <summary>The bot spawner the match manager creates for each free slot: a view and a marker mesh.</summary>
    public static void BuildBotSpawner(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        Marker(root, "spawner_marker");
    }

    /// <summary>A zombie: its view, and an animated body with the zombie controller (one variant), an agent and a head hit box.</summary>
    public static void BuildZombie(SceneObject root, int variant) =>
        BuildEnemy(root, AnimatorControllers.ZombieVariants[variant % ZombieAnim.VariantCount], 0.6f);

    /// <summary>A monster: as a zombie, with the monster controller and the override of its template.</summary>
    public static void BuildMonster(SceneObject root, int variant) =>
        BuildEnemy(root, AnimatorControllers.MonsterVariants[variant], 1f);

    private static void BuildEnemy(SceneObject root, RuntimeAnimatorController controller, float headSize)
    {
        root.AddComponent<NetworkView>();
        var body = Child(root, "ragdoll_root");
        body.AddComponent<Animator>().runtimeAnimatorController = controller;
        // the agent plans; the animation moves the body
        body.AddComponent<NavigationAgent>().speed = 0f;
        var head = Child(body, "head");
        head.transform.localPosition = new Vec3(0f, 1.6f, 0f);
        head.tag = Tags.Enemy;
        head.layer = LayerNames.WaterIndex;
        head.AddComponent<BoxCollider>().size = Vec3.one * headSize * 0.4f;
    }

    /// <summary>A weapon model: its left-hand grip as a direct child.</summary>
    public static void BuildWeaponModel(SceneObject root)
    {
        Marker(root, root.name);
        var grip = Child(root, ObjectNames.LeftHandGrip);
        grip.transform.localPosition = new Vec3(0f, -0.05f, 0.25f);
    }
}
