/*
 * Checks that incremental scene captures add up to a complete one. Each story in Stories names a
 * list of changes that Frames returns; the test makes them one at a time on a new Scene, and
 * steps, captures and folds after each. One SceneCapture lives through the whole story, and its
 * output gathers in a dictionary of records. At the end a new SceneCapture writes the same scene
 * from nothing, and the two sets of records must match byte for byte.
 */
using Quorlin.Engine;

namespace Quorlin.View.Tests;

/// <summary>
/// A capture writes only what changed since its last frame and what went: folded together, its frames
/// must come to the records a capture starting afresh writes, whatever changed on the way.
/// </summary>
public sealed class CaptureChangesTests : IDisposable
{
    private readonly Runtime _runtime;

    /// <summary>
    /// The runtime is created before any scene object. The screen's size is static state that one
    /// story changes to 960 × 540, so it is set again here for each case.
    /// </summary>
    public CaptureChangesTests()
    {
        _runtime = Runtime.CreateStepped();
        Screen.width = Screen.nativeWidth = 1920;
        Screen.height = Screen.nativeHeight = 1080;
    }

    public void Dispose() { }

    /// <summary>A HUD (panel with a label, a nested canvas with an item, a second panel), a walker with two parts, and a crate.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// These fields are the handles by which the stories reach into the scene. Changing the
        /// shape built below changes what the stories test.
        /// </summary>
        public readonly Canvas canvas, nested;
        public readonly SceneObject panel, other, item, walker, hips, hand;
        public readonly Text label, itemText;
        public readonly MeshRenderer crate;
        public readonly Material shared = new("shared");

        public Scene()
        {
            var root = new SceneObject("HUD");
            canvas = root.AddComponent<Canvas>();
            panel = Child(root, "panel", new Vec3(100f, 50f, 0f));
            label = Widget(panel, "label", "ammo");
            other = Child(root, "other", new Vec3(-300f, 0f, 0f));
            // This panel has a size of its own, unlike the first one, so that a story can resize
            // it and the icon stretched over it must follow.
            other.AddComponent<RectTransform>().sizeDelta = new Vec2(200f, 200f);
            // stretched over its panel: its size is the panel's
            var icon = Widget(other, "icon", "").GetComponent<RectTransform>()!;
            (icon.anchorMin, icon.anchorMax, icon.sizeDelta) = (Vec2.zero, Vec2.one, Vec2.zero);
            // A canvas inside the HUD's canvas, so that it can be switched off and on while the
            // root stays on.
            var inner = Child(root, "inner", Vec3.zero);
            nested = inner.AddComponent<Canvas>();
            item = Child(inner, "item", new Vec3(0f, -200f, 0f));
            item.AddComponent<RectTransform>().sizeDelta = new Vec2(80f, 40f);
            itemText = item.AddComponent<Text>();
            itemText.text = "item";

            // The walker's parts hang in a chain: hips 1 up, and the hand 0.3 across and 0.2 up
            // from them, at (0.3, 1.2, 0) from the root. Moving the hand alone thus leaves the
            // root untouched, which one story relies on.
            walker = new SceneObject("walker");
            walker.AddComponent<Animator>();
            walker.AddComponent<SkinnedMeshRenderer>().sharedMaterial = shared;
            hips = Child(walker, "hips", new Vec3(0f, 1f, 0f));
            hips.AddComponent<BoxCollider>();
            hand = Child(hips, "hand", new Vec3(0.3f, 0.2f, 0f));
            hand.AddComponent<SphereCollider>().radius = 0.1f;

            var box = new SceneObject("crate");
            // The crate gets a parent so that a story can move it through the parent, with nothing
            // set on the crate itself.
            box.transform.SetParent(new SceneObject("stack").transform, false);
            crate = box.AddComponent<MeshRenderer>();
            crate.mesh = "box";
            // The same material instance as the walker's, so one colour change concerns two
            // renderers.
            crate.sharedMaterial = shared;
        }

