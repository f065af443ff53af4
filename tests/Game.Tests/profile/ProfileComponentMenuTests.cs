/*
 * Checks the profile component as the main menu uses it, on an object without a network view.
 * Persistence is tested by creating a second component with Menu, or by calling LoadPlayer, and
 * looking at what comes back from the store. Clock and system language are static, so their values
 * are taken at construction and put back in Dispose.
 */
using PlayerDataCore;
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>The menu's profile component: load, balance and save at creation, faction, name and language.</summary>
public class ProfileComponentMenuTests : IDisposable
{
    private readonly CountingStore _store = NewWorld();
    private readonly TimeProvider _oldClock = Epoch.Clock;
    private readonly string _oldLanguage = Platform.systemLanguage;

    public void Dispose()
    {
        Epoch.Clock = _oldClock;
        Platform.systemLanguage = _oldLanguage;
    }

    [Fact]
    public void A_first_start_stores_a_fresh_profile_without_a_faction()
    {
        var pcs = Menu(faction: -1);
        Assert.True(_store.HasKey(BasePlayerClass.ProfileKey));
        Assert.True(_store.saves > 0);
        // A second component on the same store still has no faction, because Menu leaves the
        // setter alone for -1.
        Assert.Equal(-1, Menu(faction: -1).pClass.pIdx);
        Assert.Equal(0, PlayerConfigStorage.currentPlayerLevel);
        Assert.False(pcs.isReady);
        Assert.Null(pcs.pView);
    }

    [Fact]
    public void The_stored_level_is_taken_at_creation_and_kept_when_there_is_no_record()
    {
        var pcs = Menu();
        pcs.expScore = 3000;
        Assert.Equal(0, PlayerConfigStorage.currentPlayerLevel);
        // Writing 3000 points left the static level at 0; creating a new component loads the
        // stored record and raises it to 4.
        Menu(faction: -1);
        Assert.Equal(4, PlayerConfigStorage.currentPlayerLevel);

        // A profile without a faction leaves the level of the last one.
        pcs.setFraction = -1;
        // Assigning setFraction changes memory only, so this save is what lets the next component
        // load -1.
        pcs.SavePlayerConfig("test");
        Menu(faction: -1);
        Assert.Equal(4, PlayerConfigStorage.currentPlayerLevel);
    }

    [Fact]
    public void A_faction_choice_lasts_only_once_saved_and_stamps_the_time()
    {
        Epoch.Clock = new ManualClock(1_700_000_000);
        var pcs = Menu(faction: -1);
        // Counted after creation, because creating the component on an empty store saves too.
        var saves = _store.saves;

        pcs.setFraction = 1;
        Assert.Equal(1, pcs.currentFraction);
        Assert.Equal(1_700_000_000L, pcs.fractionChangeTstamp);
        Assert.Equal(saves, _store.saves);

        // The shop reloads on opening: an unsaved choice is lost.
        pcs.LoadPlayer();
        Assert.Equal(-1, pcs.currentFraction);

        pcs.setFraction = 1;
        pcs.SavePlayerConfig("FractionSelector");
        pcs.LoadPlayer();
        Assert.Equal(1, pcs.currentFraction);
    }

    [Fact]
    public void The_name_is_per_faction_and_saved_when_written()
    {
        var pcs = Menu();
        pcs.playerName = "Ivan";
        pcs.setFraction = 1;
        Assert.Equal("Player007", pcs.playerName);
        pcs.setFraction = 0;
        // The new component reads the store, so the name is there only if writing it also saved
        // it.
        Assert.Equal("Ivan", Menu().playerName);
    }

    [Fact]
    public void The_look_is_the_visual_index_of_the_selected_items()
    {
        var pcs = Menu();
        var camo = pcs.getItemByName("camo5");
        camo.en = true;
        pcs.setItemByName("camo5", camo);
        Assert.Equal((5, 0), (pcs.currentCamo, pcs.currentVest));
        Assert.Equal(("camo5", "vest0"), (pcs.getCurrentCamo(), pcs.getCurrentVest()));
    }

    /// <summary>
    /// The match is exact and case-sensitive: "russian" in lower case gets column 1, just as
    /// English does.
    /// </summary>
    [Theory]
    [InlineData("Russian", 0)]
    [InlineData("English", 1)]
    [InlineData("Ukrainian", 1)]
    [InlineData("russian", 1)]
    public void The_language_column_is_0_only_for_a_Russian_system(string language, int column)
    {
        Platform.systemLanguage = language;
        Assert.Equal(column, PlayerConfigStorage.getLanguage());
    }

    [Fact]
    public void Loading_in_the_menu_applies_the_built_in_balance()
    {
        var pcs = Menu();
        var w = pcs.wConf_GETn("mp5");
        w.price = 1;
        pcs.wConf_SETn("mp5", w);
        // Price 1 goes into the store first, so the final check passes only if loading replaces
        // it.
        pcs.SavePlayerConfig("test");
        pcs.GetJSONconfig();
        pcs.LoadPlayer();
        Assert.NotEqual(1, pcs.wConf_GETn("mp5").price);
    }
}
