/*
 * Exercises the camera effects on the player's root and, in the last test, a separate turntable
 * rig. Effects builds a world, a player, an anchor and the strike point, then runs one frame; the
 * tests raise a request or tap a key and step on. Requests travel through the static
 * CameraSFXProcessor.sfxTrig, which a flight clears when it starts. Two flags tell the stages
 * apart: sfxInProcess on the effect means a flight is running, while sfxInProgress on the player
 * keeps the player's rig off the camera.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class CameraEffectsTests
{
    private static readonly Vec3 AnchorAt = new(0, 2, 0);

    /// <summary>
    /// The local human (or a bot) with the camera effects on its root; the anchor stands apart at
    /// (0, 2, 0) facing +z, so the offset is 10 up and 10 back.
    /// </summary>
    private static (CameraSFXProcessor, Transform) Effects(bool bot = false, bool animator = false)
    {
        World(location: "subway1", sector: 2);
        if (animator)
        {
            var c = new AnimatorController("camera");
            c.AddParameter("location", AnimatorParameterType.Float).AddParameter("playTrig", AnimatorParameterType.Trigger);
            c.AddLayer("Base Layer").AddState("Still");
            Camera.main!.sceneObject.AddComponent<Animator>().runtimeAnimatorController = c;
        }
        var pm = Spawn(new Vec3(0, 0, -5), bot);
        var fx = pm.GetComponent<CameraSFXProcessor>()!;
        var anchor = new SceneObject("anchor").transform;
        anchor.position = AnchorAt;
        fx.cameraAnchor = anchor;
        // The x part runs along the anchor's forward and the z part along up, each times
        // camDistance: (-1, 0, 1) at 10 is 10 back and 10 up.
        fx.camDirection = new Vec3(-1, 0, 1);
        fx.camDistance = 10f;
        PerksProcessor.redeemerPos = new Vec3(0, 0, 40);
        Step();
        return (fx, anchor);
    }

    private static Transform Cam => Camera.main!.transform;

    [Fact]
    public void A_strike_flies_the_camera_out_holds_three_seconds_and_brings_it_back()
    {
        var (fx, anchor) = Effects();
        var pm = fx.pm!;
        // Anchor plus offset: (0, 12, -10), the point the flight heads for.
        var target = AnchorAt + new Vec3(0, 10, -10);
        CameraSFXProcessor.sfxTrig = true;
        Step();
        Assert.False(CameraSFXProcessor.sfxTrig);
        Assert.True(fx.sfxInProcess);
        Assert.True(pm.sfxInProgress);

        // fly out: a twentieth of the way each frame, turning toward the strike point
        var frames = 0;
        Cam.rotation = Quat.Euler(0, 150, 0);   // the rig leaves it so: the flight turns it
        var angle = Vec3.Angle(Cam.forward, PerksProcessor.redeemerPos - Cam.position);
        // The distance shrinks by the factor 0.95 a frame, so 12 units would take 35 frames to
        // fall below 2. The check on the ratio also bounds the loop, because a camera that stalls
        // fails there.
        while (Vec3.Distance(Cam.position, target) > 2f)
        {
            var before = Vec3.Distance(Cam.position, target);
            Step();
            Assert.Equal(before * 0.95f, Vec3.Distance(Cam.position, target), 3);
            frames++;
        }
        Assert.InRange(frames, 10, 200);
        Assert.True(Vec3.Angle(Cam.forward, PerksProcessor.redeemerPos - Cam.position) < angle / 3f);

        // hold on game time, the camera left alone by the player's rig
        var held = Cam.position;
        // 2.9 s and then 0.2 s more bracket the three-second hold: the camera must be still at 2.9
        // and have moved by 3.1.
        Runtime.Current.RunFor(2.9f);
        Assert.Equal(held, Cam.position);
        Assert.True(pm.sfxInProgress);
        Runtime.Current.RunFor(0.2f);
        Assert.NotEqual(held, Cam.position);

        // return: a tenth of the way to the anchor each frame, until within 0.2
        Assert.True(Runtime.Current.RunUntil(() => !fx.sfxInProcess, 200));
        // The way back is at most about 16.1 long, 14.1 from the target to the anchor plus the 2
        // left over from the flight out. At a tenth a frame that takes about 42 frames, well
        // inside the limit of 200.
        Assert.InRange(Vec3.Distance(Cam.position, anchor.position), 0f, 0.2f);
        Assert.False(pm.sfxInProgress);
    }

    [Fact]
    public void A_second_strike_during_a_flight_waits_and_flies_again_right_after()
    {
        var (fx, _) = Effects();
        CameraSFXProcessor.sfxTrig = true;
        Step(30);
        // The first flight has already cleared the flag, so raising it again is a new request. It
        // has to stay raised until that flight is over, or the second strike would be lost.
        CameraSFXProcessor.sfxTrig = true;
        Step();
        Assert.True(CameraSFXProcessor.sfxTrig);
        Assert.True(Runtime.Current.RunUntil(() => !fx.sfxInProcess, 600));
        // One frame after the first flight ends, the waiting request is taken and the flag
        // cleared.
        Step();
        Assert.False(CameraSFXProcessor.sfxTrig);
        Assert.True(fx.sfxInProcess);
        Assert.True(fx.pm!.sfxInProgress);
    }

    [Fact]
    public void The_god_camera_off_mid_flight_hands_the_camera_back_at_once_while_the_flight_runs_on()
    {
        var (fx, _) = Effects();
        CameraSFXProcessor.sfxTrig = true;
        Step(10);
        Script.Tap(KeyCode.F9);
        Step();
        Assert.True(fx.cameraGodMode);
        Step();
        Script.Tap(KeyCode.F9);
        Step();
        Assert.False(fx.cameraGodMode);
        // The two flags part here: the player's rig has the camera again, although the flight has
        // not finished its own course.
        Assert.False(fx.pm!.sfxInProgress);
        Assert.True(fx.sfxInProcess);
    }

    [Fact]
    public void The_god_camera_keeps_the_offset_the_anchor_had_when_it_went_on_and_follows_its_position()
    {
        var (fx, anchor) = Effects();
        anchor.rotation = Quat.Euler(0, 90, 0);   // forward +x: the offset is 10 up and 10 toward -x
        Script.Tap(KeyCode.F9);
        Step();
        Assert.True(fx.pm!.sfxInProgress);
        Near(new Vec3(-10, 10, 0), fx.camPosGod);

        // Turning the anchor back shows that the offset is stored in world space when the god
        // camera goes on. It stays (-10, 10, 0), so only the anchor's position moves the goal, to
        // (5, 2, 5) + (-10, 10, 0) = (-5, 12, 5).
        anchor.rotation = Quat.identity;
        anchor.position = new Vec3(5, 2, 5);
        var before = Vec3.Distance(Cam.position, anchor.position + fx.camPosGod);
        Step();
        Assert.Equal(before * 0.95f, Vec3.Distance(Cam.position, anchor.position + fx.camPosGod), 3);
        Step(300);
        Near(new Vec3(-5, 12, 5), Cam.position, 0.01f);
        Near((anchor.position - Cam.position).normalized, Cam.forward);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F5_plays_the_camera_animation_for_the_sector_only_when_the_camera_has_an_animator(bool animator)
    {
        var (fx, _) = Effects(animator: animator);
        var anim = Camera.main!.GetComponent<Animator>();
        Assert.False(anim?.enabled ?? false);
        Script.Tap(KeyCode.F5);
        Step();
        Assert.Equal(animator, fx.cinematicControl);
        if (animator)
        {
            Assert.True(anim!.enabled);
            // The value is the sector number that Effects passes to World.
            Assert.Equal(2f, anim.GetFloat("location"));
            // the animation suspends the flight request while it plays
            CameraSFXProcessor.sfxTrig = true;
            Step();
            Assert.True(CameraSFXProcessor.sfxTrig);
            // Switching the animator off by hand plays the part of the animation's end; the
            // request held back above is then taken within two frames.
            anim.enabled = false;
            Step(2);
            Assert.False(CameraSFXProcessor.sfxTrig);
        }
    }

    [Fact]
    public void A_bots_instance_stays_idle_and_leaves_the_request_to_the_local_human()
    {
        var (fx, _) = Effects(bot: true);
        Assert.False(fx.enabled);
        var camera = Cam.position;
        // The request is static and so shared by all instances. A bot that cleared it would take
        // the strike away from the local human.
        CameraSFXProcessor.sfxTrig = true;
        Step(5);
        Assert.True(CameraSFXProcessor.sfxTrig);
        Assert.False(fx.sfxInProcess);
        Assert.Equal(camera, Cam.position);
    }

    [Theory]
    [InlineData(1000, 1000, 14f)]
    [InlineData(1920, 1080, 24.889f)]
    [InlineData(1080, 1920, 24.889f)]
    public void The_turntable_turns_once_by_the_aspect_and_spins_its_pivot(int width, int height, float degrees)
    {
        World();
        Screen.width = width;
        Screen.height = height;
        var rig = new SceneObject("rig").AddComponent<CameraCorrection>();
        rig.pivot = new SceneObject("pivot").transform;
        rig.orbiter = new SceneObject("orbiter").transform;
        rig.orbiter.position = new Vec3(3, 1, 0);
        Step();
        // The turn is 14 degrees times the longer side over the shorter: 14 * 1920 / 1080 =
        // 24.889, the same for portrait and landscape.
        Assert.Equal(degrees, rig.transform.eulerAngles.y, 2);
        Assert.Equal(rig.transform.rotation, rig.defRotation);

        Step(9);
        // Ten frames have run by now, each adding 0.2.
        Assert.Equal(2f, rig.i, 3);
        // the pivot shows the spin before this frame's increment
        Assert.Equal(360f - 1.8f * rig.ratio, rig.pivot.eulerAngles.y, 2);

        Script.Tap(KeyCode.Insert);
        Script.Tap(KeyCode.PageDown);
        Step();
        // The orbiter stands away from the origin, so taking over its position shows as a jump.
        Assert.Equal(rig.orbiter.position, rig.transform.position);
        Assert.Equal(0.1f, rig.alpha, 4);
    }
}
