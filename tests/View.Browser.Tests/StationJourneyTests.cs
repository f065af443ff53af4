using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;
using Quorlin.Content;
using Xunit.Abstractions;

namespace Quorlin.View.Browser.Tests;

/// <summary>
/// The first station played through the page from the menu to its result screen: the player turns
/// toward the nearest zombie standing and fires until the HUD counts a kill, then stays until the
/// station ends, by its kill goal or by the player's death.
/// </summary>
public abstract class StationJourney(BrowserFixture fixture, ITestOutputHelper output) : PageTests(fixture)
{
    protected ITestOutputHelper log { get; } = output;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    protected void Step(string what) => log.WriteLine($"{_clock.Elapsed.TotalSeconds:0.0} s: {what}");

    /// <summary>A game and its page in a window of that size, tapped through the menu to the first station's HUD.</summary>
    protected async Task<(GameProcess g, ViewPageDriver p)> AtTheFirstStation(int width, int height, bool touch, params string[] options)
    {
        var g = await Game(options: options);
        Step("the game serves its view");
        var p = await ViewPageDriver.OpenAsync(browser.browser, g.address, width, height, touch);
        p.trace = Step;
        Step("the page is live");
        await ToTheFirstStation(p, g, shots: false);
        Step("the level's HUD shows");
        return (g, p);
    }

    /// <summary>Game frames the station may take from its start to the result screen.</summary>
    private const int LevelFrames = 60 * 150;

    /// <summary>Metres walked toward the station's zombies before the fight.</summary>
    protected const double WalkMetres = 1;

