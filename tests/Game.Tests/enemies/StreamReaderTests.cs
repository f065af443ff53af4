/*
 * Feeds network state readers with broken input and checks that they refuse it whole. For a reader
 * in the table, the test lets the live component write a sound state, derives damaged variants
 * from it, and reads them back one by one, comparing a text snapshot before and after. A last
 * sound but different state must change the snapshot, which proves that the comparison can see a
 * change. A separate test keeps the table equal to the set of readers in the game assembly.
 */
using Quorlin.Content;
using System.Globalization;
using System.Reflection;
using System.Text;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Every state stream reader of the game, fed damaged, non-finite and out-of-level states in the zombies' yard.</summary>
public class StreamReaderTests
{
    private static SceneObject Human() => NetworkService.Instantiate(ResourceNames.Player, new Vec3(3f, 0f, 3f), Quat.identity)!;

    /// <summary>How to make each reader live, and which of its values are bounded beyond finiteness (positions, speeds, slots).</summary>
    private static readonly Dictionary<Type, (Func<Component> make, int[] bounded)> Readers = new()
    {
        [typeof(PlayerMovement)] = (() => Human().GetComponent<PlayerMovement>()!, [0, 2]),
        [typeof(ZPlayerInput)] = (() => Human().GetComponent<ZPlayerInput>()!, []),
        [typeof(ZombieManager)] = (() => ZombieYard.Zombie(new Vec3(-4f, 0f, 5f)), [0, 2, 3]),
        [typeof(CreatureManager)] = (() => Monsters.Make(new Vec3(6f, 0f, -5f)), [0, 2, 3]),
        [typeof(GrenadeExplosion)] = (() => NetworkService.Instantiate(ResourceNames.Grenade, new Vec3(0f, 1f, 0f), Quat.identity)!.GetComponent<GrenadeExplosion>()!, [0, 1]),
    };

    /// <summary>
    /// A new concrete INetworkObserved type in the game assembly fails here until it gets an entry
    /// in Readers, and an entry whose type no longer implements the interface fails too.
    /// </summary>
    [Fact]
    public void Every_stream_reader_of_the_game_is_in_the_table()
    {
        var readers = typeof(PlayerMovement).Assembly.GetTypes()
            .Where(t => typeof(INetworkObserved).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => t.Name).Order();
        Assert.Equal(readers, Readers.Keys.Select(t => t.Name).Order());
    }

