using Quorlin.Engine;

/// <summary>
/// The player's virtual input. Only the bot flag stands yet, which the profile component reads;
/// the axes, buttons, touch and key steps come with the player character.
/// </summary>
public class ZPlayerInput : Component
{
    /// <summary>The object is a bot; set by the bot spawner on the master only.</summary>
    public bool isAI;
}
