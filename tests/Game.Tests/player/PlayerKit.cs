using Quorlin.Content;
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
/// A small world for the player controller: a floor, a main camera with post-processing, and the
/// product's player template under a test name.
/// </summary>
public static class PlayerKit
{
    public const string Template = "test.player.Player";
    public const string Menu = "test.player.menu";
    public const string Level = "test.player.level";
    /// <summary>The soldier's walk per unit of "Vertical" or "Horizontal".</summary>
    public static float WalkSpeed => AnimatorControllers.Soldier.layers[0].FindState(SoldierAnim.Locomotion)!.motion!.velocityTerms[0].perUnit.z;
    public static readonly Vec3 HolderOffset = TemplatePlaceholders.OverShoulder;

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
        Templates.Register(Template, TemplatePlaceholders.BuildPlayer);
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
