namespace Quorlin.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>The "=" key.</summary>
    EqualsKey,
    /// <summary>The "-" key.</summary>
    Minus,
    KeypadPlus, KeypadMinus,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Mouse0, Mouse1, Mouse2, Mouse3, Mouse4,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame; positions in pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int fingerId, Vec2 position, Vec2 deltaPosition, TouchPhase phase, float deltaTime);

public enum CursorLockMode { None, Locked, Confined }

/// <summary>The pointer's lock mode and visibility, as a view should apply them.</summary>
public static class Cursor
{
    public static CursorLockMode lockState { get; set; } = CursorLockMode.None;
    public static bool visible { get; set; } = true;
}

/// <summary>What a source reports as held this frame; the input state turns it into edges and phases.</summary>
public sealed class InputSample
{
    public readonly HashSet<KeyCode> heldKeys = [];
    public Vec2 mousePosition;
    public Vec2 scrollDelta;
    /// <summary>Fingers down, by id, in the order they touched.</summary>
    public readonly List<(int fingerId, Vec2 position)> fingers = [];
    /// <summary>Fingers the platform took away this frame (not lifted by the user).</summary>
    public readonly HashSet<int> canceledFingers = [];

    internal void Clear()
    {
        heldKeys.Clear();
        scrollDelta = Vec2.zero;
        fingers.Clear();
        canceledFingers.Clear();
    }
}

/// <summary>Where input comes from: a script in tests and scripted runs, later a view.</summary>
public interface IInputSource
{
    void Sample(InputSample sample);
}
