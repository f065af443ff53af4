using Quorlin.Engine;

/// <summary>The behaviour on the enemies' flinch states. Only its place stands yet.</summary>
public class resetState : StateBehaviour
{
}
