using Quorlin.Content;
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.InputKit;

namespace Quorlin.Game.Tests.player;

public class VirtualInputTests
{
    /// <summary>
    /// A script of reads and writes on one input, each read with its expected answer:
    /// "held:N=T" GetButton, "down:N=F" GetButtonDown, "up:N=T" GetButtonUp, "semi=T" and "auto=T"
    /// GetPrimaryFire, "axis:N=1" GetAxis; "set:N=1" updateButton; "dead", "alive", "forbid",
    /// "allow", "zoom" (ZoomToggle).
    /// </summary>
    public static TheoryData<string> EdgeScripts => new()
    {
        // press and release between two reads: no down edge, but the up edge
        "held:Perks=F; set:Perks=1; set:Perks=0; down:Perks=F; up:Perks=T; up:Perks=F",
        // the first reader consumes the edge
        "held:Perks=F; set:Perks=1; down:Perks=T; down:Perks=F; held:Perks=T",
        // a name no read has registered is ignored, then works
        "set:Perks=1; down:Perks=F; held:Perks=F; set:Perks=1; down:Perks=T",
        // pressing a held button raises no second edge
        "held:Perks=F; set:Perks=1; down:Perks=T; set:Perks=1; down:Perks=F",
        // while dead every read is false and the pending edge survives; axes still answer
        "held:Perks=F; set:Perks=1; dead; down:Perks=F; held:Perks=F; zoom; axis:Aim=1; alive; down:Perks=T",
        // a single shot consumes the edge even while shooting is forbidden
        "set:Fire1=1; forbid; semi=F; allow; semi=F; auto=T; forbid; auto=F",
        "zoom; axis:Aim=1; zoom; axis:Aim=0",
    };

    [Theory]
    [MemberData(nameof(EdgeScripts))]
    public void Button_edges_are_handed_out_once(string script)
    {
        var input = NewInput();
        foreach (var raw in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var (op, expect) = raw.Contains('=') ? (raw[..raw.IndexOf('=')], raw[(raw.IndexOf('=') + 1)..]) : (raw, "");
            var name = op.Contains(':') ? op[(op.IndexOf(':') + 1)..] : "";
            var verb = op.Contains(':') ? op[..op.IndexOf(':')] : op;
            bool? got = verb switch
            {
                "held" => input.GetButton(name),
                "down" => input.GetButtonDown(name),
                "up" => input.GetButtonUp(name),
                "semi" => input.GetPrimaryFire(false),
                "auto" => input.GetPrimaryFire(true),
                _ => null,
            };
            switch (verb)
            {
                case "set": input.updateButton(name, expect == "1"); continue;
                case "dead": input.isDead = true; continue;
                case "alive": input.isDead = false; continue;
                case "forbid": input.forbidShoot = true; continue;
                case "allow": input.forbidShoot = false; continue;
                case "zoom": input.ZoomToggle(); continue;
                case "axis": Assert.Equal(float.Parse(expect), input.GetAxis(name)); continue;
            }
            Assert.True(got.HasValue, $"unknown step {raw}");
            Assert.True(got == (expect == "T"), $"{raw} answered {got}");
        }
    }

    /// <summary>
    /// A name read by its literal and by an equal string made at run time is one button, however many
    /// names there are, and a copied input keeps its own.
    /// </summary>
    [Fact]
    public void A_name_is_one_entry_however_its_string_was_made_and_a_copy_has_its_own()
    {
        var input = NewInput();
        var names = Enumerable.Range(0, 12).Select(i => $"Extra{i}").Prepend("Fire1").ToArray();
        foreach (var n in names) input.GetButton(n);
        foreach (var n in names) input.updateButton(new string(n.AsSpan()), true);
        var copy = SceneObject.Instantiate(input.sceneObject).GetComponent<ZPlayerInput>()!;
        input.updateAxis("Vertical", 1f);
        Assert.All(names, n => Assert.True(input.GetButtonDown(n), n));
        Assert.True(input.GetButton("Fire1"));
        Assert.Equal(1f, input.GetAxis(new string("Vertical".AsSpan())));

        // the copy was made with every edge pending: consuming the original's left them there
        Assert.All(names, n => Assert.True(copy.GetButtonDown(new string(n.AsSpan())), n));
        Assert.Equal(0f, copy.GetAxis("Vertical"));
        copy.updateButton("Fire1", false);
        Assert.True(input.GetButton("Fire1"));
    }

