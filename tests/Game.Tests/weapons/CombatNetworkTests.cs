using System.Collections;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;
using Quorlin.TestHost;
using WeaponCalibre = GunShootingBase.WeaponCalibre;

namespace Quorlin.Game.Tests.weapons;

/// <summary>
/// Stands in for the match manager's death watchdog: once a second it looks at the player's input,
/// and when the player is dead it waits 4 s, removes the object from all clients, waits 1 s and
/// creates a new one for the same slot.
/// </summary>
public sealed class WatchdogStandIn : Component
{
    public int slot;
    public SceneObject? player;
    public int respawns;

    public IEnumerator Watch()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (player == null || !player.GetComponent<ZPlayerInput>()!.isDead) continue;
            yield return Wait.Seconds(4f);
            NetworkService.Destroy(player);
            yield return Wait.Seconds(1f);
            player = CombatNet.Create(slot, bot: false);
            respawns++;
        }
    }
}

/// <summary>What runs inside one client of the combat tests.</summary>
public static class CombatNet
{
    private static LogCapture? _log;

    public static void Register()
    {
        WeaponKit.Register();
        _log = Log.Capture();
    }

    /// <summary>The stored profile of this client's player: faction <paramref name="faction"/>, the mp5 and the pm equipped.</summary>
    public static void StoreProfile(int faction)
    {
        Scenes.LoadNow(player.PlayerKit.Menu);
        var menu = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        menu.setFraction = faction;
        menu.SavePlayerConfig("test");
        SceneObject.Destroy(menu.sceneObject);
    }

    public static void EnterLevel()
    {
        Scenes.LoadNow(WeaponKit.Level);
        // the level's manager stays disabled, so its slots are read from its spawn points here
        var ps = PlayerSpawn.instance!;
        ps.pView = ps.GetComponent<NetworkView>();
        foreach (var point in ps.GetComponentsInChildren<PlayerSpawnFraction>(includeInactive: true))
            ps.playerList.Add(new PlayerSpawn.PlayerNode(point.transform, point.fraction));
    }

    public static SceneObject Create(int slot, bool bot)
    {
        var o = NetworkService.Instantiate(WeaponKit.Template, new Vec3(slot * 3f, 0, 0), Quat.identity)!;
        o.GetComponent<ZPlayerInput>()!.isAI = bot;
        if (bot) o.GetComponent<PlayerConfigStorage>()!.Reinit(PlayerSpawn.getPlayerFraction(slot));
        var health = o.GetComponent<AttackHandler>()!;
        health.mpPlayerID = slot;
        health.mpSignature = 1000 + slot;
        return o;
    }

    public static int Spawn(int slot, bool bot = false) => Create(slot, bot).GetComponent<NetworkView>()!.viewId;

    /// <summary>What the match manager's slot assignment leaves on every client: who holds the slot.</summary>
    public static void Claim(int slot, int member, bool bot)
    {
        var node = PlayerSpawn.instance!.playerList[slot];
        (node.isFree, node.isAI, node.netPlayerID) = (false, bot, bot ? -1 : member);
    }

    public static void StartWatchdog(int slot, int viewId)
    {
        var dog = new SceneObject("watchdog").AddComponent<WatchdogStandIn>();
        dog.slot = slot;
        dog.player = NetworkService.Find(viewId)!.sceneObject;
        dog.StartRoutine(dog.Watch());
    }

    public static int Respawns() => SceneObject.FindAnyComponent<WatchdogStandIn>()?.respawns ?? -1;

    public static int WatchedView() => SceneObject.FindAnyComponent<WatchdogStandIn>()?.player?.GetComponent<NetworkView>()?.viewId ?? 0;

    private static SceneObject? Obj(int viewId) => NetworkService.Find(viewId)?.sceneObject;

    public static bool Has(int viewId) => Obj(viewId) != null;

    public static bool Armed(int viewId) => Obj(viewId) is { } o && o.GetComponent<WeaponManager>()!.pickedWeapons.Count(w => w != null) == 2;

