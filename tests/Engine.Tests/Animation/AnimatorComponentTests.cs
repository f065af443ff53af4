/*
 * Steps a Runtime frame by frame and checks what an Animator does to its object: IK and move
 * callbacks, root motion, changes of controller, playback speed, copies, and the handing on of a
 * destroyed animator's graph. A runtime is created before any scene object; Body then makes an
 * object with an animator, parameters are set, and frames or a span of time are run. The nested
 * components and state behaviours are called back by the animator and keep what they saw for the
 * assertions. Tests that measure distance or normalised time use steps of 1/50 s, so that expected
 * values follow from speed times time.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Animation;

public class AnimatorComponentTests
{
    /// <summary>
    /// Notes the frame and layer of each call, and sets an IK goal from inside the callback so that
    /// a test can read weight and position back from the animator afterwards.
    /// </summary>
    private sealed class IKRecorder : Component, IAnimatorIKHandler
    {
        public readonly List<(int frame, int layer)> calls = [];
        public void OnAnimatorIK(int layerIndex)
        {
            calls.Add((GameTime.frameCount, layerIndex));
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0.9f);
            a.SetIKPosition(AvatarIKGoal.LeftHand, new Vec3(1, 2, 3));
        }
    }

    /// <summary>
    /// Sums the deltas and never applies them, so total is the way the body would have gone while
    /// the body itself stays put.
    /// </summary>
    private sealed class MoveRecorder : Component, IAnimatorMoveHandler
    {
        public Vec3 total;
        public void OnAnimatorMove() => total += GetComponent<Animator>()!.deltaPosition;
    }

    /// <summary>Stops the animator late in its state, as the burning end does.</summary>
    private sealed class StopAtEnd : StateBehaviour
    {
        public int updates;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer)
        {
            updates++;
            // The limit lies just short of the end, so a frame passes it while the state is still
            // the current one.
            if (info.normalizedTime > 0.98f)
            {
                // Both calls come from inside the animator's own update of this state, so the
                // animator has to bear being stopped and disabled in the middle of it.
                animator.StopPlayback();
                animator.enabled = false;
            }
        }
    }

    /// <summary>Counts its state's entries; with <see cref="destroy"/>, destroys its animator's object at once there and makes another's.</summary>
    private sealed class Entered : StateBehaviour
    {
        public int entered;
        public Func<Animator>? destroy;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer)
        {
            entered++;
            if (destroy is null) return;
            // The object is gone at once, yet the animator's evaluation is still on the call stack
            // when destroy() makes the next animator. That overlap is what the last test needs.
            SceneObject.DestroyImmediate(animator.sceneObject);
            destroy();
        }
    }

    /// <summary>
    /// The field is found by its name, so renaming _graph makes GetField return null. The
    /// exclamation mark only quiets the compiler, and the tests that call GraphOf would then fail
    /// with a null reference.
    /// </summary>
    private static readonly System.Reflection.FieldInfo GraphField = typeof(Animator).GetField("_graph", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
    private static object? GraphOf(Animator a) => GraphField.GetValue(a);

    /// <summary>
    /// Without an argument the body plays the soldier controller of AnimatorGraphTests. Pass a
    /// controller to add behaviours to its states first, or to let several animators play the same
    /// one, as the tests of graph reuse do.
    /// </summary>
    private static (SceneObject body, Animator anim) Body(AnimatorController? controller = null)
    {
        var body = new SceneObject("body");
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller ?? AnimatorGraphTests.Soldier();
        return (body, anim);
    }

    [Fact]
    public void IK_pass_is_called_once_per_frame_for_each_layer_with_IK_on()
    {
        Runtime.CreateStepped();
        var (body, anim) = Body();
        var ik = body.AddComponent<IKRecorder>();
        Runtime.Current.RunFrames(3);
        // Layers 0 ("Base") and 1 ("Shoot") have the pass, layer 2 ("Reload") has not.
        var perFrame = ik.calls.GroupBy(c => c.frame).Select(g => g.Select(c => c.layer).ToArray()).ToArray();
        // Grouping by frame catches what a total of six calls would hide: a layer called twice in
        // one frame and left out in another.
        Assert.Equal(3, perFrame.Length);
        Assert.All(perFrame, layers => Assert.Equal([0, 1], layers));
        Assert.Equal(0.9f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(new Vec3(1, 2, 3), anim.GetIKPosition(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void IK_handlers_that_come_or_go_are_called_from_the_next_evaluation_and_a_copy_calls_its_own()
    {
        Runtime.CreateStepped();
        var (body, _) = Body();
        var first = body.AddComponent<IKRecorder>();
        Runtime.Current.RunFrames(1);
        var second = body.AddComponent<IKRecorder>();
        Runtime.Current.RunFrames(1);
        // Each frame brings one call for each of the two layers with the pass. The first recorder
        // saw two frames and has 4 calls; the second came after the first frame and has 2.
        Assert.Equal(4, first.calls.Count);
        Assert.Equal(2, second.calls.Count);
        var copy = SceneObject.Instantiate(body, Vec3.zero, Quat.identity);
        SceneObject.DestroyImmediate(first);
        Runtime.Current.RunFrames(1);
        // The removed recorder stays at 4, while the remaining one gains a frame and goes from 2
        // to 4.
        Assert.Equal(4, first.calls.Count);
        Assert.Equal(4, second.calls.Count);
        var copied = copy.GetComponents<IKRecorder>();
        Assert.Equal(2, copied.Length);
        // Only the last two calls are read, those of the single frame the copy has lived, so the
        // check holds whether or not a copy takes over the recorded list.
        Assert.All(copied, c => Assert.Equal([0, 1], c.calls.Skip(c.calls.Count - 2).Select(x => x.layer)));
    }

    [Fact]
    public void A_disabled_animator_neither_plays_nor_runs_its_IK_pass()
    {
        Runtime.CreateStepped();
        var (body, anim) = Body();
        var ik = body.AddComponent<IKRecorder>();
        // Disabled before any frame has run, so the normalised time must still be exactly 0 and
        // not merely stand still.
        anim.enabled = false;
        Runtime.Current.RunFrames(5);
        Assert.Empty(ik.calls);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Root_motion_moves_the_body_along_its_facing()
    {
        Runtime.CreateStepped(1f / 50f);
        var (body, anim) = Body();
        body.transform.rotation = Quat.Euler(0, 90, 0);
        anim.SetFloat("Speed", 1f);
        anim.SetFloat("Vertical", 1f);
        Runtime.Current.RunFor(1f);
        // Walk carries 1.5 units per second along +z of the body, which faces +x.
        Assert.Equal(1.5f, body.transform.position.x, 0.05f);
        Assert.Equal(0f, body.transform.position.z, 3);
        // The parameters stay as they are and the walk plays on; only its effect on the body is
        // switched off, so the position must not change at all.
        anim.applyRootMotion = false;
        var before = body.transform.position;
        Runtime.Current.RunFor(0.5f);
        Assert.Equal(before, body.transform.position);
    }

    /// <summary>A body walking toward a wall whose face is 3 units ahead.</summary>
    private static SceneObject WalkingToAWall()
    {
        Runtime.CreateStepped(1f / 50f);
        var wall = new SceneObject("wall");
        // The box is 1 deep and centred at z 3.5, so its near face is at 3.5 - 0.5 = 3. Two high
        // and centred at y 1, it reaches from 0 to 2 and can't be walked under.
        wall.transform.position = new Vec3(0, 1, 3.5f);
        wall.AddComponent<BoxCollider>().size = new Vec3(4, 2, 1);
        var (body, anim) = Body();
        anim.SetFloat("Speed", 1f);
        anim.SetFloat("Vertical", 1f);
        return body;
    }

    private static CharacterController Controller(SceneObject body)
    {
        var controller = body.AddComponent<CharacterController>();
        // Lifts the capsule's centre to y 1, level with the middle of the wall, while the body's
        // origin stays at its feet.
        controller.center = new Vec3(0, 1, 0);
        return controller;
    }

    [Fact]
    public void Root_motion_moves_a_body_with_a_character_controller_through_the_controller()
    {
        var body = WalkingToAWall();
        Controller(body);
        Runtime.Current.RunFor(1f);
        Assert.Equal(1.5f, body.transform.position.z, 0.05f);
        // The walk would carry it 3 units; the controller stops it at the wall's face (z 3) less its radius.
        Runtime.Current.RunFor(1f);
        Assert.InRange(body.transform.position.z, 2.4f, 2.5f);
    }

    [Fact]
    public void A_character_controller_that_comes_or_goes_takes_root_motion_at_the_next_evaluation()
    {
        var body = WalkingToAWall();
        Runtime.Current.RunFor(1f);
        // walking on its own until it has a controller, which then stops it at the wall
        var controller = Controller(body);
        // The body is at about z 1.5 when the controller comes. Another 1.5 s of walking would add
        // 2.25 and take it to 3.75, past the face, so staying below 2.5 shows that the controller
        // was taken up.
        Runtime.Current.RunFor(1.5f);
        Assert.InRange(body.transform.position.z, 2.4f, 2.5f);
        SceneObject.Destroy(controller);
        Runtime.Current.RunFor(1f);
        // From about 2.45, one more second adds 1.5 and gives nearly 4. Passing 3.5, the middle of
        // the wall, shows that root motion without a controller moves the body with no regard to
        // colliders.
        Assert.True(body.transform.position.z > 3.5f, $"at {body.transform.position.z} without its controller");
    }

    [Fact]
    public void A_move_handler_takes_the_delta_and_the_animator_leaves_the_body()
    {
        Runtime.CreateStepped(1f / 50f);
        var (body, anim) = Body();
        var mover = body.AddComponent<MoveRecorder>();
        anim.SetFloat("Speed", 1f);
        anim.SetFloat("Vertical", 1f);
        Runtime.Current.RunFor(1f);
        Assert.Equal(Vec3.zero, body.transform.position);
        Assert.Equal(1.5f, mover.total.z, 0.05f);
        // With a handler in charge, rootPosition is where the animator would have put the body:
        // its present place plus this frame's delta.
        Assert.Equal(anim.deltaPosition, anim.rootPosition - body.transform.position);
    }

    [Fact]
    public void Move_handlers_that_come_or_go_take_root_motion_over_or_give_it_back_at_the_next_evaluation()
    {
        Runtime.CreateStepped(1f / 50f);
        var (body, anim) = Body();
        anim.SetFloat("Speed", 1f);
        anim.SetFloat("Vertical", 1f);
        Runtime.Current.RunFor(0.5f);
        var walked = body.transform.position;
        Assert.True(walked.z > 0.5f);
        var mover = body.AddComponent<MoveRecorder>();
        Runtime.Current.RunFor(0.5f);
        // Exact equality shows that the handler took over from the first evaluation after it was
        // added; one late frame would already have moved the body.
        Assert.Equal(walked, body.transform.position);
        Assert.True(mover.total.z > 0.5f);
        // a copy's motion goes to the copy's own handler
        var copy = SceneObject.Instantiate(body, new Vec3(5, 0, 0), Quat.identity);
        // The values are set on the copy's own animator, so its walk does not depend on what a
        // copy takes over from its source.
        copy.GetComponent<Animator>()!.SetFloat("Speed", 1f);
        copy.GetComponent<Animator>()!.SetFloat("Vertical", 1f);
        var held = mover.total;
        // Removed at once and not at the end of a frame, so the very next evaluation must already
        // give the motion back to the body. The total can still be read afterwards, since the C#
        // object outlives its destruction.
        SceneObject.DestroyImmediate(mover);
        Runtime.Current.RunFor(0.5f);
        Assert.Equal(held, mover.total);
        Assert.True(body.transform.position.z > walked.z + 0.5f);
        Assert.True(copy.GetComponent<MoveRecorder>()!.total.z > 0.5f);
        // The copy still has its handler, so its motion was only summed and it stands where it was
        // placed.
        Assert.Equal(new Vec3(5, 0, 0), copy.transform.position);
    }

    [Fact]
    public void A_behaviour_that_stops_and_disables_its_animator_freezes_it()
    {
        Runtime.CreateStepped(1f / 50f);
        var c = AnimatorGraphTests.Soldier();
        // The behaviour is added to the controller's state before Body hands the controller to an
        // animator, so that the animator has its own instance from the start.
        c.layers[0].FindState("Melee")!.AddBehaviour<StopAtEnd>();
        var (_, anim) = Body(c);
        anim.CrossFadeInFixedTime("Melee", 0f);
        Runtime.Current.RunFor(1f);
        Assert.False(anim.enabled);
        Assert.False(anim.isActiveAndEnabled);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Melee"));
        // The first update past 0.98 stops the clock, and that frame's step may overshoot a
        // little, hence the band up to 1.05.
        Assert.InRange(info.normalizedTime, 0.98f, 1.05f);
        Assert.Single(anim.GetBehaviours<StopAtEnd>());
    }

    [Fact]
    public void Swapping_in_an_override_controller_at_run_time_swaps_the_clips_and_starts_its_parameters_afresh()
    {
        Runtime.CreateStepped();
        var soldier = AnimatorGraphTests.Soldier();
        var (_, anim) = Body(soldier);
        Runtime.Current.RunFrames(2);
        Assert.Equal("idle", anim.GetCurrentAnimatorStateInfo(0).clipName);
        anim.SetFloat("Speed", 1f);
        // Only the clip called "idle" is replaced. The states keep their names, which is why the
        // state still answers to "Idle" below while its clip is "woman_idle".
        anim.runtimeAnimatorController = new AnimatorOverrideController("woman", soldier) { ["idle"] = new AnimationClip("woman_idle", 3f) };
        // the new controller starts from its defaults, and parameter calls reach the graph that plays
        Assert.Equal(0f, anim.GetFloat("Speed"));
        anim.CrossFade("Idle", 0f);
        Runtime.Current.RunFrames(2);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal("woman_idle", info.clipName);
        Assert.Equal(3f, info.length);
        // Setting the value again must lead to Walk: this shows that parameter calls drive the new
        // graph and that its transitions came along with the override.
        anim.SetFloat("Speed", 1f);
        Runtime.Current.RunFrames(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    /// <summary>
    /// In the swapped case the speed is set first and a controller follows, so the speed must
    /// belong to the animator and be handed to whichever graph it plays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Playback_speed_scales_normalised_time_also_of_a_controller_given_after_it(bool swapped)
    {
        Runtime.CreateStepped(1f / 50f);
        var (_, anim) = Body();
        anim.speed = 0.5f;
        if (swapped) anim.runtimeAnimatorController = AnimatorGraphTests.Soldier();
        Runtime.Current.RunFor(2f);
        // Idle lasts 2 s: at half speed, 2 s cover half of it.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.03f);
    }

    [Fact]
    public void A_copy_of_a_playing_animator_plays_at_its_own_speed_and_leaves_the_original_at_its_own()
    {
        Runtime.CreateStepped(1f / 50f);
        var (body, anim) = Body();
        Runtime.Current.RunFor(1f);
        var copy = SceneObject.Instantiate(body).GetComponent<Animator>()!;
        copy.speed = 0.5f;
        Runtime.Current.RunFor(1f);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.03f);
        // The copy has run 1 s at half speed, which is 0.5 s of the 2 s clip, or 0.25. Had it gone
        // on from the original's place at 0.5, it would show 0.75, so a copy starts afresh. The
        // original has run 2 s and stands at 1.
        Assert.Equal(0.25f, copy.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.03f);
    }

    [Fact]
    public void An_animator_without_a_controller_logs_once_and_answers_defaults()
    {
        Runtime.CreateStepped();
        using var log = Log.Capture();
        var anim = new SceneObject("empty").AddComponent<Animator>();
        anim.SetFloat("Speed", 1f);
        anim.SetTrigger("IsMelee");
        Runtime.Current.RunFrames(2);
        Assert.Equal(0f, anim.GetFloat("Speed"));
        // The whole log is compared, so two setters, two frames and a getter together may leave
        // just this one line.
        Assert.Equal(["Animator on \"empty\" has no controller"], log.Lines);
    }

    // what an animator shows a frame: each layer's state, fade and weight, the values and the state's behaviour
    private static string Shown(Animator a) =>
        string.Join(" | ", Enumerable.Range(0, a.layerCount).Select(l =>
            $"{a.GetCurrentAnimatorStateInfo(l)} {a.GetNextAnimatorStateInfo(l)} {a.IsInTransition(l)} {a.GetLayerWeight(l)}"))
        + $" | {a.GetFloat("Speed")} {a.isPlaying} {a.GetBehaviours<Entered>().Sum(b => b.entered)}";

    [Fact]
    public void An_animator_given_a_destroyed_ones_graph_plays_as_a_new_one_and_the_destroyed_one_keeps_to_itself()
    {
        Runtime.CreateStepped(1f / 50f);
        var c = AnimatorGraphTests.Soldier();
        c.layers[0].FindState("Walk")!.AddBehaviour<Entered>();
        // a life that leaves every part of the graph changed: fades under way, a layer's weight, values, speed, playback stopped
        var (gone, old) = Body(c);
        Runtime.Current.RunFrames(2);
        old.SetFloat("Speed", 1f);
        old.SetLayerWeight(1, 0.6f);
        old.speed = 1.7f;
        old.CrossFade("Rifle_ShootLoop_Additive", 0.5f, 1);
        old.Play("Rifle_Reload_2", 2, 0.3f);
        Runtime.Current.RunFrames(3);
        old.SetTrigger("IsMelee");
        old.StopPlayback();
        // Kept before the object goes, to tell later whether the graph was handed on and whether
        // its behaviour went with it.
        var (oldGraph, oldBehaviour) = (GraphOf(old), old.GetBehaviours<Entered>().Single());
        SceneObject.Destroy(gone);
        // Destroy takes effect in the course of a frame, so one has to run before the old graph
        // can be given to another animator.
        Runtime.Current.RunFrames(1);

        // The order matters: the first animator made takes the waiting graph, and the second finds
        // none left and gets a new one.
        var (_, taken) = Body(c);
        var (_, fresh) = Body(c);
        var shown = new List<(string taken, string fresh)>();
        for (var frame = 0; frame < 40; frame++)
        {
            if (frame == 3) foreach (var a in new[] { taken, fresh }) a.SetFloat("Speed", 1f);
            if (frame == 12) foreach (var a in new[] { taken, fresh }) a.SetTrigger("IsMelee");
            Runtime.Current.RunFrames(1);
            // Both are noted after each frame and not only at the end, so a leftover fade or
            // weight that would settle within the 40 frames still shows.
            shown.Add((Shown(taken), Shown(fresh)));
        }
        // Proves that the graph really was reused. Without this, the comparison would pass just as
        // well for two new graphs and show nothing.
        Assert.Same(oldGraph, GraphOf(taken));
        Assert.All(shown, s => Assert.Equal(s.fresh, s.taken));

        // asked again, the destroyed animator plays on a graph of its own, with its own values and behaviours
        old.SetFloat("Speed", 0.3f);
        old.Play("Idle", 0, 0.5f);
        // the values it writes are those its own graph plays on
        Assert.Equal((0.3f, 0.3f), (old.GetFloat("Speed"), old.parameters!.GetFloat("Speed")));
        Assert.NotSame(oldGraph, GraphOf(old));
        Assert.DoesNotContain(oldBehaviour, taken.GetBehaviours<Entered>());
        // The destroyed animator has just been given values and a state; a match here shows that
        // none of it reached the graph it once had.
        Assert.Equal(Shown(fresh), Shown(taken));
    }

    [Fact]
    public void An_animator_destroyed_by_its_own_states_behaviour_hands_its_graph_to_no_other()
    {
        Runtime.CreateStepped(1f / 50f);
        var c = AnimatorGraphTests.Soldier();
        // Idle is the state an animator starts in, so the behaviour is entered, and the
        // destruction happens, within the one frame that is run.
        c.layers[0].FindState("Idle")!.AddBehaviour<Entered>();
        var (_, first) = Body(c);
        Animator? next = null;
        // Set on the first animator's own instance only. The instance of the next animator has no
        // destroy and merely counts, so the chain ends after one replacement.
        first.GetBehaviours<Entered>().Single().destroy = () =>
        {
            next = Body(c).anim;
            // its graph is made now, while the destroyed one's evaluation is still under way
            next.SetFloat("Speed", 0f);
            return next;
        };
        Runtime.Current.RunFrames(1);
        // An animator converts to false once it is destroyed, though the reference is not null;
        // its graph can still be read for the comparison below.
        Assert.False(first);
        Assert.NotNull(next);
        Assert.NotSame(GraphOf(first), GraphOf(next!));
    }
}
