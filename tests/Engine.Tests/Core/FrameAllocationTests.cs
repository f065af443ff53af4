/*
 * Builds small busy scenes, lets them run until lists and caches have reached their working size,
 * then marks the heap with ThreadAllocations.Start() and expects Bytes to read zero after the
 * measured work. Whatever allocates in the test itself, such as LINQ sums, new objects and
 * assertions with lambdas, has to stay outside the span between the mark and the reading of Bytes.
 * The private components make the load, and several count their callbacks so that a zero cannot
 * come from a scene that did nothing.
 */
using System.Collections;
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

/// <summary>A steady frame of objects with callbacks and waiting routines builds nothing on the heap.</summary>
public class FrameAllocationTests
{
    private sealed class Spinner : Component
    {
        public float angle;
        protected override void OnFrame() => angle += 0.4f;
        protected override void OnLateFrame() => angle *= 0.999f;
        protected override void OnPhysicsStep() => angle -= 0.1f;

        /// <summary>
        /// Waits alternately for the next frame and for the end of the same frame, so both kinds of
        /// resumption run in each measured frame. The loop has no end, so no routine finishes or is
        /// started while bytes are counted.
        /// </summary>
        public IEnumerator Wobble()
        {
            while (true)
            {
                angle += 0.01f;
                yield return null;
                yield return Wait.EndOfFrame;
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var rt = Runtime.CreateStepped();
        var spinners = new List<Spinner>();
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject("o" + i);
            // Every tenth object is a root and the nine after it become its children: object 37
            // hangs under object 30. The parent is in the list by then because spinners are added
            // in index order.
            if (i % 10 != 0) o.transform.SetParent(spinners[i - i % 10].transform);
            spinners.Add(o.AddComponent<Spinner>());
            // Objects 0, 50, 100 and so on start a routine, ten in all.
            if (i % 50 == 0) spinners[^1].StartRoutine(spinners[^1].Wobble());
        }
        // Twenty frames get the starts and first-time growth out of the way before the mark is
        // taken.
        rt.RunFrames(20);
        var before = ThreadAllocations.Start();
        rt.RunFrames(50);
        Assert.Equal(0, before.Bytes);
    }

    /// <summary>Walks its controller back and forth inside a trigger and counts the stays it is told of.</summary>
    private sealed class Pacer : Component, ITriggerHandler
    {
        public int stays;
        private CharacterController? _cc;
        protected override void OnStart() => _cc = GetComponent<CharacterController>();
        /// <summary>
        /// Alternate frames move by +0.05 and -0.05, so the walker stays near its starting point,
        /// inside the 10-unit trigger, and goes on producing stays. _cc is set in OnStart, which
        /// runs before the first physics callback.
        /// </summary>
        protected override void OnPhysicsStep() => _cc!.Move(new Vec3(Runtime.Current.FrameCount % 2 == 0 ? 0.05f : -0.05f, 0f, 0f));
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerStay(Collider other) => stays++;
        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void A_steady_frame_of_moving_colliders_and_trigger_contacts_allocates_nothing()
    {
        var rt = Runtime.CreateStepped(0.02f);
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vec3(10, 10, 10);
        box.isTrigger = true;
        var walker = new SceneObject("walker");
        walker.AddComponent<CharacterController>();
        var pacer = walker.AddComponent<Pacer>();
        var carrier = new SceneObject("carrier");
        // The collider sits on the child while the test moves the parent, so its new place has to
        // be worked out through the hierarchy.
        new SceneObject("crate") { layer = 3 }.transform.SetParent(carrier.transform);
        carrier.transform.GetChild(0).sceneObject.AddComponent<SphereCollider>();
        // Called directly and not turned into a delegate, this local function captures its
        // variables without a heap object, so the test adds no bytes of its own.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                carrier.transform.position = new Vec3(0, 20 + i % 2, 0);   // a child collider follows its moved parent
                rt.Step();
            }
        }
        Frames(20);
        var before = ThreadAllocations.Start();
        Frames(50);
        Assert.Equal(0, before.Bytes);
        // Shows that the trigger contact really lasted; without it, a walker outside the zone
        // would also pass with zero bytes.
        Assert.True(pacer.stays > 0);
    }

