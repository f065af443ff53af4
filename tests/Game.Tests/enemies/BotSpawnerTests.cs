/*
 * Checks that a bot spawner makes its bot in the given faction and slot with the stored weapons,
 * leaves the store unwritten, and replaces the bot after its death. The constructor saves a
 * profile in an offline level, then installs a CountingStore that holds the same values.
 * BotSpawner sets up and wakes a spawner, and Run advances time until its playerObj can be read.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Game.Tests.player;
using Quorlin.Game.Tests.profile;
using Quorlin.Network;
using static Quorlin.Game.Tests.enemies.SpawnerKit;

namespace Quorlin.Game.Tests.enemies;

/// <summary>A bot spawner on the master of an offline level whose store holds the player's profile.</summary>
public class BotSpawnerTests
{
    private readonly CountingStore _store = new();
    private readonly string _stored;

    public BotSpawnerTests()
    {
        OfflineLevel();
        var profile = new PlayerClass { pIdx = 0 };
        var w = profile.player[1].wConf[3];
        w.avail = true;
        w.config.upgradeLevel = 4;
        // Written back so that Save sees the changed entry even if wConf holds value types.
        profile.player[1].wConf[3] = w;
        profile.Save("test");
        _stored = Preferences.GetString(BasePlayerClass.ProfileKey);
        foreach (var key in new[] { "locationName" }) _store.SetString(key, Preferences.GetString(key));
        _store.SetString(BasePlayerClass.ProfileKey, _stored);
        // Swapped in last, so the profile.Save above goes to the earlier store and is not counted
        // in saves.
        Preferences.Store = _store;
    }

    private static ZSpawner BotSpawner(int faction, int slot)
    {
        var s = Spawner(new Vec3(3, 0, 3));
        (s.spawnHumanBot, s.humanFraction, s.humanBotID) = (true, faction, slot);
        // Waking comes after the fields are set, so the spawner starts with its faction and slot
        // known.
        Wake(s);
        return s;
    }

    [Fact]
    public void A_bot_is_made_in_its_faction_and_slot_with_the_stored_weapons_and_no_store_write()
    {
        var s = BotSpawner(faction: 1, slot: 3);
        Run(1.5f);

        var bot = s.playerObj!;
        var pcs = bot.GetComponent<PlayerConfigStorage>()!;
        Assert.True(bot.GetComponent<ZPlayerInput>()!.isAI);
        Assert.Equal(1, pcs.currentFraction);
        Assert.Equal(3, bot.GetComponent<AttackHandler>()!.mpPlayerID);
        Assert.Equal(4, pcs.pClass.player[1].wConf[3].config.upgradeLevel);
        Assert.False(pcs.mayWriteStore);
        Assert.Equal(0, _store.saves);
        Assert.Equal(_stored, Preferences.GetString(BasePlayerClass.ProfileKey));
    }

    [Fact]
    public void A_dead_bot_goes_three_seconds_after_its_death_is_seen_and_returns_a_second_later()
    {
        var s = BotSpawner(faction: 0, slot: 2);
        Run(1.5f);
        var first = s.playerObj!;
        s.zInput!.isDead = true;
        var died = GameTime.realtimeSinceStartup;
        float gone = -1, back = -1;
        Run(7f, eachFrame: () =>
        {
            var now = GameTime.realtimeSinceStartup - died;
            // A destroyed object tests false although the reference is still held, so the
            // replacement is told apart with ReferenceEquals.
            if (gone < 0 && !first) gone = now;
            if (back < 0 && s.playerObj && !ReferenceEquals(s.playerObj, first)) back = now;
        });

        Assert.InRange(gone, 3f, 4.1f);
        // The return is 3 + 1 = 4 s after the death is seen; the further 1.1 s allows for the
        // delay until it is seen.
        Assert.InRange(back, 4f, 5.1f);
        var again = s.playerObj!;
        Assert.Equal((0, 2), (again.GetComponent<PlayerConfigStorage>()!.currentFraction, again.GetComponent<AttackHandler>()!.mpPlayerID));
        Assert.Equal(0, _store.saves);
    }
}
