/*
 * Follows a grenade from the key press to its flight, along with the hits that interrupt the
 * throw. GrenadeKit registers a small grenade, and Thrower builds a fresh world with an offline
 * room and a stocked player, in that order, before each test acts. Press gives one frame of the
 * throw button; the tests then step frames or run game time and read the busy flag, the animator
 * and the grenades in the scene. A grenade appears at rest and gets its velocity a step later, so
 * the speed checks step once more first.
 */
using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

/// <summary>The test's grenade: the explosive's members and a rigid body, created through the network service.</summary>
internal static class GrenadeKit
{
    public static void Register()
    {
        Templates.Register("Grenade", root =>
        {
            root.AddComponent<NetworkView>();
            // Without gravity the velocity read after the launch is the launch velocity itself,
            // which the tests compare.
            root.AddComponent<RigidBody>().useGravity = false;
            root.AddComponent<SphereCollider>().radius = 0.08f;
            root.AddComponent<GrenadeExplosion>();
        });
        // The name must match the template above: one entry says what to build, the other how the
        // network service treats it.
        NetworkTemplates.Register("Grenade", NetworkTemplateKind.Owned);
    }
}

public class GrenadeTests
{
    /// <summary>The local human offline with <paramref name="grenades"/> of item <paramref name="item"/>, its spawn point and aim point set.</summary>
    private static PlayerMovement Thrower(int grenades = 1, int item = 14, float aimDistance = 10f)
    {
        World();
        GrenadeKit.Register();
        // Offline mode with a room lets the throw create its grenade through the network service
        // without a server.
        NetworkService.offlineMode = true;
        NetworkService.CreateRoom("offline", new RoomOptions());
        Step(2);
        var pm = Spawn(Vec3.zero);
        var spawn = new SceneObject("grenadeSpawnPoint");
        spawn.transform.SetParent(pm.transform);
        spawn.transform.position = new Vec3(0, 1.5f, 0.7f);   // clear of the body
        pm.grenadeSpawnPoint = spawn.transform;
        // This id comes back as the grenade's OwnerID.
        pm.GetComponent<AttackHandler>()!.mpPlayerID = 4;
        Step();
        var pI = pm.GetComponent<PlayerConfigStorage>()!;
        pI.setFraction = 0;
        Stock(pI, grenades, item);
        // Straight ahead of the spawn point, so the throwing distance is exactly aimDistance and
        // the direction is +z.
        pm.aimTarget!.position = spawn.transform.position + new Vec3(0, 0, aimDistance);
        pm.camType = PlayerMovement.CamType.side;   // the side view leaves the aim point where the test puts it
        pm.mousePos = new Vec3(500, 250, 0);
        // Keeps the player's rig from moving the main camera during the throw.
        pm.sfxInProgress = true;
        return pm;
    }

    /// <summary>
    /// Item 15 stocks and equips gr1, while other values go to gr0; the kind not chosen is left
    /// with a count of 0.
    /// </summary>
    private static void Stock(PlayerConfigStorage pI, int grenades, int item)
    {
        // the equipped kind last: equipping one kind unequips the other
        foreach (var name in item == 15 ? new[] { "gr0", "gr1" } : ["gr1", "gr0"])
        {
            var g = pI.getItemByName(name);
            var mine = name == (item == 15 ? "gr1" : "gr0");
            g.pcs = mine ? grenades : 0;
            g.en = mine;
            g.avail = mine;
            // The throw hands this value to the grenade as its energy: 350 for gr1, 150 for gr0.
            g.armor = name == "gr1" ? 350 : 150;
            pI.setItemByName(name, g);
        }
    }

    private static GrenadeExplosion[] Grenades() => SceneObject.FindComponents<GrenadeExplosion>();

    private static void Press(PlayerMovement pm)
    {
        // Reading the button first registers it; a press on an unregistered button is ignored.
        pm.zInput!.GetButton("Fire3");
        pm.zInput.updateButton("Fire3", true);
        Step();
        pm.zInput.updateButton("Fire3", false);
    }

