using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quorlin.Tests;

/// <summary>The quorlin executable as a child process.</summary>
public static class AppProcess
{
    /// <summary>
    /// For a test's relay and clients: a process on a loaded machine can stall past the link's own 5 s, and
    /// the relay drops a peer that is only slow. What the tests check never waits on a link's timeout.
    /// </summary>
    public static readonly string[] PatientLink = ["--link-timeout", "30"];

    public static Process Start(params string[] args) => Quorlin.Tests.ChildProcess.Start("quorlin.dll", args);

    public static string Finish(Process p, TimeSpan limit)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return output.Result + p.StandardError.ReadToEnd();
    }

    /// <summary>A relay process on a free loopback port, and that port; stopped by closing its input.</summary>
    public static async Task<(Process relay, int port)> StartRelay(params string[] options)
    {
        var relay = Start(["relay", "--port", "0", "--stdin-stop", .. options]);
        var port = 0;
        var started = Stopwatch.StartNew();
        // a relay node starts its silo first: on a loaded machine that alone can take most of a minute
        var limit = TimeSpan.FromSeconds(90);
        while (port == 0 && started.Elapsed < limit)
        {
            string? line;
            try { line = await relay.StandardOutput.ReadLineAsync().WaitAsync(limit); }
            catch (TimeoutException) { break; }
            if (line is null) break;
            var m = Regex.Match(line, @"relay: listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) port = int.Parse(m.Groups[1].Value);
        }
        return (relay, port);
    }

    public static string StopRelay(Process relay)
    {
        relay.StandardInput.Close();
        if (!relay.WaitForExit(5000)) relay.Kill(entireProcessTree: true);
        return relay.StandardOutput.ReadToEnd();
    }
}
