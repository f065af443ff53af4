/*
 * Checks flamethrower reloads and loot pick-ups across three clients in one room. WeaponClient
 * holds the static helpers that run inside a client, and the test class reaches them through
 * GameClient.Run, naming the player by its view id because that number finds the player's copy on
 * each client. Room comes first in each test: it joins the clients, loads the level and waits
 * until all of them know the human. The host then steps the room, and each client's own state is
 * compared.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.weapons;

/// <summary>Runs inside one client of a room in "map_survive": a human from the player template, a flamethrower and the level's loot.</summary>
public static class WeaponClient
{
    /// <summary>
    /// Template key for the flamethrower. Register has to run in each client before ArmEmpty can
    /// load it there.
    /// </summary>
    public const string Flame = "test.content.flamethrower";

    public static void Register() => Templates.Register(Flame, Quorlin.Tests.FlameModel.Build);

    /// <summary>
    /// Both conditions count: the scene can already be active while the message queue is still
    /// held, and network messages would then not be handled.
    /// </summary>
    public static bool InLevel() => Scenes.active.name == SceneNames.MapSurvive && NetworkService.isMessageQueueRunning;

    /// <summary>
    /// The network call creates the player for the whole room. The returned view id is what the
    /// other clients use to find their copy.
    /// </summary>
    public static int SpawnHuman()
    {
        var o = NetworkService.Instantiate(ResourceNames.Player, LevelBuilder.LanePoint(LevelShape.Yard, Lane.Platform, 30f), Quat.identity)!;
        return o.GetComponent<NetworkView>()!.viewId;
    }

    public static bool Has(int viewId) => NetworkService.Find(viewId) != null;

    /// <summary>
    /// Gives null when the view is not known here or carries no flamethrower, so Flamethrower may
    /// be called only after ArmEmpty.
    /// </summary>
    private static FirethrowerShooting? FlameOf(int viewId) =>
        NetworkService.Find(viewId)?.GetComponentInChildren<FirethrowerShooting>();

    /// <summary>This client's flamethrower model in the player's rifle holder, its magazine already burnt out.</summary>
    public static void ArmEmpty(int viewId)
    {
        var holder = NetworkService.Find(viewId)!.GetComponent<WeaponManager>()!.RiflesHolder!;
        // A plain local instantiate, not a networked one, so every client that should have the
        // weapon must make its own copy.
        var flame = SceneObject.Instantiate(Templates.Load(Flame)!, holder).GetComponent<FirethrowerShooting>()!;
        flame.currentAmmo = 0f;
    }

    public static (float fuel, int spares, bool reloading) Flamethrower(int viewId)
    {
        var f = FlameOf(viewId)!;
        return (f.currentAmmo, f.cartridges, f.isReloading);
    }

    public static void Fire(int viewId, bool down) => NetworkService.Find(viewId)!.GetComponent<ZPlayerInput>()!.updateButton("Fire1", down);

    /// <summary>Reload notices that reached this client, taken or refused.</summary>
    public static int Notices() => ContentClient.Logged().Count(l => l == "RPC_Reloading" || l.StartsWith("RPC_Reloading ignored", StringComparison.Ordinal));

    private static SceneObject[] Loot() => SceneObject.FindObjectsWithTag(Tags.WeaponLut);

    /// <summary>
    /// Sorted text of name and position, so lists from different clients compare equal whatever
    /// order the objects are found in.
    /// </summary>
    public static string[] LootPlaces() => Loot().Select(t => $"{t.transform.parent!.sceneObject.name} {t.transform.position}").Order().ToArray();

    /// <summary>Puts the level's ammunition item onto the player's body here, as if the player had walked into it.</summary>
    public static void BringAmmunitionTo(int viewId)
    {
        var body = NetworkService.Find(viewId)!.GetComponent<PlayerMovement>()!.animatorObj!;
        // The tagged object is a child of the item, so its parent is taken and moved as a whole.
        var item = Loot().First(t => t.GetComponent<LutWeapon>()!.lutType == 1).transform.parent!;
        item.position = body.position + Vec3.up * 0.5f;
    }

    /// <summary>
    /// Copies the static array, so a reading taken earlier does not change with later pick-ups.
    /// </summary>
    public static int[] AmmoPicked() => [.. GunShootingBase.ammoPicked];
}

public sealed class WeaponNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    // each call runs in a client: the delegate may carry only the plain values of its own scope
    private static bool Has(GameClient c, int human) => c.Run(() => WeaponClient.Has(human));
    private static void ArmEmpty(GameClient c, int human) => c.Run(() => WeaponClient.ArmEmpty(human));
    private static void Fire(GameClient c, int human, bool down) => c.Run(() => WeaponClient.Fire(human, down));
    private static (float, int, bool) Flamethrower(GameClient c, int human) => c.Run(() => WeaponClient.Flamethrower(human));
    private static void BringAmmunitionTo(GameClient c, int human) => c.Run(() => WeaponClient.BringAmmunitionTo(human));

    /// <summary>Three clients in the level; the second owns a human, known to all.</summary>
    private (GameClient[] all, GameClient owner, int human) Room()
    {
        var all = new[] { ContentClient.Join(_host, master: true), ContentClient.Join(_host, false), ContentClient.Join(_host, false) };
        // Registered before the level loads, so the template is known in every client by the time
        // a test arms the player.
        foreach (var c in all) c.Run(WeaponClient.Register);
        all[0].Run(() => NetworkService.LoadLevel(SceneNames.MapSurvive));
        Assert.True(_host.StepUntil(() => all.All(c => c.Run(WeaponClient.InLevel))));
        _host.Step(3);
        var owner = all[1];
        var human = owner.Run(WeaponClient.SpawnHuman);
        // The human reaches the other clients some frames later, and calls by view id would fail
        // before that.
        Assert.True(_host.StepUntil(() => all.All(c => Has(c, human))));
        _host.Step(10);
        return (all, owner, human);
    }

    [Fact]
    public void A_press_on_an_empty_flamethrower_reloads_every_copy_and_only_the_owner_tells_the_others()
    {
        var (all, owner, human) = Room();
        foreach (var c in all) ArmEmpty(c, human);
        _host.Step(5);
        // Notices are counted over the client's whole log, so only the difference from this
        // reading belongs to the press.
        var before = all.Select(c => c.Run(WeaponClient.Notices)).ToArray();

        Fire(owner, human, true);
        _host.Step(10);
        Fire(owner, human, false);
        _host.Step(10);
        // the copies run dry and reload on their own clocks
        Assert.All(all, c => Assert.Equal((0f, 0, true), Flamethrower(c, human)));
        // These 130 frames, after the 20 already stepped, outlast the reload. Fuel goes from 0 to
        // 40, while the spare count was already 0 when the reload was seen running.
        _host.Step(60 * 2 + 10);
        Assert.All(all, c => Assert.Equal((40f, 0, false), Flamethrower(c, human)));

        var notices = all.Select((c, i) => c.Run(WeaponClient.Notices) - before[i]).ToArray();
        // The owner is in the middle: it gets no notice of its own reload, and each of the others
        // gets exactly one.
        Assert.Equal([1, 0, 1], notices);
    }

    [Fact]
    public void An_item_taken_on_one_client_stays_in_place_on_the_others()
    {
        var (all, owner, human) = Room();
        var places = all[0].Run(WeaponClient.LootPlaces);
        Assert.NotEmpty(places);
        // All clients must start with the same loot, or the comparison after the pick-up would
        // prove nothing.
        Assert.All(all, c => Assert.Equal(places, c.Run(WeaponClient.LootPlaces)));
        var picked = all.Select(c => c.Run(WeaponClient.AmmoPicked)).ToArray();

        BringAmmunitionTo(owner, human);
        _host.Step(60);

        Assert.Equal(places.Length - 1, owner.Run(WeaponClient.LootPlaces).Length);
        // One ammunition item raises every entry of the owner's array by one, not only that of the
        // weapon in hand.
        Assert.Equal(picked[1].Select(n => n + 1), owner.Run(WeaponClient.AmmoPicked));
        foreach (var i in new[] { 0, 2 })
        {
            Assert.Equal(places, all[i].Run(WeaponClient.LootPlaces));
            Assert.Equal(picked[i], all[i].Run(WeaponClient.AmmoPicked));
        }
    }
}
