using Quorlin.Bench.Match;

namespace Quorlin.Journeys.Tests;

/// <summary>
/// The match bench's crowded round with its clients stepped at the same time, each on its own thread, ends in
/// the state stepping them in turn gives, to the bit: what each client sends, opens and closes in its step must
/// reach the relay in the order of stepping in turn, whatever order the threads ran in.
/// </summary>
public class SideBySideRoundTests
{
    [Fact]
    public void A_crowded_round_stepped_side_by_side_ends_as_stepped_in_turn()
    {
        const int frames = 20 * MatchRound.Hz;
        var inTurn = MatchRound.Run("map1", 0, "map1", fixedFrames: frames, crowd: true, fresh: false);
        var sideBySide = MatchRound.Run("map1", 0, "map1", fixedFrames: frames, crowd: true, fresh: false, sideBySide: true);

        Assert.True(inTurn.peakEnemies >= 6, $"{inTurn.peakEnemies} enemies at most: not a crowded round");
        Assert.Equal((inTurn.frames, inTurn.peakEnemies, inTurn.peakPlayers), (sideBySide.frames, sideBySide.peakEnemies, sideBySide.peakPlayers));
        Assert.Equal(inTurn.digests, sideBySide.digests);
    }
}
