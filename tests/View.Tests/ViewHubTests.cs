/*
 * Runs the hub against a stepped runtime, so a test decides when each frame happens. Input goes in
 * through Receive and is seen in the static Input and Screen, or in a button's click count, after
 * later steps. Frames come back through the page's message queue, which Drain empties and parses
 * once the sender has caught up. Record contents are checked by reading the bytes at fixed
 * offsets, so a change of layout in the capture code must be matched here. Order counts: a page is
 * opened before the step whose frame it should get, and it sends its window size before any
 * position.
 */
using System.Buffers.Binary;
using Quorlin.Engine;

namespace Quorlin.View.Tests;

/// <summary>Pages on a hub over a stepped runtime: what they are sent and what their input does.</summary>
public sealed class ViewHubTests : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ViewHub _hub = new();

    public ViewHubTests()
    {
        _runtime = Runtime.CreateStepped();
        // Screen is static and a page's size message overwrites it, so each test sets it afresh;
        // the expected widget rectangles depend on these numbers.
        Screen.width = Screen.nativeWidth = 1920;
        Screen.height = Screen.nativeHeight = 1080;
        _hub.Attach();
    }

    /// <summary>
    /// Detach is static like the state Attach sets up, so without it the hub would stay attached
    /// into the next test.
    /// </summary>
    public void Dispose() => ViewHub.Detach();

    /// <summary>What the page was sent, once the hub's sender has caught up with the frames run.</summary>
    private List<FrameMessage> Drain(ViewPage page)
    {
        // Frames are sent apart from the step that made them, so without this wait the queue could
        // be read before the newest frame is in it.
        _hub.Flush();
        var all = new List<FrameMessage>();
        while (page.messages.TryRead(out var m)) all.Add(FrameMessage.Parse(m));
        return all;
    }

    /// <summary>A 200 × 100 button in the middle of a canvas (or as far from it as told); answers its click count.</summary>
    private static int[] MakeButton(float x = 0f)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Play");
        o.transform.SetParent(canvas.transform, false);
        var rect = o.AddComponent<RectTransform>();
        rect.sizeDelta = new Vec2(200f, 100f);
        rect.anchoredPosition = new Vec2(x, 0f);
        var label = o.AddComponent<Text>();
        label.text = "Играть";
        var b = o.AddComponent<Button>();
        // An array rather than an int, so that the listener and the test share one counter and
        // clicks made after the return can be seen.
        var clicks = new int[1];
        b.onClick.AddListener(() => clicks[0]++);
        return clicks;
    }

    [Fact]
    public void A_page_gets_the_camera_renderers_bodies_and_widgets_in_its_first_frame()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 50f;
        var box = new SceneObject("crate");
        box.transform.position = new Vec3(1f, 2f, 3f);
        box.transform.localScale = new Vec3(2f, 1f, 1f);
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.mesh = "box";
        mesh.localBounds = new Bounds(Vec3.zero, new Vec3(1f, 3f, 1f));
        var body = new SceneObject("walker");
        body.AddComponent<Animator>();
        body.AddComponent<CharacterController>();
        body.AddComponent<SkinnedMeshRenderer>().sharedMaterial = new Material("skin") { color = Color.red };
        var head = new SceneObject("head");
        head.transform.SetParent(body.transform, false);
        head.transform.localPosition = new Vec3(0f, 1.7f, 0f);
        head.AddComponent<SphereCollider>().radius = 0.15f;
        // A trigger on layer 2 under the walker, there to be left out: if it were captured, the
        // bone count below would be 2.
        var reach = new SceneObject("reach") { layer = 2 };
        reach.transform.SetParent(body.transform, false);
        reach.AddComponent<SphereCollider>().isTrigger = true;
        MakeButton();

        var page = _hub.Open();
        _runtime.Step();
        // Single also checks that one step puts exactly one message in the page's queue.
        var first = Assert.Single(Drain(page));
        Assert.True(first.full);
        Assert.True(first.driver);

        var camera = Assert.Single(first.Sets(RecordKind.Camera)).bytes;
        Assert.Equal(1, camera[0]);
        // The field of view follows one byte, then 12 and 16 more, so it is read at offset 29.
        Assert.Equal(50f, BinaryPrimitives.ReadSingleLittleEndian(camera.AsSpan(1 + 12 + 16)));

        var crate = first.Sets(RecordKind.Renderer).Single(r => r.id == (uint)box.instanceId).bytes;
        Assert.Equal((byte)SceneCapture.Shape.Box, crate[0]);
        // shape, mesh "box", no material: then the centre and, after the rotation, the size with the scale
        var at = 1 + 2 + 3 + 2;
        Assert.Equal(new Vec3(1f, 2f, 3f), ReadVec(crate, at));
        // The centre takes 12 bytes and the rotation 8, so the size is at 28. Bounds of 1 × 3 × 1
        // under a scale of 2 × 1 × 1 give 2 × 3 × 1.
        Assert.Equal(new Vec3(2f, 3f, 1f), ReadVec(crate, at + 12 + 8));

        var walker = Assert.Single(first.Sets(RecordKind.Body)).bytes;
        // material "skin", red, the root at 0: one bone, the head (the controller and the helper on ignore-raycast left out)
        Assert.Equal([255, 0, 0, 255], walker[(2 + 4)..(2 + 4 + 4)]);
        // Two bytes of length and four of "skin", four of colour and twelve of root position put
        // the bone count at byte 22.
        var bones = 2 + 4 + 4 + 12;
        Assert.Equal(1, walker[bones]);
        Assert.Equal((byte)SceneCapture.Shape.Sphere, walker[bones + 1]);
        // Past the shape byte come three 16-bit sizes, then the position; skipping x leads to y,
        // where the head's 1.7 m is stored as 1700 mm.
        Assert.Equal(1700, BinaryPrimitives.ReadInt16LittleEndian(walker.AsSpan(bones + 2 + 6 + 2)));

        var widget = Assert.Single(first.Sets(RecordKind.Widget)).bytes;
        // 200 × 100 at the centre of a 1920 × 1080 screen
        Assert.Equal((860f, 490f, 200f, 100f), (F(widget, 4), F(widget, 8), F(widget, 12), F(widget, 16)));
        var flags = (UiLayout.WidgetFlags)BinaryPrimitives.ReadUInt16LittleEndian(widget.AsSpan(20));
        Assert.Equal(UiLayout.WidgetFlags.Text | UiLayout.WidgetFlags.Button | UiLayout.WidgetFlags.Interactable, flags);
        // The length at 26 counts UTF-8 bytes, not letters: the six Cyrillic letters take 12
        // bytes. An ASCII label would not tell the two apart.
        Assert.Equal("Играть", System.Text.Encoding.UTF8.GetString(widget.AsSpan(28, BinaryPrimitives.ReadUInt16LittleEndian(widget.AsSpan(26)))));

        // nothing moved: the next frame carries no change
        _runtime.Step();
        Assert.Empty(Assert.Single(Drain(page)).changes);
        box.transform.position = new Vec3(0f, 0f, 0f);
        _runtime.Step();
        Assert.Equal([(RecordKind.Renderer, (uint)box.instanceId)], Assert.Single(Drain(page)).changes.Select(c => (c.kind, c.id)));
    }

    [Fact]
    public void Parts_and_widgets_under_turned_and_scaled_parents_are_placed_as_their_transforms_place_them()
    {
        var body = new SceneObject("walker");
        body.transform.position = new Vec3(5f, 0f, 2f);
        body.transform.rotation = Quat.Euler(0f, 40f, 0f);
        body.AddComponent<Animator>();
        body.AddComponent<SkinnedMeshRenderer>().sharedMaterial = new Material("skin");
        // The turn and the uneven scale make the order of composing transforms matter, so a
        // capture that combined them wrongly would put the hand's box elsewhere.
        var hips = Child(body, "hips", new Vec3(0f, 1f, 0.2f), Quat.Euler(0f, 90f, 30f), new Vec3(2f, 1f, 1.5f));
        var hand = Child(hips, "hand", new Vec3(0.3f, 0.2f, -0.1f), Quat.Euler(10f, 0f, 45f), Vec3.one);
        var grip = hand.AddComponent<BoxCollider>();
        grip.center = new Vec3(0.1f, 0.05f, 0f);
        grip.size = new Vec3(0.1f, 0.2f, 0.1f);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = Child(canvas, "Panel", new Vec3(100f, 50f, 0f), Quat.Euler(0f, 0f, 90f), new Vec3(2f, 1.5f, 1f));
        var label = Child(panel, "Label", new Vec3(20f, 0f, 0f), Quat.identity, Vec3.one);
        label.AddComponent<RectTransform>().sizeDelta = new Vec2(50f, 20f);
        label.AddComponent<Text>().text = "x";

        var page = _hub.Open();
        _runtime.Step();
        var first = Assert.Single(Drain(page));

        var walker = Assert.Single(first.Sets(RecordKind.Body)).bytes;
        var bones = 2 + 4 + 4 + 12;
        Assert.Equal(1, walker[bones]);
        // Only the body's position is taken off, not its 40° turn, so a part's offset lies along
        // the world's axes and its rotation is the world rotation.
        var at = hand.transform.TransformPoint(grip.center) - body.transform.position;
        var size = Vec3.Scale(grip.size, hand.transform.lossyScale);
        var turn = hand.transform.rotation;
        int[] expected = [Mm(size.x), Mm(size.y), Mm(size.z), Mm(at.x), Mm(at.y), Mm(at.z)];
        // Sizes and then positions are six 16-bit millimetre values from bones + 2. One millimetre
        // either way allows for rounding.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(walker.AsSpan(bones + 2 + 2 * i)), expected[i] - 1, expected[i] + 1);
        float[] parts = [turn.x, turn.y, turn.z, turn.w];
        // The rotation follows those six values, at bones + 14, as four 16-bit parts scaled by
        // 32767.
        for (var i = 0; i < parts.Length; i++)
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(walker.AsSpan(bones + 14 + 2 * i)) / 32767f, parts[i] - 1e-3f, parts[i] + 1e-3f);

        // the label's centre where the canvas's own axes put it, its size scaled by the panel but not turned
        var widget = Assert.Single(first.Sets(RecordKind.Widget)).bytes;
        var centre = canvas.transform.InverseTransformPoint(label.transform.position);
        // 960 and 540 are the middle of the screen. The label's 50 × 20 under the panel's 2 × 1.5
        // is 100 × 30, so half of that, 50 and 15, is taken off to get from the centre to the
        // corner.
        float[] rect = [960f + centre.x - 50f, 540f + centre.y - 15f, 100f, 30f];
        for (var i = 0; i < rect.Length; i++) Assert.Equal(rect[i], F(widget, 4 + 4 * i), 0.01f);
    }

    private static SceneObject Child(SceneObject parent, string name, Vec3 position, Quat rotation, Vec3 scale)
    {
        var o = new SceneObject(name);
        // With false the child keeps its local values instead of its world place; the three lines
        // below then set them relative to the parent.
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = position;
        o.transform.localRotation = rotation;
        o.transform.localScale = scale;
        return o;
    }

    private static int Mm(float metres) => (int)MathF.Round(metres * 1000f);

    private static float F(byte[] b, int at) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at));
    private static Vec3 ReadVec(byte[] b, int at) => new(F(b, at), F(b, at + 4), F(b, at + 8));

    [Fact]
    public void A_tap_on_a_widget_clicks_it_and_the_finger_shows_for_a_frame()
    {
        var clicks = MakeButton();
        var page = _hub.Open();
        // Must come before the touches, since a position is refused until the window's size is
        // known. The step below applies it to Screen and the layout.
        _hub.Receive(page, PageInputDecoderTests.Size(960, 540));
        _runtime.Step();
        Assert.Equal((960, 540), (Screen.width, Screen.height));
        // the button is laid out at half size in the middle: 430..530 by 245..295 from the top
        _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Down, 0, 520f, 250f));
        _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Up, 0, 520f, 250f));
        _runtime.Step();
        // Input received before a step is not yet acted on by the end of it; the click and the
        // finger both show after the next one.
        Assert.Equal(0, clicks[0]);
        _runtime.Step();
        var touch = Assert.Single(Input.touches);
        // The page measures y from the top and the game from the bottom, so 250 in a window 540
        // high becomes 290.
        Assert.Equal((TouchPhase.Began, new Vec2(520f, 290f)), (touch.phase, touch.position));
        Assert.Equal(1, clicks[0]);
        _runtime.Step();
        // Down and Up arrived together but are spread over two frames, so a game that polls
        // touches sees the finger begin before it ends.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.touches).phase);
        // outside the button: a finger, no click
        _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Down, 1, 10f, 10f));
        _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Up, 1, 10f, 10f));
        // The tap above needed three steps to run from arrival to Ended, so by now a wrong click
        // would have been counted.
        _runtime.RunFrames(3);
        Assert.Equal(1, clicks[0]);
    }

    /// <summary>
    /// Public and static because xUnit's MemberData finds it by name; each entry is one run of the
    /// test below.
    /// </summary>
    public static TheoryData<string> Pointers => ["touch", "mouse"];

    // a loaded machine runs frames slowly, so a page can send two taps of one finger between two frames
    [Theory]
    [MemberData(nameof(Pointers))]
    public void Two_taps_of_one_finger_between_frames_click_each_widget_once(string pointer)
    {
        // 600 either side of the canvas centre at 960 is 360 and 1560, which at half size gives
        // the 180 and 780 tapped below.
        var left = MakeButton(-600f);
        var right = MakeButton(600f);
        var page = _hub.Open();
        _hub.Receive(page, PageInputDecoderTests.Size(960, 540));
        _runtime.Step();
        // laid out at half size: the left button's middle at 180 by 270 from the top, the right one's at 780
        foreach (var x in new[] { 180f, 780f })
            if (pointer == "touch")
            {
                _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Down, 0, x, 270f));
                _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Up, 0, x, 270f));
            }
            else
            {
                _hub.Receive(page, PageInputDecoderTests.Mouse(0, true, x, 270f));
                _hub.Receive(page, PageInputDecoderTests.Mouse(0, false, x, 270f));
            }
        // One tap takes up to three steps to play out, so six leave room for the two to run one
        // after the other.
        _runtime.RunFrames(6);
        Assert.Equal((1, 1), (left[0], right[0]));
    }

    [Fact]
    public void A_key_pressed_and_let_go_between_frames_is_held_for_one_frame()
    {
        var page = _hub.Open();
        _hub.Receive(page, PageInputDecoderTests.Key("W", true));
        _hub.Receive(page, PageInputDecoderTests.Key("W", false));
        _runtime.Step();
        _runtime.Step();
        // No size was sent, as keys need none. The press shows after the second step and the
        // release after the third, though both arrived before the first.
        Assert.True(Input.GetKeyDown(KeyCode.W));
        _runtime.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void Motion_under_a_locked_cursor_runs_the_mouse_on_past_the_window()
    {
        var page = _hub.Open();
        _hub.Receive(page, PageInputDecoderTests.Size(960, 540));
        _runtime.Step();
        for (var i = 0; i < 3; i++) _hub.Receive(page, PageInputDecoderTests.Motion(400f, -10f));
        // The sum, 3 × 400, is beyond the 960 wide window, so holding the position inside the
        // window would fail here. The upward motion of -10 each time adds to y, which the game
        // counts from the bottom.
        _runtime.RunFrames(2);
        // 1200 window pixels to the right of where it was, 30 up: the game reads it as the mouse moving on
        Assert.Equal(new Vec3(1200f, 30f, 0f), Input.mousePosition);
    }

    [Fact]
    public void The_oldest_page_drives_and_a_watcher_takes_over_when_it_closes()
    {
        var first = _hub.Open();
        var second = _hub.Open();
        _hub.Receive(first, PageInputDecoderTests.Key("A", true));
        // Sent by a page that is not driving, so it must have no effect, as the check on D below
        // shows.
        _hub.Receive(second, PageInputDecoderTests.Key("D", true));
        _runtime.RunFrames(2);
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.D));
        Assert.True(Drain(first).All(m => m.driver));
        Assert.True(Drain(second).All(m => !m.driver));

        _hub.Close(first);
        // D is sent again because the first press was dropped, not saved for when this page takes
        // over.
        _hub.Receive(second, PageInputDecoderTests.Key("D", true));
        _runtime.RunFrames(2);
        // what the page that left held is let go
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.D));
        // The earlier Drain emptied this page's queue, so the last message is from after the first
        // page closed.
        Assert.True(Drain(second).Last().driver);
    }

    [Fact]
    public void A_malformed_message_is_refused_with_a_log_line_and_the_page_goes_on()
    {
        using var log = Log.Capture();
        var page = _hub.Open();
        // The first byte is the message type, and 99 is one the decoder does not know; the log
        // line below names it.
        _hub.Receive(page, [99, 1]);
        // Well formed, but no size has been sent on this page, so there is nothing to place the
        // position against.
        _hub.Receive(page, PageInputDecoderTests.Touch(PointerPhase.Down, 0, 5f, 5f));
        _hub.Receive(page, PageInputDecoderTests.Key("Space", true));
        _runtime.RunFrames(2);
        Assert.Contains($"view: refused a message from page {page.id}: unknown message type 99", log.Lines);
        Assert.Contains($"view: refused a message from page {page.id}: a position before the window's size", log.Lines);
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.NotEmpty(Drain(page));
    }

    [Fact]
    public void A_page_that_does_not_read_is_skipped_and_later_gets_everything_it_missed()
    {
        var box = new SceneObject("crate");
        box.AddComponent<MeshRenderer>().mesh = "box";
        var page = _hub.Open();
        // More frames than the outbox takes, with nobody reading, so the sender has to start
        // skipping this page.
        _runtime.RunFrames(10);
        // Lets the sender finish with all ten frames, so that the count below is settled.
        _hub.Flush();
        Assert.Equal(ViewHub.OutboxFrames - 1, page.messages.Count);
        // Moved while the queue is still full, so this change falls in a frame the page is not
        // sent.
        box.transform.position = Vec3.one;
        _runtime.Step();
        // The result is thrown away: these are old frames, read only to make room. Had the move
        // been among them, the next frame would carry no change and the check below would fail.
        Drain(page);
        _runtime.Step();
        Assert.Equal([(RecordKind.Renderer, (uint)box.instanceId)], Assert.Single(Drain(page)).changes.Select(c => (c.kind, c.id)));
    }
}
