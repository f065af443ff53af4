/*
 * Builds the player from its template in a fresh world and inspects the HUD hanging under it. One
 * test walks the HUD's public fields by reflection and gathers the empty or misnamed ones, so a
 * single failure lists them together. The other fires the button events directly and reads the
 * outcome back from the player's ZPlayerInput. Both get their player from Player(), and
 * SetAtRunTime exempts the fields the template is not meant to fill.
 */
using System.Reflection;
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

/// <summary>The HUD under the player template: every widget the component reads, named after its field, and its controls wired.</summary>
public class HudContentTests
{
    // set by the HUD's own start or by the match manager, not by the scene
    private static readonly string[] SetAtRunTime =
        [nameof(HUDProcessing.playerSpawner), nameof(HUDProcessing.audio), nameof(HUDProcessing.animatorObj), nameof(HUDProcessing.mainCam),
         nameof(HUDProcessing.pi), nameof(HUDProcessing.playerInstance), nameof(HUDProcessing.npc), nameof(HUDProcessing.finishScreen),
         nameof(HUDProcessing.usMarkers), nameof(HUDProcessing.ruMarkers), nameof(HUDProcessing.z1Markers)];

    /// <summary>
    /// Runs no frame after instantiating, so the field test sees the template's own values; a test
    /// that needs started components has to step the runtime itself.
    /// </summary>
    private static (SceneObject player, HUDProcessing hud) Player()
    {
        ContentWorld.New();
        var player = SceneObject.Instantiate(Templates.Load(ResourceNames.Player)!, Vec3.zero, Quat.identity);
        return (player, player.transform.Find(ObjectNames.Hud)!.sceneObject.GetComponent<HUDProcessing>()!);
    }

    /// <summary>
    /// Reduces a field value to something that carries a name. Null, strings, numbers and arrays
    /// give null, and the caller then skips the name check for them.
    /// </summary>
    private static object? Widget(object? value) => value switch
    {
        Component c => c,
        Transform t => t.sceneObject,
        _ => null,
    };

    [Fact]
    public void The_template_fills_every_widget_of_the_hud_and_names_each_after_its_field()
    {
        var (player, hud) = Player();
        var missing = new List<string>();
        // Reflection takes in new public fields by itself: a field added to the HUD must be filled
        // by the template or listed in SetAtRunTime.
        foreach (var f in typeof(HUDProcessing).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (SetAtRunTime.Contains(f.Name)) continue;
            var v = f.GetValue(hud);
            // Empty arrays are caught first because they are not null and would pass the check
            // below.
            if (v is Array { Length: 0 }) missing.Add(f.Name);
            else if (f.FieldType.IsClass && f.FieldType != typeof(string) && v is null) missing.Add(f.Name);
            else if (Widget(v) is { } w && f.FieldType != typeof(Canvas))
            {
                var name = w is Component c ? c.name : ((SceneObject)w).name;
                if (name != f.Name) missing.Add($"{f.Name} named {name}");
            }
        }
        Assert.Empty(missing);
        Assert.Equal([3, 2, 2, 3], new[] { hud.chatStrings.Length, hud.winSounds.Length, hud.failSounds.Length, hud.radarIndyTemplate.Length });
        Assert.All(hud.chatStrings, row => Assert.True(row.transform.Find("killer")?.sceneObject.GetComponent<Text>() != null
            && row.transform.Find("victim")?.sceneObject.GetComponent<Text>() != null));
        Assert.Contains(hud.sceneObject, player.GetComponent<PlayerMovement>()!.multiplayerTurnOffObj);
        var sweep = hud.GetComponentInChildren<radarProcessing>(includeInactive: true)!;
        Assert.True(sweep.marker != null && sweep.radar != null);
        Assert.All(hud.radarIndyTemplate, t => Assert.Equal(4, t.sceneObject.GetComponent<radarAnim>()!.sprites.Length));
        // the sliders hold the default, or refreshing the window would clamp it and store a new value
        Assert.All(new[] { hud.sensX!, hud.sensY! }, s => Assert.Equal(2f, s.value));
    }

    public static TheoryData<string, string, string> Controls => new()
    {
        // control, event, what the input then holds
        { HudContent.GrenadeButton, "down", "Fire3" },
        { HudContent.GrenadeButton, "up", "" },
        { HudContent.KickButton, "down", "Melee" },
        { HudContent.ZoomButton, "click", "Aim" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void The_on_screen_controls_reach_the_players_input(string control, string press, string held)
    {
        var (player, hud) = Player();
        Runtime.Current.RunFrames(2);
        var input = player.GetComponent<ZPlayerInput>()!;
        var button = hud.transform.Find(HudContent.Controls + "/" + control)!.sceneObject.GetComponent<Button>()!;
        // Every case starts with a press, so "up" shows that a release clears Fire3 again, and
        // "click" is a press followed by a click.
        button.onPointerDown.Invoke();
        if (press == "up") button.onPointerUp.Invoke();
        if (press == "click") button.onClick.Invoke();
        // Joins whatever is held into one string: nothing held gives "", and a control that set
        // off a second action would give "Fire3,Melee" and fail.
        var now = string.Join(",", new[] { "Fire3", "Melee" }.Where(input.GetButton).Concat(input.GetAxis("Aim") > 0.1f ? ["Aim"] : []));
        Assert.Equal(held, now);
    }
}