    /// <summary>The names of the models in the pistol and rifle-1 slots.</summary>
    public static string Loadout(int viewId)
    {
        var picked = Obj(viewId)!.GetComponent<WeaponManager>()!.pickedWeapons;
        return string.Join(",", picked.Select(w => w == null ? "-" : w.name));
    }

    public static (float hp, float armor, bool dead, int slot) Health(int viewId)
    {
        var h = Obj(viewId)!.GetComponent<AttackHandler>()!;
        return (h.hp, h.armor, h.isDead, h.mpPlayerID);
    }

    public static int Frags(int slot, string kind) => PlayerSpawn.GetPlayerFrags(slot, kind);

    /// <summary>A bullet of the shooter's weapon into the victim's hit box, routed as a real cast would be on this client.</summary>
    public static void Shoot(int shooter, int victim, float energy)
    {
        var ih = Obj(shooter)!.GetComponentInChildren<ImpactHandler>(includeInactive: true)!;
        var box = Obj(victim)!.transform.Find(Quorlin.Content.ObjectNames.PlayerBody + "/" + Quorlin.Content.ObjectNames.PlayerTorso)!.sceneObject;
        ih.BulletImpactCaller(Vec3.zero, box.transform.position, box, WeaponCalibre.c_universal, Vec3.back, true, energy, 1f);
    }

    /// <summary>Effects standing on this client: blood and surface effects of the test templates.</summary>
    public static int Effects() => WeaponKit.Effects();

    public static void Forge(int viewId)
    {
        var view = NetworkService.Find(viewId)!;
        view.RPC(nameof(AttackHandler.RPC_SetPlayerDead), RpcTarget.All);
        view.RPC(nameof(AttackHandler.RPC_SetPlayerArmor), RpcTarget.Others, 0f, 0f);
        view.RPC(nameof(AttackHandler.RPC_PropagateSignature), RpcTarget.Others, 1, 3);
        view.RPC(nameof(AttackHandler.RPC_PuppetUpdateHealthByHit), RpcTarget.Others, 1f, 0f);
        view.RPC(nameof(WeaponManager.RPC_SetWeapons), RpcTarget.Others, "", -1, 0);
    }

    public static void SendBadHits(int viewId)
    {
        var view = NetworkService.Find(viewId)!;
        view.RPC(nameof(AttackHandler.RPC_GetHitByBullet), RpcTarget.All, float.NaN, 2);
        view.RPC(nameof(AttackHandler.RPC_GetHitByBullet), RpcTarget.All, -5f, 2);
        view.RPC(nameof(AttackHandler.RPC_GetHitByBullet), RpcTarget.All, 10f, 99);
        // slot 1 shares slot 0's faction
        view.RPC(nameof(AttackHandler.RPC_GetHitByBullet), RpcTarget.All, 10f, 1);
    }

    public static void SendBadArmour(int viewId) =>
        NetworkService.Find(viewId)!.RPC(nameof(AttackHandler.RPC_SetPlayerArmor), RpcTarget.Others, float.NaN, -1f);

    public static int Lines(string prefix) => _log?.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) ?? 0;

    /// <summary>Shots of the local human's rifle: wear of the rifle's row in the live profile.</summary>
    public static void Fire(int viewId, int casts)
    {
        var gun = Obj(viewId)!.GetComponent<WeaponManager>()!.pickedWeapons[1]!.GetComponentInChildren<GunShootingBase>(includeInactive: true)!;
        for (var i = 0; i < casts; i++)
        {
            // into the air: the test is about wear, not hits
            gun.aimTarget!.position = gun.raycasterBullets!.position + Vec3.up * 50f;
            gun.ShootCast();
        }
    }

    /// <summary>The stored rifle row's lasting and match wear.</summary>
    public static (float persistent, float session) StoredWear()
    {
        var stored = new PlayerClass().Load(new PlayerClass());
        var row = stored.player[stored.pIdx].wConf[0].config;
        return (row.degradeAmountPersistent, row.degradeAmountBySession);
    }
}

