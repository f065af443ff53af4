using Quorlin.Engine;

/// <summary>Kept on the player object with no behaviour: the perks' replays are the perk component's own.</summary>
public class PerksRPC : Component
{
}