    private sealed class LoopCounter : StateBehaviour
    {
        /// <summary>
        /// Static because the controller is given the behaviour as a type and the test holds no
        /// instance: all 20 animators add to this one total. It has to be reset after the warm-up
        /// for the exact count below to hold.
        /// </summary>
        public static int loops;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // The state is matched by layer name and state name joined with a dot.
            if (stateInfo.IsName("Base.Swing")) loops++;
        }
    }

    [Fact]
    public void A_steady_frame_of_animators_in_states_with_behaviours_allocates_nothing()
    {
        var rt = Runtime.CreateStepped();
        var controller = new AnimatorController("swinging");
        controller.AddLayer("Base").AddState("Swing", new AnimationClip("swing", 1f)).AddBehaviour<LoopCounter>();
        for (var i = 0; i < 20; i++) new SceneObject("a" + i).AddComponent<Animator>().runtimeAnimatorController = controller;
        rt.RunFrames(20);
        LoopCounter.loops = 0;
        var before = ThreadAllocations.Start();
        rt.RunFrames(50);
        Assert.Equal(0, before.Bytes);
        // One update per animator per frame: 20 animators over 50 frames give 1000.
        Assert.Equal(20 * 50, LoopCounter.loops);
    }

    /// <summary>Play that changes state without making anything: switched on and off, waits of seconds, cross-fades, one-shot sounds.</summary>
    private sealed class Blinker : Component
    {
        /// <summary>
        /// woken is raised by the Lamp when it is enabled, crossings by Blink at each cross-fade.
        /// The parity of crossings tells the last target: after the first fade it is 1 and the
        /// target was Run, after the second it is 2 and the target was Idle.
        /// </summary>
        public int woken, crossings;
        public SceneObject? lamp;
        private Animator? _animator;

        protected override void OnStart()
        {
            _animator = GetComponent<Animator>();
            StartRoutine(Blink());
        }

        /// <summary>
        /// One wait object per blinker, given a new length by Of at each use, so that changing
        /// lengths need no new object.
        /// </summary>
        private readonly Wait.Delay _pause = new();

        private IEnumerator Blink()
        {
            while (true)
            {
                // The clip lasts 0.04 s and this wait 0.05 s, so one click can end before the next
                // begins.
                yield return Wait.Seconds(0.05f);
                lamp!.SetActive(!lamp.activeSelf);
                _animator!.CrossFade(crossings++ % 2 == 0 ? "Run" : "Idle", 0.2f);
                GetComponent<AudioSource>()!.PlayOneShot(Click);
                // a pause of its own length each time
                yield return _pause.Of(0.001f * (crossings % 7));
            }
        }

        /// <summary>
        /// Made once for the type and shared by all blinkers, so the tone is not built inside the
        /// measured frames.
        /// </summary>
        private static readonly AudioClip Click = AudioClip.Tone("click", 0.04f, 440f);
    }

    private sealed class Lamp : Component
    {
        public Blinker? owner;
        /// <summary>
        /// AddComponent enables the lamp before the test can assign owner, so that first enabling
        /// finds null and is not counted. Later ones come from Blink switching the object on.
        /// </summary>
        protected override void OnEnable() { if (owner != null) owner.woken++; }
    }

    [Fact]
    public void Steady_frames_of_objects_switched_on_and_off_waits_of_seconds_cross_fades_and_sounds_allocate_nothing()
    {
        var rt = Runtime.CreateStepped();
        var controller = new AnimatorController("blinking");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Run");
        var blinkers = new List<Blinker>();
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<Animator>().runtimeAnimatorController = controller;
            o.AddComponent<AudioSource>().playOnAwake = false;
            var lamp = new SceneObject("lamp" + i);
            lamp.transform.SetParent(o.transform);
            // A child under the lamp makes each switch pass down a hierarchy and not just touch
            // one object.
            new SceneObject("bulb").transform.SetParent(lamp.transform);
            var b = o.AddComponent<Blinker>();
            b.lamp = lamp;
            lamp.AddComponent<Lamp>().owner = b;
            blinkers.Add(b);
        }
        rt.RunFrames(60);
        // Tuple elements are evaluated from left to right, so the allocating Sum is over before
        // the byte mark is taken. Swapping the two would charge the sum to the frames.
        var before = (woken: blinkers.Sum(b => b.woken), bytes: ThreadAllocations.Start());
        rt.RunFrames(60);
        // Bytes is read before the sums and assertions below, which allocate themselves. The range
        // after it asks for 8 to 12 wakings per lamp in 60 frames, one every 5 to 7.5 frames.
        Assert.Equal(0, before.bytes.Bytes);
        // every blinker woke its lamp about every other wait, and its animator followed
        Assert.InRange(blinkers.Sum(b => b.woken) - before.woken, 20 * 8, 20 * 12);
        // With an even count the last fade aimed at Idle, with an odd one at Run. A fade lasts 0.2
        // s, longer than the time between two of them, so an animator still in transition is
        // accepted too.
        Assert.All(blinkers, b => Assert.True(b.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(b.crossings % 2 == 0 ? "Idle" : "Run") ||
                                              b.GetComponent<Animator>()!.IsInTransition(0)));
    }

    /// <summary>Counts landings and checks each collision while it is handed over: the physics fills it again afterwards.</summary>
    private sealed class Lander : Component, ICollisionHandler
    {
        public int landings, wrong;
        public void OnCollisionEnter(Collision collision)
        {
            landings++;
            // A right landing is on the floor, has a normal pointing up and reports a downward
            // relative velocity of at least 1 in y. Mistakes are counted here and asserted at the
            // end, so that the measured frames hold no assertion.
            if (collision.collider.name != "floor" || collision.normal.y < 0.9f || collision.relativeVelocity.y > -1f) wrong++;
        }
    }

    [Fact]
    public void Steady_frames_of_balls_landing_again_and_again_allocate_nothing()
    {
        var rt = Runtime.CreateStepped(0.02f);
        var floor = new SceneObject("floor");
        // With a height of 1 and its centre at -0.5, the floor has its top at y = 0.
        floor.transform.position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(40, 1, 40);
        var balls = new List<(RigidBody body, Lander lander)>();
        for (var i = 0; i < 8; i++)
        {
            var o = new SceneObject("ball" + i);
            // Balls stand 2 apart from x = -7 to 7 with a radius of 0.25, so they do not touch
            // each other. Their starting heights run from 1 to 1.7.
            o.transform.position = new Vec3(2 * i - 7, 1 + 0.1f * i, 0);
            o.AddComponent<SphereCollider>().radius = 0.25f;
            balls.Add((o.AddComponent<RigidBody>(), o.AddComponent<Lander>()));
        }
        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                // lifted again every second: each one falls and lands once more
                if (rt.FrameCount % 50 == 0)
                    foreach (var (body, _) in balls)
                    {
                        body.transform.position = new Vec3(body.transform.position.x, 1.5f, 0);
                        // Without this a ball would keep the speed it had when lifted, and its
                        // next fall would not start from rest.
                        body.velocity = Vec3.zero;
                    }
                rt.Step();
            }
        }
        Frames(100);
        var landed = balls.Sum(b => b.lander.landings);
        var before = ThreadAllocations.Start();
        Frames(200);
        Assert.Equal(0, before.Bytes);
        // The count includes the warm-up. The 300 frames hold six lifts, one per 50 frames, and at
        // least four landings are asked of each ball.
        Assert.All(balls, b => Assert.True(b.lander.landings >= 3 + 1, $"{b.body.name} landed {b.lander.landings} times"));
        Assert.Equal(0, balls.Sum(b => b.lander.wrong));
    }

    [Fact]
    public void A_pile_that_wakes_as_one_grows_no_lists_in_its_step()
    {
        var rt = Runtime.CreateStepped(0.02f);
        var floor = new SceneObject("floor");
        floor.transform.position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(60, 1, 60);
        // made held, as a living enemy's bones are, and let go a row at a time, each row asleep before
        // the next: no step has had more than a row awake
        var crates = new List<RigidBody>();
        for (var i = 0; i < 160; i++)
        {
            var o = new SceneObject($"crate{i}");
            // Sixteen crates to a row and ten rows, 2 apart so that they do not touch: crate 37 is
            // the sixth in the third row, at x = -5, z = -5.
            o.transform.position = new Vec3(2 * (i % 16) - 15, 0.5f, 2 * (i / 16) - 9);
            o.AddComponent<BoxCollider>();
            crates.Add(o.AddComponent<RigidBody>());
            crates[^1].isKinematic = true;
        }
        for (var row = 0; row < 10; row++)
        {
            for (var i = 0; i < 16; i++) crates[16 * row + i].isKinematic = false;
            // Sixty frames of 0.02 s give the row 1.2 s to fall asleep. The assertion after the
            // loop confirms that it was enough, since a crate still awake would spoil the sudden
            // jump from none to 160.
            rt.RunFrames(60);
        }
        Assert.All(crates, c => Assert.True(c.IsSleeping(), $"{c.name} is awake"));
        foreach (var c in crates) c.WakeUp();
        var before = ThreadAllocations.Start();
        // Few enough frames that the crates are still awake at the end, which the last assertion
        // demands. The WakeUp calls came before the mark, so the bytes are those of the steps.
        rt.RunFrames(3);
        Assert.Equal(0, before.Bytes);
        // all awake together, each held on the floor by its corners
        Assert.All(crates, c => Assert.True(!c.IsSleeping() && MathF.Abs(c.transform.position.y - 0.5f) < 0.01f, $"{c.name} at {c.transform.position}"));
    }

    private sealed class SeenCounter : Component, IVisibilityHandler
    {
        public int changes;
        public void OnBecameVisible() => changes++;
        public void OnBecameInvisible() => changes++;
    }

    [Fact]
    public void Steady_frames_of_a_crowd_coming_into_view_and_leaving_it_allocate_nothing()
    {
        var rt = Runtime.CreateStepped();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var crowd = new List<SeenCounter>();
        for (var i = 0; i < 30; i++)
        {
            var o = new SceneObject("walker" + i);
            o.AddComponent<MeshRenderer>();
            crowd.Add(o.AddComponent<SeenCounter>());
        }
        // A walker stands two frames at z = 10 and two at z = -10, so its visibility changes every
        // second frame. Adding i to the frame count staggers the crowd: some come into view while
        // others leave.
        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                // the crowd steps from ahead of the camera to behind it and back, the camera turning a little
                for (var i = 0; i < crowd.Count; i++)
                    crowd[i].transform.position = new Vec3((i - 15) * 0.2f, 0, (rt.FrameCount + i) % 4 < 2 ? 10 : -10);
                cam.transform.rotation = Quat.Euler(0, rt.FrameCount % 3, 0);
                rt.Step();
            }
        }
        Frames(20);
        var changed = crowd.Sum(c => c.changes);
        var before = ThreadAllocations.Start();
        Frames(40);
        Assert.Equal(0, before.Bytes);
        Assert.All(crowd, c => Assert.True(c.changes >= 20, $"{c.name} changed {c.changes} times"));
        // Forty frames hold about 20 changes per walker. Asking for 19 on average leaves room for
        // a change that falls on the edge of the span.
        Assert.True(crowd.Sum(c => c.changes) - changed >= 30 * 19);
    }

    /// <summary>
    /// Renderers made while the main camera is off (a player's between two lives) are judged for the first time when
    /// it comes on again: that frame builds nothing.
    /// </summary>
    [Fact]
    public void Renderers_first_judged_when_the_camera_comes_on_again_build_nothing()
    {
        var rt = Runtime.CreateStepped();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // one in view from the start, as the level is
        var wall = new SceneObject("wall");
        wall.transform.position = new Vec3(0, 0, 20);
        wall.AddComponent<MeshRenderer>();
        // The wall has a handler as well, so a first visibility callback has been delivered before
        // the camera goes off, and the measured frame is not the first to use that path.
        wall.AddComponent<SeenCounter>();
        rt.RunFrames(2);
        cam.enabled = false;
        var crowd = new List<SeenCounter>();
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject("corpse" + i);
            o.transform.position = new Vec3(i - 5, 0, 10);
            o.AddComponent<MeshRenderer>();
            crowd.Add(o.AddComponent<SeenCounter>());
        }
        // The new objects get their creation and start frames while no camera judges them, which
        // leaves their first judging as the new work in the measured step.
        rt.RunFrames(10);
        var before = ThreadAllocations.Start();
        cam.enabled = true;
        rt.Step();
        Assert.Equal(0, before.Bytes);
        // A count of exactly 1 also shows that nothing was reported during the ten frames without
        // a camera.
        Assert.All(crowd, c => Assert.Equal((1, true), (c.changes, c.GetComponent<MeshRenderer>()!.isVisible)));
    }

    /// <summary>
    /// A copy's health bar that starts hidden (a player's own, or any before its first hit) is first set in a
    /// later frame, often one that makes nothing else: the widget raises its event without making it.
    /// </summary>
    [Fact]
    public void A_hidden_bar_of_a_copy_first_set_later_builds_nothing()
    {
        var rt = Runtime.CreateStepped();
        var body = new SceneObject("body");
        var bar = new SceneObject("bar");
        bar.transform.SetParent(body.transform);
        bar.AddComponent<Slider>();
        // Switched off by itself and not just through its parent, so activating the copy's body
        // leaves the copied bar hidden and its slider not yet woken.
        bar.SetActive(false);
        body.SetActive(false);
        var copy = SceneObject.Instantiate(body);
        copy.SetActive(true);
        var copyBar = copy.transform.Find("bar")!.sceneObject.GetComponent<Slider>()!;
        rt.RunFrames(3);

        var before = ThreadAllocations.Start();
        // No frame runs between the mark and the reading: the bytes are those of this one
        // assignment on a hidden slider.
        copyBar.value = 0.5f;
        Assert.Equal(0, before.Bytes);
        Assert.Equal(0.5f, copyBar.value);
    }
}
