/*
 * Tests which meshes and materials a soldier shows for a faction, vest and camouflage, how a bot
 * draws its look, and when the IK relay finds its controller. Soldier starts a fresh world and
 * dresses one soldier; Shown and Paint then read the mesh renderers back as plain names to
 * compare. The look fields are set first, and reloadFraction is called afterwards to apply them.
 * World has to run before any scene object is created, because it makes the runtime they live in.
 */
using Quorlin.Content;
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class LookTests
{
    /// <summary>A dressed soldier in a level with no profile component about, showing the given look.</summary>
    private static PlayerVisualConfig Soldier(int faction, int vest, int camo)
    {
        World();
        var look = SoldierLook.Build(new SceneObject("soldier"));
        look.currentFraction = faction;
        look.currentVest = vest;
        look.currentCamo = camo;
        look.reloadFraction();
        return look;
    }

    private static string Shown(PlayerVisualConfig look)
    {
        var on = new List<string>();
        foreach (var r in look.sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
            if (r.enabled) on.Add(r.name);
        on.Sort(StringComparer.Ordinal);
        return string.Join(",", on);
    }

    /// <summary>
    /// Reads hidden renderers too, so a vest's paint can be checked while another vest is showing.
    /// Single throws when the name fits no mesh or several, so null can only mean that the mesh has
    /// no material.
    /// </summary>
    private static string? Paint(PlayerVisualConfig look, string mesh) =>
        look.sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.name == mesh).sharedMaterial?.name;

    /// <summary>
    /// Values 0 to 5 are pairs over three vests, the odd one adding the bags: 3 is the second vest,
    /// vest_us, with bags. 6 is the third vest with pockets, while 7 and -1 lie outside the range.
    /// Names stand in ordinal order because Shown sorts them that way.
    /// </summary>
    public static TheoryData<int, string> Vests => new()
    {
        { 0, "body_ru,helmet_ru,vest_ru" },
        { 1, "bags,body_ru,helmet_ru,vest_ru" },
        { 2, "body_ru,helmet_ru,vest_us" },
        { 3, "bags,body_ru,helmet_ru,vest_us" },
        { 4, "body_ru,helmet_ru,vest_ue" },
        { 5, "bags,body_ru,helmet_ru,vest_ue" },
        { 6, "body_ru,helmet_ru,pockets,vest_ue" },
        { 7, "body_ru,helmet_ru,vest_ru" },
        { -1, "body_ru,helmet_ru,vest_ru" },
    };

    [Theory]
    [MemberData(nameof(Vests))]
    public void A_vest_variant_shows_its_meshes_and_any_other_value_the_first_vest(int vest, string shown) =>
        Assert.Equal(shown, Shown(Soldier(0, vest, 0)));

    // faction, camouflage as asked: colour a of bags, helmet and vests 0 and 1, colour c of vest 2 and the pockets, body table row
    public static TheoryData<int, int, int, int, int> Camouflages => new()
    {
        { 1, 3, 1, 2, 3 },
        { 0, 3, 1, 1, 3 },
        { 0, 0, 2, 3, 0 },
        { 1, 2, 0, 0, 2 },
        { 0, 5, 1, 2, 5 },
        { 1, 5, 2, 3, 5 },
        { 1, 9, 0, 0, 6 },    // above 6 is 6, body row included
        { 0, -1, 0, 0, 6 },
    };

    [Theory]
    [MemberData(nameof(Camouflages))]
    public void A_camouflage_variant_paints_the_six_materials_of_the_faction_table(int faction, int camo, int a, int c, int bodyRow)
    {
        // Vest 6 is the value that shows the pockets, which the last assertion expects to see.
        var look = Soldier(faction, 6, camo);
        var f = SoldierLook.Factions[faction];
        Assert.Equal($"bags_col{a}", Paint(look, "bags"));
        Assert.Equal($"helmet_{f}_col{a}", Paint(look, $"helmet_{f}"));
        Assert.Equal($"body_{f}_camo{bodyRow}", Paint(look, $"body_{f}"));
        Assert.Equal($"vest_ru_col{a}", Paint(look, "vest_ru"));
        Assert.Equal($"vest_us_col{a}", Paint(look, "vest_us"));
        Assert.Equal($"vest_ue_col{c}", Paint(look, "vest_ue"));
        Assert.Equal($"vest_ue_col{c}", Paint(look, "pockets"));
        // the other faction's meshes stay hidden and unpainted
        var other = SoldierLook.Factions[1 - faction];
        Assert.Null(Paint(look, $"body_{other}"));
        Assert.Equal($"body_{f},helmet_{f},pockets,vest_ue", Shown(look));
    }

    [Fact]
    public void Without_a_faction_no_body_shows_and_no_material_changes_and_a_missing_table_changes_nothing()
    {
        var look = Soldier(-1, 2, 3);
        Assert.Equal("vest_us", Shown(look));
        Assert.All(look.sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.Null(r.sharedMaterial));

        // Starts from camouflage 1 and then asks for 3, which would give vest_ue_col2 and
        // body_nato_camo3. Finding col1 and camo1 instead shows that one empty table stops the
        // whole repaint, not just the body's.
        look = Soldier(1, 0, 1);
        look.bodyMatNato = [];
        look.currentCamo = 3;
        look.reloadFraction();
        Assert.Equal("bags_col1", Paint(look, "bags"));
        Assert.Equal("body_nato_camo1", Paint(look, "body_nato"));
        Assert.Equal("vest_ue_col1", Paint(look, "vest_ue"));
    }

    [Fact]
    public void A_bot_draws_its_look_only_until_its_owner_gives_it_the_announced_pair()
    {
        World();
        var root = new SceneObject("bot");
        root.AddComponent<ZPlayerInput>().isAI = true;
        var look = SoldierLook.Build(new SceneObject("soldier"));
        look.transform.SetParent(root.transform);
        root.AddComponent<PlayerConfigStorage>();
        // The fixed seed makes the twenty draws repeat from run to run.
        Rng.Source.Reseed(5);
        var drawn = new HashSet<(int, int)>();
        for (var i = 0; i < 20; i++)
        {
            look.reloadFraction();
            drawn.Add((look.currentVest, look.currentCamo));
        }
        Assert.True(drawn.Count > 1, "a bot without a given look draws one");

        // The arguments are camouflage, then vest, the reverse of the pair compared below. Vest 5
        // is odd and so brings the bags.
        look.setCamoVest(4, 5);
        look.reloadFraction();
        Assert.Equal((5, 4), (look.currentVest, look.currentCamo));
        Assert.Contains("bags", Shown(look));
    }

    [Fact]
    public void The_ik_pass_before_the_controller_exists_does_nothing_and_the_next_pass_reaches_it()
    {
        World();
        var body = new SceneObject("soldier");
        body.AddComponent<Animator>().runtimeAnimatorController = Quorlin.Content.AnimatorControllers.Soldier;
        var relay = body.AddComponent<PlayerAnimIK>();
        Step();
        relay.OnAnimatorIK(0);
        Assert.Null(relay.pm);

        var pm = Spawn(Vec3.zero);
        Step();
        body.transform.SetParent(pm.transform);
        var grip = new SceneObject("grip");
        // The blend rises only while there is a grip, so the last assertion depends on this one.
        pm.LHandIK_Weapon = grip.transform;
        var before = pm.blendIK;
        relay.OnAnimatorIK(0);   // finds the controller and skips this pass
        Assert.Same(pm, relay.pm);
        Assert.Equal(before, pm.blendIK);
        relay.OnAnimatorIK(0);
        Assert.True(pm.blendIK > before);
    }
}
