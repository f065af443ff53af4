/*
 * Steps small menu and animation components through time and checks their state at chosen moments.
 * The constructor gives each test a fresh world, and the helpers Blinker, Blinking and Body build
 * the object under test. Blinkers are sampled with RunRealUntil, whose times count from the start
 * of the runtime, not from the previous call. The self-removal and animator tests use RunFor,
 * which adds to the time already passed. Sample times lie between the expected changes, so a frame
 * more or less does not matter.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.ui.UiKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The blinkers on real time under a near-frozen game, the sprite picker, the self-removal and the animator helpers.</summary>
public class WidgetTests
{
    /// <summary>
    /// At this scale 4.5 real seconds are only 0.000045 game seconds, so a blinker that counted
    /// game time would not move at all within a test.
    /// </summary>
    private const float Paused = 1e-5f;

    public WidgetTests() => NewWorld();

    /// <summary>
    /// The object stays inactive until the colour and delay are set, so the tween starts with both
    /// in place.
    /// </summary>
    private static (Image image, TweenAlpha tween) Blinker(float delay, float sceneAlpha = 0.3f)
    {
        var o = new SceneObject("station");
        o.SetActive(false);
        var image = o.AddComponent<Image>();
        image.color = Color.white.WithAlpha(sceneAlpha);
        var tween = o.AddComponent<TweenAlpha>();
        tween.delay = delay;
        o.SetActive(true);
        return (image, tween);
    }

    /// <summary>
    /// With a delay of 2 s the scene alpha 0.3 holds at 1.95, and the bright phase shows at 2.15.
    /// The stop at 2.3 does not cut that phase short: alpha is still 1, and the fade has brought it
    /// to 0.5 by 2.65. It then stays there, also at 4.5.
    /// </summary>
    [Fact]
    public void TweenAlpha_waits_its_delay_and_a_stop_in_the_bright_phase_fades_once_more_then_rests()
    {
        GameTime.timeScale = Paused;
        var (image, tween) = Blinker(delay: 2f);

        RunRealUntil(1.95);
        Assert.Equal(0.3f, image.color.a);
        RunRealUntil(2.15);
        Assert.Equal(1f, image.color.a);

        RunRealUntil(2.3);
        tween.tweenStop();
        Assert.Equal(1f, image.color.a);
        RunRealUntil(2.65);
        Assert.Equal(0.5f, image.color.a, 4);
        // the next cycle sees the stop: no further bright phase
        RunRealUntil(4.5);
        Assert.Equal(0.5f, image.color.a, 4);
        Assert.False(tween.isStarted);
    }

    [Fact]
    public void A_stop_and_start_in_the_same_frame_keeps_one_blink_rhythm()
    {
        var (image, tween) = Blinker(delay: 0f);
        RunRealUntil(0.7);
        Assert.Equal(0.5f, image.color.a, 4);

        // what the metro map does each time it shows a block
        tween.tweenStop();
        // The cycle began at 0, so the next bright phase is due at 1.0. A restart at 0.7 would
        // show alpha 1 at 0.9; 0.5 there and 1 at 1.15 prove that the old rhythm goes on.
        tween.tweenStart();
        RunRealUntil(0.9);
        Assert.Equal(0.5f, image.color.a, 4);
        RunRealUntil(1.15);
        Assert.Equal(1f, image.color.a);
        RunRealUntil(1.65);
        Assert.Equal(0.5f, image.color.a, 4);
    }

    [Fact]
    public void TweenAlpha_starts_again_after_its_routine_has_ended()
    {
        var (image, tween) = Blinker(delay: 0f);
        RunRealUntil(0.2);
        tween.tweenStop();
        // The stop at 0.2 is noticed at the next cycle, due at 1.0, so by 1.7 the routine is over
        // and tweenStart has to begin a new one.
        RunRealUntil(1.7);
        Assert.Equal(0.5f, image.color.a, 4);
        tween.tweenStart();
        RunRealUntil(1.85);
        Assert.Equal(1f, image.color.a);
    }

    /// <summary>
    /// The colour is set before BlinkText is added. The blink changes only alpha, so the tests
    /// compare the whole colour to see that red, green and blue survive.
    /// </summary>
    private static (Text text, BlinkText blink) Blinking(Color color)
    {
        var o = new SceneObject("empty");
        var text = o.AddComponent<Text>();
        text.color = color;
        return (text, o.AddComponent<BlinkText>());
    }

    [Fact]
    public void BlinkText_alternates_every_half_second_on_real_time_and_stops_when_disabled()
    {
        GameTime.timeScale = Paused;
        var (text, blink) = Blinking(new Color(1f, 0f, 0f, 1f));

        (double at, float alpha)[] expected = [(0.25, 0.95f), (0.75, 0.3f), (1.25, 0.95f), (1.75, 0.3f)];
        // Each sample falls in the middle of a half-second phase, a quarter second from the
        // nearest switch.
        foreach (var (at, alpha) in expected)
        {
            RunRealUntil(at);
            Assert.Equal(new Color(1f, 0f, 0f, alpha), text.color);
        }

        RunRealUntil(2.25);
        // Disabled in the bright phase, before the switch due at 2.5, so the alpha must remain
        // 0.95.
        blink.enabled = false;
        RunRealUntil(3.0);
        Assert.Equal(0.95f, text.color.a);
    }

    [Fact]
    public void BlinkText_shown_again_restarts_bright_and_builds_nothing()
    {
        GameTime.timeScale = Paused;
        var (text, blink) = Blinking(new Color(0f, 1f, 0f, 1f));
        var o = blink.sceneObject;
        RunRealUntil(0.75);
        Assert.Equal(0.3f, text.color.a);
        o.SetActive(false);
        RunRealUntil(2.0);

        // what the HUD does each time the ammunition runs out again
        var bytes = ThreadAllocations.Start();
        // Only this activation is measured. The byte count is read before the array of expected
        // values is created, as that allocates too.
        o.SetActive(true);
        Assert.Equal(0L, bytes.Bytes);
        (double at, float alpha)[] expected = [(2.25, 0.95f), (2.75, 0.3f), (3.25, 0.95f)];
        // Times count from the activation at 2.0: bright at 2.25, dim at 2.75, bright again at
        // 3.25, although the object was hidden while dim.
        foreach (var (at, alpha) in expected)
        {
            RunRealUntil(at);
            Assert.Equal(new Color(0f, 1f, 0f, alpha), text.color);
        }
    }

    [Fact]
    public void SpriteFromAtlas_shows_the_named_sprite_and_keeps_the_scene_sprite_for_an_unknown_name()
    {
        var atlas = new SpriteAtlas("badges", [new Sprite("badge_3"), new Sprite("badge_4")]);
        var scene = new Sprite("scene");

        // Sets the atlas and name after adding the picker, which works because the sprite is
        // looked up in the next step. For the same reason the log capture can open after both
        // pickers are built.
        Image Picker(string sname)
        {
            var o = new SceneObject("badge");
            var image = o.AddComponent<Image>();
            image.sprite = scene;
            var picker = o.AddComponent<SpriteFromAtlas>();
            picker.sAtlas = atlas;
            picker.sname = sname;
            return image;
        }

        var known = Picker("badge_4");
        var unknown = Picker("badge_99");
        using var log = Log.Capture();
        Runtime.Current.Step();
        Assert.Equal("badge_4", known.sprite!.name);
        Assert.Same(scene, unknown.sprite);
        Assert.Contains(log.Lines, l => l.Contains("badge_99"));
    }

    [Fact]
    public void SelfDestroy_removes_its_object_two_seconds_after_it_starts()
    {
        var o = new SceneObject("effect");
        o.AddComponent<SelfDestroy>();
        // 1.9 s and then 2.1 s in all enclose the two-second life; a SceneObject converts to false
        // once it is destroyed.
        Runtime.Current.RunFor(1.9f);
        Assert.True(o);
        Runtime.Current.RunFor(0.2f);
        Assert.False(o);
    }

    /// <summary>
    /// Builds a controller with three states. Hit returns to Idle by exit time, while Burn0 has no
    /// transition out. No transition uses the hit trigger, so once it is set only resetState can be
    /// what clears it.
    /// </summary>
    private static Animator Body(float burnSeconds = 1f)
    {
        var controller = new AnimatorController("zombie")
            .AddParameter(resetState.HitFlag, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", new AnimationClip("idle", 1f));
        layer.AddState("Hit", new AnimationClip("hit", 0.5f, isLooping: false)).AddBehaviour<resetState>()
            .AddTransition("Idle").hasExitTime = true;
        layer.AddState("Burn0", new AnimationClip("burn", burnSeconds, isLooping: false)).AddBehaviour<animatorFireEnd>();
        var animator = new SceneObject("zombie").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Theory]
    [InlineData(0.98f, true)]
    [InlineData(0.981f, false)]
    public void The_burning_state_stops_the_animator_only_past_0_98(float normalizedTime, bool stillOn)
    {
        var animator = Body();
        Runtime.Current.Step();
        // Speed 0 holds the state at the exact time given to Play, so the step tests the limit
        // itself: 0.98 leaves the animator on, 0.981 switches it off.
        animator.speed = 0f;
        animator.Play("Burn0", 0, normalizedTime);
        Runtime.Current.Step();
        Assert.Equal(stillOn, animator.enabled);
        Assert.Equal(stillOn, animator.isPlaying);
    }

    [Fact]
    public void A_burning_state_played_through_switches_the_animator_off_before_its_end()
    {
        // For a 2 s clip the limit 0.98 falls at 1.96 s, between the checks at 1.9 s and 2.1 s.
        // One frame is 1/60 s, about 0.0083 of the clip, so the first frame past the limit stops
        // below 0.99.
        var animator = Body(burnSeconds: 2f);
        Runtime.Current.Step();
        animator.Play("Burn0");
        Runtime.Current.RunFor(1.9f);
        Assert.True(animator.enabled);
        Runtime.Current.RunFor(0.2f);
        Assert.False(animator.enabled);
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.98f, 0.99f);
    }

    [Fact]
    public void Leaving_the_hit_state_clears_the_hit_trigger()
    {
        var animator = Body();
        Runtime.Current.Step();
        animator.Play("Hit");
        Runtime.Current.Step();
        // fired again while the hit plays: without the reset it would replay the hit after it ends
        animator.SetTrigger(resetState.HitFlag);
        // The hit clip lasts 0.5 s, so 0.7 s is enough to leave it and be in Idle.
        Runtime.Current.RunFor(0.7f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetBool(resetState.HitFlag));
    }
}
