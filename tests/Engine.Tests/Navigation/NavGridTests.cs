using Quorlin.Engine.PhysicsCore;
using Quorlin.Engine.Pathing;

namespace Quorlin.Engine.Tests.Navigation;

public class NavGridTests
{
    private static readonly Shape Floor = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(10, 0.5f, 10));

    // A wall across the floor at z = 0 from x = −10 to x = 6 leaves a gap at the +x end.
    private static (NavGrid grid, CollisionWorld world) FloorWithWall(bool closed = false)
    {
        var world = new CollisionWorld();
        world.Add(new Proxy { shape = Floor });
        var wall = closed
            ? Shape.Box(new Vec3(0, 1, 0), Quat.identity, new Vec3(10, 1, 0.25f))
            : Shape.Box(new Vec3(-2, 1, 0), Quat.identity, new Vec3(8, 1, 0.25f));
        world.Add(new Proxy { shape = wall });
        return (NavGrid.Build([Floor, wall], world, NavBuildSettings.Default), world);
    }

    [Fact]
    public void Route_goes_round_the_wall_through_the_gap()
    {
        var (grid, _) = FloorWithWall();
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(-5, 0, -5), new Vec3(-5, 0, 5), route));
        Assert.False(route.partial);
        Assert.True(route.corners.Count >= 3, "a straight line would cross the wall");
        Assert.Contains(route.corners, c => c.x > 6f && MathF.Abs(c.z) < 1.5f);
        Assert.Equal(new Vec3(-5, 0, 5), route.corners[^1]);
        // each leg stays clear of the wall: it crosses z = 0 only in the gap
        for (var i = 0; i + 1 < route.corners.Count; i++)
        {
            var a = route.corners[i]; var b = route.corners[i + 1];
            if (MathF.Sign(a.z) == MathF.Sign(b.z) || a.z == b.z) continue;
            var x = a.x + (b.x - a.x) * (0 - a.z) / (b.z - a.z);
            Assert.True(x > 6.2f, $"leg {a}→{b} crosses the wall at x = {x}");
        }
        // the wall's own top is not a floor: it is higher than the agent can climb from either side
        Assert.True(grid.IsOnSurface(new Vec3(8, 0, 0), out _));
        Assert.False(grid.IsOnSurface(new Vec3(-3, 0, 0), out _));
    }

    [Fact]
    public void Open_floor_gives_a_straight_route()
    {
        var grid = NavGrid.Build([Floor], null, NavBuildSettings.Default);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(-8, 0, -8), new Vec3(8, 0, 7), route));
        Assert.Equal(2, route.corners.Count);
    }

    [Fact]
    public void Unreachable_goal_gives_a_partial_route_to_the_nearest_point()
    {
        var (grid, _) = FloorWithWall(closed: true);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(0, 0, -5), new Vec3(0, 0, 5), route));
        Assert.True(route.partial);
        Assert.True(route.corners[^1].z < 0f && route.corners[^1].z > -1f, $"ends at {route.corners[^1]}");
        Assert.False(grid.FindRoute(new Vec3(50, 0, 50), Vec3.zero, route));
    }

    [Fact]
    public void A_link_joins_a_platform_to_the_floor_below()
    {
        var platform = Shape.Box(new Vec3(0, 1.5f, 15), Quat.identity, new Vec3(3, 0.5f, 3));   // top at y = 2, too high to climb
        var world = new CollisionWorld();
        world.Add(new Proxy { shape = Floor });
        world.Add(new Proxy { shape = platform });
        var grid = NavGrid.Build([Floor, platform], world, NavBuildSettings.Default);
        var route = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(0, 2, 15), new Vec3(0, 0, 0), route));
        Assert.True(route.partial);

        var drop = new NavLink { start = new Vec3(0, 2, 12.5f), end = new Vec3(0, 0, 9.5f), bidirectional = false };
        grid.AddLink(drop);
        Assert.True(grid.FindRoute(new Vec3(0, 2, 15), new Vec3(0, 0, 0), route));
        Assert.False(route.partial);
        var leg = route.legLink.IndexOf(drop);
        Assert.True(leg >= 0);
        Assert.Equal(2f, route.corners[leg].y, 2);
        Assert.Equal(0f, route.corners[leg + 1].y, 2);
        // one way only: no route back up
        Assert.True(grid.FindRoute(new Vec3(0, 0, 0), new Vec3(0, 2, 15), route));
        Assert.True(route.partial);
        // without the link the floor is out of reach again
        grid.RemoveLink(drop);
        Assert.True(grid.FindRoute(new Vec3(0, 2, 15), new Vec3(0, 0, 0), route));
        Assert.True(route.partial);
    }

    // searches share their working buffers: an earlier search must not bend a later one
    [Fact]
    public void A_route_asked_again_after_others_comes_out_the_same()
    {
        var (grid, _) = FloorWithWall();
        var first = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(-5, 0, -5), new Vec3(-5, 0, 5), first));
        var other = new NavRoute();
        grid.FindRoute(new Vec3(8, 0, 8), new Vec3(-8, 0, -8), other);
        grid.FindRoute(new Vec3(-9, 0, 9), new Vec3(20, 0, 20), other);
        var again = new NavRoute();
        Assert.True(grid.FindRoute(new Vec3(-5, 0, -5), new Vec3(-5, 0, 5), again));
        Assert.Equal(first.corners, again.corners);
        Assert.Equal(first.legLink, again.legLink);
        Assert.Equal(first.partial, again.partial);
    }

    // the floor with a platform 6 units square over it and a wall across it, in cells and climbs of other sizes
    private static NavGrid FloorPlatformWall(float cell, float climb, float platformTop)
    {
        var platform = Shape.Box(new Vec3(0, platformTop - 0.5f, 5), Quat.identity, new Vec3(3, 0.5f, 3));
        var wall = Shape.Box(new Vec3(-2, 1, 0), Quat.identity, new Vec3(8, 1, 0.25f));
        var world = new CollisionWorld();
        foreach (var shape in new[] { Floor, platform, wall }) world.Add(new Proxy { shape = shape });
        var settings = NavBuildSettings.Default;
        settings.cellSize = cell;
        settings.climb = climb;
        return NavGrid.Build([Floor, platform, wall], world, settings);
    }

    // An agent takes its place on the surface each frame: a point standing over the surface in its own cell
    // is placed as the look around for the nearest point would place it, on a floor, a raised platform over
    // it, beside a wall and off the edges, at heights from under the floor to over the platform, with
    // cells and climbs of other sizes too.
    [Theory]
    [InlineData(0.25f, 0.4f)]
    [InlineData(1f, 0.4f)]
    [InlineData(0.25f, 1.5f)]
    public void A_point_over_its_cell_stands_where_the_nearest_point_and_the_cell_say(float cell, float climb)
    {
        var grid = FloorPlatformWall(cell, climb, platformTop: 2f);
        var rng = new RandomSource(13);
        var standing = 0;
        for (var i = 0; i < 20000; i++)
        {
            var p = new Vec3(rng.Range(-11f, 11f), rng.Range(-1.5f, 3.5f), rng.Range(-11f, 11f));
            var reach = rng.Range(0, 2) == 0 ? 1f : rng.Range(1f, 3f);
            if (!grid.StandsOn(p, reach, out var on)) continue;
            standing++;
            Assert.True(grid.Nearest(p, reach) >= 0, $"{p} within {reach}");
            Assert.True(grid.IsOnSurface(p, out var snapped) && snapped.Equals(on), $"{p}: {on} against {snapped}");
        }
        Assert.True(standing > 2000, $"{standing} standing");
    }

    // The look around stops at the first ring past which nothing can be nearer: over a floor, a platform
    // over it and a wall, from under the floor to over the platform, off the edges, and limited to the parts
    // a route can reach, the point found is as near as the nearest of all points within the reach.
    [Theory]
    [InlineData(0.25f, 0.4f)]
    [InlineData(1f, 1.5f)]
    public void The_nearest_point_is_the_nearest_of_all_within_reach(float cell, float climb)
    {
        var grid = FloorPlatformWall(cell, climb, platformTop: 2f);
        var rng = new RandomSource(29);
        float Dist(int i, Vec3 p)
        {
            var q = grid.Position(i);
            var dy = (q.y - p.y) * 2f;
            return MathF.Sqrt((q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z) + dy * dy);
        }
        for (var n = 0; n < 3000; n++)
        {
            var p = new Vec3(rng.Range(-12f, 12f), rng.Range(-1.5f, 4f), rng.Range(-12f, 12f));
            var reach = rng.Range(0, 3) == 0 ? 10f : rng.Range(0.5f, 3f);
            var best = float.MaxValue;
            for (var i = 0; i < grid.NodeCount; i++) best = MathF.Min(best, Dist(i, p));
            var found = grid.Nearest(p, reach);
            if (best <= reach) Assert.True(found >= 0 && Dist(found, p) == best, $"{p} within {reach}: {(found < 0 ? "none" : Dist(found, p))} against {best}");
            else if (best > reach + 2f * cell) Assert.Equal(-1, found);
        }
    }

    // an agent keeps the point it stood on from frame to frame: walking in small steps over a floor, a
    // platform high over it (columns of two points), beside a wall and off the edges, rising and sinking past
    // the climb, lifted or dropped in its column and now and then taken elsewhere, every place stands where a
    // fresh look puts it
    [Theory]
    [InlineData(0.25f, 0.4f)]
    [InlineData(1f, 1.5f)]
    public void A_walker_keeping_its_point_stands_where_a_fresh_look_puts_it(float cell, float climb)
    {
        var grid = FloorPlatformWall(cell, climb, platformTop: 4f);
        // the same floor 0.2 higher, on a grid of the same cells
        var raised = NavBuildSettings.Default;
        raised.cellSize = cell;
        raised.climb = climb;
        var other = NavGrid.Build([Shape.Box(new Vec3(0, -0.3f, 0), Quat.identity, new Vec3(10, 0.5f, 10))], null, raised);
        var rng = new RandomSource(29);
        var kept = new KeptStand();
        var p = new Vec3(0, 0, 0);
        var (standing, missed) = (0, 0);
        for (var i = 0; i < 20000; i++)
        {
            p = rng.Range(0, 200) == 0 ? new Vec3(rng.Range(-11f, 11f), 0f, rng.Range(-11f, 11f))
                : rng.Range(0, 8) == 0 ? new Vec3(p.x, rng.Range(0, 2) * 4f + rng.Range(-0.6f, 0.6f), p.z)
                : p + new Vec3(rng.Range(-0.08f, 0.08f), rng.Range(-0.1f, 0.1f), rng.Range(-0.08f, 0.08f));
            if (rng.Range(0, 100) == 0) p = new Vec3(rng.Range(-3f, 3f), p.y, rng.Range(2f, 8f));
            // a point kept on another grid says nothing about this one
            if (rng.Range(0, 100) == 0) other.StandsOn(p, 1f, ref kept, out _);
            var reach = rng.Range(0, 2) == 0 ? 1f : rng.Range(0.2f, 3f);
            var fresh = grid.StandsOn(p, reach, out var on);
            Assert.Equal(fresh, grid.StandsOn(p, reach, ref kept, out var onKept));
            Assert.True(on.Equals(onKept), $"{p}: {onKept} against {on}");
            if (fresh) standing++;
            else missed++;
        }
        Assert.True(standing > 2000 && missed > 1000, $"{standing} standing, {missed} not");
    }

    // Obstacles scattered over the floor, turned and at every height (under the capsule's reach, at head
    // height, across the edges of the blocks of columns that share one gather), with triggers and moving
    // shapes that never block: a cell's point stands exactly where a query of its standing capsule alone
    // meets no standing shape.
    [Fact]
    public void A_point_stands_where_its_capsule_meets_no_standing_shape()
    {
        var rng = new RandomSource(23);
        var world = new CollisionWorld();
        world.Add(new Proxy { shape = Floor });
        for (var k = 0; k < 60; k++)
        {
            var shape = Shape.Box(new Vec3(rng.Range(-10f, 10f), rng.Range(0f, 2.4f), rng.Range(-10f, 10f)),
                Quat.Euler(0, rng.Range(0f, 90f), rng.Range(0, 3) == 0 ? rng.Range(0f, 30f) : 0f),
                new Vec3(rng.Range(0.02f, 1.5f), rng.Range(0.02f, 0.3f), rng.Range(0.02f, 1.5f)));
            world.Add(new Proxy { shape = shape, isTrigger = k % 7 == 1, isController = k % 7 == 2 });
        }
        var s = NavBuildSettings.Default;
        var grid = NavGrid.Build([Floor], world, s);
        var found = new List<Proxy>();
        var (standing, blocked) = (0, 0);
        for (var x = -10f + s.cellSize / 2; x < 10f; x += s.cellSize)
            for (var z = -10f + s.cellSize / 2; z < 10f; z += s.cellSize)
            {
                var bottom = s.climb + s.agentRadius;
                var top = MathF.Max(bottom, s.agentHeight - s.agentRadius);
                found.Clear();
                world.OverlapShape(Shape.Capsule(new Vec3(x, bottom, z), new Vec3(x, top, z), s.agentRadius), -1, false, null, found);
                var free = !found.Any(q => !q.IsMoving);
                Assert.True(free == grid.IsOnSurface(new Vec3(x, 0, z), out _), $"({x}, {z}): free {free}");
                if (free) standing++; else blocked++;
            }
        Assert.True(standing > 1000 && blocked > 1000, $"{standing} standing, {blocked} blocked");
    }

    // a crowd asks again and again between the same cells: a kept grid route must give what a new search gives,
    // also across a link added and taken away between the asks, and with more ends than the kept routes have
    // room for (older routes give way, and are searched again when asked again)
    [Theory]
    [InlineData(0, 400)]
    [InlineData(64, 8000)]
    public void Routes_asked_again_come_out_as_new_searches_do(int randomEnds, int asks)
    {
        var platform = Shape.Box(new Vec3(0, 1.5f, 15), Quat.identity, new Vec3(3, 0.5f, 3));
        var wall = Shape.Box(new Vec3(-2, 1, 0), Quat.identity, new Vec3(8, 1, 0.25f));
        var world = new CollisionWorld();
        foreach (var shape in new[] { Floor, platform, wall }) world.Add(new Proxy { shape = shape });
        NavGrid Make() => NavGrid.Build([Floor, platform, wall], world, NavBuildSettings.Default);
        var kept = Make();
        var plain = Make();
        plain.keepRoutes = false;
        // a way through the wall, far shorter than round it
        var door = new NavLink { start = new Vec3(-5, 0, -1), end = new Vec3(-5, 0, 1) };
        var doorCopy = new NavLink { start = door.start, end = door.end };
        var rng = new RandomSource(7);
        Vec3[] ends = randomEnds == 0
            ? [new(-5, 0, -5), new(-5, 0, 5), new(8, 0, 8), new(0, 2, 15), new(9, 0, -9), new(30, 0, 0)]
            : [.. Enumerable.Range(0, randomEnds).Select(_ => new Vec3(rng.Range(-9.5f, 9.5f), 0, rng.Range(-9.5f, 9.5f)))];
        var a = new NavRoute();
        var b = new NavRoute();
        for (var i = 0; i < asks; i++)
        {
            if (i == asks * 3 / 8) { kept.AddLink(door); plain.AddLink(doorCopy); }
            if (i == asks * 3 / 4) { kept.RemoveLink(door); plain.RemoveLink(doorCopy); }
            // the same cells, not the same points: the ends move within a cell between asks
            var from = ends[rng.Range(0, ends.Length)] + new Vec3(rng.Range(0f, 0.2f), 0, rng.Range(0f, 0.2f));
            var to = ends[rng.Range(0, ends.Length)] + new Vec3(rng.Range(0f, 0.2f), 0, rng.Range(0f, 0.2f));
            if (randomEnds > 0 && rng.Range(0, 2) == 0) to = from + new Vec3(rng.Range(-1f, 1f), 0, rng.Range(-1f, 1f));
            Assert.Equal(plain.FindRoute(from, to, b), kept.FindRoute(from, to, a));
            Assert.Equal(b.corners, a.corners);
            Assert.Equal(b.legLink.Select(l => l == null ? -1 : 0), a.legLink.Select(l => l == null ? -1 : 0));
            Assert.Equal((b.partial, b.gridPoints, b.gridLength), (a.partial, a.gridPoints, a.gridLength));
        }
    }

    // a crowd asks every half second: once a long search has grown the search's buffers, new routes and
    // routes asked again build nothing, also when a kept short route gives its room to a longer one
    [Fact]
    public void Routes_searched_and_kept_build_nothing_once_the_buffers_have_grown()
    {
        var (grid, _) = FloorWithWall();
        var route = new NavRoute();
        grid.FindRoute(new Vec3(-9, 0, -9), new Vec3(-9, 0, 9), route);
        var starts = new List<Vec3>();
        for (var x = -9f; x <= 4f; x += 0.5f)
            for (var z = -9f; z <= -2f; z += 0.5f)
                starts.Add(new Vec3(x, 0, z));
        foreach (var at in starts) grid.FindRoute(at, at + new Vec3(0.5f, 0, 0), route);
        // every path the measured loops take, once before with other ends: what a path's first use starts
        // is made once per process, and whether another test got there first depends on the run's order
        foreach (var at in starts) grid.FindRoute(at, at + new Vec3(3.5f, 0, 0), route);
        foreach (var at in starts) grid.FindRoute(at + new Vec3(0.01f, 0, 0), at + new Vec3(3.5f, 0, 0), route);
        var before = ThreadAllocations.Start();
        foreach (var at in starts) Assert.True(grid.FindRoute(at, at + new Vec3(4f, 0, 0), route));
        foreach (var at in starts) Assert.True(grid.FindRoute(at + new Vec3(0.01f, 0, 0), at + new Vec3(4f, 0, 0), route));
        Assert.Equal(0, before.Bytes);
    }
}
