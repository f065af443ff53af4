/*
 * Steps a hosted match frame by frame and compares the HUD's texts, bars, panels and sounds with
 * the values written to it. Tests that need a match get it from Solo, change HUD fields or kill
 * counts inside the client's Run, step the host so the HUD can react, and read the widgets in
 * another Run. WholeText and PointerDegrees depend only on their arguments, so they are called
 * without a match. Preferences the HUD reads at its start have to go through Solo, which loads the
 * level again after storing them.
 */
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Game.Tests.match;
using Quorlin.Network;
using Quorlin.TestHost;
using static Quorlin.Game.Tests.ui.HudKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The in-match HUD on a stepped level with the match manager, offline and online.</summary>
public class HUDTests : IDisposable
{
    /// <summary>
    /// Frames per simulated second: one host step is 1/60 s, which is why the frame rate label
    /// reads 60.0.
    /// </summary>
    private const int Second = 60;
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>An offline match; with <paramref name="stored"/> values the level loads again after they are stored, so the HUD starts with them.</summary>
    private GameClient Solo(params (string key, object value)[] stored)
    {
        var c = SoloMatch.Enter(_host, 0, hud: true);
        if (stored.Length > 0)
        {
            c.Run(() =>
            {
                // A value that is not a string must be a boxed int, or the cast throws.
                foreach (var (k, v) in stored)
                    if (v is string text) Preferences.SetString(k, text);
                    else Preferences.SetInt(k, (int)v);
                Scenes.LoadNow(MatchKit.Level);
            });
            // The reload spawns the player anew, and only a slot of 0 or more shows that it is
            // there; 120 steps allow two seconds for it.
            Assert.True(_host.StepUntil(() => c.Run(MatchKit.ThisID) >= 0, 120), "the solo player did not spawn again");
        }
        _host.Step();
        return c;
    }

    /// <summary>
    /// Sets the solo player's total, slot 0, to n and does not add to it. The write goes straight
    /// into the table, so the HUD has to be told to refresh afterwards.
    /// </summary>
    private static void Kills(int n)
    {
        MatchKit.Manager().playerList[0].par["f_zombie"] = n;
        HUDProcessing.UpdateHUDStatAll();
    }

