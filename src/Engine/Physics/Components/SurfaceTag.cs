namespace Quorlin.Engine;

/// <summary>What a surface is made of, for impact effects and sounds.</summary>
public enum SurfaceKind
{
    Plaster = 0,
    Metal = 1,
    Foliage = 2,
    Rock = 3,
    Wood = 4,
    Brick = 5,
    Concrete = 6,
    Dirt = 7,
    Glass = 8,
    Water = 9,
}

/// <summary>Marks the colliders of its object with a surface kind (0 to 9).</summary>
public sealed class SurfaceTag : Component
{
    private SurfaceKind _kind = SurfaceKind.Dirt;

    public SurfaceKind kind
    {
        get => _kind;
        set
        {
            // a kind from outside the ten would pick no effect row and no sound
            if (!Enum.IsDefined(value))
            {
                Log.Warning($"Surface kind {(int)value} on '{sceneObject.name}' refused: kinds run 0 to 9");
                return;
            }
            _kind = value;
        }
    }

    /// <summary>The surface kind of a collider's object, or null when it carries no tag.</summary>
    public static SurfaceKind? Of(Collider collider) =>
        collider && collider.GetComponent<SurfaceTag>() is { } t ? t.kind : null;
}
