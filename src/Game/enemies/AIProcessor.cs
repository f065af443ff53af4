using Quorlin.Engine;

/// <summary>
/// The bot driver on every player object. Its start gives the object its faction marker, which
/// the registry, the monsters and auto-fire read; it starts before the registry component so that
/// a player's node never carries the unset marker. Driving a bot comes with the bot's own work.
/// </summary>
[ExecutionOrder(Order)]
public class AIProcessor : Component
{
    public const int Order = -100;

    /// <summary>The marker before the driver has started: no faction known yet.</summary>
    public const int NotStarted = -99;

    public int fraction = NotStarted;

    protected override void OnCreate() => fraction = NotStarted;

    protected override void OnStart()
    {
        var profile = GetComponent<PlayerConfigStorage>();
        if (profile == null)
        {
            Log.Warning($"AIProcessor: {name} has no profile component, faction unknown");
            return;
        }
        fraction = profile.currentFraction;
    }
}
