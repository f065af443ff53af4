/*
 * Tests routines, delayed calls and messages by stepping a Runtime by hand in frames of 0.1 s and
 * comparing what components logged. Most routine tests start Ticker.Run with a wait to try, run a
 * number of frames, then check entries of the form tag@frame, where the frame is
 * GameTime.frameCount at the resume. Since time moves only with the steps, frame numbers and order
 * can be stated exactly. Other tests use hand-written enumerators, a reused RepeatingRoutine body
 * or a thread allocation count in place of the plain iterator. Objects must be created after the
 * stepped runtime, which a field initializer sets up.
 */
using System.Collections;
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// runtime and counts frames from zero.
    /// </summary>
    private readonly Runtime _rt = Runtime.CreateStepped(frameDelta: 0.1f);

    private static Ticker NewTicker() => new SceneObject("t").AddComponent<Ticker>();

    // Frame delta 0.1 s: game time after frame n is n × 0.1 × scale; real time n × 0.1.
    [Theory]
    [InlineData(1f, 1f, 10)]        // 1 s of game time: the 10th frame
    [InlineData(0.5f, 1f, 20)]      // half speed: twice the frames
    [InlineData(0.5f, 0.01f, 1)]    // a tiny wait still takes a frame
    [InlineData(1e-5f, 0.01f, 10000)] // the pause scale freezes game-time waits
    public void Game_seconds_follow_the_time_scale(float scale, float seconds, int expectedFrame)
    {
        var t = NewTicker();
        _rt.TimeScale = scale;
        t.StartRoutine(t.Run(() => Wait.Seconds(seconds), "s", 1));
        // The bound must exceed the slowest row: 0.01 s at scale 1e-5 gains 0.000001 s a frame and
        // so needs 10000 frames.
        _rt.RunUntil(() => t.log.Count > 0, 20000);
        Assert.Equal($"s@{expectedFrame}", Assert.Single(t.log));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(1e-5f)]
    public void Real_seconds_ignore_the_time_scale(float scale)
    {
        var t = NewTicker();
        _rt.TimeScale = scale;
        t.StartRoutine(t.Run(() => Wait.RealSeconds(0.5f), "r", 2));
        t.StartRoutine(t.Run(() => Wait.RealSeconds(0f), "z", 1));
        _rt.RunFrames(12);
        // Zero seconds still cost one frame, hence z@1. The second wait of r begins where the
        // first ended, in frame 5, and so ends in frame 10; the two spare frames would show a
        // third entry.
        Assert.Equal(["z@1", "r@5", "r@10"], t.log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_of_seconds_that_are_not_a_number_never_ends_and_holds_back_no_other(bool real)
    {
        var t = NewTicker();
        Wait For(float seconds) => real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        // The wait on NaN is started first, so it stands ahead of the good one. Comparisons with
        // NaN are false, so a queue ordered or tested by due time could get stuck behind it.
        t.StartRoutine(t.Run(() => For(float.NaN), "nan", 1));
        t.StartRoutine(t.Run(() => For(0.25f), "s", 2));
        _rt.RunFrames(10);
        // A wait ends in the first frame at or past its time: 0.25 s ends in frame 3 (0.3 s), and
        // the next, due at 0.55 s, in frame 6.
        Assert.Equal(["s@3", "s@6"], t.log);
    }

    /// <summary>A hand-written body: counts its steps, waiting a frame between them.</summary>
    public class Steps(Ticker t, string tag, int times) : IEnumerator
    {
        /// <summary>
        /// Counts the calls of MoveNext, not the waits finished: it is already 1 after the call
        /// made when the routine starts.
        /// </summary>
        protected int done;
        public object? Current => null;
        public virtual bool MoveNext()
        {
            // The starting call logs nothing because no wait has ended yet. With times = 2, the
            // calls in frames 1 and 2 both log, and the second returns false, so the last entry is
            // written by the step that ends the body.
            if (done > 0) t.log.Add($"{tag}@{GameTime.frameCount}");
            return done++ < times;
        }
        public void Reset() => done = 0;
    }

    /// <summary>Ends one step sooner than the class it overrides.</summary>
    public sealed class Shorter(Ticker t, string tag, int times) : Steps(t, tag, times)
    {
        /// <summary>
        /// The base call logs and raises done before the test here. The start leaves done at 1 and
        /// goes on; frame 1 logs sub@1, leaves done at 2 and ends. A runner that stepped the base
        /// method directly would go on to sub@5.
        /// </summary>
        public override bool MoveNext() => base.MoveNext() && done < 2;
    }

    /// <summary>
    /// The count lives in a mutable struct, boxed once when it is returned as IEnumerator. The
    /// runtime must keep stepping that one box: stepping a fresh copy would lose the count and the
    /// body would not end.
    /// </summary>
    public struct StructSteps(Ticker t, int times) : IEnumerator
    {
        private int _done;
        public readonly object? Current => Wait.EndOfFrame;
        public bool MoveNext()
        {
            if (_done > 0) t.log.Add($"struct@{GameTime.frameCount}");
            return _done++ < times;
        }
        public void Reset() => _done = 0;
    }

    private static IEnumerator Outer(Ticker t)
    {
        yield return null;
        // The nested body starts in the frame that yields it, frame 1, and runs to its own first
        // wait. It logs in frames 2 and 3, and the outer body goes on in frame 3 too, with no
        // frame lost on the return.
        yield return t.Run(() => null, "inner", 2);
        t.log.Add($"outer@{GameTime.frameCount}");
    }

    /// <summary>
    /// The rows hold factories, not bodies, because a body needs the Ticker that the test creates
    /// later in its own runtime.
    /// </summary>
    public static TheoryData<Func<Ticker, IEnumerator>, string[]> Bodies() => new()
    {
        { t => new Steps(t, "class", 2), ["class@1", "class@2"] },
        { t => new Shorter(t, "sub", 5), ["sub@1"] },
        { t => new StructSteps(t, 2), ["struct@1", "struct@2"] },
        { Outer, ["inner@2", "inner@3", "outer@3"] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_of_any_kind_is_resumed_through_its_own_steps(Func<Ticker, IEnumerator> body, string[] expected)
    {
        var t = NewTicker();
        t.StartRoutine(body(t));
        _rt.RunFrames(6);
        Assert.Equal(expected, t.log);
    }

    [Fact]
    public void End_of_frame_and_next_frame_waits_resume_once_per_frame()
    {
        var t = NewTicker();
        t.StartRoutine(t.Run(() => Wait.EndOfFrame, "eof", 3));
        t.StartRoutine(t.Run(() => null, "next", 2));
        _rt.RunFrames(3);
        // Within a frame, next-frame waits resume before end-of-frame waits.
        Assert.Equal(["next@1", "eof@1", "next@2", "eof@2", "eof@3"], t.log);
    }

    [Fact]
    public void Physics_step_waits_resume_with_each_fixed_step()
    {
        // 0.1 s frames over 0.02 s steps: five steps a frame.
        var t = NewTicker();
        t.StartRoutine(t.Run(() => Wait.PhysicsStep, "p", 7));
        _rt.RunFrames(2);
        // Seven waits use up the five steps of frame 1 and two of the five in frame 2. The frame
        // number repeats because several steps fall within one frame.
        Assert.Equal(["p@1", "p@1", "p@1", "p@1", "p@1", "p@2", "p@2"], t.log);
    }

    /// <summary>Starts a pulse of a physics step and a frame, as a kept body or as an iterator, and logs when each run begins and ends.</summary>
    private sealed class Pulser : Component
    {
        /// <summary>
        /// Room for 64 entries is taken up front, so that adding to the log does not itself
        /// allocate while a test counts bytes.
        /// </summary>
        public readonly List<(char mark, int frame)> log = new(64);
        /// <summary>
        /// Passed by reference to Take, so that the body stored here can serve later starts.
        /// </summary>
        private Pulse? _kept;

        public void Start(bool kept) => StartRoutine(kept ? RepeatingRoutine.Take(ref _kept, this).Begin() : Iterated());

        /// <summary>
        /// The reference behaviour: Pulse must log the same marks in the same frames as this
        /// iterator.
        /// </summary>
        private IEnumerator Iterated()
        {
            log.Add(('+', GameTime.frameCount));
            yield return Wait.PhysicsStep;
            yield return null;
            log.Add(('-', GameTime.frameCount));
        }

        private sealed class Pulse : RepeatingRoutine
        {
            private int _step;

            public Pulse Begin()
            {
                // A reused body still holds the step count of its last run; without the reset it
                // would end at once and log no '+'.
                _step = 0;
                return this;
            }

            public override bool MoveNext()
            {
                // Reads the log through Owner on each step, so the marks go to the component that
                // this run belongs to.
                var log = ((Pulser)Owner!).log;
                if (_step == 0) log.Add(('+', GameTime.frameCount));
                // Mirrors the iterator step by step: step 0 logs '+' and waits for a physics step,
                // step 1 waits a frame, and step 2 logs '-' and ends. Current must be set before
                // returning true, as it tells the runtime what to wait for.
                Current = _step == 0 ? Wait.PhysicsStep : null;
                if (_step++ < 2) return true;
                log.Add(('-', GameTime.frameCount));
                return false;
            }
        }
    }

    /// <summary>Before which frames a pulse starts ('s'), or its object is switched off and on again ('o').</summary>
    public static TheoryData<string, string> PulseScripts => new()
    {
        { "runs apart", "0s 5s" },
        { "a start at the end of the last run", "0s 2s 4s" },
        { "starts while the last still runs", "0s 1s 2s 6s" },
        // the run stopped still waits in the physics steps' list
        { "a start just after its object was switched off and on", "0s 0o 0s 5s" },
    };

    [Theory]
    [MemberData(nameof(PulseScripts))]
    public void A_kept_routine_body_runs_each_start_as_an_iterator_started_then_would(string what, string script)
    {
        List<(char, int)> Play(bool kept)
        {
            // Each play gets a new runtime, so both logs count frames from zero and can be
            // compared directly.
            Runtime.CreateStepped(frameDelta: 0.1f);
            var p = new SceneObject("pulser").AddComponent<Pulser>();
            // Splits an entry into its number and its last character: "5s" becomes frame 5 and act
            // 's'. Entries for one frame keep their written order, which "0s 0o 0s" relies on.
            var steps = script.Split(' ').Select(s => (frame: int.Parse(s[..^1]), act: s[^1])).ToList();
            for (var frame = 0; frame < 10; frame++)
            {
                foreach (var (_, act) in steps.Where(s => s.frame == frame))
                {
                    if (act == 's') p.Start(kept);
                    else
                    {
                        // Switching the object off ends its routines, and switching it on does not
                        // bring them back, so only a later 's' logs again.
                        p.sceneObject.SetActive(false);
                        p.sceneObject.SetActive(true);
                    }
                }
                Runtime.Current.Step();
            }
            return p.log;
        }
        // The text only labels the row; the script alone drives the test.
        Assert.True(what.Length > 0);
        // In "0s 1s" the second start comes while the first run still waits. Resetting that same
        // body would lose one '-', so the logs would differ.
        Assert.Equal(Play(kept: false), Play(kept: true));
    }

    [Fact]
    public void A_kept_routine_body_started_again_builds_nothing_and_a_copy_of_its_object_keeps_its_own()
    {
        var p = new SceneObject("pulser").AddComponent<Pulser>();
        // Two full runs warm up the body and the lists the runtime uses, so the third run below
        // can be held to zero bytes. A run needs two frames, so four let it finish.
        for (var i = 0; i < 2; i++)
        {
            p.Start(kept: true);
            _rt.RunFrames(4);
        }
        var before = ThreadAllocations.Start();
        p.Start(kept: true);
        _rt.RunFrames(4);
        Assert.Equal(0, before.Bytes);

        // the copy shares the field's body with the original: its start must not run the original's
        var copy = SceneObject.Instantiate(p.sceneObject).GetComponent<Pulser>()!;
        copy.log.Clear();
        copy.Start(kept: true);
        // Started while the copy's run is still waiting, so a body shared by the two would mix up
        // their steps or owners.
        p.Start(kept: true);
        _rt.RunFrames(4);
        // Three rounds of four frames have passed, so the copy starts at frame 12 and ends two
        // frames later.
        Assert.Equal([('+', 12), ('-', 14)], copy.log);
        // Two warm-up runs, the measured one and the last one make four.
        Assert.Equal(4, p.log.Count(e => e.mark == '-'));
    }

    /// <summary>
    /// A crowd's routines come due together after a wait of time, then wait frames and frame ends: the frames
    /// in which more of them wait or come due than ever before build nothing (the lists and queues had grown).
    /// </summary>
    [Fact]
    public void More_routines_due_together_than_ever_before_grow_nothing()
    {
        var crowd = new SceneObject("crowd").AddComponent<Crowd>();
        crowd.Start(200);
        // The count must begin before frame 10, when the waits of one second end, and the 14
        // frames measured must include it.
        _rt.RunFrames(2);
        var before = ThreadAllocations.Start();
        _rt.RunFrames(14);
        Assert.Equal(0, before.Bytes);
        Assert.Equal(200, crowd.due);
    }

    private sealed class Crowd : Component
    {
        public int due;

        /// <summary>Routines of each kind from the start, as a level has, then the crowd that waits a second.</summary>
        public void Start(int count)
        {
            for (var kind = 0; kind < 4; kind++) StartRoutine(Steps(kind));
            // Even indexes go to frame ends and odd ones to next frames, so 200 routines come due
            // together and then split into 100 of each.
            for (var i = 0; i < count; i++) StartRoutine(Body(i % 2 == 0));
        }

        private IEnumerator Body(bool toFrameEnds)
        {
            yield return Wait.Seconds(1f);
            due++;
            while (true) yield return toFrameEnds ? Wait.EndOfFrame : null;
        }

        // frames, frame ends, and two that come due together every frame
        private static IEnumerator Steps(int kind)
        {
            while (true) yield return kind == 0 ? null : kind == 1 ? Wait.EndOfFrame : Wait.Seconds(0.1f);
        }
    }

    /// <summary>A game's routines wait some fifty fixed lengths, of game and real seconds: asked for again, each is the wait made the first time.</summary>
    [Fact]
    public void Waits_of_the_lengths_a_game_uses_are_made_once_each()
    {
        var lengths = Enumerable.Range(1, 25).Select(i => i * 0.05f).ToArray();
        var first = lengths.SelectMany(s => new[] { Wait.Seconds(s), Wait.RealSeconds(s) }).ToArray();
        // The arrays are made before counting starts, so the loop below can allocate only through
        // the waits themselves.
        var again = new Wait[first.Length];
        var before = ThreadAllocations.Start();
        for (var i = 0; i < lengths.Length; i++)
        {
            // The first pass stored a pair for each length, game seconds then real seconds, so
            // length i sits at 2i and 2i + 1.
            again[2 * i] = Wait.Seconds(lengths[i]);
            again[2 * i + 1] = Wait.RealSeconds(lengths[i]);
        }
        Assert.Equal(0, before.Bytes);
        // Compared by reference: an equal but newly made wait would fail.
        Assert.Equal(first, again, ReferenceEqualityComparer.Instance);
    }

    [Fact]
    public void Until_waits_for_a_condition_and_a_routine_can_wait_for_another()
    {
        var t = NewTicker();
        var flag = false;
        var inner = t.StartRoutine(t.Run(() => Wait.Until(() => flag), "until", 1));
        // Yields the handle of the first routine, so this one goes on only when that one has
        // ended.
        t.StartRoutine(t.Run(() => inner, "after", 1));
        _rt.RunFrames(3);
        Assert.Empty(t.log);
        flag = true;
        _rt.RunFrames(2);
        // The flag is set after frame 3, so the condition is first seen true in frame 4, and the
        // routine waiting on the other resumes in that same frame.
        Assert.Equal(["until@4", "after@4"], t.log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_ends_its_routines()
    {
        var a = NewTicker();
        var b = NewTicker();
        a.StartRoutine(a.Run(() => null, "a", 100));
        b.StartRoutine(b.Run(() => null, "b", 100));
        _rt.RunFrames(2);
        a.sceneObject.SetActive(false);
        SceneObject.Destroy(b.sceneObject);
        _rt.RunFrames(3);
        a.sceneObject.SetActive(true);
        _rt.RunFrames(3);
        // Switching off ends the routine at once, and switching on again in frame 5 does not
        // revive it.
        Assert.Equal(["a@1", "a@2"], a.log);
        // Destroy takes effect later than SetActive: the routine still resumes once, in frame 3,
        // before it ends.
        Assert.Equal(["b@1", "b@2", "b@3"], b.log);
    }

    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", true)]
    [InlineData("stop", true)]
    public void A_routine_that_ends_itself_from_its_own_step_ends_there_and_the_frame_goes_on(string how, bool lastStep)
    {
        var t = NewTicker();
        var other = NewTicker();
        TimedRoutine? self = null;
        IEnumerator Body()
        {
            // This wait is needed: the body runs to its first yield inside StartRoutine, before
            // self has been assigned.
            yield return null;
            t.log.Add("ending");
            if (how == "deactivate") t.sceneObject.SetActive(false);
            else if (how == "destroy") SceneObject.Destroy(t.sceneObject);
            else t.StopRoutine(self);
            if (lastStep) yield break;
            // Ending a routine does not cut short the step it is in. The code runs on to the next
            // yield, and only "resumed" is never reached.
            t.log.Add("after");
            yield return null;
            t.log.Add("resumed");
        }
        self = t.StartRoutine(Body());
        // Started second, so it resumes after the ending routine in the same frame; o@1 shows that
        // the rest of that frame still ran.
        other.StartRoutine(other.Run(() => null, "o", 3));
        _rt.RunFrames(3);
        Assert.Equal(lastStep ? ["ending"] : ["ending", "after"], t.log);
        Assert.Equal(["o@1", "o@2", "o@3"], other.log);
    }

    [Fact]
    public void Routines_due_in_one_frame_resume_in_the_order_they_were_queued_whatever_they_waited_for()
    {
        var t = NewTicker();
        var gone = NewTicker();
        var flag = false;
        // u waits from the start, so it is queued before the waits of seconds below that end in its frame
        t.StartRoutine(t.Run(() => Wait.Until(() => GameTime.frameCount >= 2), "u", 1));
        t.StartRoutine(t.Run(() => Wait.Seconds(0.3f), "a", 2));
        t.StartRoutine(t.Run(() => null, "b", 6));
        t.StartRoutine(t.Run(() => Wait.RealSeconds(0.2f), "c", 3));
        t.StartRoutine(t.Run(() => Wait.Until(() => flag), "d", 2));
        var stopped = t.StartRoutine(t.Run(() => Wait.Seconds(0.2f), "stopped", 5));
        gone.StartRoutine(gone.Run(() => Wait.Seconds(0.1f), "gone", 5));
        _rt.Step();
        // a wait of seconds ended while it waits never resumes
        t.StopRoutine(stopped);
        // Ends the routine after its first entry, while its next wait, due in frame 2, is still
        // queued.
        gone.sceneObject.SetActive(false);
        _rt.Step();
        flag = true;
        _rt.RunFrames(4);
        // A routine is queued when its wait begins. In frame 4, a has waited since the start, c
        // since frame 2, and d and then b since frame 3, which gives a, c, d, b. The float 0.3
        // lies slightly above three times the float 0.1, so a comes due in frame 4 and not 3.
        Assert.Equal(["b@1", "u@2", "c@2", "b@2", "d@3", "b@3", "a@4", "c@4", "d@4", "b@4", "b@5", "c@6", "b@6"], t.log);
        Assert.Equal(["gone@1"], gone.log);
    }

    [Fact]
    public void Several_routines_run_side_by_side_and_one_can_be_stopped()
    {
        var t = NewTicker();
        var first = t.StartRoutine(t.Run(() => null, "x", 10));
        t.StartRoutine(t.Run(() => null, "y", 10));
        _rt.Step();
        t.StopRoutine(first);
        _rt.Step();
        Assert.Equal(["x@1", "y@1", "y@2"], t.log);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_and_an_exception_ends_only_it()
    {
        var t = NewTicker();
        var ran = new List<string>();
        IEnumerator Body()
        {
            ran.Add("before");
            yield return null;
            throw new InvalidOperationException("x");
        }
        using var log = Log.Capture().ExpectErrors();
        t.StartRoutine(Body());
        t.StartRoutine(t.Run(() => null, "ok", 2));
        // Checked before any frame is stepped, so the entry can only come from StartRoutine
        // itself.
        Assert.Equal(["before"], ran);
        _rt.RunFrames(3);
        // This routine is queued behind the one that throws in frame 1, so ok@1 shows that the
        // exception did not stop the frame.
        Assert.Equal(["ok@1", "ok@2"], t.log);
        Assert.Contains(log.Lines, l => l.StartsWith("InvalidOperationException in Ticker.routine", StringComparison.Ordinal));
    }
}

public class DelayedCallAndMessageTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(frameDelta: 0.1f);

    public class Target : Component
    {
        public readonly List<string> got = [];
#pragma warning disable IDE0051 // private on purpose: delayed calls reach it by name
        private void Ping() => got.Add($"ping@{GameTime.frameCount}");
#pragma warning restore IDE0051
        public void MSG_Hit(float amount) => got.Add($"hit {amount}");
        public void MSG_AmmoPicked() => got.Add("ammo");
    }

    [Fact]
    public void Delayed_calls_run_after_their_game_time_and_can_be_cancelled()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        t.CallAfter("Ping", 0.5f);
        t.CallAfter("Ping", 0f);
        _rt.RunFrames(10);
        // Calls run by due time, not in the order they were made: the one with no delay comes
        // first and still takes a frame.
        Assert.Equal(["ping@1", "ping@5"], t.got);
        t.CallAfter("Ping", 0.2f);
        Assert.True(t.IsCallPending("Ping"));
        t.CancelCall("Ping");
        // The cancelled call was due two frames on, so five frames are enough to show that it does
        // not run.
        _rt.RunFrames(5);
        Assert.Equal(2, t.got.Count);
    }

    [Fact]
    public void Unknown_operation_names_are_logged_not_thrown()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        using var log = Log.Capture().ExpectErrors();
        t.CallAfter("NoSuch", 1f);
        t.SendMessage("NoSuchEither");
        // No frame is stepped here, so the unknown name must be reported when the call is made,
        // not when it comes due.
        Assert.Contains("Delayed call: Target has no operation 'NoSuch'", log.Lines);
        Assert.Contains("SendMessage NoSuchEither has no receiver!", log.Lines);
    }

    [Fact]
    public void Messages_reach_the_object_its_parents_or_its_descendants()
    {
        var root = new SceneObject("root").AddComponent<Target>();
        var child = new SceneObject("child").AddComponent<Target>();
        child.transform.SetParent(root.transform);
        child.SendMessageUpwards("MSG_Hit", 5f);
        root.BroadcastMessage("MSG_AmmoPicked", null, requireReceiver: false);
        // Both directions include the object they start from: the child gets the message it sends
        // upwards, and the root gets its own broadcast.
        Assert.Equal(["hit 5", "ammo"], root.got);
        Assert.Equal(["hit 5", "ammo"], child.got);
    }
}
