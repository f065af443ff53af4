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
            if (i % 10 != 0) o.transform.SetParent(spinners[i - i % 10].transform);
            spinners.Add(o.AddComponent<Spinner>());
            if (i % 50 == 0) spinners[^1].StartRoutine(spinners[^1].Wobble());
        }
        rt.RunFrames(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.RunFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Walks its controller back and forth inside a trigger and counts the stays it is told of.</summary>
    private sealed class Pacer : Component, ITriggerHandler
    {
        public int stays;
        private CharacterController? _cc;
        protected override void OnStart() => _cc = GetComponent<CharacterController>();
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
        new SceneObject("crate") { layer = 3 }.transform.SetParent(carrier.transform);
        carrier.transform.GetChild(0).sceneObject.AddComponent<SphereCollider>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                carrier.transform.position = new Vec3(0, 20 + i % 2, 0);   // a child collider follows its moved parent
                rt.Step();
            }
        }
        Frames(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(pacer.stays > 0);
    }

    private sealed class LoopCounter : StateBehaviour
    {
        public static int loops;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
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
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.RunFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20 * 50, LoopCounter.loops);
    }
}
