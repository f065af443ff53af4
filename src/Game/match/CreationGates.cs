using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// How many player objects and how many grenades a client takes from one member. Players are
/// destroyed and made again on death, so a member has one living player object at a time; the
/// master also keeps the bots of the free slots. A grenade comes from a throw, and a member's
/// players throw no faster than the throw itself lasts.
/// </summary>
public static class CreationGates
{
    /// <summary>Throws a member's player may have in hand at once, for calls that arrive bunched.</summary>
    public const int GrenadeBurst = 2;

    private static readonly Dictionary<int, (double at, double throws)> Throws = new();

    static CreationGates() => Runtime.Resetting += Throws.Clear;

    /// <summary>Why a member's player object is not made here (it has its one already), or null.</summary>
    public static string? Player(InstantiateInfo info)
    {
        var have = NetworkService.CountCreated(info.template, info.owner);
        var most = info.owner == NetworkService.masterClientId ? GameRanges.LastSlot + 1 : 1;
        return have < most ? null : $"member {info.owner} has {have} living player object(s) already, {most} at most";
    }

    /// <summary>Why a member's grenade is not made here (thrown faster than its players can throw), or null.</summary>
    public static string? Grenade(InstantiateInfo info)
    {
        // one without a player still throws like one player: a grenade may overtake its thrower's creation
        var throwers = Math.Max(1, NetworkService.CountCreated(PlayerSpawn.PlayerTemplate, info.owner));
        var now = Runtime.Current.RealTime;
        var most = (double)GrenadeBurst * throwers;
        var left = Throws.TryGetValue(info.owner, out var last)
            ? Math.Min(most, last.throws + (now - last.at) * throwers / PlayerMovement.ShortestThrowSeconds)
            : most;
        if (left < 1)
        {
            Throws[info.owner] = (now, left);
            return $"member {info.owner} throws faster than its {throwers.ToString(CultureInfo.InvariantCulture)} player(s) can";
        }
        Throws[info.owner] = (now, left - 1);
        return null;
    }
}
