/*
 * Checks the single-player progress kept by PlayerConfigStorage: three blocks of four stations
 * with passes, attempts, stars, gifts and a time period per block. The tests act through the SP_
 * methods and read the result back through them or from Record(_pcs). _store counts saves, so a
 * test can also tell whether a call wrote anything. Epoch.Clock is static and is replaced by a
 * manual clock for the length of a test, then put back.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public class SinglePlayerTests : IDisposable
{
    /// <summary>
    /// These initializers run from top to bottom: the world must exist before Menu() is called, and
    /// the old clock must be read before the constructor replaces it.
    /// </summary>
    private readonly CountingStore _store = NewWorld();
    private readonly PlayerConfigStorage _pcs = Menu();
    private readonly ManualClock _clock = new(1_800_000_000);
    private readonly TimeProvider _oldClock = Epoch.Clock;

    public SinglePlayerTests() => Epoch.Clock = _clock;

    public void Dispose() => Epoch.Clock = _oldClock;

    /// <summary>
    /// The row is the block and the column is the station's place in it. The last number of an id
    /// equals its block, as in subway5_0_2 for block 2.
    /// </summary>
    private static readonly string[][] Blocks =
    [
        ["subway1_0_0", "subway_sp2_0_0", "subway2_0_0", "subway_sp2_1_0"],
        ["subway_sp2_2_1", "subway3_0_1", "subway4_0_1", "subway_sp1_0_1"],
        ["subway_sp1_1_2", "subway5_0_2", "subway_sp2_1_2", "subway6_0_2"],
    ];

    [Fact]
    public void A_new_record_opens_the_first_station_of_the_first_block()
    {
        Assert.Equal(2, _pcs.SP_GetLocLives("subway1_0_0"));
        Assert.True(_pcs.SP_GetBlockStationAvailability(0, 0));
        Assert.False(_pcs.SP_GetBlockStationAvailability(0, 1));
        Assert.True(_pcs.SP_GetBlockAvailability(0, out var limit0));
        Assert.False(_pcs.SP_GetBlockAvailability(1, out var limit1));
        Assert.Equal((0, 8), (limit0, limit1));
        Assert.Equal("idx_WEST", _pcs.SP_GetLocNameIndex("subway1_0_0"));
        Assert.False(_pcs.SP_isLocPassed("subway1_0_0", out var stars));
        Assert.Equal(0, stars);
        // Zero means that the block's period has not begun.
        Assert.Equal(0L, _pcs.SP_getBlockBeginTime(0));
    }

    /// <summary>
    /// The values are the station passed, its block and the place that must then be open. Passing
    /// subway2_0_0 at place 2 opens place 3 while 1 stays shut; passing the last station,
    /// subway_sp2_1_0, has nothing further to open, so place 3 is expected again.
    /// </summary>
    [Theory]
    [InlineData("subway1_0_0", 0, 1)]
    [InlineData("subway2_0_0", 0, 3)]
    [InlineData("subway_sp2_1_0", 0, 3)]
    [InlineData("subway_sp2_1_2", 2, 3)]
    [InlineData("subway_sp2_2_1", 1, 1)]
    public void A_pass_counts_and_opens_the_next_station_of_its_block_only(string sid, int block, int opened)
    {
        var saves = _store.saves;
        _pcs.SP_SetLocPassed(sid);
        // The second pass raises the counter to 2 and saves again but opens no further station.
        _pcs.SP_SetLocPassed(sid);
        Assert.Equal(saves + 2, _store.saves);
        Assert.True(_pcs.SP_isLocPassed(sid, out _));
        Assert.Equal(2, Record(_pcs).spProgress[sid].isPassed);
        Assert.True(_pcs.SP_GetBlockStationAvailability(block, opened));
        var open = Enumerable.Range(0, 3).SelectMany(b => Enumerable.Range(0, 4).Where(s => _pcs.SP_GetBlockStationAvailability(b, s)).Select(s => (b, s)));
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (block, opened) }.Distinct().Order(), open.Order());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    public void Each_finished_run_spends_an_attempt_down_to_zero(int runs, int left)
    {
        // A station begins with two attempts, so one run leaves 1, two leave 0, and a third must
        // not go below zero.
        for (var i = 0; i < runs; i++) _pcs.SP_SetLocLives("subway3_0_1");
        Assert.Equal(left, _pcs.SP_GetLocLives("subway3_0_1"));
        Assert.Equal(left, Menu().SP_GetLocLives("subway3_0_1"));
    }

    [Fact]
    public void Stars_follow_the_latest_run_and_sum_per_block()
    {
        _pcs.SP_SetLocStars("subway1_0_0", 3);
        _pcs.SP_SetLocStars("subway2_0_0", 2);
        _pcs.SP_SetLocStars("subway3_0_1", 3);
        _pcs.SP_SetLocStars("subway1_0_0", 1);
        Assert.Equal(1, _pcs.SP_GetLocStars("subway1_0_0"));
        // Block 0 has 1 + 2 = 3, since the later run with 1 star replaced the earlier 3.
        Assert.Equal((3, 3, 0), (_pcs.SP_GetBlockStars(0), _pcs.SP_GetBlockStars(1), _pcs.SP_GetBlockStars(2)));
    }

    private void SetBlockStars(int block, int stars)
    {
        // Fills the stations in order with at most three stars and overwrites old values, so 8
        // becomes 3, 3, 2, 0. The block can hold 12 this way; a larger total would lose the rest.
        for (var s = 0; s < 4; s++)
        {
            var give = Math.Min(3, stars);
            stars -= give;
            _pcs.SP_SetLocStars(Blocks[block][s], give);
        }
    }

    // Star totals the block reaches between calls -> what each call hands out.
    [Theory]
    [InlineData(new[] { 3 }, new[] { 0 }, 0)]
    [InlineData(new[] { 4, 4 }, new[] { 1, 0 }, 1)]
    [InlineData(new[] { 4, 8, 8 }, new[] { 1, 2, 0 }, 2)]
    [InlineData(new[] { 4, 8, 12, 12 }, new[] { 1, 2, 3, 0 }, 3)]
    [InlineData(new[] { 12, 11, 7 }, new[] { 3, 2, 1 }, 1)]
    [InlineData(new[] { 3, 8, 4 }, new[] { 0, 2, 1 }, 1)]
    [InlineData(new[] { 12, 4, 8 }, new[] { 3, 1, 2 }, 2)]
    public void Gifts_go_by_the_highest_tier_reached_once_per_tier(int[] starsAtCall, int[] handedOut, int received)
    {
        var got = new List<int>();
        foreach (var stars in starsAtCall)
        {
            SetBlockStars(1, stars);
            var saves = _store.saves;
            // Four stars make a tier, so 11 counts as tier 2 and 7 as tier 1. The call looks at
            // the tier of the present total alone and gives 0 if that one was taken: totals 12,
            // 11, 7 hand out 3, 2, 1.
            got.Add(_pcs.SP_GetBlockGiftByStars(1));
            Assert.Equal(saves, _store.saves);
        }
        Assert.Equal(handedOut, got);
        // This is not the number of gifts handed out: 12, 11, 7 gives three gifts but ends at 1,
        // the tier of the last total.
        Assert.Equal(received, _pcs.SP_GetBlockGiftsReceived(1));
    }

    [Fact]
    public void Reaching_twelve_stars_at_once_skips_the_lower_gifts_for_the_period()
    {
        SetBlockStars(2, 12);
        Assert.Equal(3, _pcs.SP_GetBlockGiftByStars(2));
        Assert.Equal(0, _pcs.SP_GetBlockGiftByStars(2));
        // The flags of tiers 1 and 2 stay unset, yet another call at 12 stars gives nothing,
        // because it asks for tier 3 again.
        Assert.Equal([false, false, true], Record(_pcs).spBlockProgress[2].giftPass);
    }

    [Fact]
    public void More_than_fifteen_stars_in_a_block_fail_the_gift()
    {
        // Four stations with 4 stars make 16, which is tier 4, while giftPass has three entries.
        foreach (var sid in Blocks[0]) _pcs.SP_SetLocStars(sid, 4);
        FailsUnchanged<IndexOutOfRangeException>(_pcs, _store, p => p.SP_GetBlockGiftByStars(0));
    }

    [Fact]
    public void The_period_starts_at_the_first_start_and_later_starts_change_nothing()
    {
        var saves = _store.saves;
        _pcs.SP_setLocBeginTimeOnce("subway_sp2_2_1");
        Assert.Equal(saves + 1, _store.saves);
        Assert.Equal(1_800_000_000L, _pcs.SP_getBlockBeginTime(1));

        _clock.seconds += 500;
        FailsNothingSaved(() => _pcs.SP_setLocBeginTimeOnce("subway_sp2_2_1"));
        Assert.Equal(1_800_000_000L, _pcs.SP_getBlockBeginTime(1));

        // Only the block's first station sets its begin time.
        _pcs.SP_setLocBeginTimeOnce("subway5_0_2");
        Assert.Equal(0L, _pcs.SP_getBlockBeginTime(2));
    }

    /// <summary>
    /// Despite its name it expects no exception: the action must run through and leave both the
    /// record and the save count as they were.
    /// </summary>
    private void FailsNothingSaved(Action a)
    {
        var before = Snapshot(_pcs);
        var saves = _store.saves;
        a();
        Assert.Equal((before, saves), (Snapshot(_pcs), _store.saves));
    }

    [Fact]
    public void A_period_that_ran_out_is_reset_and_only_that_block_starts_again()
    {
        foreach (var sid in Blocks[2])
        {
            _pcs.SP_setLocBeginTimeOnce(sid);
            _pcs.SP_SetLocPassed(sid);
            _pcs.SP_SetLocStars(sid, 3);
            _pcs.SP_SetLocLives(sid);
        }
        // Taking the gift sets a flag in giftPass, so the reset below has something to clear. The
        // two calls for subway1_0_0 give block 0 progress that must survive.
        _pcs.SP_GetBlockGiftByStars(2);
        _pcs.SP_SetLocStars("subway1_0_0", 2);
        _pcs.SP_SetLocPassed("subway1_0_0");

        // The block screen's rule: clear once the period has passed since the first start.
        _clock.seconds += 28800 + 1;
        // The begin time must be read before the clear, which sets it to zero. One second past
        // 28800 is needed because the comparison is strict.
        var begin = _pcs.SP_getBlockBeginTime(2);
        Assert.True(begin != 0 && Epoch.Current() - begin > 28800);
        var saves = _store.saves;
        _pcs.SP_clearBlockProgress(2);

        Assert.Equal(saves + 1, _store.saves);
        Assert.Equal(0, _pcs.SP_GetBlockStars(2));
        Assert.Equal(0L, _pcs.SP_getBlockBeginTime(2));
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(s => _pcs.SP_GetBlockStationAvailability(2, s)));
        Assert.Equal([false, false, false], Record(_pcs).spBlockProgress[2].giftPass);
        foreach (var sid in Blocks[2])
        {
            // One attempt was spent above, so 2 shows that the attempts were refilled. The
            // blockIndex must outlive the reset, as it ties the station to its block.
            Assert.Equal(2, _pcs.SP_GetLocLives(sid));
            Assert.False(_pcs.SP_isLocPassed(sid, out _));
            Assert.Equal(2, Record(_pcs).spProgress[sid].blockIndex);
        }
        Assert.Equal(2, _pcs.SP_GetLocStars("subway1_0_0"));
        Assert.True(_pcs.SP_GetBlockStationAvailability(0, 1));

        // The new period starts at the next first start.
        _pcs.SP_setLocBeginTimeOnce("subway_sp1_1_2");
        Assert.Equal(_clock.seconds, _pcs.SP_getBlockBeginTime(2));
        Assert.Equal(0, _pcs.SP_GetBlockGiftByStars(2));
    }

    [Theory]
    [InlineData(0, "Зачистка станции Запад")]
    [InlineData(1, "Clearing West Station")]
    public void The_description_comes_from_the_text_table_in_the_Loc_column(int loc, string text)
    {
        // The preference is read when the description is asked for, so it can be set after the
        // menu was made.
        Preferences.SetInt("Loc", loc);
        Assert.Equal(text, _pcs.SP_GetLocDescription("subway1_0_0"));
    }

    [Fact]
    public void Two_locations_on_one_sector_are_kept_apart()
    {
        // The two ids differ in the last number only, so a lookup that ignored the block would mix
        // up their stars.
        _pcs.SP_SetLocStars("subway_sp2_1_0", 3);
        Assert.Equal(0, _pcs.SP_GetLocStars("subway_sp2_1_2"));
        Assert.Equal((3, 0), (_pcs.SP_GetBlockStars(0), _pcs.SP_GetBlockStars(2)));
    }
}
