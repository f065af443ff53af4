/*
 * Exercises the animator state machine through its public surface: parameters, transitions, fades,
 * layers, root motion, overrides and log lines. A test builds a controller, usually with Soldier,
 * wraps it in an AnimatorGraph, sets parameters or requests a state, then steps time by hand with
 * Update or Run and reads the state info back. Nothing moves between those steps, so the order of
 * parameter writes and updates decides what a test sees. The later part uses Busy, a denser
 * controller, to play two graphs side by side and require that skipping transition tests gives the
 * same result as testing them every frame.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Animation;

public class AnimatorGraphTests
{
    /// <summary>
    /// Default step of one sixtieth of a second; expected times and step counts below are worked
    /// out from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Writes callbacks down in the order they arrive, with the state's name, so a test can compare
    /// the whole sequence and not just the counts.
    /// </summary>
    internal sealed class Recorder : StateBehaviour
    {
        public readonly List<string> calls = [];
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => calls.Add("enter " + info.name);
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => calls.Add("update " + info.name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => calls.Add("exit " + info.name);
    }

    /// <summary>Idle ⇄ Walk on "Speed", Melee by trigger from any state, a second layer "Shoot".</summary>
    internal static AnimatorController Soldier()
    {
        // Conditions, motion terms and tests refer to these parameters by name and type, so
        // renaming or retyping one breaks the tests that use it.
        var c = new AnimatorController("soldier")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Vertical", AnimatorParameterType.Float)
            .AddParameter("IsMelee", AnimatorParameterType.Trigger)
            .AddParameter("IsFalling", AnimatorParameterType.Bool)
            .AddParameter("WeaponNumber", AnimatorParameterType.Int);
        // The order of AddLayer calls fixes the indices: Base is 0, Shoot is 1 and Reload is 2.
        // Several tests use 0 and 1 directly.
        var baseLayer = c.AddLayer("Base", ikPass: true);
        // Idle is added first and is the state a fresh graph reports before any update.
        var idle = baseLayer.AddState("Idle", new AnimationClip("idle", 2f));
        var walk = baseLayer.AddState("Walk", new AnimationClip("walk", 1f));
        walk.tag = "walk";
        // The velocity is scaled by "Vertical": at 1 the walk moves 1.5 units per second along z,
        // at -2 it moves -3. At 0 it stands still.
        walk.motion = new RootMotionModel().AddVelocity("Vertical", new Vec3(0, 0, 1.5f));
        var melee = baseLayer.AddState("Melee", new AnimationClip("kick", 0.5f, isLooping: false));
        // Sprint moves at a constant 6 units per second and reads no parameter, which gives the
        // fade test a fixed end speed.
        baseLayer.AddState("SprintLoop", new AnimationClip("sprint", 0.8f)).motion = new RootMotionModel(new Vec3(0, 0, 6f));
        // Greater here and Less in the way back share the threshold 0.1, so at exactly 0.1 neither
        // transition is open and the layer keeps its state.
        idle.AddTransition("Walk").When(AnimatorConditionMode.Greater, "Speed", 0.1f);
        walk.AddTransition("Idle").When(AnimatorConditionMode.Less, "Speed", 0.1f);
        baseLayer.AddAnyStateTransition("Melee").When(AnimatorConditionMode.If, "IsMelee").canTransitionToSelf = false;
        // This transition has no condition, only an exit time, so Melee ends by itself once the
        // kick has played.
        melee.AddTransition("Idle").hasExitTime = true;
        var shoot = c.AddLayer("Shoot", defaultWeight: 0f, ikPass: true);
        // Shoot starts in a state without a clip, so nothing plays on that layer until a test asks
        // for the shooting state.
        shoot.AddState("Empty");
        shoot.AddState("Rifle_ShootLoop_Additive", new AnimationClip("shoot", 0.25f));
        c.AddLayer("Reload").AddState("Rifle_Reload_2", new AnimationClip("reload", 2f));
        return c;
    }

    /// <summary>
    /// Steps the graph until the given time is covered. The small margin keeps rounding in the
    /// summed float from adding a step: 0.1 s at 1/60 gives 6 updates. A time that is no multiple
    /// of dt is overshot by part of a step, and zero or less runs no update.
    /// </summary>
    private static void Run(AnimatorGraph g, float seconds, float dt = Frame)
    {
        for (var t = 0f; t < seconds - 1e-6f; t += dt) g.Update(dt);
    }

    /// <summary>
    /// Only the parameter store is driven here; the graph is never updated, since damping advances
    /// inside SetFloat by the delta passed to it.
    /// </summary>
    [Fact]
    public void Damped_float_follows_a_critically_damped_curve_and_settles_without_overshoot()
    {
        var g = new AnimatorGraph(Soldier());
        var values = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            g.parameters.SetFloat("Speed", 1f, 0.15f, Frame);
            values.Add(g.parameters.GetFloat("Speed"));
        }
        // After one damp time a critically damped spring covers 1 - 3/e² ≈ 0.594 of the way.
        Assert.InRange(values[8], 0.55f, 0.64f);
        // Velocity starts at zero, so the first step must be small; a plain linear or exponential
        // approach would cover more than a tenth at once.
        Assert.True(values[0] < 0.1f, "the first frame only starts the move");
        // Pairs each value with the next one, which proves the curve never falls back and never
        // passes the target of 1.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 1f));
        Assert.InRange(values[^1], 0.999f, 1f);
    }

    /// <summary>
    /// Covers the same 0.2 s in 6 steps of 1/30 and in 24 steps of 1/120. The results may differ by
    /// 0.02, which leaves room for integration error but not for damping counted per call.
    /// </summary>
    [Fact]
    public void Damped_float_depends_on_elapsed_time_not_on_frame_count()
    {
        float After(float dt)
        {
            var g = new AnimatorGraph(Soldier());
            for (var t = 0f; t < 0.2f - 1e-6f; t += dt) g.parameters.SetFloat("Speed", -1f, 0.15f, dt);
            return g.parameters.GetFloat("Speed");
        }
        Assert.Equal(After(1f / 30f), After(1f / 120f), 0.02f);
    }

    /// <summary>
    /// Five damped steps build up speed towards 10. After the undamped write, a damped step from 0
    /// to 0 would still drift if that speed were kept, so the value is compared with exactly 0.
    /// </summary>
    [Fact]
    public void Setting_a_float_at_once_drops_the_damping_velocity()
    {
        var g = new AnimatorGraph(Soldier());
        for (var i = 0; i < 5; i++) g.parameters.SetFloat("Speed", 10f, 0.15f, Frame);
        g.parameters.SetFloat("Speed", 0f);
        g.parameters.SetFloat("Speed", 0f, 0.15f, Frame);
        Assert.Equal(0f, g.parameters.GetFloat("Speed"));
    }

    /// <summary>
    /// The zero-second case covers a fade with no in-between phase: a single update must leave the
    /// graph in the new state.
    /// </summary>
    [Theory]
    [InlineData("SprintLoop", 0.3f)]
    [InlineData("Melee", 0f)]
    [InlineData("Melee", 0.2f)]
    public void Cross_fade_in_fixed_time_ends_in_the_named_state(string state, float seconds)
    {
        var g = new AnimatorGraph(Soldier());
        // Speed stays at 1 so that the fade starts from Walk and the condition back to Idle
        // remains shut while it runs.
        g.parameters.SetFloat("Speed", 1f);
        Run(g, 0.1f);
        Assert.True(g.GetCurrentStateInfo(0).IsName("Walk"));
        g.CrossFadeInFixedTime(state, seconds);
        g.Update(Frame);
        if (seconds > 0f)
        {
            Assert.True(g.IsInTransition(0));
            Assert.True(g.GetNextStateInfo(0).IsName(state));
            // For 0.3 s this makes 16 updates, 17 with the one above, or about 0.283 s, so the
            // fade must still be running. Two more frames reach about 0.317 s, past its end.
            Run(g, seconds - 2 * Frame);
            Assert.True(g.IsInTransition(0), "still fading just before the duration ends");
            Run(g, 2 * Frame);
        }
        Assert.False(g.IsInTransition(0));
        Assert.True(g.GetCurrentStateInfo(0).IsName(state));
        // A state answers to its short name and to its name with the layer in front.
        Assert.True(g.GetCurrentStateInfo(0).IsName("Base." + state));
    }

    /// <summary>
    /// Shoot has weight 0 here, and its states must still advance. The base layer is checked too,
    /// because a request for one layer must not move another.
    /// </summary>
    [Fact]
    public void Normalised_cross_fade_on_a_named_layer_reaches_the_state_on_that_layer()
    {
        var g = new AnimatorGraph(Soldier());
        var shoot = g.GetLayerIndex("Shoot");
        g.CrossFade("Rifle_ShootLoop_Additive", 0.01f, shoot);
        Run(g, 0.1f);
        Assert.True(g.GetCurrentStateInfo(shoot).IsName("Rifle_ShootLoop_Additive"));
        Assert.True(g.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Trigger_fires_one_transition_and_is_consumed()
    {
        var g = new AnimatorGraph(Soldier());
        g.Update(Frame);
        g.parameters.SetTrigger("IsMelee");
        // GetBool also reads triggers, which lets the test see the trigger pending before the
        // update and gone after it.
        Assert.True(g.parameters.GetBool("IsMelee"));
        g.Update(Frame);
        Assert.False(g.parameters.GetBool("IsMelee"));
        Run(g, 0.1f);
        Assert.True(g.GetCurrentStateInfo(0).IsName("Melee"));
        // The non-looping kick runs out and the exit-time transition goes back to idle, not into another kick.
        Run(g, 0.6f);
        Assert.True(g.GetCurrentStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// The trigger is set a second time so that SetBool has a pending one to cancel; otherwise the
    /// first reset would hide a SetBool that does nothing.
    /// </summary>
    [Fact]
    public void Reset_trigger_cancels_a_pending_trigger_and_set_bool_false_resets_one()
    {
        var g = new AnimatorGraph(Soldier());
        g.parameters.SetTrigger("IsMelee");
        g.parameters.ResetTrigger("IsMelee");
        g.parameters.SetTrigger("IsMelee");
        g.parameters.SetBool("IsMelee", false);
        Run(g, 0.2f);
        Assert.True(g.GetCurrentStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Idle lasts 2 s, so 1 s gives 0.5. At double speed the next second adds a full loop and gives
    /// 1.5, which shows that the value does not wrap at 1. After StopPlayback, time no longer
    /// advances.
    /// </summary>
    [Fact]
    public void Normalised_time_counts_loops_and_follows_state_and_playback_speed()
    {
        var g = new AnimatorGraph(Soldier());
        Run(g, 1f);
        Assert.Equal(0.5f, g.GetCurrentStateInfo(0).normalizedTime, 0.02f);
        g.speed = 2f;
        Run(g, 1f);
        Assert.Equal(1.5f, g.GetCurrentStateInfo(0).normalizedTime, 0.02f);
        g.StopPlayback();
        Run(g, 1f);
        Assert.Equal(1.5f, g.GetCurrentStateInfo(0).normalizedTime, 0.02f);
    }

    [Fact]
    public void Override_controller_swaps_clips_by_name_and_keeps_the_states()
    {
        var baseController = Soldier();
        // The key is the name of the clip to replace, "idle", not the state "Idle". The last
        // assertion checks that the base controller still plays its own clip.
        var fat = new AnimatorOverrideController("fat", baseController) { ["idle"] = new AnimationClip("fat_idle", 4f) };
        var g = new AnimatorGraph(fat);
        var info = g.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal("fat_idle", info.clipName);
        Assert.Equal(4f, info.length);
        Assert.Equal("idle", new AnimatorGraph(baseController).GetCurrentStateInfo(0).clipName);
    }

    [Fact]
    public void State_behaviours_get_enter_update_and_exit()
    {
        var c = Soldier();
        var baseLayer = c.layers[0];
        var recorder = new Recorder();
        // Behaviours are added as factories. This one hands out the captured recorder, so the test
        // can read the calls the graph makes on it.
        baseLayer.FindState("Walk")!.behaviours.Add(() => recorder);
        var g = new AnimatorGraph(c);
        g.parameters.SetFloat("Speed", 1f);
        g.Update(Frame);
        g.Update(Frame);
        g.Update(Frame);
        g.parameters.SetFloat("Speed", 0f);
        g.Update(Frame);
        g.Update(Frame);
        // Comparing the full list also rules out a second enter, an update ahead of the enter and
        // an update after the exit.
        Assert.Equal(["enter Walk", "update Walk", "update Walk", "update Walk", "exit Walk"], recorder.calls);
    }

    [Fact]
    public void Base_layer_carries_root_motion_blended_through_a_fade()
    {
        var g = new AnimatorGraph(Soldier());
        g.parameters.SetFloat("Speed", 1f);
        g.parameters.SetFloat("Vertical", 1f);
        // This short update takes the graph into Walk first, so the next one measures walking
        // alone: 1.5 * 0.1 = 0.15.
        g.Update(Frame);
        var walk = g.Update(0.1f);
        Assert.Equal(0.15f, walk.localPosition.z, 4);
        Assert.True(g.GetCurrentStateInfo(0).IsTag("walk"));
        g.CrossFadeInFixedTime("SprintLoop", 0.3f);
        var total = 0f;
        // Thirty steps of 0.01 s span exactly the 0.3 s of the fade, so the sum holds blended
        // motion and next to no pure sprint.
        for (var i = 0; i < 30; i++) total += g.Update(0.01f).localPosition.z;
        // 0.3 s that blend linearly from 1.5 to 6 units/s cover about (1.5 + 6) / 2 * 0.3.
        Assert.Equal(1.125f, total, 0.05f);
    }

    [Fact]
    public void Animators_of_one_controller_move_and_switch_on_their_own_parameters_only()
    {
        var soldier = Soldier();
        var (a, b) = (new AnimatorGraph(soldier), new AnimatorGraph(soldier));
        // Both graphs are brought into Walk first, so that the different distances below come from
        // "Vertical" alone: 1.5 * 0.1 = 0.15 against -2 * 1.5 * 0.1 = -0.3.
        foreach (var g in (AnimatorGraph[])[a, b])
        {
            g.parameters.SetFloat("Speed", 1f);
            g.Update(Frame);
        }
        a.parameters.SetFloat("Vertical", 1f);
        b.parameters.SetFloat("Vertical", -2f);
        Assert.Equal(0.15f, a.Update(0.1f).localPosition.z, 4);
        Assert.Equal(-0.3f, b.Update(0.1f).localPosition.z, 4);

        // Each graph gets a different input. A trigger leaking from one to the other would pull b
        // into Melee too.
        a.parameters.SetTrigger("IsMelee");
        b.parameters.SetFloat("Speed", 0f);
        Run(a, 0.1f);
        Run(b, 0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Base.Melee"));
        Assert.True(b.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(b.GetCurrentStateInfo(0).IsTag("walk"));
    }

    /// <summary>What is added to a controller after an animator played it, and how an animator made after shows it.</summary>
    public static TheoryData<string, Action<AnimatorController>, Func<AnimatorGraph, bool>> LaterChanges => new()
    {
        { "a state and a transition into it", c => c.layers[0].FindState("Idle")!.AddTransition("Crouch").When(AnimatorConditionMode.If, "IsFalling"),
            g => { g.parameters.SetBool("IsFalling", true); Run(g, 0.5f); return g.GetCurrentStateInfo(0).IsName("Crouch"); } },
        { "a parameter a condition reads", c => { c.AddParameter("Crouching", AnimatorParameterType.Bool); c.layers[0].FindState("Idle")!.AddTransition("Crouch").When(AnimatorConditionMode.If, "Crouching"); },
            g => { g.parameters.SetBool("Crouching", true); Run(g, 0.5f); return g.GetCurrentStateInfo(0).IsName("Crouch"); } },
        { "a motion term", c => c.layers[0].FindState("SprintLoop")!.motion!.AddVelocity("Vertical", new Vec3(0, 0, 1f)),
            g => { g.Play("SprintLoop"); g.parameters.SetFloat("Vertical", 2f); g.Update(Frame); return MathF.Abs(g.Update(0.1f).localPosition.z - 0.8f) < 1e-4f; } },
    };

    /// <summary>Animators of one controller share what never changes; a controller changed after one of them played it plays the change on an animator made after.</summary>
    [Theory]
    [MemberData(nameof(LaterChanges))]
    public void A_controller_changed_after_an_animator_played_it_plays_the_change_on_the_next(string what, Action<AnimatorController> change, Func<AnimatorGraph, bool> shows)
    {
        var soldier = Soldier();
        // Crouch exists before the first animator runs, so the transitions added afterwards have a
        // target to reach.
        soldier.layers[0].AddState("Crouch", new AnimationClip("crouch", 1f));
        // This first graph must run before the change: anything the controller prepares for its
        // animators then exists and could be out of date.
        Run(new AnimatorGraph(soldier), 0.1f);
        change(soldier);
        // Capture starts after the change, so only the new animator's lines count; a complaint
        // about an unknown parameter or state would fail the test. For the motion term, the
        // expected distance is (6 + 2 * 1) * 0.1 = 0.8.
        using var log = Log.Capture();
        Assert.True(shows(new AnimatorGraph(soldier)), what);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Layer 1 starts at the default weight 0 given in Soldier. 1.5 is cut to 1, while a write to
    /// layer 0 has no effect.
    /// </summary>
    [Fact]
    public void Layer_weights_are_clamped_and_the_base_layer_stays_at_one()
    {
        var g = new AnimatorGraph(Soldier());
        Assert.Equal(0f, g.GetLayerWeight(1));
        g.SetLayerWeight(1, 1.5f);
        g.SetLayerWeight(0, 0f);
        Assert.Equal(1f, g.GetLayerWeight(1));
        Assert.Equal(1f, g.GetLayerWeight(0));
    }

    [Fact]
    public void Unknown_names_give_a_log_line_and_change_nothing()
    {
        // Capture opens before the graph is made, so that no line from the calls below is missed.
        using var log = Log.Capture();
        var g = new AnimatorGraph(Soldier());
        g.CrossFadeInFixedTime("Dance", 0.3f);
        g.Play("Idle", 7);
        g.parameters.SetFloat("Nope", 1f);
        g.parameters.SetTrigger("Speed");
        Assert.Equal(-1, g.GetLayerIndex("Legs"));
        // Reading an unknown float gives 0 and does not throw, just as an unknown layer name gives
        // -1.
        Assert.Equal(0f, g.parameters.GetFloat("Nope"));
        var over = new AnimatorOverrideController("o", Soldier()) { ["missing"] = new AnimationClip("x", 1f) };
        // The update would carry out anything the bad calls had left pending; still being in Idle
        // shows that they left nothing.
        g.Update(Frame);
        Assert.True(g.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0, over.overridesCount);
        Assert.True(log.Contains("Animator \"soldier\": CrossFadeInFixedTime: state \"Dance\" could not be found"));
        Assert.True(log.Contains("Animator \"soldier\": Play: layer 7 does not exist"));
        Assert.True(log.Contains("Animator \"soldier\": parameter \"Nope\" does not exist"));
        Assert.True(log.Contains("Animator \"soldier\": parameter \"Speed\" is a Float, not a Trigger"));
        Assert.True(log.Contains("Animator \"soldier\": layer \"Legs\" does not exist"));
        Assert.True(log.Contains("Animator override \"o\": clip \"missing\" is not in controller \"soldier\""));
    }

    /// <summary>
    /// Exit times, any-state transitions that may not restart their state, triggers, bools, floats and ints,
    /// a transition to a state that is not there, and "Nudge", which no condition reads.
    /// </summary>
    private static AnimatorController Busy()
    {
        var c = new AnimatorController("busy")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Kind", AnimatorParameterType.Int)
            .AddParameter("Go", AnimatorParameterType.Trigger)
            .AddParameter("Held", AnimatorParameterType.Bool)
            .AddParameter("Lost", AnimatorParameterType.Bool)
            .AddParameter("Nudge", AnimatorParameterType.Float);
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", new AnimationClip("idle", 0.7f));
        var walk = l.AddState("Walk", new AnimationClip("walk", 0.4f));
        var once = l.AddState("Once", new AnimationClip("once", 0.3f, isLooping: false));
        var pose = l.AddState("Pose", new AnimationClip("pose", 0.5f));
        // At speed 1.5 the 0.5 s clip takes a third of a second per pass, so state speed is part
        // of the comparison too.
        pose.speed = 1.5f;
        idle.AddTransition("Walk").When(AnimatorConditionMode.Greater, "Speed", 0.5f);
        var back = walk.AddTransition("Idle").When(AnimatorConditionMode.Less, "Speed", 0.5f);
        back.hasExitTime = true;
        back.exitTime = 0.75f;
        back.duration = 0.1f;
        var done = once.AddTransition("Idle");
        done.hasExitTime = true;
        done.duration = 0.2f;
        // This fade's duration is not a fixed time, unlike a default left alone elsewhere, so both
        // ways of measuring a fade get played.
        done.hasFixedDuration = false;
        // Pose is entered when "Kind" is 2 and left here only when it is not, so the way out stays
        // shut until that parameter changes, however often the clip loops.
        pose.AddTransition("Walk").When(AnimatorConditionMode.NotEqual, "Kind", 2f).hasExitTime = true;
        // No state called "Nowhere" is ever added. The transition is there so that both graphs
        // meet a missing target and their log counts can be compared.
        walk.AddTransition("Nowhere").When(AnimatorConditionMode.If, "Lost");
        l.AddAnyStateTransition("Once").When(AnimatorConditionMode.If, "Go").canTransitionToSelf = false;
        var any = l.AddAnyStateTransition("Pose").When(AnimatorConditionMode.Equals, "Kind", 2f).When(AnimatorConditionMode.IfNot, "Held");
        any.canTransitionToSelf = false;
        any.duration = 0.15f;
        l.AddAnyStateTransition("Idle").When(AnimatorConditionMode.Equals, "Kind", 3f).hasExitTime = true;
        var second = c.AddLayer("Second");
        // A leaves by time alone and B by "Held" alone, so this layer needs both kinds of retest:
        // one as time passes, one when a parameter changes.
        second.AddState("A", new AnimationClip("a", 0.2f)).AddTransition("B").hasExitTime = true;
        second.AddState("B", new AnimationClip("b", 0.9f)).AddTransition("A").When(AnimatorConditionMode.If, "Held");
        return c;
    }

    /// <summary>
    /// A layer skips transitions it found shut while no parameter that a condition reads changes: against a
    /// graph that tests every transition every frame, the states, times, fades, parameters and log lines stay
    /// the same to the bit under a random script of inputs and playback, while "Nudge", which no condition
    /// reads, changes every frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1f / 60f)]
    [InlineData(2, 1f / 60f)]
    [InlineData(3, 1f / 30f)]
    [InlineData(4, 0.004f)]
    public void Skipping_shut_transitions_changes_nothing(int seed, float dt)
    {
        var controller = Busy();
        // Both graphs play one controller. The one that tests every transition every frame is the
        // reference; the other is the one being checked.
        var (plain, skipping) = (new AnimatorGraph(controller) { testsEveryFrame = true }, new AnimatorGraph(controller));
        var rng = new RandomSource(seed);
        var script = new List<Action<AnimatorGraph>>();
        for (var frame = 0; frame < 1500; frame++)
        {
            script.Clear();
            // most frames change nothing, as most of a game's frames do
            if (rng.Range(0, 6) == 0)
            {
                // Values are drawn here and not inside the actions, because each action runs once
                // per graph: a draw inside would give the two graphs different inputs.
                var value = rng.Range(0, 5);
                var on = rng.Range(0, 2) == 0;
                // Float values are multiples of 0.25, so a value of 2 lands exactly on the 0.5
                // threshold, where neither Greater nor Less holds. The last case changes playback
                // speed, including a stop and running backwards.
                script.Add(rng.Range(0, 7) switch
                {
                    0 => g => g.parameters.SetFloat("Speed", value * 0.25f),
                    1 => g => g.parameters.SetFloat("Speed", value * 0.25f, 0.15f, dt),
                    2 => g => g.parameters.SetInteger("Kind", value),
                    3 => g => g.parameters.SetTrigger("Go"),
                    4 => g => g.parameters.SetBool("Held", on),
                    5 => g => g.parameters.SetBool("Lost", on && value == 0),
                    _ => g => g.speed = value switch { 0 => 0f, 1 => -1f, _ => value * 0.5f },
                });
            }
            // These rare calls change the state from outside the transitions, which must also make
            // a layer test its new state's transitions.
            if (rng.Range(0, 200) == 0) script.Add(g => g.Play("Once", 0, 0.5f));
            if (rng.Range(0, 200) == 0) script.Add(g => g.CrossFade("Pose", 0.3f));
            if (rng.Range(0, 150) == 0) script.Add(g => g.StopPlayback());
            // The two graphs get opposite values, so any influence of "Nudge" on the outcome would
            // drive them apart.
            plain.parameters.SetFloat("Nudge", frame);
            skipping.parameters.SetFloat("Nudge", -frame);
            var lines = new int[2];
            foreach (var (g, at) in ((AnimatorGraph, int)[])[(plain, 0), (skipping, 1)])
            {
                // Each graph has its own capture, closed before the other runs, so lines are
                // counted per graph. Only their number is compared.
                using var log = Log.Capture();
                foreach (var step in script) step(g);
                g.Update(dt);
                lines[at] = log.Entries.Count;
            }
            Assert.Equal(lines[0], lines[1]);
            for (var layer = 0; layer < plain.layerCount; layer++)
            {
                // Checked on every frame and layer, so a difference fails where it first appears,
                // before later inputs can cover it up.
                Assert.Equal(Pose(plain.GetCurrentStateInfo(layer)), Pose(skipping.GetCurrentStateInfo(layer)));
                Assert.Equal(Pose(plain.GetNextStateInfo(layer)), Pose(skipping.GetNextStateInfo(layer)));
            }
            // Bits are compared instead of values, which also tells 0 from -0.
            Assert.Equal(BitConverter.SingleToInt32Bits(plain.parameters.GetFloat("Speed")), BitConverter.SingleToInt32Bits(skipping.parameters.GetFloat("Speed")));
            Assert.Equal(plain.parameters.GetInteger("Kind"), skipping.parameters.GetInteger("Kind"));
            // "Go" is a trigger: reading it shows whether both graphs consumed it in the same
            // frame.
            foreach (var name in (string[])["Go", "Held", "Lost"])
                Assert.Equal(plain.parameters.GetBool(name), skipping.parameters.GetBool(name));
        }
    }

    /// <summary>A layer's two playing states are reused in turn: one played again tests the transitions of its new state.</summary>
    [Fact]
    public void A_state_played_again_tests_its_transitions_afresh()
    {
        var c = new AnimatorController("reuse").AddParameter("Held", AnimatorParameterType.Bool);
        var l = c.AddLayer("Base");
        l.AddState("A", new AnimationClip("a", 0.1f)).AddTransition("B").hasExitTime = true;
        l.AddState("B", new AnimationClip("b", 1f)).AddTransition("A").When(AnimatorConditionMode.If, "Held");
        var g = new AnimatorGraph(c);
        // "Held" is set once, before B is reached, and never changes again, so no parameter change
        // can prompt a new test later on.
        g.parameters.SetBool("Held", true);
        // Stops at the first frame that shows B, before its open transition leads away. The limit
        // of 60 frames ends the loop if B is never reached.
        for (var i = 0; i < 60 && !g.GetCurrentStateInfo(0).IsName("B"); i++) g.Update(Frame);
        Assert.True(g.GetCurrentStateInfo(0).IsName("B"));
        // Restarting B must forget earlier test results: "Held" is already true, so one update has
        // to lead to A.
        g.Play("B");
        g.Update(Frame);
        Assert.True(g.GetCurrentStateInfo(0).IsName("A"));
    }

    /// <summary>
    /// Reduces a state to its full path hash and the exact bits of its time, so that equality means
    /// identical and not merely close.
    /// </summary>
    private static (int state, int time) Pose(AnimatorStateInfo info) => (info.fullPathHash, BitConverter.SingleToInt32Bits(info.normalizedTime));
}
