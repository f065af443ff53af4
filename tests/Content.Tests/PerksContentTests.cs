/*
 * Uses the perks as the local player does, through the buttons of the HUD panel, in a ZombieYard
 * world. The strike templates are replaced by bare marked objects, so the test can tell which one
 * a perk created without running the strike itself.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

public class PerksContentTests
{
    /// <summary>
    /// Remembers which template an object came from.
    /// </summary>
    private sealed class Strike : Component
    {
        public string kind = "";
    }

    [Fact]
    public void The_local_players_hud_opens_the_panel_and_each_button_uses_its_perk_with_the_strike_templates_linked()
    {
        var y = new ZombieYard();
        foreach (var kind in (string[])[ResourceNames.ClusterBomb, ResourceNames.RedeemerRocket, ResourceNames.RedeemerExplosion])
            Templates.Register(kind, o => o.AddComponent<Strike>().kind = kind);
        var human = NetworkService.Instantiate(ResourceNames.Player, Vec3.zero, Quat.identity)!;
        var pp = human.GetComponent<PerksProcessor>()!;
        var hud = human.name + "/" + ObjectNames.Hud + "/";
        var panel = hud + PerksContent.Panel + "/";
        // Leaves time for the perk circle to reach READY, which is checked before a perk is
        // pressed.
        y.Run(5.5f);
        Assert.Equal("READY", pp.perkCircle!.text);
        Assert.Same(pp.perkCircle.label, pp.perkCircle.GetComponentInChildren<Text>());

        Assert.True(UIInteraction.Press(hud + PerksContent.PanelButton));
        Assert.True(UIInteraction.Press(panel + "perk_fear"));
        Assert.True(ZombieBrain.isFear);
        Assert.False(pp.state);
        Assert.False(pp.perkButtons[(int)PerksProcessor.Perk.Fear].sceneObject.activeSelf);

        // Using a perk closes the panel, so after a short wait it has to be opened again for the
        // second one.
        y.rt.RunFrames(20);
        Assert.True(UIInteraction.Press(hud + PerksContent.PanelButton));
        Assert.True(UIInteraction.Press(panel + "perk_redeemer"));
        Assert.Equal(ResourceNames.RedeemerRocket, Assert.Single(SceneObject.FindComponents<Strike>()).kind);
        // the fear glows on the body
        Assert.True(pp.ggRenderer!.sharedMaterial!.GetColor(PerksProcessor.EmissionColor).r > 1f);
        // The renderer must hang under the animated body, or the glow would appear on something
        // else.
        Assert.Same(human.GetComponent<PlayerMovement>()!.animatorObj, pp.ggRenderer.transform.parent);
    }
}
