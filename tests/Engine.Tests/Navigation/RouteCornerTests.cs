/*
 * Builds a walkable grid from a floor and a few boxes, asks it for a route and checks the corners
 * that come back. Build puts the same shapes in the collision world and in the grid's input, and
 * FindRoute fills a route object that the caller makes. The checks compare corners with positions
 * worked out from the boxes, widened by the agent radius and a few cells, since corners keep off
 * the walls and the grid has a finite cell size. AssertTaut and Clearance add what should hold of
 * a route whatever its shape: no needless corner, no detour and no leg too near a wall.
 */
using Quorlin.Engine.PhysicsCore;
using Quorlin.Engine.Pathing;

namespace Quorlin.Engine.Tests.Navigation;

/// <summary>Routes pulled taut over the walkable grid: every corner between the ends is a turn.</summary>
public class RouteCornerTests
{
    private static readonly NavBuildSettings Settings = NavBuildSettings.Default;
    /// <summary>
    /// The last vector holds half sizes, so this floor runs from −10 to 10 in x and z with its top
    /// at y = 0.
    /// </summary>
    private static readonly Shape Floor = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(10, 0.5f, 10));

    private static NavGrid Build(params Shape[] obstacles)
    {
        var world = new CollisionWorld();
        world.Add(new Proxy { shape = Floor });
        foreach (var o in obstacles) world.Add(new Proxy { shape = o });
        return NavGrid.Build([Floor, .. obstacles], world, Settings);
    }

    private static string Show(NavRoute r) => string.Join(" ", r.corners);

    private static float Length(NavRoute r)
    {
        var d = 0f;
        // Legs are one fewer than corners, so a route with a single corner has length 0.
        for (var i = 0; i + 1 < r.corners.Count; i++) d += Vec3.Distance(r.corners[i], r.corners[i + 1]);
        return d;
    }

    /// <summary>Each corner between the ends turns (or starts or ends a link), and pulling made the route no longer.</summary>
    private static void AssertTaut(NavRoute route)
    {
        for (var i = 1; i + 1 < route.corners.Count; i++)
        {
            // Entry i of legLink belongs to the leg from corner i to corner i + 1, so these two
            // are the legs that meet here. A link's ends are fixed and may well lie on a straight
            // line.
            if (route.legLink[i - 1] != null || route.legLink[i] != null) continue;
            // Flattened first, so that a change of height alone does not count as a turn.
            var a = (route.corners[i] - route.corners[i - 1]).Flat.normalized;
            var b = (route.corners[i + 1] - route.corners[i]).Flat.normalized;
            Assert.True(Vec3.Angle(a, b) > 2f, $"corner {i} is on a straight line: {Show(route)}");
        }
        // The grid's own length is the upper bound: straightening a way can only shorten it, but
        // for rounding.
        Assert.True(Length(route) <= route.gridLength + 1e-3f, $"pulled {Length(route)} against the grid's {route.gridLength}");
    }

    /// <summary>The least distance from the route's legs, at standing height, to a box.</summary>
    private static float Clearance(NavRoute route, Shape box)
    {
        var least = float.MaxValue;
        // Raised by 1, the legs pass the boxes at mid height, so the distance measured is the
        // sideways one and not the one to a box's foot.
        for (var i = 0; i + 1 < route.corners.Count; i++)
            least = MathF.Min(least, Intersect.SegmentDistance(box, route.corners[i] + Vec3.up, route.corners[i + 1] + Vec3.up, out _, out _));
        return least;
    }

    [Theory]
    [InlineData(-3f, -4f, -3f, 4f)]
    [InlineData(-8f, -2f, 0f, 6f)]
    [InlineData(2.5f, -1.5f, 2.5f, 1.5f)]
    public void A_route_round_the_end_of_a_wall_has_a_corner_at_each_end_corner(float sx, float sz, float gx, float gz)
    {
        // 1 thick, across the floor from the −x edge to x = 4
        var wall = Shape.Box(new Vec3(-3, 1, 0), Quat.identity, new Vec3(7, 1, 0.5f));
        var grid = Build(wall);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(sx, 0, sz), new Vec3(gx, 0, gz), route));
        Assert.False(route.partial);
        // Start, two turns and goal: the wall is 1 thick, so one turn at its end is not enough.
        Assert.True(route.corners.Count == 4, Show(route));
        Assert.Equal(new Vec3(sx, 0, sz), route.corners[0]);
        Assert.Equal(new Vec3(gx, 0, gz), route.corners[3]);
        // the corners sit just off the wall's two end corners, the near one first
        foreach (var (corner, wallCorner) in new[] { (route.corners[1], new Vec3(4, 0, -0.5f)), (route.corners[2], new Vec3(4, 0, 0.5f)) })
        {
            var off = (corner - wallCorner).Flat;
            // At least a radius from the wall's corner, so the agent fits, and less than 2.5 cells
            // more, so the route does not swing wide.
            Assert.True(off.x > 0f && off.magnitude >= Settings.agentRadius && off.magnitude < Settings.agentRadius + 2.5f * Settings.cellSize,
                $"corner {corner} against the wall's corner {wallCorner}: {Show(route)}");
        }
        // The legs between corners get a looser bound than the corners, short of the radius by up
        // to 0.71 of a cell.
        Assert.True(Clearance(route, wall) > Settings.agentRadius - 0.71f * Settings.cellSize, Show(route));
        AssertTaut(route);
    }

    [Theory]
    [InlineData(-8f, -8f, 8f, 8f)]
    [InlineData(-9f, 3.1f, 9f, -2.7f)]
    [InlineData(5f, -9f, 4.2f, 9f)]
    [InlineData(0.1f, 0.1f, 0.2f, 0.05f)]
    public void A_route_across_open_floor_is_its_two_ends(float sx, float sz, float gx, float gz)
    {
        var grid = Build();
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(sx, 0, sz), new Vec3(gx, 0, gz), route));
        // The ends must be the very points asked for, not the centres of the cells they fall in,
        // even when they are only 0.11 apart as in the last case.
        Assert.Equal([new Vec3(sx, 0, sz), new Vec3(gx, 0, gz)], route.corners);
        Assert.True(Length(route) <= route.gridLength + 1e-3f);
    }

    [Fact]
    public void A_route_along_an_l_shaped_corridor_turns_once_at_its_inside_corner()
    {
        // the floor but a corridor 4 wide along z < −6 and then along x > 6
        var block = Shape.Box(new Vec3(-2, 1, 2), Quat.identity, new Vec3(8, 1, 8));
        var grid = Build(block);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(-8, 0, -8), new Vec3(8, 0, 8), route));
        Assert.True(route.corners.Count == 3, Show(route));
        // The block covers x from −10 to 6 and z from −6 to 10, which puts the inside corner at
        // (6, −6).
        var off = (route.corners[1] - new Vec3(6, 0, -6)).Flat;
        // A corner one radius out along both axes is 1.41 radii away, which the 1.5 covers before
        // the cells are added.
        Assert.True(off.x > 0f && off.z < 0f && off.magnitude < Settings.agentRadius * 1.5f + 2.5f * Settings.cellSize, Show(route));
        Assert.True(Clearance(route, block) > Settings.agentRadius - 0.71f * Settings.cellSize, Show(route));
        AssertTaut(route);
    }

    [Fact]
    public void A_route_through_a_link_walks_straight_to_it_and_on_from_its_end()
    {
        var platform = Shape.Box(new Vec3(0, 1.5f, 15), Quat.identity, new Vec3(3, 0.5f, 3));   // top at y = 2, too high to climb
        var floor = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(10, 0.5f, 10));
        var world = new CollisionWorld();
        world.Add(new Proxy { shape = floor });
        world.Add(new Proxy { shape = platform });
        var grid = NavGrid.Build([floor, platform], world, Settings);
        var drop = new NavLink { start = new Vec3(1, 2, 12.5f), end = new Vec3(1, 0, 9.5f), bidirectional = false };
        // Links are added to the finished grid and must be there before the route is asked for;
        // platform and floor do not touch, so this is the only way down.
        grid.AddLink(drop);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(-1, 2, 16), new Vec3(-4, 0, 0), route));
        Assert.False(route.partial);
        Assert.Equal([new Vec3(-1, 2, 16), drop.start, drop.end, new Vec3(-4, 0, 0)], route.corners);
        // Four corners make three legs, and only the middle one is the link.
        Assert.Equal([null, drop, null], route.legLink);
        AssertTaut(route);
    }

    [Fact]
    public void A_goal_beside_the_surface_is_reached_at_its_nearest_point()
    {
        // Spans the full width of the floor, so the far side cannot be reached; the goal at z = 5
        // is inside it.
        var wall = Shape.Box(new Vec3(0, 1, 5), Quat.identity, new Vec3(10, 1, 0.5f));
        var grid = Build(wall);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(0, 0, 0), new Vec3(0, 0, 5), route));
        Assert.True(grid.IsOnSurface(route.corners[^1], out _), Show(route));
        // The near face is at z = 4.5 and the surface stops a radius before it; the end may lie up
        // to one cell further back.
        Assert.InRange(route.corners[^1].z, 4.5f - Settings.agentRadius - Settings.cellSize, 4.5f - Settings.agentRadius + 0.01f);
    }
}
