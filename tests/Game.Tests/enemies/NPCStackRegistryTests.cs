/*
 * Checks what the static registry `NPCStack.npcs` holds as combatants enter, engage one another
 * and leave, and what the radar query reads back from it. Tests build combatants with the shared
 * helpers, call `Start()` so that they register, then look at the node stored under a combatant's
 * `thisID`. An engagement is booked on both sides: the target's node lists the attacker in
 * `engagedBy`, and the attacker lists the target in `engagedByMe`. Since `Start()` is what
 * registers them, anything that shapes registration has to be set up before it.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.enemies.Combatants;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Entering, leaving and the radar list.</summary>
public class NPCStackRegistryTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one of them. The
    /// registry is static and would otherwise carry nodes over from the previous case.
    /// </summary>
    public NPCStackRegistryTests() => NewWorld();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void A_player_object_registers_with_its_faction_never_the_unset_marker(int faction, bool registryOnBody)
    {
        // Opened before `Start()`, because the last assertion is about lines written during
        // registration.
        using var log = Log.Capture();
        var npc = Player(faction, new Vec3(1, 2, 3), registryOnBody);
        Start();

        Assert.Equal(npc.sceneObject.instanceId, npc.thisID);
        var node = Node(npc);
        Assert.Equal((faction, faction), (node.fraction, npc.fraction));
        Assert.Same(npc.transform, node.t);
        Assert.Equal(faction, npc.GetComponentInParent<AIProcessor>()!.fraction);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("NPCStack:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zombie_registers_as_minus_1_with_its_aim_offset_and_no_engagement()
    {
        var npc = Enemy(Vec3.zero, aim: new Vec3(0, -0.3f, 0));
        Start();
        var node = Node(npc);
        Assert.Equal((-1, new Vec3(0, -0.3f, 0), 0f), (node.fraction, node.aimShift, node.lastEngagedTime));
        Assert.Empty(node.engagedBy);
    }

    [Fact]
    public void Without_a_started_bot_driver_the_profile_faction_stands_in_with_a_line()
    {
        using var log = Log.Capture();
        var npc = Player(1, Vec3.zero);
        // Has to come before `Start()`: the driver must be off when registration asks for the
        // faction. The value 1 then still reaches the node, but the log names the object it was
        // substituted for.
        npc.GetComponent<AIProcessor>()!.enabled = false;
        Start();
        Assert.Equal(1, Node(npc).fraction);
        Assert.Contains("NPCStack: faction of Mult_MainPlayerLocal_S2 not set by its bot driver, 1 used", log.Lines);
    }

    [Fact]
    public void A_second_registration_of_one_object_is_refused_and_the_first_node_stays()
    {
        var first = Enemy(Vec3.zero);
        Start();
        var node = Node(first);
        using var log = Log.Capture().ExpectErrors();
        var second = first.sceneObject.AddComponent<NPCStack>();
        Start();

        Assert.Equal(-1, second.thisID);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.EndsWith("is already registered", StringComparison.Ordinal));
        // Both components sit on one object and so share its instance id. The refused one kept
        // `thisID` -1, and destroying it must not take out the entry that the first one owns.
        SceneObject.Destroy(second);
        Start();
        Assert.Same(node, NPCStack.npcs[first.thisID]);
    }

    [Fact]
    public void Removal_withdraws_from_the_targets_engaged_and_a_second_removal_or_the_destruction_is_silent()
    {
        var bot = Player(0, Vec3.zero);
        var zombie = Enemy(new Vec3(0, 0, 3));
        var other = Player(1, new Vec3(0, 0, 6));
        Start();
        // `engageHuman` takes its target by `ref`, and a property can't be passed that way, hence
        // the local variable.
        var t = zombie.transform;
        bot.engageHuman(ref t);
        t = other.transform;
        bot.engageHuman(ref t);
        // Taken out first, so that the bot's own removal meets one target still registered and one
        // that is already gone.
        other.RemoveNode();

        using var log = Log.Capture();
        bot.RemoveNode();
        Assert.False(NPCStack.npcs.ContainsKey(bot.thisID));
        Assert.Empty(Node(zombie).engagedBy);
        Assert.Empty(bot.engagedByMe);

        // Copied to an array to hold the keys as they were before the repeated removal and the
        // destruction.
        var left = NPCStack.npcs.Keys.ToArray();
        bot.RemoveNode();
        SceneObject.Destroy(bot.sceneObject);
        Start();
        Assert.Equal(left, NPCStack.npcs.Keys);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Destroying_a_combatant_takes_it_out()
    {
        var zombie = Enemy(Vec3.zero);
        Start();
        // Read while the object still exists, so the check doesn't depend on what a destroyed
        // component reports.
        var id = zombie.thisID;
        SceneObject.Destroy(zombie.sceneObject);
        Start();
        Assert.False(NPCStack.npcs.ContainsKey(id));
    }

    /// <summary>
    /// The debris has no `NPCStack` and so no node to record the attacker. The id is still added to
    /// the bot's `engagedByMe`, and the logged line carries the object's name.
    /// </summary>
    [Fact]
    public void Engaging_a_destroyed_object_is_logged_and_still_booked()
    {
        var bot = Player(0, Vec3.zero);
        var gone = new SceneObject("debris");
        Start();
        SceneObject.Destroy(gone);
        Start();
        using var log = Log.Capture();
        var t = gone.transform;
        bot.engageHuman(ref t);
        Assert.Contains("Engage ERROR: debris", log.Lines);
        Assert.Equal([gone.instanceId], bot.engagedByMe);
    }

    /// <summary>Who engages whom, and how many: each set of a combatant that fills in play has room for it from its start.</summary>
    public static TheoryData<string, Func<Vec3, NPCStack>, Func<Vec3, NPCStack>, int, bool> CrowdCases => new()
    {
        { "a bot driven here engages a crowd", Bot, at => Player(1, at), 32, true },
        { "a monster engages a crowd", Monster, at => Player(1, at), 32, true },
        { "a crowd of monsters engages a player", at => Player(0, at), Monster, 32, false },
        { "a room's bots engage an enemy body", at => Enemy(at), Bot, LevelStart.MaxPlayers, false },
        { "a room's bots engage a monster", Monster, Bot, LevelStart.MaxPlayers, false },
    };

    [Theory]
    [MemberData(nameof(CrowdCases))]
    public void Engagements_a_combatant_meets_in_play_build_nothing(string _, Func<Vec3, NPCStack> makeOne, Func<Vec3, NPCStack> makeMany, int crowd, bool engages)
    {
        var one = makeOne(Vec3.zero);
        var many = Enumerable.Range(0, crowd).Select(i => makeMany(new Vec3(i, 0, 3))).ToArray();
        Start();
        // Counting begins after `Start()`, so building and registering the combatants is left out
        // and only the engagements are measured.
        var bytes = ThreadAllocations.Start();
        foreach (var other in many)
        {
            // The flag picks the direction: true lets the one engage each of the crowd and fills
            // its `engagedByMe`, false lets the crowd engage the one and fills its node's
            // `engagedBy`.
            var (by, of) = engages ? (one, other) : (other, one);
            var t = of.transform;
            by.engageHuman(ref t);
        }
        Assert.Equal(0, bytes.Bytes);
        // Without this count, engagements that did nothing would also pass with 0 bytes.
        Assert.Equal(crowd, engages ? one.engagedByMe.Count : Node(one).engagedBy.Count);
    }

    /// <summary>
    /// The input component is added before the caller's `Start()`, so it is already in place when
    /// the combatant registers.
    /// </summary>
    private static NPCStack Bot(Vec3 at)
    {
        var npc = Player(0, at);
        npc.sceneObject.AddComponent<ZPlayerInput>().isAI = true;
        return npc;
    }

    private static NPCStack Monster(Vec3 at)
    {
        var npc = Enemy(at);
        npc.sceneObject.AddComponent<CreatureAI>();
        return npc;
    }

    /// <summary>From the caller at the origin, scale 3: where a combatant lands on the radar.</summary>
    public static TheoryData<string, Vec3, Vec2> RadarCases => new()
    {
        { "near, on the ground plane", new Vec3(2, 0, -5), new Vec2(6, -15) },
        { "40 units away: on the rim", new Vec3(40, 0, 0), new Vec2(100, 0) },
        { "far along a diagonal", new Vec3(-30, 0, 40), new Vec2(-60, 80) },
        // The clamp sees the height: 150 long with it, 60 of it left on the plane.
        { "height shortens the flat offset", new Vec3(30, 40, 0), new Vec2(60, 0) },
        { "height alone", new Vec3(0, 10, 0), new Vec2(0, 0) },
    };

    /// <summary>
    /// The offset is multiplied by the scale, cut to length 100 in 3D, and only then flattened to x
    /// and z. For (-30, 0, 40) at scale 3 that is (-90, 0, 120), 150 long, so a factor of 100/150
    /// leaves (-60, 80).
    /// </summary>
    [Theory]
    [MemberData(nameof(RadarCases))]
    public void Radar_offsets_are_scaled_pointing_to_the_combatant_and_clamped_in_3d(string _, Vec3 at, Vec2 expected)
    {
        var me = Player(0, Vec3.zero);
        Enemy(at);
        Start();
        var got = Assert.Single(me.getRadarPositions(Vec3.zero, -1, 3));
        // Compared with a tolerance, since the clamp divides by a length and may leave rounding
        // errors.
        Assert.True((got - expected).magnitude < 1e-3f, $"{got} != {expected}");
    }

    [Fact]
    public void The_radar_lists_one_faction_without_the_caller_and_refills_one_list()
    {
        var me = Player(0, Vec3.zero);
        var mate = Player(0, new Vec3(1, 0, 0));
        Player(1, new Vec3(0, 0, 1));
        Enemy(new Vec3(0, 0, 2));
        Enemy(new Vec3(0, 0, -2));
        Start();

        // Must be checked before the next query, which refills this same list. The mate, 1 unit
        // away at scale 3, gives (3, 0), and the caller itself is left out.
        var own = me.getRadarPositions(Vec3.zero, 0, 3);
        Assert.Equal([new Vec2(3, 0)], own);
        var enemies = me.getRadarPositions(Vec3.zero, -1, 3);
        Assert.Same(own, enemies);
        // Marks come in registration order here: both enemies are 2 units away, and the one
        // registered first leads.
        Assert.Equal([new Vec2(0, 6), new Vec2(0, -6)], enemies);

        // A display with fewer marks asks for the first ones only.
        Assert.Equal([new Vec2(0, 6)], me.getRadarPositions(Vec3.zero, -1, 3, most: 1));
        Assert.Empty(me.getRadarPositions(Vec3.zero, -1, 3, most: 0));

        // The mate's own query lists the caller instead of itself.
        Assert.Equal([new Vec2(-3, 0)], mate.getRadarPositions(mate.transform.position, 0, 3));
        // An emptied registry must also empty the list, so that no marks from the last query
        // linger, while the list object stays the same.
        NPCStack.Clear();
        Assert.Empty(me.getRadarPositions(Vec3.zero, -1, 3));
        Assert.Same(own, me.friendlyRad);
    }

    [Fact]
    public void A_new_runtime_starts_with_an_empty_registry()
    {
        Enemy(Vec3.zero);
        Start();
        // Shows that there was something to clear, so the empty registry below is the work of
        // `NewWorld()`.
        Assert.NotEmpty(NPCStack.npcs);
        NewWorld();
        Assert.Empty(NPCStack.npcs);
    }
}
