/*
 * Tests InputState and InputBindings without a runtime. Each test queues changes on a
 * ScriptedInput, then calls Frame, which feeds them to the state; edges, touch phases and deltas
 * are relative to the previous Frame. Bindings hold no input themselves: they are handed the state
 * with each query.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Input;

public class InputStateTests
{
    private readonly InputState _state = new();
    private readonly ScriptedInput _script = new();

    /// <summary>
    /// Everything scripted since the last call lands in this one update, so the number of Frame
    /// calls between script calls decides which edges a test sees.
    /// </summary>
    private void Frame() => _state.Update(_script, 1f / 60f);

    [Fact]
    public void Touch_phases_across_frames()
    {
        var phases = new List<(TouchPhase phase, Vec2 delta)>();
        // Reads the first touch, so it works only while one exists; that is why the frame after
        // the ended phase is run with a bare Frame call.
        void Record() { Frame(); phases.Add((_state.touches[0].phase, _state.touches[0].deltaPosition)); }

        _script.TouchDown(3, new Vec2(100, 200));
        Record();
        Record();
        // From (100, 200) to (110, 195) is a delta of (10, -5). The frame after it has no move, so
        // the delta falls back to zero.
        _script.TouchMove(3, new Vec2(110, 195));
        Record();
        Record();
        _script.TouchUp(3);
        Record();
        Frame();

        Assert.Equal(
            [(TouchPhase.Began, Vec2.zero), (TouchPhase.Stationary, Vec2.zero), (TouchPhase.Moved, new Vec2(10, -5)),
             (TouchPhase.Stationary, Vec2.zero), (TouchPhase.Ended, Vec2.zero)],
            phases);
        Assert.Empty(_state.touches);
    }

    [Fact]
    public void Touches_keep_their_finger_ids_and_order_and_a_cancel_reports_cancelled()
    {
        _script.TouchDown(0, new Vec2(10, 10));
        Frame();
        _script.TouchDown(1, new Vec2(500, 10));
        Frame();
        Assert.Equal([(0, TouchPhase.Stationary), (1, TouchPhase.Began)], _state.touches.Select(t => (t.fingerId, t.phase)));
        _script.TouchCancel(0);
        Frame();
        // The cancelled touch moves behind the live one although it came first before, so index 1
        // below is finger 0, still at its last position.
        Assert.Equal([(1, TouchPhase.Stationary), (0, TouchPhase.Canceled)], _state.touches.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(new Vec2(10, 10), _state.touches[1].position);
    }

    [Fact]
    public void Key_down_held_and_up_edges()
    {
        var seen = new List<(bool down, bool held, bool up)>();
        void Record() { Frame(); seen.Add((_state.GetKeyDown(KeyCode.Home), _state.GetKey(KeyCode.Home), _state.GetKeyUp(KeyCode.Home))); }
        Record();
        _script.Press(KeyCode.Home);
        Record();
        Record();
        _script.Release(KeyCode.Home);
        Record();
        Record();
        // On the release frame held is already false while up is true; down and held are true
        // together on the press frame.
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_tap_holds_for_one_frame_and_scheduled_steps_run_on_their_frame()
    {
        _script.Tap(KeyCode.F8);
        // A delay of 2 lets two frames pass and acts on the third Frame call. The tap goes down on
        // the first and up on the second.
        _script.Schedule(2, s => s.Press(KeyCode.PageUp));
        Frame();
        Assert.True(_state.GetKeyDown(KeyCode.F8));
        Frame();
        Assert.True(_state.GetKeyUp(KeyCode.F8));
        Assert.False(_state.GetKey(KeyCode.PageUp));
        Frame();
        Assert.True(_state.GetKeyDown(KeyCode.PageUp));
    }

    [Fact]
    public void Named_axes_and_buttons_read_keys_and_mouse()
    {
        var bindings = InputBindings.Defaults().DefineButton("Reload", KeyCode.R);
        _script.Press(KeyCode.D);
        // Two keys pushing the same way still give 1, not 2.
        _script.Press(KeyCode.RightArrow);
        _script.Press(KeyCode.S);
        _script.Press(KeyCode.Mouse0);
        // Sets a starting position in the first frame, so that the second frame's delta is exactly
        // (30, -10). The mouse axes scale it by 0.1, giving 3 and -1.
        _script.MoveMouse(new Vec2(100, 100));
        Frame();
        _script.MoveMouse(new Vec2(130, 90));
        _script.Press(KeyCode.R);
        Frame();
        Assert.Equal(1f, bindings.GetAxis("Horizontal", _state));
        Assert.Equal(-1f, bindings.GetAxis("Vertical", _state));
        Assert.Equal(3f, bindings.GetAxis("Mouse X", _state), 4);
        Assert.Equal(-1f, bindings.GetAxis("Mouse Y", _state), 4);
        Assert.True(bindings.GetButton("Fire1", _state));
        // Mouse0 went down a frame earlier, so it is held without an edge; R went down in this
        // frame and still has one.
        Assert.False(bindings.GetButtonDown("Fire1", _state));
        Assert.True(bindings.GetButtonDown("Reload", _state));
    }

    [Fact]
    public void Unknown_axis_or_button_logs_once_and_reads_nothing()
    {
        using var log = Log.Capture();
        var bindings = InputBindings.Defaults();
        Frame();
        Assert.Equal(0f, bindings.GetAxis("Aim", _state));
        Assert.Equal(0f, bindings.GetAxis("Aim", _state));
        Assert.False(bindings.GetButtonDown("Perks", _state));
        // Aim was asked for twice but appears once, so a missing name doesn't flood the log when
        // it is read every frame.
        Assert.Equal(["Input axis \"Aim\" is not set up", "Input button \"Perks\" is not set up"], log.Lines);
    }
}
