/*
 * Feeds randomly damaged Base64 texts to the profile loader and the weapon table loader and checks
 * what comes back. Each test encodes a few good objects, sends them in turn through Mutate, loads
 * the result and walks the returned object graph with AssertOnlySchemaTypes. A profile load must
 * give a well-formed profile whatever the text, while a weapon load may also give null. The random
 * sources have fixed seeds, so a failing iteration repeats on the next run as long as the draws
 * are made in the same order.
 */
using System.Collections;
using System.Reflection;
using PlayerDataCore;
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>Damaged stored profiles and hostile weapon texts: never an exception, never a foreign type.</summary>
public sealed class FuzzTests : IDisposable
{
    // Thousands of expected error lines would only slow the run down on the console.
    public FuzzTests()
    {
        FreshProfile();
        // The tests still look for error lines through Log.Capture, so a capture has to see lines
        // that this level keeps off the console.
        Log.MinimumLevel = LogLevel.Error + 1;
    }

    /// <summary>
    /// The level is static, so leaving it raised would silence tests that run later.
    /// </summary>
    public void Dispose() => Log.MinimumLevel = LogLevel.Info;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    /// <summary>
    /// Closed list of runtime types a loaded graph may hold. A profile field of a new type has to
    /// be added here, or both tests fail on the first graph that contains it.
    /// </summary>
    private static readonly HashSet<Type> Schema =
    [
        typeof(PlayerClass), typeof(PlayerClass.PlayerInstance), typeof(PlayerClass.PlayerInstance[]),
        typeof(PlayerClass.WeaponStruct), typeof(PlayerClass.WeaponStruct[]), typeof(PlayerClass.WeaponConfig),
        typeof(PlayerClass.ItemsStruct), typeof(PlayerClass.ItemsStruct[]), typeof(PlayerClass.SP_LocProgress),
        typeof(PlayerClass.SP_BlockProgress), typeof(PlayerClass.SP_BlockProgress[]),
        typeof(Dictionary<string, int>), typeof(Dictionary<string, PlayerClass.SP_LocProgress>),
        typeof(string), typeof(string[]), typeof(int[]), typeof(bool[]),
        typeof(int), typeof(long), typeof(float), typeof(bool), typeof(char),
    ];

    /// <summary>
    /// Expects non-empty Base64 text. The upper bound of Range is exclusive, so 3, 4 and 5 all
    /// reach the default branch and about half of the texts are damaged below the Base64 layer.
    /// </summary>
    internal static string Mutate(RandomSource rng, string text)
    {
        switch (rng.Range(0, 6))
        {
            case 0: // a character of the text replaced, possibly by one outside the alphabet
            {
                var chars = text.ToCharArray();
                for (var n = rng.Range(1, 4); n > 0; n--)
                    chars[rng.Range(0, chars.Length)] = rng.Range(0, 10) == 0 ? (char)rng.Range(32, 127) : Alphabet[rng.Range(0, 64)];
                return new string(chars);
            }
            case 1: // cut short
                // The length drawn is below text.Length, so at least one character goes and the
                // result can be empty.
                return text[..rng.Range(0, text.Length)];
            case 2: // a run dropped
            {
                var at = rng.Range(0, text.Length);
                // The run is clipped at the end of the text: 5 characters from the end, a draw of
                // 40 removes only 5.
                return text.Remove(at, Math.Min(text.Length - at, rng.Range(1, 64)));
            }
            default: // bytes of the stream changed, then encoded again, so the damage reaches the decoder
            {
                var bytes = Convert.FromBase64String(text).ToList();
                for (var n = rng.Range(1, 5); n > 0; n--)
                {
                    // Drawn anew for each edit, because a removal or insertion has changed the
                    // count.
                    var at = rng.Range(0, bytes.Count);
                    switch (rng.Range(0, 4))
                    {
                        case 0: bytes.RemoveAt(at); break;
                        case 1: bytes.Insert(at, (byte)rng.Range(0, 256)); break;
                        case 2: bytes[at] = (byte)rng.Range(0, 256); break;
                        // Flips one bit, so unlike the overwrite above it cannot leave the byte as
                        // it was.
                        default: bytes[at] ^= (byte)(1 << rng.Range(0, 8)); break;
                    }
                }
                return Convert.ToBase64String(bytes.ToArray());
            }
        }
    }

    private static void AssertOnlySchemaTypes(object root)
    {
        // Compares by identity, so two equal but distinct objects are both visited and a cycle
        // still ends.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>([root]);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            var type = o.GetType();
            Assert.Contains(type, Schema);
            // Comes after the type check, so leaves are checked too. Value types skip the seen set
            // because each read through reflection boxes them into a new object.
            if (type.IsPrimitive || o is string || (!type.IsValueType && !seen.Add(o))) continue;
            // Dictionaries are walked by entry; their internal fields have types that are not in
            // Schema.
            if (o is IDictionary d)
            {
                foreach (DictionaryEntry e in d)
                {
                    pending.Push(e.Key);
                    if (e.Value is not null) pending.Push(e.Value);
                }
                continue;
            }
            if (o is Array a)
            {
                foreach (var element in a)
                    if (element is not null) pending.Push(element);
                continue;
            }
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.GetValue(o) is { } value) pending.Push(value);
        }
    }

    [Fact]
    public void Damaged_stored_profiles_always_end_in_a_valid_profile()
    {
        var rng = new RandomSource(5);
        string[] sources =
        [
            Convert.ToBase64String(ProfileStreamWriter.Encode(Played())),
            Convert.ToBase64String(ProfileStreamWriter.Encode(new PlayerClass())),
            Convert.ToBase64String(ReferencePeer.Serialize(Played(), typesWhenNeeded: true)),
        ];
        var fallback = new PlayerClass();
        using var log = Log.Capture().ExpectErrors();
        for (var i = 0; i < 240; i++)
        {
            // The three sources take turns, 80 damaged texts each.
            var text = Mutate(rng, sources[i % sources.Length]);
            var loaded = Assert.IsType<PlayerClass>(BasePlayerClass.LoadClassFromString(text, "playerClass", fallback, 0));
            Assert.Equal(22, loaded.ver());
            Assert.True(loaded.IsWellFormed());
            AssertOnlySchemaTypes(loaded);
        }
        // Shows that the damage reached the loader's error path at least once.
        Assert.Contains(log.Lines, l => l == "Class load ERROR, name: playerClass");
    }

    [Fact]
    public void Hostile_weapon_texts_give_a_known_table_or_null()
    {
        var rng = new RandomSource(7);
        var table = Played().player[1].wConf;
        string[] sources = [BasePlayerClass.SaveWeaponsB64(table), Convert.ToBase64String(ReferencePeer.Serialize(table, typesWhenNeeded: true))];
        var accepted = 0;
        using var log = Log.Capture().ExpectErrors();
        for (var i = 0; i < 600; i++)
        {
            var weapons = BasePlayerClass.LoadWeaponsB64(Mutate(rng, sources[i % 2]));
            if (weapons is null) continue;
            accepted++;
            Assert.Equal(30, weapons.Length);
            // A table that is accepted must be sound in each weapon, not just have the right
            // length.
            Assert.All(weapons, w => Assert.True(PlayerClass.IsWellFormed(w)));
            AssertOnlySchemaTypes(weapons);
        }
        // Some damage lands in values only, so a few tables still read; most are refused.
        Assert.InRange(accepted, 1, 599);
        // each refused table says so on one error line
        Assert.Equal(600 - accepted, log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
