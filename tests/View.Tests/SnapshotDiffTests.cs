/*
 * Checks how a scene's changes are packed for one page, with a small copy of the sender's
 * bookkeeping in place of the hub. Changes builds a frame's snapshot, Page.Frame folds it into the
 * page's state and writes what the page is still owed, and Said turns the parsed message into
 * sorted text to compare. A test reuses one SceneSnapshot across its frames, while each Page
 * carries its own state, pending keys and kept count from frame to frame. The last two tests leave
 * the page out and check the snapshot's own rules for closing records.
 */
using Quorlin.View;

namespace Quorlin.View.Tests;

public class SnapshotDiffTests
{
    /// <summary>A frame's changes: records set and keys gone.</summary>
    private static SceneSnapshot Changes(SceneSnapshot s, (RecordKind kind, uint id, byte[] bytes)[] records, params (RecordKind kind, uint id)[] gone)
    {
        // Clear drops the last frame's records but not those added with AddKept, so the clip test
        // can add its clip once, before its first call here.
        s.Clear();
        foreach (var (kind, id, bytes) in records)
        {
            s.Begin(kind, id).Bytes(bytes);
            s.End();
        }
        foreach (var (kind, id) in gone) s.Gone(kind, id);
        return s;
    }

    /// <summary>One page beside the sender's state: each frame is folded in, then the page is sent what it has not had.</summary>
    private sealed class Page
    {
        public readonly Dictionary<ulong, byte[]> state = [];
        public readonly HashSet<ulong> pending = [];
        /// <summary>
        /// Carried by ref from one Write to the next, so a clip this page has had is not sent
        /// again.
        /// </summary>
        public int kept;
        private readonly List<ulong> _touched = [];

        public FrameMessage Frame(SceneSnapshot changes, bool full = false, bool send = true)
        {
            SnapshotDiff.Fold(changes, state, _touched);
            foreach (var key in _touched) pending.Add(key);
            var w = new ViewWriter();
            // Folding and marking are done by now, so an unsent frame still updates the state and
            // leaves its keys pending for the next frame that is sent.
            if (!send) return null!;
            SnapshotDiff.Write(state, changes, pending, ref kept, full, driver: true, 7, w);
            return FrameMessage.Parse(w.ToArray());
        }
    }

    /// <summary>
    /// Sorting frees the tests from the order in which changes are written. It sorts as text, which
    /// suits the one-digit ids used here.
    /// </summary>
    private static string[] Said(FrameMessage m) =>
        [.. m.changes.Select(c => $"{c.kind} {c.id} {(c.bytes is null ? "gone" : Convert.ToHexString(c.bytes))}").Order()];

    [Fact]
    public void A_page_gets_the_full_state_then_only_what_changed_and_what_went()
    {
        var s = new SceneSnapshot();
        var page = new Page();
        var first = page.Frame(Changes(s, [(RecordKind.Camera, 0, [1, 2]), (RecordKind.Renderer, 5, [3]), (RecordKind.Renderer, 6, [4])]), full: true);
        Assert.True(first.full);
        Assert.Equal(7u, first.frame);
        Assert.Equal(["Camera 0 0102", "Renderer 5 03", "Renderer 6 04"], Said(first));

        // An empty frame shows that the last Write left nothing pending.
        Assert.Empty(page.Frame(Changes(s, [])).changes);

        // renderer 5 moves (same length), 6 goes, 8 comes; the camera grows a byte
        var next = page.Frame(Changes(s, [(RecordKind.Camera, 0, [1, 2, 3]), (RecordKind.Renderer, 5, [9]), (RecordKind.Renderer, 8, [1])], (RecordKind.Renderer, 6)));
        Assert.Equal(["Camera 0 010203", "Renderer 5 09", "Renderer 6 gone", "Renderer 8 01"], Said(next));
        // a page that comes now gets the state as it stands
        var late = new Page();
        // Only the state is copied and pending stays empty, so what this page gets comes from full
        // alone. Renderer 6 has left the state, so it is not even named as gone.
        foreach (var (key, bytes) in page.state) late.state[key] = bytes;
        Assert.Equal(["Camera 0 010203", "Renderer 5 09", "Renderer 8 01"], Said(late.Frame(Changes(s, []), full: true)));
    }