        /// <summary>
        /// The position is set after the parent, and so counts from the parent.
        /// </summary>
        public static SceneObject Child(SceneObject parent, string name, Vec3 at)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(parent.transform, false);
            o.transform.localPosition = at;
            return o;
        }

        /// <summary>
        /// Makes a text widget of 60 × 20, placed 10 to the side of its parent. It is also used by
        /// the story that adds a widget to the running scene.
        /// </summary>
        public static Text Widget(SceneObject parent, string name, string text)
        {
            var o = Child(parent, name, new Vec3(10f, 0f, 0f));
            o.AddComponent<RectTransform>().sizeDelta = new Vec2(60f, 20f);
            var t = o.AddComponent<Text>();
            t.text = text;
            return t;
        }
    }

    /// <summary>
    /// The names are the keys of the switch in Frames. A name without an arm there fails with an
    /// ArgumentException, and an arm whose name is missing here is not run.
    /// </summary>
    public static TheoryData<string> Stories => new()
    {
        "a label's text", "a panel moved", "a panel renamed", "a panel resized", "a canvas's order", "the screen's size",
        "a nested canvas off, its item changed, on again", "an item off, changed, on again", "a root canvas off, changed, on again",
        "a widget moved to another panel", "the panels' order", "a widget added in front", "a widget destroyed",
        "a part moved under a still root", "the root turned", "the root moved without turning", "a part's collider off",
        "a part's object off", "a part's collider resized", "the shared material's colour",
        "the crate's parent moved", "the crate turned off",
    };

    /// <summary>The frames of each story: what changes before each frame.</summary>
    private static Action[] Frames(Scene s, string story) => story switch
    {
        "a label's text" => [() => s.label.text = "024"],
        "a panel moved" => [() => s.panel.transform.localPosition = new Vec3(0f, 300f, 0f)],
        "a panel renamed" => [() => s.panel.name = "panel2"],
        "a panel resized" => [() => s.other.GetComponent<RectTransform>()!.sizeDelta = new Vec2(300f, 50f)],
        "a canvas's order" => [() => s.canvas.sortingOrder = 4],
        "the screen's size" => [() => (Screen.width, Screen.height) = (960, 540)],
        "a nested canvas off, its item changed, on again" =>
            [() => s.nested.enabled = false, () => s.itemText.text = "changed", () => s.item.transform.localPosition = Vec3.zero, () => s.nested.enabled = true],
        "an item off, changed, on again" => [() => s.item.SetActive(false), () => s.itemText.text = "changed", () => s.item.SetActive(true)],
        "a root canvas off, changed, on again" => [() => s.canvas.enabled = false, () => s.label.text = "changed", () => s.canvas.enabled = true],
        "a widget moved to another panel" => [() => s.label.transform.SetParent(s.other.transform, false)],
        "the panels' order" => [() => s.other.transform.SetSiblingIndex(0)],
        "a widget added in front" => [() => Scene.Widget(s.panel, "new", "new").transform.SetSiblingIndex(0)],
        "a widget destroyed" => [() => SceneObject.Destroy(s.label.sceneObject), () => { }],
        "a part moved under a still root" => [() => s.hand.transform.localPosition = new Vec3(0.5f, 0f, 0f)],
        "the root turned" => [() => s.walker.transform.rotation = Quat.Euler(0f, 30f, 0f)],
        "the root moved without turning" => [() => s.walker.transform.position = new Vec3(2f, 0f, 1f)],
        "a part's collider off" => [() => s.hand.GetComponent<SphereCollider>()!.enabled = false],
        "a part's object off" => [() => s.hand.SetActive(false)],
        "a part's collider resized" => [() => s.hips.GetComponent<BoxCollider>()!.size = new Vec3(0.4f, 0.2f, 0.3f)],
        "the shared material's colour" => [() => s.shared.color = Color.red],
        "the crate's parent moved" => [() => s.crate.transform.parent!.position = new Vec3(3f, 0f, 0f)],
        "the crate turned off" => [() => s.crate.enabled = false],
        _ => throw new ArgumentException(story),
    };

    /// <summary>
    /// Runs one story from a new scene. It fails if the live capture missed a change, kept a record
    /// that should have gone, or left a stale one in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stories))]
    public void What_was_kept_and_what_was_written_again_make_the_records_of_a_fresh_capture(string story)
    {
        var scene = new Scene();
        var live = new SceneCapture();
        var snapshot = new SceneSnapshot();
        // The bytes last written for each record key, which is what a receiver of the frames would
        // hold.
        var state = new Dictionary<ulong, byte[]>();
        var touched = new List<ulong>();
        void Frame()
        {
            // The step comes first, so the capture sees the scene after the runtime has handled
            // the change. The fold then applies the records written and those gone before the next
            // capture reuses the snapshot.
            _runtime.Step();
            live.Capture(snapshot);
            SnapshotDiff.Fold(snapshot, state, touched);
        }
        Frame();
        // a frame with nothing changed between, so what stood is kept before the story starts
        Frame();
        // Nothing written and nothing gone in the second frame. Without this check, a capture that
        // wrote everything each time would pass the final comparison too.
        Assert.Equal(0, snapshot.count + snapshot.goneCount);
        // A frame follows each change, so the story of the nested canvas, with four changes, makes
        // six live captures with the two above. An empty action still runs a frame, which gives a
        // destroyed widget one more step.
        foreach (var change in Frames(scene, story))
        {
            change();
            Frame();
        }
        var fresh = new SceneSnapshot();
        // Taken without another step, so both captures describe the same moment. A new capture has
        // no earlier frame, and so can report nothing as gone.
        new SceneCapture().Capture(fresh);
        Assert.Equal(0, fresh.goneCount);
        // Both sides are sorted, because the order in which records are written is not part of the
        // promise. An extra or missing record still shows.
        var expected = Enumerable.Range(0, fresh.count).Select(i => Said(fresh.KeyAt(i), fresh.BytesAt(i))).Order();
        Assert.Equal(expected, state.Select(r => Said(r.Key, r.Value)).Order());
    }

    /// <summary>
    /// Turns a record into text, so that its bytes are compared by content, where two arrays would
    /// be compared by reference inside a tuple. Bytes 10 and 255 end the line as "0AFF", readable
    /// when a test fails.
    /// </summary>
    private static string Said(ulong key, ReadOnlySpan<byte> bytes) => $"{SceneSnapshot.KindOf(key)} {SceneSnapshot.IdOf(key)} {Convert.ToHexString(bytes)}";
}
