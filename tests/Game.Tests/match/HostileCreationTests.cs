/*
 * Checks that the master's client refuses network creations that break the game's rules.
 * HostileCreator runs inside the second client and sends instantiate messages through the raw
 * NetClient, then returns the view ids it used. The test steps both clients and asks the master
 * which of those ids exist, in three stages: bad positions, repeated players, and a burst of
 * grenades. The stages share one session, so the player accepted in the second still lives in the
 * third.
 */
using Quorlin.Content;
using System.Reflection;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.match;

/// <summary>Runs inside one client: a modified client that sends creations straight to the relay, past its own checks.</summary>
public static class HostileCreator
{
    /// <summary>
    /// Reads a non-public static property by its name, so renaming it breaks this at run time and
    /// not at compile time.
    /// </summary>
    private static NetClient Raw => (NetClient)typeof(NetworkService).GetProperty("Client", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    public static int[] Send(string template, float x, float y, float z, int times)
    {
        var c = Raw;
        var ids = new int[times];
        for (var i = 0; i < times; i++)
        {
            // Ids are allocated on the sending side and returned whether or not the creation is
            // accepted, so the caller can look up refused ones too.
            ids[i] = c.AllocateViewId();
            c.SendInstantiate(template, new Vec3(x, y, z), Quat.identity, ids[i], false, []);
        }
        return ids;
    }

    /// <summary>A point on the survival yard's track, inside the level.</summary>
    public static float[] Track()
    {
        var p = LevelBuilder.LanePoint(LevelShape.Yard, Lane.Track, 30f);
        return [p.x, p.y, p.z];
    }
}

public sealed class HostileCreationTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looks in the given client's own object table; the test passes the master, whose verdict
    /// counts.
    /// </summary>
    private static bool Exists(GameClient c, int viewId) => c.Run(() => NetworkService.Find(viewId) is not null);

    [Fact]
    public void Creations_at_NaN_or_outside_the_level_a_second_living_player_and_grenades_faster_than_a_throw_are_refused()
    {
        var a = ContentClient.Join(_host, master: true);
        var h = ContentClient.Join(_host, master: false);
        a.Run(() => NetworkService.LoadLevel(SceneNames.MapSurvive));
        Assert.True(_host.StepUntil(() => new[] { a, h }.All(c => c.Run(() => Scenes.active.name == SceneNames.MapSurvive && NetworkService.isMessageQueueRunning))));
        _host.Step(3);
        // Baseline of the master's objects, compared after the bad sends to show that nothing was
        // added under another id either.
        var before = a.Run(ContentClient.Everything);

        var misplaced = h.Run(() => HostileCreator.Send(ResourceNames.Player, float.NaN, 0f, 0f, 1))
            .Concat(h.Run(() => HostileCreator.Send(ResourceNames.Grenade, 1e6f, 0f, 0f, 1)))
            .Concat(h.Run(() => HostileCreator.Send(ResourceNames.Grenade, 0f, float.PositiveInfinity, 0f, 1))).ToArray();
        _host.Step(10);
        Assert.All(misplaced, id => Assert.False(Exists(a, id)));
        Assert.Equal(before, a.Run(ContentClient.Everything));
        var logged = a.Run(ContentClient.Logged);
        Assert.DoesNotContain(logged, l => l.StartsWith("Physics:", StringComparison.Ordinal));
        Assert.Contains($"network: refused the creation of '{ResourceNames.Player}' from member 2: its position (NaN, 0.00, 0.00) is not finite", logged);
        Assert.Contains(logged, l => l.StartsWith($"network: refused the creation of '{ResourceNames.Grenade}' from member 2: its position", StringComparison.Ordinal));

        // one living player object per member: the second and third are refused while the first lives
        var t = h.Run(HostileCreator.Track);
        var players = h.Run(() => HostileCreator.Send(ResourceNames.Player, t[0], t[1], t[2], 3));
        _host.Step(10);
        Assert.Equal([true, false, false], players.Select(id => Exists(a, id)));

        // a player throws one grenade per throw; a burst of twenty gives the few a thrower holds, then one per throw
        var flood = h.Run(() => HostileCreator.Send(ResourceNames.Grenade, t[0], t[1] + 1.5f, t[2], 20));
        _host.Step(2);
        Assert.Equal(CreationGates.GrenadeBurst, flood.Count(id => Exists(a, id)));
        // Waits one shortest throw at 60 steps a second plus two spare steps, so the gate has room
        // for one more grenade: of the next two, the first passes and the second is refused.
        _host.Step((int)(PlayerMovement.ShortestThrowSeconds * 60) + 2);
        var next = h.Run(() => HostileCreator.Send(ResourceNames.Grenade, t[0], t[1] + 1.5f, t[2], 2));
        _host.Step(2);
        Assert.Equal([true, false], next.Select(id => Exists(a, id)));
        Assert.DoesNotContain(a.Run(ContentClient.Logged), l => l.StartsWith("Physics:", StringComparison.Ordinal));
    }
}
