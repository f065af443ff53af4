/*
 * Plays one player on two connected clients and compares the owner's side with the copy's.
 * ThrowNet holds the actions and readings that run inside a client; they take a view id, because
 * each client has its own object for it, and return plain values the test can compare. The test
 * class brings clients into a room with Client, and steps the host so that messages travel before
 * it reads a result.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.player;

/// <summary>What runs inside one client for the network throw: the player world with the test's grenade.</summary>
public static class ThrowNet
{
    /// <summary>
    /// map1 is a side-view level for a human, which the lane drift test depends on.
    /// </summary>
    public static void Register()
    {
        PlayerNet.Register("map1");
        GrenadeKit.Register();
    }

    /// <summary>
    /// The same id finds the owner's player on one client and the copy on the other. It must
    /// already exist there, so the tests wait for PlayerNet.Has before using the copy.
    /// </summary>
    private static PlayerMovement Pm(int viewId) => NetworkService.Find(viewId)!.GetComponent<PlayerMovement>()!;

    /// <summary>The owner's player gets a faction, two grenades, a spawn point and a slot.</summary>
    public static void Arm(int viewId)
    {
        var pm = Pm(viewId);
        var pI = pm.GetComponent<PlayerConfigStorage>()!;
        pI.setFraction = 0;
        var g = pI.getItemByName("gr0");
        (g.pcs, g.en, g.avail) = (2, true, true);
        pI.setItemByName("gr0", g);
        var spawn = new SceneObject("grenadeSpawnPoint");
        // Parented to the player, the spawn point follows it, 1.5 up and 0.3 ahead in the player's
        // own space.
        spawn.transform.SetParent(pm.transform);
        spawn.transform.localPosition = new Vec3(0, 1.5f, 0.3f);
        pm.grenadeSpawnPoint = spawn.transform;
        // The slot differs from the network actor number; the throw test expects this 3 back as
        // the grenade's OwnerID on the thrower.
        pm.GetComponent<AttackHandler>()!.mpPlayerID = 3;
    }

    /// <summary>
    /// Presses the button on this client's own input component, so a press on the other client
    /// reaches only the copy.
    /// </summary>
    public static void PressGrenade(int viewId)
    {
        var input = NetworkService.Find(viewId)!.GetComponent<ZPlayerInput>()!;
        input.GetButton("Fire3");
        input.updateButton("Fire3", true);
    }

    /// <summary>Each grenade here: its owner's actor number and the slot it is credited to (known only on the thrower's copy).</summary>
    public static (int, int)[] Grenades() =>
        SceneObject.FindComponents<GrenadeExplosion>().Select(g => (g.GetComponent<NetworkView>()!.ownerId, g.OwnerID)).ToArray();

    public static int Actor() => NetworkService.localPlayer.actorNumber;

    public static bool StrikeCameraActs(int viewId) => Pm(viewId).GetComponent<CameraSFXProcessor>()!.enabled;

    /// <summary>The owner's body held at a lane offset, its animations moving it no further.</summary>
    public static void HoldAtLane(int viewId, float lane)
    {
        var pm = Pm(viewId);
        // Without root motion the strafe animation cannot carry the body off the lane offset that
        // is being tested.
        pm.anim!.applyRootMotion = false;
        pm.animatorObj!.localPosition = new Vec3(0, 0, lane);
    }

    /// <summary>The side-view step's inputs and result on this client: strafe, forward, lane offset, the animator's "Vertical".</summary>
    public static float[] SideStep(int viewId)
    {
        var pm = Pm(viewId);
        return [pm.horizontal, pm.vertical, pm.animatorObj!.localPosition.z, pm.anim!.GetFloat("Vertical")];
    }
}

public class ThrowAndLookNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order matters: connect, enter the level, then the room. The host has to be added first,
    /// since it creates the room that the second client joins. Five more steps let the entry settle
    /// before the test acts.
    /// </summary>
    private GameClient Client(Action setup, Action? enter, bool host)
    {
        var c = _host.AddClient(setup);
        Assert.True(_host.Connect(c), $"{c.name} did not connect");
        if (enter != null) c.Run(enter);
        Assert.True(_host.EnterRoom(c, "r", create: host), $"{c.name} did not enter the room");
        _host.Step(5);
        return c;
    }

    [Fact]
    public void A_thrown_grenade_appears_on_the_other_client_owned_by_the_thrower_and_a_copy_neither_throws_nor_flies_the_camera()
    {
        var a = Client(ThrowNet.Register, PlayerNet.EnterLevel, host: true);
        var b = Client(ThrowNet.Register, PlayerNet.EnterLevel, host: false);
        var human = a.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: false));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human))));
        a.Run(() => ThrowNet.Arm(human));
        _host.Step(2);

        // only the local human's strike camera acts: the request is one per process
        Assert.True(a.Run(() => ThrowNet.StrikeCameraActs(human)));
        Assert.False(b.Run(() => ThrowNet.StrikeCameraActs(human)));

        // The copy is pressed first: after 90 steps neither client has a grenade, so the one seen
        // later can only come from the owner's press.
        b.Run(() => ThrowNet.PressGrenade(human));
        _host.Step(90);
        Assert.Empty(a.Run(ThrowNet.Grenades));
        Assert.Empty(b.Run(ThrowNet.Grenades));

        a.Run(() => ThrowNet.PressGrenade(human));
        Assert.True(_host.StepUntil(() => b.Run(ThrowNet.Grenades).Length == 1, 120));
        var thrower = a.Run(ThrowNet.Actor);
        Assert.Equal([(thrower, 3)], a.Run(ThrowNet.Grenades));
        // Both clients must name the same owning actor, although on this one the grenade arrived
        // over the network.
        Assert.Equal(thrower, b.Run(ThrowNet.Grenades)[0].Item1);
    }

    [Fact]
    public void A_copy_in_side_view_draws_the_return_drift_from_the_received_axes_and_its_own_lane_offset()
    {
        var a = Client(ThrowNet.Register, PlayerNet.EnterLevel, host: true);
        var b = Client(ThrowNet.Register, PlayerNet.EnterLevel, host: false);
        var human = a.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: false));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human))));
        _host.Step(2);
        // Only the owner's body is moved; the copy has to learn the offset of 2 from the network,
        // which is why it is checked within 0.1 below.
        a.Run(() => ThrowNet.HoldAtLane(human, 2f));
        a.Run(() => PlayerNet.Stick(0, 0));
        a.Run(() => PlayerNet.Stick(1, 0));
        _host.Step(1);
        // The stick ends 50 pixels to the right, a full strafe with no forward input.
        a.Run(() => PlayerNet.Stick(50, 0));
        _host.Step(120);

        var copy = b.Run(() => ThrowNet.SideStep(human));
        Assert.Equal(1f, copy[0], 3);
        Assert.Equal(0f, copy[1], 3);
        Assert.InRange(copy[2], 1.9f, 2.1f);
        // The received forward axis is 0, so this -1 is the pull back to the centre: a full strafe
        // at offset 2 draws the body inward. One decimal is compared because the value is damped
        // toward its target.
        Assert.Equal(-1f, copy[3], 1);
    }

    [Fact]
    public void A_bot_shows_the_same_look_on_its_owner_as_on_the_other_clients()
    {
        // Only the first client stores a profile, so a bot dressed from the local profile would
        // look different on the two clients.
        var a = Client(() => { ProfileNet.Register(); ProfileNet.StoreProfile(); }, ProfileNet.EnterLevel, host: true);
        var b = Client(ProfileNet.Register, ProfileNet.EnterLevel, host: false);
        var bots = new[] { a.Run(() => ProfileNet.SpawnBot(0)), a.Run(() => ProfileNet.SpawnBot(1)), a.Run(() => ProfileNet.SpawnBot(1)) };
        _host.Step(10);
        foreach (var bot in bots)
        {
            // what the copies were told is what the owner shows
            var announced = b.Run(() => ProfileNet.Announced(bot));
            Assert.Equal(announced, b.Run(() => ProfileNet.Shown(bot)));
            // Checking the owner as well catches a bot that was dressed one way at home and
            // announced another way to the copies.
            Assert.Equal(announced, a.Run(() => ProfileNet.Shown(bot)));
        }
    }
}
