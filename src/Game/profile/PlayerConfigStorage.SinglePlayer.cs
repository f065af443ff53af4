using Quorlin.Engine;
using SP_LocProgress = PlayerDataCore.PlayerClass.SP_LocProgress;

// Single-player progress of the active record: three blocks of four stations, with attempts,
// stars, passes, a period that starts at the first station's first start, and three gifts.
public partial class PlayerConfigStorage
{
    private SP_LocProgress Location(string sid) => active.spProgress[sid];

    /// <summary>Whether the active record knows the station.</summary>
    public bool SP_HasLocation(string sid) => active.spProgress.ContainsKey(sid);

    public bool SP_isLocPassed(string sid, out int stars)
    {
        var loc = Location(sid);
        stars = loc.resultStars;
        return loc.isPassed > 0;
    }

    public string SP_GetLocNameIndex(string sid) => Location(sid).locNameIdx;

    /// <summary>The station's mission text from the text table; the profile is not read.</summary>
    public string SP_GetLocDescription(string sid) => LocalizationTable.s[sid][LocalizationTable.column];

    public int SP_GetLocStars(string sid) => Location(sid).resultStars;
    public int SP_GetLocLives(string sid) => Location(sid).livesLeft;

    public int SP_GetBlockStars(int block)
    {
        var stars = 0;
        foreach (var loc in active.spProgress.Values)
            if (loc.blockIndex == block) stars += loc.resultStars;
        return stars;
    }

    public bool SP_GetBlockAvailability(int blockNum, out int levelLimit)
    {
        var p = active;
        levelLimit = p.spBlockProgress[blockNum].levelLock;
        return p.currentLevel >= levelLimit;
    }

    public bool SP_GetBlockStationAvailability(int blockNum, int station) => active.spBlockProgress[blockNum].progressChain[station] > 0;

    /// <summary>The number of gift tiers reached (0 to 3).</summary>
    public int SP_GetBlockGiftsReceived(int blockNum) => SP_GetBlockStars(blockNum) / 4;

    public long SP_getBlockBeginTime(int blockNum) => Location(active.spBlockProgress[blockNum].locations[0]).lastEpoch;

    /// <summary>Counts a successful run and opens the next station of the location's block.</summary>
    public void SP_SetLocPassed(string sid)
    {
        var p = active;
        var loc = Location(sid);
        var chain = p.spBlockProgress[loc.blockIndex].progressChain;
        var next = Maths.Clamp(loc.indexInBlock + 1, 0, 3);
        _ = chain[next];
        loc.isPassed += 1;
        p.spProgress[sid] = loc;
        chain[next] = 1;
        SavePlayerConfig("SP_SetLocPassed");
    }

    /// <summary>The latest successful run's stars, replacing the previous ones.</summary>
    public void SP_SetLocStars(string sid, int stars)
    {
        var loc = Location(sid);
        loc.resultStars = stars;
        active.spProgress[sid] = loc;
        SavePlayerConfig("SP_SetLocStars");
    }

    /// <summary>Spends one attempt, never below 0.</summary>
    public void SP_SetLocLives(string sid)
    {
        var loc = Location(sid);
        loc.livesLeft = Maths.Clamp(loc.livesLeft - 1, 0, 5);
        active.spProgress[sid] = loc;
        SavePlayerConfig("SP_SetLocLives");
    }

    /// <summary>Stamps the first start of the period; later starts change nothing.</summary>
    public void SP_setLocBeginTimeOnce(string locSid)
    {
        var loc = Location(locSid);
        if (loc.lastEpoch != 0) return;
        loc.lastEpoch = Epoch.Current();
        active.spProgress[locSid] = loc;
        SavePlayerConfig("SP_setLocBeginTimeOnce");
    }

    /// <summary>Starts the block afresh: gifts untaken, only the first station open, every station with 2 attempts.</summary>
    public void SP_clearBlockProgress(int blockNum)
    {
        var p = active;
        var block = p.spBlockProgress[blockNum];
        foreach (var sid in block.locations) _ = Location(sid);
        Array.Fill(block.giftPass, false);
        Array.Fill(block.progressChain, 0);
        block.progressChain[0] = 1;
        foreach (var sid in block.locations)
        {
            var loc = Location(sid);
            loc.livesLeft = 2;
            loc.resultStars = 0;
            loc.isPassed = 0;
            loc.lastEpoch = 0;
            p.spProgress[sid] = loc;
        }
        SavePlayerConfig("SP_clearBlockProgress");
    }

    /// <summary>
    /// The gift tier due now (1 to 3), marked taken, or 0. Only the highest tier reached counts;
    /// the gift giver saves.
    /// </summary>
    public int SP_GetBlockGiftByStars(int blockNum)
    {
        var gifts = active.spBlockProgress[blockNum].giftPass;
        var g = SP_GetBlockStars(blockNum) / 4;
        if (g == 0) return 0;
        if (gifts[g - 1]) return 0;
        gifts[g - 1] = true;
        return g;
    }
}
