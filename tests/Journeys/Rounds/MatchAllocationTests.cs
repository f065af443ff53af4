using Quorlin.Bench.Match;

namespace Quorlin.Journeys.Tests;

/// <summary>
/// The match bench's crowded round (three clients and the bots of the free slots on the test host, six
/// enemies standing at every enemy spawner, grenades thrown), measured as the bench measures it, with each
/// frame's count exact: every frame from its 30th second to its 120th, the relay and all three clients
/// together. Long enough for what only a round's later part brings: corpses thrown and sinking into cells
/// never used, burnt skins of the dead first shown, sounds started while no voice has ended. A frame in
/// which no client made or destroyed anything allocates nothing: lists that a crowd fills further than
/// before take room kept for it, and what is looked up or built once is done while objects come to life.
/// </summary>
public class MatchAllocationTests
{
    [Fact]
    public void Frames_of_a_crowded_round_that_make_or_destroy_nothing_allocate_nothing()
    {
        var round = MatchRound.Run("map1", 0, "map1", fixedFrames: 120 * MatchRound.Hz, crowd: true, exactFrameBytes: true);

        Assert.True(round.peakEnemies >= 12 && round.peakPlayers >= 6, $"{round.peakEnemies} enemies and {round.peakPlayers} players at most: not a crowded round");
        Assert.True(round.calm.frames >= 100, $"only {round.calm.frames} of {round.steadyFrames} frames made or destroyed nothing");
        Assert.True(round.calmAllocating.Count == 0,
            $"{round.calmAllocating.Count} of {round.calm.frames} calm frames allocated: {string.Join(", ", round.calmAllocating.Take(12))}");
    }
}
