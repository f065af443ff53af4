/*
 * Moves an AgentMotion over a small NavGrid by calling Tick with fixed time steps. The agent plans
 * in SetDestination, and each Tick then advances it along the path, across the link where there is
 * one. The tests cover a full trip from platform to floor, an agent with no speed of its own whose
 * position is set from outside, and stopping and resuming.
 */
using Quorlin.Engine.PhysicsCore;
using Quorlin.Engine.Pathing;

namespace Quorlin.Engine.Tests.Navigation;

public class AgentMotionTests
{
    /// <summary>
    /// The floor's top is at y = 0 and ends at z = 10; the platform's top is at y = 2 and spans z =
    /// 12 to 18. The link bridges that gap and is about 3.6 long (3 across, 2 down).
    /// </summary>
    private static NavGrid PlatformAndFloor(out NavLink drop)
    {
        var floor = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(10, 0.5f, 10));
        var platform = Shape.Box(new Vec3(0, 1.5f, 15), Quat.identity, new Vec3(3, 0.5f, 3));
        var grid = NavGrid.Build([floor, platform], null, NavBuildSettings.Default);
        drop = new NavLink { start = new Vec3(0, 2, 12.5f), end = new Vec3(0, 0, 9.5f) };
        grid.AddLink(drop);
        return grid;
    }

    [Fact]
    public void Agent_walks_to_the_link_crosses_it_at_its_speed_and_arrives()
    {
        var grid = PlatformAndFloor(out var drop);
        var agent = new AgentMotion { grid = grid, position = new Vec3(0, 2, 16), speed = 2f, stoppingDistance = 0.1f };
        Assert.True(agent.SetDestination(new Vec3(0, 0, 0)));
        Assert.Equal(NavigationPathStatus.Complete, agent.status);
        var linkFrames = 0;
        var crossedAt = new List<float>();
        // The trip is about 16.6 units, or some 415 ticks at 0.04 each, so 1000 only stops a stuck
        // agent from looping forever.
        for (var i = 0; i < 1000 && agent.RemainingDistance > 0.11f; i++)
        {
            var before = agent.position;
            agent.Tick(0.02f);
            if (agent.onLink)
            {
                linkFrames++;
                Assert.Same(drop, agent.link);
                Assert.Equal(agent.linkEnd, agent.SteeringTarget);
                // The first frame on the link is left out, since that tick can still include
                // walking up to it. Later ones must cover 0.04 per tick, measured along the slope.
                if (linkFrames > 1) crossedAt.Add(Vec3.Distance(before, agent.position) / 0.02f);
            }
        }
        Assert.True(linkFrames > 10, $"on the link for {linkFrames} frames");
        Assert.All(crossedAt, v => Assert.InRange(v, 1.99f, 2.01f));
        Assert.False(agent.onLink);
        Assert.True(Vec3.Distance(agent.position, Vec3.zero) < 0.2f, $"ended at {agent.position}");
    }

    [Fact]
    public void At_speed_zero_the_agent_plans_and_waits_on_the_link_until_given_speed()
    {
        var grid = PlatformAndFloor(out _);
        var agent = new AgentMotion { grid = grid, position = new Vec3(0, 2, 16), speed = 0f };
        agent.SetDestination(new Vec3(0, 0, 0));
        var start = agent.position;
        agent.Tick(0.02f);
        Assert.Equal(start, agent.position);
        // The agent hasn't moved, but its target already lies towards the link, so whatever moves
        // the body can read where to go.
        Assert.True(agent.SteeringTarget.z < 16f);
        // the body is carried by something else to the link's start; the agent follows it
        agent.position = new Vec3(0, 2, 12.6f);
        agent.Tick(0.02f);
        Assert.True(agent.onLink);
        agent.Tick(0.02f);
        // At z = 12.6 the agent is 0.1 short of the link's start, near enough to enter it; with
        // zero speed it neither snaps to the start nor slides across.
        Assert.Equal(new Vec3(0, 2, 12.6f), agent.position);
        agent.speed = 2.1f;
        // 200 ticks at 2.1 allow 8.4 units, more than twice the link's length.
        for (var i = 0; i < 200 && agent.onLink; i++) agent.Tick(0.02f);
        Assert.False(agent.onLink);
        Assert.Equal(0f, agent.position.y, 2);
    }

    [Fact]
    public void Stopped_agent_keeps_its_path_and_resumes()
    {
        var grid = PlatformAndFloor(out _);
        var agent = new AgentMotion { grid = grid, position = new Vec3(-5, 0, -5), speed = 3f };
        agent.SetDestination(new Vec3(5, 0, 5));
        agent.isStopped = true;
        agent.Tick(0.1f);
        Assert.Equal(new Vec3(-5, 0, -5), agent.position);
        // Read while stopped, which shows the path is still there. The ten ticks after resuming
        // allow 3 units, of which more than 1 has to come off this distance.
        var left = agent.RemainingDistance;
        agent.isStopped = false;
        for (var i = 0; i < 10; i++) agent.Tick(0.1f);
        Assert.True(agent.RemainingDistance < left - 1f);
    }
}
