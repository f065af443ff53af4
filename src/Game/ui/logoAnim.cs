using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The menu logo: shown after a second, grown in along its curve, then it starts the menu music
/// and pulses with the music's output level.
/// </summary>
public class logoAnim : Component
{
    public AudioClip? menuMusic;
    /// <summary>The logo's scale over the intro, sampled from 0 to 1.</summary>
    public AnimationCurve curve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public RectTransform? logoRect;
    public Image? logoImg;
    public AudioSource? musicSource;
    public Vec3 scal;
    public float step;
    public float[] musicSamples = new float[2];

    protected override void OnStart()
    {
        logoRect = GetComponent<RectTransform>();
        logoImg = GetComponent<Image>();
        musicSource = transform.root.sceneObject.AddComponent<AudioSource>();
        StartRoutine(AnimProcessing());
    }

    private IEnumerator AnimProcessing()
    {
        yield return Wait.Seconds(1f);
        if (logoImg != null) logoImg.enabled = true;
        while (step < 1f)
        {
            yield return Wait.EndOfFrame;
            step += 0.01f;
            scal = Vec3.one * curve.Evaluate(step);
            transform.localScale = scal;
        }
        if (musicSource != null)
        {
            musicSource.clip = menuMusic;
            musicSource.loop = true;
            musicSource.Play();
        }
        step = 0f;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (musicSource != null) musicSource.GetOutputData(musicSamples, 0);
            scal = Vec3.one * (1f + ComputeAverage(musicSamples));
            transform.localScale = Vec3.Lerp(transform.localScale, scal, 0.2f);
        }
    }

    /// <summary>The mean of the samples clamped to 0..1, a tenth of it: silence 0, at most 0.1.</summary>
    public static float ComputeAverage(float[] samples)
    {
        if (samples.Length == 0) return 0f;
        var sum = 0f;
        foreach (var s in samples) sum += s;
        return Maths.Clamp01(sum / samples.Length) * 0.1f;
    }
}
