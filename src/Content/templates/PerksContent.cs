using Quorlin.Engine;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The perks on the player template: the perk component on the root (its replays arrive on the
/// root's view), its panel of six buttons, the key's on-screen button, the meter with its caption
/// and the ready marker in the HUD, the aim cross, a glow mesh on the body, the sounds and the
/// strike templates.
/// </summary>
public static class PerksContent
{
    public const string Panel = "perksPanel", PanelButton = "perksButton", Meter = "perkCircle", MeterText = "perkCircleText";
    public const string ReadyMarker = "perkReady", GlowMesh = "perkGlow";

    /// <summary>Button i uses perk i.</summary>
    public static readonly string[] Uses =
        ["InitiateRedeemer", "InitiateAllAmmo", "InitiateFear", "InitiateAirstrike", "InitiateFireBullets", "InitiateUndead"];
    public static readonly string[] ButtonNames =
        ["perk_redeemer", "perk_allAmmo", "perk_fear", "perk_airstrike", "perk_fireBullets", "perk_undead"];

    public static readonly AudioClip RedeemerPre = AudioClip.Tone("perk_redeemer_pre", 2f, 70f, 0.5f);
    public static readonly AudioClip RedeemerBlast = AudioClip.Tone("perk_redeemer_blast", 3f, 40f, 0.9f);
    public static readonly AudioClip Undead = AudioClip.Tone("perk_undead", 1f, 330f, 0.4f);
    public static readonly AudioClip Fear = AudioClip.Tone("perk_fear", 1f, 220f, 0.4f);
    public static readonly AudioClip AllAmmo = AudioClip.Tone("perk_all_ammo", 0.6f, 440f, 0.4f);
    public static readonly AudioClip FireAmmo = AudioClip.Tone("perk_fire_ammo", 0.8f, 520f, 0.4f);

    public static PerksProcessor Build(SceneObject root, SceneObject body, SceneObject hud, PlayerMovement pm)
    {
        root.AddComponent<PerksRPC>();
        var pp = root.AddComponent<PerksProcessor>();
        pp.aimObject = pm.aimTarget;
        pp.player = body.transform;
        pp.airStrikeTemplate = Linked(ResourceNames.ClusterBomb);
        pp.redeemerRocketTemplate = Linked(ResourceNames.RedeemerRocket);
        pp.redeemerExplosionTemplate = Linked(ResourceNames.RedeemerExplosion);
        pp.redeemerSound = RedeemerBlast;
        pp.redeemerPre = RedeemerPre;
        (pp.undeadClip, pp.fearClip, pp.allAmmoClip, pp.fireAmmoClip) = (Undead, Fear, AllAmmo, FireAmmo);

        var panel = Child(hud, Panel);
        panel.SetActive(false);
        pp.perksPanel = panel;
        pp.perkButtons = new Button[Uses.Length];
        for (var i = 0; i < Uses.Length; i++)
        {
            var b = Child(panel, ButtonNames[i]);
            b.AddComponent<Image>();
            pp.perkButtons[i] = b.AddComponent<Button>().Pictured(new Sprite(ButtonNames[i], ButtonSprites.HudAtlas));
            pp.perkButtons[i].AddPersistentCall("onClick", pp, Uses[i]);
        }
        var open = Child(hud, PanelButton);
        open.AddComponent<Image>();
        open.AddComponent<Button>().Captioned("Text (2)_002A1BD3").AddPersistentCall("onClick", pp, nameof(PerksProcessor.PerkButtonPress));

        var meter = Child(hud, Meter);
        meter.AddComponent<Image>().type = Image.ImageType.Filled;
        pp.perkCircle = meter.AddComponent<CircularFill>();
        pp.perkCircle.label = Child(meter, MeterText).AddComponent<Text>();
        var ready = Child(hud, ReadyMarker);
        ready.AddComponent<Image>();
        pp.perkReady = ready;

        var cross = pm.crosshair!.sceneObject;
        var mark = cross.GetComponent<MeshRenderer>() ?? cross.AddComponent<MeshRenderer>();
        mark.mesh = "crosshair";
        mark.shadowCastingMode = ShadowCastingMode.Off;
        pp.crosshair = mark;

        var glow = Child(body, GlowMesh).AddComponent<SkinnedMeshRenderer>();
        glow.mesh = "soldier_" + GlowMesh;
        glow.sharedMaterial = new Material("soldier_glow");
        pp.ggRenderer = glow;
        return pp;
    }

    // a world that registers only some templates (a test's) builds the player without the strikes
    private static SceneObject? Linked(string template) => Templates.Exists(template) ? Templates.Load(template) : null;
}