    /// <summary>
    /// The zombie to aim at, seen from the main camera: its torso's bearing (degrees right of the
    /// view's centre), elevation (degrees above) and distance. The one aimed at before is kept while
    /// it stands; a fallen one lies below the torso's height.
    /// </summary>
    private const string Target = @"async ([keep, after, from, panel]) => {
        const q = window.quorlin;
        // a turn shows once the camera has moved from where it was when the turn was worked out,
        // some frames later than the page sent it
        const start = q.lastFrame;
        while (q.lastFrame < after || (from !== null && String(q.camera?.rotation) === from && q.lastFrame < start + 60))
            await new Promise(r => requestAnimationFrame(r));
        const shown = q.widgets();
        const seen = { frame: q.lastFrame, rotation: String(q.camera?.rotation), finished: shown.some(w => w.name.endsWith(panel) && w.rect.w > 0),
            kills: parseInt(shown.filter(w => w.name.endsWith('singlePanel/frags')).pop()?.text) || 0, target: null };
        const c = q.camera;
        if (!c?.has) return seen;
        const [qx, qy, qz, qw] = c.rotation;
        // a world vector into the camera's frame: the conjugate rotation
        const local = v => {
            const x = -qx, y = -qy, z = -qz, w = qw;
            const ix = w * v[0] + y * v[2] - z * v[1], iy = w * v[1] + z * v[0] - x * v[2], iz = w * v[2] + x * v[1] - y * v[0], iw = -x * v[0] - y * v[1] - z * v[2];
            return [ix * w - iw * x - iy * z + iz * y, iy * w - iw * y - iz * x + ix * z, iz * w - iw * z - ix * y + iy * x];
        };
        let best = null;
        for (const [id, b] of q.tables[4]) {
            if (!b.material.startsWith('zombie')) continue;
            const chest = b.bones.filter(x => x.position[1] > 1.0 && x.position[1] < 1.6);
            if (chest.length === 0) continue;
            const torso = chest.reduce((a, x) => x.size[0] * x.size[2] > a.size[0] * a.size[2] ? x : a);
            const l = local([0, 1, 2].map(k => b.root[k] + torso.position[k] - c.position[k]));
            const dist = Math.hypot(l[0], l[1], l[2]);
            const target = { id, dist, yaw: Math.atan2(l[0], l[2]) * 180 / Math.PI, pitch: Math.atan2(l[1], Math.hypot(l[0], l[2])) * 180 / Math.PI,
                width: Math.atan2(torso.size[0] / 2, dist) * 180 / Math.PI, score: id === keep ? -1 : dist + Math.abs(l[0]) };
            if (!best || target.score < best.score) best = target;
        }
        seen.target = best;
        return seen;
    }";

    /// <summary>The camera's heading in degrees.</summary>
    private const string HeadingOf = @"() => {
        const [x, y, z, w] = window.quorlin.camera.rotation;
        return Math.atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y)) * 180 / Math.PI;
    }";

    protected sealed record Aim(double id, double dist, double yaw, double pitch, double width);

    protected static string Panel => "HUD/" + ResultPanels.Single;

    /// <summary>
    /// What the page shows once its game frame reaches <paramref name="after"/> (and, after a turn, once the camera has left
    /// the rotation <paramref name="from"/> it had): the frame, the camera's rotation, whether the result screen shows, and the zombie to aim at.
    /// </summary>
    private static async Task<(double frame, string rotation, bool finished, int kills, Aim? target)> Seen(ViewPageDriver p, double keep, double after, string? from)
    {
        // a page whose game went away would wait for its next frame for ever
        var s = await p.page.EvaluateAsync<JsonElement>(Target, new object?[] { keep, after, from, Panel }).WaitAsync(TimeSpan.FromSeconds(60));
        var t = s.GetProperty("target");
        var aim = t.ValueKind == JsonValueKind.Object
            ? new Aim(t.GetProperty("id").GetDouble(), t.GetProperty("dist").GetDouble(), t.GetProperty("yaw").GetDouble(),
                t.GetProperty("pitch").GetDouble(), t.GetProperty("width").GetDouble())
            : null;
        return (s.GetProperty("frame").GetDouble(), s.GetProperty("rotation").GetString()!, s.GetProperty("finished").GetBoolean(), s.GetProperty("kills").GetInt32(), aim);
    }

    /// <summary>The camera on the ground: where it stands (x, z) and its heading in degrees.</summary>
    private static async Task<(double x, double z, double heading)> Pose(ViewPageDriver p)
    {
        var v = await p.page.EvaluateAsync<double[]>($"() => [window.quorlin.camera.position[0], window.quorlin.camera.position[2], ({HeadingOf})()]");
        return (v[0], v[1], v[2]);
    }

    /// <summary>
    /// How the view turns for a motion: the degrees for each pixel, and the point the camera swings
    /// about (the player), in the camera's frame (metres right, metres ahead), from where the camera
    /// stood before and after the turn.
    /// </summary>
    protected sealed record Turning(double perPixel, double pivotRight, double pivotAhead);

    /// <summary>Makes <paramref name="motion"/> of <paramref name="pixels"/> and measures the turn once it shows.</summary>
    protected static async Task<Turning> TurnOf(ViewPageDriver p, int pixels, Func<Task> motion)
    {
        var a = await Pose(p);
        await motion();
        await p.page.WaitForFunctionAsync($"h => ({HeadingOf})() !== h", a.heading,
            new PageWaitForFunctionOptions { Timeout = ViewPageDriver.Wait, PollingInterval = 50 });
        // the motion is one input event, so one game frame turns it all
        await p.FramesAsync(2);
        var b = await Pose(p);
        var turned = (b.heading - a.heading + 540) % 360 - 180;
        Assert.True(turned / pixels > 0.01, $"{pixels} pixels of motion turned the view by {turned:0.0}°");
        // the camera's offset from the pivot turned with the view: b - P = R(a - P), so (I - R) P = b - R a
        var (sin, cos) = Math.SinCos(turned * Math.PI / 180);
        var (rx, rz) = (a.x * cos + a.z * sin, -a.x * sin + a.z * cos);
        var (bx, bz) = (b.x - rx, b.z - rz);
        var det = 2 - 2 * cos;
        var (px, pz) = (((1 - cos) * bx + sin * bz) / det, (-sin * bx + (1 - cos) * bz) / det);
        var (hs, hc) = Math.SinCos(b.heading * Math.PI / 180);
        var (dx, dz) = (px - b.x, pz - b.z);
        return new Turning(turned / pixels, dx * hc - dz * hs, dx * hs + dz * hc);
    }

    /// <summary>
    /// The turn (degrees right, degrees up) that brings a zombie seen at that bearing into the middle
    /// of the view: close up the camera swings about the player, not about itself, so the zombie
    /// moves across the view by less than the view turns.
    /// </summary>
    private static (double right, double up) TurnOnto(Aim t, Turning v)
    {
        var flat = t.dist * Math.Cos(t.pitch * Math.PI / 180);
        var (sin, cos) = Math.SinCos(t.yaw * Math.PI / 180);
        var (ux, uz) = (flat * sin - v.pivotRight, flat * cos - v.pivotAhead);
        var from = Math.Sqrt(ux * ux + uz * uz);
        // a zombie on top of the player has no better bearing than the camera's
        if (from < Math.Abs(v.pivotRight) + 0.3) return (t.yaw, t.pitch);
        var right = (Math.Atan2(ux, uz) + Math.Asin(v.pivotRight / from)) * 180 / Math.PI;
        return (right, Math.Clamp(t.pitch * t.dist / from, -30, 30));
    }

    /// <summary>
    /// Until the result screen shows: turns toward the nearest zombie by <paramref name="turn"/>
    /// (degrees right, degrees up; it answers the degrees right it made, null for no turn) and, with it in the middle of the view, calls <paramref name="fire"/>;
    /// once the HUD counts a kill, only waits. Answers how many times the aim rested on a zombie.
    /// </summary>
    protected async Task<int> Fight(ViewPageDriver p, GameProcess g, Turning view, Func<double, double, Task<double?>> turn, Func<Aim, Task> fire)
    {
        var (start, rotation, finished, kills, t) = await Seen(p, -1, 0, null);
        var (at, aimed) = (start, 0);
        while (!finished)
        {
            if (kills > 0 && aimed > 0)
            {
                // a kill made: the player looks down and lets the zombies end the station, which a
                // fight kept up to the end would only make longer
                Step($"frame {at - start}: a kill on the HUD; the player looks down and stands");
                await turn(0, -60);
                await Showing(p, $"() => window.quorlin.widgets().some(w => w.name.endsWith('{Panel}') && w.rect.w > 0)", "the station's result screen", LevelFrames * 1000 / 60, g);
                break;
            }
            // the turn is told by the camera leaving the rotation it had when the aim was read, even
            // when the fire in between already let the turn show
            string? turned = null;
            if (t is not null)
            {
                var (right, up) = TurnOnto(t, view);
                Step($"frame {at - start}: zombie {t.id} at {t.dist:0.0} m, {t.yaw:0.0}° right, {t.pitch:0.0}° up; turning {right:0.0}° right, {up:0.0}° up");
                if (await turn(right, up) is not null) turned = rotation;
                if (Math.Abs(t.yaw) < Math.Max(1.5, t.width) && Math.Abs(t.pitch) < Math.Max(2, 2 * t.width))
                {
                    aimed++;
                    await fire(t);
                }
            }
            (at, rotation, finished, kills, t) = await Seen(p, t?.id ?? -1, at + 2, turned);
            // past the limit: fails with a screenshot and what the page shows
            if (at - start > LevelFrames)
                await Showing(p, $"() => window.quorlin.widgets().some(w => w.name.endsWith('{Panel}'))", "the station's result screen", 1, g);
        }
        Step($"the aim rested on a zombie {aimed} times");
        return aimed;
    }

    /// <summary>The station's result screen as the page draws it, for the outcome the HUD showed last.</summary>
    protected async Task TheResultScreen(ViewPageDriver p, string shot)
    {
        // the panel fades in: its texts are read once they stand still
        await p.WaitWidgetAsync(Panel + "/" + ResultPanels.Final + "/" + ResultPanels.Save);
        await p.FramesAsync(30);
        var all = await p.WidgetsAsync();
        var hud = all.Where(w => !w.name.Contains(ResultPanels.Single, StringComparison.Ordinal)).ToArray();
        var health = Number(hud.Last(w => w.Is("HUD/health")).text);
        var kills = Number(hud.Last(w => w.Is("singlePanel/frags")).text);
        var goal = kills + Number(hud.Last(w => w.Is("singlePanel/fragsLeft")).text);
        Step($"the station ended with {kills} of {goal} kills and health {health}");
        Assert.True(health <= 0 || kills >= goal, $"the result screen shows with {kills} of {goal} kills and health {health}");
        var won = health > 0;

        ShownWidget Shown(string path) =>
            all.LastOrDefault(w => w.Is(path) && w.w > 0) ?? throw new Xunit.Sdk.XunitException($"the result screen shows no {path}: {string.Join(", ", all.Where(w => w.name.Contains(ResultPanels.Single, StringComparison.Ordinal)).Select(w => w.name))}");
        var final = Panel + "/" + ResultPanels.Final + "/";
        var caption = Shown(final + (won ? TextKeys.SingleSuccess : TextKeys.SingleFail));
        Assert.DoesNotContain(all, w => w.Is(final + (won ? TextKeys.SingleFail : TextKeys.SingleSuccess)));
        Assert.False(string.IsNullOrWhiteSpace(caption.text), "the result's caption has no text");
        // the panel counts the kills when it shows; a zombie shot in the gut dies seconds later and the HUD
        // counts it then, so the panel may show fewer, never more
        Assert.InRange(Number(Shown(Panel + "/zombieFrags").text), 0, kills);
        Assert.Matches(@"^\d\d:\d\d$", Shown(Panel + "/totalTime").text);
        for (var i = 0; i < 3; i++) Shown(final + "Star_" + i);
        var save = Shown(final + ResultPanels.Save);
        Assert.True(save.interactable, "the save button takes no tap");
        var window = await p.page.EvaluateAsync<int[]>("() => [innerWidth, innerHeight]");
        var (width, height) = (window[0], window[1]);
        foreach (var w in new[] { caption, save })
            Assert.True(w.x >= 0 && w.y >= 0 && w.x + w.w <= width && w.y + w.h <= height, $"{w.name} lies outside the {width} × {height} window");
        // the caption is drawn on the page's UI canvas
        Assert.True(await PagePixels.UiInkAsync(p.page, caption.x, caption.y, caption.w, caption.h) > 0, "the result's caption is not drawn");
        await Shot(p, shot);
    }

    private static int Number(string text) =>
        int.Parse(new string([.. text.Trim().TakeWhile(c => char.IsDigit(c) || c == '-')]), CultureInfo.InvariantCulture);
}

