using Quorlin.Engine;

/// <summary>The level's start-up. Only the spawn report the player objects make stands yet.</summary>
public class LevelManager : Component
{
    /// <summary>A player object has reported its spawn in this level; lets the loading cover finish.</summary>
    public static bool playerSpawnedFirstTime;

    static LevelManager() => Runtime.Resetting += () => playerSpawnedFirstTime = false;

    public static void playerSpawnedReport() => playerSpawnedFirstTime = true;
}
