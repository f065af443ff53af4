using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

public class CellMapTests
{
    // Against the dictionary it must walk like: cells filled, emptied and filled again at random, with keys
    // packed as the grid packs them (neighbours differ in the low bits) and keys of every size, through
    // growth of the table; every lookup, the count and the order of a walk over all values agree.
    [Theory]
    [InlineData(1, "cells", 40)]
    [InlineData(2, "cells", 400)]
    [InlineData(3, "any", 200)]
    public void Lookups_and_the_walk_over_all_values_agree_with_a_dictionary(int seed, string kind, int spread)
    {
        var rng = new RandomSource(seed);
        var map = new CellMap<string>();
        var plain = new Dictionary<long, string>();
        long Key()
        {
            if (kind == "any") return ((long)rng.Range(-spread, spread) << 37) + rng.Range(-3, 3);
            int x = rng.Range(-spread / 10, spread / 10), y = rng.Range(-2, 3), z = rng.Range(-spread / 10, spread / 10);
            return ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
        }
        for (var step = 0; step < 20_000; step++)
        {
            var key = Key();
            var r = rng.Value;
            // a crowd comes and goes: the map fills up for a while, then empties
            var filling = step % 5000 < 3000;
            if (r < (filling ? 0.5f : 0.2f))
            {
                var value = $"v{step}";
                map[key] = value;
                plain[key] = value;
            }
            else if (r < 0.8f) Assert.Equal(plain.Remove(key), map.Remove(key));
            Assert.Equal(plain.TryGetValue(key, out var expected), map.TryGetValue(key, out var found));
            Assert.Equal(expected, found);
            Assert.Equal(plain.Count, map.Count);
            if (step % 97 == 0) Assert.Equal(plain.Values.ToList(), Walk(map));
        }
        Assert.Equal(plain.Values.ToList(), Walk(map));
        foreach (var (key, value) in plain) Assert.True(map.TryGetValue(key, out var v) && v == value);
    }

    private static List<string> Walk(CellMap<string> map)
    {
        var all = new List<string>();
        foreach (var v in map.Values) all.Add(v);
        return all;
    }
}
