/*
 * Checks which renderers the main camera sees, how their world boxes are kept up to date, and how
 * materials, image hooks and the blood overlay behave. Each test starts with Runtime.CreateStepped
 * and then builds its own scene. Visibility is settled in passes, run by Runtime.Current.Step or
 * directly by Renderer.UpdateVisibility, so a test writes a pose or setting, runs a pass and only
 * then reads isVisible. The seeded tests compare the pass with cam.Sees on the renderer's box, and
 * the world box with the corner-by-corner rule in EightCorners.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Rendering;

public class CameraAndRendererTests
{
    /// <summary>
    /// Keeps the callbacks in the order they came, so a test can compare the whole sequence and
    /// catch a repeated or missing call as well as a wrong one.
    /// </summary>
    private sealed class Watcher : Component, IVisibilityHandler
    {
        public readonly List<string> events = [];
        public void OnBecameVisible() => events.Add("visible");
        public void OnBecameInvisible() => events.Add("invisible");
    }

    /// <summary>
    /// The tag is what lets Camera.main find this camera. A test that calls this twice has to
    /// disable the first camera before it can expect the second to be the main one.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new SceneObject("Main Camera") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_and_takes_its_aspect_from_the_screen()
    {
        Runtime.CreateStepped();
        // Made first and left untagged, so being enabled and oldest is not enough to become
        // Camera.main.
        new SceneObject("other").AddComponent<Camera>();
        var cam = MainCamera();
        Assert.Same(cam, Camera.main);
        Assert.Equal(Screen.width / (float)Screen.height, cam.aspect, 4);
        // Half the width at full height halves the aspect: a 16:9 screen would go from 1.78 to
        // 0.89.
        cam.rect = new Rect(0, 0, 0.5f, 1f);
        Assert.Equal(Screen.width * 0.5f / Screen.height, cam.aspect, 4);
        cam.enabled = false;
        Assert.Null(Camera.main);
    }

    [Fact]
    public void World_to_screen_and_screen_to_ray_agree_through_the_camera_transform()
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        cam.transform.position = new Vec3(0, 1.4f, -3);
        cam.transform.rotation = Quat.Euler(15, -20, 0);
        cam.fieldOfView = 45f;
        var target = new Vec3(2, 0.5f, 12);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(screen);
        // Projects the target onto the ray. The dot product is a distance along the ray only for a
        // direction of unit length, so this also fails if the direction is not normalised.
        var closest = ray.origin + ray.direction * Vec3.Dot(target - ray.origin, ray.direction);
        Assert.True(Vec3.Distance(closest, target) < 1e-3f);
    }

    [Fact]
    public void Cull_distances_need_all_32_layers_and_are_copied()
    {
        Runtime.CreateStepped();
        // Capturing has to begin before the rejected assignment below, or its message would not be
        // in the log that is searched.
        using var log = Log.Capture();
        var cam = MainCamera();
        var d = new float[32];
        d[8] = 40f;
        cam.layerCullDistances = d;
        // Written after the assignment: if the camera held this same array, the read below would
        // give 1 and not 40.
        d[8] = 1f;
        Assert.Equal(40f, cam.layerCullDistances[8]);
        // An array of the wrong length is refused with a log message, not an exception, and the
        // earlier 32 distances stay in force.
        cam.layerCullDistances = new float[4];
        Assert.Equal(40f, cam.layerCullDistances[8]);
        Assert.True(log.Contains("Camera \"Main Camera\": layer cull distances need 32 values"));
    }

    [Fact]
    public void Visibility_callbacks_follow_the_main_camera_frustum_and_the_renderer_switch()
    {
        Runtime.CreateStepped();
        MainCamera();
        var zombie = new SceneObject("zombie");
        zombie.transform.position = new Vec3(0, 0, 10);
        var r = zombie.AddComponent<SkinnedMeshRenderer>();
        var w = zombie.AddComponent<Watcher>();
        Runtime.Current.Step();
        Assert.True(r.isVisible);
        zombie.transform.position = new Vec3(0, 0, -10);
        Runtime.Current.Step();
        zombie.transform.position = new Vec3(0, 0, 10);
        Runtime.Current.Step();
        // The object is still in front of the camera, so the last "invisible" comes from the
        // switch alone. The second step after it shows that a renderer that stays hidden is not
        // reported again.
        r.enabled = false;
        Runtime.Current.Step();
        Runtime.Current.Step();
        Assert.Equal(["visible", "invisible", "visible", "invisible"], w.events);
    }

    /// <summary>
    /// Changes the main camera from inside the visibility pass. The camera field has to be set
    /// before the first pass, since both callbacks dereference it without a null check.
    /// </summary>
    private sealed class CameraSwitch : Component, IVisibilityHandler
    {
        public Camera? camera;
        public void OnBecameVisible() => camera!.enabled = false;
        public void OnBecameInvisible() => camera!.enabled = true;
    }

    [Fact]
    public void A_handler_that_switches_the_camera_off_hides_the_renderers_judged_after_it()
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        var first = new SceneObject("first");
        first.transform.position = new Vec3(0, 0, 10);
        var switcher = first.AddComponent<MeshRenderer>();
        // The object called first gets its renderer before second does, so it is judged first and
        // its handler runs before second is looked at.
        first.AddComponent<CameraSwitch>().camera = cam;
        var second = new SceneObject("second");
        second.transform.position = new Vec3(0, 0, 12);
        var later = second.AddComponent<MeshRenderer>();
        Runtime.Current.Step();
        Assert.True(switcher.isVisible);
        Assert.False(later.isVisible);
        // with no main camera the first goes out of sight; the camera its handler switches back on counts from the next pass
        Runtime.Current.Step();
        Assert.True(cam.enabled);
        Assert.False(switcher.isVisible);
        Assert.False(later.isVisible);
        // The cycle starts again: the first is seen, its handler switches the camera off, and the
        // second is judged with no main camera. The second therefore stays hidden in all three
        // passes although it stands in view.
        Runtime.Current.Step();
        Assert.True(switcher.isVisible);
        Assert.False(later.isVisible);
    }

    /// <summary>
    /// Changes the set of live renderers while a pass is walking it. Set drop before the pass; made
    /// is null until the callback has run.
    /// </summary>
    private sealed class Replacer : Component, IVisibilityHandler
    {
        public SceneObject? drop;
        public Renderer? made;

        public void OnBecameVisible()
        {
            // The immediate destroy takes effect inside the running pass, which is the case under
            // test.
            SceneObject.DestroyImmediate(drop);
            var o = new SceneObject("made");
            o.transform.position = new Vec3(0, 0, 14);
            made = o.AddComponent<MeshRenderer>();
        }

        public void OnBecameInvisible() { }
    }

    [Fact]
    public void A_handler_that_drops_and_makes_renderers_leaves_the_pass_the_renderers_it_found()
    {
        Runtime.CreateStepped();
        MainCamera();
        MeshRenderer InView(string name, float z)
        {
            var o = new SceneObject(name);
            o.transform.position = new Vec3(0, 0, z);
            return o.AddComponent<MeshRenderer>();
        }
        var first = InView("first", 10);
        var replacer = first.sceneObject.AddComponent<Replacer>();
        // The dropped renderer comes right after the one whose handler drops it. If its removal
        // shifted the list under the walk, third would be the one skipped.
        replacer.drop = InView("second", 11).sceneObject;
        var third = InView("third", 12);
        var fourth = InView("fourth", 13);
        Runtime.Current.Step();
        // the renderers after the dropped one are all judged; the one made is judged from the next pass
        Assert.Equal((true, true, true, false), (first.isVisible, third.isVisible, fourth.isVisible, replacer.made!.isVisible));
        Runtime.Current.Step();
        Assert.True(replacer.made.isVisible);
    }

    [Fact]
    public void A_layer_cull_distance_hides_far_renderers_on_that_layer()
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        var d = new float[32];
        // The other 31 entries stay zero, and a zero sets no limit: the object called other stands
        // at 30 on layer 0 and is still expected to be seen, while far at 30 on layer 9 is past
        // its 20.
        d[9] = 20f;
        cam.layerCullDistances = d;
        var near = new SceneObject("near") { layer = 9 };
        near.transform.position = new Vec3(0, 0, 10);
        var far = new SceneObject("far") { layer = 9 };
        far.transform.position = new Vec3(0, 0, 30);
        var other = new SceneObject("other") { layer = 0 };
        other.transform.position = new Vec3(0, 0, 30);
        var rs = new[] { near.AddComponent<MeshRenderer>(), far.AddComponent<MeshRenderer>(), other.AddComponent<MeshRenderer>() };
        Runtime.Current.Step();
        Assert.Equal([true, false, true], rs.Select(r => r.isVisible));
    }

    /// <summary>
    /// Each name has to match a case label in the test's switch, except "nothing", which matches
    /// none. A misspelt name would change nothing, and the test would then fail because it expects
    /// the renderer to be hidden.
    /// </summary>
    public static TheoryData<string> ViewChanges() =>
    [
        "camera turned", "camera moved", "field of view", "near plane", "far plane", "aspect", "another main camera",
        "layer not drawn", "layer cull distance", "renderer moved", "renderer box", "renderer layer", "nothing",
    ];

    // A renderer's answer is kept while neither the view nor its box changes; any change to either must show in the next pass.
    [Theory]
    [MemberData(nameof(ViewChanges))]
    public void Visibility_follows_every_change_of_the_view_or_the_box(string change)
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        var o = new SceneObject("edge") { layer = 9 };
        // just inside the right edge of a 60 degree view, 10 ahead
        o.transform.position = new Vec3(9.5f, 0, 10);
        var r = o.AddComponent<MeshRenderer>();
        // The small box spans x from 9.4 to 9.6. The 60 degrees are vertical, so at depth 10 the
        // half height is 5.77 and, on a 16:9 screen, the half width is 10.26. That leaves little
        // room, so modest changes push the box out.
        r.localBounds = new Bounds(Vec3.zero, new Vec3(0.2f, 0.2f, 0.2f));
        // A second renderer straight ahead. It is not expected to be hidden in each case; its
        // answer is compared with a direct test at the end.
        var still = new SceneObject("still").AddComponent<MeshRenderer>();
        still.transform.position = new Vec3(0, 0, 10);
        // The first pass finds the answer and the second runs with nothing changed, so a kept
        // answer is in place before the change is made.
        Runtime.Current.Step();
        Runtime.Current.Step();
        Assert.True(r.isVisible);
        switch (change)
        {
            case "camera turned": cam.transform.rotation = Quat.Euler(0, -10, 0); break;
            // Puts the renderer 11.5 to the right of the camera, past the 10.26 of a 16:9 view.
            case "camera moved": cam.transform.position = new Vec3(-2, 0, 0); break;
            // At 40 degrees the half width at depth 10 shrinks to about 6.5 on a 16:9 screen, so
            // 9.5 falls outside.
            case "field of view": cam.fieldOfView = 40f; break;
            case "near plane": cam.nearClipPlane = 11f; break;
            case "far plane": cam.farClipPlane = 9f; break;
            case "aspect": cam.rect = new Rect(0, 0, 0.3f, 1f); break;
            case "another main camera":
                // Disabled first, so that Camera.main moves on to the new camera. From x = 30 the
                // renderer is 20.5 to the left at depth 10, well out of view.
                cam.enabled = false;
                var other = MainCamera();
                other.transform.position = new Vec3(30, 0, 0);
                break;
            // Clears bit 9 and leaves the other layers drawn, so the still renderer is not
            // affected.
            case "layer not drawn": cam.cullingMask = ~(1 << 9); break;
            case "layer cull distance":
                var d = new float[32];
                d[9] = 5f;
                cam.layerCullDistances = d;
                break;
            case "renderer moved": o.transform.position = new Vec3(12, 0, 10); break;
            // The object stays where it is, but its box moves 20 back to z = -10, behind the
            // camera.
            case "renderer box": r.localBounds = new Bounds(new Vec3(0, 0, -20), r.localBounds.size); break;
            // Layer 9 is still drawn under this mask. The renderer is hidden only if the pass
            // notices that the object now belongs to layer 10.
            case "renderer layer": o.layer = 10; cam.cullingMask = ~(1 << 10); break;
        }
        Runtime.Current.Step();
        Assert.Equal(change == "nothing", r.isVisible);
        // Camera.main is read again here because one case replaces the camera.
        Assert.Equal(r.IsVisibleFrom(Camera.main!), r.isVisible);
        Assert.Equal(still.IsVisibleFrom(Camera.main!), still.isVisible);
    }

    /// <summary>
    /// As with ViewChanges, the names have to match the case labels of the test below, and
    /// "nothing" is the control with no case.
    /// </summary>
    public static TheoryData<string> Writes() => ["grandparent moved", "parent turned", "own scale", "parent swapped", "local box", "copied elsewhere", "nothing"];

    // A renderer's world box is kept between frames; any write up its chain must show in the next read.
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_renderer_box_follows_every_write_on_its_chain(string write)
    {
        Runtime.CreateStepped();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var other = new SceneObject("other");
        mid.transform.SetParent(top.transform);
        // The offset of 0.5 makes the parent swap visible: with both parents at the origin, the
        // box would stay the same.
        other.transform.position = new Vec3(0, 0, 0.5f);
        var o = new SceneObject("drawn");
        o.transform.SetParent(mid.transform);
        o.transform.localPosition = new Vec3(1, 0, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.localBounds = new Bounds(new Vec3(0, 0.5f, 0), new Vec3(1, 2, 3));
        // Reading the box before the write lets a kept value form. Without this read, a box that
        // went stale could pass unnoticed. It starts with centre (1, 0.5, 0) and size (1, 2, 3).
        var before = r.bounds;
        switch (write)
        {
            case "grandparent moved": top.transform.position = new Vec3(0, 5, 0); break;
            // A quarter turn of the parent swings the box to centre (0, 0.5, -1) and swaps its x
            // and z sizes, giving (3, 2, 1).
            case "parent turned": mid.transform.localRotation = Quat.Euler(0, 90, 0); break;
            case "own scale": o.transform.localScale = new Vec3(2, 2, 2); break;
            // Keeping the local pose moves the object to (1, 0, 0.5) in the world. With
            // worldPositionStays true it would not move, and there would be no change to detect.
            case "parent swapped": o.transform.SetParent(other.transform, worldPositionStays: false); break;
            case "local box": r.localBounds = new Bounds(Vec3.zero, Vec3.one); break;
            case "copied elsewhere":
                // From here o and r mean the copy, so the checks below show that it does not
                // answer with the box of the renderer it was copied from.
                o = SceneObject.Instantiate(o, new Vec3(-4, 0, 0), Quat.Euler(0, 45, 0));
                r = o.GetComponent<MeshRenderer>()!;
                break;
        }
        // A new renderer on the same object has no earlier box to fall back on, so with the same
        // local box it gives the expected answer.
        var fresh = o.AddComponent<MeshRenderer>();
        fresh.localBounds = r.localBounds;
        Assert.Equal(fresh.bounds.center, r.bounds.center);
        Assert.Equal(fresh.bounds.size, r.bounds.size);
        // Guards the test itself: each named write has to change the centre or the size, and the
        // control has to change neither.
        Assert.Equal(write == "nothing", before.center == r.bounds.center && before.size == r.bounds.size);
    }

    /// <summary>
    /// Three angles and the depth of the local box. The first row is unturned, and the last has
    /// depth zero, so its eight corners fall together in pairs.
    /// </summary>
    public static TheoryData<float, float, float, float> Turns() => new()
    {
        { 0, 0, 0, 1 }, { 0, 90, 0, 1 }, { 30, -50, 10, 2 }, { -75, 160, -20, 0.5f }, { 45, 45, 45, 0 },
    };

    // The box around a turned renderer is the one around its eight corners, each placed as a point would be.
    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turned_renderer_box_holds_and_touches_its_eight_corners(float x, float y, float z, float depth)
    {
        Runtime.CreateStepped();
        var o = new SceneObject("drawn");
        o.transform.position = new Vec3(3, -1, 7);
        o.transform.rotation = Quat.Euler(x, y, z);
        o.transform.localScale = new Vec3(1.5f, 0.5f, 2f);
        var r = o.AddComponent<MeshRenderer>();
        r.localBounds = new Bounds(new Vec3(0.2f, 1f, -0.4f), new Vec3(1f, 3f, depth));
        // Starting from the largest value and its negative lets the first corner replace both
        // limits.
        var lo = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var hi = -lo;
        for (var i = 0; i < 8; i++)
        {
            var b = r.localBounds;
            // The three low bits of i choose min or max on x, y and z. For i = 5, binary 101, the
            // corner is max x, min y, max z.
            var p = o.transform.TransformPoint(new Vec3((i & 1) == 0 ? b.min.x : b.max.x, (i & 2) == 0 ? b.min.y : b.max.y, (i & 4) == 0 ? b.min.z : b.max.z));
            lo = Vec3.Min(lo, p);
            hi = Vec3.Max(hi, p);
        }
        Assert.True(Vec3.Distance(lo, r.bounds.min) < 1e-4f, $"{r.bounds.min} against {lo}");
        Assert.True(Vec3.Distance(hi, r.bounds.max) < 1e-4f, $"{r.bounds.max} against {hi}");
    }

    // The plain rule: the eight corners taken into an empty box at the centre one at a time, as Bounds.Encapsulate does.
    private static Bounds EightCorners(Transform t, Bounds local)
    {
        var c = t.TransformPoint(local.center);
        var box = new Bounds(c, Vec3.zero);
        // Uses the transform's own scale. The caller never sets a scale on the parent, so this is
        // the whole scale there. A negative scale gives a negative half size, which merely changes
        // which corner comes first.
        var e = Vec3.Scale(local.extents, t.localScale);
        var turned = new Vec3[4];
        // Turns only the four corners with +e.z, since each of the others is the exact negative of
        // one of them.
        for (var i = 4; i < 8; i++)
            turned[i - 4] = t.rotation * new Vec3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, e.z);
        // Corner i lies opposite corner 7 - i, so for i below 4 it is the negative of turned[3 -
        // i]: corner 1 (+x, -y, -z) is the negative of corner 6 (-x, +y, +z), held in turned[2].
        // Keep the order from 0 to 7, as rounding and NaN can make the result depend on it.
        for (var i = 0; i < 8; i++)
            box.Encapsulate(c + (i < 4 ? -turned[3 - i] : turned[i - 4]));
        return box;
    }

    // Poses and boxes from a seeded source, with zero, negative and NaN sizes and scales among them.
    [Fact]
    public void A_renderer_box_is_the_plain_rule_bit_for_bit()
    {
        Runtime.CreateStepped();
        var rng = new RandomSource(17);
        // The two zeros compare equal but differ in their sign bit, and 3e7 is past the point
        // where a float can still hold each whole number.
        float[] odd = [0f, -0f, -1.5f, 1e-30f, 3e7f, float.NaN];
        // About 15 draws in 100 come from the odd values and the rest from the plain range. The
        // rotations below use rng.Range directly, so they stay finite.
        float Pick(float range) => rng.Value < 0.15f ? odd[rng.Range(0, odd.Length)] : rng.Range(-range, range);
        var parent = new SceneObject("parent").transform;
        var o = new SceneObject("drawn");
        o.transform.SetParent(parent);
        for (var n = 0; n < 2000; n++)
        {
            parent.position = new Vec3(Pick(100f), Pick(100f), Pick(100f));
            parent.rotation = Quat.Euler(rng.Range(-180f, 180f), rng.Range(-180f, 180f), rng.Range(-180f, 180f));
            o.transform.localPosition = new Vec3(Pick(3f), Pick(3f), Pick(3f));
            o.transform.localRotation = Quat.Euler(rng.Range(-180f, 180f), rng.Range(-180f, 180f), rng.Range(-180f, 180f));
            o.transform.localScale = new Vec3(Pick(4f), Pick(4f), Pick(4f));
            var local = new Bounds(new Vec3(Pick(2f), Pick(2f), Pick(2f)), new Vec3(Pick(5f), Pick(5f), Pick(5f)));
            var want = EightCorners(o.transform, local);
            // Calls the box calculation directly with a pose and a local box, so no box kept by a
            // renderer can take part in this comparison.
            var got = Renderer.WorldBounds(o.transform, local);
            Assert.True(SameBits(want.center, got.center) && SameBits(want.size, got.size), $"case {n}: {got.center} {got.size} against {want.center} {want.size}");
        }
    }

    // bit for bit, but any NaN for a NaN: nothing reads a NaN's payload
    private static bool SameBits(Vec3 a, Vec3 b) => SameBits(a.x, b.x) && SameBits(a.y, b.y) && SameBits(a.z, b.z);

    /// <summary>
    /// Plain equality would not do: it accepts 0 for -0, and it refuses NaN against NaN.
    /// </summary>
    private static bool SameBits(float a, float b) =>
        BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));

    // A point of the camera's space near one of its six planes (or anywhere, for the seventh pick), placed in the world.
    private static Vec3 NearAPlane(Camera cam, RandomSource rng, float reach)
    {
        // Half the view's height for each unit of depth; tx is the same for its width. At 60
        // degrees and aspect 2 they are 0.577 and 1.155, so at depth 10 the right edge lies at
        // 11.55.
        var t = MathF.Tan(cam.fieldOfView * 0.5f * Maths.Deg2Rad);
        var tx = t * cam.aspect;
        // Reaches 2 behind the camera and 5 past the far plane, so points that are plainly out of
        // view come up too.
        var z = rng.Range(-2f, cam.farClipPlane + 5f);
        var p = new Vec3(rng.Range(-1f, 1f) * z * tx, rng.Range(-1f, 1f) * z * t, z);
        var off = rng.Range(-reach, reach);
        switch (rng.Range(0, 7))
        {
            case 0: p.z = cam.nearClipPlane + off; break;
            case 1: p.z = cam.farClipPlane + off; break;
            // The shift runs along x and not at right angles to the slanted plane, so the point is
            // never farther from the plane than off.
            case 2: p.x = p.z * tx + off; break;
            case 3: p.x = -p.z * tx + off; break;
            case 4: p.y = p.z * t + off; break;
            case 5: p.y = -p.z * t + off; break;
        }
        return cam.transform.position + cam.transform.rotation * p;
    }

    // Renderers that move every frame get the answer of the box test, whether the pass tells it from the ball
    // around the box, from the box's half size on each axis or from its corners; mirrored scales turn the half
    // size's signs.
    [Fact]
    public void Moved_renderers_near_every_plane_of_many_views_are_seen_as_their_boxes_are()
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        var rng = new RandomSource(23);
        var holder = new SceneObject("holder").transform;
        var drawn = new List<MeshRenderer>();
        for (var i = 0; i < 60; i++)
        {
            // The layers go round 0, 1, 2, and each round sets a cull distance on layer 1 alone,
            // so limited and unlimited renderers are mixed.
            var o = new SceneObject("drawn" + i) { layer = i % 3 };
            if (i % 2 == 0) o.transform.SetParent(holder);
            drawn.Add(o.AddComponent<MeshRenderer>());
        }
        // Counts the boxes settled by the ball, the half size and the corners, in that order. The
        // final check uses it to show that the random scenes reach all three.
        var told = new int[3];
        var checks = 0;
        for (var round = 0; round < 150; round++)
        {
            cam.fieldOfView = rng.Range(20f, 110f);
            cam.aspect = rng.Range(0.4f, 2.5f);
            cam.nearClipPlane = rng.Range(0.05f, 2f);
            cam.farClipPlane = rng.Range(8f, 120f);
            var cull = new float[32];
            cull[1] = rng.Range(5f, 60f);
            cam.layerCullDistances = cull;
            // Positions hundreds of units from the origin bring in the float rounding that a view
            // near zero would hide.
            cam.transform.position = new Vec3(rng.Range(-800f, 800f), rng.Range(-50f, 50f), rng.Range(-800f, 800f));
            cam.transform.rotation = Quat.Euler(rng.Range(-80f, 80f), rng.Range(-180f, 180f), rng.Range(-30f, 30f));
            // The holder is placed before its children, because the children get world positions
            // below and moving the parent afterwards would carry them off the planes.
            holder.position = cam.transform.position + new Vec3(rng.Range(-3f, 3f), 0, rng.Range(-3f, 3f));
            holder.rotation = Quat.Euler(0, rng.Range(-180f, 180f), 0);
            holder.localScale = Vec3.one * rng.Range(0.5f, 2f);
            foreach (var r in drawn)
            {
                var size = new Vec3(rng.Range(0.01f, 3f), rng.Range(0.01f, 3f), rng.Range(0.01f, 3f));
                r.localBounds = new Bounds(new Vec3(rng.Range(-0.5f, 0.5f), rng.Range(0f, 1f), 0), size);
                // The camera has to be set up by now, since the point is taken from its current
                // view. The reach grows with the box, so boxes land inside, across and outside the
                // plane.
                r.transform.position = NearAPlane(cam, rng, 2f * size.magnitude);
                r.transform.rotation = Quat.Euler(rng.Range(-180f, 180f), rng.Range(-180f, 180f), rng.Range(-180f, 180f));
                // About three in ten axes are mirrored, each drawn on its own, so a renderer may
                // be mirrored on one, two or three axes.
                float Scale() => rng.Range(0.3f, 2f) * (rng.Value < 0.3f ? -1f : 1f);
                r.transform.localScale = new Vec3(Scale(), Scale(), Scale());
            }
            // Runs the visibility pass directly, without stepping the runtime.
            Renderer.UpdateVisibility();
            var view = cam.projection;
            foreach (var r in drawn)
            {
                var layer = r.sceneObject.layer;
                var centre = r.transform.TransformPoint(r.localBounds.center);
                var e = Vec3.Scale(r.localBounds.extents, r.transform.localScale);
                var (planes, distance) = (view.Planes(), cam.CullDistance(layer));
                // Asks the coarse tests again in turn: a ball answer other than Unsure counts as
                // 0, then a half-size answer as 1, and what is left needs the corners and counts
                // as 2. This sorts the cases and does not decide whether the visibility is right.
                told[view.SeesBall(planes, centre, 1.7320509f * e.magnitude, distance) != CameraProjection.Unsure ? 0
                    : view.SeesBox(planes, centre, r.bounds.extents, distance) != CameraProjection.Unsure ? 1 : 2]++;
                Assert.True(cam.Sees(r.bounds, layer) == r.isVisible, $"round {round}, {r.name}: seen {r.isVisible}, box {r.bounds.center} {r.bounds.size}");
                // Comes to 60 renderers times 150 rounds, or 9000, so the ball and the half size
                // each have to settle more than 450.
                checks++;
            }
        }
        // near the planes as they are, a fair share is told by the ball and by the half size, and some only by the corners
        Assert.True(told[0] > checks / 20 && told[1] > checks / 20 && told[2] > 0, $"ball, half size, corners: {string.Join(", ", told)} of {checks}");
    }

    // Renderers that stand still under a camera that turns every frame are judged again each frame from what
    // was kept of their pose; a write that changes the pose (an own scale, a parent's move or scale) must show
    // in the next pass as it does in the box test.
    [Fact]
    public void Still_renderers_under_a_turning_camera_are_seen_as_their_boxes_are_after_every_write()
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        cam.farClipPlane = 40f;
        var rng = new RandomSource(31);
        var holder = new SceneObject("holder").transform;
        var drawn = new List<MeshRenderer>();
        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("drawn" + i);
            if (i % 2 == 0) o.transform.SetParent(holder);
            var r = o.AddComponent<MeshRenderer>();
            var size = new Vec3(rng.Range(0.05f, 3f), rng.Range(0.05f, 3f), rng.Range(0.05f, 3f));
            r.localBounds = new Bounds(new Vec3(rng.Range(-0.5f, 0.5f), rng.Range(0f, 1f), 0), size);
            // Placed once, near the planes of the unturned view, so that small turns are enough to
            // carry boxes across them.
            r.transform.position = NearAPlane(cam, rng, 2f * size.magnitude);
            r.transform.rotation = Quat.Euler(rng.Range(-180f, 180f), rng.Range(-180f, 180f), rng.Range(-180f, 180f));
            drawn.Add(r);
        }
        var flips = 0;
        // Read before the first pass of this test, so a change made in round 0 counts as a flip
        // too.
        var seen = drawn.Select(r => r.isVisible).ToArray();
        for (var round = 0; round < 240; round++)
        {
            // a turn of a few degrees sweeps the view's planes across the still boxes
            cam.transform.rotation = Quat.Euler(rng.Range(-4f, 4f), rng.Range(-6f, 6f), rng.Range(-2f, 2f));
            // Rounds 3, 5 and 7 of each eight add one write to the turn. In the others the camera
            // alone changes, so the answer has to come from poses that were not written.
            switch (round % 8)
            {
                case 3: drawn[rng.Range(0, drawn.Count)].transform.localScale = Vec3.one * rng.Range(0.2f, 3f); break;
                // Moves the 30 renderers under the holder without writing to their own transforms,
                // so the change has to reach them through the parent.
                case 5: holder.position = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)); break;
                case 7: holder.localScale = Vec3.one * rng.Range(0.5f, 2f); break;
            }
            Renderer.UpdateVisibility();
            for (var i = 0; i < drawn.Count; i++)
            {
                var r = drawn[i];
                Assert.True(cam.Sees(r.bounds, 0) == r.isVisible, $"round {round}, {r.name}: seen {r.isVisible}, box {r.bounds.center} {r.bounds.size}");
                // Agreement with the box test alone could be reached with answers that hardly
                // change. Counting the flips shows that the turns really test the pass.
                if (r.isVisible != seen[i]) flips++;
                seen[i] = r.isVisible;
            }
        }
        // the turns move boxes in and out of the view: the pass answers afresh, not from before
        Assert.True(flips > 100, $"{flips} changes of the answer");
    }

    [Fact]
    public void The_live_renderers_are_listed_once_each_in_making_order_through_copies_and_destroys()
    {
        Runtime.CreateStepped();
        string Names() => string.Join(" ", Renderer.all.Select(r => r.sceneObject.name));
        SceneObject Make(string name)
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshRenderer>();
            return o;
        }
        var a = Make("a");
        var b = Make("b");
        var hidden = Make("hidden");
        // Switching the object off does not take its renderer off the list; it keeps its place
        // between b and copy.
        hidden.SetActive(false);
        // a copy of a live renderer is listed as its own, after those before it
        var copy = SceneObject.Instantiate(b);
        copy.name = "copy";
        Make("c");
        Assert.Equal("a b hidden copy c", Names());
        SceneObject.DestroyImmediate(b);
        SceneObject.DestroyImmediate(copy);
        Runtime.Current.Step();
        Assert.Equal("a hidden c", Names());
        // Coming back to life must not add hidden again or send it to the end, so it still stands
        // before c.
        hidden.SetActive(true);
        SceneObject.DestroyImmediate(a);
        Make("d");
        Runtime.Current.Step();
        Assert.Equal("hidden c d", Names());
        // a renderer made on an inactive object is listed once it first comes to life
        var late = new SceneObject("late");
        // Switched off before the renderer is added, so the renderer does not come to life until
        // the first SetActive(true).
        late.SetActive(false);
        late.AddComponent<MeshRenderer>();
        Assert.Equal("hidden c d", Names());
        late.SetActive(true);
        // Going off and on once more would show a second entry if listing happened at each
        // activation.
        late.SetActive(false);
        late.SetActive(true);
        Assert.Equal("hidden c d late", Names());
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_and_the_shared_one_stays()
    {
        Runtime.CreateStepped();
        var shared = new Material("zombie_skin");
        var a = new SceneObject("a").AddComponent<SkinnedMeshRenderer>();
        var b = new SceneObject("b").AddComponent<SkinnedMeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy, which also takes the place of its
        // sharedMaterial, as the check on a.sharedMaterial shows. The colour therefore reaches
        // neither shared nor b.
        a.material!.color = new Color(0.5f, 0.1f, 0.1f);
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, b.material!.color);
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), a.sharedMaterial!.color);
        shared.SetColor("_EmissionColor", Color.red);
        Assert.Equal(Color.red, shared.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Image_hooks_run_in_order_when_a_view_renders()
    {
        Runtime.CreateStepped();
        var cam = MainCamera();
        var downsample = cam.sceneObject.AddComponent<Downsample>();
        var src = new RenderImage(640, 360);
        var dst = new RenderImage(1280, 720);
        cam.Render(src, dst);
        Assert.Equal(1, downsample.before);
        // The copy is made by the Blit in the image hook, so this shows that the hook received
        // both images as they were passed in.
        Assert.Same(src, dst.copiedFrom);
        Assert.Equal(FilterMode.Point, src.filterMode);
    }

    [Fact]
    public void Hooks_of_a_disabled_component_are_skipped_and_the_picture_takes_the_viewport_the_hooks_left()
    {
        Runtime.CreateStepped();
        // A fixed screen makes the picture size plain: half of 1000 by 500 is 500 by 250.
        Screen.width = 1000;
        Screen.height = 500;
        var cam = MainCamera();
        var downsample = cam.sceneObject.AddComponent<Downsample>();
        var half = cam.sceneObject.AddComponent<HalfViewport>();
        var dst = new RenderImage(1000, 500);

        // With the only image hook disabled, the picture still has to reach dst, unfiltered and
        // straight from the image that Render returns.
        downsample.enabled = false;
        var src = cam.Render(dst);
        Assert.Equal(0, downsample.before);
        Assert.Equal(FilterMode.Bilinear, src.filterMode);
        Assert.Equal((500, 250), (src.width, src.height));
        Assert.Same(src, dst.copiedFrom);

        half.enabled = false;
        downsample.enabled = true;
        src = cam.Render(dst);
        Assert.Equal(1, downsample.before);
        Assert.Equal((500, 250), (src.width, src.height));   // the viewport stays as the disabled hook left it
        Assert.Same(src, dst.copiedFrom);
    }

    private sealed class HalfViewport : Component, ICameraBeforeRenderHandler
    {
        /// <summary>
        /// Writes the viewport just before the picture is made, so the picture has to be sized
        /// after the hooks have run. The change stays on the camera afterwards.
        /// </summary>
        public void OnBeforeRender() => GetComponent<Camera>()!.rect = new Rect(0, 0, 0.5f, 0.5f);
    }

    private sealed class Downsample : Component, ICameraBeforeRenderHandler, ICameraImageHandler
    {
        public int before;
        public void OnBeforeRender() => before++;
        public void OnRenderImage(RenderImage source, RenderImage destination)
        {
            source.filterMode = FilterMode.Point;
            // The hook itself has to pass the picture on to the destination.
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void Blood_overlay_lowers_itself_to_its_floor()
    {
        Runtime.CreateStepped(1f / 50f);
        var overlay = MainCamera().sceneObject.AddComponent<BloodOverlay>();
        overlay.fadeSpeed = 0.5f;
        // The amount and the floor are static and shared between overlays, so the test sets both
        // and relies on no earlier value.
        BloodOverlay.amount = 0.9f;
        BloodOverlay.floor = 0.3f;
        // At 0.5 a second, 0.4 seconds take off 0.2, from 0.9 to 0.7. One step of 1/50 takes 0.01,
        // so the tolerance allows about three steps either way.
        Runtime.Current.RunFor(0.4f);
        Assert.Equal(0.7f, BloodOverlay.amount, 0.03f);
        // Five seconds could take off 2.5, far more than is left, so the amount has to stop
        // exactly on the floor and not slip below it.
        Runtime.Current.RunFor(5f);
        Assert.Equal(0.3f, BloodOverlay.amount);
    }
}
