/*
 * Runs several game clients in one host and checks how a networked grenade bursts, does damage and
 * disappears on each. GrenadeNet holds the code executed inside a client through Run; clients hand
 * each other view ids, and each id is looked up again to reach that client's own copy. Client
 * registers the templates, connects, enters the level and then creates or joins the room, so the
 * hosting client has to be made first. Room adds a victim owned by the second client, whose health
 * shows how many copies hit.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.player;
using Quorlin.Network;
using Quorlin.TestHost;
using Xunit;

namespace Quorlin.Game.Tests.weapons;

/// <summary>What runs inside one client: the test level, a two-slot match and a networked grenade.</summary>
public static class GrenadeNet
{
    public const string Grenade = "test.weapons.netgrenade";
    /// <summary>
    /// Set by Register, so Logged may be asked only after the client has been added.
    /// </summary>
    private static LogCapture? _log;

    public static void Register()
    {
        PlayerKit.Register();
        Templates.Register(Grenade, o =>
        {
            var view = o.AddComponent<NetworkView>();
            o.AddComponent<SphereCollider>().radius = 0.1f;
            var g = o.AddComponent<GrenadeExplosion>();
            g.lm = Layers.GetMask("Player", "Water");
            view.observed = [g];
        });
        NetworkTemplates.Register(Grenade, NetworkTemplateKind.Owned);
        Scenes.LoadNow(0);
        // a copy that bursts before the owner's first state names no thrower
        _log = Log.Capture().ExpectErrors();
    }

    /// <summary>
    /// Runs before the room is entered, so the level and the two slots exist by the time networked
    /// objects arrive.
    /// </summary>
    public static void EnterLevel()
    {
        Scenes.LoadNow(PlayerKit.Level);
        WeaponKit.Match(0, 1);
    }

    /// <summary>A victim owned here, in slot 1, with a large health and no armour so each hit shows.</summary>
    public static int Victim()
    {
        var o = NetworkService.Instantiate(PlayerKit.Template, Vec3.zero, Quat.identity)!;
        o.GetComponent<AttackHandler>()!.mpPlayerID = 1;
        return o.GetComponent<NetworkView>()!.viewId;
    }

    /// <summary>
    /// Changes the caller's copy only, so it has to run on the victim's owner, where the tests read
    /// the health. Health and its maximum rise together because a refresh cuts health down to the
    /// maximum.
    /// </summary>
    public static void Toughen(int viewId)
    {
        var h = NetworkService.Find(viewId)!.GetComponent<AttackHandler>()!;
        h.hp = h.maxHp = 1000f;
        h.armor = h.maxArmor = 0f;
    }

    public static float Health(int viewId) => NetworkService.Find(viewId)!.GetComponent<AttackHandler>()!.hp;

    /// <summary>A grenade created here; a radius given is set on this copy only, as the throw does.</summary>
    public static int Throw(int owner, float x = 3f, float radius = 0f)
    {
        var o = NetworkService.Instantiate(Grenade, new Vec3(x, 1f, 0f), Quat.identity)!;
        var g = o.GetComponent<GrenadeExplosion>()!;
        // Set on this copy alone. The other clients get the owner from the streamed state, so they
        // can read it only after some steps.
        g.setOwner(owner);
        // The default 0 keeps the radius the component came with, 7.
        if (radius > 0f) g.radius = radius;
        return o.GetComponent<NetworkView>()!.viewId;
    }

    /// <summary>
    /// A missing view is a normal answer here, which makes this fit for polling. RadiusOf, OwnerOf
    /// and Health need the copy to exist.
    /// </summary>
    public static bool Has(int viewId) => NetworkService.Find(viewId) != null;
    public static float RadiusOf(int viewId) => NetworkService.Find(viewId)!.GetComponent<GrenadeExplosion>()!.radius;
    public static int OwnerOf(int viewId) => NetworkService.Find(viewId)!.GetComponent<GrenadeExplosion>()!.OwnerID;
    public static bool Logged(string prefix) => _log!.ContainsStart(prefix);
}

public class GrenadeNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(bool host = false)
    {
        var c = _host.AddClient(GrenadeNet.Register);
        c.Run(() => NetworkService.Connect("quorlin.1.0_tier1"));
        // The connection advances only while the host steps, so each stage is waited for before
        // the next one is requested.
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.state == ClientState.ConnectedToMaster)));
        c.Run(GrenadeNet.EnterLevel);
        if (host) c.Run(() => NetworkService.CreateRoom("r", new RoomOptions { maxPlayers = 6 }));
        else c.Run(() => NetworkService.JoinRoom("r"));
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.inRoom)));
        _host.Step(5);
        return c;
    }

    /// <summary>Three clients; the second owns a tough victim that all of them know.</summary>
    private (GameClient thrower, GameClient victimOwner, GameClient third, int victim) Room()
    {
        var thrower = Client(host: true);
        var victimOwner = Client();
        var third = Client();
        var victim = victimOwner.Run(GrenadeNet.Victim);
        // The other two clients must know the victim before a grenade is thrown, or their copies
        // would have nothing to hit.
        Assert.True(_host.StepUntil(() => thrower.Run(() => GrenadeNet.Has(victim)) && third.Run(() => GrenadeNet.Has(victim))));
        _host.Step(5);
        victimOwner.Run(() => GrenadeNet.Toughen(victim));
        return (thrower, victimOwner, third, victim);
    }

    [Fact]
    public void Every_clients_copy_bursts_and_hits_and_the_throwers_removal_takes_every_copy()
    {
        var (thrower, victimOwner, third, victim) = Room();

        var grenade = thrower.Run(() => GrenadeNet.Throw(0));
        Assert.True(_host.StepUntil(() => victimOwner.Run(() => GrenadeNet.Has(grenade)) && third.Run(() => GrenadeNet.Has(grenade))));
        // Time for the owner to be streamed, yet short enough that the copies still exist when it
        // is read.
        _host.Step(30);
        Assert.Equal(0, third.Run(() => GrenadeNet.OwnerOf(grenade)));

        _host.Step(60 * 4);
        // three hits from afar, each at the floor of the grenade's damage (2 x 30)
        Assert.Equal(1000f - 3 * 60f, victimOwner.Run(() => GrenadeNet.Health(victim)), 1);

        // The thrower's copy is waited for first; the others go as a result of its removal and get
        // 60 more steps to follow.
        Assert.True(_host.StepUntil(() => !thrower.Run(() => GrenadeNet.Has(grenade)), 60 * 4));
        Assert.True(_host.StepUntil(() => !victimOwner.Run(() => GrenadeNet.Has(grenade)) && !third.Run(() => GrenadeNet.Has(grenade)), 60));
    }

    [Fact]
    public void A_small_radius_set_by_the_thrower_stays_on_its_copy_and_the_others_burst_with_the_resources()
    {
        var (thrower, victimOwner, third, victim) = Room();

        // 5.5 away: out of the thrower's 3.5, inside the resource's 7
        var grenade = thrower.Run(() => GrenadeNet.Throw(0, x: 5.5f, radius: 3.5f));
        Assert.True(_host.StepUntil(() => victimOwner.Run(() => GrenadeNet.Has(grenade)) && third.Run(() => GrenadeNet.Has(grenade))));
        _host.Step(30);
        // Read after the same 30 steps that carry the owner across, so a radius that was streamed
        // would show as 3.5 in all three.
        Assert.Equal([3.5f, 7f, 7f], new[] { thrower, victimOwner, third }.Select(c => c.Run(() => GrenadeNet.RadiusOf(grenade))));

        _host.Step(60 * 4);
        // Two of the three copies reach the victim: 1000 - 120 = 880.
        Assert.Equal(1000f - 2 * 60f, victimOwner.Run(() => GrenadeNet.Health(victim)), 1);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void A_streamed_owner_that_names_no_slot_is_kept_out(int owner)
    {
        // The match has slots 0 and 1, so 7 lies above them and -2 below. The thrower's copy takes
        // the number as given; the receiving copy keeps -1 and logs the refusal.
        var thrower = Client(host: true);
        var other = Client();
        var grenade = thrower.Run(() => GrenadeNet.Throw(owner));
        Assert.True(_host.StepUntil(() => other.Run(() => GrenadeNet.Has(grenade))));
        _host.Step(20);
        Assert.Equal(-1, other.Run(() => GrenadeNet.OwnerOf(grenade)));
        Assert.True(other.Run(() => GrenadeNet.Logged("Grenade: state of view")));
    }
}
