using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class AimTests
{
    /// <summary>Where the local human's line of sight runs at set-up: along +z from the camera holder.</summary>
    private static readonly Vec3 Sight = new(0.6f, 1.7f, 8f);

    /// <summary>Something to aim at on the line of sight: a zombie, a player of a faction, or level geometry.</summary>
    private static SceneObject Target(string kind)
    {
        var root = new SceneObject(kind);
        var part = new SceneObject("part");
        part.transform.SetParent(root.transform);
        part.transform.position = Sight;
        part.AddComponent<SphereCollider>().radius = 0.5f;
        switch (kind)
        {
            case "zombie" or "dead zombie":
                part.tag = "Enemy";
                part.layer = Layers.NameToIndex("Water");
                root.AddComponent<BaseCreatureManager>().isDead = kind == "dead zombie";
                break;
            case "wall":
                break;
            default:   // "enemy", "dead enemy", "team-mate", "unknown": a player's hit box
                part.layer = PlayerLayer;
                part.GetComponent<SphereCollider>()!.isTrigger = true;
                root.AddComponent<AttackHandler>().isDead = kind == "dead enemy";
                root.AddComponent<AIProcessor>();
                break;
        }
        return root;
    }

    private static void Faction(SceneObject target, int fraction)
    {
        if (target.GetComponent<AIProcessor>() is { } ai) ai.fraction = fraction;
    }

    /// <summary>The local human of faction 0 with an automatic weapon, so "Fire1" shows the auto-fire flag.</summary>
    private static PlayerMovement Shooter(bool bot = false)
    {
        World();
        var pm = Spawn(Vec3.zero, bot);
        pm.weaponType = GunShootingBase.WeaponTypeEnum.auto;
        // the weapon's read registers the trigger; until then presses are ignored
        pm.GetComponent<ZPlayerInput>()!.GetButton("Fire1");
        Step();
        pm.thisFraction = 0;
        return pm;
    }

    private static int FactionOf(string kind) => kind switch { "team-mate" => 0, "unknown" => -99, _ => 1 };

    public static TheoryData<string, string, bool> Classes => new()
    {
        // what the aim rested on before, what it rests on now, whether auto-fire holds the trigger
        { "wall", "zombie", true },
        { "zombie", "dead zombie", false },
        { "wall", "enemy", true },
        { "zombie", "dead enemy", false },
        { "zombie", "team-mate", true },   // a team-mate leaves the flag as it was
        { "wall", "team-mate", false },
        { "zombie", "unknown", true },     // so does a player whose driver has not started
        { "wall", "unknown", false },
        { "zombie", "wall", false },
        { "zombie", "", false },           // a miss
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Auto_fire_holds_the_trigger_while_the_aim_rests_on_a_live_enemy(string before, string now, bool fires)
    {
        var pm = Shooter();
        var first = Target(before);
        Step(2);
        Faction(first, FactionOf(before));
        Step(3);
        SceneObject.Destroy(first);
        if (now != "") Faction(Target(now), FactionOf(now));
        Step(4);
        Assert.Equal(fires, pm.zInput!.GetButton("Fire1"));
        // the owner's aim point sits on what it hit, or 70 out from the camera
        Assert.Equal(now == "" ? 67.8f : Sight.z - 0.5f, pm.aimTarget!.position.z, 2);
    }

    [Fact]
    public void A_muzzle_inside_level_geometry_never_auto_fires()
    {
        var pm = Shooter();
        var muzzle = new SceneObject("muzzle").transform;
        muzzle.SetParent(pm.animatorObj!);
        muzzle.position = new Vec3(0.6f, 1.5f, 0.6f);
        pm.currentWeaponRaycaster = muzzle;
        Target("zombie");
        Step(4);
        Assert.True(pm.zInput!.GetButton("Fire1"));
        Box("pillar", muzzle.position, new Vec3(0.3f, 0.3f, 0.3f));
        Step(4);
        Assert.False(pm.zInput.GetButton("Fire1"));
    }

    public static TheoryData<GunShootingBase.WeaponTypeEnum, string, int, bool> Cadences => new()
    {
        { GunShootingBase.WeaponTypeEnum.semi, "", 4, true },   // presses at frames 3, 8, 13 and 18, each held three frame ends
        { GunShootingBase.WeaponTypeEnum.auto, "", 1, true },
        // sprinting or a busy action after the first press: released at the next test
        { GunShootingBase.WeaponTypeEnum.auto, "sprint", 1, false },
        { GunShootingBase.WeaponTypeEnum.auto, "busy", 1, false },
        // a bot's driver presses its own trigger
        { GunShootingBase.WeaponTypeEnum.auto, "bot", 0, false },
    };

    [Theory]
    [MemberData(nameof(Cadences))]
    public void Over_twenty_frames_on_a_live_enemy_a_semi_automatic_weapon_gets_four_presses(
        GunShootingBase.WeaponTypeEnum type, string hold, int presses, bool heldAtEnd)
    {
        World();
        Target("zombie");
        var pm = Spawn(Vec3.zero, bot: hold == "bot");
        pm.weaponType = type;
        var input = pm.GetComponent<ZPlayerInput>()!;
        input.GetButton("Fire1");
        var count = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            Step();
            if (input.GetButtonDown("Fire1")) count++;
            if (count > 0 && hold == "sprint") input.forbidShoot = true;
            if (count > 0 && hold == "busy") pm.isBusy = true;
        }
        Assert.Equal(presses, count);
        Assert.Equal(heldAtEnd, input.GetButton("Fire1"));
    }
}
