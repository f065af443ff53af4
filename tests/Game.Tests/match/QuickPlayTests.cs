/*
 * Sends clients through quick play and checks how they are sorted into rooms. A client registers
 * with a faction and a level, presses start, and counts as seated once it is in a room and shows a
 * counter. The room keeps a player count per faction in fr0 and fr1 and a flag such as fr0isOpen
 * that turns false at three players. The tests seat clients in a chosen order, because the first
 * one seated creates the situation the later ones meet.
 */
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

public class QuickPlayTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(int faction, int level = 1) => _host.AddClient(() => MatchKit.Register(faction, level));

    /// <summary>
    /// Advances the whole host, so the other clients move on too while this one is awaited. The
    /// limit of 900 steps is 15 seconds.
    /// </summary>
    private bool Seated(GameClient c) => _host.StepUntil(() => c.Run(MatchKit.InRoom) && c.Run(() => MatchKit.Count()).Length > 0, 900);

    [Fact]
    public void Three_of_one_tier_meet_in_one_room_with_counters_agreeing_and_another_tier_apart()
    {
        var a = Client(0);
        a.Run(MatchKit.Press);
        // The first player is seated before the others exist, which makes it the master and gives
        // them a room to find.
        Assert.True(Seated(a), "the first player did not get a room");
        Assert.True(a.Run(MatchKit.IsMaster));
        var room = a.Run(MatchKit.RoomName);
        Assert.False(string.IsNullOrEmpty(room));
        Assert.NotEqual(Quorlin.Engine.Platform.deviceId, room);

        var b = Client(0);
        var c = Client(1);
        var other = Client(0, level: 10);
        // All three press before any further step, so their searches overlap.
        foreach (var x in new[] { b, c, other }) x.Run(MatchKit.Press);
        foreach (var x in new[] { b, c, other }) Assert.True(Seated(x), $"{x.name} did not get a room");
        Assert.Equal(room, b.Run(MatchKit.RoomName));
        Assert.Equal(room, c.Run(MatchKit.RoomName));
        Assert.NotEqual(room, other.Run(MatchKit.RoomName));

        _host.Step(60);
        foreach (var x in new[] { a, b, c })
        {
            Assert.Equal(2, x.Run(() => MatchKit.RoomProp("fr0")));
            Assert.Equal(1, x.Run(() => MatchKit.RoomProp("fr1")));
            Assert.Equal(true, x.Run(() => MatchKit.RoomProp("fr0isOpen")));
        }
        // all count toward the master's stamp
        var counts = new[] { a, b, c }.Select(x => int.Parse(x.Run(MatchKit.Count))).ToArray();
        // The counters may be one apart, since clients need not change to the next number in the
        // same step.
        Assert.True(counts.Max() - counts.Min() <= 1, string.Join(",", counts));

        Assert.True(_host.StepUntil(() => new[] { a, b, c }.All(x => x.Run(MatchKit.InLevel)), 60 * 20), "the room did not load the level");
        Assert.False(other.Run(MatchKit.InLevel));
    }

    [Fact]
    public void Two_joins_at_two_of_a_faction_leave_one_in_the_room()
    {
        var a = Client(0);
        a.Run(MatchKit.Press);
        Assert.True(Seated(a));
        var b = Client(0);
        b.Run(MatchKit.Press);
        Assert.True(Seated(b));
        var room = a.Run(MatchKit.RoomName);
        _host.Step(30);
        Assert.Equal(2, a.Run(() => MatchKit.RoomProp("fr0")));

        var c = Client(0);
        var d = Client(0);
        // Both press with two of the faction seated and one place left. One fills it, giving three
        // and a closed faction, and the other must still be seated, in a different room.
        c.Run(MatchKit.Press);
        d.Run(MatchKit.Press);
        Assert.True(Seated(c) && Seated(d));
        _host.Step(120);
        var inFirst = new[] { c, d }.Count(x => x.Run(MatchKit.RoomName) == room);
        Assert.Equal(1, inFirst);
        Assert.Equal(3, a.Run(() => MatchKit.RoomProp("fr0")));
        Assert.Equal(false, a.Run(() => MatchKit.RoomProp("fr0isOpen")));
    }

    [Fact]
    public void Cancel_in_a_room_frees_the_place_and_reopens_the_faction()
    {
        var a = Client(1);
        a.Run(MatchKit.Press);
        Assert.True(Seated(a));
        var b = Client(1);
        var c = Client(1);
        b.Run(MatchKit.Press);
        Assert.True(Seated(b));
        c.Run(MatchKit.Press);
        Assert.True(Seated(c));
        _host.Step(30);
        // Three players have closed the faction. The cancel below must bring the count to 2 and
        // open it again, and the 30 steps after it let the change reach a.
        Assert.Equal(false, a.Run(() => MatchKit.RoomProp("fr1isOpen")));
        c.Run(() => MatchKit.Panel().AbortStart());
        _host.Step(30);
        Assert.Equal(2, a.Run(() => MatchKit.RoomProp("fr1")));
        Assert.Equal(true, a.Run(() => MatchKit.RoomProp("fr1isOpen")));
    }
}
