using System.Collections;
using Quorlin.Engine;

/// <summary>Blinks its image between full alpha and <see cref="minimum"/> on real time.</summary>
public sealed class TweenAlpha : Component
{
    private const float FadeSeconds = 0.1f;

    public Image? img;
    public float period = 1f;
    public float duty = 0.5f;
    public float delay;
    public float minimum = 0.5f;
    public bool isStarted;

    private TimedRoutine? _blink;

    protected override void OnCreate()
    {
        img = GetComponent<Image>();
        if (img == null) Log.Warning($"TweenAlpha on \"{name}\" has no image to blink");
        tweenStart();
    }

    /// <summary>Starts blinking; a routine still running takes the start up at its next cycle.</summary>
    public void tweenStart()
    {
        isStarted = true;
        if (_blink is { IsDone: false } || img == null || !sceneObject.activeInHierarchy) return;
        _blink = StartRoutine(Blink());
    }

    /// <summary>Stops blinking at the start of the next cycle, leaving the image at <see cref="minimum"/>.</summary>
    public void tweenStop() => isStarted = false;

    protected override void OnDisable() => isStarted = false;

    private IEnumerator Blink()
    {
        yield return Wait.RealSeconds(delay);
        while (isStarted && img)
        {
            img!.CrossFadeAlpha(1f, FadeSeconds, true);
            yield return Wait.RealSeconds(duty);
            img.CrossFadeAlpha(minimum, FadeSeconds, true);
            yield return Wait.RealSeconds(period - duty);
        }
    }
}
