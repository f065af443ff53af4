using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.enemies;

/// <summary>
/// A bot made from the player template in an open yard: a wall between it and an enemy stand-in,
/// the level centre behind the enemy. The bot is driven only by its virtual input.
/// </summary>
public sealed class BotYard
{
    public const string Scene = "test.bots.yard";
    public static readonly Vec3 BotStart = new(0f, 0f, -30f);
    public static readonly Vec3 EnemyAt = new(0f, 0f, 10f);
    public static readonly Vec3 Center = new(0f, 0f, 20f);
    public const float WallZ = -10f, WallHalfWidth = 6f;

    public readonly Runtime rt;
    public readonly SceneObject bot;
    public readonly AIProcessor ai;
    public readonly ZPlayerInput input;
    public readonly PlayerMovement pm;
    public SceneObject? enemy;
    public readonly List<(float down, float up)> presses = [];
    private float _down = -1f;

    public BotYard(bool withCenter = true, bool withEnemy = true, bool withWall = true)
    {
        rt = ContentWorld.New();
        Scenes.Register(Scene, 950, _ => Build(withCenter, withWall));
        Assert.True(Scenes.LoadNow(Scene));
        NavigationSurface.Build();
        NetworkService.offlineMode = true;
        NetworkService.CreateRoom("localRoom", new RoomOptions());
        rt.RunFrames(2);
        if (withEnemy) enemy = Enemy(EnemyAt);
        bot = NetworkService.Instantiate(ResourceNames.Player, BotStart, Quat.identity)!;
        input = bot.GetComponent<ZPlayerInput>()!;
        input.isAI = true;
        bot.GetComponent<PlayerConfigStorage>()!.Reinit(0);
        ai = bot.GetComponent<AIProcessor>()!;
        pm = bot.GetComponent<PlayerMovement>()!;
        // a weapon reads the button, which registers it
        input.GetButton("Fire1");
    }

    private static void Build(bool withCenter, bool withWall)
    {
        var floor = new SceneObject("floor");
        floor.transform.position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vec3(80f, 1f, 80f);
        floor.AddComponent<NavigationWalkable>();
        if (withWall)
        {
            var wall = new SceneObject("wall");
            wall.transform.position = new Vec3(0f, 1.5f, WallZ);
            wall.AddComponent<BoxCollider>().size = new Vec3(2f * WallHalfWidth, 3f, 1f);
        }
        if (withCenter) new SceneObject(ObjectNames.LocationCenter) { tag = Tags.LocationCenter }.transform.position = Center;
    }

    /// <summary>A zombie stand-in: a registry node of faction -1 and a hit box on "Water".</summary>
    public static SceneObject Enemy(Vec3 at)
    {
        var o = new SceneObject("enemy");
        o.transform.position = at;
        o.AddComponent<NPCStack>();
        var box = new SceneObject("head") { tag = Tags.Enemy, layer = LayerNames.WaterIndex };
        box.transform.SetParent(o.transform, false);
        box.transform.localPosition = new Vec3(0f, 1.2f, 0f);
        var c = box.AddComponent<BoxCollider>();
        c.size = new Vec3(0.6f, 1.8f, 0.6f);
        c.isTrigger = true;
        return o;
    }

    public Vec3 Body => ai.animatorObj!.position;

    public float Axis(string name) => input.axes.GetValueOrDefault(name);

    /// <summary>Steps frames, recording each press of the fire button; stops early when the condition holds.</summary>
    public bool Run(float seconds, Func<bool>? until = null, Action? each = null)
    {
        var frames = (int)MathF.Ceiling(seconds / (1f / 60f));
        for (var i = 0; i < frames; i++)
        {
            rt.Step();
            var held = input.buttonsState["Fire1"];
            var now = GameTime.time;
            if (held && _down < 0f) _down = now;
            if (!held && _down >= 0f)
            {
                presses.Add((_down, now));
                _down = -1f;
            }
            each?.Invoke();
            if (until != null && until()) return true;
        }
        return until == null;
    }
}

/// <summary>Samples a value every frame just before animation, as the animator will read it.</summary>
public sealed class Probe : Component
{
    public static System.Collections.IEnumerator Sample(Action sample)
    {
        while (true)
        {
            yield return null;
            sample();
        }
    }
}

public class BotDriverTests
{
    /// <summary>Real-time stamps are taken in physics steps, which fall on frames: a step and a frame late at most.</summary>
    private const float Step = 0.02f + 1f / 60f;

