using Quorlin.Engine;

/// <summary>Shows the sprite of a given name from an atlas on its image.</summary>
public sealed class SpriteFromAtlas : Component
{
    public SpriteAtlas? sAtlas;
    public string sname = "";

    protected override void OnStart()
    {
        var image = GetComponent<Image>();
        if (image == null || sAtlas is null)
        {
            Log.Warning($"SpriteFromAtlas on \"{name}\" needs an image and an atlas");
            return;
        }
        // a name the atlas lacks keeps the scene's sprite (the atlas logs the name)
        if (sAtlas.GetSprite(sname) is { } sprite) image.sprite = sprite;
    }
}
