/*
 * Drives a player with scripted touches and buttons and checks walking, turning, falling,
 * sprinting and left-hand IK frame by frame. All tests but the bot's start from Walking, which
 * returns with a stick drag sent but not yet seen by a frame, so they must step before reading its
 * effect. Root motion moves animatorObj while the player object stays put, so positions are read
 * from the body.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class MovementTests
{
    /// <summary>The local human, set up, with a finger on the stick moved by (dx, dy) pixels (100 dpi).</summary>
    private static PlayerMovement Walking(Vec3 at, float dx, float dy)
    {
        // The order matters: the first step lets the player set itself up, and the second lets it
        // see the finger land at (150, 150), the point the drag is measured from.
        World();
        var pm = Spawn(at);
        Step();
        Script.TouchDown(1, new Vec2(150, 150));
        Step();
        Script.TouchMove(1, new Vec2(150 + dx, 150 + dy));
        return pm;
    }

    [Fact]
    public void A_stick_drag_walks_the_body_by_root_motion_and_a_wall_stops_it_sideways()
    {
        var pm = Walking(Vec3.zero, 50, 50);   // run forward and right
        // The wall is 40 long, so the body cannot slide past its end in two seconds. It is built
        // after Walking because World, called in there, replaces the runtime.
        Box("wall", new Vec3(2.5f, 1.5f, 0), new Vec3(1, 3, 40));
        var root = pm.transform.position;
        Runtime.Current.RunFor(2f);

        var body = pm.animatorObj!.position;
        Assert.Equal(root, pm.transform.position);   // the body moves, not the object
        Assert.InRange(body.z, 5f, 8.1f);
        // the wall's face is at x 2: the capsule (radius 0.3) slides along it
        Assert.InRange(body.x, 1.6f, 1.7f);
        Assert.InRange(body.y, -0.05f, 0.05f);
        Assert.Equal(1f, pm.inputMagnitude, 5);
        Assert.Equal(45f, pm.moveStartAngle, 3);
        Assert.False(pm.anim!.GetBool("IsStopRU"));
    }

    [Fact]
    public void While_moving_the_body_turns_a_tenth_per_frame_toward_the_look_heading_and_standing_still_it_does_not()
    {
        var pm = Walking(Vec3.zero, 0, 0);
        pm.rotationX = 90f;
        Step();
        Assert.Equal(0f, pm.animatorObj!.eulerAngles.y, 3);
        Assert.True(pm.anim!.GetBool("IsStopRU"));

        // A tenth of the way by normalised lerp is a little under 9 degrees: w is 0.9 + 0.1 *
        // 0.707 = 0.971 and y is 0.071, which makes about 8.3.
        Script.TouchMove(1, new Vec2(150, 200));
        Step();
        var first = Quat.Angle(Quat.identity, pm.animatorObj.rotation);
        Assert.InRange(first, 8f, 9.5f);   // nlerp of 0.1 toward a quarter turn
        Runtime.Current.RunFor(2f);
        Assert.Equal(90f, pm.animatorObj.eulerAngles.y, 1);
        // walking forward now runs along +x
        var x = pm.animatorObj.position.x;
        Runtime.Current.RunFor(0.5f);
        Assert.InRange(pm.animatorObj.position.x - x, 0.5f * WalkSpeed - 0.1f, 0.5f * WalkSpeed + 0.1f);
    }

    /// <summary>
    /// The angle runs clockwise from straight up on the stick, so right is 90, left -90 and down
    /// 180. Without a drag both angle and magnitude are 0.
    /// </summary>
    public static TheoryData<float, float, float, float> Directions => new()
    {
        { 0, 50, 0, 1 },
        { 50, 0, 90, 1 },
        { -50, 0, -90, 1 },
        { 0, -50, 180, 1 },
        { 10.5f, 0, 90, 1 },   // the walk level still gives full magnitude
        { 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Movement_input_gives_the_start_angle_and_a_magnitude_of_one_or_zero(float dx, float dy, float angle, float magnitude)
    {
        var pm = Walking(Vec3.zero, dx, dy);
        Step();
        Assert.Equal(angle, pm.moveStartAngle, 3);
        Assert.Equal(magnitude, pm.inputMagnitude, 5);
        Assert.Equal(angle, pm.anim!.GetFloat("WalkStartAngle"), 3);
        Assert.Equal(magnitude < 0.5f, pm.anim.GetBool("IsStopRU"));
    }

    [Fact]
    public void Leaving_a_ledge_logs_falling_once_and_landing_ends_the_fall()
    {
        // The level's floor ends at z 20, three units ahead. The lower one starts there with its
        // top at -3.5 + 0.5 = -3, where the body must come to rest.
        var pm = Walking(new Vec3(0, 0, 17), 0, 50);
        Box("lower floor", new Vec3(0, -3.5f, 35), new Vec3(40, 1, 30));
        using var log = Log.Capture();
        Assert.True(Runtime.Current.RunUntil(() => pm.isFallingTrig, 120));
        Step();
        Assert.True(pm.anim!.GetBool("IsFalling"));
        Assert.True(Plays(pm.anim, 0, "Rifle_FallingLoop"));
        Assert.True(Runtime.Current.RunUntil(() => !pm.isFallingTrig, 120));
        Step(30);
        Assert.Single(log.Lines, l => l == "falling");
        Assert.False(pm.anim.GetBool("IsFalling"));
        Assert.InRange(pm.animatorObj!.position.y, -3.05f, -2.95f);
    }

    [Fact]
    public void A_bot_never_runs_the_ground_test()
    {
        World();
        // The floor's top is at y 0, so this bot starts five units above it.
        var bot = Spawn(new Vec3(0, 5, 0), bot: true);
        using var log = Log.Capture();
        Step(5);
        Assert.False(bot.isFallingTrig);
        Assert.DoesNotContain("falling", log.Lines);
    }

    public static TheoryData<bool, bool, bool, bool> Sprints => new()
    {
        // moving, falling: does the press start a sprint, does the release end one
        { true, false, true, true },
        { false, false, false, true },
        { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Sprints))]
    public void Sprint_starts_only_while_moving_forbids_shooting_and_its_release_allows_it_again(bool moving, bool falling, bool starts, bool ends)
    {
        var pm = Walking(Vec3.zero, 0, moving ? 50 : 0);
        Step();
        pm.isFallingTrig = falling;
        // Being far above the floor keeps a landing from clearing the flag that was just set by
        // hand.
        if (falling) pm.transform.position = new Vec3(0, 100, 0);
        pm.zInput!.updateButton("Sprint", true);
        Step();
        Assert.Equal(starts, pm.zInput.forbidShoot);
        Assert.Equal(starts, pm.syncData.sprintDown);
        Step();
        Assert.Equal(starts, Plays(pm.anim!, 0, "SprintLoop"));

        // Set by hand so the release has something to clear even in the row where no sprint
        // started; in the falling row it has to stay true.
        pm.zInput.forbidShoot = true;
        pm.zInput.updateButton("Sprint", false);
        Step();
        Assert.Equal(!ends, pm.zInput.forbidShoot);
        Assert.Equal(ends, pm.syncData.sprintUp);
    }

    [Fact]
    public void Hand_ik_rises_on_layer_zero_and_drops_at_once_during_the_reload_a_busy_action_or_without_a_grip()
    {
        var pm = Walking(Vec3.zero, 0, 0);
        var grip = new SceneObject("LHandIK");
        grip.transform.position = new Vec3(0.2f, 1.3f, 0.5f);
        pm.LHandIK_Weapon = grip.transform;
        // At 60 frames a second the first rise is 5 / 60, about 0.083; counting it once per layer
        // would overshoot that.
        var dt = GameTime.deltaTime;
        Step();
        // one step per frame, though the pass runs for every IK layer
        Assert.Equal(dt * 5f, pm.blendIK, 5);
        Step(60);
        Assert.InRange(pm.blendIK, 0.99f, 1f);
        Assert.Equal(pm.blendIK, pm.anim!.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(grip.transform.position, pm.anim.GetIKPosition(AvatarIKGoal.LeftHand));

        // Each round lets the blend climb for 30 frames, applies one cause, and expects 0 after a
        // single frame: the drop is not eased as the rise is. The state is restored at the end for
        // the next round.
        foreach (var drop in (Action[])[() => pm.anim.Play("Rifle_Reload_2", 3), () => pm.isBusy = true, () => pm.LHandIK_Weapon = null])
        {
            Step(30);
            Assert.True(pm.blendIK > 0.5f);
            drop();
            Step();
            Assert.Equal(0f, pm.blendIK);
            Assert.Equal(0f, pm.anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
            Step(70);   // the reload ends, the busy action ends, the grip comes back
            pm.isBusy = false;
            pm.LHandIK_Weapon = grip.transform;
        }
    }
}
