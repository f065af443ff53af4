namespace Quorlin.View;

/// <summary>
/// The sender's side of the records: the state the pages are brought to, folded from each frame's
/// changes, and the message that brings one page up to it. A page's first message is the full state,
/// later ones the records that changed since it was last sent one and the keys that went. Layout:
/// type 1, flags (1 full, 2 this page drives), frame number, change count, then per change kind,
/// id, op (1 set with a length and bytes, 0 remove).
/// </summary>
internal static class SnapshotDiff
{
    public const byte FrameMessage = 1;
    public const byte FlagFull = 1, FlagDriver = 2;
    private const byte OpRemove = 0, OpSet = 1;

    /// <summary>Folds a frame's changes into the state; the keys it touched go to <paramref name="touched"/>.</summary>
    public static void Fold(SceneSnapshot changes, Dictionary<ulong, byte[]> state, List<ulong> touched)
    {
        touched.Clear();
        // what went first: a record that went from one owner and came with another in the frame stands
        for (var i = 0; i < changes.goneCount; i++)
        {
            var key = changes.GoneAt(i);
            state.Remove(key);
            touched.Add(key);
        }
        for (var i = 0; i < changes.count; i++)
        {
            var key = changes.KeyAt(i);
            var bytes = changes.BytesAt(i);
            state[key] = state.TryGetValue(key, out var before) && before.Length == bytes.Length ? Copy(bytes, before) : bytes.ToArray();
            touched.Add(key);
        }
    }

    /// <summary>
    /// Writes the message that brings a page from what it was sent to the state: everything when
    /// <paramref name="full"/>, else the keys in <paramref name="pending"/>, which it empties.
    /// Answers the number of changes.
    /// </summary>
    public static int Write(Dictionary<ulong, byte[]> state, SceneSnapshot kept, HashSet<ulong> pending, ref int keptSent, bool full, bool driver,
        uint frame, ViewWriter into)
    {
        into.Clear();
        into.U8(FrameMessage);
        into.U8((full ? FlagFull : 0) | (driver ? FlagDriver : 0));
        into.U32(frame);
        var countAt = into.length;
        into.U32(0);
        if (full) keptSent = 0;
        var changes = 0;
        // the kept records the page has not had yet, sent once and kept by the page for good
        for (; keptSent < kept.keptCount; keptSent++)
        {
            var (key, bytes) = kept.KeptAt(keptSent);
            Set(into, key, bytes);
            changes++;
        }
        if (full)
            foreach (var (key, bytes) in state)
            {
                Set(into, key, bytes);
                changes++;
            }
        else
            foreach (var key in pending)
            {
                if (state.TryGetValue(key, out var bytes)) Set(into, key, bytes);
                else Head(into, key, OpRemove);
                changes++;
            }
        pending.Clear();
        into.PatchU32(countAt, (uint)changes);
        return changes;
    }

    private static void Set(ViewWriter into, ulong key, byte[] bytes)
    {
        Head(into, key, OpSet);
        into.U32((uint)bytes.Length);
        into.Bytes(bytes);
    }

    private static byte[] Copy(ReadOnlySpan<byte> from, byte[] to)
    {
        from.CopyTo(to);
        return to;
    }

    private static void Head(ViewWriter into, ulong key, byte op)
    {
        into.U8((byte)SceneSnapshot.KindOf(key));
        into.U32(SceneSnapshot.IdOf(key));
        into.U8(op);
    }
}
