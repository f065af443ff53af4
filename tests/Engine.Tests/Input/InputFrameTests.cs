/*
 * Drives a stepped runtime with scripted input and checks what components see in OnFrame. Script
 * calls change nothing a component has seen until the next Step samples them, so each test scripts
 * first and steps afterwards. Creating another runtime has to clear held keys and the cursor
 * state.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Input;

public class InputFrameTests
{
    /// <summary>
    /// Adds a phase only while a touch exists but a button reading on every frame, so the two lists
    /// can differ in length.
    /// </summary>
    private sealed class TouchReader : Component
    {
        public readonly List<TouchPhase> phases = [];
        public readonly List<bool> fireDown = [];
        protected override void OnFrame()
        {
            if (Engine.Input.touchCount > 0) phases.Add(Engine.Input.GetTouch(0).phase);
            fireDown.Add(Engine.Input.GetButtonDown("Fire1"));
        }
    }

    [Fact]
    public void The_frame_loop_samples_input_once_per_frame_before_per_frame_callbacks()
    {
        Runtime.CreateStepped();
        var reader = new SceneObject("hud").AddComponent<TouchReader>();
        var script = Engine.Input.script;
        script.TouchDown(0, new Vec2(50, 50));
        script.Press(KeyCode.Mouse0);
        Runtime.Current.Step();
        script.TouchMove(0, new Vec2(60, 50));
        Runtime.Current.Step();
        Runtime.Current.Step();
        script.TouchUp(0);
        Runtime.Current.Step();
        Runtime.Current.Step();
        // Five steps give four phases, because the ended touch is gone by the fifth. The button
        // stays pressed throughout, yet its down edge shows only in the first frame.
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], reader.phases);
        Assert.Equal([true, false, false, false, false], reader.fireDown);
    }

    [Fact]
    public void A_new_runtime_starts_with_no_input_and_a_free_cursor()
    {
        Runtime.CreateStepped();
        Engine.Input.script.Press(KeyCode.W);
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        Runtime.Current.Step();
        Assert.True(Engine.Input.GetKey(KeyCode.W));
        // W is never released and the cursor never unlocked, so the values below can only come
        // from the new runtime.
        Runtime.CreateStepped();
        Runtime.Current.Step();
        Assert.False(Engine.Input.GetKey(KeyCode.W));
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
    }
}
