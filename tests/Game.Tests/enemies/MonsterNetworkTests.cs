/*
 * Plays several clients against one host and checks that they agree on a monster's pose, health,
 * death, kill credit and corpse. The static helpers run inside a client, where the live objects
 * are, and return plain values; the test class wraps them in GameClient.Run and passes a view id
 * to name the monster. A test opens a room, has the master spawn, acts on one client, steps the
 * host so that messages travel, and then compares what the clients report. Client 0 starts as
 * master, so owner-side results such as the credit and the scene count are read there.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;
using Cal = GunShootingBase.WeaponCalibre;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Runs inside one client: an arena without a match manager, and monsters as the master's spawners make them.</summary>
public static class MonsterClient
{
    public const string Arena = "test.monsters.arena";

    /// <summary>
    /// Room hands this to Join for its clients, so the arena is registered on each of them before
    /// the master loads it by name.
    /// </summary>
    public static void Boot()
    {
        ContentClient.Boot();
        Scenes.Register(Arena, 952, _ =>
        {
            var floor = new SceneObject("floor");
            // The box is 1 unit high, so a centre at -0.5 puts the walking surface at y = 0, the
            // height monsters are spawned at.
            floor.transform.position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vec3(80f, 1f, 80f);
            floor.AddComponent<NavigationWalkable>();
            // Comes last, because the surface is built from the walkable floor set up above it.
            NavigationSurface.Build();
        });
    }

    public static int Spawn(string template)
    {
        // The count is raised by hand on the calling client only. The death on the owner lowers it
        // again, so one spawn and one death end at 0.
        ZSpawner.zombiesTotalOnScene++;
        return NetworkService.InstantiateRoomObject(template, new Vec3(0f, 0f, 5f), Quat.identity)!.GetComponent<NetworkView>()!.viewId;
    }

    /// <summary>
    /// Throws once the view is gone; a test that may outlive its monster has to ask Exists first.
    /// </summary>
    private static CreatureManager Cm(int viewId) => NetworkService.Find(viewId)!.GetComponent<CreatureManager>()!;

    public static bool Exists(int viewId) => NetworkService.Find(viewId) is not null;

    public static (bool dead, bool handled, float health) State(int viewId)
    {
        var cm = Cm(viewId);
        return (cm.isDead, cm.deathHandled, cm.health);
    }

    /// <summary>
    /// The shot comes from 10 units along world +z, which is the monster's front while it keeps its
    /// spawn rotation. The calibre travels as an int to keep the closure to plain values.
    /// </summary>
    public static void Shoot(int viewId, int slot, int cal, float energy)
    {
        var cm = Cm(viewId);
        var chest = cm.transform.Find("Chest")!.sceneObject;
        cm.BulletImpact(slot, cm.transform.position + new Vec3(0f, 1.5f, 10f), chest.transform.position, chest, (Cal)cal, Vec3.up, energy, 1f);
    }

    public static void Blast(int viewId, int slot) => Cm(viewId).GrenadeExplosion(slot, Cm(viewId).transform.position + Vec3.right, 50f);

    /// <summary>The legs measure a target 1 unit away (none is registered, so it stays) and the body is carried 6 units and turned.</summary>
    public static void AttackAndMove(int viewId)
    {
        var cm = Cm(viewId);
        // 1 is under the distance of 2 at which the gate starts an attack, so the owner attacks
        // without any player in the arena.
        cm.GetComponent<CreatureAI>()!.distanceToPlayer = 1f;
        cm.transform.position += new Vec3(6f, 0f, 0f);
        cm.transform.rotation = Quat.Euler(0f, 90f, 0f);
    }

    public static (bool attack, bool isAttacking, bool rootMotion) Animator(int viewId)
    {
        var cm = Cm(viewId);
        return (cm.animator!.GetBool("Attack"), cm.isAttacking, cm.animator.applyRootMotion);
    }

    /// <summary>A copy's gate acts on nothing.</summary>
    public static bool CopyGateActs(int viewId)
    {
        var cm = Cm(viewId);
        // 30 is far beyond the 2.2 at which an attack ends, so a gate that acted would clear
        // "Attack". The result says something only if "Attack" was true before the call.
        cm.SetDistance(30f);
        return !cm.animator!.GetBool("Attack");
    }

    public static float[] Pose(int viewId)
    {
        var t = Cm(viewId).transform;
        return [t.position.x, t.position.y, t.position.z, t.rotation.eulerAngles.y];
    }

    public static void SendVariant(int viewId) => Cm(viewId).pView!.RPC(nameof(CreatureManager.RPC_SetAnimVariant), RpcTarget.All, 0);

    public static void SendDead(int viewId, int slot) => Cm(viewId).pView!.RPC(nameof(CreatureManager.RPC_SetCreatureDead), RpcTarget.All, slot);

    /// <summary>
    /// The cast passes the array as one argument; without it a params list would take its items as
    /// separate arguments.
    /// </summary>
    public static void SendImpact(int viewId, object?[] data) => Cm(viewId).pView!.RPC(nameof(CreatureManager.RPC_CreatureBulletImpact), RpcTarget.All, (object)data);

    public static int OnScene() => ZSpawner.zombiesTotalOnScene;

    public static bool IsMaster() => NetworkService.isMasterClient;

    public static void Leave() => NetworkService.LeaveRoom();

    /// <summary>
    /// The arena has no match manager, so a credit that was asked for shows up only as this log
    /// line, and counting lines counts credits.
    /// </summary>
    public static int Credits(int slot) => ContentClient.Logged().Count(l => l.StartsWith($"kill f_cre ({slot}, -1) dropped", StringComparison.Ordinal));

    public static int Refusals(string call) => ContentClient.Logged().Count(l => l.StartsWith(call + " ignored", StringComparison.Ordinal));
}

public sealed class MonsterNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own host and closes it
    /// here.
    /// </summary>
    public void Dispose() => _host.Dispose();

    // each runs in a client with a closure of plain values only
    private static bool Exists(GameClient c, int m) => c.Run(() => MonsterClient.Exists(m));
    private static (bool dead, bool handled, float health) State(GameClient c, int m) => c.Run(() => MonsterClient.State(m));
    private static (bool, bool, bool) Anim(GameClient c, int m) => c.Run(() => MonsterClient.Animator(m));
    private static float[] Pose(GameClient c, int m) => c.Run(() => MonsterClient.Pose(m));
    private static int Credits(GameClient c, int slot) => c.Run(() => MonsterClient.Credits(slot));
    private static int Refusals(GameClient c, string call) => c.Run(() => MonsterClient.Refusals(call));
    private static void Shoot(GameClient c, int m, int slot, int cal) => c.Run(() => MonsterClient.Shoot(m, slot, cal, 1f));
    private static void Blast(GameClient c, int m, int slot) => c.Run(() => MonsterClient.Blast(m, slot));
    private static void SendDead(GameClient c, int m, int slot) => c.Run(() => MonsterClient.SendDead(m, slot));
    /// <summary>
    /// The array order is direction, health, attacker slot, calibre; the last three are
    /// range-checked by the receiver.
    /// </summary>
    private static void SendImpact(GameClient c, int m, float health) => c.Run(() => MonsterClient.SendImpact(m, [Vec3.forward, health, 1, 1]));
    private static bool GateActs(GameClient c, int m) => c.Run(() => MonsterClient.CopyGateActs(m));
    private static void AttackAndMove(GameClient c, int m) => c.Run(() => MonsterClient.AttackAndMove(m));
    private static void SendVariant(GameClient c, int m) => c.Run(() => MonsterClient.SendVariant(m));

    /// <summary>
    /// Joins the clients with the first as master and lets only that one load the arena. It returns
    /// when all have the scene active and their message queue running, so a spawn sent afterwards
    /// finds them ready.
    /// </summary>
    private GameClient[] Room(int members)
    {
        var all = new GameClient[members];
        for (var i = 0; i < members; i++) all[i] = ContentClient.Join(_host, master: i == 0, MonsterClient.Boot);
        all[0].Run(() => NetworkService.LoadLevel(MonsterClient.Arena));
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(() => Scenes.active.name == MonsterClient.Arena && NetworkService.isMessageQueueRunning))));
        _host.Step(3);
        return all;
    }

    /// <summary>
    /// Spawns on the master and waits for a copy on all clients, since the helpers throw on a view
    /// that has not arrived yet.
    /// </summary>
    private int Spawn(GameClient[] all, string template)
    {
        var m = SpawnOn(all[0], template);
        Assert.True(_host.StepUntil(() => all.All(c => Exists(c, m))));
        _host.Step(5);
        return m;
    }

    private static int SpawnOn(GameClient c, string template) => c.Run(() => MonsterClient.Spawn(template));

    [Fact]
    public void A_copy_follows_the_owners_pose_and_attack_without_root_motion_and_its_gate_and_forged_look_change_nothing()
    {
        var all = Room(2);
        var (master, other) = (all[0], all[1]);
        var m = Spawn(all, "Troll_mob");
        Assert.Equal((false, false, true), Anim(master, m));
        Assert.Equal((false, false, false), Anim(other, m));

        AttackAndMove(master, m);
        // Gives the copy time to receive the new pose and settle on it.
        _host.Step(30);
        var owner = Pose(master, m);
        var copy = Pose(other, m);
        Assert.True(MathF.Abs(owner[0] - copy[0]) < 0.05f && MathF.Abs(owner[3] - copy[3]) < 1f, $"copy at {string.Join(", ", copy)}, owner at {string.Join(", ", owner)}");
        // The copy shows the owner's "Attack" in its animator while its own isAttacking stays
        // false: the flag came by synchronisation, not from its gate.
        Assert.Equal((true, false, false), Anim(other, m));
        Assert.False(GateActs(other, m));

        SendVariant(other, m);
        _host.Step(5);
        Assert.Equal(1, Refusals(master, "RPC_SetAnimVariant"));
    }

    [Fact]
    public void A_non_masters_killing_shot_dies_everywhere_before_its_health_arrives_and_the_master_credits_it_once()
    {
        var all = Room(3);
        var m = Spawn(all, "Devourer_mob");
        // Read per client before any hit. A hit sends the resulting health, not the damage, so
        // afterwards all copies stand at the shooter's pool minus 10.
        var pools = all.Select(c => State(c, m).health).ToArray();
        Shoot(all[1], m, 2, (int)Cal.c_44_mgun);
        _host.Step(5);
        // the hit's health reached every copy
        Assert.All(all, c => Assert.Equal(pools[1] - 10f, State(c, m).health, 3));
        Shoot(all[1], m, 2, (int)Cal.redeemer);
        _host.Step(5);
        Assert.All(all, c => Assert.Equal((true, true), State(c, m) is var s ? (s.dead, s.handled) : default));
        // the death came first: the killing health was ignored on the others
        Assert.Equal(pools[2] - 10f, State(all[2], m).health, 3);
        // The shooter applied the killing hit itself, so its own copy is at 0 while the third
        // client's still shows the earlier value.
        Assert.Equal(0f, State(all[1], m).health);
        Assert.Equal(new[] { 1, 0, 0 }, all.Select(c => Credits(c, 2)));
        Assert.Equal(0, all[0].Run(MonsterClient.OnScene));
        // Leaves room for the 5 s wait before the corpse sinks and for the sinking itself.
        Assert.True(_host.StepUntil(() => all.All(c => !Exists(c, m)), 60 * 12));
    }

    [Fact]
    public void One_blast_on_every_client_kills_the_monster_once_each_and_the_master_credits_and_counts_it_once()
    {
        var all = Room(3);
        var m = Spawn(all, "Creepy_mob");
        var n = all[0].Run(MonsterClient.OnScene);
        // All three copies are blasted before the host steps, so each client has its own death
        // when the others' messages arrive.
        foreach (var c in all) Blast(c, m, 4);
        _host.Step(10);
        Assert.All(all, c => Assert.Equal((true, true, 0f), State(c, m)));
        Assert.Equal(new[] { 1, 0, 0 }, all.Select(c => Credits(c, 4)));
        Assert.Equal(n - 1, all[0].Run(MonsterClient.OnScene));
        // late and forged messages from a member: the slot out of range is refused, the rest change nothing
        SendDead(all[2], m, 4);
        // Slots run from -1 to 5, so 9 is refused, whereas the 4 before it is valid and merely
        // comes too late.
        SendDead(all[2], m, 9);
        // 5000 is above the health cap of 999, which is what gets this message refused.
        SendImpact(all[2], m, 5000f);
        _host.Step(10);
        Assert.Equal(1, Credits(all[0], 4));
        Assert.Equal(n - 1, all[0].Run(MonsterClient.OnScene));
        // One refusal of each kind per client, the sender included: the late message for slot 4
        // leaves no such line.
        Assert.All(all, c => Assert.Equal((1, 1), (Refusals(c, "RPC_SetCreatureDead"), Refusals(c, "RPC_CreatureBulletImpact"))));
    }

    [Fact]
    public void A_new_master_walks_its_copies_by_their_own_animation_and_sinks_a_corpse_the_old_master_left()
    {
        var all = Room(3);
        var (master, next, third) = (all[0], all[1], all[2]);
        var alive = Spawn(all, "Troll_mob");
        var dead = Spawn(all, "Devourer_mob");
        Shoot(third, dead, 3, (int)Cal.redeemer);
        _host.Step(5);
        Assert.All(all, c => Assert.True(State(c, dead).dead));
        Assert.Equal(1, Credits(master, 3));

        // Only a few steps after the kill, so the master leaves while the corpse still waits for
        // its sink.
        master.Run(MonsterClient.Leave);
        Assert.True(_host.StepUntil(() => next.Run(MonsterClient.IsMaster)));
        // Item3 is root motion. It turns on with ownership, while the third client's copy stays
        // driven by the network.
        Assert.True(Anim(next, alive).Item3);
        Assert.False(Anim(third, alive).Item3);
        // the old master's sink went with it; the new one sinks and removes the corpse everywhere
        Assert.True(_host.StepUntil(() => !Exists(next, dead) && !Exists(third, dead), 60 * 15));
        Assert.True(Exists(next, alive) && Exists(third, alive));
        // Taking over the corpse must not pay for the kill again; the old master already did.
        Assert.Equal(0, Credits(next, 3));
    }
}
