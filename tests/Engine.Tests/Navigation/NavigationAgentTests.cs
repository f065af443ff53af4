/*
 * Walks navigation agents over small floors in a runtime stepped by hand, 0.02 s a frame, and
 * checks the way they take, where they end and what they report. The first class builds its level
 * in the constructor, which the test framework runs anew for each test, so no test meets another's
 * agents. An agent there moves under its own speed or, at speed zero, is carried by positions the
 * test writes as animation would. The second class lays out a thicker wall itself and walks a body
 * of limited turn rate by nothing but the agent's steering target.
 */
using Quorlin.Engine.Tests.Simulation;

namespace Quorlin.Engine.Tests.Navigation;

/// <summary>
/// A walkable floor with a wall across it (a gap at the +x end) and a walkable platform, 2 high,
/// joined to the floor by a one-way drop.
/// </summary>
public class NavigationAgentTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);

    public NavigationAgentTests()
    {
        // Only the floor and the platform hang under the walkable object; the wall stands apart
        // and has to be walked round. Sizes are full extents: the floor runs from −10 to 10 in x
        // and z with its top at y = 0, and the wall from x = −10 to 6, which leaves 4 open.
        var level = new SceneObject("level");
        level.AddComponent<NavigationWalkable>();
        Fixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20), parent: level.transform);
        Fixture.Box("platform", new Vec3(0, 1.5f, 14), new Vec3(6, 1, 6), parent: level.transform);
        Fixture.Box("wall", new Vec3(-2, 1, 0), new Vec3(16, 2, 0.5f));
        var linkObj = new SceneObject("drop");
        // The platform's near edge is at z = 11 and the floor ends at z = 10, so each end of the
        // link lies half a unit inside its own surface.
        var start = new SceneObject("start"); start.transform.position = new Vec3(0, 2, 11.5f);
        var end = new SceneObject("end"); end.transform.position = new Vec3(0, 0, 9.5f);
        var link = linkObj.AddComponent<OffMeshLink>();
        link.startTransform = start.transform;
        link.endTransform = end.transform;
        link.biDirectional = false;
    }

    private static NavigationAgent Agent(Vec3 at)
    {
        var o = new SceneObject("zombie");
        o.transform.position = at;
        return o.AddComponent<NavigationAgent>();
    }

    [Fact]
    public void Agent_drops_off_the_platform_by_the_link_and_goes_round_the_wall()
    {
        var agent = Agent(new Vec3(0, 2, 15));
        agent.speed = 3f;
        agent.stoppingDistance = 0.3f;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vec3(-5, 0, -5)));
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        var linkFrames = 0;
        OffMeshLink? crossed = null;
        // Being close enough does not end the walk while the agent is still on the link. The way
        // is roughly 30 long, some 500 frames at speed 3, so the cap of 1500 only catches an agent
        // that never arrives.
        for (var i = 0; i < 1500 && !(agent.remainingDistance <= agent.stoppingDistance && !agent.isOnOffMeshLink); i++)
        {
            _rt.Step();
            var p = agent.transform.position;
            // Half the wall's thickness is 0.25 and 0.1 is margin; the test on y leaves out an
            // agent still at platform height.
            Assert.False(p.x < 6f && MathF.Abs(p.z) < 0.25f + 0.1f && p.y < 2f, $"walked through the wall at {p}");
            if (agent.isOnOffMeshLink)
            {
                linkFrames++;
                crossed = agent.currentOffMeshLinkData.offMeshLink;
            }
        }
        Assert.True(linkFrames > 0);
        Assert.Equal("drop", crossed!.name);
        Assert.True(Vec3.Distance(agent.transform.position, new Vec3(-5, 0, -5)) < 0.5f, $"ended at {agent.transform.position}");
    }

    [Fact]
    public void At_speed_zero_the_agent_follows_a_body_moved_by_animation_and_carries_it_across_links()
    {
        var agent = Agent(new Vec3(0, 2, 15));
        agent.speed = 0f;
        agent.SetDestination(new Vec3(0, 0, 5));
        _rt.Step();
        // A destination alone must not move the body while speed is 0, even though a steering
        // target is already there to read.
        Assert.Equal(new Vec3(0, 2, 15), agent.transform.position);
        var target = agent.steeringTarget;
        // root motion walks the body toward the steering target
        for (var i = 0; i < 200 && !agent.isOnOffMeshLink; i++)
        {
            var p = agent.transform.position;
            // Heights are flattened for the step and the body's own y is put back after it, so the
            // walk stays level. The link's start is 3.5 away, about 70 steps of 0.05, well inside
            // the 200 allowed.
            var step = Vec3.MoveTowards(new Vec3(p.x, 0, p.z), new Vec3(agent.steeringTarget.x, 0, agent.steeringTarget.z), 0.05f);
            agent.transform.position = new Vec3(step.x, p.y, step.z);
            _rt.Step();
            // The agent has to take over the position written from outside; if it kept one of its
            // own, the two would part here.
            Assert.Equal(agent.transform.position, agent.nextPosition);
        }
        Assert.True(agent.isOnOffMeshLink);
        Assert.NotEqual(target, Vec3.zero);
        var held = agent.transform.position;
        _rt.RunFrames(5);
        Assert.Equal(held, agent.transform.position);   // nothing moves it while speed is 0
        // The link falls 2 over 2 of floor, a length of 2.83, or about 68 frames at this speed,
        // against the 200 allowed.
        agent.speed = 2.1f;
        _rt.RunUntil(() => !agent.isOnOffMeshLink, 200);
        Assert.Equal(0f, agent.transform.position.y, 2);
        Assert.Equal(9.5f, agent.transform.position.z, 3);   // at the end placed in content
    }

    /// <summary>
    /// A crowd's agents are switched off as their objects start and come on again a while later (a zombie's a second
    /// after it starts), often in a frame that makes nothing: more agents on together than ever before grow nothing,
    /// neither as they come on nor in the pass that moves them.
    /// </summary>
    [Fact]
    public void More_agents_on_together_than_ever_before_grow_nothing()
    {
        var crowd = new NavigationAgent[200];
        for (var i = 0; i < crowd.Length; i++)
        {
            // Sixteen to a row, rows half a unit apart: i = 17 stands at (−7, 0, −7.5). The last
            // row is at z = −2, short of the wall.
            crowd[i] = Agent(new Vec3(-8f + i % 16, 0, -8f + i / 16 * 0.5f));
            _rt.Step();
            // Switched off before the next is made, so no two agents are on together until the
            // measured part, where all 200 come on at once.
            crowd[i].enabled = false;
        }
        _rt.Step();
        var before = ThreadAllocations.Start();
        foreach (var a in crowd) a.enabled = true;
        _rt.RunFrames(2);
        // The bytes are read before the surface check below, whose own allocations would otherwise
        // count.
        Assert.Equal(0, before.Bytes);
        Assert.All(crowd, a => Assert.True(a.isOnNavMesh));
    }

    [Fact]
    public void Stop_resume_warp_and_an_agent_off_the_surface()
    {
        var agent = Agent(new Vec3(5, 0, -5));
        agent.speed = 3f;
        agent.SetDestination(new Vec3(-5, 0, -5));
        agent.Stop();
        _rt.RunFrames(10);
        Assert.Equal(new Vec3(5, 0, -5), agent.transform.position);
        agent.Resume();
        _rt.RunFrames(30);
        // 30 frames are 0.6 s, at most 1.8 of travel at speed 3, so passing 4.5 shows movement
        // without asking for full speed at once.
        Assert.True(agent.transform.position.x < 4.5f);
        // The warp lands beyond the wall, where the old path would be wrong, so the path must be
        // gone afterwards.
        Assert.True(agent.Warp(new Vec3(5, 0, 5)));
        Assert.Equal(new Vec3(5, 0, 5), agent.transform.position);
        Assert.False(agent.hasPath);

        // Capturing starts before the agent is made, so the message is caught whether making it or
        // giving it a destination writes it. The floor ends at 10, far short of 50.
        using var log = Log.Capture();
        var lost = Agent(new Vec3(50, 0, 50));
        Assert.False(lost.isOnNavMesh);
        Assert.False(lost.SetDestination(Vec3.zero));
        Assert.True(log.ContainsStart("Navigation: agent 'zombie' is not on the walkable surface"));
    }

    [Fact]
    public void A_copied_agent_plans_on_its_own()
    {
        var first = Agent(new Vec3(5, 0, -5));
        first.speed = 3f;
        first.SetDestination(new Vec3(-5, 0, -5));
        // The copy is taken while the first agent has a destination: the speed setting must come
        // across, the path must not.
        var second = SceneObject.Instantiate(first.sceneObject, new Vec3(5, 0, 5), Quat.identity).GetComponent<NavigationAgent>()!;
        Assert.Equal(3f, second.speed);
        Assert.False(second.hasPath);
        second.SetDestination(new Vec3(5, 0, 8));
        _rt.RunFrames(20);
        // The goals lie in different directions, −x for the first and +z for the second, so a path
        // shared between them would show in one of these two checks.
        Assert.True(first.transform.position.z < -4f && first.transform.position.x < 5f);
        Assert.True(second.transform.position.z > 5f && MathF.Abs(second.transform.position.x - 5f) < 0.1f);
    }

    [Fact]
    public void Agents_walking_under_their_own_speed_keep_out_of_an_obstacle()
    {
        var player = new SceneObject("player");
        player.transform.position = new Vec3(0, 0, -5);
        player.AddComponent<NavigationObstacle>().radius = 0.4f;
        var agent = Agent(new Vec3(-5, 0, -5));
        agent.radius = 0.3f;
        agent.speed = 2f;
        agent.SetDestination(new Vec3(5, 0, -5));
        var closest = float.MaxValue;
        for (var i = 0; i < 400 && agent.remainingDistance > 0.05f; i++)
        {
            _rt.Step();
            var p = agent.transform.position;
            // Adding 5 to z measures from the obstacle at (0, 0, −5), which stands midway on the
            // straight line to the goal.
            closest = MathF.Min(closest, new Vec3(p.x, 0, p.z + 5).magnitude);
        }
        // The radii add up to 0.4 + 0.3 = 0.7, with 0.01 allowed. The check on x after it rules
        // out an agent that keeps clear by stopping short.
        Assert.True(closest >= 0.69f, $"came within {closest} of the obstacle");
        Assert.True(agent.transform.position.x > 4f);
    }
}

