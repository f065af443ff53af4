using System.Runtime.InteropServices;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine;

// The engine's own systems, in every runtime from its start (see Runtime.Declared).

internal sealed class InputSampling : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.Input;
    public override void Run() => Input.SampleFrame();
}

internal sealed class PhysicsStepSystem : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.Physics;
    public override void Run() => PhysicsSystem.Step();
}

/// <summary>Evaluates the enabled animators, in the order they were made.</summary>
internal sealed class AnimatorPass : RuntimeSystem
{
    private readonly List<Animator> _enabled = [];
    private readonly List<Animator> _pass = [];
    private static readonly Comparer<Animator> ByAge = Comparer<Animator>.Create((a, b) => a.Sequence.CompareTo(b.Sequence));

    public override FramePhase Phase => FramePhase.Animation;

    internal void Add(Animator a)
    {
        var at = _enabled.BinarySearch(a, ByAge);
        if (at < 0) _enabled.Insert(~at, a);
    }

    internal void Remove(Animator a)
    {
        var at = _enabled.BinarySearch(a, ByAge);
        if (at >= 0) _enabled.RemoveAt(at);
    }

    public override void Run()
    {
        if (_enabled.Count == 0) return;
        // an animator's behaviours may enable or disable others while the pass runs
        _pass.AddRange(_enabled);
        var dt = GameTime.deltaTime;
        var pass = CollectionsMarshal.AsSpan(_pass);
        for (var i = 0; i < pass.Length; i++)
        {
            // the animators lie scattered: each hint asks for what the one before brought in (the animator, then its
            // object and graph, then its transform and layers, then its base layer)
            if (i + 6 < pass.Length) Prefetch.Object(pass[i + 6], 3);
            if (i + 4 < pass.Length) pass[i + 4].AskFar();
            if (i + 2 < pass.Length) pass[i + 2].AskNear();
            if (i + 1 < pass.Length) pass[i + 1].AskNext();
            var a = pass[i];
            if (!a.isActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Runtime.ReportException(e, a, nameof(Animator)); }
        }
        _pass.Clear();
    }
}

/// <summary>UI fades apply over what the animators set this frame.</summary>
internal sealed class GraphicFades : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.Animation;
    public override Type RunsAfter => typeof(AnimatorPass);
    public override void Run() => Graphic.AdvanceFades();
}

/// <summary>Agents move after animation, so root motion has been taken up.</summary>
internal sealed class NavigationAgentPass : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.Animation;
    public override Type RunsAfter => typeof(GraphicFades);
    public override void Run() => NavigationAgent.UpdateAll();
}

internal sealed class AudioPass : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.View;
    public override void Run() => AudioSource.AdvanceAll(GameTime.unscaledDeltaTime);
}

/// <summary>Visibility is judged on the frame's final poses.</summary>
internal sealed class VisibilityPass : RuntimeSystem
{
    public override FramePhase Phase => FramePhase.View;
    public override Type RunsAfter => typeof(AudioPass);
    public override void Run() => Renderer.UpdateVisibility();
}
