namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// Sorts long keys with an int item each, by the keys' bytes from the lowest up (a byte every key has
/// alike is passed over). A crowd's trigger pairs, a thousand or more a step, sort this way in a few
/// passes of plain counting instead of a comparison sort's thousands of unpredictable branches.
/// </summary>
internal sealed class KeySort
{
    // below this many a comparison sort is as quick
    private const int Small = 64;
    private long[] _keys;
    private int[] _items;

    /// <param name="room">How many keys the scratch holds before it grows.</param>
    public KeySort(int room = 256)
    {
        _keys = new long[room];
        _items = new int[room];
    }

    /// <summary>Sorts keys ascending, moving each item with its key; keys that are equal keep their order.</summary>
    public void Sort(Span<long> keys, Span<int> items)
    {
        var n = keys.Length;
        if (n < Small)
        {
            // the comparison sort is not stable: insertion keeps equal keys in order, as the passes do
            for (var i = 1; i < n; i++)
            {
                var k = keys[i];
                var it = items[i];
                var j = i - 1;
                for (; j >= 0 && keys[j] > k; j--)
                {
                    keys[j + 1] = keys[j];
                    items[j + 1] = items[j];
                }
                keys[j + 1] = k;
                items[j + 1] = it;
            }
            return;
        }
        if (_keys.Length < n)
        {
            _keys = new long[n * 2];
            _items = new int[n * 2];
        }
        // the sign bit flipped, signed order is the order of the bytes as unsigned
        var differ = 0ul;
        var first = (ulong)keys[0];
        foreach (var k in keys) differ |= (ulong)k ^ first;
        Span<int> counts = stackalloc int[256];
        Span<long> fromKeys = keys, toKeys = _keys.AsSpan(0, n);
        Span<int> fromItems = items, toItems = _items.AsSpan(0, n);
        var inScratch = false;
        for (var shift = 0; shift < 64; shift += 8)
        {
            if (((differ >> shift) & 0xFF) == 0) continue;
            var flip = shift == 56 ? 0x80 : 0;
            counts.Clear();
            foreach (var k in fromKeys) counts[(int)(((ulong)k >> shift) & 0xFF) ^ flip]++;
            var sum = 0;
            for (var d = 0; d < 256; d++)
            {
                var c = counts[d];
                counts[d] = sum;
                sum += c;
            }
            for (var i = 0; i < n; i++)
            {
                var k = fromKeys[i];
                var at = counts[(int)(((ulong)k >> shift) & 0xFF) ^ flip]++;
                toKeys[at] = k;
                toItems[at] = fromItems[i];
            }
            var sk = fromKeys; fromKeys = toKeys; toKeys = sk;
            var si = fromItems; fromItems = toItems; toItems = si;
            inScratch = !inScratch;
        }
        if (!inScratch) return;
        fromKeys.CopyTo(keys);
        fromItems.CopyTo(items);
    }
}
