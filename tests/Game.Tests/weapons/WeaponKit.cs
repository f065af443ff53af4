using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Game.Tests.player;
using Quorlin.Network;
using Member = Quorlin.Content.WeaponContent.Member;

namespace Quorlin.Game.Tests.weapons;

/// <summary>An enemy body that records every hit it gets and answers whether it died.</summary>
public sealed class EnemyDouble : BaseCreatureManager
{
    public readonly List<(int caller, GunShootingBase.WeaponCalibre cal, float e1, float e2)> hits = [];
    public readonly List<(int caller, Vec3 pos, float energy)> blasts = [];
    public bool dies;

    public override bool BulletImpact(int CallerID, Vec3 hitSource, Vec3 hitPoint, SceneObject hitTarget,
        GunShootingBase.WeaponCalibre weaponCal, Vec3 hitNormal, float bulletEnergy, float bulletEnergy2)
    {
        hits.Add((CallerID, weaponCal, bulletEnergy, bulletEnergy2));
        return dies;
    }

    public override void GrenadeExplosion(int CallerID, Vec3 pos, float Energy) => blasts.Add((CallerID, pos, Energy));
}

/// <summary>
/// A stepped level with the player object of the controller's tests, the weapon holders, a HUD and
/// health bars, and the product's weapon models: every rifle row automatic, every pistol row a
/// pistol, and one model of each member.
/// </summary>
public static class WeaponKit
{
    public const string Template = "test.weapons.Player";
    public const string Level = "test.weapons.level";
    /// <summary>The level's slots: two of faction 0, two of faction 1.</summary>
    public static readonly int[] SlotFactions = [0, 0, 1, 1];

    public static int Farlimiter => Layers.NameToIndex("farLimiter");

    /// <summary>A fresh world whose stored profile has faction 0 and, unless <paramref name="armed"/>, nothing equipped.</summary>
    public static void World(bool armed = true, float frameDelta = 1f / 60f, Action<PlayerConfigStorage>? profile = null)
    {
        Runtime.CreateStepped(frameDelta);
        Register();
        Scenes.LoadNow(PlayerKit.Menu);
        var menu = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        menu.setFraction = 0;
        if (!armed) menu.wConf_DisableAll();
        profile?.Invoke(menu);
        menu.SavePlayerConfig("test");
        Scenes.LoadNow(Level);
    }

    private static void BuildLevel()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<PostProcessingStack>().profile = new PostProcessingProfile("level");
        PlayerKit.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40));
        Match(SlotFactions);
    }

    public static string RifleModel(int row) => ResourceNames.RifleKeys[row] + ResourceNames.SlotSuffix;
    public static string PistolModel(int row) => ResourceNames.PistolKeys[row - ResourceNames.RifleKeys.Length] + ResourceNames.SlotSuffix;

    public static void Register()
    {
        PlayerKit.Register();
        Layers.Define(10, "farLimiter");
        Templates.Register(Template, BuildPlayer);
        Scenes.Register(Level, 902, _ => BuildLevel());
        NetworkTemplates.Register(Template, NetworkTemplateKind.Owned);
        for (var i = 0; i < ResourceNames.WeaponModels.Length; i++)
        {
            var member = i < ResourceNames.RifleKeys.Length ? Member.Automatic : Member.Pistol;
            Templates.Register(ResourceNames.WeaponModels[i], o => BuildWeapon(o, member));
        }
        foreach (var m in Enum.GetValues<Member>()) Templates.Register(Model(m), o => BuildWeapon(o, m));
    }

    public static string Model(Member m) => "test.weapons." + m;

    /// <summary>The player object the kits build on: the product's template.</summary>
    public static void BuildPlayer(SceneObject root) => TemplatePlaceholders.BuildPlayer(root);

    /// <summary>The product's weapon model of <paramref name="member"/>, with its grip.</summary>
    public static void BuildWeapon(SceneObject root, Member member)
    {
        WeaponContent.BuildWeapon(root, member, pistol: member == Member.Pistol);
        Child(root, WeaponManager.GripName);
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>The player object, not networked: the local human, or a bot.</summary>
    public static SceneObject Spawn(Vec3 at = default, bool bot = false, int slot = 0)
    {
        var o = SceneObject.Instantiate(Templates.Load(Template)!, at, Quat.identity);
        o.GetComponent<ZPlayerInput>()!.isAI = bot;
        // as the bot spawner does: the slot's faction
        if (bot) o.GetComponent<PlayerConfigStorage>()!.Reinit(0);
        o.GetComponent<AttackHandler>()!.mpPlayerID = slot;
        return o;
    }

    /// <summary>A weapon model of <paramref name="member"/> under the player's rifle holder, set up from row <paramref name="row"/>.</summary>
    public static T Arm<T>(SceneObject player, Member member, int row = 0) where T : GunShootingBase
    {
        var model = SceneObject.Instantiate(Templates.Load(Model(member))!, player.GetComponent<WeaponManager>()!.RiflesHolder);
        var gun = model.GetComponent<T>()!;
        gun.SetupParameters(player.GetComponent<PlayerConfigStorage>()!.wConf_GET(row), row);
        return gun;
    }

    /// <summary>
    /// A match manager with spawn points of the given factions. It stays disabled, so it never runs
    /// its own spawn requests: the tests create the player objects and claim the slots.
    /// </summary>
    public static PlayerSpawn Match(params int[] factions)
    {
        var o = new SceneObject("PlayerSpawn");
        o.AddComponent<NetworkView>();
        foreach (var f in factions) Child(o, "SpawnPoint_" + f).AddComponent<PlayerSpawnFraction>().fraction = f;
        var ps = o.AddComponent<PlayerSpawn>();
        ps.enabled = false;
        ps.pView = o.GetComponent<NetworkView>();
        PlayerSpawn.instance = ps;
        return ps;
    }

    public static EnemyDouble Enemy(Vec3 at)
    {
        var root = new SceneObject("ZMan_mult_mob");
        root.transform.position = at;
        var enemy = root.AddComponent<EnemyDouble>();
        var head = Child(root, "head");
        head.tag = "Enemy";
        head.layer = Layers.NameToIndex("Water");
        head.AddComponent<BoxCollider>().size = Vec3.one;
        return enemy;
    }

    /// <summary>Shown copies of the template's and the weapon models' effects: bloods, surface and fire hits.</summary>
    public static int Effects() => SceneObject.FindComponents<MeshRenderer>().Count(r =>
        r.name.StartsWith("blood_", StringComparison.Ordinal) || r.name.StartsWith("impact_", StringComparison.Ordinal) || r.name.StartsWith("fire_bullet", StringComparison.Ordinal));

    public static void Step(int frames = 1) => Runtime.Current.RunFrames(frames);
    public static void RunFor(float seconds) => Runtime.Current.RunFor(seconds);
}
