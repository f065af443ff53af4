/*
 * Checks how the game's remote calls treat bad senders and bad arguments, by comparing the
 * receiver's state before and after each delivery. Sweep finds the calls by reflection, picks a
 * receiver for each, and passes altered arguments to Unchanged, where no recorded value may move,
 * or to Bounded, where values may move but must stay in range. Both rest on Snapshot, which
 * flattens the receiver's fields and some match statics into one map. The tests compare the
 * declared sender rules with the Rules table, then sweep once before the level loads and once
 * inside it, because different receivers exist at each time.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Tests;
using Quorlin.TestHost;

namespace Quorlin.Journeys.Tests;

/// <summary>
/// Runs inside one client: every remote call of the game, found by reflection, delivered through the
/// dispatcher to a real receiver with a sender its rule refuses, with wrong counts and types, and with
/// hostile values from the allowed sender.
/// </summary>
public static class RemoteCallSweep
{
    /// <summary>Who may send each call. A call missing here (a new one) fails the sweep until its rule is written down.</summary>
    public static readonly Dictionary<string, From> Rules = new(StringComparer.Ordinal)
    {
        ["AttackHandler.RPC_GetHitByBullet"] = From.AnyMember,
        ["AttackHandler.RPC_PuppetUpdateHealthByHit"] = From.Controller,
        ["AttackHandler.RPC_SetPlayerDead"] = From.Controller,
        ["AttackHandler.RPC_PropagateSignature"] = From.Controller,
        ["AttackHandler.RPC_SetPlayerArmor"] = From.Controller,
        ["PerksProcessor.RPC_InitiateRedeemer"] = From.Controller,
        ["PerksProcessor.RPC_InitiateAllAmmo"] = From.Controller,
        ["PerksProcessor.RPC_InitiateFear"] = From.Controller,
        ["PerksProcessor.RPC_InitiateAirstrike"] = From.Controller,
        ["PerksProcessor.RPC_InitiateFireBullets"] = From.Controller,
        ["PerksProcessor.RPC_InitiateUndead"] = From.Controller,
        ["WeaponManager.RPC_SetWeapons"] = From.Controller,
        ["PlayerConfigStorage.RPC_SetPlayer"] = From.Controller,
        ["PlayerMovement.RPC_Reloading"] = From.Controller,
        ["PlayerSpawn.RPC_RequestSpawn"] = From.AnyMember,
        ["PlayerSpawn.RPC_AssignSpawner"] = From.Master,
        ["PlayerSpawn.RPC_SpawnCommand"] = From.Master,
        ["PlayerSpawn.RPC_SetRoundEndTime"] = From.Master,
        ["PlayerSpawn.RPC_RoundFinished"] = From.AnyMember,
        ["PlayerSpawn.RPC_addFrag"] = From.AnyMember,
        ["PlayerSpawn.PingPlayerForAlive"] = From.Master,
        ["PlayerSpawn.PingPlayerForAlive_Answer"] = From.AnyMember,
        ["MultRefreshTimeout.RPC_StartCountdown"] = From.Master,
        ["MultRefreshTimeout.RPC_RefreshTimeout"] = From.Master,
        ["ZSpawner.RPC_SetParameters"] = From.Controller,
        ["ZSpawner.spawnCounterIncrement"] = From.Controller,
        ["ZombieManager.RPC_SetAnimVariant"] = From.Controller,
        ["ZombieManager.RPC_SetZombieDead"] = From.AnyMember,
        ["ZombieManager.RPC_AttackedByFire"] = From.Controller,
        ["CreatureManager.RPC_SetAnimVariant"] = From.Controller,
        ["CreatureManager.RPC_CreatureBulletImpact"] = From.AnyMember,
        ["CreatureManager.RPC_SetCreatureDead"] = From.AnyMember,
    };

    /// <summary>A member id that is not in the room: no rule lets it through.</summary>
    public const int Stranger = 99;

    /// <summary>
    /// DeclaredOnly lists an inherited call once, under the type that declares it, so each key
    /// names the declaring class and not its subclasses. Instance methods of any visibility count;
    /// static ones are not searched.
    /// </summary>
    public static MethodInfo[] Calls() =>
        typeof(PlayerSpawn).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(RemoteCallableAttribute), false))
            .ToArray();

    public static string Key(MethodInfo m) => m.DeclaringType!.Name + "." + m.Name;

    /// <summary>Each call and the rule it declares.</summary>
    public static string[] Declared() => Calls().Select(m => $"{Key(m)}={m.GetCustomAttribute<RemoteCallableAttribute>()!.from}").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Written in the same "Type.Method=Rule" form as Declared and sorted the same way, so the two
    /// arrays can be compared whole, whatever order reflection or the dictionary gives.
    /// </summary>
    public static string[] Expected() => Rules.Select(r => $"{r.Key}={r.Value}").Order(StringComparer.Ordinal).ToArray();

    /// <summary>Sweeps every call that has a receiver in the scene; "ran Type.Method" per call swept, and one line per fault found.</summary>
    public static string[] Sweep()
    {
        var report = new List<string>();
        var me = NetworkService.localPlayer.actorNumber;
        foreach (var m in Calls())
        {
            // A call with no receiver in this scene is skipped without a fault. It leaves no "ran"
            // line either, and that is how the test notices a call that no sweep reached.
            if (Receiver(m.DeclaringType!) is not { } view) continue;
            report.Add("ran " + Key(m));
            // The message info is not among the arguments handed to the dispatcher, so it must not
            // count towards their number; otherwise the plain list would itself be one too long.
            var ps = m.GetParameters().Where(p => p.ParameterType != typeof(NetMessageInfo)).Select(p => p.ParameterType).ToArray();
            var plain = ps.Select(Plausible).ToArray();

            // Only the sender is wrong here and the arguments fit, so a change can only mean that
            // the sender rule let it through. The cases below turn this round: the sender is the
            // local player and the arguments are wrong.
            Unchanged(report, m, view, Stranger, plain, "from a stranger");
            Unchanged(report, m, view, me, [.. plain, 0], "with one argument too many");
            // A call without parameters has nothing to drop, and the range would throw on an empty
            // array.
            if (ps.Length > 0) Unchanged(report, m, view, me, plain[..^1], "with one argument too few");
            for (var i = 0; i < ps.Length; i++)
            {
                // A fresh copy each time keeps the fault to one argument. For an int and a string
                // the deliveries are ["1", ""] and then [0, 1].
                var wrong = (object?[])plain.Clone();
                wrong[i] = WrongType(ps[i]);
                Unchanged(report, m, view, me, wrong, $"with argument {i} of another type");
            }
            for (var i = 0; i < ps.Length; i++)
                foreach (var v in Hostile(ps[i]))
                {
                    // These values have the right type, so the call may be accepted and change
                    // state; what is checked is only how far the values get.
                    var args = (object?[])plain.Clone();
                    args[i] = v;
                    Bounded(report, m, view, me, args, $"with argument {i} = {Show(v)}");
                }
        }
        return report.ToArray();
    }

    /// <summary>
    /// The component must sit on the view's own object, not on a child, and may be a subclass of
    /// the declaring type. Taking the lowest view id makes the choice repeatable when several
    /// objects qualify; null means there is none.
    /// </summary>
    private static NetworkView? Receiver(Type t) =>
        SceneObject.FindComponents<NetworkView>(includeInactive: true)
            .Where(v => v.viewId != 0 && v.sceneObject.GetComponents<Component>().Any(t.IsInstanceOfType))
            .OrderBy(v => v.viewId)
            .FirstOrDefault();

    private static bool Deliver(MethodInfo m, NetworkView view, int sender, object?[] args) => RemoteCalls.Deliver(view, m.Name, sender, args);

    /// <summary>
    /// Goes through the later snapshot, so an entry that has newly appeared is reported too, with
    /// null as its old value. The result of Deliver is ignored: a refusal is judged by the state
    /// alone.
    /// </summary>
    private static void Unchanged(List<string> report, MethodInfo m, NetworkView view, int sender, object?[] args, string how)
    {
        var before = Snapshot(view);
        Deliver(m, view, sender, args);
        var after = Snapshot(view);
        foreach (var (k, v) in after)
            if (!before.TryGetValue(k, out var was) || !Equals(was, v)) report.Add($"FAIL {Key(m)} {how}: {k} went from {Show(was)} to {Show(v)}");
    }

    private static void Bounded(List<string> report, MethodInfo m, NetworkView view, int sender, object?[] args, string how)
    {
        var before = Snapshot(view);
        Deliver(m, view, sender, args);
        foreach (var (k, v) in Snapshot(view))
        {
            // Only what this delivery changed is judged, so a large value that was there before is
            // not blamed on it. Boxed NaN equals NaN here, so an old NaN counts as unchanged as
            // well.
            if (before.TryGetValue(k, out var was) && Equals(was, v)) continue;
            // A hostile 1e30 stored as it came is over the limit and reported, while one clamped
            // to 1000 passes. In the same way a text cut to 1000 characters passes and the 40,960
            // characters of Huge do not.
            var bad = v switch
            {
                float f => !float.IsFinite(f) || MathF.Abs(f) > 1e7f,
                double d => !double.IsFinite(d) || Math.Abs(d) > 1e10,
                string s => s.Length > 1000,
                _ => false,
            };
            if (bad) report.Add($"FAIL {Key(m)} {how}: {k} took {Show(v)}");
        }
    }

    // ---- values

    // an array of values travels as one whether its method takes it boxed or unboxed
    private static bool TakesValueArray(Type t) => t == typeof(object[]) || t == typeof(RemoteArray);

    /// <summary>
    /// Throws for an unknown type on purpose: a call with a new kind of parameter stops the sweep
    /// until a value is chosen here, and hostile ones in Hostile.
    /// </summary>
    private static object? Plausible(Type t) =>
        t == typeof(int) ? 0 : t == typeof(float) ? 0f : t == typeof(double) ? 0.0 : t == typeof(bool) ? false
        : t == typeof(string) ? "" : t == typeof(Vec3) ? Vec3.zero : TakesValueArray(t) ? new object?[] { Vec3.forward, 0f, 0, 0 }
        : throw new InvalidOperationException($"no plausible {t.Name}: a remote call takes a new type");

    /// <summary>
    /// Even numbers get the text "1", which would fit only if the dispatcher converted it.
    /// </summary>
    private static object WrongType(Type t) => t == typeof(string) ? 1 : "1";

    private static readonly string Huge = new('x', 40 * 1024);

    /// <summary>
    /// 1e30 stands beside NaN and the infinities because it is finite: a receiver that only tests
    /// for finite numbers would still let it in. The arrays try null, no elements, four nulls,
    /// forty huge texts, and a bad number in one place among good ones. A bool has no hostile
    /// value, so its list is empty.
    /// </summary>
    private static object?[] Hostile(Type t)
    {
        if (t == typeof(int)) return [int.MinValue, -2, int.MaxValue];
        if (t == typeof(float)) return [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f];
        if (t == typeof(double)) return [double.NaN, double.PositiveInfinity, double.NegativeInfinity, 1e30, -1e30];
        if (t == typeof(string)) return [Huge, null];
        if (t == typeof(Vec3)) return [new Vec3(float.NaN, 0f, 0f), new Vec3(float.PositiveInfinity, 0f, 0f), new Vec3(1e30f, 0f, 0f)];
        if (TakesValueArray(t))
            return [null, Array.Empty<object?>(), new object?[4], Enumerable.Repeat<object?>(Huge, 40).ToArray(),
                new object?[] { new Vec3(float.NaN, 0f, 0f), 1f, 0, 0 }, new object?[] { Vec3.forward, 1e30f, 0, 0 }, new object?[] { Vec3.forward, float.NaN, 0, 0 }];
        return [];
    }

    /// <summary>
    /// Long texts and arrays are shown by size, or one fault with Huge would bury the report.
    /// Numbers use the invariant culture to read the same on every machine.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        string s => s.Length > 40 ? $"a {s.Length}-character text" : $"'{s}'",
        object?[] a => $"[{a.Length} values]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    // ---- the receiver's state: every plain field of the object's components, their plain records, and the match statics

    public static Dictionary<string, object?> Snapshot(NetworkView view)
    {
        // Maps a path, made of object name, component type and field, to a plain value. Children
        // are included because a call may act on components below the view.
        var into = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var c in view.sceneObject.GetComponentsInChildren<Component>(includeInactive: true))
            Dump(into, $"{c.sceneObject.name}/{c.GetType().Name}", c, 0);
        // Dump reads instance fields only, so static match state has to be added by hand. A new
        // static that a remote call can change belongs in this list.
        into["PlayerSpawn.roundFinishTime"] = PlayerSpawn.roundFinishTime;
        into["PlayerSpawn.mpRoundFinished"] = PlayerSpawn.mpRoundFinished;
        into["PlayerSpawn.playersLive"] = PlayerSpawn.playersLive;
        into["PlayerSpawn.chatLog"] = PlayerSpawn.chatLog.Count;
        into["ZSpawner.zombiesTotalOnScene"] = ZSpawner.zombiesTotalOnScene;
        into["AttackHandler.undead"] = AttackHandler.undead;
        // The number of transforms in the scene reveals a call that creates or removes objects
        // without touching a field of the receiver.
        into["objects"] = SceneObject.FindComponents<Transform>(includeInactive: true).Length;
        return into;
    }

    /// <summary>
    /// Fields the radar's worker thread writes on its own time, calls or none: its idle flag flips every
    /// tenth of a second while nothing steps, and its sum lands whenever the thread gets a core.
    /// </summary>
    private static readonly HashSet<(Type, string)> WorkerWritten = [(typeof(radarProcessing), "_idle"), (typeof(radarProcessing), nameof(radarProcessing.weight))];

    /// <summary>
    /// Climbs from the concrete type to its bases one level at a time, since reflection does not
    /// return a base class's private fields when asked for the derived type. It stops at Component,
    /// leaving the engine's own fields out.
    /// </summary>
    private static void Dump(Dictionary<string, object?> into, string path, object o, int depth)
    {
        for (var t = o.GetType(); t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!WorkerWritten.Contains((t, f.Name))) Value(into, path + "." + f.Name, f.GetValue(o), depth);
    }

    /// <summary>
    /// The order of the cases matters: a string and a dictionary are enumerable too, so both must
    /// be matched before the list case. Nesting ends at depth 3, where only plain values are still
    /// recorded; this also ends cycles between records.
    /// </summary>
    private static void Value(Dictionary<string, object?> into, string path, object? v, int depth)
    {
        switch (v)
        {
            case null or string or bool or int or long or float or double or Enum or Vec3 or Quat:
                into[path] = v;
                break;
            // References to other objects are not followed, or the snapshot would spread from the
            // receiver into the rest of the scene.
            case Component or SceneObject or Delegate:
                break;
            case IDictionary d when depth < 3:
                foreach (DictionaryEntry e in d) Value(into, $"{path}[{e.Key}]", e.Value, depth + 1);
                break;
            case IEnumerable list when depth < 3:
                var i = 0;
                foreach (var x in list)
                {
                    // At most 64 elements are read, which keeps snapshots small: a list of 100
                    // gives entries 0 to 63 and a count of 64.
                    if (i >= 64) break;
                    Value(into, $"{path}[{i++}]", x, depth + 1);
                }
                into[path + ".count"] = i;
                break;
            default:
                // Only types from the game's own assembly are opened up; objects of other
                // libraries leave no entry.
                if (depth < 3 && v.GetType().Assembly == typeof(PlayerSpawn).Assembly) Dump(into, path, v, depth + 1);
                break;
        }
    }
}

public sealed class RemoteCallSweepTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_remote_call_of_the_game_declares_the_sender_rule_of_the_table()
    {
        // Booting is enough, with no room or level, because both lists come from attributes and
        // the table and not from live objects.
        var c = _host.AddClient(ContentClient.Boot);
        Assert.Equal(c.Run(RemoteCallSweep.Expected), c.Run(RemoteCallSweep.Declared));
    }

    [Fact]
    public void Every_remote_call_refuses_strangers_wrong_arguments_and_hostile_values_without_a_change()
    {
        var c = ContentClient.Join(_host, master: true);
        // This sweep must come before LoadLevel: it covers the receivers present in the room
        // before the level replaces the scene.
        var report = c.Run(RemoteCallSweep.Sweep).ToList();
        c.Run(() => NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?> { ["fraction"] = 0, ["name"] = "Sweeper" }));
        c.Run(() => NetworkService.LoadLevel("map1"));
        // While there is no instance yet, the comparison with null is false, so the wait simply
        // goes on, for up to 600 frames.
        Assert.True(_host.StepUntil(() => c.Run(() => PlayerSpawn.instance?.thisID >= 0), 600), "no player object");
        c.Run(() =>
        {
            // The enemies' calls need a living receiver, so one of each kind is created instead of
            // waiting for a spawner; the frames stepped afterwards let them start.
            NetworkService.InstantiateRoomObject("ZMan_mult_mob", new Vec3(0f, 0f, 8f), Quat.identity);
            NetworkService.InstantiateRoomObject("Troll_mob", new Vec3(3f, 0f, 8f), Quat.identity);
        });
        _host.Step(60);
        report.AddRange(c.Run(RemoteCallSweep.Sweep));

        // each fault in full: the field that moved and from what to what
        var faults = report.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        // A set, because a call with a receiver in both sweeps is reported twice.
        var ran = report.Where(l => l.StartsWith("ran ", StringComparison.Ordinal)).Select(l => l[4..]).ToHashSet();
        // Guards against a sweep that passes by doing nothing: each call in the table must have
        // run at least once, and no call outside it may have run.
        Assert.Equal(c.Run(() => RemoteCallSweep.Rules.Keys.Order(StringComparer.Ordinal).ToArray()), ran.Order(StringComparer.Ordinal).ToArray());
    }
}
