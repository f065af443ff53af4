/*
 * Checks what a zombie looks like on two connected clients, the master that owns it and another
 * that holds a copy. ZombieClient holds the static steps that run inside one client; they take a
 * view id, by which that client finds its own copy, and return plain values for comparison. The
 * test joins both clients, loads the level, spawns on the master, waits for the copy, and then
 * steps the host so that state and calls can travel before it compares.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Runs inside one client: a zombie as the master's spawner makes one, and what each copy shows.</summary>
public static class ZombieClient
{
    /// <summary>
    /// The id is returned instead of the object because it names the same zombie on both clients,
    /// while the object belongs to the client that made it.
    /// </summary>
    public static int Spawn()
    {
        var o = NetworkService.InstantiateRoomObject("ZMan_mult_mob", LevelBuilder.LanePoint(LevelShape.Yard, Lane.Track, 30f), Quat.identity)!;
        return o.GetComponent<NetworkView>()!.viewId;
    }

    private static ZombieManager Zm(int viewId) => NetworkService.Find(viewId)!.GetComponent<ZombieManager>()!;

    /// <summary>The owner's gate starts a sprint (its brain, far from any player, leaves it) and its body is carried away.</summary>
    public static void AttackAndMove(int viewId)
    {
        var zm = Zm(viewId);
        zm.isFastZombie = true;
        // At distance 10 a fast zombie's gate sets the Sprint bool on the animator, which is the
        // value the copy is later expected to show.
        zm.SetDistance(10f);
        zm.animator!.speed = 1.25f;
        zm.animator.transform.position += new Vec3(6f, 0f, 0f);
    }

    public static (bool sprint, float animSpeed, bool isSprint) Animator(int viewId)
    {
        var zm = Zm(viewId);
        return (zm.animator!.GetBool(ZombieAnim.Sprint), zm.animator.speed, zm.isSprint);
    }

    public static float[] Pose(int viewId)
    {
        var p = Zm(viewId).animator!.transform.position;
        return [p.x, p.y, p.z];
    }

    public static string Variant(int viewId) => Zm(viewId).animator!.runtimeAnimatorController!.name;

    /// <summary>The index of a variant other than the one shown here.</summary>
    public static int OtherVariant(int viewId)
    {
        var zm = Zm(viewId);
        // FindIndex gives -1 if no variant differs from the shown one, so the list needs at least
        // two different controllers for a forged look to be a valid index.
        return Array.FindIndex(zm.animVariants, v => v != zm.animator!.runtimeAnimatorController);
    }

    public static void SendVariant(int viewId, int t) => NetworkService.Find(viewId)!.GetComponent<NetworkView>()!.RPC(nameof(ZombieManager.RPC_SetAnimVariant), RpcTarget.All, t);

    /// <summary>A copy's gate acts on nothing.</summary>
    public static bool CopyGateActs(int viewId)
    {
        var zm = Zm(viewId);
        // Distance 1 is well below the 1.7 at which an owned zombie begins to attack, so a false
        // result comes from the copy's gate and not from the range.
        zm.SetDistance(1f);
        return zm.isAttacking;
    }
}

public sealed class ZombieNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_takes_the_owners_animator_values_keeps_its_own_pose_and_ignores_a_forged_or_impossible_look()
    {
        var master = ContentClient.Join(_host, master: true);
        var other = ContentClient.Join(_host, master: false);
        master.Run(() => NetworkService.LoadLevel(SceneNames.MapSurvive));
        // Both clients must have the level active and their message queues running before the
        // spawn, or the copy could not be expected to appear in the steps that follow.
        Assert.True(_host.StepUntil(() => new[] { master, other }.All(c => c.Run(() => Scenes.active.name == SceneNames.MapSurvive && NetworkService.isMessageQueueRunning))));
        _host.Step(3);
        var z = master.Run(ZombieClient.Spawn);
        Assert.True(_host.StepUntil(() => other.Run(() => NetworkService.Find(z) is not null)));
        _host.Step(5);
        // the owner's look reached the copy that existed when it went out
        Assert.Equal(master.Run(() => ZombieClient.Variant(z)), other.Run(() => ZombieClient.Variant(z)));

        var pose = other.Run(() => ZombieClient.Pose(z));
        master.Run(() => ZombieClient.AttackAndMove(z));
        _host.Step(20);
        // The Sprint bool and the speed of 1.25 travel to the copy, but its isSprint field stays
        // false: the animator is updated without the owner's own bookkeeping.
        Assert.Equal((true, 1.25f, false), other.Run(() => ZombieClient.Animator(z)));
        // The owner's body moved 6 along x, so a shift below 1 tells a copy that kept its own pose
        // from one that followed.
        Assert.True(MathF.Abs(other.Run(() => ZombieClient.Pose(z))[0] - pose[0]) < 1f);
        Assert.False(other.Run(() => ZombieClient.CopyGateActs(z)));

        var shown = master.Run(() => ZombieClient.Variant(z));
        var forged = other.Run(() => ZombieClient.OtherVariant(z));
        // Two different refusals are set up: a valid index from a client that does not own the
        // zombie, then an impossible index from the owner. Either would go unnoticed if just the
        // other check existed.
        other.Run(() => ZombieClient.SendVariant(z, forged));
        master.Run(() => ZombieClient.SendVariant(z, 9));
        _host.Step(10);
        Assert.Equal(shown, master.Run(() => ZombieClient.Variant(z)));
        Assert.Equal(shown, other.Run(() => ZombieClient.Variant(z)));
        Assert.Single(master.Run(ContentClient.Logged), l => l.StartsWith("RPC_SetAnimVariant ignored: sender", StringComparison.Ordinal));
        Assert.Contains(other.Run(ContentClient.Logged), l => l.StartsWith("RPC_SetAnimVariant ignored from sender", StringComparison.Ordinal) && l.Contains(": variant 9 outside", StringComparison.Ordinal));
    }
}
