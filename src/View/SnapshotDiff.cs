namespace Quorlin.View;

/// <summary>
/// Writes the message that brings one page from what it was last sent to a new snapshot: the
/// records that are new or changed, then the keys that are gone. A page's first message is the
/// full state. Layout: type 1, flags (1 full, 2 this page drives), frame number, change count,
/// then per change kind, id, op (1 set with a length and bytes, 0 remove).
/// </summary>
internal static class SnapshotDiff
{
    public const byte FrameMessage = 1;
    public const byte FlagFull = 1, FlagDriver = 2;
    private const byte OpRemove = 0, OpSet = 1;

    /// <summary>
    /// Writes the diff into <paramref name="into"/> and updates <paramref name="sent"/> to match the
    /// snapshot. Answers the number of changes.
    /// </summary>
    public static int Write(SceneSnapshot snapshot, Dictionary<ulong, byte[]> sent, ref int keptSent, bool full, bool driver, uint frame,
        ViewWriter into, List<ulong> scratch)
    {
        into.Clear();
        into.U8(FrameMessage);
        into.U8((full ? FlagFull : 0) | (driver ? FlagDriver : 0));
        into.U32(frame);
        var countAt = into.length;
        into.U32(0);
        if (full)
        {
            sent.Clear();
            keptSent = 0;
        }
        var changes = 0;
        // the kept records the page has not had yet, sent once and kept by the page for good
        for (; keptSent < snapshot.keptCount; keptSent++)
        {
            var (key, kept) = snapshot.KeptAt(keptSent);
            Head(into, key, OpSet);
            into.U32((uint)kept.Length);
            into.Bytes(kept);
            changes++;
        }
        for (var i = 0; i < snapshot.count; i++)
        {
            var key = snapshot.KeyAt(i);
            var bytes = snapshot.BytesAt(i);
            if (sent.TryGetValue(key, out var before) && bytes.SequenceEqual(before)) continue;
            Head(into, key, OpSet);
            into.U32((uint)bytes.Length);
            into.Bytes(bytes);
            sent[key] = before is not null && before.Length == bytes.Length ? Copy(bytes, before) : bytes.ToArray();
            changes++;
        }
        scratch.Clear();
        foreach (var key in sent.Keys)
            if (!snapshot.Contains(key)) scratch.Add(key);
        foreach (var key in scratch)
        {
            sent.Remove(key);
            Head(into, key, OpRemove);
            changes++;
        }
        into.PatchU32(countAt, (uint)changes);
        return changes;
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
