using Quorlin.Engine;

/// <summary>The behaviour on the zombies' burning states. Only its place stands yet.</summary>
public class animatorFireEnd : StateBehaviour
{
}
