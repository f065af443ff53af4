using Quorlin.Network.Transport;
using Quorlin.Relay;

namespace Quorlin.Network.Tests;

/// <summary>A client on game time against a relay on a clock of its own: the client's clock never runs ahead of the server's.</summary>
public sealed class GameTimePaceTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private double _serverNow = 100;
    private double _clientNow;
    private readonly InProcessServerTransport _server = new();
    private readonly RelayServer _relay;
    private readonly NetClient _client;

    public GameTimePaceTests()
    {
        _relay = new RelayServer(_server, null, () => _serverNow);
        _client = new NetClient(() => _clientNow) { nickName = "paced" };
    }

    public void Dispose() => _relay.Dispose();

    /// <summary>
    /// One pass of the script command's loop and a slice of the relay's own time: the client steps a
    /// frame when it may, or waits for the server's time.
    /// </summary>
    private bool Pass(double serverSlice)
    {
        var stepped = _client.MayAdvance(Frame);
        if (stepped)
        {
            _clientNow += Frame;
            _client.Service();
        }
        else _client.AwaitServerTime(ask: true);
        _relay.Poll();
        _serverNow += serverSlice;
        return stepped;
    }

    [Fact]
    public void Offline_or_without_a_link_the_client_may_step_and_with_a_link_it_waits_for_the_first_answer()
    {
        Assert.True(_client.MayAdvance(Frame));
        _client.Connect("v1", new InProcessClientTransport(_server.Connector));
        Assert.False(_client.MayAdvance(Frame));
        for (var i = 0; i < 20 && !_client.MayAdvance(Frame); i++) Pass(Frame);
        Assert.True(_client.MayAdvance(Frame), "no time answer reached the client");
        Assert.True(_client.serverTime >= 100);

        _client.Disconnect();
        _client.offlineMode = true;
        Assert.True(_client.MayAdvance(1000));
    }

    /// <summary>Per pass the relay's time moves on by a slice; the client could step a frame each pass.</summary>
    [Theory]
    [InlineData(1.0 / 240)]
    [InlineData(1.0 / 120)]
    [InlineData(1.0 / 30)]
    public void The_clients_clock_follows_the_servers_and_never_runs_ahead_of_it(double serverSlice)
    {
        _client.Connect("v1", new InProcessClientTransport(_server.Connector));
        for (var i = 0; i < 20 && !_client.MayAdvance(Frame); i++) Pass(serverSlice);
        Assert.True(_client.MayAdvance(Frame), "no time answer reached the client");
        var client0 = _clientNow;
        var server0 = _serverNow;

        const int passes = 3000;
        for (var i = 0; i < passes; i++)
        {
            Pass(serverSlice);
            // the answer that allowed the last frame came back from a server at most a slice behind it
            Assert.True(_clientNow - client0 <= _serverNow - server0 + Frame + 1e-9,
                $"pass {i}: the client ran {_clientNow - client0:0.000} s, the server {_serverNow - server0:0.000} s");
        }

        // a slower server paces the client; a faster one leaves it a frame per pass
        var expected = Math.Min(serverSlice, Frame) * passes;
        Assert.InRange(_clientNow - client0, expected * 0.9, expected + Frame);
        // the relay kept the client: one time request on its way at a time stays within its rate limit
        Assert.Equal(ClientState.ConnectedToMaster, _client.state);
    }
}
