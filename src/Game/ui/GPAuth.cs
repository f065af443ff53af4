using Quorlin.Engine;

/// <summary>The sign-in component of scene 0's sign-in object (tag "gpauth"). Only its place stands yet.</summary>
public class GPAuth : Component
{
}
