using Quorlin.Engine;

/// <summary>An enemy or bot spawner. Only what the match manager sets stands yet.</summary>
public class ZSpawner : Component
{
    /// <summary>The level's kill goal: 0 when the level loads, raised by each spawner's limit.</summary>
    public static int zombiesGoal;

    /// <summary>The faction of the bot to create; -1 for an enemy spawner.</summary>
    public int humanFraction = -1;
    /// <summary>The slot of the bot to create.</summary>
    public int humanBotID = -1;

    static ZSpawner() => Runtime.Resetting += () => zombiesGoal = 0;
}
