using System.Globalization;
using Microsoft.Playwright;
using Quorlin.Engine;

namespace Quorlin.View.Browser.Tests;

/// <summary>
/// The game played through its page in Chromium: each test class starts its own browser and games,
/// so the classes run side by side.
/// </summary>
public abstract class PageTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>, IDisposable
{
    protected BrowserFixture browser { get; } = fixture;

    protected const string Consent = "t_gpdr_confirm_86E623C8";
    private readonly List<GameProcess> _games = [];

    public void Dispose()
    {
        foreach (var g in _games)
        {
            g.Dispose();
            if (Directory.Exists(g.data)) Directory.Delete(g.data, recursive: true);
        }
    }

    protected async Task<GameProcess> Game(string? data = null, int port = 0, params string[] options)
    {
        var g = await GameProcess.StartAsync(data, port, options);
        _games.Add(g);
        return g;
    }

    protected static string Shots
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    protected static Task Shot(ViewPageDriver p, string name) =>
        p.page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, name + ".png") });

    /// <summary>Waits, frame by frame of the game, until its stored preferences hold a value.</summary>
    protected static async Task<int> StoredInt(ViewPageDriver p, GameProcess g, string key, int wanted)
    {
        var value = 0;
        for (var i = 0; i < 200 && value != wanted; i++)
        {
            value = new FilePreferencesStore(g.data).GetInt(key);
            if (value != wanted) await p.FramesAsync(5);
        }
        return value;
    }

    /// <summary>Consent, a side, single player, the metro map's first station and its start, through the page's widgets.</summary>
    protected static async Task ToTheFirstStation(ViewPageDriver p, GameProcess g, bool shots)
    {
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
        await Showing(p, "() => window.quorlin.widgets().some(w => w.name.endsWith('/ammo') && /\\d/.test(w.text))", "the level's HUD", ViewPageDriver.Wait, g);
    }

    /// <summary>
    /// Waits for a page condition, tested every <paramref name="polling"/> ms (null: every frame the
    /// page draws); on a timeout keeps a screenshot and names the widgets shown.
    /// </summary>
    protected static async Task<IJSHandle> Showing(ViewPageDriver p, string condition, string what, float timeout = ViewPageDriver.Wait, GameProcess? g = null, float? polling = 200)
    {
        try
        {
            return await p.page.WaitForFunctionAsync(condition, null, new PageWaitForFunctionOptions { Timeout = timeout, PollingInterval = polling });
        }
        catch (TimeoutException)
        {
            var name = "failure-" + new string([.. what.Where(char.IsLetterOrDigit)]);
            string shown;
            try
            {
                await Shot(p, name);
                shown = string.Join(", ", (await p.WidgetsAsync()).Select(w => w.text.Length > 0 ? $"{w.name} \"{w.text}\"" : w.name));
            }
            catch (TimeoutException) { shown = "(the page does not answer)"; }
            lock (p.console) shown += "\nthe page's console:\n" + string.Join("\n", p.console.TakeLast(20));
            var log = g is null ? "" : "\nthe game's last lines:\n" + string.Join("\n", g.lines.TakeLast(40));
            throw new TimeoutException($"{what} not shown in {timeout / 1000:0} s (screenshot {name}.png); the page shows: {shown}{log}");
        }
    }

    protected static async Task<double[]> CameraAt(ViewPageDriver p) =>
        await p.page.EvaluateAsync<double[]>("() => window.quorlin.camera.position");

    /// <summary>The rounds in the magazine, as the HUD shows them.</summary>
    protected static async Task<int> Rounds(ViewPageDriver p)
    {
        var text = (await p.WidgetsAsync()).Last(w => w.Is("HUD/cartridges")).text;
        return int.Parse(new string([.. text.TakeWhile(char.IsDigit)]), CultureInfo.InvariantCulture);
    }

    protected static Task Finger(ICDPSession s, string type, double x, double y) =>
        s.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = type == "touchEnd" ? Array.Empty<object>() : new object[] { new Dictionary<string, object> { ["x"] = x, ["y"] = y, ["id"] = 1 } },
        });

    /// <summary>
    /// Where the camera stands once it has stood still for some game frames: as a station starts
    /// it still moves in to the player for a while after the HUD shows.
    /// </summary>
    protected static async Task<double[]> StandingAt(ViewPageDriver p)
    {
        var at = await p.page.EvaluateAsync<double[]?>(@"async () => {
            const q = window.quorlin, first = q.lastFrame;
            let at = String(q.camera.position), since = q.lastFrame;
            while (q.lastFrame - since < 10) {
                if (q.lastFrame - first > 600) return null;
                await new Promise(r => requestAnimationFrame(r));
                if (String(q.camera.position) !== at) [at, since] = [String(q.camera.position), q.lastFrame];
            }
            return q.camera.position;
        }");
        return at ?? throw new Xunit.Sdk.XunitException("the camera did not stand still for 10 frames in 600");
    }

    /// <summary>How far apart two camera positions are on the ground.</summary>
    protected static double Moved(double[] from, double[] to) => Math.Sqrt(Math.Pow(to[0] - from[0], 2) + Math.Pow(to[2] - from[2], 2));

    /// <summary>How far (on the ground) the camera that follows the player is from where it stood, as a page condition's expression.</summary>
    private static string MovedFrom(double[] from) =>
        string.Create(CultureInfo.InvariantCulture, $"Math.hypot(window.quorlin.camera.position[0] - {from[0]}, window.quorlin.camera.position[2] - {from[2]})");

    /// <summary>
    /// Keeps a walk begun going until the player has come that far from <paramref name="from"/>:
    /// a distance rather than frames, since a page slowed down sees the game's frames late and
    /// a walk of some frames seen could take the player into the zombies.
    /// </summary>
    protected static Task Walked(ViewPageDriver p, GameProcess g, double[] from, double metres) =>
        Showing(p, string.Create(CultureInfo.InvariantCulture, $"() => {MovedFrom(from)} >= {metres}"), $"a walk of {metres} m", ViewPageDriver.Wait, g, polling: null);

    /// <summary>
    /// A finger put on the on-screen stick and pushed forward a step each game frame the page shows,
    /// until the push is full or the player has come <paramref name="metres"/> from <paramref name="from"/>; the finger stays down.
    /// </summary>
    protected static async Task StickForward(ViewPageDriver p, ICDPSession touch, double[] from, double metres = double.PositiveInfinity)
    {
        var step = $"async () => {{ const q = window.quorlin, f = q.lastFrame; while (q.lastFrame <= f) await new Promise(r => requestAnimationFrame(r)); return {MovedFrom(from)}; }}";
        await Finger(touch, "touchStart", 80, 600);
        // the stick reads the push from where the finger went down: should a frame take the down
        // and the first steps together, the later ones still push
        for (var i = 1; i <= 10; i++)
        {
            if (await p.page.EvaluateAsync<double>(step) >= metres) return;
            await Finger(touch, "touchMove", 80, 600 - 8 * i);
        }
    }

    /// <summary>A page function answering the window centres of an on-screen pad's back and thumb ("leftTP": the stick, "rightTP": the look pad), null where not shown.</summary>
    internal static string PadShown(string pad) =>
        "() => { const at = n => { const w = window.quorlin.widgets().find(w => w.name.endsWith(n)); return w && [w.rect.x + w.rect.w / 2, w.rect.y + w.rect.h / 2]; }; " +
        $"return [at('{pad}_back'), at('{pad}_thumb')]; }}";

    /// <summary>
    /// Waits until the game has set a pad's thumb back on its back, as it does when the finger on it
    /// lifts: the next finger down could otherwise reach the game in the same frame and be taken
    /// for the lifted one moving there.
    /// </summary>
    internal static async Task ThumbHomeAsync(ViewPageDriver p, string pad)
    {
        try
        {
            await p.page.WaitForFunctionAsync($"() => {{ const [b, t] = ({PadShown(pad)})(); return b && t && Math.abs(b[0] - t[0]) < 1 && Math.abs(b[1] - t[1]) < 1; }}", null,
                new PageWaitForFunctionOptions { Timeout = ViewPageDriver.Wait });
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"the {pad} pad's thumb not back on its back: {await PadAt(p, pad)}", e);
        }
    }

    /// <summary>Where the page shows a pad's back and thumb, for a failure's message.</summary>
    internal static async Task<string> PadAt(ViewPageDriver p, string pad) =>
        "back and thumb at " + string.Join(" and ", (await p.page.EvaluateAsync<double[]?[]>(PadShown(pad))).Select(c => c is null ? "none" : $"({c[0]:0}, {c[1]:0})"));

    protected static async Task LiftStick(ViewPageDriver p, ICDPSession touch)
    {
        await Finger(touch, "touchEnd", 80, 520);
        await ThumbHomeAsync(p, "leftTP");
    }
}
