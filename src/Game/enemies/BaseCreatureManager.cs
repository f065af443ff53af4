using Quorlin.Engine;

/// <summary>The common base of zombies and monsters, on the enemy's root. Only the death flag the aim step reads stands yet.</summary>
public class BaseCreatureManager : Component
{
    public bool isDead;
}
