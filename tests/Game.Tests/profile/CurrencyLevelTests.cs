/*
 * Checks money, experience, levels and tiers as PlayerConfigStorage handles them for the selected
 * faction's record. A test sets up the record directly or through the storage, makes a call, then
 * compares the balance, the log lines and the number of saves counted by the store. Where
 * persistence matters, a second storage is opened to read back what was saved.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public class CurrencyLevelTests
{
    /// <summary>
    /// Field initializers run in textual order, so the world and its store exist before Menu opens
    /// the storage on them. Keep this field first.
    /// </summary>
    private readonly CountingStore _store = NewWorld();
    private readonly PlayerConfigStorage _pcs = Menu();

    /// <summary>
    /// Writes the record directly, bypassing addCurrency and its log line; callers that count saves
    /// take their starting count afterwards.
    /// </summary>
    private void Give(int silver, int gold)
    {
        Record(_pcs).softCurrency = silver;
        Record(_pcs).hardCurrency = gold;
    }

    /// <summary>
    /// Only a capital H selects gold; any other letter, even h, charges silver. A balance equal to
    /// the amount is enough, so 500 covers 500 and 499 does not.
    /// </summary>
    [Theory]
    [InlineData('S', 499, 500, false, 499, null)]
    [InlineData('S', 500, 500, true, 0, "Soft Currency charged: 500")]
    [InlineData('x', 10, 10, true, 0, "Soft Currency charged: 10")]
    [InlineData('h', 10, 10, true, 0, "Soft Currency charged: 10")]
    [InlineData('H', 0, 0, true, 0, "HARD Currency charged: 0")]
    [InlineData('H', 30, 50, false, 30, null)]
    [InlineData('S', 5, -20, true, 25, "Soft Currency charged: -20")]
    public void Charges_only_what_the_selected_balance_covers(char type, int balance, int amount, bool charged, int left, string? line)
    {
        if (type == 'H') Give(0, balance);
        else Give(balance, 0);
        var saves = _store.saves;
        using var log = Log.Capture();

        Assert.Equal(charged, _pcs.chargeCurrency(type, amount));

        Assert.Equal(left, type == 'H' ? _pcs.hardCurrency : _pcs.softCurrency);
        // A refused charge leaves no trace: no save, no log line and the balance as it was.
        Assert.Equal(charged ? saves + 1 : saves, _store.saves);
        Assert.Equal(line is null ? [] : [line], log.Lines);
    }

    [Theory]
    [InlineData('H', 30, 0, 30, "HARD Currency added: 30")]
    [InlineData('S', 10, 10, 0, "Soft Currency added: 10")]
    [InlineData('h', 10, 10, 0, "Soft Currency added: 10")]
    [InlineData('S', -15, -15, 0, "Soft Currency added: -15")]
    public void Adds_to_gold_only_for_a_capital_H_and_saves(char type, int amount, int silver, int gold, string line)
    {
        var saves = _store.saves;
        using var log = Log.Capture();
        _pcs.addCurrency(type, amount);
        Assert.Equal((silver, gold), (_pcs.softCurrency, _pcs.hardCurrency));
        Assert.Equal([line], log.Lines);
        Assert.Equal(saves + 1, _store.saves);
        Assert.Equal((silver, gold), (Stored().softCurrency, Stored().hardCurrency));
    }

    /// <summary>
    /// Opens a new storage on the same world, so the values come from what was saved and not from
    /// the memory of _pcs.
    /// </summary>
    private PlayerDataCore.PlayerClass.PlayerInstance Stored() => Menu().pClass.player[0];

    /// <summary>
    /// Silver is 100 and gold 0, so the h row passes on silver while H with 1 fails on gold.
    /// </summary>
    [Theory]
    [InlineData('H', 0, true)]
    [InlineData('H', 1, false)]
    [InlineData('h', 100, true)]
    [InlineData('S', 101, false)]
    public void Checks_the_selected_balance(char type, int amount, bool enough)
    {
        Give(100, 0);
        Assert.Equal(enough, _pcs.checkCurrency(type, amount));
    }

    [Theory]
    [InlineData(new[] { 399 }, 1, false)]
    [InlineData(new[] { 399, 1 }, 2, true)]
    [InlineData(new[] { 1500 }, 3, true)]
    [InlineData(new[] { 1_500_000 }, 23, true)]
    [InlineData(new[] { 4_000_000 }, 25, true)]
    [InlineData(new[] { 9_000_000 }, 25, true)]
    [InlineData(new[] { 400, 1100, 1500 }, 4, true)]
    public void Experience_adds_and_raises_the_level_across_thresholds(int[] adds, int level, bool trig)
    {
        // Assigning to expScore adds to it: 400, 1100 and 1500 make 3000, which is level 4. Level
        // 2 starts at 400 and level 3 at 1500, and scores past the last threshold stay at level
        // 25.
        foreach (var a in adds) _pcs.expScore = a;
        Assert.Equal(adds.Sum(), _pcs.expScore);
        Assert.Equal(level, _pcs.getCurrentLevel());
        Assert.Equal(trig, Record(_pcs).levelUpTrig);
    }

    [Fact]
    public void A_level_up_is_logged_saved_and_read_once()
    {
        var saves = _store.saves;
        using var log = Log.Capture();
        _pcs.expScore = 1_500_000;
        Assert.Equal(["Experience score added: 1500000"], log.Lines);
        // One assignment costs two saves, even when it jumps from level 1 to 23.
        Assert.Equal(saves + 2, _store.saves);

        Assert.True(_pcs.getLevelUpTrig());
        Assert.False(_pcs.getLevelUpTrig());
        // Reading the flag also clears it and saves, and the second read saves although it finds
        // nothing: 2 + 2 = 4.
        Assert.Equal(saves + 4, _store.saves);
        Assert.Equal((23, false), (Stored().currentLevel, Stored().levelUpTrig));
    }

    [Fact]
    public void Losing_experience_lowers_the_level_and_sets_the_flag_too()
    {
        _pcs.expScore = 3000;
        // Clears the flag raised by the climb to level 4, so the final check can only see the one
        // raised by the loss. The score is then 2000, which lies in level 3.
        _pcs.getLevelUpTrig();
        _pcs.expScore = -1000;
        Assert.Equal(3, _pcs.getCurrentLevel());
        Assert.True(_pcs.getLevelUpTrig());
    }

    [Fact]
    public void A_broken_threshold_table_keeps_the_level_and_still_adds()
    {
        // A zero here breaks the rising order of the thresholds. With an intact table 500 points
        // would give level 2; now the level stays 1 and the points still count.
        Record(_pcs).ratings[24] = 0;
        using var log = Log.Capture();
        _pcs.expScore = 500;
        Assert.Equal((500, 1), (_pcs.expScore, _pcs.getCurrentLevel()));
        Assert.Equal(["Experience score added: 500"], log.Lines);
    }

    /// <summary>
    /// Level 25 has no threshold above it, so from there on the number stays at the last one and
    /// only the text turns to infinite.
    /// </summary>
    [Theory]
    [InlineData(1, 400, "400")]
    [InlineData(2, 1500, "1500")]
    [InlineData(24, 4_000_000, "4000000")]
    [InlineData(25, 4_000_000, "infinite")]
    [InlineData(30, 4_000_000, "infinite")]
    public void The_next_level_score_is_the_threshold_above_or_the_last(int level, int score, string text)
    {
        Record(_pcs).currentLevel = level;
        Assert.Equal(score, _pcs.getNextLevelScore());
        Assert.Equal(text, _pcs.getNextLevelScore_str());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 3)]
    [InlineData(11, 4)]
    [InlineData(14, 5)]
    [InlineData(17, 6)]
    [InlineData(21, 7)]
    [InlineData(22, 8)]
    [InlineData(25, 8)]
    [InlineData(99, 0)]
    public void The_tier_follows_the_league_bounds(int level, int tier)
    {
        // Tier n runs from bound n-1 up to, but not including, bound n of 0, 3, 6, 9, 12, 15, 18,
        // 22, 99. Level 21 is thus tier 7, level 22 tier 8, and 99 falls outside and gives 0.
        Record(_pcs).currentLevel = level;
        Assert.Equal(tier, Record(_pcs).mp_tier);
        Assert.Equal("quorlin.1.0_tier" + tier, _pcs.getMPTierSignature(0));
        // The argument is an offset added to the tier, not a tier number.
        Assert.Equal("quorlin.1.0_tier" + (tier + 1), _pcs.getMPTierSignature(1));
        // getTier stays 0 at every level tried here, so it cannot stand in for mp_tier.
        Assert.Equal(0, _pcs.getTier());
    }

    [Fact]
    public void The_league_score_adds_in_memory_only()
    {
        var saves = _store.saves;
        using var log = Log.Capture();
        // This setter adds like expScore and logs the same text, but does not save, so the points
        // last only until another call saves the profile.
        _pcs.leagueScore = 7;
        _pcs.leagueScore = 3;
        Assert.Equal(10, _pcs.leagueScore);
        Assert.Equal(["Experience score added: 7", "Experience score added: 3"], log.Lines);
        Assert.Equal(saves, _store.saves);
    }

    [Fact]
    public void Each_faction_keeps_its_own_money_and_level()
    {
        _pcs.addCurrency('S', 100);
        _pcs.expScore = 500;
        // Switching the faction changes which record the storage's properties and methods work on;
        // the first record keeps its values for the return below.
        _pcs.setFraction = 1;
        Assert.Equal((0, 0, 1), (_pcs.softCurrency, _pcs.expScore, _pcs.getCurrentLevel()));
        _pcs.setFraction = 0;
        Assert.Equal((100, 500, 2), (_pcs.softCurrency, _pcs.expScore, _pcs.getCurrentLevel()));
    }
}
