using Quorlin.Engine.Pathing;

namespace Quorlin.Engine.Tests.Navigation;

public class OpenListTests
{
    // priorities as a search makes them: spread, or few values so that equal ones meet, or a goal that is
    // not finite (every priority infinite or NaN)
    public static TheoryData<string, int> Kinds => new()
    {
        { "spread", 1 }, { "ties", 2 }, { "all equal", 3 }, { "infinite", 4 }, { "nan", 5 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Gives_entries_in_the_library_queues_order(string kind, int seed)
    {
        var rng = new RandomSource(seed);
        float Priority() => kind switch
        {
            "spread" => rng.Range(0f, 100f),
            "ties" => rng.Range(0, 6) * 0.5f,
            "all equal" => 2f,
            "infinite" => float.PositiveInfinity,
            _ => float.NaN,
        };
        var open = new OpenList();
        var library = new PriorityQueue<int, float>();
        var node = 0;
        for (var search = 0; search < 40; search++)
        {
            // a search starts on a cleared list and may stop with entries left
            open.Clear();
            library.Clear();
            var ops = rng.Range(1, 3_000);
            for (var i = 0; i < ops; i++)
            {
                // more in than out, as an open list grows with the frontier
                if (rng.Range(0, 5) < 3)
                {
                    var p = Priority();
                    open.Enqueue(node, p);
                    library.Enqueue(node, p);
                    node++;
                    continue;
                }
                var got = open.TryDequeue(out var n, out var f);
                Assert.Equal(library.TryDequeue(out var ln, out var lf), got);
                Assert.Equal(ln, n);
                Assert.Equal(BitConverter.SingleToInt32Bits(lf), BitConverter.SingleToInt32Bits(f));
                Assert.Equal(library.Count, open.Count);
            }
        }
    }
}
