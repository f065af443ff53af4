namespace Quorlin.Engine;

/// <summary>
/// A clock for readers that copy the scene from time to time (a view): a change to what is drawn (a
/// transform's pose or parent, an object's activity, a component's drawn state) puts the current stamp
/// on its transform, and on every transform above it as a change below. A reader ends the stamp before
/// each copy and looks again only where a later stamp than its last copy's stands.
/// </summary>
public static class SceneStamps
{
    private static int _now = 1;

    /// <summary>The stamp changes take now.</summary>
    public static int now => _now;

    /// <summary>Ends the current stamp and answers it: every change from here on carries a later one.</summary>
    public static int Advance() => _now++;
}
