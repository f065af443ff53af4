/*
 * Checks the menu's logo and its preview soldier by building small scenes in code and stepping the
 * runtime frame by frame. NewLogo and NewAvatar each begin with a new world and hand back the
 * components under test; Frames then advances that world, so a builder has to run first. The logo
 * tests follow the scale through intro and pulse, and ComputeAverage is also tried directly on
 * sample pairs. The avatar tests read the animator's layer and IK weights with and without a
 * weapon grip.
 */
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.ui;

public class MenuLogoAndAvatarTests
{
    private sealed record Logo(SceneObject menu, logoAnim anim, Image image);

    /// <summary>The logo under the menu root, its image off as the scene sets it; the curve doubles the step.</summary>
    private static Logo NewLogo(AudioClip music)
    {
        UiKit.NewWorld();
        var menu = new SceneObject("menu");
        var image = UiKit.With<Image>(menu, "Logo");
        image.enabled = false;
        image.sceneObject.AddComponent<RectTransform>();
        var anim = image.sceneObject.AddComponent<logoAnim>();
        anim.menuMusic = music;
        // The value runs to 2 while the step runs to 1, so a scale of twice the step shows that
        // the curve was applied and not the bare step.
        anim.curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        return new Logo(menu, anim, image);
    }

    private static void Frames(int n) => Runtime.Current.RunFrames(n);

    [Fact]
    public void The_logo_shows_after_a_second_grows_along_its_curve_then_plays_the_music_looped_and_pulses_from_where_the_intro_left()
    {
        var l = NewLogo(AudioClip.Silence("menu_music", 10f));
        Runtime.Current.RunUntil(() => l.image.enabled, 200);
        Assert.InRange(GameTime.time, 1f, 1f + 2.5f * UiKit.Frame);
        // one hundredth of the intro per frame, scaled by the curve
        Assert.Equal(2f * 0.01f, l.image.transform.localScale.x, 4);
        // One intro frame has already counted, so 49 more make fifty hundredths: step 0.5, scale
        // 1.
        Frames(49);
        Assert.Equal(2f * 0.5f, l.image.transform.localScale.x, 3);
        Assert.Equal(l.image.transform.localScale.x, l.image.transform.localScale.z);

        // These bring the count to 101, one past the hundredth step that ends the intro, so the
        // music has started and the step is back at 0.
        Frames(51);
        var source = l.menu.GetComponent<AudioSource>()!;
        Assert.Same(l.anim.musicSource, source);
        Assert.True(source.isPlaying && source.loop);
        Assert.Equal("menu_music", source.clip!.name);
        Assert.Equal(0f, l.anim.step);
        // silence pulls the logo from the intro's end toward 1 by a fifth a frame
        var before = l.image.transform.localScale.x;
        Frames(1);
        Assert.Equal(before + (1f - before) * 0.2f, l.image.transform.localScale.x, 4);
        // Each silent frame keeps four fifths of the distance to 1, so after 120 frames the rest
        // is far below the tolerance.
        Frames(120);
        Assert.Equal(1f, l.image.transform.localScale.x, 3);
    }

    [Fact]
    public void A_loud_track_never_takes_the_logo_past_a_tenth_above_its_size()
    {
        // Samples of 3 lie above the clamp, which holds the pulse at its full 0.1.
        var l = NewLogo(AudioClip.FromSamples("loud", Enumerable.Repeat(3f, 22050 * 10).ToArray()));
        Frames(300);
        Assert.True(l.anim.musicSource!.isPlaying);
        var largest = 0f;
        for (var i = 0; i < 100; i++)
        {
            Frames(1);
            largest = MathF.Max(largest, l.anim.scal.x);
        }
        Assert.Equal(1.1f, largest, 4);
        Assert.Equal(1.1f, l.image.transform.localScale.x, 3);
    }

