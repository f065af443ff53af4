namespace Quorlin.Engine;

public sealed partial class Animator
{
    /// <summary>The hash that state and parameter names are compared by.</summary>
    public static int StringToHash(string name) => Maths.StableHash(name);
}
