/*
 * Runs short scripts against a small scene to check the steps that look at images, sliders and
 * absent text, the pause and focus steps, and the clock a script can set. World builds the scene
 * and a stepped runtime, then Run parses the script and advances runtime and runner in turn until
 * the runner is no longer Running. The tests then read the runner's status and failure text. Lines
 * that should be refused on reading go to ScriptParser directly and need neither scene nor runner.
 * The clock test uses only a runtime, whose steps move the clock on.
 */
using Quorlin.Engine;
using Quorlin.Engine.Scripting;

namespace Quorlin.Engine.Tests.Scripting;

/// <summary>What a script can check of what a player sees, and the device it can set: images, sliders, absent texts, pause, focus and the clock.</summary>
public class ScriptSightTests
{
    private static readonly ScriptVerbs Verbs = ScriptVerbs.Standard();

    /// <summary>
    /// Both callbacks write to one list, so a test sees their order across pause and focus as well
    /// as how often each came.
    /// </summary>
    private sealed class AppEvents : Component
    {
        public readonly List<string> seen = [];
        protected override void OnPause(bool paused) => seen.Add(paused ? "paused" : "resumed");
        protected override void OnFocus(bool focused) => seen.Add(focused ? "focus" : "no focus");
    }

    /// <summary>A canvas with an orange star picture, a slider at 0.25, a text and a listener to the app's pause and focus.</summary>
    private static (Runtime rt, AppEvents events) World()
    {
        var rt = Runtime.CreateStepped(0.1f);
        // The store is held in a static property, so a new one here keeps values set by an earlier
        // test out of this one.
        Preferences.Store = new PreferencesStore();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var events = canvas.AddComponent<AppEvents>();
        var star = Under(canvas, "Star").AddComponent<Image>();
        star.sprite = new Sprite("star_full");
        // 132 is 84 in hexadecimal, so this is the colour that scripts write as FF8400. No alpha
        // is given, and the failure text expected below shows it as FF.
        star.color = new Color(1f, 132f / 255f, 0f);
        // The image without a sprite and switched off serves both "sprite none" and "enabled no".
        Under(canvas, "Blank").AddComponent<Image>().enabled = false;
        Under(canvas, "Volume").AddComponent<Slider>().value = 0.25f;
        Under(canvas, "Info").AddComponent<Text>().text = "Осталось попыток: 2";
        return (rt, events);
    }

