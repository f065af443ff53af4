using System.Diagnostics;
using System.Net;
using Microsoft.Playwright;
using Quorlin.Bench.Match;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.View;

namespace Quorlin.Bench;

/// <summary>
/// The view's cost in map1 with six players and 24 zombies and monsters: a client's frame with and
/// without a connected page (the baseline), the bytes each frame sends the page, and the frame rate
/// the page itself reaches in headless Chromium at 1280 × 720 drawing that scene.
/// </summary>
public sealed class ViewBench : IBenchmark
{
    public string Name => "view";
    public string Description => "a client's frame with a connected page vs without, snapshot bytes per frame, and the page's frame rate in headless Chromium";

    private const float FrameDelta = 1f / 60f;
    private const string Map = "map1";
    private const int Players = 6, Enemies = 24;

    public void Run(BenchOptions options)
    {
        var frames = options.Smoke ? 36 : options.Quick ? 300 : 1800;
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Error;
        try
        {
            var hub = Scene(options.Smoke ? 30 : 600);
            Console.WriteLine($"   {Map}, {Players} players, {Enemies} enemies, blocks of {frames / 6} frames of {FrameDelta * 1000:F1} ms, with and without a page in turn");
            var page = hub.Open();
            double without = 0, with = 0, cpuWithout = 0, cpuWith = 0;
            // the main thread's CPU time beside the wall clock: on a shared machine it leaves out the waits for a core
            var main = ThreadCpu.CurrentThreadId();
            long bytes = 0, largest = 0, messages = 0;
            var full = 0L;
            // the first message is the full state: it is counted apart
            Runtime.Current.Step();
            hub.Flush();
            while (page.messages.TryRead(out var first)) full = first.Length;
            hub.Close(page);
            Runtime.Current.RunFrames(2);
            for (var block = 0; block < 6; block++)
            {
                var n = frames / 6;
                var cpu = ThreadCpu.Seconds(main);
                if (block % 2 == 0)
                {
                    without += Frames(n);
                    cpuWithout += ThreadCpu.Seconds(main) - cpu;
                }
                else
                {
                    page = hub.Open();
                    Runtime.Current.Step();
                    hub.Flush();
                    while (page.messages.TryRead(out _)) { }
                    cpu = ThreadCpu.Seconds(main);
                    var (ms, sent, peak, count) = FramesWithPage(n, hub, page);
                    messages += count;
                    cpuWith += ThreadCpu.Seconds(main) - cpu;
                    with += ms;
                    bytes += sent;
                    largest = Math.Max(largest, peak);
                    hub.Close(page);
                }
            }
            var half = frames / 2;
            Console.WriteLine($"   frame ms: without a page {without / half:F3}, with a page {with / half:F3}; ratio with/without {with / without:F2}x; goal 1.10 or less: {(with / without <= 1.10 ? "met" : "not met")}");
            Console.WriteLine($"   main thread CPU ms: without a page {cpuWithout * 1000 / half:F3}, with a page {cpuWith * 1000 / half:F3}; ratio {cpuWith / cpuWithout:F2}x");
            Console.WriteLine($"   snapshot bytes per frame: mean {bytes / half}, largest {largest}; goal under 16 KB: {(bytes / half < 16 * 1024 ? "met" : "not met")}; the full state on connect {full}");
            // frames the sender had not caught up with are left out and carried by the next message
            Console.WriteLine($"   messages: {messages} for {half} frames, mean {bytes / Math.Max(1, messages)} bytes");
            PageRate(hub, options.Smoke ? 1 : options.Quick ? 3 : 10);
        }
        finally
        {
            ViewHub.Detach();
            Log.MinimumLevel = level;
        }
    }

