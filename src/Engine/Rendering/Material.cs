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

    private string _name = "", _shader = "", _texture = "";

    /// <summary>Moves on with every change: a material is shared, so its renderers cannot be told.</summary>
    public int version { get; private set; }

    public string name { get => _name; set { _name = value; version++; } }
    public string shader { get => _shader; set { _shader = value; version++; } }
    /// <summary>The main texture's name; empty for none.</summary>
    public string mainTexture { get => _texture; set { _texture = value; version++; } }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string property) => _colors.ContainsKey(property) || _floats.ContainsKey(property);

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.clear;
    public void SetColor(string property, Color value)
    {
        if (_colors.TryGetValue(property, out var was) && was.Equals(value)) return;
        _colors[property] = value;
        version++;
    }

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value)
    {
        if (_floats.TryGetValue(property, out var was) && was.Equals(value)) return;
        _floats[property] = value;
        version++;
    }

    // the array a renderer holds when this is its only material: renderers never write theirs in place, so
    // every renderer it is set on shares this one (a crowd's skins each take their copy's tinted material)
    private Material[]? _alone;
    internal Material[] Alone => _alone ??= [this];

    public override string ToString() => $"Material({name})";
}
