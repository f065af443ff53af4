/*
 * Checks the static sign-in service on stepped runtimes of 0.1 s frames: its answers and their
 * timing, its log lines, its reset and the text form of its settings. The normal order is a new
 * runtime, settings, Initialize, Activate, then SignIn with a callback, after which frames are run
 * until the answer is due. Tests that break this order pin down the warnings and the false answer
 * that follow.
 */
using Quorlin.Engine;

namespace Quorlin.Services.Tests;

public class SignInServiceTests
{
    private const float Frame = Arrivals<bool>.Frame;

    /// <summary>
    /// Settings are assigned after the runtime is created, because creating one puts the default
    /// settings back.
    /// </summary>
    private static Runtime Start(SignInSettings settings, float timeScale = 1f)
    {
        var rt = Arrivals<bool>.Start(timeScale);
        SignInService.settings = settings;
        return rt;
    }

    /// <summary>
    /// Rows with the scale 1e-5 repeat a delay to show that it runs on real time: 50 frames are 5 s
    /// real but only 0.00005 s scaled.
    /// </summary>
    public static TheoryData<string, float, bool, bool, float, string> Settings => new()
    {
        // settings text, time scale, signed in before asking, answer, after seconds, name afterwards
        { "signed-in:Ann", 1f, true, true, 0f, "Ann" },
        { "accept:1.5:Bob", 1f, false, true, 1.5f, "Bob" },
        { "accept:1.5:Bob", 1e-5f, false, true, 1.5f, "Bob" },
        { "decline:2", 1f, false, false, 2f, "" },
        { "decline:2", 1e-5f, false, false, 2f, "" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_answers_once_after_its_delay_in_a_later_frame(string text, float timeScale, bool signedInBefore, bool answer, float delay, string name)
    {
        Assert.True(SignInSettings.TryParse(text, out var settings, out var error), error);
        var rt = Start(settings, timeScale);
        // This is read before Initialize, so the state comes from the settings alone.
        Assert.Equal(signedInBefore, SignInService.isSignedIn);
        Assert.Equal(signedInBefore ? name : "", SignInService.userName);
        SignInService.Initialize();
        // Switching the log off between the two calls must not affect the answer.
        SignInService.debugLog = false;
        SignInService.Activate();
        var answers = new Arrivals<bool>();
        var frame = rt.FrameCount;
        var start = rt.RealTime;

        SignInService.SignIn(answers.Add);
        Assert.Empty(answers.got);
        // Five seconds pass, more than the longest delay of 2 s, so a repeated answer would be
        // seen.
        rt.RunFrames(50);

        var (ok, at, inFrame) = Assert.Single(answers.got);
        Assert.Equal(answer, ok);
        // This matters most for the zero delay, where an answer could otherwise arrive within the
        // request itself.
        Assert.True(inFrame > frame, "answered inside the request");
        // An answer may be up to one frame late: a 1.5 s delay must end between 1.4999 and 1.6001
        // s.
        Assert.InRange(at - start, delay - 1e-4, delay + Frame + 1e-4);
        Assert.Equal(answer, SignInService.isSignedIn);
        Assert.Equal(name, SignInService.userName);
    }

    [Fact]
    public void No_answer_never_calls_back_and_nobody_is_signed_in()
    {
        var rt = Start(new SignInSettings(SignInAnswer.NoAnswer));
        SignInService.Initialize();
        SignInService.Activate();
        var answers = new Arrivals<bool>();
        SignInService.SignIn(answers.Add);
        // This is a full minute of real time on the runtime's clock.
        rt.RunFrames(600);
        Assert.Empty(answers.got);
        Assert.False(SignInService.isSignedIn);
    }

    /// <summary>
    /// In the first row Activate is called without Initialize and is refused with a warning; in the
    /// second Initialize runs but Activate is never called. Both leave the service inactive when
    /// SignIn comes.
    /// </summary>
    [Theory]
    [InlineData(false, "sign-in: cannot activate before the service is initialised")]
    [InlineData(true, null)]
    public void A_sign_in_before_activation_answers_false_in_the_next_frame_with_a_log_line(bool initialised, string? activateLine)
    {
        var rt = Start(new SignInSettings(SignInAnswer.Accept, 0.5f, "Bob"));
        using var log = Log.Capture();
        if (initialised) SignInService.Initialize();
        else SignInService.Activate();
        var answers = new Arrivals<bool>();
        var frame = rt.FrameCount;

        SignInService.SignIn(answers.Add);
        Assert.Empty(answers.got);
        // Three seconds pass, beyond the 0.5 s accept delay, so a request that went through after
        // all would add a second answer.
        rt.RunFrames(30);

        Assert.Equal([(false, frame + 1)], answers.got.Select(a => (a.value, a.frame)));
        Assert.False(SignInService.isSignedIn);
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
        // OfType drops the null of the initialised case, leaving one expected warning there and
        // two in the other, with the activation warning first.
        Assert.Equal(new[] { activateLine, "sign-in: requested before the service was activated" }.OfType<string>(), warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_log_switch_silences_the_service(bool debugLog)
    {
        var rt = Start(new SignInSettings(SignInAnswer.Accept, 0.2f, "Bob"));
        using var log = Log.Capture();
        // The switch is set before Initialize, which logs a line itself, and after Start, because
        // a new runtime turns the log back on.
        SignInService.debugLog = debugLog;
        SignInService.Initialize();
        SignInService.Activate();
        SignInService.SignIn(_ => { });
        // Half a second covers the 0.2 s delay, so the closing "signed in" line is included.
        rt.RunFrames(5);
        var lines = log.Lines.Where(l => l.StartsWith("sign-in:", StringComparison.Ordinal)).ToArray();
        if (debugLog) Assert.Equal(["sign-in: initialised", "sign-in: activated", "sign-in: asking the user", "sign-in: signed in as Bob"], lines);
        else Assert.Empty(lines);
    }

    [Fact]
    public void A_new_runtime_starts_the_service_afresh()
    {
        var rt = Start(new SignInSettings(SignInAnswer.Accept, 0.1f, "Bob"));
        SignInService.Initialize();
        SignInService.Activate();
        // This moves the switch off its default, so that its return to true can be seen below.
        SignInService.debugLog = false;
        SignInService.SignIn(_ => { });
        rt.RunFrames(5);
        // Without a completed sign-in here, the signed-out checks below would prove nothing.
        Assert.True(SignInService.isSignedIn);

        // The runtime is created directly, because the Start helper would assign settings and hide
        // their return to the default.
        Runtime.CreateStepped(Frame);
        Assert.Equal(SignInSettings.Default, SignInService.settings);
        Assert.False(SignInService.isSignedIn);
        Assert.False(SignInService.isActive);
        Assert.True(SignInService.debugLog);
        Assert.Equal("", SignInService.userName);
    }

    /// <summary>
    /// Only the leading separators split the text, so a name may hold spaces and colons:
    /// "accept:0.5:a:b" gives a delay of 0.5 and the name "a:b".
    /// </summary>
    public static TheoryData<string, SignInSettings> GoodTexts => new()
    {
        { "signed-in:Ann", new(SignInAnswer.SignedInAtStart, 0, "Ann") },
        { "accept:3:Bob the Third", new(SignInAnswer.Accept, 3, "Bob the Third") },
        { "accept:0.5:a:b", new(SignInAnswer.Accept, 0.5f, "a:b") },
        { "decline:2", new(SignInAnswer.Decline, 2) },
        { "no-answer", new(SignInAnswer.NoAnswer) },
    };

    [Theory]
    [MemberData(nameof(GoodTexts))]
    public void Settings_read_from_text(string text, SignInSettings expected)
    {
        Assert.True(SignInSettings.TryParse(text, out var s, out var error), error);
        Assert.Equal(expected, s);
        // The settings' own text must parse back to an equal value.
        Assert.True(SignInSettings.TryParse(s.ToString(), out var again, out _));
        Assert.Equal(s, again);
    }

    /// <summary>
    /// The rows cover missing names and delays, a delay that is not a number or is negative, an
    /// extra field after no-answer, and an unknown word.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("signed-in")]
    [InlineData("signed-in:")]
    [InlineData("accept:3")]
    [InlineData("accept:x:Bob")]
    [InlineData("decline")]
    [InlineData("decline:-1")]
    [InlineData("no-answer:1")]
    [InlineData("maybe:1")]
    public void Bad_settings_text_is_refused(string text)
    {
        Assert.False(SignInSettings.TryParse(text, out var s, out var error));
        Assert.Contains($"'{text}'", error);
        // A refused text still hands back usable settings, the defaults.
        Assert.Equal(SignInSettings.Default, s);
    }
}
