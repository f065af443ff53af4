using System.Collections;
using Quorlin.Engine;

/// <summary>Blinks its text between alpha 0.95 and 0.3 on real time while enabled.</summary>
public sealed class BlinkText : Component
{
    public Text? txt;
    public Color c;
    public float period = 1f;
    public float duty = 0.5f;

    private TimedRoutine? _blink;

    protected override void OnEnable()
    {
        txt = GetComponent<Text>();
        if (txt == null)
        {
            Log.Warning($"BlinkText on \"{name}\" has no text to blink");
            return;
        }
        c = txt.color;
        _blink = StartRoutine(Blink(txt));
    }

    // disabling the component alone would leave its routine running
    protected override void OnDisable()
    {
        StopRoutine(_blink);
        _blink = null;
    }

    private IEnumerator Blink(Text target)
    {
        // made once: the routine runs as long as the HUD shows an empty magazine
        var bright = Wait.RealSeconds(duty);
        var dim = Wait.RealSeconds(period - duty);
        while (true)
        {
            target.color = c.WithAlpha(0.95f);
            yield return bright;
            target.color = c.WithAlpha(0.3f);
            yield return dim;
        }
    }
}