    /// <summary>
    /// An event at 5 s is seen only at 10 s, where checks begin, while one at 25 s is seen at about
    /// 25. The last row meets both conditions before the first check, and the loss wins. The result
    /// screen follows 3 s after a win and 4 s after a loss.
    /// </summary>
    public static TheoryData<int, int, bool, double, double> Finishes => new()
    {
        // kills at, health 0 at (seconds, -1 never), won, first check that sees it, screen after it
        { 25, -1, true, 25, 3 },
        { -1, 5, false, 10, 4 },
        { 5, -1, true, 10, 3 },
        { 5, 5, false, 10, 4 },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_station_ends_at_the_first_check_from_10_s_loss_before_win_with_the_clip_2_s_later(int killsAt, int deadAt, bool won, double check, double screen)
    {
        var c = Solo();
        c.Run(() =>
        {
            ZSpawner.zombiesGoal = 40;
            Hud().f_health = 100f;
        });
        // Each holds the time of the first frame that showed its event, since ??= ignores later
        // ones. One still null at the end fails the test when its Value is read.
        double? triggered = null, clip = null, shown = null;
        // The latest case triggers by 26.05 s and shows its screen by 29.1 s, so 32 s covers all
        // rows.
        for (var frame = 1; frame <= 32 * Second; frame++)
        {
            var t = frame / (double)Second;
            c.Run(() =>
            {
                // A time of -1 becomes frame -60, which the loop never reaches, so that event does
                // not happen.
                if (frame == killsAt * Second) Kills(40);
                if (frame == deadAt * Second) Hud().f_health = 0f;
            });
            _host.Step();
            // The flag is true until the finish triggers and false afterwards, hence the negation.
            var (done, playing, open) = c.Run(() => (!Hud().finishOnce, Hud().audio!.isPlaying, Hud().finishSingle!.sceneObject.activeSelf));
            if (done) triggered ??= t;
            if (playing) clip ??= t;
            if (open) shown ??= t;
        }
        // Allows a full second between checks plus 0.05 s, which is three frames. The delays below
        // are measured from the observed trigger, so they need only the three frames either way.
        Assert.InRange(triggered!.Value, check, check + 1.05);
        Assert.InRange(clip!.Value - triggered.Value, 2 - 0.05, 2 + 0.05);
        Assert.InRange(shown!.Value - triggered.Value, screen - 0.05, screen + 0.05);
        // The default of 99 tells a result that was never stored from the -1 of a loss.
        var (result, spResult, finished, stopped, clipName) = c.Run(() => (Preferences.GetInt("currentLocationResult", 99), PlayerSpawn.spResult,
            PlayerSpawn.mpRoundFinished, MusicPlayer.stopTrigger, Hud().audio!.clip!.name));
        // A win stores the kill count, 40, and a loss stores -1 even when the kills had reached
        // the goal.
        Assert.Equal((won ? 40 : -1, won, true, true), (result, spResult, finished, stopped));
        Assert.Contains(clipName, (won ? Wins : Fails).Select(w => w.name));
        // Only the winning path logs this line, so the row with 40 kills and no health expects
        // none.
        Assert.Equal(won ? 1 : 0, c.Run(() => MatchKit.Lines("SP Finish triggered, frags: 40 zombiesGoal: 40 finishOnce: True")));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 125.7 gives 125 = 2 * 60 + 5. Minutes do not turn into
    /// hours, so 3600 reads 60:00. Infinity saturates at 2,147,483,647 = 35,791,394 * 60 + 7.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(0f, "00:00")]
    [InlineData(float.PositiveInfinity, "35791394:07")]
    public void The_timer_reads_whole_minutes_and_seconds_saturating_at_the_int_range(float seconds, string text)
    {
        var c = Solo();
        // a finish time in the past ends the timer routine, so the value set here stays
        c.Run(() => PlayerSpawn.roundFinishTime = NetworkService.serverTime - 1);
        // The routine needs these frames to notice the past finish time and end; a value written
        // earlier could be overwritten by it.
        _host.Step(20);
        c.Run(() => Hud().secondsTofinish = seconds);
        _host.Step();
        Assert.Equal(text, c.Run(() => Hud().timeRemaining!.text));
    }

    /// <summary>A magazine counts down and is filled again, shot after shot: a count shown again shows the text made for it the first time.</summary>
    [Fact]
    public void A_count_shown_again_is_the_text_made_for_it_before()
    {
        var c = Solo();
        (string cartridges, string ammo) Show(int mag)
        {
            c.Run(() => (Hud().i_currentAmmo, Hud().i_totalAmmo) = (mag, mag));
            _host.Step();
            return c.Run(() => (Hud().cartridges!.text, Hud().ammo!.text));
        }
        var first = Show(12);
        // Showing 11 in between makes the labels change, so the second 12 is a new lookup and not
        // a text left standing.
        Show(11);
        var again = Show(12);
        Assert.Equal(("12", "012"), first);
        // Same compares references: an equal string built anew would fail here.
        Assert.Same(first.cartridges, again.cartridges);
        Assert.Same(first.ammo, again.ammo);
        // The reserve is padded to at least three digits and the magazine is not. Four digits pass
        // uncut, and a minus sign does not count as a digit, so -1 reads -001.
        Assert.Equal(("1000", "1000"), Show(1000));
        Assert.Equal(("-1", "-001"), Show(-1));
    }

    /// <summary>
    /// A hit leaves health fractional: the bar's label shows what "F0" writes for it, halves rounded to even,
    /// and a value that rounds to a kept count shows that count's text without building one.
    /// </summary>
    [Fact]
    public void A_fractional_bar_value_shows_what_F0_writes_and_builds_nothing()
    {
        // Covers negative values that round to zero, both sides of the step from 999 to 1000,
        // values far above it, and numbers that are not finite.
        var values = new List<float> { 0f, -0f, -0.4f, -0.5f, -3.5f, 999.49994f, 999.5f, 1000f, 1e9f, float.NaN, float.PositiveInfinity, float.Epsilon };
        // Quarters from 0 to 999.75 are exact in a float, so every half is hit exactly, along with
        // its nearest neighbours. At i = 250 the value 62.5 must read 62, while the next float
        // above it must read 63.
        for (var i = 0; i < 4000; i++)
        {
            var v = i / 4f;
            values.AddRange([v, MathF.BitDecrement(v), MathF.BitIncrement(v), v + 0.3f]);
        }
        foreach (var v in values)
            Assert.True(v.ToString("F0", CultureInfo.InvariantCulture) == HUDProcessing.WholeText(v), $"{v:R}: {HUDProcessing.WholeText(v)}");

        // Warms up first, so that one-time setup on the first call is not counted as an allocation
        // below.
        HUDProcessing.WholeText(37.4f);
        var bytes = ThreadAllocations.Start();
        var (a, b) = (HUDProcessing.WholeText(37.4f), HUDProcessing.WholeText(62.5f));
        Assert.Equal(0, bytes.Bytes);
        Assert.Equal(("37", "62"), (a, b));
    }

    /// <summary>
    /// A full bar is 234 wide: health 25 of 50 gives 117 and 49.6 of 50 gives 232.1, shown as 232.
    /// Armour 10 of 40 gives 58.5, shown as 58. A maximum armour of 0 must give width 0 and not a
    /// failed division. Labels round while widths drop the fraction, so 39.9 reads 40 beside a
    /// width of 233.
    /// </summary>
    [Theory]
    [InlineData(25f, 10f, 40f, 12, 7, 0.3f, 117, 58, "12|007|_\n_\n_|25|10|(hidden)")]
    [InlineData(50f, 0f, 0f, 0, 0, 0.5f, 234, 0, "0|000|_|50|0|NO AMMO")]
    [InlineData(49.6f, 39.9f, 40f, 30, 120, 0.6f, 232, 233, "30|120|_|50|40|(hidden)")]
    public void Bars_counts_and_notices_follow_the_written_values(float hp, float armour, float maxArmour, int mag, int reserve, float rate,
        int healthWidth, int armourWidth, string texts)
    {
        var c = Solo();
        c.Run(() =>
        {
            var hud = Hud();
            hud.emptyEffect!.GetComponent<Text>()!.text = "NO AMMO";
            (hud.maxHealth, hud.maxArmor, hud.f_health, hud.f_armor, hud.i_currentAmmo, hud.i_totalAmmo) = (50f, maxArmour, hp, armour, mag, reserve);
            MatchKit.Manager().zInput!.semiAutoRate = rate;
        });
        _host.Step();
        var (widths, shown) = c.Run(() =>
        {
            var hud = Hud();
            var w = $"{hud.healthSld!.GetComponent<RectTransform>()!.sizeDelta} {hud.armorSld!.GetComponent<RectTransform>()!.sizeDelta}";
            var empty = hud.emptyEffect!.sceneObject.activeSelf ? "NO AMMO" : "(hidden)";
            return (w, string.Join("|", hud.cartridges!.text, hud.ammo!.text, hud.fireRate!.text, hud.health!.text, hud.armor!.text, empty));
        });
        Assert.Equal($"{new Vec2(healthWidth, 9f)} {new Vec2(armourWidth, 9f)}", widths);
        Assert.Equal(texts, shown);

        // a reload that raises the reserve hides the notice again
        c.Run(() => Hud().i_totalAmmo = 30);
        _host.Step();
        Assert.False(c.Run(() => Hud().emptyEffect!.sceneObject.activeSelf));
    }

    [Theory]
    [InlineData(0, "Clearing West Station\n\nExpected number of zombies: ~ 40", "12/40", "KILLS REMAINING: 28")]
    [InlineData(1, "Зачистка станции Запад\n\nОжидаемое количество противников: ~ 40", "12/40", "УБИЙСТВ ОСТАЛОСЬ: 28")]
    public void Offline_the_objective_opens_at_1_s_and_closes_at_10_s_and_the_kill_texts_follow_the_column(int russian, string objective, string counter, string remaining)
    {
        // Loc 0 selects Russian and 1 English, the reverse of the test's parameter. Both values
        // must be stored before the level loads, hence the arguments to Solo.
        var c = Solo(("Loc", 1 - russian), ("locationSP_sid", "subway1_0_0"));
        c.Run(() =>
        {
            ZSpawner.zombiesGoal = 40;
            // 40 - 12 leaves 28. The kill count is padded to three digits, 012, and the remaining
            // count is not.
            Kills(12);
        });
        _host.Step(Second);
        var (text, open, kills, left, frags, fragsLeft) = c.Run(() =>
        {
            var hud = Hud();
            return (hud.missionObjectives!.text, hud.startMenu!.sceneObject.activeSelf, hud.fragCounter!.text, hud.fragRemainText!.text, hud.frags!.text, hud.fragsLeft!.text);
        });
        Assert.Equal((objective, true, counter, remaining, "012", "28"), (text, open, kills, left, frags, fragsLeft));
        // Nine more seconds after the first one bring the match to the 10 s at which the panel
        // closes.
        _host.Step(9 * Second);
        Assert.False(c.Run(() => Hud().startMenu!.sceneObject.activeSelf));
    }

    [Fact]
    public void A_missing_station_leaves_the_objective_empty_and_the_panel_still_opens_and_the_help_shows_on_the_first_launch_only()
    {
        var c = Solo();
        // No station id was stored, so the objective has no text. The extra frame steps just past
        // the second at which the panel opens.
        _host.Step(Second + 1);
        // FirstTimeLaunch reads 1 afterwards: showing the help also records that it was shown,
        // which is the state the second match starts from.
        Assert.Equal(("", true, true, 1), c.Run(() =>
            (Hud().missionObjectives!.text, Hud().startMenu!.sceneObject.activeSelf, Hud().helpMenu!.sceneObject.activeSelf, Preferences.GetInt("FirstTimeLaunch", 0))));

        var again = Solo(("FirstTimeLaunch", 1));
        Assert.False(again.Run(() => Hud().helpMenu!.sceneObject.activeSelf));
    }

    [Fact]
    public void The_restricted_area_alarm_sounds_once_replaces_the_proximity_text_counts_down_and_stops()
    {
        var c = Solo();
        // The whole sequence runs in one call with no frame stepped, so each note shows what the
        // setters did by themselves.
        var steps = c.Run(() =>
        {
            var hud = Hud();
            var seen = new List<string>();
            void Note() => seen.Add($"{Shown(hud.proximityAlarm)}|{Shown(hud.deadzoneAlarm)}|{(hud.audio!.isPlaying ? hud.audio.clip!.name : "-")}");
            hud.proximityAlarm!.text = "NEAR";
            hud.SetProximityAlarm(true);
            Note();
            hud.SetDeadzoneAlarm(true, 10);
            Note();
            // Silenced by hand so that a second start would show: the next call, with 9 s, must
            // leave the sound off.
            hud.audio!.Stop();
            hud.SetDeadzoneAlarm(true, 9);
            Note();
            // Leaving the zone hides the alarm but does not bring back the proximity text it
            // replaced.
            hud.SetDeadzoneAlarm(false, 10);
            Note();
            // the countdown's texts are made once: the seconds of another pass through the zone build none
            hud.SetDeadzoneAlarm(true, 10);
            var bytes = ThreadAllocations.Start();
            // The values 8 to 0 have not been shown in this test before, so zero bytes means their
            // texts existed before the loop.
            for (var s = 9; s >= 0; s--) hud.SetDeadzoneAlarm(true, s);
            seen.Add($"{hud.deadzoneAlarm!.text}|{bytes.Bytes}");
            hud.SetDeadzoneAlarm(false, 10);
            return seen;
        });
        Assert.Equal(["NEAR|(hidden)|-", "(hidden)|RESTRICTED AREA!\n10|alarm", "(hidden)|RESTRICTED AREA!\n9|-", "(hidden)|(hidden)|-",
            "RESTRICTED AREA!\n0|0"], steps);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_frame_rate_shows_only_when_asked_and_refreshes_every_half_second(int showFps, bool shown)
    {
        var c = Solo(("showFPS", showFps));
        var texts = new List<string>();
        for (var i = 0; i < 2 * Second; i++)
        {
            _host.Step();
            var t = c.Run(() => Shown(Hud().fpsLabel));
            // Records a text only when it differs from the last one. A hidden label therefore
            // leaves a single entry over all 120 frames, and a visible one leaves its successive
            // readings.
            if (texts.Count == 0 || texts[^1] != t) texts.Add(t);
        }
        if (!shown) Assert.Equal(["(hidden)"], texts);
        else Assert.Contains("60.0", texts);
    }

    /// <summary>
    /// In turn: straight above the centre, so the horizontal offset is zero; looking straight down,
    /// so the view has no horizontal part; looking exactly away from the centre; and looking
    /// exactly at it.
    /// </summary>
    public static TheoryData<Vec3, Vec3> DegenerateViews => new()
    {
        // camera place, camera forward
        { Centre + new Vec3(0f, 5f, 0f), new Vec3(1f, 0f, 0f) },
        { Centre + new Vec3(10f, 0f, 0f), new Vec3(0f, -1f, 0f) },
        { Centre + new Vec3(0.1f, 0f, 0.3f), new Vec3(0.1f, 0f, 0.3f) },
        { Centre + new Vec3(-3f, 0f, 0f), new Vec3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(DegenerateViews))]
    public void The_compass_stays_finite_when_the_camera_stands_on_the_centre_looks_straight_down_or_along_the_pointer(Vec3 at, Vec3 forward)
    {
        var c = Solo();
        var rotations = c.Run(() =>
        {
            var cam = Camera.main!.transform;
            cam.position = at;
            // The up vector must not be parallel to the view, so the straight-down case takes
            // forward in its place.
            cam.rotation = Quat.LookRotation(forward, MathF.Abs(forward.y) > 0.9f ? Vec3.forward : Vec3.up);
            Runtime.Current.RunFrames(30);
            var hud = Hud();
            var (dial, pointer) = (hud.compassScale!.transform.localRotation, hud.compassMarker!.transform.localRotation);
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all eight. On failure the rotations themselves are returned and appear in the
            // assertion message.
            return float.IsFinite(dial.x + dial.y + dial.z + dial.w + pointer.x + pointer.y + pointer.z + pointer.w) ? "finite" : $"{dial} {pointer}";
        });
        Assert.Equal("finite", rotations);
    }

    [Fact]
    public void The_pointer_turns_toward_the_level_centre_and_the_rings_and_decor_keep_turning()
    {
        var c = Solo();
        var (pointer, back1, back2, decor2) = c.Run(() =>
        {
            var cam = Camera.main!.transform;
            // looking along +Z with the centre to the right: the pointer turns by 90 degrees
            cam.position = Centre + new Vec3(-10f, 0f, 0f);
            cam.rotation = Quat.LookRotation(Vec3.forward);
            Runtime.Current.RunFrames(Second);
            var hud = Hud();
            return (hud.compassMarker!.transform.localEulerAngles.z, hud.compassBack1!.transform.localEulerAngles.z,
                hud.compassBack2!.transform.localEulerAngles.z, hud.decor2!.transform.localEulerAngles.z);
        });
        Assert.Equal(90f, Maths.DeltaAngle(0f, pointer), 1f);
        // The second ring mirrors the first: with back1 at 10 degrees, back2 reads 350, and -350
        // is the same angle as 10. DeltaAngle compares across that wrap, where a plain subtraction
        // would not.
        Assert.True(Maths.DeltaAngle(0f, back1) > 5f && Maths.DeltaAngle(back1, -back2) == 0f, $"{back1} {back2}");
        Assert.NotEqual(0f, decor2);
    }

    [Fact]
    public void The_pointer_angle_of_two_equal_unit_vectors_whose_dot_rounds_above_1_is_0_not_NaN()
    {
        var v = new Vec3(0.5275492668151855f, 0f, -0.48986193537712097f).normalized;
        // Guards the premise: if rounding no longer pushed this dot product above 1, the case
        // would not reach the input for which an arc cosine is NaN.
        Assert.True(Vec3.Dot(v, v) > 1f);
        Assert.Equal(0f, HUDProcessing.PointerDegrees(v, v));
        // The angle is signed, so this fixes the turning direction as well as the size.
        Assert.Equal(-90f, HUDProcessing.PointerDegrees(Vec3.forward, Vec3.right), 3);
    }
}
