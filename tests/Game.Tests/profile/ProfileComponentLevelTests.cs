/*
 * Tests the profile component on a player object inside a level, for a human, a bot and
 * announcements from the network. The constructor stores a known profile through a menu component
 * and then loads the level, so each test starts from the same data. PlayerObject builds the
 * object, and a runtime step or a call to Reinit finishes its set-up. Results are read from the
 * component, the soldier's look and the preferences store.
 */
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>The profile component on a player object of this client: the local human and a bot on its master.</summary>
public class ProfileComponentLevelTests
{
    private readonly CountingStore _store = NewWorld();

    /// <summary>
    /// The field initialiser has already run NewWorld, so the menu scene and an empty store exist
    /// here. The profile is saved before the level loads because player objects read it from the
    /// store.
    /// </summary>
    public ProfileComponentLevelTests()
    {
        // The player's stored profile: faction 1, level 6, camouflage 3, vest 2.
        var menu = Menu(faction: 1);
        menu.expScore = 7000;
        foreach (var name in new[] { "camo3", "vest2" })
        {
            var item = menu.getItemByName(name);
            item.en = true;
            menu.setItemByName(name, item);
        }
        menu.SavePlayerConfig("test");
        Scenes.LoadNow(LevelScene);
        // The level is static, so it is cleared: the 6 asserted later can then only come from
        // loading the profile on the player object.
        PlayerConfigStorage.currentPlayerLevel = 0;
    }

    /// <summary>A player object as the networked template builds it: view and input before the profile.</summary>
    private static (PlayerConfigStorage pcs, ZPlayerInput input, PlayerVisualConfig look) PlayerObject()
    {
        var o = new SceneObject("Mult_MainPlayerLocal_S2");
        o.AddComponent<NetworkView>();
        var input = o.AddComponent<ZPlayerInput>();
        var body = new SceneObject("soldier");
        body.transform.SetParent(o.transform);
        var look = body.AddComponent<PlayerVisualConfig>();
        var pcs = o.AddComponent<PlayerConfigStorage>();
        return (pcs, input, look);
    }

    /// <summary>
    /// Reads the profile from the preferences store, not from a component's memory, so it shows
    /// what was persisted.
    /// </summary>
    private static PlayerClass StoredProfile() => (PlayerClass)BasePlayerClass.LoadClass(BasePlayerClass.ProfileKey, new PlayerClass(), 0);

    [Fact]
    public void The_local_human_holds_the_stored_profile_and_may_save_it()
    {
        var (pcs, _, look) = PlayerObject();
        Runtime.Current.Step();

        Assert.True(pcs.isReady);
        Assert.False(pcs.isAI);
        Assert.Equal((1, 3, 2), (pcs.currentFraction, pcs.currentCamo, pcs.currentVest));
        Assert.Equal((1, 3, 2), (look.currentFraction, look.currentCamo, look.currentVest));
        Assert.Equal(6, PlayerConfigStorage.currentPlayerLevel);
        Assert.True(pcs.mayWriteStore);

        // No explicit save follows: the 250 must reach faction 1's stored record through
        // addCurrency itself.
        pcs.addCurrency('S', 250);
        Assert.Equal(250, StoredProfile().player[1].softCurrency);
    }

    [Fact]
    public void A_bot_takes_its_slot_faction_and_a_drawn_look_and_never_writes_the_store()
    {
        var (pcs, input, look) = PlayerObject();
        Assert.Equal(1, pcs.currentFraction);

        // The object starts as a human with stored faction 1. The flag is set before Reinit, which
        // then takes faction 0 and draws a look.
        input.isAI = true;
        pcs.Reinit(0);

        Assert.True(pcs.isAI && pcs.isReady);
        Assert.Equal(0, pcs.currentFraction);
        Assert.InRange(look.currentCamo, 0, 6);
        Assert.InRange(look.currentVest, 0, 6);
        Assert.Equal(0, look.currentFraction);
        // the bot reports the stored profile's look; its drawn look is shown by the look component
        Assert.Equal((3, 2), (pcs.currentCamo, pcs.currentVest));

        var stored = Preferences.GetString(BasePlayerClass.ProfileKey);
        // The save count is compared as well as the text, since rewriting an identical profile
        // would change only the count.
        var saves = _store.saves;
        pcs.wConf_DisableAll();
        pcs.addCurrency('H', 999);
        pcs.useGrenade(out _);
        pcs.SavePlayerConfig("bot");
        Assert.False(pcs.mayWriteStore);
        Assert.Equal((stored, saves), (Preferences.GetString(BasePlayerClass.ProfileKey), _store.saves));
    }

    [Fact]
    public void A_bot_draws_its_look_from_the_random_source()
    {
        // Seven camouflages times seven vests give 49 possible pairs; a constant look would leave
        // a single entry in the set.
        var draws = new HashSet<(int, int)>();
        for (var seed = 1; seed <= 40; seed++)
        {
            Rng.Source = new RandomSource(seed);
            var (pcs, input, look) = PlayerObject();
            input.isAI = true;
            pcs.Reinit(1);
            draws.Add((look.currentCamo, look.currentVest));
        }
        Assert.All(draws, d => Assert.True(d.Item1 is >= 0 and <= 6 && d.Item2 is >= 0 and <= 6));
        Assert.True(draws.Count > 10);
    }

    [Fact]
    public void An_announcement_before_the_set_up_is_applied_at_the_end_of_the_frame_that_finishes_it()
    {
        var (pcs, _, _) = PlayerObject();
        pcs.isReady = false;
        var from = new NetMessageInfo(pcs.pView!.controllerId, null, 0, pcs.pView);

        // Arguments run faction, vest, camouflage, so 4 becomes remoteVest and 5 remoteCamo. While
        // isReady is false, a step leaves currentFractionAI at -1.
        pcs.RPC_SetPlayer(0, 4, 5, from);
        Runtime.Current.Step();
        Assert.Equal(-1, pcs.currentFractionAI);

        pcs.isReady = true;
        Runtime.Current.Step();
        Assert.Equal((0, 4, 5), (pcs.currentFractionAI, pcs.remoteVest, pcs.remoteCamo));
    }

    /// <summary>
    /// Each row breaks one limit: faction 0 to 1, vest and camouflage 0 to 6. In the -1 row the
    /// refused values equal the untouched ones, so there the log line is what shows the refusal.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 7, 0)]
    [InlineData(1, 0, -1)]
    public void An_announcement_with_a_faction_or_look_out_of_range_is_logged_and_ignored(int fraction, int vest, int camo)
    {
        var (pcs, _, _) = PlayerObject();
        using var log = Log.Capture();
        pcs.RPC_SetPlayer(fraction, vest, camo, new NetMessageInfo(pcs.pView!.controllerId, null, 0, pcs.pView));
        Runtime.Current.Step();
        Assert.Equal((-1, 0, 0), (pcs.currentFractionAI, pcs.remoteVest, pcs.remoteCamo));
        Assert.True(log.ContainsStart("RPC_SetPlayer ignored from sender"));
    }
}