/// <summary>At 1280 × 720 with keyboard and mouse: the mouse turns the view, a click fires.</summary>
public sealed class KeyboardStationJourneyTests(BrowserFixture fixture, ITestOutputHelper output) : StationJourney(fixture, output)
{
    [Fact]
    public async Task With_keyboard_and_mouse_the_first_station_is_played_from_the_menu_to_its_result_screen()
    {
        var (g, p) = await AtTheFirstStation(1280, 720, touch: false, "--keyboard");
        var mouse = new LockedMouse(p.page, 1280, 720);
        await mouse.StartAsync();
        var from = await StandingAt(p);
        Step("the camera stands");
        // how far the view turns for a pixel of mouse motion, and about what
        var view = await TurnOf(p, 100, () => mouse.MoveAsync(100, 0));
        Step($"{view}");

        // a few steps forward, toward the station's zombies
        from = await StandingAt(p);
        await p.page.Keyboard.DownAsync("w");
        await Walked(p, g, from, WalkMetres);
        await p.page.Keyboard.UpAsync("w");
        Step($"walked {Moved(from, await CameraAt(p)):0.0} m");
        var aimed = await Fight(p, g, view,
            async (right, up) => await mouse.MoveAsync((int)Math.Round(right / view.perPixel), (int)Math.Round(-up / view.perPixel)) * view.perPixel,
            async _ =>
            {
                await p.page.Mouse.DownAsync();
                await p.FramesAsync(2);
                await p.page.Mouse.UpAsync();
            });
        Assert.True(aimed > 0, "the aim never rested on a zombie");
        await TheResultScreen(p, "result");
    }
}

