/*
 * Forwards each read and write to the current runtime and keeps no clock of its own, so values
 * follow whichever runtime is current.
 */
namespace Quorlin.Engine;

/// <summary>The clocks, as game code reads them. Game time is scaled; real time is not.</summary>
public static class GameTime
{
    /// <summary>
    /// A float coarsens as it grows: past 131072 seconds it moves in steps of 1/64, where
    /// timeAsDouble stays fine.
    /// </summary>
    public static float time => (float)Runtime.Current.Time;
    public static double timeAsDouble => Runtime.Current.Time;
    public static float deltaTime => Runtime.Current.InPhysicsStep ? Runtime.Current.FixedDeltaTime : Runtime.Current.DeltaTime;
    public static float unscaledDeltaTime => Runtime.Current.UnscaledDeltaTime;
    public static float unscaledTime => (float)Runtime.Current.RealTime;
    public static float realtimeSinceStartup => (float)Runtime.Current.RealTime;
    public static float fixedDeltaTime { get => Runtime.Current.FixedDeltaTime; set => Runtime.Current.FixedDeltaTime = value; }
    public static float timeScale { get => Runtime.Current.TimeScale; set => Runtime.Current.TimeScale = value; }
    public static int frameCount => Runtime.Current.FrameCount;
    public static bool inPhysicsStep => Runtime.Current.InPhysicsStep;
}
