using Quorlin.Engine;

/// <summary>The player's health. Only what the aim step and the spawners read stands yet.</summary>
public class AttackHandler : Component
{
    public bool isDead;
    /// <summary>The player's slot in the match.</summary>
    public int mpPlayerID;
}