/// <summary>At phone size by touch: the stick walks, the look pad turns the view; the game fires while the aim rests on an enemy.</summary>
public sealed class TouchStationJourneyTests(BrowserFixture fixture, ITestOutputHelper output) : StationJourney(fixture, output)
{
    [Fact]
    public async Task With_touch_at_phone_size_the_first_station_is_played_from_the_menu_to_its_result_screen()
    {
        var (g, p) = await AtTheFirstStation(390, 844, touch: true);
        var touch = await p.page.Context.NewCDPSessionAsync(p.page);
        var pad = new LookPad(touch, p, 390, 844);
        await pad.PlaceAsync();

        var from = await StandingAt(p);
        Step("the camera stands");
        // how far the view turns for a pixel of drag on the look pad, and about what
        var view = await TurnOf(p, 20, () => pad.DragAsync(20, 0));
        Step($"{view}");
        // one finger at a time: each touch event the page is sent names every finger down
        await pad.LiftAsync();

        // the stick, a few steps forward toward the station's zombies
        from = await StandingAt(p);
        await StickForward(p, touch, from, WalkMetres);
        await Walked(p, g, from, WalkMetres);
        await LiftStick(p, touch);
        Step($"walked {Moved(from, await CameraAt(p)):0.0} m");

        // no fire control on the touch HUD: the game fires while the aim rests on an enemy
        var aimed = await Fight(p, g, view,
            async (right, up) => await pad.DragAsync((int)Math.Round(right / view.perPixel), (int)Math.Round(-up / view.perPixel)) * view.perPixel,
            _ => p.FramesAsync(6));
        await pad.LiftAsync();
        Assert.True(aimed > 0, "the aim never rested on a zombie");
        await TheResultScreen(p, "result-phone");
    }
}

