/*
 * Runs ZombieBrain in a simulated world and checks what it decides, where it sends its navigation
 * agent and how the zombie's body gets there. All but the platform test build a ZombieYard, add a
 * zombie and a player, let time pass and read the brain, its agent and its animator. Shots and
 * fear reach the brain through static fields, so when a test writes them matters: a shot draws a
 * zombie only while it is later than that zombie's bornTime. Runs are timed around the first
 * target search at 3 s and the first decision at 3.5 s.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.enemies;

public class ZombieBrainTests
{
    /// <summary>
    /// Wall and OtherPlayerBody both put a wall at z 25, and the latter adds a trigger before it;
    /// EnemyHitBox and IgnoreRaycast put only a trigger at z 15.
    /// </summary>
    public enum Blocker { None, Wall, EnemyHitBox, IgnoreRaycast, OtherPlayerBody }

    /// <summary>
    /// The zombie stands at the origin with +z ahead. A target at 49 is chased, one at 50 behind is
    /// not, so from there on sight decides. Sight reaches a little behind the shoulder: (60, 0, -5)
    /// is about 95 degrees off forward and is chased, (60, 0, -25) is about 113 degrees off and is
    /// not. At distance 30 a wall changes nothing, while at 80 it stops the chase.
    /// </summary>
    public static TheoryData<string, Vec3, Blocker, bool, int, string> Decisions() => new()
    {
        // case, target, what stands between, fear, shot (-1 before the zombie's birth, 0 none, 1 after), decision
        { "near", new(0, 0, 49), Blocker.None, false, 0, "chase" },
        { "50 behind", new(0, 0, -50), Blocker.None, false, 0, "stop" },
        { "50 ahead in sight", new(0, 0, 50), Blocker.None, false, 0, "chase" },
        { "99 behind", new(0, 0, -99), Blocker.None, false, 0, "stop" },
        { "beside and a little ahead", new(30, 0, -2), Blocker.Wall, false, 0, "chase" },
        { "80 ahead behind a wall", new(0, 0, 30), Blocker.Wall, false, 0, "chase" },
        { "far, walled", new(0, 0, 80), Blocker.Wall, false, 0, "stop" },
        { "far, an enemy hit box between", new(0, 0, 80), Blocker.EnemyHitBox, false, 0, "chase" },
        { "far, a trigger zone between", new(0, 0, 80), Blocker.IgnoreRaycast, false, 0, "chase" },
        { "far, walled, another player's body before the wall", new(0, 0, 80), Blocker.OtherPlayerBody, false, 0, "chase" },
        { "far aside, just in front", new(60, 0, -5), Blocker.None, false, 0, "chase" },
        { "far aside, behind", new(60, 0, -25), Blocker.None, false, 0, "stop" },
        { "out of reach, a new shot", new(0, 0, -99), Blocker.None, false, 1, "hear" },
        { "out of reach, an old shot", new(0, 0, -99), Blocker.None, false, -1, "stop" },
        { "fear at melee range", new(0, 0, 1), Blocker.None, true, 0, "flee" },
    };

    private static readonly Vec3 Shot = new(10f, 0f, 10f);

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_first_decision_with_a_target_follows_distance_sight_fear_and_unanswered_shots(string name, Vec3 target, Blocker between, bool fear, int shot, string decision)
    {
        if (shot < 0)
        {
            // a shot heard before the zombie was made
            ZombieBrain.lastShootPlace = Shot;
        }
        var y = new ZombieYard(() =>
        {
            // something at z 15 on the line, a wall at 25 for the cases that name one
            switch (between)
            {
                // With the wall shared, OtherPlayerBody differs from Wall only by the trigger at
                // 15, so a chase there shows that meeting the body first counts as sight.
                case Blocker.Wall:
                case Blocker.OtherPlayerBody:
                    ZombieYard.Box(null, "wall", new Vec3(0, 1.5f, 25), new Vec3(8, 3, 1), LayerNames.DefaultIndex);
                    break;
            }
            switch (between)
            {
                case Blocker.EnemyHitBox: ZombieYard.Box(null, "hitbox", new Vec3(0, 1.5f, 15), new Vec3(2, 3, 0.5f), LayerNames.WaterIndex, trigger: true); break;
                case Blocker.IgnoreRaycast: ZombieYard.Box(null, "zone", new Vec3(0, 1.5f, 15), new Vec3(2, 3, 0.5f), LayerNames.IgnoreRaycastIndex, trigger: true); break;
                case Blocker.OtherPlayerBody: ZombieYard.Box(null, "body", new Vec3(0, 1.5f, 15), new Vec3(1, 3, 0.5f), LayerNames.PlayerIndex, trigger: true); break;
            }
        });
        ZombieBrain.isFear = fear;
        // One second ago is before the zombie made on the next line, so its bornTime is later than
        // this shot and the shot must not draw it.
        if (shot < 0) ZombieBrain.lastShootTime = GameTime.realtimeSinceStartup - 1f;
        var zm = ZombieYard.Zombie(Vec3.zero);
        var brain = zm.GetComponent<ZombieBrain>()!;
        var player = ZombieYard.Player(target);
        y.Run(0.5f);
        // Half a second after birth is later than bornTime and still before the first decision, so
        // that decision has to weigh the shot.
        if (shot > 0)
        {
            ZombieBrain.lastShootPlace = Shot;
            ZombieBrain.lastShootTime = GameTime.realtimeSinceStartup;
        }
        // the first search is at 3 s, the first decision that has its target at 3.5 s
        y.Run(2.4f);
        // 0.5 + 2.4 = 2.9 s, just short of the first search. The next 0.65 s lead to 3.55 s, just
        // past the first decision, so the state read below is the outcome of that one.
        Assert.Null(brain.player);
        y.Run(0.65f);
        Assert.Same(player.transform, brain.player);

        var anim = zm.animator!;
        var speed = anim.GetFloat(ZombieAnim.Speed);
        // The decision is read from its traces. A chase leaves the target's position in
        // lastShootPlace, and a stop sets bornTime to the last shot's time, which marks that shot
        // as answered. Flee and chase leave the same traces here, so the fear input picks the word
        // and the destination check below tells them apart. No row expects "unclear", so a mixed
        // state fails.
        var seen = brain.pathToShootTriggered ? "hear"
            : speed == 1f && ZombieBrain.lastShootPlace == target ? (fear ? "flee" : "chase")
            : speed == 0f && brain.bornTime == ZombieBrain.lastShootTime ? "stop" : "unclear";
        Assert.True(decision == seen, $"{name}: {seen}, distance {brain.distanceToPlayer}, vision {brain.visionAngle}, path {brain.navAgent!.hasPath} {brain.navAgent.pathStatus} to {brain.navAgent.destination}, born {brain.bornTime} shot {ZombieBrain.lastShootTime}");
        var agent = brain.navAgent!;
        if (decision == "flee")
        {
            // Fleeing aims at a point 5 back from the forward source, opposite to the player;
            // heights are left out of the comparison.
            var away = brain.forwardSource!.position - 5f * brain.dirToPlayer;
            Assert.True((agent.destination - away).Flat.magnitude < 0.1f, $"flees to {agent.destination}, not {away}");
        }
        if (decision == "hear") Assert.True((agent.destination - Shot).Flat.magnitude < 0.01f);
        if (decision == "stop") Assert.False(anim.GetBool(ZombieAnim.IsAware));
    }

    /// <summary>
    /// The player at 99 behind is out of reach, as in the table, so only the shots can move this
    /// zombie. The first comes at 3.2 s, between the first search and the first decision.
    /// </summary>
    [Fact]
    public void A_zombie_walks_to_a_shot_and_on_arriving_within_4_ignores_it_and_every_older_one()
    {
        var y = new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var brain = zm.GetComponent<ZombieBrain>()!;
        ZombieYard.Player(new Vec3(0, 0, -99));
        y.Run(3.2f);
        ZombieBrain.lastShootPlace = new Vec3(-20, 0, 20);
        ZombieBrain.lastShootTime = GameTime.realtimeSinceStartup;
        var first = ZombieBrain.lastShootTime;
        y.Run(1f);
        Assert.True(brain.pathToShootTriggered);
        // a second shot: the zombie is sent on at its next decision
        ZombieBrain.lastShootPlace = new Vec3(10, 0, 12);
        ZombieBrain.lastShootTime = GameTime.realtimeSinceStartup;
        y.Run(0.6f);
        Assert.True((brain.navAgent!.destination - ZombieBrain.lastShootPlace).Flat.magnitude < 0.01f);
        Assert.True(Runtime.Current.RunUntil(() => !brain.pathToShootTriggered, 60 * 40), $"still walking at {zm.animator!.transform.position}");
        Assert.True((zm.animator!.transform.position - ZombieBrain.lastShootPlace).Flat.magnitude < 4.5f);
        // Arriving moves bornTime up to the latest shot. The first shot is older than that, so it
        // counts as answered too, although the zombie never finished the walk to it.
        Assert.Equal(ZombieBrain.lastShootTime, brain.bornTime);
        Assert.True(brain.bornTime > first);
        // More than a second of further decisions must not wake it for either shot.
        y.Run(1.2f);
        Assert.Equal(0f, zm.animator.GetFloat(ZombieAnim.Speed));
        Assert.False(brain.pathToShootTriggered);
    }

    /// <summary>
    /// The wall spans x -4 to 4 and z 7.5 to 8.5, between the zombie and a player at z 18. That is
    /// near enough to be chased without sight, so the path has to lead round an end of the wall.
    /// </summary>
    [Fact]
    public void A_chasing_zombie_walks_by_its_walk_animation_round_a_wall_and_its_routines_end_at_death()
    {
        var y = new ZombieYard(() => ZombieYard.Box(null, "wall", new Vec3(0, 1.5f, 8), new Vec3(8, 3, 1), LayerNames.DefaultIndex));
        var zm = ZombieYard.Zombie(Vec3.zero);
        var brain = zm.GetComponent<ZombieBrain>()!;
        var target = new Vec3(0, 0, 18);
        ZombieYard.Player(target);
        y.Run(0.05f);
        var body = zm.animator!.transform;
        var agent = brain.navAgent!;
        Assert.True(Runtime.Current.RunUntil(() =>
        {
            // The agent's own speed stays 0 while the body advances: the agent supplies the path
            // and the walk animation does the moving. A speed above 0 would move the zombie a
            // second time.
            Assert.Equal(0f, agent.speed);
            // Within 0.6 of the wall's middle plane the body has to be beyond an end of the wall,
            // at x over 4 to either side.
            if (MathF.Abs(body.position.z - 8f) < 0.6f) Assert.True(MathF.Abs(body.position.x) > 4f, $"through the wall at {body.position}");
            return (body.position - target).Flat.magnitude < 2f;
        }, 60 * 60), $"stuck at {body.position}");
        Assert.Equal(ZombieAnim.Walk, zm.animator.GetCurrentAnimatorStateInfo(0).name);

        // dead: no search, no decision, no per-frame work (the body's ragdoll takes over from here)
        zm.isDead = true;
        var compass = brain.navCompass!.position;
        var decided = brain.distanceToPlayer;
        // A new player one unit away and 4 s of running give a live brain time to search and
        // decide again. The unchanged distance, target and compass show that its routines and its
        // frame update have ended.
        var nearer = ZombieYard.Player(body.position + new Vec3(0, 0, -1));
        y.Run(4f);
        Assert.Equal(decided, brain.distanceToPlayer);
        Assert.NotSame(nearer.transform, brain.player);
        Assert.Equal(compass, brain.navCompass.position);
    }

    [Fact]
    public void A_zombie_drops_from_the_platform_over_a_link_carried_by_its_agent_with_one_front_trigger()
    {
        var rt = ContentWorld.Level("subway3");
        NetworkService.offlineMode = true;
        NetworkService.CreateRoom("localRoom", new RoomOptions());
        rt.RunFrames(2);
        const float x = LevelBuilder.PlatformStart + 26f;
        var platform = LevelBuilder.LanePoint(LevelShape.Station, Lane.Platform, x);
        var track = LevelBuilder.LanePoint(LevelShape.Station, Lane.Track, x + 1f);
        // The zombie starts at the platform point, turned toward a track point one unit further
        // along, so the drop lies ahead of it.
        var zm = ZombieYard.Zombie(platform, "ZFat_mult_mob", Quat.LookRotation(track - platform));
        var brain = zm.GetComponent<ZombieBrain>()!;
        ZombieYard.Player(track);
        rt.RunFrames(2);
        var reactions = 0;
        var carried = false;
        var body = zm.animator!.transform;
        Assert.True(rt.RunUntil(() =>
        {
            if (brain.fallTriggered && reactions == 0) reactions = 1;
            // the brain sets the link speed in the frame after the agent stepped onto the link
            if (brain.navAgent!.isOnOffMeshLink && brain.navAgent.speed == ZombieBrain.LinkSpeed) carried = true;
            // Requiring carried keeps a body that reached the track without the link from passing;
            // being off the link again means that the crossing is over.
            return !brain.navAgent.isOnOffMeshLink && carried && (body.position - track).Flat.magnitude < 1.5f;
        }, 60 * 40), $"at {body.position}");
        Assert.True(body.position.y < platform.y - 0.5f);
        Assert.Equal(1, reactions);
        Assert.True(brain.fallTriggered);
        // The trigger still stands on landing and has to clear itself within 4.1 s.
        rt.RunFor(4.1f);
        Assert.False(brain.fallTriggered);
    }

    [Fact]
    public void A_zombie_chases_the_walking_body_of_a_real_player_not_its_spawn_point()
    {
        var y = new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var brain = zm.GetComponent<ZombieBrain>()!;
        var spawn = new Vec3(-6f, 0f, 12f);
        var human = NetworkService.Instantiate(ResourceNames.Player, spawn, Quat.identity)!;
        // The walking body is a separate transform from the player's root, which stays at the
        // spawn point, so the brain has to take this one as its target.
        var body = human.GetComponent<PlayerMovement>()!.animatorObj!;
        // offline the human's HUD would end the station at its first check: a kill goal of 0 is reached
        ZSpawner.zombiesGoal = 1000;
        y.Run(0.5f);

        // the human's stick runs it right past the zombie's front, then it stands well away from where it spawned
        Input.script.TouchDown(1, new Vec2(200f, 200f));
        y.Run(0.05f);
        Input.script.TouchMove(1, new Vec2(400f, 200f));
        y.Run(4f);
        Input.script.TouchUp(1);
        y.Run(0.5f);
        Assert.True((body.position - spawn).Flat.magnitude > 10f, $"the body only reached {body.position}");
        Assert.Equal(spawn, human.transform.position);
        Assert.Same(body, brain.player);

        var zombie = zm.animator!.transform;
        Assert.True(Runtime.Current.RunUntil(() => zm.isAttacking, 60 * 30),
            $"zombie at {zombie.position}, body at {body.position}, measured {brain.distanceToPlayer}");
        Assert.True((zombie.position - body.position).Flat.magnitude < 2f);
        // Follows from the numbers if the body is chased: it stands over 10 from the spawn and the
        // zombie is within 2 of it, which leaves more than 8. A zombie heading for the spawn would
        // fail here.
        Assert.True((zombie.position - spawn).Flat.magnitude > 8f);

        // the human walks on, slower than a zombie: it gets away from the attack and is caught again on the move
        var stood = body.position;
        Input.script.TouchDown(1, new Vec2(200f, 200f));
        y.Run(0.05f);
        // A drag of 80 instead of 200 gives the slower walk that a zombie can catch up with.
        Input.script.TouchMove(1, new Vec2(280f, 200f));
        Assert.True(Runtime.Current.RunUntil(() => !zm.isAttacking, 60 * 10), "never got away");
        Assert.True(Runtime.Current.RunUntil(() => zm.isAttacking, 60 * 20), $"zombie at {zombie.position}, body at {body.position}");
        var caught = body.position;
        // The stick stays held for half a second after the catch, so the movement measured below
        // proves that the body was caught while walking. The limit of 2.5 allows for that extra
        // way.
        y.Run(0.5f);
        Input.script.TouchUp(1);
        Assert.True((caught - stood).Flat.magnitude > 1f && (body.position - caught).Flat.magnitude > 0.1f, $"stood {stood}, caught {caught}, then {body.position}");
        Assert.True((zombie.position - body.position).Flat.magnitude < 2.5f);
    }
}
