namespace Quorlin.Engine;

/// <summary>A named picture: a region of a texture. Only names and sizes exist without a view.</summary>
[SharedByCopies]
public sealed class Sprite
{
    public Sprite(string name, string textureName = "", Rect rect = default)
    {
        this.name = name;
        this.textureName = textureName.Length > 0 ? textureName : name;
        this.rect = rect;
    }

    public string name { get; }
    public string textureName { get; }
    public Rect rect { get; }

    public override string ToString() => $"Sprite({name})";
}

/// <summary>Sprites packed together, looked up by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = [];

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null)
    {
        this.name = name;
        foreach (var s in sprites ?? []) _sprites[s.name] = s;
    }

    public string name { get; }
    public int spriteCount => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;

    /// <summary>The sprite of that name; null with a log line when the atlas has none.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (_sprites.TryGetValue(spriteName, out var s)) return s;
        Log.Warning($"Sprite \"{spriteName}\" not found in atlas \"{name}\"");
        return null;
    }
}

/// <summary>Atlases by name, as content supplies them.</summary>
public static class SpriteAtlases
{
    private static readonly Dictionary<string, SpriteAtlas> Atlases = [];

    public static void Register(SpriteAtlas atlas) => Atlases[atlas.name] = atlas;

    public static SpriteAtlas? Find(string name)
    {
        if (Atlases.TryGetValue(name, out var a)) return a;
        Log.Warning($"Sprite atlas \"{name}\" not found");
        return null;
    }

    public static void Clear() => Atlases.Clear();
}
