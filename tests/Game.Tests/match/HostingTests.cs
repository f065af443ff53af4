/*
 * Plays the hosting flow with real client instances joined through one MultiClientHost. Hosting
 * brings up a client that owns a room, and JoinAt adds a member at a chosen moment of the
 * countdown. The tests then step the shared clock and read both clients through HostKit. Times are
 * given in steps, 60 to a second, while the ranges are checked against each client's real time.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

public class HostingTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(bool offline = false) => _host.AddClient(() => HostKit.Register(offline));

    /// <summary>
    /// Returns at the first step on which the host is in its room, so a caller can take that moment
    /// as the start of the countdown.
    /// </summary>
    private GameClient Hosting()
    {
        var a = Client();
        a.Run(HostKit.Open);
        Assert.Equal("CREATE MATCH", a.Run(HostKit.Title));
        Assert.True(_host.StepUntil(() => a.Run(HostKit.InRoom), 600), "the host got no room");
        return a;
    }

    /// <summary>A member that connects and joins the host's room from its loading screen once the host shows <paramref name="atCount"/>.</summary>
    private GameClient JoinAt(GameClient a, string atCount)
    {
        // Connecting is done ahead of the wait, so that just the join itself remains when the
        // wanted caption appears.
        var b = Client();
        b.Run(HostKit.Connect);
        Assert.True(_host.StepUntil(() => b.Run(HostKit.ConnectedToMaster), 600));
        // The limit of 960 steps is 16 s, enough for a count that starts at 15.
        Assert.True(_host.StepUntil(() => a.Run(HostKit.Caption) == atCount, 60 * 16), $"the host never showed '{atCount}'");
        var room = a.Run(HostKit.RoomName);
        // The screen is opened before the join so that its NetworkView is active when counts start
        // to arrive.
        b.Run(HostKit.OpenScreen);
        b.Run(() => HostKit.Join(room));
        Assert.True(_host.StepUntil(() => b.Run(HostKit.InRoom), 120));
        return b;
    }

    [Fact]
    public void The_host_counts_15_to_0_a_late_joiner_shows_the_current_count_and_both_load_about_16_2_s_after_the_join()
    {
        var a = Hosting();
        var joined = a.Run(HostKit.Real);
        Assert.Equal("15 sec", a.Run(HostKit.Caption));
        var b = JoinAt(a, "7 sec");
        _host.Step(2);
        Assert.Equal("7 sec", b.Run(HostKit.Caption));
        Assert.True(_host.StepUntil(() => a.Run(HostKit.Caption) == "start", 60 * 9));
        Assert.True(_host.StepUntil(() => b.Run(HostKit.Caption) == "start", 10));
        Assert.True(_host.StepUntil(() => a.Run(HostKit.InLevel), 60 * 3));
        // The 15 s count and the short "start" phase together give about 16.2 s; the range leaves
        // 0.1 to 0.2 s for stepping.
        Assert.InRange(a.Run(HostKit.Real) - joined, 16.1, 16.4);
        Assert.True(_host.StepUntil(() => b.Run(HostKit.InLevel), 60));
        Assert.Equal((0, 0), (a.Run(HostKit.Code), b.Run(HostKit.Code)));
    }

    [Fact]
    public void The_hosts_abort_stalls_the_count_and_the_member_cancels_with_code_1()
    {
        var a = Hosting();
        var b = JoinAt(a, "12 sec");
        a.Run(() => HostKit.Host().abortButton!.onClick.Invoke());
        Assert.True(_host.StepUntil(() => b.Run(() => HostKit.returns) > 0, 60 * 7), "the member's return button was not pressed");
        Assert.Equal(1, b.Run(HostKit.Code));
        // Twenty more seconds outlast a whole countdown, so a count that was still running would
        // have loaded the level by now. The return count must also stay at 1.
        _host.Step(60 * 20);
        Assert.False(a.Run(HostKit.InLevel) || b.Run(HostKit.InLevel));
        Assert.Equal(1, b.Run(() => HostKit.returns));
    }

    [Fact]
    public void A_room_that_never_comes_aborts_the_start_6_s_after_the_last_progress()
    {
        // a client already in a room: the layer refuses the host's creation and nothing answers
        var other = Hosting();
        var a = Client();
        a.Run(HostKit.Connect);
        Assert.True(_host.StepUntil(() => a.Run(HostKit.ConnectedToMaster), 600));
        var room = other.Run(HostKit.RoomName);
        a.Run(() => HostKit.Join(room));
        Assert.True(_host.StepUntil(() => a.Run(HostKit.InRoom), 120));
        a.Run(HostKit.Open);
        var opened = a.Run(HostKit.Real);
        // Waits for both signs of the abort, the hidden screen and the abortStart flag, so the
        // time below is taken when the later one appears.
        Assert.True(_host.StepUntil(() => !a.Run(() => HostKit.Host().loadingScreenMult!.sceneObject.activeSelf) && a.Run(() => HostKit.Host().abortStart), 60 * 10));
        // Measured from opening the panel, while the 6 s run from the last progress; the range
        // leaves 0.5 to 0.8 s for what comes before that.
        Assert.InRange(a.Run(HostKit.Real) - opened, 6.5, 6.8);
        Assert.False(a.Run(() => NetworkService.isConnected));
    }

    [Fact]
    public void Offline_the_level_loads_half_a_second_after_the_panel_opens_without_a_room()
    {
        var a = Client(offline: true);
        a.Run(HostKit.Open);
        Assert.Equal("SINGLE PLAYER", a.Run(HostKit.Title));
        // Brackets the half second: 25 steps are about 0.42 s, and the 10 below bring it to 35,
        // about 0.58 s.
        _host.Step(25);
        Assert.False(a.Run(HostKit.InLevel));
        _host.Step(10);
        Assert.True(a.Run(HostKit.InLevel));
        Assert.Equal("", a.Run(HostKit.RoomName));
    }

    [Fact]
    public void Counts_from_a_member_that_is_not_the_master_or_outside_0_to_15_are_refused_and_logged()
    {
        var a = Hosting();
        var b = JoinAt(a, "13 sec");
        // Sent by the member, who is not the master, so the sender check has to stop it although 1
        // is within range.
        b.Run(() => HostKit.Screen().GetComponent<NetworkView>()!.RPC(nameof(MultRefreshTimeout.RPC_RefreshTimeout), RpcTarget.All, 1));
        b.Run(() => HostKit.Screen().GetComponent<NetworkView>()!.RPC(nameof(MultRefreshTimeout.RPC_StartCountdown), RpcTarget.All));
        // The opposite case: the sender is the master, so the range check alone can refuse 99.
        a.Run(() => HostKit.Screen().GetComponent<NetworkView>()!.RPC(nameof(MultRefreshTimeout.RPC_RefreshTimeout), RpcTarget.All, 99));
        _host.Step(10);
        // Ten steps after a count of 13, the true caption cannot have reached 1, so "1 sec" could
        // come just from the refused call.
        foreach (var c in new[] { a, b }) Assert.NotEqual("1 sec", c.Run(HostKit.Caption));
        Assert.NotEqual("99 sec", b.Run(HostKit.Caption));
        Assert.True(a.Run(() => HostKit.Logged("RPC_RefreshTimeout ignored: sender")));
        Assert.True(a.Run(() => HostKit.Logged("RPC_StartCountdown ignored: sender")));
        Assert.True(b.Run(() => HostKit.Logged("RPC_RefreshTimeout ignored from sender 1: 99 s is outside 0 to 15")));
        // the real count goes on to the load
        Assert.True(_host.StepUntil(() => b.Run(HostKit.InLevel), 60 * 16));
    }
}
