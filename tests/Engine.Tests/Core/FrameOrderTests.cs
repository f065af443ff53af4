/*
 * Has systems, component callbacks, routines and a scene builder write their names into one static
 * Journal, then compares it with the expected sequence. The constructor makes a new stepped
 * runtime, which the tests reach as Runtime.Current, and empties the Journal. The whole-frame test
 * uses frame 1 to put waits and calls in place and records frame 2, which is why the callbacks
 * check the frame count. The other tests look at how AddSystem sorts systems inside a phase and
 * what it refuses.
 */
using System.Collections;
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

/// <summary>The order of one whole frame, as every piece of the frame sees it.</summary>
public class FrameOrderTests
{
    private static readonly List<string> Journal = [];

    public FrameOrderTests()
    {
        var rt = Runtime.CreateStepped(1f / 60f);
        // Frame and physics step have the same length, so that a frame holds one physics step and
        // its callback appears once in the Journal.
        rt.FixedDeltaTime = 1f / 60f;
        Journal.Clear();
    }

    /// <summary>
    /// Neighbours are named by type, so each system in the tests needs a class of its own even
    /// though they differ only in these arguments.
    /// </summary>
    private class Noting(FramePhase phase, string what, Type? after = null, Type? before = null) : RuntimeSystem
    {
        public override FramePhase Phase => phase;
        public override Type? RunsAfter => after;
        public override Type? RunsBefore => before;
        public override void Run() => Journal.Add(what);
    }

    private sealed class InputSystem() : Noting(FramePhase.Input, "input");
    private sealed class PhysicsSystem() : Noting(FramePhase.Physics, "physics system");
    private sealed class NetworkSystem() : Noting(FramePhase.Network, "network");
    private sealed class AnimationSystem() : Noting(FramePhase.Animation, "animation");
    private sealed class ViewSystem() : Noting(FramePhase.View, "view");

    private sealed class Everything : Component
    {
        public SceneObject? victim;

        protected override void OnPhysicsStep()
        {
            if (GameTime.frameCount != 2) return;
            Journal.Add("physics callback");
            // The label can still be set after AddComponent because the start is put off. It comes
            // after the physics waits and before the frame callbacks of the same frame.
            new SceneObject("made by physics").AddComponent<Starter>().label = "start of what physics made";
        }

        protected override void OnFrame()
        {
            if (GameTime.frameCount != 2) return;
            Journal.Add("frame");
            // Both this and the load below are only requested here. The Journal shows the
            // destruction after the end-of-frame waits and the load after the view systems.
            SceneObject.Destroy(victim);
            Scenes.Load("next");
        }

        protected override void OnLateFrame()
        {
            if (GameTime.frameCount == 2) Journal.Add("late");
            if (GameTime.frameCount != 1) return;
            // Late in frame 1 the physics, routine and delayed-call stages have already passed, so
            // the waits begun here and the call with a delay of 0 come due in frame 2, the
            // recorded one.
            StartRoutine(PhysicsWait());
            StartRoutine(FrameWaits());
            CallAfter(nameof(Delayed), 0f);
        }

        private static IEnumerator PhysicsWait()
        {
            yield return Wait.PhysicsStep;
            Journal.Add("physics wait");
        }

        private static IEnumerator FrameWaits()
        {
            yield return null;
            Journal.Add("routine");
            yield return Wait.EndOfFrame;
            Journal.Add("end-of-frame wait");
        }

        private void Delayed() => Journal.Add("delayed call");
    }

    private sealed class Starter : Component
    {
        public string label = "start";
        protected override void OnStart() => Journal.Add(label);
    }

    private sealed class Victim : Component
    {
        protected override void OnDestroy()
        {
            // Keeps a destruction in any other frame out of the Journal.
            if (GameTime.frameCount == 2) Journal.Add("destroy");
        }
    }

    [Fact]
    public void One_frame_runs_every_stage_in_the_declared_order()
    {
        var rt = Runtime.Current;
        // Added in the reverse of the order their phases run in, so the expected sequence can come
        // only from Phase and not from the order of adding.
        foreach (var s in new RuntimeSystem[] { new ViewSystem(), new AnimationSystem(), new NetworkSystem(), new PhysicsSystem(), new InputSystem() })
            rt.AddSystem(s);
        Scenes.Register("next", 1, _ => Journal.Add("scene load"));
        var everything = new SceneObject("everything").AddComponent<Everything>();
        everything.victim = new SceneObject("victim");
        everything.victim.AddComponent<Victim>();
        rt.Step();
        // The systems also wrote during frame 1. The late comer is made after this, so its start
        // falls in the recorded frame.
        Journal.Clear();
        new SceneObject("late comer").AddComponent<Starter>();
        rt.Step();
        Assert.Equal([
            "input", "start", "physics callback", "physics system", "physics wait", "start of what physics made", "frame", "network", "routine",
            "delayed call", "animation", "late", "end-of-frame wait", "destroy", "view", "scene load",
        ], Journal);
    }

    private sealed class First() : Noting(FramePhase.View, "first");
    private sealed class Second() : Noting(FramePhase.View, "second", after: typeof(First));
    private sealed class Zeroth() : Noting(FramePhase.View, "zeroth", before: typeof(First));
    private sealed class Elsewhere() : Noting(FramePhase.Input, "elsewhere", after: typeof(First));
    /// <summary>
    /// Wants to run both before and after Second, a circle that no order satisfies.
    /// </summary>
    private sealed class Loop() : Noting(FramePhase.View, "loop", before: typeof(Second), after: typeof(Second));

    [Fact]
    public void Systems_of_a_phase_run_after_or_before_the_system_they_name_and_in_the_order_added_otherwise()
    {
        var rt = Runtime.Current;
        // Second is added before the First it names, which is allowed: the order is settled once
        // both are there.
        rt.AddSystem(new Second());
        rt.AddSystem(new First());
        rt.AddSystem(new Zeroth());
        rt.Step();
        Assert.Equal(["zeroth", "first", "second"], Journal);
        // First is already in the runtime, and a second system of the same type is refused.
        Assert.Throws<InvalidOperationException>(() => rt.AddSystem(new First()));
    }

    /// <summary>
    /// Elsewhere belongs to Input but names a View system; Loop contradicts itself around Second.
    /// The systems before them in each row are there to be named.
    /// </summary>
    public static TheoryData<RuntimeSystem[]> Refused => new()
    {
        { [new First(), new Elsewhere()] },
        { [new First(), new Second(), new Loop()] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_system_that_names_one_of_another_phase_or_closes_a_circle_is_refused(RuntimeSystem[] systems)
    {
        var rt = Runtime.Current;
        Assert.Throws<InvalidOperationException>(() => { foreach (var s in systems) rt.AddSystem(s); });
    }
}
