using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quorlin.App.Tests;

/// <summary>The relay and two clients as real processes, over UDP on loopback.</summary>
public class NetworkEndToEndTests
{
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorlin.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string Finish(Process p, TimeSpan limit)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return output.Result + p.StandardError.ReadToEnd();
    }

    [Fact]
    public async Task Relay_and_two_client_processes_meet_and_exchange_a_call()
    {
        using var relay = Start("relay", "--port", "0", "--stdin-stop");
        try
        {
            var port = 0;
            var started = Stopwatch.StartNew();
            var limit = TimeSpan.FromSeconds(15);
            while (port == 0 && started.Elapsed < limit)
            {
                string? line;
                try { line = await relay.StandardOutput.ReadLineAsync().WaitAsync(limit); }
                catch (TimeoutException) { break; }
                if (line is null) break;
                var m = Regex.Match(line, @"relay: listening on 127\.0\.0\.1:(\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value);
            }
            Assert.True(port > 0, "the relay did not report its port");

            var server = $"127.0.0.1:{port}";
            using var host = Start("netclient", "--server", server, "--version", "quorlin.1.0_tier3", "--room", "e2e", "host");
            using var guest = Start("netclient", "--server", server, "--version", "quorlin.1.0_tier3", "--room", "e2e", "join");
            var guestOut = Finish(guest, TimeSpan.FromSeconds(40));
            var hostOut = Finish(host, TimeSpan.FromSeconds(20));

            Assert.Equal(0, guest.ExitCode);
            Assert.Equal(0, host.ExitCode);
            Assert.Contains("joined e2e as 1, master 1", hostOut);
            Assert.Contains("guest left", hostOut);
            Assert.Matches(@"joined e2e as 2, master 1", guestOut);
            Assert.Contains("call RPC_Greet(hello guest) from 1, server time synced", guestOut);
        }
        finally
        {
            relay.StandardInput.Close();
            if (!relay.WaitForExit(5000)) relay.Kill(entireProcessTree: true);
        }
        var relayOut = relay.StandardOutput.ReadToEnd();
        Assert.Contains("relay: member 2 'guest' joined room 'e2e'", relayOut);
        Assert.Contains("relay: member 2 'guest' left room 'e2e'", relayOut);
    }
}
