using Quorlin.Engine;

namespace Quorlin.Content.Tests;

/// <summary>What a player sees on the controls: every button says what it does, in the device's language or by a named picture.</summary>
public sealed class ButtonCaptionTests : IDisposable
{
    public void Dispose() => (Platform.systemLanguage, MainMenu.godMode) = ("English", false);

    public static TheoryData<string, int> Languages => new() { { "Russian", 0 }, { "English", 1 } };

    private static IEnumerable<SceneObject> SelfAndBelow(SceneObject o) => ContentWorld.Descendants(o).Prepend(o);

    /// <summary>
    /// A caption: a label named by its text key with a text in the column, showing it (a label under a closed
    /// window fills itself when first shown); or a picture named in the content names.
    /// </summary>
    private static bool Says(SceneObject button, int column) =>
        SelfAndBelow(button).Any(o => o.GetComponent<TextL>() is { } t && LocalizationTable.TryGet(t.name, column, out var text)
            && text.Trim().Length > 0 && (t.text == text || !t.sceneObject.activeInHierarchy))
        || (button.GetComponent<Image>()?.sprite?.name is { } sprite && ButtonSprites.Names.Contains(sprite));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_button_of_scene_zero_and_the_player_template_shows_a_caption_or_a_named_picture(string language, int column)
    {
        ContentWorld.New();
        Platform.systemLanguage = language;
        Assert.True(Scenes.LoadNow(0));
        var player = SceneObject.Instantiate(Templates.Load(ResourceNames.Player)!, Vec3.zero, Quat.identity);
        var buttons = Scenes.active.GetRootObjects().Append(player).SelectMany(SelfAndBelow).Where(o => o.GetComponent<Button>() != null).ToList();

        Assert.True(buttons.Count > 100, $"{buttons.Count} buttons");
        Assert.Empty(buttons.Where(b => !Says(b, column)).Select(ContentWorld.Path));
        // the stick and the look pad that fires are touch areas, not buttons: they show their pictures too
        var input = player.GetComponent<ZPlayerInput>()!;
        Assert.All(new[] { input.leftTP_back, input.leftTP_thumb, input.rightTP_back, input.rightTP_thumb },
            pad => Assert.Contains(pad!.sceneObject.GetComponent<Image>()!.sprite!.name, ButtonSprites.Names));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_store_wipe_and_the_level_up_show_only_while_the_debug_flag_is_on(bool godMode)
    {
        ContentWorld.New();
        Preferences.SetInt("Version", 1006);
        Preferences.SetInt("godmode", godMode ? 1 : 0);
        Assert.True(Scenes.LoadNow(0));
        var menu = ContentWorld.Root(ObjectNames.Menu).transform;
        var flush = menu.Find($"{MenuNames.MainScreen}/{MenuNames.FlushButton}")!.sceneObject;
        var levelUp = menu.Find($"{MenuNames.Shop}/{ShopNames.LevelUpButton}")!.sceneObject;
        Runtime.Current.Step();
        Assert.Equal((godMode, godMode), (flush.activeSelf, levelUp.activeSelf));
        // their actions stay wired
        Assert.Equal((1, 1), (flush.GetComponent<Button>()!.persistentCallCount, levelUp.GetComponent<Button>()!.persistentCallCount));

        // the version label's taps switch the flag, and the controls follow it
        var version = menu.Find($"{MenuNames.MainScreen}/{MenuNames.Version}")!.sceneObject.GetComponent<Button>()!;
        for (var i = 0; i < 7; i++) version.onClick.Invoke();
        Runtime.Current.RunFor(3.1f);
        Assert.Equal((!godMode, !godMode), (flush.activeSelf, levelUp.activeSelf));
    }
}
