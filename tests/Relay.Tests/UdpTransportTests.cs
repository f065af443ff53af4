using System.Diagnostics;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Tests;

public class UdpTransportTests
{
    [Fact]
    public void Room_operations_calls_and_streams_travel_over_loopback_udp()
    {
        // The three share a clock stepped once a round, as the stepped runtime's is: a round trip is then
        // counted in rounds, and a test thread that a busy machine puts aside does not stretch it.
        var sw = Stopwatch.StartNew();
        var now = 0.0;
        double Clock() => now;
        var server = new UdpServerTransport(0);
        using var relay = new RelayServer(server, clock: Clock);
        var a = new NetClient(Clock) { nickName = "a" };
        var b = new NetClient(Clock) { nickName = "b" };
        var seen = new List<NetEvent>();
        bool Until(Func<bool> done)
        {
            var limit = sw.Elapsed + TimeSpan.FromSeconds(5);
            while (!done() && sw.Elapsed < limit)
            {
                relay.Poll();
                a.Service();
                b.Service();
                a.TakeEvents();
                seen.AddRange(b.TakeEvents());
                Thread.Sleep(1);
                now += 0.001;
            }
            return done();
        }
        try
        {
            a.Connect("v1", new UdpClientTransport("127.0.0.1", server.port));
            b.Connect("v1", new UdpClientTransport("127.0.0.1", server.port));
            Assert.True(Until(() => a.state == ClientState.ConnectedToMaster && b.state == ClientState.ConnectedToMaster));
            a.CreateRoom("udp", new RoomOptions { maxPlayers = 6 });
            Assert.True(Until(() => a.inRoom));
            b.JoinRoom("udp");
            Assert.True(Until(() => b.inRoom && a.room!.playerCount == 2));
            var view = a.AllocateViewId();
            a.SendInstantiate("Thing", default, Quorlin.Engine.Quat.identity, view, false, []);
            a.SendRpc(view, "RPC_Hello", RpcTarget.Others, ["big", new string('x', 20_000)]);
            // Streams are unreliable: keep sending, as the game does at its send rate.
            Assert.True(Until(() =>
            {
                a.SendStreams([(view, new byte[] { 4, 2 })]);
                return seen.OfType<NetEvent.Rpc>().Any() && seen.OfType<NetEvent.Stream>().Any();
            }));
            Assert.Equal(20_000, ((string)seen.OfType<NetEvent.Rpc>().Single().args[1]!).Length);
            Assert.True(Until(() => a.serverTime > 1.0 && b.serverTime > 1.0));
            // Each estimate is off by at most half its round trip.
            Assert.InRange(Math.Abs(a.serverTime - b.serverTime), 0, 0.1);
        }
        finally
        {
            a.Disconnect();
            b.Disconnect();
        }
    }
}
