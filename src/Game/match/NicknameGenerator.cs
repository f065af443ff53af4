using Quorlin.Engine;

namespace HalvexPluginShared.Sources;

/// <summary>
/// Display names for bots that look like players' names: mostly a line of the name list, now and
/// then an adjective, a noun and a number, rarely "Bot" and a number. The master draws one per
/// bot spawner and sends it with the slot, so every client shows the same name.
/// </summary>
public partial class NicknameGenerator
{
    public const string DatabaseResource = "usernamesdatabase";

    private static string[]? _usernamesDatabase;

    /// <summary>Every draw of the generator; seeded from the clock, tests seed it.</summary>
    public static RandomSource rnd = new();

    public static string GenerateName()
    {
        _usernamesDatabase ??= LoadDatabase();
        return NameFor(rnd.NextDouble());
    }

    /// <summary>The name for a roll in [0, 1); the rest of the draws come from <see cref="rnd"/>.</summary>
    internal static string NameFor(double roll)
    {
        if (roll > 0.85)
        {
            var adjective = adjectives[rnd.Range(0, adjectives.Length)];
            var noun = nouns[rnd.Range(0, nouns.Length)];
            return adjective + noun + Number();
        }
        // Compared in single precision, as the list's share was set.
        if (roll > 0.05f && _usernamesDatabase is { Length: > 0 } lines) return lines[rnd.Range(0, lines.Length)];
        return "Bot" + Number();
    }

    private static int Number() => rnd.Range(10, 9999);

    /// <summary>The list's lines, split at line feeds only; without the resource bots get "Bot" names.</summary>
    private static string[] LoadDatabase() => TextResources.Load(DatabaseResource)?.Split('\n') ?? [];
}
