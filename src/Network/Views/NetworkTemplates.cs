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

    static NetworkTemplates() => Runtime.Resetting += Kinds.Clear;

    public static void Register(string template, NetworkTemplateKind kind) => Kinds[template] = kind;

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
}