public class NavigationAgentSteeringTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);

    [Theory]
    [InlineData(1.4f, 60f)]
    [InlineData(1.4f, 120f)]
    [InlineData(3f, 90f)]
    [InlineData(1f, 30f)]
    public void A_body_walked_by_animation_toward_the_steering_target_comes_round_the_wall_to_its_goal(float walkSpeed, float turnRate)
    {
        var level = new SceneObject("level");
        level.AddComponent<NavigationWalkable>();
        Fixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20), parent: level.transform);
        Fixture.Box("wall", new Vec3(-2, 1, 0), new Vec3(16, 2, 1));   // 1 thick, open at the +x end
        var body = new SceneObject("zombie");
        body.transform.position = new Vec3(0, 0, -3);
        var agent = body.AddComponent<NavigationAgent>();
        agent.speed = 0f;
        Assert.True(agent.SetDestination(new Vec3(0, 0, 3)));
        // Taken before the first step, so it is the length of the whole planned way, against which
        // the time is judged at the end.
        var length = agent.remainingDistance;
        var heading = Vec3.right;
        var frames = 0;
        var targets = new HashSet<Vec3>();
        for (; frames < 3000 && agent.remainingDistance > 0.3f; frames++)
        {
            // root motion: forward at a walking pace, turning toward the steering target no faster than the clip can
            var to = (agent.steeringTarget - body.transform.position).Flat;
            // On top of the target there is no direction to turn to, so the heading is kept.
            if (to.sqrMagnitude > 1e-6f)
            {
                // The rate is per second and the clamp per frame: 60 degrees a second allows 1.2
                // degrees either way.
                var turn = Maths.Clamp(Vec3.SignedAngle(heading, to, Vec3.up), -turnRate * 0.02f, turnRate * 0.02f);
                heading = Quat.Euler(0, turn, 0) * heading;
            }
            body.transform.position += heading * (walkSpeed * 0.02f);
            _rt.Step();
            targets.Add(agent.steeringTarget);
            var p = body.transform.position;
            Assert.False(p.x < 6f && MathF.Abs(p.z) < 0.5f, $"walked through the wall at {p}");
        }
        Assert.True(agent.remainingDistance <= 0.3f, $"after {frames} frames at {body.transform.position}, steering for {agent.steeringTarget}, remaining {agent.remainingDistance}");
        // Two corners at the wall's end and the goal make three; more would mean the target shifts
        // as the body strays from the line.
        Assert.True(targets.Count <= 3, $"steered for {string.Join(" ", targets)}");
        // no circling round a corner it cannot turn tightly enough to touch
        Assert.True(frames * 0.02f < 1.3f * length / walkSpeed, $"took {frames * 0.02f} s for {length} m");
    }
}
