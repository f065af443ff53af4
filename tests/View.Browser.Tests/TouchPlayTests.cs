using Microsoft.Playwright;

namespace Quorlin.View.Browser.Tests;

/// <summary>At phone size by touch.</summary>
public sealed class TouchPlayTests(BrowserFixture fixture) : PageTests(fixture)
{
    [Fact]
    public async Task With_touch_at_phone_size_the_page_reaches_the_first_station_and_the_stick_moves_the_player()
    {
        var g = await Game();
        var p = await ViewPageDriver.OpenAsync(browser.browser, g.address, 390, 844, touch: true);
        await ToTheFirstStation(p, g, shots: false);
        await p.FramesAsync(30);
        await Shot(p, "level-phone");

        var before = await CameraAt(p);
        var touch = await p.page.Context.NewCDPSessionAsync(p.page);
        await PushStick(p, touch, 90);
        var after = await CameraAt(p);
        var moved = Math.Sqrt(Math.Pow(after[0] - before[0], 2) + Math.Pow(after[2] - before[2], 2));
        Assert.True(moved > 0.5, $"the player moved {moved:0.00} m");
    }
}
