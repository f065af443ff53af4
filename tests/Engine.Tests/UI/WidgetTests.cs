/*
 * Tests the widgets of the user interface without a screen: events and listeners, value ranges,
 * fades, sprites, and calls wired into a template. Most tests build a widget with Under and then
 * work it through UIInteraction, which finds it by its path and answers whether it could be
 * reached. The runtime must be created before the scene objects. PersistentCallTests at the end
 * looks at wiring by name, which has to follow an object into its copies.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Puts the widget two levels down, so its path for UIInteraction is "Canvas/Panel/" and the
    /// given name.
    /// </summary>
    private static (SceneObject canvas, T widget) Under<T>(string name) where T : Component, new()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(canvas.transform);
        var w = new SceneObject(name);
        w.transform.SetParent(panel.transform);
        return (canvas, w.AddComponent<T>());
    }

    [Fact]
    public void Button_listeners_replaced_at_run_time_fire_once()
    {
        Runtime.CreateStepped();
        var (_, buy) = Under<Button>("Buy");
        var calls = new List<string>();
        buy.onClick.AddListener(() => calls.Add("scene"));
        for (var i = 0; i < 3; i++)
        {
            // A lambda captures the variable and not its value, and a for loop has one variable
            // for all its rounds. Without this copy the last listener would say "buy 3".
            var item = i;
            buy.onClick.RemoveAllListeners();
            buy.onClick.AddListener(() => calls.Add("buy " + item));
        }
        Assert.True(UIInteraction.Press("Canvas/Panel/Buy"));
        // The first round removed the "scene" listener and each later one its forerunner, so a
        // single press gives a single entry.
        Assert.Equal(["buy 2"], calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_still_runs()
    {
        Runtime.CreateStepped();
        using var log = Log.Capture().ExpectErrors();
        var (_, b) = Under<Button>("Go");
        var ran = false;
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => ran = true);
        UIInteraction.Press("Canvas/Panel/Go");
        Assert.True(ran);
        // Only the start is compared, as the rest of the logged exception is of no interest here.
        Assert.True(log.ContainsStart("UI listener failed: System.InvalidOperationException: boom"));
    }

    [Fact]
    public void Toggles_fire_only_on_change()
    {
        Runtime.CreateStepped();
        var (_, invert) = Under<Toggle>("InvertY");
        var seen = new List<bool>();
        invert.onValueChanged.AddListener(seen.Add);
        // The toggle starts off, so this changes nothing and fires nothing. Of the steps that
        // follow, only the first set to true and the flip back to false are changes that notify;
        // the last one changes the value silently.
        invert.isOn = false;
        invert.isOn = true;
        invert.isOn = true;
        UIInteraction.FlipToggle("Canvas/Panel/InvertY");
        UIInteraction.SetToggle("Canvas/Panel/InvertY", false);
        invert.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(invert.isOn);
    }

    /// <summary>
    /// The rows are a value within the range, one above it, one below it, and one rounded to a
    /// whole number, 7.6 to 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f, false, 5.5f, 5.5f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -0.2f, 0f)]
    [InlineData(0f, 12f, true, 7.6f, 8f)]
    public void Slider_values_stay_in_range(float min, float max, bool whole, float set, float expected)
    {
        Runtime.CreateStepped();
        var (_, s) = Under<Slider>("S");
        // Range and rounding are set before the value, because the value is fitted to them when it
        // is set.
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value);
    }

    [Fact]
    public void Moving_a_slider_fires_its_listener_on_change_only()
    {
        Runtime.CreateStepped();
        var (_, sens) = Under<Slider>("sensX");
        // The range has to reach past 4, or the moves below would be cut short and the list would
        // differ.
        sens.maxValue = 10f;
        var seen = new List<float>();
        sens.onValueChanged.AddListener(seen.Add);
        UIInteraction.MoveSlider("Canvas/Panel/sensX", 2f);
        UIInteraction.MoveSlider("Canvas/Panel/sensX", 2f);
        // Moves the slider to 3 without telling the listener, so 3 is missing from the list, while
        // the step from 3 to 4 is a change and is told.
        sens.SetValueWithoutNotify(3f);
        sens.value = 4f;
        Assert.Equal([2f, 4f], seen);
    }

    [Fact]
    public void Headless_interaction_needs_a_reachable_widget()
    {
        Runtime.CreateStepped();
        using var log = Log.Capture();
        var (canvas, b) = Under<Button>("Start");
        var clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // A canvas that is switched off makes its button unreachable, and the log gives the same
        // reason as for a button that is itself not interactable.
        canvas.GetComponent<Canvas>()!.enabled = false;
        Assert.False(UIInteraction.Press("Canvas/Panel/Start"));
        canvas.GetComponent<Canvas>()!.enabled = true;
        b.interactable = false;
        Assert.False(UIInteraction.Press("Canvas/Panel/Start"));
        b.interactable = true;
        Assert.False(UIInteraction.Press("Canvas/Panel/Nope"));
        // The object is there and usable but is a button, so the log names the missing component
        // and not a missing object.
        Assert.False(UIInteraction.MoveSlider("Canvas/Panel/Start", 1f));
        // The last press shows that the refusals left nothing behind: with everything switched on
        // again it works, and it is the only click counted.
        Assert.True(UIInteraction.Press("Canvas/Panel/Start"));
        Assert.Equal(1, clicks);
        Assert.Equal(
            ["UI: \"Canvas/Panel/Start\" is not interactable", "UI: \"Canvas/Panel/Start\" is not interactable",
             "UI: no object at \"Canvas/Panel/Nope\"", "UI: \"Canvas/Panel/Start\" has no Slider"],
            log.Lines);
    }

    [Fact]
    public void Press_and_release_events_reach_on_screen_buttons()
    {
        Runtime.CreateStepped();
        var (_, grenade) = Under<Button>("Grenade");
        var seen = new List<bool>();
        grenade.onPointerDown.AddListener(() => seen.Add(true));
        grenade.onPointerUp.AddListener(() => seen.Add(false));
        // Down and up are sent separately here, as for a button that is held; each reaches only
        // its own event.
        UIInteraction.PointerDown("Canvas/Panel/Grenade");
        UIInteraction.PointerUp("Canvas/Panel/Grenade");
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Alpha_cross_fade_can_ignore_the_time_scale()
    {
        Runtime.CreateStepped(1f / 50f);
        var (_, real) = Under<Image>("real");
        var scaled = new SceneObject("scaled").AddComponent<Image>();
        // Game time all but stands still, so a fade that follows it cannot get on, while one that
        // ignores the scale runs at full speed.
        GameTime.timeScale = 1e-5f;
        real.CrossFadeAlpha(0.5f, 0.1f, ignoreTimeScale: true);
        scaled.CrossFadeAlpha(0.5f, 0.1f, ignoreTimeScale: false);
        Runtime.Current.RunFrames(3);
        // Three frames of 0.02 s are 0.06 s of a 0.1 s fade, so an even fade from 1 to 0.5 is near
        // 0.7. Six frames are 0.12 s, past the end, where the alpha must be exactly 0.5.
        Assert.InRange(real.color.a, 0.5f, 0.9f);
        Runtime.Current.RunFrames(3);
        Assert.Equal(0.5f, real.color.a);
        Assert.Equal(1f, scaled.color.a, 3);
        Assert.False(real.isFading);
        GameTime.timeScale = 1f;
    }

    [Fact]
    public void Rectangles_resize_and_fill_stays_in_range()
    {
        Runtime.CreateStepped();
        var (_, bar) = Under<Image>("hpBar");
        var rect = bar.sceneObject.AddComponent<RectTransform>();
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 117f);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 9f);
        // The two axes were set one after the other, so this also shows that the second call left
        // the width alone.
        Assert.Equal(new Vec2(117, 9), rect.rect.size);
        rect.anchoredPosition = new Vec2(10, -4);
        // The anchored position is seen in the local position of the same object, with z at 0.
        Assert.Equal(new Vec3(10, -4, 0), bar.transform.localPosition);
        bar.fillAmount = 1.4f;
        Assert.Equal(1f, bar.fillAmount);
    }

    [Fact]
    public void Sprites_come_from_atlases_by_name()
    {
        Runtime.CreateStepped();
        using var log = Log.Capture();
        SpriteAtlases.Register(new SpriteAtlas("hud", [new Sprite("star_full"), new Sprite("star_empty")]));
        var atlas = SpriteAtlases.Find("hud")!;
        var (_, star) = Under<Image>("star");
        star.sprite = atlas.GetSprite("star_full");
        Assert.Equal("star_full", star.sprite!.name);
        // An unknown name gives null and a log line rather than an exception, for a sprite as for
        // a whole atlas.
        Assert.Null(atlas.GetSprite("star_gold"));
        Assert.Null(SpriteAtlases.Find("menu"));
        Assert.Equal(["Sprite \"star_gold\" not found in atlas \"hud\"", "Sprite atlas \"menu\" not found"], log.Lines);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(42, 42)]
    [InlineData(100, 100)]
    [InlineData(101, 100)]
    public void A_circular_fill_keeps_its_fill_between_0_and_100(int set, int kept)
    {
        Runtime.CreateStepped();
        var (_, meter) = Under<CircularFill>("meter");
        meter.fill = set;
        // The fill is kept as a whole percentage and the image's fill amount follows as a
        // fraction: 42 gives 0.42, and 101 is first cut to 100 and gives 1.
        Assert.Equal((kept, kept / 100f), (meter.fill, meter.fillAmount));
    }

    [Fact]
    public void A_circular_fills_caption_is_its_own_child_text_also_in_a_copy()
    {
        Runtime.CreateStepped();
        var (_, meter) = Under<CircularFill>("meter");
        meter.text = "lost";
        // With no Text below it the meter has nowhere to keep a caption, so what was set is
        // dropped and reads as empty.
        Assert.Equal("", meter.text);
        var caption = new SceneObject("caption");
        caption.transform.SetParent(meter.transform);
        caption.AddComponent<Text>();

        meter.text = "2%";
        // The copy is made after the meter has already used its caption. Had the copy kept hold of
        // that Text, "READY" would show up in the first meter.
        var copy = SceneObject.Instantiate(meter.sceneObject).GetComponent<CircularFill>()!;
        copy.text = "READY";
        Assert.Equal("2%", caption.GetComponent<Text>()!.text);
        Assert.Equal("READY", copy.GetComponentInChildren<Text>()!.text);
    }
}

/// <summary>
/// Covers calls wired by event name, target and method name, which are part of the object and not
/// added as listeners at run time.
/// </summary>
public class PersistentCallTests
{
    /// <summary>
    /// The target of the wired calls. Its methods are named in strings where they are wired, so
    /// renaming one breaks the wiring without an error from the compiler.
    /// </summary>
    internal sealed class Pad : Component
    {
        public readonly List<string> calls = [];
        public void GrenadeThrow(bool pressed) => calls.Add("grenade " + pressed);
        public void ZoomToggle() => calls.Add("zoom");
        public void InvertYChanged(bool on) => calls.Add("invert " + on);
    }

    [Fact]
    public void Scene_wiring_survives_instantiation_and_calls_the_copy_of_its_target()
    {
        Runtime.CreateStepped();
        Templates.Register("Player", root =>
        {
            root.AddComponent<Pad>();
            var hud = new SceneObject("HUD");
            hud.transform.SetParent(root.transform);
            hud.AddComponent<Canvas>();
            var grenade = new SceneObject("Grenade");
            grenade.transform.SetParent(hud.transform);
            var b = grenade.AddComponent<Button>();
            // The last argument is fixed in the wiring, so one method serves press and release and
            // is told which it was. The toggle's call below has no such argument and receives the
            // toggle's new value.
            b.AddPersistentCall("onPointerDown", root.GetComponent<Pad>()!, "GrenadeThrow", true);
            b.AddPersistentCall("onPointerUp", root.GetComponent<Pad>()!, "GrenadeThrow", false);
            b.AddPersistentCall("onClick", root.GetComponent<Pad>()!, "ZoomToggle");
            var invert = new SceneObject("Invert");
            invert.transform.SetParent(hud.transform);
            invert.AddComponent<Toggle>().AddPersistentCall("onValueChanged", root.GetComponent<Pad>()!, "InvertYChanged");
        });
        var prototype = Templates.Load("Player")!;
        var a = SceneObject.Instantiate(prototype, Vec3.zero, Quat.identity);
        var b = SceneObject.Instantiate(prototype, Vec3.zero, Quat.identity);
        // Both copies come from one prototype, so a name of its own makes sure the paths below
        // lead to this one.
        a.name = "PlayerA";
        var button = a.transform.Find("HUD/Grenade")!.sceneObject.GetComponent<Button>()!;
        // Takes away only listeners added at run time. The wired call to ZoomToggle must still
        // run, as the "zoom" entry shows.
        button.onClick.RemoveAllListeners();
        Assert.True(UIInteraction.Press("PlayerA/HUD/Grenade"));
        Assert.True(UIInteraction.SetToggle("PlayerA/HUD/Invert", true));
        // One press gives down, up and click in this order, so a single call to Press makes three
        // entries.
        Assert.Equal(["grenade True", "grenade False", "zoom", "invert True"], a.GetComponent<Pad>()!.calls);
        // The wiring was made against the prototype's Pad. Copying must turn it to the Pad within
        // the same copy, so neither the other copy nor the prototype hears anything.
        Assert.Empty(b.GetComponent<Pad>()!.calls);
        Assert.Empty(prototype.GetComponent<Pad>()!.calls);
    }

    [Fact]
    public void Wiring_to_a_missing_operation_or_event_gives_a_log_line()
    {
        Runtime.CreateStepped();
        using var log = Log.Capture();
        var go = new SceneObject("Start");
        var pad = go.AddComponent<Pad>();
        var b = go.AddComponent<Button>();
        b.AddPersistentCall("onValueChanged", pad, "ZoomToggle");
        b.AddPersistentCall("onClick", pad, "Fly");
        Assert.True(UIInteraction.Press("Start"));
        // The call for an event that Button does not have is not kept. The one on onClick is,
        // though its method is missing; that costs a log line, and the press still succeeds.
        Assert.Equal(1, b.persistentCallCount);
        Assert.Equal(["UI: Button \"Start\" has no event onValueChanged", "UI: Pad has no operation Fly for onClick of \"Start\""], log.Lines);
    }
}
