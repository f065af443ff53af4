using System.Diagnostics;

namespace Quorlin.Journeys.Tests;

/// <summary>
/// A client process stopped for longer than the link's own timeout, as a loaded machine stalls a test's
/// processes: the tests' patient links keep it in its room, the defaults drop it as a player's game does.
/// </summary>
public class StalledClientTests
{
    // past the 5 s a link that hears nothing is kept by default
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(7);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_host_stopped_past_the_default_timeout_keeps_its_room_only_on_patient_links(bool patient)
    {
        string[] link = patient ? AppProcess.PatientLink : [];
        var (relay, port) = await AppProcess.StartRelay(link);
        using var _ = relay;
        try
        {
            Assert.True(port > 0, "the relay did not report its port");
            string[] Client(string role) => ["netclient", "--server", $"127.0.0.1:{port}", "--version", "quorlin.1.0_tier3", "--room", "stall", .. link, role];
            using var host = AppProcess.Start(Client("host"));
            var seen = "";
            while (await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
            {
                seen += line + "\n";
                if (line.StartsWith("joined", StringComparison.Ordinal)) break;
            }
            // the relay's side says whether it let the host go, and why
            if (!seen.Contains("joined stall as 1", StringComparison.Ordinal))
                Assert.Fail($"the host did not get its room:\n{seen}\nthe relay:\n{AppProcess.StopRelay(relay)}");

            Signal(host, "STOP");
            // the guest starts meanwhile, so its start-up does not eat into the host's own 30 s
            using var guest = patient ? AppProcess.Start(Client("join")) : null;
            // the stall is the point here: a wall clock's silence on both ends of a real link
            await Task.Delay(Stall);
            Signal(host, "CONT");

            if (guest is null)
            {
                var lost = seen + AppProcess.Finish(host, TimeSpan.FromSeconds(20));
                Assert.True(host.ExitCode == 1 && lost.Contains("link lost", StringComparison.Ordinal), $"the host exited with {host.ExitCode}:\n{lost}");
                return;
            }
            var guestOut = AppProcess.Finish(guest, TimeSpan.FromSeconds(40));
            var hostOut = seen + AppProcess.Finish(host, TimeSpan.FromSeconds(20));
            Assert.True(guest.ExitCode == 0 && host.ExitCode == 0,
                $"the guest exited with {guest.ExitCode}, the host with {host.ExitCode}\nthe guest:\n{guestOut}\nthe host:\n{hostOut}\nthe relay:\n{AppProcess.StopRelay(relay)}");
            Assert.Contains("call RPC_Greet(hello guest) from 1", guestOut);
            Assert.Contains("guest left", hostOut);
        }
        finally
        {
            AppProcess.StopRelay(relay);
        }
    }

    private static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
