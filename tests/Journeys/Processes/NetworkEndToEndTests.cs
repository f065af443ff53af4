/*
 * Starts a relay, a host and a guest as separate processes, lets them meet in one room and judges
 * the run by exit codes and printed lines. The clients are checked while the relay runs, the
 * relay's own log only after it has stopped.
 */
namespace Quorlin.Journeys.Tests;

/// <summary>The relay and two clients as real processes, over UDP on loopback.</summary>
public class NetworkEndToEndTests
{
    [Fact]
    public async Task Relay_and_two_client_processes_meet_and_exchange_a_call()
    {
        var (relay, port) = await AppProcess.StartRelay(AppProcess.PatientLink);
        using var _ = relay;
        string relayOut;
        try
        {
            Assert.True(port > 0, "the relay did not report its port");

            var server = $"127.0.0.1:{port}";
            string[] Client(string role) => ["netclient", "--server", server, "--version", "quorlin.1.0_tier3", "--room", "e2e", .. AppProcess.PatientLink, role];
            using var host = AppProcess.Start(Client("host"));
            using var guest = AppProcess.Start(Client("join"));
            // The guest is awaited first because the host must outlast it to print that the guest
            // left.
            var guestOut = AppProcess.Finish(guest, TimeSpan.FromSeconds(40));
            var hostOut = AppProcess.Finish(host, TimeSpan.FromSeconds(20));

            // Checked before the texts, so that a failed run shows all three outputs together.
            // StopRelay then runs again in the finally block and has to bear a second call.
            if (guest.ExitCode != 0 || host.ExitCode != 0)
                Assert.Fail($"the guest exited with {guest.ExitCode}, the host with {host.ExitCode}\nthe guest:\n{guestOut}\nthe host:\n{hostOut}\nthe relay:\n{AppProcess.StopRelay(relay)}");
            Assert.Contains("joined e2e as 1, master 1", hostOut);
            Assert.Contains("guest left", hostOut);
            Assert.Matches(@"joined e2e as 2, master 1", guestOut);
            Assert.Contains("call RPC_Greet(hello guest) from 1, server time synced", guestOut);
        }
        finally
        {
            relayOut = AppProcess.StopRelay(relay);
        }
        Assert.Contains("relay: member 2 'guest' joined room 'e2e'", relayOut);
        Assert.Contains("relay: member 2 'guest' left room 'e2e'", relayOut);
    }
}