    public static TheoryData<float, float, string> Zones => new()
    {
        { 399, 200, "L" },
        { 400, 200, "C" },   // exactly 0.4 W is the centre strip
        { 600, 200, "C" },   // and so is exactly 0.6 W
        { 601, 200, "R" },
        { 700, 460, "R" },   // 0.4 inch below the top edge still looks
        { 700, 461, "" },    // within 0.4 inch of the top edge: ignored
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_touch_belongs_to_the_zone_it_begins_in(float x, float y, string tracker)
    {
        var input = NewInput();
        Script.TouchDown(7, new Vec2(x, y));
        Step();
        var owners = string.Concat(input.tm.L.fID == 7 ? "L" : "", input.tm.R.fID == 7 ? "R" : "", input.tm.C.fID == 7 ? "C" : "");
        Assert.Equal(tracker, owners);
    }

    // With 100 dpi: dead zone up to 10 px, walk level up to 40 px, run level beyond.
    public static TheoryData<float, float, float, float> StickLimits => new()
    {
        { 10, -10, 0, 0 },
        { 10.5f, -10.5f, 0.2f, -0.2f },
        { 40, -40, 0.2f, -0.2f },
        { 40.5f, -40.5f, 1, -1 },
        { 200, 5, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(StickLimits))]
    public void The_stick_gives_three_levels_per_axis(float dx, float dy, float horizontal, float vertical)
    {
        var input = NewInput();
        Script.TouchDown(1, new Vec2(150, 150));
        Step();
        Script.TouchMove(1, new Vec2(150 + dx, 150 + dy));
        Step();
        Assert.Equal((horizontal, vertical), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        Assert.Equal(new Vec3(150 + dx, 150 + dy, 0), input.leftTP_thumb!.transform.position);

        Script.TouchUp(1);
        Step();
        Assert.Equal((0f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        Assert.Equal(input.leftTP_back!.transform.position, input.leftTP_thumb.transform.position);
    }

    /// <summary>
    /// Gestures keep real time while the game clock all but stands still. Frame lengths are picked
    /// so the gesture lasts exactly its threshold in the clocks' float arithmetic.
    /// </summary>
    public static TheoryData<string, float, int, bool> Gestures => new()
    {
        { "swipe", 0.2f, 3, true },    // 0.6 s
        { "swipe", 0.2f, 4, false },   // exactly 0.8 s
        { "release twice", 0.125f, 3, true },   // 0.375 s
        { "release twice", 0.125f, 4, false },  // exactly 0.5 s
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Swipe_and_double_release_have_strict_time_limits(string gesture, float frameDelta, int frames, bool fires)
    {
        var input = NewInput(frameDelta);
        GameTime.timeScale = 1e-5f;
        Step(3);
        if (gesture == "swipe")
        {
            Script.TouchDown(1, new Vec2(150, 150));
            Step();
            Script.TouchMove(1, new Vec2(150, 129));   // 0.21 inch down
            Step(frames - 1);
            Script.TouchUp(1);
            Step();
            Assert.Equal(fires, input.GetButton("Weapon"));
            Assert.False(input.GetButton("Reload"));
            // the next stick touch releases the switch button
            Script.TouchDown(2, new Vec2(150, 150));
            Step();
            Assert.False(input.GetButton("Weapon"));
        }
        else
        {
            Script.TouchDown(1, new Vec2(150, 150));
            Step();
            Script.TouchUp(1);
            Step();
            Script.TouchDown(2, new Vec2(150, 150));
            Step(frames - 1);
            Script.TouchUp(2);
            Step();
            Assert.Equal(fires, input.GetButtonDown("Reload"));
            Assert.False(input.GetButton("Weapon"));
        }
    }

    [Fact]
    public void A_cancelled_stick_touch_stops_the_walk_without_a_gesture()
    {
        var input = NewInput();
        Step(60);
        Script.TouchDown(1, new Vec2(150, 150));
        Step();
        Script.TouchUp(1);
        Step();
        Script.TouchDown(2, new Vec2(150, 150));
        Step();
        input.updateButton("Sprint", true);
        Script.TouchMove(2, new Vec2(150, 90));   // run backwards, a quick downward swipe
        Step();
        Assert.Equal(-1f, input.GetAxis("Vertical"));

        Script.TouchCancel(2);
        Step();
        Assert.Equal((0f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        Assert.Equal(-1, input.tm.L.fID);
        Assert.False(input.GetButton("Sprint"));
        Assert.Equal(input.leftTP_back!.transform.position, input.leftTP_thumb!.transform.position);
        // neither the swipe nor the second release within half a second counts
        Assert.False(input.GetButton("Weapon"));
        Assert.False(input.GetButton("Reload"));

        Script.TouchDown(3, new Vec2(150, 150));
        Step();
        Script.TouchMove(3, new Vec2(150, 200));
        Step();
        Assert.Equal(1f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void Look_pad_turns_by_movement_since_the_last_frame_and_a_resting_finger_stops_it()
    {
        var input = NewInput();
        Script.TouchDown(4, new Vec2(800, 200));
        Step();
        Assert.Equal(new Vec3(800, 200, 0), input.rightTP_back!.transform.position);
        Script.TouchMove(4, new Vec2(810, 196));
        Step();
        Assert.Equal((5f, -2f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
        Step();
        Assert.Equal((0f, 0f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));

        // the centre strip scrolls only while the stick is held
        Script.TouchDown(5, new Vec2(500, 200));
        Step();
        Script.TouchMove(5, new Vec2(500, 220));
        Step();
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
        Script.TouchDown(1, new Vec2(150, 150));
        Step();
        Script.TouchMove(5, new Vec2(500, 230));
        Step();
        // measured from the last position the strip counted, 200
        Assert.Equal(15f, input.GetAxis("Mouse ScrollWheel"));

        input.BypassRightTP(true);
        Assert.Equal((-1, 0f, 0f), (input.tm.R.fID, input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
        input.BypassLeftTP(true);
        Script.TouchDown(6, new Vec2(100, 100));
        Step();
        Assert.Equal(-1, input.tm.L.fID);
    }

    public static TheoryData<bool, bool, bool> KeyboardModes => new()
    {
        { false, false, true },   // keyboard mode: keys count
        { true, false, false },   // touch mode: stored values only
        { false, true, false },   // a bot: stored values only
    };

    [Theory]
    [MemberData(nameof(KeyboardModes))]
    public void Keys_count_only_for_a_local_human_with_touch_mode_off(bool touch, bool bot, bool keysCount)
    {
        var input = NewInput(touch: touch);
        input.isAI = bot;
        PlayerKeys.Bind(Input.bindings);
        Script.Press(KeyCode.D);
        Script.Press(KeyCode.R);
        Step();
        // the stick step rewrites the stored axis to 0 every frame; the key answers on top of it
        Assert.Equal(keysCount ? 1f : 0f, input.GetAxis("Horizontal"));
        Assert.Equal(keysCount, input.GetButtonDown("Reload"));
        Assert.Equal(keysCount, input.GetButton("Reload"));
    }

    public static TheoryData<float?, float, float> Densities => new()
    {
        { null, 326, 326 },
        { 0.75f, 326, 244.5f },
        { 1, 0, 72 },
        { 0, 326, 72 },
        { -1, 326, 72 },
    };

    [Theory]
    [MemberData(nameof(Densities))]
    public void Screen_density_is_the_render_scale_times_the_reported_one_with_a_floor(float? resolGain, float reported, float expected)
    {
        Runtime.CreateStepped();
        Preferences.Store = new PreferencesStore();
        if (resolGain is { } g) Preferences.SetFloat("resolGain", g);
        Screen.dpi = reported;
        using var log = Log.Capture();
        var input = new SceneObject("player").AddComponent<ZPlayerInput>();
        Assert.Equal(expected, input.screenDpi);
        Assert.Equal(expected == 72, log.ContainsStart("ZPlayerInput: screen density"));
    }
}