    [Fact]
    public void A_bot_walks_round_a_wall_to_an_unseen_enemy_then_fights_it_from_about_five_units_with_a_strafe_every_two_seconds()
    {
        var y = new BotYard();
        Assert.Equal(AIProcessor.NotStarted, y.ai.fraction);
        y.Run(0.1f);
        Assert.Equal(0, y.ai.fraction);
        var body = y.ai.animatorObj!.sceneObject;
        Assert.Null(body.GetComponent<NavigationObstacle>());
        Assert.False(body.GetComponent<CharacterController>()!.enabled);
        var agent = body.GetComponent<NavigationAgent>()!;
        Assert.Equal((0f, 0.1f, 760f), (agent.speed, agent.stoppingDistance, agent.angularSpeed));

        // out of sight: the path, not the straight line; no fire, aim on the way
        var crossedWall = false;
        Assert.True(y.Run(60f, () => y.ai.targetOnDirectView, () =>
        {
            Assert.False(y.ai.shootTrigger && !y.ai.targetOnDirectView);
            var p = y.Body;
            if (MathF.Abs(p.z - BotYard.WallZ) < 0.6f)
            {
                crossedWall = true;
                Assert.True(MathF.Abs(p.x) > BotYard.WallHalfWidth, $"through the wall at {p}");
            }
        }), $"never saw the enemy; at {y.Body}");
        Assert.Same(y.enemy!.transform, y.ai.targetObj);
        Assert.Empty(y.presses);
        Assert.True(crossedWall || y.Body.z > BotYard.WallZ);

        // in sight: it fires, keeps its side about 5 from the enemy, and redraws the strafe every 2 s
        var changes = new List<float>();
        var last = y.ai.lastPosChangeTime;
        y.Run(30f, each: () =>
        {
            if (y.ai.lastPosChangeTime != last) changes.Add(last = y.ai.lastPosChangeTime);
        });
        Assert.True(y.ai.targetOnDirectView);
        Assert.NotEmpty(y.presses);
        var distance = (y.Body - BotYard.EnemyAt).Flat.magnitude;
        Assert.InRange(distance, 3f, 7.5f);
        Assert.True(changes.Count >= 12, $"strafe changed {changes.Count} times");
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.InRange(p.Second - p.First, 2.0f, 2.0f + Step));
        Assert.Equal(2f, y.ai.strafeVect.magnitude, 3);
    }

    [Theory]
    [InlineData(GunShootingBase.WeaponTypeEnum.auto)]
    [InlineData(GunShootingBase.WeaponTypeEnum.semi)]
    public void The_fire_routine_holds_each_press_half_a_second_in_the_weapons_rhythm_and_pauses_after_three_to_five(GunShootingBase.WeaponTypeEnum type)
    {
        var y = new BotYard();
        // in sight from the start: the enemy straight ahead of the bot, no wall between
        y.enemy!.transform.position = BotYard.BotStart + new Vec3(-10f, 0f, 5f);
        y.pm.weaponType = type;
        y.Run(40f);
        Assert.True(y.presses.Count > 10);
        Assert.All(y.presses, p => Assert.InRange(p.up - p.down, 0.49f, 0.52f));
        var gaps = y.presses.Zip(y.presses.Skip(1), (a, b) => b.down - a.up).ToArray();
        var (shortGap, longGap) = type == GunShootingBase.WeaponTypeEnum.auto ? ((1f, 1.52f), (2.5f, 4.52f)) : ((0.03f, 0.07f), (1.5f, 3.07f));
        var pauses = 0;
        var run = 1;
        foreach (var g in gaps)
        {
            if (g >= shortGap.Item1 && g <= shortGap.Item2) { run++; continue; }
            Assert.InRange(g, longGap.Item1, longGap.Item2);
            // a pause follows more than a draw of 3 to 5 presses
            Assert.InRange(run, 2, 6);
            pauses++;
            run = 1;
        }
        Assert.True(pauses > 0);
    }

    [Fact]
    public void Without_an_enemy_a_bot_walks_to_the_centre_then_stands_and_looks_round_every_five_seconds_and_the_round_end_stops_everyone()
    {
        var y = new BotYard(withEnemy: false, withWall: false);
        // a human of the bot's own faction: never a target
        var human = NetworkService.Instantiate(ResourceNames.Player, new Vec3(5f, 0f, 0f), Quat.identity)!;
        human.GetComponent<PlayerConfigStorage>()!.setFraction = 0;
        // offline the human's HUD would end the station at its first check: a kill goal of 0 is reached
        ZSpawner.zombiesGoal = 1000;
        y.Run(0.5f);
        Assert.Equal(1f, y.Axis("Vertical"));
        Assert.Equal(0f, y.Axis("Horizontal"));
        Assert.True(y.Run(40f, () => (y.Body - BotYard.Center).sqrMagnitude < 10f), $"stuck at {y.Body}");
        y.Run(0.1f);
        Assert.Equal(0f, y.Axis("Vertical"));
        var looks = new List<float>();
        var last = y.ai.lastPosChangeTime;
        y.Run(21f, each: () =>
        {
            if (y.ai.lastPosChangeTime != last) looks.Add(last = y.ai.lastPosChangeTime);
        });
        Assert.InRange(looks.Count, 3, 5);
        Assert.All(looks.Zip(looks.Skip(1)), p => Assert.InRange(p.Second - p.First, 5.0f, 5.0f + Step));
        Assert.Empty(y.presses);

        // the round ends: nobody's input moves them, and a bot in sight of an enemy never fires
        y.enemy = BotYard.Enemy(y.Body + new Vec3(0f, 0f, 6f));
        y.Run(0.5f);
        PlayerSpawn.mpRoundFinished = true;
        y.presses.Clear();
        var seen = new List<float>();
        foreach (var o in new[] { y.bot, human })
        {
            var anim = o.GetComponentInChildren<Animator>()!;
            o.AddComponent<Probe>().StartRoutine(Probe.Sample(() => seen.Add(anim.GetFloat(SoldierAnim.InputMagnitude))));
        }
        y.Run(5f);
        Assert.True(seen.Count > 500);
        Assert.All(seen, v => Assert.Equal(0f, v));
        Assert.True(y.presses.Count <= 1);
    }

    [Fact]
    public void Without_a_level_centre_a_bot_with_no_enemy_stands_and_says_so_once()
    {
        using var log = Log.Capture();
        var y = new BotYard(withCenter: false, withEnemy: false);
        y.Run(0.05f);
        var start = y.Body;
        y.Run(3f);
        Assert.Equal(0f, y.Axis("Vertical"));
        Assert.True((y.Body - start).Flat.magnitude < 0.2f);
        Assert.Single(log.Lines, l => l.Contains("no LocationCenter", StringComparison.Ordinal));
    }
}
