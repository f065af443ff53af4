/*
 * Checks what scene 0 contains once loaded, what a first start leaves in the preferences and on
 * the menu, the layer table, and the bot name text. Each test begins with ContentWorld.New() and
 * then reads static state such as Scenes.active, Preferences and Physics. The first-start test
 * fills the preferences before it loads the scene, because the load is what it observes.
 */
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

public class SceneZeroTests
{
    [Fact]
    public void Scene_zero_holds_camera_then_menu_then_sign_in_with_the_main_menu_before_the_profile()
    {
        ContentWorld.New();
        Assert.True(Scenes.LoadNow(0));
        Assert.Equal((SceneNames.MainMenu, 0), (Scenes.active.name, Scenes.active.buildIndex));

        // the sign-in object, made last, moves itself among the objects kept across loads
        var roots = Scenes.active.GetRootObjects();
        var signIn = SceneObject.FindWithTag(Tags.GpAuth);
        Assert.Equal([ObjectNames.MainCamera, ObjectNames.Menu], roots.Select(r => r.name));
        Assert.Equal(Tags.MainCamera, roots[0].tag);
        Assert.Same(roots[0].GetComponent<Camera>(), Camera.main);
        Assert.Equal(ObjectNames.SignIn, signIn!.name);
        // The sign-in object is outside the root list, so its place there can't show when it was
        // made; a larger instance id stands for later creation.
        Assert.True(signIn.instanceId > roots[1].instanceId);
        Assert.NotNull(signIn.GetComponent<GPAuth>());
        Assert.NotNull(roots[1].GetComponent<Canvas>());

        // the settings-version wipe of the main menu must run before anything the sign-in object writes
        var order = roots[1].GetComponents<Component>().Select(c => c.GetType()).ToList();
        Assert.True(order.IndexOf(typeof(MainMenu)) < order.IndexOf(typeof(PlayerConfigStorage)), string.Join(", ", order.Select(t => t.Name)));
    }

    [Theory]
    [InlineData("English", 1)]
    [InlineData("Russian", 0)]
    public void A_first_start_wipes_before_the_sign_in_object_writes_the_text_column_and_shows_the_consent_window(string language, int column)
    {
        ContentWorld.New();
        // This static outlives the test, so the finally block sets it back even when an assertion
        // throws.
        Platform.systemLanguage = language;
        try
        {
            // Seeds the opposite column: English starts from 0 and must end at 1, Russian the
            // reverse, so a load that left the key alone would fail.
            Preferences.SetInt("Loc", 1 - column);
            Preferences.SetString("playerClass", "stale");
            Assert.True(Scenes.LoadNow(0));
            // The default of -1 tells a missing key from column 0, the value expected for Russian.
            Assert.Equal((column, 1006), (Preferences.GetInt("Loc", -1), Preferences.GetInt("Version")));
            Assert.NotEqual("stale", Preferences.GetString("playerClass"));
            var menu = ContentWorld.Root(ObjectNames.Menu).GetComponent<MainMenu>()!;
            Assert.True(menu.gpdrWindow!.sceneObject.activeSelf);
            Assert.False(menu.playWindow!.sceneObject.activeSelf);
            var texts = MainMenuScreens.ConsentTexts.Select(k => menu.gpdrWindow.Find(k)!.sceneObject.GetComponent<TextL>()!.text);
            Assert.DoesNotContain("", texts);
            Assert.All(new[] { menu.SettingsWindow, menu.leaveADS, menu.levelsContainer, menu.joinList }, t => Assert.False(t!.sceneObject.activeSelf));
        }
        finally { Platform.systemLanguage = "English"; }
    }

    [Fact]
    public void Layers_are_defined_and_loose_pieces_pass_through_bodies_players_and_each_other_only()
    {
        ContentWorld.New();
        Assert.Equal(
            [LayerNames.PlayerIndex, LayerNames.EnemyIndex, LayerNames.FarLimiterIndex, LayerNames.NoCollisionIndex, LayerNames.WaterIndex],
            new[] { "Player", "Enemy", "farLimiter", "noCollision", "Water" }.Select(Layers.NameToIndex));
        var n = LayerNames.NoCollisionIndex;
        Assert.True(Physics.GetIgnoreLayerCollision(n, LayerNames.WaterIndex));
        Assert.True(Physics.GetIgnoreLayerCollision(LayerNames.WaterIndex, n));
        Assert.True(Physics.GetIgnoreLayerCollision(n, n));
        // The exceptions hold per pair: the no-collision layer still meets the default layer, and
        // players still meet water.
        Assert.False(Physics.GetIgnoreLayerCollision(n, LayerNames.DefaultIndex));
        Assert.False(Physics.GetIgnoreLayerCollision(LayerNames.PlayerIndex, LayerNames.WaterIndex));
    }

    [Fact]
    public void The_bot_name_list_is_about_two_hundred_distinct_lines_without_empty_lines_or_carriage_returns()
    {
        ContentWorld.New();
        var text = TextResources.Load(ResourceNames.UserNames)!;
        // The split below is on line feeds only, so a carriage return would stay at the end of a
        // name.
        Assert.DoesNotContain('\r', text);
        // A closing line feed would add an empty last entry: "a\nb\n" splits into three.
        Assert.False(text.EndsWith('\n'));
        var lines = text.Split('\n');
        Assert.InRange(lines.Length, 180, 220);
        Assert.DoesNotContain("", lines);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Equal(l.Trim(), l));
    }
}