    [Fact]
    public void A_throw_fades_the_upper_body_plays_the_throw_and_sends_the_grenade_after_a_physics_step()
    {
        var pm = Thrower();
        var anim = pm.anim!;
        var throwPoint = pm.aimTarget!.position;
        Press(pm);
        Assert.True(pm.isBusy);

        // nine waits of 0.01 s, one a frame: 0.9 down to 0.2 are seen, the last tenth gives way to 0 at once
        var weights = new List<float>();
        while (!anim.GetBool("IsGrenade") && weights.Count < 30)
        {
            Step();
            weights.Add(MathF.Round(anim.GetLayerWeight(1), 3));
        }
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0f], weights);
        Assert.Equal(0f, pm.inputMagnitude);

        pm.aimTarget.position += new Vec3(5, 0, 0);   // the throw keeps the point taken when the throw began
        var frames = 0;
        while (Grenades().Length == 0 && frames < 60)
        {
            Step();
            frames++;
        }
        Assert.InRange(frames, 24, 25);
        Assert.False(anim.GetBool("IsGrenade"));
        var grenade = Assert.Single(Grenades());
        Assert.Equal(pm.grenadeSpawnPoint!.position, grenade.transform.position);
        Assert.Equal(Quat.identity, grenade.transform.rotation);
        var body = grenade.GetComponent<RigidBody>()!;
        // The grenade exists for one frame before it is pushed.
        Assert.Equal(Vec3.zero, body.velocity);

        Step();
        var to = throwPoint - pm.grenadeSpawnPoint.position;
        // The aim point lay 10 ahead when the throw began, so the result is about ((0, 0, 1) + (0,
        // 0.2, 0)) * 10 = (0, 2, 10). Had the throw followed the moved point, x would not be 0.
        Near((to.normalized + 0.2f * Vec3.up) * 10f, body.velocity, 0.05f);
        Assert.True(pm.isBusy);
        // The two runs bracket the end of the busy time, which falls between about 0.45 and 0.55 s
        // after the launch.
        Runtime.Current.RunFor(0.45f);
        Assert.True(pm.isBusy);
        Runtime.Current.RunFor(0.1f);
        Assert.False(pm.isBusy);
        Assert.Equal(1f, anim.GetLayerWeight(1));
    }

    // item, distance to the aim point: the speed it leaves with, the blast radius, the log line
    public static TheoryData<int, float, float, float, string> Throws => new()
    {
        { 14, 2f, 5f, 3.5f, "Grenade type RGD-5, energy: 150" },
        { 15, 30f, 15f, 5f, "Grenade type F-1, energy: 350" },
        { 14, 10f, 10f, 3.5f, "Grenade type RGD-5, energy: 150" },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void The_grenade_takes_owner_energy_and_radius_from_the_throw_and_leaves_at_five_to_fifteen(
        int item, float distance, float force, float radius, string line)
    {
        var pm = Thrower(item: item, aimDistance: distance);
        using var log = Log.Capture();
        Press(pm);
        Assert.True(Runtime.Current.RunUntil(() => Grenades().Length == 1, 120));
        var grenade = Grenades()[0];
        Assert.Equal((4, (float)(item == 15 ? 350 : 150), radius), (grenade.OwnerID, grenade.energy, radius));
        Assert.Equal(radius, grenade.radius);
        Assert.Contains(line, log.Lines);
        Step();
        // The force is the distance held within 5 to 15: 2 gives 5, 10 stays 10 and 30 gives 15.
        // The upward part lengthens the direction to about 1.02, so a force of 5 leaves at about
        // 5.1.
        Assert.Equal(force * new Vec3(0, 0.2f, 1).magnitude, grenade.GetComponent<RigidBody>()!.velocity.magnitude, 2);
    }

    [Fact]
    public void A_press_while_busy_or_without_grenades_is_ignored()
    {
        var pm = Thrower(grenades: 1);
        Press(pm);
        Step(3);
        // Three frames in, the upper body is still fading, so this press must neither start a
        // second throw nor use up stock.
        Press(pm);   // busy
        Assert.True(Runtime.Current.RunUntil(() => !pm.isBusy, 200));
        Assert.Single(Grenades());
        Assert.Equal(0, pm.GetComponent<PlayerConfigStorage>()!.getItemByName("gr0").pcs);

        Press(pm);   // none left
        Assert.False(pm.isBusy);
        // Long enough for a throw to have produced its grenade; the one found is still the first.
        Step(60);
        Assert.Single(Grenades());
    }

    [Fact]
    public void A_hit_mid_throw_breaks_the_pose_and_ends_busy_early_but_the_grenade_still_flies()
    {
        var pm = Thrower();
        var attacker = new SceneObject("zombie").transform;
        attacker.position = new Vec3(3, 2, 4);
        Press(pm);
        Assert.True(Runtime.Current.RunUntil(() => pm.anim!.GetBool("IsGrenade"), 30));
        pm.toGetHit(attacker, 80f);
        Assert.False(pm.anim!.GetBool("IsGrenade"));
        Assert.True(pm.anim.GetBool("IsHit1"));
        // A hit lasts half a second; the extra frame carries the run past that boundary.
        Runtime.Current.RunFor(0.5f);
        Step();
        Assert.False(pm.anim.GetBool("IsHit1"));
        Assert.False(pm.isBusy);
        Assert.Single(Grenades());
        // straight at the attacker, height included
        Near((attacker.position - pm.animatorObj!.position).normalized, pm.animatorObj.forward, 0.01f);
        // Runs past the point where the throw itself would have finished, to show that its late
        // end neither sets busy again nor leaves the upper body faded out.
        Runtime.Current.RunFor(0.6f);
        Assert.False(pm.isBusy);
        Assert.Equal(1f, pm.anim.GetLayerWeight(1));
    }

    [Fact]
    public void Overlapping_hits_each_last_half_a_second_and_a_destroyed_attacker_leaves_the_body_as_it_was()
    {
        var pm = Thrower();
        var attacker = new SceneObject("zombie").transform;
        attacker.position = new Vec3(3, 0, 0);
        pm.toGetHit(attacker, 80f);
        Runtime.Current.RunFor(0.25f);
        // The first hit ends at 0.5 s and the second at 0.75 s. The checks at 0.55 s see only the
        // first one over, and the last check at 0.85 s sees both over.
        pm.toGetHit(attacker, 60f);
        SceneObject.Destroy(attacker.sceneObject);
        // Taken after the attacker is destroyed, so a turn made by either hit when it ends would
        // show as a difference.
        var before = pm.animatorObj!.rotation;
        Runtime.Current.RunFor(0.3f);
        Assert.False(pm.isBusy);   // the first to end clears it
        Assert.Equal(before, pm.animatorObj.rotation);
        Assert.True(pm.anim!.GetBool("IsHit1") == false);
        Runtime.Current.RunFor(0.3f);
        Assert.Equal(before, pm.animatorObj.rotation);
    }
}
