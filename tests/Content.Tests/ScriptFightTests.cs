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

    private static void Fight(Runtime rt, string line, Action? eachFrame = null)
    {
        var runner = Runner(line);
        while (runner.status == ScriptStatus.Running)
        {
            rt.Step();
            runner.Advance();
            eachFrame?.Invoke();
        }
        Assert.Equal(ScriptStatus.Passed, runner.status);
    }

    private static ZombieYard YardWithCamera(Action? build = null) => new(() =>
    {
        new SceneObject(ObjectNames.MainCamera) { tag = Tags.MainCamera }.AddComponent<Camera>();
        build?.Invoke();
    });

    /// <summary>Empties every weapon of the player and the HUD's counters, as a fight that has shot everything leaves them.</summary>
    private static void Dry(SceneObject human)
    {
        foreach (var gun in human.GetComponentsInChildren<GunShootingBase>(includeInactive: true)) gun.currentAmmo = gun.totalAmmo = 0;
        var hud = human.GetComponentInChildren<HUDProcessing>(includeInactive: true)!;
        hud.i_currentAmmo = hud.i_totalAmmo = 0;
    }

    [Fact]
    public void Fight_with_its_weapon_run_dry_walks_to_the_nearest_ammunition_and_takes_it()
    {
        var y = YardWithCamera();
        var human = NetworkService.Instantiate(ResourceNames.Player, Vec3.zero, Quat.identity)!;
        y.Run(0.5f);
        // a zombie out of reach that stands still, and two boxes of ammunition off to the side, one nearer
        ZombieYard.Zombie(new Vec3(0f, 0f, 20f)).enabled = false;
        var near = SceneObject.Instantiate(Templates.Load(ResourceNames.LutAmmo)!, new Vec3(-4f, 0.1f, 3f), Quat.identity);
        var far = SceneObject.Instantiate(Templates.Load(ResourceNames.LutAmmo)!, new Vec3(6f, 0.1f, 6f), Quat.identity);
        y.Run(0.5f);
        Dry(human);

        // the counters show the rounds only at the next reload, so the fight goes on to the second box
        var nearTaken = -1f;
        var farTaken = -1f;
        Fight(y.rt, "fight 8", () =>
        {
            if (!near && nearTaken < 0f) nearTaken = GameTime.time;
            if (!far && farTaken < 0f) farTaken = GameTime.time;
        });
        Assert.True(nearTaken > 0f && farTaken > nearTaken, $"the near box taken at {nearTaken} s, the far one at {farTaken} s");
    }

    [Fact]
    public void Fight_stuck_against_a_wall_on_its_way_to_a_far_zombie_steps_aside_round_it()
    {
        // a wall across the way, wider than the player and square to its way, between it and a zombie that stands still beyond
        var y = YardWithCamera(() => ZombieYard.Box(null, "Wall", new Vec3(0f, 1.5f, 4f), new Vec3(8f, 3f, 0.4f), LayerNames.DefaultIndex));
        var human = NetworkService.Instantiate(ResourceNames.Player, Vec3.zero, Quat.identity)!;
        y.Run(0.5f);
        ZombieYard.Zombie(new Vec3(0f, 0f, 18f)).enabled = false;
        var body = human.GetComponent<PlayerMovement>()!.animatorObj!;

        var farthest = 0f;
        Fight(y.rt, "fight 10", () => farthest = MathF.Max(farthest, body.position.z));
        Assert.True(farthest > 5f, $"stopped at z = {farthest}, behind the wall");
    }
}
