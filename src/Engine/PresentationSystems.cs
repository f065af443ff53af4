namespace Quorlin.Engine;

/// <summary>
/// Puts the input, animation, UI, audio and visibility passes into the frame loop of a runtime the
/// first time anything needs them; a new runtime clears their statics.
/// </summary>
internal sealed class PresentationSystems : IRuntimeSystem
{
    static PresentationSystems()
    {
        Runtime.Resetting += ResetStatics;
    }

    public static void Ensure() => Runtime.Current.GetSystem<PresentationSystems>();

    public void Attach(Runtime runtime)
    {
        runtime.AddPhaseHandler(FramePhase.Input, Input.SampleFrame);
        runtime.AddPhaseHandler(FramePhase.Animation, () => runtime.ForEachActive<Animator>(a => a.Evaluate(GameTime.deltaTime)));
        runtime.AddPhaseHandler(FramePhase.Animation, Graphic.AdvanceFades, order: 10);
        runtime.AddPhaseHandler(FramePhase.View, () => AudioSource.AdvanceAll(GameTime.unscaledDeltaTime));
        runtime.AddPhaseHandler(FramePhase.View, Renderer.UpdateVisibility, order: 10);
    }

    private static void ResetStatics()
    {
        Input.Reset();
        AudioListener.Reset();
        AudioSource.ResetAll();
        AudioClips.Clear();
        SpriteAtlases.Clear();
        Camera.ResetAll();
        Renderer.ResetAll();
        Graphic.ResetAll();
        BloodOverlay.Reset();
    }
}
