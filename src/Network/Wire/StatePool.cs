namespace Quorlin.Network.Wire;

/// <summary>
/// Byte arrays of exact lengths for stream states, and the lists of a batch's entries, kept per
/// thread. A view's state has the same length tick after tick, so a steady stream reuses the same
/// few arrays. Whoever is done with what it rented gives it back; a holder that keeps it (a test
/// collecting events, a late reader) just lets it go, and the pool makes another.
/// </summary>
internal static class StatePool
{
    private const int MaxKeptBytes = 1 << 20;
    private const int MaxKeptLists = 64;

    [ThreadStatic] private static Dictionary<int, Stack<byte[]>>? _free;
    [ThreadStatic] private static Stack<List<(int viewId, byte[] state)>>? _lists;
    [ThreadStatic] private static int _keptBytes;

    public static byte[] Rent(int length)
    {
        if (length == 0) return [];
        if (_free is not null && _free.TryGetValue(length, out var kept) && kept.TryPop(out var a))
        {
            _keptBytes -= length;
            return a;
        }
        return new byte[length];
    }

    /// <summary>Takes an array back; the caller no longer reads or writes it.</summary>
    public static void Return(byte[] a)
    {
        // bounded, so hostile lengths cannot make the pool hold much
        if (a.Length == 0 || _keptBytes + a.Length > MaxKeptBytes) return;
        _free ??= new();
        if (!_free.TryGetValue(a.Length, out var kept)) _free[a.Length] = kept = new();
        kept.Push(a);
        _keptBytes += a.Length;
    }

    public static List<(int viewId, byte[] state)> RentList(int capacity)
    {
        if (_lists is not null && _lists.TryPop(out var list)) return list;
        return new(capacity);
    }

    /// <summary>Takes a batch's list back, and with it every state in it.</summary>
    public static void ReturnBatch(List<(int viewId, byte[] state)> list)
    {
        foreach (var (_, state) in list) Return(state);
        list.Clear();
        _lists ??= new();
        if (_lists.Count < MaxKeptLists) _lists.Push(list);
    }
}
