using Quorlin.Engine.PhysicsCore;
using Quorlin.Tests;

namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// A cell that a crowd packs moves to roomier lists, and a cell the crowd leaves keeps its lists for the next
/// one: a crowd that packs a cell again, wherever it is, grows nothing.
/// </summary>
public class CellRoomTests
{
    private static Proxy Bone(int i, Vec3 at) => new()
    {
        shape = Shape.Box(at + new Vec3(0.01f * (i % 10), 0.01f * (i / 10), 0), Quat.identity, new Vec3(0.1f, 0.1f, 0.1f)),
        body = new BodyState(),
        sequence = i + 1,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crowd_of_moving_shapes_packing_a_new_cell_takes_the_room_an_earlier_crowd_left(bool added)
    {
        var world = new CollisionWorld();
        // the level's shapes around, filed first
        for (var i = 0; i < 40; i++) world.Add(new Proxy { shape = Shape.Box(new Vec3(3f * i, -0.5f, 0), Quat.identity, new Vec3(1, 0.5f, 1)), sequence = 1000 + i });
        var here = new Vec3(0.5f, 0.5f, 0.5f);
        var there = new Vec3(20.5f, 0.5f, 20.5f);
        var crowd = Enumerable.Range(0, 150).Select(i => Bone(i, here)).ToList();
        foreach (var p in crowd) world.Add(p);
        foreach (var p in crowd) world.Remove(p);

        var again = Enumerable.Range(0, 150).Select(i => Bone(i, added ? there : new Vec3(60.5f, 0.5f, 60.5f))).ToList();
        if (!added) foreach (var p in again) world.Add(p);
        void Come(Proxy p)
        {
            if (added) world.Add(p);
            else
            {
                p.shape = Shape.Box(there, Quat.identity, new Vec3(0.1f, 0.1f, 0.1f));
                world.Update(p);
            }
        }
        // the first into a cell not in use may top the plain spare cells up
        Come(again[0]);
        var bytes = ThreadAllocations.Start();
        for (var i = 1; i < again.Count; i++) Come(again[i]);
        Assert.Equal(0, bytes.Bytes);
        var found = new List<Proxy>();
        world.OverlapSphere(there, 0.5f, -1, true, found);
        Assert.Equal(again.ToHashSet(), found.ToHashSet());
    }
}
