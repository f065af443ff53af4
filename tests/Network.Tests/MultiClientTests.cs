/*
 * Runs several clients against one relay and judges them by the lines their listeners log. Host
 * makes the room, Join adds a member, Run executes code inside one client, and f.host.Step moves
 * the whole setup on. RoomFixture.Log hands over a client's lines and empties them, so a test
 * calls it once to drop the joining lines and again to read what its own calls caused.
 */
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

public class MultiClientTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Clients_of_one_version_meet_and_hear_of_each_other_in_the_network_phase(int count)
    {
        using var f = new RoomFixture();
        var host = f.Host();
        var others = Enumerable.Range(1, count - 1).Select(_ => f.Join()).ToList();
        // Joins by the same steps but under another version, so it must end in no room and must
        // not raise the count the others see.
        var stranger = f.Join(version: "v2");
        f.host.Step(3);
        Assert.Equal(count, host.Run(() => NetworkService.room!.playerCount));
        Assert.All(others, o => Assert.Equal(count, o.Run(() => NetworkService.room!.playerCount)));
        Assert.False(stranger.Run(() => NetworkService.inRoom));

        var hostLog = RoomFixture.Log(host);
        // only the active listener hears it; the inactive one never does
        Assert.Equal(["Lobby: connected", "Lobby: created", "Lobby: joined r as 1"], hostLog.Take(3));
        // Members are numbered in joining order after the host's 1: with a count of 3 the host
        // hears "entered 2" and "entered 3", and nothing after them.
        Assert.Equal(Enumerable.Range(2, count - 1).Select(i => $"Lobby: entered {i}"), hostLog.Skip(3));
        Assert.DoesNotContain(hostLog, l => l.StartsWith("Hidden"));
    }

    [Fact]
    public void A_call_to_all_runs_on_the_sender_at_once_and_reaches_the_others_in_order_with_the_sender()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        RoomFixture.Log(a);
        RoomFixture.Log(b);
        // The calls and the reading of the log share one Run with no step between, so what is
        // taken here ran inside the calls themselves. The hello is missing from it because it goes
        // to the others only.
        var atOnce = a.Run(() =>
        {
            for (var i = 1; i <= 3; i++) TestContent.Call("Lobby", "RPC_Count", RpcTarget.All, i);
            TestContent.Call("Lobby", "RPC_Hello", RpcTarget.Others);
            return Probe.Take();
        });
        Assert.Equal(["Lobby count 1 from 1", "Lobby count 2 from 1", "Lobby count 3 from 1"], atOnce);
        f.host.Step(3);
        Assert.Equal(["Lobby count 1 from 1", "Lobby count 2 from 1", "Lobby count 3 from 1", "Lobby hello"], RoomFixture.Log(b));
        // The sender has already run its own calls, so the relay must not bring them back to it a
        // second time.
        Assert.Empty(RoomFixture.Log(a));
    }

    [Fact]
    public void A_buffered_sequence_replays_in_order_to_a_late_joiner()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        a.Run(() =>
        {
            // Counts down from 15 to 12, so a replay sorted by value would not match the order
            // sent. The hello after it goes to all without buffering, so a late joiner must not
            // get it.
            for (var s = 15; s >= 12; s--) TestContent.Call("Lobby", "RPC_Count", RpcTarget.AllBuffered, s);
            TestContent.Call("Lobby", "RPC_Hello", RpcTarget.All);
        });
        f.host.Step(3);
        var late = f.Join();
        Assert.Equal(["Lobby count 15 from 1", "Lobby count 14 from 1", "Lobby count 13 from 1", "Lobby count 12 from 1"],
            RoomFixture.Log(late).Where(l => l.Contains("count") || l.Contains("hello")));
    }

    [Fact]
    public void A_call_to_an_unmarked_method_is_refused_and_logged()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        RoomFixture.Log(b);
        // The refusals are made and logged by the receiver, so the capture must be running on b
        // before the calls arrive.
        b.Run(Probe.CaptureLog);
        a.Run(() => TestContent.Call("Lobby", "RPC_CancelStart", RpcTarget.Others));
        // This method is marked, but it takes no string, so it is refused for its arguments and
        // not for its mark.
        a.Run(() => TestContent.Call("Lobby", "RPC_Count", RpcTarget.Others, "not an int"));
        f.host.Step(3);
        var lines = b.Run(Probe.CapturedLog);
        Assert.Empty(RoomFixture.Log(b));
        Assert.Contains(lines, l => l.StartsWith("network: refused remote call 'RPC_CancelStart' on view 1 from member 1: the method is not remote-callable"));
        Assert.Contains(lines, l => l.StartsWith("network: refused remote call 'RPC_Count'") && l.EndsWith("no remote-callable method takes these arguments"));
    }
}
