using Quorlin.Engine;

/// <summary>The zombie's senses. Only the gunshot notice the weapons write stands yet.</summary>
public class ZombieBrain : Component
{
    /// <summary>Where the last shot on this client was fired.</summary>
    public static Vec3 lastShootPlace;
    /// <summary>Real time since start-up of that shot.</summary>
    public static float lastShootTime;
    /// <summary>The fear perk runs: zombies flee.</summary>
    public static bool isFear;

    static ZombieBrain() => Runtime.Resetting += () =>
    {
        lastShootPlace = Vec3.zero;
        lastShootTime = 0f;
        isFear = false;
    };
}
