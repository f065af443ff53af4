namespace Quorlin.Engine;

/// <summary>Whether the last planned route reaches its destination.</summary>
public enum NavigationPathStatus
{
    Complete,
    /// <summary>The destination cannot be reached; the route ends at the nearest reachable point.</summary>
    Partial,
    Invalid,
}
