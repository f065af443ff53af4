using System.Text.Json;
using Microsoft.Playwright;

namespace Quorlin.View.Browser.Tests;

/// <summary>A widget as the page shows it: its object name, text, flags and window rectangle.</summary>
public sealed record ShownWidget(string name, string text, int flags, double x, double y, double w, double h)
{
    /// <summary>Whether it is the object at that path, or ends in it ("Shop/CloseButton").</summary>
    public bool Is(string path) => name == path || name.EndsWith("/" + path, StringComparison.Ordinal);

    public bool interactable => (flags & 64) != 0;
    public (float x, float y) centre => ((float)(x + w / 2), (float)(y + h / 2));
}

/// <summary>
/// Drives the game's page as a person would: waits on what the page shows (never on the clock
/// alone), and taps or clicks widgets where the page draws them.
/// </summary>
public sealed class ViewPageDriver(IPage page, bool touch)
{
    /// <summary>
    /// How long a wait on the page may take before the test gives up: a guard against a page that hangs,
    /// not a measure; on a loaded machine Chromium's software rendering takes tens of seconds for a step.
    /// </summary>
    public const float Wait = 90_000;

    public IPage page { get; } = page;

    /// <summary>Where the driver's steps are told, when someone listens.</summary>
    public Action<string>? trace;

    private string? _lastTap;

    /// <summary>What the page wrote to its console, and its uncaught errors.</summary>
    public readonly List<string> console = [];

    public static async Task<ViewPageDriver> OpenAsync(IBrowser browser, string address, int width, int height, bool touch)
    {
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            HasTouch = touch,
            IsMobile = touch,
        });
        // Playwright's own default (30 s) bounds the steps that name no timeout: screenshots, navigation, page calls
        context.SetDefaultTimeout(Wait);
        var page = await context.NewPageAsync();
        var driver0 = new ViewPageDriver(page, touch);
        page.Console += (_, m) => { lock (driver0.console) driver0.console.Add(m.Text); };
        page.PageError += (_, e) => { lock (driver0.console) driver0.console.Add("page error: " + e); };
        await page.GotoAsync(address);
        await driver0.WaitLiveAsync();
        return driver0;
    }

    public Task WaitLiveAsync(float timeout = Wait) =>
        page.WaitForFunctionAsync("() => window.quorlin && window.quorlin.status === 'live' && window.quorlin.frames > 1", null,
            new PageWaitForFunctionOptions { Timeout = timeout, PollingInterval = 100 });

    public async Task<ShownWidget[]> WidgetsAsync()
    {
        var json = await page.EvaluateAsync<string>(
            "() => JSON.stringify(window.quorlin.widgets().map(w => ({ name: w.name, text: w.text, flags: w.flags, x: w.rect.x, y: w.rect.y, w: w.rect.w, h: w.rect.h })))");
        return JsonSerializer.Deserialize<ShownWidget[]>(json)!;
    }

    /// <summary>Waits until the page shows an interactable widget of that object name, and answers the topmost.</summary>
    public async Task<ShownWidget> WaitWidgetAsync(string name, float timeout = Wait)
    {
        try
        {
            await page.WaitForFunctionAsync(
                "name => window.quorlin.widgets().some(w => (w.name === name || w.name.endsWith('/' + name)) && (w.flags & 64) !== 0 && w.rect.w > 0)", name,
                new PageWaitForFunctionOptions { Timeout = timeout, PollingInterval = 100 });
        }
        catch (TimeoutException)
        {
            // say what the page showed instead, and what was tapped last, so a lost tap can be told from a slow page
            string shown;
            try { shown = string.Join(", ", (await WidgetsAsync()).Where(w => w.interactable).Select(w => w.name)); }
            catch (TimeoutException) { shown = "(the page does not answer)"; }
            throw new TimeoutException($"no interactable \"{name}\" in {timeout / 1000:0} s; the last tap: {_lastTap ?? "none"}; interactable now: {shown}");
        }
        var all = await WidgetsAsync();
        return all.Last(w => w.Is(name) && w.interactable);
    }

    public Task WaitTextAsync(string text, float timeout = Wait) =>
        page.WaitForFunctionAsync("text => window.quorlin.widgets().some(w => w.text.includes(text))", text,
            new PageWaitForFunctionOptions { Timeout = timeout, PollingInterval = 100 });

    /// <summary>
    /// Taps (or clicks) the widget where the page draws it, once the page shows it: on a part of it
    /// that no widget drawn over it covers, as a person would.
    /// </summary>
    public async Task TapAsync(string name, float timeout = Wait)
    {
        await WaitWidgetAsync(name, timeout);
        // a screen still changing (a window closing, a panel opening) is tapped once its controls
        // stand still; a logo may pulse for ever
        var all = await WidgetsAsync();
        int checks;
        for (checks = 1; checks <= 30; checks++)
        {
            await FramesAsync(3);
            var now = await WidgetsAsync();
            if (now.Where(w => w.interactable).SequenceEqual(all.Where(w => w.interactable))) break;
            all = now;
        }
        trace?.Invoke($"tap {name} after {checks} checks");
        var at = Array.FindLastIndex(all, w => w.Is(name) && w.interactable);
        var target = all[at];
        var over = all[(at + 1)..].Where(w => w.interactable).ToArray();
        (float x, float y)? free = null;
        for (var i = 0; i < 7 && free is null; i++)
            for (var j = 0; j < 7 && free is null; j++)
            {
                var (px, py) = ((float)(target.x + target.w * (0.5 + (i % 2 == 0 ? i : -i - 1) / 16.0)), (float)(target.y + target.h * (0.5 + (j % 2 == 0 ? j : -j - 1) / 16.0)));
                if (!over.Any(o => px >= o.x && px < o.x + o.w && py >= o.y && py < o.y + o.h)) free = (px, py);
            }
        if (free is not { } spot) throw new InvalidOperationException($"\"{name}\" is covered by {string.Join(", ", over.Select(o => o.name))}");
        var (x, y) = spot;
        _lastTap = $"{name} at ({x:0}, {y:0}) after {checks} checks";
        if (touch) await page.Touchscreen.TapAsync(x, y);
        else await page.Mouse.ClickAsync(x, y);
    }

    /// <summary>Waits until the game's frame number passes what it is now by <paramref name="frames"/>.</summary>
    public async Task FramesAsync(int frames)
    {
        var now = await page.EvaluateAsync<double>("() => window.quorlin.lastFrame");
        await page.WaitForFunctionAsync("f => window.quorlin.lastFrame >= f", now + frames,
            new PageWaitForFunctionOptions { Timeout = Wait, PollingInterval = 50 });
    }
}