    /// <summary>
    /// The mean is clamped to 0..1 and then divided by ten: -0.6 and -0.2 average -0.4 and give 0,
    /// 0.5 and -0.3 average 0.1 and give 0.01, 4 and 2 average 3 and give 0.1.
    /// </summary>
    public static TheoryData<float[], float> Levels => new()
    {
        { [0f, 0f], 0f },
        { [-0.6f, -0.2f], 0f },
        { [0.5f, -0.3f], 0.01f },
        { [0.4f, 0.6f], 0.05f },
        { [1f, 1f], 0.1f },
        { [4f, 2f], 0.1f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_pulse_is_a_tenth_of_the_clamped_mean_of_the_two_newest_samples(float[] samples, float expected) =>
        Assert.Equal(expected, logoAnim.ComputeAverage(samples), 5);

    private static (PlayerMainMenu avatar, Animator anim) NewAvatar()
    {
        UiKit.NewWorld();
        var soldier = new SceneObject("PreviewSoldier");
        var anim = soldier.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllers.Soldier;
        return (soldier.AddComponent<PlayerMainMenu>(), anim);
    }

    /// <summary>
    /// The grip is turned and stands apart from the model's origin, so a hand goal taken from the
    /// model itself would fail the comparison.
    /// </summary>
    private static SceneObject WeaponModel(bool withGrip)
    {
        var model = new SceneObject("weapon");
        model.transform.position = new Vec3(0.3f, 1.2f, 0.4f);
        if (!withGrip) return model;
        var grip = UiKit.Child(model, ObjectNames.LeftHandGrip);
        grip.transform.position = new Vec3(0.2f, 1.25f, 0.7f);
        grip.transform.rotation = Quat.Euler(0f, 30f, 0f);
        return model;
    }

    /// <summary>
    /// The tuple holds both position weights first, then both rotation weights, left before right
    /// in each pair.
    /// </summary>
    private static (float lp, float rp, float lr, float rr) Weights(Animator a) =>
        (a.GetIKPositionWeight(AvatarIKGoal.LeftHand), a.GetIKPositionWeight(AvatarIKGoal.RightHand),
         a.GetIKRotationWeight(AvatarIKGoal.LeftHand), a.GetIKRotationWeight(AvatarIKGoal.RightHand));

    [Fact]
    public void The_avatar_turns_its_upper_body_layer_on_and_pulls_only_the_left_hand_onto_the_weapon_grip()
    {
        var (avatar, anim) = NewAvatar();
        Frames(1);
        Assert.Equal(1f, anim.GetLayerWeight(1));
        Assert.Equal((0f, 0f, 0f, 0f), Weights(anim));

        var model = WeaponModel(withGrip: true);
        avatar.SetMenuWeaponIKTransform(model.transform);
        Frames(1);
        Assert.Equal((0.9f, 0.3f, 0.9f, 0.8f), Weights(anim));
        var grip = model.transform.Find(ObjectNames.LeftHandGrip)!;
        Assert.Equal(grip.position, anim.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(grip.rotation, anim.GetIKRotation(AvatarIKGoal.LeftHand));
        Assert.Equal(Vec3.zero, anim.GetIKPosition(AvatarIKGoal.RightHand));
    }

    public static TheoryData<string> NoGrip => new() { "model without a grip", "no model", "model removed" };

    [Theory]
    [MemberData(nameof(NoGrip))]
    public void Without_a_grip_the_pass_leaves_the_left_hand_free(string how)
    {
        var (avatar, anim) = NewAvatar();
        var model = WeaponModel(withGrip: how != "model without a grip");
        avatar.SetMenuWeaponIKTransform(how == "no model" ? null : model.transform);
        // Destroying the model after the handover leaves the avatar with a removed transform, a
        // different case from being given null.
        if (how == "model removed") SceneObject.DestroyImmediate(model);
        Frames(2);
        Assert.Equal((0f, 0f, 0f, 0f), Weights(anim));
    }
}
