/*
 * Dresses a soldier body by adding the look component and filling its mesh and material slots.
 * Build makes one skinned child per garment through Mesh, then one material array per colour
 * choice through Materials. The component only receives the links here; nothing in this code picks
 * a faction or a colour.
 */
using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>
/// The soldier's look meshes and material tables under a body, with the look component that
/// dresses them. The player template and the menu's shop soldier use it alike.
/// </summary>
public static class SoldierLook
{
    /// <summary>
    /// The order matches the helmet and body arrays in Build: index 0 is ru, 1 is nato.
    /// </summary>
    public static readonly string[] Factions = ["ru", "nato"];
    public const int Camouflages = 7, HelmetColours = 3, VestColours = 3, VestUEColours = 4, BagColours = 3;

    public static PlayerVisualConfig Build(SceneObject body)
    {
        var look = body.AddComponent<PlayerVisualConfig>();
        look.bags = Mesh(body, "bags");
        look.pockets = Mesh(body, "pockets");
        look.helmet = [Mesh(body, "helmet_ru"), Mesh(body, "helmet_nato")];
        look.body = [Mesh(body, "body_ru"), Mesh(body, "body_nato")];
        // Three entries, unlike the two-faction arrays, so a faction index does not cover this
        // array.
        look.vests = [Mesh(body, "vest_ru"), Mesh(body, "vest_us"), Mesh(body, "vest_ue")];
        look.bodyMatRu = Materials("body_ru_camo", Camouflages);
        look.bodyMatNato = Materials("body_nato_camo", Camouflages);
        look.helmetMatRu = Materials("helmet_ru_col", HelmetColours);
        look.helmetMatNato = Materials("helmet_nato_col", HelmetColours);
        look.vestRuMat = Materials("vest_ru_col", VestColours);
        look.vestUsMat = Materials("vest_us_col", VestColours);
        look.vestUEMat = Materials("vest_ue_col", VestUEColours);
        look.bagsMat = Materials("bags_col", BagColours);
        return look;
    }

    private static SkinnedMeshRenderer Mesh(SceneObject body, string name)
    {
        var o = ObjectKit.Child(body, name);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.mesh = "soldier_" + name;
        r.localBounds = new Bounds(new Vec3(0f, 0.9f, 0f), new Vec3(0.6f, 1.8f, 0.4f));
        return r;
    }

    /// <summary>
    /// Names run from zero: "bags_col" with 3 gives bags_col0 to bags_col2.
    /// </summary>
    private static Material[] Materials(string prefix, int count)
    {
        var m = new Material[count];
        for (var i = 0; i < count; i++) m[i] = new Material(prefix + i);
        return m;
    }
}