/// <summary>What the page draws, read back from its canvases.</summary>
public static class PagePixels
{
    /// <summary>The scene canvas's colour at a window point, as 0..255 parts.</summary>
    public static Task<int[]> SceneAtAsync(IPage page, double x, double y) => page.EvaluateAsync<int[]>(@"([x, y]) => {
        const src = document.getElementById('scene');
        const c = document.createElement('canvas');
        c.width = src.width; c.height = src.height;
        const g = c.getContext('2d');
        g.drawImage(src, 0, 0);
        const sx = Math.round(x * src.width / window.innerWidth), sy = Math.round(y * src.height / window.innerHeight);
        return Array.from(g.getImageData(sx, sy, 1, 1).data.slice(0, 3));
    }", new[] { x, y });

    /// <summary>How many pixels of the UI canvas inside a window rectangle something is drawn on.</summary>
    public static Task<int> UiInkAsync(IPage page, double x, double y, double w, double h) => page.EvaluateAsync<int>(@"([x, y, w, h]) => {
        const c = document.getElementById('ui');
        const r = c.width / window.innerWidth;
        const d = c.getContext('2d').getImageData(Math.floor(x * r), Math.floor(y * r), Math.max(1, Math.floor(w * r)), Math.max(1, Math.floor(h * r))).data;
        let n = 0;
        for (let i = 3; i < d.length; i += 4) if (d[i] > 0) n++;
        return n;
    }", new[] { x, y, w, h });

    /// <summary>How many different colours a 32 × 18 grid over the scene canvas holds.</summary>
    public static Task<int> SceneColoursAsync(IPage page) => page.EvaluateAsync<int>(@"() => {
        const src = document.getElementById('scene');
        const c = document.createElement('canvas');
        c.width = src.width; c.height = src.height;
        const g = c.getContext('2d');
        g.drawImage(src, 0, 0);
        const seen = new Set();
        for (let i = 0; i < 32; i++) for (let j = 0; j < 18; j++) {
            const d = g.getImageData(Math.floor((i + 0.5) * c.width / 32), Math.floor((j + 0.5) * c.height / 18), 1, 1).data;
            seen.add(d[0] + ',' + d[1] + ',' + d[2]);
        }
        return seen.size;
    }");
}
