/*
 * Checks two perk weapons built from their templates in a test yard. The cluster bomb is dropped
 * from a height of 6 and followed through scatter, fall, bursts and removal; the redeemer's rocket
 * is fired at the level and judged by its log line.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.weapons;

/// <summary>A zombie body that records the airstrike blasts that reach it.</summary>
public sealed class StruckZombie : ZombieManager
{
    /// <summary>
    /// Holds the game time of each blast, so the test can tell when the first one came as well as
    /// that it came.
    /// </summary>
    public readonly List<double> strikes = [];
    public override void AirstrikeExplosion(Vec3 pos) => strikes.Add(Runtime.Current.Time);
}

public class PerkTemplateTests
{
    [Fact]
    public void A_cluster_bomb_scatters_its_bomblets_which_burst_on_the_floor_strike_the_zombies_round_it_and_go()
    {
        var y = new ZombieYard();
        var zombies = new[] { new Vec3(3f, 0f, 0f), new Vec3(-2f, 0f, 4f) }.Select(at =>
        {
            var z = new SceneObject("zombie").AddComponent<StruckZombie>();
            z.transform.position = at;
            // Gives the zombie a solid body on the layer used for the blast.
            ZombieYard.Box(z.sceneObject, "hips", new Vec3(0f, 1f, 0f), new Vec3(0.4f, 1.8f, 0.4f), LayerNames.WaterIndex);
            return z;
        }).ToArray();
        var start = Runtime.Current.Time;
        var bomb = SceneObject.Instantiate(Templates.Load(ResourceNames.ClusterBomb)!, new Vec3(0f, 6f, 0f), Quat.identity);
        var bomblets = bomb.GetComponentsInChildren<GrenadeExplosion>();
        Assert.Equal(PerkTemplates.Bomblets, bomblets.Length);
        // The bomblets carry no network view of their own, and they burst on contact.
        Assert.All(bomblets, b => Assert.True(b.isArstrike && b.contactExploder && b.GetComponent<NetworkView>() == null));

        // Short enough that they are still falling.
        y.Run(0.3f);
        // scattered apart, none burst in the air against another
        Assert.All(bomblets, b => Assert.True(b.transform.position.Flat.magnitude > 1f && !b.runOnce));
        y.Run(3f);
        Assert.All(zombies, z => Assert.NotEmpty(z.strikes));
        // the first strike waits for the fall to the floor
        Assert.True(zombies.SelectMany(z => z.strikes).Min() - start > 0.5);
        // Leaves time for the burst bomblets to be removed.
        y.Run(6f);
        Assert.All(bomblets, b => Assert.False(b));
    }

    [Fact]
    public void The_redeemers_rocket_reports_its_trail_striking_the_level()
    {
        var y = new ZombieYard();
        using var log = Log.Capture();
        var from = new Vec3(20f, 30f, -20f);
        // Facing along -from points the rocket at the origin, about 41 units away, so its path
        // ends on the floor.
        SceneObject.Instantiate(Templates.Load(ResourceNames.RedeemerRocket)!, from, Quat.LookRotation(-from, Vec3.up));
        y.Run(3f);
        Assert.Contains("redeemer coll", log.Lines);
    }
}
