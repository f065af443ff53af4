/*
 * Covers a script's way from text to effect: splitting lines into verb and words, refusing bad
 * scripts with a place and a reason, and running steps over frames. World sets up a stepped
 * runtime with a button that notes when it was tapped and a text that changes later; Run parses a
 * script and alternates runtime steps with runner advances until the script ends or the frame
 * limit is reached. Two tests drive the runner by hand, since what matters there is exactly which
 * frame a thing happens in.
 */
using Quorlin.Engine;
using Quorlin.Engine.Scripting;

namespace Quorlin.Engine.Tests.Scripting;

public class ScriptTests
{
    private static readonly ScriptVerbs Verbs = ScriptVerbs.Standard();

    /// <summary>
    /// The rows hold the splitting rules: a verb is matched in any case and given in lower case,
    /// runs of spaces count as one gap, and # starts a comment except inside quotes. Within quotes
    /// \" and \\ stand for the plain characters, and "" is a word of its own, though empty.
    /// </summary>
    public static TheoryData<string, string, string[]> GoodLines => new()
    {
        { "tap Canvas/Panel/Buy", "tap", ["Canvas/Panel/Buy"] },
        { "  WAIT-TEXT Canvas/Info \"Day 2\"   5  # the second gift", "wait-text", ["Canvas/Info", "Day 2", "5"] },
        { "check-text Canvas/Info \"say \\\"hi\\\" \\\\ #1\"", "check-text", ["Canvas/Info", "say \"hi\" \\ #1"] },
        { "check-pref GPDR >= 1", "check-pref", ["GPDR", ">=", "1"] },
        { "key escape", "key", ["escape"] },
        { "touch 1 1700.5 540", "touch", ["1", "1700.5", "540"] },
        { "check-text Canvas/Info \"\"", "check-text", ["Canvas/Info", ""] },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Lines_split_into_a_verb_and_words(string text, string verb, string[] args)
    {
        Assert.True(ScriptParser.TryParse("t", text, Verbs, out var lines, out var error), error);
        var line = Assert.Single(lines);
        Assert.Equal(verb, line.verb);
        Assert.Equal(args, line.args);
    }

    /// <summary>
    /// The limits are each passed from just above: 32 words after "log" make 33, and 10,000 line
    /// breaks make 10,001 lines counting the empty last one. That message has no line number
    /// because it concerns the whole script. "NaN" and "5" are there because ordinary .NET number
    /// and enum parsing would take them.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "tap A\nexplode B", "s.txt:2: unknown step \"explode\"" },
        { "tap", "s.txt:1: tap takes: tap PATH" },
        { "wait soon", "s.txt:1: \"soon\" is not a number" },
        { "wait NaN", "s.txt:1: \"NaN\" is not a number" },
        { "key Banana", "s.txt:1: \"Banana\" is not a key" },
        { "key 5", "s.txt:1: \"5\" is not a key" },
        { "check-text A \"open", "s.txt:1: unclosed quote" },
        { "check-pref GPDR => 1", "s.txt:1: \"=>\" is not one of = != < <= > >=" },
        { "toggle A maybe", "s.txt:1: say on or off" },
        { "log a\u0001b", "s.txt:1: control character outside quotes" },
        { "log " + new string('x', 1001), "s.txt:1: line longer than 1000 characters" },
        { "log" + string.Concat(Enumerable.Repeat(" w", 32)), "s.txt:1: more than 32 words" },
        { string.Concat(Enumerable.Repeat("\n", 10_000)), "s.txt: more than 10000 lines" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_script_is_refused_whole_with_where_and_why(string text, string error)
    {
        Assert.False(ScriptParser.TryParse("s.txt", text, Verbs, out var lines, out var why));
        Assert.Equal(error, why);
        // One bad line refuses everything: in the first row "tap A" is good, yet no line is handed
        // back.
        Assert.Empty(lines);
    }

    private sealed class TextLater : Component
    {
        public float at;
        public string value = "";
        protected override void OnFrame()
        {
            // Writes the text again in each frame from that time on, and needs a Text on the same
            // object.
            if (GameTime.time >= at) GetComponent<Text>()!.text = value;
        }
    }

    /// <summary>A canvas with a counting button and a text that changes at a given game time.</summary>
    private static (Runtime rt, List<string> taps) World(float textAt)
    {
        var rt = Runtime.CreateStepped(0.1f);
        Preferences.Store = new PreferencesStore();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buy = new SceneObject("Buy");
        buy.transform.SetParent(canvas.transform);
        var taps = new List<string>();
        // Game time goes into the entry, so the list shows when each tap ran and thereby how long
        // the waits held it back.
        buy.AddComponent<Button>().onClick.AddListener(() => taps.Add("buy " + GameTime.time.ToString("0.0")));
        var info = new SceneObject("Info");
        info.transform.SetParent(canvas.transform);
        info.AddComponent<Text>().text = "Day 1";
        var later = info.AddComponent<TextLater>();
        later.at = textAt;
        later.value = "Day 2";
        return (rt, taps);
    }

    private static ScriptRunner Run(Runtime rt, string text, int maxFrames = 1000)
    {
        Assert.True(ScriptParser.TryParse("s.txt", text, Verbs, out var lines, out var error), error);
        var runner = new ScriptRunner(lines, Verbs);
        for (var i = 0; i < maxFrames && runner.status == ScriptStatus.Running; i++)
        {
            // The runtime steps before the runner, so a script's first step already sees one frame
            // of game time; the first tap is therefore noted at 0.1 and not at 0.0.
            rt.Step();
            runner.Advance();
        }
        return runner;
    }

    [Fact]
    public void Steps_run_in_order_and_waits_hold_the_next_step_in_game_time()
    {
        // The first tap runs at 0.1. The text changes at 2.0, which ends wait-text well within its
        // 5 s, and the second tap follows in that same frame; "wait 1" then puts the third at 3.0.
        var (rt, taps) = World(textAt: 2f);
        // Must come after World, which puts a new store in place; a value set earlier would be
        // gone.
        Preferences.SetInt("GPDR", 1);
        var runner = Run(rt, """
            tap Canvas/Buy
            wait-text Canvas/Info "Day 2" 5
            tap Canvas/Buy
            wait 1
            tap Canvas/Buy
            check-pref GPDR = 1
            check-pref Missing absent
            check-shown Canvas/Info
            check-hidden Canvas/Nothing
            """);
        Assert.Equal(ScriptStatus.Passed, runner.status);
        Assert.Equal(["buy 0.1", "buy 2.0", "buy 3.0"], taps);
    }

    /// <summary>
    /// All but the last row have a tap after the failing step, and that tap must leave no trace.
    /// The last row fails on its second line, to show that the line number is that of the step and
    /// not of the script's start.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "wait-text Canvas/Info \"Day 2\" 1\ntap Canvas/Buy", "s.txt:1: wait-text Canvas/Info \"Day 2\" 1: \"Canvas/Info\" reads \"Day 1\", not \"Day 2\" after 1 s" },
        { "tap Canvas/Gone\ntap Canvas/Buy", "s.txt:1: tap Canvas/Gone: cannot tap \"Canvas/Gone\"" },
        { "check-pref GPDR > 1\ntap Canvas/Buy", "s.txt:1: check-pref GPDR > 1: stored \"GPDR\" is 1, wanted > 1" },
        { "check-pref Name = Ada\ntap Canvas/Buy", "s.txt:1: check-pref Name = Ada: nothing stored under \"Name\"" },
        { "log fine\ncheck-text Canvas/Info Night", "s.txt:2: check-text Canvas/Info Night: \"Canvas/Info\" reads \"Day 1\", not \"Night\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_first_failure_ends_the_run_with_one_line_and_nothing_after_it_runs(string text, string failure)
    {
        // 50 s is far beyond what these scripts wait, so the text stays "Day 1" and wait-text runs
        // into its 1 s limit.
        var (rt, taps) = World(textAt: 50f);
        Preferences.SetInt("GPDR", 1);
        using var log = Log.Capture();
        var runner = Run(rt, text);
        Assert.Equal(ScriptStatus.Failed, runner.status);
        Assert.Equal(failure, runner.failure);
        Assert.Empty(taps);
    }

    [Fact]
    public void A_verb_that_throws_fails_the_step_instead_of_the_frame()
    {
        var rt = Runtime.CreateStepped();
        var verbs = ScriptVerbs.Standard().Add("boom", "", 0, 0, _ => throw new InvalidOperationException("no level"));
        Assert.True(ScriptParser.TryParse("s.txt", "boom", verbs, out var lines, out _));
        var runner = new ScriptRunner(lines, verbs);
        rt.Step();
        runner.Advance();
        // The exception is caught within Advance and turned into the step's reason, as type name
        // without namespace and then its message.
        Assert.Equal("s.txt:1: boom: InvalidOperationException: no level", runner.failure);
    }

    [Fact]
    public void Keys_and_touches_reach_the_input_in_the_next_frame()
    {
        var rt = Runtime.CreateStepped();
        // The first three steps take no time, so one Advance runs them together and then stops at
        // wait-frames, which keeps the script unfinished.
        Assert.True(ScriptParser.TryParse("s.txt", "key Escape\nhold W\ntouch 3 1500 400\nwait-frames 1", Verbs, out var lines, out _));
        var runner = new ScriptRunner(lines, Verbs);
        rt.Step();
        runner.Advance();
        rt.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.W));
        // The touch is numbered 3 in the script but is found at index 0, because GetTouch counts
        // through the present touches and does not look for a number.
        Assert.Equal(new Vec2(1500, 400), Engine.Input.GetTouch(0).position);
        rt.Step();
        // With no Advance in between, a key sent by "key" is up again after one frame, while one
        // sent by "hold" stays down.
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.W));
    }
}
