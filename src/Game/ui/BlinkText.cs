using Quorlin.Engine;

/// <summary>Blinks its text between alpha 0.95 and 0.3 on real time while enabled.</summary>
public sealed class BlinkText : Component
{
    public Text? txt;
    public Color c;
    public float period = 1f;
    public float duty = 0.5f;

    private TimedRoutine? _blink;
    // kept with the notice: it shows each time a magazine runs dry, and a routine made at each showing was all it built
    private Blink? _blinkBody;

    protected override void OnEnable()
    {
        txt = GetComponent<Text>();
        if (txt == null)
        {
            Log.Warning($"BlinkText on \"{name}\" has no text to blink");
            return;
        }
        c = txt.color;
        _blink = StartRoutine(RepeatingRoutine.Take(ref _blinkBody, this).For(txt));
    }

    // disabling the component alone would leave its routine running
    protected override void OnDisable()
    {
        StopRoutine(_blink);
        _blink = null;
    }

    /// <summary>Bright for duty seconds, dim for the rest of the period, from the bright phase at each start.</summary>
    private sealed class Blink : RepeatingRoutine
    {
        private Text? _target;
        private Wait? _bright, _dim;
        private bool _isBright;

        public Blink For(Text target)
        {
            _target = target;
            _isBright = false;
            var b = (BlinkText)Owner!;
            // taken once a start, as the period and duty stand then
            _bright = Wait.RealSeconds(b.duty);
            _dim = Wait.RealSeconds(b.period - b.duty);
            return this;
        }

        public override bool MoveNext()
        {
            var b = (BlinkText)Owner!;
            _isBright = !_isBright;
            _target!.color = b.c.WithAlpha(_isBright ? 0.95f : 0.3f);
            Current = _isBright ? _bright : _dim;
            return true;
        }
    }
}
