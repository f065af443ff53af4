using Quorlin.Engine;

namespace Quorlin.Network;

/// <summary>How a template may be created over the network.</summary>
public enum NetworkTemplateKind
{
    /// <summary>Created by a member, who owns it (a player, a thrown grenade).</summary>
    Owned,
    /// <summary>Created by the master for the room, which keeps it after a master change (enemies, spawners).</summary>
    RoomObject,
}

/// <summary>
/// The templates that may be created over the network, each with its kind. A creation names its
/// template as text, so without this table any peer could have any registered template built on
/// every client; a creation outside it, or of the other kind, is refused on the sender and on
/// every receiver. Content fills it; it is cleared with the runtime.
/// </summary>
public static class NetworkTemplates
{
    private static readonly Dictionary<string, NetworkTemplateKind> Kinds = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<InstantiateInfo, string?>> Gates = new(StringComparer.Ordinal);

    /// <summary>
    /// Allows the template to be created over the network. <paramref name="gate"/>, when given, answers why
    /// a creation a member sent is not taken here (how many such objects it may have, how often), or null.
    /// </summary>
    public static void Register(string template, NetworkTemplateKind kind, Func<InstantiateInfo, string?>? gate = null)
    {
        Kinds[template] = kind;
        if (gate is null) Gates.Remove(template);
        else Gates[template] = gate;
    }

    /// <summary>The template's kind, or null when it is not created over the network.</summary>
    public static NetworkTemplateKind? KindOf(string template) => Kinds.TryGetValue(template, out var k) ? k : null;

    public static IReadOnlyCollection<string> Names => Kinds.Keys;

    /// <summary>Why a creation of the template as the given kind is refused, or null when it is allowed.</summary>
    internal static string? Refusal(string template, bool roomObject) => KindOf(template) switch
    {
        null => "it is not a networked template",
        NetworkTemplateKind.Owned when roomObject => "it is an owned template, not a room object",
        NetworkTemplateKind.RoomObject when !roomObject => "it is a room object template, not an owned one",
        _ => null,
    };

    /// <summary>Why a creation cannot stand in the level: a position that is not finite or lies outside it, or no rotation.</summary>
    internal static string? PlacementRefusal(Vec3 position, Quat rotation)
    {
        if (!position.IsFinite) return $"its position {position} is not finite";
        if (!LevelExtent.Contains(position)) return $"its position {position} is outside the level";
        return rotation.IsFinite && Quat.Dot(rotation, rotation) > 1e-6f ? null : $"its rotation {rotation} is not a rotation";
    }

    /// <summary>Why a creation that a member sent is not taken here, or null; a gate's refusal is the last word.</summary>
    internal static string? ReceivedRefusal(InstantiateInfo info) =>
        Refusal(info.template, info.owner == 0)
        ?? PlacementRefusal(info.position, info.rotation)
        ?? (Gates.TryGetValue(info.template, out var gate) ? gate(info) : null);
}