    /// <summary>The level as a single-player client has it, with the players and a refill of enemies; a camera on the first player.</summary>
    private static ViewHub Scene(int warmUp)
    {
        var first = EnemyBench.Populate(Map, Players, Enemies).muzzle;
        if (Camera.main is null)
        {
            var cam = new SceneObject("benchCamera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = first!.position + new Vec3(0f, 3f, -6f);
            cam.transform.LookAt(first.position + new Vec3(20f, 0f, 10f));
        }
        Screen.width = Screen.nativeWidth = 1280;
        Screen.height = Screen.nativeHeight = 720;
        var hub = new ViewHub();
        hub.Attach();
        Runtime.Current.RunFrames(warmUp);
        return hub;
    }

    private static double Frames(int n)
    {
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < n; f++) Runtime.Current.Step();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Frames with a page that takes every message, as the server's thread does; the main thread's
    /// time is what is measured, the hub's sender works beside it.
    /// </summary>
    private static (double ms, long bytes, long largest, long messages) FramesWithPage(int n, ViewHub hub, ViewPage page)
    {
        long bytes = 0, largest = 0, messages = 0;
        var sw = new Stopwatch();
        void Take()
        {
            while (page.messages.TryRead(out var m))
            {
                bytes += m.Length;
                largest = Math.Max(largest, m.Length);
                messages++;
            }
        }
        for (var f = 0; f < n; f++)
        {
            sw.Start();
            Runtime.Current.Step();
            sw.Stop();
            Take();
        }
        hub.Flush();
        Take();
        return (sw.Elapsed.TotalMilliseconds, bytes, largest, messages);
    }

    /// <summary>Serves the scene to headless Chromium at 1280 × 720 while the game runs at 60 frames a second, and prints the page's rate.</summary>
    private static void PageRate(ViewHub hub, int seconds)
    {
        const string chromium = "/usr/bin/chromium";
        if (!File.Exists(chromium))
        {
            Console.WriteLine($"   page frame rate: not measured, Chromium is not installed at {chromium} (apt-get install -y chromium)");
            return;
        }
        var server = ViewServer.StartAsync(hub, IPAddress.Loopback, 0).GetAwaiter().GetResult();
        var measure = Task.Run(async () =>
        {
            using var playwright = await Playwright.CreateAsync();
            await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = chromium,
                Args = ["--no-sandbox", "--use-angle=swiftshader", "--enable-unsafe-swiftshader"],
            });
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
            await page.GotoAsync(server.address);
            await page.WaitForFunctionAsync("() => window.quorlin && window.quorlin.status === 'live'", null, new PageWaitForFunctionOptions { Timeout = 60_000 });
            var rates = new List<double>();
            var calls = new List<double>();
            var spent = new List<double[]>();
            for (var s = 0; s < seconds; s++)
            {
                // pictures the page drew in one second of its own clock
                var frames = await page.EvaluateAsync<int>("() => new Promise(r => { const n = window.quorlin.drawn; setTimeout(() => r(window.quorlin.drawn - n), 1000); })");
                rates.Add(frames);
                calls.Add(await page.EvaluateAsync<int>("() => window.quorlin.drawCalls"));
                spent.Add(await page.EvaluateAsync<double[]>("() => { const t = window.quorlin.timing; return [t.apply, t.render, t.ui]; }"));
            }
            return (rates.Average(), rates.Min(), calls.Average(), Enumerable.Range(0, 3).Select(i => spent.Average(x => x[i])).ToArray());
        });
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!measure.IsCompleted)
        {
            // the game at 60 frames a second of the wall clock, as the App runs it
            if (clock.Elapsed.TotalSeconds < next) { Thread.Yield(); continue; }
            next += FrameDelta;
            Runtime.Current.Step();
        }
        var (mean, low, drawCalls, timing) = measure.GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine($"   page frame rate in headless Chromium (software WebGL) at 1280x720: mean {mean:F0}/s, lowest second {low:F0}/s, {drawCalls:F0} draw calls a picture; goal 60: {(mean >= 59 ? "met" : "not met")}");
        // the page's own clock around its parts, for each picture; the software rasteriser's work after the render call is not in them
        Console.WriteLine($"   page ms a picture: messages {timing[0]:F2}, scene render call {timing[1]:F2}, UI canvas {timing[2]:F2}");
    }
}
