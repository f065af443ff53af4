/*
 * Tests the static zombie registry in PlayerMovement: the list zombies keeps registration order,
 * and zHashes maps each id to its index in that list. AddZombie appends a node, DeleteZombie
 * removes one and moves the later indices down, and ReportPos goes through the map to update one
 * node's distance and screen bound. Distances are measured from thisPlayer, so the constructor
 * sets it after World has started an empty registry. The test framework constructs the class anew
 * for each test, so no registrations carry over.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class RegistryTests
{
    private readonly Transform _player;

    /// <summary>A level with its main camera at the origin looking along +z, and a player body set up 10 units ahead.</summary>
    public RegistryTests()
    {
        World();
        _player = new SceneObject("player body").transform;
        _player.position = new Vec3(0, 0, 10);
        PlayerMovement.thisPlayer = _player;
    }

    /// <summary>A zombie of <paramref name="count"/> kinematic bodies: a row one unit apart around <paramref name="at"/>, the hips at 11.</summary>
    private static RigidBody[] Zombie(Vec3 at, int count = 16)
    {
        var bodies = new RigidBody[count];
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("part" + i);
            // Subtracting 11 puts the hips at the x of the given place, with body 0 eleven units
            // to the left and body 15 four to the right. Heights cycle through 0, 0.5 and 1, so
            // the hips (11 % 3 = 2) sit 1 above it.
            o.transform.position = at + new Vec3(i - 11, (i % 3) * 0.5f, 0);
            bodies[i] = o.AddComponent<RigidBody>();
            // Kinematic bodies stay where they are put, so steps do not let gravity shift the
            // expected screen points.
            bodies[i].isKinematic = true;
        }
        return bodies;
    }

    /// <summary>
    /// Prints id:index pairs in the map's own order. The expected strings run by ascending id,
    /// while Order below runs by registration.
    /// </summary>
    private static string Hashes() => string.Join(",", PlayerMovement.zHashes.Select(kv => $"{kv.Key}:{kv.Value}"));
    private static string Order() => string.Join(",", PlayerMovement.zombies.Select(n => n.instance));

    /// <summary>Each registered id reports a place its own id away from the player body: every report must reach its own node.</summary>
    private static void EachReportReachesItsNode()
    {
        // The player body stands at z = 10, so id 7 reports z = 17 and must get distance 7. A
        // stale index would write that 7 into another zombie's node.
        foreach (var n in PlayerMovement.zombies.ToArray()) PlayerMovement.ReportPos(n.instance, new Vec3(0, 0, 10 + n.instance));
        Assert.All(PlayerMovement.zombies, n => Assert.Equal(n.instance, n.dist, 4));
    }

    [Fact]
    public void Zombies_keep_their_order_and_indices_follow_every_add_and_delete()
    {
        foreach (var id in new[] { 7, 3, 9 }) PlayerMovement.AddZombie(id, new Vec3(0, 0, 20), Zombie(new Vec3(0, 0, 20)));
        Assert.Equal("7,3,9", Order());
        Assert.Equal("3:1,7:0,9:2", Hashes());
        EachReportReachesItsNode();

        PlayerMovement.AddZombie(3, Vec3.zero, Zombie(Vec3.zero));   // already registered
        Assert.Equal("7,3,9", Order());

        // Removing the first entry is the hardest case for the map, since every remaining index
        // has to drop by one.
        PlayerMovement.DeleteZombie(7);
        Assert.Equal("3,9", Order());
        Assert.Equal("3:0,9:1", Hashes());
        EachReportReachesItsNode();
        // Deleting an id a second time, or one that was never added, must leave the indices alone.
        PlayerMovement.DeleteZombie(7);
        PlayerMovement.DeleteZombie(42);
        Assert.Equal("3:0,9:1", Hashes());

        // one joins after a deletion; one leaves from the middle
        foreach (var id in new[] { 4, 12 }) PlayerMovement.AddZombie(id, new Vec3(0, 0, 20), Zombie(new Vec3(0, 0, 20)));
        Assert.Equal("3:0,4:2,9:1,12:3", Hashes());
        // Only the entries behind the gap move: 4 goes from 2 to 1 and 12 from 3 to 2, while 3
        // stays at 0.
        PlayerMovement.DeleteZombie(9);
        Assert.Equal("3,4,12", Order());
        Assert.Equal("3:0,4:1,12:2", Hashes());
        EachReportReachesItsNode();
        // a deleted id reports nothing, to no other node
        PlayerMovement.ReportPos(9, new Vec3(0, 0, 99));
        // The stray report lies 89 units from the player body, while the registered distances are
        // 3, 4 and 12, so any node above 80 would have taken it by mistake.
        Assert.DoesNotContain(PlayerMovement.zombies, n => n.dist > 80f);
    }

    [Fact]
    public void A_report_measures_the_distance_and_spans_every_body_but_the_last_with_five_pixels_of_margin()
    {
        var bodies = Zombie(new Vec3(0, 1, 30));
        PlayerMovement.AddZombie(5, new Vec3(0, 0, 30), bodies);
        var node = Assert.Single(PlayerMovement.zombies);
        Assert.Equal(20f, node.dist, 4);
        var cam = Camera.main!;
        var hips = cam.WorldToScreenPoint(bodies[11].worldCenterOfMass);
        // Registration alone gives a bound of zero size at the hips' screen point; the span and
        // the margin come with the first report.
        Assert.Equal((hips.x, hips.x, hips.y, hips.y), (node.bound.L, node.bound.R, node.bound.T, node.bound.B));

        // At (9, 9, 30) this body would stretch both the right and the top edge if it were
        // counted.
        bodies[15].transform.position = new Vec3(9, 9, 30);   // far out, and left out
        // The reported position sets only the distance, 16 - 10 = 6; the bound is projected from
        // where the bodies are.
        PlayerMovement.ReportPos(5, new Vec3(0, 0, 16));
        Assert.Equal(6f, node.dist, 4);
        var points = bodies.Take(15).Select(b => cam.WorldToScreenPoint(b.worldCenterOfMass)).ToArray();
        Assert.Equal(points.Min(p => p.x) - 5, node.bound.L, 3);
        Assert.Equal(points.Max(p => p.x) + 5, node.bound.R, 3);
        Assert.Equal(points.Min(p => p.y) - 5, node.bound.B, 3);
        // Screen y grows upward, so T is the largest y and B the smallest.
        Assert.Equal(points.Max(p => p.y) + 5, node.bound.T, 3);
    }

    [Fact]
    public void Reports_of_unregistered_ids_and_of_lost_bodies_change_nothing_and_trouble_no_caller()
    {
        var bodies = Zombie(new Vec3(0, 0, 20));
        PlayerMovement.AddZombie(5, new Vec3(0, 0, 20), bodies);
        var node = PlayerMovement.zombies[0];
        var bound = (node.bound.L, node.bound.R, node.bound.T, node.bound.B);
        using var log = Log.Capture();

        PlayerMovement.ReportPos(77, Vec3.zero);   // a monster never registers
        Assert.Equal(10f, node.dist, 4);
        SceneObject.Destroy(bodies[3].sceneObject);
        // The step completes the destruction, so the next report meets a body that is really gone.
        Step();
        PlayerMovement.ReportPos(5, new Vec3(0, 0, 12));
        Assert.Equal(bound, (node.bound.L, node.bound.R, node.bound.T, node.bound.B));
        SceneObject.Destroy(Camera.main!.sceneObject);
        Step();
        PlayerMovement.ReportPos(5, new Vec3(0, 0, 12));
        // One capture covers all the reports above: unknown id, lost body and lost camera must
        // each pass without a log line.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The hips are body 11, so twelve bodies are the fewest that register; with eleven the last
    /// index is 10.
    /// </summary>
    public static TheoryData<int, bool, bool> Registrations => new()
    {
        // bodies, a player body set up, registered
        { 16, true, true },
        { 12, true, true },
        { 11, true, false },
        { 16, false, false },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_zombie_registers_only_with_a_hips_body_and_a_player_body(int count, bool player, bool registered)
    {
        if (!player) PlayerMovement.thisPlayer = null;
        PlayerMovement.AddZombie(1, Vec3.zero, Zombie(new Vec3(0, 0, 20), count));
        // The list and the map are both checked, because a refused zombie must leave no entry in
        // either.
        Assert.Equal(registered, PlayerMovement.zombies.Count == 1);
        Assert.Equal(registered, PlayerMovement.zHashes.ContainsKey(1));
    }

    [Fact]
    public void A_level_load_keeps_the_registry_and_a_new_runtime_starts_it_empty()
    {
        PlayerMovement.AddZombie(8, Vec3.zero, Zombie(new Vec3(0, 0, 20)));
        // The counter is static, so an equal value after the load shows that the nodes were kept
        // and not built again.
        var made = PlayerMovement.ZNode.indexIncrement;
        Scenes.LoadNow(Level);
        Step();
        Assert.Equal("8", Order());
        Assert.Equal(made, PlayerMovement.ZNode.indexIncrement);

        World();
        Assert.Empty(PlayerMovement.zombies);
        Assert.Empty(PlayerMovement.zHashes);
        Assert.Null(PlayerMovement.thisPlayer);
    }
}
