namespace Quorlin.Engine;

/// <summary>
/// A round meter: a whole-number fill from 0 to 100 drawn as a ring, and a caption shown by a text
/// widget below it.
/// </summary>
public sealed class CircularFill : Component
{
    private int _fill;

    /// <summary>The caption; the first text below the meter when left unset.</summary>
    public Text? label;

    /// <summary>Kept within 0 to 100.</summary>
    public int fill
    {
        get => _fill;
        set => SetDrawn(ref _fill, Math.Clamp(value, 0, 100));
    }

    /// <summary>The share of the ring drawn, 0 to 1.</summary>
    public float fillAmount => _fill / 100f;

    /// <summary>The caption's text; empty, and not kept, while the meter has no text below it.</summary>
    public string text
    {
        get => Label()?.text ?? "";
        set
        {
            if (Label() is { } l) l.text = value;
        }
    }

    private Text? Label()
    {
        if (label == null) label = GetComponentInChildren<Text>(includeInactive: true);
        return label;
    }
}
