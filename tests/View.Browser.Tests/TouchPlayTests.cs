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

        // the stick held until the player has come half a metre, not for some frames: a slowed page
        // brings the finger's moves to the game frames late
        var before = await CameraAt(p);
        var touch = await p.page.Context.NewCDPSessionAsync(p.page);
        await StickForward(p, touch, before);
        await Walked(p, g, before, 0.5);
        await LiftStick(p, touch);
    }
}
