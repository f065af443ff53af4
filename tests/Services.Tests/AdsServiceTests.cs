/*
 * Drives the static advert service through stepped runtimes of 0.1 s frames and checks which
 * result a show request brings, and in which frame and at what real time. A test starts a runtime
 * first and only then assigns settings and initialises, because a new runtime clears both. Show is
 * then called with a recorder's Add as callback, and running frames lets the advert play out. The
 * last tests leave the runtime aside and check the text form of the settings.
 */
using Quorlin.Engine;

namespace Quorlin.Services.Tests;

public class AdsServiceTests
{
    private const float Frame = Arrivals<AdResult>.Frame;

    /// <summary>Asks once from its per-frame callback, as game components do, before the frame's network phase.</summary>
    private sealed class AskInFrame : Component
    {
        public Action? ask;
        public int askedIn;

        protected override void OnFrame()
        {
            // OnFrame runs again in later frames, so a cleared request is what keeps this to one
            // show.
            if (ask is null) return;
            // The frame is noted before asking, so the test can demand the answer in exactly the
            // following one.
            askedIn = Runtime.Current.FrameCount;
            ask();
            ask = null;
        }
    }

    private static Runtime Start(float timeScale = 1f) => Arrivals<AdResult>.Start(timeScale);

    public static TheoryData<string, AdResult, float, float> Outcomes()
    {
        var data = new TheoryData<string, AdResult, float, float>();
        // The tiny scale separates the clocks: 60 frames of 0.1 s are 6 s of real time but only
        // 0.00006 s of scaled time, so an advert timed on the scaled clock would not end within
        // the run.
        foreach (var placement in new[] { AdsSettings.Interstitial, AdsSettings.Rewarded })
        foreach (var result in Enum.GetValues<AdResult>())
        foreach (var scale in new[] { 1f, 1e-5f })
            data.Add(placement, result, 1.5f, scale);
        // Even with no play time the result must wait for a later frame.
        data.Add(AdsSettings.Rewarded, AdResult.Finished, 0f, 1f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_placement_gives_its_own_result_once_after_its_play_time_on_the_real_clock(string placement, AdResult result, float seconds, float timeScale)
    {
        var rt = Start(timeScale);
        // Both placements first get 9 s, longer than the 6 s run, and then the tested one is
        // replaced. Reading the wrong placement would therefore leave no result at all.
        var settings = AdsSettings.Every(new AdPlacement(AdResult.Skipped, 9f));
        settings.placements[placement] = new AdPlacement(result, seconds);
        AdsService.settings = settings;
        AdsService.Initialize("1234567");
        // One frame passes first, so the times below are measured from a start that is not the
        // runtime's own.
        rt.Step();
        var results = new Arrivals<AdResult>();
        var startFrame = rt.FrameCount;
        var start = rt.RealTime;

        AdsService.Show(placement, results.Add);
        // The callback must not run inside Show.
        Assert.Empty(results.got);
        Assert.Equal(placement, AdsService.showing);
        // Running well past the 1.5 s play time would expose a second call of the callback.
        rt.RunFrames(60);

        var (got, at, frame) = Assert.Single(results.got);
        Assert.Equal(result, got);
        Assert.True(frame > startFrame, "the result came in the frame of the show request");
        // Results come on frame boundaries, so one frame of lateness is allowed: for 1.5 s the
        // window is 1.4999 to 1.6001. The 1e-4 absorbs rounding in the summed frame times.
        Assert.InRange(at - start, seconds - 1e-4, seconds + Frame + 1e-4);
        Assert.Null(AdsService.showing);
    }

    [Fact]
    public void A_result_callback_may_show_the_next_advert_which_then_plays_in_full()
    {
        var rt = Start();
        AdsService.settings = AdsSettings.Every(new AdPlacement(AdResult.Finished, 1f));
        AdsService.Initialize("1234567");
        var second = new Arrivals<AdResult>();
        // The inner show is accepted only if the first advert no longer counts as showing when its
        // callback runs; otherwise it would be refused and answer Failed.
        AdsService.Show(AdsSettings.Interstitial, _ => AdsService.Show(AdsSettings.Rewarded, second.Add));
        rt.RunFrames(30);
        var (got, at, _) = Assert.Single(second.got);
        Assert.Equal(AdResult.Finished, got);
        // The first advert ends at 1 s and the second needs its own full second, so the answer is
        // due at 2 s of the runtime's clock.
        Assert.InRange(at, 2.0 - 1e-4, 2.0 + Frame + 1e-4);
    }

    /// <summary>
    /// The first text selects the setup in the test below, and the second is the exact log line
    /// expected for it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "not initialised", "ads: cannot show 'video': the service is not initialised" },
        { "unknown placement", "ads: cannot show 'banner': there is no such placement" },
        { "second show", "ads: cannot show 'video': 'rewardedVideo' is still showing" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_show_answers_failed_in_the_next_frame_with_a_log_line(string @case, string line)
    {
        var rt = Start();
        AdsService.settings = AdsSettings.Every(new AdPlacement(AdResult.Finished, 1f));
        if (@case != "not initialised") AdsService.Initialize("1234567");
        var first = new Arrivals<AdResult>();
        if (@case == "second show") AdsService.Show(AdsSettings.Rewarded, first.Add);
        var refused = new Arrivals<AdResult>();
        using var log = Log.Capture();
        // The request comes from inside a frame, so an answer delivered later in that same frame
        // would be caught.
        var asker = new SceneObject("menu").AddComponent<AskInFrame>();
        asker.ask = () =>
        {
            AdsService.Show(@case == "unknown placement" ? "banner" : AdsSettings.Interstitial, refused.Add);
            Assert.Empty(refused.got);
        };
        // The first frame asks and the second answers.
        rt.RunFrames(2);

        Assert.Equal([(AdResult.Failed, asker.askedIn + 1)], refused.got.Select(r => (r.value, r.frame)));
        Assert.Equal([line], log.Lines.Where(l => l.StartsWith("ads:", StringComparison.Ordinal)));
        // a refused show leaves the one playing alone
        rt.RunFrames(20);
        Assert.Single(refused.got);
        if (@case == "second show") Assert.Equal([AdResult.Finished], first.got.Select(r => r.value));
        else Assert.Empty(first.got);
    }

    [Fact]
    public void A_new_runtime_forgets_the_initialisation_the_settings_and_an_advert_in_play()
    {
        var rt = Start();
        AdsService.settings = AdsSettings.Every(new AdPlacement(AdResult.Skipped, 1f));
        AdsService.Initialize("1234567");
        var results = new Arrivals<AdResult>();
        AdsService.Show(AdsSettings.Interstitial, results.Add);

        // The runtime is replaced while the advert is still playing.
        rt = Start();
        Assert.False(AdsService.isInitialized);
        Assert.Null(AdsService.showing);
        Assert.Equal(AdsSettings.Default.placements, AdsService.settings.placements);
        // Three seconds pass, beyond the old advert's 1 s, so a callback that outlived its runtime
        // would show up.
        rt.RunFrames(30);
        Assert.Empty(results.got);
    }

    /// <summary>
    /// An entry without a placement name sets both placements, and a named entry overrides it:
    /// "fail:2, video=finish:1" gives video Finished:1 and rewardedVideo Failed:2. A placement that
    /// no entry covers stays at Finished:1.
    /// </summary>
    public static TheoryData<string, string[]> GoodSettings => new()
    {
        { "finish:1", ["video=Finished:1", "rewardedVideo=Finished:1"] },
        { "skip:3", ["video=Skipped:3", "rewardedVideo=Skipped:3"] },
        { "video=fail:0,rewardedVideo=finish:30", ["video=Failed:0", "rewardedVideo=Finished:30"] },
        { "rewardedVideo=skip:0.5", ["video=Finished:1", "rewardedVideo=Skipped:0.5"] },
        { "fail:2, video=finish:1", ["video=Finished:1", "rewardedVideo=Failed:2"] },
    };

    [Theory]
    [MemberData(nameof(GoodSettings))]
    public void Settings_read_from_text(string text, string[] expected)
    {
        Assert.True(AdsSettings.TryParse(text, out var s, out var error), error);
        // Both sides are sorted, so the order of the placements does not matter.
        Assert.Equal(expected.Order(), s.placements.Select(p => $"{p.Key}={p.Value.result}:{p.Value.playSeconds}").Order());
        // The settings' own text must parse back to equal placements.
        Assert.True(AdsSettings.TryParse(s.ToString(), out var again, out _));
        Assert.Equal(s.placements, again.placements);
    }

    /// <summary>
    /// NaN has its own row because it compares false with any bound, so a plain test for less than
    /// zero would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("finish")]
    [InlineData("win:1")]
    [InlineData("finish:-1")]
    [InlineData("finish:NaN")]
    [InlineData("finish:1:2")]
    [InlineData("=skip:1")]
    [InlineData("video=skip")]
    public void Bad_settings_text_is_refused_with_a_reason(string text)
    {
        Assert.False(AdsSettings.TryParse(text, out _, out var error));
        // The reason must quote the offending entry, here the text up to the first comma.
        Assert.Contains(text.Split(',')[0], error);
    }
}