    [Fact]
    public void A_page_that_missed_frames_gets_each_record_once_as_it_stands_now()
    {
        var s = new SceneSnapshot();
        var page = new Page();
        page.Frame(Changes(s, [(RecordKind.Renderer, 5, [3]), (RecordKind.Renderer, 6, [4])]), full: true);
        page.Frame(Changes(s, [(RecordKind.Renderer, 5, [7]), (RecordKind.Widget, 9, [1])]), send: false);
        page.Frame(Changes(s, [(RecordKind.Renderer, 5, [8])], (RecordKind.Widget, 9), (RecordKind.Renderer, 6)), send: false);
        // 9 came and went while the page was not sent anything: it is told it is gone, which it never had
        Assert.Equal(["Renderer 5 08", "Renderer 6 gone", "Widget 9 gone"], Said(page.Frame(Changes(s, []))));
    }

    [Fact]
    public void A_record_that_goes_from_one_owner_and_comes_with_another_in_one_frame_stands()
    {
        var s = new SceneSnapshot();
        var page = new Page();
        page.Frame(Changes(s, [(RecordKind.Renderer, 5, [3])]), full: true);
        // Changes calls Gone after the record is set, so this shows that the set wins even when
        // the same key is reported gone later in the frame.
        Assert.Equal(["Renderer 5 04"], Said(page.Frame(Changes(s, [(RecordKind.Renderer, 5, [4])], (RecordKind.Renderer, 5)))));
        Assert.Equal([4], page.state[SceneSnapshot.Key(RecordKind.Renderer, 5)]);
    }

    [Fact]
    public void A_clip_goes_once_and_stays_when_nothing_plays_it()
    {
        var s = new SceneSnapshot();
        var page = new Page();
        var samples = new byte[1000];
        samples[3] = 7;
        s.AddKept(RecordKind.Clip, 1, samples);
        Assert.Single(page.Frame(Changes(s, [(RecordKind.Voice, 2, [1])]), full: true).Sets(RecordKind.Clip));
        Assert.Equal(["Voice 2 gone"], Said(page.Frame(Changes(s, [], (RecordKind.Voice, 2)))));
        Assert.Empty(page.Frame(Changes(s, [])).changes);
        // a page that connects afresh gets it again
        var fresh = new Page();
        // This page's state starts empty and the frame adds no records, so the clip can only come
        // from the snapshot, which held it through every Clear.
        Assert.Equal(["Clip 1 " + Convert.ToHexString(samples)], Said(fresh.Frame(Changes(s, []), full: true)));
    }

    [Fact]
    public void A_record_written_twice_in_a_frame_keeps_the_first()
    {
        var s = new SceneSnapshot();
        s.Begin(RecordKind.Widget, 3).U8(1);
        s.End();
        // The second Begin still hands back a writer, so the caller needs no check; its byte 2 is
        // dropped at the end.
        s.Begin(RecordKind.Widget, 3).U8(2);
        s.End();
        Assert.Equal(1, s.count);
        Assert.Equal([1], s.BytesAt(0).ToArray());
    }

    [Fact]
    public void A_record_closed_as_a_change_stays_only_when_it_differs_from_the_last_one()
    {
        var s = new SceneSnapshot();
        byte[] last = [];
        var said = new List<bool>();
        // The steps cover a first record against an empty last, a repeat, a changed byte at equal
        // length, and a longer record that starts with the old bytes, which a compare over the
        // shorter length would miss.
        foreach (byte[] bytes in (byte[][])[[1, 2], [1, 2], [1, 3], [1, 3, 0], [1, 3, 0]])
        {
            s.Clear();
            s.Begin(RecordKind.Renderer, 4).Bytes(bytes);
            said.Add(s.EndIfChanged(ref last));
            Assert.Equal(bytes, last);
            Assert.Equal(said[^1] ? 1 : 0, s.count);
        }
        Assert.Equal([true, false, true, true, false], said);
        // the unchanged one was cut back out: what comes next starts where it started
        s.Begin(RecordKind.Renderer, 5).U8(9);
        s.End();
        Assert.Equal([9], s.BytesAt(0).ToArray());
    }
}
