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
}
