namespace Quorlin.Engine;

/// <summary>How a renderer is drawn: a shader name, a main colour and texture, and named colour properties.</summary>
[SharedByCopies]
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, float> _floats = [];

    public Material(string name, string shader = "Standard")
    {
        this.name = name;
        this.shader = shader;
        _colors["_Color"] = Color.white;
    }

    /// <summary>A copy: changing it leaves the original as it was.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        mainTexture = source.mainTexture;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string name { get; set; }
    public string shader { get; set; }
    /// <summary>The main texture's name; empty for none.</summary>
    public string mainTexture { get; set; } = "";

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string property) => _colors.ContainsKey(property) || _floats.ContainsKey(property);

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.clear;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);
    public void SetFloat(string property, float value) => _floats[property] = value;

    public override string ToString() => $"Material({name})";
}
