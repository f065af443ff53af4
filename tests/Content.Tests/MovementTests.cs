/*
 * Moves bodies through built levels in two ways. The first test sends a navigation agent between
 * the platform and the track and records which off-mesh links it crosses; the second lets the
 * soldier's animation push a character controller up a ramp and off the platform edge. Positions
 * come from LevelBuilder, so they follow the level's shape, and every wait has a step limit so
 * that a stuck body fails with its position.
 */
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

public class MovementTests
{
    [Theory]
    [InlineData("subway3")]
    [InlineData("subway_sp2")]
    [InlineData("map3")]
    public void An_agent_drops_from_the_platform_over_a_link_and_climbs_back_over_another(string map)
    {
        var rt = ContentWorld.Level(map);
        var level = MapCatalogue.Find(map)!;
        // far from both ramps: the links are the short way
        const float x = LevelBuilder.PlatformStart + 26f;
        var platform = LevelBuilder.LanePoint(level.shape, Lane.Platform, x);
        var track = LevelBuilder.LanePoint(level.shape, Lane.Track, x + 1f);
        var agent = new SceneObject("walker").AddComponent<NavigationAgent>();
        agent.speed = 3f;
        // Smaller than the 0.3 arrival distance used below, so the agent does not halt before it
        // counts as arrived.
        agent.stoppingDistance = 0.1f;
        agent.Warp(platform);

        // The order matters: the climb starts from where the drop ended.
        foreach (var (goal, linkName) in new[] { (track, "DropLink_1"), (platform, "ClimbLink_1") })
        {
            Assert.True(agent.SetDestination(goal));
            Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
            // A set, because a crossing lasts several steps and should count once. Comparing it
            // with a single name also rejects a route over any other link.
            var crossed = new HashSet<string>();
            var done = rt.RunUntil(() =>
            {
                if (agent.isOnOffMeshLink) crossed.Add(agent.currentOffMeshLinkData.offMeshLink!.sceneObject.name);
                // Being near the goal is not enough while the agent is still on a link, as the
                // crossing would not be finished.
                return !agent.isOnOffMeshLink && Vec3.Distance(agent.transform.position, goal) < 0.3f;
            }, 600);
            Assert.True(done, $"stopped at {agent.transform.position} on the way to {goal}");
            Assert.Equal([linkName], crossed);
        }
    }

    [Fact]
    public void Soldier_root_motion_walks_a_controller_up_a_ramp_onto_the_platform_and_off_its_edge()
    {
        var rt = ContentWorld.Level("subway2");
        var body = new SceneObject("soldier") { layer = LayerNames.PlayerIndex };
        var controller = body.AddComponent<CharacterController>();
        controller.radius = 0.35f;
        controller.height = 1.8f;
        // Half of the 1.8 height, which puts the bottom of the capsule at the body's own position;
        // the height checks below rely on that.
        controller.center = new Vec3(0f, 0.9f, 0f);
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllers.Soldier;
        var onPlatform = LevelBuilder.LanePoint(LevelShape.Station, Lane.Platform, 0f);
        // on the ground before the west ramp, facing east up it
        body.transform.SetPositionAndRotation(new Vec3(LevelBuilder.PlatformStart - 6f, 0.02f, onPlatform.z), Quat.Euler(0f, 90f, 0f));
        rt.Step();

        // Only animator parameters are set from here on; the walking itself comes from the
        // animation's root motion.
        anim.SetFloat(SoldierAnim.InputMagnitude, 1f);
        anim.SetFloat(SoldierAnim.Vertical, 1f);
        // From 6 before the platform start to 3 past it, the body has to cover 9 units within 300
        // steps.
        Assert.True(rt.RunUntil(() => body.transform.position.x > LevelBuilder.PlatformStart + 3f, 300), $"stuck at {body.transform.position}");
        Assert.InRange(body.transform.position.y, onPlatform.y - 0.05f, onPlatform.y + 0.05f);
        Assert.Equal(SoldierAnim.Locomotion, anim.GetCurrentAnimatorStateInfo(0).name);

        // turn toward the track and walk off the platform edge: the grounded pull takes the body down
        body.transform.rotation = Quat.Euler(0f, 180f, 0f);
        Assert.True(rt.RunUntil(() => body.transform.position.z < 2.2f, 300), $"stuck at {body.transform.position}");
        // Forward input stops once the body is past the edge, and half a second is left for it to
        // land before its height is read.
        anim.SetFloat(SoldierAnim.Vertical, 0f);
        rt.RunFor(0.5f);
        Assert.InRange(body.transform.position.y, -0.02f, 0.05f);
        Assert.True(controller.isGrounded);
    }
}
