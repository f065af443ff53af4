using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

public class KeySortTests
{
    // Against a stable ordering by key: sizes on both sides of the switch to byte passes, keys of
    // trigger pairs, keys of every sign and size, and many equal ones (their items keep their order).
    [Theory]
    [InlineData(0, "pairs")]
    [InlineData(1, "pairs")]
    [InlineData(63, "pairs")]
    [InlineData(64, "pairs")]
    [InlineData(2000, "pairs")]
    [InlineData(70, "any")]
    [InlineData(3000, "any")]
    [InlineData(500, "few")]
    [InlineData(300, "same")]
    public void Keys_come_out_in_order_with_their_items_and_equal_keys_keep_theirs(int n, string kind)
    {
        var rng = new RandomSource(n + kind.Length);
        // any 64 bits, from four draws of 16
        long Bits() => ((long)rng.Range(0, 65536) << 48) | ((long)rng.Range(0, 65536) << 32) | ((long)rng.Range(0, 65536) << 16) | (long)rng.Range(0, 65536);
        var sorter = new KeySort();
        // twice with one sorter: its scratch is taken up again
        for (var round = 0; round < 2; round++)
        {
            var keys = new long[n];
            for (var i = 0; i < n; i++)
                keys[i] = kind switch
                {
                    "pairs" => ((long)rng.Range(1, 40000) << 32) | (uint)rng.Range(40000, 90000),
                    "any" => Bits(),
                    "few" => rng.Range(0, 5) switch { 0 => long.MinValue, 1 => -1, 2 => 0, 3 => 1L << 40, _ => long.MaxValue },
                    _ => 42,
                };
            var items = Enumerable.Range(0, n).ToArray();
            var expected = keys.Select((k, i) => (k, i)).OrderBy(x => x.k).ToArray();
            sorter.Sort(keys, items);
            Assert.Equal(expected.Select(x => x.k), keys);
            Assert.Equal(expected.Select(x => x.i), items);
        }
    }
}
