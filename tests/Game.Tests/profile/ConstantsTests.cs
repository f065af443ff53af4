/*
 * Checks the per-location tables of Constants, which are looked up by a key built from two stored
 * preferences, and the whole-second clock of Epoch. Each test starts from FreshProfile, and
 * Dispose undoes the one static change made here, the replaced clock.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public sealed class ConstantsTests : IDisposable
{
    public ConstantsTests() => FreshProfile();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The clock is static, so a fixed time left in place would leak into tests that run later.
    /// </summary>
    public void Dispose() => Epoch.Clock = TimeProvider.System;

    [Fact]
    public void A_location_reads_its_row_in_each_table()
    {
        Preferences.SetString("locationName", "map3");
        Preferences.SetInt("locationNum", 1);
        var key = Constants.LocationKey();
        Assert.Equal("map3_1", key);
        Assert.Equal("1;0;1;0;1;0", Constants.GetPerksAvail(key));
        Assert.True(Constants.GetFpsCam(key));
        Assert.Equal(1f, Constants.GetFastZombies(key));
        // The tables differ in length, so a key found in one may be missing from another; each
        // lookup needs its own default.
        Assert.Equal((26, 28, 25), (Constants.perksAvail.Count, Constants.fpsCam.Count, Constants.fastZombies.Count));
    }

    [Theory]
    [InlineData("null_0", true, true, true)]
    [InlineData("map_survive_0", true, true, true)]
    [InlineData("map_template_1", true, false, true)]
    [InlineData("all_perks", false, true, true)]
    public void A_location_without_a_row_gets_a_logged_default(string key, bool noPerks, bool noCamera, bool noFast)
    {
        Runtime.CreateStepped();
        using var log = Log.Capture();
        Assert.Equal(noPerks ? Constants.DefaultPerks : Constants.perksAvail[key], Constants.GetPerksAvail(key));
        Assert.Equal(noCamera ? Constants.DefaultFpsCam : Constants.fpsCam[key], Constants.GetFpsCam(key));
        Assert.Equal(0f, Constants.GetFastZombies(key));
        // The repeated lookup must not add a line: the count below allows one for each table
        // without a row.
        Constants.GetFastZombies(key);
        Assert.Equal(new[] { noPerks, noCamera, noFast }.Count(x => x), log.Lines.Count);
        if (noFast) Assert.Contains($"Constants: no fastZombies row for location {key}, default 0 used", log.Lines);
    }

    [Fact]
    public void With_nothing_stored_the_location_key_is_null_0() => Assert.Equal("null_0", Constants.LocationKey());

    [Theory]
    [InlineData("1970-01-01T00:00:59.9Z", 59)]
    [InlineData("1970-01-01T03:00:59.9+03:00", 59)]
    [InlineData("2026-12-18T12:00:00Z", 1_797_595_200)]
    public void Epoch_counts_whole_utc_seconds(string now, long seconds)
    {
        // The fraction is cut off, not rounded: 59.9 gives 59. The +03:00 case is the same instant
        // as the first.
        Epoch.Clock = new FixedClock(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(seconds, Epoch.Current());
        Assert.Equal(seconds - 50, Epoch.SecondsElapsed(50));
        // With two arguments the second is subtracted from the first, 5 - 10, and a negative
        // result is kept.
        Assert.Equal(-5, Epoch.SecondsElapsed(5, 10));
    }
}
