using Quorlin.Engine;

/// <summary>
/// The bot driver on every player object. Only the faction the aim step reads stands yet: -99
/// until the driver's own set-up gives it the player's faction.
/// </summary>
public class AIProcessor : Component
{
    public int fraction = -99;
}
