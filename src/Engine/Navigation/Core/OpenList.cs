namespace Quorlin.Engine.Pathing;

/// <summary>
/// A route search's open list: the library's four-way heap over (point, priority), taking and giving
/// entries exactly as its priority queue does, so entries of equal priority come out in the same order
/// (which decides between mirror-image routes). The four children of a point are compared as a
/// tournament of pairs, which finds the same first least child as a scan without a branch on each.
/// A search's priorities are all finite, or all infinite or NaN for a goal that is not: plain comparisons
/// order them as the library's comparer does.
/// </summary>
internal sealed class OpenList
{
    private (int node, float priority)[] _heap = new (int, float)[256];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    public void Enqueue(int node, float priority)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        var i = _count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 2;
            var p = heap[parent];
            if (!(priority < p.priority)) break;
            heap[i] = p;
            i = parent;
        }
        heap[i] = (node, priority);
    }

    public bool TryDequeue(out int node, out float priority)
    {
        if (_count == 0)
        {
            node = 0;
            priority = 0f;
            return false;
        }
        var heap = _heap;
        (node, priority) = heap[0];
        var size = --_count;
        if (size == 0) return true;
        var last = heap[size];
        var at = 0;
        int c;
        while ((c = (at << 2) + 1) + 3 < size)
        {
            float f0 = heap[c].priority, f1 = heap[c + 1].priority, f2 = heap[c + 2].priority, f3 = heap[c + 3].priority;
            var right01 = f1 < f0;
            var at01 = c + (right01 ? 1 : 0);
            var least01 = MathF.Min(f0, f1);
            var right23 = f3 < f2;
            var at23 = c + 2 + (right23 ? 1 : 0);
            var least23 = MathF.Min(f2, f3);
            var right = least23 < least01;
            var least = right ? least23 : least01;
            if (!(least < last.priority))
            {
                heap[at] = last;
                return true;
            }
            var minAt = right ? at23 : at01;
            heap[at] = heap[minAt];
            at = minAt;
        }
        // the last point with children may have fewer than four
        if (c < size)
        {
            var min = heap[c];
            var minAt = c;
            while (++c < size)
                if (heap[c].priority < min.priority)
                {
                    min = heap[c];
                    minAt = c;
                }
            if (min.priority < last.priority)
            {
                heap[at] = min;
                at = minAt;
            }
        }
        heap[at] = last;
        return true;
    }
}
