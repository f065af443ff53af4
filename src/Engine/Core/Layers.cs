namespace Quorlin.Engine;

/// <summary>The 32 object layers, by index and name, and masks over them.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    // the built-in layers: a new runtime puts the names back to these (RuntimeStatics)
    static Layers()
    {
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(2, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
    }

    public const int AllMask = -1;

    public static void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        Names[index] = name;
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToIndex(string name) => Array.IndexOf(Names, name);

    public static string IndexToName(int index) => index is >= 0 and < 32 ? Names[index] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToIndex(n);
            if (i >= 0) mask |= 1 << i;
            else Log.Warning($"Layer '{n}' is not defined");
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