/// <summary>
/// The mouse under the game's locked cursor, where only motion counts: when it nears the window's
/// edge it is lifted (taken out over the nearest other edge, where the page hears nothing) and put
/// back, as a person lifts a mouse.
/// </summary>
internal sealed class LockedMouse(IPage page, int width, int height)
{
    private int _x = width / 2, _y = height / 2;

    public Task StartAsync() => page.Mouse.MoveAsync(_x, _y);

    /// <summary>Moves by that much, as far as one motion goes; answers how far right it went, null for no motion.</summary>
    public async Task<int?> MoveAsync(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return null;
        dx = Math.Clamp(dx, -width / 3, width / 3);
        dy = Math.Clamp(dy, -height / 3, height / 3);
        if (_x + dx < 2 || _x + dx > width - 3)
        {
            // out past the top or bottom and back in at the middle of that edge
            var (outside, inside) = _y < height / 2 ? (-2, 0) : (height + 1, height - 1);
            await Lift(_x, outside, width / 2, outside, width / 2, inside);
        }
        if (_y + dy < 2 || _y + dy > height - 3)
        {
            var (outside, inside) = _x < width / 2 ? (-2, 0) : (width + 1, width - 1);
            await Lift(outside, _y, outside, height / 2, inside, height / 2);
        }
        (_x, _y) = (_x + dx, _y + dy);
        await page.Mouse.MoveAsync(_x, _y);
        return dx;
    }

