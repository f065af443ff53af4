using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

/// <summary>Runs inside one client: what a hostile member sends with a modified client, and what the others keep.</summary>
public static class HostileClient
{
    private static LogCapture? _capture;

    public static void Listen() => _capture = Log.Capture();

    public static string[] Lines(string call) =>
        _capture?.Lines.Where(l => l.StartsWith(call + " ignored", StringComparison.Ordinal)).ToArray() ?? [];

    public static int LongestLine() => _capture?.Lines.Max(l => l.Length) ?? 0;

    private static PlayerSpawn Manager() => PlayerSpawn.instance!;

    private static NetworkView ManagerView() => Manager().pView!;

    private static AttackHandler? PlayerOf(int slot) =>
        SceneObject.FindComponents<AttackHandler>().FirstOrDefault(a => a.mpPlayerID == slot && !a.isDead);

    /// <summary>
    /// What a member keeps: scores, the pay the round end would save, the hostile member's weapon models,
    /// running clocks, slots and objects, the round end, its own health and the monster's.
    /// </summary>
    public static string State(int monster, int hostile)
    {
        var f = PlayerSpawn.GetMyFraction();
        var mine = Manager().thisID;
        var (_, exp, silver) = MPStatPanel.Reward(PlayerSpawn.GetFractionFrags(f), PlayerSpawn.GetFractionFrags(1 - f), PlayerSpawn.GetPlayerFrags(mine, "f_human"));
        var theirs = SceneObject.FindComponents<NetworkView>().Where(v => v.ownerId == hostile).ToArray();
        var guns = theirs.SelectMany(v => v.GetComponentsInChildren<GunShootingBase>(includeInactive: true)).ToArray();
        var me = Manager().playerObj!.GetComponent<AttackHandler>()!;
        var cm = NetworkService.Find(monster)?.GetComponent<CreatureManager>();
        return string.Join(" | ",
            "scores " + MatchClient.Scores(),
            $"pay {exp} exp, {silver} silver",
            $"hostile weapons {guns.Length}, clocks {guns.Count(g => g.apThread is { isRunning: true })}, objects {theirs.Length}",
            $"hostile slots {Manager().playerList.Count(n => n.netPlayerID == hostile)}",
            "round end " + PlayerSpawn.roundFinishTime.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"health {me.hp}/{me.armor} dead {me.isDead}",
            $"monster {cm?.health} dead {cm?.isDead}");
    }

    public static int Monster() =>
        NetworkService.InstantiateRoomObject("Troll_mob", Manager().playerObj!.transform.position + new Vec3(0f, 0f, 30f), Quat.identity)!
            .GetComponent<NetworkView>()!.viewId;

    // ---- the hostile member's calls, each named as it goes out

    /// <summary>Its own death, reported once as the protocol lets the victim's client do; the life's one death.</summary>
    public static void OneDeath(int killer) => ManagerView().RPC(nameof(PlayerSpawn.RPC_addFrag), RpcTarget.Others, killer, Manager().thisID, "f_human");

    public static void ForgedKills(int[] realSlots)
    {
        foreach (var slot in realSlots)
            for (var i = 0; i < 60; i++)
            {
                ManagerView().RPC(nameof(PlayerSpawn.RPC_addFrag), RpcTarget.Others, slot, Manager().thisID, "f_human");
                ManagerView().RPC(nameof(PlayerSpawn.RPC_addFrag), RpcTarget.Others, slot, -1, "f_zombie");
                ManagerView().RPC(nameof(PlayerSpawn.RPC_addFrag), RpcTarget.Others, slot, -1, "f_cre");
            }
    }

    public static void Loadouts()
    {
        var own = Manager().playerObj!;
        var table = own.GetComponent<PlayerConfigStorage>()!.wConfToB64();
        for (var i = 0; i < 150; i++) own.GetComponent<NetworkView>()!.RPC(nameof(WeaponManager.RPC_SetWeapons), RpcTarget.Others, table, -1, 1);
    }

    public static void SpawnRequests()
    {
        for (var i = 0; i < 20; i++)
            ManagerView().RPC(nameof(PlayerSpawn.RPC_RequestSpawn), RpcTarget.Others, Manager().signature, 1, NetworkService.localPlayer.actorNumber);
    }

    /// <summary>Two huge hits on each real player: pairs of victim and shooter slot, the shooter of the other faction.</summary>
    public static void HugeHits(int[] pairs)
    {
        for (var i = 0; i + 1 < pairs.Length; i += 2)
            for (var k = 0; k < 2; k++)
                PlayerOf(pairs[i])!.pView!.RPC(nameof(AttackHandler.RPC_GetHitByBullet), RpcTarget.Others, 1e30f, pairs[i + 1]);
    }

    public const int FloodHits = 300;
    public const float FloodDamage = 0.01f;

    /// <summary>Many tiny hits at once on a victim slot, as if from a shooter slot.</summary>
    public static void HitFlood(int victim, int shooter)
    {
        for (var i = 0; i < FloodHits; i++)
            PlayerOf(victim)!.pView!.RPC(nameof(AttackHandler.RPC_GetHitByBullet), RpcTarget.Others, FloodDamage, shooter);
    }

