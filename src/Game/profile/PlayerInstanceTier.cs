using PlayerDataCore;

/// <summary>The matchmaking tier of a faction record, read from its level and the league bounds.</summary>
public static class PlayerInstanceTier
{
    extension(PlayerClass.PlayerInstance p)
    {
        /// <summary>The first k from 1 with the level below the k-th bound; 0 above every bound.</summary>
        public int mp_tier
        {
            get
            {
                for (var k = 1; k < p.leagueRanges.Length; k++)
                    if (p.currentLevel < p.leagueRanges[k]) return k;
                return 0;
            }
        }
    }
}