public class CombatNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(int faction, bool host = false)
    {
        var c = _host.AddClient(CombatNet.Register);
        c.Run(() => CombatNet.StoreProfile(faction));
        Assert.True(_host.Connect(c), $"{c.name} did not connect");
        c.Run(CombatNet.EnterLevel);
        Assert.True(_host.EnterRoom(c, "r", create: host), $"{c.name} did not enter the room");
        ClaimSlots();
        return c;
    }

    /// <summary>Slot 0 to member 1, 1 to member 3, 2 to member 2, 3 to a bot: on every client, also ones that join later.</summary>
    private void ClaimSlots()
    {
        foreach (var c in _host.clients)
            c.Run(() =>
            {
                CombatNet.Claim(0, 1, false);
                CombatNet.Claim(1, 3, false);
                CombatNet.Claim(2, 2, false);
                CombatNet.Claim(3, 0, true);
            });
    }

    private void WaitArmed(int view, params GameClient[] clients) =>
        Assert.True(_host.StepUntil(() => clients.All(c => IsArmed(c, view))), "weapons were not built everywhere");

    // a closure of its own, so that only the view id crosses into the client
    private static bool IsArmed(GameClient c, int view) => c.Run(() => CombatNet.Armed(view));

    [Fact]
    public void A_hit_updates_every_copy_and_a_kill_is_seen_everywhere_as_death_and_one_frag()
    {
        var a = Client(0, host: true);
        var b = Client(1);
        var c = Client(0);
        var shooter = a.Run(() => CombatNet.Spawn(0));
        var victim = b.Run(() => CombatNet.Spawn(2));
        WaitArmed(shooter, a, b, c);
        WaitArmed(victim, a, b, c);

        var unhurt = b.Run(() => CombatNet.Health(victim));
        a.Run(() => CombatNet.Shoot(shooter, victim, 100f));
        _host.Step(10);
        var owner = b.Run(() => CombatNet.Health(victim));
        Assert.Equal(unhurt.hp + unhurt.armor - 10f, owner.hp + owner.armor, 3);
        foreach (var copy in new[] { a, c }) Assert.Equal(owner, copy.Run(() => CombatNet.Health(victim)));

        // the same shot replayed on a client that does not own the shooter only shows blood
        var effects = c.Run(CombatNet.Effects);
        c.Run(() => CombatNet.Shoot(shooter, victim, 5000f));
        _host.Step(10);
        Assert.Equal(effects + 1, c.Run(CombatNet.Effects));
        Assert.Equal(owner, b.Run(() => CombatNet.Health(victim)));

        a.Run(() => CombatNet.Shoot(shooter, victim, 5000f));
        _host.Step(10);
        foreach (var client in new[] { a, b, c })
        {
            Assert.True(client.Run(() => CombatNet.Health(victim)).dead);
            Assert.Equal(1, client.Run(() => CombatNet.Frags(0, "f_human")));
            Assert.Equal(1, client.Run(() => CombatNet.Frags(2, "f_death")));
        }
        Assert.Equal(0f, b.Run(() => CombatNet.Health(victim)).hp);

        // a further bullet on a dead player sends nothing
        c.Run(() => CombatNet.Shoot(shooter, victim, 5000f));
        _host.Step(10);
        Assert.Equal(1, b.Run(() => CombatNet.Frags(0, "f_human")));
    }

    [Fact]
    public void A_bots_loadout_is_the_same_on_every_copy_and_a_late_joiner_sees_weapons_slot_and_armour()
    {
        var a = Client(0, host: true);
        var b = Client(1);
        var human = a.Run(() => CombatNet.Spawn(0));
        var bot = a.Run(() => CombatNet.Spawn(3, bot: true));
        WaitArmed(bot, a, b);
        WaitArmed(human, a, b);
        var late = Client(0);
        WaitArmed(human, late);
        WaitArmed(bot, late);

        var botLoadout = a.Run(() => CombatNet.Loadout(bot));
        Assert.StartsWith(WeaponKit.PistolModel(15) + ",", botLoadout);
        Assert.Contains(botLoadout.Split(',')[1], Enumerable.Range(0, 8).Select(WeaponKit.RifleModel));
        foreach (var copy in new[] { b, late })
        {
            Assert.Equal(botLoadout, copy.Run(() => CombatNet.Loadout(bot)));
            Assert.Equal(a.Run(() => CombatNet.Loadout(human)), copy.Run(() => CombatNet.Loadout(human)));
            Assert.Equal(a.Run(() => CombatNet.Health(human)), copy.Run(() => CombatNet.Health(human)));
        }

        // the late joiner's own player, of the human's faction, cannot hurt it
        var mine = late.Run(() => CombatNet.Spawn(1));
        WaitArmed(mine, late);
        late.Run(() => CombatNet.Shoot(mine, human, 5000f));
        _host.Step(10);
        Assert.False(a.Run(() => CombatNet.Health(human)).dead);
        Assert.Equal(0, a.Run(() => CombatNet.Lines("RPC_GetHitByBullet")));
    }

    [Fact]
    public void Forged_announcements_and_bad_values_are_refused_with_a_line()
    {
        var a = Client(0, host: true);
        var b = Client(1);
        var c = Client(1);
        var human = a.Run(() => CombatNet.Spawn(0));
        WaitArmed(human, a, b, c);
        var before = b.Run(() => CombatNet.Health(human));

        c.Run(() => CombatNet.Forge(human));
        c.Run(() => CombatNet.SendBadHits(human));
        a.Run(() => CombatNet.SendBadArmour(human));
        _host.Step(10);

        Assert.Equal(before, b.Run(() => CombatNet.Health(human)));
        Assert.False(a.Run(() => CombatNet.Health(human)).dead);
        Assert.Equal(50f, a.Run(() => CombatNet.Health(human)).hp);
        foreach (var call in new[] { "RPC_SetPlayerDead", "RPC_SetPlayerArmor", "RPC_PropagateSignature", "RPC_PuppetUpdateHealthByHit", "RPC_SetWeapons" })
            Assert.Equal(1, b.Run(() => CombatNet.Lines(call + " ignored: sender 3 does not control view")));
        Assert.Equal(1, a.Run(() => CombatNet.Lines("RPC_SetPlayerDead ignored: sender 3")));
        // four bad hits, one line: refusals are logged once per sender and call
        Assert.Equal(1, a.Run(() => CombatNet.Lines("RPC_GetHitByBullet ignored from sender 3")));
        Assert.Equal(1, b.Run(() => CombatNet.Lines("RPC_SetPlayerArmor ignored from sender 1: value NaN outside")));
    }

    [Fact]
    public void A_dead_player_is_removed_four_seconds_later_comes_back_a_second_after_and_its_wear_lands_once()
    {
        var a = Client(0, host: true);
        var b = Client(1);
        var shooter = a.Run(() => CombatNet.Spawn(0));
        var victim = b.Run(() => CombatNet.Spawn(2));
        WaitArmed(shooter, a, b);
        WaitArmed(victim, a, b);
        b.Run(() => CombatNet.StartWatchdog(2, victim));
        var lasting = b.Run(CombatNet.StoredWear).persistent;
        b.Run(() => CombatNet.Fire(victim, 100));

        // the first bullet takes the armour, the second the health
        a.Run(() => CombatNet.Shoot(shooter, victim, 5000f));
        _host.Step(5);
        a.Run(() => CombatNet.Shoot(shooter, victim, 5000f));
        Assert.True(_host.StepUntil(() => b.Run(() => CombatNet.Health(victim)).dead, 30));
        _host.Step(60 * 4 - 30);
        Assert.True(b.Run(() => CombatNet.Has(victim)), $"removed early; respawns {b.Run(CombatNet.Respawns)}");
        Assert.True(_host.StepUntil(() => !a.Run(() => CombatNet.Has(victim)), 60 * 2));
        Assert.Equal(0, b.Run(CombatNet.Respawns));
        Assert.True(_host.StepUntil(() => b.Run(CombatNet.Respawns) == 1, 70));
        var reborn = b.Run(CombatNet.WatchedView);
        WaitArmed(reborn, a, b);
        Assert.False(a.Run(() => CombatNet.Health(reborn)).dead);

        var (persistent, session) = b.Run(CombatNet.StoredWear);
        Assert.Equal(lasting, persistent);
        Assert.Equal(b.Run(() => 100 * PlayerClass.wpDegradeIncrement), session, 6);
    }
}
