/*
 * Checks that zombies, monsters, their spawners and bots stay consistent across several clients:
 * deaths, kill credit, spawn counts and the handover to a new master. EnemyField holds the code
 * that runs inside a client, building the test scenes and reading or changing that client's own
 * copies. EnemyNetworkTests drives it from outside through GameClient.Run, passing view ids and
 * other plain values, and steps the shared host until a condition holds. A test has to wait until
 * every client has arrived and has the enemies before it acts on them.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;
using static GunShootingBase;

namespace Quorlin.Game.Tests.enemies;

/// <summary>
/// Runs inside one client: a walkable field with the match manager's six slots and a target for
/// the zombies, optionally with three always-visible zombie spawners (limits 5, 7 and none).
/// </summary>
public static class EnemyField
{
    public const string Plain = "test.enemies.field", WithSpawners = "test.enemies.spawners";
    public static readonly Vec3 Spot = new(0f, 0f, 6f);

    /// <summary>
    /// Given to AddClient as the boot step, so each client has both scenes registered before the
    /// master loads one.
    /// </summary>
    public static void Boot()
    {
        ContentClient.Boot();
        Scenes.Register(Plain, 961, _ => Build(false));
        Scenes.Register(WithSpawners, 962, _ => Build(true));
    }

    private static void Build(bool spawners)
    {
        var floor = new SceneObject("floor");
        floor.transform.position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vec3(80f, 1f, 80f);
        floor.AddComponent<NavigationWalkable>();
        var spawn = new SceneObject(ObjectNames.PlayerSpawn);
        spawn.AddComponent<NetworkView>();
        spawn.AddComponent<PlayerSpawn>();
        for (var k = 0; k < 6; k++)
        {
            var point = new SceneObject(ObjectNames.SpawnPointPrefix + k);
            point.transform.SetParent(spawn.transform);
            point.transform.position = new Vec3(-20f + k, 0f, -20f);
            // Slots 0 to 2 get faction 0 and slots 3 to 5 faction 1; slot 4, for example, stands
            // at x = -16 with faction 1.
            point.AddComponent<PlayerSpawnFraction>().fraction = k < 3 ? 0 : 1;
        }
        // what the zombies walk toward, so each new one leaves its spawner
        new SceneObject("target") { tag = Tags.Player }.transform.position = new Vec3(0f, 0f, 25f);
        if (!spawners) return;
        // The tests expect a kill goal of 12, which is 5 + 7, so the spawner with 0 adds nothing
        // to it.
        var limits = new[] { 5, 7, 0 };
        for (var k = 0; k < limits.Length; k++)
        {
            var s = new SceneObject("ZSpawner_" + k);
            s.transform.position = new Vec3(-8f + 8f * k, 0f, 0f);
            s.AddComponent<NetworkView>();
            var z = s.AddComponent<ZSpawner>();
            z.spawnLimit = limits[k];
            z.alwaysVisible = true;
        }
    }

    /// <summary>
    /// A polled condition with a side effect: once the scene is active and messages run, it builds
    /// the navigation surface on this client. A poll over several clients can call it again after
    /// it has returned true, so the build must bear repetition.
    /// </summary>
    public static bool Arrived(string scene)
    {
        if (Scenes.active.name != scene || !NetworkService.isMessageQueueRunning) return false;
        NavigationSurface.Build();
        return true;
    }

    /// <summary>
    /// Returns the view id rather than the object, because each client has to look up its own copy
    /// by that id.
    /// </summary>
    public static int Zombie() => NetworkService.InstantiateRoomObject("ZMan_mult_mob", Spot, Quat.identity)!.GetComponent<NetworkView>()!.viewId;

    public static int Monster() =>
        NetworkService.InstantiateRoomObject("Troll_mob", Spot + new Vec3(1.5f, 0f, 0f), Quat.identity)!.GetComponent<NetworkView>()!.viewId;

    private static ZombieManager Zm(int viewId) => NetworkService.Find(viewId)!.GetComponent<ZombieManager>()!;

    /// <summary>Both enemies one blast from death on this copy: a belly of 1 and a monster of 1.</summary>
    public static void Weaken(int zombie, int monster)
    {
        // Changes the health on this client's copy only, so a test that needs both enemies weak
        // everywhere must call this on every client.
        Zm(zombie).health_Body = 1f;
        NetworkService.Find(monster)!.GetComponent<CreatureManager>()!.health = 1f;
    }

    /// <summary>A grenade of slot 1 that bursts on contact beside both enemies.</summary>
    public static void Throw()
    {
        // The grenade starts between the two along x: 0.7 from the zombie and 0.8 from the
        // monster, which stands 1.5 to the side. One burst can therefore reach both.
        var o = NetworkService.Instantiate("Grenade", Spot + new Vec3(0.7f, 0.3f, -0.8f), Quat.identity)!;
        o.GetComponent<GrenadeExplosion>()!.setOwner(1);
    }

    /// <summary>A rifle hit of slot 2 on this copy's upper torso, strong enough to kill.</summary>
    public static bool Shoot(int zombie)
    {
        var zm = Zm(zombie);
        var torso = zm.bodies[9].transform;
        // The shot comes from 5 units in front of the torso. Its first argument is the shooter's
        // slot, under which the test later reads the kill.
        return zm.BulletImpact(2, torso.position + Vec3.forward * 5f, torso.position, torso.sceneObject, WeaponCalibre.c_universal, Vec3.forward, 1000f, 1f);
    }

    /// <summary>
    /// An enemy that no longer exists counts as dead, so a corpse removed during a poll does not
    /// stall it. One that has not arrived yet also reads as dead, which is why the tests wait for
    /// BothExist first.
    /// </summary>
    public static (bool zombie, bool monster) Dead(int zombie, int monster) =>
        (NetworkService.Find(zombie)?.GetComponent<ZombieManager>()?.isDead ?? true, NetworkService.Find(monster)?.GetComponent<CreatureManager>()?.isDead ?? true);

    /// <summary>
    /// Needs the object to exist still, so it has to be asked before the corpse is removed.
    /// </summary>
    public static bool OnMap(int viewId)
    {
        var npc = NetworkService.Find(viewId)!.GetComponentInChildren<NPCStack>()!;
        return NPCStack.npcs.ContainsKey(npc.thisID);
    }

    /// <summary>
    /// Zombie kills come first and monster kills second, so [1, 0] is one zombie and no monster.
    /// </summary>
    public static int[] Kills(int slot) => [PlayerSpawn.GetPlayerFrags(slot, "f_zombie"), PlayerSpawn.GetPlayerFrags(slot, "f_cre")];

    public static int FeedLines() => PlayerSpawn.chatLog.Count;

    public static bool Burning(int zombie) => !Zm(zombie).notOnFire;

    /// <summary>Calls a member could forge on a zombie it does not own: a death for a slot that does not exist and a fire start.</summary>
    public static void Forge(int zombie)
    {
        var view = NetworkService.Find(zombie)!.GetComponent<NetworkView>()!;
        // Slot 9 lies outside the six slots 0 to 5.
        view.RPC(nameof(ZombieManager.RPC_SetZombieDead), RpcTarget.All, 9);
        // Sent to the others only, so the caller does not run it; the test expects one refusal in
        // each of the other two logs.
        view.RPC(nameof(ZombieManager.RPC_AttackedByFire), RpcTarget.Others, 1f);
    }

    /// <summary>A spawn count for every spawner, which only the master's copies may send.</summary>
    public static void ForgeCounts()
    {
        foreach (var s in SceneObject.FindComponents<ZSpawner>())
            s.GetComponent<NetworkView>()!.RPC(nameof(ZSpawner.spawnCounterIncrement), RpcTarget.Others);
    }

    /// <summary>
    /// Sorted by name so that arrays from different clients can be compared index by index. A bot
    /// spawner is a ZSpawner too and gets an entry of its own.
    /// </summary>
    public static int[] SpawnedBy() => SceneObject.FindComponents<ZSpawner>().OrderBy(s => s.name).Select(s => s.spawnedByThis).ToArray();

    /// <summary>
    /// The first three are the running counters; the last counts the zombie objects present,
    /// corpses included. Tests compare the two kinds to catch a counter that has drifted.
    /// </summary>
    public static (int onScene, int spawned, int goal, int zombies) Counts() =>
        (ZSpawner.zombiesTotalOnScene, ZSpawner.zSpawned, ZSpawner.zombiesGoal, SceneObject.FindComponents<ZombieManager>().Count());

    public static bool IsMaster() => NetworkService.isMasterClient;

    /// <summary>The slots of the bots this client drives, and how many player objects it has in all.</summary>
    public static (int[] driven, int players) Bots() =>
        (SceneObject.FindComponents<ZPlayerInput>().Where(i => i.isAI).Select(i => i.GetComponent<AttackHandler>()!.mpPlayerID).Order().ToArray(),
            SceneObject.FindComponents<ZPlayerInput>().Count());

    /// <summary>
    /// Reads the shared player list, not the input components, so it names the bot slots even on a
    /// client that drives none.
    /// </summary>
    public static int[] BotSlots() =>
        PlayerSpawn.instance!.playerList.Select((n, i) => (n, i)).Where(p => p.n.isAI).Select(p => p.i).ToArray();

    /// <summary>The master's bot spawner for a slot, as the match manager makes it.</summary>
    public static void BotSpawner(int faction, int slot)
    {
        var obj = NetworkService.InstantiateRoomObject(ResourceNames.BotSpawner, new Vec3(20f, 0f, -20f), Quat.identity)!;
        var s = obj.GetComponent<ZSpawner>()!;
        s.humanFraction = faction;
        s.humanBotID = slot;
        // Activated only after the faction and slot are set, so the spawner does not begin work
        // without them.
        obj.SetActive(true);
    }

    public static (int faction, int slot) BotParameters() =>
        SceneObject.FindComponents<ZSpawner>().Single(s => s.spawnHumanBot) is var b ? (b.humanFraction, b.humanBotID) : default;

    /// <summary>Kills the first zombie standing here; its view.</summary>
    public static int KillOne()
    {
        // First throws when no living zombie is left, so wait for the spawners before calling
        // this.
        var zm = SceneObject.FindComponents<ZombieManager>().First(z => !z.isDead);
        zm.SetDead(-1);
        return zm.pView!.viewId;
    }

    public static bool ZombieDead(int viewId) => Zm(viewId).isDead;

    public static int Drops() => SceneObject.FindObjectsWithTag(Tags.WeaponLut).Length;

    /// <summary>Kills every zombie of this copy (as a kick would, on every client that sees it).</summary>
    public static void KillAll()
    {
        foreach (var zm in SceneObject.FindComponents<ZombieManager>()) zm.SetDead(-1);
    }
}

public sealed class EnemyNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins three clients, the master first, and returns them once all are in the scene. Only the
    /// master loads it; the others must follow by themselves.
    /// </summary>
    private GameClient[] Room(string scene)
    {
        var clients = new[] { Join(true), Join(false), Join(false) };
        Load(clients[0], scene);
        Assert.True(_host.StepUntil(() => clients.All(c => Arrived(c, scene))));
        _host.Step(3);
        return clients;
    }

    // each closure that crosses into a client captures plain values only
    private static void Load(GameClient c, string scene) => c.Run(() => NetworkService.LoadLevel(scene));
    private static bool Arrived(GameClient c, string scene) => c.Run(() => EnemyField.Arrived(scene));

    private static bool BothExist(GameClient c, int z, int m) => c.Run(() => NetworkService.Find(z) is not null && NetworkService.Find(m) is not null);
    private static void Weaken(GameClient c, int z, int m) => c.Run(() => EnemyField.Weaken(z, m));
    private static (bool zombie, bool monster) Dead(GameClient c, int z, int m) => c.Run(() => EnemyField.Dead(z, m));
    private static int[] Kills(GameClient c, int slot) => c.Run(() => EnemyField.Kills(slot));
    private static bool OnMap(GameClient c, int z) => c.Run(() => EnemyField.OnMap(z));
    private static void Forge(GameClient c, int z) => c.Run(() => EnemyField.Forge(z));
    private static bool Burning(GameClient c, int z) => c.Run(() => EnemyField.Burning(z));
    private static bool Shoot(GameClient c, int z) => c.Run(() => EnemyField.Shoot(z));

    /// <summary>
    /// Each stage waits for the one before: connected, then in the room. The master has to join
    /// first, because the others enter room "r" by name and it must exist by then.
    /// </summary>
    private GameClient Join(bool master)
    {
        var c = _host.AddClient(EnemyField.Boot);
        c.Run(() => NetworkService.Connect("quorlin.1.0_tier1"));
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.state == ClientState.ConnectedToMaster)));
        if (master) c.Run(() => NetworkService.CreateRoom("r", new RoomOptions { maxPlayers = 6 }));
        else c.Run(() => NetworkService.JoinRoom("r"));
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.inRoom)));
        return c;
    }

    private static int Count(GameClient c, string prefix) => c.Run(ContentClient.Logged).Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void One_grenade_kills_a_zombie_and_a_monster_on_every_client_credited_once_by_the_master()
    {
        var clients = Room(EnemyField.Plain);
        var (master, thrower) = (clients[0], clients[1]);
        var z = master.Run(EnemyField.Zombie);
        var m = master.Run(EnemyField.Monster);
        Assert.True(_host.StepUntil(() => clients.All(c => BothExist(c, z, m))));
        _host.Step(10);
        // Health is held per copy, so every client is prepared, not just the master.
        foreach (var c in clients) Weaken(c, z, m);
        // as if the master's spawners had made both
        master.Run(() => ZSpawner.zombiesTotalOnScene = 2);

        thrower.Run(EnemyField.Throw);
        Assert.True(_host.StepUntil(() => clients.All(c => Dead(c, z, m) == (true, true)), 60 * 5));
        // Extra steps give a second credit or feed line time to arrive, which the exact counts
        // below would show.
        _host.Step(30);
        foreach (var c in clients)
        {
            Assert.Equal([1, 1], Kills(c, 1));
            Assert.Equal(2, c.Run(EnemyField.FeedLines));
            Assert.False(OnMap(c, z));
            Assert.False(OnMap(c, m));
        }
        // the monster stops counting at its death, the zombie once its corpse is gone; on the master only
        Assert.Equal(1, master.Run(EnemyField.Counts).onScene);
        Assert.True(_host.StepUntil(() => master.Run(EnemyField.Counts).zombies == 0, 60 * 25));
        // The count of 2 was set on the master alone, so the others are expected to stay at 0
        // through both deaths.
        foreach (var c in clients) Assert.Equal(0, c.Run(EnemyField.Counts).onScene);
    }

    [Fact]
    public void A_non_masters_bullet_kill_is_credited_once_and_forged_calls_change_nothing()
    {
        var clients = Room(EnemyField.Plain);
        var (master, other, shooter) = (clients[0], clients[1], clients[2]);
        var z = master.Run(EnemyField.Zombie);
        var m = master.Run(EnemyField.Monster);
        Assert.True(_host.StepUntil(() => clients.All(c => BothExist(c, z, m))));
        _host.Step(10);

        // The sender is neither the master nor the zombie's owner, so the calls must leave every
        // copy alive and unburnt.
        Forge(other, z);
        _host.Step(10);
        foreach (var c in clients)
        {
            Assert.Equal((false, false), Dead(c, z, m));
            Assert.False(Burning(c, z));
        }
        Assert.Equal(1, Count(master, "RPC_SetZombieDead ignored from sender"));
        Assert.Equal(1, Count(master, "RPC_AttackedByFire ignored: sender"));
        Assert.Equal(1, Count(shooter, "RPC_AttackedByFire ignored: sender"));

        // Fired on the shooter's own copy; the wait below shows the death reaching the other
        // clients.
        Assert.True(Shoot(shooter, z));
        Assert.True(_host.StepUntil(() => clients.All(c => Dead(c, z, m).zombie)));
        _host.Step(30);
        foreach (var c in clients)
        {
            Assert.Equal([1, 0], Kills(c, 2));
            Assert.Equal(1, c.Run(EnemyField.FeedLines));
        }
    }

    [Fact]
    public void A_late_joiner_gets_the_spawn_counts_and_bot_parameters_sees_an_earlier_corpse_dead_and_recounts_as_master()
    {
        var (master, next) = (Join(true), Join(false));
        Load(master, EnemyField.WithSpawners);
        Assert.True(_host.StepUntil(() => Arrived(master, EnemyField.WithSpawners) && Arrived(next, EnemyField.WithSpawners)));
        master.Run(() => EnemyField.BotSpawner(1, 4));
        // Spawning takes a while, hence the long limit of 3600 steps.
        Assert.True(_host.StepUntil(() => master.Run(EnemyField.Counts).zombies == ZSpawner.MaxOnScene, 60 * 60));
        var corpse = master.Run(EnemyField.KillOne);
        _host.Step(30);

        var late = Join(false);
        // Loot is made certain on the joiner, so finding no drops later means the old corpse left
        // none, not that a chance draw failed. It is set before the wait for the scene, where the
        // corpse arrives.
        late.Run(() => GunShootingBase.lutPossibility = 1f);
        Assert.True(_host.StepUntil(() => Arrived(late, EnemyField.WithSpawners)));
        _host.Step(10);
        Assert.Equal(master.Run(EnemyField.SpawnedBy), late.Run(EnemyField.SpawnedBy));
        Assert.Equal((1, 4), late.Run(EnemyField.BotParameters));
        // the corpse does not walk on the joiner's copy, nor leave it loot
        Assert.True(late.Run(() => EnemyField.ZombieDead(corpse)));
        Assert.False(OnMap(late, corpse));
        Assert.Equal(0, late.Run(EnemyField.Drops));

        // With both earlier members gone the joiner is the only one left, so it must become master
        // and rebuild the counts from what it received.
        master.Run(() => NetworkService.LeaveRoom());
        next.Run(() => NetworkService.LeaveRoom());
        Assert.True(_host.StepUntil(() => late.Run(EnemyField.IsMaster)));
        _host.Step(5);
        // the living and the corpse count; the level total is every spawner's own count
        var (onScene, spawned, goal, zombies) = late.Run(EnemyField.Counts);
        // Six on the scene still includes the corpse, six were spawned in all, and the goal is
        // again 5 + 7 = 12.
        Assert.Equal((ZSpawner.MaxOnScene, ZSpawner.MaxOnScene, 12), (onScene, spawned, goal));
        Assert.Equal(zombies, onScene);
        Assert.Equal(spawned, late.Run(EnemyField.SpawnedBy).Sum());
    }

    [Fact]
    public void A_new_master_keeps_the_kill_goal_the_six_standing_and_the_level_total_counting_every_spawner()
    {
        var clients = Room(EnemyField.WithSpawners);
        var (master, next, third) = (clients[0], clients[1], clients[2]);
        Assert.True(_host.StepUntil(() => master.Run(EnemyField.Counts).zombies == ZSpawner.MaxOnScene, 60 * 60));
        // Time for a seventh zombie to appear if the cap did not hold; the total of 6 is still
        // below the goal of 12, so only the cap stops it.
        _host.Step(120);
        Assert.Equal((6, 6, 12, 6), master.Run(EnemyField.Counts));
        var byEach = master.Run(EnemyField.SpawnedBy);
        Assert.Equal(byEach, next.Run(EnemyField.SpawnedBy));
        Assert.Equal(byEach, third.Run(EnemyField.SpawnedBy));
        // The third client is not the master, so the counts it sends must be refused and leave the
        // next client's array unchanged.
        third.Run(EnemyField.ForgeCounts);
        _host.Step(10);
        Assert.Equal(byEach, next.Run(EnemyField.SpawnedBy));

        master.Run(() => NetworkService.LeaveRoom());
        Assert.True(_host.StepUntil(() => next.Run(EnemyField.IsMaster)));
        _host.Step(60 * 5);
        // the corpses-and-living count and the level total carry over; nothing more comes while six stand
        Assert.Equal((6, 6, 12, 6), next.Run(EnemyField.Counts));

        // every copy computes the deaths; the new master alone counts the corpses off and refills
        next.Run(EnemyField.KillAll);
        // The next client has already killed its own copies; this does the same on the only other
        // member left.
        third.Run(EnemyField.KillAll);
        // The total passes 6 only when a corpse has been counted off and a new zombie has taken
        // its place.
        Assert.True(_host.StepUntil(() => next.Run(EnemyField.Counts).spawned > 6, 60 * 40));
        var (onScene, spawned, goal, zombies) = next.Run(EnemyField.Counts);
        Assert.Equal(12, goal);
        // A range, because the refill may still be under way when the counts are read; the exact
        // check is that the counter matches the objects present.
        Assert.InRange(onScene, 1, 6);
        Assert.Equal(zombies, onScene);
        Assert.Equal(spawned, next.Run(EnemyField.SpawnedBy).Sum());
    }

    [Fact]
    public void In_a_quick_play_match_the_bot_spawners_fill_every_free_slot_with_a_bot_the_master_drives()
    {
        var a = _host.AddClient(() => QuickPlayClient.Boot(0));
        var b = _host.AddClient(() => QuickPlayClient.Boot(1));
        a.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(() => NetworkService.inRoom), 10 * 60));
        b.Run(QuickPlayClient.Play);
        Assert.True(_host.StepUntil(() => a.Run(QuickPlayClient.Spawned) && b.Run(QuickPlayClient.Spawned), 40 * 60));
        // Six slots less two human players leave four bots.
        Assert.True(_host.StepUntil(() => a.Run(EnemyField.Bots).driven.Length == 4, 10 * 60));
        // Further steps would let a surplus bot show up before the slots are compared.
        _host.Step(2 * 60);
        // If the players hold slots 0 and 3, this gives 1, 2, 4, 5. Except keeps the ascending
        // order, which matches the sorted slots from Bots.
        var free = Enumerable.Range(0, 6).Except([a.Run(QuickPlayClient.Slot), b.Run(QuickPlayClient.Slot)]).ToArray();
        Assert.Equal(free, a.Run(EnemyField.Bots).driven);
        Assert.Equal(6, a.Run(EnemyField.Bots).players);
        // the other member has copies only
        var (driven, players) = b.Run(EnemyField.Bots);
        // The bots' input components on this client are not marked as AI, though its player list
        // does mark their slots, as the last check shows.
        Assert.Empty(driven);
        Assert.Equal(6, players);
        Assert.Equal(free, a.Run(EnemyField.BotSlots));
        Assert.Equal(free, b.Run(EnemyField.BotSlots));
    }
}
