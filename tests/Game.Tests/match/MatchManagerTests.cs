/*
 * Checks the match manager with one client in the offline room, where no other member or master
 * takes part. SoloMatch loads the level and waits for the player's slot; the tests then raise the
 * death flag or send kills through MatchKit, step the host and read slots, feed and sums back
 * through Run.
 */
using PlayerDataCore;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

public class MatchManagerTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private const int Second = 60;

    [Fact]
    public void Offline_slot_0_takes_the_players_faction_with_no_bots_and_no_return_after_death()
    {
        var c = SoloMatch.Enter(_host, 1);
        Assert.Equal("localRoom", c.Run(MatchKit.RoomName));
        Assert.Equal(0, c.Run(MatchKit.ThisID));
        // Slot 0 stands at a faction-0 spawn point yet shows faction 1, taken from the player;
        // slot 1 keeps its own faction and stays free.
        Assert.StartsWith("human:1:1:Solo|free:0", c.Run(MatchKit.Slots));
        c.Run(MatchKit.KillLocal);
        // Longer than the five to six seconds a return takes online.
        _host.Step(10 * Second);
        Assert.Equal(0, c.Run(MatchKit.Bots));
        Assert.Equal(1, c.Run(MatchKit.Players));
        Assert.True(c.Run(() => MatchKit.Manager().zInput!.isDead));
        Assert.False(c.Run(MatchKit.RoundFinished));
    }

    [Fact]
    public void Feed_entries_leave_one_every_3_s_starting_3_s_after_the_last_kill()
    {
        var c = SoloMatch.Enter(_host, 0);
        c.Run(() => PlayerSpawn.chatLog.Clear());
        for (var i = 0; i < 5; i++)
        {
            c.Run(() => MatchKit.Frag(0, -1, "f_zombie"));
            _host.Step(12);
        }
        Assert.Equal(5, c.Run(MatchKit.FeedCount));
        var entry = c.Run(() =>
        {
            var e = PlayerSpawn.chatLog[0];
            return $"{e.killerName} {e.victimName} {e.killerColor == PlayerSpawn.FriendColor} {e.victimColor == PlayerSpawn.FoeColor}";
        });
        Assert.Equal("Solo Creature True True", entry);
        var left = new List<int>();
        // The fifth entry leaves about 15 s after the last kill, so 17 s is enough.
        for (var frame = 0; frame < 17 * Second && c.Run(MatchKit.FeedCount) > 0; frame++)
        {
            // Counting before and after a single frame notes one drop per frame; two entries
            // leaving together would leave the list short of five.
            var n = c.Run(MatchKit.FeedCount);
            _host.Step();
            if (c.Run(MatchKit.FeedCount) < n) left.Add(frame);
        }
        Assert.Equal(5, left.Count);
        // the last kill came 12 frames before the watch began
        Assert.InRange(left[0] + 12, 3 * Second - 2, 3 * Second + 2);
        // Each kill restarts the wait. Counted from the first kill, 60 frames before the watch,
        // the first entry would go near frame 120, not 168.
        for (var i = 1; i < left.Count; i++) Assert.InRange(left[i] - left[i - 1], 3 * Second - 2, 3 * Second + 2);
    }

    [Fact]
    public void Single_player_sums_weigh_slot_0s_zombie_and_monster_kills_and_queries_take_minus_one()
    {
        var c = SoloMatch.Enter(_host, 0);
        // Four different weights, so a mixed-up one changes a sum: silver is 2 * 3 + 20 = 26,
        // experience 2 * 2 + 7 = 11.
        c.Run(() =>
        {
            PlayerClass.SP_silverPerZombieFrag = 3;
            PlayerClass.SP_silverPerMonsterFrag = 20;
            PlayerClass.SP_expPerZombieFrag = 2;
            PlayerClass.SP_expPerMonsterFrag = 7;
        });
        c.Run(() => MatchKit.Frag(0, -1, "f_zombie"));
        c.Run(() => MatchKit.Frag(0, -1, "f_zombie"));
        c.Run(() => MatchKit.Frag(0, -1, "f_cre"));
        _host.Step(2);
        Assert.Equal(2 * 3 + 20, c.Run(PlayerSpawn.GetLevelRevenueSP));
        Assert.Equal(2 * 2 + 7, c.Run(PlayerSpawn.GetLevelExperienceSP));
        Assert.Equal("Creature", c.Run(() => PlayerSpawn.GetPlayerName(-1)));
        Assert.Equal(-1, c.Run(() => PlayerSpawn.getPlayerFraction(-1)));
        Assert.False(c.Run(() => PlayerSpawn.isPlayerFriendly(-1)));
        Assert.Equal(0, c.Run(() => PlayerSpawn.GetPlayerFrags(-1, "f_human")));
        Assert.Equal(0, c.Run(() => PlayerSpawn.GetPlayerDeaths(-1)));
        // The same kills earn nothing once the client is no longer offline.
        c.Run(() => NetworkService.offlineMode = false);
        Assert.Equal(0, c.Run(PlayerSpawn.GetLevelRevenueSP));
    }
}
