/*
 * Checks how NicknameGenerator turns a roll into a bot name, a line of the name list or a compound
 * of adjective, noun and number. NameFor takes the roll as an argument, so the tests can hit the
 * thresholds exactly, while GenerateName rolls by itself and loads the list on its first call. The
 * random source is static, so tests seed it before they compare draws.
 */
using HalvexPluginShared.Sources;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.match;

public class NicknameGeneratorTests
{
    private const string Lines = "Kestrel\nmole_rat\nZ3R0";

    /// <summary>
    /// Runs before each test case. The generator keeps a list once it is loaded, so tests that
    /// register another one, or none, depend on starting without it.
    /// </summary>
    public NicknameGeneratorTests()
    {
        Runtime.CreateStepped();
        TextResources.Register(NicknameGenerator.DatabaseResource, Lines);
        NicknameGenerator.rnd = new RandomSource(11);
    }

    /// <summary>
    /// The float 0.05 widened to double is about 0.050000000745, slightly more than the double
    /// 0.05. That is why 0.0500000005 still gives a bot name.
    /// </summary>
    private static readonly double ListShare = 0.05f;

    public enum Kind { Bot, Line, Compound }

    /// <summary>
    /// Both thresholds belong to the lower kind: up to 0.05f gives Bot, up to 0.85 gives Line, and
    /// anything above gives Compound. BitIncrement yields the very next double, so a changed
    /// comparison shows up.
    /// </summary>
    public static TheoryData<string, double, Kind> Rolls => new()
    {
        { "zero", 0.0, Kind.Bot },
        { "0.05 in double precision lies below the single-precision threshold", 0.05, Kind.Bot },
        { "between the double and the single-precision 0.05", 0.0500000005, Kind.Bot },
        { "the single-precision 0.05 itself", ListShare, Kind.Bot },
        { "just above it", Math.BitIncrement(ListShare), Kind.Line },
        { "middle", 0.5, Kind.Line },
        { "0.85 itself", 0.85, Kind.Line },
        { "just above 0.85", Math.BitIncrement(0.85), Kind.Compound },
        { "highest roll", Math.BitDecrement(1.0), Kind.Compound },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void The_roll_picks_the_kind_of_name_and_the_seeded_draws_fill_it_in_order(string _, double roll, Kind kind)
    {
        // Loads the list first, since NameFor is tested alone. It must come before the reseeding,
        // because its own draws would shift the sequence.
        NicknameGenerator.GenerateName();
        NicknameGenerator.rnd = new RandomSource(5);
        var replay = new RandomSource(5);

        var name = NicknameGenerator.NameFor(roll);

        // Operands are evaluated left to right, so the replay draws adjective, noun and number in
        // that order; another order in the generator would give another name.
        var expected = kind switch
        {
            Kind.Bot => "Bot" + replay.Range(10, 9999),
            Kind.Line => Lines.Split('\n')[replay.Range(0, 3)],
            _ => NicknameGenerator.adjectives[replay.Range(0, 577)] + NicknameGenerator.nouns[replay.Range(0, 278)] + replay.Range(10, 9999),
        };
        Assert.Equal(expected, name);
    }

    [Fact]
    public void Numbers_run_from_10_to_9998()
    {
        NicknameGenerator.GenerateName();
        var numbers = new HashSet<int>();
        // About ten draws per possible value. One could still be missed by chance, so the full
        // count of 9998 - 10 + 1 = 9989 relies on the constructor's fixed seed.
        for (var i = 0; i < 100_000; i++) numbers.Add(int.Parse(NicknameGenerator.NameFor(0.0)["Bot".Length..]));
        Assert.Equal((10, 9998, 9989), (numbers.Min(), numbers.Max(), numbers.Count));
    }

    [Fact]
    public void A_seeded_generator_repeats_its_names()
    {
        NicknameGenerator.rnd = new RandomSource(42);
        var first = Enumerable.Range(0, 50).Select(_ => NicknameGenerator.GenerateName()).ToArray();
        NicknameGenerator.rnd = new RandomSource(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => NicknameGenerator.GenerateName()));
        Assert.Contains(first, Lines.Split('\n').Contains);
    }

    [Fact]
    public void The_first_call_loads_the_list_even_when_it_draws_a_compound_name_and_keeps_it()
    {
        // Finds a seed whose first draw lies above 0.85, which makes the first GenerateName a
        // compound that needs no list line.
        var seed = Enumerable.Range(1, 1000).First(s => new RandomSource(s).NextDouble() > 0.85);
        NicknameGenerator.rnd = new RandomSource(seed);
        var name = NicknameGenerator.GenerateName();
        Assert.DoesNotContain(name, Lines.Split('\n'));

        TextResources.Register(NicknameGenerator.DatabaseResource, "Replaced");
        // A roll of 0.5 picks from the list, and 100 draws over three lines practically reach each
        // one.
        var drawn = Enumerable.Range(0, 100).Select(_ => NicknameGenerator.NameFor(0.5)).ToHashSet();
        Assert.Equal(Lines.Split('\n').ToHashSet(), drawn);
    }

    [Fact]
    public void The_list_is_split_at_line_feeds_only_keeping_carriage_returns_and_empty_lines()
    {
        TextResources.Register(NicknameGenerator.DatabaseResource, "alpha\r\nbeta\n\ngamma\n");
        NicknameGenerator.GenerateName();
        var drawn = Enumerable.Range(0, 200).Select(_ => NicknameGenerator.NameFor(0.5)).ToHashSet();
        // The split gives five pieces, two of them empty, which the set merges into one.
        Assert.Equal(new HashSet<string> { "alpha\r", "beta", "", "gamma" }, drawn);
    }

    [Fact]
    public void Without_the_list_bots_get_bot_names_and_the_miss_is_logged()
    {
        TextResources.Remove(NicknameGenerator.DatabaseResource);
        // Must be capturing before GenerateName, which is where the failed load is logged.
        using var log = Log.Capture().ExpectErrors();
        NicknameGenerator.GenerateName();
        Assert.Matches("^Bot[0-9]+$", NicknameGenerator.NameFor(0.5));
        Assert.Contains("Text resource 'usernamesdatabase' not found", log.Lines);
    }

    [Fact]
    public void The_word_lists_hold_577_adjectives_and_278_nouns_fit_to_join()
    {
        // The counts match the bounds 577 and 278 used in the replayed draws. The pattern demands
        // a capital first and a letter last, so joined words carry no stray blanks or hyphens.
        Assert.Equal((577, 278), (NicknameGenerator.adjectives.Length, NicknameGenerator.nouns.Length));
        Assert.All(NicknameGenerator.adjectives.Concat(NicknameGenerator.nouns), w =>
            Assert.Matches("^[A-Z][A-Za-z]*([ -][A-Za-z]+)*$", w));
    }
}
