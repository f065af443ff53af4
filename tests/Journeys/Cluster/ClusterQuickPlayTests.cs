using Quorlin.Engine;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

/// <summary>
/// The quick-play round on three relay nodes, the two players on different ones. A project of its own:
/// the silos look through every assembly loaded in the process when they start, and the client
/// contexts of other journeys hold copies of the layers.
/// </summary>
public sealed class ClusterQuickPlayTests : IDisposable
{
    // nothing in the round hangs on the frame step, and each frame waits for the nodes to agree: 30 frames a second
    private readonly MultiClientHost _host = MultiClientHost.OnCluster(3, 1f / 30f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_quick_play_round_runs_to_its_end_and_pays_with_its_players_on_two_nodes_of_a_cluster()
    {
        using var log = Log.Capture();
        QuickPlayRound.RunsToItsEndAndPays(_host);
        // the second player came to the first one's room on another node by redirect
        Assert.Contains(log.Lines, l => l.StartsWith("relay: ", StringComparison.Ordinal) && l.Contains(" sent to node ", StringComparison.Ordinal));
    }
}