    public static void MonsterHits(int monster)
    {
        var view = NetworkService.Find(monster)!;
        view.RPC(nameof(CreatureManager.RPC_CreatureBulletImpact), RpcTarget.Others, (object?)null);
        view.RPC(nameof(CreatureManager.RPC_CreatureBulletImpact), RpcTarget.Others, (object)new object[] { Vec3.forward, CreatureManager.MaxHealth, 1, 12 });
    }

    public static void HugeTexts()
    {
        var huge = new string('k', 40 * 1024);
        for (var i = 0; i < 5; i++) ManagerView().RPC(nameof(PlayerSpawn.RPC_addFrag), RpcTarget.Others, 0, -1, huge);
    }

    public static float Taken(int slot) => PlayerOf(slot) is { } a ? a.hp + a.armor : -1f;

    public static float HitBudget(int shooter) => AttackHandler.HitsPerSecondOf(shooter) + AttackHandler.BlastHits;
}

/// <summary>Two real members and a hostile one meet by quick play; the hostile one sends what a modified client can.</summary>
public sealed class HostileMemberTests : IDisposable
{
    private const int Hz = 40;
    private readonly MultiClientHost _host = new(1f / Hz);

    public void Dispose() => _host.Dispose();

    // each closure that crosses into a client captures plain values only
    private static bool Has(GameClient c, int view) => c.Run(() => NetworkService.Find(view) is not null);
    private static string State(GameClient c, int monster, int hostile) => c.Run(() => HostileClient.State(monster, hostile));
    private static string[] Lines(GameClient c, string call) => c.Run(() => HostileClient.Lines(call));
    private static float Taken(GameClient c, int slot) => c.Run(() => HostileClient.Taken(slot));

    [Fact]
    public void Forged_kills_loadouts_spawn_requests_hits_and_huge_texts_from_a_hostile_member_change_nothing_on_the_others()
    {
        var all = MatchClient.QuickPlayIntoLevel(_host, Hz, 0, 1, 1);
        var (a, b, hostile) = (all[0], all[1], all[2]);
        GameClient[] real = [a, b];
        foreach (var c in real) c.Run(HostileClient.Listen);
        var monster = a.Run(HostileClient.Monster);
        Assert.True(_host.StepUntil(() => Has(a, monster) && Has(b, monster), Hz), "no monster");
        var (aSlot, bSlot, hSlot) = (a.Run(MatchClient.ThisID), b.Run(MatchClient.ThisID), hostile.Run(MatchClient.ThisID));
        var id = hostile.Run(MatchClient.MyId);
        // the hostile member's own death, once, as a victim's client reports it: that life's one death
        hostile.Run(() => HostileClient.OneDeath(aSlot));
        _host.Step(5);
        var before = real.Select(c => State(c, monster, id)).ToArray();

        hostile.Run(HostileClient.HugeTexts);                                   // RPC_addFrag with a 40 KB kind
        hostile.Run(() => HostileClient.ForgedKills([aSlot, bSlot]));           // RPC_addFrag x60 per real slot and kind
        hostile.Run(HostileClient.Loadouts);                                    // RPC_SetWeapons x150
        hostile.Run(HostileClient.SpawnRequests);                               // RPC_RequestSpawn x20
        hostile.Run(() => HostileClient.HugeHits([aSlot, hSlot, bSlot, aSlot])); // RPC_GetHitByBullet(1e30, slot), twice on each real player
        hostile.Run(() => HostileClient.MonsterHits(monster));                  // RPC_CreatureBulletImpact(null), and one that heals
        _host.Step(10);

        for (var i = 0; i < real.Length; i++) Assert.Equal(before[i], State(real[i], monster, id));
        foreach (var c in real)
        {
            // one line per sender and call, its texts cut short
            foreach (var call in new[] { "RPC_addFrag", "RPC_SetWeapons", "RPC_GetHitByBullet", "RPC_CreatureBulletImpact" })
                Assert.Single(Lines(c, call));
            Assert.Contains("(40960 characters)", Lines(c, "RPC_addFrag")[0], StringComparison.Ordinal);
            Assert.InRange(c.Run(HostileClient.LongestLine), 1, 600);
        }
        Assert.Single(Lines(a, "RPC_RequestSpawn"));
    }

    [Fact]
    public void A_flood_of_hits_from_one_slot_is_taken_only_as_fast_as_that_slots_weapons_fire()
    {
        var all = MatchClient.QuickPlayIntoLevel(_host, Hz, 0, 1, 1);
        var (a, hostile) = (all[0], all[2]);
        var (aSlot, hSlot) = (a.Run(MatchClient.ThisID), hostile.Run(MatchClient.ThisID));
        // once the hostile member's weapons stand on the victim's client, its rifle's rate is the bound
        _host.Step(Hz);
        var full = Taken(a, aSlot);
        var budget = Budget(a, hSlot);

        hostile.Run(() => HostileClient.HitFlood(aSlot, hSlot));
        _host.Step(2);
        var hits = (full - Taken(a, aSlot)) / HostileClient.FloodDamage;
        Assert.InRange(hits, 1f, budget + 1f);
        Assert.True(budget < HostileClient.FloodHits / 4, $"a budget of {budget} hits is not the rifle's");
    }

    private static float Budget(GameClient c, int shooter) => c.Run(() => HostileClient.HitBudget(shooter));
}
