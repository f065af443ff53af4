using Microsoft.Playwright;

namespace Quorlin.View.Browser.Tests;

/// <summary>At 1280 × 720 with keyboard and mouse.</summary>
public sealed class KeyboardPlayTests(BrowserFixture fixture) : PageTests(fixture)
{
    [Fact]
    public async Task With_keyboard_and_mouse_the_page_reaches_the_first_station_shows_it_and_plays_it()
    {
        var g = await Game(options: "--keyboard");
        var p = await ViewPageDriver.OpenAsync(browser.browser, g.address, 1280, 720, touch: false);
        await ToTheFirstStation(p, g, shots: true);

        // god mode: the player outlasts the wait for zombies
        await p.page.Keyboard.PressAsync("End");
        await p.FramesAsync(30);
        await Shot(p, "level");
        Assert.True(await PagePixels.SceneColoursAsync(p.page) > 20, "the level's picture is nearly uniform");

        // a click fires: the magazine's counter drops; the first shot also brings the counter of the
        // weapon in hand up, so the count is taken after it has settled
        await p.page.Mouse.ClickAsync(640, 200);
        var rounds = await Rounds(p);
        for (var i = 0; i < 20; i++)
        {
            await p.FramesAsync(30);
            var now = await Rounds(p);
            if (now == rounds) break;
            rounds = now;
        }
        // a weapon between two shots takes no press: clicks until one goes. A slowed page brings the
        // first click to the game after the count looked settled: a count that came up since is the one
        // a shot must bring down
        for (var i = 0; i < 20; i++)
        {
            var now = await Rounds(p);
            if (now < rounds) break;
            rounds = now;
            await p.page.Mouse.DownAsync();
            await p.FramesAsync(6);
            await p.page.Mouse.UpAsync();
            await p.FramesAsync(6);
        }
        await Showing(p, $"() => window.quorlin.widgets().some(w => w.name.endsWith('HUD/cartridges') && parseInt(w.text) < {rounds})",
            $"fewer than {rounds} rounds", 5_000, g);

        // keys move the player: the camera that follows it moves
        // held until the player has come half a metre, not for some frames: a slowed page brings the key's
        // press and release to the game frames late, each by its own delay
        var before = await CameraAt(p);
        await p.page.Keyboard.DownAsync("w");
        await Walked(p, g, before, 0.5);
        await p.page.Keyboard.UpAsync("w");

        // a zombie where the camera projects its chest, drawn in another colour than the empty background
        var at = await p.page.WaitForFunctionAsync(@"() => {
            const q = window.quorlin;
            for (const b of q.tables[4].values()) {
                if (!b.material.startsWith('zombie')) continue;
                const chest = b.bones.reduce((best, x) => x.position[1] > 1.2 && x.position[1] < 1.5 ? x : best, b.bones[0]);
                const s = q.project(b.root[0] + chest.position[0], b.root[1] + chest.position[1], b.root[2] + chest.position[2]);
                if (s && s.x > 5 && s.y > 5 && s.x < innerWidth - 5 && s.y < innerHeight - 5) return s;
            }
            return null;
        }", null, new PageWaitForFunctionOptions { Timeout = 90_000, PollingInterval = 200 });
        var spot = await at.JsonValueAsync<Dictionary<string, double>>();
        var pixel = await PagePixels.SceneAtAsync(p.page, spot["x"], spot["y"]);
        Assert.NotEqual([0x1b, 0x24, 0x30], pixel);
    }
}
