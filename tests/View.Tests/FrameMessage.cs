/*
 * Decodes a binary frame message into its flags, frame number and record changes, so that tests
 * can look at them. Parse walks the bytes once with a cursor, and Sets then picks the written
 * records of one kind. A change with null bytes is a removal.
 */
using System.Buffers.Binary;

namespace Quorlin.View.Tests;

/// <summary>A frame message taken apart as the page takes it.</summary>
internal sealed record FrameMessage(bool full, bool driver, uint frame, List<(RecordKind kind, uint id, byte[]? bytes)> changes)
{
    public static FrameMessage Parse(byte[] m)
    {
        Assert.Equal(SnapshotDiff.FrameMessage, m[0]);
        var flags = m[1];
        var frame = BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(2));
        var count = BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(6));
        var at = 10;
        var changes = new List<(RecordKind, uint, byte[]?)>();
        // A removal takes 6 bytes: kind, id and op. A written record adds a 4-byte length and its
        // bytes, so 3 bytes of content make 13. After the 10-byte header, one of each ends at 29.
        for (var i = 0; i < count; i++)
        {
            var kind = (RecordKind)m[at];
            var id = BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(at + 1));
            var op = m[at + 5];
            at += 6;
            if (op == 0) { changes.Add((kind, id, null)); continue; }
            var n = (int)BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(at));
            changes.Add((kind, id, m.AsSpan(at + 4, n).ToArray()));
            at += 4 + n;
        }
        Assert.Equal(m.Length, at);
        return new FrameMessage((flags & SnapshotDiff.FlagFull) != 0, (flags & SnapshotDiff.FlagDriver) != 0, frame, changes);
    }

    public IEnumerable<(RecordKind kind, uint id, byte[] bytes)> Sets(RecordKind kind) =>
        changes.Where(c => c.kind == kind && c.bytes is not null).Select(c => (c.kind, c.id, c.bytes!));
}
