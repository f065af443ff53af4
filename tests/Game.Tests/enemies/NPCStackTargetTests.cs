using Quorlin.Engine;
using static Quorlin.Game.Tests.enemies.Combatants;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Target choice of a faction-0 bot at the origin (limit 10) and of monsters (faction -1, limit 999).</summary>
public class NPCStackTargetTests
{
    public NPCStackTargetTests() => NewWorld();

    public sealed record N(int fraction, Vec3 at);

    private static readonly Vec3 Origin = Vec3.zero;

    public enum Current { None, Free, Crowded, Dead }

    /// <summary>
    /// Registry contents in registration order, the index of the bot's current target (-1 none)
    /// and its state, and the index the bot should end up with (-1 none). A crowded current target
    /// has eleven other attackers; only then does the d + 4 threshold decide, since an eligible
    /// current target is itself a candidate and the nearest one wins.
    /// </summary>
    public static TheoryData<string, N[], int, Current, int> Choices => new()
    {
        { "empty registry", [], -1, Current.None, -1 },
        { "only friends", [new(0, new(1, 0, 0)), new(0, new(0, 0, 2))], -1, Current.None, -1 },
        { "nearest enemy; a nearer friend is passed over", [new(0, new(1, 0, 0)), new(1, new(0, 0, 4)), new(1, new(3, 0, 0))], -1, Current.None, 2 },
        { "zombies are enemies", [new(1, new(0, 0, 5)), new(-1, new(0, 4, 0))], -1, Current.None, 1 },
        { "no maximum distance", [new(-1, new(500, 0, 0))], -1, Current.None, 0 },
        { "tie: the first registered stays", [new(1, new(3, 0, 0)), new(-1, new(0, 0, 3))], -1, Current.None, 0 },
        { "tie, other order", [new(-1, new(0, 0, 3)), new(1, new(3, 0, 0))], -1, Current.None, 0 },
        { "free current, a nearer enemy replaces it", [new(1, new(5, 0, 0)), new(1, new(0, 0, 4))], 0, Current.Free, 1 },
        { "free current, a farther one within d + 4 does not", [new(1, new(5, 0, 0)), new(1, new(1, 1, 5))], 0, Current.Free, 0 },
        { "free current, the nearest of several", [new(1, new(0, 0, 9)), new(1, new(0, 0, 8)), new(1, new(0, 7, 0))], 0, Current.Free, 2 },
        // Crowded current at d = 25: another replaces it only below 29, height counted.
        { "crowded current: 27 replaces 25", [new(1, new(5, 0, 0)), new(1, new(1, 1, 5))], 0, Current.Crowded, 1 },
        { "crowded current: 29 does not", [new(1, new(5, 0, 0)), new(1, new(0, 2, 5))], 0, Current.Crowded, 0 },
        { "crowded current: 30 does not", [new(1, new(5, 0, 0)), new(-1, new(1, 2, 5))], 0, Current.Crowded, 0 },
        { "crowded current and nobody else", [new(-1, new(5, 0, 0))], 0, Current.Crowded, 0 },
        { "dead current: the nearest, no hysteresis", [new(1, new(5, 0, 0)), new(1, new(0, 0, 10))], 0, Current.Dead, 1 },
        { "dead current and nobody else", [new(1, new(5, 0, 0))], 0, Current.Dead, -1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_bot_takes_the_nearest_enemy_and_a_crowded_target_yields_only_to_one_nearer_than_d_plus_4(
        string _, N[] nodes, int current, Current state, int expected)
    {
        var bot = Player(0, Origin);
        var others = nodes.Select((n, i) => Of(n.fraction, n.at, aim: new Vec3(0, i + 1, 0))).ToArray();
        // Friends of the bot, so they are no candidates themselves.
        var crowd = state == Current.Crowded ? Enumerable.Range(0, 11).Select(i => Player(0, new Vec3(-40, 0, i))).ToArray() : [];
        Start();
        var t = current >= 0 ? others[current].transform : null;
        foreach (var a in crowd) a.engageHuman(ref t!);
        if (state == Current.Dead) others[current].RemoveNode();

        var got = bot.getNearestHuman(Origin, 50, t, 0, 10, out var aim);

        Assert.Same(expected >= 0 ? others[expected].transform : null, got);
        Assert.Equal(expected >= 0 ? new Vec3(0, expected + 1, 0) : Vec3.zero, aim);
        // The bot engages exactly the target it returned.
        for (var i = 0; i < others.Length; i++)
        {
            if (NPCStack.npcs.TryGetValue(others[i].thisID, out var node)) Assert.Equal(i == expected, node.engagedBy.Contains(bot.thisID));
        }
        Assert.Equal(expected >= 0 ? [others[expected].thisID] : (int[])[], bot.engagedByMe.Where(NPCStack.npcs.ContainsKey));
    }

    /// <summary>
    /// A crowded target at 3 units and a free one at 6: who engaged the near one, how long ago, and
    /// whether the attacker (bot limit 10, monster limit 999) still takes it.
    /// </summary>
    public static TheoryData<string, int, int, bool> Crowding => new()
    {
        { "10 attackers, bot: not crowded", 10, 0, true },
        { "11 attackers, bot: skipped", 11, 0, false },
        { "11 attackers, bot, exactly 5 s later: still skipped", 11, 20, false },
        { "11 attackers, bot, past 5 s: eligible again", 11, 21, true },
    };

    [Theory]
    [MemberData(nameof(Crowding))]
    public void A_target_engaged_within_5_s_by_more_than_the_limit_is_passed_over(string _, int attackers, int framesLater, bool takesNear)
    {
        var bot = Player(1, Origin);
        var monster = Enemy(new Vec3(3, 0, -40));
        var near = Player(0, new Vec3(3, 0, 0));
        var far = Player(0, new Vec3(6, 0, 0));
        var crowd = Enumerable.Range(0, attackers).Select(i => Enemy(new Vec3(-20 - i, 0, 0))).ToArray();
        Start();
        var t = near.transform;
        foreach (var a in crowd) a.engageHuman(ref t);
        Runtime.Current.RunFrames(framesLater);

        Assert.Same(takesNear ? near.transform : far.transform, bot.getNearestHuman(Origin, 50, null, 1, 10, out var _));
        Assert.Same(near.transform, monster.getNearestHuman(monster.transform.position, 100, null, -1, 999, out var _));
    }

    [Fact]
    public void The_caller_counts_in_the_crowd_of_its_own_target_which_stays_only_without_an_eligible_enemy_within_d_plus_4()
    {
        var bot = Player(0, Origin);
        var current = Enemy(new Vec3(5, 0, 0), aim: new Vec3(0, 0.5f, 0));
        var crowd = Enumerable.Range(0, 10).Select(i => Enemy(new Vec3(-30, 0, i))).ToArray();
        var beyond = Enemy(new Vec3(0, 0, 6));
        Start();
        var t = current.transform;
        foreach (var a in crowd) a.engageHuman(ref t);
        Assert.Same(current.transform, bot.getNearestHuman(Origin, 50, null, 0, 10, out var _));
        Assert.Equal(11, Node(current).engagedBy.Count);

        // Crowded now (the bot is the eleventh), and the other enemy is beyond 25 + 4: the bot stays, aiming as before.
        Assert.Same(current.transform, bot.getNearestHuman(Origin, 50, current.transform, 0, 10, out var aim));
        Assert.Equal(new Vec3(0, 0.5f, 0), aim);

        // An enemy within the threshold takes over, and the bot leaves the crowd.
        beyond.transform.position = new Vec3(0, 0, 5.2f);
        Assert.Same(beyond.transform, bot.getNearestHuman(Origin, 50, current.transform, 0, 10, out var _));
        Assert.DoesNotContain(bot.thisID, Node(current).engagedBy);
        Assert.Equal([bot.thisID], Node(beyond).engagedBy);
        Assert.Equal([beyond.thisID], bot.engagedByMe);
    }

    [Fact]
    public void A_current_target_that_turns_out_to_be_a_friend_is_let_go()
    {
        var bot = Player(0, Origin);
        var copy = Enemy(new Vec3(2, 0, 0));
        var zombie = Enemy(new Vec3(0, 0, 9));
        Start();
        Assert.Same(copy.transform, bot.getNearestHuman(Origin, 50, null, 0, 10, out var _));

        copy.UpdateFraction(0);

        Assert.Same(zombie.transform, bot.getNearestHuman(Origin, 50, copy.transform, 0, 10, out var _));
        Assert.Empty(Node(copy).engagedBy);
        Assert.Equal([zombie.thisID], bot.engagedByMe);
    }

    [Fact]
    public void The_spawner_query_finds_the_nearest_player_or_bot_and_never_an_enemy()
    {
        Assert.Null(NPCStack.getNearestHumanForZSpawner(Origin));
        Enemy(new Vec3(1, 0, 0));
        var bot = Player(1, new Vec3(0, 0, 7));
        var human = Player(0, new Vec3(0, 6, 0));
        Start();
        Assert.Same(human.transform, NPCStack.getNearestHumanForZSpawner(Origin));
        human.RemoveNode();
        Assert.Same(bot.transform, NPCStack.getNearestHumanForZSpawner(Origin));
    }
}