    private static SceneObject Under(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform);
        return o;
    }

    private static ScriptRunner Run(Runtime rt, string text)
    {
        Assert.True(ScriptParser.TryParse("s.txt", text, Verbs, out var lines, out var error), error);
        var runner = new ScriptRunner(lines, Verbs);
        // At 0.1 s a step the limit is 10 s of game time. A script that never finishes leaves the
        // status at Running, which the callers' assertions reject, instead of hanging the test.
        for (var i = 0; i < 100 && runner.status == ScriptStatus.Running; i++)
        {
            rt.Step();
            runner.Advance();
        }
        return runner;
    }

    [Fact]
    public void Images_sliders_and_absent_texts_are_checked_and_pause_and_focus_reach_the_components()
    {
        var (rt, events) = World();
        // The colour with a leading # stands in quotes because a bare # starts a comment. Six
        // digits and eight digits both have to match the same opaque star.
        var runner = Run(rt, """
            check-image Canvas/Star sprite star_full
            check-image Canvas/Star colour FF8400
            check-image Canvas/Star colour "#FF8400FF"
            check-image Canvas/Star enabled yes
            check-image Canvas/Blank sprite none
            check-image Canvas/Blank enabled no
            check-slider Canvas/Volume = 0.25
            check-slider Canvas/Volume < 1
            check-no-text Canvas/Info Attempts
            pause
            resume
            focus off
            focus on
            """);
        Assert.True(runner.status == ScriptStatus.Passed, runner.failure);
        // The order must be that of the script's last four steps, with one callback for each.
        Assert.Equal(["paused", "resumed", "no focus", "focus"], events.seen);
    }

    /// <summary>
    /// Each row is a one-line script and only the reason it fails; the test puts file, line and
    /// step in front. The object at Canvas/Volume exists but holds no image, so a wrong component
    /// is told as "no image at", and a missing object gives "no text at".
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "check-image Canvas/Star sprite star_empty", "\"Canvas/Star\" shows sprite star_full, not star_empty" },
        { "check-image Canvas/Star colour FFFFFF", "\"Canvas/Star\" is coloured FF8400FF, not FFFFFF" },
        { "check-image Canvas/Blank enabled yes", "\"Canvas/Blank\" is not enabled" },
        { "check-image Canvas/Volume enabled yes", "no image at \"Canvas/Volume\"" },
        { "check-slider Canvas/Volume > 0.5", "\"Canvas/Volume\" is at 0.25, wanted > 0.5" },
        { "check-slider Canvas/Star = 1", "no slider at \"Canvas/Star\"" },
        { "check-no-text Canvas/Info попыток", "\"Canvas/Info\" reads \"Осталось попыток: 2\", which holds \"попыток\"" },
        { "check-no-text Canvas/Gone x", "no text at \"Canvas/Gone\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_check_of_what_shows_fails_with_what_it_found(string line, string why)
    {
        var (rt, _) = World();
        var runner = Run(rt, line);
        Assert.Equal(ScriptStatus.Failed, runner.status);
        // A failure reads as file, line number, the step as written, then the reason.
        Assert.Equal($"s.txt:1: {line}: {why}", runner.failure);
    }

    /// <summary>
    /// In the first row the unquoted # cuts the rest of the line off, which leaves only "A colour",
    /// too few words, so the usage is shown instead of a complaint about the colour.
    /// </summary>
    [Theory]
    [InlineData("check-image A colour #FF8400", "check-image takes: check-image PATH sprite NAME|none, PATH colour RRGGBB[AA] or PATH enabled yes|no")]
    [InlineData("check-image A colour orange", "\"orange\" is not RRGGBB or RRGGBBAA in hexadecimal")]
    [InlineData("check-image A size 3", "check sprite, colour or enabled")]
    [InlineData("check-image A enabled maybe", "say yes or no")]
    [InlineData("check-slider A about 3", "\"about\" is not one of = != < <= > >=")]
    [InlineData("focus away", "say on or off")]
    [InlineData("pause now", "pause takes: pause ")]
    public void A_bad_check_is_refused_when_the_script_is_read(string line, string error)
    {
        Assert.False(ScriptParser.TryParse("s.txt", line, Verbs, out _, out var why));
        Assert.Equal("s.txt:1: " + error, why);
    }

    [Fact]
    public void The_scripted_clock_starts_at_its_moment_in_its_zone_and_runs_on_with_the_runtime()
    {
        var rt = Runtime.CreateStepped(0.5f);
        Assert.True(ScriptClock.TryParse("2026-03-01T23:59:00+03:00", out var moment));
        var clock = new ScriptClock(moment);
        // 23:59 at three hours ahead of UTC is 20:59 UTC on the same day.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 20, 59, 0, TimeSpan.Zero), clock.GetUtcNow());
        Assert.Equal(TimeSpan.FromHours(3), clock.LocalTimeZone.BaseUtcOffset);
        // 130 steps of 0.5 s are 65 s, which takes the local time from 23:59:00 over midnight to
        // 00:00:05 on the next day.
        for (var i = 0; i < 130; i++) rt.Step();
        Assert.Equal(new DateTime(2026, 3, 2, 0, 0, 5), clock.GetLocalNow().DateTime);

        Assert.True(ScriptClock.TryParse("2026-03-01T12:00:00Z", out moment));
        Assert.Equal(TimeSpan.Zero, moment.Offset);
        // A moment written without an offset is read as UTC, not in the zone of the machine that
        // runs the test.
        Assert.True(ScriptClock.TryParse("2026-03-01T12:00", out moment));
        Assert.Equal(TimeSpan.Zero, moment.Offset);
        Assert.False(ScriptClock.TryParse("1 March 2026", out _));
        // The form is right but February has no day 30, so the moment is refused rather than
        // carried over into March.
        Assert.False(ScriptClock.TryParse("2026-02-30T12:00:00Z", out _));
    }
}
