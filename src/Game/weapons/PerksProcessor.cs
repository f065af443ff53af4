using Quorlin.Engine;

/// <summary>The perk panel. Only the strike point the camera effects look at stands yet.</summary>
public class PerksProcessor : Component
{
    /// <summary>Where the last airstrike or redeemer strikes; the perk stores it before it raises the camera trigger.</summary>
    public static Vec3 redeemerPos;

    static PerksProcessor() => Runtime.Resetting += () => redeemerPos = Vec3.zero;
}
