using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Game.Tests.weapons.WeaponKit;

namespace Quorlin.Game.Tests.weapons;

/// <summary>Marks what a strike creates: the cluster bomb, the rocket or the redeemer's blast.</summary>
public sealed class StrikeMark : Component
{
    public string kind = "";
}

/// <summary>Records in which frames and physics steps the redeemer's window was open, as an enemy polling it would.</summary>
public sealed class RedeemProbe : Component
{
    public readonly List<int> lateFrames = [];
    public readonly List<int> physicsFrames = [];

    protected override void OnPhysicsStep()
    {
        if (BaseCreatureManager.redeemed) physicsFrames.Add(GameTime.frameCount);
    }

    protected override void OnLateFrame()
    {
        if (BaseCreatureManager.redeemed) lateFrames.Add(GameTime.frameCount);
    }
}

/// <summary>The weapons' test player, whose perks make three marked strike templates.</summary>
public static class PerksKit
{
    public const string Template = "test.perks.Player";
    public const string Bomb = "test.perks.bomb", Rocket = "test.perks.rocket", Blast = "test.perks.blast";

    /// <summary>The weapons' content and the perks' templates; a host client runs it inside itself.</summary>
    public static void Register()
    {
        WeaponKit.Register();
        RegisterPerks();
    }

    private static void RegisterPerks()
    {
        Templates.Register(Template, Build);
        NetworkTemplates.Register(Template, NetworkTemplateKind.Owned);
        foreach (var kind in (string[])[Bomb, Rocket, Blast])
            Templates.Register(kind, o => o.AddComponent<StrikeMark>().kind = kind);
    }

    /// <summary>A fresh stepped level at <paramref name="location"/> with the weapons' stored profile.</summary>
    public static void Stage(string location = "subway1", int sector = 0, float frameDelta = 1f / 60f, int allPerks = 0)
    {
        WeaponKit.World(frameDelta: frameDelta);
        Preferences.SetString("locationName", location);
        Preferences.SetInt("locationNum", sector);
        Preferences.SetInt("allPerks", allPerks);
        RegisterPerks();
    }

    // the product's player, with strikes the tests can find
    private static void Build(SceneObject root)
    {
        WeaponKit.BuildPlayer(root);
        var pp = root.GetComponent<PerksProcessor>()!;
        pp.airStrikeTemplate = Templates.Load(Bomb);
        pp.redeemerRocketTemplate = Templates.Load(Rocket);
        pp.redeemerExplosionTemplate = Templates.Load(Blast);
    }

    public static PerksProcessor Player(Vec3 at = default, bool bot = false)
    {
        var o = SceneObject.Instantiate(Templates.Load(Template)!, at, Quat.identity);
        o.GetComponent<ZPlayerInput>()!.isAI = bot;
        if (bot) o.GetComponent<PlayerConfigStorage>()!.Reinit(0);
        return o.GetComponent<PerksProcessor>()!;
    }

    public static bool[] Shown(PerksProcessor pp) => pp.perkButtons.Select(b => b.sceneObject.activeSelf).ToArray();

    public static Color Glow(PerksProcessor pp) => pp.ggRenderer!.sharedMaterial!.GetColor(PerksProcessor.EmissionColor);

    public static StrikeMark[] Marks(string kind) => SceneObject.FindComponents<StrikeMark>().Where(m => m.kind == kind).ToArray();

    /// <summary>The client-wide flags the perks raise, in perk order: fear, fire bullets (both flags), undead, redeemed.</summary>
    public static (bool fear, bool fire, bool undead, bool redeemed) Flags() =>
        (ZombieBrain.isFear, ZombieManager.fireBullets && ImpactHandler.fireBullets, AttackHandler.undead, BaseCreatureManager.redeemed);
}
