/*
 * Drives a real game process through a Chromium page to check that the connection between them
 * outlives faults on either side. One test kills the game and starts another in its place; the
 * other sends bad messages over a second socket while the page stays open. Both finish by checking
 * that the page is usable again or still.
 */
using Quorlin.Relay.Cluster;
using Microsoft.Playwright;

namespace Quorlin.View.Browser.Tests;

/// <summary>The page's link to the game: a restart, a malformed message.</summary>
public sealed class ConnectionTests(BrowserFixture fixture) : PageTests(fixture)
{
    [Fact]
    public async Task The_page_survives_a_restart_of_the_game_and_reconnects()
    {
        // The port is chosen up front because the open page can only find the second game at the
        // address it already has.
        var port = RelayNode.FreeTcpPort();
        var first = await Game(port: port);
        var p = await ViewPageDriver.OpenAsync(browser.browser, first.address, 800, 600, touch: false);
        await p.WaitWidgetAsync(Consent);
        first.Stop();
        // Waits for the loss to be noticed first; otherwise the wait for a live page below could
        // be met by the old connection.
        await p.page.WaitForFunctionAsync("() => window.quorlin.status !== 'live'", null, new PageWaitForFunctionOptions { Timeout = ViewPageDriver.Wait });
        await Game(first.data, port);
        await p.WaitLiveAsync();
        await p.WaitWidgetAsync(Consent);
        // One connection to each game: a higher count would mean the page had also connected in
        // between.
        Assert.Equal(2, await p.page.EvaluateAsync<int>("() => window.quorlin.connects"));
    }

    [Fact]
    public async Task A_malformed_socket_message_is_refused_and_the_page_goes_on()
    {
        var g = await Game();
        var p = await ViewPageDriver.OpenAsync(browser.browser, g.address, 800, 600, touch: false);
        // This extra socket is the page 2 of the log lines. The first byte, 99, is read as the
        // message type.
        await p.page.EvaluateAsync(@"() => new Promise(done => {
            const s = new WebSocket(`ws://${location.host}/socket`);
            s.onopen = () => { s.send(new Uint8Array([99, 1, 2])); s.send('text'); done(); };
        })");
        await p.FramesAsync(30);
        // The log line arrives in its own time, so this looks up to 100 times, 5 frames apart.
        for (var i = 0; i < 100 && !g.lines.Any(l => l.Contains("view: refused a message from page 2: unknown message type 99", StringComparison.Ordinal)); i++)
            await p.FramesAsync(5);
        Assert.Contains(g.lines, l => l.Contains("view: refused a message from page 2: unknown message type 99", StringComparison.Ordinal));
        Assert.Contains(g.lines, l => l.Contains("view: refused a message from page 2: a text message", StringComparison.Ordinal));
        // the first page still drives and is still sent frames
        await p.FramesAsync(30);
        Assert.True(await p.page.EvaluateAsync<bool>("() => window.quorlin.driver"));
        await p.TapAsync("MainMenu/ConsentWindow/" + Consent);
        await p.WaitWidgetAsync("ChooseRU");
    }
}