    private async Task Lift(int outX, int outY, int overX, int overY, int inX, int inY)
    {
        await page.Mouse.MoveAsync(outX, outY);
        await page.Mouse.MoveAsync(overX, overY);
        (_x, _y) = (inX, inY);
        await page.Mouse.MoveAsync(_x, _y);
    }
}

/// <summary>
/// A finger on the look pad (the right part of the screen, clear of its buttons): drags, lifted and
/// put down again near the window's edges. The game moves the pad's back to where a finger goes
/// down and sets its thumb back on it when the finger lifts: each waits for that, so that a down,
/// a drag and a lift never reach the game in one frame, where it would see none of them.
/// </summary>
internal sealed class LookPad(ICDPSession touch, ViewPageDriver p, int width, int height)
{
    private const int Id = 2;
    private static readonly string Pad = PageTests.PadShown("rightTP");
    private double _x, _y;
    private readonly List<(double x, double y)> _homes = [];
    private bool _down;
    private int _downs;

    /// <summary>Picks the pad's homes: two points apart, right of the middle, that no control covers.</summary>
    public async Task PlaceAsync()
    {
        var controls = (await p.WidgetsAsync()).Where(w => w.interactable && w.w > 0).ToArray();
        var left = width * 0.62;
        for (var j = 0; j < 10 && _homes.Count < 2; j++)
            for (var i = 0; i < 6 && _homes.Count < 2; i++)
            {
                var (x, y) = (left + (width - left) * (0.2 + 0.12 * i), height * (0.75 - 0.04 * j));
                if (controls.Any(w => x >= w.x - 8 && x < w.x + w.w + 8 && y >= w.y - 8 && y < w.y + w.h + 8)) continue;
                if (_homes.All(h => Math.Abs(h.x - x) + Math.Abs(h.y - y) >= 20)) _homes.Add((x, y));
            }
        if (_homes.Count < 2) throw new InvalidOperationException("no free spot on the look pad");
    }

    /// <summary>Drags by that much, as far as one motion goes; answers how far right it went, null for no motion.</summary>
    public async Task<int?> DragAsync(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return null;
        dx = Math.Clamp(dx, -100, 100);
        dy = Math.Clamp(dy, -100, 100);
        // the pad keeps a finger that began on it wherever it goes, up to the window's edges
        if (_down && (_x + dx < 2 || _x + dx > width - 2 || _y + dy < 2 || _y + dy > height - 2)) await LiftAsync();
        if (!_down)
        {
            // down on the other home than last time, so that the back moves when the game takes the finger
            var back = (await p.page.EvaluateAsync<double[]?[]>(Pad))[0] ?? [double.NaN, double.NaN];
            (_x, _y) = _homes[_downs++ % 2];
            await Send("touchStart");
            _down = true;
            try
            {
                await p.page.WaitForFunctionAsync("([x, y]) => { const [b] = (" + Pad + ")(); return b && Math.abs(b[0] - x) + Math.abs(b[1] - y) > 0.5; }", back,
                    new PageWaitForFunctionOptions { Timeout = ViewPageDriver.Wait });
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException($"the look pad's back did not move to a finger down: {await PageTests.PadAt(p, "rightTP")}", e);
            }
        }
        (_x, _y) = (_x + dx, _y + dy);
        await Send("touchMove");
        return dx;
    }

    public async Task LiftAsync()
    {
        if (!_down) return;
        _down = false;
        await touch.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object> { ["type"] = "touchEnd", ["touchPoints"] = Array.Empty<object>() });
        await PageTests.ThumbHomeAsync(p, "rightTP");
    }

    private Task Send(string type) =>
        touch.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = new object[] { new Dictionary<string, object> { ["x"] = _x, ["y"] = _y, ["id"] = Id } },
        });
}
