using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorlin.Engine.PhysicsCore;

/// <summary>
/// The broad phase's cells by key. A query looks up every cell of its box, thousands a step in a crowd:
/// keys and values sit together in one open table, so a lookup reads one line. A walk of all values
/// meets them in the order their places were handed out, a freed place handed out again last-freed
/// first (the order a <see cref="Dictionary{TKey,TValue}"/> walks in), since queries that walk every cell
/// give their proxies in that order.
/// </summary>
internal sealed class CellMap<T> where T : class
{
    private struct Bucket
    {
        public long key;
        public T? value;
        /// <summary>The value's place plus one; 0 for an empty bucket.</summary>
        public int at;
    }

    private Bucket[] _table = new Bucket[16];
    private int _shift = 64 - 4;
    private T?[] _values = new T?[8];
    private int _handedOut;
    // freed places chained through this array, the last freed first: freeing makes nothing
    private int[] _nextFreed = new int[8];
    private int _freed = -1;

    public int Count { get; private set; }

    // A key's low 21 bits are its cell's z, the rest x and y: the cells of a column a query walks lie in
    // buckets side by side, and the columns spread over the table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long key) => (int)((uint)key + (uint)(((ulong)(key >> 21) * 0x9E3779B97F4A7C15ul) >> _shift)) & (_table.Length - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Find(long key)
    {
        var mask = _table.Length - 1;
        for (var i = Home(key); ; i = (i + 1) & mask)
        {
            ref var b = ref _table[i];
            if (b.at == 0) return -1;
            if (b.key == key) return i;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(long key, [MaybeNullWhen(false)] out T value)
    {
        var i = Find(key);
        value = i < 0 ? null : _table[i].value;
        return value != null;
    }

    public T this[long key]
    {
        set
        {
            var i = Find(key);
            if (i >= 0)
            {
                _table[i].value = value;
                _values[_table[i].at - 1] = value;
                return;
            }
            int at;
            if (_freed >= 0)
            {
                at = _freed;
                _freed = _nextFreed[at];
            }
            else
            {
                if (_handedOut == _values.Length)
                {
                    Array.Resize(ref _values, 2 * _values.Length);
                    Array.Resize(ref _nextFreed, _values.Length);
                }
                at = _handedOut++;
            }
            _values[at] = value;
            Count++;
            // at most half full, so runs of taken buckets stay short
            if (2 * Count > _table.Length) Grow();
            Place(new Bucket { key = key, value = value, at = at + 1 });
        }
    }

    /// <summary>Room for this many cells without growing.</summary>
    public void EnsureCapacity(int count)
    {
        if (_values.Length < count)
        {
            var length = Math.Max(count, 2 * _values.Length);
            Array.Resize(ref _values, length);
            Array.Resize(ref _nextFreed, length);
        }
        while (2 * count > _table.Length) Grow();
    }

    private void Place(Bucket b)
    {
        var mask = _table.Length - 1;
        var i = Home(b.key);
        while (_table[i].at != 0) i = (i + 1) & mask;
        _table[i] = b;
    }

    private void Grow()
    {
        var old = _table;
        _table = new Bucket[2 * old.Length];
        _shift = 64 - BitOperations.Log2((uint)_table.Length);
        foreach (var b in old)
            if (b.at != 0) Place(b);
    }

    public bool Remove(long key)
    {
        var i = Find(key);
        if (i < 0) return false;
        var at = _table[i].at - 1;
        _values[at] = null;
        _nextFreed[at] = _freed;
        _freed = at;
        Count--;
        // the buckets after it in its run move up where their home allows, so no lookup stops short
        var mask = _table.Length - 1;
        _table[i] = default;
        for (var j = (i + 1) & mask; _table[j].at != 0; j = (j + 1) & mask)
        {
            var home = Home(_table[j].key);
            // j stays where its home lies cyclically in (i, j]
            if (i <= j ? i < home && home <= j : i < home || home <= j) continue;
            _table[i] = _table[j];
            _table[j] = default;
            i = j;
        }
        return true;
    }

    public Walk Values => new(this);

    /// <summary>The values in the order of their places.</summary>
    public struct Walk(CellMap<T> map)
    {
        private int _at = -1;
        public readonly Walk GetEnumerator() => this;
        public readonly T Current => map._values[_at]!;

        public bool MoveNext()
        {
            while (++_at < map._handedOut)
                if (map._values[_at] != null) return true;
            return false;
        }
    }
}
