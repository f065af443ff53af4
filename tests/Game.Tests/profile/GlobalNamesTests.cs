/*
 * Gathers by reflection the simple names of the engine's and network's public types, and fails
 * with a sorted list of those that a top-level game type outside any namespace also bears.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.profile;

/// <summary>Game code lives in the global namespace beside the engine's and network's: a shared name would be ambiguous.</summary>
public class GlobalNamesTests
{
    [Fact]
    public void No_game_type_in_the_global_namespace_shares_a_name_with_an_engine_or_network_type()
    {
        var layers = new[] { typeof(Runtime).Assembly, typeof(NetworkService).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .Select(t => t.Name)
            .ToHashSet(StringComparer.Ordinal);
        var game = typeof(PlayerConfigStorage).Assembly.GetTypes()
            .Where(t => t.Namespace is null && t.DeclaringType is null && !t.Name.Contains('<'))
            .Select(t => t.Name)
            .ToArray();
        // Guards the filter: if it let nothing through, the clash list would be empty and the test
        // would pass for nothing.
        Assert.Contains(nameof(PlayerConfigStorage), game);
        var clashes = game.Where(layers.Contains)
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Empty(clashes);
    }
}
