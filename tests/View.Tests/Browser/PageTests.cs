/*
 * Starts the game as a process, opens its page in Chromium and checks both sides: what the page
 * shows, and what clicks, keys and touches do in the game. A test gets its process from Game,
 * which records it in _games so that Dispose can stop it and delete its data, then drives the page
 * through ViewPageDriver. The two play tests share ToTheFirstStation, which must finish before
 * anything in the level is measured, since it returns once the HUD is up. Waiting is mostly
 * counted in game frames, so a slow machine stretches a test rather than failing it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Playwright;
using Quorlin.Engine;

namespace Quorlin.View.Tests.Browser;

/// <summary>The game played through its page in Chromium: what the page shows and what its input does in the game.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PageTests(BrowserFixture browser) : IDisposable
{
    /// <summary>
    /// The object name of the consent button. Lookups accept a full path or its ending after a
    /// slash, so the tests use it both behind its window's path and alone.
    /// </summary>
    private const string Consent = "t_gpdr_confirm_86E623C8";
    private readonly List<GameProcess> _games = [];

    /// <summary>
    /// The test framework makes a new instance for each test, so this ends the games of one test,
    /// whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _games)
        {
            // The process is ended before its directory is deleted, as it may still be writing
            // there. The existence check matters when two games ran on one directory: the first
            // round removes it and the second finds nothing to delete.
            g.Dispose();
            if (Directory.Exists(g.data)) Directory.Delete(g.data, recursive: true);
        }
    }

    /// <summary>
    /// Starts a game and puts it on the list that Dispose clears. Start games through here: one
    /// started directly would outlive its test and leave its data behind.
    /// </summary>
    private async Task<GameProcess> Game(string? data = null, int port = 0, params string[] options)
    {
        var g = await GameProcess.StartAsync(data, port, options);
        _games.Add(g);
        return g;
    }

    private static string Shots
    {
        // Creating the directory on each read is harmless when it exists, and spares the callers
        // any setup before their first screenshot.
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    private static Task Shot(ViewPageDriver p, string name) =>
        p.page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, name + ".png") });

    /// <summary>Waits, frame by frame of the game, until its stored preferences hold a value.</summary>
    private static async Task<int> StoredInt(ViewPageDriver p, GameProcess g, string key, int wanted)
    {
        var value = 0;
        // Makes at most 200 reads with 5 frames between them, about 1000 game frames. It does not
        // throw when they run out: the last value read is returned, and the caller's assertion
        // fails on it.
        for (var i = 0; i < 200 && value != wanted; i++)
        {
            // A new store for each read, so that no value held by an earlier instance can answer
            // for what the game process has written since.
            value = new FilePreferencesStore(g.data).GetInt(key);
            if (value != wanted) await p.FramesAsync(5);
        }
        return value;
    }

    /// <summary>Consent, a side, single player, the metro map's first station and its start, through the page's widgets.</summary>
    private static async Task ToTheFirstStation(ViewPageDriver p, GameProcess g, bool shots)
    {
        // The terms may be shown in English or Russian, so either text will do. The taps after it
        // must keep their order, because each one opens the screen that the next one needs.
        await p.page.WaitForFunctionAsync(
            "() => window.quorlin.widgets().some(w => w.text.includes('accept the terms') || w.text.includes('примите условия'))", null,
            new PageWaitForFunctionOptions { Timeout = ViewPageDriver.Wait });
        await p.TapAsync("MainMenu/ConsentWindow/" + Consent);
        await p.WaitWidgetAsync("MainMenu/FractionScreen/ChooseRU");
        await p.TapAsync("MainMenu/FractionScreen/ChooseRU");
        await p.TapAsync("MainMenu/FractionChangeNotice/CloseButton");
        await p.WaitWidgetAsync("MainMenu/MainScreen/ShopButton");
        // the consent is in the store file from the next save on
        Assert.Equal(1, await StoredInt(p, g, "GPDR", 1));
        // The detour through the shop is made for its pictures. The gift window has to be closed
        // again before the way to the level goes on.
        if (shots)
        {
            await Shot(p, "menu");
            await p.TapAsync("MainMenu/MainScreen/ShopButton");
            await p.WaitWidgetAsync("MainMenu/Shop/GiftWindow/CloseButton");
            await Shot(p, "shop");
            await p.TapAsync("MainMenu/Shop/GiftWindow/CloseButton");
        }
        await p.TapAsync("MainMenu/PlayScreen/SinglePlayer");
        await p.TapAsync("MainMenu/LevelsContainer/MetroMapButton");
        await p.TapAsync("MainMenu/LevelsContainer/MetroMap/Stations/Station_0");
        await p.TapAsync("MainMenu/LevelsContainer/MetroMap/StationWindow/Start");
        // the level's HUD: the ammunition counter shows a number
        await Showing(p, "() => window.quorlin.widgets().some(w => w.name.endsWith('/ammo') && /\\d/.test(w.text))", "the level's HUD", 60_000, g);
    }

    /// <summary>Waits for a page condition; on a timeout keeps a screenshot and names the widgets shown.</summary>
    private static async Task<IJSHandle> Showing(ViewPageDriver p, string condition, string what, float timeout = ViewPageDriver.Wait, GameProcess? g = null)
    {
        // The page's own timeout would say only that time ran out, so it is caught and thrown
        // again with the evidence that a failed run leaves behind.
        try
        {
            return await p.page.WaitForFunctionAsync(condition, null, new PageWaitForFunctionOptions { Timeout = timeout, PollingInterval = 200 });
        }
        catch (TimeoutException)
        {
            // Keeps letters and digits, so the description can serve as a file name: "the level's
            // HUD" becomes "failure-thelevelsHUD".
            var name = "failure-" + new string([.. what.Where(char.IsLetterOrDigit)]);
            string shown;
            try
            {
                // The screenshot and the widget list are themselves calls to the page and can time
                // out if it hangs. That second timeout is caught too, so the first failure is
                // still the one reported.
                await Shot(p, name);
                shown = string.Join(", ", (await p.WidgetsAsync()).Select(w => w.text.Length > 0 ? $"{w.name} \"{w.text}\"" : w.name));
            }
            catch (TimeoutException) { shown = "(the page does not answer)"; }
            // The page's event handlers add to this list under the same lock, and may do so while
            // it is being read here.
            lock (p.console) shown += "\nthe page's console:\n" + string.Join("\n", p.console.TakeLast(20));
            var log = g is null ? "" : "\nthe game's last lines:\n" + string.Join("\n", g.lines.TakeLast(40));
            throw new TimeoutException($"{what} not shown in {timeout / 1000:0} s (screenshot {name}.png); the page shows: {shown}{log}");
        }
    }

    /// <summary>
    /// The camera's position as x, height and z. It stands in for the player's position, because
    /// the camera follows the player.
    /// </summary>
    private static async Task<double[]> CameraAt(ViewPageDriver p) =>
        await p.page.EvaluateAsync<double[]>("() => window.quorlin.camera.position");

    /// <summary>The rounds in the magazine, as the HUD shows them.</summary>
    private static async Task<int> Rounds(ViewPageDriver p)
    {
        // Takes the leading digits, so a text such as "24/90" gives 24. A text that starts with no
        // digit leaves an empty string, which int.Parse refuses with an exception.
        var text = (await p.WidgetsAsync()).Last(w => w.Is("HUD/cartridges")).text;
        return int.Parse(new string([.. text.TakeWhile(char.IsDigit)]), CultureInfo.InvariantCulture);
    }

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
        // The grid samples 32 × 18 = 576 points, and a blank or single-coloured scene would give a
        // count near 1.
        Assert.True(await PagePixels.SceneColoursAsync(p.page) > 20, "the level's picture is nearly uniform");

        // a click fires: the magazine's counter drops; the first shot also brings the counter of the
        // weapon in hand up, so the count is taken after it has settled
        await p.page.Mouse.ClickAsync(640, 200);
        var rounds = await Rounds(p);
        // Compares readings 30 frames apart and stops at the first two that agree, after at most
        // 20 rounds or 600 frames. Without this, a counter still rising could hide the drop looked
        // for next.
        for (var i = 0; i < 20; i++)
        {
            await p.FramesAsync(30);
            var now = await Rounds(p);
            if (now == rounds) break;
            rounds = now;
        }
        // a weapon between two shots takes no press: clicks until one goes
        for (var i = 0; i < 20 && await Rounds(p) >= rounds; i++)
        {
            // Press and release are kept 6 frames apart, so the button is down over several game
            // frames and up over several more before the next try.
            await p.page.Mouse.DownAsync();
            await p.FramesAsync(6);
            await p.page.Mouse.UpAsync();
            await p.FramesAsync(6);
        }
        // The loop above can also end because its 20 tries ran out, so this is the real check.
        // With 30 rounds counted, a HUD showing 29 passes.
        await Showing(p, $"() => window.quorlin.widgets().some(w => w.name.endsWith('HUD/cartridges') && parseInt(w.text) < {rounds})",
            $"fewer than {rounds} rounds", 5_000, g);

        // keys move the player: the camera that follows it moves
        var before = await CameraAt(p);
        await p.page.Keyboard.DownAsync("w");
        await p.FramesAsync(90);
        await p.page.Keyboard.UpAsync("w");
        var after = await CameraAt(p);
        // Distance over the ground from x and z. Height, at index 1, is left out, so a camera that
        // only rises or sinks has not moved.
        var moved = Math.Sqrt(Math.Pow(after[0] - before[0], 2) + Math.Pow(after[2] - before[2], 2));
        Assert.True(moved > 0.5, $"the player moved {moved:0.00} m");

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
        // The arrays are compared part by part, so one differing colour part is enough: 27, 36, 49
        // would pass against 27, 36, 48.
        Assert.NotEqual([0x1b, 0x24, 0x30], pixel);
    }

    [Fact]
    public async Task With_touch_at_phone_size_the_page_reaches_the_first_station_and_the_stick_moves_the_player()
    {
        var g = await Game();
        var p = await ViewPageDriver.OpenAsync(browser.browser, g.address, 390, 844, touch: true);
        await ToTheFirstStation(p, g, shots: false);
        await p.FramesAsync(30);
        await Shot(p, "level-phone");

        var before = await CameraAt(p);
        // Playwright's touchscreen can only tap, so the drag goes through a Chromium DevTools
        // session, which can hold a finger down and move it.
        var touch = await p.page.Context.NewCDPSessionAsync(p.page);
        await Finger(touch, "touchStart", 80, 600);
        // Slides the finger up 8 pixels at a time, from 600 to 520 in ten moves, with 2 frames
        // after each so the game can see the stick travel.
        for (var i = 1; i <= 10; i++)
        {
            await Finger(touch, "touchMove", 80, 600 - 8 * i);
            await p.FramesAsync(2);
        }
        // The finger stays down at the end of its travel for these frames, and this is when most
        // of the walking is done. Lifting it first would let go of the stick.
        await p.FramesAsync(90);
        await Finger(touch, "touchEnd", 80, 520);
        var after = await CameraAt(p);
        var moved = Math.Sqrt(Math.Pow(after[0] - before[0], 2) + Math.Pow(after[2] - before[2], 2));
        Assert.True(moved > 0.5, $"the player moved {moved:0.00} m");
    }

    /// <summary>
    /// Sends one touch event. The id stays 1, which makes the events one finger's gesture. An end
    /// event must carry an empty list of points, so x and y are ignored for "touchEnd".
    /// </summary>
    private static Task Finger(ICDPSession s, string type, double x, double y) =>
        s.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = type == "touchEnd" ? Array.Empty<object>() : new object[] { new Dictionary<string, object> { ["x"] = x, ["y"] = y, ["id"] = 1 } },
        });

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is then released for the game.
    /// The restart test needs the number beforehand, since both games must answer at the address
    /// the open page knows.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task The_page_survives_a_restart_of_the_game_and_reconnects()
    {
        var port = FreePort();
        var first = await Game(port: port);
        var p = await ViewPageDriver.OpenAsync(browser.browser, first.address, 800, 600, touch: false);
        await p.WaitWidgetAsync(Consent);
        first.Stop();
        // The page must be seen to lose the connection first. Otherwise the wait for "live" below
        // could be met by the state left from the first game.
        await p.page.WaitForFunctionAsync("() => window.quorlin.status !== 'live'", null, new PageWaitForFunctionOptions { Timeout = ViewPageDriver.Wait });
        // The same data and port, so the page finds the second game where the first one was. The
        // page is not reloaded.
        await Game(first.data, port);
        await p.WaitLiveAsync(60_000);
        await p.WaitWidgetAsync(Consent);
        // One connection to each game. A count of 2 also shows that the page kept its state, as a
        // reload would have lost it.
        Assert.Equal(2, await p.page.EvaluateAsync<int>("() => window.quorlin.connects"));
    }

    [Fact]
    public async Task A_malformed_socket_message_is_refused_and_the_page_goes_on()
    {
        var g = await Game();
        var p = await ViewPageDriver.OpenAsync(browser.browser, g.address, 800, 600, touch: false);
        // Opens a second socket beside the page's own, which the game's log calls page 2, and
        // sends a binary message of unknown type and then a text message.
        await p.page.EvaluateAsync(@"() => new Promise(done => {
            const s = new WebSocket(`ws://${location.host}/socket`);
            s.onopen = () => { s.send(new Uint8Array([99, 1, 2])); s.send('text'); done(); };
        })");
        await p.FramesAsync(30);
        // The refusal reaches the test through the game's output, which arrives in its own time,
        // so the lines are looked at again every 5 frames, up to 100 times.
        for (var i = 0; i < 100 && !g.lines.Any(l => l.Contains("view: refused a message from page 2: unknown message type 99", StringComparison.Ordinal)); i++)
            await p.FramesAsync(5);
        Assert.Contains(g.lines, l => l.Contains("view: refused a message from page 2: unknown message type 99", StringComparison.Ordinal));
        Assert.Contains(g.lines, l => l.Contains("view: refused a message from page 2: a text message", StringComparison.Ordinal));
        // the first page still drives and is still sent frames
        await p.FramesAsync(30);
        // The intruding socket must not have taken control from the first page. The tap after it
        // proves the same by its effect: the next screen opens.
        Assert.True(await p.page.EvaluateAsync<bool>("() => window.quorlin.driver"));
        await p.TapAsync("MainMenu/ConsentWindow/" + Consent);
        await p.WaitWidgetAsync("ChooseRU");
    }
}
