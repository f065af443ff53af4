/*
 * Supplies the two processes a browser test needs: a headless Chromium shared by a test class, and
 * a game started as a child process. The game's output serves twice, first to learn the address of
 * its view and then as a log that tests search. Output arrives on other threads, so the line lists
 * are read and written under a lock. A game's data folder outlives its process, which lets a test
 * start another game on it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Quorlin.View.Browser.Tests;

/// <summary>
/// Debian's Chromium under Playwright, one per test class. Playwright's own browser download
/// cannot work here: the tests launch the system's binary by its path.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/bin/chromium";

    private IPlaywright? _playwright;
    public IBrowser browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (!File.Exists(ChromiumPath))
            throw new InvalidOperationException($"Chromium is not installed at {ChromiumPath}: the browser tests need it (apt-get install -y chromium)");
        _playwright = await Playwright.CreateAsync();
        browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            Args = ["--no-sandbox", "--use-angle=swiftshader", "--enable-unsafe-swiftshader", "--autoplay-policy=no-user-gesture-required"],
        });
    }

    public async Task DisposeAsync()
    {
        // Either object may still be missing here if start-up failed part way.
        if (browser is not null) await browser.CloseAsync();
        _playwright?.Dispose();
    }
}

/// <summary>The quorlin executable serving its view on a free port, with its own data folder.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    public string address { get; }
    public string data { get; }

    private GameProcess(Process p, string address, string data)
    {
        _process = p;
        this.address = address;
        this.data = data;
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while output handlers go on
    /// adding lines.
    /// </summary>
    public IReadOnlyList<string> lines { get { lock (_lines) return [.. _lines]; } }

    /// <summary>
    /// Returns only once the game has printed the address of its view; a game silent about it for
    /// 60 seconds is killed and its output put in the exception.
    /// </summary>
    public static async Task<GameProcess> StartAsync(string? data = null, int port = 0, params string[] options)
    {
        data ??= Path.Combine(Path.GetTempPath(), "quorlin-view-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorlin.dll"));
        foreach (var a in (string[])["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data, .. options])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Without this option, the code awaiting the address could run inside the output handler
        // that sets it and hold up further output.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var game = new List<string>();
        void Take(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null) return;
            lock (game) game.Add(line);
            var m = Regex.Match(line, @"quorlin: view on (http://\S+)");
            if (m.Success) found.TrySetResult(m.Groups[1].Value);
        }
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string address;
        try { address = await found.Task.WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            lock (game) throw new InvalidOperationException("the game did not serve its view:\n" + string.Join("\n", game));
        }
        var gp = new GameProcess(p, address, data);
        // Carries over the start-up lines, so tests can search those too.
        lock (game) gp._lines.AddRange(game);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gp._lines) gp._lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gp._lines) gp._lines.Add(e.Data); };
        return gp;
    }

    /// <summary>
    /// Taken from the printed address, since the port asked for may be 0.
    /// </summary>
    public int port => new Uri(address).Port;

    public void Stop()
    {
        // Makes a second call harmless, as when Dispose follows a test's own Stop.
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        // Waits up to 10 seconds, because a caller may next reuse the port or delete the data
        // folder.
        _process.WaitForExit(10000);
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}