    /// <summary>
    /// Cases carry the type's simple name, which the test looks up again with Single, so two
    /// readers sharing a name would throw there.
    /// </summary>
    public static TheoryData<string> Names() => [.. Readers.Keys.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_damaged_state_changes_nothing_with_one_line_and_a_sound_one_is_taken(string reader)
    {
        // The yard has to exist before make runs, because the factories instantiate networked
        // objects into it.
        new ZombieYard();
        var (make, bounded) = Readers.Single(r => r.Key.Name == reader).Value;
        var c = make();
        Runtime.Current.RunFrames(2);
        // The sound state comes from the component's own writer, so a value added to the stream is
        // damaged here too, without a change to this test. The indexes in bounded refer to this
        // order and must be kept in step with it.
        var good = Written(c);
        Assert.NotEmpty(good);

        foreach (var (why, values) in Damaged(good, bounded))
        {
            // Taken afresh for each variant, so a failure names the damage that caused it. No
            // frame runs between the two snapshots, so movement and animation cannot alter the
            // result.
            var before = Snapshot(c);
            using var log = Log.Capture();
            Read(c, values);
            Assert.True(before == Snapshot(c), $"{reader}: {why} changed its state");
            // One line exactly: silence would hide a refused state, and several would mean that
            // one bad state is reported more than once.
            Assert.True(log.Lines.Count == 1, $"{reader}: {why} left {log.Lines.Count} lines: {string.Join(" | ", log.Lines)}");
        }

        // the same reader does take a sound state that differs, so the check above sees what it applies
        var was = Snapshot(c);
        using var taken = Log.Capture();
        // Moved leaves rotations as they are, along with integers, so the difference must come
        // from a float, vector or flag; a float of 1 is sent as 1.25.
        Read(c, Moved(good));
        Assert.True(was != Snapshot(c), $"{reader}: a sound state [{string.Join(", ", Moved(good))}] was not taken: {string.Join(" | ", taken.Lines)}");
    }

    /// <summary>
    /// Reads the stream's non-public values property by reflection and copies the list to an array;
    /// renaming that property breaks this helper at run time, not at compile time.
    /// </summary>
    private static object?[] Written(Component c)
    {
        var stream = ZombieBodyTests.Outgoing();
        ((INetworkObserved)c).OnNetworkSerialize(stream, Info(c));
        return [.. (List<object?>)typeof(NetworkStream).GetProperty("values", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(stream)!];
    }

    /// <summary>
    /// Uses the same method as Written; the kind of stream passed in decides whether the component
    /// writes or reads.
    /// </summary>
    private static void Read(Component c, object?[] values) => ((INetworkObserved)c).OnNetworkSerialize(ZombieBodyTests.Incoming(values), Info(c));

    /// <summary>
    /// The sender is the controller of the view on the object or above it, so a state is judged on
    /// its values and not turned down for coming from a stranger; without a view the sender is 1.
    /// </summary>
    private static NetMessageInfo Info(Component c)
    {
        var view = c.GetComponent<NetworkView>() ?? c.GetComponentInParent<NetworkView>();
        return new NetMessageInfo(view?.controllerId ?? 1, null, 0, view);
    }

    /// <summary>Each value in turn mistyped and made impossible, and the state cut short.</summary>
    private static IEnumerable<(string why, object?[] values)> Damaged(object?[] good, int[] bounded)
    {
        // A state of one float and one flag, both unbounded, gives 10 variants: 2 for length, 5
        // for the float (three non-finite, a text, a null) and 3 for the flag (a number, a text, a
        // null).
        yield return ("an empty state", []);
        yield return ("a state one value short", good[..^1]);
        for (var i = 0; i < good.Length; i++)
        {
            foreach (var (what, bad) in Impossible(good[i], bounded.Contains(i)).Append(("a text", "x")).Append(("nothing", null)))
            {
                // A fresh copy keeps the other values sound, so a refusal can be put down to value
                // i alone.
                var values = (object?[])good.Clone();
                values[i] = bad;
                yield return ($"{what} as value {i}", values);
            }
        }
    }

    /// <summary>
    /// Bounded values also get a finite but absurd variant, which a check for NaN and infinity
    /// alone would let through. An unbounded integer yields nothing here and gets just the text and
    /// the null from Damaged.
    /// </summary>
    private static IEnumerable<(string what, object? value)> Impossible(object? v, bool bounded)
    {
        switch (v)
        {
            case float f:
                yield return ("NaN", float.NaN);
                yield return ("+Infinity", float.PositiveInfinity);
                yield return ("-Infinity", float.NegativeInfinity);
                if (bounded) yield return ("1e30", 1e30f);
                break;
            case Vec3 p:
                yield return ("a NaN vector", new Vec3(float.NaN, p.y, p.z));
                yield return ("an infinite vector", new Vec3(p.x, float.PositiveInfinity, p.z));
                if (bounded) yield return ("a point outside the level", p + new Vec3(5000f, 0f, 0f));
                break;
            case Quat q:
                yield return ("a NaN rotation", new Quat(float.NaN, q.y, q.z, q.w));
                // All four parts are finite, yet a quaternion of length zero describes no
                // rotation, so a finiteness check would miss it.
                yield return ("a zero rotation", new Quat(0f, 0f, 0f, 0f));
                break;
            case int when bounded:
                yield return ("99", 99);
                break;
            case bool:
                yield return ("a number for a flag", 1);
                break;
        }
    }

    /// <summary>A sound state with every value moved a little (slots stay: which are taken depends on the match).</summary>
    private static object?[] Moved(object?[] good) =>
    [
        .. good.Select(v => v switch
        {
            float f => f + 0.25f,
            Vec3 p => p + new Vec3(1f, 0.5f, 1f),
            bool b => !b,
            _ => v,
        }),
    ];

    /// <summary>The reader's fields, its staging record's, its animator's stream values and every pose under it.</summary>
    private static string Snapshot(Component c)
    {
        // Reflection does not return a base class's private fields, so the loop climbs the type
        // chain and takes the declared fields at each level, stopping before Component.
        var sb = new StringBuilder();
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                sb.Append(f.Name).Append('=').Append(Describe(f.GetValue(c), 0)).Append(';');
        // Poses are compared as well, because a reader may move a transform without touching a
        // field of its own.
        foreach (var t in c.sceneObject.GetComponentsInChildren<Transform>())
            sb.Append(t.sceneObject.name).Append('@').Append(Describe(t.position, 0)).Append(Describe(t.rotation, 0)).Append(';');
        return sb.ToString();
    }

    /// <summary>
    /// Turns a value into comparable text; the R format keeps small float changes visible. Nesting
    /// ends at depth 2: a staging record at 0 opens its Vec3 at 1 and prints the floats at 2. Other
    /// references become "ref", so a change inside a List goes unseen, though a switch to or from
    /// null shows.
    /// </summary>
    private static string Describe(object? v, int depth) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => s,
        Animator a => $"animator({Describe(a.speed, 0)}" + string.Concat((a.parameters?.definitions ?? []).Select(p => $",{p.name}=" + p.type switch
        {
            AnimatorParameterType.Float => Describe(a.parameters!.GetFloat(p.name), 0),
            AnimatorParameterType.Int => $"{a.parameters!.GetInteger(p.name)}",
            _ => $"{a.parameters!.GetBool(p.name)}",
        })) + ")",
        Array a when a.GetType().GetElementType()!.IsValueType => "[" + string.Join(",", a.Cast<object?>().Select(x => Describe(x, depth + 1))) + "]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        // structs, and the staging records the game nests in its components
        _ when depth < 2 && (v.GetType().IsValueType || v.GetType().IsNested && v.GetType().Assembly == typeof(PlayerMovement).Assembly) =>
            "{" + string.Join(",", v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => Describe(f.GetValue(v), depth + 1))) + "}",
        _ => "ref",
    };
}
