using Quorlin.Content.Scripting;
using Quorlin.Engine;
using Quorlin.Engine.Scripting;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

public class ScriptFightTests
{
    private static ScriptRunner Runner(string text)
    {
        var verbs = GameScriptVerbs.Add(ScriptVerbs.Standard());
        Assert.True(ScriptParser.TryParse("fight.txt", text, verbs, out var lines, out var error), error);
        return new ScriptRunner(lines, verbs);
    }

    private static float AngleTo(Vec3 target)
    {
        var cam = Camera.main!.transform;
        var to = (target - cam.position).Flat;
        var fwd = cam.forward.Flat;
        return MathF.Acos(Maths.Clamp(Vec3.Dot(to.normalized, fwd.normalized), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void Fight_turns_the_local_player_by_the_look_pad_until_its_aim_rests_on_a_zombie_behind_it()
    {
        var y = new ZombieYard(() => new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera }.AddComponent<Camera>());
        var human = NetworkService.Instantiate(ResourceNames.Player, Vec3.zero, Quat.identity)!;
        y.Run(0.5f);
        var zm = ZombieYard.Zombie(new Vec3(1f, 0f, -7f));
        var zombie = zm.animator!.transform;
        Assert.True(AngleTo(zombie.position) > 150f);

        var runner = Runner("fight 6");
        while (runner.status == ScriptStatus.Running)
        {
            y.rt.Step();
            runner.Advance();
        }
        Assert.Equal(ScriptStatus.Passed, runner.status);
        Assert.True(AngleTo(zombie.position) < 5f, $"still {AngleTo(zombie.position)} degrees off");
        // the aim rests on the zombie's body, which is what the touch auto-fire looks for
        var cam = Camera.main!.transform;
        Assert.True(Physics.Raycast(cam.position + cam.forward * 0.4f, cam.forward, out var hit, 15f, human.GetComponent<PlayerMovement>()!.lm));
        Assert.Equal(Tags.Enemy, hit.collider.tag);
        // the finger is lifted when the fight ends
        Assert.Equal(0, Input.script.touchCount);
    }

    [Fact]
    public void Fight_until_a_widget_shows_fails_with_its_path_when_the_time_runs_out()
    {
        new ZombieYard();
        var runner = Runner("fight 1 Results/Save");
        while (runner.status == ScriptStatus.Running)
        {
            Runtime.Current.Step();
            runner.Advance();
        }
        Assert.Equal("fight.txt:1: fight 1 Results/Save: \"Results/Save\" not shown after 1 s of fighting", runner.failure);
    }

    [Fact]
    public void Fight_walks_up_to_a_far_zombie_but_never_into_a_dead_zone_on_the_way()
    {
        // a slab of dead zone across the yard between the player and a zombie that stands still beyond it
        var y = new ZombieYard(() =>
        {
            new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera }.AddComponent<Camera>();
            ZombieYard.Box(null, ObjectNames.Deadzone + "_N", new Vec3(0f, 1.75f, 6f), new Vec3(60f, 4.5f, 4f), LayerNames.IgnoreRaycastIndex, trigger: true)
                .tag = Tags.LimiterTrig;
        });
        var human = NetworkService.Instantiate(ResourceNames.Player, Vec3.zero, Quat.identity)!;
        y.Run(0.5f);
        var zm = ZombieYard.Zombie(new Vec3(0f, 0f, 16f));
        zm.enabled = false;
        var body = human.GetComponent<PlayerMovement>()!.animatorObj!;

        var runner = Runner("fight 8");
        var nearest = 0f;
        while (runner.status == ScriptStatus.Running)
        {
            y.rt.Step();
            runner.Advance();
            nearest = MathF.Max(nearest, body.position.z);
        }
        Assert.Equal(ScriptStatus.Passed, runner.status);
        // it walked toward the zombie, and stopped short of the zone that starts at z = 4
        Assert.InRange(nearest, 0.3f, 3.5f);
        Assert.False(human.GetComponent<AttackHandler>()!.isDead);
    }
}
