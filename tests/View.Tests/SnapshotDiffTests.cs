using Quorlin.View;

namespace Quorlin.View.Tests;

public class SnapshotDiffTests
{
    private static SceneSnapshot Snapshot(params (RecordKind kind, uint id, byte[] bytes)[] records)
    {
        var s = new SceneSnapshot();
        Fill(s, records);
        return s;
    }

    private static void Fill(SceneSnapshot s, params (RecordKind kind, uint id, byte[] bytes)[] records)
    {
        s.Clear();
        foreach (var (kind, id, bytes) in records)
        {
            s.Begin(kind, id).Bytes(bytes);
            s.End();
        }
    }

    private static FrameMessage Diff(SceneSnapshot s, Dictionary<ulong, byte[]> sent, bool full = false)
    {
        var kept = 0;
        return Diff(s, sent, ref kept, full);
    }

    private static FrameMessage Diff(SceneSnapshot s, Dictionary<ulong, byte[]> sent, ref int kept, bool full = false)
    {
        var w = new ViewWriter();
        SnapshotDiff.Write(s, sent, ref kept, full, driver: true, 7, w, []);
        return FrameMessage.Parse(w.ToArray());
    }

    private static string[] Said(FrameMessage m) =>
        [.. m.changes.Select(c => $"{c.kind} {c.id} {(c.bytes is null ? "gone" : Convert.ToHexString(c.bytes))}")];

    [Fact]
    public void A_page_gets_the_full_state_then_only_what_changed_and_what_went()
    {
        var sent = new Dictionary<ulong, byte[]>();
        var first = Diff(Snapshot((RecordKind.Camera, 0, [1, 2]), (RecordKind.Renderer, 5, [3]), (RecordKind.Renderer, 6, [4])), sent, full: true);
        Assert.True(first.full);
        Assert.Equal(7u, first.frame);
        Assert.Equal([(RecordKind.Camera, 0u), (RecordKind.Renderer, 5u), (RecordKind.Renderer, 6u)], first.changes.Select(c => (c.kind, c.id)));

        var same = Diff(Snapshot((RecordKind.Camera, 0, [1, 2]), (RecordKind.Renderer, 5, [3]), (RecordKind.Renderer, 6, [4])), sent);
        Assert.False(same.full);
        Assert.Empty(same.changes);

        // renderer 5 moves (same length), 6 goes, 8 comes; the camera grows a byte
        var next = Diff(Snapshot((RecordKind.Camera, 0, [1, 2, 3]), (RecordKind.Renderer, 5, [9]), (RecordKind.Renderer, 8, [1])), sent);
        Assert.Equal(["Camera 0 010203", "Renderer 5 09", "Renderer 8 01", "Renderer 6 gone"], Said(next));
        // what was sent now matches the snapshot, byte for byte
        Assert.Empty(Diff(Snapshot((RecordKind.Camera, 0, [1, 2, 3]), (RecordKind.Renderer, 5, [9]), (RecordKind.Renderer, 8, [1])), sent).changes);
    }

    [Fact]
    public void A_clip_goes_once_and_stays_when_nothing_plays_it()
    {
        var s = new SceneSnapshot();
        var sent = new Dictionary<ulong, byte[]>();
        var kept = 0;
        var samples = new byte[1000];
        samples[3] = 7;
        Fill(s, (RecordKind.Voice, 2, [1]));
        s.AddKept(RecordKind.Clip, 1, samples);
        Assert.Single(Diff(s, sent, ref kept, full: true).Sets(RecordKind.Clip));
        Fill(s);
        s.AddKept(RecordKind.Clip, 1, samples);
        Assert.Equal(["Voice 2 gone"], Said(Diff(s, sent, ref kept)));
        Assert.Empty(Diff(s, sent, ref kept).changes);
        // a page that connects afresh gets it again
        var fresh = 0;
        Assert.Equal(["Clip 1 " + Convert.ToHexString(samples)], Said(Diff(s, [], ref fresh, full: true)));
    }

    [Fact]
    public void A_record_written_twice_in_a_frame_keeps_the_first()
    {
        var s = new SceneSnapshot();
        s.Begin(RecordKind.Widget, 3).U8(1);
        s.End();
        s.Begin(RecordKind.Widget, 3).U8(2);
        s.End();
        Assert.Equal(1, s.count);
        Assert.Equal([1], s.Bytes(SceneSnapshot.Key(RecordKind.Widget, 3)).ToArray());
    }
}
